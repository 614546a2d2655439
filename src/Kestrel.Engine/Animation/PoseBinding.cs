using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Animation;

/// <summary>
/// One machine's link from its asset's clips to the things they animate. Every distinct target (a bone's
/// position, a UI element's alpha) is a channel with the value it had when the machine took the asset; each
/// frame the layers blend their states over those values and the result is written once per channel.
/// Channels a state does not animate fall back to what lies beneath: the captured value on the first layer,
/// the lower layers' result on later ones.
/// </summary>
internal sealed class PoseBinding
{
    private readonly List<Channel> _channels = new();
    private readonly List<TransformOutput> _transforms = new();
    private readonly Dictionary<ClipAsset, int[]> _clipMaps = new(ReferenceEqualityComparer.Instance);
    private Vector4[] _defaults = Array.Empty<Vector4>();
    private Vector4[] _result = Array.Empty<Vector4>();
    private Vector4[] _accum = Array.Empty<Vector4>();
    private float[] _weightSum = Array.Empty<float>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _touched = Array.Empty<int>();
    private int _touchedCount;
    private int _currentStamp;

    private sealed class Channel
    {
        public CurveTarget Kind;
        public Transform? Transform;
        public Component? Component;
        public MemberAccess? Member;
    }

    private sealed class TransformOutput
    {
        public Transform Transform = null!;
        public int Position = -1, Rotation = -1, Scale = -1;
        public IAnimatedPoseReceiver? Receiver;
    }

    public int ChannelCount => _channels.Count;

    /// <summary>Binds every clip of <paramref name="graph"/> below <paramref name="root"/>; curves whose child or component is missing are logged and skipped.</summary>
    public static PoseBinding Bind(AnimationGraphAsset graph, Transform root, Log log)
    {
        var binding = new PoseBinding();
        var index = new Dictionary<(object, CurveTarget, MemberAccess?), int>();
        var outputs = new Dictionary<Transform, TransformOutput>(ReferenceEqualityComparer.Instance);
        var defaults = new List<Vector4>();
        foreach (var clip in graph.Clips)
        {
            var curves = clip.Prepared;
            var map = new int[curves.Length];
            for (int i = 0; i < curves.Length; i++)
            {
                map[i] = -1;
                var curve = curves[i];
                var target = root.Find(curve.Path);
                if (target == null)
                {
                    log.Error(ContentException.At(clip.File, curve.Where, "path", $"'{root.Owner.Name}' has no child '{curve.Path}' for the state machine '{graph.Name}'").Message);
                    continue;
                }
                object key = target;
                Component? component = null;
                if (curve.Target == CurveTarget.Member)
                {
                    component = target.Owner.GetComponent(curve.Member!.ComponentType);
                    if (component == null)
                    {
                        log.Error(ContentException.At(clip.File, curve.Where, "component", $"'{target.Owner.Name}' has no {curve.Member.ComponentType.Name} for the state machine '{graph.Name}'").Message);
                        continue;
                    }
                    key = component;
                }
                if (!index.TryGetValue((key, curve.Target, curve.Member), out int channel))
                {
                    channel = binding._channels.Count;
                    index[(key, curve.Target, curve.Member)] = channel;
                    binding._channels.Add(new Channel { Kind = curve.Target, Transform = target, Component = component, Member = curve.Member });
                    defaults.Add(Capture(curve.Target, target, component, curve.Member));
                    if (curve.Target is CurveTarget.Position or CurveTarget.Rotation or CurveTarget.Scale)
                    {
                        if (!outputs.TryGetValue(target, out var output))
                        {
                            output = new TransformOutput { Transform = target, Receiver = target.Owner.GetComponent<IAnimatedPoseReceiver>() };
                            outputs[target] = output;
                            binding._transforms.Add(output);
                        }
                        switch (curve.Target)
                        {
                            case CurveTarget.Position: output.Position = channel; break;
                            case CurveTarget.Rotation: output.Rotation = channel; break;
                            default: output.Scale = channel; break;
                        }
                    }
                }
                map[i] = channel;
            }
            binding._clipMaps[clip] = map;
        }
        int count = binding._channels.Count;
        binding._defaults = defaults.ToArray();
        binding._result = new Vector4[count];
        binding._accum = new Vector4[count];
        binding._weightSum = new float[count];
        binding._stamp = new int[count];
        binding._touched = new int[count];
        return binding;
    }

    private static Vector4 Capture(CurveTarget kind, Transform target, Component? component, MemberAccess? member) => kind switch
    {
        CurveTarget.Position => new Vector4(target.LocalPosition, 0f),
        CurveTarget.Rotation => ToVector(target.LocalRotation),
        CurveTarget.Scale => new Vector4(target.LocalScale, 0f),
        CurveTarget.Active => new Vector4(target.Owner.ActiveSelf ? 1f : 0f, 0f, 0f, 0f),
        _ => member!.Get(component!),
    };

    private static Vector4 OnTopOf(CurveTarget kind, Vector4 captured, Vector4 value) => kind switch
    {
        CurveTarget.Scale => captured * value,
        CurveTarget.Rotation => ToVector(ToQuaternion(captured) * ToQuaternion(value)),
        _ => captured + value,
    };

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Starts a frame's blend from the captured values.</summary>
    public void Begin() => Array.Copy(_defaults, _result, _defaults.Length);

    /// <summary>Starts blending one layer.</summary>
    public void BeginLayer()
    {
        _currentStamp++;
        _touchedCount = 0;
    }

    /// <summary>Adds one playing state of the current layer: its clip sampled at <paramref name="time"/> seconds, with weight <paramref name="weight"/>.</summary>
    public void AddState(ClipAsset clip, float time, float weight)
    {
        if (weight <= 0f || !_clipMaps.TryGetValue(clip, out var map))
            return;
        var curves = clip.Prepared;
        for (int i = 0; i < curves.Length; i++)
        {
            int c = map[i];
            if (c < 0)
                continue;
            var value = curves[i].Sample(time);
            if (curves[i].Relative)
                value = OnTopOf(curves[i].Target, _defaults[c], value);
            if (_stamp[c] != _currentStamp)
            {
                _stamp[c] = _currentStamp;
                _accum[c] = Vector4.Zero;
                _weightSum[c] = 0f;
                _touched[_touchedCount++] = c;
            }
            // Rotations of one layer are averaged in the hemisphere of the first one, so the blend takes the short way.
            if (curves[i].Target == CurveTarget.Rotation && Vector4.Dot(value, _weightSum[c] > 0f ? _accum[c] : _result[c]) < 0f)
                value = -value;
            _accum[c] += value * weight;
            _weightSum[c] += weight;
        }
    }

    /// <summary>Blends the layer's states over what lies beneath by the layer's weight.</summary>
    public void EndLayer(float layerWeight)
    {
        for (int n = 0; n < _touchedCount; n++)
        {
            int c = _touched[n];
            float sum = _weightSum[c];
            var layerValue = _accum[c] / sum;
            float amount = MathF.Min(1f, layerWeight * sum);
            if (_channels[c].Kind == CurveTarget.Rotation)
            {
                layerValue = Vector4.Normalize(layerValue);
                if (Vector4.Dot(layerValue, _result[c]) < 0f)
                    layerValue = -layerValue;
                var blended = Vectors.Lerp(_result[c], layerValue, amount);
                _result[c] = Vector4.Normalize(blended);
            }
            else
            {
                _result[c] = Vectors.Lerp(_result[c], layerValue, amount);
            }
        }
    }

    /// <summary>Writes the blended values to the bones, objects and components.</summary>
    public void Write()
    {
        var transforms = _transforms;
        for (int i = 0; i < transforms.Count; i++)
        {
            var output = transforms[i];
            var pose = new AnimatedPose(
                output.Position >= 0, output.Position >= 0 ? AsVector3(_result[output.Position]) : default,
                output.Rotation >= 0, output.Rotation >= 0 ? ToQuaternion(_result[output.Rotation]) : Quaternion.Identity,
                output.Scale >= 0, output.Scale >= 0 ? AsVector3(_result[output.Scale]) : default);
            if (output.Receiver is { } receiver && receiver is not Component { IsDestroyed: true })
                receiver.ReceivePose(output.Transform, in pose);
            else
                pose.ApplyTo(output.Transform);
        }
        var channels = _channels;
        for (int c = 0; c < channels.Count; c++)
        {
            var channel = channels[c];
            if (channel.Kind == CurveTarget.Active)
            {
                var owner = channel.Transform!.Owner;
                if (!owner.IsDestroyed)
                    owner.SetActive(_result[c].X >= 0.5f);
            }
            else if (channel.Kind == CurveTarget.Member && channel.Component is { IsDestroyed: false } component)
                channel.Member!.Set(component, _result[c]);
        }
    }

    /// <summary>Puts every channel back to the value captured at binding, before the machine takes another asset.</summary>
    public void RestoreDefaults()
    {
        Begin();
        Write();
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}

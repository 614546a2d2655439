using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Plays a state machine asset on its object and the children its clips name. Each frame, in the animation
/// phase (after every-frame hooks and frame-task resumes, before drawing), every layer advances its states,
/// takes at most one transition and runs its state callbacks; then the layers are blended and the pose is
/// written. Parameters, triggers, <see cref="Play"/> and <see cref="ResetToDefault"/> take effect at that update.
/// A disabled machine does not advance and leaves its targets as they are; so does a destroyed one.
/// </summary>
public sealed class AnimationStateMachine : Component
{
    // Run-time state lives in a framework box so that cloning an object starts its machine afresh
    // instead of copying bindings that point into the original's tree.
    private readonly StrongBox<MachineRuntime?> _runtime = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimationGraphAsset? _graph;
    private float _speed = 1f;
    private bool? _unscaledTime;

    /// <summary>
    /// The state machine asset, prepared. Giving a different asset puts the targets of the old one back to the
    /// values they had when it was given, then starts the new one in its default states with its default parameters.
    /// </summary>
    public AnimationGraphAsset? Graph
    {
        get => _graph;
        set
        {
            if (ReferenceEquals(value, _graph))
                return;
            if (value is { IsPrepared: false })
                throw new ArgumentException($"the state machine asset '{value.Name}' must be prepared before a machine takes it", nameof(value));
            _runtime.Value?.Pose.RestoreDefaults();
            _runtime.Value = null;
            _graph = value;
            _warned.Clear();
            _unscaledTime = null;
            if (value != null)
            {
                OwnerOrNull?.Host.RegisterSharedAsset(value);
                if (Created)
                    EnsureRuntime();
            }
        }
    }

    /// <summary>
    /// True: the machine advances by the real frame time, so it animates while the game is paused. Follows the
    /// asset's flag until set here; giving another asset follows that asset's flag again.
    /// </summary>
    public bool UnscaledTime
    {
        get => _unscaledTime ?? _graph?.UnscaledTime ?? false;
        set => _unscaledTime = value;
    }

    /// <summary>Playback speed multiplier, a finite number at or above 0; 0 freezes the machine (transitions whose conditions hold still fire).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a machine's speed is a finite number at or above 0");
            _speed = value;
        }
    }

    /// <summary>Number of layers of the asset (0 without one).</summary>
    public int LayerCount => Runtime?.Layers.Length ?? 0;

    /// <summary>How many targets the machine's clips animate on this object (0 without an asset).</summary>
    public int BoundTargetCount => Runtime?.Pose.ChannelCount ?? 0;

    private MachineRuntime? Runtime => EnsureRuntime();

    /// <inheritdoc />
    protected internal override void OnCreate()
    {
        if (_graph != null)
            Host.RegisterSharedAsset(_graph);
        EnsureRuntime();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AnimationSystem.Of(Host).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AnimationSystem.Of(Host).Remove(this);

    /// <summary>Sets a bool parameter; an unknown name or another kind logs a warning once and changes nothing.</summary>
    public void SetBool(string name, bool value)
    {
        int p = Lookup(name, ParameterKind.Bool);
        if (p >= 0)
            Runtime!.Bools[p] = value;
    }

    /// <summary>Reads a bool parameter; false (with a warning once) for an unknown name.</summary>
    public bool GetBool(string name)
    {
        int p = Lookup(name, ParameterKind.Bool);
        return p >= 0 && Runtime!.Bools[p];
    }

    /// <summary>Sets a float parameter; an unknown name or another kind logs a warning once and changes nothing.</summary>
    public void SetFloat(string name, float value)
    {
        int p = Lookup(name, ParameterKind.Float);
        if (p >= 0)
            Runtime!.Floats[p] = value;
    }

    /// <summary>Reads a float parameter; 0 (with a warning once) for an unknown name.</summary>
    public float GetFloat(string name)
    {
        int p = Lookup(name, ParameterKind.Float);
        return p >= 0 ? Runtime!.Floats[p] : 0f;
    }

    /// <summary>Sets an int parameter; an unknown name or another kind logs a warning once and changes nothing.</summary>
    public void SetInt(string name, int value)
    {
        int p = Lookup(name, ParameterKind.Int);
        if (p >= 0)
            Runtime!.Ints[p] = value;
    }

    /// <summary>Reads an int parameter; 0 (with a warning once) for an unknown name.</summary>
    public int GetInt(string name)
    {
        int p = Lookup(name, ParameterKind.Int);
        return p >= 0 ? Runtime!.Ints[p] : 0;
    }

    /// <summary>
    /// Sets a trigger. It stays set until a transition that tests it fires and uses it up, so setting it again
    /// before then changes nothing: two calls in one frame make one transition. Layers are updated in order, so
    /// when several layers test the same trigger the lowest one that takes a transition uses it.
    /// </summary>
    public void SetTrigger(string name)
    {
        int p = Lookup(name, ParameterKind.Trigger);
        if (p >= 0)
            Runtime!.Bools[p] = true;
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        int p = Lookup(name, ParameterKind.Trigger);
        if (p >= 0)
            Runtime!.Bools[p] = false;
    }

    /// <summary>
    /// Puts every layer back in its default state at time 0 and its default weight, every parameter back to its
    /// default, and makes new state callbacks, at once. The next update enters the default states from the start.
    /// No exit callback runs for the states that were playing.
    /// </summary>
    public void ResetToDefault()
    {
        var runtime = Runtime;
        if (runtime == null)
            return;
        runtime.ResetParameters();
        runtime.CreateCallbacks();
        foreach (var layer in runtime.Layers)
            layer.Reset();
    }

    /// <summary>
    /// Plays a state at once, cutting off any cross-fade: <paramref name="statePath"/> is "Layer.State" or a state
    /// name; <paramref name="layer"/> -1 searches every layer; <paramref name="normalizedTime"/> NaN starts from the
    /// beginning, and a value past 1 puts a clamped clip at its last pose (500 is fine). The enter callback (and the
    /// exit callback of a state that had been entered) run at the next update. An empty path plays nothing.
    /// </summary>
    public void Play(string statePath, int layer = -1, float normalizedTime = float.NaN)
    {
        if (string.IsNullOrEmpty(statePath))
            return;
        var runtime = Runtime;
        if (runtime == null)
        {
            Warn($"'{Owner.Name}': cannot play '{statePath}' without a state machine asset");
            return;
        }
        if (!float.IsNaN(normalizedTime) && (!float.IsFinite(normalizedTime) || normalizedTime < 0f))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "a normalised time is a finite number at or above 0, or NaN for the start");
        var state = FindState(runtime, statePath, layer);
        if (state == null)
        {
            Warn($"'{Owner.Name}': the state machine '{_graph!.Name}' has no state '{statePath}'" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        var playback = runtime.Layers[state.Layer];
        if (playback.CurrentEntered)
            playback.OweExit(playback.Current, playback.CurrentTime);
        if (playback.Fading)
            playback.OweExit(playback.Previous, playback.PreviousTime);
        playback.Fading = false;
        playback.Current = state.Index;
        playback.CurrentTime = float.IsNaN(normalizedTime) ? 0 : normalizedTime;
        playback.CurrentEntered = false;
    }

    /// <summary>The weight of a layer, in [0, 1].</summary>
    public float GetLayerWeight(int layer) => LayerAt(layer).Weight;

    /// <summary>
    /// Sets the weight of a layer; values outside [0, 1] are clamped, NaN is refused. The first layer's weight
    /// counts too: below 1 it blends with the pose the targets had when the machine took its asset (a machine
    /// added to a fallen ragdoll fades in from the fallen pose).
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (float.IsNaN(weight))
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "a layer weight is a number in [0, 1]");
        LayerAt(layer).Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The state playing on a layer (the destination during a cross-fade).</summary>
    public StateInfo GetCurrentState(int layer)
    {
        var playback = LayerAt(layer);
        var state = playback.Graph.States[playback.Current];
        return new StateInfo(state.FullPath, (float)playback.CurrentTime, state.Length, state.Speed);
    }

    /// <summary>True while a layer cross-fades between two states.</summary>
    public bool IsFading(int layer) => LayerAt(layer).Fading;

    private LayerPlayback LayerAt(int layer)
    {
        var runtime = Runtime ?? throw new InvalidOperationException($"'{Owner.Name}' has no state machine asset");
        if (layer < 0 || layer >= runtime.Layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"the state machine '{_graph!.Name}' has {runtime.Layers.Length} layer(s)");
        return runtime.Layers[layer];
    }

    private static GraphState? FindState(MachineRuntime runtime, string path, int layer)
    {
        var graph = runtime.Graph;
        if (graph.StatesByPath.TryGetValue(path, out var byPath))
            return layer < 0 || byPath.Layer == layer ? byPath : null;
        for (int l = 0; l < graph.PreparedLayers.Length; l++)
        {
            if (layer >= 0 && l != layer)
                continue;
            var graphLayer = graph.PreparedLayers[l];
            if (graphLayer.StateIndex.TryGetValue(path, out int s))
                return graphLayer.States[s];
        }
        return null;
    }

    private int Lookup(string name, ParameterKind kind)
    {
        var runtime = Runtime;
        // Messages are built only on the first miss of a name, so a wrong name called every frame costs nothing after that.
        if (runtime == null)
        {
            if (_warned.Add(name))
                Warn($"'{OwnerOrNull?.Name}': animation parameter '{name}' set or read without a state machine asset");
            return -1;
        }
        if (!runtime.Graph.ParameterIndex.TryGetValue(name, out int p))
        {
            if (_warned.Add(name))
                Warn($"'{Owner.Name}': the state machine '{runtime.Graph.Name}' has no parameter '{name}'");
            return -1;
        }
        var actual = runtime.Graph.PreparedParameters[p].Kind;
        if (actual != kind)
        {
            if (_warned.Add(name))
                Warn($"'{Owner.Name}': parameter '{name}' of the state machine '{runtime.Graph.Name}' is a {Lower(actual)}, not a {Lower(kind)}");
            return -1;
        }
        return p;
    }

    private static string Lower(ParameterKind kind) => kind switch
    {
        ParameterKind.Bool => "bool",
        ParameterKind.Float => "float",
        ParameterKind.Int => "int",
        _ => "trigger",
    };

    private void Warn(string message) => (OwnerOrNull?.Host ?? EngineHost.Current).Log.Warning(message);

    private MachineRuntime? EnsureRuntime()
    {
        if (_runtime.Value == null && _graph != null && OwnerOrNull is { } owner)
            _runtime.Value = new MachineRuntime(this, _graph, owner.Transform, owner.Host.Log);
        return _runtime.Value;
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (already the scaled or unscaled frame time) and writes the pose.</summary>
    internal void Tick(float deltaSeconds)
    {
        var runtime = EnsureRuntime();
        if (runtime == null)
            return;
        float step = deltaSeconds * _speed;
        for (int l = 0; l < runtime.Layers.Length; l++)
        {
            runtime.UpdateLayer(l, step);
            // A callback may have swapped the asset or destroyed the machine: this update is over then.
            if (_runtime.Value != runtime || IsDestroyed)
                return;
        }
        runtime.ApplyPose();
    }
}

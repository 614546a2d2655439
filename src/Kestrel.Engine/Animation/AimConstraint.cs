using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Turns a bone so its aim axis points at a target, blended with the animated pose by a weight. Runs in the
/// animation phase after every state machine. The effective weight is <see cref="Weight"/> times the weight of
/// the nearest <see cref="RigLayer"/> above it; a destroyed or disabled <see cref="RigRoot"/> or rig layer above
/// it stops it (both are found when the constraint is enabled).
/// </summary>
public sealed class AimConstraint : Component
{
    private float _weight = 1f;
    private RigLayer? _layer;
    private RigRoot? _root;
    private bool _hasWritten;
    private Quaternion _written;
    private Quaternion _source;

    /// <summary>The constraint's own weight in [0, 1]; values outside are clamped, NaN is refused.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a constraint weight is a number in [0, 1]");
            _weight = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>What the bone aims at; nothing happens while it is null.</summary>
    public Transform? Target;

    /// <summary>The bone turned; null for this component's own object.</summary>
    public Transform? Constrained;

    /// <summary>The bone's local axis that is made to point at the target.</summary>
    public Vector3 AimAxis = Vector3.UnitZ;

    /// <summary>The bone's local axis kept as close to <see cref="WorldUp"/> as the aim allows; zero turns by the shortest arc instead.</summary>
    public Vector3 UpAxis = Vector3.UnitY;

    /// <summary>The world direction the up axis leans towards.</summary>
    public Vector3 WorldUp = Vector3.UnitY;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _layer = Owner.GetComponentInParent<RigLayer>();
        _root = Owner.GetComponentInParent<RigRoot>();
        _hasWritten = false;
        AnimationSystem.Of(Host).Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => AnimationSystem.Of(Host).Remove(this);

    /// <summary>The weight applied this frame: own weight times the rig layer's, 0 when the rig is gone.</summary>
    public float EffectiveWeight
    {
        get
        {
            if (_root != null && !_root.IsActiveAndEnabled)
                return 0f;
            if (_layer == null)
                return _weight;
            return _layer.IsActiveAndEnabled ? _weight * _layer.Weight : 0f;
        }
    }

    internal void Apply()
    {
        var bone = Constrained ?? Transform;
        if (bone.Owner.IsDestroyed)
            return;
        // The pose to aim from is what the animation (or anyone) left since our last write; when nobody wrote,
        // it is the pose we aimed from last time, so a weight below 1 does not creep further every frame.
        var local = bone.LocalRotation;
        if (_hasWritten && local == _written)
            local = _source;
        _source = local;

        float weight = EffectiveWeight;
        if (weight <= 0f || Target == null || Target.Owner.IsDestroyed)
        {
            if (_hasWritten && bone.LocalRotation == _written)
                bone.LocalRotation = _source;
            _hasWritten = false;
            return;
        }
        if (bone.LocalRotation != _source)
            bone.LocalRotation = _source;
        var direction = Target.Position - bone.Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        var current = bone.Rotation;
        var aimed = UpAxis.LengthSquared() > 1e-12f
            ? Rotations.LookRotation(direction, WorldUp) * Quaternion.Inverse(Rotations.LookRotation(AimAxis, UpAxis))
            : FromTo(Vector3.Transform(AimAxis, current), direction) * current;
        bone.Rotation = Quaternion.Slerp(current, aimed, weight);
        _written = bone.LocalRotation;
        _hasWritten = true;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}

/// <summary>The owner of a character's constraints: destroying or disabling it stops every constraint beneath it for good.</summary>
public sealed class RigRoot : Component
{
}

/// <summary>A group of constraints beneath it driven by one shared weight (times each constraint's own).</summary>
public sealed class RigLayer : Component
{
    private float _weight = 1f;

    /// <summary>The shared weight in [0, 1]; values outside are clamped, NaN is refused.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a rig weight is a number in [0, 1]");
            _weight = Math.Clamp(value, 0f, 1f);
        }
    }
}

/// <summary>Debug drawing of a bone chain: lists the segments from each bone beneath it to its children, for a drawer to show.</summary>
public sealed class BoneGizmo : Component
{
    /// <summary>Appends one (start, end) pair in world space per parent-child link below this object.</summary>
    public void GetSegments(List<(Vector3 Start, Vector3 End)> segments) => Collect(Transform, segments);

    private static void Collect(Transform bone, List<(Vector3 Start, Vector3 End)> segments)
    {
        for (int i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            segments.Add((bone.Position, child.Position));
            Collect(child, segments);
        }
    }
}

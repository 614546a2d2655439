using System.Numerics;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// world placement derived from them. World values are cached and recomputed lazily after a change.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private bool _worldDirty = true;
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Owner { get; }

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Owner.Host.TransformScaleVersion++; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees, reported in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _worldMatrix.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler degrees, reported in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, as the product of the scales along the chain (skew is ignored).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _worldScale; }
    }

    /// <summary>The local-to-world matrix (row-vector convention: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _worldMatrix; }
    }

    /// <summary>The world direction of the local +z axis; setting it turns the object to look along it with world up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of the local +y axis.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The world direction of the local +x axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Place among the parent's children (or 0 for a root).</summary>
    public int SiblingIndex
    {
        get => _parent == null ? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null)
                return;
            var siblings = _parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    /// <summary>Moves this transform to the front of its parent's children.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors' descendants through this one.</summary>
    public bool IsSelfOrDescendantOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other)
                return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root), at the end of its children.
    /// With <paramref name="keepWorldPlacement"/> the world placement stays; otherwise the local one does.
    /// Activation follows the new parent at once.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
            return;
        if (parent != null)
        {
            if (parent.IsSelfOrDescendantOf(this))
                throw new ArgumentException($"cannot put '{Owner.Name}' under its own descendant '{parent.Owner.Name}'", nameof(parent));
            if (parent.Owner.Host != Owner.Host || parent.Owner.IsLive != Owner.IsLive)
                throw new ArgumentException($"'{Owner.Name}' and '{parent.Owner.Name}' do not belong to the same scene", nameof(parent));
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPlacement)
        {
            if (parent == null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var parentScale = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            }
        }
        Owner.Host.TransformScaleVersion++;
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>The child found by a path of names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Owner.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>A point in local space carried into world space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => ExactMatrix.TransformPoint(localPoint, LocalToWorld);

    /// <summary>A world point carried into local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        // Rotation and translation invert exactly; the scale is divided out per axis so a zero scale cannot poison the result.
        var relative = Vector3.Transform(worldPoint - Position, Quaternion.Inverse(Rotation));
        var scale = LossyScale;
        return new Vector3(SafeDivide(relative.X, scale.X), SafeDivide(relative.Y, scale.Y), SafeDivide(relative.Z, scale.Z));
    }

    /// <summary>A local direction carried into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>A world direction carried into local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so its forward axis points at <paramref name="worldPoint"/>; nothing happens when it is already there.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = Rotations.LookRotation(direction, up);
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="worldPoint"/> with world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    internal List<Transform> ChildList => _children;

    /// <summary>
    /// Bumped each time the world placement goes stale (this transform or an ancestor changed since it was last
    /// read), so a system that read it can tell cheaply whether it may have changed since.
    /// </summary>
    internal int WorldChanges { get; private set; }

    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? 0f : value / by;

    private void MarkDirty()
    {
        // A dirty transform has only dirty descendants, so the walk can stop at the first dirty one.
        if (_worldDirty)
            return;
        _worldDirty = true;
        WorldChanges++;
        foreach (var child in _children)
            child.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
            return;
        var local = ExactMatrix.ScaleRotationTranslation(_localScale, _localRotation, _localPosition);
        if (_parent == null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldMatrix = ExactMatrix.Multiply(local, _parent.LocalToWorld);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }
}

using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Base of the solid shapes and triggers. A collider belongs to the nearest <see cref="PhysicsBody"/> on its
/// object or an ancestor; without one it is static level geometry. Its size follows its object's world scale.
/// Only an enabled collider on an active object takes part in physics; a disabled one is no collider at all.
/// </summary>
public abstract class ShapeCollider : Component, Content.IContentChecked
{
    private bool _isTrigger;
    private Vector3 _center;

    Content.ContentFault? Content.IContentChecked.CheckContent() =>
        Content.ContentRanges.Within("_center", _center, Content.ContentRanges.MaxCoordinate) ?? CheckShape();

    /// <summary>The shape's own loaded values against the content ranges; null when usable.</summary>
    internal abstract Content.ContentFault? CheckShape();

    /// <summary>
    /// True for a trigger: it reports overlaps (trigger-enter and trigger-lasting hooks) and never pushes or stops
    /// anything. Switching it applies at the next physics step, and existing contacts are dropped at once.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            World?.OnColliderFilterChanged(this, triggerChanged: true);
        }
    }

    /// <summary>The shape's centre in its object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsGuard.Finite(value, this, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for static geometry; known from the first physics step after it was enabled.</summary>
    public PhysicsBody? Body => Binding?.Body;

    /// <summary>The physics layer the collider is filtered by: its object's.</summary>
    public int Layer => OwnerOrNull?.Layer ?? 0;

    // Run-time state sits in a box that a clone does not copy: a cloned collider joins physics afresh.
    private readonly StrongBox<Runtime> _runtime = new(new Runtime());

    private sealed class Runtime
    {
        public int Id;
        public PhysicsWorld? World;
        public BodyState? Binding;
        public BodyState? ParkedStatic;
        public ColliderShape? Shape;
        public Vector3 BuiltScale;
        public int SettingsVersion;
        public ColliderShape? Cached;
        public Vector3 CachedScale;
        public int CachedVersion;
        public bool LeftBody;
        public int OwnerHooksVersion = -1;
        public ContactHooks OwnerHooks;
        public SceneObject? BodyHooksObject;
        public int BodyHooksVersion = -1;
        public ContactHooks BodyHooks;
    }

    internal int Id { get => _runtime.Value!.Id; set => _runtime.Value!.Id = value; }
    internal PhysicsWorld? World { get => _runtime.Value!.World; set => _runtime.Value!.World = value; }
    internal BodyState? Binding { get => _runtime.Value!.Binding; set => _runtime.Value!.Binding = value; }
    /// <summary>The static body this collider had before it left physics, kept (shapeless) for its return.</summary>
    internal BodyState? ParkedStatic { get => _runtime.Value!.ParkedStatic; set => _runtime.Value!.ParkedStatic = value; }
    internal ColliderShape? Shape { get => _runtime.Value!.Shape; set => _runtime.Value!.Shape = value; }
    internal Vector3 BuiltScale { get => _runtime.Value!.BuiltScale; set => _runtime.Value!.BuiltScale = value; }

    /// <summary>
    /// The library shape last built for this collider, for its next build to take again when its settings are
    /// unchanged and it either left its body since (switched off, deactivated, its body switched off) or only
    /// its scale changed, which resizes it: a pooled projectile switched off and on again, or shrinking, then
    /// builds nothing new. Any other rebuild (a trigger flag, a collider joining the body) builds afresh.
    /// </summary>
    internal ColliderShape? ReusableShape(Vector3 scale)
    {
        var rt = _runtime.Value!;
        var cached = rt.Cached;
        if (cached == null || rt.CachedVersion != rt.SettingsVersion || cached.RigidBody != null)
            return null;
        if (rt.CachedScale != scale)
        {
            if (!TryResize((RigidBodyShape)cached.OriginalShape, scale))
                return null;
            rt.CachedScale = scale;
        }
        else if (!rt.LeftBody)
            return null;
        rt.LeftBody = false;
        return cached;
    }

    /// <summary>
    /// Makes the collider's shape now, at its object's present world scale, for its first build in a body to take:
    /// a pooled object switched off as it is made and first switched on long into play (a projectile) then builds
    /// nothing in that step. For a component to call while it loads; a collider that has a shape keeps it.
    /// </summary>
    public void PrepareShape()
    {
        var rt = _runtime.Value!;
        if (rt.Cached != null)
            return;
        var scale = Transform.LossyScale;
        KeepShape(new ColliderShape(this, CreatePrimitive(scale), Jitter2.LinearMath.JVector.Zero, Jitter2.LinearMath.JMatrix.Identity), scale);
        // Not in any body yet: the first build takes it as it takes a shape back from a body.
        rt.LeftBody = true;
    }

    /// <summary>Notes that the collider's shape has left its body, so the next build may take it again.</summary>
    internal void ShapeLeftBody() => _runtime.Value!.LeftBody = true;

    /// <summary>Keeps <paramref name="shape"/> as the one built for <paramref name="scale"/> and the current settings.</summary>
    internal void KeepShape(ColliderShape shape, Vector3 scale)
    {
        var rt = _runtime.Value!;
        rt.Cached = shape;
        rt.CachedScale = scale;
        rt.CachedVersion = rt.SettingsVersion;
        rt.LeftBody = false;
    }

    /// <summary>
    /// The contact hooks overridden by a component of this collider's object or of its body's object: the ones a
    /// contact of this collider is delivered to. Cached until either object's component list changes.
    /// </summary>
    internal ContactHooks ListeningHooks()
    {
        var rt = _runtime.Value!;
        var owner = Owner;
        if (rt.OwnerHooksVersion != owner.ComponentsVersion)
        {
            rt.OwnerHooks = ContactHookOverrides.Of(owner);
            rt.OwnerHooksVersion = owner.ComponentsVersion;
        }
        var hooks = rt.OwnerHooks;
        var bodyOwner = Binding?.Body?.OwnerOrNull;
        if (bodyOwner != null && bodyOwner != owner)
        {
            if (rt.BodyHooksObject != bodyOwner || rt.BodyHooksVersion != bodyOwner.ComponentsVersion)
            {
                rt.BodyHooks = ContactHookOverrides.Of(bodyOwner);
                rt.BodyHooksObject = bodyOwner;
                rt.BodyHooksVersion = bodyOwner.ComponentsVersion;
            }
            hooks |= rt.BodyHooks;
        }
        return hooks;
    }

    /// <summary>Builds the library primitive for the given world scale of the collider's object.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Gives <paramref name="primitive"/>, built by <see cref="CreatePrimitive"/>, the size for a new scale; false when that needs a new kind of shape.</summary>
    internal virtual bool TryResize(RigidBodyShape primitive, Vector3 scale) => false;

    /// <summary>The primitive's rotation inside the collider's object (the capsule axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>A body of its own that this collider brings (the capsule mover); null for ordinary colliders.</summary>
    internal virtual BodyState? OwnBody => null;

    /// <summary>Forgets the body of its own after physics removed it, so the next enable builds a fresh one.</summary>
    internal virtual void ReleaseOwnBody() { }

    internal static Vector3 AbsScale(Vector3 scale) => new(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));

    /// <summary>Extents below this stay at it, so a collider shrunk to nothing still has a valid shape.</summary>
    internal const float MinimumExtent = 1e-3f;

    internal static float AtLeastMinimum(float value) => MathF.Max(value, MinimumExtent);

    /// <summary>Asks physics to rebuild the shape from the current settings before the next step.</summary>
    protected void ShapeChanged()
    {
        _runtime.Value!.SettingsVersion++;
        World?.OnColliderShapeChanged(this);
    }

    /// <summary>Runs when the collider is enabled or its object activated: it joins physics at the next step or query.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Of(Host).AddCollider(this);

    /// <summary>Runs when the collider is disabled, deactivated or destroyed: it leaves physics at once.</summary>
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal override void OnOwnerLayerChanged() => World?.OnColliderFilterChanged(this, triggerChanged: false);
}

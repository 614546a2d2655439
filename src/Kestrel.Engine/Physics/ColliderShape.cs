using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrel.Engine.Physics;

/// <summary>
/// The library shape of one collider, placed in its body's frame. Carrying the collider on the shape lets
/// filters and queries go from a tree proxy straight to the component without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ShapeCollider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
    }

    public ShapeCollider Collider { get; }
}

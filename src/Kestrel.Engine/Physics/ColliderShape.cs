using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrel.Engine.Physics;

/// <summary>
/// The library shape of one collider, placed in its body's frame. Carrying the collider on the shape lets
/// filters and queries go from a tree proxy straight to the component without a lookup. The filter's bits
/// (layer, trigger, the layers it may touch) are copied here before each step: the library may call its
/// filter from several threads at once, and then it must read nothing that the scene can change.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ShapeCollider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Collider = collider;
    }

    public ShapeCollider Collider { get; }

    /// <summary>The collider's layer as a single bit, as of the last copy.</summary>
    public int LayerBit { get; private set; }

    /// <summary>The layers this collider may touch, from the matrix as of the last copy.</summary>
    public int CollidesWith { get; private set; }

    public bool IsTrigger { get; private set; }

    /// <summary>Takes the collider's layer and kind and the matrix's row for it; called on the stepping thread only.</summary>
    public void CopyFilterBits(LayerMatrix layers)
    {
        int layer = Collider.Layer;
        LayerBit = 1 << (layer & 31);
        CollidesWith = layers.CollidesWith(layer).Bits;
        IsTrigger = Collider.IsTrigger;
    }
}

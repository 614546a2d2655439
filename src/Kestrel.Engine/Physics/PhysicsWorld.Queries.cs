using System.Numerics;
using Jitter2.Collision;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Physics;

/// <summary>What a ray cast found: the nearest point, the surface normal there, the distance and the collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, ShapeCollider Collider)
{
    /// <summary>The object the hit collider is on.</summary>
    public SceneObject Object => Collider.Owner;
}

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;

    /// <summary>
    /// Casts a ray and reports the nearest solid collider on a layer in <paramref name="mask"/> within
    /// <paramref name="maxDistance"/>. Triggers are never hit. A collider the origin lies inside is passed through.
    /// A zero or non-finite direction, or a non-finite origin, hits nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float length = direction.Length();
        if (length < 1e-12f)
            return false;
        var unit = direction / length;
        Refresh();
        _rayMask = mask.Bits;
        float reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(JitterMath.ToJ(origin), JitterMath.ToJ(unit), reach, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape)
            return false;
        hit = new RayHit(origin + unit * lambda, JitterMath.ToNumerics(normal), lambda, shape.Collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
        => proxy is ColliderShape shape && !shape.Collider.IsTrigger && (_rayMask & (1 << shape.Collider.Layer)) != 0;

    // The library reports an origin inside a shape as a hit at distance 0 with a zero normal.
    private static bool RayPostFilter(DynamicTree.RayCastResult result)
        => result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;
}

using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kestrel.Engine.Physics;

/// <summary>
/// Decides which shape pairs the library may turn into contacts: never a trigger (triggers have their own
/// overlap pass), only layers the matrix lets collide, and never two bodies joined by a joint. The library may
/// call <see cref="Filter"/> from several threads at once while it steps, so it reads only the bits each shape
/// carries and the joined pairs, which change only between steps, on the stepping thread (a dictionary is safe
/// to read from many threads while nobody writes it).
/// </summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly Dictionary<(ulong, ulong), int> _ignored = new();

    public LayerFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            return true;
        // Only the shapes' own bits: this may run on several threads while the world steps.
        if (a.IsTrigger || b.IsTrigger)
            return false;
        if ((a.CollidesWith & b.LayerBit) == 0)
            return false;
        return _ignored.Count == 0 || !IsIgnored(a.RigidBody, b.RigidBody);
    }

    public bool IsIgnored(RigidBody a, RigidBody b) => _ignored.Count > 0 && _ignored.ContainsKey(Key(a, b));

    /// <summary>Stops two bodies from colliding with each other (counted, so two joints on one pair need two releases).</summary>
    public void Ignore(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        _ignored[key] = _ignored.GetValueOrDefault(key) + 1;
        _world.StructureVersion++;
        a.ClearContactCache();
        b.ClearContactCache();
    }

    public void Release(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        if (!_ignored.TryGetValue(key, out int count))
            return;
        _world.StructureVersion++;
        if (count <= 1)
            _ignored.Remove(key);
        else
            _ignored[key] = count - 1;
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}

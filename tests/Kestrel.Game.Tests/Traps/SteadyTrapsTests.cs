using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.HitSystem;
using Kestrel.Traps;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Traps;

/// <summary>
/// Damagers striking resting bones and a ping-pong saw running through one. The bones belong to a unit that
/// only counts, since a hero's own hit restarts its heal. (A flame or spark switching on or off rebuilds its
/// collider in physics, which the engine does with new library objects, so those switches are not counted here.)
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SteadyTrapsTests : IDisposable
{
    private TrapRig? _rig;

    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void Damagers_hitting_resting_bones_and_a_running_saw_allocate_nothing_per_frame()
    {
        _rig = new TrapRig(scene =>
        {
            var spikes = scene.Object("Spikes");
            scene.Add<BoxVolume>(spikes).Size = new Vector3(4f, 1f, 1f);
            scene.Add<TrapDamager>(spikes, ("_damage", 1f), ("_hitDelay", 0.2f));
            var saw = scene.Object("Saw", position: new Vector3(10f, 0.6f, 0f));
            var blade = scene.Add<SphereVolume>(saw);
            blade.IsTrigger = true;
            var sawDamager = scene.Add<TrapDamager>(saw);
            scene.Add<PingPongTrap>(scene.Object("Ping pong"), ("_speed", 10f), ("_delay", 0.1f), ("_hitDelay", 0.1f), ("_trapDamager", sawDamager),
                ("_saw", saw.Transform), ("_point1", scene.Object("P1", position: new Vector3(8f, 0.6f, 0f)).Transform),
                ("_point2", scene.Object("P2", position: new Vector3(12f, 0.6f, 0f)).Transform));
            var floor = scene.Object("Floor", position: new Vector3(10f, 0f, 0f));
            scene.Add<BoxVolume>(floor).Size = new Vector3(6f, 1f, 1f);
        });
        var rig = _rig;
        var unit = rig.Host.CreateObject("Counter").AddComponent<CountingUnit>();
        foreach (var x in new[] { -1f, 0f, 1f, 10f })
            rig.Bone($"Bone {x}", null, new Vector3(x, 0.6f, 0f)).GetComponent<PlayerBone>()!.Init(unit);
        rig.Test.Run(2f);

        int hits = unit.Hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Test.Frame(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(unit.Hits - hits >= 60, $"{unit.Hits - hits} hits while counting");
        Assert.Equal(0, allocated);
    }

    private sealed class CountingUnit : Component, IUnit
    {
        public int Hits;

        public void Hit(HitData hitData) => Hits++;

        public void Kill()
        {
        }
    }
}

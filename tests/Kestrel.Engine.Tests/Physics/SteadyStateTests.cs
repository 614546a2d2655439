using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

[Collection(AllocationCounting.Name)]
public class SteadyStateTests
{
    [Fact]
    public void A_busy_step_allocates_no_managed_memory_once_warmed_up()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        // Contacts that begin and last, a trigger with a body inside, a spring, a ragdoll, a walking mover and ray casts.
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "crate");
        crate.Owner.AddComponent<CountingHooks>();
        var zone = scene.Host.CreateObject("zone");
        var trigger = zone.AddComponent<BoxVolume>();
        trigger.Size = new Vector3(3f, 3f, 3f);
        trigger.IsTrigger = true;
        zone.AddComponent<CountingHooks>();
        var anchor = scene.Host.CreateObject("anchor");
        anchor.Transform.Position = new Vector3(5f, 6f, 0f);
        anchor.AddComponent<MoveEveryStep>().Velocity = new Vector3(0.5f, 0f, 0f);
        var link = anchor.AddComponent<SpringLink>();
        link.Spring = 200f;
        link.MaxDistance = 1f;
        link.ConnectedBody = scene.Sphere(new Vector3(5f, 5f, 0f), radius: 0.2f, name: "limb");
        var doll = new Ragdoll(scene.Host, new Vector3(-5f, 1.5f, 0f));
        doll.Root.Owner.AddComponent<CountingHooks>();
        var walker = scene.Host.CreateObject("walker");
        walker.Transform.Position = new Vector3(0f, 0f, 5f);
        var mover = walker.AddComponent<CharacterMover>();
        mover.Center = new Vector3(0f, 1f, 0f);
        walker.AddComponent<WalkEveryStep>().Velocity = new Vector3(0.3f, -1f, 0f);
        walker.AddComponent<RayEveryStep>();

        scene.Steps(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(CountingHooks.Total > 0);
        Assert.Equal(0, allocated);
    }
}

internal sealed class CountingHooks : Kestrel.Engine.Core.Component
{
    [ThreadStatic] public static int Total;

    protected internal override void OnCollisionLasting(Kestrel.Engine.Core.Collision collision) => Total += collision.Points.Count;

    protected internal override void OnTriggerLasting(Kestrel.Engine.Core.Component otherCollider) => Total++;
}

internal sealed class RayEveryStep : Kestrel.Engine.Core.Component
{
    public int Hits;

    protected internal override void OnPhysicsStep()
    {
        if (PhysicsWorld.Of(Host).RayCast(Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out _))
            Hits++;
    }
}

/*
 * Checks that physics steps allocate no managed memory after a warm-up. Both tests build a scene,
 * run it until its buffers have had time to grow, then compare the thread's allocated byte count
 * before and after a further stretch. The first keeps many kinds of objects busy at once, while
 * the second keeps switching, shrinking and returning the same two. CountingHooks tallies
 * callbacks as a sign that contacts occurred, and RayEveryStep adds a ray cast to each step.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another, not in parallel with each other.
/// </summary>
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

        // 200 steps are 4 s at the default step: time for first-call compilation, for lists to
        // reach their size and for falling things to land. The next 100 steps are the ones
        // measured.
        scene.Steps(200);
        // This counter covers the calling thread, so it measures what is allocated on the thread
        // that runs the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(CountingHooks.Total > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bodies_switched_off_and_on_again_and_colliders_shrinking_allocate_nothing_once_warmed_up()
    {
        // What a pool of shots does: a trigger on a kinematic body and a solid ball come out, shrink, and go
        // back, switched off, over and over; a trigger is switched off and on under a body that stays.
        var scene = new PhysicsScene();
        scene.Ground();
        var shot = scene.Host.CreateObject("shot");
        var shotCollider = shot.AddComponent<CapsuleVolume>();
        shotCollider.Radius = 0.1f;
        shotCollider.Height = 0.5f;
        shotCollider.IsTrigger = true;
        shot.AddComponent<PhysicsBody>().IsKinematic = true;
        shot.AddComponent<CountingHooks>();
        var ball = scene.Sphere(new Vector3(2f, 1f, 0f), radius: 0.3f);
        ball.Owner.AddComponent<CountingHooks>();
        // One life of the pooled objects: placed, switched on, shrunk over 12 steps, then switched
        // off. With the 3 steps at the end, a round takes 15.
        void Round(int round)
        {
            // Cycles through heights 0, 0.05 and 0.1, so that the trigger does not meet the ground
            // in the same way each round.
            shot.Transform.Position = new Vector3(0f, 0.05f * (round % 3), 0f);
            ball.Transform.Position = new Vector3(2f, 1f, 0f);
            shot.SetActive(true);
            ball.Owner.SetActive(true);
            for (int i = 0; i < 12; i++)
            {
                // Runs from 1 down to 1/12 at i = 11, so the scale never reaches zero.
                float scale = 1f - i / 12f;
                shot.Transform.LocalScale = new Vector3(scale);
                ball.Transform.LocalScale = new Vector3(scale);
                scene.Steps(1);
            }
            // Disables the collider alone for one step while its object stays active, a different
            // path from switching off the whole object below. It is enabled again first, so the
            // next round starts with a working collider.
            shotCollider.Enabled = false;
            scene.Steps(1);
            shotCollider.Enabled = true;
            shot.SetActive(false);
            ball.Owner.SetActive(false);
            scene.Steps(2);
        }

        // Warm-up and measurement both count rounds from 0, so the measured rounds repeat the same
        // heights and the same sequence of switches.
        for (int round = 0; round < 20; round++)
            Round(round);
        // Total is not reset between tests, so the check needs the growth from here, not the bare
        // value.
        int hooks = CountingHooks.Total;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
            Round(round);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(CountingHooks.Total > hooks, "the shot should touch the ground and the ball land on it");
        Assert.Equal(0, allocated);
    }
}

internal sealed class CountingHooks : Kestrel.Engine.Core.Component
{
    /// <summary>
    /// Each thread has its own count, starting at 0: a test sees the callbacks that ran on its own
    /// thread, and tests on other threads cannot disturb it.
    /// </summary>
    [ThreadStatic] public static int Total;

    /// <summary>
    /// Adds the number of contact points, not 1 per call, so a collision without points adds
    /// nothing. Plain integer sums also keep the hook itself from allocating.
    /// </summary>
    protected internal override void OnCollisionLasting(Kestrel.Engine.Core.Collision collision) => Total += collision.Points.Count;

    protected internal override void OnTriggerLasting(Kestrel.Engine.Core.Component otherCollider) => Total++;
}

internal sealed class RayEveryStep : Kestrel.Engine.Core.Component
{
    public int Hits;

    protected internal override void OnPhysicsStep()
    {
        // Starts 5 above the object and looks down for 10, so it reaches to 5 below it.
        if (PhysicsWorld.Of(Host).RayCast(Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out _))
            Hits++;
    }
}

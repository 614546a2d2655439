using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.Inputs;

namespace Kestrel.Game.Tests.Move;

[Collection(AllocationCounting.Name)]
public sealed class WebAllocationTests
{
    // A no-web pane above the webs' open-air anchors, out of the hero's reach.
    private const string HighGlass = """
        { "name": "Glass", "layer": 26, "position": [0, 17, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [12, 1, 3] } } ] }
        """;

    [Fact]
    public void A_hero_tapping_webs_into_open_air_and_into_glass_allocates_nothing_per_tap()
    {
        using var level = new HeroLevel(HighGlass);
        level.Settle();
        var shooter = level.Main.WebShooter!;
        var glass = level.Test.Host.FindByName("Glass")!.GetComponent<ShapeCollider>();
        long tapBytes = 0;
        int stuck = 0, bounced = 0;
        bool measuring = false;
        void Tap(Vector3 point, ShapeCollider? touched, int frames)
        {
            // The tap releases the stuck web, picks the limb, casts for the landing point and starts the shot.
            long before = GC.GetAllocatedBytesForCurrentThread();
            shooter.OnTapUp(new InputData(point, touched));
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            level.Test.Frame(frames);
            if (!measuring)
                return;
            tapBytes += bytes;
            if (touched == glass && !shooter.IsConnected)
                bounced++;
            else if (touched == null && shooter.IsConnected)
                stuck++;
        }
        void Round()
        {
            Tap(new Vector3(4f, 12f, 0f), null, 45);
            // The hero drops while the web flies to the glass and back, so this one is short.
            Tap(new Vector3(1f, 16.5f, 0f), glass, 25);
            Tap(new Vector3(-4f, 12f, 0f), null, 45);
        }

        for (int round = 0; round < 12; round++)
            Round();
        measuring = true;
        for (int round = 0; round < 8; round++)
            Round();
        Assert.True(bounced >= 4 && stuck >= 8, $"webs bounced back {bounced} times and stuck {stuck} times; the hero is alive: {level.Main.IsAlive}, at {level.Main.Position}");
        // The frames in between are the anchor's and the rope's routines, which the rig test above measures
        // frame by frame; here the physics library may grow a contact set now and then as the ragdoll swings.
        Assert.Equal(0, tapBytes);
    }

    [Fact]
    public void Shooting_releasing_and_bouncing_webs_back_over_and_over_allocates_nothing()
    {
        using var rig = new WebRig(ropeSpeed: 50f, jointSpeed: 30f);
        var joint = rig.Joint;
        var failures = new List<string>();
        void Check(bool condition, string what, int round)
        {
            if (!condition && failures.Count < 5)
                failures.Add($"round {round}: {what}");
        }
        void Round(int round)
        {
            // A web that sticks, then a tap: the release starts and the next shot cuts it short in the same call.
            joint.Shoot(rig.Hand, new Vector3(0f, 3f + round % 3, 0f), connect: true);
            rig.Steps(8);
            Check(joint.IsConnected && rig.Hand.IsAttached, "the first web stuck", round);
            joint.Disconnect();
            joint.Shoot(rig.Foot, new Vector3(2f, 4f, 0f), connect: true);
            rig.Steps(6);
            Check(joint.IsConnected && rig.Foot.IsAttached && !rig.Hand.IsAttached, "the second web stuck from the foot", round);
            // A release left to reel all the way in and drift.
            joint.Disconnect();
            rig.Steps(10);
            Check(!joint.IsConnected && !rig.End.IsShown, "the release reeled in", round);
            // A web that may not stick bounces back.
            joint.Shoot(rig.Hand, new Vector3(3f, 0f, 0f), connect: false);
            rig.Steps(12);
            Check(!joint.IsShoots && !joint.IsConnected && !rig.End.IsShown, "the web bounced back", round);
            // A web called back in flight.
            joint.Shoot(rig.Hand, new Vector3(0f, 10f, 0f), connect: true);
            rig.Steps(2);
            joint.CancelShot();
            rig.Steps(10);
            Check(!joint.IsConnected && !rig.Hand.IsAttached, "the web called back never stuck", round);
        }

        for (int round = 0; round < 30; round++)
            Round(round);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 30; round < 230; round++)
            Round(round);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(failures);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_rope_flight_still_running_in_a_task_nobody_stopped_is_never_started_again_under_that_task()
    {
        using var rig = new WebRig();
        var rope = rig.Joint.Rope!;
        var first = rope.Shoot(rig.Hand, new Vector3(10f, 0f, 0f), 1f);
        var task = rig.Joint.StartTask(first);
        rig.Steps(2);
        var second = rope.Shoot(rig.Hand, new Vector3(-10f, 0f, 0f), 1f);
        Assert.NotSame(first, second);
        rig.Steps(3);
        Assert.True(task.IsRunning);
        Assert.Equal(6f, rig.End.Transform.Position.X, 4);
        rig.Steps(6);
        Assert.False(task.IsRunning);
        Assert.Equal(10f, rig.End.Transform.Position.X, 4);
    }
}

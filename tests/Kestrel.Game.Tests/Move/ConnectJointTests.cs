/*
 * Steps a web shot through its life: flight, sticking, release, recall and the choice of limb.
 * WebRig supplies the joint, the rope's end, a hand, a foot and the line, and its Steps method
 * advances the simulation. A shot makes its first move inside Shoot, so step counts here are one
 * lower than the number of moves. Reaching the target and ending the shot are separate steps,
 * which is why several tests run one step past arrival.
 */
using System.Numerics;

namespace Kestrel.Game.Tests.Move;

public sealed class ConnectJointTests
{
    [Fact]
    public void A_rope_at_speed_fifty_reaches_a_ten_unit_target_on_its_tenth_move_and_attaches_the_limb_a_step_later()
    {
        using var rig = new WebRig(ropeSpeed: 50f);
        var target = new Vector3(10f, 0f, 0f);
        rig.Joint.Shoot(rig.Hand, target, connect: true);
        // The first move happens when the shot starts: one unit at 50 × 0.02.
        Assert.Equal(1f, rig.End.Transform.Position.X, 4);
        Assert.True(rig.Joint.IsShoots);
        for (int move = 2; move <= 9; move++)
        {
            rig.Steps();
            Assert.Equal(move, rig.End.Transform.Position.X, 4);
        }
        // The tenth move puts the end exactly on the target, but the shot still counts as running;
        // the next step ends it and attaches the hand.
        rig.Steps();
        Assert.Equal(target, rig.End.Transform.Position);
        Assert.True(rig.Joint.IsShoots);
        Assert.False(rig.Hand.IsAttached);
        rig.Steps();
        Assert.False(rig.Joint.IsShoots);
        Assert.True(rig.Joint.IsConnected);
        Assert.True(rig.Hand.IsAttached);
        Assert.False(rig.Foot.IsAttached);
    }

    [Fact]
    public void A_stuck_anchor_jumps_to_the_limb_then_travels_at_joint_speed_and_stops_exactly_on_the_target()
    {
        // At 1000 × 0.02 = 20 units a move the rope arrives within Shoot, so a single step
        // connects. The anchor then travels 5 × 0.02 = 0.1 a step.
        using var rig = new WebRig(ropeSpeed: 1000f, jointSpeed: 5f);
        var target = new Vector3(0f, 0.5f, 0f);
        rig.Joint.Shoot(rig.Hand, target, connect: true);
        rig.Steps();
        Assert.True(rig.Joint.IsConnected);
        // The jump to the limb and the first 0.1 of travel happen in the same step.
        Assert.Equal(0.1f, rig.Joint.Transform.Position.Y, 4);
        var line = rig.Test.Host.FindFirst<Engine.Rendering.LineStrip>()!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(rig.Hand.Position, line.GetPosition(0));
        rig.Steps(3);
        Assert.Equal(0.4f, rig.Joint.Transform.Position.Y, 4);
        // The target at 0.5 is one step away; the other four show that the anchor does not run
        // past it.
        rig.Steps(5);
        Assert.Equal(target, rig.Joint.Transform.Position);
    }

    [Fact]
    public void A_web_that_may_not_stick_flies_out_and_comes_back_without_attaching()
    {
        using var rig = new WebRig(ropeSpeed: 50f);
        rig.Joint.Shoot(rig.Hand, new Vector3(3f, 0f, 0f), connect: false);
        // Three units take the move in Shoot and two steps, and the third step ends the shot.
        rig.Steps(3);
        Assert.False(rig.Joint.IsShoots);
        Assert.False(rig.Joint.IsConnected);
        // Time for the way back: the end must rest at the hand, hidden, with no points left in the
        // line.
        rig.Steps(5);
        Assert.False(rig.Hand.IsAttached);
        Assert.Equal(rig.Hand.Position, rig.End.Transform.Position);
        Assert.False(rig.End.IsShown);
        Assert.Equal(0, rig.LineCount);
    }

    [Fact]
    public void Disconnect_acts_only_on_a_stuck_web_and_a_new_shot_cuts_a_release_short()
    {
        using var rig = new WebRig(ropeSpeed: 50f);
        rig.Joint.Disconnect();
        Assert.False(rig.Joint.IsShoots);
        rig.Joint.Shoot(rig.Hand, new Vector3(0f, 4f, 0f), connect: true);
        rig.Steps();
        // Called in flight, this must leave the shot alone: it goes on to connect within the next
        // four steps.
        rig.Joint.Disconnect();
        Assert.True(rig.Joint.IsShoots);
        rig.Steps(4);
        Assert.True(rig.Joint.IsConnected);

        rig.Joint.Disconnect();
        Assert.False(rig.Joint.IsConnected);
        Assert.False(rig.Hand.IsAttached);
        // One step lets the release begin, so the new shot really interrupts it.
        rig.Steps();
        rig.Joint.Shoot(rig.Foot, new Vector3(2f, 3f, 0f), connect: true);
        // The new shot starts at the foot at once; the release's reeling does not move the end any more.
        Assert.Equal(new Vector3(2f, 1f, 0f), rig.End.Transform.Position);
        rig.Steps(4);
        Assert.True(rig.Foot.IsAttached);
        Assert.False(rig.Hand.IsAttached);
    }

    [Fact]
    public void A_shot_called_back_in_flight_never_sticks()
    {
        using var rig = new WebRig(ropeSpeed: 50f);
        rig.Joint.Shoot(rig.Hand, new Vector3(0f, 10f, 0f), connect: true);
        rig.Steps(3);
        // Takes effect without a step: IsShoots is false straight away. The thirty steps that
        // follow outlast the ten moves of a full flight, so a late attachment would show.
        rig.Joint.CancelShot();
        Assert.False(rig.Joint.IsShoots);
        rig.Steps(30);
        Assert.False(rig.Joint.IsConnected);
        Assert.False(rig.Hand.IsAttached);
        Assert.Equal(rig.Hand.Position, rig.End.Transform.Position);
    }

    [Fact]
    public void A_shot_at_the_limb_itself_arrives_on_the_first_move_and_never_draws_the_line()
    {
        using var rig = new WebRig();
        // Distance zero: there is no direction to fly in, and the shot still needs one step to end
        // after arriving.
        rig.Joint.Shoot(rig.Hand, rig.Hand.Position, connect: false);
        Assert.Equal(0, rig.LineCount);
        Assert.True(rig.Joint.IsShoots);
        rig.Steps();
        Assert.False(rig.Joint.IsShoots);
        Assert.Equal(0, rig.LineCount);
    }

    /// <summary>
    /// Hand and foot are two units apart, so x = 1 is the tie, one unit from both, and the hand
    /// wins as the earlier entry.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "Hand")]
    [InlineData(1.5f, 0f, 0f, "Foot")]
    [InlineData(0.5f, 0f, 0f, "Hand")]
    public void The_nearest_limb_is_chosen_and_a_tie_goes_to_the_earlier_one(float x, float y, float z, string expected)
    {
        using var rig = new WebRig();
        Assert.Equal(expected + " Link", rig.Limbs.GetNearest(new Vector3(x, y, z)).Owner.Name);
        var attached = rig.Limbs.ActivateNearest(new Vector3(x, y, z));
        Assert.True(attached.IsAttached);
        // Exactly one limb may end up attached, whichever was chosen.
        Assert.Single(rig.Limbs.LimbConnections, l => l.IsAttached);
    }

    [Fact]
    public void A_limb_set_without_connections_fails_with_its_message()
    {
        // Built without WebRig, whose limb set has connections; here the component is added with
        // nothing assigned to it.
        var test = new Support.GameTestHost();
        var obj = test.Host.CreateObject("Empty");
        var limbs = obj.AddComponent<Kestrel.Move.LimbConnectionController>();
        var error = Assert.Throws<InvalidOperationException>(() => limbs.GetNearest(Vector3.Zero));
        Assert.Equal("Limb Connections count has Zero", error.Message);
        // Activating has to fail in the same way and not return quietly with no limb attached.
        Assert.Throws<InvalidOperationException>(() => limbs.ActivateNearest(Vector3.Zero));
    }
}

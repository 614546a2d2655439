using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Move;

/// <summary>How the hero moves on its web and where its rope is drawn, on the real hero rig.</summary>
public sealed class SwingFeelTests
{
    public enum RopePhase { Flying, Stuck, ReelingIn }

    [Theory]
    [InlineData(RopePhase.Flying, 0)]
    [InlineData(RopePhase.Stuck, 0)]
    [InlineData(RopePhase.ReelingIn, 0)]
    [InlineData(RopePhase.Stuck, 2)]
    public void The_rope_leaves_the_limb_at_the_hand_or_foot_end_its_spring_pulls(RopePhase phase, int limbIndex)
    {
        // The rope was drawn from the middle of the forearm, a good way from the hand it pulls.
        using var level = new HeroLevel();
        level.Settle(300);
        var hero = level.Main;
        var shooter = hero.WebShooter!;
        var limb = shooter.LimbConnectionController!.LimbConnections[limbIndex];
        var target = limb.Position + (limbIndex < 2 ? new Vector3(0f, 6f, 0f) : new Vector3(0f, -6f, 0f));
        shooter.ConnectJoint!.Shoot(limb, target, connect: true);
        // Reeled in while the anchor is still on its way, the rope end has a long way back to the limb.
        level.Test.Frame(phase switch { RopePhase.Flying => 2, RopePhase.Stuck => 30, _ => 10 });
        if (phase == RopePhase.ReelingIn)
        {
            shooter.Disconnect();
            level.Test.Frame(2);
        }
        var line = shooter.Owner.GetComponent<LineStrip>()!;
        Assert.Equal(2, line.PositionCount);
        var joint = limb.Joint!;
        var pulled = limb.ConnectedBody!.Transform.TransformPoint(joint.ConnectedAnchor);
        Assert.Equal(pulled, line.GetPosition(0));
        Assert.Equal(limb.RopePoint, line.GetPosition(0));
        // The limb's hand or foot end, well off its body's middle.
        Assert.InRange(Vector3.Distance(limb.Position, line.GetPosition(0)), 0.13f, 0.2f);
    }
}

using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.Move;

/// <summary>How the hero moves on its web and where its rope is drawn, on the real hero rig.</summary>
public sealed class SwingFeelTests
{
    private const string Ceiling = """
        { "name": "Ceiling", "layer": 8, "position": [0, 16.5, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [60, 1, 6] } } ] }
        """;

    private readonly ITestOutputHelper _out;

    public SwingFeelTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_web_stuck_on_a_ceiling_carries_the_hero_on_past_its_anchor_and_leaves_it_swinging()
    {
        // With the hand held at the web's point the body was hauled up under the ceiling and hung there,
        // its momentum spent on the spring: about 3 units past the anchor at most, and two seconds on a
        // sway of about 3.5 units from side to side. On a slack rope it carries 4.5 past and swings over 6.5.
        using var level = new HeroLevel(Ceiling);
        level.Settle(300);
        var hero = level.Main;
        var joint = hero.WebShooter!.ConnectJoint!;
        level.TapUp(hero.Position + new Vector3(6f, 8f, 0f));
        float past = float.MinValue, low = float.MaxValue, high = float.MinValue;
        for (int frame = 0; frame < 240; frame++)
        {
            level.Test.Frame(1);
            float x = hero.Position.X - joint.CurrentPoint.X;
            past = MathF.Max(past, x);
            if (frame >= 120)
            {
                low = MathF.Min(low, x);
                high = MathF.Max(high, x);
            }
        }
        _out.WriteLine($"anchor {joint.CurrentPoint}, furthest past it {past}, swing 2-4 s {low}..{high}");
        Assert.True(joint.IsConnected);
        Assert.Equal(16f, joint.CurrentPoint.Y, 2);
        Assert.True(past > 3.5f, $"the hero went only {past} past its anchor");
        Assert.True(high - low > 5f, $"the hero swings only {high - low} units two seconds on");
    }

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
        // The limb's hand or foot end, well off its body's middle.
        Assert.InRange(Vector3.Distance(limb.Position, line.GetPosition(0)), 0.13f, 0.2f);
    }
}

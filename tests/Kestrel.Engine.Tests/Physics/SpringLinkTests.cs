using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class SpringLinkTests
{
    private static (SceneObject Anchor, SpringLink Link, PhysicsBody Weight) Hang(PhysicsScene scene, Vector3 weightAt, float min, float max, float k = 100f, float c = 5f)
    {
        var anchor = scene.Host.CreateObject("anchor");
        anchor.Transform.Position = new Vector3(0f, 10f, 0f);
        var weight = scene.Sphere(weightAt, radius: 0.1f, name: "limb");
        weight.AngularDrag = 0f;
        var link = anchor.AddComponent<SpringLink>();
        link.Spring = k;
        link.Damper = c;
        link.MinDistance = min;
        link.MaxDistance = max;
        link.ConnectedBody = weight;
        return (anchor, link, weight);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(0.01f)]
    public void A_hanging_weight_settles_at_rest_length_plus_mg_over_k(float step)
    {
        var scene = new PhysicsScene(step);
        var (_, link, weight) = Hang(scene, new Vector3(0f, 8f, 0f), 2f, 2f);

        scene.Seconds(3f);

        Assert.InRange(link.CurrentDistance, 2f + 9.81f / 100f - 0.01f, 2f + 9.81f / 100f + 0.01f);
        Assert.True(weight.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_stiff_spring_stays_stable_at_the_long_step()
    {
        var scene = new PhysicsScene(0.02f);
        var (_, link, weight) = Hang(scene, new Vector3(1f, 5f, 0f), 1f, 1f, k: 20000f, c: 2f);

        scene.Seconds(4f);

        Assert.True(float.IsFinite(weight.Transform.Position.X));
        Assert.InRange(link.CurrentDistance, 0.99f, 1.05f);
    }

    [Theory]
    [InlineData(2f, 2f)]     // inside the band: slack, nothing moves
    [InlineData(4f, 3f)]     // too far: pulled back to the far edge
    [InlineData(0.5f, 1f)]   // too near: pushed out to the near edge
    public void Between_minimum_and_maximum_the_spring_is_slack(float start, float expected)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        // Overdamped, so it creeps up to the edge of the band instead of coasting through it.
        var (_, link, _) = Hang(scene, new Vector3(start, 10f, 0f), 1f, 3f, k: 200f, c: 60f);

        scene.Seconds(3f);

        Assert.Equal(expected, link.CurrentDistance, 1);
    }

    [Fact]
    public void A_limb_follows_an_anchor_the_game_moves_every_step()
    {
        var scene = new PhysicsScene(0.02f);
        var (anchor, link, weight) = Hang(scene, new Vector3(0f, 9f, 0f), 0f, 1f, k: 300f, c: 10f);
        anchor.AddComponent<MoveEveryStep>().Velocity = new Vector3(3f, 0f, 0f);

        float longest = 0f;
        float startX = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Steps(1);
            longest = MathF.Max(longest, link.CurrentDistance);
            if (i == 49)
                startX = weight.Transform.Position.X;
        }

        // It swings behind the anchor on a rope that barely stretches, and keeps up with it on average.
        Assert.True(longest < 1.15f, $"stretched to {longest}");
        Assert.InRange((weight.Transform.Position.X - startX) / 2f, 2.5f, 3.5f);
        Assert.InRange(anchor.Transform.Position.X - weight.Transform.Position.X, -0.2f, 1.2f);
    }

    [Fact]
    public void An_anchor_that_jumps_pulls_by_the_spring_alone_without_a_damper_kick()
    {
        var scene = new PhysicsScene(0.02f);
        scene.World.Gravity = Vector3.Zero;
        var (anchor, _, weight) = Hang(scene, new Vector3(0f, 9f, 0f), 0f, 1f, k: 100f, c: 20f);
        scene.Steps(3);

        anchor.Transform.Position = new Vector3(0f, 20f, 0f); // 10 m beyond the band in one step
        scene.Steps(1);

        // The spring alone gives about k·x·dt / (m + c·dt + k·dt²) per sub-step, some 15 m/s over the step;
        // a damper fed the jump as a 500 m/s speed would give several times that.
        Assert.InRange(weight.Velocity.Y, 5f, 20f);
    }

    [Fact]
    public void The_far_end_can_be_freed_and_attached_at_run_time()
    {
        var scene = new PhysicsScene();
        var (_, link, weight) = Hang(scene, new Vector3(0f, 8f, 0f), 0f, 2f);
        scene.Seconds(2f);
        Assert.InRange(weight.Transform.Position.Y, 7.8f, 8.01f);

        link.ConnectedBody = null;
        scene.Seconds(1f);
        Assert.True(weight.Transform.Position.Y < 4f, "a freed limb falls");

        link.ConnectedBody = weight;
        scene.Seconds(4f);
        Assert.InRange(link.CurrentDistance, 1.9f, 2.3f);
    }

    [Fact]
    public void A_spring_between_two_bodies_pulls_both_and_keeps_their_momentum()
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var a = scene.Box(new Vector3(-2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 1f, name: "a");
        var b = scene.Box(new Vector3(2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 3f, name: "b");
        a.AngularDrag = b.AngularDrag = 0f;
        var link = a.Owner.AddComponent<SpringLink>();
        link.Anchor = new Vector3(0.25f, 0.2f, 0f);
        link.ConnectedAnchor = new Vector3(-0.25f, -0.2f, 0f);
        link.Spring = 50f;
        link.Damper = 5f;
        link.MinDistance = link.MaxDistance = 1f;
        link.ConnectedBody = b;

        scene.Seconds(6f);

        Assert.InRange(link.CurrentDistance, 0.99f, 1.01f);
        var momentum = a.Velocity * a.Mass + b.Velocity * b.Mass;
        Assert.True(momentum.Length() < 1e-3f, $"momentum {momentum}");
        Assert.True(a.Transform.Position.X > -1f && b.Transform.Position.X < 1.5f);
    }

    [Fact]
    public void Bad_settings_are_refused_naming_the_object()
    {
        var scene = new PhysicsScene();
        var body = scene.Sphere(Vector3.Zero, name: "limb");
        var link = body.Owner.AddComponent<SpringLink>();
        Assert.Contains("'limb'", Assert.Throws<ArgumentException>(() => link.ConnectedBody = body).Message);
        Assert.Contains("'limb'", Assert.ThrowsAny<ArgumentException>(() => link.Spring = -1f).Message);
        Assert.Contains("'limb'", Assert.ThrowsAny<ArgumentException>(() => link.Damper = float.NaN).Message);
        Assert.Null(link.ConnectedBody);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Beyond_its_largest_force_the_pull_goes_to_the_sharing_bodies_by_mass(bool capped, bool shared)
    {
        // A web's whole pull went into the 1 kg forearm it hangs from, and a body held back tore it away from its elbow.
        var scene = new PhysicsScene(0.02f);
        scene.World.Gravity = Vector3.Zero;
        var (_, link, hand) = Hang(scene, new Vector3(5f, 10f, 0f), 0f, 1f, k: 200f, c: 0f);
        var body = scene.Sphere(new Vector3(5f, 0f, 0f), radius: 0.1f, mass: 9f, name: "body");
        if (capped)
            link.MaxForce = 100f;
        if (shared)
            link.ShareBeyondMaxForce(new[] { hand, body });

        scene.Steps(1);

        float pull = -(hand.Velocity.X * hand.Mass + body.Velocity.X * body.Mass);
        // Uncapped, a stretch of 4 m at 200 N/m gives about 800 N for the step: 16 N·s.
        if (!capped || shared)
            Assert.InRange(pull, 12f, 17f);
        else
            Assert.Equal(100f * 0.02f, pull, 2);
        // The hand leads the body by no more than the largest force can give it; the rest moves them alike.
        float lead = body.Velocity.X - hand.Velocity.X;
        if (capped)
            Assert.Equal(100f * 0.02f / hand.Mass, lead, 2);
        else
            Assert.True(lead > 10f, $"uncapped, the hand led by {lead}");
        Assert.Equal(shared ? -(pull - 2f) / 10f : 0f, body.Velocity.X, 2);
    }
}

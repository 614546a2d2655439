using System.Numerics;
using Kestrel.Game.Tests.Support;
using Kestrel.Inputs;
using Kestrel.Move;

namespace Kestrel.Game.Tests.Move;

public sealed class WebShooterTests
{
    // A wall to the right of the hero on the level's layer, a no-web pane above it, and a far wall behind a near one.
    private const string Walls = """
        { "name": "Wall", "layer": 8, "position": [6, 8, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [1, 6, 3] } } ] },
        { "name": "Glass", "layer": 26, "position": [6, 16, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [1, 4, 3] } } ] },
        { "name": "Far Wall", "layer": 8, "position": [12, 8, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [1, 6, 3] } } ] }
        """;

    [Fact]
    public void Every_hero_starts_hanging_from_a_first_web_twelve_units_above_its_spawn_point()
    {
        using var level = new HeroLevel();
        level.Settle(300);
        var shooter = level.Main.WebShooter!;
        Assert.True(shooter.IsConnected);
        Assert.Null(shooter.Transform.Parent);
        Assert.Equal(new Vector3(0f, 12f, 0f), shooter.Transform.Position);
        Assert.InRange(level.Main.Position.Y, 8f, 11.5f);
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void A_tap_on_a_wall_sticks_there_and_a_second_tap_releases_that_limb_and_shoots_from_the_nearest()
    {
        using var level = new HeroLevel(Walls);
        level.Settle();
        var shooter = level.Main.WebShooter!;
        // A touch inside the wall: the web meets the wall's near face on the way.
        level.TapUp(new Vector3(6f, 8f, 0f), new SceneCollider(level.Test.Host, "Wall"));
        var first = shooter.ConnectedLimb!;
        float before = Vector3.Distance(first.Position, new Vector3(5.5f, 8f, 0f));
        level.Test.Frame(60);
        Assert.True(shooter.IsConnected);
        var landed = shooter.ConnectJoint!.CurrentPoint;
        Assert.Equal(5.5f, landed.X, 3);
        Assert.InRange(Vector3.Distance(landed, shooter.Transform.Position), 0f, 1e-3f);
        Assert.True(first.IsAttached);
        Assert.InRange(Vector3.Distance(first.Position, landed), 0f, before / 2f);

        var back = new Vector3(-6f, 10f, 0f);
        level.TapUp(back);
        Assert.False(first.IsAttached);
        Assert.Equal(shooter.LimbConnectionController!.GetNearest(back), shooter.ConnectedLimb);
        level.Test.Frame(40);
        Assert.True(shooter.IsConnected);
        Assert.True(shooter.ConnectedLimb!.IsAttached);
        Assert.Single(shooter.LimbConnectionController.LimbConnections, l => l.IsAttached);
    }

    [Fact]
    public void A_tap_on_a_no_web_surface_sends_the_rope_out_and_back_without_pulling()
    {
        using var level = new HeroLevel(Walls);
        level.Settle();
        var shooter = level.Main.WebShooter!;
        level.TapUp(new Vector3(6f, 15f, 0f), new SceneCollider(level.Test.Host, "Glass"));
        level.Test.Frame(90);
        Assert.False(shooter.IsConnected);
        Assert.DoesNotContain(shooter.LimbConnectionController!.LimbConnections, l => l.IsAttached);
        Assert.Equal(0, shooter.ConnectJoint!.Rope!.Points.Count == 0 ? 0 : level.Test.Host.FindFirst<Engine.Rendering.LineStrip>()!.PositionCount);
    }

    [Theory]
    [InlineData(14f, 8f, 0f, true, 5.5f)]     // behind the near wall: lands on its near face
    [InlineData(6f, 15f, 0f, false, 5.5f)]    // into the glass: lands on its face, does not stick
    [InlineData(-5f, 8f, 0f, true, -5f)]      // open air: the touched point itself
    [InlineData(6f, 8f, -1.5f, true, 5.5f)]   // the wall's front face, as the camera sees it: the ray runs in the plane and meets the side
    [InlineData(-5f, 8f, -4f, true, -5f)]     // open air in front of the level: brought back to the plane
    public void The_web_lands_on_the_first_thing_between_the_limb_and_the_touch_in_the_heros_plane(float x, float y, float z, bool sticks, float landX)
    {
        using var level = new HeroLevel(Walls);
        level.Settle(2);
        var detector = level.Main.WebShooter!.Owner.GetComponent<JointConnectDetector>()!;
        var from = new Vector3(0f, 8f, 0.3f);
        var point = new Vector3(x, y, z);
        var target = detector.GetConnectPoint(from, new InputData(point, null), point, out bool connect, Engine.Mathematics.LayerMask.Of(28));
        Assert.Equal(sticks, connect);
        Assert.Equal(landX, target.X, 3);
        Assert.Equal(0f, target.Z);
    }

    [Theory]
    [InlineData(6f, 8f, 14f, 8f, true)]      // a limb pressed into the wall, shooting out of its far side
    [InlineData(6f, 16f, 6f, 22f, false)]    // a limb pressed into the glass, shooting out of its top
    [InlineData(6f, 8f, 6.2f, 6f, true)]     // a limb sunk into the wall, touching deeper inside it
    public void A_limb_inside_a_solid_lands_its_web_where_it_is_not_beyond(float fromX, float fromY, float toX, float toY, bool sticks)
    {
        using var level = new HeroLevel(Walls);
        level.Settle(2);
        var detector = level.Main.WebShooter!.Owner.GetComponent<JointConnectDetector>()!;
        var from = new Vector3(fromX, fromY, 0f);
        var point = new Vector3(toX, toY, 0f);
        var target = detector.GetConnectPoint(from, new InputData(point, null), point, out bool connect, Engine.Mathematics.LayerMask.Of(28));
        Assert.Equal(sticks, connect);
        Assert.Equal(from, target);
    }

    [Fact]
    public void A_touch_exactly_on_the_limb_casts_nothing_and_lands_on_the_given_point()
    {
        using var level = new HeroLevel(Walls);
        level.Settle(2);
        var detector = level.Main.WebShooter!.Owner.GetComponent<JointConnectDetector>()!;
        var limb = new Vector3(5.5f, 8f, 0f);
        var fallBack = new Vector3(1f, 2f, 0f);
        var target = detector.GetConnectPoint(limb, new InputData(limb, null), fallBack, out bool connect, default);
        Assert.True(connect);
        Assert.Equal(fallBack, target);
        Assert.All(new[] { target.X, target.Y, target.Z }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Side_heroes_shoot_at_the_same_touch_scattered_by_at_most_their_tap_scale()
    {
        using var level = new HeroLevel(sidePlayers: 3);
        level.Settle();
        var touch = new Vector3(-4f, 14f, 0f);
        for (int i = 0; i < 5; i++)
        {
            level.TapUp(touch);
            Assert.Equal(touch, level.Main.WebShooter!.ConnectJoint!.CurrentPoint);
            foreach (var hero in level.Registry.PlayerControllers)
            {
                var aimed = hero.WebShooter!.ConnectJoint!.CurrentPoint;
                Assert.Equal(0f, aimed.Z);
                Assert.InRange(Vector2.Distance(new Vector2(aimed.X, aimed.Y), new Vector2(touch.X, touch.Y)), 0f, 3f + 1e-4f);
            }
            level.Test.Frame(20);
        }
        Assert.Contains(level.Registry.PlayerControllers, h => h.WebShooter!.ConnectJoint!.CurrentPoint != touch);
    }

    [Fact]
    public void Side_heroes_scattered_past_a_ceiling_land_on_its_underside()
    {
        // A touch just under the ceiling meets nothing; a side hero's scattered fall-back point can lie up to
        // three units away, inside the ceiling or above it, and a web stuck there pulled that hero through.
        const string Ceiling = """
            { "name": "Ceiling", "layer": 8, "position": [0, 16.5, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [40, 1, 6] } } ] }
            """;
        using var level = new HeroLevel(Ceiling, sidePlayers: 3);
        // The heroes hang under their webs: the first web's yank throws them up against the ceiling first.
        level.Settle(300);
        var touch = new Vector3(2f, 15.8f, 0f);
        var landed = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            level.TapUp(touch);
            foreach (var hero in level.Registry.PlayerControllers)
                landed.Add(hero.WebShooter!.ConnectJoint!.CurrentPoint);
            level.Test.Frame(20);
        }
        // A limb pressed into the underside lands its web where it is; soft contacts let it sink a few centimetres
        // (5 cm seen), still far from the 1-unit ceiling's middle or its top, where the stray webs had landed.
        Assert.All(landed, point => Assert.True(point.Y <= 16f + 0.08f, $"a web landed at {point}"));
        Assert.Contains(landed, point => point.Y > 15.99f);
    }

    [Fact]
    public void A_dying_hero_drops_and_ignores_taps_and_a_web_in_flight_at_death_never_sticks()
    {
        using var level = new HeroLevel();
        // Long enough for the first web's yank to have died down: the hero hangs under its anchor at 12.
        level.Settle(300);
        var hero = level.Main;
        var shooter = hero.WebShooter!;
        level.TapUp(new Vector3(0f, 40f, 0f));
        level.Test.Frame(3);
        Assert.True(shooter.ConnectJoint!.IsShoots);
        hero.Kill();
        level.Test.Frame(120);
        Assert.False(shooter.IsConnected);
        Assert.DoesNotContain(shooter.LimbConnectionController!.LimbConnections, l => l.IsAttached);
        level.TapUp(new Vector3(3f, 5f, 0f));
        Assert.False(shooter.ConnectJoint.IsShoots);
        Assert.True(hero.Position.Y < 5f, "the dead hero keeps hanging");
    }

    [Fact]
    public void The_level_ending_releases_every_web()
    {
        using var level = new HeroLevel(sidePlayers: 2);
        level.Settle();
        Assert.All(level.Registry.PlayerControllers, h => Assert.True(h.WebShooter!.IsConnected));
        Kestrel.GameManager.GameController.Instance!.LevelContoller!.DefeetImmediate();
        level.Test.Frame(2);
        Assert.All(level.Registry.PlayerControllers, h => Assert.False(h.WebShooter!.IsConnected));
    }
}

using System.Numerics;
using Kestrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.Game;

public sealed class SwingCourseTests
{
    private readonly ITestOutputHelper _out;

    public SwingCourseTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Ten_taps_ahead_carry_the_hero_more_than_thirty_units_right_of_the_spawn_point()
    {
        var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        test.Frame(2);
        var hero = SwingCourse.MainHero;
        var spawn = hero.Position;
        test.Frame(60);
        _out.WriteLine($"hanging at {hero.Position}, connected {hero.WebShooter!.IsConnected}");
        for (int tap = 0; tap < 10; tap++)
        {
            var at = hero.Position;
            SwingCourse.TapScreenAt(test, new Vector3(at.X + 8f, at.Y + 2f, 0f));
            test.Frame(42);
            _out.WriteLine($"tap {tap + 1}: hips {hero.Position}, connected {hero.WebShooter.IsConnected}, health {hero.CurrentHealth}");
        }
        Assert.True(hero.IsAlive);
        Assert.True(hero.Position.X > spawn.X + 30f, $"the hero reached only x = {hero.Position.X}");
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void Taps_ahead_and_up_at_the_beams_keep_the_hero_under_the_ceiling_and_inside_the_levels_depth()
    {
        // Taps on the ceiling's underside near its front edge used to stick webs there, pull the hero out in
        // front of the level and let the next webs, shot at empty sky, lift it above the ceiling.
        // A hard swing into the underside presses the hips a little into it; past its middle they would come out on top.
        const float CeilingMiddle = 16.5f, CeilingTop = 17f, HalfDepth = 3f;
        var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        test.Frame(2);
        var hero = SwingCourse.MainHero;
        var bodies = hero.Owner.GetComponentsInChildren<Engine.Physics.PhysicsBody>();
        test.Frame(60);
        float highestHips = float.MinValue, highestBone = float.MinValue, deepest = 0f;
        for (int tap = 0; tap < 15; tap++)
        {
            var at = hero.Position;
            SwingCourse.TapScreenAt(test, new Vector3(at.X + 12f, at.Y + 6f, 0f));
            for (int frame = 0; frame < 50; frame++)
            {
                test.Frame(1);
                highestHips = MathF.Max(highestHips, hero.Position.Y);
                foreach (var body in bodies)
                {
                    highestBone = MathF.Max(highestBone, body.Transform.Position.Y);
                    deepest = MathF.Max(deepest, MathF.Abs(body.Transform.Position.Z));
                }
            }
        }
        _out.WriteLine($"highest hips {highestHips}, highest bone {highestBone}, furthest off the plane {deepest}; ended at {hero.Position}");
        Assert.True(highestHips < CeilingMiddle, $"the hips rose to {highestHips}");
        Assert.True(highestBone < CeilingTop, $"a bone rose to {highestBone}");
        Assert.True(deepest < HalfDepth, $"a bone left the level's depth: {deepest}");
        Assert.True(hero.Position.X > 40f, $"the hero reached only x = {hero.Position.X}");
    }
}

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
    public void Taps_ahead_and_up_at_the_beams_keep_the_hero_under_the_ceiling_and_on_its_plane()
    {
        // Taps on the ceiling's underside near its front edge used to stick webs there, pull the hero out in
        // front of the level and let the next webs, shot at empty sky, lift it above the ceiling.
        // A hard swing into the underside presses the hips a little into it; past its middle they would come out on top.
        const float CeilingMiddle = 16.5f, CeilingTop = 17f;
        var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        test.Frame(2);
        var hero = SwingCourse.MainHero;
        var bodies = hero.Owner.GetComponentsInChildren<Engine.Physics.PhysicsBody>();
        test.Frame(60);
        float highestHips = float.MinValue, highestBone = float.MinValue, deepestHips = 0f;
        for (int tap = 0; tap < 15; tap++)
        {
            var at = hero.Position;
            SwingCourse.TapScreenAt(test, new Vector3(at.X + 12f, at.Y + 6f, 0f));
            for (int frame = 0; frame < 50; frame++)
            {
                test.Frame(1);
                highestHips = MathF.Max(highestHips, hero.Position.Y);
                deepestHips = MathF.Max(deepestHips, MathF.Abs(hero.Position.Z));
                foreach (var body in bodies)
                    highestBone = MathF.Max(highestBone, body.Transform.Position.Y);
            }
        }
        _out.WriteLine($"highest hips {highestHips}, highest bone {highestBone}, hips furthest off the plane {deepestHips}; ended at {hero.Position}");
        Assert.True(highestHips < CeilingMiddle, $"the hips rose to {highestHips}");
        Assert.True(highestBone < CeilingTop, $"a bone rose to {highestBone}");
        // The level is 6 units deep; held on the plane, the hips stray a fifth of a unit or so.
        Assert.True(deepestHips < 1f, $"the hips strayed {deepestHips} off the plane");
        // Only to show the run went somewhere: a hero left hanging at the start would pass the rest.
        Assert.True(hero.Position.X > 15f, $"the hero reached only x = {hero.Position.X}");
    }

    [Fact]
    public void Solid_level_geometry_closes_the_course_all_round_with_no_seam_to_slip_through()
    {
        // The floor ended at the far wall's face and the wall at the floor's top, so the two met only along an
        // edge with nothing below the wall: a bone pressed into that corner was pushed out into the empty space
        // there, and the hero fell out of the level. Just past every inner face there must be solid.
        const float Left = -13f, Right = 104f, Bottom = -6f, Top = 16f, Past = 0.3f;
        var test = new GameTestHost();
        SwingCourse.Boot(test);
        test.Frame(1);
        var solids = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var box in test.Host.FindAll<Engine.Physics.BoxVolume>())
        {
            if (box.IsTrigger || box.Owner.GetComponentInParent<Engine.Physics.PhysicsBody>() != null)
                continue;
            var half = box.Size * box.Transform.LossyScale / 2f;
            solids.Add((box.Transform.Position - half, box.Transform.Position + half));
        }
        var open = new List<Vector2>();
        void Check(float x, float y)
        {
            foreach (var (min, max) in solids)
                if (x >= min.X && x <= max.X && y >= min.Y && y <= max.Y && 0f >= min.Z && 0f <= max.Z)
                    return;
            open.Add(new Vector2(x, y));
        }
        for (float x = Left - Past; x <= Right + Past + 1e-3f; x += 0.25f)
        {
            Check(x, Bottom - Past);
            Check(x, Top + Past);
        }
        for (float y = Bottom - Past; y <= Top + Past + 1e-3f; y += 0.25f)
        {
            Check(Left - Past, y);
            Check(Right + Past, y);
        }
        Check(Right + Past, Bottom - Past);
        Assert.Empty(open);
    }
}

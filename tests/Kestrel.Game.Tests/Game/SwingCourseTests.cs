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
}

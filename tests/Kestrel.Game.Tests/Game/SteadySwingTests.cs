using System.Numerics;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

public sealed class SteadySwingTests
{
    [Fact]
    public void Heroes_hanging_and_swinging_on_stuck_webs_allocate_nothing_per_frame()
    {
        var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        test.Frame(2);
        var hero = SwingCourse.MainHero;
        SwingCourse.TapUp(hero.Position + new Vector3(6f, 2f, 0f));
        // Long enough for the physics' contact pools to have grown to what three swaying bodies need.
        test.Frame(1200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(hero.WebShooter!.IsConnected);
        Assert.Equal(0, bytes);
    }
}

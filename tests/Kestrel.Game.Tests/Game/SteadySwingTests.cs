using System.Numerics;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

[Collection(AllocationCounting.Name)]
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
        // Long enough for the physics' contact pools to have grown to what three swaying bodies need: on
        // slack ropes they swing on for a while and keep meeting in new ways well past 20 seconds.
        test.Frame(2400);
        int logged = test.Captured.Messages(Engine.Diagnostics.LogLevel.Info).Count + test.Warnings.Count + test.Errors.Count;
        var frames = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            test.Frame(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
                frames.Add($"frame {i}: {bytes} bytes");
        }
        int loggedAfter = test.Captured.Messages(Engine.Diagnostics.LogLevel.Info).Count + test.Warnings.Count + test.Errors.Count;
        Assert.True(hero.WebShooter!.IsConnected);
        // Now and then, depending on what ran before in the process and on when the runtime swaps in optimised
        // code, a frame or two allocates a few dozen bytes once (nothing is logged); anything per frame shows in
        // hundreds of the 600 frames.
        Assert.True(frames.Count <= 3 && frames.TrueForAll(f => int.Parse(f.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) < 256),
            string.Join("; ", frames) + $"; log lines during the run: {loggedAfter - logged}");
    }
}

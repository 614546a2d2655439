/*
 * Holds layout, pointer handling and hit testing on a crowded screen to zero allocated bytes per
 * frame once warm.
 */
using System.Numerics;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

[Collection(AllocationCounting.Name)]
public class UiCostTests
{
    /// <summary>A screen of 200 elements: 20 panels of 9 children, buttons and texts among them.</summary>
    internal static UiFixture BusyScreen()
    {
        var ui = new UiFixture();
        for (int p = 0; p < 20; p++)
        {
            // Panels are 120 wide but only 60 apart, so neighbours in a row overlap and a point
            // can hit several.
            var panel = ui.Panel($"Panel{p}", 60 * (p % 10), 300 * (p / 10), 120, 280);
            var grid = panel.Owner.AddComponent<UiGrid>();
            grid.CellSize = new Vector2(50, 50);
            for (int c = 0; c < 9; c++)
            {
                var cell = ui.Panel($"Cell{p}.{c}", 0, 0, 10, 10, panel);
                // Cells 0, 3 and 6 become buttons, the other six texts.
                if (c % 3 == 0)
                    cell.Owner.AddComponent<UiButton>();
                else
                    cell.Owner.AddComponent<UiText>().Text = "关卡 " + c;
            }
        }
        return ui;
    }

    [Fact]
    public void Layout_and_hit_testing_allocate_nothing_in_steady_state()
    {
        var ui = BusyScreen();
        var world = ui.World;
        world.Layout();
        // 20 panels and 180 cells, plus the canvas.
        Assert.Equal(201, world.DrawOrder.Count);
        var pointer = ui.T.Host.Pointer;

        void Frame(int i)
        {
            // The point moves each frame, so a release lands elsewhere than its press.
            var at = new Vector2(i * 7 % 1280, i * 13 % 720);
            if (i % 2 == 0) pointer.FeedDown(at); else pointer.FeedUp(at);
            ui.T.Frame();
            world.HitTest(at);
        }

        // An even number of warm-up frames ends on a release, so the measured run starts with no
        // press held.
        for (int i = 0; i < 50; i++)
            Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

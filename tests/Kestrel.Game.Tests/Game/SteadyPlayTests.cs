using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;
using SDKIntegration;

namespace Kestrel.Game.Tests.Game;

[Collection(AllocationCounting.Name)]
public sealed class SteadyPlayTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_running_level_with_a_held_touch_and_the_advertisement_stand_in_allocates_nothing_per_frame()
    {
        _t.Host.AddSystem(new LocalPublisherServices(_t.Host, StandInAdMode.Overlay, new UiAdPresenter(_t.Host)));
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { Heroes = 3 }));
        _t.Boot();
        int holds = 0;
        InputPanel.Instance!.HoldTap += _ => holds++;
        _t.Tap();
        _t.Down(300, 300);
        _t.Run(1.5f);

        int holdsBefore = holds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _t.Frame(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(holds - holdsBefore > 200);
        Assert.Equal(0, allocated);
    }
}

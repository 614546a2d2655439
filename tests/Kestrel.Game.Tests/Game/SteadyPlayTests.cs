/*
 * Measures that a level in full swing allocates no managed memory per frame while a touch is held,
 * an advertisement service runs and a bonus level is on offer. The test installs the services and
 * the saved progress, boots through the lasting scene into the level, warms everything up, and
 * then compares the thread's allocation counter across 300 frames.
 */
using Kestrel.BonusLevel;
using Kestrel.Game.Tests.Progress;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;
using Kestrel.Rewrds;
using SDKIntegration;

namespace Kestrel.Game.Tests.Game;

/// <summary>
/// xUnit runs the test classes of one collection one after another, not side by side.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SteadyPlayTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_running_level_with_a_held_touch_the_advertisement_stand_in_and_an_offered_bonus_level_allocates_nothing_per_frame()
    {
        // The whole start of a level of the game: the lasting reward manager, analytics, the banner and the
        // bonus level offered once the stand-in's advertisement has loaded.
        var services = new LocalPublisherServices(_t.Host, StandInAdMode.Overlay, new UiAdPresenter(_t.Host));
        _t.Host.AddSystem(services);
        PublisherServices.Use(_t.Host, services);
        // Written before Boot, so the saved progress is already there when the game starts.
        _t.Host.Data.WriteAllTextAtomic("Progress.json", "{\"_nextBonesLevel\":1}");
        ProgressObserver.Install(_t.Host);
        // Scene 1 stands for the bonus and boss scenes, so level 1 is the regular scene 2.
        var settings = new GameSettings { BonusLevels = new MinMaxValue(1, 1), BossLevels = new MinMaxValue(1, 1) };
        _t.AddScene(scene =>
        {
            var lasting = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(lasting, ("_gameSettings", settings));
            scene.Add<LevelManager>(lasting, ("_gameSettings", settings));
            scene.Add<RewardManager>(lasting);
        });
        _t.AddScene(scene => scene.Object("Bonus"));
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup { Heroes = 3, Settings = settings });
            var holder = scene.Object("Services");
            scene.Add<LevelResult>(holder);
            scene.Add<BannerInit>(holder);
            OfferRun.StartScreen(scene, startButton: true, bonusButton: true);
        });
        _t.Boot();
        _t.Run(1.5f);
        Assert.Equal(2, _t.Host.Scenes.ActiveIndex);
        Assert.True(_t.Host.FindFirst<BonusLevelButton>()!.Animator!.Enabled);
        Assert.True(services.BannerShown);

        int holds = 0;
        // The handler is created before the measurement, so its own allocation is not counted.
        InputPanel.Instance!.HoldTap += _ => holds++;
        _t.Tap();
        _t.Down(300, 300);
        // Lets allocations that happen once, such as filling caches, take place before the counter
        // is read.
        _t.Run(1.5f);

        int holdsBefore = holds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _t.Frame(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // More than 200 holds in 300 frames prove that the touch was live while measuring, so the
        // zero does not come from an idle level.
        Assert.True(holds - holdsBefore > 200);
        Assert.Equal(0, allocated);
        Assert.Empty(_t.Errors);
    }
}

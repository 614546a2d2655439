/*
 * Plays restart and next level against a six-scene build list, checking the scene that loads, the
 * stored numbers, the progress file and the advert calls. Run sets stored progress and boots,
 * either from scene 0 with a level manager or straight into scene 3 without one. The level
 * manager, the boot object and the built levels share one settings object. Scene changes take
 * effect on the next frame and bring a new controller, so a journal attached earlier hears only
 * the old level.
 */
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;
using SDKIntegration;

namespace Kestrel.Game.Tests.Game;

/// <summary>
/// Restart and next level in a run that started from the first scene: build list 0 boot, 1 bonus,
/// 2 boss, 3 to 5 regular levels.
/// </summary>
public sealed class LevelProgressionTests : IDisposable
{
    private const int BonusScene = 1;
    private const int BossScene = 2;

    private readonly GameTestHost _t = new();
    private readonly RecordingPublisher _publisher = new();
    /// <summary>
    /// One bonus scene and one boss scene leave scenes 3 to 5 as the regular levels. The short
    /// delays let a bonus schedule or an advert threshold be crossed in a single step.
    /// </summary>
    private readonly GameSettings _settings = new()
    {
        BonusLevels = new MinMaxValue(1, 1),
        BossLevels = new MinMaxValue(2, 2),
        BonusLevelsDelay = new MinMaxValue(3, 3),
        BonusLevelTipDelay = 2,
        LevelToShowInterstitioal = 2,
    };

    public LevelProgressionTests() => PublisherServices.Use(_t.Host, _publisher);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A missing key reads as -1, so it cannot be mistaken for stored progress.
    /// </summary>
    private int Stored(string key) => _t.Host.Settings.GetInt(key, -1);

    private string ProgressFile => Path.Combine(_t.DataFolder, "Progress.json");

    private EventJournal Run(int storedLevel, int bossDelay = 0, int storedBosses = 0, bool withLevelManager = true)
    {
        // A boss delay of 0 means no boss levels, so by default stored levels 1, 2 and 3 open
        // scenes 3, 4 and 5.
        _settings.BossLevelDelay = bossDelay;
        _t.AddScene(scene =>
        {
            // The scene is added even when left empty, so the later scenes keep their indexes in
            // both modes.
            if (!withLevelManager)
                return;
            var boot = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(boot, ("_gameSettings", _settings));
            scene.Add<LevelManager>(boot, ("_gameSettings", _settings));
        });
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { BonusLevel = true, Settings = _settings }));
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { BossLevel = true, Settings = _settings }));
        for (int i = 0; i < 3; i++)
            _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { Settings = _settings }));
        // Progress is stored before the boot because the level manager picks its first scene from
        // these values.
        _t.Host.Settings.SetInt(LevelManager.LevelKey, storedLevel);
        _t.Host.Settings.SetInt(LevelManager.BossKey, storedBosses);
        _t.Boot(withLevelManager ? 0 : 3);
        if (withLevelManager)
        {
            ProgressObserver.CreateProgressObserver();
            _t.Frame();
        }
        return Watch();
    }

    private EventJournal Watch() => new EventJournal().Watch(TestLevel.Controller);

    [Fact]
    public void Next_level_stores_the_next_number_loads_its_scene_and_saves_progress_once_however_often_pressed()
    {
        Run(storedLevel: 1);
        Assert.Equal(3, _t.Host.Scenes.ActiveIndex);
        // The file is removed first, so finding it afterwards proves that the button press wrote
        // it.
        File.Delete(ProgressFile);
        TestLevel.Controller.NextLevel();
        // The second press and the restart come before the frame that changes the scene; both must
        // be ignored, or the stored level would pass 2.
        TestLevel.Controller.NextLevel();
        TestLevel.Controller.RestartLevel();
        _t.Frame();
        Assert.Equal(4, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(2, Stored(LevelManager.LevelKey));
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.True(File.Exists(ProgressFile));
    }

    /// <summary>
    /// The threshold is 2 and the number compared is the new one: from level 1 the new level 2 is
    /// not above it, from level 2 the new level 3 is.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void Next_level_shows_an_interstitial_only_once_the_new_level_is_above_the_threshold(int level, bool shown)
    {
        Run(storedLevel: level);
        TestLevel.Controller.NextLevel();
        Assert.Equal(shown ? ["ShowInterstitialAd"] : [], _publisher.Calls);
    }

    [Fact]
    public void Next_level_after_a_bonus_level_keeps_the_level_number_and_moves_the_bonus_schedule_on()
    {
        Run(storedLevel: 3);
        _t.Host.Scenes.Load(BonusScene);
        _t.Frame();
        File.Delete(ProgressFile);
        TestLevel.Controller.NextLevel();
        _t.Frame();
        Assert.Equal(3, Stored(LevelManager.LevelKey));
        Assert.Equal(5, _t.Host.Scenes.ActiveIndex);
        // The bonus was played at level 3, so a delay of 3 puts the next one at 6, and a tip delay
        // of 2 puts its tip at 5.
        Assert.Equal(6, ProgressObserver.Instance!.NextBonusLevel);
        Assert.Equal(5, ProgressObserver.Instance.NextBonusLevelTip);
        Assert.Contains("\"_nextBonesLevel\":6", File.ReadAllText(ProgressFile));
    }

    [Fact]
    public void Next_level_after_a_boss_level_counts_the_boss_and_goes_on_with_the_regular_levels()
    {
        Run(storedLevel: 2, bossDelay: 2);
        Assert.Equal(BossScene, _t.Host.Scenes.ActiveIndex);
        TestLevel.Controller.NextLevel();
        _t.Frame();
        Assert.Equal(1, Stored(LevelManager.BossKey));
        Assert.Equal(3, Stored(LevelManager.LevelKey));
        // At level 3 with one boss beaten, the next regular level is the second, which is scene 4.
        Assert.Equal(4, _t.Host.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, BonusScene)]
    public void Restart_reloads_the_level_or_the_same_bonus_scene_and_announces_it(bool inBonusLevel, int expectedScene)
    {
        var events = Run(storedLevel: 3);
        if (inBonusLevel)
        {
            _t.Host.Scenes.Load(BonusScene);
            _t.Frame();
            // Loading the bonus scene replaced the controller, so the journal from Run would miss
            // this restart.
            events = Watch();
        }
        TestLevel.Controller.RestartLevel();
        _t.Frame();
        Assert.Equal(expectedScene, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(["LevelRestarted"], events.Lines);
        Assert.Equal(3, Stored(LevelManager.LevelKey));
        Assert.Equal(["ShowInterstitialAd"], _publisher.Calls);
    }

    [Fact]
    public void A_level_opened_on_its_own_reloads_itself_for_both_restart_and_next_and_saves_nothing()
    {
        // Stored level 7 would lead elsewhere if it were consulted; without a level manager both
        // buttons reload scene 3 and leave the 7 untouched.
        var events = Run(storedLevel: 7, withLevelManager: false);
        TestLevel.Controller.NextLevel();
        _t.Frame();
        Assert.Equal(3, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(["LevelRestarted"], events.Lines);
        Watch();
        TestLevel.Controller.RestartLevel();
        _t.Frame();
        Assert.Equal(3, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(7, Stored(LevelManager.LevelKey));
        Assert.False(File.Exists(ProgressFile));
        Assert.Empty(_publisher.Calls);
    }

    [Fact]
    public void A_restart_whose_scene_fails_to_build_keeps_the_level_announces_nothing_and_the_next_press_tries_again()
    {
        // The scene's builder runs again on each load and reads this flag, so one scene can load,
        // fail and recover.
        bool broken = false;
        _t.AddScene(scene =>
        {
            if (broken)
                throw new Kestrel.Engine.Core.ContentException("scenes/level.json: object 'Crate': field '_mass': PhysicsBody: must be above 0");
            TestLevel.Build(scene, new LevelSetup { Settings = _settings });
        });
        _t.Boot(0);
        _t.Frame();
        var level = TestLevel.Controller;
        var events = Watch();

        broken = true;
        level.RestartLevel();
        _t.Frame();
        // Next level is pressed after the failed restart to show that the first failure does not
        // block later presses; each press logs its own error, two in all.
        level.NextLevel();
        _t.Frame();

        Assert.Same(level, TestLevel.Controller);
        Assert.Empty(events.Lines);
        Assert.Equal(2, _t.Errors.Count(e => e.Contains("field '_mass'", StringComparison.Ordinal)));

        broken = false;
        level.RestartLevel();
        _t.Frame();

        // A different controller proves that the scene was really rebuilt, and only now does the
        // old one announce the restart.
        Assert.NotSame(level, TestLevel.Controller);
        Assert.Equal(["LevelRestarted"], events.Lines);
    }
}

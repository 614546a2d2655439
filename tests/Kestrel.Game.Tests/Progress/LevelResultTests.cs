/*
 * Checks how a level's start and end are reported, both as log lines and as calls on a recording
 * publisher. The constructor puts the publisher in place before Start builds the scenes, stores
 * level 12 and boots the host. Tests then drive the level by touch, prison break, hero death or
 * restart, and compare the exact list of publisher calls, so a missing, repeated or misordered
 * report fails. One test drives a LevelResultSender directly instead.
 */
using System.Numerics;
using Kestrel.Engine.Diagnostics;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

public sealed class LevelResultTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly RecordingPublisher _publisher = new();

    public LevelResultTests() => PublisherServices.Use(_t.Host, _publisher);

    public void Dispose() => _t.Dispose();

    private List<string> Info => _t.Captured.Messages(LogLevel.Info);

    /// <summary>Level 12 from the first scene (0), its level scenes carrying the analytics; or a level scene on its own.</summary>
    private void Start(bool withLevelManager = true)
    {
        var settings = new GameSettings { BonusLevels = new MinMaxValue(1, 1), BossLevels = new MinMaxValue(1, 1), LevelToShowInterstitioal = 100 };
        if (withLevelManager)
            _t.AddScene(scene => scene.Add<LevelManager>(scene.Object("Lasting"), ("_gameSettings", settings)));
        // With the level manager's scene at index 0 these are scenes 1 and 2, and the settings
        // mark scene 1 as the bonus and boss range. Without it, the first of them is scene 0 and
        // is opened directly by the boot.
        for (int i = 0; i < 2; i++)
        {
            _t.AddScene(scene =>
            {
                TestLevel.Build(scene, new LevelSetup { Settings = settings });
                scene.Add<LevelResult>(scene.Object("Services"));
            });
        }
        // The level number has to be stored before the boot, because the level is loaded during
        // the frames that follow it.
        _t.Host.Settings.SetInt(LevelManager.LevelKey, 12);
        _t.Boot();
        _t.Frame(3);
    }

    /// <summary>
    /// A hit of 100 on the prison is enough to break it, which wins the level.
    /// </summary>
    private static void Break() => TestLevel.Prison(Kestrel.Engine.Core.EngineHost.Current).Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 100f));

    [Fact]
    public void A_win_after_42_and_a_half_seconds_of_real_time_with_a_pause_inside_reports_that_play_time()
    {
        Start();
        bool started = false;
        TestLevel.Controller.LevelStarted += () => started = true;
        _t.Down();
        _t.Frame();
        _t.Up();
        // Stops on the very frame that raises the start event, so no extra frame slips into the
        // measured play time.
        for (int i = 0; i < 60 && !started; i++)
            _t.Frame();
        TestLevel.Controller.SetPauseOn();
        // These 100 paused frames are 25 s and the 70 after them 17.5 s, together the 42.5 s
        // reported. The game clock gains just the 17.5 s plus the short lead-in, hence the limit
        // of 20 below.
        _t.Host.RunFrames(100, 0.25f);
        TestLevel.Controller.SetPauseOff();
        _t.Host.RunFrames(70, 0.25f);
        Break();

        Assert.True(_t.Host.Clock.Time < 20f, "the pause did not hold the game clock");
        Assert.Contains("Level start: 12", Info);
        Assert.Equal("Level end: 12 Result: win Playtime: 42.5", Info.Last(l => l.StartsWith("Level end", StringComparison.Ordinal)));
        Assert.Equal(["ReportLevelStart level_12", "ReportLevelFinish level_12 win"], _publisher.Calls);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    // a restart before the level's end is reported as one; a restart after a failure reports nothing more
    [InlineData(false, "manual_restart")]
    [InlineData(true, "lose")]
    public void A_restart_is_reported_only_when_the_level_had_not_ended(bool failFirst, string result)
    {
        Start();
        _t.Tap();
        // The death ends the level as lost before the restart, so the single finish report is the
        // loss and no manual restart follows it.
        if (failFirst)
            TestLevel.Heroes(_t.Host)[0].Kill();
        TestLevel.Controller.RestartLevel();
        _t.Frame(3);
        // The second touch starts the retry, which is reported as a new start of the same level
        // 12.
        _t.Tap();

        Assert.Equal(["ReportLevelStart level_12", $"ReportLevelFinish level_12 {result}", "ReportLevelStart level_12"], _publisher.Calls);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void An_end_before_any_start_is_still_reported_with_the_time_since_the_game_began()
    {
        Start();
        _t.Host.RunFrames(8, 0.25f);
        // No frame runs between this reading and the defeat, so the reported time must equal it
        // exactly. With no start to subtract, it covers the boot frames as well as the 2 s run
        // here.
        float now = _t.Host.Clock.UnscaledTime;
        TestLevel.Controller.DefeetImmediate();

        Assert.Equal(["Level not started!"], _t.Errors);
        Assert.Contains($"Level end: 12 Result: lose Playtime: {now.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)}", Info);
        Assert.Equal(["ReportLevelFinish level_12 lose"], _publisher.Calls);
    }

    [Fact]
    public void A_second_start_or_end_is_an_error_and_is_not_reported_again()
    {
        Start();
        // The level is never touched, so the scene's own component has reported nothing and the
        // calls recorded below come from this sender. The late loss must not replace the win.
        var sender = new LevelResultSender(_t.Host);
        sender.SendStartLevel();
        sender.SendStartLevel();
        sender.SendFinishLevel(LevelFinishedResult.win);
        sender.SendFinishLevel(LevelFinishedResult.lose);

        Assert.Equal(["Level alredy started!", "Level alredy finishd!"], _t.Errors);
        Assert.Equal(["ReportLevelStart level_12", "ReportLevelFinish level_12 win"], _publisher.Calls);
        Assert.True(sender.IsFinishd);
        Assert.Equal(12, sender.LevelId);
    }

    [Fact]
    public void A_scene_started_on_its_own_says_so_and_reports_nothing()
    {
        Start(withLevelManager: false);
        _t.Tap();
        // The level is really started and won here, so the empty call list shows that both reports
        // were held back.
        Break();

        Assert.Contains("Level started without LevelManager, game data will not be sent.", Info);
        Assert.Empty(_publisher.Calls);
    }
}

/*
 * Drives the level controller through built test levels and compares the exact sequence of events
 * it announces. Start builds the scene, boots it, attaches a journal and runs a frame; the tests
 * then tap, kill units, break the prison or pause. Clock checks accompany several endings because
 * finishing a level also restores its default time scale. The order of calls matters throughout,
 * since deaths and wins before the first touch are treated differently from later ones.
 */
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;
using System.Numerics;

namespace Kestrel.Game.Tests.Game;

public sealed class LevelControllerTests : IDisposable
{
    private readonly GameTestHost _t = new();
    /// <summary>
    /// Start replaces this journal with one that watches the booted level's controller, so it must
    /// run before the events are read.
    /// </summary>
    private EventJournal _events = new();

    public void Dispose() => _t.Dispose();

    private void Start(LevelSetup setup)
    {
        _t.AddScene(scene => TestLevel.Build(scene, setup));
        _t.Boot();
        // Watching begins after the boot, when a controller exists, and before the first frame, so
        // announcements from that frame are recorded.
        _events = new EventJournal().Watch(TestLevel.Controller);
        _t.Frame();
    }

    /// <summary>
    /// One hit of 100 is enough to break the prison in these levels; position, direction and source
    /// play no part.
    /// </summary>
    private static void Break(Kestrel.Traps.Prison prison) => prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 100f));

    [Fact]
    public void A_tap_starts_the_level_once()
    {
        Start(new LevelSetup());
        _t.Tap();
        _t.Tap();
        Assert.Equal(["LevelStarted"], _events.Lines);
    }

    [Fact]
    public void A_hold_starts_the_level_on_its_first_hold_event_two_tenths_in()
    {
        Start(new LevelSetup());
        _t.Down();
        // 0.15 s stays short of the first hold event; the next 0.1 s brings the total to 0.25 s
        // and passes it. Holding longer and releasing must not start the level again.
        _t.Run(0.15f);
        Assert.Empty(_events.Lines);
        _t.Run(0.1f);
        Assert.Equal(["LevelStarted"], _events.Lines);
        _t.Run(0.5f);
        _t.Up();
        _t.Frame(3);
        Assert.Equal(["LevelStarted"], _events.Lines);
    }

    [Fact]
    public void The_second_of_two_heroes_to_die_fails_the_level_once_at_normal_speed()
    {
        Start(new LevelSetup { Heroes = 2, DefaultTimeScale = 0.8f });
        _t.Tap();
        var heroes = TestLevel.Heroes(_t.Host);
        heroes[0].Kill();
        Assert.Equal(["LevelStarted"], _events.Lines);
        // The clock is slowed first so that the return to 0.8 can be seen; otherwise the final
        // check would pass without any reset.
        _t.Host.Clock.TimeScale = 0.25f;
        heroes[1].Kill();
        Assert.Equal(["LevelStarted", "LevelFeild"], _events.Lines);
        Assert.Equal(0.8f, _t.Host.Clock.TimeScale);
        Assert.True(TestLevel.Controller.LevelIsFinished);
    }

    /// <summary>
    /// Deaths before the start are held back: nothing is announced until the tap, which then starts
    /// and fails the level at once. The second tap adds nothing.
    /// </summary>
    [Fact]
    public void Heroes_killed_before_the_first_touch_fail_the_level_when_it_starts()
    {
        Start(new LevelSetup { Heroes = 2 });
        foreach (var hero in TestLevel.Heroes(_t.Host))
            hero.Kill();
        _t.Frame();
        Assert.Empty(_events.Lines);
        _t.Tap();
        _t.Tap();
        Assert.Equal(["LevelStarted", "LevelFeild"], _events.Lines);
    }

    /// <summary>
    /// With zero heroes, "all heroes dead" holds trivially at the start, and it must not count as a
    /// loss.
    /// </summary>
    [Fact]
    public void A_level_without_heroes_is_never_lost_by_the_first_touch()
    {
        Start(new LevelSetup { Heroes = 0 });
        _t.Tap();
        Assert.Equal(["LevelStarted"], _events.Lines);
    }

    [Fact]
    public void The_third_boss_death_wins_a_boss_level()
    {
        Start(new LevelSetup { BossLevel = true, Bosses = 3, DefaultTimeScale = 0.5f });
        _t.Tap();
        var bosses = TestLevel.Bosses(_t.Host);
        // The bosses die in the order 0, 2, 1, so the win depends on how many are dead and not on
        // the last in the list.
        bosses[0].Kill();
        bosses[2].Kill();
        Assert.Equal(["LevelStarted"], _events.Lines);
        _t.Host.Clock.TimeScale = 0.1f;
        bosses[1].Kill();
        Assert.Equal(["LevelStarted", "LevelWin"], _events.Lines);
        Assert.Equal(0.5f, _t.Host.Clock.TimeScale);
    }

    [Fact]
    public void Bosses_are_watched_only_in_a_boss_level()
    {
        Start(new LevelSetup { BossLevel = false, Bosses = 1 });
        TestLevel.Bosses(_t.Host)[0].Kill();
        Assert.Empty(_events.Lines);
    }

    [Fact]
    public void Nothing_is_announced_after_the_level_is_lost()
    {
        Start(new LevelSetup { BossLevel = true, Bosses = 2 });
        _t.Tap();
        TestLevel.Heroes(_t.Host)[0].Kill();
        foreach (var boss in TestLevel.Bosses(_t.Host))
            boss.Kill();
        Break(TestLevel.Prison(_t.Host));
        // Giving up after the end is refused with a logged error and no event, whereas the later
        // boss deaths and the broken prison are ignored silently.
        TestLevel.Controller.DefeetImmediate();
        Assert.Equal(["LevelStarted", "LevelFeild"], _events.Lines);
        Assert.Equal(["Level alredy finished"], _t.Errors);
    }

    /// <summary>
    /// The win stands although the level never started: the tap then gives no LevelStarted and the
    /// hero's death no failure.
    /// </summary>
    [Fact]
    public void A_win_before_the_first_touch_is_final()
    {
        Start(new LevelSetup());
        Break(TestLevel.Prison(_t.Host));
        _t.Tap();
        TestLevel.Heroes(_t.Host)[0].Kill();
        Assert.Equal(["LevelWin"], _events.Lines);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Breaking_the_prison_wins_and_turns_the_camera_to_the_girl_when_there_is_one(bool girl, bool camera)
    {
        Start(new LevelSetup { Girl = girl, Camera = camera });
        _t.Tap();
        Break(TestLevel.Prison(_t.Host));
        Assert.Equal(["LevelStarted", "LevelWin"], _events.Lines);
        var registry = GeneralObjects.Instance!;
        // Three outcomes: with both present the camera targets the girl, without a girl its target
        // stays null, and without a camera only the events are checked.
        if (girl && camera)
            Assert.Same(registry.FinishGirl!.CameraTransform, registry.CameraController!.TargetTransform);
        else if (camera)
            Assert.Null(registry.CameraController!.TargetTransform);
    }

    [Fact]
    public void Giving_up_resumes_the_clock_then_fails_the_level()
    {
        Start(new LevelSetup { DefaultTimeScale = 0.9f });
        TestLevel.Controller.SetPauseOn();
        // Clearing drops the pause's own event, so the list shows just what giving up announces:
        // the resume first, then the failure.
        _events.Clear();
        TestLevel.Controller.DefeetImmediate();
        Assert.Equal(["PauseOff", "LevelFeild"], _events.Lines);
        Assert.Equal(0.9f, _t.Host.Clock.TimeScale);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Pause_stops_the_clock_before_it_returns_and_resume_restores_the_default_at_once()
    {
        Start(new LevelSetup { DefaultTimeScale = 1f });
        var clock = _t.Host.Clock;
        TestLevel.Controller.SetPauseOn();
        Assert.Equal(0f, clock.TimeScale);
        Assert.Equal(0.01f, clock.FixedStep);
        // Frames go on while the time scale is 0, and none of them may set the clock running
        // again.
        _t.Frame(3);
        Assert.Equal(0f, clock.TimeScale);
        TestLevel.Controller.SetPauseOff();
        Assert.Equal(1f, clock.TimeScale);
        // The level's own step comes back with the time scale; a pause must not halve per-step forces for good.
        Assert.Equal(0.02f, clock.FixedStep);
        Assert.Equal(["PauseOn", "PauseOff"], _events.Lines);
    }

    [Fact]
    public void A_destroyed_level_controller_hears_no_more_deaths_and_withdraws_its_instance()
    {
        Start(new LevelSetup { Heroes = 1, BossLevel = true, Bosses = 1 });
        _t.Tap();
        var hero = TestLevel.Heroes(_t.Host)[0];
        var boss = TestLevel.Bosses(_t.Host)[0];
        var prison = TestLevel.Prison(_t.Host);
        var panel = InputPanel.Instance!;
        // The units, prison and panel are fetched beforehand because they outlive the controller;
        // their later deaths must reach no listener that still announces. The input panel keeps
        // its instance.
        GameController.Instance!.Owner.Destroy();
        _t.Frame();
        Assert.Null(GameController.Instance);
        hero.Kill();
        boss.Kill();
        Break(prison);
        Assert.Equal(["LevelStarted"], _events.Lines);
        Assert.Same(panel, InputPanel.Instance);
    }

    [Fact]
    public void A_second_game_controller_stops_the_scene_from_publishing_one()
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            var extra = scene.Object("Second game");
            scene.Add<GameController>(extra);
            scene.Add<LevelController>(extra);
        });
        _t.Boot();
        // With two controllers neither is published, and the error is logged exactly twice.
        Assert.Null(GameController.Instance);
        Assert.Equal(2, _t.Errors.FindAll(e => e.Contains("There are more then 1 GameControllers on the Scene!")).Count);
    }
}

/*
 * Feeds simulated touches to InputPanel and checks which events it raises, when, and with what
 * data. Start builds a level, boots the host and attaches an EventJournal to the published panel;
 * a test then presses, moves or releases the pointer, advances the clock and reads the journal's
 * lines and input data. A touch is undecided for about 0.2 s: released before that it becomes a
 * tap, kept longer it becomes a hold. Tests that need another scene repeat Start's steps by hand,
 * in the same order.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Input;

public sealed class InputPanelTests : IDisposable
{
    private readonly GameTestHost _t = new();
    /// <summary>
    /// Start replaces this with a journal that watches the panel. This first one watches nothing,
    /// so a test that skips Start must not expect lines in it.
    /// </summary>
    private EventJournal _events = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The order matters: the scene must be added before Boot, and InputPanel.Instance is read only
    /// after Boot. The closing frame runs before the test sends its first touch.
    /// </summary>
    private void Start(LevelSetup? setup = null)
    {
        _t.AddScene(scene => TestLevel.Build(scene, setup ?? new LevelSetup()));
        _t.Boot();
        _events = new EventJournal().Watch(InputPanel.Instance!);
        _t.Frame();
    }

    [Fact]
    public void A_short_tap_gives_tap_then_tap_up_with_the_same_data_when_the_decision_falls()
    {
        Start();
        _t.Down(10, 20);
        _t.Frame();
        _t.Host.Pointer.FeedMove(new(30, 40));
        _t.Up(50, 60);
        // Still short of the 0.2 s decision, so nothing may be raised although the finger is
        // already up. The next 0.1 s crosses it, and both events come together.
        _t.Run(0.15f);
        Assert.Empty(_events.Lines);
        _t.Run(0.1f);
        Assert.Equal(["Tap", "TapUp"], _events.Lines);
        Assert.Equal(_events.InputData[0].Point, _events.InputData[1].Point);
        // X and Y are those of the release at (50, 60), not of the press at (10, 20) or the move
        // to (30, 40).
        Assert.Equal(new System.Numerics.Vector3(50, 60, 2), _events.InputData[0].Point);
        Assert.Null(_events.InputData[0].Collider);
    }

    [Fact]
    public void A_one_second_hold_gives_a_hold_event_per_physics_step_from_two_tenths_on_and_one_tap_up()
    {
        Start();
        _t.Down();
        _t.Run(1f);
        _t.Up(300, 200);
        _t.Frame(2);
        int holds = _events.Count("HoldTap");
        // A 1 s hold less the first 0.2 s leaves 0.8 s; at one event per 0.02 s step that is about
        // 40. The range allows for a step more or less at either end.
        Assert.InRange(holds, 39, 42);
        Assert.Equal(0, _events.Count("Tap"));
        Assert.Equal("TapUp", _events.Lines[^1]);
        Assert.Equal(1, _events.Count("TapUp"));
        Assert.Equal(300, _events.InputData[^1].Point.X);
    }

    [Fact]
    public void Each_hold_event_carries_where_the_pointer_is_at_that_step()
    {
        Start();
        _t.Down(0, 0);
        _t.Run(0.3f);
        // The finger moves without lifting. The two frames that follow let a step pick up the new
        // place, so the first event keeps X = 0 while the last has X = 500.
        _t.Host.Pointer.FeedMove(new(500, 100));
        _t.Frame(2);
        Assert.Equal(0, _events.InputData[0].Point.X);
        Assert.Equal(500, _events.InputData[^1].Point.X);
    }

    [Fact]
    public void A_second_touch_down_during_a_hold_drops_the_first_without_a_tap_up()
    {
        Start();
        _t.Down();
        _t.Run(0.5f);
        int holdsBefore = _events.Count("HoldTap");
        // Release and new press arrive with no frame between them, so the panel meets both at
        // once.
        _t.Up();
        _t.Down();
        _t.Frame();
        // Cleared after the frame that takes the new touch, so the lines checked below come from
        // the second touch. It has its own 0.2 s to wait: silent for 0.15 s, then only HoldTap.
        _events.Clear();
        _t.Run(0.15f);
        Assert.Empty(_events.Lines);
        // Makes sure the first touch had really become a hold before it was replaced.
        Assert.True(holdsBefore > 0);
        _t.Run(0.1f);
        Assert.Equal("HoldTap", Assert.Single(_events.Lines.Distinct()));
    }

    [Fact]
    public void A_touch_while_paused_waits_for_the_game_to_resume()
    {
        Start();
        // With the time scale at 0, two seconds of running do not bring the decision nearer: the
        // delay counts in game time. Once the scale is 1 again, 0.25 s is enough.
        _t.Host.Clock.TimeScale = 0f;
        _t.Down();
        _t.Frame();
        _t.Up();
        _t.Run(2f);
        Assert.Empty(_events.Lines);
        _t.Host.Clock.TimeScale = 1f;
        _t.Run(0.25f);
        Assert.Equal(["Tap", "TapUp"], _events.Lines);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fail")]
    public void The_panel_switches_itself_off_when_the_level_ends_even_during_a_hold(string ending)
    {
        Start();
        // This first tap starts the level; the press after it is held for 0.3 s, past the
        // decision, so the level ends while a hold is under way.
        _t.Tap();
        _t.Down();
        _t.Run(0.3f);
        if (ending == "win")
            TestLevel.Prison(_t.Host).Hit(new Kestrel.HitSystem.HitData(default, default, null, 100f));
        else
            TestLevel.Controller.DefeetImmediate();
        // Drops the events raised before the end. What is checked is that the rest of the hold,
        // its release and a new tap add nothing.
        _events.Clear();
        _t.Run(0.5f);
        _t.Up();
        _t.Frame(2);
        _t.Tap();
        Assert.Empty(_events.Lines);
        Assert.False(InputPanel.Instance!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_touch_after_every_hero_died_still_lies_on_the_heroes_plane_and_starts_the_level()
    {
        Start(new LevelSetup { HeroZ = -4f });
        var journal = new EventJournal().Watch(TestLevel.Controller);
        TestLevel.Heroes(_t.Host)[0].Kill();
        _t.Tap();
        Assert.Equal(-4f, _events.InputData[0].Point.Z);
        // The hero died before the touch, yet the failure is reported only after the level has
        // started, so the order of the two lines matters.
        Assert.Equal(["LevelStarted", "LevelFeild"], journal.Lines);
    }

    [Fact]
    public void A_level_with_no_hero_at_all_still_starts_on_a_touch_at_depth_zero()
    {
        Start(new LevelSetup { Heroes = 0 });
        var journal = new EventJournal().Watch(TestLevel.Controller);
        _t.Tap();
        // A level with no heroes must not count as lost: LevelStarted stands alone, with no
        // LevelFeild after it.
        Assert.Equal(["LevelStarted"], journal.Lines);
        Assert.Equal(0f, _events.InputData[0].Point.Z);
    }

    [Fact]
    public void Touches_that_begin_under_a_blocking_overlay_are_not_game_input()
    {
        // Added to the host before Start boots it, and already blocking. Clearing the flag later
        // lets the second tap through without rebuilding the scene.
        var blocker = new Blocker { BlocksGameInput = true };
        _t.Host.AddSystem(blocker);
        Start();
        _t.Tap();
        Assert.Empty(_events.Lines);
        blocker.BlocksGameInput = false;
        _t.Tap();
        Assert.Equal(["Tap", "TapUp"], _events.Lines);
    }

    [Fact]
    public void An_interface_element_drawn_over_the_panel_takes_the_touches_that_land_on_it()
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            var canvas = scene.Object("HUD");
            scene.Add<UiCanvas>(canvas).SortOrder = 1;
            var button = scene.Object("Pause button", parent: canvas.Transform);
            var rect = scene.Add<UiRect>(button);
            // Anchors and pivot at zero put the 200 by 200 button in the corner at the origin, so
            // (100, 100) lies on it and (600, 400) falls through to the panel below.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(200, 200);
            scene.Add<UiImage>(button);
        });
        _t.Boot();
        _events = new EventJournal().Watch(InputPanel.Instance!);
        _t.Frame();
        _t.Tap(100, 100);
        Assert.Empty(_events.Lines);
        _t.Tap(600, 400);
        Assert.Equal(["Tap", "TapUp"], _events.Lines);
    }

    [Fact]
    public void A_second_panel_in_the_scene_means_neither_is_published()
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            TestLevel.InputSurface(scene, "Second input");
        });
        // Start is not used here because it needs a published panel to watch, and with two of them
        // Instance stays null. The error is logged twice.
        _t.Boot();
        Assert.Null(InputPanel.Instance);
        Assert.Equal(["There are two InputPanels on the Scene!", "There are two InputPanels on the Scene!"], _t.Errors);
    }

    /// <summary>
    /// The engine learns through IInputBlocker whether game input is blocked; the settable flag
    /// lets a test change the answer between touches.
    /// </summary>
    private sealed class Blocker : IEngineSystem, IInputBlocker
    {
        public bool BlocksGameInput { get; set; }
    }
}

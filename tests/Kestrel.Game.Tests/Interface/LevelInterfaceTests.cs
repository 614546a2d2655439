/*
 * Checks how the level screen's elements react together to the first touch, pausing, kills, the
 * end of the level, the vibration switch and Escape. Start builds a level, four enemies and the
 * elements on one canvas, then boots. Tests act through taps, Press and KillEnemy, and read the
 * outcome from State, Count, texts and sprites. One GameSettings object is shared by the level,
 * the settings component and the level manager, so a change made by a button can be read from
 * _settings.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Progress;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Interface;

/// <summary>
/// A level with three enemies and the level screen's elements on one canvas, each with the appear machine
/// where the level builds it so: the kill counter and the pause button sleep until the first touch.
/// </summary>
public sealed class LevelInterfaceTests : IDisposable
{
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));
    private static readonly Sprite Lose = new("sprites/finish-lose.png");
    private static readonly Sprite Win = new("sprites/finish-win.png");
    private static readonly Sprite On = new("sprites/vibrate.png");
    private static readonly Sprite Off = new("sprites/no-vibrate.png");

    private readonly GameTestHost _t = new();
    private readonly GameSettings _settings = new();

    public void Dispose() => _t.Dispose();

    private static AnimationGraphAsset Appear => Library.Value.Graph("animation/ui/appear.graph.json");

    /// <summary>
    /// The two flags leave out the settings component or add the level manager, for tests about a
    /// missing one. A caller that passes its own setup must put _settings into it, since only the
    /// default setup does so here.
    /// </summary>
    private void Start(LevelSetup? setup = null, bool settings = true, bool levelManager = false)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, setup ?? new LevelSetup { Settings = _settings });
            if (settings)
                scene.Add<GameSettingsBeahviour>(scene.Object("Settings"), ("_gameSettings", _settings));
            if (levelManager)
                scene.Add<LevelManager>(scene.Object("Levels"), ("_gameSettings", _settings), ("_level", 0));
            // Four enemies with 1 health each: three to be killed during the level and a fourth
            // after it has ended.
            for (int i = 0; i < 4; i++)
                scene.Add<StrongEnemy>(scene.Object($"Enemy {i + 1}", position: new Vector3(10 + i, 0, 2)), ("_maxHealh", 1f));
            var canvas = scene.Object("Interface");
            scene.Add<UiCanvas>(canvas).SortOrder = 10;

            var kills = Element(scene, canvas, "KillCounter", active: false, enabledMachine: true);
            var count = Text(scene, kills, "Count", "x0");
            var counter = scene.Add<KillCounter>(kills, ("_textCounter", count));
            var pause = OfferRun.MakeButton(scene, canvas, "PauseButton", new Vector2(560, 280), "");
            // Put to sleep before its machine and PauseButton are added, so neither starts until
            // the element is woken.
            pause.SetActive(false);
            scene.Add<AnimationStateMachine>(pause).Graph = Appear;
            var pauseButton = scene.Add<PauseButton>(pause);
            // Holds the sleeping elements to wake at the first touch. It sits on an active object
            // of its own, because sleeping ones could not react for themselves.
            scene.Add<Kestrel.Interface.Interface>(scene.Object("Hud", parent: canvas.Transform), ("_activateElements", new InterfaceElement[] { counter, pauseButton }));

            // Unlike the counter, the panel is awake but unseen: its alpha is 0 and its machine is
            // disabled until the panel is to appear.
            var panel = Element(scene, canvas, "PausePanel", active: true, enabledMachine: false);
            scene.Add<PausePanel>(panel);
            scene.Add<ResumeButton>(OfferRun.MakeButton(scene, panel, "ResumeButton", new Vector2(0, 0), "继续"));
            scene.Add<HomeButton>(OfferRun.MakeButton(scene, panel, "HomeButton", new Vector2(0, -120), "放弃"));

            var vibrate = OfferRun.MakeButton(scene, canvas, "VibrateButton", new Vector2(-560, -280), "");
            scene.Add<AnimationStateMachine>(vibrate).Graph = Appear;
            var switcher = scene.Add<VibrateButton>(vibrate, ("_vibrateImage", vibrate.GetComponent<UiImage>()), ("_vibrate", On), ("_noVibrate", Off));
            // The switch does its work through the button's list of actions, so it has to be added
            // there; without this line a press would not reach SetVibration.
            vibrate.GetComponent<CustomButton>()!.OnPress.Add(switcher.SetVibration);

            var background = Element(scene, canvas, "FinishBackground", active: true, enabledMachine: false);
            var finish = Element(scene, canvas, "FinishPanel", active: true, enabledMachine: false);
            // Must stay the first child of the finish panel, because a test finds the rays by that
            // position. They start switched off, so finding them on proves that the panel did it.
            var rays = scene.Object("Rays", parent: finish.Transform);
            rays.SetActive(false);
            var plate = scene.Object("Plate", parent: finish.Transform);
            scene.Add<UiRect>(plate);
            // Starts with the picture for a win, so a lost level has to swap it for Lose while a
            // won one can leave it.
            scene.Add<UiImage>(plate).Sprite = Win;
            scene.Add<FinishPanel>(finish, ("_loseTextSprite", Lose), ("_finishImage", plate.GetComponent<UiImage>()), ("_rays", rays),
                ("_background", background.GetComponent<AnimationStateMachine>()));
            var title = Element(scene, canvas, "FinishText", active: true, enabledMachine: false);
            scene.Add<UiText>(title);
            scene.Add<FinishText>(title);

            var level = scene.Object("LevelNumber", parent: canvas.Transform);
            scene.Add<UiRect>(level);
            var levelText = scene.Add<UiText>(level);
            // The text that stays when LevelNumber writes nothing; the tests tell the two cases
            // apart by it.
            levelText.Text = "首领";
            scene.Add<LevelNumber>(level, ("_text", levelText));
        });
        _t.Boot();
        _t.Frame(2);
    }

    /// <summary>
    /// An enabled machine goes with alpha 1 and a disabled one with alpha 0, so an element whose
    /// machine is off starts out invisible. The active state is set last, once the parts are in
    /// place.
    /// </summary>
    private static SceneObject Element(SceneBuilder scene, SceneObject canvas, string name, bool active, bool enabledMachine)
    {
        var element = scene.Object(name, parent: canvas.Transform);
        scene.Add<UiRect>(element).Alpha = enabledMachine ? 1f : 0f;
        var machine = scene.Add<AnimationStateMachine>(element);
        machine.Graph = Appear;
        machine.Enabled = enabledMachine;
        element.SetActive(active);
        return element;
    }

    private static UiText Text(SceneBuilder scene, SceneObject parent, string name, string text)
    {
        var child = scene.Object(name, parent: parent.Transform);
        scene.Add<UiRect>(child);
        var ui = scene.Add<UiText>(child);
        ui.Text = text;
        return ui;
    }

    private SceneObject Named(string name) => _t.Host.FindByName(name)!;

    /// <summary>Where an element's machine stands ("Show", "Shown", "Hide"), or "off" while it is disabled or its object asleep.</summary>
    private string State(string name)
    {
        var owner = _t.Host.FindByName(name);
        // A missing object or one without a machine also reads as "off", so a mistyped name does
        // not fail by itself.
        if (owner?.GetComponent<AnimationStateMachine>() is not { IsActiveAndEnabled: true } machine)
            return "off";
        var path = machine.GetCurrentState(0).FullPath;
        // Keeps what follows the first dot of the path, or the whole path if it has none. "Shown"
        // is reported as "Show", so a test need not care whether the appearing has finished.
        return path[(path.IndexOf('.') + 1)..] == "Shown" ? "Show" : path[(path.IndexOf('.') + 1)..];
    }

    /// <summary>
    /// Presses the button directly and not through the pointer, so it works wherever the button
    /// lies. The 20 frames give the machines time to change state.
    /// </summary>
    private void Press(string name)
    {
        Named(name).GetComponent<CustomButton>()!.Press();
        _t.Frame(20);
    }

    private void KillEnemy(int number) => ((Unit)Named($"Enemy {number}").GetComponent<StrongEnemy>()!).Kill();

    private string Count => Named("Count").GetComponent<UiText>()!.Text;

    [Fact]
    public void The_first_touch_wakes_the_counter_and_pause_button_and_sends_the_vibration_switch_away()
    {
        Start();
        // Before the first touch the vibration switch is the one of the three that shows; the
        // touch reverses this.
        Assert.Equal(("off", "off", "Show"), (State("KillCounter"), State("PauseButton"), State("VibrateButton")));
        _t.Tap();
        _t.Frame(20);
        Assert.Equal(("Show", "Show", "Hide"), (State("KillCounter"), State("PauseButton"), State("VibrateButton")));
    }

    [Fact]
    public void Pausing_and_resuming_twice_leaves_the_pause_button_shown_and_the_panel_hidden()
    {
        Start();
        _t.Tap();
        var seen = new List<string>();
        // The second round starts from what the first left behind, so a state that is not fully
        // put back shows up as a difference.
        for (int round = 0; round < 2; round++)
        {
            Press("PauseButton");
            seen.Add($"paused: pause {State("PauseButton")}, panel {State("PausePanel")}, counter {State("KillCounter")}, vibrate {State("VibrateButton")}");
            Press("ResumeButton");
            seen.Add($"resumed: pause {State("PauseButton")}, panel {State("PausePanel")}, counter {State("KillCounter")}, vibrate {State("VibrateButton")}");
        }
        // The vibration switch comes with the pause and goes with the resume, opposite to the
        // pause button and the counter.
        string paused = "paused: pause Hide, panel Show, counter Hide, vibrate Show";
        string resumed = "resumed: pause Show, panel Hide, counter Show, vibrate Hide";
        Assert.Equal([paused, resumed, paused, resumed], seen);
    }

    [Theory]
    // how the level ends: the home button (a failure) or the prison broken (a win)
    [InlineData(false, "失败！")]
    [InlineData(true, "通关！")]
    public void Three_kills_show_x3_and_kills_after_the_end_do_not_count_and_the_end_shows_its_title_and_picture(bool win, string title)
    {
        Start();
        _t.Tap();
        _t.Frame(20);
        for (int i = 1; i <= 3; i++)
            KillEnemy(i);
        Assert.Equal("x3", Count);
        if (win)
            TestLevel.Prison(_t.Host).Hit(new HitData(default, default, null, 100f));
        else
            Press("HomeButton");
        // The level is over by now, so this fourth death must leave the counter at x3.
        KillEnemy(4);
        _t.Frame(20);

        Assert.Equal("x3", Count);
        Assert.Equal("Hide", State("KillCounter"));
        Assert.Equal("Hide", State("PauseButton"));
        Assert.Equal(title, Named("FinishText").GetComponent<UiText>()!.Text);
        Assert.Equal(("Show", "Show", "Show"), (State("FinishText"), State("FinishPanel"), State("FinishBackground")));
        // The first child is the rays object, which was built switched off.
        Assert.True(Named("FinishPanel").Transform.GetChild(0).Owner.ActiveSelf, "the rays are on");
        Assert.Same(win ? Win : Lose, Named("Plate").GetComponent<UiImage>()!.Sprite);
    }

    /// <summary>
    /// A boss level, a bonus level or a missing selector each keeps the text set at building. In
    /// the last row the level manager's _level is 0 and the text says 1, so the shown number is one
    /// higher.
    /// </summary>
    [Theory]
    // boss level, bonus level, level selector present: the level number's text
    [InlineData(true, false, true, "首领")]
    [InlineData(false, true, true, "首领")]
    [InlineData(false, false, false, "首领")]
    [InlineData(false, false, true, "关卡1")]
    public void The_level_number_is_written_only_for_a_regular_level_reached_through_the_selector(bool boss, bool bonus, bool selector, string text)
    {
        Start(new LevelSetup { Settings = _settings, BossLevel = boss, BonusLevel = bonus }, levelManager: selector);
        Assert.Equal(text, Named("LevelNumber").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_vibration_switch_flips_the_flag_shows_its_picture_and_writes_the_progress_file()
    {
        Start();
        Assert.Same(On, Named("VibrateButton").GetComponent<UiImage>()!.Sprite);
        // The file is read after each press, so the progress must be written by the press itself
        // and not only on leaving.
        var file = Path.Combine(_t.DataFolder, "Progress.json");
        var seen = new List<(bool, Sprite?, bool)>();
        for (int i = 0; i < 2; i++)
        {
            Press("VibrateButton");
            // The search needs the exact text with no space after the colon. Vibration starts on,
            // so the first press gives false, Off and no match, and the second brings all three
            // back.
            seen.Add((_settings.Vibrate, Named("VibrateButton").GetComponent<UiImage>()!.Sprite, File.ReadAllText(file).Contains("\"Vibrate\":true", StringComparison.Ordinal)));
        }
        Assert.Equal([(false, Off, false), (true, On, true)], seen);
    }

    [Theory]
    // where the level stands when Escape comes, and which button it presses
    [InlineData("before the first touch", "")]
    [InlineData("running", "PauseButton")]
    [InlineData("paused", "ResumeButton")]
    [InlineData("paused and resumed", "PauseButton")]
    [InlineData("given up", "")]
    public void Escape_presses_the_pause_button_while_it_is_shown_and_the_resume_button_while_paused(string moment, string pressed)
    {
        Start();
        if (moment != "before the first touch")
            _t.Tap();
        // Also true for "paused and resumed", which has to pause before it can resume.
        if (moment.StartsWith("paused", StringComparison.Ordinal))
            Press("PauseButton");
        if (moment == "paused and resumed")
            Press("ResumeButton");
        if (moment == "given up")
            Press("HomeButton");
        var presses = new List<string>();
        var ui = UiWorld.Of(_t.Host);
        // Subscribed only after the presses that set up the moment, so the list holds just what
        // Escape causes.
        ui.ButtonPressed += button => presses.Add(button.Owner.Name);

        // Feeds the back key, which Escape stands for here; the frame after it lets the interface
        // act on it.
        ui.FeedBack();
        _t.Frame();

        // An empty name means that no button may be pressed: before the first touch the pause
        // button is still asleep, and after giving up it is hidden.
        Assert.Equal(pressed == "" ? [] : [pressed], presses);
    }

    [Fact]
    public void Without_the_settings_component_the_vibration_switch_changes_nothing()
    {
        Start(settings: false);
        var image = Named("VibrateButton").GetComponent<UiImage>()!;
        // Compared with whatever picture the button had before, since without settings there is no
        // flag to choose On or Off by.
        var before = image.Sprite;
        Press("VibrateButton");
        Assert.Same(before, image.Sprite);
        // Without the settings component the press must not create a progress file either.
        Assert.False(File.Exists(Path.Combine(_t.DataFolder, "Progress.json")));
    }
}

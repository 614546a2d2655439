/*
 * Checks how a level's list of goals steers the goal arrow: which goal it points at, how passing
 * one moves it on, and when and where the arrow is drawn. Start builds the scene, boots it,
 * subscribes to the arrow and runs one frame, so it has to come before TheArrow is used. The tests
 * then pass goals through a button, a hit on the prison, BossGoal.Kill or a direct Passed call,
 * and compare the sequence's Goals, the arrow's target and the names gathered in _arrow. Goals
 * reads from the bottom up, so the current goal is its last entry.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.Game.Tests.Traps;
using Kestrel.HitSystem;
using Navigation;

namespace Kestrel.Game.Tests.Game;

/// <summary>A boss's goal: passed when the test says it was killed.</summary>
internal sealed class BossGoal : Component, ISequenceElement
{
    /// <summary>
    /// Null until Init hands over an observer; up to then Kill does nothing.
    /// </summary>
    private ISequenceObserver? _observer;

    public void Init(ISequenceObserver observer) => _observer = observer;

    public Transform GetTransfrom() => Transform;

    /// <summary>
    /// Passes itself as the argument, so the observer can tell which of several bosses fell.
    /// </summary>
    public void Kill() => _observer?.Passed(this);
}

public sealed class LevelSequenceTests : IDisposable
{
    private readonly GameTestHost _t = new();
    /// <summary>
    /// The owner names of the arrow's targets, in the order they were set, with "none" for a null
    /// target.
    /// </summary>
    private readonly List<string> _arrow = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A level with the goal arrow on a screen-space canvas; extra objects come from <paramref name="more"/>.</summary>
    private void Start(LevelSetup setup, Action<SceneBuilder> more, float awakeDelay = 1f)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, setup);
            var canvas = scene.Object("Arrow Canvas");
            scene.Add<UiCanvas>(canvas);
            var window = scene.Object("Arrow Window", parent: canvas.Transform);
            var windowRect = scene.Add<UiRect>(window);
            // Anchors from zero to one with no extra size stretch the window over the whole
            // canvas, so the window's edges are the screen's edges.
            windowRect.AnchorMin = Vector2.Zero;
            windowRect.AnchorMax = Vector2.One;
            windowRect.SizeDelta = Vector2.Zero;
            var arrow = scene.Object("Arrow", parent: window.Transform);
            scene.Add<UiRect>(arrow).SizeDelta = new Vector2(80f, 80f);
            scene.Add<UiImage>(arrow);
            scene.Add<Arrow>(arrow, ("_awakeDelay", awakeDelay));
            var eye = scene.Object("Eye", tag: CameraView.MainCameraTag, position: new Vector3(0f, 0f, -10f));
            scene.Add<CameraView>(eye);
            scene.Add<LevelSequence>(scene.Object("Sequence"));
            // Runs inside the scene's own build, so the goals it adds exist before the first
            // frame, and variables it fills can be used once Start returns.
            more(scene);
        });
        _t.Boot();
        // Has to sit between Boot, which publishes the arrow, and the first frame, which picks the
        // first goal; subscribed later, the record would lack its first name.
        Arrow.Instance!.TargetChanged += target => _arrow.Add(target?.Owner.Name ?? "none");
        _t.Frame();
    }

    /// <summary>
    /// Looked up anew on each use, so it is null once the arrow is destroyed; keep its owner in a
    /// variable beforehand if it is needed after that.
    /// </summary>
    private static Arrow TheArrow => Arrow.Instance!;

    [Fact]
    public void Two_buttons_then_the_prison_the_arrow_turning_to_each_as_the_one_before_is_passed()
    {
        var gates = new List<Gate>();
        Start(new LevelSetup(), scene =>
        {
            gates.Add(Gate.Build(scene, "Gate A", new Vector3(0f, 0f, 0f)));
            gates.Add(Gate.Build(scene, "Gate B", new Vector3(20f, 0f, 0f)));
        });
        var sequence = _t.Host.FindFirst<LevelSequence>()!;
        var prison = TestLevel.Prison(_t.Host);
        // The last button found is on top, the prison at the bottom.
        Assert.Equal(new ISequenceElement[] { prison, gates[0].Button, gates[1].Button }, sequence.Goals);
        Assert.Same(gates[1].Button.Transform, TheArrow.Target);

        gates[1].Button.ActivateButton(Gate.Toucher(_t.Host, 28));
        Assert.Same(gates[0].Button.Transform, TheArrow.Target);
        gates[0].Button.ActivateButton(Gate.Toucher(_t.Host, 25));
        Assert.Same(prison.Transform, TheArrow.Target);
        prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 100f));

        Assert.Empty(sequence.Goals);
        // Three names for three goals: the first comes from Start's frame, the next two from
        // passing the buttons. Emptying the list adds no "none".
        Assert.Equal(["Button", "Button", "Prison"], _arrow);
        Assert.Contains("Prison", _t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void In_a_boss_level_the_arrow_points_at_the_last_boss_found_then_the_one_before_as_each_falls()
    {
        var bosses = new List<BossGoal>();
        Start(new LevelSetup { BossLevel = true, Prison = false }, scene =>
        {
            for (int i = 0; i < 3; i++)
                bosses.Add(scene.Add<BossGoal>(scene.Object($"Goal Boss {i + 1}", tag: "Boss")));
            // Carries the tag but no goal component, so it has to be passed over. Being added
            // last, it would otherwise come before Goal Boss 3.
            scene.Object("Boss without a goal", tag: "Boss");
        });
        Assert.Same(bosses[2].Transform, TheArrow.Target);
        bosses[2].Kill();
        Assert.Same(bosses[1].Transform, TheArrow.Target);
        bosses[1].Kill();
        bosses[0].Kill();
        Assert.Equal(["Goal Boss 3", "Goal Boss 2", "Goal Boss 1"], _arrow);
    }

    [Fact]
    public void A_goal_passed_out_of_turn_leaves_and_the_arrow_stays_on_the_current_goal()
    {
        var gates = new List<Gate>();
        Start(new LevelSetup(), scene =>
        {
            gates.Add(Gate.Build(scene, "Gate A", Vector3.Zero));
            gates.Add(Gate.Build(scene, "Gate B", new Vector3(20f, 0f, 0f)));
        });
        var sequence = _t.Host.FindFirst<LevelSequence>()!;
        // Gate B was found last and is the current goal, so this passes a goal from the middle of
        // the list.
        gates[0].Button.ActivateButton(Gate.Toucher(_t.Host, 28));
        // Reports the same goal a second time, after it has left the list, which must change
        // nothing.
        sequence.Passed(gates[0].Button);
        Assert.Equal(new ISequenceElement[] { TestLevel.Prison(_t.Host), gates[1].Button }, sequence.Goals);
        Assert.Same(gates[1].Button.Transform, TheArrow.Target);
        Assert.Equal(["Button"], _arrow);
    }

    [Fact]
    public void The_arrow_wakes_its_delay_after_the_first_touch_hides_on_screen_and_sits_on_the_left_edge_pointing_left()
    {
        var goal = default(SceneObject);
        // The plain object is no sequence element and there is no prison, so the sequence has
        // nothing to aim at and the test sets the target by hand.
        Start(new LevelSetup { Prison = false }, scene => goal = scene.Object("Goal"), awakeDelay: 1f);
        TheArrow.SetTarget(goal!.Transform);
        _t.Frame();
        Assert.False(TheArrow.IsShown);
        // The delay counts from this tap: half a second later the arrow is still asleep, and the
        // second half completes the one second.
        _t.Tap();
        _t.Run(0.5f);
        Assert.False(TheArrow.IsTracking);
        _t.Run(0.5f);
        Assert.True(TheArrow.IsTracking);

        // On screen: the goal at the middle of the view.
        _t.Frame();
        Assert.False(TheArrow.IsShown);

        // Far to the left, a little above the middle: the arrow holds the left edge at the goal's height and points left.
        goal.Transform.Position = new Vector3(-200f, 1f, 0f);
        _t.Frame();
        Assert.True(TheArrow.IsShown);
        var arrowRect = TheArrow.Owner.GetComponent<UiRect>()!;
        var windowRect = TheArrow.Transform.Parent!.Owner.GetComponent<UiRect>()!;
        // The arrow's own left edge must lie on the window's, so its position plus its Min.X
        // equals the window's Min.X. For example, an arrow 80 wide with its pivot in the middle
        // has a Min.X of -40 and stands 40 inside the edge.
        Assert.Equal(windowRect.LocalRect.Min.X - arrowRect.LocalRect.Min.X, TheArrow.Transform.LocalPosition.X, 3);
        var screen = CameraView.Main!.WorldToScreenPoint(goal.Transform.Position);
        Assert.Equal(screen.Y, TheArrow.Transform.Position.Y, 1);
        // A quarter turn counterclockwise takes a picture that points up to one that points left.
        Assert.Equal(90f, TheArrow.Transform.LocalEulerAngles.Z, 1);
        Assert.False(float.IsNaN(TheArrow.Transform.LocalRotation.W));
    }

    [Fact]
    public void The_arrow_hides_on_a_destroyed_goal_and_with_none_and_once_it_is_gone_the_goals_go_on_without_it()
    {
        var gates = new List<Gate>();
        // With no delay the tap alone wakes the arrow, and a gate at x = -300 is far outside the
        // view, so whether the arrow shows depends just on its target.
        Start(new LevelSetup(), scene => gates.Add(Gate.Build(scene, "Gate", new Vector3(-300f, 0f, 0f))), awakeDelay: 0f);
        _t.Tap();
        _t.Frame(2);
        Assert.True(TheArrow.IsShown);
        TheArrow.SetTarget(null);
        _t.Frame();
        Assert.False(TheArrow.IsShown);
        TheArrow.SetTarget(gates[0].Button.Transform);
        _t.Frame();
        Assert.True(TheArrow.IsShown);
        // The target is still set but its object is gone, a different case from the null target
        // above.
        _t.Host.Destroy(gates[0].Root);
        _t.Frame();
        Assert.False(TheArrow.IsShown);

        // The level is won: the arrow goes, and a goal passed later still leaves the list without it.
        var arrowObject = TheArrow.Owner;
        TestLevel.Controller.DefeetImmediate();
        _t.Frame();
        Assert.True(arrowObject.IsDestroyed);
        Assert.Null(Arrow.Instance);
        var sequence = _t.Host.FindFirst<LevelSequence>()!;
        // The button was destroyed along with its gate, yet it is still found in the list by
        // reference and removed, leaving the prison.
        sequence.Passed(gates[0].Button);
        Assert.Equal(new ISequenceElement[] { TestLevel.Prison(_t.Host) }, sequence.Goals);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_scene_without_a_bonus_level_controller_is_no_boss_level_and_without_an_arrow_the_goals_are_still_kept()
    {
        // Built by hand because Start would add both the controller and the arrow that this scene
        // must lack.
        _t.AddScene(scene =>
        {
            scene.Add<Kestrel.GameManager.GeneralObjects>(scene.Object("Registry"));
            scene.Add<Kestrel.Traps.Prison>(scene.Object("Prison"), ("_maxHealh", 1f));
            // Tagged like a boss goal, but it must stay out of the list, since without a
            // controller the level does not count as a boss level.
            scene.Add<BossGoal>(scene.Object("Boss", tag: "Boss"));
            scene.Add<LevelSequence>(scene.Object("Sequence"));
        });
        _t.Boot();
        _t.Frame();
        var sequence = _t.Host.FindFirst<LevelSequence>()!;
        Assert.Equal(new ISequenceElement[] { TestLevel.Prison(_t.Host) }, sequence.Goals);
        // One point of damage uses up the prison's single point of health, which passes the last
        // goal with no arrow to turn.
        TestLevel.Prison(_t.Host).Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 1f));
        Assert.Empty(sequence.Goals);
        Assert.Empty(_t.Errors);
    }
}

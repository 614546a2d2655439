/*
 * Builds a level with the tap tutorial and follows it from waking to the first touch. Start
 * assembles and boots the scene, with switches for the number of heroes, the hips reference and
 * whether the controller should wake the tutorial. The tests then move the clock on by frames or
 * send touches through the host, and watch the tutorial object, the hand's position and the
 * camera's target.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Tutorials;

namespace Kestrel.Game.Tests.Game;

/// <summary>A level with the tap tutorial: a controller, the tutorial object (asleep until switched on) and its hand.</summary>
public sealed class TutorialTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private void Start(bool initTutorial = true, int heroes = 1, bool hips = true)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup { Heroes = heroes });
            if (heroes > 0)
            {
                var hero = scene.Roots.First(r => r.Name == "Hero 1");
                var hipsObject = scene.Object("Hips", parent: hero.Transform);
                // Without this the Hips object still exists, but the hero's controller has no
                // reference to it, which is the case of missing hips.
                if (hips)
                    Inspector.Set(hero.GetComponent<Kestrel.Units.PlayerController>()!, "_hips", hipsObject.Transform);
            }
            var canvas = scene.Object("Tutorial canvas");
            scene.Add<UiCanvas>(canvas).SortOrder = 20;
            var tutorial = scene.Object("TapTutorial", parent: canvas.Transform);
            scene.Add<UiRect>(tutorial);
            var hand = scene.Object("Pointer", parent: tutorial.Transform);
            scene.Add<UiRect>(hand);
            var pointer = scene.Add<Pointer>(hand);
            scene.Add<MoveTutorial>(tutorial, ("_pointer", pointer));
            // Put to sleep while the scene is being built, so that only the controller's
            // _initTutorial setting decides whether it wakes.
            tutorial.SetActive(false);
            scene.Add<TutorialController>(scene.Object("TutorialController"), ("_tapTutorial", tutorial), ("_initTutorial", initTutorial));
        });
        _t.Boot();
        _t.Frame(2);
    }

    /// <summary>
    /// Null once the tutorial has ended, and also when it was never switched on.
    /// </summary>
    private SceneObject? Tutorial => _t.Host.FindByName("TapTutorial");

    private Transform? CameraTarget => GeneralObjects.Instance!.CameraController!.TargetTransform;

    [Fact]
    public void On_a_650_by_1300_screen_the_hand_lands_in_the_middle_band()
    {
        Start();
        // The size changes after the scene has started, so the hand has to use the current screen
        // size at each placement.
        _t.Host.Pointer.ScreenSize = new Vector2(650, 1300);
        var pointer = _t.Host.FindFirst<Pointer>()!;
        for (int i = 0; i < 500; i++)
        {
            pointer.SetRandomPosition();
            var at = pointer.Transform.Position;
            // The band leaves 150 units free at the left and right (650 - 150 = 500) and 300 at
            // the bottom and top (1300 - 300 = 1000). The position is random, hence the many
            // draws.
            Assert.InRange(at.X, 150f, 500f);
            Assert.InRange(at.Y, 300f, 1000f);
        }
    }

    [Fact]
    public void The_hand_moves_every_two_and_a_half_seconds_until_the_first_touch()
    {
        Start();
        var pointer = _t.Host.FindFirst<Pointer>()!;
        var moves = 0;
        // Read after Start, so the hand's first placement is not counted as a move.
        var last = pointer.Transform.Position;
        for (int i = 0; i < 8 * 60; i++)
        {
            _t.Frame();
            if (pointer.Transform.Position != last)
                moves++;
            last = pointer.Transform.Position;
        }
        // At 60 frames a second the loop covers 8 seconds, with moves at about 2.5, 5 and 7.5; the
        // next would come at 10.
        Assert.Equal(3, moves);
    }

    [Theory]
    // first touch: a tap or a hold; the hero: none, with hips, with its hips gone
    [InlineData(false, 1, true, true)]
    [InlineData(true, 1, true, true)]
    [InlineData(false, 0, false, false)]
    [InlineData(false, 1, false, false)]
    public void The_first_touch_ends_the_tutorial_and_turns_the_camera_to_the_hips_when_there_are_any(bool hold, int heroes, bool hips, bool turned)
    {
        Start(heroes: heroes, hips: hips);
        Assert.NotNull(Tutorial);
        var before = CameraTarget;
        if (hold)
        {
            _t.Down(640, 360);
            _t.Run(0.5f);
            // Checked while the finger is still down: the press has to end the tutorial, not the
            // release.
            Assert.Null(Tutorial);
            _t.Up(640, 360);
            _t.Frame();
        }
        else
        {
            _t.Tap(640, 360);
        }
        Assert.Null(Tutorial);
        if (turned)
            Assert.Same(GeneralObjects.Instance!.PlayerController!.Hips, CameraTarget);
        else
            Assert.Same(before, CameraTarget);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_scene_that_does_not_ask_for_the_tutorial_never_wakes_it()
    {
        Start(initTutorial: false);
        _t.Tap(640, 360);
        // Longer than the hand's 2.5 second interval, so a tutorial waking late would have time to
        // show.
        _t.Run(3f);
        Assert.Null(Tutorial);
        // The controller's own object must outlive the touch even though it had no tutorial to
        // end.
        Assert.False(_t.Host.FindFirst<TutorialController>()!.Owner.IsDestroyed);
    }
}

/*
 * Runs the speech bubble in a small hosted scene and watches it from outside. Start puts the given
 * lines on a DefaultHero skin card, builds hero and bubble, boots, runs one frame and then hands
 * the hero to the bubble through Init. Listen steps the clock and turns the animator's state into
 * start times and spoken texts. A test has to call Start first, because _bubble and _hero are null
 * until then.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Interface;

/// <summary>A hero with a head, its skin's card, and a bubble that talks every 5 s and shows a line for 2 s.</summary>
public sealed class RandomPhrasesTests : IDisposable
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class per test: the animation folder is
    /// read once, on the first Start, and shared.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));

    private readonly GameTestHost _t = new();
    private RandomPhrases _bubble = null!;
    private PlayerController _hero = null!;

    public void Dispose() => _t.Dispose();

    private void Start(params string[] lines)
    {
        _t.AddScene(scene =>
        {
            scene.Add<CardManager>(scene.Object("Cards"), ("_skinCards", new List<SkinCard> { new() { SkinType = SkinType.DefaultHero, Phrases = lines } }));
            var hero = scene.Object("Hero", position: new Vector3(0, 1, 0));
            var head = scene.Object("Head", parent: hero.Transform, position: new Vector3(0, 2, 0));
            scene.Add<PlayerController>(hero, ("_maxHealh", 10f), ("_head", head.Transform));
            var bubble = scene.Object("Bubble");
            scene.Add<UiCanvas>(bubble).Mode = CanvasMode.WorldSpace;
            scene.Add<UiRect>(bubble);
            var machine = scene.Add<AnimationStateMachine>(bubble);
            machine.Graph = Library.Value.Graph("animation/ui/bubble.graph.json");
            // The machine starts switched off, which Listen counts as silence.
            machine.Enabled = false;
            var text = scene.Object("Text", parent: bubble.Transform);
            scene.Add<UiRect>(text);
            // Equal minimum and maximum delays fix the pause at 5 s; with the 2 s a line stays up,
            // a new line starts every 7 s.
            scene.Add<RandomPhrases>(bubble, ("_minDelay", 5f), ("_maxDelay", 5f), ("_hideDelay", 2f), ("_text", scene.Add<UiText>(text)), ("_animator", machine));
        });
        _t.Boot();
        _t.Frame();
        _hero = _t.Host.FindFirst<PlayerController>()!;
        _bubble = _t.Host.FindFirst<RandomPhrases>()!;
        _bubble.Init(_hero);
    }

    private AnimationStateMachine Machine => _bubble.Owner.GetComponent<AnimationStateMachine>()!;

    private string Said => _bubble.Owner.Transform.GetChild(0).Owner.GetComponent<UiText>()!.Text;

    /// <summary>The game times at which the bubble began a line, over <paramref name="seconds"/>, with the lines said.</summary>
    private (List<float> Times, List<string> Lines) Listen(float seconds)
    {
        var times = new List<float>();
        var lines = new List<string>();
        bool showing = false;
        for (float until = _t.Host.Clock.Time + seconds; _t.Host.Clock.Time < until;)
        {
            _t.Frame();
            // Enabled is checked first, so a switched-off machine is never asked for its state.
            bool now = Machine.Enabled && Machine.GetCurrentState(0).FullPath != "Base Layer.Hide";
            // Records just the change from silent to talking; a line that stays up for many frames
            // is counted once.
            if (now && !showing)
            {
                times.Add(_t.Host.Clock.Time);
                lines.Add(Said);
            }
            showing = now;
        }
        return (times, lines);
    }

    [Fact]
    public void A_line_comes_every_seven_seconds_and_a_single_line_is_always_that_line()
    {
        Start("喵！");
        var (times, lines) = Listen(30f);
        // Lines start at about 5, 12, 19 and 26 s; a fifth would come at 33 s, after the 30 s end.
        Assert.Equal(4, times.Count);
        for (int i = 1; i < times.Count; i++)
            Assert.Equal(7f, times[i] - times[i - 1], 0.05f);
        Assert.All(lines, l => Assert.Equal("喵！", l));
    }

    [Fact]
    public void The_bubble_follows_the_heros_head()
    {
        Start("喵！");
        _t.Frame(5);
        // The hero stands at height 1 and the head is 2 above it, hence 3.
        Assert.Equal(new Vector3(0, 3, 0), _bubble.Transform.Position);
    }

    [Fact]
    public void A_skin_without_lines_stays_silent_and_does_not_watch_the_death()
    {
        Start();
        var (times, _) = Listen(15f);
        Assert.Empty(times);
        // Init was given the hero, yet the bubble holds no reference to it, so killing the hero
        // below leaves the bubble in place.
        Assert.Null(_bubble.PlayerController);
        _hero.Kill();
        _t.Frame();
        Assert.False(_bubble.IsDestroyed);
    }

    [Fact]
    public void The_heros_death_removes_the_bubble_at_once_even_mid_line()
    {
        Start("喵！", "哈哈");
        // Six seconds end inside the first line, which runs from about 5 to 7 s; the Enabled check
        // confirms it.
        Listen(6f);
        Assert.True(Machine.Enabled);
        _hero.Kill();
        // No frame runs between Kill and this check, so the removal has to happen inside the Kill
        // call. The ten seconds afterwards would bring out errors from work still pending on the
        // removed bubble.
        Assert.True(_bubble.IsDestroyed);
        _t.Run(10f);
        Assert.Empty(_t.Errors);
    }
}

/*
 * Checks what InterfaceElement gives the classes built on it: its animator, and calls when the
 * level is won or lost. Start puts a ProbeElement with a state machine into a level and boots it;
 * the tests then end the level and read what the probe heard.
 */
using Kestrel.Engine.Animation;
using Kestrel.Game.Tests.Support;
using Kestrel.Interface;

namespace Kestrel.Game.Tests.Interface;

public sealed class InterfaceElementTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private ProbeElement Start()
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup());
            var element = scene.Object("Element");
            scene.Add<AnimationStateMachine>(element);
            scene.Add<ProbeElement>(element);
        });
        _t.Boot();
        _t.Frame();
        return _t.Host.FindFirst<ProbeElement>()!;
    }

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "fail")]
    public void An_element_takes_its_animator_on_its_first_frame_and_hears_the_end_of_the_level(bool win, string heard)
    {
        var element = Start();
        // The animator is taken from the element's own object, and Start has already run the first
        // frame it needs.
        Assert.Same(element.Owner.GetComponent<AnimationStateMachine>(), element.Animator);
        // Starts the level, so that the win or the defeat ends one that is running.
        _t.Tap();
        if (win)
            TestLevel.Prison(_t.Host).Hit(new Kestrel.HitSystem.HitData(default, default, null, 100f));
        else
            TestLevel.Controller.DefeetImmediate();
        Assert.Equal([heard], element.Heard);
    }

    [Fact]
    public void A_destroyed_element_hears_no_end_of_the_level()
    {
        var element = Start();
        _t.Host.Destroy(element.Owner);
        // Follows the destruction with no frame between, so the element must stop listening by
        // then and not at some later update.
        TestLevel.Controller.DefeetImmediate();
        Assert.Empty(element.Heard);
    }

    /// <summary>
    /// Turns the two overridable calls into words in a list, which shows which came and how often.
    /// </summary>
    private sealed class ProbeElement : InterfaceElement
    {
        public List<string> Heard { get; } = new();

        protected override void OnLevelWin() => Heard.Add("win");

        protected override void OnLevelFeild() => Heard.Add("fail");
    }
}

/*
 * Checks CustomButton's list of actions, its label and its pressed look. The constructor builds
 * one button in the middle of the screen, boots the host and adds a default action that writes to
 * _ran. The tests then feed the pointer at the button and read the sprite through Face, the
 * label's offset through LabelY and the actions that ran from _ran.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Progress;
using Kestrel.Game.Tests.Support;
using Kestrel.Interface;

namespace Kestrel.Game.Tests.Interface;

public sealed class CustomButtonTests : IDisposable
{
    private static readonly Sprite Plain = new("sprites/button.png");
    private static readonly Sprite Pressed = new("sprites/button-pressed.png");

    private readonly GameTestHost _t = new();
    private CustomButton _button = null!;
    private readonly List<string> _ran = new();

    public CustomButtonTests()
    {
        _t.AddScene(scene =>
        {
            var canvas = scene.Object("Interface");
            scene.Add<UiCanvas>(canvas);
            var button = OfferRun.MakeButton(scene, canvas, "StartButton", Vector2.Zero, "开始");
            button.GetComponent<UiImage>()!.Sprite = Plain;
            Inspector.Set(button.GetComponent<CustomButton>()!, "_pressedSprite", Pressed);
            Inspector.Set(button.GetComponent<CustomButton>()!, "_pressDepth", 8f);
        });
        _t.Boot();
        _t.Frame();
        _button = _t.Host.FindFirst<CustomButton>()!;
        // Stands for an action the button already has. It must run on a plain click and must be
        // gone once SetButton has put in another list.
        _button.OnPress.Add(() => _ran.Add("content action"));
    }

    public void Dispose() => _t.Dispose();

    private Sprite? Face => _button.Owner.GetComponent<UiImage>()!.Sprite;

    /// <summary>
    /// Relies on the label being the button's first child.
    /// </summary>
    private float LabelY => _button.Owner.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.AnchoredPosition.Y;

    [Theory]
    [InlineData("再试一次", "再试一次")]
    [InlineData("", "开始")]
    public void Set_button_replaces_the_whole_list_and_sets_the_label_only_with_a_text(string text, string label)
    {
        var actions = new ActionList();
        actions.Add(() => _ran.Add("first"));
        actions.Add(() => _ran.Add("second"));
        _button.SetButton(actions, text);

        _t.Tap(640, 360);

        // "content action" is missing, which shows the old list was replaced and not added to; the
        // new actions run in the order they were added. An empty text leaves the label "开始".
        Assert.Equal(["first", "second"], _ran);
        Assert.Equal(label, _button.Label);
    }

    [Theory]
    // where the pointer comes up: on the button (a click) or off it (no click)
    [InlineData(640, 360, true)]
    [InlineData(100, 100, false)]
    public void The_pressed_look_shows_while_held_and_goes_on_release_or_cancel(float upX, float upY, bool clicked)
    {
        _t.Down(640, 360);
        _t.Frame();
        Assert.True(_button.LooksPressed);
        Assert.Same(Pressed, Face);
        // The press depth of 8 set in the constructor moves the label down from 0 to -8.
        Assert.Equal(-8f, LabelY);

        // The pointer moves and gets a frame of its own before it is released. In the row with
        // (100, 100) it has left the button by then, so the look still goes back but no action
        // runs.
        _t.Host.Pointer.FeedMove(new Vector2(upX, upY));
        _t.Frame();
        _t.Up(upX, upY);
        _t.Frame();

        Assert.False(_button.LooksPressed);
        Assert.Same(Plain, Face);
        Assert.Equal(0f, LabelY);
        Assert.Equal(clicked ? ["content action"] : [], _ran);
    }

    [Fact]
    public void Switching_the_button_off_while_held_puts_its_plain_look_back()
    {
        _t.Down(640, 360);
        _t.Frame();
        _button.Enabled = false;
        // No frame runs after the switch, so the plain look must return within the assignment
        // itself, with the pointer still down.
        Assert.Same(Plain, Face);
        Assert.Equal(0f, LabelY);
    }
}

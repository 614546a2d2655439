/*
 * Drives the interface's pointer and back input through a test host and checks who hears it. A
 * test builds panels with UiFixture, feeds pointer events or calls Tap, runs frames where it fed
 * the events itself, then compares the log returned by Take with the expected entries. Take also
 * empties the log, so one taken before the first tap discards setup entries and later ones hold
 * just what happened since. Panel positions count from the lower left corner of the parent, and
 * the expected hits depend on those rectangles.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Ui;

public class UiPointerTests
{
    [Fact]
    public void Press_goes_to_the_topmost_target_and_it_blocks_everything_below()
    {
        var ui = new UiFixture();
        // A full-screen input panel, a pause button over it, and a second canvas above both.
        var input = ui.Panel("Input", 0, 0, 1280, 720);
        // A fully transparent image colour does not stop the panel from catching the pointer,
        // because the first tap still reaches it. That differs from an Alpha of 0 on the element
        // itself, which makes it fall out of hit testing.
        input.Owner.GetComponent<UiImage>()!.Color = new Kestrel.Engine.Mathematics.Color(0, 0, 0, 0);
        input.Owner.AddComponent<PointerProbe>();
        var pause = ui.Panel("Pause", 1180, 620, 80, 80);
        pause.Owner.AddComponent<PointerProbe>();
        // In screen terms the icon covers x 1190 to 1210 and y 630 to 650, so the taps at (1195,
        // 635) land on it and not on bare button.
        var icon = ui.Panel("Icon", 10, 10, 20, 20, pause);
        var label = ui.Panel("Label", 40, 10, 30, 30, pause);
        label.Owner.GetComponent<UiImage>()!.RaycastTarget = false;

        var overlay = ui.T.Host.CreateObject("Overlay").AddComponent<UiCanvas>();
        // Sorting above the first canvas is what lets the tip win at (100, 50), where the input
        // panel lies as well.
        overlay.SortOrder = 5;
        var tip = ui.Panel("Tip", 0, 0, 300, 100, overlay);
        ui.T.Take();

        ui.Tap(new Vector2(600, 300));
        Assert.Equal(new[] { "Input:Down", "Input:Up", "Input:Click" }, ui.T.Take());
        // On the icon (a child with no receiver): the press bubbles to the button, not through to the panel.
        ui.Tap(new Vector2(1195, 635));
        Assert.Equal(new[] { "Pause:Down", "Pause:Up", "Pause:Click" }, ui.T.Take());
        // The label does not catch the pointer, so its parent does.
        ui.Tap(new Vector2(1230, 660));
        Assert.Equal(new[] { "Pause:Down", "Pause:Up", "Pause:Click" }, ui.T.Take());
        // The overlay's tip catches the press and has no receiver: nothing below hears it.
        ui.Tap(new Vector2(100, 50));
        Assert.Empty(ui.T.Take());
        // Catching the pointer and having a receiver are separate matters: the point counts as
        // over the interface although no probe was told of the press.
        Assert.True(ui.World.IsOverInterface(new Vector2(100, 50)));

        // A deactivated panel receives nothing; the press falls to the panel under it.
        tip.Owner.SetActive(false);
        // The icon goes with its parent, so the same point that reached Pause before now reaches
        // Input.
        pause.Owner.SetActive(false);
        ui.Tap(new Vector2(1195, 635));
        Assert.Equal(new[] { "Input:Down", "Input:Up", "Input:Click" }, ui.T.Take());
    }

    [Fact]
    public void Tap_inside_one_frame_delivers_down_up_and_click()
    {
        var ui = new UiFixture();
        ui.Panel("Button", 100, 100, 50, 50).Owner.AddComponent<PointerProbe>();
        ui.T.Take();
        // Press and release are both queued before a frame runs. Looking just at whether the
        // pointer is held at frame time would miss the tap, so both edges have to be kept and
        // delivered in order.
        ui.T.Host.Pointer.FeedDown(new Vector2(120, 120));
        ui.T.Host.Pointer.FeedUp(new Vector2(120, 120));
        ui.T.Frame();
        Assert.Equal(new[] { "Button:Down", "Button:Up", "Button:Click" }, ui.T.Take());
    }

    [Fact]
    public void Button_clicks_only_when_released_over_it_and_honours_interactable_and_removal()
    {
        var ui = new UiFixture();
        var rect = ui.Panel("Play", 100, 100, 200, 80);
        var button = rect.Owner.AddComponent<ProbeButton>();
        button.OnPress.AddCall(button, nameof(ProbeButton.Count));
        // The argument is given as text and the call is found by method name. Count adds 1 and Add
        // adds 10, so a total of 11 after one tap shows that both calls ran once.
        button.OnPress.AddCall(button, nameof(ProbeButton.Add), "10");
        ui.T.Take();

        ui.Tap(new Vector2(150, 120));
        Assert.Equal(11, button.Presses);
        Assert.Equal(new[] { "Play:Began", "Play:Ended(True)" }, ui.T.Take());

        // Slid off before the release: the press ends without a click.
        ui.Tap(new Vector2(150, 120), new Vector2(900, 500));
        Assert.Equal(11, button.Presses);
        Assert.Equal(new[] { "Play:Began", "Play:Ended(False)" }, ui.T.Take());

        button.Interactable = false;
        ui.Tap(new Vector2(150, 120));
        Assert.Equal(11, button.Presses);

        button.Interactable = true;
        // Just the button component is destroyed; its panel stays on screen. A frame runs before
        // the tap so that the removal has taken effect.
        ui.T.Host.Destroy(button);
        ui.T.Frame();
        ui.Tap(new Vector2(150, 120));
        Assert.Equal(11, button.Presses);
    }

    [Fact]
    public void Scroll_view_normalised_position_and_dragging()
    {
        var ui = new UiFixture(2560, 1440);
        var viewport = ui.Panel("Viewport", 100, 100, 400, 100);
        // Anchored to the viewport's left edge and stretched over its height, the content is 1400
        // units wide in a 400-unit viewport. That leaves 1000 units of travel, which the positions
        // below are fractions of: 0.25 gives an X of -250.
        var content = ui.Element("Content", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(1400, 0), viewport, new Vector2(0, 0.5f));
        var scroll = viewport.Owner.AddComponent<UiScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        ui.T.Frame();

        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
        // The width is in canvas units; on this screen, twice the reference size, it covers 800
        // pixels.
        Assert.Equal(400f, scroll.ViewportWidth);
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-1000f, content.AnchoredPosition.X, 3);
        scroll.HorizontalNormalizedPosition = 0.25f;
        Assert.Equal(-250f, content.AnchoredPosition.X, 3);
        // Out-of-range values are clamped, so 5 reads back as 1.
        scroll.HorizontalNormalizedPosition = 5f;
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
        // Starting the drag from the middle leaves room on both sides, so clamping cannot hide a
        // wrong distance.
        scroll.HorizontalNormalizedPosition = 0.5f;

        // At twice the reference size a 200-pixel drag to the left moves the content 100 units.
        var start = new Vector2(600, 300);
        ui.T.Host.Pointer.FeedDown(start);
        ui.T.Frame();
        for (int i = 1; i <= 4; i++)
        {
            ui.T.Host.Pointer.FeedMove(start - new Vector2(50 * i, 0));
            ui.T.Frame();
        }
        Assert.True(scroll.IsDragging);
        ui.T.Host.Pointer.FeedUp(start - new Vector2(200, 0));
        ui.T.Frame();
        Assert.False(scroll.IsDragging);
        // 200 pixels at scale 2 are 100 units, and 100 of the 1000 units of travel add 0.1, giving
        // 0.6. Dragging left raises the position.
        Assert.Equal(0.5f + 100f / 1000f, scroll.HorizontalNormalizedPosition, 3);

        // Content narrower than the viewport cannot move and reads 0.
        content.SizeDelta = new Vector2(300, 0);
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Drag_over_a_button_cancels_its_click()
    {
        var ui = new UiFixture();
        var viewport = ui.Panel("Row", 0, 0, 600, 200);
        var scroll = viewport.Owner.AddComponent<UiScrollView>();
        var content = ui.Element("Content", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(1200, 0), viewport, new Vector2(0, 0.5f));
        scroll.Viewport = viewport;
        scroll.Content = content;
        var cell = ui.Panel("Cell", 50, 50, 100, 100, content);
        var button = cell.Owner.AddComponent<ProbeButton>();
        button.OnPress.Add(button.Count);
        ui.T.Frame();

        ui.T.Host.Pointer.FeedDown(new Vector2(100, 100));
        ui.T.Frame();
        // The move is 40 pixels left. The cell spans x 50 to 150 at rest and can follow the drag
        // by no more than that, to 10 to 110, so the release at x 60 is still over it. The missing
        // click therefore comes from the drag and not from sliding off.
        ui.T.Host.Pointer.FeedMove(new Vector2(60, 100));
        ui.T.Frame();
        ui.T.Host.Pointer.FeedUp(new Vector2(60, 100));
        ui.T.Frame();
        Assert.Equal(0, button.Presses);
        Assert.True(scroll.HorizontalNormalizedPosition > 0f);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void World_space_canvas_is_hit_through_the_main_camera()
    {
        var ui = new UiFixture();
        var cameraObject = ui.T.Host.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<CameraView>();

        var board = ui.T.Host.CreateObject("Board");
        board.Transform.Position = new Vector3(2, 1, 0);
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = board.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // 200 by 100 units at a scale of 0.01 make a board 2 by 1 in the world, centred on (2, 1),
        // so it spans x from 1 to 3.
        canvas.Rect.SizeDelta = new Vector2(200, 100);
        var bar = ui.Panel("Bar", 0, 0, 100, 100, canvas);
        bar.Owner.AddComponent<PointerProbe>();
        ui.T.Frame();
        ui.T.Take();

        // The bar is the board's left half: world x from 1 to 2, y from 0.5 to 1.5.
        var inside = camera.WorldToScreenPoint(new Vector3(1.5f, 1f, 0));
        // This point is on the board's right half, so it tests the bar's own rectangle and not
        // merely the canvas.
        var outside = camera.WorldToScreenPoint(new Vector3(2.5f, 1f, 0));
        Assert.True(bar.ContainsScreenPoint(new Vector2(inside.X, inside.Y)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(outside.X, outside.Y)));
        ui.Tap(new Vector2(inside.X, inside.Y));
        Assert.Equal(new[] { "Bar:Down", "Bar:Up", "Bar:Click" }, ui.T.Take());

        // A world-space element needs an enabled camera to relate a screen point to it; without
        // one the point that hit a moment ago is a miss.
        camera.Enabled = false;
        Assert.False(bar.ContainsScreenPoint(new Vector2(inside.X, inside.Y)));
    }

    [Fact]
    public void An_element_faded_out_completely_catches_nothing_and_the_press_falls_through()
    {
        var ui = new UiFixture();
        ui.Panel("Below", 0, 0, 400, 400).Owner.AddComponent<PointerProbe>();
        var faded = ui.Panel("Faded", 100, 100, 100, 100);
        faded.Owner.AddComponent<PointerProbe>();
        ui.T.Take();

        faded.Alpha = 0f;
        ui.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Below:Down", "Below:Up", "Below:Click" }, ui.T.Take());

        // Barely visible is enough to catch the pointer again: the cut-off lies somewhere below
        // 0.05.
        faded.Alpha = 0.05f;
        ui.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "Faded:Down", "Faded:Up", "Faded:Click" }, ui.T.Take());
    }

    [Fact]
    public void A_press_point_is_the_centre_of_the_first_element_of_that_name_that_can_take_the_pointer()
    {
        var ui = new UiFixture();
        // Four elements named Start come first, each ruled out for a different reason: no raycast
        // target, zero scale, zero alpha, inactive. The fifth, at (800, 100) and 100 by 50 in
        // size, has its centre at (850, 125). The sixth is usable too and shows that the first
        // match wins.
        var hidden = ui.Panel("Start", 0, 0, 100, 100);
        hidden.Owner.GetComponent<UiImage>()!.RaycastTarget = false;
        var shrunk = ui.Panel("Start", 200, 0, 100, 100);
        shrunk.Transform.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
        var faded = ui.Panel("Start", 400, 0, 100, 100);
        faded.Alpha = 0f;
        var inactive = ui.Panel("Start", 600, 0, 100, 100);
        inactive.Owner.SetActive(false);
        ui.Panel("Start", 800, 100, 100, 50);
        ui.Panel("Start", 1000, 100, 100, 50);
        ui.T.Frame();

        Assert.True(ui.World.TryFindPressPoint("Start", out var point));
        Assert.Equal(new Vector2(850, 125), point);
        // Names are matched with regard to case.
        Assert.False(ui.World.TryFindPressPoint("start", out _));
        Assert.False(ui.World.TryFindPressPoint("Missing", out _));
    }

    [Fact]
    public void The_interface_hears_of_every_press_whatever_made_it_before_its_actions_run()
    {
        var ui = new UiFixture();
        var button = ui.Panel("Button", 100, 100, 50, 50).Owner.AddComponent<ProbeButton>();
        var heard = new List<string>();
        button.OnPress.Add(() => heard.Add("action"));
        // This handler is added after the action, yet it is heard first, so the order comes from
        // how a press is raised and not from who subscribed earlier.
        ui.World.ButtonPressed += pressed => heard.Add("pressed " + pressed.Owner.Name);

        ui.Tap(new Vector2(120, 120));
        button.Press();
        button.Interactable = false;
        // A press made from code obeys Interactable as a tap does: neither the event nor the
        // action runs, which leaves two pairs in the list.
        button.Press();

        Assert.Equal(new[] { "pressed Button", "action", "pressed Button", "action" }, heard);
    }
}

public class UiBackTests
{
    [Fact]
    public void Back_press_is_raised_once_in_the_next_input_step_and_a_throwing_handler_does_not_stop_the_others()
    {
        var ui = new UiFixture();
        int raised = 0;
        // The throwing handler is registered first on purpose. A plain multicast call would stop
        // there and the counter would stay 0; instead the exception ends up in the error log.
        ui.World.BackPressed += () => throw new InvalidOperationException("boom");
        ui.World.BackPressed += () => raised++;
        ui.World.FeedBack();
        Assert.Equal(0, raised);
        ui.T.Frame();
        // The second frame shows that the request was used up by the first.
        ui.T.Frame();
        Assert.Equal(1, raised);
        Assert.Contains(ui.T.Errors, e => e.Contains("boom"));
        ui.World.FeedBack();
        // Two requests before one input step merge into a single event, so the count goes from 1
        // to 2 and not to 3.
        ui.World.FeedBack();
        ui.T.Frame();
        Assert.Equal(2, raised);
    }
}

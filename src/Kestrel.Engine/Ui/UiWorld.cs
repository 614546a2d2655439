using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Ui;

/// <summary>
/// The interface of one host: its canvases, their layout, their draw order and the pointer events. In the
/// frame's input step it lays every canvas out and delivers the primary pointer's press, drag, release and
/// click to the topmost element under it that catches the pointer; that element blocks every element (and
/// canvas) below it. It lays out again at the drawing point so changes made during the frame are drawn.
/// Draw order: canvases by <see cref="UiCanvas.SortOrder"/>, then each canvas's elements parents first,
/// children in sibling order; the last drawn is the topmost.
/// </summary>
public sealed class UiWorld : IEngineSystem
{
    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public const float DragThreshold = 6f;

    private static readonly ConditionalWeakTable<EngineHost, UiWorld> Worlds = new();

    private readonly EngineHost _host;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiRect> _drawOrder = new();
    private readonly List<int> _canvasStarts = new();
    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _backPending;

    private UiWorld(EngineHost host) => _host = host;

    /// <summary>The interface of a host, made (and plugged into its frame loop) on first use.</summary>
    public static UiWorld Of(EngineHost host) => Worlds.GetValue(host, static h =>
    {
        var world = new UiWorld(h);
        h.AddSystem(world);
        return world;
    });

    /// <summary>The active canvases in draw order, as of the last layout.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Every active element of every active canvas in draw order, as of the last layout.</summary>
    public IReadOnlyList<UiRect> DrawOrder => _drawOrder;

    /// <summary>The first element of canvas number <paramref name="canvasIndex"/> in <see cref="DrawOrder"/>; the next canvas's start ends it.</summary>
    public int CanvasStart(int canvasIndex) => canvasIndex < _canvasStarts.Count ? _canvasStarts[canvasIndex] : _drawOrder.Count;

    /// <summary>
    /// Raised in the frame's input step after the player asked to go back (Escape on the desktop): the game
    /// pauses or closes its topmost panel. Handlers run in the order they were added; one that throws is logged and the rest still run.
    /// </summary>
    public event Action? BackPressed;

    /// <summary>
    /// Raised when a button runs its press actions, whatever pressed it (a click, code, a scripted press),
    /// just before the actions run. For watchers such as a trace; a handler must not throw.
    /// </summary>
    public event Action<UiPressable>? ButtonPressed;

    internal void RaisePressed(UiPressable button) => ButtonPressed?.Invoke(button);

    /// <summary>Host side: the back key was pressed; <see cref="BackPressed"/> is raised in the next frame's input step.</summary>
    public void FeedBack() => _backPending = true;

    /// <summary>Runs in the frame's input step: lays out, delivers the pointer's events of this frame, then a back press.</summary>
    public void OnInput()
    {
        Layout();
        DeliverPointer();
        if (_backPending)
        {
            _backPending = false;
            // Each handler on its own, so one that throws does not keep the press from the others.
            if (BackPressed is { } handlers)
            {
                foreach (var handler in handlers.GetInvocationList())
                {
                    try
                    {
                        ((Action)handler)();
                    }
                    catch (Exception exception)
                    {
                        _host.Log.Error($"{exception.GetType().Name} in a back-press handler: {exception.Message}{Environment.NewLine}{exception.StackTrace}");
                    }
                }
            }
        }
    }

    /// <summary>Runs at the frame's drawing point: lays out again so what the frame changed is drawn.</summary>
    public void OnDraw() => Layout();

    /// <summary>Places every screen-space canvas over the screen, every element in its parent, and rebuilds the draw order.</summary>
    public void Layout()
    {
        SortCanvases();
        _drawOrder.Clear();
        _canvasStarts.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            _canvasStarts.Add(_drawOrder.Count);
            canvas.Place();
            var rect = canvas.Rect;
            var root = rect.Remember(rect.LocalRect, canvas);
            rect.GroupAlpha = rect.Alpha;
            _drawOrder.Add(rect);
            ArrangeGrid(canvas.Owner, root.Width);
            var t = canvas.Transform;
            for (int c = 0; c < t.ChildCount; c++)
                LayoutTree(t.GetChild(c), root, rect.GroupAlpha, canvas);
        }
    }

    /// <summary>
    /// The topmost element under a screen pixel that catches the pointer, or null. An element faded out
    /// completely (its group alpha 0, as of the last layout) catches nothing: what cannot be seen cannot be touched.
    /// </summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var rect = _drawOrder[i];
            var graphic = PointerCatcher(rect);
            if (graphic != null && rect.LaidOutContains(screen))
                return graphic;
        }
        return null;
    }

    /// <summary>
    /// The screen point (pixels, origin bottom left) at the centre of the first element named
    /// <paramref name="name"/>, in draw order as of the last layout, that can take the pointer now: it is
    /// active on an active canvas, not faded out, and catches the pointer at its centre (a rectangle scaled to
    /// nothing does not). False when there is none. Whatever lies over that point still takes a press there.
    /// </summary>
    public bool TryFindPressPoint(string name, out Vector2 screen)
    {
        screen = default;
        for (int i = 0; i < _drawOrder.Count; i++)
        {
            var rect = _drawOrder[i];
            if (!string.Equals(rect.Owner.Name, name, StringComparison.Ordinal) || PointerCatcher(rect) == null)
                continue;
            if (!TryCentreOnScreen(rect, out var centre) || !rect.LaidOutContains(centre))
                continue;
            screen = centre;
            return true;
        }
        return false;
    }

    // The graphic of an element that catches the pointer: the first graphic on it, when it is a raycast target.
    private static UiGraphic? PointerCatcher(UiRect rect)
    {
        if (rect.GroupAlpha <= 0f)
            return null;
        var components = rect.Owner.ComponentList;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is UiGraphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled)
                return graphic;
        }
        return null;
    }

    private bool TryCentreOnScreen(UiRect rect, out Vector2 screen)
    {
        var laidOut = rect.LaidOutRect;
        var t = rect.Transform;
        var world = t.TransformPoint(new Vector3(laidOut.Center, 0f));
        screen = new Vector2(world.X, world.Y);
        // Scaled to nothing (an element at rest before it appears, or hidden): there is nothing to press.
        var corner = t.TransformPoint(new Vector3(laidOut.Min, 0f));
        var opposite = t.TransformPoint(new Vector3(laidOut.Max, 0f));
        if (MathF.Abs(opposite.X - corner.X) < 1f || MathF.Abs(opposite.Y - corner.Y) < 1f)
            return false;
        if (rect.LaidOutCanvas is { Mode: CanvasMode.WorldSpace })
        {
            if (Rendering.RenderWorld.Of(_host).MainCamera is not { } camera)
                return false;
            var projected = camera.WorldToScreenPoint(world);
            screen = new Vector2(projected.X, projected.Y);
        }
        return float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    /// <summary>True when the pointer at <paramref name="screen"/> would land on the interface.</summary>
    public bool IsOverInterface(Vector2 screen) => HitTest(screen) != null;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is almost always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > item.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    private void LayoutTree(Transform node, Rect parentRect, float parentAlpha, UiCanvas canvas)
    {
        var owner = node.Owner;
        if (!owner.ActiveInHierarchy)
            return;
        var rect = owner.GetComponent<UiRect>();
        // A canvas nested inside another lays itself out in its own turn.
        if (rect == null || owner.GetComponent<UiCanvas>() != null)
            return;
        var own = rect.PlaceIn(parentRect, canvas);
        rect.GroupAlpha = parentAlpha * rect.Alpha;
        _drawOrder.Add(rect);
        ArrangeGrid(owner, own.Width);
        for (int i = 0; i < node.ChildCount; i++)
            LayoutTree(node.GetChild(i), own, rect.GroupAlpha, canvas);
    }

    private static void ArrangeGrid(SceneObject owner, float width)
    {
        var grid = owner.GetComponent<UiGrid>();
        if (grid != null && grid.IsActiveAndEnabled)
            grid.Arrange(width, place: false);
    }

    private void DeliverPointer()
    {
        var pointer = _host.Pointer;
        var position = pointer.Position;
        var delta = position - _lastPosition;
        _lastPosition = position;

        if (pointer.WentDown)
        {
            _pressPosition = position;
            _dragging = false;
            var hit = HitTest(position);
            _pressed = hit == null ? null : FindTarget(hit.Owner, Receives.Press);
            _dragTarget = hit == null ? null : FindTarget(hit.Owner, Receives.Drag);
            if (_pressed != null)
                Send(_pressed, Receives.Down, new PointerData(position, Vector2.Zero, position));
        }

        bool held = pointer.IsHeld || pointer.WentDown;
        if (held && _dragTarget != null && !pointer.WentUp)
        {
            var data = new PointerData(position, delta, _pressPosition);
            if (!_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                Send(_dragTarget, Receives.BeginDrag, data);
                // The way to the threshold counts too, or the content would lag behind the finger.
                Send(_dragTarget, Receives.Drag, new PointerData(position, position - _pressPosition, _pressPosition));
            }
            else if (_dragging && delta != Vector2.Zero)
            {
                Send(_dragTarget, Receives.Drag, data);
            }
        }

        if (pointer.WentUp)
        {
            var data = new PointerData(position, delta, _pressPosition);
            if (_dragging && _dragTarget != null)
                Send(_dragTarget, Receives.EndDrag, data);
            if (_pressed != null)
            {
                Send(_pressed, Receives.Up, data);
                if (!_dragging)
                {
                    var hit = HitTest(position);
                    if (hit != null && hit.Owner.Transform.IsSelfOrDescendantOf(_pressed.Transform))
                        Send(_pressed, Receives.Click, data);
                }
                CancelPresses(_pressed);
            }
            _pressed = null;
            _dragTarget = null;
            _dragging = false;
        }
    }

    [Flags]
    private enum Receives
    {
        Down = 1,
        Up = 2,
        Click = 4,
        Press = Down | Up | Click,
        BeginDrag = 8,
        Drag = 16,
        EndDrag = 32,
    }

    /// <summary>The nearest object, from <paramref name="start"/> up to its canvas, with an active receiver of the kind.</summary>
    private static SceneObject? FindTarget(SceneObject start, Receives kind)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && Matches(components[i], kind))
                    return t.Owner;
            if (t.Owner.GetComponent<UiCanvas>() != null)
                break;
        }
        return null;
    }

    private static bool Matches(Component component, Receives kind) =>
        ((kind & Receives.Down) != 0 && component is IPointerDownReceiver)
        || ((kind & Receives.Up) != 0 && component is IPointerUpReceiver)
        || ((kind & Receives.Click) != 0 && component is IPointerClickReceiver)
        || ((kind & (Receives.BeginDrag | Receives.Drag | Receives.EndDrag)) != 0 && component is IDragReceiver);

    private void Send(SceneObject target, Receives kind, in PointerData data)
    {
        var components = target.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case Receives.Down when component is IPointerDownReceiver r: r.OnPointerDown(data); break;
                    case Receives.Up when component is IPointerUpReceiver r: r.OnPointerUp(data); break;
                    case Receives.Click when component is IPointerClickReceiver r: r.OnPointerClick(data); break;
                    case Receives.BeginDrag when component is IDragReceiver r: r.OnBeginDrag(data); break;
                    case Receives.Drag when component is IDragReceiver r: r.OnDrag(data); break;
                    case Receives.EndDrag when component is IDragReceiver r: r.OnEndDrag(data); break;
                }
            }
            catch (Exception exception)
            {
                _host.Lifecycle.ReportException(component, kind.ToString(), exception);
            }
        }
    }

    private static void CancelPresses(SceneObject target)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiPressable pressable)
                pressable.CancelPress();
    }
}

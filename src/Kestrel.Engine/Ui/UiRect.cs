using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Ui;

/// <summary>
/// The rectangle of an interface element, placed inside its parent's rectangle. The anchors are fractions
/// of the parent's rectangle (0,0 lower left, 1,1 upper right); the size is the anchors' span plus
/// <see cref="SizeDelta"/>; the pivot (fractions of the element's own rectangle) is the point that sits at the
/// anchors' reference point plus <see cref="AnchoredPosition"/>. The element's transform is kept in step:
/// its local position is the pivot's place relative to the parent's pivot, in the parent's units.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // Where the rectangle last put its transform: a transform found elsewhere was moved by code, and the move is kept.
    private Vector2 _placedAt;
    private bool _placed;

    /// <summary>The lower left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { AdoptMoves(); _anchorMin = value; Place(); } }

    /// <summary>The upper right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { AdoptMoves(); _anchorMax = value; Place(); } }

    /// <summary>The point of the rectangle that the position refers to, as fractions of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { AdoptMoves(); _pivot = value; Place(); } }

    /// <summary>
    /// The pivot's offset from the anchors' reference point, in the parent's units. Moving the element's
    /// transform instead (its position, local position or world position) changes this to match.
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptMoves();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The size beyond the anchors' span (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { AdoptMoves(); _sizeDelta = value; Place(); } }

    /// <summary>
    /// Puts the transform where the rectangle says at once, before the first layout, so whatever reads it on
    /// creation sees the element where it stands: a state machine after this component takes it as its rest
    /// pose, and would otherwise hold the element at the file's position.
    /// </summary>
    protected internal override void OnCreate() => Place();

    /// <summary>The rectangle's size now; setting it changes <see cref="SizeDelta"/> so the size is this with the parent as it is.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = OwnCanvas;
            if (canvas != null)
                return Sanitize(canvas.CanvasSize);
            return Sanitize(ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta);
        }
        set => SizeDelta = value - ParentSize() * (_anchorMax - _anchorMin);
    }

    /// <summary>The rectangle in its own space, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The pivot's position in the parent's space (the transform's local position); setting it moves
    /// <see cref="AnchoredPosition"/> to match.
    /// </summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>The canvas this element belongs to (the nearest one above it, itself included), or null.</summary>
    public UiCanvas? Canvas => Owner.GetComponentInParent<UiCanvas>();

    /// <summary>
    /// True when a screen pixel (origin bottom left, y up) falls inside the rectangle as drawn, rotation and
    /// scale included. In a world-space canvas the pixel is cast from the main camera; without one it is never inside.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!TryScreenToLocal(screen, out var local))
            return false;
        return LocalRect.Contains(local);
    }

    /// <summary>The point in this rectangle's own space under a screen pixel; false when there is none (a world-space panel seen edge-on or from no camera).</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local) => TryScreenToLocal(screen, Canvas, out local);

    private float _alpha = 1f;

    /// <summary>
    /// The element's group alpha, kept in [0, 1]: it multiplies into the colour of everything drawn in this
    /// rectangle and under it, so a panel fades as one (clips animate it for showing and hiding).
    /// </summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>This element's alpha times every enclosing element's, as of the last layout (1 before any).</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>The rectangle and canvas as of the last layout, for hit-testing without walking the tree again.</summary>
    internal Rect LaidOutRect { get; private set; }

    internal UiCanvas? LaidOutCanvas { get; private set; }

    /// <summary>The hit test of the last layout's rectangle.</summary>
    internal bool LaidOutContains(Vector2 screen) => TryScreenToLocal(screen, LaidOutCanvas, out var local) && LaidOutRect.Contains(local);

    /// <summary>
    /// Places this rectangle inside its parent's rectangle (given, as laid out this pass) and returns its
    /// own rectangle for its children: the layout's way of doing what <see cref="Place"/> does, without
    /// walking up the tree for every element.
    /// </summary>
    internal Rect PlaceIn(Rect parent, UiCanvas canvas)
    {
        var size = Sanitize(parent.Size * (_anchorMax - _anchorMin) + _sizeDelta);
        var reference = parent.Min + parent.Size * Vectors.Lerp(_anchorMin, _anchorMax, _pivot);
        var t = Transform;
        var current = t.LocalPosition;
        var moved = new Vector2(current.X, current.Y);
        if (_placed && moved != _placedAt && IsFinite(moved))
            _anchoredPosition = moved - reference;
        WriteTransform(reference + _anchoredPosition);
        return Remember(new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y), canvas);
    }

    /// <summary>A grid's placement of a cell: anchors at one point, a fixed size, a position; placed now only when asked.</summary>
    internal void SetCell(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, bool place)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        if (place)
            Place();
    }

    /// <summary>Stores the layout's result for this rectangle.</summary>
    internal Rect Remember(Rect rect, UiCanvas canvas)
    {
        LaidOutRect = rect;
        LaidOutCanvas = canvas;
        return rect;
    }

    private bool TryScreenToLocal(Vector2 screen, UiCanvas? canvas, out Vector2 local)
    {
        local = default;
        if (canvas == null || canvas.Mode == CanvasMode.ScreenSpace)
        {
            var p = Transform.InverseTransformPoint(new Vector3(screen, 0f));
            local = new Vector2(p.X, p.Y);
            return float.IsFinite(local.X) && float.IsFinite(local.Y);
        }
        var camera = RenderWorld.Of(Host).MainCamera;
        if (camera == null)
            return false;
        var ray = camera.ScreenPointToRay(screen);
        var normal = Transform.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
            return false;
        float distance = Vector3.Dot(Transform.Position - ray.Origin, normal) / facing;
        if (distance < 0f)
            return false;
        var hit = Transform.InverseTransformPoint(ray.GetPoint(distance));
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Brings the transform's local position in line with the rectangle (when it has a parent rectangle); the interface does this every frame too.</summary>
    internal void Place()
    {
        // A canvas is placed by the interface; a rectangle with no parent rectangle has nothing to be anchored in.
        if (OwnerOrNull == null || OwnCanvas != null || ParentRect == null)
            return;
        WriteTransform(AnchorReference() + _anchoredPosition);
    }

    /// <summary>Folds a move made through the transform since the last placement into the anchored position.</summary>
    private void AdoptMoves()
    {
        if (!_placed || OwnerOrNull == null || OwnCanvas != null || ParentRect == null)
            return;
        var current = Transform.LocalPosition;
        var moved = new Vector2(current.X, current.Y);
        if (moved != _placedAt && IsFinite(moved))
        {
            _anchoredPosition = moved - AnchorReference();
            _placedAt = moved;
        }
    }

    private void WriteTransform(Vector2 position)
    {
        var t = Transform;
        var current = t.LocalPosition;
        if (current.X != position.X || current.Y != position.Y)
            t.LocalPosition = new Vector3(position, current.Z);
        _placedAt = position;
        _placed = true;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private UiCanvas? OwnCanvas => OwnerOrNull?.GetComponent<UiCanvas>();

    private UiRect? ParentRect => OwnerOrNull?.Transform.Parent?.Owner.GetComponent<UiRect>();

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the anchors put the pivot before the anchored position, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null)
            return Vector2.Zero;
        var parentRect = parent.LocalRect;
        var anchor = Vectors.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentRect.Min + parentRect.Size * anchor;
    }

    private static Vector2 Sanitize(Vector2 size) => new(float.IsFinite(size.X) ? size.X : 0f, float.IsFinite(size.Y) ? size.Y : 0f);
}

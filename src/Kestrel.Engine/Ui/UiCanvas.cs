using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Ui;

/// <summary>Where a canvas lives.</summary>
public enum CanvasMode
{
    /// <summary>Over the whole screen: its positions are screen pixels (origin bottom left, y up).</summary>
    ScreenSpace,
    /// <summary>A flat panel placed in the 3D world by its object's transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. A screen-space canvas covers the screen and scales its
/// contents so they look the same at every resolution: laid out in reference units, scaled by
/// <see cref="ScaleFactor"/>, which blends the width and height ratios to the reference resolution in
/// log space (<see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height). A screen-space canvas
/// should be a root object: the interface places it (centre of the screen, scale factor) every frame, so
/// its transform's world position of any element is that element's screen position in pixels.
/// </summary>
public sealed class UiCanvas : Component
{
    private UiRect? _rect;

    /// <summary>Screen space or world space.</summary>
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;

    /// <summary>The screen size the interface is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the width, 1 with the height, in between blends them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw later, on top, and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// For a world-space canvas that rides on a body (a health bar, a speech bubble): that body's transform.
    /// Bodies are drawn between their last two physics poses, so the canvas is drawn shifted by
    /// <see cref="DrawOffset"/> and stays on the body as drawn, not a step ahead of it. Null (the default)
    /// draws the canvas where its transform is.
    /// </summary>
    public Transform? Follows { get; set; }

    /// <summary>
    /// How far the canvas is drawn from where its transform puts it at this frame's drawing point: the drawn
    /// position of <see cref="Follows"/> minus its position now (zero without a live body to follow, or in screen space).
    /// </summary>
    public Vector3 DrawOffset
    {
        get
        {
            if (Mode != CanvasMode.WorldSpace || Follows is not { } body || body.Owner.IsDestroyed)
                return Vector3.Zero;
            return Rendering.RenderWorld.Of(Host).DrawnPosition(body) - body.Position;
        }
    }

    /// <summary>The canvas's own rectangle (added when the canvas is created, if its object has none).</summary>
    public UiRect Rect => _rect ??= Owner.GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>();

    /// <summary>Screen pixels per reference unit for a screen-space canvas (always above zero); 1 in world space.</summary>
    public float ScaleFactor => Mode == CanvasMode.WorldSpace ? 1f : ScaleFor(Screen.SizeOf(Host));

    /// <summary>The scale factor a screen-space canvas would use on a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var reference = new Vector2(MathF.Max(1f, ReferenceResolution.X), MathF.Max(1f, ReferenceResolution.Y));
        float w = MathF.Max(1f, screen.X) / reference.X, h = MathF.Max(1f, screen.Y) / reference.Y;
        float match = Math.Clamp(float.IsFinite(MatchWidthOrHeight) ? MatchWidthOrHeight : 0.5f, 0f, 1f);
        return MathF.Exp(MathF.Log(w) * (1f - match) + MathF.Log(h) * match);
    }

    /// <summary>The canvas's size in its own units: the screen divided by the scale factor, or the rectangle's size in world space.</summary>
    public Vector2 CanvasSize => Mode == CanvasMode.WorldSpace ? Rect.SizeDelta : Screen.SizeOf(Host) / ScaleFactor;

    /// <summary>Puts a screen-space canvas over the screen; world-space canvases stay where their transform puts them.</summary>
    internal void Place()
    {
        if (Mode != CanvasMode.ScreenSpace)
            return;
        var screen = Screen.SizeOf(Host);
        float scale = ScaleFor(screen);
        var t = Transform;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t.Position != centre)
            t.Position = centre;
        if (t.Rotation != Quaternion.Identity)
            t.Rotation = Quaternion.Identity;
        var scaleVector = new Vector3(scale, scale, 1f);
        if (t.LocalScale != scaleVector)
            t.LocalScale = scaleVector;
    }

    /// <summary>Makes sure the canvas has its rectangle.</summary>
    protected internal override void OnCreate() => _ = Rect;

    /// <summary>Joins the interface of the host.</summary>
    protected internal override void OnEnable() => UiWorld.Of(Host).AddCanvas(this);

    /// <summary>Leaves the interface of the host.</summary>
    protected internal override void OnDisable() => UiWorld.Of(Host).RemoveCanvas(this);
}

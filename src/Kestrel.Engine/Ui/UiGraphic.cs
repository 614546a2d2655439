using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Ui;

/// <summary>
/// Something an interface element draws in its rectangle. A graphic that is a raycast target catches the
/// pointer: the topmost one under a press takes it, and nothing beneath sees it.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>The tint; its alpha fades the graphic.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the graphic catches pointer presses (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour to draw with after the last layout: <see cref="Color"/> with its alpha times the element's group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var rect = Owner.GetComponent<UiRect>();
            return rect == null ? Color : Color.WithAlpha(Color.A * rect.GroupAlpha);
        }
    }
}

/// <summary>A picture from a PNG file in the content folder, drawn whole or through a sub-rectangle of it.</summary>
public sealed class Sprite
{
    /// <summary>A sprite of the whole picture at <paramref name="path"/>, relative to the content folder.</summary>
    public Sprite(string path) => Path = path;

    /// <summary>The picture's file, relative to the content folder.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public override string ToString() => Path;
}

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Drawn whole; the fill amount is ignored.</summary>
    None,
    /// <summary>Filled from the left edge (or the right one, from the end).</summary>
    Horizontal,
    /// <summary>Filled from the bottom edge (or the top one, from the end).</summary>
    Vertical,
    /// <summary>Filled as a sweep around the centre, starting at the top.</summary>
    Radial,
}

/// <summary>A coloured rectangle or a sprite, optionally cut by a fill amount (a health bar, a cooldown ring).</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the fill amount cuts the image.</summary>
    public FillMethod Fill { get; set; }

    /// <summary>How much of the image shows, kept in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Fill from the right (horizontal) or top (vertical) edge instead; for a radial fill, sweep counter-clockwise.</summary>
    public bool FillFromEnd { get; set; }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top centre.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom centre.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>A line of text drawn in its rectangle with the game's font (Latin and Chinese glyphs alike).</summary>
public sealed class UiText : UiGraphic
{
    /// <summary>A text that does not catch the pointer unless told to: labels sit on buttons that should.</summary>
    public UiText() => RaycastTarget = false;

    /// <summary>What is written.</summary>
    public string Text { get; set; } = "";

    /// <summary>The glyphs' height in the canvas's units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Use the bold face.</summary>
    public bool Bold { get; set; } = true;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}

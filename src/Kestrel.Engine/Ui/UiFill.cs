using System.Numerics;

namespace Kestrel.Engine.Ui;

/// <summary>The part of an image's rectangle that its fill shows, for drawing and for tests.</summary>
public static class UiFill
{
    /// <summary>The most points <see cref="RadialOutline"/> writes.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The visible part of <paramref name="rect"/> for a horizontal or vertical fill; the whole rectangle otherwise.</summary>
    public static Rect Visible(Rect rect, FillMethod method, float amount, bool fromEnd)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * amount;
                return new Rect(fromEnd ? rect.X + rect.Width - w : rect.X, rect.Y, w, rect.Height);
            case FillMethod.Vertical:
                float h = rect.Height * amount;
                return new Rect(rect.X, fromEnd ? rect.Y + rect.Height - h : rect.Y, rect.Width, h);
            default:
                return rect;
        }
    }

    /// <summary>
    /// The outline of a radial fill: the centre first, then points along the rectangle's edge from the top
    /// centre, clockwise (counter-clockwise when <paramref name="counterClockwise"/>), as far as the amount
    /// reaches. Drawn as a fan from the centre. Returns how many points were written into <paramref name="points"/>
    /// (at least <see cref="MaxRadialPoints"/> long); fewer than three means nothing shows.
    /// </summary>
    public static int RadialOutline(Rect rect, float amount, bool counterClockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return 0;
        var centre = rect.Center;
        float hx = rect.Width * 0.5f, hy = rect.Height * 0.5f;
        int n = 0;
        points[n++] = centre;
        // Angles measured clockwise from straight up, in quarter turns; the corners sit at 0.5, 1.5, 2.5 and 3.5 (for the unit square).
        float end = amount * 4f;
        points[n++] = EdgePoint(0f, centre, hx, hy, counterClockwise);
        for (float corner = 0.5f; corner < end && corner < 4f; corner += 1f)
            points[n++] = EdgePoint(corner, centre, hx, hy, counterClockwise);
        points[n++] = EdgePoint(end, centre, hx, hy, counterClockwise);
        return n;
    }

    private static Vector2 EdgePoint(float quarterTurns, Vector2 centre, float hx, float hy, bool counterClockwise)
    {
        // Corners at exact half quarter-turns land on the rectangle's corners whatever its shape.
        float angle = quarterTurns * MathF.PI * 0.5f;
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        if (counterClockwise)
            dx = -dx;
        float scale = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return centre + new Vector2(dx * scale * hx, dy * scale * hy);
    }
}

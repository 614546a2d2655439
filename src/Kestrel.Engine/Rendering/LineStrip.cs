using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// A line through a list of points, drawn as a camera-facing ribbon of a given width, coloured along its
/// length by a gradient (0 at the first point, 1 at the last). A count of zero draws nothing.
/// </summary>
public sealed class LineStrip : Component, IDrawListed
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;

    int IDrawListed.DrawListIndex { get; set; } = -1;

    /// <summary>Points are world positions when true, else positions in the object's own space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>The ribbon's width in world units, multiplied by <see cref="WidthCurve"/> along the line.</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>A width multiplier along the line (0 at the first point, 1 at the last); null for a constant width.</summary>
    public Curve? WidthCurve { get; set; }

    /// <summary>The colour along the line.</summary>
    public ColorGradient Gradient { get; set; } = new();

    /// <summary>The material; its "_Color" tints the gradient. Null draws the gradient as it is.</summary>
    public Material? Material { get; set; }

    /// <summary>The colour of the first colour and alpha keys; setting it replaces them.</summary>
    public Color StartColor
    {
        get => Gradient.Evaluate(Gradient.ColorKeys[0].Time);
        set => ReplaceEnd(first: true, value);
    }

    /// <summary>The colour of the last colour and alpha keys; setting it replaces them.</summary>
    public Color EndColor
    {
        get => Gradient.Evaluate(Gradient.ColorKeys[^1].Time);
        set => ReplaceEnd(first: false, value);
    }

    /// <summary>The number of points; growing keeps the existing points and adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            int count = Math.Max(0, value);
            if (count > _points.Length)
                Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
            for (int i = _count; i < count; i++)
                _points[i] = Vector3.Zero;
            _count = count;
        }
    }

    /// <summary>Sets the point at <paramref name="index"/>; an index outside the count is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_count)
            _points[index] = position;
    }

    /// <summary>The point at <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        return _points[index];
    }

    /// <summary>Replaces every point, in order; the count becomes the list's length.</summary>
    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++)
            _points[i] = points[i];
    }

    /// <summary>The points in use, for the host's drawing; valid until the next change.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    /// <summary>Joins the render world's lines.</summary>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Lines.Add(this);

    /// <summary>Leaves the render world's lines.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Lines.Remove(this);

    private void ReplaceEnd(bool first, Color value)
    {
        var colors = (ColorKey[])Gradient.ColorKeys.Clone();
        var alphas = (AlphaKey[])Gradient.AlphaKeys.Clone();
        int c = first ? 0 : colors.Length - 1, a = first ? 0 : alphas.Length - 1;
        colors[c] = new ColorKey(value.WithAlpha(1f), colors[c].Time);
        alphas[a] = new AlphaKey(value.A, alphas[a].Time);
        Gradient.SetKeys(colors, alphas);
    }
}

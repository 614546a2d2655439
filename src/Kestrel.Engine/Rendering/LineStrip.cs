using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// A line through a list of points, drawn as a camera-facing ribbon of a given width, coloured along its
/// length by a gradient (0 at the first point, 1 at the last). A count of zero draws nothing.
/// Points set from bodies once per physics step (or every frame from where the bodies are) are drawn
/// blended between the last two steps' points, exactly as the bodies' renderers blend their poses, so a
/// rope stays on the hand it is fed from at any frame rate.
/// </summary>
public sealed class LineStrip : Component, IDrawListed, Content.IContentChecked
{
    Content.ContentFault? Content.IContentChecked.CheckContent() => Content.ContentRanges.First(
        Content.ContentRanges.NotNegative("Width", Width, ParticleEmitter.MaxContentValue));

    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;
    // The points as they stood after the step before the current points' step, for blending.
    private Vector3[] _previous = Array.Empty<Vector3>();
    private int _previousCount;
    private long _stamp = -1, _previousStamp = -1;
    private RenderWorld? _world;

    /// <summary>The object's poses after the last physics steps, for points in the object's own space.</summary>
    internal PoseHistory Poses;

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
            Touch();
            int count = Math.Max(0, value);
            if (count > _points.Length)
            {
                // The blend's copy grows with the points, so keeping it never allocates in steady play.
                Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
                Array.Resize(ref _previous, _points.Length);
            }
            for (int i = _count; i < count; i++)
                _points[i] = Vector3.Zero;
            _count = count;
        }
    }

    /// <summary>Sets the point at <paramref name="index"/>; an index outside the count is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_count)
        {
            Touch();
            _points[index] = position;
        }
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

    /// <summary>The points in use, as set; valid until the next change.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    /// <summary>
    /// The world position to draw the point at <paramref name="index"/> at this frame. When the points were last
    /// set in the latest physics step (or after it) and the step before, with the same count, they are blended
    /// by the clock's interpolation, as bodies are; otherwise they are drawn as set. Points in the object's own
    /// space are carried by the object's blended pose.
    /// </summary>
    public Vector3 DrawPoint(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        float alpha = Host.Clock.Interpolation;
        var world = World;
        var point = _points[index];
        // Set every frame from bodies, the points skip steps when one frame ran several: spread the blend over
        // the frame's steps so it lands where the bodies are drawn. An older set is a change, not motion.
        long gap = _stamp - _previousStamp;
        if (_stamp == world.Steps && _previousStamp >= 0 && _previousCount == _count
            && (gap == 1 || _previousStamp == world.StepsBeforeFrame))
            point = Vector3.Lerp(_previous[index], point, (gap - 1 + alpha) / gap);
        return UseWorldSpace ? point : Vector3.Transform(point, Poses.DrawMatrix(Transform, alpha));
    }

    /// <summary>Joins the render world's lines.</summary>
    protected internal override void OnEnable()
    {
        Poses.Reset();
        World.Lines.Add(this);
    }

    /// <summary>Leaves the render world's lines.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Lines.Remove(this);

    private RenderWorld World => _world ??= RenderWorld.Of(Host);

    // The first change in a new step keeps the points as they stood, stamped with the step they belong to.
    private void Touch()
    {
        long now = World.Steps;
        if (now == _stamp)
            return;
        Array.Copy(_points, _previous, _count);
        _previousCount = _count;
        _previousStamp = _stamp;
        _stamp = now;
    }

    // The end key keeps its time, so the keys stay in order and are changed where they are: a colour set every
    // frame makes no garbage.
    private void ReplaceEnd(bool first, Color value)
    {
        var colors = Gradient.ColorKeys;
        var alphas = Gradient.AlphaKeys;
        int c = first ? 0 : colors.Length - 1, a = first ? 0 : alphas.Length - 1;
        colors[c] = new ColorKey(value.WithAlpha(1f), colors[c].Time);
        alphas[a] = new AlphaKey(value.A, alphas[a].Time);
    }
}

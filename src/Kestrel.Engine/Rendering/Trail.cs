using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object: while emitting, the object's position is recorded every frame it
/// has moved far enough, and each point fades out after <see cref="Lifetime"/> seconds of game time. Along the
/// trail, 0 is the newest point (at the object) and 1 the oldest.
/// </summary>
public sealed class Trail : Component, IDrawListed, Content.IContentChecked
{
    Content.ContentFault? Content.IContentChecked.CheckContent() => Content.ContentRanges.First(
        Content.ContentRanges.NotNegative("Width", Width, ParticleEmitter.MaxContentValue),
        Content.ContentRanges.NotNegative("Lifetime", Lifetime, ParticleEmitter.MaxContentValue),
        Content.ContentRanges.NotNegative("MinVertexDistance", MinVertexDistance, ParticleEmitter.MaxContentValue));

    private TrailPoint[] _points = new TrailPoint[32];
    private int _count;
    private float _age;

    int IDrawListed.DrawListIndex { get; set; } = -1;

    /// <summary>The object's poses after the last physics steps, so the trail's head stays on the object as drawn.</summary>
    internal PoseHistory Poses;

    /// <summary>Where the trail's head is drawn this frame: the object's position blended between physics steps, as its renderer draws it.</summary>
    public Vector3 DrawPosition => Poses.DrawPosition(Transform, Host.Clock.Interpolation);

    /// <summary>True while new points are recorded; points already there keep fading either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>The distance the object must move before another point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>The ribbon's width at the object, multiplied by <see cref="WidthCurve"/> along the trail.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>A width multiplier along the trail; null tapers it linearly to nothing at the oldest point.</summary>
    public Curve? WidthCurve { get; set; }

    /// <summary>The colour along the trail.</summary>
    public ColorGradient Gradient { get; set; } = new();

    /// <summary>The material; its "_Color" tints the gradient.</summary>
    public Material? Material { get; set; }

    /// <summary>How many points the trail holds, the object's current position not included.</summary>
    public int PointCount => _count;

    /// <summary>The recorded points, oldest first.</summary>
    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(0, _count);

    /// <summary>The trail's clock in game seconds; points carry their birth time on it.</summary>
    public float Age => _age;

    /// <summary>Removes every point, so the next one starts a new trail where the object is (the bomb's trail on launch and return).</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances the trail by <paramref name="deltaTime"/> game seconds: drops expired points and records the object's position.</summary>
    public void Advance(float deltaTime)
    {
        _age += deltaTime;
        int expired = 0;
        while (expired < _count && _age - _points[expired].Born >= Lifetime)
            expired++;
        if (expired > 0)
        {
            Array.Copy(_points, expired, _points, 0, _count - expired);
            _count -= expired;
        }
        if (!Emitting)
            return;
        var position = DrawPosition;
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1].Position, position) < MinVertexDistance * MinVertexDistance)
            return;
        if (_count == _points.Length)
            Array.Resize(ref _points, _points.Length * 2);
        _points[_count++] = new TrailPoint(position, _age);
    }

    /// <summary>Joins the render world's trails.</summary>
    protected internal override void OnEnable()
    {
        Poses.Reset();
        RenderWorld.Of(Host).Trails.Add(this);
    }

    /// <summary>Leaves the render world's trails and forgets its points.</summary>
    protected internal override void OnDisable()
    {
        RenderWorld.Of(Host).Trails.Remove(this);
        Clear();
    }
}

/// <summary>One recorded point of a trail: where the object was, and when on the trail's clock.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Born);

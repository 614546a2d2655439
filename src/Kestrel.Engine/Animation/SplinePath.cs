using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>
/// A smooth path through control points given in the path object's local space (a Catmull-Rom curve, which
/// passes through every point), closed into a loop or open. Points and distances are in world space: the path
/// follows its object's transform, and a distance is world units travelled along the curve, so a mover's speed
/// stays its true speed however the path object is scaled (even unevenly). The arc-length table is rebuilt
/// only when the points or the object's placement change.
/// </summary>
public sealed class SplinePath : Component
{
    private const int SamplesPerSegment = 16;

    /// <summary>The control points, in the path object's local space.</summary>
    public List<Vector3> Points = new();

    /// <summary>True: the last point joins back to the first.</summary>
    public bool Closed = true;

    private Vector3[] _world = Array.Empty<Vector3>();
    private Vector3[] _builtFrom = Array.Empty<Vector3>();
    private float[] _cumulative = Array.Empty<float>();
    private Matrix4x4 _builtMatrix;
    private bool _builtClosed;
    private int _builtCount = -1;

    /// <summary>The path's length in world units (0 with fewer than two points).</summary>
    public float Length
    {
        get
        {
            Refresh();
            return _cumulative.Length == 0 ? 0f : _cumulative[^1];
        }
    }

    /// <summary>
    /// The world point reached after travelling <paramref name="distance"/> world units from the first point. Past
    /// the end it wraps around to the start (a closed path simply goes round again; an open one starts over),
    /// and a negative distance counts back from the end.
    /// </summary>
    public Vector3 PointAtDistance(float distance)
    {
        Refresh();
        if (_world.Length == 0)
            return Transform.Position;
        if (_world.Length == 1 || _cumulative[^1] <= 0f)
            return _world[0];
        float total = _cumulative[^1];
        float d = distance % total;
        if (d < 0f)
            d += total;

        int lo = 0, hi = _cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= d)
                lo = mid;
            else
                hi = mid;
        }
        float span = _cumulative[hi] - _cumulative[lo];
        float within = span > 0f ? (d - _cumulative[lo]) / span : 0f;
        float parameter = (lo + within) / SamplesPerSegment;
        int segment = Math.Min((int)parameter, SegmentCount - 1);
        return Evaluate(segment, parameter - segment);
    }

    /// <summary>The world point at a parameter along the path: segment index plus the fraction within it.</summary>
    public Vector3 PointAtParameter(float parameter)
    {
        Refresh();
        if (_world.Length < 2)
            return _world.Length == 0 ? Transform.Position : _world[0];
        parameter = Math.Clamp(parameter, 0f, SegmentCount);
        int segment = Math.Min((int)parameter, SegmentCount - 1);
        return Evaluate(segment, parameter - segment);
    }

    private int SegmentCount => Closed ? _world.Length : _world.Length - 1;

    private Vector3 Evaluate(int segment, float u)
    {
        int n = _world.Length;
        var p1 = _world[segment];
        var p2 = _world[Closed ? (segment + 1) % n : segment + 1];
        var p0 = Closed ? _world[(segment - 1 + n) % n] : segment > 0 ? _world[segment - 1] : p1 * 2f - p2;
        var p3 = Closed ? _world[(segment + 2) % n] : segment + 2 < n ? _world[segment + 2] : p2 * 2f - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private void Refresh()
    {
        var matrix = Transform.LocalToWorld;
        if (_builtCount == Points.Count && _builtClosed == Closed && matrix == _builtMatrix && SamePoints())
            return;
        int n = Points.Count;
        if (_world.Length != n)
        {
            _world = new Vector3[n];
            _builtFrom = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            _builtFrom[i] = Points[i];
            _world[i] = Vector3.Transform(Points[i], matrix);
        }
        _builtMatrix = matrix;
        _builtClosed = Closed;
        _builtCount = n;

        if (n < 2)
        {
            _cumulative = Array.Empty<float>();
            return;
        }
        int samples = SegmentCount * SamplesPerSegment;
        if (_cumulative.Length != samples + 1)
            _cumulative = new float[samples + 1];
        var previous = _world[0];
        _cumulative[0] = 0f;
        for (int s = 1; s <= samples; s++)
        {
            int segment = Math.Min((s - 1) / SamplesPerSegment, SegmentCount - 1);
            float u = (float)s / SamplesPerSegment - segment;
            var point = Evaluate(segment, u);
            _cumulative[s] = _cumulative[s - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    private bool SamePoints()
    {
        for (int i = 0; i < _builtFrom.Length; i++)
            if (_builtFrom[i] != Points[i])
                return false;
        return true;
    }
}

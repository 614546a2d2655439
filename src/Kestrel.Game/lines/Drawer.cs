using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Lines;

/// <summary>Draws a list of points with the line renderer on its own object, styled from its own fields.</summary>
public sealed class Drawer : Component
{
    private LineStrip? _lineRenderer;
    private float _width = 0.06f;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White;

    public LineStrip? LineRenderer => _lineRenderer;

    protected override void OnCreate()
    {
        _lineRenderer = Owner.GetComponent<LineStrip>();
        if (_lineRenderer == null)
            return;
        _lineRenderer.Width = _width;
        _lineRenderer.StartColor = _startColor;
        _lineRenderer.EndColor = _endColor;
        _lineRenderer.PositionCount = 0;
    }

    /// <summary>The line becomes exactly these points, in order.</summary>
    public void Draw(List<Vector3> points)
    {
        if (_lineRenderer == null || _lineRenderer.IsDestroyed)
            return;
        _lineRenderer.PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++)
            _lineRenderer.SetPosition(i, points[i]);
    }

    /// <summary>The line disappears.</summary>
    public void Clear()
    {
        if (_lineRenderer != null && !_lineRenderer.IsDestroyed)
            _lineRenderer.PositionCount = 0;
    }
}

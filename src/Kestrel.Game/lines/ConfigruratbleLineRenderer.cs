using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;

namespace MaterialManager;

/// <summary>
/// A dotted line between two points: evenly spaced dots from the <see cref="ElementsPool"/> on its object,
/// sized by <c>_width</c> and coloured by <c>_gradient</c> along the line. The dots it has taken stay its own;
/// the ones it does not need are switched off, never given back.
/// </summary>
public class ConfigruratbleLineRenderer : Component
{
    private const int ReadyDots = 5;

    private Curve _width = Curve.Constant(1f);
    private float _stepLenth = 0.05f;
    private Sprite? _sprite;
    private ColorGradient _gradient = new();
    private ConfiguratableLineRendererGradient? _configuratableLineRendererGradient;
    private ElementsPool? _pointsPool;
    private readonly List<LineRendererPoint> _lineRendererPoints = new();
    private bool _spacingReported;

    /// <summary>The dots' colour along the line (0 at the start, 1 at the end).</summary>
    public ColorGradient Gradient => _gradient;

    /// <summary>The dots this line owns, from the start (tests).</summary>
    public IReadOnlyList<LineRendererPoint> Points => _lineRendererPoints;

    protected override void OnCreate()
    {
        _configuratableLineRendererGradient = Owner.GetComponent<ConfiguratableLineRendererGradient>();
        _pointsPool = Owner.GetComponent<ElementsPool>();
        if (_pointsPool == null)
            Host.Log.Error($"Line '{Owner.Name}' has no ElementsPool for its dots on its object; it draws nothing");
    }

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < ReadyDots; i++)
            AddPoint()?.Owner.SetActive(false);
    }

    /// <summary>Lays the dots out from <paramref name="startPoint"/> to <paramref name="endPoint"/>, one every <c>_stepLenth</c>; the rest of the line's dots are switched off.</summary>
    public void SetPositions(Vector3 startPoint, Vector3 endPoint)
    {
        int i = 0;
        if (SpacingUsable())
        {
            float step = _stepLenth;
            float d = Vector3.Distance(startPoint, endPoint);
            var p = startPoint;
            // A length that is not a number, or so long that a step no longer shortens it, would never end.
            for (float r = d; float.IsFinite(d) && r >= step; r -= step)
            {
                var dot = i < _lineRendererPoints.Count ? _lineRendererPoints[i] : AddPoint();
                if (dot == null)
                    break;
                if (!dot.Owner.ActiveSelf)
                    dot.Owner.SetActive(true);
                float t = 1f - r / d;
                float size = _width.Evaluate(t);
                p = MoveTowards(p, endPoint, step);
                dot.SetPoint(p, _gradient.Evaluate(t));
                dot.Transform.LocalScale = new Vector3(size, size, 0f);
                i++;
                if (r - step >= r)
                    break;
            }
        }
        for (; i < _lineRendererPoints.Count; i++)
        {
            var owner = _lineRendererPoints[i].Owner;
            if (!owner.ActiveSelf)
                break;
            owner.SetActive(false);
        }
    }

    /// <summary>Fills the line's colour from its start colour towards its end colour by <paramref name="fillPercent"/>.</summary>
    public void SetFillGradient(float fillPercent) => _configuratableLineRendererGradient?.SetGradient(fillPercent);

    /// <summary>Switches every dot off; the line keeps them for its next layout.</summary>
    public void Clear()
    {
        for (int i = 0; i < _lineRendererPoints.Count; i++)
            _lineRendererPoints[i].Owner.SetActive(false);
    }

    private LineRendererPoint? AddPoint()
    {
        if (_pointsPool?.GetElement() is not LineRendererPoint dot)
            return null;
        dot.Reset();
        dot.Init(_sprite);
        _lineRendererPoints.Add(dot);
        return dot;
    }

    // A spacing of nothing would put every dot on the start point, without end; said once per line.
    private bool SpacingUsable()
    {
        if (_stepLenth > 0f && float.IsFinite(_stepLenth))
            return true;
        if (!_spacingReported)
        {
            _spacingReported = true;
            Host.Log.Error($"Line '{Owner.Name}' has a dot spacing (_stepLenth) of {_stepLenth}; it must be above 0, so the line draws nothing");
        }
        return false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var gap = to - from;
        float length = gap.Length();
        return length <= step || length == 0f ? to : from + gap / length * step;
    }
}

using Kestrel.Engine.Mathematics;

namespace MaterialManager;

/// <summary>Fills a line renderer by moving its end colour from its start colour towards the end colour it was made with.</summary>
public class LineGradientNew : LineRendererGradient
{
    private Color _startColor;
    private Color _endColor;
    private Color _currentColor;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_lineRenderer == null)
            return;
        var keys = _lineRenderer.Gradient.ColorKeys;
        _startColor = keys[0].Color;
        _endColor = keys[^1].Color;
        _currentColor = _endColor;
    }

    public override void SetGradient(float fillPercent)
    {
        if (_lineRenderer == null)
            return;
        _currentColor = MaterialChanger.MoveTowards(_startColor, _endColor, fillPercent);
        _lineRenderer.EndColor = _currentColor;
    }
}

using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;

/// <summary>Fills the colour of the line renderer on its object by an amount from 0 to 1.</summary>
public abstract class LineRendererGradient : Component
{
    protected LineStrip? _lineRenderer;

    /// <summary>Shows the line filled by <paramref name="fillPercent"/>.</summary>
    public abstract void SetGradient(float fillPercent);

    protected override void OnCreate()
    {
        _lineRenderer = Owner.GetComponent<LineStrip>();
        if (_lineRenderer == null)
            Host.Log.Error($"{GetType().Name} on '{Owner.Name}' has no LineStrip beside it to fill");
    }
}

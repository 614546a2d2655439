using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using MaterialManager;

/// <summary>
/// Fills the colour of the <see cref="ConfigruratbleLineRenderer"/> on its object: the line's end colour runs
/// from its start colour towards the end colour it was made with.
/// </summary>
public class ConfiguratableLineRendererGradient : Component
{
    private ConfigruratbleLineRenderer? _configruratbleLineRenderer;
    private Color _startColor;
    private Color _endColor;
    private Color _currentColor;
    // Kept so a fill every frame writes into the same two keys instead of making new ones.
    private readonly ColorKey[] _colorKeys = new ColorKey[2];
    private readonly AlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>The line's end colour as the last fill left it.</summary>
    public Color CurrentColor => _currentColor;

    /// <summary>The line's colour becomes its start colour at 0 and, at 1, the start colour moved towards the end colour by <paramref name="fillPercent"/>; opaque all along.</summary>
    public virtual void SetGradient(float fillPercent)
    {
        if (_configruratbleLineRenderer == null)
            return;
        _currentColor = MaterialChanger.MoveTowards(_startColor, _endColor, fillPercent);
        _colorKeys[0] = new ColorKey(_startColor, 0f);
        _colorKeys[1] = new ColorKey(_currentColor, 1f);
        _configruratbleLineRenderer.Gradient.SetKeys(_colorKeys, _alphaKeys);
    }

    protected override void OnCreate()
    {
        _configruratbleLineRenderer = Owner.GetComponent<ConfigruratbleLineRenderer>();
        if (_configruratbleLineRenderer == null)
        {
            Host.Log.Error($"ConfiguratableLineRendererGradient on '{Owner.Name}' has no ConfigruratbleLineRenderer beside it to fill");
            return;
        }
        var keys = _configruratbleLineRenderer.Gradient.ColorKeys;
        _startColor = keys[0].Color;
        _endColor = keys[^1].Color;
        _currentColor = _endColor;
    }
}

using Kestrel.Engine.Mathematics;

namespace MaterialManager;

/// <summary>Colour arithmetic for materials.</summary>
public static class MaterialChanger
{
    /// <summary>The grey of a colour by the usual luma weights, the blue term scaled by the multiplier; alpha 1.</summary>
    public static Color ToGrayScale(Color color, float multiplier)
    {
        float g = 0.299f * color.R + 0.587f * color.G + 0.114f * color.B * multiplier;
        return new Color(g, g, g, 1f);
    }
}

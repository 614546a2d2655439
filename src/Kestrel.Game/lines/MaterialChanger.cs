using Kestrel.Engine.Mathematics;

namespace MaterialManager;

/// <summary>Colour arithmetic for materials and lines.</summary>
public static class MaterialChanger
{
    /// <summary>
    /// Each of r, g, b and a stepped from <paramref name="origin"/> towards <paramref name="target"/> by at most
    /// <paramref name="speed"/>, landing exactly on the target's value once it is that close.
    /// </summary>
    public static Color MoveTowards(Color origin, Color target, float speed) => new(
        Step(origin.R, target.R, speed),
        Step(origin.G, target.G, speed),
        Step(origin.B, target.B, speed),
        Step(origin.A, target.A, speed));

    /// <summary>The grey of a colour by the usual luma weights, the blue term scaled by the multiplier; alpha 1.</summary>
    public static Color ToGrayScale(Color color, float multiplier)
    {
        float g = 0.299f * color.R + 0.587f * color.G + 0.114f * color.B * multiplier;
        return new Color(g, g, g, 1f);
    }

    private static float Step(float from, float to, float speed)
    {
        float gap = to - from;
        return MathF.Abs(gap) <= speed ? to : from + MathF.Sign(gap) * speed;
    }
}

using Kestrel.Engine.Mathematics;
using MaterialManager;

namespace ColorManager;

/// <summary>The same colour arithmetic as <see cref="MaterialChanger"/>, for code that works on plain colours.</summary>
public static class ColorChanger
{
    /// <summary>See <see cref="MaterialChanger.MoveTowards"/>.</summary>
    public static Color MoveTowards(Color origin, Color target, float speed) => MaterialChanger.MoveTowards(origin, target, speed);

    /// <summary>See <see cref="MaterialChanger.ToGrayScale"/>.</summary>
    public static Color ToGrayScale(Color color, float multiplier) => MaterialChanger.ToGrayScale(color, multiplier);
}

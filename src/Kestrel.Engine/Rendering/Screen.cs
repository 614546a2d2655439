using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The size of the screen the game is drawn on, in pixels, as the host last reported it. The screen's origin
/// is its bottom left corner and y grows upwards. A minimised window reports at least 1 × 1, so nothing
/// divides by zero.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels of the current host's screen.</summary>
    public static int Width => (int)SizeOf(EngineHost.Current).X;

    /// <summary>Height in pixels of the current host's screen.</summary>
    public static int Height => (int)SizeOf(EngineHost.Current).Y;

    /// <summary>The screen size of <paramref name="host"/>, each side at least one pixel.</summary>
    public static Vector2 SizeOf(EngineHost host)
    {
        var size = host.Pointer.ScreenSize;
        return new Vector2(MathF.Max(1f, MathF.Floor(Sanitize(size.X))), MathF.Max(1f, MathF.Floor(Sanitize(size.Y))));
    }

    private static float Sanitize(float value) => float.IsFinite(value) ? value : 1f;
}

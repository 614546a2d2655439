using System.Text.Json;
using Kestrel.Engine.Services;

namespace Kestrel.Desktop.Window;

/// <summary>The window's size and fullscreen state, kept in the data folder between runs.</summary>
public sealed class WindowSettings
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>The smallest window a saved size can ask for; anything smaller was a minimised or broken window.</summary>
    public const int MinimumSide = 160;

    /// <summary>The largest window side kept; a bigger one was a broken window or a hand-edited file.</summary>
    public const int MaximumSide = RunOptions.MaximumSide;

    /// <summary>True for a windowed size that is saved and taken back at the next start.</summary>
    public static bool IsKept(int width, int height) =>
        width >= MinimumSide && height >= MinimumSide && width <= MaximumSide && height <= MaximumSide;

    /// <summary>Windowed width in screen units.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Windowed height in screen units.</summary>
    public int Height { get; set; } = 720;

    /// <summary>True when the game was left in fullscreen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The stored settings, or the defaults when the file is missing, unreadable or nonsense.</summary>
    public static WindowSettings Load(DataFolder data, int defaultWidth, int defaultHeight)
    {
        // A --size below the window's smallest (fine for a headless virtual screen) opens the smallest window.
        var fallback = new WindowSettings { Width = Math.Clamp(defaultWidth, MinimumSide, MaximumSide), Height = Math.Clamp(defaultHeight, MinimumSide, MaximumSide) };
        if (!data.TryReadAllText(FileName, out var text))
            return fallback;
        try
        {
            var stored = JsonSerializer.Deserialize<WindowSettings>(text);
            if (stored == null || !IsKept(stored.Width, stored.Height))
                return fallback;
            return stored;
        }
        catch (JsonException)
        {
            return fallback;
        }
    }

    /// <summary>Writes the settings; a failure is reported to the caller as an exception message, never thrown.</summary>
    public string? TrySave(DataFolder data)
    {
        // A size the loader would refuse is saved as the nearest one it takes.
        Width = Math.Clamp(Width, MinimumSide, MaximumSide);
        Height = Math.Clamp(Height, MinimumSide, MaximumSide);
        try
        {
            data.WriteAllTextAtomic(FileName, JsonSerializer.Serialize(this));
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return exception.Message;
        }
    }
}

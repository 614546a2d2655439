namespace Kestrel.Desktop.Window;

/// <summary>
/// Decides whether a window can be opened at all. The native windowing layer crashes the process when there
/// is no display server, so the executable asks first and explains instead of dying.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display looks usable; otherwise a one-line reason.</summary>
    public static string? WhyNoDisplay(Func<string, string?> environment, Func<string, bool> socketExists)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        var wayland = environment("WAYLAND_DISPLAY");
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run with --headless, or under xvfb-run)"
                : null;
        }
        // A local display ":N" has a socket; with none there, the server is not running. Remote displays cannot be checked cheaply.
        if (display.StartsWith(':'))
        {
            var number = display.AsSpan(1);
            int dot = number.IndexOf('.');
            if (dot >= 0)
                number = number[..dot];
            if (number.Length > 0 && !socketExists($"/tmp/.X11-unix/X{number}") && string.IsNullOrWhiteSpace(wayland))
                return $"no display: DISPLAY is {display} but no X server listens there (run with --headless, or under xvfb-run)";
        }
        return null;
    }

    /// <summary>The check against the process's own environment and file system.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, path => File.Exists(path) || Directory.Exists(path));
}

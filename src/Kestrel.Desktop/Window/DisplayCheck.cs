using System.Runtime.InteropServices;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Decides whether a window can be opened at all. The native windowing layer crashes the process when it
/// cannot reach a display server, so the executable asks first and explains instead of dying.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a display looks usable; otherwise a one-line reason. <paramref name="opens"/> tries to open
    /// the X display named by DISPLAY (a stale socket or an address with no server behind it only shows there).
    /// </summary>
    public static string? WhyNoDisplay(Func<string, string?> environment, Func<string, bool> socketExists, Func<string, bool> opens)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return null;
        var wayland = environment("WAYLAND_DISPLAY");
        var display = environment("DISPLAY");
        // The window layer is built for X only: under Wayland it needs the compositor's X server, which sets DISPLAY;
        // WAYLAND_DISPLAY alone crashed it.
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run with --headless, or under xvfb-run)"
                : "no display: DISPLAY is not set, and the window needs an X server (under Wayland, its X server sets DISPLAY; run with --headless, or under xvfb-run)";
        }
        var quoted = Quote.Text(display);
        // A local display ":N" has a socket; with none there, the server is not running. Remote displays cannot be checked cheaply.
        if (display.StartsWith(':'))
        {
            var number = display.AsSpan(1);
            int dot = number.IndexOf('.');
            if (dot >= 0)
                number = number[..dot];
            if (number.Length > 0 && !socketExists($"/tmp/.X11-unix/X{number}") && string.IsNullOrWhiteSpace(wayland))
                return $"no display: DISPLAY is {quoted} but no X server listens there (run with --headless, or under xvfb-run)";
        }
        // A DISPLAY that does not open is the end of it.
        if (!opens(display))
            return $"no display: DISPLAY is {quoted} but that display could not be opened (run with --headless, or under xvfb-run)";
        return null;
    }

    /// <summary>The check against the process's own environment, file system and X library.</summary>
    public static string? WhyNoDisplay() =>
        WhyNoDisplay(Environment.GetEnvironmentVariable, path => File.Exists(path) || Directory.Exists(path), XDisplayOpens);

    // Without the X library there is nothing to ask; the window layer will say what it can.
    private static unsafe bool XDisplayOpens(string display)
    {
        // The library stays loaded: the window layer loads it again, and it does not take well to being unloaded.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
            return true;
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint connection = open(name);
                if (connection == 0)
                    return false;
                close(connection);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>
/// A private virtual X display for one window test, and what a window manager would send a window on it.
/// Xvfb runs without a window manager, so a close request has to be sent by hand: a WM_DELETE_WINDOW client
/// message, as a window manager sends for the title bar's close button or Alt+F4 (xdotool's windowclose
/// destroys the window instead, which no player can do).
/// </summary>
internal sealed partial class XServer : IDisposable
{
    private readonly Process _server;

    public XServer(int width = 1280, int height = 720)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd picks a free display number and prints it, so tests running side by side never share one.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        Display = ":" + number!.Trim();
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Display { get; }

    /// <summary>The game with <paramref name="args"/>, on this display, with its output redirected.</summary>
    public ProcessStartInfo Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(Desktop.Window.DesktopRunner).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>Waits for a window with exactly this title and returns its id.</summary>
    public ulong WaitForWindow(string title)
    {
        var search = new ProcessStartInfo("timeout") { RedirectStandardOutput = true };
        foreach (var a in new[] { "60", "xdotool", "search", "--sync", "--name", $"^{title}$" })
            search.ArgumentList.Add(a);
        search.Environment["DISPLAY"] = Display;
        using var process = Process.Start(search)!;
        var ids = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit();
        Assert.True(ids.Length > 0, $"no window titled {title} appeared on {Display}");
        return ulong.Parse(ids[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the window to close, as a window manager does: a WM_PROTOCOLS client message carrying WM_DELETE_WINDOW.</summary>
    public void RequestClose(ulong window)
    {
        nint display = XOpenDisplay(Display);
        Assert.True(display != 0, $"could not open {Display}");
        try
        {
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5],
            // inside the 192 bytes of an XEvent.
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = display;
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32;
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            e[8] = 0; // CurrentTime
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, e));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }

    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, long[] xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

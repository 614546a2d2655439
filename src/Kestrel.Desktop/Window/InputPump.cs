using System.Numerics;
using Kestrel.Engine.Input;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Turns the native mouse and key state into the engine's primary pointer and the window's own keys. The
/// native layer keeps only the last button state of each poll, so a quick tap inside one frame would vanish;
/// polling again while the frame waits, and feeding every change as it is seen, keeps both the press and the release.
/// </summary>
internal sealed class InputPump : IDisposable
{
    private readonly RawButtonWatcher? _raw = RawButtonWatcher.TryCreate();
    private bool _held;
    private int _rawPresses;
    private int _rawReleases;
    private long _rawSince;

    /// <summary>Set when F11 or Alt+Enter was pressed since the flag was last cleared.</summary>
    public bool FullscreenRequested { get; set; }

    /// <summary>Set when Escape was pressed since the flag was last cleared.</summary>
    public bool BackRequested { get; set; }

    /// <summary>
    /// Set once the window was asked to close (its close button, Alt+F4, a window manager's request); it stays set.
    /// The native layer forgets the request at its next poll, and this pump polls several times a frame.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>False while a pointer script drives the pointer: then the real mouse moves and clicks nothing.</summary>
    public bool FeedsPointer { get; init; } = true;

    /// <summary>Reads the state after a poll and feeds what changed; positions become pixels from the bottom left.</summary>
    public void Sample(PointerInput pointer)
    {
        if (Raylib.WindowShouldClose())
            CloseRequested = true;
        // The queue of presses keeps a key tapped between two polls, which the key's state alone would lose.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.F11:
                    FullscreenRequested = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                    FullscreenRequested = true;
                    break;
                case KeyboardKey.Escape:
                    BackRequested = true;
                    break;
            }
        }
        if (FeedsPointer)
            SamplePointer(pointer);
    }

    private void SamplePointer(PointerInput pointer)
    {
        var position = EnginePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool trusted = false;
        if (_raw != null)
        {
            if (_rawPresses == 0 && _rawReleases == 0)
                _rawSince = System.Diagnostics.Stopwatch.GetTimestamp();
            _raw.Drain(ref _rawPresses, ref _rawReleases);
            trusted = Raylib.IsWindowFocused() && IsInsideWindow(position);
        }
        bool whole = trusted && _rawPresses > 0 && _rawReleases > 0;
        if (down && !_held)
            pointer.FeedDown(position);
        else if (!down && _held)
            pointer.FeedUp(position);
        else if (whole && !down)
        {
            // A whole click fell between two polls: the native state never saw it.
            pointer.FeedDown(position);
            pointer.FeedUp(position);
        }
        else if (whole && down)
        {
            // Released and pressed again between two polls.
            pointer.FeedUp(position);
            pointer.FeedDown(position);
        }
        else
        {
            pointer.FeedMove(position);
            // Half a click (the raw stream and the native one disagree by a poll) waits a little for its other half.
            if (!(_rawPresses + _rawReleases > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_rawSince).TotalMilliseconds < 100))
                _rawPresses = _rawReleases = 0;
            _held = down;
            return;
        }
        _rawPresses = _rawReleases = 0;
        _held = down;
    }

    /// <summary>Polls input until <paramref name="deadline"/> (a stopwatch time in seconds), sampling after every poll.</summary>
    public void PollUntil(PointerInput pointer, System.Diagnostics.Stopwatch clock, double deadline)
    {
        while (true)
        {
            double remaining = deadline - clock.Elapsed.TotalSeconds;
            if (remaining <= 0)
                return;
            // Sleep in short slices: long enough to leave the CPU alone, short enough to catch a tap.
            Thread.Sleep(remaining > 0.002 ? 1 : 0);
            Raylib.PollInputEvents();
            Sample(pointer);
        }
    }

    private static bool IsInsideWindow(Vector2 position) =>
        position.X >= 0 && position.Y >= 0 && position.X <= Raylib.GetRenderWidth() && position.Y <= Raylib.GetRenderHeight();

    /// <summary>Closes the raw-input connection.</summary>
    public void Dispose() => _raw?.Dispose();

    private static Vector2 EnginePosition()
    {
        // The mouse is reported in screen units; on a high-DPI screen the frame has more pixels than that.
        var mouse = Raylib.GetMousePosition();
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(mouse.X * scaleX, Raylib.GetRenderHeight() - mouse.Y * scaleY);
    }
}

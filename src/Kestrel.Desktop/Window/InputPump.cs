using System.Numerics;
using Kestrel.Engine.Input;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Turns the native mouse and key state into the engine's primary pointer and the window's own keys. The
/// native layer keeps only the last button state of each poll, so a quick tap inside one frame would vanish;
/// polling again while the frame waits, and feeding every change as it is seen, keeps both the press and the release.
/// </summary>
internal sealed class InputPump
{
    private bool _held;

    /// <summary>Set when F11 or Alt+Enter was pressed since the flag was last cleared.</summary>
    public bool FullscreenRequested { get; set; }

    /// <summary>Reads the state after a poll and feeds what changed; positions become pixels from the bottom left.</summary>
    public void Sample(PointerInput pointer)
    {
        var position = EnginePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_held)
            pointer.FeedDown(position);
        else if (!down && _held)
            pointer.FeedUp(position);
        else
            pointer.FeedMove(position);
        _held = down;

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            FullscreenRequested = true;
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

    private static Vector2 EnginePosition()
    {
        // The mouse is reported in screen units; on a high-DPI screen the frame has more pixels than that.
        var mouse = Raylib.GetMousePosition();
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(mouse.X * scaleX, Raylib.GetRenderHeight() - mouse.Y * scaleY);
    }
}

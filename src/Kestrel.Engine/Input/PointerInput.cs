using System.Numerics;

namespace Kestrel.Engine.Input;

/// <summary>
/// The primary pointer as the game sees it during one frame. Screen positions are in pixels with the
/// origin at the bottom left and y up. A press and a release inside one frame show as both
/// <see cref="WentDown"/> and <see cref="WentUp"/> with <see cref="IsHeld"/> false, so neither is lost.
/// </summary>
public sealed class PointerInput
{
    private bool _heldNext;
    private bool _downNext;
    private bool _upNext;
    private Vector2 _positionNext;

    /// <summary>True while the pointer is pressed.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>True in the frame the pointer was pressed.</summary>
    public bool WentDown { get; private set; }

    /// <summary>True in the frame the pointer was released.</summary>
    public bool WentUp { get; private set; }

    /// <summary>The pointer position in screen pixels (origin bottom left, y up).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The size of the screen in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Host side: the pointer moved to a screen position (origin bottom left).</summary>
    public void FeedMove(Vector2 position) => _positionNext = position;

    /// <summary>Host side: the pointer was pressed at a position.</summary>
    public void FeedDown(Vector2 position)
    {
        _positionNext = position;
        _heldNext = true;
        _downNext = true;
    }

    /// <summary>Host side: the pointer was released at a position.</summary>
    public void FeedUp(Vector2 position)
    {
        _positionNext = position;
        _heldNext = false;
        _upNext = true;
    }

    /// <summary>Publishes what the host fed since the last frame; called by the host at the start of a frame.</summary>
    internal void BeginFrame()
    {
        IsHeld = _heldNext;
        WentDown = _downNext;
        WentUp = _upNext;
        Position = _positionNext;
        _downNext = false;
        _upNext = false;
    }
}

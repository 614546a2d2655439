using System.Numerics;

namespace Kestrel.Engine.Ui;

/// <summary>What an interface element is told about the primary pointer.</summary>
public readonly record struct PointerData(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>Receives a press that lands on its element (or a child of it that does not take it itself).</summary>
public interface IPointerDownReceiver
{
    /// <summary>Runs in the frame's input step, before the clocks advance, when the press lands here.</summary>
    void OnPointerDown(in PointerData data);
}

/// <summary>Receives the release of a press that landed on its element, wherever the pointer is then.</summary>
public interface IPointerUpReceiver
{
    /// <summary>Runs in the frame's input step when the pointer is released after pressing here.</summary>
    void OnPointerUp(in PointerData data);
}

/// <summary>Receives a click: a press and a release over the same element, with no drag in between.</summary>
public interface IPointerClickReceiver
{
    /// <summary>Runs in the frame's input step, after the release.</summary>
    void OnPointerClick(in PointerData data);
}

/// <summary>Receives drags that start on its element: the pointer pressed there and moved past a few pixels.</summary>
public interface IDragReceiver
{
    /// <summary>Runs once when the pointer has moved far enough while held.</summary>
    void OnBeginDrag(in PointerData data);

    /// <summary>Runs in every later frame in which the pointer moved while held.</summary>
    void OnDrag(in PointerData data);

    /// <summary>Runs when the pointer is released after a drag.</summary>
    void OnEndDrag(in PointerData data);
}

using Kestrel.Engine.Core;

namespace Kestrel.Engine.Ui;

/// <summary>
/// The base of buttons: a press on the element followed by a release over it (a click) runs
/// <see cref="OnPress"/>, unless the button is not interactable. The press state is for the visuals of
/// derived buttons (a pressed picture, a pressing depth). Removing or disabling the component ends pressing.
/// </summary>
public abstract class UiPressable : Component, IPointerDownReceiver, IPointerClickReceiver
{
    /// <summary>What a press does; bound from content or built in code. Replacing it replaces the whole list.</summary>
    public ActionList OnPress { get; set; } = new();

    /// <summary>False makes the button ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Runs the press actions now, as a click would; the interface's <see cref="UiWorld.ButtonPressed"/> hears of it first.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        UiWorld.Of(Host).RaisePressed(this);
        OnPress.Invoke();
    }

    /// <summary>Runs when a press begins on the button, before any action: show the pressed look here.</summary>
    protected virtual void OnPressBegan() { }

    /// <summary>Runs when the press ends, clicked or not, after the actions of a click ran.</summary>
    protected virtual void OnPressEnded(bool clicked) { }

    void IPointerDownReceiver.OnPointerDown(in PointerData data)
    {
        if (!Interactable)
            return;
        IsPressed = true;
        OnPressBegan();
    }

    void IPointerClickReceiver.OnPointerClick(in PointerData data)
    {
        if (!IsPressed)
            return;
        Press();
        EndPress(clicked: true);
    }

    /// <summary>The interface ends a press that did not become a click.</summary>
    internal void CancelPress()
    {
        if (IsPressed)
            EndPress(clicked: false);
    }

    /// <summary>Ends a press in progress when the button stops taking part.</summary>
    protected internal override void OnDisable() => CancelPress();

    private void EndPress(bool clicked)
    {
        IsPressed = false;
        OnPressEnded(clicked);
    }
}

/// <summary>A plain button: a <see cref="UiPressable"/> with no look of its own beyond its image.</summary>
public sealed class UiButton : UiPressable
{
}

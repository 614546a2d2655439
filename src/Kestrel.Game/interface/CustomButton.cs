using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;

namespace Kestrel.Interface;

/// <summary>
/// The game's pressable button: a face picture that changes to its pressed picture while held, a label that
/// sinks by the pressing depth while held, and an action list that a click runs whole. Elements that drive a
/// button hand it its actions and label through <see cref="SetButton(ActionList, string)"/>.
/// </summary>
public sealed class CustomButton : UiPressable
{
    private UiImage? _image;
    private Sprite? _pressedSprite;
    private float _pressDepth = 6f;
    private UiText? _text;
    private Sprite? _plainSprite;
    private bool _lookPressed;

    /// <summary>The label's text, empty without a label.</summary>
    public string Label => _text?.Text ?? "";

    /// <summary>True while the pressed look shows.</summary>
    public bool LooksPressed => _lookPressed;

    /// <summary>Replaces the whole action list with <paramref name="actions"/>; a non-empty <paramref name="text"/> becomes the label, an empty one leaves it.</summary>
    public void SetButton(ActionList actions, string text)
    {
        OnPress = actions ?? throw new ArgumentNullException(nameof(actions));
        if (!string.IsNullOrEmpty(text) && _text != null)
            _text.Text = text;
    }

    /// <summary>Replaces the whole action list with one that runs only <paramref name="action"/>; the label as <see cref="SetButton(ActionList, string)"/>.</summary>
    public void SetButton(Action action, string text)
    {
        var actions = new ActionList();
        actions.Add(action);
        SetButton(actions, text);
    }

    protected override void OnCreate()
    {
        _image ??= Owner.GetComponent<UiImage>();
    }

    protected override void OnPressBegan()
    {
        if (_lookPressed)
            return;
        _lookPressed = true;
        if (_image is { IsDestroyed: false } image && _pressedSprite != null)
        {
            _plainSprite = image.Sprite;
            image.Sprite = _pressedSprite;
        }
        Sink(-_pressDepth);
    }

    protected override void OnPressEnded(bool clicked)
    {
        if (!_lookPressed)
            return;
        _lookPressed = false;
        if (_image is { IsDestroyed: false } image && _pressedSprite != null)
            image.Sprite = _plainSprite;
        Sink(_pressDepth);
    }

    private void Sink(float by)
    {
        if (_text is not { IsDestroyed: false } text || text.Owner.GetComponent<UiRect>() is not { } rect)
            return;
        var at = rect.AnchoredPosition;
        rect.AnchoredPosition = new System.Numerics.Vector2(at.X, at.Y + by);
    }
}

using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;

namespace Kestrel.Interface;

/// <summary>The title of the level's end: "失败！" or "通关！", appearing with its animator.</summary>
public sealed class FinishText : InterfaceElement
{
    private UiText? _text;

    protected override void OnCreate()
    {
        base.OnCreate();
        _text = Owner.GetComponent<UiText>();
        if (_text == null)
            Host.Log.Error($"FinishText on '{Owner.Name}' has no UiText on its object");
    }

    /// <summary>Takes the title away (the case opening covers it).</summary>
    public void Hide() => LiveAnimator?.SetTrigger("Hide");

    protected override void OnLevelFeild() => Show("失败！");

    protected override void OnLevelWin() => Show("通关！");

    private void Show(string title)
    {
        if (LiveAnimator is { } animator)
            animator.Enabled = true;
        if (_text is { IsDestroyed: false } text)
            text.Text = title;
    }
}

/// <summary>The panel behind the end of a level: its background, its rays and the win picture, swapped for the lose picture on a failure.</summary>
public sealed class FinishPanel : InterfaceElement
{
    private Sprite? _loseTextSprite;
    private UiImage? _finishImage;
    private SceneObject? _rays;
    private AnimationStateMachine? _background;

    protected override void OnLevelFeild()
    {
        Enable(LiveAnimator);
        Enable(_background);
        _rays?.SetActive(true);
        if (_finishImage is { IsDestroyed: false } image)
            image.Sprite = _loseTextSprite;
    }

    protected override void OnLevelWin()
    {
        Enable(_background);
        Enable(LiveAnimator);
        _rays?.SetActive(true);
    }

    private static void Enable(AnimationStateMachine? animator)
    {
        if (animator is { IsDestroyed: false })
            animator.Enabled = true;
    }
}

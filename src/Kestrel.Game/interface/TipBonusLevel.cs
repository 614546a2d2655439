using Inteface.Cells;
using Kestrel.BonusLevel;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;

/// <summary>
/// The start screen's tip that a bonus level can be played for an advertisement. It shows once per scene at
/// most, over everything, holding the skin row still; a press anywhere on it hides it and moves its schedule on.
/// </summary>
public sealed class TipBonusLevel : InterfaceElement, IPointerDownReceiver
{
    private CustomButton? _bonusLevelButton;
    private ScrollRectSelecter? _scrollRectSelecter;
    private bool _isHidden = true;

    public bool IsHidden => _isHidden;

    private const float HideSeconds = 1f;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (ShouldShow())
            Show();
        else
            Owner.SetActive(false); // a hidden overlay must not take the touches meant for the start screen
    }

    private static bool ShouldShow()
    {
        if (LevelManager.Instance is not { } levelManager || BonusLevelController.Instance is { IsBonusLevel: true })
            return false;
        if (ProgressObserver.Instance is not { } progress || levelManager.CurrentLevel < progress.NextBonusLevelTip)
            return false;
        return levelManager.CurrentLevel >= progress.NextBonusLevel && RewardManager.Instance is { BonusLevelAvilable: true };
    }

    public void Show()
    {
        if (!_isHidden)
            return;
        _isHidden = false;
        if (!Owner.ActiveSelf)
            Owner.SetActive(true);
        if (_bonusLevelButton is { IsDestroyed: false } button && BonusLevelController.Instance is { } controller)
        {
            button.SetButton(controller.ShowReward, "");
        }
        if (_scrollRectSelecter is { IsDestroyed: false } row)
            row.Enabled = false;
        if (LiveAnimator is { } animator)
            animator.Enabled = true;
    }

    public void Hide()
    {
        if (_isHidden)
            return;
        _isHidden = true;
        LiveAnimator?.SetTrigger("Hide");
        if (ProgressObserver.Instance is { } progress)
        {
            progress.SetNextBonusLevelTip();
            ProgressObserver.Save();
        }
        if (_scrollRectSelecter is { IsDestroyed: false } row)
            row.Enabled = true;
        CallLater(Deactivate, HideSeconds);
    }

    private void Deactivate()
    {
        if (_isHidden)
            Owner.SetActive(false);
    }

    void IPointerDownReceiver.OnPointerDown(in PointerData data) => Hide();
}

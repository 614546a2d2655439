using Kestrel.Engine.Animation;
using Kestrel.Interface;
using Kestrel.Rewrds;
using SDKIntegration;

namespace Kestrel.BonusLevel;

/// <summary>
/// The start screen's offer of the bonus level. It rests invisible (its animator off) until the bonus-level
/// controller shows it; then it appears and its button asks for the rewarded advertisement. The offer is
/// reported to the publisher once per button, however often it is shown. It takes itself away in a bonus
/// level and where there are no rewards to offer.
/// </summary>
public sealed class BonusLevelButton : InterfaceElement
{
    private CustomButton? _customButton;
    private bool _rewardShown;

    protected override void OnCreate()
    {
        base.OnCreate();
        _customButton = Owner.GetComponent<CustomButton>();
        _animator = Owner.GetComponent<AnimationStateMachine>();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (BonusLevelController.Instance is { IsBonusLevel: true } || RewardManager.Instance == null)
            Host.Destroy(Owner);
    }

    public void Show()
    {
        if (IsDestroyed)
            return;
        if (!_rewardShown)
        {
            PublisherServices.Instance?.ReportAdOffer(AdRewardType.BonusLevel);
            _rewardShown = true;
        }
        if (LiveAnimator is { } animator)
            animator.Enabled = true;
        if (_customButton is { IsDestroyed: false } button && BonusLevelController.Instance is { } controller)
        {
            button.SetButton(controller.ShowReward, "");
        }
    }

    /// <summary>Switches the animator off (for the editor's action lists).</summary>
    public void DeatovateAnimator()
    {
        if (LiveAnimator is { } animator)
            animator.Enabled = false;
    }
}

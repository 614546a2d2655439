
namespace Kestrel.Interface;

/// <summary>The level end's panel of prizes: it appears when the level ends and has the card reward deal into it.</summary>
public sealed class RewardPanel : InterfaceElement
{
    private CardsReward? _cardsReward;

    public void Hide()
    {
        if (LiveAnimator is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Hide");
        }
    }

    protected override void OnLevelWin() => Deal(win: true);

    protected override void OnLevelFeild() => Deal(win: false);

    private void Deal(bool win)
    {
        if (LiveAnimator is { } animator)
            animator.Enabled = true;
        if (LevelManager.Instance != null && _cardsReward is { IsDestroyed: false } reward)
            reward.Activate(win);
    }
}

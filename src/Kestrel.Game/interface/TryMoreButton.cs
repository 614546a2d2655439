using Kestrel.Interface;
using SDKIntegration;

/// <summary>The case panel's offer of more keys for a rewarded advertisement; the panel hands out the keys when the reward comes.</summary>
public sealed class TryMoreButton : InterfaceElement
{
    public void Show()
    {
        if (!Owner.ActiveSelf)
            Owner.SetActive(true);
        if (LiveAnimator is { } animator)
            animator.Enabled = true;
    }

    public void Hide() => Owner.SetActive(false);

    /// <summary>True while the offer shows: its object active and its animator running.</summary>
    public bool Offered => Owner.ActiveSelf && LiveAnimator is { Enabled: true };

    /// <summary>The press: asks for the advertisement of more keys.</summary>
    public void ShowReward() => PublisherServices.Instance?.ShowRewardedAd(AdRewardType.OpenCase);
}

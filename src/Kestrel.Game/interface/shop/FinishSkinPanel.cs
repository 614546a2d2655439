using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Rewrds;
using SDKIntegration;

/// <summary>
/// A card dealt at the end of a won level. While its skin is still locked and an advertisement is there, it
/// offers to multiply the cards it granted; the multiplied cards come on top, once.
/// </summary>
public sealed class FinishSkinPanel : SkinPanelBase
{
    private UiText? _rewardText;
    private SceneObject? _rewardPanel;
    private bool _rewarded;
    private bool _rewardShown;
    private CustomButton? _customButton;
    private readonly ActionList _rewardEvent = new();
    private readonly ActionList _noAction = new();

    protected override void OnCreate()
    {
        _customButton = Owner.GetComponent<CustomButton>();
        _rewardEvent.Add(AskForReward);
        if (LevelManager.Instance != null && RewardManager.Instance is { } rewards)
            Listen(rewards, () => rewards.RewardReceived += OnRewardRecieved, () => rewards.RewardReceived -= OnRewardRecieved);
    }

    public override void UpdateCard(int sibling, bool init)
    {
        base.UpdateCard(sibling, init);
        if (init || _rewarded || LevelManager.Instance == null || OwnsAll || RewardManager.Instance is not { MultiplyCradAvilable: true })
        {
            if (_customButton is { IsDestroyed: false } button)
                button.SetButton(_noAction, "");
            if (_rewardPanel is { IsDestroyed: false } panel)
                panel.SetActive(false);
            return;
        }
        if (!_rewardShown && _skinCard != null)
        {
            PublisherServices.Instance?.ReportAdOffer(_skinCard.AdRewardType);
            _rewardShown = true;
        }
        if (_rewardText != null)
            _rewardText.Text = "x" + Multiplier.ToString(CultureInfo.InvariantCulture) + " 卡片";
        if (_customButton is { IsDestroyed: false } offer)
            offer.SetButton(_rewardEvent, "");
        if (_rewardPanel is { IsDestroyed: false } holder)
            holder.SetActive(true);
    }

    private static int Multiplier => GameSettingsBeahviour.Instance?.GameSettings.RewardMultiplier ?? 1;

    private void AskForReward()
    {
        if (LevelManager.Instance != null && RewardManager.Instance is { MultiplyCradAvilable: true } && _skinCard != null)
            PublisherServices.Instance?.ShowRewardedAd(_skinCard.AdRewardType);
    }

    private void OnRewardRecieved(AdRewardType type)
    {
        // The multiplier applies once per dealt card, however many rewards of its type arrive.
        if (_skinCard == null || type != _skinCard.AdRewardType || _rewarded)
            return;
        _rewarded = true;
        Multiply(Multiplier);
        UpdateCard(-1, false);
    }
}

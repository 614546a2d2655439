/*
 * Writes the level's banknote total on the prize and trades a rewarded advertisement for a
 * multiplied total. CardsReward clones it, then calls Init, which runs UpdateState to schedule the
 * text and decide on the offer. A press only asks for the advertisement; the total changes when
 * RewardManager raises RewardReceived with the matching type. That handler then runs UpdateState
 * again, which refreshes the text and withdraws the offer.
 */
using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Interface;
using Kestrel.Progress;
using Kestrel.Rewrds;
using SDKIntegration;

/// <summary>
/// The level's banknotes at its end: shows the level's total and, while an advertisement is there, offers to
/// multiply it. The multiplier applies once per level end, however many rewards arrive.
/// </summary>
public sealed class FinishBanconteReward : BanknoteReward
{
    private const float TextDelay = 0.1f;

    private SceneObject? _rewardPanel;
    private bool _rewarded;
    private bool _rewardShown;
    private CustomButton? _customButton;
    private readonly ActionList _showRewardEvent = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        _customButton = Owner.GetComponent<CustomButton>();
        _showRewardEvent.Add(AskForReward);
        if (LevelManager.Instance != null && RewardManager.Instance is { } rewards)
            Listen(rewards, () => rewards.RewardReceived += OnRewardRecieved, () => rewards.RewardReceived -= OnRewardRecieved);
    }

    /// <summary>True once the multiplier was granted.</summary>
    public bool Rewarded => _rewarded;

    public override void Init(Transform parent)
    {
        // The base Init is not called, so neither the anchored position nor the sibling index is
        // set here; CardsReward moves the prize to first place afterwards.
        Transform.SetParent(parent, keepWorldPlacement: false);
        UpdateState();
    }

    /// <summary>Enables its animator.</summary>
    public void Show()
    {
        if (_animator is { IsDestroyed: false } animator)
            animator.Enabled = true;
    }

    public void UpdateState()
    {
        CallLater(UpdateTotalText, TextDelay);
        // Hiding first means that every path which does not reach the end leaves no offer showing.
        SetOffer(false);
        if (_rewarded || LevelManager.Instance == null)
            return;
        if (RewardManager.Instance is { MultiplyRewardAvilable: true })
        {
            // UpdateState can run more than once, so this flag keeps the offer from being reported
            // again.
            if (!_rewardShown)
            {
                PublisherServices.Instance?.ReportAdOffer(AdRewardType.BancnoteMultiplier);
                _rewardShown = true;
            }
            if (_customButton is { IsDestroyed: false } button)
                button.SetButton(_showRewardEvent, "");
            SetOffer(true);
        }
    }

    private void SetOffer(bool shown)
    {
        if (_rewardPanel is { IsDestroyed: false } panel && panel.ActiveSelf != shown)
            panel.SetActive(shown);
    }

    private void UpdateTotalText()
    {
        if (_rewardCountText != null)
            _rewardCountText.Text = "+" + (CollectController.Instance?.TotalBanknote ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void AskForReward()
    {
        // Availability is checked again at the press, as it may have changed since the offer was
        // shown.
        if (LevelManager.Instance != null && RewardManager.Instance is { MultiplyRewardAvilable: true })
            PublisherServices.Instance?.ShowRewardedAd(AdRewardType.BancnoteMultiplier);
    }

    private void OnRewardRecieved(AdRewardType type)
    {
        if (type != AdRewardType.BancnoteMultiplier || _rewarded || CollectController.Instance is not { } collector)
            return;
        int total = collector.TotalBanknote;
        Host.Log.Info(total.ToString(CultureInfo.InvariantCulture));
        int multiplier = _gameSettings.RewardMultiplier;
        // Multiplying as long avoids int overflow: 1,500,000,000 times 2 gives 3,000,000,000,
        // which is capped at 2,147,483,647.
        long product = Math.Clamp((long)total * multiplier, 0, int.MaxValue);
        // The balance is changed by adding, so the old total is taken off before the whole product
        // goes on.
        collector.AddTotalBalance(-total);
        collector.AddTotalBalance((int)product);
        Host.Log.Info(collector.TotalBanknote.ToString(CultureInfo.InvariantCulture) + " new");
        // Must be set before UpdateState, which would otherwise offer the multiplier again.
        _rewarded = true;
        UpdateState();
    }
}

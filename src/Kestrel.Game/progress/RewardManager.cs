using Kestrel.Engine.Core;
using SDKIntegration;

namespace Kestrel.Rewrds;

public delegate void RewardReceivedHandler(AdRewardType rewardType);

public delegate void RewardHandler();

/// <summary>
/// Turns the publisher's advertisement reports into the game's own: the availability flags every rewarded
/// offer reads, <see cref="RewardLoaded"/> when an advertisement has loaded, and <see cref="RewardReceived"/>
/// with the type of every earned reward (a listener that waits for one type ignores the others). It lives for
/// the whole run, and so does the publisher's layer, so its two handlers there are added once and never removed.
/// </summary>
public sealed class RewardManager : Component
{
    private const float SubscribeDelay = 0.2f;

    private bool _shopRewardAvilable;
    private bool _multiplyRewardAvilable;
    private bool _caseRewardAvilable;
    private bool _bonusLevelAvilable;
    private bool _multiplyCradAvilable;

    public static RewardManager? Instance => SingletonRegistry.OfCurrentHost<RewardManager>();

    /// <summary>The player earned the reward of a rewarded advertisement of that type.</summary>
    public event RewardReceivedHandler? RewardReceived;

    /// <summary>A rewarded advertisement has loaded; the flags are already set.</summary>
    public event RewardHandler? RewardLoaded;

    public bool ShopRewardAvilable => _shopRewardAvilable;

    public bool MultiplyRewardAvilable => _multiplyRewardAvilable;

    public bool CaseRewardAvilable => _caseRewardAvilable;

    public bool BonusLevelAvilable => _bonusLevelAvilable;

    public bool MultiplyCradAvilable => _multiplyCradAvilable;

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.KeepAcrossLoads(Owner);
    }

    protected override void OnFirstFrame() => CallLater(SubscribeOnRewards, SubscribeDelay);

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    private void SubscribeOnRewards()
    {
        var services = PublisherServices.Instance;
        if (services == null)
        {
            Host.Log.Warning("RewardManager: there is no publisher service layer, so no rewarded advertisement will load");
            return;
        }
        services.RewardedAdLoaded += OnRewarderLoaded;
        services.RewardedAdRewarded += OnRewardReceived;
    }

    private void OnRewarderLoaded(string adUnitId, AdInfo adInfo)
    {
        _shopRewardAvilable = true;
        _multiplyRewardAvilable = true;
        _caseRewardAvilable = true;
        _bonusLevelAvilable = true;
        _multiplyCradAvilable = true;
        RewardLoaded?.Invoke();
    }

    private void OnRewardReceived(string adUnitId, AdReward reward, AdInfo adInfo, AdRewardType rewardType)
    {
        RewardReceived?.Invoke(rewardType);
        Host.Log.Info(rewardType.ToString());
    }
}

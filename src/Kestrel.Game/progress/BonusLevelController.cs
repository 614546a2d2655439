using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Progress;
using Kestrel.Rewrds;
using SDKIntegration;

namespace Kestrel.BonusLevel;

/// <summary>
/// Carries the scene's bonus-level and boss-level flags, and offers the bonus level for a rewarded
/// advertisement once the level number has reached the progress record's schedule: at the first frame when an
/// advertisement is already loaded, or when one loads later (not on a boss level, and only where there is a
/// start button). When the bonus-level reward arrives it loads one of the bonus scenes; the level number stays.
/// </summary>
public sealed class BonusLevelController : Component
{
    public const string StartButtonName = "StartButton";
    private const float StartButtonAnimationSeconds = 1f;

    private GameSettings _gameSettings = new();
    private BonusLevelButton? _bonusLevelButton;
    private AnimationStateMachine? _startButton;
    private bool _isBonusLevel;
    private bool _isBossLevel;
    private bool _bonusLevelAvilable;
    // Listening keys: the reward manager is one source with two events, and the reward handler goes alone.
    private readonly object _loadedKey = new();
    private readonly object _receivedKey = new();
    private bool _waitingForReward;

    public static BonusLevelController? Instance => SingletonRegistry.OfCurrentHost<BonusLevelController>();

    public bool IsBonusLevel => _isBonusLevel;

    public bool IsBossLevel => _isBossLevel;

    /// <summary>The bonus level has been offered in this scene (its schedule reached).</summary>
    public bool BonusLevelAvilable => _bonusLevelAvilable;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnFirstFrame()
    {
        if (_isBonusLevel)
            return;
        _startButton = Host.FindByName(StartButtonName)?.GetComponent<AnimationStateMachine>();
        _bonusLevelButton = Host.FindFirst<BonusLevelButton>();
        var levelManager = LevelManager.Instance;
        if (levelManager == null)
            return;
        var progress = ProgressObserver.Instance;
        if (progress == null || levelManager.CurrentLevel < progress.NextBonusLevel)
            return;
        _bonusLevelAvilable = true;
        var rewards = RewardManager.Instance;
        if (rewards == null)
            return;
        if (rewards.BonusLevelAvilable)
        {
            if (LiveButton != null)
                Offer(rewards);
        }
        else if (LiveStartButton != null)
        {
            Listen(_loadedKey, () => rewards.RewardLoaded += OnRewardLoaded, () => rewards.RewardLoaded -= OnRewardLoaded);
        }
    }

    protected override void OnDestroyed()
    {
        // The handlers on the lasting reward manager went when the destruction was asked for (Listen).
        Host.Singletons.Withdraw(this);
    }

    /// <summary>Asks for the rewarded advertisement of the bonus level (the bonus button's and the tip's press).</summary>
    public void ShowReward() => PublisherServices.Instance?.ShowRewardedAd(AdRewardType.BonusLevel);

    /// <summary>Loads a random scene of the settings' bonus range; a range that reaches the first scene or past the build list loads nothing.</summary>
    public void LoadBonusLevel()
    {
        var range = _gameSettings.BonusLevels;
        int count = Host.Scenes.Count;
        if (range.Min < 1 || range.Max >= count || range.Min > range.Max)
        {
            Host.Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"BonusLevelController on '{Owner.Name}': the game settings' BonusLevels {range.Min}..{range.Max} must lie within the build indices 1 to {count - 1} (index 0 is the first scene); no bonus level is loaded"));
            return;
        }
        Host.Scenes.Load(range.Value);
    }

    private void OnRewardLoaded()
    {
        if (_isBossLevel || _isBonusLevel)
            return;
        _bonusLevelAvilable = true;
        if (RewardManager.Instance is { } rewards)
            Offer(rewards);
    }

    private void Offer(RewardManager rewards)
    {
        LiveButton?.Show();
        if (LiveStartButton is { } start)
            start.Enabled = true;
        if (!_waitingForReward)
        {
            _waitingForReward = true;
            Listen(_receivedKey, () => rewards.RewardReceived += OnRewardReceived, () => rewards.RewardReceived -= OnRewardReceived);
        }
        CallLater(DeactivateButtonAnimators, StartButtonAnimationSeconds);
    }

    private void OnRewardReceived(AdRewardType rewardType)
    {
        if (rewardType != AdRewardType.BonusLevel)
            return;
        StopListening(_receivedKey);
        _waitingForReward = false;
        LoadBonusLevel();
    }

    private void DeactivateButtonAnimators()
    {
        if (LiveStartButton is { } start)
            start.Enabled = false;
    }

    private BonusLevelButton? LiveButton => _bonusLevelButton is { IsDestroyed: false } button ? button : null;

    private AnimationStateMachine? LiveStartButton => _startButton is { IsDestroyed: false } start ? start : null;
}

using SDKIntegration;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// Writes down what the game asks of the publisher's layer, and raises its two events when a test says so
/// (<see cref="Load"/>, <see cref="Reward"/>), at once, where the stand-in's own timing would be in the way.
/// </summary>
internal sealed class RecordingPublisher : IPublisherServices
{
    public List<string> Calls { get; } = new();

    public event RewardedAdLoadedHandler? RewardedAdLoaded;
    public event RewardedAdRewardedHandler? RewardedAdRewarded;

    /// <summary>A rewarded advertisement has loaded.</summary>
    public void Load() => RewardedAdLoaded?.Invoke("test", new AdInfo("test", "recording"));

    /// <summary>The player earned a reward of <paramref name="rewardType"/>.</summary>
    public void Reward(AdRewardType rewardType) => RewardedAdRewarded?.Invoke("test", new AdReward("reward", 1), new AdInfo("test", "recording"), rewardType);

    public void ShowRewardedAd(AdRewardType rewardType) => Calls.Add($"ShowRewardedAd {rewardType}");
    public void ReportAdOffer(AdRewardType rewardType) => Calls.Add($"ReportAdOffer {rewardType}");
    public void ShowInterstitialAd() => Calls.Add("ShowInterstitialAd");
    public void ShowBannerAd() => Calls.Add("ShowBannerAd");
    public void ReportLevelStart(string levelId, bool measureFrameRate, string skin, string gameType) => Calls.Add($"ReportLevelStart {levelId}");
    public void ReportLevelFinish(string levelId, LevelFinishedResult result, string reason, string enemy, string gameType) => Calls.Add($"ReportLevelFinish {levelId} {result}");
}

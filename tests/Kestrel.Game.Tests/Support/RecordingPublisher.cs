using SDKIntegration;

namespace Kestrel.Game.Tests.Support;

/// <summary>Writes down what the game asks of the publisher's layer.</summary>
internal sealed class RecordingPublisher : IPublisherServices
{
    public List<string> Calls { get; } = new();

    public event RewardedAdLoadedHandler? RewardedAdLoaded { add { } remove { } }
    public event RewardedAdRewardedHandler? RewardedAdRewarded { add { } remove { } }

    public void ShowRewardedAd(AdRewardType rewardType) => Calls.Add($"ShowRewardedAd {rewardType}");
    public void ReportAdOffer(AdRewardType rewardType) => Calls.Add($"ReportAdOffer {rewardType}");
    public void ShowInterstitialAd() => Calls.Add("ShowInterstitialAd");
    public void ShowBannerAd() => Calls.Add("ShowBannerAd");
    public void ReportLevelStart(string levelId, bool measureFrameRate, string skin, string gameType) => Calls.Add($"ReportLevelStart {levelId}");
    public void ReportLevelFinish(string levelId, LevelFinishedResult result, string reason, string enemy, string gameType) => Calls.Add($"ReportLevelFinish {levelId} {result}");
}

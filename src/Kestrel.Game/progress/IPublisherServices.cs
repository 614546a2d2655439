using Kestrel.Engine.Core;

namespace SDKIntegration;

/// <summary>How a level ended, as the analytics receive it.</summary>
public enum LevelFinishedResult
{
    win = 0,
    lose = 1,
    manual_restart = 2,
}

/// <summary>What the ad mediation layer says about an advertisement; the game passes it on unread.</summary>
public readonly record struct AdInfo(string AdUnitId, string NetworkName);

/// <summary>The reward record of the mediation layer; the game uses only the requested reward type.</summary>
public readonly record struct AdReward(string Label, int Amount);

public delegate void RewardedAdLoadedHandler(string adUnitId, AdInfo adInfo);

public delegate void RewardedAdRewardedHandler(string adUnitId, AdReward reward, AdInfo adInfo, AdRewardType rewardType);

/// <summary>
/// The publisher's advertising and analytics layer, exactly as the game calls it. Every call is made on the
/// game thread and returns at once; the events are raised later, on the game thread, never inside a call.
/// </summary>
public interface IPublisherServices
{
    /// <summary>A rewarded advertisement is available.</summary>
    event RewardedAdLoadedHandler? RewardedAdLoaded;

    /// <summary>The player earned the reward of a rewarded advertisement; carries the requested type.</summary>
    event RewardedAdRewardedHandler? RewardedAdRewarded;

    /// <summary>Shows a rewarded advertisement; an earned reward raises <see cref="RewardedAdRewarded"/> with <paramref name="rewardType"/>, a refused one raises nothing.</summary>
    void ShowRewardedAd(AdRewardType rewardType);

    void ReportAdOffer(AdRewardType rewardType);

    void ShowInterstitialAd();

    void ShowBannerAd();

    void ReportLevelStart(string levelId, bool measureFrameRate, string skin, string gameType);

    void ReportLevelFinish(string levelId, LevelFinishedResult result, string reason, string enemy, string gameType);
}

/// <summary>The one run-long instance of the publisher's layer: a service of the host, which installs it before the first scene.</summary>
public static class PublisherServices
{
    public static IPublisherServices? Instance => SingletonRegistry.OfCurrentHost<IPublisherServices>();

    /// <summary>Installs <paramref name="services"/> on <paramref name="host"/>; null takes it away.</summary>
    public static void Use(EngineHost host, IPublisherServices? services)
    {
        if (services == null)
            host.Singletons.Clear<IPublisherServices>();
        else
            host.Singletons.Publish(services);
    }
}

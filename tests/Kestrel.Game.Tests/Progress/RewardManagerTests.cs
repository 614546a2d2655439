/*
 * Checks how advertisement events travel from the publisher through RewardManager to its
 * listeners, and when BannerInit asks for the banner. A recording publisher replaces the real one,
 * so a test raises Load and Reward itself and reads back the calls made. Game time moves only
 * through Run and Frame, which makes the delays before subscribing and before the banner exact to
 * test.
 */
using Kestrel.Game.Tests.Support;
using Kestrel.Rewrds;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

public sealed class RewardManagerTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly RecordingPublisher _publisher = new();
    private readonly List<string> _heard = new();

    /// <summary>
    /// The publisher must be in place before Boot, since components look for it once the game runs.
    /// </summary>
    public RewardManagerTests() => PublisherServices.Use(_t.Host, _publisher);

    public void Dispose() => _t.Dispose();

    private static bool[] Flags(RewardManager rewards) =>
        [rewards.ShopRewardAvilable, rewards.MultiplyRewardAvilable, rewards.CaseRewardAvilable, rewards.BonusLevelAvilable, rewards.MultiplyCradAvilable];

    /// <summary>A first scene with the lasting reward manager and two plain scenes after it.</summary>
    private RewardManager Boot()
    {
        _t.AddScene(scene => scene.Add<RewardManager>(scene.Object("Lasting")));
        _t.AddScene(scene => scene.Object("Level 1"));
        _t.AddScene(scene => scene.Object("Level 2"));
        _t.Boot();
        var rewards = RewardManager.Instance!;
        rewards.RewardLoaded += () => _heard.Add("Loaded");
        rewards.RewardReceived += type => _heard.Add(type.ToString());
        return rewards;
    }

    /// <summary>
    /// The manager subscribes between 0.15 and 0.25 seconds of game time, so the first Load goes
    /// unheard and the second counts. Receiving a reward does not lower the flags again.
    /// </summary>
    [Fact]
    public void An_advertisement_that_loads_before_the_subscription_is_missed_and_the_first_heard_sets_every_flag_for_good()
    {
        var rewards = Boot();
        _t.Run(0.15f);
        _publisher.Load();
        Assert.All(Flags(rewards), Assert.False);
        Assert.Empty(_heard);

        _t.Run(0.1f);
        _publisher.Load();
        Assert.All(Flags(rewards), Assert.True);
        _publisher.Reward(AdRewardType.OpenCase);
        _t.Frame();
        Assert.All(Flags(rewards), Assert.True);
        Assert.Equal(["Loaded", "OpenCase"], _heard);
    }

    /// <summary>
    /// A second subscription made on a scene load would show up as doubled entries in _heard and in
    /// the log.
    /// </summary>
    [Fact]
    public void Rewards_reach_the_listeners_with_their_type_and_are_logged_by_name_across_scene_loads_with_one_subscription()
    {
        var rewards = Boot();
        _t.Run(0.25f);
        for (int scene = 1; scene <= 2; scene++)
        {
            _t.Host.Scenes.Load(scene);
            _t.Frame(2);
        }
        _publisher.Load();
        _publisher.Reward(AdRewardType.BonusLevel);
        _publisher.Reward(AdRewardType.Crimson);

        Assert.Same(rewards, RewardManager.Instance);
        Assert.Equal(["Loaded", "BonusLevel", "Crimson"], _heard);
        Assert.Equal(["BonusLevel", "Crimson"], _t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info).Where(m => m is "BonusLevel" or "Crimson"));
    }

    [Fact]
    public void The_banner_is_asked_for_half_a_second_of_game_time_after_the_first_frame()
    {
        _t.AddScene(scene => scene.Add<BannerInit>(scene.Object("Services")));
        _t.Boot();
        _t.Frame();
        // Still short of the half second; the next 0.1 seconds pass it, and two more seconds bring
        // no second request.
        _t.Run(0.45f);
        Assert.Empty(_publisher.Calls);
        _t.Run(0.1f);
        Assert.Equal(["ShowBannerAd"], _publisher.Calls);
        _t.Run(2f);
        Assert.Single(_publisher.Calls);
    }
}

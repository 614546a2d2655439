using Kestrel.Game.Tests.Support;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

public sealed class LocalPublisherServicesTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly List<string> _events = new();
    private LocalPublisherServices _services = null!;

    public void Dispose() => _t.Dispose();

    private LocalPublisherServices Start(StandInAdMode mode)
    {
        // The service must be a host system before the boot, since its loading and countdown
        // advance with the host's frames. The handlers can follow the boot because the first load
        // comes about a second later.
        _services = new LocalPublisherServices(_t.Host, mode);
        _t.Host.AddSystem(_services);
        _t.AddScene(_ => { });
        _t.Boot();
        _services.RewardedAdLoaded += (unit, _) => _events.Add($"loaded at {Seconds()}");
        _services.RewardedAdRewarded += (unit, _, _, type) => _events.Add($"rewarded {type} at {Seconds()}");
        return _services;
    }

    /// <summary>
    /// Unscaled time keeps these stamps moving while the game is paused, and one decimal hides the
    /// length of a single frame.
    /// </summary>
    private string Seconds() => _t.Host.Clock.UnscaledTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    private void LoadFirstAd()
    {
        // Runs just past the load at 1.0 s, then drops that event so that tests list what happens
        // after their own request.
        _t.Run(1.1f);
        Assert.True(_services.IsRewardedAdLoaded);
        _events.Clear();
    }

    [Theory]
    [InlineData(StandInAdMode.Overlay, true)]
    [InlineData(StandInAdMode.EarnEveryReward, true)]
    [InlineData(StandInAdMode.RefuseEveryReward, true)]
    [InlineData(StandInAdMode.NeverLoad, false)]
    public void A_rewarded_advertisement_loads_about_a_second_after_start_unless_none_ever_loads(StandInAdMode mode, bool loads)
    {
        Start(mode);
        _t.Run(0.9f);
        Assert.Empty(_events);
        // The run goes on to 5.9 s, yet one load is expected: an advertisement that is waiting to
        // be shown is not loaded again.
        _t.Run(5f);
        Assert.Equal(loads ? ["loaded at 1.0"] : [], _events);
    }

    [Fact]
    public void Earning_raises_the_requested_type_on_a_later_frame_then_loads_again()
    {
        Start(StandInAdMode.EarnEveryReward);
        LoadFirstAd();
        _services.ShowRewardedAd(AdRewardType.BonusLevel);
        Assert.Empty(_events);
        // Showing uses up the advertisement at once, before the reward has been raised.
        Assert.False(_services.IsRewardedAdLoaded);
        _t.Frame();
        Assert.Equal(["rewarded BonusLevel at 1.1"], _events);
        _t.Run(1.2f);
        Assert.Equal(["rewarded BonusLevel at 1.1", "loaded at 2.1"], _events);
        Assert.Null(_services.Overlay);
    }

    [Fact]
    public void Refusing_raises_nothing_and_the_next_advertisement_loads_later()
    {
        Start(StandInAdMode.RefuseEveryReward);
        LoadFirstAd();
        _services.ShowRewardedAd(AdRewardType.OpenCase);
        _t.Run(0.5f);
        Assert.Empty(_events);
        // The request was made at 1.1 s, so the next load is due a second later, at 2.1; the first
        // check at 1.6 s comes before it.
        _t.Run(0.7f);
        Assert.Equal(["loaded at 2.1"], _events);
    }

    [Theory]
    [InlineData(StandInAdMode.NeverLoad)]
    [InlineData(StandInAdMode.EarnEveryReward)]
    public void A_request_with_no_advertisement_loaded_shows_nothing_and_says_so(StandInAdMode mode)
    {
        Start(mode);
        _services.ShowRewardedAd(AdRewardType.Crimson);
        // Half a second ends before the first load is due, so in the earning mode too the list
        // stays empty.
        _t.Run(0.5f);
        Assert.Empty(_events);
        Assert.Null(_services.Overlay);
        Assert.Contains(_t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Warning), m => m.Contains("no rewarded advertisement is loaded"));
    }

    [Fact]
    public void A_handler_that_asks_for_another_advertisement_is_answered_on_the_next_frame_not_inside_its_own_event()
    {
        Start(StandInAdMode.EarnEveryReward);
        bool inHandler = false;
        // This handler is added after the recording one, so the load is written down before the
        // request is made. The flag is up just during the request, so a reward raised from inside
        // it would be caught.
        _services.RewardedAdLoaded += (_, _) =>
        {
            inHandler = true;
            _services.ShowRewardedAd(AdRewardType.Lunar);
            inHandler = false;
        };
        _services.RewardedAdRewarded += (_, _, _, _) => Assert.False(inHandler);
        // Stops on the frame of the load, so the single frame after it is the one that must bring
        // the reward.
        for (int i = 0; i < 120 && _events.Count == 0; i++)
            _t.Frame();
        Assert.Equal(["loaded at 1.0"], _events);
        _t.Frame();
        Assert.Equal(["loaded at 1.0", "rewarded Lunar at 1.0"], _events);
    }

    [Fact]
    public void A_rewarded_overlay_watched_to_the_end_earns_its_reward_and_blocks_input_while_it_shows()
    {
        Start(StandInAdMode.Overlay);
        LoadFirstAd();
        _services.ShowRewardedAd(AdRewardType.BancnoteMultiplier);
        // The reference is kept so that the overlay's state can still be read once it has
        // finished.
        var overlay = _services.Overlay!;
        Assert.Equal(StandInAdKind.Rewarded, overlay.Kind);
        Assert.True(_services.BlocksGameInput);
        _t.Run(StandInAdOverlay.RewardedSeconds - 0.2f);
        Assert.Empty(_events);
        Assert.InRange(overlay.SecondsLeft, 0.01f, 0.5f);
        // The two runs together pass the end by 0.1 s. Shown at 1.1 s, the overlay pays at 6.1,
        // five seconds later.
        _t.Run(0.3f);
        Assert.Equal(["rewarded BancnoteMultiplier at 6.1"], _events);
        Assert.False(_services.BlocksGameInput);
        Assert.True(overlay.Earned);
    }

    [Fact]
    public void A_rewarded_overlay_closed_early_earns_nothing()
    {
        Start(StandInAdMode.Overlay);
        LoadFirstAd();
        _services.ShowRewardedAd(AdRewardType.Feline);
        _t.Run(2f);
        // Closing is accepted here but takes effect on the next frame, so the overlay is checked
        // after one.
        Assert.True(_services.Overlay!.RequestClose());
        _t.Frame();
        Assert.Null(_services.Overlay);
        // Runs well past the full length of the advertisement to show that no late reward comes.
        // Closed at about 3.1 s, it is followed by the next load a second later, at 4.1.
        _t.Run(6f);
        Assert.Equal(["loaded at 4.1"], _events);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_two_seconds_and_goes_by_itself_at_the_end()
    {
        Start(StandInAdMode.Overlay);
        // No load is awaited first: unlike a rewarded advertisement, an interstitial can be shown
        // straight after the start.
        _services.ShowInterstitialAd();
        var overlay = _services.Overlay!;
        _t.Run(1.9f);
        Assert.False(overlay.RequestClose());
        // Moves from 1.9 s to 2.1 s, across the two-second limit, so the same request changes from
        // refused to accepted.
        _t.Run(0.2f);
        Assert.True(overlay.RequestClose());
        _t.Frame();
        Assert.Null(_services.Overlay);

        _services.ShowInterstitialAd();
        _t.Run(StandInAdOverlay.InterstitialSeconds + 0.1f);
        Assert.Null(_services.Overlay);
        Assert.False(_services.Overlay?.Earned ?? false);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_is_paused()
    {
        Start(StandInAdMode.Overlay);
        LoadFirstAd();
        // A scale of zero stops game time, so the reward at 6.1 s, the same moment as in an
        // unpaused run, can come from real time alone.
        _t.Host.Clock.TimeScale = 0f;
        _services.ShowRewardedAd(AdRewardType.Jester);
        _t.Run(StandInAdOverlay.RewardedSeconds + 0.1f);
        Assert.Equal(["rewarded Jester at 6.1"], _events);
    }
}

/*
 * Checks the local advertisement overlay on a running level: who receives a touch, when the close
 * button works and when a reward is paid. Start wires presenter, services and level together, then
 * records in _input the touches that reach the game's input panel. An empty journal therefore
 * proves that the overlay or banner took the touch.
 */
using Kestrel.Engine.Ui;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;
using SDKIntegration;

namespace Kestrel.Game.Tests.Progress;

/// <summary>The stand-in's overlay as the player meets it: drawn over a level, touched through the interface.</summary>
public sealed class UiAdPresenterTests : IDisposable
{
    // The close button sits in the top right corner of the 1280 by 720 screen.
    private const float CloseX = 1220, CloseY = 660;

    private readonly GameTestHost _t = new();
    private readonly List<string> _rewards = new();
    private LocalPublisherServices _services = null!;
    private UiAdPresenter _presenter = null!;
    private EventJournal _input = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The journal is attached after Boot, when the level's InputPanel exists, and the level then
    /// runs for 1.2 seconds before a test touches it.
    /// </summary>
    private void Start()
    {
        _presenter = new UiAdPresenter(_t.Host);
        _services = new LocalPublisherServices(_t.Host, StandInAdMode.Overlay, _presenter);
        _t.Host.AddSystem(_services);
        _services.RewardedAdRewarded += (_, _, _, type) => _rewards.Add(type.ToString());
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup()));
        _t.Boot();
        _input = new EventJournal().Watch(InputPanel.Instance!);
        _t.Run(1.2f);
    }

    [Fact]
    public void An_interstitial_takes_every_touch_and_closes_on_its_button_only_after_two_seconds()
    {
        Start();
        _services.ShowInterstitialAd();
        _t.Frame();
        Assert.Equal("5", _presenter.CountdownText);
        _t.Tap(600, 300);
        // Too early: the button is tapped at the start of the countdown, and the overlay must
        // stay.
        _t.Tap(CloseX, CloseY);
        Assert.NotNull(_services.Overlay);
        _t.Run(1.6f);
        Assert.Equal("3", _presenter.CountdownText);
        _t.Tap(CloseX, CloseY);
        _t.Frame();
        Assert.Null(_services.Overlay);
        Assert.Empty(_input.Lines);
        _t.Tap(600, 300);
        Assert.Equal(["Tap", "TapUp"], _input.Lines);
    }

    [Fact]
    public void Closing_a_rewarded_overlay_early_on_its_button_earns_nothing()
    {
        Start();
        _services.ShowRewardedAd(AdRewardType.ShadowWeb);
        _t.Run(1f);
        _t.Tap(CloseX, CloseY);
        // Runs past the five seconds of the countdown, so a reward still pending after the early
        // close would show up.
        _t.Run(6f);
        Assert.Null(_services.Overlay);
        Assert.Empty(_rewards);
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_that_takes_the_touches_landing_on_it()
    {
        Start();
        _services.ShowBannerAd();
        // The repeated request must not stack a second banner canvas on the first.
        _services.ShowBannerAd();
        _t.Frame();
        Assert.Single(_t.Host.FindAll<UiCanvas>(), c => c.SortOrder == UiAdPresenter.BannerSortOrder);
        _t.Tap(600, UiAdPresenter.BannerHeight / 2);
        Assert.Empty(_input.Lines);
        // Just above the strip, where the touch must reach the level again.
        _t.Tap(600, UiAdPresenter.BannerHeight + 20);
        Assert.Equal(["Tap", "TapUp"], _input.Lines);
    }
}

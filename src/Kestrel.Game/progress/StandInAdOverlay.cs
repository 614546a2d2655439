namespace SDKIntegration;

public enum StandInAdKind
{
    Rewarded,
    Interstitial,
}

/// <summary>
/// The full-screen overlay the local stand-in shows in place of an advertisement: a plain notice, a
/// countdown and a close button. A rewarded one may be closed at any time (early means no reward) and
/// earns its reward when the countdown runs out; an interstitial may be closed once two seconds have
/// passed and goes by itself at the end of its countdown. The countdown runs on real time, so a paused game
/// does not hold it.
/// </summary>
public sealed class StandInAdOverlay
{
    public const string Notice = "STAND-IN: no real advertisement - this screen only takes the place of one";
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 5f;
    public const float InterstitialClosableAfter = 2f;

    private readonly float _opensAt;

    internal StandInAdOverlay(StandInAdKind kind, AdRewardType rewardType, float now)
    {
        Kind = kind;
        RewardType = rewardType;
        _opensAt = now;
        Duration = kind == StandInAdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
        SecondsLeft = Duration;
        CanClose = kind == StandInAdKind.Rewarded;
    }

    public StandInAdKind Kind { get; }

    /// <summary>What a rewarded overlay was asked for; meaningless for an interstitial.</summary>
    public AdRewardType RewardType { get; }

    public float Duration { get; }

    /// <summary>Seconds of the countdown still to run; rounding for display is the drawer's business.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>Whether the close button does anything now.</summary>
    public bool CanClose { get; private set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>True once a rewarded overlay ran its countdown to the end.</summary>
    public bool Earned { get; private set; }

    /// <summary>The close button was pressed; false when it may not close yet (or is already closed).</summary>
    public bool RequestClose()
    {
        if (!IsOpen || !CanClose)
            return false;
        IsOpen = false;
        return true;
    }

    /// <summary>Advances the countdown to real time <paramref name="now"/>; true when the overlay closed itself.</summary>
    internal bool Tick(float now)
    {
        if (!IsOpen)
            return false;
        float elapsed = now - _opensAt;
        SecondsLeft = MathF.Max(0f, Duration - elapsed);
        CanClose = Kind == StandInAdKind.Rewarded || elapsed >= InterstitialClosableAfter;
        if (SecondsLeft > 0f)
            return false;
        Earned = Kind == StandInAdKind.Rewarded;
        IsOpen = false;
        return true;
    }
}

/// <summary>
/// Draws the stand-in's overlays and banner and feeds its close button back through
/// <see cref="StandInAdOverlay.RequestClose"/>. The stand-in works without one (headless runs).
/// </summary>
public interface IStandInAdPresenter
{
    void Show(StandInAdOverlay overlay);

    /// <summary>The overlay changed (countdown, close button); called once per frame while it shows.</summary>
    void Refresh(StandInAdOverlay overlay);

    void Hide(StandInAdOverlay overlay);

    /// <summary>A thin strip along the bottom of the screen, shown for the rest of the run.</summary>
    void ShowBanner();
}

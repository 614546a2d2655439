using System.Buffers;
using System.Text;
using System.Text.Json;
using Kestrel.Engine.Core;
using Kestrel.Inputs;

namespace SDKIntegration;

/// <summary>How the local stand-in answers advertisement requests.</summary>
public enum StandInAdMode
{
    /// <summary>
    /// Overlays with a countdown and a close button, as a player would see them. In a headless run nobody
    /// presses close, so every rewarded overlay runs to its end and is earned.
    /// </summary>
    Overlay,
    /// <summary>Every rewarded advertisement is earned at once, with no overlay (scripted runs).</summary>
    EarnEveryReward,
    /// <summary>Every rewarded advertisement is refused at once, with no overlay (scripted runs).</summary>
    RefuseEveryReward,
    /// <summary>No advertisement ever loads; show requests do nothing.</summary>
    NeverLoad,
}

/// <summary>
/// The publisher's layer as the desktop build has it: no network, advertisements stood in for by a plain
/// overlay, analytics written as JSON lines to the data folder.
/// It is an engine system rather than a component: it must outlive every scene load without being part of
/// any scene, it needs a fixed point early in the frame to raise its events, and it must hear the shutdown to
/// write the last analytics lines. Events caused by a call are queued and raised at the input point of a
/// later frame (before any first-frame hook), so no handler ever runs inside the call that caused it.
/// </summary>
public sealed class LocalPublisherServices : IPublisherServices, IEngineSystem, IInputBlocker
{
    public const string AdUnitId = "local-rewarded";
    public const float LoadSeconds = 1f;

    private static readonly AdInfo StandInInfo = new(AdUnitId, "local stand-in");
    private static readonly AdReward StandInReward = new("reward", 1);

    private readonly EngineHost _host;
    private readonly IStandInAdPresenter? _presenter;
    private readonly AnalyticsFile _analytics;
    private readonly Queue<Pending> _pending = new();
    private readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private bool _started;
    private bool _adLoaded;
    private float _loadAt = float.PositiveInfinity;
    private bool _bannerShown;

    public LocalPublisherServices(EngineHost host, StandInAdMode mode, IStandInAdPresenter? presenter = null, AnalyticsFile? analytics = null)
    {
        _host = host;
        Mode = mode;
        _presenter = presenter;
        _analytics = analytics ?? new AnalyticsFile(host.Data);
    }

    public event RewardedAdLoadedHandler? RewardedAdLoaded;
    public event RewardedAdRewardedHandler? RewardedAdRewarded;

    public StandInAdMode Mode { get; }

    /// <summary>The overlay showing now, if any.</summary>
    public StandInAdOverlay? Overlay { get; private set; }

    public bool BannerShown => _bannerShown;

    public bool IsRewardedAdLoaded => _adLoaded;

    public AnalyticsFile Analytics => _analytics;

    /// <summary>Game input waits while an overlay covers the screen.</summary>
    public bool BlocksGameInput => Overlay != null;

    public void ShowRewardedAd(AdRewardType rewardType)
    {
        if (!_adLoaded)
        {
            _host.Log.Warning($"Advertisement stand-in: no rewarded advertisement is loaded, {rewardType} is not shown");
            return;
        }
        if (Overlay != null)
        {
            _host.Log.Warning($"Advertisement stand-in: an advertisement is already showing, {rewardType} is not shown");
            return;
        }
        _adLoaded = false;
        switch (Mode)
        {
            case StandInAdMode.EarnEveryReward:
                _pending.Enqueue(new Pending(PendingKind.Rewarded, rewardType));
                ScheduleLoad();
                break;
            case StandInAdMode.RefuseEveryReward:
                ScheduleLoad();
                break;
            default:
                Open(new StandInAdOverlay(StandInAdKind.Rewarded, rewardType, Now));
                break;
        }
    }

    /// <summary>Opens the interstitial overlay; scripted modes skip it, as nobody is there to close it.</summary>
    public void ShowInterstitialAd()
    {
        if (Mode != StandInAdMode.Overlay || Overlay != null)
            return;
        Open(new StandInAdOverlay(StandInAdKind.Interstitial, default, Now));
    }

    public void ShowBannerAd()
    {
        if (Mode == StandInAdMode.NeverLoad || _bannerShown)
            return;
        _bannerShown = true;
        _presenter?.ShowBanner();
    }

    public void ReportAdOffer(AdRewardType rewardType)
    {
        var json = BeginLine("ad_offer");
        json.WriteString("reward_type", rewardType.ToString());
        EndLine(json);
    }

    public void ReportLevelStart(string levelId, bool measureFrameRate, string skin, string gameType)
    {
        var json = BeginLine("level_start");
        json.WriteString("level_id", levelId);
        json.WriteBoolean("measure_fps", measureFrameRate);
        json.WriteString("skin", skin);
        json.WriteString("game_type", gameType);
        EndLine(json);
    }

    public void ReportLevelFinish(string levelId, LevelFinishedResult result, string reason, string enemy, string gameType)
    {
        var json = BeginLine("level_finish");
        json.WriteString("level_id", levelId);
        json.WriteString("result", result.ToString());
        json.WriteString("reason", reason);
        json.WriteString("enemy", enemy);
        json.WriteString("game_type", gameType);
        EndLine(json);
        _analytics.Flush();
    }

    void IEngineSystem.OnInput()
    {
        float now = Now;
        if (!_started)
        {
            _started = true;
            if (Mode != StandInAdMode.NeverLoad)
                _loadAt = now + LoadSeconds;
        }

        if (Overlay != null)
        {
            Overlay.Tick(now);
            if (Overlay.IsOpen)
                _presenter?.Refresh(Overlay);
            else
                CloseOverlay();
        }
        if (!_adLoaded && now >= _loadAt)
        {
            _adLoaded = true;
            _loadAt = float.PositiveInfinity;
            _pending.Enqueue(new Pending(PendingKind.Loaded, default));
        }

        // Only what is queued by now is raised now: anything a handler causes waits for the next frame.
        int due = _pending.Count;
        for (int i = 0; i < due; i++)
        {
            var pending = _pending.Dequeue();
            if (pending.Kind == PendingKind.Loaded)
                RewardedAdLoaded?.Invoke(AdUnitId, StandInInfo);
            else
                RewardedAdRewarded?.Invoke(AdUnitId, StandInReward, StandInInfo, pending.RewardType);
        }

        if (_analytics.TakeFailure() is { } failure)
            _host.Log.Warning(failure);
    }

    void IEngineSystem.OnShutdown()
    {
        _analytics.FlushAndWait();
        if (_analytics.TakeFailure() is { } failure)
            _host.Log.Warning(failure);
    }

    // Real time: an advertisement plays on while the game is paused.
    private float Now => _host.Clock.UnscaledTime;

    private void Open(StandInAdOverlay overlay)
    {
        Overlay = overlay;
        _presenter?.Show(overlay);
    }

    private void CloseOverlay()
    {
        var overlay = Overlay!;
        Overlay = null;
        _presenter?.Hide(overlay);
        if (overlay.Kind != StandInAdKind.Rewarded)
            return;
        // The reward of an overlay closed this frame is raised with this frame's other events, never inside the close.
        if (overlay.Earned)
            _pending.Enqueue(new Pending(PendingKind.Rewarded, overlay.RewardType));
        ScheduleLoad();
    }

    private void ScheduleLoad() => _loadAt = Now + LoadSeconds;

    private Utf8JsonWriter BeginLine(string eventName)
    {
        _jsonBuffer.Clear();
        var json = new Utf8JsonWriter(_jsonBuffer);
        json.WriteStartObject();
        json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        json.WriteString("event", eventName);
        return json;
    }

    private void EndLine(Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.Flush();
        json.Dispose();
        _analytics.Append(Encoding.UTF8.GetString(_jsonBuffer.WrittenSpan));
    }

    private enum PendingKind
    {
        Loaded,
        Rewarded,
    }

    private readonly record struct Pending(PendingKind Kind, AdRewardType RewardType);
}

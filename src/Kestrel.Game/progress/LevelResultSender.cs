using System.Globalization;
using Kestrel.Engine.Core;

namespace SDKIntegration;

/// <summary>
/// One level's report to the publisher's analytics: its start once and its end once, with the level number it
/// was made for and the play time in real seconds (a pause or a slowed clock does not shorten it).
/// </summary>
public sealed class LevelResultSender
{
    private readonly EngineHost _host;
    private float _startTime;
    private readonly int _levelId;
    private bool _levelStarted;
    private bool _isFinishd;

    /// <summary>A report for the current level of <paramref name="host"/>'s level selector, 0 without one.</summary>
    public LevelResultSender(EngineHost host)
    {
        _host = host;
        _levelId = host.Singletons.Get<LevelManager>()?.CurrentLevel ?? 0;
    }

    public bool IsFinishd => _isFinishd;

    public int LevelId => _levelId;

    public float StartTime => _startTime;

    private string LevelText => "level_" + _levelId.ToString(CultureInfo.InvariantCulture);

    public void SendStartLevel()
    {
        if (_levelStarted)
        {
            _host.Log.Error("Level alredy started!");
            return;
        }
        _levelStarted = true;
        _startTime = _host.Clock.UnscaledTime;
        PublisherServices(_host)?.ReportLevelStart(LevelText, true, "", "");
        _host.Log.Info("Level start: " + _levelId.ToString(CultureInfo.InvariantCulture));
    }

    public void SendFinishLevel(LevelFinishedResult levelFinishedResult)
    {
        if (_isFinishd)
        {
            _host.Log.Error("Level alredy finishd!");
            return;
        }
        // Reported anyway: the play time then counts from the start of the game.
        if (!_levelStarted)
            _host.Log.Error("Level not started!");
        _isFinishd = true;
        float playTime = _host.Clock.UnscaledTime - _startTime;
        _host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level end: {_levelId} Result: {levelFinishedResult} Playtime: {playTime:0.###}"));
        PublisherServices(_host)?.ReportLevelFinish(LevelText, levelFinishedResult, "", "", "");
    }

    private static IPublisherServices? PublisherServices(EngineHost host) => host.Singletons.Get<IPublisherServices>();
}

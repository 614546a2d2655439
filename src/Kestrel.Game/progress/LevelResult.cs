using Kestrel.Engine.Core;
using Kestrel.GameManager;

namespace SDKIntegration;

/// <summary>
/// Reports the level of its scene to the publisher's analytics: the start at the first touch, the end at the
/// win, the failure or a restart before either, whichever comes first. After an end nothing more is heard, so
/// the restart that follows a failure is not reported as a restart of its own.
/// </summary>
public sealed class LevelResult : Component
{
    private LevelResultSender? _levelResultSender;
    private LevelController? _levelController;

    protected override void OnFirstFrame()
    {
        if (Host.Singletons.Get<LevelManager>() == null)
        {
            Host.Log.Info("Level started without LevelManager, game data will not be sent.");
            return;
        }
        _levelResultSender = new LevelResultSender(Host);
        var level = Host.Singletons.Get<GameController>()?.LevelContoller;
        if (level == null)
            return;
        _levelController = level;
        Listen(level, () =>
        {
            level.LevelStarted += OnLevelStarted;
            level.LevelWin += OnLevelWin;
            level.LevelFeild += OnLevelFeild;
            level.LevelRestarted += OnLevelRestarted;
        }, () =>
        {
            level.LevelStarted -= OnLevelStarted;
            level.LevelWin -= OnLevelWin;
            level.LevelFeild -= OnLevelFeild;
            level.LevelRestarted -= OnLevelRestarted;
        });
    }

    private void OnLevelStarted() => _levelResultSender?.SendStartLevel();

    private void OnLevelWin() => Finish(LevelFinishedResult.win);

    private void OnLevelFeild() => Finish(LevelFinishedResult.lose);

    private void OnLevelRestarted() => Finish(LevelFinishedResult.manual_restart);

    private void Finish(LevelFinishedResult result)
    {
        _levelResultSender?.SendFinishLevel(result);
        if (_levelController != null)
            StopListening(_levelController);
    }
}

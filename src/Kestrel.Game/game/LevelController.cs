using Kestrel.BonusLevel;
using Kestrel.Engine.Core;
using Kestrel.Inputs;
using Kestrel.Progress;
using Kestrel.Units;
using SDKIntegration;
using TimeControll;

namespace Kestrel.GameManager;

/// <summary>
/// The spine of a level: waits for the first touch, announces the start, watches the heroes, the prison
/// and (in a boss level) the bosses, decides win or failure once, drives the pause, and moves on to the
/// next level or restarts this one. Everything else that follows the course of a level listens to its events.
/// </summary>
public sealed class LevelController : Component
{
    private GameSettings _gameSettings = new();
    private readonly List<StrongEnemy> _bosses = new();
    private bool _levelIsFinished;
    private bool _leavingScene;
    // The restart is announced when its scene has really been built, not when it was asked for.
    private bool _restartRequested;
    private InputPanel? _inputPanel;

    public event GameStateHandler? PauseOn;
    public event GameStateHandler? PauseOff;
    public event GameStateHandler? LevelStarted;
    public event GameStateHandler? LevelRestarted;
    public event GameStateHandler? LevelFeild;
    public event GameStateHandler? LevelWin;

    public bool LevelIsFinished => _levelIsFinished;

    protected override void OnFirstFrame()
    {
        var scenes = Host.Scenes;
        Listen(scenes, () => { scenes.LoadFailed += OnLoadFailed; scenes.Replacing += OnSceneReplacing; },
            () => { scenes.LoadFailed -= OnLoadFailed; scenes.Replacing -= OnSceneReplacing; });

        if (InputPanel.Instance is { } panel)
        {
            _inputPanel = panel;
            Listen(panel, () => { panel.Tap += OnTap; panel.HoldTap += OnTap; }, () => { panel.Tap -= OnTap; panel.HoldTap -= OnTap; });
        }

        if (GeneralObjects.Instance?.Prison is { } prison)
            Listen(prison, () => prison.Destroyed += OnPrisonDestroyed, () => prison.Destroyed -= OnPrisonDestroyed);

        if (BonusLevelController.Instance is not { IsBossLevel: true })
            return;
        foreach (var boss in Host.FindAllWithTag("Boss"))
        {
            var enemy = boss.GetComponent<StrongEnemy>()
                ?? throw new InvalidOperationException($"The object '{boss.Name}' is tagged \"Boss\" but carries no StrongEnemy");
            Listen(enemy, () => enemy.Died += OnBossDie, () => enemy.Died -= OnBossDie);
            _bosses.Add(enemy);
        }
    }

    public void SetPauseOn()
    {
        TimeController.Instance?.MoveTo(0f, 100f);
        PauseOn?.Invoke();
    }

    public void SetPauseOff()
    {
        TimeController.Instance?.SetDefault();
        PauseOff?.Invoke();
    }

    /// <summary>Gives the level up (the home button).</summary>
    public void DefeetImmediate()
    {
        if (_levelIsFinished)
        {
            Host.Log.Error("Level alredy finished");
            return;
        }
        SetPauseOff();
        _levelIsFinished = true;
        LevelFeild?.Invoke();
    }

    /// <summary>Reloads the level. Only the first request of a scene counts: the load takes effect after the frame.</summary>
    public void RestartLevel()
    {
        if (_leavingScene)
            return;
        _leavingScene = true;
        // Set before asking: a refused request reports its failure at once.
        _restartRequested = true;
        var levelManager = LevelManager.Instance;
        if (levelManager != null)
        {
            if (BonusLevelController.Instance is { IsBonusLevel: true })
                Host.Scenes.Reload();
            else
                levelManager.LoadLevel();
            if (levelManager.CurrentLevel > _gameSettings.LevelToShowInterstitioal)
                PublisherServices.Instance?.ShowInterstitialAd();
        }
        else
        {
            Host.Scenes.Reload();
        }
    }

    private void OnSceneReplacing(int buildIndex)
    {
        if (!_restartRequested)
            return;
        _restartRequested = false;
        LevelRestarted?.Invoke();
    }

    // The scene could not be built and this level goes on: the next press of restart or next level must work.
    private void OnLoadFailed(int buildIndex, ContentException failure)
    {
        _leavingScene = false;
        _restartRequested = false;
    }

    /// <summary>Advances the saved progress and loads the next level; a second press before the load does nothing.</summary>
    public void NextLevel()
    {
        if (_leavingScene)
            return;
        var levelManager = LevelManager.Instance;
        if (levelManager == null)
        {
            RestartLevel();
            return;
        }
        _leavingScene = true;
        var bonus = BonusLevelController.Instance;
        bool isBonusLevel = bonus is { IsBonusLevel: true };
        if (bonus is { IsBossLevel: true })
            levelManager.BossesCompleted++;
        if (!isBonusLevel)
        {
            levelManager.SaveProgress();
        }
        else if (ProgressObserver.Instance is { } progress)
        {
            progress.SetNextBonusLevel();
            progress.SetNextBonusLevelTip();
        }
        levelManager.LoadLevel();
        ProgressObserver.Save();
        if (levelManager.CurrentLevel > _gameSettings.LevelToShowInterstitioal)
            PublisherServices.Instance?.ShowInterstitialAd();
    }

    private void OnTap(InputData inputData)
    {
        LevelStarted?.Invoke();
        var registry = GeneralObjects.Instance;
        if (registry?.PlayerController != null)
        {
            foreach (var hero in registry.PlayerControllers)
                Listen(hero, () => hero.Died += OnPlayerDie, () => hero.Died -= OnPlayerDie);
        }
        if (_inputPanel != null)
            StopListening(_inputPanel);
        _inputPanel = null;

        // Heroes killed before the first touch were not watched; the level is lost now rather than never.
        if (registry?.PlayerController != null && registry.PlayerControllers.Count == 0 && !_levelIsFinished)
            Fail();
    }

    private void OnPlayerDie(Unit unit)
    {
        if (_levelIsFinished)
            return;
        StopListening(unit);
        // The registry's own handler ran first, so the dead hero has already left its list.
        if (GeneralObjects.Instance is { PlayerControllers.Count: > 0 })
            return;
        Fail();
    }

    private void Fail()
    {
        LevelFeild?.Invoke();
        _levelIsFinished = true;
        TimeController.Instance?.SetDefault();
    }

    private void OnBossDie(Unit unit)
    {
        StopListening(unit);
        if (unit is StrongEnemy boss)
            _bosses.Remove(boss);
        if (_bosses.Count > 0 || _levelIsFinished)
            return;
        Win();
    }

    private void OnPrisonDestroyed()
    {
        if (_levelIsFinished)
            return;
        var registry = GeneralObjects.Instance;
        // A level without a girl still wins; the camera only turns when there is a girl to turn to.
        if (registry?.CameraController is { } camera && registry.FinishGirl is { CameraTransform: { } girlPoint })
            camera.SetTargetTransform(girlPoint);
        Win();
    }

    private void Win()
    {
        _levelIsFinished = true;
        TimeController.Instance?.SetDefault();
        LevelWin?.Invoke();
    }
}

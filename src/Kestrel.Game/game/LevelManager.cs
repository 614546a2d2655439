using Kestrel.Engine.Core;
using Kestrel.Engine.Services;

/// <summary>
/// Lives from the first scene to the end of the run: reads the stored progress, turns the level number
/// into a scene index and loads that scene. <c>_level</c> above 0 is a test launch at that level that never
/// touches the stored progress; below 0 every load writes the stored progress back to the start.
/// </summary>
public sealed class LevelManager : Component
{
    public const string LevelKey = "CurrentLevel";
    public const string BossKey = "BossCompleted";

    private int _level;
    private GameSettings _gameSettings = new();
    private int _currentLevel = 1;
    private int _currentTestLevel;

    public int BossesCompleted;

    public static LevelManager? Instance => SingletonRegistry.OfCurrentHost<LevelManager>();

    public int CurrentLevel => _level <= 0 ? _currentLevel : _currentTestLevel;

    private bool IsTestLaunch => _level > 0;

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.KeepAcrossLoads(Owner);
    }

    protected override void OnFirstFrame()
    {
        if (_level <= 0)
        {
            var settings = Host.Settings;
            // The stored numbers are outside input: a level below 1 is the first level, and no more bosses can
            // have been beaten than levels played before this one. What is stored stays as it is until a level is won.
            _currentLevel = Math.Max(1, settings.HasKey(LevelKey) ? settings.GetInt(LevelKey) : 1);
            BossesCompleted = Math.Clamp(settings.HasKey(BossKey) ? settings.GetInt(BossKey) : 0, 0, _currentLevel - 1);
        }
        else
        {
            _currentTestLevel = _level;
        }
        LoadLevel();
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    /// <summary>Requests the scene of the current level number; with unusable settings it says why and the running scene stays.</summary>
    public void LoadLevel()
    {
        if (_level < 0)
        {
            Host.Settings.SetInt(LevelKey, 1);
            Host.Settings.SetInt(BossKey, 0);
        }
        int scene = SelectLevel(CurrentLevel);
        if (scene > 0)
            Host.Scenes.Load(scene);
    }

    public void SaveProgress()
    {
        if (IsTestLaunch)
        {
            _currentTestLevel = StoredSettings.Increment(_currentTestLevel);
            return;
        }
        _currentLevel = StoredSettings.Increment(_currentLevel);
        Host.Settings.SetInt(LevelKey, _currentLevel);
        Host.Settings.SetInt(BossKey, BossesCompleted);
    }

    /// <summary>The scene index of level <paramref name="number"/>, or -1 (said in the log) when the settings leave no scene to load.</summary>
    private int SelectLevel(int number)
    {
        int sceneCount = Host.Scenes.Count;
        var bosses = _gameSettings.BossLevels;
        // Scene 0 holds the lasting objects: a range reaching it, or past the build, would load it as a level or nothing.
        if (!RangeFits(nameof(GameSettings.BossLevels), bosses, sceneCount))
            return -1;
        RangeFits(nameof(GameSettings.BonusLevels), _gameSettings.BonusLevels, sceneCount);
        int regularScenes = sceneCount - bosses.Max - 1;
        if (regularScenes < 1)
        {
            Host.Log.Error($"No regular level to load: the build list has {sceneCount} scene(s) and GameSettings 'BossLevels' ends at {bosses.Max}, the last of them");
            return -1;
        }
        var random = Host.Random;

        int delay = _gameSettings.BossLevelDelay;
        // A delay of 0 or less makes no level a boss level.
        bool isBoss = delay > 0 && CurrentLevel % delay == 0;
        int bossesCompleted = Math.Max(0, BossesCompleted);
        if (isBoss)
        {
            if (bossesCompleted <= bosses.Count)
                return bosses.Min + bossesCompleted;
            random.Seed(number - regularScenes);
            return bosses.Value;
        }

        int regular = Math.Max(1, number - bossesCompleted);
        if (regular <= regularScenes)
            return bosses.Max + regular;
        random.Seed(regular - regularScenes);
        return random.Range(bosses.Max + 1, sceneCount);
    }

    private bool RangeFits(string field, MinMaxValue range, int sceneCount)
    {
        if (range.Min >= 1 && range.Max >= range.Min && range.Max < sceneCount)
            return true;
        Host.Log.Error($"GameSettings '{field}' [{range.Min}, {range.Max}] must lie within the level scenes 1 to {sceneCount - 1} of the build list");
        return false;
    }
}

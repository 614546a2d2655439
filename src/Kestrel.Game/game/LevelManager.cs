using Kestrel.Engine.Core;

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
            _currentLevel = settings.HasKey(LevelKey) ? settings.GetInt(LevelKey) : 1;
            BossesCompleted = settings.HasKey(BossKey) ? settings.GetInt(BossKey) : 0;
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

    public void LoadLevel()
    {
        if (_level < 0)
        {
            Host.Settings.SetInt(LevelKey, 1);
            Host.Settings.SetInt(BossKey, 0);
        }
        Host.Scenes.Load(SelectLevel(CurrentLevel));
    }

    public void SaveProgress()
    {
        if (IsTestLaunch)
        {
            _currentTestLevel++;
            return;
        }
        _currentLevel = Kestrel.Engine.Services.StoredSettings.Increment(_currentLevel);
        Host.Settings.SetInt(LevelKey, _currentLevel);
        Host.Settings.SetInt(BossKey, BossesCompleted);
    }

    private int SelectLevel(int number)
    {
        int sceneCount = Host.Scenes.Count;
        var bosses = _gameSettings.BossLevels;
        int regularScenes = sceneCount - bosses.Max - 1;
        var random = Host.Random;

        // A delay of 0 makes no level a boss level.
        bool isBoss = _gameSettings.BossLevelDelay != 0 && CurrentLevel % _gameSettings.BossLevelDelay == 0;
        if (isBoss)
        {
            if (BossesCompleted <= bosses.Count)
                return bosses.Min + BossesCompleted;
            random.Seed(number - regularScenes);
            return bosses.Value;
        }

        int regular = number - BossesCompleted;
        if (regular <= regularScenes)
            return bosses.Max + regular;
        random.Seed(regular - regularScenes);
        return random.Range(bosses.Max + 1, sceneCount);
    }
}

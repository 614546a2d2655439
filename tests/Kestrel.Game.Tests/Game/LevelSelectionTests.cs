using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

/// <summary>Level numbers to scenes with 40 scenes, bonus scenes 1 to 4, boss scenes 5 to 9 and a boss every fifth level.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private static GameSettings Settings(int bossMin = 5, int bossMax = 9, int delay = 5) =>
        new() { BonusLevels = new MinMaxValue(1, 4), BossLevels = new MinMaxValue(bossMin, bossMax), BossLevelDelay = delay };

    private void Build(GameSettings settings, int testLaunch = 0, int scenes = 40)
    {
        _t.AddScene(scene => scene.Add<LevelManager>(scene.Object("Lasting"), ("_gameSettings", settings), ("_level", testLaunch)));
        for (int i = 1; i < scenes; i++)
            _t.AddScene(_ => { });
    }

    private int SceneFor(int? level, int? bossesCompleted, int testLaunch = 0, GameSettings? settings = null, int scenes = 40)
    {
        Build(settings ?? Settings(), testLaunch, scenes);
        if (level is int stored)
            _t.Host.Settings.SetInt(LevelManager.LevelKey, stored);
        if (bossesCompleted is int beaten)
            _t.Host.Settings.SetInt(LevelManager.BossKey, beaten);
        _t.Boot();
        _t.Frame();
        return _t.Host.Scenes.ActiveIndex;
    }

    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(4, 0, 13)]
    [InlineData(5, 0, 5)]
    [InlineData(6, 1, 14)]
    [InlineData(25, 4, 9)]
    [InlineData(37, 7, 39)]
    public void Authored_scenes_are_played_once_in_order(int level, int bosses, int scene) =>
        Assert.Equal(scene, SceneFor(level, bosses));

    [Theory]
    [InlineData(30, 5, 5, 9)]
    [InlineData(38, 7, 10, 39)]
    public void Past_the_authored_scenes_a_level_number_always_picks_the_same_scene_in_another_host(int level, int bosses, int min, int max)
    {
        int scene = SceneFor(level, bosses);
        Assert.InRange(scene, min, max);
        using var again = new LevelSelectionTests();
        Assert.Equal(scene, again.SceneFor(level, bosses));
    }

    // Stored numbers are outside input: each row is a stored pair the selection must still make sense of,
    // and the scene it must read as.
    [Theory]
    [InlineData(null, null, 10)]     // first launch: level 1
    [InlineData(0, 0, 10)]           // below 1 reads as the first level
    [InlineData(-3, 9, 10)]          // and no bosses can be beaten before it
    [InlineData(int.MinValue, int.MinValue, 10)]
    [InlineData(4, 9, 10)]           // more bosses than levels before: 3, so n = 1
    [InlineData(3, -2, 12)]          // fewer than none: 0
    [InlineData(6, 100, 10)]         // clamped to 5 bosses, n = 1
    public void Stored_progress_out_of_range_reads_as_the_nearest_sensible_progress_and_is_not_rewritten(int? level, int? bosses, int scene)
    {
        Assert.Equal(scene, SceneFor(level, bosses));
        Assert.Empty(_t.Errors);
        var stored = _t.Host.Settings;
        Assert.Equal(level.HasValue, stored.HasKey(LevelManager.LevelKey));
        if (level is int l)
            Assert.Equal(l, stored.GetInt(LevelManager.LevelKey));
        if (bosses is int b)
            Assert.Equal(b, stored.GetInt(LevelManager.BossKey));
    }

    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(10, 1, 6)]
    [InlineData(15, 2, 7)]
    [InlineData(11, 2, 18)]   // the regular sequence goes on where level 9 left it
    [InlineData(16, 3, 22)]
    public void Every_boss_level_delay_a_boss_scene_comes_and_the_regular_sequence_goes_on(int level, int bosses, int scene) =>
        Assert.Equal(scene, SceneFor(level, bosses));

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_boss_level_delay_of_zero_or_less_makes_no_boss_level(int delay) =>
        Assert.Equal(14, SceneFor(5, 0, settings: Settings(delay: delay)));

    // Each settings fault is one error naming the field, and the boot scene stays where it is rather than
    // loading scene 0, the lasting objects' own, as a level or a scene that is not there.
    [Theory]
    [InlineData(5, 9, 10, "No regular level to load")]
    [InlineData(5, 39, 40, "No regular level to load")]
    [InlineData(0, 9, 40, "'BossLevels' [0, 9]")]
    [InlineData(5, 40, 40, "'BossLevels' [5, 40]")]
    [InlineData(9, 5, 40, "'BossLevels' [9, 5]")]
    public void Settings_that_leave_no_level_scene_say_so_once_and_stay(int bossMin, int bossMax, int scenes, string error)
    {
        Assert.Equal(0, SceneFor(1, 0, settings: Settings(bossMin, bossMax), scenes: scenes));
        Assert.Contains(error, Assert.Single(_t.Errors));
    }

    [Fact]
    public void A_bonus_range_reaching_scene_zero_is_named_and_the_level_still_loads()
    {
        var settings = Settings();
        settings.BonusLevels = new MinMaxValue(0, 4);
        Assert.Equal(10, SceneFor(1, 0, settings: settings));
        Assert.Contains("'BonusLevels' [0, 4]", Assert.Single(_t.Errors));
    }

    [Fact]
    public void A_test_launch_starts_at_its_level_and_never_touches_the_stored_progress()
    {
        Assert.Equal(13, SceneFor(level: 1, bossesCompleted: 0, testLaunch: 4));
        LevelManager.Instance!.SaveProgress();
        Assert.Equal(5, LevelManager.Instance.CurrentLevel);
        Assert.Equal(1, _t.Host.Settings.GetInt(LevelManager.LevelKey));
    }

    [Fact]
    public void A_fresh_start_writes_the_stored_progress_back_to_the_start_on_every_load_and_counts_on_in_memory()
    {
        Assert.Equal(12, SceneFor(level: 3, bossesCompleted: 0, testLaunch: -1));
        var manager = LevelManager.Instance!;
        Assert.Equal(1, _t.Host.Settings.GetInt(LevelManager.LevelKey));
        manager.SaveProgress();
        Assert.Equal(4, manager.CurrentLevel);
        Assert.Equal(4, _t.Host.Settings.GetInt(LevelManager.LevelKey));
        manager.LoadLevel();
        _t.Frame();
        Assert.Equal(13, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(1, _t.Host.Settings.GetInt(LevelManager.LevelKey));
        Assert.Equal(0, _t.Host.Settings.GetInt(LevelManager.BossKey));
    }

    [Fact]
    public void A_level_number_at_the_integer_limit_does_not_wrap_when_it_advances()
    {
        SceneFor(int.MaxValue, 0);
        LevelManager.Instance!.SaveProgress();
        Assert.Equal(int.MaxValue, LevelManager.Instance.CurrentLevel);
        Assert.Equal(int.MaxValue, _t.Host.Settings.GetInt(LevelManager.LevelKey));
    }
}

using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

/// <summary>Level numbers to scenes with 40 scenes, boss scenes 5 to 9 and a boss every fifth level.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private int SceneFor(int level, int bossesCompleted, int testLaunch = 0)
    {
        var settings = new GameSettings { BossLevels = new MinMaxValue(5, 9), BossLevelDelay = 5 };
        _t.AddScene(scene => scene.Add<LevelManager>(scene.Object("Lasting"), ("_gameSettings", settings), ("_level", testLaunch)));
        for (int i = 1; i < 40; i++)
            _t.AddScene(_ => { });
        _t.Host.Settings.SetInt(LevelManager.LevelKey, level);
        _t.Host.Settings.SetInt(LevelManager.BossKey, bossesCompleted);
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
    public void Past_the_authored_scenes_a_level_number_always_picks_the_same_scene(int level, int bosses, int min, int max)
    {
        int scene = SceneFor(level, bosses);
        Assert.InRange(scene, min, max);
        using var again = new LevelSelectionTests();
        Assert.Equal(scene, again.SceneFor(level, bosses));
    }

    [Fact]
    public void A_test_launch_starts_at_its_level_and_never_touches_the_stored_progress()
    {
        Assert.Equal(13, SceneFor(level: 1, bossesCompleted: 0, testLaunch: 4));
        LevelManager.Instance!.SaveProgress();
        Assert.Equal(5, LevelManager.Instance.CurrentLevel);
        Assert.Equal(1, _t.Host.Settings.GetInt(LevelManager.LevelKey));
    }
}

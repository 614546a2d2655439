using Kestrel.Desktop.Checks;

namespace Kestrel.Desktop.Tests;

/// <summary>Level selection run backwards: the first level number, and the bosses beaten by then, that load each scene.</summary>
public sealed class LevelRoutesTests
{
    // Forty scenes, bosses at 5 to 9 every fifth level, bonus scenes at 1 to 4 offered from level 3.
    private static readonly GameSettings Settings = new()
    {
        BonusLevels = new MinMaxValue(1, 4),
        BossLevels = new MinMaxValue(5, 9),
        BossLevelDelay = 5,
        BonusLevelsDelay = new MinMaxValue(3, 6),
    };

    private static readonly string[] Scenes = Enumerable.Range(0, 40).Select(i => $"scenes/s{i}.json").ToArray();

    [Theory]
    [InlineData(10, "Regular", 1, 0)]
    [InlineData(13, "Regular", 4, 0)]
    [InlineData(14, "Regular", 6, 1)]
    [InlineData(39, "Regular", 37, 7)]
    [InlineData(5, "Boss", 5, 0)]
    [InlineData(9, "Boss", 25, 4)]
    [InlineData(1, "Bonus", 3, 0)]
    [InlineData(4, "Bonus", 3, 0)]
    public void Each_scene_is_reached_at_the_first_level_whose_selection_loads_it(int scene, string kind, int level, int bosses)
    {
        var route = LevelRoutes.Of(Settings, Scenes).Single(r => r.Scene == scene);

        Assert.Equal(new LevelRoute(scene, Scenes[scene], Enum.Parse<SceneKind>(kind), level, bosses), route);
    }

    [Theory]
    // Every level a boss level: the regular scenes are never played.
    [InlineData(1, 39)]
    // No boss level: the boss scenes are never played.
    [InlineData(0, 5)]
    public void A_scene_no_level_number_loads_has_no_level(int delay, int scene)
    {
        var settings = new GameSettings { BonusLevels = Settings.BonusLevels, BossLevels = Settings.BossLevels, BossLevelDelay = delay };

        Assert.Null(LevelRoutes.Of(settings, Scenes).Single(r => r.Scene == scene).Level);
    }
}

namespace Kestrel.Desktop.Checks;

/// <summary>What a game scene is to level selection, by its place in the build list and the settings' ranges.</summary>
internal enum SceneKind
{
    /// <summary>In the bonus range: loaded by the bonus offer, never by a level number.</summary>
    Bonus,
    /// <summary>In the boss range.</summary>
    Boss,
    /// <summary>After the boss range.</summary>
    Regular,
    /// <summary>Before the ranges or between them: level selection never loads it.</summary>
    Unplaced,
}

/// <summary>
/// How a player reaches one game scene: its kind, and the stored "CurrentLevel" and "BossCompleted" that make
/// the boot scene's level manager load it (for a bonus scene, those of the level at which the bonus is first
/// offered, from where it is loaded); <see cref="Level"/> is null when no level number reaches the scene.
/// </summary>
internal sealed record LevelRoute(int Scene, string File, SceneKind Kind, int? Level, int Bosses);

/// <summary>
/// Level selection run backwards: for every game scene, the first level number whose selection loads it, with the
/// bosses a player has beaten by then. Only the authored order counts; the seeded repeats after it pick among
/// scenes already reached.
/// </summary>
internal static class LevelRoutes
{
    // Far past any build list: a level selection that reaches nothing new by then never will.
    private const int LastLevelTried = 100_000;

    /// <summary>The route to every scene of the build list but the boot scene, in build order.</summary>
    public static List<LevelRoute> Of(GameSettings settings, IReadOnlyList<string> scenes)
    {
        var firstLevel = new Dictionary<int, (int Level, int Bosses)>();
        int bosses = 0;
        int delay = settings.BossLevelDelay;
        for (int level = 1; level <= LastLevelTried; level++)
        {
            bool boss = delay > 0 && level % delay == 0;
            if (SceneOf(settings, scenes.Count, level, bosses) is int scene)
                firstLevel.TryAdd(scene, (level, bosses));
            else if (level - bosses > scenes.Count && (delay <= 0 || bosses > scenes.Count))
                break;
            // A player reaches the next level only by winning this one, a boss level counted.
            if (boss)
                bosses++;
        }
        int bonusLevel = Math.Max(1, settings.BonusLevelsDelay.Min);
        int bossesAtBonus = delay > 0 ? (bonusLevel - 1) / delay : 0;
        var routes = new List<LevelRoute>();
        for (int i = 1; i < scenes.Count; i++)
        {
            var kind = KindOf(settings, scenes.Count, i);
            if (kind == SceneKind.Bonus)
                routes.Add(new LevelRoute(i, scenes[i], kind, bonusLevel, bossesAtBonus));
            else if (kind != SceneKind.Unplaced && firstLevel.TryGetValue(i, out var reached))
                routes.Add(new LevelRoute(i, scenes[i], kind, reached.Level, reached.Bosses));
            else
                routes.Add(new LevelRoute(i, scenes[i], kind, null, 0));
        }
        return routes;
    }

    /// <summary>The order a player meets the scenes in: numbered levels by number, then the bonus scenes, then the rest.</summary>
    public static List<LevelRoute> InPlayingOrder(List<LevelRoute> routes) =>
        routes.OrderBy(r => r.Kind == SceneKind.Bonus ? 1 : r.Level == null ? 2 : 0)
            .ThenBy(r => r.Level ?? 0).ThenBy(r => r.Scene).ToList();

    /// <summary>What the scene at <paramref name="index"/> is by the settings' ranges; the bonus range is read first.</summary>
    public static SceneKind KindOf(GameSettings settings, int sceneCount, int index)
    {
        if (Fits(settings.BonusLevels, sceneCount) && index >= settings.BonusLevels.Min && index <= settings.BonusLevels.Max)
            return SceneKind.Bonus;
        if (!Fits(settings.BossLevels, sceneCount))
            return SceneKind.Unplaced;
        if (index >= settings.BossLevels.Min && index <= settings.BossLevels.Max)
            return SceneKind.Boss;
        return index > settings.BossLevels.Max ? SceneKind.Regular : SceneKind.Unplaced;
    }

    private static bool Fits(MinMaxValue range, int sceneCount) => range.Min >= 1 && range.Max >= range.Min && range.Max < sceneCount;

    /// <summary>
    /// The scene level selection loads for <paramref name="level"/> with <paramref name="bosses"/> beaten, as the level
    /// manager chooses it; null when the settings leave nothing to load or the pick is a seeded repeat.
    /// </summary>
    public static int? SceneOf(GameSettings settings, int sceneCount, int level, int bosses)
    {
        var range = settings.BossLevels;
        if (!Fits(range, sceneCount))
            return null;
        int regularScenes = sceneCount - range.Max - 1;
        if (regularScenes < 1)
            return null;
        int delay = settings.BossLevelDelay;
        if (delay > 0 && level % delay == 0)
            return bosses <= range.Count ? range.Min + bosses : null;
        int regular = Math.Max(1, level - bosses);
        return regular <= regularScenes ? range.Max + regular : null;
    }
}

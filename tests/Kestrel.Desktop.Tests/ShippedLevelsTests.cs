using System.Diagnostics;
using Kestrel.Desktop.Checks;

namespace Kestrel.Desktop.Tests;

/// <summary>The shipped game scenes keep the content rules, and the level checker wins them with their committed scripts.</summary>
public sealed class ShippedLevelsTests
{
    private static readonly string[] StandInLevelGeometry =
    [
        "Level/Ceiling 1", "Level/Ceiling 2", "Level/Ceiling 3",
        "Level/Beam 1", "Level/Beam 2", "Level/Beam 3", "Level/Beam 4", "Level/Beam 5", "Level/Beam 6", "Level/Beam 7",
        "Level/Beam 8", "Level/Beam 9", "Level/Beam 10", "Level/Beam 11", "Level/Beam 12", "Level/Beam 13", "Level/Beam 14",
        "Level/Floor", "Level/Back Wall", "Level/Far Wall", "Level/Middle Wall", "Level/Start Platform", "Level/Platform 1",
        "Level/Platform 2", "Level/Goal Platform",
    ];

    private const string NoBossLevelYet =
        "object 'Shell/Game': GameSettings 'BossLevelDelay' is 0; it must be at least 2 (0 makes no boss level, 1 every level one)";

    /// <summary>
    /// What the stand-in levels break, until the real levels replace them. The settings have no boss level while
    /// no boss scene exists (a delay of 0), and the pickup course and the bonus stand-in were built on the old
    /// level layer 8 with beams 0.8 high: moving them to layer 29 changes how the returning bones meet them, and
    /// the tests that play the pickup course would play another game. Every other scene is held to every rule.
    /// </summary>
    private static readonly Dictionary<string, string[]> KnownExceptions = new()
    {
        ["scenes/pickup-course.json"] =
        [
            NoBossLevelYet,
            .. StandInLevelGeometry.SelectMany(path => path.StartsWith("Level/Beam", StringComparison.Ordinal)
                ? new[] { $"object '{path}': a static solid collider on layer 8", $"object '{path}': a solid piece 1 x 0.8 x 6; it must be at least 1 across in x and y and 6 deep, or a bone crosses it in one step" }
                : new[] { $"object '{path}': a static solid collider on layer 8" }),
        ],
        ["scenes/level_demo.json"] = [NoBossLevelYet],
        ["scenes/bonus-stand-in.json"] =
        [
            NoBossLevelYet,
            "object 'Level/Ceiling': a static solid collider on layer 8",
            "object 'Level/Floor': a static solid collider on layer 8",
        ],
    };

    public static TheoryData<string> GameScenes() => new(LevelChecker.RoutesOf(GameBootstrap.ContentRoot).Routes.Select(r => r.File));

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void A_game_scene_keeps_every_content_rule_but_its_listed_exceptions(string file)
    {
        var (routes, settings) = LevelChecker.RoutesOf(GameBootstrap.ContentRoot);
        var (unreached, broken) = LevelChecker.StartOf(routes.Single(r => r.File == file), settings, GameBootstrap.ContentRoot);

        Assert.Null(unreached);
        Assert.Equal(KnownExceptions.GetValueOrDefault(file, []), broken.Select(b => b.ToString()));
    }

    [Fact]
    public void The_level_check_of_the_shipped_content_in_its_own_process_wins_every_level_that_keeps_the_rules()
    {
        var (code, lines, printed) = CheckInItsOwnProcess();

        var (routes, _) = LevelChecker.RoutesOf(GameBootstrap.ContentRoot);
        Assert.Equal(routes.Count + 2, lines.Length);
        foreach (var route in routes)
        {
            var line = Assert.Single(lines, l => l.Contains($" {route.File} ", StringComparison.Ordinal));
            // A scene with a known exception stops at its first one; the rule test above holds it to the list.
            string expected = KnownExceptions.TryGetValue(route.File, out var known) ? "broken rule: " + known[0] : "won in ";
            Assert.True(line.Contains(expected, StringComparison.Ordinal), printed);
        }
        Assert.StartsWith("playthrough", lines[^2]);
        // Until the start screen places the hero, a level reached through the boot scene has none to crash its cage.
        Assert.Matches(@" won [0-9]+ of [0-9]+, CurrentLevel [0-9]+, BossCompleted [0-9]+$", lines[^2]);
        int exceptions = routes.Count(r => KnownExceptions.ContainsKey(r.File));
        Assert.True(code == (exceptions == 0 ? 0 : 4), printed);
    }

    private static (int Code, string[] Lines, string Printed) CheckInItsOwnProcess()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(HeadlessRunner).Assembly.Location);
        start.ArgumentList.Add("--check-levels");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(300_000), "the level check did not finish");
        return (process.ExitCode, lines, string.Join('\n', lines) + errors.Result);
    }
}

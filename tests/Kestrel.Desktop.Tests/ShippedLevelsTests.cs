/*
 * Checks the content under GameBootstrap.ContentRoot with the level checker and the headless
 * runner. LevelChecker.RoutesOf supplies the scenes, both as test cases for the content rules and
 * as the list that the printed level check is compared with. That check runs as a separate dotnet
 * process, while the first-start test runs in this one and reads the scene changes from its trace.
 */
using System.Diagnostics;
using Kestrel.Desktop.Checks;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The shipped game scenes keep the content rules, the level checker wins every one of them and the playthrough
/// with their committed scripts, and a new player's first start lands on level 1.
/// </summary>
public sealed class ShippedLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder name.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrel-shipped-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the first-start test creates the folder, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Taken from the routes, so a scene added to the build list as a level gets its own case.
    /// </summary>
    public static TheoryData<string> GameScenes() => new(LevelChecker.RoutesOf(GameBootstrap.ContentRoot).Routes.Select(r => r.File));

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void A_game_scene_keeps_every_content_rule(string file)
    {
        var (routes, settings) = LevelChecker.RoutesOf(GameBootstrap.ContentRoot);
        var (unreached, broken) = LevelChecker.StartOf(routes.Single(r => r.File == file), settings, GameBootstrap.ContentRoot);

        Assert.Null(unreached);
        Assert.Empty(broken.Select(b => b.ToString()));
    }

    [Fact]
    public void The_level_check_of_the_shipped_content_in_its_own_process_wins_every_level_and_the_playthrough_of_levels_1_to_5()
    {
        var (code, lines, printed) = CheckInItsOwnProcess();

        var (routes, _) = LevelChecker.RoutesOf(GameBootstrap.ContentRoot);
        // One line for each route, then the playthrough line, read below as lines[^2], and one
        // closing line.
        Assert.Equal(routes.Count + 2, lines.Length);
        foreach (var route in routes)
        {
            // The spaces around the file name keep it from matching inside a longer path.
            var line = Assert.Single(lines, l => l.Contains($" {route.File} ", StringComparison.Ordinal));
            Assert.True(line.Contains(" won in ", StringComparison.Ordinal), printed);
        }
        Assert.StartsWith("playthrough", lines[^2]);
        Assert.EndsWith(" won 5 of 5, CurrentLevel 6, BossCompleted 1", lines[^2]);
        Assert.True(code == 0, printed);
    }

    [Fact]
    public void A_first_start_on_an_empty_data_folder_goes_from_the_boot_scene_to_level_1()
    {
        Directory.CreateDirectory(_data);
        var output = new StringWriter();

        int code = HeadlessRunner.Run(RunOptions.Parse(["--data-dir", _data, "--headless", "--frames", "600", "--trace"]), output, GameBootstrap.ContentRoot);

        Assert.Equal(0, code);
        var scenes = TraceText.Lines(output.ToString()).Where(l => l.StartsWith("Scene ", StringComparison.Ordinal));
        // Level 1 sits at build index 3, so the trace shows a jump from 0 to 3.
        Assert.Equal(["Scene 0 scenes/boot.json", "Scene 3 scenes/level01-first-swing.json"], scenes);
    }

    private static (int Code, string[] Lines, string Printed) CheckInItsOwnProcess()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(HeadlessRunner).Assembly.Location);
        start.ArgumentList.Add("--check-levels");
        using var process = Process.Start(start)!;
        // Errors are read in the background while the output is read to its end; if one pipe
        // filled up unread, the child would block and this method would wait for it forever.
        var errors = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(300_000), "the level check did not finish");
        return (process.ExitCode, lines, string.Join('\n', lines) + errors.Result);
    }
}

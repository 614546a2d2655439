using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrel.Desktop.Checks;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The levels that wait in the extras for their place in the build list, each checked by the level checker the
/// way a player will reach it: on a copy of the content whose build list puts it at its place in the game's list
/// (a place whose scene is not built yet is held by Locked Gate) with a boss every fifth level. Its committed
/// script must win it through the boot scene, keeping the content rules, without an error or a warning.
/// </summary>
public sealed class ExtraLevelsTests : IClassFixture<ExtraLevelsTests.GameList>
{
    private readonly GameList _content;

    public ExtraLevelsTests(GameList content) => _content = content;

    /// <summary>The content copied once for the class, with the build list the game will ship.</summary>
    public sealed class GameList : IDisposable
    {
        private static readonly string[] Scenes =
        [
            "scenes/boot.json", "scenes/bonus-banknote-garden.json", "scenes/boss-slugger.json",
            "scenes/level01-first-swing.json", "scenes/level02-first-foe.json", "scenes/level03-glass-and-spikes.json",
            "scenes/level04-locked-gate.json",
        ];

        public string Root { get; } = Path.Combine(Path.GetTempPath(), "kestrel-game-list-" + Guid.NewGuid().ToString("N"));

        public GameList()
        {
            var source = GameBootstrap.ContentRoot;
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var scenes = Scenes.Select(s => File.Exists(Path.Combine(source, s)) ? s : "scenes/level04-locked-gate.json").ToArray();
            File.WriteAllText(Path.Combine(Root, "scenes.json"), JsonSerializer.Serialize(new { scenes, extras = Array.Empty<string>() }));
            var settings = Path.Combine(Root, "settings", "game.json");
            var text = File.ReadAllText(settings);
            text = Regex.Replace(text, @"""BossLevels"": \{ ""Min"": \d+, ""Max"": \d+ \}", @"""BossLevels"": { ""Min"": 2, ""Max"": 2 }");
            text = Regex.Replace(text, @"""BossLevelDelay"": \d+", @"""BossLevelDelay"": 5");
            File.WriteAllText(settings, text);
        }

        public void Dispose()
        {
            if (Directory.Exists(Root))
                Directory.Delete(Root, recursive: true);
        }
    }

    [Theory]
    [InlineData(3, "scenes/level01-first-swing.json")]
    [InlineData(6, "scenes/level04-locked-gate.json")]
    [InlineData(1, "scenes/bonus-banknote-garden.json")]
    public void An_extra_level_keeps_the_content_rules_and_its_script_wins_it_quietly_through_the_boot_scene(int scene, string file)
    {
        Assert.Contains(file, File.ReadAllText(Path.Combine(GameBootstrap.ContentRoot, "scenes.json")));
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = LevelChecker.Run(RunOptions.Parse(["--check-levels", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--trace"]), output, _content.Root, errors);

        var lines = output.ToString().Split(Environment.NewLine);
        var line = Assert.Single(lines, l => l.Contains($" {file} ", StringComparison.Ordinal));
        Assert.True(code == 0, $"exit code {code}: {line}{errors}");
        var seconds = float.Parse(Regex.Match(line, @" won in ([0-9.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 15f, 90f);
        Assert.DoesNotContain(lines, l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }
}

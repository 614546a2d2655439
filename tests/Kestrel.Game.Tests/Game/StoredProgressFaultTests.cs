/*
 * Starts a small game with broken, extreme or valid stored data in place and checks which level
 * opens, what is kept and what is logged. Each test plants its data through the host's folder or
 * settings before it calls Boot, because the opening level is chosen from what is stored. A test
 * that advances a level runs one more frame before it looks at the active scene, the LevelManager,
 * the files or the captured messages.
 */
using Kestrel.Game.Tests.Support;
using Kestrel.Progress;

namespace Kestrel.Game.Tests.Game;

/// <summary>
/// The level number and the progress record when their files fight back: a run started from the first scene
/// (build list 0 first scene, 1 bonus, 2 boss, 3 to 5 regular levels).
/// </summary>
public sealed class StoredProgressFaultTests : IDisposable
{
    private readonly GameTestHost _t = new();
    /// <summary>
    /// Equal ends leave each range a single value, so the choice of scene cannot vary between runs.
    /// </summary>
    private readonly GameSettings _settings = new()
    {
        BonusLevels = new MinMaxValue(1, 1),
        BossLevels = new MinMaxValue(2, 2),
        BonusLevelsDelay = new MinMaxValue(3, 3),
        BonusLevelTipDelay = 2,
    };

    public void Dispose() => _t.Dispose();

    private void Boot()
    {
        // Scenes take their build index from the order in which they are added, so moving one of
        // these calls changes which scene a level number opens. The services and the levels share
        // one settings object.
        _t.AddScene(scene =>
        {
            var lasting = scene.Object("Lasting");
            scene.Add<GameSettingsBeahviour>(lasting, ("_gameSettings", _settings));
            scene.Add<ProgressBehaviour>(lasting, ("GameSettings", _settings));
            scene.Add<LevelManager>(lasting, ("_gameSettings", _settings));
        });
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { BonusLevel = true, Settings = _settings }));
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { BossLevel = true, Settings = _settings }));
        for (int i = 0; i < 3; i++)
            _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { Settings = _settings }));
        _t.Boot(0);
        _t.Frame(2);
    }

    [Fact]
    public void With_folders_where_both_files_belong_the_next_level_still_loads_and_each_failure_names_its_path()
    {
        Directory.CreateDirectory(_t.DataFolder);
        foreach (var name in new[] { "settings.json", "Progress.json" })
        {
            // A folder under the file's own name makes writing that file fail, and the entry
            // inside keeps it from being removed as an empty folder.
            Directory.CreateDirectory(Path.Combine(_t.DataFolder, name));
            File.WriteAllText(Path.Combine(_t.DataFolder, name, "keep"), "");
        }
        Boot();
        Assert.Equal(3, _t.Host.Scenes.ActiveIndex);

        TestLevel.Controller.NextLevel();
        _t.Frame();

        Assert.Equal(4, _t.Host.Scenes.ActiveIndex);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Contains(_t.Errors, e => e.StartsWith($"Settings file {Path.Combine(_t.DataFolder, "settings.json")} could not be written", StringComparison.Ordinal));
        Assert.Contains(_t.Errors, e => e.StartsWith($"Progress was not saved to {Path.Combine(_t.DataFolder, "Progress.json")}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_number_at_the_32_bit_limit_stays_there_when_the_level_advances()
    {
        // Adding one to int.MaxValue would wrap to a negative number, so the advance has to stop
        // at the limit both in memory and in the settings.
        _t.Host.Settings.SetInt(LevelManager.LevelKey, int.MaxValue);
        Boot();

        TestLevel.Controller.NextLevel();
        _t.Frame();

        Assert.Equal(int.MaxValue, LevelManager.Instance!.CurrentLevel);
        Assert.Equal(int.MaxValue, _t.Host.Settings.GetInt(LevelManager.LevelKey));
    }

    [Fact]
    public void A_stored_progress_survives_the_first_next_level_of_a_run()
    {
        Directory.CreateDirectory(_t.DataFolder);
        var file = Path.Combine(_t.DataFolder, "Progress.json");
        File.WriteAllText(file, """{"_keysCount":5,"_banknoteCount":100}""");
        Boot();

        TestLevel.Controller.NextLevel();
        _t.Frame();

        // The match covers field order and spacing too, so it also fails when the record is
        // written in another layout.
        Assert.Contains("\"_keysCount\":5,\"_banknoteCount\":100", File.ReadAllText(file));
        Assert.Contains("Progress has been loaded", _t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info));
    }

    [Fact]
    public void One_bad_stored_value_costs_only_its_own_key_and_the_level_number_still_opens_its_scene()
    {
        Directory.CreateDirectory(_t.DataFolder);
        File.WriteAllText(Path.Combine(_t.DataFolder, "settings.json"), """{"CurrentLevel": 3, "BossCompleted": "x"}""");

        Boot();

        // Regular levels begin at index 3, so level 1 opens scene 3 and the stored level 3 opens
        // scene 5.
        Assert.Equal(5, _t.Host.Scenes.ActiveIndex);
        Assert.Equal((3, 0), (LevelManager.Instance!.CurrentLevel, LevelManager.Instance.BossesCompleted));
        var warning = Assert.Single(_t.Warnings);
        Assert.Contains("\"BossCompleted\"", warning);
        Assert.Empty(_t.Errors);
    }
}

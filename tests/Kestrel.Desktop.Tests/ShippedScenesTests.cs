using System.Text.Json;

namespace Kestrel.Desktop.Tests;

/// <summary>Every scene the game ships, in its game list and its development list, boots headless and runs clean.</summary>
public sealed class ShippedScenesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kestrel-scenes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>Read from the shipped list itself, so a scene added to it is tested without touching this file.</summary>
    public static TheoryData<string> Scenes()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBootstrap.ContentRoot, "scenes.json")));
        var scenes = new TheoryData<string>();
        foreach (var group in new[] { "scenes", "extras" })
            foreach (var scene in list.RootElement.GetProperty(group).EnumerateArray())
                scenes.Add(scene.GetString()!);
        return scenes;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_shipped_scene_runs_sixty_frames_without_an_error(string scene)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = RunOptions.Parse(["--headless", "--scene", scene, "--frames", "60", "--data-dir", _data]);

        int code = HeadlessRunner.Run(options, output, GameBootstrap.ContentRoot, errors);

        var printed = output.ToString() + errors.ToString();
        Assert.True(code == 0, printed);
        Assert.DoesNotContain(printed.Split('\n'), line => line.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("Headless run finished: 60 frames", printed, StringComparison.Ordinal);
    }
}

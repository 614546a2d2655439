using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Bench;

/// <summary>
/// Scene load times, for every scene of the build list and of the development list. Each figure comes from
/// fresh child processes, so the runtime has compiled nothing of the scene before:
/// <list type="bullet">
/// <item>first: the scene booted in a fresh process (scene source, build, going live and its frames up to its first physics step);</item>
/// <item>second: the scene loaded after the one before it in the lists was played for a second (the next level);</item>
/// <item>later: the mean of five more loads of it, each after the other scene again;</item>
/// <item>worst frame: the slowest frame of the second after the next-level load (a late first contact shows here);</item>
/// <item>restart: the scene loaded again while it runs, the first time and the mean of five more.</item>
/// </list>
/// A load during play is timed from the frame that asks for it to the end of the new scene's first frame with
/// a physics step (its first-frame hooks spawn the heroes, the step meets its first contacts): the frames a
/// player would see stall. The frame that asks also plays the old scene once, well under a millisecond here.
/// </summary>
internal static class LoadBench
{
    private const float Delta = 1f / 60f;
    private const int Later = 5;
    private const string ContentVariable = "KESTREL_BENCH_CONTENT";

    public static int Run(TextWriter output, string[] args)
    {
        if (args.Length >= 3 && args[1] == "--child")
            return Child(output, args);
        int runs = 3;
        string? content = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (i + 1 < args.Length && args[i] == "--runs" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
                runs = parsed;
            else if (i + 1 < args.Length && args[i] == "--content" && Directory.Exists(args[i + 1]))
                content = Path.GetFullPath(args[i + 1]);
            else
            {
                Console.Error.WriteLine("usage: Kestrel.Bench load [--runs N] [--content <folder>]");
                return 2;
            }
        }
        // The children find the folder through the environment, so their arguments stay the scenes alone.
        if (content != null)
            Environment.SetEnvironmentVariable(ContentVariable, content);

        var scenes = SceneList(ContentRoot());
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0} runs per figure, each in a fresh process; milliseconds, min / median / max", runs));
        output.WriteLine(string.Format(inv, "{0,-28} {1,-20} {2,-20} {3,-20} {4,-20} {5,-20} {6,-20}", "scene", "first (fresh)", "second (next level)", "worst frame after", "later (mean of 5)", "restart (first)", "restart (mean of 5)"));
        // Index 0 is the boot scene, which hands over to the level the player has reached in its first frame, so
        // it is neither timed alone nor played before another scene.
        for (int index = 1; index < scenes.Count; index++)
        {
            // The scene played before this one: the one before it in the lists (the first comes after the last).
            int other = index == 1 ? scenes.Count - 1 : index - 1;
            var first = new List<double>();
            var second = new List<double>();
            var worst = new List<double>();
            var later = new List<double>();
            var restart = new List<double>();
            var restarts = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                first.Add(ChildFigures(index.ToString(inv))["first"]);
                var sequence = ChildFigures(index.ToString(inv), other.ToString(inv));
                second.Add(sequence["second"]);
                worst.Add(sequence["worst"]);
                later.Add(sequence["later"]);
                restart.Add(sequence["restart"]);
                restarts.Add(sequence["restarts"]);
            }
            output.WriteLine(string.Format(inv, "{0,-28} {1,-20} {2,-20} {3,-20} {4,-20} {5,-20} {6,-20}", scenes[index], Spread(first), Spread(second), Spread(worst), Spread(later), Spread(restart), Spread(restarts)));
        }
        return 0;
    }

    private static string ContentRoot() => Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } folder ? folder : SwingCourse.FindContent();

    /// <summary>The build list's scenes, then the development scenes when the list has them.</summary>
    public static List<string> SceneList(string contentRoot)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentRoot, ContentSceneSource.BuildListFile)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var scenes = new List<string>();
        foreach (var list in new[] { "scenes", "extras" })
        {
            if (document.RootElement.TryGetProperty(list, out var entries))
                foreach (var entry in entries.EnumerateArray())
                    scenes.Add(entry.GetString()!);
        }
        return scenes;
    }

    private static string Spread(List<double> values)
    {
        values.Sort();
        return string.Format(CultureInfo.InvariantCulture, "{0:F1} / {1:F1} / {2:F1}", values[0], values[values.Count / 2], values[^1]);
    }

    private static Dictionary<string, double> ChildFigures(params string[] scenes)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet Kestrel.Bench.dll` the process is the runtime itself and needs the program's path.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
        start.ArgumentList.Add("load");
        start.ArgumentList.Add("--child");
        foreach (var scene in scenes)
            start.ArgumentList.Add(scene);
        using var child = Process.Start(start)!;
        var text = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the load child for scene(s) {string.Join(", ", scenes)} failed with exit {child.ExitCode}: {text}");
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                figures[parts[0]] = value;
        }
        return figures;
    }

    // load --child <index>: the first load; load --child <index> <other>: the loads during play.
    private static int Child(TextWriter output, string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int index = int.Parse(args[2], inv);
        var contentRoot = ContentRoot();
        var scenes = SceneList(contentRoot);
        if (args.Length == 3)
        {
            long start = Stopwatch.GetTimestamp();
            var host = NewHost(contentRoot, scenes, index);
            RunToFirstStep(host, 0.0);
            output.WriteLine(string.Format(inv, "first {0:F3}", Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            host.Shutdown();
            return 0;
        }

        int other = int.Parse(args[3], inv);
        var played = NewHost(contentRoot, scenes, other);
        played.RunFrames(60, Delta);
        output.WriteLine(string.Format(inv, "second {0:F3}", TimedLoad(played, index)));
        double worst = 0;
        for (int i = 0; i < 60; i++)
        {
            long frameStart = Stopwatch.GetTimestamp();
            played.RunFrame(Delta);
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        }
        output.WriteLine(string.Format(inv, "worst {0:F3}", worst));
        output.WriteLine(string.Format(inv, "restart {0:F3}", TimedLoad(played, index)));
        double later = 0, restarts = 0;
        for (int i = 0; i < Later; i++)
        {
            played.RunFrames(20, Delta);
            TimedLoad(played, other);
            played.RunFrames(20, Delta);
            later += TimedLoad(played, index);
        }
        for (int i = 0; i < Later; i++)
        {
            played.RunFrames(20, Delta);
            restarts += TimedLoad(played, index);
        }
        output.WriteLine(string.Format(inv, "later {0:F3}", later / Later));
        output.WriteLine(string.Format(inv, "restarts {0:F3}", restarts / Later));
        played.Shutdown();
        return 0;
    }

    private static EngineHost NewHost(string contentRoot, List<string> scenes, int index)
    {
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(contentRoot);
        host.Random.Seed(3);
        host.Boot(new PathSceneSource(new ContentLoader(contentRoot, new[] { typeof(GameAssembly).Assembly }), scenes), index);
        return host;
    }

    /// <summary>Milliseconds from the frame that asks for the scene to the end of the new scene's first frame with a physics step.</summary>
    private static double TimedLoad(EngineHost host, int index)
    {
        long start = Stopwatch.GetTimestamp();
        if (!host.Scenes.Load(index))
            throw new InvalidOperationException($"scene {index} was refused");
        host.RunFrame(Delta);
        RunToFirstStep(host, host.Clock.FixedTime);
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (host.Scenes.ActiveIndex != index)
            throw new InvalidOperationException($"scene {index} did not load");
        return elapsed;
    }

    // The fixed clock runs on across loads: the new scene has stepped once it is past where the load left it.
    private static void RunToFirstStep(EngineHost host, double fixedTimeAtLoad)
    {
        do
            host.RunFrame(Delta);
        while (host.Clock.FixedTime <= fixedTimeAtLoad);
    }

    /// <summary>Both lists as one, so a development scene loads by index like a level.</summary>
    private sealed class PathSceneSource(ContentLoader loader, List<string> scenes) : ISceneSource
    {
        public int Count => scenes.Count;

        public string NameOf(int index) => scenes[index];

        public IReadOnlyList<SceneObject> Stage(EngineHost host, int index) => loader.StageScene(host, scenes[index]);
    }
}

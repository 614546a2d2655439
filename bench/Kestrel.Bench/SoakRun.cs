using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;

namespace Kestrel.Bench;

/// <summary>
/// Plays the swing course as opened (the main hero and its two side heroes) with random taps for a number of
/// seconds per seed and prints, per seed and over all, the widest gap any bone joint opened and how far any
/// hero's hips went past the level's inner faces.
/// </summary>
internal static class SoakRun
{
    public static int Run(TextWriter output, int seconds, int seeds, int firstSeed, bool anywhere)
    {
        var inv = CultureInfo.InvariantCulture;
        string content = SwingCourse.FindContent();
        float widest = 0f, deepest = 0f;
        long started = Stopwatch.GetTimestamp();
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            var host = new EngineHost();
            PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(content);
            host.Random.Seed(seed);
            var source = new ContentSceneSource(content, new[] { typeof(GameAssembly).Assembly });
            host.BootExtra(source, SwingCourse.ExtraIndex(source, SwingCourse.SceneFile));
            var play = new RandomTapPlay(host, seed, anywhere);
            for (long i = 0, frames = seconds * 60L; i < frames; i++)
                play.Frame(SwingCourse.Delta);
            output.WriteLine(string.Format(inv,
                "seed {0}: {1} frames, widest joint gap {2:F3} (frame {3}, {4}); hips at most {5:F3} past the level's faces{6}, past them on {7} hero-frames; main hero ends at {8}",
                seed, play.Frames, play.WidestGap, play.WidestGapFrame, play.WidestGapBone, play.DeepestOutside,
                play.DeepestOutsideFrame < 0 ? "" : string.Format(inv, " (frame {0}, at {1})", play.DeepestOutsideFrame, play.DeepestOutsidePosition),
                play.FramesOutside, GeneralObjects.Instance?.PlayerController?.Position));
            output.Flush();
            widest = MathF.Max(widest, play.WidestGap);
            deepest = MathF.Max(deepest, play.DeepestOutside);
            host.Shutdown();
        }
        output.WriteLine(string.Format(inv, "{0} seeds of {1} s ({2} taps): widest joint gap {3:F3}, hips at most {4:F3} past the level's faces; {5:F0} s of wall time",
            seeds, seconds, anywhere ? "anywhere" : "player-like", widest, deepest, Stopwatch.GetElapsedTime(started).TotalSeconds));
        return 0;
    }
}

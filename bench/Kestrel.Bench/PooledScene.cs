using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

namespace Kestrel.Bench;

/// <summary>What the benchmarks of pooled things share: a development scene booted headless, its pools, and the frame figures.</summary>
internal static class PooledScene
{
    public const float Delta = 1f / 60f;

    /// <summary>A new headless host running <paramref name="scene"/> of the development list, past its first frame; null, said on <paramref name="output"/>, when the list lacks it.</summary>
    public static EngineHost? Boot(TextWriter output, string? contentRoot, string scene)
    {
        contentRoot ??= SwingCourse.FindContent();
        var source = new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly });
        int extra = -1;
        for (int i = 0; i < source.ExtraCount; i++)
            if (source.NameOfExtra(i) == scene)
                extra = i;
        if (extra < 0)
        {
            output.WriteLine(scene + " is not among the development scenes");
            return null;
        }
        var host = new EngineHost();
        host.BootExtra(source, extra);
        host.RunFrames(1, Delta);
        return host;
    }

    /// <summary>Every pool of the scene, in the order the scene lists them.</summary>
    public static List<Pool> Pools(EngineHost host)
    {
        var pools = new List<Pool>();
        for (int i = 0; i < host.Objects.Count; i++)
            if (host.Objects[i] is { IsDestroyed: false } obj && obj.GetComponent<Pool>() is { } pool)
                pools.Add(pool);
        return pools;
    }

    /// <summary>Prints the mean and 99th-percentile frame cost and the bytes allocated per frame (sorts <paramref name="ticks"/>).</summary>
    public static void PrintFrames(TextWriter output, long[] ticks, long[] bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        long allBytes = bytes.Sum();
        Array.Sort(ticks);
        double Millis(double t) => t * 1000.0 / Stopwatch.Frequency;
        output.WriteLine(string.Format(inv, "mean per frame:       {0:F3} ms", Millis(ticks.Average())));
        output.WriteLine(string.Format(inv, "99th percentile:      {0:F3} ms", Millis(ticks[(int)Math.Ceiling(ticks.Length * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "allocated, per frame: {0:F1} bytes ({1:N0} bytes in all, in {2} frames; the largest {3:N0})", (double)allBytes / bytes.Length, allBytes, bytes.Count(b => b > 0), bytes.Max()));
    }

    /// <summary>Idle and handed out: every clone of the pool's template, counted by the object name they share.</summary>
    public static int Size(EngineHost host, Pool pool)
    {
        var template = (Template?)typeof(Pool).GetField("_elementsPrefab", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(pool);
        int count = 0;
        for (int i = 0; i < host.Objects.Count; i++)
            if (host.Objects[i] is { IsDestroyed: false } obj && obj.Name == template?.Root.Name && obj.GetComponent<IPoolElement>() != null)
                count++;
        return count;
    }
}

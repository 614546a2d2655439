using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Services;

namespace Kestrel.Bench;

/// <summary>
/// The effects showcase's managers and pools on a headless host, its own driver switched off: 200 effects a
/// second spread over the twelve types at random points, for 60 s of game time after a warm-up. Prints the
/// frame cost, the managed bytes per frame and each pool's size at the end and after the first 5 s.
/// </summary>
internal static class EffectsBench
{
    private const float Delta = PooledScene.Delta;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3600;
    private const int PerSecond = 200;

    public static int Run(TextWriter output, string? contentRoot)
    {
        var host = PooledScene.Boot(output, contentRoot, "scenes/effects.json");
        if (host == null)
            return 1;
        host.FindFirst<Demo.EffectsShowcase>()!.Enabled = false;
        var manager = EffectsManager.Instance!;
        var pools = PooledScene.Pools(host);

        var random = new GameRandom(11);
        var ticks = new long[MeasuredFrames];
        var bytes = new long[MeasuredFrames];
        var sizesAt5s = new int[pools.Count];
        Measure(host, manager, random, ticks, bytes, pools, sizesAt5s);

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0} effects a second over the twelve types, {1:N0} frames of 1/60 s after {2:N0} warm-up frames", PerSecond, MeasuredFrames, WarmUpFrames));
        PooledScene.PrintFrames(output, ticks, bytes);
        for (int i = 0; i < pools.Count; i++)
            output.WriteLine(string.Format(inv, "{0,-24} {1,3} objects at the end, {2,3} after the first 5 s", pools[i].Owner.Name, PooledScene.Size(host, pools[i]), sizesAt5s[i]));
        host.Shutdown();
        return 0;
    }

    // Compiled optimised from the start: the runtime's on-stack replacement of a long loop allocates a little.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Measure(EngineHost host, EffectsManager manager, GameRandom random, long[] ticks, long[] bytes, List<Pool> pools, int[] sizesAt5s)
    {
        float owed = 0f;
        for (int frame = -WarmUpFrames; frame < ticks.Length; frame++)
        {
            if (frame == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            owed += PerSecond * Delta;
            for (; owed >= 1f; owed -= 1f)
                manager.CreateEffect((EffectType)random.Range(0, 12), new Vector3(random.Range(-14f, 14f), random.Range(-7f, 7f), 0f));
            host.RunFrame(Delta);
            long elapsed = Stopwatch.GetTimestamp() - started;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (frame == -WarmUpFrames + 300)
                for (int i = 0; i < pools.Count; i++)
                    sizesAt5s[i] = PooledScene.Size(host, pools[i]);
            if (frame < 0)
                continue;
            ticks[frame] = elapsed;
            bytes[frame] = allocated;
        }
    }
}

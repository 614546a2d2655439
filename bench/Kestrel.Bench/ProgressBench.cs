/*
 * Measures saving and loading of a large progress record against real files in a temporary folder.
 * SaveAndLoad fills a ProgressObserver, times the saves, then times loads of the file they left,
 * so the order matters. Time runs either action and returns the mean, 99th percentile and bytes
 * per round. A failed save or a mismatched record throws instead of printing figures, and the
 * folder is deleted either way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Progress;

namespace Kestrel.Bench;

/// <summary>
/// <c>-- progress</c>: what the progress store costs. Each part prints its own block; a part is one more call in
/// <see cref="Run"/>.
/// </summary>
internal static class ProgressBench
{
    private const int Levels = 200;
    private const int PositionsPerLevel = 20;
    private const int Rounds = 200;
    /// <summary>
    /// Calls made before timing starts, so first-call compilation and file creation stay out of the
    /// figures. Each action thus runs 220 times in all.
    /// </summary>
    private const int WarmUpRounds = 20;

    public static int Run(TextWriter output)
    {
        SaveAndLoad(output);
        return 0;
    }

    /// <summary>
    /// A long-played record (every level with its collected positions) written and read back through the data
    /// folder as the game does it: flushed temporary file, backup kept, then a full load with its checks.
    /// </summary>
    private static void SaveAndLoad(TextWriter output)
    {
        // The random part of the name keeps simultaneous runs out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No sinks: the load's log line costs nothing to show.
            var host = new EngineHost(new Log(), folder);
            host.Data.Ensure();
            ProgressObserver.Install(host);
            var progress = host.Singletons.Get<ProgressObserver>()!;
            // A fixed seed repeats the same positions on each run, so record sizes and times can
            // be compared.
            var random = new Random(16);
            var positions = new List<Vector3>(PositionsPerLevel);
            for (int level = 1; level <= Levels; level++)
            {
                positions.Clear();
                for (int i = 0; i < PositionsPerLevel; i++)
                    positions.Add(new Vector3(random.NextSingle() * 200f - 20f, random.NextSingle() * 30f, random.NextSingle() * 4f - 2f));
                progress.LevelsInfo.Add(level, ProgressObserver.PositionsToText(positions));
            }
            progress.AddCurrency(CurrencyType.Banknote, 123_456);

            var saves = Time(() =>
            {
                // Throwing on failure keeps a save that did not complete from counting as a fast
                // one.
                if (!ProgressObserver.Save(host))
                    throw new InvalidOperationException("the benchmark's save failed");
            });
            long bytes = new FileInfo(host.Data.PathOf("Progress.json")).Length;
            var loads = Time(() =>
            {
                // The current observer is dropped first, so that each round installs a fresh one.
                // Both calls are part of the measured load.
                host.Singletons.Clear<ProgressObserver>();
                ProgressObserver.Install(host);
            });
            // Fetched anew because the loads replaced the instance; the earlier variable still
            // holds the record filled by hand, and checking that would prove nothing about the
            // file.
            var loaded = host.Singletons.Get<ProgressObserver>()!;
            if (loaded.LevelsInfo.Count != Levels || loaded.BanknoteCount != 123_456)
                throw new InvalidOperationException("the record read back is not the one written");

            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(inv, "progress record:      {0} levels x {1} positions, {2:N0} bytes per save", Levels, PositionsPerLevel, bytes));
            output.WriteLine(string.Format(inv, "save ({0} rounds):    mean {1:F3} ms, 99th percentile {2:F3} ms, {3:N0} managed bytes per save", Rounds, saves.Mean, saves.P99, saves.Bytes));
            output.WriteLine(string.Format(inv, "load ({0} rounds):    mean {1:F3} ms, 99th percentile {2:F3} ms, {3:N0} managed bytes per load", Rounds, loads.Mean, loads.P99, loads.Bytes));
        }
        finally
        {
            try
            {
                // Clean-up is best effort: an IOException here must not replace the result or an
                // earlier exception.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (double Mean, double P99, long Bytes) Time(Action action)
    {
        for (int i = 0; i < WarmUpRounds; i++)
            action();
        var milliseconds = new double[Rounds];
        // Read after the warm-up and after the results array is created, so neither adds to the
        // byte count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            milliseconds[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Whole-number division drops the remainder: 1,999 bytes over 200 rounds are reported as
        // 9.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Rounds;
        Array.Sort(milliseconds);
        // With 200 rounds the rank is 198, index 197, which leaves the two slowest rounds above
        // it.
        int p99 = Math.Min(Rounds - 1, (int)Math.Ceiling(Rounds * 0.99) - 1);
        return (milliseconds.Average(), milliseconds[p99], bytes);
    }
}

/*
 * Picks a benchmark by the first argument and returns its result as the exit code. When no named
 * command matches, the arguments are read as name and value pairs for the built-in frame-loop
 * benchmark, which fills a host with BusyComponent objects, warms it up, times each frame and
 * prints the figures. Measure does the timing and is also used by PickupBench, so a change to it
 * shifts both sets of results. Count reads the positive numbers of the named commands and throws
 * ArgumentException on bad text, which several commands turn into a usage line and exit code 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;

namespace Kestrel.Bench;

/// <summary>
/// Times the engine's frame loop on a headless host: a scene of busy components, a fixed 1/60 s delta,
/// the default physics step. Reports per-frame time and the managed bytes allocated per frame, which
/// should be zero in steady play.
/// The warm-up is long enough for the runtime to have recompiled the hot engine methods; with a short one
/// (--warmup 500) the first few hundred measured frames run unoptimised code and set the high percentiles.
/// </summary>
internal static class Program
{
    private const float Delta = 1f / 60f;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "solvers")
            return FloorBench.RunSolvers(Console.Out, 1200, 4);
        if (args.Length > 0 && args[0] == "floor")
        {
            try
            {
                // Options may stand anywhere among the plain numbers, which are gathered here and
                // read by position afterwards. For example, "floor 600 --heroes 20 3" leaves 600
                // and 3, so 600 warm-up frames and 3 rounds with 20 heroes. An option whose value
                // is missing lands in this list too: "floor --heroes" then fails in Count and
                // prints the usage line.
                var numbers = new List<string>();
                int heroes = 10, threads = 0;
                bool persistent = false;
                for (int i = 1; i < args.Length; i++)
                {
                    if (args[i] == "--heroes" && i + 1 < args.Length)
                        heroes = Count(args, ++i, 10);
                    else if (args[i] == "--threads" && i + 1 < args.Length)
                        threads = Count(args, ++i, 0);
                    else if (args[i] == "--persistent")
                        persistent = true;
                    else
                        numbers.Add(args[i]);
                }
                var counts = numbers.ToArray();
                return FloorBench.Run(Console.Out, heroes, Count(counts, 0, 1200), Count(counts, 1, 4), threads, persistent);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench floor [warm-up frames] [rounds] [--heroes N] [--threads N] [--persistent]  ({e.Message})");
                return 2;
            }
        }
        if (args.Length > 0 && args[0] == "enemies")
            return EnemiesBench.Run(Console.Out, null, args.Length == 3 && args[1] == "--warmup" ? Count(args, 2, 3000) : 3000);
        if (args.Length > 0 && args[0] == "effects")
            return EffectsBench.Run(Console.Out, null);
        if (args.Length > 0 && args[0] == "pickups")
        {
            try
            {
                // The option is honoured only with exactly three arguments, as in "pickups
                // --warmup 500"; any other shape runs with 3000 warm-up frames.
                return PickupBench.Run(Console.Out, args.Length == 3 && args[1] == "--warmup" ? Count(args, 2, 3000) : 3000);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench pickups [--warmup N]  ({e.Message})");
                return 2;
            }
        }
        if (args.Length > 0 && args[0] == "projectiles")
            return ProjectilesBench.Run(Console.Out, null);
        if (args.Length > 0 && args[0] == "progress")
            return ProgressBench.Run(Console.Out);
        if (args.Length > 0 && args[0] == "hud")
        {
            try
            {
                return HudBench.Run(Console.Out, args.Length == 3 && args[1] == "--warmup" ? Count(args, 2, 3000) : 3000);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench hud [--warmup N]  ({e.Message})");
                return 2;
            }
        }
        if (args.Length > 0 && args[0] == "shop")
            return ShopBench.Run(Console.Out, args.Length == 3 && args[1] == "--warmup" ? Count(args, 2, 600) : 600);
        if (args.Length > 0 && args[0] == "physics")
            return PhysicsBench.Run(Console.Out);
        if (args.Length > 0 && args[0] == "load")
            return LoadBench.Run(Console.Out, args);
        // All three values are required. With any other count the word "pose" falls through to the
        // option loop below, which rejects it with exit code 2.
        if (args.Length == 4 && args[0] == "pose")
            return PoseWriter.Run(Console.Out, args[1], args[2], args[3]);
        if (args.Length > 0 && args[0] == "soak")
        {
            try
            {
                // The flag is taken off the end before the numbers are read, because Count would
                // reject it as a number. "soak 30 anywhere" becomes "soak 30": 30 seconds, with
                // the defaults of 4 seeds from seed 1.
                bool anywhere = args[^1] == "anywhere";
                if (anywhere)
                    args = args[..^1];
                return SoakRun.Run(Console.Out, Count(args, 1, 60), Count(args, 2, 4), Count(args, 3, 1), anywhere);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench soak [seconds] [seeds] [first seed] [anywhere]  ({e.Message})");
                return 2;
            }
        }
        if (args.Length > 0 && (args[0] == "repeat" || args[0] == "swing"))
        {
            try
            {
                // The words count only from index 3 on, after both numbers, as in "repeat 1200 2
                // dump". Placed earlier, such a word sits where Count expects a number and gives
                // the usage error.
                return args[0] == "repeat"
                    ? RepeatCheck.Run(Console.Out, Count(args, 1, 1200), Count(args, 2, 2), Array.IndexOf(args, "dump") >= 3, Array.IndexOf(args, "threads") >= 3)
                    : SwingBench.Run(Console.Out, null, args.Length == 3 && args[1] == "--warmup" ? Count(args, 2, 3000) : 3000);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench swing [--warmup N] | repeat [frames] [runs] [dump] [threads]  ({e.Message})");
                return 2;
            }
        }
        int objects = 1000;
        int frames = 10000;
        int warmUp = 3000;
        // Arguments are taken two at a time. A name without a value gives null text and so the
        // usage error, as does an unknown command word.
        for (int i = 0; i < args.Length; i += 2)
        {
            string name = args[i];
            string? text = i + 1 < args.Length ? args[i + 1] : null;
            int value = 0;
            // Zero passes here because a run without warm-up is valid. Objects and frames are
            // checked again below: at least one frame is needed, since the mean divides by the
            // frame count and the maximum reads the last slot.
            bool ok = text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
            if (ok && name == "--objects" && value > 0)
                objects = value;
            else if (ok && name == "--frames" && value > 0)
                frames = value;
            else if (ok && name == "--warmup")
                warmUp = value;
            else
            {
                Console.Error.WriteLine($"usage: Kestrel.Bench [--objects N] [--frames N] [--warmup N]  (cannot use '{name} {text}')");
                return 2;
            }
        }

        var host = new EngineHost();
        var kinds = Enum.GetValues<WaitKind>();
        for (int i = 0; i < objects; i++)
        {
            var obj = host.CreateObject("Busy " + i.ToString(CultureInfo.InvariantCulture));
            // Wait kinds are dealt out in turn, so their shares differ by at most one object
            // whatever the total.
            obj.AddComponent<BusyComponent>().Kind = kinds[i % kinds.Length];
        }

        host.RunFrames(warmUp, Delta);
        // Clears the garbage of set-up and warm-up, so that collecting it does not land in a timed
        // frame. The second pass can free objects that had to wait for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocated before Measure reads its byte counter, so the array is not charged to the
        // engine.
        var ticks = new long[frames];
        long bytes = Measure(host, ticks);
        host.Shutdown();

        // The percentile and the maximum below are read by position and need ascending order; the
        // order of the frames is lost.
        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        // Nearest-rank percentile: for 10,000 frames the rank is 9,900, which is index 9,899. A
        // single frame gives index 0.
        int p99Index = Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1);
        double bytesPerFrame = (double)bytes / frames;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frames:               {0:N0}", frames));
        Console.WriteLine(string.Format(inv, "objects:              {0:N0}", objects));
        Console.WriteLine(string.Format(inv, "warm-up frames:       {0:N0}", warmUp));
        Console.WriteLine(string.Format(inv, "mean per frame:       {0:F1} µs", Micros(total / frames)));
        Console.WriteLine(string.Format(inv, "99th percentile:      {0:F1} µs", Micros(ticks[p99Index])));
        Console.WriteLine(string.Format(inv, "max:                  {0:F1} µs", Micros(ticks[^1])));
        Console.WriteLine(string.Format(inv, "allocated per frame:  {0:F1} bytes ({1:N0} bytes in total)", bytesPerFrame, bytes));
        Console.WriteLine("0 bytes per frame: " + (bytes == 0 ? "yes" : "no"));
        return 0;
    }

    /// <summary>Runs one timed frame per slot of <paramref name="ticks"/>; returns the managed bytes allocated meanwhile.</summary>
    // Compiled optimised from the start: a loop that is only entered once otherwise runs through the
    // runtime's on-stack replacement, whose switch-over allocates a few bytes that are not the engine's.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static long Measure(EngineHost host, long[] ticks)
    {
        // This counter covers the calling thread only; allocations made on other threads do not
        // show in the result.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame(Delta);
            // Raw timer ticks are stored and converted only when printed, which keeps arithmetic
            // and formatting out of the measured loop.
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        return GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    }

    // A positive whole number at args[index], or the default when there is none; anything else is a usage error.
    private static int Count(string[] args, int index, int fallback)
    {
        if (index >= args.Length)
            return fallback;
        // A number too large for an int also fails to parse, so "3000000000" ends in the exception
        // like "0" or "abc".
        if (int.TryParse(args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0)
            return value;
        throw new ArgumentException($"not a positive whole number: '{args[index]}'");
    }

    /// <summary>
    /// Takes a double so that a mean keeps its fraction. With a timer of 10,000,000 ticks per
    /// second, 250 ticks are 25 µs.
    /// </summary>
    private static double Micros(double ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

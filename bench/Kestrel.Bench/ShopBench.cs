using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Inteface.Cells;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Interface;
using Kestrel.Progress;

namespace Kestrel.Bench;

/// <summary>
/// Level 1 reached through the boot scene on a progress of 5,000 banknotes, at 1/60 s frames on a headless host:
/// the start screen's shop with its ten cells (the course's cage cue taken away), the row sent to another cell every second and the banknote
/// counter sent up or down by 750 every two seconds, measured for 3,000 frames after the warm-up. Beside it the
/// one-off costs: the frame that loads the level and builds the shop, and the level end that deals its prizes.
/// </summary>
internal static class ShopBench
{
    private const float Delta = 1f / 60f;

    public static int Run(TextWriter output, int warmUp)
    {
        const int measured = 3000;
        string contentRoot = SwingCourse.FindContent();
        string data = Path.Combine(Path.GetTempPath(), "kestrel-shop-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Progress.json"), "{\"_banknoteCount\":5000,\"_keysCount\":0,\"_nextBonesLevel\":5,\"_nextBonusLevelTip\":3}");
        var host = new EngineHost(null, data);
        PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(contentRoot);
        host.Random.Seed(3);
        host.Random.ShuffleSeed = 3;
        var source = new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly });
        host.Boot(source, 0);
        host.RunFrame(Delta);
        // The boot scene's first frame asks for level 1; the next frame loads it and gives its objects their first frame.
        long loadStart = Stopwatch.GetTimestamp();
        host.RunFrame(Delta);
        double loadMs = Millis(Stopwatch.GetTimestamp() - loadStart);
        // Once more, warm: what a level load with its shop costs in play, not the first run of the code.
        LevelManager.Instance!.LoadLevel();
        long warmStart = Stopwatch.GetTimestamp();
        host.RunFrame(Delta);
        double warmLoadMs = Millis(Stopwatch.GetTimestamp() - warmStart);
        // The frame after the load is when the shop builds its row (the objects' first frame).
        long buildStart = Stopwatch.GetTimestamp();
        host.RunFrame(Delta);
        double buildMs = Millis(Stopwatch.GetTimestamp() - buildStart);
        var shop = host.FindFirst<Shop>() ?? throw new InvalidOperationException("level 1 has no shop");
        // The course breaks its cage on cue at 12 s; here the level ends when the measurement is over.
        foreach (var cue in host.FindAll<Kestrel.Traps.ScriptedHit>())
            host.Destroy(cue);
        var row = host.FindFirst<ScrollRectSelecter>()!;
        int cells = shop.SkinPanels.Count;

        var ticks = new long[measured];
        var state = new Driver(shop, row);
        for (int i = 0; i < warmUp; i++)
        {
            state.Step(i);
            host.RunFrame(Delta);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = Measure(host, ticks, state, warmUp);

        shop.HideStart();
        host.RunFrames(90, Delta);
        long dealStart = Stopwatch.GetTimestamp();
        // The cage takes a fixed share per blow, so it is struck until it breaks, all in this frame.
        var cage = host.FindFirst<Kestrel.Traps.Prison>()!;
        for (int blow = 0; blow < 10 && cage.CurrentHealth > 0f; blow++)
            cage.Hit(new Kestrel.HitSystem.HitData(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, null, 5f));
        host.RunFrame(Delta);
        double endMs = Millis(Stopwatch.GetTimestamp() - dealStart);
        double dealWorst = 0;
        for (int i = 0; i < 150; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame(Delta);
            dealWorst = Math.Max(dealWorst, Millis(Stopwatch.GetTimestamp() - start));
        }
        int dealt = host.FindFirst<CardsReward>()?.SkinPanels.Count ?? 0;
        host.Shutdown();
        Directory.Delete(data, recursive: true);

        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "start screen of level 1: {0} cells, the row gliding and the banknote counter running, {1:N0} frames of 1/60 s after {2:N0} warm-up frames", cells, measured, warmUp));
        output.WriteLine(string.Format(inv, "mean per frame:          {0:F1} µs", Micros(total / measured)));
        output.WriteLine(string.Format(inv, "99th percentile:         {0:F1} µs", Micros(ticks[(int)Math.Ceiling(measured * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "allocated per frame:     {0:F1} bytes ({1:N0} bytes in total)", (double)bytes / measured, bytes));
        output.WriteLine("0 bytes per frame: " + (bytes == 0 ? "yes" : "no"));
        output.WriteLine(string.Format(inv, "level load: {0:F2} ms the first time, {1:F2} ms again; the frame that builds the shop: {2:F2} ms (budget 30 ms)", loadMs, warmLoadMs, buildMs));
        output.WriteLine(string.Format(inv, "level end (the draw and {0} cards placed): {1:F2} ms; worst frame while the prizes are dealt: {2:F2} ms", dealt, endMs, dealWorst));
        return 0;
    }

    private static double Micros(double ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static double Millis(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>What the player does meanwhile: another cell every second, 750 banknotes more or fewer every two.</summary>
    private sealed class Driver(Shop shop, ScrollRectSelecter row)
    {
        public void Step(int frame)
        {
            if (frame % 60 == 0)
                row.SetCellNum(frame / 60 % Math.Max(1, row.CellCount));
            if (frame % 120 == 0)
            {
                // Gained and spent by turns, so the counter counts up and down.
                ProgressObserver.Instance?.AddCurrency(CurrencyType.Banknote, frame / 120 % 2 == 0 ? 750 : -750);
                shop.UpdateShop(false);
            }
        }
    }

    // Compiled optimised from the start: a loop entered once otherwise runs through on-stack replacement, which allocates.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Measure(EngineHost host, long[] ticks, Driver driver, int offset)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            driver.Step(offset + i);
            host.RunFrame(Delta);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

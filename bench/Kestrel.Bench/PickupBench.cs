using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Progress;

namespace Kestrel.Bench;

/// <summary>
/// The pickup course opened on its own with 40 pickups (its own twelve and 28 more banknotes along the ceiling),
/// on a headless host at 1/60 s frames: the hero swinging on its first web while every pickup turns, measured
/// for 3,000 frames after the warm-up. Then the hero is sent along the course, a web every 0.7 s, and what
/// taking the pickups it meets costs is reported beside it.
/// </summary>
internal static class PickupBench
{
    private const string SceneFile = "scenes/pickup-course.json";
    private const float Delta = 1f / 60f;

    public static int Run(TextWriter output, int warmUp)
    {
        const int measured = 3000, swing = 1200;
        string contentRoot = SwingCourse.FindContent();
        // A development scene now: opened by its file, as the game's build list no longer holds it.
        if (SwingCourse.StartExtra(contentRoot, SceneFile, output) is not var (host, source))
            return 1;
        var banknote = source.Loader.LoadTemplate(host, "templates/pickups/banknote.json");
        for (int i = 0; i < 28; i++)
            host.Clone(banknote).Transform.Position = new Vector3(8f + i * 3f, i % 2 == 0 ? 13.5f : 9.5f, 0f);
        int pickups = host.FindAll<CollectableCurrency>().Count;

        var ticks = new long[measured];
        host.RunFrames(warmUp, Delta);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long steadyBytes = Program.Measure(host, ticks);

        var hero = GeneralObjects.Instance!.PlayerController!;
        long swingBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < swing; frame++)
        {
            if (frame % 42 == 0)
                hero.WebShooter?.OnTapUp(new InputData(hero.Position + new Vector3(12f, 6f, 0f), null));
            host.RunFrame(Delta);
        }
        long swingBytes = GC.GetAllocatedBytesForCurrentThread() - swingBefore;
        int taken = pickups - host.FindAll<CollectableCurrency>().FindAll(p => !p.IsCollected).Count;
        host.Shutdown();

        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        double Micros(double t) => t * 1_000_000.0 / Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0}: {1} pickups turning, the hero on its web, {2:N0} frames of 1/60 s after {3:N0} warm-up frames", SceneFile, pickups, measured, warmUp));
        output.WriteLine(string.Format(inv, "mean per frame:          {0:F1} µs", Micros(total / measured)));
        output.WriteLine(string.Format(inv, "99th percentile:         {0:F1} µs", Micros(ticks[(int)Math.Ceiling(measured * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "allocated per frame:     {0:F1} bytes ({1:N0} bytes in total)", (double)steadyBytes / measured, steadyBytes));
        output.WriteLine("0 bytes per frame: " + (steadyBytes == 0 ? "yes" : "no"));
        output.WriteLine(string.Format(inv, "then {0:N0} frames swinging along: {1} pickups taken, {2:N0} bytes in all (webs and pickups)", swing, taken, swingBytes));
        return 0;
    }
}

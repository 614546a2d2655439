using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// The swing course with the main hero and nine side heroes, ten ragdolls on webs, on a headless host at
/// 1/60 s frames and the level's 0.02 s physics step. Every hero shoots a new web once a second, as a player
/// tapping would, back and forth under the ceiling; the steady phase between taps (webs stuck, bodies
/// swinging) is measured on its own for allocations, since a shot starts new frame tasks by design. Set
/// KESTREL_BENCH_ALLOC=1 to list the steady frames that allocated anything.
/// </summary>
internal static class SwingBench
{
    private const float Delta = 1f / 60f;

    public static int Run(TextWriter output, string? contentRoot)
    {
        contentRoot ??= FindContent();
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.Load(Path.Combine(contentRoot, "physics", "layers.json"));
        host.Random.Seed(3);
        host.Boot(new ContentSceneSource(contentRoot, new[] { typeof(GameAssembly).Assembly }), 0);
        typeof(PlayerSpawner).GetField("_sidePlayersCount", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(PlayerSpawner.Instance, 9);
        host.RunFrames(2, Delta);
        var heroes = new List<PlayerController>(GeneralObjects.Instance!.PlayerControllers);

        const int warmUp = 3000, measured = 6000, tapEvery = 60;
        var ticks = new long[measured];
        long steadyBytes = 0, tapBytes = 0;
        int steadyFrames = 0;
        var world = PhysicsWorld.Of(host);
        long physicsTicks = 0;
        float direction = 1f;
        for (int frame = -warmUp; frame < measured; frame++)
        {
            bool tap = frame % tapEvery == 0;
            if (tap)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var main = GeneralObjects.Instance!.PlayerController!;
                // Back and forth along the course under the ceiling, so the heroes stay inside the level.
                if (main.Position.X > 85f)
                    direction = -1f;
                else if (main.Position.X < 5f)
                    direction = 1f;
                var ahead = new Vector3(main.Position.X + 7f * direction, 12f, 0f);
                foreach (var hero in heroes)
                    hero.WebShooter?.OnTapUp(new InputData(ahead, null));
                if (frame >= 0)
                    tapBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (frame == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                world.LibraryStepTicks = 0;
            }
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            host.RunFrame(Delta);
            long elapsed = Stopwatch.GetTimestamp() - started;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (frame < 0)
                continue;
            ticks[frame] = elapsed;
            // The frames a shot's tasks run their first steps in are the shot's; the rest are steady play.
            if (frame % tapEvery > 2)
            {
                if (bytes > 0 && Environment.GetEnvironmentVariable("KESTREL_BENCH_ALLOC") == "1")
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1} bytes", frame, bytes));
                steadyBytes += bytes;
                steadyFrames++;
            }
            else
            {
                tapBytes += bytes;
            }
        }
        physicsTicks = world.LibraryStepTicks;
        var mainHero = GeneralObjects.Instance!.PlayerController!;
        var lastPosition = mainHero.Position;
        int alive = GeneralObjects.Instance.PlayerControllers.Count;
        host.Shutdown();

        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        double Micros(double t) => t * 1_000_000.0 / Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "ten ragdolls on webs, {0:N0} frames of 1/60 s after {1:N0} warm-up frames, a web each second", measured, warmUp));
        output.WriteLine(string.Format(inv, "mean per frame:            {0:F1} µs (physics library {1:F1} µs)", Micros(total / measured), Micros((double)physicsTicks / measured)));
        output.WriteLine(string.Format(inv, "99th percentile:           {0:F1} µs", Micros(ticks[(int)Math.Ceiling(measured * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "max:                       {0:F1} µs", Micros(ticks[^1])));
        output.WriteLine(string.Format(inv, "steady play, per frame:    {0:F1} bytes over {1:N0} frames", (double)steadyBytes / steadyFrames, steadyFrames));
        output.WriteLine(string.Format(inv, "per web shot (ten heroes): {0:F0} bytes", (double)tapBytes / (measured / tapEvery)));
        output.WriteLine(string.Format(inv, "heroes alive: {0}, main hero at ({1:F1}, {2:F1})", alive, lastPosition.X, lastPosition.Y));
        return 0;
    }

    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no Kestrel.sln above the benchmark");
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;

namespace Kestrel.Bench;

/// <summary>
/// The swing course with the main hero and nine side heroes, ten ragdolls on webs, on a headless host at
/// 1/60 s frames and the level's 0.02 s physics step. Every hero shoots a new web once a second, as a player
/// tapping would, back and forth under the ceiling, and a tap's shots are timed with the frame that handles it;
/// the steady phase between taps (webs stuck, bodies
/// swinging) is reported on its own next to the shots' frames and the figure over all frames. Set
/// KESTREL_BENCH_ALLOC=1 to list every measured frame that allocated anything, with how long after a
/// shot it came and how much of it the physics library allocated. The physics library grows its own
/// per-body and per-island sets to each new high-water mark for a long while (`swing --warmup 30000`, about
/// eight minutes of play, measures past all of it); our code allocates nothing after the first seconds.
/// </summary>
internal static class SwingBench
{
    public const int TapEvery = 60;

    public static int Run(TextWriter output, string? contentRoot, int warmUp)
    {
        var course = SwingCourse.Start(contentRoot);
        var host = course.Host;
        const int measured = 6000;
        var world = PhysicsWorld.Of(host);
        var frames = new FrameCosts(measured);
        Measure(course.Host, course.TapAhead, world, warmUp, frames);
        var mainHero = GeneralObjects.Instance!.PlayerController!;
        var lastPosition = mainHero.Position;
        int alive = GeneralObjects.Instance.PlayerControllers.Count;
        host.Shutdown();

        long steadyBytes = 0, shotBytes = 0, libraryBytes = 0;
        int steadyFrames = 0;
        bool list = Environment.GetEnvironmentVariable("KESTREL_BENCH_ALLOC") == "1";
        var inv = CultureInfo.InvariantCulture;
        for (int frame = 0; frame < measured; frame++)
        {
            long bytes = frames.Bytes[frame];
            libraryBytes += frames.LibraryBytes[frame];
            int sinceShot = frame % TapEvery;
            if (IsShotFrame(frame))
                shotBytes += bytes;
            else
            {
                steadyBytes += bytes;
                steadyFrames++;
            }
            if (list && bytes > 0)
                output.WriteLine(string.Format(inv, "frame {0} ({1} after a shot): {2} bytes, {3} in the physics library", frame, sinceShot, bytes, frames.LibraryBytes[frame]));
        }
        long allBytes = steadyBytes + shotBytes;

        var ticks = frames.Ticks;
        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        double Micros(double t) => t * 1_000_000.0 / Stopwatch.Frequency;
        output.WriteLine(string.Format(inv, "ten ragdolls on webs, {0:N0} frames of 1/60 s after {1:N0} warm-up frames, a web each second", measured, warmUp));
        output.WriteLine(string.Format(inv, "mean per frame:            {0:F1} µs (physics library {1:F1} µs)", Micros(total / measured), Micros((double)frames.PhysicsTicks / measured)));
        output.WriteLine(string.Format(inv, "99th percentile:           {0:F1} µs", Micros(ticks[(int)Math.Ceiling(measured * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "max:                       {0:F1} µs", Micros(ticks[^1])));
        output.WriteLine(string.Format(inv, "allocated, per frame:      {0:F1} bytes over all {1:N0} frames ({2:N0} bytes, {3:N0} in the physics library)", (double)allBytes / measured, measured, allBytes, libraryBytes));
        output.WriteLine(string.Format(inv, "steady play, per frame:    {0:F1} bytes over {1:N0} frames", (double)steadyBytes / steadyFrames, steadyFrames));
        output.WriteLine(string.Format(inv, "per web shot (ten heroes): {0:F0} bytes", (double)shotBytes / (measured / TapEvery)));
        output.WriteLine(string.Format(inv, "heroes alive: {0}, main hero at ({1:F1}, {2:F1})", alive, lastPosition.X, lastPosition.Y));
        return 0;
    }

    /// <summary>The frames a shot's tasks run their first steps in (the tap's own and the two after) are the shot's; the rest are steady play.</summary>
    private static bool IsShotFrame(int frame) => frame % TapEvery <= 2;

    /// <summary>
    /// Runs the warm-up and the measured frames, tapping every <see cref="TapEvery"/> frames, and keeps each
    /// measured frame's time and managed bytes (a tap's own bytes count to its frame).
    /// </summary>
    // Compiled optimised from the start: this loop is entered once, and the runtime's on-stack replacement
    // of a long-running loop allocates a few bytes of its own at the switch-over.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Measure(EngineHost host, Action tapAhead, PhysicsWorld world, int warmUp, FrameCosts frames)
    {
        int measured = frames.Ticks.Length;
        world.Profile.Enabled = true;
        for (int frame = -warmUp; frame < measured; frame++)
        {
            if (frame == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                world.Profile.Reset();
            }
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long libraryBefore = world.Profile.LibraryBytes;
            long started = Stopwatch.GetTimestamp();
            // A tap's ten web shots belong to the frame that handles them.
            if (frame % TapEvery == 0)
                tapAhead();
            host.RunFrame(SwingCourse.Delta);
            long elapsed = Stopwatch.GetTimestamp() - started;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (frame < 0)
                continue;
            frames.Ticks[frame] = elapsed;
            frames.Bytes[frame] = bytes;
            frames.LibraryBytes[frame] = world.Profile.LibraryBytes - libraryBefore;
        }
        frames.PhysicsTicks = world.Profile.LibraryTicks;
    }

    internal sealed class FrameCosts(int count)
    {
        public readonly long[] Ticks = new long[count];
        public readonly long[] Bytes = new long[count];
        public readonly long[] LibraryBytes = new long[count];
        public long PhysicsTicks;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// The enemy arena with its twelve enemies of all ten kinds (walking, teleporting and flying, striking, shooting,
/// throwing bombs), the main hero and nine side heroes on a headless host at 1/60 s frames. Every hero shoots a web once a second at a point
/// 7 units ahead of the main one, back and forth under the ceiling as the swing benchmark's taps go, so the
/// heroes swing through the enemies, which notice them, are stunned, die and fall. 60 s of game time are
/// measured after the warm-up: mean and 99th-percentile frame cost, and managed bytes per frame, ours apart
/// from the physics library's. Set KESTREL_BENCH_ALLOC=1 to list every measured frame that allocated.
/// </summary>
internal static class EnemiesBench
{
    private const float Delta = 1f / 60f;
    private const int Measured = 3600;

    // The projectile pools are looked at after this many frames, after the warm-up and at the end.
    private const int Early = 600;

    public static int Run(TextWriter output, string? contentRoot, int warmUp)
    {
        contentRoot ??= SwingCourse.FindContent();
        var host = new EngineHost();
        PhysicsWorld.Of(host).Layers = LayerMatrix.FromContent(contentRoot);
        host.Random.Seed(3);
        var source = SwingCourse.BootExtra(host, contentRoot, "scenes/arena.json", output);
        if (source == null)
            return 1;
        typeof(PlayerSpawner).GetField("_sidePlayersCount", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(PlayerSpawner.Instance, 9);
        host.RunFrames(2, Delta);
        var heroes = new List<PlayerController>(GeneralObjects.Instance!.PlayerControllers);
        int enemies = host.FindAll<StrongEnemy>().Count;
        var manager = ProjectileManager.Instance!;
        ElementsPool?[] pools = { manager.BuletsPool, manager.PlasmaPool, manager.PumpkinProjectilesPool };
        var start = Sizes(pools);

        var world = PhysicsWorld.Of(host);
        var tapper = new Tapper(heroes);
        warmUp = Math.Max(warmUp, Early);
        for (int i = 0; i < Early; i++)
        {
            if (i % SwingBench.TapEvery == 0)
                tapper.TapAhead();
            host.RunFrames(1, Delta);
        }
        var early = Sizes(pools);
        var frames = new SwingBench.FrameCosts(Measured);
        SwingBench.Measure(host, tapper.TapAhead, world, warmUp - Early, frames);
        var end = Sizes(pools);
        var ticks = frames.Ticks;
        int alive = 0;
        foreach (var enemy in host.FindAll<StrongEnemy>())
            if (enemy.IsAlive)
                alive++;
        int heroesAlive = GeneralObjects.Instance.PlayerControllers.Count;
        host.Shutdown();

        var inv = CultureInfo.InvariantCulture;
        long ours = 0, library = 0;
        bool list = Environment.GetEnvironmentVariable("KESTREL_BENCH_ALLOC") == "1";
        for (int i = 0; i < Measured; i++)
        {
            library += frames.LibraryBytes[i];
            ours += frames.Bytes[i] - frames.LibraryBytes[i];
            if (list && frames.Bytes[i] > 0)
                output.WriteLine(string.Format(inv, "frame {0} ({1} after a web): {2} bytes, {3} in the physics library", i, i % SwingBench.TapEvery, frames.Bytes[i], frames.LibraryBytes[i]));
        }
        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        double Millis(double t) => t * 1000.0 / Stopwatch.Frequency;
        output.WriteLine(string.Format(inv, "{0} enemies and {1} heroes swinging through the arena, {2:N0} frames of 1/60 s after {3:N0} warm-up frames, a web each second",
            enemies, heroes.Count, Measured, warmUp));
        output.WriteLine(string.Format(inv, "mean per frame:       {0:F3} ms (physics library {1:F3} ms)", Millis(total / Measured), Millis((double)frames.PhysicsTicks / Measured)));
        output.WriteLine(string.Format(inv, "99th percentile:      {0:F3} ms", Millis(ticks[(int)Math.Ceiling(Measured * 0.99) - 1])));
        output.WriteLine(string.Format(inv, "max:                  {0:F3} ms", Millis(ticks[^1])));
        output.WriteLine(string.Format(inv, "ours, per frame:      {0:F1} bytes ({1:N0} bytes in all)", (double)ours / Measured, ours));
        output.WriteLine(string.Format(inv, "physics library:      {0:F1} bytes per frame ({1:N0} bytes in all)", (double)library / Measured, library));
        output.WriteLine(string.Format(inv, "enemies alive at the end: {0} of {1}; heroes alive: {2}", alive, enemies, heroesAlive));
        output.WriteLine(string.Format(inv, "projectile pools (bullets, plasma, bombs), made in all: {0} at the start, {1} after {2:N0} frames, {3} at the end; grown after the first 10 s: {4}",
            string.Join("/", start), string.Join("/", early), Early, string.Join("/", end), end.SequenceEqual(early) ? "no" : "yes"));
        return 0;
    }

    /// <summary>How many projectiles each pool has made: they all stay under its object, pooled or flying.</summary>
    private static int[] Sizes(ElementsPool?[] pools)
    {
        var sizes = new int[pools.Length];
        for (int i = 0; i < pools.Length; i++)
            sizes[i] = pools[i] is { IsDestroyed: false } pool ? pool.Owner.GetComponentsInChildren<Bullet>(includeInactive: true).Count : 0;
        return sizes;
    }

    /// <summary>Every living hero shoots at a point 7 units ahead of the main hero, turning back near either wall.</summary>
    private sealed class Tapper(List<PlayerController> heroes)
    {
        private float _direction = 1f;

        public void TapAhead()
        {
            var main = GeneralObjects.Instance?.PlayerController;
            if (main == null || main.IsDestroyed)
                return;
            if (main.Position.X > 24f)
                _direction = -1f;
            else if (main.Position.X < -24f)
                _direction = 1f;
            var ahead = new Vector3(main.Position.X + 7f * _direction, 10f, 0f);
            for (int i = 0; i < heroes.Count; i++)
            {
                if (!heroes[i].IsDestroyed)
                    heroes[i].WebShooter?.OnTapUp(new InputData(ahead, null));
            }
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Services;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// The projectile room's managers and pools on a headless host, its own shooter switched off: 20 shots a second
/// (half bullets, the rest plasma and bombs) fired across the room below the hanging hero at the wall and the floor,
/// for 60 s of game time after a 30-s warm-up. Prints the frame cost, the managed bytes per frame and each projectile
/// and each effect pool's size after the first 10 s, when measuring starts and at the end.
/// </summary>
internal static class ProjectilesBench
{
    private const float Delta = PooledScene.Delta;
    private const int WarmUpFrames = 1800;
    private const int MeasuredFrames = 3600;
    private const int PerSecond = 20;

    public static int Run(TextWriter output, string? contentRoot)
    {
        var host = PooledScene.Boot(output, contentRoot, "scenes/projectiles.json");
        if (host == null)
            return 1;
        host.FindFirst<Demo.ProjectileShowcase>()!.Enabled = false;
        var manager = ProjectileManager.Instance!;
        // The projectiles' pools and the effects' that shots draw on.
        var pools = PooledScene.Pools(host);

        var profile = PhysicsWorld.Of(host).Profile;
        var random = new GameRandom(7);
        var ticks = new long[MeasuredFrames];
        var bytes = new long[MeasuredFrames];
        var sizesAt10s = new int[pools.Count];
        var sizesAtStart = new int[pools.Count];
        Measure(host, manager, random, ticks, bytes, pools, sizesAt10s, sizesAtStart, profile);

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0} shots a second (bullets, plasma, bombs 5:3:2), {1:N0} frames of 1/60 s after {2:N0} warm-up frames", PerSecond, MeasuredFrames, WarmUpFrames));
        PooledScene.PrintFrames(output, ticks, bytes);
        output.WriteLine(string.Format(inv, "  of which inside the physics library's steps: {0:N0} bytes", profile.LibraryBytes));
        for (int i = 0; i < pools.Count; i++)
            output.WriteLine(string.Format(inv, "{0,-20} {1,3} objects after the first 10 s, {2,3} when measuring starts, {3,3} at the end", pools[i].Owner.Name, sizesAt10s[i], sizesAtStart[i], PooledScene.Size(host, pools[i])));
        host.Shutdown();
        return 0;
    }

    // Compiled optimised from the start: the runtime's on-stack replacement of a long loop allocates a little.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Measure(EngineHost host, ProjectileManager manager, GameRandom random, long[] ticks, long[] bytes, List<Pool> pools, int[] sizesAt10s, int[] sizesAtStart, PhysicsProfile profile)
    {
        float owed = 0f;
        int shot = 0;
        for (int frame = -WarmUpFrames; frame < ticks.Length; frame++)
        {
            if (frame == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                profile.Reset();
                profile.Enabled = true;
            }
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            owed += PerSecond * Delta;
            for (; owed >= 1f; owed -= 1f)
                Fire(manager, random, shot++);
            host.RunFrame(Delta);
            long elapsed = Stopwatch.GetTimestamp() - started;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (frame == -WarmUpFrames + 600)
                for (int i = 0; i < pools.Count; i++)
                    sizesAt10s[i] = PooledScene.Size(host, pools[i]);
            if (frame == 0)
                for (int i = 0; i < pools.Count; i++)
                    sizesAtStart[i] = PooledScene.Size(host, pools[i]);
            if (frame < 0)
                continue;
            ticks[frame] = elapsed;
            bytes[frame] = allocated;
        }
    }

    private static void Fire(ProjectileManager manager, GameRandom random, int shot)
    {
        var kind = (shot % 10) switch { < 5 => ProjectileType.Bullet, < 8 => ProjectileType.Plasma, _ => ProjectileType.Bomb };
        var from = new Vector3(-12f, random.Range(0f, 4f), 0f);
        if (kind == ProjectileType.Bomb)
        {
            // Lobbed low at the floor's far half: 400 to 700 for one 0.02 s step is 8 to 14 units a second.
            var lob = Vector3.Normalize(new Vector3(1f, random.Range(0.2f, 0.6f), 0f));
            manager.GetElement(kind)!.Init(from, lob, random.Range(400f, 700f), 3f, 1f, 3f);
            return;
        }
        var aim = Vector3.Normalize(new Vector3(1f, random.Range(-0.15f, 0.15f), 0f));
        manager.GetElement(kind)!.Init(from, aim, kind == ProjectileType.Bullet ? 14f : 9f, 3f, 1f, 3f);
    }
}

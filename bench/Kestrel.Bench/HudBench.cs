using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Bench;

/// <summary>
/// The pickup course opened on its own with the whole level screen running: the level started, the hero's
/// bar showing after a hit every 3 s and hiding again, its bubble talking, three plain bars draining on
/// units of their own and an enemy killed every second for the kill counter, on a headless host at 1/60 s
/// frames, 3,000 frames after the warm-up. It reports the whole frame, the interface's own share (the
/// layout and hit test of every canvas, timed apart), and the managed bytes per frame.
/// </summary>
internal static class HudBench
{
    private const string SceneFile = "scenes/pickup-course.json";
    private const float Delta = 1f / 60f;

    public static int Run(TextWriter output, int warmUp)
    {
        const int measured = 3000;
        string contentRoot = SwingCourse.FindContent();
        // A development scene now: opened by its file, as the game's build list no longer holds it.
        if (SwingCourse.StartExtra(contentRoot, SceneFile, output) is not var (host, source))
            return 1;

        // Enough enemies for a kill a second through warm-up and measurement; they stand far off the course.
        int kills = (warmUp + measured) / 60 + 10;
        for (int i = 0; i < kills; i++)
            host.CreateObject($"Enemy {i}").AddComponent<StandInEnemy>().Transform.Position = new Vector3(-200f - i, 0f, 0f);
        var bar = source.Loader.LoadTemplate(host, "templates/hud/bar.json");
        var drained = new StandInEnemy[3];
        for (int i = 0; i < drained.Length; i++)
        {
            var unit = host.CreateObject($"Drained {i}").AddComponent<StandInEnemy>();
            unit.Transform.Position = new Vector3(10f + 6f * i, 4f, 0f);
            unit.SetMaxHealth(100_000f);
            drained[i] = unit;
            host.Clone(bar).GetComponent<HPBar>()!.Init(unit);
        }
        // The course's prison breaks on cue; here the level must go on for the whole measurement.
        if (host.FindFirst<Kestrel.Traps.ScriptedHit>() is { } cue)
            host.Destroy(cue);
        // The first touch starts the level: the kill counter and the pause button wake and take their enemies.
        host.Pointer.FeedDown(new Vector2(900, 400));
        host.RunFrame(Delta);
        host.Pointer.FeedUp(new Vector2(900, 400));
        host.RunFrames(30, Delta);
        var driver = host.CreateObject("Driver").AddComponent<HudDriver>();
        driver.Hero = GeneralObjects.Instance!.PlayerController;
        driver.Drained = drained;
        host.FindAll(driver.Enemies);

        var frames = new long[measured];
        var layouts = new long[measured];
        host.RunFrames(warmUp, Delta);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = Measure(host, frames, layouts);
        int counted = host.FindFirst<KillCounter>()?.KillsCount ?? 0;
        int elements = UiWorld.Of(host).DrawOrder.Count;
        host.Shutdown();

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0}: the level screen ({1} interface elements), the hero's bar and bubble, 3 plain bars draining, a kill a second ({2} counted), {3:N0} frames of 1/60 s after {4:N0} warm-up frames",
            SceneFile, elements, counted, measured, warmUp));
        Report(output, "whole frame", frames);
        Report(output, "interface layout", layouts);
        output.WriteLine(string.Format(inv, "allocated per frame:               {0:F1} bytes ({1:N0} bytes in total)", (double)bytes / measured, bytes));
        output.WriteLine("0 bytes per frame: " + (bytes == 0 ? "yes" : "no"));
        return 0;
    }

    private static void Report(TextWriter output, string what, long[] ticks)
    {
        Array.Sort(ticks);
        double total = 0;
        foreach (long t in ticks)
            total += t;
        double Micros(double t) => t * 1_000_000.0 / Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0,-17} mean {1,8:F1} µs, 99th percentile {2,8:F1} µs", what + ":", Micros(total / ticks.Length), Micros(ticks[(int)Math.Ceiling(ticks.Length * 0.99) - 1])));
    }

    // Compiled optimised from the start: a loop entered once otherwise runs through on-stack replacement, which allocates.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Measure(EngineHost host, long[] frames, long[] layouts)
    {
        var ui = UiWorld.Of(host);
        var centre = new Vector2(640, 360);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame(Delta);
            long mid = Stopwatch.GetTimestamp();
            // A frame lays the interface out twice (input and drawing) and hit-tests once.
            ui.Layout();
            ui.Layout();
            ui.HitTest(centre);
            long end = Stopwatch.GetTimestamp();
            frames[i] = mid - start;
            layouts[i] = end - mid;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>An enemy of nothing but health, to be killed or drained.</summary>
    private sealed class StandInEnemy : Enemy
    {
        public void SetMaxHealth(float health)
        {
            // Set up once, before the bars are made; the field is the unit's inspector value.
            typeof(Unit).GetField("_maxHealh", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(this, health);
            SetHealth(health);
        }

        public void Lose(float amount) => SetHealth(CurrentHealth - amount);

        public override void Hit(HitData hitData) => Lose(hitData.Damage);
    }

    /// <summary>Hurts the hero every 3 s, drains the plain bars and kills an enemy every second.</summary>
    private sealed class HudDriver : Component
    {
        public PlayerController? Hero;
        public StandInEnemy[] Drained = [];
        public readonly List<StandInEnemy> Enemies = new();
        private int _frame;
        private int _next;

        protected internal override void OnFrame()
        {
            _frame++;
            if (_frame % 180 == 0 && Hero is { IsDestroyed: false, IsAlive: true } hero)
                hero.Hit(new HitData(hero.Position, hero.Position, null, 0.5f));
            if (_frame % 20 == 0)
                foreach (var unit in Drained)
                    unit.Lose(7f);
            if (_frame % 60 == 0 && _next < Enemies.Count)
                Enemies[_next++].Kill();
        }
    }
}

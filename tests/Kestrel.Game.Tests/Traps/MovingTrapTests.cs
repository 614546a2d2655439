/*
 * Runs moving traps in a TrapRig and checks where they are over time. For the tesla trap, a
 * builder lays out the coils, Timeline samples the spark every 0.1 s and Squeeze reduces the
 * samples to the path taken, so order and duration can be checked separately. The saw test instead
 * records a position every frame and checks it by frame index. Each test stores its rig in the
 * shared field, from which Dispose releases it.
 */
using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The tesla spark's run along its coils, the ping-pong saw and the punching glove.</summary>
public sealed class MovingTrapTests : IDisposable
{
    private TrapRig? _rig;

    public void Dispose() => _rig?.Dispose();

    // Coils 2 units apart; the spark runs at 4 units/s (0.5 s a hop), rests 1 s at a coil and stays away 2 s.
    private TrapRig Tesla(int coils)
    {
        _rig = new TrapRig(scene =>
        {
            // Starts away from every coil, so a spark that was never moved can be told from one
            // resting at a coil.
            var spark = scene.Object("Spark", position: new Vector3(9f, 9f, 0f));
            var box = scene.Add<BoxVolume>(spark);
            box.IsTrigger = true;
            scene.Add<ParticleEmitter>(spark);
            scene.Add<SoundEmitter>(spark).Clips = [SoundClip.FromSamples("zap", 8000, new short[80])];
            var damager = scene.Add<TrapDamager>(spark);
            var teslas = new Tesla[coils];
            for (int i = 0; i < coils; i++)
                teslas[i] = scene.Add<Tesla>(scene.Object($"Coil {i}", position: new Vector3(2f * i, 0f, 0f)));
            scene.Add<TrapTesla>(scene.Object("Tesla"), ("_teslas", teslas), ("_spark", scene.Add<Spark>(spark)), ("_trapDamager", damager),
                ("_delay", 1f), ("_sparkSpeed", 4f), ("_fullPathDelay", 2f));
        });
        return _rig;
    }

    /// <summary>Per 0.1 s of a run: where the spark is ("coil 1", "between", ...) and whether it is lit.</summary>
    private static List<string> Timeline(TrapRig rig, Spark spark, int coils, float seconds)
    {
        var line = new List<string>();
        // Sampling begins half a step in, so samples fall mid-slot and a change on a whole tenth
        // of a second doesn't land on a sample.
        float next = rig.Time + 0.05f;
        rig.Run(seconds, () =>
        {
            if (rig.Time < next)
                return;
            // Advances from the planned time, not the current one, so frame lateness doesn't add
            // up and 5.5 s gives about 55 entries.
            next += 0.1f;
            var at = spark.Transform.Position;
            string where = "between";
            for (int i = 0; i < coils; i++)
                if (Vector3.Distance(at, new Vector3(2f * i, 0f, 0f)) <= 0.1f)
                    where = $"coil {i}";
            line.Add(spark.IsActive ? where : "off at " + where);
        });
        return line;
    }

    /// <summary>
    /// Drops repeats of the entry just before, so "coil 0, coil 0, between, coil 0" becomes "coil
    /// 0, between, coil 0"; a later return to a place is kept.
    /// </summary>
    private static string Squeeze(List<string> timeline)
    {
        var parts = new List<string>();
        foreach (var entry in timeline)
            if (parts.Count == 0 || parts[^1] != entry)
                parts.Add(entry);
        return string.Join(", ", parts);
    }

    [Fact]
    public void A_three_coil_spark_rests_at_the_first_two_coils_goes_out_at_the_last_and_lights_at_the_first_after_the_full_path_delay()
    {
        var rig = Tesla(3);
        var spark = rig.Find<Spark>("Spark");
        int zaps = 0;
        AudioSystem.Of(rig.Host).Started += _ => zaps++;

        var timeline = Timeline(rig, spark, 3, 5.5f);

        // One round is 1 + 0.5 + 1 + 0.5 + 2 = 5 s, so the last half second shows the spark lit
        // again at coil 0, adding about 5 samples to the first 10. While dark it already waits at
        // the first coil, not the last.
        Assert.Equal("coil 0, between, coil 1, between, off at coil 0, coil 0", Squeeze(timeline));
        // Rests of 1 s at coils 0 and 1, hops of 0.5 s, 2 s away.
        Assert.InRange(timeline.Count(e => e == "coil 0"), 10, 11 + 5);
        Assert.InRange(timeline.Count(e => e == "coil 1"), 9, 11);
        Assert.InRange(timeline.Count(e => e == "off at coil 0"), 19, 21);
        // It zaps as it lights again, not on each hop (the first lighting came before the watch).
        Assert.Equal(1, zaps);
        Assert.Empty(rig.Test.Errors);
    }

    [Fact]
    public void A_single_coil_spark_only_blinks_once_every_full_path_delay()
    {
        var rig = Tesla(1);
        var spark = rig.Find<Spark>("Spark");
        var zaps = new List<float>();
        AudioSystem.Of(rig.Host).Started += _ => zaps.Add(rig.Time);

        var timeline = Timeline(rig, spark, 1, 6.5f);

        // The blink is too short for any sample to catch, so only the sounds reveal it: at a 2 s
        // period, 6.5 s holds three.
        Assert.Equal("off at coil 0", Squeeze(timeline));
        // The first blink came before the watch.
        Assert.Equal(3, zaps.Count);
        for (int i = 1; i < zaps.Count; i++)
            Assert.Equal(2f, zaps[i] - zaps[i - 1], 0.05f);
    }

    [Fact]
    public void A_tesla_trap_without_coils_says_so_once_and_stays_still()
    {
        var rig = Tesla(0);

        rig.Test.Run(3f);

        Assert.Equal(new[] { "TrapTesla on 'Tesla' has no coils: it stays still" }, rig.Test.Errors);
        Assert.Equal(new Vector3(9f, 9f, 0f), rig.Find<Spark>("Spark").Transform.Position);
    }

    [Fact]
    public void A_ping_pong_saw_runs_from_point_1_to_point_2_rests_and_runs_back_with_its_sparks_trailing()
    {
        _rig = new TrapRig(scene =>
        {
            var root = scene.Object("Saw trap");
            var saw = scene.Object("Saw", parent: root.Transform, position: new Vector3(1f, 1f, 0f));
            var sparks = scene.Object("Sparks", parent: saw.Transform);
            var box = scene.Add<BoxVolume>(saw);
            box.IsTrigger = true;
            var damager = scene.Add<TrapDamager>(saw);
            var p1 = scene.Object("Point 1", parent: root.Transform);
            var p2 = scene.Object("Point 2", parent: root.Transform, position: new Vector3(4f, 0f, 0f));
            scene.Add<PingPongTrap>(root, ("_speed", 4f), ("_delay", 1f), ("_side", true), ("_trapDamager", damager),
                ("_saw", saw.Transform), ("_point1", p1.Transform), ("_point2", p2.Transform), ("_sparks", sparks.Transform));
        });
        var rig = _rig;
        var saw = rig.Find<TrapDamager>("Saw").Transform;
        var sparks = rig.Host.FindByName("Sparks")!.Transform;
        var xs = new List<float>();
        var firstSparks = sparks.LocalEulerAngles;
        Vector3 returnSparks = default;
        // Steps back one frame because building the rig has already run the saw's first one.
        float start = rig.Time - GameTestHost.Dt;
        rig.Run(3.2f, () =>
        {
            xs.Add(saw.Position.X);
            // The way back starts after 1 s out and 1 s of rest, so 2.2 s lies inside it. The
            // default value means not yet taken, which keeps the first reading.
            if (rig.Time - start > 2.2f && returnSparks == default)
                returnSparks = sparks.LocalEulerAngles;
        });

        // 60 frames a second: out at 4 units/s for 1 s from point 1, 1 s at point 2, back.
        Assert.Equal(new Vector3(0f, 270f, 90f), firstSparks, new VectorTolerance(0.01f));
        Assert.InRange(xs[0], 0f, 0.25f);
        int arrived = xs.FindIndex(x => MathF.Abs(x - 4f) < 1e-4f);
        Assert.InRange(arrived, 55, 60);
        Assert.All(xs.GetRange(arrived, 59), x => Assert.Equal(4f, x, 1e-4f));
        // 60 frames of rest and 30 frames back at 4/60 units each put the saw 2 units from point
        // 2; the 0.2 allows three frames of drift.
        Assert.Equal(2f, xs[arrived + 90], 0.2f);
        Assert.Equal(0f, xs[^1], 1e-3f);
        Assert.Equal(new Vector3(0f, 90f, 270f), returnSparks, new VectorTolerance(0.01f));
        Assert.True(xs.Max() <= 4f + 1e-4f && xs.Min() >= -1e-4f);
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which no hash of the
        /// coordinates could promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

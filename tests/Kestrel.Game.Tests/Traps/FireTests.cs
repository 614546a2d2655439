using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The flame's timed switch and the fire gun turning through its aims.</summary>
public sealed class FireTests : IDisposable
{
    private TrapRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private static Fire AddFire(SceneBuilder scene, SceneObject obj)
    {
        var box = scene.Add<BoxVolume>(obj);
        box.Size = new Vector3(0.5f, 0.5f, 3f);
        box.IsTrigger = true;
        scene.Add<ParticleEmitter>(obj).PlayOnActivate = false;
        return scene.Add<Fire>(obj);
    }

    /// <summary>The times the flame's state changed, with the state it changed to.</summary>
    private static List<(float Time, bool Burning)> Watch(TrapRig rig, Fire fire, float seconds, Action<float>? at = null)
    {
        var changes = new List<(float, bool)>();
        bool burning = fire.IsBurning;
        float start = rig.Time;
        rig.Run(seconds, () =>
        {
            at?.Invoke(rig.Time - start);
            if (fire.IsBurning != burning)
            {
                burning = fire.IsBurning;
                changes.Add((rig.Time - start, burning));
            }
        });
        return changes;
    }

    [Theory]
    // A second timed switch replaces the first: the flame goes out once, 3 s after the second.
    [InlineData(true, 3f, 1f, "4:off")]
    // Out at once, lit again 2 s later.
    [InlineData(false, 2f, -1f, "0:off 2:on")]
    public void A_timed_switch_sets_the_flame_at_once_and_the_opposite_after_its_seconds(bool value, float seconds, float againAfter, string expected)
    {
        _rig = new TrapRig(scene => AddFire(scene, scene.Object("Fire")));
        var fire = _rig.Find<Fire>("Fire");
        Assert.True(fire.IsBurning);
        fire.SetActiveDelay(value, seconds);
        bool again = againAfter < 0f;
        var changes = Watch(_rig, fire, 6f, t =>
        {
            if (!again && t >= againAfter)
            {
                again = true;
                fire.SetActiveDelay(value, seconds);
            }
        });
        // Changes made by the calls themselves happen before the first watched frame.
        if (!value)
            changes.Insert(0, (0f, false));

        var want = expected.Split(' ').Select(e => e.Split(':')).Select(p => (float.Parse(p[0], CultureInfo.InvariantCulture), p[1] == "on")).ToList();
        Assert.Equal(want.Count, changes.Count);
        for (int i = 0; i < want.Count; i++)
        {
            Assert.Equal(want[i].Item2, changes[i].Burning);
            Assert.InRange(changes[i].Time, want[i].Item1, want[i].Item1 + 0.05f);
        }
    }

    // Aims are leg angles about z (the gun stays at rest), at 90 degrees a second; the gun burns 0.5 s and rests 1 s.
    // Burns are expected within a few frames of their nominal times.
    [Theory]
    [InlineData("30", "", 0f)]                          // one aim: never turns, never burns
    [InlineData("30 330", "0.33 2 3.67", 30f)]          // turn 0.33 s, rest 1 s, turn 0.67 s, ...
    [InlineData("270 180", "1 3", 180f)]                // 270 is how the engine reports a quarter turn back
    [InlineData("-90 180", "", 270f)]                   // -90 is never reported: the gun stays turned there
    public void A_fire_gun_burns_at_each_aim_it_reaches(string aims, string burns, float legAtEnd)
    {
        _rig = new TrapRig(scene =>
        {
            var root = scene.Object("Fire gun");
            var leg = scene.Object("Leg", parent: root.Transform);
            var gun = scene.Object("Gun", parent: leg.Transform);
            var fire = AddFire(scene, scene.Object("Flame", parent: gun.Transform, position: new Vector3(0f, 0f, 2f)));
            var states = aims.Split(' ').Select(a => new RotateState(new Vector3(0f, 0f, float.Parse(a, CultureInfo.InvariantCulture)), Vector3.Zero)).ToList();
            scene.Add<TrapFiregun>(root, ("_leg", leg.Transform), ("_gun", gun.Transform), ("_fire", fire), ("_rotateStates", states),
                ("_speed", 90f), ("_rotateDelay", 1f), ("_fireDelay", 0.5f));
        });
        var flame = _rig.Find<ParticleEmitter>("Flame");
        var starts = new List<float>();
        var ends = new List<float>();
        bool playing = false;
        float start = _rig.Time - GameTestHost.Dt;
        _rig.Run(3.9f, () =>
        {
            if (flame.IsEmitting == playing)
                return;
            playing = flame.IsEmitting;
            (playing ? starts : ends).Add(_rig.Time - start);
        });

        var want = burns.Length == 0 ? new List<float>() : burns.Split(' ').Select(b => float.Parse(b, CultureInfo.InvariantCulture)).ToList();
        Assert.True(want.Count == starts.Count, string.Join(" ", starts) + " | " + string.Join(" ", ends));
        for (int i = 0; i < want.Count; i++)
        {
            Assert.True(MathF.Abs(want[i] - starts[i]) < 0.1f, string.Join(" ", starts) + " | " + string.Join(" ", ends));
            if (i < ends.Count)
                Assert.Equal(0.5f, ends[i] - starts[i], 0.05f);
        }
        var leg = _rig.Find<TrapFiregun>("Fire gun").Leg!;
        Assert.Equal(legAtEnd, leg.LocalEulerAngles.Z, 0.5f);
    }
}

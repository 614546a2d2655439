/*
 * Tests what curves yield when sampled and what a state machine then writes to its targets. The
 * sampling tests prepare a clip and call Sample on its first prepared curve, with no host
 * involved. The machine tests build a hierarchy and a one-state graph, advance a TestHost by whole
 * frames and read the transforms and members back. Sixty frames make one second, so the expected
 * numbers can be worked out from the keys and the frame count.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tests.Support;
using static Kestrel.Engine.Tests.Animation.Anim;

namespace Kestrel.Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Puts the values on the x axis of a position curve, with y and z at 0, so a single float can
    /// be checked per sample.
    /// </summary>
    private static float SampleX(string interpolation, float time, params (float T, float V)[] keys)
    {
        var curve = Curve("", "position", interpolation, keys.Select(k => Key(k.T, k.V, 0f, 0f)).ToArray());
        return Clip("c", 0f, false, curve).Prepared[0].Sample(time).X;
    }

    /// <summary>
    /// A step curve keeps the earlier value until the next key's exact time, hence 0 at 0.99 and 10
    /// at 1. For smooth at u = 0.25, 3u² - 2u³ is 0.1875 - 0.03125 = 0.15625, which times 10 gives
    /// 1.5625.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("linear", -1f, 0f)]      // before the first key: the first value
    [InlineData("linear", 5f, 10f)]      // after the last key: the last value
    [InlineData("step", 0.99f, 0f)]
    [InlineData("step", 1f, 10f)]
    [InlineData("smooth", 0.25f, 1.5625f)] // two keys ease in and out: 10 * (3u² - 2u³)
    [InlineData("smooth", 0.5f, 5f)]
    public void Two_keys_sample_by_interpolation(string interpolation, float time, float expected)
    {
        Assert.Equal(expected, SampleX(interpolation, time, (0f, 0f), (1f, 10f)), 4);
    }

    [Fact]
    public void Smooth_curve_passes_through_its_keys_without_overshooting()
    {
        // The keys rise, stay level, fall and rise again, with a shorter last gap, so both the
        // peak and the dip at time 3 could overshoot if tangents were chosen badly.
        var keys = new[] { (0f, 0f), (1f, 10f), (2f, 10f), (3f, 0f), (3.5f, 4f) };
        foreach (var (t, v) in keys)
            Assert.Equal(v, SampleX("smooth", t, keys), 4);
        // A plateau between equal keys stays flat instead of bulging over it.
        Assert.Equal(10f, SampleX("smooth", 1.5f, keys), 4);
        for (float t = 0f; t <= 3.5f; t += 0.01f)
        {
            float value = SampleX("smooth", t, keys);
            // Keys span 0 to 10, and the small margin only allows for float rounding.
            Assert.InRange(value, -1e-4f, 10f + 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 130f, -70f)]
    [InlineData(-80f, 250f, 10f)]
    public void Rotation_keys_follow_the_world_euler_convention(float x, float y, float z)
    {
        // A single key makes the sample independent of interpolation, leaving just the conversion
        // from Euler degrees to a quaternion under test.
        var curve = Curve("", "rotation", "linear", Key(0f, x, y, z));
        var sampled = Clip("r", 1f, false, curve).Prepared[0].Sample(0f);
        var q = new Quaternion(sampled.X, sampled.Y, sampled.Z, sampled.W);
        // Compares orientations instead of components, because a quaternion and its negation
        // describe the same rotation.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(x, y, z)) < 0.01f);
    }

    [Fact]
    public void Rotation_keys_interpolate_angles_so_a_full_turn_spins()
    {
        // As orientations, 0 and 360 degrees are identical, so blending quaternions between these
        // keys would not turn at all. Blending the angles gives 180 at half time and 90 at a
        // quarter.
        var curve = Curve("", "rotation", "linear", Key(0f, 0f, 0f, 0f), Key(1f, 0f, 360f, 0f));
        var prepared = Clip("spin", 1f, true, curve).Prepared[0];
        var half = prepared.Sample(0.5f);
        Assert.True(Rotations.Angle(new Quaternion(half.X, half.Y, half.Z, half.W), Rotations.FromEuler(0f, 180f, 0f)) < 0.01f);
        var quarter = prepared.Sample(0.25f);
        Assert.True(Rotations.Angle(new Quaternion(quarter.X, quarter.Y, quarter.Z, quarter.W), Rotations.FromEuler(0f, 90f, 0f)) < 0.01f);
    }

    [Theory]
    [InlineData(false, 10f)] // clamped: holds the last pose
    [InlineData(true, 5f)]   // looped: half-way through the second pass
    public void Machine_loops_or_clamps_past_the_end(bool loop, float expectedX)
    {
        var t = new TestHost();
        var graph = Graph(new[] { Slide("slide", 0f, 10f, 1f, loop) }, Array.Empty<ParameterAsset>(),
            Layer("Base", "S", new[] { State("S", "slide") }));
        var (_, arm) = Rig(t.Host, graph);
        // Ninety frames are 1.5 s of a 1 s clip: looping wraps to 0.5 s and x = 5, clamping stays
        // at x = 10.
        t.Frame(90);
        Assert.Equal(expectedX, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Machine_animates_component_members_and_active_flags()
    {
        var t = new TestHost();
        // The component is given by short name in most of these curves and by full name for Tint,
        // and both must resolve to the same Fader.
        var clip = Clip("show", 1f, false,
            Member("Arm", "Fader", "Alpha", Key(0f, 0f), Key(1f, 1f)),
            Member("Arm", "Kestrel.Engine.Tests.Animation.Fader", "Tint", Key(0f, 1f, 0f, 0f, 1f), Key(1f, 0f, 0f, 1f, 0.5f)),
            Member("Arm", "Fader", "Visible", Key(0f, 0f), Key(0.5f, 1f)),
            Member("Arm", "Fader", "Offset", Key(0f, 0f, 0f), Key(1f, 100f, -50f)),
            Member("Arm", "Fader", "Frame", Key(0f, 0f), Key(0.25f, 1f), Key(0.75f, 2f)),
            Member("Arm", "Fader", "Enabled", Key(0f, 1f), Key(0.5f, 0f)), // any component's enabled flag
            Curve("Arm/Light", "active", "linear", Key(0f, 0f), Key(0.5f, 1f)));
        var graph = Graph(new[] { clip }, Array.Empty<ParameterAsset>(), Layer("Base", "S", new[] { State("S", "show") }));
        var body = t.Host.CreateObject("Body");
        var armObject = t.Host.CreateObject("Arm", body.Transform);
        var fader = armObject.AddComponent<Fader>();
        var light = t.Host.CreateObject("Light", armObject.Transform);
        // The graph is assigned once the children and the Fader exist, so the targets its curves
        // name are there to be found.
        body.AddComponent<AnimationStateMachine>().Graph = graph;

        t.Frame(15); // 0.25 s
        Assert.Equal(0.25f, fader.Alpha, 3);
        // Red falls from 1 to 0 and alpha from 1 to 0.5, so a quarter of the way they are 0.75 and
        // 0.875.
        Assert.Equal(0.75f, fader.Tint.R, 3);
        Assert.Equal(0.875f, fader.Tint.A, 3);
        // Flags hold their last key instead of blending. Visible and Enabled are both half-way
        // between their keys here, one going up and the other down, and each still has its
        // starting value.
        Assert.False(fader.Visible);
        Assert.Equal(new Vector2(25f, -12.5f), fader.Offset);
        Assert.Equal(1, fader.Frame);
        Assert.False(light.ActiveSelf);
        Assert.True(fader.Enabled);

        // Frames add up: 15 + 30 = 45, or 0.75 s, exactly on the last Frame key and past the 0.5 s
        // switches.
        t.Frame(30); // 0.75 s
        Assert.True(fader.Visible);
        Assert.Equal(2, fader.Frame);
        Assert.True(light.ActiveSelf);
        Assert.False(fader.Enabled);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Machine_logs_a_curve_whose_child_is_missing_and_animates_the_rest()
    {
        var t = new TestHost();
        var clip = Clip("partial", 1f, false,
            Curve("Nobody/Home", "position", "linear", Key(0f, 1f, 1f, 1f)),
            Curve("Arm", "position", "linear", Key(0f, 0f, 0f, 0f), Key(1f, 6f, 0f, 0f)));
        var graph = Graph(new[] { clip }, Array.Empty<ParameterAsset>(), Layer("Base", "S", new[] { State("S", "partial") }));
        var (_, arm) = Rig(t.Host, graph);
        t.Frame(30);
        // After 30 frames there is still one error, so the missing child must be logged once and
        // not on every frame.
        var error = Assert.Single(t.Errors);
        Assert.Contains("partial.clip.json", error);
        Assert.Contains("'Nobody/Home'", error);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
    }
}

public class RelativeCurveTests
{
    [Fact]
    public void Relative_curves_move_scale_and_turn_from_where_the_target_stood()
    {
        var t = new TestHost();
        // Assets are built directly because the Anim builders take no Relative flag. The brace
        // form of Keys adds to the list the asset already holds, so that list must not be null by
        // default.
        var clip = Clip("nudge", 1f, false,
            new CurveAsset { Path = "Arm", Property = "position", Relative = true, Keys = { Key(0f, 0f, 0f, 0f), Key(1f, 0f, 2f, 0f) } },
            new CurveAsset { Path = "Arm", Property = "scale", Relative = true, Keys = { Key(0f, 1f, 1f, 1f), Key(1f, 2f, 2f, 2f) } },
            new CurveAsset { Path = "Arm", Property = "rotation", Relative = true, Keys = { Key(0f, 0f, 90f, 0f) } },
            new CurveAsset { Path = "Arm", Component = "Fader", Property = "Alpha", Relative = true, Keys = { Key(0f, -0.5f) } });
        var graph = Graph(new[] { clip }, Array.Empty<ParameterAsset>(), Layer("Base", "N", new[] { State("N", "nudge") }));
        var body = t.Host.CreateObject("Body");
        var arm = t.Host.CreateObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(5f, 1f, 0f);
        arm.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        arm.Transform.LocalRotation = Rotations.FromEuler(0f, 45f, 0f);
        var fader = arm.AddComponent<Fader>();
        body.AddComponent<AnimationStateMachine>().Graph = graph;
        // One second reaches the last keys. Repeated frames must keep working from the starting
        // pose: if each frame added to the previous result, Alpha would sink well below 0.5.
        t.Frame(60);
        // Position adds its offset (1 + 2 = 3 on y), scale multiplies (3 * 2 = 6 on x), rotation
        // turns further (45 + 90 = 135) and Alpha adds (1 - 0.5 = 0.5).
        Assert.Equal(new Vector3(5f, 3f, 0f), arm.Transform.LocalPosition);
        Assert.Equal(new Vector3(6f, 2f, 2f), arm.Transform.LocalScale);
        Assert.True(Rotations.Angle(arm.Transform.LocalRotation, Rotations.FromEuler(0f, 135f, 0f)) < 0.01f);
        Assert.Equal(0.5f, fader.Alpha, 5);
    }
}

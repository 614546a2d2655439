/*
 * Covers the visual effects: colour gradients and curves, line strips and trails, and particle
 * emitters. Gradients and curves are evaluated directly, while the rest live on objects in a
 * TestHost and move on either through its frames or through the emitter's own Advance. The
 * expected counts come from adding up births, bursts and lifetimes, so changing a rate, duration
 * or step in a test means working out its numbers again.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class GradientAndCurveTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f, 1f)]
    public void Gradient_blends_colour_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        var gradient = new ColorGradient();
        // Keys given out of order on purpose: the gradient sorts them.
        gradient.SetKeys(
            new[] { new ColorKey(new Color(0, 0, 1), 1f), new ColorKey(new Color(1, 0, 0), 0f), new ColorKey(new Color(0, 1, 0), 0.5f) },
            new[] { new AlphaKey(0f, 1f), new AlphaKey(1f, 0f) });
        // At t = 0.25 the colour is halfway from red at 0 to green at 0.5, giving (0.5, 0.5, 0).
        // Alpha has its own keys at 0 and 1, so it is only a quarter of the way down, at 0.75. NaN
        // evaluates like the start.
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Gradient_two_colour_form_and_empty_keys()
    {
        var fade = new ColorGradient(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0));
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), fade.Evaluate(0.5f));
        fade.SetKeys(Array.Empty<ColorKey>(), Array.Empty<AlphaKey>());
        Assert.Equal(Color.White, fade.Evaluate(0.3f));
    }

    [Theory]
    [InlineData(-5f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(9f, 4f)]
    public void Curve_is_piecewise_linear_and_holds_its_ends(float t, float expected)
    {
        // Sorted by time the keys are 0→2, 1→0 and 2→4, so t = 1.5 lies halfway between 0 and 4
        // and gives 2.
        var curve = new Curve(new CurveKey(2f, 4f), new CurveKey(0f, 2f), new CurveKey(1f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class LineAndTrailTests
{
    [Fact]
    public void Line_strip_count_keeps_points_in_order_and_zero_clears()
    {
        var t = new TestHost();
        var line = t.Host.CreateObject("Rope").AddComponent<LineStrip>();
        line.SetPositions(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) });
        Assert.Equal(3, line.PositionCount);
        line.PositionCount = 5;
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        line.SetPosition(4, new Vector3(5, 0, 0));
        // Index 7 is past the count of 5, so this write is ignored: it neither throws nor grows
        // the line, as the five values below show.
        line.SetPosition(7, new Vector3(9, 9, 9));
        Assert.Equal(new[] { 1f, 2f, 3f, 0f, 5f }, line.Points.ToArray().Select(p => p.X));
        line.PositionCount = 0;
        Assert.True(line.Points.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(0));
        // Growing again after a clear must give zeros; the old point (2, 0, 0) must not come back
        // at index 1.
        line.PositionCount = 2;
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
    }

    [Fact]
    public void Line_strip_end_colour_replaces_only_the_last_keys()
    {
        var t = new TestHost();
        var line = t.Host.CreateObject("Dots").AddComponent<LineStrip>();
        line.Gradient = new ColorGradient(new Color(1, 0, 0), new Color(0, 1, 0));
        line.EndColor = new Color(0, 0, 1, 0.5f);
        Assert.Equal(new Color(1, 0, 0), line.StartColor);
        Assert.Equal(new Color(0, 0, 1, 0.5f), line.EndColor);
        // Halfway between opaque red and the new half-transparent blue: red and blue are 0.5 each,
        // and alpha is (1 + 0.5) / 2 = 0.75.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.75f), line.Gradient.Evaluate(0.5f));

        // A colour set, or keys as many as before refilled, every frame makes no garbage.
        var colors = new[] { new ColorKey(new Color(1, 1, 0), 0f), new ColorKey(new Color(0, 1, 1), 1f) };
        var alphas = new[] { new AlphaKey(1f, 0f), new AlphaKey(1f, 1f) };
        void Refill()
        {
            for (int i = 0; i < 100; i++)
            {
                line.EndColor = new Color(i / 100f, 0, 0);
                line.Gradient.SetKeys(colors, alphas);
            }
        }
        Refill();   // the first sort of a key type sets up the runtime's sorter
        long before = GC.GetAllocatedBytesForCurrentThread();
        Refill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // SetKeys runs last in each pass, so its final key wins over the EndColor set just before
        // it.
        Assert.Equal(new Color(0, 1, 1), line.EndColor);
    }

    [Fact]
    public void Trail_records_while_emitting_and_forgets_old_points()
    {
        var t = new TestHost();
        var obj = t.Host.CreateObject("Bomb");
        var trail = obj.AddComponent<Trail>();
        trail.Lifetime = 0.1f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            obj.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            t.Frame();
        }
        // Moved 0.6 in steps of 0.2: the first point, then one once it is 0.5 away.
        Assert.Equal(new[] { 0f, 0.6f }, trail.Points.ToArray().Select(p => MathF.Round(p.Position.X, 3)));

        trail.Emitting = false;
        obj.Transform.Position = new Vector3(5, 0, 0);
        t.Frame(3);
        // Thirty frames make half a second in these tests, so the 0.1 s lifetime spans about six.
        // The first point is now that old and gone, the second is only three frames old, and the
        // move to x = 5 added nothing because emitting is off.
        Assert.Equal(1, trail.PointCount);
        t.Frame(6);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        t.Frame();
        obj.Transform.Position = new Vector3(6, 0, 0);
        t.Frame();
        Assert.Equal(2, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        t.Frame();
        // The first point after a clear is recorded at once, although the object has not moved the
        // minimum distance.
        Assert.Equal(new Vector3(6, 0, 0), trail.Points[0].Position);
    }
}

public class ParticleEmitterTests
{
    /// <summary>
    /// Adding the component may already start it, so it is stopped and cleared before the setup
    /// runs; particles counted later come only from what the test starts. With active false the
    /// object is switched off first, which leaves activation to the test.
    /// </summary>
    private static (TestHost T, ParticleEmitter Emitter) Make(Action<ParticleEmitter> setup, bool active = true)
    {
        var t = new TestHost();
        var obj = t.Host.CreateObject("Effect");
        if (!active)
            obj.SetActive(false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Stop(clear: true);
        setup(emitter);
        return (t, emitter);
    }

    [Fact]
    public void Rate_and_bursts_fire_once_per_cycle_even_across_long_frames()
    {
        var (t, e) = Make(e =>
        {
            e.RatePerSecond = 10f;
            e.Duration = 1f;
            e.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) };
            // A lifetime far longer than the test means no particle dies, so the particle count
            // equals the number of births.
            e.Lifetime = FloatRange.Of(100f);
            e.Play();
        });
        t.Frame(30);
        // Half a second: burst at 0 and at 0.5 and five rate births (float steps may put the last one in the next frame).
        Assert.InRange(e.ParticleCount, 12, 13);
        t.Frame(30);
        // After one second: 5 + 3 from the bursts plus 10 from the rate. The next cycle's opening
        // burst has not fired yet.
        Assert.Equal(18, e.ParticleCount);

        // One long advance over two and a half cycles: every cycle's bursts once, and 25 rate births.
        e.Restart();
        e.Advance(2.5f);
        // The opening burst fires at 0, 1 and 2 and the other at 0.5, 1.5 and 2.5, so a burst due
        // exactly at the end of the advance is included: 15 + 9 + 25 = 49.
        Assert.Equal(5 * 3 + 3 * 3 + 25, e.ParticleCount);
    }

    [Fact]
    public void Non_looping_stops_emitting_and_ends_when_the_last_particle_dies()
    {
        var (t, e) = Make(e =>
        {
            e.Looping = false;
            e.Duration = 0.5f;
            e.RatePerSecond = 20f;
            e.Lifetime = FloatRange.Of(0.3f);
            e.Play();
        });
        e.Advance(0.5f);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Assert.Equal(10, e.ParticleCount);
        // No birth comes after 0.5 s and each particle lives 0.3 s, so 0.31 s more outlasts even
        // the youngest.
        e.Advance(0.31f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_finish_unless_cleared_and_restart_begins_again()
    {
        var (t, e) = Make(e =>
        {
            e.Bursts = new[] { new ParticleBurst(0f, 4) };
            e.RatePerSecond = 0f;
            e.Lifetime = FloatRange.Of(1f);
            e.Play();
        });
        e.Advance(0.1f);
        e.Stop();
        e.Advance(0.5f);
        // The particles are at most 0.6 s into a 1 s life here; the next half second takes them
        // past it.
        Assert.Equal(4, e.ParticleCount);
        Assert.True(e.IsPlaying);
        e.Advance(0.5f);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        e.Advance(0.6f);
        e.Time = 0.3f;
        Assert.Equal(0.3f, e.Time);
        e.Restart();
        Assert.Equal(0f, e.Time);
        Assert.Equal(0, e.ParticleCount);
        e.Advance(0.01f);
        // Restart rewinds the time, drops the living particles and arms the burst at 0 again, so a
        // tiny advance yields four new ones.
        Assert.Equal(4, e.ParticleCount);
        e.Stop(clear: true);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Plays_on_activation_and_deactivation_clears()
    {
        var (t, e) = Make(e =>
        {
            e.PlayOnActivate = true;
            e.Bursts = new[] { new ParticleBurst(0f, 3) };
            e.RatePerSecond = 0f;
        }, active: false);
        Assert.False(e.IsPlaying);
        e.Owner.SetActive(true);
        Assert.True(e.IsPlaying);
        t.Frame();
        Assert.Equal(3, e.ParticleCount);
        e.Owner.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_when_the_object_moves(SimulationSpace space, float expectedX)
    {
        var (t, e) = Make(e =>
        {
            e.Space = space;
            e.Speed = FloatRange.Of(0f);
            e.RatePerSecond = 0f;
            e.Lifetime = FloatRange.Of(5f);
        });
        e.Emit(1);
        e.Owner.Transform.Position = new Vector3(10, 0, 0);
        e.Advance(0.1f);
        var p = e.Particles[0];
        // Local particles store positions relative to the object, so they are converted before
        // comparing. Born at the origin with no speed, a particle reads x = 10 if carried along
        // and 0 if left behind.
        var world = space == SimulationSpace.World ? p.Position : e.Transform.TransformPoint(p.Position);
        Assert.Equal(expectedX, world.X, 4);
    }

    [Fact]
    public void Motion_follows_the_cone_and_gravity_and_paused_time_freezes_it()
    {
        var (t, e) = Make(e =>
        {
            e.ConeAngle = 0f;
            e.Speed = FloatRange.Of(2f);
            e.GravityScale = 1f;
            e.RatePerSecond = 0f;
            e.Lifetime = FloatRange.Of(10f);
        });
        e.Owner.Transform.Forward = Vector3.UnitX;
        e.Emit(1);
        e.Advance(0.5f);
        var p = e.Particles[0];
        Assert.Equal(1f, p.Position.X, 4);
        // The fall is g × 0.5 × 0.5, not the ½gt² of exact motion: gravity changes the velocity
        // first, and the new velocity then moves the particle for the whole step. Splitting the
        // advance into smaller steps would change this number.
        Assert.Equal(-ParticleEmitter.Gravity * 0.5f * 0.5f, p.Position.Y, 3);

        t.Host.Clock.TimeScale = 0f;
        t.Frame(10);
        Assert.Equal(p.Position, e.Particles[0].Position);
    }

    [Fact]
    public void Life_curves_material_and_cap()
    {
        var (t, e) = Make(e =>
        {
            e.StartColor = new Color(1, 1, 1, 1);
            e.ColorOverLife = new ColorGradient(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0));
            e.SizeOverLife = Curve.Linear(1f, 0f);
            e.Size = FloatRange.Of(2f);
            e.Lifetime = FloatRange.Of(1f);
            e.RendererMaterial = Material.Unlit(new Color(0.5f, 1, 1));
            e.MaxParticles = 3;
            e.RatePerSecond = 0f;
        });
        e.Emit(10);
        Assert.Equal(3, e.ParticleCount);
        e.Advance(0.5f);
        var p = e.Particles[0];
        Assert.Equal(1f, e.SizeOf(p), 4);
        // Three colours multiply per channel: white start, gradient at half life (1, 0.5, 0.5,
        // 0.5) and material (0.5, 1, 1), giving 0.5 throughout. The size above works alike: 2 ×
        // 0.5 = 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), e.ColorOf(p));
    }
}

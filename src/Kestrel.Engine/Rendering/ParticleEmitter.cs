using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Rendering;

/// <summary>Where live particles are kept: in the world (they stay behind when the object moves) or in the object's own space.</summary>
public enum SimulationSpace
{
    /// <summary>Particles move on their own once emitted.</summary>
    World,
    /// <summary>Particles move with the object.</summary>
    Local,
}

/// <summary>A number drawn uniformly between two bounds each time a particle is born.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range of one value.</summary>
    public static FloatRange Of(float value) => new(value, value);

    /// <summary>A value drawn from the range.</summary>
    public float Pick(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A number of particles emitted at once, at a time into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Positions are in world space or in the emitter's space (see <see cref="SimulationSpace"/>).</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 Position;
    /// <summary>Where it is heading, in units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was born.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Its size when born (before size over life).</summary>
    public float StartSize;
    /// <summary>Its colour when born (before colour over life).</summary>
    public Color StartColor;

    /// <summary>How far through its life it is, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Min(1f, Age / Lifetime);
}

/// <summary>
/// A particle system simulated on the CPU: particles are born at a rate and in bursts, fly out of a cone
/// or sphere around the object's +z axis, fall under gravity, and change size and colour over their life.
/// It advances on scaled game time (a paused game freezes it) with its own random numbers, so effects never
/// disturb the game's seeded sequence. An emitter plays on activation when <see cref="PlayOnActivate"/> is set.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawListed, Content.IContentChecked
{
    /// <summary>Largest rate, burst count or particle count a file may give: beyond it one emitter would stall the frame.</summary>
    public const int MaxContentParticles = 100_000;

    /// <summary>Largest cycle, lifetime, speed or size a file may give.</summary>
    public const float MaxContentValue = 1e4f;

    /// <summary>
    /// Checks the bound ranges and puts the bursts in time order (the emitter fires them in order, and a file
    /// may list them in any).
    /// </summary>
    Content.ContentFault? Content.IContentChecked.CheckContent()
    {
        if (Bursts.Length > 1)
            Array.Sort(Bursts, static (a, b) => a.Time.CompareTo(b.Time));
        var fault = Content.ContentRanges.First(
            Content.ContentRanges.Positive("Duration", Duration, MaxContentValue),
            Content.ContentRanges.NotNegative("RatePerSecond", RatePerSecond, MaxContentParticles),
            Content.ContentRanges.NotNegative("MaxParticles", MaxParticles, MaxContentParticles),
            NotNegative("Lifetime", Lifetime));
        fault = Content.ContentRanges.First(fault, NotNegative("Size", Size), NotNegative("Speed", Speed),
            Content.ContentRanges.NotNegative("ShapeRadius", ShapeRadius, MaxContentValue));
        for (int i = 0; fault == null && i < Bursts.Length; i++)
        {
            var field = FormattableString.Invariant($"Bursts[{i}]");
            fault = Content.ContentRanges.First(
                Content.ContentRanges.NotNegative(field + ".time", Bursts[i].Time, MaxContentValue),
                Content.ContentRanges.NotNegative(field + ".count", Bursts[i].Count, MaxContentParticles));
        }
        return fault;
    }

    private static Content.ContentFault? NotNegative(string field, FloatRange range) => Content.ContentRanges.First(
        Content.ContentRanges.NotNegative(field, range.Min, MaxContentValue),
        Content.ContentRanges.NotNegative(field, range.Max, MaxContentValue));

    /// <summary>Gravity in units per second squared, scaled by <see cref="GravityScale"/>.</summary>
    public const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _rateCarry;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    private GameRandom? _random;

    int IDrawListed.DrawListIndex { get; set; } = -1;

    /// <summary>The object's poses after the last physics steps, so particles are born and drawn where the object is drawn.</summary>
    internal PoseHistory Poses;

    /// <summary>
    /// The emitter's matrix this frame: the object's pose blended between physics steps, as its renderer draws it.
    /// World-space particles are born from it; local-space ones are drawn with it.
    /// </summary>
    public Matrix4x4 DrawMatrix => Poses.DrawMatrix(Transform, Host.Clock.Interpolation);

    /// <summary>Seconds in one cycle of emission.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>When true the emitter starts another cycle at the end of each; otherwise it stops emitting.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>When true, activating the object (or enabling the emitter) plays it from the start.</summary>
    public bool PlayOnActivate { get; set; } = true;

    /// <summary>Particles born per second while emitting.</summary>
    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Particles born at given times into each cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    /// <summary>How long a particle lives, in seconds.</summary>
    public FloatRange Lifetime { get; set; } = FloatRange.Of(1f);

    /// <summary>A particle's speed when born.</summary>
    public FloatRange Speed { get; set; } = FloatRange.Of(2f);

    /// <summary>A particle's size (diameter) when born.</summary>
    public FloatRange Size { get; set; } = FloatRange.Of(0.2f);

    /// <summary>A particle's colour when born; multiplied by <see cref="ColorOverLife"/>.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>A colour multiplier over each particle's life; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLife { get; set; }

    /// <summary>A size multiplier over each particle's life; null keeps the start size.</summary>
    public Curve? SizeOverLife { get; set; }

    /// <summary>How strongly particles fall: 0 floats, 1 is full gravity, negative rises.</summary>
    public float GravityScale { get; set; }

    /// <summary>The cone's half angle in degrees around the object's +z axis; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles are born anywhere inside a sphere of this radius around the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Where particles live once born.</summary>
    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    /// <summary>The most particles alive at once; births beyond it are skipped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>The material the particles are drawn with; its "_Color" tints them. Effects swap it freely.</summary>
    public Material? RendererMaterial { get; set; }

    /// <summary>Seconds into the current cycle. Setting it moves the cycle's clock (bursts before the new time are taken as done).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0f, float.IsFinite(value) ? value : 0f);
            _nextBurst = 0;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time < _time)
                _nextBurst++;
        }
    }

    /// <summary>True from <see cref="Play"/> until the emitter has stopped emitting and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are being born.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting; an emitter already emitting goes on where it is.</summary>
    public void Play()
    {
        if (_emitting)
            return;
        if (!_playing)
            Time = 0f;
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _rateCarry = 0f;
        if (clear)
            Clear();
        if (_count == 0)
            _playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sets the time to 0, stops and clears the emitter, and plays it from the start.</summary>
    public void Restart()
    {
        Stop(clear: true);
        Time = 0f;
        Play();
    }

    /// <summary>Births <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
            Spawn();
        if (_count > 0)
            _playing = true;
    }

    /// <summary>Advances the emitter by <paramref name="deltaTime"/> game seconds: ages and moves particles, then births new ones.</summary>
    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0f || !float.IsFinite(deltaTime))
            return;
        var gravity = new Vector3(0f, -Gravity * GravityScale * deltaTime, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * deltaTime;
            i++;
        }

        if (_emitting)
            EmitOver(deltaTime);
        if (!_emitting && _count == 0)
            _playing = false;
    }

    private void EmitOver(float deltaTime)
    {
        float cycle = Math.Max(1e-3f, Duration);
        float remaining = deltaTime;
        // A long frame may cross the end of a cycle; each cycle's bursts fire once.
        while (remaining > 0f && _emitting)
        {
            float step = Math.Min(remaining, cycle - _time);
            float end = _time + step;
            while (_nextBurst < Bursts.Length && Bursts[_nextBurst].Time <= end)
            {
                Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            _rateCarry += RatePerSecond * step;
            int births = (int)_rateCarry;
            _rateCarry -= births;
            for (int b = 0; b < births; b++)
                Spawn();
            _time = end;
            remaining -= step;
            if (_time >= cycle)
            {
                if (Looping)
                {
                    _time = 0f;
                    _nextBurst = 0;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        var random = _random ??= new GameRandom(RuntimeHelpersSeed());

        var direction = ConeDirection(random);
        var offset = ShapeRadius > 0f ? InsideSphere(random) * ShapeRadius : Vector3.Zero;
        var speed = Speed.Pick(random);
        Vector3 position, velocity;
        if (Space == SimulationSpace.World)
        {
            position = Vector3.Transform(offset, DrawMatrix);
            velocity = Vector3.Transform(direction, Poses.DrawRotation(Transform, Host.Clock.Interpolation)) * speed;
        }
        else
        {
            position = offset;
            velocity = direction * speed;
        }
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = Math.Max(1e-3f, Lifetime.Pick(random)),
            StartSize = Size.Pick(random),
            StartColor = StartColor,
        };
    }

    /// <summary>A particle's colour now: its start colour times colour over life, times the material's "_Color".</summary>
    public Color ColorOf(in Particle particle)
    {
        var color = particle.StartColor;
        if (ColorOverLife != null)
            color = Multiply(color, ColorOverLife.Evaluate(particle.NormalizedAge));
        if (RendererMaterial != null && RendererMaterial.HasColor(Material.ColorProperty))
            color = Multiply(color, RendererMaterial.Color);
        return color;
    }

    /// <summary>A particle's size now: its start size times size over life.</summary>
    public float SizeOf(in Particle particle) => SizeOverLife == null ? particle.StartSize : particle.StartSize * SizeOverLife.Evaluate(particle.NormalizedAge);

    /// <summary>Plays from the start when <see cref="PlayOnActivate"/> is set, and joins the render world.</summary>
    protected internal override void OnEnable()
    {
        Poses.Reset();
        RenderWorld.Of(Host).Emitters.Add(this);
        if (PlayOnActivate)
            Restart();
    }

    /// <summary>Stops and clears the emitter and leaves the render world.</summary>
    protected internal override void OnDisable()
    {
        Stop(clear: true);
        RenderWorld.Of(Host).Emitters.Remove(this);
    }

    private Vector3 ConeDirection(GameRandom random)
    {
        float half = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the spherical cap: cos(theta) uniform in [cos(half), 1].
        float cosTheta = 1f - random.Value * (1f - MathF.Cos(half));
        float sinTheta = MathF.Sqrt(Math.Max(0f, 1f - cosTheta * cosTheta));
        float phi = random.Value * 2f * MathF.PI;
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    private static Vector3 InsideSphere(GameRandom random)
    {
        while (true)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f)
                return v;
        }
    }

    private int RuntimeHelpersSeed() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

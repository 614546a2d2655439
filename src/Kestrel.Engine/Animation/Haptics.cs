using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Animation;

/// <summary>The haptic effects the game asks for.</summary>
public enum HapticPreset
{
    /// <summary>A short, light knock, as for a hit taken.</summary>
    LightImpact,
}

/// <summary>The haptics facility game code calls.</summary>
public interface IHaptics
{
    /// <summary>False switches every effect off; calls are then ignored.</summary>
    bool Enabled { get; set; }

    /// <summary>Plays a preset now (nothing while switched off).</summary>
    void Play(HapticPreset preset);
}

/// <summary>What a platform does with an effect: the desktop host rumbles a gamepad when one is connected.</summary>
public interface IHapticOutput
{
    /// <summary>Runs inside <see cref="IHaptics.Play"/> for every effect played while enabled.</summary>
    void Rumble(float strength, float seconds);
}

/// <summary>An output that writes each rumble to the log, for hosts without a gamepad and for headless runs.</summary>
public sealed class LogHapticOutput : IHapticOutput
{
    private readonly Log _log;

    /// <summary>Creates the output over <paramref name="log"/>.</summary>
    public LogHapticOutput(Log log) => _log = log;

    /// <inheritdoc />
    public void Rumble(float strength, float seconds) =>
        _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"haptics: rumble {strength:0.##} for {seconds:0.###} s"));
}

/// <summary>
/// The engine's haptics: each preset is a gamepad rumble (through an <see cref="IHapticOutput"/>) and a short,
/// subtle camera shake that the camera adds as <see cref="ShakeOffset"/>. The shake runs in unscaled time in the
/// animation phase, so it fades the same way during slow motion. It counts what it played, for tests.
/// </summary>
public sealed class HapticsSystem : IEngineSystem, IHaptics
{
    private readonly EngineHost _host;
    private float _shakeLeft;
    private float _shakeLength;
    private float _shakeAmplitude;
    private float _shakeClock;

    private HapticsSystem(EngineHost host) => _host = host;

    /// <summary>The host's haptics, added to it on first use.</summary>
    public static HapticsSystem Of(EngineHost host)
    {
        var system = host.GetSystem<HapticsSystem>();
        if (system == null)
        {
            system = new HapticsSystem(host);
            host.AddSystem(system);
        }
        return system;
    }

    /// <inheritdoc />
    public bool Enabled { get; set; } = true;

    /// <summary>Where effects go besides the camera shake; null plays only the shake.</summary>
    public IHapticOutput? Output { get; set; }

    /// <summary>Effects played while enabled, since the start.</summary>
    public int PlayedCount { get; private set; }

    /// <summary>The last effect played while enabled, or null.</summary>
    public HapticPreset? LastPlayed { get; private set; }

    /// <summary>The camera's offset from the shake this frame, in world units; zero when none runs. Updated in the animation phase.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <inheritdoc />
    public void Play(HapticPreset preset)
    {
        if (!Enabled)
            return;
        PlayedCount++;
        LastPlayed = preset;
        // LightImpact is the only preset: a 60 ms rumble at a quarter strength and a 0.12 s shake of 3 cm.
        Output?.Rumble(0.25f, 0.06f);
        _shakeLength = 0.12f;
        _shakeLeft = _shakeLength;
        _shakeAmplitude = 0.03f;
    }

    /// <inheritdoc />
    public void OnAnimate()
    {
        if (_shakeLeft <= 0f || !Enabled)
        {
            _shakeLeft = 0f;
            ShakeOffset = Vector3.Zero;
            return;
        }
        float dt = _host.Clock.UnscaledDeltaTime;
        _shakeClock += dt;
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        float fade = _shakeLeft / _shakeLength;
        // Two unrelated frequencies make an irregular wobble without a random generator.
        ShakeOffset = new Vector3(MathF.Sin(_shakeClock * 97f), MathF.Sin(_shakeClock * 131f + 1.3f), 0f) * (_shakeAmplitude * fade);
    }
}

using Kestrel.Engine.Core;

namespace Kestrel.Engine.Audio;

/// <summary>Which volume setting a sound answers to besides the master volume.</summary>
public enum SoundChannel
{
    /// <summary>Sounds of the world: hits, strikes, explosions.</summary>
    Effects,
    /// <summary>Music.</summary>
    Music,
    /// <summary>The interface's own sounds: buttons, screens.</summary>
    Interface,
}

/// <summary>
/// The host's sound for the whole run: volumes, the mute switch and a fixed set of voices, played through one
/// <see cref="IAudioOutput"/>. At most <see cref="VoiceLimit"/> sounds play at once (a new one takes the place
/// of the oldest), and a clip does not start again within <see cref="MinRepeatGap"/> seconds of its last start,
/// so two hundred effects a second stay a sound rather than a roar. Times are unscaled: slow motion neither
/// stretches the gap nor keeps voices longer. Playing allocates nothing once each clip has played once.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    /// <summary>The most voices any limit may allow.</summary>
    public const int MaxVoiceSlots = 64;

    private struct Voice
    {
        public SoundClip? Clip;
        /// <summary>The how-manieth start this was: many start in one frame, so the clock cannot tell their ages apart.</summary>
        public long Order;
        public float Ends;
    }

    private readonly EngineHost _host;
    private readonly Voice[] _voices = new Voice[MaxVoiceSlots];
    private readonly Dictionary<SoundClip, float> _lastStart = new(ReferenceEqualityComparer.Instance);
    private IAudioOutput _output;
    private int _voiceLimit = 16;
    private float _master = 1f, _effects = 1f, _music = 1f, _interface = 1f;
    private float _minRepeatGap = 0.05f;
    private bool _muted;
    private bool _closed;

    private AudioSystem(EngineHost host, IAudioOutput output)
    {
        _host = host;
        _output = output;
    }

    /// <summary>The host's audio system, added on first use with a <see cref="SilentAudioOutput"/>.</summary>
    public static AudioSystem Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var system = host.GetSystem<AudioSystem>();
        if (system == null)
        {
            system = new AudioSystem(host, new SilentAudioOutput());
            host.AddSystem(system);
        }
        return system;
    }

    /// <summary>
    /// Where voices sound. Setting it stops every voice of the old output (which is not closed: whoever made it
    /// still owns it); the new one is closed at shutdown.
    /// </summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output))
                return;
            StopAll();
            _output = value;
        }
    }

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume { get => _master; set => _master = Unit(value, _master); }

    /// <summary>Scales <see cref="SoundChannel.Effects"/> sounds, 0 to 1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Unit(value, _effects); }

    /// <summary>Scales <see cref="SoundChannel.Music"/> sounds, 0 to 1.</summary>
    public float MusicVolume { get => _music; set => _music = Unit(value, _music); }

    /// <summary>Scales <see cref="SoundChannel.Interface"/> sounds, 0 to 1.</summary>
    public float InterfaceVolume { get => _interface; set => _interface = Unit(value, _interface); }

    /// <summary>True silences the game: sounding voices stop and nothing starts until it is false again.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (value && !_muted)
                StopAll();
            _muted = value;
        }
    }

    /// <summary>The most voices at once, 1 to <see cref="MaxVoiceSlots"/> (16 unless set); lowering it stops the voices beyond.</summary>
    public int VoiceLimit
    {
        get => _voiceLimit;
        set
        {
            int limit = Math.Clamp(value, 1, MaxVoiceSlots);
            for (int i = limit; i < _voiceLimit; i++)
                StopVoice(i);
            _voiceLimit = limit;
        }
    }

    /// <summary>The shortest time in seconds (unscaled) between two starts of one clip; 0.05 unless set, never below 0.</summary>
    public float MinRepeatGap
    {
        get => _minRepeatGap;
        set => _minRepeatGap = float.IsFinite(value) ? MathF.Max(0f, value) : _minRepeatGap;
    }

    /// <summary>Sounds started since the start of the run.</summary>
    public long StartedCount { get; private set; }

    /// <summary>Plays that started nothing: muted, silent at their volume, or too soon after the same clip.</summary>
    public long SkippedCount { get; private set; }

    /// <summary>Raised after each sound started, with its clip (for traces).</summary>
    public event Action<SoundClip>? Started;

    /// <summary>How many voices are sounding now.</summary>
    public int PlayingCount
    {
        get
        {
            float now = Now;
            int count = 0;
            for (int i = 0; i < _voiceLimit; i++)
                if (_voices[i].Clip != null && _voices[i].Ends > now)
                    count++;
            return count;
        }
    }

    /// <summary>The clip sounding in voice slot <paramref name="voice"/>, or null when it is silent.</summary>
    public SoundClip? PlayingIn(int voice) =>
        (uint)voice < (uint)_voiceLimit && _voices[voice].Ends > Now ? _voices[voice].Clip : null;

    private float Now => _host.Clock.UnscaledTime;

    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="volume"/> (scaled by the master and channel volumes),
    /// <paramref name="pan"/> (-1 left to 1 right) and <paramref name="pitch"/> (1 as recorded, which also sets
    /// how long the voice lasts). Returns false when nothing started: muted, silent, or within the repeat gap.
    /// With every voice busy the oldest gives way.
    /// </summary>
    public bool Play(SoundClip clip, SoundChannel channel = SoundChannel.Effects, float volume = 1f, float pan = 0f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float level = _master * Channel(channel) * (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        float now = Now;
        if (_muted || _closed || level <= 0f
            || (_lastStart.TryGetValue(clip, out float last) && now - last < _minRepeatGap))
        {
            SkippedCount++;
            return false;
        }
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 10f) : 1f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;

        int slot = FreeOrOldest(now);
        if (_voices[slot].Clip != null && _voices[slot].Ends > now)
            _output.Stop(slot);
        _voices[slot] = new Voice { Clip = clip, Order = StartedCount, Ends = now + clip.Seconds / pitch };
        _lastStart[clip] = now;
        _output.Start(slot, clip, level, pan, pitch);
        StartedCount++;
        Started?.Invoke(clip);
        return true;
    }

    /// <summary>Stops every voice now.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voiceLimit; i++)
            StopVoice(i);
    }

    /// <summary>Stops every voice and closes the output, after every object got its destruction hook.</summary>
    public void OnShutdown()
    {
        StopAll();
        _closed = true;
        _output.Close();
    }

    private int FreeOrOldest(float now)
    {
        int oldest = 0;
        for (int i = 0; i < _voiceLimit; i++)
        {
            if (_voices[i].Clip == null || _voices[i].Ends <= now)
                return i;
            if (_voices[i].Order < _voices[oldest].Order)
                oldest = i;
        }
        return oldest;
    }

    private void StopVoice(int slot)
    {
        if (_voices[slot].Clip != null && _voices[slot].Ends > Now)
            _output.Stop(slot);
        _voices[slot] = default;
    }

    private float Channel(SoundChannel channel) => channel switch
    {
        SoundChannel.Music => _music,
        SoundChannel.Interface => _interface,
        _ => _effects,
    };

    private static float Unit(float value, float keep) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : keep;
}

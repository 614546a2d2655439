using System.Runtime.InteropServices;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Diagnostics;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// The audio system's voices on the sound device. Each clip is loaded once, on its first play, and gets an alias
/// (which shares its samples) per voice slot it plays in, so one clip can sound in several slots at once. Without a device <see cref="TryOpen"/> says so in one line and the run stays silent.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>A clip on the device: its samples, and an alias of them for each voice slot that has played it.</summary>
    private sealed class DeviceClip
    {
        public Sound Samples;
        public readonly Sound[] Aliases = new Sound[AudioSystem.MaxVoiceSlots];
        public readonly bool[] HasAlias = new bool[AudioSystem.MaxVoiceSlots];
    }

    private readonly Dictionary<SoundClip, DeviceClip?> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Sound[] _sounding = new Sound[AudioSystem.MaxVoiceSlots];
    private readonly bool[] _slotUsed = new bool[AudioSystem.MaxVoiceSlots];
    private readonly Log _log;
    private bool _closed;

    private RaylibAudioOutput(Log log) => _log = log;

    /// <summary>
    /// Opens the sound device, or returns null after logging one line when there is none. The device layer's
    /// own complaints (the native library's and the system sound library's) are kept off the console.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        bool ready;
        using (QuietNativeErrors.Begin())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
        if (ready)
            return new RaylibAudioOutput(log);
        log.Info("No sound device: the game plays silently.");
        return null;
    }

    public void Start(int voice, SoundClip clip, float volume, float pan, float pitch)
    {
        if (_closed || Loaded(clip) is not { } device)
            return;
        Stop(voice);
        // An alias per clip and slot, made on first use and kept: steady play loads nothing.
        if (!device.HasAlias[voice])
        {
            device.Aliases[voice] = Raylib.LoadSoundAlias(device.Samples);
            device.HasAlias[voice] = true;
        }
        var alias = device.Aliases[voice];
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        // The device's pan is the left channel's share, centred at 0.5: its mixer gives 1 to the left speaker alone.
        Raylib.SetSoundPan(alias, 0.5f - 0.5f * pan);
        Raylib.PlaySound(alias);
        _sounding[voice] = alias;
        _slotUsed[voice] = true;
    }

    public void Stop(int voice)
    {
        if (_closed || !_slotUsed[voice])
            return;
        Raylib.StopSound(_sounding[voice]);
        _slotUsed[voice] = false;
    }

    public void Close()
    {
        if (_closed)
            return;
        for (int i = 0; i < _slotUsed.Length; i++)
            Stop(i);
        _closed = true;
        foreach (var device in _loaded.Values)
        {
            if (device == null)
                continue;
            for (int i = 0; i < device.Aliases.Length; i++)
                if (device.HasAlias[i])
                    Raylib.UnloadSoundAlias(device.Aliases[i]);
            Raylib.UnloadSound(device.Samples);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    // A clip the device cannot take is said once and then stays silent.
    private DeviceClip? Loaded(SoundClip clip)
    {
        if (_loaded.TryGetValue(clip, out var known))
            return known;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.File.ToArray());
        DeviceClip? device = null;
        if (Raylib.IsWaveValid(wave))
        {
            var samples = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(samples))
                device = new DeviceClip { Samples = samples };
        }
        _loaded[clip] = device;
        if (device == null)
            _log.Warning($"The sound device could not take {clip.Name}; it stays silent.");
        return device;
    }
}

/// <summary>
/// Sends the process's standard error to nowhere for a while: the system sound library writes its complaints
/// straight to it, past the native library's log level.
/// </summary>
internal readonly struct QuietNativeErrors : IDisposable
{
    private const int StandardError = 2;
    private readonly int _saved;

    private QuietNativeErrors(int saved) => _saved = saved;

    public static QuietNativeErrors Begin()
    {
        if (OperatingSystem.IsWindows())
            return new QuietNativeErrors(-1);
        Console.Error.Flush();
        int saved = dup(StandardError);
        int nowhere = open("/dev/null", 1 /* O_WRONLY */);
        if (saved < 0 || nowhere < 0)
        {
            if (nowhere >= 0) close(nowhere);
            if (saved >= 0) close(saved);
            return new QuietNativeErrors(-1);
        }
        dup2(nowhere, StandardError);
        close(nowhere);
        return new QuietNativeErrors(saved);
    }

    public void Dispose()
    {
        if (_saved < 0)
            return;
        dup2(_saved, StandardError);
        close(_saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}

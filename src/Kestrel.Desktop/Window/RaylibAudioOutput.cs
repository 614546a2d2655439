using System.Runtime.InteropServices;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Diagnostics;
using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// The audio system's voices on the sound device. Each clip is loaded once, on its first play; each voice slot
/// holds an alias of the clip it last played (an alias shares the clip's samples), so one clip can sound in
/// several slots at once. Without a device <see cref="TryOpen"/> says so in one line and the run stays silent.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<SoundClip, Sound> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Sound[] _voices = new Sound[AudioSystem.MaxVoiceSlots];
    private readonly SoundClip?[] _voiceClips = new SoundClip?[AudioSystem.MaxVoiceSlots];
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
        if (_closed || !Loaded(clip, out var sound))
            return;
        if (!ReferenceEquals(_voiceClips[voice], clip))
        {
            if (_voiceClips[voice] != null)
            {
                Raylib.StopSound(_voices[voice]);
                Raylib.UnloadSoundAlias(_voices[voice]);
            }
            _voices[voice] = Raylib.LoadSoundAlias(sound);
            _voiceClips[voice] = clip;
        }
        var alias = _voices[voice];
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        // The device's pan runs from 0 (left) to 1 (right), centred at 0.5.
        Raylib.SetSoundPan(alias, 0.5f + 0.5f * pan);
        Raylib.PlaySound(alias);
    }

    public void Stop(int voice)
    {
        if (!_closed && _voiceClips[voice] != null)
            Raylib.StopSound(_voices[voice]);
    }

    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        for (int i = 0; i < _voices.Length; i++)
            if (_voiceClips[i] != null)
            {
                Raylib.StopSound(_voices[i]);
                Raylib.UnloadSoundAlias(_voices[i]);
                _voiceClips[i] = null;
            }
        foreach (var sound in _loaded.Values)
            if (Raylib.IsSoundValid(sound))
                Raylib.UnloadSound(sound);
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    // A clip the device cannot take is said once and then stays silent.
    private bool Loaded(SoundClip clip, out Sound sound)
    {
        if (_loaded.TryGetValue(clip, out sound))
            return Raylib.IsSoundValid(sound);
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.File.ToArray());
        sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        if (Raylib.IsWaveValid(wave))
            Raylib.UnloadWave(wave);
        _loaded[clip] = sound;
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Warning($"The sound device could not take {clip.Name}; it stays silent.");
            return false;
        }
        return true;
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

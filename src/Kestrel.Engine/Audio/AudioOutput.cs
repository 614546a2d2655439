namespace Kestrel.Engine.Audio;

/// <summary>
/// Where the audio system's voices sound: the window host plays them on the sound device, the headless host
/// and tests use a <see cref="SilentAudioOutput"/>. The system decides what plays, for how long and how loud;
/// an output only starts and stops voices in its fixed slots (0 to the system's voice limit - 1).
/// </summary>
public interface IAudioOutput
{
    /// <summary>
    /// Starts <paramref name="clip"/> in the slot <paramref name="voice"/> (stopping what played there) at
    /// <paramref name="volume"/> (0 to 1, every volume setting applied), <paramref name="pan"/> (-1 left, 0
    /// centre, 1 right) and <paramref name="pitch"/> (1 is as recorded). Runs inside <see cref="AudioSystem.Play"/>.
    /// </summary>
    void Start(int voice, SoundClip clip, float volume, float pan, float pitch);

    /// <summary>Stops the slot <paramref name="voice"/>; nothing happens when it is silent already.</summary>
    void Stop(int voice);

    /// <summary>Runs once when the host shuts down, after every voice was stopped: let go of the device.</summary>
    void Close();
}

/// <summary>One sound an output was asked to start.</summary>
/// <param name="Clip">The clip.</param>
/// <param name="Voice">The slot it started in.</param>
/// <param name="Volume">Its volume, every setting applied.</param>
/// <param name="Pan">-1 left to 1 right.</param>
/// <param name="Pitch">1 as recorded.</param>
public readonly record struct PlayedSound(SoundClip Clip, int Voice, float Volume, float Pan, float Pitch);

/// <summary>
/// An output that plays nothing and records what would have played: the last <see cref="Capacity"/> starts, and
/// counts. Its record is a fixed ring, so a long run never allocates for it.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>How many of the latest starts are kept.</summary>
    public const int Capacity = 256;

    private readonly PlayedSound[] _ring = new PlayedSound[Capacity];

    /// <summary>Every start since the output was made.</summary>
    public long StartedCount { get; private set; }

    /// <summary>Every stop of a slot that was sounding (a voice cut short or ended by the system).</summary>
    public long StoppedCount { get; private set; }

    /// <summary>True once the host shut the output down.</summary>
    public bool Closed { get; private set; }

    /// <summary>How many starts <see cref="Recent"/> can give: the count, at most <see cref="Capacity"/>.</summary>
    public int RecentCount => (int)Math.Min(StartedCount, Capacity);

    /// <summary>A recent start: 0 is the oldest kept, <see cref="RecentCount"/> - 1 the latest.</summary>
    public PlayedSound Recent(int index)
    {
        if ((uint)index >= (uint)RecentCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        long first = StartedCount - RecentCount;
        return _ring[(int)((first + index) % Capacity)];
    }

    /// <inheritdoc />
    public void Start(int voice, SoundClip clip, float volume, float pan, float pitch)
    {
        _ring[(int)(StartedCount % Capacity)] = new PlayedSound(clip, voice, volume, pan, pitch);
        StartedCount++;
    }

    /// <inheritdoc />
    public void Stop(int voice) => StoppedCount++;

    /// <inheritdoc />
    public void Close() => Closed = true;
}

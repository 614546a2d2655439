using System.Buffers.Binary;
using System.Globalization;

namespace Kestrel.Engine.Audio;

/// <summary>
/// A sound read from a PCM WAV file: its samples as the file holds them (8-bit unsigned or 16-bit signed,
/// little-endian, channels interleaved) and the facts an output needs to play them. Immutable once read; one
/// clip is shared by every emitter that names its file.
/// </summary>
public sealed class SoundClip
{
    /// <summary>The slowest and fastest sample rates a clip may have, in samples per second.</summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 192000;

    /// <summary>The longest clip accepted, in seconds: effect sounds are short, and a huge header is a broken file.</summary>
    public const float MaxSeconds = 600f;

    private SoundClip(string name, int sampleRate, int channels, int bitsPerSample, byte[] samples, byte[] file)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Samples = samples;
        FileBytes = file;
    }

    /// <summary>The clip's name: its content path (for example "sounds/hit.wav"), as traces and messages show it.</summary>
    public string Name { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>8 or 16.</summary>
    public int BitsPerSample { get; }

    /// <summary>The sample data, as the file's data chunk holds it.</summary>
    public ReadOnlyMemory<byte> Data => Samples;

    internal byte[] Samples { get; }

    /// <summary>The whole file as read, for outputs that decode WAV bytes themselves.</summary>
    public ReadOnlyMemory<byte> File => FileBytes;

    internal byte[] FileBytes { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / (Channels * BitsPerSample / 8);

    /// <summary>The length at normal pitch, in seconds.</summary>
    public float Seconds => (float)FrameCount / SampleRate;

    /// <inheritdoc />
    public override string ToString() => Name;

    /// <summary>
    /// Reads a PCM WAV file. The header is checked strictly: a RIFF/WAVE file with a "fmt " chunk before its
    /// "data" chunk, PCM 8- or 16-bit, mono or stereo, a sample rate from <see cref="MinSampleRate"/> to
    /// <see cref="MaxSampleRate"/>, and every chunk whole. Throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static SoundClip FromWav(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var bytes = file.AsSpan();
        if (bytes.Length < 12)
            throw Bad($"the file is {bytes.Length} bytes long, too short for a WAV header (12 bytes)");
        if (!bytes[..4].SequenceEqual("RIFF"u8))
            throw Bad("not a WAV file: it does not start with \"RIFF\"");
        if (!bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad("not a WAV file: the RIFF form is not \"WAVE\"");
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(4, 4));
        if (riffEnd > bytes.Length)
            throw Bad(Invariant($"truncated: the RIFF header says {riffEnd} bytes, the file has {bytes.Length}"));

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        long at = 12;
        while (at + 8 <= riffEnd)
        {
            var id = bytes.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice((int)at + 4, 4));
            long body = at + 8;
            if (body + size > riffEnd)
                throw Bad(Invariant($"truncated: the \"{ChunkName(id)}\" chunk says {size} bytes, only {riffEnd - body} follow"));
            var chunk = bytes.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw Bad(Invariant($"the \"fmt \" chunk is {size} bytes, shorter than the 16 of PCM"));
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                long sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                long byteRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[8..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format != 1)
                    throw Bad(Invariant($"the sample format is {format}; only plain PCM (1) is read"));
                if (channels is not (1 or 2))
                    throw Bad(Invariant($"{channels} channels; only mono (1) or stereo (2) is read"));
                if (bits is not (8 or 16))
                    throw Bad(Invariant($"{bits} bits per sample; only 8 or 16 is read"));
                if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
                    throw Bad(Invariant($"a sample rate of {sampleRate} Hz; it must be from {MinSampleRate} to {MaxSampleRate}"));
                rate = (int)sampleRate;
                int frameBytes = channels * bits / 8;
                if (blockAlign != frameBytes || byteRate != (long)rate * frameBytes)
                    throw Bad(Invariant($"the \"fmt \" chunk disagrees with itself: block align {blockAlign} and byte rate {byteRate}, expected {frameBytes} and {(long)rate * frameBytes}"));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw Bad("the \"data\" chunk comes before any \"fmt \" chunk");
                int frameBytes = channels * bits / 8;
                if (size % frameBytes != 0)
                    throw Bad(Invariant($"the \"data\" chunk is {size} bytes, not a whole number of {frameBytes}-byte frames"));
                if (size == 0)
                    throw Bad("the \"data\" chunk holds no samples");
                if (size / frameBytes > (long)(MaxSeconds * rate))
                    throw Bad(Invariant($"longer than {MaxSeconds:G} seconds"));
                return new SoundClip(name, rate, channels, bits, chunk.ToArray(), file);
            }
            // Chunks are padded to an even length.
            at = body + size + (size & 1);
        }
        throw Bad(haveFormat ? "no \"data\" chunk" : "no \"fmt \" chunk");
    }

    /// <summary>A clip made from 16-bit samples in memory, for tests and code-made sounds.</summary>
    public static SoundClip FromSamples(string name, int sampleRate, short[] monoSamples)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        return FromWav(Wav.Mono16(sampleRate, monoSamples), name);
    }

    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            text[i] = id[i] is >= 0x20 and < 0x7f ? (char)id[i] : '?';
        return new string(text);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static FormatException Bad(string problem) => new(problem);
}

/// <summary>Writes the plain WAV files the engine reads.</summary>
public static class Wav
{
    /// <summary>A whole mono 16-bit PCM WAV file holding <paramref name="samples"/>: a 44-byte header and the data.</summary>
    public static byte[] Mono16(int sampleRate, ReadOnlySpan<short> samples)
    {
        var file = new byte[44 + samples.Length * 2];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + samples.Length * 2));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)(samples.Length * 2));
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        return file;
    }
}

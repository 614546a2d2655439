/*
 * Checks how sound files get from disk into emitters, and that the sounds kept in the repository
 * stay within fixed limits. The first class fills a temporary content folder with a good WAV and
 * an optional second one, splices emitter fields into a two-object scene and boots it, then
 * inspects either the loaded clips or the ContentException. Damage is done by overwriting bytes of
 * a valid 44-byte header, so the offsets depend on the layout that Wav.Mono16 writes. The second
 * class boots no scene and reads the repository's content/sounds folder directly.
 */
using System.Buffers.Binary;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Content;

namespace Kestrel.Engine.Tests.Audio;

public class SoundContentTests
{
    /// <summary>
    /// The raw string is not interpolated, so its JSON braces stay literal and the fields of object
    /// A go in through Replace. Object B names just the good file, so a fault in a test's fields
    /// can come from A alone.
    /// </summary>
    private static string Scene(string fields) => """
        { "objects": [
          { "name": "A", "components": [ { "type": "Kestrel.Engine.Audio.SoundEmitter", "fields": { FIELDS } } ] },
          { "name": "B", "components": [ { "type": "Kestrel.Engine.Audio.SoundEmitter", "fields": { "_clips": [ { "asset": "sounds/pop.wav" } ] } } ] }
        ] }
        """.Replace("FIELDS", fields);

    /// <summary>
    /// A fragment without enclosing braces, so a caller can append more fields after a comma. The
    /// bad file comes second, which is why the errors below name '_clips[1]'.
    /// </summary>
    private static readonly string TwoClips = """ "_clips": [ { "asset": "sounds/pop.wav" }, { "asset": "sounds/bad.wav" } ] """;

    /// <summary>
    /// With the default 100 samples the file is 44 header bytes plus 200 data bytes, 244 in all;
    /// the damage cases and their expected messages rely on these numbers.
    /// </summary>
    private static byte[] Good(int samples = 100) => Wav.Mono16(44100, new short[samples]);

    /// <summary>
    /// Passing null leaves sounds/bad.wav absent, which serves the missing-file case and also frees
    /// the path for a folder or a pipe.
    /// </summary>
    private static ContentFolder WithSounds(byte[]? bad)
    {
        var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.Root, "sounds"));
        File.WriteAllBytes(Path.Combine(content.Root, "sounds/pop.wav"), Good());
        if (bad != null)
            File.WriteAllBytes(Path.Combine(content.Root, "sounds/bad.wav"), bad);
        return content;
    }

    [Fact]
    public void Emitters_naming_one_file_share_its_clip_and_clones_keep_it()
    {
        var stereo8 = Good();
        // The same bytes read as 8-bit stereo: 200 bytes make 100 two-byte frames.
        BinaryPrimitives.WriteUInt16LittleEndian(stereo8.AsSpan(22), 2);
        // Byte rate is rate times frame size: 44100 frames of 2 channels at 1 byte each make
        // 88200. It must agree with the channel and bit fields, since a header that contradicts
        // itself is refused.
        BinaryPrimitives.WriteUInt32LittleEndian(stereo8.AsSpan(28), 44100 * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(stereo8.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(stereo8.AsSpan(34), 8);
        using var content = WithSounds(stereo8);
        content.Boot(Scene(TwoClips + """, "_volume": 0.5, "_minPitch": 0.9, "_maxPitch": 1.1, "_flat": true, "_channel": "Interface" """));
        var a = content.Find("A").GetComponent<SoundEmitter>()!;
        var b = content.Find("B").GetComponent<SoundEmitter>()!;
        Assert.Same(a.Clips[0], b.Clips[0]);
        // Same, not Equal: the clone has to hold the very clip object that A holds, not a second
        // load of the same file.
        Assert.Same(a.Clips[0], content.Host.Clone(a).Clips[0]);
        Assert.Equal(("sounds/pop.wav", 44100, 1, 16, 100), (a.Clips[0].Name, a.Clips[0].SampleRate, a.Clips[0].Channels, a.Clips[0].BitsPerSample, a.Clips[0].FrameCount));
        Assert.Equal((2, 8, 100), (a.Clips[1].Channels, a.Clips[1].BitsPerSample, a.Clips[1].FrameCount));
        Assert.Equal((0.5f, 0.9f, 1.1f, true, SoundChannel.Interface), (a.Volume, a.MinPitch, a.MaxPitch, a.Flat, a.Channel));
    }

    /// <summary>
    /// Starts from a valid file and spoils one thing per case, so that the expected message can
    /// come from one check alone. The case names are the keys used by the theory rows below; a key
    /// without a case would return the good file and the test would find no error.
    /// </summary>
    private static byte[]? Damaged(string damage)
    {
        var wav = Good();
        var span = wav.AsSpan();
        switch (damage)
        {
            case "missing": return null;
            case "empty": return Array.Empty<byte>();
            case "not riff": "RIFX"u8.CopyTo(span); break;
            case "not wave": "AVI "u8.CopyTo(span[8..]); break;
            // The header still announces 244 bytes while 100 remain, which is the mismatch the
            // message quotes.
            case "cut short": return wav[..100];
            case "float samples": BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 3); break;
            case "three channels": BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 3); break;
            case "24-bit": BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 24); break;
            case "slow rate": BinaryPrimitives.WriteUInt32LittleEndian(span[24..], 1000); break;
            case "wrong byte rate": BinaryPrimitives.WriteUInt32LittleEndian(span[28..], 12345); break;
            case "short fmt": BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 14); break;
            // Renaming the chunk at offset 36 leaves its size intact, so a reader can step over it
            // and reach the end without finding sample data.
            case "no data":
                "junk"u8.CopyTo(span[36..]);
                break;
            // Offset 12 holds the id of the first chunk, so the format chunk now passes for a data
            // chunk that nothing has described yet.
            case "data before fmt":
                "data"u8.CopyTo(span[12..]);
                break;
            case "odd data":
                // 199 bytes cannot be split into 2-byte frames. The RIFF size, 36 + 200, still
                // fits the 244-byte file, so the truncation check does not speak first.
                BinaryPrimitives.WriteUInt32LittleEndian(span[40..], 199);
                BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 36 + 200);
                break;
            // The RIFF size stays right here, so the complaint has to come from the data chunk's
            // own length.
            case "data past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[40..], 1000); break;
        }
        return wav;
    }

    [Theory]
    [InlineData("missing", "file not found")]
    [InlineData("empty", "too short for a WAV header")]
    [InlineData("not riff", "does not start with \"RIFF\"")]
    [InlineData("not wave", "RIFF form is not \"WAVE\"")]
    [InlineData("cut short", "truncated: the RIFF header says 244 bytes, the file has 100")]
    [InlineData("float samples", "sample format is 3; only plain PCM (1)")]
    [InlineData("three channels", "3 channels")]
    [InlineData("24-bit", "24 bits per sample")]
    [InlineData("slow rate", "a sample rate of 1000 Hz")]
    [InlineData("wrong byte rate", "disagrees with itself")]
    [InlineData("short fmt", "shorter than the 16 of PCM")]
    [InlineData("no data", "no \"data\" chunk")]
    [InlineData("data before fmt", "before any \"fmt \" chunk")]
    [InlineData("odd data", "not a whole number of 2-byte frames")]
    [InlineData("data past the end", "truncated: the \"data\" chunk says 1000 bytes")]
    public void A_bad_sound_file_is_one_error_naming_the_file_the_object_and_the_field(string damage, string problem)
    {
        using var content = WithSounds(Damaged(damage));
        var error = Assert.Throws<ContentException>(() => content.Boot(Scene(TwoClips)));
        // Cuts the message just after the first "wav: " and compares that whole prefix, so scene,
        // object, field and file must appear in this order with nothing between them. If the
        // marker is missing, IndexOf gives -1, four characters are left and the comparison fails.
        Assert.Equal($"scenes/test.json: object 'A': field '_clips[1]': sounds/bad.wav: ", error.Message[..(error.Message.IndexOf("wav: ", StringComparison.Ordinal) + 5)]);
        Assert.Contains(problem, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_sound_path_that_is_a_folder_or_a_pipe_is_refused_without_opening_it()
    {
        using var content = WithSounds(null);
        Directory.CreateDirectory(Path.Combine(content.Root, "sounds/bad.wav"));
        var folder = Assert.Throws<ContentException>(() => content.Boot(Scene(TwoClips)));
        Assert.Contains("sounds/bad.wav: is a folder", folder.Message);
        if (OperatingSystem.IsWindows())
            return;
        Directory.Delete(Path.Combine(content.Root, "sounds/bad.wav"));
        // The exit is awaited so that the pipe exists before the scene boots. Opening a pipe for
        // reading blocks until a writer comes, so a loader that opened it would hang the test
        // instead of failing it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(content.Root, "sounds/bad.wav"))!)
            mkfifo.WaitForExit();
        var pipe = Assert.Throws<ContentException>(() => content.Boot(Scene(TwoClips)));
        Assert.Contains("sounds/bad.wav: is not a regular file", pipe.Message);
    }

    [Theory]
    [InlineData(""" "_volume": 1.5 """, "_volume", "must be from 0 to 1, got 1.5")]
    [InlineData(""" "_minPitch": 0 """, "_minPitch", "must be from 0.1 to 10, got 0")]
    [InlineData(""" "_minPitch": 1.2, "_maxPitch": 1.1 """, "_maxPitch", "must be from _minPitch (1.2) to 10, got 1.1")]
    [InlineData(""" "_fullVolumeDistance": 30, "_silentDistance": 30 """, "_silentDistance", "must be beyond _fullVolumeDistance (30)")]
    [InlineData(""" "_clips": [ null ] """, "_clips[0]", "must name a sound file, got null")]
    [InlineData(""" "_clips": null """, "_clips", "must be a list of sound files, got null")]
    public void An_emitter_setting_out_of_range_names_its_field(string fields, string field, string problem)
    {
        // These scenes do not name bad.wav, so its absence adds no error of its own. The rows also
        // fix the bounds: _maxPitch is measured against _minPitch, and a _silentDistance equal to
        // _fullVolumeDistance is already refused.
        using var content = WithSounds(null);
        var error = Assert.Throws<ContentException>(() => content.Boot(Scene(fields)));
        Assert.StartsWith($"scenes/test.json: object 'A': field '{field}': SoundEmitter: {problem}", error.Message);
    }
}

public class ShippedSoundTests
{
    /// <summary>
    /// The file system promises no order, so the names are sorted ordinally, which keeps the theory
    /// rows and the comparison below stable.
    /// </summary>
    private static string[] Names() => Directory.GetFiles(Path.Combine(Ui.FontCoverageTests.RepoRoot(), "content", "sounds"), "*.wav")
        .Select(path => Path.GetFileName(path)).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Files() => new(Names());

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_sound_is_short_mono_16_bit_at_44_1_kHz_and_peaks_under_minus_1_dBFS(string file)
    {
        var path = Path.Combine(Ui.FontCoverageTests.RepoRoot(), "content", "sounds", file);
        var clip = SoundClip.FromWav(File.ReadAllBytes(path), "sounds/" + file);
        Assert.Equal((44100, 1, 16), (clip.SampleRate, clip.Channels, clip.BitsPerSample));
        Assert.InRange(clip.Seconds, 0.03f, 2f);
        int peak = 0;
        var data = clip.Data.Span;
        // Two bytes make one sample, which holds because mono 16-bit was asserted above. The cast
        // to int comes before Abs because the absolute value of -32768 does not fit a short and
        // would throw.
        for (int i = 0; i < data.Length; i += 2)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(data[i..])));
        // Full scale is 32768, so the range admits peaks from about 8231 (-12 dB) to 29204 (-1
        // dB). A silent file gives minus infinity and fails too.
        Assert.InRange(20 * Math.Log10(peak / 32768.0), -12.0, -1.0);
    }

    [Fact]
    public void Every_effect_kind_has_its_sound_and_only_the_enemies_cues_come_besides()
    {
        // In the order of the effect kinds.
        var kinds = new[] { "hit", "attach", "dettach", "enemy-poof-damage", "player-poof-damage", "shoot", "explosion", "bomb-explosion", "bullet-strike", "plasma-strike", "teleport-in", "teleport-out" };
        // Besides them, the traps', enemies' and level objects' own cues, and nothing else.
        var own = new[] { "saw", "flame", "tesla-zap", "punch", "stun", "weapon-drop", "melee-swing", "bomb-throw", "button", "doors-open", "wall-break", "girl-cheer" };
        // Both sides are sorted, so the lists may stand in any order, but a missing file, an extra
        // file or a name listed twice fails. Adding a sound to the folder means adding its name
        // here.
        Assert.Equal(kinds.Concat(own).Order(StringComparer.Ordinal), Names().Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
    }
}

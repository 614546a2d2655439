using Kestrel.Desktop.Window;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>The sound device boundary, with or without a device (no window needed).</summary>
public class AudioDeviceTests
{
    [Fact]
    public void The_device_plays_clips_when_there_is_one_and_says_so_in_one_line_when_there_is_none()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var output = RaylibAudioOutput.TryOpen(log);
        if (output == null)
        {
            Assert.Equal(["No sound device: the game plays silently."], lines.Messages(LogLevel.Info));
            return;
        }
        // A machine with a device (an ALSA null device will do): every slot starts the shipped clips, a slot restarts
        // with another clip and again at another pitch, one stops, and closing lets go of it all.
        var clips = Directory.GetFiles(Path.Combine(GameBootstrap.ContentRoot, "sounds"), "*.wav")
            .Select(path => SoundClip.FromWav(File.ReadAllBytes(path), "sounds/" + Path.GetFileName(path))).ToArray();
        var clip = SoundClip.FromSamples("sounds/test.wav", 44100, new short[441]);
        for (int voice = 0; voice < AudioSystem.MaxVoiceSlots; voice++)
            output.Start(voice, clips[voice % clips.Length], 0f, voice % 2 == 0 ? -1f : 1f, 1f);
        output.Start(0, clip, 0f, 0f, 1f);
        output.Start(0, clip, 0f, 0f, 2f);
        output.Stop(1);
        output.Close();
        output.Start(0, clip, 0f, 0f, 1f);
        Assert.Empty(lines.Messages(LogLevel.Warning));
    }
}

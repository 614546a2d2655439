/*
 * Checks which sounds start, in which voice and at what level, without real playback. AudioSystem
 * decides on each Play whether a clip may start and passes accepted ones to its output; here that
 * is a SilentAudioOutput, which records starts and counts stops, so tests can compare its record
 * with what Play returned. The emitter tests sit one step higher: SoundEmitter chooses clip,
 * pitch, pan and volume and plays through the same system. Time moves only with TestHost.Frame, so
 * calls with no frame between them happen at the same moment.
 */
using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Audio;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so this class takes
/// turns with whatever else joins the AllocationCounting collection.
/// </summary>
[Collection(AllocationCounting.Name)]
public class AudioSystemTests
{
    /// <summary>A mono clip of <paramref name="seconds"/> of quiet noise-free samples.</summary>
    internal static SoundClip Clip(string name, float seconds = 1f) =>
        SoundClip.FromSamples(name, 8000, new short[(int)(seconds * 8000)]);

    private static (TestHost Test, AudioSystem Audio, SilentAudioOutput Output) Setup()
    {
        var test = new TestHost();
        var audio = AudioSystem.Of(test.Host);
        // The cast relies on a test host's audio system having the silent output; with another
        // kind it would throw here, during setup.
        return (test, audio, (SilentAudioOutput)audio.Output);
    }

    [Fact]
    public void With_every_voice_busy_the_oldest_gives_way_and_a_finished_voice_frees_its_slot()
    {
        var (test, audio, output) = Setup();
        audio.VoiceLimit = 3;
        var a = Clip("a"); var b = Clip("b"); var c = Clip("c"); var d = Clip("d", 0.1f);
        // A frame after each start gives the three clips different ages, so a, in voice 0, is
        // plainly the oldest when d needs a place.
        foreach (var clip in new[] { a, b, c })
        {
            Assert.True(audio.Play(clip));
            test.Frame();
        }
        Assert.True(audio.Play(d));
        // The voices were all taken by one-second clips, so a is cut off, which is the one counted
        // stop, and d moves into voice 0. Recent counts from the oldest start, which makes index 3
        // the fourth.
        Assert.Equal(3, audio.PlayingCount);
        Assert.Equal(0, output.Recent(3).Voice);
        Assert.Same(d, audio.PlayingIn(0));
        Assert.Equal(1, output.StoppedCount);

        // d lasts 0.1 s: once it is over its slot is the free one, and nothing is cut short for the next sound.
        test.Frame(8);
        // Eight frames are 0.133 s, longer than d lasts, while b and c still sound. The stop count
        // staying at 1 shows that a clip running out is not counted as a stop.
        Assert.True(audio.Play(Clip("e")));
        Assert.Equal(0, output.Recent(4).Voice);
        Assert.Equal(1, output.StoppedCount);
        // The names are sorted because e sits in voice 0, ahead of b and c.
        Assert.Equal(new[] { "b", "c", "e" }, Enumerable.Range(0, 3).Select(i => audio.PlayingIn(i)?.Name).Order());
    }

    [Theory]
    [InlineData(0.05f, 2, false)]   // 0.033 s later: inside the gap
    [InlineData(0.05f, 4, true)]    // 0.067 s later: past it
    [InlineData(0f, 0, true)]       // no gap: the same frame is fine
    [InlineData(0.2f, 6, false)]
    public void A_clip_does_not_start_again_within_the_repeat_gap_while_another_clip_may(float gap, int framesLater, bool startsAgain)
    {
        var (test, audio, output) = Setup();
        audio.MinRepeatGap = gap;
        var clip = Clip("tick");
        Assert.True(audio.Play(clip));
        test.Frame(framesLater);
        Assert.Equal(startsAgain, audio.Play(clip));
        // The gap is kept per clip, so a different one starts in the same frame. The started count
        // is therefore 2 after a refused repeat and 3 after an accepted one, and only the refusal
        // adds to the skipped count.
        Assert.True(audio.Play(Clip("other")));
        Assert.Equal(startsAgain ? 3 : 2, output.StartedCount);
        Assert.Equal(startsAgain ? 0 : 1, audio.SkippedCount);
    }

    /// <summary>
    /// The level is master times the setting of the sound's own channel times its own volume: 0.5 x
    /// 0.5 x 0.8 = 0.2. Settings of the other channels do not enter.
    /// </summary>
    [Theory]
    // master, effects, music, interface, channel, own volume, muted -> level started (null: nothing started)
    [InlineData(1f, 1f, 1f, 1f, SoundChannel.Effects, 1f, false, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, SoundChannel.Effects, 0.8f, false, 0.2f)]
    [InlineData(1f, 0f, 1f, 1f, SoundChannel.Interface, 1f, false, 1f)]   // the effects setting leaves interface sounds alone
    [InlineData(1f, 1f, 0.25f, 1f, SoundChannel.Music, 1f, false, 0.25f)]
    [InlineData(1f, 1f, 1f, 0.5f, SoundChannel.Interface, 0.5f, false, 0.25f)]
    [InlineData(2f, 1f, 1f, 1f, SoundChannel.Effects, 1.5f, false, 1f)]   // clamped to 1
    [InlineData(1f, 0f, 1f, 1f, SoundChannel.Effects, 1f, false, null)]   // silent: not started at all
    [InlineData(1f, 1f, 1f, 1f, SoundChannel.Effects, 1f, true, null)]
    public void Volumes_multiply_and_mute_starts_nothing(float master, float effects, float music, float ui, SoundChannel channel, float volume, bool muted, float? expected)
    {
        var (_, audio, output) = Setup();
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        audio.InterfaceVolume = ui;
        audio.Muted = muted;
        // Play reports whether the sound started, so a level of 0 must return false and leave no
        // trace in the output.
        Assert.Equal(expected != null, audio.Play(Clip("x"), channel, volume));
        if (expected is float level)
            Assert.Equal(level, output.Recent(0).Volume, 5);
        else
            Assert.Equal(0, output.StartedCount);
    }

    [Fact]
    public void Muting_stops_what_sounds_and_unmuting_lets_new_sounds_start()
    {
        var (test, audio, output) = Setup();
        audio.Play(Clip("a"));
        audio.Play(Clip("b"));
        // Muting ends both sounds at once, without waiting for a frame, and they do not come back
        // later: the final count of 1 is clip c alone.
        audio.Muted = true;
        Assert.Equal(0, audio.PlayingCount);
        Assert.Equal(2, output.StoppedCount);
        audio.Muted = false;
        test.Frame();
        Assert.True(audio.Play(Clip("c")));
        Assert.Equal(1, audio.PlayingCount);
    }

    [Fact]
    public void The_silent_output_keeps_the_latest_starts_in_order_and_is_closed_at_shutdown()
    {
        var (test, audio, output) = Setup();
        audio.MinRepeatGap = 0f;
        audio.VoiceLimit = 2;
        var clips = Enumerable.Range(0, 300).Select(i => Clip("c" + i, 0.01f)).ToArray();
        // No frame passes in this loop, so no clip runs out, and from the third on each start
        // takes over the older of the two voices. Voices 0 and 1 alternate, which puts clip 299 in
        // voice 1.
        foreach (var clip in clips)
            audio.Play(clip, SoundChannel.Effects, 0.5f, -0.25f, 1.5f);
        Assert.Equal(300, output.StartedCount);
        Assert.Equal(SilentAudioOutput.Capacity, output.RecentCount);
        // The record keeps only the latest starts, with index 0 the oldest one kept, so the last
        // valid index is Capacity - 1.
        Assert.Same(clips[300 - SilentAudioOutput.Capacity], output.Recent(0).Clip);
        Assert.Equal(new PlayedSound(clips[299], 1, 0.5f, -0.25f, 1.5f), output.Recent(SilentAudioOutput.Capacity - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => output.Recent(SilentAudioOutput.Capacity));

        test.Host.Shutdown();
        Assert.True(output.Closed);
        // After shutdown Play refuses by returning false and does not throw.
        Assert.False(audio.Play(Clip("late")));
    }

    [Fact]
    public void Playing_allocates_nothing_once_each_clip_has_played()
    {
        var (test, audio, _) = Setup();
        audio.MinRepeatGap = 0f;
        var emitter = test.Create("Emitter").AddComponent<SoundEmitter>();
        emitter.Clips = new[] { Clip("a", 0.01f), Clip("b", 0.01f) };
        emitter.MaxPitch = 1.5f;
        // A warm-up: whatever is allocated the first time a clip plays is spent here, before
        // counting starts. Fifty picks from two clips make it all but certain that both have
        // played.
        for (int i = 0; i < 50; i++)
            emitter.Play();
        // The counter covers the current thread only, so the thousand plays run on this thread
        // with nothing else between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            emitter.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class SoundEmitterTests
{
    private static (TestHost Test, SilentAudioOutput Output) WithCamera(bool camera = true)
    {
        var test = new TestHost();
        var audio = AudioSystem.Of(test.Host);
        // A gap of 0 lets the same clip start again and again without a frame in between, as the
        // twenty plays below need.
        audio.MinRepeatGap = 0f;
        if (camera)
            AddCamera(test);
        return (test, (SilentAudioOutput)audio.Output);
    }

    private static void AddCamera(TestHost test)
    {
        var camera = test.Create("Camera");
        // The tag makes this the main camera, from which sounds are heard. At z = -17 it has
        // objects at z = 0 exactly 17 units in front, the distance RightEdge is worked out for.
        camera.Tag = CameraView.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -17f);
        camera.AddComponent<CameraView>();
    }

    // The right edge of a 1280 x 720 view 17 units in front of a 60-degree camera.
    private const float RightEdge = 17.448f;

    /// <summary>
    /// RightEdge is 17 x tan 30 degrees x 1280/720, about 17.45. A sound there is 24.4 units from
    /// the camera, under 25 and so at full volume, while its pan follows its place across the
    /// screen: half-way to the left edge gives minus half of EdgePan. At 52.5 units the fade gives
    /// (80 - 52.5) / (80 - 25) = 0.5, and beyond 80 nothing starts.
    /// </summary>
    [Theory]
    // x, z, flat, a camera -> pan, volume (null: too far to start)
    [InlineData(0f, 0f, false, true, 0f, 1f)]
    [InlineData(RightEdge, 0f, false, true, SoundEmitter.EdgePan, 1f)]
    [InlineData(-RightEdge / 2, 0f, false, true, -SoundEmitter.EdgePan / 2, 1f)]
    [InlineData(200f, 17f, false, true, SoundEmitter.EdgePan, null)]   // off screen: pan held at the edge's; too far to hear
    [InlineData(0f, 35.5f, false, true, 0f, 0.5f)]                   // 52.5 units away: halfway between full (25) and silent (80)
    [InlineData(RightEdge, 35.5f, true, true, 0f, 1f)]               // flat: where it is does not matter
    [InlineData(RightEdge, 35.5f, false, false, 0f, 1f)]             // no camera to hear from: centred
    public void A_positional_sound_is_panned_by_the_main_camera_and_fades_with_distance(float x, float z, bool flat, bool camera, float pan, float? volume)
    {
        var (test, output) = WithCamera(camera);
        var obj = test.Create("Emitter");
        obj.Transform.Position = new Vector3(x, 0f, z);
        var emitter = obj.AddComponent<SoundEmitter>();
        emitter.Clips = new[] { AudioSystemTests.Clip("boom") };
        emitter.Flat = flat;
        Assert.Equal(volume != null, emitter.Play());
        if (volume is not float level)
            return;
        var played = output.Recent(0);
        Assert.Equal(pan, played.Pan, 3);
        Assert.Equal(level, played.Volume, 3);
    }

    /// <summary>
    /// Builds a fresh host and the same emitter on each call, so equal lists mean repeatable picks.
    /// The number drawn from the game's random source at the end tells whether the emitter used
    /// that source: with play false the loop is skipped, and the draw is what an untouched sequence
    /// gives at this point.
    /// </summary>
    private static List<(string Clip, float Pitch)> TwentyPlays(out float nextGameRandom, bool play = true)
    {
        var (test, output) = WithCamera();
        test.Host.Random.Seed(7);
        var emitter = test.Create("Sparks").AddComponent<SoundEmitter>();
        emitter.Clips = new[] { AudioSystemTests.Clip("a"), AudioSystemTests.Clip("b"), AudioSystemTests.Clip("c") };
        emitter.MinPitch = 0.8f;
        emitter.MaxPitch = 1.2f;
        for (int i = 0; play && i < 20; i++)
            emitter.Play();
        nextGameRandom = test.Host.Random.Value;
        return Enumerable.Range(0, output.RecentCount).Select(i => (output.Recent(i).Clip.Name, output.Recent(i).Pitch)).ToList();
    }

    [Fact]
    public void Picks_repeat_run_after_run_and_leave_the_games_random_sequence_alone()
    {
        var first = TwentyPlays(out float afterFirst);
        var second = TwentyPlays(out float afterSecond);
        TwentyPlays(out float untouched, play: false);
        Assert.Equal(first, second);
        // Equal runs alone would also pass if each play picked the same thing, so the next checks
        // ask for all three clips and more than ten different pitches among the twenty plays.
        Assert.Equal(3, first.Select(p => p.Clip).Distinct().Count());
        Assert.All(first, p => Assert.InRange(p.Pitch, 0.8f, 1.2f));
        Assert.True(first.Select(p => p.Pitch).Distinct().Count() > 10);
        Assert.Equal(untouched, afterFirst);
        Assert.Equal(untouched, afterSecond);
    }
}

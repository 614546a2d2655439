/*
 * Plays one preset with haptics switched on or off and checks the count, the logged rumble and the
 * camera-style shake offset, all on a stopped clock.
 */
using Kestrel.Engine.Animation;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Animation;

public class HapticsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_rumbles_and_shakes_only_while_enabled(bool enabled)
    {
        var t = new TestHost();
        var haptics = HapticsSystem.Of(t.Host);
        // Asking twice for the same host gives one shared system, so settings made here reach
        // other callers.
        Assert.Same(haptics, HapticsSystem.Of(t.Host));
        haptics.Output = new LogHapticOutput(t.Log);
        haptics.Enabled = enabled;
        t.Host.Clock.TimeScale = 0f; // the shake runs in real time, even in a pause
        haptics.Play(HapticPreset.LightImpact);
        t.Frame();

        // A disabled system must not even count the request.
        Assert.Equal(enabled ? 1 : 0, haptics.PlayedCount);
        Assert.Equal(enabled ? HapticPreset.LightImpact : null, haptics.LastPlayed);
        Assert.Equal(enabled ? new[] { "haptics: rumble 0.25 for 0.06 s" } : Array.Empty<string>(), t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info));
        float shake = haptics.ShakeOffset.Length();
        if (enabled)
            Assert.InRange(shake, 1e-4f, 0.05f); // subtle
        else
            Assert.Equal(0f, shake);
        // Eleven frames in total outlast the shake, so the offset returns to exactly zero.
        t.Frame(10);
        Assert.Equal(0f, haptics.ShakeOffset.Length());
    }
}

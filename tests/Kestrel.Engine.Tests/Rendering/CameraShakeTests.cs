/*
 * Plays one light haptic knock on a host holding a tagged main camera and an untagged one, then
 * follows both draw positions frame by frame. The shake shows only as the gap between DrawPosition
 * and the transform, so the test measures that gap and later expects it to close.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class CameraShakeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_haptic_knock_shakes_the_drawn_main_camera_briefly_and_across_its_view(bool enabled)
    {
        var t = new TestHost();
        var main = t.Host.CreateObject("Main Camera");
        main.Tag = CameraView.MainCameraTag;
        main.Transform.Position = new Vector3(0, 2, -10);
        main.Transform.EulerAngles = new Vector3(0, 90, 0);
        var camera = main.AddComponent<CameraView>();
        // Left untagged at its default place, this camera is the control: its drawn position must
        // match its transform throughout the knock.
        var other = t.Host.CreateObject("Minimap").AddComponent<CameraView>();
        var haptics = HapticsSystem.Of(t.Host);
        haptics.Enabled = enabled;
        t.Frame();

        haptics.Play(HapticPreset.LightImpact);
        float largest = 0f;
        for (int frame = 0; frame < 5; frame++)
        {
            t.Frame();
            var offset = camera.DrawPosition - main.Transform.Position;
            largest = MathF.Max(largest, offset.Length());
            // Across the view: nothing along the camera's forward axis (world +x when turned 90 degrees).
            Assert.Equal(0f, offset.X, 4);
            Assert.Equal(other.Transform.Position, other.DrawPosition);
        }
        if (enabled)
            Assert.InRange(largest, 0.005f, 0.03f);
        else
            Assert.Equal(0f, largest);

        t.Frame(10);
        Assert.Equal(main.Transform.Position, camera.DrawPosition);
    }
}

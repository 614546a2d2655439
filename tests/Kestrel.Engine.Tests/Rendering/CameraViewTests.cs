/*
 * Pins down how a camera maps between world and screen, how it copes with unusable settings, and
 * which camera counts as main. Most tests build their camera through MakeCamera, which also sets
 * the host's screen size, then project points and compare pixels and depth. The projection has
 * screen y pointing up and depth measured along the view axis, and the round-trip test feeds its
 * results back through the inverse calls.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>
    /// The screen size is set on the host's pointer, not on the camera, so it applies to the whole
    /// host. With the default 1280 by 720 the centre pixel is (640, 360), the number several tests
    /// rely on.
    /// </summary>
    private static CameraView MakeCamera(TestHost t, Vector3 position, Vector3 euler, float fov = 60f, int width = 1280, int height = 720)
    {
        t.Host.Pointer.ScreenSize = new Vector2(width, height);
        var obj = t.Host.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<CameraView>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Fact]
    public void Conventions_right_is_right_up_is_up_and_depth_is_distance_along_the_view()
    {
        var t = new TestHost();
        var camera = MakeCamera(t, new Vector3(0, 0, -10), Vector3.Zero);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f, $"+x should be right of centre: {right}");
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-3f, $"+y should be above centre (y up): {up}");

        // A point at the top edge of the frustum lands on the top row of pixels.
        float halfHeight = 10f * MathF.Tan(30f * MathF.PI / 180f);
        // At depth 10 a 60-degree vertical view reaches 10 × tan 30° ≈ 5.774 up from the axis.
        // Multiplied by 1280/720 that gives about 10.264 sideways, so the next check expects x =
        // -10.264 at pixel column 0.
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vector3(0, halfHeight, 0)).Y, 2);
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(-halfHeight * 1280f / 720f, 0, 0)).X, 2);

        // Behind the camera: negative depth.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0f);
    }

    [Fact]
    public void Turned_camera_sees_along_its_own_forward_axis()
    {
        var t = new TestHost();
        // Yawed 90 degrees: forward is +x, and its right is -z.
        var camera = MakeCamera(t, Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = camera.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(5f, ahead.Z, 4);
        Assert.True(camera.WorldToScreenPoint(new Vector3(5, 0, -1)).X > 640f);

        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(1f, ray.Direction.X, 4);
    }

    /// <summary>
    /// Each row is position, Euler angles, field of view, width and height. The rows include a
    /// rolled camera on a portrait screen and one pitched 89 degrees, looking almost straight down.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Cameras => new()
    {
        { new Vector3(0, 0, -10), Vector3.Zero, 60f, 1280, 720 },
        { new Vector3(3, 7, -12), new Vector3(25, 330, 0), 45f, 1920, 1080 },
        { new Vector3(-4, 2, 5), new Vector3(10, 160, 15), 90f, 720, 1280 },
        { new Vector3(0, 30, 0), new Vector3(89, 0, 0), 30f, 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_to_screen_and_back_round_trips(Vector3 position, Vector3 euler, float fov, int width, int height)
    {
        var t = new TestHost();
        var camera = MakeCamera(t, position, euler, fov, width, height);
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // Each offset is given in the camera's own axes: a along right, b along up, d along
        // forward. That makes d the exact depth to expect, however the camera is turned.
        foreach (var (a, b, d) in new[] { (0f, 0f, 5f), (1.5f, -0.7f, 8f), (-3f, 2f, 20f), (0.2f, 0.1f, 0.5f) })
        {
            var world = position + forward * d + right * a + up * b;
            var screen = camera.WorldToScreenPoint(world);
            Assert.Equal(d, screen.Z, 3);
            var back = camera.ScreenToWorldPoint(screen);
            // The allowed error grows with depth, from 0.0005 units at depth 0.5 to 0.02 at depth
            // 20, because a small pixel error spreads further out in the world.
            Assert.True(Vector3.Distance(world, back) < 1e-3f * d, $"{world} -> {screen} -> {back}");

            // The ray through the pixel starts at the camera, has a unit direction and passes through the point.
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            Assert.Equal(position, ray.Origin);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            var toPoint = Vector3.Normalize(world - position);
            // A dot product above 0.999999 between unit vectors means they differ by less than
            // about 0.08 degrees.
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.999999f, $"ray {ray.Direction} misses {toPoint}");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-5, 300)]
    public void Degenerate_screens_give_finite_answers(int width, int height)
    {
        var t = new TestHost();
        var camera = MakeCamera(t, Vector3.Zero, Vector3.Zero, 60f, width, height);
        var screen = camera.WorldToScreenPoint(new Vector3(1, 2, 3));
        // This point lies in the camera's own plane at depth zero, where a plain perspective
        // divide would give infinity or NaN.
        var onPlane = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        var ray = camera.ScreenPointToRay(new Vector2(10, 10));
        foreach (var v in new[] { screen, onPlane, ray.Direction })
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v}");
        Assert.True(float.IsFinite(camera.Aspect) && camera.Aspect > 0f);
    }

    [Fact]
    public void Clip_planes_and_field_of_view_stay_usable()
    {
        var t = new TestHost();
        var camera = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 0f;
        Assert.Equal(1f, camera.FieldOfView);
        // NaN gets its own check because it passes through ordinary range clamping unchanged: zero
        // is raised to 1, while NaN ends up at 60.
        camera.FieldOfView = float.NaN;
        Assert.Equal(60f, camera.FieldOfView);
        camera.Near = -1f;
        Assert.True(camera.Near > 0f);
        camera.Near = 5f;
        camera.Far = 2f;
        // Far was set below Near, 2 against 5, so it is EffectiveFar that has to keep the depth
        // range from being empty or reversed.
        Assert.True(camera.EffectiveFar > camera.Near);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_follows_activation()
    {
        var t = new TestHost();
        Assert.Null(CameraView.Main);
        var first = t.Host.CreateObject("First").AddComponent<CameraView>();
        var tagged = t.Host.CreateObject("Tagged");
        tagged.Tag = CameraView.MainCameraTag;
        var taggedCamera = tagged.AddComponent<CameraView>();
        // The untagged camera was created earlier, so the tag outranks creation order.
        Assert.Same(taggedCamera, CameraView.Main);
        tagged.SetActive(false);
        Assert.Same(first, CameraView.Main);
        // Disabling the component alone, with its object still active, is enough to take a camera
        // out of the running.
        first.Enabled = false;
        Assert.Null(CameraView.Main);
    }
}

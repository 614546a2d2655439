/*
 * Checks that NativeSpace carries engine transforms and cameras into the native library's mirrored
 * space without moving what is drawn. One test mirrors vertices by hand and compares them with
 * ModelMatrix; the other projects the same points through the engine's camera and through Raylib.
 * Both compare within small tolerances, because the two sides round their floats differently.
 */
using System.Numerics;
using Kestrel.Desktop.Window;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tests.Support;
using Raylib_cs;

namespace Kestrel.Desktop.Tests.Window;

/// <summary>The mirror at the native boundary, checked against the native library's own math (no window needed).</summary>
public class NativeSpaceTests
{
    /// <summary>
    /// Each row is position, Euler angles, scale. The scales are all positive, and the winding
    /// check relies on it: a single negative component would flip the world matrix's own
    /// determinant.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0.5f, 7), new Vector3(30, 45, 10), new Vector3(2, 0.5f, 1) },
        { new Vector3(0, -3, -2), new Vector3(300, 170, 95), new Vector3(0.3f, 3, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Model_matrix_puts_mirrored_vertices_on_the_mirrored_world_points_and_keeps_winding(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);
        var native = NativeSpace.ModelMatrix(world);
        foreach (var v in new[] { Vector3.Zero, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-1, 2, 0.25f) })
        {
            // The native side multiplies column vectors, which is the row-vector product with the transpose.
            var drawn = Vector3.Transform(v, Matrix4x4.Transpose(native));
            // Mirror the vertex, move it by the world matrix, mirror it back: ModelMatrix has to
            // do these three steps in one matrix.
            var expected = NativeSpace.Point(Vector3.Transform(NativeSpace.Point(v), world));
            Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"{v}: {drawn} instead of {expected}");
        }
        // Two mirrors cancel, leaving the product of the scales: 2 * 0.5 * 1 = 1 for the second
        // row. One mirror alone would give -1.
        Assert.True(Matrix4x4.Transpose(native).GetDeterminant() > 0f, "the mirror on both sides must keep the face winding");
    }

    [Fact]
    public void Native_projection_agrees_with_the_engine_camera()
    {
        var t = new TestHost();
        const int width = 1280, height = 720;
        t.Host.Pointer.ScreenSize = new Vector2(width, height);
        var obj = t.Host.CreateObject("Camera");
        var camera = obj.AddComponent<CameraView>();
        var cases = new[]
        {
            (new Vector3(0, 4.5f, -11), new Vector3(15, 0, 0), 50f),
            (new Vector3(3, 1, 2), new Vector3(-10, 200, 5), 70f),
        };
        foreach (var (position, euler, fov) in cases)
        {
            obj.Transform.Position = position;
            obj.Transform.EulerAngles = euler;
            camera.FieldOfView = fov;
            var native = NativeSpace.Camera(position, obj.Transform.Rotation, fov);
            // Offsets to the right, up and forward; the forward one stays positive so that the
            // point lies ahead of the camera.
            foreach (var (a, b, d) in new[] { (0f, 0f, 5f), (2f, 1f, 8f), (-3f, -1.5f, 12f) })
            {
                var world = position + obj.Transform.Forward * d + obj.Transform.Right * a + obj.Transform.Up * b;
                // The engine counts Y from the bottom and Raylib from the top, so an engine Y of
                // 500 must match a native Y of 220.
                var ours = camera.WorldToScreenPoint(world);
                var theirs = Raylib.GetWorldToScreenEx(NativeSpace.Point(world), native, width, height);
                Assert.True(MathF.Abs(ours.X - theirs.X) < 0.05f && MathF.Abs(height - ours.Y - theirs.Y) < 0.05f,
                    $"{world}: engine ({ours.X}, {height - ours.Y}) from the top, native ({theirs.X}, {theirs.Y})");
            }
        }
    }
}

using System.Numerics;
using EngineColor = Kestrel.Engine.Mathematics.Color;

namespace Kestrel.Desktop.Window;

/// <summary>
/// The boundary between the game's world (y up, +z forward, left-handed) and the native library's
/// right-handed one: z is mirrored on the way out. Mirroring a whole model matrix on both sides keeps its
/// handedness, so face winding and culling stay as they are for the mirror-symmetric primitives drawn here.
/// </summary>
internal static class NativeSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world matrix (row vectors) as the native library wants it: mirrored and transposed to column vectors.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    /// <summary>The native camera for a viewpoint of the game's world: mirrored position, target and up.</summary>
    public static Raylib_cs.Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView) => new()
    {
        Position = Point(position),
        Target = Point(position + Vector3.Transform(Vector3.UnitZ, rotation)),
        Up = Point(Vector3.Transform(Vector3.UnitY, rotation)),
        FovY = fieldOfView,
        Projection = Raylib_cs.CameraProjection.Perspective,
    };

    public static Raylib_cs.Color Color(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static byte ToByte(float value) => float.IsFinite(value) ? (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255) : (byte)0;
}

using System.Numerics;

namespace Kestrel.Engine.Mathematics;

/// <summary>
/// Matrix products that round the same on every x64 machine. The runtime's own <see cref="Matrix4x4"/> product and
/// <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> fuse their multiply-adds where the processor can, so the
/// last bit of a world position, and from there a whole swing, depended on whether the machine had AVX2. Here
/// every element is a sum of plain products added in one fixed order, which the JIT never fuses.
/// </summary>
public static class ExactMatrix
{
    /// <summary>The product a · b (row vectors: a's transform first, then b's).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The point <paramref name="p"/> carried by <paramref name="m"/> (w = 1; no perspective divide).</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>Scale, then rotation, then translation, as one matrix.</summary>
    public static Matrix4x4 ScaleRotationTranslation(Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            scale.X * m.M11, scale.X * m.M12, scale.X * m.M13, 0f,
            scale.Y * m.M21, scale.Y * m.M22, scale.Y * m.M23, 0f,
            scale.Z * m.M31, scale.Z * m.M32, scale.Z * m.M33, 0f,
            translation.X, translation.Y, translation.Z, 1f);
    }
}

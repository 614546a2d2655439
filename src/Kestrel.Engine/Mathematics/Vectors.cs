using System.Numerics;

namespace Kestrel.Engine.Mathematics;

/// <summary>Vector helpers with the semantics gameplay code relies on.</summary>
public static class Vectors
{
    /// <summary>Squared distance under which two points count as equal.</summary>
    public const float EqualityToleranceSquared = 1e-10f;

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a (near) zero vector.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float lengthSquared = v.LengthSquared();
        return lengthSquared < 1e-20f ? Vector3.Zero : v / MathF.Sqrt(lengthSquared);
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>, arriving exactly and never overshooting.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistance >= 0f && distanceSquared <= maxDistance * maxDistance))
            return target;
        return current + delta / MathF.Sqrt(distanceSquared) * maxDistance;
    }

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Linear interpolation, rounded the same on every machine: the runtime's <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>
    /// fuses its multiply-add where the processor can, which changed a run's last bits on a machine without AVX2.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>As <see cref="Lerp(Vector3, Vector3, float)"/>, in two dimensions.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>As <see cref="Lerp(Vector3, Vector3, float)"/>, in two dimensions with an amount per axis.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => new(a.X + (b.X - a.X) * t.X, a.Y + (b.Y - a.Y) * t.Y);

    /// <summary>As <see cref="Lerp(Vector3, Vector3, float)"/>, in four dimensions.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>True when the squared distance between the points is below <see cref="EqualityToleranceSquared"/>.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualityToleranceSquared;

    /// <summary>Moves a number towards a target by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
            return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}

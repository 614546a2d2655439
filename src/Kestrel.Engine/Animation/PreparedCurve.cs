/*
 * Turns an authored curve into flat arrays and samples them by time. From works out what the curve
 * drives, which fixes how many floats each key holds, then checks and copies the keys and computes
 * tangents when the curve is smooth. Sample picks the key at or before the requested time, blends
 * towards the next one and converts rotations last. Sampling repeats none of the checks, so it
 * depends on From having ensured at least one key, strictly rising times and Width finite numbers
 * per key. Sampling writes no fields, so calls may come in any time order.
 */
using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>What a curve drives on its object.</summary>
internal enum CurveTarget
{
    Position,
    Rotation,
    Scale,
    Active,
    Member,
}

internal enum Interpolation
{
    Linear,
    Smooth,
    Step,
}

/// <summary>
/// A checked curve in sampling form: key times and values flattened, tangents for smooth curves.
/// Rotations are sampled as Euler degrees and turned into a quaternion after interpolation, so a key
/// pair 0 → 360 spins a full turn instead of standing still.
/// </summary>
internal sealed class PreparedCurve
{
    /// <summary>
    /// Strictly increasing seconds, one entry per key; the search and the division by the key gap
    /// both rely on that.
    /// </summary>
    private float[] _times = Array.Empty<float>();
    /// <summary>
    /// Key after key, Width floats each: with Width 3, key 2 starts at index 6.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    /// <summary>
    /// Same layout as the values, in value units per second. Stays empty unless the interpolation
    /// is Smooth, so only that branch may read it.
    /// </summary>
    private float[] _tangents = Array.Empty<float>();

    public CurveTarget Target { get; private init; }
    public string Path { get; private init; } = "";
    public string Where { get; private init; } = "";
    public MemberAccess? Member { get; private init; }
    public int Width { get; private init; }
    public Interpolation Interpolation { get; private init; }
    /// <summary>
    /// Only carried along: Sample returns the key values as authored whether or not this is set.
    /// </summary>
    public bool Relative { get; private init; }
    public float LastTime => _times[^1];

    /// <summary>The key index holding <paramref name="time"/>: the last key at or before it (0 before the first).</summary>
    private int Find(float time)
    {
        int lo = 0, hi = _times.Length - 1;
        if (time <= _times[0])
            return 0;
        // From the last key on, the last index itself is returned, which Sample uses to avoid
        // reading a key beyond the end.
        if (time >= _times[hi])
            return hi;
        // Holds _times[lo] <= time < _times[hi] throughout. With times 0, 1, 2, 4 and time 1.5,
        // mid 1 raises lo to 1, mid 2 lowers hi to 2, and 1 is returned.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds; rotations come back as a quaternion in (x, y, z, w).</summary>
    public Vector4 Sample(float time)
    {
        int i = Find(time);
        Vector4 value;
        // These cases hold a key's value unblended. Before the first key the fraction would be
        // negative and extrapolate backwards; at the last key there is no next one to blend with.
        if (i == _times.Length - 1 || Interpolation == Interpolation.Step || time <= _times[0])
        {
            value = Read(_values, i);
        }
        else
        {
            // The span is above zero because From rejects equal or falling times.
            float t0 = _times[i], span = _times[i + 1] - t0;
            float u = (time - t0) / span;
            var a = Read(_values, i);
            var b = Read(_values, i + 1);
            if (Interpolation == Interpolation.Linear)
            {
                value = a + (b - a) * u;
            }
            else
            {
                float u2 = u * u, u3 = u2 * u;
                // Cubic Hermite weights: at u = 0 only h00 is 1 and at u = 1 only h01 is, so the
                // curve meets both keys exactly.
                float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
                // Tangents are per second while u runs from 0 to 1, so each is multiplied by the
                // span in seconds.
                value = a * h00 + Read(_tangents, i) * (h10 * span) + b * h01 + Read(_tangents, i + 1) * (h11 * span);
            }
        }
        if (Target == CurveTarget.Rotation)
            return EulerToQuaternion(value);
        return value;
    }

    /// <summary>
    /// Components past Width come back as 0, so every target shares one Vector4 blend.
    /// </summary>
    private Vector4 Read(float[] source, int key)
    {
        int o = key * Width;
        return Width switch
        {
            1 => new Vector4(source[o], 0f, 0f, 0f),
            2 => new Vector4(source[o], source[o + 1], 0f, 0f),
            3 => new Vector4(source[o], source[o + 1], source[o + 2], 0f),
            _ => new Vector4(source[o], source[o + 1], source[o + 2], source[o + 3]),
        };
    }

    /// <summary>The world's Euler convention (z, then x, then y) without building three quaternions.</summary>
    internal static Vector4 EulerToQuaternion(Vector4 degrees)
    {
        // Degrees to radians and halved in one factor, since quaternions use half angles: 180
        // degrees becomes π/2.
        const float halfRad = MathF.PI / 360f;
        var (sx, cx) = MathF.SinCos(degrees.X * halfRad);
        var (sy, cy) = MathF.SinCos(degrees.Y * halfRad);
        var (sz, cz) = MathF.SinCos(degrees.Z * halfRad);
        // qy * qx * qz, multiplied out.
        float x = cy * sx * cz + sy * cx * sz;
        float y = sy * cx * cz - cy * sx * sz;
        float z = cy * cx * sz - sy * sx * cz;
        float w = cy * cx * cz + sy * sx * sz;
        return new Vector4(x, y, z, w);
    }

    public static PreparedCurve From(CurveAsset curve, string file, string where)
    {
        var path = curve.Path ?? "";
        CurveTarget target;
        MemberAccess? member = null;
        int width;
        bool discrete = false;
        if (string.IsNullOrEmpty(curve.Component))
        {
            (target, width) = curve.Property switch
            {
                "position" => (CurveTarget.Position, 3),
                "rotation" => (CurveTarget.Rotation, 3),
                "scale" => (CurveTarget.Scale, 3),
                "active" => (CurveTarget.Active, 1),
                _ => throw ContentException.At(file, where, "property",
                    $"'{curve.Property}' is not one of position, rotation, scale or active (name a component to animate its members)"),
            };
            // An on/off flag has no values in between, so it must not be blended.
            discrete = target == CurveTarget.Active;
        }
        else
        {
            var type = AnimationTypes.Find(curve.Component, typeof(Component))
                ?? throw ContentException.At(file, where, "component", $"no component type named '{curve.Component}'");
            member = MemberAccess.For(type, curve.Property)
                ?? throw ContentException.At(file, where, "property",
                    $"{type.Name} has no public field or settable property '{curve.Property}' of an animatable type (float, int, bool, Vector2, Vector3, Vector4, Color)");
            target = CurveTarget.Member;
            width = member.Width;
            discrete = member.IsDiscrete;
        }

        var interpolation = curve.Interpolation switch
        {
            "" or "linear" => Interpolation.Linear,
            "smooth" => Interpolation.Smooth,
            "step" => Interpolation.Step,
            _ => throw ContentException.At(file, where, "interpolation", $"'{curve.Interpolation}' is not linear, smooth or step"),
        };
        // Overrides the authored mode only after its name was checked, so a misspelt mode still
        // fails on a discrete curve.
        if (discrete)
            interpolation = Interpolation.Step;
        if (curve.Relative && target == CurveTarget.Active)
            throw ContentException.At(file, where, "relative", "an active flag cannot be relative");

        var keys = curve.Keys;
        if (keys == null || keys.Count == 0)
            throw ContentException.At(file, where, "keys", "a curve needs at least one key");
        var times = new float[keys.Count];
        var values = new float[keys.Count * width];
        for (int k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            string keyWhere = $"{where}.keys[{k}]";
            if (!float.IsFinite(key.Time) || key.Time < 0f)
                throw ContentException.At(file, keyWhere, "time", "must be a finite number of seconds at or above 0");
            // Equal times are refused too, as they would give a zero span to divide by in Sample
            // and SmoothTangents.
            if (k > 0 && key.Time <= times[k - 1])
                throw ContentException.At(file, keyWhere, "time", "keys must come in increasing time");
            // A missing value array is reported as 0 numbers found.
            if (key.Value == null || key.Value.Length != width)
                throw ContentException.At(file, keyWhere, "value", $"needs {width} number(s) for '{curve.Property}', found {key.Value?.Length ?? 0}");
            for (int c = 0; c < width; c++)
            {
                if (!float.IsFinite(key.Value[c]))
                    throw ContentException.At(file, keyWhere, "value", "numbers must be finite");
                values[k * width + c] = key.Value[c];
            }
            times[k] = key.Time;
        }

        var prepared = new PreparedCurve
        {
            Target = target,
            Path = path,
            Where = where,
            Member = member,
            Width = width,
            Interpolation = interpolation,
            Relative = curve.Relative,
            _times = times,
            _values = values,
        };
        if (interpolation == Interpolation.Smooth)
            prepared._tangents = SmoothTangents(times, values, width);
        return prepared;
    }

    /// <summary>
    /// Tangents that ease in and out of the end keys and pass through inner keys with the harmonic mean of the
    /// neighbouring slopes (zero where the curve turns), so a smooth curve never overshoots its keys.
    /// </summary>
    private static float[] SmoothTangents(float[] times, float[] values, int width)
    {
        int n = times.Length;
        var tangents = new float[values.Length];
        // The end keys keep tangent 0. With just two keys the loop never runs and the curve is a
        // plain ease: from 0 to 10, a quarter of the way gives 1.5625 and halfway gives 5.
        for (int k = 1; k < n - 1; k++)
        {
            for (int c = 0; c < width; c++)
            {
                float s0 = (values[k * width + c] - values[(k - 1) * width + c]) / (times[k] - times[k - 1]);
                float s1 = (values[(k + 1) * width + c] - values[k * width + c]) / (times[k + 1] - times[k]);
                // Slopes 1 and 3 give 2·3/4 = 1.5, nearer the gentler one; slopes 2 and -1 give 0,
                // which flattens the peak at the key. The positive product also rules out a zero
                // sum in the division.
                tangents[k * width + c] = s0 * s1 > 0f ? 2f * s0 * s1 / (s0 + s1) : 0f;
            }
        }
        return tangents;
    }
}

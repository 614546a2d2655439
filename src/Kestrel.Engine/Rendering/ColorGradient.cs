using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Rendering;

/// <summary>A colour key of a gradient: the colour at a time in [0, 1].</summary>
public readonly record struct ColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: the opacity at a time in [0, 1].</summary>
public readonly record struct AlphaKey(float Alpha, float Time);

/// <summary>
/// A colour that changes along [0, 1]: colour and alpha are keyed separately and blended linearly between
/// keys; before the first key and after the last the end keys hold.
/// </summary>
public sealed class ColorGradient
{
    private ColorKey[] _colorKeys;
    private AlphaKey[] _alphaKeys;

    /// <summary>Opaque white all along.</summary>
    public ColorGradient() : this(Color.White, Color.White) { }

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public ColorGradient(Color start, Color end)
    {
        _colorKeys = new[] { new ColorKey(start.WithAlpha(1f), 0f), new ColorKey(end.WithAlpha(1f), 1f) };
        _alphaKeys = new[] { new AlphaKey(start.A, 0f), new AlphaKey(end.A, 1f) };
    }

    /// <summary>The colour keys in time order (their alpha is ignored).</summary>
    public ColorKey[] ColorKeys => _colorKeys;

    /// <summary>The alpha keys in time order.</summary>
    public AlphaKey[] AlphaKeys => _alphaKeys;

    /// <summary>
    /// Replaces every key; each list is sorted by time. An empty list means white, or opaque. Keys as many as
    /// before are copied into the gradient's own arrays, so a gradient refilled every frame makes no garbage.
    /// </summary>
    public void SetKeys(ColorKey[] colorKeys, AlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        _colorKeys = colorKeys.Length == 0 ? new[] { new ColorKey(Color.White, 0f) } : Reuse(_colorKeys, colorKeys);
        _alphaKeys = alphaKeys.Length == 0 ? new[] { new AlphaKey(1f, 0f) } : Reuse(_alphaKeys, alphaKeys);
        Array.Sort(_colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(_alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    private static T[] Reuse<T>(T[] own, T[] given)
    {
        if (own.Length != given.Length)
            return (T[])given.Clone();
        Array.Copy(given, own, given.Length);
        return own;
    }

    /// <summary>The colour at <paramref name="t"/>, clamped to [0, 1].</summary>
    public Color Evaluate(float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
        var keys = _colorKeys;
        Color rgb = keys[^1].Color;
        if (t <= keys[0].Time)
            rgb = keys[0].Color;
        else
        {
            for (int i = 1; i < keys.Length; i++)
            {
                if (t <= keys[i].Time)
                {
                    float span = keys[i].Time - keys[i - 1].Time;
                    rgb = Color.Lerp(keys[i - 1].Color, keys[i].Color, span <= 0f ? 1f : (t - keys[i - 1].Time) / span);
                    break;
                }
            }
        }
        return rgb.WithAlpha(EvaluateAlpha(t));
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (t <= keys[0].Time)
            return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * f;
            }
        }
        return keys[^1].Alpha;
    }
}

/// <summary>A key of a <see cref="Curve"/>: the value at a time.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>A number that changes along time, blended linearly between keys; the end keys hold outside them.</summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    /// <summary>A curve through the given keys (sorted by time); no key means the constant 1.</summary>
    public Curve(params CurveKey[] keys)
    {
        _keys = keys.Length == 0 ? new[] { new CurveKey(0f, 1f) } : (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Curve Linear(float start, float end) => new(new CurveKey(0f, start), new CurveKey(1f, end));

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The value at <paramref name="t"/>.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        if (!float.IsFinite(t) || t <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                float span = keys[i].Time - keys[i - 1].Time;
                float f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * f;
            }
        }
        return keys[^1].Value;
    }
}

using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>
/// A keyframed clip: curves over time for the local position, rotation and scale of named child transforms,
/// their active flags, and members of their components. Filled from a content file by field name, then
/// <see cref="Prepare"/> checks it and builds what sampling needs.
/// </summary>
public sealed class ClipAsset
{
    /// <summary>The name states use to refer to the clip.</summary>
    public string Name = "";

    /// <summary>Length in seconds; 0 takes the time of the last key.</summary>
    public float Length;

    /// <summary>True: the clip wraps around at its end; false: it holds its last pose.</summary>
    public bool Loop;

    /// <summary>The curves, each on one target.</summary>
    public List<CurveAsset> Curves = new();

    internal PreparedCurve[] Prepared = Array.Empty<PreparedCurve>();

    /// <summary>The content file the clip came from, for messages.</summary>
    public string File { get; private set; } = "";

    /// <summary>True once <see cref="Prepare"/> has succeeded.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>
    /// Checks the clip and builds its sampling tables. Throws a <see cref="ContentException"/> naming
    /// <paramref name="file"/> and the curve or key at fault.
    /// </summary>
    public void Prepare(string file)
    {
        File = file;
        if (string.IsNullOrEmpty(Name))
            Name = System.IO.Path.GetFileNameWithoutExtension(file);
        if (!(Length >= 0f) || float.IsInfinity(Length))
            throw ContentException.At(file, null, "length", "must be a finite number of seconds at or above 0");
        var prepared = new PreparedCurve[Curves.Count];
        float lastKey = 0f;
        for (int i = 0; i < Curves.Count; i++)
        {
            prepared[i] = PreparedCurve.From(Curves[i], file, $"curves[{i}]");
            lastKey = MathF.Max(lastKey, prepared[i].LastTime);
        }
        if (Length == 0f)
            Length = lastKey;
        if (Length <= 0f)
            throw ContentException.At(file, null, "length", "a clip needs a length above 0 (set it or give a key after time 0)");
        Prepared = prepared;
        IsPrepared = true;
    }
}

/// <summary>One animated value of a clip: where it lives, how it is interpolated, and its keys.</summary>
public sealed class CurveAsset
{
    /// <summary>Path of the child transform from the animated object, names separated by '/'; empty for the object itself.</summary>
    public string Path = "";

    /// <summary>Type name of the component whose member is animated; empty for the transform or the active flag.</summary>
    public string Component = "";

    /// <summary>
    /// Without a component: "position", "rotation" (Euler degrees) or "scale" (local), or "active".
    /// With one: a public field or settable property of type float, int, bool, Vector2, Vector3, Vector4 or Color.
    /// </summary>
    public string Property = "";

    /// <summary>"linear", "smooth" (eases through every key without overshooting) or "step".</summary>
    public string Interpolation = "linear";

    /// <summary>
    /// True: the keys are relative to the value the target had when the machine took its asset (added to a
    /// position or member, multiplying a scale, turning on top of a rotation), so one clip serves targets placed
    /// anywhere. Not for active flags.
    /// </summary>
    public bool Relative;

    /// <summary>The keys, in increasing time.</summary>
    public List<KeyAsset> Keys = new();
}

/// <summary>A value at a time. The value has as many numbers as the target has components.</summary>
public sealed class KeyAsset
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;

    /// <summary>The value: 1 number for a float, int, bool or active flag, 2 for a Vector2, 3 for a vector or rotation, 4 for a colour.</summary>
    public float[] Value = Array.Empty<float>();
}

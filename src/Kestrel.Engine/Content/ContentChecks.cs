using System.Globalization;
using System.Numerics;

namespace Kestrel.Engine.Content;

/// <summary>
/// A component or settings asset whose bound fields must hold usable values (masses, sizes, steps). Fields
/// are bound straight into their storage, past the setters' checks, so the loader asks the object itself.
/// </summary>
public interface IContentChecked
{
    /// <summary>
    /// Runs once the loader has bound every field of the file the object is written in (overrides included),
    /// before any of it is live and before any hook. Returns null when the values can be used; otherwise the
    /// field at fault and the problem, and the load fails naming the file, the object and that field.
    /// </summary>
    ContentFault? CheckContent();
}

/// <summary>A field of loaded content holding a value it must not: the field's name as written in files, and the problem.</summary>
public readonly record struct ContentFault(string Field, string Problem);

/// <summary>
/// The ranges physical values of content must lie in, and the checks <see cref="IContentChecked"/> objects
/// make with them. Past these bounds the physics library's sums overflow or its solver cannot converge, so a
/// value outside them is a mistake in the file, not a design (FORMAT.md lists the ranges).
/// </summary>
public static class ContentRanges
{
    /// <summary>Largest mass of a body, in kilograms.</summary>
    public const float MaxMass = 1e6f;

    /// <summary>
    /// Smallest mass of a body, in kilograms: a push divides by the mass, and a mass near zero (1e-40 passes
    /// "above 0") turns the first push into infinite speeds and then NaN everywhere.
    /// </summary>
    public const float MinMass = 1e-3f;

    /// <summary>Smallest size, radius or height of a collider along one axis, in units; the inertia of a thinner shape underflows.</summary>
    public const float MinExtent = 1e-3f;

    /// <summary>Largest size, radius, height or scale factor along one axis, in units.</summary>
    public const float MaxExtent = 1e4f;

    /// <summary>Largest distance of a position or offset from its parent's origin, along one axis, in units.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Largest physics step, in seconds.</summary>
    public const float MaxFixedStep = 1f;

    /// <summary>Largest drag, spring or damper coefficient.</summary>
    public const float MaxCoefficient = 1e6f;

    /// <summary>A value in (0, <paramref name="max"/>].</summary>
    public static ContentFault? Positive(string field, float value, float max) =>
        value > 0f && value <= max ? null : new ContentFault(field, Invariant($"must be above 0 and at most {max:G}, got {value:G}"));

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static ContentFault? From(string field, float value, float min, float max) =>
        value >= min && value <= max ? null : new ContentFault(field, Invariant($"must be from {min:G} to {max:G}, got {value:G}"));

    /// <summary>Every axis in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static ContentFault? SizeFrom(string field, Vector3 value, float min, float max) =>
        value.X >= min && value.Y >= min && value.Z >= min && value.X <= max && value.Y <= max && value.Z <= max
            ? null
            : new ContentFault(field, Invariant($"must be from {min:G} to {max:G} on every axis, got {Format(value)}"));

    /// <summary>A value in [0, <paramref name="max"/>].</summary>
    public static ContentFault? NotNegative(string field, float value, float max) =>
        value >= 0f && value <= max ? null : new ContentFault(field, Invariant($"must be from 0 to {max:G}, got {value:G}"));

    /// <summary>A value strictly between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static ContentFault? Between(string field, float value, float min, float max) =>
        value > min && value < max ? null : new ContentFault(field, Invariant($"must be above {min:G} and below {max:G}, got {value:G}"));

    /// <summary>Every axis in (0, <paramref name="max"/>].</summary>
    public static ContentFault? PositiveSize(string field, Vector3 value, float max) =>
        value.X > 0f && value.Y > 0f && value.Z > 0f && value.X <= max && value.Y <= max && value.Z <= max
            ? null
            : new ContentFault(field, Invariant($"must be above 0 and at most {max:G} on every axis, got {Format(value)}"));

    /// <summary>Every axis within ±<paramref name="max"/>.</summary>
    public static ContentFault? Within(string field, Vector3 value, float max) =>
        MathF.Abs(value.X) <= max && MathF.Abs(value.Y) <= max && MathF.Abs(value.Z) <= max
            ? null
            : new ContentFault(field, Invariant($"must be within ±{max:G} on every axis, got {Format(value)}"));

    /// <summary>The first fault of several checks, or null when all pass.</summary>
    public static ContentFault? First(ContentFault? a, ContentFault? b = null, ContentFault? c = null, ContentFault? d = null) => a ?? b ?? c ?? d;

    private static string Format(Vector3 v) => Invariant($"[{v.X:G}, {v.Y:G}, {v.Z:G}]");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

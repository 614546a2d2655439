/*
 * Rejects bad numbers by throwing, with a message that names the component type and its object.
 * Non-finite input to the plain finiteness checks raises ArgumentException, while the checks with
 * a lower bound raise ArgumentOutOfRangeException for it as well as for values below the bound. A
 * component without an owner still gets a message, with an empty name.
 */
using System.Numerics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>Argument checks that keep bad numbers out of the simulation; messages name the object.</summary>
internal static class PhysicsGuard
{
    public static void Finite(Vector3 value, Component component, string what)
    {
        if (!JitterMath.IsFinite(value))
            throw new ArgumentException($"{component.GetType().Name} on '{component.OwnerOrNull?.Name}': {what} must be finite, got {Format(value)}", what);
    }

    public static void Finite(float value, Component component, string what)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"{component.GetType().Name} on '{component.OwnerOrNull?.Name}': {what} must be finite, got {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}", what);
    }

    public static void Positive(float value, Component component, string what)
    {
        // The negated comparison also catches NaN, since comparing with NaN is false; the second
        // test is what stops positive infinity.
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"{component.GetType().Name} on '{component.OwnerOrNull?.Name}': {what} must be a finite number above 0");
    }

    public static void NotNegative(float value, Component component, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"{component.GetType().Name} on '{component.OwnerOrNull?.Name}': {what} must be a finite number at or above 0");
    }

    public static void PositiveSize(Vector3 value, Component component, string what)
    {
        // One bad axis is enough: (1, 0, 2) is refused because of its Y.
        if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !JitterMath.IsFinite(value))
            throw new ArgumentOutOfRangeException(what, value, $"{component.GetType().Name} on '{component.OwnerOrNull?.Name}': {what} must be finite and above 0 on every axis, got {Format(value)}");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so it can't be confused with the commas
    /// between axes.
    /// </summary>
    private static string Format(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}

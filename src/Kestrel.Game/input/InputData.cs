using System.Numerics;
using Kestrel.Engine.Physics;

namespace Kestrel.Inputs;

/// <summary>The world point a touch designates and the collider under it (none for a free point). Passed by value.</summary>
public readonly struct InputData
{
    public readonly Vector3 Point;
    public readonly ShapeCollider? Collider;

    public InputData(Vector3 point, ShapeCollider? collider)
    {
        Point = point;
        Collider = collider;
    }

    public override string ToString() => Collider == null
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Point.X:0.##}, {Point.Y:0.##}, {Point.Z:0.##})")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Point.X:0.##}, {Point.Y:0.##}, {Point.Z:0.##}) on '{Collider.Owner.Name}'");
}

public delegate void InputHandler(InputData inputData);

/// <summary>
/// Something over the game that takes the pointer for itself while it shows (a full-screen overlay); the
/// input panel ignores touches that begin while one of these blocks.
/// </summary>
public interface IInputBlocker
{
    bool BlocksGameInput { get; }
}

using System.Numerics;

namespace Kestrel.Traps;

/// <summary>
/// One aim of a fire gun: the Euler angles, in degrees, of the leg's local rotation and of the gun's, written
/// as the engine reports them (each in [0, 360)).
/// </summary>
public struct RotateState
{
    public Vector3 Vector_1;
    public Vector3 Vector_2;

    public RotateState(Vector3 vector1, Vector3 vector2)
    {
        Vector_1 = vector1;
        Vector_2 = vector2;
    }
}

/*
 * Pins down the conventions of the rotation and vector helpers: angles in degrees, Euler angles
 * reported from 0 up to 360, forward along +Z. The tests turn known unit vectors or convert back
 * and forth, then compare the result with values worked out by hand. They also cover the
 * degenerate inputs, such as a zero direction or a target already reached.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Tests.Mathematics;

public class RotationTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-90, 0, 0)]
    [InlineData(0, -90, 90)]
    [InlineData(0, 90, -90)]
    [InlineData(30, 45, 60)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(0, 270, 0)]
    public void Euler_round_trips_and_is_reported_in_zero_to_360(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var reported = Rotations.ToEuler(q);
        // The upper bound lies just under 360, so a full turn has to be reported as 0.
        foreach (var angle in new[] { reported.X, reported.Y, reported.Z })
            Assert.InRange(angle, 0f, 359.9999f);
        // Compares the rotations, not the three angles, because different Euler triples can
        // describe the same rotation, notably with x at 90 or -90.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(reported)) < 0.05f);
        // Yaw must come back as given apart from wrapping: -90 is reported as 270.
        Assert.Equal(Rotations.Wrap360(y), reported.Y, 2);
    }

    [Fact]
    public void Conventions_forward_is_plus_z_positive_z_turns_x_towards_y_yaw_turns_forward_towards_x()
    {
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromEuler(0, 0, 90)));
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0)));
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(90, 0, 0)));
        var look = Rotations.LookRotation(new Vector3(1, 0, 1));
        AssertClose(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        // The direction looked along is level, so up has to stay up: the rotation adds no roll.
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        // A zero vector has no direction, so no rotation is the agreed answer.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Rotate_towards_never_overshoots()
    {
        var from = Quaternion.Identity;
        var to = Rotations.FromEuler(0, 90, 0);
        // The two rotations are 90 degrees apart, so a limit of 30 stops a third of the way. The
        // limit of 500 below exceeds the whole distance and must land on the target.
        Assert.Equal(30f, Rotations.Angle(from, Rotations.RotateTowards(from, to, 30f)), 2);
        Assert.Equal(0f, Rotations.Angle(to, Rotations.RotateTowards(from, to, 500f)), 2);
    }

    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, 3, 3, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 3, 1, 0, 0)]
    [InlineData(2, 2, 2, 2, 2, 2, 1, 2, 2, 2)]
    public void Move_towards_arrives_exactly(float cx, float cy, float cz, float tx, float ty, float tz, float step, float ex, float ey, float ez)
    {
        // Compared without tolerance: a step of 3 towards a point 1 away must give the target
        // itself. With a distance of 0, dividing by it would give NaN.
        Assert.Equal(new Vector3(ex, ey, ez), Vectors.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), step));
    }

    [Fact]
    public void Normalising_zero_gives_zero()
    {
        // Vector3.Normalize would divide by a length of 0 here and return NaN.
        Assert.Equal(Vector3.Zero, Vectors.NormalizedOrZero(Vector3.Zero));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

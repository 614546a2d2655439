/*
 * Shoots small balls at the course's solid boxes and reports any box that a ball gets through. It
 * first collects the bounds of the fixed boxes, then launches balls along x and y from both sides,
 * runs the physics for a few frames and compares each ball with the middle of the box it was aimed
 * at. Get and Set let the same loop serve both axes.
 */
using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

public sealed class SwingCourseGeometryTests
{
    [Fact]
    public void No_solid_piece_of_the_course_can_be_crossed_by_a_hand_at_the_heros_speed_limit()
    {
        // A ball the size of a forearm flies at every face of every solid piece at the bones' speed limit, in
        // four lanes across the depth whose start distances cover a whole step of travel, so some lane
        // reaches the face in each phase of the physics step.
        const float Speed = 24f, Radius = 0.055f;
        var test = new GameTestHost();
        SwingCourse.Boot(test);
        test.Frame(1);
        var pieces = new List<(string Name, Vector3 Min, Vector3 Max)>();
        foreach (var box in test.Host.FindAll<BoxVolume>())
        {
            // Boxes that belong to a moving body and triggers do not count as fixed, solid level
            // pieces.
            if (box.Body != null || box.IsTrigger || (box.Owner.Layer != 8 && box.Owner.Layer != 26))
                continue;
            var centre = box.Transform.Position;
            // Size is used without scale or rotation, so the bounds hold for upright boxes at unit
            // scale.
            pieces.Add((box.Owner.Name, centre - box.Size / 2f, centre + box.Size / 2f));
        }
        // Without pieces there would be no balls, and the final check would pass having tested
        // nothing.
        Assert.NotEmpty(pieces);

        var balls = new List<(string Piece, PhysicsBody Ball, int Axis, float Sign, float Middle)>();
        float step = Speed * test.Host.Clock.FixedStep;
        foreach (var (name, min, max) in pieces)
        {
            var centre = (min + max) / 2f;
            for (int axis = 0; axis < 2; axis++)
            {
                foreach (float sign in new[] { 1f, -1f })
                {
                    for (int lane = 0; lane < 4; lane++)
                    {
                        float face = sign > 0 ? Get(min, axis) : Get(max, axis);
                        var start = centre with { Z = -2f + lane };
                        // The start lies on the side the ball comes from. With a fixed step of
                        // 0.02 s, a step of travel is 0.48 units and the lanes start 1, 1.12, 1.24
                        // and 1.36 units from the face.
                        start = Set(start, axis, face - sign * (1f + lane * step / 4f));
                        // A ball that began inside a neighbouring piece would say nothing about
                        // this face, so that lane is left out.
                        if (pieces.Exists(p => Inside(start, p.Min, p.Max, Radius)))
                            continue;
                        var obj = test.Host.CreateObject($"Ball {name} {axis} {sign} {lane}");
                        obj.Layer = 28;
                        obj.Transform.Position = start;
                        obj.AddComponent<SphereVolume>().Radius = Radius;
                        var ball = obj.AddComponent<PhysicsBody>();
                        ball.Mass = 1f;
                        ball.UseGravity = false;
                        ball.Velocity = Set(Vector3.Zero, axis, sign * Speed);
                        balls.Add((name, ball, axis, sign, Get(centre, axis)));
                    }
                }
            }
        }
        test.Frame(12);
        // Multiplying by the sign makes "past the middle" positive in both directions: flying
        // towards minus with the middle at 10, a ball at 9 gives 1 and has crossed. A ball pressed
        // slightly into the near face does not count.
        var crossed = balls.FindAll(b => b.Sign * (Get(b.Ball.Transform.Position, b.Axis) - b.Middle) > 0f)
            .ConvertAll(b => $"{b.Piece} along {(b.Axis == 0 ? "x" : "y")}{(b.Sign > 0 ? "+" : "-")}");
        Assert.True(crossed.Count == 0, string.Join(", ", crossed));
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector3 Set(Vector3 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>
    /// Widens the box by the margin on every side; a point exactly on the widened edge counts as
    /// outside.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 min, Vector3 max, float margin) =>
        p.X > min.X - margin && p.X < max.X + margin && p.Y > min.Y - margin && p.Y < max.Y + margin && p.Z > min.Z - margin && p.Z < max.Z + margin;
}

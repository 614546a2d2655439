using System.Numerics;
using Kestrel.CameraControll;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.Looks;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Game;

/// <summary>
/// What the camera can see of the swing course: the rig follows the main hero's hips, which stay inside the
/// level's solid pieces, so every camera position is one of those hip positions plus the camera's offset on
/// the rig. The looks are tested as boxes, by the rays the camera would draw them with.
/// </summary>
public sealed class SwingCourseViewTests
{
    // The front of a hero's body in front of its plane (head and chest), and how near a piece a point of it
    // may be before its contact with that piece may hide it.
    private const float HeroFront = -0.15f, Contact = 0.05f, HipsRadius = 0.15f;

    [Fact]
    public void No_look_of_the_level_stands_between_the_camera_and_the_front_of_a_hero()
    {
        var course = View.Boot();
        var hidden = new List<string>();
        var rigs = course.Interior(1f, HipsRadius);
        foreach (var point in course.Interior(0.5f, Contact))
        {
            var front = point with { Z = HeroFront };
            // The rig trails the hips by a few units at most.
            foreach (var rig in rigs)
            {
                if (MathF.Abs(rig.X - point.X) > 3f || MathF.Abs(rig.Y - point.Y) > 3f)
                    continue;
                var eye = rig + course.CameraOffset;
                if (hidden.Count < 10 && course.FirstLookOn(eye, front - eye, 1f) is { } look)
                    hidden.Add($"{look} hides ({front.X}, {front.Y}) from ({eye.X}, {eye.Y})");
            }
        }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(16, 9)]
    [InlineData(21, 9)]
    [InlineData(32, 9)]
    public void Wherever_the_camera_goes_the_view_is_filled_by_the_level_or_its_backdrop(int width, int height)
    {
        var course = View.Boot();
        float tanHalf = MathF.Tan(course.Camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = width / (float)height;
        var empty = new List<string>();
        foreach (var rig in course.Interior(1f, HipsRadius))
        {
            var eye = rig + course.CameraOffset;
            for (int i = 0; i <= 8; i++)
            {
                for (int j = 0; j <= 4; j++)
                {
                    var local = new Vector3((i / 4f - 1f) * tanHalf * aspect, (j / 2f - 1f) * tanHalf, 1f);
                    var direction = Vector3.Transform(local, course.Camera.Transform.Rotation) * course.Camera.EffectiveFar;
                    if (empty.Count < 10 && course.FirstLookOn(eye, direction, 1f) == null)
                        empty.Add($"nothing at screen ({i / 8f}, {j / 4f}) from ({eye.X}, {eye.Y})");
                }
            }
        }
        Assert.True(empty.Count == 0, string.Join("\n", empty));
    }

    private sealed class View
    {
        private readonly List<(Vector3 Min, Vector3 Max)> _solids = new();
        private readonly List<(string Name, Matrix4x4 ToBox)> _looks = new();

        public CameraView Camera { get; private set; } = null!;

        public Vector3 CameraOffset { get; private set; }

        public Vector3 Spawn { get; private set; }

        public static View Boot()
        {
            var test = new GameTestHost();
            SwingCourse.Boot(test);
            test.Frame(1);
            var view = new View();
            foreach (var box in test.Host.FindAll<BoxVolume>())
            {
                if (box.Body != null || box.IsTrigger || (box.Owner.Layer != 8 && box.Owner.Layer != 26))
                    continue;
                var centre = box.Transform.Position;
                view._solids.Add((centre - box.Size / 2f, centre + box.Size / 2f));
            }
            foreach (var look in test.Host.FindAll<ShapeLook>())
            {
                if (look.View is not { IsVisible: true, Mesh: { } mesh } || look.Owner.GetComponentInParent<PlayerController>() != null)
                    continue;
                foreach (var part in mesh.Parts)
                {
                    if (part.Shape == MeshShape.Box && Matrix4x4.Invert(part.LocalMatrix * look.Transform.LocalToWorld, out var toBox))
                        view._looks.Add((look.Owner.Name, toBox));
                }
            }
            view.Spawn = SwingCourse.MainHero.Position;
            var rig = test.Host.FindAll<CameraController>().Single();
            view.Camera = RenderWorld.Of(test.Host).MainCamera!;
            // The rig follows the depth 0 and the target's x and y.
            view.CameraOffset = view.Camera.Transform.Position - (rig.Transform.Position with { Z = 0f });
            Assert.NotEmpty(view._solids);
            Assert.NotEmpty(view._looks);
            return view;
        }

        /// <summary>
        /// The points of a grid on the plane z = 0 that can be reached from the hero's spawn point without coming
        /// nearer than <paramref name="clearance"/> to a solid piece (inside the pieces' bounds).
        /// </summary>
        public List<Vector3> Interior(float spacing, float clearance)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var (low, high) in _solids)
            {
                min = Vector3.Min(min, low);
                max = Vector3.Max(max, high);
            }
            int columns = (int)((max.X - min.X) / spacing) + 1, rows = (int)((max.Y - min.Y) / spacing) + 1;
            Vector3 At(int c, int r) => new(min.X + c * spacing, min.Y + r * spacing, 0f);
            bool Free(Vector3 p) => !_solids.Exists(s => p.X > s.Min.X - clearance && p.X < s.Max.X + clearance
                && p.Y > s.Min.Y - clearance && p.Y < s.Max.Y + clearance && p.Z > s.Min.Z && p.Z < s.Max.Z);
            var seen = new bool[columns, rows];
            var open = new Queue<(int C, int R)>();
            var first = (C: (int)MathF.Round((Spawn.X - min.X) / spacing), R: (int)MathF.Round((Spawn.Y - min.Y) / spacing));
            Assert.True(Free(At(first.C, first.R)), "the spawn point is inside a solid piece");
            seen[first.C, first.R] = true;
            open.Enqueue(first);
            var points = new List<Vector3>();
            while (open.Count > 0)
            {
                var (c, r) = open.Dequeue();
                points.Add(At(c, r));
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int nc = c + dc, nr = r + dr;
                    if (nc < 0 || nr < 0 || nc >= columns || nr >= rows || seen[nc, nr])
                        continue;
                    seen[nc, nr] = true;
                    if (Free(At(nc, nr)))
                        open.Enqueue((nc, nr));
                }
            }
            return points;
        }

        /// <summary>The name of a look the segment from <paramref name="from"/> along <paramref name="along"/> × [0, <paramref name="length"/>] enters, or null.</summary>
        public string? FirstLookOn(Vector3 from, Vector3 along, float length)
        {
            foreach (var (name, toBox) in _looks)
            {
                var origin = Vector3.Transform(from, toBox);
                var direction = Vector3.TransformNormal(along, toBox);
                float enter = 0f, leave = length;
                for (int axis = 0; axis < 3 && enter <= leave; axis++)
                {
                    float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
                    float d = axis == 0 ? direction.X : axis == 1 ? direction.Y : direction.Z;
                    if (MathF.Abs(d) < 1e-9f)
                    {
                        if (o < -0.5f || o > 0.5f)
                            leave = -1f;
                        continue;
                    }
                    float a = (-0.5f - o) / d, b = (0.5f - o) / d;
                    enter = MathF.Max(enter, MathF.Min(a, b));
                    leave = MathF.Min(leave, MathF.Max(a, b));
                }
                if (enter <= leave)
                    return name;
            }
            return null;
        }
    }
}

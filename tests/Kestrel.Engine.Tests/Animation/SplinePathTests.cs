/*
 * Measures a SplinePath built from the corners of a square, closed or open, and checks that points
 * are found by arc length, not by curve parameter. The tests cover wrapping past either end,
 * scaling into world units and edits to the point list.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Animation;

public class SplinePathTests
{
    /// <summary>
    /// All points lie in the XZ plane with side 10, so the expected lengths are about 40 closed and
    /// 30 open.
    /// </summary>
    private static SplinePath Square(TestHost t, bool closed)
    {
        var path = t.Host.CreateObject("Path").AddComponent<SplinePath>();
        path.Points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f) });
        path.Closed = closed;
        return path;
    }

    [Fact]
    public void Point_at_distance_passes_through_the_points_and_wraps_at_the_end()
    {
        var t = new TestHost();
        var path = Square(t, closed: true);
        float length = path.Length;
        Assert.InRange(length, 40f, 45f); // a square of side 10 whose sides bow out between the corners
        Assert.Equal(Vector3.Zero, path.PointAtDistance(0f));
        // By symmetry the four sides are equally long, so a quarter of the length lands on the
        // second corner.
        Assert.True(Vector3.Distance(path.PointAtDistance(length * 0.25f), new Vector3(10f, 0f, 0f)) < 0.2f);
        Assert.True(Vector3.Distance(path.PointAtDistance(length + 1.5f), path.PointAtDistance(1.5f)) < 1e-4f);
        Assert.True(Vector3.Distance(path.PointAtDistance(-1.5f), path.PointAtDistance(length - 1.5f)) < 1e-4f);
        // Equal distances are equal arcs: consecutive points a small step apart are that far apart.
        for (float d = 0f; d < length; d += 0.5f)
            Assert.Equal(0.5f, Vector3.Distance(path.PointAtDistance(d), path.PointAtDistance(d + 0.5f)), 1);
    }

    [Fact]
    public void Open_path_runs_from_the_first_to_the_last_point_and_starts_over()
    {
        var t = new TestHost();
        var path = Square(t, closed: false);
        float length = path.Length;
        Assert.InRange(length, 29f, 31f);
        // Sampled just short of the full length, since distances past it start again at the first
        // point.
        Assert.True(Vector3.Distance(path.PointAtDistance(length - 1e-3f), new Vector3(0f, 0f, 10f)) < 0.01f);
        Assert.True(Vector3.Distance(path.PointAtDistance(length + 0.25f), path.PointAtDistance(0.25f)) < 1e-4f);
    }

    [Fact]
    public void Scaled_path_is_measured_in_world_units_and_follows_its_object()
    {
        var t = new TestHost();
        var path = Square(t, closed: true);
        float local = path.Length;
        path.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        path.Transform.Position = new Vector3(0f, 5f, 0f);
        // X and Z are scaled by 4 and the path is flat in Y, so its length grows by exactly that
        // factor.
        Assert.Equal(local * 4f, path.Length, 2);
        Assert.Equal(new Vector3(0f, 5f, 0f), path.PointAtDistance(0f));
        // The corner (10, 0, 0) becomes (40, 5, 0), and the 0.2 tolerance used for the unscaled
        // path grows to 0.8.
        Assert.True(Vector3.Distance(path.PointAtDistance(path.Length * 0.25f), new Vector3(40f, 5f, 0f)) < 0.8f);

        path.Points[1] = new Vector3(20f, 0f, 0f); // edited in place: the table notices
        Assert.True(path.Length > local * 4f + 10f);
    }
}

/*
 * Tests ray casts against a row of boxes on the x axis and against a falling ball. Row and Wall
 * build the boxes, and the table in Cases drives one test through reach, layer masks, triggers,
 * rays that start inside a box, and zero or non-finite input. Two further tests change the world
 * between casts, some of them without a step in between, to check that a ray meets the colliders
 * as they are now.
 */
using System.Numerics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class RayCastTests
{
    /// <summary>Unit boxes at x = 5 (layer 1), x = 10 (layer 2, a trigger) and x = 15 (layer 3), all on the x axis.</summary>
    private static PhysicsScene Row()
    {
        var scene = new PhysicsScene();
        Wall(scene, "near", 5f, 1);
        Wall(scene, "zone", 10f, 2).IsTrigger = true;
        Wall(scene, "far", 15f, 3);
        return scene;
    }

    /// <summary>
    /// Leaves Size at its default, which the expected distances take to be 1: a box at x = 5 has
    /// its near face at 4.5.
    /// </summary>
    private static BoxVolume Wall(PhysicsScene scene, string name, float x, int layer)
    {
        var obj = scene.Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        return obj.AddComponent<BoxVolume>();
    }

    /// <summary>
    /// A mask of -1 has all bits set, and ~(1 &lt;&lt; 1) clears the bit of layer 1. Distances run
    /// to the face the ray meets: from x = 5 to far's face at 14.5 is 9.5, and from x = 20 going
    /// back to its other face at 15.5 is 4.5.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string?, float> Cases => new()
    {
        // origin, direction, max distance, mask, expected object (null: none), expected distance
        { Vector3.Zero, Vector3.UnitX, 100f, -1, "near", 4.5f },
        { Vector3.Zero, new Vector3(7f, 0f, 0f), 100f, -1, "near", 4.5f },        // length of the direction does not matter
        { Vector3.Zero, Vector3.UnitX, 4f, -1, null, 0f },                          // out of reach
        { Vector3.Zero, Vector3.UnitX, 100f, ~(1 << 1), "far", 14.5f },             // near is masked out; the trigger never counts
        { Vector3.Zero, Vector3.UnitX, 100f, 1 << 2, null, 0f },                    // only the trigger's layer: nothing
        { new Vector3(5f, 0f, 0f), Vector3.UnitX, 100f, -1, "far", 9.5f },          // starting inside near passes through it
        { new Vector3(20f, 0f, 0f), -Vector3.UnitX, 100f, -1, "far", 4.5f },
        { Vector3.Zero, Vector3.UnitY, 100f, -1, null, 0f },
        { Vector3.Zero, Vector3.Zero, 100f, -1, null, 0f },                          // zero direction does nothing
        { Vector3.Zero, new Vector3(float.NaN, 0f, 0f), 100f, -1, null, 0f },
        { new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.UnitX, 100f, -1, null, 0f },
        { Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, -1, "near", 4.5f },
        { Vector3.Zero, Vector3.UnitX, 0f, -1, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_reports_the_nearest_solid_collider_in_its_mask(Vector3 origin, Vector3 direction, float maxDistance, int mask, string? expected, float distance)
    {
        // The cast comes straight after building, with no step run, so the world has to find
        // colliders that it has not yet stepped.
        var scene = Row();

        bool hit = scene.World.RayCast(origin, direction, maxDistance, new LayerMask(mask), out var result);

        Assert.Equal(expected != null, hit);
        if (expected == null)
            return;
        Assert.Equal(expected, result.Object.Name);
        Assert.Equal(distance, result.Distance, 3);
        // Distance is in world units, not in multiples of the direction, so a direction of (7, 0,
        // 0) must be normalized before the hit point is worked out.
        var unit = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + unit * distance, result.Point) < 1e-3f);
        // The dot product is -1 when the normal points straight back along the ray.
        Assert.True(Vector3.Dot(result.Normal, unit) < -0.99f, $"normal {result.Normal} should face the ray");
    }

    [Fact]
    public void A_ray_sees_colliders_added_moved_and_removed_since_the_last_step()
    {
        var scene = Row();
        var near = scene.Host.FindByName("near")!;
        Assert.True(scene.World.RayCast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out _));

        near.Transform.Position = new Vector3(2f, 0f, 0f);
        // After the step the box is centred at 2, so its near face lies at 1.5.
        scene.Steps(1);
        Assert.True(scene.World.RayCast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out var moved));
        Assert.Equal(1.5f, moved.Distance, 3);

        // No step follows this change or the new wall below: both must show in the very next cast.
        near.GetComponent<BoxVolume>()!.Enabled = false;
        Assert.True(scene.World.RayCast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out var past));
        Assert.Equal("far", past.Object.Name);

        Wall(scene, "new", 1f, 0);
        Assert.True(scene.World.RayCast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.All, out var added));
        Assert.Equal("new", added.Object.Name);
    }

    [Fact]
    public void A_ray_hits_a_moving_body_where_it_is_after_the_step()
    {
        var scene = new PhysicsScene();
        var ball = scene.Sphere(new Vector3(0f, 10f, 0f));
        scene.Seconds(1f);
        // Read after the last step; the ray comes from below and must meet the underside, one
        // radius of 0.5 under this height.
        float y = ball.Transform.Position.Y;

        Assert.True(scene.World.RayCast(new Vector3(0f, -100f, 0f), Vector3.UnitY, 1000f, LayerMask.All, out var hit));
        Assert.Same(ball.Owner, hit.Object);
        Assert.Equal(y - 0.5f, hit.Point.Y, 3);
    }
}

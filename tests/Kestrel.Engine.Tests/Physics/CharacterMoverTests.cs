/*
 * Checks how CharacterMover carries a capsule through a scene: landing, sliding, climbing, being
 * pushed out of walls, pushing crates and refusing bad input. Each test builds its own
 * PhysicsScene, so nothing is shared; Block adds boxes and Walker adds the mover. Tests that call
 * Move directly run one physics step first, then read the position and grounding straight after
 * the call, since Move updates both without a step. The crate test instead lets WalkEveryStep call
 * Move from inside the simulation.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// The gap the mover keeps from surfaces, so it enters the expected positions: feet rest at
    /// floor height plus Skin, and a wall face at x = 5 stops the centre at 5 - 0.4 - 0.02 = 4.58.
    /// </summary>
    private const float Skin = 0.02f;

    /// <summary>A 1.8 m capsule of radius 0.4 whose object stands at its feet.</summary>
    private static CharacterMover Walker(PhysicsScene scene, Vector3 feet, string name = "walker")
    {
        var obj = scene.Host.CreateObject(name);
        obj.Transform.Position = feet;
        var mover = obj.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        // Half of Height, which puts the capsule's bottom at the object's position; the tests can
        // therefore read Transform.Position.Y as the height of the feet.
        mover.Center = new Vector3(0f, 0.9f, 0f);
        mover.SkinWidth = Skin;
        return mover;
    }

    /// <summary>
    /// Takes the centre of the box, not its base: a wall centred at x = 5.5 and 1 wide has its near
    /// face at 5.0. The box is returned so that a test can make it a trigger or change its layer.
    /// </summary>
    private static BoxVolume Block(PhysicsScene scene, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var obj = scene.Host.CreateObject(name);
        obj.Transform.Position = centre;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = obj.AddComponent<BoxVolume>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void A_long_move_down_lands_it_on_the_ground_below_and_grounds_it()
    {
        var scene = new PhysicsScene();
        scene.Ground(top: 1f);
        var mover = Walker(scene, new Vector3(0f, 7f, 0f));
        scene.Steps(1);
        Assert.False(mover.IsGrounded);

        // The move is far longer than the 6 m drop, so it passes only if the ground stops it on
        // the way, not if just the end point is tested.
        mover.Move(new Vector3(0f, -100f, 0f));

        Assert.Equal(1f + Skin, mover.Transform.Position.Y, 2);
        Assert.True(mover.IsGrounded);
        Assert.True(mover.GroundNormal.Y > 0.99f);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_the_wall_and_a_slanting_walk_slides_along_it()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        Block(scene, "wall", new Vector3(5.5f, 1f, 0f), new Vector3(1f, 2f, 40f));
        var straight = Walker(scene, new Vector3(0f, Skin, 0f), "straight");
        var slanting = Walker(scene, new Vector3(0f, Skin, -10f), "slanting");
        scene.Steps(1);

        straight.Move(new Vector3(10f, 0f, 0f));
        // Only the x part is lost at the wall, so z still runs the full 10 from -10 to 0. Both
        // walkers end near x = 4.58, z = 0; no step runs between the two moves, so the first one's
        // collider has not followed it there yet.
        slanting.Move(new Vector3(10f, 0f, 10f));

        Assert.InRange(straight.Transform.Position.X, 5f - 0.4f - Skin - 0.01f, 5f - 0.4f - Skin + 0.01f);
        Assert.Equal(0f, straight.Transform.Position.Z, 3);
        Assert.True(straight.IsGrounded);
        Assert.InRange(slanting.Transform.Position.X, 5f - 0.4f - Skin - 0.01f, 5f - 0.4f - Skin + 0.01f);
        Assert.Equal(0f, slanting.Transform.Position.Z, 1);
        Assert.Equal(Skin, slanting.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_slope_within_the_limit_is_climbed_and_a_steeper_one_is_a_wall(float degrees, bool climbs)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        float radians = degrees * MathF.PI / 180f;
        // A long slab tilted up towards +x, its lower edge buried in the ground near x = 2.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
        // Places the slab so that its top face crosses y = 0 at x = 2 for either angle. The 5 m
        // terms go half the length up the slope, and 0.5 / cos is the half thickness measured
        // vertically, about 0.58 at 30 degrees.
        var centre = new Vector3(2f + 5f * MathF.Cos(radians), 5f * MathF.Sin(radians) - 0.5f / MathF.Cos(radians), 0f);
        Block(scene, "ramp", centre, new Vector3(10f, 1f, 4f), tilt);
        var mover = Walker(scene, new Vector3(0f, Skin, 0f));
        scene.Steps(1);

        // Asks for 6 m of walking in total, about 4 m of it beyond the foot of the ramp. At 30
        // degrees that could gain up to 4 * tan 30 = 2.3 m, so the 1.5 m threshold leaves room for
        // loss on the slope.
        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vector3(0.1f, 0f, 0f));
            mover.Move(new Vector3(0f, -0.2f, 0f)); // the game's own gravity
        }

        if (climbs)
        {
            Assert.True(mover.Transform.Position.Y > 1.5f, $"should have climbed, is at {mover.Transform.Position}");
            Assert.True(mover.IsGrounded);
            // The y part of a unit normal on a plane tilted by an angle is its cosine, about 0.866
            // at 30 degrees.
            Assert.InRange(mover.GroundNormal.Y, MathF.Cos(radians) - 0.02f, MathF.Cos(radians) + 0.02f);
        }
        else
        {
            Assert.True(mover.Transform.Position.Y < 0.1f, $"should not climb, is at {mover.Transform.Position}");
            Assert.True(mover.Transform.Position.X < 2.5f);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_leaves_it_ungrounded()
    {
        var scene = new PhysicsScene();
        Block(scene, "ledge", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var mover = Walker(scene, new Vector3(0f, Skin, 0f));
        scene.Steps(1);
        mover.Move(new Vector3(1f, 0f, 0f));
        Assert.True(mover.IsGrounded);

        // The ledge ends at x = 2 and the scene has no ground, so at x = 4 the capsule, reaching
        // back to 3.6, has nothing under it.
        mover.Move(new Vector3(3f, 0f, 0f));

        Assert.False(mover.IsGrounded);
        Assert.Equal(Vector3.Zero, mover.GroundNormal);
        Assert.Equal(4f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void A_mover_started_inside_a_wall_is_pushed_out()
    {
        var scene = new PhysicsScene();
        Block(scene, "wall", new Vector3(5.5f, 1f, 0f), new Vector3(1f, 2f, 40f));
        var mover = Walker(scene, new Vector3(4.8f, 0.5f, 0f)); // 0.2 m into the wall's face at 5.0
        scene.Steps(1);

        // The move has no x part, so any change in x comes from the push out of the wall, which
        // should leave the mover near 4.58.
        mover.Move(new Vector3(0f, 0f, 0.1f));

        Assert.InRange(mover.Transform.Position.X, 4.55f, 4.6f);
    }

    [Fact]
    public void A_mover_pushes_the_dynamic_bodies_it_walks_into()
    {
        var scene = new PhysicsScene(1f / 60f);
        scene.Ground();
        var mover = Walker(scene, new Vector3(0f, Skin, 0f));
        mover.Owner.AddComponent<WalkEveryStep>().Velocity = new Vector3(2f, 0f, 0f);
        var crate = scene.Box(new Vector3(1.5f, 0.5f, 0f), Vector3.One, mass: 10f, name: "crate");

        // 2 m/s for 2 s is 4 m, so the range allows the crate to cost the mover only about 0.2 m.
        scene.Seconds(2f);

        Assert.InRange(mover.Transform.Position.X, 3.8f, 4.1f);
        // Touching, the centres are 0.4 + 0.5 = 0.9 apart; 0.8 allows a little overlap but fails
        // if the mover walked through the crate.
        Assert.True(crate.Transform.Position.X > mover.Transform.Position.X + 0.8f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Disabled_it_is_no_collider_and_does_not_move_and_enabled_again_it_stands_where_it_was_put()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var mover = Walker(scene, new Vector3(0f, Skin, 0f));
        scene.Steps(1);
        Assert.True(scene.World.RayCast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f, LayerMask.All, out var seen));
        Assert.Same(mover, seen.Collider);

        mover.Enabled = false;
        // No step has run since the mover was disabled, so the collider has to leave ray casts at
        // once.
        Assert.False(scene.World.RayCast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f, LayerMask.All, out _));
        mover.Move(new Vector3(3f, 0f, 0f));
        Assert.Equal(0f, mover.Transform.Position.X);
        Assert.Contains(scene.Test.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Warning), w => w.Contains("'walker'"));

        mover.Transform.Position = new Vector3(8f, 4f, 0f);
        mover.Enabled = true;
        mover.Move(new Vector3(0f, -100f, 0f));
        Assert.True(Vector3.Distance(new Vector3(8f, Skin, 0f), mover.Transform.Position) < 1e-3f);
        scene.Steps(1); // as for any kinematic body, its collider follows at the next step
        Assert.True(scene.World.RayCast(new Vector3(8f, 1f, -5f), Vector3.UnitZ, 10f, LayerMask.All, out var again));
        Assert.Same(mover, again.Collider);
    }

    [Fact]
    public void A_position_written_while_enabled_places_the_mover_and_moves_start_from_there()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        Block(scene, "wall", new Vector3(25.5f, 1f, 0f), new Vector3(1f, 2f, 40f));
        var mover = Walker(scene, new Vector3(0f, Skin, 0f));
        scene.Steps(1);

        mover.Transform.Position = new Vector3(20f, Skin, 0f); // a teleport along a flying path
        // Starting from the old position, this move would end at x = 10 and never reach the wall,
        // whose face is at 25.
        mover.Move(new Vector3(10f, 0f, 0f));

        Assert.InRange(mover.Transform.Position.X, 25f - 0.4f - Skin - 0.01f, 25f - 0.4f - Skin + 0.01f);
        scene.Steps(1);
        Assert.True(scene.World.RayCast(new Vector3(24.6f, 1f, -5f), Vector3.UnitZ, 10f, LayerMask.All, out var hit));
        Assert.Same(mover, hit.Collider);
    }

    [Fact]
    public void A_zero_move_does_nothing_and_a_non_finite_one_is_refused()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var mover = Walker(scene, new Vector3(0f, 3f, 0f));
        scene.Steps(1);
        mover.Move(new Vector3(0f, -100f, 0f));
        var rested = mover.Transform.Position;

        mover.Move(Vector3.Zero);
        // A zero move has to keep the grounding found by the previous move, not clear it.
        Assert.True(mover.IsGrounded);
        Assert.Equal(rested, mover.Transform.Position);

        Assert.Contains("'walker'", Assert.ThrowsAny<ArgumentException>(() => mover.Move(new Vector3(float.NaN, 0f, 0f))).Message);
        Assert.Equal(rested, mover.Transform.Position);
    }

    [Fact]
    public void Triggers_and_other_layers_do_not_block_it()
    {
        var scene = new PhysicsScene();
        // Walker sets no layer, so this pair relies on new objects being on layer 0. It is set
        // before the step and the move, and both boxes lie across the path from x = 0 to 10.
        scene.World.Layers.SetLayersCollide(0, 12, false);
        Block(scene, "zone", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f)).IsTrigger = true;
        var ghostWall = Block(scene, "ghost", new Vector3(6f, 1f, 0f), new Vector3(1f, 2f, 4f));
        ghostWall.Owner.Layer = 12;
        var mover = Walker(scene, new Vector3(0f, 0f, 0f));
        scene.Steps(1);

        mover.Move(new Vector3(10f, 0f, 0f));

        Assert.Equal(10f, mover.Transform.Position.X, 3);
    }
}

/// <summary>Walks a mover by a fixed velocity every physics step, as an enemy's walk would.</summary>
internal sealed class WalkEveryStep : Component
{
    public Vector3 Velocity;

    /// <summary>
    /// Needs a CharacterMover on the same object, or the call throws. Scaling by DeltaTime makes
    /// the distance depend on simulated time and not on the number of steps.
    /// </summary>
    protected internal override void OnPhysicsStep() => Owner.GetComponent<CharacterMover>()!.Move(Velocity * Host.Clock.DeltaTime);
}

/*
 * Runs small physics scenes and checks what bodies and colliders do: falling, pushes, drag,
 * kinematic motion, compound shapes, scaling, sleeping, refused input and fast projectiles. Each
 * test builds a PhysicsScene, adds objects, advances it with Steps or Seconds, and then reads
 * transforms, velocities or ray casts. Data flows both ways between a transform and its body: a
 * step writes the simulated pose to the transform, and a pose or scale written by a script must
 * reach the simulation. Expected values are worked out by hand, with bands where contacts or
 * integration make them inexact.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    public void A_dropped_ball_lands_on_the_ground_and_rests_there(float step)
    {
        var scene = new PhysicsScene(step);
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0f, 3f, 0f));

        // In 0.3 s a body falls about 0.44 m, so the ball should be near 2.56 here.
        scene.Seconds(0.3f);
        Assert.InRange(ball.Transform.Position.Y, 1.0f, 2.8f); // falling, not yet down
        scene.Seconds(3f);

        // The band around the ball's radius of 0.5 allows for the slight sinking or gap a contact
        // solver leaves.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
    }

    [Fact]
    public void Free_fall_follows_gravity_without_hidden_damping_and_gravity_can_be_switched_off()
    {
        var scene = new PhysicsScene(0.02f);
        var falling = scene.Sphere(new Vector3(0f, 100f, 0f), name: "falling");
        var floating = scene.Sphere(new Vector3(5f, 100f, 0f), name: "floating");
        floating.UseGravity = false;

        scene.Seconds(1f);

        // After one second the speed should be 9.81 m/s; the narrow band leaves no room for
        // damping that nobody asked for.
        Assert.InRange(falling.Velocity.Y, -9.81f * 1.01f, -9.81f * 0.97f);
        Assert.Equal(100f, floating.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, floating.Velocity);
    }

    /// <summary>
    /// A continuous push is a force spread over the step, 10 * 0.02 / 2 = 0.1 m/s, and three of
    /// them give 0.3. An impulse ignores the step, 10 / 2 = 5, and a velocity change ignores the
    /// mass as well, so two give 20.
    /// </summary>
    public static TheoryData<PushMode, float, float> PushCases => new()
    {
        // mode, pushes of 10 along +x before one step, expected velocity after that step (mass 2 kg, step 0.02 s)
        { PushMode.Continuous, 1, 10f * 0.02f / 2f },
        { PushMode.Continuous, 3, 3 * 10f * 0.02f / 2f },
        { PushMode.Impulse, 1, 10f / 2f },
        { PushMode.VelocityChange, 2, 20f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Pushes_before_a_step_add_up_and_act_in_that_step(PushMode mode, float pushes, float expected)
    {
        var scene = new PhysicsScene(0.02f);
        var body = scene.Sphere(Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        // Puts the body through a step first, so the pushes act on one that is already being
        // simulated.
        scene.Steps(1);
        for (int i = 0; i < pushes; i++)
            body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Pushes are only gathered here; the velocity must not change before the next step.
        Assert.Equal(0f, body.Velocity.X);

        scene.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 4);
        scene.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4); // a push acts once
    }

    [Fact]
    public void Drag_per_second_slows_a_body_exponentially_whatever_the_step()
    {
        // Drag 0.5 for 2 s leaves 10 * e^-1, about 3.68 m/s, whichever step is used. The band is 2
        // percent either way.
        foreach (float step in new[] { 0.02f, 0.01f, 1f / 60f })
        {
            var scene = new PhysicsScene(step);
            var body = scene.Sphere(Vector3.Zero);
            body.UseGravity = false;
            body.Drag = 0.5f;
            body.Velocity = new Vector3(10f, 0f, 0f);
            scene.Seconds(2f);
            Assert.InRange(body.Velocity.X, 10f * MathF.Exp(-1f) * 0.98f, 10f * MathF.Exp(-1f) * 1.02f);
        }
    }

    [Fact]
    public void Writing_a_dynamic_bodys_transform_teleports_it_at_the_next_step_keeping_its_velocity()
    {
        var scene = new PhysicsScene();
        var body = scene.Sphere(Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        // Carries the body to x = 0.04, so the x of 0.02 expected after the teleport shows that it
        // starts again from the written 0 and moves on for one step of 0.02 s at 1 m/s.
        scene.Steps(2);

        body.Transform.Position = new Vector3(0f, 50f, 0f);
        scene.Steps(1);

        Assert.Equal(0.02f, body.Transform.Position.X, 3);
        Assert.Equal(50f, body.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Velocity.X, 3);
        // The simulated body and the transform must agree after the teleport, not just the
        // transform.
        Assert.Equal(body.Transform.Position, body.CenterOfMass);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_body_and_ignores_gravity_and_forces()
    {
        var scene = new PhysicsScene(1f / 60f);
        scene.Ground();
        var pusher = scene.Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, kinematic: true, name: "pusher");
        var crate = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f, name: "crate");
        // The pusher is moved by writing its transform, 2 m/s for 2 s, from x = -2 to 2. The crate
        // gets its speed only if the simulation derives the pusher's motion from those writes.
        pusher.Owner.AddComponent<MoveEveryStep>().Velocity = new Vector3(2f, 0f, 0f);
        // An upward force that would throw a dynamic body into the air; the unchanged height below
        // shows that it has no effect on a kinematic one.
        pusher.AddForce(new Vector3(0f, 1000f, 0f));

        scene.Seconds(2f);

        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        Assert.InRange(pusher.Transform.Position.X, 1.9f, 2.1f);
        // Two boxes 1 m wide that touch have centres 1 m apart. The band allows a little overlap
        // and a little sliding ahead.
        Assert.InRange(crate.Transform.Position.X, pusher.Transform.Position.X + 0.95f, pusher.Transform.Position.X + 1.3f);
        Assert.InRange(crate.Velocity.X, 1.5f, 2.5f);
    }

    [Fact]
    public void A_kinematic_body_with_a_velocity_moves_by_it_and_carries_its_transform()
    {
        var scene = new PhysicsScene();
        var platform = scene.Box(Vector3.Zero, new Vector3(2f, 0.2f, 2f), kinematic: true);
        platform.Velocity = new Vector3(0f, 1f, 0f);

        scene.Seconds(1f);

        // Nothing writes the transform here: the body moves 1 m by its own velocity and the step
        // has to carry the object along.
        Assert.Equal(1f, platform.Transform.Position.Y, 2);
        Assert.Equal(1f, platform.Velocity.Y, 4);
    }

    [Fact]
    public void Switching_a_body_between_kinematic_and_dynamic_applies_at_once()
    {
        var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0f, 10f, 0f), Vector3.One, kinematic: true);
        scene.Seconds(0.5f);
        Assert.Equal(10f, body.Transform.Position.Y, 4);

        body.IsKinematic = false;
        scene.Seconds(0.5f);
        // Half a second of falling covers about 1.2 m, so the body should be near 8.8.
        Assert.True(body.Transform.Position.Y < 9f);

        body.IsKinematic = true;
        // A kinematic body goes on moving by its velocity, so the speed gained in the fall has to
        // be cleared before it can stand still.
        body.Velocity = Vector3.Zero;
        float held = body.Transform.Position.Y;
        scene.Seconds(0.5f);
        Assert.Equal(held, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_compound_body_is_centred_on_its_centre_of_mass_and_keeps_its_object_where_it_was()
    {
        var scene = new PhysicsScene();
        var obj = scene.Host.CreateObject("dumbbell");
        obj.Transform.Position = new Vector3(1f, 5f, 0f);
        // The two boxes differ in volume, 8 to 1, and so in their weight in the centre of mass: (8
        // * 0 + 1 * 3) / 9 = 1/3 to the right of the object, at x = 1.333.
        var big = obj.AddComponent<BoxVolume>();
        big.Size = new Vector3(2f, 2f, 2f); // volume 8
        var small = obj.AddComponent<BoxVolume>();
        small.Center = new Vector3(3f, 0f, 0f); // volume 1
        var body = obj.AddComponent<PhysicsBody>();
        body.UseGravity = false;

        scene.Steps(1);

        Assert.Equal(new Vector3(1f + 3f / 9f, 5f, 0f), body.CenterOfMass);
        // The simulated body sits at the centre of mass, not at the object's origin, so writing
        // back has to take the offset off again or the object would jump by 1/3 m.
        Assert.Equal(new Vector3(1f, 5f, 0f), obj.Transform.Position);
        // A collider belongs to the body on its object even though it was added before that body.
        Assert.Same(body, small.Body);
    }

    [Fact]
    public void Nested_bodies_write_back_parent_first_so_each_child_sits_on_its_own_body()
    {
        var scene = new PhysicsScene();
        var parent = scene.Sphere(new Vector3(0f, 10f, 0f), name: "parent");
        parent.Velocity = new Vector3(3f, 0f, 0f);
        // The child starts in world space at 10 - 2 = 8. If its body were written back before the
        // parent's, the parent's later move would drag it along.
        var childObj = scene.Host.CreateObject("child", parent.Transform);
        childObj.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        childObj.AddComponent<SphereVolume>().Radius = 0.3f;
        var child = childObj.AddComponent<PhysicsBody>();
        child.UseGravity = false;

        scene.Seconds(1f);

        // The child has no gravity and no velocity: it stays where it was, whatever its parent did.
        Assert.Equal(new Vector3(0f, 8f, 0f), child.Transform.Position);
        Assert.True(parent.Transform.Position.X > 2.5f);
    }

    [Fact]
    public void A_collider_without_a_body_is_static_and_a_disabled_collider_is_no_collider()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground();
        var ball = scene.Sphere(new Vector3(0f, 2f, 0f));
        Assert.Null(ground.Body);
        scene.Seconds(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);

        // With the ground gone, the resting ball falls about 1.2 m in half a second, from 0.5 to
        // around -0.7.
        ground.Enabled = false;
        scene.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void A_collider_takes_its_objects_scale()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var body = scene.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        // A box 1 m high scaled by 3 is 3 m high, so its centre comes to rest at 1.5.
        body.Transform.LocalScale = new Vector3(1f, 3f, 1f);

        scene.Seconds(2f);

        Assert.InRange(body.Transform.Position.Y, 1.45f, 1.52f);
    }

    [Theory]
    [InlineData(CapsuleAxis.Y, 1.0f)]   // upright: rests on its lower cap, centre at half the height
    [InlineData(CapsuleAxis.X, 0.25f)]  // lying down: rests on its side, centre at the radius
    [InlineData(CapsuleAxis.Z, 0.25f)]
    public void A_capsule_rests_according_to_its_axis(CapsuleAxis axis, float restingHeight)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var obj = scene.Host.CreateObject("capsule");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        var capsule = obj.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.25f;
        // The height includes both caps, which is why an upright capsule of height 2 rests with
        // its centre at 1.
        capsule.Height = 2f;
        capsule.Axis = axis;
        var body = obj.AddComponent<PhysicsBody>();
        body.AngularDrag = 5f; // keep an upright one from toppling during the test

        scene.Seconds(1.5f);

        Assert.InRange(body.Transform.Position.Y, restingHeight - 0.03f, restingHeight + 0.03f);
        // Casts down from above to check the shape itself and not just where it rests: the top
        // lies at twice the resting height, 2 m upright and 0.5 m lying down.
        Assert.True(scene.World.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, Kestrel.Engine.Mathematics.LayerMask.All, out var top));
        Assert.InRange(top.Point.Y, 2f * restingHeight - 0.05f, 2f * restingHeight + 0.05f);
    }

    [Fact]
    public void Changing_a_colliders_size_or_its_objects_scale_at_run_time_rebuilds_the_shape()
    {
        var scene = new PhysicsScene();
        var obj = scene.Host.CreateObject("wall");
        var box = obj.AddComponent<BoxVolume>();
        scene.Steps(1);
        Assert.True(scene.World.RayCast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var before));
        // The ray starts at x = -10 and meets the near face at -0.5. Scaled by 4, the face moves
        // to -2 and the distance to 8.
        Assert.Equal(9.5f, before.Distance, 3);

        obj.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        scene.Steps(1);
        Assert.True(scene.World.RayCast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var scaled));
        Assert.Equal(8f, scaled.Distance, 3);

        // No step runs between these changes and the ray cast, so a new size or centre must take
        // effect at once. The object's scale of 4 applies to both: the half-width is 0.5 * 4 / 2
        // and the centre -0.25 * 4.
        box.Size = new Vector3(0.5f, 1f, 1f);
        box.Center = new Vector3(-0.25f, 0f, 0f);
        Assert.True(scene.World.RayCast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var resized));
        Assert.Equal(10f - 1f - 1f, resized.Distance, 3); // half-width 1 m, centred 1 m to the left
    }

    // The same collider grown and shrunk by its object's scale alone (the capsule's along its length only),
    // then given its first scale again: the shape it kept is resized each time, and a capsule too short for a
    // cylinder becomes a sphere and back.
    [Theory]
    [InlineData("box", 1f, 0.5f, 9.75f)]
    [InlineData("box", 1f, 3f, 8.5f)]
    [InlineData("sphere", 1f, 0.4f, 9.8f)]
    [InlineData("capsule", 1f, 0.75f, 9.25f)]
    [InlineData("capsule", 1f, 0.5f, 9.5f)]   // 1 long and 1 across: a sphere of radius 0.5
    [InlineData("capsule", 0.5f, 1f, 9f)]
    public void A_collider_scaled_back_and_forth_takes_each_new_size(string kind, float first, float second, float distance)
    {
        // Each expected distance is 10 less half the extent along x. A box scaled by 3 reaches 1.5
        // m, giving 8.5; the sphere of radius 0.5 scaled by 0.4 gives 9.8; the capsule of height 2
        // scaled by 0.75 is 1.5 m long and gives 9.25.
        var scene = new PhysicsScene();
        var obj = scene.Host.CreateObject(kind);
        switch (kind)
        {
            case "box": obj.AddComponent<BoxVolume>(); break;
            case "sphere": obj.AddComponent<SphereVolume>(); break;
            default:
                var capsule = obj.AddComponent<CapsuleVolume>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                capsule.Axis = CapsuleAxis.X;
                break;
        }
        float Distance(float scale)
        {
            // The capsule lies along X, so this scales its length and leaves its radius at 0.5.
            obj.Transform.LocalScale = kind == "capsule" ? new Vector3(scale, 1f, 1f) : new Vector3(scale);
            scene.Steps(1);
            Assert.True(scene.World.RayCast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var hit));
            return hit.Distance;
        }

        // The order of the three calls matters: first scale, second scale, first again. The last
        // must give the same distance as the first, so nothing of the scale in between may stick
        // to the shape.
        float before = Distance(first);
        Assert.Equal(distance, Distance(second), 3);
        Assert.Equal(before, Distance(first), 3);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_starts_afresh_where_it_is_put()
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Sphere(new Vector3(0f, 3f, 0f), radius: 0.5f, mass: 2f);
        scene.Seconds(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // The pose, scale and velocity below are written while the body is out of the simulation,
        // so they have to be kept and applied when it comes back.
        ball.Owner.SetActive(false);
        scene.Steps(3);
        ball.Transform.Position = new Vector3(6f, 4f, 0f);
        ball.Transform.LocalScale = new Vector3(2f);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        ball.Owner.SetActive(true);
        scene.Steps(1);
        // Checked after a single step, while the ball is still in the air and no contact can have
        // changed its sideways speed.
        Assert.Equal(1f, ball.Velocity.X, 3);
        scene.Seconds(2f);

        // It fell from where it was put, with the velocity it was given, and rests on the ground at its new size.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        // Moving at 1 m/s from x = 6, it must have come well past its starting point.
        Assert.True(ball.Transform.Position.X > 6.5f);
        Assert.True(scene.World.RayCast(new Vector3(ball.Transform.Position.X, 5f, 0f), -Vector3.UnitY, 10f, Kestrel.Engine.Mathematics.LayerMask.All, out var top));
        Assert.Same(ball.Owner, top.Collider.Owner);
        // The doubled scale gives a radius of 1, so the top of the resting ball lies at 2.
        Assert.InRange(top.Point.Y, 1.9f, 2.05f);
    }

    /// <summary>
    /// The wall starts at x = -1.5. Its own move takes it to 3, the parent's move to 1.5, and the
    /// parent's half turn about Y also to 1.5. In the last two the wall's local position never
    /// changes.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>> StaticMoves => new()
    {
        { "its own position", (wall, holder) => wall.Position = new Vector3(3f, 0f, 0f) },
        { "its parent's position", (wall, holder) => holder.Position = new Vector3(3f, 0f, 0f) },
        { "its parent's rotation", (wall, holder) => holder.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) },
    };

    [Theory]
    [MemberData(nameof(StaticMoves))]
    public void Static_geometry_moved_after_many_still_steps_is_hit_where_it_now_is(string move, Action<Transform, Transform> apply)
    {
        var scene = new PhysicsScene();
        var holder = scene.Host.CreateObject("holder").Transform;
        var wall = scene.Host.CreateObject("wall", holder);
        wall.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
        wall.AddComponent<BoxVolume>();
        // Many steps without a change come first, so that a simulation which no longer looks at
        // resting geometry would fail here.
        scene.Steps(20);

        apply(wall.Transform, holder);
        scene.Steps(1);

        Assert.True(scene.World.RayCast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var hit));
        // The near face lies half a metre before the wall's centre and the ray starts 10 m left of
        // the origin: a wall at 3 is hit at 12.5.
        float expected = wall.Transform.Position.X - 0.5f + 10f;
        Assert.True(MathF.Abs(hit.Distance - expected) < 1e-3f, $"after a change of {move} the wall was hit at {hit.Distance}, expected {expected}");
    }

    /// <summary>
    /// The third argument runs one physics step, for the moves that need a step between two writes.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform, Action>> SleepingMoves => new()
    {
        { "its own position", (box, holder, step) => box.Position = new Vector3(3f, 0.5f, 1f) },
        { "its own rotation", (box, holder, step) => box.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) },
        // The parent's move leaves the box's placement stale, a step before the box's own write: that write must still count.
        { "its parent's, a step later its own position", (box, holder, step) => { holder.Position = new Vector3(0f, 0f, 2f); step(); box.Position = new Vector3(3f, 0.5f, 1f); } },
        { "its local position after a read", (box, holder, step) => { _ = box.Position; box.LocalPosition = new Vector3(3f, 0.5f, 1f); } },
    };

    [Theory]
    [MemberData(nameof(SleepingMoves))]
    public void A_sleeping_body_moved_by_a_script_is_put_where_its_transform_now_is(string move, Action<Transform, Transform, Action> apply)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var holder = scene.Host.CreateObject("holder").Transform;
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.Transform.SetParent(holder);
        // Long enough for the box to come to rest and fall asleep. The check below guards the
        // premise, since moving a box that is awake would prove nothing.
        scene.Seconds(3f);
        Assert.True(box.IsSleeping, "the box should be asleep before it is moved");

        apply(box.Transform, holder, () => scene.Steps(1));
        // Read before the step, because the step may write the simulated pose back over the
        // transform. A move that got lost would otherwise be compared with itself.
        var wanted = box.Transform.Position;
        var wantedRotation = box.Transform.Rotation;
        scene.Steps(1);

        // Allows for the little the awakened box can move within that one step.
        Assert.True(Vector3.Distance(wanted, box.CenterOfMass) < 0.02f, $"after a move of {move} the body is at {box.CenterOfMass}, its transform at {wanted}");
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(wantedRotation, box.Transform.Rotation)) > 0.999f, $"after a move of {move} the body kept its old rotation");
        Assert.False(box.IsSleeping, $"after a move of {move} the body slept on");
    }

    /// <summary>
    /// Three ways to reach a world scale of 3 in height. In the last two the box's own local scale
    /// stays 1, so watching that value alone would miss the change.
    /// </summary>
    public static TheoryData<string, Action<PhysicsBody, Transform, Transform>> ScaleChanges => new()
    {
        { "its own scale", (box, holder, tall) => box.Transform.LocalScale = new Vector3(1f, 3f, 1f) },
        { "its parent's scale", (box, holder, tall) => holder.LocalScale = new Vector3(1f, 3f, 1f) },
        { "a move under a scaled parent", (box, holder, tall) => box.Transform.SetParent(tall, keepWorldPlacement: false) },
    };

    [Theory]
    [MemberData(nameof(ScaleChanges))]
    public void A_sleeping_body_grows_when_its_world_scale_changes(string change, Action<PhysicsBody, Transform, Transform> grow)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var holder = scene.Host.CreateObject("holder").Transform;
        var tall = scene.Host.CreateObject("tall").Transform;
        tall.LocalScale = new Vector3(1f, 3f, 1f);
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.Transform.SetParent(holder);
        scene.Seconds(3f);
        Assert.True(box.IsSleeping, "the box should be asleep before its scale changes");

        grow(box, holder, tall);
        scene.Steps(1);

        // With its own scale tripled, the box reaches up to 0.5 + 1.5 = 2. Under a scaled parent
        // its centre also rises to 1.5 and its top to 3. Unchanged, the top would be at 1.
        Assert.True(scene.World.RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, Kestrel.Engine.Mathematics.LayerMask.All, out var top));
        Assert.True(top.Point.Y > 1.8f, $"after a change of {change} the box's top is at {top.Point.Y}, as if still 1 m tall");
    }

    /// <summary>
    /// The count is the step times 60, rounded up: 0.02 gives 1.2 and so 2, and 0.05 gives exactly
    /// 3. Steps that are whole multiples of a sixtieth must not gain a substep through float
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.05f, 3)]
    public void Steps_longer_than_a_sixtieth_are_cut_into_substeps(float step, int substeps)
        => Assert.Equal(substeps, PhysicsWorld.SubstepsFor(step));

    /// <summary>
    /// Values that are not finite, and sizes, masses or drags outside their range. Each action must
    /// throw at the assignment, before any step runs.
    /// </summary>
    public static TheoryData<string, Action<PhysicsBody>> BadInputs => new()
    {
        { "velocity", b => b.Velocity = new Vector3(float.NaN, 0f, 0f) },
        { "angular velocity", b => b.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f) },
        { "force", b => b.AddForce(new Vector3(0f, float.NaN, 0f)) },
        { "impulse", b => b.AddForce(new Vector3(float.NegativeInfinity, 0f, 0f), PushMode.Impulse) },
        { "mass 0", b => b.Mass = 0f },
        { "negative mass", b => b.Mass = -1f },
        { "NaN mass", b => b.Mass = float.NaN },
        { "negative drag", b => b.Drag = -1f },
        { "box size", b => Aside(b).AddComponent<BoxVolume>().Size = new Vector3(1f, 0f, 1f) },
        { "negative box size", b => Aside(b).AddComponent<BoxVolume>().Size = new Vector3(1f, -1f, 1f) },
        { "sphere radius", b => Aside(b).AddComponent<SphereVolume>().Radius = 0f },
        { "capsule height", b => Aside(b).AddComponent<CapsuleVolume>().Height = -2f },
        { "collider centre", b => Aside(b).AddComponent<SphereVolume>().Center = new Vector3(float.NaN, 0f, 0f) },
    };

    // Colliders are refused on an object of the same name out of the way, so the ball keeps its own shape.
    private static SceneObject Aside(PhysicsBody b)
    {
        var obj = b.Host.CreateObject("victim");
        obj.Transform.Position = new Vector3(20f, 0f, 0f);
        return obj;
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_the_objects_name_and_the_simulation_stays_valid(string what, Action<PhysicsBody> act)
    {
        var scene = new PhysicsScene();
        scene.Ground();
        var body = scene.Sphere(new Vector3(0f, 2f, 0f), name: "victim");
        // Puts the ball into the simulation and in mid-fall, so the refused value meets a live
        // body.
        scene.Steps(2);

        // Accepts subclasses of ArgumentException as well, such as ArgumentOutOfRangeException.
        var error = Assert.ThrowsAny<ArgumentException>(() => act(body));
        Assert.Contains("'victim'", error.Message);

        // The refusal alone is not enough: the ball must then land and rest as if nothing had
        // happened, and keep its mass of 1.
        scene.Seconds(2f);
        Assert.True(float.IsFinite(body.Transform.Position.Y), what);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(1f, body.Mass);
    }

    [Fact]
    public void A_non_finite_transform_is_reported_once_and_never_reaches_the_simulation()
    {
        var scene = new PhysicsScene();
        var body = scene.Sphere(new Vector3(0f, 2f, 0f), name: "lost");
        body.UseGravity = false;
        scene.Steps(1);

        // Unlike the body's setters, the transform takes this value without throwing; the steps
        // discover it and report it. Three steps must still give only one error.
        body.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        scene.Steps(3);

        Assert.Single(scene.Test.Errors, e => e.Contains("'lost'"));
        // The body keeps a finite position of its own while the transform holds NaN.
        Assert.True(JitterFinite(body.CenterOfMass));
        // A finite position brings the object back: it is taken up at the next step like any other
        // teleport. Gravity is off, so the result can be compared exactly.
        body.Transform.Position = new Vector3(0f, 4f, 0f);
        scene.Steps(1);
        Assert.Equal(new Vector3(0f, 4f, 0f), body.Transform.Position);
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Moves its object's transform by a fixed velocity every physics step, as animation or a script would.</summary>
internal sealed class MoveEveryStep : Component
{
    public Vector3 Velocity;

    /// <summary>
    /// Writes the transform and not the body's velocity, so the simulation has to work out the
    /// motion from the change in position.
    /// </summary>
    protected internal override void OnPhysicsStep() => Transform.Position += Velocity * Host.Clock.DeltaTime;
}

/// <summary>
/// Covers a body that moves further in one step than the obstacle is thick, where checking for
/// overlap at each step's end would miss the hit.
/// </summary>
public class FastBodyTests
{
    [Fact]
    public void A_fast_small_projectile_with_continuous_collision_is_stopped_by_a_thin_wall()
    {
        var scene = new PhysicsScene(0.02f);
        // Without gravity the bullet stays on the line y = 0 and meets the middle of the wall.
        scene.World.Gravity = System.Numerics.Vector3.Zero;
        var wall = scene.Host.CreateObject("wall");
        wall.Transform.Position = new System.Numerics.Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxVolume>().Size = new System.Numerics.Vector3(0.1f, 4f, 4f);
        var bullet = scene.Sphere(System.Numerics.Vector3.Zero, radius: 0.05f, mass: 0.01f, name: "bullet");
        bullet.ContinuousCollision = true;
        // At 200 m/s the bullet covers 4 m per step of 0.02 s. The wall is 0.1 m thick, from x =
        // 4.95 to 5.05, so positions such as 4 and 8 would lie on either side of it.
        bullet.Velocity = new System.Numerics.Vector3(200f, 0f, 0f);

        // Enough for 40 m of free flight, so a bullet that got through would be far beyond the
        // wall.
        scene.Steps(10);

        Assert.True(bullet.Transform.Position.X < 5f, $"the bullet went through to {bullet.Transform.Position.X}");
    }
}

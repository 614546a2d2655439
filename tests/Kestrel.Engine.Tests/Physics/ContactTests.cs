/*
 * Steps small physics scenes and checks which contact and trigger hooks reach which objects, how
 * often and in what order. Most tests build a scene, attach logs that append to one shared list,
 * advance by steps or seconds, then match lines of the form owner:Hook:other@step. Because both
 * sides of a pair write to the same list, its order is the order of delivery. A log added to a
 * scene that is already running gets one step to start up before its list is cleared and counting
 * begins. The tests for layer and trigger changes judge mainly by position: a body that lost its
 * support must have fallen.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Puts the log on the object that owns the component, so a collider or a body can be passed
    /// alike. Logs given the same list interleave their lines in call order, which the ordering
    /// checks depend on.
    /// </summary>
    private static ContactLog Log(Component c, List<string> lines)
    {
        var log = c.Owner.AddComponent<ContactLog>();
        log.Lines = lines;
        return log;
    }

    [Fact]
    public void A_collision_begins_once_and_lasts_every_step_of_contact_the_first_included_on_both_sides()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        var ground = scene.Ground();
        // With a radius of 0.5 the ball starts 0.1 m above the ground, so the first touch comes
        // some steps into the run and its step number has to be read from the log.
        var ball = scene.Sphere(new Vector3(0f, 0.6f, 0f));
        Log(ground, lines);
        Log(ball, lines);

        scene.Steps(30);

        int first = lines.FindIndex(l => l.Contains(":Begin:"));
        Assert.True(first >= 0, "no contact began");
        // The text after the @ is the step number; the expected lines below are built from it
        // rather than from a fixed step.
        string step = lines[first][(lines[first].IndexOf('@') + 1)..];
        // Per step: every begin, then every lasting; within a pair the same side first both times.
        var firstStep = lines.Skip(first).Take(4).ToArray();
        // Which side is told first is left open. Whichever it is, the same order must hold for the
        // lasting calls too.
        var (a, b) = firstStep[0].StartsWith("ball", StringComparison.Ordinal) ? ("ball", "ground") : ("ground", "ball");
        Assert.Equal(new[] { $"{a}:Begin:{b}@{step}", $"{b}:Begin:{a}@{step}", $"{a}:Lasting:{b}@{step}", $"{b}:Lasting:{a}@{step}" }, firstStep);
        Assert.Equal(2, lines.Count(l => l.Contains(":Begin:")));
        // Steps count from 1 and the touching step is included: a first touch at step 8 of 30
        // gives 30 - 8 + 1 = 23 lasting calls for each side.
        int contactSteps = 30 - int.Parse(step, System.Globalization.CultureInfo.InvariantCulture) + 1;
        Assert.Equal(contactSteps, lines.Count(l => l.StartsWith("ball:Lasting:", StringComparison.Ordinal)));
        Assert.Equal(contactSteps, lines.Count(l => l.StartsWith("ground:Lasting:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lasting_fires_five_times_over_five_steps_of_a_resting_contact()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        scene.Ground();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        // The box starts flush with the ground and has been in contact before the log exists, so
        // the newcomer must hear lasting calls without a begin.
        scene.Steps(10);
        Log(box, lines);
        scene.Steps(1); // the log's first frame

        lines.Clear();
        scene.Steps(5);

        Assert.Equal(5, lines.Count(l => l.StartsWith("box:Lasting:ground", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains(":Begin:"));
    }

    [Fact]
    public void The_collision_names_the_other_party_and_its_velocity_relative_to_this_one_at_impact()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        var ground = scene.Ground();
        var ball = scene.Sphere(new Vector3(0f, 5.5f, 0f), mass: 2f);
        var groundLog = Log(ground, lines);
        var ballLog = Log(ball, lines);

        scene.Seconds(1.5f);

        // The ball's underside starts 5 m up, so free fall gives v = sqrt(2gh) = sqrt(98.1), about
        // 9.9 m/s. The range allows 5% above and 10% below that, for stepping error.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        // Other minus self, sampled before the solve: the ground sees the ball coming down, the ball sees the ground coming up.
        Assert.InRange(groundLog.LastRelativeVelocity.Y, -impact * 1.05f, -impact * 0.9f);
        // The two sides must see exactly opposite velocities, not merely similar ones, so both
        // have to come from the same sample.
        Assert.Equal(-groundLog.LastRelativeVelocity, ballLog.LastRelativeVelocity);
        Assert.Same(ball, groundLog.LastBody);
        // The ground is a collider without a body, so the ball's log has no other body to name.
        Assert.Null(ballLog.LastBody);
        var point = Assert.Single(ballLog.LastPoints);
        Assert.True(point.Normal.Y > 0.99f, $"ball's normal {point.Normal} should point from the ground to the ball");
        // At about 9.9 m/s the ball covers roughly 0.2 m in a 0.02 s step, so the contact point
        // may lie that far below the surface when the touch is found.
        Assert.InRange(point.Point.Y, -0.3f, 0.05f);
        Assert.True(point.Separation <= 0.01f);
        // The normal is given from the receiver's point of view, so the ground's copy points down
        // where the ball's points up.
        Assert.True(groundLog.LastPoints[0].Normal.Y < -0.99f);
    }

    [Fact]
    public void A_moving_kinematic_trap_and_the_dynamic_body_it_strikes_both_get_the_collision()
    {
        var scene = new PhysicsScene(1f / 60f);
        // Without gravity the bone stays where it was put until the trap arrives, so its speed at
        // impact is zero and the relative velocity is the trap's own 3 m/s.
        scene.World.Gravity = Vector3.Zero;
        var lines = new List<string>();
        var trap = scene.Box(new Vector3(-1.5f, 0f, 0f), Vector3.One, kinematic: true, name: "trap");
        trap.Owner.AddComponent<MoveEveryStep>().Velocity = new Vector3(3f, 0f, 0f);
        var bone = scene.Sphere(new Vector3(0.5f, 0f, 0f), radius: 0.4f, name: "bone");
        var trapLog = Log(trap, lines);
        var boneLog = Log(bone, lines);

        // The gap is 1.1 m, from the trap's face at x = -1.0 to the bone's edge at 0.1. At 3 m/s
        // that takes about 0.37 s, which leaves time after the hit for the push to show.
        scene.Seconds(0.5f);

        Assert.Single(lines, l => l.StartsWith("trap:Begin:bone", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("bone:Begin:trap", StringComparison.Ordinal));
        // The bone sees the trap coming at it: other minus self, before the solve.
        Assert.InRange(boneLog.LastRelativeVelocity.X, 2.7f, 3.3f);
        Assert.InRange(trapLog.LastRelativeVelocity.X, -3.3f, -2.7f);
        Assert.Same(trap, boneLog.LastBody);
        Assert.True(bone.Velocity.X > 2.5f, "the trap pushes the bone");
    }

    public enum Kind { Static, Kinematic, Dynamic }

    /// <summary>
    /// Every row has at least one side that can move, since the test has to walk one box through
    /// the other.
    /// </summary>
    public static TheoryData<Kind, Kind> TriggerPairs => new()
    {
        { Kind.Static, Kind.Dynamic },
        { Kind.Static, Kind.Kinematic },
        { Kind.Kinematic, Kind.Static },
        { Kind.Kinematic, Kind.Kinematic },
        { Kind.Kinematic, Kind.Dynamic },
        { Kind.Dynamic, Kind.Static },
        { Kind.Dynamic, Kind.Kinematic },
    };

    [Theory]
    [MemberData(nameof(TriggerPairs))]
    public void A_trigger_reports_enter_once_and_stay_every_step_against_every_kind_of_body(Kind triggerKind, Kind otherKind)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector3.Zero;
        var lines = new List<string>();
        var trigger = Make(scene, "trigger", triggerKind, new Vector3(-3f, 0f, 0f));
        trigger.IsTrigger = true;
        var other = Make(scene, "other", otherKind, new Vector3(0f, 0f, 0f));
        Log(trigger, lines);
        Log(other, lines);
        // Whichever can move walks the trigger through the other at 5 m/s.
        var mover = triggerKind != Kind.Static ? trigger : other;
        // The trigger starts 3 m to the left of the other box, so it walks right when it is the
        // mover, and the other walks left when the trigger is static. Either way they close at the
        // same speed.
        mover.Owner.AddComponent<MoveEveryStep>().Velocity = new Vector3(triggerKind != Kind.Static ? 5f : -5f, 0f, 0f);

        // Sixty steps of 0.1 m make 6 m: from 3 m apart on one side to 3 m apart on the other. The
        // whole overlap falls inside the run, so the stay count is complete.
        scene.Steps(60);

        Assert.Equal(1, lines.Count(l => l.StartsWith("trigger:Enter:other", StringComparison.Ordinal)));
        Assert.Equal(1, lines.Count(l => l.StartsWith("other:Enter:trigger", StringComparison.Ordinal)));
        int stays = lines.Count(l => l.StartsWith("trigger:Stay:other", StringComparison.Ordinal));
        // Overlap lasts while the centres are within 1 m: 2 m at 0.1 m per step.
        Assert.InRange(stays, 19, 22);
        Assert.Equal(stays, lines.Count(l => l.StartsWith("other:Stay:trigger", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains(":Begin:"));
        // Gravity is off, so a push from the trigger would show up as velocity. This must hold
        // even beside a static trigger, where the dynamic body is the one being walked.
        if (otherKind == Kind.Dynamic)
            Assert.Equal(Vector3.Zero, ((PhysicsBody)other.Owner.GetComponent<PhysicsBody>()!).Velocity); // no response
    }

    /// <summary>
    /// Static means a collider with no body at all; the other two kinds get a body and differ only
    /// in its kinematic flag.
    /// </summary>
    private static BoxVolume Make(PhysicsScene scene, string name, Kind kind, Vector3 position)
    {
        var obj = scene.Host.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxVolume>();
        if (kind != Kind.Static)
            obj.AddComponent<PhysicsBody>().IsKinematic = kind == Kind.Kinematic;
        return box;
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        scene.Ground();
        var zoneObj = scene.Host.CreateObject("zone");
        var zone = zoneObj.AddComponent<BoxVolume>();
        zone.Size = new Vector3(4f, 4f, 4f);
        zone.IsTrigger = true;
        Log(zone, lines);
        var crate = scene.Box(new Vector3(0f, 0.6f, 0f), Vector3.One, name: "crate");

        scene.Seconds(6f);
        Assert.True(crate.IsSleeping, "the crate should have fallen asleep");
        // Clearing drops the enter from when the crate first arrived. An enter found afterwards
        // would mean that sleeping had counted as leaving the zone.
        lines.Clear();
        scene.Steps(10);

        Assert.Equal(10, lines.Count(l => l.StartsWith("zone:Stay:crate", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains(":Enter:"));
    }

    [Fact]
    public void The_layer_matrix_filters_contacts_and_triggers()
    {
        var scene = new PhysicsScene();
        scene.World.Layers.SetLayersCollide(8, 9, false);
        var lines = new List<string>();
        scene.Ground(layer: 9);
        var ghost = scene.Sphere(new Vector3(0f, 1f, 0f), layer: 8, name: "ghost");
        var solid = scene.Sphere(new Vector3(3f, 1f, 0f), layer: 0, name: "solid");
        var zone = scene.Host.CreateObject("zone");
        zone.Layer = 9;
        zone.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        var trigger = zone.AddComponent<SphereVolume>();
        trigger.IsTrigger = true;
        var probe = scene.Sphere(new Vector3(-3f, 0.5f, 0f), layer: 8, name: "probe");
        // The probe sits at the trigger's centre and must stay there, so that an empty log shows
        // filtering and not a probe that fell out.
        probe.UseGravity = false;
        Log(ghost, lines);
        Log(probe, lines);

        scene.Seconds(1f);

        // One second of free fall is about 4.9 m. The solid ball on layer 0 is the control: it has
        // to come to rest at its radius, 0.5, on the same ground.
        Assert.True(ghost.Transform.Position.Y < -1f, "layer 8 must fall through layer 9");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Empty(lines);
    }

    [Fact]
    public void A_layer_change_applies_at_once_even_to_a_resting_contact()
    {
        var scene = new PhysicsScene();
        scene.World.Layers.SetLayersCollide(8, 9, false);
        scene.Ground(layer: 9);
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Seconds(3f);
        Assert.True(box.IsSleeping);

        // The box is asleep, so the change has to reach a body that is not being simulated and set
        // it falling.
        box.Owner.Layer = 8;
        scene.Seconds(0.5f);

        // Half a second of free fall is about 1.2 m, which takes the centre from 0.5 to about
        // -0.7. A contact that lingered for long would miss the limit.
        Assert.True(box.Transform.Position.Y < -0.5f, $"the box should have dropped, is at {box.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_layer_change_that_makes_a_pair_collide_applies_while_they_already_overlap(bool changeTheBall)
    {
        var scene = new PhysicsScene();
        scene.World.Layers.SetLayersCollide(8, 9, false);
        var slab = scene.Ground(top: 0f, layer: 9);
        slab.Size = new Vector3(40f, 4f, 40f);
        slab.Center = new Vector3(0f, -1.5f, 0f); // a thick slab from y = -4 up to 0
        var lines = new List<string>();
        var ball = scene.Sphere(new Vector3(0f, -1f, 0f), layer: 8);
        // Without gravity the ball stays put inside the slab, so no movement can bring the pair to
        // notice: the layer change alone must do it. Either party's change has to work.
        ball.UseGravity = false;
        Log(ball, lines);
        scene.Steps(5);
        Assert.Empty(lines);

        if (changeTheBall)
            ball.Owner.Layer = 0;
        else
            slab.Owner.Layer = 0;
        scene.Steps(3);

        Assert.Contains(lines, l => l.StartsWith("ball:Begin:ground", StringComparison.Ordinal));
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_drops_its_contact_at_once()
    {
        var scene = new PhysicsScene();
        var floor = scene.Ground();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Seconds(3f);

        // The box has rested for three seconds, so an existing contact must be dropped, not just
        // new ones prevented. The fall is then the same 1.2 m as after a layer change.
        floor.IsTrigger = true;
        scene.Seconds(0.5f);

        Assert.True(box.Transform.Position.Y < -0.5f);
    }

    /// <summary>
    /// The collider sits on a child and the body on its parent. One touch must be reported on both
    /// objects, under each one's own name.
    /// </summary>
    [Fact]
    public void Hooks_reach_the_colliders_object_and_the_bodys_object()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        scene.Ground();
        var root = scene.Host.CreateObject("root");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = root.AddComponent<PhysicsBody>();
        var foot = scene.Host.CreateObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var footCollider = foot.AddComponent<SphereVolume>();
        footCollider.Radius = 0.25f;
        Log(footCollider, lines);
        root.AddComponent<ContactLog>().Lines = lines;

        scene.Seconds(1f);

        Assert.Same(body, footCollider.Body);
        Assert.Contains(lines, l => l.StartsWith("foot:Begin:ground", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("root:Begin:ground", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hook_may_change_the_world_and_the_change_applies_after_the_step()
    {
        var scene = new PhysicsScene();
        var lines = new List<string>();
        var ground = scene.Ground();
        var first = scene.Sphere(new Vector3(-2f, 0.6f, 0f), name: "first");
        // Both balls start at the same height, so they touch the ground in the same step and their
        // hooks belong to one batch.
        var second = scene.Sphere(new Vector3(2f, 0.6f, 0f), name: "second");
        var groundLog = Log(ground, lines);
        Log(first, lines);
        Log(second, lines);
        // On its first touch the ground destroys the first ball, turns itself into a trigger, and throws.
        groundLog.OnHook = (self, hook, other) =>
        {
            // Without this filter the lasting calls would throw as well. The ground's begin with
            // the second ball also passes, setting the trigger flag again and throwing again.
            if (hook != "Begin")
                return;
            if (other.Owner.Name == "first")
                other.Owner.Destroy();
            ((BoxVolume)self.Owner.GetComponent<BoxVolume>()!).IsTrigger = true;
            // Thrown last, after both changes are made, to show that a failing hook neither undoes
            // them nor stops the remaining hooks of the step.
            throw new InvalidOperationException("boom");
        };

        scene.Steps(30);

        // The exception is caught and recorded with the hook's method and the object's name, so
        // the scene can go on stepping.
        Assert.Contains(scene.Test.Errors, e => e.Contains("boom") && e.Contains("OnCollisionBegin") && e.Contains("'ground'"));
        int touch = int.Parse(lines.First(l => l.StartsWith("ground:Begin:first", StringComparison.Ordinal)).Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The step's hooks were all found before any ran: the destroyed ball gets no more, the others get the whole step.
        Assert.DoesNotContain(lines, l => l.StartsWith("first:Lasting", StringComparison.Ordinal));
        Assert.Contains($"ground:Lasting:second@{touch}", lines);
        Assert.Contains($"second:Lasting:ground@{touch}", lines);
        // From the next step the ground is a trigger: the surviving ball falls through it.
        Assert.DoesNotContain(lines, l => l.Contains(":Lasting:") && !l.EndsWith($"@{touch}", StringComparison.Ordinal));
        Assert.Contains($"second:Enter:ground@{touch + 1}", lines);
        // A ball held up by the ground would have its centre at 0.5, so anything under 0.4 shows
        // it went through.
        Assert.True(second.Transform.Position.Y < 0.4f);
    }
}

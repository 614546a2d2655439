/*
 * Exercises the enemy's movement nodes one at a time: walking, turning, teleporting, flying and
 * aiming. A helper such as Walker or Flyer hands Stage a factory for the node, and Stage builds
 * the scene around it, boots the host and runs two frames. The test then enters and leaves the
 * node by hand with Activate and Deactivate and advances time through the host. Results are read
 * from the enemy's position, the graph's Move and Rotate parameters, the animator's bools and the
 * shared EnemyVariables, through which nodes pass on the look point and the turning speed.
 */
using System.Numerics;
using Effects;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

public sealed class EnemyMoveTests
{
    /// <summary>
    /// One frame's length. Tolerances are built from it because a node acts once a frame and can
    /// overshoot a limit by up to one step.
    /// </summary>
    private const float Dt = GameTestHost.Dt;

    /// <summary>An enemy at the origin with counted effects and a trash collector; the node under test is switched by hand.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// The factory runs inside the scene callback, after the enemy exists, so it can add nodes
        /// and objects before the scene goes live. The properties filled there hold null until
        /// then.
        /// </summary>
        public Stage(Func<EnemyFixture, SceneBuilder, EnemyBehaviour> node, float scale = 1f)
        {
            Test.AddScene(scene =>
            {
                // Placed 50 back in z so that anything moved under the collector with its world
                // position kept shows -50 in its local z.
                Trash = scene.Object("Trash", position: new Vector3(0f, 0f, 50f));
                scene.Add<TrashCollector>(Trash);
                scene.Add<CountedEffects>(scene.Object("Effects"));
                var hero = scene.Object("Hero", position: new Vector3(4f, 2f, 0f));
                // The hips sit on the hero's own position, so the aim tests can work out the aimed
                // point from where the hero stands.
                var hips = scene.Object("Hips", parent: hero.Transform);
                Hero = scene.Add<PlayerController>(hero, ("_maxHealh", 10f), ("_hips", hips.Transform));
                Enemy = new EnemyFixture(scene);
                // Scaled before the factory is called, so whatever the factory parents to the
                // enemy already stands under that scale.
                Enemy.Root.Transform.LocalScale = new Vector3(scale);
                Node = node(Enemy, scene);
            });
            Test.Boot();
            Test.Frame(2);
        }

        public GameTestHost Test { get; } = new();
        public EnemyFixture Enemy { get; private set; } = null!;
        public EnemyBehaviour Node { get; private set; } = null!;
        public PlayerController Hero { get; private set; } = null!;
        public SceneObject Trash { get; private set; } = null!;
        /// <summary>
        /// Goes through the manager's static instance, so the cast holds as long as the
        /// CountedEffects added by this stage is the current one.
        /// </summary>
        public CountedEffects Effects => (CountedEffects)EffectsManager.Instance!;
        public Vector3 Position => Enemy.Root.Transform.Position;
        /// <summary>
        /// Reads a parameter's value; to set one, tests go through stage.Enemy[...].BoolValue.
        /// </summary>
        public bool this[string parameter] => Enemy[parameter].BoolValue;

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// Lays the points along the x axis at y = 0 and z = 0, so progress can be read from Position.X
    /// alone.
    /// </summary>
    private static List<MoveData> Route(params float[] xs) => xs.Select(x => new MoveData(new Vector3(x, 0f, 0f))).ToList();

    /// <summary>
    /// The defaults feed the numbers in the leg test: full speed 3, floor 1, and a turning distance
    /// of 3, which for a point at x = 8 puts the start of slowing at x = 5.
    /// </summary>
    private static Stage Walker(List<MoveData> route, float speed = 3f, float min = 1f, float slow = 4f, float turnAt = 3f) =>
        new((e, _) => e.Node<StrongEnemyMoveBeahviour>("Walk", fields: [("_moveDatas", route), ("_moveSpeed", speed), ("_minMoveSpeed", min),
            ("_slowSpeedDelta", slow), ("_distanceToStartRotate", turnAt)]));

    [Fact]
    public void A_route_of_one_point_gives_the_walker_nothing_to_do()
    {
        using var stage = Walker(Route(5f));
        stage.Enemy["Move"].BoolValue = true;
        stage.Node.Activate();
        stage.Test.Run(1f);
        Assert.Equal(Vector3.Zero, stage.Position);
        // Move was raised by the test, so finding it still true shows that the walker did not
        // report an arrival.
        Assert.True(stage["Move"]);
        Assert.False(stage["Rotate"]);
        Assert.False(stage.Enemy.Animator.GetBool("Move"));
    }

    [Fact]
    public void A_leg_starts_at_full_speed_turning_to_its_point_slows_to_its_floor_near_it_and_arrives_within_one_unit()
    {
        using var stage = Walker(Route(0f, 8f, -4f));
        var walker = (StrongEnemyMoveBeahviour)stage.Node;
        var variables = stage.Enemy.Variables;
        stage.Enemy["Move"].BoolValue = true;
        stage.Node.Activate();
        // Entry alone already sets the look to the point after the coming leg; the frame that
        // follows replaces it with x = 8, the point walked to.
        Assert.Equal(new Vector3(-4f, 0f, 0f), variables.LookAtPoint);
        stage.Test.Frame();
        // The leg begins at the frame's end: the walk animation, the look at the point walked to and a turn asked for.
        Assert.True(stage.Enemy.Animator.GetBool("Move"));
        Assert.True(stage["Rotate"]);
        Assert.Equal(new Vector3(8f, 0f, 0f), variables.LookAtPoint);
        Assert.Equal(3f, walker.CurrentMoveSpeed);

        var speeds = new List<float>();
        float slowedAt = float.NaN;
        // Capped at 600 frames, so a walker that never arrives fails the Move check below instead
        // of hanging the run.
        for (int i = 0; i < 600 && stage["Move"]; i++)
        {
            // Plays the turner's part by clearing the request each frame, so Rotate being true
            // after the loop means the walker raised it again on arrival.
            stage.Enemy["Rotate"].BoolValue = false;
            stage.Test.Frame();
            speeds.Add(walker.CurrentMoveSpeed);
            if (float.IsNaN(slowedAt) && walker.CurrentMoveSpeed < 3f)
                slowedAt = stage.Position.X;
        }

        Assert.False(stage["Move"]);
        Assert.False(stage.Enemy.Animator.GetBool("Move"));
        float left = 8f - stage.Position.X;
        Assert.InRange(left, 0f, 1f);
        // Arrival is noticed on the first frame within one unit, so the walker can be past that
        // mark by at most one step at floor speed 1, with one percent for rounding.
        Assert.True(left > 1f - 1f * Dt * 1.01f, $"{left} from the point at arrival");
        // Slowing begins inside the turning distance, never below its floor, and the look moves on to the point after.
        Assert.InRange(slowedAt, 5f, 5f + 3f * Dt * 1.01f);
        Assert.Equal(1f, speeds.Min());
        Assert.Equal(1f, speeds[^1]);
        Assert.Equal(new Vector3(-4f, 0f, 0f), variables.LookAtPoint);
        Assert.Equal(variables.RotateSpeedDefault, variables.CurrentRotateSpeed);
        Assert.True(stage["Rotate"]);

        // Leaving and entering again starts the next leg. From the last of three points the route
        // wraps, so the walker heads for x = -4 with x = 0 after it.
        stage.Node.Deactivate();
        stage.Node.Activate();
        stage.Test.Frame();
        Assert.Equal(3f, walker.CurrentMoveSpeed);
        Assert.Equal(new Vector3(-4f, 0f, 0f), walker.CurrentPoint.Point);
        Assert.Equal(new Vector3(0f, 0f, 0f), walker.NextPoint.Point);
    }

    [Fact]
    public void Leaving_mid_leg_stops_the_enemy_where_it_is_and_entering_again_walks_to_the_following_point()
    {
        using var stage = Walker(Route(0f, 8f, -4f));
        var walker = (StrongEnemyMoveBeahviour)stage.Node;
        stage.Node.Activate();
        stage.Test.Run(0.5f);
        stage.Node.Deactivate();
        var stopped = stage.Position;
        // Half a second at speed 3 covers about 1.5 units, and the point is still more than 3
        // away, so no slowing lowers the figure.
        Assert.True(stopped.X > 1f, $"walked to {stopped}");
        Assert.False(stage.Enemy.Animator.GetBool("Move"));
        stage.Test.Run(0.5f);
        Assert.Equal(stopped, stage.Position);

        stage.Node.Activate();
        stage.Test.Run(0.5f);
        // The leg to x = 8 was never finished, yet entry moves on to the following point instead
        // of resuming it.
        Assert.Equal(new Vector3(-4f, 0f, 0f), walker.CurrentPoint.Point);
        Assert.True(stage.Position.X < stopped.X - 1f, $"walked from {stopped} to {stage.Position}");
    }

    // The look point is 10 ahead (past the turner's own -1 in z); the enemy is turned by the angle left to go.
    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.0f, false)]
    public void The_turner_finishes_below_four_degrees_and_then_asks_to_walk(float left, bool finished)
    {
        using var stage = new Stage((e, _) => e.Node<StrongEnemyRotateBeahviour>("Turn"));
        var variables = stage.Enemy.Variables;
        // With no turning speed the angle left stays as staged, so the frame tests the threshold
        // and not the turn.
        variables.CurrentRotateSpeed = 0f;
        // The height of 5 is there to be flattened: the turner is expected to write y = 0 back
        // into the shared look point.
        variables.LookAtPoint = new Vector3(0f, 5f, 11f);
        stage.Enemy.Root.Transform.Rotation = Rotations.FromEuler(0f, left, 0f);
        stage.Enemy["Rotate"].BoolValue = true;
        stage.Node.Activate();
        Assert.True(stage.Enemy.Animator.GetBool("Rotate"));
        stage.Test.Frame();

        Assert.Equal(0f, variables.LookAtPoint.Y);
        Assert.Equal(!finished, stage["Rotate"]);
        Assert.Equal(finished, stage["Move"]);
        Assert.Equal(!finished, stage.Enemy.Animator.GetBool("Rotate"));
    }

    [Fact]
    public void The_turner_turns_at_the_current_speed_towards_its_flattened_look_point()
    {
        using var stage = new Stage((e, _) => e.Node<StrongEnemyRotateBeahviour>("Turn"));
        var variables = stage.Enemy.Variables;
        variables.CurrentRotateSpeed = 90f;
        variables.LookAtPoint = new Vector3(10f, 3f, 1f);
        stage.Node.Activate();
        stage.Test.Run(0.5f);
        float turned = Rotations.Angle(Quaternion.Identity, stage.Enemy.Root.Transform.Rotation);
        // 90 degrees a second for half a second gives 45, give or take one frame's turn.
        Assert.InRange(turned, 45f - 90f * Dt, 45f + 90f * Dt);
        Assert.False(stage["Move"]);
        stage.Test.Run(1f);
        // This is much tighter than four degrees, so the turner must go on turning after it has
        // asked to walk, for as long as it is active.
        Assert.True(Vector3.Distance(Vector3.UnitX, stage.Enemy.Root.Transform.Forward) < 1e-3f, $"faces {stage.Enemy.Root.Transform.Forward}");
        Assert.True(stage["Move"]);
    }

    private static Stage Teleporter(List<MoveData> route) =>
        new((e, _) => e.Node<TeleportMoveBehaviour>("Teleport", fields: [("_moveDatas", route), ("_teleportDelay", 1.5f)]));

    [Fact]
    public void The_teleporter_jumps_to_the_next_point_its_delay_after_entry_with_a_flash_at_each_end()
    {
        using var stage = Teleporter(Route(0f, 6f, -3f));
        stage.Enemy.Root.Transform.Position = new Vector3(1f, 0f, 0f);
        stage.Node.Activate();
        Assert.True(stage["Move"]);
        // Stops one frame short of the delay to show that nothing happens early; the two frames
        // after it cross the deadline.
        stage.Test.Run(1.5f - Dt);
        Assert.Equal(new Vector3(1f, 0f, 0f), stage.Position);
        Assert.Equal(0, stage.Effects[EffectType.TeleportIn]);
        stage.Test.Frame(2);

        Assert.Equal(new Vector3(6f, 0f, 0f), stage.Position);
        Assert.False(stage["Move"]);
        Assert.Equal((1, 1), (stage.Effects[EffectType.TeleportIn], stage.Effects[EffectType.TeleportOut]));
        Assert.Equal(new Vector3(1f, 0f, 0f), stage.Effects.Last[(int)EffectType.TeleportIn]);
        Assert.Equal(new Vector3(6f, 0f, 0f), stage.Effects.Last[(int)EffectType.TeleportOut]);
        // Longer than another full delay, to show that one entry gives one jump and does not
        // repeat.
        stage.Test.Run(2f);
        Assert.Equal(1, stage.Effects[EffectType.TeleportIn]);

        // Round the route: the third point, then back to the first.
        foreach (var x in new[] { -3f, 0f, 6f })
        {
            stage.Node.Activate();
            stage.Test.Run(1.5f + Dt);
            Assert.Equal(new Vector3(x, 0f, 0f), stage.Position);
        }
    }

    [Fact]
    public void An_immediate_teleport_jumps_at_once_and_calls_off_the_pending_one()
    {
        using var stage = Teleporter(Route(0f, 6f, -3f));
        var teleporter = (TeleportMoveBehaviour)stage.Node;
        stage.Node.Activate();
        stage.Test.Run(0.5f);
        // Comes a third of the way into the delay. It takes the jump the pending one would have
        // made, and the 3 seconds after it outlast the old deadline, so a jump not called off
        // would show as a second flash.
        teleporter.MoveImmediate();
        Assert.Equal(new Vector3(6f, 0f, 0f), stage.Position);
        Assert.Equal(1, stage.Effects[EffectType.TeleportOut]);
        stage.Test.Run(3f);
        Assert.Equal(new Vector3(6f, 0f, 0f), stage.Position);
        Assert.Equal(1, stage.Effects[EffectType.TeleportOut]);
    }

    [Fact]
    public void A_teleporter_with_an_empty_route_stays_put()
    {
        using var stage = Teleporter(new List<MoveData>());
        // Moved off the origin so that a jump to a default position would be noticed. Both the
        // delayed and the immediate jump are tried.
        stage.Enemy.Root.Transform.Position = new Vector3(2f, 0f, 0f);
        stage.Node.Activate();
        stage.Test.Run(2f);
        ((TeleportMoveBehaviour)stage.Node).MoveImmediate();
        stage.Test.Frame();
        Assert.Equal(new Vector3(2f, 0f, 0f), stage.Position);
        Assert.Equal(0, stage.Effects[EffectType.TeleportIn] + stage.Effects[EffectType.TeleportOut]);
        Assert.Empty(stage.Test.Errors);
    }

    private static Stage Flyer(float scale = 1f, float speed = 4f) => new((e, scene) =>
    {
        var pathObject = scene.Object("Loop", parent: e.Root.Transform, position: new Vector3(0f, 3f, 0f));
        // The uneven y scale lets the scale test tell the path's old height from its width.
        pathObject.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var path = scene.Add<SplinePath>(pathObject);
        path.Points.AddRange([new Vector3(-2f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, -1f, 0f)]);
        return e.Node<FlyMoveBehaviour>("Fly", fields: [("_path", path), ("_speed", speed)]);
    }, scale);

    [Fact]
    public void The_flyer_takes_its_path_off_the_enemy_under_the_trash_collector_scaled_by_the_enemy_s_scale()
    {
        using var stage = Flyer(scale: 2f);
        var path = ((FlyMoveBehaviour)stage.Node).Path!;
        Assert.Same(stage.Trash.Transform, path.Transform.Parent);
        // Kept where it was (3 up, at twice the enemy's scale), then scaled s × s across and given its old y scale in depth.
        Assert.Equal(new Vector3(0f, 6f, -50f), path.Transform.LocalPosition);
        // With s = 2 the width and height come to 2 × 2 = 4, and the old y scale of 3 under the
        // enemy's 2 gives 6 in depth.
        Assert.Equal(new Vector3(4f, 4f, 6f), path.Transform.LocalScale);
        var laid = path.PointAtDistance(0f);
        // The path now hangs under the collector, so moving the enemy must not carry its points
        // along; otherwise the flyer would drag its own loop.
        stage.Enemy.Root.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(laid, path.PointAtDistance(0f));
    }

    [Fact]
    public void The_flyer_glides_round_its_loop_only_while_active_looking_a_little_ahead()
    {
        using var stage = Flyer(speed: 6f);
        var flyer = (FlyMoveBehaviour)stage.Node;
        var path = flyer.Path!;
        float length = path.Length;
        stage.Test.Run(1f);
        Assert.Equal(0f, flyer.PathDistance);

        stage.Node.Activate();
        // Time for one and a half laps at speed 6, so the distance passes the loop's end.
        float seconds = length / 6f * 1.5f;
        stage.Test.Run(seconds);
        Assert.True(flyer.PathDistance > length, $"{flyer.PathDistance} along a loop of {length}");
        // PathDistance keeps growing past the loop's length and is not reset at each lap, so one
        // length is taken off here. The look-ahead check below passes the larger figure straight
        // in and relies on PointAtDistance wrapping it.
        Assert.True(Vector3.Distance(path.PointAtDistance(flyer.PathDistance - length), stage.Position) < 1e-4f);
        Assert.True(Vector3.Distance(path.PointAtDistance(flyer.PathDistance + FlyMoveBehaviour.LookAhead), stage.Enemy.Variables.LookAtPoint) < 1e-4f);

        stage.Node.Deactivate();
        var at = stage.Position;
        float travelled = flyer.PathDistance;
        stage.Test.Run(0.5f);
        Assert.True(Vector3.Distance(at, stage.Position) < 1e-5f);
        stage.Node.Activate();
        stage.Test.Frame();
        // Entering again continues from the distance already travelled, plus one frame's 6 × Dt.
        Assert.Equal(travelled + 6f * Dt, flyer.PathDistance, 4);
    }

    private static Stage Aimer(float delta, float aimSpeed = 60f) => new((e, scene) =>
    {
        var rig = scene.Object("Rig", parent: e.Root.Transform);
        scene.Add<RigLayer>(rig);
        var target = scene.Object("AimTarget", parent: e.Root.Transform, position: new Vector3(0f, 1.5f, 3f));
        var chest = e.Bones.Find(b => b.Owner.Name == "Chest")!.Transform;
        // Both constraints start at weight 0, so any rise is the node's doing.
        var aims = new[] { 0, 1 }.Select(i => scene.Add<AimConstraint>(scene.Object($"Aim {i}", parent: rig.Transform),
            ("Target", target.Transform), ("Constrained", chest), ("_weight", 0f))).ToArray();
        return e.Node<UnitRotateVertical>("Aim", fields: [("_aimConstraints", aims), ("_target", target.Transform), ("_delta", delta), ("_aimSpeed", aimSpeed)]);
    });

    private static Transform AimTarget(Stage stage) => stage.Test.Host.FindByName("AimTarget")!.Transform;

    [Fact]
    public void The_aim_fades_in_once_per_physics_step_follows_the_hips_in_its_own_plane_holds_while_stunned_and_fades_out()
    {
        using var stage = Aimer(delta: 2f);
        var aim = (UnitRotateVertical)stage.Node;
        // The hero must be known before entry, since entering without one leaves the aim idle.
        stage.Enemy.Variables.TargetPlayer = stage.Hero;
        stage.Node.Activate();
        float step = stage.Test.Host.Clock.FixedStep;
        // Checked before any frame has run: entry itself applies the first fade step, delta times
        // the fixed step.
        Assert.Equal(2f * step, aim.Weight, 5);
        stage.Test.Run(0.25f);
        // A quarter second at 2 per second gives about 0.5; the band leaves room for the step
        // taken on entry and for how physics steps fall across frames.
        Assert.InRange(aim.Weight, 0.45f, 0.6f);
        stage.Test.Run(0.5f);
        Assert.Equal(1f, aim.Weight);
        Assert.All(stage.Test.Host.FindAll<AimConstraint>(), c => Assert.Equal(1f, c.Weight));
        var target = AimTarget(stage).Position;
        // X and y come from the hero's hips, while z stays at the target's own 3.
        Assert.True(Vector3.Distance(new Vector3(4f, 2f, 3f), target) < 1e-3f, $"aims at {target}");

        stage.Enemy["IsStunned"].BoolValue = true;
        stage.Hero.Transform.Position = new Vector3(-4f, 0f, 0f);
        stage.Test.Run(0.5f);
        Assert.Equal(target, AimTarget(stage).Position);
        stage.Enemy["IsStunned"].BoolValue = false;
        stage.Test.Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(-4f, 0f, 3f), AimTarget(stage).Position) < 1e-3f);

        stage.Node.Deactivate();
        // A full fade at 2 per second takes half a second, and it has to go on after the node is
        // left.
        stage.Test.Run(0.6f);
        Assert.Equal(0f, aim.Weight);
        stage.Hero.Transform.Position = new Vector3(4f, 2f, 0f);
        stage.Test.Run(0.5f);
        // The hero has moved again, but the target stays at the last aimed point once the node is
        // inactive.
        Assert.True(Vector3.Distance(new Vector3(-4f, 0f, 3f), AimTarget(stage).Position) < 1e-3f);
    }

    [Fact]
    public void With_no_weight_change_the_aim_never_rises_and_the_target_stays_and_with_no_hero_entry_does_nothing()
    {
        using var still = Aimer(delta: 0f);
        still.Enemy.Variables.TargetPlayer = still.Hero;
        still.Node.Activate();
        still.Test.Run(1f);
        Assert.Equal(0f, ((UnitRotateVertical)still.Node).Weight);
        // The hero is set and the node entered, yet with a delta of 0 the target keeps its staged
        // position.
        Assert.Equal(new Vector3(0f, 1.5f, 3f), AimTarget(still).Position);

        using var alone = Aimer(delta: 2f);
        alone.Enemy.Variables.TargetPlayer = null;
        alone.Node.Activate();
        alone.Test.Run(1f);
        Assert.Equal(0f, ((UnitRotateVertical)alone.Node).Weight);
        Assert.Empty(alone.Test.Errors);
    }

    [Fact]
    public void A_destroyed_animator_leaves_the_walker_and_turner_working_without_it()
    {
        // Stage holds a single node, the walker here, so the turner is caught in a local to be
        // entered alongside it.
        StrongEnemyRotateBeahviour turner = null!;
        using var stage = new Stage((e, _) =>
        {
            turner = e.Node<StrongEnemyRotateBeahviour>("Turn");
            return e.Node<StrongEnemyMoveBeahviour>("Walk", fields: [("_moveDatas", Route(0f, 5f, -4f)), ("_moveSpeed", 3f)]);
        });
        stage.Enemy.Variables.CurrentRotateSpeed = 720f;
        stage.Test.Host.Destroy(stage.Enemy.Animator);
        // Gives the destruction a frame to take effect before either node is entered.
        stage.Test.Frame();
        stage.Node.Activate();
        turner.Activate();
        stage.Test.Run(0.5f);
        Assert.True(stage.Position.X > 1f, $"at {stage.Position}; {string.Join("; ", stage.Test.Errors)}");
        // The test never sets Move itself; the turner raises it on finishing, and the walker,
        // still well short of x = 5, has not cleared it.
        Assert.True(stage["Move"]);
        stage.Node.Deactivate();
        Assert.Empty(stage.Test.Errors);
    }
}

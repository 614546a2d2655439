/*
 * Checks the whole ragdoll cycle from the controller's side: activation, refusal, timed return to
 * animation, and the hits that bones pass on to their unit. The enemy tests build a RagdollBody on
 * a GameTestHost, run frames to let time and physics pass, and then call TryActivate or
 * TryDeactivate. Effects asserted right after such a call must happen inside it, while those
 * asserted after further frames may be deferred. The last test uses a HeroLevel instead, because
 * the hero's bones follow rules of their own.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using Kestrel.Units;
using Ragdoll;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Ragdoll;

public sealed class RagdollControllerTests
{
    [Fact]
    public void Activating_frees_every_bone_once_drops_the_animator_and_the_mover_and_moves_enemy_bones_to_their_layer()
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host);
        t.Frame(1);
        Assert.False(body.Controller.IsActivated);
        Assert.True(body.Controller.TryActivate());
        Assert.True(body.Controller.IsActivated);
        Assert.All(body.Bones, b => Assert.Equal(RagdollAction.Activate, b.RagdollState));
        Assert.All(body.Bones, b => Assert.Equal(22, b.Owner.Layer));
        Assert.False(body.Root.GetComponent<CharacterMover>()!.Enabled);
        // The mover is already disabled when TryActivate returns, but the animator's absence is
        // checked only after another frame.
        t.Frame(1);
        Assert.Null(body.Controller.Owner.GetComponent<AnimationStateMachine>());

        // Spoils the layers and starts one bone on its return, then activates again. The call
        // answers false because the body is already activated, yet it still puts every bone back
        // on layer 22. No frame runs in between, so the delay of 30 cannot elapse.
        foreach (var bone in body.Bones)
            bone.Owner.Layer = 0;
        body.Bones[0].SetState(RagdollAction.Deactivate, 30f);
        Assert.False(body.Controller.TryActivate());
        Assert.All(body.Bones, b => Assert.Equal(22, b.Owner.Layer));
    }

    [Fact]
    public void The_enemy_activate_behaviour_when_handed_over_says_so_and_puts_the_bones_on_the_dropped_weapon_layer()
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host);
        t.Frame(1);
        // The behaviour has to be swapped before activation, since it decides the layer: 30 here,
        // against 22 when none is handed over.
        body.Controller.SetActivateBehaviour(body.Controller.Owner.AddComponent<EnemyRagdollActivatorBehaviour>());
        Assert.True(body.Controller.TryActivate());
        Assert.Contains("activate", t.Captured.Messages(Engine.Diagnostics.LogLevel.Info));
        Assert.All(body.Bones, b => Assert.Equal(30, b.Owner.Layer));
        Assert.All(body.Bones, b => Assert.Equal(RagdollAction.Activate, b.RagdollState));
    }

    [Fact]
    public void Deactivating_an_animated_body_changes_nothing()
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host);
        t.Frame(1);
        // With no activation before it the request is refused, so the bones stay kinematic and the
        // animator stays in place.
        Assert.False(body.Controller.TryDeactivate());
        Assert.All(body.Bones, b => Assert.True(b.Rigidbody!.IsKinematic));
        Assert.NotNull(body.Controller.Owner.GetComponent<AnimationStateMachine>());
    }

    /// <summary>
    /// Frames last a sixtieth of a second, so the 0.3 s wait takes 18. With a graph, the body is
    /// still activated 49 frames after the animator is back and is released by frame 51: 50 for the
    /// fade and one for the report. Without a graph the fade counts as one frame, so two are
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("humanoid/enemy-melee.graph.json", 50)]
    [InlineData("ui/interface.graph.json", 50)]
    [InlineData(null, 1)]
    public void The_return_fades_the_animator_in_over_fifty_frames_and_reports_a_frame_later_whatever_its_layers(string? graph, int fadeFrames)
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host, graph, delay: 0.3f);
        t.Frame(1);
        body.Controller.TryActivate();
        t.Frame(1);
        Assert.True(body.Controller.TryDeactivate());
        // A repeated request during the return is also answered with true, and the timing below
        // holds with both calls made.
        Assert.True(body.Controller.TryDeactivate());
        // The 0.3 s wait, then the animator comes back.
        t.Frame(18);
        var animator = body.Controller.Owner.GetComponent<AnimationStateMachine>();
        Assert.NotNull(animator);
        if (fadeFrames > 1)
        {
            t.Frame(fadeFrames - 1);
            Assert.True(body.Controller.IsActivated);
        }
        t.Frame(2);
        Assert.False(body.Controller.IsActivated);
        for (int layer = 0; layer < animator!.LayerCount; layer++)
            Assert.Equal(1f, animator.GetLayerWeight(layer), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_return_gathers_the_body_on_its_mover_and_turns_only_when_asked(bool rotate)
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host, rotate: rotate);
        t.Frame(1);
        var mover = body.Root.GetComponent<CharacterMover>()!;
        var armature = body.Controller.Owner.Transform.GetChild(0);
        body.Controller.TryActivate();
        t.Frame(3);
        var hips = body.Bones[0].Transform;
        var before = mover.Transform.Rotation;
        // No frame runs after this call, so enabling the mover, restoring the parents and turning
        // all have to be done before it returns. The default delay of 3 s plays no part.
        body.Controller.TryDeactivate();
        Assert.True(mover.Enabled);
        Assert.Same(armature, hips.Parent);
        Assert.Same(body.Controller.Transform, armature.Parent);
        // With rotation asked for, the mover takes a new heading and the armature is laid at -90
        // degrees about X; otherwise the mover keeps the exact rotation it had before.
        if (rotate)
        {
            Assert.NotEqual(before, mover.Transform.Rotation);
            Assert.Equal(Engine.Mathematics.Rotations.FromEuler(-90f, 0f, 0f), armature.LocalRotation);
        }
        else
        {
            Assert.Equal(before, mover.Transform.Rotation);
        }
    }

    [Fact]
    public void Enemy_bones_turn_every_step_of_contact_into_a_hit_of_one_and_a_destroyed_bone_takes_the_enemy_with_it()
    {
        var t = new GameTestHost();
        var body = new RagdollBody(t.Host);
        t.Frame(2);
        var hits = new List<HitData>();
        var enemyBone = body.Bones[0].Owner.GetComponent<EnemyBone>()!;
        Assert.Same(body.Enemy, enemyBone.Unit);

        // The recorder takes the enemy's place as the bone's unit, so contacts are collected in
        // the list and do not reach the enemy itself.
        var recorder = t.Host.CreateObject("Recorder").AddComponent<RecordingUnit>();
        recorder.Hits = hits;
        enemyBone.Init(recorder);
        var floor = t.Host.CreateObject("Floor");
        floor.AddComponent<BoxVolume>().Size = new Vector3(10f, 1f, 10f);
        // The box is 1 high, so its top lies at 0.42 + 0.5 = 0.92. The hips are built at height 1
        // with a 0.3 cube, whose underside is at 0.85, so they overlap the floor by 0.07 from the
        // start. The spine's underside, at 1.25, stays clear.
        floor.Transform.Position = new Vector3(0f, 0.42f, 0f);
        body.Controller.TryActivate();
        t.Host.RunFrames(5, 0.02f);
        // Five frames of 0.02 s must give at least one hit each, which shows that lasting contact
        // counts again and not only the first touch.
        Assert.True(hits.Count >= 5, $"{hits.Count} hits");
        Assert.All(hits, h => Assert.Equal(1f, h.Damage));
        Assert.Contains(hits, h => h.Collider is BoxVolume c && c.Owner == floor);
        Assert.All(hits, h => Assert.Same(body.Bones[0], h.HitedBone));

        var lonely = body.Bones[1].Owner.GetComponent<EnemyBone>()!;
        // A bone without a unit must get through its physics steps without logging an error.
        lonely.Init(null);
        t.Host.RunFrames(3, 0.02f);
        // The fixture's skeleton is not the humanoid the clips were made for; binding complaints are expected.
        Assert.DoesNotContain(t.Errors, e => !e.Contains("has no child"));

        // The real enemy has to be handed back first, because destroying the bone takes down the
        // unit it is tied to.
        enemyBone.Init(body.Enemy);
        t.Host.Destroy(enemyBone.Owner);
        t.Frame(1);
        Assert.True(body.Root.IsDestroyed);
    }

    [Fact]
    public void Hero_bones_drop_hits_until_the_ragdoll_is_on_and_keep_their_speed_under_the_limit()
    {
        using var level = new HeroLevel();
        var hero = level.Test.Host.FindFirst<PlayerController>();
        // The hero does not exist until the first frame has run, so the level's Main is read only
        // after it.
        Assert.Null(hero);
        level.Test.Frame(1);
        hero = level.Main;
        var hipsBone = hero.Hips!.Owner;
        level.Test.Frame(2);
        var bone = hipsBone.GetComponent<PlayerBone>()!;
        bone.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 2f));
        Assert.Equal(8f, hero.CurrentHealth);
        // Once the bone is set to Deactivate, the same hit of 2 leaves the health at 8.
        hipsBone.GetComponent<RagdolledBone>()!.SetRagdollState(RagdollAction.Deactivate);
        bone.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 2f));
        Assert.Equal(8f, hero.CurrentHealth);

        var body = hipsBone.GetComponent<PhysicsBody>()!;
        Assert.Equal(24f, bone.MaxVelocity);
        // The speed is the root of 30² + 40², which is 50, about twice the limit of 24.
        body.Velocity = new Vector3(0f, 30f, 40f);
        level.Test.Host.RunFrames(1, 0.02f);
        // Clamped to the limit at the start of the step, then the step's own forces act.
        Assert.InRange(body.Velocity.Length(), 0f, 24f + 1.5f);
    }

    /// <summary>
    /// Stands in for a unit and stores what its bone reports. Hits arriving before a list is
    /// assigned are dropped.
    /// </summary>
    private sealed class RecordingUnit : Unit
    {
        public List<HitData>? Hits;

        public override void Hit(HitData hitData) => Hits?.Add(hitData);
    }
}

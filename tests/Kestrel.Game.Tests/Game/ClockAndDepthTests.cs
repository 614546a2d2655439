/*
 * Covers three behaviours tied to depth and time: an enemy body's fixed Z, a hero's return to its
 * plane, and the clock values set by the time and frame rate controllers. Each test builds its own
 * host or level, disturbs a position or the clock directly, then runs frames where needed and
 * reads the result back.
 */
using System.Numerics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;
using TimeControll;

namespace Kestrel.Game.Tests.Game;

public sealed class ClockAndDepthTests
{
    [Fact]
    public void An_enemy_that_loses_its_balance_keeps_its_depth_until_it_dies()
    {
        var t = new GameTestHost();
        var enemy = t.Host.CreateObject("Enemy").AddComponent<StrongEnemy>();
        var obj = t.Host.CreateStagedObject("Body");
        obj.Transform.Position = new Vector3(0f, 0f, 3f);
        var depth = obj.AddComponent<EnemyFixedZ>();
        // The enemy is assigned before the staged object becomes a template, so the clone made
        // from it answers to this enemy's state.
        Ragdoll.RagdollBody.Set(depth, "_simpleEnemy", enemy);
        var body = t.Host.Clone(t.Host.CreateTemplate("Body", obj));
        t.Frame(1);
        body.Transform.Position = new Vector3(1f, 2f, 7f);
        t.Frame(3);
        // While the enemy keeps its balance the body stays at the 7 it was given, not at the
        // staged depth of 3.
        Assert.Equal(7f, body.Transform.Position.Z);

        enemy.BalanceIsLost();
        enemy.BalanceIsLost();
        body.Transform.Position = new Vector3(1f, 2f, -4f);
        t.Frame(3);
        // Only Z is corrected: -4 returns to the staged 3, while X and Y keep their new values.
        // Losing balance twice changes nothing.
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Transform.Position);

        enemy.Kill();
        body.Transform.Position = new Vector3(1f, 2f, -4f);
        t.Frame(3);
        Assert.Equal(-4f, body.Transform.Position.Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_hero_knocked_off_its_plane_comes_back_to_it_while_it_hangs(int sidePlayers)
    {
        using var level = new HeroLevel(sidePlayers: sidePlayers);
        level.Settle();
        var bodies = level.Main.Owner.GetComponentsInChildren<Engine.Physics.PhysicsBody>();
        // The hips stand for the whole body in both checks: beyond -1 after one frame, within 0.15
        // of the plane after 90 more.
        var hips = level.Main.Hips!;
        // The whole body a unit and a half towards the camera, as a side hero swinging into it can leave it.
        foreach (var body in bodies)
            body.Transform.Position += new Vector3(0f, 0f, -1.5f);
        level.Test.Frame(1);
        Assert.True(hips.Position.Z < -1f, "the body did not move");
        // Side heroes swinging close by may knock it again on the way back.
        level.Test.Frame(90);
        Assert.InRange(hips.Position.Z, -0.15f, 0.15f);
        Assert.True(level.Main.WebShooter!.IsConnected);
    }

    [Fact]
    public void Resuming_restores_the_time_scale_and_the_levels_physics_step_and_the_frame_cap_is_set_on_creation()
    {
        var t = new GameTestHost();
        var clock = t.Host.CreateObject("Clock");
        var time = clock.AddComponent<TimeController>();
        Assert.Equal(0.02f, t.Host.Clock.FixedStep);
        time.MoveTo(0f, 100f);
        Assert.Equal(0f, t.Host.Clock.TimeScale);
        // Stopping the clock also changes the physics step from 0.02 to 0.01, so resuming has two
        // values to restore.
        Assert.Equal(0.01f, t.Host.Clock.FixedStep);
        time.SetDefault();
        Assert.Equal(time.DefaultTimeScale, t.Host.Clock.TimeScale);
        Assert.Equal(0.02f, t.Host.Clock.FixedStep);

        clock.AddComponent<FPSController>();
        Assert.Equal(240, t.Host.Clock.TargetFrameRate);
    }
}

/*
 * Checks how an enemy's body reacts to a hit and to losing the ground, through the stun node and
 * the ground checker. Stage puts an enemy on a floor with a small graph: any state leads to the
 * stun while "IsStunned" is set and "BalanceIsLost" is not, and the stun leads to the exit once
 * "IsStunned" is cleared. Tests strike through Hit, advance frames, and compare the graph's
 * parameters with the animator's and with the stars and weapon layers. BalanceLostAt adds the
 * ground checker and removes the floor at a chosen time.
 */
using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

public sealed class EnemyBodyNodeTests
{
    /// <summary>An enemy standing on a floor, whose graph stuns it from any state and leaves the stun when "IsStunned" is cleared.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// The more callback runs after the stun edges are made and before boot, so a test can add
        /// nodes to the same graph.
        /// </summary>
        public Stage(float stun = 1f, Action<SceneBuilder, EnemyFixture>? more = null)
        {
            Test = new GameTestHost();
            Test.AddScene(scene =>
            {
                scene.Add<TrashCollector>(scene.Object("Trash"));
                var floor = scene.Object("Floor", position: new Vector3(0f, -0.5f, 0f));
                // One unit thick and centred at -0.5, so its top lies at height 0, beneath the
                // enemy placed at 1.05.
                scene.Add<BoxVolume>(floor).Size = new Vector3(40f, 1f, 40f);
                var striker = scene.Object("Striker", position: new Vector3(-1f, 1f, 0f));
                // The hit passes this collider along as the thing that struck, so it is given the
                // layer of the hero's bones.
                striker.Layer = StrongEnemy.HeroBoneLayer;
                Striker = scene.Add<SphereVolume>(striker);
                Enemy = new EnemyFixture(scene, position: new Vector3(0f, 1.05f, 0f), health: 5f, hitDelay: 0.1f);
                Stun = Enemy.Node<StunController>("Stun", fields: [("_stanDuration", stun), ("_stunEffect", Enemy.Stars), ("_staff", Enemy.Weapons)]);
                Exit = Enemy.Node<BController.BaseBehaviours.ExitBehaviour>("Exit");
                var toStun = Enemy.Connect(Enemy.AnyState, Stun, ("IsStunned", true), ("BalanceIsLost", false));
                toStun.MoveIfBehaviourEqualsActivation = false;
                Enemy.Connect(Stun, Exit, ("IsStunned", false));
                more?.Invoke(scene, Enemy);
            });
            Test.Boot();
            Test.Frame(2);
        }

        public GameTestHost Test { get; }
        public EnemyFixture Enemy { get; private set; } = null!;
        public StunController Stun { get; private set; } = null!;
        public BController.BaseBehaviours.ExitBehaviour Exit { get; private set; } = null!;
        public SphereVolume Striker { get; private set; } = null!;
        public bool Stunned => Enemy["IsStunned"].BoolValue;
        public bool AnimatorStunned => Enemy.Animator.GetBool("IsStunned");
        public bool Stars => Enemy.Stars.Owner.ActiveSelf;

        /// <summary>
        /// Only delivers the hit. The stun node is entered when the graph next runs, so tests
        /// advance a frame before looking at it.
        /// </summary>
        public void Hit() => Enemy.Enemy.Hit(new HitData(Striker.Transform.Position, Enemy.Root.Transform.Position, Striker, 1f));

        /// <summary>Frames until "IsStunned" is clear; the seconds that took.</summary>
        public float UntilCalm()
        {
            // Gives up after 600 frames and returns the time spent anyway, so a stun that does not
            // end fails the caller's range check instead of hanging the run.
            float start = Test.Host.Clock.Time;
            for (int i = 0; i < 600 && Stunned; i++)
                Test.Frame();
            return Test.Host.Clock.Time - start;
        }
    }

    [Fact]
    public void The_first_stun_drops_the_weapons_each_stun_lasts_its_time_and_the_stun_ending_itself_still_puts_the_animator_and_stars_right()
    {
        var stage = new Stage(stun: 1f);
        stage.Hit();
        stage.Test.Frame();
        Assert.True(stage.Stun.IsActive);
        Assert.True(stage.AnimatorStunned);
        Assert.True(stage.Stars);
        // The drop shows as a change of layer on both of the enemy's weapons.
        Assert.All(stage.Enemy.Weapons, w => Assert.Equal(WeaponStaff.DroppedWeaponLayer, w.Owner.Layer));
        // The time is up: the task clears "IsStunned" and asks for a pass, whose Stun -> Exit edge stops that very
        // task; its last steps run all the same.
        Assert.InRange(stage.UntilCalm(), 1f - 2 * GameTestHost.Dt, 1f + 2 * GameTestHost.Dt);
        Assert.False(stage.Stun.IsActive);
        Assert.False(stage.AnimatorStunned);
        Assert.False(stage.Stars);

        // Puts the layers back by hand, so that a second drop would be visible. The next stun must
        // leave them at 0 while still lasting its full second.
        foreach (var weapon in stage.Enemy.Weapons)
            weapon.Owner.Layer = 0;
        stage.Hit();
        stage.Test.Frame();
        Assert.True(stage.Stun.IsActive);
        Assert.All(stage.Enemy.Weapons, w => Assert.Equal(0, w.Owner.Layer));
        Assert.InRange(stage.UntilCalm(), 1f - 2 * GameTestHost.Dt, 1f + 2 * GameTestHost.Dt);
        Assert.False(stage.AnimatorStunned);
        Assert.Empty(stage.Test.Errors);
    }

    [Fact]
    public void A_stun_entered_after_a_loss_of_balance_shows_nothing_and_starts_no_timer()
    {
        var stage = new Stage();
        // Set before the hit, so the edge into the stun does not match although "IsStunned"
        // becomes true.
        stage.Enemy["BalanceIsLost"].BoolValue = true;
        stage.Hit();
        stage.Test.Frame();
        Assert.False(stage.Stun.IsActive);
        // Enters the node directly, past the edge that held it back, to show that the node itself
        // checks for lost balance.
        stage.Stun.Activate();
        // Past the end of the frame the node's own look at its edges is over; a stun timer would still run.
        stage.Test.Frame();
        // The task list may be null when nothing was started, which counts as empty here.
        Assert.Empty(stage.Stun.RunningTasks ?? []);
        Assert.False(stage.Stars);
        Assert.False(stage.AnimatorStunned);
        Assert.All(stage.Enemy.Weapons, w => Assert.NotEqual(WeaponStaff.DroppedWeaponLayer, w.Owner.Layer));
        // Twice the stun's length. No timer runs that could clear "IsStunned", so it stays set.
        stage.Test.Run(2f);
        Assert.True(stage.Stunned);
    }

    [Fact]
    public void Leaving_the_stun_early_hides_the_stars_and_leaves_the_stun_set()
    {
        var stage = new Stage(stun: 1f);
        stage.Hit();
        stage.Test.Run(0.3f);
        // Stops the node 0.3 s into a one-second stun. The stars go at once, but the parameter and
        // the animator's flag are left for others to clear.
        stage.Stun.Deactivate();
        Assert.False(stage.Stars);
        Assert.True(stage.Stunned);
        Assert.True(stage.AnimatorStunned);
        // Runs past the moment the stun would have ended, which shows that leaving the node also
        // stopped its timer.
        stage.Test.Run(1.5f);
        Assert.True(stage.Stunned);
        Assert.True(stage.AnimatorStunned);
    }

    /// <summary>An enemy on a floor whose ground checker was entered with the graph; the floor goes at <paramref name="floorGoesAt"/> (never when negative, at once when 0).</summary>
    private static float? BalanceLostAt(float floorGoesAt, float runFor = 3f)
    {
        // Returns the game time of the first frame on which the balance was seen lost, or null if
        // it held for the whole run.
        var stage = new Stage(more: (scene, enemy) =>
        {
            var ground = enemy.Node<EnemyGroundChecker>("Ground", fields: [("_gravity", 9.8f)]);
            var toGround = enemy.Connect(enemy.Enter, ground);
            toGround.DeactivateOnExit = false;
        });
        var floor = stage.Test.Host.FindByName("Floor")!;
        float? lost = null;
        // The stage has already run its two frames here, so the floor is gone before the third.
        if (floorGoesAt == 0f)
            floor.SetActive(false);
        while (stage.Test.Host.Clock.Time < runFor)
        {
            // The check of ActiveSelf makes the removal happen once, on the first frame at or
            // after the given time.
            if (floorGoesAt > 0f && floor.ActiveSelf && stage.Test.Host.Clock.Time >= floorGoesAt)
                floor.SetActive(false);
            stage.Test.Frame();
            if (lost == null && stage.Enemy["BalanceIsLost"].BoolValue)
                lost = stage.Test.Host.Clock.Time;
        }
        Assert.Empty(stage.Test.Errors);
        return lost;
    }

    /// <summary>
    /// The loss is expected at the later of one second and the floor's removal, plus 0.1 s: a floor
    /// gone at 0 or at 0.5 gives 1.1, one gone at 2 gives 2.1. A negative time keeps the floor, and
    /// no loss is expected.
    /// </summary>
    [Theory]
    [InlineData(-1f, null)]
    [InlineData(0f, 1.1f)]
    [InlineData(0.5f, 1.1f)]
    [InlineData(2f, 2.1f)]
    public void A_lost_floor_loses_the_balance_a_tenth_of_a_second_after_the_first_frame_off_it_but_never_in_the_first_second(float floorGoesAt, float? expected)
    {
        var lost = BalanceLostAt(floorGoesAt);
        if (expected == null)
            Assert.Null(lost);
        else
            Assert.InRange(lost!.Value, expected.Value - 2 * GameTestHost.Dt, expected.Value + 3 * GameTestHost.Dt);
    }
}

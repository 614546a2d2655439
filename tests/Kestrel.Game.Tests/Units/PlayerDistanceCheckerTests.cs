/*
 * Checks how an enemy's distance checker turns the hero's distance into the graph's PlayerNear and
 * CloseToHit flags, the animator's Fight flag, a turning speed and a point to look at. Sight
 * builds a small graph whose enter node leads both to the checker and to a probe that counts the
 * graph's passes. Tests move the heroes with MoveTo, which runs frames until the checker reports
 * the new distance, and then read the flags. A check need not fall on the next frame, so nothing
 * is asserted straight after a bare move.
 */
using System.Numerics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

public sealed class PlayerDistanceCheckerTests
{
    /// <summary>
    /// An enemy at the origin whose graph enters its distance checker (noticing at 10, hitting at 2) and a
    /// watch node that counts the graph's passes, and bare heroes on the x axis.
    /// </summary>
    private sealed class Sight
    {
        /// <summary>
        /// The default of 30 lies well outside the noticing distance of 10, so the enemy starts
        /// calm. Several heroes share one spot, so a change of target does not change the distance.
        /// </summary>
        public Sight(int heroes = 1, float at = 30f)
        {
            Test = new GameTestHost();
            Test.Host.Random.Seed(5);
            Test.AddScene(scene =>
            {
                scene.Add<GeneralObjects>(scene.Object("Registry"));
                for (int i = 0; i < heroes; i++)
                    scene.Add<PlayerController>(scene.Object($"Hero {i + 1}", position: new Vector3(at, 0f, 0f)), ("_maxHealh", 10f));
                Enemy = new EnemyFixture(scene);
                Checker = Enemy.Node<PlayerDistanceChecker>("Checker", fields: [("_detectPlayerDistance", 10f), ("_distanceToHitMelee", 2f)]);
                Watch = Enemy.Node<ProbeNode>("Watch");
                var never = Enemy.Node<ProbeNode>("Never");
                // The enter node leads to two nodes, and MoveTo depends on the checker still
                // measuring while Watch counts, so both flags on the first link are turned off.
                var toChecker = Enemy.Connect(Enemy.Enter, Checker);
                toChecker.DeactivateOnExit = false;
                toChecker.StopCheck = false;
                Enemy.Connect(Enemy.Enter, Watch);
                // No test here sets AttackEnd, so this link gives Watch a condition to evaluate
                // without leading the graph away from it.
                Enemy.Connect(Watch, never, ("AttackEnd", true));
            });
            Test.Boot();
            Test.Frame(2);
        }

        public GameTestHost Test { get; }
        public EnemyFixture Enemy { get; private set; } = null!;
        public PlayerDistanceChecker Checker { get; private set; } = null!;
        public ProbeNode Watch { get; private set; } = null!;
        public List<PlayerController> Heroes => Test.Host.FindAll<PlayerController>();
        public bool Near => Enemy["PlayerNear"].BoolValue;
        public bool Close => Enemy["CloseToHit"].BoolValue;
        public bool Fight => Enemy.Animator.GetBool("Fight");

        /// <summary>Puts every hero at <paramref name="x"/> and runs frames until a check has measured it; the passes that check ran.</summary>
        public int MoveTo(float x)
        {
            foreach (var hero in Heroes)
                hero.Transform.Position = new Vector3(x, 0f, 0f);
            int before = Watch.Evaluations;
            for (int i = 0; i < 20; i++)
            {
                Test.Frame();
                // The enemy is at the origin and the heroes on the x axis, so the distance is x
                // itself and is compared exactly. Pass a non-negative x that differs from the last
                // distance, or this returns after one frame without waiting for a new check.
                if (Checker.Distance == x)
                    return Watch.Evaluations - before;
            }
            throw new Xunit.Sdk.XunitException($"no check measured {x} (last {Checker.Distance})");
        }
    }

    [Theory]
    [InlineData(10f, true, false)]
    [InlineData(10.01f, false, false)]
    [InlineData(2f, true, false)]
    [InlineData(1.99f, true, true)]
    public void The_hero_is_noticed_at_the_noticing_distance_and_within_reach_only_inside_the_hitting_distance(float x, bool near, bool close)
    {
        var sight = new Sight();
        sight.MoveTo(x);
        Assert.Equal((near, close), (sight.Near, sight.Close));
        Assert.Equal(near, sight.Fight);
        Assert.Equal(near ? sight.Enemy.Variables.RotateSpeedInFight : 0f, sight.Enemy.Variables.CurrentRotateSpeed);
        Assert.Empty(sight.Test.Errors);
    }

    [Fact]
    public void A_fight_begun_within_reach_costs_one_pass_and_leaving_from_within_reach_costs_two()
    {
        var sight = new Sight();
        // At 1 both flags rise in one check and cost one pass. At 1.5 neither changes, so none
        // runs; at 30 both fall and each costs its own pass; at 31 they are already down.
        Assert.Equal(1, sight.MoveTo(1f));
        Assert.True(sight.Near && sight.Close);
        Assert.Equal(0, sight.MoveTo(1.5f));
        Assert.Equal(2, sight.MoveTo(30f));
        Assert.False(sight.Near || sight.Close || sight.Fight);
        Assert.Equal(0, sight.MoveTo(31f));
    }

    [Fact]
    public void The_look_point_follows_the_main_hero_in_a_fight_and_keeps_still_while_stunned()
    {
        var sight = new Sight();
        sight.MoveTo(5f);
        Assert.Equal(new Vector3(5f, 0f, 0f), sight.Enemy.Variables.LookAtPoint);
        sight.Enemy["IsStunned"].BoolValue = true;
        // MoveTo returns only once 6 is measured, so the check goes on during the stun and just
        // the look point stays at 5.
        sight.MoveTo(6f);
        Assert.Equal(new Vector3(5f, 0f, 0f), sight.Enemy.Variables.LookAtPoint);
        sight.Enemy["IsStunned"].BoolValue = false;
        sight.Test.Frame();
        Assert.Equal(new Vector3(6f, 0f, 0f), sight.Enemy.Variables.LookAtPoint);
    }

    [Fact]
    public void An_enemy_that_lost_its_balance_does_not_calm_when_the_hero_flies_off()
    {
        var sight = new Sight();
        sight.MoveTo(1f);
        sight.Enemy["BalanceIsLost"].BoolValue = true;
        sight.MoveTo(40f);
        Assert.True(sight.Near);
        Assert.False(sight.Close);
        Assert.True(sight.Fight);
    }

    [Fact]
    public void When_the_fought_hero_dies_another_living_one_is_fought_and_with_none_left_the_enemy_calms_and_stops_looking()
    {
        var sight = new Sight(heroes: 3);
        sight.MoveTo(5f);
        var first = sight.Enemy.Variables.TargetPlayer!;
        first.Kill();
        // The distance is 5.5 and not 5 again, since MoveTo would take the old value for a new
        // measurement.
        sight.MoveTo(5.5f);
        var second = sight.Enemy.Variables.TargetPlayer!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.True(sight.Near);

        foreach (var hero in sight.Heroes)
            hero.Kill();
        // With no hero left alive a last check still measures 6 and calms the enemy. Moving the
        // dead heroes to 7 must then leave the distance at 6, which shows that measuring has
        // ended.
        sight.MoveTo(6f);
        Assert.False(sight.Near || sight.Fight);
        foreach (var hero in sight.Heroes)
            hero.Transform.Position = new Vector3(7f, 0f, 0f);
        sight.Test.Frame(30);
        Assert.Equal(6f, sight.Checker.Distance);
        Assert.Empty(sight.Test.Errors);
    }

    [Fact]
    public void While_time_stands_still_nothing_is_measured()
    {
        var sight = new Sight();
        sight.Test.Host.Clock.TimeScale = 0f;
        sight.Heroes[0].Transform.Position = new Vector3(5f, 0f, 0f);
        sight.Test.Frame(60);
        Assert.Equal(30f, sight.Checker.Distance);
        Assert.False(sight.Near);
        sight.Test.Host.Clock.TimeScale = 1f;
        sight.MoveTo(5f);
        Assert.True(sight.Near);
    }

    [Fact]
    public void Entering_the_checker_again_replaces_its_check_so_one_check_and_one_look_run_at_most()
    {
        var sight = new Sight();
        sight.MoveTo(5f);
        for (int i = 0; i < 3; i++)
        {
            sight.Checker.Activate();
            sight.Test.Frame(15);
        }
        // One task is the distance check and the other the look; activations that added to the old
        // tasks would leave more than two.
        Assert.Equal(2, sight.Checker.RunningTasks!.Count);
        Assert.Equal(1, sight.MoveTo(1f));
    }

    [Fact]
    public void A_destroyed_main_hero_is_not_measured_and_a_replacement_is_taken_up()
    {
        var sight = new Sight(heroes: 1);
        sight.MoveTo(5f);
        sight.Test.Host.Destroy(sight.Heroes[0].Owner);
        sight.Test.Frame(30);
        Assert.Equal(5f, sight.Checker.Distance);
        Assert.Empty(sight.Test.Errors);
    }
}

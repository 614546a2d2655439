/*
 * Drives an armed enemy through a behaviour graph wired in the scene callback and demands that its
 * steady state costs no managed memory. After boot, a per-frame script moves the hero and lands
 * blows while a warm-up stretch and then a measured stretch run. The byte counter covers the
 * calling thread only, so the frames have to run on that thread for their allocations to be seen.
 */
using System.Numerics;
using BController.BaseBehaviours;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

[Collection(AllocationCounting.Name)]
public class SteadyEnemyTests
{
    [Fact]
    public void An_enemy_fighting_a_hero_that_comes_and_goes_and_stunned_again_and_again_allocates_nothing()
    {
        var test = new GameTestHost();
        EnemyFixture enemy = null!;
        SphereVolume striker = null!;
        test.AddScene(scene =>
        {
            scene.Add<TrashCollector>(scene.Object("Trash"));
            scene.Add<GeneralObjects>(scene.Object("Registry"));
            scene.Add<PlayerController>(scene.Object("Hero", position: new Vector3(5f, 1f, 0f)), ("_maxHealh", 10f));
            var floor = scene.Object("Floor", position: new Vector3(0f, -0.5f, 0f));
            scene.Add<BoxVolume>(floor).Size = new Vector3(40f, 1f, 40f);
            var struck = scene.Object("Striker", position: new Vector3(-1f, 1f, 0f));
            struck.Layer = StrongEnemy.HeroBoneLayer;
            striker = scene.Add<SphereVolume>(struck);
            // Blows take 1 health each, so a million outlasts the run, and the 0.1 s hit delay is
            // shorter than the 0.8 s between blows, so it swallows none.
            enemy = new EnemyFixture(scene, position: new Vector3(0f, 1.05f, 0f), health: 1_000_000f, hitDelay: 0.1f);
            enemy.Armed();
            var checker = enemy.Node<PlayerDistanceChecker>("Checker", fields: [("_detectPlayerDistance", 10f), ("_distanceToHitMelee", 2f)]);
            var ground = enemy.Node<EnemyGroundChecker>("Ground");
            var stun = enemy.Node<StunController>("Stun", fields: [("_stanDuration", 0.5f), ("_stunEffect", enemy.Stars)]);
            var exit = enemy.Node<ExitBehaviour>("Exit");
            var toChecker = enemy.Connect(enemy.Enter, checker);
            toChecker.DeactivateOnExit = false;
            toChecker.StopCheck = false;
            enemy.Connect(enemy.Enter, ground);
            enemy.Connect(enemy.AnyState, stun, ("IsStunned", true), ("BalanceIsLost", false)).MoveIfBehaviourEqualsActivation = false;
            enemy.Connect(stun, exit, ("IsStunned", false));
        });
        test.Boot();
        var hero = test.Host.FindFirst<PlayerController>()!;
        int frame = 0;
        // The hero steps in and out of reach every half second; a blow lands every 0.8 s.
        test.Host.CreateObject("Script").AddComponent<FrameHook>().Every = () =>
        {
            frame++;
            // Both spots lie inside the detection distance of 10, but only x = 1 is within the
            // melee distance of 2.
            hero.Transform.Position = new Vector3(frame % 60 < 30 ? 1f : 5f, 1f, 0f);
            if (frame % 48 == 0)
                enemy.Enemy.Hit(new HitData(striker.Transform.Position, enemy.Root.Transform.Position, striker, 1f));
        };
        test.Frame(240);

        // The 240 warm-up frames hold four hero rounds and five blows, so first-use allocations on
        // these paths fall before the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The script ends on frame 840, a multiple of 60, so the hero stands at x = 1; other frame
        // counts can turn this false.
        Assert.True(enemy["PlayerNear"].BoolValue);
        Assert.False(enemy["BalanceIsLost"].BoolValue);
        // Seventeen blows have landed by frame 840, so this proves the quiet run really included
        // fighting.
        Assert.True(enemy.Enemy.CurrentHealth < 1_000_000f - 10f);
        Assert.Empty(test.Errors);
        Assert.Equal(0, allocated);
    }
}

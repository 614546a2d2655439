/*
 * Exercises the graph nodes that arm an enemy, drop its weapons and let its body fall. Each test
 * passes a staging callback to Live, which seeds the host's random numbers, builds the scene with
 * a fixture enemy, boots it and runs two frames. The weapon choice has been made by the time Live
 * returns, so the tests read it from the enemy's animator graph, its weapons and its variables.
 * The later steps are driven by hand: entering or leaving a node, setting a graph parameter,
 * killing the enemy. Errors logged by the host are collected and checked at the end of each test.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;
using Kestrel.Units.Behavior;
using Ragdoll;

namespace Kestrel.Game.Tests.Units;

public sealed class EnemyArmsNodeTests
{
    /// <summary>
    /// Returns the host and enemy after boot and two frames. The hero starts 30 units out; the
    /// balance test later brings it to 3.
    /// </summary>
    private static (GameTestHost Test, EnemyFixture Enemy) Live(int seed, Action<SceneBuilder, EnemyFixture> stage)
    {
        var test = new GameTestHost();
        // Seeded before the scene is built, so that a random choice made during boot or the first
        // frames repeats for the same seed.
        test.Host.Random.Seed(seed);
        EnemyFixture enemy = null!;
        test.AddScene(scene =>
        {
            scene.Add<TrashCollector>(scene.Object("Trash"));
            scene.Add<GeneralObjects>(scene.Object("Registry"));
            scene.Add<PlayerController>(scene.Object("Hero", position: new Vector3(30f, 0f, 0f)), ("_maxHealh", 10f));
            enemy = new EnemyFixture(scene);
            // Runs once the fixture exists but before Boot, so nodes and weapons added by the test
            // are in place when the scene starts.
            stage(scene, enemy);
        });
        test.Boot();
        test.Frame(2);
        return (test, enemy);
    }

    /// <summary>Three range weapons (each with its muzzle) in a second hand, beside the fixture's melee pair, and a scope the ranged kind keeps.</summary>
    private static (StaffController Range, WeaponStaff[] Guns) Guns(SceneBuilder scene, EnemyFixture enemy, int count)
    {
        var hand = scene.Object("Gun hand", parent: enemy.Root.Transform);
        var guns = new WeaponStaff[count];
        for (int i = 0; i < count; i++)
        {
            var gun = scene.Object($"Gun {i}", parent: hand.Transform);
            scene.Add<BoxVolume>(gun);
            scene.Add<PhysicsBody>(gun);
            var muzzle = scene.Object($"Muzzle {i}", parent: gun.Transform);
            guns[i] = scene.Add<WeaponStaff>(gun, ("_shootTransform", muzzle.Transform));
        }
        // The holder gets an array of exact type Staff[], while the caller keeps the WeaponStaff[]
        // for muzzle checks. Both have the same order, so index k means the same gun in each.
        return (scene.Add<StaffController>(hand, ("_staff", guns.ToArray<Staff>())), guns);
    }

    /// <summary>
    /// Separate copies of the machine, so the set an enemy was given can be told from the others
    /// and its index read back. There are three range sets for three guns.
    /// </summary>
    private static readonly AnimationGraphAsset[] RangeSets = [EnemyFixture.MachineCopy("range-0"), EnemyFixture.MachineCopy("range-1"), EnemyFixture.MachineCopy("range-2")];
    private static readonly AnimationGraphAsset[] MeleeSets = [EnemyFixture.MachineCopy("melee-0"), EnemyFixture.MachineCopy("melee-1")];

    [Fact]
    public void A_ranged_enemy_takes_range_weapon_k_with_range_set_k_puts_the_melee_away_and_says_so_when_entered()
    {
        // Collects the index chosen under each of ten seeds. The check after the loop needs 0, 1
        // and 2 all to turn up, so a switcher that kept picking the same weapon would fail.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 10; seed++)
        {
            WeaponStaff[] guns = null!;
            WeaponSwitcher switcher = null!;
            SceneObject scope = null!;
            var (test, enemy) = Live(seed, (scene, e) =>
            {
                var (range, made) = Guns(scene, e, 3);
                guns = made;
                scope = scene.Object("Melee scope", parent: e.Root.Transform);
                // This flag makes the switcher arm the enemy with a gun. The melee test stages no
                // checker at all and gets a melee weapon.
                e.Node<PlayerDistanceChecker>("Checker", fields: [("_isRange", true)]);
                switcher = e.Node<WeaponSwitcher>("Switcher", fields: [("_rangeAnimators", RangeSets), ("_meleeAnimators", MeleeSets),
                    ("_staffControllerRange", range), ("_staffControllerMelee", e.Holder), ("_deactivateRange", new[] { scope })]);
            });
            // IndexOf gives -1 when the graph is not one of the range sets, and the range check
            // below then fails.
            int k = Array.IndexOf(RangeSets, enemy.Animator.Graph);
            Assert.InRange(k, 0, 2);
            seen.Add(k);
            // Filtering by active state must leave exactly the gun with the set's index: with k =
            // 2, Gun 2 is shown and Guns 0 and 1 are hidden.
            Assert.Equal([guns[k]], guns.Where(g => g.Owner.ActiveSelf));
            Assert.All(enemy.Weapons, w => Assert.False(w.Owner.ActiveSelf));
            Assert.Same(guns[k].ShootStansform, enemy.Variables.ShootTransform);
            Assert.False(scope.ActiveSelf);

            // The weapon was chosen before this call. Entering the node only has to announce the
            // kind through the two parameters, and leaving it clears AttackRange again.
            switcher.Activate();
            Assert.True(enemy["AttackRange"].BoolValue);
            Assert.False(enemy["AttackMelee"].BoolValue);
            switcher.Deactivate();
            Assert.False(enemy["AttackRange"].BoolValue);
            // Death drops the chosen gun too, which shows as a change of its layer.
            enemy.Enemy.Kill();
            Assert.Equal(WeaponStaff.DroppedWeaponLayer, guns[k].Owner.Layer);
            Assert.True(test.Errors.Count == 0, string.Join(" | ", test.Errors));
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_melee_enemy_takes_a_random_melee_weapon_and_set_and_puts_the_guns_away()
    {
        WeaponStaff[] guns = null!;
        WeaponSwitcher switcher = null!;
        var (test, enemy) = Live(4, (scene, e) =>
        {
            // Two guns do not fit the three range sets passed below, yet the test ends with no
            // errors: a mismatch on the side the enemy does not use is not reported.
            var (range, made) = Guns(scene, e, 2);
            guns = made;
            switcher = e.Node<WeaponSwitcher>("Switcher", fields: [("_rangeAnimators", RangeSets), ("_meleeAnimators", MeleeSets),
                ("_staffControllerRange", range), ("_staffControllerMelee", e.Holder)]);
        });
        // Only membership is checked, since which melee set comes up depends on the seed.
        Assert.Contains(enemy.Animator.Graph, MeleeSets);
        Assert.NotNull(enemy.Holder.SelectedStaff);
        Assert.All(guns, g => Assert.False(g.Owner.ActiveSelf));
        switcher.Activate();
        Assert.True(enemy["AttackMelee"].BoolValue);
        Assert.False(enemy["AttackRange"].BoolValue);
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// Rows give the kind, the number of sets for that kind, and the number of guns. Three sets for
    /// two guns do not match; zero for zero match in count but still leave nothing to choose; the
    /// melee row has no sets for the fixture's weapons.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 0, 2)]
    public void Weapon_lists_that_do_not_fit_the_animation_sets_are_one_error_naming_the_enemy_and_nothing_is_chosen(bool ranged, int sets, int guns)
    {
        var (test, enemy) = Live(1, (scene, e) =>
        {
            var (range, _) = Guns(scene, e, guns);
            e.Node<PlayerDistanceChecker>("Checker", fields: [("_isRange", ranged)]);
            // Only the list of the kind under test is cut to the row's count; the other stays
            // full. In the melee row that leaves three range sets beside two guns, and still just
            // one error is expected.
            e.Node<WeaponSwitcher>("Switcher", fields: [("_rangeAnimators", RangeSets.Take(ranged ? sets : 3).ToArray()),
                ("_meleeAnimators", MeleeSets.Take(ranged ? 2 : sets).ToArray()), ("_staffControllerRange", range), ("_staffControllerMelee", e.Holder)]);
        });
        Assert.True(test.Errors.Count == 1, string.Join(" | ", test.Errors));
        var error = test.Errors[0];
        Assert.Contains("'Enemy'", error);
        // The enemy keeps the machine it was built with and its holder has selected nothing, so
        // the failed check left no half-made choice.
        Assert.Same(EnemyFixture.Machine(), enemy.Animator.Graph);
        Assert.Null(enemy.Holder.SelectedStaff);
    }

    [Fact]
    public void A_drop_node_drops_its_weapons_with_no_holder_and_is_off_right_after_it_was_entered()
    {
        DropBehaviour drop = null!;
        var (test, enemy) = Live(1, (scene, e) =>
        {
            // Lists only the first weapon and is given no holder. The second weapon serves as the
            // control that must keep its layer.
            drop = e.Node<DropBehaviour>("Drop shield", fields: [("_staffToDrop", new Staff[] { e.Weapons[0] })]);
            e.Connect(e.AnyState, drop, ("PlayerNear", true)).MoveIfBehaviourEqualsActivation = false;
        });
        enemy["PlayerNear"].BoolValue = true;
        // The graph is updated by hand, with no frame in between, so the node must be entered,
        // drop the weapon and be off again within this one call.
        enemy.Controller.UpdateState();
        Assert.False(drop.IsActive);
        Assert.Equal(WeaponStaff.DroppedWeaponLayer, enemy.Weapons[0].Owner.Layer);
        Assert.NotEqual(WeaponStaff.DroppedWeaponLayer, enemy.Weapons[1].Owner.Layer);
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// Runs with and without the bone renderer, because that field may be left unset and the fall
    /// must work either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_balance_node_takes_the_rig_apart_and_lets_the_body_fall_and_nothing_complains_afterwards(bool boneRenderer)
    {
        var (test, enemy) = Live(1, (scene, e) =>
        {
            var chest = e.Bones.Find(b => b.Owner.Name == "Chest")!.Owner;
            // The rig sits under the chest bone, inside the enemy's hierarchy, so the searches
            // from the root below would find its parts if they were still there.
            var rig = scene.Object("Rig", parent: chest.Transform);
            var target = scene.Object("Aim target", parent: e.Root.Transform, position: new Vector3(0f, 1.5f, 3f));
            var fields = new List<(string, object?)>
            {
                ("_enemyRagdoll", e.Ragdoll),
                ("_rigBuilder", scene.Add<RigRoot>(e.Root)),
                ("_rig", scene.Add<RigLayer>(rig)),
                ("_multiAimConstraint", scene.Add<AimConstraint>(rig, ("Target", target.Transform), ("Constrained", chest.Transform))),
            };
            if (boneRenderer)
                fields.Add(("_boneRenderer", scene.Add<BoneGizmo>(e.Root)));
            var balance = e.Node<BalanceController>("Balance", fields: fields.ToArray());
            // The graph as a template has it: noticing, stun and ground run on; death ends in the fall.
            var checker = e.Node<PlayerDistanceChecker>("Checker");
            var ground = e.Node<EnemyGroundChecker>("Ground");
            var stun = e.Node<StunController>("Stun", fields: [("_stunEffect", e.Stars)]);
            var toChecker = e.Connect(e.Enter, checker);
            toChecker.DeactivateOnExit = false;
            toChecker.StopCheck = false;
            e.Connect(e.Enter, ground);
            // Needs the balance to be intact. When it is lost this edge no longer matches, which
            // leaves the way to the balance node.
            e.Connect(e.AnyState, stun, ("IsStunned", true), ("BalanceIsLost", false)).MoveIfBehaviourEqualsActivation = false;
            e.Connect(e.AnyState, balance, ("BalanceIsLost", true)).MoveIfBehaviourEqualsActivation = false;
        });
        // Nothing enters the balance node by hand: the kill has to lead there through the graph
        // within the next frame.
        enemy.Enemy.Kill();
        test.Frame();
        Assert.Null(enemy.Root.GetComponent<RigRoot>());
        Assert.Null(enemy.Root.GetComponentInChildren<RigLayer>());
        Assert.Null(enemy.Root.GetComponentInChildren<AimConstraint>());
        Assert.Null(enemy.Root.GetComponentInChildren<BoneGizmo>());
        Assert.True(enemy.Ragdoll.IsActivated);
        Assert.All(enemy.Bones, b => Assert.Equal(EnemyRagdoll.RagdolledEnemyLayer, b.Owner.Layer));
        // The animator is looked at one frame later than the rig parts, after which the enemy no
        // longer has one.
        test.Frame();
        Assert.Null(enemy.Enemy.Animator);
        // Brings the hero close while the checker, ground and stun nodes are still in the graph.
        // Three more seconds would bring out errors from a node that still reached for the removed
        // animator or rig.
        test.Host.FindFirst<PlayerController>()!.Transform.Position = new Vector3(3f, 0f, 0f);
        test.Run(3f);
        Assert.Empty(test.Errors);
    }
}

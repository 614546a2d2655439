/*
 * Covers the weapons enemies hold, the random choice of weapon and animation set, the timed
 * swinging weapon and the boss's health bar. The Armed helper seeds the host's random source,
 * builds a scene around one enemy and boots it; tests then kill the enemy or call its weapon
 * holder and inspect what was dropped or logged. Tests that need bare objects or several enemies
 * set up their own host. Private settings go in through Inspector before the component is created
 * or the holder is called.
 */
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Units;

public sealed class WeaponTests
{
    /// <summary>
    /// Seeding comes before boot so that choices made during creation depend on the seed. The enemy
    /// gets a weapon only if the callback asks for it, or if the test calls the holder afterwards.
    /// </summary>
    private static (GameTestHost Test, EnemyFixture Enemy) Armed(int seed, Action<SceneBuilder, EnemyFixture>? more = null, bool trash = true)
    {
        var test = new GameTestHost();
        test.Host.Random.Seed(seed);
        EnemyFixture enemy = null!;
        test.AddScene(scene =>
        {
            if (trash)
                scene.Add<TrashCollector>(scene.Object("Trash"));
            enemy = new EnemyFixture(scene);
            more?.Invoke(scene, enemy);
        });
        test.Boot();
        test.Frame();
        return (test, enemy);
    }

    /// <summary>
    /// Dropped means handed over to physics: solid collider, gravity on, not kinematic, and
    /// parented to the trash collector, which must therefore exist in the scene.
    /// </summary>
    private static void AssertDropped(WeaponStaff weapon)
    {
        Assert.Equal(WeaponStaff.DroppedWeaponLayer, weapon.Owner.Layer);
        Assert.Same(TrashCollector.Instance!.Transform, weapon.Transform.Parent);
        var collider = weapon.Owner.GetComponent<ShapeCollider>()!;
        Assert.True(collider.Enabled);
        Assert.False(collider.IsTrigger);
        Assert.False(weapon.Rigidbody!.IsKinematic);
        Assert.True(weapon.Rigidbody.UseGravity);
    }

    [Fact]
    public void The_initializer_holds_one_weapon_at_random_and_the_held_one_falls_when_the_enemy_dies()
    {
        var held = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var (test, enemy) = Armed(seed, (_, e) => e.Armed());
            var chosen = Assert.IsType<WeaponStaff>(enemy.Holder.SelectedStaff);
            held.Add(chosen.Owner.Name);
            // The weapon that was not chosen must be inactive, so one enemy shows a single weapon.
            Assert.Equal([chosen], enemy.Weapons.Where(w => w.Owner.ActiveSelf));
            Assert.True(chosen.Rigidbody!.IsKinematic);
            Assert.False(chosen.Owner.GetComponent<ShapeCollider>()!.Enabled);
            // The first two seeds are enough to check the fall; the remaining ones only gather
            // names to show that both weapons get chosen.
            if (seed > 2)
                continue;
            var at = chosen.Transform.Position;
            enemy.Enemy.Kill();
            AssertDropped(chosen);
            // Moving the weapon under a new parent must keep its world position, so it falls from
            // where it was held.
            Assert.Equal(at, chosen.Transform.Position);
            test.Frame(30);
            Assert.True(chosen.Transform.Position.Y < at.Y - 0.5f, "the dropped weapon did not fall");
            var other = enemy.Weapons.Single(w => w != chosen);
            Assert.NotEqual(WeaponStaff.DroppedWeaponLayer, other.Owner.Layer);
            Assert.Empty(test.Errors);
        }
        // Twelve seeds have to produce both weapons; a change in how random numbers are consumed
        // could break this without the choice being wrong.
        Assert.Equal(2, held.Count);
    }

    [Fact]
    public void A_single_weapon_is_always_held_and_a_switch_leaves_both_drops_on_the_death()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            // With a single entry the random choice has one possible result, so the answer must be
            // the same for all six seeds.
            var (_, enemy) = Armed(seed, (_, e) => Inspector.Set(e.Holder, "_staff", new Staff[] { e.Weapons[1] }));
            enemy.Holder.Init(enemy.Enemy);
            Assert.Same(enemy.Weapons[1], enemy.Holder.SelectedStaff);
        }

        var (test, armed) = Armed(3);
        armed.Holder.InitSelect(armed.Enemy, 0);
        // The switch hides the first weapon but does not release it from the enemy's death, so the
        // kill below drops both.
        armed.Holder.InitSelect(armed.Enemy, 1);
        Assert.Same(armed.Weapons[1], armed.Holder.SelectedStaff);
        Assert.False(armed.Weapons[0].Owner.ActiveSelf);
        armed.Enemy.Kill();
        Assert.All(armed.Weapons, AssertDropped);
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// The rows cover an empty list, an index one past the last of two weapons, and a negative
    /// index.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(2, 2)]
    [InlineData(2, -1)]
    public void A_holder_without_the_weapon_asked_for_says_so_naming_the_enemy_and_holds_nothing(int weapons, int asked)
    {
        var (test, enemy) = Armed(1, (_, e) => Inspector.Set(e.Holder, "_staff", e.Weapons.Take(weapons).ToArray<Staff>()));
        // The value -1 has two roles: with no weapons it selects the random Init, while with two
        // weapons it is passed on as an invalid index.
        if (asked < 0 && weapons == 0)
            enemy.Holder.Init(enemy.Enemy);
        else
            enemy.Holder.InitSelect(enemy.Enemy, asked);
        var error = Assert.Single(test.Errors);
        Assert.Contains("'Enemy'", error);
        Assert.Null(enemy.Holder.SelectedStaff);
        // With nothing selected, the death must leave both weapons on their own layers.
        enemy.Enemy.Kill();
        Assert.All(enemy.Weapons, w => Assert.NotEqual(WeaponStaff.DroppedWeaponLayer, w.Owner.Layer));
    }

    [Theory]
    [InlineData(false, true, "Collider not attached to Stick")]
    [InlineData(true, false, "Rigidbody not attached to Stick")]
    public void A_weapon_without_its_collider_or_body_says_which_on_creation(bool collider, bool body, string message)
    {
        var test = new GameTestHost();
        var obj = test.Host.CreateObject("Stick");
        // Kept inactive while the parts are added, so the weapon is created on activation, with
        // its final set of components.
        obj.SetActive(false);
        if (collider)
            obj.AddComponent<BoxVolume>();
        if (body)
            obj.AddComponent<PhysicsBody>();
        obj.AddComponent<WeaponStaff>();
        obj.SetActive(true);
        Assert.Equal([message], test.Errors);
        // A held weapon's body is kinematic, so a body that is still free shows that the failed
        // setup did not go on to take hold of it.
        if (body)
            Assert.False(obj.GetComponent<PhysicsBody>()!.IsKinematic);
    }

    [Fact]
    public void An_animation_set_is_drawn_only_from_two_or_more_and_the_enemy_arms_before_its_initializer_is_created()
    {
        var sets = new[] { EnemyFixture.MachineCopy("set-a"), EnemyFixture.MachineCopy("set-b"), EnemyFixture.MachineCopy("set-c") };
        var drawn = new HashSet<AnimationGraphAsset>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // The initializer stands after the enemy on its object, so the enemy's creation reaches it first.
            var (test, enemy) = Armed(seed, (_, e) => e.Armed(sets));
            drawn.Add(enemy.Animator.Graph!);
            Assert.NotNull(enemy.Holder.SelectedStaff);
            Assert.Empty(test.Errors);
        }
        // All three graphs must turn up within twelve seeds, so none is left out of the draw.
        Assert.Equal(sets.ToHashSet(), drawn);

        // One set is below the minimum for a draw: it is ignored and the enemy keeps the fixture's
        // standard graph.
        var (_, single) = Armed(1, (_, e) => e.Armed(sets[0]));
        Assert.Same(EnemyFixture.Machine(), single.Animator.Graph);
    }

    [Fact]
    public void A_swinging_weapon_is_live_from_its_activate_delay_to_its_deactivate_delay_after_each_attack()
    {
        var test = new GameTestHost();
        var bat = test.Host.CreateObject("Slugger bat");
        bat.SetActive(false);
        var animator = bat.AddComponent<AnimationStateMachine>();
        var collider = bat.AddComponent<BoxVolume>();
        var weapon = bat.AddComponent<LucilleWeapon>();
        // Set while the object is inactive, so both delays are in place when the weapon is
        // created.
        Inspector.Set(weapon, "_activateDelay", 0.2f);
        Inspector.Set(weapon, "_deactivateDelay", 0.5f);
        bat.SetActive(true);
        test.Frame(2);
        Assert.False(collider.Enabled);
        Assert.False(animator.Enabled);

        // The second round shows that the weapon returns to rest and can be started again with the
        // same timing.
        for (int attack = 0; attack < 2; attack++)
        {
            float start = test.Host.Clock.Time;
            weapon.Attack();
            Assert.True(animator.Enabled);
            var live = new List<float>();
            // Sixty frames last about one second, well past the 0.5 s deactivate delay, so both
            // ends of the live stretch are caught.
            for (int i = 0; i < 60; i++)
            {
                test.Frame();
                if (collider.Enabled)
                    live.Add(test.Host.Clock.Time - start);
            }
            // Switching happens on whole frames, so the first live frame may come up to one and a
            // half steps late and the last may precede 0.5 s by as much. At 60 frames a second
            // that allows 0.2 to 0.225 s and 0.475 to 0.5 s. Min throws on an empty list, so a
            // collider that stays off fails here too.
            Assert.InRange(live.Min(), 0.2f - 1e-4f, 0.2f + 1.5f * GameTestHost.Dt);
            Assert.InRange(live.Max(), 0.5f - 1.5f * GameTestHost.Dt, 0.5f + 1e-4f);
            Assert.False(animator.Enabled);
        }
    }

    [Fact]
    public void A_boss_gets_a_bar_of_its_own_that_follows_its_health_and_goes_with_its_death()
    {
        var test = new GameTestHost();
        var barRoot = test.Host.CreateStagedObject("Boss bar");
        barRoot.AddComponent<HPBar>();
        var template = test.Host.CreateTemplate("Boss bar", barRoot);
        // A template without an HPBar, used to check that the second boss reports the problem by
        // name while the first still gets its bar.
        var empty = test.Host.CreateTemplate("Empty bar", test.Host.CreateStagedObject("Empty bar"));
        test.AddScene(scene =>
        {
            // Bars put themselves under the scene's trash collector on their first frame.
            scene.Add<Kestrel.GameManager.TrashCollector>(scene.Object("Trash"));
            var boss = new EnemyFixture(scene, "Boss", health: 5f);
            scene.Add<BossInitializer>(boss.Root, ("_hpBarPrefab", template));
            var plain = new EnemyFixture(scene, "Plain boss", position: new Vector3(5f, 0f, 0f));
            scene.Add<BossInitializer>(plain.Root, ("_hpBarPrefab", empty));
        });
        test.Boot();
        test.Frame();
        var boss = test.Host.FindByName("Boss")!.GetComponent<StrongEnemy>()!;
        var bar = boss.Owner.GetComponent<BossInitializer>()!.HpBar!;
        // The bar must be a copy made from the template, since bosses sharing the staged object
        // would share one display.
        Assert.NotSame(barRoot, bar.Owner);
        Assert.Same(boss, bar.Unit);
        Assert.Equal(5f, bar.MaxHealth);
        Assert.Equal(["BossInitializer on 'Plain boss': the bar template 'Empty bar' carries no HPBar"], test.Errors);

        var striker = test.Host.CreateObject("Striker");
        striker.Layer = StrongEnemy.HeroBoneLayer;
        // The striker needs the hero bone layer for the blow to count; 5 health minus 2 leaves the
        // 3 expected on the bar.
        boss.Hit(new HitData(Vector3.Zero, Vector3.Zero, striker.AddComponent<SphereVolume>(), 2f));
        Assert.Equal(3f, bar.CurrentHealth);
        boss.Kill();
        // The bar's removal is checked only after a further frame, not straight after the kill.
        test.Frame();
        Assert.True(bar.Owner.IsDestroyed);
    }
}

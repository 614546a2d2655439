/*
 * Measures what enemy attack nodes do to a hero: when they attack, what they hit or fire, and when
 * they set "AttackEnd". Duel builds the arena and exposes the results as counters, so a test
 * enters the node, runs frames and compares times, damage, pushes and pooled shots. An attempt
 * moves the node's next-hit time at once, but the blow or shot follows only after the wind-up
 * given in "_animationDelay", and the expected times add the two. SteadyAttackTests uses the same
 * arena with four nodes running together and checks that they allocate nothing once warm.
 */
using System.Numerics;
using BController;
using Effects;
using ContentLoader = Kestrel.Engine.Content.ContentLoader;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;
using Kestrel.Units.Behavior;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// An enemy at the origin with a muzzle 1.5 above it, fighting a bare hero (hips with a collider, a pusher that
/// keeps its pushes), the projectile pools of the shipped templates and counted effects. The attack node under
/// test is switched on and off by hand; nothing else runs in its graph.
/// </summary>
internal sealed class Duel : IDisposable
{
    public const float Dt = GameTestHost.Dt;
    public const float HeroHealth = 100f;
    public static readonly Vector3 Muzzle = new(0f, 1.5f, 0f);

    /// <summary>
    /// The attack callback builds the node that Attack and Attempts refer to; without it Attack
    /// stays null and Attempts cannot be used. The more callback stages anything else, and poolSize
    /// is the number of elements each pool starts with.
    /// </summary>
    public Duel(Vector3 heroAt, Func<EnemyFixture, EnemyHitBeahviour>? attack = null, int poolSize = 4, Action<SceneBuilder, EnemyFixture>? more = null)
    {
        // Set before the scene adds its bodies, so collisions follow the layer rules of the
        // repository's content from the first step.
        PhysicsWorld.Of(Test.Host).Layers = LayerMatrix.FromContent(Repository.Content);
        Test.AddScene(scene =>
        {
            var loader = new ContentLoader(Repository.Content, new[] { typeof(Bullet).Assembly });
            scene.Add<TrashCollector>(scene.Object("Trash"));
            scene.Add<CountedEffects>(scene.Object("Effects"));
            var manager = scene.Object("Projectiles");
            // The names given here are the ones the public Pool method later searches for, so
            // renaming a pool object breaks those lookups.
            ElementsPool Pool(string name, string file) => scene.Add<ElementsPool>(scene.Object(name, parent: manager.Transform),
                ("_elementsPrefab", loader.LoadTemplate(scene.Host, $"templates/projectiles/{file}.json")), ("_startSize", poolSize));
            scene.Add<ProjectileManager>(manager, ("_bulletsPool", Pool("Bullets", "bullet")), ("_plasmaPool", Pool("Plasma", "plasma")), ("_bombsPool", Pool("Bombs", "bomb")));

            var hero = scene.Object("Hero", position: heroAt);
            scene.Add<CountedPusher>(hero);
            var hips = scene.Object("Hips", parent: hero.Transform);
            HipsCollider = scene.Add<BoxVolume>(hips, ("_size", new Vector3(0.3f)));
            Hero = scene.Add<PlayerController>(hero, ("_maxHealh", HeroHealth), ("_hillDelay", 1000f), ("_hips", hips.Transform));

            Enemy = new EnemyFixture(scene);
            var muzzle = scene.Object("Muzzle", parent: Enemy.Root.Transform, position: Muzzle);
            // Set by hand, as the arena has no WeaponSwitcher to do it. Both this and the target
            // are in place before the attack callback builds its node.
            Enemy.Variables.ShootTransform = muzzle.Transform;
            Enemy.Variables.TargetPlayer = Hero;
            if (attack != null)
                Attack = attack(Enemy);
            more?.Invoke(scene, Enemy);
        });
        Test.Boot();
        Test.Frame(2);
    }

    /// <summary>
    /// The initializer runs before the constructor body, which already uses the host in its first
    /// statement.
    /// </summary>
    public GameTestHost Test { get; } = new();
    public EngineHost Host => Test.Host;
    public EnemyFixture Enemy { get; private set; } = null!;
    public PlayerController Hero { get; private set; } = null!;
    public BoxVolume HipsCollider { get; private set; } = null!;
    public EnemyHitBeahviour Attack { get; private set; } = null!;
    public CountedEffects Effects => (CountedEffects)EffectsManager.Instance!;
    /// <summary>
    /// This is the pusher's own list, so clearing it through here empties the record.
    /// </summary>
    public List<Vector3> Pushes => Hero.Owner.GetComponent<CountedPusher>()!.Pushes;
    /// <summary>
    /// Measured from full health, so it is the total since the start. A test that needs the damage
    /// of a later stretch must take its own reading first.
    /// </summary>
    public float Damage => HeroHealth - Hero.CurrentHealth;
    public bool AttackEnd => Enemy["AttackEnd"].BoolValue;
    public int Shots => Effects[EffectType.Shoot];

    /// <summary>Whether the animator's upper body is playing the attack its "Attack" trigger starts.</summary>
    public bool Swinging => Enemy.Animator.GetCurrentState(1).FullPath.EndsWith("Melee", StringComparison.Ordinal);

    public ElementsPool Pool(string name) => Host.FindByName(name)!.GetComponent<ElementsPool>()!;

    /// <summary>Frames for <paramref name="seconds"/>; the game times at which the node tried to attack (its next-hit time moved).</summary>
    public List<float> Attempts(float seconds)
    {
        // An attempt is recognised by a change of the next-hit time, so one that the angle window
        // turns away counts as well. Two within a single frame would count as one.
        var attempts = new List<float>();
        float last = Attack.TimeNextHit;
        // Rounded, because a float quotient just under a whole number would otherwise be cut down
        // and lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            Test.Frame();
            if (Attack.TimeNextHit != last)
                attempts.Add(Host.Clock.Time);
            last = Attack.TimeNextHit;
        }
        return attempts;
    }

    public void Dispose() => Test.Dispose();
}

public sealed class EnemyAttackTests
{
    private const float Dt = Duel.Dt;

    /// <summary>
    /// Builds the fields shared by the attack nodes; ranged tests spread them into a longer list.
    /// The default window of 0 to 180 covers every angle between two directions. Damage 5 and push
    /// 4 are the numbers the assertions below rely on.
    /// </summary>
    private static (string, object?)[] Cadence(float delay, bool beforeCd, float min = 0f, float max = 180f, float damage = 5f, float push = 4f, float wind = 0.1f) =>
        [("_attackDelay", delay), ("_attackBefereCD", beforeCd), ("_minLimitAngle", min), ("_maxLimitAngle", max),
         ("_damage", damage), ("_attackPushForce", push), ("_animationDelay", wind)];

    // Times are from the node's entry. A stay before this one lasts 0.3 s after its first attack, so its cooldown
    // has 0.7 s left at re-entry. The hero at (3, 0, 0) stands at 90°; at (0, -2, 0) the enemy is straight above it (0°).
    [Theory]
    [InlineData("full delay first", 1f, false, false, 0f, 180f, 3f, 0f, 1f, 2f, true)]
    [InlineData("at once with no earlier attack", 1f, true, false, 0f, 180f, 3f, 0f, Dt, 1f + Dt, true)]
    [InlineData("the rest of the last cooldown", 1f, true, true, 0f, 180f, 3f, 0f, 0.7f, 1.7f, true)]
    [InlineData("a cooldown over 100 s waits 100", 250f, true, false, 0f, 180f, 3f, 0f, Dt, 100f + Dt, true)]
    [InlineData("the window's lower bound", 1f, false, false, 0f, 0f, 0f, -2f, 1f, 2f, true)]
    [InlineData("the window's upper bound", 1f, false, false, 45f, 90f, 3f, 0f, 1f, 2f, true)]
    [InlineData("outside the window", 1f, false, false, 100f, 180f, 3f, 0f, 1f, 2f, false)]
    public void The_cadence_attacks_when_it_should_and_only_inside_the_angle_window(string why, float delay, bool beforeCd, bool stayedBefore,
        float min, float max, float heroX, float heroY, float first, float second, bool hits)
    {
        // The two window rows put the hero exactly on a limit, 0° in 0–0 and 90° in 45–90, and
        // expect hits, so both limits are inclusive.
        using var duel = new Duel(new Vector3(heroX, heroY, 0f), e => e.Node<MeleeAttack>("Attack", fields: Cadence(delay, beforeCd, min, max)));
        if (stayedBefore)
        {
            duel.Attack.Activate();
            duel.Test.Frame();
            // With the attack placed before the cooldown, the first frame attacks and books the
            // next attempt one delay later. Leaving the node must not reset that time, or the
            // re-entry would not wait only the remaining 0.7 s.
            Assert.Equal(duel.Host.Clock.Time + delay, duel.Attack.TimeNextHit);
            duel.Test.Run(0.3f);
            duel.Attack.Deactivate();
        }
        // Read after the earlier stay, whose own blow had a 0.1 s wind-up and has landed by now.
        // The difference below then counts only blows from the new entry.
        float health = duel.Hero.CurrentHealth;
        duel.Attack.Activate();
        float entered = duel.Host.Clock.Time;
        // Running half a second past the second expected attempt gives its wind-up time to finish.
        // Times are made relative to the entry.
        var attempts = duel.Attempts(second + 0.5f).Select(t => t - entered).ToList();

        Assert.True(attempts.Count >= 2, $"{why}: attempts at {string.Join(", ", attempts)}");
        Assert.InRange(attempts[0], first - Dt * 1.5f, first + Dt * 1.5f);
        Assert.InRange(attempts[1], second - Dt * 1.5f, second + Dt * 1.5f);
        // Only attempts whose wind-up and one more frame fit into the run are expected to have
        // landed. With attempts at 1 and 2 s in a run of 2.5 s both count, which makes 10 damage.
        Assert.Equal(hits ? 5f * attempts.Count(t => t + 0.1f + Dt < second + 0.5f) : 0f, health - duel.Hero.CurrentHealth);
        Assert.False(duel.AttackEnd);
        Assert.Empty(duel.Test.Errors);
    }

    [Fact]
    public void A_hero_outside_the_window_gets_no_trigger_no_shot_and_no_attack_end()
    {
        // The hero is 5 across and 1.5 up from the enemy, about 107° by the measure described
        // above, so it lies below the window's 120°.
        using var duel = new Duel(new Vector3(5f, 1.5f, 0f), e => e.Node<RangeAttack>("Shoot",
            fields: [.. Cadence(1f, false, min: 120f, max: 180f), ("_projectileType", ProjectileType.Bullet)]));
        duel.Attack.Activate();
        var attempts = duel.Attempts(2.5f);
        // The cadence goes on outside the window: attempts come at 1 and 2 s, but they trigger
        // nothing.
        Assert.Equal(2, attempts.Count);
        Assert.False(duel.Swinging);
        Assert.Equal(0, duel.Shots);
        Assert.False(duel.AttackEnd);
    }

    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void A_melee_blow_hits_the_hero_at_its_hips_and_pushes_it_away_from_the_enemy_or_nowhere_from_its_own_spot(float x, float y, float pushX)
    {
        using var duel = new Duel(new Vector3(x, y, 0f), e => e.Node<MeleeAttack>("Attack", fields: Cadence(1f, true, wind: 0.25f)));
        duel.Attack.Activate();
        duel.Test.Frame();
        // One frame in, the swing is already playing while the damage waits for the 0.25 s
        // wind-up.
        Assert.True(duel.Swinging);
        Assert.Equal(0f, duel.Damage);
        duel.Test.Run(0.25f + Dt);
        Assert.Equal(5f, duel.Damage);
        // The push is a unit direction times the force, whatever the distance: a hero 2 units away
        // gets (4, 0, 0). On the enemy's own spot there is no direction, and a zero push is
        // recorded instead of invalid numbers.
        Assert.Equal([new Vector3(pushX, 0f, 0f) * 4f], duel.Pushes);
        Assert.False(duel.AttackEnd);
    }

    [Fact]
    public void Leaving_in_the_wind_up_calls_the_blow_off_and_an_immediate_attack_comes_outside_the_cadence()
    {
        using var duel = new Duel(new Vector3(1f, 0f, 0f), e => e.Node<MeleeAttack>("Attack", fields: Cadence(1f, true, wind: 0.25f)));
        duel.Attack.Activate();
        duel.Test.Run(0.1f);
        duel.Attack.Deactivate();
        // Longer than the 0.15 s left of the wind-up, so a blow that had not been called off would
        // show.
        duel.Test.Run(0.5f);
        Assert.Equal(0f, duel.Damage);
        float next = duel.Attack.TimeNextHit;
        // Called while the node is off. It has its own wind-up of 0.25 s and must leave the booked
        // next-hit time as it was.
        duel.Attack.AttackImmediate();
        duel.Test.Run(0.3f);
        Assert.Equal(5f, duel.Damage);
        Assert.Equal(next, duel.Attack.TimeNextHit);
    }

    [Fact]
    public void A_single_shot_flies_from_the_muzzle_at_the_hero_and_sets_attack_end_after_the_wind_up()
    {
        using var duel = new Duel(new Vector3(6f, 1.5f, 0f), e => e.Node<RangeAttack>("Shoot",
            fields: [.. Cadence(2f, true, wind: 0.2f), ("_projectileType", ProjectileType.Bullet), ("_bulletSpeed", 10f), ("_bulletLifeTime", 3f)]));
        // Set beforehand so that the next check can show that entering the node clears it.
        duel.Enemy["AttackEnd"].BoolValue = true;
        duel.Attack.Activate();
        Assert.False(duel.AttackEnd);
        // Stops one step short of the wind-up, where no shot may exist yet; the two steps that
        // follow carry it past.
        duel.Test.Run(0.2f - Dt);
        Assert.Equal(0, duel.Shots);
        duel.Test.Run(2 * Dt);
        Assert.Equal(1, duel.Shots);
        Assert.Equal(Duel.Muzzle, duel.Effects.Last[(int)EffectType.Shoot]);
        Assert.True(duel.AttackEnd);
        // The pool started with four, so one shot in flight leaves three idle. Those three are not
        // found by the search below, which therefore yields a single bullet.
        Assert.Equal(3, duel.Pool("Bullets").IdleCount);
        var shot = duel.Pool("Bullets").Owner.GetComponentsInChildren<Bullet>().Single();
        // Muzzle and hero are both at height 1.5, so the aim is exactly along X.
        Assert.True(Vector3.Distance(Vector3.UnitX, shot.Transform.Forward) < 1e-5f, $"the shot flies {shot.Transform.Forward}");
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { -30f, 0f, 30f })]
    public void A_fan_fires_one_plasma_shot_per_angle_turned_about_the_forward_axis_and_always_sets_attack_end(float[] angles)
    {
        // The cooldown of 5 s keeps a second fan out of the run. With no angles there is nothing
        // to fire, yet "AttackEnd" must still be set, or a graph waiting for it would be stuck.
        using var duel = new Duel(new Vector3(6f, 1.5f, 0f), e => e.Node<ShootAngle>("Fan",
            fields: [.. Cadence(5f, true, wind: 0.2f), ("_projectileType", ProjectileType.Plasma), ("_bulletSpeed", 5f), ("_bulletLifeTime", 3f), ("_angles", angles)]), poolSize: 0);
        duel.Attack.Activate();
        duel.Test.Run(0.2f + Dt);
        Assert.True(duel.AttackEnd);
        // The pool starts empty, so its shots are its children in the order they were fired.
        var shown = duel.Pool("Plasma").Owner.GetComponentsInChildren<Bullet>().Select(b => b.Transform.Forward).ToList();
        Assert.Equal(angles.Length, shown.Count);
        for (int i = 0; i < angles.Length; i++)
        {
            // The level aim along X is turned in the XY plane: 30° gives about (0.87, 0.5, 0), and
            // -30° the same with Y negative.
            var expected = new Vector3(MathF.Cos(angles[i] * MathF.PI / 180f), MathF.Sin(angles[i] * MathF.PI / 180f), 0f);
            Assert.True(Vector3.Distance(expected, shown[i]) < 1e-3f, $"shot {i} went {shown[i]}, not {expected}");
        }
    }

    /// <summary>
    /// With a 0.2 s wind-up and 0.3 s between shots, three shots come at 0.2, 0.5 and 0.8 s and the
    /// end at 1.1 s. Leaving at 0.55 s keeps the first two and gives no end. A burst of none ends
    /// right at 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 0)]
    [InlineData(3, 10f, 3)]
    [InlineData(3, 0.55f, 2)]
    public void A_burst_fires_its_shots_a_delay_apart_and_sets_attack_end_one_delay_after_the_last_unless_left(int count, float leaveAfter, int fired)
    {
        using var duel = new Duel(new Vector3(6f, 1.5f, 0f), e => e.Node<ShotBurst>("Burst",
            fields: [.. Cadence(20f, true, wind: 0.2f), ("_projectileType", ProjectileType.Bullet), ("_bulletSpeed", 1f), ("_bulletLifeTime", 9f),
                ("_shotCount", count), ("_shotDelay", 0.3f)]));
        var shots = new List<float>();
        float end = float.NaN;
        duel.Attack.Activate();
        float entered = duel.Host.Clock.Time;
        // Records the game time of each shot as its effect is shown. It is attached before the
        // first frame after entry, so no shot is missed.
        duel.Effects.Shown = type =>
        {
            if (type == EffectType.Shoot)
                shots.Add(duel.Host.Clock.Time - entered);
        };
        for (int i = 0; i < (int)(2f / Dt); i++)
        {
            duel.Test.Frame();
            float now = duel.Host.Clock.Time - entered;
            // Keeps the first frame on which the end is seen; NaN means that it has not come.
            if (duel.AttackEnd && float.IsNaN(end))
                end = now;
            // Checked after the frame, and done once because the node is then inactive. A value of
            // 10 lies beyond the two-second loop, so those rows are not left early.
            if (now >= leaveAfter && duel.Attack.IsActive)
                duel.Attack.Deactivate();
        }
        Assert.Equal(fired, shots.Count);
        for (int i = 0; i < fired; i++)
            Assert.InRange(shots[i], 0.2f + 0.3f * i - Dt, 0.2f + 0.3f * i + 2 * Dt);
        if (fired < count)
            Assert.True(float.IsNaN(end), $"attack end at {end} after leaving");
        else
            Assert.InRange(end, 0.2f + 0.3f * count - Dt, 0.2f + 0.3f * count + 2 * Dt);
    }

    [Fact]
    public void Bombs_are_thrown_in_the_order_of_their_entries_each_at_its_speed_and_angle()
    {
        // The forces are deliberately out of numeric order, so that a table that sorted its keys
        // would throw in a different order and fail. Each key is a force and its value an angle.
        var table = new SerializableDictionary<float, float>();
        table.Add(600f, 30f);
        table.Add(300f, 0f);
        table.Add(450f, -15f);
        using var duel = new Duel(new Vector3(8f, 1.5f, 0f), e => e.Node<RangeAttackTrajectory>("Throw",
            fields: [.. Cadence(20f, true, wind: 0.2f), ("_projectileLifeTime", 5f), ("_angles", table)]), poolSize: 0);
        duel.Attack.Activate();
        duel.Test.Run(0.2f + Dt);
        Assert.True(duel.AttackEnd);
        var bombs = duel.Pool("Bombs").Owner.GetComponentsInChildren<TrajectoryProjectile>();
        Assert.Equal(3, bombs.Count);
        // The launch force acts in a physics step, so the velocity can be read only after some
        // frames.
        duel.Test.Frame(2);
        // A one-step force of f leaves at f × step ÷ mass: 600 at 12 units a second, level aim turned by its angle.
        float step = duel.Host.Clock.FixedStep;
        for (int i = 0; i < 3; i++)
        {
            // With the step of 0.02 implied above, the expected speeds along X are about 10.4, 6
            // and 8.7. Only X is compared, so vertical motion plays no part, and 3% is allowed
            // either way.
            float along = table.Keys[i] * step * MathF.Cos(table.Values[i] * MathF.PI / 180f);
            Assert.InRange(bombs[i].Body!.Velocity.X, along * 0.97f, along * 1.03f);
        }
        Assert.Equal(0, duel.Shots);
    }

    [Fact]
    public void A_shot_aimed_at_a_hero_on_the_muzzle_has_no_direction_and_a_missing_pool_is_its_own_error()
    {
        // The hero's position equals the muzzle's, so the aim has zero length. Kind 7 matches none
        // of the three pools, and the wind-up of 0 brings the shot on within the two frames.
        using var duel = new Duel(Duel.Muzzle, e => e.Node<RangeAttack>("Shoot",
            fields: [.. Cadence(20f, true, wind: 0f), ("_projectileType", (ProjectileType)7)]));
        duel.Attack.Activate();
        duel.Test.Frame(2);
        Assert.Contains(duel.Test.Errors, e => e.Contains("For the 7 not assigned Pool", StringComparison.Ordinal));
        // A shot that could not be launched does not report the attack as finished.
        Assert.False(duel.AttackEnd);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps others in it from running
/// during the measurement.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SteadyAttackTests
{
    [Fact]
    public void Bursts_fans_throws_and_blows_over_and_over_allocate_nothing_once_the_pools_are_warm()
    {
        var table = new SerializableDictionary<float, float>();
        table.Add(400f, 20f);
        table.Add(300f, 0f);
        EnemyHitBeahviour[] nodes = [];
        // Uses the more callback, as there are four nodes instead of one. Zero damage keeps the
        // hero alive through the 26 seconds, and the differing delays make the attacks overlap in
        // changing ways.
        using var duel = new Duel(new Vector3(4f, 1.5f, 0f), poolSize: 12, more: (scene, e) => nodes =
        [
            e.Node<ShotBurst>("Burst", fields: [("_attackDelay", 0.9f), ("_animationDelay", 0.1f), ("_projectileType", ProjectileType.Bullet),
                ("_bulletSpeed", 20f), ("_bulletLifeTime", 0.5f), ("_shotCount", 3), ("_shotDelay", 0.1f), ("_damage", 0f)]),
            e.Node<ShootAngle>("Fan", fields: [("_attackDelay", 0.7f), ("_projectileType", ProjectileType.Plasma), ("_bulletSpeed", 20f),
                ("_bulletLifeTime", 0.5f), ("_angles", new[] { -10f, 10f }), ("_damage", 0f)]),
            e.Node<RangeAttackTrajectory>("Throw", fields: [("_attackDelay", 1.1f), ("_projectileLifeTime", 0.6f), ("_angles", table), ("_damage", 0f)]),
            e.Node<MeleeAttack>("Blow", fields: [("_attackDelay", 0.5f), ("_damage", 0f), ("_attackPushForce", 0f)]),
        ]);
        foreach (var node in nodes)
            node.Activate();
        // Every pooled bomb flies a few times first: its first flights grow its trail.
        duel.Test.Run(20f);
        // Clearing keeps the list's capacity. The 20 s before it recorded more pushes than the
        // next 6 s will, so recording them does not grow the list inside the measured stretch.
        duel.Hero.Owner.GetComponent<CountedPusher>()!.Pushes.Clear();
        // Counts this thread alone, so work elsewhere in the process does not disturb the figure.
        // The difference is taken before the assertions, whose messages allocate strings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        duel.Test.Run(6f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against passing because nothing was fired. The count covers the whole duel,
        // warm-up included.
        Assert.True(duel.Shots > 20, $"{duel.Shots} shots");
        Assert.Equal(0, allocated);
        Assert.Empty(duel.Test.Errors);
    }
}

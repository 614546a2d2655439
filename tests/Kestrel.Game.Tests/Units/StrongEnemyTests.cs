/*
 * Pins down how a StrongEnemy takes blows, dies and loses its balance. Most tests build a Level,
 * which boots a scene with one enemy, a recording effects manager and one striker per physics
 * layer, then strike through Level.Hit and read the enemy's health, events and graph parameters.
 * The last test builds its own scene, because it needs enemies with no graph or a damaged one.
 */
using System.Numerics;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Units;

/// <summary>Hands out one effect object and remembers what was asked for where.</summary>
internal sealed class RecordingEffects : EffectsManager
{
    /// <summary>
    /// Created on the first request and reused afterwards, so repeated effects add no further
    /// objects to the scene.
    /// </summary>
    private SceneObject? _effect;

    public List<(EffectType Type, Vector3 At)> Made { get; } = new();

    /// <summary>
    /// Listens to the manager's own EffectCreated event, so Made holds what was announced, in
    /// order, and not mere calls to GetEffect.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        EffectCreated += (type, at) => Made.Add((type, at));
    }

    public override SceneObject? GetEffect(EffectType effectType) => _effect ??= Host.CreateObject("Effect");
}

public sealed class StrongEnemyTests
{
    private sealed class Level
    {
        /// <summary>
        /// The scene callback fills Enemy and Strikers, so they are usable only once this
        /// constructor has booted the scene; the extra frame lets the enemy settle before a test
        /// strikes it.
        /// </summary>
        public Level(float health = 3f)
        {
            Test = new GameTestHost();
            Test.AddScene(scene =>
            {
                scene.Add<RecordingEffects>(scene.Object("Effects"));
                Enemy = new EnemyFixture(scene, health: health, hitForce: 500f);
                // Hit looks strikers up by layer, so a layer used in a test's data must be listed
                // here or the lookup throws.
                foreach (var layer in new[] { 0, 22, 23, 28, 29 })
                {
                    var striker = scene.Object($"Striker {layer}", position: new Vector3(-1f, 1.5f, 0f));
                    striker.Layer = layer;
                    Strikers[layer] = scene.Add<SphereVolume>(striker);
                }
            });
            Test.Boot();
            Test.Frame();
        }

        public GameTestHost Test { get; }
        public EnemyFixture Enemy { get; private set; } = null!;
        public Dictionary<int, SphereVolume> Strikers { get; } = new();
        public RecordingEffects Effects => (RecordingEffects)EffectsManager.Instance!;
        public StrongEnemy Unit => Enemy.Enemy;

        /// <summary>A blow through the striker of that layer on the chest bone, from the striker's side.</summary>
        public void Hit(int layer, float damage = 1f)
        {
            var chest = Enemy.Bones.Find(b => b.Owner.Name == "Chest")!;
            Unit.Hit(new HitData(new Vector3(-1f, 1.5f, 0f), chest.Transform.Position, Strikers[layer], damage, chest));
        }

        public void Wait(float seconds) => Test.Run(seconds);
    }

    /// <summary>
    /// The two gaps lie on either side of the fixture's hit delay: after 0.6 s a second blow
    /// counts, after 0.1 s it does not. With layer 28 the health goes 3, 2, 1 in the first case and
    /// stops at 2 in the second.
    /// </summary>
    [Theory]
    [InlineData(29, 0.6f, 0)]
    [InlineData(22, 0.6f, 0)]
    [InlineData(0, 0.6f, 0)]
    [InlineData(28, 0.6f, 2)]
    [InlineData(23, 0.6f, 2)]
    [InlineData(28, 0.1f, 1)]
    [InlineData(23, 0.1f, 1)]
    public void Only_hero_bones_and_the_hits_enemy_layer_hurt_once_per_hit_delay_and_each_counted_blow_stuns(int layer, float gap, int counted)
    {
        var level = new Level();
        var stunned = level.Enemy["IsStunned"];
        var health = new List<float>();
        level.Unit.GetDamage += health.Add;
        level.Hit(layer);
        bool firstStunned = stunned.BoolValue;
        // Cleared by hand, so the second blow shows whether it stuns again, as it does while still stunned.
        stunned.BoolValue = false;
        level.Wait(gap);
        level.Hit(layer);

        // Damage is 1 per blow, so the health lost equals the number of counted blows, and
        // GetDamage must have fired just as often.
        Assert.Equal(3f - counted, level.Unit.CurrentHealth);
        Assert.Equal(counted, health.Count);
        Assert.Equal(counted > 0, firstStunned);
        Assert.Equal(counted == 2, stunned.BoolValue);
        Assert.True(level.Unit.IsAlive);
        // Blows that the enemy survives announce no hit effect; only the killing one does.
        Assert.Empty(level.Effects.Made);
    }

    [Theory]
    [InlineData(28, true, true)]
    [InlineData(28, false, false)]
    [InlineData(23, true, false)]
    public void The_killing_blow_dies_once_shows_the_hit_and_throws_the_struck_bone_only_for_a_hero_bone_on_a_ragdoll(int layer, bool ragdoll, bool thrown)
    {
        var level = new Level(health: 1f);
        var observer = new RecordingObserver();
        level.Unit.Init(observer);
        int died = 0, enemyDied = 0;
        level.Unit.Died += _ => died++;
        level.Unit.EnemyDied += _ => enemyDied++;
        if (ragdoll)
            level.Enemy.Ragdoll.TryActivate();
        // One frame passes between ragdoll activation and the baseline below, so velocity from the
        // switch itself is not mistaken for the push.
        level.Test.Host.RunFrames(1, 0.02f);
        var chest = level.Enemy.Bones.Find(b => b.Owner.Name == "Chest")!;
        var chestBody = chest.Rigidbody!;
        float before = chestBody.Velocity.X;
        // Read before the blow, because a thrown chest moves and the effect must be recorded at
        // the point that was struck.
        var at = chest.Transform.Position;

        level.Hit(layer);
        level.Test.Host.RunFrames(1, 0.02f);
        float gained = chestBody.Velocity.X - before;
        // A full second outlasts the hit delay, so the next blow is ignored because the enemy is
        // dead and not because it came too early.
        level.Wait(1f);
        level.Hit(28);
        level.Unit.Kill();

        Assert.Equal((1, 1), (died, enemyDied));
        Assert.Equal([level.Unit], observer.Passed);
        Assert.Equal([(EffectType.Hit, at)], level.Effects.Made);
        Assert.True(level.Enemy["BalanceIsLost"].BoolValue);
        Assert.True(level.Enemy["IsDead"].BoolValue);
        Assert.False(level.Unit.IsAlive);
        // Holds for layer 23 as well as for hero bones; only the push on the body tells the two
        // apart.
        Assert.True(level.Unit.IsPlayerHited);
        // The push is along the blow, one unit from the striker on the left to the chest, times 500, for one step of a unit mass: +10 in x.
        if (thrown)
            Assert.True(gained > 5f, $"the chest gained {gained}");
        else
            Assert.InRange(gained, -0.5f, 0.5f);
    }

    [Fact]
    public void A_killed_enemy_dies_as_a_blow_would_kill_it_but_shows_no_hit()
    {
        var level = new Level();
        var observer = new RecordingObserver();
        level.Unit.Init(observer);
        int died = 0, enemyDied = 0;
        level.Unit.Died += _ => died++;
        level.Unit.EnemyDied += _ => enemyDied++;

        // The second Kill and the later blow must both do nothing, which the single count of each
        // death event confirms.
        level.Unit.Kill();
        level.Unit.Kill();
        level.Hit(28);
        level.Test.Frame();

        Assert.Equal((1, 1), (died, enemyDied));
        Assert.Equal([level.Unit], observer.Passed);
        Assert.True(level.Enemy["BalanceIsLost"].BoolValue);
        Assert.True(level.Enemy["IsDead"].BoolValue);
        Assert.Empty(level.Effects.Made);
        // Kill leaves the health value alone, and the blow after death takes nothing from it, so
        // IsAlive cannot be derived from health.
        Assert.Equal(3f, level.Unit.CurrentHealth);
        Assert.Same(level.Unit.Transform, level.Unit.GetTransfrom());
    }

    [Fact]
    public void Losing_balance_empties_health_without_a_death_or_a_health_event_and_the_next_counted_blow_kills()
    {
        var level = new Level();
        var heard = new List<Unit>();
        var health = new List<float>();
        level.Unit.BalancelIsLost += heard.Add;
        level.Unit.GetDamage += health.Add;
        // Starts the hit delay on purpose, so that the blow further down would be ignored if
        // losing balance did not reset it. Its own health event is cleared away next.
        level.Hit(28);
        health.Clear();

        level.Unit.BalanceIsLost();

        Assert.Equal(0f, level.Unit.CurrentHealth);
        Assert.True(level.Unit.IsAlive);
        Assert.Empty(health);
        Assert.Equal([level.Unit], heard);
        // The hit pause is cleared as well: a blow at once, inside the old delay, is the killing one.
        level.Hit(23);
        Assert.False(level.Unit.IsAlive);
        // A blow of 1 on a health of 0 reports 0 and not -1, so the reported value does not go
        // below zero.
        Assert.Equal([0f], health);
    }

    [Fact]
    public void An_enemy_without_a_graph_still_dies_and_one_whose_graph_lacks_its_balance_parameter_fails_on_creation()
    {
        var test = new GameTestHost();
        test.AddScene(scene =>
        {
            scene.Add<StrongEnemy>(scene.Object("Stand-in"));
            var enemy = new EnemyFixture(scene, "Broken");
            // Has to happen while the scene is being built, since the enemy looks for the
            // parameter when it is created during boot.
            enemy.Controller.Parameters.RemoveParameter(enemy["BalanceIsLost"]);
        });
        test.Boot();
        test.Frame();
        var standIn = test.Host.FindByName("Stand-in")!.GetComponent<StrongEnemy>()!;
        int died = 0;
        standIn.Died += _ => died++;
        standIn.Kill();
        Assert.Equal(1, died);
        // Checked after the kill, so the one error belongs to the broken enemy and neither
        // creating nor killing the graphless one logged anything.
        var error = Assert.Single(test.Errors);
        Assert.Contains("StrongEnemy", error);
        Assert.Contains("Broken", error);
    }
}

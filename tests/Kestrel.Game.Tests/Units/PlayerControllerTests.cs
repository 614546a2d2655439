using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using Kestrel.Inputs;
using Kestrel.Units;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Units;

public sealed class PlayerControllerTests
{
    private static HitData Blow(float damage) => new(Vector3.Zero, Vector3.Zero, null, damage);

    private static void Settings(HeroLevel level, bool vibrate)
    {
        var obj = level.Test.Host.CreateObject("Settings");
        obj.AddComponent<GameSettingsBeahviour>().GameSettings.Vibrate = vibrate;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Hits_take_health_and_knock_only_while_vibration_is_on(bool vibrate, int knocks)
    {
        using var level = new HeroLevel();
        Settings(level, vibrate);
        level.Settle(2);
        var haptics = HapticsSystem.Of(level.Test.Host);
        level.Main.Hit(Blow(3f));
        Assert.Equal(7f, level.Main.CurrentHealth);
        Assert.Equal(knocks, haptics.PlayedCount);
    }

    [Fact]
    public void A_hit_to_exactly_zero_kills_once_and_a_dead_hero_ignores_further_hits_without_a_knock()
    {
        using var level = new HeroLevel();
        Settings(level, vibrate: true);
        level.Settle(2);
        var hero = level.Main;
        int died = 0;
        var reported = new List<float>();
        hero.Died += _ => died++;
        hero.GetDamage += reported.Add;
        hero.Hit(Blow(10f));
        hero.Hit(Blow(1f));
        hero.Kill();
        Assert.False(hero.IsAlive);
        Assert.Equal(1, died);
        Assert.Equal([0f], reported);
        Assert.Equal(1, HapticsSystem.Of(level.Test.Host).PlayedCount);
    }

    [Fact]
    public void Healing_starts_the_heal_delay_after_the_last_hit_and_stops_exactly_at_full_health()
    {
        using var level = new HeroLevel();
        level.Settle(2);
        var hero = level.Main;
        hero.Hit(Blow(2f));
        level.Test.Frame(60);
        hero.Hit(Blow(2f));
        // The template waits 2 s and heals 1.5 per second.
        level.Test.Frame(118);
        Assert.Equal(6f, hero.CurrentHealth);
        level.Test.Frame(10);
        Assert.InRange(hero.CurrentHealth, 6.1f, 6.4f);
        level.Test.Frame(240);
        Assert.Equal(hero.MaxHealth, hero.CurrentHealth);
    }

    [Fact]
    public void A_killed_hero_turns_grey_and_loses_its_glow_where_its_materials_have_a_colour()
    {
        using var level = new HeroLevel();
        level.Settle(2);
        var hero = level.Main;
        var views = hero.Owner.GetComponentsInChildren<MeshView>();
        var plain = new Material("Plain");
        views[0].Materials = new[] { views[0].Materials[0], plain };
        var shared = views[1].SharedMaterial!;
        var sharedColor = shared.Color;
        hero.Kill();
        var grey = views[1].Materials[0].Color;
        Assert.Equal(grey.R, grey.G, 4);
        Assert.Equal(grey.G, grey.B, 4);
        Assert.Equal(Engine.Mathematics.Color.Black, views[1].Materials[0].GetColor(Material.EmissionProperty));
        Assert.Equal(sharedColor, shared.Color);
        Assert.False(plain.HasColor(Material.ColorProperty));
    }

    // The input panel's hold event reaches the hero's handler; the test raises it the same way, once per physics step.
    private static void Hold(GameTestHost test, PlayerController hero, Func<Vector3> point, int steps)
    {
        var handler = typeof(PlayerController).GetMethod("OnHoldTap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        for (int i = 0; i < steps; i++)
        {
            handler.Invoke(hero, new object[] { new InputData(point(), null) });
            test.Host.RunFrames(1, 0.02f);
        }
    }

    // How far the hips move in x over half a second, held towards a point 20 units to the right or left alone.
    private static float SwayOverHalfASecond(bool stuck, bool steering, bool hold)
    {
        using var level = new HeroLevel();
        level.Settle(300);
        var hero = level.Main;
        typeof(PlayerController).GetField("_amIRotate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(hero, steering);
        if (!stuck)
        {
            hero.WebShooter!.Disconnect();
            level.Test.Frame(1);
        }
        var start = hero.Position;
        if (hold)
            Hold(level.Test, hero, () => hero.Position + new Vector3(20f, 0f, 0f), 25);
        else
            level.Test.Host.RunFrames(25, 0.02f);
        return hero.Position.X - start.X;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Holding_pulls_the_body_towards_the_point_only_with_a_stuck_web_and_steering_on(bool stuck, bool steering, bool pulled)
    {
        // A hero on a slack rope is still swinging from its first web after five seconds, so the hold is
        // measured against the same hero left alone: one run of the same scene follows the same path.
        float alone = SwayOverHalfASecond(stuck, steering, hold: false);
        float held = SwayOverHalfASecond(stuck, steering, hold: true);
        if (pulled)
            Assert.True(held - alone > 0.5f, $"held {held}, alone {alone}");
        else
            Assert.InRange(held - alone, -0.05f, 0.05f);
    }

    [Fact]
    public void Holding_exactly_on_the_hips_steers_nowhere_and_nothing_non_finite_reaches_a_body()
    {
        using var level = new HeroLevel();
        level.Settle(300);
        var hero = level.Main;
        Assert.Equal(Vector3.Zero, PlayerController.SafeNormalize(Vector3.Zero));
        Assert.Equal(Vector3.Zero, PlayerController.SafeNormalize(new Vector3(float.NaN, 0f, 0f)));
        var start = hero.Position;
        Hold(level.Test, hero, () => hero.Position, 10);
        Assert.All(hero.Owner.GetComponentsInChildren<RagdolledBone>(), b => Assert.True(float.IsFinite(b.Rigidbody!.Velocity.LengthSquared())));
        Assert.InRange(Vector3.Distance(start, hero.Position), 0f, 0.6f);
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void Push_is_a_force_on_every_bone_so_the_body_gains_eleven_times_force_times_step_in_momentum()
    {
        using var level = new HeroLevel();
        level.Settle(300);
        var hero = level.Main;
        var bodies = hero.Owner.GetComponentsInChildren<RagdolledBone>().Select(b => b.Rigidbody!).ToArray();
        Assert.Equal(11, bodies.Length);
        float Momentum() => bodies.Sum(b => b.Mass * b.Velocity.X);
        float before = Momentum();
        hero.Push(new Vector3(100f, 0f, 0f));
        level.Test.Host.RunFrames(1, 0.02f);
        // Joints only pass momentum between bones; the spring's share over one step is small.
        Assert.InRange(Momentum() - before, 11 * 100 * 0.02f * 0.75f, 11 * 100 * 0.02f * 1.25f);
        hero.ShotDown();
        Assert.False(hero.WebShooter!.IsConnected);
    }
}

[Collection(AllocationCounting.Name)]
public sealed class HeroUnderFireTests
{
    [Fact]
    public void A_hero_struck_again_and_again_while_it_heals_allocates_nothing_per_blow()
    {
        using var level = new HeroLevel();
        level.Settle(2);
        var hero = level.Main;
        var blow = new HitData(Vector3.Zero, Vector3.Zero, null, 0.01f);
        // Warm: the first blows make the heal's run and the bar's; later ones only rewind them.
        for (int i = 0; i < 3; i++)
        {
            hero.Hit(blow);
            level.Test.Frame(150);
        }
        for (int i = 0; i < 10; i++)
        {
            hero.Hit(blow);
            level.Test.Frame(3);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            hero.Hit(blow);
            level.Test.Frame(3);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(hero.IsAlive);
    }

    [Fact]
    public void A_hero_s_first_blow_long_into_play_allocates_nothing()
    {
        using var level = new HeroLevel(sidePlayers: 1);
        level.Settle(60);
        var heroes = level.Registry.PlayerControllers;
        var blow = new HitData(Vector3.Zero, Vector3.Zero, null, 0.01f);
        // The other hero's blows run the code once; the measured hero has never been hit, as a side hero in a
        // long fight: its heal and its bar's fills and hide run for the first time.
        heroes[1].Hit(blow);
        level.Test.Frame(150);
        var fresh = heroes[0];

        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Hit(blow);
        level.Test.Frame(150);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(fresh.MaxHealth, fresh.CurrentHealth);
    }

    private static string Pool(string id, string template, int size) =>
        $$"""{ "id": "{{id}}", "name": "{{id}}", "components": [ { "type": "{{(id == "bullets" ? "ElementsPool" : "Pool")}}", "fields": { "_elementsPrefab": { "template": "templates/{{template}}.json" }, "_startSize": {{size}} } } ] }""";

    // The shipped effects and a pool of bullets far larger than the warm-up draws on: the pool hands out the bullet
    // idle the longest, so every shot measured below is the first of its bullet, as in a long fight.
    private static readonly string Fight = $$"""
        { "name": "Effects", "components": [ { "type": "Kestrel.Effects.GameEfectsManager", "fields": {
            "_playerDamageEffectPool": { "ref": "poofs" }, "_shootEffectPool": { "ref": "flashes" }, "_bulletStrikeEffectPool": { "ref": "strikes" } } } ],
          "children": [ {{Pool("poofs", "effects/player-damage", 4)}}, {{Pool("flashes", "effects/shoot", 4)}}, {{Pool("strikes", "effects/bullet-strike", 4)}} ] },
        { "name": "Projectiles", "components": [ { "type": "Kestrel.Units.ProjectileManager", "fields": { "_bulletsPool": { "ref": "bullets" } } } ],
          "children": [ {{Pool("bullets", "projectiles/bullet", 40)}} ] }
        """;

    [Fact]
    public void A_hero_shot_again_and_again_allocates_nothing_though_each_bullet_flies_its_first_time()
    {
        using var level = new HeroLevel(Fight);
        level.Settle(60);
        var hero = level.Main;
        var chest = hero.Owner.GetComponentsInChildren<PlayerBone>()[1].Transform;
        var settings = level.Test.Host.CreateObject("Settings");
        settings.AddComponent<GameSettingsBeahviour>().GameSettings.Vibrate = true;
        long allocated = 0;
        void Bout(bool measured)
        {
            float health = hero.CurrentHealth;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var shot = ProjectileManager.Instance!.GetElement(ProjectileType.Bullet)!;
            shot.Init(chest.Position - new Vector3(0.1f, 0f, 0f), Vector3.UnitX, 1f, 3f, 0.01f, 1f);
            // Its collider joins its body for the first time on the way.
            for (int f = 0; f < 20 && !shot.InPool; f++)
                level.Test.Frame();
            Assert.True(shot.InPool);
            Assert.True(hero.CurrentHealth < health);
            // The hero's bar, its heal, the effects and the bullet's way back to its pool.
            level.Test.Frame(150);
            if (measured)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int i = 0; i < 5; i++)
            Bout(measured: false);
        for (int i = 0; i < 20; i++)
            Bout(measured: true);

        Assert.Equal(0, allocated);
        Assert.True(hero.IsAlive);
        Assert.Empty(level.Test.Errors);
    }
}

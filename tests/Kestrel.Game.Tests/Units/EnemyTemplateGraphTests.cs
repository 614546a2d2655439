using System.Numerics;
using BController;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using static Kestrel.Game.Tests.Support.EnemyGraphLevel;
using Kestrel.GameManager;
using Kestrel.Units;
using Kestrel.Units.Behavior;
using Ragdoll;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// Each enemy template in a small level of its own, beside the main hero hanging from its first web: far
/// away, then moved near the hero, struck by one of the hero's bones, left to recover and struck until it
/// dies. What the graph, its nodes and the animator show at each step is the template's data at work: its
/// parameters, its edges, the order of its nodes and their end-of-frame passes.
/// </summary>
public sealed class EnemyTemplateGraphTests
{
    // Per template: what a fight adds to the calm graph besides "PlayerNear": parameters, and nodes after the stun's
    // place in the pass order. A ranged soldier 6.7 units from the hero has it within its reach of 7.
    public static TheoryData<string, bool, string, string> Kinds() => new()
    {
        { "enemy-rig", false, "", "" },
        { "brute", false, "", "" },
        { "guard", false, "", "" },
        { "soldier", false, "AttackMelee", "WeaponSwitch" },
        { "soldier", true, "CloseToHit AttackRange", "WeaponSwitch Shoot Aim" },
        { "boss", false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_enemy_goes_from_calm_to_fight_to_stunned_and_back_then_dies_and_falls_as_a_ragdoll(string kind, bool range, string fightParameters, string fightNodes)
    {
        using var level = Enemy(kind, range);
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var graph = enemy.GetComponent<BehaviourController>()!;
        var unit = enemy.GetComponent<StrongEnemy>()!;
        var animator = enemy.GetComponent<AnimationStateMachine>()!;
        string calmNodes = kind == "guard" ? "Enter AnyState PlayerDistance Ground" : "AnyState PlayerDistance Ground";
        Assert.Equal(("", calmNodes, ""), State(graph, animator));

        enemy.Transform.Position = Beside(level);
        RunUntil(level, () => graph.GetBool("PlayerNear"));
        level.Test.Frame();
        var fight = (Parameters("PlayerNear " + fightParameters), Nodes("AnyState PlayerDistance Ground " + fightNodes), "Fight");
        Assert.Equal(fight, State(graph, animator));

        var held = enemy.GetComponentsInChildren<WeaponStaff>().ToList();
        unit.Hit(HeroBlow(level, enemy));
        level.Test.Frame();
        // A stun switches the attacks and moves off from AnyState; they come back with the enemy.
        var stunnedNodes = string.Join(" ", fightNodes.Split(' ').Except(AttacksAndMoves));
        Assert.Equal((Parameters("PlayerNear IsStunned " + fightParameters), Nodes("AnyState PlayerDistance Ground Stun " + stunnedNodes), "Fight IsStunned"), State(graph, animator));
        Assert.True(enemy.Transform.Find("StunStars")!.Owner.ActiveSelf);
        // Whatever it held lies on the dropped-weapon layer now, under the trash collector.
        Assert.All(held, w => Assert.Equal((30, TrashCollector.Instance!.Transform), (w.Owner.Layer, w.Transform.Parent)));

        RunUntil(level, () => !graph.GetBool("IsStunned"));
        level.Test.Frame();
        Assert.Equal(fight, State(graph, animator));
        Assert.False(enemy.Transform.Find("StunStars")!.Owner.ActiveSelf);

        while (unit.IsAlive)
        {
            level.Test.Run(0.6f);
            unit.Hit(HeroBlow(level, enemy));
        }
        var hips = enemy.Transform.Find("Hips")!.Owner.GetComponent<PhysicsBody>()!;
        float height = hips.Transform.Position.Y;
        // Long enough for a stun the last blows began to run out: the dead enemy is left to its balance node.
        level.Test.Run(2.5f);
        Assert.Equal((Parameters("PlayerNear BalanceIsLost IsDead"), Nodes("AnyState Balance"), ""), State(graph, animator));
        Assert.False(enemy.Transform.Find("StunStars")!.Owner.ActiveSelf);
        var shirt = enemy.Transform.Find("Hips/Spine/Chest")!.Owner.GetComponent<MeshView>()!.Materials[0].GetColor(Material.ColorProperty);
        Assert.True(shirt.R == shirt.G && shirt.G == shirt.B, $"a dead enemy is grey, not {shirt}");

        var ragdoll = enemy.GetComponent<EnemyRagdoll>()!;
        Assert.True(ragdoll.IsActivated);
        Assert.All(ragdoll.RagdolledBones, b => Assert.Equal(EnemyRagdoll.RagdolledEnemyLayer, b.GetGameObject().Layer));
        Assert.True(animator.IsDestroyed);
        Assert.All(new Component?[] { enemy.GetComponent<RigRoot>(), enemy.GetComponent<BoneGizmo>(), enemy.Transform.Find("Rig")!.Owner.GetComponent<RigLayer>(),
            enemy.Transform.Find("Rig/ChestAim")!.Owner.GetComponent<AimConstraint>() }, c => Assert.True(c == null || c.IsDestroyed));
        Assert.False(hips.IsKinematic);
        Assert.True(hips.Transform.Position.Y < height, "the ragdoll falls");
        Assert.Empty(level.Test.Errors);
    }

    [Fact]
    public void A_guard_drops_its_shield_once_when_its_first_fight_starts()
    {
        using var level = Enemy("guard", false);
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var shield = enemy.GetComponentsInChildren<WeaponStaff>(includeInactive: true).Single(w => w.Owner.Name == "Shield");
        var drop = enemy.GetComponent<DropBehaviour>()!;
        Assert.True(shield.Owner.ActiveSelf);
        Assert.Equal(20, shield.Owner.Layer);

        enemy.Transform.Position = Beside(level);
        RunUntil(level, () => enemy.GetComponent<BehaviourController>()!.GetBool("PlayerNear"));
        level.Test.Frame();
        Assert.False(drop.IsActive);
        Assert.Equal((30, TrashCollector.Instance!.Transform), (shield.Owner.Layer, shield.Transform.Parent));
        var dropped = shield.Transform.Position;
        level.Test.Run(1f);
        Assert.True(shield.Transform.Position.Y < dropped.Y, "the shield falls");
        Assert.False(enemy.GetComponent<BehaviourController>()!.EnterBehaviour!.IsActive);
    }

    [Fact]
    public void The_boss_is_tagged_and_its_bar_follows_its_health()
    {
        using var level = Enemy("boss", false);
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var bar = enemy.GetComponent<BossInitializer>()!.HpBar!;
        var unit = enemy.GetComponent<StrongEnemy>()!;
        Assert.Equal("Boss", enemy.Tag);
        Assert.Equal(unit.MaxHealth, bar.CurrentHealth);
        unit.Hit(HeroBlow(level, enemy));
        Assert.Equal(unit.MaxHealth - 1f, bar.CurrentHealth);
    }

    [Fact]
    public void The_slugger_boss_loses_only_its_shield_at_its_first_stun_and_once_fallen_is_steered_back_to_its_plane()
    {
        using var level = Enemy("boss-slugger", false);
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var graph = enemy.GetComponent<BehaviourController>()!;
        var unit = enemy.GetComponent<StrongEnemy>()!;
        var weapons = enemy.GetComponentsInChildren<WeaponStaff>(includeInactive: true);
        var shield = weapons.Single(w => w.Owner.Name == "Shield");
        var bat = weapons.Single(w => w.Owner.Name == "SluggerBat");
        Assert.Equal("Boss", enemy.Tag);
        Assert.NotNull(enemy.GetComponent<BossInitializer>()!.HpBar);

        enemy.Transform.Position = Beside(level);
        RunUntil(level, () => graph.GetBool("PlayerNear"));
        unit.Hit(HeroBlow(level, enemy));
        level.Test.Frame();
        Assert.True(graph.GetBool("IsStunned"));
        Assert.Equal((30, TrashCollector.Instance!.Transform), (shield.Owner.Layer, shield.Transform.Parent));
        Assert.Equal(20, bat.Owner.Layer);
        Assert.True(bat.Transform.IsSelfOrDescendantOf(enemy.Transform), "the bat stays in its hand");

        // Its footing gone, it falls; a knock a unit and a half off its plane fades, as a hero's does.
        graph.SetBool("BalanceIsLost", true);
        level.Test.Run(1f);
        var ragdoll = enemy.GetComponent<EnemyRagdoll>()!;
        Assert.True(ragdoll.IsActivated);
        var hips = enemy.Transform.Find("Hips")!.Owner.GetComponent<PhysicsBody>()!;
        // Parents come before their children, so each bone ends where it was, a unit and a half further back.
        var bodies = enemy.GetComponentsInChildren<PhysicsBody>().Where(b => !b.IsKinematic).ToList();
        var placed = bodies.Select(b => b.Transform.Position + new Vector3(0f, 0f, 1.5f)).ToList();
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].Transform.Position = placed[i];
        level.Test.Frame(1);
        Assert.True(hips.Transform.Position.Z > 1f, "the body did not move");
        level.Test.Frame(90);
        Assert.InRange(hips.Transform.Position.Z, -0.15f, 0.15f);
        Assert.True(unit.IsAlive, "a fall alone does not kill a boss");
        Assert.Empty(level.Test.Errors);
    }

    private static HeroLevel Enemy(string kind, bool range)
    {
        var overrides = range ? """, "overrides": [ { "component": "Kestrel.Units.Behavior.PlayerDistanceChecker", "fields": { "_isRange": true } } ]""" : "";
        return new HeroLevel(Floor + $$"""
            , { "template": "templates/enemies/{{kind}}.json", "name": "Enemy", "position": [60, 4, 0], "rotation": [0, -90, 0]{{overrides}} }
            """);
    }

    private static readonly string[] AttacksAndMoves = { "Melee", "Shoot", "Aim" };

    private static readonly string[] GraphParameters = { "PlayerNear", "CloseToHit", "BalanceIsLost", "IsStunned", "IsDead", "AttackEnd", "Move", "Rotate", "AttackMelee", "AttackRange" };
    private static readonly string[] PassOrder = { "Enter", "AnyState", "PlayerDistance", "Ground", "Stun", "Balance", "WeaponSwitch", "DropShield", "Melee", "Shoot", "Aim", "Exit" };

    /// <summary>The named parameters in the graph's order, as <see cref="State"/> writes them.</summary>
    private static string Parameters(string names) => string.Join(" ", GraphParameters.Where(names.Split(' ').Contains));

    /// <summary>The named nodes in the templates' pass order, as <see cref="State"/> writes them.</summary>
    private static string Nodes(string names) => string.Join(" ", PassOrder.Where(names.Split(' ').Contains));

    private static Vector3 Beside(HeroLevel level) => new(MathF.Max(level.Main.Position.X + 5f, 5f), FloorTop, 0f);

    /// <summary>The graph's true parameters, its active nodes in pass order and the animator's true bools.</summary>
    private static (string Parameters, string Nodes, string Animator) State(BehaviourController graph, AnimationStateMachine animator)
    {
        var nodes = graph.Behaviours.Where(n => n.IsActive).Select(n => n.BehaviorName);
        var bools = animator.IsDestroyed ? Array.Empty<string>() : new[] { "Fight", "IsStunned", "Move", "Rotate" }.Where(animator.GetBool);
        return (string.Join(" ", GraphParameters.Where(graph.GetBool)), string.Join(" ", nodes), string.Join(" ", bools));
    }
}

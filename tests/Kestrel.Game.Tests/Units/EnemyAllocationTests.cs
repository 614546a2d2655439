/*
 * Measures the bytes allocated on the test's thread by an enemy's first blow, its death and its
 * time in the air, and requires zero. Every scene is first run until the enemy is in the state
 * under test, and the blow is built beforehand, so that only the call itself is counted. Painted
 * supplies a warmed-up stage for the death tests, which also check how the meshes' materials turn
 * grey. The checks after each count prove that the blow, death or fall really took place, since a
 * call that did nothing would allocate nothing too.
 */
using System.Numerics;
using BController;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Units;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// What an enemy's blows and death cost in play. They land from contacts during a frame, so what they need
/// (the graph's pass and the nodes' looks, the stun's timer, the grey copies of the body's materials) is made
/// while the enemy loads.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class EnemyAllocationTests
{
    /// <summary>
    /// The box is centred on its object, so it spans X from 4 to 100 and its top lies at 3.5 + 0.5
    /// = 4, the height at which the enemies are placed.
    /// </summary>
    private const string Floor = """
        { "name": "Floor", "layer": 8, "position": [52, 3.5, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [96, 1, 6] } } ] },
        { "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] }
        """;

    [Theory]
    [InlineData("brute")]
    [InlineData("guard")]
    [InlineData("soldier")]
    [InlineData("boss")]
    public void The_first_blow_of_a_fight_allocates_nothing(string kind)
    {
        using var level = new HeroLevel(Floor + $$"""
            , { "template": "templates/enemies/{{kind}}.json", "name": "Enemy", "position": [60, 4, 0], "rotation": [0, -90, 0] }
            """);
        level.Settle(300);
        var enemy = level.Test.Host.FindByName("Enemy")!;
        var graph = enemy.GetComponent<BehaviourController>()!;
        // The lower bound of 5 keeps the enemy over the floor, which begins at X = 4, even when
        // the hero hangs further back.
        enemy.Transform.Position = new(MathF.Max(level.Main.Position.X + 5f, 5f), 4f, 0f);
        // Waits at most 600 frames for the enemy to notice the hero, then 30 more for the fight to
        // get going before the blow.
        for (int i = 0; i < 600 && !graph.GetBool("PlayerNear"); i++)
            level.Test.Frame();
        level.Test.Frame(30);
        var hips = level.Main.Hips!.Owner.GetComponent<ShapeCollider>()!;
        var chest = enemy.Transform.Find("Hips/Spine/Chest")!.Owner;
        // Built before the count starts, so neither the component lookups nor the blow's own data
        // are charged to the hit.
        var blow = new HitData(hips.Transform.Position, chest.Transform.Position, hips, chest.GetComponent<RagdolledBone>()!);

        long allocated = Allocated(() => enemy.GetComponent<StrongEnemy>()!.Hit(blow));

        Assert.Equal(0, allocated);
        level.Test.Frame();
        // Shows that the blow was taken: an ignored hit would also have allocated nothing.
        Assert.True(graph.GetBool("IsStunned"));
        Assert.True(enemy.Transform.Find("StunStars")!.Owner.ActiveSelf);
        Assert.Empty(level.Test.Errors);
    }

    /// <summary>
    /// Two code-built enemies, each with a painter over three coloured meshes, and a hero-bone striker. The
    /// first dies before anything is counted, as enemies die before others in play: the host's own queues
    /// and lists have grown to what a death needs by then.
    /// </summary>
    private sealed class Painted
    {
        public static readonly Color Red = new(0.8f, 0.2f, 0.1f);

        /// <summary>
        /// The order matters: the scene has to be booted before the painters are bound to their
        /// enemies, and both must be done before the first enemy is killed. When the constructor
        /// returns, Enemy is unhurt and ready to be struck.
        /// </summary>
        public Painted()
        {
            Test = new GameTestHost();
            // Index 0 is the stage's own Views list, so the tests see only the meshes of the enemy
            // they kill; the list for the one that dies here is dropped.
            var views = new List<MeshView>[] { Views, new() };
            var enemies = new EnemyFixture[2];
            var painters = new ColorPainter[2];
            Test.AddScene(scene =>
            {
                scene.Add<TrashCollector>(scene.Object("Trash"));
                var floor = scene.Object("Floor", position: new Vector3(0f, -0.5f, 0f));
                scene.Add<BoxVolume>(floor).Size = new Vector3(40f, 1f, 40f);
                var striker = scene.Object("Striker", position: new Vector3(-1f, 1f, 0f));
                striker.Layer = StrongEnemy.HeroBoneLayer;
                Striker = scene.Add<SphereVolume>(striker);
                for (int e = 0; e < 2; e++)
                {
                    enemies[e] = new EnemyFixture(scene, name: e == 0 ? "Enemy" : "First", position: new Vector3(6f * e, 1.05f, 0f), health: 2f, hitDelay: 0.1f);
                    painters[e] = scene.Add<ColorPainter>(enemies[e].Root);
                    foreach (var bone in new[] { "Hips", "Chest", "Head" })
                        views[e].Add(scene.Add<MeshView>(enemies[e].Bones.Find(b => b.Owner.Name == bone)!.Owner, ("_shape", MeshShape.Box), ("_color", (Color?)Red)));
                }
            });
            Test.Boot();
            Enemy = enemies[0];
            Painter = painters[0];
            for (int e = 0; e < 2; e++)
                painters[e].Init(enemies[e].Enemy);
            Test.Frame(2);
            // Two blows use up the health of 2, and the 0.5 s between them outlasts the hit delay
            // of 0.1 s, so the second is not refused.
            enemies[1].Enemy.Hit(Blow(enemies[1]));
            Test.Run(0.5f);
            enemies[1].Enemy.Hit(Blow(enemies[1]));
            Test.Run(0.5f);
            Assert.False(enemies[1].Enemy.IsAlive);
        }

        public GameTestHost Test { get; }
        public EnemyFixture Enemy { get; }
        public ColorPainter Painter { get; }
        public SphereVolume Striker { get; private set; } = null!;
        public List<MeshView> Views { get; } = new();

        /// <summary>
        /// Positions are read at the time of the call, so a blow should be made just before use.
        /// Without an argument it aims at the enemy under test.
        /// </summary>
        public HitData Blow(EnemyFixture? enemy = null) => new(Striker.Transform.Position, (enemy ?? Enemy).Root.Transform.Position, Striker, 1f);
    }

    public static TheoryData<string> Deaths() => new() { "killing blow", "kill" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_death_allocates_nothing_and_greys_each_mesh_in_copies_of_its_own(string death)
    {
        var stage = new Painted();
        if (death == "killing blow")
        {
            // Takes the first half of the health outside the count, so the blow that is measured
            // is the one that kills.
            stage.Enemy.Enemy.Hit(stage.Blow());
            // One frame more: the host's end-of-frame queues are a pair used in turn, and the first enemy's
            // death grew the one this blow's frame uses.
            stage.Test.Run(0.5f);
            stage.Test.Frame();
        }
        var blow = stage.Blow();

        long allocated = Allocated(() =>
        {
            if (death == "kill")
                stage.Enemy.Enemy.Kill();
            else
                stage.Enemy.Enemy.Hit(blow);
        });

        Assert.Equal(0, allocated);
        Assert.False(stage.Enemy.Enemy.IsAlive);
        // Reading Materials can make a mesh's own copies, so it is left until after the count.
        // SharedMaterials still being red shows that the grey went into the copies alone.
        Assert.All(stage.Views, view =>
        {
            var grey = view.Materials[0].GetColor(Material.ColorProperty);
            Assert.True(grey.R == grey.G && grey.G == grey.B && grey != Painted.Red, $"{view.Owner.Name} is {grey}, not grey");
            Assert.Equal(Color.Black, view.Materials[0].GetColor(Material.EmissionProperty));
            Assert.Equal(Painted.Red, view.SharedMaterials[0].GetColor(Material.ColorProperty));
        });
        Assert.Empty(stage.Test.Errors);
    }

    /// <summary>
    /// Each mesh makes copies prepared at load out of date in a different way: the same material
    /// with a new colour, another material altogether, and copies already made and altered by
    /// someone else.
    /// </summary>
    [Fact]
    public void Meshes_changed_since_the_copies_were_made_are_greyed_from_what_they_show_at_death()
    {
        var stage = new Painted();
        var blue = new Color(0.1f, 0.3f, 0.9f);
        // One mesh had its shared material recoloured, one was given another, one made its own copies meanwhile.
        stage.Views[0].SharedMaterials[0].SetColor(Material.ColorProperty, blue);
        var other = Material.Lit(blue, "Other");
        stage.Views[1].SharedMaterials = new[] { other };
        stage.Views[2].Materials[0].SetColor(Material.EmissionProperty, blue);
        stage.Test.Frame();

        stage.Enemy.Enemy.Kill();

        // The expected grey comes from the same ToGrayScale the game code offers, so this test
        // checks which colour was the source, not the formula.
        var expected = MaterialManager.MaterialChanger.ToGrayScale(blue, 1f);
        Assert.Equal(expected, stage.Views[0].Materials[0].GetColor(Material.ColorProperty));
        Assert.Equal(expected, stage.Views[1].Materials[0].GetColor(Material.ColorProperty));
        Assert.Equal("Other (Instance)", stage.Views[1].Materials[0].Name);
        Assert.Equal(blue, other.GetColor(Material.ColorProperty));
        // Only this mesh's emission was changed, so its grey still comes from red, while the blue
        // emission must be put out.
        Assert.Equal(MaterialManager.MaterialChanger.ToGrayScale(Painted.Red, 1f), stage.Views[2].Materials[0].GetColor(Material.ColorProperty));
        Assert.Equal(Color.Black, stage.Views[2].Materials[0].GetColor(Material.EmissionProperty));
    }

    [Fact]
    public void An_enemy_off_the_ground_allocates_nothing_while_a_check_starts_on_every_frame()
    {
        var test = new GameTestHost();
        EnemyFixture enemy = null!;
        test.AddScene(scene =>
        {
            var floor = scene.Object("Floor", position: new Vector3(0f, -0.5f, 0f));
            scene.Add<BoxVolume>(floor).Size = new Vector3(40f, 1f, 40f);
            enemy = new EnemyFixture(scene, position: new Vector3(0f, 1.05f, 0f));
            var ground = enemy.Node<Kestrel.Units.Behavior.EnemyGroundChecker>("Ground");
            enemy.Connect(enemy.Enter, ground).DeactivateOnExit = false;
        });
        test.Boot();
        test.Run(1.5f);
        // With its only support gone the enemy has nothing to stand on and falls for the rest of
        // the test.
        test.Host.FindByName("Floor")!.SetActive(false);
        // Long enough for as many checks as run at once to have been started, and the balance to be lost.
        test.Run(0.5f);
        // Losing the balance is itself a change of state, so it has to be over before the count
        // begins.
        Assert.True(enemy["BalanceIsLost"].BoolValue);

        long before = GC.GetAllocatedBytesForCurrentThread();
        test.Frame(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(enemy.Mover.IsGrounded);
        Assert.Equal(0, allocated);
        Assert.Empty(test.Errors);
    }

    /// <summary>
    /// Reads a running total for the current thread that collections do not lower, so the
    /// difference is what the action allocated here; work on other threads is not seen. The caller
    /// creates the delegate and its captured variables before the first reading, so they are not
    /// counted.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

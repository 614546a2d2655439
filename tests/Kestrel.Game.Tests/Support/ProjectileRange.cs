using System.Numerics;
using Effects;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Units;
using Ragdoll;
using Ragdoll.Bones;
using TimeControll;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// An empty range for shots: the project's layer matrix, a level clock with 0.02 s physics steps, a projectile
/// manager whose pools clone the shipped projectile templates, effects that are only counted, a small hero of
/// two kinematic trigger bones (as animated bones are) on layer 28, and a wall; the hero and the wall stand far
/// off until a test places them. Frames are 1/60 s.
/// </summary>
internal sealed class ProjectileRange : IDisposable
{
    public const float Step = 0.02f;
    private const float HeroHealth = 100f;

    public ProjectileRange(int startSize = 2, bool plasmaPool = true, int wallLayer = Bullet.StopsProjectilesLayer)
    {
        PhysicsWorld.Of(Test.Host).Layers = LayerMatrix.FromContent(Repository.Content);
        Test.AddScene(scene =>
        {
            var loader = new ContentLoader(Repository.Content, new[] { typeof(Bullet).Assembly });
            var game = scene.Object("Game");
            scene.Add<GameController>(game);
            scene.Add<LevelController>(game, ("_gameSettings", new GameSettings()));
            scene.Add<TimeController>(scene.Object("Clock"), ("_defaultTimeScale", 1f), ("_fixedUpdateTime", Step));
            scene.Add<CountedEffects>(scene.Object("Effects"));

            var manager = scene.Object("Projectiles");
            var bullets = Pool(scene, manager, "Bullets", loader.LoadTemplate(scene.Host, "templates/projectiles/bullet.json"), startSize);
            var plasma = plasmaPool ? Pool(scene, manager, "Plasma", loader.LoadTemplate(scene.Host, "templates/projectiles/plasma.json"), startSize) : null;
            var bombs = Pool(scene, manager, "Bombs", loader.LoadTemplate(scene.Host, "templates/projectiles/bomb.json"), startSize);
            scene.Add<ProjectileManager>(manager, ("_bulletsPool", bullets), ("_plasmaPool", plasma), ("_bombsPool", bombs));

            var hero = scene.Object("Hero", position: new Vector3(0f, 100f, 0f));
            scene.Add<CountedPusher>(hero);
            var unit = scene.Add<PlayerController>(hero, ("_maxHealh", HeroHealth));
            HeroBone(scene, hero, "Bone", Vector3.Zero, unit);
            HeroBone(scene, hero, "Bone 2", new Vector3(0f, 0.5f, 0f), unit);

            var wall = scene.Object("Wall", position: new Vector3(0f, -100f, 0f));
            wall.Layer = wallLayer;
            scene.Add<BoxVolume>(wall, ("_size", new Vector3(1f, 4f, 4f)));
        });
        Test.Boot();
        Test.Frame();
        foreach (var bone in Test.Host.FindFirst<PlayerController>()!.Owner.GetComponentsInChildren<RagdolledBone>())
            bone.SetRagdollState(RagdollAction.Activate);
    }

    public GameTestHost Test { get; } = new();

    public EngineHost Host => Test.Host;

    public ProjectileManager Manager => ProjectileManager.Instance!;

    public CountedEffects Effects => (CountedEffects)EffectsManager.Instance!;

    public PlayerController Hero => Host.FindFirst<PlayerController>()!;

    public CountedPusher Pusher => Hero.Owner.GetComponent<CountedPusher>()!;

    public Transform Wall => Host.FindByName("Wall")!.Transform;

    public ShapeCollider BoneCollider(string name) => Host.FindByName(name)!.GetComponent<ShapeCollider>()!;

    /// <summary>Health the hero has lost.</summary>
    public float HeroDamage => HeroHealth - Hero.CurrentHealth;

    public ElementsPool PoolOf(ProjectileType type) => (ElementsPool)Host.FindByName(type switch
    {
        ProjectileType.Bullet => "Bullets",
        ProjectileType.Plasma => "Plasma",
        _ => "Bombs",
    })!.GetComponent<Pool>()!;

    /// <summary>Takes a projectile from the manager and fires it.</summary>
    public Bullet Fire(ProjectileType type, Vector3 from, Vector3 direction, float speed, float lifeTime = 10f, float damage = 5f, float pushForce = 3f)
    {
        var shot = Manager.GetElement(type)!;
        shot.Init(from, direction, speed, lifeTime, damage, pushForce);
        return shot;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (at most <paramref name="seconds"/>); the game time when it held, or NaN.</summary>
    public float RunUntil(Func<bool> until, float seconds = 10f)
    {
        int frames = (int)(seconds / GameTestHost.Dt);
        for (int i = 0; i < frames; i++)
        {
            Test.Frame();
            if (until())
                return Host.Clock.Time;
        }
        return float.NaN;
    }

    public void Dispose() => Test.Dispose();

    private static ElementsPool Pool(SceneBuilder scene, SceneObject manager, string name, Template template, int startSize) =>
        scene.Add<ElementsPool>(scene.Object(name, parent: manager.Transform), ("_elementsPrefab", template), ("_startSize", startSize));

    private static void HeroBone(SceneBuilder scene, SceneObject hero, string name, Vector3 at, PlayerController unit)
    {
        var bone = scene.Object(name, parent: hero.Transform, position: at);
        bone.Layer = Bullet.HeroBoneLayer;
        scene.Add<BoxVolume>(bone, ("_size", new Vector3(0.4f)));
        scene.Add<PhysicsBody>(bone);
        scene.Add<RagdolledBone>(bone);
        scene.Add<PlayerBone>(bone).Init(unit);
    }
}

/// <summary>Effects that are counted, by type, with where the last of each type was asked for; nothing is shown.</summary>
internal sealed class CountedEffects : EffectsManager
{
    private readonly SceneObject?[] _markers = new SceneObject?[12];

    public int[] Counts { get; } = new int[12];

    public Vector3[] Last { get; } = new Vector3[12];

    public int this[EffectType type] => Counts[(int)type];

    /// <summary>Called as each effect is placed, inside the call that asked for it.</summary>
    public Action<EffectType>? Shown { get; set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        EffectCreated += (type, position) =>
        {
            Counts[(int)type]++;
            Last[(int)type] = position;
            Shown?.Invoke(type);
        };
    }

    public override SceneObject? GetEffect(EffectType effectType) =>
        _markers[(int)effectType] ??= Host.CreateObject(effectType + " marker");
}

/// <summary>A hero's pusher that only keeps the pushes it was given.</summary>
internal sealed class CountedPusher : RagdollPusher
{
    public List<Vector3> Pushes { get; } = new(capacity: 64);

    public override void Push(RagdollPushData data) => Pushes.Add(data.Velocity);

    public override void Push(Vector3 direction) => Pushes.Add(direction);

    public override void PushBones(IRagdolledBone[] ragdolledBones, Vector3 velocity) => Pushes.Add(velocity);
}

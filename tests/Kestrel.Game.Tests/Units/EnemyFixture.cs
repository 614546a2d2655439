using System.Numerics;
using System.Text.Json;
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.Units;
using Kestrel.Units.Behavior;
using Ragdoll;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// A strong enemy staged in a code scene the way a template lays it out: on the root the enemy, its graph
/// (controller with the ten bool parameters, entry, any-state, shared values) and its mover; a model child with
/// the melee state machine, the enemy ragdoll and its pusher over the twelve humanoid bones; a hand holding a
/// bat and a pipe; the stun stars, hidden. Tests add nodes and connections before the scene goes live.
/// </summary>
internal sealed class EnemyFixture
{
    public static readonly string[] Bools =
        ["PlayerNear", "CloseToHit", "BalanceIsLost", "IsStunned", "IsDead", "AttackEnd", "Move", "Rotate", "AttackMelee", "AttackRange"];

    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));

    public static AnimationGraphAsset Machine(string name = "enemy-melee") => Library.Value.Graph($"animation/humanoid/{name}.graph.json");

    /// <summary>A fresh asset of the melee machine under its own name, to tell sets apart.</summary>
    public static AnimationGraphAsset MachineCopy(string name) =>
        AnimationContent.ParseGraph(File.ReadAllText(Path.Combine(Repository.Content, "animation", "humanoid", "enemy-melee.graph.json")), name, Library.Value.Clips);

    private readonly SceneBuilder _scene;

    public EnemyFixture(SceneBuilder scene, string name = "Enemy", Vector3 position = default, float health = 3f, float hitDelay = 0.5f, float hitForce = 50f)
    {
        _scene = scene;
        Root = scene.Object(name, position: position);
        Enemy = scene.Add<StrongEnemy>(Root, ("_maxHealh", health), ("_hitDelay", hitDelay), ("_hitForce", hitForce));
        Controller = scene.Add<BehaviourController>(Root);
        Enter = scene.Add<EnterBehaviour>(Root, ("BehaviorName", "Enter"));
        AnyState = scene.Add<AnyStateBehaviour>(Root, ("BehaviorName", "AnyState"));
        Variables = scene.Add<EnemyVariables>(Root);
        Controller.BehaviourVariables = Variables;
        Controller.Behaviours.Add(Enter);
        Controller.Behaviours.Add(AnyState);
        foreach (var parameter in Bools)
            Controller.Parameters.Add(new BehaviourControllerParameter(parameter, ParametrType.Bool));
        Mover = scene.Add<CharacterMover>(Root);

        var model = scene.Object("Model", parent: Root.Transform);
        Animator = scene.Add<AnimationStateMachine>(model);
        Animator.Graph = Machine();
        Bones = new List<RagdolledBone>();
        using (var skeleton = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Content, "animation", "humanoid", "skeleton.json"))))
        {
            foreach (var bone in skeleton.RootElement.GetProperty("root").GetProperty("children").EnumerateArray())
                StageBone(bone, model.Transform);
        }
        Ragdoll = scene.Add<EnemyRagdoll>(model, ("_characterController", Mover), ("_hips", Bones[0]), ("_armature", model.Transform),
            ("_ragdollData", new RagdollData(Vector3.Zero, false, 1f, "")));
        Pusher = scene.Add<PrettyRagdollPusher>(model);
        Inspector.Set(Enemy, "_animator", Animator);
        Inspector.Set(Enemy, "_ragdollPusher", Pusher);

        var hand = scene.Object("Hand", parent: Bones.Find(b => b.Owner.Name == "ForeArmR")!.Transform);
        Weapons = [Weapon("Bat", hand.Transform), Weapon("Pipe", hand.Transform)];
        Holder = scene.Add<StaffController>(hand, ("_staff", new Staff[] { Weapons[0], Weapons[1] }));

        var stars = scene.Object("Stars", parent: Root.Transform, position: new Vector3(0f, 2.2f, 0f));
        Stars = scene.Add<ParticleEmitter>(stars);
        stars.SetActive(false);
    }

    public SceneObject Root { get; }
    public StrongEnemy Enemy { get; }
    public BehaviourController Controller { get; }
    public EnterBehaviour Enter { get; }
    public AnyStateBehaviour AnyState { get; }
    public EnemyVariables Variables { get; }
    public CharacterMover Mover { get; }
    public AnimationStateMachine Animator { get; }
    public List<RagdolledBone> Bones { get; }
    public EnemyRagdoll Ragdoll { get; }
    public PrettyRagdollPusher Pusher { get; }
    public WeaponStaff[] Weapons { get; }
    public StaffController Holder { get; }
    public ParticleEmitter Stars { get; }

    public BehaviourControllerParameter this[string parameter] => Controller.Parameters[parameter];

    /// <summary>A node on the enemy's root, listed in the graph's passes unless told otherwise.</summary>
    public T Node<T>(string name, bool listed = true, params (string Field, object? Value)[] fields) where T : BaseBehaviour, new()
    {
        var node = _scene.Add<T>(Root, fields);
        node.BehaviorName = name;
        if (listed)
            Controller.Behaviours.Add(node);
        return node;
    }

    /// <summary>An edge with a new connection's switches, from <paramref name="from"/> to <paramref name="to"/>, guarded by bool conditions.</summary>
    public BehaviourConnection Connect(BaseBehaviour from, BaseBehaviour to, params (string Parameter, bool Value)[] conditions)
    {
        var connection = new BehaviourConnection(to, from, from.Connections.Count, null);
        foreach (var (parameter, value) in conditions)
            GraphFixture.WhenBool(connection, parameter, value);
        from.Connections.Add(connection);
        return connection;
    }

    /// <summary>The enemy's weapons are its initializer's to hand out: a simple initializer with the hand's holder.</summary>
    public SimpleUnitInitializer Armed(params AnimationGraphAsset[] sets) =>
        _scene.Add<SimpleUnitInitializer>(Root, ("_staffControllers", new[] { Holder }), ("_runtimeAnimatorControllers", sets));

    private WeaponStaff Weapon(string name, Transform hand)
    {
        var obj = _scene.Object(name, parent: hand, position: new Vector3(0f, -0.3f, 0f));
        _scene.Add<BoxVolume>(obj).Size = new Vector3(0.1f, 0.8f, 0.1f);
        _scene.Add<PhysicsBody>(obj);
        return _scene.Add<WeaponStaff>(obj);
    }

    private void StageBone(JsonElement bone, Transform parent)
    {
        var p = bone.GetProperty("position");
        var obj = _scene.Object(bone.GetProperty("name").GetString()!, parent: parent,
            position: new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        obj.Layer = 20;
        _scene.Add<BoxVolume>(obj).Size = new Vector3(0.15f);
        _scene.Add<PhysicsBody>(obj);
        Bones.Add(_scene.Add<RagdolledBone>(obj));
        if (bone.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                StageBone(child, obj.Transform);
        }
    }
}

/// <summary>A level's goal list in miniature: what it was told, in order.</summary>
internal sealed class RecordingObserver : ISequenceObserver
{
    public List<ISequenceElement> Passed { get; } = new();

    void ISequenceObserver.Passed(ISequenceElement element) => Passed.Add(element);
}

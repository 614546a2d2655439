using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.Units;
using Ragdoll;
using Ragdoll.Bones;
using TimeControll;

namespace Kestrel.Game.Tests.Traps;

/// <summary>
/// A trap scene built in code (physics step 0.02 s, frames 1/60 s), and heroes made of single bones added to
/// it once it runs: a hero that never heals and a box bone on layer 28 with its ragdoll switched on, so it
/// falls, rests and passes hits on. Every hero records its hits at the game time they land and the pushes it gets.
/// </summary>
internal sealed class TrapRig : IDisposable
{
    public TrapRig(Action<SceneBuilder> build)
    {
        Test.AddScene(scene =>
        {
            scene.Add<TimeController>(scene.Object("Time"), ("_defaultTimeScale", 1f), ("_fixedUpdateTime", 0.02f));
            build(scene);
        });
        Test.Boot();
        Test.Frame();
    }

    public GameTestHost Test { get; } = new();

    public EngineHost Host => Test.Host;

    public float Time => Host.Clock.Time;

    public T Find<T>(string name) where T : Component => Host.FindByName(name)!.GetComponent<T>()!;

    /// <summary>A living hero of 100 health that never heals, with a pusher that only records.</summary>
    public TestHero Hero(string name)
    {
        var staged = Host.CreateStagedObject(name);
        var hero = staged.AddComponent<PlayerController>();
        Inspector.Set(hero, "_maxHealh", 100f);
        Inspector.Set(hero, "_hillDelay", 1e6f);
        staged.AddComponent<RecordingPusher>();
        var live = Host.Clone(Host.CreateTemplate(name, staged));
        return new TestHero(this, live.GetComponent<PlayerController>()!, live.GetComponent<RecordingPusher>()!);
    }

    /// <summary>
    /// A bone of <paramref name="hero"/> (none: a bone nobody owns) at <paramref name="at"/>, on <paramref name="layer"/>;
    /// with <paramref name="free"/> its ragdoll is on (a solid body under gravity), otherwise it stays an
    /// animated bone (a kinematic trigger) and drops every hit.
    /// </summary>
    public SceneObject Bone(string name, TestHero? hero, Vector3 at, int layer = 28, bool playerBone = true, bool free = true, bool gravity = true)
    {
        var obj = Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = at;
        obj.AddComponent<BoxVolume>().Size = new Vector3(0.2f);
        var body = obj.AddComponent<PhysicsBody>();
        var ragdolled = obj.AddComponent<RagdolledBone>();
        if (playerBone)
            obj.AddComponent<PlayerBone>().Init(hero?.Unit);
        if (free)
        {
            ragdolled.SetState(RagdollAction.Activate, 0f);
            body.UseGravity = gravity;
        }
        return obj;
    }

    /// <summary>Teleports a bone and stops it.</summary>
    public static void Place(SceneObject bone, Vector3 at)
    {
        bone.Transform.Position = at;
        var body = bone.GetComponent<PhysicsBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (at most <paramref name="seconds"/> of game time); false if it never did.</summary>
    public bool RunUntil(Func<bool> until, float seconds = 10f)
    {
        float end = Time + seconds;
        while (Time < end)
        {
            if (until())
                return true;
            Test.Frame();
        }
        return until();
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, calling <paramref name="each"/> after every one.</summary>
    public void Run(float seconds, Action each)
    {
        float end = Time + seconds - 1e-4f;
        while (Time < end)
        {
            Test.Frame();
            each();
        }
    }

    public void Dispose() => Test.Dispose();
}

internal sealed class TestHero
{
    public TestHero(TrapRig rig, PlayerController unit, RecordingPusher pusher)
    {
        Unit = unit;
        Pusher = pusher;
        float last = unit.CurrentHealth;
        unit.GetDamage += health =>
        {
            Hits.Add((rig.Time, last - health));
            last = health;
        };
    }

    public PlayerController Unit { get; }

    public RecordingPusher Pusher { get; }

    /// <summary>Game time and damage of every hit that reached the hero.</summary>
    public List<(float Time, float Damage)> Hits { get; } = new(256);

    public List<float> HitTimes => Hits.ConvertAll(h => h.Time);
}

/// <summary>Records what a hero is pushed with, and moves nothing.</summary>
internal sealed class RecordingPusher : Component, IRagdollPusher
{
    public List<Vector3> Pushes { get; } = new();

    public void Init(IRagdolledBone[] ragdolledBones)
    {
    }

    public void Push(RagdollPushData data) => Pushes.Add(data.Velocity);

    public void Push(Vector3 direction) => Pushes.Add(direction);

    public void PushBones(IRagdolledBone[] ragdolledBones, Vector3 velocity) => Pushes.Add(velocity);
}

/*
 * Builds a punching glove in code and checks whom it hurts and throws during each phase of its
 * stroke. Glove assembles a staged object tree, sets the trap's fields, makes a template of it and
 * returns the trap of a clone. The tests then run frames until AtRest or Out holds, place a bone
 * where it should or should not be struck, and read the recorded hits and pushes. The last test
 * does without the bare rig and strikes the hero of a full HeroLevel.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The punching glove: it hurts once per 2 s per hero but throws on every punch, and only while it punches.</summary>
public sealed class GloveTests : IDisposable
{
    /// <summary>
    /// Serves both as the trap's force and as the length of the push the first test expects.
    /// </summary>
    private const float Force = 500f;

    private TrapRig? _rig;
    private HeroLevel? _level;

    /// <summary>
    /// A test creates either the rig or the level, so the other is still null here.
    /// </summary>
    public void Dispose()
    {
        _rig?.Dispose();
        _level?.Dispose();
    }

    /// <summary>
    /// A glove at <paramref name="rest"/> punching out to <paramref name="target"/> at 10 units/s, back at 10 units/s,
    /// out 0.3 s and resting 0.3 s between punches; the moving glove carries a solid collider, a slightly larger
    /// trigger and a kinematic body, its markers stand beside it.
    /// </summary>
    private static GloveTrap Glove(EngineHost host, Vector3 rest, Vector3 target, float startDelay = 0.2f)
    {
        // The root stays unturned and unscaled at the rest position, so the target's local offset
        // is simply target minus rest.
        var root = host.CreateStagedObject("Glove trap");
        root.Transform.Position = rest;
        var glove = Child(host, root, "Glove", Vector3.Zero);
        glove.AddComponent<BoxVolume>().Size = new Vector3(0.5f);
        var reach = glove.AddComponent<BoxVolume>();
        reach.Size = new Vector3(0.6f);
        reach.IsTrigger = true;
        glove.AddComponent<PhysicsBody>().IsKinematic = true;
        glove.AddComponent<MultiTrapDamager>();
        var trap = glove.AddComponent<GloveTrap>();
        Inspector.Set(trap, "_glove", glove.Transform);
        Inspector.Set(trap, "_target", Child(host, root, "Target", target - rest).Transform);
        Inspector.Set(trap, "_default", Child(host, root, "Rest", Vector3.Zero).Transform);
        foreach (var (field, value) in new[] { ("_startDelay", startDelay), ("_returnDelay", 0.3f), ("_activateDelay", 0.3f), ("_speed", 10f),
                     ("_backSpeed", 10f), ("_damage", 1f), ("_force", Force) })
            Inspector.Set(trap, field, value);
        // The trap returned belongs to the clone; the one whose fields were set above is part of
        // the staged tree.
        return host.Clone(host.CreateTemplate("Glove trap", root)).GetComponentInChildren<GloveTrap>()!;
    }

    private static SceneObject Child(EngineHost host, SceneObject parent, string name, Vector3 local)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = local;
        return obj;
    }

    /// <summary>
    /// The glove stands still at both ends of its stroke, so position tells them apart; the parent
    /// stands at the rest point. This also holds before the first punch, so a test must see the
    /// glove move before waiting for it.
    /// </summary>
    private static bool AtRest(GloveTrap glove) => !glove.IsMoving && Vector3.Distance(glove.Transform.Position, glove.Transform.Parent!.Position) < 1e-4f;

    /// <summary>
    /// Looks the marker up by name, so it depends on the child being called "Target".
    /// </summary>
    private static bool Out(GloveTrap glove) => !glove.IsMoving && Vector3.Distance(glove.Transform.Position, glove.Transform.Parent!.Find("Target")!.Position) < 1e-4f;

    [Fact]
    public void A_hero_punched_twice_within_2_seconds_is_hurt_once_and_thrown_both_times()
    {
        _rig = new TrapRig(_ => { });
        var rig = _rig;
        var glove = Glove(rig.Host, Vector3.Zero, new Vector3(2f, 0f, 0f));
        var hero = rig.Hero("Hero");
        var bone = rig.Bone("Bone", hero, new Vector3(1.2f, 0f, 0f), gravity: false);
        float first = rig.Time;

        Assert.True(rig.RunUntil(() => glove.IsMoving));
        Assert.True(rig.RunUntil(() => AtRest(glove)));
        // The first punch has thrown the bone, so it is put back in the glove's path for the
        // second.
        TrapRig.Place(bone, new Vector3(1.2f, 0f, 0f));
        Assert.True(rig.RunUntil(() => glove.IsMoving));
        Assert.True(rig.RunUntil(() => Out(glove)));

        // Guards the test itself: the second punch must land inside the 2 s window, or a single
        // hit would prove nothing. The wait of 0.2 s, 0.2 s out, 0.3 s held, 0.2 s back, 0.3 s
        // rest and 0.2 s out again come to about 1.4 s.
        Assert.True(rig.Time - first < 2f);
        Assert.Single(hero.Hits);
        Assert.Equal(99f, hero.Unit.CurrentHealth);
        Assert.Equal(2, hero.Pusher.Pushes.Count);
        Assert.All(hero.Pusher.Pushes, push => Assert.True(Vector3.Distance(push, new Vector3(Force, 0f, 0f)) < 1f, $"push {push}"));
    }

    // The bone is put beside the glove once it is out: in front of it (touched while out) or behind it (touched on the way back).
    [Theory]
    [InlineData(2.3f)]
    [InlineData(1.5f)]
    public void A_glove_that_is_out_or_returning_neither_hurts_nor_throws(float x)
    {
        _rig = new TrapRig(_ => { });
        var rig = _rig;
        var glove = Glove(rig.Host, Vector3.Zero, new Vector3(2f, 0f, 0f));
        var hero = rig.Hero("Hero");
        // Held 5 units up, without gravity, so the outward stroke passes below it.
        var bone = rig.Bone("Bone", hero, new Vector3(0f, 5f, 0f), gravity: false);
        Assert.True(rig.RunUntil(() => Out(glove)));
        TrapRig.Place(bone, new Vector3(x, 0f, 0f));
        // Added only once the glove is out, so it records no touch from the outward stroke.
        var probe = bone.AddComponent<TouchProbe>();

        Assert.True(rig.RunUntil(() => AtRest(glove)));

        // Shows that contact did take place; otherwise the empty lists below could just mean a
        // miss.
        Assert.Contains("Glove", probe.Touched);
        Assert.Empty(hero.Hits);
        Assert.Empty(hero.Pusher.Pushes);
    }

    [Fact]
    public void A_punched_hero_loses_its_rope_and_flies_away_from_the_glove()
    {
        _level = new HeroLevel();
        _level.Settle(600);
        var hero = _level.Main;
        Assert.True(hero.WebShooter!.IsConnected);
        var hips = hero.Hips!.Position;
        // The stroke is 1.4 units and ends 0.2 short of the hips: after the 0.05 s delay it takes
        // 0.14 s, well within the half second run below.
        Glove(_level.Test.Host, hips + new Vector3(-1.6f, 0f, 0f), hips + new Vector3(-0.2f, 0f, 0f), startDelay: 0.05f);

        _level.Test.Run(0.5f);

        Assert.False(hero.WebShooter!.IsConnected);
        Assert.Equal(hero.MaxHealth - 1f, hero.CurrentHealth);
        Assert.True(hero.Hips!.Position.X > hips.X + 0.3f, $"hips from {hips} to {hero.Hips.Position}");
    }

    /// <summary>Names what touched its object: solid contacts begun and triggers entered.</summary>
    private sealed class TouchProbe : Component
    {
        /// <summary>
        /// The glove's solid box and its trigger sit on the same object, so either callback can add
        /// "Glove".
        /// </summary>
        public List<string> Touched { get; } = new();

        protected internal override void OnCollisionBegin(Collision collision) => Touched.Add(collision.Object.Name);

        protected internal override void OnTriggerEnter(Component otherCollider) => Touched.Add(otherCollider.Owner.Name);
    }
}

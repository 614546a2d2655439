/*
 * Checks the cage that holds the prisoner, from single blows to its breaking, and what the level's
 * end does to the girl and to the cage's health bar. PrisonTests builds a cage by hand and damages
 * it either with Hit, which counts at any time, or with a thrown ball, which counts only after the
 * first-crash time, so those tests call RunUntil first. FinishTests loads whole scenes through
 * TestLevel and ends the level by breaking the prison or forcing a defeat. GoalJournal records
 * what a goal reports and serves the button tests as well.
 */
using System.Numerics;
using Kestrel.Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Finish;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Interface;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

/// <summary>Counts what a goal tells its observer.</summary>
internal sealed class GoalJournal : ISequenceObserver
{
    public List<ISequenceElement> Passed { get; } = new();

    /// <summary>
    /// Implemented explicitly because the list above already uses the name, and a class can't
    /// declare a property and a method that share one.
    /// </summary>
    void ISequenceObserver.Passed(ISequenceElement element) => Passed.Add(element);
}

public sealed class PrisonTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public PrisonTests() => _t.Host.Clock.FixedStep = 0.02f;

    public void Dispose() => _t.Dispose();

    private sealed class Cage
    {
        public Prison Prison = null!;
        public SceneObject[] Bars = null!;
        public SceneObject Inside = null!;
        public BoxVolume Floor = null!;
        public SceneObject Trash = null!;
        public int Destroyed;
        /// <summary>
        /// Counted apart from Destroyed because breaking the cage must raise only that event and
        /// leave this at zero.
        /// </summary>
        public int Died;
        public GoalJournal Observer = new();
    }

    /// <summary>A standing cage at the origin (a solid 4 x 4 x 6 box), two bars under its cell, an inside object and a trigger floor beside it.</summary>
    private Cage Build(float health = 10f, float minimal = 4f, float? fixedDamage = null)
    {
        var host = _t.Host;
        var cage = new Cage { Trash = host.CreateObject("Trash") };
        cage.Trash.AddComponent<TrashCollector>();
        var floorObject = host.CreateObject("Floor");
        // The slab's top lies at -2.1, just below the cage's underside at -2, so the freed bars
        // have something to land on once it turns solid.
        floorObject.Transform.Position = new Vector3(0f, -2.2f, 0f);
        cage.Floor = floorObject.AddComponent<BoxVolume>();
        cage.Floor.Size = new Vector3(4f, 0.2f, 6f);
        cage.Floor.IsTrigger = true;

        var root = host.CreateObject("Prison");
        // Stays inactive until the cell, the bars and every field are in place, so that Prison
        // wakes with a complete cage.
        root.SetActive(false);
        root.AddComponent<BoxVolume>().Size = new Vector3(4f, 4f, 6f);
        var cell = host.CreateObject("Cell", root.Transform);
        cage.Bars = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var bar = host.CreateObject($"Bar {i + 1}", cell.Transform);
            // The bars stand at x -1 and 1, inside the root's solid box, and each reaches from
            // -1.9 to 1.9 in height.
            bar.Transform.LocalPosition = new Vector3(-1f + 2f * i, 0f, -2.5f);
            bar.AddComponent<BoxVolume>().Size = new Vector3(0.2f, 3.8f, 0.2f);
            bar.AddComponent<PhysicsBody>();
            bar.AddComponent<PrisonElement>();
            cage.Bars[i] = bar;
        }
        cage.Inside = host.CreateObject("Inside", root.Transform);
        cage.Inside.Transform.LocalPosition = new Vector3(0.5f, -1f, 0f);
        var prison = root.AddComponent<Prison>();
        // Fields are set by name, so renaming one in Prison means changing the string here too;
        // the compiler won't notice a mismatch.
        Inspector.Set(prison, "_maxHealh", health);
        Inspector.Set(prison, "_minimalDamage", minimal);
        // With no fixed damage given, a crash costs its own speed; any value, even zero, switches
        // to the fixed amount.
        Inspector.Set(prison, "_damageIsFixed", fixedDamage != null);
        Inspector.Set(prison, "_fixedDamage", fixedDamage ?? 0f);
        Inspector.Set(prison, "_cell", cell.Transform);
        Inspector.Set(prison, "_foolr", (ShapeCollider)cage.Floor);
        Inspector.Set(prison, "_insideObjects", new[] { cage.Inside });
        root.SetActive(true);
        prison.Destroyed += () => cage.Destroyed++;
        prison.Died += _ => cage.Died++;
        prison.Init(cage.Observer);
        cage.Prison = prison;
        _t.Frame();
        return cage;
    }

    /// <summary>A small ball flying along +x at the cage's left face from 3 units away, on the given layer; no gravity, so it meets the cage at exactly that speed.</summary>
    private SceneObject Throw(float speed, int layer = Prison.HeroBoneLayer, float z = 0f, bool body = true)
    {
        var ball = _t.Host.CreateObject("Ball");
        ball.Layer = layer;
        ball.Transform.Position = new Vector3(-5f, 0f, z);
        ball.AddComponent<SphereVolume>().Radius = 0.25f;
        if (body)
        {
            var rigidbody = ball.AddComponent<PhysicsBody>();
            rigidbody.UseGravity = false;
            rigidbody.Velocity = new Vector3(speed, 0f, 0f);
        }
        return ball;
    }

    /// <summary>
    /// Steps whole frames, so it may end slightly past the given time, and does nothing if that
    /// time has already gone by.
    /// </summary>
    private void RunUntil(float time)
    {
        while (_t.Host.Clock.Time < time)
            _t.Frame();
    }

    [Theory]
    // speed, minimal damage, fixed damage (none: the crash's own speed), health left of 10
    [InlineData(3f, 4f, null, 10f)]
    [InlineData(6f, 4f, null, 4f)]
    [InlineData(9f, 4f, null, 1f)]
    [InlineData(5f, 4f, 2f, 8f)]
    [InlineData(9f, 4f, 2f, 8f)]
    public void A_crash_takes_the_bone_speed_into_the_cage_when_it_reaches_the_minimum(float speed, float minimal, float? fixedDamage, float health)
    {
        // Speed 6 against a minimum of 4 costs 6 and leaves 4 of 10. With a fixed damage of 2 the
        // speed still decides whether the crash counts, but 5 and 9 both cost 2 and leave 8.
        var cage = Build(minimal: minimal, fixedDamage: fixedDamage);
        RunUntil(2.1f);
        Throw(speed);
        // The slowest ball needs about 0.9 s for the 2.75 units between its surface and the cage,
        // so every crash falls well inside this run.
        _t.Run(2f);
        // The ball's speed into the cage, taken before the bounce, not the speed it leaves with.
        Assert.Equal(health, cage.Prison.CurrentHealth, 2);
    }

    [Theory]
    [InlineData(3.999f, 10f)]
    [InlineData(4f, 6f)]
    public void A_blow_below_the_minimum_does_nothing_and_one_at_it_counts(float damage, float health)
    {
        var cage = Build(minimal: 4f);
        // Strikes only a frame after building, which shows that the waiting time for crashes
        // doesn't hold back a direct hit.
        cage.Prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, damage));
        Assert.Equal(health, cage.Prison.CurrentHealth);
    }

    [Theory]
    [InlineData(0.3f, 5.5f)]
    [InlineData(0.6f, 1f)]
    public void A_second_crash_within_half_a_second_of_a_counted_one_is_ignored(float gap, float health)
    {
        var cage = Build(health: 10f, minimal: 1f, fixedDamage: 4.5f);
        RunUntil(2.1f);
        Throw(6f, z: -2f);
        // Both balls fly at the same speed, so the gap between launches is also the gap between
        // crashes: 0.3 s leaves one counted hit, 10 - 4.5 = 5.5, and 0.6 s leaves two, 10 - 9 = 1.
        // Their different z keeps them from meeting.
        RunUntil(2.1f + gap);
        Throw(6f, z: 2f);
        _t.Run(1.5f);
        Assert.Equal(health, cage.Prison.CurrentHealth, 2);
    }

    [Fact]
    public void Crashes_before_two_seconds_of_game_time_and_of_anything_but_a_hero_bone_body_change_nothing()
    {
        var cage = Build(minimal: 1f);
        Throw(8f, z: -2f);
        _t.Run(1f);
        // Guards the premise: the ball arrives after about 0.35 s, and the whole run must end
        // before crashes begin to count.
        Assert.True(_t.Host.Clock.Time < Prison.FirstCrashTime);
        Assert.Equal(10f, cage.Prison.CurrentHealth);

        RunUntil(2.1f);
        // Late enough and fast enough to count, so only the layer can be the reason it doesn't.
        Throw(8f, layer: 8, z: 2f);
        _t.Run(1.5f);
        Assert.Equal(10f, cage.Prison.CurrentHealth);
        Assert.Equal(0, cage.Destroyed);
    }

    [Fact]
    public void The_breaking_blow_frees_the_bars_under_the_trash_collector_lets_go_of_what_it_held_and_makes_the_floor_solid_once()
    {
        var cage = Build(health: 3f, minimal: 0f);
        // Takes 3 down to 1, so the next blow breaks the cage and the third must find nothing left
        // to do.
        cage.Prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 2f));
        Assert.Equal(0, cage.Destroyed);
        cage.Prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 5f));
        cage.Prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 5f));

        Assert.Equal(1, cage.Destroyed);
        Assert.Equal([cage.Prison], cage.Observer.Passed);
        // A broken cage isn't a dead unit: Died stays silent and IsAlive stays true even though
        // its object is destroyed.
        Assert.Equal(0, cage.Died);
        Assert.True(cage.Prison.IsAlive);
        Assert.True(cage.Prison.Owner.IsDestroyed);
        foreach (var bar in cage.Bars)
        {
            Assert.Same(cage.Trash.Transform, bar.Transform.Parent);
            var body = bar.GetComponent<PhysicsBody>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.True(bar.GetComponent<BoxVolume>()!.Enabled);
        }
        Assert.Null(cage.Inside.Transform.Parent);
        // The root stood unrotated at the origin, so the object's old local position is also the
        // world position it must keep when let go.
        Assert.Equal(new Vector3(0.5f, -1f, 0f), cage.Inside.Transform.Position);
        Assert.False(cage.Floor.IsTrigger);

        // The bars fall as free bodies onto the floor, solid now; neither a crash nor a blow breaks the cage again.
        var before = cage.Bars[0].Transform.Position.Y;
        RunUntil(2.1f);
        Throw(9f);
        _t.Run(1f);
        cage.Prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 5f));
        // A bar 3.8 high resting on the floor has its centre near -0.2. Had the floor stayed a
        // trigger, the bar would have dropped past the lower bound.
        Assert.InRange(cage.Bars[0].Transform.Position.Y, -0.5f, before - 0.1f);
        Assert.Equal(1, cage.Destroyed);
        Assert.Single(cage.Observer.Passed);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Bars_stand_still_without_colliders_while_the_cage_stands_and_a_piece_that_ignores_activation_leaves_at_once()
    {
        var cage = Build();
        var bar = cage.Bars[0];
        Assert.True(bar.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(bar.GetComponent<BoxVolume>()!.Enabled);

        var piece = _t.Host.CreateObject("Sign", cage.Prison.Transform);
        // The flag has to be set before the piece wakes, hence the inactive start.
        piece.SetActive(false);
        var element = piece.AddComponent<PrisonElement>();
        Inspector.Set(element, "_ignoreActivate", true);
        piece.SetActive(true);
        _t.Frame();
        Assert.Same(cage.Trash.Transform, piece.Transform.Parent);
    }
}

public sealed class FinishTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private (FinishGirl Girl, MeshView Face, Material Happy, Confetti Confetti, SceneObject Burst) Start()
    {
        var happy = Material.Lit(Kestrel.Engine.Mathematics.Color.White, "Happy");
        FinishGirl girl = null!;
        MeshView face = null!;
        Confetti confetti = null!;
        SceneObject burst = null!;
        _t.AddScene(scene =>
        {
            // The level's own girl is left out so that the one built below, whose parts the test
            // holds, is the only one to react.
            TestLevel.Build(scene, new LevelSetup { Girl = false });
            var root = scene.Object("Girl");
            face = scene.Add<MeshView>(scene.Object("Face", parent: root.Transform));
            var confettiObject = scene.Object("Confetti", parent: root.Transform);
            burst = scene.Object("Burst", parent: confettiObject.Transform);
            var emitter = scene.Add<ParticleEmitter>(burst);
            confetti = scene.Add<Confetti>(confettiObject, ("_confetti", new[] { emitter }));
            girl = scene.Add<FinishGirl>(root, ("_face", face), ("_unnlockFace", happy), ("_confetti", confetti));
        });
        _t.Boot();
        _t.Frame();
        return (girl, face, happy, confetti, burst);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_girl_shows_her_happy_face_and_fires_the_confetti_on_a_win_only(bool win)
    {
        var (_, face, happy, _, burst) = Start();
        // The tap starts the level; both outcomes are then forced straight away, and one frame is
        // enough for the girl to react.
        _t.Tap();
        if (win)
            TestLevel.Prison(_t.Host).Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 100f));
        else
            TestLevel.Controller.DefeetImmediate();
        _t.Frame();
        Assert.Equal(win, face.SharedMaterial == happy);
        Assert.Equal(win, burst.ActiveSelf);
    }

    [Fact]
    public void The_cage_health_bar_is_cloned_at_its_point_follows_the_cage_and_goes_when_the_level_ends()
    {
        var barRoot = _t.Host.CreateStagedObject("Bar");
        barRoot.AddComponent<HPBar>();
        var template = _t.Host.CreateTemplate("templates/bar.json", barRoot);
        _t.AddScene(scene =>
        {
            // Leaves out the standard cage, so the search for the prison finds the one with the
            // health bar.
            TestLevel.Build(scene, new LevelSetup { Prison = false });
            var root = scene.Object("Prison", position: new Vector3(10f, 0f, 0f));
            var point = scene.Object("Bar Point", parent: root.Transform, position: new Vector3(0f, 5f, 0f));
            scene.Add<PrisonInitializer>(root, ("_hPBarPrefab", template), ("_targetTransform", point.Transform));
            scene.Add<Prison>(root, ("_maxHealh", 3f));
        });
        _t.Boot();
        _t.Frame();
        var prison = TestLevel.Prison(_t.Host);
        var bar = _t.Host.FindFirst<HPBar>()!;
        Assert.Same(prison, bar.Unit);
        // Cloned at its point, a plain bar then stands on its unit every frame (its template lifts what it draws).
        Assert.Equal(new Vector3(10f, 0f, 0f), bar.Transform.Position);
        prison.Transform.Position = new Vector3(12f, 1f, 0f);
        _t.Frame();
        Assert.Equal(new Vector3(12f, 1f, 0f), bar.Transform.Position);
        // One damage of three must show on the bar at once, with no frame in between; the next
        // blow ends the level and takes the bar with it.
        prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 1f));
        Assert.Equal(2f, bar.CurrentHealth);
        prison.Hit(new HitData(Vector3.Zero, Vector3.Zero, null, 5f));
        Assert.True(bar.Owner.IsDestroyed);
    }
}

/*
 * Runs the effects manager, its twelve pools and the effect kinds inside a hosted scene, and
 * checks what comes out of CreateEffect and how it gets back. Tests of the manager call Boot,
 * which makes one template, gives each pool field its own pool of it and runs a frame; they then
 * request effects and move time on with Frame or Run. The tests of an effect placed by the scene
 * and of Confetti build their own scenes instead. xUnit creates a new instance of the class for
 * each case, so the host and its Errors list are not shared between cases.
 */
using System.Numerics;
using System.Reflection;
using Effects;
using Kestrel.Effects;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;

namespace Kestrel.Game.Tests.Effects;

/// <summary>The effects manager's pools and the effect kinds as a level uses them: hand-out, placement, play and return.</summary>
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// Written into each effect's _returnToPoolTime. Tests run 0.05 s longer than this, so that
    /// frame steps cannot leave an effect just short of its return.
    /// </summary>
    private const float ReturnTime = 0.5f;
    /// <summary>
    /// Off centre on purpose: x = 3 lies right of the camera at x = 0 and -At lies left of it, and
    /// neither can be mistaken for an unplaced object at the origin.
    /// </summary>
    private static readonly Vector3 At = new(3f, 4f, 0f);

    private readonly GameTestHost _t = new();
    /// <summary>
    /// The names must differ from each other and from "Own", the emitter's material in Boot,
    /// because tests tell materials apart by name alone.
    /// </summary>
    private readonly Material[] _materials = [new Material("Light"), new Material("Mid"), new Material("Deep")];

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("SimpleEffect", true, "Trash")]
    [InlineData("DamageEffect", true, "Trash")]
    [InlineData("RotatedEffect", true, null)]
    [InlineData("SimpleEffect", false, null)]
    [InlineData("DamageEffect", false, null)]
    public void An_effect_plays_where_it_was_asked_for_then_goes_back_to_its_pool(string kind, bool trash, string? parent)
    {
        var manager = Boot(kind, trash: trash, startSize: 1);
        var pool = PoolOf(EffectType.Hit);
        var obj = manager.CreateEffect(EffectType.Hit, At)!;
        var effect = obj.GetComponent<SimpleEffect>()!;

        // With a TrashCollector in the scene, simple and damage effects are parented to it while
        // they play. A rotated effect has no parent even then, and without a collector the others
        // have none either.
        Assert.Equal(parent, obj.Transform.Parent?.Owner.Name);
        Assert.Equal(At, obj.Transform.Position);
        Assert.True(effect.ParticleSystem!.IsEmitting);

        // Its first frame is its first use: it keeps playing instead of going straight back.
        _t.Frame(2);
        Assert.True(obj.ActiveInHierarchy);
        Assert.False(effect.InPool);
        Assert.True(effect.ParticleSystem.ParticleCount > 0);

        _t.Run(ReturnTime + 0.05f);
        Assert.False(obj.ActiveSelf);
        Assert.True(effect.InPool);
        Assert.Same(pool.Transform, obj.Transform.Parent);

        // The one given back is the next handed out, restarted from the beginning.
        Assert.Same(obj, manager.CreateEffect(EffectType.Hit, -At));
        Assert.Equal(-At, obj.Transform.Position);
        Assert.True(effect.ParticleSystem.IsEmitting);
        Assert.True(effect.ParticleSystem.Time < 0.001f);
        Assert.Equal(parent, obj.Transform.Parent?.Owner.Name);

        // Only kinds that want the collector report its absence. The error is expected once
        // although two effects were handed out, and the second check rules out errors of another
        // sort.
        var missing = trash || kind == "RotatedEffect" ? 0 : 1;
        Assert.Equal(missing, _t.Errors.Count(e => e.StartsWith("There is no TrashCollector", StringComparison.Ordinal)));
        Assert.Equal(missing, _t.Errors.Count);
    }

    [Theory]
    [InlineData("SimpleEffect")]
    [InlineData("DamageEffect")]
    [InlineData("RotatedEffect")]
    public void A_hand_out_plays_its_sound_once_where_it_was_placed_and_the_pre_fill_plays_none(string kind)
    {
        var clip = SoundClip.FromSamples("spark", 8000, new short[800]);
        var manager = Boot(kind, startSize: 3, sound: clip);
        var audio = AudioSystem.Of(_t.Host);
        // Both hand-outs below play the same clip with no frame between them, so the minimum gap
        // between repeats is set to zero to let the second one start.
        audio.MinRepeatGap = 0f;
        var output = (SilentAudioOutput)audio.Output;
        // By now twelve pools have made three clones each, 36 in all, and none of them may have
        // started a sound.
        Assert.Equal(0, output.StartedCount);

        // Placed right of the camera, then left of it: a sound started before placement would be centred.
        manager.CreateEffect(EffectType.Hit, At);
        Assert.Equal(1, output.StartedCount);
        Assert.Same(clip, output.Recent(0).Clip);
        Assert.True(output.Recent(0).Pan > 0.05f, $"pan {output.Recent(0).Pan}");
        manager.CreateEffect(EffectType.Hit, -At);
        Assert.Equal(2, output.StartedCount);
        // Recent counts in starting order here: 0 is the first sound and 1 the second.
        Assert.True(output.Recent(1).Pan < -0.05f, $"pan {output.Recent(1).Pan}");

        // Playing out and going back starts nothing more.
        _t.Run(ReturnTime + 0.05f);
        Assert.Equal(2, output.StartedCount);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Two_requests_in_one_frame_get_two_effects_and_both_go_back()
    {
        // One element is ready but two are requested, so the pool has to grow. Both count as idle
        // at the end, which shows that the extra clone is kept.
        var manager = Boot("SimpleEffect", startSize: 1);
        var first = manager.CreateEffect(EffectType.Attach, At)!;
        var second = manager.CreateEffect(EffectType.Attach, -At)!;
        Assert.NotSame(first, second);
        Assert.Equal(At, first.Transform.Position);
        Assert.Equal(-At, second.Transform.Position);

        _t.Run(ReturnTime + 0.05f);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Equal(2, PoolOf(EffectType.Attach).IdleCount);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void An_effect_the_scene_placed_itself_goes_quiet_on_its_first_frame()
    {
        SimpleEffect? placed = null;
        _t.AddScene(scene =>
        {
            var obj = scene.Object("Placed Spark");
            scene.Add<ParticleEmitter>(obj);
            placed = scene.Add<SimpleEffect>(obj, ("_returnToPoolTime", ReturnTime));
        });
        _t.Boot();
        _t.Frame();
        Assert.False(placed!.Owner.ActiveSelf);
        // There is no pool in this scene, yet InPool reads true: the flag also covers an effect
        // that put itself away.
        Assert.True(placed.InPool);
    }

    [Fact]
    public void A_damage_effect_draws_its_material_anew_at_every_use()
    {
        var manager = Boot("DamageEffect", startSize: 1);
        var seen = new List<string>();
        // The pool holds a single clone and each pass returns it, so the same object is reused 30
        // times and its material has to be chosen at each use, not at creation. If the three are
        // equally likely, 30 draws miss one of them about once in 64,000 runs.
        for (int use = 0; use < 30; use++)
        {
            var obj = manager.CreateEffect(EffectType.PlayerPoofDamage, At)!;
            seen.Add(obj.GetComponent<ParticleEmitter>()!.RendererMaterial!.Name);
            obj.GetComponent<SimpleEffect>()!.ReturnToPool();
        }
        // A clone holds copies of its template's materials: they are told apart by name.
        Assert.All(seen, m => Assert.Contains(m, new[] { "Light", "Mid", "Deep" }));
        Assert.Equal(3, seen.Distinct().Count());
        Assert.Contains(seen.Zip(seen.Skip(1)), pair => pair.First != pair.Second);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void A_damage_effect_without_materials_says_so_once_and_keeps_its_renderers()
    {
        // The empty array is needed: null would make Boot fall back to the three default
        // materials. Three effects are taken and none returned, so the third is a clone made on
        // demand, and even that must not repeat the error.
        var manager = Boot("DamageEffect", startSize: 2, materials: []);
        for (int use = 0; use < 3; use++)
        {
            var obj = manager.CreateEffect(EffectType.EnemyPoofDamage, At)!;
            Assert.Equal("Own", obj.GetComponent<ParticleEmitter>()!.RendererMaterial!.Name);
        }
        Assert.Equal(["DamageEffect 'Effect' has no _randomMaterials: it keeps its renderer's material"], _t.Errors);
    }

    [Fact]
    public void A_pool_whose_template_is_no_effect_gives_none()
    {
        // The name "none" matches no case of the switch in Boot, so the template carries an
        // emitter but no effect component.
        var manager = Boot("none", startSize: 2);
        Assert.Null(manager.CreateEffect(EffectType.Shoot, At));
        Assert.Contains("Prefab templates/effect.json doesn't exitst IPoolElemets in Pool 5", _t.Errors);
        // One error for each of the twelve pools, not for each of the two clones asked of it, and
        // the failed request above adds no further one.
        Assert.Equal(12, _t.Errors.Count);
    }

    [Fact]
    public void Each_type_comes_from_its_own_pool_field_and_a_value_outside_them_is_refused()
    {
        var manager = Boot("SimpleEffect", startSize: 1);
        // The manager's private Pool fields must match PoolFields in name and order, so a pool
        // field added to the manager fails here until the array follows.
        var fields = typeof(GameEfectsManager).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(Pool)).Select(f => f.Name).ToArray();
        Assert.Equal(PoolFields, fields);
        // The enum values must run from 0 to 11 without a gap, because they serve as indexes into
        // PoolFields and as child indexes in PoolOf.
        Assert.Equal(Enum.GetValues<EffectType>().Select(v => (int)v), Enumerable.Range(0, PoolFields.Length));

        foreach (var type in Enum.GetValues<EffectType>())
        {
            var pool = (Pool)typeof(GameEfectsManager).GetField(PoolFields[(int)type], BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(manager)!;
            var obj = manager.CreateEffect(type, At)!;
            obj.GetComponent<SimpleEffect>()!.ReturnToPool();
            // A returned effect is parented to the pool that owns it, which reveals where
            // CreateEffect took it from.
            Assert.Same(pool.Transform, obj.Transform.Parent);
        }

        // 12 is the first value past the last pool and -1 the one just below the first, so both
        // ends of the range are covered.
        var error = Assert.Throws<ArgumentException>(() => manager.CreateEffect((EffectType)12, At));
        Assert.Equal("Effect type not assigned 12 to Effects", error.Message);
        Assert.Throws<ArgumentException>(() => manager.CreateEffect((EffectType)(-1), At));
    }

    [Fact]
    public void Confetti_fires_its_systems_one_by_one_a_delay_apart()
    {
        Confetti? confetti = null;
        var systems = new ParticleEmitter[4];
        _t.AddScene(scene =>
        {
            var root = scene.Object("Confetti");
            for (int i = 0; i < systems.Length; i++)
                systems[i] = scene.Add<ParticleEmitter>(scene.Object("Burst " + i, parent: root.Transform));
            confetti = scene.Add<Confetti>(root, ("_confetti", systems), ("_shootDelay", 0.25f));
            scene.Add<SoundEmitter>(root).Clips = [SoundClip.FromSamples("cheer", 8000, new short[800])];
        });
        _t.Boot();
        _t.Frame();
        // The scene adds the systems active; after the first frame they must be switched off and
        // wait for Activate.
        Assert.All(systems, s => Assert.False(s.Owner.ActiveSelf));
        var output = (SilentAudioOutput)AudioSystem.Of(_t.Host).Output;
        Assert.Equal(0, output.StartedCount);

        confetti!.Activate();
        // Null means not seen active yet, so only the first sighting of each system is recorded.
        // One that never fires stays null, and reading its Value below throws.
        var firedAt = new float?[systems.Length];
        float start = _t.Host.Clock.Time;
        // The loop has to outlast the last start, which is due at 3 × 0.25 = 0.75 s.
        for (int frame = 0; frame < 60; frame++)
        {
            // Looking before stepping the frame lets the first system, switched on during Activate
            // itself, be recorded at time 0.
            for (int i = 0; i < systems.Length; i++)
                if (firedAt[i] == null && systems[i].Owner.ActiveSelf)
                    firedAt[i] = _t.Host.Clock.Time - start;
            _t.Frame();
        }
        // System i may start up to one frame after its due time, with 1 ms for rounding on both
        // sides. For i = 2 that is from 0.499 s to 0.501 s plus one frame.
        for (int i = 0; i < systems.Length; i++)
            Assert.InRange(firedAt[i]!.Value, 0.25f * i - 0.001f, 0.25f * i + GameTestHost.Dt + 0.001f);
        Assert.All(systems, s => Assert.True(s.IsPlaying));
        // One cheer for the whole firing, not one per system.
        Assert.Equal(1, output.StartedCount);
    }

    /// <summary>
    /// The order is that of the EffectType values: entry n is the field of type n, and Boot creates
    /// the pools in this order.
    /// </summary>
    private static readonly string[] PoolFields =
    [
        "_hitEffectPool", "_attachEffectPool", "_detachEffectPool", "_enemyDamageEffectPool", "_playerDamageEffectPool",
        "_shootEffectPool", "_explosionEffectPool", "_bombExplosionEffectPool", "_bulletStrikeEffectPool",
        "_plasmaStrikeEffectPool", "_teleportInEffectPool", "_teleportOutEffectPool",
    ];

    /// <summary>
    /// Relies on Boot adding the pools as the manager's children in index order, so that child n is
    /// the pool of type n.
    /// </summary>
    private Pool PoolOf(EffectType type) => _t.Host.FindFirst<GameEfectsManager>()!.Owner.Transform.GetChild((int)type).Owner.GetComponent<Pool>()!;

    // Every pool of the manager gets a template of one kind: an emitter with its own material and the effect
    // component ("none": no effect at all).
    private GameEfectsManager Boot(string kind, int startSize, bool trash = true, Material[]? materials = null, SoundClip? sound = null)
    {
        _t.AddScene(scene =>
        {
            var root = scene.Host.CreateStagedObject("Effect");
            // A camera is added only together with a sound: the panning checks need a listener at
            // x = 0, and the other tests do without one.
            if (sound != null)
            {
                root.AddComponent<SoundEmitter>().Clips = [sound];
                var camera = scene.Object("Camera", tag: CameraView.MainCameraTag, position: new Vector3(0f, 0f, -17f));
                scene.Add<CameraView>(camera);
            }
            var emitter = root.AddComponent<ParticleEmitter>();
            // One burst of 10 particles at time 0, with no steady rate and no loop, so the
            // particles a test counts come from that burst alone.
            emitter.Looping = false;
            emitter.RatePerSecond = 0;
            emitter.Bursts = [new ParticleBurst(0f, 10)];
            emitter.RendererMaterial = new Material("Own");
            SimpleEffect? effect = kind switch
            {
                "SimpleEffect" => root.AddComponent<SimpleEffect>(),
                "RotatedEffect" => root.AddComponent<RotatedEffect>(),
                "DamageEffect" => root.AddComponent<DamageEffect>(),
                _ => null,
            };
            // The fields are set before the template is made from this object, so that the clones
            // carry them.
            if (effect != null)
                Inspector.Set(effect, "_returnToPoolTime", ReturnTime);
            if (effect is DamageEffect)
            {
                // Only null selects the default materials; an empty array passes through as it is.
                Inspector.Set(effect, "_randomMaterials", materials ?? _materials);
                Inspector.Set(effect, "_particleSystemRenderer", emitter);
            }
            var template = scene.Host.CreateTemplate("templates/effect.json", root);

            var managerObject = scene.Object("Effects");
            var fields = new (string, object?)[PoolFields.Length];
            for (int i = 0; i < PoolFields.Length; i++)
            {
                // The twelve pools share one template but are separate objects, so an effect's
                // parent after its return identifies its pool.
                var pool = scene.Add<Pool>(scene.Object("Pool " + i, parent: managerObject.Transform),
                    ("_elementsPrefab", template), ("_startSize", startSize));
                fields[i] = (PoolFields[i], pool);
            }
            scene.Add<GameEfectsManager>(managerObject, fields);
            if (trash)
                scene.Add<TrashCollector>(scene.Object("Trash"));
        });
        _t.Boot();
        _t.Frame();
        return _t.Host.FindFirst<GameEfectsManager>()!;
    }
}

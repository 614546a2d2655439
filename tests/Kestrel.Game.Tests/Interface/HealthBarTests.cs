/*
 * Checks how health bars and the damage visualizer follow a unit's health, its death and its
 * removal. Start builds a BareUnit, a DamageVisualizer and either a plain HPBar or the hero's
 * UnitHPBar, boots, and ties the bar to the unit with Init. Tests set the health through Change,
 * let time pass with Watch, which samples both fills after each frame, and compare the samples.
 * Requests for effects end up in RecordingEffects, where they can be counted.
 */
using System.Numerics;
using Effects;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Game.Tests.Support;
using Kestrel.HitSystem;
using Kestrel.GameManager;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Interface;

/// <summary>A bar on a bare unit of full health 100 (plain or the hero's), and a damage visualizer beside it.</summary>
public sealed class HealthBarTests : IDisposable
{
    /// <summary>
    /// Given to the bar as its delay and used again to work out the earliest time the red fill may
    /// move, so the two cannot drift apart.
    /// </summary>
    private const float RedDelay = 0.5f;
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class; only the hero's bar needs
    /// it.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));

    private readonly GameTestHost _t = new();
    private BareUnit _unit = null!;
    private HPBar _bar = null!;
    private UiImage _green = null!;
    private UiImage _red = null!;

    public void Dispose() => _t.Dispose();

    private void Start(bool hero = false, float maxHealth = 100f, float damageDelay = 0.5f)
    {
        _t.AddScene(scene =>
        {
            scene.Add<TrashCollector>(scene.Object("Trash"));
            scene.Add<RecordingEffects>(scene.Object("Effects"));
            var unitObject = scene.Object("Unit", position: new Vector3(3, 1, 0));
            var unit = scene.Add<BareUnit>(unitObject, ("_maxHealh", maxHealth));
            var point = scene.Object("Bar point", parent: unitObject.Transform, position: new Vector3(3, 2.5f, 0));
            scene.Add<DamageVisualizer>(scene.Object("Visualizer"), ("_unit", unit), ("_targetTransform", unitObject.Transform),
                ("_damagePoint", unitObject.Transform), ("_damageDelay", damageDelay));

            var bar = scene.Object("Bar");
            scene.Add<UiCanvas>(bar).Mode = CanvasMode.WorldSpace;
            scene.Add<UiRect>(bar);
            var green = Fill(scene, bar, "Green");
            var red = Fill(scene, bar, "Red");
            // Both kinds of bar get the same fills, speeds and delay, so a difference between the
            // rows of a test comes from the kind of bar.
            var fields = new (string, object?)[] { ("_greenRaw", green), ("_redRaw", red), ("_greenRawSpeed", 4f), ("_redRawSpeed", 2f), ("_redRawDelay", RedDelay) };
            if (hero)
            {
                scene.Add<AnimationStateMachine>(bar).Graph = Library.Value.Graph("animation/hud/hpbar.graph.json");
                scene.Add<UnitHPBar>(bar, [.. fields, ("_hideDelay", 2f), ("_targetTransform", point.Transform)]);
            }
            else
            {
                scene.Add<HPBar>(bar, fields);
            }
        });
        _t.Boot();
        _unit = _t.Host.FindFirst<BareUnit>()!;
        // Also finds the hero's bar, which is an HPBar too, so the tests can handle both kinds
        // through _bar.
        _bar = _t.Host.FindFirst<HPBar>()!;
        _green = _bar.GreenRaw!;
        _red = _bar.RedRaw!;
        // The bar learns its unit here, after Boot. The frame that follows runs before a test
        // changes the health.
        _bar.Init(_unit);
        _t.Frame();
    }

    private static UiImage Fill(Kestrel.Game.Tests.Support.SceneBuilder scene, SceneObject bar, string name)
    {
        var fill = scene.Object(name, parent: bar.Transform);
        scene.Add<UiRect>(fill);
        var image = scene.Add<UiImage>(fill);
        image.Fill = FillMethod.Horizontal;
        image.FillAmount = 1f;
        return image;
    }

    private (float Green, float Red) Fills => (_green.FillAmount, _red.FillAmount);

    /// <summary>
    /// Only for the hero's bar: the plain one is built without a state machine, and this would fail
    /// on null.
    /// </summary>
    private bool Hidden => _bar.Owner.GetComponent<AnimationStateMachine>()!.GetBool(UnitHPBar.HiddenBool);

    private List<(float Time, float Green, float Red)> Watch(float seconds)
    {
        var seen = new List<(float, float, float)>();
        // The end is fixed once from the game clock. With a positive time at least one frame is
        // sampled, so callers may take the last entry.
        for (float until = _t.Host.Clock.Time + seconds; _t.Host.Clock.Time < until;)
        {
            _t.Frame();
            seen.Add((_t.Host.Clock.Time, _green.FillAmount, _red.FillAmount));
        }
        return seen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loss_from_100_to_60_brings_the_green_fill_to_0_6_first_and_the_red_after_its_delay(bool hero)
    {
        Start(hero);
        _unit.Change(60f);
        var seen = Watch(6f);

        // First throws if no sample comes within 0.001 of the target, so a fill that stops short
        // fails the test here.
        var greenDone = seen.First(s => MathF.Abs(s.Green - 0.6f) <= 0.001f);
        var redDone = seen.First(s => MathF.Abs(s.Red - 0.6f) <= 0.001f);
        Assert.True(greenDone.Time < redDone.Time, $"green at {greenDone.Time} s, red at {redDone.Time} s");
        // The plain bar's red fill sets off once the green is there; the hero's counts its delay from the loss.
        float redStarts = hero ? RedDelay : greenDone.Time + RedDelay;
        // The red fill starts at 1, so the first sample under 0.999 marks the start of its move.
        // The 1e-4 below allows for rounding in the clock.
        var redMoves = seen.First(s => s.Red < 0.999f);
        Assert.True(redMoves.Time >= redStarts - 1e-4f, $"the red fill moved at {redMoves.Time} s, before {redStarts} s");
        Assert.Equal(0.6f, seen[^1].Red, 0.0011f);
        Assert.Equal(0.6f, seen[^1].Green, 0.0011f);
    }

    [Fact]
    public void A_new_loss_while_the_fills_move_starts_again_from_where_they_stand()
    {
        Start();
        _unit.Change(60f);
        // Five frames leave the green fill on its way from 1 to 0.6, which the range check
        // confirms, while the red one is still waiting.
        _t.Frame(5);
        var before = Fills;
        Assert.InRange(before.Green, 0.61f, 0.99f);
        _unit.Change(30f);
        // The change may already move the green fill a little, but by less than 0.1: it neither
        // jumps to 0.3 nor goes back to 1. The red fill must not have moved at all.
        Assert.InRange(_green.FillAmount, 0.3f, before.Green);
        Assert.True(before.Green - _green.FillAmount < 0.1f, "the green fill went on from where it stood");
        Assert.Equal(before.Red, _red.FillAmount);
        var end = Watch(6f)[^1];
        Assert.Equal((0.3f, 0.3f), (MathF.Round(end.Green, 2), MathF.Round(end.Red, 2)));
    }

    [Theory]
    // the plain bar animates a rise; the hero's notes it and does not move
    [InlineData(false, 0.9f)]
    [InlineData(true, 0.6f)]
    public void A_rise_moves_the_plain_bar_and_not_the_heros(bool hero, float fillAfterRise)
    {
        Start(hero);
        _unit.Change(60f);
        // Four seconds let both fills settle at 0.6, so what happens next is due to the rise
        // alone.
        Watch(4f);
        _unit.Change(90f);
        var end = Watch(4f)[^1];
        // The hero's bar also takes in the new health of 90, although its fills stay at 0.6.
        Assert.Equal(90f, _bar.CurrentHealth);
        Assert.Equal(fillAfterRise, end.Green, 0.0011f);
        Assert.Equal(fillAfterRise, end.Red, 0.0011f);
    }

    [Fact]
    public void A_hidden_hero_bar_jumps_to_the_health_before_the_loss_then_shows_and_animates_down()
    {
        Start(hero: true);
        Assert.True(Hidden);
        _unit.Change(60f);
        _t.Frame();
        Assert.False(Hidden);
        // Long enough for the fills to finish and for the hide delay of 2 s to pass.
        Watch(4f);
        Assert.True(Hidden, "hidden again after its delay");
        // The rise to 90 reaches a hidden bar whose fills stand at 0.6. The loss to 70 must
        // therefore start from 0.9, the health just before it, or the bar would seem to grow from
        // 0.6 to 0.7.
        _unit.Change(90f);
        _unit.Change(70f);
        Assert.Equal(0.9f, _red.FillAmount, 0.0001f);
        // The green fill may already have taken a first small step down from 0.9 within the call.
        Assert.InRange(_green.FillAmount, 0.85f, 0.9f);
        _t.Frame();
        Assert.False(Hidden);
        var end = Watch(4f)[^1];
        Assert.Equal(0.7f, end.Green, 0.0011f);
    }

    [Theory]
    [InlineData(-20f, 0f, 0f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Health_out_of_range_shows_as_empty_or_full(float health, float shown, float fill)
    {
        Start();
        // Starting from half makes both outcomes a real move: down to 0 for -20 and NaN, up to 1
        // for 150.
        _unit.Change(50f);
        Watch(4f);
        // Calls the bar itself and not the unit, so the limits checked are the bar's own.
        _bar.SetHealth(health);
        var end = Watch(4f)[^1];
        Assert.Equal(shown, _bar.CurrentHealth);
        Assert.Equal(fill, end.Green, 0.0011f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_unit_without_health_shows_an_empty_bar_and_the_fills_come_to_rest(float maxHealth)
    {
        Start(maxHealth: maxHealth);
        var seen = Watch(6f);
        // The fill is a share of the full health, and dividing by a full health of 0 could give
        // NaN or infinity. Each sample is checked, because a bad value might show for only one
        // frame.
        Assert.All(seen, s => Assert.True(float.IsFinite(s.Green) && float.IsFinite(s.Red)));
        Assert.Equal((0f, 0f), (MathF.Round(seen[^1].Green, 2), MathF.Round(seen[^1].Red, 2)));
        Assert.Equal(0f, _bar.CurrentHealth);
    }

    [Fact]
    public void A_death_destroys_the_bar_at_once_and_the_visualizer_two_seconds_later()
    {
        Start(hero: true);
        var visualizer = _t.Host.FindFirst<DamageVisualizer>()!;
        _unit.Kill();
        _t.Frame();
        Assert.True(_bar.IsDestroyed);
        // One frame and 1.9 s stay just under the two seconds; the next 0.2 s goes past them.
        _t.Run(1.9f);
        Assert.False(visualizer.IsDestroyed);
        _t.Run(0.2f);
        Assert.True(visualizer.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bar_whose_unit_is_destroyed_without_dying_goes_too(bool hero)
    {
        Start(hero);
        // Destroying the object is not a death, so the bar has to notice the loss by other means.
        // It must also let go of its unit and log no error.
        _t.Host.Destroy(_unit.Owner);
        _t.Frame(2);
        Assert.True(_bar.IsDestroyed);
        Assert.Null(_bar.Unit);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    // the second change of health, seconds after the first loss, the visualizer's delay, effects made
    [InlineData(40f, 0.3f, 0.5f, 1)]
    [InlineData(40f, 0.6f, 0.5f, 2)]
    [InlineData(90f, 0.6f, 0.5f, 1)]
    [InlineData(40f, 0.3f, 0f, 2)]
    public void Losses_closer_than_the_delay_make_one_effect_and_a_rise_makes_none(float second, float after, float delay, int effects)
    {
        // With a delay of 0.5 s, a second loss after 0.3 s is swallowed (1 effect) and one after
        // 0.6 s counts (2). Going from 60 up to 90 adds none, and a delay of 0 lets both losses
        // count even 0.3 s apart.
        Start(damageDelay: delay);
        _unit.Change(60f);
        _t.Run(after);
        _unit.Change(second);
        Assert.Equal(effects, RecordingEffects.Of(_t.Host).Made.Count);
        Assert.All(RecordingEffects.Of(_t.Host).Made, e => Assert.Equal(EffectType.EnemyPoofDamage, e));
    }

    [Fact]
    public void A_destroyed_visualizer_hears_neither_the_damage_nor_the_death_of_its_unit()
    {
        Start();
        var visualizer = _t.Host.FindFirst<DamageVisualizer>()!;
        _t.Host.Destroy(visualizer.Owner);
        _t.Frame();
        _unit.Change(10f);
        _unit.Kill();
        // Longer than the two seconds after which a visualizer goes when its unit dies, so a late
        // reaction would still show up as an effect or an error.
        _t.Run(2.5f);
        Assert.Empty(RecordingEffects.Of(_t.Host).Made);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Lets a test set any health directly through Change, without hit rules in between; Hit merely
    /// takes off the damage.
    /// </summary>
    internal sealed class BareUnit : Unit
    {
        public void Change(float health) => SetHealth(health);

        public override void Hit(HitData hitData) => Change(CurrentHealth - hitData.Damage);
    }

    /// <summary>
    /// Takes the place of the effects manager in the scene. It notes each kind asked for and
    /// returns null, so no effect object is made.
    /// </summary>
    private sealed class RecordingEffects : EffectsManager
    {
        public List<EffectType> Made { get; } = new();

        public static RecordingEffects Of(EngineHost host) => host.FindFirst<RecordingEffects>()!;

        public override SceneObject? GetEffect(EffectType effectType)
        {
            Made.Add(effectType);
            return null;
        }
    }
}

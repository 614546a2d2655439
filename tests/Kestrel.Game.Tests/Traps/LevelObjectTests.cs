/*
 * Covers the button that opens a gate's doors, walls that break at a touch, and the spawner that
 * places an extra wall. The button and door tests mostly go through Start, which builds a gate,
 * boots the host and runs a frame; they then touch the button or enter the doors directly, and run
 * another frame before reading the blocker. The wall tests assemble objects on a running host and
 * let physics or activation do the rest. Fields are set while an object is inactive, so activation
 * has to stay the last step of building.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Traps;

namespace Kestrel.Game.Tests.Traps;

public sealed class ButtonAndDoorsTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The scene callback fills the local, so it may only be read once the scene has been built.
    /// Pass observed as false to leave the button without an observer, which also keeps it from
    /// logging its press.
    /// </summary>
    private Gate Start(bool isOpen = false, bool damaging = false, bool observed = true)
    {
        Gate gate = null!;
        _t.AddScene(scene => gate = Gate.Build(scene, "Gate", Vector3.Zero, isOpen, damaging));
        _t.Boot();
        _t.Frame();
        if (observed)
            gate.Button.Init(new GoalJournal());
        return gate;
    }

    [Theory]
    [InlineData(28, true)]
    [InlineData(25, true)]
    [InlineData(0, false)]
    [InlineData(8, false)]
    [InlineData(22, false)]
    public void Only_a_hero_bone_or_an_object_that_presses_buttons_presses_one_and_its_doors_open(int layer, bool presses)
    {
        var gate = Start();
        gate.Button.ActivateButton(Gate.Toucher(_t.Host, layer));
        _t.Frame();

        Assert.Equal(presses, gate.Button.IsPressed);
        Assert.Equal(presses, gate.Blocker.IsDestroyed);
        Assert.Equal(!presses, gate.Glow.Owner.ActiveSelf);
        Assert.Equal(!presses, gate.Button.Owner.GetComponent<BoxVolume>()!.Enabled);
        // The log is filtered to the one message, so other info lines don't matter, while a press
        // logged twice would still fail.
        Assert.Equal(presses ? ["button activated"] : [], _t.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info).Where(m => m == "button activated"));
    }

    [Fact]
    public void A_button_is_pressed_once_tells_its_observer_once_and_logs_nothing_without_one()
    {
        var observed = Start();
        var journal = new GoalJournal();
        // Takes the place of the journal Start handed over, so that the test holds the one the
        // button will tell.
        observed.Button.Init(journal);
        observed.Button.ActivateButton(Gate.Toucher(_t.Host, 28));
        // Layer 25 presses a fresh button by itself, so the single journal entry shows that a
        // pressed button ignores a touch that would otherwise count.
        observed.Button.ActivateButton(Gate.Toucher(_t.Host, 25));
        Assert.Equal([observed.Button], journal.Passed);

        // A separate host gives an empty log; the first one already holds the message from the
        // observed press.
        using var quiet = new GameTestHost();
        Gate gate = null!;
        quiet.AddScene(scene => gate = Gate.Build(scene, "Gate", Vector3.Zero));
        quiet.Boot();
        quiet.Frame();
        gate.Button.ActivateButton(Gate.Toucher(quiet.Host, 28));
        Assert.True(gate.Button.IsPressed);
        Assert.DoesNotContain("button activated", quiet.Captured.Messages(Kestrel.Engine.Diagnostics.LogLevel.Info));
    }

    [Fact]
    public void A_button_whose_node_is_not_active_ignores_every_touch()
    {
        var gate = Start();
        // Layer 28 normally presses, which leaves the inactive node as the only reason for the
        // touch to be ignored.
        gate.Button.Deactivate();
        gate.Button.ActivateButton(Gate.Toucher(_t.Host, 28));
        _t.Frame();
        Assert.False(gate.Button.IsPressed);
        Assert.False(gate.Blocker.IsDestroyed);
    }

    [Fact]
    public void A_crate_falling_into_the_trigger_presses_the_button()
    {
        var gate = Start();
        var crate = _t.Host.CreateObject("Crate");
        crate.Layer = 25;
        // The half-unit cube starts with its underside at 1.75 and gets to the trigger by gravity
        // alone, so this goes through the physics callbacks instead of calling ActivateButton.
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxVolume>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        crate.AddComponent<PhysicsBody>();
        _t.Run(1.5f);
        Assert.True(gate.Button.IsPressed);
        Assert.True(gate.Blocker.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Harmless_doors_lose_their_damager_and_pusher_when_created_and_damaging_ones_keep_them(bool damaging)
    {
        var gate = Start(damaging: damaging);
        Assert.Equal(!damaging, gate.Damager.IsDestroyed);
        Assert.Equal(!damaging, gate.Pusher.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bone_resting_on_damaging_doors_is_hurt_with_the_doors_damage_and_pause_and_shoved_and_harmless_doors_do_neither(bool damaging)
    {
        Gate gate = null!;
        using var rig = new TrapRig(scene => gate = Gate.Build(scene, "Gate", Vector3.Zero, damaging: damaging));
        var hero = rig.Hero("Hero");
        rig.Bone("Bone", hero, gate.Blocker.Transform.Position + new Vector3(0f, 0.6f, 0f));

        rig.Test.Run(2.2f);

        Assert.True(gate.Doors.IsClosed);
        // Harmless doors lost both components at creation, so neither list may hold anything and
        // the timing checks below don't apply.
        if (!damaging)
        {
            Assert.Empty(hero.Hits);
            Assert.Empty(hero.Pusher.Pushes);
            return;
        }
        Assert.InRange(hero.Hits.Count, 4, 5);
        Assert.All(hero.Hits, hit => Assert.Equal(Gate.DoorsDamage, hit.Damage));
        // Two hits may never be closer than the pause, but one may come up to 0.02 s late; the
        // 1e-4 on both ends absorbs float rounding.
        for (int i = 1; i < hero.Hits.Count; i++)
            Assert.InRange(hero.Hits[i].Time - hero.Hits[i - 1].Time, Gate.DoorsHitDelay - 1e-4f, Gate.DoorsHitDelay + 0.02f + 1e-4f);
        Assert.NotEmpty(hero.Pusher.Pushes);
    }

    [Fact]
    public void Doors_whose_graph_was_open_on_their_first_frame_stay_shut_when_entered()
    {
        var gate = Start(isOpen: true);
        gate.Doors.Activate();
        _t.Frame();
        Assert.True(gate.Doors.IsClosed);
        Assert.False(gate.Blocker.IsDestroyed);
    }

    [Fact]
    public void Doors_entered_a_second_time_skip_the_blocker_already_gone()
    {
        var gate = Start();
        gate.Doors.Activate();
        _t.Frame();
        Assert.True(gate.Blocker.IsDestroyed);
        // Leaving and entering again makes the doors open a second time with their blocker already
        // destroyed. The empty error list is the real check here, since touching the dead blocker
        // would be reported.
        gate.Doors.Deactivate();
        gate.Doors.Activate();
        gate.Doors.Open();
        _t.Frame();
        Assert.False(gate.Doors.IsClosed);
        Assert.Empty(_t.Errors);
    }
}

public sealed class DestructibleTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public DestructibleTests() => _t.Host.Clock.FixedStep = 0.02f;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Trash is null when no detector is asked for, and protectedLayers is then ignored. The mask
    /// is set before the rule object is activated, and the broken version is assigned before the
    /// wall is.
    /// </summary>
    private (Destructable Wall, SceneObject Broken, SceneObject? Trash) Build(bool detector, params int[] protectedLayers)
    {
        SceneObject? trash = null;
        if (detector)
        {
            trash = _t.Host.CreateObject("Trash");
            trash.AddComponent<TrashCollector>();
            var rule = _t.Host.CreateObject("Rule");
            rule.SetActive(false);
            Inspector.Set(rule.AddComponent<DestructDetector>(), "_notDestructLayers", LayerMask.Of(protectedLayers));
            rule.SetActive(true);
        }
        // Nothing in this method hides the broken version; the tests expect activating the wall to
        // do it.
        var broken = _t.Host.CreateObject("Wall Broken");
        var wall = _t.Host.CreateObject("Wall");
        wall.SetActive(false);
        wall.AddComponent<BoxVolume>().Size = new Vector3(4f, 1f, 4f);
        var destructable = wall.AddComponent<Destructable>();
        Inspector.Set(destructable, "_destructed", broken);
        wall.SetActive(true);
        return (destructable, broken, trash);
    }

    /// <summary>
    /// The wall's top is at 0.5 and the ball's underside starts at 1.75, so it falls 1.25 units
    /// before touching. Keep x within 2 of the centre or it misses the 4-unit wall.
    /// </summary>
    private void Drop(int layer, float x = 0f)
    {
        var ball = _t.Host.CreateObject("Ball " + layer);
        ball.Layer = layer;
        ball.Transform.Position = new Vector3(x, 2f, 0f);
        ball.AddComponent<SphereVolume>().Radius = 0.25f;
        ball.AddComponent<PhysicsBody>();
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(25, false)]
    [InlineData(28, true)]
    [InlineData(0, true)]
    public void A_destructible_breaks_at_a_touch_off_the_protected_layers_and_stays_whole_on_them(int layer, bool breaks)
    {
        var (wall, broken, trash) = Build(detector: true, 8, 25);
        Assert.False(broken.ActiveSelf);
        Drop(layer);
        _t.Run(1f);
        Assert.Equal(breaks, wall.Owner.IsDestroyed);
        Assert.Equal(breaks, broken.ActiveSelf);
        // The broken version moves under the trash collector only when the wall breaks; otherwise
        // it must still have no parent.
        Assert.Same(breaks ? trash!.Transform : null, broken.Transform.Parent);
    }

    [Fact]
    public void Without_a_detector_a_destructible_says_so_once_naming_itself_and_stays_whole()
    {
        var (wall, broken, _) = Build(detector: false);
        // Two balls, far enough apart not to meet, give two separate touches, so a single error
        // proves the complaint isn't repeated.
        Drop(28, -1f);
        Drop(28, 1f);
        _t.Run(1f);
        Assert.False(wall.Owner.IsDestroyed);
        Assert.False(broken.ActiveSelf);
        var error = Assert.Single(_t.Errors);
        Assert.Contains("'Wall'", error);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_wall_spawner_places_its_wall_where_the_template_puts_it_only_when_asked(bool spawn, int walls)
    {
        var staged = _t.Host.CreateStagedObject("Extra Wall");
        staged.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        var template = _t.Host.CreateTemplate("templates/extra-wall.json", staged);
        var spawner = _t.Host.CreateObject("Spawner");
        spawner.SetActive(false);
        var component = spawner.AddComponent<WallSpawner>();
        Inspector.Set(component, "_spawnWall", spawn);
        Inspector.Set(component, "_wall", template);
        spawner.SetActive(true);

        // The staged source of the template must not turn up in this search, or the case that
        // spawns nothing would find a wall.
        var found = _t.Host.FindByName("Extra Wall");
        Assert.Equal(walls, found == null ? 0 : 1);
        if (found != null)
            Assert.Equal(new Vector3(3f, 4f, 0f), found.Transform.Position);
    }
}

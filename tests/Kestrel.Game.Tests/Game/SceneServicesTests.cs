/*
 * Checks what the level controller leans on: the registry's choice of main hero, the scene
 * singletons being replaced on a scene load, and the camera rig's movement per physics step. Each
 * test adds its scenes to a GameTestHost, boots it, and then reads the published instances, which
 * are there to read after Boot.
 */
using System.Numerics;
using Kestrel.BonusLevel;
using Kestrel.CameraControll;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Game.Tests.Support;
using Kestrel.Units;
using TimeControll;

namespace Kestrel.Game.Tests.Game;

/// <summary>The registry, the scene singletons and the camera rig the level controller relies on.</summary>
public sealed class SceneServicesTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void When_the_main_hero_dies_the_last_living_one_takes_over_and_the_camera_follows_it()
    {
        _t.AddScene(scene =>
        {
            // No ready-made heroes: the three below have just health and hips, which is enough for
            // the registry and the camera.
            TestLevel.Build(scene, new LevelSetup { Heroes = 0 });
            for (int i = 1; i <= 3; i++)
            {
                var hero = scene.Object($"Hero {i}");
                var hips = scene.Object("Hips", parent: hero.Transform);
                scene.Add<PlayerController>(hero, ("_maxHealh", 1f), ("_hips", hips.Transform));
            }
        });
        _t.Boot();
        var registry = GeneralObjects.Instance!;
        // A copy, because the registry's own list shrinks with each death.
        var heroes = registry.PlayerControllers.ToArray();

        heroes[1].Kill();
        Assert.Same(heroes[0], registry.PlayerController);
        Assert.Equal([heroes[0], heroes[2]], registry.PlayerControllers);

        heroes[0].Kill();
        Assert.Same(heroes[2], registry.PlayerController);
        Assert.Same(heroes[2].Hips, registry.CameraController!.TargetTransform);

        heroes[2].Kill();
        Assert.Empty(registry.PlayerControllers);
        // With nobody left to promote, the registry keeps the last main hero instead of falling
        // back to null.
        Assert.Same(heroes[2], registry.PlayerController);
    }

    [Fact]
    public void A_scene_load_leaves_only_the_new_scene_singletons_published()
    {
        int first = _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup()));
        int second = _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup()));
        // A scene with nothing in it shows that the old instances are cleared on a load even when
        // no successor takes their place.
        int empty = _t.AddScene(_ => { });
        _t.Boot(first);
        var before = Singletons();
        _t.Host.Scenes.Load(second);
        _t.Frame();
        var after = Singletons();
        for (int i = 0; i < before.Length; i++)
        {
            Assert.NotNull(after[i]);
            Assert.NotSame(before[i], after[i]);
            Assert.False(after[i]!.IsDestroyed);
        }
        _t.Host.Scenes.Load(empty);
        _t.Frame();
        Assert.All(Singletons(), Assert.Null);
    }

    /// <summary>
    /// The order is fixed, so the same index in two snapshots means the same kind of singleton.
    /// </summary>
    private static Kestrel.Engine.Core.Component?[] Singletons() =>
        [GameController.Instance, GeneralObjects.Instance, InputPanel.Instance, TimeController.Instance, BonusLevelController.Instance];

    /// <summary>
    /// The share is the speed times the 0.02 s step, capped at the whole way: 5 * 0.02 = 0.1, while
    /// 60 * 0.02 = 1.2 becomes 1, so a fast rig lands on its goal without overshooting.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0.1f)]
    [InlineData(5f, true, 0.1f)]
    [InlineData(60f, false, 1f)]
    public void The_camera_rig_covers_its_share_of_the_way_each_physics_step_at_its_own_depth(float speed, bool fixedZ, float share)
    {
        _t.AddScene(scene =>
        {
            TestLevel.Build(scene, new LevelSetup { Camera = false });
            scene.Add<CameraController>(scene.Object("Rig", position: new Vector3(0, 0, -10)), ("_moveSpeed", speed), ("_fixedZ", fixedZ));
            scene.Object("Target", position: new Vector3(10, 20, 5));
        });
        _t.Boot();
        var rig = _t.Host.FindFirst<CameraController>()!;
        // Without a target the rig must stay where the scene put it.
        _t.Frame(2);
        Assert.Equal(new Vector3(0, 0, -10), rig.Transform.Position);
        rig.SetTargetTransform(_t.Host.FindByName("Target")!.Transform);

        // A frame of 1/60 s holds at most one physics step of 0.02 s, so the first frame that moves the rig held exactly one.
        var start = rig.Transform.Position;
        // Gives up after ten frames, so a rig that does not move fails the assertion below instead
        // of looping forever.
        for (int i = 0; i < 10 && rig.Transform.Position == start; i++)
            _t.Frame();
        // The target's own depth of 5 is ignored: the rig keeps -10 when its depth is fixed and
        // heads for 0 otherwise. At a share of 0.1 it ends at (1, 2, -10) or (1, 2, -9).
        var goal = new Vector3(10, 20, fixedZ ? -10f : 0f);
        var expected = start + (goal - start) * share;
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 1e-3f, $"{rig.Transform.Position} instead of {expected}");
    }
}

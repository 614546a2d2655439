/*
 * Exercises the kill zone in two ways: a crate falls into it through real physics, and units are
 * handed to it by a direct call. The unit tests count death events and watch the level's
 * announcements, so they show that the zone goes through the unit's own death and not merely
 * through destroying its object. Bones are made on demand by a helper that picks the component by
 * unit type.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Game;

/// <summary>The kill zone: what touches it is gone, and a living unit touched dies its own death first.</summary>
public sealed class KillZoneTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crate_falling_into_the_zone_is_destroyed_with_what_it_carries(bool trigger)
    {
        SceneObject? crate = null, zone = null;
        _t.AddScene(scene =>
        {
            zone = scene.Object("Kill zone", position: new Vector3(0, -1, 0));
            var box = scene.Add<BoxVolume>(zone);
            box.Size = new Vector3(6, 1, 6);
            box.IsTrigger = trigger;
            scene.Add<Destroyer>(zone);
            crate = scene.Object("Crate", position: new Vector3(0, 2, 0));
            scene.Add<PhysicsBody>(crate);
            scene.Add<BoxVolume>(crate).Size = new Vector3(0.5f, 0.5f, 0.5f);
            scene.Object("Label", parent: crate.Transform);
        });
        _t.Boot();
        _t.Frame();
        // The crate must survive the first frame, which shows that it is contact that destroys it
        // and not loading beside a zone. Its centre starts three units above the zone's.
        Assert.False(crate!.IsDestroyed);

        _t.Run(2f);

        Assert.True(crate.IsDestroyed);
        // The child is reached through the destroyed crate's transform, which still lists it.
        Assert.True(crate.Transform.GetChild(0).Owner.IsDestroyed);
        Assert.False(zone!.IsDestroyed);
        Assert.Empty(_t.Errors);
    }

    // "bone" is a child object carrying the unit's bone, "own" a collider on the unit's own object (an enemy's mover).
    [Theory]
    [InlineData("hero", "bone bone", "LevelFeild")]
    [InlineData("hero", "own", "LevelFeild")]
    [InlineData("boss", "bone", "LevelWin")]
    [InlineData("boss", "bone bone", "LevelWin")]
    [InlineData("boss", "own", "LevelWin")]
    public void A_living_unit_touched_dies_once_through_its_own_death_and_the_level_rules_follow(string kind, string touches, string levelEnd)
    {
        bool hero = kind == "hero";
        _t.AddScene(scene =>
        {
            // A single hero or a single boss is built for the unit under test, so its one death is
            // enough to end the level.
            TestLevel.Build(scene, new LevelSetup { Heroes = hero ? 1 : 2, Bosses = hero ? 0 : 1, BossLevel = !hero });
            var zone = scene.Object("Kill zone");
            scene.Add<Destroyer>(zone);
        });
        _t.Boot();
        _t.Frame();
        // The journal can attach only after the boot, when the controller exists, and must do so
        // before the touches whose outcome it counts.
        var journal = new EventJournal().Watch(TestLevel.Controller);
        Unit unit = hero ? TestLevel.Heroes(_t.Host)[0] : TestLevel.Bosses(_t.Host)[0];
        int deaths = 0;
        unit.Died += _ => deaths++;
        _t.Tap();

        var zone = _t.Host.FindFirst<Destroyer>()!;
        var touched = new List<SceneObject>();
        foreach (var part in touches.Split(' '))
        {
            // The number of objects touched so far names the next bone, so "bone bone" yields Bone
            // 0 and Bone 1 on the same unit.
            var obj = part == "own" ? unit.Owner : Bone(unit, touched.Count);
            touched.Add(obj);
            // No frame runs between touches, so two bones hit within one frame must still give one
            // death and one level end.
            zone.DestoroyObject(obj);
        }
        _t.Frame();

        Assert.Equal(1, deaths);
        Assert.False(unit.IsAlive);
        Assert.Equal(1, journal.Count(levelEnd));
        Assert.All(touched, obj => Assert.True(obj.IsDestroyed));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Touching_a_dead_units_bone_only_destroys_the_bone()
    {
        _t.AddScene(scene => TestLevel.Build(scene, new LevelSetup { Heroes = 2 }));
        _t.Boot();
        _t.Frame();
        var hero = TestLevel.Heroes(_t.Host)[0];
        int deaths = 0;
        hero.Died += _ => deaths++;
        hero.Kill();
        var bone = Bone(hero, 0);
        var zone = _t.Host.CreateObject("Kill zone").AddComponent<Destroyer>();

        zone.DestoroyObject(bone);
        _t.Frame();

        Assert.Equal(1, deaths);
        Assert.True(bone.IsDestroyed);
        // The unit died before the touch, so its own object stays while the bone goes.
        Assert.False(hero.Owner.IsDestroyed);
    }

    private SceneObject Bone(Unit unit, int index)
    {
        // The bone is parented to the unit and told its owner through Init, which is how a touch
        // on the bone leads back to the unit.
        var obj = _t.Host.CreateObject($"Bone {index}", unit.Transform);
        if (unit is PlayerController)
            obj.AddComponent<PlayerBone>().Init(unit);
        else
            obj.AddComponent<EnemyBone>().Init(unit);
        return obj;
    }
}

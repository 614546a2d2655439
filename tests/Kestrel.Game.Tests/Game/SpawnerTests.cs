/*
 * Checks how heroes are spawned, dressed and replaced: the scatter and skins of the side heroes,
 * the promotion after the main hero's death, the change of skin, and the camera that follows the
 * main hero. Most tests build a HeroLevel with the ranges they need, let it settle for some frames
 * and read the registry; the platform test boots the swing course once per seed instead. The main
 * hero stands first in the registry's list after a spawn. A web joint's MinDistance tells the
 * heroes apart: zero for the main one, a value from the webDistance range for the others.
 */
using System.Numerics;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Looks;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Game;

public sealed class SpawnerTests
{
    [Fact]
    public void Side_heroes_wear_distinct_skins_other_than_the_main_one_and_hang_from_webs_scattered_around_the_spawn()
    {
        // Nine side heroes and the main one make ten, as many as there are skins, so distinct
        // skins mean that each one is worn exactly once.
        using var level = new HeroLevel(sidePlayers: 9, positionScale: "[1, 3]", webDistance: "[2, 4]");
        level.Settle(2);
        var heroes = level.Registry.PlayerControllers;
        Assert.Equal(10, heroes.Count);
        Assert.Same(level.Main, heroes[0]);
        Assert.Equal(SkinType.DefaultHero, level.Main.SkinType);
        // Comparing both lists sorted proves that no skin is missing and none is worn twice,
        // whatever order the spawner dealt them in.
        Assert.Equal(Enum.GetValues<SkinType>().OrderBy(s => s), heroes.Select(h => h.SkinType).OrderBy(s => s));
        foreach (var side in heroes.Skip(1))
        {
            var shooter = side.WebShooter!;
            // The spawn point lies at the web anchor height above the origin, so this is the
            // hero's scatter alone. It has to stay in the plane of play, with no depth.
            var offset = shooter.Transform.Position - new Vector3(0f, GeneralObjects.WebAnchorHeight, 0f);
            Assert.Equal(0f, offset.Z);
            // The small margin allows for rounding in a length right at the limit of 3.
            Assert.InRange(offset.Length(), 0f, 3f + 1e-4f);
            Assert.All(shooter.LimbConnectionController!.LimbConnections, l => Assert.InRange(l.Joint!.MinDistance, 2f, 4f));
        }
        Assert.All(level.Main.WebShooter!.LimbConnectionController!.LimbConnections, l => Assert.Equal(0f, l.Joint!.MinDistance));
    }

    [Fact]
    public void Side_heroes_scattered_onto_the_swing_courses_start_platform_start_standing_on_it_with_every_joint_closed()
    {
        // Scattered up to 3 units from the spawn, 2.5 above the platform's top, one hero in a few dozen began with
        // its legs inside the platform, and the push-out of its first steps tore a shin half a unit from its knee.
        for (int seed = 1; seed <= 40; seed++)
        {
            // A fresh game for each seed, shut down at the end of the round, so no hero or
            // singleton carries over to the next.
            var test = new GameTestHost();
            SwingCourse.Boot(test, seed);
            test.Frame(1);
            float widest = 0f;
            var joints = new List<BoneJoint>();
            // Thirty frames of 1/60 s are the first half second, when the push-out of a badly
            // placed limb would open a joint.
            for (int frame = 0; frame < 30; frame++)
            {
                test.Frame(1);
                foreach (var hero in GeneralObjects.Instance!.PlayerControllers)
                {
                    hero.Owner.GetComponentsInChildren(joints);
                    // The widest gap over all heroes, joints and frames of this seed; a joint that
                    // opens and closes again still counts.
                    foreach (var joint in joints)
                        widest = MathF.Max(widest, joint.Gap);
                }
            }
            Assert.Empty(test.Errors);
            test.Host.Shutdown();
            Assert.True(widest < 0.15f, $"seed {seed}: a joint opened {widest} in the first half second");
        }
    }

    [Fact]
    public void With_no_scatter_every_side_hero_starts_exactly_at_the_spawn_point()
    {
        using var level = new HeroLevel(sidePlayers: 3, positionScale: "[0, 0]");
        level.Test.Frame(1);
        Assert.All(level.Registry.PlayerControllers, h => Assert.Equal(new Vector3(0f, GeneralObjects.WebAnchorHeight, 0f), h.WebShooter!.Transform.Position));
    }

    [Fact]
    public void The_main_heros_death_promotes_the_last_hero_pulls_its_web_tight_and_turns_the_camera_while_a_side_death_changes_nothing_else()
    {
        // The range [3, 3] gives each side hero's web a MinDistance of exactly 3, so the zero
        // found after the promotion can come from nothing but the promotion.
        using var level = new HeroLevel(sidePlayers: 2, webDistance: "[3, 3]");
        level.Settle(2);
        var camera = level.Registry.CameraController!;
        // Copied before the first death, since the registry's list loses the dead while the test
        // still needs them by index.
        var heroes = level.Registry.PlayerControllers.ToArray();
        // A side hero's death shortens the list but leaves the main hero and the camera's target
        // as they were.
        heroes[1].Kill();
        Assert.Equal([heroes[0], heroes[2]], level.Registry.PlayerControllers);
        Assert.Same(heroes[0], level.Main);
        Assert.Same(heroes[0].Hips, camera.TargetTransform);

        heroes[0].Kill();
        Assert.Same(heroes[2], level.Main);
        Assert.Same(heroes[2].Hips, camera.TargetTransform);
        Assert.All(heroes[2].WebShooter!.LimbConnectionController!.LimbConnections, l => Assert.Equal(0f, l.Joint!.MinDistance));

        heroes[2].Kill();
        Assert.Empty(level.Registry.PlayerControllers);
        Assert.Same(heroes[2], level.Main);
    }

    [Fact]
    public void Choosing_another_skin_replaces_every_hero_with_a_new_set()
    {
        using var level = new HeroLevel(sidePlayers: 4);
        level.Settle(2);
        var old = level.Registry.PlayerControllers.ToArray();
        PlayerSpawner.Instance!.SpawnPlayer(SkinManager.Instance!.GetSkin(SkinType.Jester));
        // Gives the removal of the old heroes and the start of the new ones time to take effect.
        level.Test.Frame(2);
        Assert.All(old, h => Assert.True(h.Owner.IsDestroyed));
        // The shooter is checked apart from its hero, as it could outlive it; a reference already
        // cleared counts as gone too.
        Assert.All(old, h => Assert.True(h.WebShooter == null || h.WebShooter.IsDestroyed));
        var heroes = level.Registry.PlayerControllers;
        Assert.Equal(5, heroes.Count);
        Assert.Equal(SkinType.Jester, level.Main.SkinType);
        Assert.Equal(5, heroes.Select(h => h.SkinType).Distinct().Count());
        // Nothing of the old heroes is left behind: each hero's shooter, rope and rope end went with it.
        Assert.Equal(5, level.Test.Host.FindAll<PlayerController>().Count);
        Assert.Equal(5, level.Test.Host.FindAll<Kestrel.Move.WebShooter>().Count);
        Assert.Equal(5, level.Test.Host.FindAll<Kestrel.Move.RopeEnd>().Count);
    }

    [Fact]
    public void The_ten_skins_each_have_a_template_a_palette_of_their_own_and_one_accessory_and_a_missing_skin_is_an_error()
    {
        using var level = new HeroLevel();
        level.Settle(1);
        var skins = SkinManager.Instance!;
        // The accessory names seen so far; Add returns false for a repeated one, which is how a
        // shared accessory is caught.
        var looks = new HashSet<string>();
        foreach (var skin in Enum.GetValues<SkinType>())
        {
            var template = skins.GetSkin(skin);
            Assert.Equal(skin, template.SkinType);
            // A skin's place among the templates equals its enum value, so reordering either one
            // alone breaks this.
            Assert.Equal((int)skin, skins.GetSibling(skin));
            // An accessory is told from the body by its object: an enabled look that is the one
            // component there. Inactive objects are included so that a switched-off template is
            // searched too.
            var accessories = template.Owner.GetComponentsInChildren<ShapeLook>(includeInactive: true).Where(l => l.Enabled && l.Owner.Components.Count == 1).Select(l => l.Owner.Name).ToList();
            Assert.Single(accessories);
            Assert.True(looks.Add(accessories[0]), $"{skin} shares its accessory");
        }

        var empty = level.Test.Host.CreateObject("Empty Skins");
        level.Test.Host.Destroy(SkinManager.Instance!.Owner);
        // The full manager has to be gone before a bare one is added, so that the lookup below has
        // no templates to find.
        level.Test.Frame(1);
        var lonely = empty.AddComponent<SkinManager>();
        var error = Assert.Throws<InvalidOperationException>(() => lonely.GetSkin(SkinType.Feline));
        Assert.Equal("Skin Feline doesn't contains in SkinManager", error.Message);
    }

    [Fact]
    public void The_camera_holds_its_place_when_its_target_is_destroyed_and_follows_the_next_one()
    {
        using var level = new HeroLevel();
        level.Settle(60);
        var camera = level.Registry.CameraController!;
        var hero = level.Main;
        level.Test.Host.Destroy(hero.Owner);
        level.Test.Frame(1);
        // Taken one frame after the hero is destroyed; the exact comparison thirty frames later
        // allows no drift at all.
        var held = camera.Transform.Position;
        level.Test.Frame(30);
        Assert.Equal(held, camera.Transform.Position);
        Assert.Empty(level.Test.Errors);

        var point = level.Test.Host.CreateObject("Point");
        point.Transform.Position = new Vector3(10f, 0f, 5f);
        camera.SetTargetTransform(point.Transform);
        level.Test.Frame(60);
        // The point lies at depth 5, but the camera is expected at 0: it follows across and up,
        // and keeps its own depth.
        Assert.InRange(Vector3.Distance(new Vector3(10f, 0f, 0f), camera.Transform.Position), 0f, 0.01f);
    }
}

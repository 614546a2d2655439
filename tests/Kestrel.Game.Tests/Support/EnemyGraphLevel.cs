using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.HitSystem;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// The small level the enemy template tests put one enemy in, beside the main hero hanging from its first web:
/// a floor, the trash collector, the hit effect's pool and the three projectile pools; and what those tests do there.
/// </summary>
internal static class EnemyGraphLevel
{
    // The hero hangs about 9 units over the origin once it has settled; the floor starts beside it, 4 up, so an
    // enemy 5 along from the hero is within noticing distance and out of reach.
    public const float FloorTop = 4f;

    public const string Floor = """
        { "name": "Floor", "layer": 8, "position": [52, 3.5, 0], "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume", "fields": { "_size": [96, 1, 6] } } ] },
        { "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] },
        { "name": "Effects", "components": [ { "type": "Kestrel.Effects.GameEfectsManager", "fields": { "_hitEffectPool": { "ref": "pool-hit" } } } ],
          "children": [ { "id": "pool-hit", "name": "Hit Pool", "components": [ { "type": "Pool", "fields": {
            "_elementsPrefab": { "template": "templates/effects/hit.json" }, "_startSize": 2 } } ] } ] },
        { "name": "Projectiles", "components": [ { "type": "Kestrel.Units.ProjectileManager", "fields": {
            "_bulletsPool": { "ref": "pool-bullet" }, "_plasmaPool": { "ref": "pool-plasma" }, "_bombsPool": { "ref": "pool-bomb" } } } ],
          "children": [
            { "id": "pool-bullet", "name": "Bullet Pool", "components": [ { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "templates/projectiles/bullet.json" }, "_startSize": 8 } } ] },
            { "id": "pool-plasma", "name": "Plasma Pool", "components": [ { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "templates/projectiles/plasma.json" }, "_startSize": 8 } } ] },
            { "id": "pool-bomb", "name": "Bomb Pool", "components": [ { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "templates/projectiles/bomb.json" }, "_startSize": 4 } } ] } ] }
        """;

    /// <summary>One point of damage from the main hero's hips, on the enemy's chest.</summary>
    public static HitData HeroBlow(HeroLevel level, SceneObject enemy)
    {
        var hips = level.Main.Hips!.Owner.GetComponent<ShapeCollider>()!;
        var chest = enemy.Transform.Find("Hips/Spine/Chest")!.Owner.GetComponent<RagdolledBone>()!;
        return new HitData(hips.Transform.Position, chest.Transform.Position, hips, chest);
    }

    /// <summary>Frames until <paramref name="done"/> holds, at most 15 s; fails naming where hero and enemy are and what the graph does.</summary>
    public static void RunUntil(HeroLevel level, Func<bool> done)
    {
        for (int i = 0; i < 900 && !done(); i++)
            level.Test.Frame();
        Assert.True(done(), $"hero at {level.Main.Position}; enemy at {level.Test.Host.FindByName("Enemy")!.Transform.Position}; errors: {string.Join(" | ", level.Test.Errors)}\n{level.Test.Host.FindByName("Enemy")!.GetComponent<BController.BehaviourController>()!.Describe()}");
    }
}

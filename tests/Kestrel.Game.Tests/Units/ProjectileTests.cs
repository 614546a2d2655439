/*
 * Fires pooled bullets, plasma and bombs and follows them from launch to a strike or the end of
 * their life, and back into their pools. Except for one run in a full hero level, the tests build
 * a ProjectileRange, put its wall or hero in the path where needed, and wait with RunUntil, which
 * gives the clock time at which a condition came true, or NaN if it did not. A spent shot joins
 * the idle elements of its pool only two seconds later, so tests compare IdleCount with the count
 * read before firing. The last class repeats warmed-up rounds and counts the bytes they allocate.
 */
using System.Numerics;
using Effects;
using Kestrel.Engine.Physics;
using Kestrel.Game.Tests.Support;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Units;

/// <summary>Pooled shots on an empty range: how they fly, strike, shrink away and come back to their pools.</summary>
public sealed class ProjectileTests
{
    private const float Dt = GameTestHost.Dt;
    private static readonly Vector3 Right = Vector3.UnitX;

    // 28 stands for the hero's bone; the other layers for a wall on that layer.
    [Theory]
    [InlineData(ProjectileType.Bullet, 29, EffectType.BulletStrike)]
    [InlineData(ProjectileType.Plasma, 23, EffectType.PlasmaStrike)]
    [InlineData(ProjectileType.Bullet, 28, EffectType.BulletStrike)]
    [InlineData(ProjectileType.Plasma, 28, EffectType.PlasmaStrike)]
    public void A_strike_stops_the_shot_in_its_step_hides_it_at_once_and_pools_it_two_seconds_later(ProjectileType kind, int target, EffectType strike)
    {
        // With the hero as target the wall stays where it was built and gets layer 29, so the
        // hero's bone is what the shot meets on 28.
        using var range = new ProjectileRange(wallLayer: target == 28 ? 29 : target);
        if (target == 28)
            range.Hero.Transform.Position = new Vector3(6f, 0f, 0f);
        else
            range.Wall.Position = new Vector3(6f, 0f, 0f);
        // A frame passes after the move so that the target is in its new place before the shot
        // leaves.
        range.Test.Frame();
        var pool = range.PoolOf(kind);
        int idle = pool.IdleCount;

        var shot = range.Fire(kind, Vector3.Zero, Right, speed: 10f, damage: 5f, pushForce: 3f);
        float struck = range.RunUntil(() => range.Effects[strike] > 0);

        Assert.False(float.IsNaN(struck), $"no strike; the shot is at {shot.Transform.Position}");
        // Where the strike was shown is where the shot stopped: no flight step came after the contact.
        var at = range.Effects.Last[(int)strike];
        // Both targets are centred at 6; the bone reaches 0.2 towards the shot and the wall 0.5.
        // The shot may stop up to 0.45 short of that face, a little over two of its steps of 10 ×
        // 0.02 = 0.2.
        float face = target == 28 ? 5.8f : 5.5f;
        Assert.InRange(at.X, face - 0.45f, face + 0.01f);
        Assert.Equal(at, shot.Transform.Position);
        Assert.Equal(Vector3.Zero, shot.Transform.LocalScale);
        Assert.False(shot.Moving);
        Assert.Equal(1, range.Effects[strike]);
        Assert.Equal(target == 28 ? 5f : 0f, range.HeroDamage);
        Assert.Equal(target == 28 ? [Right * 3f] : Array.Empty<Vector3>(), range.Pusher.Pushes);
        // 1.85 s and then 0.2 s more lie either side of the two-second return. Until then the shot
        // stays active at zero scale and is missing from the idle count.
        range.Test.Run(1.85f);
        Assert.Equal(at, shot.Transform.Position);
        Assert.True(shot.Owner.ActiveSelf);
        Assert.Equal(idle - 1, pool.IdleCount);
        range.Test.Run(0.2f);
        Assert.False(shot.Owner.ActiveSelf);
        Assert.Equal(idle, pool.IdleCount);
        Assert.Equal(1, range.Effects[strike]);
        Assert.Empty(range.Test.Errors);
    }

    [Theory]
    [InlineData(ProjectileType.Bullet)]
    [InlineData(ProjectileType.Bomb)]
    public void A_shot_at_a_hanging_hero_hits_the_bone_it_meets_and_pushes_the_hero_along_its_flight(ProjectileType kind)
    {
        using var level = new HeroLevel("""
            { "name": "Projectiles", "components": [ { "type": "Kestrel.Units.ProjectileManager", "fields": {
                "_bulletsPool": { "ref": "bullets" }, "_bombsPool": { "ref": "bombs" } } } ],
              "children": [
                { "id": "bullets", "name": "Bullets", "components": [ { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "templates/projectiles/bullet.json" }, "_startSize": 1 } } ] },
                { "id": "bombs", "name": "Bombs", "components": [ { "type": "ElementsPool", "fields": { "_elementsPrefab": { "template": "templates/projectiles/bomb.json" }, "_startSize": 1 } } ] } ] }
            """);
        level.Settle(600);
        var hero = level.Main;
        float health = hero.CurrentHealth;
        var hips = hero.Hips!.Owner.GetComponent<PhysicsBody>()!;
        var from = hero.Position - new Vector3(1.5f, 0f, 0f);

        // A bomb's launch is one step of force: 500 leaves at 10 units a second.
        var shot = ProjectileManager.Instance!.GetElement(kind)!;
        // After the speed come the life time, the damage and the push force. At 10 units a second
        // the gap of 1.5 takes about 0.15 s, so the life time of 5 s cannot end the flight first.
        shot.Init(from, Right, kind == ProjectileType.Bomb ? 500f : 10f, 5f, 1f, 400f);
        float speedBefore = hips.Velocity.X;
        bool struck = false;
        for (int i = 0; i < 60 && !struck; i++)
        {
            level.Test.Frame();
            // InPool turns true at the strike itself, not when the shot joins the idle elements
            // two seconds later, so it tells here that the hero was met.
            struck = shot.InPool;
        }

        Assert.True(struck, $"the shot flew past the hero, to {shot.Transform.Position}; the hero is at {hero.Position}");
        Assert.Equal(health - 1f, hero.CurrentHealth);
        // The push is a force over the next physics step.
        level.Test.Frame(2);
        Assert.True(hips.Velocity.X > speedBefore + 1f, $"the hips went from {speedBefore} to {hips.Velocity.X} along the flight");
        Assert.Empty(level.Test.Errors);
    }

    [Theory]
    [InlineData(ProjectileType.Bullet)]
    [InlineData(ProjectileType.Plasma)]
    [InlineData(ProjectileType.Bomb)]
    public void A_shot_that_meets_nothing_shrinks_away_after_its_life_time_and_is_pooled_two_seconds_later(ProjectileType kind)
    {
        using var range = new ProjectileRange();
        var pool = range.PoolOf(kind);
        int idle = pool.IdleCount;
        float fired = range.Host.Clock.Time;

        var shot = range.Fire(kind, Vector3.Zero, Right, speed: 5f, lifeTime: 1f);
        Assert.Equal(Vector3.One, shot.Transform.LocalScale);
        // The three waits run one after the other on the same clock, so their order matters:
        // shrinking begins, the scale reaches zero, the pool has the shot again.
        float shrinking = range.RunUntil(() => shot.Transform.LocalScale != Vector3.One);
        float gone = range.RunUntil(() => shot.Transform.LocalScale == Vector3.Zero);
        float pooled = range.RunUntil(() => pool.IdleCount == idle);

        Assert.InRange(shrinking - fired, 1f, 1f + 2 * Dt);
        // The scale loses 5 units of length a second: (1, 1, 1) is gone √3 / 5 s after the life time.
        Assert.InRange(gone - fired - 1f, 0.33f, 0.38f);
        // The wait can only end on a frame, so up to one and a half frames late is accepted; the
        // half frame below 2 s leaves room for rounding in the clock.
        Assert.InRange(pooled - gone, 2f - Dt / 2, 2f + 1.5f * Dt);
        Assert.False(shot.Owner.ActiveSelf);
        // Counts is indexed by effect type. The muzzle effect is left out because firing shows it;
        // a strike or an explosion at the end of the life time would fail here.
        Assert.All(range.Effects.Counts.Select((count, type) => (count, type)).Where(e => e.type != (int)EffectType.Shoot), e => Assert.Equal(0, e.count));
    }

    // An aim from the muzzle at a hero standing on it has no direction: the attacks pass zero then.
    [Theory]
    [InlineData(ProjectileType.Bullet)]
    [InlineData(ProjectileType.Bomb)]
    public void A_shot_with_no_direction_stays_where_it_was_fired_or_just_drops(ProjectileType kind)
    {
        using var range = new ProjectileRange();
        var from = new Vector3(1f, 2f, 0f);

        var shot = range.Fire(kind, from, Vector3.Zero, speed: 10f, lifeTime: 0.5f);
        // 0.4 s stays inside the life time of 0.5 s, so the position is read before the shot
        // starts to shrink.
        range.Test.Run(0.4f);

        var at = shot.Transform.Position;
        Assert.Equal(from.X, at.X, 4);
        Assert.Equal(from.Z, at.Z, 4);
        if (kind == ProjectileType.Bullet)
            Assert.Equal(from.Y, at.Y, 4);
        else
            Assert.True(at.Y < from.Y - 0.5f);
        // A zero direction must not be turned into a rotation, which could come out as NaN; the
        // shot keeps the identity.
        Assert.Equal(Quaternion.Identity, shot.Transform.Rotation);
        Assert.False(float.IsNaN(range.RunUntil(() => !shot.Owner.ActiveSelf)));
        Assert.Empty(range.Test.Errors);
    }

    [Fact]
    public void A_shot_that_strikes_just_before_its_life_time_ends_goes_back_once_two_seconds_after_the_strike()
    {
        using var range = new ProjectileRange();
        range.Wall.Position = new Vector3(6f, 0f, 0f);
        range.Test.Frame();
        var pool = range.PoolOf(ProjectileType.Bullet);
        int idle = pool.IdleCount;
        float fired = range.Host.Clock.Time;

        // The wall's face at 5.5 is reached after at most about 0.55 s, just before the life time
        // of 0.6 s runs out, so both reasons to return fall within the same two seconds.
        var shot = range.Fire(ProjectileType.Bullet, Vector3.Zero, Right, speed: 10f, lifeTime: 0.6f);
        float struck = range.RunUntil(() => range.Effects[EffectType.BulletStrike] > 0);
        float pooled = range.RunUntil(() => pool.IdleCount == idle);
        range.Test.Run(3f);

        Assert.InRange(struck - fired, 0.45f, 0.58f);
        // The life time ran out while the shot was on its way back; that second return neither
        // delayed the first nor handed the shot to the pool again.
        Assert.InRange(pooled - struck, 2f - Dt / 2, 2f + 1.5f * Dt);
        Assert.Equal(idle, pool.IdleCount);
        // Had the shot been put back twice, the pool could hand out the same object to two callers
        // in a row.
        Assert.NotSame(pool.GetElement(), pool.GetElement());
        Assert.Equal(1, range.Effects[EffectType.BulletStrike]);
        Assert.Empty(range.Test.Errors);
    }

    [Fact]
    public void A_bomb_falls_under_gravity_with_no_flight_and_its_trail_is_cleared_on_launch_and_on_return()
    {
        using var range = new ProjectileRange(startSize: 1);
        var gravity = PhysicsWorld.Of(range.Host).Gravity;
        var bomb = (TrajectoryProjectile)range.Fire(ProjectileType.Bomb, Vector3.Zero, Right, speed: 250f);
        // A bomb is moved by its physics body and not by a flight task, and its launch shows no
        // muzzle effect.
        Assert.Null(bomb.MoveTask);
        Assert.Equal(0, range.Effects[EffectType.Shoot]);
        range.Test.Run(0.5f);

        // One step of the force: 250 × 0.02 s ÷ 1 kg = 5 units a second, then gravity alone.
        var velocity = bomb.Body!.Velocity;
        Assert.Equal(5f, velocity.X, 3);
        // Half a second of gravity, give or take 0.06 s, which is three physics steps. Gravity's y
        // is negative, so the larger factor is the lower bound.
        Assert.InRange(velocity.Y, gravity.Y * 0.56f, gravity.Y * 0.44f);
        Assert.InRange(bomb.Transform.Position.X, 2.2f, 2.6f);
        Assert.True(bomb.Transform.Position.Y < -0.5f);
        Assert.True(bomb.Trail!.PointCount > 5);

        // Thrown again from elsewhere while its trail is long: no streak back to where it was.
        var from = new Vector3(-5f, 2f, 0f);
        bomb.Init(from, Right, 250f, 10f, 5f, 3f);
        Assert.Equal(0, bomb.Trail.PointCount);
        range.Test.Run(0.3f);
        // The second throw starts at -5 and moves 5 × 0.3 = 1.5, to about -3.5. Points left from
        // the first throw would lie at 0 or beyond and break the limit of -3.
        Assert.All(bomb.Trail.Points.ToArray(), p => Assert.True(p.Position.X < -3f, $"a trail point at {p.Position}"));

        // The wall, laid flat, becomes a floor half a unit below the bomb.
        range.Wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        range.Wall.Position = bomb.Transform.Position - new Vector3(0f, 1f, 0f);
        // Starts at -1 so that a callback that did not run cannot pass for a cleared trail. The
        // count is taken while the explosion is being shown, so the trail must be empty by then.
        int pointsOnReturn = -1;
        range.Effects.Shown = type => pointsOnReturn = bomb.Trail.PointCount;
        float struck = range.RunUntil(() => range.Effects[EffectType.BombExplosion] > 0, 2f);
        Assert.False(float.IsNaN(struck), $"the bomb fell past the floor, to {bomb.Transform.Position}");
        Assert.Equal(0, pointsOnReturn);
        // The bomb remains in the scene until it is pooled, so it must have neither speed nor
        // gravity, or it would go on falling.
        Assert.Equal(Vector3.Zero, bomb.Body.Velocity);
        Assert.False(bomb.Body.UseGravity);
        Assert.Empty(range.Test.Errors);
    }

    // Layer 28 without a hero's bone on it; 22 is a ragdolled enemy; 25 a crate.
    [Theory]
    [InlineData(ProjectileType.Bullet, 22)]
    [InlineData(ProjectileType.Plasma, 22)]
    [InlineData(ProjectileType.Bullet, 0)]
    [InlineData(ProjectileType.Plasma, 8)]
    [InlineData(ProjectileType.Bullet, 25)]
    [InlineData(ProjectileType.Bullet, 28)]
    public void A_shot_flies_on_through_what_does_not_stop_it(ProjectileType kind, int layer)
    {
        using var range = new ProjectileRange(wallLayer: layer);
        range.Wall.Position = new Vector3(3f, 0f, 0f);
        range.Test.Frame();

        var shot = range.Fire(kind, Vector3.Zero, Right, speed: 10f);
        // At 10 units a second the shot ends near x = 10, well past the wall at 3. The default
        // life time of Fire must outlast this second, or the scale would no longer be one.
        range.Test.Run(1f);
        // The matrix keeps some of these layers from ever touching a shot; the shot ignores them all the same.
        shot.CollistionControll(range.Wall.Owner.GetComponent<ShapeCollider>()!);

        Assert.True(shot.Moving);
        Assert.False(shot.InPool);
        Assert.Equal(Vector3.One, shot.Transform.LocalScale);
        Assert.InRange(shot.Transform.Position.X, 9f, 11f);
        Assert.Equal(0, range.Effects[EffectType.BulletStrike] + range.Effects[EffectType.PlasmaStrike]);
        Assert.Equal(0f, range.HeroDamage);
    }

    [Fact]
    public void A_shot_from_an_empty_pool_is_a_new_clone_given_its_pool_and_then_started()
    {
        using var range = new ProjectileRange(startSize: 0);
        var pool = range.PoolOf(ProjectileType.Bullet);
        Assert.Equal(0, pool.IdleCount);

        // GetElement only hands over the shot: it is still inactive, under its pool and marked as
        // in it. Init is what activates it and starts the flight.
        var shot = range.Manager.GetElement(ProjectileType.Bullet)!;
        Assert.Same(pool.Transform, shot.Transform.Parent);
        Assert.False(shot.Owner.ActiveSelf);
        Assert.True(shot.InPool);
        var from = new Vector3(0f, 1f, 0f);
        shot.Init(from, Right, 10f, 0.2f, 5f, 3f);

        // It has flown its first step before Init returns.
        Assert.True(shot.Owner.ActiveSelf);
        // One step is 10 × 0.02 = 0.2 along x, while the muzzle effect stays at the point of
        // firing.
        Assert.Equal(from + Right * (10f * ProjectileRange.Step), shot.Transform.Position);
        Assert.Equal(1, range.Effects[EffectType.Shoot]);
        Assert.Equal(from, range.Effects.Last[(int)EffectType.Shoot]);
        Assert.False(float.IsNaN(range.RunUntil(() => pool.IdleCount == 1)));
        Assert.Same(shot, range.Manager.GetElement(ProjectileType.Bullet));
    }

    [Fact]
    public void A_bomb_thrown_after_a_pause_flies_as_far_as_one_thrown_before_it()
    {
        using var range = new ProjectileRange();
        var from = new Vector3(0f, 5f, 0f);
        var up = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        Vector3 Throw()
        {
            var bomb = range.Fire(ProjectileType.Bomb, from, up, speed: 600f);
            // Frames of one physics step each, so both throws see the same steps.
            range.Host.RunFrames(50, ProjectileRange.Step);
            var flown = bomb.Transform.Position - from;
            // Ends the throw by hand, so that the first bomb is not still flying during the pause
            // and the second throw.
            bomb.ReturnToPool();
            return flown;
        }

        var before = Throw();
        var level = GameController.Instance!.LevelContoller!;
        // Half a second passes under the pause before the second throw. A launch force that
        // depended on time spent paused would show as a different distance.
        level.SetPauseOn();
        range.Test.Run(0.5f);
        level.SetPauseOff();
        var after = Throw();

        // 600 for one 0.02 s step leaves at 12 units a second: about 8.5 along x in the second.
        Assert.InRange(before.X, 8f, 8.6f);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    [Fact]
    public void Two_bone_contacts_in_one_step_hit_push_and_spend_a_bomb_once()
    {
        using var range = new ProjectileRange(startSize: 1);
        var pool = range.PoolOf(ProjectileType.Bomb);
        range.Hero.Transform.Position = new Vector3(0f, 5f, 0f);
        // The bomb starts on the hero's own position, and the contacts are then reported by direct
        // calls, with no frame run between them.
        var bomb = range.Fire(ProjectileType.Bomb, new Vector3(0f, 5f, 0f), Right, speed: 100f, damage: 5f, pushForce: 3f);

        // The bomb touches both bones at once: their contacts come one after the other in the same step.
        bomb.CollistionControll(range.BoneCollider("Bone"));
        bomb.CollistionControll(range.BoneCollider("Bone 2"));

        // One hit gives 5 and one push; a second contact that still counted would give 10 and two
        // pushes.
        Assert.Equal(5f, range.HeroDamage);
        Assert.Equal([Right * 3f], range.Pusher.Pushes);
        Assert.Equal(1, range.Effects[EffectType.BombExplosion]);
        range.Test.Run(2.1f);
        Assert.Equal(1, pool.IdleCount);
        Assert.Equal(1, range.Effects[EffectType.BombExplosion]);
    }

    /// <summary>
    /// A value outside the enum prints as its number and a defined one as its name, hence 3 and -1
    /// but Plasma in the messages. The last case is a known type whose pool was left out.
    /// </summary>
    [Theory]
    [InlineData(3, true, "For the 3 not assigned Pool")]
    [InlineData(-1, true, "For the -1 not assigned Pool")]
    [InlineData(1, false, "For the Plasma not assigned Pool")]
    public void A_type_without_a_pool_is_an_error_and_takes_no_projectile(int type, bool plasmaPool, string message)
    {
        using var range = new ProjectileRange(plasmaPool: plasmaPool);

        var error = Assert.Throws<ArgumentException>(() => range.Manager.GetElement((ProjectileType)type));

        Assert.Equal(message, error.Message);
        // The lookup must fail before an element is drawn, so both other pools still hold their
        // starting two.
        Assert.Equal(2, range.PoolOf(ProjectileType.Bullet).IdleCount);
        Assert.Equal(2, range.PoolOf(ProjectileType.Bomb).IdleCount);
    }
}

[Collection(AllocationCounting.Name)]
public sealed class ProjectileAllocationTests
{
    [Fact]
    public void Firing_bullets_plasma_and_bombs_from_warm_pools_allocates_nothing()
    {
        // Plasma is used most, two a round. One strikes after about 0.6 s, the other is gone after
        // 0.3 + 0.35 s, and both take 2 s more to return, so about six are out at once and eight
        // need no new clone.
        using var range = new ProjectileRange(startSize: 8);
        range.Wall.Position = new Vector3(6f, 0f, 0f);
        range.Test.Frame();
        var lob = Vector3.Normalize(new Vector3(1f, 0.3f, 0f));
        // A round lasts one second, long enough for its strikes: the wall's face at 5.5 is reached
        // in about 0.46 s by the bullet, 0.61 s by the plasma and 0.57 s by the bomb.
        void Round()
        {
            range.Fire(ProjectileType.Bullet, Vector3.Zero, Vector3.UnitX, 12f);
            range.Fire(ProjectileType.Plasma, new Vector3(0f, 1f, 0f), Vector3.UnitX, 9f);
            // Fired straight up, this one misses the wall and runs out its short life, so the
            // shrinking is measured as well as the strikes.
            range.Fire(ProjectileType.Plasma, Vector3.Zero, Vector3.UnitY, 9f, lifeTime: 0.3f);
            range.Fire(ProjectileType.Bomb, Vector3.Zero, lob, 500f);
            range.Test.Run(1f);
        }

        // Every element of every pool flies a few times first: its first flights grow its trail and the
        // physics library's tables for its contacts, and run paths of the library nothing had run yet.
        for (int i = 0; i < 30; i++)
            Round();
        // Taken after the warm-up and subtracted later, so only strikes from the measured rounds
        // are counted.
        int strikes = range.Effects[EffectType.BulletStrike] + range.Effects[EffectType.PlasmaStrike] + range.Effects[EffectType.BombExplosion];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Round();
        // Read before the assertions, so that whatever they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        int struck = range.Effects[EffectType.BulletStrike] + range.Effects[EffectType.PlasmaStrike] + range.Effects[EffectType.BombExplosion] - strikes;
        // Bullet, bomb and one of the two plasma shots strike in a round: 3 × 20 = 60. This shows
        // that the measured rounds really ran the strike code.
        Assert.Equal(60, struck);
        Assert.Equal(0, allocated);
        // Three seconds let the last round's shots finish their two-second return; full pools then
        // show that none was lost or added.
        range.Test.Run(3f);
        Assert.Equal(8, range.PoolOf(ProjectileType.Bullet).IdleCount);
        Assert.Equal(8, range.PoolOf(ProjectileType.Plasma).IdleCount);
        Assert.Equal(8, range.PoolOf(ProjectileType.Bomb).IdleCount);
    }
}

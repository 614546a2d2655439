using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Units;

/// <summary>Shoves a hero away when one of its bones runs into this object, back the way it came, and may cut its rope.</summary>
public class Pusher : Component
{
    protected float _pushForce = 10f;
    protected bool _disconnect;

    protected override void OnCollisionBegin(Collision collision) => CollisionControll(collision.Object, collision.RelativeVelocity);

    /// <summary>A hero bone on the hero-bone layer that met this object with <paramref name="velocity"/> (the other party's less this one's) pushes its hero back.</summary>
    public virtual void CollisionControll(SceneObject obj, Vector3 velocity)
    {
        if (obj.Layer != StrongEnemy.HeroBoneLayer || HeroOf(obj) is not { } hero)
            return;
        Shove(hero, Vectors.NormalizedOrZero(-velocity));
    }

    /// <summary>The living component of the hero whose bone <paramref name="obj"/> is, or null.</summary>
    protected static PlayerController? HeroOf(SceneObject obj) =>
        obj.GetComponent<PlayerBone>()?.Unit is PlayerController { IsDestroyed: false } hero ? hero : null;

    protected void Shove(PlayerController hero, Vector3 direction)
    {
        hero.Push(direction * _pushForce);
        if (_disconnect)
            hero.ShotDown();
    }
}

/// <summary>A weapon's pusher: any hero bone it meets, by contact or trigger and whatever its layer, is pushed away from the weapon towards the hero's hips.</summary>
public class WeaponPusher : Pusher
{
    protected override void OnCollisionBegin(Collision collision) => CollisionControll(collision.Object);

    protected override void OnTriggerEnter(Component otherCollider) => CollisionControll(otherCollider.Owner);

    public virtual void CollisionControll(SceneObject obj)
    {
        if (HeroOf(obj) is not { } hero || hero.Hips is not { } hips)
            return;
        Shove(hero, Vectors.NormalizedOrZero(hips.Position - Transform.Position));
    }
}

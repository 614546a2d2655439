using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Demo;

/// <summary>
/// Fires every kind of projectile at the scene's hero in turn, through the projectile manager as the enemies'
/// attacks do: a bullet from one muzzle, a fan of plasma from another, a pair of bombs lobbed from a third.
/// Shots that miss fly on to the wall behind the hero or shrink away.
/// </summary>
public sealed class ProjectileShowcase : Component
{
    private Transform? _bulletMuzzle;
    private Transform? _plasmaMuzzle;
    private Transform? _bombMuzzle;
    private float _interval = 0.8f;
    private float _firstDelay = 1f;
    private float _bulletSpeed = 14f;
    private float _plasmaSpeed = 8f;
    private float _lifeTime = 3f;
    private float _damage = 1f;
    private float _pushForce = 3f;
    private float[] _plasmaAngles = { -12f, 0f, 12f };
    // Launch force of each bomb (one step of it: 600 leaves at 12 units/s at a 0.02 s step and mass 1) and
    // the angle it is lobbed above the aim, in degrees.
    private float[] _bombSpeeds = { 600f, 700f };
    private float[] _bombAngles = { 35f, 25f };
    private float _sinceShot;
    private int _next;

    protected override void OnFirstFrame() => _sinceShot = _interval - _firstDelay;

    protected override void OnFrame()
    {
        _sinceShot += Host.Clock.DeltaTime;
        if (_sinceShot < _interval || ProjectileManager.Instance is not { } projectiles)
            return;
        if (GeneralObjects.Instance?.PlayerController is not { IsAlive: true } hero)
            return;
        _sinceShot = 0f;
        var target = hero.Position;
        switch (_next)
        {
            case 0:
                Fire(projectiles, ProjectileType.Bullet, _bulletMuzzle, target, 0f, _bulletSpeed);
                break;
            case 1:
                foreach (float angle in _plasmaAngles)
                    Fire(projectiles, ProjectileType.Plasma, _plasmaMuzzle, target, angle, _plasmaSpeed);
                break;
            default:
                for (int i = 0; i < _bombSpeeds.Length && i < _bombAngles.Length; i++)
                    Fire(projectiles, ProjectileType.Bomb, _bombMuzzle, target, _bombAngles[i], _bombSpeeds[i]);
                break;
        }
        _next = (_next + 1) % 3;
    }

    private void Fire(ProjectileManager projectiles, ProjectileType type, Transform? muzzle, Vector3 target, float angle, float speed)
    {
        if (muzzle == null)
            return;
        var from = muzzle.Position;
        var aim = Vectors.NormalizedOrZero(target - from);
        // A lob turns away from the hero's side towards up, whichever side the muzzle is on.
        float turn = aim.X < 0f ? -angle : angle;
        var direction = Vectors.NormalizedOrZero(Vector3.Transform(aim, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f)));
        projectiles.GetElement(type)?.Init(from, direction, speed, _lifeTime, _damage, _pushForce);
    }
}

using System.Collections;
using System.Numerics;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// Puffs a small effect at a unit's damage point whenever the unit loses health, at most once per
/// <c>_damageDelay</c> seconds; rises make none. It lives on until 2 s after its unit's death, so the last puff plays out.
/// </summary>
public sealed class DamageVisualizer : Component
{
    /// <summary>Seconds of game time the visualizer outlives its unit.</summary>
    public const float LingerAfterDeath = 2f;

    private Unit? _unit;
    private Transform? _targetTransform;
    private Transform? _damagePoint;
    private bool _isPlayer;
    private float _damageDelay = 0.5f;
    private float _timeNextDamage;
    private float _pastHealth = 1000f;
    private float _currentHealth = 1000f;
    private Vector3 _effectBias;

    protected override void OnCreate()
    {
        if (_unit is { IsDestroyed: false } unit)
        {
            // Both handlers go on destruction: a visualizer removed while its unit lives must not hear its death either.
            Listen(unit, () =>
            {
                unit.GetDamage += OnUnitDamaged;
                unit.Died += OnUnitDie;
            }, () =>
            {
                unit.GetDamage -= OnUnitDamaged;
                unit.Died -= OnUnitDie;
            });
        }
        Follow();
        StartTask(CorFollow());
    }

    private IEnumerator CorFollow()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            Follow();
        }
    }

    private void Follow()
    {
        if (_targetTransform is { Owner.IsDestroyed: false } target)
            Transform.Position = target.Position;
    }

    private void OnUnitDamaged(float health)
    {
        _pastHealth = _currentHealth;
        _currentHealth = health;
        float now = Host.Clock.Time;
        if (now < _timeNextDamage || _pastHealth < _currentHealth)
            return;
        var at = (_damagePoint is { Owner.IsDestroyed: false } point ? point : Transform).Position;
        var random = Host.Random;
        var offset = new Vector3(
            random.Range(-_effectBias.X, _effectBias.X),
            random.Range(-_effectBias.Y, _effectBias.Y),
            random.Range(-_effectBias.Z, _effectBias.Z));
        EffectsManager.Instance?.CreateEffect(_isPlayer ? EffectType.PlayerPoofDamage : EffectType.EnemyPoofDamage, at + offset);
        _timeNextDamage = now + _damageDelay;
    }

    private void OnUnitDie(Unit unit) => StartTask(CorDestroyLater());

    private IEnumerator CorDestroyLater()
    {
        yield return Wait.Seconds(LingerAfterDeath);
        Host.Destroy(Owner);
    }
}

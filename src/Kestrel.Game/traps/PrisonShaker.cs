using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;

namespace Kestrel.Traps;

/// <summary>Shakes the cage on every change of its health: the trigger "Hit" of the animator on its object.</summary>
public class PrisonShaker : Component
{
    private AnimationStateMachine? _animator;
    private Prison? _prison;

    protected override void OnCreate()
    {
        _prison = Owner.GetComponent<Prison>();
        if (_prison is { } prison)
            Listen(prison, () => prison.GetDamage += OnGetDamage, () => prison.GetDamage -= OnGetDamage);
        _animator = Owner.GetComponent<AnimationStateMachine>();
    }

    private void OnGetDamage(float health) => _animator?.SetTrigger("Hit");
}

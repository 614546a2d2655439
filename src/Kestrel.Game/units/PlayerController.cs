using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.HitSystem;

namespace Kestrel.Units;

/// <summary>
/// A hero. It takes blows, heals itself after a pause, and dies at zero health. The ragdoll body, the web
/// shooter, steering and haptics join it with the hero's own work.
/// </summary>
public class PlayerController : Unit
{
    private Transform? _head;
    private Transform? _hips;
    private float _hillDelay = 1f;
    private float _hillSpeed = 1f;

    public Transform? Head => _head;

    public Transform? Hips => _hips;

    /// <summary>The world position of the hips (of the hero's own object while it has none).</summary>
    public Vector3 Position => (_hips ?? Transform).Position;

    public override void Hit(HitData hitData)
    {
        if (!IsAlive)
            return;
        SetHealth(CurrentHealth - hitData.Damage);
        if (CurrentHealth <= 0f)
        {
            Kill();
            return;
        }
        StopAllTasks();
        StartTask(CorStartHill());
    }

    private IEnumerator CorStartHill()
    {
        yield return Wait.Seconds(_hillDelay);
        while (CurrentHealth != MaxHealth)
        {
            SetHealth(MathF.Min(MaxHealth, CurrentHealth + _hillSpeed * Host.Clock.DeltaTime));
            yield return null;
        }
    }
}

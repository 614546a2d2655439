using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Traps;

public delegate void DestroyHandler();

/// <summary>
/// The cage that holds the girl: the level's goal. It is a unit that never dies as one; when its health
/// runs out it raises <see cref="Destroyed"/> once and its object goes. The crash rule by bone speed, the
/// falling bars and the released contents come with the prison's own work.
/// </summary>
public class Prison : Unit
{
    private float _minimalDamage;
    private bool _damageIsFixed;
    private float _fixedDamage;
    private bool _broken;

    public event DestroyHandler? Destroyed;

    public override void Hit(HitData hitData) => CheckGetDamage(hitData.Damage);

    private void CheckGetDamage(float damage)
    {
        if (_broken || damage < _minimalDamage)
            return;
        if (_damageIsFixed)
            damage = _fixedDamage;
        SetHealth(CurrentHealth - damage);
        if (CurrentHealth > 0f)
            return;
        // A second blow in the frame of the break must not raise the win twice: the object lives on until the frame ends.
        _broken = true;
        Destroyed?.Invoke();
        Owner.Destroy();
    }
}

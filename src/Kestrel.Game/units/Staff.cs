using System.Collections;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;

namespace Kestrel.Units;

/// <summary>A weapon an enemy can hold: shown, hidden, or let go of.</summary>
public abstract class Staff : Component
{
    public abstract void Activate();

    public abstract void Deactivate();

    /// <summary>Lets go of the weapon; the unit is the holder when there is one.</summary>
    public abstract void Drop(Unit? unit);
}

/// <summary>
/// A held weapon: its collider is off and its body kinematic while in hand; dropped, it falls as a loose body
/// on the dropped-weapon layer under the scene's trash collector.
/// </summary>
public class WeaponStaff : Staff
{
    /// <summary>The layer of a weapon on the ground.</summary>
    public const int DroppedWeaponLayer = 30;

    private Transform? _shootTransform;
    private ShapeCollider? _collider;
    private PhysicsBody? _rigidbody;

    /// <summary>Where shots leave the weapon.</summary>
    public Transform? ShootStansform => _shootTransform;

    public PhysicsBody? Rigidbody => _rigidbody;

    protected override void OnCreate()
    {
        _collider = Owner.GetComponent<ShapeCollider>();
        _rigidbody = Owner.GetComponent<PhysicsBody>();
        if (_collider == null)
        {
            Host.Log.Error("Collider not attached to " + Owner.Name);
            return;
        }
        _collider.Enabled = false;
        if (_rigidbody == null)
        {
            Host.Log.Error("Rigidbody not attached to " + Owner.Name);
            return;
        }
        _rigidbody.IsKinematic = true;
        _rigidbody.UseGravity = false;
    }

    public override void Activate() => Owner.SetActive(true);

    public override void Deactivate() => Owner.SetActive(false);

    public override void Drop(Unit? unit)
    {
        if (IsDestroyed)
            return;
        if (_collider is { IsDestroyed: false } collider)
        {
            collider.Enabled = true;
            collider.IsTrigger = false;
        }
        if (_rigidbody is { IsDestroyed: false } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        Transform.SetParent(TrashCollector.HolderFor(this), keepWorldPlacement: true);
        Owner.Layer = DroppedWeaponLayer;
    }
}

/// <summary>One set of alternative weapons of an enemy, of which it holds one; the held one falls when the enemy dies.</summary>
public sealed class StaffController : Component
{
    private Staff[] _staff = Array.Empty<Staff>();
    private Staff? _selectedStaff;
    private Unit? _unit;

    public Staff? SelectedStaff => _selectedStaff;

    /// <summary>How many weapons the set holds.</summary>
    public int Count => _staff?.Length ?? 0;

    /// <summary>Holds a weapon chosen at random; a set without weapons is reported and chooses nothing.</summary>
    public void Init(Unit unit)
    {
        if (Count == 0)
        {
            Host.Log.Error($"StaffController on '{Owner.Name}' of '{unit.Owner.Name}' has no weapons to choose from");
            return;
        }
        InitSelect(unit, Host.Random.Range(0, _staff.Length));
    }

    /// <summary>Holds weapon <paramref name="num"/>; the weapons chosen before keep their drop on the unit's death.</summary>
    public void InitSelect(Unit unit, int num)
    {
        if (num < 0 || num >= Count || _staff[num] == null)
        {
            Host.Log.Error($"StaffController on '{Owner.Name}' of '{unit.Owner.Name}' has no weapon {num} (it holds {Count})");
            return;
        }
        _unit = unit;
        var staff = SelectStaff(num);
        _selectedStaff = staff;
        UnitDieHandler drop = staff.Drop;
        Listen(unit, () => unit.Died += drop, () => unit.Died -= drop);
    }

    /// <summary>Hides every weapon, in order, then shows weapon <paramref name="num"/> and returns it.</summary>
    public Staff SelectStaff(int num)
    {
        Remove();
        var staff = _staff[num];
        staff.Activate();
        return staff;
    }

    /// <summary>Hides every weapon of the set.</summary>
    public void Remove()
    {
        foreach (var staff in _staff)
        {
            if (staff != null && !staff.IsDestroyed)
                staff.Deactivate();
        }
    }

    /// <summary>The unit the set was given, while it lives on.</summary>
    public Unit? Unit => _unit is { IsDestroyed: false } unit ? unit : null;
}

/// <summary>
/// A melee weapon with its own swing: each attack restarts its animation, and its collider is live from
/// <c>_activateDelay</c> to <c>_deactivateDelay</c> after the attack (when the first is the smaller).
/// </summary>
public sealed class LucilleWeapon : Component
{
    private float _deactivateDelay = 0.6f;
    private float _activateDelay = 0.2f;
    private AnimationStateMachine? _animator;
    private ShapeCollider? _collider;
    private readonly Action _activate;
    private readonly Action _deactivate;

    public LucilleWeapon()
    {
        _activate = Activate;
        _deactivate = Deactivate;
    }

    protected override void OnCreate()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
        _collider = Owner.GetComponent<ShapeCollider>();
    }

    protected override void OnFirstFrame() => StartTask(CorDeactivateAtEndOfFrame());

    public void Attack()
    {
        if (_animator is { IsDestroyed: false } animator)
        {
            animator.Enabled = true;
            animator.ResetToDefault();
        }
        CallLater(_deactivate, _deactivateDelay);
        CallLater(_activate, _activateDelay);
    }

    public void Activate()
    {
        if (_collider is { IsDestroyed: false } collider)
            collider.Enabled = true;
    }

    public void Deactivate()
    {
        if (_collider is { IsDestroyed: false } collider)
            collider.Enabled = false;
        if (_animator is { IsDestroyed: false } animator)
            animator.Enabled = false;
    }

    private IEnumerator CorDeactivateAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Deactivate();
    }
}

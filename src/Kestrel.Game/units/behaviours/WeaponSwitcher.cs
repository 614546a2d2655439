/*
 * Weapon choice happens once and the graph's attack flags follow each entry and exit. The kind is
 * read at creation, and the first frame uses it to look up both flags and arm the unit found above
 * the node. Entry and exit only write those flags and never choose again. A failed choice is
 * logged, but entry still raises the flag for its kind.
 */
using BController.BaseBehaviours;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;

namespace Kestrel.Units.Behavior;

/// <summary>
/// Arms the enemy on its first frame as its distance checker says it fights: a ranged enemy takes range
/// weapon k with range animation set k for one random k, a melee enemy a random melee weapon and set. Entered,
/// it tells the graph which kind it carries ("AttackRange" or "AttackMelee").
/// </summary>
public sealed class WeaponSwitcher : EnemyBehaviour
{
    private AnimationGraphAsset[] _rangeAnimators = Array.Empty<AnimationGraphAsset>();
    private AnimationGraphAsset[] _meleeAnimators = Array.Empty<AnimationGraphAsset>();
    private StaffController? _staffControllerRange;
    private StaffController? _staffControllerMelee;
    /// <summary>
    /// Switched off when the ranged kind is armed, not when it is put away; the melee list works
    /// likewise.
    /// </summary>
    private SceneObject[] _deactivateRange = Array.Empty<SceneObject>();
    private SceneObject[] _deactivateMelee = Array.Empty<SceneObject>();
    private bool _isRange;
    private BehaviourControllerParameter? _meleeAttack;
    private BehaviourControllerParameter? _rangeAttack;

    public bool IsRange => _isRange;

    /// <summary>
    /// Without a checker on the same object the enemy counts as melee.
    /// </summary>
    protected override void OnCreate() => _isRange = Owner.GetComponent<PlayerDistanceChecker>()?.IsRange ?? false;

    protected override void OnFirstFrame()
    {
        // Must come first: it finds the shared values and the animator that ChooseWeapon writes
        // to.
        base.OnFirstFrame();
        if (_behaviourController != null)
        {
            _meleeAttack = Parameter("AttackMelee");
            _rangeAttack = Parameter("AttackRange");
        }
        ChooseWeapon();
    }

    protected override void OnEnter()
    {
        // Null before the first frame or without a controller; then no flag is raised.
        var kind = _isRange ? _rangeAttack : _meleeAttack;
        if (kind != null)
            kind.BoolValue = true;
        UpdateState();
    }

    protected override void OnExit()
    {
        if (_meleeAttack != null)
            _meleeAttack.BoolValue = false;
        if (_rangeAttack != null)
            _rangeAttack.BoolValue = false;
    }

    private void ChooseWeapon()
    {
        var unit = Owner.GetComponentInParent<Unit>();
        if (unit == null)
        {
            Host.Log.Error($"WeaponSwitcher on '{Owner.Name}' finds no unit to arm");
            return;
        }
        AnimationGraphAsset set;
        if (_isRange)
        {
            // The index picks both the animation set and the weapon, so the two lists must match.
            int weapons = _staffControllerRange is { IsDestroyed: false } range ? range.Count : 0;
            // A missing or destroyed controller counts as 0 weapons, and the empty-list test
            // catches 0 against 0. With 3 sets and 2 weapons, k could be 2 and have no weapon.
            if (_rangeAnimators.Length == 0 || weapons != _rangeAnimators.Length)
            {
                Host.Log.Error($"WeaponSwitcher of '{unit.Owner.Name}': {_rangeAnimators.Length} range animation sets for {weapons} range weapons; nothing is chosen");
                return;
            }
            int k = Host.Random.Range(0, _rangeAnimators.Length);
            set = _rangeAnimators[k];
            _staffControllerRange!.InitSelect(unit, k);
            _staffControllerMelee?.Remove();
            // Read after InitSelect, which makes the selection; a selected staff that is not a
            // WeaponStaff leaves the muzzle null.
            if (_enemyVariables != null)
                _enemyVariables.ShootTransform = (_staffControllerRange.SelectedStaff as WeaponStaff)?.ShootStansform;
            SetInactive(_deactivateRange);
        }
        else
        {
            int weapons = _staffControllerMelee is { IsDestroyed: false } melee ? melee.Count : 0;
            // Here the counts may differ, since Init gets no index: 3 sets with 1 weapon pass.
            if (_meleeAnimators.Length == 0 || weapons == 0)
            {
                Host.Log.Error($"WeaponSwitcher of '{unit.Owner.Name}': {_meleeAnimators.Length} melee animation sets for {weapons} melee weapons; nothing is chosen");
                return;
            }
            set = _meleeAnimators[Host.Random.Range(0, _meleeAnimators.Length)];
            _staffControllerMelee!.Init(unit);
            _staffControllerRange?.Remove();
            SetInactive(_deactivateMelee);
        }
        // A null entry in the list keeps the animator's present graph, though the weapon is
        // already armed.
        if (set != null && LiveAnimator is { } animator)
            animator.Graph = set;
    }

    private static void SetInactive(SceneObject[] objects)
    {
        foreach (var obj in objects)
        {
            if (obj != null && !obj.IsDestroyed)
                obj.SetActive(false);
        }
    }
}

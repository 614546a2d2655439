using BController;
using BController.BaseBehaviours;
using Effects;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.HitSystem;
using Ragdoll;
using Ragdoll.Bones;

namespace Kestrel.Units;

/// <summary>
/// Every enemy of a level; a boss is one tagged "Boss". Only hero bones and objects on the hits-enemy layer
/// hurt it, at most once per hit delay; a blow that leaves health stuns it through its graph's "IsStunned",
/// the emptying blow kills it, throws the struck bone and tells the graph "BalanceIsLost" and "IsDead", after
/// which the graph's balance node lets the body fall as a ragdoll.
/// </summary>
public class StrongEnemy : Enemy, ISequenceElement
{
    /// <summary>The layer of a hero's ragdoll bones.</summary>
    public const int HeroBoneLayer = 28;
    /// <summary>The layer of objects whose contact counts as a hit on an enemy, besides hero bones.</summary>
    public const int HitsEnemyLayer = 23;

    private float _hitForce = 1f;
    private float _hitDelay = 0.5f;
    private AnimationStateMachine? _animator;
    private new PrettyRagdollPusher? _ragdollPusher;
    private bool _isPlayerHited;
    private BehaviourControllerParameter? _balanceIsLost;
    private float _timeNextHit;
    private ISequenceObserver? _sequenceObserver;
    // The one-bone list of the killing push; a kill happens once, but the array need not be made then.
    private readonly IRagdolledBone[] _struckBone = new IRagdolledBone[1];

    /// <summary>Raised by <see cref="BalanceIsLost"/> with the enemy.</summary>
    public event UnitDieHandler? BalancelIsLost;

    /// <summary>The enemy's animator; null once it has been destroyed (the ragdoll takes it away when the body falls).</summary>
    public AnimationStateMachine? Animator => _animator is { IsDestroyed: false } animator ? animator : null;

    /// <summary>True once the killing blow (or a kill) has landed: every later hit is ignored.</summary>
    public bool IsPlayerHited => _isPlayerHited;

    /// <summary>
    /// The enemy's health is full, its graph's controller is the one on its object, and its initializer arms
    /// it (weapons, animation set, painter) now, which may be before the initializer's own creation.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        CurrentHealth = MaxHealth;
        _behaviourController = Owner.GetComponent<BehaviourController>();
        // An enemy without a graph (a stand-in in a test level) simply has nothing to tell.
        if (_behaviourController != null)
            _balanceIsLost = _behaviourController.Parameters["BalanceIsLost"];
        _uniInitializer?.Initialize(this);
    }

    /// <summary>Remembers the level's sequence, told once when the enemy dies.</summary>
    public void Init(ISequenceObserver observer) => _sequenceObserver = observer;

    public Transform GetTransfrom() => Transform;

    public override void Hit(HitData hitData)
    {
        if (_isPlayerHited || hitData.Collider is not { } collider)
            return;
        int layer = collider.Owner.Layer;
        if (layer != HeroBoneLayer && layer != HitsEnemyLayer)
            return;
        float now = Host.Clock.Time;
        if (now < _timeNextHit)
            return;
        _timeNextHit = now + _hitDelay;
        SetHealth(CurrentHealth - hitData.Damage);
        if (CurrentHealth > 0f)
        {
            if (_behaviourController is { IsDestroyed: false } graph)
                graph.SetBool("IsStunned", true);
            return;
        }
        StopAllTasks();
        EffectsManager.Instance?.CreateEffect(EffectType.Hit, hitData.HitPoint);
        // A bone of a body that is still animated is kinematic, so the push moves it only once it is a ragdoll.
        if (hitData.HitedBone != null && layer == HeroBoneLayer && _ragdollPusher is { IsDestroyed: false } pusher)
        {
            _struckBone[0] = hitData.HitedBone;
            pusher.PushBones(_struckBone, (hitData.HitPoint - hitData.From) * _hitForce);
            _struckBone[0] = null!;
        }
        _isPlayerHited = true;
        Die();
    }

    /// <summary>
    /// Ends the enemy's life without a blow (a kill zone): the same death as the killing hit's, with no hit
    /// effect and no bone thrown.
    /// </summary>
    public override void Kill()
    {
        if (!IsAlive)
            return;
        StopAllTasks();
        _isPlayerHited = true;
        Die();
    }

    /// <summary>
    /// Empties the health without a death or a health event and clears the hit pause, so the next accepted
    /// hit kills; raises <see cref="BalancelIsLost"/>.
    /// </summary>
    public void BalanceIsLost()
    {
        CurrentHealth = 0f;
        _timeNextHit = 0f;
        BalancelIsLost?.Invoke(this);
    }

    private void Die()
    {
        base.Kill();
        DieHandler();
        _sequenceObserver?.Passed(this);
        // Written straight in, so this alone schedules no pass; "IsDead" below schedules the one pass.
        if (_balanceIsLost != null)
            _balanceIsLost.BoolValue = true;
        if (_behaviourController is { IsDestroyed: false } controller)
            controller.SetBool("IsDead", true);
    }
}

using BController.BaseBehaviours;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Traps;

/// <summary>
/// A pressure button: a node of its gate's graph. A hero bone or an object that presses buttons, touching it
/// while the node is active, writes the graph's "IsOpen" and runs the graph at once, so the connections open
/// what the button opens; then the button plays its press and can never be pressed again. A goal of the level.
/// </summary>
public class ButtonBehaviour : BaseBehaviour, ISequenceElement
{
    /// <summary>Objects on this layer press buttons besides the hero's bones.</summary>
    public const int PressesButtonsLayer = 25;

    private ParticleEmitter? _activeEffect;
    private BehaviourControllerParameter? _isOpenBool;
    private AnimationStateMachine? _animator;
    private ShapeCollider? _collider;
    private ISequenceObserver? _sequenceObserver;

    /// <summary>True once the button has been pressed.</summary>
    public bool IsPressed => _isOpenBool is { BoolValue: true };

    public void Init(ISequenceObserver observer) => _sequenceObserver = observer;

    public Transform GetTransfrom() => Transform;

    protected override void OnFirstFrame()
    {
        if (_behaviourController != null)
        {
            _isOpenBool = _behaviourController.Parameters.GetParametr("IsOpen")
                ?? throw new KeyNotFoundException("Parameter IsOpen not found.");
        }
        _animator = Owner.GetComponent<AnimationStateMachine>();
        _collider = Owner.GetComponent<ShapeCollider>();
    }

    protected override void OnTriggerEnter(Component otherCollider) => ActivateButton(otherCollider.Owner);

    protected override void OnCollisionBegin(Collision collision) => ActivateButton(collision.Object);

    public void ActivateButton(SceneObject other)
    {
        if (!IsActive || _isOpenBool == null || _isOpenBool.BoolValue)
            return;
        if (other.Layer != PressesButtonsLayer && other.Layer != Prison.HeroBoneLayer)
            return;
        if (_activeEffect != null && !_activeEffect.IsDestroyed)
        {
            _activeEffect.Stop();
            _activeEffect.Owner.SetActive(false);
        }
        _isOpenBool.BoolValue = true;
        _behaviourController?.UpdateState();
        if (_animator != null)
            _animator.Enabled = true;
        if (_collider != null)
            _collider.Enabled = false;
        Owner.GetComponent<SoundEmitter>()?.Play();
        if (_sequenceObserver == null)
            return;
        _sequenceObserver.Passed(this);
        Host.Log.Info("button activated");
    }
}

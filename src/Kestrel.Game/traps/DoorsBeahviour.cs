using BController.BaseBehaviours;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>
/// The doors of a gate: a node of its graph. While closed a box collider blocks the way; entering the node
/// removes it, unless the graph's "IsOpen" was already true on the doors' first frame. The wings' motion is
/// the gate's own animation. Damaging doors give their damager their own pause and damage when created;
/// harmless ones lose their damager and pusher then.
/// </summary>
public class DoorsBeahviour : BaseBehaviour
{
    private bool _isDamagable;
    private float _damageDelay = 1f;
    private float _damgae = 1f;
    private TrapDamager? _trapDamager;
    private Pusher? _pusher;
    private BoxVolume? _boxCollider;
    private Transform? _side1;
    private Transform? _side2;
    private Transform? _pos1;
    private Transform? _pos2;
    private bool _isOpen;

    public bool IsDamagable => _isDamagable;

    /// <summary>The damager's hit pause standing doors are set up with.</summary>
    public float DamageDelay => _damageDelay;

    /// <summary>The damager's damage standing doors are set up with.</summary>
    public float Damage => _damgae;

    /// <summary>True while the blocking collider stands.</summary>
    public bool IsClosed => _boxCollider is { IsDestroyed: false } box && !box.Owner.IsDestroyed;

    protected override void OnCreate()
    {
        var rotation = _boxCollider?.Transform.Rotation ?? Transform.Rotation;
        if (_pos1 != null && _side1 != null)
            _pos1.SetPositionAndRotation(_side1.Position, rotation);
        if (_pos2 != null && _side2 != null)
            _pos2.SetPositionAndRotation(_side2.Position, rotation);
        if (_isDamagable)
        {
            _trapDamager?.Init(_damageDelay, _damgae);
            return;
        }
        if (_trapDamager != null)
            Host.Destroy(_trapDamager);
        if (_pusher != null)
            Host.Destroy(_pusher);
    }

    protected override void OnFirstFrame()
    {
        if (_behaviourController != null)
            _isOpen = _behaviourController.GetBool("IsOpen");
    }

    protected override void OnEnter()
    {
        if (!_isOpen)
            Open();
    }

    /// <summary>Removes the blocking collider's object; doors already open stay as they are.</summary>
    public void Open()
    {
        if (!IsClosed)
            return;
        Host.Destroy(_boxCollider!.Owner);
        Owner.GetComponent<SoundEmitter>()?.Play();
    }

    public void Close()
    {
    }
}

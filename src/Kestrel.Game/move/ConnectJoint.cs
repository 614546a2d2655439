using Kestrel.Engine.Mathematics;
using System.Numerics;
using Kestrel.Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Move.Rope;

namespace Kestrel.Move;

/// <summary>
/// The joint anchor: the point a hero's web pulls towards, moved by the game every physics step. A shot
/// sends the rope end from the limb to the target; if the web may stick, the limb is attached to its
/// spring, the anchor jumps to the limb and travels to the target, dragging the body after it. A release
/// frees the limb, reels the rope back and lets the anchor drift after the limb. The shot and the release
/// are rewindable routines started again on the same task handles, so a hero shooting once a second costs
/// no allocation.
/// </summary>
public class ConnectJoint : Component
{
    private RopeEnd? _ropeEnd;
    private float _jointSpeed = 30f;
    private float _ropeSpeed = 50f;
    private Vector3 _bias;
    private LimbConnection? _connectedLimb;
    private SimpleRope? _rope;
    private Vector3 _currentPoint;
    private FrameTask? _shoot;
    private FrameTask? _holdTap;
    private FrameTask? _shootHandle;
    private FrameTask? _releaseHandle;
    private readonly ShotRun _shotRun;
    private ReleaseRun _releaseRun;

    public ConnectJoint()
    {
        _shotRun = new ShotRun(this);
        _releaseRun = new ReleaseRun(this);
    }

    public bool IsConnected { get; private set; }

    public bool IsShoots { get; private set; }

    public SimpleRope? Rope => _rope;

    public LimbConnection? ConnectedLimb => _connectedLimb;

    public Vector3 CurrentPoint => _currentPoint;

    protected override void OnCreate()
    {
        Transform.SetParent(null, keepWorldPlacement: true);
        _rope = Owner.AddComponent<SimpleRope>();
        if (_ropeEnd != null)
            _rope.Init(_ropeEnd);
    }

    protected override void OnDestroyed()
    {
        if (_rope != null && !_rope.IsDestroyed)
            Host.Destroy(_rope.Owner);
    }

    /// <summary>Starts a shot from the limb to the point (plus the bias), cancelling whatever the anchor was doing.</summary>
    public virtual void Shoot(LimbConnection limbConnection, Vector3 point, bool connect)
    {
        IsConnected = false;
        _currentPoint = point + _bias;
        _connectedLimb = limbConnection;
        StopEverything();
        _shotRun.Begin(connect);
        _shoot = _shootHandle = StartTask(_shotRun, _shootHandle);
    }

    /// <summary>Lets go of a stuck web; does nothing otherwise.</summary>
    public virtual void Disconnect()
    {
        if (!IsConnected)
            return;
        // A release already under way goes on beside the new one, on its own handle.
        _releaseHandle = StartTask(NextRelease(), _releaseHandle is { IsRunning: false } ? _releaseHandle : null);
    }

    /// <summary>
    /// Calls back a web still flying, so it cannot stick after the hero died or the level ended: the shot
    /// stops, the limb is freed and the rope reels in. A stuck web is left to <see cref="Disconnect"/>.
    /// </summary>
    public void CancelShot()
    {
        if (!IsShoots)
            return;
        StopEverything();
        _shoot = null;
        _releaseHandle = StartTask(NextRelease(), _releaseHandle);
    }

    /// <summary>Stops every task of the anchor; the routines they ran, the rope's included, are free to start again.</summary>
    private void StopEverything()
    {
        StopAllTasks();
        _shotRun.Abandon();
        _releaseRun.Abandon();
        _rope?.RoutinesStopped();
    }

    /// <summary>The release routine, rewound; a fresh one if the last is still running in a task nobody stopped.</summary>
    private ReleaseRun NextRelease()
    {
        if (_releaseRun.IsBusy)
            _releaseRun = new ReleaseRun(this);
        _releaseRun.Begin();
        return _releaseRun;
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
            return to;
        return from + delta / distance * maxDistance;
    }

    /// <summary>A rewindable routine of the anchor: busy from <c>Begin</c> until it ends or the anchor stops every task.</summary>
    private abstract class AnchorRoutine(ConnectJoint joint) : RewindableRoutine
    {
        protected readonly ConnectJoint _joint = joint;
    }

    /// <summary>
    /// The shot: the rope flies out (nested); a web that may stick attaches the limb and the anchor then moves
    /// to the target every physics step for good, one that may not runs the release nested.
    /// </summary>
    private sealed class ShotRun(ConnectJoint joint) : AnchorRoutine(joint)
    {
        private const int Flying = 1, Releasing = 2, Holding = 3;
        private bool _connect;

        public void Begin(bool connect)
        {
            Start();
            _connect = connect;
        }

        public override bool MoveNext()
        {
            var joint = _joint;
            switch (_state)
            {
                case 0:
                    joint.IsConnected = false;
                    joint.IsShoots = true;
                    if (joint._rope != null)
                    {
                        Current = joint._rope.Shoot(joint._connectedLimb!, joint._currentPoint, joint._ropeSpeed * joint.Host.Clock.FixedStep);
                        _state = Flying;
                        return true;
                    }
                    return Landed();
                case Flying:
                    return Landed();
                case Holding:
                    return Hold();
                default:
                    return Done();
            }
        }

        private bool Landed()
        {
            var joint = _joint;
            var endPosition = joint._rope?.Position ?? joint._currentPoint;
            if (!_connect)
            {
                EffectsManager.Instance?.CreateEffect(EffectType.Dettach, endPosition);
                Current = joint.NextRelease();
                _state = Releasing;
                return true;
            }
            EffectsManager.Instance?.CreateEffect(EffectType.Attach, endPosition);
            joint.IsShoots = false;
            joint._connectedLimb!.SetState(true);
            joint.IsConnected = true;
            joint.Transform.Position = joint._connectedLimb.Position;
            return Hold();
        }

        private bool Hold()
        {
            var joint = _joint;
            joint.Transform.Position = MoveTowards(joint.Transform.Position, joint._currentPoint, joint._jointSpeed * joint.Host.Clock.FixedStep);
            if (joint._rope != null)
                joint._rope.Connect(joint._connectedLimb!.RopePoint, joint._rope.Position);
            Current = Wait.PhysicsStep;
            _state = Holding;
            return true;
        }
    }

    /// <summary>
    /// The release: the rope reels back (nested) or the limb is simply freed, the shot is stopped, and the
    /// anchor drifts after the limb every physics step until the next shot.
    /// </summary>
    private sealed class ReleaseRun(ConnectJoint joint) : AnchorRoutine(joint)
    {
        private const int Reeling = 1, Drifting = 2;

        public void Begin() => Start();

        public override bool MoveNext()
        {
            var joint = _joint;
            switch (_state)
            {
                case 0:
                    joint.IsConnected = false;
                    joint.IsShoots = false;
                    if (joint._rope != null && joint._connectedLimb != null)
                    {
                        Current = joint._rope.Disconnect(joint._connectedLimb, joint._ropeSpeed * joint.Host.Clock.FixedStep);
                        _state = Reeling;
                        return true;
                    }
                    joint._connectedLimb?.SetState(false);
                    return Reeled();
                case Reeling:
                    return Reeled();
                case Drifting:
                    return Drift();
                default:
                    return Done();
            }
        }

        private bool Reeled()
        {
            var joint = _joint;
            joint.StopTask(joint._shoot);
            joint.StopTask(joint._holdTap);
            joint._shoot = null;
            joint._holdTap = null;
            joint._rope?.Clear();
            return Drift();
        }

        private bool Drift()
        {
            var joint = _joint;
            if (joint._connectedLimb != null)
                joint.Transform.Position = Vectors.LerpClamped(joint.Transform.Position, joint._connectedLimb.Position, joint._jointSpeed * joint.Host.Clock.FixedStep);
            Current = Wait.PhysicsStep;
            _state = Drifting;
            return true;
        }
    }
}

using System.Collections;
using Kestrel.Engine.Mathematics;
using System.Numerics;
using Effects;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Move.Rope;

namespace Kestrel.Move;

/// <summary>
/// The joint anchor: the point a hero's web pulls towards, moved by the game every physics step. A shot
/// sends the rope end from the limb to the target; if the web may stick, the limb is attached to its
/// spring, the anchor jumps to the limb and travels to the target, dragging the body after it. A release
/// frees the limb, reels the rope back and lets the anchor drift after the limb. The shot and the release
/// are routines started again on the same task handles, so a hero shooting once a second costs no allocation.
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
    private readonly Routine<(LimbConnection Limb, bool Connect)> _shots;
    private readonly Routine _releases;

    public ConnectJoint()
    {
        _shots = new Routine<(LimbConnection Limb, bool Connect)>(Shots);
        _releases = new Routine(Releases);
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
        StopAllTasks();
        _shoot = _shootHandle = StartTask(CorShoot(_connectedLimb, connect), _shootHandle);
    }

    /// <summary>Lets go of a stuck web; does nothing otherwise.</summary>
    public virtual void Disconnect()
    {
        if (!IsConnected)
            return;
        // A release already under way goes on beside the new one, on its own handle.
        _releaseHandle = StartTask(CorDisconnect(), _releaseHandle is { IsRunning: false } ? _releaseHandle : null);
    }

    /// <summary>
    /// Calls back a web still flying, so it cannot stick after the hero died or the level ended: the shot
    /// stops, the limb is freed and the rope reels in. A stuck web is left to <see cref="Disconnect"/>.
    /// </summary>
    public void CancelShot()
    {
        if (!IsShoots)
            return;
        StopAllTasks();
        _shoot = null;
        _releaseHandle = StartTask(CorDisconnect(), _releaseHandle);
    }

    /// <summary>
    /// The shot: the rope flies out (nested); a web that may stick attaches the limb and the anchor then moves
    /// to the target every physics step for good, one that may not runs the release nested.
    /// </summary>
    protected virtual IEnumerator CorShoot(LimbConnection limb, bool connect) => _shots.Next((limb, connect));

    /// <summary>
    /// The release: the rope reels back (nested) or the limb is simply freed, the shot is stopped, and the
    /// anchor drifts after the limb every physics step until the next shot.
    /// </summary>
    protected virtual IEnumerator CorDisconnect() => _releases.Next();

    private IEnumerator Shots(RoutineRun<(LimbConnection Limb, bool Connect)> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            IsConnected = false;
            IsShoots = true;
            if (_rope != null)
            {
                yield return _rope.Shoot(_connectedLimb!, _currentPoint, _ropeSpeed * Host.Clock.FixedStep);
                if (run.Stopped)
                    continue;
            }
            var endPosition = _rope?.Position ?? _currentPoint;
            if (!run.Args.Connect)
            {
                EffectsManager.Instance?.CreateEffect(EffectType.Dettach, endPosition);
                // The release never ends by itself, so neither does the shot: both end when they are stopped.
                yield return CorDisconnect();
                continue;
            }
            EffectsManager.Instance?.CreateEffect(EffectType.Attach, endPosition);
            IsShoots = false;
            _connectedLimb!.SetState(true);
            IsConnected = true;
            Transform.Position = _connectedLimb.Position;
            do
            {
                Transform.Position = MoveTowards(Transform.Position, _currentPoint, _jointSpeed * Host.Clock.FixedStep);
                _rope?.Connect(_connectedLimb.RopePoint, _rope.Position);
                yield return Wait.PhysicsStep;
            }
            while (!run.Stopped);
        }
    }

    private IEnumerator Releases(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            IsConnected = false;
            IsShoots = false;
            if (_rope != null && _connectedLimb != null)
            {
                yield return _rope.Disconnect(_connectedLimb, _ropeSpeed * Host.Clock.FixedStep);
                if (run.Stopped)
                    continue;
            }
            else
                _connectedLimb?.SetState(false);
            StopTask(_shoot);
            StopTask(_holdTap);
            _shoot = null;
            _holdTap = null;
            _rope?.Clear();
            do
            {
                if (_connectedLimb != null)
                    Transform.Position = Vectors.LerpClamped(Transform.Position, _connectedLimb.Position, _jointSpeed * Host.Clock.FixedStep);
                yield return Wait.PhysicsStep;
            }
            while (!run.Stopped);
        }
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
            return to;
        return from + delta / distance * maxDistance;
    }
}

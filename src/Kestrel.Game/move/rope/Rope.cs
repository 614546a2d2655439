using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Lines;

namespace Kestrel.Move.Rope;

/// <summary>What a web's rope does: draw itself between two points, fly its end out and reel it back.</summary>
public interface IRopeBehaviour
{
    void Init(RopeEnd ropeEnd);
    void Move(Vector3 startPoint, Vector3 currentPoint);
    void Connect(Vector3 startPoint, Vector3 currentPoint);
    void Disconnect(Vector3 startPoint, Vector3 currentPoint);
    IEnumerator Disconnect(LimbConnection connectedLimb, float speed);
    IEnumerator Shoot(LimbConnection connectedLimb, Vector3 targetPoint, float speed);
    void Clear();
}

/// <summary>A rope drawn by the line drawer on its own object.</summary>
public abstract class RopeBehaviour : Component, IRopeBehaviour
{
    protected readonly List<Vector3> _points = new();
    protected Drawer? _drawer;

    public IReadOnlyList<Vector3> Points => _points;

    protected override void OnCreate() => _drawer = Owner.GetComponent<Drawer>();

    public abstract void Connect(Vector3 startPoint, Vector3 currentPoint);
    public abstract void Disconnect(Vector3 startPoint, Vector3 currentPoint);
    public abstract void Move(Vector3 startPoint, Vector3 currentPoint);
    public abstract void Clear();
    public abstract IEnumerator Shoot(LimbConnection connectedLimb, Vector3 targetPoint, float speed);
    public abstract void Init(RopeEnd ropeEnd);
    public abstract IEnumerator Disconnect(LimbConnection connectedLimb, float speed);
}

/// <summary>
/// A straight rope from the limb to its end piece. It only draws and moves the end; the pulling is the
/// limb's spring. Its flight out and its reel back are one rewindable routine each, handed out again for
/// every shot and release, so shooting costs no allocation.
/// </summary>
public sealed class SimpleRope : RopeBehaviour
{
    private RopeEnd? _ropeEnd;
    private ShotFlight _flight;
    private ReelBack _reel;

    public SimpleRope()
    {
        _flight = new ShotFlight(this);
        _reel = new ReelBack(this);
    }

    public RopeEnd? RopeEnd => _ropeEnd;

    /// <summary>The rope end's world position (this object's while it has none).</summary>
    public Vector3 Position => _ropeEnd != null && !_ropeEnd.IsDestroyed ? _ropeEnd.Transform.Position : Transform.Position;

    public override void Init(RopeEnd ropeEnd) => _ropeEnd = ropeEnd;

    public override void Connect(Vector3 startPoint, Vector3 currentPoint) => Draw(startPoint, currentPoint);

    public override void Move(Vector3 startPoint, Vector3 currentPoint) => Draw(startPoint, currentPoint);

    public override void Disconnect(Vector3 startPoint, Vector3 currentPoint) => _points.Clear();

    public override void Clear() => _drawer?.Clear();

    /// <summary>Flies the end from the limb to the target, one step of <paramref name="speed"/> per physics step, and waits one more step on arrival.</summary>
    public override IEnumerator Shoot(LimbConnection connectedLimb, Vector3 targetPoint, float speed)
    {
        // A flight still going in a task nobody stopped keeps its own routine; this one gets a fresh one.
        if (_flight.IsBusy)
            _flight = new ShotFlight(this);
        _flight.Begin(connectedLimb, targetPoint, speed);
        return _flight;
    }

    /// <summary>Frees the limb and reels the end back to it, then hides the end and the line.</summary>
    public override IEnumerator Disconnect(LimbConnection connectedLimb, float speed)
    {
        if (_reel.IsBusy)
            _reel = new ReelBack(this);
        _reel.Begin(connectedLimb, speed);
        return _reel;
    }

    /// <summary>
    /// Told by whoever ran this rope's routines that every task they ran in has been stopped, so both may be
    /// handed out again even though they never reached their end.
    /// </summary>
    public void RoutinesStopped()
    {
        _flight.Abandon();
        _reel.Abandon();
    }

    protected override void OnDestroyed()
    {
        if (_ropeEnd != null && !_ropeEnd.IsDestroyed)
            Host.Destroy(_ropeEnd.Owner);
    }

    private RopeEnd? LiveEnd => _ropeEnd != null && !_ropeEnd.IsDestroyed ? _ropeEnd : null;

    private void Draw(Vector3 startPoint, Vector3 currentPoint)
    {
        _points.Clear();
        _points.Add(startPoint);
        _points.Add(currentPoint);
        _drawer?.Draw(_points);
    }

    /// <summary>A rewindable routine of the rope, busy from <c>Begin</c> until it ends or its owner says its task was stopped.</summary>
    private abstract class RopeRoutine(SimpleRope rope) : RewindableRoutine
    {
        protected readonly SimpleRope _rope = rope;
        protected RopeEnd? _end;
        protected LimbConnection? _limb;
        protected float _speed;

        protected void Start(LimbConnection limb, float speed)
        {
            _limb = limb;
            _speed = speed;
            _end = null;
            Start();
        }

        /// <summary>Also lets go of the limb and the end, so a finished routine keeps nothing alive.</summary>
        protected override bool Done()
        {
            _end = null;
            _limb = null;
            return base.Done();
        }
    }

    private sealed class ShotFlight(SimpleRope rope) : RopeRoutine(rope)
    {
        private const int Flying = 1, Arrived = 2;
        private Vector3 _target;

        public void Begin(LimbConnection limb, Vector3 target, float speed)
        {
            Start(limb, speed);
            _target = target;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _end = _rope.LiveEnd;
                    if (_end == null)
                        return Done();
                    _end.SetPosition(_limb!.Position);
                    _end.SetActive(true);
                    break;
                case Flying:
                    if (_end!.IsDestroyed)
                        return Done();
                    break;
                default:
                    return Done();
            }
            if (!_end.MoveAtPoint(_target, _speed))
            {
                _rope.Move(_limb!.RopePoint, _end.Transform.Position);
                _state = Flying;
            }
            else
                _state = Arrived;
            Current = Wait.PhysicsStep;
            return true;
        }
    }

    private sealed class ReelBack(SimpleRope rope) : RopeRoutine(rope)
    {
        private const int Reeling = 1;

        public void Begin(LimbConnection limb, float speed) => Start(limb, speed);

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _limb!.SetState(false);
                    _end = _rope.LiveEnd;
                    if (_end == null)
                        return Done();
                    break;
                case Reeling:
                    if (_end!.IsDestroyed)
                        return Done();
                    break;
                default:
                    return Done();
            }
            if (_end.MoveAtPoint(_limb!.Position, _speed))
            {
                _end.SetActive(false);
                _rope.Clear();
                return Done();
            }
            _rope.Move(_limb.RopePoint, _end.Transform.Position);
            _state = Reeling;
            Current = Wait.PhysicsStep;
            return true;
        }
    }
}

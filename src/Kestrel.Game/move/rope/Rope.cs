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
/// limb's spring. Its flight out and its reel back are routines, started again for every shot and release,
/// so shooting costs no allocation.
/// </summary>
public sealed class SimpleRope : RopeBehaviour
{
    private RopeEnd? _ropeEnd;
    private readonly Routine<(LimbConnection Limb, Vector3 Target, float Speed)> _flights;
    private readonly Routine<(LimbConnection Limb, float Speed)> _reels;

    public SimpleRope()
    {
        _flights = new Routine<(LimbConnection Limb, Vector3 Target, float Speed)>(Flights);
        _reels = new Routine<(LimbConnection Limb, float Speed)>(Reels);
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
    public override IEnumerator Shoot(LimbConnection connectedLimb, Vector3 targetPoint, float speed) =>
        _flights.Next((connectedLimb, targetPoint, speed));

    /// <summary>Frees the limb and reels the end back to it, then hides the end and the line.</summary>
    public override IEnumerator Disconnect(LimbConnection connectedLimb, float speed) =>
        _reels.Next((connectedLimb, speed));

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

    private IEnumerator Flights(RoutineRun<(LimbConnection Limb, Vector3 Target, float Speed)> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            var (limb, target, speed) = run.Args;
            var end = LiveEnd;
            if (end == null)
                continue;
            end.SetPosition(limb.Position);
            end.SetActive(true);
            while (true)
            {
                if (end.MoveAtPoint(target, speed))
                {
                    yield return Wait.PhysicsStep;
                    break;
                }
                Move(limb.RopePoint, end.Transform.Position);
                yield return Wait.PhysicsStep;
                if (run.Stopped || end.IsDestroyed)
                    break;
            }
        }
    }

    private IEnumerator Reels(RoutineRun<(LimbConnection Limb, float Speed)> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            var (limb, speed) = run.Args;
            limb.SetState(false);
            var end = LiveEnd;
            if (end == null)
                continue;
            while (true)
            {
                if (end.MoveAtPoint(limb.Position, speed))
                {
                    end.SetActive(false);
                    Clear();
                    break;
                }
                Move(limb.RopePoint, end.Transform.Position);
                yield return Wait.PhysicsStep;
                if (run.Stopped || end.IsDestroyed)
                    break;
            }
        }
    }
}

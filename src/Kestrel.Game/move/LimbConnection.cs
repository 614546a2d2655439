using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Move;

/// <summary>
/// One limb that may carry a web: a spring on the joint anchor whose far end is the limb's body while the
/// limb is attached, and free otherwise. The limb is read from the spring's far end as the template set it.
/// </summary>
public sealed class LimbConnection : Component
{
    private Trail? _trailRenderer;
    private SpringLink? _joint;
    private PhysicsBody? _connectedBody;

    public PhysicsBody? ConnectedBody => _connectedBody;

    public SpringLink? Joint => _joint;

    /// <summary>True while the limb hangs from the spring.</summary>
    public bool IsAttached => _joint != null && _joint.ConnectedBody != null;

    protected override void OnCreate()
    {
        _joint = Owner.GetComponent<SpringLink>();
        _connectedBody = _joint?.ConnectedBody;
        // A hard yank is the whole body's: the limb leads by no more than its spring's limit, and the rest pulls
        // every bone of the body at once, so no joint is stretched by it (nor a limb pulled through a wall).
        if (_joint != null && _connectedBody != null)
            _joint.ShareBeyondMaxForce(_connectedBody.Transform.Root.Owner.GetComponentsInChildren<PhysicsBody>());
    }

    /// <summary>The limb's world position (not the connection's own).</summary>
    public Vector3 Position => _connectedBody != null && !_connectedBody.IsDestroyed ? _connectedBody.Transform.Position : Transform.Position;

    /// <summary>
    /// Where the rope leaves the limb: the point on the limb's body that its spring pulls (the hand or foot
    /// end), not the body's middle, so the rope is seen to pull what it pulls. The limb's own position while
    /// it has no spring or body.
    /// </summary>
    public Vector3 RopePoint => _joint != null && !_joint.IsDestroyed && _connectedBody != null && !_connectedBody.IsDestroyed
        ? _connectedBody.Transform.TransformPoint(_joint.ConnectedAnchor)
        : Position;

    public float GetDistance(Vector3 point) => Vector3.Distance(Position, point);

    /// <summary>Attaches the limb to the spring (true) or frees it (false), and shows or hides the trail.</summary>
    public void SetState(bool value)
    {
        if (_joint != null && !_joint.IsDestroyed)
            _joint.ConnectedBody = value && _connectedBody != null && !_connectedBody.IsDestroyed ? _connectedBody : null;
        if (_trailRenderer != null && !_trailRenderer.IsDestroyed)
        {
            if (value && !_trailRenderer.Emitting)
                _trailRenderer.Clear();
            _trailRenderer.Emitting = value;
        }
    }

    /// <summary>The spring's rest length: closer than this it pushes, further it pulls.</summary>
    public void SetDistance(float distance)
    {
        if (_joint != null && !_joint.IsDestroyed)
            _joint.MinDistance = MathF.Max(0f, distance);
    }
}

/// <summary>The hero's limb connections, every one on the anchor and below in hierarchy order.</summary>
public sealed class LimbConnectionController : Component
{
    private LimbConnection[] _limbConnections = Array.Empty<LimbConnection>();

    public IReadOnlyList<LimbConnection> LimbConnections => _limbConnections;

    protected override void OnCreate()
    {
        _limbConnections = Owner.GetComponentsInChildren<LimbConnection>().ToArray();
    }

    /// <summary>The limb whose body is nearest the point; ties go to the earlier limb.</summary>
    public LimbConnection GetNearest(Vector3 point)
    {
        if (_limbConnections.Length == 0)
            throw new InvalidOperationException("Limb Connections count has Zero");
        var best = _limbConnections[0];
        float bestDistance = best.GetDistance(point);
        for (int i = 1; i < _limbConnections.Length; i++)
        {
            float distance = _limbConnections[i].GetDistance(point);
            if (distance < bestDistance)
            {
                best = _limbConnections[i];
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>Frees every limb and attaches the nearest.</summary>
    public LimbConnection ActivateNearest(Vector3 point)
    {
        var nearest = GetNearest(point);
        DeactivateAll();
        nearest.SetState(true);
        return nearest;
    }

    public void DeactivateAll()
    {
        foreach (var limb in _limbConnections)
            limb.SetState(false);
    }
}

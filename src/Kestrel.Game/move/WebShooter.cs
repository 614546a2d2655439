using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.Inputs;
using Kestrel.Units;

namespace Kestrel.Move;

/// <summary>
/// A hero's web shooter: turns the end of every touch into a web shot from the hero's nearest limb. It
/// starts as a child of the hero's template and detaches itself on creation, carrying the limb
/// connections, the joint anchor and the landing-point detector with it. On its first frame it hangs the
/// hero from a first web at its own position; when the hero dies or the level ends the web is released.
/// </summary>
public abstract class WebShooter : Component
{
    protected LayerMask _ignoreRaycast;
    protected ConnectJoint? _connectJoint;
    protected LimbConnectionController? _limbConnectionController;
    protected LimbConnection? _connectedLimb;
    protected PlayerController? _playerController;
    protected JointConnectDetector? _jointConnectDetector;

    public ConnectJoint? ConnectJoint => _connectJoint;

    public LimbConnectionController? LimbConnectionController => _limbConnectionController;

    public LimbConnection? ConnectedLimb => _connectedLimb;

    public PlayerController? PlayerController => _playerController;

    public bool IsConnected => _connectJoint != null && _connectJoint.IsConnected;

    public void Init(PlayerController playerController)
    {
        if (_playerController != null)
            StopListening(_playerController);
        _playerController = playerController;
        Listen(playerController, () => playerController.Died += OnUnitDie, () => playerController.Died -= OnUnitDie);
    }

    public void Disconnect() => _connectJoint?.Disconnect();

    /// <summary>The spring rest length of every limb: a side hero hangs further below its anchor.</summary>
    public void SetDistance(float distance)
    {
        if (_limbConnectionController == null)
            return;
        foreach (var limb in _limbConnectionController.LimbConnections)
            limb.SetDistance(distance);
    }

    protected override void OnCreate()
    {
        _limbConnectionController = Owner.GetComponent<LimbConnectionController>();
        _jointConnectDetector = Owner.GetComponent<JointConnectDetector>();
        _connectJoint = Owner.GetComponent<ConnectJoint>();
        Transform.SetParent(null, keepWorldPlacement: true);
    }

    protected override void OnFirstFrame()
    {
        if (InputPanel.Instance is { } panel)
            Listen(panel, () => { panel.Tap += OnTap; panel.TapUp += OnTapUp; panel.HoldTap += OnHold; },
                () => { panel.Tap -= OnTap; panel.TapUp -= OnTapUp; panel.HoldTap -= OnHold; });
        if (GameController.Instance?.LevelContoller is { } level)
            Listen(level, () => { level.LevelFeild += OnLevelFinish; level.LevelWin += OnLevelFinish; },
                () => { level.LevelFeild -= OnLevelFinish; level.LevelWin -= OnLevelFinish; });
        if (_limbConnectionController == null || _connectJoint == null)
            return;
        _limbConnectionController.DeactivateAll();
        _connectedLimb = _limbConnectionController.GetNearest(Transform.Position);
        _connectJoint.Shoot(_connectedLimb, Transform.Position, true);
    }

    public virtual void OnTap(InputData inputData)
    {
    }

    public virtual void OnHold(InputData inputData)
    {
    }

    public virtual void OnTapUp(InputData inputData)
    {
    }

    // Its slot stays for the kinds of shooter; the first frame's subscriptions were undone when the destruction was asked for.
    protected override void OnDestroyed()
    {
    }

    /// <summary>The level ended: a flying web is called back and a stuck one let go; the hero drops.</summary>
    public virtual void OnLevelFinish() => Release();

    /// <summary>The hero died: a flying web is called back and a stuck one let go.</summary>
    public virtual void OnUnitDie(Unit unit) => Release();

    private void Release()
    {
        if (_connectJoint == null || _connectJoint.IsDestroyed)
            return;
        _connectJoint.CancelShot();
        Disconnect();
    }
}

/// <summary>The web shooter every hero uses: each end of a touch is one shot; holding does not shoot.</summary>
public sealed class WebShooterOneTap : WebShooter
{
    private MinMaxValue _randomTapScale = new(1, 3);

    protected override void OnFirstFrame() => base.OnFirstFrame();

    public override void OnHold(InputData inputData)
    {
    }

    public override void OnTapUp(InputData inputData)
    {
        var hero = _playerController;
        if (hero == null || hero.IsDestroyed || !hero.IsAlive || _limbConnectionController == null || _connectJoint == null || _jointConnectDetector == null)
            return;
        if (IsConnected)
            Disconnect();
        var point = inputData.Point;
        var main = GeneralObjects.Instance?.PlayerController;
        if (main != null && main != hero)
        {
            var circle = Host.Random.InsideUnitCircle();
            int radius = _randomTapScale.Value;
            point += new Vector3(circle.X * radius, circle.Y * radius, 0f);
        }
        _connectedLimb = _limbConnectionController.GetNearest(point);
        var target = _jointConnectDetector.GetConnectPoint(_connectedLimb.Position, inputData, point, out bool connect, _ignoreRaycast);
        _connectJoint.Shoot(_connectedLimb, target, connect);
    }
}

/// <summary>
/// Finds where a web from a limb lands and whether it may stick there. Webs land in the hero's play plane,
/// the depth the shooter hung its first web at: a touch seen through the camera meets the level anywhere
/// across its depth (the front edge of a ceiling, the back of its underside), and a web stuck there pulls
/// the body off the plane, in front of the level and, from there, up past the ceiling.
/// </summary>
public class JointConnectDetector : Component
{
    /// <summary>The layer of surfaces a web cannot stick to.</summary>
    public const int NoWebLayer = 26;

    // The ray starts a third of a unit towards the camera, off the limb's own body.
    private static readonly Vector3 RayLift = new(0f, 0f, -1f / 3f);
    private const float SurfaceReach = 0.05f;
    // The cast back starts this far short of the face the ray met, so it does not begin on that face.
    private const float BackOff = 0.01f;

    private float _planeDepth;

    /// <summary>The depth every landing point is brought to; taken from the shooter's place on its first frame.</summary>
    public float PlaneDepth => _planeDepth;

    protected override void OnFirstFrame() => _planeDepth = Transform.Position.Z;

    /// <summary>
    /// The first solid thing on the line from the limb to the touched point, else on the line to the
    /// fall-back point, else the fall-back point itself; a touch on, or a ray stopped by, a no-web surface
    /// lands but does not stick. The lines run in the play plane (the limb and the points taken at its depth)
    /// and the point returned lies on it. A touch exactly on the limb casts nothing and lands on the
    /// fall-back point.
    /// </summary>
    public virtual Vector3 GetConnectPoint(Vector3 from, InputData inputData, Vector3 connectPoint, out bool connect, LayerMask ignoreRaycast)
    {
        connect = true;
        if (inputData.Collider is { } touched && !touched.IsDestroyed && touched.Owner.Layer == NoWebLayer)
            connect = false;
        var start = OnPlane(from);
        var direction = OnPlane(inputData.Point) - start;
        float distance = direction.Length();
        if (distance <= 1e-5f || !float.IsFinite(distance))
            return OnPlane(connectPoint);
        var mask = new LayerMask(~ignoreRaycast.Bits);
        if (CastTowards(start, OnPlane(inputData.Point), mask, ref connect, out var landed))
            return landed;
        // A side hero's scattered point can lie inside a ceiling or beyond it, where its own line would
        // meet the ceiling first: without this cast the web stuck up there and pulled that hero through.
        var fallBack = OnPlane(connectPoint);
        if (CastTowards(start, fallBack, mask, ref connect, out landed))
            return landed;
        // Rays starting inside a solid pass through it, so from a limb sunk into the floor a touch inside the
        // floor met nothing: the web stuck deep inside it and pulled the body through and out of the bottom.
        return IsInsideSolid(fallBack, mask) ? start : fallBack;
    }

    // Solids stand across the whole play plane, so a point on it is inside one exactly when a ray from in front
    // of the level towards it meets something first.
    private bool IsInsideSolid(Vector3 point, LayerMask mask)
    {
        const float InFront = 50f;
        var physics = Host.GetSystem<PhysicsWorld>();
        return physics != null && physics.RayCast(point - new Vector3(0f, 0f, InFront), Vector3.UnitZ, InFront, mask, out _);
    }

    private bool CastTowards(Vector3 start, Vector3 point, LayerMask mask, ref bool connect, out Vector3 landed)
    {
        landed = point;
        var direction = point - start;
        float distance = direction.Length();
        var physics = Host.GetSystem<PhysicsWorld>();
        if (physics == null || distance <= 1e-5f || !float.IsFinite(distance))
            return false;
        // A touch on a face lies exactly at the ray's end; a little more reach makes sure that face is met.
        var along = direction / distance;
        bool met = physics.RayCast(start + RayLift, along, distance + SurfaceReach, mask, out var hit);
        // A ray starting inside a collider passes through it, so a limb pressed into a ceiling or a wall shot
        // its web out of the far side. Cast back from where the ray ended: whatever that meets before the limb
        // is the solid the limb is in, the first thing on the line, and the web lands where the limb is.
        float reach = met ? hit.Distance - BackOff : distance;
        if (reach > 0f && physics.RayCast(start + RayLift + along * reach, -along, reach, mask, out var inside))
            (hit, landed) = (inside, start);
        else if (met)
            landed = OnPlane(hit.Point);
        else
            return false;
        if (hit.Collider.Owner.Layer == NoWebLayer)
            connect = false;
        return true;
    }

    private Vector3 OnPlane(Vector3 point) => new(point.X, point.Y, _planeDepth);
}

using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.GameManager;
using Kestrel.HitSystem;
using Kestrel.Units;

namespace Kestrel.Traps;

public delegate void DestroyHandler();

/// <summary>
/// The cage that holds the girl: the level's goal. Hero bones crashing into it take its health by the speed of
/// the crash, with a pause after each crash that counts. It is a unit that never dies as one: when its health
/// runs out its bars fall free, what it held is let go, its floor turns solid, it raises <see cref="Destroyed"/>
/// and tells its observer once, and its object goes.
/// </summary>
public class Prison : Unit, ISequenceElement
{
    /// <summary>Crashes before this much game time has passed (a level played straight after the start) never count.</summary>
    public const float FirstCrashTime = 2f;

    /// <summary>The pause after a counted crash.</summary>
    public const float CrashPause = 0.5f;

    /// <summary>The layer of the hero's bones, the only thing whose crash counts.</summary>
    public const int HeroBoneLayer = 28;

    private SceneObject[] _insideObjects = Array.Empty<SceneObject>();
    private ShapeCollider? _foolr;
    private Transform? _cell;
    private float _minimalDamage;
    private bool _damageIsFixed;
    private float _fixedDamage;
    private PrisonElement[] _prisonElements = Array.Empty<PrisonElement>();
    private float _timeNextHit = FirstCrashTime;
    private ISequenceObserver? _sequenceObserver;
    private bool _broken;

    public event DestroyHandler? Destroyed;

    /// <summary>True once the cage has broken; nothing reaches it after that.</summary>
    public bool IsBroken => _broken;

    protected override void OnCreate()
    {
        base.OnCreate();
        _uniInitializer?.Initialize(this);
        if (_cell != null)
            _prisonElements = _cell.Owner.GetComponentsInChildren<PrisonElement>(includeInactive: true).ToArray();
    }

    public void Init(ISequenceObserver observer) => _sequenceObserver = observer;

    public Transform GetTransfrom() => Transform;

    /// <summary>A blow handed to the cage itself: it counts by its damage, whatever the time.</summary>
    public override void Hit(HitData hitData) => CheckGetDamage(hitData.Damage);

    /// <summary>
    /// A crash counts by the bone's speed into the cage: the length of the collision's relative velocity, taken
    /// before the solve. The bone's own velocity read here is already after the bounce and would make every
    /// crash a slow one.
    /// </summary>
    protected override void OnCollisionBegin(Collision collision)
    {
        if (Host.Clock.Time < _timeNextHit)
            return;
        if (collision.Object.Layer != HeroBoneLayer || collision.Body == null)
            return;
        CheckGetDamage(collision.RelativeVelocity.Length());
    }

    private void CheckGetDamage(float damage)
    {
        // A second blow in the frame of the break must not break it again: the object lives on until the frame ends.
        if (_broken || damage < _minimalDamage)
            return;
        if (_damageIsFixed)
            damage = _fixedDamage;
        _timeNextHit = Host.Clock.Time + CrashPause;
        SetHealth(CurrentHealth - damage);
        if (CurrentHealth > 0f)
            return;
        Break();
    }

    private void Break()
    {
        _broken = true;
        foreach (var element in _prisonElements)
        {
            if (element == null || element.IsDestroyed)
                continue;
            element.SetActive(true);
            element.Transform.SetParent(TrashCollector.HolderFor(this), keepWorldPlacement: true);
        }
        foreach (var inside in _insideObjects)
        {
            if (inside != null && !inside.IsDestroyed)
                inside.Transform.SetParent(null, keepWorldPlacement: true);
        }
        if (_foolr != null && !_foolr.IsDestroyed)
            _foolr.IsTrigger = false;
        Destroyed?.Invoke();
        _sequenceObserver?.Passed(this);
        Owner.Destroy();
    }
}

using System.Collections;
using System.Numerics;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.HitSystem;
using Kestrel.Inputs;
using Kestrel.Move;
using Ragdoll;

namespace Kestrel.Units;

/// <summary>
/// A hero: a ragdoll body from its first frame to its end, hanging from its web shooter's ropes. It takes
/// blows (with a light haptic knock when vibration is on), heals itself after a pause, dies at zero health,
/// and while the screen is held and a rope is stuck it steers its body towards the held point.
/// </summary>
public class PlayerController : Unit
{
    private Transform? _head;
    private Transform? _hips;
    private WebShooter? _webShooter;
    private SkinType _skinType;
    private bool _amIRotate = true;
    private float _pushForce = 60f;
    private float _hillDelay = 1f;
    private float _hillSpeed = 1f;
    // A hero hit again and again (shots, blows) restarts its heal on one handle, so a hit allocates nothing.
    private readonly Routine _hills;
    private FrameTask? _hillTask;

    public PlayerController() => _hills = new Routine(CorStartHill);

    public Transform? Head => _head;

    public Transform? Hips => _hips != null && !_hips.Owner.IsDestroyed ? _hips : null;

    public WebShooter? WebShooter => _webShooter != null && !_webShooter.IsDestroyed ? _webShooter : null;

    public SkinType SkinType => _skinType;

    public IRagdollController? Ragdoll => _ragdoll;

    /// <summary>The world position of the hips (of the hero's own object while it has none).</summary>
    public Vector3 Position => (Hips ?? Transform).Position;

    protected override void OnCreate()
    {
        base.OnCreate();
        _ragdoll = Owner.GetComponent<IRagdollController>();
        _ragdollPusher = Owner.GetComponent<IRagdollPusher>();
        _uniInitializer = Owner.GetComponent<IUniInitializer>();
        _webShooter?.Init(this);
        // A side hero may take its first blow long into a fight: the heal's run and handle are made with the hero.
        _hills.Prepare();
        _hillTask ??= NewIdleTask();
    }

    protected override void OnFirstFrame()
    {
        if (_ragdoll != null)
        {
            var bones = _ragdoll.GetRagdollParametrs().RagdolledBones;
            if (bones != null)
                _ragdollPusher?.Init(bones);
            _ragdoll.TryActivate();
        }
        _uniInitializer?.Initialize(this);
        if (InputPanel.Instance is { } panel)
            Listen(panel, () => panel.HoldTap += OnHoldTap, () => panel.HoldTap -= OnHoldTap);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_webShooter != null && !_webShooter.IsDestroyed)
            Host.Destroy(_webShooter.Owner);
    }

    public override void Hit(HitData hitData)
    {
        if (!IsAlive)
            return;
        SetHealth(CurrentHealth - hitData.Damage);
        if (GameSettingsBeahviour.Instance is { GameSettings.Vibrate: true })
            HapticsSystem.Of(Host).Play(HapticPreset.LightImpact);
        if (CurrentHealth <= 0f)
        {
            Kill();
            return;
        }
        StopAllTasks();
        _hillTask = StartTask(_hills.Next(), _hillTask);
    }

    /// <summary>Ends the hero's life: the heal stops and <see cref="Unit.Died"/> is raised once.</summary>
    public override void Kill()
    {
        StopAllTasks();
        base.Kill();
    }

    /// <summary>Every bone of the body receives the force.</summary>
    public void Push(Vector3 direction) => _ragdollPusher?.Push(direction);

    /// <summary>The rope lets go.</summary>
    public void ShotDown() => WebShooter?.Disconnect();

    private IEnumerator CorStartHill(RoutineRun run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            yield return Wait.Seconds(_hillDelay);
            while (!run.Stopped && CurrentHealth != MaxHealth)
            {
                SetHealth(MoveTowards(CurrentHealth, MaxHealth, _hillSpeed * Host.Clock.DeltaTime));
                yield return Wait.EndOfFrame;
            }
        }
    }

    private void OnHoldTap(InputData inputData)
    {
        var shooter = WebShooter;
        if (!IsAlive || shooter == null || !shooter.IsConnected || !_amIRotate)
            return;
        // A point exactly on the hips has no direction; it steers nowhere rather than with NaN.
        var direction = SafeNormalize(inputData.Point - Position);
        Push(direction * _pushForce * Host.Clock.DeltaTime);
    }

    /// <summary>The unit vector along <paramref name="vector"/>, or zero for a vector too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 vector)
    {
        float length = vector.Length();
        return length > 1e-6f && float.IsFinite(length) ? vector / length : Vector3.Zero;
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}

using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// A unit's health bar in the world: a green fill that follows the health quickly and a red fill behind it
/// that catches up after a delay, so a fresh loss shows as a red stretch that drains away. The plain bar
/// (prison, bosses) stands at its unit and animates rises too; the hero's bar derives from it.
/// </summary>
public class HPBar : Component
{
    private UiImage? _greenRaw;
    private UiImage? _redRaw;
    private float _greenRawSpeed = 3f;
    private float _redRawSpeed = 1.5f;
    private float _redRawDelay = 0.4f;
    private Unit? _unit;
    private float _maxHealth;
    protected float _currentHealth;
    private float _healthPercent;

    private readonly Routine<float> _green;
    private readonly Routine<(float Delay, float Speed)> _red;
    // Kept to be started again, so a hit allocates nothing: one green task, the red one a loss starts and the red one the green task starts.
    private FrameTask? _greenTask;
    private FrameTask? _redTask;
    private FrameTask? _redAfterGreenTask;

    public HPBar()
    {
        _green = new Routine<float>(CorMoveGreen);
        _red = new Routine<(float, float)>(CorMoveRed);
    }

    protected override void OnCreate()
    {
        // A bar first shows a loss long into play (a side hero's first wound): its runs and handles are made now.
        _green.Prepare();
        _red.Prepare(2);
        _greenTask ??= NewIdleTask();
        _redTask ??= NewIdleTask();
        _redAfterGreenTask ??= NewIdleTask();
    }

    /// <summary>The unit shown, or null before <see cref="Init"/> and once it is destroyed.</summary>
    public Unit? Unit => _unit is { IsDestroyed: false } unit ? unit : null;

    /// <summary>The health the bar shows, clamped to [0, the unit's full health].</summary>
    public float CurrentHealth => _currentHealth;

    public float MaxHealth => _maxHealth;

    /// <summary>The green (front) fill.</summary>
    public UiImage? GreenRaw => _greenRaw;

    /// <summary>The red (back) fill.</summary>
    public UiImage? RedRaw => _redRaw;

    /// <summary>Called by the unit's initializer right after the bar is cloned: the bar shows that unit from now on.</summary>
    public void Init(Unit unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (_unit != null)
            StopListening(_unit);
        _unit = unit;
        _maxHealth = unit.MaxHealth;
        _currentHealth = Math.Max(0f, _maxHealth);
        _healthPercent = _maxHealth / 100f;
        Listen(unit, () =>
        {
            unit.GetDamage += SetHealth;
            unit.Died += OnUnitDie;
        }, () =>
        {
            unit.GetDamage -= SetHealth;
            unit.Died -= OnUnitDie;
        });
        StopAllTasks();
        StartGreen();
    }

    protected override void OnFirstFrame()
    {
        // Out of the unit's tree, so the bar neither turns with the body nor goes when a limb does.
        Transform.SetParent(TrashCollector.HolderFor(this), keepWorldPlacement: true);
    }

    protected override void OnFrame()
    {
        if (!FollowUnit())
            return;
        Transform.Position = _unit!.Transform.Position;
    }

    /// <summary>False (and the bar is on its way out) once its unit was destroyed without dying; true before <see cref="Init"/> too, with nothing to follow.</summary>
    protected bool FollowUnit()
    {
        if (_unit == null)
            return false;
        if (_unit.IsDestroyed)
        {
            Host.Destroy(Owner);
            return false;
        }
        return true;
    }

    /// <summary>Hears every change of the unit's health, the new health given.</summary>
    public virtual void SetHealth(float health)
    {
        _currentHealth = Clamp(health);
        StopAllTasks();
        StartGreen();
    }

    /// <summary>One step of a fill towards <paramref name="target"/> by <paramref name="factor"/> (clamped to [0, 1]); true once the fill is within 0.001 of it.</summary>
    public bool MoveRaw(UiImage? image, float target, float factor)
    {
        if (image is not { IsDestroyed: false })
            return true;
        float from = image.FillAmount;
        float fill = Math.Clamp(from + (target - from) * Math.Clamp(factor, 0f, 1f), 0f, 1f);
        image.FillAmount = fill;
        return MathF.Abs(fill * 100f - target * 100f) <= 0.1f;
    }

    protected float Clamp(float health) => float.IsNaN(health) ? 0f : Math.Clamp(health, 0f, Math.Max(0f, _maxHealth));

    /// <summary>The shown health as a fraction of full health; a unit without health (full health 0 or less) shows an empty bar.</summary>
    protected float Fraction(float health) => _maxHealth > 0f ? health / _healthPercent / 100f : 0f;

    protected void StartGreen() => _greenTask = StartTask(_green.Next(_greenRawSpeed), _greenTask);

    protected void StartRed() => _redTask = StartTask(_red.Next((_redRawDelay, _redRawSpeed)), _redTask);

    private IEnumerator CorMoveGreen(RoutineRun<float> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float speed = run.Args;
            float target = Fraction(_currentHealth);
            while (true)
            {
                float dt = Host.Clock.DeltaTime;
                if (MoveRaw(_greenRaw, target, speed * dt))
                {
                    _redAfterGreenTask = StartTask(_red.Next((_redRawDelay, _redRawSpeed)), _redAfterGreenTask);
                    break;
                }
                speed += dt * 0.01f;
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }

    private IEnumerator CorMoveRed(RoutineRun<(float Delay, float Speed)> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float target = Fraction(_currentHealth);
            yield return Wait.Seconds(run.Args.Delay);
            if (run.Stopped)
                continue;
            float speed = run.Args.Speed;
            while (true)
            {
                float dt = Host.Clock.DeltaTime;
                if (MoveRaw(_redRaw, target, speed * dt))
                    break;
                speed += dt * 0.5f;
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }

    private void OnUnitDie(Unit unit) => Host.Destroy(Owner);
}

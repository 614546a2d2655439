using System.Collections;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;

namespace Kestrel.Traps;

/// <summary>
/// A flame: a damager whose collider and particles its gun lights and puts out, for a time. A timed switch
/// always ends in the opposite of the state it set; a new one replaces the one under way.
/// </summary>
public class Fire : TrapDamager
{
    private ParticleEmitter? _particleSystem;
    private SoundEmitter? _sound;
    private readonly Routine<(bool Value, float Seconds)> _switch;
    private FrameTask? _switchTask;

    public Fire() => _switch = new Routine<(bool Value, float Seconds)>(CorSwitch);

    /// <summary>Whether the flame burns: its collider is on.</summary>
    public bool IsBurning => _collider != null && _collider.Enabled;

    protected override void OnCreate()
    {
        base.OnCreate();
        _particleSystem = Owner.GetComponent<ParticleEmitter>();
        _sound = Owner.GetComponent<SoundEmitter>();
    }

    public void SetActive(bool value)
    {
        if (_particleSystem != null)
        {
            if (value)
                _particleSystem.Play();
            else
                _particleSystem.Stop();
        }
        if (_collider != null && !_collider.IsDestroyed)
            _collider.Enabled = value;
        if (value)
            _sound?.Play();
    }

    /// <summary>Sets the flame to <paramref name="value"/> now and to the opposite <paramref name="seconds"/> of game time later.</summary>
    public void SetActiveDelay(bool value, float seconds)
    {
        StopAllTasks();
        _switchTask = StartTask(_switch.Next((value, seconds)), _switchTask);
    }

    private IEnumerator CorSwitch(RoutineRun<(bool Value, float Seconds)> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            var (value, seconds) = run.Args;
            SetActive(value);
            yield return Wait.Seconds(seconds);
            if (run.Stopped)
                continue;
            SetActive(!value);
        }
    }
}

namespace Kestrel.Engine.Core;

/// <summary>
/// The game's clocks. Scaled time runs at <see cref="TimeScale"/> and stops at 0; unscaled time follows
/// the real frame deltas. Physics runs on a fixed clock that trails scaled time by less than one step.
/// Inside physics work (physics-step hooks, contact hooks, physics-step resumes) <see cref="Time"/> and
/// <see cref="DeltaTime"/> read the fixed clock and the fixed step, so per-step work does not depend on the frame rate.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private float _fixedStep = 0.02f;
    private float _maxDeltaTime = 1f / 3f;
    private int _maxStepsPerFrame = 8;
    private double _time;
    private double _fixedTime;
    private double _unscaledTime;
    private float _deltaTime;
    private float _unscaledDeltaTime;

    /// <summary>Multiplier from real to game time; any finite value at or above 0. At 0 scaled time, scaled waits and physics stop.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is a finite number at or above 0");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in game seconds (greater than 0). A change applies from the next step.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step is a finite number of seconds above 0");
            _fixedStep = value;
        }
    }

    /// <summary>Frames per second the desktop host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest real delta one frame may account for, in seconds; longer hitches are cut to this.</summary>
    public float MaxDeltaTime
    {
        get => _maxDeltaTime;
        set => _maxDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame delta is above 0");
    }

    /// <summary>Most physics steps one frame may run to catch up; time beyond that is dropped.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set => _maxStepsPerFrame = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one physics step per frame");
    }

    /// <summary>Scaled seconds since the run began; the fixed clock inside physics work.</summary>
    public float Time => (float)PreciseTime;

    /// <summary>The scaled frame delta (0 while paused); the fixed step inside physics work.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedStep : _deltaTime;

    /// <summary>Real seconds since the run began, not slowed or stopped by the time scale.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>The real delta of this frame, after the <see cref="MaxDeltaTime"/> cut.</summary>
    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>The fixed clock: game time of the last physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    /// <summary>Frames begun since the run started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics work runs (hooks, simulation, contacts, physics-step resumes).</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>How far scaled time is past the fixed clock, as a fraction of a step in [0, 1]; for smooth drawing between steps.</summary>
    public float Interpolation => (float)Math.Clamp((_time - _fixedTime) / _fixedStep, 0.0, 1.0);

    /// <summary>Physics time dropped because a frame needed more than <see cref="MaxStepsPerFrame"/> steps, in total.</summary>
    public double DroppedPhysicsTime { get; private set; }

    internal double PreciseTime => InPhysicsStep ? _fixedTime : _time;

    private int _stepsThisFrame;

    internal void BeginFrame(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f))
            realDeltaSeconds = 0f;
        FrameCount++;
        _unscaledDeltaTime = MathF.Min(realDeltaSeconds, _maxDeltaTime);
        _deltaTime = _unscaledDeltaTime * _timeScale;
        _unscaledTime += _unscaledDeltaTime;
        _time += _deltaTime;
        _stepsThisFrame = 0;
    }

    /// <summary>Starts the next physics step if one is owed; false when the fixed clock has caught up.</summary>
    internal bool TryBeginStep()
    {
        // A tiny tolerance keeps steps that are due up to rounding from slipping into the next frame.
        if (_fixedTime + _fixedStep > _time + 1e-9)
            return false;
        if (_stepsThisFrame >= _maxStepsPerFrame)
        {
            double behind = _time - _fixedTime;
            double keep = behind % _fixedStep;
            DroppedPhysicsTime += behind - keep;
            _fixedTime = _time - keep;
            return false;
        }
        _stepsThisFrame++;
        _fixedTime += _fixedStep;
        InPhysicsStep = true;
        return true;
    }

    internal void EndStep() => InPhysicsStep = false;
}

using System.Collections;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

namespace TimeControll;

/// <summary>
/// Owns the game clock's time scale and physics step for a level: sets them when the scene starts, moves
/// the time scale (the pause) and puts it back to the level's default.
/// </summary>
public sealed class TimeController : Component, IContentChecked
{
    private float _fixedUpdateTime = 0.02f;
    private float _defaultTimeScale = 0.02f;

    ContentFault? IContentChecked.CheckContent() => ContentRanges.First(
        ContentRanges.Positive("_fixedUpdateTime", _fixedUpdateTime, ContentRanges.MaxFixedStep),
        ContentRanges.NotNegative("_defaultTimeScale", _defaultTimeScale, 100f));
    private FrameTask? _move;

    public static TimeController? Instance => SingletonRegistry.OfCurrentHost<TimeController>();

    public float DefaultTimeScale => _defaultTimeScale;

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.Clock.TimeScale = _defaultTimeScale;
        Host.Clock.FixedStep = _fixedUpdateTime;
    }

    protected override void OnDestroyed()
    {
        StopAllTasks();
        Host.Singletons.Withdraw(this);
    }

    /// <summary>
    /// Stops any move and restores the default time scale and the level's physics step at once. The step is
    /// restored too: a pause leaves it at its lower bound, and keeping that for the rest of the level would
    /// halve every force applied per step (steering, pushes, launches).
    /// </summary>
    public void SetDefault()
    {
        StopTask(_move);
        _move = null;
        Host.Clock.TimeScale = _defaultTimeScale;
        Host.Clock.FixedStep = _fixedUpdateTime;
    }

    /// <summary>Stops any move and starts one towards <paramref name="targetTime"/>, at most <paramref name="maxDelta"/> per frame; the first step runs now.</summary>
    public void MoveTo(float targetTime, float maxDelta)
    {
        StopTask(_move);
        _move = StartTask(CorMoveTo(targetTime, maxDelta));
    }

    private IEnumerator CorMoveTo(float targetTime, float maxDelta)
    {
        var clock = Host.Clock;
        while (clock.TimeScale != targetTime)
        {
            float scale = clock.TimeScale;
            scale = MathF.Abs(targetTime - scale) <= maxDelta ? targetTime : scale + MathF.Sign(targetTime - scale) * maxDelta;
            clock.TimeScale = scale;
            clock.FixedStep = Math.Clamp(scale * _fixedUpdateTime, 0.01f, 0.02f);
            yield return Wait.EndOfFrame;
        }
    }
}

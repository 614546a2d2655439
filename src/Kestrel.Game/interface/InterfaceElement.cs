using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.GameManager;

namespace Kestrel.Interface;

/// <summary>
/// The base of the level screen's elements: finds its animator on its first frame and hears the end of the
/// level. Subclasses that override the first-frame or destruction hook call the base first.
/// </summary>
public abstract class InterfaceElement : Component
{
    protected AnimationStateMachine? _animator;
    protected bool _isStoped;

    /// <summary>The element's animator as taken on its first frame (or earlier by a subclass); null without one.</summary>
    public AnimationStateMachine? Animator => _animator;

    protected override void OnCreate() { }

    protected override void OnFirstFrame()
    {
        _animator = Owner.GetComponent<AnimationStateMachine>();
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        Listen(level, () =>
        {
            level.LevelFeild += OnLevelFeild;
            level.LevelWin += OnLevelWin;
        }, () =>
        {
            level.LevelFeild -= OnLevelFeild;
            level.LevelWin -= OnLevelWin;
        });
    }

    protected virtual void OnLevelFeild() { }

    /// <summary>
    /// For elements that follow the pause: from now until destruction <see cref="OnPauseOn"/> and
    /// <see cref="OnPauseOff"/> hear the level controller's pause events. Call it from the first-frame hook.
    /// </summary>
    protected void HearPause()
    {
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        Listen(level, () =>
        {
            level.PauseOn += OnPauseOn;
            level.PauseOff += OnPauseOff;
        }, () =>
        {
            level.PauseOn -= OnPauseOn;
            level.PauseOff -= OnPauseOff;
        });
    }

    /// <summary>The game was paused (only heard after <see cref="HearPause"/>).</summary>
    protected virtual void OnPauseOn() { }

    /// <summary>The game goes on after a pause (only heard after <see cref="HearPause"/>).</summary>
    protected virtual void OnPauseOff() { }

    /// <summary>Switches the animator on (an element resting invisible appears) and fires <paramref name="trigger"/>.</summary>
    protected void EnableAndFire(string trigger)
    {
        if (LiveAnimator is not { } animator)
            return;
        animator.Enabled = true;
        animator.SetTrigger(trigger);
    }

    /// <summary>Fires <paramref name="trigger"/> on the animator, if there is one.</summary>
    protected void Fire(string trigger) => LiveAnimator?.SetTrigger(trigger);

    protected virtual void OnLevelWin() { }

    // The level-end handlers went the moment the destruction was asked for (they were added with Listen).
    protected override void OnDestroyed() { }

    /// <summary>The animator when it is still there to drive; a destroyed one counts as none.</summary>
    protected AnimationStateMachine? LiveAnimator => _animator is { IsDestroyed: false } animator ? animator : null;
}

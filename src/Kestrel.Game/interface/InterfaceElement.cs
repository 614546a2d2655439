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

    protected virtual void OnLevelWin() { }

    // The level-end handlers went the moment the destruction was asked for (they were added with Listen).
    protected override void OnDestroyed() { }

    /// <summary>The animator when it is still there to drive; a destroyed one counts as none.</summary>
    protected AnimationStateMachine? LiveAnimator => _animator is { IsDestroyed: false } animator ? animator : null;
}

using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;
using Kestrel.Progress;

namespace Kestrel.Interface;

/// <summary>
/// The level-end button. After a failure it banks the reduced sum and restarts; after a win it banks and moves
/// on, or, with keys enough for cases, first opens the case panel, which shows this button again when its turn
/// is over. Whatever it was handed, one showing runs its list at most once: a second press before the scene is
/// left does nothing.
/// </summary>
public sealed class NextButton : InterfaceElement
{
    private const int KeysForCases = 3;
    private const float AnimatorSeconds = 1f;
    public const string WinLabel = "获取奖励";
    public const string FailLabel = "再试一次";

    private CustomButton? _customButton;
    private OpenCasePanel? _openCasePanel;
    private RewardPanel? _rewardPanel;
    private readonly ActionList _actions = new();
    private readonly ActionList _press = new();
    private bool _armed;

    /// <summary>What the next press runs (empty until the level ends).</summary>
    public ActionList Actions => _actions;

    /// <summary>True while a press would run the actions.</summary>
    public bool Armed => _armed;

    protected override void OnCreate()
    {
        base.OnCreate();
        _customButton ??= Owner.GetComponent<CustomButton>();
        _press.Add(OnPressed);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (LiveAnimator is { } animator)
            animator.Enabled = false;
    }

    /// <summary>Shows the button again as a win does (the case panel calls it when its turn is over).</summary>
    public void Show() => OnLevelWin();

    /// <summary>Hides the button; it cannot be pressed until it is shown again.</summary>
    public void Hide()
    {
        StopAllTasks();
        _armed = false;
        if (LiveAnimator is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Hide");
        }
    }

    public void MoveAtReward() => LiveAnimator?.SetTrigger("MoveAtReward");

    protected override void OnLevelFeild()
    {
        var collector = CollectController.Instance;
        var level = GameController.Instance?.LevelContoller;
        _actions.Clear();
        if (collector != null)
            _actions.Add(collector.Save);
        if (level != null)
            _actions.Add(level.RestartLevel);
        collector?.SaveKeys();
        ShowWith(FailLabel);
    }

    protected override void OnLevelWin()
    {
        var level = GameController.Instance?.LevelContoller;
        _actions.Clear();
        if (LevelManager.Instance == null)
        {
            if (level != null)
                _actions.Add(level.NextLevel);
            ShowWith(WinLabel);
            return;
        }
        var collector = CollectController.Instance;
        collector?.SaveKeys();
        int keys = ProgressObserver.Instance?.KeysCount ?? 0;
        bool cases = keys >= KeysForCases && _openCasePanel is { IsDestroyed: false, Shown: false };
        if (!cases)
        {
            if (collector != null)
                _actions.Add(collector.Save);
            if (level != null)
                _actions.Add(level.NextLevel);
        }
        else
        {
            var panel = _openCasePanel!;
            _actions.Add(panel.Show);
            if (_rewardPanel is { IsDestroyed: false } rewardPanel)
                _actions.Add(rewardPanel.Hide);
            _actions.Add(Hide);
        }
        ShowWith(WinLabel);
    }

    private void ShowWith(string label)
    {
        if (LiveAnimator is { } animator)
        {
            animator.Enabled = true;
            animator.SetTrigger("Show");
        }
        _armed = true;
        if (_customButton is { IsDestroyed: false } button)
            button.SetButton(_press, label);
        StopAllTasks();
        StartTask(CorStopAnimator());
    }

    private void OnPressed()
    {
        if (!_armed)
            return;
        _armed = false;
        _actions.Invoke();
    }

    private IEnumerator CorStopAnimator()
    {
        yield return Wait.Seconds(AnimatorSeconds);
        if (LiveAnimator is { } animator)
            animator.Enabled = false;
    }
}

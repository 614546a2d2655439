using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.GameManager;

namespace Kestrel.Inputs;

/// <summary>
/// The one-finger input surface. A touch released within 0.2 s of game time is a tap (<see cref="Tap"/>
/// then <see cref="TapUp"/>, same data); a longer one is a hold (<see cref="HoldTap"/> once per physics step
/// from 0.2 s on, then <see cref="TapUp"/> on the first step that finds the pointer released). Every event
/// carries the pointer's position at the moment of the check. The panel switches itself off when the
/// level is won or lost.
/// </summary>
public sealed class InputPanel : Component
{
    private const float HoldDecisionSeconds = 0.2f;

    private LevelController? _levelController;
    private float _lastDepth;

    public event InputHandler? Tap;
    public event InputHandler? TapUp;
    public event InputHandler? HoldTap;

    public static InputPanel? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (Host.FindAll<InputPanel>().Count > 1)
        {
            Host.Log.Error("There are two InputPanels on the Scene!");
            return;
        }
        Instance = this;
    }

    protected override void OnFirstFrame()
    {
        _levelController = GameController.Instance?.LevelContoller;
        if (_levelController == null)
            return;
        _levelController.LevelFeild += OnLevelFinish;
        _levelController.LevelWin += OnLevelFinish;
    }

    protected override void OnFrame()
    {
        // Stands in for the surface's pointer-down notification until the UI toolkit routes it here.
        if (Host.Pointer.WentDown && !InputIsBlocked())
            OnPointerDown();
    }

    protected override void OnDestroyed()
    {
        UnsubscribeLevelFinish();
        if (Instance == this)
            Instance = null;
    }

    /// <summary>A touch began on the surface: any running hold check is dropped and a new one starts.</summary>
    public void OnPointerDown()
    {
        StopAllTasks();
        StartTask(CheckHold());
    }

    private IEnumerator CheckHold()
    {
        yield return Wait.Seconds(HoldDecisionSeconds);
        var pointer = Host.Pointer;
        if (!pointer.IsHeld)
        {
            GetInputData(pointer.Position, out var tap);
            Tap?.Invoke(tap);
            TapUp?.Invoke(tap);
            yield break;
        }
        while (pointer.IsHeld)
        {
            GetInputData(pointer.Position, out var hold);
            HoldTap?.Invoke(hold);
            yield return Wait.PhysicsStep;
        }
        GetInputData(pointer.Position, out var up);
        TapUp?.Invoke(up);
    }

    /// <summary>
    /// The world point under a screen position. Until the camera and ray casts reach the engine every touch
    /// is a free point on the level's plane: the screen position at the main hero's depth. A dead hero's body
    /// still marks the plane; once even that is gone the last depth known is used (0 before any), so a touch
    /// can always start the level.
    /// </summary>
    private bool GetInputData(Vector2 screenPosition, out InputData inputData)
    {
        var hero = GeneralObjects.Instance?.PlayerController;
        if (hero != null && !hero.IsDestroyed)
            _lastDepth = hero.Position.Z;
        inputData = new InputData(new Vector3(screenPosition.X, screenPosition.Y, _lastDepth), null);
        return true;
    }

    private bool InputIsBlocked() => Host.GetSystem<IInputBlocker>() is { BlocksGameInput: true };

    private void OnLevelFinish()
    {
        UnsubscribeLevelFinish();
        Owner.SetActive(false);
    }

    private void UnsubscribeLevelFinish()
    {
        if (_levelController == null)
            return;
        _levelController.LevelFeild -= OnLevelFinish;
        _levelController.LevelWin -= OnLevelFinish;
        _levelController = null;
    }
}

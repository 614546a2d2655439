using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;

namespace Kestrel.Inputs;

/// <summary>
/// The one-finger input surface. A touch released within 0.2 s of game time is a tap (<see cref="Tap"/>
/// then <see cref="TapUp"/>, same data); a longer one is a hold (<see cref="HoldTap"/> once per physics step
/// from 0.2 s on, then <see cref="TapUp"/> on the first step that finds the pointer released). Every event
/// carries the pointer's position at the moment of the check. The panel switches itself off when the
/// level is won or lost. It sits on a full-screen, see-through interface element, so anything drawn above
/// it (a panel, a button, an advertisement) takes the touch instead.
/// </summary>
public sealed class InputPanel : Component, IPointerDownReceiver
{
    private const float HoldDecisionSeconds = 0.2f;
    private const float RayLength = 10000f;
    // A free point stops this far short of the hero, so a web shot at empty sky hangs just in front of it.
    private const float FreePointInset = 1.5f;

    private LayerMask _ignoreRaycast;

    private LevelController? _levelController;
    private float _lastDepth;

    public event InputHandler? Tap;
    public event InputHandler? TapUp;
    public event InputHandler? HoldTap;

    public static InputPanel? Instance => SingletonRegistry.OfCurrentHost<InputPanel>();

    protected override void OnCreate()
    {
        if (Host.FindAll<InputPanel>().Count > 1)
        {
            Host.Log.Error("There are two InputPanels on the Scene!");
            return;
        }
        Host.Singletons.Publish(this);
    }

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        _levelController = level;
        Listen(level, () => { level.LevelFeild += OnLevelFinish; level.LevelWin += OnLevelFinish; },
            () => { level.LevelFeild -= OnLevelFinish; level.LevelWin -= OnLevelFinish; });
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    /// <summary>A touch began on the surface: any running hold check is dropped and a new one starts.</summary>
    public void OnPointerDown(in PointerData data)
    {
        // An overlay that draws nothing (a headless advertisement stand-in) still holds the screen.
        if (InputIsBlocked())
            return;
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
    /// The world point under a screen position: what the main camera's ray through it hits first (passing
    /// through the layers of <c>_ignoreRaycast</c>), else a free point on the heroes' plane. The free point
    /// follows the ray to just short of the main hero's distance and takes the hero's depth. Without a living
    /// hero the plane is the one its body lies in, or was last seen in (0 before any), reached along the ray,
    /// so a touch can always start the level.
    /// </summary>
    private bool GetInputData(Vector2 screenPosition, out InputData inputData)
    {
        var hero = GeneralObjects.Instance?.PlayerController;
        // A dead hero's body still marks the plane; only once it is gone does the last depth stand in.
        if (hero != null && !hero.IsDestroyed)
            _lastDepth = hero.Position.Z;
        bool heroLives = hero != null && hero.IsAlive && !hero.IsDestroyed;

        var camera = RenderWorld.Of(Host).MainCamera;
        if (camera == null)
        {
            // Nothing to look through: the touch stays where it is on screen, on the heroes' plane.
            inputData = new InputData(new Vector3(screenPosition.X, screenPosition.Y, _lastDepth), null);
            return true;
        }

        var ray = camera.ScreenPointToRay(screenPosition);
        var physics = Host.GetSystem<PhysicsWorld>();
        if (physics != null && physics.RayCast(ray.Origin, ray.Direction, RayLength, new LayerMask(~_ignoreRaycast.Bits), out var hit))
        {
            inputData = new InputData(hit.Point, hit.Collider);
            return true;
        }

        float distance;
        if (heroLives)
            distance = Vector3.Distance(ray.Origin, hero!.Position) - FreePointInset;
        else if (MathF.Abs(ray.Direction.Z) > 1e-4f)
            distance = MathF.Abs((_lastDepth - ray.Origin.Z) / ray.Direction.Z);
        else
            distance = MathF.Abs(_lastDepth - ray.Origin.Z);
        var along = ray.GetPoint(distance);
        inputData = new InputData(new Vector3(along.X, along.Y, _lastDepth), null);
        return true;
    }

    private bool InputIsBlocked() => Host.GetSystem<IInputBlocker>() is { BlocksGameInput: true };

    private void OnLevelFinish()
    {
        if (_levelController != null)
            StopListening(_levelController);
        _levelController = null;
        Owner.SetActive(false);
    }
}

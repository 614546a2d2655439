using Kestrel.CameraControll;
using Kestrel.Engine.Core;
using Kestrel.Finish;
using Kestrel.Traps;
using Kestrel.Units;

namespace Kestrel.GameManager;

/// <summary>
/// The scene's registry of what many parts need: the heroes, the prison, the girl and the camera
/// controller. It keeps the list of living heroes up to date as they die. Its own death handler is added
/// when a hero is registered, so it runs before any later listener and they see the list already updated.
/// Skin changes and side heroes come with the spawner's work.
/// </summary>
public sealed class GeneralObjects : Component
{
    private readonly List<PlayerController> _playerControllers = new();

    public static GeneralObjects? Instance { get; private set; }

    /// <summary>The main hero; keeps pointing at the last one after every hero died; none in a level without heroes.</summary>
    public PlayerController? PlayerController { get; private set; }

    /// <summary>The living registered heroes, main hero included.</summary>
    public IReadOnlyList<PlayerController> PlayerControllers => _playerControllers;

    public Prison? Prison { get; private set; }

    public FinishGirl? FinishGirl { get; private set; }

    public CameraController? CameraController { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        Host.FindAll(_playerControllers);
        Prison = Host.FindFirst<Prison>();
        FinishGirl = Host.FindFirst<FinishGirl>();
        CameraController = Host.FindFirst<CameraController>();
        foreach (var hero in _playerControllers)
            hero.Died += OnPlayerDie;
        if (_playerControllers.Count > 0)
            PlayerController = _playerControllers[0];
    }

    protected override void OnDestroyed()
    {
        foreach (var hero in _playerControllers)
            hero.Died -= OnPlayerDie;
        if (Instance == this)
            Instance = null;
    }

    public void AddSidePlayer(PlayerController hero)
    {
        _playerControllers.Add(hero);
        hero.Died += OnPlayerDie;
    }

    private void OnPlayerDie(Unit unit)
    {
        if (unit is not PlayerController hero)
            return;
        _playerControllers.Remove(hero);
        if (hero != PlayerController || _playerControllers.Count == 0)
            return;
        PlayerController = _playerControllers[^1];
        if (CameraController != null && PlayerController.Hips != null)
            CameraController.SetTargetTransform(PlayerController.Hips);
    }
}

using System.Numerics;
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
/// It promotes a side hero when the main one dies and replaces every hero when another skin is chosen.
/// </summary>
public sealed class GeneralObjects : Component
{
    private readonly List<PlayerController> _playerControllers = new();

    public static GeneralObjects? Instance => SingletonRegistry.OfCurrentHost<GeneralObjects>();

    /// <summary>The main hero; keeps pointing at the last one after every hero died; none in a level without heroes.</summary>
    public PlayerController? PlayerController { get; private set; }

    /// <summary>The living registered heroes, main hero included.</summary>
    public IReadOnlyList<PlayerController> PlayerControllers => _playerControllers;

    public Prison? Prison { get; private set; }

    public FinishGirl? FinishGirl { get; private set; }

    public CameraController? CameraController { get; private set; }

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.FindAll(_playerControllers);
        Prison = Host.FindFirst<Prison>();
        FinishGirl = Host.FindFirst<FinishGirl>();
        CameraController = Host.FindFirst<CameraController>();
        foreach (var hero in _playerControllers)
            Watch(hero);
        if (_playerControllers.Count > 0)
            PlayerController = _playerControllers[0];
    }

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    public void AddSidePlayer(PlayerController hero)
    {
        _playerControllers.Add(hero);
        Watch(hero);
    }

    private void Watch(PlayerController hero) => Listen(hero, () => hero.Died += OnPlayerDie, () => hero.Died -= OnPlayerDie);

    private void OnPlayerDie(Unit unit)
    {
        if (unit is not PlayerController hero)
            return;
        _playerControllers.Remove(hero);
        StopListening(hero);
        if (hero != PlayerController || _playerControllers.Count == 0)
            return;
        PlayerController = _playerControllers[^1];
        PlayerController.WebShooter?.SetDistance(0f);
        if (CameraController != null && PlayerController.Hips != null)
            CameraController.SetTargetTransform(PlayerController.Hips);
    }

    /// <summary>The hero's spring anchor starts this far above its spawn point, so it begins hanging from a web.</summary>
    public const float WebAnchorHeight = 12f;

    /// <summary>Replaces every registered hero by one new main hero cloned from the template at the spawn point.</summary>
    public PlayerController SetSkin(PlayerController template, Vector3 spawnPosition)
    {
        DestroySidePlayers();
        _playerControllers.Clear();
        var hero = Host.Clone(template);
        PlayerController = hero;
        hero.Transform.Position = spawnPosition;
        if (hero.WebShooter is { } shooter)
            shooter.Transform.Position = spawnPosition + new Vector3(0f, WebAnchorHeight, 0f);
        Watch(hero);
        _playerControllers.Add(hero);
        if (CameraController != null && hero.Hips != null)
            CameraController.SetTargetTransform(hero.Hips);
        return hero;
    }

    /// <summary>As <see cref="SetSkin"/>, also destroying the current main hero when it has left the list.</summary>
    public PlayerController SetNewSkin(PlayerController template, Vector3 spawnPosition)
    {
        DestroySidePlayers();
        if (PlayerController != null)
        {
            _playerControllers.Remove(PlayerController);
            StopListening(PlayerController);
            if (!PlayerController.Owner.IsDestroyed)
                Host.Destroy(PlayerController.Owner);
        }
        return SetSkin(template, spawnPosition);
    }

    private void DestroySidePlayers()
    {
        foreach (var hero in _playerControllers)
        {
            StopListening(hero);
            if (!hero.Owner.IsDestroyed)
                Host.Destroy(hero.Owner);
        }
    }
}

using Kestrel.Engine.Core;

namespace Kestrel.GameManager;

public delegate void GameStateHandler();

/// <summary>The scene singleton through which every client reaches the level controller on its object.</summary>
public sealed class GameController : Component
{
    public static GameController? Instance => SingletonRegistry.OfCurrentHost<GameController>();

    public LevelController? LevelContoller { get; private set; }

    protected override void OnCreate()
    {
        // A second controller would split the level's clients between two sets of events.
        if (Host.FindAll<GameController>().Count > 1)
            throw new InvalidOperationException("There are more then 1 GameControllers on the Scene!");
        LevelContoller = Owner.GetComponent<LevelController>();
        Host.Singletons.Publish(this);
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }
}

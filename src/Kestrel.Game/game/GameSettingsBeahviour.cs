using Kestrel.Engine.Core;

/// <summary>Makes the settings asset reachable from every scene; lives for the whole run.</summary>
public sealed class GameSettingsBeahviour : Component
{
    private GameSettings _gameSettings = new();

    public static GameSettingsBeahviour? Instance => SingletonRegistry.OfCurrentHost<GameSettingsBeahviour>();

    public GameSettings GameSettings => _gameSettings;

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }
}

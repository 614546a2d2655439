using Kestrel.Engine.Core;

namespace Kestrel.Progress;

/// <summary>
/// Creates the progress record when the game starts and writes it when the game ends. It lives in the first
/// scene and across every load, so its destruction is the end of the run: the window closed, Ctrl+C, SIGTERM
/// or the last frame of a headless run.
/// </summary>
public sealed class ProgressBehaviour : Component
{
    /// <summary>The game's settings asset; the same one <see cref="GameSettingsBeahviour"/> holds, since the vibration setting goes out through that one and comes back through this.</summary>
    public GameSettings GameSettings = new();

    public static ProgressBehaviour? Instance => SingletonRegistry.OfCurrentHost<ProgressBehaviour>();

    protected override void OnCreate()
    {
        Host.Singletons.Publish(this);
        Host.KeepAcrossLoads(Owner);
        ProgressObserver.Install(Host);
    }

    protected override void OnFirstFrame()
    {
        Host.Singletons.Get<ProgressObserver>()?.UpdateSettings();
    }

    protected override void OnDestroyed()
    {
        if (ProgressObserver.Save(Host))
            Host.Log.Info("Progress saved");
        Host.Singletons.Withdraw(this);
    }
}

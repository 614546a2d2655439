using Kestrel.Engine.Core;

namespace Kestrel.GameManager;

/// <summary>
/// The holder loose, short-lived things go under while they are in use (effects, line dots, broken parts,
/// dropped weapons), so that they follow no moving parent.
/// </summary>
public sealed class TrashCollector : Component
{
    public static TrashCollector? Instance => SingletonRegistry.OfCurrentHost<TrashCollector>();

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    /// <summary>
    /// Where <paramref name="asker"/> puts itself while in use: the collector's object, or the scene root (null)
    /// when the scene has none. A missing collector is logged once per scene, not on every hand-out.
    /// </summary>
    public static Transform? HolderFor(Component asker)
    {
        var host = asker.Host;
        if (host.Singletons.Get<TrashCollector>() is { IsDestroyed: false } collector)
            return collector.Transform;
        var report = host.Singletons.Get<MissingReport>();
        if (report == null)
        {
            report = new MissingReport();
            host.Singletons.Publish(report);
        }
        // The first asker of a scene stands for that scene: pooled things die with it, so once it is gone
        // a later asker belongs to a new scene that has not been told yet.
        if (report.Witness is not { IsDestroyed: false })
        {
            report.Witness = asker.Owner;
            host.Log.Error($"There is no TrashCollector in the scene: '{asker.Owner.Name}' and the like stay at the scene root");
        }
        return null;
    }

    private sealed class MissingReport
    {
        public SceneObject? Witness;
    }
}

using BController.BaseBehaviours;

namespace BController;

/// <summary>
/// Hears every behaviour graph of one host start and end, and every node switch on and off. A host that
/// traces its runs publishes one in its registry (<c>Host.Singletons.Publish&lt;IGraphWatcher&gt;</c>); without
/// one, graphs tell nobody and spend nothing.
/// </summary>
public interface IGraphWatcher
{
    /// <summary>Called at the end of a controller's creation hook, its parameters as the scene gave them.</summary>
    void ControllerStarted(BehaviourController controller);

    /// <summary>Called from a controller's destruction hook.</summary>
    void ControllerEnded(BehaviourController controller);

    /// <summary>Called each time a node's <see cref="BaseBehaviour.IsActive"/> changes, after the change.</summary>
    void NodeActivityChanged(BaseBehaviour node);
}

using System.Collections;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;

/// <summary>
/// Runs frame tasks for plain objects that cannot run them themselves, one task per owner. It makes its own
/// object, "Coroutine Supprot", the first time it is needed in a scene.
/// </summary>
public sealed class CoroutineSupprot : Component
{
    /// <summary>The task last started for each owner; a task that ended by itself keeps its entry until its owner starts or stops another.</summary>
    public readonly Dictionary<object, FrameTask> ObjectsForHelp = new(ReferenceEqualityComparer.Instance);

    private static CoroutineSupprot? _instance => SingletonRegistry.OfCurrentHost<CoroutineSupprot>();

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    /// <summary>Runs <paramref name="task"/> for <paramref name="owner"/>, stopping the one it had running.</summary>
    public static void StartSupportCoroutine(object owner, IEnumerator task)
    {
        var support = Ensure();
        support.StopOwn(owner);
        support.ObjectsForHelp[owner] = support.StartTask(task);
    }

    /// <summary>Stops the task of <paramref name="owner"/>; an owner without one is left alone.</summary>
    public static void StopSupprotCoroutine(object owner) => Ensure().StopOwn(owner);

    private void StopOwn(object owner)
    {
        if (ObjectsForHelp.Remove(owner, out var running))
            StopTask(running);
    }

    // The one of an earlier scene went with that scene, so a new scene gets a new one.
    private static CoroutineSupprot Ensure()
    {
        if (_instance is { IsDestroyed: false } support)
            return support;
        return EngineHost.Current.CreateObject("Coroutine Supprot").AddComponent<CoroutineSupprot>();
    }
}

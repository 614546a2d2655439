using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>
/// Runs the animation phase of the frame: every enabled state machine, in the order they were enabled, each
/// in scaled or unscaled time as it asks; then every aim constraint, so constraints turn bones from the pose
/// this frame's animation left. Installed on the host by the first machine or constraint that is enabled.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly EngineHost _host;
    private readonly List<AnimationStateMachine?> _machines = new();
    private readonly List<AimConstraint?> _constraints = new();
    private bool _running;
    private bool _needsCompaction;

    private AnimationSystem(EngineHost host) => _host = host;

    /// <summary>The host's animation system, added to it on first use.</summary>
    public static AnimationSystem Of(EngineHost host)
    {
        var system = host.GetSystem<AnimationSystem>();
        if (system == null)
        {
            system = new AnimationSystem(host);
            host.AddSystem(system);
        }
        return system;
    }

    /// <summary>How many machines are registered (enabled on active objects).</summary>
    public int MachineCount => CountLive(_machines);

    /// <summary>How many aim constraints are registered.</summary>
    public int ConstraintCount => CountLive(_constraints);

    internal void Add(AnimationStateMachine machine) => AddTo(_machines, machine);

    internal void Remove(AnimationStateMachine machine) => RemoveFrom(_machines, machine);

    internal void Add(AimConstraint constraint) => AddTo(_constraints, constraint);

    internal void Remove(AimConstraint constraint) => RemoveFrom(_constraints, constraint);

    /// <inheritdoc />
    public void OnAnimate()
    {
        var clock = _host.Clock;
        _running = true;
        try
        {
            // Index loops over live counts: a machine enabled by a callback joins this same frame.
            for (int i = 0; i < _machines.Count; i++)
            {
                var machine = _machines[i];
                if (machine == null || !machine.IsActiveAndEnabled)
                    continue;
                try
                {
                    machine.Tick(machine.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
                }
                catch (Exception exception)
                {
                    _host.Log.Error($"{exception.GetType().Name} in the state machine on '{machine.OwnerOrNull?.Name}': {exception.Message}{Environment.NewLine}{exception.StackTrace}");
                }
            }
            for (int i = 0; i < _constraints.Count; i++)
            {
                var constraint = _constraints[i];
                if (constraint != null && constraint.IsActiveAndEnabled)
                    constraint.Apply();
            }
        }
        finally
        {
            _running = false;
            if (_needsCompaction)
            {
                _needsCompaction = false;
                _machines.RemoveAll(static m => m == null);
                _constraints.RemoveAll(static c => c == null);
            }
        }
    }

    private static void AddTo<T>(List<T?> list, T item) where T : class
    {
        if (!list.Contains(item))
            list.Add(item);
    }

    private void RemoveFrom<T>(List<T?> list, T item) where T : class
    {
        int index = list.IndexOf(item);
        if (index < 0)
            return;
        if (_running)
        {
            list[index] = null;
            _needsCompaction = true;
        }
        else
        {
            list.RemoveAt(index);
        }
    }

    private static int CountLive<T>(List<T?> list) where T : class
    {
        int count = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null)
                count++;
        return count;
    }
}

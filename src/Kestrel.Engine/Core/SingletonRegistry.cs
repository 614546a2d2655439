namespace Kestrel.Engine.Core;

/// <summary>
/// One host's objects that there is one of per run or per scene (the game's managers, the services a host
/// installs), looked up by type. A manager publishes itself when it is created and withdraws when it is
/// destroyed, so two hosts in one process never see each other's. A lookup is an array read and allocates nothing.
/// </summary>
public sealed class SingletonRegistry
{
    private static int s_slotCount;
    private object?[] _slots = new object?[16];

    /// <summary>
    /// The instance of <typeparamref name="T"/> published on the host most recently created or run on this
    /// thread; null when nothing is published there or no host runs on this thread.
    /// </summary>
    public static T? OfCurrentHost<T>() where T : class => EngineHost.CurrentOrNull?.Singletons.Get<T>();

    /// <summary>Makes <paramref name="instance"/> the one found under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Publish<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = instance;
    }

    /// <summary>Forgets <paramref name="instance"/> under <typeparamref name="T"/> if it is the one published there; a later replacement stays.</summary>
    public void Withdraw<T>(T instance) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot < _slots.Length && ReferenceEquals(_slots[slot], instance))
            _slots[slot] = null;
    }

    /// <summary>Forgets whatever is published under <typeparamref name="T"/>.</summary>
    public void Clear<T>() where T : class
    {
        int slot = Slot<T>.Index;
        if (slot < _slots.Length)
            _slots[slot] = null;
    }

    /// <summary>The instance published under <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    /// <summary>How many types have an instance published (tests).</summary>
    internal int PublishedCount
    {
        get
        {
            int count = 0;
            foreach (var instance in _slots)
                if (instance != null)
                    count++;
            return count;
        }
    }

    // Each type gets its slot number once per process; only the numbering is shared between hosts, never an instance.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}

using System.Reflection;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// Makes the binder's field tables and the clone's field lists for every component type of the engine and
/// the game on a worker thread, once per assembly and process, as soon as a loader exists. Reading a type's
/// fields the first time is slow reflection (about 10 ms for the hero rig's types), and without this the
/// first level that uses them pays it in its load. Both caches are pure functions of the type, so it does
/// not matter which thread fills them first.
/// </summary>
internal static class BindingWarmUp
{
    private static readonly HashSet<Assembly> Started = new();

    /// <summary>Starts the work for the assemblies not started before; returns at once.</summary>
    public static void Start(IEnumerable<Assembly> assemblies)
    {
        var fresh = new List<Assembly>();
        lock (Started)
        {
            foreach (var assembly in assemblies.Append(typeof(Component).Assembly))
                if (Started.Add(assembly))
                    fresh.Add(assembly);
        }
        if (fresh.Count > 0)
            ThreadPool.UnsafeQueueUserWorkItem(static list => Prepare(list), fresh, preferLocal: false);
    }

    private static void Prepare(List<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                types = exception.Types;
            }
            foreach (var type in types)
            {
                if (type == null || type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
                    continue;
                try
                {
                    FieldTable.Of(type);
                    Cloner.Prepare(type);
                }
#pragma warning disable CA1031 // Only a head start: a type that fails here fails, or works, when a file names it.
                catch (Exception)
#pragma warning restore CA1031
                {
                }
            }
        }
    }
}

namespace Kestrel.Engine.Animation;

/// <summary>Finds the types content files name (components, state callbacks) by full or short name.</summary>
internal static class AnimationTypes
{
    private static readonly Dictionary<(string, Type), Type> Cache = new();

    /// <summary>
    /// The concrete type assignable to <paramref name="baseType"/> whose full name, or else whose short name,
    /// is <paramref name="name"/>; null when there is none or the short name is shared by several.
    /// </summary>
    public static Type? Find(string name, Type baseType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((name, baseType), out var cached))
                return cached;
            Type? byFull = null, byShort = null;
            bool shortShared = false;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException exception)
                {
                    types = exception.Types.Where(static t => t != null).ToArray()!;
                }
                foreach (var type in types)
                {
                    if (type.IsAbstract || !baseType.IsAssignableFrom(type))
                        continue;
                    if (type.FullName == name)
                        byFull = type;
                    else if (type.Name == name)
                    {
                        shortShared |= byShort != null;
                        byShort = type;
                    }
                }
            }
            var found = byFull ?? (shortShared ? null : byShort);
            // Misses are not remembered: the assembly holding the type may load later.
            if (found != null)
                Cache[(name, baseType)] = found;
            return found;
        }
    }
}

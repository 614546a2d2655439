using System.Reflection;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// Finds the types content files name (components, settings assets) by full name among the loaded
/// assemblies and the ones the loader was given.
/// </summary>
internal sealed class TypeResolver
{
    private readonly List<Assembly> _extraAssemblies;
    private readonly Dictionary<string, Type> _found = new(StringComparer.Ordinal);
    // Types that passed the component checks once pass them again: a level names each one many times.
    private readonly HashSet<Type> _components = new();
    private bool _loadedEntryReferences;

    public TypeResolver(IEnumerable<Assembly>? extraAssemblies) =>
        _extraAssemblies = extraAssemblies?.ToList() ?? new List<Assembly>();

    /// <summary>The type named <paramref name="name"/> (namespace included, '+' for nested types), or a failure.</summary>
    public Type Find(string name, Func<string, ContentException> fail, string what)
    {
        if (_found.TryGetValue(name, out var known))
            return known;
        if (string.IsNullOrWhiteSpace(name))
            throw fail($"{what} type name is empty");

        var matches = Search(name);
        if (matches.Count == 0 && !_loadedEntryReferences)
        {
            // The game's assembly may not be loaded yet when nothing has touched one of its types.
            LoadEntryReferences();
            matches = Search(name);
        }
        if (matches.Count == 0)
            throw fail($"unknown {what} type '{name}'");
        if (matches.Count > 1)
            throw fail($"{what} type name '{name}' is ambiguous: it is in {string.Join(" and ", matches.Select(t => t.Assembly.GetName().Name))}");
        _found[name] = matches[0];
        return matches[0];
    }

    /// <summary>A component type that can be added to an object: a concrete subclass of <see cref="Component"/>.</summary>
    public Type FindComponent(string name, Func<string, ContentException> fail)
    {
        var type = Find(name, fail, "component");
        if (_components.Contains(type))
            return type;
        if (!typeof(Component).IsAssignableFrom(type))
            throw fail($"'{name}' is not a component type");
        if (type.IsAbstract || type.IsGenericTypeDefinition)
            throw fail($"component type '{name}' is abstract and cannot be added");
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw fail($"component type '{name}' has no parameterless constructor");
        _components.Add(type);
        return type;
    }

    private List<Type> Search(string name)
    {
        var matches = new List<Type>(1);
        foreach (var assembly in _extraAssemblies.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            Type? type;
            try
            {
                type = assembly.GetType(name, throwOnError: false);
            }
            catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            if (type != null && !matches.Contains(type))
                matches.Add(type);
        }
        return matches;
    }

    private void LoadEntryReferences()
    {
        _loadedEntryReferences = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry == null)
            return;
        foreach (var reference in entry.GetReferencedAssemblies())
        {
            try
            {
                Assembly.Load(reference);
            }
            catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not every reference needs to be present for the game's own types to be found.
            }
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, so the loop only calls those that do work.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
}

internal static class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame)))
            mask |= HookMask.Frame;
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
            mask |= HookMask.PhysicsStep;
        return mask;
    }

    private static bool Overrides(Type type, string name) => Overrides(type, name, Type.EmptyTypes);

    /// <summary>True when <paramref name="type"/> (or a base below <see cref="Component"/>) overrides the component hook of that name and signature.</summary>
    internal static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}

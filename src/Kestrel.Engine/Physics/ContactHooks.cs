using System.Collections.Concurrent;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Physics;

/// <summary>The contact and trigger hooks, as bits, so a step can tell which of them anyone listens to.</summary>
[Flags]
internal enum ContactHooks : byte
{
    None = 0,
    CollisionBegin = 1,
    CollisionLasting = 2,
    TriggerEnter = 4,
    TriggerLasting = 8,
}

/// <summary>
/// Which contact hooks a component type overrides. Resting piles touch hundreds of pairs every step, and most of
/// the objects involved (bones, crates, level blocks) have no component that cares: those pairs cost nothing.
/// </summary>
internal static class ContactHookOverrides
{
    private static readonly ConcurrentDictionary<Type, ContactHooks> Cache = new();

    public static ContactHooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>The hooks overridden by any component of <paramref name="target"/>, enabled or not.</summary>
    public static ContactHooks Of(SceneObject target)
    {
        var hooks = ContactHooks.None;
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
            hooks |= Of(components[i].GetType());
        return hooks;
    }

    private static ContactHooks Compute(Type type)
    {
        var hooks = ContactHooks.None;
        if (Overrides(type, nameof(Component.OnCollisionBegin), typeof(Collision)))
            hooks |= ContactHooks.CollisionBegin;
        if (Overrides(type, nameof(Component.OnCollisionLasting), typeof(Collision)))
            hooks |= ContactHooks.CollisionLasting;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Component)))
            hooks |= ContactHooks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerLasting), typeof(Component)))
            hooks |= ContactHooks.TriggerLasting;
        return hooks;
    }

    private static bool Overrides(Type type, string name, Type parameter) => HookOverrides.Overrides(type, name, new[] { parameter });
}

using System.Globalization;
using System.Reflection;

namespace Kestrel.Engine.Core;

/// <summary>
/// An ordered list of actions run together, such as what a button press does. Entries come from content
/// files (a target component, a method name and an optional constant argument) or from code.
/// </summary>
public sealed class ActionList
{
    // Calls bound from data stay data (target, method, arguments) so a clone can point them at its own components.
    private readonly List<Entry> _actions = new();

    /// <summary>Number of actions in the list.</summary>
    public int Count => _actions.Count;

    /// <summary>Appends an action from code. Clones of the list leave such actions out: they belong to the code that added them.</summary>
    public void Add(Action action) => _actions.Add(new Entry(action ?? throw new ArgumentNullException(nameof(action)), null, null, Array.Empty<object?>()));

    /// <summary>
    /// Appends a call of <paramref name="methodName"/> on <paramref name="target"/>: an instance method with no
    /// parameter, or with one parameter that <paramref name="argument"/> converts to (number, bool, text, enum).
    /// Throws <see cref="ArgumentException"/> when no such method exists or the argument does not fit.
    /// </summary>
    public void AddCall(Component target, string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = FindMethod(target.GetType(), methodName, argument != null)
            ?? throw new ArgumentException($"{target.GetType().FullName} has no method '{methodName}' taking {(argument == null ? "no argument" : "one argument")}");
        object?[] arguments = method.GetParameters().Length == 0
            ? Array.Empty<object?>()
            : new[] { ConvertArgument(argument, method.GetParameters()[0].ParameterType, methodName) };
        _actions.Add(new Entry(null, target, method, arguments));
    }

    /// <summary>A copy of the data-bound calls with each target passed through <paramref name="remap"/>.</summary>
    internal ActionList CopyBound(Func<Component, Component> remap)
    {
        var copy = new ActionList();
        foreach (var entry in _actions)
            if (entry.Target != null)
                copy._actions.Add(entry with { Target = remap(entry.Target) });
        return copy;
    }

    /// <summary>Removes every action.</summary>
    public void Clear() => _actions.Clear();

    /// <summary>Runs every action in order, over the list as it stood when the call began. An exception ends the run there.</summary>
    public void Invoke()
    {
        int count = _actions.Count;
        for (int i = 0; i < count && i < _actions.Count; i++)
        {
            var entry = _actions[i];
            try
            {
                if (entry.Code != null)
                    entry.Code();
                else
                    entry.Method!.Invoke(entry.Target, entry.Arguments);
            }
            catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
            {
                // Report the game's own exception, not reflection's wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                    continue;
                int count = method.GetParameters().Length;
                if ((withArgument && count == 1) || (!withArgument && count == 0))
                    return method;
            }
        }
        return null;
    }

    private static object? ConvertArgument(object? argument, Type parameterType, string methodName)
    {
        try
        {
            if (argument == null || parameterType.IsInstanceOfType(argument))
                return argument;
            if (parameterType.IsEnum)
                return argument is string text ? Enum.Parse(parameterType, text) : Enum.ToObject(parameterType, Convert.ToInt32(argument, CultureInfo.InvariantCulture));
            return Convert.ChangeType(argument, parameterType, CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new ArgumentException($"the argument {argument} does not fit '{methodName}', which takes a {parameterType.Name}", exception);
        }
    }

    private readonly record struct Entry(Action? Code, Component? Target, MethodInfo? Method, object?[] Arguments);
}

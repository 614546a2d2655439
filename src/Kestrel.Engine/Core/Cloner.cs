using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrel.Engine.Tasks;

namespace Kestrel.Engine.Core;

/// <summary>
/// Deep-copies an object tree with its components' field values. References to objects, transforms and
/// components inside the copied tree are remapped to the copies; references outside it (other scene
/// objects, templates, settings assets) are kept. Lists, arrays and nested plain records are copied;
/// event subscriptions, frame-task handles and other run-time machinery are not: those fields keep the
/// values the new component's constructor gave them.
/// </summary>
internal sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    // What a type is to a clone depends on the type alone, and a level's spawns ask it thousands of times.
    private static readonly ConcurrentDictionary<Type, bool> CopiedKinds = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainValues = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedComponentFields = new();

    private readonly EngineHost _host;
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public Cloner(EngineHost host) => _host = host;

    /// <summary>Copies <paramref name="source"/> and its descendants into a new staged tree.</summary>
    public SceneObject CloneTree(SceneObject source)
    {
        _map.Clear();
        var copy = CopyObjects(source, null);
        CopyAllFields(source);
        return copy;
    }

    /// <summary>The copy made of <paramref name="original"/> by the last <see cref="CloneTree"/>, if any; valid until the next clone.</summary>
    public object? CopyOf(object original) => _map.GetValueOrDefault(original);

    private SceneObject CopyObjects(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(_host, source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        if (parent != null)
            copy.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.SetActiveSelfWithoutHooks(source.ActiveSelf);

        foreach (var component in source.ComponentList)
        {
            if (component.IsDestroyed)
                continue;
            var clone = (Component)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create a {component.GetType().FullName}"));
            clone.Enabled = component.Enabled;
            copy.AttachWithoutHooks(clone);
            _map[component] = clone;
        }
        foreach (var child in source.Transform.ChildList)
            if (!child.Owner.IsDestroyed)
                CopyObjects(child.Owner, copy);
        return copy;
    }

    private void CopyAllFields(SceneObject source)
    {
        foreach (var component in source.ComponentList)
        {
            if (!_map.TryGetValue(component, out var clone))
                continue;
            foreach (var field in CopiedFieldsOfComponent(component.GetType()))
            {
                if (TryCopy(field.GetValue(component), field.FieldType, out var value))
                    field.SetValue(clone, value);
            }
        }
        foreach (var child in source.Transform.ChildList)
            CopyAllFields(child.Owner);
    }

    /// <summary>Copies one value; false when the field is run-time machinery that the clone keeps at its constructor default.</summary>
    private bool TryCopy(object? value, Type declaredType, out object? copy)
    {
        copy = null;
        if (!IsCopied(declaredType))
            return false;
        if (value == null)
            return true;
        var type = value.GetType();
        // A struct of plain numbers is copied whole: field by field would give the same bits, slowly.
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal || (type.IsValueType && IsPlainValue(type)))
        {
            copy = value;
            return true;
        }
        if (value is SceneObject or Transform or Component)
        {
            copy = _map.GetValueOrDefault(value, value);
            return true;
        }
        if (value is ActionList actions)
        {
            copy = actions.CopyBound(target => (Component)_map.GetValueOrDefault(target, target));
            return true;
        }
        if (value is Template || _host.IsSharedAsset(value))
        {
            copy = value;
            return true;
        }
        if (!IsCopied(type))
            return false;
        if (_map.TryGetValue(value, out var existing))
        {
            copy = existing;
            return true;
        }
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            if (IsPlainValue(elementType))
            {
                copy = _map[value] = array.Clone();
                return true;
            }
            var newArray = Array.CreateInstance(elementType, array.Length);
            _map[value] = newArray;
            for (int i = 0; i < array.Length; i++)
                if (TryCopy(array.GetValue(i), elementType, out var element))
                    newArray.SetValue(element, i);
            copy = newArray;
            return true;
        }
        if (IsList(type))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            _map[value] = list;
            foreach (var item in (IList)value)
                list.Add(TryCopy(item, elementType, out var element) ? element : null);
            copy = list;
            return true;
        }
        if (type.IsValueType && IsFrameworkType(type))
        {
            copy = value; // vectors, quaternions and the like carry no references
            return true;
        }
        // A plain record of the game's own: copy it field by field.
        var record = RuntimeHelpers.GetUninitializedObject(type);
        if (!type.IsValueType)
            _map[value] = record;
        foreach (var field in FieldsOfRecord(type))
        {
            if (TryCopy(field.GetValue(value), field.FieldType, out var fieldValue))
                field.SetValue(record, fieldValue);
        }
        copy = record;
        return true;
    }

    private static bool IsCopied(Type type) => CopiedKinds.TryGetValue(type, out var copied) ? copied : CopiedKinds.GetOrAdd(type, IsCopiedKind);

    /// <summary>Works out ahead what cloning a component of <paramref name="componentType"/> needs to know.</summary>
    internal static void Prepare(Type componentType) => CopiedFieldsOfComponent(componentType);

    /// <summary>The component's fields that a clone copies; the others keep the new component's constructor defaults.</summary>
    private static FieldInfo[] CopiedFieldsOfComponent(Type type) => CopiedComponentFields.TryGetValue(type, out var fields)
        ? fields
        : CopiedComponentFields.GetOrAdd(type, static t => Array.FindAll(FieldsOfComponent(t), field => IsCopied(field.FieldType)));

    /// <summary>
    /// Numbers, enums and copied structs made only of them: a copy of the bits is a full copy. A struct holding
    /// run-time machinery is not plain, so that field keeps its default as the field-by-field copy leaves it.
    /// </summary>
    private static bool IsPlainValue(Type type) => PlainValues.TryGetValue(type, out var plain) ? plain : PlainValues.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal))
            return true;
        if (!t.IsValueType || !IsCopied(t))
            return false;
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!IsPlainValue(field.FieldType))
                return false;
        return true;
    });

    private static bool IsCopiedKind(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type) || Routine.IsTaskMachinery(type) || type == typeof(EngineHost) || type.IsPointer)
            return false;
        if (type.IsArray)
            return IsCopiedKind(type.GetElementType()!);
        if (IsList(type))
            return IsCopiedKind(type.GetGenericArguments()[0]);
        if (type == typeof(object) || type.IsInterface || type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
            return true;
        if (typeof(SceneObject) == type || typeof(Transform) == type || typeof(Component).IsAssignableFrom(type) || type == typeof(Template))
            return true;
        // Framework collections other than lists (dictionaries, sets, queues) hold run-time state.
        if (IsFrameworkType(type))
            return type.IsValueType;
        return true;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsFrameworkType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    /// <summary>Instance fields declared below <see cref="Component"/>: the game's own state, never the engine's bookkeeping.</summary>
    internal static FieldInfo[] FieldsOfComponent(Type type) => ComponentFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });

    internal static FieldInfo[] FieldsOfRecord(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}

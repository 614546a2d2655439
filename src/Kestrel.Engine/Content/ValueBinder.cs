/*
 * Sets fields of components, settings assets and plain records from JSON, by reflection.
 * BindFields looks up each JSON member in FieldTable and gives its value to Bind, which switches
 * on the kind held in the field's TypePlan; lists, nullables and records lead back into Bind or
 * BindFields, so nesting follows the data. The path string grows with each step and ends up in
 * failure messages. FieldTable and TypePlan keep their results in static concurrent dictionaries,
 * so the reflection work is shared by later loads. References need the ids in BindContext to be
 * complete before binding starts.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;

namespace Kestrel.Engine.Content;

/// <summary>What a value is bound against: where it sits, the host that owns the objects, and the file's ids.</summary>
internal sealed class BindContext
{
    /// <summary>
    /// The ids are kept by reference and not copied, so objects registered after this context was
    /// made can still be found through it.
    /// </summary>
    public BindContext(ContentLoader loader, Site site, EngineHost? host, IReadOnlyDictionary<string, SceneObject>? ids)
    {
        Loader = loader;
        Site = site;
        Host = host;
        Ids = ids;
    }

    public ContentLoader Loader { get; }
    public Site Site { get; }

    /// <summary>Null inside a settings asset: assets outlive any one host and hold no scene objects.</summary>
    public EngineHost? Host { get; }

    /// <summary>Null inside a settings asset, which has no objects to refer to.</summary>
    public IReadOnlyDictionary<string, SceneObject>? Ids { get; }
}

/// <summary>
/// Turns JSON values into field values, checked against each field's declared type. Every mismatch fails
/// with the file, the object path and the field path (nested records and list items included).
/// </summary>
internal static class ValueBinder
{
    /// <summary>
    /// Decimal holds both long.MinValue and ulong.MaxValue exactly, where a double would round
    /// above 2^53. The keys must cover the types that KindOf calls Integer, because Integer uses
    /// the indexer; the underlying types of enums are looked up here too.
    /// </summary>
    private static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>Sets the fields named in the JSON object <paramref name="fields"/> on <paramref name="target"/>.</summary>
    public static void BindFields(object target, Type type, JsonElement fields, BindContext context, string prefix)
    {
        // At the top level the prefix is empty and the failure names no field; inside a record it
        // names the field that holds the record.
        Func<string, ContentException> fail = problem => context.Site.Fail(prefix.Length == 0 ? null : prefix, problem);
        if (fields.ValueKind != JsonValueKind.Object)
            throw fail($"expected the fields of {TypeName(type)} (a JSON object), got {ContentJson.Describe(fields)}");
        var table = FieldTable.Of(type);
        foreach (var member in ContentJson.Members(fields, fail))
        {
            // Nested names are joined with dots: "speed" inside a record at "engine" is reported
            // as "engine.speed".
            var path = prefix.Length == 0 ? member.Name : prefix + "." + member.Name;
            if (!table.TryGetValue(member.Name, out var field))
                throw context.Site.Fail(path, $"{TypeName(type)} has no field '{member.Name}'");
            // For a struct the target is a boxed copy, and SetValue writes into that box, so the
            // caller must go on using the same object reference. Members are set one after
            // another, so a failure leaves the earlier ones set.
            field.Info.SetValue(target, Bind(member.Value, field.Plan, context, path));
        }
    }

    /// <summary>The value of <paramref name="json"/> as a <paramref name="type"/>; <paramref name="path"/> names the field in errors.</summary>
    public static object? Bind(JsonElement json, Type type, BindContext context, string path) =>
        Bind(json, TypePlan.Of(type), context, path);

    /// <summary>
    /// The working overload, which recursion uses with plans already at hand. The value comes back
    /// boxed in the exact declared type, because FieldInfo.SetValue and Array.SetValue are strict
    /// about what they take.
    /// </summary>
    private static object? Bind(JsonElement json, TypePlan plan, BindContext context, string path)
    {
        Func<string, ContentException> fail = problem => context.Site.Fail(path, problem);
        var type = plan.Type;

        // Comes before the null check because Nullable<T> is itself a value type and would be
        // refused there. For an int? field, null gives null and 5 is bound by the int plan;
        // reflection accepts the boxed int.
        if (plan.Kind == BindKind.Nullable)
            return json.ValueKind == JsonValueKind.Null ? null : Bind(json, plan.Element!, context, path);
        // From here null is legal only for reference types, where it clears the field, replacing
        // whatever default the constructor gave.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
                throw fail($"expected {Article(type)}, got null");
            return null;
        }

        switch (plan.Kind)
        {
            case BindKind.Bool:
                return ContentJson.Bool(json, fail);
            case BindKind.String:
                return json.ValueKind == JsonValueKind.String ? json.GetString() : throw fail($"expected a string, got {ContentJson.Describe(json)}");
            case BindKind.Char:
                // One character means one UTF-16 code unit: "A" passes, while "" and an emoji
                // stored as a surrogate pair, with length 2, are refused.
                if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } one)
                    return one[0];
                throw fail($"expected a string of one character, got {ContentJson.Describe(json)}");
            case BindKind.Integer:
                return Integer(json, type, fail);
            case BindKind.Float:
                return Float(json, fail);
            case BindKind.Double:
                return Double(json, fail);
            case BindKind.Decimal:
                return json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out var exact) ? exact : throw fail($"expected a number, got {ContentJson.Describe(json)}");
            case BindKind.Enum:
                return EnumValue(json, plan, fail);
            case BindKind.Vector2:
            {
                var v = Floats(json, 2, "[x, y]", fail);
                return new Vector2(v[0], v[1]);
            }
            case BindKind.Vector3:
            {
                var v = Floats(json, 3, "[x, y, z]", fail);
                return new Vector3(v[0], v[1], v[2]);
            }
            case BindKind.Vector4:
            {
                var v = Floats(json, 4, "[x, y, z, w]", fail);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            case BindKind.Quaternion:
                return Rotation(json, fail);
            case BindKind.Color:
                return ColorValue(json, fail);
            case BindKind.Mask:
                return Mask(json, fail);
            case BindKind.Template:
                return TemplateValue(json, context, path, fail);
            case BindKind.Actions:
                return Actions(json, context, path);
            // ContentForms.Has claimed this type when its plan was made, so the reading is left to
            // ContentForms as well.
            case BindKind.Form:
                return ContentForms.Read(json, type, context, path);
            case BindKind.Reference:
                return Reference(json, type, context, fail);
            case BindKind.Interface:
                // An interface is filled by whatever implements it: a component on an object, or a settings asset.
                if (ContentJson.IsSingleKeyObject(json, "asset"))
                    return Asset(json, type, context, path, fail);
                return Reference(json, type, context, fail);
            case BindKind.Array:
            {
                // The check comes before GetArrayLength, which throws on a value that is not an
                // array. An empty JSON array gives an array of length zero, not null.
                ContentJson.ArrayOf(json, "a list", fail);
                var array = Array.CreateInstance(plan.Element!.Type, json.GetArrayLength());
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    // Items carry their index in the path, so a bad third item of "waves" is
                    // reported at "waves[2]".
                    array.SetValue(Bind(item, plan.Element, context, Item(path, i)), i);
                    i++;
                }
                return array;
            }
            case BindKind.List:
            {
                ContentJson.ArrayOf(json, "a list", fail);
                // The plan is List only for List<T> itself, never a subclass, so the parameterless
                // constructor and the cast to IList both hold.
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in json.EnumerateArray())
                    list.Add(Bind(item, plan.Element!, context, Item(path, i++)));
                return list;
            }
            case BindKind.Record:
                // Only classes can be filled by an asset. For a struct, {"asset": ...} falls
                // through and is read as a member called "asset".
                if (type.IsClass && ContentJson.IsSingleKeyObject(json, "asset"))
                    return Asset(json, type, context, path, fail);
                // Stands after the asset branch, since an asset of a concrete subclass can fill an
                // abstract field, while a plain JSON object cannot say which subclass to create.
                if (type.IsAbstract)
                    throw fail($"{TypeName(type)} is abstract: only a settings asset {{\"asset\": \"<path>\"}} can fill it");
                if (json.ValueKind != JsonValueKind.Object)
                    throw fail($"expected {Article(type)} (a JSON object of its fields), got {ContentJson.Describe(json)}");
                // A new instance is made each time, not merged into the one the field holds.
                // Fields missing from the JSON therefore take the record's own defaults, not
                // values its owner's constructor had put there.
                var record = NewRecord(type, fail);
                BindFields(record, type, json, context, path);
                return record;
            default:
                throw fail($"a field of type {TypeName(type)} cannot be set from content");
        }
    }

    /// <summary>A fresh instance of a record type, through its parameterless constructor when it has one so its defaults apply.</summary>
    public static object NewRecord(Type type, Func<string, ContentException> fail)
    {
        // Creation has three routes: structs through Activator, classes with a parameterless
        // constructor through that constructor even when it is private, and other classes as
        // uninitialised objects. In the last case no constructor or field initialiser runs, so
        // fields the file leaves out stay zero or null.
        try
        {
            if (type.IsValueType)
                return Activator.CreateInstance(type)!;
            return TypePlan.Of(type).HasConstructor ? Activator.CreateInstance(type, nonPublic: true)! : RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (TargetInvocationException exception)
        {
            throw fail($"could not create {Article(type)}: {ContentJson.OneLine(exception.InnerException?.Message ?? exception.Message)}");
        }
    }

    /// <summary>
    /// True for the game's own plain classes and structs, which bind field by field. Framework types and the
    /// engine's run-time machinery never do: they hold state no file should write.
    /// </summary>
    public static bool IsRecordType(Type type)
    {
        // Pointers, by-ref types and open generics cannot be held as ordinary field values here,
        // and arrays and interfaces have kinds of their own.
        if (type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters || type.IsArray)
            return false;
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(EngineHost) || Routine.IsTaskMachinery(type))
            return false;
        // These engine types are bound by reference or by a form of their own in KindOf. Treating
        // them as records would build loose copies from JSON fields.
        if (type == typeof(SceneObject) || type == typeof(Transform) || type == typeof(Template) || type == typeof(ActionList) || typeof(Component).IsAssignableFrom(type))
            return false;
        // An enum of the game also gets true here. KindOf settles enums before it asks about
        // records, so a caller that uses this answer alone must allow for that.
        return !IsFrameworkType(type);
    }

    private static object Integer(JsonElement json, Type type, Func<string, ContentException> fail)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw fail($"expected a whole number, got {ContentJson.Describe(json)}");
        // Safe to index because callers pass a type of kind Integer or the underlying type of an
        // enum.
        var (min, max) = IntegerRanges[type];
        // Decimal keeps integers up to about 7.9e28 exactly. A number such as 1e40 does not fit,
        // so the double is used only to choose between the two messages.
        if (!json.TryGetDecimal(out var value))
        {
            // Too large even for a decimal: out of range if whole, otherwise simply not a whole number.
            if (json.TryGetDouble(out var big) && Math.Floor(big) == big)
                throw fail(OutOfRange(json, type, min, max));
            throw fail($"expected a whole number, got {ContentJson.Describe(json)}");
        }
        // Tests the value and not its spelling: 3.0 equals its truncation and is accepted, 3.5 is
        // not.
        if (value != decimal.Truncate(value))
            throw fail($"expected a whole number, got {ContentJson.Describe(json)}");
        // Checked before the conversion, which would otherwise throw OverflowException: 300 for a
        // byte field lies outside 0 to 255 and fails with the range in the message.
        if (value < min || value > max)
            throw fail(OutOfRange(json, type, min, max));
        // Gives a box of exactly the declared integer type. The value is whole and in range by
        // now, so nothing is rounded.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private static string OutOfRange(JsonElement json, Type type, decimal min, decimal max) =>
        string.Create(CultureInfo.InvariantCulture, $"{ContentJson.Describe(json)} is out of range for {Article(type)} ({min} to {max})");

    internal static float Float(JsonElement json, Func<string, ContentException> fail)
    {
        if (!TryFloat(json, out var value, out bool outOfRange))
            throw fail(outOfRange ? $"{ContentJson.Describe(json)} is out of range for a float" : $"expected a number, got {ContentJson.Describe(json)}");
        return value;
    }

    private static double Double(JsonElement json, Func<string, ContentException> fail)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw fail($"expected a number, got {ContentJson.Describe(json)}");
        // A literal such as 1e400 may parse to infinity instead of failing, so finiteness is
        // tested as well.
        if (!json.TryGetDouble(out var value) || !double.IsFinite(value))
            throw fail($"{ContentJson.Describe(json)} is out of range for a double");
        return value;
    }

    /// <summary>
    /// Reports failure in two ways so that callers can word it: outOfRange is false when the JSON
    /// is not a number and true when the number is too large. The value is 0 in both cases.
    /// </summary>
    private static bool TryFloat(JsonElement json, out float value, out bool outOfRange)
    {
        value = 0f;
        outOfRange = false;
        if (json.ValueKind != JsonValueKind.Number)
            return false;
        // The size is compared as a double, before narrowing. Casting 1e39 to float would give
        // infinity without any error.
        if (!json.TryGetDouble(out var number) || !double.IsFinite(number) || Math.Abs(number) > float.MaxValue)
        {
            outOfRange = true;
            return false;
        }
        value = (float)number;
        return true;
    }

    /// <summary>
    /// Accepts exactly the given count; a shorter or longer array fails and nothing is padded or
    /// cut. One bad item fails the whole array.
    /// </summary>
    internal static float[] Floats(JsonElement json, int count, string shape, Func<string, ContentException> fail)
    {
        // Made up front because two failures share it: a wrong shape and an item that is not a
        // number.
        var expected = FormattableString.Invariant($"expected an array of {count} numbers {shape}, got {ContentJson.Describe(json)}");
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw fail(expected);
        var values = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (!TryFloat(item, out values[i], out bool outOfRange))
                throw fail(outOfRange ? $"{ContentJson.Describe(item)} is out of range for a float" : expected);
            i++;
        }
        return values;
    }

    private static Quaternion Rotation(JsonElement json, Func<string, ContentException> fail)
    {
        const string Shape = "Euler degrees [x, y, z] or {\"quaternion\": [x, y, z, w]}";
        // A bare array is read as Euler degrees and must have three numbers. Four are refused, so
        // quaternion parts cannot be taken for angles by mistake; they need the "quaternion" key.
        if (json.ValueKind == JsonValueKind.Array)
        {
            if (json.GetArrayLength() != 3)
                throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
            var e = Floats(json, 3, "[x, y, z]", fail);
            return Rotations.FromEuler(e[0], e[1], e[2]);
        }
        if (ContentJson.IsSingleKeyObject(json, "quaternion"))
        {
            var q = Floats(json.GetProperty("quaternion"), 4, "[x, y, z, w]", fail);
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            // Finite parts can still overflow when squared: 1e20 squared is 1e40, beyond a float.
            // Normalising with an infinite length would not give a unit rotation.
            float lengthSquared = rotation.LengthSquared();
            if (!float.IsFinite(lengthSquared))
                throw fail("the rotation quaternion is too long to normalise (its length overflows); write it with length 1");
            // The limit is on the squared length, so it refuses quaternions shorter than about
            // 1e-6, whose direction cannot be relied on after dividing by so small a length.
            if (lengthSquared < 1e-12f)
                throw fail("a rotation quaternion cannot be all zeros");
            // Any other length is accepted and scaled to 1: [0, 0, 0, 0.5] has squared length 0.25
            // and becomes [0, 0, 0, 1].
            return Quaternion.Normalize(rotation);
        }
        throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
    }

    internal static Color ColorValue(JsonElement json, Func<string, ContentException> fail)
    {
        const string Shape = "a colour [r, g, b], [r, g, b, a], \"#RRGGBB\" or \"#RRGGBBAA\"";
        if (json.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(json.GetString()!, out var parsed) ? parsed : throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            int count = json.GetArrayLength();
            var c = Floats(json, count, count == 3 ? "[r, g, b]" : "[r, g, b, a]", fail);
            // Three numbers mean an opaque colour, with alpha 1. The numbers are passed on without
            // a range check here, so 2.5 reaches the Color constructor as written.
            return new Color(c[0], c[1], c[2], count == 4 ? c[3] : 1f);
        }
        throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
    }

    private static LayerMask Mask(JsonElement json, Func<string, ContentException> fail)
    {
        const string Shape = "a layer mask (an int of bits or {\"layers\": [...]})";
        if (json.ValueKind == JsonValueKind.Number)
        {
            // Bits may be written as a signed or an unsigned 32-bit number: -1 and 4294967295 both mean every layer.
            if (json.TryGetInt32(out var signed))
                return new LayerMask(signed);
            // Reached for numbers above int.MaxValue. The unchecked cast keeps the bit pattern:
            // 2147483648 becomes int.MinValue, which is bit 31 alone.
            if (json.TryGetUInt32(out var unsigned))
                return new LayerMask(unchecked((int)unsigned));
            throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
        }
        if (ContentJson.IsSingleKeyObject(json, "layers"))
        {
            var layers = json.GetProperty("layers");
            ContentJson.ArrayOf(layers, "a list of layers", fail);
            // Starts from no layers, so an empty list gives a mask of 0.
            int bits = 0;
            foreach (var item in layers.EnumerateArray())
            {
                int layer = ContentJson.Int(item, fail);
                // Has to come before the shift: C# uses just the low five bits of the count for an
                // int, so 1 << 33 would quietly set bit 1.
                if (layer is < 0 or >= LayerMask.LayerCount)
                    throw fail(FormattableString.Invariant($"layer {layer} is not a physics layer (0 to {LayerMask.LayerCount - 1})"));
                // Layers 0 and 3 give 1 | 8 = 9. Naming a layer twice changes nothing, because the
                // bits are combined with OR.
                bits |= 1 << layer;
            }
            return new LayerMask(bits);
        }
        throw fail($"expected {Shape}, got {ContentJson.Describe(json)}");
    }

    /// <summary>
    /// Takes names or a number. Names must match in case, and the returned value is boxed as the
    /// enum type itself.
    /// </summary>
    private static object EnumValue(JsonElement json, TypePlan plan, Func<string, ContentException> fail)
    {
        var type = plan.Type;
        var names = plan.EnumNames!;
        var choices = plan.EnumChoices!;
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Flags combine names with commas, as the enum itself prints them.
            var parts = plan.IsFlags
                ? text.Split(',', StringSplitOptions.TrimEntries)
                : new[] { text };
            // Each part is compared with the declared names first, because Enum.Parse would also
            // take digits: the text "7" would parse even if no member had that value. For an enum
            // without flags the whole text is one part, so "A, B" fails.
            foreach (var part in parts)
                if (Array.IndexOf(names, part) < 0)
                    throw fail($"'{part}' is not a {TypeName(type)}: expected one of {choices}");
            return Enum.Parse(type, text);
        }
        if (json.ValueKind == JsonValueKind.Number)
        {
            var value = Integer(json, Enum.GetUnderlyingType(type), fail);
            var result = Enum.ToObject(type, value);
            // A number must equal a declared member. With flags A = 1 and B = 2, the number 3 is
            // refused unless a member has that value; the combination is written as "A, B".
            if (!Enum.IsDefined(type, result))
                throw fail($"{ContentJson.Describe(json)} is not a defined {TypeName(type)} value: expected one of {choices}");
            return result;
        }
        throw fail($"expected a {TypeName(type)} (one of {choices}), got {ContentJson.Describe(json)}");
    }

    private static Template TemplateValue(JsonElement json, BindContext context, string path, Func<string, ContentException> fail)
    {
        if (!ContentJson.IsSingleKeyObject(json, "template"))
            throw fail($"expected a template {{\"template\": \"<path>\"}}, got {ContentJson.Describe(json)}");
        // Templates need a host, so this fails inside a settings asset, where the host is null.
        var host = context.Host ?? throw fail("a settings asset cannot refer to a template");
        var templatePath = ContentJson.Text(json.GetProperty("template"), "a template path", fail);
        return context.Loader.TemplateFor(host, templatePath, context.Site, path);
    }

    private static object Asset(JsonElement json, Type type, BindContext context, string path, Func<string, ContentException> fail)
    {
        var assetPath = ContentJson.Text(json.GetProperty("asset"), "an asset path", fail);
        // The path of the field goes along so that a failure while loading the asset can point at
        // the place that asked for it.
        var asset = context.Loader.AssetFor(assetPath, context.Site, path);
        // The asset settles its own type, so whether it fits the field can be tested only after it
        // is loaded. A subclass or an implementation of the field's type fits.
        if (!type.IsInstanceOfType(asset))
            throw fail($"the asset '{assetPath}' is {Article(asset.GetType())}, which does not fit a field of type {TypeName(type)}");
        // Clones of the objects holding it must keep pointing at this one instance.
        context.Host?.RegisterSharedAsset(asset);
        return asset;
    }

    /// <summary>The object a {"ref": id} names; the only other key allowed is the one in <paramref name="allowComponent"/>.</summary>
    private static SceneObject ReferencedObject(JsonElement json, BindContext context, Func<string, ContentException> fail, out string? componentName, bool allowComponent)
    {
        componentName = null;
        // TryGetProperty throws on values that are not objects, so the kind is tested first and a
        // plain string gets the same message as an object without "ref".
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out _))
            throw fail($"expected a reference {{\"ref\": \"<id>\"}}, got {ContentJson.Describe(json)}");
        var props = allowComponent
            ? ContentJson.Properties(json, "a reference", fail, "ref", "component")
            : ContentJson.Properties(json, "a reference", fail, "ref");
        var ids = context.Ids ?? throw fail("a settings asset cannot refer to scene objects");
        var id = ContentJson.Text(props["ref"], "an id", fail);
        // Looks only among the ids of the file being bound. The whole first pass must have run by
        // now, or a reference to a later object would be reported as dangling.
        if (!ids.TryGetValue(id, out var target))
            throw fail($"dangling reference: no object has the id '{id}' in this file");
        if (props.TryGetValue("component", out var component))
            componentName = ContentJson.Text(component, "a component type name", fail);
        return target;
    }

    private static object Reference(JsonElement json, Type type, BindContext context, Func<string, ContentException> fail)
    {
        // For these two types the object alone settles the answer, so a "component" key has
        // nothing to choose and is not among the allowed keys.
        bool picksComponent = type != typeof(SceneObject) && type != typeof(Transform);
        var target = ReferencedObject(json, context, fail, out var componentName, allowComponent: picksComponent);
        if (type == typeof(SceneObject))
            return target;
        if (type == typeof(Transform))
            return target.Transform;
        // A named component is found first and then tested against the field, because the name may
        // be of a type unrelated to the declared one.
        if (componentName != null)
        {
            var componentType = context.Loader.Types.Find(componentName, fail, "component");
            var chosen = target.GetComponent(componentType)
                ?? throw fail($"'{target.Name}' has no {TypeName(componentType)} component");
            if (!type.IsInstanceOfType(chosen))
                throw fail($"{TypeName(chosen.GetType())} does not fit a field of type {TypeName(type)}");
            return chosen;
        }
        // Without a name the declared type does the search. A field of an interface type gets a
        // component that implements it.
        return target.GetComponent(type)
            ?? throw fail($"'{target.Name}' has no component that is {Article(type)}");
    }

    /// <summary>
    /// Makes one call per entry, in list order. Failures inside an entry carry its index, as in
    /// "onOpen[1]", while a wrong outer shape is reported at the field itself.
    /// </summary>
    private static ActionList Actions(JsonElement json, BindContext context, string path)
    {
        Func<string, ContentException> fail = problem => context.Site.Fail(path, problem);
        ContentJson.ArrayOf(json, "a list of actions", fail);
        var list = new ActionList();
        int i = 0;
        foreach (var entry in json.EnumerateArray())
        {
            var entryPath = Item(path, i++);
            Func<string, ContentException> entryFail = problem => context.Site.Fail(entryPath, problem);
            var props = ContentJson.Properties(entry, "an action", entryFail, "target", "component", "method", "argument");
            if (!props.TryGetValue("target", out var targetJson))
                throw entryFail("an action needs a \"target\"");
            if (!props.TryGetValue("method", out var methodJson))
                throw entryFail("an action needs a \"method\"");
            // The component key belongs to the action and not to its "target" reference, so the
            // reference may hold only "ref".
            var target = ReferencedObject(targetJson, context, entryFail, out _, allowComponent: false);
            var method = ContentJson.Text(methodJson, "a method name", entryFail);
            // Leaving out "argument" and writing null come to the same: both give null, which
            // below means a method without parameters.
            var argument = props.TryGetValue("argument", out var argumentJson) ? ActionArgument(argumentJson, entryFail) : null;

            Component? component;
            if (props.TryGetValue("component", out var componentJson))
            {
                var componentType = context.Loader.Types.Find(ContentJson.Text(componentJson, "a component type name", entryFail), entryFail, "component");
                component = target.GetComponent(componentType)
                    ?? throw entryFail($"'{target.Name}' has no {TypeName(componentType)} component");
            }
            else
            {
                // With no component named, the first one in the object's order that has a fitting
                // method is taken. If two components share the method name, naming the component
                // is the way to choose the other.
                component = target.Components.FirstOrDefault(c => HasMethod(c.GetType(), method, argument != null))
                    ?? throw entryFail($"no component on '{target.Name}' has a method '{method}' taking {(argument == null ? "no argument" : "one argument")}");
            }
            try
            {
                // AddCall reports a call it cannot accept with ArgumentException, which is turned
                // into a content failure so the message says which entry is at fault.
                list.AddCall(component, method, argument);
            }
            catch (ArgumentException exception)
            {
                throw entryFail(ContentJson.OneLine(exception.Message));
            }
        }
        return list;
    }

    /// <summary>
    /// The order of the number cases matters: 5 fits Int64 and becomes a long, while 5.5 does not
    /// and becomes a double. Turning the two around would make every number a double.
    /// </summary>
    private static object? ActionArgument(JsonElement json, Func<string, ContentException> fail) => json.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number when json.TryGetInt64(out var whole) => whole,
        JsonValueKind.Number when json.TryGetDouble(out var number) && double.IsFinite(number) => number,
        _ => throw fail($"an action's argument is a number, a string or a bool, got {ContentJson.Describe(json)}"),
    };

    /// <summary>Whether <see cref="ActionList.AddCall"/> would find the method: an instance method with no or one parameter.</summary>
    private static bool HasMethod(Type type, string name, bool withArgument)
    {
        // Climbs the base classes by hand because GetMethods on a derived type leaves out private
        // methods of its bases. DeclaredOnly keeps each level from listing inherited methods
        // again.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition)
                    continue;
                // Compares only the number of parameters. Whether the argument suits the
                // parameter's type is left to AddCall.
                if (method.GetParameters().Length == (withArgument ? 1 : 0))
                    return true;
            }
        }
        return false;
    }

    private static string Item(string path, int index) => string.Create(CultureInfo.InvariantCulture, $"{path}[{index}]");

    /// <summary>
    /// True for List&lt;T&gt; itself and false for classes derived from it, which Bind relies on
    /// when it creates the list.
    /// </summary>
    internal static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// The dot in the prefix matters: "System.Numerics" matches, but a game namespace such as
    /// "SystemsDemo" does not. A type without a namespace counts as the game's own.
    /// </summary>
    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    private static string Article(Type type)
    {
        var name = TypeName(type);
        // Goes by the first letter of the displayed name, including any namespace: "an int", "a
        // float", "a Game.Item".
        return ("aeiouAEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }

    /// <summary>A type's name as the game's code writes it, for messages.</summary>
    public static string TypeName(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(long)) return "long";
        if (type == typeof(short)) return "short";
        if (type == typeof(byte)) return "byte";
        if (type == typeof(sbyte)) return "sbyte";
        if (type == typeof(uint)) return "uint";
        if (type == typeof(ulong)) return "ulong";
        if (type == typeof(ushort)) return "ushort";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(decimal)) return "decimal";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type == typeof(char)) return "char";
        // Recursion handles nesting, so an array of int arrays reads "int[][]".
        if (type.IsArray)
            return TypeName(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            var name = type.Name;
            int tick = name.IndexOf('`');
            // Cuts the arity mark from the name and names the arguments in turn: List`1 of int
            // becomes "List<int>". Generic types of the game also end here and are shown without
            // their namespace.
            return (tick >= 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
        }
        if (IsFrameworkType(type) || type.Namespace == typeof(Component).Namespace || type.Namespace == typeof(Color).Namespace)
            return type.Name;
        // Nested types are shown with a dot, "Game.Ship.Part", although TypeResolver looks them up
        // with a plus sign. This text is for messages and cannot serve as a lookup name.
        return (type.FullName ?? type.Name).Replace('+', '.');
    }
}

/// <summary>How a value of one declared type is read, worked out once per type (the checks are reflection).</summary>
internal enum BindKind
{
    /// <summary>
    /// Content cannot set such a field, but the plan still exists, so the failure comes only when a
    /// file names the field.
    /// </summary>
    Unsupported,
    Nullable,
    Bool,
    String,
    Char,
    /// <summary>
    /// Covers the eight integer types from byte to ulong; the plan's Type tells Integer which range
    /// to use.
    /// </summary>
    Integer,
    Float,
    Double,
    Decimal,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Mask,
    Template,
    Actions,
    Form,
    /// <summary>
    /// Means an object, its transform or a component, given by id.
    /// </summary>
    Reference,
    Interface,
    Array,
    List,
    /// <summary>
    /// The last resort of KindOf: a type that no earlier check claimed and that IsRecordType
    /// accepts.
    /// </summary>
    Record,
}

/// <summary>
/// What the binder needs to know about a declared type, made on first use and kept for the process: loads
/// after the first ask no reflection questions of a type, they read its plan.
/// </summary>
internal sealed class TypePlan
{
    /// <summary>
    /// Plans depend on the type alone, never on a host or a file, which is why they can be shared
    /// by every load.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();

    private TypePlan(Type type)
    {
        Type = type;
        // Has to be set before KindOf runs, because its last line reads IsRecord. The other way
        // round, records would come out as Unsupported.
        IsRecord = ValueBinder.IsRecordType(type);
        Kind = KindOf(type);
        switch (Kind)
        {
            case BindKind.Nullable:
                // Each recursive call strips one layer from the type, so it ends. Records do not
                // plan their fields here, which lets a class hold a field of its own type without
                // endless recursion.
                Element = Of(System.Nullable.GetUnderlyingType(type)!);
                break;
            case BindKind.Array:
                Element = Of(type.GetElementType()!);
                break;
            case BindKind.List:
                Element = Of(type.GetGenericArguments()[0]);
                break;
            case BindKind.Enum:
                EnumNames = System.Enum.GetNames(type);
                EnumChoices = string.Join(", ", EnumNames);
                IsFlags = type.IsDefined(typeof(FlagsAttribute), false);
                break;
            case BindKind.Record:
                // Stays false for structs, which NewRecord creates without asking.
                HasConstructor = !type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
                break;
        }
    }

    /// <summary>
    /// Two threads asking at once may both build a plan, but GetOrAdd stores one and returns it to
    /// both. The factory runs outside the dictionary's locks, so it may call Of again for an
    /// element type.
    /// </summary>
    public static TypePlan Of(Type type) => Plans.TryGetValue(type, out var plan) ? plan : Plans.GetOrAdd(type, static t => new TypePlan(t));

    public Type Type { get; }
    public BindKind Kind { get; }
    /// <summary>
    /// The bare answer of IsRecordType. It can be true when Kind is something else, as for a game's
    /// enum, so Bind goes by Kind.
    /// </summary>
    public bool IsRecord { get; }

    /// <summary>The item's plan of a list or array, the inner type's of a nullable value.</summary>
    public TypePlan? Element { get; }

    /// <summary>
    /// Null unless Kind is Enum, which is why EnumValue may read it without a test.
    /// </summary>
    public string[]? EnumNames { get; }
    public string? EnumChoices { get; }
    public bool IsFlags { get; }

    /// <summary>A record class with a parameterless constructor, so its field defaults apply.</summary>
    public bool HasConstructor { get; }

    // The order of these checks is the binder's: the first that fits decides.
    private BindKind KindOf(Type type)
    {
        if (System.Nullable.GetUnderlyingType(type) != null)
            return BindKind.Nullable;
        if (type == typeof(bool))
            return BindKind.Bool;
        if (type == typeof(string))
            return BindKind.String;
        if (type == typeof(char))
            return BindKind.Char;
        if (type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong))
            return BindKind.Integer;
        if (type == typeof(float))
            return BindKind.Float;
        if (type == typeof(double))
            return BindKind.Double;
        if (type == typeof(decimal))
            return BindKind.Decimal;
        if (type.IsEnum)
            return BindKind.Enum;
        if (type == typeof(Vector2))
            return BindKind.Vector2;
        if (type == typeof(Vector3))
            return BindKind.Vector3;
        if (type == typeof(Vector4))
            return BindKind.Vector4;
        if (type == typeof(Quaternion))
            return BindKind.Quaternion;
        if (type == typeof(Color))
            return BindKind.Color;
        if (type == typeof(LayerMask))
            return BindKind.Mask;
        if (type == typeof(Template))
            return BindKind.Template;
        if (type == typeof(ActionList))
            return BindKind.Actions;
        // Asked before references, interfaces, arrays and lists, so a type that has a form is read
        // by that form even if one of those kinds would fit too.
        if (ContentForms.Has(type))
            return BindKind.Form;
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return BindKind.Reference;
        if (type.IsInterface)
            return BindKind.Interface;
        // Bind fills a single row of items, so int[] is an Array while int[,] is Unsupported.
        if (type.IsArray)
            return type.GetArrayRank() == 1 ? BindKind.Array : BindKind.Unsupported;
        if (ValueBinder.IsList(type))
            return BindKind.List;
        return IsRecord ? BindKind.Record : BindKind.Unsupported;
    }
}

/// <summary>One field a content file may set, with the plan of its declared type.</summary>
internal readonly record struct BoundField(FieldInfo Info, TypePlan Plan);

/// <summary>
/// The fields a content file may set on a type, by name: every instance field, public or private, of the
/// type and its bases (for components, below <see cref="Component"/>, whose bookkeeping no file may touch).
/// An auto-property's hidden field answers to the property's name unless a real field has that name.
/// </summary>
internal static class FieldTable
{
    /// <summary>
    /// The stored dictionaries are handed out as they are, and every later caller gets the same
    /// one, so they must not be changed after being built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, BoundField>> Tables = new();

    public static Dictionary<string, BoundField> Of(Type type) => Tables.TryGetValue(type, out var known) ? known : Tables.GetOrAdd(type, static t =>
    {
        // For components the climb ends below Component. Asked for Component itself, the loop
        // never starts and the table is empty.
        var stop = typeof(Component).IsAssignableFrom(t) ? typeof(Component) : null;
        var table = new Dictionary<string, BoundField>(StringComparer.Ordinal);
        var propertyFields = new List<(string Name, FieldInfo Field)>();
        // Goes from the type up to its bases, so the first field stored under a name is the most
        // derived one. The base types of classes and structs, object and ValueType, end it.
        for (var current = t; current != null && current != stop && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            // Reads one level at a time because GetFields on a derived type leaves out private
            // fields of its bases.
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var name = field.Name;
                if (name.StartsWith('<'))
                {
                    // For "<Speed>k__BackingField" the closing mark is found at 6, and the slice
                    // from 1 to 6 gives "Speed". Other names that start with '<' give -1 and are
                    // skipped.
                    int close = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
                    if (close > 1)
                        propertyFields.Add((name[1..close], field));
                    continue;
                }
                // The most derived declaration wins when a subclass hides a base field of the same name.
                if (!table.ContainsKey(name))
                    table.Add(name, new BoundField(field, TypePlan.Of(field.FieldType)));
            }
        }
        // Runs after the whole climb, so a real field wins over a property of the same name even
        // when the field sits in a base class. Among properties the most derived comes first in
        // the list and wins.
        foreach (var (name, field) in propertyFields)
        {
            if (!table.ContainsKey(name))
                table.Add(name, new BoundField(field, TypePlan.Of(field.FieldType)));
        }
        return table;
    });
}

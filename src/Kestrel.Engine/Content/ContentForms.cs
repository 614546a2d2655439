using System.Globalization;
using System.Text.Json;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Content;

/// <summary>
/// The written forms of the engine's look types: materials, gradients, curves, and an emitter's ranges and
/// bursts. Their storage (slot arrays, keys that must stay in time order) is no shape for a file, so each has
/// a small form of its own (FORMAT.md); the binder picks it by the field's type, once per type.
/// </summary>
internal static class ContentForms
{
    /// <summary>True when values of <paramref name="type"/> are read by a form here rather than field by field.</summary>
    public static bool Has(Type type) =>
        type == typeof(Material) || type == typeof(ColorGradient) || type == typeof(Curve)
        || type == typeof(FloatRange) || type == typeof(ParticleBurst);

    /// <summary>The value of <paramref name="json"/> in the form of <paramref name="type"/>.</summary>
    public static object Read(JsonElement json, Type type, BindContext context, string path)
    {
        if (type == typeof(Material))
            return MaterialValue(json, context, path);
        if (type == typeof(ColorGradient))
            return Gradient(json, context, path);
        if (type == typeof(Curve))
            return CurveValue(json, context, path);
        if (type == typeof(FloatRange))
            return Range(json, context, path);
        return Burst(json, context, path);
    }

    private static object MaterialValue(JsonElement json, BindContext context, string path)
    {
        if (ContentJson.IsSingleKeyObject(json, "asset"))
        {
            Func<string, ContentException> failHere = problem => context.Site.Fail(path, problem);
            var assetPath = ContentJson.Text(json.GetProperty("asset"), "a material path", failHere);
            var shared = context.Loader.MaterialFor(assetPath, context.Site, path);
            // Every holder of the file, and every clone of a holder, draws with this one instance.
            context.Host?.RegisterSharedAsset(shared);
            return shared;
        }
        return MaterialOf(json, context.Site, path, defaultName: null);
    }

    /// <summary>A material written as {"color", "emission", "lit", "name"}; <paramref name="path"/> is null for a material file's top level.</summary>
    public static Material MaterialOf(JsonElement json, Site site, string? path, string? defaultName)
    {
        Func<string, ContentException> fail = problem => site.Fail(path, problem);
        var props = ContentJson.Properties(json, "a material", fail, "name", "color", "emission", "lit");
        bool lit = !props.TryGetValue("lit", out var litJson) || ContentJson.Bool(litJson, Field(site, path, "lit"));
        var color = props.TryGetValue("color", out var colorJson) ? ValueBinder.ColorValue(colorJson, Field(site, path, "color")) : Color.White;
        var name = props.TryGetValue("name", out var nameJson)
            ? ContentJson.Text(nameJson, "a name", Field(site, path, "name"))
            : defaultName ?? (lit ? "Lit" : "Unlit");
        var material = lit ? Rendering.Material.Lit(color, name) : Rendering.Material.Unlit(color, name);
        if (props.TryGetValue("emission", out var emissionJson))
            material.DefineColor(Rendering.Material.EmissionProperty, ValueBinder.ColorValue(emissionJson, Field(site, path, "emission")));
        return material;
    }

    private static ColorGradient Gradient(JsonElement json, BindContext context, string path)
    {
        var site = context.Site;
        var props = ContentJson.Properties(json, "a gradient {\"colorKeys\": [...], \"alphaKeys\": [...]}", problem => site.Fail(path, problem), "colorKeys", "alphaKeys");
        var colors = Keys(props, "colorKeys", site, path, "color", static (json, fail) => ValueBinder.ColorValue(json, fail), static (color, time) => new ColorKey(color.WithAlpha(1f), time));
        var alphas = Keys(props, "alphaKeys", site, path, "alpha", static (json, fail) => Fraction(json, fail), static (alpha, time) => new AlphaKey(alpha, time));
        var gradient = new ColorGradient();
        gradient.SetKeys(colors, alphas);
        return gradient;
    }

    private static Curve CurveValue(JsonElement json, BindContext context, string path)
    {
        var site = context.Site;
        var props = ContentJson.Properties(json, "a curve {\"keys\": [...]}", problem => site.Fail(path, problem), "keys");
        return new Curve(Keys(props, "keys", site, path, "value", static (json, fail) => ValueBinder.Float(json, fail), static (value, time) => new CurveKey(time, value)));
    }

    /// <summary>
    /// The keys under <paramref name="list"/>, each {"time": t, <paramref name="valueName"/>: v}, in the order
    /// written (the owner sorts them). A time outside [0, 1] is refused here: every keyed value of the engine
    /// runs along a normalised life or length, so such a key could never be reached.
    /// </summary>
    private static TKey[] Keys<TValue, TKey>(Dictionary<string, JsonElement> props, string list, Site site, string path, string valueName,
        Func<JsonElement, Func<string, ContentException>, TValue> read, Func<TValue, float, TKey> make)
    {
        if (!props.TryGetValue(list, out var json))
            return Array.Empty<TKey>();
        var listPath = path + "." + list;
        ContentJson.ArrayOf(json, "a list of keys", problem => site.Fail(listPath, problem));
        var keys = new TKey[json.GetArrayLength()];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var keyPath = string.Create(CultureInfo.InvariantCulture, $"{listPath}[{i}]");
            var keyProps = ContentJson.Properties(item, $"a key {{\"time\": t, \"{valueName}\": ...}}", problem => site.Fail(keyPath, problem), "time", valueName);
            if (!keyProps.TryGetValue("time", out var timeJson))
                throw site.Fail(keyPath, "a key needs a \"time\"");
            if (!keyProps.TryGetValue(valueName, out var valueJson))
                throw site.Fail(keyPath, $"a key needs a \"{valueName}\"");
            var timeFail = Field(site, keyPath, "time");
            float time = ValueBinder.Float(timeJson, timeFail);
            if (ContentRanges.From("time", time, 0f, 1f) is { } fault)
                throw timeFail(fault.Problem);
            keys[i++] = make(read(valueJson, Field(site, keyPath, valueName)), time);
        }
        return keys;
    }

    private static float Fraction(JsonElement json, Func<string, ContentException> fail)
    {
        float value = ValueBinder.Float(json, fail);
        return ContentRanges.From("alpha", value, 0f, 1f) is { } fault ? throw fail(fault.Problem) : value;
    }

    /// <summary>A range: one number for a fixed value, or [min, max].</summary>
    private static FloatRange Range(JsonElement json, BindContext context, string path)
    {
        Func<string, ContentException> fail = problem => context.Site.Fail(path, problem);
        if (json.ValueKind == JsonValueKind.Number)
            return FloatRange.Of(ValueBinder.Float(json, fail));
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 2)
            throw fail($"expected a range: a number or [min, max], got {ContentJson.Describe(json)}");
        var bounds = ValueBinder.Floats(json, 2, "[min, max]", fail);
        if (bounds[0] > bounds[1])
            throw fail(FormattableString.Invariant($"a range's min must not exceed its max, got [{bounds[0]:G}, {bounds[1]:G}]"));
        return new FloatRange(bounds[0], bounds[1]);
    }

    private static ParticleBurst Burst(JsonElement json, BindContext context, string path)
    {
        var site = context.Site;
        var props = ContentJson.Properties(json, "a burst {\"time\": t, \"count\": n}", problem => site.Fail(path, problem), "time", "count");
        if (!props.TryGetValue("time", out var timeJson) || !props.TryGetValue("count", out var countJson))
            throw site.Fail(path, "a burst needs a \"time\" and a \"count\"");
        return new ParticleBurst(ValueBinder.Float(timeJson, Field(site, path, "time")), ContentJson.Int(countJson, Field(site, path, "count")));
    }

    private static Func<string, ContentException> Field(Site site, string? path, string name)
    {
        var field = string.IsNullOrEmpty(path) ? name : path + "." + name;
        return problem => site.Fail(field, problem);
    }
}

/*
 * Turns the parsed JSON of one scene or template file into staged scene objects. BuildScene and
 * BuildTemplate are the two entries: both go down the tree through BuildObject, which hands an
 * object with a "template" key to BuildPlacement, and both end with RunFieldPass. On the way down
 * _ids gathers the objects that have ids, _fieldPass gathers delayed bindings and _checks gathers
 * components that can judge their own values. RunFieldPass then works through the bindings first
 * and the checks second. _ids is not cleared between builds, so a builder serves a single file.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// Builds the objects of one file (a scene, or one copy of a template) as a staged tree. It works in two
/// passes: first every object and component, with its id; then every field, so a reference may point at an
/// object further down the file. Placed templates are built whole, in their own file's scope, in the first pass.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Keys handed to ContentJson.Properties for an ordinary object. A key added here has no effect
    /// until BuildObject, ApplyObjectProperties or RegisterId also reads it.
    /// </summary>
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// A placement takes "overrides" where an object takes "components" and "children": the inside
    /// of the copy comes from the template file, and this file changes it through override entries.
    /// </summary>
    private static readonly string[] PlacementKeys = { "template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides" };

    private readonly ContentLoader _loader;
    private readonly EngineHost _host;
    private readonly string _file;
    /// <summary>
    /// Filled in the first pass and read by reference bindings in the second. Keys compare
    /// ordinally, so "Door" and "door" are two ids.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Bindings in the order they were met. The closures hold JsonElements, so the JsonDocument
    /// behind them must not be disposed before RunFieldPass has run.
    /// </summary>
    private readonly List<Action> _fieldPass = new();
    // Components whose values are checked once every field of the file is bound, with where they stand.
    private readonly List<(IContentChecked Checked, Site Site)> _checks = new();

    public SceneBuilder(ContentLoader loader, EngineHost host, string file)
    {
        _loader = loader;
        _host = host;
        _file = file;
    }

    /// <summary>A scene file: <c>{ "objects": [ ... ] }</c>; its roots in file order.</summary>
    public List<SceneObject> BuildScene(JsonElement json)
    {
        var site = new Site(_file, null);
        Func<string, ContentException> fail = problem => site.Fail(null, problem);
        var props = ContentJson.Properties(json, "a scene", fail, "objects");
        if (!props.TryGetValue("objects", out var objects))
            throw fail("a scene needs \"objects\"");
        // GetArrayLength throws InvalidOperationException on a value that is not an array, so the
        // shape is checked first, where the failure can name the file.
        ContentJson.ArrayOf(objects, "the scene's objects", fail);
        var roots = new List<SceneObject>(objects.GetArrayLength());
        int index = 0;
        foreach (var item in objects.EnumerateArray())
            roots.Add(BuildObject(item, null, "", index++));
        RunFieldPass();
        return roots;
    }

    /// <summary>A template file: <c>{ "root": { ... } }</c>; its root.</summary>
    public SceneObject BuildTemplate(JsonElement json)
    {
        var site = new Site(_file, null);
        Func<string, ContentException> fail = problem => site.Fail(null, problem);
        var props = ContentJson.Properties(json, "a template", fail, "root");
        if (!props.TryGetValue("root", out var rootJson))
            throw fail("a template needs a \"root\" object");
        var root = BuildObject(rootJson, null, "", 0);
        RunFieldPass();
        return root;
    }

    /// <summary>
    /// ApplyOverrides runs among the bindings and adds to _checks itself, so the checks may start
    /// only after the last binding. Swapping the loops would judge components before their values
    /// arrive.
    /// </summary>
    private void RunFieldPass()
    {
        foreach (var bind in _fieldPass)
            bind();
        _fieldPass.Clear();
        foreach (var (item, site) in _checks)
        {
            // A null result means the component accepts its values; the first fault throws and
            // ends the build. A component named by several override entries is listed, and so
            // checked, once per entry.
            if (item.CheckContent() is { } fault)
                throw site.Fail(fault.Field, $"{item.GetType().Name}: {fault.Problem}");
        }
        _checks.Clear();
    }

    private void CheckLater(Component component, Site site)
    {
        if (component is IContentChecked item)
            _checks.Add((item, site));
    }

    private SceneObject BuildObject(JsonElement json, SceneObject? parent, string parentPath, int index)
    {
        // Until the name is known, an object is called by its place among its siblings.
        var unnamed = new Site(_file, Join(parentPath, string.Create(CultureInfo.InvariantCulture, $"[{index}]")));
        if (ContentJson.HasProperty(json, "template"))
            return BuildPlacement(json, parent, parentPath, unnamed);

        Func<string, ContentException> failUnnamed = problem => unnamed.Fail(null, problem);
        // TryGetProperty throws InvalidOperationException when the value is not a JSON object, so
        // this check has to come before the name is looked up.
        if (json.ValueKind != JsonValueKind.Object)
            throw failUnnamed($"expected an object {{ \"name\": ... }}, got {ContentJson.Describe(json)}");
        if (!json.TryGetProperty("name", out var nameJson))
            throw failUnnamed("an object needs a \"name\"");
        // The name comes first so that every later complaint about this object can call it by it.
        var name = ObjectName(nameJson, unnamed);
        // Paths grow from the parent: "Door" under "Level/House" becomes "Level/House/Door", while
        // a second child still without a name is reported as "Level/House/[1]".
        var site = unnamed.At(Join(parentPath, name));
        var props = ContentJson.Properties(json, "an object", problem => site.Fail(null, problem), ObjectKeys);

        var obj = _host.CreateStagedObject(name);
        ApplyObjectProperties(obj, props, site);
        RegisterId(obj, props, site);
        // Position, rotation and scale were set as local values above, so the parent is attached
        // without keeping the world placement, which would rewrite them.
        if (parent != null)
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);

        if (props.TryGetValue("components", out var components))
            AddComponents(obj, components, site);

        if (props.TryGetValue("children", out var children))
        {
            ContentJson.ArrayOf(children, "the children", problem => site.Fail("children", problem));
            int childIndex = 0;
            foreach (var child in children.EnumerateArray())
                BuildObject(child, obj, site.ObjectPath!, childIndex++);
        }
        return obj;
    }

    /// <summary>
    /// The name is optional here, unlike in BuildObject: without one the copy keeps the name of the
    /// template's root, which is known only after PlaceTemplate returns. Until then failures use
    /// the given name or the index.
    /// </summary>
    private SceneObject BuildPlacement(JsonElement json, SceneObject? parent, string parentPath, Site unnamed)
    {
        string? name = json.TryGetProperty("name", out var nameJson) ? ObjectName(nameJson, unnamed) : null;
        var named = name != null ? unnamed.At(Join(parentPath, name)) : unnamed;
        var props = ContentJson.Properties(json, "a template placement", problem => named.Fail(null, problem), PlacementKeys);
        // The indexer needs no lookup test, because BuildObject comes here only when the
        // "template" key is present.
        var templatePath = ContentJson.Text(props["template"], "a template path", problem => named.Fail("template", problem));

        var root = _loader.PlaceTemplate(_host, templatePath, named);
        if (name != null)
            root.Name = name;
        // Built from the root's final name, so messages about properties and overrides show the
        // name the object really carries, whether it came from this file or the template.
        var site = unnamed.At(Join(parentPath, root.Name));

        ApplyObjectProperties(root, props, site);
        RegisterId(root, props, site);
        if (parent != null)
            root.Transform.SetParent(parent.Transform, keepWorldPlacement: false);

        if (props.TryGetValue("overrides", out var overrides))
        {
            // Only the outer shape is checked in the first pass. The entries themselves are read
            // by ApplyOverrides during the field pass.
            ContentJson.ArrayOf(overrides, "the overrides", problem => site.Fail("overrides", problem));
            // Overrides are written in this file, so their references use this file's ids: bind them with the fields.
            _fieldPass.Add(() => ApplyOverrides(root, overrides, site));
        }
        return root;
    }

    /// <summary>
    /// Applies entries in file order, so when two entries set the same field of the same component,
    /// the later one wins.
    /// </summary>
    private void ApplyOverrides(SceneObject root, JsonElement overrides, Site site)
    {
        int index = 0;
        foreach (var entry in overrides.EnumerateArray())
        {
            var entryField = string.Create(CultureInfo.InvariantCulture, $"overrides[{index++}]");
            Func<string, ContentException> fail = problem => site.Fail(entryField, problem);
            var props = ContentJson.Properties(entry, "an override", fail, "path", "component", "enabled", "fields");
            // A missing path counts as "", which stands for the placed root itself.
            var path = props.TryGetValue("path", out var pathJson) ? ContentJson.Text(pathJson, "a path of names", fail) : "";
            var target = root.Transform.Find(path)?.Owner
                ?? throw fail($"no object at path '{path}' under '{root.Name}'");
            // Tidies the path for messages only: "Arm//Hand/" becomes "Arm/Hand", and under "Tank"
            // the site reads "Tank/Arm/Hand".
            var relative = string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));
            var targetSite = site.At(relative.Length == 0 ? site.ObjectPath : site.ObjectPath + "/" + relative);

            if (!props.TryGetValue("component", out var componentJson))
                throw fail("an override needs a \"component\"");
            var componentName = ContentJson.Text(componentJson, "a component type name", fail);
            // Uses Find and not FindComponent, since nothing is created here: an abstract base
            // class may be named to pick out the component that derives from it.
            var componentType = _loader.Types.Find(componentName, problem => targetSite.Fail(null, problem), "component");
            var component = target.GetComponent(componentType)
                ?? throw targetSite.Fail(null, $"override: '{target.Name}' has no {ValueBinder.TypeName(componentType)} component");
            if (props.TryGetValue("enabled", out var enabled))
                component.Enabled = ContentJson.Bool(enabled, problem => targetSite.Fail("enabled", problem));
            // Binds against the component's run-time type, so fields declared on a subclass can be
            // set even when the entry named its base.
            if (props.TryGetValue("fields", out var fields))
                ValueBinder.BindFields(component, component.GetType(), fields, Context(targetSite), "");
            CheckLater(component, targetSite);
        }
    }

    private void AddComponents(SceneObject obj, JsonElement components, Site site)
    {
        ContentJson.ArrayOf(components, "the components", problem => site.Fail("components", problem));
        foreach (var entry in components.EnumerateArray())
        {
            Func<string, ContentException> fail = problem => site.Fail(null, problem);
            var props = ContentJson.Properties(entry, "a component", fail, "type", "enabled", "fields");
            if (!props.TryGetValue("type", out var typeJson))
                throw fail("a component needs a \"type\"");
            var typeName = ContentJson.Text(typeJson, "a component type name", fail);
            var type = _loader.Types.FindComponent(typeName, fail);

            Component component;
            // Reflection wraps an exception from the constructor in TargetInvocationException; the
            // inner message is the useful one.
            try
            {
                // The object is staged, so adding runs no hook; only the component's constructor runs.
                component = obj.AddComponent(type);
            }
            catch (TargetInvocationException exception)
            {
                throw fail($"could not create {typeName}: {ContentJson.OneLine(exception.InnerException?.Message ?? exception.Message)}");
            }
            if (props.TryGetValue("enabled", out var enabled))
                component.Enabled = ContentJson.Bool(enabled, problem => site.Fail("enabled", problem));
            // The context is made inside the closure, and the loop's variables are fresh for each
            // entry, so every binding keeps its own component, type and site.
            if (props.TryGetValue("fields", out var fields))
                _fieldPass.Add(() => ValueBinder.BindFields(component, type, fields, Context(site), ""));
            // Listed even when the entry has no "fields", so values left at their defaults are
            // checked too.
            CheckLater(component, site);
        }
    }

    /// <summary>
    /// Shared by objects and placements. A key that is absent leaves the current value alone, which
    /// for a placement is the one the template set.
    /// </summary>
    private void ApplyObjectProperties(SceneObject obj, Dictionary<string, JsonElement> props, Site site)
    {
        var context = Context(site);
        if (props.TryGetValue("tag", out var tag))
            obj.Tag = ContentJson.Text(tag, "a tag", problem => site.Fail("tag", problem));
        if (props.TryGetValue("layer", out var layerJson))
        {
            Func<string, ContentException> fail = problem => site.Fail("layer", problem);
            int layer = ContentJson.Int(layerJson, fail);
            if (layer is < 0 or >= Mathematics.LayerMask.LayerCount)
                throw fail(string.Create(CultureInfo.InvariantCulture, $"layer {layer} is not a physics layer (0 to {Mathematics.LayerMask.LayerCount - 1})"));
            obj.Layer = layer;
        }
        // The cast cannot meet null: Vector3 is a value type, and the binder fails on a JSON null
        // for those.
        if (props.TryGetValue("position", out var position))
            obj.Transform.LocalPosition = Within((Vector3)ValueBinder.Bind(position, typeof(Vector3), context, "position")!, "position", ContentRanges.MaxCoordinate, site);
        if (props.TryGetValue("rotation", out var rotation))
            obj.Transform.LocalRotation = (Quaternion)ValueBinder.Bind(rotation, typeof(Quaternion), context, "rotation")!;
        if (props.TryGetValue("scale", out var scale))
            obj.Transform.LocalScale = Within((Vector3)ValueBinder.Bind(scale, typeof(Vector3), context, "scale")!, "scale", ContentRanges.MaxExtent, site);
        if (props.TryGetValue("active", out var active))
            obj.SetActive(ContentJson.Bool(active, problem => site.Fail("active", problem)));
    }

    private static Vector3 Within(Vector3 value, string field, float max, Site site) =>
        ContentRanges.Within(field, value, max) is { } fault ? throw site.Fail(fault.Field, fault.Problem) : value;

    /// <summary>
    /// Must run in the first pass, before any reference is looked up. For a placement the id names
    /// the root of the copy.
    /// </summary>
    private void RegisterId(SceneObject obj, Dictionary<string, JsonElement> props, Site site)
    {
        if (!props.TryGetValue("id", out var idJson))
            return;
        Func<string, ContentException> fail = problem => site.Fail("id", problem);
        var id = ContentJson.Text(idJson, "an id", fail);
        if (id.Length == 0)
            throw fail("an id cannot be empty");
        if (!_ids.TryAdd(id, obj))
            throw fail($"duplicate id '{id}': it is already used in this file");
    }

    private static string ObjectName(JsonElement json, Site site)
    {
        Func<string, ContentException> fail = problem => site.Fail("name", problem);
        var name = ContentJson.Text(json, "a name", fail);
        // Names are the steps of override paths and finds, so a slash would make an object unreachable.
        if (name.Contains('/'))
            throw fail($"a name cannot contain '/': \"{name}\"");
        return name;
    }

    /// <summary>
    /// Passes the live _ids dictionary, so a context sees ids registered after it was made.
    /// </summary>
    private BindContext Context(Site site) => new(_loader, site, _host, _ids);

    private static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;
}

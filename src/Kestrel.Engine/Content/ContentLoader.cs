using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Content;

/// <summary>
/// Reads the content folder: scenes, templates and settings assets (JSON files; FORMAT.md beside this file
/// describes them). Scenes are read afresh on every load; templates are parsed once per path, and settings
/// assets are created once per path and shared by everything that names them for as long as the loader lives.
/// Every failure is a <see cref="ContentException"/> naming the file, the object and the field.
/// </summary>
public sealed class ContentLoader
{
    private readonly Dictionary<string, JsonElement> _templateDocuments = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<EngineHost, Dictionary<string, Template>> _templates = new();
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    // Paths being built right now, outermost first: a path met again is a cycle, and this is its story.
    private readonly List<string> _templatesInProgress = new();
    private readonly List<string> _assetsInProgress = new();

    /// <summary>
    /// Creates a loader for the folder <paramref name="contentRoot"/>. Types named in files are looked up in
    /// <paramref name="extraAssemblies"/> first, then in every loaded assembly; pass the game's assembly so it
    /// is found even before any of its types was touched.
    /// </summary>
    public ContentLoader(string contentRoot, IEnumerable<Assembly>? extraAssemblies = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        var extras = extraAssemblies?.ToList() ?? new List<Assembly>();
        Types = new TypeResolver(extras);
        _kindAssemblies = new List<Assembly>(extras.Count + 1) { typeof(ContentLoader).Assembly };
        foreach (var assembly in extras)
            if (!_kindAssemblies.Contains(assembly))
                _kindAssemblies.Add(assembly);
        BindingWarmUp.Start(extras);
    }

    /// <summary>The content folder, as a full path; every path in content files is relative to it.</summary>
    public string ContentRoot { get; }

    internal TypeResolver Types { get; }

    /// <summary>
    /// The settings asset at <paramref name="path"/>, created on first use and the same instance afterwards
    /// (also the one scenes get for that path). Register it with <see cref="EngineHost.RegisterSharedAsset"/>
    /// before putting it into objects that get cloned.
    /// </summary>
    public T LoadAsset<T>(string path) where T : class
    {
        var file = Normalize(path, null, null);
        var asset = Guarded(file, () => AssetFor(file, null, null));
        if (asset is not T typed)
            throw ContentException.At(file, null, null, $"the asset is {ValueBinder.TypeName(asset.GetType())}, not {ValueBinder.TypeName(typeof(T))}");
        return typed;
    }

    /// <summary>
    /// Builds the scene file at <paramref name="path"/> into staged (not live) root objects of
    /// <paramref name="host"/>, in file order. On failure the partly built objects are simply dropped.
    /// </summary>
    public IReadOnlyList<SceneObject> StageScene(EngineHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        var file = Normalize(path, null, null);
        return Guarded(file, () => new SceneBuilder(this, host, file).BuildScene(ReadFile(file, null, null, "scene")));
    }

    /// <summary>The template at <paramref name="path"/> for <paramref name="host"/>, built on first use and shared afterwards.</summary>
    public Template LoadTemplate(EngineHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        var file = Normalize(path, null, null);
        return Guarded(file, () => TemplateFor(host, file, null, null));
    }

    /// <summary>The template object a field or a caller asks for: one per path and host.</summary>
    internal Template TemplateFor(EngineHost host, string path, Site? referrer, string? field)
    {
        var file = Normalize(path, referrer, field);
        var perHost = _templates.GetOrCreateValue(host);
        if (perHost.TryGetValue(file, out var known))
            return known;
        var root = BuildTemplateTree(host, file, referrer, field);
        var template = host.CreateTemplate(file, root);
        perHost[file] = template;
        return template;
    }

    /// <summary>
    /// A placement's own staged copy of the template file's tree. The file is built once per host (as the
    /// template object a field would get) and every placement copies that build, so ten skins placing one
    /// rig build the rig once; a bad file still fails the first placement with the file's own message.
    /// </summary>
    internal SceneObject PlaceTemplate(EngineHost host, string path, Site referrer) =>
        new Cloner(host).CloneTree(TemplateFor(host, path, referrer, null).Root);

    /// <summary>A new staged tree built from the template file: a template object's root.</summary>
    internal SceneObject BuildTemplateTree(EngineHost host, string path, Site? referrer, string? field)
    {
        var file = Normalize(path, referrer, field);
        int at = _templatesInProgress.IndexOf(file);
        if (at >= 0)
            throw Fail(referrer, field, file, "template cycle: " + string.Join(" -> ", _templatesInProgress.Skip(at).Append(file)));
        if (!_templateDocuments.TryGetValue(file, out var json))
        {
            json = ReadFile(file, referrer, field, "template");
            _templateDocuments[file] = json;
        }
        _templatesInProgress.Add(file);
        try
        {
            return new SceneBuilder(this, host, file).BuildTemplate(json);
        }
        finally
        {
            _templatesInProgress.RemoveAt(_templatesInProgress.Count - 1);
        }
    }

    private readonly List<Assembly> _kindAssemblies;
    private List<IContentAssetKind>? _kinds;

    // Formats of their own (animation state machines, ...) are declared by the folders that own them.
    private List<IContentAssetKind> Kinds()
    {
        if (_kinds != null)
            return _kinds;
        var kinds = new List<IContentAssetKind>();
        foreach (var assembly in _kindAssemblies)
        {
            foreach (var declared in assembly.GetCustomAttributes<ContentAssetKindAttribute>())
            {
                if (Activator.CreateInstance(declared.Kind) is not IContentAssetKind kind)
                    throw new InvalidOperationException($"{declared.Kind} is declared as a content asset kind but does not implement {nameof(IContentAssetKind)}");
                kinds.Add(kind);
            }
        }
        return _kinds = kinds;
    }

    /// <summary>The shared settings asset at <paramref name="path"/>, created on first use.</summary>
    internal object AssetFor(string path, Site? referrer, string? field)
    {
        var file = Normalize(path, referrer, field);
        if (_assets.TryGetValue(file, out var known))
            return known;
        int at = _assetsInProgress.IndexOf(file);
        if (at >= 0)
            throw Fail(referrer, field, file, "asset cycle: " + string.Join(" -> ", _assetsInProgress.Skip(at).Append(file)));
        foreach (var kind in Kinds())
        {
            if (!file.EndsWith(kind.Suffix, StringComparison.Ordinal))
                continue;
            var loaded = kind.Load(ContentRoot, file, problem => Fail(referrer, field, file, problem));
            _assets[file] = loaded;
            return loaded;
        }
        var json = ReadFile(file, referrer, field, "asset");
        _assetsInProgress.Add(file);
        object asset;
        try
        {
            asset = BuildAsset(file, json);
        }
        finally
        {
            _assetsInProgress.RemoveAt(_assetsInProgress.Count - 1);
        }
        _assets[file] = asset;
        return asset;
    }

    /// <summary>
    /// The shared material of the file at <paramref name="path"/> (a material's form at the top level), read on
    /// first use; its name is the file's unless it gives one.
    /// </summary>
    internal Material MaterialFor(string path, Site referrer, string field)
    {
        var file = Normalize(path, referrer, field);
        if (!_assets.TryGetValue(file, out var known))
        {
            var json = ReadFile(file, referrer, field, "material");
            known = ContentForms.MaterialOf(json, new Site(file, null), null, defaultName: file);
            _assets[file] = known;
        }
        return known as Material
            ?? throw referrer.Fail(field, $"'{file}' is {ValueBinder.TypeName(known.GetType())}, not a material");
    }

    private object BuildAsset(string file, JsonElement json)
    {
        var site = new Site(file, null);
        Func<string, ContentException> fail = problem => site.Fail(null, problem);
        var props = ContentJson.Properties(json, "a settings asset", fail, "type", "fields");
        if (!props.TryGetValue("type", out var typeJson))
            throw fail("a settings asset needs a \"type\"");
        var typeName = ContentJson.Text(typeJson, "the asset's type name", fail);
        var type = Types.Find(typeName, fail, "asset");
        // One instance is shared by every holder, so only a class can be an asset; a struct would be copied apart.
        if (!type.IsClass || type.IsAbstract || !ValueBinder.IsRecordType(type))
            throw fail($"'{typeName}' cannot be a settings asset: it must be a plain, non-abstract class of the game");
        var instance = ValueBinder.NewRecord(type, fail);
        if (props.TryGetValue("fields", out var fields))
            ValueBinder.BindFields(instance, type, fields, new BindContext(this, site, host: null, ids: null), "");
        if (instance is IContentChecked item && item.CheckContent() is { } fault)
            throw site.Fail(fault.Field, fault.Problem);
        return instance;
    }

    /// <summary>
    /// A content path made canonical: relative to the root, '/'-separated, inside the content folder.
    /// It is the key of the caches and the file name in messages.
    /// </summary>
    internal string Normalize(string path, Site? referrer, string? field)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw Fail(referrer, field, "(no path)", "a content path is empty");
        // The file system refuses these outright (a NUL ends a native path); say so rather than let it throw.
        if (path.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
            throw Fail(referrer, field, ContentJson.OneLine(path.Replace('\0', ' ')), "a content path cannot hold control characters");
        if (Path.IsPathRooted(path))
            throw Fail(referrer, field, path, $"'{path}' must be relative to the content folder");
        var full = Path.GetFullPath(Path.Combine(ContentRoot, path));
        var relative = Path.GetRelativePath(ContentRoot, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw Fail(referrer, field, path, $"'{path}' is outside the content folder");
        return relative.Replace('\\', '/');
    }

    /// <summary>The full path of a canonical content path.</summary>
    internal string FullPath(string file) => Path.Combine(ContentRoot, file);

    /// <summary>Reads and parses one file; a missing file is blamed on whoever named it.</summary>
    internal JsonElement ReadFile(string file, Site? referrer, string? field, string kind)
    {
        var full = FullPath(file);
        if (referrer is { } site && ContentFile.Inspect(full) == ContentEntry.Missing)
            throw site.Fail(field, $"{kind} file '{file}' not found");
        return ContentFile.ReadJson(full, file);
    }

    /// <summary>
    /// Runs one public load so that whatever goes wrong inside it, even a fault no check foresaw, reaches the
    /// caller as one content error naming the file: a load must never take the game down.
    /// </summary>
    private static T Guarded<T>(string file, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (Exception exception) when (exception is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException($"{file}: cannot be loaded: {ContentJson.OneLine(exception.GetType().Name + ": " + exception.Message)}", exception);
        }
    }

    private static ContentException Fail(Site? referrer, string? field, string file, string problem) =>
        referrer is null ? ContentException.At(file, null, null, problem) : referrer.Value.Fail(field, problem);
}

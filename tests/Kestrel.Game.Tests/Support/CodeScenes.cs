using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Core;

namespace Kestrel.Game.Tests.Support;

/// <summary>A build list of scenes built from code, each staged the way the content loader stages a file.</summary>
internal sealed class CodeSceneSource : ISceneSource
{
    private readonly List<Action<SceneBuilder>> _builds = new();

    public int Count => _builds.Count;

    /// <summary>Adds a scene; returns its build index.</summary>
    public int Add(Action<SceneBuilder> build)
    {
        _builds.Add(build);
        return _builds.Count - 1;
    }

    public string NameOf(int index) => $"scene {index}";

    public IReadOnlyList<SceneObject> Stage(EngineHost host, int index)
    {
        var builder = new SceneBuilder(host);
        _builds[index](builder);
        return builder.Roots;
    }
}

/// <summary>Stages the objects of one scene, the way the content loader does: constructors run, hooks wait for the scene to go live.</summary>
internal sealed class SceneBuilder(EngineHost host)
{
    private readonly List<SceneObject> _roots = new();

    public EngineHost Host { get; } = host;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject Object(string name, string tag = "", Transform? parent = null, Vector3 position = default)
    {
        var obj = Host.CreateStagedObject(name);
        obj.Tag = tag;
        obj.Transform.LocalPosition = position;
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        else
            _roots.Add(obj);
        return obj;
    }

    public T Add<T>(SceneObject obj, params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var component = obj.AddComponent<T>();
        foreach (var (field, value) in fields)
            Inspector.Set(component, field, value);
        return component;
    }
}

/// <summary>Sets an inspector field by its declared name, on the class or its bases, as scene data does.</summary>
internal static class Inspector
{
    public static void Set(object target, string field, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info != null)
            {
                info.SetValue(target, value);
                return;
            }
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }
}

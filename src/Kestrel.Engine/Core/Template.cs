namespace Kestrel.Engine.Core;

/// <summary>
/// A stored object blueprint: a tree of objects that is never live itself. Cloning it with
/// <see cref="EngineHost.Clone(Template, Transform?)"/> makes a live copy.
/// </summary>
public sealed class Template
{
    internal Template(string name, SceneObject root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>Where the template came from (its content path), for log lines.</summary>
    public string Name { get; }

    /// <summary>The blueprint's root object. Read it freely; do not change it at run time.</summary>
    public SceneObject Root { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}

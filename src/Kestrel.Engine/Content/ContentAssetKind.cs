using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>
/// A kind of asset file with a format of its own, told apart by the end of its name, that a field may name with
/// <c>{"asset": "..."}</c> like a settings asset. The folder that owns the format declares it on its assembly
/// with <see cref="ContentAssetKindAttribute"/>, so the loader needs to know nothing of it.
/// </summary>
public interface IContentAssetKind
{
    /// <summary>The end of every file name of this kind, for example ".graph.json".</summary>
    string Suffix { get; }

    /// <summary>
    /// Loads the asset at <paramref name="file"/> (a content path, relative and '/'-separated) from the content
    /// folder <paramref name="contentRoot"/>. Called at most once per path and loader; every holder of that
    /// path shares the result. A file that cannot be used throws a <see cref="ContentException"/>; problems that
    /// belong to whoever named the path go through <paramref name="blame"/>.
    /// </summary>
    object Load(string contentRoot, string file, Func<string, ContentException> blame);
}

/// <summary>
/// Declares an <see cref="IContentAssetKind"/> of an assembly. Each loader makes its own instance (through the
/// type's parameterless constructor), so a kind may cache what it read for as long as that loader lives.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ContentAssetKindAttribute : Attribute
{
    /// <summary>Declares <paramref name="kind"/>, a class implementing <see cref="IContentAssetKind"/>.</summary>
    public ContentAssetKindAttribute(Type kind) => Kind = kind;

    /// <summary>The class implementing <see cref="IContentAssetKind"/>.</summary>
    public Type Kind { get; }
}

using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

[assembly: ContentAssetKind(typeof(Kestrel.Engine.Animation.AnimationGraphKind))]

namespace Kestrel.Engine.Animation;

/// <summary>
/// State machines as content assets: the first one named loads the whole animation folder (machines are
/// prepared against the clips of the folder), and every later one comes from it.
/// </summary>
internal sealed class AnimationGraphKind : IContentAssetKind
{
    private AnimationLibrary? _library;

    public string Suffix => ".graph.json";

    public object Load(string contentRoot, string file, Func<string, ContentException> blame)
    {
        if (_library == null)
        {
            try
            {
                _library = AnimationContent.LoadFolder(contentRoot);
            }
            catch (DirectoryNotFoundException)
            {
                throw blame("the content folder has no animation folder");
            }
        }
        if (!_library.GraphPaths.Contains(file))
            throw blame($"{file} is not a state machine of the animation folder");
        return _library.Graph(file);
    }
}

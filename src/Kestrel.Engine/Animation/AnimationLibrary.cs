using Kestrel.Engine.Core;

namespace Kestrel.Engine.Animation;

/// <summary>The prepared clips and state machines of a content folder; state machines are found by file path.</summary>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, AnimationGraphAsset> _graphs;

    internal AnimationLibrary(ClipLibrary clips, Dictionary<string, AnimationGraphAsset> graphs)
    {
        Clips = clips;
        _graphs = graphs;
    }

    /// <summary>Every clip, by name.</summary>
    public ClipLibrary Clips { get; }

    /// <summary>The file paths of the state machines, relative to the content folder.</summary>
    public IReadOnlyCollection<string> GraphPaths => _graphs.Keys;

    /// <summary>The state machine loaded from <paramref name="path"/> (relative to the content folder, '/' separated); the same instance every time.</summary>
    public AnimationGraphAsset Graph(string path) =>
        _graphs.TryGetValue(path, out var graph) ? graph : throw ContentException.At(path, null, null, "no state machine was loaded from this file");
}

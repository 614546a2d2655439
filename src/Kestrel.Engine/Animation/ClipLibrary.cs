namespace Kestrel.Engine.Animation;

/// <summary>Prepared clips by name, for state machine assets to refer to.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, ClipAsset> _clips = new(StringComparer.Ordinal);

    /// <summary>Adds a prepared clip; a clip of the same name is replaced.</summary>
    public ClipLibrary Add(ClipAsset clip)
    {
        if (!clip.IsPrepared)
            throw new ArgumentException($"clip '{clip.Name}' must be prepared before it joins a library", nameof(clip));
        _clips[clip.Name] = clip;
        return this;
    }

    /// <summary>The clip named <paramref name="name"/>, or null.</summary>
    public ClipAsset? Find(string name) => _clips.GetValueOrDefault(name);

    /// <summary>How many clips the library holds.</summary>
    public int Count => _clips.Count;
}

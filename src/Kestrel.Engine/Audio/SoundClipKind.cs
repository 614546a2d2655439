using Kestrel.Engine.Content;
using Kestrel.Engine.Core;

[assembly: ContentAssetKind(typeof(Kestrel.Engine.Audio.SoundClipKind))]

namespace Kestrel.Engine.Audio;

/// <summary>
/// Sound clips as content assets: <c>{"asset": "sounds/x.wav"}</c> reads the WAV file once per loader, and every
/// holder of that path shares the clip. Every fault is blamed on the field that named the file.
/// </summary>
internal sealed class SoundClipKind : IContentAssetKind
{
    public string Suffix => ".wav";

    public object Load(string contentRoot, string file, Func<string, ContentException> blame)
    {
        var fullPath = Path.Combine(contentRoot, file);
        var entry = ContentFile.Inspect(fullPath);
        if (entry == ContentEntry.Missing)
            throw blame($"{file}: file not found");
        if (ContentFile.NotAFile(entry) is { } problem)
            throw blame($"{file}: {problem}");
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw blame($"{file}: cannot read the file: {ContentJson.OneLine(exception.Message)}");
        }
        try
        {
            return SoundClip.FromWav(bytes, file);
        }
        catch (FormatException exception)
        {
            throw blame($"{file}: {exception.Message}");
        }
    }
}

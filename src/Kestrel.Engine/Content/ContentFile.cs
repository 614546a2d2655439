using System.Text.Json;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>What stands at a content path, looked at without opening it.</summary>
internal enum ContentEntry
{
    Missing,
    File,
    Folder,
    /// <summary>A named pipe, a socket or a device: opening one can wait for a writer forever.</summary>
    Special,
}

/// <summary>
/// The one way content files are read: only plain files are opened, and every fault (unreadable, not a file,
/// broken JSON, invalid text) becomes a <see cref="ContentException"/> naming the file as the content folder
/// calls it.
/// </summary>
public static class ContentFile
{
    /// <summary>
    /// True when a plain file is at <paramref name="fullPath"/> (a symbolic link counts as what it points at).
    /// Check this before handing a content path to a reader that opens it blindly: a named pipe would make it
    /// wait for a writer forever.
    /// </summary>
    public static bool IsPlainFile(string fullPath) => Inspect(fullPath) == ContentEntry.File;

    /// <summary>What is at <paramref name="fullPath"/>; a symbolic link counts as what it points at.</summary>
    internal static ContentEntry Inspect(string fullPath)
    {
        if (!OperatingSystem.IsWindows() && UnixFileType.Of(fullPath) is { } entry)
            return entry;
        if (System.IO.Directory.Exists(fullPath))
            return ContentEntry.Folder;
        if (!System.IO.File.Exists(fullPath))
            return ContentEntry.Missing;
        return (System.IO.File.GetAttributes(fullPath) & FileAttributes.Device) != 0 ? ContentEntry.Special : ContentEntry.File;
    }

    /// <summary>The problem with an entry that is there but is not a plain file, or null for a plain file.</summary>
    internal static string? NotAFile(ContentEntry entry) => entry switch
    {
        ContentEntry.Folder => "is a folder, not a file",
        ContentEntry.Special => "is not a regular file (a named pipe, socket or device); content files must be plain files",
        _ => null,
    };

    /// <summary>
    /// The bytes of the plain file at <paramref name="fullPath"/>, called <paramref name="file"/> in messages.
    /// Anything else there, or nothing, is refused before it is opened.
    /// </summary>
    internal static byte[] ReadBytes(string fullPath, string file)
    {
        var entry = Inspect(fullPath);
        if (entry == ContentEntry.Missing)
            throw ContentException.At(file, null, null, "file not found");
        if (NotAFile(entry) is { } problem)
            throw ContentException.At(file, null, null, problem);
        try
        {
            return System.IO.File.ReadAllBytes(fullPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw ContentException.At(file, null, null, $"cannot read the file: {ContentJson.OneLine(exception.Message)}");
        }
    }

    /// <summary>The parsed JSON of a content file, checked as <see cref="ContentJson.Parse"/> checks it.</summary>
    internal static JsonElement ReadJson(string fullPath, string file) => ContentJson.Parse(ReadBytes(fullPath, file), file);

    /// <summary>
    /// The content path of a file under <paramref name="contentRoot"/>: relative, '/'-separated, the name
    /// messages use.
    /// </summary>
    internal static string Relative(string contentRoot, string fullPath) =>
        Path.GetRelativePath(contentRoot, fullPath).Replace('\\', '/');
}

namespace Kestrel.Engine.Core;

/// <summary>
/// A content file (scene, template, settings asset, build list) that cannot be used. The message is one
/// line naming the file, the object path and the field where that applies.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the exception with its one-line message.</summary>
    public ContentException(string message) : base(message) { }

    /// <summary>Creates the exception with its one-line message and the failure beneath it.</summary>
    public ContentException(string message, Exception inner) : base(message, inner) { }

    /// <summary>Builds the standard message: "file: object path: field: problem", leaving out the parts that are empty.</summary>
    public static ContentException At(string file, string? objectPath, string? field, string problem)
    {
        var parts = new List<string>(4) { file };
        if (!string.IsNullOrEmpty(objectPath))
            parts.Add($"object '{objectPath}'");
        if (!string.IsNullOrEmpty(field))
            parts.Add($"field '{field}'");
        parts.Add(problem);
        return new ContentException(string.Join(": ", parts));
    }
}

namespace Kestrel.Engine.Core;

/// <summary>
/// A content file (scene, template, settings asset, build list) that cannot be used. The message is one
/// line naming the file, the object path and the field where that applies.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>Longest message kept; a longer one is cut, saying how long it was.</summary>
    public const int MaxMessageLength = 1000;

    /// <summary>Creates the exception with its one-line message (control characters escaped, cut at <see cref="MaxMessageLength"/>).</summary>
    public ContentException(string message) : base(OneLine(message)) { }

    /// <summary>Creates the exception with its one-line message and the failure beneath it.</summary>
    public ContentException(string message, Exception inner) : base(OneLine(message), inner) { }

    // Messages quote what the file says (an unknown key, a bad value), and a file is outside input: a 100 MB key
    // or a stray control byte must not become a 100 MB or garbled log line.
    private static string OneLine(string message)
    {
        bool clean = message.Length <= MaxMessageLength;
        foreach (char c in message)
            clean &= !char.IsControl(c);
        if (clean)
            return message;
        var builder = new System.Text.StringBuilder(Math.Min(message.Length, MaxMessageLength) + 40);
        int i = 0;
        for (; i < message.Length && builder.Length < MaxMessageLength; i++)
        {
            char c = message[i];
            if (char.IsControl(c))
                builder.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                builder.Append(c);
        }
        if (i < message.Length)
            builder.Append(System.Globalization.CultureInfo.InvariantCulture, $"… (cut, {message.Length:N0} characters in all)");
        return builder.ToString();
    }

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

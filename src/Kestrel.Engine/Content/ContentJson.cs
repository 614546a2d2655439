using System.Text;
using System.Text.Json;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Content;

/// <summary>Where in the content a value sits, for error messages: the file and the object path inside it.</summary>
internal readonly record struct Site(string File, string? ObjectPath)
{
    public ContentException Fail(string? field, string problem) => ContentException.At(File, ObjectPath, field, problem);

    public Site At(string? objectPath) => new(File, objectPath);
}

/// <summary>Reading and checking the JSON of content files.</summary>
internal static class ContentJson
{
    private const int DescribeLimit = 40;

    // Comments help whoever edits levels by hand; trailing commas stay errors so files remain plain JSON otherwise.
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// Parses a whole file into a detached element. Every fault of the text (broken JSON, bytes that are not
    /// UTF-8, an escape that is half a character) is a <see cref="ContentException"/> naming the file and its
    /// 1-based line, so no later read of a string can throw the parser's own exceptions.
    /// </summary>
    public static JsonElement Parse(byte[] bytes, string file)
    {
        var memory = CheckedText(bytes, file);
        try
        {
            using var document = JsonDocument.Parse(memory, Options);
            return document.RootElement.Clone();
        }
        catch (JsonException exception)
        {
            long line = (exception.LineNumber ?? 0) + 1;
            throw new ContentException(FormattableString.Invariant($"{file}: line {line}: invalid JSON: {ParseProblem(exception.Message)}"), exception);
        }
        catch (Exception exception) when (exception is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException($"{file}: invalid JSON: {OneLine(exception.Message)}", exception);
        }
    }

    /// <summary>The file's text without its byte order mark, checked to be UTF-8 with whole characters in its escapes.</summary>
    public static ReadOnlyMemory<byte> CheckedText(byte[] bytes, string file)
    {
        var memory = new ReadOnlyMemory<byte>(bytes);
        var bom = Encoding.UTF8.Preamble;
        if (memory.Span.StartsWith(bom))
            memory = memory[bom.Length..];
        CheckText(memory.Span, file);
        return memory;
    }

    /// <summary>
    /// The parser checks structure only: invalid UTF-8 inside a string and a lone surrogate escape
    /// (<c>\ud800</c>) pass it and throw on the first read of that string, wherever that is.
    /// </summary>
    private static void CheckText(ReadOnlySpan<byte> text, string file)
    {
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            var chars = new char[text.Length];
            System.Text.Unicode.Utf8.ToUtf16(text, chars, out int valid, out _, replaceInvalidSequences: false);
            throw new ContentException(FormattableString.Invariant($"{file}: line {LineAt(text, valid)}: the file is not valid UTF-8 text"));
        }
        // Escapes are rare in content; only a file that has one pays for reading its strings twice.
        if (text.IndexOf("\\u"u8) < 0)
            return;
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            }
        }
        catch (InvalidOperationException)
        {
            throw new ContentException(FormattableString.Invariant($"{file}: line {LineAt(text, (int)reader.TokenStartIndex)}: a \\u escape is half a character (a lone surrogate); write the whole pair or the character itself"));
        }
        catch (JsonException)
        {
            // A structural fault: the document parse reports it with its own line.
        }
    }

    private static long LineAt(ReadOnlySpan<byte> text, int index) => text[..Math.Min(index, text.Length)].Count((byte)'\n') + 1;

    /// <summary>The parser's message without the position it appends (the line is reported 1-based by us).</summary>
    private static string ParseProblem(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var problem = cut >= 0 ? message[..cut] : message;
        return OneLine(problem.TrimEnd(' ', '|'));
    }

    /// <summary>
    /// The properties of a JSON object, checked against the names the format allows. Unknown and repeated
    /// names are errors: a misspelt key would otherwise be silently ignored.
    /// </summary>
    public static Dictionary<string, JsonElement> Properties(JsonElement obj, string what, Func<string, ContentException> fail, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw fail($"expected {what} (a JSON object), got {Describe(obj)}");
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            if (System.Array.IndexOf(allowed, property.Name) < 0)
                throw fail($"unknown property '{property.Name}' in {what} (allowed: {string.Join(", ", allowed)})");
            if (!result.TryAdd(property.Name, property.Value))
                throw fail($"property '{property.Name}' appears twice");
        }
        return result;
    }

    /// <summary>The properties of an object whose names are free (field names), with repeats rejected.</summary>
    public static List<JsonProperty> Members(JsonElement obj, Func<string, ContentException> fail)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<JsonProperty>();
        foreach (var property in obj.EnumerateObject())
        {
            if (!seen.Add(property.Name))
                throw fail($"'{property.Name}' appears twice");
            result.Add(property);
        }
        return result;
    }

    /// <summary>True when <paramref name="json"/> is an object holding exactly one property named <paramref name="name"/>.</summary>
    public static bool IsSingleKeyObject(JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object)
            return false;
        int count = 0;
        bool found = false;
        foreach (var property in json.EnumerateObject())
        {
            count++;
            found |= property.Name == name;
        }
        return count == 1 && found;
    }

    /// <summary>True when <paramref name="json"/> is an object with a property named <paramref name="name"/>.</summary>
    public static bool HasProperty(JsonElement json, string name) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out _);

    /// <summary>A string property, or a failure naming what was expected.</summary>
    public static string Text(JsonElement json, string what, Func<string, ContentException> fail)
    {
        if (json.ValueKind != JsonValueKind.String)
            throw fail($"expected {what} (a string), got {Describe(json)}");
        return json.GetString()!;
    }

    /// <summary>A bool property, or a failure.</summary>
    public static bool Bool(JsonElement json, Func<string, ContentException> fail) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw fail($"expected true or false, got {Describe(json)}"),
    };

    /// <summary>An int property, or a failure for fractions and values out of range.</summary>
    public static int Int(JsonElement json, Func<string, ContentException> fail)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw fail($"expected a whole number, got {Describe(json)}");
        if (!json.TryGetDecimal(out var value) || value != decimal.Truncate(value))
            throw fail($"expected a whole number, got {Describe(json)}");
        if (value is < int.MinValue or > int.MaxValue)
            throw fail($"{Describe(json)} is out of range for an int");
        return (int)value;
    }

    /// <summary>A JSON array, or a failure.</summary>
    public static JsonElement ArrayOf(JsonElement json, string what, Func<string, ContentException> fail)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw fail($"expected {what} (a JSON array), got {Describe(json)}");
        return json;
    }

    /// <summary>A short rendering of a JSON value for messages: the text itself when short, its kind otherwise.</summary>
    public static string Describe(JsonElement json)
    {
        var text = OneLine(json.GetRawText());
        if (text.Length <= DescribeLimit)
            return text;
        return json.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => FormattableString.Invariant($"an array of {json.GetArrayLength()} items"),
            JsonValueKind.String => text[..(DescribeLimit - 4)] + "...\"",
            _ => text[..(DescribeLimit - 3)] + "...",
        };
    }

    /// <summary>Collapses runs of whitespace so a message stays on one line.</summary>
    public static string OneLine(string text)
    {
        var builder = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                space = true;
                continue;
            }
            if (space && builder.Length > 0)
                builder.Append(' ');
            space = false;
            builder.Append(c);
        }
        return builder.ToString();
    }
}

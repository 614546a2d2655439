using System.Text;
using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Services;

/// <summary>
/// Whole numbers stored by key in a small JSON file. Every change is written through at once and
/// atomically, so a crash never loses a change that returned. A damaged file reads as no keys and is
/// replaced by the next change. Use it from the game thread only.
/// </summary>
public sealed class StoredSettings
{
    private readonly Log? _log;
    private OrderedDictionary<string, int> _values;
    // Set when the file on disk does not match _values (it was damaged), so even a no-op change rewrites it.
    private bool _fileIsStale;

    /// <summary>
    /// Loads the settings at <paramref name="path"/>. A missing file is a first run and reads as no keys;
    /// a damaged one also reads as no keys and logs one warning to <paramref name="log"/>.
    /// </summary>
    public StoredSettings(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        _values = Load();
    }

    /// <summary>The absolute path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> and writes the file before returning.
    /// A new key goes after the existing ones. If the write fails the exception is thrown and nothing changes.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_fileIsStale && _values.TryGetValue(key, out var current) && current == value)
            return;
        var next = new OrderedDictionary<string, int>(_values, StringComparer.Ordinal);
        next[key] = value;
        Commit(next);
    }

    /// <summary>Removes <paramref name="key"/> (if stored) and writes the file. If the write fails nothing changes.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_fileIsStale && !_values.ContainsKey(key))
            return;
        var next = new OrderedDictionary<string, int>(_values, StringComparer.Ordinal);
        next.Remove(key);
        Commit(next);
    }

    /// <summary>Removes every key and writes the now empty file. If the write fails nothing changes.</summary>
    public void DeleteAll() => Commit(new OrderedDictionary<string, int>(StringComparer.Ordinal));

    // Writes first and swaps after, so a failed write leaves memory matching what is on disk.
    private void Commit(OrderedDictionary<string, int> next)
    {
        AtomicFile.WriteAllText(FilePath, Serialize(next));
        _values = next;
        _fileIsStale = false;
    }

    private static string Serialize(OrderedDictionary<string, int> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in values)
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private OrderedDictionary<string, int> Load()
    {
        var values = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        byte[] bytes;
        // Only a plain file is opened: a named pipe there would wait for a writer forever.
        var entry = ContentFile.Inspect(FilePath);
        if (entry == ContentEntry.Missing)
            return values;
        if (entry != ContentEntry.File)
            return Damaged("it is not a plain file");
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Damaged($"it could not be read: {e.Message}");
        }

        ReadOnlyMemory<byte> json = bytes;
        // Hand-edited files often gain a byte order mark; it is harmless, so look past it.
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Damaged("it does not hold a JSON object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // TryGetInt32 also refuses fractions and anything outside the 32-bit range.
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                    return Damaged($"the value of \"{property.Name}\" is not a 32-bit whole number");
                values[property.Name] = value;
            }
        }
        catch (JsonException)
        {
            return Damaged("it is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            // Reading a key that is not valid UTF-8 fails only when the key is turned into a string.
            return Damaged("it is not valid UTF-8");
        }
        return values;
    }

    private OrderedDictionary<string, int> Damaged(string reason)
    {
        // Keeping half of a damaged file could mix stale and fresh values; starting clean is predictable.
        _fileIsStale = true;
        _log?.Warning($"Settings file {FilePath} is unusable because {reason}; starting with no stored settings, the file is replaced on the next change");
        return new OrderedDictionary<string, int>(StringComparer.Ordinal);
    }
}

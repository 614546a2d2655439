using System.Text;
using System.Text.Json;
using Kestrel.Engine.Content;
using Kestrel.Engine.Diagnostics;

namespace Kestrel.Engine.Services;

/// <summary>
/// Whole numbers stored by key in a small JSON file. Every change is written through at once and
/// atomically, so a crash never loses a change that was written. A damaged file is kept beside it as
/// "&lt;name&gt;.bad" and reads as no keys; a key whose value is no 32-bit whole number is left out on its own.
/// A change that cannot be written is logged and kept for the run. Use it from the game thread only.
/// </summary>
public sealed class StoredSettings
{
    private readonly Log? _log;
    private OrderedDictionary<string, int> _values;
    // Set when the file on disk does not match _values (it was damaged), so even a no-op change rewrites it.
    private bool _fileIsStale;

    /// <summary>
    /// Loads the settings at <paramref name="path"/>. A missing file is a first run and reads as no keys;
    /// a damaged one is moved to "&lt;path&gt;.bad", reads as no keys and logs an error to <paramref name="log"/>;
    /// one that cannot be read (not a plain file, no permission) reads as no keys with a warning. Temporary files
    /// left by a write that was killed are deleted first.
    /// </summary>
    public StoredSettings(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        AtomicFile.RemoveLeftovers(FilePath);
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
    /// A new key goes after the existing ones. Returns false when the file could not be written: the error is
    /// logged with the path, and the value is kept in memory for the rest of the run.
    /// </summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_fileIsStale && _values.TryGetValue(key, out var current) && current == value)
            return true;
        var next = new OrderedDictionary<string, int>(_values, StringComparer.Ordinal);
        next[key] = value;
        return Commit(next);
    }

    /// <summary>Removes <paramref name="key"/> (if stored) and writes the file; false, logged, when the write failed.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_fileIsStale && !_values.ContainsKey(key))
            return true;
        var next = new OrderedDictionary<string, int>(_values, StringComparer.Ordinal);
        next.Remove(key);
        return Commit(next);
    }

    /// <summary>Removes every key and writes the now empty file; false, logged, when the write failed.</summary>
    public bool DeleteAll() => Commit(new OrderedDictionary<string, int>(StringComparer.Ordinal));

    /// <summary><paramref name="value"/> plus one, staying at <see cref="int.MaxValue"/> instead of wrapping to the most negative number.</summary>
    public static int Increment(int value) => value == int.MaxValue ? value : value + 1;

    // A failed write must not stop the game (a level-end button that throws leaves the level stuck), so the
    // change is kept for the run and the next change tries the file again.
    private bool Commit(OrderedDictionary<string, int> next)
    {
        _values = next;
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize(next));
            _fileIsStale = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _fileIsStale = true;
            _log?.Error($"Settings file {FilePath} could not be written ({exception.Message}); the change is kept until the game ends");
            return false;
        }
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
            return Unusable("it is not a plain file");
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
            return Unusable($"it could not be read: {e.Message}");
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
                // TryGetInt32 also refuses fractions and anything outside the 32-bit range. One bad value is
                // someone's slip; the other keys (the player's level) are still good.
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    values.Remove(property.Name);
                    _log?.Warning($"Settings file {FilePath}: the value of \"{property.Name}\" is not a 32-bit whole number; that key is left out");
                    continue;
                }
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

    // Something other than a file, or a file that cannot be opened: nothing of it can be kept, so it is only replaced.
    private OrderedDictionary<string, int> Unusable(string reason)
    {
        _fileIsStale = true;
        _log?.Warning($"Settings file {FilePath} is unusable because {reason}; starting with no stored settings, the file is replaced on the next change");
        return new OrderedDictionary<string, int>(StringComparer.Ordinal);
    }

    private OrderedDictionary<string, int> Damaged(string reason)
    {
        // Keeping half of a damaged file could mix stale and fresh values; starting clean is predictable. The
        // damaged text is kept aside, so whoever looks into it can still see what it held.
        _fileIsStale = true;
        var aside = FilePath + ".bad";
        var notMoved = AtomicFile.MoveAside(FilePath, aside);
        _log?.Error(notMoved == null
            ? $"Settings file {FilePath} is damaged because {reason}; it is kept as {aside} and the game starts with no stored settings"
            : $"Settings file {FilePath} is damaged because {reason} and could not be kept as {aside} ({notMoved}); the game starts with no stored settings");
        return new OrderedDictionary<string, int>(StringComparer.Ordinal);
    }
}

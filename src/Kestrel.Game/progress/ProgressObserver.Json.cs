/*
 * Turns a progress record into JSON text and back again; Write in the other half of the class
 * stores the output of ToJson, and the load path hands file text to TryParse. TryParse walks the
 * root object once and gives each known field to a reader that fills a fresh record. The readers
 * share one convention: null means go on, and a string is the reason the whole text is rejected.
 * Smaller troubles go into a list of mends, which is logged only when the whole text has been
 * accepted. A rejection makes the caller fall back to the backup or a new progress, so a reader
 * should return a reason only when mending will not do.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Kestrel.Engine.Core;

namespace Kestrel.Progress;

// The text form of the record: one line, the eight keys in their fixed order, enumerations as numbers and each
// dictionary as its two lists. The file is outside input, so it is read by hand: a value of the wrong kind names
// its field, and what can be mended (absent fields, null or unequal lists, missing skins) is mended and said.
public sealed partial class ProgressObserver
{
    /// <summary>
    /// Read once, since the members of an enumeration cannot change during a run; TryParse uses it
    /// to find the skins a file lacks.
    /// </summary>
    private static readonly SkinType[] AllSkins = Enum.GetValues<SkinType>();

    /// <summary>The record as the one line the file holds.</summary>
    public string ToJson()
    {
        // 256 is only the starting capacity; the buffer grows as the writer needs more.
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer keeps bytes of its own until it is flushed, and leaving this block flushes
        // it. The buffer may therefore be read only after the block.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("SkinsInfo");
            writer.WriteStartArray("_keys");
            // Keys and values are paired by position alone when read back, so this loop and the
            // one over Values must go through the dictionary in the same order.
            foreach (var skin in SkinsInfo.Keys)
                writer.WriteNumberValue((int)skin);
            writer.WriteEndArray();
            writer.WriteStartArray("_values");
            foreach (var cards in SkinsInfo.Values)
                writer.WriteNumberValue(cards);
            writer.WriteEndArray();
            writer.WriteEndObject();
            writer.WriteStartObject("LevelsInfo");
            writer.WriteStartArray("_keys");
            foreach (var level in LevelsInfo.Keys)
                writer.WriteNumberValue(level);
            writer.WriteEndArray();
            writer.WriteStartArray("_values");
            foreach (var positions in LevelsInfo.Values)
                writer.WriteStringValue(positions ?? "");
            writer.WriteEndArray();
            writer.WriteEndObject();
            // The number is what the file keeps, so renumbering SkinType would change which skin
            // an existing file names, here and in the keys of SkinsInfo.
            writer.WriteNumber("LastChoosenSkin", (int)LastChoosenSkin);
            writer.WriteBoolean("Vibrate", Vibrate);
            // These names are the file format. TryParse matches them exactly, so a key renamed on
            // one side only would be passed over and its counter would start again at 0. The
            // refusal to write, _writeRefused, belongs to the run and is not stored.
            writer.WriteNumber("_keysCount", _keysCount);
            writer.WriteNumber("_banknoteCount", _banknoteCount);
            writer.WriteNumber("_nextBonesLevel", _nextBonesLevel);
            writer.WriteNumber("_nextBonusLevelTip", _nextBonusLevelTip);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a record from the file's text, mending what can be mended (each mend is one warning naming
    /// <paramref name="file"/>). False, with the reason, when the text is no record: not JSON, not an object,
    /// or a field holding the wrong kind of value.
    /// </summary>
    private static bool TryParse(string text, string file, EngineHost host, out ProgressObserver record, out string reason)
    {
        // On every false return the record stays null, so callers may use it only after true.
        record = null!;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException exception)
        {
            reason = $"it is not valid JSON: {exception.Message}";
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = root.ValueKind == JsonValueKind.Null ? "it holds null, not a progress record" : $"it holds {Kind(root)}, not an object";
                return false;
            }
            // Collected rather than logged at once, so a text that is rejected halfway leaves only
            // its reason and no warnings about mends that were never used.
            var mends = new List<string>();
            // The field initialisers supply the first values: a file without "Vibrate" gives true,
            // and one without "_keysCount" gives 0.
            var parsed = new ProgressObserver();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // A name that occurs twice is read twice, and the later value replaces the earlier:
            // "_keysCount" 3 and then 5 gives 5.
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                seen.Add(property.Name);
                // Each arm yields null when the field was taken or mended. In the skin arm, ??
                // runs SetSkin only when ReadInt found nothing wrong; a null there arrives as 0
                // and is checked like any other number.
                string? wrong = property.Name switch
                {
                    "SkinsInfo" => ReadSkins(value, parsed, mends),
                    "LevelsInfo" => ReadLevels(value, parsed, mends),
                    "LastChoosenSkin" => ReadInt(value, "LastChoosenSkin", mends, out var skin) ?? SetSkin(parsed, skin, mends),
                    "Vibrate" => ReadBool(value, mends, ref parsed.Vibrate),
                    "_keysCount" => ReadInt(value, "_keysCount", mends, out parsed._keysCount),
                    "_banknoteCount" => ReadInt(value, "_banknoteCount", mends, out parsed._banknoteCount),
                    "_nextBonesLevel" => ReadInt(value, "_nextBonesLevel", mends, out parsed._nextBonesLevel),
                    "_nextBonusLevelTip" => ReadInt(value, "_nextBonusLevelTip", mends, out parsed._nextBonusLevelTip),
                    // A key of some later version, or a hand edit: nothing of the record depends on it.
                    _ => null,
                };
                if (wrong != null)
                {
                    reason = wrong;
                    return false;
                }
            }
            // Going through the fixed list gives the warnings the same order whatever the order in
            // the file.
            foreach (var field in FieldOrder)
            {
                if (!seen.Contains(field))
                    mends.Add($"\"{field}\" is absent and takes its first value");
            }
            // Done after all fields are read, because ReadSkins replaces the whole dictionary and
            // would drop entries added earlier. It also fills the empty dictionary left by an
            // absent or null "SkinsInfo".
            var added = new List<string>();
            foreach (var skin in AllSkins)
            {
                if (parsed.SkinsInfo.ContainsKey(skin))
                    continue;
                parsed.SkinsInfo.Add(skin, 0);
                added.Add(skin.ToString());
            }
            if (added.Count > 0)
                mends.Add($"skins {string.Join(", ", added)} had no entry and start with 0 cards");
            foreach (var mend in mends)
                host.Log.Warning($"Progress file {file}: {mend}");
            record = parsed;
            reason = "";
            return true;
        }
    }

    /// <summary>
    /// Serves only the check for absent fields. A new field needs its name here, in the switch of
    /// TryParse and in ToJson.
    /// </summary>
    private static readonly string[] FieldOrder =
        ["SkinsInfo", "LevelsInfo", "LastChoosenSkin", "Vibrate", "_keysCount", "_banknoteCount", "_nextBonesLevel", "_nextBonusLevelTip"];

    /// <summary>
    /// An unknown skin is mended, not rejected, so the result is always null; it is returned only
    /// to let the call stand after ?? in the switch.
    /// </summary>
    private static string? SetSkin(ProgressObserver parsed, int skin, List<string> mends)
    {
        if (Enum.IsDefined((SkinType)skin))
        {
            parsed.LastChoosenSkin = (SkinType)skin;
        }
        else
        {
            parsed.LastChoosenSkin = SkinType.DefaultHero;
            mends.Add($"\"LastChoosenSkin\" {skin} names no skin; DefaultHero is chosen");
        }
        return null;
    }

    // A null number is taken as absent: the construction value stands (0 for every counter).
    private static string? ReadInt(JsonElement value, string field, List<string> mends, out int result)
    {
        // This is the value a null leaves behind.
        result = 0;
        if (value.ValueKind == JsonValueKind.Null)
        {
            mends.Add($"\"{field}\" is null and takes its first value");
            return null;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 3000000000, and both are then rejected with the number quoted.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result))
            return null;
        return $"\"{field}\" holds {Kind(value)}, not a 32-bit whole number";
    }

    /// <summary>
    /// The flag is passed by ref, not out, so that null can leave it as it stands, which is true in
    /// a fresh record.
    /// </summary>
    private static string? ReadBool(JsonElement value, List<string> mends, ref bool result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return null;
            case JsonValueKind.False:
                result = false;
                return null;
            case JsonValueKind.Null:
                mends.Add("\"Vibrate\" is null and takes its first value");
                return null;
            default:
                return $"\"Vibrate\" holds {Kind(value)}, not true or false";
        }
    }

    private static string? ReadSkins(JsonElement value, ProgressObserver parsed, List<string> mends)
    {
        // Two separate lists, because "_keys" and "_values" may come in either order and differ in
        // length; they are matched only once both are complete.
        var keys = new List<SkinType>();
        var values = new List<int>();
        var wrong = ReadLists(value, "SkinsInfo", mends,
            (element, at) => ReadListInt(element, at, out var skin) is { } bad ? bad : Add(keys, (SkinType)skin),
            (element, at) => ReadListInt(element, at, out var cards) is { } bad ? bad : Add(values, cards));
        if (wrong != null)
            return wrong;
        // Keys naming no skin (a later version's) are kept as they are; nothing asks for them.
        Pair(keys, values, "SkinsInfo", mends);
        parsed.SkinsInfo = new(keys, values);
        return null;
    }

    private static string? ReadLevels(JsonElement value, ProgressObserver parsed, List<string> mends)
    {
        var keys = new List<int>();
        var values = new List<string>();
        // A null text becomes "", the same form ToJson gives a null value, while any other kind
        // rejects the file.
        var wrong = ReadLists(value, "LevelsInfo", mends,
            (element, at) => ReadListInt(element, at, out var level) is { } bad ? bad : Add(keys, level),
            (element, at) => element.ValueKind switch
            {
                JsonValueKind.String => Add(values, element.GetString()!),
                JsonValueKind.Null => Add(values, ""),
                _ => $"{at} holds {Kind(element)}, not a text",
            });
        if (wrong != null)
            return wrong;
        Pair(keys, values, "LevelsInfo", mends);
        parsed.LevelsInfo = new(keys, values);
        return null;
    }

    /// <summary>
    /// Returns null, the sign of success, so that adding an item can be the last part of a reader
    /// expression.
    /// </summary>
    private static string? Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return null;
    }

    /// <summary>
    /// Walks the two lists of a stored dictionary and passes each element, with its place for
    /// messages, to key or item. The first reason either returns ends the walk. Null or absent
    /// lists are mended and simply deliver no elements.
    /// </summary>
    private static string? ReadLists(JsonElement value, string field, List<string> mends,
        Func<JsonElement, string, string?> key, Func<JsonElement, string, string?> item)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            mends.Add($"\"{field}\" is null and starts empty");
            return null;
        }
        if (value.ValueKind != JsonValueKind.Object)
            return $"\"{field}\" holds {Kind(value)}, not an object with \"_keys\" and \"_values\"";
        bool hasKeys = false;
        bool hasValues = false;
        foreach (var list in value.EnumerateObject())
        {
            // Other names inside the object are skipped without a warning.
            bool isKeys = list.Name == "_keys";
            if (!isKeys && list.Name != "_values")
                continue;
            // Marked before the value is looked at, so a null list counts as present and gets one
            // warning, not a second one for being absent.
            if (isKeys)
                hasKeys = true;
            else
                hasValues = true;
            var at = $"\"{field}\".\"{list.Name}\"";
            if (list.Value.ValueKind == JsonValueKind.Null)
            {
                mends.Add($"{at} is null and starts empty");
                continue;
            }
            if (list.Value.ValueKind != JsonValueKind.Array)
                return $"{at} holds {Kind(list.Value)}, not a list";
            int index = 0;
            foreach (var element in list.Value.EnumerateArray())
            {
                // The place reads like "SkinsInfo"."_keys"[2], counted from 0, so a message points
                // at the exact element.
                var wrong = (isKeys ? key : item)(element, $"{at}[{index}]");
                if (wrong != null)
                    return wrong;
                index++;
            }
        }
        if (!hasKeys)
            mends.Add($"\"{field}\".\"_keys\" is absent and starts empty");
        if (!hasValues)
            mends.Add($"\"{field}\".\"_values\" is absent and starts empty");
        return null;
    }

    /// <summary>
    /// Unlike ReadInt, null is rejected here: a list element has no first value to fall back on,
    /// and leaving it out would shift every later pair.
    /// </summary>
    private static string? ReadListInt(JsonElement element, string at, out int result)
    {
        result = 0;
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out result))
            return null;
        return $"{at} holds {Kind(element)}, not a 32-bit whole number";
    }

    // The longer list is cut to the shorter, as the dictionary itself would on first use; said, since entries go.
    private static void Pair<TKey, TValue>(List<TKey> keys, List<TValue> values, string field, List<string> mends)
    {
        if (keys.Count == values.Count)
            return;
        // The message is built before the cut, while the counts are still the file's own. With 5
        // keys and 3 values, count is 3: two keys are removed from index 3, and nothing from the
        // values.
        mends.Add($"\"{field}\" has {keys.Count} keys but {values.Count} values; both are cut to {Math.Min(keys.Count, values.Count)}");
        int count = Math.Min(keys.Count, values.Count);
        keys.RemoveRange(count, keys.Count - count);
        values.RemoveRange(count, values.Count - count);
    }

    /// <summary>
    /// Words for the "holds ..." messages. A number is quoted as written in the file, so one that
    /// is out of range or fractional can be recognised.
    /// </summary>
    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };
}

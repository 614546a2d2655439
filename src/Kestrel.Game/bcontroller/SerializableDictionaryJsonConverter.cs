/*
 * Lets the serialiser handle a dictionary of any key and value types: the factory matches the open
 * generic type, then builds a nested converter closed over the actual pair. Reading gathers the
 * two lists in whatever order they appear and passes them to the dictionary's internal
 * constructor, which evens them out. Writing goes through Keys and Values, whose getters repair
 * first, so both arrays leave with equal length unless a caller has unbalanced them since.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BController;

/// <summary>
/// Writes a <see cref="SerializableDictionary{TKey, TValue}"/> as its two lists, <c>{"_keys":[...],"_values":[...]}</c>,
/// and reads it back repaired. Without it the serialiser would take the dictionary for a plain sequence.
/// </summary>
public sealed class SerializableDictionaryJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var arguments = typeToConvert.GetGenericArguments();
        return (JsonConverter)Activator.CreateInstance(typeof(ListsConverter<,>).MakeGenericType(arguments))!;
    }

    private sealed class ListsConverter<TKey, TValue> : JsonConverter<SerializableDictionary<TKey, TValue>>
    {
        public override SerializableDictionary<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"expected an object with \"_keys\" and \"_values\", got {reader.TokenType}");
            List<TKey>? keys = null;
            List<TValue>? values = null;
            // Each turn starts on a property name and ends on the last token of its value, so the
            // next Read lands on another name or the closing brace.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                    throw new JsonException($"expected a property name, got {reader.TokenType}");
                var name = reader.GetString();
                reader.Read();
                if (name == "_keys")
                    keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options);
                else if (name == "_values")
                    values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options);
                else
                    reader.Skip();
            }
            // A list that never appeared is still null here and becomes empty. Keys a, b with the
            // single value 5 load as one entry, a = 5.
            return new SerializableDictionary<TKey, TValue>(keys, values);
        }

        public override void Write(Utf8JsonWriter writer, SerializableDictionary<TKey, TValue> value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("_keys");
            JsonSerializer.Serialize(writer, value.Keys, options);
            writer.WritePropertyName("_values");
            JsonSerializer.Serialize(writer, value.Values, options);
            writer.WriteEndObject();
        }
    }
}

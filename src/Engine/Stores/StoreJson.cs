using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TrapDummy.Engine.Stores;

/// <summary>
/// How stored values are written: public fields and properties, enums as their numbers, floats that read back
/// bit for bit (NaN and infinities as names), and every dictionary as an ordered list of key/value entries so
/// record keys work and entry order survives.
/// </summary>
internal static class StoreJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new OrderedDictionaryConverterFactory() },
    };

    public static byte[] Serialize<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    public static T Deserialize<T>(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize<T>(json, Options)!;

    private sealed class OrderedDictionaryConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(Dictionary<,>);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            var args = typeToConvert.GetGenericArguments();
            return (JsonConverter)Activator.CreateInstance(typeof(EntryListConverter<,>).MakeGenericType(args))!;
        }
    }

    private sealed class EntryListConverter<TKey, TValue> : JsonConverter<Dictionary<TKey, TValue>> where TKey : notnull
    {
        public override Dictionary<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("expected a list of {\"key\", \"value\"} entries");
            var result = new Dictionary<TKey, TValue>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a {\"key\", \"value\"} entry");
                bool hasKey = false, hasValue = false;
                TKey key = default!;
                TValue value = default!;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected \"key\" or \"value\"");
                    if (reader.ValueTextEquals("key"u8) && !hasKey)
                    {
                        reader.Read();
                        key = JsonSerializer.Deserialize<TKey>(ref reader, options) ?? throw new JsonException("an entry key is null");
                        hasKey = true;
                    }
                    else if (reader.ValueTextEquals("value"u8) && !hasValue)
                    {
                        reader.Read();
                        value = JsonSerializer.Deserialize<TValue>(ref reader, options)!;
                        hasValue = true;
                    }
                    else throw new JsonException($"unexpected or repeated entry field \"{reader.GetString()}\"");
                }
                if (!hasKey || !hasValue) throw new JsonException("an entry lacks its \"key\" or \"value\"");
                if (!result.TryAdd(key, value)) throw new JsonException("the same key appears twice");
            }
            return result;
        }

        public override void Write(Utf8JsonWriter writer, Dictionary<TKey, TValue> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var (k, v) in value)
            {
                writer.WriteStartObject();
                writer.WritePropertyName("key"u8);
                JsonSerializer.Serialize(writer, k, options);
                writer.WritePropertyName("value"u8);
                JsonSerializer.Serialize(writer, v, options);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}

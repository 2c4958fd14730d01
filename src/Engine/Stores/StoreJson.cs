using System.Buffers;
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

    public static byte[] Serialize<T>(T value) =>
        Plain.TryWrite(value, out var json) ? json : JsonSerializer.SerializeToUtf8Bytes(value, Options);

    public static T Deserialize<T>(ReadOnlySpan<byte> json) =>
        Plain.TryRead(json, out T value) ? value : JsonSerializer.Deserialize<T>(json, Options)!;

    /// <summary>
    /// The settings and most save values are single numbers, flags and texts. The serializer's first use builds
    /// its converters for every built-in type, tens of milliseconds at the start of a run; these are written and
    /// read here with the same writer and reader calls the serializer's own converters make, so the bytes and
    /// values are the same. Anything else, including every value the serializer would refuse or name (NaN as
    /// text), goes to the serializer, so its results and its error messages stay its own.
    /// </summary>
    internal static class Plain
    {
        private static readonly JsonWriterOptions writerOptions = new() { Encoder = Options.Encoder };

        private static bool IsPlain<T>() =>
            typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool)
            || typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(string);

        public static bool TryWrite<T>(T value, out byte[] json)
        {
            json = null!;
            if (!IsPlain<T>()) return false;
            if (value is float f && !float.IsFinite(f)) return false;
            if (value is double d && !double.IsFinite(d)) return false;
            var buffer = new ArrayBufferWriter<byte>(32);
            using (var w = new Utf8JsonWriter(buffer, writerOptions))
            {
                switch (value)
                {
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case float x: w.WriteNumberValue(x); break;
                    case double x: w.WriteNumberValue(x); break;
                    case string t: w.WriteStringValue(t); break;
                    default: w.WriteNullValue(); break; // a null string
                }
            }
            json = buffer.WrittenSpan.ToArray();
            return true;
        }

        public static bool TryRead<T>(ReadOnlySpan<byte> json, out T value)
        {
            value = default!;
            if (!IsPlain<T>()) return false;
            var r = new Utf8JsonReader(json);
            try
            {
                if (!r.Read()) return false;
                object? read;
                switch (r.TokenType)
                {
                    case JsonTokenType.Number when typeof(T) == typeof(int) && r.TryGetInt32(out int i): read = i; break;
                    case JsonTokenType.Number when typeof(T) == typeof(long) && r.TryGetInt64(out long l): read = l; break;
                    case JsonTokenType.Number when typeof(T) == typeof(float) && r.TryGetSingle(out float f): read = f; break;
                    case JsonTokenType.Number when typeof(T) == typeof(double) && r.TryGetDouble(out double d): read = d; break;
                    case JsonTokenType.True or JsonTokenType.False when typeof(T) == typeof(bool): read = r.GetBoolean(); break;
                    case JsonTokenType.String when typeof(T) == typeof(string): read = r.GetString(); break;
                    case JsonTokenType.Null when typeof(T) == typeof(string): read = null; break;
                    default: return false;
                }
                // one value and nothing after it, as the serializer insists
                if (r.Read()) return false;
                value = (T)read!;
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                return false;
            }
        }
    }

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

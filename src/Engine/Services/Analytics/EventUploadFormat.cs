using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TrapDummy.Engine.Services;

/// <summary>
/// The ingestion service's event-upload format: <c>{"api_key": KEY, "events": [...]}</c>, one object per event
/// with <c>event_type</c>, <c>device_id</c>, <c>time</c> and <c>session_id</c> in milliseconds since the epoch, an
/// <c>insert_id</c> the service uses to drop the copies of a retried batch, and <c>event_properties</c>; a user
/// property travels as an "$identify" event whose <c>user_properties</c> hold a "$set". The local event log keeps
/// its own record shape; this is the one mapping from it to the wire.
/// </summary>
internal static class EventUploadFormat
{
    /// <summary>The service's limits per request.</summary>
    public const int MaxEvents = 2000;
    public const int MaxBytes = 1_000_000;

    public const string IdentifyEvent = "$identify";

    /// <summary>
    /// The request body for as many of <paramref name="batch"/> as fit the limits (at least one), and the
    /// outbox ids of those that went in, in order.
    /// </summary>
    public static (byte[] Body, IReadOnlyList<string> Ids) Build(string apiKey, IReadOnlyList<EventOutbox.Entry> batch, int maxBytes = MaxBytes)
    {
        var ids = new List<string>(batch.Count);
        var events = new List<byte[]>(batch.Count);
        byte[] head = Encoding.UTF8.GetBytes("{\"api_key\":" + JsonSerializer.Serialize(apiKey) + ",\"events\":[");
        long size = head.Length + 2;
        foreach (var entry in batch)
        {
            if (ids.Count >= MaxEvents) break;
            var wire = Map(entry.Line);
            if (wire is null) continue;
            var bytes = Encoding.UTF8.GetBytes(wire.ToJsonString());
            if (ids.Count > 0 && size + bytes.Length + 1 > maxBytes) break;
            size += bytes.Length + (ids.Count > 0 ? 1 : 0);
            events.Add(bytes);
            ids.Add(entry.Id);
        }
        using var ms = new MemoryStream((int)Math.Min(size, int.MaxValue));
        ms.Write(head);
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) ms.WriteByte((byte)',');
            ms.Write(events[i]);
        }
        ms.Write("]}"u8);
        return (ms.ToArray(), ids);
    }

    /// <summary>One local record as a wire event; null for a record that is not the product analytics' own.</summary>
    public static JsonObject? Map(string line)
    {
        JsonObject record;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return null;
            record = o;
        }
        catch (JsonException) { return null; }
        if ((string?)record["source"] is { } source && source != "product") return null;
        string type = (string?)record["type"] ?? "event";
        string name = (string?)record["name"] ?? "";
        var wire = new JsonObject
        {
            ["event_type"] = type == "user_property" ? IdentifyEvent : name,
            ["device_id"] = (string?)record["device"] ?? "",
            ["time"] = Milliseconds(record["time"]),
            ["session_id"] = record["session"] is JsonValue s && s.TryGetValue(out long session) ? session : -1,
            ["insert_id"] = (string?)record["id"] ?? "",
        };
        var props = record["properties"]?.DeepClone() as JsonObject ?? new JsonObject();
        if (type == "user_property")
            wire["user_properties"] = new JsonObject { ["$set"] = new JsonObject { [name] = props["value"]?.DeepClone() } };
        else
            wire["event_properties"] = props;
        return wire;
    }

    private static long Milliseconds(JsonNode? time)
    {
        if (time is JsonValue v)
        {
            if (v.TryGetValue(out long ms)) return ms;
            if (v.TryGetValue(out string? text)
                && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                return t.ToUnixTimeMilliseconds();
        }
        return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// The positions, in the posted batch, of the events a 400 answer names as invalid or incomplete; empty
    /// when the answer names none (the request as a whole was refused).
    /// </summary>
    public static IReadOnlySet<int> RefusedEvents(string? answer, out string? error)
    {
        error = null;
        var found = new SortedSet<int>();
        if (string.IsNullOrWhiteSpace(answer)) return found;
        try
        {
            if (JsonNode.Parse(answer) is not JsonObject o) return found;
            error = (string?)(o["error"] as JsonValue);
            foreach (var field in new[] { "events_with_invalid_fields", "events_with_missing_fields" })
                if (o[field] is JsonObject byField)
                    foreach (var (_, list) in byField)
                        if (list is JsonArray indices)
                            foreach (var i in indices)
                                if (i is JsonValue iv && iv.TryGetValue(out int index) && index >= 0) found.Add(index);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { }
        return found;
    }
}

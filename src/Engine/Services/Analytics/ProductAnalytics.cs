using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Services;

/// <summary>
/// The product-analytics client (one shared instance). Events and user properties go first to the local
/// event log in the data folder; they are sent in batches only when an endpoint and a project key are set
/// (in the settings store, or passed by the game from there) and the player has not opted out. Nothing is
/// sent by default. The key is never written to the log.
/// </summary>
public static class ProductAnalytics
{
    /// <summary>Settings-store keys.</summary>
    public const string EndpointKey = "Analytics.endpoint";
    public const string ApiKeyKey = "Analytics.apiKey";
    public const string OptOutKey = "Analytics.optOut";
    public const string DeviceIdKey = "Analytics.deviceId";

    /// <summary>A session ends after this long without an event.</summary>
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    private static EventOutbox? outbox;
    private static EventOutbox? publisherLog;
    private static string? outboxRoot;
    private static string serverUrl = "";
    private static string passedKey = "";
    private static long sessionId;
    private static DateTimeOffset lastActivity;

    static ProductAnalytics() => StaticState.Register(Reset);

    internal static AnalyticsOptions Options { get; set; } = new();

    /// <summary>Wall clock (tests replace it).</summary>
    internal static Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public static bool Logging { get; private set; }

    public static bool SessionTracking { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Stops recording and sending while set; kept in the settings store.</summary>
    public static bool OptedOut
    {
        get => SettingsStore.GetInt(OptOutKey, 0) != 0;
        set => SettingsStore.SetInt(OptOutKey, value ? 1 : 0);
    }

    /// <summary>The current session: the time it started, in Unix milliseconds (0 before the first record).</summary>
    public static long SessionId => sessionId;

    /// <summary>Records waiting in the local event log.</summary>
    public static int PendingCount => Outbox.Count;

    internal static EventOutbox Outbox
    {
        get
        {
            var root = DataPaths.Root;
            if (outbox is null || outboxRoot != root)
            {
                outbox = new EventOutbox(DataPaths.File(EventOutbox.RelativePath));
                outboxRoot = root;
                publisherLog = null;
                MovePublisherRecords(outbox);
            }
            return outbox;
        }
    }

    /// <summary>The publisher's reports: a local log of its own in the same record shape, never sent by this client.</summary>
    internal static EventOutbox PublisherLog
    {
        get
        {
            _ = Outbox; // same data folder
            return publisherLog ??= new EventOutbox(DataPaths.File(EventOutbox.PublisherRelativePath));
        }
    }

    // Earlier versions kept the publisher's reports in the product log, which would now post them to the service.
    private static void MovePublisherRecords(EventOutbox product)
    {
        var moved = product.Entries.Where(e => !EventOutbox.IsProductRecord(e.Line)).ToArray();
        if (moved.Length == 0) return;
        var log = publisherLog ??= new EventOutbox(DataPaths.File(EventOutbox.PublisherRelativePath));
        foreach (var e in moved) log.AddLine(e.Id, e.Line);
        product.Remove(moved.Select(e => e.Id).ToArray());
    }

    /// <summary>The endpoint in use: the one passed to <see cref="SetServerUrl"/>, else the settings store's.</summary>
    internal static string Endpoint => serverUrl.Length > 0 ? serverUrl : SettingsStore.GetString(EndpointKey, "");

    internal static string ApiKey => passedKey.Length > 0 ? passedKey : SettingsStore.GetString(ApiKeyKey, "");

    // ---- the client's operations ------------------------------------------------------------------------

    public static void SetServerUrl(string url) => serverUrl = (url ?? "").Trim();

    public static void SetLogging(bool on) => Logging = on;

    public static void EnableSessionTracking(bool on) => SessionTracking = on;

    /// <summary>Starts the client. <paramref name="apiKey"/> comes from configuration; empty means the settings store's key.</summary>
    public static void Init(string apiKey)
    {
        passedKey = (apiKey ?? "").Trim();
        IsInitialized = true;
        if (!OptedOut && sessionId == 0) TouchSession(Clock()); // the session starts with the run
        var pump = Runtime.TryCurrent?.Service<AnalyticsPump>();
        if (Logging)
        {
            string state = OptedOut ? "opted out, nothing is recorded or sent"
                : AnalyticsPump.Describe(Endpoint, ApiKey.Length > 0);
            Log.Line($"analytics: initialised ({state}); {Outbox.Count} event(s) waiting");
        }
        if (Outbox.Count > 0) pump?.RequestFlush();
    }

    public static void SetUserProperty(string name, int value) => RecordUserProperty(name, JsonValue.Create(value), value.ToString(CultureInfo.InvariantCulture));

    public static void SetUserProperty(string name, string value) => RecordUserProperty(name, JsonValue.Create(value ?? ""), $"\"{value}\"");

    public static void LogEvent(string name) => LogEvent(name, null);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? properties)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("analytics: an event without a name was ignored");
            return;
        }
        var props = new JsonObject();
        if (properties is not null)
            foreach (var (k, v) in properties) props[k] = ToJson(v);
        if (Record("product", "event", name, props) && Logging)
            Log.Line(props.Count == 0 ? $"analytics: event {name}" : $"analytics: event {name} {props.ToJsonString()}");
    }

    /// <summary>
    /// Groups the records made until the scope is disposed into one write of the local event log (the user
    /// properties and events of a run's start); nothing is sent or recorded differently.
    /// </summary>
    public static AnalyticsBatch Batch() => new(Outbox.BeginGroup());

    /// <summary>Sends what is waiting as soon as possible (still only when configured).</summary>
    public static void Flush() => Runtime.TryCurrent?.Service<AnalyticsPump>().RequestFlush();

    // ---- recording --------------------------------------------------------------------------------------

    private static void RecordUserProperty(string name, JsonNode? value, string shown)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("analytics: a user property without a name was ignored");
            return;
        }
        if (Record("product", "user_property", name, new JsonObject { ["value"] = value }) && Logging)
            Log.Line($"analytics: user property {name} = {shown}");
    }

    /// <summary>Adds one record to the local event log; false when opted out.</summary>
    internal static bool Record(string source, string type, string name, JsonObject properties)
    {
        if (OptedOut) return false;
        var now = Clock();
        TouchSession(now);
        var record = NewRecord(source, type, name, properties, now);
        if (source == "product") Outbox.Add(record);
        else PublisherLog.Add(record);
        Runtime.TryCurrent?.Service<AnalyticsPump>();
        return true;
    }

    private static void TouchSession(DateTimeOffset now)
    {
        bool renew = sessionId == 0 || now - lastActivity > SessionTimeout;
        lastActivity = now;
        if (!renew) return;
        sessionId = now.ToUnixTimeMilliseconds();
        if (SessionTracking) Outbox.Add(NewRecord("product", "event", "session_start", new JsonObject(), now));
    }

    private static JsonObject NewRecord(string source, string type, string name, JsonObject properties, DateTimeOffset now) => new()
    {
        ["id"] = Guid.NewGuid().ToString("N"),
        ["source"] = source,
        ["type"] = type,
        ["name"] = name,
        ["time"] = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        ["session"] = sessionId,
        ["device"] = DeviceId(),
        ["properties"] = properties,
    };

    /// <summary>
    /// Makes the code that builds and writes records ready (on a worker at the start of a run, so the first
    /// frame's records do not pay for it); records nothing and reads no setting.
    /// </summary>
    internal static void WarmRecords()
    {
        var sample = new JsonObject
        {
            ["id"] = Guid.Empty.ToString("N"),
            ["source"] = "product",
            ["time"] = DateTimeOffset.UnixEpoch.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["session"] = 0L,
            ["properties"] = new JsonObject { ["value"] = JsonValue.Create(0), ["text"] = JsonValue.Create("") },
        };
        _ = sample.ToJsonString();
    }

    private static string DeviceId()
    {
        var id = SettingsStore.GetString(DeviceIdKey, "");
        // The service drops ids shorter than five characters; a hand-edited one is replaced.
        if (id.Trim().Length < 5)
        {
            id = Guid.NewGuid().ToString("N");
            SettingsStore.SetString(DeviceIdKey, id);
        }
        return id;
    }

    private static JsonNode? ToJson(object? v) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : null,
        double d => double.IsFinite(d) ? JsonValue.Create(d) : null,
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(Convert.ToInt32(e, CultureInfo.InvariantCulture)),
        IFormattable x => JsonValue.Create(x.ToString(null, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(v.ToString()),
    };

    /// <summary>Removes the key from text that may reach the log (exception messages, server replies).</summary>
    internal static string Scrub(string text)
    {
        var key = ApiKey;
        return key.Length >= 4 ? text.Replace(key, "***", StringComparison.Ordinal) : text;
    }

    private static void Reset()
    {
        AnalyticsPump.AbandonAll();
        outbox = null;
        publisherLog = null;
        outboxRoot = null;
        serverUrl = "";
        passedKey = "";
        sessionId = 0;
        lastActivity = default;
        Logging = false;
        SessionTracking = false;
        IsInitialized = false;
        Options = new AnalyticsOptions();
        Clock = () => DateTimeOffset.UtcNow;
    }
}

/// <summary>The scope of <see cref="ProductAnalytics.Batch"/>.</summary>
public readonly struct AnalyticsBatch : IDisposable
{
    private readonly EventOutbox.Group group;

    internal AnalyticsBatch(EventOutbox.Group group) => this.group = group;

    public void Dispose() => group.Dispose();
}

/// <summary>Timings and sizes of the sender (tests shorten them).</summary>
internal sealed record AnalyticsOptions
{
    /// <summary>The service recommends small batches for small plans; its own limits are far above.</summary>
    public int BatchSize { get; init; } = 10;
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan RateLimitWait { get; init; } = TimeSpan.FromSeconds(30);
    public int MaxAttemptsPerRun { get; init; } = 6;
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan QuitFlushLimit { get; init; } = TimeSpan.FromSeconds(2);
}

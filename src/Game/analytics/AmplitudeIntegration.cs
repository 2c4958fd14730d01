using System.Globalization;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Game.Flow;

namespace TrapDummy.Game.Analytics;

/// <summary>
/// Reports the player's progress to the product-analytics service: on every start the run count, the registration
/// day and the last level won as user properties and a "game_start" event; then one event per level milestone,
/// wired in the start scene to the loader's level events. Lives in the start scene and survives every load.
/// Nothing is sent unless an endpoint and a key are configured (the client keeps everything in its local log).
/// </summary>
public sealed class AmplitudeIntegration : Component
{
    public const string RegDateFormat = "o";

    /// <summary>The project key; empty means the one in the settings store.</summary>
    public string apiKey = "";
    /// <summary>The service's endpoint; empty means the one in the settings store.</summary>
    public string serverUrl = "";
    /// <summary>Whether the client logs its activity from the start.</summary>
    public bool initialLogging = true;

    /// <summary>Wall clock in UTC (tests move it).</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    static AmplitudeIntegration() => StaticState.Register(() => UtcNow = () => DateTime.UtcNow);

    /// <summary>The four values kept in the settings store for the analytics.</summary>
    public static class Stored
    {
        public static readonly string sessionCountKey = StoredKey.For(typeof(Stored), nameof(sessionCount));
        public static readonly string lastLevelKey = StoredKey.For(typeof(Stored), nameof(lastLevel));
        public static readonly string currentSoftKey = StoredKey.For(typeof(Stored), nameof(currentSoft));
        public static readonly string regDateKey = StoredKey.For(typeof(Stored), nameof(regDate));

#pragma warning disable IDE1006 // the property names are part of the stored keys
        public static int sessionCount
        {
            get => SettingsStore.GetInt(sessionCountKey, -1);
            set => SettingsStore.SetInt(sessionCountKey, value);
        }

        public static int lastLevel
        {
            get => SettingsStore.GetInt(lastLevelKey, -1);
            set => SettingsStore.SetInt(lastLevelKey, value);
        }

        public static int currentSoft
        {
            get => SettingsStore.GetInt(currentSoftKey, -1);
            set => SettingsStore.SetInt(currentSoftKey, value);
        }

        public static string regDate
        {
            get => SettingsStore.GetString(regDateKey, "");
            set => SettingsStore.SetString(regDateKey, value);
        }
#pragma warning restore IDE1006
    }

    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start()
    {
        // the run count, a first run's registration day and device id reach the settings file in one write
        using var settings = SettingsStore.Batch();
        int runs = SaturatingIncrement(Stored.sessionCount);
        Stored.sessionCount = runs;
        var now = UtcNow();
        var registered = RegistrationDate(now);

        ProductAnalytics.SetServerUrl(serverUrl);
        ProductAnalytics.SetLogging(initialLogging);
        ProductAnalytics.EnableSessionTracking(true);
        // the start's seven records reach the local event log in one write, before the first frame is shown
        using var records = ProductAnalytics.Batch();
        ProductAnalytics.Init(apiKey);

        ProductAnalytics.SetUserProperty("last_level", Stored.lastLevel);
        ProductAnalytics.SetUserProperty("session_count", runs);
        ProductAnalytics.SetUserProperty("current_soft", Stored.currentSoft);
        ProductAnalytics.SetUserProperty("reg_day", Stored.regDate);
        ProductAnalytics.SetUserProperty("days_after_reg", DaysBetween(registered, now));
        ProductAnalytics.LogEvent("game_start", new Dictionary<string, object?> { ["count"] = runs });
    }

    /// <summary>
    /// The stored registration instant; written as now on the first run. A value that does not read back in its
    /// own format (damaged or edited by hand) is reported once and replaced by now, so the start goes on.
    /// </summary>
    private static DateTime RegistrationDate(DateTime now)
    {
        string stored = Stored.regDate;
        if (stored.Length > 0 && DateTime.TryParseExact(stored, RegDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
            return date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        if (stored.Length > 0) Log.Error($"analytics: the stored registration date \"{stored}\" cannot be read; registering again as of now");
        Stored.regDate = now.ToString(RegDateFormat, CultureInfo.InvariantCulture);
        return now;
    }

    /// <summary>Whole days from registration to now, rounded toward zero; a registration in the future (a clock set back) counts as today.</summary>
    private static int DaysBetween(DateTime registered, DateTime now) => (int)Math.Clamp(Math.Truncate((now - registered).TotalDays), 0, int.MaxValue);

    private static int SaturatingIncrement(int v) => v == int.MaxValue ? v : v + 1;

    private static Dictionary<string, object?> Level(int level) => new() { ["level"] = level };

    [Wirable]
    public void LevelStart(int level) => ProductAnalytics.LogEvent("level_start", Level(level));

    [Wirable]
    public void LevelComplete(int level)
    {
        Stored.lastLevel = level;
        ProductAnalytics.LogEvent("level_complete", Level(level));
    }

    [Wirable]
    public void LevelFail(int level) => ProductAnalytics.LogEvent("level_fail", Level(level));

    [Wirable]
    public void LevelRestart(int level) => ProductAnalytics.LogEvent("level_restart", Level(level));

    [Wirable]
    public void MainMenu() => ProductAnalytics.LogEvent("main_menu");

    [Wirable]
    public void ToggleLogging() => ProductAnalytics.SetLogging(!ProductAnalytics.Logging);
}

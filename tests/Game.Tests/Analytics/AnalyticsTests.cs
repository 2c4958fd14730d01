/*
 * Plays the real start scene against a loopback server and checks which analytics events and user
 * properties arrive, and in what order. Boot prepares the settings and the saved level, Start
 * loads the scene, and Pump flushes and runs frames until the expected record has come in.
 * Received turns the raw batches into flat records, so the tests compare names and values instead
 * of JSON. Settings, save data and the clock have to be in place before Start, since the run is
 * counted and reported while the scene starts.
 */
using System.Text.Json.Nodes;
using TrapDummy.Engine;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;
using TrapDummy.Engine.Tests.Services;
using TrapDummy.Game.Analytics;
using TrapDummy.Game.DummyControl;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;
using TrapDummy.Game.Tests.Support;

namespace TrapDummy.Game.Tests.Analytics;

/// <summary>The analytics of the real start scene, sent to a loopback server.</summary>
public sealed class AnalyticsTests
{
    private const string Key = "test-project-key";

    /// <summary>One record as the service receives it: what happened, not how it was encoded.</summary>
    private sealed record Sent(string Type, string Name, JsonObject Properties)
    {
        /// <summary>
        /// A missing property or one that is not a whole number throws here and fails the test.
        /// </summary>
        public int Int(string property) => (int)Properties[property]!;
    }

    // The one place that knows the wire format of a batch: an event is its event type and properties; a user
    // property travels as an identify event that sets one property, read back here as (name, value).
    private static List<Sent> Received(LoopbackServer server) => server.Batches.SelectMany(b => b).SelectMany(Read).ToList();

    /// <summary>
    /// An ordinary event yields one record, with an empty object if it has no properties. An
    /// identify event yields one record for each property it sets.
    /// </summary>
    private static IEnumerable<Sent> Read(JsonNode? e)
    {
        string type = (string)e!["event_type"]!;
        if (type != "$identify")
        {
            yield return new Sent("event", type, (JsonObject?)e["event_properties"]?.DeepClone() ?? new JsonObject());
            yield break;
        }
        // The value still belongs to the received batch, and a JSON node can have only one parent,
        // so it is cloned before it goes into the new object.
        foreach (var (name, value) in (JsonObject)e["user_properties"]!["$set"]!)
            yield return new Sent("user_property", name, new JsonObject { ["value"] = value?.DeepClone() });
    }

    /// <summary>
    /// Without a server no endpoint or key is stored, which is how a test runs with sending
    /// switched off.
    /// </summary>
    private static HeadlessHost Boot(LoopbackServer? server, int level = 4)
    {
        var host = new HeadlessHost().UseContent();
        if (server is not null)
        {
            SettingsStore.SetString(ProductAnalytics.EndpointKey, server.Url);
            SettingsStore.SetString(ProductAnalytics.ApiKeyKey, Key);
        }
        SaveFile.Save("level", level);
        return host;
    }

    private static void Start(HeadlessHost host)
    {
        Assert.True(host.LoadScene("Start"));
        host.RunFrames(2);
    }

    /// <summary>
    /// Delivery takes real time, so the wait is measured on the system clock, not on the clock the
    /// integration uses. Frames keep running meanwhile, and the condition is checked once more
    /// after the deadline. A condition that never holds turns this into a plain wait of ms
    /// milliseconds.
    /// </summary>
    private static bool Pump(HeadlessHost host, Func<bool> condition, int ms = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        ProductAnalytics.Flush();
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// The most recently received value counts. A property that was never sent throws.
    /// </summary>
    private static int Property(List<Sent> sent, string name) => sent.Last(s => s.Type == "user_property" && s.Name == name).Int("value");

    [Fact]
    public void TheFirstRun_ReportsItsStart_ThenAWonLevelIsStartedAndCompleted_WithItsNumber()
    {
        using var server = new LoopbackServer();
        using var host = Boot(server);
        Start(host);
        UiClick.Click(host, "Level/Canvas/StartPanel/Start");
        // Enough damage to kill the dummy in one hit, which wins the level.
        SceneManager.FindObjectOfType<Dummy>()!.TakeDamage(1000);
        host.RunFrame();
        Assert.True(Pump(host, () => Received(server).Any(s => s.Name == "level_complete")));
        var sent = Received(server);

        var start = sent.Single(s => s.Name == "game_start");
        Assert.Equal(0, start.Int("count"));
        // The first run reports -1 for a last level that does not exist yet. The win stores 4
        // later on, but that is not sent as a property within this run.
        Assert.Equal((-1, 0, -1, 0), (Property(sent, "last_level"), Property(sent, "session_count"), Property(sent, "current_soft"), Property(sent, "days_after_reg")));
        string regDay = (string)sent.Single(s => s.Name == "reg_day").Properties["value"]!;
        Assert.Equal(regDay, AmplitudeIntegration.Stored.regDate);
        // The stored day must be a full round-trip timestamp that parses back as UTC, because the
        // next run calculates the age in days from it.
        Assert.True(DateTime.TryParseExact(regDay, "o", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var when) && when.Kind == DateTimeKind.Utc);

        var levels = sent.Where(s => s.Name.StartsWith("level_")).Select(s => $"{s.Name} {s.Int("level")}");
        Assert.Equal(new[] { "level_start 4", "level_complete 4" }, levels);
        // The user properties have to arrive before game_start, so that the event is counted with
        // the values of this run.
        Assert.True(sent.FindIndex(s => s.Name == "game_start") > sent.FindIndex(s => s.Name == "days_after_reg"));
        Assert.Equal((4, 0), (AmplitudeIntegration.Stored.lastLevel, AmplitudeIntegration.Stored.sessionCount));
        Assert.True(Log.Contains("publisher analytics: level 4 started") && Log.Contains("publisher analytics: level 4 completed"));
        // the two components came with the start scene and stayed
        Assert.NotNull(SceneManager.FindObjectOfType<AmplitudeIntegration>());
        Assert.NotNull(SceneManager.FindObjectOfType<QuorvelIntegration>());
    }

    [Fact]
    public void ASecondRun36HoursLater_CountsOneMoreRunAndOneDay_AndReportsTheLevelWonLastTime()
    {
        using var server = new LoopbackServer();
        using var host = Boot(server);
        var first = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        // Stands in for an earlier run: session 0, registered at the first moment, level 12 won.
        SettingsStore.SetInt(AmplitudeIntegration.Stored.sessionCountKey, 0);
        SettingsStore.SetString(AmplitudeIntegration.Stored.regDateKey, first.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
        SettingsStore.SetInt(AmplitudeIntegration.Stored.lastLevelKey, 12);
        // 36 hours are a day and a half, and the expected value is 1, so only whole days count.
        AmplitudeIntegration.UtcNow = () => first.AddHours(36);
        Start(host);
        Assert.True(Pump(host, () => Received(server).Any(s => s.Name == "game_start")));
        var sent = Received(server);
        Assert.Equal(1, sent.Single(s => s.Name == "game_start").Int("count"));
        Assert.Equal((12, 1, 1), (Property(sent, "last_level"), Property(sent, "session_count"), Property(sent, "days_after_reg")));
        // The second run must leave the registration date as it was.
        Assert.Equal("2026-03-01T09:30:00.0000000Z", AmplitudeIntegration.Stored.regDate);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-13-45T99:00:00.0000000Z")]
    [InlineData("2026-03-01")]
    public void ADamagedRegistrationDate_IsReportedOnce_AndReplacedByNow_WithoutStoppingTheStart(string stored)
    {
        // The three texts fail in different ways: no date at all, a month and day out of range,
        // and a real date that lacks the time part of the round-trip format.
        using var host = Boot(null);
        var now = new DateTime(2026, 5, 2, 8, 0, 0, DateTimeKind.Utc);
        AmplitudeIntegration.UtcNow = () => now;
        SettingsStore.SetString(AmplitudeIntegration.Stored.regDateKey, stored);
        Start(host);
        Assert.Equal("2026-05-02T08:00:00.0000000Z", AmplitudeIntegration.Stored.regDate);
        Assert.Single(Log.Lines, l => l.Contains("registration date") && l.Contains(stored));
        // The damaged date must not hold up the start: the first level is active and game_start is
        // still logged.
        Assert.Equal("Loop1", SceneManager.ActiveSceneName);
        Assert.True(Log.Contains("analytics: event game_start"));
    }

    [Fact]
    public void WithoutAnEndpoint_NothingIsSent_AndTheEventsWaitInTheLocalLog()
    {
        // The server runs but its address is never stored, so an empty list of bodies shows that
        // nothing was sent on its own account.
        using var server = new LoopbackServer();
        using var host = Boot(null);
        SettingsStore.SetString(ProductAnalytics.ApiKeyKey, Key);
        Start(host);
        // Accepting the fail and launching the same level again produce the level_fail and
        // level_restart events checked below.
        LevelLoader.instance!.AcceptFail();
        LevelLoader.instance!.LaunchCurrentLevel();
        // The condition is never true, so this gives a stray request 300 ms to show up.
        Pump(host, () => false, ms: 300);
        Assert.Empty(server.Bodies);
        Assert.True(ProductAnalytics.PendingCount >= 8);   // five properties, game_start, the fail, the restart
        Assert.True(Log.Contains("analytics: event level_fail {\"level\":4}") && Log.Contains("analytics: event level_restart {\"level\":4}"));
        Assert.True(Log.Contains("publisher analytics: level 4 failed"));
    }
}

/*
 * Tests ProductAnalytics from the recorded event to the HTTP request, with LoopbackServer playing
 * the ingestion service and HeadlessHost driving the frames. A typical test calls Fast and
 * Configure, then Init, records events and uses Pump to run frames until the network has done its
 * part. Events wait in the EventOutbox file until the server accepts them, so most checks compare
 * what the server received with what is still pending. Other tests cover sessions, opting out, the
 * size limit of the log, and the separate log of PublisherAnalytics.
 */
using System.Text.Json.Nodes;
using TrapDummy.Engine.Services;
using TrapDummy.Engine.Stores;

namespace TrapDummy.Engine.Tests.Services;

public sealed class ProductAnalyticsTests
{
    /// <summary>
    /// A distinctive text, so that a search through log lines and files cannot match by accident.
    /// </summary>
    private const string Key = "k3y-SECRET-0042";

    /// <summary>
    /// Cuts the waits to milliseconds so that several retries fit into the five seconds of Pump.
    /// The quit limit of 500 ms also matters to the quit test, whose server answers later than
    /// that.
    /// </summary>
    private static void Fast() => ProductAnalytics.Options = new AnalyticsOptions
    {
        FirstRetry = TimeSpan.FromMilliseconds(20),
        RateLimitWait = TimeSpan.FromMilliseconds(50),
        QuitFlushLimit = TimeSpan.FromMilliseconds(500),
    };

    /// <summary>
    /// Stores both values as settings. The tests then call Init with an empty key, and the requests
    /// carry the stored one.
    /// </summary>
    private static void Configure(string endpoint, string key = Key)
    {
        SettingsStore.SetString(ProductAnalytics.EndpointKey, endpoint);
        SettingsStore.SetString(ProductAnalytics.ApiKeyKey, key);
    }

    /// <summary>Runs frames (with short real pauses for the network) until the condition holds or 5 s have passed.</summary>
    private static bool Pump(HeadlessHost host, Func<bool> condition, int ms = 5000)
    {
        // The limit is real time, not frame time. The condition is tested before the first frame
        // and once more after the limit; a condition that is always false turns Pump into a plain
        // wait, used to show that nothing more is sent.
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.RunFrame();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// Names and levels count up from 0, so a batch shows by its content which events it holds and
    /// in which order.
    /// </summary>
    private static void Events(int n, string prefix = "e")
    {
        for (int i = 0; i < n; i++)
            ProductAnalytics.LogEvent($"{prefix}{i}", new Dictionary<string, object?> { ["level"] = i });
    }

    private static string[] Names(JsonArray batch) => batch.Select(e => (string)e!["event_type"]!).ToArray();

    [Fact]
    public void Events_GoInBatchesOfTen_InTheServiceFormat_AndTheRestWaitsForTheInterval()
    {
        using var server = new LoopbackServer();
        using var host = new HeadlessHost();
        Fast();
        Configure(server.Url);
        ProductAnalytics.Init("");
        Events(25);
        // Both conditions are needed: the server stores a body before it answers, so the pending
        // count drops a little later than the body appears.
        Assert.True(Pump(host, () => server.Bodies.Count == 2 && ProductAnalytics.PendingCount == 5));
        // Gives the five left over 100 ms in which they must not set off a third request.
        Pump(host, () => false, ms: 100);
        Assert.Equal(2, server.Bodies.Count);
        Assert.Equal(5, ProductAnalytics.PendingCount);

        var first = server.Bodies[0];
        Assert.Equal(new[] { "api_key", "events" }, first.Select(p => p.Key));
        Assert.Equal(Key, (string)first["api_key"]!);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"e{i}"), Names(server.Batches[0]));
        Assert.Equal(Enumerable.Range(10, 10).Select(i => $"e{i}"), Names(server.Batches[1]));
        // The fourth event of the first batch, recorded with level 3.
        var e = (JsonObject)server.Batches[0][3]!;
        Assert.Equal(new[] { "event_type", "device_id", "time", "session_id", "insert_id", "event_properties" }, e.Select(p => p.Key));
        Assert.Equal(3, (int)e["event_properties"]!["level"]!);
        Assert.Equal(ProductAnalytics.SessionId, (long)e["session_id"]!);
        // An event can be no older than its session and no younger than the present moment.
        Assert.InRange((long)e["time"]!, ProductAnalytics.SessionId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        // Sends the incomplete batch without waiting for the interval.
        ProductAnalytics.Flush();
        Assert.True(Pump(host, () => server.Bodies.Count == 3));
        Assert.Equal(Enumerable.Range(20, 5).Select(i => $"e{i}"), Names(server.Batches[2]));
        Assert.True(Pump(host, () => ProductAnalytics.PendingCount == 0));
        // Accepted events leave the file as well as the memory; the file itself remains, empty.
        Assert.Equal("", File.ReadAllText(DataPaths.File(EventOutbox.RelativePath)));
    }

    /// <summary>Every field the ingestion service checks, with its type and limits; throws at the first fault.</summary>
    private static void CheckUploadBody(JsonObject body)
    {
        // Runs on the server's thread, before the answer. A failed assertion there ends the
        // server's loop with the request unanswered, so the test sees it as events that stay
        // pending until Pump gives up.
        Assert.Equal(Key, (string)body["api_key"]!);
        var events = Assert.IsType<JsonArray>(body["events"]);
        Assert.InRange(events.Count, 1, 2000);
        // Measured in UTF-8 bytes, since a character may take more than one.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(body.ToJsonString()) <= 1_000_000);
        foreach (var n in events)
        {
            var e = Assert.IsType<JsonObject>(n);
            Assert.False(string.IsNullOrEmpty((string)e["event_type"]!));
            Assert.True(((string)e["device_id"]!).Length >= 5);
            long time = e["time"]!.GetValue<long>(), session = e["session_id"]!.GetValue<long>();
            Assert.InRange(time, 1_600_000_000_000, 4_000_000_000_000); // milliseconds, not seconds
            Assert.InRange(session, 1_600_000_000_000, time);
            Assert.False(string.IsNullOrEmpty((string)e["insert_id"]!));
            // User properties travel as an event type of their own, with the values under $set,
            // and carry no event_properties.
            if ((string)e["event_type"]! == "$identify") Assert.IsType<JsonObject>(e["user_properties"]!["$set"]);
            else Assert.IsType<JsonObject>(e["event_properties"]);
        }
    }

    [Fact]
    public void TheServiceAnswers_200_400_413_429_InTurn_NothingLostNothingTwice_TheBadEventDroppedWithOneLine()
    {
        // Blames the event at position 2 of the refused batch, counted from zero, for its time
        // field.
        const string badAnswer = "{\"code\":400,\"error\":\"Invalid field values on some events\",\"events_with_invalid_fields\":{\"time\":[2]}}";
        // Further requests get 200, as the script is then used up.
        using var server = new LoopbackServer().Answer(200).Answer(400, body: badAnswer).Answer(413).Answer(429, "0");
        server.Check = CheckUploadBody;
        using var host = new HeadlessHost();
        Fast();
        Configure(server.Url);
        ProductAnalytics.Init("");
        // Recorded as one more event, which makes 30 together with the 29 below.
        ProductAnalytics.SetUserProperty("run_count", 4);
        Events(29);
        ProductAnalytics.Flush();
        Assert.True(Pump(host, () => ProductAnalytics.PendingCount == 0));

        // Pairs the requests with their answers by position, and collects the events of those
        // answered with 200, whether scripted or by default.
        var answers = new[] { 200, 400, 413, 429 };
        var accepted = new List<JsonObject>();
        for (int i = 0; i < server.Batches.Count; i++)
            if (i >= answers.Length || answers[i] == 200) accepted.AddRange(server.Batches[i].Cast<JsonObject>());
        string Who(JsonObject e) => (string)e["event_type"]! == "$identify" ? "run_count" : (string)e["event_type"]!;
        // The name is taken from the batch the server really refused, so the test does not depend
        // on how the events were divided.
        var dropped = Who((JsonObject)server.Batches[1][2]!);
        var expected = new[] { "run_count" }.Concat(Enumerable.Range(0, 29).Select(i => $"e{i}")).Where(n => n != dropped);
        // Sorting both sides leaves out the order, which retries may change, but a lost event or
        // one accepted twice still shows.
        Assert.Equal(expected.Order(), accepted.Select(Who).Order());
        // A retried event keeps its insert id, and no accepted event carries two.
        var idsByEvent = server.Batches.SelectMany(b => b.Cast<JsonObject>()).GroupBy(Who)
            .ToDictionary(g => g.Key, g => g.Select(e => (string)e["insert_id"]!).Distinct().Count());
        // If a retry made a new insert id, its event would count two here.
        Assert.All(idsByEvent, kv => Assert.Equal(1, kv.Value));
        Assert.Equal(accepted.Count, accepted.Select(e => (string)e["insert_id"]!).Distinct().Count());
        var line = Assert.Single(Log.Lines, l => l.Contains("refused"));
        Assert.Contains($"analytics: the server refused 1 event(s) as invalid (HTTP 400: Invalid field values on some events) and they were dropped: {dropped}", line);
        var identify = accepted.Single(e => (string)e["event_type"]! == "$identify");
        Assert.Equal(4, (int)identify["user_properties"]!["$set"]!["run_count"]!);
    }

    [Fact]
    public void ABatch_IsCutToTheServicesByteLimit()
    {
        // Thirty events with 400 characters of padding come to over 12000 bytes, far more than one
        // batch of 5000 may hold.
        var entries = Enumerable.Range(0, 30).Select(i => new EventOutbox.Entry($"id{i}",
            new JsonObject { ["id"] = $"id{i}", ["source"] = "product", ["type"] = "event", ["name"] = $"e{i}", ["time"] = "2026-12-25T05:00:00.000Z",
                ["session"] = 1_798_174_800_000, ["device"] = "device-1", ["properties"] = new JsonObject { ["pad"] = new string('x', 400) } }.ToJsonString())).ToArray();
        var (body, ids) = EventUploadFormat.Build(Key, entries, maxBytes: 5000);
        Assert.True(body.Length <= 5000, $"{body.Length} bytes");
        // Thirteen paddings alone take 5200 bytes, so 12 is the most that can fit; the lower bound
        // catches a cut that wastes most of the room.
        Assert.InRange(ids.Count, 5, 12);
        // The ids must name the leading entries without a gap, because they tell which events the
        // body contains.
        Assert.Equal(entries.Take(ids.Count).Select(e => e.Id), ids);
        var parsed = JsonNode.Parse(body)!;
        // The record stores its time as ISO text, and the body must carry the same moment in Unix
        // milliseconds.
        Assert.Equal(1_798_174_800_000, (long)parsed["events"]![0]!["time"]!);
    }

    [Fact]
    public void AfterA500_TheSameBatchIsSentAgain_AndLeavesTheLogOnlyWhenAccepted()
    {
        using var server = new LoopbackServer().Answer(500);
        using var host = new HeadlessHost();
        Fast();
        Configure(server.Url);
        ProductAnalytics.Init("");
        Events(10);
        // Two bodies are the failed try and its repeat; nothing may be pending after the second.
        Assert.True(Pump(host, () => server.Bodies.Count == 2 && ProductAnalytics.PendingCount == 0));
        var ids = server.Batches.Select(b => string.Join(",", b.Select(x => (string)x!["insert_id"]!))).ToArray();
        // The same insert ids in the same order show that the batch was repeated unchanged.
        Assert.Equal(ids[0], ids[1]);
        // The 0.02 s is the first retry wait of 20 ms set in Fast.
        Assert.Contains(Log.Lines, l => l.Contains("analytics: sending failed (HTTP 500); try 2 in 0.02 s; 10 event(s) kept"));
    }

    [Fact]
    public void A413_HalvesTheBatch()
    {
        using var server = new LoopbackServer().Answer(413);
        using var host = new HeadlessHost();
        Fast();
        Configure(server.Url);
        ProductAnalytics.Init("");
        Events(10);
        Assert.True(Pump(host, () => server.Bodies.Count == 3 && ProductAnalytics.PendingCount == 0));
        // The refused batch of ten comes back as two of five.
        Assert.Equal(new[] { 10, 5, 5 }, server.Batches.Select(b => b.Count));
        // Leaves out the refused request and checks that halving kept the order.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"e{i}"), server.Batches.Skip(1).SelectMany(Names));
    }

    [Fact]
    public void EventsRecordedWhileTheServerIsDown_AreSentInTheNextRun()
    {
        // Both hosts use this folder, so the second run finds the event file of the first.
        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-analytics-" + Guid.NewGuid().ToString("N"));
        // The port is fixed before a server exists: the first run finds nobody there, and the
        // second can use the same address.
        int port = LoopbackServer.FreePort();
        string url = $"http://127.0.0.1:{port}/ingest";
        try
        {
            using (var host = new HeadlessHost(dataDir: dir))
            {
                Fast();
                Configure(url);
                ProductAnalytics.Init("");
                Events(3, "offline");
                ProductAnalytics.Flush();
                // The first run must have tried and failed before its host closes, or the test
                // would show no more than unsent events.
                Assert.True(Pump(host, () => Log.Contains("analytics: sending failed")));
            }
            using var server = new LoopbackServer(port);
            using (var host = new HeadlessHost(dataDir: dir))
            {
                Fast();
                Configure(url);
                // Read before Init, so the three events come from the file and not from this run.
                Assert.Equal(3, ProductAnalytics.PendingCount);
                ProductAnalytics.Init("");
                Assert.True(Pump(host, () => ProductAnalytics.PendingCount == 0));
            }
            Assert.Equal(new[] { "offline0", "offline1", "offline2" }, server.Batches.SelectMany(Names));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void NothingIsSent_WithoutBothAnEndpointAndAKey(bool endpoint, bool key)
    {
        using var server = new LoopbackServer();
        using (var host = new HeadlessHost())
        {
            Fast();
            Configure(endpoint ? server.Url : "", key ? Key : "");
            ProductAnalytics.Init("");
            Events(25);
            ProductAnalytics.Flush();
            // Twenty-five events and a flush would be reason enough to send, so the 150 ms of
            // silence is due to the missing setting.
            Pump(host, () => false, ms: 150);
            Assert.Equal(25, ProductAnalytics.PendingCount);
        }
        // Checked after the host has closed, which covers sending at quit too.
        Assert.Empty(server.Bodies);
    }

    [Theory]
    [InlineData("http://example.com/ingest")]
    [InlineData("ftp://127.0.0.1/ingest")]
    [InlineData("not a url")]
    public void PlainHttpToAnotherMachine_OrAnotherScheme_IsRefused(string endpoint)
    {
        using var host = new HeadlessHost();
        Fast();
        Configure(endpoint);
        ProductAnalytics.Init("");
        Events(20);
        host.RunFrames(3);
        Assert.Contains(Log.Lines, l => l.Contains("error: analytics: the endpoint was refused"));
        // Refusing the endpoint must not cost any events.
        Assert.Equal(20, ProductAnalytics.PendingCount);
    }

    [Fact]
    public void TheKey_AppearsInNoLogLine_AndNotInTheEventLog_ThroughFailuresWaitsAndSuccess()
    {
        // Leads through the three kinds of failure, since each may write its own log line in which
        // the key could turn up.
        using var server = new LoopbackServer().Answer(500).Answer(429, "0").Answer(413);
        using var host = new HeadlessHost();
        Fast();
        ProductAnalytics.SetLogging(true);
        // Takes the other way in: address and key come through calls and not through the settings.
        ProductAnalytics.SetServerUrl(server.Url);
        ProductAnalytics.Init(Key);
        ProductAnalytics.SetUserProperty("session_count", 3);
        ProductAnalytics.SetUserProperty("reg_day", "2026-12-23");
        Events(20);
        ProductAnalytics.Flush();
        Assert.True(Pump(host, () => ProductAnalytics.PendingCount == 0));
        Assert.Equal(Key, (string)server.Bodies[0]["api_key"]!);
        // Three requests fail before the first is accepted, and the events do not fit into one
        // batch after that.
        Assert.True(server.Bodies.Count >= 5);
        Assert.Contains(Log.Lines, l => l.Contains("HTTP 429"));
        Assert.Contains(Log.Lines, l => l.Contains("analytics: user property reg_day = \"2026-12-23\""));
        Assert.DoesNotContain(Log.Lines, l => l.Contains(Key));
        Assert.DoesNotContain(Key, File.ReadAllText(DataPaths.File(EventOutbox.RelativePath)));
    }

    [Fact]
    public void TheEventLog_KeepsTheNewestThousand_WithACountedLogLine_AndSurvivesARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataDir: dir))
            {
                Events(1003);
                Assert.Equal(1000, ProductAnalytics.PendingCount);
                // Three over the limit means that e0, e1 and e2 are gone and e3 is the oldest.
                Assert.Equal("e3", (string)System.Text.Json.Nodes.JsonNode.Parse(ProductAnalytics.Outbox.Entries[0].Line)!["name"]!);
                // This is the line for the first drop, hence the count of 1.
                Assert.Contains(Log.Lines, l => l.Contains("analytics: the event log is full (1000 events); dropped the oldest, 1 dropped in this run"));
            }
            using (var host = new HeadlessHost(dataDir: dir))
            {
                Assert.Equal(1000, ProductAnalytics.PendingCount);
                // The dropped events must be gone from the file too, not just from memory.
                Assert.Equal(1000, File.ReadAllLines(DataPaths.File(EventOutbox.RelativePath)).Length);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ADamagedLine_IsSkippedWithItsLineNumber_AndTheOthersAreKept()
    {
        using var host = new HeadlessHost();
        Events(2);
        var path = DataPaths.File(EventOutbox.RelativePath);
        var lines = File.ReadAllLines(path);
        File.WriteAllLines(path, new[] { lines[0], "{\"id\": broken", lines[1] });
        // Forgets the events held in memory so that the next count has to read the file. The data
        // folder is set again afterwards to lead back to the same file.
        StaticState.ResetAll();
        DataPaths.Root = host.DataDir;
        Assert.Equal(2, ProductAnalytics.PendingCount);
        Assert.Contains(Log.Lines, l => l.Contains($"{path}(2,1): error: not an analytics record"));
    }

    /// <summary>
    /// The time runs from the last event, not from the session's start: 0, 29, 58 stays one session
    /// although 58 minutes pass. In the second row the gaps are 31, 9 and 31 minutes, so new
    /// sessions begin at 31 and 71.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 29, 58 }, new[] { 0, 0, 0 })]
    [InlineData(new[] { 0, 31, 40, 71 }, new[] { 0, 31, 31, 71 })]
    public void TheSession_RenewsAfterThirtyMinutesWithoutAnEvent(int[] minutes, int[] sessionStartMinute)
    {
        using var host = new HeadlessHost();
        var t0 = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        var now = t0;
        // The clock reads the local variable at each call, so assigning to now moves the time.
        ProductAnalytics.Clock = () => now;
        var sessions = new List<long>();
        foreach (var m in minutes)
        {
            now = t0.AddMinutes(m);
            ProductAnalytics.LogEvent("tick");
            // Read after the event, because recording it is what renews the session.
            sessions.Add(ProductAnalytics.SessionId);
        }
        Assert.Equal(sessionStartMinute.Select(m => t0.AddMinutes(m).ToUnixTimeMilliseconds()), sessions);
    }

    [Fact]
    public void TheSessionStartsWithInit_AndSessionTrackingRecordsASessionStart_ForEachNewSession()
    {
        using var host = new HeadlessHost();
        var now = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);
        ProductAnalytics.Clock = () => now;
        // Must come before Init, which opens the first session and so records the first
        // session_start.
        ProductAnalytics.EnableSessionTracking(true);
        ProductAnalytics.Init("");
        Assert.Equal(now.ToUnixTimeMilliseconds(), ProductAnalytics.SessionId);
        now = now.AddMinutes(10);
        ProductAnalytics.LogEvent("a");
        // An hour without events is past the limit, so b opens a new session, and its
        // session_start must stand before b.
        now = now.AddHours(1);
        ProductAnalytics.LogEvent("b");
        var names = ProductAnalytics.Outbox.Entries.Select(e => (string)JsonNode.Parse(e.Line)!["name"]!);
        Assert.Equal(new[] { "session_start", "a", "session_start", "b" }, names);
    }

    [Fact]
    public void OptingOut_StopsRecordingAndSending()
    {
        using var server = new LoopbackServer();
        using (var host = new HeadlessHost())
        {
            Fast();
            Configure(server.Url);
            ProductAnalytics.Init("");
            // Enough for a full batch, but no frame runs before the opt-out, so nothing has been
            // sent yet.
            Events(19);
            ProductAnalytics.OptedOut = true;
            Events(5, "after");
            PublisherAnalytics.CustomEvent("unlock_skin_005");
            ProductAnalytics.Flush();
            Pump(host, () => false, ms: 150);
            // The 19 earlier events stay in the log, and the five later ones are not recorded.
            Assert.Equal(19, ProductAnalytics.PendingCount);
        }
        // Neither the flush nor closing the host may send what was recorded before opting out.
        Assert.Empty(server.Bodies);
    }

    [Fact]
    public void PublisherReports_StayInALocalLogOfTheirOwn_InTheSameShape_AndAreNeverSent()
    {
        using var server = new LoopbackServer();
        using var host = new HeadlessHost();
        Fast();
        Configure(server.Url);
        ProductAnalytics.Init("");
        PublisherAnalytics.Level(3).Started();
        PublisherAnalytics.Level(3).Completed();
        PublisherAnalytics.Level(4).Failed();
        PublisherAnalytics.CustomEvent("unlock_skin_005");
        ProductAnalytics.LogEvent("level_start");
        // Joins source, type, name and level into one text per row. A custom event has no level,
        // so its row ends with the slash.
        var rows = File.ReadAllLines(DataPaths.File(EventOutbox.PublisherRelativePath)).Select(l => JsonNode.Parse(l)!)
            .Select(n => $"{n["source"]}/{n["type"]}/{n["name"]}/{n["properties"]!["level"]}").ToArray();
        Assert.Equal(new[]
        {
            "publisher/progression/level_started/3", "publisher/progression/level_completed/3", "publisher/progression/level_failed/4",
            "publisher/custom/unlock_skin_005/",
        }, rows);
        Assert.Contains(Log.Lines, l => l.EndsWith("publisher analytics: level 3 completed"));
        ProductAnalytics.Flush();
        Assert.True(Pump(host, () => ProductAnalytics.PendingCount == 0));
        // The flush sends the product event, and none of the four publisher records goes with it.
        Assert.Equal(new[] { "level_start" }, server.Batches.SelectMany(Names));
    }

    [Fact]
    public void Quit_SendsWhatIsWaiting_AndAQuitWithoutAnAnswerKeepsTheEvents()
    {
        using var server = new LoopbackServer();
        using (var host = new HeadlessHost())
        {
            Fast();
            Configure(server.Url);
            ProductAnalytics.Init("");
            Events(5);
            host.RunFrames(3);
            Assert.Empty(server.Bodies); // below a batch and inside the interval
        }
        // Nothing had been sent before the host closed, so these five were sent by the quit
        // itself.
        Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4" }, server.Batches.SelectMany(Names));

        var dir = Path.Combine(Path.GetTempPath(), "trapdummy-analytics-" + Guid.NewGuid().ToString("N"));
        // Answers after 3 s, far beyond the quit limit of 500 ms, so the client leaves without
        // knowing whether the events were accepted.
        using var silent = new LoopbackServer().Answer(200, delayMs: 3000);
        try
        {
            using (var host = new HeadlessHost(dataDir: dir))
            {
                Fast();
                Configure(silent.Url);
                ProductAnalytics.Init("");
                Events(2, "late");
            }
            // Events without an answer must stay in the file for the next run. The path is built
            // from the folder because the host is already closed.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(dir, EventOutbox.RelativePath)).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

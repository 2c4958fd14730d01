/*
 * Moves records from the shared outbox to the ingestion endpoint, one request at a time. Attach
 * hooks Tick to the frame and OnQuit to shutdown; both follow the same cycle, in which TryStart
 * snapshots a batch and starts Send on a worker, and Process later applies the finished
 * SendResult. Send reports back only through its result, so the retry state and the outbox are
 * changed outside the worker. Records stay in the outbox until Process removes them, so a batch
 * with no processed answer is still there for a later try.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace TrapDummy.Engine.Services;

/// <summary>
/// Sends the local event log in batches, from a background task so the frame never waits for the network.
/// A batch goes when <see cref="AnalyticsOptions.BatchSize"/> records are waiting, when the flush interval has
/// passed, or on request. Server replies are handled on the main thread: 2xx removes the batch from the log,
/// 400 naming events drops those and sends the rest again, 429 waits (Retry-After when given), 413 halves the
/// batch, anything else (5xx, no answer) retries with doubling delays and, after too many tries,
/// leaves the records for the next run. On quit the rest is sent for at most the quit-flush limit.
/// </summary>
internal sealed class AnalyticsPump : IRuntimeService, IDisposable
{
    // made when the first batch goes: a game with no endpoint never loads the network stack (a few MiB resident)
    private static readonly Lazy<HttpClient> http = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });
    /// <summary>
    /// Shared by all pumps: each copies it in Attach, and a later increment makes that copy stale,
    /// which turns Live false.
    /// </summary>
    private static int generation;

    private Runtime? runtime;
    private int myGeneration;
    /// <summary>
    /// Non-null from the start of a request until its result is taken; TryStart refuses to run
    /// meanwhile, so two requests never carry the same records at once.
    /// </summary>
    private Task<SendResult>? inflight;
    private int batchSize;
    private int attempts;
    /// <summary>
    /// Once set, TryStart refuses for the rest of this pump's life, even on a requested or quit
    /// flush.
    /// </summary>
    private bool gaveUp;
    private bool flushRequested;
    private bool refusalLogged;
    private DateTimeOffset nextAttemptAt;
    private DateTimeOffset lastFlushAt;
    private bool disposed;

    public void Attach(Runtime r)
    {
        runtime = r;
        myGeneration = generation;
        batchSize = Math.Max(1, ProductAnalytics.Options.BatchSize);
        lastFlushAt = ProductAnalytics.Clock();
        r.FrameServices += Tick;
        r.Quitting += OnQuit;
    }

    /// <summary>Makes results of batches still on the wire count for nothing (the client was reset).</summary>
    internal static void AbandonAll() => Interlocked.Increment(ref generation);

    /// <summary>
    /// The flag stays set until the outbox is empty, so one request can drain several batches in a
    /// row, including a last one smaller than batchSize.
    /// </summary>
    internal void RequestFlush() => flushRequested = true;

    internal bool InFlight => inflight is not null;

    internal static string Describe(string endpoint, bool hasKey)
    {
        if (endpoint.Length == 0) return "no endpoint set, nothing is sent";
        if (!hasKey) return "no key set, nothing is sent";
        return TryTarget(endpoint, out var uri) ? $"sending to {uri!.Scheme}://{uri.Authority}" : "endpoint refused, nothing is sent";
    }

    private bool Live => !disposed && myGeneration == Volatile.Read(ref generation);

    private void Tick()
    {
        if (!Live) return;
        // Checking IsCompleted first keeps Result from blocking the frame. The field is cleared
        // before Process so that TryStart below can send the next batch in the same frame.
        if (inflight is { IsCompleted: true } done)
        {
            inflight = null;
            Process(done.Result);
        }
        TryStart(force: false);
    }

    private bool TryStart(bool force)
    {
        if (inflight is not null || gaveUp || !ProductAnalytics.IsInitialized || ProductAnalytics.OptedOut) return false;
        var outbox = ProductAnalytics.Outbox;
        if (outbox.Count == 0)
        {
            flushRequested = false;
            return false;
        }
        var now = ProductAnalytics.Clock();
        // This comes before the force check, so a retry or rate-limit wait also holds back the
        // quit flush.
        if (now < nextAttemptAt) return false;
        // With a batch size of 10 and a 30 s interval, 3 waiting records are held until 30 s after
        // the last batch started, unless a flush was requested.
        if (!force && outbox.Count < batchSize && !flushRequested && now - lastFlushAt < ProductAnalytics.Options.FlushInterval) return false;
        string endpoint = ProductAnalytics.Endpoint, key = ProductAnalytics.ApiKey;
        if (endpoint.Length == 0 || key.Length == 0) return false;
        if (!TryTarget(endpoint, out var uri))
        {
            // TryStart runs again on later frames, so the flag keeps this error from filling the
            // log.
            if (!refusalLogged) Log.Error("analytics: the endpoint was refused: only https addresses (or http to this machine) are used; nothing is sent");
            refusalLogged = true;
            return false;
        }
        lastFlushAt = now;
        // Take returns a new array, so the worker can read it while new records are added to the
        // outbox.
        var batch = outbox.Take(batchSize);
        var timeout = ProductAnalytics.Options.RequestTimeout;
        inflight = Task.Run(() => Send(uri!, key, batch, timeout));
        return true;
    }

    private void Process(SendResult r)
    {
        var outbox = ProductAnalytics.Outbox;
        var now = ProductAnalytics.Clock();
        var o = ProductAnalytics.Options;
        switch (r.Outcome)
        {
            case Outcome.Sent:
                // Ids holds what Build put in the body, which can be fewer than were taken when
                // the size limit cuts the batch; the rest stay queued.
                outbox.Remove(r.Ids);
                attempts = 0;
                if (ProductAnalytics.Logging) Log.Line($"analytics: sent {r.Ids.Count} event(s) (HTTP {r.Status}); {outbox.Count} waiting");
                if (outbox.Count == 0) flushRequested = false;
                break;
            case Outcome.RateLimited:
            {
                // A zero or negative Retry-After, such as a date already past, falls back to
                // RateLimitWait. Attempts is not raised, so rate limiting alone never makes the
                // pump give up.
                var wait = r.RetryAfter is { } ra && ra > TimeSpan.Zero ? ra : o.RateLimitWait;
                nextAttemptAt = now + wait;
                Log.Line($"analytics: the server asked to slow down (HTTP 429); next try in {wait.TotalSeconds:0.#} s");
                break;
            }
            case Outcome.Invalid:
            {
                var refused = EventUploadFormat.RefusedEvents(r.Answer, out var error);
                // The answer gives positions in the posted batch, and Ids keeps that order, so
                // position 2 is Ids[2]; positions past the end are ignored.
                var dropped = refused.Where(i => i < r.Ids.Count).Select(i => r.Ids[i]).ToArray();
                if (dropped.Length == 0) goto default; // the request as a whole was refused: retry as for a failure
                // The names must be looked up before Remove, while the records are still in the
                // outbox.
                var names = dropped.Select(id => outbox.Entries.FirstOrDefault(e => e.Id == id)?.Line)
                    .Select(l => l is null ? "?" : EventUploadFormat.Map(l)?["event_type"]?.GetValue<string>() ?? "?").ToArray();
                outbox.Remove(dropped);
                attempts = 0;
                Log.Error($"analytics: the server refused {dropped.Length} event(s) as invalid (HTTP 400{(error is null ? "" : ": " + ProductAnalytics.Scrub(error))}) and they were dropped: {string.Join(", ", names)}; the other {r.Ids.Count - dropped.Length} are sent again");
                break;
            }
            case Outcome.TooLarge:
                if (r.Ids.Count <= 1)
                {
                    outbox.Remove(r.Ids);
                    Log.Error("analytics: the server refused a single event as too large (HTTP 413); that event was dropped");
                }
                else
                {
                    // Halves the count really sent, which may be below batchSize: 10 becomes 5,
                    // then 2, then 1, and a single record refused again is dropped above.
                    batchSize = Math.Max(1, r.Ids.Count / 2);
                    Log.Line($"analytics: the batch was too large (HTTP 413); sending {batchSize} at a time");
                }
                break;
            default:
            {
                attempts++;
                string why = ProductAnalytics.Scrub(r.Error ?? $"HTTP {r.Status}");
                if (attempts >= o.MaxAttemptsPerRun)
                {
                    gaveUp = true;
                    Log.Error($"analytics: sending failed {attempts} times ({why}); {outbox.Count} event(s) kept for the next run");
                }
                else
                {
                    // With the default options the waits are 1, 2, 4, 8 and 16 s, and the sixth
                    // failure gives up. The shift is capped at 20 to keep the tick count from
                    // overflowing, and MaxRetry bounds the result.
                    var delay = TimeSpan.FromTicks(Math.Min(o.MaxRetry.Ticks, o.FirstRetry.Ticks << Math.Min(attempts - 1, 20)));
                    nextAttemptAt = now + delay;
                    Log.Line($"analytics: sending failed ({why}); try {attempts + 1} in {delay.TotalSeconds:0.###} s; {outbox.Count} event(s) kept");
                }
                break;
            }
        }
    }

    private void OnQuit()
    {
        if (!Live) return;
        var limit = ProductAnalytics.Options.QuitFlushLimit;
        var sw = Stopwatch.StartNew();
        // Blocks the quitting thread, with one time limit shared by all batches. A failed batch
        // moves nextAttemptAt ahead, so TryStart then returns false and the loop ends without
        // waiting for a retry.
        while (true)
        {
            var left = limit - sw.Elapsed;
            if (inflight is not null)
            {
                if (left <= TimeSpan.Zero || !inflight.Wait(left))
                {
                    Log.Line($"analytics: quit flush stopped after {limit.TotalSeconds:0.#} s; {ProductAnalytics.Outbox.Count} event(s) kept for the next run");
                    return;
                }
                var done = inflight;
                inflight = null;
                Process(done.Result);
                continue;
            }
            if (left <= TimeSpan.Zero || !TryStart(force: true)) return;
        }
    }

    private static bool TryTarget(string endpoint, out Uri? uri)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
    }

    private static async Task<SendResult> Send(Uri uri, string key, IReadOnlyList<EventOutbox.Entry> batch, TimeSpan timeout)
    {
        var (body, ids) = EventUploadFormat.Build(key, batch);
        // The shared client has no timeout of its own, so this token is the only limit; it covers
        // reading a 400 body as well as the post.
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var resp = await http.Value.PostAsync(uri, content, cts.Token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            var outcome = status is >= 200 and < 300 ? Outcome.Sent
                : status == 429 ? Outcome.RateLimited
                : status == 413 ? Outcome.TooLarge
                : status == 400 ? Outcome.Invalid
                : Outcome.Failed;
            string? answer = null;
            if (outcome == Outcome.Invalid)
            {
                // Only the part that can name events; an answer of megabytes is not one.
                var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                answer = text.Length > 64 * 1024 ? text[..(64 * 1024)] : text;
            }
            // Retry-After may be a number of seconds or a date; a date is turned into the time
            // left from now, which can be negative.
            var retryAfter = resp.Headers.RetryAfter is { } ra
                ? ra.Delta ?? (ra.Date is { } at ? at - DateTimeOffset.UtcNow : null)
                : null;
            return new SendResult(outcome, status, ids, retryAfter, null) { Answer = answer };
        }
        catch (OperationCanceledException)
        {
            // The timeout is the only thing that cancels this token. Status 0 means no HTTP answer
            // was handled, and Process then logs Error instead of the status.
            return new SendResult(Outcome.Failed, 0, ids, null, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return new SendResult(Outcome.Failed, 0, ids, null, e.HttpRequestError == HttpRequestError.Unknown ? e.Message : e.HttpRequestError.ToString());
        }
        catch (Exception e)
        {
            return new SendResult(Outcome.Failed, 0, ids, null, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Does not cancel a request on the wire; with Tick unhooked its result is not processed, and
    /// its records stay in the log.
    /// </summary>
    public void Dispose()
    {
        disposed = true;
        if (runtime is not null)
        {
            runtime.FrameServices -= Tick;
            runtime.Quitting -= OnQuit;
        }
    }

    private enum Outcome { Sent, RateLimited, TooLarge, Invalid, Failed }

    private sealed record SendResult(Outcome Outcome, int Status, IReadOnlyList<string> Ids, TimeSpan? RetryAfter, string? Error)
    {
        /// <summary>The body of a 400 answer, which names the refused events.</summary>
        public string? Answer { get; init; }
    }
}

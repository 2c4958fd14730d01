/*
 * Stands in for a web service in tests, so that client code goes through real HTTP. A background
 * loop takes one request at a time, parses and stores its JSON body, lets Check see it and then
 * sends the next scripted answer. Answer fills the script, and Bodies and Batches show what
 * arrived. The loop and the test run on different threads and share the script and the bodies
 * under one lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace TrapDummy.Engine.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 that answers with scripted status codes (200 once the script is used up) and keeps every request body.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Queue<(int status, string? retryAfter, int delayMs, string? body)> script = new();
    private readonly List<JsonObject> bodies = new();
    /// <summary>
    /// Guards script and bodies, which the loop changes while a test fills the one and reads the
    /// other.
    /// </summary>
    private readonly object gate = new();

    /// <summary>
    /// A caller may pass a port it chose earlier, so that a client can be pointed at the address
    /// before any server listens there.
    /// </summary>
    public LoopbackServer(int? port = null)
    {
        Port = port ?? FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Not awaited: the loop runs beside the test until the listener stops.
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/ingest";

    /// <summary>
    /// Port 0 makes the system choose a free port. The probe is closed again before the return, so
    /// nothing listens there until a server is made with that number.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Answers are used in the order of the calls, one per request, and returning the server lets
    /// the calls be chained.
    /// </summary>
    public LoopbackServer Answer(int status, string? retryAfter = null, int delayMs = 0, string? body = null)
    {
        lock (gate) script.Enqueue((status, retryAfter, delayMs, body));
        return this;
    }

    /// <summary>Called with every request body before it is answered (tests check the wire format here).</summary>
    public Action<JsonObject>? Check { get; set; }

    public IReadOnlyList<JsonObject> Bodies
    {
        // Hands out a copy of the list, so a caller can walk through it while further requests
        // come in.
        get { lock (gate) return bodies.ToArray(); }
    }

    /// <summary>The events of every request, in order.</summary>
    public IReadOnlyList<JsonArray> Batches => Bodies.Select(b => (JsonArray)b["events"]!).ToArray();

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, and that is how the loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            string text;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) text = await r.ReadToEndAsync();
            (int status, string? retryAfter, int delayMs, string? body) answer;
            var parsed = (JsonObject)JsonNode.Parse(text)!;
            lock (gate)
            {
                // Stored before the answer is sent, so a request counts as received even if its
                // answer is late or the client has given up.
                bodies.Add(parsed);
                Check?.Invoke(parsed);
                answer = script.Count > 0 ? script.Dequeue() : (200, null, 0, null);
            }
            // Waits outside the lock, so Bodies stays readable. Later requests wait too, since one
            // loop serves them all.
            if (answer.delayMs > 0) await Task.Delay(answer.delayMs);
            try
            {
                // Writing to a client that has hung up throws; the exception is swallowed and the
                // loop goes on to the next request.
                ctx.Response.StatusCode = answer.status;
                if (answer.retryAfter is not null) ctx.Response.AddHeader("Retry-After", answer.retryAfter);
                if (answer.body is not null)
                {
                    var bytes = Encoding.UTF8.GetBytes(answer.body);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); }
        catch (Exception) { }
    }
}

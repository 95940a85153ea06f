/*
 * Serves HTTP on the loopback address from one background loop, started by the constructor and
 * ended by Dispose. For each request the loop reads the body, queues a SeenRequest, asks Answer
 * for the reply and writes it as JSON. Requests are handled one after another, so an Answer that
 * blocks holds up those behind it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sdk.Tests;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>
    /// Ignores case, because Serve builds the dictionary with a case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A small HTTP server on 127.0.0.1 for the tests: it records every request and answers with what
/// <see cref="Answer"/> gives for it (status and body).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Task loop;

    /// <summary>
    /// Filled by the server loop while tests read it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>
    /// Runs on the server loop; a replacement takes effect from the next request answered.
    /// </summary>
    public Func<SeenRequest, (int Status, string Body)> Answer { get; set; } = _ => (200, "{}");

    public int Port { get; }

    public string ApiUrl => "http://127.0.0.1:" + Port + "/api/v1";

    public LoopbackServer()
    {
        // Another process can take the port between FreePort and Start. Attempts 0 to 4 retry with
        // a new port; a sixth failure is thrown.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Without this the next Start would try the taken port again.
                listener.Prefixes.Clear();
            }
        }
        loop = Task.Run(Serve);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free one.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in context.Request.Headers.AllKeys)
                if (name != null) headers[name] = context.Request.Headers[name] ?? "";
            var seen = new SeenRequest(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body);
            // Recorded before the reply, so a client that has its answer can count on finding the
            // request here.
            Requests.Enqueue(seen);
            var (status, answer) = Answer(seen);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            // The length is in bytes, which differs from the character count for non-ASCII text.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes first, since it is what lets the loop end within the wait.
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/*
 * Runs an in-process HTTP server whose answers come from a delegate the test supplies. The
 * constructor binds a free port and starts the accept loop, which hands each request to a task of
 * its own, so a held answer doesn't block later requests. That task reads the whole body, queues a
 * record in Requests, then awaits Handler and closes the response. Handlers can await Release to
 * hold answers back until the test, or Dispose, completes it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quarn.Testing;

/// <summary>An HTTP server on 127.0.0.1 with a free port, answering through the test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>The query as sent, with its "?" (empty when there is none).</summary>
        public string Query { get; init; } = "";

        public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

        public string Text => System.Text.Encoding.UTF8.GetString(Body);
    }

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        Handler = handler;
        // The port can be taken between FreePort and Start, so attempts 0 to 4 retry with a new
        // port; a sixth failure leaves the constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try { listener.Start(); Url = "http://127.0.0.1:" + port + "/"; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; } = "";
    public Func<HttpListenerContext, Task> Handler { get; set; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Released by the test to let held answers go out.</summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Binding to port 0 makes the system pick a port, which is free again on return, so callers
    /// must be ready for their own bind to fail.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // The wait takes no token; stopping the listener makes it throw, which ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var request = context.Request;
                using var body = new MemoryStream();
                await request.InputStream.CopyToAsync(body);
                var headers = request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                // Queued before the handler runs, so a client that has its answer can already find
                // its request here.
                Requests.Enqueue(new Received(request.HttpMethod, request.Url!.AbsolutePath, headers, body.ToArray()) { Query = request.Url.Query });
                try { await Handler(context); }
                catch (Exception) { }
                try { context.Response.Close(); }
                catch (Exception) { }
            });
        }
    }

    public static async Task Answer(HttpListenerContext context, int status, string body, string contentType = "application/json; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        // Counts bytes, not characters ("é" is 2), and must be set before the first write sends
        // the headers.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        Release.TrySetResult();
        stop.Cancel();
        try { listener.Stop(); listener.Close(); }
        catch (Exception) { }
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quarn.Testing;

/// <summary>What the proxy does with one request.</summary>
public enum Fault
{
    /// <summary>Passed to the upstream and its answer passed back.</summary>
    None,
    /// <summary>The connection is reset before any answer, as when nothing listens.</summary>
    Refuse,
    /// <summary>Passed on after <see cref="FaultProxy.Delay"/>.</summary>
    Delay,
    /// <summary>Answered 500 with <see cref="FaultProxy.ErrorBody"/>; the upstream never sees it.</summary>
    Status500,
    /// <summary>Answered 200 with bytes that are neither JSON nor valid UTF-8; the upstream never sees it.</summary>
    Garbage,
    /// <summary>Passed on; the answer's headers promise its whole body, half of it is sent, then the connection closes.</summary>
    Truncated,
    /// <summary>Passed on; the connection is reset halfway through the answer's headers.</summary>
    CutMidAnswer,
}

/// <summary>
/// A fault-injecting HTTP/1.1 proxy on 127.0.0.1 with a free port, in front of one upstream (or of nothing):
/// per request it passes on or fails in one of the <see cref="Fault"/> ways, chosen by the first matching
/// rule, else <see cref="Default"/>. Every connection answers once and closes. Every wait is bounded; disposing
/// stops listening, resets what is open and waits for every connection's task.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public sealed record Seen(string Method, string Path, Fault Fault);

    const int MaxHead = 64 * 1024;
    const int MaxBody = 64 * 1024 * 1024;
    static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(30);

    readonly string? upstreamHost;
    readonly int upstreamPort;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<Task, byte> connections = new();
    readonly ConcurrentDictionary<Socket, byte> open = new();
    readonly List<(Func<string, string, bool> Match, Fault Fault)> rules = [];
    readonly object gate = new();
    TcpListener? listener;
    int answered, stopAfter = -1;

    /// <param name="upstream">The upstream's address ("http://127.0.0.1:port/..."), or null for none (every pass-on is reset).</param>
    public FaultProxy(string? upstream)
    {
        if (upstream != null)
        {
            var uri = new Uri(upstream);
            if (!IPAddress.TryParse(uri.Host, out var address) || !IPAddress.IsLoopback(address))
                throw new ArgumentException("the upstream must be on loopback: " + upstream);
            (upstreamHost, upstreamPort) = (uri.Host, uri.Port);
        }
        // Another process may take the free port first.
        for (int attempt = 0; ; attempt++)
        {
            Port = LoopbackServer.FreePort();
            try { StartListening(); break; }
            catch (SocketException) when (attempt < 5) { }
        }
    }

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public Fault Default { get; set; }

    /// <summary>How long <see cref="Fault.Delay"/> holds a request.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(10);

    public string ErrorBody { get; set; } = "{\"error\":\"internal error\"}";

    /// <summary>Every request as it arrived, with the fault it met.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>Requests answered so far (passed on or answered by the proxy, not reset or cut).</summary>
    public int Answered => Volatile.Read(ref answered);

    public bool Listening
    {
        get { lock (gate) return listener != null; }
    }

    /// <summary>Requests whose path holds <paramref name="pathPart"/> meet <paramref name="fault"/> (rules added first win).</summary>
    public FaultProxy On(string pathPart, Fault fault) => On((_, path) => path.Contains(pathPart, StringComparison.Ordinal), fault);

    public FaultProxy On(Func<string, string, bool> match, Fault fault)
    {
        lock (gate) rules.Add((match, fault));
        return this;
    }

    public void ClearRules()
    {
        lock (gate) rules.Clear();
    }

    /// <summary>After <paramref name="count"/> more answered requests the proxy stops listening: everything after is refused.</summary>
    public void StopAfter(int count)
    {
        lock (gate) stopAfter = answered + count;
        if (count <= 0) StopListening();
    }

    /// <summary>Nothing listens on the port from now on, and open connections are reset.</summary>
    public void StopListening()
    {
        TcpListener? was;
        lock (gate) (was, listener) = (listener, null);
        was?.Stop();
        foreach (var socket in open.Keys) Reset(socket);
    }

    /// <summary>Listens again on the same port (the upstream is "started").</summary>
    public void StartListening()
    {
        lock (gate)
        {
            if (listener != null || stop.IsCancellationRequested) return;
            stopAfter = -1;
            var l = new TcpListener(IPAddress.Loopback, Port);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
            listener = l;
            Track(AcceptLoop(l));
        }
    }

    void Track(Task task)
    {
        connections[task] = 0;
        task.ContinueWith(t => connections.TryRemove(t, out _), TaskScheduler.Default);
    }

    async Task AcceptLoop(TcpListener l)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await l.AcceptSocketAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            open[socket] = 0;
            Track(Task.Run(() => Serve(socket)));
        }
    }

    Fault Choose(string method, string path)
    {
        lock (gate)
        {
            foreach (var (match, fault) in rules)
                if (match(method, path)) return fault;
            return Default;
        }
    }

    async Task Serve(Socket client)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        limit.CancelAfter(IoLimit + Delay + IoLimit);
        try
        {
            var request = await ReadMessage(client, isResponse: false, limit.Token).ConfigureAwait(false);
            if (request == null) { Reset(client); return; }
            string[] line = request.StartLine.Split(' ');
            string method = line[0], target = line.Length > 1 ? line[1] : "/";
            string path = target.Split('?')[0];
            var fault = Choose(method, path);
            Requests.Enqueue(new Seen(method, path, fault));
            switch (fault)
            {
                case Fault.Refuse:
                    Reset(client);
                    return;
                case Fault.Status500:
                    await Send(client, "HTTP/1.1 500 Internal Server Error", [("Content-Type", "application/json; charset=utf-8")], Encoding.UTF8.GetBytes(ErrorBody), limit.Token).ConfigureAwait(false);
                    Counted();
                    return;
                case Fault.Garbage:
                    await Send(client, "HTTP/1.1 200 OK", [("Content-Type", "application/json; charset=utf-8")], GarbageBytes, limit.Token).ConfigureAwait(false);
                    Counted();
                    return;
                case Fault.Delay:
                    await Task.Delay(Delay, limit.Token).ConfigureAwait(false);
                    break;
            }
            var answer = await PassOn(request, limit.Token).ConfigureAwait(false);
            if (answer == null) { Reset(client); return; }
            switch (fault)
            {
                case Fault.Truncated:
                {
                    var head = Head(answer.StartLine, answer.Headers, answer.Body.Length + 64);
                    await client.SendAsync(head, limit.Token).ConfigureAwait(false);
                    await client.SendAsync(answer.Body.AsMemory(0, answer.Body.Length / 2), limit.Token).ConfigureAwait(false);
                    client.Shutdown(SocketShutdown.Both);
                    client.Close();
                    return;
                }
                case Fault.CutMidAnswer:
                {
                    var head = Head(answer.StartLine, answer.Headers, answer.Body.Length);
                    await client.SendAsync(head.AsMemory(0, head.Length / 2), limit.Token).ConfigureAwait(false);
                    Reset(client);
                    return;
                }
                default:
                    await Send(client, answer.StartLine, answer.Headers, answer.Body, limit.Token).ConfigureAwait(false);
                    Counted();
                    return;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException or FormatException)
        {
            Reset(client);
        }
        finally
        {
            open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    void Counted()
    {
        bool stopNow;
        lock (gate)
        {
            answered++;
            stopNow = stopAfter >= 0 && answered >= stopAfter;
        }
        if (stopNow) StopListening();
    }

    /// <summary>The request to the upstream on a connection of its own that closes after the answer; null when none comes.</summary>
    async Task<Message?> PassOn(Message request, CancellationToken cancel)
    {
        if (upstreamHost == null) return null;
        using var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try { await upstream.ConnectAsync(upstreamHost, upstreamPort, cancel).ConfigureAwait(false); }
        catch (SocketException) { return null; }
        var headers = request.Headers.Where(h => !IsHopHeader(h.Name)).ToList();
        headers.Add(("Connection", "close"));
        await Send(upstream, request.StartLine, headers, request.Body, cancel).ConfigureAwait(false);
        return await ReadMessage(upstream, isResponse: true, cancel).ConfigureAwait(false);
    }

    static bool IsHopHeader(string name) =>
        name.Equals("Connection", StringComparison.OrdinalIgnoreCase) || name.Equals("Keep-Alive", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase);

    sealed record Message(string StartLine, List<(string Name, string Value)> Headers, byte[] Body);

    /// <summary>One whole message: the head, then a body by its length, its chunks, or (an answer) until the close.</summary>
    static async Task<Message?> ReadMessage(Socket socket, bool isResponse, CancellationToken cancel)
    {
        var reader = new Reader(socket, cancel);
        string? startLine = await reader.Line().ConfigureAwait(false);
        if (string.IsNullOrEmpty(startLine)) return null;
        var headers = new List<(string, string)>();
        long? length = null;
        bool chunked = false;
        for (string? line; !string.IsNullOrEmpty(line = await reader.Line().ConfigureAwait(false));)
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException("bad header line");
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = long.Parse(value, CultureInfo.InvariantCulture);
            if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            headers.Add((name, value));
        }
        var body = new MemoryStream();
        if (chunked)
        {
            while (true)
            {
                string size = (await reader.Line().ConfigureAwait(false) ?? throw new IOException("chunks cut")).Split(';')[0].Trim();
                int n = int.Parse(size, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (n == 0)
                {
                    while (!string.IsNullOrEmpty(await reader.Line().ConfigureAwait(false))) { }
                    break;
                }
                await reader.Bytes(n, body).ConfigureAwait(false);
                await reader.Line().ConfigureAwait(false);
            }
        }
        else if (length is long l)
        {
            if (l < 0 || l > MaxBody) throw new FormatException("bad length");
            await reader.Bytes((int)l, body).ConfigureAwait(false);
        }
        else if (isResponse && !NoBody(startLine)) await reader.Rest(body).ConfigureAwait(false);
        return new Message(startLine, headers, body.ToArray());
    }

    static bool NoBody(string statusLine) => statusLine.Split(' ') is [_, var code, ..] && (code is "204" or "304" || code.StartsWith('1'));

    static byte[] Head(string startLine, IEnumerable<(string Name, string Value)> headers, long length)
    {
        var text = new StringBuilder(startLine).Append("\r\n");
        foreach (var (name, value) in headers)
            if (!IsHopHeader(name)) text.Append(name).Append(": ").Append(value).Append("\r\n");
        text.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        text.Append("Connection: close\r\n\r\n");
        return Encoding.Latin1.GetBytes(text.ToString());
    }

    static async Task Send(Socket socket, string startLine, IEnumerable<(string Name, string Value)> headers, byte[] body, CancellationToken cancel)
    {
        await socket.SendAsync(Head(startLine, headers, body.Length), cancel).ConfigureAwait(false);
        if (body.Length > 0) await socket.SendAsync(body, cancel).ConfigureAwait(false);
    }

    static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Not JSON, and not UTF-8 either.</summary>
    public static readonly byte[] GarbageBytes = [.. "<html>\u0001{\"err"u8, 0xFF, 0xFE, 0xC3, 0x28, .. "]]}}not json"u8];

    sealed class Reader(Socket socket, CancellationToken cancel)
    {
        readonly byte[] buffer = new byte[16 * 1024];
        int start, end;
        int headBytes;

        async Task<bool> Fill()
        {
            if (start < end) return true;
            start = 0;
            end = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, cancel).ConfigureAwait(false);
            return end > 0;
        }

        public async Task<string?> Line()
        {
            var line = new StringBuilder();
            while (true)
            {
                if (!await Fill().ConfigureAwait(false)) return line.Length == 0 ? null : line.ToString();
                byte b = buffer[start++];
                if (++headBytes > MaxHead) throw new FormatException("head too long");
                if (b == '\n') return line.ToString().TrimEnd('\r');
                line.Append((char)b);
            }
        }

        public async Task Bytes(int count, MemoryStream into)
        {
            while (count > 0)
            {
                if (!await Fill().ConfigureAwait(false)) throw new IOException("message cut");
                int n = Math.Min(count, end - start);
                into.Write(buffer, start, n);
                start += n;
                count -= n;
            }
        }

        public async Task Rest(MemoryStream into)
        {
            while (await Fill().ConfigureAwait(false))
            {
                into.Write(buffer, start, end - start);
                start = end;
                if (into.Length > MaxBody) throw new FormatException("body too long");
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        StopListening();
        Task.WaitAll([.. connections.Keys], TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}

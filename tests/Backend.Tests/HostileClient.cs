/*
 * Sends hand-built HTTP requests over one kept TCP connection and parses what comes back into a
 * RawAnswer. SendAsync assembles the bytes and sets the time limit, ExchangeAsync connects or
 * reuses the connection, and ReadAnswerAsync reads head and body through a buffer shared by the
 * reading methods. Because stream and buffer belong to the instance, a request must finish before
 * the next one starts on it.
 */
using System.Net.Sockets;
using System.Text;

namespace Backend.Tests;

/// <summary>One answer as it came over the wire.</summary>
public sealed record RawAnswer(int Status, string? ContentType, byte[] Body)
{
    /// <summary>
    /// Bytes that are not valid UTF-8 turn into replacement characters here; Body keeps them as
    /// they came.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// HTTP/1.1 over a plain socket, so that a request's bytes reach the server as written: dot segments,
/// undecodable escapes, raw bytes and duplicate headers that an ordinary client would tidy away or refuse.
/// Keeps its connection while the server does; every request is bounded by a time-out.
/// </summary>
public sealed class RawHttp(string baseUrl, TimeSpan timeout) : IDisposable
{
    readonly Uri root = new(baseUrl);
    TcpClient? client;
    NetworkStream? stream;
    readonly byte[] buffer = new byte[64 * 1024];
    /// <summary>
    /// The unread bytes are those from start up to end, with 0 &lt;= start &lt;= end &lt;=
    /// buffer.Length. Readers move start forward and FillAsync appends at end.
    /// </summary>
    int start, end;

    public async Task<RawAnswer> SendAsync(string method, byte[] target, IReadOnlyList<(string Name, byte[] Value)> headers, byte[]? body)
    {
        var request = new MemoryStream();
        void Write(string text) => request.Write(Encoding.ASCII.GetBytes(text));
        Write(method + " ");
        request.Write(target);
        Write($" HTTP/1.1\r\nHost: {root.Host}:{root.Port}\r\n");
        foreach (var (name, value) in headers)
        {
            Write(name + ": ");
            request.Write(value);
            Write("\r\n");
        }
        // A null body sends no Content-Length, while an empty one sends a length of 0.
        if (body != null) Write($"Content-Length: {body.Length}\r\n");
        Write("\r\n");
        if (body != null) request.Write(body);

        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            return await ExchangeAsync(request.ToArray(), cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // The connection cannot be kept after a time-out: the late answer would be read as the
            // answer to the next request.
            Close();
            throw new TimeoutException($"no answer within {timeout.TotalSeconds:0} s");
        }
    }

    async Task<RawAnswer> ExchangeAsync(byte[] request, CancellationToken cancel)
    {
        // Only a reused connection earns a second try. Close clears the stream, so the repeated
        // call counts as fresh and its failure goes to the caller; both tries share one time
        // limit.
        bool fresh = stream == null;
        if (stream == null)
        {
            client = new TcpClient { NoDelay = true };
            await client.ConnectAsync(root.Host, root.Port, cancel);
            stream = client.GetStream();
            start = end = 0;
        }
        try
        {
            await stream.WriteAsync(request, cancel);
            return await ReadAnswerAsync(cancel);
        }
        catch (Exception e) when (!fresh && e is IOException or EndOfStreamException)
        {
            // A kept connection the server had closed meanwhile: once more on a new one.
            Close();
            return await ExchangeAsync(request, cancel);
        }
    }

    async Task<RawAnswer> ReadAnswerAsync(CancellationToken cancel)
    {
        var head = Encoding.ASCII.GetString(await ReadHeadAsync(cancel));
        var lines = head.Split("\r\n");
        // "HTTP/1.1 404 Not Found" splits at the spaces, and the second part is the status, 404.
        int status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        string? contentType = null;
        long? length = null;
        bool chunked = false, close = false;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim().ToLowerInvariant(), value = line[(colon + 1)..].Trim();
            switch (name)
            {
                case "content-type": contentType = value; break;
                case "content-length": length = long.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "transfer-encoding": chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase); break;
                case "connection": close = value.Contains("close", StringComparison.OrdinalIgnoreCase); break;
            }
        }
        var body = new MemoryStream();
        // Chunked framing goes before a length, and a length before reading to the end. With none
        // of the three the body is empty, so the read does not wait for bytes on a connection that
        // stays open.
        if (chunked)
        {
            while (true)
            {
                string sizeLine = Encoding.ASCII.GetString(await ReadLineAsync(cancel));
                // The size is hexadecimal and may carry an extension after a semicolon: "1a;x=y"
                // means 26 bytes.
                int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
                if (size == 0)
                {
                    // Trailer lines and the blank line after them are consumed, or they would be
                    // taken for the head of the next answer.
                    while ((await ReadLineAsync(cancel)).Length > 0) { }
                    break;
                }
                await CopyAsync(body, size, cancel);
                // Takes the line end that follows each chunk's data and is not counted in its
                // size.
                await ReadLineAsync(cancel);
            }
        }
        else if (length is { } n) await CopyAsync(body, n, cancel);
        else if (close) await CopyToEndAsync(body, cancel);
        if (close) Close();
        return new RawAnswer(status, contentType, body.ToArray());
    }

    async Task FillAsync(CancellationToken cancel)
    {
        if (start > 0 && start == end) start = end = 0;
        // At the end of the buffer the unread bytes move to the front: with start 60000 and end
        // 65536, 5536 bytes move and 60000 become free. Callers come here only with less than a
        // full buffer unread, so there is room to read.
        if (end == buffer.Length)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        int read = await stream!.ReadAsync(buffer.AsMemory(end), cancel);
        if (read == 0) throw new EndOfStreamException("the server closed the connection");
        end += read;
    }

    static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray(), LineEnd = "\r\n"u8.ToArray();

    Task<byte[]> ReadHeadAsync(CancellationToken cancel) => ReadUntilAsync(HeadEnd, cancel);

    Task<byte[]> ReadLineAsync(CancellationToken cancel) => ReadUntilAsync(LineEnd, cancel);

    /// <summary>The bytes up to <paramref name="delimiter"/>, which is taken too.</summary>
    async Task<byte[]> ReadUntilAsync(byte[] delimiter, CancellationToken cancel)
    {
        while (true)
        {
            // The search starts again at start after each fill, so a delimiter split between two
            // reads is still found.
            int at = buffer.AsSpan(start, end - start).IndexOf(delimiter);
            if (at >= 0)
            {
                var found = buffer.AsSpan(start, at).ToArray();
                start += at + delimiter.Length;
                return found;
            }
            if (end - start >= buffer.Length) throw new InvalidDataException("answer head too large");
            await FillAsync(cancel);
        }
    }

    async Task CopyAsync(MemoryStream to, long count, CancellationToken cancel)
    {
        while (count > 0)
        {
            if (start == end) await FillAsync(cancel);
            // Takes what is buffered before reading more, and no more than count, so bytes of a
            // following answer stay in the buffer.
            int n = (int)Math.Min(count, end - start);
            to.Write(buffer, start, n);
            start += n;
            count -= n;
        }
    }

    async Task CopyToEndAsync(MemoryStream to, CancellationToken cancel)
    {
        // Bytes that arrived along with the head come first; after that the whole buffer is free
        // for direct reads until the server closes.
        to.Write(buffer, start, end - start);
        start = end = 0;
        int read;
        while ((read = await stream!.ReadAsync(buffer, cancel)) > 0) to.Write(buffer, 0, read);
    }

    void Close()
    {
        // May be called repeatedly. Dropping the buffered bytes keeps the rest of an old answer
        // out of the next connection.
        stream?.Dispose();
        client?.Dispose();
        stream = null;
        client = null;
        start = end = 0;
    }

    public void Dispose() => Close();
}

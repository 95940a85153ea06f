using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Quarn;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    /// <summary>An answer with a status below 400.</summary>
    Success = 1,
    /// <summary>No answer: no connection, name not resolved, time-out, cut off, or aborted.</summary>
    NetworkError = 2,
    /// <summary>An answer with a status of 400 or above; its body and headers are there as for any answer.</summary>
    HttpError = 3,
    /// <summary>An answer came but could not be turned into what was asked for (a picture that does not decode).</summary>
    DataError = 4,
}

/// <summary>Why a request got no answer.</summary>
public enum NetworkErrorKind
{
    None = 0,
    CannotConnect = 1,
    NameResolution = 2,
    Timeout = 3,
    ConnectionLost = 4,
    Aborted = 5,
    Other = 6,
}

/// <summary>
/// One HTTP request. Build it, set headers and body, <see cref="Send"/> it and yield the returned operation
/// from a timed sequence; the transfer runs off the main thread and the sequence resumes on the first frame
/// after it has finished. The answer (status, headers, body, error) becomes visible all at once when
/// <see cref="IsDone"/> turns true, so the main thread never sees half an answer.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The time-out used when a request sets none (seconds).</summary>
    public const int DefaultTimeoutSeconds = 60;

    /// <summary>The most bytes an answer may have when none is set, on the wire and once decompressed.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    /// <summary>Redirects followed before the request ends as an error.</summary>
    public const int MaxRedirects = 10;

    // Redirects and decompression are done here, not by the handler: a redirect to another origin must not
    // carry the request's secrets along, and the size of an answer is capped before and after decompression.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<KeyValuePair<string, string>> headers = [];
    readonly CancellationTokenSource cancel = new();
    volatile Answer? answer;
    bool sent;
    WebRequestOperation? operation;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method)) throw new ArgumentException("not an HTTP method: " + method, nameof(method));
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");
    public static WebRequest Delete(string url) => new(url, "DELETE");

    public static WebRequest Post(string url, string body, string contentType = "application/json; charset=UTF-8") =>
        WithBody(new WebRequest(url, "POST"), Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        WithBody(new WebRequest(url, "POST"), body, contentType);

    public static WebRequest Put(string url, string body, string contentType = "application/json; charset=UTF-8") =>
        WithBody(new WebRequest(url, "PUT"), Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        WithBody(new WebRequest(url, "PUT"), body, contentType);

    /// <summary>A GET whose answer is decoded into <see cref="Texture"/> (PNG or JPEG).</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET") { DecodesTexture = true };

    static WebRequest WithBody(WebRequest request, byte[] body, string contentType)
    {
        request.Body = body;
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The bytes sent as the body; null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Seconds before the request gives up with a time-out; 0 or less uses <see cref="DefaultTimeoutSeconds"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Whether the answer is decoded into <see cref="Texture"/>.</summary>
    public bool DecodesTexture { get; set; }

    /// <summary>
    /// The most bytes of answer body read, counted both as they arrive and once decompressed; a larger answer
    /// ends as a <see cref="WebRequestResult.DataError"/> with no body. 0 or less uses <see cref="DefaultMaxResponseBytes"/>.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>
    /// Sets a request header (a second call with the same name replaces the first). Names and values with
    /// line breaks or other control characters are refused, so nothing can be smuggled into the request, and
    /// so are values outside ASCII, which HTTP cannot carry: the refusal comes here, not when sending.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name)) throw new ArgumentException("not a header name: " + name, nameof(name));
        foreach (char c in value)
        {
            if (c < ' ' && c != '\t' || c == '\u007f') throw new ArgumentException("control character in the value of header " + name, nameof(value));
            if (c > '\u007e') throw new ArgumentException("a character outside ASCII in the value of header " + name, nameof(value));
        }
        if (sent) throw new InvalidOperationException("the request has already been sent");
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    /// <summary>Starts the transfer and returns the operation to yield on. A request is sent once.</summary>
    public WebRequestOperation Send()
    {
        if (sent) throw new InvalidOperationException("the request has already been sent");
        sent = true;
        operation = new WebRequestOperation(this);
        _ = Task.Run(RunAsync);
        return operation;
    }

    /// <summary>Gives up on a request in flight; it ends as a network error of kind <see cref="NetworkErrorKind.Aborted"/>.</summary>
    public void Abort()
    {
        if (!sent) return;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public bool IsSent => sent;
    public bool IsDone => answer != null;

    public WebRequestResult Result => answer?.Result ?? WebRequestResult.InProgress;

    /// <summary>True when no answer came (no connection, name resolution, time-out, cut off, aborted).</summary>
    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    /// <summary>True when an answer came with a status of 400 or more.</summary>
    public bool IsHttpError => Result == WebRequestResult.HttpError;

    public NetworkErrorKind NetworkErrorKind => answer?.NetworkError ?? NetworkErrorKind.None;

    /// <summary>The HTTP status of the answer; 0 while running and when no answer came.</summary>
    public int ResponseCode => answer?.Status ?? 0;

    /// <summary>What went wrong, or null: the network failure, "HTTP/1.1 500 Internal Server Error", or a decoding failure.</summary>
    public string? Error => answer?.Error;

    /// <summary>The answer's body; empty while running and when no answer came.</summary>
    public byte[] Bytes => answer?.Body ?? [];

    /// <summary>The answer's body as text, in the charset the answer names (UTF-8 otherwise).</summary>
    public string Text => answer?.Text ?? "";

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request; null until done or when it did not decode.</summary>
    public Texture2D? Texture => answer?.Texture;

    /// <summary>The answer's headers (content headers included), names compared without regard to case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => answer?.Headers ?? EmptyHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    public void Dispose()
    {
        Abort();
        if (answer != null) cancel.Dispose();
    }

    // ---- the transfer, off the main thread ----

    sealed class Answer
    {
        public WebRequestResult Result;
        public NetworkErrorKind NetworkError;
        public int Status;
        public string? Error;
        public byte[] Body = [];
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public string? Charset;
        public Texture2D? Texture;
        string? text;

        public string Text => text ??= Decode(Body, Charset);
    }

    async Task RunAsync()
    {
        var result = new Answer();
        int seconds = TimeoutSeconds > 0 ? TimeoutSeconds : DefaultTimeoutSeconds;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancel.Token);
        try
        {
            using var response = await SendFollowingRedirectsAsync(linked.Token).ConfigureAwait(false);
            result.Status = (int)response.StatusCode;
            foreach (var h in response.Headers) result.Headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) result.Headers[h.Key] = string.Join(", ", h.Value);
            try { result.Charset = response.Content.Headers.ContentType?.CharSet; }
            catch (FormatException) { }
            long cap = MaxResponseBytes > 0 ? MaxResponseBytes : DefaultMaxResponseBytes;
            try
            {
                result.Body = await ResponseBody.ReadAsync(response.Content, cap, linked.Token).ConfigureAwait(false);
                if (ResponseBody.IsDecoded(response.Content)) { result.Headers.Remove("Content-Encoding"); result.Headers.Remove("Content-Length"); }
            }
            catch (ResponseBody.TooLargeException e)
            {
                result.Result = WebRequestResult.DataError;
                result.Error = e.Message;
                answer = result;
                return;
            }
            catch (InvalidDataException e)
            {
                result.Result = WebRequestResult.DataError;
                result.Error = "the answer's compressed body is damaged: " + e.Message;
                answer = result;
                return;
            }
            if (result.Status >= 400)
            {
                result.Result = WebRequestResult.HttpError;
                result.Error = "HTTP/" + response.Version.ToString(2) + " " + result.Status + " " + (response.ReasonPhrase ?? "");
                result.Error = result.Error.TrimEnd();
            }
            else result.Result = WebRequestResult.Success;

            if (DecodesTexture && result.Result == WebRequestResult.Success)
            {
                if (ImageCodec.TryDecode(result.Body, out var texture, out var decodeError, name: LastSegment(Url))) result.Texture = texture;
                else { result.Result = WebRequestResult.DataError; result.Error = decodeError; }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(result, NetworkErrorKind.Aborted, "Request aborted");
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail(result, NetworkErrorKind.Timeout, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            var (kind, text) = Classify(e);
            Fail(result, kind, text);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            // A malformed or unsupported address (no scheme, ftp:) never reaches the network either.
            Fail(result, e is IOException or SocketException ? NetworkErrorKind.ConnectionLost : NetworkErrorKind.Other, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the request must end, or the sequence waiting on it never resumes.
            Fail(result, NetworkErrorKind.Other, e.GetType().Name + ": " + e.Message);
        }
        answer = result;
    }

    // Headers a request may take to another origin; everything else (Password, cookies, authorization, API
    // keys, whatever a caller adds) may be a secret meant for the first host only.
    static readonly HashSet<string> HeadersSafeAcrossOrigins = new(StringComparer.OrdinalIgnoreCase)
    {
        "accept", "accept-encoding", "accept-language", "user-agent", "content-type", "content-language", "cache-control", "pragma",
    };

    async Task<HttpResponseMessage> SendFollowingRedirectsAsync(CancellationToken token)
    {
        var uri = new Uri(Url, UriKind.Absolute);
        string method = Method;
        byte[]? body = Body;
        IEnumerable<KeyValuePair<string, string>> sent = headers;
        for (int redirects = 0; ; redirects++)
        {
            using var message = BuildMessage(uri, method, body, sent);
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            if (redirects >= MaxRedirects) { response.Dispose(); throw new HttpRequestException("more than " + MaxRedirects + " redirects"); }
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            response.Dispose();
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException("a redirect to a " + next.Scheme + " address");
            if (!string.Equals(next.Scheme, uri.Scheme, StringComparison.OrdinalIgnoreCase) || !string.Equals(next.IdnHost, uri.IdnHost, StringComparison.OrdinalIgnoreCase) || next.Port != uri.Port)
                sent = sent.Where(h => HeadersSafeAcrossOrigins.Contains(h.Key)).ToArray();
            // As browsers do: 303, and 301 or 302 after a POST, go on as a GET without the body.
            if (status == 303 && method != "HEAD" || status is 301 or 302 && method == "POST")
            {
                method = "GET";
                body = null;
                sent = sent.Where(h => !h.Key.StartsWith("content-", StringComparison.OrdinalIgnoreCase)).ToArray();
            }
            uri = next;
        }
    }

    static HttpRequestMessage BuildMessage(Uri uri, string method, byte[]? body, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        HttpContent? content = body != null ? new ByteArrayContent(body) : null;
        bool encodings = false;
        foreach (var (name, value) in headers)
        {
            encodings |= string.Equals(name, "accept-encoding", StringComparison.OrdinalIgnoreCase);
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (content-type and the like) travel with a body; an empty one if none was given.
            content ??= new ByteArrayContent([]);
            content.Headers.Remove(name);
            content.Headers.TryAddWithoutValidation(name, value);
        }
        // The encodings the reader decodes, unless the caller asked for its own.
        if (!encodings) message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate");
        message.Content = content;
        return message;
    }

    static void Fail(Answer result, NetworkErrorKind kind, string error)
    {
        result.Result = WebRequestResult.NetworkError;
        result.NetworkError = kind;
        result.Error = error;
        result.Status = 0;
        result.Body = [];
        result.Headers.Clear();
    }

    static (NetworkErrorKind, string) Classify(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return (NetworkErrorKind.NameResolution, "Cannot resolve destination host");
            case HttpRequestError.ConnectionError: return (NetworkErrorKind.CannotConnect, "Cannot connect to destination host");
            case HttpRequestError.ResponseEnded: return (NetworkErrorKind.ConnectionLost, "Connection closed before the answer was complete");
        }
        if (e.InnerException is SocketException se)
        {
            if (se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
                return (NetworkErrorKind.NameResolution, "Cannot resolve destination host");
            return (NetworkErrorKind.CannotConnect, "Cannot connect to destination host");
        }
        return (NetworkErrorKind.Other, e.Message);
    }

    // A charset the platform does not know, or cannot decode with, reads as UTF-8: the text never throws.
    static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"', '\'')); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        var span = body.AsSpan();
        try
        {
            if (encoding is UTF8Encoding && span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return encoding.GetString(span);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return Encoding.UTF8.GetString(body);
        }
    }

    static string LastSegment(string url)
    {
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url[(slash + 1)..] : url;
    }

    static bool IsToken(string text)
    {
        if (text.Length == 0) return false;
        foreach (char c in text)
            if (c <= ' ' || c >= '\u007f' || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }
}

/// <summary>The awaitable side of a sent <see cref="WebRequest"/>: yield it from a timed sequence.</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
}

/// <summary>Reads an answer's body with a cap on its size as it arrives and once decompressed.</summary>
internal static class ResponseBody
{
    public sealed class TooLargeException(string message) : IOException(message);

    public static bool IsDecoded(HttpContent content) => EncodingOf(content) is "gzip" or "x-gzip" or "deflate" or "br";

    static string EncodingOf(HttpContent content) =>
        content.Headers.ContentEncoding.Count == 1 ? content.Headers.ContentEncoding.First().Trim().ToLowerInvariant() : content.Headers.ContentEncoding.Count == 0 ? "" : "several";

    public static async Task<byte[]> ReadAsync(HttpContent content, long cap, CancellationToken token)
    {
        if (content.Headers.ContentLength > cap) throw TooLarge(cap);
        await using var raw = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using var wire = new CappedStream(raw, cap);
        Stream decoded = EncodingOf(content) switch
        {
            "gzip" or "x-gzip" => new GZipStream(wire, CompressionMode.Decompress),
            "deflate" => new DeflateWithOrWithoutHeader(wire),
            "br" => new BrotliStream(wire, CompressionMode.Decompress),
            _ => wire, // identity, or an encoding it does not know: the bytes as they came
        };
        await using var _ = decoded;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await decoded.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) throw TooLarge(cap);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static TooLargeException TooLarge(long cap) => new("the answer is larger than " + cap + " bytes");

    /// <summary>What every forward-only, read-only stream here says about seeking and writing.</summary>
    abstract class ForwardReadStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A read-only stream that fails once more than its cap has come through.</summary>
    sealed class CappedStream(Stream inner, long cap) : ForwardReadStream
    {
        long read;

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));
        public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) => Count(await inner.ReadAsync(buffer, token).ConfigureAwait(false));
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) => ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        int Count(int n)
        {
            read += n;
            if (read > cap) throw TooLarge(cap);
            return n;
        }

        public override long Position { get => read; set => throw new NotSupportedException(); }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>"deflate" answers come both with the zlib header the standard asks for and without it; the first two bytes tell which.</summary>
    sealed class DeflateWithOrWithoutHeader(Stream inner) : ForwardReadStream
    {
        Stream? decoder;

        Stream Decoder()
        {
            if (decoder != null) return decoder;
            var head = new byte[2];
            int got = 0;
            while (got < 2 && inner.Read(head, got, 2 - got) is var n and > 0) got += n;
            var rest = new ConcatStream(head.AsMemory(0, got), inner);
            bool zlib = got == 2 && (head[0] & 0x0F) == 8 && (head[0] << 8 | head[1]) % 31 == 0;
            decoder = zlib ? new ZLibStream(rest, CompressionMode.Decompress) : new DeflateStream(rest, CompressionMode.Decompress);
            return decoder;
        }

        public override int Read(byte[] buffer, int offset, int count) => Decoder().Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => Decoder().Read(buffer);
        protected override void Dispose(bool disposing)
        {
            if (disposing) { decoder?.Dispose(); inner.Dispose(); }
            base.Dispose(disposing);
        }
    }

    /// <summary>Some bytes already read, then the rest of a stream.</summary>
    sealed class ConcatStream(ReadOnlyMemory<byte> head, Stream tail) : ForwardReadStream
    {
        ReadOnlyMemory<byte> head = head;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (head.IsEmpty) return tail.Read(buffer);
            int n = Math.Min(buffer.Length, head.Length);
            head.Span[..n].CopyTo(buffer);
            head = head[n..];
            return n;
        }

    }
}

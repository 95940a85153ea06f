/*
 * Tests WebRequest against a real HTTP server on the loopback address. A test sets the server's
 * Handler, sends a request and steps the headless host until IsDone, then checks the result and
 * often what the server recorded in Requests. Handlers that await Release hold their answer back,
 * which lets a test observe timeouts, aborts and waiting sequences. Beyond plain exchanges, the
 * cases cover redirects, size caps, compression, textures and charsets.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;

namespace Quarn.Tests.Services;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// The default handler adds nothing to the response. xUnit builds a new instance for each case,
    /// so Requests starts empty and a Handler set by one test does not reach another.
    /// </summary>
    readonly LoopbackServer server = new(_ => Task.CompletedTask);

    public void Dispose() => server.Dispose();

    /// <summary>Runs frames until the request is done; the real-time bound only stops a broken test from hanging.</summary>
    void RunFramesUntilDone(WebRequest request, double maxSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            host.Step();
            // The pause gives the network threads time to work; without it the loop would spin
            // through frames at full speed.
            Thread.Sleep(1);
        }
        // Fails here with a plain message, before a caller reads results from an unfinished
        // request.
        Assert.True(request.IsDone, "the request did not finish");
    }

    /// <summary>
    /// A null body leaves Body unset, and the server must then record an empty one. The é takes
    /// more than one byte in UTF-8, so a length counted in characters would cut the JSON short.
    /// </summary>
    [Theory]
    [InlineData("GET", null)]
    [InlineData("POST", "{\"score\":12,\"name\":\"é\"}")]
    [InlineData("PUT", "{\"a\":[1,2]}")]
    [InlineData("DELETE", null)]
    [InlineData("DELETE", "body on a delete")]
    public void Method_headers_and_body_arrive_as_sent_and_the_answer_comes_back(string method, string? body)
    {
        // The method is echoed in both a header and the body, so one exchange proves that both
        // parts of the answer come back.
        server.Handler = async context =>
        {
            context.Response.AddHeader("X-Echo-Method", context.Request.HttpMethod);
            await LoopbackServer.Answer(context, 200, "{\"ok\":true,\"echo\":\"" + context.Request.HttpMethod + "\"}");
        };
        using var request = new WebRequest(server.Url + "path/x?q=1", method);
        request.SetRequestHeader("X-Custom", "value 1");
        request.SetRequestHeader("authorization", "token-abc");
        if (body != null)
        {
            request.Body = System.Text.Encoding.UTF8.GetBytes(body);
            request.SetRequestHeader("content-type", "application/json; charset=UTF-8");
        }

        request.Send();
        RunFramesUntilDone(request);

        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal(method, got.Method);
        // The recorded path leaves out the query, here "?q=1".
        Assert.Equal("/path/x", got.Path);
        Assert.Equal("value 1", got.Headers["X-Custom"]);
        Assert.Equal("token-abc", got.Headers["authorization"]);
        Assert.Equal(body ?? "", System.Text.Encoding.UTF8.GetString(got.Body));
        // The header was set as "content-type" and is looked up in another case, as header names
        // ignore case.
        if (body != null) Assert.Equal("application/json; charset=UTF-8", got.Headers["Content-Type"]);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"ok\":true,\"echo\":\"" + method + "\"}", request.Text);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(request.Text), request.Bytes);
        Assert.Equal(method, request.GetResponseHeader("x-echo-method"));
        Assert.StartsWith("application/json", request.GetResponseHeader("Content-Type"));
    }

    /// <summary>
    /// Content-Type describes a body, so a client could easily drop it from a GET that has none. It
    /// must reach the server all the same.
    /// </summary>
    [Fact]
    public void A_content_header_without_a_body_still_goes_out()
    {
        using var request = WebRequest.Get(server.Url);
        request.SetRequestHeader("accept", "application/json; charset=UTF-8");
        request.SetRequestHeader("content-type", "application/json; charset=UTF-8");
        request.Send();
        RunFramesUntilDone(request);

        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal("GET", got.Method);
        Assert.Empty(got.Body);
        Assert.Equal("application/json; charset=UTF-8", got.Headers["content-type"]);
        Assert.Equal("application/json; charset=UTF-8", got.Headers["accept"]);
    }

    /// <summary>
    /// HttpError and network error exclude each other: once a status arrives, the body stays
    /// readable in Text, and Error names the status.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":\"boom\"}")]
    [InlineData(404, "not here")]
    public void An_error_status_with_a_body_is_an_answer_not_a_network_error(int status, string body)
    {
        server.Handler = context => LoopbackServer.Answer(context, status, body);
        using var request = WebRequest.Get(server.Url);
        request.Send();
        RunFramesUntilDone(request);

        Assert.Equal(WebRequestResult.HttpError, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
        Assert.Contains(status.ToString(), request.Error);
    }

    [Fact]
    public void A_closed_port_is_a_network_error()
    {
        // Nothing listens on the free port, so the connection is refused and no status exists:
        // ResponseCode stays 0 and Text is empty, not null.
        using var request = WebRequest.Get("http://127.0.0.1:" + LoopbackServer.FreePort() + "/");
        request.Send();
        RunFramesUntilDone(request);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(NetworkErrorKind.CannotConnect, request.NetworkErrorKind);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_name_that_does_not_resolve_is_a_network_error()
    {
        // The .invalid top-level domain is reserved and never resolves in public DNS.
        using var request = WebRequest.Get("http://no-such-host.invalid/");
        // Kept below the 20-second bound of the frame loop, so a slow resolver ends the request as
        // a timeout and the kind check below reports it.
        request.TimeoutSeconds = 15;
        request.Send();
        RunFramesUntilDone(request);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(NetworkErrorKind.NameResolution, request.NetworkErrorKind);
    }

    [Fact]
    public void A_server_that_answers_too_late_times_out()
    {
        server.Handler = async context =>
        {
            // This test never completes Release, so only the client's one-second timeout can end
            // the request.
            await server.Release.Task;
            await LoopbackServer.Answer(context, 200, "late");
        };
        using var request = WebRequest.Get(server.Url);
        request.TimeoutSeconds = 1;
        request.Send();
        RunFramesUntilDone(request);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(NetworkErrorKind.Timeout, request.NetworkErrorKind);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void An_aborted_request_ends_as_a_network_error()
    {
        server.Handler = async context => { await server.Release.Task; };
        using var request = WebRequest.Get(server.Url);
        request.Send();
        // Aborts before any frame has run. The handler never answers, so the request cannot
        // succeed first, and it must still reach IsDone.
        request.Abort();
        RunFramesUntilDone(request);

        Assert.Equal(NetworkErrorKind.Aborted, request.NetworkErrorKind);
    }

    /// <summary>
    /// Records the frames at which its sequence sends and resumes; -1 means that the point has not
    /// been reached.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public WebRequest? Request;
        public int SentAtFrame = -1, ResumedAtFrame = -1;
        public string? Text;

        public IEnumerator Fetch(string url)
        {
            Request = WebRequest.Get(url);
            SentAtFrame = Time.FrameCount;
            // Yielding the result of Send suspends the sequence until the request is done, so Text
            // is read only from a finished answer.
            yield return Request.Send();
            ResumedAtFrame = Time.FrameCount;
            Text = Request.Text;
        }
    }

    [Fact]
    public void A_sequence_waits_for_a_slow_server_while_frames_keep_running()
    {
        server.Handler = async context =>
        {
            await server.Release.Task;
            await LoopbackServer.Answer(context, 200, "at last");
        };
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartSequence(fetcher.Fetch(server.Url));

        // The server is still holding its answer, so these 30 frames must pass with the sequence
        // suspended. A blocking wait would hang here.
        host.StepFrames(30);
        Assert.Equal(30, Time.FrameCount);
        Assert.False(fetcher.Request!.IsDone);
        Assert.Equal(-1, fetcher.ResumedAtFrame);

        // Lets the handler answer. SetResult may be called only once; a second call throws.
        server.Release.SetResult();
        RunFramesUntilDone(fetcher.Request);
        host.Step(); // the sequence sees the finished request at its next poll

        Assert.True(fetcher.ResumedAtFrame > 30);
        Assert.Equal("at last", fetcher.Text);
    }

    [Fact]
    public void A_picture_download_gives_a_texture_and_a_non_picture_a_data_error()
    {
        var picture = new Texture2D(3, 2);
        // Two opposite corners differ, one of them half transparent, so flipped rows, swapped
        // channels or lost alpha would show in the pixel comparison.
        picture.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));
        picture.SetPixel(2, 1, Color.FromBytes(0, 0, 255, 128));
        var png = picture.EncodeToPNG();
        server.Handler = async context =>
        {
            var bytes = context.Request.Url!.AbsolutePath.EndsWith(".png") ? png : "<html>no</html>"u8.ToArray();
            // Both answers claim to be PNG, so the bad one can fail only when its bytes are
            // decoded.
            context.Response.ContentType = "image/png";
            await context.Response.OutputStream.WriteAsync(bytes);
        };

        using var good = WebRequest.GetTexture(server.Url + "avatars/12345small.png");
        using var bad = WebRequest.GetTexture(server.Url + "broken");
        good.Send();
        bad.Send();
        RunFramesUntilDone(good);
        RunFramesUntilDone(bad);

        Assert.Equal(WebRequestResult.Success, good.Result);
        Assert.Equal((3, 2), (good.Texture!.Width, good.Texture.Height));
        Assert.Equal(picture.Pixels, good.Texture.Pixels);
        // The texture is named after the last segment of the address path.
        Assert.Equal("12345small.png", good.Texture.Name);

        // The exchange itself worked, so the status stays 200 and only the content is at fault.
        Assert.Equal(WebRequestResult.DataError, bad.Result);
        Assert.Null(bad.Texture);
        Assert.False(bad.IsNetworkError);
        Assert.Equal(200, bad.ResponseCode);
    }

    /// <summary>
    /// CR and LF would end the header line early, a space or colon is not allowed in a name, and
    /// the last three values hold characters outside ASCII, one of them an invisible zero-width
    /// space. The exception comes from the setter, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Test", "a\r\nInjected: yes")]
    [InlineData("X-Test", "a\nb")]
    [InlineData("X Test", "v")]
    [InlineData("X-Test:", "v")]
    [InlineData("X-Name", "Zoë")]
    [InlineData("Password", "pass\u200bword")]
    [InlineData("X-Name", "😀")]
    public void Headers_that_could_split_the_request_or_cannot_be_sent_are_refused_when_set(string name, string value)
    {
        var request = WebRequest.Get(server.Url);
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// Unlike a bad header, a bad address does not throw: Get and Send accept it, and the failure
    /// arrives through Result, where callers already look.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    public void An_address_that_cannot_be_requested_ends_as_a_network_error(string url)
    {
        using var request = WebRequest.Get(url);
        request.Send();
        RunFramesUntilDone(request);
        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal(NetworkErrorKind.Other, request.NetworkErrorKind);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var request = WebRequest.Get(server.Url);
        request.Send();
        // The second call throws at once, while the first request carries on to its end.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        RunFramesUntilDone(request);
    }

    [Fact]
    public void A_redirect_to_another_origin_carries_no_secret_header_and_one_to_the_same_origin_keeps_them()
    {
        // A second server has its own port, which makes it a different origin on the same host.
        using var other = new LoopbackServer(context => LoopbackServer.Answer(context, 200, "landed"));
        server.Handler = context =>
        {
            context.Response.StatusCode = 302;
            // "/here" leads to "/there", which in turn leads to the other server, as does
            // "/elsewhere". In the first round the last request this server records is therefore
            // "/there", the hop within one origin.
            context.Response.RedirectLocation = context.Request.Url!.AbsolutePath == "/here" ? "/there" : other.Url + "away";
            return Task.CompletedTask;
        };
        // X-Custom is in the list because a custom header may carry a secret too; only harmless
        // ones such as accept may cross.
        string[] secrets = ["Password", "authorization", "Cookie", "VORN-API-KEY", "X-Custom"];
        foreach (var (path, crossing) in new[] { ("here", false), ("elsewhere", true) })
        {
            using var request = WebRequest.Get(server.Url + path);
            foreach (var name in secrets) request.SetRequestHeader(name, "secret-" + name);
            request.SetRequestHeader("accept", "application/json");
            request.Send();
            RunFramesUntilDone(request);

            var last = crossing ? other.Requests.Last() : server.Requests.Last();
            Assert.Equal(crossing ? "/away" : "/there", last.Path);
            Assert.Equal("application/json", last.Headers["accept"]);
            foreach (var name in secrets)
                Assert.True(crossing != last.Headers.ContainsKey(name), name + (crossing ? " went to another port" : " was lost on the same origin"));
            if (crossing) Assert.Equal("landed", request.Text);
        }
    }

    [Fact]
    public void Redirects_that_go_on_forever_or_leave_http_end_as_errors()
    {
        server.Handler = context =>
        {
            context.Response.StatusCode = 307;
            context.Response.RedirectLocation = context.Request.Url!.AbsolutePath == "/ftp" ? "ftp://127.0.0.1/x" : "/again";
            return Task.CompletedTask;
        };
        foreach (var path in new[] { "again", "ftp" })
        {
            using var request = WebRequest.Get(server.Url + path);
            request.Send();
            RunFramesUntilDone(request);
            Assert.Equal(WebRequestResult.NetworkError, request.Result);
        }
        // "/again" may cost the first request plus MaxRedirects followed ones, and "/ftp" costs
        // one, giving MaxRedirects + 2 at most. The minimum is one request for each path.
        Assert.InRange(server.Requests.Count, 2, WebRequest.MaxRedirects + 2);
    }

    [Fact]
    public void An_endless_answer_stops_at_the_cap_with_a_clear_error()
    {
        server.Handler = async context =>
        {
            // Chunked sending gives no Content-Length, so the client can notice the size only by
            // counting what it reads.
            context.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            // Bounded, so that the server stops by itself even if the client never does.
            for (int i = 0; i < 16_000; i++)
            {
                // Writing fails once the client hangs up at the cap, which is the expected end of
                // this handler.
                try { await context.Response.OutputStream.WriteAsync(chunk); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { return; }
            }
        };
        using var request = WebRequest.Get(server.Url);
        // The cap equals 32 chunks, while the server would send up to 16,000.
        request.MaxResponseBytes = 2 * 1024 * 1024;
        request.Send();
        RunFramesUntilDone(request);
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Equal("the answer is larger than 2097152 bytes", request.Error);
        // The part read before the cap is discarded, not handed out as if it were complete.
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The compressor must be disposed before ToArray, since it writes its last block on disposal;
    /// leaveOpen keeps the buffer usable afterwards. HTTP's "deflate" means the zlib format, while
    /// "raw deflate" lacks that wrapper.
    /// </summary>
    static byte[] Compressed(string encoding, byte[] plain)
    {
        var buffer = new MemoryStream();
        using (Stream z = encoding switch
        {
            "gzip" => new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true),
            "deflate" => new System.IO.Compression.ZLibStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true),
            "raw deflate" => new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true),
            _ => new System.IO.Compression.BrotliStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true),
        })
            z.Write(plain);
        return buffer.ToArray();
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("raw deflate")]
    [InlineData("br")]
    public void Compressed_answers_are_decoded_and_a_small_bomb_stops_at_the_cap(string encoding)
    {
        var text = "{\"ok\":true}";
        // 64 MiB of zeros shrink to far less than the 8 MiB cap set below.
        var bomb = Compressed(encoding, new byte[64 * 1024 * 1024]);
        server.Handler = async context =>
        {
            var body = context.Request.Url!.AbsolutePath == "/bomb" ? bomb : Compressed(encoding, System.Text.Encoding.UTF8.GetBytes(text));
            // Both deflate forms go out under the same name, so the client has to tell them apart
            // by their bytes.
            context.Response.AddHeader("Content-Encoding", encoding == "raw deflate" ? "deflate" : encoding);
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
        };
        using var ok = WebRequest.Get(server.Url + "small");
        ok.Send();
        RunFramesUntilDone(ok);
        Assert.Equal(text, ok.Text);
        // Text is already decoded, so the header that described the compressed form is no longer
        // reported.
        Assert.Null(ok.GetResponseHeader("Content-Encoding"));

        using var request = WebRequest.Get(server.Url + "bomb");
        request.MaxResponseBytes = 8 * 1024 * 1024;
        // Started after the bomb is built, so the time limit covers only the request.
        var clock = Stopwatch.StartNew();
        request.Send();
        RunFramesUntilDone(request);
        // Since the compressed body fits under the cap, the error below can come only from
        // counting decoded bytes.
        Assert.True(bomb.Length < request.MaxResponseBytes, "the wire cap alone would catch it");
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("larger than", request.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), clock.Elapsed.ToString());
    }

    [Theory]
    [InlineData("x-no-such-charset")]
    [InlineData("utf-7")]
    [InlineData("\"utf-8\"")]
    [InlineData("")]
    [InlineData("utf-32")]
    public void A_charset_the_platform_cannot_decode_reads_as_utf8_and_never_throws(string charset)
    {
        server.Handler = async context =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes("plain é");
            context.Response.AddHeader("Content-Type", "text/plain; charset=" + charset);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
        };
        using var request = WebRequest.Get(server.Url);
        request.Send();
        RunFramesUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // Reading Text is itself part of the test, as it must not throw. .NET can decode utf-32,
        // which turns these UTF-8 bytes into other text, so that row is not compared.
        var text = request.Text;
        if (charset != "utf-32") Assert.Equal("plain é", text);
    }
}

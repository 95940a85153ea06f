/*
 * Tests BaseOnline's web requests against a small HTTP server on this machine. SendData starts a
 * transfer that runs on the thread pool, while its result is picked up by polling in game frames,
 * so the tests step the host until the callback has been called. Loopback records a request before
 * passing it to the test's handler, which answers, or holds the answer back until the server is
 * disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarn;

namespace Game.Tests.Feedback;

/// <summary>An HTTP server on 127.0.0.1 that records what it gets and answers through the test's handler.</summary>
sealed class Loopback : IDisposable
{
    /// <summary>
    /// A copy of what the tests need, so it can still be read after the exchange has been closed.
    /// </summary>
    public sealed record Received(string Method, Dictionary<string, string> Headers, string Body);

    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> handler;

    public Loopback(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        // The listener's prefix needs a fixed port number. Binding a socket to port 0 makes the
        // system pick a free one, which is then let go for the listener to use.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = "http://127.0.0.1:" + port + "/sheet";
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        // The loop runs on the thread pool and is not awaited, so the constructor returns with the
        // server already listening.
        _ = Task.Run(Accept);
    }

    public string Url { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();
    /// <summary>
    /// A handler can await this to hold its answer back; Dispose completes it, so the handler does
    /// not wait for ever. The continuations run on other threads and not inside the call that
    /// completes it.
    /// </summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    async Task Accept()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, and that is how the loop ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Handled in its own task, so a request whose answer is held back does not stop the
            // next from being accepted.
            _ = Task.Run(async () =>
            {
                var r = context.Request;
                string body = await new StreamReader(r.InputStream, Encoding.UTF8).ReadToEndAsync();
                // Queued before the handler runs, so a test that has its answer will find the
                // request here. Header names are looked up without regard to case.
                Requests.Enqueue(new Received(r.HttpMethod, r.Headers.AllKeys.ToDictionary(k => k!, k => r.Headers[k]!, StringComparer.OrdinalIgnoreCase), body));
                // Writing can fail once the client has given up. The failure is swallowed and the
                // response is closed all the same.
                try { await handler(context); } catch (Exception) { }
                try { context.Response.Close(); } catch (Exception) { }
            });
        }
    }

    public static async Task Answer(HttpListenerContext context, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.ContentType = "application/json";
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Waiting handlers are let go before the listener is closed.
        Release.TrySetResult();
        listener.Close();
    }
}

public class BaseOnlineTests
{
    // Runs frames until the condition holds, giving the transfer on the thread pool real time to land.
    static void StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 3000)
    {
        // Running out of frames is not an error here; the assertions after the call have to notice
        // that the condition was not met.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AGetCarriesTheFiveHeadersAndCallsBackOnce()
    {
        using var world = new FeedbackWorld();
        using var server = new Loopback(c => Loopback.Answer(c, """{"configuration":[]}"""));
        var online = BaseOnline.Instance;
        // The timeout counts game time, which can run faster than real time in these loops. A
        // large value keeps the request from being given up before the real transfer is done.
        online.timeout = 1000;
        var answers = new List<string?>();

        online.SendData(server.Url, null, answers.Add);
        StepUntil(world.Host, () => answers.Count > 0);
        // The extra frames give a second callback the chance to show up, which Assert.Single would
        // then report.
        world.Host.StepFrames(30);

        Assert.Equal("""{"configuration":[]}""", Assert.Single(answers));
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("application/json", request.Headers["accept"]);
        Assert.Equal("gzip, deflate", request.Headers["accept-encoding"]);
        Assert.Equal("en-US,en;q=0.8", request.Headers["accept-language"]);
        Assert.Equal("Android", request.Headers["UserName"]);
        Assert.Equal("&*(90817263", request.Headers["Password"]);
        Assert.Equal("", request.Body);
    }

    [Fact]
    public void DataIsPostedAsJsonAndItsTypeIsLogged()
    {
        using var world = new FeedbackWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        using var server = new Loopback(c => Loopback.Answer(c, "ok"));
        var online = BaseOnline.Instance;
        online.timeout = 1000;
        string? answer = null;

        // Data other than null turns the request into a POST with the object as its JSON body.
        online.SendData(server.Url, new ParaConfigValue { para = "speed", value = 2 }, t => answer = t);
        StepUntil(world.Host, () => answer != null);
        // Removed before the assertions, so a failing one does not leave the sink registered.
        Log.RemoveSink(log);

        Assert.Equal("ok", answer);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.True(Json.TryFromJson<ParaConfigValue>(request.Body, out var sent, out _));
        Assert.Equal(("speed", 2f), (sent!.para, sent.value));
        Assert.StartsWith("application/json", request.Headers["Content-Type"]);
        Assert.Contains("Data to send: ParaConfigValue", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ThePasswordComesFromTheSettingWhenOneIsGivenAndIsNeverLogged()
    {
        using var world = new FeedbackWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The variable belongs to the whole process, so the finally block clears it even if an
        // assertion fails.
        Environment.SetEnvironmentVariable(BaseOnline.PasswordVariable, "s3cret-from-env");
        try
        {
            using var server = new Loopback(c => Loopback.Answer(c, "ok"));
            var online = BaseOnline.Instance;
            online.timeout = 1000;
            string? answer = null;
            online.SendData(server.Url, new ParaConfigValue(), t => answer = t);
            StepUntil(world.Host, () => answer != null);

            Assert.Equal("s3cret-from-env", Assert.Single(server.Requests).Headers["Password"]);
            // Searches the recorded lines whatever their level, not just the errors.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("s3cret-from-env"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(BaseOnline.PasswordVariable, null);
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void AServerAnsweringAfterTheTimeOutGivesNoneAfterTheLastPoll()
    {
        using var world = new FeedbackWorld();
        // Declared ahead of the server so that the handler can refer to the server it belongs to.
        Loopback? held = null;
        using var server = held = new Loopback(async c =>
        {
            // Nothing completes this before Dispose, so no answer can arrive while the test is
            // waiting.
            await held!.Release.Task;
            await Loopback.Answer(c, "late");
        });
        var online = BaseOnline.Instance;
        online.timeout = 3;
        var answers = new List<(string? Text, float At)>();
        float start = Time.GameTime;

        online.SendData(server.Url, null, t => answers.Add((t, Time.GameTime - start)));
        StepUntil(world.Host, () => answers.Count > 0, maxFrames: 600);

        var (text, at) = Assert.Single(answers);
        Assert.Null(text);
        // Polls at 0, 1, 2 and 3 s; given up one second after the last.
        Assert.InRange(at, 3.95f, 4.1f);
    }

    [Fact]
    public void ACallbackThatThrowsIsCalledAgainWithNone()
    {
        // Announced first because the failure in the callback is logged as an error.
        LoggedErrors.Expect("not a number");
        using var world = new FeedbackWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        using var server = new Loopback(c => Loopback.Answer(c, "not a number"));
        var online = BaseOnline.Instance;
        online.timeout = 1000;
        var answers = new List<string?>();

        online.SendData(server.Url, null, t =>
        {
            answers.Add(t);
            // Throws a FormatException for the text but not for null, so the second call succeeds
            // and two answers are expected.
            if (t != null) _ = int.Parse(t);
        });
        StepUntil(world.Host, () => answers.Count > 1);
        // Leaves time for a third call, which the comparison with exactly two answers would catch.
        world.Host.StepFrames(10);
        Log.RemoveSink(log);

        Assert.Equal(["not a number", null], answers);
        var errors = log.Messages(LogLevel.Error).ToArray();
        Assert.Contains(errors, e => e.StartsWith("Error: ") && e.Contains("FormatException"));
        Assert.Contains("Data Received: not a number", errors);
    }

    [Fact]
    public void TheHelperIsCreatedOnFirstUseAndGoesWithTheScene()
    {
        using var world = new FeedbackWorld();
        var online = BaseOnline.Instance;
        // Nothing has created the object before; reading Instance does so and names it. It starts
        // with a timeout of 30.
        Assert.Equal("BaseOnline", online.SceneObject.Name);
        Assert.Equal(30, online.timeout);
        Assert.False(online.SceneObject.SurvivesSceneLoads);
    }
}

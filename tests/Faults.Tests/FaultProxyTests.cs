/*
 * Sends real HTTP requests through a FaultProxy on loopback and checks what an HttpClient gets
 * back. The theory puts one fault on one path, sends a single PUT, then compares the client's
 * result with what the upstream and the proxy recorded. The two facts cover the proxy's listener
 * being stopped and started again, and a proxy with no upstream. Each test builds its own proxy
 * and client, so request counts start from zero.
 */
using System.Diagnostics;
using System.Net;

namespace Faults.Tests;

/// <summary>Each fault of the proxy is what an HTTP client meets from a failing server; the findings rest on it.</summary>
public sealed class FaultProxyTests
{
    const string Body = "{\"answer\":\"from the upstream, long enough to be cut in half\"}";

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.Refuse)]
    [InlineData(Fault.Delay)]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.CutMidAnswer)]
    public async Task A_fault_reaches_the_client_as_its_name_says(Fault fault)
    {
        using var upstream = new LoopbackServer(c => LoopbackServer.Answer(c, 200, Body));
        using var proxy = new FaultProxy(upstream.Url) { Delay = TimeSpan.FromMilliseconds(600) };
        proxy.On("/faulty", fault);
        // A timeout surfaces as TaskCanceledException, not HttpRequestException, so a fault that
        // merely hung would fail the assertions below.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var clock = Stopwatch.StartNew();
        // A local function, so nothing is sent until the chosen case calls it. Each case calls it
        // once, which the request counts below depend on.
        Task<HttpResponseMessage> Send() => client.PutAsync(proxy.Url + "faulty/x?y=1", new StringContent("{\"a\":1}"));
        switch (fault)
        {
            case Fault.Refuse:
            case Fault.CutMidAnswer:
                await Assert.ThrowsAnyAsync<HttpRequestException>(Send);
                break;
            case Fault.Truncated:
            {
                // The headers arrive; the body ends before the length they promised.
                var cut = await Assert.ThrowsAnyAsync<HttpRequestException>(Send);
                // The cast and the null-conditional turn any other inner exception into null,
                // which fails the comparison instead of throwing.
                Assert.Equal(HttpRequestError.ResponseEnded, (cut.InnerException as HttpIOException)?.HttpRequestError);
                break;
            }
            default:
            {
                using var response = await Send();
                byte[] bytes = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(fault == Fault.Status500 ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(fault switch
                {
                    Fault.Status500 => proxy.ErrorBody,
                    Fault.Garbage => System.Text.Encoding.UTF8.GetString(FaultProxy.GarbageBytes),
                    _ => Body,
                }, System.Text.Encoding.UTF8.GetString(bytes));
                break;
            }
        }
        // The bound sits 50 ms under the 600 ms delay to leave room for timer inaccuracy.
        if (fault == Fault.Delay) Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(550), "answered after " + clock.Elapsed);
        // The upstream saw the request, body and all, exactly when the fault passes it on.
        bool passedOn = fault is Fault.None or Fault.Delay or Fault.Truncated or Fault.CutMidAnswer;
        // The counts must be read before the request to "other" below, which adds one more.
        Assert.Equal(passedOn ? 1 : 0, upstream.Requests.Count);
        if (passedOn) Assert.Equal("{\"a\":1}", upstream.Requests.Single().Text);
        Assert.Equal(fault, Assert.Single(proxy.Requests).Fault);
        // Other paths pass on untouched.
        using var other = await client.GetAsync(proxy.Url + "other");
        Assert.Equal(Body, await other.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Stopped_after_its_answers_nothing_listens_and_started_again_it_answers()
    {
        using var upstream = new LoopbackServer(c => LoopbackServer.Answer(c, 200, Body));
        using var proxy = new FaultProxy(upstream.Url);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        proxy.StopAfter(2);
        for (int i = 0; i < 2; i++) Assert.Equal(Body, await client.GetStringAsync(proxy.Url + "a"));
        // Checked without waiting, so the listener must already be closed when the client holds
        // the second answer.
        Assert.False(proxy.Listening);
        var refused = await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetStringAsync(proxy.Url + "a"));
        // Tells a closed port from a connection that was accepted and then dropped.
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, (refused.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode);
        proxy.StartListening();
        Assert.Equal(Body, await client.GetStringAsync(proxy.Url + "a"));
        // Two answers before the stop and one after the restart: the refused attempt adds nothing,
        // and restarting keeps the count.
        Assert.Equal(3, proxy.Answered);
    }

    [Fact]
    public async Task Without_an_upstream_every_request_that_would_pass_on_is_reset()
    {
        using var proxy = new FaultProxy(null);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetStringAsync(proxy.Url + "a"));
        // The proxy produces this answer itself, so it works with a null upstream.
        proxy.Default = Fault.Status500;
        using var answer = await client.GetAsync(proxy.Url + "a");
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
    }
}

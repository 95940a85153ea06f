/*
 * Checks how an answer gets back to its caller through VornCallbacks, and what the web transport,
 * QuarnApi, puts on the wire. Registering a callback gives an id; a result carrying that id,
 * either beside the text or as callbackId inside it, goes to CallApiCallback, which runs the
 * callback once. CallbackTests drives this without a server, while WebTransportTests sends
 * requests to a loopback server and compares what arrived. The clock, the settings and the
 * transport's token are static, so a test that swaps the clock has to put it back.
 */
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

public class CallbackTests
{
    [Fact]
    public void An_id_is_class_operation_and_utc_ticks_in_lower_case()
    {
        long before = DateTime.UtcNow.Ticks;
        string id = VornCallbacks.GetCallbackId("VornApi", "Request");
        long after = DateTime.UtcNow.Ticks;
        // Ticks counted from year 1 have 18 digits until the year 3169, hence the fixed width.
        Assert.Matches("^vornapi-request-[0-9]{18}$", id);
        // Ids made in a burst just before may have run a few ticks ahead of the clock.
        Assert.InRange(long.Parse(id["vornapi-request-".Length..], System.Globalization.CultureInfo.InvariantCulture), before, after + TimeSpan.TicksPerMillisecond);
    }

    [Fact]
    public void Requests_registered_within_one_tick_keep_their_own_callbacks()
    {
        using var world = new SdkWorld();
        var clock = VornCallbacks.UtcTicks;
        long frozen = DateTime.UtcNow.Ticks - TimeSpan.TicksPerSecond;
        // The clock stands still for the whole loop, so the three ids cannot differ by time and
        // registration itself has to keep them apart.
        VornCallbacks.UtcTicks = () => frozen;
        try
        {
            var ids = new List<string>();
            var ran = new List<int>();
            for (int i = 0; i < 3; i++)
            {
                // A copy for each turn: the lambdas would otherwise share the loop variable and
                // all add 3.
                int n = i;
                ids.Add(VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Request", _ => ran.Add(n)));
            }
            Assert.Equal(3, ids.Distinct().Count());
            // Called in reverse, so [2, 1, 0] shows that each id found its own callback. In the
            // order of registration, running them first in, first out whatever the id would pass
            // as well.
            foreach (string id in Enumerable.Reverse(ids)) VornCallbacks.CallApiCallback(new VornApiResult("{}", id));
            Assert.Equal([2, 1, 0], ran);
        }
        finally
        {
            // Restored even when an assertion fails, since the clock is static and later ids would
            // be made from the frozen time.
            VornCallbacks.UtcTicks = clock;
        }
    }

    [Fact]
    public void A_callback_runs_once_and_a_registration_without_one_is_dropped_silently()
    {
        using var world = new SdkWorld();
        int runs = 0;
        string id = VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Request", _ => runs++);
        var result = new VornApiResult("{}", id);
        VornCallbacks.CallApiCallback(result);
        // The first call used up the registration, so the same result finds nothing now and must
        // pass without an exception.
        VornCallbacks.CallApiCallback(result);
        Assert.Equal(1, runs);
        Assert.False(result.Error);
        Assert.Empty(result.ResultDictionary);

        Assert.Equal("", VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Request", null));
        world.LogLines.Clear();
        // Two ways to have no callback: no id at all, and an id in the text that was never
        // registered. Neither may log a line, which is why the log is cleared just before.
        VornCallbacks.CallApiCallback(new VornApiResult("{}", ""));
        VornCallbacks.CallApiCallback(new VornApiResult("{\"callbackId\":\"unknown-1\"}", ""));
        Assert.Empty(world.LogLines.Lines);
    }

    [Fact]
    public void The_id_echoed_by_the_answer_finds_its_callback()
    {
        using var world = new SdkWorld();
        string? seen = null;
        string id = VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Install", r => seen = r.ResponseText);
        // The id argument is empty, so the callback can be found only by the callbackId read from
        // the response text.
        VornCallbacks.CallApiCallback(new VornApiResult("{\"callbackId\":\"" + id + "\"}", ""));
        Assert.NotNull(seen);
        Assert.Contains(world.LogLines.Lines, l => l.Message == "VornCallbacks: Calling callbackId : " + id);
    }
}

public sealed class WebTransportTests : IDisposable
{
    readonly SdkStack stack = new();

    public void Dispose() => stack.Dispose();

    /// <summary>
    /// Sends one request through QuarnApi and returns it as the server received it. The callback
    /// shows that the answer is back, so the last recorded request is the one just sent, as long as
    /// requests go out one at a time. A network failure calls nothing back and shows here as
    /// RunUntil returning false.
    /// </summary>
    LoopbackServer.Received Send(string method, IDictionary<string, object?>? body)
    {
        VornApiResult? result = null;
        stack.Api.Request<VornApiResult>("users/u-1?x=1", Enum.Parse<VornApi.HttpMethod>(method), body, r => result = r, QuarnApi.Instance);
        Assert.True(stack.RunUntil(() => result != null));
        return stack.Requests.Last();
    }

    /// <summary>
    /// PATCH and POST travel as PUT and name the real method in the override header; PUT names
    /// itself there too. GET and DELETE go out under their own names without that header.
    /// </summary>
    [Theory]
    [InlineData("PATCH", "PUT", "PATCH", "{\"a\":1}")]
    [InlineData("POST", "PUT", "POST", "{\"a\":1}")]
    [InlineData("PUT", "PUT", "PUT", "{\"a\":1}")]
    [InlineData("GET", "GET", null, "")]
    [InlineData("DELETE", "DELETE", null, "")]
    public void Methods_go_out_as_the_web_transport_builds_them(string method, string sent, string? methodOverride, string body)
    {
        var seen = Send(method, new Dictionary<string, object?> { ["a"] = 1 });
        Assert.Equal((sent, "/api/v1/users/u-1?x=1", methodOverride), (seen.Method, seen.Path + seen.Query, seen.Header("X-HTTP-Method-Override")));
        if (sent == "PUT") Assert.Equal(body, seen.Text);
        Assert.Equal("application/json; charset=UTF-8", seen.Header("accept"));
        Assert.Equal("application/json; charset=UTF-8", seen.Header("content-type"));
        Assert.Equal(stack.ApiKey, seen.Header("VORN-API-KEY"));
        Assert.Null(seen.Header("authorization"));
    }

    [Fact]
    public void An_empty_body_map_sends_the_empty_body()
    {
        // A map without keys gives no text at all, not {}.
        Assert.Equal("", Send("PATCH", new Dictionary<string, object?>()).Text);
    }

    [Fact]
    public void Without_a_token_or_key_a_request_carries_neither_header()
    {
        // Emptied after the stack is built and still effective, because the key is looked up later
        // than that.
        VornSettingsLoader.VornSettings.LocalhostApiKey = "";
        var seen = Send("GET", null);
        Assert.Null(seen.Header("VORN-API-KEY"));
        Assert.Null(seen.Header("authorization"));
    }

    [Fact]
    public void Any_answer_with_a_token_makes_the_transport_authenticated_and_later_requests_carry_only_the_token()
    {
        // Answers each request from here on, the second one included. The path asks for u-1 while
        // the body says u-7, so the id checked below can come only from the answer.
        stack.Answer = _ => (200, "{\"accessToken\":\"" + SdkStack.Token + "\",\"userId\":\"u-7\"}");
        Send("GET", null);
        Assert.Equal((SdkStack.Token, "u-7"), (QuarnApi.Instance.AccessToken, QuarnApi.Instance.UserId));
        Assert.Equal("u-7", Prefs.GetString("localhost.API_USER_ID"));
        Assert.True(VornApi.isAuthenticated);
        var next = Send("GET", null);
        Assert.Equal(SdkStack.Token, next.Header("authorization"));
        // The key is still in the settings; having a token is what keeps it off the request.
        Assert.Null(next.Header("VORN-API-KEY"));
    }

    [Fact]
    public void The_web_install_posts_the_sdk_body_and_its_completion_clears_authenticating()
    {
        VornApi.DefaultTransport = () => QuarnApi.Instance;
        Prefs.SetString("localhost.API_USER_ID", "u1");
        var api = stack.Api;
        // DefaultTransport is a factory, so this makes sure that the install below really goes
        // through QuarnApi.
        Assert.Same(QuarnApi.Instance, VornApi.Transport);
        // No callback is given, so clearing Authenticating must be the work of the install's own
        // completion and cannot depend on the caller.
        api.Install(stack.AppId, stack.ApiKey, null);
        Assert.True(api.Authenticating);
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        Assert.False(api.Authenticating);
        var install = stack.Requests.Single();
        Assert.Equal(("PUT", "POST", "/api/v1/applications/" + stack.AppId + "/auth/user/u1"), (install.Method, install.Header("X-HTTP-Method-Override"), install.Path));
        var body = (JsonMap)Json.Parse(install.Text)!;
        Assert.Equal(["sdk", "apps", "device", "display", "network", "system"], body.Keys);
        Assert.Equal("AQQJO_UBOE_AWU_PRCP", ((JsonMap)body["device"]!)["idfv"]);
    }

    [Fact]
    public void SetApiUrl_answers_before_it_returns()
    {
        VornApiResult? answer = null;
        string id = VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "SetApiUrl", r => answer = r);
        QuarnApi.Instance.SetApiUrl(id, "http://127.0.0.1:9/api/v1");
        // No frame has been stepped since the call, so the callback must have run inside
        // SetApiUrl. The address is stored and echoed as apiUrl; nothing is sent to it here.
        Assert.NotNull(answer);
        Assert.Equal(["apiUrl"], answer!.ResultDictionary.Keys);
        Assert.Equal("http://127.0.0.1:9/api/v1", QuarnApi.ApiUrl);
    }

    [Fact]
    public void Network_failures_and_unknown_methods_log_and_call_nothing()
    {
        stack.World.ExpectError("QuarnApi: Error with QuarnWebRequest : ");
        bool called = false;
        // Turns the request away from the loopback server, so the connection fails and the
        // recorded requests stay empty.
        VornSettingsLoader.VornSettings.LocalhostApiPort = "1";
        QuarnApi.Instance.Request(VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Request", _ => called = true), "users", "GET", "");
        Assert.True(stack.RunUntil(() => stack.World.LogLines.Contains("Error with QuarnWebRequest : ")));
        QuarnApi.Instance.Request(VornCallbacks.RegisterCallback<VornApiResult>("VornApi", "Request", _ => called = true), "users", "HEAD", "");
        // The longer text matters: the line of the first failure is already in the log and would
        // satisfy the shorter one at once.
        Assert.True(stack.RunUntil(() => stack.World.LogLines.Contains("Error with QuarnWebRequest : Invalid HTTP Method")));
        // A few more frames give a late callback the chance to run before called is checked.
        stack.World.Host.StepFrames(5);
        Assert.False(called);
        Assert.Empty(stack.Requests);
    }
}

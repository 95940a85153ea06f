/*
 * Checks push delivery by long polling over HTTP. A typical test installs two users, leaves Bob's
 * poll pending without awaiting it, lets Ann push to him, and then awaits the poll and checks how
 * soon it came back. The other tests cover a poll that runs out, two polls of one user at once, a
 * server that stops under a waiting poll, and refused requests. The messages endpoint shows what
 * is still stored for a user.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>The delivery connection: a poll answered by the next push, empty after its wait, and acknowledgement by "after".</summary>
public class PushDeliveryTests
{
    const string A = TestServer.AppId;

    static string S(JsonNode? node) => node!.GetValue<string>();

    /// <summary>
    /// Ok comes first, so an error answer fails here and is not taken for an empty list.
    /// </summary>
    static JsonArray Result(Response r) => r.Ok().Json["result"]!.AsArray();

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_waiting_poll_is_answered_by_the_push_and_later_polls_forget_what_was_delivered(StorageProvider provider)
    {
        await using var s = await TestServer.StartAsync(provider);
        var ann = await s.InstallAsync();
        var bob = await s.InstallAsync();
        var clock = Stopwatch.StartNew();
        // Kept as a task, since awaiting it here would block for the full 20 seconds with no push
        // sent.
        var poll = s.GetAsync($"push/{A}/poll?wait=20", bob.Token);
        await Task.Delay(300);
        Assert.False(poll.IsCompleted, "the poll answered before there was anything to deliver");
        (await s.SendAsync(HttpMethod.Post, $"push/{A}/notification", ann.Token,
            new JsonObject { ["userIds"] = bob.UserId, ["notification"] = new JsonObject { ["title"] = "Hi" } })).Ok();
        var first = Result(await poll);
        // Ten seconds is half the poll's wait, so an answer that came only when the wait ran out
        // would fail.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the push did not end the wait");
        var message = Assert.Single(first);
        Assert.Equal("Hi", S(message!["notification"]!["title"]));
        Assert.Equal(ann.UserId, S(message["senderId"]));
        long id = message["messageId"]!.GetValue<long>();

        // Not acknowledged yet: a poll from the start gets it again at once.
        Assert.Single(Result(await s.GetAsync($"push/{A}/poll?wait=0", bob.Token)));
        // Acknowledged by the next poll, which waits for the next push.
        var next = s.GetAsync($"push/{A}/poll?after={id}&wait=20", bob.Token);
        await Task.Delay(300);
        Assert.False(next.IsCompleted, "the acknowledged message came again");
        clock.Restart();
        (await s.SendAsync(HttpMethod.Post, $"push/{A}/data", ann.Token,
            new JsonObject { ["userIds"] = bob.UserId, ["data"] = new JsonObject { ["gift"] = "5" } })).Ok();
        var second = Assert.Single(Result(await next));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the push did not end the wait");
        Assert.Equal("5", S(second!["data"]!["gift"]));
        // The acknowledged one is gone from the store, for every reader.
        Assert.Equal([second["messageId"]!.GetValue<long>()],
            Result(await s.GetAsync($"push/{A}/messages", bob.Token)).Select(m => m!["messageId"]!.GetValue<long>()));
        // Another user's acknowledgement forgets nothing of Bob's.
        Assert.Empty(Result(await s.GetAsync($"push/{A}/poll?after={id + 100}&wait=0", ann.Token)));
        // The second message was delivered but not acknowledged, so it must still be there after
        // Ann's poll with a higher id.
        Assert.Single(Result(await s.GetAsync($"push/{A}/messages", bob.Token)));
    }

    [Fact]
    public async Task A_poll_with_nothing_to_deliver_ends_empty_after_its_wait()
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var clock = Stopwatch.StartNew();
        Assert.Empty(Result(await s.GetAsync($"push/{A}/poll?wait=1", ann.Token)));
        // The lower bound shows that the poll really waited its second, with a little room for
        // timer differences; the upper one allows for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
    }


    [Fact]
    public async Task A_push_wakes_the_poll_left_waiting_when_another_poll_of_the_same_user_has_ended()
    {
        // The file store's polls look only once and then wait to be woken.
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var bob = await s.InstallAsync();
        var waiting = s.GetAsync($"push/{A}/poll?wait=20", bob.Token);
        // Awaited to its end, so one of Bob's two waits is over before the push. If ending it also
        // dropped the other's registration, the push would wake nobody and the longer poll would
        // run on past the 10 second check.
        Assert.Empty(Result(await s.GetAsync($"push/{A}/poll?wait=1", bob.Token)));
        Assert.False(waiting.IsCompleted, "the longer poll ended with the shorter one");
        var clock = Stopwatch.StartNew();
        (await s.SendAsync(HttpMethod.Post, $"push/{A}/notification", ann.Token,
            new JsonObject { ["userIds"] = bob.UserId, ["notification"] = new JsonObject { ["title"] = "Hi" } })).Ok();
        Assert.Equal("Hi", S(Assert.Single(Result(await waiting))!["notification"]!["title"]));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the push did not end the wait");
    }
    [Fact]
    public async Task A_stopping_server_ends_a_waiting_poll()
    {
        // No await using here, because disposing the server is the step being timed.
        var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var poll = s.GetAsync($"push/{A}/poll?wait=30", ann.Token);
        await Task.Delay(300);
        var clock = Stopwatch.StartNew();
        await s.DisposeAsync();
        // Far below the poll's 30 seconds, so a stop that sat out the wait would fail.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), "the stop waited for the poll");
        // WhenAny doesn't throw if the poll fails, so it may end with an answer or with a broken
        // connection; what counts is that it ends.
        await Task.WhenAny(poll, Task.Delay(5000));
        Assert.True(poll.IsCompleted);
    }

    /// <summary>
    /// Rows with who null use Bob's own token, so the query alone is refused: a wait of 31 or -1,
    /// an "after" that is no number, an unknown parameter. The last two have a valid query and fail
    /// on the token: none gives 401, one from another application gives 403.
    /// </summary>
    [Theory]
    [InlineData("poll?after=999999&wait=31", null, HttpStatusCode.BadRequest)]
    [InlineData("poll?after=999999&wait=-1", null, HttpStatusCode.BadRequest)]
    [InlineData("poll?after=x", null, HttpStatusCode.BadRequest)]
    [InlineData("poll?after=999999&other=1", null, HttpStatusCode.BadRequest)]
    [InlineData("poll?after=999999&wait=0", "none", HttpStatusCode.Unauthorized)]
    [InlineData("poll?after=999999&wait=0", "other", HttpStatusCode.Forbidden)]
    public async Task Bad_polls_are_refused_and_acknowledge_nothing(string query, string? who, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var bob = await s.InstallAsync();
        (await s.SendAsync(HttpMethod.Post, $"push/{A}/data", ann.Token,
            new JsonObject { ["userIds"] = bob.UserId, ["data"] = new JsonObject { ["k"] = "v" } })).Ok();
        // "none" falls through to the last arm and sends no token.
        string? token = who switch
        {
            null => bob.Token,
            "other" => (await s.InstallAsync(appId: TestServer.OtherAppId, apiKey: TestServer.OtherApiKey)).Token,
            _ => null,
        };
        (await s.GetAsync($"push/{A}/{query}", token)).Refused(status);
        // Bob's message must outlive the refused poll, which shows that "after" was not acted on
        // before the checks.
        Assert.Single(Result(await s.GetAsync($"push/{A}/messages", bob.Token)));
    }
}

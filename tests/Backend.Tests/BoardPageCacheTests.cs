/*
 * Checks that keeping rendered leaderboard pages never shows a reader an outdated board. Most
 * tests work over HTTP and share one pattern: read a page until it may be kept, write through the
 * API, then read again and look for the write. They run for each storage provider, since pages are
 * kept under SQLite but not under PostgreSQL. The last test calls BoardPages directly with counted
 * renderers, to pin down its version keys, its shared rendering and its size limits.
 */
using System.Text;
using System.Text.Json.Nodes;
using Backend.Endpoints;
using Backend.Storage;

namespace Backend.Tests;

/// <summary>Kept board pages: a write answered before a read is always in it, and a kept page is the page a fresh read renders.</summary>
public class BoardPageCacheTests
{
    const string A = TestServer.AppId;
    /// <summary>
    /// Reads meant to hit the same kept page use this same string; the asserts on entries[0] look
    /// at the top of the board.
    /// </summary>
    const string Page = $"leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True";
    const string WithProperties = Page + "&properties=level";

    /// <summary>Each write changes a different thing a page shows; the page read twice before it (so it is kept) must show it after.</summary>
    public static IEnumerable<object[]> Writes()
    {
        // Crosses each provider with the six writes. The names must match the case labels in the
        // test below: one that matches none falls to its default branch and is tested as a
        // properties write.
        foreach (object[] provider in Providers.All())
            foreach (string write in new[] { "better score", "first score of another user", "user name", "application name", "facebook id", "properties" })
                yield return [provider[0], write];
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_page_read_after_an_answered_write_shows_it(StorageProvider provider, string write)
    {
        await using var s = await TestServer.StartAsync(provider);
        var user = await s.InstallAsync(username: "First", facebookId: "100");
        var other = await s.InstallAsync(username: "Second");
        (await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{user.UserId}?name=weekly&appId={A}", user.Token, """{"value":10}""")).Ok();
        (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}/applications/{A}/properties", user.Token, """{"properties":{"level":1}}""")).Ok();
        // Properties appear only on a page that asks for them, so that write needs its own
        // address.
        string url = write == "properties" ? WithProperties : Page;
        // Both reads come before the write, so a page with the old content is there to be served
        // wrongly if the write does not outdate it.
        for (int i = 0; i < 2; i++) (await s.GetAsync(url, user.Token)).Ok();

        // Each case sets how to read the changed value from the page and what it must be. Both are
        // compared as objects, so their types must agree: the count is read as a long, and the
        // expected tuple therefore holds 2L, not 2.
        Func<JsonNode, object> shown;
        object expected;
        switch (write)
        {
            case "better score":
                (await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{user.UserId}?name=weekly&appId={A}", user.Token, """{"value":11}""")).Ok();
                (shown, expected) = (a => a["entries"]![0]!["value"]!.GetValue<int>(), 11);
                break;
            // The second user's 20 beats the first user's 10, so both the count (1 to 2) and the
            // user in first place change.
            case "first score of another user":
                (await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{other.UserId}?name=weekly&appId={A}", other.Token, """{"value":20}""")).Ok();
                (shown, expected) = (a => (a["count"]!.GetValue<long>(), a["entries"]![0]!["userId"]!.GetValue<string>()), (2L, other.UserId));
                break;
            case "user name":
                (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}", user.Token, """{"username":"Renamed"}""")).Ok();
                (shown, expected) = (a => a["entries"]![0]!["username"]!.GetValue<string>(), "Renamed");
                break;
            // The name set for this application is shown in place of the user's own name "First".
            case "application name":
                (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}/applications/{A}/properties/username", user.Token, """{"username":"Local"}""")).Ok();
                (shown, expected) = (a => a["entries"]![0]!["username"]!.GetValue<string>(), "Local");
                break;
            case "facebook id":
                (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}", user.Token, """{"facebookId":"200"}""")).Ok();
                (shown, expected) = (a => a["entries"]![0]!["facebookId"]!.GetValue<string>(), "200");
                break;
            default:
                (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}/applications/{A}/properties", user.Token, """{"properties":{"level":2}}""")).Ok();
                (shown, expected) = (a => a["entries"]![0]!["properties"]!["level"]!.GetValue<int>(), 2);
                break;
        }
        var after = await s.GetAsync(url, user.Token);
        Assert.Equal(expected, shown(after.Ok().Json));
        // The answer is the very bytes a fresh read renders.
        var fresh = await LeaderboardEndpoints.RenderAsync(s.Store, A, "weekly", null, null, 0, 20, write == "properties" ? ["level"] : []);
        // Catches a kept page that has the new value but differs elsewhere from what the store
        // renders now.
        Assert.Equal(Encoding.UTF8.GetString(fresh), after.Text);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Readers_that_keep_a_page_hot_never_miss_an_answered_score(StorageProvider provider)
    {
        await using var s = await TestServer.StartAsync(provider);
        var writer = await s.InstallAsync();
        var reader = await s.InstallAsync();
        string put = $"leaderboards/entries/{writer.UserId}?name=weekly&appId={A}";
        (await s.SendAsync(HttpMethod.Put, put, writer.Token, """{"value":0}""")).Ok();
        // Bounds the readers' run: they stop after 60 seconds even if the writer hangs.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Readers keep reading (and keeping) the page while the writer moves the score on.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // The token is only looked at between reads and not passed to the request, so stopping
            // lets a read in progress finish instead of failing it.
            for (int i = 0; i < 100_000 && !stop.IsCancellationRequested; i++) (await s.GetAsync(Page, reader.Token)).Ok();
        })).ToList();
        try
        {
            for (int value = 1; value <= 150; value++)
            {
                (await s.SendAsync(HttpMethod.Put, put, writer.Token, $$"""{"value":{{value}}}""")).Ok();
                // Read only after the write was answered. A page kept by one of the four readers
                // just before it would show value - 1 here.
                int shown = (await s.GetAsync(Page, reader.Token)).Ok().Json["entries"]![0]!["value"]!.GetValue<int>();
                Assert.True(shown >= value, $"score {value} was answered, then a read showed {shown}");
            }
        }
        finally
        {
            // The readers must end before the server is disposed at the end of the method, also
            // when an assert failed. Awaiting them also brings up any failed read of theirs.
            stop.Cancel();
            await Task.WhenAll(readers);
        }
    }

    /// <summary>Why kept pages are safe under SQLite only: a second server cannot open its file; PostgreSQL servers share a database and read each other's writes.</summary>
    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_second_server_on_the_same_database_is_refused_or_sees_the_first_ones_writes(StorageProvider provider)
    {
        await using var first = await TestServer.StartAsync(provider);
        if (provider == StorageProvider.Sqlite)
        {
            // The second server gets the first one's data directory while the first still runs.
            // The text is looked for in ToString(), which includes inner exceptions, so it is
            // found even when the start wraps the error.
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(provider, "--data-dir", first.DataDir));
            Assert.Contains("another backend process", refused.ToString());
            return;
        }
        // The same schema name makes both servers work on the same tables.
        await using var second = await TestServer.StartAsync(provider, "--Backend:Storage:Schema=" + ((PostgresBackendStore)first.Store).Schema);
        var user = await first.InstallAsync();
        string put = $"leaderboards/entries/{user.UserId}?name=weekly&appId={A}";
        (await first.SendAsync(HttpMethod.Put, put, user.Token, """{"value":1}""")).Ok();
        for (int value = 2; value <= 4; value++)
        {
            // Gives the second server the chance to keep the page with value - 1 before the first
            // server writes; the second server learns of that write only through the database.
            for (int i = 0; i < 2; i++) (await second.GetAsync(Page, user.Token)).Ok();
            (await first.SendAsync(HttpMethod.Put, put, user.Token, $$"""{"value":{{value}}}""")).Ok();
            Assert.Equal(value, (await second.GetAsync(Page, user.Token)).Ok().Json["entries"]![0]!["value"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task Kept_pages_are_bounded_by_bytes_served_only_under_their_version_and_read_once_for_many()
    {
        string dir = Directory.CreateTempSubdirectory("backend-pages-").FullName;
        await using var store = await Providers.FreshAsync(StorageProvider.Sqlite, dir);
        var pages = new BoardPages(store);
        Assert.True(pages.Enabled);
        int renders = 0;
        // Makes a renderer that counts its calls and returns the given body, so the bytes that
        // come back tell which rendering was used.
        Func<Task<byte[]>> Render(byte[] body) => () => { Interlocked.Increment(ref renders); return Task.FromResult(body); };
        var v1 = new BoardVersion(1, 0, 0);
        Assert.Equal([1, 2, 3], await pages.GetAsync("a", v1, Render([1, 2, 3])));
        // Same page and version: the first bytes come back and [9] is never rendered.
        Assert.Equal([1, 2, 3], await pages.GetAsync("a", v1, Render([9])));
        Assert.Equal(1, renders);
        // Changes one part of the version at a time; each part alone must be enough to cause a new
        // rendering.
        foreach (var other in new[] { v1 with { Board = 2 }, v1 with { Names = 1 }, v1 with { Properties = 1 } })
            Assert.Equal([4], await pages.GetAsync("a", other, Render([4])));
        Assert.Equal([5], await pages.GetAsync("b", v1, Render([5])));
        // One rendering for "a" under v1, three for the changed versions and one for "b" make 5.
        Assert.Equal(5, renders);

        // Misses on one page and version wait for one rendering; a failed one is not kept.
        var gate = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        int gated = 0;
        // The gate keeps the first rendering unfinished while the other calls arrive. ToList
        // matters: without it the calls would only start in the loop below, after the gate has
        // failed.
        var waiting = Enumerable.Range(0, 8).Select(_ => pages.GetAsync("c", v1, () => { Interlocked.Increment(ref gated); return gate.Task; })).ToList();
        gate.SetException(new InvalidOperationException("store failed"));
        foreach (var w in waiting) await Assert.ThrowsAsync<InvalidOperationException>(() => w);
        Assert.Equal(1, gated);
        // Same page and version as the failed rendering, so getting [6] shows that the failure was
        // not remembered.
        Assert.Equal([6], await pages.GetAsync("c", v1, Render([6])));

        // One byte over the limit for a page: it is returned but not kept, so the next call under
        // the same version renders [7].
        await pages.GetAsync("big", v1, Render(new byte[BoardPages.MaxPageBytes + 1]));
        Assert.Equal([7], await pages.GetAsync("big", v1, Render([7])));
        // The number of largest pages that fit into the total limit, rounded down.
        int fit = (int)(BoardPages.MaxBytes / BoardPages.MaxPageBytes);
        // Starts empty, so that the pages kept above do not count against the limit.
        pages = new BoardPages(store);
        // Goes three pages past the limit and checks after each one, so the bound must hold at
        // every step and not just at the end.
        for (int i = 0; i < fit + 3; i++)
        {
            await pages.GetAsync("page" + i, v1, Render(new byte[BoardPages.MaxPageBytes]));
            Assert.True(pages.Count <= fit, $"{pages.Count} pages of {BoardPages.MaxPageBytes} bytes kept");
        }
        // Under PostgreSQL nothing is kept: another process may write the same board.
        if (Providers.PostgresConnection != null)
        {
            await using var postgres = await Providers.FreshAsync(StorageProvider.Postgres, dir);
            var none = new BoardPages(postgres);
            Assert.False(none.Enabled);
            Assert.Null(none.VersionOf(A, "weekly"));
        }
    }
}

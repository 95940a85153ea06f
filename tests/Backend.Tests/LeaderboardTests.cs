/*
 * Checks leaderboard order, paging and score writes, mostly through the HTTP API of a TestServer
 * that a test starts and disposes for itself. The paging test loads random scores straight into
 * the store, sorts the same entries in memory with BruteForce, and compares Slice of that list
 * with Read of the server's answer, for plain pages and for pages around, above and below a user.
 * The two smaller tests write scores over HTTP and look at the answers and the entries returned.
 */
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Tests;

public class LeaderboardTests
{
    const string A = TestServer.AppId;

    sealed record Entry(string UserId, int Value, long ReachedAt);

    /// <summary>The board as a plain sort gives it: value down, then time up, then user id; rank = 1 + entries with a higher value.</summary>
    static List<(Entry Entry, long Rank)> BruteForce(IEnumerable<Entry> entries)
    {
        // Ids are distinct and compared ordinally, so no two entries tie in the end and a page has
        // exactly one right answer, whatever the machine's culture.
        var sorted = entries.OrderByDescending(e => e.Value).ThenBy(e => e.ReachedAt).ThenBy(e => e.UserId, StringComparer.Ordinal).ToList();
        // Equal values share a rank and leave a gap after it: values 9, 9, 7 get ranks 1, 1, 3.
        // Rank and list position therefore differ, and the tests page by position.
        return sorted.Select(e => (e, 1L + sorted.Count(o => o.Value > e.Value))).ToList();
    }

    static List<(string UserId, long Rank, int Value)> Read(JsonObject answer) =>
        answer["entries"]!.AsArray().Select(e => (e!["userId"]!.GetValue<string>(), e["rank"]!.GetValue<long>(), e["value"]!.GetValue<int>())).ToList();

    /// <summary>
    /// A negative start moves to 0 without shortening count, so a caller whose page is cut off at
    /// the top must shorten count itself. A negative count, or a start past the end, gives an empty
    /// list.
    /// </summary>
    static List<(string, long, int)> Slice(List<(Entry Entry, long Rank)> board, int start, int count) =>
        board.Skip(Math.Max(0, start)).Take(Math.Max(0, count)).Select(x => (x.Entry.UserId, x.Rank, x.Entry.Value)).ToList();

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_board_of_ten_thousand_entries_with_ties_pages_as_a_plain_sort_does(StorageProvider provider)
    {
        await using var s = await TestServer.StartAsync(provider);
        var reader = await s.InstallAsync();
        // The fixed seed makes the data repeatable. Random is not thread-safe, so the draws stay
        // outside the parallel loops.
        var random = new Random(17);
        var entries = new List<Entry>();
        const int n = 10_000;
        // ToList draws the random suffixes once; a lazy sequence would give other ids on each
        // pass.
        var ids = Enumerable.Range(0, n).Select(i => $"u{i:x8}{random.Next():x8}").ToList();
        await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            await s.Store.CreateUserAsync(new UserRecord(ids[i], i % 3 == 0 ? "fb" + i : null, "player" + i, null, null, null, 1, 1), A,
                Secrets.Hash(Secrets.NewToken()), long.MaxValue);
        });
        for (int i = 0; i < n; i++)
        {
            // 300 distinct values for 10,000 entries, and only 40 distinct times: ties on value and on time.
            var e = new Entry(ids[i], random.Next(300), 1000 + random.Next(40));
            entries.Add(e);
        }
        // Scores go straight to the store because the test has to choose reachedAt. Parallel
        // writes finish in no fixed order, so insertion order can't stand in for sorting.
        await Parallel.ForEachAsync(entries, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (e, _) =>
            await s.Store.SetScoreAsync(A, "weekly", e.UserId, e.Value, e.ReachedAt));
        var board = BruteForce(entries);
        string url = $"leaderboards/entries?name=weekly&appId={A}";

        // The third page has only 10 entries left to give; the last starts right past the end and
        // must be empty while count still says 10,000.
        foreach (var (offset, limit) in new[] { (0, 20), (37, 100), (9_990, 20), (10_000, 20) })
        {
            var answer = (await s.GetAsync($"{url}&offset={offset}&limit={limit}&count=True", reader.Token)).Ok().Json;
            Assert.Equal(n, answer["count"]!.GetValue<long>());
            Assert.Equal(Slice(board, offset, limit), Read(answer));
        }
        foreach (int position in new[] { 0, 3, 10, 4_321, 9_990, 9_999 })
        {
            string user = board[position].Entry.UserId;
            foreach (int offset in new[] { 0, 5, 15 })
            {
                // Around the user: half a page above, moved down by the offset.
                int before = 20 / 2 - offset;
                // Offsets 0, 5 and 15 make before 10, 5 and -5. At position 3 with offset 0 the
                // start would be -7, so it is held at 0 and the page stays full. With -5 the page
                // starts five places below the user.
                int start = before > 0 ? Math.Max(0, position - before) : position - before;
                var around = (await s.GetAsync($"{url}&offset={offset}&limit=20&count=True&userId={user}", reader.Token)).Ok().Json;
                Assert.Equal(Slice(board, start, 20), Read(around));
                var above = (await s.GetAsync($"{url}&offset={offset}&limit=20&count=True&userId={user}&sort=above", reader.Token)).Ok().Json;
                // The page ends just above the user, moved up by offset. Position 10 with offset 5
                // gives 5, so entries 0 to 4; position 3 with offset 5 gives -2, so nothing.
                int aboveEnd = position - offset;
                Assert.Equal(Slice(board, aboveEnd - 20, Math.Min(20, aboveEnd)), Read(above));
                var below = (await s.GetAsync($"{url}&offset={offset}&limit=20&count=True&userId={user}&sort=below", reader.Token)).Ok().Json;
                // The 1 leaves the user out. Position 9,990 with offset 5 starts at 9,996 and
                // finds four entries.
                Assert.Equal(Slice(board, position + 1 + offset, 20), Read(below));
            }
        }
    }

    [Fact]
    public async Task A_score_write_keeps_the_best_value_and_its_time()
    {
        await using var s = await TestServer.StartAsync();
        var user = await s.InstallAsync(facebookId: "555", username: "Best");
        string put = $"leaderboards/entries/{user.UserId}?name=weekly&appId={A}";
        var first = (await s.SendAsync(HttpMethod.Put, put, user.Token, """{"value":150}""")).Ok().Json;
        Assert.True(first["improved"]!.GetValue<bool>());
        var lower = (await s.SendAsync(HttpMethod.Put, put, user.Token, """{"value":90}""")).Ok().Json;
        Assert.False(lower["improved"]!.GetValue<bool>());
        Assert.Equal(150, lower["value"]!.GetValue<int>());
        // The time must stay as well, since it breaks ties: a newer one would put the user behind
        // others with the same value.
        Assert.Equal(first["reachedAt"]!.GetValue<long>(), lower["reachedAt"]!.GetValue<long>());
        var higher = (await s.SendAsync(HttpMethod.Put, put, user.Token, """{"value":151}""")).Ok().Json;
        Assert.True(higher["improved"]!.GetValue<bool>());
        var page = (await s.GetAsync($"leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True", user.Token)).Ok().Json;
        Assert.Equal(1, page["count"]!.GetValue<long>());
        Assert.Equal(0, page["resetAt"]!.GetValue<long>());
        var entry = page["entries"]![0]!;
        Assert.Equal((151, 1, "Best", "555", "weekly"), (entry["value"]!.GetValue<int>(), entry["rank"]!.GetValue<long>(),
            entry["username"]!.GetValue<string>(), entry["facebookId"]!.GetValue<string>(), entry["leaderboardId"]!.GetValue<string>()));
        // Boards are apart by name.
        var other = (await s.GetAsync($"leaderboards/entries?name=daily&appId={A}", user.Token)).Ok().Json;
        Assert.Equal(0, other["count"]!.GetValue<long>());
        Assert.Empty(other["entries"]!.AsArray());
    }

    [Fact]
    public async Task Requested_properties_come_with_each_entry_and_the_api_key_may_read_before_an_install()
    {
        await using var s = await TestServer.StartAsync();
        var user = await s.InstallAsync();
        (await s.SendAsync(HttpMethod.Patch, $"users/{user.UserId}/applications/{A}/properties", user.Token,
            """{"properties":{"level":3,"avatar":"cat","secret":"x"}}""")).Ok();
        (await s.SendAsync(HttpMethod.Put, $"leaderboards/entries/{user.UserId}?name=weekly&appId={A}", user.Token, """{"value":7}""")).Ok();
        var page = (await s.SendAsync(HttpMethod.Get, $"leaderboards/entries?name=weekly&appId={A}&offset=0&limit=20&count=True&properties=level%2cavatar",
            apiKey: TestServer.ApiKey)).Ok().Json;
        // The exact text is compared, so "secret", stored but not requested, must be absent.
        Assert.Equal("""{"level":3,"avatar":"cat"}""", page["entries"]![0]!["properties"]!.ToJsonString());
        // A user without an entry gets an empty page around them.
        var stranger = await s.InstallAsync();
        var empty = (await s.GetAsync($"leaderboards/entries?name=weekly&appId={A}&userId={stranger.UserId}", stranger.Token)).Ok().Json;
        Assert.Empty(empty["entries"]!.AsArray());
        // count is for the whole board, so it stays 1 although the page is empty.
        Assert.Equal(1, empty["count"]!.GetValue<long>());
    }
}

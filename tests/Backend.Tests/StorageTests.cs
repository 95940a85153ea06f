/*
 * Checks a store through IBackendStore, with each theory run once per provider that Providers.All
 * yields. FreshAsync opens a migrated store in a new place and registers one application, AddUser
 * adds the users, and the test closes the store when it ends. Times are passed in as small
 * numbers, so orderings that depend on time come out the same on each run. Steps within a test
 * build on each other: a later assertion counts on the writes above it. RankOrderTests needs no
 * store and compares the in-memory RankOrder with a plain list.
 */
using Backend.Storage;

namespace Backend.Tests;

/// <summary>The store's own promises, on SQLite and on PostgreSQL alike.</summary>
public class StorageTests
{
    const string A = "app-a";

    static async Task<(IBackendStore Store, string Dir)> FreshAsync(StorageProvider provider)
    {
        string dir = Directory.CreateTempSubdirectory("backend-store-").FullName;
        var store = await Providers.FreshAsync(provider, dir);
        // The store is given the hash of the key, so lookups by key must hash "key-a" the same
        // way.
        await store.AddApplicationAsync(A, "A", Secrets.Hash("key-a"), 1);
        return (store, dir);
    }

    /// <summary>
    /// The name is derived from the id, so a test can predict it ("name-u2" for u2), and each user
    /// gets the hash of a new random token.
    /// </summary>
    static Task AddUser(IBackendStore store, string id, string? facebookId = null, long at = 1) =>
        store.CreateUserAsync(new UserRecord(id, facebookId, "name-" + id, null, null, null, at, at), A, Secrets.Hash(Secrets.NewToken()), long.MaxValue);

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_reader_that_acknowledges_as_it_goes_misses_no_push_sent_at_the_same_time(StorageProvider provider)
    {
        // A message id taken before an earlier one commits would be acknowledged unseen, then deleted.
        var (store, _) = await FreshAsync(provider);
        // This declares a real local named _, unlike the discard above; it closes the store at the
        // end of the method, after the senders have been awaited.
        await using var _ = store;
        await AddUser(store, "to");
        await AddUser(store, "other");
        // 8 senders of 40 make 320 messages. The payload number n * Each + i is unique: sender 0
        // ends at 39 and sender 1 starts at 40, so a set can tell loss from repetition.
        const int Senders = 8, Each = 40;
        // ToArray runs the lazy query once and starts the senders now. Without it, each later pass
        // over the sequence would start new senders.
        var sending = Enumerable.Range(0, Senders).Select(n => Task.Run(async () =>
        {
            // Every third message, 14 of a sender's 40, also goes to "other", so "to" acknowledges
            // messages that still wait for someone else.
            for (int i = 0; i < Each; i++)
                await store.AddPushAsync(A, "s" + n, "data", "{\"n\":" + (n * Each + i) + "}", i % 3 == 0 ? ["to", "other"] : ["to"], 1);
        })).ToArray();
        var seen = new HashSet<string>();
        long after = 0;
        // A lost message must end in a failed count, not in an endless loop.
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (seen.Count < Senders * Each && DateTime.UtcNow < limit)
        {
            var page = await store.GetPushAsync(A, "to", after, 50);
            foreach (var m in page) Assert.True(seen.Add(m.Payload), "delivered twice: " + m.Payload);
            // An empty page ends the loop only once all senders are done; until then the reader
            // simply asks again.
            if (page.Count > 0)
            {
                // The last id of the page is both the next reading position and the bound of the
                // delete.
                after = page[^1].MessageId;
                await store.DeletePushAsync(A, "to", after);
            }
            else if (sending.All(t => t.IsCompleted)) break;
        }
        // Rethrows a sender's own failure, which would otherwise show only as a short count.
        await Task.WhenAll(sending);
        // The last commits can land between an empty read and the check that the senders are done,
        // so one more read collects them.
        foreach (var m in await store.GetPushAsync(A, "to", after, 1000)) seen.Add(m.Payload);
        Assert.Equal(Senders * Each, seen.Count);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_schema_migrates_once_and_a_second_start_changes_nothing(StorageProvider provider)
    {
        var (store, dir) = await FreshAsync(provider);
        await using var _ = store;
        await AddUser(store, "u1");
        // FreshAsync has already migrated, so the call below is the second run; comparing dumps
        // catches any change that a dump shows.
        string before = await ((SqlBackendStore)store).DumpAsync();
        await store.MigrateAsync();
        Assert.Equal(before, await ((SqlBackendStore)store).DumpAsync());
        // A second registration of the same id returns false and replaces nothing: the first key
        // still finds the application and the refused key finds none.
        Assert.False(await store.AddApplicationAsync(A, "again", Secrets.Hash("other"), 2));
        Assert.Equal(A, await store.FindApplicationByKeyAsync(Secrets.Hash("key-a")));
        Assert.Null(await store.FindApplicationByKeyAsync(Secrets.Hash("other")));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Scores_keep_the_best_value_and_the_board_counts_each_user_once(StorageProvider provider)
    {
        var (store, _) = await FreshAsync(provider);
        await using var _s = store;
        foreach (string u in new[] { "u1", "u2", "u3", "u4" }) await AddUser(store, u);
        static (bool, int, long, int?) Of(ScoreWrite w) => (w.Improved, w.Best, w.ReachedAt, w.Previous);
        // A first score has no previous value, hence null.
        Assert.Equal((true, 10, 100, null), Of(await store.SetScoreAsync(A, "b", "u1", 10, 100)));
        Assert.Equal((false, 10, 100, 10), Of(await store.SetScoreAsync(A, "b", "u1", 5, 200)));
        // Equalling the best is no improvement, so the time stays 100 and does not move to 300;
        // ties on the board depend on that time.
        Assert.Equal((false, 10, 100, 10), Of(await store.SetScoreAsync(A, "b", "u1", 10, 300)));
        Assert.Equal((true, 12, 350, 10), Of(await store.SetScoreAsync(A, "b", "u1", 12, 350)));
        // Previous is the best before this write, 12, and not the value last sent in.
        Assert.Equal((false, 12, 350, 12), Of(await store.SetScoreAsync(A, "b", "u1", 10, 360)));
        await store.SetScoreAsync(A, "b", "u3", 20, 400);
        await store.SetScoreAsync(A, "b", "u1", 10, 370);
        // Written last but with the earlier time, 50 against u1's 350, so the tie is seen to go by
        // time and not by order of writing.
        await store.SetScoreAsync(A, "b", "u2", 12, 50);
        var board = (await store.GetBoardAsync(A, "b"))!;
        // u1 has written six times and counts once; u4 exists but has no score yet.
        Assert.Equal(3, board.Count);
        // u3 first; u2 and u1 tie on 12 and u2 reached it first.
        var top = await store.TopAsync(board.BoardId, A, 0, 10);
        Assert.Equal(["u3", "u2", "u1"], top.Select(e => e.Key.UserId));
        Assert.Equal("name-u2", top[1].Owner.User.Username);
        // Only strictly higher scores count. With 20, 12 and 12 on the board, 20 has none above
        // it, 12 has one, and 11 has three.
        Assert.Equal(0, await store.CountHigherAsync(board.BoardId, 20));
        Assert.Equal(1, await store.CountHigherAsync(board.BoardId, 12));
        Assert.Equal(3, await store.CountHigherAsync(board.BoardId, 11));
        // The rank order follows later writes.
        await store.SetScoreAsync(A, "b", "u1", 25, 380);
        Assert.Equal(1, await store.CountHigherAsync(board.BoardId, 20));
        // The board is now 25, 20, 12, so two scores are above 12.
        Assert.Equal(2, await store.CountHigherAsync(board.BoardId, 12));
        await store.SetScoreAsync(A, "b", "u4", 30, 390);
        Assert.Equal(1, await store.CountHigherAsync(board.BoardId, 25));
        Assert.Equal(3, await store.CountHigherAsync(board.BoardId, 12));
        Assert.Equal(4, (await store.GetBoardAsync(A, "b"))!.Count);
        var u2 = (await store.GetEntryAsync(board.BoardId, "u2"))!.Value;
        // The full order is u4 30, u1 25, u3 20, u2 12. BeforeAsync walks upwards from the given
        // entry, nearest first, so the result is the reverse of the board.
        Assert.Equal(["u3", "u1", "u4"], (await store.BeforeAsync(board.BoardId, A, u2, 0, 5)).Select(e => e.Key.UserId));
        Assert.Empty(await store.AfterAsync(board.BoardId, A, u2, inclusive: false, 0, 5));
        Assert.Equal(["u2"], (await store.AfterAsync(board.BoardId, A, u2, inclusive: true, 0, 5)).Select(e => e.Key.UserId));
        // Extreme values order as numbers.
        await store.SetScoreAsync(A, "x", "u1", int.MinValue, 1);
        await store.SetScoreAsync(A, "x", "u2", int.MaxValue, 1);
        var x = (await store.GetBoardAsync(A, "x"))!;
        Assert.Equal(["u2", "u1"], (await store.TopAsync(x.BoardId, A, 0, 5)).Select(e => e.Key.UserId));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_user_name_belongs_to_one_user_of_an_application(StorageProvider provider)
    {
        var (store, _) = await FreshAsync(provider);
        await using var _s = store;
        await AddUser(store, "u1");
        await AddUser(store, "u2");
        // The spelling and its upper-case form are passed separately. Uniqueness goes by the
        // second, so "ann" collides with "Ann".
        Assert.True(await store.SetAppUsernameAsync("u1", A, "Ann", "ANN", 5));
        Assert.False(await store.SetAppUsernameAsync("u2", A, "ann", "ANN", 6));
        // The last argument is the user who asks: a name is not taken for the user who holds it.
        Assert.True(await store.UsernameTakenAsync(A, "ANN", "u2"));
        Assert.False(await store.UsernameTakenAsync(A, "ANN", "u1"));
        Assert.Null((await store.GetUserAppAsync("u2", A))!.Username);
        // Renaming u1 releases "ANN", which lets u2 take it next.
        Assert.True(await store.SetAppUsernameAsync("u1", A, "Bea", "BEA", 7));
        Assert.True(await store.SetAppUsernameAsync("u2", A, "Ann", "ANN", 8));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_refused_property_change_stores_nothing(StorageProvider provider)
    {
        var (store, _) = await FreshAsync(provider);
        await using var _s = store;
        await AddUser(store, "u1");
        Assert.Equal("{\"a\":1}", await store.UpdatePropertiesAsync("u1", A, _ => "{\"a\":1}", 2));
        // The callback's exception comes out of the store unchanged, and the value written before
        // it must still be there.
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.UpdatePropertiesAsync("u1", A, _ => throw new InvalidOperationException(), 3));
        Assert.Equal("{\"a\":1}", (await store.GetUserAppAsync("u1", A))!.Properties);
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Matches_complete_once_both_sides_score_and_count_wins(StorageProvider provider)
    {
        var (store, _) = await FreshAsync(provider);
        await using var _s = store;
        await AddUser(store, "u1", "f1");
        await AddUser(store, "u2", "f2");
        await AddUser(store, "u3", "f3");
        // A match without a target is open: its initiator cannot join it, and the first other user
        // to join closes it to everyone else.
        await store.CreateMatchAsync(new MatchRecord("m1", A, "pending", "u1", null, null, null, null, 10, 10));
        Assert.Null(await store.JoinOpenMatchAsync(A, "u1", 11));
        var joined = (await store.JoinOpenMatchAsync(A, "u2", 12))!;
        Assert.Equal("u2", joined.TargetId);
        Assert.Null(await store.JoinOpenMatchAsync(A, "u3", 13));
        Assert.Equal("pending", (await store.PlayMatchAsync("m1", "u1", 5, false, 14))!.State);
        // PlayMatchAsync answers null when the move does not count: a side that has already
        // played, a user outside the match or, further down, a match already completed.
        Assert.Null(await store.PlayMatchAsync("m1", "u1", 6, false, 15));
        Assert.Null(await store.PlayMatchAsync("m1", "u3", 6, false, 15));
        var done = (await store.PlayMatchAsync("m1", "u2", 3, false, 16))!;
        Assert.Equal(("completed", 5, 3), (done.State, done.InitiatorScore, done.TargetScore));
        Assert.Null(await store.PlayMatchAsync("m1", "u2", null, true, 17));
        // 5 beats 3, so u1 has one win in one match and u2 none in one.
        Assert.Equal((1, 1), ((await store.GetUserAppAsync("u1", A))!.Wins, (await store.GetUserAppAsync("u1", A))!.Total));
        Assert.Equal((0, 1), ((await store.GetUserAppAsync("u2", A))!.Wins, (await store.GetUserAppAsync("u2", A))!.Total));
        await store.CreateMatchAsync(new MatchRecord("m2", A, "pending", "u1", "u2", null, null, null, 20, 20));
        await store.CreateMatchAsync(new MatchRecord("m3", A, "pending", "u3", "u1", null, null, null, 21, 21));
        // A surrender completes the match at once without scores, and the win goes to the other
        // side.
        var surrendered = (await store.PlayMatchAsync("m2", "u1", null, true, 22))!;
        Assert.Equal(("completed", "u1"), (surrendered.State, surrendered.SurrenderedBy));
        Assert.Equal(1, (await store.GetUserAppAsync("u2", A))!.Wins);
        // Latest change first: m2 was surrendered last.
        Assert.Equal(["m2", "m3", "m1"], (await store.ListMatchesAsync(A, "u1", null, null, false, 0, 10)).Select(m => m.MatchId));
        // unique keeps only the latest match against each opponent: m1 and m2 are both against u2,
        // so m1 drops out. The offset in the next check applies after that.
        Assert.Equal(["m2", "m3"], (await store.ListMatchesAsync(A, "u1", null, null, unique: true, 0, 10)).Select(m => m.MatchId));
        Assert.Equal(["m3"], (await store.ListMatchesAsync(A, "u1", null, null, unique: true, 1, 10)).Select(m => m.MatchId));
        Assert.Equal(["m3"], (await store.ListMatchesAsync(A, "u1", null, "pending", false, 0, 10)).Select(m => m.MatchId));
        Assert.Equal(["m2", "m1"], (await store.ListMatchesAsync(A, "u1", ["u2"], null, false, 0, 10)).Select(m => m.MatchId));
        Assert.Equal(["m3"], (await store.ListMatchesAsync(A, "u1", null, null, false, 1, 1)).Select(m => m.MatchId));
    }

    [Theory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Push_messages_wait_for_each_target_in_order_and_files_keep_their_bytes(StorageProvider provider)
    {
        var (store, _) = await FreshAsync(provider);
        await using var _s = store;
        await AddUser(store, "u1");
        await AddUser(store, "u2");
        Assert.Equal(["u1"], await store.ExistingAppUsersAsync(A, ["u1", "nobody"]));
        await store.AddPushAsync(A, "u1", "data", "{\"n\":1}", ["u1", "u2"], 5);
        await store.AddPushAsync(A, "u1", "notification", "{\"n\":2}", ["u2"], 6);
        var inbox = await store.GetPushAsync(A, "u2", 0, 10);
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], inbox.Select(m => m.Payload));
        // The position is exclusive, and reading removes nothing: the second message is still
        // there for a second read.
        Assert.Equal(["{\"n\":2}"], (await store.GetPushAsync(A, "u2", inbox[0].MessageId, 10)).Select(m => m.Payload));
        Assert.Single(await store.GetPushAsync(A, "u1", 0, 10));
        // 0 and 255 would not survive being stored as text; 255 occurs in no valid UTF-8.
        byte[] bytes = [0, 1, 2, 255];
        await store.PutAssetAsync(A, "a.png", new AssetRecord("image/png", bytes));
        Assert.Equal(bytes, (await store.GetAssetAsync(A, "a.png"))!.Bytes);
        Assert.Null(await store.GetAssetAsync("app-b", "a.png"));
    }
}

public class RankOrderTests
{
    [Fact]
    public void Counts_of_higher_values_follow_adds_and_removes_as_a_plain_count_does()
    {
        // The fixed seed makes a failure repeatable.
        var random = new Random(5);
        var values = Enumerable.Range(0, 5000).Select(_ => random.Next(-50, 400)).ToList();
        // RankOrder is given its own sorted copy; values stays unsorted and serves as the model to
        // compare with.
        var order = new RankOrder(values.Order().ToList());
        // Enough adds in one narrow range to split blocks, and removes to empty some.
        for (int step = 0; step < 20_000; step++)
        {
            // About a third of the steps remove one occurrence of a held value, so duplicates must
            // go one at a time and the list grows overall.
            if (values.Count > 0 && random.Next(3) == 0)
            {
                int at = random.Next(values.Count);
                order.Remove(values[at]);
                values.RemoveAt(at);
            }
            else
            {
                // The upper bound of Next is exclusive: even steps add 100 to 109, odd steps
                // almost any int.
                int v = step % 2 == 0 ? random.Next(100, 110) : random.Next(int.MinValue, int.MaxValue);
                order.Add(v);
                values.Add(v);
            }
            // The plain count walks the whole list, so it is compared at only 21 of the steps. The
            // probes include both ends of int, a value below all the starting ones, and one inside
            // the crowded range.
            if (step % 997 == 0)
                foreach (int probe in new[] { int.MinValue, -51, 0, 105, 399, int.MaxValue, random.Next() })
                    Assert.Equal(values.Count(x => x > probe), order.CountHigher(probe));
        }
        Assert.Equal(values.Count, order.Count);
        // Removing a value that is not held must leave the count alone.
        order.Remove(123_456_789);
        Assert.Equal(values.Count, order.Count);
        order.Add(int.MaxValue);
        Assert.Equal(0, order.CountHigher(int.MaxValue));
    }
}

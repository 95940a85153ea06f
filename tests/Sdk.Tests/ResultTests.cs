/*
 * Checks how answer texts become typed result objects. Nearly every test passes literal JSON and a
 * fallback callback id to a result constructor, then reads the properties, with no server
 * involved. The base result settles the id, the error flag and the member map, and the typed
 * results read their own records from the same text. They differ on error answers: the leaderboard
 * still reads its entries, while matches, users and the single match come back empty. Tests that
 * build results mostly open an SdkWorld first, so that lines logged while reading land in its
 * in-memory log.
 */
using Vorn.Sdk.Models;

namespace Sdk.Tests;

public class ResultTests
{
    /// <summary>
    /// The rows fix the fallback rules. A callbackId in the text wins over the argument and is
    /// taken as text, so 7 gives "7". An error member counts by being present, so even a null one
    /// sets Error. Text that is not an object is an error with no members but keeps the id passed
    /// in, except for empty text, where the id is null although "a-b-2" was given.
    /// </summary>
    [Theory]
    [InlineData("""{"callbackId":"x-y-1","error":"no"}""", "a-b-2", "x-y-1", true, 2)]
    [InlineData("""{"error":null}""", "a-b-2", "a-b-2", true, 1)]
    [InlineData("""{"callbackId":7}""", "", "7", false, 1)]
    [InlineData("{}", "a-b-2", "a-b-2", false, 0)]
    [InlineData("[1,2]", "a-b-2", "a-b-2", true, 0)]
    [InlineData("not json", "a-b-2", "a-b-2", true, 0)]
    [InlineData("", "a-b-2", null, true, 0)]
    public void The_base_result_takes_its_id_error_and_members(string text, string callbackId, string? expectedId, bool error, int members)
    {
        using var world = new SdkWorld();
        var result = new VornApiResult(text, callbackId);
        Assert.Equal(expectedId, result.CallbackId);
        Assert.Equal(error, result.Error);
        Assert.Equal(members, result.ResultDictionary.Count);
        // The raw text is kept unchanged even when it could not be parsed.
        Assert.Equal(text, result.ResponseText);
    }

    [Fact]
    public void Text_that_is_not_an_object_logs_the_reader_line()
    {
        using var world = new SdkWorld();
        _ = new VornApiResult("[1,2]", "id");
        _ = new VornApiResult("{oops", "id");
        // Valid JSON of the wrong kind and broken JSON both end in the same log line. The count is
        // exact, so logging twice for one answer would fail here too.
        Assert.Equal(2, world.LogLines.Lines.Count(l => l.Message.StartsWith("VornUtils: FromJsonDeserialize parse error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_result_is_no_error_and_prints_as_indented_json()
    {
        // The constructor without arguments differs from passing empty text: that gives an error,
        // this does not.
        var empty = new VornApiResult();
        Assert.False(empty.Error);
        Assert.Null(empty.CallbackId);
        Assert.Empty(empty.ResultDictionary);
        var shown = new VornApiResult("""{"a":1,"b":{"c":[true]}}""", "").ToString();
        Assert.Contains("\n", shown);
        // The printed form is parsed again and must give the same top-level keys in the same
        // order. The nested values are not compared.
        Assert.Equal(new VornApiResult(shown, "").ResultDictionary.Keys, ["a", "b"]);
    }

    [Fact]
    public void A_leaderboard_answer_reads_numbers_through_their_text()
    {
        using var world = new SdkWorld();
        // Numbers go through their text: "17" gives 17, while 2.5 is not a whole number and leaves
        // rank at 0. The "junk" element is not an object and is dropped, so three elements give
        // two entries.
        var result = new VornApiLeaderboardResult("""{"count":"17","resetAt":99,"entries":[{"rank":3,"value":"250","userId":"u"},{"rank":2.5},"junk"]}""", "id");
        Assert.Equal(17, result.CountTotalUser);
        Assert.Equal(99, result.ResetAt);
        Assert.Equal(2, result.Entries.Count);
        var first = result.Entries[0];
        // Missing texts read as empty strings, but missing properties stay null, so callers must
        // check properties before using them.
        Assert.Equal((3, 250, "u", "", "", ""), (first.rank, first.value, first.userId, first.username, first.facebookId, first.leaderboardId));
        Assert.Null(first.properties);
        Assert.Equal(0, result.Entries[1].rank);
    }

    [Fact]
    public void A_leaderboard_error_answer_is_still_read()
    {
        using var world = new SdkWorld();
        var result = new VornApiLeaderboardResult("""{"error":"late","count":4,"entries":[{"userId":"u","properties":{"k":1}}]}""", "id");
        Assert.True(result.Error);
        Assert.Equal(4, result.CountTotalUser);
        // Whole numbers inside the free-form properties come out as long, hence 1L.
        Assert.Equal(1L, result.Entries.Single().properties!["k"]);
    }

    /// <summary>
    /// Builds a board with one entry per user, or an empty entries list when called without users.
    /// The names go into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    static VornApiLeaderboardResult Board(params string[] users) =>
        new("{\"entries\":[" + string.Join(",", users.Select(u => "{\"userId\":\"" + u + "\"}")) + "]}", "id");

    [Fact]
    public void GetRandomEntry_returns_none_when_every_user_is_omitted_and_keeps_the_entries()
    {
        using var world = new SdkWorld();
        var board = Board("a", "b", "c");
        // When nothing can be picked the result is null and the board keeps its three entries; an
        // empty board gives null as well.
        Assert.Null(board.GetRandomEntry(["a", "b", "c"]));
        Assert.Equal(3, board.Entries.Count);
        Assert.Null(Board().GetRandomEntry(null));
    }

    [Fact]
    public void GetRandomEntry_removes_and_returns_the_one_entry_not_omitted()
    {
        using var world = new SdkWorld();
        // The order is shuffled, so a single round could find "b" by luck; twenty rounds make a
        // broken omit list show.
        for (int round = 0; round < 20; round++)
        {
            var board = Board("a", "b", "c");
            var entry = board.GetRandomEntry(["a", "c"]);
            Assert.Equal("b", entry!.userId);
            // Picking changes the board: the returned entry is taken out, leaving "a" and "c".
            Assert.Equal(2, board.Entries.Count);
            Assert.DoesNotContain(board.Entries, e => e.userId == "b");
        }
    }

    [Fact]
    public void GetRandomEntry_without_a_list_takes_an_entry_from_the_shuffled_order()
    {
        using var world = new SdkWorld();
        var seen = new HashSet<string>();
        // Each round needs a new board because a pick removes its entry. The loop stops once all
        // three users have turned up; with even odds, missing one in 200 rounds is practically
        // impossible, while a fixed pick would leave the set at one.
        for (int round = 0; round < 200 && seen.Count < 3; round++) seen.Add(Board("a", "b", "c").GetRandomEntry(null)!.userId);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Matches_without_paging_still_have_paging_and_a_match_without_target_has_an_empty_one()
    {
        using var world = new SdkWorld();
        // The target here is a text instead of an object, and the score, total and createdAt are
        // numbers sent as text.
        var result = new VornApiMatchesResult("""
            {"matches":[{"matchId":"m1","state":"PENDING","createdAt":"5","initiator":{"userId":"u1","score":"12","stats":{"wins":2,"total":"3"}},"target":"none"}],
             "users":[{"userId":"u1"}]}
            """, "id");
        Assert.NotNull(result.Paging);
        Assert.Equal(0, result.Paging.nextOffset);
        var match = result.Matches.Single();
        Assert.Equal(("m1", "PENDING", 5L), (match.matchId, match.state, match.createdAt));
        Assert.Equal(("u1", 12, 2, 3), (match.initiator!.userId, match.initiator.score, match.initiator.stats!.wins, match.initiator.stats.total));
        // An unusable target still gives an object with an empty userId, so callers tell a missing
        // opponent by that and not by null. Its stats do stay null.
        Assert.NotNull(match.target);
        Assert.Equal("", match.target!.userId);
        Assert.Null(match.target.stats);
        Assert.Equal("u1", result.Users.Single().userId);

        Assert.Equal(40, new VornApiMatchesResult("""{"paging":{"nextOffset":40}}""", "id").Paging.nextOffset);
        // With an error the matches are not read, even though the answer holds one.
        Assert.Empty(new VornApiMatchesResult("""{"error":"x","matches":[{"matchId":"m"}]}""", "id").Matches);
    }

    [Fact]
    public void A_match_answer_is_one_match_and_an_error_gives_none()
    {
        using var world = new SdkWorld();
        // The whole answer is the match itself, with no member wrapped around it, and an absent
        // initiator still gives an object.
        var match = new VornApiMatchResult("""{"matchId":"m2","updatedAt":8}""", "id").Match!;
        Assert.Equal(("m2", 8L), (match.matchId, match.updatedAt));
        Assert.NotNull(match.initiator);
        Assert.Null(new VornApiMatchResult("""{"error":"gone"}""", "id").Match);
        Assert.Null(new VornApiMatchResult("[]", "id").Match);
    }

    [Fact]
    public void Users_read_what_they_carry_and_facebook_ids_skip_the_empty_ones()
    {
        using var world = new SdkWorld();
        var result = new VornApiUserResult("""
            {"result":[{"userId":"u1","updatedAt":1700,"facebookId":"f1"},{"userId":"u2","username":"Ada","properties":{"level":3}},{"userId":"u3","facebookId":""},{"userId":"u4","facebookId":"f4","properties":[1]}]}
            """, "id");
        Assert.Equal(4, result.Users.Count);
        Assert.Equal((1700L, ""), (result.Users[0].updatedAt, result.Users[0].username));
        Assert.Equal((0L, "Ada"), (result.Users[1].updatedAt, result.Users[1].username));
        Assert.Equal(3L, result.Users[1].properties!["level"]);
        Assert.Null(result.Users[3].properties);
        // The second user has no Facebook id and the third an empty one; both are skipped and the
        // others keep their order.
        Assert.Equal(["f1", "f4"], result.GetFacebookIds());
        Assert.Empty(new VornApiUserResult("""{"error":"x","result":[{"userId":"u"}]}""", "id").Users);
    }

    [Fact]
    public void Cross_promotions_and_advertisements_come_from_the_record_mapper()
    {
        using var world = new SdkWorld();
        var promos = new VornApiXPromoResult("""
            {"result":[{"xpromoId":"x1","iosBundleIndentifier":"com.b","assets":[{"assetId":"a","xpromo":{"assetUrl":"u","width":10},"closeButton":{"margin":4}}]}]}
            """, "id");
        var promo = promos.XPromos.Single();
        Assert.Equal(("x1", "com.b", 10, 4), (promo.xpromoId, promo.iosBundleIndentifier, promo.assets![0].xpromo!.width, promo.assets[0].closeButton!.margin));

        var ads = new VornApiAdvertisementsResult("""{"advertisements":[{"advertisementId":"ad","layout":{"closeButton":{"width":3}}}]}""", "id");
        Assert.Equal(3, ads.Advertisements.Single().layout!.closeButton!.width);

        // One width of the wrong kind costs the whole promotion and logs an error, unlike the
        // leaderboard, where an unreadable number becomes 0 and its entry stays.
        var wrongKind = new VornApiXPromoResult("""{"result":[{"assets":[{"xpromo":{"width":"wide"}}]}]}""", "id");
        Assert.Empty(wrongKind.XPromos);
        Assert.Contains(world.LogLines.Lines, l => l.Message.StartsWith("VornUtils: fromJson parse error: ", StringComparison.Ordinal));
        Assert.Empty(new VornApiAdvertisementsResult("""{"advertisements":[]}""", "id").Advertisements);
        Assert.Empty(new VornApiXPromoResult("", "id").XPromos);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"entries\":{\"a\":1},\"matches\":7,\"users\":\"x\",\"result\":null,\"paging\":[1]}")]
    [InlineData("{\"entries\":[null,[],1],\"matches\":[null],\"users\":[2]}")]
    public void No_typed_result_raises_on_odd_answers(string text)
    {
        // There are no assertions because a constructor that throws fails the test. The rows go
        // from answers that are no object, through members of the wrong kind, to lists with odd
        // elements.
        using var world = new SdkWorld();
        _ = new VornApiUserResult(text, "id");
        _ = new VornApiLeaderboardResult(text, "id");
        _ = new VornApiMatchesResult(text, "id");
        _ = new VornApiMatchResult(text, "id");
        _ = new VornApiXPromoResult(text, "id");
        _ = new VornApiAdvertisementsResult(text, "id");
    }

    [Fact]
    public void Records_keep_their_declaration_order()
    {
        // Reflection lists the public fields, so adding, renaming or moving one fails here until
        // the expected list is changed with it.
        Assert.Equal(["userId", "facebookId", "username", "createdAt", "updatedAt", "properties"], typeof(VornUser).GetFields().Select(f => f.Name));
        Assert.Equal(["facebookId", "leaderboardId", "userId", "username", "rank", "value", "properties"], typeof(VornLeaderboardEntry).GetFields().Select(f => f.Name));
        Assert.Equal(["xpromoId", "name", "androidPackageName", "androidTrackingUrl", "iosAppId", "iosQueryScheme", "iosBundleIndentifier", "iosTrackingUrl", "assets"],
            typeof(VornXPromo).GetFields().Select(f => f.Name));
        Assert.Equal(["CallbackId", "Error", "ResponseText", "ResultDictionary"], typeof(IVornApiResult).GetProperties().Select(p => p.Name));
    }
}

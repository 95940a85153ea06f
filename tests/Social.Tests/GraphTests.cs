/*
 * Checks the social graph over plain HTTP against a real backend, then the rules for the client's
 * settings. Each graph test builds its own SocialStack with the SDK part switched off, makes
 * accounts through it, and sends requests with the tokens it gets back, so no state passes from
 * one test to the next. Tests that take a postgres flag run once per storage provider the run
 * offers; the others use the default storage. The settings tests need no backend, as they call the
 * parsing functions directly.
 */
using System.Text.Json.Nodes;

namespace Social.Tests;

/// <summary>The graph's access rules, its sandbox friends and its pictures, spoken to as a device would.</summary>
public class GraphTests
{
    /// <summary>
    /// Doubles as the first path segment of the score board, as in "arena-social/scores". The JSON
    /// bodies in the refusal rows spell the same id out, so both have to change together.
    /// </summary>
    const string App = SocialStack.SocialAppId;

    [Theory]
    [MemberData(nameof(SocialStack.Providers), MemberType = typeof(SocialStack))]
    public async Task A_new_account_has_the_test_users_as_friends_with_their_scores(bool postgres)
    {
        // With sdk off the stack skips the SDK settings and transport; these tests only use its
        // HTTP helpers.
        using var s = new SocialStack(sdk: false, postgres);
        var me = await s.CreateAccountAsync("Lone Player");
        var (status, text) = await s.SendAsync(HttpMethod.Get, "me/friends", me.Token);
        Assert.Equal(200, status);
        var friends = JsonNode.Parse(text)!["data"]!.AsArray();
        Assert.Equal(5, friends.Count);
        Assert.All(friends, f => Assert.EndsWith("Test User", f!["name"]!.GetValue<string>()));
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "me/scores", me.Token, form: "score=250")).Status);
        var board = JsonNode.Parse((await s.SendAsync(HttpMethod.Get, App + "/scores", me.Token)).Text)!["data"]!.AsArray();
        // Five test users plus the player's own row make six, so the friends already have scores
        // on a new account's board.
        Assert.Equal(6, board.Count);
        Assert.Contains(board, r => r!["user"]!["id"]!.GetValue<string>() == me.Id && r["score"]!.GetValue<int>() == 250);
        var mine = JsonNode.Parse((await s.SendAsync(HttpMethod.Get, "me/scores", me.Token)).Text)!["data"]!.AsArray();
        Assert.Equal(250, Assert.Single(mine)!["score"]!.GetValue<int>());
    }

    /// <summary>
    /// Two accounts that are not friends share one backend, and each step checks a different
    /// boundary between them: reading the board, posting a score, inviting, and signing in again.
    /// </summary>
    [Theory]
    [MemberData(nameof(SocialStack.Providers), MemberType = typeof(SocialStack))]
    public async Task Another_token_sees_no_stranger_and_writes_only_its_own_row(bool postgres)
    {
        using var s = new SocialStack(sdk: false, postgres);
        var alice = await s.CreateAccountAsync("Alice");
        var mallory = await s.CreateAccountAsync("Mallory");
        await s.SendAsync(HttpMethod.Post, "me/scores", alice.Token, form: "score=700");
        // Alice is not Mallory's friend: her score is not on Mallory's board.
        var board = (await s.SendAsync(HttpMethod.Get, App + "/scores", mallory.Token)).Text;
        // Searches the raw response text, so Alice's id would be caught in whatever field it
        // turned up.
        Assert.DoesNotContain(alice.Id, board);
        // Mallory's post lands on Mallory's row only; no path names another player.
        await s.SendAsync(HttpMethod.Post, "me/scores", mallory.Token, form: "score=5");
        // Read with Alice's token: a single row still at 700 shows that Mallory's 5 neither
        // replaced it nor added a second one.
        var aliceBoard = JsonNode.Parse((await s.SendAsync(HttpMethod.Get, "me/scores", alice.Token)).Text)!["data"]!.AsArray();
        Assert.Equal(700, Assert.Single(aliceBoard)!["score"]!.GetValue<int>());
        // Nor may Mallory invite Alice, who is no friend of hers.
        var invite = new JsonObject { ["message"] = "hi", ["to"] = alice.Id }.ToJsonString();
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Post, "social/apprequests", mallory.Token, invite)).Status);
        // Alice signs in again with her key: a new token, the grant grown by what she asks now.
        var login = new JsonObject { ["appId"] = App, ["accountId"] = alice.Id, ["accountKey"] = alice.Key, ["permissions"] = new JsonArray("publish_actions") };
        var (status, text) = await s.SendAsync(HttpMethod.Post, "social/login", null, login.ToJsonString());
        Assert.Equal(200, status);
        var again = JsonNode.Parse(text)!;
        Assert.NotEqual(alice.Token, again["accessToken"]!.GetValue<string>());
        Assert.Contains("publish_actions", again["permissions"]!.AsArray().Select(p => p!.GetValue<string>()));
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Get, "me", again["accessToken"]!.GetValue<string>())).Status);
    }

    /// <summary>(method, path, token kind, body, form, status): refused requests change nothing stored.</summary>
    public static TheoryData<string, string, string, string?, string?, int> Refusals => new()
    {
        { "GET", "me", "none", null, null, 401 },
        { "GET", "me/friends", "bad", null, null, 401 },
        { "GET", "other-social/scores", "own", null, null, 403 },
        { "POST", "me/scores", "own", null, "score=-4", 400 },
        { "POST", "me/scores", "own", null, "score=1&user=9", 400 },
        { "POST", "me/scores", "none", null, "score=4", 401 },
        { "POST", "social/login", "none", "{\"appId\":\"arena-social\",\"accountId\":\"{id}\",\"accountKey\":\"wrong-key-wrong-key-wrong\"}", null, 401 },
        { "POST", "social/accounts", "none", "{\"appId\":\"nowhere\",\"name\":\"X\"}", null, 404 },
        { "POST", "social/accounts", "none", "{\"appId\":\"arena-social\",\"name\":\"\"}", null, 400 },
        { "POST", "social/accounts", "none", "{\"appId\":\"arena-social\",\"name\":\"X\",\"permissions\":[\"everything\"]}", null, 400 },
        { "GET", "{id}/picture?type=tiny", "none", null, null, 400 },
        { "GET", "123/picture?type=small&width=9999", "none", null, null, 400 },
    };

    /// <summary>
    /// Runs once per row of Refusals. A row is built before any account exists, so it writes {id}
    /// where the new account's id belongs and names a kind of token instead of a real one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_or_unauthorised_requests_are_refused_and_store_nothing(string method, string path, string token, string? body, string? form, int expected)
    {
        using var s = new SocialStack(sdk: false);
        var me = await s.CreateAccountAsync("Player");
        // Any kind other than "own" and "bad" becomes null, which sends no authorization header; a
        // misspelt kind in a row would therefore act like "none".
        string? bearer = token switch { "own" => me.Token, "bad" => "not-a-token-at-all-xxxxxxxx", _ => null };
        // Taken after the account is created, so that the account is in both dumps and only the
        // refused request could make them differ.
        string before = await s.DumpAsync();
        // The placeholder is filled in for the path and the body but not for the form, so a form
        // row cannot use {id}.
        var (status, text) = await s.SendAsync(new HttpMethod(method), path.Replace("{id}", me.Id), bearer, body?.Replace("{id}", me.Id), form);
        // Puts the response text in the failure message, which a bare comparison of status codes
        // would lose.
        Assert.True(status == expected, status + " " + text);
        Assert.Equal(before, await s.DumpAsync());
    }

    /// <summary>
    /// The square row sends no width or height and expects the default of 50 by 50; the other rows
    /// ask for a size and must get exactly that.
    /// </summary>
    [Theory]
    [InlineData("square", "", 50)]
    [InlineData("normal", "&width=128&height=128", 128)]
    [InlineData("large", "&width=256&height=256", 256)]
    public async Task Pictures_are_jpeg_of_the_asked_size(string type, string suffix, int width)
    {
        using var s = new SocialStack(sdk: false);
        var me = await s.CreateAccountAsync("Pictured");
        // Sends no token, so pictures have to be readable without one. A status outside the 200
        // range throws here, before any check of the bytes.
        var bytes = await s.Http.GetByteArrayAsync(s.BaseUrl + me.Id + "/picture?type=" + type + suffix);
        // FF D8 is the marker that opens a JPEG stream; decoding alone would not show which format
        // was sent.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        Assert.True(Quarn.ImageCodec.TryDecode(bytes, out var picture, out var error), error);
        Assert.Equal((width, width), (picture!.Width, picture.Height));
    }
}

public class SettingsTests
{
    /// <summary>
    /// A null expectation means the address is refused. An http or https origin is accepted and
    /// gains a closing slash if it lacks one, while a path, a query, user info, another scheme or
    /// text that is no address gives null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5171/", "http://127.0.0.1:5171/")]
    [InlineData("https://graph.example.org", "https://graph.example.org/")]
    [InlineData("http://127.0.0.1:5171/graph/", null)]
    [InlineData("http://127.0.0.1:5171/?a=1", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("http://user:pw@127.0.0.1/", null)]
    [InlineData("not an address", null)]
    public void The_graph_address_is_a_bare_origin(string address, string? expected) =>
        Assert.Equal(expected, Vorn.Social.SocialSettings.NormaliseBase(address));

    /// <summary>
    /// Parse signals unusable settings by returning null. The refused rows are an id with path
    /// characters, an object without an appId, and a root that is an array.
    /// </summary>
    [Theory]
    [InlineData("{\"appId\":\"arena-social\"}", true)]
    [InlineData("{\"appId\":\"../x\"}", false)]
    [InlineData("{\"graphUrl\":\"http://127.0.0.1/\"}", false)]
    [InlineData("[1]", false)]
    public void Settings_need_a_plain_app_id(string json, bool usable) =>
        Assert.Equal(usable, Vorn.Social.SocialSettings.Parse(json, out _) != null);
}

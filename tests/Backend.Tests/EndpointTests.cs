/*
 * Drives the HTTP API from outside: each test starts its own TestServer, installs the users it
 * needs, sends requests with their tokens or an application key, and compares status and JSON.
 * Steps within a test build on one another, so a match must be opened before it is scored and a
 * message sent before it is listed. The tests share only a constant and a small JSON helper, and
 * can run in any order.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>The main path of each endpoint, with the answer members the SDK reads.</summary>
public class EndpointTests
{
    const string A = TestServer.AppId;

    /// <summary>
    /// Reads a member that must be a string: a missing or null node throws, and so does a number,
    /// so a wrong answer shape fails the test at the place of reading.
    /// </summary>
    static string S(JsonNode? node) => node!.GetValue<string>();

    [Fact]
    public async Task Answers_carry_their_type_and_length_and_only_their_own_bytes()
    {
        // Answers of different sizes, one after another, so that a buffer kept from an answer to the next shows.
        await using var s = await TestServer.StartAsync();
        // The name takes 10 UTF-16 units but 14 bytes in UTF-8, so a length counted in characters
        // would not match a body that carries it unescaped.
        var ann = await s.InstallAsync(username: "Zoë ünd 🙂");
        for (int i = 0; i < 3; i++)
        {
            foreach (string path in new[] { "users/" + ann.UserId, $"push/{A}/messages" })
            {
                // The request goes out by way of the plain HttpClient because the checks below
                // need the response's own headers and bytes.
                using var request = new HttpRequestMessage(HttpMethod.Get, s.Api(path));
                request.Headers.TryAddWithoutValidation("authorization", ann.Token);
                using var response = await s.Http.SendAsync(request);
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
                Assert.Equal(body.Length, response.Content.Headers.ContentLength);
                // HttpClient can work out ContentLength from a body it has buffered, so the length
                // check alone does not prove that the header was sent; this line rules out a
                // chunked answer. The property is null when the header is absent, which passes as
                // false does.
                Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
                // Parse throws on bytes after the end of the JSON value, so the tail of a longer
                // earlier answer would fail here.
                var json = JsonNode.Parse(body)!.AsObject();
                if (path.StartsWith("users/")) Assert.Equal("Zoë ünd 🙂", S(json["username"]));
                else Assert.Empty(json["result"]!.AsArray());
            }
        }
    }

    [Fact]
    public async Task Users_their_properties_and_names()
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var bob = await s.InstallAsync();
        var patched = (await s.SendAsync(HttpMethod.Patch, "users/" + ann.UserId, ann.Token,
            """{"username":"Ann","facebookId":"777","language":"french"}""")).Ok().Json;
        // The answer to the PATCH already shows the new values, so a client needs no second
        // request to see them.
        Assert.Equal((ann.UserId, "777", "Ann", "french"), (S(patched["userId"]), S(patched["facebookId"]), S(patched["username"]), S(patched["language"])));
        // Others read the public row.
        Assert.Equal("777", S((await s.GetAsync("users/" + ann.UserId, bob.Token)).Ok().Json["facebookId"]));
        (await s.GetAsync("users/ffffffffffffffffffffffffffffffff", bob.Token)).Refused(HttpStatusCode.NotFound);

        string props = $"users/{ann.UserId}/applications/{A}/properties";
        (await s.SendAsync(HttpMethod.Patch, props, ann.Token, """{"properties":{"level":3,"hat":"red"}}""")).Ok();
        // The second PATCH merges into the first: level goes from 3 to 4, the null removes hat,
        // and pet is added whole. A member left out of a PATCH would keep its value.
        var merged = (await s.SendAsync(HttpMethod.Patch, props, ann.Token, """{"properties":{"level":4,"hat":null,"pet":{"kind":"cat"}}}""")).Ok().Json;
        Assert.Equal("""{"level":4,"pet":{"kind":"cat"}}""", merged["properties"]!.ToJsonString());
        // Read again by another user, which shows that the merged value was stored and is open to
        // others.
        Assert.Equal("""{"level":4,"pet":{"kind":"cat"}}""", (await s.GetAsync(props, bob.Token)).Ok().Json["properties"]!.ToJsonString());

        string available = $"users/applications/{A}/properties/username/";
        // Nobody holds the name yet, so it is reported as free; %20 is the escaped space of "a b".
        Assert.False((await s.GetAsync(available + "a%20b", bob.Token)).Ok().Json["exists"]!.GetValue<bool>());
        (await s.SendAsync(HttpMethod.Patch, $"users/{ann.UserId}/applications/{A}/properties/username", ann.Token, """{"username":"a b"}""")).Ok();
        // Ann now holds "a b", and asking for "A B" finds it: names are compared without regard to
        // case.
        Assert.True((await s.GetAsync(available + "A%20B", bob.Token)).Ok().Json["exists"]!.GetValue<bool>());
        // The holder's own name is no obstacle to themself; another user gets 409.
        Assert.False((await s.GetAsync(available + "a%20b", ann.Token)).Ok().Json["exists"]!.GetValue<bool>());
        (await s.SendAsync(HttpMethod.Patch, $"users/{bob.UserId}/applications/{A}/properties/username", bob.Token, """{"username":"A B"}"""))
            .Refused(HttpStatusCode.Conflict);
        // The application's name is the one boards and matches show.
        Assert.Equal("a b", S((await s.GetAsync("users/" + ann.UserId, bob.Token)).Ok().Json["username"]));
    }

    [Fact]
    public async Task Facebook_app_users_and_their_properties()
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync(facebookId: "11", username: "Ann");
        var bob = await s.InstallAsync(facebookId: "12", username: "Bob");
        // This user belongs to the other application, so that the lookup below has an existing
        // Facebook id which it must leave out.
        await s.InstallAsync(facebookId: "13", appId: TestServer.OtherAppId, apiKey: TestServer.OtherApiKey);
        (await s.SendAsync(HttpMethod.Patch, $"users/{bob.UserId}/applications/{A}/properties", bob.Token, """{"properties":{"level":8,"x":1}}""")).Ok();
        // Of the four ids asked for, 13 is a user of another application and 14 is nobody's; both
        // are dropped without an error, while the caller's own 11 is kept.
        var users = (await s.SendAsync(HttpMethod.Post, $"users/facebook/applications/{A}", ann.Token, """{"facebookIds":"12,13,14,11"}""")).Ok().Json;
        // Sorted before comparing, so the test does not depend on the order of the answer.
        Assert.Equal(["11", "12"], users["result"]!.AsArray().Select(u => S(u!["facebookId"])).Order());
        var props = (await s.SendAsync(HttpMethod.Post, $"users/facebook/applications/{A}/properties?properties=level", ann.Token,
            """{"facebookIds":"12"}""")).Ok().Json;
        // The whole text is compared, so a further member would fail too: x was stored with level
        // but is not named in the query and must be absent. Bob's id is made at install and is put
        // in for the placeholder.
        Assert.Equal("""[{"userId":"BOB","facebookId":"12","username":"Bob","properties":{"level":8}}]""".Replace("BOB", bob.UserId),
            props["result"]!.ToJsonString());
    }

    [Fact]
    public async Task Matches_from_quick_play_and_a_challenge_to_the_lists()
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync(facebookId: "21", username: "Ann");
        var bob = await s.InstallAsync(facebookId: "22", username: "Bob");
        // With an empty facebookId and no match waiting, quick play opens a new match: it is
        // pending and has no target until somebody joins.
        var open = (await s.GetAsync($"matches/quickplay?appId={A}&facebookId=", ann.Token)).Ok().Json;
        Assert.Equal("pending", S(open["state"]));
        Assert.Null(open["target"]);
        var joined = (await s.GetAsync($"matches/quickplay?appId={A}&facebookId=22", bob.Token)).Ok().Json;
        // The same match id in both answers shows that Bob joined Ann's open match and did not
        // open a second one.
        Assert.Equal(S(open["matchId"]), S(joined["matchId"]));
        Assert.Equal("22", S(joined["target"]!["facebookId"]));
        string id = S(open["matchId"]);
        (await s.SendAsync(HttpMethod.Patch, "matches/" + id, ann.Token, """{"facebookId":"21","score":7}""")).Ok();
        (await s.SendAsync(HttpMethod.Patch, "matches/" + id, ann.Token, """{"facebookId":"21","score":8}""")).Refused(HttpStatusCode.Conflict);
        // A player scores once, so Ann's second score got 409 and her 7 stands. Bob's 4 is the
        // last score missing and completes the match.
        var done = (await s.SendAsync(HttpMethod.Patch, "matches/" + id, bob.Token, """{"facebookId":"22","score":4}""")).Ok().Json;
        Assert.Equal("completed", S(done["state"]));
        // Ann's 7 beats Bob's 4, which gives her one win in one match; the statistics are already
        // up to date in the answer that completes it.
        Assert.Equal((7, 1, 1), (done["initiator"]!["score"]!.GetValue<int>(), done["initiator"]!["stats"]!["wins"]!.GetValue<int>(),
            done["initiator"]!["stats"]!["total"]!.GetValue<int>()));
        (await s.SendAsync(HttpMethod.Post, $"matches/{id}/surrender", bob.Token, """{"facebookId":"22"}""")).Refused(HttpStatusCode.Conflict);

        var challenge = (await s.SendAsync(HttpMethod.Post, $"matches?appId={A}", bob.Token, """{"facebookId":"22","targetFacebookId":"21"}""")).Ok().Json;
        // Giving up completes the challenge at once, with no score from either side. The request
        // names the player by Facebook id, while surrenderedBy holds the user id.
        var gaveUp = (await s.SendAsync(HttpMethod.Post, $"matches/{S(challenge["matchId"])}/surrender", ann.Token, """{"facebookId":"21"}""")).Ok().Json;
        Assert.Equal(("completed", ann.UserId), (S(gaveUp["state"]), S(gaveUp["surrenderedBy"])));

        // Bob asks for the matches of Facebook id 21, which is Ann: the quick play and the
        // challenge.
        var all = (await s.GetAsync($"matches?appId={A}&facebookId=21&offset=0&limit=20", bob.Token)).Ok().Json;
        Assert.Equal(2, all["matches"]!.AsArray().Count);
        // The next offset counts the matches returned, 0 + 2, and not the limit of 20.
        Assert.Equal(2, all["paging"]!["nextOffset"]!.GetValue<int>());
        // Both matches have the same two players, and each player is listed once.
        Assert.Equal(["Ann", "Bob"], all["users"]!.AsArray().Select(u => S(u!["username"])).Order());
        var unique = (await s.GetAsync($"matches?appId={A}&facebookId=21&unique=true&offset=0&limit=20", bob.Token)).Ok().Json;
        // Both matches are against Bob, so unique leaves one for that pair: the challenge, which
        // is the later of the two.
        Assert.Equal(S(challenge["matchId"]), S(unique["matches"]![0]!["matchId"]));
        Assert.Single(unique["matches"]!.AsArray());
        // Both matches are over by now, so the pending list is empty and the completed one below
        // holds the two.
        var pending = (await s.SendAsync(HttpMethod.Post, $"matches/users?appId={A}&facebookId=21&state=pending", ann.Token, """{"facebookIds":"22"}""")).Ok().Json;
        Assert.Empty(pending["matches"]!.AsArray());
        var completed = (await s.SendAsync(HttpMethod.Post, $"matches/users?appId={A}&facebookId=21&state=completed", ann.Token, """{"facebookIds":"22"}""")).Ok().Json;
        Assert.Equal(2, completed["matches"]!.AsArray().Count);
    }

    [Fact]
    public async Task Push_data_and_notifications_reach_each_target()
    {
        await using var s = await TestServer.StartAsync();
        var ann = await s.InstallAsync();
        var bob = await s.InstallAsync();
        var sent = (await s.SendAsync(HttpMethod.Post, $"push/{A}/notification", ann.Token,
            new JsonObject { ["userIds"] = $"{ann.UserId},{bob.UserId}", ["notification"] = new JsonObject { ["title"] = "Hi" } })).Ok().Json;
        // The sender may be among the targets: Ann and Bob make two.
        Assert.Equal(2, sent["sent"]!.GetValue<int>());
        (await s.SendAsync(HttpMethod.Post, $"push/{A}/data", ann.Token,
            new JsonObject { ["userIds"] = bob.UserId, ["data"] = new JsonObject { ["gift"] = "5" } })).Ok();
        var inbox = (await s.GetAsync($"push/{A}/messages", bob.Token)).Ok().Json["result"]!.AsArray();
        // The inbox runs from the oldest message to the newest, in the order of the two sends
        // above.
        Assert.Equal(["notification", "data"], inbox.Select(m => S(m!["kind"])));
        Assert.Equal("Hi", S(inbox[0]!["notification"]!["title"]));
        Assert.Equal("5", S(inbox[1]!["data"]!["gift"]));
        Assert.Equal(ann.UserId, S(inbox[1]!["senderId"]));
        long first = inbox[0]!["messageId"]!.GetValue<long>();
        // The after parameter excludes the message it names, so only the data message is left. It
        // also shows that the earlier read did not remove the messages.
        Assert.Single((await s.GetAsync($"push/{A}/messages?after={first}", bob.Token)).Ok().Json["result"]!.AsArray());
        // Ann has the notification she addressed to herself; the data message went to Bob alone.
        Assert.Single((await s.GetAsync($"push/{A}/messages", ann.Token)).Ok().Json["result"]!.AsArray());
    }

    [Fact]
    public async Task The_promotion_list_its_pictures_and_the_targeting_file()
    {
        await using var s = await TestServer.StartAsync();
        // The list is asked for with the application's key and without a user's token.
        var list = (await s.SendAsync(HttpMethod.Get, $"applications/{A}/xpromo", apiKey: TestServer.ApiKey)).Ok().Json["result"]!.AsArray();
        // The seeded video promotion is there when ffmpeg could make its clips.
        bool ffmpeg = Backend.Seed.Clips.Make("ffmpeg", 64, 36, "#000000", out _) != null;
        // Without clips there are three promotions, all of pictures; with them a fourth, the only
        // video, is added. The type is read from the first layout of each.
        Assert.Equal(ffmpeg ? 4 : 3, list.Count);
        Assert.Equal(ffmpeg ? 1 : 0, list.Count(p => S(p!["assets"]![0]!["xpromo"]!["type"]) == "video"));
        foreach (var promo in list)
        {
            // Members are looked up by exact spelling and S throws on a missing one, so each name
            // here must match the answer letter for letter, iosBundleIndentifier included.
            foreach (string member in new[] { "xpromoId", "name", "androidPackageName", "iosAppId", "iosQueryScheme", "iosBundleIndentifier" })
                Assert.False(string.IsNullOrEmpty(S(promo![member])), member);
            var layouts = promo!["assets"]!.AsArray();
            // The order counts as well: portrait comes first, then landscape.
            Assert.Equal(["portrait", "landscape"], layouts.Select(l => S(l!["orientation"])));
            foreach (var layout in layouts)
            {
                Assert.False(string.IsNullOrEmpty(S(layout!["assetId"])));
                string type = S(layout["xpromo"]!["type"]);
                Assert.Contains(type, new[] { "image", "video" });
                if (type == "video")
                {
                    string clipUrl = S(layout["xpromo"]!["assetUrl"]);
                    Assert.StartsWith(s.BaseUrl + "/files/" + A + "/xpromo/", clipUrl);
                    var clip = await s.Http.GetByteArrayAsync(clipUrl);
                    // An MP4 file begins with a four-byte box size followed by the box type, so
                    // "ftyp" stands in bytes 4 to 7.
                    Assert.Equal("ftyp"u8.ToArray(), clip[4..8]);
                }
                // A video layout has its clip checked above, which leaves its two buttons; in an
                // image layout the main part is a PNG as well.
                foreach (string part in type == "video" ? new[] { "closeButton", "installButton" } : new[] { "xpromo", "closeButton", "installButton" })
                {
                    string url = S(layout[part]!["assetUrl"]);
                    Assert.StartsWith(s.BaseUrl + "/files/" + A + "/xpromo/", url);
                    var png = await s.Http.GetByteArrayAsync(url);
                    Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
                    // The width is a big-endian number at byte 16, after the 8-byte signature and
                    // the length and type of the first chunk, 4 bytes each. Bytes 00 00 01 2C, for
                    // example, give 256 + 44 = 300.
                    int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
                    Assert.True(width > 40, "the cross-promotion view takes pictures wider than 40 pixels only");
                }
            }
        }
        // Another application's key or no key: refused.
        (await s.SendAsync(HttpMethod.Get, $"applications/{A}/xpromo", apiKey: TestServer.OtherApiKey)).Refused(HttpStatusCode.Forbidden);
        (await s.SendAsync(HttpMethod.Get, $"applications/{A}/xpromo")).Refused(HttpStatusCode.Unauthorized);
        // The path is taken from the server's root, and neither a key nor a token goes with it.
        var targeting = (await s.SendAsync(HttpMethod.Get, $"/files/{A}/Targeting.json", absolute: true)).Ok().Json;
        // The targeting file must name the same promotions in the same order as the list, since
        // the two sequences are compared item by item.
        Assert.Equal(list.Select(p => S(p!["androidPackageName"])), targeting["configuration"]!.AsArray().Select(r => S(r!["packageName"])));
        Assert.Equal(list.Select(p => S(p!["iosQueryScheme"])), targeting["configuration"]!.AsArray().Select(r => S(r!["scheme"])));
    }

    /// <summary>
    /// The one row that comes back is row 1: A1:B1 includes it and A2:B starts below it, which
    /// gives an empty list and no error. A1%3AB is A1:B escaped, open at the bottom, and a bare
    /// sheet name takes the whole sheet.
    /// </summary>
    [Theory]
    [InlineData("ADSControl!A1%3AB", """{"configuration":[{"para":"adsTime","value":90}]}""")]
    [InlineData("ADSControl!A1:B1", """{"configuration":[{"para":"adsTime","value":90}]}""")]
    [InlineData("ADSControl!A2:B", """{"configuration":[]}""")]
    [InlineData("ADSControl", """{"configuration":[{"para":"adsTime","value":90}]}""")]
    public async Task The_sheet_reader_answers_the_rows_of_a_range(string range, string expected)
    {
        await using var s = await TestServer.StartAsync();
        var headers = new Dictionary<string, string> { ["UserName"] = "Android", ["Password"] = TestServer.SheetPassword };
        var r = (await s.SendAsync(HttpMethod.Get, "google/sheets?sheetId=arena-ads&sheetRange=" + range, headers: headers)).Ok();
        // Compared as text, so the order of members and the absence of white space are checked
        // too.
        Assert.Equal(expected, r.Text);
    }

    /// <summary>
    /// The user name and the password must both be right: each case has one of them wrong, or sends
    /// neither, and all get 401.
    /// </summary>
    [Theory]
    [InlineData("Android", "wrong")]
    [InlineData("iPhone", TestServer.SheetPassword)]
    [InlineData(null, null)]
    public async Task The_sheet_reader_needs_the_posting_helpers_password(string? user, string? password)
    {
        await using var s = await TestServer.StartAsync();
        var headers = new Dictionary<string, string>();
        // Null leaves the header out altogether, which is a different request from one with an
        // empty value.
        if (user != null) headers["UserName"] = user;
        if (password != null) headers["Password"] = password;
        (await s.SendAsync(HttpMethod.Get, "google/sheets?sheetId=arena-ads&sheetRange=ADSControl!A1%3AB", headers: headers))
            .Refused(HttpStatusCode.Unauthorized);
    }
}

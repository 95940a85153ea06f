/*
 * Exercises the install endpoint over HTTP against a running test server: who counts as a new or
 * returning user, which key, token or credential is accepted, and what ends up stored. Each test
 * starts its own server, makes one or more installs, then checks the JSON reply, the refusal
 * status or a text dump of the stored data. Requests go through the local Install helper, through
 * the server's InstallAsync when a test just needs a ready user, or through SendAsync when the key
 * or token must vary. The expiry test also edits the database file directly between two server
 * runs.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Backend.Tests;

public class InstallTests
{
    /// <summary>
    /// A null userId selects the route without an id, and a null credential leaves the header out
    /// altogether rather than sending it empty, so tests can tell "no credential" from "wrong
    /// credential".
    /// </summary>
    static Task<Response> Install(TestServer s, string? userId, string? credential, string apiKey = TestServer.ApiKey, string appId = TestServer.AppId) =>
        s.SendAsync(HttpMethod.Post, userId == null ? $"applications/{appId}/auth/user" : $"applications/{appId}/auth/user/{userId}",
            body: TestServer.InstallBody(), apiKey: apiKey,
            headers: credential == null ? null : new() { ["VORN-DEVICE-CREDENTIAL"] = credential });

    [Fact]
    public async Task A_first_install_creates_a_user_and_a_token_kept_only_as_a_hash()
    {
        await using var s = await TestServer.StartAsync();
        var r = (await Install(s, null, Secrets.NewToken())).Ok().Json;
        string token = r["accessToken"]!.GetValue<string>();
        Assert.True(r["isNewUser"]!.GetValue<bool>());
        // Turns the URL-safe alphabet back into standard Base64 and restores one padding
        // character. This decodes only when the token's length leaves 3 over a multiple of 4: 32
        // bytes give 43 characters, and the added "=" makes 44. A token size needing different
        // padding would throw here instead of failing the assertion.
        Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        Assert.True(r["createdAt"]!.GetValue<long>() > 0);
        Assert.True(r["updatedAt"]!.GetValue<long>() > 0);
        string dump = await s.DumpAsync();
        // The pair matters: the missing plain token alone would also pass if nothing had been
        // stored, so the hash must be found in the same dump.
        Assert.DoesNotContain(token, dump);
        Assert.Contains(Secrets.Hash(token), dump);
        // The token works for later requests.
        (await s.GetAsync("users/" + r["userId"], r["accessToken"]!.GetValue<string>())).Ok();
    }

    [Fact]
    public async Task A_reinstall_with_the_devices_credential_recognises_the_user()
    {
        await using var s = await TestServer.StartAsync();
        var first = await s.InstallAsync();
        var again = (await Install(s, first.UserId, first.Credential)).Ok().Json;
        Assert.Equal(first.UserId, again["userId"]!.GetValue<string>());
        Assert.False(again["isNewUser"]!.GetValue<bool>());
        // A reinstall keeps the user id but issues a fresh token.
        Assert.NotEqual(first.Token, again["accessToken"]!.GetValue<string>());
        Assert.DoesNotContain(first.Credential, await s.DumpAsync());
    }

    [Fact]
    public async Task A_user_id_without_its_credential_never_takes_the_user_over()
    {
        await using var s = await TestServer.StartAsync();
        var victim = await s.InstallAsync();
        // Without a credential (the in-engine web transport): a new user.
        var plain = (await Install(s, victim.UserId, null)).Ok().Json;
        // Sending a known id without a credential is not an error; the id is ignored and a
        // separate user is made.
        Assert.NotEqual(victim.UserId, plain["userId"]!.GetValue<string>());
        Assert.True(plain["isNewUser"]!.GetValue<bool>());
        // With a wrong credential: refused, and nothing stored.
        string before = await s.DumpAsync();
        (await Install(s, victim.UserId, Secrets.NewToken())).Refused(HttpStatusCode.Forbidden);
        // Comparing whole dumps catches any write made before the refusal, not just a new user
        // row.
        Assert.Equal(before, await s.DumpAsync());
        // A user made without a credential cannot be re-installed by anyone who sends one.
        (await Install(s, plain["userId"]!.GetValue<string>(), Secrets.NewToken())).Refused(HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task A_reinstall_may_carry_the_kept_token_instead_of_the_key_but_the_credential_still_decides()
    {
        await using var s = await TestServer.StartAsync();
        var first = await s.InstallAsync();
        var stranger = await s.InstallAsync();
        var headers = new Dictionary<string, string> { ["VORN-DEVICE-CREDENTIAL"] = first.Credential };
        // Passes the first user's token and no API key.
        var again = (await s.SendAsync(HttpMethod.Post, $"applications/{TestServer.AppId}/auth/user/{first.UserId}", first.Token,
            TestServer.InstallBody(), headers: headers)).Ok().Json;
        Assert.Equal(first.UserId, again["userId"]!.GetValue<string>());
        // Another user's token does not stand in for the credential.
        (await s.SendAsync(HttpMethod.Post, $"applications/{TestServer.AppId}/auth/user/{first.UserId}", stranger.Token,
            TestServer.InstallBody(), headers: new() { ["VORN-DEVICE-CREDENTIAL"] = stranger.Credential })).Refused(HttpStatusCode.Forbidden);
        // A token of another application, or a made-up one, is refused.
        var other = await s.InstallAsync(appId: TestServer.OtherAppId, apiKey: TestServer.OtherApiKey);
        (await s.SendAsync(HttpMethod.Post, $"applications/{TestServer.AppId}/auth/user", other.Token, TestServer.InstallBody()))
            .Refused(HttpStatusCode.Forbidden);
        (await s.SendAsync(HttpMethod.Post, $"applications/{TestServer.AppId}/auth/user", Secrets.NewToken(), TestServer.InstallBody()))
            .Refused(HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task An_unknown_user_id_gets_a_new_user()
    {
        await using var s = await TestServer.StartAsync();
        var r = (await Install(s, "0123456789abcdef0123456789abcdef", Secrets.NewToken())).Ok().Json;
        Assert.True(r["isNewUser"]!.GetValue<bool>());
        // The id sent by the client is not adopted, even though it was free.
        Assert.NotEqual("0123456789abcdef0123456789abcdef", r["userId"]!.GetValue<string>());
    }

    /// <summary>
    /// A missing or unrecognised key gives 401, while a valid key used for an application it does
    /// not belong to, or for one that does not exist, gives 403.
    /// </summary>
    [Theory]
    [InlineData(null, TestServer.AppId, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", TestServer.AppId, HttpStatusCode.Unauthorized)]
    [InlineData(TestServer.OtherApiKey, TestServer.AppId, HttpStatusCode.Forbidden)]
    [InlineData(TestServer.ApiKey, "no-such-app", HttpStatusCode.Forbidden)]
    public async Task The_install_needs_the_applications_own_key(string? key, string appId, HttpStatusCode status)
    {
        await using var s = await TestServer.StartAsync();
        string before = await s.DumpAsync();
        (await s.SendAsync(HttpMethod.Post, $"applications/{appId}/auth/user", body: TestServer.InstallBody(), apiKey: key)).Refused(status);
        Assert.Equal(before, await s.DumpAsync());
    }

    [Fact]
    public async Task The_install_keeps_the_configuration_of_the_sdk()
    {
        await using var s = await TestServer.StartAsync();
        var user = await s.InstallAsync(facebookId: "10001", username: "Ann");
        var r = (await s.GetAsync("users/" + user.UserId, user.Token)).Ok().Json;
        Assert.Equal("10001", r["facebookId"]!.GetValue<string>());
        Assert.Equal("Ann", r["username"]!.GetValue<string>());
        // No language is passed to the install above, so this expectation rests on a default set
        // outside the test.
        Assert.Equal("english", r["language"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_expired_token_is_refused()
    {
        // Both server runs share this directory, so the token row written by the first is still
        // there for the second.
        string dataDir = Directory.CreateTempSubdirectory("backend-expiry-").FullName;
        TestServer.User user;
        // The block disposes the first server before the database is edited. The successful
        // request inside it shows the token worked, so the later refusal can be put down to the
        // expiry.
        await using (var s = await TestServer.StartAsync(extra: ["--Backend:TokenLifetimeHours=1", "--data-dir", dataDir]))
        {
            user = await s.InstallAsync();
            (await s.GetAsync("users/" + user.UserId, user.Token)).Ok();
        }
        // Push the stored expiry into the past, as an hour going by would.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataDir, "backend.db") + ";Pooling=False"))
        {
            await c.OpenAsync();
            var cmd = c.CreateCommand();
            // Without a WHERE clause this expires all stored tokens, whoever owns them.
            cmd.CommandText = "UPDATE tokens SET expires_at = 1";
            await cmd.ExecuteNonQueryAsync();
        }
        // Started without the lifetime option, so the refusal has to come from the expiry stored
        // with the token.
        await using var fresh = await TestServer.StartAsync(extra: ["--data-dir", dataDir]);
        (await fresh.GetAsync("users/" + user.UserId, user.Token)).Refused(HttpStatusCode.Unauthorized);
    }
}

/*
 * Drives VornFacebook and the social client under it through login, permissions, pictures, scores
 * and resuming, and then a login that the service no longer honours. A test builds a SocialStack,
 * with sdk: false where no SDK install is needed, and starts the client through Started or
 * InitClient. It then clicks dialog buttons by name and steps frames until a callback, a file or a
 * request line shows the outcome. SocialClient is static, so the integration and the test see the
 * same session and token. Request lines may come after the answer they belong to, so counts are
 * waited for before they are compared.
 */
using System.Net;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models.Facebook;
using Vorn.Social;

namespace Social.Tests;

/// <summary>The Facebook integration over the social client, against the real backend and its graph.</summary>
public class FacebookTests
{
    /// <summary>
    /// Reading Instance is what sets the client's start going, so it comes before the wait; the
    /// start itself ends on a later frame. The graph settings must be registered by then, or
    /// IsInitialized stays false, as the resuming test shows.
    /// </summary>
    static VornFacebook Started(SocialStack s)
    {
        var facebook = VornFacebook.Instance;
        Assert.True(s.RunUntil(() => SocialClient.IsInitialized), "the client did not start");
        return facebook;
    }

    [Fact]
    public void Login_asks_the_default_permissions_copies_the_profile_and_a_second_login_fetches_nothing()
    {
        using var s = new SocialStack();
        s.Installed();
        var facebook = Started(s);
        FacebookUser? user = null;
        var logins = new List<bool>();
        facebook.OnLogin = logins.Add;
        SocialClient.AccountNameHint = "Robin";
        // Null for the permissions asks for the default ones, which the dialog then lists.
        facebook.Login(null, (_, u) => user = u);
        s.Dialog();
        s.Click("CreateAccount");
        // The permissions page lists exactly what a login asks by default.
        var asked = SceneObject.FindObjectsOfType<Text>().Where(t => t.Name == "Text" && t.Transform.Parent!.Name.StartsWith("Permission ")).Select(t => t.Transform.Parent!.Name[11..]);
        // Compared in page order. The names come from objects such as "Permission email", cut
        // after the 11 characters of "Permission ".
        Assert.Equal(["public_profile", "email", "user_friends"], asked);
        s.Click("Allow");
        Assert.True(s.RunUntil(() => user != null), "no profile");
        // Sorted first, so here only the set of permissions counts and not their order on the
        // token.
        Assert.Equal(["email", "public_profile", "user_friends"], SocialClient.CurrentAccessToken!.Permissions.Order());
        Assert.Equal(user!.id, VornPlayerPrefs.Instance.GetString(VornPlayerPrefs.PREF_FACEBOOK_ID_TAG, ""));
        Assert.Equal([true], logins);
        // The server logs a request once its answer is out: wait for the lines.
        Assert.True(s.RunUntil(() => s.Requests.Count("GET /me") == 1 && Patches(s) == 1), "GET /me and the user update were not seen once each");
        // Again, with the token holding everything asked: no dialog, no "/me", no backend update.
        FacebookUser? again = null;
        facebook.Login(null, (_, u) => again = u);
        Assert.True(s.RunUntil(() => again != null));
        // The very same object must come back, which shows that the profile was kept and not
        // fetched and parsed again.
        Assert.Same(user, again);
        Assert.Equal([true, true], logins);
        // Ten more frames let a late request or update reach the log, so that the counts of one
        // below mean something.
        s.Host.StepFrames(10);
        string token = SocialClient.CurrentAccessToken!.TokenString;
        Assert.DoesNotContain(s.World.LogLines.Lines, l => l.Message.Contains(token));
        Assert.DoesNotContain(s.Requests.Lines, l => l.Contains(token));
        Assert.Equal(1, s.Requests.Count("GET /me"));
        Assert.Equal(1, Patches(s));
    }

    // The server logs a request by the method it served (the transport's PUT with the override is a PATCH).
    static int Patches(SocialStack s) => s.Requests.Lines.Count(l => l.StartsWith("PATCH /api/v1/users/", StringComparison.Ordinal));

    [Fact]
    public void Publish_permissions_are_granted_once_the_token_lists_them_and_the_login_survives_a_restart()
    {
        using var s = new SocialStack();
        s.Installed();
        var facebook = Started(s);
        bool? first = null;
        facebook.Login(null, (_, _) => first = true);
        s.CreateAccountInDialog("Sam");
        Assert.True(s.RunUntil(() => first == true));
        bool? granted = null;
        facebook.RequestPermissions(null, (_, g) => granted = g);
        // The player is logged in already, so the dialog opens on the permissions page, where
        // Allow is the first button, and not on the choice of account.
        Assert.Equal("Allow", s.Dialog().GetComponentsInChildren<Button>().First().Name);
        s.Click("Allow");
        Assert.True(s.RunUntil(() => granted != null));
        Assert.True(granted);
        // A restart reads the kept session.
        SocialClient.Forget();
        // No login follows Forget, so the session seen below must come from what was stored,
        // including the permission granted after the first login.
        s.InitClient();
        Assert.True(SocialClient.IsLoggedIn);
        Assert.Contains("publish_actions", SocialClient.CurrentAccessToken!.Permissions);
    }

    /// <summary>
    /// Each row holds what was asked, what the token has, and the verdict. Extra permissions on the
    /// token do no harm, while three others do not make up for a missing publish_actions. Null in
    /// the middle stands for no token at all: asking for nothing is then still granted, asking for
    /// anything is not.
    /// </summary>
    public static TheoryData<string[], string[]?, bool> GrantCases => new()
    {
        { ["publish_actions"], ["public_profile", "publish_actions"], true },
        { ["publish_actions"], ["public_profile", "email", "user_friends"], false },
        { [], null, true },
        { ["publish_actions"], null, false },
    };

    [Theory]
    [MemberData(nameof(GrantCases))]
    public void Granted_means_every_asked_permission_is_on_the_token(string[] asked, string[]? onToken, bool expected)
    {
        // The latest possible expiry keeps the token's age out of the question, so the permissions
        // alone decide.
        var token = onToken == null ? null : new AccessToken("t", "1", onToken, DateTimeOffset.MaxValue);
        Assert.Equal(expected, VornFacebook.IsGranted([.. asked], token));
    }

    /// <summary>
    /// Normal asks for 128 by 128 and small for 64 by 64, while square names no measures. An
    /// unknown size, an empty id, or an id like ../etc that would alter the path gives an empty
    /// address.
    /// </summary>
    [Theory]
    [InlineData("123", "normal", "123/picture?type=normal&width=128&height=128")]
    [InlineData("123", "square", "123/picture?type=square")]
    [InlineData("123", "small", "123/picture?type=small&width=64&height=64")]
    [InlineData("123", "tiny", "")]
    [InlineData("", "small", "")]
    [InlineData("../etc", "small", "")]
    public void Picture_addresses(string id, string size, string expectedEnd)
    {
        using var s = new SocialStack(sdk: false);
        var url = Started(s).GetPhotoUrl(id, size);
        // An empty expectation means that the whole address is empty, so the base address must not
        // be put in front of it.
        if (expectedEnd.Length == 0) Assert.Equal("", url);
        else Assert.Equal(s.BaseUrl + expectedEnd, url);
        if (size == "tiny") Assert.Contains(s.World.LogLines.Lines, l => l.Message.Contains("Invalid photo size tiny"));
    }

    /// <summary>
    /// Starts without a sprite, so a sprite found on it later was set by the code under test.
    /// </summary>
    static Image NewImage() => new SceneObject("Avatar").AddComponent<Image>();

    [Fact]
    public async Task A_cached_picture_is_set_without_the_network_and_the_sequence_downloads_it_again()
    {
        using var s = new SocialStack(sdk: false);
        var facebook = Started(s);
        var account = await s.CreateAccountAsync("Cached");
        var image = NewImage();
        facebook.GetPhoto(image, account.Id, "normal");
        string file = Path.Combine(VornFacebook.FacebookCache, "Avatar", account.Id + "normal.jpg");
        // Waits for the sprite, the file and the server's request line together, as they need not
        // appear on the same frame.
        Assert.True(s.RunUntil(() => image.Sprite != null && File.Exists(file) && s.Requests.Count("GET /" + account.Id + "/picture") == 1));
        // Swaps the cached file for a picture 48 pixels wide, while the service sends 128, so the
        // width tells which of the two is shown.
        File.WriteAllBytes(file, new Texture2D(48, 48, name: "old").EncodeToJPG());
        var second = NewImage();
        facebook.GetPhoto(second, account.Id, "normal");
        // Checked without stepping a frame: a cached picture is set within the call.
        Assert.Equal(48, second.Sprite!.Texture.Width);
        Assert.Equal(1, s.Requests.Count("GET /" + account.Id + "/picture"));
        // Run directly, the sequence asks the service although a file is cached, and then replaces
        // both the sprite and the file. Both therefore end at 128.
        var sequence = facebook.StartSequence(facebook.GetPhotoSequence(second, account.Id, "normal"));
        Assert.True(s.RunUntil(() => sequence.IsDone && s.Requests.Count("GET /" + account.Id + "/picture") == 2));
        Assert.Equal(128, second.Sprite!.Texture.Width);
        Assert.Equal(128, ImageCodec.DecodeToTexture(File.ReadAllBytes(file))!.Width);
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(40, true)]
    public async Task Pictures_narrower_than_forty_pixels_are_neither_shown_nor_cached(int width, bool kept)
    {
        using var s = new SocialStack(sdk: false);
        var facebook = Started(s);
        var account = await s.CreateAccountAsync("Narrow");
        var image = NewImage();
        // The address asks for the exact width: 32 falls below the limit and 40 is the first width
        // kept. DownloadPhoto gets only the image and the address, so the account id and "small"
        // in the file name must be taken from the address.
        var run = facebook.StartSequence(facebook.DownloadPhoto(image, s.BaseUrl + account.Id + "/picture?type=small&width=" + width + "&height=" + width));
        Assert.True(s.RunUntil(() => run.IsDone));
        Assert.Equal(kept, image.Sprite != null);
        Assert.Equal(kept, File.Exists(Path.Combine(VornFacebook.FacebookCache, "Avatar", account.Id + "small.jpg")));
        facebook.ClearFaceBookCache();
        Assert.False(Directory.Exists(Path.Combine(VornFacebook.FacebookCache, "Avatar")));
    }

    [Fact]
    public void Application_scores_come_back_highest_first()
    {
        // The scores are sent as 5, 9, 7, neither rising nor falling, so only sorting gives 9, 7,
        // 5; merely reversing them would give 7, 9, 5.
        using var graph = new LoopbackServer(c => LoopbackServer.Answer(c, 200,
            "{\"data\":[{\"score\":5,\"user\":{\"name\":\"a\",\"id\":\"1\"}},{\"score\":9,\"user\":{\"name\":\"b\",\"id\":\"2\"}},{\"score\":7,\"user\":{\"name\":\"c\",\"id\":\"3\"}}]}"));
        using var s = new SocialStack(sdk: false);
        // Set before Started, so the client starts against this server and not the stack's own.
        // Trimming first leaves exactly one slash at the end, however Url is written.
        SocialStack.UseGraph(graph.Url.TrimEnd('/') + "/");
        var facebook = Started(s);
        FacebookUserScore[]? rows = null;
        facebook.GetApplicationScores(r => rows = r);
        Assert.True(s.RunUntil(() => rows != null));
        Assert.Equal([9, 7, 5], rows!.Select(r => r.score));
        Assert.Single(graph.Requests, r => r.Path == "/arena-social/scores");
    }

    [Fact]
    public void Resuming_starts_an_uninitialised_client_again_and_only_activates_a_started_one()
    {
        using var s = new SocialStack(sdk: false);
        // Without the settings the first use of the instance cannot start the client, which leaves
        // a start for the resume below to make.
        Resources.Unregister(SocialSettings.Resource);
        _ = VornFacebook.Instance;
        s.Host.StepFrames(3);
        Assert.False(SocialClient.IsInitialized);
        SocialStack.UseGraph(s.BaseUrl);
        Engine.SendApplicationPause(true);
        Engine.SendApplicationPause(false);
        Assert.True(s.RunUntil(() => SocialClient.IsInitialized));
        var lines = s.World.LogLines.Lines.Select(l => l.Message).ToList();
        // One line is from the first use of the instance, which had no settings, and one from the
        // resume that succeeded.
        Assert.Equal(2, lines.Count(l => l.Contains("OnInit : ")));
        Assert.Contains(lines, l => l.Contains("OnApplicationPause : True"));
        Engine.SendApplicationPause(false);
        // Resuming a started client posts an event and does not start it again, so the events go
        // up while the OnInit lines stay at 2.
        Assert.True(s.RunUntil(() => s.Requests.Count("POST /social/events") >= 2));
        Assert.Equal(2, s.World.LogLines.Lines.Count(l => l.Message.Contains("OnInit : ")));
    }
}

/// <summary>What the client does when the service no longer knows what the device keeps.</summary>
public class KeptLoginTests
{
    [Fact]
    public async Task A_refused_token_signs_out_and_a_forgotten_account_leaves_the_sign_in()
    {
        using var s = new SocialStack(sdk: false);
        s.InitClient();
        var real = await s.CreateAccountAsync("Kept");
        // Two accounts are remembered, one the graph knows and one it has never had. The client
        // then signs in as the second, with a token the graph did not issue.
        SocialClient.Session!.Remember(new KnownAccount(real.Id, "Kept", real.Key));
        SocialClient.Session.Remember(new KnownAccount("123456789012345", "Gone", "key-the-graph-never-made-0001"));
        // The expiry lies an hour ahead, so the client has no reason of its own to drop the token;
        // the sign-out below has to come from the graph's refusal.
        SocialClient.Session.SignIn(new AccessToken("token-the-graph-never-issued-01", "123456789012345", ["public_profile"], DateTimeOffset.UtcNow.AddHours(1)), "Gone");
        GraphResult? me = null;
        SocialClient.API("/me", GraphMethod.GET, r => me = r);
        Assert.True(s.RunUntil(() => me != null));
        Assert.NotEqual("", me!.Error);
        Assert.False(SocialClient.IsLoggedIn);
        // The gone account is offered still; choosing it finds it unknown and drops it.
        LoginResult? result = null;
        SocialClient.LogInWithReadPermissions(["public_profile"], r => result = r);
        s.Click("Account 123456789012345");
        s.Click("Allow");
        // Finding the account unknown brings back the page with CreateAccount while the login
        // stays open: the same callback gets its result from the second choice below. Current may
        // be null for a while, and the comparison with true counts that as not yet.
        Assert.True(s.RunUntil(() => SocialDialogs.Current?.GetComponentsInChildren<Button>().Any(b => b.Name == "CreateAccount") == true));
        Assert.DoesNotContain(SocialClient.Session.Accounts, a => a.Id == "123456789012345");
        s.Click("Account " + real.Id);
        s.Click("Allow");
        Assert.True(s.RunUntil(() => result != null));
        Assert.Equal(real.Id, result!.AccessToken!.UserId);
        Assert.True(SocialClient.IsLoggedIn);
        // On disk the file holds no stranger's account and lives in a folder of this user's alone.
        string file = Path.Combine(Application.PersistentDataPath, "Social", "session.json");
        Assert.DoesNotContain("123456789012345", File.ReadAllText(file));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // folder must let its owner read, write and enter, and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
    }
}

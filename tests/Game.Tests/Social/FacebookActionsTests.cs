/*
 * Checks what the start screen's Facebook button, login and invitation do in each login and
 * network state. Most tests skip the sign-in dialog's own steps: they place a token in the
 * session, or raise the integration's login event by hand, then look at the opened page, the
 * posted score or the event that reached a loopback graph. The social client needs frames to
 * initialise and to open a dialog, so each test steps the host until that has happened before
 * acting on it.
 */
using Quarn;
using Game.Tests.Screens;
using Vorn.Social;

namespace Game.Tests.Social;

/// <summary>The start screen's Facebook actions: the page once logged in, the login's event and score, the invitation's paths.</summary>
public class FacebookActionsTests
{
    /// <summary>
    /// Returns only once the social client has called back, because SignedIn needs the session that
    /// exists from then on.
    /// </summary>
    static ScreenFixture Started()
    {
        var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        bool ready = false;
        SocialClient.Init(() => ready = true);
        Assert.True(f.Host.RunUntil(() => ready, 30));
        return f;
    }

    /// <summary>
    /// Logs in without any dialog, using a token valid for an hour. Call it only after the client
    /// is initialised.
    /// </summary>
    static void SignedIn() =>
        SocialClient.Session!.SignIn(new AccessToken("token-of-a-test-session-0001", "100000000000001", ["public_profile"], DateTimeOffset.UtcNow.AddHours(1)), "Robin");

    [Fact]
    public void Logged_in_the_facebook_button_opens_the_page_and_starts_no_login()
    {
        using var f = Started();
        SignedIn();
        var opened = new List<string>();
        var before = Application.UrlLauncher;
        // The launcher is static, so it is swapped for a recorder that reports success and put
        // back in the finally block even when a press fails.
        Application.UrlLauncher = u => { opened.Add(u); return true; };
        try
        {
            f.Press("ButFacebook");
            // A login started by mistake might open its dialog a little later, so a few frames
            // pass before the check.
            f.Host.StepFrames(3);
        }
        finally { Application.UrlLauncher = before; }
        Assert.Equal(["https://www.facebook.com/vornworks.games"], opened);
        Assert.False(SocialClient.IsDialogOpen, SocialDialogs.Current?.GetComponentInChildren<Text>()?.Value);
    }

    [Theory]
    [InlineData(false, "Login fail")]
    [InlineData(true, "Login success")]
    public void A_login_outcome_is_recorded_as_its_app_event_with_the_origin(bool success, string name)
    {
        // Answers every request with an empty object and keeps the requests for inspection.
        using var graph = new LoopbackServer(c => LoopbackServer.Answer(c, 200, "{}"));
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        // Registered before LoginFB, so the client is set up with the loopback graph's address.
        // That is also why this test does not use Started, which initialises the client first.
        Resources.Register(SocialSettings.Resource, new TextAsset("SocialSettings", "{\"appId\":\"arena-social\",\"graphUrl\":\"" + graph.Url.TrimEnd('/') + "/\"}"));
        FacebookController.Instance.postScore = _ => { };
        FacebookController.Instance.LoginFB(null);
        Assert.True(f.Host.RunUntil(() => SocialClient.IsDialogOpen, 60));
        // Raised directly, so that a failure can be tested as easily as a success.
        Vorn.Sdk.VornSdk.Instance.Integrations.Facebook.OnLogin!(success);
        // Other events may reach the same path, so the name is matched as well.
        bool Sent() => graph.Requests.Any(r => r.Path == "/social/events" && r.Text.Contains(name));
        // A bound for an event that never leaves, not a speed check: the post goes over a socket on a busy machine.
        Assert.True(f.RunUntil(Sent, 30), "no " + name + " event reached the graph");
        var body = Json.Parse(graph.Requests.First(r => r.Path == "/social/events" && r.Text.Contains(name)).Text) as JsonMap;
        Assert.Equal(name, body!["name"]);
        Assert.Equal(1.0, Convert.ToDouble(body["valueToSum"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("quillrock", ((JsonMap)body["parameters"]!)["origin"]);
    }

    /// <summary>
    /// A best score of 0 posts nothing; 250 is posted exactly once.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(250, new[] { 250 })]
    public void A_successful_login_posts_a_best_score_above_zero(int best, int[] posted)
    {
        using var f = Started();
        GameData.Save_BestScore(best);
        var sent = new List<int>();
        var controller = FacebookController.Instance;
        // Replaces the real post, so the list holds every score the controller tried to send.
        controller.postScore = sent.Add;
        controller.LoginFB(null);
        Assert.True(f.Host.RunUntil(() => SocialClient.IsDialogOpen, 30));
        // The integration raises its login event; the controller took it over.
        Vorn.Sdk.VornSdk.Instance.Integrations.Facebook.OnLogin!(true);
        Assert.Equal(posted, sent);
    }

    /// <summary>
    /// The second half is signed in but offline, so the warning can only be about the connection
    /// and not about a missing login.
    /// </summary>
    [Fact]
    public void Invite_logged_out_and_online_starts_a_login_and_offline_warns()
    {
        using var f = Started();
        MenuInviteFacebook.Instance!.AppInvite();
        Assert.True(f.Host.RunUntil(() => SocialClient.IsDialogOpen, 30));
        // This button belongs to the sign-in dialog, which tells it from any other social dialog.
        Assert.Contains(SocialDialogs.Current!.GetComponentsInChildren<Button>(), b => b.Name == "CreateAccount");
        SocialDialogs.Current!.Cancel();
        f.Host.Step();
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        SignedIn();
        MenuInviteFacebook.Instance.AppInvite();
        Assert.True(WarningPanelUI.Instance.IsShowing);
        Assert.Equal("Invitation error: check your Internet connection!", WarningPanelUI.Instance.alertText!.Value);
        Assert.False(SocialClient.IsDialogOpen);
    }
}

/// <summary>
/// The back key must be used up by the topmost layer. The shop is a pushed screen, so a key that
/// passed through the dialog would close it as well.
/// </summary>
public class SocialDialogKeyTests
{
    [Fact]
    public void Escape_over_a_pushed_screen_closes_the_sign_in_and_keeps_the_screen()
    {
        using var f = new ScreenFixture(beforeStart: () => { Prefs.SetInt("changename", 1); Prefs.Save(); });
        f.Press("ButShop");
        Assert.Same(MenuShop.Instance, f.Stack.CurrentState);
        FacebookController.Instance.LoginFB(null);
        Assert.True(f.Host.RunUntil(() => SocialClient.IsDialogOpen, 60));
        f.Back();
        f.Host.Step();
        Assert.False(SocialClient.IsDialogOpen);
        Assert.Same(MenuShop.Instance, f.Stack.CurrentState);
    }
}

/*
 * Checks the SDK's start against a real backend: which install requests leave, what they carry,
 * and how the client's flags and listeners move around them. xUnit builds a new instance, and so a
 * new SdkStack, for each test. A test first prepares preferences, settings or listeners, then
 * starts the SDK through Installed, Init or Api.Install, and steps frames with RunUntil or RunFor
 * until the outcome shows. Stored preferences must be in place before the start, since the
 * install's path and body are made from them. The outcome is read from the recorded requests, the
 * log lines and the SDK's static state.
 */
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Models;

namespace Sdk.Tests;

public sealed class StartupTests : IDisposable
{
    readonly SdkStack stack = new(realBackend: true);

    public void Dispose() => stack.Dispose();

    /// <summary>
    /// Filtered anew on each read, so a test can poll it while frames run. The match is on a part
    /// of the path, which takes in both the install without a user id and the one ending in /u-1.
    /// </summary>
    LoopbackServer.Received[] Installs => [.. stack.Requests.Where(r => r.Path.Contains("/auth/user", StringComparison.Ordinal))];

    static JsonMap Sdk(LoopbackServer.Received install) => (JsonMap)((JsonMap)Json.Parse(install.Text)!)["sdk"]!;

    [Fact]
    public void A_first_start_is_a_new_user_and_sends_only_the_runtime_version_and_language()
    {
        stack.Installed();
        Assert.True(stack.Api.IsNewUser);
        var install = Assert.Single(Installs);
        Assert.Equal("/api/v1/applications/" + stack.AppId + "/auth/user", install.Path);
        // Compared as a sequence, so an extra key or another order fails. With nothing stored, the
        // Facebook id and the user name must be left out, not sent empty.
        Assert.Equal(["runtimeVersion", "language"], Sdk(install).Keys);
        Assert.Equal(Application.RuntimeVersion, Sdk(install)["runtimeVersion"]);
        Assert.Equal(Application.SystemLanguageName, Sdk(install)["language"]);
        Assert.NotEmpty(stack.Api.UserId);
        Assert.Equal(stack.Api.UserId, Prefs.GetString("localhost.API_USER_ID"));
        Assert.NotEmpty(stack.Api.AccessToken);
    }

    [Fact]
    public void A_stored_user_name_and_facebook_id_give_four_keys_in_order_and_the_stored_user_is_named()
    {
        // Written straight through Prefs, so the keys carry the localhost. prefix that
        // VornPlayerPrefs would otherwise add.
        Prefs.SetString("localhost.API_USER_ID", "u-1");
        Prefs.SetString("localhost.FaceBookUserID", "fb-1");
        Prefs.SetString("localhost.PlayerName", "Ada");
        stack.Installed();
        Assert.False(stack.Api.IsNewUser);
        var install = Assert.Single(Installs);
        Assert.Equal("/api/v1/applications/" + stack.AppId + "/auth/user/u-1", install.Path);
        Assert.Equal(["runtimeVersion", "facebookId", "username", "language"], Sdk(install).Keys);
        Assert.Equal(("fb-1", "Ada"), (Sdk(install)["facebookId"], Sdk(install)["username"]));
    }

    [Fact]
    public void Init_twice_logs_once_and_installs_once_and_the_retry_never_installs_after_success()
    {
        VornSdk.Instance.Init();
        VornSdk.Instance.Init();
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        // Five seconds span two of the 2 s retry periods, so a retry still alive after success
        // would show as a second install.
        stack.World.Host.RunFor(5f);
        Assert.Single(Installs);
        Assert.Single(stack.World.LogLines.Lines, l => l.Message.StartsWith("VornSdk: Init VornSdk with appId " + stack.AppId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_starts_on_a_later_frame_than_the_call()
    {
        VornSdk.Instance.Init();
        // No frame is stepped between Init and these two checks: the flag goes up within the call,
        // while the request waits for a frame.
        Assert.True(stack.Api.Authenticating);
        Assert.Empty(stack.Requests);
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        Assert.False(stack.Api.Authenticating);
    }

    [Fact]
    public void Listeners_set_before_run_at_the_end_and_listeners_set_after_run_at_once()
    {
        var order = new List<string>();
        VornSdk.Instance.OnSdkInit = () => order.Add("init before");
        stack.Api.OnAuthenticated = () => order.Add("authenticated before");
        VornSdk.Instance.Init();
        Assert.Equal(["init before"], order);
        // Init is already done, so assigning the listener runs it at once. That puts it second,
        // ahead of both authentication entries, which need the frames stepped below.
        VornSdk.Instance.OnSdkInit = () => order.Add("init after");
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        stack.Api.OnAuthenticated = () => order.Add("authenticated after");
        Assert.Equal(["init before", "init after", "authenticated before", "authenticated after"], order);
    }

    [Fact]
    public void An_error_answer_leaves_the_state_idle_and_installs_again_about_two_seconds_later()
    {
        // A key the server does not know: it refuses the install.
        VornSettingsLoader.VornSettings.LocalhostApiKey = "not-the-key";
        VornApiResult? first = null;
        stack.Api.SetApiUrl(VornSdk.ApiUrl, null);
        // Called directly, not through Init, so that the refused answer can be caught in first;
        // the callback runs for an error too.
        stack.Api.Install(VornSdk.AppId, VornSdk.ApiKey, r => first = r);
        Assert.True(stack.RunUntil(() => first != null));
        Assert.True(first!.Error);
        Assert.False(VornApi.isAuthenticated);
        Assert.False(stack.Api.Authenticating);
        bool newUser = stack.Api.IsNewUser;

        // Still refused: the retries come every 2 s of frame time.
        Assert.True(stack.RunUntil(() => stack.Api.Authenticating));
        float firstRetry = Time.UnscaledTime;
        // The flag has to fall before the next wait, or that wait would end at once on the same
        // retry. The time is thus taken from one rise to the next.
        Assert.True(stack.RunUntil(() => !stack.Api.Authenticating));
        Assert.True(stack.RunUntil(() => stack.Api.Authenticating));
        Assert.InRange(Time.UnscaledTime - firstRetry, 1.95f, 2.05f);
        Assert.True(stack.RunUntil(() => Installs.Length == 3));
        // Three installs are out by now: the direct one and two retries. Restoring the key only
        // after the third is recorded keeps that one refused, so the flag must fall and rise once
        // more for an attempt with the good key.
        VornSettingsLoader.VornSettings.LocalhostApiKey = stack.ApiKey;
        Assert.True(stack.RunUntil(() => !stack.Api.Authenticating));
        Assert.True(stack.RunUntil(() => stack.Api.Authenticating));
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        Assert.Equal(newUser, stack.Api.IsNewUser);
    }

    [Fact]
    public void Without_network_there_is_no_install_and_no_retry()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        VornSdk.Instance.Init();
        stack.World.Host.RunFor(5f);
        Assert.Empty(stack.Requests);
        Assert.False(stack.Api.Authenticating);
        Assert.Contains(stack.World.LogLines.Lines, l => l.Message == "VornApi: Internet not reachable");

        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Init is not called again: once the network is back, the start must go on by itself, and
        // with a single install.
        Assert.True(stack.RunUntil(() => VornApi.isAuthenticated));
        Assert.Single(Installs);
    }

    [Fact]
    public void No_line_of_a_whole_session_holds_the_token()
    {
        stack.Installed();
        int answers = 0;
        stack.Api.GetUserData(_ => answers++);
        stack.Api.SetLeaderboardScore("weekly", 10, _ => answers++);
        stack.Api.GetLeaderboard("weekly", null, 0, 20, _ => answers++);
        stack.Api.GetXPromos(_ => answers++);
        Assert.True(stack.RunUntil(() => answers == 4));
        stack.World.Host.StepFrames(5);
        string token = stack.Api.AccessToken;
        // A short token could turn up in unrelated text by chance, so the search below needs a
        // long one to mean anything.
        Assert.True(token.Length >= 22);
        // Proves that an answer with a token was logged with its value masked; the check after it
        // would also pass if nothing had been logged.
        Assert.Contains(stack.World.LogLines.Lines, l => l.Message.Contains("\"accessToken\":\"(hidden)\"", StringComparison.Ordinal));
        Assert.DoesNotContain(stack.World.LogLines.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
    }
}

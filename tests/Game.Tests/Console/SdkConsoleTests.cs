/*
 * Drives the developer console through simulated clicks and keys and checks what its buttons leave
 * in the log. A console test builds its own ConsoleFixture, presses buttons through Press and
 * reads the ConsoleEntry that comes back; SignIn is built on Press and works its way through the
 * social sheet. NoToken then searches answers, the log and the clipboard, so an access token
 * printed there fails the test. The last tests need no console on screen: they check which command
 * lines open it and that the game scene does not contain it.
 */
using System.Text.RegularExpressions;
using Game.SdkConsole;
using Quarn;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;

namespace Game.Tests.DevConsole;

public class SdkConsoleTests
{
    /// <summary>
    /// The names come from the console's own list, so a group added there becomes a test case
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Groups => [.. ConsoleCalls.All.Select(g => g.Name)];

    /// <summary>Presses a call's button through the pointer and waits for its answer; a sign-in sheet it opens is cancelled as a player would.</summary>
    static ConsoleEntry? Press(ConsoleFixture f, string group, string call, Action? inSheet = null)
    {
        Assert.True(UITestDriver.Click("Tab:" + group), "the tab " + group + " cannot be reached");
        // One frame passes between the two clicks, so the tab's buttons are looked for after the
        // switch has been processed.
        f.Game.Host.Step();
        // Counted before the click so that an older answer to the same call is not taken for this
        // one: with 5 entries logged, the search starts at index 5.
        int before = f.Log.Entries.Count;
        Assert.True(UITestDriver.Click("Call:" + call), "the button " + call + " cannot be reached");
        ConsoleEntry? answer = null;
        f.RunUntil(() =>
        {
            // This is checked on each poll, so inSheet can be called many times while one sheet
            // stays open and must guard itself against repeating its work.
            if (Vorn.Social.SocialClient.IsDialogOpen)
            {
                if (inSheet != null) inSheet();
                else Vorn.Social.SocialDialogs.Current?.Cancel();
            }
            answer = f.Log.Entries.Skip(before).FirstOrDefault(e => e.Call == call) ?? f.Log.Entries.LastOrDefault(e => e.Call == call && !f.Log.Entries.Take(before).Contains(e));
            return answer != null;
        });
        // Null means that no matching entry appeared while RunUntil was polling; the caller
        // decides whether that is a failure.
        return answer;
    }

    /// <summary>
    /// Matches a JSON member with "token" or "Token" in its name and a non-empty string value other
    /// than exactly three asterisks: "accessToken": "abc" matches, "accessToken": "***" does not.
    /// It catches tokens other than the session's own, whose values the test cannot know.
    /// </summary>
    static readonly Regex UnmaskedToken = new("\"[A-Za-z_]*[Tt]oken[A-Za-z_]*\"\\s*:\\s*\"(?!\\*\\*\\*\")[^\"]+\"", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    static void NoToken(string text)
    {
        string token = VornApi.Instance.AccessToken;
        // A session token has to exist first, or the search below would prove nothing.
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        Assert.DoesNotMatch(UnmaskedToken, text);
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_button_of_a_group_makes_its_call_and_its_answer_lands_in_the_log(string group)
    {
        using var f = new ConsoleFixture();
        // Unanswered calls are gathered instead of failing at the first, so one run names them
        // all. The calls share one fixture, so what an earlier call changes is still there for the
        // later ones.
        var missing = new List<string>();
        foreach (var call in ConsoleCalls.All.Single(g => g.Name == group).Calls)
        {
            var answer = Press(f, group, call.Name);
            if (answer == null) missing.Add(call.Name);
            else NoToken(answer.Full);
        }
        Assert.True(missing.Count == 0, "no answer in the log for: " + string.Join(", ", missing));
        // The whole log is searched as well, since it can hold entries that Press did not return.
        NoToken(f.Log.AllText());
    }

    // Calls whose answer from the real backend is a success, with what the answer holds.
    [Theory]
    [InlineData("Users", "Set user data", "\"language\": \"en\"")]
    [InlineData("Users", "Set properties", "\"level\": 3")]
    [InlineData("Notify", "Push data", "\"sent\"")]
    [InlineData("Notify", "Push to user", "\"sent\"")]
    [InlineData("Users", "Get user data", "\"userId\"")]
    [InlineData("Users", "Name available", "\"available\": true")]
    [InlineData("Boards", "Set score", "")]
    [InlineData("Boards", "Top", "\"leaderboard\"")]
    [InlineData("Matches", "Unique matches", "\"paging\"")]
    [InlineData("Promo", "Get promotions", "")]
    [InlineData("Boards", "Ctl top", "\"leaderboard\"")]
    [InlineData("Notify", "Schedule", "")]
    [InlineData("Notify", "Cancel", "")]
    public void A_backend_call_logs_the_answer_as_indented_json(string group, string call, string holds)
    {
        using var f = new ConsoleFixture();
        // Each case starts with a new fixture, so the data this call reads back has to be written
        // first; the same goes for the score below.
        if (call == "Get user data") Press(f, group, "Set user data");
        if (call == "Top") Press(f, group, "Set score");
        var answer = Press(f, group, call);
        Assert.NotNull(answer);
        Assert.False(answer.Error, answer.Full);
        Assert.Contains(holds, answer.Text, StringComparison.Ordinal);
        Assert.StartsWith("{", answer.Text, StringComparison.Ordinal);
        // A line break followed by two spaces shows that the JSON was indented; a compact {"a":1}
        // would fail here.
        Assert.Contains("\n  ", answer.Text, StringComparison.Ordinal);
    }

    /// <summary>Signs in with a new account made in the social sheet, as a player would.</summary>
    static void SignIn(ConsoleFixture f, string name)
    {
        // Press calls the action again on each poll while the sheet is open. The flag is set
        // before the work starts, so a second account is not created while the first sign-in is
        // still finishing.
        bool done = false;
        var login = Press(f, "Facebook", "FB login", () =>
        {
            if (done) return;
            done = true;
            SceneObject.FindObjectsOfType<InputField>().Single(x => x.Name == "NewAccountName").Text = name;
            Assert.True(UITestDriver.Click("CreateAccount"));
            f.Game.Host.Step();
            // The Allow button has to be active before it can be clicked, so this waits inside the
            // wait that Press is already running.
            f.RunUntil(() => SceneObject.FindObjectsOfType<Button>().Any(b => b.Name == "Allow" && b.SceneObject.ActiveInHierarchy));
            Assert.True(UITestDriver.Click("Allow"));
        });
        Assert.NotNull(login);
        Assert.False(login.Error, login.Full);
        Assert.Contains(name, login.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_sign_in_a_quick_play_fills_the_match_id_the_score_and_surrender_use()
    {
        using var f = new ConsoleFixture();
        SignIn(f, "Ada Console");
        // The logged answer alone is not enough: the test goes on only once the integration holds
        // the signed-in user.
        Assert.True(f.RunUntil(() => VornIntegrations.Instance.Facebook.FacebookUser != null));
        var started = Press(f, "Matches", "Quick play");
        Assert.NotNull(started);
        Assert.False(started.Error, started.Full);
        var field = SceneObject.FindObjectsOfType<InputField>().Single(x => x.Name == "Field:matchId");
        Assert.NotEqual("", field.Text);
        // Ties the field to this quick play: the id in it must be the one the answer reported, not
        // some leftover text.
        Assert.Contains(field.Text, started.Text, StringComparison.Ordinal);
        var scored = Press(f, "Matches", "Match score");
        Assert.False(scored!.Error, scored.Full);
        var gone = Press(f, "Matches", "Surrender");
        Assert.False(gone!.Error, gone.Full);
        NoToken(f.Log.AllText());
    }

    [Fact]
    public void The_header_names_the_user_and_that_a_token_is_held_never_the_token()
    {
        using var f = new ConsoleFixture();
        f.Game.Host.Step();
        string header = SdkConsoleScreen.HeaderText();
        Assert.Contains("Auth: authenticated", header, StringComparison.Ordinal);
        Assert.Contains(VornApi.Instance.UserId, header, StringComparison.Ordinal);
        Assert.Contains("Token: held (hidden)", header, StringComparison.Ordinal);
        Assert.Contains(f.ApiUrl, header, StringComparison.Ordinal);
        Assert.DoesNotContain(VornApi.Instance.AccessToken, header, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps only the last copied text; null means nothing has been copied yet.
    /// </summary>
    sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void Copy_puts_the_selected_entry_or_the_whole_log_on_the_clipboard_and_clear_empties_it()
    {
        using var f = new ConsoleFixture();
        var clipboard = new FakeClipboard();
        Engine.Host.Clipboard = clipboard;
        try
        {
            Press(f, "Users", "Get user data");
            f.Game.Host.Step();
            Assert.True(UITestDriver.Click("Log:Copy"));
            f.Game.Host.Step();
            // No entry has been selected yet, so Copy takes the whole log.
            Assert.Equal(f.Log.AllText(), clipboard.Text);
            NoToken(clipboard.Text!);
            // Entry buttons are named by their index in the log, so with 3 entries the last one is
            // "Entry:2".
            int last = f.Log.Entries.Count - 1;
            Assert.True(UITestDriver.Click("Entry:" + last));
            f.Game.Host.Step();
            Assert.True(UITestDriver.Click("Log:Copy"));
            f.Game.Host.Step();
            Assert.Equal(f.Log.Entries[last].Full, clipboard.Text);
            Assert.True(UITestDriver.Click("Log:Clear"));
            f.Game.Host.Step();
            Assert.Empty(f.Log.Entries);
        }
        finally { Engine.Host.Clipboard = null; }
    }

    [Fact]
    public void Keys_switch_tabs_and_enter_runs_the_picked_call()
    {
        using var f = new ConsoleFixture();
        f.Game.Keys.Tap(Key.F3);
        f.Game.Host.Step();
        // Groups are counted from 0, so F3 picks the third tab, index 2.
        Assert.Equal(2, f.Screen.Group);
        f.Game.Host.Step();
        int before = f.Log.Entries.Count;
        f.Game.Keys.Tap(Key.Enter);
        Assert.True(f.RunUntil(() => f.Log.Entries.Skip(before).Any(e => e.Call == "Top")), "Enter did not run the first call of the tab");
    }

    [Theory]
    [InlineData("Preload interstitial", "interstitial")]
    [InlineData("Preload rewarded", "rewardedVideo")]
    public void An_ad_preload_logs_the_ad_clients_answer(string call, string tag)
    {
        using var f = new ConsoleFixture();
        // A short load time keeps the wait for the ad client's answer brief.
        Vorn.Ads.AdClient.Options.LoadSeconds = 0.1f;
        Assert.True(f.RunUntil(() => Vorn.Ads.AdClient.Service?.Configured == true), "the ad client did not read its inventory");
        Press(f, "Ads", call);
        // Both call names are one pattern, so the tag is required for either of them. An ad that
        // is not available passes too: the test asks for an answer, not for an ad.
        Assert.True(f.RunUntil(() => f.Log.Entries.Any(e => e.Call is "Ad available" or "Ad not available" && e.Text.Contains(tag, StringComparison.Ordinal))),
            "no answer of the ad client for " + tag + ":\n" + f.Log.AllText());
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--sdk-console" }, true)]
    [InlineData(new[] { "--sdk-console", "--backend", "http://127.0.0.1:5171/api/v1" }, true)]
    public void The_console_opens_only_with_its_option(string[] args, bool console) =>
        Assert.Equal(console, LaunchOptions.Parse(args).SdkConsole);

    [Fact]
    public void The_console_option_is_given_once()
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--sdk-console", "--sdk-console"]));
        Assert.Contains("--sdk-console is given twice", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_scene_holds_no_console()
    {
        using var game = new Game.Tests.Screens.ScreenFixture();
        // Inactive objects are searched too, so a console that is merely hidden would also fail.
        Assert.Null(SceneObject.FindObjectOfType<SdkConsoleScreen>(includeInactive: true));
        // Shows that the game scene really was loaded; without it, the null above could come from
        // an empty world.
        Assert.Equal(Content.GameScene.Index, SceneManager.ActiveSceneIndex);
    }
}

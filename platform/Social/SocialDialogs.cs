/*
 * Runs the sign-in and friend invitation flows on top of SocialDialog, which supplies the widgets
 * and input. Sign-in goes from ShowLogin to ShowPermissions to the Allow routine, which sends the
 * request, reads the answer and stores account and token in the session. An invitation goes from
 * ShowAppRequest through LoadFriends to Send. One sheet is tracked at a time, and the done
 * callback is handed from step to step until a cancel or a result calls it. A failed sign-in or
 * invitation keeps a sheet up for another try. Each routine checks after its request that its
 * sheet is still alive before touching it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarn;

namespace Vorn.Social;

/// <summary>
/// The client's own dialogs, drawn over the game on a top-most canvas as the real package shows its sheets:
/// the sign-in (an account made on this device, or a new one), the permissions page, and the friend picker of
/// an app request. Mouse and keyboard: Tab or the arrows move between choices, Enter takes one, Space ticks a
/// friend, Escape cancels.
/// </summary>
internal static class SocialDialogs
{
    // Above the game, its video overlay, the ad views and the cross-promotion view: a sheet the player opened stays on top.
    public const int SortingOrder = 32500;
    public const string RootName = "SocialDialog";

    /// <summary>
    /// Not cleared when a sheet closes, so it can refer to a destroyed one; go through IsOpen or
    /// Current, which test for that.
    /// </summary>
    static SocialDialog? open;

    public static bool IsOpen => open.IsAlive();

    /// <summary>A new world has none of the old one's sheets.</summary>
    internal static void Forget() => open = null;

    internal static SocialDialog? Current => IsOpen ? open : null;

    static readonly Dictionary<string, string> PermissionTexts = new(StringComparer.Ordinal)
    {
        ["public_profile"] = "See your name and profile picture",
        ["email"] = "See your email address",
        ["user_friends"] = "See which of your friends play",
        ["publish_actions"] = "Post your scores and activity for you",
    };

    /// <summary>
    /// A permission without a text here is still shown, by its raw name: "abc" reads Use "abc".
    /// </summary>
    public static string Describe(string permission) => PermissionTexts.TryGetValue(permission, out var text) ? text : "Use \"" + permission + "\"";

    static SocialDialog Open(string title)
    {
        // The previous sheet goes without its OnCancel being called. That lets one flow move from
        // sheet to sheet without reporting a cancel.
        open?.Close();
        var root = new SceneObject(RootName, SocialClient.Host.Transform);
        UIUtil.Rect(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var dialog = root.AddComponent<SocialDialog>();
        dialog.Build(title);
        return open = dialog;
    }

    // ---- sign-in ----

    public static void ShowLogin(List<string> asked, bool publish, Action<LoginResult> done)
    {
        var session = SocialClient.Session!;
        // Someone signed in with an account stored on this device skips the choice of account and
        // is only asked for the permissions.
        if (session.IsLoggedIn && session.Accounts.FirstOrDefault(a => a.Id == session.Token!.UserId) is { } current)
        {
            ShowPermissions(current, null, asked, publish, done);
            return;
        }
        SocialClient.EnsureAppName();
        var d = Open("Log in");
        d.OnCancel = () => done(SocialClient.Cancelled());
        // Left empty because WhileOpen below fills it immediately and keeps it current.
        var intro = d.Line("", 22, SocialDialog.TextSoft);
        // The application's name may still be on its way from the service.
        d.WhileOpen(() => intro.Value = "Choose an account to continue to " + SocialClient.AppName + ".");
        // Remember puts an account at the end of the list, so reversing shows the latest sign-ins
        // first: from A, B, C, D, E come E, D, C, B.
        foreach (var account in session.Accounts.AsEnumerable().Reverse().Take(4))
        {
            var a = account;
            d.Choice("Account " + a.Id, "Continue as " + a.Name, SocialDialog.Brand, () => ShowPermissions(a, null, asked, publish, done));
        }
        if (session.Accounts.Count == 0) d.Line("No account on this device yet.", 20, SocialDialog.TextSoft);
        // The suggested name passes the same check as a typed one; an unusable suggestion leaves
        // the field empty.
        string hint = AccountName(SocialClient.AccountNameHint) ?? "";
        var field = d.Field("NewAccountName", hint, "Your name");
        // Has to be the widget right after the name field, because Enter in a field activates the
        // one that follows it.
        d.Choice("CreateAccount", "Create a new account", SocialDialog.Good, () =>
        {
            // A refused name keeps this sheet and the typed text; a good one moves on, and no
            // account is made until Allow is chosen.
            if (AccountName(field.Text) is { } name) ShowPermissions(null, name, asked, publish, done);
            else d.Status("Type a name of 1 to 32 characters first.", error: true);
        });
        d.Choice("Cancel", "Cancel", SocialDialog.Plain, d.Cancel);
        d.Layout();
    }

    /// <summary>A name the service takes: trimmed, 1 to 32 characters, no control characters; else null.</summary>
    internal static string? AccountName(string? text)
    {
        string name = (text ?? "").Trim();
        // Length counts UTF-16 units, so a character outside the basic plane counts as two: 16 of
        // them fit, 17 do not. The surrogate test applies only to names that contain surrogates.
        if (name.Length == 0 || name.Length > 32 || name.Any(char.IsControl) || name.Any(char.IsSurrogate) && !IsWhole(name)) return null;
        return name;
    }

    /// <summary>
    /// True when each high surrogate is followed by its low one, so the text holds no half
    /// characters.
    /// </summary>
    static bool IsWhole(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A low surrogate met here was not consumed by a high one before it, so it stands
            // alone.
            if (char.IsLowSurrogate(text[i])) return false;
            // Steps onto the partner while testing it, and the loop then moves past the pair. A
            // high surrogate at the end of the text fails on the length.
            if (char.IsHighSurrogate(text[i]) && (++i >= text.Length || !char.IsLowSurrogate(text[i]))) return false;
        }
        return true;
    }

    /// <summary>
    /// Either account is set, for a sign-in with its stored key, or newName is, for an account
    /// still to be created. With account null, newName must not be null.
    /// </summary>
    static void ShowPermissions(KnownAccount? account, string? newName, List<string> asked, bool publish, Action<LoginResult> done)
    {
        var d = Open(SocialClient.AppName);
        d.OnCancel = () => done(SocialClient.Cancelled());
        string who = account?.Name ?? newName!;
        d.Line((account != null ? "Signed in as " : "New account: ") + who, 20, SocialDialog.TextSoft);
        d.Line(SocialClient.AppName + (publish ? " would like to post for you:" : " would like to:"), 24, SocialDialog.TextMain);
        // Only for display: with nothing asked, the page lists the public profile while the
        // request still sends the empty list.
        var listed = asked.Count > 0 ? asked : ["public_profile"];
        foreach (var p in listed) d.Line("•  " + Describe(p), 22, SocialDialog.TextMain, name: "Permission " + p);
        d.Choice("Allow", publish ? "Allow posting" : "Continue as " + who, SocialDialog.Brand, () => d.Run(Allow(d, account, newName, asked, publish, done)));
        d.Choice("Cancel", "Cancel", SocialDialog.Plain, d.Cancel);
        d.Layout();
    }

    static IEnumerator Allow(SocialDialog d, KnownAccount? account, string? newName, List<string> asked, bool publish, Action<LoginResult> done)
    {
        // Locks the sheet for the whole request, so a second Allow or a cancel cannot cut in.
        d.Busy(true);
        d.Status("Signing in…", error: false);
        var answer = new SocialClient.Answer();
        var permissions = new List<object?>(asked);
        // A known account proves itself with its id and key; a new one sends just the wanted name
        // and receives its key in the answer.
        var body = account != null
            ? new JsonMap { ["appId"] = SocialClient.AppId, ["accountId"] = account.Id, ["accountKey"] = account.Key, ["permissions"] = permissions }
            : new JsonMap { ["appId"] = SocialClient.AppId, ["name"] = newName, ["permissions"] = permissions };
        yield return SocialClient.SendJson(answer, account != null ? SocialClient.LoginPath : SocialClient.AccountsPath, body, withToken: false);
        // Another sheet may have replaced this one during the wait; then nothing is stored or
        // reported.
        if (!d.IsAlive()) yield break;
        // Only for a known account; the same status for a new one is handled as an ordinary error
        // below.
        if (account != null && answer.Status == 401)
        {
            // The service no longer knows this account (its graph was reset): this device forgets it too.
            SocialClient.Session!.Forget(account.Id);
            d.Close();
            // The account is already forgotten at this point, so the new sheet no longer offers it
            // or jumps back to its permissions.
            ShowLogin(asked, publish, done);
            // ShowLogin returns nothing, so the message reaches the sheet it just opened through
            // Current.
            SocialDialogs.Current?.Status("That account is no longer known; sign in with another or make a new one.", error: true);
            yield break;
        }
        // A null from ReadLogin fails the pattern, so past this block token and known are both
        // set.
        if (!answer.Ok || ReadLogin(answer.Text, account) is not var (token, known))
        {
            // Unlocked before the message, because Status runs Layout and that moves the focus off
            // a disabled button.
            d.Busy(false);
            d.Status("Could not sign in: " + (answer.Ok ? "the answer was not understood" : answer.Error), error: true);
            yield break;
        }
        var session = SocialClient.Session!;
        // Saves the account with its key and moves it to the end of the list, which puts it first
        // in the next choice.
        session.Remember(known);
        session.SignIn(token, known.Name);
        d.Close();
        done(SocialClient.Succeeded(token));
    }

    /// <summary>
    /// Turns the service's answer into a token and an account, or null when it is no JSON object or
    /// lacks a plain id, a token or a key. A missing name or permission list is tolerated.
    /// </summary>
    static (AccessToken, KnownAccount)? ReadLogin(string text, KnownAccount? account)
    {
        if (!Json.TryParseObject(text, out var map, out _)) return null;
        if (map!.GetValueOrDefault("account") is not JsonMap a || a.GetValueOrDefault("id") is not string id || !SocialSettings.IsPlainId(id)) return null;
        string name = a.GetValueOrDefault("name") as string ?? "";
        // A new account's key has to come from the answer; a known account keeps its stored key
        // when the answer has none.
        string? key = map!.GetValueOrDefault("accountKey") as string ?? account?.Key;
        if (map!.GetValueOrDefault("accessToken") is not string token || token.Length == 0 || key == null) return null;
        var permissions = (map!.GetValueOrDefault("permissions") as List<object?> ?? []).OfType<string>().ToList();
        // A missing or non-integer expiry becomes 0, the Unix epoch, so the session counts as
        // expired.
        long expires = map!.GetValueOrDefault("expiresAt") is long ms ? ms : 0;
        return (new AccessToken(token, id, permissions, DateTimeOffset.FromUnixTimeMilliseconds(expires)), new KnownAccount(id, name, key));
    }

    // ---- app request ----

    public static void ShowAppRequest(string message, Action<AppRequestResult> done)
    {
        var d = Open("Invite friends");
        d.OnCancel = () => done(new AppRequestResult(Json.Serialize(new JsonMap { ["cancelled"] = true }), true, "", []));
        d.Line("\"" + message + "\"", 22, SocialDialog.TextMain, name: "Message");
        // Creates the status row now, so later messages appear between the invitation text and the
        // friend list.
        d.Status("Loading your friends…", error: false);
        d.Layout();
        d.Run(LoadFriends(d, message, done));
    }

    static IEnumerator LoadFriends(SocialDialog d, string message, Action<AppRequestResult> done)
    {
        var answer = new SocialClient.Answer();
        yield return SocialClient.Send(answer, "GET", "me/friends", null, withToken: true);
        if (!d.IsAlive()) yield break;
        var friends = new List<(string Id, string Name)>();
        // A successful answer without a readable list ends as an empty one. Entries without a
        // plain id are skipped, and a friend without a name is shown by id.
        if (answer.Ok && Json.TryParseObject(answer.Text, out var map, out _) && map!.GetValueOrDefault("data") is List<object?> rows)
            foreach (var row in rows)
                if (row is JsonMap f && f.GetValueOrDefault("id") is string id && SocialSettings.IsPlainId(id))
                    friends.Add((id, f.GetValueOrDefault("name") as string ?? id));
        if (!answer.Ok)
        {
            // Replaces the cancel answer: closing the sheet now reports the load error instead of
            // a cancel.
            d.OnCancel = () => done(new AppRequestResult(SocialClient.ErrorJson(answer.Error), false, answer.Error, []));
            d.Status("Your friends could not be loaded: " + answer.Error, error: true);
            d.Choice("Cancel", "Close", SocialDialog.Plain, d.Cancel);
            d.Layout();
            yield break;
        }
        d.Status(friends.Count == 0 ? "None of your friends is here yet." : "Pick the friends to invite:", error: false);
        var picked = d.FriendList(friends);
        Button? send = null;
        send = d.Choice("Send", "Send", SocialDialog.Brand, () =>
        {
            // Toggles and friends share their order: with the first and third of three ticked, the
            // first and third ids are sent.
            var to = friends.Where((_, i) => picked[i].IsOn).Select(f => f.Id).ToList();
            if (to.Count > 0) d.Run(Send(d, message, to, done));
        });
        d.Choice("Cancel", "Cancel", SocialDialog.Plain, d.Cancel);
        d.Layout();
        // Keeps Send disabled until someone is ticked and while a request runs. It also corrects
        // the button after Busy(false) has enabled everything.
        d.WhileOpen(() => send.Interactable = picked.Any(p => p.IsOn) && !d.IsBusy);
    }

    static IEnumerator Send(SocialDialog d, string message, List<string> to, Action<AppRequestResult> done)
    {
        d.Busy(true);
        d.Status("Sending…", error: false);
        var answer = new SocialClient.Answer();
        // The recipients travel as one comma-separated text, such as 12,34.
        var body = new JsonMap { ["appId"] = SocialClient.AppId, ["message"] = message, ["to"] = string.Join(",", to) };
        yield return SocialClient.SendJson(answer, SocialClient.RequestsPath, body, withToken: true);
        if (!d.IsAlive()) yield break;
        if (!answer.Ok)
        {
            // The ticks stay as they were, so Send can be tried again at once.
            d.Busy(false);
            d.Status("The invitation was not sent: " + answer.Error, error: true);
            yield break;
        }
        d.Close();
        // The recipients reported are the ids that were sent; the service's own answer goes along
        // as raw text.
        done(new AppRequestResult(answer.Text, false, "", to));
    }

    internal static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}

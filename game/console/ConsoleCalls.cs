/*
 * Describes a console for trying out the SDK as a table of data: groups with argument fields and
 * named buttons, each button holding the code it runs. That code gets a ConsoleContext, reads its
 * arguments from it as text, calls one of the SDK's singletons and writes the outcome to the log,
 * either in the SDK's callback or straight after the call. Answer logs results that carry their
 * own error state, while Report takes the error flag from the caller. Arguments are also the state
 * shared between buttons: starting a match writes its id into a field that later match calls read.
 */
using System.Globalization;
using Quarn;
using Vorn.Ads;
using Vorn.Sdk;
using Vorn.Sdk.Integrations;
using Vorn.Sdk.Models;
using Vorn.Sdk.Models.Facebook;

namespace Game.SdkConsole;

/// <summary>An argument of a group's calls, with the value it starts with.</summary>
public sealed record ConsoleField(string Key, string Label, string Default);

/// <summary>One button: a call of the SDK that reports its answer to the log.</summary>
public sealed record ConsoleCall(string Name, Action<ConsoleContext> Run);

/// <summary>An area of the SDK: its argument fields and its calls.</summary>
public sealed record ConsoleGroup(string Name, IReadOnlyList<ConsoleField> Fields, IReadOnlyList<ConsoleCall> Calls);

/// <summary>What a call reads and writes: the argument fields, the log, the photo image, the scene object running sequences.</summary>
public sealed class ConsoleContext(ConsoleLog log, Func<string, string> arg, Action<string, string> setArg)
{
    public ConsoleLog Log { get; } = log;
    /// <summary>
    /// Photo and Runner are set from outside and may be null; the photo call checks both and logs
    /// an error without them.
    /// </summary>
    public Image? Photo { get; set; }
    public Behaviour? Runner { get; set; }

    /// <summary>
    /// Trimmed here, so the readers below can treat an argument of blanks as empty.
    /// </summary>
    public string Arg(string key) => arg(key).Trim();
    /// <summary>
    /// Writes into the same fields that Arg reads, which lets one call prepare the arguments of the
    /// next.
    /// </summary>
    public void SetArg(string key, string value) => setArg(key, value);

    /// <summary>
    /// The fallback covers an empty field, text that is no whole number such as "12.5", and numbers
    /// too large for an int.
    /// </summary>
    public int Number(string key, int fallback) =>
        int.TryParse(Arg(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    /// <summary>A comma-separated argument as a list; null when empty.</summary>
    public List<string>? List(string key)
    {
        // Blank entries are dropped: "1002, ,1003" gives two items, and a lone comma gives null
        // like an empty field.
        var items = Arg(key).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return items.Count == 0 ? null : items;
    }

    /// <summary>
    /// Turns an empty argument into null, so callers can supply a substitute with ??.
    /// </summary>
    public string? Optional(string key) => Arg(key) is { Length: > 0 } v ? v : null;

    /// <summary>The user id argument, or the signed-in user's when it is empty.</summary>
    public string UserId(string key) => Optional(key) ?? VornApi.Instance.UserId ?? "";

    /// <summary>
    /// The error flag comes from the result itself, so SDK answers are marked alike whichever
    /// button made the call.
    /// </summary>
    public void Answer(string call, VornApiResult result) => Log.Add(call, result.Error, result.ToString());

    /// <summary>
    /// For outcomes that are not an SDK result: the caller decides what counts as an error, and the
    /// value is turned into text by Show.
    /// </summary>
    public void Report(string call, bool error, object? value) => Log.Add(call, error, Show(value));

    /// <summary>A value as indented JSON; text as it is.</summary>
    public static string Show(object? value)
    {
        // Returned before the serializer, which would put the text in quotes and escape it.
        if (value is string s) return s;
        // A value that cannot be serialized must not cost the log its entry: these three kinds of
        // exception fall back to ToString, while others pass through.
        try { return Json.Serialize(value, indented: true); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return value?.ToString() ?? "null";
        }
    }
}

/// <summary>Every call the console offers, grouped by area of the SDK, with sensible defaults.</summary>
public static class ConsoleCalls
{
    /// <summary>
    /// These shortcuts look the instance up at every use, so the table below holds no SDK object
    /// and a button works with the instance that is current when it is pressed.
    /// </summary>
    static VornApi Api => VornApi.Instance;
    static VornFacebook Facebook => VornIntegrations.Instance.Facebook;
    static VornTapdaq Ads => VornIntegrations.Instance.Tapdaq;
    static VornNotifications Notifications => VornNotifications.Instance;
    static VornLeaderboardController Boards => VornLeaderboardController.Instance;

    /// <summary>
    /// Built once, when the class is first used; the lambdas run only when a button is pressed. A
    /// button's name stands both in its entry and in the log calls inside it, so rename them
    /// together. The same goes for number defaults: "100" for fbScore is repeated as the fallback
    /// in c.Number.
    /// </summary>
    public static IReadOnlyList<ConsoleGroup> All { get; } =
    [
        new("Facebook",
            [new("fbScore", "score", "100"), new("fbId", "photo of id (empty: me)", ""), new("fbSize", "photo size", VornFacebook.DEFAULT_PICTURE_SIZE)],
            [
                new("FB init state", c => c.Report("FB init state", false, new JsonMap
                {
                    ["initialized"] = Vorn.Social.SocialClient.IsInitialized,
                    ["loggedIn"] = Vorn.Social.SocialClient.IsLoggedIn,
                    ["tokenHeld"] = Facebook.AccessToken != null,
                    ["user"] = UserMap(Facebook.FacebookUser),
                })),
                new("FB login", c => Facebook.Login(null, (r, user) => c.Report("FB login", r.Cancelled || r.Error.Length > 0, Login(r, user)))),
                new("FB publish permissions", c => Facebook.RequestPermissions(null, (r, granted) =>
                    c.Report("FB publish permissions", !granted, new JsonMap { ["granted"] = granted, ["cancelled"] = r.Cancelled, ["error"] = r.Error }))),
                new("FB user info", c => Facebook.GetUserInfo(user => c.Report("FB user info", user == null, UserMap(user)))),
                new("FB friends", c => Facebook.GetFriends(g => c.Report("FB friends", g.Error.Length > 0, Graph(g)))),
                new("FB app scores", c => Facebook.GetApplicationScores(scores => c.Report("FB app scores", false, scores))),
                new("FB post score", c => Facebook.PostScore(c.Number("fbScore", 100), g => c.Report("FB post score", g.Error.Length > 0, Graph(g)))),
                new("FB photo", Photo),
                new("FB clear cache", c =>
                {
                    Facebook.ClearFaceBookCache();
                    // Looks at the folder after the clearing, so the entry shows whether it is
                    // still there.
                    c.Report("FB clear cache", false, new JsonMap { ["cache"] = VornFacebook.FacebookCache, ["exists"] = Directory.Exists(VornFacebook.FacebookCache) });
                }),
            ]),
        new("Users",
            [new("key", "data key", "language"), new("value", "data value", "en"), new("prop", "property key", "level"), new("propValue", "property value", "3"),
             new("name", "user name", "Ada"),
             new("fbIds", "facebook ids", "1001,1002"), new("props", "properties", "username,level")],
            [
                new("Get user data", c => Api.GetUserData(r => c.Answer("Get user data", r))),
                new("Set user data", c => Api.SetUserData(new JsonMap { [c.Arg("key")] = Value(c.Arg("value")) }, r => c.Answer("Set user data", r))),
                new("Get properties", c => Api.GetUserDataProperties(r => c.Answer("Get properties", r))),
                new("Set properties", c => Api.SetUserDataProperties(new JsonMap { [c.Arg("prop")] = Value(c.Arg("propValue")) }, r => c.Answer("Set properties", r))),
                new("Name available", c => Api.IsAppUsernameAvailable(c.Arg("name"), free =>
                    c.Report("Name available", false, new JsonMap { ["username"] = c.Arg("name"), ["available"] = free }))),
                new("Set user name", c => Api.SetAppUsername(c.Arg("name"), r => c.Answer("Set user name", r))),
                new("FB app users", c => Api.GetFacebookAppUsers(c.List("fbIds"), r => c.Answer("FB app users", r))),
                new("FB app user properties", c => Api.GetFacebookAppUserProperties(c.List("fbIds"), c.List("props"), r => c.Answer("FB app user properties", r))),
            ]),
        new("Boards",
            [new("board", "board name", "leaderboard"), new("limit", "limit", VornApi.DEFAULT_LIMIT.ToString(CultureInfo.InvariantCulture)),
             new("score", "score", "150"), new("boardUser", "user id (empty: me)", "")],
            [
                new("Top", c => Api.GetLeaderboard(c.Arg("board"), null, 0, c.Number("limit", 20), r => c.Answer("Top", r))),
                new("For user", c => Api.GetLeaderboardForUser(c.Arg("board"), c.UserId("boardUser"), null, LeaderboardSortType.None, 0, c.Number("limit", 20),
                    r => c.Answer("For user", r))),
                new("Above user", c => Api.GetLeaderboardRequest(c.Arg("board"), c.UserId("boardUser"), LeaderboardSortType.Above, null, 0, c.Number("limit", 20),
                    r => c.Answer("Above user", r))),
                new("Below user", c => Api.GetLeaderboardRequest(c.Arg("board"), c.UserId("boardUser"), LeaderboardSortType.Below, null, 0, c.Number("limit", 20),
                    r => c.Answer("Below user", r))),
                new("Set score", c => Api.SetLeaderboardScore(c.Arg("board"), c.Number("score", 150), r => c.Answer("Set score", r))),
                new("Ctl top", c => Boards.GetTopLeadboardEntries(c.Arg("board"), 0, r => c.Answer("Ctl top", r))),
                new("Ctl for user", c => Boards.GetLeaderboardForUser(c.Arg("board"), 0, r => c.Answer("Ctl for user", r))),
                new("Ctl above", c => Boards.GetOpponentLeaderboardEntries(c.Arg("board"), LeaderboardSortType.Above, 0, r => c.Answer("Ctl above", r))),
                new("Ctl below", c => Boards.GetOpponentLeaderboardEntries(c.Arg("board"), LeaderboardSortType.Below, 0, r => c.Answer("Ctl below", r))),
                new("Ctl FB board", c => Boards.GetFacebookLeaderboard(scores => c.Report("Ctl FB board", false, scores))),
                new("Ctl set score", c =>
                {
                    // The controller only logs its outcomes: the board's answer is read back right after.
                    Boards.SetLeaderboardScore(c.Number("score", 150), c.Arg("board"), true, false);
                    // Asks for a single entry, that of the user in the field or of the signed-in
                    // one. This answer is what appears in the log under the button's name.
                    Api.GetLeaderboardForUser(c.Arg("board"), c.UserId("boardUser"), null, LeaderboardSortType.None, 0, 1, r => c.Answer("Ctl set score", r));
                }),
            ]),
        new("Matches",
            [new("me", "my facebook id (empty: signed-in)", ""), new("target", "target facebook id", ""), new("matchId", "match id (filled by a start)", ""),
             new("matchScore", "score", "120"), new("matchIds", "facebook ids", "1002,1003")],
            [
                new("Quick play", c => Api.StartQuickPlay(MyFacebookId(c), r => Matched(c, "Quick play", r))),
                new("Start match", c => Api.StartMatch(MyFacebookId(c) ?? "", c.Arg("target"), r => Matched(c, "Start match", r))),
                new("Match score", c => Api.SetMatchScore(c.Arg("matchId"), MyFacebookId(c) ?? "", c.Number("matchScore", 120), r => c.Answer("Match score", r))),
                new("Surrender", c => Api.SurrenderMatch(c.Arg("matchId"), MyFacebookId(c) ?? "", r => c.Answer("Surrender", r))),
                new("Unique matches", c => Api.GetUniqueMatches(MyFacebookId(c), null, 0, 20, r => c.Answer("Unique matches", r))),
                new("All matches", c => Api.GetAllMatches(MyFacebookId(c), c.Optional("target"), null, 0, 20, r => c.Answer("All matches", r))),
                new("Matches for FB users", c =>
                {
                    // List gives null for an empty field, so the missing ids are logged as an
                    // error and the SDK is not called.
                    if (c.List("matchIds") is not { } ids) c.Report("Matches for FB users", true, "facebook ids are needed");
                    else Api.GetMatchesForFacebookUsers(MyFacebookId(c), ids, null, false, MatchState.All, r => c.Answer("Matches for FB users", r));
                }),
            ]),
        new("Promo", [],
            [
                new("Get promotions", c => VornCrossPromo.Instance.GetCrossPromotions(r => c.Answer("Get promotions", r))),
                new("Show promotion", c =>
                {
                    // Show has to come first: the entry describes the state it leaves behind.
                    VornCrossPromo.Instance.Show();
                    var promo = VornCrossPromo.Instance;
                    // Having no view after Show is what counts as an error here; the number of
                    // promotions helps to tell why.
                    c.Report("Show promotion", promo.CrossPromoUI == null, new JsonMap
                    {
                        ["promotions"] = promo.XPromos.Count,
                        ["view"] = promo.CrossPromoUI != null,
                        ["current"] = promo.CurrentXPromoIndex,
                    });
                }),
            ]),
        new("Notify",
            [new("delay", "delay (s)", "10"), new("notifId", "notification id", "1"), new("title", "title", "Arena"),
             new("message", "message", "Come back and fight!"), new("pushUser", "user ids, comma-separated (empty: me)", "")],
            [
                new("Schedule", c => Notifications.ScheduleLocalPushNotification(c.Number("notifId", 1), TimeSpan.FromSeconds(c.Number("delay", 10)),
                    c.Arg("title"), c.Arg("message"), c.Arg("title"), r => c.Answer("Schedule", r))),
                new("Cancel", c => Notifications.CancelLocalPushNotification(c.Number("notifId", 1), r => c.Answer("Cancel", r))),
                new("Push data", c => Notifications.SendPushData(new VornPushData(Recipients(c), new() { ["title"] = c.Arg("title"), ["message"] = c.Arg("message") }),
                    r => c.Answer("Push data", r))),
                new("Push to user", c => Notifications.SendPushNotification(
                    new VornPushNotification(Recipients(c), new VornPushNotificationData(c.Arg("title"), c.Arg("message")), null), r => c.Answer("Push to user", r))),
            ]),
        new("Ads",
            [new("interstitial", "interstitial tag", VornTapdaq.DEFAULT_INTERSTITIAL_TAG), new("rewarded", "rewarded tag", VornTapdaq.DEFAULT_REWARDED_VIDEO_TAG),
             new("video", "video tag", VornTapdaq.DEFAULT_VIDEO_TAG), new("banner", "banner size", VornTapdaq.DEFAULT_BANNER_SIZE.ToString())],
            [
                new("Preload all", c => Preload(c, "Preload all", true, true, true, true)),
                new("Preload banner", c => Preload(c, "Preload banner", true, false, false, false)),
                new("Preload interstitial", c => Preload(c, "Preload interstitial", false, true, false, false)),
                new("Preload rewarded", c => Preload(c, "Preload rewarded", false, false, true, false)),
                new("Preload video", c => Preload(c, "Preload video", false, false, false, true)),
                new("Show interstitial", c => Requested(c, "Show interstitial", () => Ads.ShowInterstitial(c.Arg("interstitial")))),
                new("Show rewarded", c => Requested(c, "Show rewarded", () => Ads.ShowRewardVideo(c.Arg("rewarded")))),
                new("Show video", c => Requested(c, "Show video", () => Ads.ShowVideo(c.Arg("video")))),
                new("Show banner", c => Requested(c, "Show banner", () => Ads.ShowBanner(Banner(c), VornTapdaq.DEFAULT_BANNER_POSITION))),
                new("Hide banner", c => Requested(c, "Hide banner", Ads.HideBanner)),
            ]),
        new("Shortcut", [],
            [
                new("Get shortcut item", c => VornShortcutItems.Instance.GetShortcutItem(r => c.Answer("Get shortcut item", r))),
            ]),
    ];

    /// <summary>Every call by name, across the groups.</summary>
    public static IEnumerable<ConsoleCall> Calls => All.SelectMany(g => g.Calls);

    /// <summary>Numbers as numbers, so the backend keeps their kind; anything else as text.</summary>
    static object Value(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : text;

    /// <summary>
    /// Copies only the id and the name into the log entry. A missing user stays null, so the entry
    /// shows that there was none.
    /// </summary>
    static JsonMap? UserMap(FacebookUser? user) => user == null ? null : new JsonMap { ["id"] = user.id, ["name"] = user.name };

    // Never the raw result: it can carry the access token.
    static JsonMap Login(Vorn.Social.LoginResult r, FacebookUser? user) => new()
    {
        ["cancelled"] = r.Cancelled,
        ["error"] = r.Error,
        ["tokenHeld"] = r.AccessToken != null,
        ["permissions"] = r.AccessToken?.Permissions.ToList<object?>(),
        ["user"] = UserMap(user),
    };

    /// <summary>
    /// An error replaces the body. Otherwise the body is parsed, so that Show can print it as
    /// indented JSON instead of one long line, and a body that is not JSON is logged as it came.
    /// </summary>
    static object? Graph(Vorn.Social.GraphResult g) =>
        g.Error.Length > 0 ? new JsonMap { ["error"] = g.Error } : Json.TryParse(g.RawResult, out var tree, out _) ? tree : g.RawResult;

    /// <summary>
    /// Shared by the two calls that start a match, so either of them fills the id needed by the
    /// score and surrender buttons.
    /// </summary>
    static void Matched(ConsoleContext c, string call, VornApiMatchResult r)
    {
        // Only a match with a non-empty id is written; after a failed start the field keeps the id
        // it had.
        if (r.Match is { matchId.Length: > 0 } match) c.SetArg("matchId", match.matchId);
        c.Answer(call, r);
    }

    /// <summary>
    /// Checks what it needs, clears the image and starts the sequence; the log entry is written by
    /// PhotoThenReport once the loading is over.
    /// </summary>
    static void Photo(ConsoleContext c)
    {
        if (c.Runner == null || c.Photo == null)
        {
            c.Report("FB photo", true, "no image to show it in");
            return;
        }
        // Kept in a local because the context's Photo can be replaced while the picture loads; the
        // sequence must judge the image it was started with.
        var image = c.Photo;
        // Needed for a true result: the sequence takes any sprite as success, so a picture left
        // from an earlier run would hide a failed load.
        image.Sprite = null;
        // The field comes first, then the signed-in user. With neither, the id stays null and is
        // passed on like that.
        string? id = c.Optional("fbId") ?? Facebook.FacebookUser?.id;
        // The size is read now, so editing the field during the load does not change the request
        // or its entry.
        c.Runner.StartSequence(PhotoThenReport(c, image, id, c.Arg("fbSize")));
    }

    static System.Collections.IEnumerator PhotoThenReport(ConsoleContext c, Image image, string? id, string size)
    {
        // Waits until the SDK's own sequence has ended; the lines after it rely on the sprite
        // having been set by then.
        yield return Facebook.GetPhotoSequence(image, id, size);
        // An image without a sprite is switched off, and a later successful load switches it on
        // again.
        image.Enabled = image.Sprite != null;
        // The URL is logged in both cases, so a failed load can be traced to the address that was
        // asked for. Width and height are null without a sprite.
        c.Report("FB photo", image.Sprite == null, new JsonMap
        {
            ["facebookId"] = id,
            ["url"] = Facebook.GetPhotoUrl(id, size),
            ["shown"] = image.Sprite != null,
            ["width"] = image.Sprite?.Texture.Width,
            ["height"] = image.Sprite?.Texture.Height,
        });
    }

    /// <summary>
    /// An empty id of the signed-in user counts as none, so the result is either a usable text or
    /// null. Calls that need a text add ?? "" themselves.
    /// </summary>
    static string? MyFacebookId(ConsoleContext c) => c.Optional("me") ?? (Facebook.FacebookUser?.id is { Length: > 0 } id ? id : null);

    /// <summary>
    /// An empty field means the signed-in user alone, so the array has at least one entry; when
    /// nobody is signed in, that entry is an empty text.
    /// </summary>
    static string[] Recipients(ConsoleContext c) => c.List("pushUser")?.ToArray() ?? [c.UserId("pushUser")];

    /// <summary>
    /// Upper and lower case are treated alike, and a text that cannot be read as a size gives the
    /// default instead of an error.
    /// </summary>
    static BannerSize Banner(ConsoleContext c) => Enum.TryParse<BannerSize>(c.Arg("banner"), true, out var size) ? size : VornTapdaq.DEFAULT_BANNER_SIZE;

    /// <summary>
    /// The four flags choose which kinds of ad are asked for, so one method serves the button for
    /// all kinds and those for a single kind.
    /// </summary>
    static void Preload(ConsoleContext c, string call, bool banner, bool interstitial, bool rewarded, bool video)
    {
        // A kind that is switched off gets an empty list, not null. A chosen kind gets one entry,
        // taken from its field at the time of the press.
        Ads.PreloadAdvertisements(banner ? [Banner(c)] : [], interstitial ? [c.Arg("interstitial")] : [], rewarded ? [c.Arg("rewarded")] : [],
            video ? [c.Arg("video")] : []);
        // Logged without an error because nothing is known yet: this entry only confirms that the
        // request went out.
        c.Report(call, false, "requested; the ad client's answers follow as \"Ad …\" entries");
    }

    /// <summary>
    /// Wraps the banner, interstitial and video buttons, whose SDK calls hand back nothing to log.
    /// </summary>
    static void Requested(ConsoleContext c, string call, Action show)
    {
        // Runs before the entry is written, so a call that throws leaves no "requested" line in
        // the log.
        show();
        c.Report(call, false, "requested; the ad client's answers follow as \"Ad …\" entries");
    }
}

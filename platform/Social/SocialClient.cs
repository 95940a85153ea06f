using System.Collections;
using System.Globalization;
using System.Text;
using Quarn;

namespace Vorn.Social;

/// <summary>
/// The desktop stand-in of the social-network client package: initialise, activate app, log in with read or
/// publish permissions, the access token and its permissions, Graph requests, app requests and app events,
/// against the social graph the backend serves. Its sign-in and invitation dialogs are drawn over the game.
/// Every callback runs once, on the main thread, inside a frame; the login is kept in its own file under the
/// data folder, so it survives a restart.
/// </summary>
public static class SocialClient
{
    /// <summary>The social graph's own operations beside the Graph paths.</summary>
    internal const string AccountsPath = "social/accounts", LoginPath = "social/login", RequestsPath = "social/apprequests",
        EventsPath = "social/events", AppsPath = "social/apps/";

    public const string ActivateAppEvent = "fb_mobile_activate_app";

    static SocialSettings? settings;
    static SocialSession? session;
    static bool initialized, initializing, triedInit;
    static string appName = "";

    static SocialClient() => Engine.OnReset(Forget);

    /// <summary>Drops what is in memory, as a restart would; the session file stays.</summary>
    internal static void Forget()
    {
        settings = null;
        session = null;
        initialized = initializing = triedInit = false;
        appName = "";
        AccountNameHint = "";
        host = null;
        SocialDialogs.Forget();
    }

    /// <summary>The name the sign-in dialog offers for a new account (the game sets the player's name).</summary>
    public static string AccountNameHint { get; set; } = "";

    public static bool IsInitialized => initialized;

    public static bool IsLoggedIn => initialized && session is { IsLoggedIn: true };

    /// <summary>The signed-in session's token, or null.</summary>
    public static AccessToken? CurrentAccessToken => IsLoggedIn ? session!.Token : null;

    /// <summary>The application id on the social service; empty before the settings are read.</summary>
    public static string AppId => settings?.AppId ?? "";

    /// <summary>The Graph's public base address, ending in "/".</summary>
    public static string GraphUrl => settings?.GraphUrl ?? SocialSettings.DefaultGraphUrl;

    /// <summary>Whether one of the client's dialogs is over the game now.</summary>
    public static bool IsDialogOpen => SocialDialogs.IsOpen;

    internal static SocialSession? Session => session;
    internal static string AppName => appName.Length > 0 ? appName : "this app";

    /// <summary>
    /// Reads the settings and the kept login; the callback runs on a later frame. Without usable settings the
    /// client stays uninitialised (the callback still runs, and says so through <see cref="IsInitialized"/>).
    /// </summary>
    public static void Init(Action? onInitComplete)
    {
        if (initializing)
        {
            Host.StartSequence(Later(() => onInitComplete?.Invoke()));
            return;
        }
        initializing = true;
        triedInit = true;
        Host.StartSequence(Initialise(onInitComplete));
    }

    static IEnumerator Initialise(Action? onInitComplete)
    {
        yield return null;
        var loaded = SocialSettings.Load(out string problem);
        if (loaded == null) Log.Warning("Social: not initialised: " + problem);
        else
        {
            settings = loaded;
            session = SocialSession.Load(loaded);
            initialized = true;
        }
        initializing = false;
        onInitComplete?.Invoke();
        if (initialized) Host.StartSequence(FetchAppName());
    }

    /// <summary>Asks the service for the application's name again when an earlier try did not get it.</summary>
    internal static void EnsureAppName()
    {
        if (appName.Length == 0 && initialized) Host.StartSequence(FetchAppName());
    }

    static IEnumerator FetchAppName()
    {
        var answer = new Answer();
        yield return Send(answer, "GET", AppsPath + AppId, null, withToken: false);
        if (answer.Ok && Json.TryParseObject(answer.Text, out var map, out _) && map!.GetValueOrDefault("name") is string name) appName = name;
    }

    /// <summary>Records that the app came to the front.</summary>
    public static void ActivateApp() => LogAppEvent(ActivateAppEvent);

    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<LoginResult>? callback) =>
        LogIn(permissions, publish: false, callback);

    public static void LogInWithPublishPermissions(IEnumerable<string>? permissions, Action<LoginResult>? callback) =>
        LogIn(permissions, publish: true, callback);

    static void LogIn(IEnumerable<string>? permissions, bool publish, Action<LoginResult>? callback)
    {
        var asked = (permissions ?? []).Where(p => !string.IsNullOrEmpty(p)).Distinct(StringComparer.Ordinal).ToList();
        var once = Once(callback);
        if (WaitForInit(() => LogIn(asked, publish, once))) return;
        if (!initialized)
        {
            Host.StartSequence(Later(() => once(Failed("the social client is not initialised"))));
            return;
        }
        if (SocialDialogs.IsOpen)
        {
            Host.StartSequence(Later(() => once(Failed("another dialog of the social client is open"))));
            return;
        }
        if (IsLoggedIn && asked.All(p => session!.Token!.Permissions.Contains(p)))
        {
            Host.StartSequence(Later(() => once(Succeeded(session!.Token!))));
            return;
        }
        SocialDialogs.ShowLogin(asked, publish, once);
    }

    /// <summary>
    /// A Graph request: path (such as "/me/scores"), GET or POST, optional form fields. The callback gets
    /// the raw answer text and an error text (empty on success).
    /// </summary>
    public static void API(string path, GraphMethod method, Action<GraphResult>? callback, IDictionary<string, string>? formData = null)
    {
        var once = Once(callback);
        if (WaitForInit(() => API(path, method, once, formData))) return;
        if (!initialized)
        {
            Host.StartSequence(Later(() => once(new GraphResult("", "the social client is not initialised"))));
            return;
        }
        string? relative = GraphPath(path);
        if (relative == null)
        {
            Host.StartSequence(Later(() => once(new GraphResult("", "not a Graph path: " + Log.Escaped(path ?? "")))));
            return;
        }
        Host.StartSequence(Graph(relative, method, formData, once));
    }

    static IEnumerator Graph(string relative, GraphMethod method, IDictionary<string, string>? formData, Action<GraphResult> callback)
    {
        var answer = new Answer();
        byte[]? body = method == GraphMethod.POST ? Encoding.UTF8.GetBytes(Form(formData)) : null;
        yield return Send(answer, method.ToString(), relative, body, withToken: true, contentType: "application/x-www-form-urlencoded");
        callback(new GraphResult(answer.Text, answer.Error));
    }

    /// <summary>Sends an invitation to friends the player picks in the client's dialog; the callback gets the raw result.</summary>
    public static void AppRequest(string message, Action<AppRequestResult>? callback)
    {
        var once = Once(callback);
        if (WaitForInit(() => AppRequest(message, once))) return;
        if (!IsLoggedIn || SocialDialogs.IsOpen)
        {
            string why = !IsLoggedIn ? "not logged in" : "another dialog of the social client is open";
            Host.StartSequence(Later(() => once(new AppRequestResult(ErrorJson(why), false, why, []))));
            return;
        }
        SocialDialogs.ShowAppRequest(message ?? "", once);
    }

    /// <summary>Records a marketing event; nothing comes back. Signed out it is recorded for the application alone.</summary>
    public static void LogAppEvent(string name, float? valueToSum = null, IDictionary<string, object>? parameters = null)
    {
        if (!initialized || string.IsNullOrEmpty(name)) return;
        var body = new JsonMap { ["appId"] = AppId, ["name"] = name };
        if (valueToSum is float v) body["valueToSum"] = (double)v;
        if (parameters != null)
        {
            var p = new JsonMap();
            foreach (var (key, value) in parameters) p[key] = value is string or bool or int or long or float or double ? value : Convert.ToString(value, CultureInfo.InvariantCulture);
            body["parameters"] = p;
        }
        Host.StartSequence(PostEvent(body));
    }

    static IEnumerator PostEvent(JsonMap body)
    {
        var answer = new Answer();
        yield return SendJson(answer, EventsPath, body, withToken: true);
        if (!answer.Ok) Log.Info("Social: an app event was not recorded (" + answer.Error + ")");
    }

    // ---- the kept scene object and the wire ----

    static SocialHost? host;

    internal static SocialHost Host
    {
        get
        {
            if (host.IsAlive()) return host;
            var obj = new SceneObject("SocialClient");
            SceneObject.DontDestroyOnLoad(obj);
            return host = obj.AddComponent<SocialHost>();
        }
    }

    internal sealed class Answer
    {
        public int Status;
        public string Text = "";
        public string Error = "";
        public bool Ok => Error.Length == 0;
    }

    internal static IEnumerator SendJson(Answer answer, string relative, JsonMap body, bool withToken) =>
        Send(answer, "POST", relative, Encoding.UTF8.GetBytes(Json.Serialize(body)), withToken, "application/json; charset=UTF-8");

    /// <summary>One request to the graph; fills the answer. A refused token signs the player out, as the real client does.</summary>
    internal static IEnumerator Send(Answer answer, string method, string relative, byte[]? body, bool withToken, string contentType = "application/json; charset=UTF-8")
    {
        using var request = new WebRequest(GraphUrl + relative, method) { TimeoutSeconds = 20, MaxResponseBytes = 4 * 1024 * 1024 };
        if (body != null)
        {
            request.Body = body;
            request.SetRequestHeader("Content-Type", contentType);
        }
        request.SetRequestHeader("Accept", "application/json");
        string? token = withToken && IsLoggedIn ? session!.Token!.TokenString : null;
        if (token != null) request.SetRequestHeader("authorization", "Bearer " + token);
        yield return request.Send();
        answer.Status = request.ResponseCode;
        answer.Text = request.Text;
        if (request.IsNetworkError) answer.Error = request.Error is { Length: > 0 } e ? e : "network error";
        else if (request.ResponseCode is < 200 or >= 300)
        {
            answer.Error = ErrorText(request.Text) ?? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
            if (request.ResponseCode == 401 && token != null && session?.Token?.TokenString == token) session.SignOut();
        }
    }

    static string? ErrorText(string text)
    {
        if (!Json.TryParseObject(text, out var map, out _)) return null;
        return map!.GetValueOrDefault("error") switch
        {
            string s => s,
            JsonMap m => m.GetValueOrDefault("message") as string,
            _ => null,
        };
    }

    internal static string ErrorJson(string message) => Json.Serialize(new JsonMap { ["error"] = message });

    /// <summary>"/me/scores" → "me/scores": plain segments only, so a path can never reach another address or folder.</summary>
    internal static string? GraphPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string p = path.StartsWith('/') ? path[1..] : path;
        string query = "";
        int q = p.IndexOf('?');
        if (q >= 0)
        {
            query = p[q..];
            p = p[..q];
            if (query.Any(c => char.IsControl(c) || c == '#' || c == ' ')) return null;
        }
        var segments = p.Split('/');
        if (segments.Length == 0 || segments.Any(s => !SocialSettings.IsPlainId(s))) return null;
        return p + query;
    }

    static string Form(IDictionary<string, string>? fields)
    {
        if (fields == null) return "";
        return string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
    }

    // ---- results ----

    internal static LoginResult Succeeded(AccessToken token) => new(token, false, "",
        Json.Serialize(new JsonMap { ["user_id"] = token.UserId, ["granted_permissions"] = new List<object?>(token.Permissions), ["cancelled"] = false }));

    internal static LoginResult Cancelled() => new(null, true, "", Json.Serialize(new JsonMap { ["cancelled"] = true }));

    internal static LoginResult Failed(string error) => new(null, false, error, ErrorJson(error));

    /// <summary>A callback that runs at most once, however often it is called.</summary>
    internal static Action<T> Once<T>(Action<T>? callback)
    {
        bool done = false;
        return value =>
        {
            if (done) return;
            done = true;
            callback?.Invoke(value);
        };
    }

    /// <summary>A call made while the client starts waits for it (and starts it when nobody has); true when it waits.</summary>
    static bool WaitForInit(Action retry)
    {
        if (initialized) return false;
        if (!initializing)
        {
            if (triedInit) return false;
            Init(null);
        }
        Host.StartSequence(AfterInit(retry));
        return true;
    }

    static IEnumerator AfterInit(Action retry)
    {
        while (initializing) yield return null;
        retry();
    }

    static IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }
}

/// <summary>The client's kept scene object: it runs the client's requests and owns its dialogs.</summary>
public sealed class SocialHost : Behaviour
{
}

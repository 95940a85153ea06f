using System.Net.Http.Headers;
using System.Text;
using Quarn;
using Quarn.Bridge;

namespace Vorn.Native;

/// <summary>
/// "com.vorn.sdk.VornSdk" on the desktop. Every call that answers does so exactly once, through the
/// callback's <c>onComplete</c>, on a thread-pool thread and never on the caller's. Requests are real HTTP
/// to the URL given to <see cref="setApiUrl"/>, built as the in-engine web transport builds them.
/// </summary>
public sealed class VornSdkNative
{
    const string DeviceCredentialHeader = "VORN-DEVICE-CREDENTIAL";
    const string Json = "application/json; charset=UTF-8";

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    });

    static readonly VornSdkNative Instance = new();
    static readonly object Gate = new();
    static string apiUrl = "";
    static string apiKey = "";

    // A fresh engine world stands for a restarted process.
    static VornSdkNative() => Engine.OnReset(() =>
    {
        lock (Gate) (apiUrl, apiKey) = ("", "");
    });

    VornSdkNative() { }

    public static VornSdkNative getInstance() => Instance;

    public static void setApiUrl(string url, JavaProxy callback)
    {
        lock (Gate) apiUrl = url ?? "";
        Answer(callback, () => Task.FromResult(Quarn.Json.Serialize(new JsonMap { ["apiUrl"] = url })));
    }

    public static void install(QuarnPlayerActivity activity, string appId, string key, string userId, string configJson, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(activity);
        lock (Gate) apiKey = key ?? "";
        string endpoint = string.IsNullOrEmpty(userId)
            ? "applications/" + Uri.EscapeDataString(appId ?? "") + "/auth/user"
            : "applications/" + Uri.EscapeDataString(appId ?? "") + "/auth/user/" + Uri.EscapeDataString(userId);
        // The state of the data folder in use now, even if the answer comes after it has changed.
        var state = NativeState.Current;
        // The game has started: notifications that fell due while it was closed fire now.
        NotificationCenter.Ensure();
        Answer(callback, async () =>
        {
            string credential = state.EnsureDeviceCredential();
            string text = await Send(state, endpoint, "POST", InstallBody(configJson), credential).ConfigureAwait(false);
            if (TryGetUser(text, out string userId, out string token))
            {
                state.SetUser(userId, token);
                if (NativeLibrary.Options.PushDelivery && state.UserId.Length > 0)
                {
                    string baseUrl;
                    lock (Gate) baseUrl = apiUrl;
                    PushDelivery.Start(baseUrl, appId ?? "", state);
                }
            }
            return text;
        });
    }

    public static void request(string url, string method, string bodyJson, JavaProxy callback)
    {
        var state = NativeState.Current;
        Answer(callback, async () =>
        {
            string text = await Send(state, url ?? "", method ?? "", bodyJson ?? "", credential: null).ConfigureAwait(false);
            // A new token may come with any answer, as it does for the in-engine transport.
            if (TryGetUser(text, out string userId, out string token)) state.SetUser(userId, token);
            return text;
        });
    }

    public static string getUserId() => NativeState.Current.UserId;

    public static string getAccessToken() => NativeState.Current.AccessToken;

    /// <summary>
    /// Keeps the notification by its id in the private file (a later one with the same id replaces it) and shows
    /// it once it falls due while the game runs, or at the next start when it fell due while the game was closed.
    /// The activity to open is the game's own window here.
    /// </summary>
    public static void scheduleLocalPushNotification(QuarnPlayerActivity activity, int id, long delaySeconds, string title, string text, string ticker, string activityClassName, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(activity);
        ArgumentNullException.ThrowIfNull(activityClassName);
        var state = NativeState.Current;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A time already past fires at once, as an alarm set in the past does.
        long delay = Math.Max(0, delaySeconds);
        if (delay > (DateTimeOffset.MaxValue.ToUnixTimeMilliseconds() - now) / 1000)
        {
            Answer(callback, () => Task.FromResult(Error("the delay of notification " + id + " is too long")));
            return;
        }
        var center = NotificationCenter.Ensure();
        var notification = new LocalNotification(id, title ?? "", text ?? "", ticker ?? "", now + delay * 1000);
        state.Schedule(notification);
        Log.Info("Native SDK: local notification " + id + " scheduled in " + delay + " s");
        if (delay == 0) center.FireDue();
        Answer(callback, () => Task.FromResult(Quarn.Json.Serialize(new JsonMap
        {
            ["notificationId"] = (long)id,
            ["delayInSeconds"] = delay,
            ["fireAt"] = notification.DueAt,
            ["scheduled"] = true,
        })));
    }

    public static void cancelLocalPushNotification(QuarnPlayerActivity activity, int id, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(activity);
        bool cancelled = NativeState.Current.Cancel(id);
        Answer(callback, () => Task.FromResult(Quarn.Json.Serialize(new JsonMap { ["notificationId"] = (long)id, ["cancelled"] = cancelled })));
    }

    public static void getInstalledApps(string packageNames, JavaProxy callback) =>
        Answer(callback, () =>
        {
            var installed = NativeLibrary.Options.InstalledPackages;
            var found = new List<object?>();
            foreach (var name in (packageNames ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                if (installed.Contains(name)) found.Add(name);
            return Task.FromResult(Quarn.Json.Serialize(new JsonMap { ["installedApps"] = found }));
        });

    public static void openGooglePlayStore(QuarnPlayerActivity activity, string packageName)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Application.OpenURL("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(packageName ?? ""));
    }

    // The body the in-engine web transport sends for an install, so the backend sees one install format.
    internal static string InstallBody(string? configJson) => Quarn.Json.Serialize(new JsonMap
    {
        ["sdk"] = Quarn.Json.TryParseObject(configJson, out var config, out _) ? config : null,
        ["apps"] = new JsonMap(),
        ["device"] = new JsonMap { ["idfv"] = "AQQJO_UBOE_AWU_PRCP", ["idfa"] = "HCVJV_GDNK_JUU_DEPD" },
        ["display"] = new JsonMap(),
        ["network"] = new JsonMap(),
        ["system"] = new JsonMap(),
    });

    /// <summary>The user id and token an answer brings, if it is no error and carries a token.</summary>
    internal static bool TryGetUser(string text, out string userId, out string token)
    {
        userId = token = "";
        if (!Quarn.Json.TryParseObject(text, out var map, out _) || map!.ContainsKey("error") ||
            map.GetValueOrDefault("accessToken") is not string found || found.Length == 0) return false;
        userId = map.GetValueOrDefault("userId") as string ?? "";
        token = found;
        return true;
    }

    static string Error(string message) => Quarn.Json.Serialize(new JsonMap { ["error"] = message });

    // The callback is checked here, on the caller's thread, so a wrong one raises as the Java side would.
    static void Answer(JavaProxy callback, Func<Task<string>> work)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback.JavaInterface != NativeLibrary.CallbackInterface)
            throw new ArgumentException("the callback implements " + callback.JavaInterface + ", not " + NativeLibrary.CallbackInterface);
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                string text;
                try { text = await work().ConfigureAwait(false); }
                catch (Exception e) { text = Error(e.GetType().Name + ": " + e.Message); }
                try { callback.Invoke("onComplete", text); }
                catch (Exception e) { Log.Error("Native SDK: the callback failed: " + e.Message); }
            }
            finally { Interlocked.Decrement(ref inFlight); }
        });
    }

    static int inFlight;

    /// <summary>Waits until every call has answered, for at most <paramref name="timeout"/>; false if some have not.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref inFlight) > 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    static Task<string> Send(NativeState state, string endpoint, string method, string body, string? credential)
    {
        string baseUrl, key;
        lock (Gate) (baseUrl, key) = (apiUrl, apiKey);
        return SendAsync(baseUrl, key, state.AccessToken, endpoint, method, body, credential);
    }

    /// <summary>
    /// One request as the in-engine transport sends it, for a device whose token and credential the caller
    /// holds (the load generator keeps many devices in one process); a failure without an answer becomes an
    /// error object.
    /// </summary>
    internal static async Task<string> SendAsync(string baseUrl, string key, string accessToken, string endpoint, string method, string body, string? credential)
    {
        HttpRequestMessage message;
        try { message = Build(baseUrl + "/" + endpoint, method, body); }
        catch (ArgumentException e) { return Error(e.Message); }
        using (message)
        {
            // The install is the application's call and always carries its key with the credential (a token
            // kept from an earlier run does not make it a user's call); other requests carry the token once one is held.
            string token = credential != null ? "" : accessToken;
            if (token.Length == 0 && key.Length > 0) message.Headers.TryAddWithoutValidation("VORN-API-KEY", key);
            if (token.Length > 0) message.Headers.TryAddWithoutValidation("authorization", token);
            if (credential != null) message.Headers.TryAddWithoutValidation(DeviceCredentialHeader, credential);
            try
            {
                using var response = await Client.SendAsync(message).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                int status = (int)response.StatusCode;
                return text.Length == 0 && status >= 400 ? Error("HTTP " + status) : text;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return Error("Network error: " + e.Message);
            }
        }
    }

    static HttpRequestMessage Build(string url, string method, string body)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException("Invalid URL: " + url);
        HttpRequestMessage message;
        switch (method)
        {
            case "DELETE":
            case "GET":
                message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = new ByteArrayContent([]) };
                break;
            case "POST":
            case "PATCH":
            case "PUT":
                message = new HttpRequestMessage(HttpMethod.Put, uri) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
                message.Headers.TryAddWithoutValidation("X-HTTP-Method-Override", method);
                break;
            default:
                throw new ArgumentException("Invalid HTTP Method");
        }
        message.Headers.TryAddWithoutValidation("accept", Json);
        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(Json);
        return message;
    }
}

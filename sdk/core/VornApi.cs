using Quarn;
using Vorn.Sdk.Android;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The SDK's facade over the backend: the one request entry, the install and the authentication state
/// (idle, installing, authenticated), with a per-frame retry of the install every 2 seconds until it succeeds.
/// </summary>
public partial class VornApi : VornSingletonMonoAutoCreate<VornApi>
{
    public static new string TAG = "VornApi";

    public enum HttpMethod
    {
        DELETE = 0,
        GET = 1,
        PATCH = 2,
        POST = 3,
        PUT = 4,
    }

    static bool _authenticated;
    public static float DEFAULT_AUTH_CHECK_TIME = 2.0f;
    static float _authCheckTime = DEFAULT_AUTH_CHECK_TIME;
    static IVornApi _api = AndroidApi.Instance;

    static VornApi() => Engine.OnReset(() =>
    {
        _authenticated = false;
        _authCheckTime = DEFAULT_AUTH_CHECK_TIME;
        _api = AndroidApi.Instance;
    });

    public bool Authenticating;
    bool _isNewUser;
    VornSdk.SdkDelegate? _OnAuthenticated;

    public VornApi() => _api = DefaultTransport?.Invoke() ?? AndroidApi.Instance;

    /// <summary>
    /// Makes another transport the default for the VornApi objects made from now on (a build without the
    /// native library, or tests); null keeps the native bridge.
    /// </summary>
    public static Func<IVornApi>? DefaultTransport { get; set; }

    public static bool isAuthenticated => _authenticated;

    public bool IsNewUser => _isNewUser;

    public string UserId => _api.UserId;

    public string AccessToken => _api.AccessToken;

    /// <summary>The transport in force.</summary>
    public static IVornApi Transport => _api;

    public VornSdk.SdkDelegate? OnAuthenticated
    {
        get => _OnAuthenticated;
        set
        {
            _OnAuthenticated = value;
            if (_authenticated) value?.Invoke();
        }
    }

    /// <summary>
    /// Whether requests may go out. A backend on this machine needs no network, so a loopback API address
    /// counts as reachable unless reachability is forced off (running offline).
    /// </summary>
    internal static bool Reachable()
    {
        if (Application.InternetReachabilityOverride is { } forced) return forced != NetworkReachability.NotReachable;
        if (Application.InternetReachability != NetworkReachability.NotReachable) return true;
        return Uri.TryCreate(VornSdk.ApiUrl, UriKind.Absolute, out var uri) && uri.IsLoopback;
    }

    /// <summary>The one path of every backend operation; the callback runs once on the main thread, or never.</summary>
    public VornApi Request<T>(string url, HttpMethod method, IDictionary<string, object?>? requestBodyDictionary, Action<T>? callback, IVornApi? apiOverride = null)
        where T : class
    {
        if (!Reachable())
        {
            VornLogger.Log(TAG, "Internet not reachable");
            return this;
        }
        string callbackId = VornCallbacks.RegisterCallback(TAG, "Request", callback);
        string bodyJson = requestBodyDictionary is { Count: > 0 } ? Json.Serialize(requestBodyDictionary) : "";
        (apiOverride ?? _api).Request(callbackId, url, method.ToString().ToUpperInvariant(), bodyJson);
        return this;
    }

    public void OnResponseFromNative(string responseJson, string callbackId)
    {
        VornLogger.Log(TAG, "OnResponseFromNative: " + VornLogText.WithoutToken(responseJson));
        VornCallbacks.CallApiCallback(new VornApiResult(responseJson, callbackId));
    }

    public void OnResponseFromNative(string responseJson) => OnResponseFromNative(responseJson, "");

    public VornApi SetApiUrl(string apiUrl, Action<VornApiResult>? callback)
    {
        string callbackId = VornCallbacks.RegisterCallback(TAG, "SetApiUrl", callback);
        _api.SetApiUrl(callbackId, apiUrl);
        return this;
    }

    public void OnSetApiUrlFromNative(string apiUrl, string callbackId)
    {
        VornLogger.Log(TAG, "OnSetApiUrlFromNative: " + apiUrl);
        VornCallbacks.CallApiCallback(new VornApiResult(apiUrl, callbackId));
    }

    public void OnSetApiUrlFromNative(string apiUrl) => OnSetApiUrlFromNative(apiUrl, "");

    /// <summary>Starts an install on a later frame; nothing at all without network.</summary>
    public VornApi Install(string appId, string apiKey, Action<VornApiResult>? callback)
    {
        if (!Reachable())
        {
            VornLogger.Log(TAG, "Internet not reachable");
            return this;
        }
        Authenticating = true;
        var prefs = VornPlayerPrefs.Instance;
        var config = new JsonMap { ["runtimeVersion"] = Application.RuntimeVersion };
        string facebookId = prefs.GetString(VornPlayerPrefs.PREF_FACEBOOK_ID_TAG, "");
        if (facebookId.Length > 0) config["facebookId"] = facebookId;
        string username = prefs.GetString(VornPlayerPrefs.PREF_USERNAME_TAG, "");
        if (username.Length > 0) config["username"] = username;
        config["language"] = Application.SystemLanguageName;
        string userId = prefs.GetString(VornPlayerPrefs.PREF_USER_ID_TAG, "");
        if (userId.Length == 0) _isNewUser = true;
        string callbackId = VornCallbacks.RegisterCallback(TAG, "Install", callback);
        string configJson = Json.Serialize(config);
        var transport = _api;
        VornMainThreadDispatcher.Enqueue(() => transport.Install(callbackId, appId, apiKey, userId, configJson));
        return this;
    }

    public void OnInstallFromNative(string installJson, string callbackId)
    {
        VornLogger.Log(TAG, "OnInstallFromNative: " + VornLogText.WithoutToken(installJson));
        var result = new VornApiResult(installJson, callbackId);
        Authenticating = false;
        if (!result.Error)
        {
            VornPlayerPrefs.Instance.SetString(VornPlayerPrefs.PREF_USER_ID_TAG, UserId);
            OnAuthenticatedFromNative();
        }
        VornCallbacks.CallApiCallback(result);
    }

    public void OnInstallFromNative(string installJson) => OnInstallFromNative(installJson, "");

    public void OnAuthenticatedFromNative()
    {
        Authenticating = false;
        _authenticated = true;
        _OnAuthenticated?.Invoke();
    }

    protected override void Awake() => VornMainThreadDispatcher.NoteMainThread();

    protected override void Update()
    {
        _authCheckTime -= Time.UnscaledDeltaTime;
        if (_authenticated || Authenticating || !Reachable()) return;
        if (_authCheckTime > 0) return;
        _authCheckTime = DEFAULT_AUTH_CHECK_TIME;
        Install(VornSdk.AppId, VornSdk.ApiKey, null);
    }
}

/*
 * Carries API calls over HTTP and keeps the session they run under. Request and Install both go
 * through RequestInternal, which starts _Request as a sequence on VornSdk; that builds the web
 * request, waits for it and hands it to OnResponse. OnResponse takes an access token and user id
 * from the answer if present, then runs the completion step and passes the result to
 * VornCallbacks. The stored token shapes the headers of later requests, so one answer affects the
 * calls that follow.
 */
using System.Collections;
using Quarn;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The in-engine web transport: HTTP through the engine's web requests, in timed sequences on the SDK's
/// object, so nothing blocks the main thread. POST, PATCH and PUT go out as PUT with the method in
/// "X-HTTP-Method-Override". Until a token is held requests carry the API key, afterwards only the token.
/// </summary>
public class QuarnApi : VornSingleton<QuarnApi>, IVornApi
{
    public static string TAG = "QuarnApi";

    /// <summary>
    /// Static, so it does not go away with the singleton instance as the user id and token do; the
    /// reset hook below clears it.
    /// </summary>
    static string _apiUrl = "";
    string _userId = "";
    string _accessToken = "";

    static QuarnApi() => Engine.OnReset(() => _apiUrl = "");

    public static string ApiUrl => _apiUrl;

    public string AccessToken => _accessToken;
    public string UserId => _userId;

    public string GetApiUrlForMethod(string restEndpoint) => VornSdk.ApiUrl + "/" + restEndpoint;

    /// <summary>
    /// A known user id is added to the path: app "a1" with no user gives
    /// "applications/a1/auth/user", with user "42" "applications/a1/auth/user/42".
    /// </summary>
    public string GetInstallApiMethod(string appId, string userId) => string.IsNullOrEmpty(userId)
        ? "applications/" + appId + "/auth/user"
        : "applications/" + appId + "/auth/user/" + userId;

    public void Request(string callbackId, string url, string method, string bodyJson) =>
        RequestInternal(callbackId, url, method, bodyJson, null);

    public void Install(string callbackId, string appId, string apiKey, string userId, string configJson)
    {
        VornLogger.LogFormat(TAG + ": Install {0}", appId);
        // Configuration text that is not a JSON object does not stop the install; the "sdk" entry
        // is then null.
        var body = InstallBody(configJson);
        // The completion step clears Authenticating before the caller's callback runs, so that
        // callback already sees the install as finished.
        RequestInternal(callbackId, GetInstallApiMethod(appId, userId), "POST", Json.Serialize(body), () => VornApi.Instance.Authenticating = false);
    }

    /// <summary>The install's body: the configuration map under "sdk", the fixed device texts and empty sections.</summary>
    internal static JsonMap InstallBody(string configJson) => new()
    {
        ["sdk"] = Json.TryParseObject(configJson, out var config, out _) ? config : null,
        ["apps"] = new JsonMap(),
        ["device"] = new JsonMap { ["idfv"] = "AQQJO_UBOE_AWU_PRCP", ["idfa"] = "HCVJV_GDNK_JUU_DEPD" },
        ["display"] = new JsonMap(),
        ["network"] = new JsonMap(),
        ["system"] = new JsonMap(),
    };

    /// <summary>Answers before it returns: no network traffic.</summary>
    public void SetApiUrl(string callbackId, string apiUrl)
    {
        VornLogger.Log(TAG, "SetApiUrl : " + apiUrl);
        _apiUrl = apiUrl;
        // The result is built by hand as JSON text, so the callback takes the same route as after
        // a web answer.
        VornCallbacks.CallApiCallback(new VornApiResult(Json.Serialize(new JsonMap { ["apiUrl"] = apiUrl }), callbackId));
    }

    public void RequestInternal(string callbackId, string url, string method, string bodyJson, Action? onComplete)
    {
        VornLogger.Log(TAG, "Request : " + url);
        VornSdk.Instance.StartSequence(_Request(GetApiUrlForMethod(url), method, bodyJson, request => OnResponse(request, callbackId, onComplete)));
    }

    /// <summary>Builds the request; a method outside the five raises "Invalid HTTP Method".</summary>
    public WebRequest GetQuarnWebRequest(string url, string method, string requestBody)
    {
        WebRequest request;
        switch (method)
        {
            case "DELETE":
            case "GET":
                request = new WebRequest(url, method);
                break;
            case "POST":
            case "PATCH":
            case "PUT":
                // The body must not be null here: GetBytes raises ArgumentNullException, which
                // _Request catches as an ArgumentException.
                request = new WebRequest(url, "PUT") { Body = System.Text.Encoding.UTF8.GetBytes(requestBody) };
                request.SetRequestHeader("X-HTTP-Method-Override", method);
                break;
            // The match is case-sensitive, so "get" ends here too.
            default:
                throw new ArgumentException("Invalid HTTP Method");
        }
        request.SetRequestHeader("accept", "application/json; charset=UTF-8");
        request.SetRequestHeader("content-type", "application/json; charset=UTF-8");
        // The two conditions exclude each other, so a request never carries both credentials; with
        // neither a token nor a key it carries none.
        if (_accessToken.Length == 0 && VornSdk.ApiKey.Length > 0) request.SetRequestHeader("VORN-API-KEY", VornSdk.ApiKey);
        if (_accessToken.Length > 0) request.SetRequestHeader("authorization", _accessToken);
        return request;
    }

    public IEnumerator _Request(string url, string method, string requestBody, Action<WebRequest> callback)
    {
        VornLogger.Log(TAG, "_Request : " + url);
        WebRequest request;
        // Only the building is guarded, because C# does not allow a yield return inside a try
        // block that has a catch. A bad method is therefore logged when the sequence runs, not
        // raised to the caller of Request.
        try { request = GetQuarnWebRequest(url, method, requestBody); }
        catch (ArgumentException e)
        {
            VornLogger.Error(TAG, "Error with QuarnWebRequest : " + e.Message);
            yield break;
        }
        // The request is disposed once the callback returns, so the callback must read what it
        // needs before then.
        using (request)
        {
            yield return request.Send();
            if (request.IsNetworkError) VornLogger.Error(TAG, "Error with QuarnWebRequest : " + request.Error);
            else callback(request);
        }
    }

    void OnResponse(WebRequest request, string callbackId, Action? onComplete)
    {
        string text = request.Text;
        VornLogger.Log(TAG, "Request callback : " + VornLogText.WithoutToken(text));
        var result = new VornApiResult(text, callbackId);
        // This applies to an answer from any call, not just the install. Token and user id are
        // stored before OnAuthenticatedFromNative, so code that runs from there can already read
        // both.
        if (result.ResultDictionary.TryGetValue("accessToken", out var token))
        {
            _accessToken = VornUtils.TextForm(token);
            VornLogger.Log(TAG, "Setting AccessToken : ");
            if (result.ResultDictionary.TryGetValue("userId", out var userId))
            {
                _userId = VornUtils.TextForm(userId);
                VornPlayerPrefs.Instance.SetString(VornPlayerPrefs.PREF_USER_ID_TAG, _userId);
            }
            VornApi.Instance.OnAuthenticatedFromNative();
        }
        onComplete?.Invoke();
        VornCallbacks.CallApiCallback(result);
    }
}

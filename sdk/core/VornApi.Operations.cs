/*
 * Turns operations on users, leaderboards, matches and cross-promotion into calls of Request,
 * giving it a relative path with any query, a verb, an optional body map and a callback. Where an
 * operation has its own result class, Typed rebuilds the raw answer as that class before the
 * callback sees it. Operations return the VornApi so calls can be chained; the answer itself comes
 * only through the callback. Paths and queries read UserId and VornSdk.AppId at the moment of the
 * call, so these must be set beforehand.
 */
using System.Globalization;
using System.Text;
using Quarn;
using Vorn.Sdk.Models;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk;

/// <summary>
/// The member names are part of the protocol: GetLeaderboardRequest sends them in lower case, Above
/// as "above", so renaming one changes the query. None is not sent.
/// </summary>
public enum LeaderboardSortType
{
    None = 0,
    Above = 1,
    Below = 2,
}

/// <summary>
/// As with the sort type, names go out in lower case, Pending as "pending"; All leaves the "state"
/// entry out and so sets no filter.
/// </summary>
public enum MatchState
{
    All = 0,
    Pending = 1,
    Completed = 2,
}

// The backend protocol: every operation's path, query, body and typed answer.
public partial class VornApi
{
    public const int DEFAULT_LIMIT = 20;

    /// <summary>
    /// Raised for the answer to GetUserData ahead of that call's own callback, so a listener can
    /// follow user data without making the request.
    /// </summary>
    public VornApiResponseDelegate? OnGetUserData;
    public VornApiResponseDelegate? OnGetUserDataProperties;

    /// <summary>
    /// Items are joined without quoting, so an item that holds a comma would read as two.
    /// </summary>
    static string Join(IEnumerable<string>? items) => items == null ? "" : string.Join(",", items);

    /// <summary>
    /// Looks only at whether there are items: a list holding one empty string counts as filled.
    /// </summary>
    static bool IsEmpty(IEnumerable<string>? items) => items == null || !items.Any();

    /// <summary>
    /// Arguments are inserted as they stand; text that may hold "/" or "?" has to pass through
    /// EscapeDataString first. The invariant culture keeps the device's language out of the path.
    /// </summary>
    static string Format(string path, params object[] args) => string.Format(CultureInfo.InvariantCulture, path, args);

    /// <summary>
    /// A URI data string as RFC 2396 has it: ASCII letters, digits and - _ . ! ~ * ' ( ) stay, every other
    /// UTF-8 byte becomes "%" and two upper-case hex digits.
    /// </summary>
    internal static string EscapeDataString(string text)
    {
        // The length is only a starting capacity, since an escaped byte takes three characters.
        // For example "a é" becomes "a%20%C3%A9": the space is one byte, the accented letter two.
        var escaped = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            // Widening a byte to a char is enough here: the bytes of a non-ASCII character are all
            // 0x80 or above, match neither test and are escaped one by one.
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || "-_.!~*'()".Contains(c)) escaped.Append(c);
            else escaped.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }

    /// <summary>
    /// Adapts a callback for a derived result to the plain one Request takes, building the derived
    /// object from the same text and callback id. A null callback stays null, so no typed result is
    /// built for nobody.
    /// </summary>
    static Action<VornApiResult>? Typed<T>(Action<T>? callback, Func<string, string?, T> make) where T : VornApiResult =>
        callback == null ? null : result => callback(make(result.ResponseText, result.CallbackId));

    /// <summary>
    /// The lambda is passed even when the callback is null, so OnGetUserData is raised either way.
    /// </summary>
    public VornApi GetUserData(Action<VornApiResult>? callback) =>
        Request<VornApiResult>(Format("users/{0}", UserId), HttpMethod.GET, null, result =>
        {
            OnGetUserData?.Invoke(result);
            callback?.Invoke(result);
        });

    /// <summary>Stores the user id and Facebook id the answer carries before the callback runs.</summary>
    public VornApi SetUserData(IDictionary<string, object?> userDataPatch, Action<VornApiResult>? callback) =>
        Request<VornApiResult>(Format("users/{0}", UserId), HttpMethod.PATCH, new JsonMap(userDataPatch), result =>
        {
            var prefs = VornPlayerPrefs.Instance;
            // Only keys present in the answer are written: one without "facebookId" leaves the
            // stored Facebook id as it was.
            if (result.ResultDictionary.TryGetValue("userId", out var userId))
                prefs.SetString(VornPlayerPrefs.PREF_USER_ID_TAG, VornUtils.TextForm(userId));
            if (result.ResultDictionary.TryGetValue("facebookId", out var facebookId))
                prefs.SetString(VornPlayerPrefs.PREF_FACEBOOK_ID_TAG, VornUtils.TextForm(facebookId));
            callback?.Invoke(result);
        });

    /// <summary>
    /// Works as GetUserData does, with the event first and then the callback, but for the
    /// properties kept under this application.
    /// </summary>
    public VornApi GetUserDataProperties(Action<VornApiResult>? callback) =>
        Request<VornApiResult>(Format("users/{0}/applications/{1}/properties", UserId, VornSdk.AppId), HttpMethod.GET, null, result =>
        {
            OnGetUserDataProperties?.Invoke(result);
            callback?.Invoke(result);
        });

    /// <summary>
    /// The properties are nested under a "properties" key, whereas SetUserData sends its patch as
    /// the top level of the body.
    /// </summary>
    public VornApi SetUserDataProperties(IDictionary<string, object?> userDataProperties, Action<VornApiResult>? callback) =>
        Request(Format("users/{0}/applications/{1}/properties", UserId, VornSdk.AppId), HttpMethod.PATCH,
            new JsonMap { ["properties"] = userDataProperties }, callback);

    /// <summary>True exactly when the answer says "exists": false.</summary>
    public VornApi IsAppUsernameAvailable(string username, Action<bool>? callback) =>
        Request<VornApiResult>(Format("users/applications/{0}/properties/username/{1}", VornSdk.AppId, EscapeDataString(username)), HttpMethod.GET, null,
            callback == null ? null : result =>
                callback(result.ResultDictionary.TryGetValue("exists", out var exists) && exists is false));

    /// <summary>
    /// The name travels in the JSON body, so it needs no escaping here, unlike in the path of
    /// IsAppUsernameAvailable.
    /// </summary>
    public VornApi SetAppUsername(string username, Action<VornApiResult>? callback) =>
        Request(Format("users/{0}/applications/{1}/properties/username", UserId, VornSdk.AppId), HttpMethod.PATCH,
            new JsonMap { ["username"] = username }, callback);

    public VornApi GetFacebookAppUsers(List<string>? facebookIds, Action<VornApiUserResult>? callback)
    {
        // With no ids nothing is sent and the callback does not run, so a caller that waits for it
        // must check the list first.
        if (IsEmpty(facebookIds))
        {
            VornLogger.Log(TAG, "No facebookIds");
            return this;
        }
        // The ids go as one comma-joined string, "12,34", and not as a JSON array.
        return Request(Format("users/facebook/applications/{0}", VornSdk.AppId), HttpMethod.POST,
            new JsonMap { ["facebookIds"] = Join(facebookIds) }, Typed(callback, (t, id) => new VornApiUserResult(t, id)));
    }

    public VornApi GetFacebookAppUserProperties(List<string>? facebookIds, List<string>? properties, Action<VornApiResult>? callback)
    {
        // Both lists are required; if either is empty the method returns without a request or a
        // callback.
        if (IsEmpty(facebookIds) || IsEmpty(properties))
        {
            VornLogger.Log(TAG, "No facebookIds or properties set");
            return this;
        }
        // The two lists travel apart: the property names in the query, the Facebook ids in the
        // body.
        string query = VornUtils.GetQueryStringFromDictionary(new JsonMap { ["properties"] = Join(properties) });
        return Request(Format("users/facebook/applications/{0}/properties", VornSdk.AppId) + query, HttpMethod.POST,
            new JsonMap { ["facebookIds"] = Join(facebookIds) }, callback);
    }

    /// <summary>
    /// The leaderboard reads end up here. Offset and limit are passed on unchecked.
    /// </summary>
    public VornApi GetLeaderboardRequest(string leaderboard, string? userId, LeaderboardSortType sort, List<string>? userProperties, int offset, int limit,
        Action<VornApiLeaderboardResult>? callback)
    {
        var query = new JsonMap
        {
            ["name"] = leaderboard,
            ["appId"] = VornSdk.AppId,
            ["offset"] = offset,
            ["limit"] = limit,
            ["count"] = true,
        };
        // Optional filters are added only when set, so the backend sees a missing key and not an
        // empty value.
        if (!string.IsNullOrEmpty(userId)) query["userId"] = userId;
        if (sort != LeaderboardSortType.None) query["sort"] = sort.ToString().ToLowerInvariant();
        if (!IsEmpty(userProperties)) query["properties"] = Join(userProperties);
        return Request("leaderboards/entries" + VornUtils.GetQueryStringFromDictionary(query), HttpMethod.GET, null,
            Typed(callback, (t, id) => new VornApiLeaderboardResult(t, id)));
    }

    /// <summary>
    /// The properties come before the sort type in this signature but after it in
    /// GetLeaderboardRequest.
    /// </summary>
    public VornApi GetLeaderboardForUser(string leaderboard, string userId, List<string>? userProperties, LeaderboardSortType sort, int offset, int limit,
        Action<VornApiLeaderboardResult>? callback) =>
        GetLeaderboardRequest(leaderboard, userId, sort, userProperties, offset, limit, callback);

    /// <summary>
    /// The null user and the sort type None keep "userId" and "sort" out of the query.
    /// </summary>
    public VornApi GetLeaderboard(string leaderboard, List<string>? userProperties, int offset, int limit, Action<VornApiLeaderboardResult>? callback) =>
        GetLeaderboardRequest(leaderboard, null, LeaderboardSortType.None, userProperties, offset, limit, callback);

    /// <summary>
    /// The score is always set for the current user, whose id is in the path; board and application
    /// are in the query and only the value is in the body.
    /// </summary>
    public VornApi SetLeaderboardScore(string leaderboard, int score, Action<VornApiResult>? callback)
    {
        string query = VornUtils.GetQueryStringFromDictionary(new JsonMap { ["name"] = leaderboard, ["appId"] = VornSdk.AppId });
        return Request(Format("leaderboards/entries/{0}", UserId) + query, HttpMethod.PUT, new JsonMap { ["value"] = score }, callback);
    }

    /// <summary>
    /// Builds the query entries shared by the match lookups. It returns a new map on each call, so
    /// GetMatchesRequest can add its own entries to it.
    /// </summary>
    public JsonMap GetBaseMatchQueryParams(string? facebookId, List<string>? userProperties, bool unique, MatchState state)
    {
        var query = new JsonMap { ["appId"] = VornSdk.AppId };
        if (!string.IsNullOrEmpty(facebookId)) query["facebookId"] = facebookId;
        if (state != MatchState.All) query["state"] = state.ToString().ToLowerInvariant();
        // Sent as the text "true" and only when wanted; false is expressed by leaving the key out.
        if (unique) query["unique"] = "true";
        if (!IsEmpty(userProperties)) query["properties"] = Join(userProperties);
        return query;
    }

    /// <summary>
    /// The single facebookId is an optional query filter, while the facebookIds list is the
    /// required body.
    /// </summary>
    public VornApi GetMatchesForFacebookUsers(string? facebookId, List<string>? facebookIds, List<string>? userProperties, bool unique, MatchState state,
        Action<VornApiMatchesResult>? callback)
    {
        if (IsEmpty(facebookIds))
        {
            VornLogger.Log(TAG, "No facebookIds");
            return this;
        }
        string query = VornUtils.GetQueryStringFromDictionary(GetBaseMatchQueryParams(facebookId, userProperties, unique, state));
        return Request("matches/users" + query, HttpMethod.POST, new JsonMap { ["facebookIds"] = Join(facebookIds) },
            Typed(callback, (t, id) => new VornApiMatchesResult(t, id)));
    }

    /// <summary>
    /// Common path of GetUniqueMatches and GetAllMatches, which differ in the unique flag and in
    /// whether a target player can be given. Both ask for matches in any state.
    /// </summary>
    public VornApi GetMatchesRequest(string? facebookId, string? targetFacebookId, List<string>? userProperties, bool unique, int offset, int limit,
        MatchState state, Action<VornApiMatchesResult>? callback)
    {
        var query = GetBaseMatchQueryParams(facebookId, userProperties, unique, state);
        if (!string.IsNullOrEmpty(targetFacebookId)) query["targetFacebookId"] = targetFacebookId;
        query["offset"] = offset;
        query["limit"] = limit;
        return Request("matches" + VornUtils.GetQueryStringFromDictionary(query), HttpMethod.GET, null,
            Typed(callback, (t, id) => new VornApiMatchesResult(t, id)));
    }

    public VornApi GetUniqueMatches(string? facebookId, List<string>? userProperties, int offset, int limit, Action<VornApiMatchesResult>? callback) =>
        GetMatchesRequest(facebookId, null, userProperties, true, offset, limit, MatchState.All, callback);

    public VornApi GetAllMatches(string? facebookId, string? targetFacebookId, List<string>? userProperties, int offset, int limit,
        Action<VornApiMatchesResult>? callback) =>
        GetMatchesRequest(facebookId, targetFacebookId, userProperties, false, offset, limit, MatchState.All, callback);

    public VornApi StartQuickPlay(string? facebookId, Action<VornApiMatchResult>? callback)
    {
        // A missing Facebook id is sent as an empty value, whereas GetBaseMatchQueryParams would
        // leave the key out.
        string query = VornUtils.GetQueryStringFromDictionary(new JsonMap { ["appId"] = VornSdk.AppId, ["facebookId"] = facebookId ?? "" });
        return Request("matches/quickplay" + query, HttpMethod.GET, null, Typed(callback, (t, id) => new VornApiMatchResult(t, id)));
    }

    /// <summary>
    /// Shares the path "matches" with GetMatchesRequest; the POST verb and the two players in the
    /// body make it a new match and not a list.
    /// </summary>
    public VornApi StartMatch(string facebookId, string targetFacebookId, Action<VornApiMatchResult>? callback)
    {
        string query = VornUtils.GetQueryStringFromDictionary(new JsonMap { ["appId"] = VornSdk.AppId });
        return Request("matches" + query, HttpMethod.POST, new JsonMap { ["facebookId"] = facebookId, ["targetFacebookId"] = targetFacebookId },
            Typed(callback, (t, id) => new VornApiMatchResult(t, id)));
    }

    /// <summary>
    /// The match id in the path selects the match, and the Facebook id in the body says which
    /// player the score belongs to.
    /// </summary>
    public VornApi SetMatchScore(string matchId, string facebookId, int score, Action<VornApiMatchResult>? callback) =>
        Request(Format("matches/{0}", matchId), HttpMethod.PATCH, new JsonMap { ["facebookId"] = facebookId, ["score"] = score },
            Typed(callback, (t, id) => new VornApiMatchResult(t, id)));

    /// <summary>
    /// The answer is handed over as the plain result, unlike SetMatchScore, which gives a typed
    /// match.
    /// </summary>
    public VornApi SurrenderMatch(string matchId, string facebookId, Action<VornApiResult>? callback) =>
        Request(Format("matches/{0}/surrender", matchId), HttpMethod.POST, new JsonMap { ["facebookId"] = facebookId }, callback);

    /// <summary>The cross-promotion list, always through the in-engine web transport (which carries the API key).</summary>
    public VornApi GetXPromos(Action<VornApiXPromoResult>? callback) =>
        Request(Format("applications/{0}/xpromo", VornSdk.AppId), HttpMethod.GET, null,
            Typed(callback, (t, id) => new VornApiXPromoResult(t, id)), QuarnApi.Instance);
}

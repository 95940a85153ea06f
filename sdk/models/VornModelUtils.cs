/*
 * Turns parsed JSON maps into user and match records. GetMatch builds both players through
 * GetMatchUser, which calls GetUserStats, and they all read members through the small readers at
 * the end. Those readers do not raise on a missing member but fall back to empty text, 0 or null,
 * so a caller cannot tell an absent number from a real 0.
 */
using System.Globalization;
using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Models;

/// <summary>
/// The record builders the typed results share. Numbers are read through their text form at the field's
/// width, so "17" counts and 2.5 leaves 0; a member of the wrong kind counts as absent.
/// </summary>
public static class VornModelUtils
{
    public static string TAG = "VornModelUtils";

    public static VornUser GetUser(IDictionary<string, object?> map) => new()
    {
        userId = Text(map, "userId"),
        facebookId = Text(map, "facebookId"),
        username = Text(map, "username"),
        createdAt = Int64(map, "createdAt"),
        updatedAt = Int64(map, "updatedAt"),
        properties = Object(map, "properties"),
    };

    public static VornMatchUser GetMatchUser(IDictionary<string, object?> map)
    {
        var user = new VornMatchUser
        {
            facebookId = Text(map, "facebookId"),
            userId = Text(map, "userId"),
            username = Text(map, "username"),
            score = Int32(map, "score"),
            properties = Object(map, "properties"),
        };
        // Without a "stats" object the field stays null, which differs from stats of 0 wins and 0
        // total.
        if (Object(map, "stats") is { } stats) user.stats = GetUserStats(stats);
        return user;
    }

    public static VornMatStats GetUserStats(IDictionary<string, object?> map) => new()
    {
        wins = Int32(map, "wins"),
        total = Int32(map, "total"),
    };

    public static VornMatch GetMatch(IDictionary<string, object?> map)
    {
        var match = new VornMatch
        {
            matchId = Text(map, "matchId"),
            state = Text(map, "state"),
            createdAt = Int64(map, "createdAt"),
            updatedAt = Int64(map, "updatedAt"),
            initiator = new VornMatchUser(),
            target = new VornMatchUser(),
        };
        // Both players start as empty records, so a match built here has them non-null even when
        // the answer leaves one out.
        if (Object(map, "initiator") is { } initiator) match.initiator = GetMatchUser(initiator);
        if (Object(map, "target") is { } target) match.target = GetMatchUser(target);
        return match;
    }

    internal static string Text(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? VornUtils.TextForm(value) : "";

    /// <summary>
    /// Text outside the int range fails to parse and gives 0: "3000000000" reads as 0 here but in
    /// full through Int64. The invariant culture keeps the result independent of the device's
    /// language.
    /// </summary>
    internal static int Int32(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) && int.TryParse(VornUtils.TextForm(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    internal static long Int64(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) && long.TryParse(VornUtils.TextForm(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0;

    /// <summary>
    /// The cast gives null for a JSON null as well as for a value of another kind.
    /// </summary>
    internal static JsonMap? Object(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? value as JsonMap : null;

    internal static List<object?>? List(IDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? value as List<object?> : null;
}

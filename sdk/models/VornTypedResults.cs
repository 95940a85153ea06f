/*
 * Gives the backend's answers typed views. Each class first lets the VornApiResult constructor
 * parse the text and set Error, then fills its own properties in its constructor. Most go through
 * ResultDictionary and VornModelUtils; promotions and advertisements map the raw text a second
 * time. User and match results stay unfilled on an error answer, while the leaderboard, promotion
 * and advertisement ones do not look at Error. The lists are created empty, so callers can walk
 * them without a null check.
 */
using Quarn;
using Vorn.Sdk.Utils;

namespace Vorn.Sdk.Models;

/// <summary>The users of a "result" list.</summary>
public class VornApiUserResult : VornApiResult
{
    public List<VornUser> Users { get; } = [];

    public VornApiUserResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        if (Error || VornModelUtils.List(ResultDictionary, "result") is not { } users) return;
        // Elements that are not objects are skipped, so Users can be shorter than the list in the
        // answer.
        foreach (var user in users)
            if (user is JsonMap map) Users.Add(VornModelUtils.GetUser(map));
    }

    /// <summary>The Facebook ids of the users that have one, in list order.</summary>
    public List<string> GetFacebookIds() => [.. Users.Where(u => !string.IsNullOrEmpty(u.facebookId)).Select(u => u.facebookId)];
}

/// <summary>A leaderboard page; read even from an error answer, as long as it is a JSON object.</summary>
public class VornApiLeaderboardResult : VornApiResult
{
    public List<VornLeaderboardEntry> Entries { get; } = [];
    public long ResetAt { get; }
    public long CountTotalUser { get; }

    public VornApiLeaderboardResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        // Text that did not parse leaves an empty map here, which gives 0 for both numbers and no
        // entries.
        var map = ResultDictionary;
        ResetAt = VornModelUtils.Int64(map, "resetAt");
        CountTotalUser = VornModelUtils.Int64(map, "count");
        if (VornModelUtils.List(map, "entries") is not { } entries) return;
        foreach (var item in entries)
        {
            if (item is not JsonMap e) continue;
            Entries.Add(new VornLeaderboardEntry
            {
                leaderboardId = VornModelUtils.Text(e, "leaderboardId"),
                userId = VornModelUtils.Text(e, "userId"),
                username = VornModelUtils.Text(e, "username"),
                rank = VornModelUtils.Int32(e, "rank"),
                value = VornModelUtils.Int32(e, "value"),
                facebookId = VornModelUtils.Text(e, "facebookId"),
                properties = VornModelUtils.Object(e, "properties"),
            });
        }
    }

    /// <summary>
    /// Shuffles <see cref="Entries"/> in place, then removes and returns the last entry whose user is not
    /// omitted; none when every entry is omitted.
    /// </summary>
    public VornLeaderboardEntry? GetRandomEntry(List<string>? omitUserIdList)
    {
        // A null list omits nobody.
        omitUserIdList ??= [];
        // Fisher-Yates shuffle: Next excludes its upper bound, so i + 1 lets an entry stay in
        // place, which an even shuffle needs. With three entries, i = 2 draws j from 0 to 2, then
        // i = 1 draws from 0 to 1.
        for (int i = Entries.Count - 1; i > 0; i--)
        {
            int j = Random.Shared.Next(i + 1);
            (Entries[i], Entries[j]) = (Entries[j], Entries[i]);
        }
        // Removing the pick keeps repeated calls from returning the same entry, while omitted
        // entries stay in the list. If the shuffle gives A, B, C and C is omitted, B is returned
        // and A, C remain.
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            if (omitUserIdList.Contains(Entries[i].userId)) continue;
            var entry = Entries[i];
            Entries.RemoveAt(i);
            return entry;
        }
        return null;
    }
}

public class VornApiMatchesResult : VornApiResult
{
    public VornPaging Paging { get; } = new();
    public List<VornMatch> Matches { get; } = [];
    public List<VornUser> Users { get; } = [];

    public VornApiMatchesResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        // An error answer keeps nextOffset at 0 and both lists empty.
        if (Error) return;
        if (VornModelUtils.Object(ResultDictionary, "paging") is { } paging) Paging.nextOffset = VornModelUtils.Int32(paging, "nextOffset");
        if (VornModelUtils.List(ResultDictionary, "matches") is { } matches)
            foreach (var m in matches)
                if (m is JsonMap map) Matches.Add(VornModelUtils.GetMatch(map));
        if (VornModelUtils.List(ResultDictionary, "users") is { } users)
            foreach (var u in users)
                if (u is JsonMap map) Users.Add(VornModelUtils.GetUser(map));
    }
}

public class VornApiMatchResult : VornApiResult
{
    public VornMatch? Match { get; }

    public VornApiMatchResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        // Null only for an error answer. An object without match members still gives a match, with
        // an empty matchId and two empty players.
        if (!Error) Match = VornModelUtils.GetMatch(ResultDictionary);
    }
}

public class VornApiXPromoResult : VornApiResult
{
    public List<VornXPromo> XPromos { get; } = [];

    public VornApiXPromoResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        // The pattern covers a failed mapping, a missing list and an empty one alike: XPromos then
        // stays empty.
        if (ResponseText.Length > 0 && VornUtils.FromJson<VornXPromos>(ResponseText)?.result is { Length: > 0 } list) XPromos.AddRange(list);
    }
}

public class VornApiAdvertisementsResult : VornApiResult
{
    public List<VornAdvertisement> Advertisements { get; } = [];

    public VornApiAdvertisementsResult(string? responseText, string? callbackId) : base(responseText, callbackId)
    {
        if (ResponseText.Length > 0 && VornUtils.FromJson<VornAdvertisements>(ResponseText)?.advertisements is { Length: > 0 } list) Advertisements.AddRange(list);
    }
}

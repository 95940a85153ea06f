using System.Globalization;
using Quarn;
using Vorn.Sdk.Models;

namespace Backend.Load;

/// <summary>
/// Checks that every leaderboard page reflects every score write answered before the page was asked for,
/// whichever backend process served either. A write counts from the moment its answer arrived, a read from
/// the moment it was sent (both on one clock), so only writes answered strictly before a read bind it. A
/// board keeps each user's best value, so what binds is each user's best answered value. A page violates
/// when it shows a user below that best, when a top page lacks a user whose best is above the page's lowest
/// value (or, on a page that is not full, any user with an answered write), when a player's page around
/// them lacks them or ranks them above users whose answered best is higher, or when the board's count is
/// below the number of users with answered writes.
/// </summary>
sealed class Consistency
{
    readonly record struct Write(string UserId, int Value, long AnsweredAt);

    sealed record ReadRecord(long StartedAt, string Reader, bool Top, long Count, List<(string UserId, int Value, int Rank)> Entries);

    readonly List<Write> writes = [];
    readonly List<ReadRecord> reads = [];

    public int Writes => writes.Count;
    public int Reads => reads.Count;

    public void Wrote(string userId, int value, long answeredAt) => writes.Add(new Write(userId, value, answeredAt));

    public void Read(long startedAt, string reader, bool top, VornApiLeaderboardResult page) =>
        reads.Add(new ReadRecord(startedAt, reader, top, page.CountTotalUser,
            page.Entries.Select(e => (e.userId ?? "", e.value, e.rank)).ToList()));

    /// <summary>
    /// Whether the check finds what it is there to find, on pages made up for it: a stale value, a user
    /// missing from a top page, a board count behind, a reader ranked above users with higher bests, and none
    /// of these for a read that began before the write was answered. A check that finds nothing proves nothing.
    /// </summary>
    public static bool SelfCheck()
    {
        static VornApiLeaderboardResult Page(long count, params (string User, int Value, int Rank)[] entries) => new(Json.Serialize(new JsonMap
        {
            ["count"] = count,
            ["entries"] = entries.Select(e => (object?)new JsonMap { ["userId"] = e.User, ["value"] = (long)e.Value, ["rank"] = (long)e.Rank }).ToList(),
        }), "");
        var check = new Consistency();
        check.Wrote("a", 100, 10);
        check.Wrote("b", 50, 10);
        check.Read(5, "a", top: false, Page(1, ("a", 40, 1)));
        check.Read(20, "b", top: true, Page(2, ("a", 100, 1), ("b", 50, 2)));
        if (check.Check().Count != 0) return false;
        (long Start, string Reader, bool Top, VornApiLeaderboardResult Page)[] faulty =
        [
            (20, "a", false, Page(2, ("a", 40, 1), ("b", 50, 2))),
            (20, "b", true, Page(2, ("b", 50, 1))),
            (20, "b", true, Page(1, ("a", 100, 1), ("b", 50, 2))),
            (20, "b", false, Page(2, ("b", 50, 1))),
        ];
        foreach (var (start, reader, top, page) in faulty)
        {
            var one = new Consistency();
            one.Wrote("a", 100, 10);
            one.Wrote("b", 50, 10);
            one.Read(start, reader, top, page);
            if (one.Check().Count == 0) return false;
        }
        return true;
    }

    /// <summary>The violations found, each as one line; empty when every read is consistent.</summary>
    public List<string> Check()
    {
        var violations = new List<string>();
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        // Users by their best answered value, highest first.
        var ordered = new SortedSet<(int Value, string UserId)>(Comparer<(int Value, string UserId)>.Create((a, b) =>
            a.Value != b.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.UserId, b.UserId)));
        var sortedWrites = writes.OrderBy(w => w.AnsweredAt).ToList();
        int w = 0;
        foreach (var read in reads.OrderBy(r => r.StartedAt))
        {
            for (; w < sortedWrites.Count && sortedWrites[w].AnsweredAt < read.StartedAt; w++)
            {
                var write = sortedWrites[w];
                if (best.TryGetValue(write.UserId, out int old))
                {
                    if (old >= write.Value) continue;
                    ordered.Remove((old, write.UserId));
                }
                best[write.UserId] = write.Value;
                ordered.Add((write.Value, write.UserId));
            }
            Check(read, best, ordered, violations);
        }
        return violations;
    }

    static void Check(ReadRecord read, Dictionary<string, int> best, SortedSet<(int Value, string UserId)> ordered, List<string> violations)
    {
        string kind = read.Top ? "top page" : "page around " + read.Reader;
        void Violation(string what) => violations.Add(kind + ": " + what);
        var shown = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (userId, value, rank) in read.Entries)
        {
            shown[userId] = value;
            if (best.TryGetValue(userId, out int b) && value < b)
                Violation(string.Create(CultureInfo.InvariantCulture, $"{userId} shown at {value} after a write of {b} was answered"));
        }
        if (read.Count < best.Count)
            Violation(string.Create(CultureInfo.InvariantCulture, $"count {read.Count} below the {best.Count} users with answered writes"));
        if (read.Top)
        {
            bool full = read.Entries.Count >= Player.PageSize;
            int lowest = read.Entries.Count > 0 ? read.Entries.Min(e => e.Value) : int.MinValue;
            foreach (var (value, userId) in ordered)
            {
                if (full && value <= lowest) break;
                if (!shown.ContainsKey(userId))
                    Violation(string.Create(CultureInfo.InvariantCulture, $"{userId} with an answered best of {value} is missing"));
            }
            return;
        }
        if (!best.TryGetValue(read.Reader, out int own)) return;
        int at = read.Entries.FindIndex(e => e.UserId == read.Reader);
        if (at < 0)
        {
            Violation("the reader is missing after its write was answered");
            return;
        }
        var entry = read.Entries[at];
        // Users whose answered best is above the reader's shown value all rank above the reader.
        int above = ordered.GetViewBetween((int.MaxValue, ""), (entry.Value + 1, "\uffff")).Count;
        if (entry.Value < int.MaxValue && entry.Rank < above + 1)
            Violation(string.Create(CultureInfo.InvariantCulture, $"ranked {entry.Rank} at {entry.Value} with {above} users' answered bests above it (own best {own})"));
    }
}

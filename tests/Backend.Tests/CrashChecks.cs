/*
 * Checks a database after a crash against itself and against what the clients were told.
 * SqliteIntegrityAsync and PostgresIndexesAsync let the database test its own structures, while
 * StoreAsync reads the tables into memory, compares them with each other and then walks the ledger
 * of answered writes. Findings are collected as text instead of thrown, so one run can report
 * several; a failing query still throws. A write that was sent but not answered may be present or
 * absent, so many ledger checks accept a set of values rather than one.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Tests;

/// <summary>
/// What a store must show after a crash and a restart: the database's own integrity check, the store's
/// invariants, and every write the crash run's clients were answered.
/// </summary>
public static class CrashChecks
{
    /// <summary>
    /// Reads the whole result into memory and closes the reader before returning, so that the next
    /// query can use the same connection. Database nulls become null.
    /// </summary>
    static async Task<List<object?[]>> RowsAsync(DbConnection c, string sql)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// A plain cast: a column that does not come back as text throws instead of being converted.
    /// </summary>
    static string? S(object? value) => (string?)value;
    /// <summary>
    /// Converts rather than casts, because the integer type that comes back depends on the provider
    /// and the column. Null becomes 0.
    /// </summary>
    static long L(object? value) => Convert.ToInt64(value);
    /// <summary>
    /// Keeps null apart from 0, which matters for scores: a player without a score has not played,
    /// one with 0 has.
    /// </summary>
    static int? I(object? value) => value == null ? null : Convert.ToInt32(value);

    /// <summary>SQLite's own checks of its file: the b-trees and pages, and the foreign keys.</summary>
    public static async Task<List<string>> SqliteIntegrityAsync(string path)
    {
        var problems = new List<string>();
        // Read-only, so the check cannot change the file it judges; without pooling, disposing the
        // connection really closes the file.
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await c.OpenAsync();
        var integrity = (await RowsAsync(c, "PRAGMA integrity_check")).Select(r => S(r[0])).ToList();
        // SQLite answers a single row "ok" for a sound file, otherwise one row for each problem it
        // found.
        if (integrity is not ["ok"]) problems.Add("integrity_check: " + string.Join("; ", integrity));
        // A separate query because integrity_check does not look at foreign keys. It returns a row
        // for each violation and none when all is well.
        foreach (var row in await RowsAsync(c, "PRAGMA foreign_key_check"))
            problems.Add("foreign_key_check: " + string.Join(", ", row));
        return problems;
    }

    /// <summary>
    /// amcheck's check of every B-tree index of the database's public schema, each against its table
    /// (every row indexed). Null when the server has no amcheck to create.
    /// </summary>
    public static async Task<(List<string> Problems, int Indexes)?> PostgresIndexesAsync(string connectionString)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        // Null tells the caller that nothing was checked, which an empty problem list would hide.
        if ((await RowsAsync(c, "SELECT 1 FROM pg_available_extensions WHERE name = 'amcheck'")).Count == 0) return null;
        await using (var create = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS amcheck", c)) await create.ExecuteNonQueryAsync();
        // bt_index_check accepts only B-trees, so the access method is filtered here.
        var indexes = await RowsAsync(c,
            "SELECT c.oid, c.relname FROM pg_index i JOIN pg_class c ON c.oid = i.indexrelid JOIN pg_namespace n ON n.oid = c.relnamespace " +
            "JOIN pg_am a ON a.oid = c.relam WHERE n.nspname = 'public' AND a.amname = 'btree' ORDER BY c.relname");
        var problems = new List<string>();
        foreach (var index in indexes)
        {
            // Caught for each index, so one damaged index does not keep the rest from being
            // checked. Only errors reported by the server count as findings; a lost connection
            // still ends the check.
            try
            {
                // The second argument, true, also checks that each table row that should be in the
                // index is there, beyond the order within the index.
                await using var check = new NpgsqlCommand("SELECT bt_index_check(@i::regclass, true)", c);
                check.Parameters.Add(new NpgsqlParameter("i", NpgsqlTypes.NpgsqlDbType.Oid) { Value = index[0]! });
                await check.ExecuteNonQueryAsync();
            }
            catch (PostgresException e)
            {
                problems.Add($"bt_index_check({index[1]}): {e.MessageText}");
            }
        }
        return (problems, indexes.Count);
    }

    /// <summary>The highest schema script of a provider's folder.</summary>
    public static int LatestSchema(string folder) => typeof(SqlBackendStore).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(folder + "/", StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
        .Max(n => int.Parse(n[(folder.Length + 1)..].Split('_')[0], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Splits at ':', as Unix does, and only asks whether a file of that name exists in one of the
    /// folders.
    /// </summary>
    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));

    /// <summary>The promotions the settings beside the executable seed, in order: the video ones only where ffmpeg is.</summary>
    public static List<string> SeededPromotions() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendApp.SettingsFileName)))!
            ["Backend"]!["Seed"]!["Applications"]![0]!["Promotions"]!.AsArray()
            .Where(p => OnPath("ffmpeg") || p!["Type"]!.GetValue<string>() != "video")
            .Select(p => p!["Id"]!.GetValue<string>()).ToList();

    /// <summary>The store's invariants and the ledger's answered writes; the counts checked, and what failed.</summary>
    public static async Task<(List<string> Problems, int Checked)> StoreAsync(DbConnection c, CrashLedger ledger, int latestSchema,
        IReadOnlyList<string> seededPromotions)
    {
        var problems = new List<string>();
        int checkedWrites = 0;
        // Keeps the first 40 problems, so that a badly damaged store gives a readable report. The
        // checks go on after that, and the count of checked writes stays complete.
        void Fail(string problem)
        {
            if (problems.Count < 40) problems.Add(problem);
        }

        // ---- the schema and the seed
        long schema = L((await RowsAsync(c, "SELECT COALESCE(MAX(version), 0) FROM schema_versions"))[0][0]);
        if (schema != latestSchema) Fail($"schema at version {schema}, not {latestSchema}");
        var applications = (await RowsAsync(c, "SELECT app_id FROM applications")).Select(r => S(r[0])!).ToHashSet();
        if (!applications.Contains(CrashClient.AppId)) Fail("the seeded application is gone");
        var assets = (await RowsAsync(c, "SELECT app_id, name FROM assets")).Select(r => (S(r[0])!, S(r[1])!)).ToHashSet();
        var promotions = await RowsAsync(c, "SELECT app_id, xpromo_id, record FROM promotions ORDER BY app_id, position");
        // The query sorts by position within an application, so this comparison covers the order
        // of the promotions as well as their ids.
        var seeded = promotions.Where(r => S(r[0]) == CrashClient.AppId).Select(r => S(r[1])!).ToList();
        if (!seeded.SequenceEqual(seededPromotions)) Fail($"the seed holds the promotions {string.Join(", ", seeded)}, not {string.Join(", ", seededPromotions)}");
        foreach (var row in promotions)
        {
            var promotion = JsonNode.Parse(S(row[2])!)!;
            foreach (var layout in promotion["assets"]!.AsArray())
                foreach (string part in (string[])["xpromo", "closeButton", "installButton"])
                {
                    // The record holds an address such as "xpromo/a.png" while the asset is stored
                    // as "a.png", so the prefix is cut off before the lookup.
                    string file = layout![part]!["assetUrl"]!.GetValue<string>()["xpromo/".Length..];
                    if (!assets.Contains((S(row[0])!, file))) Fail($"promotion {row[1]} names {file}, which is not stored");
                }
        }

        // ---- users, tokens, application rows
        var users = (await RowsAsync(c, "SELECT user_id, username, language FROM users"))
            .ToDictionary(r => S(r[0])!, r => (Name: S(r[1]), Language: S(r[2])));
        // Keyed by hash, since the store holds no plain tokens. The ledger's tokens are hashed
        // further down to be found here.
        var tokens = (await RowsAsync(c, "SELECT token_hash, user_id, app_id FROM tokens")).ToDictionary(r => S(r[0])!, r => (User: S(r[1])!, App: S(r[2])!));
        foreach (var (hash, token) in tokens)
        {
            if (!users.ContainsKey(token.User)) Fail($"token {hash[..8]} of a user who is not stored");
            if (!applications.Contains(token.App)) Fail($"token {hash[..8]} of an application that is not stored");
        }
        var userApps = (await RowsAsync(c, "SELECT user_id, app_id, username, username_key, properties, wins, total FROM user_apps"))
            .ToDictionary(r => (S(r[0])!, S(r[1])!), r => (Name: S(r[2]), Key: S(r[3]), Properties: S(r[4])!, Wins: L(r[5]), Total: L(r[6])));
        foreach (var ((user, app), row) in userApps)
        {
            if (!users.ContainsKey(user)) Fail($"an application row of {user}, who is not stored");
            if (!applications.Contains(app)) Fail($"an application row of {user} in {app}, which is not stored");
            // The key is the name in invariant upper case, "First" giving "FIRST". Without a name
            // there must be no key either: null on both sides passes.
            if (row.Name?.ToUpperInvariant() != row.Key) Fail($"{user}'s name key does not go with its name");
            // Text cut off in the middle does not parse and lands in the catch; text that parses
            // but is an array, a number or null is reported by the line inside.
            try
            {
                if (JsonNode.Parse(row.Properties) is not JsonObject) Fail($"{user}'s properties are not an object");
            }
            catch (System.Text.Json.JsonException)
            {
                Fail($"{user}'s properties are torn: {row.Properties}");
            }
        }

        // ---- boards: every entry has its board and user, the count is the entries', the order key the value's
        var boards = (await RowsAsync(c, "SELECT board_id, app_id, name, entry_count FROM leaderboards"))
            .ToDictionary(r => L(r[0]), r => (App: S(r[1])!, Name: S(r[2])!, Count: L(r[3])));
        // Keyed by application and board name rather than by board id, because the ledger knows
        // boards only by name.
        var entries = new Dictionary<(string App, string Board, string User), int>();
        var counts = new Dictionary<long, long>();
        foreach (var row in await RowsAsync(c, "SELECT board_id, user_id, value, order_value FROM entries"))
        {
            long board = L(row[0]);
            string user = S(row[1])!;
            int value = I(row[2])!.Value;
            if (!users.ContainsKey(user)) Fail($"an entry of board {board} whose user {user} is not stored");
            // The order key is the negated value, 20 being stored as -20, so ascending order puts
            // the highest score first. The cast to long comes before the negation because the
            // lowest int has no positive int counterpart.
            if (L(row[3]) != -(long)value) Fail($"the entry of {user} on board {board} is ordered by {row[3]}, not by its value {value}");
            if (!boards.TryGetValue(board, out var info)) Fail($"an entry of board {board}, which is not stored");
            else entries[(info.App, info.Name, user)] = value;
            // Counted from the entries themselves, to be held against the count stored on the
            // board below. A board without entries is missing from this dictionary and is compared
            // with 0.
            counts[board] = counts.GetValueOrDefault(board) + 1;
        }
        foreach (var (board, info) in boards)
            if (info.Count != counts.GetValueOrDefault(board)) Fail($"board {info.Name} counts {info.Count} entries and has {counts.GetValueOrDefault(board)}");

        // ---- matches: each state whole, and every user's record the sum of their counted matches
        var matches = (await RowsAsync(c, "SELECT match_id, app_id, state, initiator_id, target_id, initiator_score, target_score, surrendered_by FROM matches"))
            .ToDictionary(r => S(r[0])!, r => new MatchRecord(S(r[0])!, S(r[1])!, S(r[2])!, S(r[3])!, S(r[4]), I(r[5]), I(r[6]), S(r[7]), 0, 0));
        var record = new Dictionary<(string User, string App), (long Wins, long Total)>();
        foreach (var m in matches.Values)
        {
            if (!users.ContainsKey(m.InitiatorId) || (m.TargetId != null && !users.ContainsKey(m.TargetId))) Fail($"match {m.MatchId} has a player who is not stored");
            // A match is over once someone surrendered or both scores are in; one score alone
            // leaves it pending. The stored state must agree in both directions.
            bool over = m.SurrenderedBy != null || (m.InitiatorScore.HasValue && m.TargetScore.HasValue);
            if (m.State != (over ? "completed" : "pending")) Fail($"match {m.MatchId} is {m.State} with scores {m.InitiatorScore}/{m.TargetScore} and surrender {m.SurrenderedBy}");
            // Only completed matches with a second player count towards wins and totals.
            if (m.State != "completed" || m.TargetId == null) continue;
            // A surrender decides first, whatever the scores: the other player wins. Otherwise the
            // higher score wins, 30 to 20 giving the win to the player with 30. Equal scores leave
            // no winner, so both players' totals grow by one and neither's wins do.
            string? winner = m.SurrenderedBy != null ? (m.SurrenderedBy == m.InitiatorId ? m.TargetId : m.InitiatorId)
                : m.InitiatorScore > m.TargetScore ? m.InitiatorId : m.TargetScore > m.InitiatorScore ? m.TargetId : null;
            foreach (string player in new[] { m.InitiatorId, m.TargetId })
            {
                var (wins, total) = record.GetValueOrDefault((player, m.AppId));
                record[(player, m.AppId)] = (wins + (player == winner ? 1 : 0), total + 1);
            }
        }
        foreach (var ((user, app), row) in userApps)
        {
            // A user without counted matches gets (0, 0), so a row claiming wins that no stored
            // match explains is reported too.
            var expected = record.GetValueOrDefault((user, app));
            if ((row.Wins, row.Total) != expected) Fail($"{user} has {row.Wins} wins of {row.Total} matches; the stored matches make {expected.Wins} of {expected.Total}");
        }
        // The other direction: the loop above sees only existing rows and would miss a player
        // whose row is gone.
        foreach (var (user, app) in record.Keys)
            if (!userApps.ContainsKey((user, app))) Fail($"{user} played counted matches in {app} but has no application row");

        // ---- push messages
        var pushes = new HashSet<(string Target, string Sender, string Seq)>();
        foreach (var row in await RowsAsync(c, "SELECT user_id, sender_id, payload FROM push_messages"))
        {
            if (!users.ContainsKey(S(row[0])!) || !users.ContainsKey(S(row[1])!)) Fail("a push message of or to a user who is not stored");
            var payload = JsonNode.Parse(S(row[2])!)!;
            // A push is recognised by its receiver, its sender and the seq inside its payload; the
            // ledger's pushes are looked up by the same three.
            pushes.Add((S(row[0])!, S(row[1])!, payload["data"]?["seq"]?.GetValue<string>() ?? ""));
        }

        // ---- the social graph
        var accounts = (await RowsAsync(c, "SELECT account_id, name FROM social_accounts")).ToDictionary(r => S(r[0])!, r => S(r[1])!);
        var socialTokens = (await RowsAsync(c, "SELECT token_hash, account_id FROM social_tokens")).ToDictionary(r => S(r[0])!, r => S(r[1])!);
        var grants = (await RowsAsync(c, "SELECT account_id, app_id FROM social_grants")).Select(r => (S(r[0])!, S(r[1])!)).ToHashSet();
        var friends = (await RowsAsync(c, "SELECT account_id, friend_id FROM social_friends")).Select(r => (S(r[0])!, S(r[1])!)).ToHashSet();
        // The score stays nullable, so a row without a score is not mistaken for a score of 0.
        var socialScores = (await RowsAsync(c, "SELECT app_id, account_id, score FROM social_scores")).ToDictionary(r => (S(r[0])!, S(r[1])!), r => I(r[2]));
        var requests = (await RowsAsync(c, "SELECT request_id, sender_id FROM social_requests")).ToDictionary(r => S(r[0])!, r => S(r[1])!);
        var events = (await RowsAsync(c, "SELECT name FROM social_events")).Select(r => S(r[0])!).ToHashSet();
        foreach (string account in socialTokens.Values.Concat(grants.Select(g => g.Item1)).Concat(socialScores.Keys.Select(k => k.Item2)))
            if (!accounts.ContainsKey(account)) Fail($"a social row of account {account}, which is not stored");
        // A friendship is stored as two rows, one from each side. Finding only one of them means
        // that half of the pair was lost.
        foreach (var (a, b) in friends)
            if (!friends.Contains((b, a))) Fail($"{a} is a friend of {b}, but not the other way");

        // ---- every answered write
        foreach (var client in ledger.Clients)
        {
            foreach (var u in client.Users)
            {
                // Counted before the lookup, so lost writes are part of the total as well.
                checkedWrites++;
                if (!users.TryGetValue(u.UserId, out var stored))
                {
                    Fail($"answered install of {u.UserId} lost");
                    // Without the user, the checks below would only repeat the same loss.
                    continue;
                }
                foreach (string token in u.Tokens)
                {
                    checkedWrites++;
                    if (!tokens.TryGetValue(Secrets.Hash(token), out var owner) || owner.User != u.UserId) Fail($"an answered token of {u.UserId} lost");
                }
                // Stands for the profile, the name and the properties. It is added before the
                // application row is looked up, so a lost row does not lower the count.
                checkedWrites += 3;
                // Name and language are compared as a pair, so the name of one write combined with
                // the language of another is reported unless that pair is itself allowed.
                if (!u.Profile.Allowed.Contains(stored)) Fail($"{u.UserId}'s profile is {stored}, not the last answered one or a later one");
                if (!userApps.TryGetValue((u.UserId, CrashClient.AppId), out var app))
                {
                    Fail($"{u.UserId}'s application row lost");
                    continue;
                }
                if (!u.AppName.Allowed.Contains(app.Name)) Fail($"{u.UserId}'s name is {app.Name}, not the last answered one or a later one");
                var properties = JsonNode.Parse(app.Properties) as JsonObject ?? [];
                // Each write of the properties carries its number as seq; a row without one counts
                // as write 0. The number tells which write survived, and rebuilding that write's
                // whole object then shows whether all of it did.
                long n = properties["seq"]?.GetValue<long>() ?? 0;
                if (!u.Properties.Allowed.Contains(n)) Fail($"{u.UserId}'s properties are of write {n}, not the last answered one or a later one");
                else if (!JsonNode.DeepEquals(properties, CrashClient.Properties(n))) Fail($"{u.UserId}'s properties of write {n} are torn: {app.Properties}");
                foreach (var (board, scores) in u.Boards)
                {
                    // Boards on which no score was answered promise nothing and are skipped.
                    if (scores.AnsweredBest is not { } best) continue;
                    checkedWrites++;
                    // The stored score may be above the answered best, because a higher one may
                    // have been saved without its answer arriving. With 50 answered and 70 sent,
                    // both 50 and 70 pass; 40 is a lost write, and 60 is a value nobody sent.
                    if (!entries.TryGetValue((CrashClient.AppId, board, u.UserId), out int kept)) Fail($"{u.UserId}'s answered best {best} on {board} lost");
                    else if (kept < best) Fail($"{u.UserId} keeps {kept} on {board}, below the answered best {best}");
                    else if (!scores.Sent.Contains(kept)) Fail($"{u.UserId} keeps {kept} on {board}, a value never sent");
                }
            }
            foreach (var (matchId, userId) in client.QuickPlays)
            {
                checkedWrites++;
                // The player may be on either side of the match, as initiator or as target.
                if (!matches.TryGetValue(matchId, out var m)) Fail($"answered quick play {matchId} lost");
                else if (m.InitiatorId != userId && m.TargetId != userId) Fail($"{userId} answered as a player of {matchId}, which has them not");
            }
            foreach (var move in client.Moves)
            {
                checkedWrites++;
                // A missing match is passed over here; the loop above reports it if it came from
                // one of this client's quick plays.
                if (!matches.TryGetValue(move.MatchId, out var m)) continue;
                if (move.Surrender && (m.State != "completed" || m.SurrenderedBy != move.UserId)) Fail($"answered surrender of {move.UserId} in {move.MatchId} lost");
                // The side the player is on decides which score column holds the move. It must
                // equal the answered score exactly, unlike on the boards, where a higher one may
                // stand.
                if (move.Score is { } score && (m.InitiatorId == move.UserId ? m.InitiatorScore : m.TargetScore) != score)
                    Fail($"answered score {score} of {move.UserId} in {move.MatchId} lost");
            }
            foreach (var (sender, target, seq) in client.Pushes)
            {
                checkedWrites++;
                if (!pushes.Contains((target, sender, seq))) Fail($"answered push {seq} to {target} lost");
            }
            foreach (var s in client.SocialUsers)
            {
                checkedWrites += 2;
                if (accounts.GetValueOrDefault(s.AccountId) != s.Name) Fail($"answered social account {s.AccountId} lost");
                if (socialTokens.GetValueOrDefault(Secrets.Hash(s.Token)) != s.AccountId) Fail($"the answered social token of {s.AccountId} lost");
                if (!grants.Contains((s.AccountId, CrashClient.SocialAppId))) Fail($"the answered grant of {s.AccountId} lost");
                // Looks up one direction only; the check for two-way friendships above covers the
                // other.
                if (!friends.Contains((s.AccountId, Social.SocialGraph.TestUsers(CrashClient.SocialAppId, 1)[0].AccountId))) Fail($"{s.AccountId}'s test friend lost");
                // A missing row and a row without a score both read as null here, which passes
                // only if null is among the allowed values.
                if (!s.Score.Allowed.Contains(socialScores.GetValueOrDefault((CrashClient.SocialAppId, s.AccountId))))
                    Fail($"{s.AccountId}'s social score is {socialScores.GetValueOrDefault((CrashClient.SocialAppId, s.AccountId))}, not the last answered one or a later one");
            }
            foreach (string name in client.Events)
            {
                checkedWrites++;
                if (!events.Contains(name)) Fail($"answered event {name} lost");
            }
            foreach (string request in client.Requests)
            {
                checkedWrites++;
                if (!requests.ContainsKey(request)) Fail($"answered app request {request} lost");
            }
        }
        // The list may have been cut at 40 problems, so its length is not the number of failures;
        // the count covers the ledger's writes only, not the invariants.
        return (problems, checkedWrites);
    }
}

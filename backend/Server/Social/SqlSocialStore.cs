/*
 * Keeps accounts, tokens, grants, friendships, scores, requests and events in SQL tables, on
 * SQLite or PostgreSQL. The two factories differ in how connections are opened, and the postgres
 * flag picks the few places where locking or scripts differ. Each operation opens its own
 * connection; those with several writes share one transaction, while single-statement writes rely
 * on the statement being atomic. MigrateAsync has to finish before the other operations, since it
 * creates the tables they use.
 */
using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Backend.Storage;
using static Backend.Storage.Db;

namespace Backend.Social;

/// <summary>
/// The social graph on SQL: its own tables in the backend's database and its own numbered scripts and
/// version table, the same statements on SQLite and PostgreSQL, parameterised only.
/// </summary>
public sealed class SqlSocialStore : ISocialStore
{
    readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    readonly bool postgres;
    /// <summary>
    /// The PostgreSQL data source to dispose with the store; null on SQLite, where each operation
    /// disposes its own connection and nothing else is held.
    /// </summary>
    readonly IAsyncDisposable? owned;

    SqlSocialStore(Func<CancellationToken, ValueTask<DbConnection>> open, bool postgres, IAsyncDisposable? owned)
    {
        this.open = open;
        this.postgres = postgres;
        this.owned = owned;
    }

    public static SqlSocialStore Sqlite(string path, string synchronous = "NORMAL")
    {
        string full = Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing folder, so the folder has to exist
        // before the first open.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string connection = SqliteConnections.ConnectionString(full);
        string pragmas = SqliteConnections.Pragmas(synchronous);
        using (var c = SqliteConnections.Open(connection, pragmas))
        using (var wal = c.CreateCommand())
        {
            // WAL mode is recorded in the database file itself, so setting it once here covers
            // later connections. It lets readers go on while one writer works.
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteNonQuery();
        }
        // One pool with the backend's store (the same file and settings), so each connection has the same settings too.
        return new SqlSocialStore(cancel => ValueTask.FromResult<DbConnection>(SqliteConnections.Open(connection, pragmas, cancel)), postgres: false, owned: null);
    }

    public static SqlSocialStore Postgres(string connectionString, string schema)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The statements name their tables without a schema, so the search path decides where they
        // are created and found.
        if (!string.IsNullOrEmpty(schema)) builder.SearchPath = schema;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        return new SqlSocialStore(async cancel => await source.OpenConnectionAsync(cancel), postgres: true, owned: source);
    }

    public ValueTask DisposeAsync() => owned?.DisposeAsync() ?? ValueTask.CompletedTask;




    /// <summary>
    /// Callers that read before they write, such as MigrateAsync and SignInAsync, count on this
    /// lock on SQLite: no other writer can slip in between their read and their write.
    /// </summary>
    async Task<DbTransaction> BeginAsync(DbConnection c) =>
        // SQLite: take the write lock at the start, so two writers never deadlock on an upgrade.
        postgres ? await c.BeginTransactionAsync() : ((SqliteConnection)c).BeginTransaction(deferred: false);

    // ---- schema

    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        // The two databases have separate script folders. The number before the first underscore
        // is the version: "social/sqlite/002_name.sql" is 2. Sorting by that number rather than by
        // name puts 10 after 9 even without leading zeros.
        string folder = "social/" + (postgres ? "postgres" : "sqlite") + "/";
        var assembly = typeof(SqlSocialStore).Assembly;
        var scripts = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(folder, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n => (Version: int.Parse(n[folder.Length..].Split('_')[0], System.Globalization.CultureInfo.InvariantCulture), Name: n))
            .OrderBy(s => s.Version).ToList();
        await using var c = await open(cancel);
        // All pending scripts run in one transaction, so a failing script leaves the schema as it
        // was before the start. A script must therefore hold only statements that are allowed
        // inside a transaction.
        await using var tx = await BeginAsync(c);
        // Servers starting together on one PostgreSQL database queue here, and the lock goes when
        // the transaction ends. It has to come before the version table is created and read, or
        // two servers could apply the same script.
        if (postgres) await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7017172)");
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS social_schema_versions (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        // MAX without rows is NULL, which COALESCE turns into 0, so there is exactly one row and
        // current[0] exists even on a new database.
        var current = await QueryAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM social_schema_versions", r => Convert.ToInt64(r.GetValue(0)));
        foreach (var (version, name) in scripts)
        {
            // Only the highest applied version counts. A script added later with a lower number
            // would be skipped, so new scripts need a number above the existing ones. Two new
            // scripts sharing a number fail on the version table's primary key and roll everything
            // back.
            if (version <= current[0]) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            string sql = await new StreamReader(stream).ReadToEndAsync(cancel);
            await ExecAsync(c, tx, sql);
            await ExecAsync(c, tx, "INSERT INTO social_schema_versions (version, applied_at) VALUES (@v, @t)",
                ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(cancel);
    }

    // ---- accounts and tokens

    static string Join(IEnumerable<string> permissions) => string.Join(",", permissions.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal));

    /// <summary>
    /// Reads back what Join stored: names without repeats, in ordinal order, separated by commas. A
    /// permission name must not contain a comma, or it would come back as two.
    /// </summary>
    static List<string> Split(string permissions) => [.. permissions.Split(',', StringSplitOptions.RemoveEmptyEntries)];

    public async Task<IReadOnlyList<string>> CreateAccountAsync(SocialAccount account, string keyHash, string appId, IReadOnlyList<string> permissions,
        IReadOnlyList<TestUser> testUsers, string tokenHash, long expiresAt, long now)
    {
        await using var c = await open(default);
        await using var tx = await BeginAsync(c);
        // There is no ON CONFLICT here, unlike the test users below: an account id already taken
        // fails the insert and rolls back the whole creation.
        await ExecAsync(c, tx, "INSERT INTO social_accounts (account_id, name, key_hash, test_app_id, created_at) VALUES (@id, @name, @key, NULL, @now)",
            ("id", account.AccountId), ("name", account.Name), ("key", keyHash), ("now", now));
        // Test users are shared by the application's accounts, so from the second account on their
        // rows exist already. DO NOTHING keeps their stored names and any score changed since.
        foreach (var test in testUsers)
        {
            await ExecAsync(c, tx, "INSERT INTO social_accounts (account_id, name, key_hash, test_app_id, created_at) VALUES (@id, @name, NULL, @app, @now) ON CONFLICT (account_id) DO NOTHING",
                ("id", test.AccountId), ("name", test.Name), ("app", appId), ("now", now));
            await ExecAsync(c, tx, "INSERT INTO social_scores (app_id, account_id, score, updated_at) VALUES (@app, @id, @score, @now) ON CONFLICT (app_id, account_id) DO NOTHING",
                ("app", appId), ("id", test.AccountId), ("score", test.Score), ("now", now));
            // A friendship is two rows, one each way, because the friend queries look only at
            // account_id. Five test users give ten rows.
            foreach (var (a, b) in new[] { (account.AccountId, test.AccountId), (test.AccountId, account.AccountId) })
                await ExecAsync(c, tx, "INSERT INTO social_friends (account_id, friend_id, created_at) VALUES (@a, @b, @now) ON CONFLICT (account_id, friend_id) DO NOTHING",
                    ("a", a), ("b", b), ("now", now));
        }
        string granted = Join(permissions);
        await ExecAsync(c, tx, "INSERT INTO social_grants (account_id, app_id, permissions) VALUES (@id, @app, @p)",
            ("id", account.AccountId), ("app", appId), ("p", granted));
        await ExecAsync(c, tx, "INSERT INTO social_tokens (token_hash, account_id, app_id, expires_at) VALUES (@t, @id, @app, @e)",
            ("t", tokenHash), ("id", account.AccountId), ("app", appId), ("e", expiresAt));
        await tx.CommitAsync();
        // The caller gets the permissions as stored, so repeats are gone and the order may differ
        // from the request.
        return Split(granted);
    }

    /// <summary>
    /// Checks the key, merges the grant and adds a token in one transaction. Earlier tokens of the
    /// account are left in place, so other devices stay signed in.
    /// </summary>
    public async Task<(SocialAccount Account, IReadOnlyList<string> Permissions)?> SignInAsync(string accountId, string key, string appId,
        IReadOnlyList<string> permissions, string tokenHash, long expiresAt)
    {
        await using var c = await open(default);
        await using var tx = await BeginAsync(c);
        var rows = await QueryAsync(c, tx, "SELECT name, key_hash FROM social_accounts WHERE account_id = @id",
            r => (Name: r.GetString(0), KeyHash: r.IsDBNull(1) ? null : r.GetString(1)), ("id", accountId));
        // Test users have no key: nobody signs in as them.
        if (rows.Count == 0 || !Secrets.HashEquals(rows[0].KeyHash, key)) return null;
        // FOR UPDATE holds an existing grant row until the commit, so two sign-ins at once cannot
        // both extend the same old list and lose one's additions. SQLite has no such clause and
        // relies on the write lock taken in BeginAsync.
        var had = await QueryAsync(c, tx, "SELECT permissions FROM social_grants WHERE account_id = @id AND app_id = @app" + (postgres ? " FOR UPDATE" : ""),
            r => r.GetString(0), ("id", accountId), ("app", appId));
        // The result is the union of old and new: a stored "email" and a request for
        // "public_profile" and "email" give "email,public_profile". Asking for less does not take
        // a permission away.
        string granted = Join((had.Count > 0 ? Split(had[0]) : []).Concat(permissions));
        if (had.Count > 0)
            await ExecAsync(c, tx, "UPDATE social_grants SET permissions = @p WHERE account_id = @id AND app_id = @app", ("p", granted), ("id", accountId), ("app", appId));
        else
            await ExecAsync(c, tx, "INSERT INTO social_grants (account_id, app_id, permissions) VALUES (@id, @app, @p)", ("id", accountId), ("app", appId), ("p", granted));
        await ExecAsync(c, tx, "INSERT INTO social_tokens (token_hash, account_id, app_id, expires_at) VALUES (@t, @id, @app, @e)",
            ("t", tokenHash), ("id", accountId), ("app", appId), ("e", expiresAt));
        await tx.CommitAsync();
        return (new SocialAccount(accountId, rows[0].Name), Split(granted));
    }

    /// <summary>
    /// Expired tokens are returned too; GraphAuth compares ExpiresAt with the clock.
    /// </summary>
    public async Task<SocialToken?> FindTokenAsync(string tokenHash)
    {
        await using var c = await open(default);
        var rows = await QueryAsync(c, null, "SELECT account_id, app_id, expires_at FROM social_tokens WHERE token_hash = @t",
            r => new SocialToken(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))), ("t", tokenHash));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Test users are found as well, since they live in the same table; null means no such account.
    /// </summary>
    public async Task<SocialAccount?> GetAccountAsync(string accountId)
    {
        await using var c = await open(default);
        var rows = await QueryAsync(c, null, "SELECT account_id, name FROM social_accounts WHERE account_id = @id",
            r => new SocialAccount(r.GetString(0), r.GetString(1)), ("id", accountId));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<List<SocialAccount>> FriendsAsync(string accountId)
    {
        // The id breaks ties between equal names, which keeps the order stable from one call to
        // the next.
        await using var c = await open(default);
        return await QueryAsync(c, null,
            "SELECT a.account_id, a.name FROM social_friends f JOIN social_accounts a ON a.account_id = f.friend_id WHERE f.account_id = @id ORDER BY a.name, a.account_id",
            r => new SocialAccount(r.GetString(0), r.GetString(1)), ("id", accountId));
    }

    /// <summary>
    /// Counts friend rows, not list entries, so an id given twice counts once, and unknown ids or
    /// strangers add nothing.
    /// </summary>
    public async Task<int> CountFriendsAmongAsync(string accountId, IReadOnlyList<string> ids)
    {
        // An empty list would produce "IN ()", which PostgreSQL rejects.
        if (ids.Count == 0) return 0;
        var ps = new List<(string, object?)> { ("id", accountId) };
        var list = new StringBuilder();
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) list.Append(", ");
            list.Append("@f").Append(i);
            ps.Add(("f" + i, ids[i]));
        }
        await using var c = await open(default);
        var rows = await QueryAsync(c, null, $"SELECT COUNT(*) FROM social_friends WHERE account_id = @id AND friend_id IN ({list})",
            r => Convert.ToInt32(r.GetValue(0)), [.. ps]);
        return rows[0];
    }

    /// <summary>
    /// Null means no score was ever stored, which is different from a stored 0.
    /// </summary>
    public async Task<int?> GetScoreAsync(string appId, string accountId)
    {
        await using var c = await open(default);
        var rows = await QueryAsync(c, null, "SELECT score FROM social_scores WHERE app_id = @app AND account_id = @id",
            r => Convert.ToInt32(r.GetValue(0)), ("app", appId), ("id", accountId));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Inserts or overwrites in one statement, so no transaction is needed. The new score replaces
    /// the old one even when it is lower.
    /// </summary>
    public async Task SetScoreAsync(string appId, string accountId, int score, long now)
    {
        await using var c = await open(default);
        await ExecAsync(c, null,
            "INSERT INTO social_scores (app_id, account_id, score, updated_at) VALUES (@app, @id, @score, @now) " +
            "ON CONFLICT (app_id, account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at",
            ("app", appId), ("id", accountId), ("score", score), ("now", now));
    }

    /// <summary>
    /// Friends without a score in this application are left out, and so is the account itself if it
    /// has none. Equal scores are ordered by account id.
    /// </summary>
    public async Task<List<SocialScore>> AppScoresAsync(string appId, string accountId)
    {
        await using var c = await open(default);
        return await QueryAsync(c, null,
            "SELECT a.account_id, a.name, s.score FROM social_scores s JOIN social_accounts a ON a.account_id = s.account_id " +
            "WHERE s.app_id = @app AND (s.account_id = @id OR s.account_id IN (SELECT friend_id FROM social_friends WHERE account_id = @id)) " +
            "ORDER BY s.score DESC, a.account_id",
            r => new SocialScore(new SocialAccount(r.GetString(0), r.GetString(1)), Convert.ToInt32(r.GetValue(2))), ("app", appId), ("id", accountId));
    }

    /// <summary>
    /// One row holds the whole request, with its recipients joined by commas in a single column, so
    /// the ids must not contain a comma.
    /// </summary>
    public async Task AddRequestAsync(string requestId, string appId, string senderId, IReadOnlyList<string> recipients, string message, long now)
    {
        await using var c = await open(default);
        await ExecAsync(c, null, "INSERT INTO social_requests (request_id, app_id, sender_id, recipients, message, created_at) VALUES (@r, @app, @s, @to, @m, @now)",
            ("r", requestId), ("app", appId), ("s", senderId), ("to", string.Join(",", recipients)), ("m", message), ("now", now));
    }

    /// <summary>
    /// The account and the value are optional. There is no key to conflict on in the statement, so
    /// the same event sent twice is attempted as two inserts.
    /// </summary>
    public async Task AddEventAsync(string appId, string? accountId, string name, double? valueToSum, string parameters, long now)
    {
        await using var c = await open(default);
        await ExecAsync(c, null, "INSERT INTO social_events (app_id, account_id, name, value_to_sum, parameters, created_at) VALUES (@app, @id, @n, @v, @p, @now)",
            ("app", appId), ("id", accountId), ("n", name), ("v", valueToSum), ("p", parameters), ("now", now));
    }

    /// <summary>
    /// A new table has to be added here, or DumpAsync will not see its changes. The version table
    /// is not listed, so a dump covers the graph's data and not the migration record.
    /// </summary>
    static readonly string[] Tables = ["social_accounts", "social_tokens", "social_grants", "social_friends", "social_scores", "social_requests", "social_events"];

    /// <summary>Every stored row as text, in a fixed order: two dumps are equal exactly when nothing changed.</summary>
    internal async Task<string> DumpAsync()
    {
        var text = new StringBuilder();
        await using var c = await open(default);
        foreach (string table in Tables)
        {
            // Table names come from the fixed list above.
            var rows = await QueryAsync(c, null, $"SELECT * FROM {table} ORDER BY 1, 2", r =>
            {
                var line = new StringBuilder();
                // The invariant culture keeps numbers such as value_to_sum written alike whatever
                // the machine's language settings.
                for (int i = 0; i < r.FieldCount; i++) line.Append(Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                return line.ToString();
            });
            text.Append(table).Append('\n');
            foreach (var row in rows) text.Append(row).Append('\n');
        }
        return text.ToString();
    }
}

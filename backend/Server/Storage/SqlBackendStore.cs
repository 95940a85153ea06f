/*
 * Carries out the store's operations as SQL over ADO.NET, while a derived class supplies the
 * connections, the row-lock suffix and the test for a unique violation. An operation opens a
 * connection, runs its statements through Db's helpers and maps the columns by position in the
 * Read methods. Writes that must stand together share a transaction, and leaving before its commit
 * rolls them back. The tables come from MigrateAsync, so it has to run before the other calls.
 * Boards are sorted by order_value, the negated score, so that ascending order puts the best
 * first.
 */
using System.Data.Common;
using System.Reflection;
using System.Text;
using static Backend.Storage.Db;

namespace Backend.Storage;

/// <summary>
/// The store on SQL, shared by both providers: the statements are the same, parameterised, and each
/// provider supplies its connections, its schema scripts and the few words where the dialects differ.
/// One connection per call, from the provider's pool.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// The operations dispose what this returns, so it must hand over an open connection that
    /// nobody else is using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default);
    /// <summary>The folder of this provider's schema scripts among the embedded resources.</summary>
    protected abstract string ScriptFolder { get; }
    /// <summary>Row lock of a read that is followed by a write in the same transaction (empty where a write transaction already locks).</summary>
    protected abstract string ForUpdate { get; }
    /// <summary>
    /// SetAppUsernameAsync asks this to tell a taken name from other database errors, which go on
    /// to the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);
    /// <summary>Runs before the scripts, in their transaction (a provider's lock against a second process migrating).</summary>
    protected virtual Task BeforeMigrationAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    public abstract void Dispose();

    public abstract bool SharedByServers { get; }

    /// <summary>
    /// Ends in the provider's synchronous Dispose, so cleanup belongs there and serves both ways of
    /// disposing.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// ReadPublicUser takes these by position: seven columns of the user, then five of the
    /// application row. A change of order or number must be made there too, and a statement using
    /// them has to name its tables u and ua.
    /// </summary>
    const string PublicUserColumns =
        "u.user_id, u.facebook_id, u.username, u.language, u.runtime_version, u.created_at, u.updated_at, " +
        "ua.app_id, ua.username, ua.properties, ua.wins, ua.total";

    // ---- plumbing (the commands themselves are Db's)

    static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    /// <summary>
    /// Convert accepts whichever integer width the provider hands back, where a plain cast of the
    /// boxed value would demand the exact type. A NULL throws, so columns that may be empty go
    /// through NullableInt.
    /// </summary>
    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    /// <summary>
    /// A number outside the range of int throws instead of wrapping round.
    /// </summary>
    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
    static int? NullableInt(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i));

    /// <summary>"@p0, @p1, ..." for a list of values, with the parameters to go with them.</summary>
    static string InList(string prefix, IReadOnlyList<string> values, List<(string, object?)> parameters)
    {
        var sql = new StringBuilder();
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) sql.Append(", ");
            sql.Append('@').Append(prefix).Append(i);
            // Added without the @, which Command puts on.
            parameters.Add((prefix + i, values[i]));
        }
        return sql.ToString();
    }

    /// <summary>
    /// Takes seven columns starting at the given index: the id, four texts that may be NULL, and
    /// two times. The credential hash is left null, so it does not travel with users read for other
    /// players; GetUserAsync fills it in from a column of its own.
    /// </summary>
    static UserRecord ReadUser(DbDataReader r, int at = 0) => new(
        r.GetString(at), Text(r, at + 1), Text(r, at + 2), Text(r, at + 3), Text(r, at + 4), null, Long(r, at + 5), Long(r, at + 6));

    static PublicUser ReadPublicUser(DbDataReader r, int at = 0)
    {
        var user = ReadUser(r, at);
        // The join compares app_id, so a matched row has one, and NULL here means that the LEFT
        // JOIN found no row. This keeps a user outside the application (App null) apart from a
        // member without a name there (App set, Username null).
        UserAppRecord? app = r.IsDBNull(at + 7) ? null
            : new UserAppRecord(user.UserId, r.GetString(at + 7), Text(r, at + 8), r.GetString(at + 9), Int(r, at + 10), Int(r, at + 11));
        return new PublicUser(user, app);
    }

    // ---- schema

    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        // Brings the schema up to the newest embedded script. The pending scripts and their
        // version rows share one transaction, so where schema changes are transactional, as in
        // PostgreSQL, a failing script leaves the database as it was. Running it again with
        // nothing new applies no script.
        var assembly = typeof(SqlBackendStore).Assembly;
        // The version is the number before the first underscore: "postgres/002_x.sql" is version
        // 2. Sorting it as a number puts 10 after 9, which sorting by name need not do. A script
        // name that does not start with a number makes int.Parse throw before the database is
        // touched.
        var scripts = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ScriptFolder + "/", StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n => (Version: int.Parse(n[(ScriptFolder.Length + 1)..].Split('_')[0]), Name: n))
            .OrderBy(s => s.Version)
            .ToList();
        await using var c = await OpenAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(cancel);
        // Must come before the version is read: where the provider takes a lock here, a second
        // process waits, then reads the version that the first one committed and skips its
        // scripts.
        await BeforeMigrationAsync(c, tx);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_versions (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        // An empty table counts as version 0. Only the highest recorded version matters, so a
        // script added later under a lower number is passed over; new scripts have to be numbered
        // upwards.
        long current = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_versions") ?? 0L);
        foreach (var (version, name) in scripts)
        {
            if (version <= current) continue;
            using var stream = assembly.GetManifestResourceStream(name)!;
            string sql = await new StreamReader(stream).ReadToEndAsync(cancel);
            await ExecAsync(c, tx, sql);
            await ExecAsync(c, tx, "INSERT INTO schema_versions (version, applied_at) VALUES (@v, @t)",
                ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(cancel);
    }

    /// <summary>
    /// DumpAsync reads just these tables, so a new one has to be added here to show up in a dump.
    /// </summary>
    static readonly string[] Tables =
        ["applications", "users", "tokens", "user_apps", "leaderboards", "entries", "matches", "push_messages", "promotions", "assets"];

    /// <summary>Every stored row as text, in a fixed order: two dumps are equal exactly when nothing changed.</summary>
    internal async Task<string> DumpAsync()
    {
        // Writes the table's name, then one line per row with a bar after each value. Call it
        // while nothing writes: the tables are read one after another with no transaction around
        // them.
        var text = new StringBuilder();
        await using var c = await OpenAsync();
        foreach (string table in Tables)
        {
            // Table names come from the fixed list above.
            await using var command = Command(c, null, $"SELECT * FROM {table} ORDER BY 1, 2");
            await using var reader = await command.ExecuteReaderAsync();
            text.Append(table).Append('\n');
            while (await reader.ReadAsync())
            {
                for (int i = 0; i < reader.FieldCount; i++)
                {
                    object value = reader.GetValue(i);
                    // Bytes go in as their SHA-256 in hex, which keeps a large file to 64
                    // characters, and other values in the invariant culture, so that the machine's
                    // settings do not change the text. NULL arrives as DBNull and gives an empty
                    // text.
                    text.Append(value is byte[] bytes ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)) : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    // ---- applications

    public async Task<bool> AddApplicationAsync(string appId, string name, string apiKeyHash, long now)
    {
        await using var c = await OpenAsync();
        // A clash with an existing unique key inserts no row, so the answer is false and the
        // application already there keeps its values.
        return await ExecAsync(c, null,
            "INSERT INTO applications (app_id, name, api_key_hash, created_at) VALUES (@a, @n, @k, @t) ON CONFLICT DO NOTHING",
            ("a", appId), ("n", name), ("k", apiKeyHash), ("t", now)) == 1;
    }

    public async Task<string?> FindApplicationByKeyAsync(string apiKeyHash)
    {
        await using var c = await OpenAsync();
        return (string?)await ScalarAsync(c, null, "SELECT app_id FROM applications WHERE api_key_hash = @k", ("k", apiKeyHash));
    }

    public async Task<bool> ApplicationExistsAsync(string appId)
    {
        await using var c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT 1 FROM applications WHERE app_id = @a", ("a", appId)) != null;
    }

    // ---- users, installs, tokens

    const string JoinApp =
        "INSERT INTO user_apps (user_id, app_id, created_at, updated_at) VALUES (@u, @a, @t, @t) ON CONFLICT DO NOTHING";
    /// <summary>
    /// Has no conflict clause, unlike JoinApp: a token the table refuses throws, and the rest of
    /// the transaction is undone with it.
    /// </summary>
    const string AddToken =
        "INSERT INTO tokens (token_hash, user_id, app_id, expires_at) VALUES (@h, @u, @a, @e)";

    public virtual async Task CreateUserAsync(UserRecord user, string appId, string tokenHash, long expiresAt)
    {
        // The user, the application row and the token are stored together, so a failure part way
        // leaves no user without a token. Both times of the new row are taken from CreatedAt; the
        // record's UpdatedAt is not read.
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await ExecAsync(c, tx,
            "INSERT INTO users (user_id, facebook_id, username, language, runtime_version, credential_hash, created_at, updated_at) " +
            "VALUES (@u, @f, @n, @l, @r, @c, @t, @t)",
            ("u", user.UserId), ("f", user.FacebookId), ("n", user.Username), ("l", user.Language), ("r", user.RuntimeVersion),
            ("c", user.CredentialHash), ("t", user.CreatedAt));
        // JoinApp names neither the properties nor the counters, so a new row gets the table's
        // defaults for them.
        await ExecAsync(c, tx, JoinApp, ("u", user.UserId), ("a", appId), ("t", user.CreatedAt));
        await ExecAsync(c, tx, AddToken, ("h", tokenHash), ("u", user.UserId), ("a", appId), ("e", expiresAt));
        await tx.CommitAsync();
    }

    public async Task<UserRecord?> GetUserAsync(string userId)
    {
        await using var c = await OpenAsync();
        // The credential hash comes last, at index 7, behind the seven columns that ReadUser
        // expects in order.
        var rows = await QueryAsync(c, null,
            "SELECT user_id, facebook_id, username, language, runtime_version, created_at, updated_at, credential_hash FROM users WHERE user_id = @u",
            r => ReadUser(r) with { CredentialHash = Text(r, 7) }, ("u", userId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// A null argument keeps the stored value, so this statement cannot clear a field, though an
    /// empty string does overwrite one. The update time moves even when the fields stay the same.
    /// </summary>
    const string PatchUserSql =
        "UPDATE users SET facebook_id = COALESCE(@f, facebook_id), username = COALESCE(@n, username), " +
        "language = COALESCE(@l, language), runtime_version = COALESCE(@r, runtime_version), updated_at = @t WHERE user_id = @u";

    public virtual async Task<UserRecord> ReinstallUserAsync(string userId, string appId, string? facebookId, string? username, string? language,
        string? runtimeVersion, string tokenHash, long expiresAt, long now)
    {
        // The block gives back the transaction and connection before GetUserAsync opens its own,
        // so one call does not hold two connections at once and the read comes after the commit.
        await using (var c = await OpenAsync())
        await using (var tx = await c.BeginTransactionAsync())
        {
            await ExecAsync(c, tx, PatchUserSql, ("f", facebookId), ("n", username), ("l", language), ("r", runtimeVersion), ("t", now), ("u", userId));
            await ExecAsync(c, tx, JoinApp, ("u", userId), ("a", appId), ("t", now));
            await ExecAsync(c, tx, AddToken, ("h", tokenHash), ("u", userId), ("a", appId), ("e", expiresAt));
            // Expired tokens of this user go when a new one comes, so the table does not grow without end.
            await ExecAsync(c, tx, "DELETE FROM tokens WHERE user_id = @u AND expires_at < @t", ("u", userId), ("t", now));
            await tx.CommitAsync();
        }
        // Expects an existing user: the update's row count is not looked at, and the ! asserts
        // that this read finds the row.
        return (await GetUserAsync(userId))!;
    }

    public async Task<TokenRecord?> FindTokenAsync(string tokenHash)
    {
        // Expiry is not tested here. A token past its time is returned until it is deleted, and
        // the caller has to compare ExpiresAt with the clock.
        await using var c = await OpenAsync();
        var rows = await QueryAsync(c, null, "SELECT user_id, app_id, expires_at FROM tokens WHERE token_hash = @h",
            r => new TokenRecord(r.GetString(0), r.GetString(1), Long(r, 2)), ("h", tokenHash));
        return rows.Count == 0 ? null : rows[0];
    }

    public virtual async Task<UserRecord?> PatchUserAsync(string userId, string? facebookId, string? username, string? language, long now)
    {
        await using (var c = await OpenAsync())
        {
            if (await ExecAsync(c, null, PatchUserSql, ("f", facebookId), ("n", username), ("l", language), ("r", null), ("t", now), ("u", userId)) == 0)
                return null;
        }
        return await GetUserAsync(userId);
    }

    // ---- per-application rows

    public async Task<UserAppRecord?> GetUserAppAsync(string userId, string appId)
    {
        await using var c = await OpenAsync();
        var rows = await QueryAsync(c, null,
            "SELECT user_id, app_id, username, properties, wins, total FROM user_apps WHERE user_id = @u AND app_id = @a",
            r => new UserAppRecord(r.GetString(0), r.GetString(1), Text(r, 2), r.GetString(3), Int(r, 4), Int(r, 5)),
            ("u", userId), ("a", appId));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Reads, changes and writes in one transaction, with the row locked from the read on where
    /// ForUpdate asks for it; otherwise two callers could start from the same text and one change
    /// would be lost. The change function runs inside that transaction, so it should be quick and
    /// must not write the same row through the store. If it throws, nothing is stored.
    /// </summary>
    public virtual async Task<string> UpdatePropertiesAsync(string userId, string appId, Func<string, string> change, long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Makes sure that there is a row to lock and read: a user's first change starts from the
        // column's default text, and the cast below does not meet a null.
        await ExecAsync(c, tx, JoinApp, ("u", userId), ("a", appId), ("t", now));
        string current = (string)(await ScalarAsync(c, tx,
            "SELECT properties FROM user_apps WHERE user_id = @u AND app_id = @a" + ForUpdate, ("u", userId), ("a", appId)))!;
        string next = change(current);
        await ExecAsync(c, tx, "UPDATE user_apps SET properties = @p, updated_at = @t WHERE user_id = @u AND app_id = @a",
            ("p", next), ("t", now), ("u", userId), ("a", appId));
        await tx.CommitAsync();
        return next;
    }

    public async Task<bool> UsernameTakenAsync(string appId, string usernameKey, string exceptUserId)
    {
        await using var c = await OpenAsync();
        // The user's own row is left out, so keeping one's name is no clash. The answer may be out
        // of date as soon as it is given; SetAppUsernameAsync settles the matter when it writes.
        return await ScalarAsync(c, null, "SELECT 1 FROM user_apps WHERE app_id = @a AND username_key = @k AND user_id <> @u",
            ("a", appId), ("k", usernameKey), ("u", exceptUserId)) != null;
    }

    /// <summary>
    /// Tries the write and lets the database's unique key refuse a taken name, since two callers
    /// could both pass a check made beforehand. Names are compared by usernameKey, while username
    /// is the form that is returned to readers.
    /// </summary>
    public virtual async Task<bool> SetAppUsernameAsync(string userId, string appId, string username, string usernameKey, long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        try
        {
            await ExecAsync(c, tx, JoinApp, ("u", userId), ("a", appId), ("t", now));
            await ExecAsync(c, tx, "UPDATE user_apps SET username = @n, username_key = @k, updated_at = @t WHERE user_id = @u AND app_id = @a",
                ("n", username), ("k", usernameKey), ("t", now), ("u", userId), ("a", appId));
            await tx.CommitAsync();
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Undoes the join as well, so a refused name leaves no new application row behind.
            await tx.RollbackAsync();
            return false;
        }
    }

    public async Task<List<PublicUser>> FindByFacebookIdsAsync(string appId, IReadOnlyList<string> facebookIds)
    {
        if (facebookIds.Count == 0) return [];
        var ps = new List<(string, object?)> { ("a", appId) };
        string list = InList("f", facebookIds, ps);
        await using var c = await OpenAsync();
        // The inner join keeps only users of this application. Several users with the same
        // Facebook id all come back, the last updated first.
        return await QueryAsync(c, null,
            $"SELECT {PublicUserColumns} FROM users u JOIN user_apps ua ON ua.user_id = u.user_id AND ua.app_id = @a " +
            $"WHERE u.facebook_id IN ({list}) ORDER BY u.updated_at DESC, u.user_id",
            r => ReadPublicUser(r), [.. ps]);
    }

    public async Task<List<PublicUser>> GetPublicUsersAsync(string appId, IReadOnlyList<string> userIds)
    {
        if (userIds.Count == 0) return [];
        var ps = new List<(string, object?)> { ("a", appId) };
        string list = InList("u", userIds, ps);
        await using var c = await OpenAsync();
        // The left join also returns users who are not in the application, with App null. Rows
        // come in no set order, unknown ids are missing and a repeated id adds no second row, so
        // callers must match by user id and not by position.
        return await QueryAsync(c, null,
            $"SELECT {PublicUserColumns} FROM users u LEFT JOIN user_apps ua ON ua.user_id = u.user_id AND ua.app_id = @a " +
            $"WHERE u.user_id IN ({list})",
            r => ReadPublicUser(r), [.. ps]);
    }

    public async Task<List<string>> ExistingAppUsersAsync(string appId, IReadOnlyList<string> userIds)
    {
        if (userIds.Count == 0) return [];
        var ps = new List<(string, object?)> { ("a", appId) };
        string list = InList("u", userIds, ps);
        await using var c = await OpenAsync();
        return await QueryAsync(c, null, $"SELECT user_id FROM user_apps WHERE app_id = @a AND user_id IN ({list})",
            r => r.GetString(0), [.. ps]);
    }

    // ---- leaderboards

    public async Task<BoardInfo?> GetBoardAsync(string appId, string name)
    {
        await using var c = await OpenAsync();
        // The count is read from the board's own row, where SetScoreAsync maintains it, so the
        // entries need not be counted.
        var rows = await QueryAsync(c, null, "SELECT board_id, entry_count, reset_at FROM leaderboards WHERE app_id = @a AND name = @n",
            r => new BoardInfo(Long(r, 0), Long(r, 1), Long(r, 2)), ("a", appId), ("n", name));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>
    /// Keeps one entry per user and board, replaced only by a strictly higher value. A first 50
    /// gives Improved with Previous null; 70 then gives Improved with Previous 50; 60 after that
    /// changes nothing and answers Best 70, Previous 70. Repeating 70 also changes nothing, so the
    /// entry keeps its earlier time and its place among ties.
    /// </summary>
    public virtual async Task<ScoreWrite> SetScoreAsync(string appId, string name, string userId, int value, long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // The first score on a board creates it. Later this inserts nothing, and the select below
        // finds the id either way.
        await ExecAsync(c, tx, "INSERT INTO leaderboards (app_id, name) VALUES (@a, @n) ON CONFLICT DO NOTHING", ("a", appId), ("n", name));
        long boardId = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT board_id FROM leaderboards WHERE app_id = @a AND name = @n", ("a", appId), ("n", name)));
        ScoreWrite result;
        // The insert is itself the test for a first entry: one row means that there was none. A
        // select beforehand would let two first scores of a user both try to insert. The entry
        // count grows only in this branch and in the same transaction, which keeps it in step with
        // the entries.
        if (await ExecAsync(c, tx,
                "INSERT INTO entries (board_id, user_id, value, order_value, reached_at) VALUES (@b, @u, @v, @o, @t) ON CONFLICT DO NOTHING",
                ("b", boardId), ("u", userId), ("v", value), ("o", -(long)value), ("t", now)) == 1)
        {
            await ExecAsync(c, tx, "UPDATE leaderboards SET entry_count = entry_count + 1 WHERE board_id = @b", ("b", boardId));
            result = new ScoreWrite(true, value, now, null, boardId);
        }
        else
        {
            // The refused insert shows that the row exists, hence the [0]. The lock, where the
            // provider needs one, keeps the value from changing between this comparison and the
            // update.
            var kept = (await QueryAsync(c, tx, "SELECT value, reached_at FROM entries WHERE board_id = @b AND user_id = @u" + ForUpdate,
                r => (Value: Int(r, 0), ReachedAt: Long(r, 1)), ("b", boardId), ("u", userId)))[0];
            if (value > kept.Value)
            {
                // Both value columns must change together, because ranks and pages go by
                // order_value. The cast comes before the minus: int.MinValue negated is
                // 2147483648, which fits a long but not an int.
                await ExecAsync(c, tx, "UPDATE entries SET value = @v, order_value = @o, reached_at = @t WHERE board_id = @b AND user_id = @u",
                    ("v", value), ("o", -(long)value), ("t", now), ("b", boardId), ("u", userId));
                result = new ScoreWrite(true, value, now, kept.Value, boardId);
            }
            else result = new ScoreWrite(false, kept.Value, kept.ReachedAt, kept.Value, boardId);
        }
        await tx.CommitAsync();
        return result;
    }

    /// <summary>Every value of a board, in ascending order.</summary>
    protected async Task<List<int>> BoardValuesAsync(long boardId)
    {
        await using var c = await OpenAsync();
        // Descending order_value is ascending value: 10, 20 and 30 are stored as -10, -20 and -30
        // and are read from -10 down. This is the order that RankOrder's constructor takes.
        return await QueryAsync(c, null, "SELECT value FROM entries WHERE board_id = @b ORDER BY order_value DESC", r => Int(r, 0), ("b", boardId));
    }

    public async Task<EntryKey?> GetEntryAsync(long boardId, string userId)
    {
        await using var c = await OpenAsync();
        var rows = await QueryAsync(c, null, "SELECT value, reached_at FROM entries WHERE board_id = @b AND user_id = @u",
            r => new EntryKey(Int(r, 0), Long(r, 1), userId), ("b", boardId), ("u", userId));
        return rows.Count == 0 ? null : rows[0];
    }

    public virtual async Task<long> CountHigherAsync(long boardId, int value)
    {
        await using var c = await OpenAsync();
        // A higher value has a lower order_value. For 50 this counts the rows below -50, so a 70
        // (-70) counts and another 50 does not, and tied users get the same rank.
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM entries WHERE board_id = @b AND order_value < @o",
            ("b", boardId), ("o", -(long)value)));
    }

    /// <summary>
    /// Negating order_value gives the score back at index 0. The time is at 1 and the public user's
    /// columns start at 2, where ReadEntry looks for them. The left join keeps an entry whose owner
    /// has no row in the application.
    /// </summary>
    const string EntrySelect =
        "SELECT -e.order_value, e.reached_at, " + PublicUserColumns + " FROM entries e JOIN users u ON u.user_id = e.user_id " +
        "LEFT JOIN user_apps ua ON ua.user_id = e.user_id AND ua.app_id = @a WHERE e.board_id = @b";

    static EntryRow ReadEntry(DbDataReader r)
    {
        var owner = ReadPublicUser(r, 2);
        return new EntryRow(new EntryKey(Int(r, 0), Long(r, 1), owner.User.UserId), owner);
    }

    public async Task<List<EntryRow>> TopAsync(long boardId, string appId, int offset, int limit)
    {
        await using var c = await OpenAsync();
        // The user id decides the last ties and makes the order complete, so pages taken by offset
        // neither repeat nor drop tied entries while the board stands still.
        return await QueryAsync(c, null,
            EntrySelect + " ORDER BY e.order_value, e.reached_at, e.user_id LIMIT @l OFFSET @s",
            ReadEntry, ("a", appId), ("b", boardId), ("l", limit), ("s", offset));
    }

    public async Task<List<EntryRow>> AfterAsync(long boardId, string appId, EntryKey key, bool inclusive, int skip, int limit)
    {
        await using var c = await OpenAsync();
        // The operator is one of two literals; the key's values go in as parameters.
        string op = inclusive ? ">=" : ">";
        // The row comparison goes from left to right in the same column order as the sort, and the
        // two must stay alike. After the key (70, time 5, "b") come a 70 at time 5 by "c", a 70 at
        // time 6, and a 60 at time 1, since -60 is greater than -70.
        return await QueryAsync(c, null,
            EntrySelect + $" AND (e.order_value, e.reached_at, e.user_id) {op} (@o, @r, @u) ORDER BY e.order_value, e.reached_at, e.user_id LIMIT @l OFFSET @s",
            ReadEntry, ("a", appId), ("b", boardId), ("o", -(long)key.Value), ("r", key.ReachedAt), ("u", key.UserId), ("l", limit), ("s", skip));
    }

    public async Task<List<EntryRow>> BeforeAsync(long boardId, string appId, EntryKey key, int skip, int limit)
    {
        await using var c = await OpenAsync();
        // Sorts backwards so that the limit takes the entries nearest to the key: with 90, 80 and
        // 70 above a 60, a limit of 2 gives 70, then 80. For board order the caller has to reverse
        // the list.
        return await QueryAsync(c, null,
            EntrySelect + " AND (e.order_value, e.reached_at, e.user_id) < (@o, @r, @u) ORDER BY e.order_value DESC, e.reached_at DESC, e.user_id DESC LIMIT @l OFFSET @s",
            ReadEntry, ("a", appId), ("b", boardId), ("o", -(long)key.Value), ("r", key.ReachedAt), ("u", key.UserId), ("l", limit), ("s", skip));
    }

    // ---- matches

    const string MatchColumns =
        "match_id, app_id, state, initiator_id, target_id, initiator_score, target_score, surrendered_by, created_at, updated_at";

    /// <summary>
    /// Takes the ten columns in the order of MatchColumns, so the two change together. The target,
    /// both scores and the surrendering user may be NULL.
    /// </summary>
    static MatchRecord ReadMatch(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Text(r, 4),
        NullableInt(r, 5), NullableInt(r, 6), Text(r, 7), Long(r, 8), Long(r, 9));

    public async Task CreateMatchAsync(MatchRecord m)
    {
        await using var c = await OpenAsync();
        // Scores and surrender start as NULL and both times as CreatedAt, whatever the record
        // holds. A pending match with a null target is open for JoinOpenMatchAsync.
        await ExecAsync(c, null,
            $"INSERT INTO matches ({MatchColumns}) VALUES (@m, @a, @s, @i, @g, NULL, NULL, NULL, @t, @t)",
            ("m", m.MatchId), ("a", m.AppId), ("s", m.State), ("i", m.InitiatorId), ("g", m.TargetId), ("t", m.CreatedAt));
    }

    public async Task<MatchRecord?> GetMatchAsync(string matchId)
    {
        await using var c = await OpenAsync();
        var rows = await QueryAsync(c, null, $"SELECT {MatchColumns} FROM matches WHERE match_id = @m", ReadMatch, ("m", matchId));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<MatchRecord?> JoinOpenMatchAsync(string appId, string userId, long now)
    {
        await using var c = await OpenAsync();
        // A few tries: another player may take the same open match between the read and the update.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var open = await QueryAsync(c, null,
                $"SELECT {MatchColumns} FROM matches WHERE app_id = @a AND state = 'pending' AND target_id IS NULL AND initiator_id <> @u " +
                "ORDER BY created_at, match_id LIMIT 1",
                ReadMatch, ("a", appId), ("u", userId));
            if (open.Count == 0) return null;
            // No transaction is needed, because the update tests again that the match is still
            // open: of two players who read the same match, one changes a row and the other gets 0
            // and looks for the next. The answer is built from the row read above plus the two
            // fields just written.
            if (await ExecAsync(c, null,
                    "UPDATE matches SET target_id = @u, updated_at = @t WHERE match_id = @m AND target_id IS NULL AND state = 'pending'",
                    ("u", userId), ("t", now), ("m", open[0].MatchId)) == 1)
                return open[0] with { TargetId = userId, UpdatedAt = now };
        }
        // Losing every try answers null as well, so to the caller it looks the same as no open
        // match.
        return null;
    }

    public async Task<MatchRecord?> PlayMatchAsync(string matchId, string userId, int? score, bool surrender, long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Both players may send their scores at the same moment. With the row locked, the second
        // waits and then sees the first score, so one of the two calls finds both scores and the
        // result is counted once.
        var rows = await QueryAsync(c, tx, $"SELECT {MatchColumns} FROM matches WHERE match_id = @m" + ForUpdate, ReadMatch, ("m", matchId));
        // The null answers come before any write; leaving here disposes the transaction and frees
        // the lock.
        if (rows.Count == 0 || rows[0].State != "pending") return null;
        var m = rows[0];
        bool isInitiator = m.InitiatorId == userId;
        if (!isInitiator && m.TargetId != userId) return null;
        if (score.HasValue)
        {
            // A side scores once: a second score is refused and the first one stays.
            if ((isInitiator ? m.InitiatorScore : m.TargetScore).HasValue) return null;
            m = isInitiator ? m with { InitiatorScore = score } : m with { TargetScore = score };
        }
        string? winner = null;
        bool counted = false;
        // Surrender is looked at first, so it decides the match whatever the scores are, even one
        // given in this same call. An initiator who surrenders before anyone joined completes the
        // match, but there is no winner and nothing is counted.
        if (surrender)
        {
            m = m with { State = "completed", SurrenderedBy = userId };
            winner = isInitiator ? m.TargetId : m.InitiatorId;
            counted = m.TargetId != null;
        }
        else if (m.InitiatorScore.HasValue && m.TargetScore.HasValue)
        {
            m = m with { State = "completed" };
            // 40 against 30 makes the initiator the winner. 30 against 30 leaves the winner null,
            // which adds one to both totals and to neither player's wins.
            winner = m.InitiatorScore > m.TargetScore ? m.InitiatorId : m.TargetScore > m.InitiatorScore ? m.TargetId : null;
            counted = true;
        }
        m = m with { UpdatedAt = now };
        await ExecAsync(c, tx,
            "UPDATE matches SET state = @s, initiator_score = @is, target_score = @ts, surrendered_by = @sb, updated_at = @t WHERE match_id = @m",
            ("s", m.State), ("is", m.InitiatorScore), ("ts", m.TargetScore), ("sb", m.SurrenderedBy), ("t", now), ("m", matchId));
        if (counted)
        {
            // A counted match has a target: the surrender branch tests for it, and a target's
            // score is set only by the target.
            foreach (string player in new[] { m.InitiatorId, m.TargetId! })
            {
                // Without a row in the application, the update below would change nothing and the
                // result would be lost without an error.
                await ExecAsync(c, tx, JoinApp, ("u", player), ("a", m.AppId), ("t", now));
                await ExecAsync(c, tx, "UPDATE user_apps SET total = total + 1, wins = wins + @w WHERE user_id = @u AND app_id = @a",
                    ("w", player == winner ? 1 : 0), ("u", player), ("a", m.AppId));
            }
        }
        await tx.CommitAsync();
        return m;
    }

    public async Task<List<MatchRecord>> ListMatchesAsync(string appId, string userId, IReadOnlyList<string>? opponents, string? state,
        bool unique, int offset, int limit)
    {
        var ps = new List<(string, object?)> { ("a", appId), ("u", userId) };
        var sql = new StringBuilder($"SELECT {MatchColumns} FROM matches WHERE app_id = @a AND (initiator_id = @u OR target_id = @u)");
        if (state != null)
        {
            sql.Append(" AND state = @s");
            ps.Add(("s", state));
        }
        if (opponents != null)
        {
            // A null list means any opponent, while an empty one matches nobody and needs no
            // query.
            if (opponents.Count == 0) return [];
            string list = InList("o", opponents, ps);
            // Both IN lists use the same parameters, which InList added once.
            sql.Append($" AND ((initiator_id = @u AND target_id IN ({list})) OR (target_id = @u AND initiator_id IN ({list})))");
        }
        sql.Append(" ORDER BY updated_at DESC, match_id");
        // When unique, paging must wait until repeated opponents are dropped, so the loop below
        // does it. With matches against B, B and C, latest first, and offset 1 and limit 1, SQL
        // paging would return the second B; the loop skips the first B, drops the second and
        // returns C.
        if (!unique)
        {
            sql.Append(" LIMIT @l OFFSET @off");
            ps.Add(("l", limit));
            ps.Add(("off", offset));
        }
        await using var c = await OpenAsync();
        await using var command = Command(c, null, sql.ToString(), [.. ps]);
        await using var reader = await command.ExecuteReaderAsync();
        var matches = new List<MatchRecord>();
        // Null counts as an opponent too, so of the matches without a target only the latest is
        // kept.
        var seen = new HashSet<string?>();
        int skipped = 0;
        // The count is tested first, so a full page stops without reading another row, and a limit
        // of 0 reads none.
        while (matches.Count < limit && await reader.ReadAsync())
        {
            var m = ReadMatch(reader);
            // Unique: the latest match with each opponent only.
            if (unique && !seen.Add(m.InitiatorId == userId ? m.TargetId : m.InitiatorId)) continue;
            // Comes after the test for repeats, because the offset counts opponents and not
            // matches.
            if (unique && skipped < offset) { skipped++; continue; }
            matches.Add(m);
        }
        return matches;
    }

    // ---- push

    public async Task<int> AddPushAsync(string appId, string senderId, string kind, string payload, IReadOnlyList<string> userIds, long now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Pushes to one user take their ids one after the other's commit: an id taken while an earlier one is
        // still uncommitted could be acknowledged by a reader that never saw the earlier one. In a fixed order,
        // so that two pushes to the same users never wait on each other.
        foreach (string userId in userIds.Distinct().Order(StringComparer.Ordinal))
            await QueryAsync(c, tx, "SELECT 1 FROM user_apps WHERE user_id = @u AND app_id = @a" + ForUpdate, r => 1, ("u", userId), ("a", appId));
        // Goes over the list as given: a user named twice gets two messages, as only the locking
        // pass drops repeats. The returned count includes both.
        foreach (string userId in userIds)
            await ExecAsync(c, tx,
                "INSERT INTO push_messages (app_id, user_id, sender_id, kind, payload, created_at) VALUES (@a, @u, @s, @k, @p, @t)",
                ("a", appId), ("u", userId), ("s", senderId), ("k", kind), ("p", payload), ("t", now));
        await tx.CommitAsync();
        return userIds.Count;
    }

    public async Task<List<PushMessage>> GetPushAsync(string appId, string userId, long afterId, int limit)
    {
        await using var c = await OpenAsync();
        // Reading removes nothing, so a client that lost an answer can ask again with the same
        // afterId. Passing the last id received gives the next page.
        return await QueryAsync(c, null,
            "SELECT message_id, sender_id, kind, payload, created_at FROM push_messages " +
            "WHERE app_id = @a AND user_id = @u AND message_id > @m ORDER BY message_id LIMIT @l",
            r => new PushMessage(Long(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Long(r, 4)),
            ("a", appId), ("u", userId), ("m", afterId), ("l", limit));
    }

    public async Task<int> DeletePushAsync(string appId, string userId, long upToId)
    {
        await using var c = await OpenAsync();
        // Deletes by id, so messages that arrived after the delivered ones stay. Repeating the
        // call does no harm and answers 0.
        return await ExecAsync(c, null, "DELETE FROM push_messages WHERE app_id = @a AND user_id = @u AND message_id <= @m",
            ("a", appId), ("u", userId), ("m", upToId));
    }

    // ---- promotions and files

    public async Task AddPromotionAsync(string appId, PromotionRecord p)
    {
        await using var c = await OpenAsync();
        // A promotion whose key is already there stays as it was and no error is raised, unlike in
        // PutAssetAsync, which replaces.
        await ExecAsync(c, null,
            "INSERT INTO promotions (app_id, xpromo_id, position, record) VALUES (@a, @x, @p, @r) ON CONFLICT DO NOTHING",
            ("a", appId), ("x", p.XPromoId), ("p", p.Position), ("r", p.Record));
    }

    public async Task<List<PromotionRecord>> ListPromotionsAsync(string appId)
    {
        await using var c = await OpenAsync();
        // The id settles equal positions, so the list comes in the same order each time.
        return await QueryAsync(c, null, "SELECT xpromo_id, position, record FROM promotions WHERE app_id = @a ORDER BY position, xpromo_id",
            r => new PromotionRecord(r.GetString(0), Int(r, 1), r.GetString(2)), ("a", appId));
    }

    public async Task PutAssetAsync(string appId, string name, AssetRecord asset)
    {
        await using var c = await OpenAsync();
        // Here excluded is the row that the insert offered. Type and bytes are replaced in one
        // statement, so a reader does not get new bytes with the old type.
        await ExecAsync(c, null,
            "INSERT INTO assets (app_id, name, content_type, bytes) VALUES (@a, @n, @c, @b) " +
            "ON CONFLICT (app_id, name) DO UPDATE SET content_type = excluded.content_type, bytes = excluded.bytes",
            ("a", appId), ("n", name), ("c", asset.ContentType), ("b", asset.Bytes));
    }

    public async Task<AssetRecord?> GetAssetAsync(string appId, string name)
    {
        await using var c = await OpenAsync();
        var rows = await QueryAsync(c, null, "SELECT content_type, bytes FROM assets WHERE app_id = @a AND name = @n",
            r => new AssetRecord(r.GetString(0), (byte[])r.GetValue(1)), ("a", appId), ("n", name));
        return rows.Count == 0 ? null : rows[0];
    }
}

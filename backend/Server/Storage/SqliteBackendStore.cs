using System.Data.Common;
using Microsoft.Data.Sqlite;
using static Backend.Storage.Db;

namespace Backend.Storage;

/// <summary>
/// SQLite in one file, in WAL mode so readers never wait for the writer; write transactions begin
/// immediately, and a busy database is retried up to the command time-out rather than failed.
/// One server process owns the file (a lock file beside it says so to a second one), which lets it keep
/// each board's values in memory in order: a rank is then counted there, not by walking the index; and
/// it sees every write, so it versions boards for the page cache.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore, IBoardVersions
{
    readonly string connectionString;
    readonly string pragmas;
    readonly FileStream ownership;
    // Score writes and the first load of a board's order take turns, so no write falls between a load's
    // read and its order going live. SQLite has one writer at a time anyway.
    readonly SemaphoreSlim scoreWrites = new(1, 1);
    readonly Dictionary<long, RankOrder> orders = [];
    // Moved on after each commit that changes what a page shows; boards without a write read as 0.
    readonly System.Collections.Concurrent.ConcurrentDictionary<(string AppId, string Name), long> boardVersions = new();
    long namesVersion, propertiesVersion;

    static SqliteBackendStore()
    {
        // SQLite's memory statistics take one process-wide lock on every allocation, which makes
        // concurrent readers on separate connections queue behind each other. Off, before the first open.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteBackendStore(string path, string synchronous = "NORMAL")
    {
        pragmas = SqliteConnections.Pragmas(synchronous);
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            ownership = new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new InvalidOperationException("another backend process uses " + Path);
        }
        connectionString = SqliteConnections.ConnectionString(Path);
        using var c = SqliteConnections.Open(connectionString);
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL";
        wal.ExecuteNonQuery();
    }

    public string Path { get; }

    protected override string ScriptFolder => "sqlite";

    // The lock file keeps every other backend process off the file.
    public override bool SharedByServers => false;
    protected override string ForUpdate => "";

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default) =>
        ValueTask.FromResult<DbConnection>(SqliteConnections.Open(connectionString, pragmas, cancel));

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 };

    RankOrder? Order(long boardId)
    {
        lock (orders) return orders.GetValueOrDefault(boardId);
    }

    public BoardVersion VersionOf(string appId, string name) =>
        new(boardVersions.GetValueOrDefault((appId, name)), Interlocked.Read(ref namesVersion), Interlocked.Read(ref propertiesVersion));

    public override async Task<ScoreWrite> SetScoreAsync(string appId, string name, string userId, int value, long now)
    {
        await scoreWrites.WaitAsync();
        ScoreWrite? write = null;
        try
        {
            write = await base.SetScoreAsync(appId, name, userId, value, now);
            var order = Order(write.BoardId);
            if (write.Improved && order != null)
                lock (order)
                {
                    if (write.Previous.HasValue) order.Remove(write.Previous.Value);
                    order.Add(write.Best);
                }
            return write;
        }
        finally
        {
            // Also after a failure, which may have come after the commit: a needless move costs one page read.
            if (write is not { Improved: false }) boardVersions.AddOrUpdate((appId, name), 1, (_, v) => v + 1);
            scoreWrites.Release();
        }
    }

    // Writes of the user rows a page joins move every board on. Joining an application alone (a new
    // user_apps row, empty name and '{}') shows as no row does, so match results need no move.
    public override async Task CreateUserAsync(UserRecord user, string appId, string tokenHash, long expiresAt)
    {
        try { await base.CreateUserAsync(user, appId, tokenHash, expiresAt); }
        finally { Interlocked.Increment(ref namesVersion); }
    }

    public override async Task<UserRecord> ReinstallUserAsync(string userId, string appId, string? facebookId, string? username, string? language,
        string? runtimeVersion, string tokenHash, long expiresAt, long now)
    {
        try { return await base.ReinstallUserAsync(userId, appId, facebookId, username, language, runtimeVersion, tokenHash, expiresAt, now); }
        finally { Interlocked.Increment(ref namesVersion); }
    }

    public override async Task<UserRecord?> PatchUserAsync(string userId, string? facebookId, string? username, string? language, long now)
    {
        try { return await base.PatchUserAsync(userId, facebookId, username, language, now); }
        finally { Interlocked.Increment(ref namesVersion); }
    }

    public override async Task<bool> SetAppUsernameAsync(string userId, string appId, string username, string usernameKey, long now)
    {
        try { return await base.SetAppUsernameAsync(userId, appId, username, usernameKey, now); }
        finally { Interlocked.Increment(ref namesVersion); }
    }

    public override async Task<string> UpdatePropertiesAsync(string userId, string appId, Func<string, string> change, long now)
    {
        try { return await base.UpdatePropertiesAsync(userId, appId, change, now); }
        finally { Interlocked.Increment(ref propertiesVersion); }
    }

    public override async Task<long> CountHigherAsync(long boardId, int value)
    {
        var order = Order(boardId);
        if (order == null)
        {
            await scoreWrites.WaitAsync();
            try
            {
                order = Order(boardId);
                if (order == null)
                {
                    order = new RankOrder(await BoardValuesAsync(boardId));
                    lock (orders) orders[boardId] = order;
                }
            }
            finally
            {
                scoreWrites.Release();
            }
        }
        lock (order) return order.CountHigher(value);
    }

    public override void Dispose()
    {
        // Closing the pooled connections checkpoints the WAL into the database file.
        SqliteConnections.ClearPools();
        ownership.Dispose();
        scoreWrites.Dispose();
    }
}

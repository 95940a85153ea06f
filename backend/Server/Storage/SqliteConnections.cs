using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// Every pooled SQLite connection of the process is opened here, one open at a time. Microsoft.Data.Sqlite's
/// pool marks a connection it hands out as in use in two steps, after leaving its lock; an open that finds
/// the pool empty in between takes that connection for a leaked one, puts it back and hands it out again.
/// Two requests then share one native connection: one's BEGIN falls inside the other's transaction, or an
/// error is read after the other's statement ("SQL logic error", "not an error"), and a statement of one
/// may run inside the other's transaction. Opening from the pool takes microseconds; a new native
/// connection, while the pool grows, a little more.
/// </summary>
internal static class SqliteConnections
{
    static readonly Lock opening = new();

    // The settings each pooled native connection was given, so they run once per connection, not per open.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, string> prepared = new();

    /// <summary>
    /// How a store opens the file at <paramref name="fullPath"/>: the backend's store and the social graph's
    /// open it the same way, so they share one pool.
    /// </summary>
    public static string ConnectionString(string fullPath) => new SqliteConnectionStringBuilder
    {
        DataSource = fullPath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = true,
        DefaultTimeout = 10,
    }.ToString();

    /// <summary>
    /// The settings of every connection to a store's file, for SQLite's synchronous mode NORMAL (survives a
    /// killed process) or FULL (a power cut too). Reads through a memory map share the operating system's page
    /// cache instead of copying pages into each pooled connection's own small cache. A write that finds another
    /// one under way waits for it inside SQLite, in steps of a few milliseconds; without a busy timeout the
    /// driver retries a busy statement only every 150 ms, which two writers of different kinds at once made
    /// every few hundred writes under load.
    /// </summary>
    public static string Pragmas(string synchronous) =>
        "PRAGMA synchronous=" + synchronous.ToUpperInvariant() switch
        {
            "FULL" => "FULL",
            "NORMAL" => "NORMAL",
            _ => throw new InvalidOperationException("Backend:Storage:Synchronous is NORMAL or FULL"),
        } + "; PRAGMA mmap_size=1073741824; PRAGMA busy_timeout=10000";

    /// <summary>A connection from the pool, given <paramref name="pragmas"/> if its native connection has not had them yet.</summary>
    public static SqliteConnection Open(string connectionString, string? pragmas = null, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        var c = new SqliteConnection(connectionString);
        try
        {
            lock (opening) c.Open();
            if (pragmas != null && c.Handle is { } handle && !(prepared.TryGetValue(handle, out var had) && had == pragmas))
            {
                using var pragma = c.CreateCommand();
                pragma.CommandText = pragmas;
                pragma.ExecuteNonQuery();
                prepared.AddOrUpdate(handle, pragmas);
            }
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    /// <summary>Closes the idle pooled connections; clearing a pool looks for leaked ones too, so it waits its turn as well.</summary>
    public static void ClearPools()
    {
        lock (opening) SqliteConnection.ClearAllPools();
    }
}

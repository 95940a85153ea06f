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

    public static SqliteConnection Open(string connectionString, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        var c = new SqliteConnection(connectionString);
        try
        {
            lock (opening) c.Open();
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

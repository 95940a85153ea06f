using System.Collections.Concurrent;
using System.Diagnostics;
using Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>The SQLite connections the stores open from the driver's pool.</summary>
public class SqlitePoolTests
{
    /// <summary>
    /// Opens that find a pool empty at once make it grow, and that is when the driver's pool took a
    /// connection it was handing out for a leaked one and handed it out a second time: under the crash run
    /// a request's BEGIN then fell inside another's transaction. Each burst is on a new file, so a new pool;
    /// each opener holds its connection a moment and looks whether another open one has its native handle.
    /// Without the opens taking turns this found a shared handle within a few hundred bursts (a second or
    /// two) on this machine.
    /// </summary>
    /// <summary>
    /// The social graph shares the backend's file and pool: a connection it opened first, or one the backend
    /// set up, must keep the backend's durability setting and busy wait, whoever opens it next.
    /// </summary>
    [Theory]
    [InlineData("FULL", 2L)]
    [InlineData("NORMAL", 1L)]
    public async Task Every_pooled_connection_has_the_stores_settings_whichever_store_opened_it(string synchronous, long expected)
    {
        string dir = Directory.CreateTempSubdirectory("backend-pool-").FullName;
        string file = Path.Combine(dir, "backend.db");
        try
        {
            await using (var social = Backend.Social.SqlSocialStore.Sqlite(file, synchronous))
            {
                await social.MigrateAsync();
                await using var store = new SqliteBackendStore(file, synchronous);
                await store.MigrateAsync();
                await social.MigrateAsync();
                // Whatever the pool hands out now was last used by one store or the other.
                for (int i = 0; i < 3; i++)
                {
                    using var c = SqliteConnections.Open(SqliteConnections.ConnectionString(file));
                    using var read = c.CreateCommand();
                    read.CommandText = "PRAGMA synchronous";
                    Assert.Equal(expected, (long)read.ExecuteScalar()!);
                    read.CommandText = "PRAGMA busy_timeout";
                    Assert.Equal(10000L, (long)read.ExecuteScalar()!);
                }
            }
        }
        finally
        {
            SqliteConnections.ClearPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Connections_opened_at_once_from_a_growing_pool_never_share_a_native_connection()
    {
        const int Bursts = 8000, Openers = 16, OpensEach = 4;
        var limit = TimeSpan.FromSeconds(20);
        string dir = Directory.CreateTempSubdirectory("backend-pool-").FullName;
        var held = new ConcurrentDictionary<IntPtr, int>();
        var shared = new ConcurrentQueue<string>();
        string connectionString = "";
        var time = Stopwatch.StartNew();
        int bursts = 0;
        bool stop = false;
        using var start = new Barrier(Openers + 1);
        using var done = new Barrier(Openers + 1);
        var openers = Enumerable.Range(0, Openers).Select(id => new Thread(() =>
        {
            while (true)
            {
                start.SignalAndWait();
                if (Volatile.Read(ref stop)) return;
                try
                {
                    for (int i = 0; i < OpensEach; i++)
                    {
                        using var c = SqliteConnections.Open(Volatile.Read(ref connectionString));
                        IntPtr handle = c.Handle!.DangerousGetHandle();
                        if (!held.TryAdd(handle, id)) shared.Enqueue($"opener {id} got the native connection opener {held.GetValueOrDefault(handle)} holds");
                        Thread.SpinWait(50);
                        held.TryRemove(new KeyValuePair<IntPtr, int>(handle, id));
                    }
                }
                catch (Exception e)
                {
                    // A connection handed out twice may be closed under its other holder.
                    shared.Enqueue($"opener {id}: {e.GetType().Name}: {e.Message}");
                }
                done.SignalAndWait();
            }
        })).ToList();
        openers.ForEach(t => t.Start());
        try
        {
            for (; bursts < Bursts && shared.IsEmpty && time.Elapsed < limit; bursts++)
            {
                Volatile.Write(ref connectionString, new SqliteConnectionStringBuilder
                {
                    DataSource = Path.Combine(dir, $"burst-{bursts}.db"),
                    Pooling = true,
                }.ToString());
                start.SignalAndWait();
                done.SignalAndWait();
                // The burst's pool closes its connections; the next burst has a new one.
                using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
            start.SignalAndWait();
            openers.ForEach(t => t.Join());
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Assert.True(shared.IsEmpty, $"after {bursts} bursts of {Openers} openers:\n" + string.Join('\n', shared));
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// SQLite in one file, in WAL mode so readers never wait for the writer; write transactions begin
/// immediately, and a busy database is retried up to the command time-out rather than failed.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    readonly string connectionString;
    readonly string synchronous;

    public SqliteBackendStore(string path, string synchronous = "NORMAL")
    {
        this.synchronous = synchronous.ToUpperInvariant() switch
        {
            "FULL" => "FULL",
            "NORMAL" => "NORMAL",
            _ => throw new InvalidOperationException("Backend:Storage:Synchronous is NORMAL or FULL"),
        };
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var wal = c.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode=WAL";
        wal.ExecuteNonQuery();
    }

    public string Path { get; }

    protected override string ScriptFolder => "sqlite";
    protected override string ForUpdate => "";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(cancel);
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=" + synchronous;
        pragma.ExecuteNonQuery();
        return c;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask DisposeAsync()
    {
        // Closing the pooled connections checkpoints the WAL into the database file.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

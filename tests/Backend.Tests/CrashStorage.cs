/*
 * Gives a crash test storage that outlives the backend processes started on it. CreateAsync picks
 * the SQLite or the PostgreSQL variant; the test then hands the same Args and Environment to one
 * process after another, so a restart meets what the killed process left. OpenAsync and
 * IntegrityAsync look at that storage from the test's own process. Disposing comes last, since it
 * deletes the folder or drops the database.
 */
using System.Data.Common;
using Backend.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Tests;

/// <summary>
/// The storage a crashed backend process restarts on: a SQLite file in a temporary folder, or a PostgreSQL
/// database of the test's own. It gives the process's settings, the database's own integrity check and a
/// connection for the store's checks; disposing removes it.
/// </summary>
public abstract class CrashStorage : IAsyncDisposable
{
    public abstract IReadOnlyList<string> Args { get; }
    /// <summary>Settings passed in the environment, kept off the process's command line.</summary>
    public virtual IReadOnlyDictionary<string, string> Environment { get; } = new Dictionary<string, string>();
    public abstract string SchemaFolder { get; }
    public abstract Task<DbConnection> OpenAsync();
    /// <summary>What the database's own check found, and what it checked.</summary>
    public abstract Task<(List<string> Problems, string Checked)> IntegrityAsync();
    public abstract ValueTask DisposeAsync();

    public static async Task<CrashStorage> CreateAsync(StorageProvider provider) =>
        provider == StorageProvider.Sqlite ? new SqliteCrashStorage() : await PostgresCrashStorage.CreateAsync();

    sealed class SqliteCrashStorage : CrashStorage
    {
        /// <summary>
        /// The folder exists as soon as the object does, while the database file in it is left for
        /// the backend to create.
        /// </summary>
        readonly string dir = Directory.CreateTempSubdirectory("backend-crash-").FullName;
        string File => Path.Combine(dir, "backend.db");

        public override IReadOnlyList<string> Args => ["--data-dir", dir];
        public override string SchemaFolder => "sqlite";

        public override async Task<DbConnection> OpenAsync()
        {
            // Read-only mode makes opening fail when the file is missing instead of creating an
            // empty one, and without pooling the file handle is released with the connection,
            // before the folder is deleted.
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            await c.OpenAsync();
            return c;
        }

        public override async Task<(List<string>, string)> IntegrityAsync() =>
            (await CrashChecks.SqliteIntegrityAsync(File), "integrity_check and foreign_key_check");

        public override ValueTask DisposeAsync()
        {
            // An I/O failure, such as a file still held open, leaves the folder behind and does
            // not fail the test.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            return ValueTask.CompletedTask;
        }
    }

    sealed class PostgresCrashStorage(string connectionString, string database, string adminConnection) : CrashStorage
    {
        public static async Task<CrashStorage> CreateAsync()
        {
            var builder = new NpgsqlConnectionStringBuilder(Providers.PostgresConnection ?? throw new InvalidOperationException(Providers.PostgresVariable + " is not set"));
            // Sixteen of the 32 lower-case hex digits give a 22-character name, which PostgreSQL
            // takes unquoted and without cutting it short.
            string database = "crash_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new NpgsqlConnection(builder.ConnectionString))
            {
                await c.OpenAsync();
                // The name is made above of hex digits; a database name cannot be a parameter.
                await using var create = new NpgsqlCommand("CREATE DATABASE " + database, c);
                await create.ExecuteNonQueryAsync();
            }
            // The administrative string must be taken before the builder is pointed at the new
            // database: PostgreSQL cannot drop the database a connection is on, so the drop needs
            // the earlier one.
            string admin = builder.ConnectionString;
            builder.Database = database;
            return new PostgresCrashStorage(builder.ConnectionString, database, admin);
        }

        public override IReadOnlyList<string> Args => ["--provider", "Postgres"];
        public override IReadOnlyDictionary<string, string> Environment { get; } =
            new Dictionary<string, string> { ["BACKEND_Backend__Storage__ConnectionString"] = connectionString };
        public override string SchemaFolder => "postgres";

        public override async Task<DbConnection> OpenAsync()
        {
            var c = new NpgsqlConnection(connectionString);
            await c.OpenAsync();
            return c;
        }

        public override async Task<(List<string>, string)> IntegrityAsync()
        {
            var indexes = await CrashChecks.PostgresIndexesAsync(connectionString);
            // A null result means that no index was checked; it counts as no problems, and the
            // text beside it tells that case from a passed check.
            return indexes is { } found ? (found.Problems, $"bt_index_check of {found.Indexes} indexes") : ([], "no amcheck on this server");
        }

        public override async ValueTask DisposeAsync()
        {
            // Idle pooled connections of this test process are closed first; FORCE then ends the
            // sessions still open on the database, which would otherwise block the drop.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(adminConnection);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
    }
}

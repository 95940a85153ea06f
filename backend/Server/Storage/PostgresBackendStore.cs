using System.Data.Common;
using Npgsql;
using static Backend.Storage.Db;

namespace Backend.Storage;

/// <summary>
/// PostgreSQL through one pooled data source. Several backend processes may share the database: the
/// schema scripts run under an advisory lock, and rows read before a write are locked.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    readonly NpgsqlDataSource dataSource;

    public PostgresBackendStore(string connectionString, string schema = "")
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(schema))
        {
            if (!IsPlainIdentifier(schema)) throw new InvalidOperationException("Backend:Storage:Schema must be a plain lower-case identifier");
            Schema = schema;
            builder.SearchPath = schema;
        }
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public string Schema { get; } = "";

    static bool IsPlainIdentifier(string name) =>
        name.Length <= 63 && name.Length > 0 && (char.IsAsciiLetterLower(name[0]) || name[0] == '_')
        && name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');

    protected override string ScriptFolder => "postgres";

    public override bool SharedByServers => true;
    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel = default) =>
        await dataSource.OpenConnectionAsync(cancel);

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override async Task BeforeMigrationAsync(DbConnection connection, DbTransaction tx)
    {
        await using var command = Command(connection, tx, "SELECT pg_advisory_xact_lock(7017171)");
        await command.ExecuteNonQueryAsync();
        if (Schema.Length > 0)
        {
            // The name is checked above to be a plain identifier; a schema name cannot be a parameter.
            await using var create = Command(connection, tx, $"CREATE SCHEMA IF NOT EXISTS {Schema}");
            await create.ExecuteNonQueryAsync();
        }
    }

    public override void Dispose() => dataSource.Dispose();
}

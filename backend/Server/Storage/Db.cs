/*
 * Builds parameterised commands on the caller's connection and optional transaction, and runs them
 * for a row count, a single value or a list of rows. The async helpers go through Command and
 * dispose the command and reader they create; opening, closing and committing stay with the
 * caller. The state shared between calls is a cache of parameter names with their @ prefix, which
 * concurrent callers may use.
 */
using System.Data.Common;

namespace Backend.Storage;

/// <summary>The stores' plumbing: parameterised commands only, on either provider.</summary>
internal static class Db
{
    // Names are the statements' literals and the numbered names of lists: each is marked once, not on every
    // query, up to a bound that a list longer than any seen cannot pass.
    const int MostMarkedNames = 1024;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> markedNames = new();
    static int markedCount;

    static string Marked(string name)
    {
        if (markedNames.TryGetValue(name, out var marked)) return marked;
        marked = "@" + name;
        // The bound is checked and counted in separate steps, so racing callers can pass it by a
        // few. Beyond it a name is still marked, only not kept.
        if (Volatile.Read(ref markedCount) < MostMarkedNames && markedNames.TryAdd(name, marked)) Interlocked.Increment(ref markedCount);
        return marked;
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = Marked(name);
            // ADO.NET takes SQL NULL as DBNull, so null becomes DBNull here and ScalarAsync turns
            // it back.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        object? value = await command.ExecuteScalarAsync();
        // Null therefore means either no row or a NULL column.
        return value is DBNull ? null : value;
    }

    public static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string, object?)[] ps)
    {
        await using var command = Command(c, tx, sql, ps);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(read(reader));
        return rows;
    }
}

using System.Data.Common;
using Kelvaro.ContentServer.Hosting;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kelvaro.ContentServer.Storage;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>The one place the server keeps state: an SQLite file, or a PostgreSQL database shared by several servers.</summary>
public sealed class Database : IAsyncDisposable
{
    readonly string _sqlite = "";
    readonly NpgsqlDataSource? _pg;
    // SQLite has one writer at a time; queueing writers here avoids busy-waiting inside the engine.
    readonly SemaphoreSlim? _writeGate;

    public DatabaseKind Kind { get; }
    /// <summary>Where the data lives, for the start-up log (no password).</summary>
    public string Description { get; }

    Database(DatabaseKind kind, string sqlite, NpgsqlDataSource? pg, string description)
    {
        Kind = kind;
        _sqlite = sqlite;
        _pg = pg;
        Description = description;
        if (kind == DatabaseKind.Sqlite) _writeGate = new SemaphoreSlim(1, 1);
    }

    public static Database Create(ServerSettings settings)
    {
        var cs = settings.Database?.Trim() ?? "";
        if (IsPostgres(cs))
        {
            var b = new NpgsqlConnectionStringBuilder(cs);
            if (b.MaxPoolSize < 64) b.MaxPoolSize = 64;
            return new Database(DatabaseKind.Postgres, "", NpgsqlDataSource.Create(b.ConnectionString),
                $"PostgreSQL {b.Host}:{b.Port}/{b.Database}");
        }
        var sb = cs.Length == 0 ? new SqliteConnectionStringBuilder() : new SqliteConnectionStringBuilder(cs);
        if (string.IsNullOrWhiteSpace(sb.DataSource)) sb.DataSource = Path.Combine(settings.DataDir, "kelvaro.db");
        sb.DataSource = Path.GetFullPath(sb.DataSource);
        sb.Mode = SqliteOpenMode.ReadWriteCreate;
        sb.Pooling = true;
        Directory.CreateDirectory(Path.GetDirectoryName(sb.DataSource)!);
        return new Database(DatabaseKind.Sqlite, sb.ConnectionString, null, $"SQLite {sb.DataSource}");
    }

    /// <summary>Npgsql keyword form ("Host=…") names PostgreSQL; anything else is an SQLite connection string.</summary>
    public static bool IsPostgres(string cs)
    {
        if (cs.Length == 0) return false;
        try
        {
            var b = new DbConnectionStringBuilder { ConnectionString = cs };
            return b.ContainsKey("host") || b.ContainsKey("server");
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>Runs a change. On SQLite, changes of this process run one at a time.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        if (_writeGate != null) await _writeGate.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            return await work(c);
        }
        finally
        {
            _writeGate?.Release();
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pg != null) await _pg.DisposeAsync();
        _writeGate?.Dispose();
    }
}

public static class Sql
{
    public static DbCommand Command(this DbConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static DbCommand Command(this DbConnection c, DbTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.Command(sql, parameters);
        cmd.Transaction = tx;
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, params (string, object?)[] ps)
    {
        await using var cmd = c.Command(sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, params (string, object?)[] ps)
    {
        await using var cmd = c.Command(sql, ps);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

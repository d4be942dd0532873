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
    // SQLite has one writer at a time: this process queues its changes here and runs them on one
    // open connection, instead of busy-waiting inside the engine.
    readonly System.Threading.Channels.Channel<WriteOp>? _writes;
    readonly Thread? _writer;

    public DatabaseKind Kind { get; }
    /// <summary>The SQLite file (its journal files lie next to it); null for PostgreSQL.</summary>
    public string? SqliteFile => Kind == DatabaseKind.Sqlite ? new SqliteConnectionStringBuilder(_sqlite).DataSource : null;
    /// <summary>Where the data lives, for the start-up log (no password).</summary>
    public string Description { get; }

    Database(DatabaseKind kind, string sqlite, NpgsqlDataSource? pg, string description)
    {
        Kind = kind;
        _sqlite = sqlite;
        _pg = pg;
        Description = description;
        if (pg != null) _pgBatcher = new PostgresBatcher(pg, 4);
        if (kind == DatabaseKind.Sqlite)
        {
            _writes = System.Threading.Channels.Channel.CreateUnbounded<WriteOp>(new() { SingleReader = true });
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer" };
            _writer.Start();
            _checkpoints = new Timer(_ => Checkpoint(), null, 200, 200);
        }
    }

    readonly Timer? _checkpoints;
    readonly PostgresBatcher? _pgBatcher;
    int _checkpointing;

    // Past this many pages the log is started over (see Checkpoint).
    const int RestartPages = 65536;

    /// <summary>Copies the write-ahead log into the database file without holding up changes: often, so each copy and
    /// its flush to disk stay small. While changes keep coming such a copy never catches up with the end of the log, so
    /// once the log is long a second one, right after, holds the writer for the few pages still left and lets the log
    /// start over (instead of the writer stopping for a long copy of its own).</summary>
    void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1) return;
        try
        {
            using var c = new SqliteConnection(_sqlite);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout = 2000";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            long logPages = 0;
            using (var r = cmd.ExecuteReader())
                if (r.Read()) logPages = r.GetInt64(1);
            if (logPages > RestartPages)
            {
                cmd.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                cmd.ExecuteNonQuery();
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            // busy or closing: the next round tries again
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    public static Database Create(ServerSettings settings)
    {
        var cs = settings.Database?.Trim() ?? "";
        if (IsPostgres(cs))
        {
            var b = new NpgsqlConnectionStringBuilder(cs);
            // The same few statements run for every request: let Npgsql keep them prepared on each connection.
            if (!HasKey(cs, "Max Auto Prepare") && !HasKey(cs, "MaxAutoPrepare")) b.MaxAutoPrepare = 32;
            if (!HasKey(cs, "Auto Prepare Min Usages") && !HasKey(cs, "AutoPrepareMinUsages")) b.AutoPrepareMinUsages = 2;
            return new Database(DatabaseKind.Postgres, "", NpgsqlDataSource.Create(b.ConnectionString),
                $"PostgreSQL {b.Host}:{b.Port}/{b.Database}");
        }
        var sb = cs.Length == 0 ? new SqliteConnectionStringBuilder() : new SqliteConnectionStringBuilder(cs);
        if (string.IsNullOrWhiteSpace(sb.DataSource)) sb.DataSource = Path.Combine(settings.DataDir, "kelvaro.db");
        sb.DataSource = Path.GetFullPath(sb.DataSource);
        sb.Mode = SqliteOpenMode.ReadWriteCreate;
        sb.Pooling = true;
        Directory.CreateDirectory(Path.GetDirectoryName(sb.DataSource)!);
        // SQLite gives its journal files the rights of the database file.
        PrivateFiles.CreateEmptyFile(sb.DataSource);
        PrivateFiles.FixAtStart(settings.DataDir, sb.DataSource);
        return new Database(DatabaseKind.Sqlite, sb.ConnectionString, null, $"SQLite {sb.DataSource}");
    }

    /// <summary>The SQLite file the settings name (null for PostgreSQL), without opening it.</summary>
    public static string? SqlitePathOf(ServerSettings settings)
    {
        var cs = settings.Database?.Trim() ?? "";
        if (IsPostgres(cs)) return null;
        var sb = cs.Length == 0 ? new SqliteConnectionStringBuilder() : new SqliteConnectionStringBuilder(cs);
        return Path.GetFullPath(string.IsNullOrWhiteSpace(sb.DataSource) ? Path.Combine(settings.DataDir, "kelvaro.db") : sb.DataSource);
    }

    static bool HasKey(string cs, string key)
    {
        var b = new DbConnectionStringBuilder { ConnectionString = cs };
        return b.ContainsKey(key);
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
        return c;
    }

    /// <summary>Runs a change made of single statements. On SQLite the changes of this process go to one writer
    /// connection, which commits whatever has queued up in one transaction (each change in its own savepoint).</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default) => Write(work, batched: true, ct);

    /// <summary>Runs a change that opens its own transaction.</summary>
    public Task<T> WriteTransactionAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default) => Write(work, batched: false, ct);

    async Task<T> Write<T>(Func<DbConnection, Task<T>> work, bool batched, CancellationToken ct)
    {
        if (_writer == null)
        {
            await using var c = await OpenAsync(ct);
            return await work(c);
        }
        ct.ThrowIfCancellationRequested();
        var op = new WriteOp<T>(work, batched);
        if (!_writes!.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(Database));
        return await op.Done.Task;
    }

    /// <summary>Runs one INSERT, UPDATE or DELETE and gives the rows it changed. On SQLite it joins the writer's next
    /// commit as a prepared statement kept for the next such change, with no savepoint of its own (a statement that fails
    /// is undone by itself); on PostgreSQL it goes out in one batch with the others waiting.</summary>
    public Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters) => ExecuteAsync(sql, parameters, default);

    public async Task<int> ExecuteAsync(string sql, (string Name, object? Value)[] parameters, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (_pgBatcher != null) return await _pgBatcher.ExecuteAsync(sql, parameters);
        var op = new StatementOp(this, sql, parameters);
        if (!_writes!.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(Database));
        return await op.Done.Task;
    }

    // Prepared statements of the writer connection (used on the writer thread only).
    readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    SqliteCommand Prepared(SqliteConnection c, string sql, (string Name, object? Value)[] parameters)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            cmd.Prepare();
            if (_prepared.Count < 64) _prepared[sql] = cmd;
        }
        for (int i = 0; i < parameters.Length; i++) cmd.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return cmd;
    }

    void ResetPrepared()
    {
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        _prepared.Clear();
    }

    sealed class StatementOp(Database db, string sql, (string Name, object? Value)[] parameters) : WriteOp
    {
        public readonly TaskCompletionSource<int> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int _rows;
        Exception? _error;
        public override bool Batched => true;
        public override bool NeedsSavepoint => false;
        public override bool Run(SqliteConnection c)
        {
            try
            {
                var cmd = db.Prepared(c, sql, parameters);
                _rows = cmd.ExecuteNonQuery();
                if (!db._prepared.ContainsKey(sql)) cmd.Dispose();
                return true;
            }
            catch (Exception e)
            {
                // A failed statement leaves the transaction open; anything that ended it fails the whole batch.
                if (e is SqliteException && SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) != 0) throw;
                _error = e;
                return false;
            }
        }
        public override void Complete()
        {
            if (_error != null) Done.TrySetException(_error);
            else Done.TrySetResult(_rows);
        }
        public override void Fail(Exception e) => Done.TrySetException(_error ?? e);
    }

    abstract class WriteOp
    {
        public abstract bool Batched { get; }
        public virtual bool NeedsSavepoint => true;
        /// <summary>Runs the change (the provider completes synchronously); false when it failed.</summary>
        public abstract bool Run(SqliteConnection c);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    sealed class WriteOp<T>(Func<DbConnection, Task<T>> work, bool batched) : WriteOp
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;
        Exception? _error;
        public override bool Batched => batched;
        public override bool Run(SqliteConnection c)
        {
            try
            {
                _result = work(c).GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }
        public override void Complete()
        {
            if (_error != null) Done.TrySetException(_error);
            else Done.TrySetResult(_result);
        }
        public override void Fail(Exception e) => Done.TrySetException(_error ?? e);
    }

    void WriterLoop()
    {
        var reader = _writes!.Reader;
        var batch = new List<WriteOp>();
        SqliteConnection? conn = null;
        while (Next(reader))
        {
            try
            {
                if (conn == null)
                {
                    conn = new SqliteConnection(_sqlite);
                    conn.Open();
                    // Other processes may write the same file: wait for their locks rather than fail.
                    // Checkpoints (which wait for the disk) run in the background; the automatic threshold is a safety net.
                    Exec(conn, "PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA wal_autocheckpoint = 200000;");
                }
                while (reader.TryPeek(out var next))
                {
                    if (!next.Batched)
                    {
                        reader.TryRead(out _);
                        next.Run(conn);
                        next.Complete();
                        continue;
                    }
                    batch.Clear();
                    Control(conn, "BEGIN IMMEDIATE");
                    while (batch.Count < 256 && reader.TryPeek(out var op) && op.Batched)
                    {
                        reader.TryRead(out _);
                        batch.Add(op);
                        if (!op.NeedsSavepoint)
                        {
                            op.Run(conn);
                            continue;
                        }
                        Control(conn, "SAVEPOINT change");
                        if (op.Run(conn)) Control(conn, "RELEASE change");
                        else Control(conn, "ROLLBACK TO change; RELEASE change");
                    }
                    Control(conn, "COMMIT");
                    foreach (var op in batch) op.Complete();
                    batch.Clear();
                }
            }
            catch (Exception e)
            {
                // The database cannot take changes now (disk full, file locked for too long): what waits fails
                // rather than hangs; later changes try a fresh connection.
                foreach (var op in batch) op.Fail(e);
                batch.Clear();
                while (reader.TryRead(out var waiting)) waiting.Fail(e);
                ResetPrepared();
                conn?.Dispose();
                conn = null;
            }
        }
        ResetPrepared();
        conn?.Dispose();
    }

    /// <summary>Waits for the next change: spins a little first, since under load one usually follows at once and waking
    /// a sleeping thread costs more than the spin.</summary>
    static bool Next(System.Threading.Channels.ChannelReader<WriteOp> reader)
    {
        var spin = new SpinWait();
        while (!reader.TryPeek(out _) && spin.Count < 30) spin.SpinOnce(sleep1Threshold: -1);
        return reader.TryPeek(out _) || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult();
    }

    static readonly (string, object?)[] NoParameters = [];

    /// <summary>The writer's transaction statements, kept prepared.</summary>
    void Control(SqliteConnection c, string sql) => Prepared(c, sql, NoParameters).ExecuteNonQuery();

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    public async ValueTask DisposeAsync()
    {
        if (_pgBatcher != null) await _pgBatcher.DisposeAsync();
        if (_pg != null) await _pg.DisposeAsync();
        if (_checkpoints != null) await _checkpoints.DisposeAsync();
        if (_writes != null)
        {
            _writes.Writer.TryComplete();
            _writer!.Join();
            using var pooled = new SqliteConnection(_sqlite);
            SqliteConnection.ClearPool(pooled);
        }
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

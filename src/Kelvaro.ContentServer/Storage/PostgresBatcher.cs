using System.Threading.Channels;
using Npgsql;

namespace Kelvaro.ContentServer.Storage;

/// <summary>Single-statement changes on PostgreSQL, sent together: a few connections each take what has queued up and
/// run it as one batch (one round trip, one commit). A batch that fails is run again statement by statement, so that
/// only the failing change fails.</summary>
sealed class PostgresBatcher : IAsyncDisposable
{
    sealed record Op((string Sql, (string Name, object? Value)[] Parameters) Statement, TaskCompletionSource<int> Done);

    readonly NpgsqlDataSource _source;
    readonly Channel<Op> _queue = Channel.CreateUnbounded<Op>(new() { SingleReader = false });
    readonly Task[] _workers;
    const int MaxBatch = 64;

    public PostgresBatcher(NpgsqlDataSource source, int connections)
    {
        _source = source;
        _workers = Enumerable.Range(0, connections).Select(_ => Task.Run(WorkAsync)).ToArray();
    }

    public Task<int> ExecuteAsync(string sql, (string Name, object? Value)[] parameters)
    {
        var op = new Op((sql, parameters), new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(op)) throw new ObjectDisposedException(nameof(Database));
        return op.Done.Task;
    }

    static NpgsqlBatchCommand Command(Op op)
    {
        var cmd = new NpgsqlBatchCommand(op.Statement.Sql);
        foreach (var (name, value) in op.Statement.Parameters) cmd.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        return cmd;
    }

    async Task WorkAsync()
    {
        var reader = _queue.Reader;
        var ops = new List<Op>(MaxBatch);
        NpgsqlConnection? conn = null;
        while (await reader.WaitToReadAsync())
        {
            ops.Clear();
            while (ops.Count < MaxBatch && reader.TryRead(out var op)) ops.Add(op);
            if (ops.Count == 0) continue;
            try
            {
                conn ??= await _source.OpenConnectionAsync();
                if (!await TryBatchAsync(conn, ops))
                    foreach (var op in ops)
                        await RunAloneAsync(conn, op);
            }
            catch (Exception e)
            {
                // The connection itself failed: what was taken fails (as a single statement would), the next round reconnects.
                foreach (var op in ops) op.Done.TrySetException(e);
                if (conn != null) await conn.DisposeAsync();
                conn = null;
            }
        }
        if (conn != null) await conn.DisposeAsync();
    }

    /// <summary>Runs the batch in one implicit transaction; false (nothing kept) when one of its statements was refused.</summary>
    static async Task<bool> TryBatchAsync(NpgsqlConnection conn, List<Op> ops)
    {
        await using var batch = new NpgsqlBatch(conn);
        foreach (var op in ops) batch.BatchCommands.Add(Command(op));
        try
        {
            await batch.ExecuteNonQueryAsync();
        }
        catch (PostgresException) when (ops.Count > 1)
        {
            return false;
        }
        catch (PostgresException e)
        {
            ops[0].Done.TrySetException(e);
            return true;
        }
        for (int i = 0; i < ops.Count; i++) ops[i].Done.TrySetResult(batch.BatchCommands[i].RecordsAffected);
        return true;
    }

    static async Task RunAloneAsync(NpgsqlConnection conn, Op op)
    {
        await using var batch = new NpgsqlBatch(conn);
        var cmd = Command(op);
        batch.BatchCommands.Add(cmd);
        try
        {
            await batch.ExecuteNonQueryAsync();
            op.Done.TrySetResult(cmd.RecordsAffected);
        }
        catch (PostgresException e)
        {
            op.Done.TrySetException(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_workers);
    }
}

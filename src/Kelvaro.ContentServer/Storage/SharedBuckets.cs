using Npgsql;

namespace Kelvaro.ContentServer.Storage;

/// <summary>Token buckets kept in PostgreSQL, one row each, so that every server process on the database draws from the
/// same bucket. The clock is the database's, so servers whose clocks differ still count alike.</summary>
public sealed class SharedBuckets
{
    readonly Database _db;
    long _lastPrune = Sql.Now();

    const string Now = "(EXTRACT(EPOCH FROM statement_timestamp()) * 1000)::bigint";
    // What the bucket holds now: what it held, filled up at the rate since, no more than its size.
    const string Level = $"LEAST(@size, b.tokens + GREATEST(0, {Now} - b.at) * @rate / 1000.0)";

    public SharedBuckets(Database db)
    {
        if (db.Kind != DatabaseKind.Postgres) throw new ArgumentException("Shared buckets live in PostgreSQL.", nameof(db));
        _db = db;
    }

    /// <summary>Creates the table when it is missing (several servers may start at once).</summary>
    public static Task EnsureAsync(Database db, CancellationToken ct) =>
        db.WriteTransactionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            await using (var lk = c.Command(tx, "SELECT pg_advisory_xact_lock(7305514001)")) await lk.ExecuteNonQueryAsync(ct);
            await using (var create = c.Command(tx,
                "CREATE TABLE IF NOT EXISTS client_buckets (bucket TEXT PRIMARY KEY, tokens DOUBLE PRECISION NOT NULL, at BIGINT NOT NULL, granted INTEGER NOT NULL)"))
                await create.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            return 0;
        }, ct);

    /// <summary>Takes up to <paramref name="want"/> whole tokens from the bucket <paramref name="key"/> (of <paramref name="size"/>
    /// tokens, filling at <paramref name="perSecond"/>); gives how many were taken and what is left (a fraction when none were).</summary>
    public async Task<(int Taken, double Left)> TakeAsync(string key, int want, double size, double perSecond, CancellationToken ct = default)
    {
        var result = await _db.WriteAsync(async c =>
        {
            await using var cmd = c.Command(
                $"""
                INSERT INTO client_buckets AS b (bucket, tokens, at, granted)
                VALUES (@k, @size - LEAST(@want, FLOOR(@size)), {Now}, LEAST(@want, FLOOR(@size))::integer)
                ON CONFLICT (bucket) DO UPDATE SET
                    granted = LEAST(@want, FLOOR({Level}))::integer,
                    tokens = {Level} - LEAST(@want, FLOOR({Level})),
                    at = GREATEST(b.at, {Now})
                RETURNING granted, tokens
                """, ("@k", key), ("@want", (double)want), ("@size", size), ("@rate", perSecond));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            return (r.GetInt32(0), r.GetDouble(1));
        }, ct);
        long now = Sql.Now();
        long last = Volatile.Read(ref _lastPrune);
        if (now - last > 60_000 && Interlocked.CompareExchange(ref _lastPrune, now, last) == last)
            _ = PruneAsync(size, perSecond);
        return result;
    }

    /// <summary>Drops the buckets that have filled up again (a fresh one holds the same).</summary>
    async Task PruneAsync(double size, double perSecond)
    {
        try
        {
            await _db.WriteAsync(c => c.ExecAsync($"DELETE FROM client_buckets b WHERE {Level} >= @size", ("@size", size), ("@rate", perSecond)));
        }
        catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException)
        {
            // the next prune catches up
        }
    }
}

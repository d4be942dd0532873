namespace Kelvaro.ContentServer.Storage;

/// <summary>Fixed-window counters kept in the database, so every server sharing it counts together.</summary>
public sealed class RateLimiter
{
    readonly Database _db;

    public RateLimiter(Database db) => _db = db;

    static long WindowStart(long now, int windowSeconds)
    {
        long windowMs = Math.Max(1, windowSeconds) * 1000L;
        return now - now % windowMs;
    }

    /// <summary>Counts one attempt in <paramref name="bucket"/>; true while the window holds at most <paramref name="limit"/> attempts.</summary>
    public Task<bool> TryHitAsync(string bucket, int limit, int windowSeconds, CancellationToken ct = default) =>
        _db.WriteAsync(async c =>
        {
            long start = WindowStart(Sql.Now(), windowSeconds);
            var hits = Convert.ToInt64(await c.ScalarAsync(
                """
                INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @w, 1)
                ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + 1
                RETURNING hits
                """, ("@b", bucket), ("@w", start)));
            if (hits == 1) await Prune(c, start, windowSeconds);
            return hits <= limit;
        }, ct);

    /// <summary>Takes one of the <paramref name="limit"/> uses of this window, or none when they are gone (nothing is counted then).
    /// Gives the window it was taken from, for <see cref="GiveBackAsync"/>.</summary>
    public Task<long?> TryTakeAsync(string bucket, int limit, int windowSeconds, CancellationToken ct = default) =>
        _db.WriteAsync(async c =>
        {
            long start = WindowStart(Sql.Now(), windowSeconds);
            if (limit <= 0) return (long?)null;
            var hits = await c.ScalarAsync(
                """
                INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @w, 1)
                ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + 1 WHERE rate_limits.hits < @limit
                RETURNING hits
                """, ("@b", bucket), ("@w", start), ("@limit", limit));
            if (hits == null) return null;
            if (Convert.ToInt64(hits) == 1) await Prune(c, start, windowSeconds);
            return start;
        }, ct);

    /// <summary>Returns a use taken by <see cref="TryTakeAsync"/> whose action did not happen.</summary>
    public Task GiveBackAsync(string bucket, long window, CancellationToken ct = default) =>
        _db.WriteAsync(c => c.ExecAsync("UPDATE rate_limits SET hits = hits - 1 WHERE bucket = @b AND window_start = @w AND hits > 0",
            ("@b", bucket), ("@w", window)), ct);

    static Task<int> Prune(System.Data.Common.DbConnection c, long start, int windowSeconds) =>
        c.ExecAsync("DELETE FROM rate_limits WHERE window_start < @old", ("@old", start - Math.Max(1, windowSeconds) * 1000L));
}

namespace Kelvaro.ContentServer.Storage;

/// <summary>Fixed-window counters kept in the database, so every server sharing it counts together.</summary>
public sealed class RateLimiter
{
    readonly Database _db;

    public RateLimiter(Database db) => _db = db;

    /// <summary>Counts one attempt in <paramref name="bucket"/>; true while the window holds at most <paramref name="limit"/> attempts.</summary>
    public Task<bool> TryHitAsync(string bucket, int limit, int windowSeconds, CancellationToken ct = default) =>
        _db.WriteAsync(async c =>
        {
            long now = Sql.Now();
            long windowMs = Math.Max(1, windowSeconds) * 1000L;
            long start = now - now % windowMs;
            var hits = Convert.ToInt64(await c.ScalarAsync(
                """
                INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @w, 1)
                ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + 1
                RETURNING hits
                """, ("@b", bucket), ("@w", start)));
            if (hits == 1)
                await c.ExecAsync("DELETE FROM rate_limits WHERE window_start < @old", ("@old", start - windowMs));
            return hits <= limit;
        }, ct);
}

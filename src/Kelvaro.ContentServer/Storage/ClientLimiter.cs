using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Kelvaro.ContentServer.Storage;

/// <summary>A token bucket per client address, kept in this process: each post takes a token, and the bucket fills
/// again at a steady rate up to its size.</summary>
public sealed class ClientLimiter
{
    readonly double _size;
    readonly double _perSecond;
    readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();
    long _lastSweep = Stopwatch.GetTimestamp(), _lastLook = Stopwatch.GetTimestamp();
    const int MaxClients = 100_000;

    sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    public ClientLimiter(int size, double perSecond)
    {
        _size = Math.Max(0, size);
        _perSecond = Math.Max(0, perSecond);
    }

    public bool Enabled => _size > 0;

    /// <summary>Takes one token of <paramref name="client"/>; false (and the seconds until one is back) when none is left.</summary>
    public bool TryTake(IPAddress? client, out int retryAfterSeconds)
    {
        retryAfterSeconds = 0;
        if (!Enabled) return true;
        client ??= IPAddress.None;
        if (client.IsIPv4MappedToIPv6) client = client.MapToIPv4();
        long now = Stopwatch.GetTimestamp();
        // (Counting the dictionary takes all its locks: look only once a second.)
        long look = Volatile.Read(ref _lastLook);
        if (Stopwatch.GetElapsedTime(look, now) > TimeSpan.FromSeconds(1) && Interlocked.CompareExchange(ref _lastLook, now, look) == look &&
            (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSweep), now) > TimeSpan.FromMinutes(1) || _buckets.Count > MaxClients))
            Sweep(now);
        if (!_buckets.TryGetValue(client, out var bucket)) bucket = _buckets.GetOrAdd(client, new Bucket(_size, now));
        lock (bucket)
        {
            bucket.Tokens = Math.Min(_size, bucket.Tokens + Stopwatch.GetElapsedTime(bucket.At, now).TotalSeconds * _perSecond);
            bucket.At = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return true;
            }
            retryAfterSeconds = _perSecond > 0 ? (int)Math.Ceiling((1 - bucket.Tokens) / _perSecond) : 3600;
            return false;
        }
    }

    /// <summary>Drops the buckets that have filled up again (they hold nothing a fresh one would not).</summary>
    void Sweep(long now)
    {
        if (Interlocked.Exchange(ref _sweeping, 1) == 1) return;
        Volatile.Write(ref _lastSweep, now);
        try
        {
            SweepOnce(now);
        }
        finally
        {
            Volatile.Write(ref _sweeping, 0);
        }
    }

    int _sweeping;

    void SweepOnce(long now)
    {
        foreach (var (address, bucket) in _buckets)
        {
            bool full;
            lock (bucket) full = bucket.Tokens + Stopwatch.GetElapsedTime(bucket.At, now).TotalSeconds * _perSecond >= _size;
            if (full) _buckets.TryRemove(new KeyValuePair<IPAddress, Bucket>(address, bucket));
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Kelvaro.ContentServer.Storage;

/// <summary>A token bucket per client address: each post takes a token, and the bucket fills again at a steady rate up
/// to its size. Kept in this process, or (with <see cref="SharedBuckets"/>) in the database for every server on it: this
/// process then takes a few tokens at a time and spends them locally.</summary>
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

    public ClientLimiter(int size, double perSecond) : this(size, perSecond, null)
    {
    }

    /// <param name="name">Names this limiter's buckets in the shared store, apart from other limiters' (one per kind of limit).</param>
    public ClientLimiter(int size, double perSecond, SharedBuckets? shared, string name = "posts")
    {
        _size = Math.Max(0, size);
        _perSecond = Math.Max(0, perSecond);
        _shared = shared;
        _name = name;
        // Tokens held here and never spent are lost to the client: a few at a time keeps that to a small share of the bucket.
        _lease = (int)Math.Clamp(_size / 100, 1, 20);
    }

    public bool Enabled => _size > 0;

    readonly SharedBuckets? _shared;
    readonly string _name;
    readonly int _lease;
    readonly ConcurrentDictionary<IPAddress, Lease> _leases = new();

    sealed class Lease
    {
        public int Tokens;
        public long RefusedUntil, Used;
        public readonly SemaphoreSlim Fetch = new(1, 1);
    }

    /// <summary>Takes one token of <paramref name="client"/>: from the shared bucket when there is one, else as <see cref="TryTake"/>.
    /// RetryAfter is the seconds until one is back when none is left.</summary>
    public async ValueTask<(bool Taken, int RetryAfter)> TryTakeAsync(IPAddress? client, CancellationToken ct = default)
    {
        if (_shared == null || !Enabled) return (TryTake(client, out var wait), wait);
        client = Normal(client);
        long now = Stopwatch.GetTimestamp();
        if (TimeToSweep(now, _leases)) SweepLeases(now);
        var lease = _leases.GetOrAdd(client, _ => new Lease());
        if (TryLocal(lease, now) is { } local) return local;
        // One fetch from the database at a time per client: posts arriving together share what it brings, rather than
        // each leasing tokens of its own and emptying the bucket for tokens that then sit unspent here.
        await lease.Fetch.WaitAsync(ct);
        try
        {
            if (TryLocal(lease, Stopwatch.GetTimestamp()) is { } fetched) return fetched;
            var (taken, left) = await _shared.TakeAsync(_name + ":" + client, _lease, _size, _perSecond, ct);
            lock (lease)
            {
                if (taken > 0)
                {
                    lease.Tokens += taken - 1;
                    return (true, 0);
                }
                double wait = _perSecond > 0 ? (1 - left) / _perSecond : 3600;
                // Until a token is back, refusals are answered here without asking the database.
                lease.RefusedUntil = Stopwatch.GetTimestamp() + (long)(wait * Stopwatch.Frequency);
                return (false, Seconds(wait));
            }
        }
        finally
        {
            lease.Fetch.Release();
        }
    }

    /// <summary>A token from this process's lease, or a refusal remembered from the database; null when the database must be asked.</summary>
    static (bool Taken, int RetryAfter)? TryLocal(Lease lease, long now)
    {
        lock (lease)
        {
            lease.Used = now;
            if (lease.Tokens > 0)
            {
                lease.Tokens--;
                return (true, 0);
            }
            if (now < lease.RefusedUntil)
                return (false, Seconds(Stopwatch.GetElapsedTime(now, lease.RefusedUntil).TotalSeconds));
            return null;
        }
    }

    static IPAddress Normal(IPAddress? client)
    {
        client ??= IPAddress.None;
        return client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client;
    }

    /// <summary>True once a minute, or when too many clients are held. (Counting the dictionary takes all its locks: look only
    /// once a second.)</summary>
    bool TimeToSweep<T>(long now, ConcurrentDictionary<IPAddress, T> held) where T : notnull
    {
        long look = Volatile.Read(ref _lastLook);
        return Stopwatch.GetElapsedTime(look, now) > TimeSpan.FromSeconds(1) && Interlocked.CompareExchange(ref _lastLook, now, look) == look &&
               (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSweep), now) > TimeSpan.FromMinutes(1) || held.Count > MaxClients);
    }

    static int Seconds(double s) => Math.Max(1, (int)Math.Ceiling(s));

    /// <summary>Forgets the clients not seen for a minute (for a second when there are too many); what they held here is
    /// given up, never handed out twice.</summary>
    void SweepLeases(long now)
    {
        Volatile.Write(ref _lastSweep, now);
        var quiet = _leases.Count > MaxClients ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(1);
        foreach (var (address, lease) in _leases)
        {
            bool idle;
            lock (lease) idle = Stopwatch.GetElapsedTime(lease.Used, now) > quiet;
            if (idle) _leases.TryRemove(new KeyValuePair<IPAddress, Lease>(address, lease));
        }
    }

    /// <summary>Takes one token of <paramref name="client"/>; false (and the seconds until one is back) when none is left.</summary>
    public bool TryTake(IPAddress? client, out int retryAfterSeconds)
    {
        retryAfterSeconds = 0;
        if (!Enabled) return true;
        client = Normal(client);
        long now = Stopwatch.GetTimestamp();
        if (TimeToSweep(now, _buckets)) Sweep(now);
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

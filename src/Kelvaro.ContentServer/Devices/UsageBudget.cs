using System.Diagnostics.Metrics;
using Kelvaro.ContentServer.Storage;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Devices;

/// <summary>One bound on the usage records (pages and actions) of all devices together, whatever the number of client
/// addresses or device identities: past it the oldest records are dropped in the background, with a log line and the
/// "kelvaro.usage_records.dropped" counter (meter "Kelvaro.ContentServer"). Each process counts what it stores; every trim
/// counts the tables again, so servers sharing one database keep to the one budget.</summary>
public sealed class UsageBudget : IAsyncDisposable
{
    public const string MeterName = "Kelvaro.ContentServer";
    static readonly Meter Meter = new(MeterName);
    static readonly Counter<long> DroppedCounter = Meter.CreateCounter<long>("kelvaro.usage_records.dropped", "records",
        "Usage records dropped, oldest first, to keep within the record budget");

    static readonly string[] Tables = ["device_history", "device_actions"];
    const int Step = 2000;

    readonly Database _db;
    readonly long _max;
    readonly DeviceDirectory _devices;
    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    readonly object _gate = new();
    Task _trim = Task.CompletedTask;
    long _count;
    long _dropped;

    public UsageBudget(Database db, long maxRecords, DeviceDirectory devices, ILogger log)
    {
        _db = db;
        _max = Math.Max(0, maxRecords);
        _devices = devices;
        _log = log;
        if (Enabled) StartTrim(); // counts what is there
    }

    public bool Enabled => _max > 0;
    public long Max => _max;
    /// <summary>Records dropped by this process since it started.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Counts a record about to be stored; false (nothing counted) when the store is so far past the budget that
    /// the trims have not kept up, and the record is to be refused.</summary>
    public bool TryAdmit()
    {
        if (!Enabled) return true;
        long n = Interlocked.Increment(ref _count);
        if (n > _max) StartTrim();
        if (n <= _max + Slack) return true;
        Interlocked.Decrement(ref _count);
        return false;
    }

    /// <summary>A record counted by <see cref="TryAdmit"/> that was not stored after all.</summary>
    public void Release()
    {
        if (Enabled) Interlocked.Decrement(ref _count);
    }

    long Slack => Math.Max(1000, _max / 10);
    long Target => _max - Math.Max(1, Math.Min(_max / 10, 100_000));

    void StartTrim()
    {
        lock (_gate)
        {
            if (!_trim.IsCompleted || _stop.IsCancellationRequested) return;
            _trim = Task.Run(async () =>
            {
                try
                {
                    // What came in while trimming may have passed the budget again.
                    do await TrimAsync(_stop.Token);
                    while (Interlocked.Read(ref _count) > _max && !_stop.IsCancellationRequested);
                }
                catch (OperationCanceledException)
                {
                }
                catch (Exception e)
                {
                    _log.LogWarning("Usage logs: keeping to the record budget failed: {Error}", e.Message);
                }
            });
        }
    }

    /// <summary>Counts the records and drops the oldest down to a little below the budget; gives the number dropped.</summary>
    public async Task<long> TrimAsync(CancellationToken ct)
    {
        long before = Interlocked.Read(ref _count);
        var counts = new long[Tables.Length];
        for (int i = 0; i < Tables.Length; i++)
            counts[i] = await _db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync($"SELECT COUNT(*) FROM {Tables[i]}")), ct);
        long total = counts.Sum();
        // What was counted here while the tables were being counted is in them or on its way.
        Interlocked.Add(ref _count, total - before);
        if (total <= _max) return 0;

        long dropped = 0;
        while (total > Target && !ct.IsCancellationRequested)
        {
            // The table whose oldest record came first gives up its oldest few.
            int pick = -1;
            long oldest = long.MaxValue;
            for (int i = 0; i < Tables.Length; i++)
            {
                if (counts[i] == 0) continue;
                var at = await _db.ReadAsync(async c => await c.ScalarAsync($"SELECT received_at FROM {Tables[i]} ORDER BY id LIMIT 1"), ct);
                if (at != null && Convert.ToInt64(at) < oldest) { oldest = Convert.ToInt64(at); pick = i; }
            }
            if (pick < 0) break;
            int n = (int)Math.Min(Step, total - Target);
            int gone = await _db.ExecuteAsync($"DELETE FROM {Tables[pick]} WHERE id IN (SELECT id FROM {Tables[pick]} ORDER BY id LIMIT @n)", [("@n", n)], ct);
            if (gone == 0) break;
            counts[pick] -= gone;
            total -= gone;
            dropped += gone;
            Interlocked.Add(ref _count, -gone);
        }
        if (dropped > 0)
        {
            Interlocked.Add(ref _dropped, dropped);
            DroppedCounter.Add(dropped);
            _devices.Forget();
            _log.LogWarning("Usage logs: dropped the {Count} oldest records to stay within the budget of {Max} records", dropped, _max);
        }
        return dropped;
    }

    public async ValueTask DisposeAsync()
    {
        Task running;
        lock (_gate)
        {
            _stop.Cancel();
            running = _trim;
        }
        await running;
        _stop.Dispose();
    }
}

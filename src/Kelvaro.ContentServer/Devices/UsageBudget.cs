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
    // The estimate of the records stored is _base + _admitted: the admissions since the start (each counted in flight
    // first, until stored), on top of what the last count of the tables said.
    long _base, _admitted, _inFlight;
    long _dropped, _unlogged, _loggedAt;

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
        Interlocked.Increment(ref _inFlight);
        long n = Interlocked.Increment(ref _admitted) + Interlocked.Read(ref _base);
        if (n > _max) StartTrim();
        if (n <= _max + Slack) return true;
        Interlocked.Decrement(ref _admitted);
        Interlocked.Decrement(ref _inFlight);
        return false;
    }

    /// <summary>A record counted by <see cref="TryAdmit"/> is stored.</summary>
    public void Stored()
    {
        if (Enabled) Interlocked.Decrement(ref _inFlight);
    }

    /// <summary>A record counted by <see cref="TryAdmit"/> that was not stored after all.</summary>
    public void Release()
    {
        if (!Enabled) return;
        Interlocked.Decrement(ref _admitted);
        Interlocked.Decrement(ref _inFlight);
    }

    long Estimate => Interlocked.Read(ref _base) + Interlocked.Read(ref _admitted);

    long Slack => Math.Max(1000, _max / 10);
    long Target => _max - Math.Max(1, Math.Min(_max / 10, 100_000));

    bool _running, _again;

    void StartTrim()
    {
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            // One trim at a time; a call meanwhile has it run once more when it is done.
            if (_running) { _again = true; return; }
            _running = true;
            _trim = Task.Run(async () =>
            {
                while (true)
                {
                    try
                    {
                        await TrimAsync(_stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    catch (Exception e)
                    {
                        _log.LogWarning("Usage logs: keeping to the record budget failed: {Error}", e.Message);
                    }
                    lock (_gate)
                    {
                        if ((!_again && Estimate <= _max) || _stop.IsCancellationRequested) { _running = false; return; }
                        _again = false;
                    }
                }
            });
        }
    }

    /// <summary>Counts the records and drops the oldest down to a little below the budget; gives the number dropped.</summary>
    public async Task<long> TrimAsync(CancellationToken ct)
    {
        var counts = new long[Tables.Length];
        for (int i = 0; i < Tables.Length; i++)
            counts[i] = await _db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync($"SELECT COUNT(*) FROM {Tables[i]}")), ct);
        long total = counts.Sum();
        // The tables and what is on its way to them. Read in this order, a record admitted or stored meanwhile counts
        // once or twice, never not at all: the estimate errs on the safe side.
        long admitted = Interlocked.Read(ref _admitted);
        long inFlight = Interlocked.Read(ref _inFlight);
        Interlocked.Exchange(ref _base, total + Math.Max(0, inFlight) - admitted);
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
            Interlocked.Add(ref _base, -gone);
        }
        if (dropped > 0)
        {
            Interlocked.Add(ref _dropped, dropped);
            DroppedCounter.Add(dropped);
            _devices.Forget();
            // Under a steady flood a trim runs every few thousand records: one line a minute says how many went.
            long unlogged = Interlocked.Add(ref _unlogged, dropped);
            long now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _loggedAt) >= 60_000 || Interlocked.Read(ref _loggedAt) == 0)
            {
                Interlocked.Exchange(ref _loggedAt, now);
                Interlocked.Add(ref _unlogged, -unlogged);
                _log.LogWarning("Usage logs: dropped the {Count} oldest records to stay within the budget of {Max} records", unlogged, _max);
            }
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

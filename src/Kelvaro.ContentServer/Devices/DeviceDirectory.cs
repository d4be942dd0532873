using System.Collections.Concurrent;
using Kelvaro.ContentServer.Storage;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Devices;

/// <summary>The device identities this process has seen: the database id of each GUID (held in memory, since a GUID
/// never changes its device) and how many usage records it has stored, against the per-device cap.</summary>
public sealed class DeviceDirectory
{
    readonly Database _db;
    readonly int _cap;
    readonly ILogger _log;
    readonly ConcurrentDictionary<string, Task<Entry>> _entries = new(StringComparer.Ordinal);
    const int MaxEntries = 200_000;
    // An identity this server has not given may be given later by another server on the same database. Until then its
    // records are counted in memory only.
    static readonly long UnknownRecheckMs = 10 * 60_000;

    public sealed class Entry(long? id, long stored, long loadedAt)
    {
        public long? Id { get; } = id;
        public long LoadedAt { get; } = loadedAt;
        long _stored = stored;
        int _warned;
        public long Stored => Volatile.Read(ref _stored);
        public bool TryReserve(int cap)
        {
            if (cap <= 0) { Interlocked.Increment(ref _stored); return true; }
            if (Interlocked.Increment(ref _stored) <= cap) return true;
            Interlocked.Decrement(ref _stored);
            return false;
        }
        public void Release() => Interlocked.Decrement(ref _stored);
        public bool FirstRefusal() => Interlocked.Exchange(ref _warned, 1) == 0;
    }

    public DeviceDirectory(Database db, int recordsPerDevice, ILogger log)
    {
        _db = db;
        _cap = recordsPerDevice;
        _log = log;
    }

    public int Cap => _cap;

    public async Task<Entry> GetAsync(string guid, CancellationToken ct)
    {
        while (true)
        {
            var task = _entries.GetOrAdd(guid, g => LoadAsync(g));
            Entry entry;
            try
            {
                entry = await task.WaitAsync(ct);
            }
            catch (Exception) when (!ct.IsCancellationRequested)
            {
                _entries.TryRemove(new KeyValuePair<string, Task<Entry>>(guid, task));
                throw;
            }
            if (entry.Id == null && Sql.Now() - entry.LoadedAt > UnknownRecheckMs && entry.Stored == 0)
            {
                _entries.TryRemove(new KeyValuePair<string, Task<Entry>>(guid, task));
                continue;
            }
            return entry;
        }
    }

    async Task<Entry> LoadAsync(string guid)
    {
        if (_entries.Count > MaxEntries) _entries.Clear();
        return await _db.ReadAsync(async c =>
        {
            var found = await c.ScalarAsync("SELECT id FROM devices WHERE guid = @g", ("@g", guid));
            if (found == null) return new Entry(null, 0, Sql.Now()); // counted from now, in this process
            long id = Convert.ToInt64(found);
            long stored = _cap <= 0 ? 0 : Convert.ToInt64(await c.ScalarAsync(
                "SELECT (SELECT COUNT(*) FROM device_history WHERE device_id = @d) + (SELECT COUNT(*) FROM device_actions WHERE device_id = @d)", ("@d", id)));
            return new Entry(id, stored, Sql.Now());
        });
    }

    /// <summary>Forgets the counts (after old records were removed); ids are read again as needed.</summary>
    public void Forget() => _entries.Clear();

    public void LogRefusal(string guid, Entry e)
    {
        if (e.FirstRefusal())
            _log.LogWarning("Device logs: identity {Guid} holds {Count} records, the most kept per device; further records are refused", guid, e.Stored);
    }
}

/// <summary>Removes usage records older than the retention period, in the background and in small steps.</summary>
public sealed class LogRetention : IAsyncDisposable
{
    readonly Database _db;
    readonly int _days;
    readonly DeviceDirectory _devices;
    readonly ILogger _log;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LogRetention(Database db, int days, TimeSpan every, DeviceDirectory devices, ILogger log)
    {
        _db = db;
        _days = days;
        _devices = devices;
        _log = log;
        _loop = days > 0 ? Task.Run(() => LoopAsync(every)) : Task.CompletedTask;
    }

    async Task LoopAsync(TimeSpan every)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(10, every.TotalSeconds)), _stop.Token);
            while (true)
            {
                try
                {
                    await SweepAsync(_stop.Token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogWarning("Device logs: removing old records failed: {Error}", e.Message);
                }
                await Task.Delay(every, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    const int Step = 2000;

    /// <summary>Removes what is older than the retention period; gives the number of records removed. Records are numbered
    /// in the order they arrive, so the old ones are found at the low numbers without an index on their age.</summary>
    public async Task<long> SweepAsync(CancellationToken ct)
    {
        long cutoff = Sql.Now() - _days * 86_400_000L;
        long removed = 0;
        foreach (var table in new[] { "device_history", "device_actions" })
        {
            long from = 0;
            while (!ct.IsCancellationRequested)
            {
                // The last of the next few thousand records, and when it came.
                var edge = await _db.ReadAsync(async c =>
                {
                    await using var q = c.Command($"SELECT id, received_at FROM {table} WHERE id > @from ORDER BY id LIMIT 1 OFFSET {Step - 1}", ("@from", from));
                    await using var r = await q.ExecuteReaderAsync(ct);
                    return await r.ReadAsync(ct) ? (r.Long(0), r.Long(1)) : ((long Id, long At)?)null;
                }, ct);
                // Small steps keep the writer free for devices in between.
                removed += await _db.ExecuteAsync(
                    $"DELETE FROM {table} WHERE id > @from AND id <= @upto AND received_at < @cut",
                    [("@from", from), ("@upto", edge?.Id ?? long.MaxValue), ("@cut", cutoff)], ct);
                if (edge is not { } e || e.At >= cutoff) break;
                from = e.Id;
            }
        }
        if (removed > 0)
        {
            _devices.Forget();
            _log.LogInformation("Device logs: removed {Count} records older than {Days} days", removed, _days);
        }
        return removed;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        _stop.Dispose();
    }
}

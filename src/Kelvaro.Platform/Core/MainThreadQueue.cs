using System.Collections.Concurrent;

namespace Kelvaro.Platform;

/// <summary>
/// Work posted from background tasks, run on the main thread when the frame loop drains it
/// (once per frame, before the updates).
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs everything posted so far; an action that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error("main thread callback", e); }
        }
    }
}

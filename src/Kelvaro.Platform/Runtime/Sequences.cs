/*
 * Drives IEnumerator routines in steps, so that a component can spread work over many frames
 * without a thread. SequenceRunner.Start wraps a routine in a Sequence and Advance runs it to its
 * first yield; after that, Tick asks Waiting about the yielded value and calls Advance again once
 * it no longer holds. The runner's list and each Sequence's IsRunning flag are changed together,
 * so a stopped sequence is both flagged and removed.
 */
using System.Collections;

namespace Kelvaro.Platform;

/// <summary>What a timed sequence can wait for.</summary>
public abstract class WaitInstruction
{
    internal abstract bool KeepWaiting(Engine e);
    internal virtual void Begin(Engine e) { }
}

/// <summary>Wait helpers for timed sequences: yield return one of these (or null for one frame).</summary>
public static class Wait
{
    public static WaitInstruction Seconds(float s) => new WaitSeconds(s, false);
    public static WaitInstruction RealSeconds(float s) => new WaitSeconds(s, true);
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition, true);
    public static WaitInstruction While(Func<bool> condition) => new WaitUntil(condition, false);
    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    private sealed class WaitSeconds : WaitInstruction
    {
        private readonly float _seconds; private readonly bool _real; private double _end = double.NaN;
        public WaitSeconds(float s, bool real) { _seconds = s; _real = real; }
        /// <summary>
        /// Advance calls this when the instruction is yielded, so the time counts from the yield,
        /// not from construction, and an instance yielded again later starts a new period.
        /// </summary>
        internal override void Begin(Engine e) => _end = (_real ? e.RealTime : e.Time) + _seconds;
        internal override bool KeepWaiting(Engine e)
        {
            var now = _real ? e.RealTime : e.Time;
            if (double.IsNaN(_end)) _end = now + _seconds;
            // The small tolerance absorbs rounding in the clock: with an end of 2.5, a time of
            // 2.4999999995 already counts as reached.
            return now < _end - 1e-9;
        }
    }

    private sealed class WaitUntil : WaitInstruction
    {
        private readonly Func<bool> _c; private readonly bool _until;
        public WaitUntil(Func<bool> c, bool until) { _c = c; _until = until; }
        /// <summary>
        /// The condition is first tested on a Tick after the yield, so even one that is already met
        /// costs a frame.
        /// </summary>
        internal override bool KeepWaiting(Engine e) => _until ? !_c() : _c();
    }
}

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    /// <summary>
    /// Routines nested by yielding an IEnumerator; the top one is running and those below resume as
    /// it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal bool Started;
    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    internal Sequence(Component owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

/// <summary>Runs the timed sequences of all components once per frame, after the updates.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    internal SequenceRunner(Engine e) { _engine = e; }

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // Only an inactive object refuses the start; a disabled component on an active object may
        // still run sequences.
        if (!owner.IsActiveAndEnabled && owner.Owner != null && !owner.Owner.ActiveInHierarchy)
        {
            Log.Warn($"sequence not started: {owner.GetType().Name} on inactive object {owner.Owner.Path}");
            s.IsRunning = false;
            return s;
        }
        _running.Add(s);
        // Like the engines the application was written for, a sequence runs up to its first wait at once.
        Advance(s);
        // May already have ended here, if the routine finished or threw before its first wait.
        return s;
    }

    internal void Stop(Sequence s) { s.IsRunning = false; _running.Remove(s); }

    internal void StopOwnedBy(Component c)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (var i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == c) { _running[i].IsRunning = false; _running.RemoveAt(i); }
    }

    internal void StopOwnedBy(SceneObject o)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner.Owner == o) { _running[i].IsRunning = false; _running.RemoveAt(i); }
    }

    internal void Tick()
    {
        if (_running.Count == 0) return;
        // Iterates over a snapshot, since routines may start or stop sequences as they run. One
        // started during this pass is first checked on the next Tick, and one stopped during it is
        // skipped by the IsRunning test.
        foreach (var s in _running.ToArray())
        {
            if (!s.IsRunning) continue;
            if (s.Owner.IsDestroyed) { Stop(s); continue; }
            if (!Waiting(s)) Advance(s);
        }
    }

    /// <summary>
    /// Another sequence holds this one until it stops running, whether it finished, was stopped or
    /// threw. Null and values of unknown types resume on the next Tick.
    /// </summary>
    private bool Waiting(Sequence s) => s.Current switch
    {
        null => false,
        WaitInstruction w => w.KeepWaiting(_engine),
        Sequence other => other.IsRunning,
        SceneLoadOperation op => !op.IsDone,
        _ => false,
    };

    private void Advance(Sequence s)
    {
        while (s.IsRunning)
        {
            var top = s.Stack.Peek();
            bool moved;
            // An exception ends only this sequence, including the routines below on its stack; the
            // others go on.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence of {s.Owner.GetType().Name} on {s.Owner.Owner?.Path}", e);
                Stop(s);
                return;
            }
            if (!moved)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0) { Stop(s); return; }
                continue;
            }
            var cur = top.Current;
            // Loops without returning, so entering a nested routine, or going back to its parent
            // when it ends, costs no frame.
            if (cur is IEnumerator nested) { s.Stack.Push(nested); continue; }
            s.Current = cur;
            if (cur is WaitInstruction w) w.Begin(_engine);
            return;
        }
    }
}

namespace Kelvaro.Learning;

/// <summary>
/// What one child did with one character: the latest attempts in full, and everything older
/// folded into totals and the memory it left, so the record stays small however long it is used.
/// </summary>
public sealed class CharacterRecord
{
    /// <summary>Attempts kept in full; older ones are folded.</summary>
    public const int MaxRecentAttempts = 16;

    public CharacterRecord(string character) => Character = character;

    internal CharacterRecord(string character, DateTime firstSeenUtc, AttemptTotals totals, MemoryState? folded, IEnumerable<TraceAttempt> recent)
    {
        Character = character;
        FirstSeenUtc = firstSeenUtc;
        Totals = totals;
        FoldedMemory = folded;
        _recent.AddRange(recent);
    }

    private readonly List<TraceAttempt> _recent = [];

    public string Character { get; }
    public DateTime FirstSeenUtc { get; private set; }
    public AttemptTotals Totals { get; private set; } = AttemptTotals.Zero;

    /// <summary>The memory after the folded attempts (null when none of them tested recall).</summary>
    public MemoryState? FoldedMemory { get; private set; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<TraceAttempt> Recent => _recent;

    public void Add(TraceAttempt attempt, ScheduleParameters? parameters = null)
    {
        if (attempt.WhenUtc.Year is < 2000 or >= 2200) throw new ArgumentException("date out of range", nameof(attempt));
        if (attempt.Strokes.Count > TraceAttempt.MaxStrokes) throw new ArgumentException("too many strokes", nameof(attempt));
        if (attempt.Strokes.Any(s => s.Misses is < 0 or > StrokeOutcome.MaxMisses)) throw new ArgumentException("miss count out of range", nameof(attempt));
        if (Totals.Attempts == 0 || attempt.WhenUtc < FirstSeenUtc) FirstSeenUtc = attempt.WhenUtc;
        Totals = Totals.Add(attempt);
        // Kept in time order: the memory is replayed oldest first.
        var at = _recent.Count;
        while (at > 0 && _recent[at - 1].WhenUtc > attempt.WhenUtc) at--;
        _recent.Insert(at, attempt);
        var p = parameters ?? ScheduleParameters.Default;
        while (_recent.Count > MaxRecentAttempts)
        {
            FoldedMemory = Apply(FoldedMemory, _recent[0], p);
            _recent.RemoveAt(0);
        }
    }

    /// <summary>The memory after every attempt (null while the character was only traced over the guide).</summary>
    public MemoryState? Memory(ScheduleParameters? parameters = null)
    {
        var p = parameters ?? ScheduleParameters.Default;
        var m = FoldedMemory;
        foreach (var a in _recent) m = Apply(m, a, p);
        return m;
    }

    private static MemoryState? Apply(MemoryState? m, TraceAttempt a, ScheduleParameters p) =>
        Fsrs.GradeOf(a) is { } g ? Fsrs.Next(m, g, a.WhenUtc, p) : m;
}

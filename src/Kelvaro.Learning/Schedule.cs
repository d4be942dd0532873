namespace Kelvaro.Learning;

public enum Familiarity { New, Learning, Known, Due }

/// <summary>Where one character stands today.</summary>
/// <param name="Strength">Probability of recall now, 0 (new or forgotten) to 1.</param>
/// <param name="DueUtc">When it should be written again; null for a character never tried.</param>
public sealed record CharacterStatus(string Character, Familiarity State, double Strength, DateTime? DueUtc, double StabilityDays);

/// <summary>A review round: the characters due (most overdue first), or, when none is, the weakest for free practice.</summary>
public sealed record ReviewRound(IReadOnlyList<CharacterStatus> Characters, bool FreePractice, int DueCount);

public sealed class Schedule(ScheduleParameters? parameters = null)
{
    public ScheduleParameters Parameters { get; } = parameters ?? ScheduleParameters.Default;

    public CharacterStatus StatusOf(CharacterRecord record, DateTime nowUtc)
    {
        if (record.Totals.Attempts == 0) return new CharacterStatus(record.Character, Familiarity.New, 0, null, 0);
        if (record.Memory(Parameters) is not { } m)
        {
            // Only traced over the full guide: to be written again the next time it comes up.
            var seen = record.Recent.Count > 0 ? record.Recent[^1].WhenUtc : record.FirstSeenUtc;
            return new CharacterStatus(record.Character, seen <= nowUtc ? Familiarity.Due : Familiarity.Learning, 0, seen, 0);
        }
        var due = m.LastReviewUtc.AddDays(Fsrs.IntervalDays(m.Stability, Parameters));
        var strength = Fsrs.Retrievability((nowUtc - m.LastReviewUtc).TotalDays, m.Stability);
        var state = due <= nowUtc ? Familiarity.Due
            : m.Stability >= Parameters.KnownStabilityDays ? Familiarity.Known
            : Familiarity.Learning;
        return new CharacterStatus(record.Character, state, strength, due, m.Stability);
    }

    /// <summary>At most <paramref name="size"/> characters (the parameters' review size when null).</summary>
    public ReviewRound TodaysReview(IEnumerable<CharacterRecord> records, DateTime nowUtc, int? size = null)
    {
        var n = Math.Max(0, size ?? Parameters.ReviewSize);
        var all = records.Select(r => StatusOf(r, nowUtc)).ToList();
        var due = all.Where(s => s.State == Familiarity.Due)
            .OrderBy(s => s.DueUtc).ThenBy(s => s.Strength).ThenBy(s => s.Character, StringComparer.Ordinal)
            .ToList();
        if (due.Count > 0) return new ReviewRound(due.Take(n).ToList(), false, due.Count);
        var weakest = all.Where(s => s.State != Familiarity.New)
            .OrderBy(s => s.Strength).ThenBy(s => s.StabilityDays).ThenBy(s => s.Character, StringComparer.Ordinal)
            .Take(n).ToList();
        return new ReviewRound(weakest, true, 0);
    }
}

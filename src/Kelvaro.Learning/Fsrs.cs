namespace Kelvaro.Learning;

/// <summary>How an attempt counts as a recall, in the model's four grades.</summary>
public enum Grade { Again = 1, Hard = 2, Good = 3, Easy = 4 }

/// <summary>The model's memory of one character after its last graded attempt.</summary>
public readonly record struct MemoryState(double Stability, double Difficulty, DateTime LastReviewUtc, int Reviews, int Lapses);

/// <summary>FSRS-4.5 memory updates (see <see cref="ScheduleParameters"/>).</summary>
public static class Fsrs
{
    private const double Decay = -0.5;
    private const double Factor = 19.0 / 81.0; // makes R(S, S) = 0.9

    /// <summary>
    /// The grade of an attempt, or null when it tests no recall: tracing over the full guide is
    /// exposure only. Any miss or hint is a lapse; a clean write over the faint guide is hard,
    /// from memory good.
    /// </summary>
    public static Grade? GradeOf(TraceAttempt a)
    {
        if (a.Misses > 0 || a.AnyHint) return Grade.Again;
        return a.Guide switch
        {
            Guide.None => Grade.Good,
            Guide.Faint => Grade.Hard,
            _ => null,
        };
    }

    public static double Retrievability(double elapsedDays, double stability) =>
        Math.Pow(1 + Factor * Math.Max(0, elapsedDays) / stability, Decay);

    /// <summary>Days after the last review at which recall falls to the desired retention.</summary>
    public static int IntervalDays(double stability, ScheduleParameters p)
    {
        var days = stability / Factor * (Math.Pow(p.DesiredRetention, 1 / Decay) - 1);
        return (int)Math.Clamp(Math.Round(days), 1, p.MaximumIntervalDays);
    }

    public static MemoryState Next(MemoryState? prior, Grade g, DateTime whenUtc, ScheduleParameters p)
    {
        var w = p.Weights;
        var grade = (int)g;
        if (prior is not { } s)
            return new MemoryState(w[grade - 1], InitialDifficulty(grade, w), whenUtc, 1, g == Grade.Again ? 1 : 0);

        var elapsed = (whenUtc - s.LastReviewUtc).TotalDays;
        var r = Retrievability(elapsed, s.Stability);
        var d = s.Difficulty;
        double stability;
        if (g == Grade.Again)
        {
            stability = w[11] * Math.Pow(d, -w[12]) * (Math.Pow(s.Stability + 1, w[13]) - 1) * Math.Exp(w[14] * (1 - r));
            stability = Math.Min(stability, s.Stability);
        }
        else
        {
            var hard = g == Grade.Hard ? w[15] : 1;
            var easy = g == Grade.Easy ? w[16] : 1;
            stability = s.Stability * (1 + Math.Exp(w[8]) * (11 - d) * Math.Pow(s.Stability, -w[9]) * (Math.Exp(w[10] * (1 - r)) - 1) * hard * easy);
        }
        var nextD = d - w[6] * (grade - 3);
        nextD = w[7] * InitialDifficulty(3, w) + (1 - w[7]) * nextD;
        return new MemoryState(Math.Max(0.01, stability), Math.Clamp(nextD, 1, 10), whenUtc, s.Reviews + 1, s.Lapses + (g == Grade.Again ? 1 : 0));
    }

    private static double InitialDifficulty(int grade, IReadOnlyList<double> w) => Math.Clamp(w[4] - (grade - 3) * w[5], 1, 10);
}

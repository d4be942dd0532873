namespace Kelvaro.Learning;

/// <summary>How much of the character the round showed under the pen.</summary>
public enum Guide : byte { Full = 0, Faint = 1, None = 2 }

/// <summary>One stroke of an attempt: how many times it was rejected, and whether the pen demonstration was shown.</summary>
public readonly record struct StrokeOutcome(int Misses, bool Hinted)
{
    public const int MaxMisses = 127;
    public bool AcceptedAtOnce => Misses == 0 && !Hinted;
    public static StrokeOutcome Clean => default;
}

/// <summary>One tracing of a character, start to end.</summary>
public sealed record TraceAttempt(DateTime WhenUtc, Guide Guide, TimeSpan Duration, IReadOnlyList<StrokeOutcome> Strokes)
{
    public const int MaxStrokes = 64;
    public bool Clean => Strokes.All(s => s.AcceptedAtOnce);
    public bool AnyHint => Strokes.Any(s => s.Hinted);
    public int Misses => Strokes.Sum(s => s.Misses);
}

/// <summary>Counts over every attempt ever made, the folded ones included.</summary>
public sealed record AttemptTotals(int Attempts, int Clean, int WithMisses, int WithHints)
{
    public static readonly AttemptTotals Zero = new(0, 0, 0, 0);

    public AttemptTotals Add(TraceAttempt a) => new(
        Attempts + 1,
        Clean + (a.Clean ? 1 : 0),
        WithMisses + (a.Misses > 0 ? 1 : 0),
        WithHints + (a.AnyHint ? 1 : 0));
}

namespace Kelvaro.Learning;

/// <summary>
/// Every number of the schedule. The memory model is FSRS-4.5 (Ye, open-spaced-repetition) with its
/// published default weights: it is fitted on millions of real reviews, needs no per-learner
/// training to start, and its stability (days until recall drops to 90 %) reads directly as a
/// character's strength. FSRS-5 only adds same-day terms, which a child's rounds within one
/// sitting do not need.
/// </summary>
public sealed record ScheduleParameters
{
    /// <summary>FSRS-4.5 default weights w0..w16.</summary>
    public IReadOnlyList<double> Weights { get; init; } =
    [
        0.4872, 1.4003, 3.7145, 13.8206, 5.1618, 1.2298, 0.8975, 0.031, 1.6474,
        0.1367, 1.0461, 2.1072, 0.0793, 0.3246, 1.587, 0.2272, 2.8755,
    ];

    /// <summary>Recall probability at which a character falls due.</summary>
    public double DesiredRetention { get; init; } = 0.9;

    public int MaximumIntervalDays { get; init; } = 365;

    /// <summary>Stability (days) from which a character counts as known.</summary>
    public double KnownStabilityDays { get; init; } = 21;

    /// <summary>Characters in one review round (the child's setting overrides it).</summary>
    public int ReviewSize { get; init; } = 5;

    public static readonly ScheduleParameters Default = new();
}

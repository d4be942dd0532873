using Kelvaro.Learning;

namespace Kelvaro.Learning.Tests;

public class ScheduleTests
{
    private static readonly DateTime Day0 = new(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>"F", "f", "m" = full, faint, from memory; then "+" clean, "x" one miss, "h" a hint; then the day.</summary>
    internal static TraceAttempt Parse(string step)
    {
        var guide = step[0] switch { 'F' => Guide.Full, 'f' => Guide.Faint, _ => Guide.None };
        var stroke = step[1] switch { 'x' => new StrokeOutcome(1, false), 'h' => new StrokeOutcome(2, true), _ => StrokeOutcome.Clean };
        var day = int.Parse(step[2..]);
        return new TraceAttempt(Day0.AddDays(day), guide, TimeSpan.FromSeconds(20), [StrokeOutcome.Clean, stroke, StrokeOutcome.Clean]);
    }

    private static CharacterRecord Record(string steps, string ch = "水")
    {
        var r = new CharacterRecord(ch);
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) r.Add(Parse(s));
        return r;
    }

    // Each row: the attempts, then the interval in days after the last one, then the state a day after it.
    // Intervals worked out by hand from the FSRS-4.5 formulas and default weights (stabilities 3.71, 14.8, 53.6, 5.8).
    [Theory]
    [InlineData("F+0", 0, Familiarity.Due)]                     // traced once over the guide: back next time
    [InlineData("F+0 f+0", 1, Familiarity.Due)]                 // faint clean: hard, 1.4 d
    [InlineData("F+0 f+0 m+0", 1, Familiarity.Due)]             // same day from memory: no growth yet
    [InlineData("m+0", 4, Familiarity.Learning)]                // first write from memory: good, 3.7 d
    [InlineData("m+0 m+4", 15, Familiarity.Learning)]
    [InlineData("m+0 m+4 m+21", 54, Familiarity.Known)]
    [InlineData("m+0 m+4 m+21 mx+78", 6, Familiarity.Learning)] // a lapse after a long gap
    [InlineData("m+0 m+4 mh+21", 3, Familiarity.Learning)]      // a hint counts as a lapse
    public void Attempts_give_the_interval_and_state(string steps, int intervalDays, Familiarity dayAfter)
    {
        var r = Record(steps);
        var last = r.Recent[^1].WhenUtc;
        var s = new Schedule().StatusOf(r, last.AddDays(1));
        Assert.Equal(last.AddDays(intervalDays), s.DueUtc);
        Assert.Equal(dayAfter, s.State);
    }

    [Fact]
    public void Clean_recall_grows_the_interval_and_a_miss_or_hint_shrinks_it()
    {
        var schedule = new Schedule();
        double Stability(string steps) => schedule.StatusOf(Record(steps), Day0.AddDays(100)).StabilityDays;
        var before = Stability("m+0 m+4");
        Assert.True(Stability("m+0 m+4 m+17") > before);
        Assert.True(Stability("m+0 m+4 mx+17") < before);
        Assert.True(Stability("m+0 m+4 mh+17") < before);
        Assert.True(Stability("m+0 m+4 fx+17") < before);
        // Two clean rounds the same day teach no more than one.
        Assert.Equal(Stability("m+0 m+4"), Stability("m+0 m+4 m+4"), 6);
    }

    [Fact]
    public void Strength_falls_with_time_and_is_ninety_percent_when_due()
    {
        var schedule = new Schedule();
        var r = Record("m+0 m+4");
        var s = schedule.StatusOf(r, Day0.AddDays(4));
        var atDue = schedule.StatusOf(r, s.DueUtc!.Value);
        Assert.True(s.Strength > atDue.Strength);
        Assert.InRange(atDue.Strength, 0.88, 0.92);
        Assert.Equal(Familiarity.Due, atDue.State);
        Assert.Equal(Familiarity.New, schedule.StatusOf(new CharacterRecord("火"), Day0).State);
    }

    [Fact]
    public void Todays_review_takes_the_most_overdue_first_up_to_the_size()
    {
        var schedule = new Schedule();
        var records = new[]
        {
            Record("m+0", "一"),          // due day 4
            Record("m+0 m+4", "二"),      // due day 19
            Record("F+2", "三"),          // due day 2
            Record("m+1", "四"),          // due day 5
            Record("m+3", "五"),          // due day 7
            Record("m+4", "六"),          // due day 8
            Record("m+5", "七"),          // due day 9
            new CharacterRecord("八"),    // new
        };
        var round = schedule.TodaysReview(records, Day0.AddDays(10));
        Assert.False(round.FreePractice);
        Assert.Equal(6, round.DueCount);
        Assert.Equal(["三", "一", "四", "五", "六"], round.Characters.Select(c => c.Character));
        Assert.Equal(["三", "一"], schedule.TodaysReview(records, Day0.AddDays(10), 2).Characters.Select(c => c.Character));
    }

    [Fact]
    public void With_nothing_due_the_weakest_come_for_free_practice()
    {
        var schedule = new Schedule();
        var records = new[] { Record("m+0 m+4 m+21", "強"), Record("m+0", "弱"), Record("m+0 m+4", "中"), new CharacterRecord("新") };
        var round = schedule.TodaysReview(records, Day0.AddDays(1), 2);
        Assert.True(round.FreePractice);
        Assert.Equal(0, round.DueCount);
        Assert.Equal(["弱", "中"], round.Characters.Select(c => c.Character));
    }

    [Fact]
    public void Folding_old_attempts_keeps_the_memory_and_totals()
    {
        var full = new Schedule();
        var r = new CharacterRecord("木");
        var steps = Enumerable.Range(0, 40).Select(i => Parse((i % 5 == 3 ? "mx+" : i % 7 == 0 ? "f+" : "m+") + (i * 3))).ToList();
        MemoryState? expected = null;
        foreach (var a in steps)
        {
            r.Add(a);
            if (Fsrs.GradeOf(a) is { } g) expected = Fsrs.Next(expected, g, a.WhenUtc, full.Parameters);
        }
        Assert.Equal(CharacterRecord.MaxRecentAttempts, r.Recent.Count);
        Assert.Equal(steps[^1].WhenUtc, r.Recent[^1].WhenUtc);
        Assert.Equal(40, r.Totals.Attempts);
        Assert.Equal(8, r.Totals.WithMisses);
        Assert.Equal(steps[0].WhenUtc, r.FirstSeenUtc);
        Assert.Equal(expected, r.Memory());
    }
}

using CsCheck;
using Kelvaro.Learning;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// The children's records file. A first byte 0 gives the file as is (mostly stopped by its
/// checksum); 1 gives a payload that is framed with a good header and checksum, so the reader's
/// own checks are what meet it. Whatever is accepted must write back to a file that reads and
/// writes again to the same bytes, and must be scheduled without an exception.
/// </summary>
public static class LearningTarget
{
    private static readonly string[] Tokens = ["KLRN", "\u6c34", "\u706b", "child", "\u0010", "\u0080", "\u00ff\u00ff\u00ff\u00ff\u000f"];

    public static FuzzTarget Make() => new FunctionTarget("learning", "the children's records file (learning.dat): LearningFile.Read",
        () =>
        {
            var files = Samples().Select(LearningFile.Write).ToList();
            var payloads = files.Select(f => f[12..^4]).ToList();
            return Gen.Frequency(
                (1, Mutator.Standard(files, Tokens).Select(b => (byte[])[0, .. b])),
                (3, Mutator.Standard(payloads, Tokens).Select(b => (byte[])[1, .. b])));
        },
        input =>
        {
            if (input.Length == 0) return;
            var file = input[0] == 0 ? input[1..] : LearningFile.Frame(input[1..]);
            LearningRecords records;
            try { records = LearningFile.Read(file); }
            catch (InvalidDataException) { return; }
            var again = LearningFile.Write(records);
            if (!LearningFile.Write(LearningFile.Read(again)).AsSpan().SequenceEqual(again)) throw new FuzzViolation("accepted records do not write back stably");
            var schedule = new Schedule();
            var now = new DateTime(2027, 6, 1, 0, 0, 0, DateTimeKind.Utc); // after the seeds' attempts, so memory has decayed
            foreach (var child in records.Children)
            {
                foreach (var r in records.Of(child))
                {
                    var s = schedule.StatusOf(r, now);
                    if (double.IsNaN(s.Strength) || s.Strength is < 0 or > 1) throw new FuzzViolation("strength out of range: " + s.Strength);
                    if (double.IsNaN(s.StabilityDays) || s.StabilityDays < 0) throw new FuzzViolation("stability out of range: " + s.StabilityDays);
                }
                var round = schedule.TodaysReview(records.Of(child), now);
                if (round.Characters.Count > schedule.Parameters.ReviewSize) throw new FuzzViolation("review longer than its size");
            }
        });

    private static IEnumerable<LearningRecords> Samples()
    {
        var t0 = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);
        var many = new LearningRecords();
        for (var i = 0; i < 40; i++) // more than a record keeps, so one carries folded memory
        {
            StrokeOutcome[] strokes = [StrokeOutcome.Clean, new StrokeOutcome(i % 3, i % 5 == 0), StrokeOutcome.Clean];
            many.For("profile-1", i % 4 == 0 ? "\u706b" : "\u6c34").Add(new TraceAttempt(t0.AddDays(i), (Guide)(i % 3), TimeSpan.FromSeconds(10 + i), strokes));
        }
        yield return many;
        var one = new LearningRecords();
        one.For("p", "\u4e00").Add(new TraceAttempt(t0, Guide.None, TimeSpan.FromSeconds(3), [StrokeOutcome.Clean]));
        one.For("q", "\u4e8c").Add(new TraceAttempt(t0, Guide.Full, TimeSpan.Zero, []));
        yield return one;
    }
}

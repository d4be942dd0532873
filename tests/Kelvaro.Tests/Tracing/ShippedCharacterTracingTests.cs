/*
 * Drives the tracing panel with simulated drags on the shipped characters. One test traces each
 * stroke of every character in the archive along its dots and expects it to be accepted; another
 * distorts the path of one stroke in several ways and expects a rejection, then a successful
 * retry. Both open a stage, attach a Recorder as the panel's delegate, call BeginTracing and step
 * once before dragging. DotPoints is read again for each stroke because it follows the panel's
 * current one.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;
using static Kelvaro.Tests.Tracing.TracingTestKit;

namespace Kelvaro.Tests.Tracing;

/// <summary>Tracing the shipped characters on their own scenes, as the draw activity sets them up.</summary>
public class ShippedCharacterTracingTests
{
    /// <summary>Every character of the shipped archive (a word folder with an outline).</summary>
    public static TheoryData<string> ShippedCharacters() => new(Characters());

    /// <summary>
    /// Finds characters by their outline entries and turns the hexadecimal folder name back into
    /// text: AppData/Words/6c38/Outline.xml gives 6c38, which is 永. Ordinal sorting keeps the test
    /// cases in a stable order.
    /// </summary>
    private static List<string> Characters()
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(ShippedAssetsDir, "Assets.zip"));
        return zip.Entries.Select(e => e.FullName)
            .Where(n => n.StartsWith("AppData/Words/", StringComparison.Ordinal) && n.EndsWith("/Outline.xml", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => char.ConvertFromUtf32(Convert.ToInt32(n.Split('/')[2], 16))).ToList();
    }

    [Fact]
    public void The_shipped_archive_holds_the_books_characters()
    {
        // 學 and 学 are separate code points, so each needs a folder of its own.
        var all = Characters();
        Assert.True(all.Count > 250, $"{all.Count} characters");
        Assert.Contains("永", all);
        Assert.Contains("學", all);
        Assert.Contains("学", all);
    }

    [Theory]
    [MemberData(nameof(ShippedCharacters))]
    public void Dragging_along_each_strokes_dots_traces_the_whole_character(string character)
    {
        Assert.NotNull(Kelvaro.Tracing.TracingStage.UnpackWord(Path.Combine(ShippedAssetsDir, "Assets.zip"), character, ShippedWordsDir));
        using var host = NewHost();
        var stage = OpenShipped(host, character);
        var panel = stage.drawPanel!;
        using var rec = new Recorder();
        panel._delegate = rec;
        var strokes = panel.drawOutline.Count;
        Assert.True(strokes >= 1);

        stage.BeginTracing();
        host.Step();
        for (var s = 0; s < strokes; s++)
        {
            // drawCounter is the index of the stroke to draw next, and drawNextList holds one
            // entry for each dot of that stroke's outline.
            Assert.Equal(s, panel.drawCounter);
            Assert.Equal(panel.drawOutline[s].getCount(), panel.drawNextList.Count);
            host.DragPath(DotPoints(panel));
            Assert.Equal(s + 1, panel.lineList.Count);
            Assert.Equal(0, panel.wrongTimes);
        }

        Assert.Equal(1, rec.Finishes);
        Assert.Equal(strokes, rec.Begins);
        // Only events with a colon are compared, which leaves out the plain ones. The applause
        // comes before the step effect of the last stroke.
        Assert.Equal(new[] { "Applause:Applause", "DrawStep:Step" + strokes }, rec.Events.Where(e => e.Contains(':')).TakeLast(2));
        // Amounts to one DrawStep event per stroke: three strokes give three events, and 3 - 1
        // equals 2 on both sides.
        Assert.Equal(strokes - 1, rec.Events.Count(e => e.StartsWith("DrawStep:", StringComparison.Ordinal)) - 1);
        Assert.False(panel.enableDraw);
        // After the last stroke the counter goes to -1 rather than staying at the stroke count.
        Assert.Equal(-1, panel.drawCounter);
        Assert.Empty(panel.drawNextList);
        // the drawn strokes stay on the panel
        Assert.All(panel.lineList, l => Assert.False(l.IsDestroyed));
    }

    /// <summary>
    /// Each name selects a case in the switch below. The last one is handled by the default branch,
    /// so a new name needs its own case or it will run as a short release.
    /// </summary>
    public static TheoryData<string> RejectedWays => new() { "late start", "end to start", "leave and come back", "begin off the path", "release short of the end" };

    [Theory]
    [MemberData(nameof(RejectedWays))]
    public void A_stroke_that_does_not_follow_its_path_is_rejected(string way)
    {
        using var host = NewHost();
        var stage = OpenShipped(host, "永");
        var panel = stage.drawPanel!;
        using var rec = new Recorder();
        panel._delegate = rec;
        stage.BeginTracing();
        host.Step();
        // the longest stroke, so that its end lies beyond the pen's reach from its start
        var longest = Enumerable.Range(0, panel.drawOutline.Count).MaxBy(s => panel.drawOutline[s].getCount());
        // The earlier strokes are traced correctly, because the panel takes strokes only in order.
        for (var s = 0; s < longest; s++) host.DragPath(DotPoints(panel));
        Assert.Equal(longest, panel.drawCounter);

        var dots = DotPoints(panel);
        var n = dots.Count;
        bool Touches(Vector2 p, int i) => PenWouldTouch(panel, p, panel.drawNextList[i]);
        // Tries points 150, 250 and 350 from the middle dot in four directions and returns the
        // first where the pen touches no dot. The same dots give the same point on every call.
        Vector2 FarFromAll()
        {
            var centre = dots.Aggregate(Vector2.Zero, (a, b) => a + b) / n;
            foreach (var r in new[] { 150f, 250f, 350f })
                foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                {
                    var p = dots[n / 2] + dir * r;
                    if (Enumerable.Range(0, n).All(i => !Touches(p, i))) return p;
                }
            throw new InvalidOperationException("no point off the path near " + centre);
        }
        // A precondition of the cases below: if the pen at the end also touched the first dot, a
        // reversed path would count as a proper start.
        Assert.False(Touches(dots[^1], 0), "the stroke is shorter than the pen's reach");

        List<Vector2> path;
        switch (way)
        {
            case "late start":
                // Starts at the first dot from which the pen no longer reaches dot 0, so the
                // beginning is skipped.
                var k = Enumerable.Range(1, n - 1).First(i => !Touches(dots[i], 0));
                path = dots.Skip(k).ToList();
                break;
            case "end to start":
                path = Enumerable.Reverse(dots).ToList();
                break;
            case "leave and come back":
                var m = n / 2;
                // With nine dots the path is 0 to 4, the far point, then 4 to 8, so every dot is
                // visited and only the detour is wrong.
                path = dots.Take(m + 1).Append(FarFromAll()).Concat(dots.Skip(m)).ToList();
                break;
            case "begin off the path":
                // The whole stroke is still traced; only the place where the pen goes down is
                // wrong.
                path = new[] { FarFromAll() }.Concat(Densify(new[] { FarFromAll(), dots[0] }, 6)).Concat(dots).ToList();
                break;
            default:
                // Stops at the last dot from which the pen touches neither of the final two dots.
                var last = Enumerable.Range(0, n).Last(i => !Touches(dots[i], n - 1) && !Touches(dots[i], n - 2));
                path = dots.Take(last + 1).ToList();
                break;
        }
        host.DragPath(path);

        // A rejected stroke neither advances the counter nor stays in lineList.
        Assert.Equal(longest, panel.drawCounter);
        Assert.Equal(longest, panel.lineList.Count);
        Assert.Equal(1, panel.wrongTimes);
        Assert.Equal("MoveFailWithTest:DrawWrong_1", rec.Events[^1]);
        Assert.True(panel.isWaittingUndo);
        // The retry has to wait until the undo has ended.
        Assert.True(host.StepUntil(() => !panel.isWaittingUndo, 3));

        // the same stroke traced properly afterwards is accepted
        host.DragPath(DotPoints(panel));
        Assert.Equal(longest + 1, panel.lineList.Count);
    }
}

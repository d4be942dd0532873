using SkiaSharp;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>A turning stroke cut in two where Taiwan writes it in two strokes (辶, 阝).</summary>
public class StrokeSplitTests
{
    public static TheoryData<string, string, int, int?> Codes => new()
    {
        // Taiwan code, mainland code, data strokes, the stroke to cut
        { "nhhhszhnzzn", "nhhhszhnzn", 10, 8 }, // 這: the 辶
        { "zzsszhhhpzpp", "zsszhhhpzpp", 11, 0 }, // 陽: the 阝
        { "nhhhszhnzzn", "nhhhszhnzn", 11, null }, // the data does not have the mainland code's count
        { "zzz", "zz", 2, null }, // either stroke would do
        { "nhhhszhnzzn", "nhhhszhnpn", 10, null }, // no 折 whose doubling gives the Taiwan code
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_stroke_to_cut_is_the_one_折_whose_doubling_gives_the_Taiwan_code(string taiwan, string mainland, int strokes, int? expected) =>
        Assert.Equal(expected, StrokeSplit.Find(taiwan, mainland, strokes));

    [Fact]
    public void A_walk_radical_stroke_is_cut_at_its_second_corner_into_two_strokes_covering_it()
    {
        // the 橫折折撇 of 這's 辶 (data coordinates, y up) drawn 40 units wide
        List<int[]> median = [[101, 483], [139, 481], [255, 517], [294, 497], [289, 459], [255, 371], [261, 338], [302, 262], [294, 217], [274, 198]];
        using var line = new SKPath();
        line.MoveTo(median[0][0], median[0][1]);
        foreach (var p in median.Skip(1)) line.LineTo(p[0], p[1]);
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 40, StrokeJoin = SKStrokeJoin.Round };
        using var outline = new SKPath();
        paint.GetFillPath(line, outline);
        List<int[]> dot = [[100, 700], [130, 650]];

        Assert.Equal(5, StrokeSplit.Corner(median));
        var split = StrokeSplit.Apply(["M 90 720 L 140 640 L 120 630 Z", outline.ToSvgPathData()], [dot, median], 1);
        Assert.NotNull(split);
        var (strokes, medians) = split.Value;
        Assert.Equal(3, strokes.Count);
        Assert.Equal("M 90 720 L 140 640 L 120 630 Z", strokes[0]);
        Assert.Equal(new[] { 255, 371 }, medians[1][^1]);
        Assert.Equal(new[] { 255, 371 }, medians[2][0]);
        Assert.Equal(median.Count + 1, medians[1].Count + medians[2].Count);
        using var first = SKPath.ParseSvgPathData(strokes[1]);
        using var second = SKPath.ParseSvgPathData(strokes[2]);
        // the first half holds the horizontal and the first fall, the second the rest, together the whole stroke
        Assert.True(first.Contains(200, 500) && !first.Contains(290, 280));
        Assert.True(second.Contains(290, 280) && second.Contains(280, 205) && !second.Contains(200, 500));
        foreach (var (x, y) in new[] { (120, 482), (270, 420), (258, 355), (298, 240) })
            Assert.True(first.Contains(x, y) ^ second.Contains(x, y), $"({x}, {y}) in exactly one half");
    }

    [Fact]
    public void A_stroke_without_a_second_corner_is_not_cut()
    {
        List<int[]> straight = [[100, 500], [500, 500], [900, 500]];
        Assert.Equal(-1, StrokeSplit.Corner(straight));
        Assert.Null(StrokeSplit.Apply(["M 100 480 L 900 480 L 900 520 L 100 520 Z"], [straight], 0));
    }
}

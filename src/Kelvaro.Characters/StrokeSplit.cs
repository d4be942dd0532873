using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>
/// Taiwan writes some components in one stroke more than the mainland, cutting a turning stroke in two where the
/// pen turns back: 辶 in four strokes (its 橫折折撇 as 橫折 and 豎折撇), 阝 in three (its 橫撇彎鉤 as 橫折 and 彎鉤).
/// The stroke is cut at the median's second corner: after the first corner (the median's first turn from
/// going right to going back), where it stops going left again.
/// </summary>
public static class StrokeSplit
{
    /// <summary>
    /// The stroke that Taiwan writes as two: the one 折 of the mainland code whose doubling gives the Taiwan code
    /// (a code one stroke longer); null when no stroke, or more than one, does.
    /// </summary>
    public static int? Find(string? taiwan, string? mainland, int strokes)
    {
        if (taiwan == null || mainland == null || mainland.Length != strokes || taiwan.Length != strokes + 1) return null;
        var found = Enumerable.Range(0, strokes).Where(s => mainland[s] == 'z' && Fits(taiwan, mainland[..s] + "zz" + mainland[(s + 1)..])).ToList();
        return found.Count == 1 ? found[0] : null;
    }

    static bool Fits(string taiwan, string data) => taiwan.Zip(data).All(p => p.First == p.Second || (p.First == 'z' && p.Second == 's'));

    /// <summary>Where the median is cut (the index of the point both halves share), or -1 when it has no second corner.</summary>
    public static int Corner(IReadOnlyList<int[]> median)
    {
        int k = 1;
        while (k < median.Count - 1 && median[k + 1][0] >= median[k][0]) k++; // going right: up to the first corner
        if (k >= median.Count - 2) return -1;
        while (k < median.Count - 1 && median[k + 1][0] <= median[k][0]) k++; // going back: up to where it stops
        return k >= median.Count - 1 ? -1 : k;
    }

    /// <summary>
    /// The strokes with stroke <paramref name="index"/> cut in two at its median's second corner: the first half is the
    /// outline within reach of the first half of the median (a band ending square at the cut), the second the rest.
    /// Null when the stroke cannot be cut so (no such corner, or a half comes out empty).
    /// </summary>
    public static (List<string> Strokes, List<List<int[]>> Medians)? Apply(IReadOnlyList<string> strokes, IReadOnlyList<List<int[]>> medians, int index)
    {
        var median = medians[index];
        int k = Corner(median);
        if (k < 0) return null;
        using var outline = SKPath.ParseSvgPathData(strokes[index]);
        if (outline == null) return null;
        // the first half's band: its median, led in from well before its start so the stroke's head stays with it
        var a0 = median[0];
        var a1 = median[1];
        float dx = a0[0] - a1[0], dy = a0[1] - a1[1], len = MathF.Max(1, MathF.Sqrt(dx * dx + dy * dy));
        using var line = new SKPath();
        line.MoveTo(a0[0] + dx / len * 120, a0[1] + dy / len * 120);
        for (int i = 0; i <= k; i++) line.LineTo(median[i][0], median[i][1]);
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 200, StrokeCap = SKStrokeCap.Butt, StrokeJoin = SKStrokeJoin.Round };
        using var band = new SKPath();
        paint.GetFillPath(line, band);
        using var first = outline.Op(band, SKPathOp.Intersect);
        using var second = outline.Op(band, SKPathOp.Difference);
        if (first == null || second == null || Area(first) < 400 || Area(second) < 400) return null;
        var newStrokes = strokes.ToList();
        var newMedians = medians.Select(m => m).ToList();
        newStrokes[index] = first.ToSvgPathData();
        newStrokes.Insert(index + 1, second.ToSvgPathData());
        newMedians[index] = median.Take(k + 1).ToList();
        newMedians.Insert(index + 1, median.Skip(k).ToList());
        return (newStrokes, newMedians);
    }

    static float Area(SKPath p)
    {
        var b = p.TightBounds;
        return b.Width * b.Height;
    }
}

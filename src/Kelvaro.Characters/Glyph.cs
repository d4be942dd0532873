using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>
/// One character's strokes in panel coordinates: a 1024-unit square, origin at its centre, y up
/// (the outline panel's own coordinates). The stroke data's y runs from -124 to 900, so the
/// centre of its box is (512, 388).
/// </summary>
public sealed class Glyph
{
    public const float Box = 1024f;
    const float CentreX = 512f, CentreY = 388f;

    public string Char { get; }
    /// <summary>Stroke outlines in picture space: 1024 px box, y down.</summary>
    public IReadOnlyList<SKPath> StrokePaths { get; }
    /// <summary>Median of each stroke in panel coordinates (centred, y up).</summary>
    public IReadOnlyList<IReadOnlyList<SKPoint>> Medians { get; }

    public Glyph(string ch, IReadOnlyList<string> strokes, IReadOnlyList<List<int[]>> medians)
    {
        if (strokes.Count == 0 || strokes.Count != medians.Count)
            throw new BuildException($"stroke data of {ch} is incomplete ({strokes.Count} outlines, {medians.Count} medians)");
        Char = ch;
        var flip = SKMatrix.CreateScale(1, -1).PostConcat(SKMatrix.CreateTranslation(0, 900));
        StrokePaths = strokes.Select(s =>
        {
            var p = SKPath.ParseSvgPathData(s) ?? throw new BuildException($"bad outline in {ch}");
            p.Transform(flip);
            return p;
        }).ToList();
        Medians = medians.Select(m => (IReadOnlyList<SKPoint>)m.Select(pt => new SKPoint(pt[0] - CentreX, pt[1] - CentreY)).ToList()).ToList();
    }

    public int StrokeCount => StrokePaths.Count;

    /// <summary>Panel coordinates (centred, y up) to picture pixels of a box of the given size.</summary>
    public static SKPoint ToPicture(SKPoint p, float size) => new((p.X + Box / 2) * size / Box, (Box / 2 - p.Y) * size / Box);

    /// <summary>Bounds of a stroke in panel coordinates.</summary>
    public SKRect StrokeBounds(int i)
    {
        var b = StrokePaths[i].TightBounds;
        return new SKRect(b.Left - Box / 2, Box / 2 - b.Bottom, b.Right - Box / 2, Box / 2 - b.Top);
    }

    public static float Length(IReadOnlyList<SKPoint> line)
    {
        float len = 0;
        for (int i = 1; i < line.Count; i++) len += SKPoint.Distance(line[i - 1], line[i]);
        return len;
    }

    /// <summary>The point at a distance along a polyline.</summary>
    public static SKPoint PointAt(IReadOnlyList<SKPoint> line, float distance)
    {
        if (distance <= 0) return line[0];
        for (int i = 1; i < line.Count; i++)
        {
            float seg = SKPoint.Distance(line[i - 1], line[i]);
            if (distance <= seg && seg > 0)
            {
                float t = distance / seg;
                return new SKPoint(line[i - 1].X + (line[i].X - line[i - 1].X) * t, line[i - 1].Y + (line[i].Y - line[i - 1].Y) * t);
            }
            distance -= seg;
        }
        return line[^1];
    }

    /// <summary>The direction of the polyline at a distance, as the draw engine writes angles: atan(dy/dx) in degrees.</summary>
    public static int AngleAt(IReadOnlyList<SKPoint> line, float distance)
    {
        float total = Length(line);
        var a = PointAt(line, Math.Max(0, distance - 6));
        var b = PointAt(line, Math.Min(total, distance + 6));
        return SegmentDegree(a, b);
    }

    public static int SegmentDegree(SKPoint a, SKPoint b)
    {
        if (a == b) return 0;
        double dx = b.X - a.X, dy = b.Y - a.Y;
        if (Math.Abs(dx) < 1e-6) return 90;
        return (int)Math.Round(Math.Atan(dy / dx) * 180 / Math.PI);
    }

    /// <summary>Average stroke thickness: stroke area divided by median length, sampled on a grid.</summary>
    public float AverageStrokeWidth()
    {
        float area = 0, length = 0;
        for (int i = 0; i < StrokeCount; i++)
        {
            area += Area(StrokePaths[i]);
            length += Math.Max(1, Length(Medians[i]));
        }
        return area / length;
    }

    /// <summary>Area of an outline in square units, counted on a 256-pixel raster of the 1024 box.</summary>
    static float Area(SKPath path)
    {
        const int n = 256;
        using var bmp = new SKBitmap(new SKImageInfo(n, n, SKColorType.Alpha8, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        using (var c = new SKCanvas(bmp))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = false })
        {
            c.Scale(n / Box);
            c.DrawPath(path, paint);
        }
        var bytes = bmp.GetPixelSpan();
        int count = 0;
        foreach (var b in bytes) if (b > 127) count++;
        return count * (Box / n) * (Box / n);
    }
}

/// <summary>Writes the stroke outline ("Outline.xml") and tracing settings ("Config.xml") of a character.</summary>
public static class OutlineWriter
{
    /// <summary>Scene sprite scale of a character (ink thickness of the demonstration pen and the draw panel's base scale).</summary>
    public const float SpriteScale = 1.4f;
    /// <summary>The draw panel multiplies every dot by this (its App_Setting_Scale_Size).</summary>
    public const float PanelScaleSize = 0.4f;
    /// <summary>Narrowest width of the "dotA" dot picture that the outline spacing allows for (pixels; the shipped one is 100).</summary>
    public const float MinDotSpriteWidth = 64f;
    /// <summary>Default height of a new interface element: the dot's height before scaling.</summary>
    public const float DotElementHeight = 100f;
    /// <summary>Neighbouring dots' trigger areas overlap by at least this share of a dot's length.</summary>
    public const float Overlap = 0.5f;

    /// <summary>Drawing scale: the traced line as thick as the character's own strokes, within limits.</summary>
    public static float DrawScale(Glyph g)
    {
        float lineAtScaleOne = DotElementHeight * SpriteScale * PanelScaleSize;
        float s = g.AverageStrokeWidth() / lineAtScaleOne;
        return MathF.Round(Math.Clamp(s, 1.1f, 1.8f), 2);
    }

    /// <summary>Length along the stroke of one outline dot's trigger area at the given drawing scale.</summary>
    public static float DotLength(float drawScale) => MinDotSpriteWidth * SpriteScale * drawScale * PanelScaleSize;

    public static float Spacing(float drawScale) => MathF.Floor(DotLength(drawScale) * (1 - Overlap));

    /// <summary>The outline dots of every stroke: (x, y, angle), from each median's start to its end.</summary>
    public static List<List<(int X, int Y, int Angle)>> Dots(Glyph g, float drawScale)
    {
        float spacing = Spacing(drawScale);
        var strokes = new List<List<(int, int, int)>>();
        foreach (var median in g.Medians)
        {
            float total = Glyph.Length(median);
            int n = Math.Max(1, (int)MathF.Ceiling(total / spacing));
            var dots = new List<(int, int, int)>();
            for (int k = 0; k <= n; k++)
            {
                float d = total * k / n;
                var p = Glyph.PointAt(median, d);
                dots.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Y), Glyph.AngleAt(median, d)));
            }
            strokes.Add(dots);
        }
        return strokes;
    }

    public static string OutlineXml(List<List<(int X, int Y, int Angle)>> strokes)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Text>\n");
        for (int s = 0; s < strokes.Count; s++)
        {
            sb.Append("  <Stroke").Append(s).Append(">\n");
            for (int d = 0; d < strokes[s].Count; d++)
            {
                var (x, y, a) = strokes[s][d];
                sb.Append("    <Dot").Append(d).Append('>').Append(x).Append(',').Append(y).Append(',').Append(a).Append("</Dot").Append(d).Append(">\n");
            }
            sb.Append("  </Stroke").Append(s).Append(">\n");
        }
        return sb.Append("</Text>\n").ToString();
    }

    public static string ConfigXml(float drawScale) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Config>\n  <DrawScale>" + drawScale.ToString("0.##", CultureInfo.InvariantCulture) + "</DrawScale>\n</Config>\n";
}

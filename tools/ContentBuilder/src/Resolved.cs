using System.Globalization;
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>A text in the three text languages.</summary>
public sealed class Variants
{
    readonly Dictionary<string, string> byLang = [];
    public string this[string lang] { get => byLang[lang]; set => byLang[lang] = value; }
    public string HK => byLang[Lang.HK];
    public string CN => byLang[Lang.CN];
    public IEnumerable<string> Distinct() => Lang.All.Select(l => byLang[l]).Distinct();

    public static Variants Same(string s)
    {
        var v = new Variants();
        foreach (var l in Lang.All) v[l] = s;
        return v;
    }
}

public sealed class ResolvedExample
{
    public required Variants Text { get; init; }
    public required ExampleDefinition Def { get; init; }
    public string Jyutping { get; set; } = "";
    public string Pinyin { get; set; } = "";
    /// <summary>The icons of the emoji the word's scene names, by code point.</summary>
    public IReadOnlyDictionary<string, EmojiExtract> Icons { get; set; } = new Dictionary<string, EmojiExtract>();
}

public sealed class ResolvedLevel
{
    public required int Index { get; init; }
    public required LevelKind Kind { get; init; }
    public required Variants Text { get; init; }
    public List<ResolvedExample> Examples { get; } = [];
    public int From { get; init; }
    public int To { get; init; }

    /// <summary>The level's `LevelType` value.</summary>
    public int TypeValue => Kind switch { LevelKind.None => -1, LevelKind.Learning => 0, LevelKind.Test => 1, _ => 2 };
    /// <summary>The level's `LevelStyle` value: star for learning, star ball for a quiz, diamond for a test.</summary>
    public int StyleValue => Kind switch { LevelKind.None => -1, LevelKind.Learning => 0, LevelKind.Quiz => 1, _ => 2 };
}

public sealed class ResolvedBook
{
    public required BookDefinition Def { get; init; }
    public required Variants Name { get; init; }
    public List<ResolvedLevel> Levels { get; } = [];
    public Variants? Planned { get; set; }
    public string Id => Def.Id;
    public MapLayout? Map { get; set; }

    /// <summary>Every character the book uses in a text language: level characters first, then example characters.</summary>
    public List<string> Requirement(string lang)
    {
        var chars = new List<string>();
        foreach (var l in Levels.Where(l => l.Kind == LevelKind.Learning)) Add(chars, l.Text[lang]);
        foreach (var l in Levels) foreach (var e in l.Examples) Add(chars, e.Text[lang]);
        return chars;
    }

    static void Add(List<string> list, string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            var s = r.ToString();
            if (!list.Contains(s)) list.Add(s);
        }
    }
}


/// <summary>The road families of the mission maps; each book takes one by its number.</summary>
public enum RoadShape { ZigZag, Wave, Sweeps, Leaning, Meander }

/// <summary>
/// Level positions and paths of a mission map. Map units: x from the map's centre line (the
/// map is 3000 wide), y up from the bottom of the stacked map pictures; the starting point is at
/// the top and the levels go down the map. The curves meet every level cell with one tangent
/// (the handles on both sides of a cell mirror each other), so the road has no kink and the
/// walking figure no jump in speed.
/// </summary>
public sealed class MapLayout
{
    public const int Width = 3000;
    public const int PartHeight = 1500;
    public const float Step = 560;
    /// <summary>Cells keep within this distance of the centre line.</summary>
    public const float MaxX = 880;
    /// <summary>Vertical steps between cells stay within these factors of <see cref="Step"/>.</summary>
    public const float MinStepFactor = 0.82f, MaxStepFactor = 1.18f;
    /// <summary>No bend of the road is tighter than this radius.</summary>
    public const float MinBend = 130;
    const float TopMargin = 520, BottomMargin = 620;

    public int Parts { get; }
    /// <summary>Height of the stacked pictures as the map lays them out (each overlaps the previous by one unit).</summary>
    public int Height => Parts * (PartHeight - 1);
    public RoadShape Shape { get; }
    public SKPoint Start { get; }
    public List<SKPoint> Cells { get; } = [];
    public List<SKPoint[]> Curves { get; } = [];

    /// <param name="style">The book's road: its family is style mod 5, its swing and steps come from the style number.</param>
    public MapLayout(int cellCount, int style = 0)
    {
        float nominal = TopMargin + cellCount * Step + BottomMargin;
        Parts = Math.Max(1, (int)Math.Ceiling(nominal / (PartHeight - 1)));
        Shape = (RoadShape)(((style % 5) + 5) % 5);
        var d = new Dice("road" + style);
        var steps = Steps(cellCount, d);
        var xs = Swing(cellCount, Shape, d);
        float top = TopMargin + (Height - nominal) / 2;
        Start = new SKPoint(0, MathF.Round(Height - top));
        var ys = new float[cellCount];
        float y = Start.Y;
        for (int k = 0; k < cellCount; k++) { y -= steps[k]; ys[k] = MathF.Round(y); }
        // ease the swing where a bend would come out tighter than the road allows
        for (int round = 0; round < 60 && cellCount > 0; round++)
        {
            var curves = Join(xs, ys);
            bool ok = true;
            for (int k = 0; k < curves.Count; k++)
            {
                if (Bend(curves[k], 800) >= MinBend + 6) continue;
                ok = false;
                float ax = k == 0 ? 0 : xs[k - 1];
                float mid = (ax + xs[k]) / 2;
                if (k > 0) xs[k - 1] = mid + (xs[k - 1] - mid) * 0.93f;
                xs[k] = mid + (xs[k] - mid) * 0.93f;
            }
            if (ok) break;
        }
        for (int k = 0; k < cellCount; k++) Cells.Add(new SKPoint(MathF.Round(xs[k]), ys[k]));
        Curves.AddRange(Join(Cells.Select(c => c.X).ToArray(), ys));
    }

    /// <summary>Vertical steps around <see cref="Step"/>, adding up to the same depth as equal steps.</summary>
    static float[] Steps(int n, Dice d)
    {
        var f = new float[n];
        for (int k = 0; k < n; k++) f[k] = d.Range(-0.15f, 0.15f);
        for (int round = 0; round < 4 && n > 0; round++)
        {
            float mean = f.Average();
            for (int k = 0; k < n; k++) f[k] = Math.Clamp(f[k] - mean, -0.16f, 0.16f);
        }
        float sum = f.Sum(v => 1 + v);
        return f.Select(v => Step * (1 + v) * (n == 0 ? 1 : n / sum)).ToArray();
    }

    /// <summary>The cells' distance from the centre line, by road family.</summary>
    static float[] Swing(int n, RoadShape shape, Dice d)
    {
        var x = new float[n];
        float side = d.Next() < 0.5f ? -1 : 1;
        switch (shape)
        {
            case RoadShape.ZigZag:
                // a loose zig-zag that now and then stays on its side for a second cell
                bool kept = false;
                for (int k = 0; k < n; k++)
                {
                    if (k > 0 && !kept && d.Next() < 0.3f)
                    {
                        kept = true;
                        x[k] = side * (Math.Abs(x[k - 1]) > 600 ? d.Range(220, 380) : d.Range(660, 860));
                        continue;
                    }
                    kept = false;
                    side = -side;
                    x[k] = side * d.Range(420, 860);
                }
                break;
            case RoadShape.Wave:
            {
                float period = d.Range(4.6f, 6.2f), phase = d.Range(0, MathF.Tau), a = d.Range(720, 860);
                for (int k = 0; k < n; k++) x[k] = side * a * MathF.Sin(MathF.Tau * (k + 1) / period + phase);
                break;
            }
            case RoadShape.Sweeps:
            {
                // long runs from one edge to the other
                float period = d.Range(6.5f, 8.5f), phase = d.Range(0, 1);
                for (int k = 0; k < n; k++)
                {
                    float u = ((k + 1) / period + phase) % 1f;
                    float tri = u < 0.5f ? 4 * u - 1 : 3 - 4 * u;
                    x[k] = side * (820 * tri + d.Range(-50, 50));
                }
                break;
            }
            case RoadShape.Leaning:
            {
                // a road that drifts across the map, swinging a little around its lean
                float lean = d.Range(420, 560), zig = d.Range(240, 340);
                for (int k = 0; k < n; k++)
                {
                    float along = n == 1 ? 0 : -lean + 2 * lean * k / (n - 1);
                    x[k] = side * along + (k % 2 == 0 ? 1 : -1) * (zig + d.Range(-40, 40));
                }
                break;
            }
            default:
            {
                // a slow wave with a quicker one on it
                float p1 = d.Range(7, 9.5f), p2 = d.Range(2.6f, 3.4f), f1 = d.Range(0, MathF.Tau), f2 = d.Range(0, MathF.Tau);
                for (int k = 0; k < n; k++) x[k] = side * (560 * MathF.Sin(MathF.Tau * k / p1 + f1) + 320 * MathF.Sin(MathF.Tau * k / p2 + f2));
                break;
            }
        }
        float max = x.Length == 0 ? 1 : x.Max(Math.Abs);
        float scale = max > MaxX - 20 ? (MaxX - 20) / max : 1;
        return x.Select(v => v * scale).ToArray();
    }

    /// <summary>
    /// The curves through the start and the cells. Each cell's handles lie on the line through its
    /// neighbours and mirror each other; their length follows the shorter chord, kept short enough
    /// vertically that the road never turns back up the map.
    /// </summary>
    List<SKPoint[]> Join(float[] xs, float[] ys)
    {
        var pts = new List<SKPoint> { Start };
        for (int k = 0; k < xs.Length; k++) pts.Add(new SKPoint(MathF.Round(xs[k]), ys[k]));
        var handle = new SKPoint[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            SKPoint dir;
            if (i == 0) dir = new SKPoint(0, -1);
            else if (i == pts.Count - 1) dir = Unit(pts[i] - pts[i - 1]);
            else dir = Unit(pts[i + 1] - pts[i - 1]);
            float chord = float.MaxValue, drop = float.MaxValue;
            if (i > 0) { chord = Math.Min(chord, Len(pts[i] - pts[i - 1])); drop = Math.Min(drop, pts[i - 1].Y - pts[i].Y); }
            if (i < pts.Count - 1) { chord = Math.Min(chord, Len(pts[i + 1] - pts[i])); drop = Math.Min(drop, pts[i].Y - pts[i + 1].Y); }
            float m = Math.Min(0.42f * chord, 0.84f * drop / Math.Max(Math.Abs(dir.Y), 0.25f));
            handle[i] = new SKPoint(MathF.Round(dir.X * m), MathF.Round(dir.Y * m));
        }
        var curves = new List<SKPoint[]>();
        for (int i = 0; i + 1 < pts.Count; i++)
            curves.Add([pts[i], pts[i] + handle[i], pts[i + 1] - handle[i + 1], pts[i + 1]]);
        return curves;
    }

    static float Len(SKPoint v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    static SKPoint Unit(SKPoint v) { float l = Len(v); return l < 1e-3f ? new SKPoint(0, -1) : new SKPoint(v.X / l, v.Y / l); }

    /// <summary>The tightest bend radius of a curve (sampled).</summary>
    public static float Bend(SKPoint[] c, int samples = 200)
    {
        float min = float.MaxValue;
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples, u = 1 - t;
            float dx = 3 * u * u * (c[1].X - c[0].X) + 6 * u * t * (c[2].X - c[1].X) + 3 * t * t * (c[3].X - c[2].X);
            float dy = 3 * u * u * (c[1].Y - c[0].Y) + 6 * u * t * (c[2].Y - c[1].Y) + 3 * t * t * (c[3].Y - c[2].Y);
            float ex = 6 * u * (c[2].X - 2 * c[1].X + c[0].X) + 6 * t * (c[3].X - 2 * c[2].X + c[1].X);
            float ey = 6 * u * (c[2].Y - 2 * c[1].Y + c[0].Y) + 6 * t * (c[3].Y - 2 * c[2].Y + c[1].Y);
            float cross = Math.Abs(dx * ey - dy * ex), speed = MathF.Sqrt(dx * dx + dy * dy);
            if (cross > 1e-6f) min = Math.Min(min, speed * speed * speed / cross);
        }
        return min;
    }

    public static string PositionText(SKPoint p) => Num(p.X) + "," + Num(p.Y);

    public static string CurveText(SKPoint[] c) => string.Join("|", c.Select(p => Num(p.X) + "," + Num(p.Y) + ",0"));

    static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public static SKPoint Bezier(SKPoint[] c, float t)
    {
        float u = 1 - t;
        return new SKPoint(
            u * u * u * c[0].X + 3 * u * u * t * c[1].X + 3 * u * t * t * c[2].X + t * t * t * c[3].X,
            u * u * u * c[0].Y + 3 * u * u * t * c[1].Y + 3 * u * t * t * c[2].Y + t * t * t * c[3].Y);
    }

    /// <summary>Map units to pixels of the whole (unsliced) map picture.</summary>
    public SKPoint ToPicture(SKPoint p) => new(p.X + Width / 2f, Height - p.Y);
}

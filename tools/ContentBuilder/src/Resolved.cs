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

/// <summary>
/// Level positions and paths of a mission map. Map units: x from the map's centre line (the
/// map is 3000 wide), y up from the bottom of the stacked map pictures; the starting point is at
/// the top and the levels go down the map.
/// </summary>
public sealed class MapLayout
{
    public const int Width = 3000;
    public const int PartHeight = 1500;
    public const float Step = 560;
    const float TopMargin = 520, BottomMargin = 620;

    public int Parts { get; }
    /// <summary>Height of the stacked pictures as the map lays them out (each overlaps the previous by one unit).</summary>
    public int Height => Parts * (PartHeight - 1);
    public SKPoint Start { get; }
    public List<SKPoint> Cells { get; } = [];
    public List<SKPoint[]> Curves { get; } = [];

    /// <param name="style">The road's shape: 0 is the plain zig-zag; other books swing and lean in their own way.</param>
    public MapLayout(int cellCount, int style = 0)
    {
        float depth = TopMargin + cellCount * Step + BottomMargin;
        Parts = Math.Max(1, (int)Math.Ceiling(depth / (PartHeight - 1)));
        float extra = Height - depth;
        float top = TopMargin + extra / 2;
        Start = new SKPoint(0, Height - top);
        for (int k = 0; k < cellCount; k++)
        {
            float phase = style * 0.9f, swing = style % 3 == 2 ? 300 : 180, side = style % 3 == 2 ? 520 : 620;
            float x = k % 2 == 0 ? -side - swing * MathF.Sin(k * 1.7f + phase) : side + swing * MathF.Cos(k * 1.3f + phase);
            if (style % 2 == 1) x = -x;
            Cells.Add(new SKPoint(MathF.Round(x), MathF.Round(Height - top - (k + 1) * Step)));
        }
        for (int k = 0; k < cellCount; k++)
        {
            var p0 = k == 0 ? Start : Cells[k - 1];
            var p3 = Cells[k];
            float dy = p0.Y - p3.Y;
            Curves.Add([p0, new SKPoint(p0.X, p0.Y - dy * 0.55f), new SKPoint(p3.X, p3.Y + dy * 0.55f), p3]);
        }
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

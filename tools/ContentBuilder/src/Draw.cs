/*
 * Supplies fixed colours, repeatable random numbers and basic SkiaSharp shapes for the tool's
 * pictures. The Draw methods hold no state: they paint straight onto the caller's canvas under its
 * current transform and clip, so call order decides what lies on top. Paints come from Fill and
 * Line, and the shape methods dispose the ones they make. Dice is the stateful part, since each
 * number drawn moves its sequence on. Text fetches glyphs from a Builder and leaves their final
 * painting to CharacterPictures.
 */
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>The small palette and the rounded shapes every picture is made of.</summary>
public static class Pal
{
    /// <summary>
    /// The three-byte constructor leaves alpha at 255, so the colours in this class are opaque.
    /// </summary>
    public static readonly SKColor Sky = new(0x9b, 0xdc, 0xff), SkyTop = new(0x6e, 0xc6, 0xff);
    public static readonly SKColor Night = new(0x2e, 0x3a, 0x7a), NightTop = new(0x1b, 0x22, 0x55);
    public static readonly SKColor Grass = new(0x8e, 0xd8, 0x6f), GrassDark = new(0x5f, 0xb8, 0x53);
    public static readonly SKColor Sun = new(0xff, 0xd2, 0x3f), Orange = new(0xff, 0x9f, 0x43), Red = new(0xff, 0x6b, 0x6b);
    public static readonly SKColor Pink = new(0xff, 0x8f, 0xb1), Purple = new(0xa7, 0x8b, 0xfa), Water = new(0x4f, 0xc3, 0xf7);
    public static readonly SKColor WaterDark = new(0x29, 0x9b, 0xd6), Brown = new(0xb0, 0x7a, 0x4f), BrownDark = new(0x8a, 0x5a, 0x36);
    public static readonly SKColor Stone = new(0xa8, 0xa3, 0xb8), Snow = new(0xff, 0xff, 0xff), Ink = new(0x33, 0x2a, 0x3d);
    public static readonly SKColor Skin = new(0xff, 0xd7, 0xb5), Cream = new(0xff, 0xf4, 0xd6), Wall = new(0xff, 0xe9, 0xc7);
    public static readonly SKColor Floor = new(0xe0, 0xb3, 0x84), Leaf = new(0x4c, 0xaf, 0x50), Road = new(0xf6, 0xe2, 0xb3);
    public static readonly SKColor[] Shirts = [new(0xff, 0x6b, 0x6b), new(0x4f, 0xc3, 0xf7), new(0xa7, 0x8b, 0xfa), new(0xff, 0x9f, 0x43), new(0x4c, 0xc3, 0x6a)];
}

/// <summary>Deterministic pseudo-random numbers from a text seed (xorshift): the same seed draws the same picture.</summary>
public sealed class Dice(string seed)
{
    /// <summary>
    /// Advances on each Next call, so adding, removing or reordering calls changes the numbers that
    /// follow for the same seed.
    /// </summary>
    uint state = Seed(seed);
    /// <summary>
    /// FNV-1a over the UTF-16 units, relying on uint wraparound. string.GetHashCode would not do,
    /// because .NET randomises it per process. A hash of 0 becomes 1, since xorshift can never
    /// leave a zero state.
    /// </summary>
    static uint Seed(string s) { uint h = 2166136261; foreach (var ch in s) h = (h ^ ch) * 16777619; return h == 0 ? 1 : h; }
    /// <summary>
    /// Keeps the low 24 bits and divides by 2^24. A float holds each such value exactly, so the
    /// result is at least 0 and stays below 1.
    /// </summary>
    public float Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return (state & 0xffffff) / (float)0x1000000; }
    /// <summary>
    /// Uses up one step of the sequence even when a equals b.
    /// </summary>
    public float Range(float a, float b) => a + (b - a) * Next();
}

public static class Draw
{
    /// <summary>
    /// The caller owns the returned paint and must dispose it; the same goes for Line.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Round caps reach half the width past each end, so a 10-wide line is 10 longer than its
    /// points.
    /// </summary>
    public static SKPaint Line(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A five-pointed star, one point up.</summary>
    public static SKPath StarPath(float x, float y, float outer, float inner)
    {
        // Ownership passes to the caller, who disposes the path.
        var star = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting at -90 degrees, which is up because y grows
            // downward. Even corners use outer and odd ones inner: i = 0 gives (x, y - outer), i =
            // 1 lies at -54 degrees on the inner circle.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        return star;
    }

    /// <summary>The kit's ink rim: a picture stamped <paramref name="count"/> times around a circle of <paramref name="radius"/> with <paramref name="ink"/>.</summary>
    public static void StampAround(SKCanvas c, SKImage img, float radius, int count, SKPaint ink)
    {
        for (int k = 0; k < count; k++)
        {
            // Offsets are measured from the canvas origin, so the caller translates to the
            // picture's place first. Radius 3 with count 4 stamps at (3,0), (0,3), (-3,0) and
            // (0,-3).
            float a = k * MathF.Tau / count;
            c.DrawImage(img, radius * MathF.Cos(a), radius * MathF.Sin(a), ink);
        }
    }

    /// <summary>
    /// The outline is centred on the edge and drawn over the fill, so it reaches ow / 2 outside: r
    /// 10 with ow 4 covers a radius of 12. An outline with ow left at 0 is a Skia hairline.
    /// </summary>
    public static void Circle(SKCanvas c, float x, float y, float r, SKColor col, SKColor? outline = null, float ow = 0)
    {
        using var f = Fill(col);
        c.DrawCircle(x, y, r, f);
        if (outline is { } o) { using var l = Line(o, ow); c.DrawCircle(x, y, r, l); }
    }

    public static void Round(SKCanvas c, SKRect r, float radius, SKColor col, SKColor? outline = null, float ow = 0)
    {
        using var f = Fill(col);
        c.DrawRoundRect(r, radius, radius, f);
        if (outline is { } o) { using var l = Line(o, ow); c.DrawRoundRect(r, radius, radius, l); }
    }

    /// <summary>
    /// Draws an open line through the points in order. At least one point is required, because
    /// pts[0] is read unconditionally.
    /// </summary>
    public static void Stroke(SKCanvas c, SKColor col, float w, params SKPoint[] pts)
    {
        using var l = Line(col, w);
        using var path = new SKPath();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i]);
        c.DrawPath(path, l);
    }

    /// <summary>
    /// Joins the last point back to the first, so callers need not repeat it. An empty pts throws.
    /// </summary>
    public static void Poly(SKCanvas c, SKColor col, params SKPoint[] pts)
    {
        using var f = Fill(col);
        using var path = new SKPath();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i]);
        path.Close();
        c.DrawPath(path, f);
    }

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        // Both gradient points share one x, so colour changes with y only, from top at r.Top to
        // bottom at r.Bottom.
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp) };
        c.DrawRect(r, p);
    }

    /// <summary>A row of characters drawn from their stroke outlines, centred on (cx, cy), with a soft outline.</summary>
    public static void Text(SKCanvas c, Builder b, string text, float cx, float cy, float size, SKColor col, SKColor? outline = null)
    {
        // Splits by rune rather than char, so a character stored as a surrogate pair stays whole
        // and takes one cell.
        var runes = text.EnumerateRunes().Select(r => r.ToString()).ToList();
        // Each rune gets a square cell of side size. Three runes of size 40 around cx 100 start at
        // x = 40 and end at 160.
        float x = cx - runes.Count * size / 2;
        foreach (var ch in runes)
        {
            var g = b.GlyphOf(ch);
            var area = new SKRect(x, cy - size / 2, x + size, cy + size / 2);
            if (outline is { } o)
            {
                // The width is in glyph box units and shrinks with the scale below, ending at 6%
                // of size: 6 at size 100, with 3 outside the glyph's edge.
                using var op = new SKPaint { Color = o, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Glyph.Box * 0.06f, StrokeJoin = SKStrokeJoin.Round };
                // The glyph scale must be undone before DrawGlyph, which receives area in the
                // outer coordinates. Drawing the outline first lets the glyph cover its inner
                // half.
                c.Save();
                c.Translate(area.Left, area.Top);
                c.Scale(area.Width / Glyph.Box);
                foreach (var p in g.StrokePaths) c.DrawPath(p, op);
                c.Restore();
            }
            CharacterPictures.DrawGlyph(c, g, area, col);
            x += size;
        }
    }
}

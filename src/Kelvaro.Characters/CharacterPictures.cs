using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>Pictures made from a character's stroke outlines.</summary>
public static class CharacterPictures
{
    public static readonly SKColor Ink = new(0x33, 0x2a, 0x3d);
    public static readonly SKColor Paper = new(0xff, 0xf8, 0xe8);
    public static readonly SKColor GridRed = new(0xe8, 0x8a, 0x7a);

    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>The whole character filled in one colour on a transparent square.</summary>
    public static SKBitmap Glyph(Glyph g, int size, SKColor color, float margin = 0)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        DrawGlyph(c, g, new SKRect(margin, margin, size - margin, size - margin), color);
        return bmp;
    }

    /// <summary>Draws the character's strokes into a square area of a canvas.</summary>
    public static void DrawGlyph(SKCanvas c, Glyph g, SKRect area, SKColor color, IEnumerable<int>? strokes = null)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
        c.Save();
        c.Translate(area.Left, area.Top);
        c.Scale(area.Width / global::Kelvaro.Characters.Glyph.Box, area.Height / global::Kelvaro.Characters.Glyph.Box);
        foreach (var i in strokes ?? Enumerable.Range(0, g.StrokeCount)) c.DrawPath(g.StrokePaths[i], paint);
        c.Restore();
    }

    /// <summary>One stroke, cropped to its bounds, at the given pixels per panel unit.</summary>
    public static SKBitmap Stroke(Glyph g, int i, float scale, SKColor color)
    {
        var b = g.StrokePaths[i].TightBounds;
        int w = Math.Max(2, (int)MathF.Ceiling(b.Width * scale) + 2), h = Math.Max(2, (int)MathF.Ceiling(b.Height * scale) + 2);
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        c.Translate(1, 1);
        c.Scale(scale);
        c.Translate(-b.Left, -b.Top);
        c.DrawPath(g.StrokePaths[i], paint);
        return bmp;
    }

    /// <summary>A writing square: soft paper, a dashed cross and diagonals, and a frame.</summary>
    public static void DrawGrid(SKCanvas c, float size, SKColor line, float alpha, bool paper)
    {
        if (paper)
        {
            using var bg = new SKPaint { Color = Paper, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, size, size), size * 0.06f, size * 0.06f, bg);
        }
        var lc = line.WithAlpha((byte)(alpha * 255));
        using var frame = new SKPaint { Color = lc, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f };
        float m = size * 0.02f;
        c.DrawRoundRect(new SKRect(m, m, size - m, size - m), size * 0.05f, size * 0.05f, frame);
        using var dash = new SKPaint
        {
            Color = lc, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.006f,
            PathEffect = SKPathEffect.CreateDash([size * 0.025f, size * 0.018f], 0),
        };
        c.DrawLine(size / 2, m, size / 2, size - m, dash);
        c.DrawLine(m, size / 2, size - m, size / 2, dash);
        c.DrawLine(m * 3, m * 3, size - m * 3, size - m * 3, dash);
        c.DrawLine(size - m * 3, m * 3, m * 3, size - m * 3, dash);
    }

    /// <summary>The tracing panel's background: paper, grid and a faint character to follow.</summary>
    public static SKBitmap DrawBackground(Glyph g, int size = 512)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        DrawGrid(c, size, GridRed, 0.55f, true);
        DrawGlyph(c, g, new SKRect(0, 0, size, size), new SKColor(0xd9, 0xcf, 0xc4));
        return bmp;
    }

    /// <summary>The scene's own writing square: a frame only; the activity puts a grid in its place when the profile asks for one.</summary>
    public static SKBitmap GridPicture(int size = 512)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        float m = size * 0.02f;
        using var frame = new SKPaint { Color = GridRed.WithAlpha(140), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.012f };
        c.DrawRoundRect(new SKRect(m, m, size - m, size - m), size * 0.05f, size * 0.05f, frame);
        return bmp;
    }

    public static SKBitmap Disc(int size, SKColor fill, SKColor ring, float ringWidth)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { Color = fill, IsAntialias = true };
        c.DrawCircle(size / 2f, size / 2f, size / 2f - ringWidth / 2 - 1, p);
        if (ringWidth > 0)
        {
            using var r = new SKPaint { Color = ring, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = ringWidth };
            c.DrawCircle(size / 2f, size / 2f, size / 2f - ringWidth / 2 - 1, r);
        }
        return bmp;
    }

    /// <summary>The start marker: a green disc with a white arrow head.</summary>
    public static SKBitmap StartMarker(int size = 96)
    {
        var bmp = Disc(size, new SKColor(0x4c, 0xc3, 0x6a), SKColors.White, size * 0.1f);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var tri = new SKPath();
        tri.MoveTo(size * 0.4f, size * 0.3f); tri.LineTo(size * 0.7f, size * 0.5f); tri.LineTo(size * 0.4f, size * 0.7f); tri.Close();
        c.DrawPath(tri, p);
        return bmp;
    }

    /// <summary>The end marker: an orange ring with a white centre.</summary>
    public static SKBitmap EndMarker(int size = 96) => Disc(size, new SKColor(0xff, 0xff, 0xff, 0xdd), new SKColor(0xff, 0x8a, 0x3d), size * 0.18f);
}

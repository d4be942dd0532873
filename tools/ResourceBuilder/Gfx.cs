/*
 * Builds pictures with SkiaSharp from a fixed set of colours, path builders and painting helpers.
 * Draw creates a transparent bitmap and hands its canvas to a callback; the callback typically
 * makes a path with a shape builder and passes it to a painter such as Glossy or Flat. Painters
 * lay new pixels over old ones, so call order decides what ends up on top. Text helpers go through
 * Font to Face, whose typeface cache is the mutable state kept between calls. Mirror and Tint work
 * on finished bitmaps and return new ones.
 */
using SkiaSharp;

namespace Kelvaro.ResourceBuilder;

/// The small palette every picture is drawn from.
static class Pal
{
    public static readonly SKColor Ink = new(0x3B, 0x2A, 0x4D);
    public static readonly SKColor InkSoft = new(0x6B, 0x5A, 0x80);
    public static readonly SKColor Blue = new(0x45, 0xA8, 0xF2);
    public static readonly SKColor BlueLight = new(0x8F, 0xD3, 0xFF);
    public static readonly SKColor BlueDark = new(0x1F, 0x6F, 0xC4);
    public static readonly SKColor Yellow = new(0xFF, 0xD8, 0x4D);
    public static readonly SKColor YellowLight = new(0xFF, 0xF0, 0x9E);
    public static readonly SKColor Gold = new(0xFF, 0xAE, 0x1A);
    public static readonly SKColor GoldDark = new(0xD9, 0x7A, 0x00);
    public static readonly SKColor Pink = new(0xFF, 0x86, 0xAE);
    public static readonly SKColor PinkLight = new(0xFF, 0xC4, 0xD8);
    public static readonly SKColor Red = new(0xF2, 0x54, 0x62);
    public static readonly SKColor RedDark = new(0xC2, 0x2A, 0x45);
    public static readonly SKColor Green = new(0x7C, 0xCF, 0x4A);
    public static readonly SKColor GreenLight = new(0xB8, 0xEC, 0x8E);
    public static readonly SKColor GreenDark = new(0x3D, 0x9A, 0x2C);
    public static readonly SKColor Purple = new(0xA0, 0x7E, 0xE6);
    public static readonly SKColor PurpleLight = new(0xD2, 0xC0, 0xFF);
    public static readonly SKColor PurpleDark = new(0x6A, 0x4B, 0xB8);
    public static readonly SKColor Orange = new(0xFF, 0x9A, 0x3C);
    public static readonly SKColor OrangeDark = new(0xD9, 0x64, 0x10);
    public static readonly SKColor Cream = new(0xFF, 0xF7, 0xE3);
    public static readonly SKColor CreamDark = new(0xF2, 0xDF, 0xB8);
    public static readonly SKColor Grey = new(0xCE, 0xC8, 0xDA);
    public static readonly SKColor GreyDark = new(0x8F, 0x87, 0xA3);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Skin = new(0xFF, 0xD9, 0xBF);
    public static readonly SKColor SkinDark = new(0xF0, 0xB5, 0x96);
    public static readonly SKColor Hair = new(0x4A, 0x2C, 0x2A);

    /// <summary>
    /// Replaces the colour's alpha rather than scaling it. The 0 to 1 input is clamped after
    /// scaling and truncated, so 0.28 gives 71 and anything above 1 gives 255.
    /// </summary>
    public static SKColor A(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255, 0, 255));

    /// <summary>
    /// Linear blend of all four channels, a at t = 0 and b at t = 1. Nothing clamps t, so keep it
    /// within 0 to 1 or the byte casts leave the channel range. Channels 0 and 255 at 0.5 give 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// A colour family: fill top, fill bottom, outline.
    public record Tone(SKColor Top, SKColor Bottom, SKColor Edge);

    /// <summary>
    /// The tones must stay below the colours: static initialisers run in textual order, so a tone
    /// placed above its colours would capture empty values.
    /// </summary>
    public static readonly Tone TBlue = new(BlueLight, Blue, BlueDark);
    public static readonly Tone TYellow = new(YellowLight, Yellow, GoldDark);
    public static readonly Tone TGold = new(Yellow, Gold, GoldDark);
    public static readonly Tone TGreen = new(GreenLight, Green, GreenDark);
    public static readonly Tone TPink = new(PinkLight, Pink, RedDark);
    public static readonly Tone TRed = new(Pink, Red, RedDark);
    public static readonly Tone TPurple = new(PurpleLight, Purple, PurpleDark);
    public static readonly Tone TOrange = new(YellowLight, Orange, OrangeDark);
    public static readonly Tone TWhite = new(White, Cream, CreamDark);
    public static readonly Tone TGrey = new(new SKColor(0xEA, 0xE6, 0xF0), Grey, GreyDark);
}

/// Drawing helpers shared by every picture: rounded shapes, soft shadows, glossy fills, text.
static class Gfx
{
    /// <summary>
    /// Font paths double as cache keys in Face. Each file is looked for when first used, not at
    /// start-up.
    /// </summary>
    public const string FontTc = "/usr/share/fonts/truetype/arphic-bkai00mp/bkai00mp.ttf";
    public const string FontSc = "/usr/share/fonts/truetype/arphic-gkai00mp/gkai00mp.ttf";
    public const string FontLatin = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Typefaces stay here for the life of the process and are shared by the fonts made from them.
    /// There is no lock, so use it from one thread at a time.
    /// </summary>
    static readonly Dictionary<string, SKTypeface> Faces = new();

    /// <summary>
    /// Loads a font on the first request and returns the same instance afterwards, so callers must
    /// not dispose it. A failed load throws before anything is stored, so a later call tries again.
    /// </summary>
    public static SKTypeface Face(string file)
    {
        if (!Faces.TryGetValue(file, out var f))
        {
            if (!File.Exists(file)) throw new FileNotFoundException("font missing (run build.sh to install it)", file);
            f = SKTypeface.FromFile(file) ?? throw new InvalidOperationException("cannot read font " + file);
            Faces[file] = f;
        }
        return f;
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it. The canvas lives only during the
    /// callback, so the callback must not keep it.
    /// </summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        draw(c);
        c.Flush();
        return bmp;
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Strokes are centred on the path: half of w falls outside the shape and half covers its fill.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// A closed polygon whose corners are rounded with the given radius.
    public static SKPath RoundedPolygon(IReadOnlyList<SKPoint> pts, float radius)
    {
        var p = new SKPath();
        int n = pts.Count;
        // Starting halfway along the closing edge, rather than on a corner, lets the first corner
        // be rounded like the others. At least one point is needed, since an empty list fails
        // here.
        var mid = new SKPoint((pts[n - 1].X + pts[0].X) / 2, (pts[n - 1].Y + pts[0].Y) / 2);
        p.MoveTo(mid);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            // Draws a straight run up to the curve, then an arc tangent to the edges before and
            // after corner a. The next pass continues from the arc's end, and Close draws the last
            // half edge.
            p.ArcTo(a, b, radius);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Alternates outer and inner vertices, 180/points degrees apart. With five points the first is
    /// at -90 degrees, straight up because y grows downwards, and the next is an inner one at -54.
    /// </summary>
    public static SKPoint[] StarPoints(float cx, float cy, float rOut, float rIn, int points = 5, float rotDeg = -90)
    {
        var list = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOut : rIn;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            list[i] = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
        }
        return list;
    }

    /// <summary>
    /// Zero or less for rIn or round selects a default proportional to rOut: rOut 100 gives an
    /// inner radius of 50 and a rounding of 14. Passing round 0 therefore doesn't give sharp tips.
    /// </summary>
    public static SKPath Star(float cx, float cy, float rOut, float rIn = 0, float round = 0, int points = 5)
    {
        if (rIn <= 0) rIn = rOut * 0.5f;
        if (round <= 0) round = rOut * 0.14f;
        return RoundedPolygon(StarPoints(cx, cy, rOut, rIn, points), round);
    }

    public static SKPath Heart(float cx, float cy, float w)
    {
        float s = w / 2;
        var p = new SKPath();
        // Runs from the bottom tip up the left side to the notch, then down the right. The
        // right-hand factors mirror the left, so change them in pairs. For w = 100, s is 50, the
        // tip lies 47.5 below cy and the notch 26 above it.
        p.MoveTo(cx, cy + s * 0.95f);
        p.CubicTo(cx - s * 0.35f, cy + s * 0.62f, cx - s * 1.02f, cy + s * 0.18f, cx - s * 1.0f, cy - s * 0.32f);
        p.CubicTo(cx - s * 0.98f, cy - s * 0.82f, cx - s * 0.42f, cy - s * 1.02f, cx, cy - s * 0.52f);
        p.CubicTo(cx + s * 0.42f, cy - s * 1.02f, cx + s * 0.98f, cy - s * 0.82f, cx + s * 1.0f, cy - s * 0.32f);
        p.CubicTo(cx + s * 1.02f, cy + s * 0.18f, cx + s * 0.35f, cy + s * 0.62f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// Outline of a cut gem: a flat top (the table) widening to the girdle, then a point.
    public static SKPoint[] GemPoints(float cx, float cy, float w, float h)
    {
        float hw = w / 2;
        // The outline spans 0.92 of h and isn't centred on cy: for h = 100 it runs from 42 above
        // to 50 below, with the widest level 12 above.
        float top = cy - h * 0.42f, girdle = cy - h * 0.12f, bottom = cy + h * 0.5f;
        return
        [
            new(cx - hw * 0.55f, top), new(cx + hw * 0.55f, top), new(cx + hw, girdle),
            new(cx, bottom), new(cx - hw, girdle),
        ];
    }

    /// <summary>
    /// Paints a blurred copy of the whole path, not just a rim, so it must be drawn before the
    /// shape it belongs to. The alpha argument replaces any alpha in color.
    /// </summary>
    public static void Shadow(SKCanvas c, SKPath path, float dy = 10, float blur = 10, float alpha = 0.28f, SKColor? color = null)
    {
        using var paint = Fill((color ?? Pal.Ink).A(alpha));
        // Sigma is half of blur, with a floor of 0.5 that keeps it positive when blur is zero.
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(blur / 2, 0.5f));
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, paint);
        c.Restore();
    }

    public static void Gradient(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        var b = path.Bounds;
        // The shader supplies the colours, but the paint's alpha still multiplies them, so the
        // base colour must be opaque.
        using var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [top, bottom], null, SKShaderTileMode.Clamp);
        c.DrawPath(path, paint);
    }

    /// The house style: soft shadow, vertical gradient, a darker rim and a gloss on the upper half.
    public static void Glossy(SKCanvas c, SKPath path, Pal.Tone t, float edge = 6, float shadow = 10, float gloss = 0.45f)
    {
        // Shadow, gloss and edge each switch off at zero. The default shadow of 10 becomes an
        // offset of 8 and a blur of 10.
        if (shadow > 0) Shadow(c, path, shadow * 0.8f, shadow, 0.25f);
        Gradient(c, path, t.Top, t.Bottom);
        if (gloss > 0)
        {
            var b = path.Bounds;
            c.Save();
            // Keeps the highlight inside the shape. The clip must be restored before the rim is
            // stroked, or the outer half of the rim would be cut off.
            c.ClipPath(path, antialias: true);
            using var g = Fill(SKColors.White);
            g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Top + b.Height * 0.5f),
                [SKColors.White.A(gloss), SKColors.White.A(0)], null, SKShaderTileMode.Clamp);
            var inset = Math.Max(edge * 1.5f, b.Width * 0.06f);
            // The highlight fades out at 50% of the height and this box ends at 52%, so its lower
            // edge doesn't show. For a height of 100 and edge 6 it is 46 high, giving a corner
            // radius of 23.
            var gr = new SKRect(b.Left + inset, b.Top + edge, b.Right - inset, b.Top + b.Height * 0.52f);
            c.DrawRoundRect(gr, Math.Min(gr.Height / 2, b.Height * 0.3f), Math.Min(gr.Height / 2, b.Height * 0.3f), g);
            c.Restore();
        }
        if (edge > 0)
        {
            using var s = Stroke(t.Edge, edge);
            c.DrawPath(path, s);
        }
    }

    /// <summary>
    /// The edge needs both a colour and a positive width; a colour alone draws no edge, because
    /// edgeW defaults to 0.
    /// </summary>
    public static void Flat(SKCanvas c, SKPath path, SKColor fill, SKColor? edge = null, float edgeW = 0)
    {
        using var f = Fill(fill);
        c.DrawPath(path, f);
        if (edge is { } e && edgeW > 0)
        {
            using var s = Stroke(e, edgeW);
            c.DrawPath(path, s);
        }
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w, float[]? dash = null)
    {
        using var s = Stroke(col, w);
        // Round caps extend each dash by w/2 at both ends: width 4 with a 10, 10 pattern shows
        // about 14 on and 6 off.
        if (dash != null) s.PathEffect = SKPathEffect.CreateDash(dash, 0);
        c.DrawLine(x0, y0, x1, y1, s);
    }

    /// <summary>
    /// The caller disposes the font; the typeface behind it remains in the cache.
    /// </summary>
    public static SKFont Font(string file, float size) => new(Face(file), size) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };

    public static float TextWidth(string text, string file, float size)
    {
        using var f = Font(file, size);
        return f.MeasureText(text);
    }

    /// Centred text with an optional rounded outline drawn under it.
    public static void Text(SKCanvas c, string text, float cx, float baseline, string file, float size, SKColor color,
        SKColor? outline = null, float outlineW = 0, SKTextAlign align = SKTextAlign.Center)
    {
        // cx is the centre only for the default alignment; with Left or Right it is that edge of
        // the text.
        using var f = Font(file, size);
        if (outline is { } o && outlineW > 0)
        {
            // The fill painted afterwards covers the inner half of this stroke, so only about
            // outlineW/2 shows around the glyphs.
            using var s = Stroke(o, outlineW);
            c.DrawText(text, cx, baseline, align, f, s);
        }
        using var p = Fill(color);
        c.DrawText(text, cx, baseline, align, f, p);
    }

    /// Text laid out in lines that fit a width; returns the baseline after the last line.
    public static float Paragraph(SKCanvas c, string text, float x, float y, float width, string file, float size,
        SKColor color, float lineGap = 1.45f, SKTextAlign align = SKTextAlign.Left)
    {
        using var f = Font(file, size);
        using var p = Fill(color);
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var ch in EnumerateGraphemes(para))
            {
                var next = line + ch;
                // Lines may break between any two graphemes, not just at spaces. The length test
                // stops an empty line being emitted when a single grapheme is wider than the
                // limit. Closing punctuation may overhang the width, so that it doesn't begin a
                // line.
                if (line.Length > 0 && f.MeasureText(next) > width && !IsClosingPunct(ch))
                {
                    Emit(line);
                    line = ch;
                }
                else line = next;
            }
            // Flushes the unfinished line. An empty paragraph also gets here, so a blank line in
            // the text still takes up one line of height.
            Emit(line);
        }
        return y;

        void Emit(string l)
        {
            float ax = align == SKTextAlign.Center ? x + width / 2 : align == SKTextAlign.Right ? x + width : x;
            c.DrawText(l, ax, y, align, f, p);
            // Moves the captured y parameter that Paragraph returns. Two lines of size 20 starting
            // at 100 sit at 100 and 129, and the result is 158.
            y += size * lineGap;
        }
    }

    static bool IsClosingPunct(string s) => s is "，" or "。" or "、" or "！" or "？" or "：" or "；" or "」" or "）";

    /// <summary>
    /// Splits by text element rather than char, so surrogate pairs and combining marks stay whole
    /// when a line breaks.
    /// </summary>
    static IEnumerable<string> EnumerateGraphemes(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    public static SKBitmap Mirror(SKBitmap src) => Draw(src.Width, src.Height, c =>
    {
        // Flips about the vertical centre line, sending x to width - x: in a 100-wide image, 10
        // lands on 90. It must be set before the bitmap is drawn.
        c.Scale(-1, 1, src.Width / 2f, 0);
        c.DrawBitmap(src, 0, 0);
    });

    /// <summary>
    /// Works on a copy, leaving src unchanged. Fully transparent pixels skip map, so a mapping that
    /// returns an opaque colour can't fill the background.
    /// </summary>
    public static SKBitmap Tint(SKBitmap src, Func<SKColor, SKColor> map)
    {
        var dst = src.Copy();
        for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
            {
                var p = dst.GetPixel(x, y);
                if (p.Alpha > 0) dst.SetPixel(x, y, map(p));
            }
        return dst;
    }

    /// <summary>
    /// Fits the map parameter of Tint. Weighted brightness is squeezed into roughly 90 to 230, then
    /// blue is raised by 12 for a cool cast; alpha is kept. Pure red has brightness 76 and becomes
    /// 131, 131, 143.
    /// </summary>
    public static SKColor Greyed(SKColor p)
    {
        byte l = (byte)Math.Clamp(p.Red * 0.3 + p.Green * 0.59 + p.Blue * 0.11, 0, 255);
        byte v = (byte)(l * 0.55 + 0xC8 * 0.45);
        return new SKColor(v, v, (byte)Math.Min(255, v + 12), p.Alpha);
    }

    /// Small twinkle used on sparkling things.
    public static void Sparkle(SKCanvas c, float cx, float cy, float r, SKColor col)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        // Control points close to the centre bend the sides inwards, leaving four thin rays. A
        // smaller factor than 0.16 makes them thinner.
        p.QuadTo(cx + r * 0.16f, cy - r * 0.16f, cx + r, cy);
        p.QuadTo(cx + r * 0.16f, cy + r * 0.16f, cx, cy + r);
        p.QuadTo(cx - r * 0.16f, cy + r * 0.16f, cx - r, cy);
        p.QuadTo(cx - r * 0.16f, cy - r * 0.16f, cx, cy - r);
        p.Close();
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    public static void GlowDisc(SKCanvas c, float cx, float cy, float r, SKColor col, float alpha = 0.8f)
    {
        using var p = Fill(col);
        // Opacity falls to 40% of alpha at half the radius and to zero at r, so the disc has no
        // hard edge: 0.8 becomes 0.32 halfway. The stops replace col's alpha, but the paint's own
        // alpha still scales them, so a translucent col dims the glow.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
            [col.A(alpha), col.A(alpha * 0.4f), col.A(0)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, p);
    }
}

/*
 * Composes two sample screens, a mission map and a test page, from the picture files on disk and
 * saves them side by side at half size as one PNG. Build runs Map and Test as drawing callbacks;
 * these place pictures through Put, which loads them with Pic and slices those for which Border
 * finds a sidecar. Bar and Digits build the navigation bar and the picture numbers on top of Put.
 * The resource pictures must be written before Build runs, because a missing one throws and loaded
 * ones stay in a static cache.
 */
using System.Text.Json;
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// Two screens put together from the resources at their real sizes (the map and a test page), to
/// check that the parts fit each other on the 2048 x 1536 canvas.
static class Mockups
{
    const int W = 2048, H = 1536;

    public static void Build(string docs)
    {
        using var map = Draw(W, H, Map);
        using var test = Draw(W, H, Test);
        // Each half-size screen is 1024 x 768: the map spans x 20 to 1044 and the test page 1064
        // to 2088, leaving a 20 px margin on the 2108 px sheet.
        using var sheet = Draw(W + 60, H / 2 + 120, c =>
        {
            c.Clear(new SKColor(0xFA, 0xF8, 0xFF));
            Text(c, "mock-ups from the resources at their own sizes: mission map, test page (half size)", 24, 60, FontLatin, 30, Pal.Ink, align: SKTextAlign.Left);
            c.DrawBitmap(map, new SKRect(20, 90, 20 + W / 2, 90 + H / 2));
            c.DrawBitmap(test, new SKRect(40 + W / 2, 90, 40 + W, 90 + H / 2));
        });
        using var img = SKImage.FromBitmap(sheet);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // The resources folder under docs must already exist, since WriteAllBytes does not create
        // it.
        File.WriteAllBytes(Path.Combine(docs, "resources", "mockups.png"), data.ToArray());
    }

    /// <summary>
    /// Holds decoded pictures by resource name for the life of the process. The bitmaps are shared
    /// between calls, so callers must not dispose them.
    /// </summary>
    static readonly Dictionary<string, SKBitmap> Cache = new();

    static SKBitmap Pic(string name)
    {
        if (Cache.TryGetValue(name, out var b)) return b;
        var dir = Path.GetDirectoryName(Res.FilePath(name, ""))!;
        // Names carry no extension and the pattern also matches the .sprite.json sidecar, hence
        // the filter. First throws when there is neither a PNG nor a JPEG.
        var file = Directory.GetFiles(dir, Path.GetFileName(name) + ".*").First(f => f.EndsWith(".png") || f.EndsWith(".jpg"));
        return Cache[name] = SKBitmap.Decode(file);
    }

    /// <summary>
    /// Returns the slice border as [left, bottom, right, top], or null when the picture has no
    /// sidecar and is drawn whole.
    /// </summary>
    static int[]? Border(string name)
    {
        var f = Res.FilePath(name, ".sprite.json");
        if (!File.Exists(f)) return null;
        using var d = JsonDocument.Parse(File.ReadAllText(f));
        return d.RootElement.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    /// Draws a picture centred at (cx, cy) (top-down canvas coordinates), sliced when it has a border.
    static void Put(SKCanvas c, string name, float cx, float cy, float w = 0, float h = 0, float scale = 1)
    {
        var bmp = Pic(name);
        // A width or height of zero or less means the picture's own size. scale also applies to
        // sizes that are passed in, so 340 at scale 0.5 draws 170.
        if (w <= 0) w = bmp.Width;
        if (h <= 0) h = bmp.Height;
        w *= scale;
        h *= scale;
        var dst = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using var paint = new SKPaint { IsAntialias = true };
        var b = Border(name);
        if (b == null) { c.DrawBitmap(bmp, dst, paint); return; }
        int l = b[0], bo = b[1], r = b[2], t = b[3];
        // Cuts source and target into three columns and three rows. The sidecar counts bottom
        // before top, but rows run downward here, so t comes first. Target borders grow with scale
        // only, not with w or h, which keeps the corners undistorted while the middle stretches.
        float[] sx = [0, l, bmp.Width - r, bmp.Width], sy = [0, t, bmp.Height - bo, bmp.Height];
        float[] dx = [dst.Left, dst.Left + l * scale, dst.Right - r * scale, dst.Right], dy = [dst.Top, dst.Top + t * scale, dst.Bottom - bo * scale, dst.Bottom];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var s = new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]);
                var d = new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]);
                // A zero border gives an empty slice, and a target smaller than its two borders
                // gives a negative middle; both are skipped.
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) c.DrawBitmap(bmp, s, d, paint);
            }
    }

    static void Digits(SKCanvas c, string text, float right, float cy, int style, float scale = 1)
    {
        // Works from the last character to the first so that the number ends exactly at right,
        // whatever its length. The slash has one picture for all styles.
        float x = right;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            var name = text[i] == '/' ? "Data/Number/NumberSpace_3_A" : $"Data/Number/NumberStyle_{style}_{text[i]}";
            var bmp = Pic(name);
            Put(c, name, x - bmp.Width * scale / 2, cy, 0, 0, scale);
            x -= bmp.Width * scale;
        }
    }

    static void Bar(SKCanvas c, string[] index, string? title, bool score)
    {
        const float y = 100;
        Put(c, "Kit/Button/round_back", 110, y);
        float x = 367;
        for (int i = 0; i < index.Length; i++)
        {
            // Before every crumb but the first comes an arrow: 48 px for it plus a 20 px gap, with
            // x + 24 as its centre.
            if (i > 0) { Put(c, "Data/NavigationBar/NavigationPositionNext", x + 24, y - 10); x += 48 + 20; }
            // The plate grows with its text plus 30 px of padding but never gets narrower than its
            // picture.
            float tw = TextWidth(index[i], FontTc, 45) + 30, bw = Math.Max(tw, Pic("Data/NavigationBar/NavigationPositionBG").Width);
            Put(c, "Data/NavigationBar/NavigationPositionBG", x + bw / 2, y - 10, bw);
            Text(c, index[i], x + bw / 2, y + 6, FontTc, 45, i == index.Length - 1 ? new SKColor(248, 239, 36) : SKColors.White);
            x += bw + 20;
        }
        if (title != null)
        {
            float tw = Math.Max(560, TextWidth(title, FontTc, 90) + 150);
            Put(c, "Data/NavigationBar/NavigationTitle", W / 2f, y - 17, tw, 135);
            Text(c, title, W / 2f, y + 12, FontTc, 90, new SKColor(73, 22, 34));
        }
        if (score)
        {
            float right = W - 65;
            Put(c, "Data/NavigationBar/NavigationDiamond", right - 56, y - 17);
            Digits(c, "12", right - 125, y - 17, 1);
            // The two widths are those of the digits in the "12" drawn above, in the same style 1,
            // so text and sum must change together. 136 is the 125 px offset of that number plus
            // an 11 px gap.
            float starRight = right - (Pic("Data/Number/NumberStyle_1_1").Width + Pic("Data/Number/NumberStyle_1_2").Width + 136);
            Put(c, "Data/NavigationBar/NavigationStar", starRight - 56, y - 17);
            Digits(c, "35", starRight - 125, y - 17, 0);
        }
    }

    static void Map(SKCanvas c)
    {
        Put(c, "Kit/Background/bg_map", W / 2f, H / 2f);
        var cells = new (float X, float Y, string Kind)[]
        {
            (360, 1280, "done"), (820, 1120, "done"), (1320, 1200, "test"), (1680, 960, "next"), (1240, 760, "locked"), (700, 640, "quiz"),
        };
        using var road = Stroke(SKColors.White.A(0.85f), 40);
        road.PathEffect = SKPathEffect.CreateDash([50, 34], 0);
        using var path = new SKPath();
        path.MoveTo(cells[0].X, cells[0].Y);
        for (int i = 1; i < cells.Length; i++)
            path.QuadTo((cells[i - 1].X + cells[i].X) / 2, Math.Max(cells[i - 1].Y, cells[i].Y) + 80, cells[i].X, cells[i].Y);
        c.DrawPath(path, road);
        // Shrinks the cell pictures and their inner offsets together: a 300 px plate becomes about
        // 205 px.
        const float k = 2048f / 3000;
        foreach (var (x, y, kind) in cells)
        {
            switch (kind)
            {
                case "done":
                    // Offsets match the cell trees in Listing, where y points up; here it points
                    // down, so the star at (86, 86) becomes x + 86 * k, y - 86 * k.
                    Put(c, "Kit/Map/plate_green", x, y, 0, 0, k); Word(c, x, y, "大", k); Put(c, "Kit/Map/star_badge", x + 86 * k, y - 86 * k, 0, 0, k); break;
                case "test":
                    Put(c, "Kit/Map/plate_blue", x, y, 0, 0, k); Put(c, "Kit/Map/book_open", x, y + 30 * k, 0, 0, k); Put(c, "Kit/Map/diamond", x, y - 50 * k, 0, 0, k); break;
                case "next":
                    Put(c, "Kit/Map/glow", x, y, 340, 340, k); Put(c, "Kit/Map/plate_yellow", x, y, 0, 0, k); Word(c, x, y, "天", k); break;
                case "locked":
                    Put(c, "Kit/Map/plate_grey", x, y, 0, 0, k); Word(c, x, y, "人", k, true); Put(c, "Kit/Map/lock", x, y + 20 * k, 0, 0, k); break;
                default:
                    Put(c, "Kit/Map/plate_grey", x, y, 0, 0, k); Put(c, "Kit/Map/starball_locked", x, y, 0, 0, k); Put(c, "Kit/Map/lock", x, y + 20 * k, 0, 0, k); break;
            }
        }
        Put(c, "Kit/Map/girl_walk_R_1", 1500, 1000, 0, 0, 1);
        // Repeats the position of the "next" cell, (1680, 960), and must be changed along with it.
        Put(c, "Animation/button/sprite/indicator_finger_1", 1680 + 60 * k + 100, 960 + 60 * k + 115);
        Bar(c, ["任務"], "快樂的一天", true);
    }

    /// <summary>
    /// The downward shift and the text size both scale with k, so the character keeps its place on
    /// the plate.
    /// </summary>
    static void Word(SKCanvas c, float x, float y, string ch, float k, bool dim = false) =>
        Text(c, ch, x, y + 85 * k, FontTc, 210 * k, dim ? Pal.GreyDark : Pal.Ink);

    static void Test(SKCanvas c)
    {
        Put(c, "Kit/Background/bg_test", W / 2f, H / 2f);
        Bar(c, ["任務", "快樂的一天"], null, false);
        float heartsRight = W - 417;
        Put(c, "Kit/Progress/progress_bg", heartsRight - 315, 100 - 10, 630, 71);
        // Hearts are 119 px apart, with the first centred at x = 1094 and the fifth at 1570,
        // inside the bar that spans 1001 to 1631.
        for (int i = 0; i < 5; i++)
            Put(c, i < 4 ? "Kit/Heart/heart_full" : "Kit/Heart/heart_empty", heartsRight - 610 + 20 + i * 119 + 53, 90);
        Digits(c, "3/10", W - 79, 90, 1, 0.8f);
        Put(c, "Kit/Tile/picture_frame", W / 2f, 560, 1100, 640);
        // Lies 24 px inside the 1100 x 640 frame on all sides and is painted over it, so the frame
        // shows as a rim around the scene.
        using var sky = RoundRect(W / 2f - 526, 264, 1052, 592, 36);
        Gradient(c, sky, new SKColor(0xBF, 0xE9, 0xFF), new SKColor(0xD9, 0xF5, 0xC8));
        Put(c, "Kit/Map/girl_front_0", W / 2f - 250, 640);
        Put(c, "Kit/Fly/fly_star", W / 2f + 260, 420);
        Put(c, "Kit/Tile/word_strip", W / 2f, 1010, 640, 330);
        Put(c, "Data/GamePlay/Gird_Wilte_8Path", W / 2f - 140, 1010);
        Put(c, "Kit/Tile/tile", W / 2f - 140, 1010, 260, 260);
        Text(c, "天", W / 2f - 140, 1090, FontTc, 210, Pal.Ink);
        Put(c, "Kit/Tile/slot_frame", W / 2f + 140, 1010);
        Put(c, "Data/GamePlay/Gird_Wilte_8Path", W / 2f + 140, 1010);
        string[] chars = ["空", "大", "人", "心"];
        for (int i = 0; i < 4; i++)
        {
            // i - 1.5 centres the four tiles on the screen: x is 544, 864, 1184 and 1504, leaving
            // 60 px between tiles 260 px wide.
            float x = W / 2f + (i - 1.5f) * 320, y = 1350;
            Put(c, "Kit/Tile/tile_border", x, y);
            Put(c, "Kit/Tile/tile", x, y, 260, 260);
            Text(c, chars[i], x, y + 80, FontTc, 200, Pal.Ink);
        }
        // Only the width is given, so the button keeps its own height.
        Put(c, "Kit/Button/btn_m_orange", 250, 1010, 300);
        Text(c, "粵語", 250, 1010 + 18, FontTc, 52, SKColors.White, Pal.OrangeDark, 8);
        Put(c, "Kit/Button/btn_m_blue", 250, 1140, 300);
        Text(c, "普通話", 250, 1140 + 18, FontTc, 52, SKColors.White, Pal.BlueDark, 8);
    }
}

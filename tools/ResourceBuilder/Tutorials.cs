/*
 * Paints the tutorial pages as 1600 by 1100 bitmaps and passes each to Res.Png under a numbered
 * resource name. Build walks the Pages table and calls Render twice per entry, once per script, so
 * the two images differ in title, body, font and, on page three, the sample character. Render
 * paints back to front: card, header band, title, page dots, then the picture and body text.
 * Illustration picks the scene from the page number, using the small drawing helpers below it.
 * Nothing is kept between pages.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// The four about-the-game pages, in traditional (base name) and simplified ("_cn") characters.
static class Tutorials
{
    /// <summary>
    /// Illustration, text and header positions are partly fixed pixel values, so changing these
    /// sizes alone moves the card edges and dots but leaves the picture and body text where they
    /// were.
    /// </summary>
    const int W = 1600, H = 1100;

    record Page(string TitleTc, string BodyTc, string TitleSc, string BodySc);

    /// <summary>
    /// Order matters: index 0 becomes page 1, which sets both the resource name and the scene
    /// chosen in Illustration. Moving an entry without moving its switch case pairs the words with
    /// the wrong picture.
    /// </summary>
    static readonly Page[] Pages =
    [
        new("歡迎來到 Kelvaro！",
            "在這裏，小朋友會認字、讀字、寫字。\n每本書就是一個任務，跟著地圖一關一關玩，慢慢學會很多中文字。",
            "欢迎来到 Kelvaro！",
            "在这里，小朋友会认字、读字、写字。\n每本书就是一个任务，跟着地图一关一关玩，慢慢学会很多汉字。"),
        new("任務地圖",
            "點一下發亮的關卡，小女孩就會走過去。\n完成學字關卡得到星星，完成測驗得到鑽石，全部都會飛到上面的計分欄！",
            "任务地图",
            "点一下发亮的关卡，小女孩就会走过去。\n完成学字关卡得到星星，完成测验得到钻石，全部都会飞到上面的计分栏！"),
        new("看一看、聽一聽、寫一寫",
            "先看字的動畫，聽聽它的讀音，\n再跟著筆順一筆一筆寫出來。\n寫完之後，用詞語遊戲把字放進空格裏。",
            "看一看、听一听、写一写",
            "先看字的动画，听听它的读音，\n再跟着笔顺一笔一笔写出来。\n写完之后，用词语游戏把字放进空格里。"),
        new("測驗和家長專區",
            "測驗時把正確的字拖進空格，有五顆心可以用。\n爸爸媽媽可以在家長專區看學習報告，管理小朋友的資料。",
            "测验和家长专区",
            "测验时把正确的字拖进空格，有五颗心可以用。\n爸爸妈妈可以在家长专区看学习报告，管理小朋友的资料。"),
    ];

    public static void Build()
    {
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = Pages[i];
            int n = i + 1;
            Res.Png($"Animation/banner_info/sprite/tutorial_{n}", Render(n, page.TitleTc, page.BodyTc, FontTc, false),
                "about", $"about page {n} (traditional characters)");
            Res.Png($"Animation/banner_info/sprite/tutorial_{n}_cn", Render(n, page.TitleSc, page.BodySc, FontSc, true),
                "about", $"about page {n} (simplified characters)");
        }
    }

    static SKBitmap Render(int n, string title, string body, string font, bool sc) => Draw(W, H, c =>
    {
        using var card = RoundRect(20, 16, W - 40, H - 48, 70);
        Glossy(c, card, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 10, 20, 0.25f);
        // header band
        c.Save();
        // The band has square corners and spans the full card width, so this clip trims it to the
        // card's rounded top. The clip must be restored before the title and later items are
        // drawn.
        c.ClipPath(card, antialias: true);
        using var band = RoundRect(20, 16, W - 40, 190, 0);
        Gradient(c, band, Pal.BlueLight, Pal.Blue);
        // Seven sparkles zigzag across the band: x runs from 140 to 1460 in steps of 220, and y
        // alternates between 60 and 150.
        for (int i = 0; i < 7; i++) Gfx.Sparkle(c, 140 + i * 220, 60 + (i % 2) * 90, 16, SKColors.White.A(0.6f));
        c.Restore();
        Text(c, title, W / 2f, 142, font, 96, SKColors.White, Pal.BlueDark, 14);
        // page dots
        for (int i = 1; i <= 4; i++)
        {
            using var d = Fill(i == n ? Pal.Gold : Pal.CreamDark);
            // Four dots 50 apart span 150, so starting 75 left of centre balances them at x 725,
            // 775, 825 and 875. The count and the 75 are fixed here, so a different number of
            // pages needs both changed.
            c.DrawCircle(W / 2f - 75 + (i - 1) * 50, H - 90, i == n ? 16 : 12, d);
        }
        // illustration on the left, words on the right
        Illustration(c, n, 90, 250, 640, 680, sc);
        // The text starts at x 780, 50 past the picture's right edge at 90 + 640 = 730.
        Paragraph(c, body, 780, 350, 740, font, 66, Pal.Ink, 1.55f);
    });

    /// <summary>
    /// Scene items are placed relative to the plate's centre, which is (410, 590) for the rectangle
    /// Render passes. The plate clip covers only the hill, so later items may overlap the plate's
    /// edge.
    /// </summary>
    static void Illustration(SKCanvas c, int n, float x, float y, float w, float h, bool sc)
    {
        using var plate = RoundRect(x, y, w, h, 50);
        Glossy(c, plate, new Pal.Tone(new SKColor(0xE8, 0xF7, 0xFF), new SKColor(0xCF, 0xEE, 0xFF), Pal.BlueLight), 6, 0, 0);
        c.Save();
        c.ClipPath(plate, antialias: true);
        using var hill = Ellipse(x + w / 2, y + h + 120, w * 0.9f, 300);
        Gradient(c, hill, Pal.GreenLight, Pal.Green);
        c.Restore();
        float cx = x + w / 2, cy = y + h / 2;
        switch (n)
        {
            case 1:
                DrawGirlAt(c, Girl.Front(false), cx - 150, cy + 40, 1.45f);
                CharTile(c, cx + 150, cy - 90, 220, "字");
                Motifs.Star(c, cx + 220, cy + 130, 60, Pal.TGold, true);
                Motifs.Heart(c, cx + 80, cy + 200, 70);
                break;
            case 2:
            {
                var pts = new[] { new SKPoint(cx - 200, cy + 220), new SKPoint(cx + 130, cy + 120), new SKPoint(cx - 120, cy - 40), new SKPoint(cx + 160, cy - 200) };
                using var path = new SKPath();
                path.MoveTo(pts[0]);
                for (int i = 1; i < pts.Length; i++)
                    path.QuadTo((pts[i - 1].X + pts[i].X) / 2 + (i % 2 == 0 ? -120 : 120), (pts[i - 1].Y + pts[i].Y) / 2, pts[i].X, pts[i].Y);
                using var road = Stroke(SKColors.White, 34);
                road.PathEffect = SKPathEffect.CreateDash([40, 26], 0);
                c.DrawPath(path, road);
                // Cells go on after the road so they cover its joints, and the girl follows so she
                // stands in front of the third stop.
                Cell(c, pts[0].X, pts[0].Y, Pal.TGreen, 0);
                Cell(c, pts[1].X, pts[1].Y, Pal.TBlue, 1);
                Cell(c, pts[2].X, pts[2].Y, Pal.TYellow, 2);
                Cell(c, pts[3].X, pts[3].Y, Pal.TGrey, 3);
                DrawGirlAt(c, Girl.Front(false), pts[2].X + 10, pts[2].Y - 60, 0.8f);
                break;
            }
            case 3:
                // This character is written differently in the two scripts, so glyph and font must
                // switch together; the other scenes' characters are the same in both and use the
                // default font.
                CharTile(c, cx, cy - 10, 420, sc ? "学" : "學", grid: true, font: sc ? FontSc : FontTc);
                Motifs.Pencil(c, cx + 60, cy + 40, 300, 56, -40);
                Motifs.Speaker(c, cx - 220, cy - 240, 110, Pal.BlueDark, false);
                break;
            // Page 4 lands here, as would any higher number, so a new page needs its own case to
            // avoid repeating this scene.
            default:
                CharTile(c, cx - 150, cy - 120, 200, "", slot: true);
                CharTile(c, cx + 110, cy - 120, 200, "天");
                CharTile(c, cx + 60, cy + 60, 160, "大");
                Motifs.Hand(c, cx + 70, cy + 70, 170, false);
                // The flag is true for the first four hearts and false for the fifth.
                for (int i = 0; i < 5; i++) Motifs.Heart(c, cx - 220 + i * 95, cy + 270, 80, i < 4);
                Motifs.Diamond(c, cx - 200, cy + 80, 110, 96);
                break;
        }
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it after drawing, so pass one that nothing else
    /// will use.
    /// </summary>
    static void DrawGirlAt(SKCanvas c, SKBitmap girl, float cx, float cy, float scale)
    {
        using (girl)
        {
            c.Save();
            // Moving the origin before scaling, then drawing at minus half the size, puts the
            // bitmap's centre on (cx, cy) at any scale.
            c.Translate(cx, cy);
            c.Scale(scale);
            c.DrawBitmap(girl, -girl.Width / 2f, -girl.Height / 2f);
            c.Restore();
        }
    }

    static void Cell(SKCanvas c, float cx, float cy, Pal.Tone t, int kind)
    {
        using var p = Circle(cx, cy, 62);
        Glossy(c, p, t, 6, 8, 0.45f);
        switch (kind)
        {
            case 0: Motifs.Star(c, cx, cy, 36, Pal.TGold); break;
            case 1: Motifs.Diamond(c, cx, cy, 64, 56, 2); break;
            case 2: Gfx.Sparkle(c, cx, cy, 30, SKColors.White); break;
            default: Motifs.Lock(c, cx, cy - 4, 70); break;
        }
    }

    /// <summary>
    /// Every measure is a fraction of the side s, so a tile keeps its proportions at any size. With
    /// slot set, the method returns early and ignores ch, grid and font.
    /// </summary>
    static void CharTile(SKCanvas c, float cx, float cy, float s, string ch, bool grid = false, bool slot = false, string font = FontTc)
    {
        using var tile = RoundRect(cx - s / 2, cy - s / 2, s, s, s * 0.14f);
        if (slot)
        {
            Flat(c, tile, SKColors.White.A(0.5f));
            using var d = Stroke(Pal.Gold, s * 0.04f);
            d.PathEffect = SKPathEffect.CreateDash([s * 0.09f, s * 0.06f], 0);
            c.DrawPath(tile, d);
            return;
        }
        Glossy(c, tile, new Pal.Tone(SKColors.White, Pal.Cream, Pal.CreamDark), s * 0.025f, s * 0.04f, 0.3f);
        if (grid)
        {
            // Guide lines stop m short of the tile edge: for s = 420, m is 33.6, so they reach
            // 176.4 either side of the centre.
            float m = s * 0.08f;
            float[] dash = [s * 0.03f, s * 0.025f];
            Line(c, cx - s / 2 + m, cy, cx + s / 2 - m, cy, Pal.Red.A(0.5f), s * 0.01f, dash);
            Line(c, cx, cy - s / 2 + m, cx, cy + s / 2 - m, Pal.Red.A(0.5f), s * 0.01f, dash);
            Line(c, cx - s / 2 + m, cy - s / 2 + m, cx + s / 2 - m, cy + s / 2 - m, Pal.Red.A(0.5f), s * 0.01f, dash);
            Line(c, cx + s / 2 - m, cy - s / 2 + m, cx - s / 2 + m, cy + s / 2 - m, Pal.Red.A(0.5f), s * 0.01f, dash);
        }
        if (ch.Length > 0) Text(c, ch, cx, cy + s * 0.28f, font, s * 0.74f, Pal.Ink);
    }
}

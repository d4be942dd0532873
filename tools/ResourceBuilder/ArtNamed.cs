/*
 * Draws the bar, digit, writing-grid, star-ball, profile, button and tracing pictures in code and
 * hands each bitmap to Res.Png with its path, a group name, a note and, where the picture is
 * stretched, four slice margins. Build runs the groups in turn and ends with Tutorials. The groups
 * share no fields; digits come from Glyph and grids from GridPicture, while the others paint
 * inside the callback they give to Draw. The paths are a contract with whoever loads them: the
 * star balls, for example, are named again as sprites in Controllers.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// The pictures the screens load by a fixed path.
static class ArtNamed
{
    public static void Build()
    {
        NavigationBar();
        Numbers();
        Grids();
        StarBalls();
        ProfileSetting();
        Misc();
        Tutorials.Build();
    }

    static void NavigationBar()
    {
        const string g = "navigation";
        // The side margins must take in the whole rounded ends. The plate starts at x = 6 with a
        // corner radius of 42, so its curve ends at 48, which is the margin; the 170 - 2 * 48 = 74
        // columns between are straight and can stretch without bending the corners.
        Res.Png("Data/NavigationBar/NavigationPositionBG", Draw(170, 100, c =>
        {
            // deep enough for the white and yellow labels to read on it
            using var p = RoundRect(6, 6, 158, 84, 42);
            Glossy(c, p, new Pal.Tone(new SKColor(0x3F, 0x8E, 0xE0), new SKColor(0x22, 0x5F, 0xB8), new SKColor(0x15, 0x3F, 0x86)), 5, 8, 0.3f);
        }), g, "index button plate of the bar's breadcrumb (sliced; white labels, last one yellow)", [48, 34, 48, 34]);

        Res.Png("Data/NavigationBar/NavigationPositionNext", Draw(48, 80, c =>
        {
            // The translucent dark chevron goes first, 4 px lower and heavier (18 against 11), so
            // it shows as a soft edge around the white one. Swapped, it would darken the white
            // arrow.
            Motifs.Chevron(c, 24, 42, 70, Pal.BlueDark.A(0.35f), 18);
            Motifs.Chevron(c, 24, 38, 70, SKColors.White, 11);
        }), g, "separator arrow between breadcrumb buttons");

        Res.Png("Data/NavigationBar/NavigationTitle", Draw(320, 150, c =>
        {
            using var p = RoundRect(8, 6, 304, 124, 44);
            Glossy(c, p, new Pal.Tone(SKColors.White, Pal.Cream, Pal.Gold), 7, 10, 0.5f);
            // The inner line runs 12 px inside the plate. Its left curve ends at x = 20 + 34 = 54,
            // within the side margin of 70, so slicing keeps it intact along with the plate's own
            // corner.
            using var inner = Stroke(Pal.YellowLight, 4);
            c.DrawRoundRect(20, 18, 280, 100, 34, 34, inner);
        }), g, "title plate in the middle of the bar (sliced; dark red title text)", [70, 56, 70, 56]);

        Res.Png("Data/NavigationBar/NavigationStar", Draw(112, 112, c => Motifs.Star(c, 56, 54, 50, Pal.TGold, true, 5)),
            g, "star icon of the score group; landing point of flying stars");
        Res.Png("Data/NavigationBar/NavigationDiamond", Draw(112, 112, c => Motifs.Diamond(c, 56, 56, 100, 88, 4)),
            g, "diamond icon of the score group; landing point of flying diamonds");
    }

    static void Numbers()
    {
        const string g = "numbers";
        // Makes twenty pictures, style first and digit second in the name: NumberStyle_1_7 is the
        // white 7. A loader can build the path from a number's digits, so the pattern must stay
        // regular.
        for (int style = 0; style < 2; style++)
            for (int d = 0; d <= 9; d++)
                Res.Png($"Data/Number/NumberStyle_{style}_{d}", Glyph(d.ToString(), style), g,
                    style == 0 ? "star count digit (gold)" : "diamond count and test counter digit (white on blue)");
        Res.Png("Data/Number/NumberSpace_3_A", Glyph("/", 1), g, "the slash of the test counter");
    }

    /// <summary>
    /// Draws one character in three passes over the same spot: a soft shadow 4 px lower, a thick
    /// rim, then the fill. The fill has to come last because the rim's stroke is centred on the
    /// outline and covers the inner half of it too.
    /// </summary>
    static SKBitmap Glyph(string s, int style)
    {
        const float size = 84, edge = 14;
        float w = TextWidth(s, FontLatin, size);
        // The width follows the character, while height and baseline are fixed so that digits line
        // up side by side. The rim reaches 14 / 2 = 7 px beyond each side, 14 in all; 14 * 1.6 =
        // 22.4 leaves about 4 px spare per side.
        int bw = (int)Math.Ceiling(w + edge * 1.6f), bh = 96;
        return Draw(bw, bh, c =>
        {
            float x = bw / 2f, y = 78;
            var (fill, rim) = style == 0 ? (Pal.Yellow, Pal.GoldDark) : (SKColors.White, Pal.BlueDark);
            using var f = Font(FontLatin, size);
            using var sh = Stroke(Pal.Ink.A(0.25f), edge);
            c.DrawText(s, x, y + 4, SKTextAlign.Center, f, sh);
            using var st = Stroke(rim, edge);
            c.DrawText(s, x, y, SKTextAlign.Center, f, st);
            using var fp = Fill(fill);
            // The shader replaces the paint's plain yellow with a light-to-gold fade from y = 16
            // to y = 80, about the span of a digit standing on the baseline at 78.
            if (style == 0)
                fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 16), new SKPoint(0, 80),
                    [Pal.YellowLight, Pal.Gold], null, SKShaderTileMode.Clamp);
            c.DrawText(s, x, y, SKTextAlign.Center, f, fp);
        });
    }

    /// Writing-grid frame: 0 = frame only, 8 = the eight-way (cross and diagonals) grid, 9 = the nine-square grid.
    static SKBitmap GridPicture(int size, int kind, SKColor line, SKColor? fill, float frameW, float lineW, SKColor? shadow)
    {
        return Draw(size, size, c =>
        {
            // Half of the frame's stroke falls outside its path, so the inset is half the stroke
            // plus 3% of the size. For size 280 and frame 10 that gives m = 5 + 8.4 = 13.4 and an
            // inner side of 253.2.
            float m = frameW / 2 + size * 0.03f, s = size - 2 * m, r = size * 0.08f;
            using var frame = RoundRect(m, m, s, s, r);
            if (shadow is { } sc)
            {
                // the shadow falls outside only, so the see-through middle stays clear
                c.Save();
                // The clip must be undone by Restore before going on: while it holds, nothing can
                // be painted inside the frame, so the fill and the grid lines would vanish.
                c.ClipPath(frame, SKClipOperation.Difference, true);
                Shadow(c, frame, size * 0.012f, size * 0.02f, 0.3f, sc);
                c.Restore();
            }
            if (fill is { } f) Flat(c, frame, f);
            float[] dash = [lineW * 2.4f, lineW * 2.0f];
            float a = m, b = m + s;
            if (kind == 8)
            {
                Line(c, a, (a + b) / 2, b, (a + b) / 2, line, lineW, dash);
                Line(c, (a + b) / 2, a, (a + b) / 2, b, line, lineW, dash);
                // A rounded corner cuts the diagonal at about 0.29 of the radius in from the
                // square corner. Starting the diagonals at 0.3 * r makes them meet the frame
                // instead of sticking out past the curve.
                float k = r * 0.3f;
                Line(c, a + k, a + k, b - k, b - k, line, lineW, dash);
                Line(c, b - k, a + k, a + k, b - k, line, lineW, dash);
            }
            else if (kind == 9)
            {
                // Two lines each way, at one and two thirds of the inner side. For size 280 they
                // lie at 13.4 + 84.4 = 97.8 and at 182.2.
                for (int i = 1; i < 3; i++)
                {
                    float t = a + s * i / 3f;
                    Line(c, a, t, b, t, line, lineW, dash);
                    Line(c, t, a, t, b, line, lineW, dash);
                }
            }
            // The frame is stroked last so that it covers the ends of the dashed lines, which run
            // right up to its centre line.
            using var st = Stroke(line, frameW);
            c.DrawPath(frame, st);
        });
    }

    static void Grids()
    {
        const string g = "gameplay";
        var white = SKColors.White.A(0.95f);
        Res.Png("Data/GamePlay/Gird_Wilte_8Path", GridPicture(280, 8, white, SKColors.White.A(0.28f), 10, 4, Pal.Ink),
            g, "slot grid, eight-way (cross and diagonals), white");
        Res.Png("Data/GamePlay/Gird_Wilte_9Part", GridPicture(280, 9, white, SKColors.White.A(0.28f), 10, 4, Pal.Ink),
            g, "slot grid, nine squares, white");
        Res.Png("Data/GamePlay/Grid_NoPart", GridPicture(280, 0, white, SKColors.White.A(0.28f), 10, 4, Pal.Ink),
            g, "slot frame without grid lines, white");
        var red = Pal.Red;
        // Null fill and null shadow leave everything but the lines transparent, so whatever lies
        // under the writing grid stays visible.
        Res.Png("Data/8PathB", GridPicture(1024, 8, red, null, 16, 7, null), g,
            "writing grid of the draw panel, eight-way, red (shown at half alpha)");
        Res.Png("Data/9PathB", GridPicture(1024, 9, red, null, 16, 7, null), g,
            "writing grid of the draw panel, nine squares, red (shown at half alpha)");
    }

    static void StarBalls()
    {
        for (int n = 0; n <= 5; n++)
        {
            // A for loop shares one variable between its passes. The copy gives each callback its
            // own count, whatever the moment Draw runs it.
            int lit = n;
            Res.Png($"Data/DragBall/starBall_played_{n}", Draw(220, 220, c => Motifs.StarBall(c, 110, 104, 96, lit)),
                "starball", $"star ball of a played quiz with {n} of 5 stars earned");
        }
    }

    static void ProfileSetting()
    {
        const string g = "profiles";
        Res.Png("Data/ProfileSetting/WhiteCircleButton78H", Draw(220, 90, c =>
        {
            using var p = RoundRect(6, 4, 208, 78, 39);
            Glossy(c, p, new Pal.Tone(Pal.YellowLight, Pal.Yellow, Pal.Gold), 6, 6, 0.5f);
        }), g, "profile list row, the chosen profile (sliced)", [44, 30, 44, 30]);
        Res.Png("Data/ProfileSetting/WhiteCircleButton101H", Draw(240, 114, c =>
        {
            // A radius of 50 on a height of 101 makes the ends almost half circles. The left one
            // ends at x = 6 + 50 = 56, hence the side margins of 56.
            using var p = RoundRect(6, 4, 228, 101, 50);
            Glossy(c, p, new Pal.Tone(SKColors.White, new SKColor(0xF6, 0xF2, 0xFB), Pal.Grey), 5, 6, 0.4f);
        }), g, "profile list row, any other profile (sliced)", [56, 40, 56, 40]);
        Res.Png("Data/ProfileSetting/btn_close", Draw(128, 128, c =>
        {
            using var p = Circle(64, 60, 54);
            Glossy(c, p, Pal.TRed, 6, 7, 0.45f);
            Motifs.Cross(c, 64, 60, 86, SKColors.White);
        }), g, "round close button (web page overlay, dialogs)");
    }

    static void Misc()
    {
        Res.Png("Data/Vocabulary/VocabularyDiamond_slot", Draw(150, 150, c =>
        {
            using var ring = Circle(75, 75, 66);
            Flat(c, ring, SKColors.White.A(0.45f));
            using var d = Stroke(Pal.GreyDark.A(0.8f), 5);
            d.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
            c.DrawPath(ring, d);
            Motifs.Diamond(c, 75, 77, 92, 80, 2, greyed: true);
        }), "vocabulary", "diamond not yet earned on a vocabulary card");

        foreach (var mute in new[] { false, true })
            Res.Png(mute ? "Animation/home/sprite/btn_soundMute" : "Animation/home/sprite/btn_sound", Draw(180, 180, c =>
            {
                using var p = Circle(90, 84, 76);
                Glossy(c, p, mute ? Pal.TGrey : Pal.TGreen, 7, 9, 0.45f);
                Motifs.Note(c, 92, 84, 100, mute ? Pal.InkSoft : SKColors.White, mute);
            }), "home", mute ? "music button while the music is off" : "music button while the music plays");

        // Both finger pictures have the same size and pass the same 36, 32 to Motifs.Hand. Keep
        // them equal, or the fingertip jumps when one picture replaces the other.
        Res.Png("Animation/button/sprite/indicator_finger_1", Draw(200, 230, c => Motifs.Hand(c, 36, 32, 150, false)),
            "hints", "pointing hand; its fingertip is 36, 32 px from the top-left corner (pivot 0,1)");
        Res.Png("Animation/button/sprite/indicator_finger_2", Draw(200, 230, c => Motifs.Hand(c, 36, 32, 150, true)),
            "hints", "pressing hand; same fingertip place");

        Res.Png("Pen01", Draw(200, 200, c => Motifs.Pencil(c, 6, 194, 250, 48, -45)), "tracing",
            "demonstration pen; its tip is at the lower-left corner (the pen element's pivot)");
        Res.Png("dotA", Draw(100, 100, c =>
        {
            using var p = Fill(Pal.Ink);
            // The shade is plain ink from 85% of the radius outwards, so only the core is lighter
            // and the rim has one even colour. With side margins of 48 in a width of 100, just the
            // 4 middle columns stretch.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(50, 50), 49,
                [new SKColor(0x4A, 0x37, 0x63), Pal.Ink, Pal.Ink], [0, 0.85f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(50, 50, 48.5f, p);
        }), "tracing", "ink dot of traced and demonstrated strokes (sliced: the middle stretches along the stroke)", [48, 0, 48, 0]);
    }
}

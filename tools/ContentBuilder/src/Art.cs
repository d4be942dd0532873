/*
 * Draws the flat pictures of a book and returns them as PNG bytes, or as a list of them for the
 * map. A story picture is built in layers: a background chosen by kind, then the figures on a
 * transparent bitmap of their own, which is outlined and laid on top, then a white border. The
 * scene text is parsed first, and a bad motif, count or emoji stops the build with a
 * BuildException. The map pictures are planned and drawn by other classes and cut into parts here.
 * The vocabulary and report pictures lay out tiles by arithmetic from the number of characters.
 */
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>The book pictures: story pictures, map parts, small map, vocabulary and report pictures.</summary>
public static class Art
{
    public const int StoryWidth = 1024, StoryHeight = 768;

    /// <summary>
    /// Front hill colour for the default background of a story picture. An unlisted theme gets the
    /// last green instead of an error.
    /// </summary>
    static SKColor Ground(string theme) => theme switch
    {
        "home" => new SKColor(0xb5, 0xe0, 0x7e),
        "body" => new SKColor(0x9d, 0xdc, 0x7c),
        "nature" => Pal.Grass,
        _ => new SKColor(0xa5, 0xe0, 0x7a),
    };

    /// <summary>A story picture: background, then the scene's motifs, sky motifs above, ground motifs on the ground line.</summary>
    public static byte[] Story(ResolvedExample e, ResolvedBook book)
    {
        using var bmp = CharacterPictures.NewBitmap(StoryWidth, StoryHeight);
        using var mainCanvas = new SKCanvas(bmp);
        var c = mainCanvas;
        string bgKind = e.Def.Background;
        // The ground line sits at 768 * 0.68, about 522. Backgrounds, figures and shadows are all
        // placed relative to it, so moving it shifts the whole composition.
        float groundY = StoryHeight * 0.68f;
        var rect = new SKRect(0, 0, StoryWidth, StoryHeight);
        // The clip is set without a save and restore, so it holds for everything drawn on the main
        // canvas afterwards, including the outlined figures and the border.
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(rect, 48, 48);
            c.ClipPath(clip, antialias: true);
        }
        switch (bgKind)
        {
            case "night":
                Draw.VerticalGradient(c, rect, Pal.NightTop, Pal.Night);
                // The word's Hong Kong text is the seed, so the star pattern follows the word.
                // Each star draws x, y and size in that order; an extra draw in between would
                // shift the values of the later stars.
                var d = new Dice(e.Text.HK);
                for (int i = 0; i < 14; i++) Motifs.Star(c, d.Range(30, StoryWidth - 30), d.Range(30, groundY - 120), d.Range(6, 13), new SKColor(0xff, 0xf2, 0xa8));
                Hills(c, groundY, new SKColor(0x3e, 0x7a, 0x5a), new SKColor(0x2f, 0x63, 0x4a), e.Text.HK);
                break;
            case "indoor":
                Draw.VerticalGradient(c, new SKRect(0, 0, StoryWidth, groundY), Pal.Wall, new SKColor(0xff, 0xdf, 0xb0));
                Draw.Round(c, new SKRect(StoryWidth * 0.62f, 70, StoryWidth * 0.9f, 290), 26, Pal.Sky, SKColors.White, 14);
                Motifs.Cloud(c, StoryWidth * 0.74f, 170, 90);
                using (var floor = Draw.Fill(Pal.Floor)) c.DrawRect(0, groundY, StoryWidth, StoryHeight - groundY, floor);
                using (var line = Draw.Line(new SKColor(0xc9, 0x98, 0x68), 6))
                    for (int i = 1; i < 6; i++) c.DrawLine(0, groundY + i * 50, StoryWidth, groundY + i * 50, line);
                break;
            case "water":
                Draw.VerticalGradient(c, rect, Pal.SkyTop, Pal.Sky);
                // The sea starts 40 above the ground line, so figures placed by that line stand in
                // front of water. The last argument is a height, so the rectangle runs past the
                // bottom edge and is cut off there.
                using (var sea = Draw.Fill(Pal.Water)) c.DrawRect(0, groundY - 40, StoryWidth, StoryHeight, sea);
                using (var wave = Draw.Line(SKColors.White.WithAlpha(200), 6))
                    for (int i = 0; i < 4; i++) c.DrawLine(80 + i * 240, groundY + 30 + (i % 2) * 50, 180 + i * 240, groundY + 30 + (i % 2) * 50, wave);
                break;
            // "day" lands here, and so does a kind with no case of its own. Such a kind gets hills
            // and sky but not the foreground flowers, which test for "day" or "night" by name.
            default:
                Draw.VerticalGradient(c, rect, Pal.SkyTop, Pal.Sky);
                Hills(c, groundY, Ground(book.Def.Theme), Pal.GrassDark, e.Text.HK);
                break;
        }

        // the figures on a picture of their own, then outlined like the built-in kit's pictures
        var scene = c;
        // From here until c is set back to scene, drawing goes to this separate bitmap. The
        // outline is made from the bitmap's shape, so anything drawn on the main canvas instead
        // would get no rim.
        using var figures = CharacterPictures.NewBitmap(StoryWidth, StoryHeight);
        using var fc = new SKCanvas(figures);
        c = fc;
        var items = ParseScene(e.Def.Scene);
        var sky = items.Where(i => Motifs.SkyMotifs.Contains(i.Name)).ToList();
        var ground = items.Where(i => !Motifs.SkyMotifs.Contains(i.Name)).ToList();
        // a word's own emoji stands alone, large, under an empty sky
        var alone = items.Count == 1 && items[0].Emoji != null ? Icon(e, items[0].Emoji!) : null;
        for (int i = 0; i < sky.Count; i++)
        {
            // A single motif hangs left of centre at about 225, which also avoids dividing by
            // zero. Several are spread from 0.18 to 0.82 of the width: three land at about 184,
            // 512 and 840.
            float x = StoryWidth * (sky.Count == 1 ? 0.22f : 0.18f + 0.64f * i / (sky.Count - 1));
            float y = 112 + (i % 2) * 40;
            Motifs.All[sky[i].Name](c, x, y, sky[i].Name == "rainbow" ? 360 : 165, sky[i].Variant);
        }
        // These go on the figures bitmap, so they are outlined too, and they come before the
        // ground figures, which may cover them.
        if (bgKind is "day" or "night")
        {
            // small flowers and tufts in the foreground corners
            var fd = new Dice(e.Text.HK + "front");
            for (int i = 0; i < 4; i++)
            {
                // The first two flowers go to the left corner and the last two to the right,
                // leaving the middle free for the figures.
                float x = i < 2 ? fd.Range(30, 170) : fd.Range(StoryWidth - 170, StoryWidth - 30);
                Motifs.Flower(c, x, StoryHeight - fd.Range(20, 70), fd.Range(60, 90), i + (int)(fd.Next() * 4));
            }
        }
        // The match is on the exact code point string, so a sequence that merely begins with one
        // of these codes is drawn on the ground instead.
        if (alone != null && SkyEmoji.Contains(items[0].Emoji!))
        {
            // the sun, the moon, a star or a cloud hangs in the sky, without a shadow on the ground
            float size = 380, cx = StoryWidth / 2f, bottom = groundY - 20;
            EmojiArt.Draw(c, alone, new SKRect(cx - size / 2, bottom - size, cx + size / 2, bottom));
        }
        else if (alone != null)
        {
            // the word's own picture, large on the ground, with a soft shadow under it
            float size = 430, cx = StoryWidth / 2f, bottom = groundY + 150;
            // Drawn before the emoji so that the emoji covers its upper part.
            using (var shadow = Draw.Fill(new SKColor(0, 0, 0, 40))) c.DrawOval(new SKRect(cx - size * 0.36f, bottom - 26, cx + size * 0.36f, bottom + 10), shadow);
            EmojiArt.Draw(c, alone, new SKRect(cx - size / 2, bottom - size, cx + size / 2, bottom));
        }
        else if (ground.Count > 0)
        {
            float span = StoryWidth * 0.8f, x0 = StoryWidth * 0.1f;
            for (int i = 0; i < ground.Count; i++)
            {
                // The middle 80% of the width is split into equal slots and each figure stands at
                // the centre of its slot: two figures land at about 307 and 717.
                float x = ground.Count == 1 ? StoryWidth / 2f : x0 + span * (i + 0.5f) / ground.Count;
                float size = SizeOf(ground[i].Name);
                // More than four figures shrink to 0.8. One or two grow by 1.3, but only if their
                // size is at most 300: 200 becomes 260, while a 420 figure stays as it is.
                size *= ground.Count > 4 ? 0.8f : ground.Count <= 2 && size <= 300 ? 1.3f : 1f;
                // Odd figures stand 24 lower, and so nearer, than even ones. y is the bottom edge
                // for an emoji, whose box extends upwards from it.
                float y = groundY + 50 + (i % 2) * 24;
                if (ground[i].Emoji is { } cp) EmojiArt.Draw(c, Icon(e, cp), new SKRect(x - size / 2, y - size, x + size / 2, y));
                else Motifs.All[ground[i].Name](c, x, y, size, ground[i].Variant);
            }
        }
        c = scene;
        // Pending drawing must reach the bitmap before DrawOutlined makes an image from it.
        fc.Flush();
        DrawOutlined(c, figures);
        using var border = Draw.Line(SKColors.White, 18);
        // The stroke is 18 wide and centred 9 inside the edge, so its outer side meets the
        // picture's edge. Drawn last, it covers figures that reach the rim.
        c.DrawRoundRect(new SKRect(9, 9, StoryWidth - 9, StoryHeight - 9), 44, 44, border);
        return Png.Encode(bmp);
    }

    /// <summary>
    /// Draws a picture of figures rimmed with the kit's dark outline (the figures' shape stamped in ink
    /// around them) over a soft drop below.
    /// </summary>
    public static void DrawOutlined(SKCanvas c, SKBitmap figures, float width = 5)
    {
        using var img = SKImage.FromBitmap(figures);
        // SrcIn keeps the figures' transparency and replaces their colour, which turns them into a
        // flat silhouette. At the default width of 5 the shadow falls 8 lower. The order is
        // shadow, ink, figures, since each must cover the one before.
        using (var drop = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 45), SKBlendMode.SrcIn) })
            c.DrawImage(img, 0, width * 1.6f, drop);
        using var ink = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Pal.Ink, SKBlendMode.SrcIn) };
        Draw.StampAround(c, img, width, 12, ink);
        c.DrawImage(img, 0, 0);
    }

    /// <summary>
    /// Icons are looked up by the code points exactly as the scene writes them, and a missing one
    /// stops the build with the word's name.
    /// </summary>
    static EmojiExtract Icon(ResolvedExample e, string cp) =>
        e.Icons.TryGetValue(cp, out var icon) ? icon : throw new BuildException($"{e.Text.HK}: no picture for emoji {cp}");

    /// <summary>
    /// Base sizes for ground figures, before Story scales them by their number. Sky motifs and a
    /// lone emoji have sizes of their own in Story. A motif not listed here gets 200.
    /// </summary>
    static float SizeOf(string motif) => motif switch
    {
        "emoji" => 250, "frontdoor" => 420, "pupil" or "friends" => 420, "beads" => 300, "bridge" => 300, "cave" => 340, "towel" => 300,
        "bamboo" => 400, "roots" => 400, "branch" => 300, "sugar" => 260, "soil" => 220, "half" => 300, "card" => 220, "pencap" => 240,
        "box" => 240, "table" => 300, "fan" => 320, "plank" => 320, "bun" => 320, "cotton" => 360, "rocker" => 300, "podium" => 460,
        "bigboy" or "biggirl" or "littleboy" or "littlegirl" => 420, "fallen" => 380, "pinwheel" => 330, "peek" => 420,
        "mountain" => 380, "volcano" => 300, "flower" => 300, "house" or "school" => 400, "tree" => 380, "water" => 170, "field" => 260,
        "mum" or "dad" or "grandma" or "child" or "girl" or "boy" or "baby" or "muscle" => 420,
        "hand" or "foot" or "eye" or "ear" or "mouth" or "tooth" => 300, "door" => 330, "bed" => 330,
        "dots" => 300, "book" => 230, "heart" => 230, "cake" => 230, "bowl" => 220, "ladder" => 330, "boat" => 260,
        _ => 200,
    };

    /// <summary>Emoji of things in the sky: drawn alone they hang above the ground.</summary>
    static readonly HashSet<string> SkyEmoji =
        ["2600", "1f31e", "1f315", "1f319", "1f31b", "1f31c", "1f31d", "2b50", "1f31f", "1f320", "2601", "26c5", "1f324", "1f325", "1f326", "1f327", "1f328", "1f329", "1f308"];

    /// <summary>A motif of Motifs.All with its variant, or an emoji (Name "emoji", Emoji its code points).</summary>
    public sealed record SceneItem(string Name, int Variant, string? Emoji = null);

    /// <summary>
    /// "tree*3,sun,dots:5,@1f375": a motif, an optional count after "*" and an optional variant after ":", or
    /// "@" and an emoji's code points (Fluent Emoji Flat, e.g. "@1f9d1-200d-1f3eb"), which must show no writing.
    /// </summary>
    public static List<SceneItem> ParseScene(string scene)
    {
        var list = new List<SceneItem>();
        foreach (var part in scene.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var name = part;
            // -1 means that no variant was written; negative variants are refused below, so it
            // can't clash with a real one.
            int count = 1, variant = -1;
            int star = name.IndexOf('*');
            // The count is cut off before the variant is read, so it must come last: "dots:5*3"
            // gives three dots of variant 5, but "dots*3:5" fails because "3:5" is not a number.
            if (star > 0)
            {
                if (!int.TryParse(name[(star + 1)..], out count) || count is < 1 or > 20) throw new BuildException($"bad count in '{part}' of '{scene}'");
                name = name[..star];
            }
            if (name.StartsWith('@'))
            {
                var cp = name[1..];
                // Everything after "@" must be code points, since an emoji takes a count but no
                // variant.
                if (!EmojiArt.IsCodePoint(cp)) throw new BuildException($"'{part}' in '{scene}' is not an emoji code point");
                if (EmojiArt.ShowsWriting(cp)) throw new BuildException($"emoji {EmojiArt.Show(cp)} ({cp}) in '{scene}' shows writing");
                for (int i = 0; i < count; i++) list.Add(new SceneItem("emoji", 0, cp));
                continue;
            }
            int colon = name.IndexOf(':');
            if (colon > 0)
            {
                if (!int.TryParse(name[(colon + 1)..], out variant) || variant < 0) throw new BuildException($"bad variant in '{part}' of '{scene}'");
                name = name[..colon];
            }
            // Checked here so that Story can index Motifs.All by name without a test of its own.
            if (!Motifs.All.ContainsKey(name)) throw new BuildException($"unknown picture motif '{name}' in '{scene}'");
            // Without a written variant, the item's position in the list is used, so repeated
            // motifs differ: "tree*3,sun" gives the trees 0, 1 and 2 and the sun 3.
            for (int i = 0; i < count; i++) list.Add(new SceneItem(name, variant >= 0 ? variant : list.Count));
        }
        // Reached by an empty scene or one made of commas and spaces, as blank parts are dropped
        // by the split.
        if (list.Count == 0) throw new BuildException("a story picture needs at least one motif");
        return list;
    }

    static void Hills(SKCanvas c, float groundY, SKColor front, SKColor back, string seed)
    {
        var d = new Dice(seed + "hills");
        using (var bp = Draw.Fill(back.WithAlpha(200)))
        using (var path = new SKPath())
        {
            path.MoveTo(0, groundY);
            float x = 0;
            // Hills are added until they pass the right edge, and the surplus is cut off by the
            // canvas. A quadratic curve rises to half its control point's height, so these hills
            // stand 40 to 80 above the ground line.
            while (x < StoryWidth)
            {
                float w = d.Range(260, 420);
                path.QuadTo(x + w / 2, groundY - d.Range(80, 160), x + w, groundY);
                x += w;
            }
            path.LineTo(StoryWidth, StoryHeight);
            path.LineTo(0, StoryHeight);
            path.Close();
            c.DrawPath(path, bp);
        }
        using var fp = Draw.Fill(front);
        // The rectangle fills the corners, where the curved shape below starts 10 under the ground
        // line. That curve's crest reaches about 15 above it in the middle.
        c.DrawRect(0, groundY, StoryWidth, StoryHeight - groundY, fp);
        using var top = new SKPath();
        top.MoveTo(0, groundY + 10);
        top.QuadTo(StoryWidth / 2f, groundY - 40, StoryWidth, groundY + 10);
        top.LineTo(StoryWidth, StoryHeight);
        top.LineTo(0, StoryHeight);
        c.DrawPath(top, fp);
    }

    // ---- the mission map -------------------------------------------------------------------

    /// <summary>The whole map planned, drawn at once, then cut into parts of 1500 rows that overlap by one row.</summary>
    public static List<byte[]> MapParts(ResolvedBook book, Builder b)
    {
        var map = book.Map!;
        // Neighbouring parts share a row, so n parts span n * (PartHeight - 1) + 1 rows; the added
        // row is the last part's final one.
        int w = MapLayout.Width, h = map.Height + 1;
        var plan = MapPlanner.Plan(map, book.Def.Theme, book.Id);
        using var bmp = CharacterPictures.NewBitmap(w, h);
        using (var c = new SKCanvas(bmp)) MapArt.DrawMap(c, plan);
        var copies = new List<SKBitmap>();
        for (int i = 0; i < map.Parts; i++)
        {
            using var part = new SKBitmap(new SKImageInfo(w, MapLayout.PartHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The subset shares pixels with the big bitmap, so a copy is kept for encoding. With
            // 1500 rows, part 1 starts at row 1499, which is also the last row of part 0.
            bmp.ExtractSubset(part, SKRectI.Create(0, i * (MapLayout.PartHeight - 1), w, MapLayout.PartHeight));
            copies.Add(part.Copy());
        }
        // each part is encoded on its own, so doing them side by side gives the same bytes
        var parts = new byte[copies.Count][];
        // Results are stored by index, so the parts stay in top-to-bottom order whichever finishes
        // first. The call returns after the last one, so the copies can then be disposed.
        Parallel.For(0, copies.Count, i => parts[i] = Png.Encode(copies[i]));
        foreach (var c in copies) c.Dispose();
        return [.. parts];
    }

    /// <summary>A theme's two ground colours (the report picture's frame).</summary>
    static (SKColor Top, SKColor Bottom) MapTheme(string theme) => theme switch
    {
        "nature" => (new SKColor(0xa8, 0xe0, 0x8a), new SKColor(0x7c, 0xcc, 0x6c)),
        "body" => (new SKColor(0xb8, 0xe8, 0x96), new SKColor(0x94, 0xd6, 0x7a)),
        "home" => (new SKColor(0xc4, 0xe8, 0x8c), new SKColor(0x9c, 0xd4, 0x70)),
        _ => (new SKColor(0xb4, 0xe6, 0x8c), new SKColor(0x8e, 0xd2, 0x6c)),
    };

    // ---- small map, vocabulary and report ---------------------------------------------------

    public const int MiniWidth = MapArt.MiniWidth, MiniHeight = MapArt.MiniHeight;

    /// <summary>The small map: the top of the book's own map; no text, so one picture serves every language.</summary>
    public static byte[] MiniMap(ResolvedBook book, Builder b) => MapArt.MiniMap(book);

    /// <summary>Vocabulary picture layout: one cell per level after the start, 6 to a row.</summary>
    public const int VocabColumns = 6, VocabCell = 220, VocabGap = 30, VocabMargin = 60;

    /// <summary>
    /// k counts from 0 at the first level after the start. For example, k = 7 is column 1, row 1,
    /// with its corner at 310, 310.
    /// </summary>
    public static SKRect VocabularyCellRect(int k)
    {
        int col = k % VocabColumns, row = k / VocabColumns;
        float x = VocabMargin + col * (VocabCell + VocabGap), y = VocabMargin + row * (VocabCell + VocabGap);
        return new SKRect(x, y, x + VocabCell, y + VocabCell);
    }

    public static byte[] Vocabulary(ResolvedBook book, string lang, Builder b)
    {
        // A book that isn't ready shows its planned characters as learning cells, or none if there
        // is no plan. Going by runes keeps a character stored as a surrogate pair in one cell.
        var cells = book.Def.Status == BookState.Ready
            ? book.Levels.Skip(1).Select(l => (l.Kind, Text: l.Text[lang])).ToList()
            : (book.Planned?[lang] ?? "").EnumerateRunes().Select(r => (Kind: LevelKind.Learning, Text: r.ToString())).ToList();
        // Rounds up: 12 cells give 2 rows and 13 give 3. With no cells one row remains, so the
        // picture keeps a valid height.
        int rows = Math.Max(1, (cells.Count + VocabColumns - 1) / VocabColumns);
        int w = VocabMargin * 2 + VocabColumns * VocabCell + (VocabColumns - 1) * VocabGap;
        int h = VocabMargin * 2 + rows * VocabCell + (rows - 1) * VocabGap;
        using var bmp = CharacterPictures.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        Draw.Round(c, new SKRect(0, 0, w, h), 50, Pal.Cream, Pal.Orange, 10);
        for (int k = 0; k < cells.Count; k++)
        {
            var r = VocabularyCellRect(k);
            var (kind, text) = cells[k];
            switch (kind)
            {
                case LevelKind.Quiz:
                    Draw.Circle(c, r.MidX, r.MidY, r.Width * 0.42f, new SKColor(0xff, 0xe7, 0x9a), Pal.Orange, 10);
                    Motifs.Star(c, r.MidX, r.MidY, r.Width * 0.26f, Pal.Sun);
                    break;
                case LevelKind.Test:
                    Draw.Round(c, r, 36, new SKColor(0xd8, 0xf1, 0xff), Pal.WaterDark, 10);
                    Draw.Poly(c, Pal.Water, new SKPoint(r.MidX, r.Top + 40), new SKPoint(r.Right - 45, r.MidY - 10), new SKPoint(r.MidX, r.Bottom - 35), new SKPoint(r.Left + 45, r.MidY - 10));
                    break;
                default:
                    Draw.Round(c, r, 36, SKColors.White, Pal.Orange, 8);
                    CharacterPictures.DrawGlyph(c, b.GlyphOf(text), new SKRect(r.Left + 22, r.Top + 22, r.Right - 22, r.Bottom - 22), Pal.Ink);
                    break;
            }
        }
        return Png.Encode(bmp);
    }

    public static byte[] Report(ResolvedBook book, string lang, Builder b)
    {
        const int w = 1200, h = 360;
        using var bmp = CharacterPictures.NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var (top, bottom) = MapTheme(book.Def.Theme);
        Draw.Round(c, new SKRect(0, 0, w, h), 50, top, bottom, 10);
        Draw.Text(c, b, book.Name[lang], w / 2f, 95, 110, SKColors.White, Pal.Ink);
        var chars = book.Levels.Where(l => l.Kind == LevelKind.Learning).Select(l => l.Text[lang]).ToList();
        // Tiles are 90 wide up to 12 characters and then shrink to fit 1120: 20 characters get 56
        // each. Max keeps the divisor above zero when there are no learning levels.
        float size = Math.Min(90, (w - 80f) / Math.Max(1, chars.Count));
        float x0 = w / 2f - chars.Count * size / 2;
        for (int i = 0; i < chars.Count; i++)
        {
            // Each tile is inset by 4 on both sides, leaving a gap of 8 between neighbours; the
            // height loses the same 8 so the tile stays square.
            var r = new SKRect(x0 + i * size + 4, 210, x0 + (i + 1) * size - 4, 210 + size - 8);
            Draw.Round(c, r, 16, SKColors.White);
            CharacterPictures.DrawGlyph(c, b.GlyphOf(chars[i]), new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8), Pal.Ink);
        }
        return Png.Encode(bmp);
    }
}

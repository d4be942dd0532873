/*
 * Draws sample PNG pictures into a directory from an in-memory tree of content files, keyed by
 * paths such as "Preview/2/FullMap_0.png". Write is the entry point: it picks the paths, lets the
 * private helpers decode, scale and lay them out, and hands each finished bitmap to Save. Bitmaps
 * change owner on the way: Scaled, Grid, Save and the list form of Row dispose of what they are
 * given, so a bitmap must not be used after it was passed to them. Strokes goes deeper than the
 * rest, opening a character's zipped package and placing its parts by the scene JSON.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml;
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// A few pictures of the shipped content for docs/gallery/, drawn from the content tree itself:
/// character pictures, a map part, story pictures, the running child and one character's stroke
/// masks with its outline dots and markers laid out as the package places them.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// The two optional lists add a sheet each when they hold something; null or empty leaves that
    /// sheet out. The other pictures come from fixed paths and characters looked up directly, so a
    /// tree that lacks one of them stops the run with an exception instead of giving a partial
    /// picture.
    /// </summary>
    public static void Write(IReadOnlyDictionary<string, byte[]> tree, string dir, IReadOnlyList<string>? reordered = null, IReadOnlyList<string>? split = null)
    {
        // the characters put in the Taiwan order, and those with a stroke cut in two as Taiwan writes it: each stroke's
        // mask in its colour of the order (red, orange, yellow, green, blue, ...)
        List<SKBitmap> Sheet(IReadOnlyList<string> chars, int width) =>
            chars.Where(ch => tree.ContainsKey($"Words/{Builder.Hex(ch)}/Outline.xml")).Select(ch => Scaled(Strokes(tree, Builder.Hex(ch)), width)).ToList();
        // Characters without an Outline.xml in the tree were filtered out by Sheet, so the grid
        // can hold fewer cells than the list has entries.
        if (reordered is { Count: > 0 }) Save(dir, "strokes_taiwan.png", Grid(Sheet(reordered, 256), 6, SKColors.White));
        if (split is { Count: > 0 }) Save(dir, "strokes_taiwan_forms.png", Grid(Sheet(split, 420), 3, SKColors.White));
        Directory.CreateDirectory(dir);
        Save(dir, "characters.png", Characters(tree, ["人", "永", "學", "学", "山", "水", "日", "月"]));
        Save(dir, "map.png", Scaled(Stack(tree, "Preview/2/FullMap_0.png", "Preview/2/FullMap_1.png"), 1000));
        Save(dir, "stories.png", Row(tree, 512, "Books/1/Example/1/1/Story_Full.png", "Books/2/Example/2/0/Story_Full.png", "Books/4/Example/3/1/Story_Full.png"));
        Save(dir, "vocabulary_cn.png", Scaled(Decode(tree["Preview/4/Vocabulary_cn.png"]), 900));
        Save(dir, "minimaps.png", Row(tree, 320, "Preview/1/MiniMap.png", "Preview/2/MiniMap.png", "Preview/3/MiniMap.png", "Preview/4/MiniMap.png"));
        // The running child is not in the tree as loose files: its four frames sit inside a zipped
        // package, which is itself one entry of the tree.
        var run = Zip.Read(tree["Books/1/iAnimation" + AssetPackage.Extension]);
        Save(dir, "running.png", Row(Enumerable.Range(0, 4).Select(i => Decode(run[$"pictures/run_{i}.png"])).ToList(), 300, new SKColor(0x9b, 0xdc, 0xff)));
        Save(dir, "strokes_6c38.png", Strokes(tree, "6c38"));
        Save(dir, "strokes_5b78.png", Strokes(tree, "5b78"));
        // every book's whole map, side by side
        var books = tree.Keys.Where(k => k.StartsWith("Preview/", StringComparison.Ordinal) && k.EndsWith("/FullMap_0.png", StringComparison.Ordinal))
            .Select(k => k.Split('/')[1]).OrderBy(id => int.TryParse(id, out var n) ? n : 0).ToList();
        // Parts are sorted by the number between the last "_" and the dot, so FullMap_10 follows
        // FullMap_9 instead of FullMap_1 as text order would have it. A part whose suffix is not a
        // number makes int.Parse throw. The books were ordered by number in the same way, with a
        // non-numeric id counted as 0.
        var maps = books.Select(id =>
        {
            var parts = tree.Keys.Where(k => k.StartsWith($"Preview/{id}/FullMap_", StringComparison.Ordinal)).OrderBy(k => int.Parse(k.Split('_')[^1].Split('.')[0])).ToArray();
            return Scaled(Stack(tree, parts), 150);
        }).ToList();
        Save(dir, "maps.png", Grid(maps, 12, SKColors.White));
        Save(dir, "characters_new.png", Characters(tree, ["貓", "猫", "魚", "鱼", "紅", "红", "吃", "飯", "饭", "春", "風", "风", "校", "書", "书", "時", "时", "衣", "燈", "灯"]));
        // Ordinal order compares text, so Books/17/ comes before Books/5/ and Books/8/. Of the
        // sorted paths those at index 0, 2, 4 and so on are kept, up to 16, which fills at most
        // four rows of four.
        var emoji = tree.Keys.Where(k => k.EndsWith("/Story_Full.png", StringComparison.Ordinal) && (k.StartsWith("Books/5/", StringComparison.Ordinal) || k.StartsWith("Books/8/", StringComparison.Ordinal) || k.StartsWith("Books/17/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal).Where((k, i) => i % 2 == 0).Take(16).Select(k => Scaled(Decode(tree[k]), 256)).ToList();
        Save(dir, "examples.png", Grid(emoji, 4, SKColors.White));
    }

    /// <summary>
    /// Lays the pictures out row by row in cells as large as the widest and the tallest of them
    /// plus 10 pixels, and disposes of them once drawn. The list must not be empty, since Max
    /// throws on it. Rows are rounded up: 8 pictures in 6 columns give (8 + 5) / 6 = 2. With fewer
    /// pictures than columns the sheet narrows to the pictures there are.
    /// </summary>
    static SKBitmap Grid(List<SKBitmap> pics, int columns, SKColor bg)
    {
        int cw = pics.Max(p => p.Width) + 10, ch = pics.Max(p => p.Height) + 10, rows = (pics.Count + columns - 1) / columns;
        var bmp = CharacterPictures.NewBitmap(Math.Min(columns, pics.Count) * cw + 10, rows * ch + 10);
        using var c = new SKCanvas(bmp);
        c.Clear(bg);
        for (int i = 0; i < pics.Count; i++) { c.DrawBitmap(pics[i], 10 + i % columns * cw, 10 + i / columns * ch); pics[i].Dispose(); }
        return bmp;
    }

    /// <summary>
    /// SKBitmap.Decode answers null for bytes it can't read; turning that into a BuildException
    /// here spares the callers a null check.
    /// </summary>
    static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new BuildException("picture does not decode");

    /// <summary>
    /// Takes over the bitmap: it is disposed of after encoding, so callers pass a fresh one and
    /// keep no reference. An existing picture of the same name is overwritten.
    /// </summary>
    static void Save(string dir, string name, SKBitmap bmp)
    {
        File.WriteAllBytes(Path.Combine(dir, name), Png.Encode(bmp));
        bmp.Dispose();
    }

    /// <summary>
    /// Scales to the given width, keeps the proportions and disposes of the source. The height is
    /// cut to a whole number: 1000 x 750 at width 256 gives 192. Mipmaps matter here because whole
    /// maps shrink to 150 pixels, where plain linear sampling would skip most source pixels.
    /// </summary>
    static SKBitmap Scaled(SKBitmap src, int width)
    {
        int h = (int)(src.Height * (float)width / src.Width);
        var dst = CharacterPictures.NewBitmap(width, h);
        using (var c = new SKCanvas(dst))
        using (var img = SKImage.FromBitmap(src))
            c.DrawImage(img, new SKRect(0, 0, width, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        src.Dispose();
        return dst;
    }

    /// <summary>
    /// Joins map parts top to bottom with one shared row: each part starts on the last row of the
    /// one before. Parts 100 and 50 high give 99 + 49 + 1 = 149 rows, the second starting at y =
    /// 99. The width is that of the first part, and at least one path is needed.
    /// </summary>
    static SKBitmap Stack(IReadOnlyDictionary<string, byte[]> tree, params string[] paths)
    {
        var parts = paths.Select(p => Decode(tree[p])).ToList();
        var bmp = CharacterPictures.NewBitmap(parts[0].Width, parts.Sum(p => p.Height - 1) + 1);
        using var c = new SKCanvas(bmp);
        int y = 0;
        foreach (var p in parts) { c.DrawBitmap(p, 0, y); y += p.Height - 1; p.Dispose(); }
        return bmp;
    }

    static SKBitmap Row(IReadOnlyDictionary<string, byte[]> tree, int width, params string[] paths) =>
        Row(paths.Select(p => Decode(tree[p])).ToList(), width, SKColors.White);

    /// <summary>
    /// Scales the pictures to one width and aligns them at the top, so the tallest sets the height.
    /// Four pictures at width 320 make 4 * 336 + 16 = 1360 pixels across. Scaled disposes of the
    /// originals and the loop of the scaled copies.
    /// </summary>
    static SKBitmap Row(List<SKBitmap> pics, int width, SKColor bg)
    {
        const int gap = 16;
        var scaled = pics.Select(p => Scaled(p, width)).ToList();
        int h = scaled.Max(s => s.Height);
        var bmp = CharacterPictures.NewBitmap(scaled.Count * (width + gap) + gap, h + 2 * gap);
        using var c = new SKCanvas(bmp);
        c.Clear(bg);
        for (int i = 0; i < scaled.Count; i++) { c.DrawBitmap(scaled[i], gap + i * (width + gap), gap); scaled[i].Dispose(); }
        return bmp;
    }

    /// <summary>The white character pictures tinted as the tiles show them, on cream cards.</summary>
    static SKBitmap Characters(IReadOnlyDictionary<string, byte[]> tree, string[] chars)
    {
        const int cell = 200, gap = 20;
        var bmp = CharacterPictures.NewBitmap(chars.Length * (cell + gap) + gap, cell + 2 * gap);
        using var c = new SKCanvas(bmp);
        c.Clear(new SKColor(0xff, 0xe9, 0xc7));
        for (int i = 0; i < chars.Length; i++)
        {
            var r = new SKRect(gap + i * (cell + gap), gap, gap + i * (cell + gap) + cell, gap + cell);
            Draw.Round(c, r, 30, SKColors.White, Pal.Orange, 6);
            using var pic = Decode(tree[$"Preview/Words/{Builder.Hex(chars[i])}.png"]);
            // SrcIn keeps the picture's alpha and replaces its colour, which is what makes a white
            // glyph visible on the white card. Cards alternate between ink and dark red.
            using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(i % 2 == 0 ? Pal.Ink : new SKColor(128, 0, 0), SKBlendMode.SrcIn) };
            using var img = SKImage.FromBitmap(pic);
            c.DrawImage(img, SKRect.Inflate(r, -16, -16), new SKSamplingOptions(SKFilterMode.Linear), tint);
        }
        return bmp;
    }

    /// <summary>One character's package laid out: drawing background, each stroke mask in its own colour, outline dots and stroke markers.</summary>
    static SKBitmap Strokes(IReadOnlyDictionary<string, byte[]> tree, string hex)
    {
        var pkg = Zip.Read(tree[$"Words/{hex}/iAnimation{AssetPackage.Extension}"]);
        using var scene = JsonDocument.Parse(pkg[$"scenes/{hex}.json"]);
        // Every scene object by name, with its rectangle and the sprite of its first Image
        // component, or null without one. If two objects share a name, the one walked later
        // replaces the earlier.
        var rects = new Dictionary<string, (float X, float Y, float W, float H, string? Sprite)>();
        void Walk(JsonElement o)
        {
            var rect = o.GetProperty("rect");
            // JsonElement is a struct, so FirstOrDefault gives an element of kind Undefined, not
            // null, when there is no Image; the ValueKind test below relies on that.
            var image = o.GetProperty("components").EnumerateArray().FirstOrDefault(c => c.GetProperty("type").GetString() == "Image");
            rects[o.GetProperty("name").GetString()!] = (rect.GetProperty("position")[0].GetSingle(), rect.GetProperty("position")[1].GetSingle(),
                rect.GetProperty("size")[0].GetSingle(), rect.GetProperty("size")[1].GetSingle(),
                image.ValueKind == JsonValueKind.Object ? image.GetProperty("sprite").GetString() : null);
            foreach (var ch in o.GetProperty("children").EnumerateArray()) Walk(ch);
        }
        foreach (var o in scene.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);

        const int size = 1024;
        var bmp = CharacterPictures.NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        using (var bg = Decode(tree[$"Words/{hex}/DrawBG.png"])) c.DrawBitmap(bg, new SKRect(0, 0, size, size));
        // Scene positions are centres measured from the middle of the canvas with y upwards, while
        // the canvas has y downwards, hence the minus. X 100, Y 200, W 60, H 40 becomes left 582,
        // top 292, right 642, bottom 332.
        SKRect Place((float X, float Y, float W, float H, string? S) r) => new(size / 2f + r.X - r.W / 2, size / 2f - r.Y - r.H / 2, size / 2f + r.X + r.W / 2, size / 2f - r.Y + r.H / 2);
        SKColor[] colours = [Pal.Red, Pal.Orange, Pal.Sun, Pal.Leaf, Pal.Water, Pal.Purple, Pal.Pink, Pal.WaterDark, Pal.Brown];
        // Masks are numbered from 1 without gaps; the first missing number ends the loop. The nine
        // colours repeat, so stroke 10 is red again, and the alpha of 210 lets crossing strokes
        // and the background show through.
        for (int i = 1; rects.ContainsKey($"mask_{i}"); i++)
        {
            var r = rects[$"mask_{i}"];
            using var pic = Decode(pkg[$"pictures/{r.Sprite}.png"]);
            using var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(colours[(i - 1) % colours.Length].WithAlpha(210), SKBlendMode.SrcIn) };
            using var img = SKImage.FromBitmap(pic);
            c.DrawImage(img, Place(r), new SKSamplingOptions(SKFilterMode.Linear), tint);
        }
        var outline = new XmlDocument();
        outline.LoadXml(System.Text.Encoding.UTF8.GetString(tree[$"Words/{hex}/Outline.xml"]));
        foreach (XmlElement stroke in outline.DocumentElement!.ChildNodes.OfType<XmlElement>())
            foreach (XmlElement dot in stroke.ChildNodes.OfType<XmlElement>())
            {
                // A dot's text is "x,y" in whole numbers, in the same centred, y-up system as the
                // scene, so it is flipped in the same way.
                var v = dot.InnerText.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                Draw.Circle(c, size / 2f + v[0], size / 2f - v[1], 5, Pal.Ink);
            }
        // Markers are drawn last so that neither masks nor dots cover them.
        foreach (var (name, r) in rects.Where(kv => kv.Key.StartsWith("hint_point_", StringComparison.Ordinal)))
        {
            using var pic = Decode(pkg[$"pictures/{r.Sprite}.png"]);
            c.DrawBitmap(pic, Place(r));
        }
        return bmp;
    }
}

/*
 * Turns the pictures recorded in Res.Pictures into one PNG sheet per group, then writes a Markdown
 * page that links them. Build reads each picture back from disk, so the sheets show the files as
 * they were encoded. It must run after the pictures of the same run are written, because the list
 * lives only in memory. Checker paints the background that makes transparent areas visible.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// One contact sheet per group of pictures, under docs/resources/, and the page that links them.
static class Sheets
{
    /// <summary>
    /// Label is the strip under each cell; it holds two lines of text, the name at 20 and the size
    /// at 44.
    /// </summary>
    const int Cell = 300, Label = 56, Cols = 6;

    public static void Build(string docs)
    {
        var dir = Path.Combine(docs, "resources");
        Directory.CreateDirectory(dir);
        // Old sheets are removed first so that a group that no longer exists leaves none behind.
        // The three prefixes belong to sheets that other steps write into the same folder.
        foreach (var old in Directory.GetFiles(dir, "*.png").Where(f => !Path.GetFileName(f).StartsWith("sounds") && !Path.GetFileName(f).StartsWith("animations") && !Path.GetFileName(f).StartsWith("mockups")))
            File.Delete(old);
        var lines = new List<string>
        {
            "# Built-in resources",
            "",
            "Everything under `src/Kelvaro/Resources/` except `Fonts/` is made by `tools/ResourceBuilder`",
            "(`tools/ResourceBuilder/build.sh`). The listing of what each resource is for, and the element",
            "trees the interface animations expect, is `src/Kelvaro/Resources/README.md`.",
            "",
            "Contact sheets (checkerboard = transparent; dashed lines on a sliced picture mark its border):",
            "",
        };
        foreach (var group in Res.Pictures.GroupBy(p => p.Group))
        {
            var items = group.ToList();
            // One picture narrower than 1000 is enough to keep the whole group on the small cells.
            bool wide = items.All(i => i.Width >= 1000);
            int cell = wide ? 520 : Cell, cols = wide ? 3 : Cols;
            // Rounds up: 7 pictures in 6 columns give (7 + 5) / 6 = 2 rows.
            int rows = (items.Count + cols - 1) / cols;
            using var sheet = Draw(cols * cell, rows * (cell + Label) + 90, c =>
            {
                c.Clear(new SKColor(0xFA, 0xF8, 0xFF));
                Text(c, group.Key, 24, 60, FontLatin, 40, Pal.Ink, align: SKTextAlign.Left);
                for (int i = 0; i < items.Count; i++)
                {
                    var it = items[i];
                    // Both expressions work left to right on integers. Picture 7 of a 6-column
                    // sheet is in column 1, row 1, so x = 300 and y = 90 + 356 = 446.
                    float x = i % cols * cell, y = 90 + i / cols * (cell + Label);
                    Checker(c, x + 10, y + 10, cell - 20, cell - 20);
                    // Recorded paths carry no extension, so the file is searched for by name. The
                    // pattern also matches the .sprite.json sidecar, which the filter drops; First
                    // throws if no picture is there.
                    var file = Directory.GetFiles(Path.GetDirectoryName(Res.FilePath(it.Path, ""))!,
                        Path.GetFileName(it.Path) + ".*").First(f => f.EndsWith(".png") || f.EndsWith(".jpg"));
                    using var bmp = SKBitmap.Decode(file);
                    // Pictures shrink to fit but are never enlarged. A 600 x 400 picture in a 300
                    // cell gets s = 0.45 and is drawn at 270 x 180.
                    float s = Math.Min(1f, Math.Min((cell - 30f) / bmp.Width, (cell - 30f) / bmp.Height));
                    float w = bmp.Width * s, h = bmp.Height * s;
                    float ox = x + (cell - w) / 2, oy = y + (cell - h) / 2;
                    c.DrawBitmap(bmp, new SKRect(ox, oy, ox + w, oy + h));
                    if (it.Border is { } b)
                    {
                        var col = Pal.Red.A(0.8f);
                        float[] dash = [6, 5];
                        // Borders are ordered left, bottom, right, top, in picture pixels, so each
                        // is multiplied by s. Top is measured down from oy and bottom up from oy +
                        // h.
                        Line(c, ox + b[0] * s, oy, ox + b[0] * s, oy + h, col, 2, dash);
                        Line(c, ox + w - b[2] * s, oy, ox + w - b[2] * s, oy + h, col, 2, dash);
                        Line(c, ox, oy + b[3] * s, ox + w, oy + b[3] * s, col, 2, dash);
                        Line(c, ox, oy + h - b[1] * s, ox + w, oy + h - b[1] * s, col, 2, dash);
                    }
                    var name = it.Path.Contains('/') ? it.Path[(it.Path.LastIndexOf('/') + 1)..] : it.Path;
                    Text(c, name, x + cell / 2f, y + cell + 20, FontLatin, wide ? 26 : 17, Pal.Ink);
                    Text(c, $"{it.Width} x {it.Height}", x + cell / 2f, y + cell + 44, FontLatin, wide ? 20 : 14, Pal.InkSoft);
                }
            });
            var png = Path.Combine(dir, group.Key + ".png");
            using (var img = SKImage.FromBitmap(sheet))
            using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
                File.WriteAllBytes(png, data.ToArray());
            lines.Add($"- [{group.Key}](resources/{group.Key}.png): {items.Count} pictures");
        }
        lines.Add("");
        lines.Add("- [sounds](resources/sounds.png): waveform and spectrogram of every sound");
        lines.Add("- [animations_map](resources/animations_map.png) and [animations_screens](resources/animations_screens.png):");
        lines.Add("  every interface animation sampled through its states, drawn on the element trees of the README");
        lines.Add("- [mockups](resources/mockups.png): the mission map and a test page put together from the resources at their own sizes");
        lines.Add("");
        lines.Add("Text tables have no sheet; the README lists them.");
        File.WriteAllLines(Path.Combine(docs, "resources.md"), lines);
    }

    static void Checker(SKCanvas c, float x, float y, float w, float h)
    {
        using var a = Fill(new SKColor(0xE4, 0xE1, 0xEA));
        using var b = Fill(new SKColor(0xF4, 0xF2, 0xF7));
        const int s = 16;
        c.Save();
        c.ClipRect(new SKRect(x, y, x + w, y + h));
        // The tile's column plus row, even or odd, picks the colour. Tiles at the right and bottom
        // may overrun the area; the clip cuts them.
        for (float yy = y; yy < y + h; yy += s)
            for (float xx = x; xx < x + w; xx += s)
                c.DrawRect(xx, yy, s, s, ((int)((xx - x) / s) + (int)((yy - y) / s)) % 2 == 0 ? a : b);
        c.Restore();
    }
}

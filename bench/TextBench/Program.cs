/*
 * Times the layout of the same 300 requests in three ways and prints the milliseconds per frame
 * and the size of the glyph atlas. All passes share one atlas, so their order matters: the cold
 * pass has to run first, and the averaged passes then find its glyphs already there. An optional
 * first argument names the fonts folder.
 */
using System.Diagnostics;
using Kelvaro.Platform;

// Layout of 300 labels, half Chinese, half Latin: the first frame (glyphs rasterised), later
// frames without the cache, and later frames through the cache.
var dir = new DirectoryInfo(AppContext.BaseDirectory);
while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
var fontsDir = args.Length > 0 ? args[0]
    : dir != null ? Path.Combine(dir.FullName, "src", "Kelvaro", "Resources", "Fonts") : FontLibrary.BundledFontsDirectory;
Log.EchoToConsole = false;
var fonts = FontLibrary.LoadBundled(fontsDir);
var font = fonts.Default ?? throw new InvalidOperationException("no fonts in " + fontsDir);

const string chinese = "天地玄黃宇宙洪荒日月盈昃辰宿列張寒來暑往秋收冬藏閏餘成歲律呂調陽雲騰致雨露結為霜金生麗水玉出崑岡劍號巨闕珠稱夜光果珍李柰菜重芥薑海鹹河淡鱗潛羽翔";
// The fixed seed repeats the same texts on each run, so that timings can be compared.
var rng = new Random(7);
var requests = new TextLayoutRequest[300];
for (int i = 0; i < requests.Length; i++)
{
    string text = i % 2 == 0
        ? new string(Enumerable.Range(0, 4 + rng.Next(12)).Select(_ => chinese[rng.Next(chinese.Length)]).ToArray())
        : $"Level {i}: parent{i}@example.com, tap to continue";
    // Label 5, for example, gets 28 + (5 % 4) * 8 = 36 and anchor 5; label 9 starts the anchors
    // again at 0.
    requests[i] = new TextLayoutRequest(font, text, 28 + (i % 4) * 8, 320, 120, (TextAnchor)(i % 9), true, 1f, 0.75f);
}

var atlas = new GlyphAtlas();
var sw = Stopwatch.StartNew();
foreach (var r in requests) TextLayout.Build(r, atlas);
var cold = sw.Elapsed.TotalMilliseconds;

const int frames = 200;
sw.Restart();
for (int f = 0; f < frames; f++)
    foreach (var r in requests) TextLayout.Build(r, atlas);
var uncached = sw.Elapsed.TotalMilliseconds / frames;

var cache = new TextLayoutCache(atlas);
// An untimed pass, so that filling the cache stays out of the average.
foreach (var r in requests) cache.Get(r);
sw.Restart();
for (int f = 0; f < frames; f++)
    foreach (var r in requests) cache.Get(r);
var cached = sw.Elapsed.TotalMilliseconds / frames;

Console.WriteLine($"300 labels, first frame (rasterising {atlas.GlyphCount} glyphs): {cold:F1} ms");
Console.WriteLine($"300 labels per frame, uncached: {uncached:F3} ms");
Console.WriteLine($"300 labels per frame, cached:   {cached:F3} ms");
Console.WriteLine($"atlas: {atlas.Pages.Count} page(s), {atlas.MemoryBytes / 1024} KiB");

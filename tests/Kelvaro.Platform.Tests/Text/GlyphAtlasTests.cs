/*
 * Checks the glyph atlas, which rasterises characters when a layout first needs them, packs them
 * into pages and hands out their rectangles. Most tests go through TextLayout.Build and then
 * compare its quads with the atlas and the page pixels. Bitmaps are made in a fixed set of sizes
 * called buckets, while layout stays in label units. When the pages are full the atlas starts
 * again under a new generation number, which makes earlier layouts invalid. Substitute rasterisers
 * count the calls or fail them.
 */
using Raylib_cs;

namespace Kelvaro.Platform.Tests.Text;

public class GlyphAtlasTests
{
    /// <summary>Passes to the real rasteriser and counts the calls.</summary>
    private sealed class CountingRasterizer : IGlyphRasterizer
    {
        /// <summary>
        /// One array for each Rasterize call, in call order, so both the number of calls and their
        /// content can be checked.
        /// </summary>
        public readonly List<int[]> Calls = new();
        public float PixelsPerUnit(FontFace face, int pixelSize) => RaylibGlyphRasterizer.Instance.PixelsPerUnit(face, pixelSize);
        public bool Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> output)
        {
            // A span cannot be kept in a list and its buffer may be reused, so the code points are
            // copied.
            Calls.Add(codepoints.ToArray());
            return RaylibGlyphRasterizer.Instance.Rasterize(face, pixelSize, codepoints, output);
        }
    }

    /// <summary>
    /// Reports failure and leaves the output untouched, which drives the atlas to its placeholder
    /// boxes.
    /// </summary>
    private sealed class BrokenRasterizer : IGlyphRasterizer
    {
        public float PixelsPerUnit(FontFace face, int pixelSize) => 1f;
        public bool Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> output) => false;
    }

    /// <summary>
    /// Counts the pixels with any coverage in a rectangle. Pages are stored row by row, one byte a
    /// pixel, and the rectangle must lie inside the page.
    /// </summary>
    private static int Ink(GlyphAtlasPage page, PixelRect r)
    {
        int sum = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++) sum += page.Alpha[y * page.Size + x] > 0 ? 1 : 0;
        return sum;
    }

    [Fact]
    public void A_rare_character_is_rasterised_on_demand_without_a_window()
    {
        // Confirms that no window is open, so the rasterising below has to work without a graphics
        // context.
        Assert.False(Raylib.IsWindowReady());
        var atlas = new GlyphAtlas();
        var face = TestFonts.Tc.Primary;
        var bucket = GlyphAtlas.BucketFor(32);
        Assert.False(atlas.Contains(face, '龘', bucket));

        // the page exists (made by an earlier glyph) before the rare one is added
        TextLayout.Build(TestFonts.Request("一", 32), atlas);
        var page = atlas.Pages[0];
        // The version has to rise when pixels are added to an existing page, because that is the
        // sign that an uploaded copy is out of date.
        int versionBefore = page.Version;

        var r = TextLayout.Build(TestFonts.Request("我叫龘鬱", 32), atlas);

        Assert.True(atlas.Contains(face, '龘', bucket));
        Assert.True(atlas.Contains(face, '鬱', bucket));
        Assert.True(page.Version > versionBefore);
        var quad = Assert.Single(r.Quads, q => q.Codepoint == '龘');
        Assert.Equal(0, quad.Page);
        Assert.False(quad.IsPlaceholder);
        Assert.True(atlas.TryGetGlyph(face, '龘', bucket, out var g));
        Assert.Equal(g.Source, quad.Source);
        // a dense character: much of its box is inked, and the border around it is clear
        Assert.True(Ink(page, quad.Source) > quad.Source.Width * quad.Source.Height / 4);
        var s = quad.Source;
        // Looks at the row just above the glyph, one pixel wider on both sides. Ink there would
        // bleed into the glyph when it is drawn scaled.
        Assert.Equal(0, Ink(page, new PixelRect(s.X - 1, s.Y - 1, s.Width + 2, 1)));
        // the quad is the bitmap scaled from the bucket's pixels to the label's units
        Assert.Equal(s.Width * 32f / g.PixelsPerEm, quad.Destination.Width, 3);
    }

    [Fact]
    public void Missing_glyphs_of_a_text_are_rasterised_in_one_call_per_face()
    {
        var raster = new CountingRasterizer();
        var atlas = new GlyphAtlas(1024, 4, raster);
        TextLayout.Build(TestFonts.Request("你好世界你好 Hi!", 20), atlas);
        // 你 and 好 occur twice but are requested once, and the space is not requested at all.
        Assert.Equal(2, raster.Calls.Count); // Kai for the Chinese, DejaVu for the Latin
        // Both sides are sorted because the order within a call does not matter; a duplicate would
        // still fail the comparison.
        Assert.Contains(raster.Calls, c => c.Order().SequenceEqual(new[] { (int)'世', '你', '好', '界' }.Order()));
        Assert.Contains(raster.Calls, c => c.Order().SequenceEqual(new[] { (int)'!', 'H', 'i' }.Order()));

        // nothing new: no call; one new character: one call for it alone
        TextLayout.Build(TestFonts.Request("好世界", 20), atlas);
        Assert.Equal(2, raster.Calls.Count);
        TextLayout.Build(TestFonts.Request("好世界山", 20), atlas);
        // The three characters already in the atlas must not be drawn again, so the latest call
        // holds the new one alone.
        Assert.Equal([(int)'山'], raster.Calls[^1]);
    }

    /// <summary>
    /// Sizes between two buckets round up, so a bitmap is shrunk and not enlarged: 12.5 gives 16
    /// and 41 gives 48. Below 12 and for NaN the smallest bucket is used, and above 256 the
    /// largest, where glyphs do get enlarged.
    /// </summary>
    [Theory]
    [InlineData(0f, 12)]
    [InlineData(10f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(40f, 40)]
    [InlineData(41f, 48)]
    [InlineData(200f, 256)]
    [InlineData(5000f, 256)]
    [InlineData(float.NaN, 12)]
    public void The_bucket_is_the_smallest_size_at_least_the_pixel_size(float pixels, int bucket)
    {
        Assert.Equal(bucket, GlyphAtlas.BucketFor(pixels));
    }

    [Fact]
    public void The_pixel_scale_picks_the_bitmap_size_but_not_the_layout()
    {
        var atlas = new GlyphAtlas();
        var small = TextLayout.Build(TestFonts.Request("字a", 40, pixelScale: 0.5f), atlas);
        var large = TextLayout.Build(TestFonts.Request("字a", 40, pixelScale: 3f), atlas);
        // 40 * 0.5 = 20 is itself a bucket; 40 * 3 = 120 rounds up to 128.
        Assert.Equal(20, small.Bucket);
        Assert.Equal(128, large.Bucket);
        Assert.Equal(small.PreferredWidth, large.PreferredWidth);
        for (int i = 0; i < 2; i++)
        {
            var (s, l) = (small.Quads[i], large.Quads[i]);
            // The bitmaps differ by 128 / 20 = 6.4 times; asking for 5 leaves room for rounding to
            // whole pixels.
            Assert.True(l.Source.Width > 5 * s.Source.Width);
            // the same ink box within a pixel of the small bitmap
            Assert.Equal(s.Destination.X, l.Destination.X, 2f * 40 / 20);
            // One pixel of the small bitmap covers 40 / 20 = 2 label units, so the tolerance of 4
            // units allows two such pixels.
            Assert.Equal(s.Destination.Width, l.Destination.Width, 2f * 40 / 20);
            Assert.Equal(s.Destination.YMax, l.Destination.YMax, 2f * 40 / 20);
        }
    }

    [Fact]
    public void A_full_atlas_starts_again_and_stays_within_its_pages()
    {
        // Two pages of 128 by 128 pixels hold few glyphs of this size, so the atlas must run full
        // during the loop.
        var atlas = new GlyphAtlas(128, 2);
        var cache = new TextLayoutCache(atlas);
        var first = cache.Get(TestFonts.Request("天地", 40));
        int generation = atlas.Generation;

        // far more glyphs than two small pages hold, eight to a label
        TextLayoutResult last = first;
        // Each label takes the next eight code points, so nothing repeats and 25 labels ask for
        // 200 different glyphs.
        for (int i = 0; i < 25; i++)
            last = cache.Get(TestFonts.Request(new string(Enumerable.Range(0x4E00 + i * 8, 8).Select(c => (char)c).ToArray()), 40));

        Assert.True(atlas.Generation > generation);
        Assert.True(atlas.Pages.Count <= 2);
        // One byte a pixel: 2 * 128 * 128 = 32768 bytes, the same after starting again as before.
        Assert.Equal(2L * 128 * 128, atlas.MemoryBytes);
        Assert.Equal(8, last.Quads.Count);
        AssertCurrent(atlas, last);

        // the cached layout from before is void and is laid out again with glyphs now in the atlas
        var again = cache.Get(TestFonts.Request("天地", 40));
        // The request equals the first one, so without the generation check the cache would return
        // rectangles that now hold other glyphs.
        Assert.NotSame(first, again);
        Assert.Equal(atlas.Generation, again.AtlasGeneration);
        AssertCurrent(atlas, again);
    }

    /// <summary>
    /// Checks that a layout can be drawn now: its generation is the atlas's own, and each quad's
    /// glyph is still registered at the same rectangle with ink in it. Faces are looked up through
    /// TestFonts.Tc, so it suits layouts made with that font.
    /// </summary>
    private static void AssertCurrent(GlyphAtlas atlas, TextLayoutResult r)
    {
        Assert.Equal(atlas.Generation, r.AtlasGeneration);
        foreach (var q in r.Quads)
        {
            Assert.True(atlas.TryGetGlyph(TestFonts.Tc.FaceFor(q.Codepoint)!, q.Codepoint, r.Bucket, out var g));
            Assert.Equal(g.Source, q.Source);
            Assert.True(Ink(atlas.Pages[q.Page], q.Source) > 0);
        }
    }

    [Fact]
    public void Without_a_rasteriser_glyphs_are_boxes_and_spaces_stay_empty()
    {
        var atlas = new GlyphAtlas(256, 1, new BrokenRasterizer());
        var r = TextLayout.Build(TestFonts.Request("你 好", 20), atlas);
        // Three characters give two quads, since the space gets no box.
        Assert.Equal(2, r.Quads.Count);
        Assert.All(r.Quads, q => Assert.True(q.IsPlaceholder));
        // Widths come from the font and not from the bitmaps, so failed rasterising must not move
        // any text.
        Assert.Equal(TextLayout.Build(TestFonts.Request("你 好", 20), new GlyphAtlas()).PreferredWidth, r.PreferredWidth);
    }

    [Fact]
    public void Page_copies_for_upload_put_the_coverage_in_alpha()
    {
        var atlas = new GlyphAtlas(64, 1);
        // A placeholder is a solid box, so a pixel with full coverage is known without depending
        // on a font's shapes.
        var box = atlas.Placeholder(16);
        var page = atlas.Pages[box.Page];
        // Index of the box's first pixel in a page 64 wide. It is multiplied by 4 for RGBA and by
        // 2 for gray and alpha.
        int i = box.Source.Y * 64 + box.Source.X;
        Assert.Equal(255, page.Alpha[i]);
        var rgba = new byte[64 * 64 * 4];
        page.CopyToRgba(rgba);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, rgba[(i * 4)..(i * 4 + 4)]);
        // The page's first pixel lies outside the box. It must be white with alpha 0, not black,
        // or filtering at glyph edges would darken them.
        Assert.Equal(new byte[] { 255, 255, 255, 0 }, rgba[..4]);
        var ga = new byte[64 * 64 * 2];
        page.CopyToGrayAlpha(ga);
        Assert.Equal(new byte[] { 255, 255 }, ga[(i * 2)..(i * 2 + 2)]);
    }
}

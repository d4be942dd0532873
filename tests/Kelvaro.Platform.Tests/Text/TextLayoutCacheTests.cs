/*
 * Checks that the layout cache hands back the same object for an equal request and a new one when
 * an input differs. Identity (Same, NotSame) tells a stored layout from a rebuilt one, and Hits,
 * Count and the atlas's glyph count back this up. Each test makes its own cache and atlas, so the
 * counts start fresh.
 */
namespace Kelvaro.Platform.Tests.Text;

public class TextLayoutCacheTests
{
    [Fact]
    public void An_unchanged_label_gets_its_layout_back_and_a_changed_one_is_laid_out_again()
    {
        var cache = new TextLayoutCache(new GlyphAtlas());
        var request = TestFonts.Request("小明的名字", 30, width: 100, height: 80, alignment: TextAnchor.MiddleCenter);
        var first = cache.Get(request);
        // Taken after the first layout, so an equal count later shows that the repeat added no
        // glyphs.
        int glyphs = cache.Atlas.GlyphCount;

        Assert.Same(first, cache.Get(request with { Text = new string("小明的名字".ToCharArray()) })); // equal text, other string
        Assert.Equal(glyphs, cache.Atlas.GlyphCount);
        Assert.Equal(1, cache.Hits);

        // every input counts
        var changed = new[]
        {
            request with { Text = "小明的名字!" }, request with { FontSize = 31 }, request with { Width = 101 },
            request with { Height = 81 }, request with { Alignment = TextAnchor.UpperLeft }, request with { Wrap = false },
            request with { LineSpacing = 1.2f }, request with { PixelScale = 2 }, request with { Font = TestFonts.Sc },
        };
        foreach (var c in changed) Assert.NotSame(first, cache.Get(c));
        // Still the one hit from above: all nine changed requests were misses.
        Assert.Equal(1, cache.Hits);

        // best fit is kept apart from the plain layout, and by its least size
        var fit = cache.GetBestFit(request, 10);
        Assert.NotSame(first, fit);
        Assert.Same(fit, cache.GetBestFit(request, 10));
        // The least size is part of the key: 10 and 12 give separate entries even for the same
        // request.
        Assert.NotSame(fit, cache.GetBestFit(request, 12));

        // measures are kept too; alignment and pixel scale do not change them
        var measure = TextLayout.Measure(request);
        Assert.Equal(measure, cache.Measure(request));
        Assert.Equal(measure, cache.Measure(request with { Alignment = TextAnchor.LowerRight, PixelScale = 3 }));
        Assert.NotEqual(measure, cache.Measure(request with { Text = "小明" }));
    }

    [Fact]
    public void The_least_recently_used_layout_goes_first()
    {
        var cache = new TextLayoutCache(new GlyphAtlas(), capacity: 2);
        var a = cache.Get(TestFonts.Request("一"));
        var b = cache.Get(TestFonts.Request("二"));
        Assert.Same(a, cache.Get(TestFonts.Request("一"))); // "一" is now the most recent
        cache.Get(TestFonts.Request("三"));                 // pushes out "二"
        Assert.Equal(2, cache.Count);
        Assert.Same(a, cache.Get(TestFonts.Request("一")));
        // "二" was dropped when "三" came in, so it is laid out anew as another object.
        Assert.NotSame(b, cache.Get(TestFonts.Request("二")));
    }
}

namespace Kelvaro.Platform.Tests.Text;

public class TextLayoutTests
{
    private static readonly GlyphAtlas Atlas = new();

    private static float Width(string probe, float size = 20) =>
        TextLayout.Measure(TestFonts.Request(probe, size, wrap: false)).PreferredWidth;

    // Each case: text, the text whose width is the line width (plus a hair), the lines expected.
    public static TheoryData<string, string, string> WrapCases() => new()
    {
        // CJK breaks between any two characters
        { "你好世界你好", "你好世", "你好世|界你好" },
        // Latin breaks at spaces, the space stays at the end of the line
        { "hello world again", "hello world", "hello world|again" },
        { "hello world again", "hello worl", "hello|world|again" },
        // a word wider than the line alone is broken inside (digits are all one width)
        { "12 3456789012", "12345", "12|34567|89012" },
        // explicit breaks, empty lines and CR LF
        { "你\n好", "你好你好", "你|好" },
        { "a\n\nb", "abc", "a||b" },
        { "ab\r\ncd", "abcd", "ab|cd" },
        // closing punctuation never starts a line: the character before it comes along
        { "你好，世界", "你好", "你|好，|世界" },
        { "我們走吧。」", "我們走吧", "我們走|吧。」" },
        { "一二三！", "一二三", "一二|三！" },
        // opening punctuation never ends a line
        { "你好「世界」", "你好「", "你好|「世|界」" },
        // CJK next to Latin breaks either side, Latin words stay whole
        { "你好hello世界", "你好hell", "你好|hello世|界" },
        // a no-break space keeps its words together
        { "xx ab\u00A0cd", "xx ab\u00A0c", "xx|ab\u00A0cd" },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Lines_wrap_at_the_width(string text, string probe, string expected)
    {
        var r = TextLayout.Build(TestFonts.Request(text, width: Width(probe) + 0.01f), Atlas);
        Assert.Equal(expected, TestFonts.Lines(r, text));
        Assert.Equal(expected.Split('|').Length, r.LineCount);
    }

    [Fact]
    public void Without_wrapping_only_explicit_breaks_make_lines()
    {
        const string text = "你好世界 hello world\n第二行";
        var r = TextLayout.Build(TestFonts.Request(text, width: 30, wrap: false), Atlas);
        Assert.Equal("你好世界 hello world|第二行", TestFonts.Lines(r, text));
        Assert.False(r.Fits);
    }

    [Fact]
    public void Preferred_size_of_two_characters_is_two_advances_by_one_line()
    {
        var kai = TestFonts.Tc.Primary;
        var r = TextLayout.Build(TestFonts.Request("你好", 37, width: 10, height: 10, wrap: false), Atlas);
        Assert.Equal(2 * kai.Advance('你', 37), r.PreferredWidth, 3);
        Assert.Equal(kai.Ascent(37) + kai.Descent(37), r.PreferredHeight, 3);
        Assert.Equal(1, r.LineCount);

        // preferred width is the widest unwrapped line; height counts the lines as laid out
        var wrapped = TextLayout.Build(TestFonts.Request("你好你好\n你", 20, width: 45, lineSpacing: 1.5f), Atlas);
        Assert.Equal(80f, wrapped.PreferredWidth, 3);
        Assert.Equal(3, wrapped.LineCount);
        Assert.Equal(kai.Ascent(20) + kai.Descent(20) + 2 * 1.5f * kai.LineHeight(20), wrapped.PreferredHeight, 3);
        var measured = TextLayout.Measure(TestFonts.Request("你好你好\n你", 20, width: 45, lineSpacing: 1.5f));
        Assert.Equal((wrapped.PreferredWidth, wrapped.PreferredHeight, 3), measured);
    }

    // Rectangle 200 × 100, "你好" at 20: 40 wide, one line.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, "top")]
    [InlineData(TextAnchor.UpperCenter, 80f, "top")]
    [InlineData(TextAnchor.UpperRight, 160f, "top")]
    [InlineData(TextAnchor.MiddleLeft, 0f, "middle")]
    [InlineData(TextAnchor.MiddleCenter, 80f, "middle")]
    [InlineData(TextAnchor.LowerCenter, 80f, "bottom")]
    [InlineData(TextAnchor.LowerRight, 160f, "bottom")]
    public void Alignment_places_the_quads_in_the_rectangle(TextAnchor anchor, float lineX, string vertical)
    {
        var kai = TestFonts.Tc.Primary;
        float asc = kai.Ascent(20), desc = kai.Descent(20);
        var r = TextLayout.Build(TestFonts.Request("你好", 20, width: 200, height: 100, alignment: anchor), Atlas);
        float baseline = vertical switch { "top" => 100 - asc, "middle" => (100 + asc + desc) / 2 - asc, _ => desc };

        var line = Assert.Single(r.Lines);
        Assert.Equal(lineX, line.X, 3);
        Assert.Equal(baseline, line.Baseline, 3);
        Assert.Equal(2, r.Quads.Count);
        // the ink of each character lies within its own advance and between the line's ascent and descent
        for (int i = 0; i < 2; i++)
        {
            var d = r.Quads[i].Destination;
            Assert.InRange(d.X, lineX + i * 20 - 0.5f, lineX + i * 20 + 20);
            Assert.InRange(d.XMax, lineX + i * 20, lineX + i * 20 + 20.5f);
            Assert.InRange(d.Y, baseline - desc - 1, baseline);
            Assert.InRange(d.YMax, baseline + asc * 0.5f, baseline + asc + 1);
        }
    }

    [Fact]
    public void Lines_go_down_by_the_line_height_times_the_spacing()
    {
        var kai = TestFonts.Tc.Primary;
        var r = TextLayout.Build(TestFonts.Request("一\n二\n三", 20, width: 100, height: 300, lineSpacing: 2f), Atlas);
        Assert.Equal(3, r.LineCount);
        for (int i = 1; i < 3; i++)
            Assert.Equal(2f * kai.LineHeight(20), r.Lines[i - 1].Baseline - r.Lines[i].Baseline, 3);
        // quads follow their lines
        Assert.True(r.Quads[0].Destination.Y > r.Quads[1].Destination.YMax);
    }

    [Fact]
    public void Best_fit_shrinks_to_the_largest_whole_size_that_fits()
    {
        const string text = "今天我們一起學寫字，好嗎？";
        var request = TestFonts.Request(text, 60, width: 200, height: 90);
        var fit = TextLayout.BuildBestFit(request, 10, Atlas);
        Assert.True(fit.Fits);
        Assert.InRange(fit.FontSize, 10, 59);
        Assert.Equal(MathF.Round(fit.FontSize), fit.FontSize);
        Assert.False(TextLayout.Build(request with { FontSize = fit.FontSize + 1 }, Atlas).Fits);
        Assert.True(fit.PreferredHeight <= 90);
        Assert.All(fit.Lines, l => Assert.True(l.Width <= 200.001f));

        // text that fits keeps its size; text that never fits gets the least size
        Assert.Equal(60, TextLayout.BuildBestFit(request with { Text = "你" }, 10, Atlas).FontSize);
        var tooMuch = TextLayout.BuildBestFit(request with { Height = 5 }, 12, Atlas);
        Assert.Equal(12, tooMuch.FontSize);
        Assert.False(tooMuch.Fits);
    }

    [Fact]
    public void A_character_no_font_has_becomes_a_box_and_one_log_line()
    {
        const int missing = 0x2A6D6; // extension B: in none of the bundled faces
        var text = "字" + char.ConvertFromUtf32(missing) + "字";
        var lines = new List<string>();
        void Listen(string l) { lock (lines) lines.Add(l); }
        Log.AddListener(Listen);
        try
        {
            var r = TextLayout.Build(TestFonts.Request(text, 20), Atlas);
            TextLayout.Build(TestFonts.Request(text + "!", 30), Atlas);

            Assert.Equal(3, r.Quads.Count);
            var box = r.Quads[1];
            Assert.True(box.IsPlaceholder);
            Assert.Equal(missing, box.Codepoint);
            Assert.Equal(1, box.CharIndex);
            Assert.True(box.Destination.Width > 5 && box.Destination.Height > 5);
            Assert.Equal(60f, r.PreferredWidth, 3); // the box takes one em
            // the box has ink on its edge and none inside
            var page = Atlas.Pages[box.Page];
            var s = box.Source;
            Assert.Equal(255, page.Alpha[s.Y * page.Size + s.X]);
            Assert.Equal(0, page.Alpha[(s.Y + s.Height / 2) * page.Size + s.X + s.Width / 2]);
        }
        finally { Log.RemoveListener(Listen); }
        lock (lines) Assert.Single(lines, l => l.Contains("U+2A6D6"));
    }

    public static TheoryData<string, TextLayoutRequest> OddRequests() => new()
    {
        { "no font", new TextLayoutRequest(null, "你好", 20, 100, 100) },
        { "no text", TestFonts.Request(null!) },
        { "empty text", TestFonts.Request("") },
        { "zero size", TestFonts.Request("你好", 0) },
        { "negative size", TestFonts.Request("你好", -4) },
        { "NaN size", TestFonts.Request("你好", float.NaN) },
        { "infinite size", TestFonts.Request("你好", float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(OddRequests))]
    public void Requests_with_nothing_to_draw_give_an_empty_layout(string name, TextLayoutRequest request)
    {
        _ = name;
        Assert.Same(TextLayoutResult.Empty, TextLayout.Build(request, Atlas));
        Assert.Same(TextLayoutResult.Empty, TextLayout.BuildBestFit(request, 10, Atlas));
        Assert.Equal((0f, 0f, 0), TextLayout.Measure(request));
    }

    [Fact]
    public void Odd_rectangles_and_characters_still_lay_out()
    {
        // broken surrogates, controls, a tab, a zero-width space, negative and NaN rectangle sizes
        const string text = "a\uD800b\u0007c\td\u200Be\uDC00";
        foreach (var (w, h, spacing, scale) in new[] { (-5f, -5f, -1f, -1f), (float.NaN, float.NaN, float.NaN, float.NaN), (0f, 0f, 100f, 1e9f) })
        {
            var r = TextLayout.Build(new TextLayoutRequest(TestFonts.Tc, text, 20, w, h, TextAnchor.MiddleCenter, true, spacing, scale), Atlas);
            Assert.Equal(1, r.LineCount);
            Assert.All(r.Quads, q => Assert.True(float.IsFinite(q.Destination.X) && float.IsFinite(q.Destination.Y)));
            Assert.Contains(r.Quads, q => q.Codepoint == 0xFFFD);
            Assert.DoesNotContain(r.Quads, q => q.Codepoint is 7 or '\t' or 0x200B);
        }
        // the zero-width space is a place to break
        var broken = TextLayout.Build(TestFonts.Request("abc\u200Bdef", width: Width("abcd")), Atlas);
        Assert.Equal("abc\u200B|def", TestFonts.Lines(broken, "abc\u200Bdef"));
    }

    [Fact]
    public void Caret_positions_follow_the_characters_and_lines()
    {
        const string text = "你a\n好";
        var r = TextLayout.Build(TestFonts.Request(text, 20, width: 200, height: 100), Atlas);
        float a = TestFonts.Library.LatinFace!.Advance('a', 20);
        Assert.Equal(new System.Numerics.Vector2(0, r.Lines[0].Baseline), r.CaretPosition(0));
        Assert.Equal(20f, r.CaretPosition(1).X, 3);
        Assert.Equal(20f + a, r.CaretPosition(2).X, 3);  // before the break: end of line 1
        Assert.Equal(new System.Numerics.Vector2(0, r.Lines[1].Baseline), r.CaretPosition(3));
        Assert.Equal(20f, r.CaretPosition(4).X, 3);        // end of text
        Assert.Equal(r.CaretPosition(4), r.CaretPosition(99));
    }
}

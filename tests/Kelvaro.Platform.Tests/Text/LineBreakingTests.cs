namespace Kelvaro.Platform.Tests.Text;

/// <summary>Chinese line breaking: punctuation that must not start or end a line, and short texts balanced.</summary>
public class LineBreakingTests
{
    private static readonly GlyphAtlas Atlas = new();

    private static float Width(string probe) => TextLayout.Measure(TestFonts.Request(probe, wrap: false)).PreferredWidth;

    // text, the text whose width is the line width (plus a hair), balanced lines, lines without balancing
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // one character alone on the last line: the two lines are evened out
        { "你好世界你", "你好世界", "你好世|界你", "你好世界|你" },
        { "有新版本可以下載，更新後就有更多新內容。", "有新版本可以下載，更新後就有更多新", "有新版本可以下載，更|新後就有更多新內容。", "有新版本可以下載，更新後就有更多新|內容。" },
        // a full last line is left alone
        { "你好世界你好", "你好世", "你好世|界你好", "你好世|界你好" },
        // closing punctuation never starts a line, even several of them
        { "我說：「走吧。」", "我說：「走吧", "我說：「走|吧。」", "我說：「走|吧。」" },
        // ... and hang past the edge when nothing before them can go down with them
        { "好了。」", "好了", "好|了。」", "好|了。」" },
        // an opening mark never ends a line
        { "看《西遊記》", "看《", "看|《西|遊|記》", "看|《西|遊|記》" },
        { "我說：「走吧。」", "我說：「", "我說：|「走|吧。」", "我說：|「走|吧。」" },
        // a two-em dash and a six-dot ellipsis stay whole
        { "等一下——好", "等一下—", "等一下|——好", "等一下|——好" },
        { "然後……", "然後…", "然|後……", "然|後……" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_by_the_rules_of_Chinese_text(string text, string probe, string balanced, string plain)
    {
        var width = Width(probe) + 0.01f;
        Assert.Equal(balanced, TestFonts.Lines(TextLayout.Build(TestFonts.Request(text, width: width), Atlas), text));
        Assert.Equal(plain, TestFonts.Lines(TextLayout.Build(TestFonts.Request(text, width: width) with { Balance = false }, Atlas), text));
    }

    [Fact]
    public void Balancing_keeps_the_number_of_lines_and_the_measured_height()
    {
        const string text = "小朋友，今天我們一起學寫三個新的字吧！好";
        var wide = TestFonts.Request(text, width: Width("小朋友，今天我們一起學寫三個新的字吧！") + 0.01f);
        var balanced = TextLayout.Build(wide, Atlas);
        var plain = TextLayout.Build(wide with { Balance = false }, Atlas);
        Assert.Equal(plain.LineCount, balanced.LineCount);
        Assert.Equal(TextLayout.Measure(wide).PreferredHeight, balanced.PreferredHeight, 3);
        Assert.True(balanced.Lines[^1].Width > plain.Lines[^1].Width);
    }
}

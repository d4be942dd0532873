namespace Kelvaro.Platform;

/// <summary>Character classes for line breaking in mixed Chinese and Latin text.</summary>
internal static class LineBreaking
{
    // Never at the start of a line (when it can be avoided).
    private const string Closers =
        "，。、！？：；」』）》〉】〕〗〙〛〞〟…‥・ー々" +
        "ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ" +
        "）］｝｣，．：；！？％、｡" +
        ",.!?;:)]}%\u201D\u2019";

    // Never at the end of a line.
    private const string Openers = "「『（《〈【〔〖〘〚〝（［｛｢([{\u201C\u2018";

    /// <summary>Pairs that are one mark: a two-em dash "——" and a six-dot ellipsis "……".</summary>
    public static bool IsInseparable(int prev, int cur) => prev == cur && (cur == 0x2014 || cur == 0x2026 || cur == 0x2025 || cur == 0x2E3A);

    public static bool IsCloser(int cp) => cp <= 0xFFFF && Closers.Contains((char)cp);
    public static bool IsOpener(int cp) => cp <= 0xFFFF && Openers.Contains((char)cp);

    /// <summary>Ideographs, kana, Hangul, CJK symbols and full-width forms: a line may break on either side.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x2FFF) ||   // radicals, Kangxi radicals, description characters
        (cp >= 0x3000 && cp <= 0x33FF) ||   // CJK symbols and punctuation, kana, bopomofo, enclosed, compatibility
        (cp >= 0x3400 && cp <= 0x4DBF) ||   // extension A
        (cp >= 0x4E00 && cp <= 0x9FFF) ||   // unified ideographs
        (cp >= 0xA960 && cp <= 0xA97F) ||
        (cp >= 0xAC00 && cp <= 0xD7FF) ||   // Hangul
        (cp >= 0xF900 && cp <= 0xFAFF) ||   // compatibility ideographs
        (cp >= 0xFE30 && cp <= 0xFE4F) ||   // compatibility forms
        (cp >= 0xFF00 && cp <= 0xFF60) ||   // full-width forms
        (cp >= 0xFFE0 && cp <= 0xFFE6) ||
        (cp >= 0x20000 && cp <= 0x3FFFF);   // extensions B onwards

    /// <summary>Spaces after which a line may break.</summary>
    public static bool IsBreakingSpace(int cp) =>
        cp == 0x20 || cp == 0x09 || cp == 0x3000 || cp == 0x1680 || (cp >= 0x2000 && cp <= 0x200A && cp != 0x2007) || cp == 0x205F;

    /// <summary>Spaces that keep their neighbours on one line.</summary>
    public static bool IsNoBreakSpace(int cp) => cp == 0xA0 || cp == 0x2007 || cp == 0x202F;

    /// <summary>Characters with no width and no glyph: controls, joiners, marks of direction and variation selectors.</summary>
    public static bool IsInvisible(int cp) =>
        cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || cp == 0xAD ||
        (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x202A && cp <= 0x202E) || (cp >= 0x2060 && cp <= 0x2064) ||
        cp == 0xFEFF || (cp >= 0xFE00 && cp <= 0xFE0F) || (cp >= 0xE0100 && cp <= 0xE01EF);

    public static bool IsNewline(int cp) => cp == '\n' || cp == '\r' || cp == 0x2028 || cp == 0x2029 || cp == 0x85;
}

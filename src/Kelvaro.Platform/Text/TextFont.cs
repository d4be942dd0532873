namespace Kelvaro.Platform;

/// <summary>
/// A font as a label uses it: a primary face whose vertical metrics set the lines, and a chain
/// of fallback faces tried in order for each character the primary lacks. An optional Latin
/// face is tried first for Latin letters, digits and ASCII punctuation (the Kai faces carry only
/// typewriter-style Latin in which "l" and "1" look alike).
/// </summary>
public sealed class TextFont
{
    private readonly FontFace[] _chain;

    public string Name { get; }
    public FontFace Primary { get; }
    public IReadOnlyList<FontFace> Fallbacks { get; }
    public FontFace? LatinFace { get; }

    public TextFont(string name, FontFace primary, IEnumerable<FontFace>? fallbacks = null, FontFace? latinFace = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        Name = name;
        Primary = primary;
        Fallbacks = (fallbacks ?? []).Where(f => f != null && f != primary).Distinct().ToArray();
        LatinFace = latinFace;
        _chain = [primary, .. Fallbacks];
    }

    /// <summary>The face that draws a code point, or null when no face of the chain has it.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (LatinFace != null && IsLatin(codepoint) && LatinFace.HasGlyph(codepoint)) return LatinFace;
        foreach (var f in _chain)
            if (f.HasGlyph(codepoint)) return f;
        if (LatinFace != null && LatinFace.HasGlyph(codepoint)) return LatinFace;
        return null;
    }

    /// <summary>Basic Latin, Latin-1 and the Latin extensions (pinyin tone letters included).</summary>
    internal static bool IsLatin(int cp) =>
        (cp >= 0x20 && cp <= 0x7E) || (cp >= 0xA0 && cp <= 0x24F) || (cp >= 0x1E00 && cp <= 0x1EFF);

    public override string ToString() => $"TextFont({Name})";
}

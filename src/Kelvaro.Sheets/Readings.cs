namespace Kelvaro.Sheets;

/// <summary>Pinyin with tone numbers (neutral 5) written with tone marks, as children's books print it.</summary>
public static class Readings
{
    private static readonly string[] Marks = ["āēīōūǖ", "áéíóúǘ", "ǎěǐǒǔǚ", "àèìòùǜ"];
    private const string Vowels = "aeiouü";

    public static string PinyinWithMarks(string syllable)
    {
        if (syllable.Length < 2 || !char.IsDigit(syllable[^1])) return syllable;
        var tone = syllable[^1] - '0';
        var s = syllable[..^1].Replace("u:", "ü").Replace('v', 'ü');
        if (tone is < 1 or > 4) return s;
        // a or e takes the mark; in ou the o; otherwise the last vowel
        var at = s.IndexOf('a');
        if (at < 0) at = s.IndexOf('e');
        if (at < 0) at = s.IndexOf("ou", StringComparison.Ordinal);
        if (at < 0) at = s.LastIndexOfAny(Vowels.ToCharArray());
        if (at < 0) return s;
        var mark = Marks[tone - 1][Vowels.IndexOf(s[at])];
        return s[..at] + mark + s[(at + 1)..];
    }
}

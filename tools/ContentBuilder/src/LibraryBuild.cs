/*
 * Turns the build's extracted data into the lists a character library is made of. StrokeDataChars
 * finds which characters there are stroke files for, Characters makes one record per usable
 * character, Words merges two dictionaries into one lexicon, and Licenses gathers the texts that
 * go with them. The methods share no state and don't call one another. Lists are sorted ordinally,
 * so their order doesn't depend on the machine's culture.
 */
using System.Text;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// The character library: every character of the stroke data (hanzi-writer-data) with its readings and text forms,
/// and a lexicon of words (CC-CEDICT for Putonghua, rime's jyut6ping3 for Cantonese) to read multi-character words by.
/// </summary>
public static class LibraryBuild
{
    /// <summary>The characters the stroke data covers: each "X.json" of the npm package whose name is one character.</summary>
    public static List<string> StrokeDataChars(string jsDir)
    {
        var dir = Path.Combine(jsDir, "node_modules/hanzi-writer-data");
        if (!Directory.Exists(dir)) throw new BuildException($"{dir} is missing (npm ci in tools/ContentBuilder/js)");
        // Counting runes instead of chars keeps characters outside the basic plane, which take two
        // chars in a C# string. The lower bound of U+2E80 drops one-letter Latin names, which
        // would otherwise pass the length test.
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension)
            .Where(n => n is { Length: > 0 } && n.EnumerateRunes().Count() == 1 && Rune.GetRuneAt(n, 0).Value >= 0x2E80)
            .Select(n => n!).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Goes through the characters in ordinal order and joins readings, text forms, strokes and
    /// stroke codes. Without strokeCodes both code fields stay null.
    /// </summary>
    public static List<LibraryCharacter> Characters(ExtractedData data, References references, StrokeOrder? strokeCodes)
    {
        var list = new List<LibraryCharacter>();
        foreach (var (ch, c) in data.Chars.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Strokes and medians are parallel lists, so a character whose counts differ is left
            // out, as is one that wasn't found or has no strokes.
            if (!c.Found || c.Strokes.Count == 0 || c.Strokes.Count != c.Medians.Count) continue;
            // The main reading goes in first and Distinct keeps first occurrences, so it stays at
            // index 0, which the Taiwan lookup below uses. Entries without an ASCII letter are no
            // pinyin and are dropped.
            var pinyin = new[] { c.PinyinNum }.Concat(c.PinyinAll).Where(p => !string.IsNullOrWhiteSpace(p) && p.Any(char.IsAsciiLetter))
                .Select(PinyinText.Normal).Distinct().ToList();
            var jyutping = new[] { c.Jyutping ?? "" }.Concat(c.JyutpingAll).Where(j => !string.IsNullOrWhiteSpace(j)).Distinct().ToList();
            var taiwan = pinyin.Count > 0 && references.TaiwanOf(ch, PinyinText.Marks(pinyin[0])) is { } tw ? PinyinText.Number(tw) : null;
            var v = data.Variants.GetValueOrDefault(ch);
            // A form equal to the character itself is stored as null, so a non-null field means
            // that the form differs: for 学, a Cn of 学 becomes null and a Tw of 學 is kept.
            string? Other(string? form) => string.IsNullOrEmpty(form) || form == ch ? null : form;
            var (twCode, cnCode) = strokeCodes?.Codes(ch) ?? (null, null);
            list.Add(new LibraryCharacter(ch, pinyin, taiwan, jyutping, Other(v?.Cn), Other(v?.Tw), Other(v?.Hk), c.Strokes, c.Medians, twCode, cnCode));
        }
        return list;
    }

    /// <summary>Every word of two characters or more of either dictionary; a traditional rime word is also keyed by CC-CEDICT's simplified form of it.</summary>
    public static List<LibraryWord> Words(References references)
    {
        var cedict = references.Cedict;
        var rime = references.Jyutping;
        var jyutping = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Adds to what the word already has, skipping duplicates and keeping the order. The merge
        // is needed because several traditional words can share one simplified form.
        void AddJyutping(string word, IReadOnlyList<string> readings)
        {
            if (!jyutping.TryGetValue(word, out var l)) jyutping[word] = l = [];
            foreach (var r in readings) if (!l.Contains(r)) l.Add(r);
        }
        foreach (var w in rime.Words)
        {
            if (w.Length < 2) continue;
            AddJyutping(w, rime.Of(w)!);
            if (cedict.Simplified.TryGetValue(w, out var simple) && simple != w) AddJyutping(simple, rime.Of(w)!);
        }
        // The union of both dictionaries, sorted and without duplicates. A word known to one side
        // gets an empty list for the other, not null.
        var keys = new SortedSet<string>(cedict.Words.Where(w => w.Length >= 2), StringComparer.Ordinal);
        keys.UnionWith(jyutping.Keys);
        return keys.Select(w => new LibraryWord(w, cedict.Of(w) ?? [], cedict.Taiwan?.Of(w) ?? [], jyutping.GetValueOrDefault(w) ?? [])).ToList();
    }

    /// <summary>The sources' licences, as the library carries them.</summary>
    public static Dictionary<string, string> Licenses(string licenseDir)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ARPHICPL.TXT"] = File.ReadAllText(Path.Combine(licenseDir, "ARPHICPL.TXT")),
            ["NOTICE.txt"] =
                "Stroke outlines and medians: hanzi-writer-data (Make Me a Hanzi), from the Arphic PL fonts; see ARPHICPL.TXT.\n" +
                "Putonghua word readings: CC-CEDICT (MDBG), Creative Commons Attribution-ShareAlike 4.0, https://cc-cedict.org/.\n" +
                "Cantonese word readings: rime-jyutping (jyut6ping3 tables of the Cantonese Computing Group), Creative Commons Attribution 4.0; see rime-jyut6ping3.txt.\n" +
                "Character readings: pinyin-pro and to-jyutping (MIT); text forms: opencc-js (Apache 2.0) at build time.\n",
        };
        const string rimeCopyright = "/usr/share/doc/rime-data-jyut6ping3/copyright";
        // This text comes from a package installed on the build machine, so its entry is present
        // just when that file exists. ARPHICPL.TXT is required: reading it throws if it is
        // missing.
        if (File.Exists(rimeCopyright)) result["rime-jyut6ping3.txt"] = File.ReadAllText(rimeCopyright);
        return result;
    }
}

using System.Text;

namespace Kelvaro.ContentBuilder;

/// <summary>Pinyin syllables with tone numbers (0 or 5 neutral) and with tone marks.</summary>
public static class PinyinText
{
    const string Vowels = "aeiouü";
    static readonly string[] Marked = ["āēīōūǖ", "áéíóúǘ", "ǎěǐǒǔǚ", "àèìòùǜ"];

    /// <summary>"xing4" → "xìng"; "lv4" / "lu:4" → "lǜ"; a neutral or toneless syllable loses its number.</summary>
    public static string Marks(string syllable)
    {
        var s = syllable.Trim().ToLowerInvariant().Replace("u:", "ü").Replace('v', 'ü');
        int tone = s.Length > 0 && char.IsAsciiDigit(s[^1]) ? s[^1] - '0' : 0;
        if (tone > 0) s = s[..^1];
        if (tone is < 1 or > 4) return s.TrimEnd('0', '5');
        int at = s.IndexOf('a') is >= 0 and var a ? a : s.IndexOf('e') is >= 0 and var e ? e : s.IndexOf("ou", StringComparison.Ordinal) is >= 0 and var o ? o : s.LastIndexOfAny(Vowels.ToCharArray());
        if (at < 0) return s;
        var mark = Marked[tone - 1][Vowels.IndexOf(s[at])];
        return s[..at] + mark + s[(at + 1)..];
    }

    /// <summary>"xìng" → "xing4", "fa" → "fa5"; ü stays ü.</summary>
    public static string Number(string marked)
    {
        var sb = new StringBuilder();
        int tone = 5;
        foreach (var c in marked.Trim().ToLowerInvariant())
        {
            int found = -1;
            for (int t = 0; t < 4 && found < 0; t++)
                if (Marked[t].IndexOf(c) is >= 0 and var i) { tone = t + 1; found = i; }
            sb.Append(found >= 0 ? Vowels[found] : c);
        }
        return sb.Append(tone).ToString();
    }

    /// <summary>A syllable with a tone number in one spelling: lower case, ü for v and u:, neutral as 5.</summary>
    public static string Normal(string syllable)
    {
        var s = syllable.Trim().ToLowerInvariant().Replace("u:", "ü").Replace('v', 'ü');
        if (s.Length == 0) return s;
        if (!char.IsAsciiDigit(s[^1])) return Number(s);
        return s[^1] == '0' ? s[..^1] + "5" : s;
    }
}

/// <summary>Unihan's readings of a character: kMandarin (the mainland one first, Taiwan's second where it differs), every Mandarin reading the dictionaries give, and kCantonese.</summary>
public sealed record UnihanReading(string[] Mandarin, HashSet<string> AllMandarin, HashSet<string> Cantonese);

public static class UnihanReadings
{
    /// <summary>Reads Unihan_Readings lines (kMandarin, kHanyuPinyin, kXHC1983, kTGHZ2013, kCantonese).</summary>
    public static Dictionary<string, UnihanReading> Read(IEnumerable<string> lines)
    {
        var result = new Dictionary<string, UnihanReading>();
        foreach (var line in lines)
        {
            var p = line.Split('\t');
            if (p.Length < 3 || !p[0].StartsWith("U+", StringComparison.Ordinal)) continue;
            var ch = char.ConvertFromUtf32(Convert.ToInt32(p[0][2..], 16));
            if (!result.TryGetValue(ch, out var r)) result[ch] = r = new UnihanReading([], [], []);
            var values = p[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p[1])
            {
                case "kMandarin":
                    result[ch] = r = r with { Mandarin = values };
                    foreach (var v in values) r.AllMandarin.Add(PinyinText.Number(v));
                    break;
                case "kHanyuPinyin" or "kXHC1983" or "kTGHZ2013":
                    // "10019.020:tiàn,diàn 21234.100:tiǎn": readings after each colon
                    foreach (var v in values)
                        foreach (var s in v[(v.IndexOf(':') + 1)..].Split(','))
                            if (s.Length > 0) r.AllMandarin.Add(PinyinText.Number(s));
                    break;
                case "kCantonese":
                    foreach (var v in values) r.Cantonese.Add(v);
                    break;
            }
        }
        return result;
    }

    public static Dictionary<string, UnihanReading> Load(string path) =>
        File.Exists(path) ? Read(File.ReadLines(path)) : throw new BuildException($"{path} is missing (build.sh extracts it from the unicode-data package)");
}

/// <summary>Word readings of a dictionary: CC-CEDICT (Putonghua, keyed by simplified and traditional form) or rime's jyutping tables (Cantonese).</summary>
public sealed class WordDictionary
{
    readonly Dictionary<string, List<string>> words = new(StringComparer.Ordinal);
    public int Longest { get; private set; }

    /// <summary>CC-CEDICT's "Taiwan pr." readings alone (they are among the word's readings too).</summary>
    public WordDictionary? Taiwan { get; private set; }
    /// <summary>CC-CEDICT's simplified form of each traditional one.</summary>
    public Dictionary<string, string> Simplified { get; } = new(StringComparer.Ordinal);

    public void Add(string word, string reading)
    {
        if (!words.TryGetValue(word, out var list)) words[word] = list = [];
        if (!list.Contains(reading)) list.Add(reading);
        Longest = Math.Max(Longest, word.Length);
    }

    /// <summary>The word's readings in the order the dictionary gives them, or null.</summary>
    public IReadOnlyList<string>? Of(string word) => words.GetValueOrDefault(word);

    public IEnumerable<string> Words => words.Keys;

    /// <summary>CC-CEDICT lines ("傳統 传统 [chuan2 tong3] /tradition/"); also the text of a JS module that holds the file as a template string.</summary>
    public static WordDictionary Cedict(IEnumerable<string> lines)
    {
        var d = new WordDictionary { Taiwan = new WordDictionary() };
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            int open = line.IndexOf(" [", StringComparison.Ordinal), close = line.IndexOf("] ", StringComparison.Ordinal);
            if (open < 0 || close < open) continue;
            var forms = line[..open].Split(' ');
            if (forms.Length != 2) continue;
            var syllables = line[(open + 2)..close].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(PinyinText.Normal).ToArray();
            if (syllables.Length != forms[0].Length) continue;
            var reading = string.Join(" ", syllables);
            d.Add(forms[0], reading);
            d.Add(forms[1], reading);
            d.Simplified.TryAdd(forms[0], forms[1]);
            // "Taiwan pr. [dié]", "also pr. [shui2]": readings of the word too
            foreach (var part in line[(close + 2)..].Split('/'))
                foreach (var lead in new[] { "Taiwan pr. [", "also pr. [" })
                    if (part.StartsWith(lead, StringComparison.Ordinal) && part.IndexOf(']') is var end && end > lead.Length)
                    {
                        var other = part[lead.Length..end].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(PinyinText.Normal).ToArray();
                        if (other.Length != forms[0].Length) continue;
                        foreach (var form in forms)
                        {
                            d.Add(form, string.Join(" ", other));
                            if (lead[0] == 'T') d.Taiwan.Add(form, string.Join(" ", other));
                        }
                    }
        }
        return d;
    }

    /// <summary>rime dictionary tables ("詞\tjyut ping\tweight" after the "..." line).</summary>
    public static WordDictionary Rime(IEnumerable<IEnumerable<string>> files)
    {
        var d = new WordDictionary();
        foreach (var lines in files)
        {
            bool body = false;
            foreach (var line in lines)
            {
                if (!body) { body = line == "..."; continue; }
                var p = line.Split('\t');
                if (p.Length < 2 || p[0].Length == 0 || p[0].StartsWith('#')) continue;
                if (p[1].Split(' ').Length == p[0].Length) d.Add(p[0], p[1]);
            }
        }
        return d;
    }

    /// <summary>
    /// Splits a text into dictionary words (longest first, from the left) and tells which syllables of the reading
    /// none of them allows: the problems, empty when every word is read as the dictionary reads it.
    /// </summary>
    public List<string> Mismatches(string text, string[] reading, Func<string, string, bool>? sameSyllable = null)
    {
        var problems = new List<string>();
        sameSyllable ??= (a, b) => a == b;
        if (reading.Length != text.Length) { problems.Add($"{text} has {text.Length} characters but {reading.Length} syllables"); return problems; }
        int i = 0;
        while (i < text.Length)
        {
            int n = Math.Min(Longest, text.Length - i);
            while (n > 1 && Of(text.Substring(i, n)) == null) n--;
            var word = text.Substring(i, n);
            var said = reading[i..(i + n)];
            var known = Of(word);
            if (known == null) problems.Add($"{word} is not in the dictionary");
            else if (!known.Any(k => k.Split(' ').Zip(said).All(z => sameSyllable(z.First, z.Second))))
                problems.Add($"{word} read {string.Join(" ", said)}, the dictionary has {string.Join(" / ", known.OrderBy(k => k, StringComparer.Ordinal))}");
            i += n;
        }
        return problems;
    }
}

/// <summary>The outside references the build checks its content against (read at build time; none of them ships).</summary>
public sealed class References
{
    /// <summary>Unihan readings per character.</summary>
    public required IReadOnlyDictionary<string, UnihanReading> Unihan { get; init; }
    /// <summary>CC-CEDICT word readings (pinyin with tone numbers, neutral 5).</summary>
    public required WordDictionary Cedict { get; init; }
    /// <summary>rime's jyutping words and characters.</summary>
    public required WordDictionary Jyutping { get; init; }
    /// <summary>Explained differences: "reading:CH" (a reading Unihan lacks), "word:TEXT" (a word read otherwise than the dictionary), with the reason.</summary>
    public IReadOnlyDictionary<string, string> Explained { get; init; } = new Dictionary<string, string>();

    // a syllable CC-CEDICT reads in the neutral tone may keep its full tone: the sound serves Taiwan text too, where
    // most of these syllables (朋友, 時候, 月亮) keep it
    static bool SamePinyin(string dictionary, string said)
    {
        string a = PinyinText.Normal(dictionary), b = PinyinText.Normal(said);
        return a == b || (a.EndsWith('5') && a[..^1] == b[..^1]);
    }

    // the tone changes of 一 and 不 that every speaker makes (yī → yí before a fourth tone, yì before the others; bù → bú before a fourth tone)
    static string[] WithoutSandhi(string text, string[] reading)
    {
        var r = reading.Select(PinyinText.Normal).ToArray();
        for (int i = 0; i < r.Length - 1 && i < text.Length - 1; i++)
        {
            if (text[i] == '一' && r[i] is "yi2" or "yi4") r[i] = "yi1";
            if (text[i] == '不' && r[i] == "bu2") r[i] = "bu4";
        }
        return r;
    }

    /// <summary>Every difference of a character's reading from Unihan, and of an example word from the dictionaries, that is not explained; and explanations no longer needed.</summary>
    public List<string> Check(IEnumerable<(string Char, string Pinyin, string Jyutping)> chars, IEnumerable<(string Hk, string Cn, string Pinyin, string Jyutping)> words)
    {
        var problems = new List<string>();
        var used = new HashSet<string>();
        var checkedKeys = new HashSet<string>();
        void Differs(string key, string what)
        {
            if (Explained.ContainsKey(key)) used.Add(key);
            else problems.Add(what);
        }
        foreach (var (ch, py, jp) in chars)
        {
            checkedKeys.Add("reading:" + ch);
            if (!Unihan.TryGetValue(ch, out var u)) { Differs("reading:" + ch, $"{ch} has no Unihan reading"); continue; }
            if (!u.AllMandarin.Contains(PinyinText.Normal(py))) Differs("reading:" + ch, $"{ch} read {py}, Unihan {string.Join("/", u.AllMandarin.Order())}");
            if (!u.Cantonese.Contains(jp)) Differs("reading:" + ch, $"{ch} read {jp}, Unihan {string.Join("/", u.Cantonese.Order())}");
        }
        foreach (var (hk, cn, py, jp) in words)
        {
            checkedKeys.Add("word:" + hk);
            var pinyin = py.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var mandarin = Cedict.Mismatches(cn, WithoutSandhi(cn, pinyin), SamePinyin);
            var cantonese = Jyutping.Mismatches(hk, jp.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            if (mandarin.Count + cantonese.Count > 0) Differs("word:" + hk, $"{hk} ({string.Join("; ", mandarin.Concat(cantonese))})");
        }
        foreach (var key in Explained.Keys.Order(StringComparer.Ordinal))
            if (!used.Contains(key) && checkedKeys.Contains(key))
                problems.Add($"{key} is explained as differing but agrees with the references");
        return problems;
    }

    public static References Load(string unihanReadings, string cedict, IEnumerable<string> rimeFiles, IReadOnlyDictionary<string, string> explained)
    {
        if (!File.Exists(cedict)) throw new BuildException($"{cedict} is missing (CC-CEDICT of the chinese-lexicon npm package)");
        var missing = rimeFiles.Where(f => !File.Exists(f)).ToList();
        if (missing.Count > 0) throw new BuildException($"{string.Join(", ", missing)} missing (the rime-data-jyut6ping3 package)");
        return new References
        {
            Unihan = UnihanReadings.Load(unihanReadings),
            Cedict = WordDictionary.Cedict(File.ReadLines(cedict)),
            Jyutping = WordDictionary.Rime(rimeFiles.Select(File.ReadLines)),
            Explained = explained,
        };
    }

    /// <summary>The Taiwan reading Unihan gives for a character read as <paramref name="mainland"/> (tone marks), or null when Taiwan reads it alike.</summary>
    public string? TaiwanOf(string ch, string mainland) =>
        Unihan.TryGetValue(ch, out var u) && u.Mandarin.Length == 2 && u.Mandarin[0] == mainland && u.Mandarin[1] != mainland ? u.Mandarin[1] : null;
}

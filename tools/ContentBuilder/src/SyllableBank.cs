using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kelvaro.ContentBuilder;

/// <summary>
/// Every Putonghua and Cantonese syllable with its tone that the character library reads, spoken as the shipped
/// characters are (the same voices, speed, pitch range, loudness and bit rate), so a word can be spoken by joining them.
/// The archive holds "CN/{pinyin}.mp3" (tone numbers, neutral 5), "HK/{jyutping}.mp3" and "manifest.json".
/// </summary>
public static partial class SyllableBank
{
    public const string Format = "kelvaro-syllable-bank";

    [GeneratedRegex("^[a-zü]+[1-5]$")] private static partial Regex PinyinSyllable();
    [GeneratedRegex("^[a-z]+[1-6]$")] private static partial Regex JyutpingSyllable();

    /// <summary>The syllables of every character reading and every lexicon word, by voice ("CN", "HK"); anything else (a reading without tone) is left out.</summary>
    public static Dictionary<string, SortedSet<string>> Syllables(IEnumerable<LibraryCharacter> chars, IEnumerable<LibraryWord> words)
    {
        var cn = new SortedSet<string>(StringComparer.Ordinal);
        var hk = new SortedSet<string>(StringComparer.Ordinal);
        void Add(SortedSet<string> set, Regex valid, IEnumerable<string> readings)
        {
            foreach (var r in readings)
                foreach (var s in r.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (valid.IsMatch(s)) set.Add(s);
        }
        foreach (var c in chars)
        {
            Add(cn, PinyinSyllable(), c.Taiwan == null ? c.Pinyin : c.Pinyin.Append(c.Taiwan));
            Add(hk, JyutpingSyllable(), c.Jyutping);
        }
        foreach (var w in words)
        {
            Add(cn, PinyinSyllable(), w.Pinyin.Concat(w.Taiwan));
            Add(hk, JyutpingSyllable(), w.Jyutping);
        }
        return new() { ["CN"] = cn, ["HK"] = hk };
    }

    /// <summary>Speaks every syllable (on a few workers) and measures each one's tone with the build's pitch check.</summary>
    public static (byte[] Archive, List<ToneResult> Tones) Build(ISpeech speech, Dictionary<string, SortedSet<string>> syllables, int workers)
    {
        var jobs = syllables.SelectMany(kv => kv.Value.Select(s => (Voice: kv.Key, Syllable: s))).ToList();
        var sounds = new byte[jobs.Count][];
        var tones = new ToneResult[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
        {
            var (voice, syllable) = jobs[i];
            sounds[i] = speech.Speak(voice, syllable);
            tones[i] = Builder.MeasureTone(voice, syllable, syllable, sounds[i]);
        });
        var entries = jobs.Select((j, i) => KeyValuePair.Create($"{j.Voice}/{j.Syllable}.mp3", sounds[i])).ToList();
        entries.Add(KeyValuePair.Create("manifest.json", JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["format"] = Format, ["version"] = 1, ["kbps"] = EspeakSpeech.Kbps, ["loudness"] = Loudness.Target,
            ["CN"] = syllables["CN"].Count, ["HK"] = syllables["HK"].Count,
        })));
        return (Zip.Write(entries), tones.ToList());
    }
}

/*
 * Writes character libraries with CharacterLibraryWriter, opens them again with CharacterLibrary
 * and checks what comes back. The lexicon tests share one large archive: Dictionaries parses the
 * source files once, and Written joins them with Chars into a temporary zip that those tests open
 * by path. The other tests build small archives in memory, so they run without the installed
 * dictionaries. They cover Taiwan readings, outlines, foreign archives and damaged entries.
 */
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The character library written from the real dictionaries and read back.</summary>
public class CharacterLibraryTests
{
    /// <summary>
    /// Lazy runs this at the first Value and keeps the outcome, a thrown exception included: with
    /// the rime files missing, each test that uses Written fails with the same message.
    /// </summary>
    static readonly Lazy<References> Dictionaries = new(() =>
    {
        var rime = new[] { "/usr/share/rime-data/jyut6ping3.chars.dict.yaml", "/usr/share/rime-data/jyut6ping3.words.dict.yaml" };
        Assert.True(rime.All(File.Exists), "rime-data-jyut6ping3 is not installed");
        // Unihan is an empty dictionary, so no reading in these tests can come from it.
        return new References
        {
            Unihan = new Dictionary<string, UnihanReading>(),
            Cedict = WordDictionary.Cedict(File.ReadLines(Path.Combine(Fixture.Root(), "tools/ContentBuilder/js/node_modules/chinese-lexicon/dictionary/cedict.js"))),
            Jyutping = WordDictionary.Rime(rime.Select(File.ReadLines)),
        };
    });

    // each character with its usual reading only, so a word read otherwise can only have its reading from the lexicon
    static LibraryCharacter Char(string ch, string pinyin, string jyutping, string? taiwan = null) =>
        new(ch, [pinyin], taiwan, [jyutping], null, null, null, ["M 0 0 L 10 10 Z"], [[[0, 0], [10, 10]]]);

    /// <summary>
    /// 長 is only chang2 and coeng4 here, so zhang3 and zoeng2 for 長大 must come from the word entry.
    /// A second reading added to one of these characters would weaken that proof.
    /// </summary>
    static readonly LibraryCharacter[] Chars =
    [
        Char("長", "chang2", "coeng4"), Char("大", "da4", "daai6"), Char("城", "cheng2", "sing4"), Char("銀", "yin2", "ngan4"),
        Char("行", "xing2", "hang4"), Char("走", "zou3", "zau2"), Char("快", "kuai4", "faai3"), Char("樂", "le4", "lok6"),
        Char("音", "yin1", "jam1"), Char("重", "zhong4", "cung4"), Char("要", "yao4", "jiu3"), Char("新", "xin1", "san1"),
        Char("长", "chang2", "coeng4"),
    ];

    /// <summary>
    /// Written once and shared by several tests, so no single test may delete it. The GUID keeps
    /// test runs on the same machine from overwriting each other's file.
    /// </summary>
    static readonly Lazy<string> Written = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"library-{Guid.NewGuid():N}.zip");
        File.WriteAllBytes(path, CharacterLibraryWriter.Write(Chars, LibraryBuild.Words(Dictionaries.Value), new Dictionary<string, string> { ["NOTICE.txt"] = "sources" }));
        // Removal waits for the process to end, because a test may still open the path until then.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        return path;
    });

    [Theory]
    [InlineData("長大", "zhang3 da4", "zoeng2 daai6")]
    [InlineData("長城", "chang2 cheng2", "coeng4 sing4")]
    [InlineData("銀行", "yin2 hang2", "ngan4 hong4")]
    [InlineData("行走", "xing2 zou3", "hang4 zau2")]
    [InlineData("快樂", "kuai4 le4", "faai3 lok6")]
    [InlineData("音樂", "yin1 yue4", "jam1 ngok6")]
    [InlineData("重要", "zhong4 yao4", "zung6 jiu3")]
    [InlineData("重新", "chong2 xin1", "cung4 san1")]
    [InlineData("长大", "zhang3 da4", "zoeng2 daai6")]
    public void Polyphones_in_words_read_as_the_lexicon_reads_them(string word, string pinyin, string jyutping)
    {
        using var lib = CharacterLibrary.Open(Written.Value);
        var py = lib.Pinyin(word);
        var jp = lib.Jyutping(word);
        Assert.Equal(pinyin, string.Join(" ", py.Syllables));
        Assert.Equal(jyutping, string.Join(" ", jp.Syllables));
        // The syllables alone don't prove a word match: 長城 reads chang2 cheng2 character by
        // character too. A single entry in Words shows that the text was found whole.
        Assert.Equal([word], py.Words);
        Assert.Equal([word], jp.Words);
    }

    [Fact]
    public void Text_outside_the_lexicon_reads_character_by_character_and_unknown_characters_stay_empty()
    {
        using var lib = CharacterLibrary.Open(Written.Value);
        // "長大行" : the word, then 行 alone with its usual reading; 龘 is not in this library
        Assert.Equal(["zhang3", "da4", "xing2", ""], lib.Pinyin("長大行龘").Syllables);
        // Three entries stand for four syllables, since 長大 covers two. The unknown 龘 keeps its
        // place here and has an empty syllable above.
        Assert.Equal(["長大", "行", "龘"], lib.Pinyin("長大行龘").Words);
        Assert.Null(lib.Character("龘"));
        // Character looks up single characters, so a word gives null even when the lexicon holds
        // it.
        Assert.Null(lib.Character("長大"));
        Assert.Equal("chang2", lib.Character("長")!.Pinyin[0]);
        // Chars holds 13 characters, so a count this high shows that words are stored whether or
        // not their characters are in the library.
        Assert.True(lib.WordCount > 100_000, $"{lib.WordCount} words");
        Assert.Equal("sources", lib.Licenses()["NOTICE.txt"]);
    }

    [Fact]
    public void Taiwan_reading_uses_the_characters_own_where_the_word_has_none()
    {
        var chars = new[] { Char("垃", "la1", "laap6", taiwan: "le4"), Char("圾", "ji1", "saap3", taiwan: "se4"), Char("期", "qi1", "kei4", taiwan: "qi2") };
        // 垃圾 carries a Taiwan reading of its own, while 期期 has an empty list there and forces the
        // fallback.
        var words = new[] { new LibraryWord("垃圾", ["la1 ji1"], ["le4 se4"], []), new LibraryWord("期期", ["qi1 qi1"], [], []) };
        using var lib = new CharacterLibrary(new MemoryStream(CharacterLibraryWriter.Write(chars, words, new Dictionary<string, string>())));
        Assert.Equal(["le4", "se4"], lib.Pinyin("垃圾", taiwan: true).Syllables);
        Assert.Equal(["la1", "ji1"], lib.Pinyin("垃圾").Syllables);
        // The word entry says qi1 qi1, yet each 期 gives its own qi2: with the Taiwan flag, the
        // character's Taiwan reading goes before the word's general one.
        Assert.Equal(["qi2", "qi2"], lib.Pinyin("期期", taiwan: true).Syllables);
    }

    [Fact]
    public void Outlines_round_trip_and_an_unusual_spelling_is_kept_as_it_is()
    {
        // The first path mixes line, quadratic and cubic commands with a negative number, the
        // second has a fraction and the third a doubled space. Strokes are compared as strings, so
        // a writer that tidied the spacing or rounded 1.5 would fail.
        var odd = new LibraryCharacter("丁", ["ding1"], null, ["ding1"], null, null, null,
            ["M 226 483 Q 254 443 285 393 C 1 2 3 4 5 6 L -7 8 Z", "M 1.5 2 L 3 4 Z", "M  1 2 Z"], [[[5, 6], [-3, 900]], [[1, 1]], [[0, 0]]]);
        using var lib = new CharacterLibrary(new MemoryStream(CharacterLibraryWriter.Write([odd], [], new Dictionary<string, string>())));
        var back = lib.Character("丁")!;
        Assert.Equal(odd.Strokes, back.Strokes);
        // Points become tuples so that they compare by value, x and y together.
        Assert.Equal(odd.Medians.Select(m => m.Select(p => (p[0], p[1]))), back.Medians.Select(m => m.Select(p => (p[0], p[1]))));
    }

    [Fact]
    public void Other_archives_are_refused()
    {
        // Three ways to be wrong: a zip whose manifest names another format, a zip with no
        // entries, and bytes that are no zip. Assert.Throws wants exactly InvalidDataException, so
        // a derived or different type fails.
        var other = Zip.Write([KeyValuePair.Create("manifest.json", "{\"format\":\"kelvaro-package\",\"version\":1}"u8.ToArray())]);
        Assert.Throws<InvalidDataException>(() => new CharacterLibrary(new MemoryStream(other)));
        Assert.Throws<InvalidDataException>(() => new CharacterLibrary(new MemoryStream(Zip.Write([]))));
        Assert.Throws<InvalidDataException>(() => new CharacterLibrary(new MemoryStream("not a zip"u8.ToArray())));
    }

    /// <summary>A damaged block or index (a download cut short, a count of two billion) is refused as damaged, not read or allocated.</summary>
    [Theory]
    [InlineData("chars/0.bin", new byte[] { 1, 3, 0xe9 })]
    [InlineData("chars/0.bin", new byte[] { 0xff, 0xff, 0xff, 0xff, 0x07 })]
    [InlineData("words/0.bin", new byte[] { 0xff, 0xff, 0xff, 0xff, 0x07, 2, 0x61 })]
    [InlineData("index.bin", new byte[] { 0xff, 0xff, 0xff, 0x7f })]
    [InlineData("index.bin", new byte[] { 1, 0 })]
    public void Damaged_entries_are_refused(string entry, byte[] content)
    {
        // Starts from a valid archive and replaces one entry, so the refusal can only be due to
        // that entry.
        var good = Zip.Read(CharacterLibraryWriter.Write([Chars[0]], [new LibraryWord("長大", ["zhang3 da4"], [], [])], new Dictionary<string, string>()));
        good[entry] = content;
        var damaged = Zip.Write(good);
        // Opening and both lookups sit inside the check, because damage may show when the index is
        // loaded or only when a block is read.
        Assert.Throws<InvalidDataException>(() =>
        {
            using var lib = new CharacterLibrary(new MemoryStream(damaged));
            lib.Character("長");
            lib.Word("長大");
        });
    }
}

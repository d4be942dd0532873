/*
 * Pins how References judges romanised readings, and how those judgements reach a finished build.
 * Refs builds a small reference set from in-memory lines, and the tests ask it for problems with
 * Check or for a Taiwan reading with TaiwanOf. Words are judged against the dictionaries and
 * single characters against Unihan, so the two arguments of Check are exercised separately. The
 * last test also runs the whole Builder, to show that a Taiwan reading lands in Phonetic.xml and
 * that an unknown reading stops the build.
 */
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>Readings checked against Unihan, CC-CEDICT and rime's jyutping, and the Taiwan readings taken from Unihan.</summary>
public class ReferencesTests
{
    /// <summary>
    /// Gives a new References on each call, so a test can pass its own explanations without
    /// touching another's. 興 has only xìng under kMandarin; its xing1 comes from kHanyuPinyin
    /// alone, which lets the character test show that both fields count. Without an argument
    /// nothing is explained.
    /// </summary>
    static References Refs(Dictionary<string, string>? explained = null) => new()
    {
        Unihan = UnihanReadings.Read([
            "U+8AB0\tkMandarin\tshuí shéi", "U+8AB0\tkCantonese\tseoi4",
            "U+8208\tkMandarin\txìng", "U+8208\tkHanyuPinyin\t53213.050:xīng,xìng", "U+8208\tkCantonese\thing1",
            "U+9AD8\tkMandarin\tgāo", "U+9AD8\tkCantonese\tgou1",
            "U+4E00\tkMandarin\tyī", "U+4E00\tkCantonese\tjat1",
        ]),
        Cedict = WordDictionary.Cedict([
            "# CC-CEDICT", "高興 高兴 [gao1 xing4] /happy/", "誰 谁 [shei2] /who/also pr. [shui2]/", "一下 一下 [yi1 xia4] /a bit/",
            "朋友 朋友 [peng2 you5] /friend/",
        ]),
        Jyutping = WordDictionary.Rime([["name: jyut6ping3", "...", "高興\tgou1 hing3", "一\tjat1", "下\tha6", "朋友\tpang4 jau5", "誰\tseoi4"]]),
        Explained = explained ?? new Dictionary<string, string>(),
    };

    /// <summary>
    /// A null problem means the reading must pass. 一下 has no jyutping entry of its own, only 一 and
    /// 下, so jat1 ha6 passes by way of the single characters. you3 passes for the neutral you5,
    /// while yo3 fails because the syllable itself differs, not just its tone.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // word (Hong Kong = mainland text here), pinyin, jyutping, the problem expected
        { "高興", "gao1 xing4", "gou1 hing3", null },
        { "高興", "gao1 xing1", "gou1 hing3", "高兴 read gao1 xing1, the dictionary has gao1 xing4" },
        { "高興", "gao1 xing4", "gou1 hing1", "高興 read gou1 hing1, the dictionary has gou1 hing3" },
        // the "also pr." reading, 一's tone change before a fourth tone, a neutral tone spoken in full
        { "誰", "shui2", "seoi4", null },
        { "一下", "yi2 xia4", "jat1 ha6", null },
        { "朋友", "peng2 you3", "pang4 jau5", null },
        { "朋友", "peng2 yo3", "pang4 jau5", "朋友 read peng2 yo3" },
        { "朋友", "peng2 you5", "pang4", "朋友 has 2 characters but 1 syllables" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Example_words_are_read_as_the_dictionaries_read_them(string word, string pinyin, string jyutping, string? problem)
    {
        // Of the words in Cases only 高興 changes here. The expected messages therefore name 高兴, the
        // mainland form, although the case gives the traditional one.
        var cn = word.Replace('興', '兴');
        var found = Refs().Check([], [(word, cn, pinyin, jyutping)]);
        // Assert.Single also fails when one mistake is reported twice, for example once per
        // script.
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(problem, Assert.Single(found));
    }

    [Fact]
    public void Character_readings_must_be_Unihans_or_explained_and_an_explanation_must_still_be_needed()
    {
        // Both pinyin readings of 興 pass: xing1 from kHanyuPinyin and xing4 from kMandarin.
        Assert.Empty(Refs().Check([("興", "xing1", "hing1"), ("興", "xing4", "hing1")], []));
        // Two wrong readings in one entry must give two problems, so a bad pinyin does not hide a
        // bad jyutping.
        var wrong = Refs().Check([("興", "xing3", "hing3")], []);
        Assert.Contains(wrong, p => p.Contains("興 read xing3"));
        Assert.Contains(wrong, p => p.Contains("興 read hing3"));
        // The explanation is looked up under "reading:" plus the character and silences the hing3
        // that Unihan lacks.
        Assert.Empty(Refs(new() { ["reading:興"] = "hing3 as in 高興" }).Check([("興", "xing4", "hing3")], []));
        // With hing1 the reading agrees with Unihan, so the leftover explanation becomes the
        // problem. This keeps the list of exceptions from outliving its reasons.
        Assert.Contains("reading:興 is explained as differing but agrees", Assert.Single(Refs(new() { ["reading:興"] = "stale" }).Check([("興", "xing4", "hing1")], [])));
    }

    [Fact]
    public void Taiwan_text_shows_Unihans_Taiwan_reading_unless_the_content_gives_one()
    {
        // 誰 has two kMandarin values, "shuí shéi", and the second is the Taiwan one. Null means
        // there is nothing separate to show: the given reading already is shéi, or, as for 興,
        // Unihan has just one value.
        Assert.Equal("shéi", Refs().TaiwanOf("誰", "shuí"));
        Assert.Null(Refs().TaiwanOf("誰", "shéi"));
        Assert.Null(Refs().TaiwanOf("興", "xìng"));
        Assert.Equal("lǜ", PinyinText.Marks("lv4"));
        Assert.Equal("xìng", PinyinText.Marks("xing4"));
        Assert.Equal("shéi", PinyinText.Marks("shei2"));
        Assert.Equal("ma", PinyinText.Marks("ma5"));
        Assert.Equal("xing4", PinyinText.Number("xìng"));

        // through the builder: the fixture's 一 is "yī" and Unihan gives a Taiwan reading; 二's own reading is given
        var def = Fixture.Definition();
        // Here Taiwan equals the pinyin. 二 has a single kMandarin value, so Unihan offers no other
        // Taiwan reading for it.
        def.Readings["二"] = new Reading { Pinyin = "er4", Jyutping = "ji6", Taiwan = "er4" };
        // The word lists read 二 as yi1 while Unihan reads it èr. Words and characters are held to
        // different sources, so the two do not clash.
        var refs = new References
        {
            Unihan = UnihanReadings.Read(["U+4E00\tkMandarin\tyī yí", "U+4E00\tkCantonese\tjat1", "U+4E8C\tkMandarin\tèr", "U+4E8C\tkCantonese\tji6"]),
            Cedict = WordDictionary.Cedict(["一二 一二 [yi1 yi1] /fixture/", "二一 二一 [yi1 yi1] /fixture/", "二二 二二 [yi1 yi1] /fixture/"]),
            Jyutping = WordDictionary.Rime([["...", "一二\tjat1 jat1", "二一\tjat1 jat1", "二二\tjat1 jat1"]]),
        };
        var tree = new Builder(new BuildInputs { Definition = def, Extract = Fixture.Extract, Speech = new FixtureSpeech(), Strict = false, References = refs }).Build();
        // Output paths name a character by its lower-case hexadecimal code point: 一 is 4e00 and 二
        // is 4e8c.
        string Phonetic(string hex) => System.Text.Encoding.UTF8.GetString(tree[$"Words/{hex}/Phonetic.xml"]);
        Assert.Contains("<CN>yī</CN>", Phonetic("4e00"));
        Assert.Contains("<TW>yí</TW>", Phonetic("4e00"));
        Assert.Contains("<HK>ji6</HK>", Phonetic("4e8c"));
        Assert.Contains("<CN>èr</CN>", Phonetic("4e8c"));

        // a reading Unihan lacks stops the build with the character named
        def.Readings["二"] = new Reading { Pinyin = "er3" };
        // The builder is made anew but shares def, whose 二 was just replaced, so er3 is the change
        // that makes this build fail where the first one passed.
        var e = Assert.Throws<BuildException>(() => new Builder(new BuildInputs { Definition = def, Extract = Fixture.Extract, Speech = new FixtureSpeech(), Strict = false, References = refs }).Build());
        Assert.Contains("二 read er3", e.Message);
    }

    sealed class FixtureSpeech : ISpeech
    {
        public byte[] Speak(string voice, string romanised) => Fixture.Tone;
    }
}

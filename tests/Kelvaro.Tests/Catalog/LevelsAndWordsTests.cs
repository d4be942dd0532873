/*
 * Tests how levels files, word folders, sounds, phonetic spellings and pictures are read when
 * content is complete, damaged, missing or repeated. OneBook sets up book 1 in a new harness, lets
 * the test add files, reloads the catalogue and returns both. Levels are read by loadAdvancedInfo
 * and not by reload, so a file may still arrive in between. Sounds and packages are answered
 * through a LoadRecorder, some of them only after further frames. Bad content is expected to give
 * null, an empty value or a skipped entry, often with a log line, instead of an exception.
 */
using System.Numerics;
using Kelvaro.Content;
using Kelvaro.Profiles;

namespace Kelvaro.Tests.Catalog;

/// <summary>Levels files, the word dictionary and the word files, on small content trees.</summary>
public class LevelsAndWordsTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which is why each test puts it into a using
    /// variable after taking the tuple apart.
    /// </summary>
    private static (CatalogHarness h, BookInfo book) OneBook(Action<CatalogHarness>? content = null)
    {
        var h = new CatalogHarness();
        h.WriteDescription("1", "HK", "Start|一|二");
        h.WriteBookList("HK", ("Ready", ["1-One"]));
        // Runs after the default files are written and before reload, so a test can both add files
        // and replace the defaults.
        content?.Invoke(h);
        h.Catalog.reload();
        return (h, h.Catalog.getBook("1")!);
    }

    [Fact]
    public void ExamplesPointToTheirLevelAndPosition()
    {
        var (h, book) = OneBook(h => h.WriteLevels("1", "HK",
        [
            ("0", "-1", "-1", "Start", [], "0,100"),
            ("1", "0", "0", "一", ["一個", "一起"], "-5,50"),
            ("7", "0", "0", "二", ["二月", "二月", "十二"], "5,0"),
        ], curves: ["a", "b"], story: ["1-1", "2-0"], version: "3b"));
        using var _h = h;
        book.loadAdvancedInfo();
        Assert.True(book.isLoadedAdvancedInfo);
        // The value is the level's written Index, then the example's place counted from 0. The
        // third level has Index 7, so 十二, its third example, gives 7/2. Five examples make four
        // entries because 二月 occurs twice.
        Assert.Equal("1/0", book.exampleDict["一個"]);
        Assert.Equal("1/1", book.exampleDict["一起"]);
        Assert.Equal("7/0", book.exampleDict["二月"]); // the first place of a text repeated in its level
        Assert.Equal("7/2", book.exampleDict["十二"]);
        Assert.Equal(4, book.exampleDict.Count);
        Assert.Equal(["a", "b"], book.advancedInfo.curves1);
        Assert.Equal(["1-1", "2-0"], book.advancedInfo.storys);
        Assert.Equal("3b", book.advancedInfo.version);
        // A text repeated within one level raises no warning. The collected lines serve as the
        // failure message, to show what was logged instead.
        Assert.False(h.Logged("WARN"), string.Join("\n", h.LogLines));
    }

    [Fact]
    public void AnExampleUsedByTwoLevelsKeepsItsFirstFolder()
    {
        var (h, book) = OneBook(h => h.WriteLevels("1", "HK",
        [
            ("1", "0", "0", "一", ["一二"], "0,0"),
            ("2", "0", "0", "二", ["二月", "一二"], "0,0"),
        ]));
        using var _h = h;
        book.loadAdvancedInfo();
        Assert.Equal("1/0", book.exampleDict["一二"]);
        Assert.Equal("2/0", book.exampleDict["二月"]);
        // The repeated text loses only its second dictionary entry; both levels remain, and so
        // does the other example of level 2.
        Assert.Equal(2, book.advancedInfo.levels.Count);
        // The line names the book, the text, the place that was kept (1/0) and the place passed
        // over (2/1).
        Assert.True(h.Logged("loadAdvancedInfo:example used twice:1:一二:1/0:2/1"));
    }

    [Fact]
    public void ALevelWhoseNumbersCannotBeReadKeepsItsPlace()
    {
        var (h, book) = OneBook(h => h.WriteLevels("1", "HK",
        [
            ("0", "-1", "-1", "Start", [], "0,0"),
            ("1", "learning", "", "一", ["一個"], "x,7"),
            ("2", "1", "2", "Test-1-1", [], "3.5,-2"),
        ]));
        using var _h = h;
        book.loadAdvancedInfo();
        var levels = book.advancedInfo.levels;
        // The level must stay in the list although its numbers are bad, since dropping it would
        // move the levels after it.
        Assert.Equal(3, levels.Count);
        Assert.Equal((LevelType.None, LevelStyle.None, "一"), (levels[1].type, levels[1].style, levels[1].text));
        Assert.Equal("1/0", book.exampleDict["一個"]);
        Assert.Equal((LevelType.Test, LevelStyle.Diamond), (levels[2].type, levels[2].style));
        // The halves are read separately: x becomes 0 while 7 is kept.
        Assert.Equal(new Vector2(0, 7), levels[1].positionVector2);
        Assert.Equal(new Vector2(3.5f, -2), levels[2].positionVector2);
        // The message gives file, level, field and the rejected value; for the empty Style nothing
        // follows the colon.
        Assert.True(h.Logged("catalogue:not a number:" + h.Preview + "1/Levels_HK.xml:Level 1 Type:learning"));
        Assert.True(h.Logged("Level 1 Style:"));
        Assert.True(h.Logged("catalogue:not a position:" + h.Preview + "1/Levels_HK.xml:Level 1:x,7"));
    }

    /// <summary>
    /// Each half is trimmed and read by itself, exponents included, so " 2e2 " gives 200. A half
    /// that is missing, not a number or NaN counts as 0 and leaves the other one untouched.
    /// </summary>
    [Theory]
    [InlineData("12,34", 12f, 34f)]
    [InlineData(" -1.5 , 2e2 ", -1.5f, 200f)]
    [InlineData("7", 7f, 0f)]
    [InlineData("", 0f, 0f)]
    [InlineData("a,b", 0f, 0f)]
    [InlineData("NaN,1", 0f, 1f)]
    public void APositionReadsAsTwoNumbers(string position, float x, float y) =>
        Assert.Equal(new Vector2(x, y), new BookLevelInfo { position = position }.positionVector2);

    [Fact]
    public void AMissingLevelsFileIsReadOnceItArrives()
    {
        var (h, book) = OneBook();
        using var _h = h;
        // A failed read must not mark the book as loaded, or the file written below would never be
        // picked up.
        book.loadAdvancedInfo();
        Assert.False(book.isLoadedAdvancedInfo);
        Assert.Empty(book.advancedInfo.levels);
        Assert.Empty(book.exampleDict);

        h.WriteLevels("1", "HK", [("1", "0", "0", "一", ["一個"], "0,0")], curves: ["c"]);
        book.loadAdvancedInfo();
        // A call after a successful read must add nothing: one level and one curve are still
        // expected.
        book.loadAdvancedInfo();
        Assert.True(book.isLoadedAdvancedInfo);
        Assert.Single(book.advancedInfo.levels);
        Assert.Single(book.advancedInfo.curves1);
    }

    /// <summary>
    /// Three ways to fail: XML that breaks off, well-formed XML with a different root element, and
    /// text that is no XML at all.
    /// </summary>
    [Theory]
    [InlineData("<LevelInfo><Level><Item><Index>1</Index>")]
    [InlineData("<Levels><Level/></Levels>")]
    [InlineData("<<<")]
    public void AnUnreadableLevelsFileLeavesTheLevelsUnread(string xml)
    {
        var (h, book) = OneBook(h => h.Write(h.Preview + "1/Levels_HK.xml", xml));
        using var _h = h;
        book.loadAdvancedInfo();
        Assert.False(book.isLoadedAdvancedInfo);
        Assert.Empty(book.advancedInfo.levels);
        Assert.True(h.Logged("loadAdvancedInfo:no readable levels file:1"));
        // Asking for a story picture while the levels are unread gives null and does not throw.
        Assert.Null(book.getExampleStorySprite("一個"));
    }

    [Fact]
    public void LevelPartsInAnyOrderAndUnknownElementsAreRead()
    {
        // Sections and fields go by name and may come in any order, while the names of list
        // entries (Cell, E, C) do not matter.
        var (h, book) = OneBook(h => h.Write(h.Preview + "1/Levels_HK.xml", """
            <LevelInfo>
              <Story><Page>1-0</Page></Story>
              <Level><Cell><Text>一</Text><Index>1</Index><Example><E>一個</E></Example><Colour>red</Colour><Type>0</Type></Cell></Level>
              <Notes>ignored</Notes>
              <Curve1><C>first</C></Curve1>
              <Level><Item><Index>2</Index><Type>2</Type><Text>Quiz-1-1</Text></Item></Level>
              <Curve1><C>second</C></Curve1>
              <Version>4</Version>
            </LevelInfo>
            """));
        using var _h = h;
        book.loadAdvancedInfo();
        var a = book.advancedInfo;
        // Two Level sections add up to one list in file order, as the two Curve1 sections do
        // below.
        Assert.Equal(["一", "Quiz-1-1"], a.levels.Select(l => l.text));
        Assert.Equal([LevelType.Learning, LevelType.Quiz], a.levels.Select(l => l.type));
        // The first entry has no Style element, which reads the same as a style that is not a
        // number.
        Assert.Equal(LevelStyle.None, a.levels[0].style);
        Assert.Equal(["first", "second"], a.curves1);
        Assert.Equal(["1-0"], a.storys);
        Assert.Equal("4", a.version);
        Assert.Equal("1/0", book.exampleDict["一個"]);
    }

    [Fact]
    public void WordFoldersNamedByBadCodesAreSkippedAndTheLowerCaseNameWins()
    {
        var (h, _) = OneBook(h =>
        {
            // A folder name is the character's code in hexadecimal, so 41 stands for A. 10000 is
            // past the largest single char, FFFF, and the prefix in 0x41 is not accepted.
            foreach (var name in new[] { "4E00", "4e00", "4E8C", "notes", "zz", "10000", "0x41", "41" })
                h.AddWordFolder(name);
            File.WriteAllText(h.Words + "4e09", "a file, not a folder");
        });
        using var _h = h;
        var words = h.Catalog.wordDictionary;
        // Eight folders leave three entries: 4E00 and 4e00 share one character, 4E8C and 41 have
        // one each, and four names are rejected. The file 4e09 adds nothing, so 三 stays unknown.
        Assert.Equal(3, words.Count);
        Assert.Equal("4e00", words["一"]);
        Assert.Equal("4E8C", words["二"]); // alone, a folder in capitals is used as it is
        Assert.Equal("41", words["A"]);
        Assert.Same(words, h.Catalog.wordDict);
        Assert.False(h.Catalog.isWordExist("三"));
        foreach (var bad in new[] { "notes", "zz", "10000", "0x41" })
            Assert.True(h.Logged("loadWords:not a character folder:" + bad), bad);
        Assert.True(h.Logged("loadWords:two folders for one character:"));
        Assert.Equal(h.Words + "4E8C", h.Catalog.WordFolderOf("二"));
    }

    [Fact]
    public void PicturesAndSoundsOfAWordAreFoundThroughItsFolder()
    {
        // Real picture and sound data is needed because the loads below must succeed; the same
        // bytes serve for each file, as only names and paths are compared.
        var png = CatalogHarness.ShippedBytes("AppData/Preview/Words/4e00.png");
        var mp3 = CatalogHarness.ShippedBytes("AppData/Words/4e00/Audio_HK.mp3");
        var (h, _) = OneBook(h =>
        {
            h.AddWordFolder("4E8C");
            h.Write(h.Words + "4E8C/DrawBG.png", png);
            h.Write(h.Preview + "Words/4e00.png", png);
            h.Write(h.Words + "4E8C/Audio_CN.mp3", mp3);
            foreach (var n in new[] { 0, 1, 2 }) h.Write(h.Words + $"4E8C/Audio_{n}_CN.mp3", mp3);
            h.Write(h.Words + "4E8C/Audio_4_CN.mp3", mp3); // after a gap: not reached
            h.Write(h.Words + "4E8C/Audio_0_HK.mp3", mp3);
        });
        using var _h = h;
        var c = h.Catalog;
        // The text 一二 gets the picture of 一. 二 alone gives null because it has a word folder but
        // no preview picture.
        Assert.Equal("4e00", c.getWordSprite("一二", 250)!.Name);
        Assert.Null(c.getWordSprite("二", 250));
        Assert.NotNull(c.getDrawBG("二"));

        var r = new LoadRecorder();
        // The language is passed in lower case although the file names end in CN, and the files
        // must still be found.
        c.getWordClipDemo(r, "cn", "二", "cn");
        c.getWordClipDemo(r, "hk", "二", "HK");
        // 一 has no word folder here, so this request gets no answer at all, not even a "not
        // found".
        c.getWordClip(r, "none", "一", "CN");
        // Six answers are due: the main CN sound and numbers 0 to 2, then the missing main HK
        // sound and its number 0.
        Assert.True(h.StepUntil(() => r.Sounds.Count >= 6));
        // Further frames give a surplus answer, such as one for Audio_4, time to arrive before the
        // counts are checked.
        h.Host.Step(5);
        Assert.Equal(4, r.Sounds.Count(s => s.tag == "cn" && s.found));
        Assert.DoesNotContain(r.Sounds, s => s.path.Contains("Audio_4_"));
        // the main Cantonese sound is missing: it is answered as not found, the numbered one is loaded
        Assert.Contains(("hk", h.Words + "4E8C/Audio_HK.mp3", false), r.Sounds);
        Assert.Contains(("hk", h.Words + "4E8C/Audio_0_HK.mp3", true), r.Sounds);
        Assert.DoesNotContain(r.Sounds, s => s.tag == "none");
    }

    [Fact]
    public void PhoneticSpellingsFailQuietly()
    {
        var (h, _) = OneBook(h =>
        {
            h.AddWordFolder("4e00");
            h.AddWordFolder("4e8c");
            h.AddWordFolder("4e09");
            h.Write(h.Words + "4e00/Phonetic.xml", "<Phonetic><CN>yī</CN><CN>second</CN><HK> jat1 </HK></Phonetic>");
            h.Write(h.Words + "4e8c/Phonetic.xml", "<Phonetic><CN>èr");
        });
        using var _h = h;
        var c = h.Catalog;
        // The first CN element wins over the second, and the spaces around jat1 are trimmed.
        Assert.Equal("yī", c.findTextPhonetic("一", "CN"));
        Assert.Equal("jat1", c.findTextPhonetic("一", "HK"));
        // The empty answers have four causes: no element for the language, a file that breaks off,
        // a folder without the file, and a character without a folder.
        Assert.Equal("", c.findTextPhonetic("一", "TW"));
        Assert.Equal("", c.findTextPhonetic("二", "CN"));
        Assert.Equal("", c.findTextPhonetic("三", "CN"));
        Assert.Equal("", c.findTextPhonetic("四", "CN"));
    }

    [Fact]
    public void PicturesOfABookFallBackToTheHongKongPicture()
    {
        var png = CatalogHarness.ShippedBytes("AppData/Preview/Words/4e00.png");
        var (h, book) = OneBook(h =>
        {
            h.Write(h.Preview + "1/Vocabulary.png", png);
            h.Write(h.Preview + "1/Report.png", png);
            h.Write(h.Preview + "1/Report_tw.png", png);
            h.Write(h.Preview + "1/Report_cn.png", [1, 2, 3]); // not a picture
            h.Write(h.Preview + "1/FullMap_0.png", png);
            h.Write(h.Preview + "1/FullMap_1.png", png);
            h.Write(h.Preview + "1/FullMap_3.png", png);
        });
        using var _h = h;
        Assert.Equal("Vocabulary", book.getVocabularySprite(ProfileConfig.TextLanguage_China)!.Name);
        Assert.Equal("Vocabulary", book.getVocabularySprite(ProfileConfig.TextLanguage_Taiwan)!.Name);
        Assert.Equal("Report_tw", book.getReportSprite(ProfileConfig.TextLanguage_Taiwan)!.Name);
        // Report_cn.png exists but holds no picture, so a failed decode leads to the plain file
        // just as a missing one does.
        Assert.Equal("Report", book.getReportSprite(ProfileConfig.TextLanguage_China)!.Name);
        Assert.Equal("Report", book.getReportSprite(ProfileConfig.TextLanguage_HongKong)!.Name);
        // The map parts are numbered from 0 and end at the first gap: 0 and 1 count, 3 is not
        // reached.
        Assert.Equal(2, book.getFullMap().Count);
        Assert.Null(book.getBookMiniMapSprite());

        File.Delete(h.Preview + "1/Vocabulary.png");
        // Once its file is gone the picture must not come from an earlier request, though the same
        // one succeeded above.
        Assert.Null(book.getVocabularySprite(ProfileConfig.TextLanguage_China));
    }

    [Fact]
    public void WithoutAFileManagerLoadsAreAnsweredAsNotFound()
    {
        var (h, book) = OneBook(h =>
        {
            h.AddWordFolder("4e00");
            h.WriteLevels("1", "HK", [("1", "0", "0", "一", ["一個"], "0,0")]);
        });
        using var _h = h;
        // The step after Destroy lets the removal take effect before anything is requested.
        h.Files.Owner.Destroy();
        h.Host.Step();
        var r = new LoadRecorder();
        h.Catalog.getWordClip(r, "w", "一", "HK");
        book.getExampleClip(r, "e", "一個", "HK");
        h.Catalog.getWordAnimationScene(r, "4e00");
        // The scene name is returned at once, even though the package behind it is answered as not
        // found.
        Assert.Equal("RunningAnimation_Book_1", book.getRunningAnimation(r));
        // Each of the two sound and two package requests must still be answered, or a caller
        // waiting for its delegate would hang.
        Assert.Equal(2, r.Sounds.Count(s => !s.found));
        Assert.Equal(2, r.Packages.Count(p => !p.found));
        Assert.Null(h.Catalog.getDrawBG("一"));
    }
}

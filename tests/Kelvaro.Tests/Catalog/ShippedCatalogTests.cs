/*
 * Checks the catalogue against the shipped content folders, from the book list and levels down to
 * sounds, pictures and animation packages. A test starts with Open, which puts a CatalogHarness
 * over the fixture's storage, sets the text language and rebuilds the catalogue before handing it
 * over. Books then come from getBook or getBookList, but their levels, curves and examples are
 * there only once loadAdvancedInfo has run. Sounds and packages arrive later, so those tests pass
 * a LoadRecorder and step the host until enough results are in. The language callback and the
 * selections live in static GameManager members, which outlast a single test.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Catalog;

/// <summary>The catalogue read from the shipped content, in each text language.</summary>
public class ShippedCatalogTests : IClassFixture<ShippedContent>
{
    /// <summary>
    /// xUnit builds this class anew for each test case but hands over the same ShippedContent, so a
    /// test that altered the content would affect those that run after it.
    /// </summary>
    private readonly ShippedContent _content;

    public ShippedCatalogTests(ShippedContent content) { _content = content; }

    /// <summary>
    /// The callback is replaced before reload, so that the books are read with the wanted language
    /// already in place. The caller owns the harness and has to dispose it.
    /// </summary>
    private CatalogHarness Open(int? textLang = null)
    {
        var h = new CatalogHarness(_content.Storage);
        GameManager.profileTextLang = () => textLang;
        h.Catalog.reload();
        return h;
    }

    /// <summary>
    /// The columns are the profile's language, the data code it must lead to, the name of book 1
    /// and the first example of its level 1. A null language has to give the same result as Hong
    /// Kong.
    /// </summary>
    public static TheoryData<int?, string, string, string> Languages => new()
    {
        { null, "HK", "數字和筆畫", "一個" },
        { ProfileConfig.TextLanguage_HongKong, "HK", "數字和筆畫", "一個" },
        { ProfileConfig.TextLanguage_Taiwan, "TW", "數字和筆畫", "一個" },
        { ProfileConfig.TextLanguage_China, "CN", "数字和笔画", "一个" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheBookListIsReadInTheChildsLanguage(int? textLang, string code, string firstName, string firstExample)
    {
        using var h = Open(textLang);
        var c = h.Catalog;
        Assert.Equal(code, GameManager.loadDataLang);
        Assert.Equal(code, BookInfo.loadDataLang);

        // Book IDs are strings, and the sequence comparison also fixes their order as "1", "2" up
        // to "14".
        Assert.Equal(Enumerable.Range(1, 14).Select(i => i.ToString()), c.getBookList().Select(b => b.bookID));
        Assert.Equal(14, c.getBookCount());
        Assert.Equal(firstName, c.getBook("1")!.bookName);
        // Status follows position: books 1 to 12 are ready, 13 is in preparation and 14 is coming
        // soon. Other tests here pick 13 and 14 for that reason.
        Assert.Equal(
            Enumerable.Repeat(BookInfo.BookStatus.Ready, 12).Append(BookInfo.BookStatus.Preparing).Append(BookInfo.BookStatus.ComingSoon),
            c.getBookList().Select(b => b.status));
        // One entry is expected per word folder, so a folder that is skipped breaks the count. The
        // lower bound below keeps two nearly empty sides from passing as equal.
        Assert.Equal(Directory.GetDirectories(h.Words).Length, c.wordDictionary.Count);
        Assert.True(c.wordDictionary.Count > 250);
        Assert.False(h.Logged("WARN"), string.Join("\n", h.LogLines));

        var book = c.getBook("1")!;
        book.loadAdvancedInfo();
        // The value reads as level index, slash, position among that level's examples: "1/0" is
        // levels[1].examples[0], which the next check reads from the other side.
        Assert.Equal("1/0", book.exampleDict[firstExample]);
        Assert.Equal(firstExample, book.advancedInfo.levels[1].examples[0]);
    }

    /// <summary>
    /// Runs through the ready books once per language and compares the separate pieces of their
    /// data with each other, so content that is translated or added in only one place fails here.
    /// </summary>
    [Theory]
    [InlineData(ProfileConfig.TextLanguage_HongKong)]
    [InlineData(ProfileConfig.TextLanguage_Taiwan)]
    [InlineData(ProfileConfig.TextLanguage_China)]
    public void EveryReadyBookHoldsTogetherInEveryLanguage(int textLang)
    {
        using var h = Open(textLang);
        var c = h.Catalog;
        foreach (var book in c.getBookList().Where(b => b.status == BookInfo.BookStatus.Ready))
        {
            Assert.True(book.isDownloadedAdvancedInfo);
            Assert.True(c.isBooksDataExist(book.bookID));
            // Both calls return text, and an empty result means that nothing is missing. Comparing
            // with "" rather than testing a flag puts the missing names into the failure message.
            Assert.Equal("", book.getMissingText());
            Assert.Equal("", book.findMissionWord());

            book.loadAdvancedInfo();
            var a = book.advancedInfo;
            Assert.True(book.isLoadedAdvancedInfo);
            Assert.Equal(book.basicInfo.text, a.levels.Select(l => l.text));
            // A curve joins two neighbouring levels, so there is one fewer: book 1 has 15 levels
            // and 14 curves.
            Assert.Equal(a.levels.Count - 1, a.curves1.Count);
            Assert.Equal(LevelType.None, a.levels[0].type);
            Assert.Equal(LevelType.Test, a.levels[^1].type);
            Assert.Equal(LevelStyle.Diamond, a.levels[^1].style);
            for (var i = 0; i < a.levels.Count; i++)
            {
                var level = a.levels[i];
                // A level's index is its list position as text. Lookups by index and by position
                // are mixed elsewhere and agree only while this holds.
                Assert.Equal(i.ToString(), level.index);
                if (level.type == LevelType.Learning)
                {
                    Assert.Equal(LevelStyle.Star, level.style);
                    Assert.True(c.isWordExist(level.text), level.text);
                    Assert.NotEmpty(level.examples);
                }
                else if (level.type == LevelType.Quiz) Assert.Equal(LevelStyle.DBall, level.style);
            }

            // every example points to its own folder of sounds and pictures
            var examples = a.levels.SelectMany(l => l.examples).ToList();
            // The dictionary is keyed by the example text, so an example used in two levels counts
            // once.
            Assert.Equal(examples.Distinct().Count(), book.exampleDict.Count);
            foreach (var (example, folder) in book.exampleDict)
            {
                var dir = h.Books + book.bookID + "/Example/" + folder + "/";
                Assert.True(File.Exists(dir + "Audio_HK.mp3") && File.Exists(dir + "Audio_CN.mp3") && File.Exists(dir + "Story_Full.png"), example + " -> " + dir);
                // A folder such as "6/1" splits into level index "6" and example number 1, and
                // examples[1] of that level must be the very text that led to the folder.
                var (index, n) = (folder.Split('/')[0], int.Parse(folder.Split('/')[1]));
                Assert.Equal(example, a.levels.First(l => l.index == index).examples[n]);
            }

            // every story page names a level and one of its examples
            Assert.NotEmpty(a.storys);
            foreach (var page in a.storys)
            {
                // A page such as "1-1" is level 1 and its second example, as the example number
                // counts from 0. A level without examples leaves the range 0 to -1, which no page
                // can meet.
                var p = page.Split('-');
                Assert.InRange(int.Parse(p[1]), 0, a.levels[int.Parse(p[0])].examples.Count - 1);
            }
        }
        // Checked after the loop, so warnings logged while the levels were loading count too.
        Assert.False(h.Logged("WARN"), string.Join("\n", h.LogLines));
    }

    [Fact]
    public void BooksNameTheBookBeforeThem()
    {
        using var h = Open();
        var c = h.Catalog;
        Assert.Null(c.getBook("1")!.basicInfo.getPreviousMission);
        // Same instead of Equal: the link has to lead to the catalogue's own book object, not to a
        // copy of it.
        Assert.Same(c.getBook("1"), c.getBook("2")!.basicInfo.getPreviousMission);
        Assert.Same(c.getBook("4"), c.getBook("5")!.basicInfo.getPreviousMission);
        Assert.Same(c.getBook("12"), c.getBook("13")!.basicInfo.getPreviousMission);
        // The position in this list is the level index. "Quiz-1-6" stands at 7 and names levels 1
        // to 6 before it, while "Test-1-13" stands at 14.
        Assert.Equal("Start|一|二|三|十|人|大|Quiz-1-6|小|口|上|下|永|中|Test-1-13", string.Join("|", c.getBook("1")!.basicInfo.text));
        // The twelve learning characters come first in level order, followed by 個, which appears
        // in the example 一個 but has no level in this book.
        Assert.StartsWith("一二三十人大小口上下永中個", c.getBook("1")!.basicInfo.requirement);
        Assert.Equal(1, c.getBook("1")!.basicInfo.version);
    }

    [Fact]
    public void BooksOfLaterKindsHaveNoLevelsYet()
    {
        using var h = Open();
        var c = h.Catalog;
        Assert.False(c.isBooksDataExist("13"));
        var preparing = c.getBook("13")!;
        Assert.False(preparing.isDownloadedAdvancedInfo);
        // Loading a book without level data neither throws nor sets the loaded flag, and it leaves
        // an empty list instead of null. Callers can tell the outcome only from the flag.
        preparing.loadAdvancedInfo();
        Assert.False(preparing.isLoadedAdvancedInfo);
        Assert.Empty(preparing.advancedInfo.levels);
        Assert.Equal("", preparing.basicInfo.requirement);
        Assert.Equal("哥|弟|姐|妹|朋|友|他|她|們|老|公|婆|母", string.Join("|", preparing.basicInfo.text));
        // Single demands exactly one entry, so a book without characters holds one empty string
        // and not an empty list.
        Assert.Equal("", c.getBook("14")!.basicInfo.text.Single());
    }

    [Fact]
    public void LevelsKeepTheirMapPlacesKindsAndStory()
    {
        using var h = Open();
        var book = h.Catalog.getBook("1")!;
        book.loadAdvancedInfo();
        var a = book.advancedInfo;
        Assert.Equal("1", a.version);
        Assert.Equal(15, a.levels.Count);
        Assert.Equal(new System.Numerics.Vector2(-107, 7986), a.levels[1].positionVector2);
        // Points are separated by bars and written as x,y,z. This first curve ends at -107,7986,
        // the position of level 1 checked above.
        Assert.Equal("0,8467,0|0,8260,0|-181,8179,0|-107,7986,0", a.curves1[0]);
        Assert.Equal((LevelType.Quiz, LevelStyle.DBall, "Quiz-1-6"), (a.levels[7].type, a.levels[7].style, a.levels[7].text));
        Assert.Equal(["大山", "大樹", "長大"], a.levels[6].examples);
        Assert.Equal(["6/0", "6/1", "6/2"], a.levels[6].examples.Select(e => book.exampleDict[e]));
        Assert.Equal("1-1", a.storys[0]);
        Assert.Equal(9, a.storys.Count);

        // a second read adds nothing
        book.loadAdvancedInfo();
        // A second read that appended would leave 30 levels and 28 curves.
        Assert.Equal(15, a.levels.Count);
        Assert.Equal(14, a.curves1.Count);
    }

    [Fact]
    public void PhoneticSpellingsAreReadByCode()
    {
        using var h = Open();
        var c = h.Catalog;
        Assert.Equal("jat1", c.findTextPhonetic("一", "HK"));
        Assert.Equal("yī", c.findTextPhonetic("一", "CN"));
        Assert.Equal("yī", c.findTextPhonetic("一", "TW"));
        // An unknown language code, a text of two characters and a character without a word entry
        // all give an empty string, not null or an exception.
        Assert.Equal("", c.findTextPhonetic("一", "JP"));
        Assert.Equal("", c.findTextPhonetic("一個", "HK"));
        Assert.Equal("", c.findTextPhonetic("Q", "HK"));
    }

    [Fact]
    public void PicturesOfABookFollowItsLanguageAndFallBackToHongKong()
    {
        using var h = Open();
        var c = h.Catalog;
        var book = c.getBook("1")!;
        Assert.NotNull(book.getBookMiniMapSprite());
        Assert.Equal(6, book.getFullMap().Count);
        // The language passed in decides, not the one the catalogue was opened with, which is Hong
        // Kong here. Hong Kong pictures carry no suffix.
        Assert.Equal("Vocabulary_cn", book.getVocabularySprite(ProfileConfig.TextLanguage_China)!.Name);
        Assert.Equal("Vocabulary_tw", book.getVocabularySprite(ProfileConfig.TextLanguage_Taiwan)!.Name);
        Assert.Equal("Vocabulary", book.getVocabularySprite(ProfileConfig.TextLanguage_HongKong)!.Name);
        Assert.Equal("Report_cn", book.getReportSprite(ProfileConfig.TextLanguage_China)!.Name);

        var preparing = c.getBook("13")!;
        Assert.Null(preparing.getReportSprite(ProfileConfig.TextLanguage_China));
        Assert.Empty(preparing.getFullMap());
        var comingSoon = c.getBook("14")!;
        Assert.NotNull(comingSoon.getBookMiniMapSprite());
        Assert.Null(comingSoon.getVocabularySprite(ProfileConfig.TextLanguage_Taiwan));

        book.loadAdvancedInfo();
        // Story pictures are asked for after loadAdvancedInfo, which fills the example dictionary.
        // Text that is no example gives null.
        Assert.NotNull(book.getExampleStorySprite("一個"));
        Assert.Null(book.getExampleStorySprite("不是例子"));
    }

    [Fact]
    public void WordPicturesUseTheFirstCharacter()
    {
        using var h = Open();
        var c = h.Catalog;
        // Pictures are named by code point in lower-case hex, so 一 is 4e00. Only the first
        // character counts here, whereas getDrawBG below finds nothing for the same two
        // characters.
        Assert.Equal("4e00", c.getWordSprite("一個", 250)!.Name);
        Assert.Equal(256, c.getWordSprite("一", 250)!.Texture.Width);
        Assert.NotNull(c.getDrawBG("一"));
        Assert.Null(c.getDrawBG("一個"));
        Assert.Null(c.getWordSprite("", 250));
    }

    [Fact]
    public void WordSoundsComeWithTheirNumberedForms()
    {
        using var h = Open();
        var c = h.Catalog;
        var r = new LoadRecorder();
        // The demo form asks for the numbered sound as well as the plain one, and the lower-case
        // "hk" still leads to the HK files. The two requests for Q must not report at all.
        c.getWordClipDemo(r, "demo", "中", "hk");
        c.getWordClip(r, "plain", "一", "CN");
        c.getWordClip(r, "unknown", "Q", "CN");
        c.getWordClipDemo(r, "unknown", "Q", "CN");
        Assert.True(h.StepUntil(() => r.Sounds.Count >= 3));
        // The wait ends at the third sound, so these extra steps give an unwanted fourth one time
        // to show up.
        h.Host.Step(10);
        Assert.Equal(3, r.Sounds.Count);
        Assert.All(r.Sounds, s => Assert.True(s.found, s.path));
        // Results are sorted because their order of arrival is not part of the rule. Ordinal
        // comparison puts Audio_0 before Audio_H.
        Assert.Equal(
            [("demo", h.Words + "4e2d/Audio_0_HK.mp3"), ("demo", h.Words + "4e2d/Audio_HK.mp3"), ("plain", h.Words + "4e00/Audio_CN.mp3")],
            r.Sounds.Select(s => (s.tag, s.path)).OrderBy(s => s.tag).ThenBy(s => s.path, StringComparer.Ordinal));
    }

    [Fact]
    public void ExampleSoundsAreFoundThroughTheirLevel()
    {
        using var h = Open();
        var book = h.Catalog.getBook("1")!;
        var r = new LoadRecorder();
        // the levels are read on the first request that needs them
        book.getExampleClip(r, "ex", "一起玩", "HK");
        book.getExampleClip(r, "none", "不是例子", "HK");
        Assert.True(h.StepUntil(() => r.Sounds.Count >= 2));
        // 一起玩 is the second example of level 1, hence folder 1/1.
        Assert.Contains(("ex", h.Books + "1/Example/1/1/Audio_HK.mp3", true), r.Sounds);
        // Unlike an unknown word, an unknown example does report back, with found set to false.
        Assert.Contains(r.Sounds, s => s.tag == "none" && !s.found);
    }

    [Fact]
    public void AnimationPackagesLoadAndUnloadByPath()
    {
        using var h = Open();
        var c = h.Catalog;
        var r = new LoadRecorder();
        var book = c.getBook("2")!;
        // The scene name is returned at once, while the package itself arrives during the steps
        // below.
        Assert.Equal("RunningAnimation_Book_2", book.getRunningAnimation(r));
        c.getWordAnimationScene(r, "4e00");
        c.getWordAnimationScene(r, "ffff");
        Assert.True(h.StepUntil(() => r.Packages.Count >= 3));

        var running = h.Books + "2/iAnimation.kpack";
        var word = h.Words + "4e00/iAnimation.kpack";
        Assert.Contains((running, true), r.Packages);
        Assert.Contains((word, true), r.Packages);
        Assert.Contains((h.Words + "ffff/iAnimation.kpack", false), r.Packages);
        Assert.NotNull(h.Files.loadedAssets[running].GetScene("RunningAnimation_Book_2"));
        Assert.NotNull(h.Files.loadedAssets[word].GetScene("4e00"));

        book.unloadRunningAnimation();
        c.unloadWordAnimationScene("4e00");
        // The failed "ffff" request left nothing behind, so unloading the two good packages
        // empties the table.
        Assert.Empty(h.Files.loadedAssets);
    }

    [Fact]
    public void RebuildingClearsTheSelection()
    {
        using var h = Open();
        var c = h.Catalog;
        var book = c.getBook("1")!;
        book.loadAdvancedInfo();
        GameManager.selectedBook = book;
        GameManager.selectedBookLevel = book.advancedInfo.levels[1];
        // The old list is kept and filled to tell a replaced list from one that was merely
        // cleared.
        var oldList = GameManager.selectedTestList;
        oldList.Add(("1", 3));

        c.reload();
        Assert.Null(GameManager.selectedBook);
        Assert.Null(GameManager.selectedBookLevel);
        Assert.Empty(GameManager.selectedTestList);
        Assert.NotSame(oldList, GameManager.selectedTestList);
        // Books are new objects after a reload, with their levels not yet loaded, so a reference
        // held across it points to a stale book.
        Assert.NotSame(book, c.getBook("1"));
        Assert.False(c.getBook("1")!.isLoadedAdvancedInfo);
    }

    [Fact]
    public void TheTracingEngineFindsWordsThroughTheCatalogue()
    {
        using var h = Open();
        Assert.Equal(h.Words + "6c38", TracingContent.WordFolder("永"));
        Assert.Null(TracingContent.WordFolder("Q"));
    }

    [Fact]
    public void ManagersAreFoundByName()
    {
        using var h = Open();
        Assert.Same(h.Catalog, GameManager.currentManager);
        Assert.Same(h.Catalog, GameManager.sharedManager);
        h.Catalog.Owner.Destroy();
        // The manager is looked up again only after a step, which lets the engine carry out the
        // Destroy.
        h.Host.Step();
        Assert.Null(GameManager.currentManager);
    }
}

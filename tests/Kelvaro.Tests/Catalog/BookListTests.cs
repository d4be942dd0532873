/*
 * Builds small content trees on disk through CatalogHarness, reloads the catalogue and checks
 * which books, texts and words come out. A test writes its files and sets the static GameManager
 * delegates first, because the lists are filled by the reload and not by the later queries. The
 * cases cover the choice of language with Hong Kong as the fallback, damaged or missing files, the
 * status of books, look-ups, completion and characters without a word folder.
 */
using Kelvaro.Content;
using Kelvaro.Profiles;

namespace Kelvaro.Tests.Catalog;

/// <summary>The book list and the books' descriptions, on small content trees.</summary>
public class BookListTests
{
    /// <summary>
    /// Writes only the Hong Kong descriptions; each test adds its own book list. The caller
    /// disposes the harness.
    /// </summary>
    private static CatalogHarness WithBooks(params string[] ids)
    {
        var h = new CatalogHarness();
        foreach (var id in ids) h.WriteDescription(id, "HK", "Start|一");
        return h;
    }

    /// <summary>
    /// No language and an unknown one (7) both lead to HK.
    /// </summary>
    [Theory]
    [InlineData(null, "HK")]
    [InlineData(ProfileConfig.TextLanguage_HongKong, "HK")]
    [InlineData(ProfileConfig.TextLanguage_Taiwan, "TW")]
    [InlineData(ProfileConfig.TextLanguage_China, "CN")]
    [InlineData(7, "HK")]
    public void TheCatalogueLanguageComesFromTheChildsTextLanguage(int? textLang, string code)
    {
        Assert.Equal(code, GameManager.LanguageCodeOf(textLang));
        using var h = WithBooks();
        GameManager.profileTextLang = () => textLang;
        h.Catalog.reload();
        Assert.Equal(code, GameManager.loadDataLang);
        Assert.Equal(code, BookInfo.loadDataLang);
    }

    [Fact]
    public void ATaiwanChildReadsTheTaiwanFilesAndFallsBackToHongKongFileByFile()
    {
        using var h = WithBooks("1", "2");
        // Book 1 has a Taiwan description and book 2 has none, while both are in the Taiwan list.
        // The fallback is thus decided for each file and not once for the whole language.
        h.WriteBookList("HK", ("Ready", ["1-香港", "2-二"]));
        h.WriteBookList("TW", ("Ready", ["1-臺灣", "2-二"]));
        h.WriteDescription("1", "TW", "Start|臺");
        h.WriteLevels("1", "HK", [("0", "-1", "-1", "Start", [], "0,0")]);
        GameManager.profileTextLang = () => ProfileConfig.TextLanguage_Taiwan;
        h.Catalog.reload();
        Assert.Equal(["臺灣", "二"], h.Catalog.getBookList().Select(b => b.bookName));
        Assert.Equal("Start|臺", string.Join("|", h.Catalog.getBook("1")!.basicInfo.text));
        Assert.Equal("Start|一", string.Join("|", h.Catalog.getBook("2")!.basicInfo.text));

        var book = h.Catalog.getBook("1")!;
        // Levels exist only in the Hong Kong version, so a Taiwan child gets those.
        book.loadAdvancedInfo();
        Assert.True(book.isLoadedAdvancedInfo);
        Assert.Equal("Start", book.advancedInfo.levels.Single().text);

        // Now the list itself is missing in Taiwan's version, and the names come from the Hong
        // Kong list although the language is unchanged.
        File.Delete(h.Preview + "DescriptionBook_TW.xml");
        h.Catalog.reload();
        Assert.Equal(["香港", "二"], h.Catalog.getBookList().Select(b => b.bookName));
    }

    /// <summary>
    /// A null id marks an item that must be rejected. Spaces around both parts are trimmed, a
    /// second dash ends the name ("12-Na-me" gives "Na"), and an empty name is allowed but an empty
    /// id is not. Ids with path characters are refused too.
    /// </summary>
    public static TheoryData<string, string?, string?> Items => new()
    {
        { "12-Name", "12", "Name" },
        { "12-Na-me", "12", "Na" },
        { " 7 - Seven ", "7", "Seven" },
        { "12-", "12", "" },
        { "12", null, null },
        { "", null, null },
        { "-Name", null, null },
        { "../x-Escape", null, null },
        { "a/b-Inside", null, null },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void AnItemIsAnIdADashAndANameAndABadOneIsSkipped(string item, string? id, string? name)
    {
        using var h = WithBooks("12", "7", "99");
        // The good item after the tested one shows that a bad entry does not stop the reading.
        h.WriteBookList("HK", ("Ready", [item, "99-After"]));
        h.Catalog.reload();
        var books = h.Catalog.getBookList();
        Assert.Equal("99", books[^1].bookID);
        if (id == null)
        {
            Assert.Single(books);
            Assert.True(h.Logged("loadBooks:not a book entry"));
        }
        else
        {
            Assert.Equal(2, books.Count);
            Assert.Equal((id, name), (books[0].bookID, books[0].bookName));
        }
    }

    [Fact]
    public void GroupsGiveTheStatusAndUnknownGroupsGiveNoBooks()
    {
        using var h = WithBooks("1", "2", "3", "4", "5", "6");
        h.WriteBookList("HK",
            ("ComingSoon", ["6-Six"]),
            ("Ready", ["1-Package", "2-Archive", "3-Nothing"]),
            ("Hidden", ["4-Hidden"]),
            ("Preparing", ["5-Preparing"]));
        // Puts an element other than Item into the Ready group; its text looks like an entry, but
        // book 7 must not appear.
        h.Write(h.Preview + "DescriptionBook_HK.xml",
            File.ReadAllText(h.Preview + "DescriptionBook_HK.xml").Replace("<Item>1-Package</Item>", "<Item>1-Package</Item><Note>7-Not an item</Note>"));
        h.AddBookPackage("1");
        h.AddLocalBookArchive("2");
        h.AddBookPackage("5");
        h.Catalog.reload();
        // Books keep the order of the file, across groups as well. Only Ready depends on the data:
        // book 3 has neither package nor archive and becomes NoFileData, whereas 6 stays
        // ComingSoon without data and 5 stays Preparing with it.
        Assert.Equal(
            [("6", BookInfo.BookStatus.ComingSoon), ("1", BookInfo.BookStatus.Ready), ("2", BookInfo.BookStatus.Ready),
             ("3", BookInfo.BookStatus.NoFileData), ("5", BookInfo.BookStatus.Preparing)],
            h.Catalog.getBookList().Select(b => (b.bookID, b.status)));
        Assert.True(h.Catalog.isBooksDataExist("2"));
        Assert.False(h.Catalog.isBooksDataExist("3"));
        // An archive is enough for a book's data to exist, but only the package of book 1 counts
        // as downloaded advanced information.
        Assert.True(h.Catalog.getBook("1")!.isDownloadedAdvancedInfo);
        Assert.False(h.Catalog.getBook("2")!.isDownloadedAdvancedInfo);
    }

    [Fact]
    public void ABookWithoutAReadableDescriptionIsLeftOutAndTheRestIsRead()
    {
        using var h = WithBooks("1", "4");
        h.Write(h.Preview + "2/Word_HK.xml", "<BookWordInfo><Text>Start|一</Text>"); // cut short
        h.Write(h.Preview + "3/Word_HK.xml", "<Other><Text>Start|一</Text></Other>");
        // Book 2 is broken XML, 3 is well-formed with the wrong root, and 5 has no file at all.
        // The log keeps unreadable and missing descriptions apart.
        h.WriteBookList("HK", ("Ready", ["1-One", "2-Broken", "3-Wrong root", "4-Four", "5-No file"]));
        h.Catalog.reload();
        Assert.Equal(["1", "4"], h.Catalog.getBookList().Select(b => b.bookID));
        Assert.True(h.Logged("loadBasicInfo:no readable description:2"));
        Assert.True(h.Logged("loadBasicInfo:no readable description:3"));
        Assert.True(h.Logged("loadBasicInfo:no description file:5"));
        Assert.True(h.Logged("loadBooks:book left out, no description:5"));
    }

    [Fact]
    public void ABrokenTranslationFallsBackToTheHongKongFile()
    {
        using var h = WithBooks("1");
        h.WriteBookList("HK", ("Ready", ["1-香港"]));
        // The list and the description are both present in Chinese but unreadable, which must
        // count the same as absent.
        h.Write(h.Preview + "DescriptionBook_CN.xml", "<Books><Ready><Item>1-中国</Item></Ready>"); // cut short
        h.Write(h.Preview + "1/Word_CN.xml", "not xml at all");
        GameManager.profileTextLang = () => ProfileConfig.TextLanguage_China;
        h.Catalog.reload();
        var book = Assert.Single(h.Catalog.getBookList());
        Assert.Equal("香港", book.bookName);
        Assert.Equal("Start|一", string.Join("|", book.basicInfo.text));
    }

    /// <summary>
    /// In turn: a root left open, a wrong root name, a document type with an entity, and an empty
    /// file. The third is well-formed and its entity would expand to a valid item, yet it must give
    /// no book.
    /// </summary>
    [Theory]
    [InlineData("<Books><Ready><Item>1-One</Item></Ready>")]
    [InlineData("<Library><Ready><Item>1-One</Item></Ready></Library>")]
    [InlineData("<!DOCTYPE Books [<!ENTITY a \"1-One\">]><Books><Ready><Item>&a;</Item></Ready></Books>")]
    [InlineData("")]
    public void AnUnreadableBookListGivesAnEmptyListWithoutFailing(string xml)
    {
        using var h = WithBooks("1");
        h.Write(h.Preview + "DescriptionBook_HK.xml", xml);
        h.Catalog.reload();
        Assert.Empty(h.Catalog.getBookList());
        Assert.True(h.Logged("loadBooks:no readable book list:HK"));
    }

    [Fact]
    public void MissingDirectoriesKeepWhatWasReadBefore()
    {
        using var h = WithBooks("1");
        h.WriteBookList("HK", ("Ready", ["1-One"]));
        h.AddWordFolder("4e00");
        h.Catalog.reload();
        Assert.Single(h.Catalog.getBookList());
        Assert.True(h.Catalog.isWordExist("一"));

        // With the directories gone, the reload leaves the books and words from the last reading
        // in place.
        Directory.Delete(h.Preview, recursive: true);
        Directory.Delete(h.Words, recursive: true);
        h.Catalog.reload();
        Assert.Equal("1", h.Catalog.getBookList().Single().bookID);
        Assert.True(h.Catalog.isWordExist("一"));

        // a preview directory without a book list empties the list
        Directory.CreateDirectory(h.Preview);
        h.Catalog.reload();
        Assert.Empty(h.Catalog.getBookList());
        Assert.True(h.Logged("loadBooks:no book list:HK"));
    }

    [Fact]
    public void DescriptionsSplitTheirTextsAndKeepABadVersionAtZero()
    {
        using var h = new CatalogHarness();
        // After the language come the texts, the requirement, the previous book's id and the
        // version. "-1" stands for no previous book.
        h.WriteDescription("1", "HK", "Start|一|Quiz-1-1", "一|二|\n  三", "-1", "v2");
        h.WriteDescription("2", "HK", "Start", "", "1", " 3 ");
        h.WriteBookList("HK", ("Ready", ["1-One", "2-Two", "3-Three"]));
        h.WriteDescription("3", "HK", "", "", "9");
        h.Catalog.reload();
        var c = h.Catalog;
        var one = c.getBook("1")!;
        Assert.Equal(["Start", "一", "Quiz-1-1"], one.basicInfo.text);
        // The requirement loses its bars and white space and becomes one string of characters.
        Assert.Equal("一二三", one.basicInfo.requirement);
        Assert.Equal(0, one.basicInfo.version);
        Assert.True(h.Logged("catalogue:not a number:" + h.Preview + "1/Word_HK.xml:Version:v2"));
        Assert.Null(one.basicInfo.getPreviousMission);
        // Spaces around a number are accepted, whereas "v2" is logged and leaves 0.
        Assert.Equal(3, c.getBook("2")!.basicInfo.version);
        Assert.Same(one, c.getBook("2")!.basicInfo.getPreviousMission);
        Assert.Null(c.getBook("3")!.basicInfo.getPreviousMission); // not listed
    }

    [Fact]
    public void BooksAreFoundByIdAndPosition()
    {
        using var h = WithBooks("1", "2");
        // An id listed twice is logged but both entries stay, so the count is 3. Look-up by id
        // finds the first, and the second can be reached only by its position.
        h.WriteBookList("HK", ("Ready", ["1-One", "2-Two", "1-Again"]));
        h.Catalog.reload();
        var c = h.Catalog;
        Assert.Equal(3, c.getBookCount());
        Assert.Equal("One", c.getBook("1")!.bookName);
        Assert.True(h.Logged("loadBooks:book listed twice:1"));
        Assert.Equal("Again", c.getBook(2)!.bookName);
        Assert.Null(c.getBook(3));
        Assert.Null(c.getBook(-1));
        Assert.Null(c.getBook("9"));
        Assert.Equal(1, c.getBookIndex("2"));
        Assert.Equal(0, c.getBookIndex("1"));
        Assert.Equal(-1, c.getBookIndex("9"));
        Assert.Equal(2, c.getBookIndex(c.getBook(2)!));
        // A book object is looked up by identity: this one shares id 1 with a listed book and is
        // still not found.
        Assert.Equal(-1, c.getBookIndex(new BookInfo("1", "Loose", BookInfo.BookStatus.Ready)));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(12, true)]
    public void ABookIsCompleteOnceItsLastLevelIsDone(int completedLevel, bool complete)
    {
        using var h = new CatalogHarness();
        // Ten texts make levels 0 to 9, so completion begins at 9; 8 is one short, and a number
        // beyond the last level also counts.
        h.WriteDescription("1", "HK", "Start|一|二|三|四|五|六|七|八|Test-1-8");
        h.WriteBookList("HK", ("Ready", ["1-One"]));
        h.Catalog.reload();
        var book = h.Catalog.getBook("1")!;
        Assert.Equal(10, book.basicInfo.text.Count);
        Assert.False(book.isComplete); // no profile store yet: nothing is complete
        GameManager.profileCompletedLevel = id => id == "1" ? completedLevel : -1;
        Assert.Equal(complete, book.isComplete);
    }

    [Fact]
    public void MissingTextNamesTheCharactersWithoutWordFolders()
    {
        using var h = new CatalogHarness();
        h.WriteDescription("1", "HK", "Start|三", "三|一|三|二");
        h.WriteBookList("HK", ("Ready", ["1-One"]));
        // Word folders are named after the character's code point in hexadecimal: 4e00 is 一, 4e09
        // is 三 and 4e8c is 二.
        h.AddWordFolder("4e00");
        h.Catalog.reload();
        var book = h.Catalog.getBook("1")!;
        // The requirement 三一三二 loses the known 一. Order and repeats are kept, and the 三 among the
        // book's texts adds nothing.
        Assert.Equal("三三二", book.findMissionWord());
        Assert.Equal("三三二", book.getMissingText());

        // a book made apart takes the requirement of the listed book with its id
        var loose = new BookInfo("1", "Loose", BookInfo.BookStatus.Ready);
        loose.basicInfo.requirement = "";
        Assert.Equal("三三二", loose.getMissingText());

        h.AddWordFolder("4e09");
        h.AddWordFolder("4e8c");
        // New folders count only after the words are read again.
        h.Catalog.reloadWords();
        Assert.Equal("", book.getMissingText());
        Assert.Equal(["一", "三"], h.Catalog.findWords(["一", "四", "三"], true));
        // An entry is looked up as a whole: 一二 is unknown although both of its characters have
        // folders.
        Assert.Equal(["四", "一二"], h.Catalog.findWords(["一", "四", "一二"], false));
    }
}

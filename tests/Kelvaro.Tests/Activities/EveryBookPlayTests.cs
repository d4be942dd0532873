using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Activities;

/// <summary>
/// With KELVARO_PLAY_UPDATES naming a folder of update archives (the content builder's
/// artifacts/content-updates), the books are played from those archives, put together as one
/// shipped archive, instead of the committed Assets.zip.
/// </summary>
public sealed class PlayedContent : IDisposable
{
    public const string UpdatesVariable = "KELVARO_PLAY_UPDATES";

    public static string? UpdatesDir => Environment.GetEnvironmentVariable(UpdatesVariable) is { Length: > 0 } d ? Path.GetFullPath(d) : null;

    private readonly string? _dir;

    /// <summary>The archive the application under test ships.</summary>
    public string Archive { get; }

    public PlayedContent()
    {
        if (UpdatesDir is not { } updates) { Archive = ActivityHarness.ShippedArchive; return; }
        _dir = Directory.CreateTempSubdirectory("kelvaro-play").FullName;
        Archive = Path.Combine(_dir, "Assets.zip");
        using var output = ZipFile.Open(Archive, ZipArchiveMode.Create);
        // each kind's archive holds paths relative to the folder it is unpacked into
        foreach (var (kind, prefix) in new[] { ("Books", "AppData/Books/"), ("Words", "AppData/Words/"), ("Previews", "AppData/Preview/"), ("Roots", "") })
            foreach (var file in Directory.GetFiles(Path.Combine(updates, kind), "*.zip").Order(StringComparer.Ordinal))
            {
                using var input = ZipFile.OpenRead(file);
                foreach (var e in input.Entries.Where(e => !e.FullName.EndsWith('/')))
                {
                    using var from = e.Open();
                    using var to = output.CreateEntry(prefix + e.FullName, CompressionLevel.NoCompression).Open();
                    from.CopyTo(to);
                }
            }
    }

    /// <summary>The Hong Kong book list of the played content.</summary>
    public static string BookList()
    {
        if (UpdatesDir is not { } updates)
        {
            using var zip = ZipFile.OpenRead(ActivityHarness.ShippedArchive);
            using var r = new StreamReader(zip.GetEntry("AppData/Preview/DescriptionBook_HK.xml")!.Open(), Encoding.UTF8);
            return r.ReadToEnd();
        }
        var previews = Directory.GetFiles(Path.Combine(updates, "Previews"), "*.zip").Order(StringComparer.Ordinal).Last();
        using var p = ZipFile.OpenRead(previews);
        using var pr = new StreamReader(p.GetEntry("DescriptionBook_HK.xml")!.Open(), Encoding.UTF8);
        return pr.ReadToEnd();
    }

    public void Dispose()
    {
        if (_dir == null) return;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Every ready book of the shipped content played from its first level to its last through the
/// real application, as a child who gets everything right, then its story read to the end.
/// The books share out the three text variants and the two voices, each pair playing two books.
/// </summary>
public class EveryBookPlayTests(PlayedContent content) : IClassFixture<PlayedContent>
{
    private static readonly (int text, int voice)[] Pairs =
    [
        (ProfileConfig.TextLanguage_HongKong, ProfileConfig.SpeakLanguage_Cantonese),
        (ProfileConfig.TextLanguage_Taiwan, ProfileConfig.SpeakLanguage_Putonghua),
        (ProfileConfig.TextLanguage_China, ProfileConfig.SpeakLanguage_Putonghua),
        (ProfileConfig.TextLanguage_HongKong, ProfileConfig.SpeakLanguage_Putonghua),
        (ProfileConfig.TextLanguage_Taiwan, ProfileConfig.SpeakLanguage_Cantonese),
        (ProfileConfig.TextLanguage_China, ProfileConfig.SpeakLanguage_Cantonese),
    ];

    /// <summary>The ready books of the shipped book list, in its order.</summary>
    public static IReadOnlyList<string> ReadyBooks()
    {
        var ready = Regex.Match(PlayedContent.BookList(), "<Ready>(.*?)</Ready>", RegexOptions.Singleline).Groups[1].Value;
        return Regex.Matches(ready, "<Item>([^-<]+)-").Select(m => m.Groups[1].Value).ToList();
    }

    public static TheoryData<string, int, int> Books()
    {
        var data = new TheoryData<string, int, int>();
        var books = ReadyBooks();
        for (var i = 0; i < books.Count; i++) data.Add(books[i], Pairs[i % Pairs.Length].text, Pairs[i % Pairs.Length].voice);
        return data;
    }

    [Fact]
    public void The_ready_books_give_every_text_and_voice_pair_at_least_two_books()
    {
        var books = Books();
        if (PlayedContent.UpdatesDir == null) Assert.Equal(12, books.Count());
        Assert.Equal(Pairs.Length, books.Select(b => ((int)b[1], (int)b[2])).Distinct().Count());
        Assert.All(books.GroupBy(b => ((int)b[1], (int)b[2])), g => Assert.True(g.Count() >= 2));
    }

    /// <summary>Log lines that tell of a problem with the content (the network's own failures aside: no server here).</summary>
    private static List<string> ContentWarnings(IEnumerable<string> log) =>
        log.Where(l => (l.StartsWith("WARN ") || l.StartsWith("ERROR ")) && !Regex.IsMatch(l, @"^(WARN|ERROR) (http|www|checkForUpdate|postCurrency)\b")).ToList();

    [Theory]
    [MemberData(nameof(Books))]
    public void A_ready_book_plays_from_its_first_level_to_its_last_and_its_story_to_the_last_page(string bookID, int text, int voice)
    {
        using var h = new ActivityHarness(c =>
        {
            c.textLang = text;
            c.speakLang = voice;
            c.autoDraw = ProfileConfig.AutoDraw_Close; // the child traces; the pen's demonstration is for the settings tests
            c.tranning = ProfileConfig.Tranning_Open;
        }, content.Archive);
        AppLanguageManager.updateLang(text);
        h.Catalogue.reload();
        // the map between levels is the map tests' business: a bare scene that lifts the cover, as the map does, stands in for it
        h.Engine.Scenes.Register(GamePlay_DrawController.MapScene, _ => LoadingManager.sharedManager?.setLoadLevelEnd(null));
        var book = h.Catalogue.getBook(bookID)!;
        Assert.Equal(BookInfo.BookStatus.Ready, book.status);
        book.loadAdvancedInfo();
        var levels = book.advancedInfo.levels;
        Assert.True(levels.Count > 2, "book " + bookID + " has no levels");
        var record = h.Child.missionRecordInfo;

        for (var i = 1; i < levels.Count; i++)
        {
            var level = levels[i];
            switch (level.type)
            {
                case LevelType.Learning:
                    PlayLearning(h, bookID, i);
                    break;
                case LevelType.Quiz:
                case LevelType.Test:
                    var diamonds = h.Child.diamand;
                    var asked = PlayTest(h, bookID, i, level);
                    if (level.type == LevelType.Quiz) Assert.Equal(asked == 0 ? -1 : 5, asked == 0 ? -1 : record.getQuizFinisedID(bookID, level.text));
                    else Assert.Equal(diamonds + 1, h.Child.diamand);
                    break;
                default:
                    Assert.Fail("book " + bookID + " level " + i + " is of no kind: " + level.text);
                    break;
            }
            Assert.True(record.completedLevel(bookID) == i, "book " + bookID + " level " + i + " (" + level.text + ") not recorded:\n" + h.LastLog());
            WaitForMap(h);
        }
        // what was won is in the profile file, not only in memory
        var (stars, gems) = (h.Child.star, h.Child.diamand);
        Assert.True(stars > 0 && gems > 0);
        Profile.loadSave();
        Assert.Equal(levels.Count - 1, h.Child.missionRecordInfo.completedLevel(bookID));
        Assert.Equal((stars, gems), (h.Child.star, h.Child.diamand));

        ReadStory(h, bookID);
        Assert.Empty(ContentWarnings(h.App.LogLines.ToList()));
    }

    private static void WaitForMap(ActivityHarness h) =>
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(GamePlay_DrawController.MapScene)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 20), "the map did not come back:\n" + h.LastLog());

    /// <summary>Traces the character, builds every example page and finishes.</summary>
    private static void PlayLearning(ActivityHarness h, string bookID, int index)
    {
        var c = h.OpenDraw(bookID, index);
        var examples = GameManager.selectedBookLevel!.examples.Count;
        var cell = c._gmDrawPanel;
        Assert.True(h.Host.StepUntil(() => cell.drawPanel != null, 5), "no draw panel:\n" + h.LastLog());
        h.TraceAll(cell.drawPanel!);
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 10), "book " + bookID + " level " + index + ": Next never showed after tracing:\n" + h.LastLog());
        for (var p = 0; p < examples; p++)
        {
            h.Host.Tap(c._btnNext.Owner);
            var page = c._exampleCellList[p];
            Assert.True(h.Host.StepUntil(() => page.isCompleteAnimation, 30), "book " + bookID + " level " + index + ": page " + p + " never came in:\n" + h.LastLog());
            h.PlaceTiles(page);
            var last = p == examples - 1;
            Assert.True(h.Host.StepUntil(() => last ? c._btnFinish.Owner.ActiveInHierarchy : c._btnNext.Owner.ActiveInHierarchy, 10),
                "book " + bookID + " level " + index + ": page " + p + " did not complete:\n" + h.LastLog());
        }
        h.Host.Tap(c._btnFinish.Owner);
        h.Host.Step(2);
    }

    /// <summary>Answers every question of a quiz or test with the right tile; the number of questions asked.</summary>
    private static int PlayTest(ActivityHarness h, string bookID, int index, BookLevelInfo level)
    {
        var tested = MissionMap.testListOf(bookID, level.text).Select(t => t.levelIndex).ToArray();
        Assert.NotEmpty(tested);
        var c = h.OpenTest(bookID, index, tested);
        Assert.True(c._pageMaxCount > 0, "book " + bookID + " " + level.text + " asks nothing:\n" + h.LastLog());
        for (var q = 0; q < c._pageMaxCount; q++)
        {
            var page = h.CurrentQuestion(c);
            h.DropOnSlot(page, ActivityHarness.RightTile(page));
            var last = q == c._pageMaxCount - 1;
            Assert.True(h.Host.StepUntil(() => (last ? c._gm_Alert_Finish : c._gm_Alert_Right).ActiveInHierarchy, 5),
                "book " + bookID + " " + level.text + ": no result panel after question " + q + ":\n" + h.LastLog());
            h.Host.Tap((last ? c._btn_Alert_Finish : c._btn_Alert_Right).Owner);
        }
        Assert.Equal(5, c.currentHeartCount);
        return c._pageMaxCount;
    }

    /// <summary>Turns every page of the book's story and leaves with Finish.</summary>
    private static void ReadStory(ActivityHarness h, string bookID)
    {
        var s = h.OpenStory(bookID, GamePlay_DrawController.MapScene);
        Assert.True(s._maxPage > 0, "book " + bookID + " has no story pages");
        for (var p = 1; p < s._maxPage; p++)
        {
            h.Host.Tap(s._btnNext.Owner);
            Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton && (int)s._page.X == p, 5), "book " + bookID + ": story page " + p + " never came:\n" + h.LastLog());
        }
        Assert.Equal(s.getMaxPage(), s._page);
        Assert.True(s._btnFinish.Owner.ActiveSelf);
        h.Host.Tap(s._btnFinish.Owner);
        WaitForMap(h);
    }
}

using Kelvaro.Platform;
using Kelvaro.Tests.Activities;
using Xunit.Abstractions;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Map;
using Kelvaro.Parents;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Memory;

/// <summary>
/// What a screen loads for itself is given back when it is left: the same journey taken again
/// and again leaves the live textures, their bytes and the loaded sounds where the first left them.
/// </summary>
public class ScreenContentTests(ITestOutputHelper output)
{
    // Kit art, the shared atlas and the glyph pages stay loaded: a later round may still draw some
    // of them for the first time (the figure's walk on the map, the star counter's ten digits as the
    // stars add up, a new glyph page). Pictures read from the content folders must match exactly.
    private const int KitTextureSlack = 16;
    private const long KitByteSlack = 8L << 20; // two glyph pages of 1024 x 1024 RGBA

    private static ContentUse Use(ActivityHarness h)
    {
        h.Host.Step(3); // the screen drawn, so its pictures are uploaded
        return h.Engine.ContentUse;
    }

    /// <summary>The live pictures read from the content folders, by name (kit art excluded).</summary>
    private static List<string> ContentPictures(ActivityHarness h) =>
        h.Engine.Backend.Textures.Live.Select(t => t.Name).Where(n => n.StartsWith(FileManager.AppStoragePath, StringComparison.Ordinal)).Order().ToList();

    /// <summary>Takes the journey <paramref name="rounds"/> times; the use after the last is the use after the first.</summary>
    private void AssertFlat(ActivityHarness h, int rounds, Action round)
    {
        var uses = new List<ContentUse>();
        List<string>? firstPictures = null;
        for (var i = 0; i < rounds; i++)
        {
            round();
            uses.Add(Use(h));
            firstPictures ??= ContentPictures(h);
        }
        output.WriteLine(string.Join("\n", uses));
        var (first, last) = (uses[0], uses[^1]);
        Assert.Equal(firstPictures, ContentPictures(h));
        Assert.True(last.Textures <= first.Textures + KitTextureSlack && last.TextureBytes <= first.TextureBytes + KitByteSlack && last.Sounds <= first.Sounds,
            "after round 1: " + first + "; after round " + rounds + ": " + last);
    }

    private static void WaitScene(ActivityHarness h, string scene) =>
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.IsLoaded(scene)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 30), scene + " did not open:\n" + h.LastLog());

    private static void Open(ActivityHarness h, string scene)
    {
        if (h.Catalogue.getBookCount() == 0) h.Catalogue.reload();
        h.Engine.Scenes.Load(scene);
        WaitScene(h, scene);
    }

    [Fact]
    public void Map_and_back_again_and_again_leaves_what_the_first_visit_left()
    {
        using var h = new ActivityHarness();
        Open(h, MissionSelection.SceneName);
        var parts = new List<Texture>();
        AssertFlat(h, 4, () =>
        {
            h.Host.Step(3);
            h.Host.Tap(h.Host.Get(h.Catalogue.getBookIndex("1").ToString()));
            Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<MissionMap>().SingleOrDefault() is { isLoadingFlag: false }, 30), "the map did not open:\n" + h.LastLog());
            var m = h.Engine.Scenes.FindAll<MissionMap>().Single();
            Use(h);
            var shown = m._viewBackground.Children.Select(c => c.GetComponent<Image>()!.Sprite!.Texture).ToList();
            Assert.NotEmpty(shown);
            Assert.All(shown, t => Assert.True(h.Engine.Backend.Textures.Contains(t), t.Name + " is not live on the map"));
            parts.AddRange(shown);
            h.Host.Tap(m._navigationBar._btnLeftTop!.Owner);
            WaitScene(h, MissionSelection.SceneName);
        });
        Assert.All(parts, t => Assert.False(h.Engine.Backend.Textures.Contains(t), t.Name + " outlived its map"));
    }

    /// <summary>Plays a learning level to the end as a child does, and waits on the map it returns to.</summary>
    private static void PlayLevel(ActivityHarness h, string bookID, int levelIndex)
    {
        var c = h.OpenDraw(bookID, levelIndex);
        var level = GameManager.selectedBookLevel!;
        var cell = c._gmDrawPanel;
        Assert.True(h.Host.StepUntil(() => cell.drawPanel != null, 5));
        Assert.NotNull(h.Engine.Packages.Get(GameManager.getWordAnimationPath(FileManager.ConvertStringToHex(level.text))));
        h.TraceAll(cell.drawPanel!);
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 5), "Next never showed:\n" + h.LastLog());
        for (var p = 0; p < level.examples.Count; p++)
        {
            h.Host.Tap(c._btnNext.Owner);
            var page = c._exampleCellList[p];
            Assert.True(h.Host.StepUntil(() => page.isCompleteAnimation, 30), "the figure never crossed page " + p + ":\n" + h.LastLog());
            h.PlaceTiles(page);
            var last = p == level.examples.Count - 1;
            Assert.True(h.Host.StepUntil(() => last ? c._btnFinish.Owner.ActiveInHierarchy : c._btnNext.Owner.ActiveInHierarchy, 10), "page " + p + " did not complete:\n" + h.LastLog());
        }
        h.Host.Tap(c._btnFinish.Owner);
        WaitScene(h, MissionMap.SceneName);
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<MissionMap>().SingleOrDefault() is { isLoadingFlag: false, _isFlyingAnimating: false, isMoving: false }, 30),
            "the map did not settle:\n" + h.LastLog());
    }

    [Fact]
    public void A_level_played_to_the_end_ten_times_leaves_what_the_first_time_left()
    {
        using var h = new ActivityHarness();
        AssertFlat(h, 10, () => PlayLevel(h, "1", 1));
        // the character's and the running figure's packages went with the level
        var book = h.Catalogue.getBook("1")!;
        Assert.Null(h.Engine.Packages.Get(GameManager.getWordAnimationPath(FileManager.ConvertStringToHex(book.advancedInfo.levels[1].text))));
        Assert.Null(h.Engine.Packages.Get(book.getRunningAnimationPath()));
        Assert.Empty(FileManager.currentManager!.loadedAssets);
    }

    [Fact]
    public void Vocabulary_story_and_back_again_and_again_leaves_what_the_first_time_left()
    {
        using var h = new ActivityHarness();
        h.Child.missionRecordInfo.setCompletedLastLevelIndex("1", 14);
        var v = h.OpenVocabulary();
        var pages = new List<Texture>();
        AssertFlat(h, 4, () =>
        {
            h.Host.Tap(v._exampleCellList[0]._btnBook.Owner);
            var s = h.OpenedStory();
            Use(h);
            pages.AddRange(h.Engine.Backend.Textures.Live.Where(t => t.Name.EndsWith("Story_Full.png", StringComparison.Ordinal)));
            h.Host.Tap(s._navigationBar._btnLeftTop!.Owner);
            v = h.WaitForVocabulary();
        });
        Assert.NotEmpty(pages); // the story's pictures were drawn, and none of them outlived its visit
        Assert.All(pages, t => Assert.False(h.Engine.Backend.Textures.Contains(t), t.Name + " outlived its story"));
    }

    [Fact]
    public void The_report_with_its_charts_and_back_again_and_again_leaves_what_the_first_visit_left()
    {
        using var h = new ActivityHarness();
        var today = DateTime.Now.Date;
        h.Child.profileHistoryArray = [h.Child.createHistory("1", "一", 300, today.AddDays(-3)), h.Child.createHistory("2", "日", 600, today)];
        Profile.addProfile(new Profile { profileName = "Ka Ho" });
        Open(h, GameMenu.SceneName);
        AssertFlat(h, 4, () =>
        {
            Open(h, Report_Controller.SceneName);
            var report = h.Engine.Scenes.FindAll<Report_Controller>().Single();
            Assert.True(h.Host.StepUntil(() => report._subContents.Count > 0 && report._charts.Count == 2, 5), h.LastLog());
            h.Host.Tap(report._navigationBar._btnLeftTop!.Owner);
            WaitScene(h, GameMenu.SceneName);
        });
    }
}

using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Story;
using Kelvaro.Tracing;
using Kelvaro.Vocabulary;
using Kelvaro.Common;

namespace Kelvaro.Tests.Activities;

/// <summary>
/// The real application, started headless on the shipped content over throw-away directories,
/// with a named child as the current profile: the place to open and play an activity.
/// </summary>
public sealed class ActivityHarness : IDisposable
{
    public static readonly string ShippedArchive = Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets", "Assets.zip");

    public StartupHarness App { get; }
    public HeadlessHost Host => App.Host;
    public Engine Engine => Host.Engine;
    public Profile Child => Profile.selectedProfile!;

    /// <param name="archive">the content archive the application ships (default: the committed Assets.zip)</param>
    public ActivityHarness(Action<ProfileConfig>? settings = null, string? archive = null)
    {
        ClassState.ResetAll();
        App = new StartupHarness();
        File.CreateSymbolicLink(App.AssetsZip, archive ?? ShippedArchive);
        // the about pages a first start shows over Home have been seen: the activities are the point here
        AppServices.Settings.SetString(StoredSettings.AboutGameTag, "1");
        AppServices.Settings.Save();
        App.StartToHome();
        Assert.NotNull(Profile.selectedProfile);
        Child.profileName = "Mei";
        settings?.Invoke(Child.profileConfig);
        Profile.save();
    }

    public GameManager Catalogue => GameManager.currentManager!;

    /// <summary>Selects a level of a book and opens the draw activity under the loading cover, until the character is shown.</summary>
    public GamePlay_DrawController OpenDraw(string bookID, int levelIndex)
    {
        if (Catalogue.getBookCount() == 0) Catalogue.reload();
        var book = Catalogue.getBook(bookID) ?? throw new InvalidOperationException("no book " + bookID + ":\n" + LastLog());
        book.loadAdvancedInfo();
        GameManager.selectedBook = book;
        GameManager.selectedBookLevel = book.advancedInfo.levels[levelIndex];
        LoadingManager.sharedManager!.loadLevel(GamePlay_DrawController.SceneName);
        Assert.True(Host.WaitFor(() => Engine.Scenes.IsLoaded(GamePlay_DrawController.SceneName)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 30), "the draw activity did not open:\n" + LastLog());
        return Engine.Scenes.FindAll<GamePlay_DrawController>().Single();
    }

    /// <summary>Opens the test activity for a level of a book over the given learning levels, until the first question can be answered.</summary>
    public GamePlay_TestController OpenTest(string bookID, int levelIndex, params int[] testedLevels)
    {
        if (Catalogue.getBookCount() == 0) Catalogue.reload();
        var book = Catalogue.getBook(bookID) ?? throw new InvalidOperationException("no book " + bookID);
        book.loadAdvancedInfo();
        GameManager.selectedBook = book;
        GameManager.selectedBookLevel = levelIndex < 0 ? null : book.advancedInfo.levels[levelIndex];
        GameManager.selectedTestList = testedLevels.Select(i => (bookID, i)).ToList();
        LoadingManager.sharedManager!.loadLevel(GamePlay_TestController.SceneName);
        Assert.True(Host.WaitFor(() => Engine.Scenes.IsLoaded(GamePlay_TestController.SceneName)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 30), "the test did not open:\n" + LastLog());
        return Engine.Scenes.FindAll<GamePlay_TestController>().Single();
    }

    /// <summary>The question page shown now, once it takes touches.</summary>
    public TestContentCell CurrentQuestion(GamePlay_TestController c)
    {
        var page = c._exampleCellList[c._page].GetComponent<TestContentCell>()!;
        Assert.True(Host.StepUntil(() => page._canvaGroup is { BlocksRaycasts: true } && MathF.Abs(c._scrollabelPanel.AnchoredPosition.X + c.newPageSize.X * c._page) < 1, 15),
            "question " + c._page + " never took touches:\n" + LastLog());
        return page;
    }

    /// <summary>Drags a tile of a question onto its empty slot, as a child does, and waits until it has settled or gone back.</summary>
    public void DropOnSlot(TestContentCell page, StringDragDropHelper tile)
    {
        var scale = page.Owner.GetComponentInParent<Canvas>()!.ScaleFactor;
        var slot = page.targetObjList[page._exampleStringChooseIndex];
        Assert.True(Host.StepUntil(() => tile.enableDrag && !tile.isEnableAutoMove && !tile.isWaitAnimation, 5), "tile never came to rest: " + tile.text);
        Host.Drag(GrabPoint(tile), slot.Rect.Position - new Vector2(0, tile.draggingOffset * scale), 12);
        Host.StepUntil(() => (slot._helper == tile && !slot.autoMoveHelper) || (!tile.isEnableAutoMove && !tile.isWaitAnimation && tile.enableDrag), 5);
    }

    /// <summary>
    /// A point where a finger on the tile picks it up: its centre, or, when another tile lies over
    /// the centre (knocked-away tiles land at random), the nearest uncovered part of it.
    /// </summary>
    public Vector2 GrabPoint(StringDragDropHelper tile)
    {
        var centre = tile.Rect.Position;
        var reach = tile.Rect.Width * tile.Owner.GetComponentInParent<Canvas>()!.ScaleFactor * 0.4f;
        foreach (var d in new[] { Vector2.Zero, new(-1, 0), new(1, 0), new(0, 1), new(0, -1), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1) })
        {
            var p = centre + d * reach;
            var hit = Engine.Renderer.Raycast(p)?.Owner;
            for (var o = hit; o != null; o = o.Parent) if (o == tile.Owner) return p;
        }
        return centre;
    }

    public static StringDragDropHelper RightTile(TestContentCell page) => page.helperObjList[page._exampleStringChooseIndex];

    public static StringDragDropHelper WrongTile(TestContentCell page) =>
        page.helperObjList.Skip(page.targetObjList.Count).First(t => t.text != RightTile(page).text);

    /// <summary>Traces every remaining stroke along its outline dots, as a child who traces well.</summary>
    public void TraceAll(DrawPanel panel)
    {
        Assert.True(Host.WaitFor(() => panel.enableDraw && panel.drawNextList.Count > 0, 30), "tracing never began:\n" + LastLog());
        var guard = 0;
        while (panel.drawCounter >= 0 && panel.drawNextList.Count > 0 && guard++ < 60)
        {
            Host.DragPath(panel.drawNextList.Select(d => d.Rect.Position).ToList());
            Host.StepUntil(() => !panel.isWaittingUndo && (panel.drawNextList.Count > 0 || panel.drawCounter < 0), 3);
        }
    }

    /// <summary>Drags each tile of an example page from where it lies into its slot.</summary>
    public void PlaceTiles(ExampleContentCell page)
    {
        var scale = page.Owner.GetComponentInParent<Canvas>()!.ScaleFactor;
        for (var i = 0; i < page.helperObjList.Count; i++)
        {
            var tile = page.helperObjList[i];
            var slot = page.targetObjList[i];
            Assert.True(Host.StepUntil(() => tile.Owner.ActiveInHierarchy && tile.enableDrag && !tile.isEnableAutoMove, 10), "tile never came to rest: " + tile.text);
            var from = GrabPoint(tile);
            // The reach window is centred on the lifted picture: let go a little below the slot.
            var to = slot.Rect.Position - new Vector2(0, tile.draggingOffset * scale);
            Host.Drag(from, to, 12);
            Assert.True(Host.StepUntil(() => slot._helper == tile && !slot.autoMoveHelper, 5), "tile did not settle: " + tile.text);
        }
    }

    /// <summary>Opens the story book of a book under the loading cover, until its first page shows its buttons.</summary>
    public StoryBook OpenStory(string bookID, string comeFromView = VocabularyController.SceneName)
    {
        if (Catalogue.getBookCount() == 0) Catalogue.reload();
        StoryBook.loadScene(bookID, comeFromView, true);
        return OpenedStory();
    }

    /// <summary>Waits until the story book (opened by any road) shows its first page's buttons.</summary>
    public StoryBook OpenedStory()
    {
        Assert.True(Host.WaitFor(() => Engine.Scenes.IsLoaded(StoryBook.SceneName)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }
            && Engine.Scenes.FindAll<StoryBook>().SingleOrDefault() is { isLoaded: true, isCurrentActiveButton: true }, 30), "the story book did not open:\n" + LastLog());
        return Engine.Scenes.FindAll<StoryBook>().Single();
    }

    /// <summary>Opens the vocabulary as the game menu does (at once), until its cards are built and the cover is gone.</summary>
    public VocabularyController OpenVocabulary()
    {
        if (Catalogue.getBookCount() == 0) Catalogue.reload();
        Engine.Scenes.Load(VocabularyController.SceneName);
        return WaitForVocabulary();
    }

    /// <summary>Waits until the vocabulary (opened by any road) shows its cards.</summary>
    public VocabularyController WaitForVocabulary()
    {
        Assert.True(Host.WaitFor(() => Engine.Scenes.IsLoaded(VocabularyController.SceneName)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }
            && Engine.Scenes.FindAll<VocabularyController>().SingleOrDefault() is { _exampleCellList.Count: > 0 }, 30), "the vocabulary did not open:\n" + LastLog());
        Host.Step(2);
        return Engine.Scenes.FindAll<VocabularyController>().Single();
    }

    /// <summary>With KELVARO_TEST_SHOTS set to a folder, saves the frame drawn now there as NAME.png (for looking at a screen).</summary>
    public void Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("KELVARO_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        Host.Step();
        Host.Backend.SaveScreenshot(Path.Combine(dir, name + ".png"));
    }

    public string LastLog(int n = 40)
    {
        lock (App.LogLines) return string.Join("\n", App.LogLines.TakeLast(n));
    }

    public void Dispose()
    {
        App.Dispose();
        ClassState.ResetAll();
    }
}

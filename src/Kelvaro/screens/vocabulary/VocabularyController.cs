/*
 * Runs the review screen: one card per book in a paging strip, from which its characters, tests
 * and story book open with recording off by default. Start switches recording off, wires the bar
 * and the page buttons and calls buildStrip, which clones the card template and makes this object
 * each cell's delegate. FixedUpdate then keeps the page buttons in step with the strip, while the
 * cells call back to open an activity. The static loadedMissionID carries the last used book over
 * to the next opening, and _leaving stops a second press once a load is under way.
 */
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Level;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Story;
using Kelvaro.Common;

namespace Kelvaro.Vocabulary;

/// <summary>
/// "Vocabulary": a strip of cards, one per book, from which every character, quiz and story can
/// be played again. Only what the child has reached on the map is recorded.
/// </summary>
[ClassWideState]
public sealed class VocabularyController : Component, LoadingManagerDelegate, NavigationBarDelegate, VocabularyCellDelegate
{
    public const string SceneName = "Vocabulary";
    public const float CardGap = 90f;

    /// <summary>The book whose card was used last; the strip opens on it.</summary>
    public static string loadedMissionID = "";

    internal static void ResetForTests() => loadedMissionID = "";

    public NavigationBar _navigationBar = null!;
    [Unnamed] public Canvas _canvas = null!;
    public PagingStrip _contentPanel = null!;
    public RectTransform _scrollabelPanel = null!;
    public Button _btnNext = null!, _btnPrevious = null!;
    public SceneObject _defaultExampleCell = null!;
    public List<VocabularyCell> _exampleCellList = new();
    public int _page;
    /// <summary>
    /// Index of the last page, not a count: four books give 3, no books give -1. The Math.Max(0,
    /// ...) in the clamps covers the -1, because Math.Clamp throws when its maximum is below its
    /// minimum.
    /// </summary>
    public int _pageMaxCount;
    /// <summary>
    /// Raised by a page button and dropped as soon as a pointer is held; while it is up,
    /// FixedUpdate holds the strip to _page.
    /// </summary>
    public bool isPageButtonClicked;
    /// <summary>
    /// Page for which the buttons were last shown or hidden. -1 matches no page, so the first
    /// FixedUpdate sets them.
    /// </summary>
    public int isScrollingPage = -1;

    private bool _leaving;

    private float cardWidth => _defaultExampleCell.Rect.SizeDelta.X;
    /// <summary>
    /// Distance from one card to the next: 1500 + 90 = 1590 with the template VocabularyView
    /// builds.
    /// </summary>
    private float pitch => cardWidth + CardGap;

    protected override void Start()
    {
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(0);
        // Nothing is recorded unless a card's button says so.
        GamePlay_DrawController.DisableUpdateScore = true;
        GamePlay_TestController.DisableUpdateScore = true;
        Device.logHistory(SceneName);

        _navigationBar.setDelegate(this);
        _navigationBar.enableTitle(true);
        _navigationBar.setTitle(TextLocalized.getText("STRING_Vocabulary_Title"));
        _navigationBar.enableScore(true);
        _navigationBar.reloadScore();

        _btnNext.OnClick.AddListener(() => didButtonPageClicked(true));
        _btnPrevious.OnClick.AddListener(() => didButtonPageClicked(false));
        _btnNext.Owner.SetActive(false);
        _btnPrevious.Owner.SetActive(false);
        isScrollingPage = -1;

        buildStrip();
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
    }

    private void buildStrip()
    {
        _page = 0;
        var books = GameManager.currentManager?.getBookList() ?? new List<BookInfo>();
        _pageMaxCount = books.Count - 1;
        // nearestPage divides by the same pitch; were the two to differ, the page buttons would
        // follow the wrong card.
        _contentPanel.pageWidth = pitch;
        var open = -1;
        for (var n = 0; n < books.Count; n++)
        {
            var page = _contentPanel.AddPage(n + "_VocabularyPage");
            var card = _defaultExampleCell.Clone(page, n + "_Vocabulary");
            // The view keeps the template inactive, so each copy is switched on here.
            card.SetActive(true);
            card.Rect.LocalScale = Vector3.One;
            card.Rect.AnchoredPosition = Vector2.Zero;
            var cell = card.GetComponent<VocabularyCell>()!;
            cell._delegate = this;
            cell.setContentWithMission(books[n]);
            _exampleCellList.Add(cell);
            // If two books share the ID the later one wins; with no match open stays -1 and the
            // strip is not moved.
            if (books[n].bookID == loadedMissionID) open = n;
        }
        if (open >= 0)
        {
            _page = open;
            _contentPanel.ShowPage(open, animate: false);
        }
    }

    public void didEndingAnimationFinished() { }

    /// <summary>The page nearest to the strip's position.</summary>
    public int nearestPage() =>
        Math.Clamp((int)((MathF.Abs(_scrollabelPanel.AnchoredPosition.X) + pitch / 2) / pitch), 0, Math.Max(0, _pageMaxCount));

    public void didButtonPageClicked(bool isNext)
    {
        // Stops what is left of a swipe, which would otherwise work against the move to the new
        // page.
        if (_contentPanel.scroll != null) _contentPanel.scroll.Velocity = Vector2.Zero;
        // Steps from the card in view, not from _page, which is out of date after a scroll by
        // hand.
        _page = Math.Clamp(nearestPage() + (isNext ? 1 : -1), 0, Math.Max(0, _pageMaxCount));
        isPageButtonClicked = true;
        _contentPanel.ShowPage(_page);
    }

    protected override void FixedUpdate()
    {
        // The child scrolls by hand: the page buttons give way.
        if (Engine.Current.Input.AnyPointerHeld) isPageButtonClicked = false;
        if (isPageButtonClicked && _contentPanel.CurrentPage != _page) _contentPanel.ShowPage(_page);
        // Adding half a pitch rounds to the nearer card: at X = -2000, (2000 + 795) / 1590 is cut
        // to 1, at -2400 to 2, so the buttons change halfway between cards.
        var nearest = nearestPage();
        if (nearest == isScrollingPage) return;
        _btnNext.Owner.SetActive(nearest < _pageMaxCount);
        _btnPrevious.Owner.SetActive(nearest > 0);
        isScrollingPage = nearest;
    }

    // ---- cards

    public void didButtonClicked(BookInfo? mission, int status) { }

    public void didButtonStoryBookClciked(BookInfo mission)
    {
        if (_leaving) return;
        loadedMissionID = mission.bookID;
        StoryBook.loadScene(mission.bookID, SceneName, true);
        // Stays false when the manager reports no load, so that the cards can still be used.
        _leaving = LoadingManager.sharedManager is { _isLoadingLevel: true };
    }

    /// <summary>Opens the draw activity for a character, the test activity for a test or quiz; nothing is recorded unless the card said so.</summary>
    public void didButtonLevelClciked(BookInfo mission, string text)
    {
        if (_leaving) return;
        GameManager.selectedBook = mission;
        // Cleared before the book's details load, so that no level of another book is paired with
        // the new selection meanwhile.
        GameManager.selectedBookLevel = null;
        mission.loadAdvancedInfo();
        var levels = mission.advancedInfo.levels;
        // Null when the book has no level with this text; of several with the same text the last
        // is taken.
        var level = levels.LastOrDefault(l => l.text == text);
        GameManager.selectedBookLevel = level;
        var scene = "";
        if (level != null && level.type == LevelType.Learning)
        {
            GamePlay_DrawController.ComeFromViewName = SceneName;
            scene = GamePlay_DrawController.SceneName;
        }
        else if (level != null && level.type is LevelType.Test or LevelType.Quiz)
        {
            GamePlay_TestController.NonLevelFileData = false;
            scene = openTest(mission, text);
        }
        else if (level == null && text.Contains("Quiz", StringComparison.Ordinal))
        {
            // A quiz without a level entry of its own: the test activity gets the text as its data
            // name. The match on "Quiz" is case-sensitive.
            GamePlay_TestController.NonLevelFileData = true;
            GamePlay_TestController.NonLevelFileDataName = text;
            scene = openTest(mission, text);
        }
        loadedMissionID = mission.bookID;
        var manager = LoadingManager.sharedManager;
        manager?.loadLevel(scene);
        _leaving = manager is { _isLoadingLevel: true };
    }

    /// <summary>The tested levels: every level from the text's first to its last index that the book has.</summary>
    private static string openTest(BookInfo mission, string text)
    {
        GamePlay_TestController.ComeFromViewName = SceneName;
        var list = new List<(string bookID, int levelIndex)>();
        // "Quiz-3-5" gives first 3 and last 5; in a book of five levels, 3 and 4 are listed and 5
        // is logged and skipped. Fewer than three parts, parts that are not numbers, or a first
        // above last give an empty list.
        var parts = text.Split('-');
        if (parts.Length >= 3
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
        {
            var count = mission.advancedInfo.levels.Count;
            for (var j = first; j <= last; j++)
            {
                if (j < 0 || j >= count)
                {
                    Log.Info("Vocabulary:no level " + j + " in book " + mission.bookID + " for " + text);
                    continue;
                }
                list.Add((mission.bookID, j));
            }
        }
        // Replaced even when empty, so that no levels of an earlier test linger.
        GameManager.selectedTestList = list;
        return GamePlay_TestController.SceneName;
    }

    /// <summary>True when the child has completed up to <paramref name="levelIndex"/> of the selected book; otherwise says why not.</summary>
    public bool checkCompletePreviousLevel(int levelIndex)
    {
        var book = GameManager.selectedBook;
        // A missing book or profile counts as -1. With level 3 completed, index 3 passes and 4
        // brings up the alert.
        var c = book == null ? -1 : Profile.selectedProfile?.missionRecordInfo.completedLevel(book.bookID) ?? -1;
        if (c >= levelIndex) return true;
        AlertController.showAlert(null, "NoPermission", TextLocalized.getText("Alert_StarBall_NoPermission_Title"),
            TextLocalized.getText("Alert_StarBall_NoPermission_Content"), false, false, "", TextLocalized.getText("Alert_StarBall_NoPermission_Confirm"));
        return false;
    }

    // ---- leaving

    public void didNavigationIndexClicked(int index)
    {
        // The index is not looked at: every press on the bar leads to the menu. This load bypasses
        // the loading manager, so _leaving is set outright instead of being read from it.
        if (_leaving) return;
        _leaving = true;
        loadedMissionID = "";
        // Leaving the review: what is played from the map afterwards is recorded again.
        GamePlay_DrawController.DisableUpdateScore = false;
        GamePlay_TestController.DisableUpdateScore = false;
        StoredSettings.SetStringAndSave(StoryBook.PreviousSetting, "Home");
        Engine.Current.Scenes.Load(GameMenu.SceneName);
    }
}

/*
 * Shows a book's example sentences as a row of pages and slides that row to turn them. loadScene
 * leaves the book and the return scene in static fields, which the new scene reads when it starts.
 * The opening sequence finds the book, has readStory make the page texts and loadCellWithString
 * clone a page for each, then tells the loading manager it is done. Update stays idle until
 * didEndingAnimationFinished sets isLoaded. From then on Next and Back only choose a page and
 * raise flags; Update moves the row and shows the buttons once it has arrived.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Vocabulary;
using Kelvaro.Common;

namespace Kelvaro.Story;

/// <summary>
/// "StoryBook": a book's example sentences as a picture book, one page per story entry, read
/// aloud in either voice. Back and Next turn the pages; Finish or the bar's back button leaves.
/// </summary>
[ClassWideState]
public sealed class StoryBook : Component, LoadingManagerDelegate, NavigationBarDelegate, StoryBookCellDelegate
{
    public const string SceneName = "StoryBook";
    public const string PreviousSetting = "Previous";

    /// <summary>The tag whose end shows the page buttons.</summary>
    public const string CallTag = "StoryBookCall";

    /// <summary>The scene to return to.</summary>
    public static string ComeFromView = "";

    /// <summary>The book whose story is shown.</summary>
    public static string MissionID = "";

    /// <summary>
    /// Static fields outlive a scene, so a test would otherwise see the values of the one before.
    /// </summary>
    internal static void ResetForTests()
    {
        ComeFromView = "";
        MissionID = "";
    }

    /// <summary>Opens the story book of a book; it returns to <paramref name="comeFromView"/>.</summary>
    public static void loadScene(string missionID, string comeFromView, bool showLoadingScene)
    {
        // Both values must be set before the load below, since the new scene takes them from here.
        MissionID = missionID ?? "";
        ComeFromView = comeFromView ?? "";
        if (showLoadingScene)
        {
            StoredSettings.SetStringAndSave(PreviousSetting, VocabularyController.SceneName);
            LoadingManager.sharedManager?.loadLevel(SceneName);
        }
        else
        {
            StoredSettings.SetStringAndSave(PreviousSetting, GameMenu.SceneName);
            Engine.Current.Scenes.Load(SceneName);
        }
    }

    [Unnamed] public Canvas _canvas = null!;
    public NavigationBar _navigationBar = null!;
    public RectTransform _contentPanel = null!;
    public Button _btnNext = null!, _btnBack = null!, _btnFinish = null!;
    public SceneObject _cellContent = null!;
    public ScrollView _scrContent = null!;

    public bool isLoaded;
    public List<SceneObject> _cellContentList = new();
    public BookInfo? _bookInfo;
    public int _maxPage;
    /// <summary>
    /// A request to show the page buttons, raised at the opening and by Next and Back; Update
    /// answers it once the row stands still.
    /// </summary>
    public bool isWaittingForRead;
    /// <summary>
    /// The state last asked of updateButtonActive, which uses it to skip repeated calls.
    /// </summary>
    public bool isCurrentActiveButton;
    public Vector2 _paggingOffset = new(300, 0);
    /// <summary>
    /// The page aimed at, a whole number in X. Where the row stands at this moment comes from
    /// getCurrentPage.
    /// </summary>
    public Vector2 _page = Vector2.Zero;
    public bool _isMoving;
    public float defaultScrollSpeed = 1f;
    public bool isLeftToRight = true;
    public bool isTopToDown = true;

    /// <summary>The page texts: sentence, ",", position of the learning character (-1 when absent).</summary>
    public List<string> _pageTexts = new();

    private bool _leaving;

    private RectTransform content => _scrContent.Content!;
    private float viewWidth => _scrContent.Rect.Width;

    protected override void Start()
    {
        StartSequence(opening());
    }

    private IEnumerator opening()
    {
        Device.logHistory(SceneName);
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(1);
        yield return null;

        var gm = GameManager.currentManager;
        _bookInfo = gm?.getBook(MissionID);
        // A book that is not found leaves the earlier selection in place; the screen then opens
        // with an empty title and no pages.
        if (_bookInfo != null) GameManager.selectedBook = _bookInfo;
        _navigationBar.setDelegate(this);
        var label = ComeFromView == VocabularyController.SceneName ? "STRING_Vocabulary_Title" : "String_MissionSelection_Title";
        _navigationBar.setIndex([TextLocalized.getText(label)]);
        _navigationBar.enableTitle(true);
        _navigationBar.setTitle(_bookInfo?.bookName ?? "");
        Kit.SetCaption(_btnBack, "String_StoryBook_Button_Back");
        Kit.SetCaption(_btnNext, "String_StoryBook_Button_Next");
        Kit.SetCaption(_btnFinish, "String_StoryBook_Button_Finish");
        _btnNext.OnClick.AddListener(() => { defaultScrollSpeed = 1; moveToNextPageH(true); isWaittingForRead = true; });
        _btnBack.OnClick.AddListener(() => { defaultScrollSpeed = 1; moveToPreviousPageH(true); isWaittingForRead = true; });
        _btnFinish.OnClick.AddListener(exitStoryBook);
        // Called directly because isCurrentActiveButton is already false, so
        // updateButtonActive(false) would return without hiding anything.
        hideButtons();
        isWaittingForRead = true;
        yield return null;

        readStory();
        yield return null;
        yield return loadCellWithString();
    }


    /// <summary>
    /// One page text per story entry "L-E". An entry that is not two numbers, or names a level or
    /// example the book does not have, is left out (logged) so that the rest of the book still opens.
    /// </summary>
    public void readStory()
    {
        _pageTexts.Clear();
        _maxPage = 0;
        var book = _bookInfo;
        if (book == null)
        {
            Log.Info("StoryBook:no book " + MissionID);
            return;
        }
        // The levels and story entries are part of the advanced info, so it must be loaded before
        // they are read.
        if (!book.isLoadedAdvancedInfo) book.loadAdvancedInfo();
        var levels = book.advancedInfo.levels;
        foreach (var entry in book.advancedInfo.storys)
        {
            // Both numbers count from 0: 2-0 is the first example of the third level.
            // NumberStyles.None accepts digits only, so a negative number is refused by the parse
            // and just the upper bounds need a check.
            var parts = (entry ?? "").Split('-');
            if (parts.Length != 2
                || !int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var l)
                || !int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var e)
                || l >= levels.Count || e >= levels[l].examples.Count)
            {
                Log.Info("StoryBook:no example for story entry:" + book.bookID + ":" + entry);
                continue;
            }
            var level = levels[l];
            var example = level.examples[e];
            // For the sentence ABC and the level text C the page text is ABC,2. The position
            // counts characters as WordText splits them, so pageParts must split the sentence the
            // same way.
            var position = WordText.characters(example).IndexOf(level.text);
            _pageTexts.Add(example + "," + position.ToString(CultureInfo.InvariantCulture));
            _maxPage++;
        }
    }

    /// <summary>Splits a page text at its last comma, so a sentence holding a comma stays whole.</summary>
    public static (string Sentence, string Learning) pageParts(string pageText)
    {
        // A,B,3 gives the sentence A,B and the position 3. A text with commas must therefore carry
        // a position, or its own last comma would be taken for the separator.
        var comma = pageText.LastIndexOf(',');
        var sentence = comma < 0 ? pageText : pageText[..comma];
        var position = comma < 0 ? "-1" : pageText[(comma + 1)..];
        if (position == "-1" || !int.TryParse(position, NumberStyles.None, CultureInfo.InvariantCulture, out var p))
            return (sentence, specialLearningText(sentence));
        var chars = WordText.characters(sentence);
        // A position past the end gives no learning character instead of an exception.
        return (sentence, p < chars.Count ? chars[p] : "");
    }

    /// <summary>The learning character of a sentence without the level's character: a content glyph for two known sentences, else none.</summary>
    public static string specialLearningText(string sentence)
    {
        const string mark = "\uF003";
        // Only an exact match counts; both sentences contain the mark that is returned.
        if (sentence == "爸爸\uF001\uF003很高" || sentence == "爸爸\uF002\uF003很高") return mark;
        return "";
    }

    private IEnumerator loadCellWithString()
    {
        foreach (var o in _cellContentList) o.Destroy();
        _cellContentList.Clear();
        _paggingOffset = new Vector2(300, 0);
        yield return null;
        var size = _canvas.Owner.Rect.Size;
        var pageSize = new Vector2(size.X, size.Y - 220);
        for (var k = 0; k < _pageTexts.Count; k++)
        {
            var (sentence, learning) = pageParts(_pageTexts[k]);
            var page = _cellContent.Clone(content.Owner, "StoryCell_" + k);
            page.SetActive(true);
            page.Rect.LocalScale = Vector3.One;
            page.Rect.SizeDelta = pageSize;
            // On a canvas 1920 wide the pages stand 2220 apart, at 0, 2220 and 4440. Update works
            // out the same distance from the scroll view's width, so the two widths must agree for
            // a page to stop in view.
            page.Rect.AnchoredPosition = new Vector2((pageSize.X + _paggingOffset.X) * k, 0);
            var cell = page.GetComponent<StoryBookCell>()!;
            cell.initWithText(sentence, learning);
            cell._delegate = this;
            _cellContentList.Add(page);
            // One page per frame spreads the cloning of a long book.
            yield return null;
        }
        content.SizeDelta = content.SizeDelta with { X = (size.X + _paggingOffset.X) * _pageTexts.Count };
        yield return null;
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
    }

    /// <summary>
    /// Until this call the buttons stay hidden, even though the opening has already asked for them.
    /// </summary>
    public void didEndingAnimationFinished() => isLoaded = true;

    protected override void Update()
    {
        if (!isLoaded) return;
        if (_isMoving)
        {
            var page = (int)_page.X;
            var target = new Vector2(-(page * (viewWidth + _paggingOffset.X)), 0);
            var pos = content.AnchoredPosition;
            var delta = target - pos;
            // A distance per frame, not per second. At speed 1 a page distance of 2220 takes 23
            // frames: 22 steps of 100 and a last one of 20.
            var step = defaultScrollSpeed * 100f;
            // Rounding can leave a tiny rest after the last step; snapping to the target lets the
            // equality test below succeed.
            if (MathF.Abs(delta.X) < 2 && MathF.Abs(delta.Y) < 2) pos = target;
            else
            {
                var length = delta.Length();
                pos += length <= step ? delta : delta / length * step;
            }
            content.AnchoredPosition = pos;
            if (pos == target) _isMoving = false;
            // Also runs in the frame of arrival. It resets isCurrentActiveButton, so the call
            // below is not skipped and picks the buttons for the new page.
            updateButtonActive(false);
        }
        if (!_isMoving && isWaittingForRead)
        {
            isWaittingForRead = false;
            updateButtonActive(true);
        }
    }

    // ---- pages

    public void moveToPage(float x, float y, bool animation)
    {
        // Compared before clamping: on a last page 4 a request for 5 passes, is cut to 4 and
        // becomes a move of no length that Update ends at once.
        if (new Vector2(x, y) == _page) return;
        // The inner Max is for a book without pages, because Math.Clamp throws when the upper
        // bound is below the lower.
        x = Math.Clamp(x, 0, Math.Max(0, _maxPage - 1));
        y = 0;
        _page = new Vector2(x, y);
        _isMoving = true;
        Log.Info("StoryBook:page:" + ((int)x).ToString(CultureInfo.InvariantCulture));
    }

    public void moveToNextPageH(bool animation) => moveToPage((int)_page.X + 1, 0, animation);

    public void moveToPreviousPageH(bool animation) => moveToPage((int)_page.X - 1, 0, animation);

    /// <summary>
    /// The index of the last page, so X is -1 when there are no pages.
    /// </summary>
    public Vector2 getMaxPage() => new(_maxPage - 1, 0);

    /// <summary>
    /// Gives fractions during a slide: with a page distance of 2220 and the row at -3330 the result
    /// is 1.5. The test on pitch avoids dividing by zero before the view has a width.
    /// </summary>
    public Vector2 getCurrentPage()
    {
        var pitch = viewWidth + _paggingOffset.X;
        return new Vector2(pitch <= 0 ? 0 : -content.AnchoredPosition.X / pitch, 0);
    }

    private void hideButtons()
    {
        _btnBack.Owner.SetActive(false);
        _btnNext.Owner.SetActive(false);
        _btnFinish.Owner.SetActive(false);
    }

    public void updateButtonActive(bool isActive)
    {
        // A repeated request does nothing, so after a page change the buttons are worked out anew
        // only if a call with false came in between.
        if (isActive == isCurrentActiveButton) return;
        isCurrentActiveButton = isActive;
        if (!isActive)
        {
            hideButtons();
            return;
        }
        var page = (int)_page.X;
        // With three pages the first shows Next, the second Back and Next, the third Back and
        // Finish. A book with one page or none shows Finish alone, so it can still be left.
        var last = Math.Max(0, _maxPage - 1);
        _btnNext.Owner.SetActive(page < last);
        _btnFinish.Owner.SetActive(page >= last);
        _btnBack.Owner.SetActive(page > 0);
    }

    public void didPlaySoundFinished(string tag)
    {
        // If the sound ends during a slide, Update hides the buttons again in its next frame until
        // the row has arrived.
        if (tag == CallTag) updateButtonActive(true);
    }

    // ---- leaving

    public void didNavigationIndexClicked(int index) => exitStoryBook();

    public void exitStoryBook()
    {
        if (_leaving) return;
        var manager = LoadingManager.sharedManager;
        var target = string.IsNullOrEmpty(ComeFromView) ? GameMenu.MissionSelectionScene : ComeFromView;
        manager?.loadLevel(target);
        // Only a load that has really begun blocks further presses; otherwise leaving can be tried
        // again.
        _leaving = manager is { _isLoadingLevel: true };
    }
}

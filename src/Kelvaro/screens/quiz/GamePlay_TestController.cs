/*
 * Runs a test or quiz from making its questions to recording the result. Start turns the selected
 * levels into packed question strings, clones a page for each one used and connects the result
 * buttons; Update slides the row to the current page and has it speak once. Pages report back
 * through the cell delegate: a solved question opens the next or finish panel, a wrong match costs
 * a heart, and losing the last heart opens the failure panel. Static fields carry the entry
 * settings between scenes and outlive this component, so the ways out must reset those that should
 * not carry over.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Quiz;

/// <summary>
/// "GamePlay_Test": a test (up to ten questions, one diamond) or a quiz (up to five, a star per
/// heart left) over the characters of the selected levels, with five hearts.
/// </summary>
[ClassWideState]
public sealed class GamePlay_TestController : Component, LoadingManagerDelegate, NavigationBarDelegate, TestContentCellDelegate
{
    public const string SceneName = "GamePlay_Test";

    /// <summary>
    /// While true, record writes nothing to the profile. Leaving for the map clears it; returning
    /// to another scene keeps it.
    /// </summary>
    public static bool DisableUpdateScore;
    public static int quizCount = 5;
    public static int testCount = 10;
    /// <summary>
    /// The scene to go back to; empty means the map. It also picks the first title in the bar, and
    /// the map's celebration needs it empty.
    /// </summary>
    public static string ComeFromViewName = "";
    /// <summary>
    /// When true, the quiz goes by NonLevelFileDataName even if a level is selected. Finishing,
    /// exiting and going back clear it, but trying again does not, so the reloaded scene is the
    /// same quiz.
    /// </summary>
    public static bool NonLevelFileData;
    public static string NonLevelFileDataName = "";

    /// <summary>
    /// Static values outlive a scene, so they are put back by hand; keep them equal to the initial
    /// values above.
    /// </summary>
    internal static void ResetForTests()
    {
        DisableUpdateScore = false;
        quizCount = 5;
        testCount = 10;
        ComeFromViewName = "";
        NonLevelFileData = false;
        NonLevelFileDataName = "";
    }

    /// <summary>Draws of a random pool entry before an example is given up for want of other characters.</summary>
    public const int PoolDraws = 400;

    public bool isLoadingAnimationFinished;
    [Unnamed] public Canvas _canvas = null!;
    public RectTransform _contentPanel = null!;
    public NavigationBar _navigationBar = null!;
    public RectTransform _scrollabelPanel = null!;
    public Vector2 newPageSize;
    /// <summary>
    /// Counts from 0, while the bar's counter shows it plus 1.
    /// </summary>
    public int _page;
    public int _pageMaxCount;
    /// <summary>
    /// How many pages have been solved, raised when a page reports CompletedAnimation; it limits
    /// how far nextQuestion may go.
    /// </summary>
    public int _pageAccessCount;
    public SceneObject _defaultExampleCell = null!;
    public List<SceneObject> _exampleCellList = new();
    public float scrollableSpeed = 5f;
    public int heartCount = 5;
    public int currentHeartCount = 5;
    public SceneObject _gm_Alert = null!;
    public SceneObject _gm_Alert_Finish = null!, _gm_Alert_Right = null!, _gm_Alert_Fail = null!;
    public Button _btn_Alert_Finish = null!, _btn_Alert_Right = null!, _btn_Alert_Fail_Try = null!, _btn_Alert_Fail_Cancel = null!;
    public SceneObject _gmEmpty = null!;
    public Button _btnEmptyBack = null!;
    public int startTime;
    public List<string> _exampleList = new();
    public bool LevelManagerLoadFlag;

    /// <summary>
    /// Set once a scene change is under way, so that further button presses do not ask for another.
    /// </summary>
    private bool _leaving;
    private BookInfo? book => GameManager.selectedBook;
    private BookLevelInfo? level => GameManager.selectedBookLevel;

    /// <summary>A quiz: a level whose text holds "Quiz", or a level-less quiz from the vocabulary.</summary>
    public bool isQuiz => NonLevelFileData || (level != null && level.text.Contains("Quiz"));

    private string levelName => NonLevelFileData || level == null ? NonLevelFileDataName : level.text;

    protected override void Start()
    {
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(1);
        _navigationBar.setDelegate(this);
        var first = ComeFromViewName == GamePlay_DrawController.VocabularyScene ? "STRING_Vocabulary_Title" : "STRING_GamePlay_Mission";
        _navigationBar.setIndex([TextLocalized.getText(first), book?.bookName ?? ""]);
        _navigationBar.initHeartWithCount(heartCount);
        currentHeartCount = heartCount;
        // For a stretched panel SizeDelta is its difference from its parent, so the sum is the
        // panel's real size. buildPages needs it, so it comes first.
        newPageSize = _canvas.Owner.Rect.Size + _contentPanel.SizeDelta;

        buildQuestions();
        buildPages();

        caption(_btn_Alert_Finish, "STRING_GamePlay_Comfirm");
        caption(_btn_Alert_Right, "STRING_GamePlay_NextQuestion");
        caption(_btn_Alert_Fail_Try, "STRING_GamePlay_TryAgain");
        caption(_btn_Alert_Fail_Cancel, "STRING_GamePlay_Exit");
        _btn_Alert_Finish.OnClick.AddListener(() => resultButton(finish));
        _btn_Alert_Right.OnClick.AddListener(() => resultButton(nextQuestion));
        _btn_Alert_Fail_Try.OnClick.AddListener(() => resultButton(tryAgain));
        _btn_Alert_Fail_Cancel.OnClick.AddListener(() => resultButton(exit));
        // The button on the empty notice takes the same way out as the bar's back button.
        _btnEmptyBack.OnClick.AddListener(() => didNavigationIndexClicked(-1));
        hideOverlay();
        startTime = (int)Engine.Current.Time;
    }

    private static void caption(Button button, string key)
    {
        var label = Kit.LabelOf(button);
        if (label == null) return;
        // The key goes to the language control as well as the text to the label, so both stand for
        // the same caption.
        if (label.GetComponent<AppLanguageTextControl>() is { } control) control.textLocalizedString = key;
        label.Content = TextLocalized.getText(key);
    }

    // ---- questions

    private void buildQuestions()
    {
        var gm = GameManager.currentManager;
        // Characters the wrong choices are drawn from: those of the tested levels, and the whole
        // dictionary as well when everything was chosen.
        var pool = new List<string>();
        if (GameManager.selectedTestIsChooseAll && gm != null) pool.AddRange(gm.wordDictionary.Keys);
        var tested = new List<BookLevelInfo>();
        foreach (var (bookID, index) in GameManager.selectedTestList)
        {
            var b = gm?.getBook(bookID);
            if (b == null) continue;
            // The levels come with the advanced information, so it has to be loaded before the
            // index is checked against them.
            if (!b.isLoadedAdvancedInfo) b.loadAdvancedInfo();
            if (index < 0 || index >= b.advancedInfo.levels.Count)
            {
                Log.Info("GamePlay_Test:no level " + index + " in book " + bookID);
                continue;
            }
            var l = b.advancedInfo.levels[index];
            // Only levels of a single character give questions; one whose text is a word such as
            // "Quiz" is passed over.
            if (WordText.characters(l.text).Count > 1) continue;
            pool.Add(l.text);
            tested.Add(l);
        }

        var random = Engine.Current.Random;
        var list = new List<string>();
        foreach (var l in tested)
        {
            var c = l.text;
            foreach (var example in l.examples)
            {
                var length = WordText.characters(example).Count;
                // Examples need 2 to 7 characters, and must not hold "|", which separates the
                // parts of the packed question below.
                if (length < 2 || length > 7 || example.Contains('|')) continue;
                // Counted in whole characters rather than chars; if the character occurs twice,
                // the first place is asked.
                var position = WordText.characters(example).IndexOf(c);
                if (position < 0)
                {
                    Log.Info("GamePlay_Test:example without its character:" + c + ":" + example);
                    continue;
                }
                var picked = new List<string>();
                // Random draws can keep hitting refused entries, so the number of tries is
                // limited; a small pool then ends the loop instead of hanging it.
                for (var draw = 0; draw < PoolDraws && picked.Count < 3 && pool.Count > 0; draw++)
                {
                    var candidate = pool[random.Next(pool.Count)];
                    // Refuses repeats and the asked character itself, so the three picked are
                    // different and none is the answer.
                    if (candidate.Length == 0 || picked.Contains(candidate) || c.Contains(candidate)) continue;
                    picked.Add(candidate);
                }
                if (picked.Count < 3)
                {
                    Log.Info("GamePlay_Test:too few other characters for:" + example);
                    continue;
                }
                // Packs example, position and wrong choices: "喝水" asking for "水" with 火, 山 and 木
                // picked becomes "喝水|1|火山木".
                list.Add(example + "|" + position + "|" + string.Concat(picked));
            }
        }
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
        var shuffled = new List<string>();
        // Moves the questions over one at a time in random order, each once. buildPages takes them
        // from the front, so a capped quiz gets a random selection.
        while (list.Count > 0)
        {
            var i = random.Next(list.Count);
            shuffled.Add(list[i]);
            list.RemoveAt(i);
        }
        _exampleList = shuffled;
    }

    private void buildPages()
    {
        _pageAccessCount = 0;
        var kind = level != null && !NonLevelFileData && level.text.Contains("Quiz") ? "GamePlay_Quiz:" : "GamePlay_Test:";
        Device.logHistory(kind + (book?.bookID ?? "") + ":" + levelName);
        // With 8 questions available, a quiz at the default limits uses 5 and a test uses all 8.
        var n = Math.Min(isQuiz ? quizCount : testCount, _exampleList.Count);
        _pageMaxCount = n;
        _navigationBar.setTestLevel(n == 0 ? 0 : 1, n);
        for (var i = 0; i < n; i++)
        {
            var page = _defaultExampleCell.Clone(_scrollabelPanel.Owner, i + "_ExampleContent");
            page.SetActive(true);
            page.Rect.LocalScale = Vector3.One;
            page.Rect.SizeDelta = newPageSize;
            // Pages stand side by side: at a width of 2048 they lie at 0, 2048 and 4096.
            page.Rect.AnchoredPosition = new Vector2(newPageSize.X * i, 0);
            var cell = page.GetComponent<TestContentCell>()!;
            // The clone's demo must work on the clone, not on the template it was copied from.
            if (cell.testDemo != null) cell.testDemo.page = page;
            cell.setDelegate(this, i);
            cell.setExampleContentCell(_exampleList[i]);
            _exampleCellList.Add(page);
        }
        _scrollabelPanel.SizeDelta = new Vector2(newPageSize.X * (n + 1), _scrollabelPanel.SizeDelta.Y);
        // Nothing to ask: say so and offer the way back instead of an empty screen.
        _gmEmpty.SetActive(n == 0);
    }

    public void didEndingAnimationFinished() => isLoadingAnimationFinished = true;

    protected override void Update()
    {
        // Nothing is spoken until didEndingAnimationFinished has been called, so the voice does
        // not start during the loading animation.
        if (isLoadingAnimationFinished) LevelManagerLoadFlag = true;
        // The row moves left as the page number rises: page 2 at width 2048 is reached at -4096.
        var target = -newPageSize.X * _page;
        var pos = _scrollabelPanel.AnchoredPosition;
        pos.X += (target - pos.X) * Math.Min(1f, 5f * Engine.Current.DeltaTime);
        _scrollabelPanel.AnchoredPosition = pos;
        // Waits until the row is within 1 unit of its place. The check on _page also covers a quiz
        // with no pages.
        if (LevelManagerLoadFlag && isLoadingAnimationFinished && MathF.Abs(pos.X - target) < 1 && _page < _exampleCellList.Count)
        {
            var cell = _exampleCellList[_page].GetComponent<TestContentCell>()!;
            if (!cell.isPlayedAudioFirst)
            {
                // Set before speaking, so the next frame does not start the voice again.
                cell.isPlayedAudioFirst = true;
                cell.didButtonSpeakInDefaultLanguage("First");
            }
        }
    }

    // ---- answers

    public void didTestContentCellStatusChange(TestContentCell.status status)
    {
        // Has to arrive before Completed, which picks the panel by this count: on the last of 5
        // pages it becomes 5, and the finish panel shows instead of the next one.
        if (status == TestContentCell.status.CompletedAnimation) _pageAccessCount = _page + 1;
        else if (status == TestContentCell.status.Completed)
        {
            showOverlay(_pageAccessCount < _pageMaxCount ? _gm_Alert_Right : _gm_Alert_Finish);
            AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.Applause);
        }
    }

    public void didHelperFailMatch()
    {
        // Misses after the last heart change nothing, which keeps the count from going below 0.
        if (currentHeartCount <= 0) return;
        // The index is the number of hearts already lost, so it is read before the count drops:
        // the first miss empties heart 0, the second heart 1.
        _navigationBar.setHeartFill(heartCount - currentHeartCount, false);
        currentHeartCount--;
        if (currentHeartCount == 0) showOverlay(_gm_Alert_Fail);
    }

    private void showOverlay(SceneObject panel)
    {
        _gm_Alert.SetActive(true);
        // Shows the wanted panel and hides the other two, so a failure replaces a panel that is
        // already open.
        foreach (var p in new[] { _gm_Alert_Finish, _gm_Alert_Right, _gm_Alert_Fail }) p.SetActive(p == panel);
        var group = panel.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1;
    }

    private void hideOverlay()
    {
        foreach (var p in new[] { _gm_Alert_Finish, _gm_Alert_Right, _gm_Alert_Fail })
        {
            p.SetActive(false);
            // showOverlay sets the alpha back to 1, so the two methods have to be changed
            // together.
            if (p.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0;
        }
        _gm_Alert.SetActive(false);
    }

    private void resultButton(Action action)
    {
        // Common path of the result buttons: the applause ends first, then the action runs, and
        // the overlay closes even if the action could not start loading a scene.
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
        action();
        hideOverlay();
    }

    /// <summary>
    /// After solving page 1 of 5 the solved count is 2, so the limit is 2 and page 2 opens; on the
    /// last page the number stays as it is.
    /// </summary>
    private void nextQuestion()
    {
        // On to the page after the last one answered, never past it (an unanswered page is never skipped).
        _page = Math.Clamp(_page + 1, 0, Math.Max(0, Math.Min(_pageAccessCount, _pageMaxCount - 1)));
        _navigationBar.setTestLevel(_page + 1, _pageMaxCount);
    }

    private void finish()
    {
        // Must run before the flag below is cleared, because record uses it to tell a level-less
        // quiz from a level.
        record();
        // Done with a level-less quiz: the next test opened from the map is that level's own.
        NonLevelFileData = false;
        leave();
    }

    /// <summary>Records the result unless the activity was opened for review.</summary>
    private void record()
    {
        var b = book;
        if (b == null) return;
        // Whole seconds since Start; a retry reloads the scene and so begins counting anew.
        var seconds = Math.Max(0, (int)Engine.Current.Time - startTime);
        var p = Profile.selectedProfile;
        var recorded = false;
        if (!DisableUpdateScore && p != null)
        {
            // A real level counts as completed with its time, and a quiz level also passes on the
            // hearts left. A level-less quiz goes only into the mission record.
            if (level != null && !NonLevelFileData)
            {
                if (level.text.Contains("Quiz"))
                {
                    p.missionRecordInfo.completeQuizWithBookID(b.bookID, level.text, currentHeartCount);
                    p.completeMissionLevel(b.bookID, level.text, seconds, currentHeartCount);
                }
                else p.completeMissionLevel(b.bookID, level.text, seconds);
                recorded = true;
            }
            else if (NonLevelFileDataName.Contains("Quiz"))
            {
                p.missionRecordInfo.completeQuizWithBookID(b.bookID, NonLevelFileDataName, currentHeartCount);
                // This branch saves the profile itself and leaves recorded false, so the map does
                // not celebrate a level for it.
                Profile.save();
            }
        }
        // The map celebrates only what was actually recorded.
        if (recorded && string.IsNullOrEmpty(ComeFromViewName) && level != null)
            MissionMap.finishedLevel = b.advancedInfo.levels.IndexOf(level) - 1;
    }

    private void tryAgain() => load(SceneName);

    /// <summary>
    /// Gives up after a failure: leaves without recording anything.
    /// </summary>
    private void exit()
    {
        NonLevelFileData = false;
        leave();
    }

    public void didNavigationIndexClicked(int index)
    {
        // Only the back button (-1) and the first index entry lead out; other entries do nothing.
        if (index is not (-1 or 0)) return;
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
        NonLevelFileData = false;
        leave();
    }

    /// <summary>Back to where the test came from: the vocabulary, or the map.</summary>
    private void leave()
    {
        // The target is worked out first, because DisableUpdateScore is cleared only when it is
        // the map.
        var target = string.IsNullOrEmpty(ComeFromViewName) ? GamePlay_DrawController.MapScene : ComeFromViewName;
        // Leaving for the map ends any review: nothing stale is carried into play there.
        if (target == GamePlay_DrawController.MapScene) DisableUpdateScore = false;
        load(target);
    }

    private void load(string scene)
    {
        if (_leaving) return;
        var manager = LoadingManager.sharedManager;
        manager?.loadLevel(scene);
        // Stays false when there is no manager or it did not begin loading, so the player can
        // press again.
        _leaving = manager is { _isLoadingLevel: true };
    }

    /// <summary>
    /// Keeps the applause from playing on after the screen is gone, whichever way it was left.
    /// </summary>
    protected override void OnDestroy() => AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
}

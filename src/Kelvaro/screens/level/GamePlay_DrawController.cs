/*
 * Drives one lesson laid out as a horizontal strip: the character page first, then a cloned cell
 * for each example. Button handlers only change the page number and flags, while FixedUpdate
 * slides the strip and starts whatever the arrived page needs. On an example page the order is
 * slide, speech, running figure, then the cell's own game, and each stage is released by a flag or
 * delegate callback from the one before. The running figure comes from a separately loaded scene,
 * and the lesson continues without it if it is absent. Leaving goes through exitGamePlay, which
 * records the result and requests the next scene.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Tracing;
using Kelvaro.Common;

namespace Kelvaro.Level;

/// <summary>
/// "GamePlay_Draw": a learning level. Page 0 teaches the character; one example page follows for
/// each example word. Finishing records the level and returns to where the activity came from.
/// </summary>
[ClassWideState]
public sealed class GamePlay_DrawController : Component, DrawContentCellDelegate, DrawPanel.DrawPanelDelegate,
    ExampleContentCellDelegate, NavigationBarDelegate, FileManager.SceneLoaderDelegate
{
    public const string SceneName = "GamePlay_Draw";
    public const float PageBreak = 400f;

    /// <summary>The scene to return to; empty means the mission map.</summary>
    public static string ComeFromViewName = "";

    /// <summary>Finishing records nothing (the activity was opened for review).</summary>
    public static bool DisableUpdateScore;

    /// <summary>
    /// Both statics survive from one instance to the next, so a test that changed them would
    /// otherwise affect the following one.
    /// </summary>
    internal static void ResetForTests()
    {
        ComeFromViewName = "";
        DisableUpdateScore = false;
    }

    [Unnamed] public Canvas _canvas = null!;
    public RectTransform _contentPanel = null!;
    public RectTransform _scrollabelPanel = null!;
    public DrawContentCell _gmDrawPanel = null!;
    public SceneObject _defaultExampleCell = null!;
    public NavigationBar _navigationBar = null!;
    public Button _btnNext = null!, _btnReplay = null!, _btnFinish = null!;
    public Vector2 newPageSize;
    /// <summary>
    /// Zero is the character page and n is the nth example. Next can push it to _pageMaxCount + 1,
    /// so it must be clamped before it is used to find a cell or a scroll target.
    /// </summary>
    public int _page;
    public int _pageMaxCount;
    /// <summary>
    /// Set to _page + 1 when a cell reports CompletedAnimation, then compared with _pageMaxCount to
    /// tell whether the example just done was the last.
    /// </summary>
    public int _pageAccessCount = 1;
    public bool replayGame;
    /// <summary>
    /// True from the moment Next is pressed until the example's opening speech ends; it holds the
    /// running figure back.
    /// </summary>
    public bool waittingPlayExampleAudio = true;
    /// <summary>
    /// Makes the opening speech start once per page visit, although FixedUpdate passes the same
    /// spot on every step.
    /// </summary>
    public bool isSentToPlayExampleAudio;
    public List<ExampleContentCell> _exampleCellList = new();
    public float scrollableSpeed = 5f;
    public float pageBreakWidth = PageBreak;
    public int startTime;
    public SceneObject _gmAnimationRunningPanel = null!;
    public SceneObject _gmCoverAnimationPanel = null!;
    public SceneObject _gmAnimationPanel = null!;
    public SceneObject[] _gmAnimationStar = [];
    public FingerIdleAnimation? fingerIdleAnimation;
    public bool isPlayAnimationStar;
    public float animationStarCounter;
    public List<SceneObject> _ListAnimationStar = new();
    public double playTime;
    public bool isPlayingRunningAnimation;
    public bool isSceneLoaded;

    private string _runningScene = "";
    /// <summary>
    /// Stays null until openRunningScene has adopted the panel; playAnimation reads null as "no
    /// figure" and skips the run.
    /// </summary>
    private SceneObject? _runningFigure;
    /// <summary>
    /// Blocks a second exit while a scene load is under way, so a double tap on Finish does not
    /// record the level twice.
    /// </summary>
    private bool _leaving;

    private BookInfo? book => GameManager.selectedBook;
    private BookLevelInfo? level => GameManager.selectedBookLevel;

    protected override void Start()
    {
        Device.logHistory(SceneName + ":" + (book?.bookID ?? "") + (level?.text ?? "")); // book id and character run together
        loadRunningAnimatioFile();
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(1);

        _navigationBar.setDelegate(this);
        var levels = book?.advancedInfo.levels ?? new List<BookLevelInfo>();
        // The progress bar is filled in only when the lesson was not opened from the vocabulary
        // scene.
        if (ComeFromViewName != VocabularyScene)
        {
            // Progress positions run one behind the level list: a level at list index 3 moves the
            // bar to 2. The bar's size is two less than the list and is floored at 0 for short or
            // missing lists.
            _navigationBar.setProgress(Math.Max(0, levels.Count - 2));
            var index = level == null ? -1 : levels.IndexOf(level);
            _navigationBar.progressMove(index - 1, false);
            var done = book == null ? 0 : Profile.selectedProfile?.missionRecordInfo.completedLevel(book.bookID) ?? 0;
            for (var i = 0; i < done; i++) _navigationBar.setProgressFill(i, true);
        }
        _navigationBar.setIndex([book?.bookName ?? ""]);

        // SizeDelta is added to the canvas size, so a negative value makes the page smaller than
        // the canvas by that amount.
        newPageSize = _canvas.Owner.Rect.Size + _contentPanel.SizeDelta;

        Kit.SetCaption(_btnNext, "STRING_GamePlay_Draw_Next");
        Kit.SetCaption(_btnReplay, "STRING_GamePlay_Draw_Replay");
        Kit.SetCaption(_btnFinish, "STRING_GamePlay_Draw_Finish");
        _btnNext.OnClick.AddListener(didButtonNextClicked);
        _btnReplay.OnClick.AddListener(didButtonReplayClicked);
        _btnFinish.OnClick.AddListener(didButtonCompleteClicked);
        showButtons(next: false, replay: false, finish: false);

        var examples = level?.examples ?? new List<string>();
        _pageMaxCount = examples.Count;
        _pageAccessCount = 1;
        startTime = (int)Engine.Current.Time;
        _gmDrawPanel._delegate = this;
        _gmCoverAnimationPanel.SetActive(false);

        _gmDrawPanel.Rect.SizeDelta = newPageSize;
        for (var a = 1; a <= examples.Count; a++)
        {
            var page = _defaultExampleCell.Clone(_scrollabelPanel.Owner, (a - 1) + "_ExampleContent");
            page.SetActive(true);
            page.Rect.LocalScale = Vector3.One;
            page.Rect.SizeDelta = newPageSize;
            // Must mirror targetX, or pages would stop off centre. With a page width of 1000 and a
            // break of 400, the examples sit at 1000, 2400 and 3800; there is no break between the
            // character page and the first example.
            page.Rect.AnchoredPosition = new Vector2(newPageSize.X * a + pageBreakWidth * (a - 1), 0);
            var cell = page.GetComponent<ExampleContentCell>()!;
            if (cell.drawDemo != null) cell.drawDemo.page = page;
            cell.setDelegate(this, a - 1);
            cell.setExampleContentCell(null, examples[a - 1]);
            _exampleCellList.Add(cell);
        }
        _scrollabelPanel.SizeDelta = new Vector2(newPageSize.X * (examples.Count + 1), _scrollabelPanel.SizeDelta.Y);
    }

    public const string VocabularyScene = "Vocabulary";
    public const string MapScene = "MissionMap";


    private void showButtons(bool next, bool replay, bool finish)
    {
        _btnNext.Owner.SetActive(next);
        _btnReplay.Owner.SetActive(replay);
        _btnFinish.Owner.SetActive(finish);
    }

    private void pointingHand(bool on)
    {
        if (fingerIdleAnimation != null) fingerIdleAnimation.enableAnimation = on;
    }

    // ---- the character page and the draw panel

    public void didAnimationComplete()
    {
        // Ignored on example pages, where Next is governed by the cell's status instead.
        if (_page == 0) characterDone();
    }

    public void didDrawPanelBegin()
    {
        _btnNext.Owner.SetActive(false);
        if (_pageMaxCount == 0) showButtons(next: false, replay: false, finish: false);
        pointingHand(false);
    }

    public void didDrawPanelFinished() => characterDone();

    /// <summary>The character page is done: on to the examples, or, for a level without any, finish or replay here.</summary>
    private void characterDone()
    {
        if (_pageMaxCount == 0) showButtons(next: false, replay: true, finish: true);
        else _btnNext.Owner.SetActive(true);
        pointingHand(true);
    }

    // ---- pages

    public void didButtonNextClicked()
    {
        // Drawing is stopped and wiped before the page changes, so the character page is not left
        // mid-stroke while it slides away.
        _gmDrawPanel.didButtonStopDrawClicked(false);
        _gmDrawPanel.clearNormalDrawPanel();
        // Both audio flags are re-armed for the page about to arrive; without this the new example
        // would never be spoken and its figure would start at once.
        waittingPlayExampleAudio = true;
        isSentToPlayExampleAudio = false;
        _page++;
        // The cover stays up through the slide and the speech. On a new example it is
        // finishRunning that takes it down again.
        _gmCoverAnimationPanel.SetActive(true);
        _btnNext.Owner.SetActive(false);
        pointingHand(false);
        stopStarAnimation();
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
        // Past the last example there is nothing to slide to: the child may finish here.
        if (_page > _pageMaxCount)
        {
            _gmCoverAnimationPanel.SetActive(false);
            showButtons(next: false, replay: true, finish: true);
        }
    }

    public void didButtonReplayClicked()
    {
        foreach (var cell in _exampleCellList) cell.resetGameClicked();
        showButtons(next: false, replay: false, finish: false);
        _gmCoverAnimationPanel.SetActive(false);
        _page = 0;
        // Only a request: FixedUpdate restarts the character page once the strip has slid back to
        // the start.
        replayGame = true;
        stopStarAnimation();
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
    }

    public void didButtonCompleteClicked() => exitGamePlay(true);

    /// <summary>
    /// The strip moves left, so targets are the negated page positions. With width 1000 and break
    /// 400, page 1 gives -1000 and page 2 gives -2400.
    /// </summary>
    public float targetX(int p) => p <= 0 ? 0 : -(newPageSize.X * p) - pageBreakWidth * (p - 1);

    protected override void FixedUpdate()
    {
        var dt = Engine.FixedDeltaTime;
        // Clamped because _page may be one past the last example, in which case the strip rests on
        // the last page.
        var page = Math.Min(_page, _pageMaxCount);
        var target = targetX(page);
        var pos = _scrollabelPanel.AnchoredPosition;
        var distance = MathF.Abs(pos.X - target);
        // Eases by a share of the remaining distance, capped at 1 so that a large step cannot
        // overshoot. Within 5 units it snaps, because easing alone would only creep towards the
        // target.
        if (distance > 5) pos.X += (target - pos.X) * Math.Min(1f, dt * scrollableSpeed);
        else pos.X = target;
        _scrollabelPanel.AnchoredPosition = pos;
        distance = MathF.Abs(pos.X - target);

        if (page == 0 && replayGame && MathF.Abs(pos.X) < 1)
        {
            // Cleared before the call so the restart happens once per replay.
            replayGame = false;
            _gmDrawPanel.didEndingAnimationFinished();
        }

        // Nothing starts until the page has practically arrived. The first step after that
        // requests the speech; later steps wait for the speech to end and then launch the figure,
        // unless this cell has already had its run or one is in progress.
        if (page >= 1 && distance <= 5 && page - 1 < _exampleCellList.Count)
        {
            var cell = _exampleCellList[page - 1];
            if (!isSentToPlayExampleAudio)
            {
                isSentToPlayExampleAudio = true;
                StartSequence(speakExampleLater(cell));
            }
            else if (!waittingPlayExampleAudio && !cell.isCompleteAnimation && !isPlayingRunningAnimation) playAnimation(cell);
        }

        updateStars(dt);
    }

    private static IEnumerator speakExampleLater(ExampleContentCell cell)
    {
        yield return Wait.Seconds(0.5f);
        // The "StartAudio" tag is what didExampleContentCellPlaySoundFinished checks, so the two
        // strings must stay equal.
        cell.didButtonSpeakInDefaultLanguage("StartAudio");
    }

    public void didExampleContentCellPlaySoundFinished(string tag)
    {
        // Speech played under another tag must not release the running figure.
        if (tag != "StartAudio") return;
        waittingPlayExampleAudio = false;
        StartSequence(updateEnumeratorWaittingPlayExampleFlag());
    }

    private IEnumerator updateEnumeratorWaittingPlayExampleFlag()
    {
        yield return Wait.Seconds(1f);
        waittingPlayExampleAudio = false;
    }

    public void didExampleContentCellStatusChange(ExampleContentCell.status status)
    {
        switch (status)
        {
            case ExampleContentCell.status.CompletedAnimation:
                playStarAnimation();
                // Has to happen before Completed is handled, which relies on this count. With
                // three examples, page 2 gives 3 and Next is offered; page 3 gives 4, which
                // exceeds 3, so Replay and Finish appear.
                _pageAccessCount = _page + 1;
                break;
            case ExampleContentCell.status.Completed:
                if (_pageMaxCount < _pageAccessCount) showButtons(next: false, replay: true, finish: true);
                else _btnNext.Owner.SetActive(true);
                pointingHand(true);
                break;
        }
    }

    // ---- the running figure

    private void playAnimation(ExampleContentCell cell)
    {
        // The adopted panel is only a container; the element whose width decides where the run
        // ends is looked up inside it by name.
        var figure = _runningFigure != null ? _gmAnimationRunningPanel.FindDeep("RunningAnimation") : null;
        if (figure == null)
        {
            // No running figure for this book: the tiles are knocked away at once and the game begins.
            cell.lookingGameObject = _gmAnimationRunningPanel;
            _gmAnimationRunningPanel.Rect.AnchoredPosition = new Vector2(-_canvas.Owner.Rect.Width, 0);
            finishRunning(cell);
            return;
        }
        StartSequence(runAcross(cell, figure));
    }

    private IEnumerator runAcross(ExampleContentCell cell, SceneObject figure)
    {
        _gmCoverAnimationPanel.SetActive(true);
        _gmAnimationRunningPanel.SetActive(true);
        // Keeps FixedUpdate from launching a second run while this one spans many frames.
        isPlayingRunningAnimation = true;
        AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.Kids);
        cell.lookingGameObject = _gmAnimationRunningPanel;
        var width = _canvas.Owner.Rect.Width;
        var endX = -figure.Rect.Width;
        var holder = _gmAnimationRunningPanel.Rect;
        holder.AnchoredPosition = new Vector2(width, holder.AnchoredPosition.Y);
        while (holder.AnchoredPosition.X > endX)
        {
            // Moves 50 units a frame, so the run's duration depends on the frame rate. Clamping to
            // endX guarantees the loop ends: with a figure 220 wide, the last positions are -150,
            // -200 and -220.
            holder.AnchoredPosition = new Vector2(Math.Max(endX, holder.AnchoredPosition.X - 50), holder.AnchoredPosition.Y);
            yield return null;
        }
        finishRunning(cell);
    }

    private void finishRunning(ExampleContentCell cell)
    {
        cell.knockAwayAll();
        // Set before isPlayingRunningAnimation is cleared, so FixedUpdate never finds both guards
        // open and the run is not repeated.
        cell.isCompleteAnimation = true;
        _gmCoverAnimationPanel.SetActive(false);
        _gmAnimationRunningPanel.SetActive(false);
        isPlayingRunningAnimation = false;
        cell.lookingGameObject = null;
        if (cell.idleTrigger != null) cell.idleTrigger.enable = true;
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Kids);
        cell.startDemo();
    }

    private void loadRunningAnimatioFile()
    {
        _gmAnimationRunningPanel.Rect.AnchoredPosition = new Vector2(_canvas.Owner.Rect.Width, _gmAnimationRunningPanel.Rect.AnchoredPosition.Y);
        _gmAnimationRunningPanel.SetActive(false);
        if (book == null) return;
        // The returned name is kept for openRunningScene; the outcome arrives through
        // didSceneLoaded or didSceneNotFound.
        _runningScene = book.getRunningAnimation(this);
    }

    public void didSceneLoaded(string path) => StartSequence(openRunningScene());

    public void didSceneNotFound(string path) => Log.Info("GamePlay_Draw:no running animation:" + path);

    private IEnumerator openRunningScene()
    {
        var scenes = Engine.Current.Scenes;
        if (!scenes.Exists(_runningScene)) { Log.Info("GamePlay_Draw:no scene " + _runningScene); yield break; }
        // Additive loading keeps the lesson's own scene open beside the loaded one.
        if (!scenes.IsLoaded(_runningScene)) yield return scenes.Load(_runningScene, SceneLoadMode.Additive);
        var loaded = scenes.GetLoaded(_runningScene);
        var panel = loaded?.RootObjects.Select(r => r.Name == "RunningAniationPanel" ? r : r.FindDeep("RunningAniationPanel")).FirstOrDefault(o => o != null);
        if (panel == null) { Log.Info("GamePlay_Draw:no RunningAniationPanel in " + _runningScene); yield break; }
        // The panel is moved under this screen before its old canvas is destroyed below, since
        // destroying a parent would take the panel with it.
        panel.SetParent(_gmAnimationRunningPanel);
        panel.Rect.LocalScale = Vector3.One;
        panel.Rect.AnchoredPosition = Vector2.Zero;
        _runningFigure = panel;
        isSceneLoaded = true;
        yield return null;
        var canvas = loaded?.RootObjects.FirstOrDefault(r => r.Name == "RunningAniationCanvas") ?? SceneObject.FindByName("RunningAniationCanvas");
        canvas?.Destroy();
    }

    // ---- celebration stars

    public void playStarAnimation()
    {
        isPlayAnimationStar = true;
        // An end time on the engine clock, not a duration: the celebration lasts 3.5 seconds from
        // now, and another call extends it.
        playTime = Engine.Current.Time + 3.5;
        animationStarCounter = 0;
    }

    public void stopStarAnimation()
    {
        isPlayAnimationStar = false;
        playTime = 0;
    }

    private void updateStars(float dt)
    {
        if (Engine.Current.Time > playTime) isPlayAnimationStar = false;
        if (!isPlayAnimationStar)
        {
            // Runs on every step without a celebration, so stopping it removes any remaining stars
            // on the next step.
            foreach (var s in _ListAnimationStar) s.Destroy();
            _ListAnimationStar.Clear();
            return;
        }
        animationStarCounter += dt;
        if (animationStarCounter > 0.5f && _gmAnimationStar.Length > 0)
        {
            // Subtracting rather than zeroing carries the surplus over, which keeps batches half a
            // second apart on average.
            animationStarCounter -= 0.5f;
            var random = Engine.Current.Random;
            var size = _canvas.Owner.Rect.Size;
            var added = 0;
            while (true)
            {
                // The limit is redrawn on each pass, from 1 to 3. One star always appears, a
                // second follows with chance 2/3 and a third after that with chance 1/3, giving
                // one, two or three stars with odds 3/9, 4/9 and 2/9.
                var r = random.Next(1, 4);
                if (added >= r) break;
                var template = _gmAnimationStar[random.Next(_gmAnimationStar.Length)];
                var star = template.Clone(_gmAnimationPanel, "star");
                star.SetActive(true);
                star.Rect.LocalScale = Vector3.One;
                // Offsets spread evenly around the centre, inset by 300 and 500 units from the
                // canvas edges. On a 1920 by 1080 canvas that is ±660 across and ±40 up and down.
                star.Rect.AnchoredPosition = new Vector2(
                    (float)(random.NextDouble() * 2 - 1) * (size.X / 2 - 300),
                    (float)(random.NextDouble() * 2 - 1) * (size.Y / 2 - 500));
                star.Rect.Rotation = (float)(random.NextDouble() * 360);
                star.GetComponent<Animator>()?.Play("play");
                _ListAnimationStar.Add(star);
                added++;
            }
        }
        // Iterates over a copy because stars are removed from the list inside the loop. A star
        // goes once its animator reaches "stop"; one without an animator stays until the
        // celebration ends.
        foreach (var s in _ListAnimationStar.ToList())
        {
            if (s.GetComponent<Animator>() is { CurrentStateName: "stop" })
            {
                s.Destroy();
                _ListAnimationStar.Remove(s);
            }
        }
    }

    // ---- leaving

    public void didNavigationIndexClicked(int index)
    {
        // Leaves without recording the level; other indexes are ignored.
        if (index is -1 or 0) exitGamePlay(false);
    }

    public void exitGamePlay(bool isCompletedLevel)
    {
        if (_leaving) return;
        _leaving = true;
        if (isCompletedLevel && !DisableUpdateScore && book != null && level != null)
        {
            // Whole seconds since Start, replays included, because startTime is not reset by
            // Replay.
            var seconds = (int)Engine.Current.Time - startTime;
            Profile.selectedProfile?.completeMissionLevel(book.bookID, level.text, Math.Max(0, seconds));
            // The map is told which level was finished only when it is the implied destination,
            // using the same one-behind numbering as the progress bar.
            if (string.IsNullOrEmpty(ComeFromViewName))
                MissionMap.finishedLevel = book.advancedInfo.levels.IndexOf(level) - 1;
        }
        var manager = LoadingManager.sharedManager;
        manager?.loadLevel(string.IsNullOrEmpty(ComeFromViewName) ? MapScene : ComeFromViewName);
        // A scene that does not exist yet leaves the activity open: let the child try again.
        if (manager is not { _isLoadingLevel: true }) _leaving = false;
        AudioManager.SoundEffect.stopSoundEffect(AudioManager.SoundEffect.Type.Applause);
    }
}

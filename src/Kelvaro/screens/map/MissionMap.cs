/*
 * Runs the map scene of one book as a state machine driven by FixedUpdate. Start places the cells,
 * pictures and player, then chooses between a plain map, a pending reward and a first-visit slide;
 * none of them moves until didEndingAnimationFinished clears isLoadingFlag. A reward goes from
 * startReward through the flight callbacks to newLevelReveal, which sets moveToLevel, and walk
 * then brings currentLevel to it one curve at a time. A tap uses the same walk and ends in
 * loadGame. The static finishedLevel and recordedBefore carry results across scene loads and are
 * cleared once used.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Tracing;
using Kelvaro.Common;

namespace Kelvaro.Map;

/// <summary>How one level cell is shown: its template, name suffix, animation state and whether it takes touches.</summary>
public readonly record struct CellLook(string template, string suffix, string? state, bool animatorOn, bool touchable,
    float timeOffset = 0, float speed = 1);

/// <summary>
/// The mission map of the selected book: the full map pictures, one cell per level, the girl
/// walking from cell to cell along the book's curves, the first-visit fly-over, the reward
/// flights after a finished level, the reveal of the next cell and the mission-complete panel.
/// </summary>
[ClassWideState]
public sealed class MissionMap : Component, NavigationBarDelegate, MissionLevelSelectorDelegate, FlyAnimationDelegate,
    LoadingManagerDelegate, AppFileDownloaderDelegate, AlertControllerDelegate
{
    public const string SceneName = "MissionMap";
    public const string DrawScene = "GamePlay_Draw";
    public const string TestScene = "GamePlay_Test";

    public const string Template_Complete = "complete";
    public const string Template_NextPlay = "nextPlay";
    public const string Template_Diamond = "diamond";
    public const string Template_DragBall = "dragBall";

    // The fly-over at the first visit: from the top of the map down to the player, in the steps
    // _isFirstPlayStep goes through (0, then 3 while resting, then 2 while sliding).
    private const int FlyOverStart = 0, FlyOverResting = 3, FlyOverSliding = 2;
    /// <summary>How far below the window's top the fly-over starts (reference px).</summary>
    private const float FlyOverTopMargin = 220;
    /// <summary>How long the map rests at the top before it slides.</summary>
    private const float FlyOverPauseSeconds = 1.5f;
    /// <summary>How far the map slides each frame (reference px).</summary>
    private const float FlyOverStep = 35;
    /// <summary>Closer than this the slide ends on the player.</summary>
    private const float FlyOverSnapDistance = 3.5f;

    // The walk along the curve between two levels.
    /// <summary>Part of the curve walked each frame while the player is outside the view, and inside it.</summary>
    private const float WalkFastStep = 0.3f, WalkSlowStep = 0.03f;
    /// <summary>Added to the player's distance from the map's top when the walk judges whether it is in view (reference px).</summary>
    private const float WalkPlayerBase = 50;
    /// <summary>A player this far outside the view (reference px) is not walked at all.</summary>
    private const float WalkOutOfViewDistance = 500;
    /// <summary>Below the view's bottom by this much (reference px) the walk down goes fast.</summary>
    private const float WalkBelowViewMargin = 50;
    /// <summary>Near either end of the curve a walk that passes a level stops.</summary>
    private const float WalkCurveStart = 0.03f, WalkCurveEnd = 0.97f;

    /// <summary>The cell index of the level an activity has just finished, or -1.</summary>
    public static int finishedLevel = -1;

    /// <summary>Stars of a finished quiz still to fly to the bar.</summary>
    public static int finishedLevelStarCount;

    /// <summary>The child's stars and diamonds when a level was opened from the map (-1: not opened from here).</summary>
    internal static int recordedBefore = -1;

    internal static void ResetForTests()
    {
        finishedLevel = -1;
        finishedLevelStarCount = 0;
        recordedBefore = -1;
    }

    // ---- scene-set
    [Unnamed] public Canvas _canvas = null!;
    public NavigationBar _navigationBar = null!;
    public ScrollView _scrollRect = null!;
    public SceneObject _viewBackground = null!;
    public SceneObject _gmContent = null!;
    public SceneObject _gmScrollable = null!;
    public SceneObject _gPlayer = null!;
    [Unnamed] public Animator _gPlayerAnimator = null!; // the animator of gPlayer
    public SceneObject _gmLevelPanel = null!;
    public SceneObject _completeCell = null!, _nextPlayCell = null!, _diamondCell = null!, _dragBallCell = null!;
    [Unnamed] public BezierCurve _curve = null!; // the level panel's curve path
    public SceneObject _gmBlockPanel = null!;
    public SceneObject _gmCompleteMission = null!;
    public Button _btnCompleteAndNextMission = null!, _btnCompleteMission = null!;
    public Text? _txtCompleteMessage;
    public FlyAnimation_Diamond _flyDiamond = null!;
    public FlyAnimation_Star _flyStar = null!;
    public FlyAnimation_StarBall _flyStarball = null!;
    public SceneObject _gmFlyingPanel = null!;
    public FingerIdleAnimation? fingerAnimation;
    public AppFileDownloader? downloader;

    // ---- state
    public bool isLoadingFlag = true;
    public List<SceneObject> _cells = new();
    /// <summary>
    /// The cell the player stands on or is already walking to: walk changes it when a curve begins,
    /// not when it ends. -1 means before the first cell.
    /// </summary>
    public int currentLevel = -1;
    /// <summary>
    /// The cell the walk is heading for. A tap may change it in mid-walk; walk compares it again
    /// when the current curve is done and can then turn round.
    /// </summary>
    public int moveToLevel = -1;
    /// <summary>
    /// Position on the current curve, 0 at the lower cell and 1 at the higher, so a walk back
    /// counts down from 1.
    /// </summary>
    public float movingCounter;
    public bool isMovingUp;
    public bool isMoving;
    /// <summary>
    /// Set by a tap and consumed by walk once currentLevel equals moveToLevel, so the level opens
    /// after the walk and not at the tap.
    /// </summary>
    public bool waittingMoving;
    [Unnamed] public SceneObject? _gmFlyingTarget_Star, _gmFlyingTarget_Diamond;
    public bool _isFlyingAnimating;
    public bool _isWaitLoading;
    /// <summary>
    /// The LevelType of the finished level as a number; startReward casts it back to pick the
    /// flight.
    /// </summary>
    public int _isWaitLoadingType;
    public bool _isFirstPlay;
    public int _isFirstPlayStep;
    public float _isFirstPlaySleepToTime;
    /// <summary>
    /// Latched by walk on its first tick after the cover is gone; movement begins on the tick after
    /// that.
    /// </summary>
    public bool LevelManagerLoadFlag;

    /// <summary>A level is being opened: taps change nothing any more.</summary>
    public bool isOpeningLevel { get; private set; }

    /// <summary>When the map opened and when it was fully shown (the cover gone), on the real clock.</summary>
    public double openedAt, shownAt;

    /// <summary>
    /// Null until Start finds a selected book; FixedUpdate and didNavigationIndexClicked test it
    /// because Start may return without one.
    /// </summary>
    private BookInfo _book = null!;
    private bool _footStep;
    /// <summary>
    /// Set just before a scene load, so that FixedUpdate stops and no second load is requested.
    /// </summary>
    private bool _leaving;

    private string bookID => _book.bookID;
    private List<BookLevelInfo> levels => _book.advancedInfo.levels;
    private MissionRecordInfo? record => Profile.selectedProfile?.missionRecordInfo;

    // ---- opening

    protected override void Start()
    {
        openedAt = Engine.Current.RealTime;
        var book = GameManager.selectedBook;
        if (book == null)
        {
            Log.Warn("MissionMap:no book selected");
            // The cover is told even when there is nothing to show, since Start returns here
            // before its usual call.
            LoadingManager.sharedManager?.setLoadLevelEnd(this);
            return;
        }
        _book = book;
        Device.logHistory("GamePlay_Map:" + bookID);
        if (!_book.isLoadedAdvancedInfo) _book.loadAdvancedInfo();
        _scrollRect.Enabled = false;
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(1);

        _navigationBar._delegate = this;
        _navigationBar._enableIndexList = true;
        _navigationBar._indexString = [TextLocalized.getText("STRING_GamePlay_Mission")];
        _navigationBar.initIndexList();
        _navigationBar.enableTitle(true);
        _navigationBar.setTitle(_book.bookName);
        _navigationBar.enableScore(true);
        _gPlayerAnimator.Speed = 0;

        // Must run before finishedLevel is read below, because it may withdraw the finished level.
        checkRecorded();
        var c = record?.completedLevel(bookID) ?? -1;
        // With nothing completed the stored stay is ignored and both are -1.
        currentLevel = moveToLevel = c < 0 ? -1 : record?.stayLevel(bookID) ?? -1;
        if (currentLevel >= cellCount) currentLevel = moveToLevel = cellCount - 1;

        // Non-null only if a level was finished and the player stands on a cell that has a level;
        // this decides below between a reward and a plain map.
        var finished = finishedLevel >= 0 ? levelOfCell(currentLevel) : null;
        // reloadScore is given the reward still to fly: 1 star, 1 diamond or the quiz's stars.
        // FlyAnimation_Reach calls it again with smaller amounts as they land.
        if (finished == null) _navigationBar.reloadScore(0, 0);
        else switch (finished.type)
        {
            case LevelType.Learning: _navigationBar.reloadScore(1, 0); break;
            case LevelType.Test: _navigationBar.reloadScore(0, 1); break;
            case LevelType.Quiz:
                finishedLevelStarCount = record?.getQuizFinisedID(bookID, finished.text) ?? 0;
                _navigationBar.reloadScore(finishedLevelStarCount, 0);
                break;
            default: _navigationBar.reloadScore(0, 0); break;
        }

        _gmFlyingTarget_Star = landingPoint("TargetStar", _navigationBar.getStarObj, 0.68f, new Vector2(-2, 3));
        _gmFlyingTarget_Diamond = landingPoint("TargetDiamond", _navigationBar.getDiamondObj, 0.58f, Vector2.Zero);

        _btnCompleteAndNextMission.OnClick.AddListener(completeAndNextMission);
        _btnCompleteMission.OnClick.AddListener(completeMission);
        hiddenCompletBlock();

        assignLevelIcon();
        buildMapPictures();

        // On a first visit currentLevel stays -1 while the target becomes cell 0, and that
        // difference makes walk take the player along curve 0 after the fly-over.
        if (moveToLevel < 0) moveToLevel = 0;
        setPathTo(moveToLevel, 1);
        // Needs the panel height and scale from buildMapPictures and the player position from
        // setPathTo, so it follows both.
        movePlayerToScrollViewCenter();

        if (finished == null)
        {
            finishedLevel = -1;
            _gPlayerAnimator.Play("girl_front_smile");
            _gPlayerAnimator.Speed = 1;
            if (fingerAnimation != null) fingerAnimation.enableAnimation = true;
            _scrollRect.Enabled = true;
        }
        else
        {
            // Scrolling stays off from here; arrive turns it on after the reveal and walk, or
            // completeMission after the complete panel.
            _isWaitLoading = true;
            _isWaitLoadingType = (int)finished.type;
        }
        if (c < 0)
        {
            _isFirstPlay = true;
            _isFirstPlayStep = FlyOverStart;
            // Moves the player from the end of the curve, set above, back to its start, ready for
            // the first walk.
            setPathTo(moveToLevel, 0);
            _scrollRect.Enabled = false;
            if (fingerAnimation != null) fingerAnimation.enableAnimation = false;
        }
        // once, when all is built: told again at once, the map would start moving under the cover
        LoadingManager.sharedManager?.setLoadLevelEnd(this);
    }

    /// <summary>A finished level flies its reward only when the activity recorded one.</summary>
    private void checkRecorded()
    {
        // Without a count from loadGame there is nothing to compare and finishedLevel stands.
        // Otherwise an unchanged sum, such as 12 before and 12 after, drops the finished level, so
        // the map opens without a reward.
        if (finishedLevel < 0 || recordedBefore < 0) { recordedBefore = -1; return; }
        var now = (Profile.selectedProfile?.star ?? 0) + (Profile.selectedProfile?.diamand ?? 0);
        if (now == recordedBefore)
        {
            Log.Info("MissionMap:nothing recorded for level " + finishedLevel);
            finishedLevel = -1;
        }
        recordedBefore = -1;
    }

    /// <summary>
    /// Start needs the count before assignLevelIcon has built the cells, so it then falls back on
    /// the levels after level 0, which gets no cell. With 10 levels the last cell is 8, and a
    /// stored stay of 12 is cut to that.
    /// </summary>
    private int cellCount => _cells.Count > 0 ? _cells.Count : Math.Max(0, levels.Count - 1);

    /// <summary>The level shown by cell <paramref name="cell"/> (level index cell + 1), or none.</summary>
    private BookLevelInfo? levelOfCell(int cell) => cell >= 0 && cell + 1 < levels.Count ? levels[cell + 1] : null;

    /// <summary>
    /// Makes an empty target in the flying panel over the centre of a bar icon. The position is set
    /// first and the small shift added afterwards, since setting Position would overwrite it.
    /// Without an icon the size and position stay as created, apart from the shift.
    /// </summary>
    private SceneObject landingPoint(string name, SceneObject? icon, float scale, Vector2 move)
    {
        var o = new SceneObject(name, _gmFlyingPanel);
        o.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        if (icon != null)
        {
            o.Rect.SizeDelta = icon.Rect.Size;
            var c = icon.Rect.TransformPoint(icon.Rect.Rect.Center);
            o.Rect.Position = c;
        }
        o.Rect.LocalScale = new Vector3(scale, scale, 1);
        o.Rect.AnchoredPosition += move;
        return o;
    }

    public void didEndingAnimationFinished()
    {
        // This releases startReward, flyOver and walk, which wait for the flag. shownAt keeps the
        // time of the first call.
        isLoadingFlag = false;
        if (shownAt == 0) shownAt = Engine.Current.RealTime;
    }

    // ---- cells

    /// <summary>How the cell of a level of <paramref name="type"/> at level index <paramref name="i"/> is shown.</summary>
    /// <param name="n">the next level's index (completed + 1, or 1 when nothing is completed)</param>
    /// <param name="finished">the cell index of the level just finished, or -1</param>
    /// <param name="finishedType">the type of the level the player stands on when one was finished</param>
    /// <param name="quizStars">the stars recorded for this quiz</param>
    public static CellLook cellLook(LevelType type, int i, int n, int finished, LevelType finishedType, int quizStars)
    {
        // With level 3 completed n is 4, so levels 1 to 3 are done, 4 is next and 5 is still
        // locked.
        var done = i < n;
        var next = i == n;
        switch (type)
        {
            case LevelType.Learning:
                if (done) return new(Template_Complete, "_complete", null, true, true);
                // finished is a cell index, so its level is finished + 1 and the one after it
                // finished + 2. With n = 4, finished = 2 keeps the next cell locked until
                // newLevelReveal opens it; finished = 0 is a replay and the cell is open already.
                if (next)
                    return finished != -1 && finished + 2 >= n
                        ? new(Template_NextPlay, "_nextPlay", null, false, false)
                        : new(Template_NextPlay, "_nextPlay", "star_sparkle01", true, true);
                return new(Template_NextPlay, "_levelLocked", null, false, false);
            case LevelType.Test:
                if (done) return new(Template_Diamond, "_diamond", finished == -1 ? "diamond" : "storybook_diamond", true, true);
                if (next)
                    return finished == -1
                        ? new(Template_Diamond, "_diamond", "storybook_diamond", true, true)
                        : new(Template_Diamond, "_diamond", "storybook_idle", true, false);
                return new(Template_Diamond, "_diamond", "storybook_idle", true, false);
            case LevelType.Quiz:
                // Recorded stars show as a held picture: 3 stars give starball_3_appear, started
                // at offset 1 with speed 0. When the player has just finished a quiz, done quiz
                // cells show starball_idle_unlocked instead, and the ball flight starts from the
                // player's cell. A quiz with 0 stars shows the same idle state.
                if (done)
                    return (finishedType != LevelType.Quiz || finished == -1) && quizStars != 0
                        ? new(Template_DragBall, "_DragBall", "starball_" + quizStars.ToString(CultureInfo.InvariantCulture) + "_appear", true, true, 1, 0)
                        : new(Template_DragBall, "_DragBall", "starball_idle_unlocked", true, true);
                if (next)
                    return finished == -1
                        ? new(Template_DragBall, "_DragBall", "starball_sparkle", true, true)
                        : new(Template_DragBall, "_DragBall", "starball_idle_locked", true, false);
                return new(Template_DragBall, "_DragBall", "starball_idle_locked", true, false);
            default:
                return new("", "", null, false, false);
        }
    }

    private void assignLevelIcon()
    {
        foreach (var old in _cells) old.Destroy();
        _cells = new List<SceneObject>();
        var c = record?.completedLevel(bookID) ?? -1;
        var n = c < 0 ? 1 : c + 1;
        // The type comes from the cell the player stands on; finishedLevel only says whether
        // something was finished.
        var finishedType = finishedLevel >= 0 ? levelOfCell(currentLevel)?.type ?? LevelType.None : LevelType.None;
        for (var i = 1; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level.type == LevelType.None) continue;
            var stars = level.type == LevelType.Quiz ? record?.getQuizFinisedID(bookID, level.text) ?? 0 : 0;
            var look = cellLook(level.type, i, n, finishedLevel, finishedType, stars);
            var pos = level.positionVector2;
            if (i == n && fingerAnimation != null) fingerAnimation.Rect.AnchoredPosition = pos + new Vector2(60, -60);
            var template = look.template switch
            {
                Template_Complete => _completeCell,
                Template_Diamond => _diamondCell,
                Template_DragBall => _dragBallCell,
                _ => _nextPlayCell,
            };
            var cell = template.Clone(_gmLevelPanel, i.ToString(CultureInfo.InvariantCulture) + "Cell" + look.suffix);
            cell.SetActive(true);
            cell.Rect.LocalScale = Vector3.One;
            cell.Rect.AnchoredPosition = pos;
            var selector = cell.GetComponent<MissionLevelSelector>() ?? cell.GetComponentInChildren<MissionLevelSelector>(true);
            selector?.setContent(this, level);
            if (selector?._button != null) selector._button.Interactable = look.touchable;
            var animator = cell.GetComponentInChildren<Animator>(true);
            if (animator != null)
            {
                animator.Enabled = look.animatorOn;
                animator.Speed = 1;
                // A cell without the named state is left to what its animator does by itself, at
                // speed 1.
                if (look.animatorOn && look.state != null && animator.HasState(look.state))
                {
                    animator.Play(look.state, look.timeOffset);
                    animator.Speed = look.speed;
                }
            }
            _cells.Add(cell);
        }
        if (fingerAnimation != null) fingerAnimation.Owner.SetAsLastSibling();
    }

    private void buildMapPictures()
    {
        // The list is copied because destroying a child may change the collection being walked.
        foreach (var child in _viewBackground.Children.ToList()) child.Destroy();
        var s = 0f;
        var i = 0;
        foreach (var sprite in _book.getFullMap())
        {
            var o = new SceneObject("FullMap_" + i++, _viewBackground);
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            o.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            o.Rect.Pivot = new Vector2(0.5f, 1);
            o.Rect.SizeDelta = sprite.NativeSize;
            o.Rect.AnchoredPosition = new Vector2(0, -s);
            // Each picture starts one unit before the previous one ends, so they overlap instead
            // of leaving a gap: two pictures 1000 high sit at 0 and -999 and give a panel of 1998.
            s += sprite.NativeSize.Y - 1;
        }
        // Without pictures the panel still gets a height, from which the offsets are worked out.
        if (s <= 0) s = 1500;
        // The scale depends on the width alone: 3000 map units fill the canvas, so a canvas 1500
        // wide gives 0.5.
        var k = _canvas.Rect.Width / 3000f;
        _gmScrollable.Rect.SizeDelta = new Vector2(0, s);
        _gmScrollable.Rect.LocalScale = new Vector3(k, k, 1);
    }

    // ---- the player's path

    /// <summary>Puts entry <paramref name="index"/> of the book's curves on the path and the player at <paramref name="t"/>; false when there is no such usable entry.</summary>
    private bool setPathTo(int index, float t)
    {
        // setCurve both loads and checks the entry, so it must succeed before GetPoint is used. On
        // failure the player goes to the cell's own position, if it has a level, and t is ignored.
        var curves = _book.advancedInfo.curves1;
        if (index < 0 || index >= curves.Count || !_curve.setCurve(curves[index]))
        {
            Log.Warn("MissionMap:no usable curve " + index + " of book " + bookID);
            if (levelOfCell(index) is { } level) placePlayer(level.positionVector2);
            return false;
        }
        placePlayer(_curve.GetPoint(t));
        return true;
    }

    private void placePlayer(Vector3 p) => _gPlayer.Rect.AnchoredPosition = new Vector2(p.X, p.Y);

    private void placePlayer(Vector2 p) => _gPlayer.Rect.AnchoredPosition = p;

    private float scale => _gmScrollable.Rect.LocalScale.X;

    private float viewHeight => _scrollRect.Rect.Height;

    private float panelHeight => _gmScrollable.Rect.SizeDelta.Y;

    /// <summary>The player's distance from the top of the scrolled panel, in map units.</summary>
    private float playerFromTop => panelHeight - _gPlayer.Rect.AnchoredPosition.Y;

    private float offset
    {
        get => _gmScrollable.Rect.AnchoredPosition.Y;
        set => _scrollRect.SetContentPosition(new Vector2(_gmScrollable.Rect.AnchoredPosition.X, value));
    }

    /// <summary>The largest vertical offset: the map's bottom at the view's bottom.</summary>
    private float maxOffset => Math.Max(0, scale * panelHeight - viewHeight);

    /// <summary>Centres the view on the player, within the map.</summary>
    public void movePlayerToScrollViewCenter() => offset = Math.Clamp(scale * playerFromTop - viewHeight / 2, 0, maxOffset);

    // ---- every tick

    protected override void FixedUpdate()
    {
        // The order is the priority: a pending reward, then the fly-over, then a running flight
        // hold back the walk, so only one of them acts in a tick.
        if (_book == null || _leaving) return;
        if (_isWaitLoading)
        {
            if (!isLoadingFlag) startReward();
            return;
        }
        if (_isFirstPlay)
        {
            flyOver();
            return;
        }
        if (_isFlyingAnimating) return;
        walk();
    }

    private void flyOver()
    {
        if (isLoadingFlag) return;
        switch (_isFirstPlayStep)
        {
            case FlyOverStart:
                _scrollRect.Enabled = false;
                // Starts at the large end of the offsets: a scaled panel of 3000 with a canvas and
                // view of 1000 asks for 3000 - 780 = 2220 and is held to 2000.
                offset = Math.Clamp(scale * panelHeight - (_canvas.Rect.Height - FlyOverTopMargin), 0, maxOffset);
                _isFirstPlaySleepToTime = (float)Engine.Current.Time + FlyOverPauseSeconds;
                _isFirstPlayStep = FlyOverResting;
                break;
            case FlyOverResting:
                if (Engine.Current.Time > _isFirstPlaySleepToTime) _isFirstPlayStep = FlyOverSliding;
                break;
            case FlyOverSliding:
                var o = offset;
                // The offset slides towards 0 by 35 a tick without overshooting. From 700 it
                // reaches 0 in 20 ticks; the tick after that ends the fly-over, hands scrolling
                // back and lets walk run.
                if (Math.Abs(o) <= FlyOverSnapDistance)
                {
                    offset = 0;
                    _isFirstPlay = false;
                    _scrollRect.Enabled = true;
                }
                else offset = o - Math.Sign(o) * Math.Min(FlyOverStep, Math.Abs(o));
                break;
        }
    }

    private void walk()
    {
        if (!LevelManagerLoadFlag)
        {
            if (!isLoadingFlag) LevelManagerLoadFlag = true;
            return;
        }
        if (!isMoving)
        {
            // Also true when the tapped cell is the one the player stands on, which then opens
            // without a walk.
            if (currentLevel == moveToLevel)
            {
                if (waittingMoving)
                {
                    waittingMoving = false;
                    loadGame();
                }
                return;
            }
            // Curve i joins cell i - 1 to cell i. From 2 to 4 the walk takes curves 3 and 4, each
            // from 0 to 1; from 4 back to 2 it takes curves 4 and 3 from 1 to 0. That is why path
            // is read after the change of currentLevel going up, but before it going down.
            isMovingUp = moveToLevel > currentLevel;
            int path;
            if (isMovingUp)
            {
                currentLevel++;
                path = currentLevel;
                movingCounter = 0;
            }
            else
            {
                path = currentLevel;
                currentLevel--;
                movingCounter = 1;
            }
            if (path < 0 || path >= _book.advancedInfo.curves1.Count || !_curve.setCurve(_book.advancedInfo.curves1[path]))
            {
                // no usable path: the player stands on the cell at once
                Log.Warn("MissionMap:no usable curve " + path + " of book " + bookID);
                // Jumps over any remaining curves to the target. arrive runs here since no curve
                // end will call it, and the next tick opens a waiting level.
                currentLevel = moveToLevel;
                if (levelOfCell(currentLevel) is { } level) placePlayer(level.positionVector2);
                arrive();
                return;
            }
            placePlayer(_curve.GetPoint(movingCounter));
            isMoving = true;
            return;
        }
        // These are in map units, measured downwards from the panel's top: v and b are the view's
        // top and bottom, q is the player's place. With scale 0.5, offset 500 and a view 1000
        // high, v is 1000 and b is 3000.
        var k = scale;
        var v = offset / k;
        var b = v + viewHeight / k;
        var q = panelHeight + WalkPlayerBase - _gPlayer.Rect.AnchoredPosition.Y;
        var g = _gPlayer.Rect.Height;
        // A player more than 500 below the view on the way down, or above it on the way up, drops
        // this curve without being moved. currentLevel already names its far cell, so the next
        // tick starts on the following curve or, at the target, opens a waiting level.
        if ((!isMovingUp && q - g - WalkOutOfViewDistance > b) || (isMovingUp && v > q + WalkOutOfViewDistance))
        {
            isMoving = false;
            return;
        }
        // Stretches outside the view are hurried: steps of 0.3 pass the end of a curve in 4 ticks,
        // steps of 0.03 in 34. The sign follows the direction, as the counter falls on the way
        // down.
        var step = isMovingUp ? (v > q ? WalkFastStep : WalkSlowStep) : (b < q - g - WalkBelowViewMargin ? -WalkFastStep : -WalkSlowStep);
        movingCounter += step;
        // Leaving the range 0 to 1 ends the curve, and the clamp puts the player exactly on its
        // end. Only the last curve calls arrive; before that the next tick picks the next curve.
        if (movingCounter < 0 || movingCounter > 1)
        {
            movingCounter = Math.Clamp(movingCounter, 0, 1);
            isMoving = false;
            if (currentLevel == moveToLevel) arrive();
            placePlayer(_curve.GetPoint(movingCounter));
            return;
        }
        var point = _curve.GetPoint(movingCounter);
        _gPlayerAnimator.Speed = 1;
        var state = point.X > _gPlayer.Rect.AnchoredPosition.X ? "girl_toR_walk" : "girl_toL_walk";
        // Played only when the direction changes, not on each tick.
        if (!_gPlayerAnimator.IsInState(state)) _gPlayerAnimator.Play(state);
        // One sound covers the whole walk, also across several curves; stopFootStep ends it by its
        // name.
        if (!_footStep)
        {
            _footStep = true;
            AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.FootStep, true, "FootStep");
        }
        // When passing a level the walk cuts the last stretch of the curve and goes on with the
        // next. A first slow step lands on 0.03 or 0.97, which the strict comparisons let through,
        // so a curve is not ended as it begins.
        if (currentLevel != moveToLevel && (movingCounter < WalkCurveStart || movingCounter > WalkCurveEnd)) isMoving = false;
        follow(point);
        placePlayer(point);
    }

    /// <summary>
    /// Common end of a walk, a jump, a reveal that needs no walk and a closed complete panel: it
    /// gives back the scrolling and the finger that Start or a tap switched off.
    /// </summary>
    private void arrive()
    {
        _gPlayerAnimator.Play("girl_front_smile");
        _gPlayerAnimator.Speed = 1;
        if (fingerAnimation != null) fingerAnimation.enableAnimation = true;
        stopFootStep();
        _scrollRect.Enabled = true;
    }

    private void stopFootStep()
    {
        if (!_footStep) return;
        _footStep = false;
        AudioManager.currentManager?.stop("FootStep");
    }

    /// <summary>The view follows the walking player, never against the direction of walking.</summary>
    private void follow(Vector3 point)
    {
        // maxOffset is never below 0, which Math.Clamp relies on: it throws when the upper bound
        // is under the lower.
        var target = Math.Clamp(scale * (panelHeight - point.Y) - viewHeight / 2, 0, maxOffset);
        // Going up the offset may only grow, going down only shrink; a target on the other side is
        // left alone until the player catches up with the view.
        if (isMovingUp ? offset < target : offset > target) offset = target;
    }

    // ---- taps

    public void didETDelegateButtonClicked(MissionLevelSelector button, BookLevelInfo level)
    {
        // Taps are dropped while a reward or an opening is in progress, but not during a walk,
        // where they change its target.
        if (_isFlyingAnimating || isOpeningLevel || _isWaitLoading) return;
        var a = levels.IndexOf(level);
        var c = record?.completedLevel(bookID) ?? -1;
        // Refuses an unknown level (-1), level 0 and anything past the next open one. With level 3
        // completed, a = 4 passes and a = 5 does not; with nothing completed only a = 1 passes.
        if (a < 1 || !(a - 1 < (c < 0 ? 1 : c + 1))) return;
        moveToLevel = a - 1;
        GameManager.selectedBookLevel = level;
        waittingMoving = true;
        // The target is stored and saved before the walk, so the profile has the tapped cell even
        // if the walk is broken off.
        record?.setStay(bookID, moveToLevel);
        Profile.save();
        _scrollRect.Enabled = false;
        if (fingerAnimation != null) fingerAnimation.enableAnimation = false;
    }

    /// <summary>Opens the activity of the selected level under the loading cover.</summary>
    public void loadGame()
    {
        var level = GameManager.selectedBookLevel;
        if (level == null || isOpeningLevel) return;
        // Blocks further taps and a second call from here on; it is cleared again only when the
        // scene could not be opened.
        isOpeningLevel = true;
        stopFootStep();
        var scene = "";
        switch (level.type)
        {
            case LevelType.Learning:
                GamePlay_DrawController.ComeFromViewName = "";
                scene = DrawScene;
                break;
            case LevelType.Test:
            case LevelType.Quiz:
                GamePlay_TestController.ComeFromViewName = "";
                GameManager.selectedTestList = testListOf(bookID, level.text);
                scene = TestScene;
                break;
        }
        // checkRecorded compares this sum on the next map to see whether the activity recorded
        // anything.
        recordedBefore = (Profile.selectedProfile?.star ?? 0) + (Profile.selectedProfile?.diamand ?? 0);
        Log.Info("MissionMap:loadGame:" + scene + ":" + level.text);
        var loading = LoadingManager.sharedManager;
        if (scene.Length > 0 && loading != null && Engine.Current.Scenes.Exists(scene)) loading.loadLevel(scene);
        else
        {
            // the activity is not there: the map stays usable
            if (scene.Length > 0) loading?.loadLevel(scene);
            // Taken back so that taps work again and the next map does not compare against a level
            // that was not opened.
            isOpeningLevel = false;
            recordedBefore = -1;
            _scrollRect.Enabled = true;
        }
    }

    /// <summary>The levels a test or quiz covers: its text "name-first-last"; an unreadable range gives none.</summary>
    public static List<(string bookID, int levelIndex)> testListOf(string bookID, string text)
    {
        // Both ends count: Quiz-2-4 gives levels 2, 3 and 4. A dash in the name shifts the parts,
        // so a-b-2-4 fails on b and gives an empty list, while parts after the third are ignored.
        // A reversed range such as 5-3 is empty too, but without the warning. Null text is read as
        // empty.
        var list = new List<(string, int)>();
        var parts = (text ?? "").Split('-');
        if (parts.Length < 3
            || !int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(parts[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last))
        {
            Log.Warn("MissionMap:not a test range:" + text);
            return list;
        }
        for (var j = first; j <= last; j++) list.Add((bookID, j));
        return list;
    }

    // ---- rewards

    private void startReward()
    {
        _isWaitLoading = false;
        var cell = currentLevel >= 0 && currentLevel < _cells.Count ? _cells[currentLevel] : null;
        // With no cell to fly from or no target to fly to, the flight is left out and the reveal
        // starts directly.
        if (cell == null || _gmFlyingTarget_Star == null || _gmFlyingTarget_Diamond == null)
        {
            StartSequence(newLevelReveal());
            return;
        }
        // Holds back walk and taps until FlyAnimation_Finish clears it. The delegate is set before
        // each start, so that the callbacks arrive here.
        _isFlyingAnimating = true;
        switch ((LevelType)_isWaitLoadingType)
        {
            case LevelType.Test:
                _flyDiamond._delegate = this;
                _flyDiamond.startAnimation(cell, _gmFlyingTarget_Diamond);
                break;
            case LevelType.Quiz:
                _flyStarball._delegate = this;
                _flyStarball.startAnimation(cell, _gmFlyingTarget_Star, finishedLevelStarCount);
                break;
            default:
                _flyStar._delegate = this;
                _flyStar.startAnimation(cell, _gmFlyingTarget_Star);
                break;
        }
    }

    public void FlyAnimation_Start(FlyAnimation animation) { }

    public void FlyAnimation_Reach(FlyAnimation animation)
    {
        // The count is passed before it is lowered, so a quiz of 3 stars uses the names 3, 2 and
        // 1.
        AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.StarReach, false,
            finishedLevelStarCount.ToString(CultureInfo.InvariantCulture), null, 0.75f);
        if (animation == _flyStarball)
        {
            // Three stars leave 2, 1 and then 0 still to fly, and extra callbacks cannot take it
            // below 0. The other flights go to 0 at once.
            finishedLevelStarCount = Math.Max(0, finishedLevelStarCount - 1);
            _navigationBar.reloadScore(finishedLevelStarCount, 0);
        }
        else _navigationBar.reloadScore(0, 0);
    }

    public void FlyAnimation_Finish(FlyAnimation animation)
    {
        _isFlyingAnimating = false;
        StartSequence(newLevelReveal());
    }

    private IEnumerator newLevelReveal()
    {
        // x is the cell after the finished one, while c is a level index. After level 3, which is
        // cell 2, both are 3: the newest level was finished and the next cell must open. In a
        // replay of an older level c is larger and nothing is unlocked.
        var x = finishedLevel + 1;
        var c = record?.completedLevel(bookID) ?? -1;
        if (c == x && x >= 0 && x < _cells.Count)
        {
            var cell = _cells[x];
            var animator = cell.GetComponentInChildren<Animator>(true);
            if (animator != null)
            {
                // cellLook switches the animator of a locked learning cell off, so its empty name
                // falls through to star_unlock.
                var state = animator.Enabled ? animator.CurrentStateName : "";
                animator.Enabled = true;
                animator.Speed = 1;
                var next = state switch
                {
                    "starball_idle_locked" => "starball_unlock",
                    "storybook_idle" => "storybook_open",
                    _ => "star_unlock",
                };
                if (animator.HasState(next)) animator.Play(next);
                // One pause lets the animator enter the new state, so that the length read next
                // belongs to it.
                yield return null;
                yield return Wait.Seconds(animator.CurrentStateLength);
            }
            var selector = cell.GetComponentInChildren<MissionLevelSelector>(true);
            if (selector?._button != null) selector._button.Interactable = true;
        }
        // The finished cell shows level finishedLevel + 1, so with 10 levels cell 8 is the last
        // and brings up the panel. Otherwise the new target sets walk going on a later tick; when
        // it equals the current cell no walk would follow, so arrive is called here.
        if (levels.Count == finishedLevel + 2) showCompleteBlock(0);
        else
        {
            moveToLevel = Math.Min(finishedLevel + 1, cellCount - 1);
            if (moveToLevel == currentLevel) arrive();
        }
        // Cleared last, since the lines above still count from it.
        finishedLevel = -1;
    }

    // ---- the mission-complete panel

    public void showCompleteBlock(int type)
    {
        // Also puts the alpha back to 0, so that the fade starts unseen. A type other than 0 shows
        // only the blocking panel.
        hiddenCompletBlock();
        _gmBlockPanel.SetActive(true);
        if (type == 0)
        {
            if (_txtCompleteMessage != null)
                _txtCompleteMessage.Content = string.Format(TextLocalized.getText("STRING_MissionMap_Complete_Format"), _book.bookName);
            _gmCompleteMission.SetActive(true);
            var group = _gmCompleteMission.GetComponent<CanvasGroup>();
            if (group != null) StartSequence(fadeIn(group));
        }
    }

    private static IEnumerator fadeIn(CanvasGroup group)
    {
        while (group.Alpha < 1)
        {
            // Thirteen steps of 0.08 reach the end from 0; the cap makes the last one exactly 1,
            // which ends the loop.
            group.Alpha = Math.Min(1, group.Alpha + 0.08f);
            yield return null;
        }
    }

    public void hiddenCompletBlock()
    {
        _gmBlockPanel.SetActive(false);
        _gmCompleteMission.SetActive(false);
        if (_gmCompleteMission.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0;
    }

    private void completeMission()
    {
        _scrollRect.Enabled = true;
        hiddenCompletBlock();
        arrive();
    }

    private void completeAndNextMission()
    {
        var gm = GameManager.currentManager;
        var index = gm?.getBookIndex(_book) ?? -1;
        // A missing manager or a book it does not know gives no next book, and so the same alert
        // as one that is not ready.
        var next = index >= 0 ? gm?.getBook(index + 1) : null;
        if (next == null || next.status is BookInfo.BookStatus.Preparing or BookInfo.BookStatus.ComingSoon)
        {
            AlertController.showAlert(this, "alertTag", TextLocalized.getText("Alert_Finished_All_Mission_Title"),
                TextLocalized.getText("Alert_Finished_All_Mission_Content"), false, false, TextLocalized.getText("Alert_Finished_All_Mission_Confirm"), "");
            return;
        }
        if (_leaving) return;
        // Chosen before any download, since didAppFileDownloaderEnd only loads this scene again
        // and the new Start takes the selected book.
        GameManager.selectedBook = next;
        if (!next.isLoadedAdvancedInfo) next.loadAdvancedInfo();
        // A complete book opens its map at once; otherwise the downloader's callbacks end in the
        // same scene load. finishedLevel is cleared on both ways, so the new map flies no reward.
        if (next.isDownloadedAdvancedInfo && next.getMissingText() == "")
        {
            finishedLevel = -1;
            StoredSettings.SetStringAndSave("Previous", "GameMenu");
            _leaving = true;
            Engine.Current.Scenes.Load(SceneName);
            return;
        }
        var d = downloader ?? AppFileDownloader.sharedDownloader;
        if (d == null) return;
        d.setDelegate(this);
        d.show();
        // Without an AppManager the file counts as downloaded and is not included.
        d.isOBBFileInclude = !(AppManager.sharedManager?.obbFileDownloaded ?? true);
        d.isDisableConfirmButton = true; // the map opens by itself once the book is unpacked
        d.setDownloadBookID(next.bookID);
    }

    public void didSelectButton(AlertController alert, int index) { }

    // ---- the downloader of a missing book

    public void didAppFileDownloaderHasNewFiles(IUpdateDownloader d, bool hasFile)
    {
        // Nothing new to fetch counts as a finished download, so both answers lead on to the map.
        if (hasFile) d.startDownload();
        else didAppFileDownloaderEnd(d);
    }

    public void didAppFileDownloaderProgress(IUpdateDownloader d, float progress, int fileCount, int fileTotalCount) { }

    public void didAppFileDownloaderEnd(IUpdateDownloader d)
    {
        d.showPanel(false);
        GameManager.currentManager?.reloadWords();
        finishedLevel = -1;
        StoredSettings.SetStringAndSave("Previous", "MissionSelection");
        // The panel and the words are dealt with even when the map is being left; only the scene
        // load must not be repeated.
        if (_leaving) return;
        _leaving = true;
        Engine.Current.Scenes.Load(SceneName);
    }

    // ---- back

    public void didNavigationIndexClicked(int index)
    {
        if (index > 0 || _leaving) return;
        // Stores the target and not currentLevel, so leaving in mid-walk counts as having arrived.
        if (_book != null) record?.setStay(bookID, moveToLevel);
        StoredSettings.SetStringAndSave("Previous", "GameMenu");
        _leaving = true;
        stopFootStep();
        Engine.Current.Scenes.Load(MissionSelection.SceneName);
    }

    protected override void OnDestroy()
    {
        // A map torn down in mid-walk has no later tick that could end the step sound.
        stopFootStep();
        FileManager.currentManager?.clearAudioCache();
    }
}

/*
 * Builds and updates the controls along the top of a screen and reports clicks on them to one
 * delegate. Create makes the bar object with its back button and loads the progress and heart
 * pictures; the other displays appear when calls such as setIndex, setTitle, setProgress or
 * setTestLevel first need them. Back and index buttons and the system back action pass through
 * onButtonIndexClicked, while the escape key is polled in Update and goes to the delegate
 * directly. The rows share one scheme: old pieces are destroyed, then a running offset places the
 * new ones. Star and diamond counts are plain fields, so a changed count shows only after
 * reloadScore.
 */
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenParts;

/// <summary>Told of a click on the navigation bar: -1 for back, else the position in the index row.</summary>
public interface NavigationBarDelegate
{
    void didNavigationIndexClicked(int index);
}

/// <summary>
/// The bar along the top of a screen: back button and index row, title plate, star and diamond
/// counters in picture digits, progress counters, hearts and a test counter. Each display is
/// built the first time it is needed.
/// </summary>
[ClassWideState]
public sealed class NavigationBar : Component
{
    public const string ObjectName = "NavigationBar";
    public const float BarHeight = 200f;

    /// <summary>Scenes laid over a screen while they are open; the back key leaves them alone.</summary>
    public static readonly string[] OverlayScenes = ["ProfileControl", "PersonalControl", "RegisterControl", AlertController.SceneName];

    // links and the index row
    public NavigationBarDelegate? _delegate;
    public SceneObject? _contentPanel;
    public string _font = "";
    public Button? _btnLeftTop;
    public bool _enableIndexList;
    /// <summary>
    /// While set, onButtonIndexClicked quits the application instead of telling the delegate.
    /// </summary>
    public bool _isBackToExitApp;
    public List<string> _indexString = new();
    public List<SceneObject>? _gmIndexList;
    public List<SceneObject>? _gmIndexNextList;
    /// <summary>
    /// Left edge of the first index button. The back button made by Create ends at 110 + 160 = 270,
    /// so 97 units stay free between them.
    /// </summary>
    public float _positionLeftStart = 367;
    public float _positionPositionY = 10;
    /// <summary>
    /// Running offset of the index row: clearIndexList sets it to 0 and placeInRow moves it on by
    /// each placed element's width plus _positionSpace.
    /// </summary>
    public float _positionLeftNext;
    public float _positionSpace = 20;
    public ColorF _colorIndexDefault = new(1, 1, 1, 1);
    public ColorF _colorIndexLast = new(0.972549f, 0.9372549f, 0.14117648f, 1);
    public Sprite? _spBackground;
    public Sprite? _spNext;

    // score group
    public bool _enableScore;
    public SceneObject? _panelScore, _panelStarCounter, _panelStar, _panelDiamondCounter, _panelDiamond;
    /// <summary>
    /// Both counts are copies taken from the selected profile by enableScore or set by the setters;
    /// reloadScore draws from them and does not read the profile again.
    /// </summary>
    public int _counterStar;
    public int _counterDiamond;
    public SceneObject? _starObj, _diamondObj;

    // progress row
    public bool _enableProgressCount;
    public int _progressCount;
    public Sprite? _spriteProgressEmpty, _spriteProgressFill, _spriteProgressPlaying, _spriteProgressBackground;
    public SceneObject? _PanelProgressBackground;
    public List<SceneObject>? _gmProgressList;
    public SceneObject? _gmProgressPlaying;
    public float _progressBackgroundHeight = 71;
    public float _progressBackgroundPosX = -50;
    public float _progressBackgroundPosY = 10;
    public float _progressNextPosStart = 20;
    public float _progressNextPosLeft;
    public float _progressPosSpace = 13;
    /// <summary>
    /// Common cell size of the progress row, the larger of the empty and filled pictures in each
    /// direction, so swapping pictures never shifts the row.
    /// </summary>
    public Vector2 _progressImageSize;

    // title
    public bool _enableTitle;
    public Button? _btnTitle;
    public Sprite? _spriteTitleBackground;
    public string _title = "";
    public ColorF _titleColor = new(0.28627452f, 0.08627451f, 0.13333334f, 1);
    public int _titleSize = 90;

    // hearts and the test counter
    public bool _enableHeartCount;
    public int _heartCount;
    public Sprite? _spriteHeartEmpty, _spriteHeartFill;
    public SceneObject? _PanelHeartBackground;
    public List<SceneObject>? _gmHeartList;
    public SceneObject? _gmHeartPlaying;
    public float _heartBackgroundHeight = 71;
    public float _heartBackgroundPosX = -417;
    public float _heartBackgroundPosY = 10;
    public float _heartNextPosStart = 20;
    public float _heartNextPosLeft;
    public float _heartPosSpace = 13;
    /// <summary>
    /// Fixed step width of the heart row, used instead of each heart's own size: 106 + 13 puts the
    /// hearts 119 units apart.
    /// </summary>
    public float _heartImageWidth = 106;
    public bool _enableTestLevel;
    public List<SceneObject>? _gmTestLevelList;
    public SceneObject? _PanelTestLevel;
    public float _testLevelBackgroundPosX = -79;
    public float _testLevelBackgroundPosY = 10;

    /// <summary>Quits the application (tests watch it).</summary>
    internal static Action quitApplication = () => Engine.Current.RequestQuit();

    /// <summary>
    /// Null until createScoreUI has built the score group; the same holds for the diamond.
    /// </summary>
    public SceneObject? getStarObj => _starObj;
    public SceneObject? getDiamondObj => _diamondObj;

    private static Sprite? sprite(string path) => Engine.Current.Resources.LoadSprite(path);

    // ---- the bar as a screen element

    /// <summary>
    /// A bar along the top of <paramref name="canvas"/>, with its back button in the top-left
    /// corner and the scene-set pictures of the progress row.
    /// </summary>
    public static NavigationBar Create(SceneObject canvas, string name = ObjectName)
    {
        var o = new SceneObject(name, canvas);
        // Anchoring to both top corners with a width delta of 0 makes the bar as wide as the
        // canvas. With the pivot on the top edge, the offset of -20 leaves a 20-unit gap above it.
        o.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.SizeDelta = new Vector2(0, BarHeight);
        o.Rect.AnchoredPosition = new Vector2(0, -20);
        var bar = o.AddComponent<NavigationBar>();
        bar._font = AppLanguageManager.currentFontName();
        bar._spriteProgressEmpty = sprite("Kit/Progress/progress_empty");
        bar._spriteProgressFill = sprite("Kit/Progress/progress_fill");
        bar._spriteProgressPlaying = sprite("Kit/Progress/progress_playing");
        bar._spriteProgressBackground = sprite("Kit/Progress/progress_bg");
        bar._spriteHeartEmpty = sprite("Kit/Heart/heart_empty");
        bar._spriteHeartFill = sprite("Kit/Heart/heart_full");

        var back = new SceneObject("btnLeftTop", o);
        back.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        back.Rect.Pivot = new Vector2(0, 0.5f);
        back.Rect.AnchoredPosition = new Vector2(110, 0);
        back.Rect.SizeDelta = new Vector2(160, 168);
        var normal = back.AddComponent<Image>();
        normal.Sprite = sprite("Kit/Button/round_back");
        var pressedObj = new SceneObject("Pressed", back);
        pressedObj.Rect.Stretch();
        var pressed = pressedObj.AddComponent<Image>();
        pressed.Sprite = sprite("Kit/Button/round_back_pressed");
        // The pressed picture covers the button, so it must not catch the pointer itself; hits
        // land on the normal picture below.
        pressed.RaycastTarget = false;
        bar._btnLeftTop = Kit.Pressable(back, normal, null, pressedObj);
        return bar;
    }

    /// <summary>
    /// The back button gets its listener only here, so a click before Start has no effect. An
    /// existing NavigationPanel is reused and pointed at this bar, which keeps a second one from
    /// being added; the font is filled in only when it was left empty.
    /// </summary>
    protected override void Start()
    {
        if (string.IsNullOrEmpty(_font)) _font = AppLanguageManager.currentFontName();
        _btnLeftTop?.OnClick.AddListener(() => onButtonIndexClicked(-1));
        var panel = Owner.GetComponent<NavigationPanel>() ?? Owner.AddComponent<NavigationPanel>();
        panel._navBar = this;
    }

    /// <summary>The back key, read once a frame: a back click unless a cover, an alert or an overlay is up.</summary>
    protected override void Update()
    {
        // GetKeyDown is true only in the frame the key goes down, so holding the key gives one
        // back click. This path calls the delegate itself and does not consult _isBackToExitApp.
        if (!Engine.Current.Input.GetKeyDown(Key.Escape)) return;
        if (_delegate == null || backKeyBlocked()) return;
        _delegate.didNavigationIndexClicked(-1);
    }

    /// <summary>The loading cover shows, or a scene lies over the screen.</summary>
    public static bool backKeyBlocked()
    {
        // The pattern also covers a missing loading manager, which counts as no cover. After that,
        // one loaded overlay scene is enough to block the key.
        if (LoadingManager.sharedManager is { isCanvasEnabled: true }) return true;
        var scenes = Engine.Current.Scenes;
        return OverlayScenes.Any(scenes.IsLoaded);
    }

    /// <summary>
    /// The exit flag is tested first, so while it is set every click arriving here quits, whatever
    /// its index, and the delegate hears nothing. Without a delegate the click is dropped.
    /// </summary>
    public void onButtonIndexClicked(int index)
    {
        if (_isBackToExitApp) { quitApplication(); return; }
        _delegate?.didNavigationIndexClicked(index);
    }

    public void setDelegate(NavigationBarDelegate? @delegate) => _delegate = @delegate;

    // ---- index row

    public void setIndex(List<string> indexString)
    {
        _enableIndexList = true;
        // The caller's list is kept, not copied, so later changes to it show up when initIndexList
        // runs again. Null is treated as an empty list and leaves a row without buttons.
        _indexString = indexString ?? new List<string>();
        initIndexList();
    }

    /// <summary>
    /// Rebuilds the whole row from _indexString. Clearing comes first because it creates the two
    /// lists and resets the running offset, and the pictures must be loaded before the buttons,
    /// which take their size from them.
    /// </summary>
    public void initIndexList()
    {
        clearIndexList();
        _spBackground = sprite("Data/NavigationBar/NavigationPositionBG");
        _spNext = sprite("Data/NavigationBar/NavigationPositionNext");
        for (var i = 0; i < _indexString.Count; i++)
        {
            // A separator goes in before every button but the first, so three labels give two
            // separators. It has to be made before its button because placement follows the order
            // of creation.
            if (_gmIndexList!.Count > 0) _gmIndexNextList!.Add(addButtonIndexNext());
            var label = _indexString[i];
            _gmIndexList.Add(addButtonIndex(label, _indexString.IndexOf(label) == _indexString.Count - 1));
        }
    }

    /// <summary>
    /// Leaves both lists existing and empty, which is why initIndexList can use them without null
    /// checks. The offset returns to 0 so that the next element starts at _positionLeftStart again.
    /// </summary>
    public void clearIndexList()
    {
        _positionLeftNext = 0;
        _gmIndexList ??= new List<SceneObject>();
        _gmIndexNextList ??= new List<SceneObject>();
        foreach (var o in _gmIndexList.Concat(_gmIndexNextList)) o.Destroy();
        _gmIndexList.Clear();
        _gmIndexNextList.Clear();
    }

    /// <summary>
    /// Needs the final SizeDelta of the element, since the width moves the offset on. With 170-wide
    /// buttons and 48-wide separators, the first button sits at 367, the separator at 367 + 170 +
    /// 20 = 557 and the second button at 557 + 48 + 20 = 625.
    /// </summary>
    private void placeInRow(SceneObject o)
    {
        o.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        o.Rect.Pivot = new Vector2(0, 0.5f);
        o.Rect.AnchoredPosition = new Vector2(_positionLeftStart + _positionLeftNext, _positionPositionY);
        _positionLeftNext += o.Rect.SizeDelta.X + _positionSpace;
    }

    public SceneObject addButtonIndexNext()
    {
        var o = new SceneObject((_gmIndexNextList?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + "_ButtonIndexNext", Owner);
        var image = o.AddComponent<Image>();
        image.Sprite = _spNext;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        o.Rect.SizeDelta = _spNext?.NativeSize ?? new Vector2(48, 80);
        placeInRow(o);
        return o;
    }

    public SceneObject addButtonIndex(string indexString, bool isLast)
    {
        // The current list length is the new button's position, and the click handler below
        // captures it. The caller must add the returned object to _gmIndexList before making
        // another button, or two buttons would report the same index.
        var n = _gmIndexList?.Count ?? 0;
        var o = new SceneObject(n.ToString(CultureInfo.InvariantCulture) + "_ButtonIndex", Owner);
        var image = o.AddComponent<Image>();
        image.Sprite = _spBackground;
        image.Type = ImageType.Sliced;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = image;
        b.OnClick.AddListener(() =>
        {
            AudioManager.SoundEffect.playSoundEffect(AudioManager.SoundEffect.Type.OnClick);
            onButtonIndexClicked(n);
        });
        var textObj = new SceneObject(n.ToString(CultureInfo.InvariantCulture) + "_ButtonIndex_Text", o);
        var t = textObj.AddComponent<Text>();
        t.Content = indexString ?? "";
        t.FontSize = 45;
        t.FontName = _font;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = false;
        t.Color = isLast ? _colorIndexLast : _colorIndexDefault;
        textObj.AddComponent<AppLanguageTextControl>();
        var bg = _spBackground?.NativeSize ?? new Vector2(170, 100);
        // PreferredWidth is read only after content, font and size are set, because it depends on
        // them.
        textObj.Rect.SizeDelta = new Vector2(t.PreferredWidth, bg.Y);
        // The button fits its text plus 30 but never gets narrower than its background. With a
        // 170-wide background, a text of 100 gives 170 and a text of 200 gives 230. This must be
        // settled before placeInRow reads the width.
        o.Rect.SizeDelta = new Vector2(MathF.Max(t.PreferredWidth + 30, bg.X), bg.Y);
        placeInRow(o);
        return o;
    }

    // ---- score

    public void enableScore(bool enable)
    {
        // The group is built even when it is being switched off, so that there is a panel to hide.
        // Counts are taken from the selected profile, or 0 without one, but no digits are drawn
        // until reloadScore is called.
        _enableScore = enable;
        createScoreUI();
        _panelScore!.SetActive(enable);
        _counterStar = Profile.selectedProfile?.star ?? 0;
        _counterDiamond = Profile.selectedProfile?.diamand ?? 0;
    }

    public void reloadScore() => reloadScore(0, 0);

    /// <summary>Draws the counts less the amounts still on their way (never below 0).</summary>
    public void reloadScore(int starScore, int diamondScore)
    {
        createScoreUI();
        // Diamonds are drawn first because their width decides where the star group goes. Two
        // digits of 81 units end at -162, so the diamond group becomes 162 + 136 = 298 wide and
        // the star group is moved to -298, directly left of it.
        var runX = drawNumber(_panelDiamondCounter!, Math.Max(0, _counterDiamond - diamondScore), "Data/Number/NumberStyle_1_");
        var width = MathF.Abs(runX) + 136;
        _panelDiamond!.Rect.SizeDelta = _panelDiamond.Rect.SizeDelta with { X = width };
        _panelStar!.Rect.AnchoredPosition = new Vector2(-width, 0);
        drawNumber(_panelStarCounter!, Math.Max(0, _counterStar - starScore), "Data/Number/NumberStyle_0_");
    }

    /// <summary>Draws a number right to left inside the holder; the running x (≤ 0) where it ended.</summary>
    private static float drawNumber(SceneObject holder, int value, string style)
    {
        // The children are copied to a list first, so that destroying them cannot disturb the
        // loop.
        foreach (var child in holder.Children.ToList()) child.Destroy();
        var text = value.ToString(CultureInfo.InvariantCulture);
        var x = 0f;
        // The right edge is fixed, so the last digit is placed first and longer numbers grow to
        // the left. For 42 with 81-wide digits, the 2 sits at 0, the 4 at -81, and -162 is
        // returned. A value of 0 still draws one digit.
        for (var i = text.Length - 1; i >= 0; i--)
        {
            var d = text[i];
            var o = new SceneObject("Number_" + d, holder);
            var image = o.AddComponent<Image>();
            // The digit itself completes the picture path, so style must end just before it:
            // "Data/Number/NumberStyle_1_" and 7 load "Data/Number/NumberStyle_1_7".
            image.Sprite = sprite(style + d);
            image.RaycastTarget = false;
            o.Rect.SizeDelta = image.Sprite?.NativeSize ?? new Vector2(81, 96);
            o.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            o.Rect.Pivot = new Vector2(1, 0.5f);
            o.Rect.AnchoredPosition = new Vector2(x, 0);
            x -= o.Rect.SizeDelta.X;
        }
        return x;
    }

    /// <summary>
    /// Only stores the count; call reloadScore afterwards to draw it.
    /// </summary>
    public void setStarScore(int Score) => _counterStar = Score;

    public void setDiamondScore(int Score) => _counterDiamond = Score;

    public void createScoreUI()
    {
        // Makes repeated calls harmless to an existing group, so each user of the score can call
        // this first. The check also fails for a destroyed panel, in which case everything is
        // built anew.
        if (_panelScore is { IsDestroyed: false }) return;
        _panelScore = new SceneObject("_panelScore", Owner);
        _panelScore.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        _panelScore.Rect.Pivot = new Vector2(1, 0.5f);
        _panelScore.Rect.SizeDelta = Vector2.Zero;
        _panelScore.Rect.AnchoredPosition = new Vector2(-65, 17);
        (_panelStar, _starObj, _panelStarCounter) = counterGroup("_panelStar", "gameObjectImageStar", "Data/NavigationBar/NavigationStar", "_panelStarCounter");
        (_panelDiamond, _diamondObj, _panelDiamondCounter) = counterGroup("_panelDiamond", "gameObjectImageDiamond", "Data/NavigationBar/NavigationDiamond", "_panelDiamondCounter");
    }

    /// <summary>
    /// Builds one icon with its digit holder under _panelScore, which must therefore exist already.
    /// The group starts with no width; reloadScore later widens the diamond group.
    /// </summary>
    private (SceneObject group, SceneObject icon, SceneObject counter) counterGroup(string name, string iconName, string picture, string counterName)
    {
        var g = new SceneObject(name, _panelScore);
        g.Rect.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        g.Rect.Pivot = new Vector2(1, 0.5f);
        g.Rect.SizeDelta = Vector2.Zero;
        var icon = new SceneObject(iconName, g);
        var image = icon.AddComponent<Image>();
        image.Sprite = sprite(picture);
        image.RaycastTarget = false;
        icon.Rect.SizeDelta = image.Sprite?.NativeSize ?? new Vector2(112, 112);
        icon.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        icon.Rect.Pivot = new Vector2(1, 0.5f);
        var counter = new SceneObject(counterName, g);
        counter.Rect.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        counter.Rect.Pivot = new Vector2(1, 0.5f);
        counter.Rect.SizeDelta = Vector2.Zero;
        // Digits start 125 units left of the group's right edge, where the icon sits. Beside a
        // 112-wide icon that leaves a gap of 13.
        counter.Rect.AnchoredPosition = new Vector2(-125, 0);
        return (g, icon, counter);
    }

    // ---- title

    public void enableTitle(bool enable)
    {
        _enableTitle = enable;
        // Also runs when the title is being hidden, because the next line needs a button to switch
        // off.
        createTittleButton();
        _btnTitle!.Owner.SetActive(enable);
    }

    /// <summary>Sets the title text; the plate is at least 560 wide, else the text's width + 150.</summary>
    public void setTitle(string title)
    {
        createTittleButton();
        var t = titleText;
        t.Content = title ?? "";
        var plate = _btnTitle!.Rect;
        // Measured after the new content is set. A text 300 wide gives 450, so the plate stays at
        // 560; a text 500 wide gives 650. The plate starts to grow once the text passes 410.
        plate.SizeDelta = new Vector2(MathF.Max(560, t.PreferredWidth + 150), 135);
    }

    public void setTitle(string title, int size)
    {
        createTittleButton();
        // The size has to change before the one-argument setTitle runs, because that call measures
        // the text to size the plate.
        titleText.FontSize = size;
        setTitle(title);
    }

    /// <summary>
    /// Finds the text by the child name given in createTittleButton, so the two names must match
    /// and the button must exist before this is read.
    /// </summary>
    private Text titleText => _btnTitle!.Owner.Find("TextTitle")!.GetComponent<Text>()!;

    public void createTittleButton()
    {
        if (_btnTitle is { IsDestroyed: false }) return;
        // A background assigned beforehand is kept; the default picture is loaded only when there
        // is none.
        _spriteTitleBackground ??= sprite("Data/NavigationBar/NavigationTitle");
        var o = new SceneObject("ButtonTitle", Owner);
        o.Rect.SizeDelta = new Vector2(0, 135);
        o.Rect.AnchoredPosition = new Vector2(o.Rect.AnchoredPosition.X, 17);
        var image = o.AddComponent<Image>();
        image.Sprite = _spriteTitleBackground;
        image.Type = ImageType.Sliced;
        var b = o.AddComponent<Button>();
        // The title is a button that is never interactable, used here as a plate. White as the
        // disabled colour keeps the background picture from being tinted.
        b.Colors = b.Colors with { Disabled = ColorF.White };
        b.TargetGraphic = image;
        b.Interactable = false;
        var textObj = new SceneObject("TextTitle", o);
        textObj.Rect.Stretch();
        var t = textObj.AddComponent<Text>();
        // _titleSize is read only while the plate is being built; on an existing plate, use the
        // setTitle overload that takes a size.
        t.FontSize = _titleSize;
        t.Color = _titleColor;
        t.FontName = _font;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = false;
        textObj.AddComponent<AppLanguageTextControl>();
        _btnTitle = b;
    }

    // ---- progress row

    public void setProgress(int indexCount)
    {
        // Rebuilds the row, so earlier fills are lost: all cells start empty and the marker
        // returns to the first one.
        _enableProgressCount = true;
        _progressCount = indexCount;
        initProgressCount();
    }

    public void clearProgressCount()
    {
        // True for a panel that was never made as well as for a destroyed one. A living panel is
        // kept across rebuilds and only its cells and marker are replaced.
        if (_PanelProgressBackground is not { IsDestroyed: false })
        {
            _PanelProgressBackground = new SceneObject("ProgressPanel", Owner);
            rightAnchored(_PanelProgressBackground, new Vector2(_progressBackgroundPosX, _progressBackgroundPosY));
            var image = _PanelProgressBackground.AddComponent<Image>();
            image.Sprite = _spriteProgressBackground;
            image.Type = ImageType.Sliced;
            image.RaycastTarget = false;
        }
        _gmProgressPlaying?.Destroy();
        _gmProgressPlaying = null;
        _gmProgressList ??= new List<SceneObject>();
        foreach (var o in _gmProgressList) o.Destroy();
        _gmProgressList.Clear();
    }

    public void initProgressCount()
    {
        clearProgressCount();
        _progressNextPosLeft = 0;
        var empty = _spriteProgressEmpty?.NativeSize ?? new Vector2(56, 56);
        var fill = _spriteProgressFill?.NativeSize ?? empty;
        _progressImageSize = new Vector2(MathF.Max(empty.X, fill.X), MathF.Max(empty.Y, fill.Y));
        for (var i = 0; i < _progressCount; i++)
        {
            var cell = new SceneObject(i.ToString(CultureInfo.InvariantCulture) + "_ProgressCounter", _PanelProgressBackground);
            cell.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            cell.Rect.Pivot = new Vector2(0, 0.5f);
            // With 56-wide cells the left edges are 20, 89 and 158, each 56 + 13 = 69 after the
            // one before.
            cell.Rect.AnchoredPosition = new Vector2(_progressNextPosStart + _progressNextPosLeft, 0);
            cell.Rect.SizeDelta = _progressImageSize;
            var counter = new SceneObject("ProgressCounter", cell);
            var image = counter.AddComponent<Image>();
            image.Sprite = _spriteProgressEmpty;
            image.RaycastTarget = false;
            counter.Rect.SizeDelta = empty;
            _gmProgressList!.Add(cell);
            _progressNextPosLeft += cell.Rect.SizeDelta.X + _progressPosSpace;
        }
        _gmProgressPlaying = new SceneObject("ProgressPlaying", _PanelProgressBackground);
        _gmProgressPlaying.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var marker = _gmProgressPlaying.AddComponent<Image>();
        marker.Sprite = _spriteProgressPlaying;
        marker.RaycastTarget = false;
        _gmProgressPlaying.Rect.SizeDelta = _spriteProgressPlaying?.NativeSize ?? new Vector2(72, 72);
        // The running offset already includes the gap after the last cell. Three 56-wide cells
        // give 3 * 69 + 2 * 20 = 247; a count of 0 leaves a panel 40 wide.
        _PanelProgressBackground!.Rect.SizeDelta = new Vector2(_progressNextPosLeft + 2 * _progressNextPosStart, _progressBackgroundHeight);
        // Puts the marker on the first cell once the list is filled; with no cells the call
        // returns without moving it.
        progressMove(0, false);
    }

    /// <summary>
    /// An index outside the row, or a row not built yet, is ignored. The marker and the cells are
    /// anchored to the same left edge, so the cell's position can be used directly: a 56-wide cell
    /// at 89 puts the marker at 89 + 28 = 117.
    /// </summary>
    public void progressMove(int index, bool animation)
    {
        if (_gmProgressList == null || index < 0 || index >= _gmProgressList.Count || _gmProgressPlaying == null) return;
        var cell = _gmProgressList[index].Rect;
        _gmProgressPlaying.Rect.AnchoredPosition = new Vector2(cell.AnchoredPosition.X + cell.SizeDelta.X / 2, 0);
    }

    /// <summary>
    /// Swaps the picture inside the cell and gives it that picture's own size. The cell keeps its
    /// size, so its neighbours stay in place. An index outside the row is ignored.
    /// </summary>
    public void setProgressFill(int index, bool fill)
    {
        if (_gmProgressList == null || index < 0 || index >= _gmProgressList.Count) return;
        var image = _gmProgressList[index].Find("ProgressCounter")?.GetComponent<Image>();
        if (image == null) return;
        image.Sprite = fill ? _spriteProgressFill : _spriteProgressEmpty;
        if (image.Sprite != null) image.Rect.SizeDelta = image.Sprite.NativeSize;
    }

    // ---- hearts and the test counter

    public bool initHeartWithCount(int count)
    {
        _gmHeartList ??= new List<SceneObject>();
        // The hearts are built once: while the panel exists, a further call returns false and its
        // count is not used. True means that this call built them.
        if (_PanelHeartBackground is { IsDestroyed: false }) return false;
        _PanelHeartBackground = new SceneObject("HeartPanel", Owner);
        rightAnchored(_PanelHeartBackground, new Vector2(_heartBackgroundPosX, _heartBackgroundPosY));
        _heartCount = count;
        _enableHeartCount = true;
        _heartNextPosLeft = 0;
        // An active "root_life" in the loaded scenes is preferred, then an inactive one; makeHeart
        // supplies the hearts when neither is found.
        var template = Engine.Current.Scenes.FindObject("root_life") ?? Engine.Current.Scenes.FindObjectIncludingInactive("root_life");
        for (var i = 0; i < count; i++)
        {
            var heart = template != null
                ? template.Clone(_PanelHeartBackground, "Life_" + i.ToString(CultureInfo.InvariantCulture))
                : makeHeart(_PanelHeartBackground, "Life_" + i.ToString(CultureInfo.InvariantCulture));
            // The template may be hidden, scaled or anchored differently, so each heart gets its
            // state, scale and anchors set again before it is placed in the row.
            heart.SetActive(true);
            heart.Rect.LocalScale = Vector3.One;
            heart.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            heart.Rect.Pivot = new Vector2(0, 0.5f);
            heart.Rect.AnchoredPosition = new Vector2(_heartNextPosStart + _heartNextPosLeft, 0);
            _gmHeartList.Add(heart);
            // Hearts start at 20, 139 and 258. For three of them the panel becomes 3 * 119 + 2 *
            // 20 = 397 wide.
            _heartNextPosLeft += _heartImageWidth + _heartPosSpace;
        }
        _PanelHeartBackground.Rect.SizeDelta = new Vector2(_heartNextPosLeft + 2 * _heartNextPosStart, _heartBackgroundHeight);
        return true;
    }

    /// <summary>A heart shaped like the test screen's template "root_life": an empty and a full picture under the heart animator.</summary>
    public static SceneObject makeHeart(SceneObject? parent, string name = "root_life")
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(106, 100);
        // The pictures sit on child objects rather than on the heart itself, because setHeartFill
        // resets child pictures and leaves the heart's own rect alone.
        foreach (var (child, picture) in new[] { ("empty", "Kit/Heart/heart_empty"), ("full", "Kit/Heart/heart_full") })
        {
            var c = new SceneObject(child, o);
            var image = c.AddComponent<Image>();
            image.Sprite = sprite(picture);
            image.RaycastTarget = false;
            c.Rect.SizeDelta = image.Sprite?.NativeSize ?? new Vector2(106, 100);
        }
        var animator = o.AddComponent<Animator>();
        animator.Controller = Engine.Current.Resources.LoadController("Animation/gameplay/heart");
        return o;
    }

    /// <summary>
    /// Emptying a heart only plays its "life_used" animation. Filling it plays "stop" and then puts
    /// the child pictures back by hand, so that they are centred and opaque whatever an earlier
    /// animation left on them. An index outside the list is ignored.
    /// </summary>
    public void setHeartFill(int index, bool fill)
    {
        if (_gmHeartList == null || index < 0 || index >= _gmHeartList.Count) return;
        var heart = _gmHeartList[index];
        var animator = heart.GetComponent<Animator>();
        if (fill)
        {
            animator?.Play("stop", 0);
            foreach (var image in heart.GetComponentsInChildren<Image>(true))
            {
                // The heart's own rect holds its place in the row; resetting it to zero would move
                // the heart to the start of the panel.
                if (image.Owner == heart) continue;
                image.Rect.AnchoredPosition = Vector2.Zero;
                image.Alpha = 1;
            }
        }
        else animator?.Play("life_used", 0);
    }

    public void setTestLevel(int left, int right)
    {
        _enableTestLevel = true;
        clearTestLevelCount();
        var text = left.ToString(CultureInfo.InvariantCulture) + "/" + right.ToString(CultureInfo.InvariantCulture);
        var x = 0f;
        // Drawn from the right like the score digits. "3/10" is placed as 0, 1, / and 3, each one
        // left of the piece before.
        for (var i = text.Length - 1; i >= 0; i--)
        {
            var c = text[i];
            var o = new SceneObject("Number_" + c, _PanelTestLevel);
            var image = o.AddComponent<Image>();
            image.Sprite = sprite(c == '/' ? "Data/Number/NumberSpace_3_A" : "Data/Number/NumberStyle_1_" + c);
            image.RaycastTarget = false;
            // Pieces are drawn at 80 percent of picture size, and the step to the next one uses
            // the scaled width: 81 becomes 64.8, so the second piece sits at -64.8.
            var size = (image.Sprite?.NativeSize ?? new Vector2(81, 96)) * 0.8f;
            o.Rect.SizeDelta = size;
            o.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            o.Rect.Pivot = new Vector2(1, 0.5f);
            o.Rect.AnchoredPosition = new Vector2(x, 0);
            x -= size.X;
            _gmTestLevelList!.Add(o);
        }
    }

    /// <summary>
    /// Makes sure that the panel and the list exist, then removes the old digits; setTestLevel
    /// relies on both being there. The panel itself stays for the next value.
    /// </summary>
    public void clearTestLevelCount()
    {
        if (_PanelTestLevel is not { IsDestroyed: false })
        {
            _PanelTestLevel = new SceneObject("TestLevelPanel", Owner);
            rightAnchored(_PanelTestLevel, new Vector2(_testLevelBackgroundPosX, _testLevelBackgroundPosY));
        }
        _gmTestLevelList ??= new List<SceneObject>();
        foreach (var o in _gmTestLevelList) o.Destroy();
        _gmTestLevelList.Clear();
    }

    /// <summary>
    /// Measures from the right edge of the parent to the right edge of the object, so a negative x
    /// moves it inwards: -50 leaves 50 units free. Panels placed this way keep their right edge and
    /// grow to the left when widened.
    /// </summary>
    private static void rightAnchored(SceneObject o, Vector2 position)
    {
        o.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        o.Rect.Pivot = new Vector2(1, 0.5f);
        o.Rect.AnchoredPosition = position;
    }

    /// <summary>
    /// quitApplication is static and shared by all bars, so a replacement set by one test would
    /// otherwise stay in force for the next.
    /// </summary>
    internal static void ResetForTests() => quitApplication = () => Engine.Current.RequestQuit();
}

/// <summary>Takes the operating system's back action for the bar it serves.</summary>
public sealed class NavigationPanel : Component
{
    /// <summary>
    /// Set by NavigationBar.Start; until then the back action is ignored.
    /// </summary>
    public NavigationBar? _navBar;

    /// <summary>The platform delivers the system back action by this name; the text is not read.</summary>
    public void didAndroidClickedBackButton(string text) => _navBar?.onButtonIndexClicked(-1);
}

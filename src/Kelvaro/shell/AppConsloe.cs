/*
 * Keeps a tester's log in memory and shows it in a panel that outlives scene changes. Install puts
 * the component on the application manager's object, and Awake builds the whole interface, hidden.
 * A long press reveals the floating button through showButton, and that button toggles the panel
 * through activeConsloe. Text from code, from the input line and from printData takes one path:
 * the static log finds the current console and append stores the lines and lays out the text.
 * Without a console, log and showButton do nothing.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.ScreenKit;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>
/// The hidden console for testers: a floating green button (revealed by a long press) opens a
/// panel with the log and an input line. Code writes to it with <see cref="log"/>.
/// </summary>
[ClassWideState]
public sealed class AppConsloe : Component, DragDropObjectDelegate
{
    /// <summary>
    /// Counts lines after splitting, not calls to log.
    /// </summary>
    public const int MaxLines = 500;
    public const string FirstText = "Conslos Ready";

    public static AppConsloe? _AppConsloe;

    internal static void ResetForTests() => _AppConsloe = null;

    public string _font = "";
    public Canvas? _Canvas;
    public SceneObject? _Main;
    public SceneObject? _Panel;
    public Text? _Text;
    public Button? _Button;
    public InputField? _Input;
    public Button? _Send;
    /// <summary>
    /// Up from the start of a drag of the floating button until the frame after its end, so that
    /// letting go does not toggle the panel.
    /// </summary>
    public bool isDisableButton1;

    /// <summary>
    /// A linked list drops its oldest line without moving the others.
    /// </summary>
    private readonly LinkedList<string> _lines = new();

    public static AppConsloe? currentConsloe
    {
        get
        {
            // The cached console serves until it is destroyed; then the manager's object is
            // searched again. A failed search stores null, so the next call searches anew.
            if (_AppConsloe is { IsDestroyed: false }) return _AppConsloe;
            _AppConsloe = SceneObject.FindByName(AppManager.ObjectName)?.GetComponent<AppConsloe>();
            return _AppConsloe;
        }
    }

    /// <summary>Puts the console on the application manager's object and lets long presses reveal its button.</summary>
    public static AppConsloe? Install()
    {
        var app = SceneObject.FindByName(AppManager.ObjectName);
        if (app == null) return null;
        // Reuses a console already present, so that a second call does not build a second canvas.
        var c = app.GetComponent<AppConsloe>() ?? app.AddComponent<AppConsloe>();
        LongPressObject.showConsoleButton = showButton;
        return c;
    }

    protected override void Awake() => build();

    protected override void OnDestroy()
    {
        // The canvas is a separate object kept across scenes, so it would outlive this component
        // if not destroyed here.
        if (_Canvas is { IsDestroyed: false }) _Canvas.Owner.Destroy();
        // Clears the cache only if it points here, so that another console stays registered.
        if (_AppConsloe == this) _AppConsloe = null;
    }

    // ---- class-wide

    /// <summary>Appends a line to the console's text (after emptying it with <paramref name="clear"/>); nothing without a console.</summary>
    public static void log(string log, bool clear)
    {
        var c = currentConsloe;
        if (c == null || c._Text == null) return;
        // Null is logged as one blank line, since splitting an empty text still yields one part.
        c.append(log ?? "", clear);
    }

    public static void showButton(bool isEnable)
    {
        var c = currentConsloe;
        // Affects the floating button alone: hiding it leaves an open panel open.
        c?._Button?.Owner.SetActive(isEnable);
    }

    // ---- the console

    public IReadOnlyCollection<string> lines => _lines;

    private void append(string line, bool clear)
    {
        // Order matters: empty, add, then trim from the front. With 498 lines held, a text of five
        // makes 503 and the three oldest go; a single text of 600 lines keeps its last 500.
        if (clear) _lines.Clear();
        foreach (var part in line.Split('\n')) _lines.AddLast(part);
        while (_lines.Count > MaxLines) _lines.RemoveFirst();
        var text = new StringBuilder();
        foreach (var l in _lines) text.Append(l).Append('\n');
        _Text!.Content = text.ToString();
        // Read after the new content is set, since the height depends on it.
        var preferred = _Text.PreferredHeight;
        _Text.Rect.SizeDelta = new Vector2(_Text.Rect.SizeDelta.X, preferred);
        // Height of the visible panel. A text 1500 high in a panel of 1200 is moved up by 300 to
        // show its end; one of 800 stays at 0, at the top.
        var natural = _Panel!.Rect.Height;
        // the newest line in view
        _Text.Rect.AnchoredPosition = new Vector2(0, preferred > natural ? preferred - natural : 0);
    }

    public bool isOpen => _Main is { ActiveSelf: true };

    public void activeConsloe()
    {
        // Ignores the click that ends a drag.
        if (isDisableButton1 || _Main == null) return;
        _Main.SetActive(!_Main.ActiveSelf);
    }

    public void pressedEnter()
    {
        if (_Input == null) return;
        var text = _Input.Value ?? "";
        // The field is emptied before logging; the text is only written to the log, not run as a
        // command. An empty field adds a blank line.
        _Input.Value = "";
        log(text, false);
    }

    /// <summary>Every folder under the data directory, one full path a line.</summary>
    public void printData()
    {
        var dirs = FileManager.listDirectory(FileManager.AppStoragePath, false, false, false);
        // Clears the log first. append splits the joined paths again, so with more than 500
        // folders only the last 500 remain.
        log(string.Join("\n", dirs), true);
    }

    public void didDragDropObjectMovingStart(SceneObject element)
    {
        if (_Button != null && element == _Button.Owner) isDisableButton1 = true;
    }

    public void didDragDropObjectMovingComplete(SceneObject element)
    {
        // Deferred through a sequence: lowering the flag at once would let the click of the same
        // release through.
        if (_Button != null && element == _Button.Owner) StartSequence(clearDragLater());
    }

    /// <summary>The release that ends a drag is not a press: the flag stays up until the next frame.</summary>
    private IEnumerator clearDragLater()
    {
        yield return null;
        isDisableButton1 = false;
    }

    /// <summary>
    /// Creates the objects from the canvas down and fills the fields the other methods rely on.
    /// _Text and _Panel must be set before the closing append, which uses both without a check.
    /// </summary>
    private void build()
    {
        if (string.IsNullOrEmpty(_font)) _font = AppLanguageManager.currentFontName();
        var canvasObj = new SceneObject("AppConsloe_Canvas");
        canvasObj.KeepAcrossScenes();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrders.Console;
        canvas.ReferenceResolution = new Vector2(2048, 1536);
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = 0;
        _Canvas = canvas;

        var main = new SceneObject("AppConsloe_MainPanel", canvasObj);
        main.Rect.Stretch();
        _Main = main;

        var panel = new SceneObject("AppConsloe_ScrollPanel", main);
        panel.Rect.Stretch();
        // Leaves the bottom 200 free for the input row: in a canvas 1536 high the panel is 1336
        // high and, moved up by 100, reaches from 200 to the top.
        panel.Rect.SizeDelta = new Vector2(0, -200);
        panel.Rect.AnchoredPosition = new Vector2(0, 100);
        panel.AddComponent<Image>().Color = new ColorF(1, 1, 1, 0.5f);
        panel.AddComponent<RectMask>();
        var scroll = panel.AddComponent<ScrollView>();
        _Panel = panel;

        var textObj = new SceneObject("AppConsloe_Text", panel);
        textObj.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // Pinned at the top left, the text grows downwards, which is why append scrolls to the end
        // with a positive Y.
        textObj.Rect.Pivot = new Vector2(0, 1);
        textObj.Rect.SizeDelta = new Vector2(0, 80);
        var text = textObj.AddComponent<Text>();
        text.FontName = _font;
        text.FontSize = 72;
        text.Color = ColorF.Black;
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = true;
        // Lets drags over the text reach the scroll panel behind it.
        text.RaycastTarget = false;
        _Text = text;
        scroll.Content = textObj.Rect;
        scroll.Viewport = panel.Rect;
        scroll.Horizontal = false;

        var inputObj = new SceneObject("AppConsloe_Input", main);
        inputObj.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        inputObj.Rect.Pivot = new Vector2(0.5f, 0);
        // 200 narrower than the screen and moved left by 100, which frees the right corner for the
        // send button.
        inputObj.Rect.SizeDelta = new Vector2(-200, 200);
        inputObj.Rect.AnchoredPosition = new Vector2(-100, 0);
        inputObj.AddComponent<Image>().Color = ColorF.White;
        var inputText = new SceneObject("AppConsloe_Input_Text", inputObj);
        inputText.Rect.Stretch();
        var it = inputText.AddComponent<Text>();
        it.FontName = _font;
        it.FontSize = 64;
        it.Color = ColorF.Black;
        it.Alignment = TextAnchor.MiddleLeft;
        var input = inputObj.AddComponent<InputField>();
        input.TextComponent = it;
        _Input = input;

        var send = greenButton(main, "AppConsloe_Button", new Vector2(200, 200));
        send.Rect.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        send.Rect.Pivot = new Vector2(1, 0);
        send.Rect.AnchoredPosition = Vector2.Zero;
        send.OnClick.AddListener(pressedEnter);
        _Send = send;

        // A child of the canvas and not of the main panel, so it stays when the panel closes; made
        // later, it lies over the open panel and can close it again. Both buttons share one object
        // name, so tell them apart by _Send and _Button.
        var floating = greenButton(canvasObj, "AppConsloe_Button", new Vector2(300, 300));
        floating.OnClick.AddListener(activeConsloe);
        floating.Owner.AddComponent<DragDropObject>()._delegate = this;
        _Button = floating;

        // Nothing is visible until showButton(true) is called.
        main.SetActive(false);
        floating.Owner.SetActive(false);
        _AppConsloe ??= this;
        append(FirstText, true);
    }

    /// <summary>
    /// Sets size and colour only; anchors and position are left to the caller.
    /// </summary>
    private static Button greenButton(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = size;
        var image = o.AddComponent<Image>();
        image.Color = Palette.Green;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = image;
        return b;
    }
}

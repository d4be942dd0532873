/*
 * Drives the interactive widgets through a headless host the way a user would, with drags, taps,
 * typed text, held keys and wheel turns, and checks the state they end in. Each test builds its
 * objects on a pixel canvas, so that positions can be worked out by hand, and steps frames where
 * input or layout needs them. Further tests cover messages sent to an object by name, objects kept
 * across a scene change and a canvas that is switched off.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class WidgetTests
{
    [Fact]
    public void ScrollViewDragsClampsAndCoasts()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var view = TestEnv.Box("View", canvas, 100, 100, 400, 300);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view);
        // Anchors and pivot at the top left make position 0 the start of the content, so scrolling
        // towards its right end gives negative X.
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Rect.Pivot = new Vector2(0, 1);
        // The content is 1600 wide in a view of 400, which leaves 1200 to scroll.
        content.Rect.SizeDelta = new Vector2(1600, 300);
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content.Rect;
        sv.Vertical = false;
        sv.Movement = ScrollMovement.Clamped;

        // drag left by 300 px: the content follows
        host.Drag(new Vector2(450, 250), new Vector2(150, 250), 10);
        var afterDrag = content.Rect.AnchoredPosition.X;
        // The range leaves some tolerance around the 300 pixels dragged.
        Assert.InRange(afterDrag, -310, -280);
        host.StepSeconds(1);
        Assert.True(content.Rect.AnchoredPosition.X < afterDrag, "inertia keeps it moving");
        // dragging far past the end stops at the end (1600 - 400)
        host.Drag(new Vector2(480, 250), new Vector2(-3000, 250), 20);
        // Lets any remaining motion settle before the end position is read.
        host.StepSeconds(2);
        Assert.Equal(-1200, content.Rect.AnchoredPosition.X, 1);
        Assert.Equal(1f, sv.NormalizedPosition.X, 3);
        // Setting the normalized position must move the content as well: 0 is the start, as 1 was
        // the end above.
        sv.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(0, content.Rect.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// With c1 hidden, c0, c2 and c3 fill the first row at x = 0, 210 and 420, each step being 200
    /// of cell and 10 of spacing. c4 opens the second row, whose top is 1000 - 100 - 20 = 880.
    /// </summary>
    [Fact]
    public void GridPlacesActiveChildrenRowByRow()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var grid = TestEnv.Box("Grid", canvas, 0, 0, 1000, 1000);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 100);
        g.Spacing = new Vector2(10, 20);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => new SceneObject("c" + i, grid)).ToList();
        cells[1].SetActive(false);
        host.Step();
        // Of the four corners, index 1 is the top left one.
        Vector2 TopLeft(SceneObject o) { Span<Vector2> c = stackalloc Vector2[4]; o.Rect.GetWorldCorners(c); return c[1]; }
        Assert.Equal(new Vector2(0, 1000), TopLeft(cells[0]));
        Assert.Equal(new Vector2(210, 1000), TopLeft(cells[2]));   // the hidden cell takes no place
        Assert.Equal(new Vector2(420, 1000), TopLeft(cells[3]));
        Assert.Equal(new Vector2(0, 880), TopLeft(cells[4]));
        // The cells were created without a size, so this one comes from the layout group.
        Assert.Equal(new Vector2(200, 100), cells[4].Rect.Size);
    }

    [Fact]
    public void InputFieldTakesTypingUpToItsLimitOnlyWhenFocused()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var box = TestEnv.Box("Name", canvas, 100, 100, 400, 80);
        box.AddComponent<Image>();
        var label = new SceneObject("Label", box);
        var text = label.AddComponent<global::Kelvaro.Platform.Text>();
        var field = box.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = 4;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Nothing has focus yet, so the text must be dropped and not kept for the field that is
        // focused later.
        host.TypeText("ignored");
        Assert.Equal("", field.Value);
        host.Tap(box);
        Assert.True(field.IsFocused);
        host.TypeText("小明");
        // Two of the four places are taken, so the first two characters fit and the rest are cut
        // off.
        host.TypeText("同學你好");
        Assert.Equal("小明同學", field.Value);
        Assert.Equal("小明同學", text.Content);
        host.PressKey(Key.Backspace);
        Assert.Equal("小明同", field.Value);
        host.Tap(new Vector2(900, 900)); // elsewhere: editing ends
        Assert.False(field.IsFocused);
        // The listener must have run once, with the final text, and not for each edit.
        Assert.Equal(new[] { "小明同" }, ended);
    }

    /// <summary>
    /// Builds a field whose label fills its box on one unwrapped line, so the caret moves along a
    /// single row. A limit of 0 means no limit, as the test that types 40 characters relies on.
    /// </summary>
    private static (InputField field, global::Kelvaro.Platform.Text text, SceneObject box) Field(HeadlessHost host, int limit = 0)
    {
        var canvas = TestEnv.PixelCanvas(host);
        var box = TestEnv.Box("Name", canvas, 100, 100, 600, 80);
        box.AddComponent<Image>();
        var label = new SceneObject("Label", box);
        label.Rect.Stretch();
        var text = label.AddComponent<global::Kelvaro.Platform.Text>();
        text.Wrap = false;
        var field = box.AddComponent<InputField>();
        field.TextComponent = text;
        field.CharacterLimit = limit;
        return (field, text, box);
    }

    [Fact]
    public void TheCaretShowsTheInsertionPointBlinksAndMovesByWholeCharacters()
    {
        using var host = TestEnv.Host();
        var (field, _, box) = Field(host);
        host.Tap(box);
        host.TypeText("陳大文");
        Assert.Equal(3, field.CaretPosition);
        host.Step();
        Assert.True(field.CaretVisible);
        // Remembers where the caret stands after the last character, to compare with its place
        // inside the text.
        var atEnd = field.CaretObject!.Rect.Position.X;

        // Moves the caret from 3 to 1, so the typed character lands after the first one and leaves
        // the caret at 2.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.TypeText("小");
        Assert.Equal("陳小大文", field.Value);
        Assert.Equal(2, field.CaretPosition);
        host.Step();
        var inside = field.CaretObject!.Rect.Position.X;
        Assert.True(inside < atEnd - 20, $"caret at {inside}, end {atEnd}");

        // a character outside the basic plane is one character for the caret and for Backspace
        host.PressKey(Key.End);
        host.TypeText("𠀀");
        // The caret counts UTF-16 units. The new character takes two of them, so the end is at 6
        // and a single Left goes back to 4.
        Assert.Equal("陳小大文𠀀".Length, field.CaretPosition);
        host.PressKey(Key.Left);
        Assert.Equal(4, field.CaretPosition);
        // Removes both units of the pair at once; half a pair left behind would spoil the
        // comparison below.
        host.PressKey(Key.Delete);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("小大文", field.Value);
        // After Home and Delete the caret is at 0, so one step right puts the first character in
        // front of it for Backspace to remove.
        host.PressKey(Key.Right);
        host.PressKey(Key.Backspace);
        Assert.Equal("大文", field.Value);

        // blinking: shown, hidden after the blink time, shown again; an edit shows it at once
        host.Step();
        Assert.True(field.CaretVisible);
        // The extra 0.05 s moves the check just past the switch; the later waits of one full blink
        // time then stay the same distance past theirs.
        host.StepSeconds(field.CaretBlinkTime + 0.05);
        Assert.False(field.CaretVisible);
        host.StepSeconds(field.CaretBlinkTime);
        Assert.True(field.CaretVisible);
        host.StepSeconds(field.CaretBlinkTime);
        Assert.False(field.CaretVisible);
        // Typed while the caret is hidden, so its being visible one frame later is due to the
        // edit.
        host.TypeText("明");
        host.Step();
        Assert.True(field.CaretVisible);

        host.Tap(new Vector2(1000, 900));
        Assert.False(field.IsFocused);
        Assert.False(field.CaretVisible);
    }

    [Fact]
    public void HeldBackspaceAndArrowsRepeatUntilReleased()
    {
        using var host = TestEnv.Host();
        var (field, _, box) = Field(host);
        host.Tap(box);
        host.TypeText(new string('a', 40));

        // Holding for less than the delay must act as a single press.
        host.HoldKey(Key.Backspace, 0.3); // shorter than the repeat delay: one character
        Assert.Equal(39, field.Value.Length);
        host.HoldKey(Key.Backspace, 1.0); // 0.5 s delay, then 30 a second
        // The press removes 1 and the half second after the delay about 15 more, so 39 becomes 23,
        // give or take one for frame timing.
        Assert.InRange(field.Value.Length, 39 - 1 - 16, 39 - 1 - 14);
        var left = field.Value.Length;
        host.StepSeconds(1);
        Assert.Equal(left, field.Value.Length); // released: no more

        host.HoldKey(Key.Left, 0.7);
        // One step for the press and about 6 in the remaining 0.2 s make 7, inside the allowed 5
        // to 8.
        Assert.InRange(field.CaretPosition, left - 8, left - 5);
    }

    [Fact]
    public void CtrlVPastesTheClipboardAtTheCaretWithinTheLimit()
    {
        using var host = TestEnv.Host();
        // With a limit of 6 and one character already typed, the paste has room for five.
        var (field, _, box) = Field(host, limit: 6);
        host.Backend.Clipboard.Text = "王小明\n同學們";
        host.Tap(box);
        host.TypeText("陳");
        host.PressKey(Key.V);                   // without Ctrl: nothing (letters arrive as text)
        Assert.Equal("陳", field.Value);
        host.PressKey(Key.Home);
        // The clipboard's seven characters are cut to five, "王小明 同", and go in front of the
        // existing one. The caret ends after the pasted part, not at the end of the text.
        host.PressKey(Key.V, Key.LeftControl);
        Assert.Equal("王小明 同陳", field.Value); // the line break becomes a space; the limit cuts the rest
        Assert.Equal(5, field.CaretPosition);

        // a quick Ctrl+V: both keys down and up between two frames
        field.Value = "";
        host.Backend.Clipboard.Text = "李";
        // Both keys are up again by the end of the frame, so the paste has to be recognised from
        // the queued events and their order, not from which keys are held.
        foreach (var k in new[] { Key.LeftControl, Key.V }) host.Engine.Input.QueueKeyDown(k);
        foreach (var k in new[] { Key.V, Key.LeftControl }) host.Engine.Input.QueueKeyUp(k);
        host.Step();
        Assert.Equal("李", field.Value);

        field.Value = "";
        host.Engine.Input.Clipboard = null;     // no clipboard: nothing to paste
        host.PressKey(Key.V, Key.RightControl);
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void TheMouseWheelScrollsTheViewUnderThePointerWithinItsEnds()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        // Builds a view of 400 by 300 whose content is longer along one axis: 1000 high for a
        // vertical view, 1600 wide for a horizontal one. The button inside gives the pointer a
        // target that does not scroll.
        ScrollView View(string name, float x, bool vertical)
        {
            var view = TestEnv.Box(name, canvas, x, 100, 400, 300);
            view.AddComponent<Image>();
            view.AddComponent<RectMask>();
            var content = new SceneObject(name + "Content", view);
            content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            content.Rect.Pivot = new Vector2(0, 1);
            content.Rect.SizeDelta = vertical ? new Vector2(400, 1000) : new Vector2(1600, 300);
            var button = TestEnv.Box(name + "Button", content.Rect.Owner, 10, 10, 100, 100);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            var sv = view.AddComponent<ScrollView>();
            sv.Content = content.Rect;
            sv.Horizontal = !vertical;
            sv.Vertical = vertical;
            return sv;
        }
        var list = View("List", 100, vertical: true);
        var strip = View("Strip", 700, vertical: false);
        host.Step();

        host.Scroll(new Vector2(300, 250), new Vector2(0, -1));    // wheel towards the user: further down the list
        // The content hangs from the top, so going further down the list moves it up and Y grows,
        // by one sensitivity for a whole notch.
        Assert.Equal(list.ScrollSensitivity, list.Content!.AnchoredPosition.Y, 1);
        Assert.Equal(0, strip.Content!.AnchoredPosition.X, 1);       // only the view under the pointer
        host.Scroll(new Vector2(300, 250), new Vector2(0, 0.5f));   // a touchpad's half notch back up
        Assert.Equal(list.ScrollSensitivity / 2, list.Content.AnchoredPosition.Y, 1);
        // The content is half a notch down, so 20 notches would overshoot by far without the
        // clamp.
        host.Scroll(new Vector2(300, 250), new Vector2(0, 20));     // never past the top
        Assert.Equal(0, list.Content.AnchoredPosition.Y, 1);
        host.Scroll(new Vector2(300, 250), new Vector2(0, -50));    // nor past the bottom (1000 - 300)
        Assert.Equal(700, list.Content.AnchoredPosition.Y, 1);

        // over a button inside the strip: the wheel reaches the strip; it scrolls sideways
        host.Scroll(HeadlessHost.ScreenPoint(host.Get("StripButton")), new Vector2(0, -1));
        // The strip scrolls sideways only, so a vertical notch is applied to X, where moving
        // forward is negative.
        Assert.Equal(-strip.ScrollSensitivity, strip.Content.AnchoredPosition.X, 1);
        host.Scroll(new Vector2(900, 250), new Vector2(-1, 0));      // a touchpad swipe back towards the start
        Assert.Equal(0, strip.Content.AnchoredPosition.X, 1);
        // x = 650 lies between the list, which ends at 500, and the strip, which starts at 700.
        host.Scroll(new Vector2(650, 250), new Vector2(0, -1));      // between the views: nothing moves
        Assert.Equal((700f, 0f), (list.Content.AnchoredPosition.Y, strip.Content.AnchoredPosition.X));
    }

    /// <summary>
    /// Nests a sideways strip in a vertical list to settle which of them takes the wheel: a
    /// vertical notch passes the strip and scrolls the list, while a sideways one stays with the
    /// strip.
    /// </summary>
    [Fact]
    public void TheWheelOverASidewaysStripInsideAListScrollsTheListAndASwipeTheStrip()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var page = TestEnv.Box("Page", canvas, 100, 100, 600, 400);
        page.AddComponent<Image>();
        var pageContent = new SceneObject("PageContent", page);
        pageContent.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        pageContent.Rect.Pivot = new Vector2(0, 1);
        pageContent.Rect.SizeDelta = new Vector2(600, 2000);
        var list = page.AddComponent<ScrollView>();
        list.Content = pageContent.Rect;
        list.Horizontal = false;
        // The content is 2000 high, so a row from 1700 to 1900 starts 100 below its top and is
        // inside the 400 high view before any scrolling.
        var row = TestEnv.Box("Row", pageContent, 0, 1700, 600, 200);
        row.AddComponent<Image>();
        var rowContent = new SceneObject("RowContent", row);
        rowContent.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rowContent.Rect.Pivot = new Vector2(0, 1);
        rowContent.Rect.SizeDelta = new Vector2(3000, 200);
        var strip = row.AddComponent<ScrollView>();
        strip.Content = rowContent.Rect;
        strip.Vertical = false;
        host.Step();
        var overRow = HeadlessHost.ScreenPoint(row);

        host.Scroll(overRow, new Vector2(0, -1));
        Assert.Equal((list.ScrollSensitivity, 0f), (pageContent.Rect.AnchoredPosition.Y, rowContent.Rect.AnchoredPosition.X));
        // The row's screen point is worked out again, because the list has moved the row since.
        host.Scroll(HeadlessHost.ScreenPoint(row), new Vector2(1, 0));
        Assert.Equal((list.ScrollSensitivity, -strip.ScrollSensitivity), (pageContent.Rect.AnchoredPosition.Y, rowContent.Rect.AnchoredPosition.X));
    }

    /// <summary>
    /// The method is found by the name carried in the message, so its spelling has to match the
    /// text passed to Send.
    /// </summary>
    private sealed class Receiver : Component
    {
        public string? Got;
        public void setMacAddress(string s) => Got = s;
    }

    [Fact]
    public void NativeMessagesReachTheNamedObjectOnTheNextFrame()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var r = new SceneObject("AppManager").AddComponent<Receiver>();
        NativeBridge.Send(host.Engine, "AppManager", "setMacAddress", "aa:bb");
        // Send must leave delivery to the next frame and not call the method straight away.
        Assert.Null(r.Got);
        host.Step();
        Assert.Equal("aa:bb", r.Got);
        NativeBridge.Send(host.Engine, "Nobody", "setMacAddress", "x"); // logged, no exception
        // Runs the frame that handles the message to an unknown object; an exception there would
        // fail the test.
        host.Step();
    }
}

public class KeepAndCanvasTests
{
    /// <summary>
    /// Counts its own lifecycle calls, which tells an object that was kept from one that was woken
    /// again.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Awakes, Updates;
        protected override void Awake() => Awakes++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void ObjectsKeptWhileTheirSceneIsBuiltComeToLifeAndSurviveTheNextScene()
    {
        using var host = TestEnv.Host();
        Counter? c = null;
        host.Engine.Scenes.Register("first", _ =>
        {
            // The object is marked as kept while its scene's builder is still running, which must
            // not stop it from waking up.
            var m = new SceneObject("Managers");
            c = m.AddComponent<Counter>();
            m.KeepAcrossScenes();
        });
        host.Engine.Scenes.Register("second", _ => { });
        host.Engine.Scenes.LoadNow("first");
        host.Step();
        host.Engine.Scenes.Load("second");
        host.Step(3);
        // Exactly one Awake: a second would mean the object was started again in the new scene,
        // and none that it never came to life.
        Assert.Equal(1, c!.Awakes);
        // The three frames after the switch must reach it, on top of any update before.
        Assert.True(c.Updates >= 3);
        Assert.NotNull(SceneObject.FindByName("Managers"));
    }

    [Fact]
    public void ASwitchedOffCanvasDrawsAndTakesNothing()
    {
        using var host = TestEnv.Host(200, 200);
        var canvas = TestEnv.PixelCanvas(host);
        // The button covers the whole 200 by 200 screen, so the tap cannot miss it, and a click
        // count of 0 can come only from the canvas being off.
        var b = TestEnv.Box("B", canvas, 0, 0, 200, 200);
        b.AddComponent<Image>().Color = new ColorF(1, 0, 0);
        var clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        canvas.GetComponent<Canvas>()!.Enabled = false;
        host.Tap(new System.Numerics.Vector2(100, 100));
        Assert.Equal(0, clicks);
        // The red image would add a quad if the canvas were still drawn.
        Assert.Equal(0, host.Engine.Renderer.DrawList.QuadCount);
    }
}

/*
 * Drives the engine through a headless host with simulated touches, keys and typed text and checks
 * which object reacts; trigger boxes and the animator are checked on the same kind of host. A test
 * takes a host and a canvas from TestEnv, places objects, feeds input or moves things, lets frames
 * run and then compares what small recording components or counters hold. Pointer calls made one
 * by one need a step after them before the result is read, while helpers such as Tap and PressKey
 * are used without one. What is handed over before the same step falls in the same frame, and one
 * test relies on that.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class InteractionTests
{
    /// <summary>
    /// Keeps the callbacks in the order they arrive and drops their positions, so press, drag and
    /// release can be compared as one flat list.
    /// </summary>
    private sealed class DragLog : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    [Fact]
    public void DragBeginsOnlyAfterTheThreshold()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var box = TestEnv.Box("Pad", canvas, 100, 100, 400, 400);
        box.AddComponent<Image>();
        var log = box.AddComponent<DragLog>();
        host.PointerDown(new Vector2(200, 200)); host.Step();
        host.PointerMove(new Vector2(205, 203)); host.Step();   // under 10 px
        // The move by (5, 3) is about 5.8 pixels long, short of the threshold, so not even a begin
        // may be logged.
        Assert.Equal(new[] { "down" }, log.Events);
        host.PointerMove(new Vector2(212, 200)); host.Step();   // 12 px from the press
        // Begin and the first drag come in the same frame, so the handler gets the movement that
        // crossed the threshold without waiting for another.
        Assert.Equal(new[] { "down", "begin", "drag" }, log.Events);
        host.PointerMove(new Vector2(260, 200)); host.Step();
        host.PointerUp(new Vector2(260, 200)); host.Step();
        // The release reaches OnPointerUp before OnEndDrag, so a handler must not drop its drag
        // state in the former. Releasing where the last move ended adds no further drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, log.Events);
    }

    [Fact]
    public void TheTopmostTargetGetsTheClickAndGroupsCanLetTouchesThrough()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var clicks = new List<string>();
        SceneObject MakeButton(string name, float x)
        {
            var b = TestEnv.Box(name, canvas, x, 100, 300, 300);
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        // Under covers x from 100 to 400 and Over from 250 to 550, so the taps at 300 hit both and
        // the one at 150 hits Under alone.
        MakeButton("Under", 100);
        var over = MakeButton("Over", 250);   // later in the tree: drawn on top
        host.Tap(new Vector2(300, 200));
        Assert.Equal(new[] { "Over" }, clicks);
        host.Tap(new Vector2(150, 200));
        Assert.Equal(new[] { "Over", "Under" }, clicks);

        // With BlocksRaycasts off, the same tap at 300 goes through Over and lands on Under,
        // though Over still comes later in the tree.
        over.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        host.Tap(new Vector2(300, 200));
        Assert.Equal("Under", clicks[^1]);

        // A non-interactable button swallows the tap without clicking.
        over.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        over.GetComponent<Button>()!.Interactable = false;
        var before = clicks.Count;
        host.Tap(new Vector2(300, 200));
        // The list holds the clicks of both buttons, so an unchanged count also shows that the tap
        // did not fall through to Under.
        Assert.Equal(before, clicks.Count);
    }

    [Fact]
    public void ARectMaskClipsTouches()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var view = TestEnv.Box("View", canvas, 100, 100, 200, 200);
        view.AddComponent<RectMask>();
        var clicked = 0;
        // The button is 600 wide in a view of 200, so a large part of it sticks out beyond the
        // mask and should not react there.
        var inner = TestEnv.Box("Inner", view, 0, 0, 600, 200);
        inner.AddComponent<Image>();
        inner.AddComponent<Button>().OnClick.AddListener(() => clicked++);
        host.Tap(new Vector2(150, 150));
        host.Tap(new Vector2(500, 150)); // inside the button but outside the mask
        Assert.Equal(1, clicked);
    }

    /// <summary>
    /// Plays the part of a screen that polls the keys in Update. Back and A go up once for a press,
    /// while Space goes up in every frame that sees the key held.
    /// </summary>
    private sealed class ScreenKeys : Component
    {
        public int Back, A, Space;
        protected internal override void Update()
        {
            var input = Engine.Current.Input;
            if (input.BackPressed) Back++;
            if (input.GetKeyDown(Key.A)) A++;
            if (input.GetKey(Key.Space)) Space++;
        }
    }

    [Fact]
    public void KeysAFocusedFieldUsesAreNotSeenByTheScreen()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var keys = canvas.AddComponent<ScreenKeys>();
        var box = TestEnv.Box("Field", canvas, 100, 100, 400, 80);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);

        host.Tap(box);
        Assert.True(field.IsFocused);
        host.PressKey(Key.A);
        host.HoldKey(Key.Space, 0.2);
        host.PressKey(Key.Escape);                 // ends editing only
        Assert.False(field.IsFocused);
        // Editing ended once and the screen saw nothing: a focused field hides its keys from
        // BackPressed, from GetKeyDown and from GetKey alike.
        Assert.Equal((1, 0, 0, 0), (ended, keys.Back, keys.A, keys.Space));

        host.PressKey(Key.Escape);                 // outside a field Escape is "back"
        host.PressKey(Key.A);
        host.HoldKey(Key.Space, 0.1);
        // Space counts frames, and how many of them fit into 0.1 s does not matter here, so it is
        // cut to 1; the other two must be exactly one press.
        Assert.Equal((1, 1, 1), (keys.Back, keys.A, Math.Min(keys.Space, 1)));

        // Escape on the frame the field is tapped: still the field's
        host.PointerDown(HeadlessHost.ScreenPoint(box)); host.Step();
        // The release and the Escape are both given before a single step, so the tap that brings
        // focus and the key that ends it share a frame.
        host.PointerUp(HeadlessHost.ScreenPoint(box));
        host.Engine.Input.QueueKeyDown(Key.Escape);
        host.Step();
        Assert.False(field.IsFocused);
        // This is still the one from the earlier press; had the screen seen this Escape too, it
        // would be 2.
        Assert.Equal(1, keys.Back);
    }

    [Fact]
    public void TypedTextFromAnInputMethodReachesTheFieldWhole()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var box = TestEnv.Box("Field", canvas, 100, 100, 400, 80);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        host.Tap(box);
        // an input method commits a whole name in one frame; CJK extension B and an emoji are two UTF-16 units
        host.TypeText("陳大文");
        // These two characters make four UTF-16 units, so handling text unit by unit could tear a
        // pair apart.
        host.TypeText("𠮷😀");
        host.TypeText("\ud800");                   // a lone surrogate never gets in
        Assert.Equal("陳大文𠮷😀", field.Value);
        // Typed text counts only for the frame it arrives in, so nothing may be left over here for
        // a later reader.
        Assert.Equal("", host.Engine.Input.TextThisFrame);
    }

    /// <summary>
    /// Logs the name of the other box, so the two logs show that each side is told of its partner
    /// and not of itself.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(TriggerBox self, TriggerBox other) => Events.Add("enter " + other.Owner.Name);
        public void OnTriggerExit(TriggerBox self, TriggerBox other) => Events.Add("exit " + other.Owner.Name);
    }

    /// <summary>
    /// The centres end up distance - 40 apart. For 160 that is 120: upright boxes reach 50 + 50 =
    /// 100 and miss, while the turned one gives 50 + 70.7 = 120.7 and just meets A with its corner.
    /// For 125 + 71 it is 156, too far even when turned, and for 99 it is 59, well inside.
    /// </summary>
    [Theory]
    // A 100 x 100 box rotated 45 degrees reaches 70.7 from its centre along x.
    [InlineData(0f, 160f, false)]
    [InlineData(45f, 160f, true)]    // 50 + 70.7 > 110 apart... overlaps only rotated
    [InlineData(45f, 125f, true)]
    [InlineData(45f, 125f + 71f, false)]
    [InlineData(0f, 99f, true)]
    public void TriggerBoxesReportBeginAndEndWithRotation(float rotation, float distance, bool overlap)
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var a = new SceneObject("A", canvas);
        a.Rect.SizeDelta = new Vector2(100, 100);
        a.Rect.Position = new Vector2(400, 400);
        a.AddComponent<TriggerBox>();
        var log = a.AddComponent<TriggerLog>();
        var b = new SceneObject("B", canvas);
        b.Rect.SizeDelta = new Vector2(100, 100);
        b.Rect.Rotation = rotation;
        b.Rect.Position = new Vector2(400 + distance - 40, 400);
        b.AddComponent<TriggerBox>();
        var blog = b.AddComponent<TriggerLog>();
        host.Step(2, 0.02f);
        Assert.Equal(overlap ? new[] { "enter B" } : Array.Empty<string>(), log.Events);
        Assert.Equal(overlap ? new[] { "enter A" } : Array.Empty<string>(), blog.Events);
        // Moves B out of reach. An exit is expected only where there was an enter, so a pair that
        // never met stays silent.
        b.Rect.Position = new Vector2(2000, 400);
        host.Step(2, 0.02f);
        Assert.Equal(overlap ? new[] { "enter B", "exit B" } : Array.Empty<string>(), log.Events);
    }

    [Fact]
    public void AnimatorPlaysStatesForTheirLengthAndMovesOnAtTheEnd()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var o = new SceneObject("Anim", canvas);
        var child = new SceneObject("Star", o);
        child.AddComponent<Image>();
        // The three states differ in how they end: appear hands over to idle, idle loops, and gone
        // names no successor and is started by Play. The tracks find their object by name, here
        // the child Star.
        var ctl = AnimatorController.Parse("""
        { "default": "appear", "states": [
          { "name": "appear", "length": 0.5, "next": "idle", "tracks": [
            { "target": "Star", "property": "alpha", "keys": [ {"t":0,"v":0}, {"t":0.5,"v":1} ] },
            { "target": "Star", "property": "position", "keys": [ {"t":0,"v":[0,0]}, {"t":0.5,"v":[100,50]} ] } ] },
          { "name": "idle", "length": 1.0, "loop": true, "tracks": [
            { "target": "Star", "property": "rotation", "keys": [ {"t":0,"v":0}, {"t":1,"v":360} ] } ] },
          { "name": "gone", "length": 0.3, "tracks": [
            { "target": "Star", "property": "active", "keys": [ {"t":0,"v":true}, {"t":0.2,"v":false} ] } ] } ] }
        """, "test")!;
        var an = o.AddComponent<Animator>();
        an.Controller = ctl;
        // No frame has run yet, so assigning the controller is enough to enter the default state.
        Assert.Equal("appear", an.CurrentStateName);
        Assert.Equal(0.5f, an.CurrentStateLength);
        host.StepSeconds(0.25, 0.05f);
        // Half of the 0.5 s has passed and the keys are blended evenly: alpha is 0.5 and (100, 50)
        // is halved to (50, 25).
        Assert.Equal(0.5f, child.GetComponent<Image>()!.Alpha, 2);
        Assert.Equal(new Vector2(50, 25), child.Rect.AnchoredPosition);
        host.StepSeconds(0.35, 0.05f);
        // At 0.6 s in total the 0.5 s of appear are over. Idle has no position track, so the star
        // stays at the last key, (100, 50).
        Assert.Equal("idle", an.CurrentStateName);
        Assert.Equal(new Vector2(100, 50), child.Rect.AnchoredPosition);
        host.StepSeconds(1.5, 0.05f);
        Assert.Equal("idle", an.CurrentStateName); // loops
        an.Play("gone", 0.5f);
        Assert.True(child.ActiveSelf);
        // Only 0.1 s is stepped, which from the start of the state would not reach the false key
        // at 0.2 s; the star goes inactive because Play's second argument starts the state part of
        // the way in.
        host.StepSeconds(0.1, 0.05f);
        Assert.False(child.ActiveSelf);
        // Bad input gives null and no exception, both for text that is not JSON and for JSON whose
        // states are not a list.
        Assert.Null(AnimatorController.Parse("{ not json", "bad"));
        Assert.Null(AnimatorController.Parse("{\"states\": 3}", "bad"));
    }
}

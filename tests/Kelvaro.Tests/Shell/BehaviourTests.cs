/*
 * Tests the small interface behaviours one at a time on a headless scene. A test usually builds a
 * canvas and a few objects in code, attaches the behaviour, steps a frame so that it can start,
 * and then moves time and the pointer before reading back colours, sizes, positions or active
 * flags. Canvas and MakeButton provide the common scaffolding. The reply conversion test at the
 * end works on parsed JSON alone and needs no engine.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Shell;

public class BehaviourTests
{
    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// Builds a 200 by 120 button whose own Image takes the touches, with an icon and a label as
    /// children for the behaviours that recolour or rewrite them.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(200, 120);
        o.Rect.AnchoredPosition = position;
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var icon = new SceneObject("Icon", o).AddComponent<Image>();
        // The icon must not catch touches meant for the button. Its half alpha shows whether a
        // colour change keeps the alpha or replaces it.
        icon.RaycastTarget = false;
        icon.Color = new ColorF(1, 1, 1, 0.5f);
        var label = new SceneObject("Label", o).AddComponent<Text>();
        label.Content = name;
        return b;
    }

    /// <summary>
    /// Keeps the reported indexes in order, so a call that should be ignored shows up as an entry
    /// too many.
    /// </summary>
    private sealed class Changes : ETButtonSelectionGroupDelegate
    {
        public List<int> Indexes { get; } = new();
        public void didButtonSelectionGroupChange(int index) => Indexes.Add(index);
    }

    [Fact]
    public void ARadioGroupChoosesOneButtonAndIgnoresIndexesOutside()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = Canvas();
        var normal = ETMethod.loadImageFromResource("Kit/Button/btn_m_white");
        var chosen = ETMethod.loadImageFromResource("Kit/Button/btn_m_yellow");
        var group = canvas.AddComponent<ETButtonSelectionGroup>();
        for (var i = 0; i < 3; i++)
        {
            // The centres lie at -300, 0 and 300 and the buttons are 200 wide, so they do not
            // overlap and a tap reaches one button only.
            var b = MakeButton(canvas, "Choice" + i, new Vector2(-300 + 300 * i, 0));
            var sel = b.Owner.AddComponent<ETButtonSelection>();
            (sel.image_Normal, sel.image_Selected) = (normal, chosen);
            group.buttonGroup.Add(b);
        }
        var changes = new Changes();
        group.setDelegate(changes);
        h.Host.Step();

        // With three buttons the valid indexes are 0 to 2. Both -1 and 3 must leave the choice at
        // 1 and send no report.
        group.setIndexSelected(1);
        group.setIndexSelected(-1);
        group.setIndexSelected(3);
        Assert.Equal(new[] { 1 }, changes.Indexes);
        Assert.Equal(1, group.getIndexSelected());

        // A tap has to do the same as setIndexSelected: move the choice and report it once.
        h.Host.Tap(group.buttonGroup[2].Owner);
        Assert.Equal(new[] { 1, 2 }, changes.Indexes);
        for (var i = 0; i < 3; i++)
        {
            var o = group.buttonGroup[i].Owner;
            var on = i == 2;
            Assert.Same(on ? chosen : normal, o.GetComponent<Image>()!.Sprite);
            Assert.Equal(on ? ColorF.Black : ColorF.White, o.Find("Label")!.GetComponent<Text>()!.Color);
            // The colour follows the choice, black when chosen and white otherwise, but the icon's
            // alpha of 0.5 must survive the change.
            Assert.Equal((on ? ColorF.Black : ColorF.White) with { A = 0.5f }, o.Find("Icon")!.GetComponent<Image>()!.Color);
            Assert.Equal(ColorF.White, o.GetComponent<Image>()!.Color); // the button's own picture keeps its colour
        }
    }

    [Fact]
    public void ButtonHelpersReachTheLabelAndPicture()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var b = MakeButton(Canvas(), "B", Vector2.Zero);
        // The helpers return the component they changed, so a caller can go on using it.
        Assert.Equal("Go", ETMethod.setButtonText(b, "Go")!.Content);
        Assert.Equal(0.25f, ETMethod.setButtonTextAlpha(b, 0.25f)!.Color.A);
        var sprite = ETMethod.loadImageFromResource("Kit/Button/btn_m_green");
        Assert.Same(sprite, ETMethod.setButtonImage(b, sprite)!.Sprite);
        Assert.Null(ETMethod.loadImageFromResource("Kit/NoSuchPicture"));
        // This button has neither label nor picture, and the last call has no button at all. Null
        // is the answer in such cases, not an exception.
        var bare = new SceneObject("Bare", b.Owner.Parent).AddComponent<Button>();
        Assert.Null(ETMethod.setButtonText(bare, "x"));
        Assert.Null(ETMethod.setButtonImage(null, sprite));
    }

    [Fact]
    public void NaturalSizeAddsTheParentsShareOnStretchedAxes()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var parent = new SceneObject("Parent", Canvas());
        parent.Rect.SizeDelta = new Vector2(1000, 600);
        var child = new SceneObject("Child", parent);
        child.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        child.Rect.SizeDelta = new Vector2(-40, 80);
        // The child's anchors span the parent's full width, so its width is 1000 * 1 - 40 = 960.
        // Vertically both anchors are at 0.5, so the parent adds nothing and the height is the 80
        // of SizeDelta.
        Assert.Equal(new Vector2(960, 80), ETMethod.getNatSize(child.Rect));

        var inner = new SceneObject("Inner", child);
        inner.Rect.SetAnchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));
        inner.Rect.SizeDelta = new Vector2(10, -20);
        // The parent is itself stretched, so its computed size has to be used: 960 * 0.5 + 10 =
        // 490 wide and 80 * 1 - 20 = 60 high.
        Assert.Equal(new Vector2(490, 60), ETMethod.getNatSize(inner.Rect));
        Assert.Equal(inner.Rect.Size, ETMethod.getNatSize(inner.Rect));
    }

    /// <summary>
    /// None stands for leaving the present anchors or pivot as they are; the last two rows use it
    /// once for each.
    /// </summary>
    [Theory]
    [InlineData(ETPositionConverter.PositionType.TopLeft, ETPositionConverter.PositionType.BottomRight)]
    [InlineData(ETPositionConverter.PositionType.Center, ETPositionConverter.PositionType.TopLeft)]
    [InlineData(ETPositionConverter.PositionType.BottomRight, ETPositionConverter.PositionType.None)]
    [InlineData(ETPositionConverter.PositionType.None, ETPositionConverter.PositionType.Top)]
    public void AnchorConversionKeepsTheElementInPlace(ETPositionConverter.PositionType anchors, ETPositionConverter.PositionType pivot)
    {
        using var h = new ShellHarness(withAlertScene: false);
        var parent = new SceneObject("Parent", Canvas());
        parent.Rect.SizeDelta = new Vector2(800, 500);
        var o = new SceneObject("Moved", parent);
        // Anchors, pivot and offset are all off centre and differ between the axes, so a term that
        // is missing or swapped in the conversion moves the element visibly.
        o.Rect.SetAnchors(new Vector2(0.3f, 0.6f), new Vector2(0.3f, 0.6f));
        o.Rect.Pivot = new Vector2(0.2f, 0.7f);
        o.Rect.SizeDelta = new Vector2(120, 90);
        o.Rect.AnchoredPosition = new Vector2(35, -25);
        var before = o.Rect.WorldBounds;

        // The position must be worked out before the anchors and pivot change, because the
        // conversion starts from the element's present layout.
        var position = ETPositionConverter.convertPosition(o.Rect, anchors, pivot);
        // pointOf gives null for None, and then the element's own value is kept. AnchorMin is
        // enough because both anchors lie at the same point.
        var a = ETPositionConverter.pointOf(anchors) ?? o.Rect.AnchorMin;
        var p = ETPositionConverter.pointOf(pivot) ?? o.Rect.Pivot;
        o.Rect.SetAnchors(a, a);
        o.Rect.Pivot = p;
        o.Rect.AnchoredPosition = position;
        var after = o.Rect.WorldBounds;
        // With both anchors at one point the size is fixed by SizeDelta, so comparing the corner
        // is enough to show that the element did not move.
        Assert.Equal(before.X, after.X, 0.01f);
        Assert.Equal(before.Y, after.Y, 0.01f);
    }

    [Fact]
    public void ALongPressRevealsOnlyWhenHeldLongEnoughAndAllowed()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = Canvas();
        var b = MakeButton(canvas, "Secret", Vector2.Zero);
        var hidden = new SceneObject("Hidden", canvas);
        hidden.SetActive(false);
        var press = b.Owner.AddComponent<ETButtonLongPressed>();
        press._btnTarget = b;
        press._pressedTime = 2;
        press._gameObjectArray = [hidden];
        h.Host.Step();
        var point = HeadlessHost.ScreenPoint(b.Owner);

        h.Host.PointerDown(point);
        h.Host.StepSeconds(1.5);
        // Let go after 1.5 of the required 2 seconds. The extra second shows that the count does
        // not run on after the release.
        h.Host.PointerUp(point);
        h.Host.StepSeconds(1);
        Assert.False(hidden.ActiveSelf); // released too early

        ETButtonLongPressed.isLongPressedCheatEnable = false;
        // Held well past the 2 seconds while the static switch is off, so only the switch can be
        // what keeps the object hidden.
        h.Host.PointerDown(point);
        h.Host.StepSeconds(3);
        Assert.False(hidden.ActiveSelf); // not allowed
        ETButtonLongPressed.isLongPressedCheatEnable = true;
        // One frame is enough after the switch is turned on, so the time held while it was off has
        // counted.
        h.Host.Step();
        Assert.True(hidden.ActiveSelf); // still held past its time
        h.Host.PointerUp(point);
        h.Host.Step();
    }

    [Fact]
    public void AFadingGroupFadesOutThenHidesAndComesBackAtOnce()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var group = new SceneObject("Group", Canvas());
        var picture = new SceneObject("Picture", group).AddComponent<Image>();
        var label = new SceneObject("Label", group).AddComponent<Text>();
        var fade = group.AddComponent<ETObjectAlpha>();
        h.Host.Step();

        // The static form takes the object and works through the ETObjectAlpha on it.
        ETObjectAlpha.setAlpha(group, 0);
        h.Host.Step(5);
        // A value in between proves a gradual fade. The group has to stay active until the fade is
        // over, or the pictures would vanish at once.
        Assert.InRange(picture.Alpha, 0.05f, 0.95f);
        Assert.True(group.ActiveSelf);
        Assert.True(h.Host.StepUntil(() => !group.ActiveSelf, 3));
        Assert.Equal((0f, 0f), (picture.Alpha, label.Alpha));
        Assert.False(fade.isMoving);

        // The group is inactive here, so it must be switched on before the fade can be seen. Only
        // that happens at once; the alpha climbs over the following frames.
        fade.setAlpha(1);
        Assert.True(group.ActiveSelf);
        h.Host.Step(5);
        Assert.InRange(label.Alpha, 0.05f, 0.95f);
        Assert.True(h.Host.StepUntil(() => !fade.isMoving, 3));
        Assert.Equal((1f, 1f), (picture.Alpha, label.Alpha));
    }

    [Fact]
    public void ThePointingHandWaitsForThreeQuietSeconds()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = Canvas();
        var finger = new SceneObject("Finger", canvas);
        var hand = new SceneObject("Hand", finger).AddComponent<Image>();
        hand.Alpha = 0;
        finger.AddComponent<FingerIdleAnimation>();
        h.Host.Step();
        var max = 0f;
        // Five rounds make 12.5 seconds in all, but no quiet stretch is longer than 2.5. A timer
        // that ignored touches would pass three seconds in the second round and show the hand.
        for (var i = 0; i < 5; i++)
        {
            h.Host.StepSeconds(2.5);
            max = Math.Max(max, hand.Alpha);
            h.Host.Tap(new Vector2(10, 10));
        }
        Assert.True(max < 0.01f, "the hand showed while the screen was touched: " + max);
        // Five quiet seconds cover the wait of three and leave two for the fade in.
        h.Host.StepSeconds(5);
        Assert.True(hand.Alpha > 0.9f);
        h.Host.StepSeconds(6); // shown for its 5 s, then it fades out
        Assert.True(hand.Alpha < 0.1f);
    }

    [Fact]
    public void TheIdleAnimationStartsAfterItsIdleTime()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var o = new SceneObject("Speak", Canvas());
        var animator = o.AddComponent<Animator>();
        animator.Controller = h.Engine.Resources.LoadController("Animation/gameplay/idle_hint");
        var idle = o.AddComponent<ETAnimation_IdleTrigger>();
        idle.idleTime = 2;
        idle.animators = [animator];
        h.Host.Step(2);
        Assert.False(idle.isAnimating);
        h.Host.StepSeconds(1.5);
        h.Host.Tap(new Vector2(10, 10));
        // Three seconds have passed since the start, more than the idle time of 2, but only 1.5
        // since the touch. The remaining half second falls within the wait of one second below.
        h.Host.StepSeconds(1.5);
        Assert.False(idle.isAnimating); // the touch restarted the wait
        Assert.True(h.Host.StepUntil(() => idle.isAnimating, 1));
        Assert.Equal("start", animator.CurrentStateName);
        // The flag must drop again without any touch once the animation has run.
        Assert.True(h.Host.StepUntil(() => !idle.isAnimating, 3));
    }

    [Fact]
    public void TintingFollowsThePressAndRestoresTheColours()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var b = MakeButton(Canvas(), "Tinted", Vector2.Zero);
        // Half grey is easy to tell from the white the icon starts with.
        b.Colors = b.Colors with { Pressed = new ColorF(0.5f, 0.5f, 0.5f) };
        var tint = b.Owner.AddComponent<ETButtonMutilTargetGraphic>();
        var icon = b.Owner.Find("Icon")!.GetComponent<Image>()!;
        h.Host.Step();
        var point = HeadlessHost.ScreenPoint(b.Owner);
        h.Host.PointerDown(point);
        // The tint is not checked until a second has passed, to let it reach its goal.
        h.Host.StepSeconds(1);
        Assert.Equal(0.5f, icon.Color.R, 0.01f);
        Assert.Equal(1f, icon.Color.A, 0.01f); // goal colours are taken at alpha 1
        h.Host.PointerUp(point);
        // updateEnable goes false when the tint has finished its way back, so the colours are
        // compared only after that.
        Assert.True(h.Host.StepUntil(() => !tint.updateEnable, 2));
        Assert.Equal(new ColorF(1, 1, 1, 1), icon.Color);
        Assert.Equal(ColorF.White, b.Owner.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void ScalingFitsTheCanvasAndTheScreenShape()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = Canvas();
        var wide = new SceneObject("Wide", canvas);
        wide.Rect.SizeDelta = new Vector2(1024, 100);
        var auto = wide.AddComponent<ETAutoScale>();
        var plain = new SceneObject("Plain", canvas);
        plain.Rect.SizeDelta = new Vector2(512, 100);
        plain.AddComponent<example>();
        var shaped = new SceneObject("Shaped", canvas);
        shaped.AddComponent<UIAutoScaleObject>().developmentSize = new Vector2(1600, 900);
        h.Host.Step(2);

        var canvasWidth = canvas.Rect.Width;
        // The factor is the canvas width divided by the element's own width, so a 1024 wide
        // element would be doubled on a 2048 wide canvas. The plain object is checked on Y, which
        // shows that the height follows the same factor.
        Assert.Equal(canvasWidth / 1024, wide.Rect.LocalScale.X, 0.001f);
        Assert.Equal(canvasWidth / 1024, auto.scaleSize, 0.001f);
        Assert.Equal(canvasWidth / 512, plain.Rect.LocalScale.Y, 0.001f);
        var screen = h.Engine.ScreenSize;
        // The scale is the screen's aspect ratio divided by that of the development size, here
        // 1600 / 900 = 16 / 9. A 16:9 screen gives 1 and a 4:3 screen gives 0.75.
        Assert.Equal((screen.X / screen.Y) / (16f / 9f), shaped.Rect.LocalScale.X, 0.001f);
        // The component removes itself after setting the scale, so it acts once and does not
        // follow later changes.
        Assert.Null(shaped.GetComponent<UIAutoScaleObject>());
    }

    [Fact]
    public void AnimationEventsSwitchAnotherAnimator()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = Canvas();
        var target = new SceneObject("Target", canvas).AddComponent<Animator>();
        target.Controller = h.Engine.Resources.LoadController("Animation/gameplay/idle_hint");
        var events = new SceneObject("Events", canvas).AddComponent<AnimatorEvent>();
        h.Host.Step();
        events.OnAnimationEvent("CrossFade", "start"); // no animator yet
        // An event carries a method name and one string argument. setAnimator looks its target up
        // by object name, and later CrossFade events act on that target.
        events.OnAnimationEvent("setAnimator", "Target");
        events.OnAnimationEvent("CrossFade", "start");
        Assert.Equal("start", target.CurrentStateName);
        // An unknown name drops the earlier target instead of keeping it, so the next CrossFade
        // reaches nothing and "Target" stays in its state.
        events.setAnimator("Nobody");
        events.CrossFade("stop");
        Assert.Equal("start", target.CurrentStateName);
    }

    [Fact]
    public void ReplyValuesConvertWithoutThrowing()
    {
        var reply = JsonTree.Parse("""{"n":"42","f":2.5,"b":true,"bt":"true","bad":"x1","list":[1,"2","z"],"flags":[true,false,"no"],"map":{"a":1},"nil":null}""")!;
        // Numeric text is parsed, but text that is no number gives 0. So does 2.5, which is not
        // cut down to 2.
        Assert.Equal((42, 0, 0), (reply["n"].AsInt(), reply["bad"].AsInt(), reply["f"].AsInt()));
        Assert.Equal((2.5f, 2.5), (reply["f"].AsFloat(), reply["f"].AsDouble()));
        // Only true and the text "true" count as true; a number in text or a missing key gives
        // false.
        Assert.Equal((true, true, false, false), (reply["b"].AsBool(), reply["bt"].AsBool(), reply["n"].AsBool(), reply["missing"].AsBool()));
        // An element that cannot be converted becomes 0 and keeps its place, so the list's length
        // and positions stay as in the reply.
        Assert.Equal(new[] { 1, 2, 0 }, reply["list"].AsIntList());
        Assert.Equal(new[] { "1", "2", "z" }, reply["list"].AsStringList());
        Assert.Equal(new[] { 1f, 2f, 0f }, reply["list"].AsFloatList());
        Assert.Equal(new[] { true, false, false }, reply["flags"].AsBoolList());
        Assert.Equal(1, reply["map"].AsDictionary()["a"].AsInt());
        // Null in the reply and a key that is not there both read as an empty string, so callers
        // need not tell them apart.
        Assert.Equal(("", ""), (reply["nil"].AsString(), reply["missing"].AsString()));
        // Asking for the wrong kind of collection gives an empty one, which a caller can loop over
        // without a check.
        Assert.Empty(reply["n"].AsList());
        Assert.Empty(reply["list"].AsDictionary());
        Assert.Equal("42", reply["n"].AsString());
    }
}

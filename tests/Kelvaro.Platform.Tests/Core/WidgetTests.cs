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
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.SizeDelta = new Vector2(1600, 300);
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content.Rect;
        sv.Vertical = false;
        sv.Movement = ScrollMovement.Clamped;

        // drag left by 300 px: the content follows
        host.Drag(new Vector2(450, 250), new Vector2(150, 250), 10);
        var afterDrag = content.Rect.AnchoredPosition.X;
        Assert.InRange(afterDrag, -310, -280);
        host.StepSeconds(1);
        Assert.True(content.Rect.AnchoredPosition.X < afterDrag, "inertia keeps it moving");
        // dragging far past the end stops at the end (1600 - 400)
        host.Drag(new Vector2(480, 250), new Vector2(-3000, 250), 20);
        host.StepSeconds(2);
        Assert.Equal(-1200, content.Rect.AnchoredPosition.X, 1);
        Assert.Equal(1f, sv.NormalizedPosition.X, 3);
        sv.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(0, content.Rect.AnchoredPosition.X, 1);
    }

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
        Vector2 TopLeft(SceneObject o) { Span<Vector2> c = stackalloc Vector2[4]; o.Rect.GetWorldCorners(c); return c[1]; }
        Assert.Equal(new Vector2(0, 1000), TopLeft(cells[0]));
        Assert.Equal(new Vector2(210, 1000), TopLeft(cells[2]));   // the hidden cell takes no place
        Assert.Equal(new Vector2(420, 1000), TopLeft(cells[3]));
        Assert.Equal(new Vector2(0, 880), TopLeft(cells[4]));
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

        host.TypeText("ignored");
        Assert.Equal("", field.Value);
        host.Tap(box);
        Assert.True(field.IsFocused);
        host.TypeText("小明");
        host.TypeText("同學你好");
        Assert.Equal("小明同學", field.Value);
        Assert.Equal("小明同學", text.Content);
        host.PressKey(Key.Backspace);
        Assert.Equal("小明同", field.Value);
        host.Tap(new Vector2(900, 900)); // elsewhere: editing ends
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "小明同" }, ended);
    }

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
        Assert.Null(r.Got);
        host.Step();
        Assert.Equal("aa:bb", r.Got);
        NativeBridge.Send(host.Engine, "Nobody", "setMacAddress", "x"); // logged, no exception
        host.Step();
    }
}

public class KeepAndCanvasTests
{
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
            var m = new SceneObject("Managers");
            c = m.AddComponent<Counter>();
            m.KeepAcrossScenes();
        });
        host.Engine.Scenes.Register("second", _ => { });
        host.Engine.Scenes.LoadNow("first");
        host.Step();
        host.Engine.Scenes.Load("second");
        host.Step(3);
        Assert.Equal(1, c!.Awakes);
        Assert.True(c.Updates >= 3);
        Assert.NotNull(SceneObject.FindByName("Managers"));
    }

    [Fact]
    public void ASwitchedOffCanvasDrawsAndTakesNothing()
    {
        using var host = TestEnv.Host(200, 200);
        var canvas = TestEnv.PixelCanvas(host);
        var b = TestEnv.Box("B", canvas, 0, 0, 200, 200);
        b.AddComponent<Image>().Color = new ColorF(1, 0, 0);
        var clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        canvas.GetComponent<Canvas>()!.Enabled = false;
        host.Tap(new System.Numerics.Vector2(100, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(0, host.Engine.Renderer.DrawList.QuadCount);
    }
}

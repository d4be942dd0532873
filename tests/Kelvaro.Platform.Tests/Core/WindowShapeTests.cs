using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Root canvases in windows of any shape, and following a resize without help.</summary>
public class WindowShapeTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 1366, 1024 }, // 4:3
        { 1920, 1080 }, // 16:9
        { 1280, 720 },  // 16:9, small
        { 2560, 1080 }, // 21:9
        { 768, 1024 },  // portrait
        { 1080, 1920 }, // tall portrait
    };

    private sealed class Screen
    {
        public required SceneObject Canvas, Background, TopRight, BottomLeft, Centre;
    }

    /// <summary>A screen as a developer writes it for the reference shape: a stretched background,
    /// buttons anchored to two corners and a panel in the middle. Built once, never touched again.</summary>
    private static Screen Build(HeadlessHost host)
    {
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow("s");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = new SceneObject("Background", canvas);
        bg.Rect.Stretch();
        bg.AddComponent<Image>();
        SceneObject Corner(string name, Vector2 corner)
        {
            var o = new SceneObject(name, canvas);
            o.Rect.SetAnchors(corner, corner);
            o.Rect.Pivot = corner;
            o.Rect.AnchoredPosition = (new Vector2(0.5f, 0.5f) - corner) * 40; // 20 units in from the edges
            o.Rect.SizeDelta = new Vector2(160, 160);
            o.AddComponent<Image>();
            return o;
        }
        var centre = new SceneObject("Panel", canvas);
        centre.Rect.SizeDelta = new Vector2(1800, 1400);
        centre.AddComponent<Image>();
        return new Screen { Canvas = canvas, Background = bg, TopRight = Corner("TopRight", Vector2.One), BottomLeft = Corner("BottomLeft", Vector2.Zero), Centre = centre };
    }

    private static void AssertLaidOutFor(Screen s, Vector2 screen)
    {
        var canvas = s.Canvas.GetComponent<Canvas>()!;
        // the whole reference area is inside the window, and it touches two opposite edges
        var reference = canvas.ReferenceRect;
        var lo = s.Canvas.Rect.TransformPoint(reference.Min);
        var hi = s.Canvas.Rect.TransformPoint(reference.Max);
        Assert.True(lo.X >= -0.01f && lo.Y >= -0.01f && hi.X <= screen.X + 0.01f && hi.Y <= screen.Y + 0.01f, $"reference {lo}..{hi} outside {screen}");
        Assert.True(MathF.Abs(hi.X - lo.X - screen.X) < 0.01f || MathF.Abs(hi.Y - lo.Y - screen.Y) < 0.01f, "reference matches neither width nor height");
        // a panel designed inside the reference area is wholly on screen
        var p = s.Centre.Rect.WorldBounds;
        Assert.True(p.X >= 0 && p.Y >= 0 && p.XMax <= screen.X + 0.01f && p.YMax <= screen.Y + 0.01f);
        // the background covers the window exactly
        var bg = s.Background.Rect.WorldBounds;
        Assert.Equal(new RectF(0, 0, screen.X, screen.Y), Round(bg));
        // corner elements sit at the window's corners, 20 units in
        var inset = 20 * canvas.ScaleFactor;
        var tr = s.TopRight.Rect.WorldBounds;
        var bl = s.BottomLeft.Rect.WorldBounds;
        Assert.True(Vector2.Distance(tr.Max, screen - new Vector2(inset)) < 0.05f, $"top right at {tr.Max}");
        Assert.True(Vector2.Distance(bl.Min, new Vector2(inset)) < 0.05f, $"bottom left at {bl.Min}");
    }

    private static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheReferenceAreaFitsAndEdgesFollowTheWindow(int w, int h)
    {
        using var host = TestEnv.Host(w, h);
        var s = Build(host);
        host.Step();
        AssertLaidOutFor(s, new Vector2(w, h));
        // one canvas unit is the same size on both axes: match width when narrower than 4:3, height when wider
        var expected = w * 3 <= h * 4 ? w / 2048f : h / 1536f;
        Assert.Equal(expected, s.Canvas.GetComponent<Canvas>()!.ScaleFactor, 5);
    }

    [Fact]
    public void AResizeLaysEverythingOutAgainWithoutTheScreensHelp()
    {
        using var host = TestEnv.Host(1366, 1024);
        var s = Build(host);
        var resized = new List<Vector2>();
        host.Engine.ScreenResized += resized.Add;
        host.Step(2);
        Assert.Empty(resized);
        foreach (var (w, h) in new[] { (1920, 1080), (2560, 1080), (768, 1024), (1366, 1024) })
        {
            host.Backend.ScreenSize = new Vector2(w, h);
            host.Step();
            AssertLaidOutFor(s, new Vector2(w, h));
            // what is drawn follows too: the background's quad spans the new window
            var list = host.Backend.LastDrawList!;
            var v = list.Vertices;
            Assert.Equal(new Vector2(w, h), Vector2.Max(Vector2.Max(v[0].Position, v[1].Position), Vector2.Max(v[2].Position, v[3].Position)));
        }
        Assert.Equal(4, resized.Count);
    }

    [Fact]
    public void AFullScreenPictureFillsAWideWindowWithoutStretching()
    {
        using var host = TestEnv.Host(2560, 1080);
        var s = Build(host);
        var bg = s.Background.GetComponent<Image>()!;
        bg.Sprite = new Sprite(new Texture(4, 3, new byte[48], "bg"));
        bg.Fit = ImageFit.Cover;
        host.Step();
        var v = host.Backend.LastDrawList!.Vertices;
        // cover: full width of the picture, the middle band of its height in the window's shape
        var keep = 4f / 3 * 1080 / 2560;
        Assert.Equal((0f, 1f), (v[0].UV.X, v[2].UV.X));
        Assert.Equal(keep, MathF.Abs(v[0].UV.Y - v[1].UV.Y), 4);
        Assert.Equal(0.5f, (v[0].UV.Y + v[1].UV.Y) / 2, 4);

        // contained and extended: all of the picture in the reference area, the side bands from its edge columns
        bg.Fit = ImageFit.ContainExtended;
        host.Step();
        v = host.Backend.LastDrawList!.Vertices;
        var pictureW = 1080 * 4f / 3;
        var left = (2560 - pictureW) / 2;
        Assert.Equal(new Vector2(left, 0), v[0].Position);
        Assert.Equal(new Vector2(left + pictureW, 1080), v[2].Position);
        Assert.Equal(new Vector2(0, 0), v[4].Position);              // left band from the window's edge
        Assert.Equal(new Vector2(left, 1080), v[6].Position);
        Assert.Equal(v[4].UV.X, v[6].UV.X);                          // one column of the picture, drawn out
        Assert.Equal(0.5f / 4, v[4].UV.X, 5);
        Assert.Equal(new Vector2(2560, 1080), v[10].Position);       // right band to the other edge
        Assert.Equal(1 - 0.5f / 4, v[10].UV.X, 5);
    }

    [Theory]
    [InlineData(1920, 1200, null, null, 1366, 1024)]   // fits: the usual size
    [InlineData(1920, 1080, null, null, 1324, 993)]    // a laptop: the largest 4:3 in the work area
    [InlineData(1366, 768, null, null, 928, 696)]
    [InlineData(1920, 1080, 1600, 900, 1600, 900)]     // the last run's size
    [InlineData(1366, 768, 1920, 1080, 928, 696)]      // the last run's size no longer fits this monitor
    public void TheWindowOpensAtTheLargestFourByThreeSizeThatFits(int mw, int mh, int? rw, int? rh, int w, int h)
    {
        Vector2? remembered = rw is { } x && rh is { } y ? new Vector2(x, y) : null;
        Assert.Equal(new Vector2(w, h), RaylibBackend.OpeningSize(new Vector2(mw, mh), new Vector2(1366, 1024), remembered));
    }

    [Fact]
    public void TheWindowSizeIsRememberedBetweenRuns()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-window-").FullName;
        try
        {
            var file = Path.Combine(dir, WindowSizeStore.FileName);
            Assert.Null(WindowSizeStore.Load(file));
            WindowSizeStore.Save(file, new Vector2(1600, 900));
            Assert.Equal(new Vector2(1600, 900), WindowSizeStore.Load(file));
            File.WriteAllText(file, "12x9000000");
            Assert.Null(WindowSizeStore.Load(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}

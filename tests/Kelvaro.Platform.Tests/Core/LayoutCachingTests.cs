/*
 * Checks that rectangles read from the cache equal freshly computed ones after a change, and that
 * a small change costs little work. Build makes a small tree, Apply makes one named change to it,
 * and the rectangles are then compared before and after RectTransform.Invalidate. The second test
 * takes differences of RectTransform.Recomputed, a static running count whose absolute value says
 * nothing. A new kind of change needs both its name in Changes and a branch in Apply.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Layout is worked out again only for what changed, and never left stale.</summary>
public class LayoutCachingTests
{
    private sealed class Tree
    {
        public required SceneObject Canvas, A, B, C, Sibling;
    }

    /// <summary>
    /// B takes 80% by 60% of A, so 480 x 240 of 600 x 400, and C hangs with its upper-right corner
    /// on that of B. A change to A therefore has to travel down two levels.
    /// </summary>
    private static Tree Build(HeadlessHost host)
    {
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow("s");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var a = new SceneObject("A", canvas);
        a.Rect.SizeDelta = new Vector2(600, 400);
        var b = new SceneObject("B", a);
        b.Rect.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f));
        b.Rect.SizeDelta = Vector2.Zero;
        var c = new SceneObject("C", b);
        c.Rect.SetAnchors(Vector2.One, Vector2.One);
        c.Rect.Pivot = Vector2.One;
        c.Rect.SizeDelta = new Vector2(50, 30);
        var sibling = new SceneObject("Sibling", canvas);
        sibling.Rect.AnchoredPosition = new Vector2(-300, 100);
        return new Tree { Canvas = canvas, A = a, B = b, C = c, Sibling = sibling };
    }

    public static TheoryData<string> Changes() => new()
    {
        "move A", "resize A", "pivot of A", "scale A", "rotate A", "anchors of B", "stretch B", "move C",
        "C under the sibling", "B to the root", "canvas scale mode", "window resized", "canvas removed",
    };

    /// <summary>
    /// A name without a branch changes nothing, and the test then fails at its last assertion.
    /// </summary>
    private static void Apply(string change, Tree t, HeadlessHost host)
    {
        switch (change)
        {
            case "move A": t.A.Rect.AnchoredPosition = new Vector2(120, -40); break;
            case "resize A": t.A.Rect.SizeDelta = new Vector2(900, 300); break;
            case "pivot of A": t.A.Rect.Pivot = new Vector2(0, 1); break;
            case "scale A": t.A.Rect.LocalScale = new Vector3(1.5f, 0.5f, 1); break;
            case "rotate A": t.A.Rect.Rotation = 30; break;
            case "anchors of B": t.B.Rect.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1)); break;
            case "stretch B": t.B.Rect.Stretch(); break;
            case "move C": t.C.Rect.AnchoredPosition = new Vector2(-10, -10); break;
            case "C under the sibling": t.C.SetParent(t.Sibling); break;
            case "B to the root": t.B.SetParent(null); break;
            case "canvas scale mode": t.Canvas.GetComponent<Canvas>()!.ScaleWithScreen = false; break;
            // This case and the next run a frame before the rectangles are read; the others must
            // show in the very next read.
            case "window resized": host.Backend.ScreenSize = new Vector2(1920, 1080); host.Step(); break;
            case "canvas removed": t.Canvas.GetComponent<Canvas>()!.DestroySelf(); host.Step(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeReachesEveryRectangleUnderIt(string change)
    {
        using var host = TestEnv.Host(1366, 1024);
        var t = Build(host);
        host.Step();
        var objects = new[] { t.A, t.B, t.C, t.Sibling };
        // Reading the bounds here also fills the cache; without that there might be nothing stale
        // to catch.
        var before = objects.Select(o => o.Rect.WorldBounds).ToArray();
        Apply(change, t, host);
        // Has to be read before Invalidate, or both arrays would be fresh and equal whatever the
        // cache did.
        var cached = objects.Select(o => o.Rect.WorldBounds).ToArray();
        RectTransform.Invalidate(); // everything worked out from scratch
        var fresh = objects.Select(o => o.Rect.WorldBounds).ToArray();
        Assert.Equal(fresh, cached);
        Assert.NotEqual(before, fresh); // the change did change something
    }

    [Fact]
    public void MovingOneOfManyLeavesWorksOutOnlyThatLeaf()
    {
        using var host = TestEnv.Host(1366, 1024);
        var t = Build(host);
        var leaves = Enumerable.Range(0, 200).Select(i =>
        {
            var l = new SceneObject("l" + i, t.B);
            l.AddComponent<Image>(); // drawn, so read every frame
            return l;
        }).ToList();
        // The first layout of the whole tree happens in this step and so stays out of the counts
        // below.
        host.Step();
        var start = RectTransform.Recomputed;
        leaves[7].Rect.AnchoredPosition = new Vector2(5, 5);
        host.Step();
        // The moved leaf accounts for one; the small slack is still far below the 200 that redoing
        // its siblings would cost.
        Assert.InRange(RectTransform.Recomputed - start, 1, 3);
        // moving their parent works them all out again
        start = RectTransform.Recomputed;
        t.B.Rect.AnchoredPosition = new Vector2(5, 5);
        host.Step();
        // B and its 200 leaves make 201. C lies under B as well, and the range has room for it.
        Assert.InRange(RectTransform.Recomputed - start, 201, 205);
    }
}

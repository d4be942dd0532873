/*
 * Checks the segments a pen stroke is drawn with (DrawDot), the lines that collect and fade them
 * (DrawLine), and the point list of an outline (DrawOutline). Tests that need a scene call Stage
 * for a stepped host and a parent element, create dots or a whole line under that parent, then
 * step frames and read the result. Handler and LineWatcher stand on the receiving end of the
 * callbacks, so a test can tell what was reported and how often.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class DotsAndLinesTests
{
    /// <summary>
    /// The scene callback assigns parent while LoadNow runs, which is why it can be returned as
    /// non-null. The caller owns the host and must dispose it. Passing an empty resources directory
    /// gives a host without the dot sprite.
    /// </summary>
    private static (HeadlessHost host, SceneObject parent) Stage(string? resources = null)
    {
        var host = TracingTestKit.NewHost(resources);
        SceneObject? parent = null;
        host.Engine.Scenes.Register("dots", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>().ScaleWithScreen = false;
            parent = new SceneObject("Parent", root);
            parent.Rect.SizeDelta = new Vector2(600, 600);
        });
        host.Engine.Scenes.LoadNow("dots");
        host.Step();
        return (host, parent!);
    }

    /// <summary>
    /// Width before scaling is 100 + length / scale.x, so that the scaled element still covers its
    /// segment: length 100 at scale 0.5 gives 100 + 200 = 300, which is 150 on screen, the segment
    /// plus a sprite shrunk to 50. A zero-length segment is one sprite wide with rotation 0, and
    /// vertical segments turn to 90 or -90 by their direction.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> Geometry => new()
    {
        // start, end, scale.x, width before scaling, rotation, width on screen
        { 10, 20, 10, 20, 1, 100, 0, 100 },
        { 0, 0, 0, 100, 1, 200, 90, 200 },
        { 0, 100, 0, 0, 1, 200, -90, 200 },
        { -50, 5, 50, 5, 1, 200, 0, 200 },
        { 0, 0, 100, 0, 0.5f, 300, 0, 150 },
        { 0, 0, 30, 30, 1, 100 + 30 * 1.41421356f, 45, 100 + 30 * 1.41421356f },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void A_dot_spans_its_segment_plus_one_sprite_width(float sx, float sy, float ex, float ey, float scaleX, float width, float rotation, float screenWidth)
    {
        var (host, parent) = Stage();
        using var _ = host;
        var dot = DrawDot.createDot("d", parent, new Vector2(sx, sy), new Vector2(ex, ey), false, false, new Vector3(scaleX, 1, 1));
        Assert.Equal((sx + ex) / 2, dot.Rect.LocalPosition.X, 3);
        Assert.Equal((sy + ey) / 2, dot.Rect.LocalPosition.Y, 3);
        Assert.Equal(width, dot.Rect.Width, 3);
        Assert.Equal(DrawDot.DefaultHeight, dot.Rect.Height);
        Assert.Equal(rotation, dot.Rect.Rotation, 3);
        Assert.Equal(screenWidth, dot.Rect.Width * dot.Rect.LocalScale.X, 3);
        var image = dot.GetComponent<Image>()!;
        Assert.Equal(("dotA", ImageType.Sliced, ColorF.White), (image.Sprite!.Name, image.Type, image.Color));
        Assert.Null(dot.GetComponent<TriggerBox>());
        Assert.NotNull(DrawDot.getDrawDot(dot));
    }

    [Fact]
    public void The_short_forms_always_add_a_trigger_area_and_world_points_are_converted()
    {
        var (host, parent) = Stage();
        using var _ = host;
        // Moving the parent off the centre makes its local and world coordinates differ, so a
        // missing conversion would show in the position of c.
        parent.Rect.AnchoredPosition = new Vector2(100, 50);
        var world = parent.Rect.Position;
        Assert.NotNull(DrawDot.createDot("a", parent, Vector2.Zero, Vector2.One).GetComponent<TriggerBox>());
        Assert.NotNull(DrawDot.createDot("b", parent, Vector2.Zero, Vector2.One, true).GetComponent<TriggerBox>());
        // The last flag is false, as in the full form that adds no trigger area, yet this form
        // still adds one.
        var c = DrawDot.createDot("c", parent, world, world + new Vector2(40, 0), true, false);
        Assert.NotNull(c.GetComponent<TriggerBox>());
        Assert.Equal(world + new Vector2(20, 0), c.Rect.Position);
        Assert.Equal(new Vector3(1, 1, 1), c.Rect.LocalScale);
    }

    [Fact]
    public void Without_the_dot_sprite_a_plain_white_picture_is_used()
    {
        // The host is disposed when the try block ends, before the finally block deletes the
        // directory it was given.
        var empty = Directory.CreateTempSubdirectory("kelvaro-no-resources").FullName;
        try
        {
            var (host, parent) = Stage(empty);
            using var _ = host;
            var dot = DrawDot.createDot("d", parent, Vector2.Zero, new Vector2(50, 0), false, false, Vector3.One);
            var sprite = dot.GetComponent<Image>()!.Sprite!;
            Assert.Equal(new Vector2(100, 100), sprite.NativeSize);
            Assert.Equal(150, dot.Rect.Width);
            Assert.All(sprite.Texture.Pixels!, b => Assert.Equal(255, b));
        }
        finally { Directory.Delete(empty, true); }
    }

    private sealed class Handler : DrawDot.TriggerHandler
    {
        public readonly List<string> Calls = new();
        public void OnDotTriggerEnter(SceneObject o) => Calls.Add("enter " + o.Name);
        public void OnDotTriggerExit(SceneObject o) => Calls.Add("exit " + o.Name);
    }

    [Fact]
    public void Overlaps_of_a_dots_area_reach_its_handler_once_each()
    {
        var (host, parent) = Stage();
        using var _ = host;
        // Both dots have zero length and are 100 wide. Their centres start 300 apart, clear of
        // each other; moving the pen to 250 leaves 50 between them, so they overlap.
        var pen = DrawDot.createDot("pen", parent, Vector2.Zero, Vector2.Zero);
        var other = DrawDot.createDot("other", parent, new Vector2(300, 0), new Vector2(300, 0));
        var h = new Handler();
        DrawDot.getDrawDot(pen)!._delegate = h;
        host.Step(3);
        Assert.Empty(h.Calls);
        pen.Rect.LocalPosition = new Vector2(250, 0);
        // The explicit refresh reports the enter immediately and records the pair, so the three
        // steps after it must not add a second enter.
        DrawDot.getDrawDot(pen)!.refreshOverlaps(new[] { other }); // at once, and not again at the tick
        host.Step(3);
        Assert.Equal(new[] { "enter other" }, h.Calls);
        pen.Rect.LocalPosition = Vector2.Zero;
        host.Step(3);
        Assert.Equal(new[] { "enter other", "exit other" }, h.Calls);
        // a dot without a handler takes overlaps quietly
        other.Rect.LocalPosition = new Vector2(30, 0);
        host.Step(3);
        // Only the pen has a handler, so moving the other dot onto it adds one call, the pen's
        // second enter.
        Assert.Equal(3, h.Calls.Count);
        // Destroying an overlapping dot also ends the overlap, so the pen's handler receives an
        // exit for it.
        other.Destroy();
        host.Step(2);
        Assert.Equal("exit other", h.Calls[^1]);
    }

    [Fact]
    public void The_angle_of_two_points_uses_the_plain_arctangent()
    {
        Assert.Equal(0f, DrawDot.get2PointDegree(new Vector2(3, 3), new Vector2(3, 3)));
        // Unlike a four-quadrant angle, the result stays within -90..90: a segment to (-10, -10)
        // gives 45, not -135, and one pointing straight left gives 0, not 180. Identical points
        // give 0.
        Assert.Equal(45f, DrawDot.get2PointDegree(Vector2.Zero, new Vector2(-10, -10)), 3);
        Assert.Equal(-45f, DrawDot.get2PointDegree(Vector2.Zero, new Vector2(-10, 10)), 3);
        Assert.Equal(0f, DrawDot.get2PointDegree(new Vector2(5, 1), new Vector2(-5, 1)));
    }

    private sealed class LineWatcher : DrawLine.DrawLineDelegate
    {
        public int Undone, Redone;
        public void didUndoFinished(DrawLine l) => Undone++;
        public void didRedoFinished(DrawLine l) => Redone++;
    }

    /// <summary>
    /// Builds a line of unit-long segments laid end to end, all children of the line's own element
    /// and without trigger areas. The watcher is attached before any fade can start.
    /// </summary>
    private static DrawLine MakeLine(SceneObject parent, int segments, LineWatcher w)
    {
        var o = new SceneObject("Line", parent);
        var line = o.AddComponent<DrawLine>();
        line._delegate = w;
        for (var i = 0; i < segments; i++) line.Add(DrawDot.createDot("s" + i, o, new Vector2(i, 0), new Vector2(i + 1, 0), false, false, Vector3.One));
        return line;
    }

    /// <summary>
    /// The counts fit segments / 100 + 1 (whole division) segments per frame: 250 takes 3 a frame
    /// and ceil(250 / 3) = 84 frames, 99 takes 1 a frame, and 100 takes 2 a frame and so only 50
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(250, 84)]
    [InlineData(99, 99)]
    [InlineData(100, 50)]
    [InlineData(1, 1)]
    public void A_fade_out_lasts_at_most_about_100_frames(int segments, int frames)
    {
        var (host, parent) = Stage();
        using var _ = host;
        var w = new LineWatcher();
        var line = MakeLine(parent, segments, w);
        line.undo(false);
        var stepped = 0;
        while (w.Undone == 0 && stepped < 1000) { host.Step(); stepped++; }
        Assert.Equal(frames, stepped);
        Assert.All(line.dotList, d => Assert.Equal(0f, d.GetComponent<Image>()!.Alpha));
        // undo(false) leaves the faded line alive, so it can be shown again.
        Assert.False(line.IsDestroyed);
    }

    [Fact]
    public void Fade_in_takes_a_hundredth_of_a_second_per_segment_and_fade_out_with_clear_destroys()
    {
        var (host, parent) = Stage();
        using var _ = host;
        var w = new LineWatcher();
        var line = MakeLine(parent, 30, w);
        // Hiding the segments first means the final alpha of 1 can only come from redo.
        foreach (var d in line.dotList) d.GetComponent<Image>()!.Alpha = 0;
        line.redo();
        var stepped = 0;
        while (w.Redone == 0 && stepped < 1000) { host.Step(); stepped++; }
        Assert.Equal(30, stepped); // one frame at least per segment at 60 frames a second
        Assert.All(line.dotList, d => Assert.Equal(1f, d.GetComponent<Image>()!.Alpha));

        // A copy of the list keeps the segments reachable for the checks after the line has been
        // cleared.
        var segments = line.dotList.ToList();
        line.StartSequence(line.iUndo(true));
        Assert.True(host.StepUntil(() => w.Undone == 1, 2));
        host.Step();
        Assert.True(line.Owner.IsDestroyed);
        Assert.All(segments, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void A_fade_whose_line_is_destroyed_stops_without_reporting()
    {
        var (host, parent) = Stage();
        using var _ = host;
        var w = new LineWatcher();
        var line = MakeLine(parent, 20, w);
        // Twenty segments need about 20 frames, so the line is destroyed midway after 3, and 40
        // more steps would be ample for a late report.
        line.undo(true);
        host.Step(3);
        line.Clear();
        host.Step(40);
        Assert.Equal(0, w.Undone);
    }

    [Fact]
    public void The_first_point_of_an_outline_is_a_check_point()
    {
        var o = new DrawOutline();
        o.addPoint(7, new Vector2(1, 2), new Vector3(0, 0, 30), false);
        o.addPoint(7, new Vector2(3, 4), Vector3.Zero, false);
        o.addPoint(7, new Vector2(5, 6), Vector3.Zero, true);
        Assert.Equal(3, o.getCount());
        // The first point is added with false and still becomes a check point; the later ones
        // follow their flag.
        Assert.Equal(new[] { true, false, true }, new[] { o.isCheckPoint(0), o.isCheckPoint(1), o.isCheckPoint(2) });
        Assert.Equal(new Vector3(0, 0, 30), o.getRotation(0));
        Assert.Equal(new Vector2(3, 4), o.getPosition(1));
    }
}

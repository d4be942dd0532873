/*
 * Tests the demonstration pen, MyPanUI, which turns the movement of marker objects into ink
 * segments under stroke masks and moves a visible pen image along with the markers. PenStage
 * builds a small scene with two markers and two masks; the tests shift or fade a marker, step the
 * host, and read the result from panList, whose key is the marker's index. The last test runs the
 * real automatic drawing on shipped characters and compares rendered frames. Changes show up only
 * after a host step, so each check follows one.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class PenToolsTests
{
    /// <summary>
    /// Owns the host, so a test disposes the stage to release it. The scene callback fills
    /// WordDraw, Markers and Masks, which are therefore usable only after LoadNow.
    /// </summary>
    private sealed class PenStage : IDisposable
    {
        public readonly HeadlessHost Host = TracingTestKit.NewHost();
        public readonly SceneObject[] Markers = new SceneObject[2];
        public readonly SceneObject[] Masks = new SceneObject[2];
        public SceneObject WordDraw = null!;
        public MyPanUI Pen = null!;

        /// <summary>
        /// With builder false the pen is added and started by hand; with builder true only
        /// MyPanUIValue is set up, and the pen is expected to appear by itself.
        /// </summary>
        public PenStage(bool builder = false)
        {
            Host.Engine.Scenes.Register("pen", _ =>
            {
                var root = new SceneObject("Canvas");
                root.AddComponent<Canvas>().ScaleWithScreen = false;
                WordDraw = new SceneObject("wordDraw", root);
                WordDraw.Rect.SizeDelta = new Vector2(800, 800);
                for (var i = 0; i < 2; i++)
                {
                    Masks[i] = new SceneObject("mask_" + (i + 1), WordDraw);
                    Masks[i].Rect.SizeDelta = new Vector2(300, 300);
                    // The masks are 300 wide and centred at -200 and 200, so they span -350 to -50
                    // and 50 to 350 and never overlap.
                    Masks[i].Rect.AnchoredPosition = new Vector2(i == 0 ? -200 : 200, 0);
                    Masks[i].AddComponent<Image>();
                    Masks[i].AddComponent<Mask>().ShowMaskGraphic = false;
                }
                for (var i = 0; i < 2; i++)
                {
                    Markers[i] = new SceneObject("draw_point_" + (i + 1), WordDraw);
                    Markers[i].Rect.SizeDelta = new Vector2(40, 40);
                    // Each marker starts at the centre of the mask with the same index, since that
                    // index pairs a marker with the mask that receives its ink.
                    Markers[i].Rect.AnchoredPosition = Masks[i].Rect.AnchoredPosition;
                    Markers[i].AddComponent<Image>().Alpha = 0;
                }
                new SceneObject("wordOther", root).Rect.SizeDelta = new Vector2(800, 800);
                var value = WordDraw.AddComponent<MyPanUIValue>();
                value.listenObject = Markers.ToList();
                value.masks = Masks.ToList();
                value.spriteScale = 0.5f;
                value.isBuilder = builder;
            });
            Host.Engine.Scenes.LoadNow("pen");
            // The pen component does not exist until the value component has run, hence the step
            // before looking it up.
            if (builder) { Host.Step(); Pen = WordDraw.GetComponent<MyPanUI>()!; return; }
            Pen = WordDraw.AddComponent<MyPanUI>();
            // The lists, scale and sprite are assigned before Start_Manual so that the pen starts
            // with them in place.
            Pen.listenObject = Markers.ToList();
            Pen.masks = Masks.ToList();
            Pen.spriteScale = 0.5f;
            Pen.panImage = Host.Engine.Resources.LoadSprite("Pen01");
            Pen.Start_Manual();
            Pen.isStop = false;
            Pen.showPan(true);
            Host.Step();
        }

        public void Move(int marker, Vector2 by) => Markers[marker].Rect.AnchoredPosition += by;
        /// <summary>
        /// Returns the image so that a test can compare it with the pen's currentImage.
        /// </summary>
        public Image Alpha(int marker, float a) { var i = Markers[marker].GetComponent<Image>()!; i.Alpha = a; return i; }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Moving_markers_leave_straight_ink_inside_their_own_masks()
    {
        using var s = new PenStage();
        // Markers standing still must leave no ink, however many frames pass.
        s.Host.Step(5);
        Assert.All(s.Pen.panList.Values, l => Assert.Empty(l));

        var from = s.Markers[0].Rect.Position;
        s.Move(0, new Vector2(120, 0)); // a jump
        s.Move(1, new Vector2(0, -60)); // in the same frame
        s.Host.Step();
        var ink0 = Assert.Single(s.Pen.panList[0]);
        var ink1 = Assert.Single(s.Pen.panList[1]);
        Assert.Equal(s.Masks[0], ink0.Parent);
        Assert.Equal(s.Masks[1], ink1.Parent);
        Assert.Equal("Draw:0-0", ink0.Name);
        // A segment is centred between the old and new marker positions: a move of 120 puts it 60
        // along.
        Assert.Equal(from + new Vector2(60, 0), ink0.Rect.Position);
        // The length on screen is the 120 travelled plus 100 * 0.5, so 170, measured as width
        // times scale.
        Assert.Equal(120 + 100 * 0.5f, ink0.Rect.Width * ink0.Rect.LocalScale.X, 3);
        // The second marker moved straight down; the absolute value accepts a segment turned
        // either way.
        Assert.Equal(90f, Math.Abs(ink1.Rect.Rotation), 3);

        s.Host.Step(3);
        Assert.Single(s.Pen.panList[0]);
        s.Move(0, new Vector2(10, 10));
        s.Host.Step();
        // The name holds the marker index, then the segment's index within that marker's list.
        Assert.Equal("Draw:0-1", s.Pen.panList[0][1].Name);
    }

    [Fact]
    public void The_pen_follows_the_marker_that_becomes_visible_and_is_opaque_once_it_is()
    {
        using var s = new PenStage();
        var pan = s.Host.Get("Pan");
        Assert.Equal(s.Host.Get("wordOther"), pan.Parent);
        var penImage = pan.GetComponent<Image>()!;
        Assert.Equal(new Vector2(200, 200), pan.Rect.Size);

        var first = s.Alpha(0, 0.1f);
        s.Host.Step();
        Assert.Equal(first, s.Pen.currentImage);
        // The pen is more opaque than its marker while the marker fades in: 0.1 gives 0.85 here,
        // and 0.05 gives 0.8 further down.
        Assert.Equal(0.85f, penImage.Alpha, 4);
        // the pen's lower-left corner sits on the marker
        Assert.Equal(s.Markers[0].Rect.Position, pan.Rect.TransformPoint(new Vector2(pan.Rect.Rect.X, pan.Rect.Rect.Y)));
        // Nearly full opacity switches the pen to its moving state. From then on it stays at 1
        // even when the marker drops to 0.2.
        s.Alpha(0, 0.99f);
        s.Host.Step();
        Assert.True(s.Pen.isPenMoving);
        s.Alpha(0, 0.2f);
        s.Host.Step();
        Assert.Equal(1f, penImage.Alpha);

        // The first marker is still visible at 0.2, yet the newly visible one takes over the pen
        // and resets its moving state.
        s.Alpha(1, 0.05f);
        s.Host.Step();
        Assert.Equal(s.Markers[1].GetComponent<Image>(), s.Pen.currentImage);
        Assert.False(s.Pen.isPenMoving);
        Assert.Equal(0.8f, penImage.Alpha, 4);
        Assert.Equal(s.Markers[1].Rect.Position, pan.Rect.Position);
    }

    [Fact]
    public void Clearing_erases_the_ink_and_the_next_demonstration_starts_where_the_markers_stand()
    {
        using var s = new PenStage();
        s.Move(0, new Vector2(50, 0));
        s.Host.Step();
        // Taken before clearing, because clearAll empties the list and the object could not be
        // reached through it afterwards.
        var ink = s.Pen.panList[0][0];
        s.Pen.clearAll();
        s.Host.Step();
        Assert.True(ink.IsDestroyed);
        Assert.True(s.Pen.isStop);
        Assert.False(s.Host.Engine.Scenes.FindObjectIncludingInactive("Pan")!.ActiveSelf);

        s.Move(0, new Vector2(70, 0)); // moves while stopped leave nothing
        s.Host.Step();
        Assert.Empty(s.Pen.panList[0]);
        var here = s.Markers[0].Rect.Position;
        // Makes the current marker positions the new starting points. A start left from before the
        // move of 70 would put the next segment's middle 35 too far left.
        s.Pen.initPosition();
        s.Pen.isStop = false;
        s.Move(0, new Vector2(0, 30));
        s.Host.Step();
        Assert.Equal(here + new Vector2(0, 15), Assert.Single(s.Pen.panList[0]).Rect.Position);
    }

    [Fact]
    public void A_builder_value_starts_a_running_pen_by_itself()
    {
        using var s = new PenStage(builder: true);
        Assert.NotNull(s.Pen);
        Assert.False(s.Pen.isStop);
        Assert.True(s.Pen.isStarted);
        Assert.NotNull(s.Host.Find("Pan"));
        // No start call was made here, so ink from this move proves that the pen is already
        // listening.
        s.Move(1, new Vector2(20, 20));
        s.Host.Step();
        Assert.Single(s.Pen.panList[1]);
    }

    [Theory]
    [InlineData("人")]
    [InlineData("永")]
    public void The_auto_draw_lays_ink_only_inside_the_stroke_masks(string character)
    {
        using var host = TracingTestKit.NewHost();
        var stage = TracingTestKit.OpenShipped(host, character);
        stage.StartSequence(stage.AutoDraw());
        Assert.Equal(TracingStage.StagePhase.AutoDrawing, stage.Phase);
        Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.Ready, 15));
        var pen = stage.myPanUI!;
        Assert.All(pen.panList.Values, l => Assert.True(l.Count > 10, "every stroke was inked"));

        // only the demonstration layer stays on screen
        var wordDraw = pen.Owner;
        // Everything beside the pen's layer is hidden, so that any covered pixel in the snapshots
        // comes from masks or ink.
        foreach (var sibling in wordDraw.Parent!.Children) if (sibling != wordDraw) sibling.SetActive(false);
        var ink = pen.panList.Values.SelectMany(l => l).ToList();
        var masks = pen.masks;

        // Reads the fourth byte of a pixel, its alpha; above a clear background, more than 0 means
        // something was drawn there.
        int Covered(byte[] px, int i) => px[i * 4 + 3];
        var withMasks = host.Snapshot(ColorF.Clear);
        // Three frames are compared: ink clipped by the masks, the mask shapes without ink, and
        // ink with masking switched off. Each needs the other layers hidden first.
        foreach (var m in masks) m.GetComponent<Mask>()!.ShowMaskGraphic = true;
        foreach (var d in ink) d.SetActive(false);
        var maskShapes = host.Snapshot(ColorF.Clear);
        foreach (var m in masks) { m.GetComponent<Mask>()!.Enabled = false; m.GetComponent<Image>()!.Alpha = 0; }
        foreach (var d in ink) d.SetActive(true);
        var unmasked = host.Snapshot(ColorF.Clear);

        var pixels = withMasks.Length / 4;
        var inkInside = 0; var inkOutside = 0; var wouldStickOut = 0; var maskArea = 0;
        for (var i = 0; i < pixels; i++)
        {
            var inMask = Covered(maskShapes, i) > 0;
            if (inMask) maskArea++;
            if (Covered(withMasks, i) > 0) { if (inMask) inkInside++; else inkOutside++; }
            if (Covered(unmasked, i) > 0 && !inMask) wouldStickOut++;
        }
        Assert.Equal(0, inkOutside);
        Assert.True(inkInside > maskArea / 4, $"ink {inkInside} of mask area {maskArea}");
        // Guards against an empty success: if the raw ink never left the strokes, zero ink outside
        // would say nothing about the masks.
        Assert.True(wouldStickOut > 100, "the ink segments reach past the strokes, so the masks are doing the clipping");
    }
}

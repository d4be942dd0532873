/*
 * Judges the look of tracing by counting pixels in rendered frames. The colour helpers measure
 * contrast and closeness to a given colour, and MaskPixels yields the area of the strokes, against
 * which ink and guide pixels are counted. The tests cover the colours themselves, a traced
 * character, the demonstration, the red cue for a rejected stroke and the size of the hint
 * markers. Snapshots are arrays of four bytes per pixel, so pixel p starts at p * 4.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;
using static Kelvaro.Tests.Tracing.TracingTestKit;

namespace Kelvaro.Tests.Tracing;

/// <summary>What the child sees on the shipped characters, by the pixels of the frame drawn.</summary>
public class TracingLookTests
{
    /// <summary>
    /// Relative luminance of an sRGB colour. The weights add up to 1, so black gives 0 and white
    /// gives 1.
    /// </summary>
    internal static float Luminance(byte r, byte g, byte b)
    {
        // Undoes the sRGB curve before weighting; very dark values lie on its straight part, so
        // byte 10, about 0.039, is simply divided by 12.92.
        static float Lin(byte v) { var c = v / 255f; return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f); }
        return 0.2126f * Lin(r) + 0.7152f * Lin(g) + 0.0722f * Lin(b);
    }

    /// <summary>
    /// The lighter colour is always on top, so the order of arguments does not matter. Black
    /// against white gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    internal static float Contrast((byte r, byte g, byte b) a, (byte r, byte g, byte b) b)
    {
        var la = Luminance(a.r, a.g, a.b);
        var lb = Luminance(b.r, b.g, b.b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// The index is a byte offset, not a pixel number. The differences of the three channels are
    /// added, so a tolerance of 24 allows 8 on each or 24 on one; alpha is ignored.
    /// </summary>
    internal static bool Near(byte[] px, int i, ColorF c, int tolerance) =>
        Math.Abs(px[i] - c.R * 255) + Math.Abs(px[i + 1] - c.G * 255) + Math.Abs(px[i + 2] - c.B * 255) <= tolerance;

    /// <summary>
    /// Rounds to the nearest byte: 0.96 * 255 = 244.8 becomes 245.
    /// </summary>
    internal static (byte, byte, byte) Bytes(ColorF c) =>
        ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    [Fact]
    public void The_guide_ink_and_paper_colours_stand_apart()
    {
        var paper = Bytes(new ColorF(0.99f, 0.96f, 0.89f)); // the writing sheet's cream
        // The guide must stand out from the paper and the ink from the guide by 3 to 1, while ink
        // on paper needs 7 to 1.
        Assert.True(Contrast(Bytes(TracingLook.GuideColor), paper) >= 3f);
        Assert.True(Contrast(Bytes(TracingLook.InkColor), Bytes(TracingLook.GuideColor)) >= 3f);
        Assert.True(Contrast(Bytes(TracingLook.InkColor), paper) >= 7f);
    }

    /// <summary>Screen pixels (rows from the top) covered by the stroke masks, from a frame that shows only the masks.</summary>
    private static bool[] MaskPixels(HeadlessHost host, TracingStage stage)
    {
        var wordDraw = stage.myPanUI!.Owner;
        // Remembers only siblings that were active, so that restoring does not switch on others.
        // ToList matters: a lazy query would test ActiveSelf again after the hiding and find
        // nothing to restore.
        var hidden = wordDraw.Parent!.Children.Where(c => c != wordDraw && c.ActiveSelf).ToList();
        foreach (var c in hidden) c.SetActive(false);
        var masks = stage.myPanUI.masks;
        // The ink lies below the masks as their children and is hidden too, so that the frame
        // shows the bare mask shapes.
        var inner = masks.SelectMany(m => m.Children).Where(c => c.ActiveSelf).ToList();
        foreach (var c in inner) c.SetActive(false);
        foreach (var m in masks) m.GetComponent<Mask>()!.ShowMaskGraphic = true;
        var shot = host.Snapshot(ColorF.Clear);
        // Mask graphics are left off whatever they were before, so a caller that wants them
        // visible has to set them again.
        foreach (var m in masks) m.GetComponent<Mask>()!.ShowMaskGraphic = false;
        foreach (var c in inner) c.SetActive(true);
        foreach (var c in hidden) c.SetActive(true);
        var result = new bool[shot.Length / 4];
        // Only pixels more than half opaque count, which leaves out the faint outer edge of a
        // stroke.
        for (var i = 0; i < result.Length; i++) result[i] = shot[i * 4 + 3] > 127;
        return result;
    }

    [Theory]
    [InlineData("永")]
    [InlineData("學")]
    public void A_traced_character_is_the_characters_own_strokes_in_ink(string character)
    {
        using var host = NewHost();
        var stage = OpenShipped(host, character);
        var panel = stage.drawPanel!;
        // Taken before tracing begins, to show that the strokes wore the guide colour first.
        var guideShot = host.Snapshot(ColorF.Black);
        stage.BeginTracing();
        host.Step();
        for (var s = 0; s < panel.drawOutline.Count; s++) host.DragPath(DotPoints(panel));
        Assert.Equal(TracingStage.StagePhase.Finished, stage.Phase);
        // The ink needs SettleSeconds to settle after the last stroke; the extra 0.2 keeps the
        // snapshot clear of the final frames.
        host.StepSeconds(TracingLook.SettleSeconds + 0.2);

        var shot = host.Snapshot(ColorF.Black);
        var masks = MaskPixels(host, stage);
        int area = 0, inked = 0, outside = 0, guideBefore = 0, guideAfter = 0;
        for (var p = 0; p < masks.Length; p++)
        {
            var ink = Near(shot, p * 4, TracingLook.InkColor, 24);
            if (masks[p]) { area++; if (ink) inked++; }
            else if (ink) outside++;
            if (masks[p] && Near(guideShot, p * 4, TracingLook.GuideColor, 12)) guideBefore++;
            if (masks[p] && Near(shot, p * 4, TracingLook.GuideColor, 12)) guideAfter++;
        }
        // The shares below would hold for an empty mask as well, so the area is checked first. At
        // 20000 pixels, 95% means at least 19000 inked and 2% at most 400 still in the guide
        // colour.
        Assert.True(area > 20000, $"mask area {area}");
        // before tracing the strokes show in the guide colour; afterwards ink covers them and nothing else
        Assert.True(guideBefore >= area * 0.95, $"guide {guideBefore} of {area}");
        Assert.True(inked >= area * 0.95, $"ink {inked} of {area}");
        Assert.True(outside == 0, $"ink outside the masks: {outside} pixels");
        Assert.True(guideAfter <= area * 0.02, $"guide still showing: {guideAfter} of {area}");
        // the child's own lines have faded into the strokes but stay on the panel
        Assert.All(panel.lineList, l => Assert.All(l.dotList, d => Assert.Equal(0f, d.GetComponent<Image>()!.Alpha)));
    }

    [Theory]
    [InlineData("永")]
    [InlineData("學")]
    public void During_the_demonstration_each_strokes_ink_stays_in_its_own_mask(string character)
    {
        using var host = NewHost();
        var stage = OpenShipped(host, character);
        var pen = stage.myPanUI!;
        // Reference frame for the comparison below, taken before the demonstration is started.
        var guide = host.Snapshot(ColorF.Black);
        stage.StartSequence(stage.AutoDraw());
        host.Step(3);
        // the demonstration starts from the guide: nothing turns dark before the pen writes
        var start = host.Snapshot(ColorF.Black);
        var changed = 0;
        // A pixel counts as changed when its three colour differences add up to more than 30, so
        // slight shifts in shade are ignored.
        for (var i = 0; i < start.Length; i += 4)
            if (Math.Abs(start[i] - guide[i]) + Math.Abs(start[i + 1] - guide[i + 1]) + Math.Abs(start[i + 2] - guide[i + 2]) > 30) changed++;
        Assert.True(changed < 2000, $"{changed} pixels changed before the pen wrote");

        // strokes take ink in order: none before its marker has shown itself writing
        var shown = -1;
        var markers = pen.listenObject.Select(m => m.GetComponent<Image>()!).ToList();
        Assert.True(host.StepUntil(() =>
        {
            // shown holds the highest marker index seen visible so far. With shown at 1, strokes 2
            // and up must still be without ink; the check sits in the wait condition so that it is
            // repeated while the demonstration runs.
            for (var k = 0; k < markers.Count; k++) if (markers[k].Alpha > 0) shown = Math.Max(shown, k);
            for (var k = shown + 1; k < markers.Count; k++) Assert.True(pen.panList[k].Count == 0, $"stroke {k} inked while stroke {shown} was written");
            return stage.Phase == TracingStage.StagePhase.Ready;
        }, 15));

        // the finished demonstration has filled the strokes smoothly: ink over nearly all of every mask
        var done = host.Snapshot(ColorF.Black);
        var all = MaskPixels(host, stage);
        int area = 0, inked = 0;
        for (var p = 0; p < all.Length; p++)
            if (all[p]) { area++; if (Near(done, p * 4, TracingLook.InkColor, 24)) inked++; }
        Assert.True(inked >= area * 0.95, $"demonstration ink {inked} of {area}");

        // every stroke's ink, shown alone, lies within that stroke's own mask
        var masks = pen.masks;
        for (var k = 0; k < masks.Count; k++)
        {
            Assert.True(pen.panList[k].Count > 0, "stroke " + k + " was inked");
            var others = masks.Where((_, j) => j != k).ToList();
            // Deactivating a mask hides its ink as well, since the ink is its child.
            foreach (var m in others) m.SetActive(false);
            var alone = host.Snapshot(ColorF.Black);
            foreach (var m in others) m.SetActive(true);
            // The others are hidden again for the mask frame, because MaskPixels turns on the
            // graphic of every mask and would otherwise return the whole character.
            foreach (var m in masks) if (m != masks[k]) m.SetActive(false);
            var own = MaskPixels(host, stage);
            // Must come before the next round, which expects all masks to be active.
            foreach (var m in masks) m.SetActive(true);
            var stray = 0;
            for (var p = 0; p < own.Length; p++)
                if (!own[p] && Near(alone, p * 4, TracingLook.InkColor, 24)) stray++;
            Assert.True(stray == 0, $"stroke {k}: {stray} ink pixels outside its mask");
        }
    }

    [Fact]
    public void A_rejected_stroke_turns_red_and_shakes_then_goes()
    {
        using var host = NewHost();
        var stage = OpenShipped(host, "永");
        var panel = stage.drawPanel!;
        stage.BeginTracing();
        host.Step();
        // the first stroke traced backwards is rejected
        var back = DotPoints(panel);
        // Reverses the list in place, so the drag runs from the last dot to the first.
        back.Reverse();
        host.DragPath(back);
        Assert.Equal(1, panel.wrongTimes);
        var cue = host.Get(TracingLook.RejectedName);
        // Inactive images are included, so that none escapes the colour check.
        var images = cue.GetComponentsInChildren<Image>(true).ToList();
        Assert.NotEmpty(images);
        Assert.All(images, i => Assert.Equal(TracingLook.RejectColor.WithAlpha(1f), i.Color));
        var positions = new HashSet<float>();
        // Collects the distinct horizontal positions over ten frames; a cue standing still would
        // give just one.
        for (var f = 0; f < 10; f++) { host.Step(); positions.Add(cue.Rect.AnchoredPosition.X); }
        Assert.True(positions.Count > 3, "the cue shakes");
        // Ten frames have already passed, so waiting the full RejectSeconds goes beyond the cue's
        // lifetime.
        host.StepSeconds(TracingLook.RejectSeconds);
        Assert.Null(host.Find(TracingLook.RejectedName));
        // the panel's own rules went on as before: the hint markers show and the next try is accepted
        Assert.True(host.StepUntil(() => !panel.isWaittingUndo, 3));
        host.DragPath(DotPoints(panel));
        Assert.Equal(1, panel.drawCounter);
    }

    [Fact]
    public void Hint_markers_leave_a_short_stroke_visible_and_keep_their_size_on_long_ones()
    {
        using var host = NewHost();
        var stage = OpenShipped(host, "永");
        var panel = stage.drawPanel!;
        // Length of a stroke as the sum of the distances between neighbouring dots, so bends count
        // in full.
        float Length(int s)
        {
            var o = panel.drawOutline[s];
            return Enumerable.Range(1, o.getCount() - 1).Sum(i => Vector2.Distance(o.getPosition(i - 1), o.getPosition(i)));
        }
        var shortest = Enumerable.Range(0, panel.drawOutline.Count).MinBy(Length);
        var longest = Enumerable.Range(0, panel.drawOutline.Count).MaxBy(Length);
        foreach (var suffix in new[] { "_a", "_b" })
        {
            // Marker names count strokes from 1 while the outline counts from 0.
            var small = host.Get("hint_point_" + (shortest + 1) + suffix).Rect;
            // The displayed width, size times scale, may take up at most the MarkerShareOfStroke
            // part of the stroke's length, with half a unit allowed for rounding.
            Assert.True(small.Size.X * small.LocalScale.X <= Length(shortest) * TracingLook.MarkerShareOfStroke + 0.5f);
            Assert.True(small.LocalScale.X < 1f);
            // On the longest stroke the marker must not be scaled at all.
            Assert.Equal(1f, host.Get("hint_point_" + (longest + 1) + suffix).Rect.LocalScale.X);
        }
    }
}

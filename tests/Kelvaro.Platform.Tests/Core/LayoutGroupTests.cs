/*
 * Checks where layout groups put their children, how a size fitter follows its content and how
 * values ease towards a target. For the rows and columns, Row builds the host, the group and three
 * children, the test adds its own settings and steps, and Placed turns the result into one string
 * to compare. Settings go in before the step and positions are read after it. Easing is checked
 * first as plain arithmetic in Ease.Towards, then over several frames with the Easer component.
 */
using System.Numerics;
using Kelvaro.Platform;
using Label = Kelvaro.Platform.Text;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Rows, columns, size fitters and the ease-towards helper.</summary>
public class LayoutGroupTests
{
    /// <summary>A group of 400 x 100 pixels at (100, 100) with three children of preferred sizes 50x20, 80x30, 30x40.</summary>
    private static (HeadlessHost, SceneObject group, SceneObject[] kids) Row<T>(Action<T> setup) where T : LinearLayoutGroup, new()
    {
        var host = TestEnv.Host(800, 600);
        var canvas = TestEnv.PixelCanvas(host);
        var g = TestEnv.Box("Group", canvas, 100, 100, 400, 100);
        setup(g.AddComponent<T>());
        var kids = new[] { new Vector2(50, 20), new Vector2(80, 30), new Vector2(30, 40) }.Select((s, i) =>
        {
            var k = new SceneObject("k" + i, g);
            // The pivots run from (0, 1) through (0.5, 0.5) to (1, 0), that is from the upper-left
            // corner through the centre to the lower right.
            k.Rect.Pivot = new Vector2(i * 0.5f, 1 - i * 0.5f); // pivots must not move anything
            var e = k.AddComponent<LayoutElement>();
            e.PreferredWidth = s.X; e.PreferredHeight = s.Y;
            return k;
        }).ToArray();
        // The host is handed over still open, so the caller has to dispose it.
        return (host, g, kids);
    }

    /// <summary>Children's rectangles as "x,y,w,h" from the group's upper-left corner, y down.</summary>
    private static string Placed(SceneObject g, SceneObject[] kids)
    {
        var gb = g.Rect.WorldBounds;
        return string.Join(" ", kids.Select(k =>
        {
            var b = k.Rect.WorldBounds;
            // World y grows upwards, so the distance from the top is the difference of the two
            // YMax values. The format rounds to whole pixels with halves away from zero, so 37.5
            // reads 38.
            return $"{b.X - gb.X:0},{gb.YMax - b.YMax:0},{b.Width:0},{b.Height:0}";
        }));
    }

    /// <summary>
    /// The children and two gaps take 50 + 80 + 30 + 20 = 180 of the 370, which leaves the 190.
    /// Centred, the row starts at 10 + 95 = 105 and the first child lies 5 + (85 - 20) / 2 = 37.5
    /// down. Shared out, each child gains 63.3, so 50 becomes 113; with one flexible child all of
    /// it goes there and 80 becomes 270.
    /// </summary>
    public static TheoryData<string, TextAnchor, bool, bool, float, string> RowCases() => new()
    {
        // name, alignment, expand width, expand height, flexible weight of the middle child, expected;
        // inside the padding (10 left, 20 right, 5 top, 10 bottom) 370 x 85, with 190 to spare
        { "packed at the upper left", TextAnchor.UpperLeft, false, false, 0, "10,5,50,20 70,5,80,30 160,5,30,40" },
        { "centred both ways", TextAnchor.MiddleCenter, false, false, 0, "105,38,50,20 165,33,80,30 255,28,30,40" },
        { "at the lower right", TextAnchor.LowerRight, false, false, 0, "200,70,50,20 260,60,80,30 350,50,30,40" },
        { "room shared out equally", TextAnchor.UpperLeft, true, false, 0, "10,5,113,20 133,5,143,30 287,5,93,40" },
        { "room to the flexible child", TextAnchor.UpperLeft, false, false, 1, "10,5,50,20 70,5,270,30 350,5,30,40" },
        { "full height", TextAnchor.UpperLeft, false, true, 0, "10,5,50,85 70,5,80,85 160,5,30,85" },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void AHorizontalGroupPlacesItsChildrenInARow(string name, TextAnchor align, bool expandW, bool expandH, float flex, string expected)
    {
        var (host, g, kids) = Row<HorizontalLayoutGroup>(h =>
        {
            h.Padding = new Vector4(10, 20, 5, 10); h.Spacing = 10; h.ChildAlignment = align;
            h.ChildForceExpandWidth = expandW; h.ChildForceExpandHeight = expandH;
        });
        using var _ = host;
        // Must be set before the step that lays out the row; a weight of 0 leaves the child at its
        // preferred width unless the group expands its children.
        kids[1].GetComponent<LayoutElement>()!.FlexibleWidth = flex;
        host.Step();
        Assert.True(expected == Placed(g, kids), $"{name}: {Placed(g, kids)}");
    }

    [Fact]
    public void AVerticalGroupStacksTopDownAndLeavesOutInactiveAndIgnoredChildren()
    {
        var (host, g, kids) = Row<VerticalLayoutGroup>(v => { v.Spacing = 4; v.ChildAlignment = TextAnchor.UpperCenter; });
        using var _ = host;
        g.Rect.SizeDelta = new Vector2(200, 300);
        host.Step();
        // Each child is centred by itself, the first at (200 - 50) / 2 = 75. Downwards the second
        // starts at 20 + 4 = 24 and the third at 24 + 30 + 4 = 58.
        Assert.Equal("75,0,50,20 60,24,80,30 85,58,30,40", Placed(g, kids));
        // The width is that of the widest child; the heights are added up with two gaps of 4.
        Assert.Equal(new Vector2(80, 20 + 30 + 40 + 8), g.GetComponent<VerticalLayoutGroup>()!.PreferredContentSize);
        kids[0].SetActive(false);
        kids[1].GetComponent<LayoutElement>()!.IgnoreLayout = true;
        host.Step();
        // The last child moves to the very top, so neither the inactive nor the ignored one keeps
        // its room or its gap.
        Assert.Equal("85,0,30,40", Placed(g, [kids[2]]));
    }

    [Fact]
    public void AFitterSizesAColumnOfRowsAndFollowsItsText()
    {
        using var host = TestEnv.Host(800, 600);
        var canvas = TestEnv.PixelCanvas(host);
        var column = TestEnv.Box("Column", canvas, 0, 0, 10, 10);
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.Padding = new Vector4(8, 8, 8, 8); v.Spacing = 6;
        var fitter = column.AddComponent<ContentSizeFitter>();
        // Only the width is asked for here, yet the height is expected to follow the content too,
        // so fitting the height must be the default.
        fitter.HorizontalFit = FitMode.PreferredSize;
        var row = new SceneObject("Row", column);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 2;
        for (var i = 0; i < 3; i++)
        {
            var cell = new SceneObject("c" + i, row);
            var e = cell.AddComponent<LayoutElement>();
            e.PreferredWidth = 100; e.PreferredHeight = 40;
        }
        var labelObj = new SceneObject("Label", column);
        var label = labelObj.AddComponent<Label>();
        label.FontSize = 30;
        label.Content = "一";
        host.Step(2);
        // The height of a line depends on the font, so it is measured and not written as a number.
        var oneLine = label.PreferredHeight;
        // Three cells of 100 and two gaps of 2 make the row 304 wide, wider than the one-character
        // label, so the row sets the column's width.
        Assert.Equal(new Vector2(8 + 304 + 8, 8 + 40 + 6 + oneLine + 8), column.Rect.Size);
        // with its width fixed and its children filling it, a longer text wraps and the column grows down
        fitter.HorizontalFit = FitMode.Unconstrained;
        // The column keeps the width of 320 it has reached, and the label is stretched to the 304
        // inside the padding, which is where its text has to wrap.
        v.ChildForceExpandWidth = true;
        label.Content = string.Concat(Enumerable.Repeat("一二三四五", 6));
        host.Step(2);
        Assert.True(label.PreferredHeight > oneLine * 2, $"{label.PreferredHeight}");
        Assert.Equal(8 + 40 + 6 + label.PreferredHeight + 8, column.Rect.Height, 3);
        Assert.Equal(304f, labelObj.Rect.Width, 3);
    }

    public static TheoryData<float, float, float, float, float, float> EaseCases() => new()
    {
        // current, target, k, dt, snap, expected
        { 0, 100, 10, 0.01f, 0.5f, 10 },        // a tenth of the way
        { 0, 100, 10, 0.2f, 0.5f, 100 },        // k·dt above one lands, never overshoots
        { 99.6f, 100, 10, 0.01f, 0.5f, 100 },   // within the snap distance lands
        { 100, 0, 5, 0.02f, 0.5f, 90 },         // downwards too
        { 3, 3, 10, 0.016f, 0.001f, 3 },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void EaseTowardsMovesTheFractionKdtAndSnaps(float current, float target, float k, float dt, float snap, float expected)
    {
        // Each call goes the fraction k·dt of the way that is left, at most all of it: 10 · 0.01
        // of 100 is 10, while 10 · 0.2 = 2 is cut to 1. From 99.6 that alone would give only
        // 99.64; the snap makes it 100.
        Assert.Equal(expected, Ease.Towards(current, target, k, dt, snap), 4);
        // Both components are equally far off, so the distance is √2 times the single one and the
        // snap must grow with it: in the 99.6 case it is 0.57, which a snap of 0.5 would miss.
        var v2 = Ease.Towards(new Vector2(current, -current), new Vector2(target, -target), k, dt, snap * MathF.Sqrt(2));
        Assert.Equal(expected, v2.X, 4);
        var c = Ease.Towards(new ColorF(0, 0, 0, current / 100), new ColorF(0, 0, 0, target / 100), k, dt, snap / 100);
        Assert.Equal(expected / 100, c.A, 4);
    }

    [Fact]
    public void AnEaserLandsEveryChannelAndSaysSoOnce()
    {
        using var host = TestEnv.Host(800, 600);
        var canvas = TestEnv.PixelCanvas(host);
        var o = TestEnv.Box("Thing", canvas, 0, 0, 50, 50);
        var img = o.AddComponent<Image>();
        // FadeTo shows in this group's Alpha and ColorTo in the Image's Color, so the object
        // carries both.
        var group = o.AddComponent<CanvasGroup>();
        var easer = o.AddComponent<Easer>();
        var arrived = 0;
        easer.Arrived += () => arrived++;
        easer.MoveTo(new Vector2(300, 200));
        easer.ScaleTo(1.5f);
        easer.ColorTo(new ColorF(1, 0, 0));
        easer.FadeTo(0.25f);
        host.Step(5);
        var x = o.Rect.AnchoredPosition.X;
        Assert.True(x > 100 && x < 300, $"on its way: {x}");
        Assert.True(host.StepUntil(() => !easer.IsMoving, 3));
        // Compared without a tolerance: on landing the value must be the target itself, not
        // something close to it.
        Assert.Equal(new Vector2(300, 200), o.Rect.AnchoredPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), o.Rect.LocalScale);
        Assert.Equal(new ColorF(1, 0, 0), img.Color);
        Assert.Equal(0.25f, group.Alpha);
        // A few more frames at rest would push the count past 1 if the event came again in each
        // frame; one event per channel would show as well.
        host.Step(3);
        Assert.Equal(1, arrived);
    }
}

/*
 * Checks how BezierCurve reads a path string into four control points, evaluates points and
 * derivatives from them, and writes them back as text. The tests on bare curves go through Curve,
 * which fails at once if the string is refused. The last test puts a curve on a scaled and turned
 * scene element instead, because velocity depends on that element's transform while points do not.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class BezierTests
{
    private static BezierCurve Curve(string path)
    {
        var c = new BezierCurve();
        Assert.True(c.setCurve(path), path);
        return c;
    }

    [Fact]
    public void Four_groups_give_a_curve_through_the_first_and_last_point()
    {
        var c = Curve("0,0|0,100|100,100|100,0");
        Assert.Equal(new Vector3(0, 0, 0), c.GetPoint(0));
        Assert.Equal(new Vector3(100, 0, 0), c.GetPoint(1));
        // At t = 0.5 the four weights are 1/8, 3/8, 3/8 and 1/8, so x = 37.5 + 12.5 = 50 and y =
        // 37.5 + 37.5 = 75.
        Assert.Equal(new Vector3(50, 75, 0), c.GetPoint(0.5f));
        Assert.Equal(c.GetPoint(0), c.GetPoint(-1));
        Assert.Equal(c.GetPoint(1), c.GetPoint(2));
        // The parameter is held to 0..1, so -5 gives the slope at the start: 3 * (P1 - P0) = (0,
        // 300, 0).
        Assert.Equal(new Vector3(0, 300, 0), Bezier.GetFirstDerivative(c.points[0], c.points[1], c.points[2], c.points[3], -5));
        Assert.Equal("0,0,0|0,100,0|100,100,0|100,0,0", c.getPointString());
    }

    /// <summary>
    /// Points the string does not name keep their defaults, (2,0,0), (3,0,0) and (4,0,0). A third
    /// coordinate is accepted but stored as 0, so 12,34,5 gives (12, 34, 0).
    /// </summary>
    public static TheoryData<string, float[]> Read => new()
    {
        { "10,20|30,40", new float[] { 10, 20, 0, 30, 40, 0, 3, 0, 0, 4, 0, 0 } },
        { "12,34,0", new float[] { 12, 34, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0 } },
        { "12,34,5", new float[] { 12, 34, 0, 2, 0, 0, 3, 0, 0, 4, 0, 0 } },
        { "-1.5,2.25|-300,-0.5|7,8|9,-10", new float[] { -1.5f, 2.25f, 0, -300, -0.5f, 0, 7, 8, 0, 9, -10, 0 } },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Path_strings_set_the_points_they_name_and_keep_the_defaults(string path, float[] xyz)
    {
        var c = Curve(path);
        for (var i = 0; i < 4; i++) Assert.Equal(new Vector3(xyz[3 * i], xyz[3 * i + 1], xyz[3 * i + 2]), c.points[i]);
    }

    [Theory]
    [InlineData("1,2|3,4|5,6|7,8|9,10")]
    [InlineData("1,2|3")]
    [InlineData("1,x|3,4")]
    [InlineData("1,2|3,4,abc")]
    [InlineData("1;2|3,4")]
    [InlineData("NaN,2")]
    [InlineData("")]
    public void Malformed_path_strings_are_rejected_and_leave_the_curve_as_it_was(string path)
    {
        var lines = new List<string>();
        void Listen(string l) { lock (lines) lines.Add(l); }
        Log.AddListener(Listen);
        try
        {
            var c = Curve("5,5|6,6|7,7|8,8");
            Assert.False(c.setCurve(path));
            // Five groups would have left (7, 8, 0) here if they had been applied before being
            // counted.
            Assert.Equal(new Vector3(8, 8, 0), c.points[3]);
            Assert.Contains(lines, l => l.Contains("setCurve:rejected", StringComparison.Ordinal));
        }
        finally { Log.RemoveListener(Listen); }
    }

    [Fact]
    public void Reset_restores_the_default_points_and_the_writer_truncates()
    {
        var c = Curve("1.9,-2.9|3,4");
        // Truncation goes towards zero, so -2.9 is written as -2 and not -3.
        Assert.Equal("1,-2,0|3,4,0|3,0,0|4,0,0", c.getPointString());
        c.Reset();
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0) }, c.points);
    }

    [Fact]
    public void On_an_element_the_velocity_follows_its_transform_and_the_string_refreshes_each_frame()
    {
        using var host = TracingTestKit.NewHost();
        BezierCurve? curve = null;
        host.Engine.Scenes.Register("curve", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>().ScaleWithScreen = false;
            var o = new SceneObject("Curve", root);
            o.Rect.LocalScale = new Vector3(2, 2, 1);
            o.Rect.Rotation = 90;
            curve = o.AddComponent<BezierCurve>();
        });
        host.Engine.Scenes.LoadNow("curve");
        Assert.True(curve!.setCurve("0,0|10,0|20,0|30,0"));
        // Evenly spaced points give a constant derivative of 3 * 10 = 30 along x; the scale of 2
        // makes it 60 and the 90 degree turn points it along y.
        var v = curve.GetVelocity(0.5f);
        Assert.Equal(0f, v.X, 3);
        Assert.Equal(60f, v.Y, 3);
        Assert.Equal(1f, curve.GetDirection(0.2f).Length(), 4);
        Assert.Equal(new Vector3(15, 0, 0), curve.GetPoint(0.5f)); // no transform for points
        host.Step();
        Assert.Equal("0,0,0|10,0,0|20,0,0|30,0,0", curve.pointString);
    }
}

/*
 * Runs automation scripts inside the test process against a screen built from two buttons and a
 * panel. The harness advances the host until the runner sets its static ExitCode, and the test
 * then compares the recorded clicks, drag points and log lines with the script. Name matching is
 * tested apart, directly on AutomationFinder.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Shell;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Automation;

/// <summary>The runner's steps in process, on a small screen of known elements.</summary>
public class AutomationStepsTests
{
    /// <summary>
    /// Sits on the panel and records what arrives through the drag interfaces; Points starts with
    /// the position of the begin event.
    /// </summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> Points = new();
        public bool Ended;
        public void OnBeginDrag(PointerEventData e) => Points.Add(e.Position);
        public void OnDrag(PointerEventData e) => Points.Add(e.Position);
        public void OnEndDrag(PointerEventData e) => Ended = true;
    }

    /// <summary>
    /// Without a star the whole name has to match, so "btnStart" does not find btnStartGame.
    /// </summary>
    [Theory]
    [InlineData("btnStartGame", "btnStartGame", true)]
    [InlineData("_btnStartGame", "btnstartgame", true)]
    [InlineData("BTNSTARTGAME", "_btnStartGame", true)]
    [InlineData("btn*", "btnStartGame", true)]
    [InlineData("*Game", "btnStartGame", true)]
    [InlineData("*Start*", "btnStartGame", true)]
    [InlineData("btnStart", "btnStartGame", false)]
    [InlineData("*Menu", "btnStartGame", false)]
    public void Names_match_without_case_or_a_leading_underscore_and_with_a_star_at_either_end(string pattern, string name, bool matches) =>
        Assert.Equal(matches, AutomationFinder.NameMatches(pattern, name));

    [Fact]
    public void Taps_at_points_and_drags_go_through_the_pointer_path_and_a_disabled_control_fails()
    {
        using var h = new ShellHarness();
        var root = Kit.Screen("AutoCanvas");
        var clicks = new List<string>();
        var a = Kit.Button(root, "btnA", ButtonStyle.LargeGreen, text: "Aa", anchor: Edge.TopLeft, offset: new Vector2(200, -200), width: 400);
        a.OnClick.AddListener(() => clicks.Add("A"));
        var b = Kit.Button(root, "btnB", ButtonStyle.LargeBlue, text: "Bb", anchor: Edge.TopLeft, offset: new Vector2(200, -600), width: 400);
        b.OnClick.AddListener(() => clicks.Add("B"));
        // The listener on B stays attached, so a tap that got through would show up as "B" in
        // clicks.
        b.Interactable = false;
        var pad = Kit.Panel(root, "pad", "Kit/Panel/panel_white", new Vector2(800, 400), Edge.TopLeft, new Vector2(1000, -200));
        var probe = pad.Owner.AddComponent<DragProbe>();
        h.Host.Step(2);

        // Script points count downwards from the top, while layout offsets are negative in that
        // direction: the button at offset (200, -200) is hit by [400, 270].
        var runner = AutomationRunner.Install(h.Engine,
        [
            """{"tapAt": [400, 270]}""",
            """{"tapText": "Aa"}""",
            """{"drag": [[1100, 300], [1700, 500]], "seconds": 0.3}""",
            """{"dragTo": ["btnA", "pad"]}""",
            """{"tap": "AutoCanvas/btnB"}""",
            """{"tap": "btnA"}""",
        ]);
        // The runner must not end the host here; the result is read from ExitCode.
        runner.quitWhenDone = false;
        Assert.True(h.Host.StepUntil(() => AutomationRunner.ExitCode != null, 10));
        Assert.Equal(3, AutomationRunner.ExitCode);
        Assert.Equal(["A", "A"], clicks); // the point tap, the text tap; the drag from A is no click; B is disabled; the last step never runs
        Assert.True(probe.Ended);
        // The second drag starts on btnA, so it adds no points to the probe, and the last point
        // still belongs to the drag that ends at [1700, 500].
        var first = AutomationRunner.toReference(probe.Points[0]);
        var last = AutomationRunner.toReference(probe.Points[^1]);
        // The begin event may come a little way along the path, hence a range here and an exact
        // end point below.
        Assert.InRange(first.X, 1100, 1200);
        Assert.Equal(1700, last.X, 1);
        Assert.Equal(500, last.Y, 1);
        Assert.Contains(h.LogLines, l => l.Contains("automation: failed: step 5: AutoCanvas/btnB is disabled"));
    }
}

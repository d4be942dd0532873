/*
 * Exercises the drawing panel by sending pointer input to a headless host and reading the panel's
 * counters, lists and recorded events. PanelFixture supplies the panel, its outline files, the
 * event recorder and the mapping from outline coordinates to the screen. A test normally calls
 * Begin, then traces or taps; an accepted stroke advances drawCounter, while a refused one raises
 * wrongTimes and starts a fade. Touches are ignored while a line fades, so tests that continue
 * after a failure call WaitForFades first.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class DrawPanelTests
{
    /// <summary>
    /// The first stroke has five dots, at x = -160, -80, 0, 80 and 160 with y = 0. Tracing must
    /// start on the first and follow the chain without leaving it. Release is allowed on the last
    /// or second-to-last dot, so ending at 80 or 120 passes and ending at 0 fails.
    /// </summary>
    public static TheoryData<string, float[], bool> Strokes => new()
    {
        // way, path as x,y pairs in outline coordinates, accepted
        { "along the path", new float[] { -160, 0, 160, 0 }, true },
        { "one dot late", new float[] { -80, 0, 160, 0 }, false },
        { "end to start", new float[] { 160, 0, -160, 0 }, false },
        { "leaves the chain and comes back", new float[] { -160, 0, 0, 0, 0, 200, 0, 0, 160, 0 }, false },
        { "begins off the path", new float[] { -160, 200, -160, 0, 160, 0 }, false },
        { "released on the second-to-last dot", new float[] { -160, 0, 80, 0 }, true },
        { "released on the third-to-last dot", new float[] { -160, 0, 0, 0 }, false },
        { "released between the last two, on both", new float[] { -160, 0, 120, 0 }, true },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_counts_only_from_the_first_dot_along_the_chain_to_its_end(string way, float[] xy, bool accepted)
    {
        using var fx = new PanelFixture();
        fx.Begin();
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => fx.At(xy[2 * i], xy[2 * i + 1])).ToArray();
        fx.Trace(points);
        Assert.True(fx.Panel.drawCounter == (accepted ? 1 : 0), way);
        Assert.Equal(accepted ? 1 : 0, fx.Panel.lineList.Count);
        Assert.Equal(accepted ? "DrawStep:Step1" : "MoveFailWithTest:DrawWrong_1", fx.Rec.Events[^1]);
        // A refused stroke counts as one wrong attempt, and the number in the event name is that
        // count.
        if (!accepted) Assert.Equal(1, fx.Panel.wrongTimes);
    }

    [Fact]
    public void A_single_dot_stroke_is_accepted_by_a_touch_that_covers_it_and_the_last_stroke_applauds()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        fx.Trace(fx.At(-160, 0), fx.At(160, 0));
        Assert.Equal(1, fx.Panel.drawCounter);
        // The second stroke has a single dot at (0, 150), so a tap covers its whole chain. It is
        // also the last stroke, which sets drawCounter to -1.
        fx.Host.Tap(fx.At(0, 150));
        Assert.Equal(-1, fx.Panel.drawCounter);
        Assert.Equal(1, fx.Rec.Finishes);
        Assert.Equal(new[] { "Applause:Applause", "finished", "DrawStep:Step2" }, fx.Rec.Events.TakeLast(3));
        Assert.Equal(2, fx.Panel.lineList.Count);
        Assert.Empty(fx.Panel.drawNextList);
        // finished: further touches are ignored
        fx.Host.Tap(fx.At(0, 150));
        // Each of the two strokes raised one begin; the tap after the finish adds none.
        Assert.Equal(2, fx.Rec.Begins);
    }

    [Fact]
    public void The_outline_dots_lie_on_the_written_positions_and_only_the_last_dot_is_shrunk()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        var dots = fx.Panel.drawNextList;
        Assert.Equal(5, dots.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(fx.At(-160 + 80 * i, 0), dots[i].Rect.Position);
            Assert.Equal("Testing", dots[i].Name);
            // The dots are invisible but keep their trigger areas, which are what the pen is
            // tested against.
            Assert.Equal(0f, dots[i].GetComponent<Image>()!.Alpha);
            var box = dots[i].GetComponent<TriggerBox>()!;
            // Only the last dot gets an explicit area size.
            Assert.Equal(i == 4 ? new Vector2(44, 44) : (Vector2?)null, box.Size);
        }
        Assert.Equal(new Vector3(0.4f, 0.4f, 0.4f), fx.Panel.dotScale);
        // the pen's area on screen is its element size times the scale given, whatever DrawScale says
        Assert.Equal(new Vector2(250, 250), fx.Panel.drawPanObject!.GetComponent<TriggerBox>()!.Size);
    }

    /// <summary>
    /// The second case leaves the line at x = 0 and returns; the third starts at -150, too far from
    /// the first dot at -250 for the pen to touch it.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -250, 0, 249, 0 }, true)]
    [InlineData(new float[] { -250, 0, 0, 0, 0, 200, 0, 0, 249, 0 }, false)]
    [InlineData(new float[] { -150, 0, 249, 0 }, false)]
    public void A_stroke_of_a_thousand_crowded_dots_is_judged_by_the_pen_alone(float[] xy, bool accepted)
    {
        // Two dots on every unit of a 500-unit line: each dot overlaps a hundred of its neighbours.
        var dots = string.Concat(Enumerable.Range(0, 1000).Select(i => $"<D>{-250 + i / 2},0,0</D>"));
        using var fx = new PanelFixture($"<Text><S>{dots}</S><S><D>0,150,90</D></S></Text>");
        fx.Begin();
        fx.Host.Step(3);
        var world = fx.Host.Engine.Triggers;
        var list = fx.Panel.drawNextList;
        Assert.Equal(1000, list.Count);
        var a = list[500].GetComponent<TriggerBox>()!;
        var b = list[560].GetComponent<TriggerBox>()!;
        Assert.True(a.IsStatic && a.Overlaps(b));
        Assert.False(world.AreOverlapping(a, b)); // dots are never paired with each other...
        // Pairing the dots with each other would cost 1000 * 999 / 2 = 499500 checks; the limit
        // here is 2000.
        Assert.InRange(world.PairsCheckedLastStep, 1, 2 * list.Count); // ...so a tick checks the pen against each dot once

        // The physics still reports the pen on the dots, between the pointer's own refreshes.
        var pen = fx.Panel.drawPanObject!.GetComponent<TriggerBox>()!;
        fx.Host.PointerDown(fx.At(xy[0], xy[1]));
        fx.Host.Step(3);
        // Compares two independent answers: the overlaps worked out from the boxes on the spot and
        // the pairs the trigger world holds after stepping. They must agree in number.
        Assert.Equal(list.Where(d => pen.Overlaps(d.GetComponent<TriggerBox>()!)).Count(),
            list.Count(d => world.AreOverlapping(pen, d.GetComponent<TriggerBox>()!)));
        // Two dots share each unit, so the dot at x has index (x + 250) * 2: a start at -150 gives
        // 200.
        Assert.True(world.AreOverlapping(pen, list[(int)(xy[0] + 250) * 2].GetComponent<TriggerBox>()!));

        var path = TracingTestKit.Densify(Enumerable.Range(0, xy.Length / 2).Select(i => fx.At(xy[2 * i], xy[2 * i + 1])).ToList(), 20);
        foreach (var p in path.Skip(1)) { fx.Host.PointerMove(p); fx.Host.Step(); }
        fx.Host.PointerUp(path[^1]);
        fx.Host.Step();
        Assert.Equal(accepted ? 1 : 0, fx.Panel.drawCounter);
        Assert.Equal(accepted ? "DrawStep:Step1" : "MoveFailWithTest:DrawWrong_1", fx.Rec.Events[^1]);
    }

    [Fact]
    public void Hints_come_by_themselves_at_1_3_and_5_seconds_and_then_stop()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        var t0 = fx.Host.Engine.Time;
        // Steps to a moment counted from the start of the stroke, not by a fixed amount, so frame
        // rounding does not build up from one check to the next.
        void To(double s) => fx.Host.StepSeconds(t0 + s - fx.Host.Engine.Time);

        To(0.9);
        Assert.Equal((0, "stop", 0f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        To(1.05);
        // The first level shows only the marker; the animation joins at the second.
        Assert.Equal((1, "stop", 1f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        To(2.9);
        Assert.Equal(1, fx.Panel.wrongTimes);
        To(3.05);
        Assert.Equal((2, "hint_1"), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName));
        To(4.9);
        // The animation has run since second 3, so its clock is near 1.9 here. Falling below 0.2
        // just after second 5 shows that it was started again, although the state name is the
        // same.
        Assert.True(fx.Hint.CurrentTime > 1.5f);
        To(5.05);
        Assert.Equal((3, "hint_1"), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName));
        Assert.True(fx.Hint.CurrentTime < 0.2f, "the animation is asked for once more");
        To(9);
        Assert.Equal(3, fx.Panel.wrongTimes);
        // About 4 seconds have passed since the restart at second 5; another request would have
        // set the clock back.
        Assert.True(fx.Hint.CurrentTime > 3.5f, "no further request");
    }

    [Fact]
    public void Holding_the_finger_down_holds_the_hint_timer()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        fx.Host.PointerDown(fx.At(-160, 0));
        // Three seconds would be enough for the first two hints if the timer were running.
        fx.Host.StepSeconds(3);
        Assert.Equal(0, fx.Panel.wrongTimes);
        fx.Host.PointerUp(fx.At(-160, 0));
        fx.Host.Step();
        Assert.Equal(1, fx.Panel.wrongTimes); // a tap on the first dot alone is a failed stroke
    }

    [Fact]
    public void Failures_raise_the_hint_and_a_new_touch_steps_it_back_one_level()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        // Traced from end to start, so the stroke is refused each time.
        var wrong = new[] { fx.At(160, 0), fx.At(-160, 0) };

        fx.Trace(wrong);
        Assert.Equal((1, "stop", 1f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        fx.WaitForFades();
        fx.Host.PointerDown(fx.At(160, 0));
        fx.Host.Step();
        // The touch hides what the current level shows but leaves wrongTimes alone, so the next
        // failure still raises the level from 1 to 2.
        Assert.Equal((1, "stop", 0f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        fx.Host.PointerUp(fx.At(160, 0));
        fx.Host.Step();
        Assert.Equal((2, "hint_1", 1f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        fx.WaitForFades();
        fx.Host.PointerDown(fx.At(160, 0));
        fx.Host.Step();
        // At level 2 the touch stops the animation and keeps the marker, which is what level 1
        // shows.
        Assert.Equal((2, "stop", 1f), (fx.Panel.wrongTimes, fx.Hint.CurrentStateName, fx.MarkerAlpha(1)));
        Assert.Equal("MoveFailWithTest:DrawWrong_2", fx.Rec.Events.Last(e => e.StartsWith("Move", StringComparison.Ordinal)));

        // the next stroke starts from no hint and hides the previous stroke's markers
        fx.Host.PointerUp(fx.At(160, 0));
        fx.Host.Step();
        fx.WaitForFades();
        fx.Trace(fx.At(-160, 0), fx.At(160, 0));
        // Success puts wrongTimes back to 0 as well as hiding the marker.
        Assert.Equal((1, 0, 0f), (fx.Panel.drawCounter, fx.Panel.wrongTimes, fx.MarkerAlpha(1)));
    }

    [Fact]
    public void Touches_during_a_fade_and_second_fingers_are_ignored()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        // Going over the path three times makes the line long enough that its fade is still
        // running when the next touch arrives.
        fx.Trace(fx.At(160, 0), fx.At(-160, 0), fx.At(160, 0), fx.At(-160, 0)); // about 50 segments
        Assert.True(fx.Panel.isWaittingUndo);
        fx.Host.PointerDown(fx.At(-160, 0));
        fx.Host.Step();
        Assert.False(fx.Panel.pointerDown);
        // The single begin belongs to the refused stroke; the touch during the fade adds none.
        Assert.Equal(1, fx.Rec.Begins);
        fx.Host.PointerUp(fx.At(-160, 0));
        fx.WaitForFades();
        Assert.Equal(1, fx.Panel.wrongTimes);

        // a second finger while the first traces changes nothing
        var path = TracingTestKit.Densify(new[] { fx.At(-160, 0), fx.At(160, 0) }, 20);
        fx.Host.PointerDown(path[0], 1);
        fx.Host.Step();
        fx.Host.PointerDown(fx.At(0, 250), 2);
        fx.Host.Step();
        // Both fingers move in every frame, the second by a quarter of the first one's distance,
        // so input from the wrong finger would pull the stroke off the chain.
        foreach (var p in path.Skip(1)) { fx.Host.PointerMove(p, 1); fx.Host.PointerMove(fx.At(0, 250) + (p - path[0]) / 4, 2); fx.Host.Step(); }
        fx.Host.PointerUp(fx.At(0, 260), 2);
        fx.Host.Step();
        // Lifting the second finger must not end the stroke the first one is still drawing.
        Assert.True(fx.Panel.pointerDown);
        fx.Host.PointerUp(path[^1], 1);
        fx.Host.Step();
        Assert.Equal(1, fx.Panel.drawCounter);
        Assert.Equal(2, fx.Rec.Begins);
    }

    [Fact]
    public void A_rejected_stroke_fades_away_and_is_destroyed()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        fx.Trace(fx.At(160, 0), fx.At(-160, 0));
        var line = fx.Host.Find("Line_0")!;
        // The copy keeps the segments reachable once the line is gone.
        var segments = line.GetComponent<DrawLine>()!.dotList.ToList();
        Assert.True(segments.Count >= 16);
        Assert.Equal("Draw_0_0", segments[0].Name);
        fx.WaitForFades();
        fx.Host.Step();
        Assert.True(line.IsDestroyed);
        Assert.All(segments, s => Assert.True(s.IsDestroyed));
        Assert.Empty(fx.Panel.lineList);
    }

    [Fact]
    public void Undo_fades_the_last_line_and_keeps_it_for_redo_and_a_new_touch_discards_it()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        fx.Trace(fx.At(-160, 0), fx.At(160, 0));
        var first = fx.Panel.lineList[0];
        // Unlike undo(true) on a single DrawLine, which destroys the line, the panel keeps it: it
        // moves from lineList to redoList and fades to alpha 0.
        fx.Panel.undo(true);
        Assert.True(fx.Panel.isWaittingUndo);
        fx.WaitForFades();
        Assert.Empty(fx.Panel.lineList);
        Assert.Equal(new[] { first }, fx.Panel.redoList);
        Assert.False(first.IsDestroyed);
        Assert.All(first.dotList, d => Assert.Equal(0f, d.GetComponent<Image>()!.Alpha));
        // Undo and redo change only the visible lines; the stroke to be drawn next stays the same.
        Assert.Equal(1, fx.Panel.drawCounter); // what is shown only

        fx.Panel.redo();
        Assert.True(fx.Panel.isWaittingRedo);
        fx.WaitForFades();
        Assert.Equal(new[] { first }, fx.Panel.lineList);
        Assert.All(first.dotList, d => Assert.Equal(1f, d.GetComponent<Image>()!.Alpha));

        fx.Panel.undo(false);
        fx.WaitForFades();
        // The touch lands away from the outline; beginning to draw anywhere is enough to empty
        // redoList and destroy its lines.
        fx.Host.Tap(fx.At(300, 250));
        fx.Host.Step();
        Assert.Empty(fx.Panel.redoList);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Clearing_during_a_fade_leaves_the_panel_ready_for_touches()
    {
        using var fx = new PanelFixture();
        fx.Begin();
        fx.Trace(fx.At(160, 0), fx.At(-160, 0));
        Assert.True(fx.Panel.isWaittingUndo);
        // Clearing removes the line whose fade would have ended the waiting state, so the panel
        // has to leave that state itself or it would ignore touches from then on.
        fx.Panel.clearDrawPanel();
        fx.Host.Step();
        Assert.False(fx.Panel.isWaittingUndo);
        Assert.Equal((-1, false, 0), (fx.Panel.drawCounter, fx.Panel.enableDraw, fx.Panel.wrongTimes));
        Assert.Empty(fx.Panel.drawNextList);
        Assert.Empty(fx.Panel.outlinePanel!.Children);
        // A panel that has been cleared can begin again and counts strokes from 0.
        fx.Begin();
        fx.Trace(fx.At(-160, 0), fx.At(160, 0));
        Assert.Equal(1, fx.Panel.drawCounter);
    }

    [Theory]
    [InlineData("missing word")]
    [InlineData("no outline file")]
    [InlineData("no strokes")]
    public void Without_strokes_beginning_applauds_and_finishes_at_once(string kind)
    {
        // A null outline keeps the fixture's own file, so the missing word is the only thing wrong
        // in that case. Loading is left to the test so that it can choose the word.
        using var fx = new PanelFixture(outline: kind switch { "no outline file" => "", "no strokes" => "<Text/>", _ => null }, load: false);
        fx.Panel.loadDrawOutlinePosition(kind == "missing word" ? "zz" : PanelFixture.Word);
        fx.Panel.setScale(Vector3.One);
        fx.Panel.drawNext();
        Assert.Equal(new[] { "Applause:Applause", "finished" }, fx.Rec.Events);
        Assert.False(fx.Panel.enableDraw);
        Assert.Equal(1f, fx.Panel._config_scale);
    }

    [Fact]
    public void With_training_closed_drawing_never_begins()
    {
        using var fx = new PanelFixture();
        // The switch is class-wide, so the finally block must restore it or later tests would find
        // training closed.
        TracingContent.IsTrainingClosed = () => true;
        try
        {
            fx.Begin();
            fx.Trace(fx.At(-160, 0), fx.At(160, 0));
            Assert.Equal((-1, false), (fx.Panel.drawCounter, fx.Panel.enableDraw));
            Assert.Empty(fx.Rec.Events);
        }
        finally { TracingContent.IsTrainingClosed = () => false; }
    }

    /// <summary>
    /// A dot needs exactly three whole numbers, so only 3,4,5 survives in the first stroke of the
    /// first row. Its second stroke has no valid dot and is dropped, and the third takes index 1.
    /// Outline and config are judged separately: the row with an entity declaration loses its
    /// strokes but keeps the scale 1.25. A scale that is not a number, is negative or sits under
    /// another root element falls back to 1.
    /// </summary>
    public static TheoryData<string, string, int[], float> BadFiles => new()
    {
        // outline, config, dots per stroke that load, scale
        { "<Text><S><D>1,2</D><D>3,4,5</D><D>a,b,c</D><D>6,7,8,9</D><D>1.5,2,3</D></S><S><D>x</D></S><S><D>-1,-2,-3</D></S></Text>",
          "<Config><DrawScale>abc</DrawScale></Config>", new[] { 1, 1 }, 1f },
        { "<Text><S><D>1,2,3</D>", "<Config><DrawScale>-2</DrawScale><Other>5</Other></Config>", new int[0], 1f },
        { "<?xml version=\"1.0\"?><!DOCTYPE Text [<!ENTITY a \"1,2,3\">]><Text><S><D>&a;</D></S></Text>",
          "<Config><DrawScale>1.25</DrawScale></Config>", new int[0], 1.25f },
        { "<Strokes><S><D>1,2,3</D></S></Strokes>", "<Settings><DrawScale>2</DrawScale></Settings>", new int[0], 1f },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Malformed_stroke_files_are_logged_and_what_parsed_is_kept(string outline, string config, int[] dots, float scale)
    {
        var lines = new List<string>();
        void Listen(string l) { lock (lines) lines.Add(l); }
        Log.AddListener(Listen);
        try
        {
            using var fx = new PanelFixture(outline, config, load: false);
            fx.Panel.loadDrawOutlinePosition(PanelFixture.Word);
            Assert.Equal(dots, fx.Panel.drawOutline.OrderBy(kv => kv.Key).Select(kv => kv.Value.getCount()));
            Assert.Equal(scale, fx.Panel._config_scale);
            Assert.Contains(lines, l => l.StartsWith("WARN", StringComparison.Ordinal));
            if (dots.Length == 2)
            {
                Assert.Equal(new Vector2(3, 4), fx.Panel.drawOutline[0].getPosition(0));
                // The third number of a dot is its rotation about z; the first two are its
                // position.
                Assert.Equal(new Vector3(0, 0, 5), fx.Panel.drawOutline[0].getRotation(0));
                Assert.Equal(new Vector2(-1, -2), fx.Panel.drawOutline[1].getPosition(0));
            }
        }
        finally { Log.RemoveListener(Listen); }
    }

    [Fact]
    public void Authoring_entry_appends_dots_unless_editing_is_closed()
    {
        using var fx = new PanelFixture(load: false);
        // Here the rotation comes as a Vector2 whose parts become x and y, so (0, 45) is stored as
        // (0, 45, 0), unlike the files, where the single value goes to z.
        fx.Panel.addDrawOutlinePosition(3, new Vector2(1, 2), new Vector2(0, 45), false);
        fx.Panel.addDrawOutlinePosition(3, new Vector2(5, 6), new Vector2(0, 0), true);
        fx.Panel.isClosedEdit = true;
        fx.Panel.addDrawOutlinePosition(3, new Vector2(9, 9), new Vector2(0, 0), false);
        var o = fx.Panel.drawOutline[3];
        Assert.Equal(2, o.getCount());
        Assert.Equal(new Vector3(0, 45, 0), o.getRotation(0));
        // Dot 0 is a check point because it is first, dot 1 because of its flag.
        Assert.Equal(new[] { 0, 1 }, o.checkPoint);
    }
}

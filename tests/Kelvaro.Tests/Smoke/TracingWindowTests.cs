/*
 * Compares a real window of the tracing scene showing 永 with the same scene built headless inside
 * the test process. The headless copy supplies geometry a screenshot cannot give: the bounds of
 * the writing area, the transforms of the stroke masks and the dots of each stroke. Two tests
 * start the application with a fixed running time, decode its screenshot and classify the pixels
 * by colour; the last one replays the headless dots with the mouse. Headless positions are used as
 * window pixels without scaling, so both screens must have the same size. Headless y runs up and
 * window y runs down, hence the flips throughout.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Tracing;
using Kelvaro.Shell;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Smoke;

/// <summary>The demonstration pen in a real window: its ink shows inside the stroke masks and nowhere else.</summary>
public class TracingWindowTests
{
    private static readonly (int r, int g, int b) Ink = Bytes(TracingLook.InkColor);

    private static (int, int, int) Bytes(ColorF c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>The ink's hue at 50–110 % of its brightness (ink over the dark character comes out darker).</summary>
    private static bool IsInk(byte[] px, int i)
    {
        // Blue gives the brightness factor, and red and green must then match the ink scaled by
        // that factor. A pixel at 80 % blue is compared with 80 % of the ink's red and green.
        var k = px[i + 2] / (float)Ink.b;
        if (k < 0.5f || k > 1.1f) return false;
        // The two differences share one budget: 7 off in red and 4 in green passes, 6 and 6 does
        // not.
        return Math.Abs(px[i] - Ink.r * k) + Math.Abs(px[i + 1] - Ink.g * k) < 12;
    }

    [Fact]
    public void TheGuideIsOneClearlyVisibleColourWithAndWithoutTheDemonstration()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-guide").FullName;
        try
        {
            // The writing area's place on screen, from the same scene built headless.
            RectF area;
            // The environment has to be in place before the host is created and outlive it. Its
            // cache folder is kept apart from the one the window runs use.
            using (new TracingTestKit.DevSceneEnvironment(Path.Combine(dir, "cache-headless"), "永", skipDemo: true))
            {
                using var host = TracingTestKit.NewHost();
                TracingDevScene.Register(host.Engine);
                host.Engine.Scenes.LoadNow(TracingDevScene.Name);
                host.Step();
                area = host.Get("DrawArea").Rect.WorldBounds;
            }

            var counts = new List<int>();
            // The order matters for the last check: counts[0] is the run without the
            // demonstration, counts[1] the one with it, which gets 12 seconds so that the pen can
            // finish before the screenshot.
            foreach (var (skip, seconds) in new[] { (true, "4"), (false, "12") })
            {
                var shot = Path.Combine(dir, skip ? "skip.png" : "demo.png");
                var env = new Dictionary<string, string> { ["KELVARO_ASSETS_DIR"] = TracingTestKit.ShippedAssetsDir };
                if (skip) env["KELVARO_DEV_SKIP_DEMO"] = "1";
                var (exit, output) = AppProcess.Run(env, "--scene", "dev-tracing", "--char", "永", "--exit-after", seconds,
                    "--screenshot", shot, "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"));
                Assert.True(exit == 0 && File.Exists(shot), output);
                var window = Texture.Decode(File.ReadAllBytes(shot))!;

                // Inside the writing area: the guide's pixels, and the paper as the commonest other colour.
                var px = window.Pixels!;
                var guide = 0;
                var others = new Dictionary<(byte, byte, byte), int>();
                // Screenshot rows count from the top while the area's y counts from the bottom, so
                // YMax gives the first row. In a window 1000 high, an area from 200 to 900 covers
                // rows 100 to 799.
                for (var y = (int)(window.Height - area.YMax); y < (int)(window.Height - area.Y); y++)
                for (var x = (int)area.X; x < (int)area.XMax; x++)
                {
                    var i = (y * window.Width + x) * 4;
                    // Guide pixels are left out of the tally, so the guide's own colour cannot be
                    // taken for the paper.
                    if (Tracing.TracingLookTests.Near(px, i, TracingLook.GuideColor, 12)) { guide++; continue; }
                    var key = (px[i], px[i + 1], px[i + 2]);
                    others[key] = others.GetValueOrDefault(key) + 1;
                }
                var paper = others.MaxBy(kv => kv.Value).Key;
                var contrast = Tracing.TracingLookTests.Contrast(Tracing.TracingLookTests.Bytes(TracingLook.GuideColor), paper);
                // The guide must fill more than a twentieth of the area: over 8000 pixels for one
                // of 400 by 400.
                Assert.True(guide > area.Width * area.Height * 0.05f, $"guide pixels {guide} ({(skip ? "no demonstration" : "after the demonstration")})");
                Assert.True(contrast >= 3f, $"guide against paper {paper}: {contrast:0.00}:1");
                counts.Add(guide);
            }
            // the same guide on both paths
            Assert.InRange(counts[1], counts[0] * 0.97, counts[0] * 1.03);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AfterTheAutoDrawOfYongTheInkLiesInsideTheStrokeMasks()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-ink").FullName;
        try
        {
            var assets = TracingTestKit.ShippedAssetsDir;
            var shot = Path.Combine(dir, "ink.png");

            // The window: the demonstration of 永, held on screen after the pen has finished.
            var (exit, output) = AppProcess.Run(
                new Dictionary<string, string> { ["KELVARO_DEV_HOLD"] = "1", ["KELVARO_ASSETS_DIR"] = assets },
                "--scene", "dev-tracing", "--char", "永", "--exit-after", "14", "--screenshot", shot,
                "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == 0 && File.Exists(shot), output);
            var window = Texture.Decode(File.ReadAllBytes(shot))!;

            // The same scene without a window gives the masks' places on screen.
            using (new TracingTestKit.DevSceneEnvironment(Path.Combine(dir, "cache2"), "永"))
            {
                using var host = TracingTestKit.NewHost();
                TracingDevScene.Register(host.Engine);
                host.Engine.Scenes.LoadNow(TracingDevScene.Name);
                var stage = host.Get("TracingDev").GetComponent<TracingStage>()!;
                // The masks are read only once the stage has entered its demonstration phase, the
                // one the window was showing.
                Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.AutoDrawing, 3));
                var masks = stage.myPanUI!.masks.Select(m => m.GetComponent<Image>()!).ToList();
                Assert.NotEmpty(masks);

                // Accepts a pixel when any point of the 5 by 5 block around it touches a mask,
                // which tolerates two pixels of difference at the edges. Takes y counted upwards.
                bool InsideAMask(int x, int yUp)
                {
                    for (var dy = -2; dy <= 2; dy++)
                    for (var dx = -2; dx <= 2; dx++)
                    {
                        var p = new Vector2(x + 0.5f + dx, yUp + 0.5f + dy);
                        foreach (var m in masks)
                        {
                            var r = m.Rect.Rect;
                            var l = m.Rect.ScreenToLocal(p);
                            // Skipping points outside the rectangle keeps uv between 0 and 1 for
                            // the alpha lookup.
                            if (!r.Contains(l)) continue;
                            var uv = new Vector2((l.X - r.X) / r.Width, (l.Y - r.Y) / r.Height);
                            if (m.Sprite!.AlphaAtNormalized(uv) > 0.02f) return true;
                        }
                    }
                    return false;
                }

                int inside = 0, outside = 0;
                var px = window.Pixels!;
                for (var y = 0; y < window.Height; y++)
                for (var x = 0; x < window.Width; x++)
                {
                    var i = (y * window.Width + x) * 4;
                    // The whole window is scanned, not just the writing area, so stray ink
                    // anywhere counts as outside.
                    if (!IsInk(px, i)) continue;
                    // Row 0 is the top of the screenshot and becomes Height - 1 counted upwards.
                    if (InsideAMask(x, window.Height - 1 - y)) inside++; else outside++;
                }
                // Without this minimum, a screenshot with no ink at all would pass the next check.
                Assert.True(inside > 5000, $"ink pixels inside the masks: {inside}");
                // Integer division: 5400 pixels inside allow at most 5 outside.
                Assert.True(outside <= inside / 1000, $"ink pixels outside the masks: {outside} (inside {inside})");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>A child's mouse in the real window: tracing 永 stroke by stroke finishes the character.</summary>
public class TracingMouseTests
{
    /// <summary>Each stroke's outline dots in window pixels (y down), from the same scene built headless.</summary>
    private static List<List<Vector2>> StrokeDots(string cache)
    {
        using (new TracingTestKit.DevSceneEnvironment(cache, "永", skipDemo: true))
        {
            using var host = TracingTestKit.NewHost();
            TracingDevScene.Register(host.Engine);
            host.Engine.Scenes.LoadNow(TracingDevScene.Name);
            var stage = host.Get("TracingDev").GetComponent<TracingStage>()!;
            Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.Tracing, 5));
            var panel = stage.drawPanel!;
            var strokes = new List<List<Vector2>>();
            for (var s = 0; s < panel.drawOutline.Count; s++)
            {
                // Dots are read before the drag because they belong to the current stroke;
                // completing it moves the panel on to the next.
                var pts = TracingTestKit.DotPoints(panel);
                strokes.Add(pts.Select(p => new Vector2(p.X, host.Backend.ScreenSize.Y - p.Y)).ToList());
                // The headless host takes the unflipped points; only the recorded copy is turned
                // to y down.
                host.DragPath(pts);
            }
            // Reaching the end shows that each replayed stroke was accepted, so the recorded paths
            // are usable for the mouse.
            Assert.Equal(TracingStage.StagePhase.Finished, stage.Phase);
            return strokes;
        }
    }

    [Fact]
    public void TracingYongWithTheMouseFinishesTheCharacter()
    {
        using var d = new WindowDriver("mouse");
        var strokes = StrokeDots(d.F("cache-headless"));
        // With no condition the watch keeps dumping for its full 120 seconds; disposing the driver
        // ends the application sooner.
        d.StartScript([.. d.Watch("pen", null, 120)],
            new Dictionary<string, string> { ["KELVARO_DEV_SKIP_DEMO"] = "1", ["KELVARO_ASSETS_DIR"] = TracingTestKit.ShippedAssetsDir },
            d.Dir, exitAfter: 120, "--scene", "dev-tracing", "--char", "永");
        // the scene's own line says which stroke it waits for
        static string? Status(Ui ui) => ui.Elements.FirstOrDefault(e => e.Text?.StartsWith("Tracing ", StringComparison.Ordinal) == true)?.Text;
        d.WaitLog("sceneLoaded:6c38", 60, what: "the tracing scene did not open");
        for (var k = 0; k < strokes.Count; k++)
        {
            var want = "stroke " + (k + 1) + " of " + strokes.Count;
            // Dragging before the scene asks for this stroke would send the movement to the
            // previous one. The label counts from 1, so k = 0 waits for "stroke 1 of …".
            d.Await("pen", ui => Status(ui)?.Contains(want, StringComparison.Ordinal) == true, "the scene did not wait for " + want);
            // The first dot is put in front so that the button goes down exactly there, whatever
            // point the densified path begins with.
            d.Drag("pen", TracingTestKit.Densify(strokes[k], 8).Prepend(strokes[k][0]).Select(p => ((int)p.X, (int)p.Y)).ToList(), 50);
        }
        // No further stroke label follows the last drag, so completion is read from the log.
        d.WaitLog("dev-tracing:finished:永", 15, what: "the character was not finished");
    }
}

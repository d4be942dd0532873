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
        var k = px[i + 2] / (float)Ink.b;
        if (k < 0.5f || k > 1.1f) return false;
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
            using (new TracingTestKit.DevSceneEnvironment(Path.Combine(dir, "cache-headless"), "永", skipDemo: true))
            {
                using var host = TracingTestKit.NewHost();
                TracingDevScene.Register(host.Engine);
                host.Engine.Scenes.LoadNow(TracingDevScene.Name);
                host.Step();
                area = host.Get("DrawArea").Rect.WorldBounds;
            }

            var counts = new List<int>();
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
                for (var y = (int)(window.Height - area.YMax); y < (int)(window.Height - area.Y); y++)
                for (var x = (int)area.X; x < (int)area.XMax; x++)
                {
                    var i = (y * window.Width + x) * 4;
                    if (Tracing.TracingLookTests.Near(px, i, TracingLook.GuideColor, 12)) { guide++; continue; }
                    var key = (px[i], px[i + 1], px[i + 2]);
                    others[key] = others.GetValueOrDefault(key) + 1;
                }
                var paper = others.MaxBy(kv => kv.Value).Key;
                var contrast = Tracing.TracingLookTests.Contrast(Tracing.TracingLookTests.Bytes(TracingLook.GuideColor), paper);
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
                Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.AutoDrawing, 3));
                var masks = stage.myPanUI!.masks.Select(m => m.GetComponent<Image>()!).ToList();
                Assert.NotEmpty(masks);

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
                    if (!IsInk(px, i)) continue;
                    if (InsideAMask(x, window.Height - 1 - y)) inside++; else outside++;
                }
                Assert.True(inside > 5000, $"ink pixels inside the masks: {inside}");
                Assert.True(outside <= inside / 1000, $"ink pixels outside the masks: {outside} (inside {inside})");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>A child's mouse in the real window: tracing 永 stroke by stroke finishes the character.</summary>
public class TracingMouseTests
{
    private static void Xdo(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    private static string? FindWindow()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--name", "Kelvaro" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        p.WaitForExit(10_000);
        return id;
    }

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
                var pts = TracingTestKit.DotPoints(panel);
                strokes.Add(pts.Select(p => new Vector2(p.X, host.Backend.ScreenSize.Y - p.Y)).ToList());
                host.DragPath(pts);
            }
            Assert.Equal(TracingStage.StagePhase.Finished, stage.Phase);
            return strokes;
        }
    }

    [Fact]
    public void TracingYongWithTheMouseFinishesTheCharacter()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-mouse").FullName;
        var assets = TracingTestKit.ShippedAssetsDir;
        var strokes = StrokeDots(Path.Combine(dir, "cache-headless"));

        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kelvaro.dll"), "--scene", "dev-tracing", "--char", "永",
                                  "--exit-after", "120", "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache") })
            psi.ArgumentList.Add(a);
        psi.Environment["KELVARO_DEV_SKIP_DEMO"] = "1";
        psi.Environment["KELVARO_ASSETS_DIR"] = assets;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var app = new System.Diagnostics.Process { StartInfo = psi };
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            bool WaitFor(Func<bool> c, double seconds)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (!c()) { if (sw.Elapsed.TotalSeconds > seconds || app.HasExited) return c(); Thread.Sleep(100); }
                return true;
            }
            string? window = null;
            Assert.True(WaitFor(() => lines.Any(l => l.StartsWith("sceneLoaded:6c38")) && (window = FindWindow()) != null, 60),
                "the tracing scene did not open:\n" + string.Join("\n", lines));
            Thread.Sleep(1500);
            foreach (var stroke in strokes)
            {
                string X(Vector2 p) => ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
                string Y(Vector2 p) => ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Xdo("mousemove", "--window", window!, X(stroke[0]), Y(stroke[0]));
                Thread.Sleep(150);
                Xdo("mousedown", "1");
                Thread.Sleep(150);
                foreach (var p in TracingTestKit.Densify(stroke, 8)) { Xdo("mousemove", "--window", window!, X(p), Y(p)); Thread.Sleep(50); }
                Thread.Sleep(150);
                Xdo("mouseup", "1");
                Thread.Sleep(1200); // the accepted stroke settles before the next begins
            }
            Assert.True(WaitFor(() => lines.Any(l => l.StartsWith("dev-tracing:finished:永")), 15),
                "the character was not finished:\n" + string.Join("\n", lines.Where(l => !l.StartsWith("ALSA"))));
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.WaitForExit(10_000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

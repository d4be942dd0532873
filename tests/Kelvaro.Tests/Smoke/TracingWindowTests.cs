using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Tracing;

namespace Kelvaro.Tests.Smoke;

/// <summary>The demonstration pen in a real window: its ink shows inside the stroke masks and nowhere else.</summary>
public class TracingWindowTests
{
    private static readonly (int r, int g, int b) Ink = (74, 55, 99); // the ink dot picture's colour

    /// <summary>The ink's hue at 50–110 % of its brightness (ink over the dark character comes out darker).</summary>
    private static bool IsInk(byte[] px, int i)
    {
        var k = px[i + 2] / (float)Ink.b;
        if (k < 0.5f || k > 1.1f) return false;
        return Math.Abs(px[i] - Ink.r * k) + Math.Abs(px[i + 1] - Ink.g * k) < 12;
    }

    [Fact]
    public void AfterTheAutoDrawOfYongTheInkLiesInsideTheStrokeMasks()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-ink").FullName;
        var assets = Path.Combine(TracingTestKit.RepoRoot, "src", "Kelvaro", "Assets");
        var shot = Path.Combine(dir, "ink.png");

        // The window: the demonstration of 永, held on screen after the pen has finished.
        var (exit, output) = WindowSmokeTests.RunApp(
            new Dictionary<string, string> { ["KELVARO_DEV_HOLD"] = "1", ["KELVARO_ASSETS_DIR"] = assets },
            "--scene", "dev-tracing", "--char", "永", "--exit-after", "14", "--screenshot", shot,
            "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"));
        Assert.True(exit == 0 && File.Exists(shot), output);
        var window = Texture.Decode(File.ReadAllBytes(shot))!;

        // The same scene without a window gives the masks' places on screen.
        var saved = (Environment.GetEnvironmentVariable("KELVARO_CACHE_DIR"), Environment.GetEnvironmentVariable("KELVARO_ASSETS_DIR"), Environment.GetEnvironmentVariable("KELVARO_DEV_CHAR"));
        Environment.SetEnvironmentVariable("KELVARO_CACHE_DIR", Path.Combine(dir, "cache2"));
        Environment.SetEnvironmentVariable("KELVARO_ASSETS_DIR", assets);
        Environment.SetEnvironmentVariable("KELVARO_DEV_CHAR", "永");
        try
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
        finally
        {
            Environment.SetEnvironmentVariable("KELVARO_CACHE_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("KELVARO_ASSETS_DIR", saved.Item2);
            Environment.SetEnvironmentVariable("KELVARO_DEV_CHAR", saved.Item3);
            TracingContent.SoundPlayer = null;
        }
    }
}

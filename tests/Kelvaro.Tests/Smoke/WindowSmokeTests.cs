using Kelvaro.Platform;

namespace Kelvaro.Tests.Smoke;

/// <summary>Runs the real executable in a window (a virtual screen under the test command) and checks its screenshot.</summary>
public class WindowSmokeTests
{
    private static (byte r, byte g, byte b) At(Texture t, int x, int yUp)
    {
        var o = ((t.Height - 1 - yUp) * t.Width + x) * 4;
        var px = t.Pixels!;
        return (px[o], px[o + 1], px[o + 2]);
    }

    [Fact]
    public void TheWindowDrawsSlicedPicturesChineseTextAndMasks()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-smoke").FullName;
        Texture t;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (exit, output) = AppProcess.Run("--scene", "dev-platform", "--exit-after", "1", "--screenshot", shot,
                "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == 0, output);
            Assert.True(File.Exists(shot), output);
            t = Texture.Decode(File.ReadAllBytes(shot))!;
        }
        finally { Directory.Delete(dir, recursive: true); }
        Assert.Equal((1366, 1024), (t.Width, t.Height));
        // sliced frame at (50, 50) of 400 x 200 with a 10 px red border around white
        Assert.Equal((255, 0, 0), At(t, 53, 150));
        Assert.Equal((255, 255, 255), At(t, 250, 150));
        Assert.Equal((255, 0, 0), At(t, 250, 246));
        // green square masked by a 300 px disc centred at (1000, 300) on blue
        Assert.Equal((0, 204, 0), At(t, 1000, 300));
        var corner = At(t, 1000 - 140, 300 - 140);
        Assert.True(corner.b > 150 && corner.g < 80, $"outside the disc: {corner}");
        // black Chinese text on the white strip at the top
        var dark = 0;
        for (var y = 1024 - 190; y < 1024 - 10; y += 2)
            for (var x = 200; x < 1166; x += 2)
                if (At(t, x, y).r < 60) dark++;
        Assert.True(dark > 2000, $"text pixels: {dark}");
    }

    [Fact]
    public void HeadlessRunExitsCleanly()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-headless").FullName;
        try
        {
            var (exit, output) = AppProcess.Run("--headless", "--exit-after", "5", "--data-dir", dir, "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == 0, output);
            Assert.Contains("stopped after 300 frames", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tests.Smoke;

/// <summary>Runs the real executable in a window (a virtual screen under the test command) and checks its screenshot.</summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Takes y counted upwards from the bottom, as the scene does, while the pixel rows start at
    /// the top with four bytes per pixel. In a 1366 x 1024 shot, (53, 150) is row 873, so the
    /// offset is (873 * 1366 + 53) * 4 = 4770284.
    /// </summary>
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
            // Decoded before the finally block deletes the directory, so the pixel checks below
            // work from memory.
            t = Texture.Decode(File.ReadAllBytes(shot))!;
        }
        finally { Directory.Delete(dir, recursive: true); }
        Assert.Equal((1366, 1024), (t.Width, t.Height));
        // sliced frame at (50, 50) of 400 x 200 with a 10 px red border around white
        Assert.Equal((255, 0, 0), At(t, 53, 150));
        Assert.Equal((255, 255, 255), At(t, 250, 150));
        // The frame spans y 50 to 250, so 246 lies in the top border, whose 10 px begin at 240. A
        // border stretched with the picture instead of sliced would not keep that width.
        Assert.Equal((255, 0, 0), At(t, 250, 246));
        // green square masked by a 300 px disc centred at (1000, 300) on blue
        Assert.Equal((0, 204, 0), At(t, 1000, 300));
        // 140 px off on both axes is about 198 px from the centre. That is beyond the disc's
        // radius of 150 but still inside its bounding square, so a mask cutting only a rectangle
        // would leave green here.
        var corner = At(t, 1000 - 140, 300 - 140);
        Assert.True(corner.b > 150 && corner.g < 80, $"outside the disc: {corner}");
        // black Chinese text on the white strip at the top
        var dark = 0;
        // Every second pixel in both directions gives 90 x 483 = 43470 samples, of which more than
        // 2000 must be dark. A count tolerates small differences in glyph shapes, which exact
        // pixels would not.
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
            // the data folder inside the temporary one: the key of its protected storage goes beside it ("data-config")
            var (exit, output) = AppProcess.Run("--headless", "--exit-after-frames", "300", "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == 0, output);
            Assert.Contains("stopped after 300 frames", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

}

/// <summary>The real keyboard, clipboard and wheel reaching a field and a scroll view in a window (a virtual screen and xdotool under the test command).</summary>
public class WindowInputTests
{
    private static void Xdo(params string[] args) => WindowDriver.Xdo(args);

    /// <summary>
    /// Adds one for each frame in which the engine reports "back", so a press seen twice or leaked
    /// from the field shows up in the count.
    /// </summary>
    private sealed class BackCounter : Component
    {
        public int Back;
        protected override void Update() { if (Engine.Current.Input.BackPressed) Back++; }
    }

    [Fact]
    public void TypedChineseHeldKeysPasteEscapeAndTheWheelReachTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        const string title = "Kelvaro input check";
        using var engine = new Engine(new RaylibBackend(800, 600, title));
        engine.Scenes.Register("input", _ => { });
        engine.Scenes.LoadNow("input");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().ScaleWithScreen = false;
        var back = canvas.AddComponent<BackCounter>();
        SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
        {
            var o = new SceneObject(name, parent);
            o.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
            o.Rect.Pivot = Vector2.Zero;
            o.Rect.AnchoredPosition = new Vector2(x, y);
            o.Rect.SizeDelta = new Vector2(w, h);
            o.AddComponent<Image>();
            return o;
        }
        var field = Box("Field", canvas, 50, 450, 300, 80).AddComponent<InputField>();
        var view = Box("List", canvas, 400, 50, 300, 300);
        var content = new SceneObject("Content", view);
        content.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.SizeDelta = new Vector2(300, 1000);
        var list = view.AddComponent<ScrollView>();
        list.Content = content.Rect;
        list.Horizontal = false;

        bool Pump(Func<bool> until, double seconds = 10)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!until())
            {
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                engine.Step(1.0 / 60);
                Thread.Sleep(5);
            }
            return true;
        }
        void Frames(int n) { for (var i = 0; i < n; i++) { engine.Step(1.0 / 60); Thread.Sleep(5); } }

        string? window = null;
        Assert.True(Pump(() => (window = WindowDriver.FindWindow(title)) != null), "the window did not appear");
        Xdo("windowfocus", window!);
        Xdo("mousemove", "--window", window!, "550", "400"); // over the list (y down in window pixels)
        Frames(5);

        field.ActivateInputField();
        // characters off the keyboard map are typed through a key remapped for a moment: the
        // window must read each while it is mapped, so frames run while xdotool types
        using (var typing = WindowDriver.XdoStart("type", "--delay", "150", "ab陳𠮷"))
        {
            Assert.True(Pump(() => field.Value == "ab陳𠮷" && typing.HasExited, 20), "typed: " + field.Value);
            Assert.True(typing.ExitCode == 0, "xdotool type failed: " + typing.StandardError.ReadToEnd());
        }

        // held Backspace repeats; released, it stops
        field.Value = "abcdefghijklmnopqrstuvwxyz";
        Xdo("keydown", "BackSpace");
        Frames(60);
        Xdo("keyup", "BackSpace");
        Frames(10);
        var left = field.Value.Length;
        Assert.True(left < 25, "after holding Backspace: " + field.Value);
        Frames(30);
        Assert.Equal(left, field.Value.Length);

        // the system clipboard through the window, pasted with Ctrl+V
        engine.Input.Clipboard!.SetText("王小明");
        Assert.Equal("王小明", engine.Input.Clipboard.GetText());
        field.Value = "";
        Xdo("key", "ctrl+v");
        Assert.True(Pump(() => field.Value == "王小明"), "pasted: " + field.Value);

        // Escape in the field ends editing only; outside it is "back"
        Xdo("key", "Escape");
        Assert.True(Pump(() => !field.IsFocused), "Escape did not end editing");
        Frames(5);
        Assert.Equal(0, back.Back);
        Xdo("key", "Escape");
        Assert.True(Pump(() => back.Back == 1), "Escape outside the field was not seen");

        // the wheel over the list: further down
        Xdo("click", "5");
        Assert.True(Pump(() => content.Rect.AnchoredPosition.Y > 1), "the wheel did not scroll the list");
    }
}

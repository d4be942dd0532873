using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kelvaro.Platform;
using Kelvaro.Home;

namespace Kelvaro.Tests.Smoke;

/// <summary>A parent's mouse and keyboard in the real window: from Home through naming a child to the game menu.</summary>
public sealed class HomeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-homewin").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>The centre of an element of a UI dump, in window pixels (the dump is in reference units, origin top left).</summary>
    private static (string x, string y) CentreOf(string dump, string name, float windowWidth)
    {
        var e = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Last(el => el.GetProperty("name").GetString() == name);
        var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var f = Math.Min(windowWidth / 2048f, 1024f / 1536f); // the window is 1366 × 1024
        return (((int)((r[0] + r[2] / 2) * f)).ToString(CultureInfo.InvariantCulture), ((int)((r[1] + r[3] / 2) * f)).ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Clicking_from_Home_through_naming_a_child_reaches_the_menu_whose_bar_shows_the_name()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        string F(string name) => Path.Combine(_dir, name);
        // the script only watches and records; the clicks and the typing come from xdotool
        File.WriteAllLines(F("watch.jsonl"),
        [
            """{"waitScene": "Home", "timeout": 60}""",
            // the first start shows the about pages by themselves: finish them first
            """{"waitObject": "btnNext", "timeout": 60}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnFinish"}""",
            """{"wait": 1}""",
            "{\"dumpUi\": \"" + F("home.json") + "\"}",
            """{"waitObject": "tfName", "timeout": 60}""",
            """{"wait": 0.5}""",
            "{\"dumpUi\": \"" + F("form.json") + "\"}",
            """{"waitScene": "GameMenu", "timeout": 60}""",
            """{"wait": 1}""",
            "{\"screenshot\": \"" + F("menu.png") + "\"}",
            "{\"dumpUi\": \"" + F("menu.json") + "\"}",
        ]);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kelvaro.dll"), "--automate", F("watch.jsonl"), "--size", "1366x1024",
                                  "--exit-after", "150", "--data-dir", F("data"), "--cache-dir", F("cache") })
            psi.ArgumentList.Add(a);
        var lines = new ConcurrentQueue<string>();
        using var app = new Process { StartInfo = psi };
        app.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        app.Start();
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            bool WaitFor(Func<bool> c, double seconds)
            {
                var sw = Stopwatch.StartNew();
                while (!c()) { if (sw.Elapsed.TotalSeconds > seconds || app.HasExited) return c(); Thread.Sleep(100); }
                return true;
            }
            string Log() => string.Join("\n", lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(30));
            Assert.True(WaitFor(() => File.Exists(F("home.json")), 90), "Home did not open:\n" + Log());
            var window = Xdo("search", "--name", "Kelvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            void Click(string dump, string name)
            {
                var (x, y) = CentreOf(dump, name, 1366);
                Xdo("mousemove", "--window", window, x, y);
                Thread.Sleep(150);
                Xdo("mousedown", "1"); // held over a few frames, as a hand does
                Thread.Sleep(150);
                Xdo("mouseup", "1");
                Thread.Sleep(400);
            }
            Click(F("home.json"), "btnStartGame");
            Assert.True(WaitFor(() => File.Exists(F("form.json")), 30), "the form did not open:\n" + Log());
            Click(F("form.json"), "tfName");
            Xdo("type", "--delay", "120", "Mei");
            Thread.Sleep(500);
            Click(F("form.json"), "btnConfirm");
            Assert.True(WaitFor(() => app.HasExited, 60), "the menu did not open:\n" + Log());
            Assert.True(app.ExitCode == 0, Log());
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.WaitForExit(10_000);
        }

        // the bar's title reads the name, and the screenshot shows it: dark title ink on the plate
        var title = JsonDocument.Parse(File.ReadAllText(F("menu.json"))).RootElement.EnumerateArray()
            .Single(e => e.GetProperty("path").GetString() == "GameMenuCanvas/navigationBar/ButtonTitle/TextTitle");
        Assert.Equal("Mei", title.GetProperty("text").GetString());
        var r = title.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle() * 1366f / 2048f).ToArray();
        var shot = Texture.Decode(File.ReadAllBytes(F("menu.png")))!;
        var ink = 0;
        for (var y = (int)r[1]; y < (int)(r[1] + r[3]); y++)
        for (var x = (int)r[0]; x < (int)(r[0] + r[2]); x++)
        {
            var i = (y * shot.Width + x) * 4;
            var px = shot.Pixels!;
            if (px[i] < 110 && px[i + 1] < 60 && px[i + 2] < 70) ink++; // the title's dark red (73, 22, 34)
        }
        Assert.True(ink > 300, "title ink pixels on the plate: " + ink);
    }
}

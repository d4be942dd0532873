using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kelvaro.Tests.Activities;
using Kelvaro.Home;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Smoke;

/// <summary>
/// The first quiz of book 1 answered with the mouse in the real window, for a child who has
/// finished the six levels before it: every question's right tile dragged into its slot, the
/// result panels pressed, and back on the map the quiz is done. Every click and drag comes from
/// xdotool; the script only watches and records.
/// </summary>
public sealed class QuizWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-quizwin").FullName;
    private const int Width = 1366;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    private static List<(string Path, int X, int Y)> Elements(string dump)
    {
        var f = Math.Min(Width / 2048f, 1024f / 1536f);
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Select(e =>
        {
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return (e.GetProperty("path").GetString()!, (int)((r[0] + r[2] / 2) * f), (int)((r[1] + r[3] / 2) * f));
        }).ToList();
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A data folder whose child has finished levels 1 to 6 of book 1, made by the application itself.</summary>
    private void SeedChild(string data)
    {
        using (var h = new ActivityHarness())
        {
            h.Catalogue.reload();
            var book = h.Catalogue.getBook("1")!;
            book.loadAdvancedInfo();
            for (var i = 1; i <= 6; i++) h.Child.completeMissionLevel("1", book.advancedInfo.levels[i].text, 30);
            h.Child.missionRecordInfo.setStay("1", 6);
            Profile.save();
            AppServices.Settings.Save();
            copy(h.App.DataDir, data);
        }

        static void copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    [Fact]
    public void A_child_answers_a_quiz_with_the_mouse_and_the_map_shows_it_done()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        string F(string name) => Path.Combine(_dir, name);
        SeedChild(F("data"));
        string Dump(string name) => "{\"dumpUi\": \"" + F(name) + "\"}";
        var steps = new List<string>
        {
            """{"waitScene": "Home", "timeout": 60}""", """{"wait": 1}""", Dump("home.json"),
            """{"waitScene": "GameMenu", "timeout": 60}""", """{"wait": 1}""", Dump("menu.json"),
            """{"waitScene": "MissionSelection", "timeout": 60}""", """{"wait": 1.5}""", Dump("books.json"),
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"waitObject": "7Cell_*", "timeout": 30}""", """{"wait": 6}""", Dump("map.json"),
            """{"waitScene": "GamePlay_Test", "timeout": 60}""",
        };
        for (var q = 0; q < 5; q++)
        {
            // the question speaks first, and the very first one shows the tutorial
            steps.Add("{\"wait\": " + (q == 0 ? 14 : 5) + "}");
            steps.Add(Dump("q" + q + ".json"));
            steps.Add("{\"waitObject\": \"" + (q < 4 ? "btn_Alert_Right" : "btn_Alert_Finish") + "\", \"timeout\": 60}");
            steps.Add("""{"wait": 0.5}""");
            steps.Add(Dump("r" + q + ".json"));
        }
        steps.AddRange([
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"wait": 3}""",
            "{\"screenshot\": \"" + F("map-after.png") + "\"}",
            """{"waitObject": "8Cell_nextPlay", "timeout": 30}""", Dump("after.json"),
        ]);
        File.WriteAllLines(F("watch.jsonl"), steps);

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kelvaro.dll"), "--automate", F("watch.jsonl"), "--size", "1366x1024",
                                  "--exit-after", "400", "--data-dir", F("data"), "--cache-dir", F("cache") })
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
            List<(string Path, int X, int Y)> Await(string dump)
            {
                Assert.True(WaitFor(() => File.Exists(F(dump)), 150), dump + " never came:\n" + Log());
                Thread.Sleep(200);
                return Elements(F(dump));
            }
            (int X, int Y) At(List<(string Path, int X, int Y)> ui, Func<string, bool> match, string what)
            {
                var found = ui.Where(e => match(e.Path)).ToList();
                Assert.True(found.Count > 0, "no " + what + " on the screen");
                return (found[^1].X, found[^1].Y);
            }
            (int X, int Y) Named(List<(string Path, int X, int Y)> ui, string suffix) => At(ui, p => p.EndsWith(suffix, StringComparison.Ordinal), suffix);
            var window = "";
            void Press((int X, int Y) p)
            {
                Xdo("mousemove", "--window", window, S(p.X), S(p.Y));
                Thread.Sleep(150);
                Xdo("mousedown", "1");
                Thread.Sleep(150);
                Xdo("mouseup", "1");
                Thread.Sleep(400);
            }
            void Drag((int X, int Y) from, (int X, int Y) to)
            {
                Xdo("mousemove", "--window", window, S(from.X), S(from.Y));
                Thread.Sleep(300);
                Xdo("mousedown", "1");
                Thread.Sleep(300);
                for (var i = 1; i <= 12; i++)
                {
                    Xdo("mousemove", "--window", window, S(from.X + (to.X - from.X) * i / 12), S(from.Y + (to.Y - from.Y) * i / 12));
                    Thread.Sleep(60);
                }
                Thread.Sleep(400);
                Xdo("mouseup", "1");
                Thread.Sleep(1000);
            }

            var home = Await("home.json");
            window = Xdo("search", "--name", "Kelvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Press(Named(home, "/btnStartGame"));
            Press(Named(Await("menu.json"), "/btnMission"));
            Press(Named(Await("books.json"), "scrollablePanel/0"));
            Press(At(Await("map.json"), p => p.Contains("/7Cell_", StringComparison.Ordinal), "the quiz's cell"));
            for (var q = 0; q < 5; q++)
            {
                var ui = Await("q" + q + ".json");
                // the missing character's tile lies among the choices; its slot carries the same number
                var page = "/" + q + "_ExampleContent/gamePanel/";
                var right = ui.Last(e => e.Path.Contains(page + "choosePanel/", StringComparison.Ordinal) && e.Path.EndsWith("_Helper", StringComparison.Ordinal));
                var m = right.Path[(right.Path.LastIndexOf('/') + 1)..^"_Helper".Length];
                Drag((right.X, right.Y), Named(ui, page + "targetPanel/" + m + "_Target"));
                var result = Await("r" + q + ".json");
                Press(Named(result, q < 4 ? "/btn_Alert_Right" : "/btn_Alert_Finish"));
            }
            Await("after.json");
            Assert.True(WaitFor(() => app.HasExited, 60), "the script did not end:\n" + Log());
            Assert.True(app.ExitCode == 0, Log());
            Assert.Contains(lines, l => l.Contains("logHistory:GamePlay_Quiz:1:Quiz-1-6"));
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.WaitForExit(10_000);
        }

        // the quiz is done: the level after it is open
        var map = Elements(F("after.json"));
        Assert.Contains(map, e => e.Path.EndsWith("/8Cell_nextPlay", StringComparison.Ordinal));
    }
}

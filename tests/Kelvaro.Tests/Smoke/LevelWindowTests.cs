using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kelvaro.Platform;
using Kelvaro.Home;
using Kelvaro.Map;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Smoke;

/// <summary>
/// A whole learning level with the mouse in the real window: Home, a name, the menu, the first book,
/// its map, the first level traced and its example words built, and back on the map the star.
/// The script only watches and records; every click and drag comes from xdotool.
/// </summary>
public sealed class LevelWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-levelwin").FullName;
    private const int Width = 1366;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
    }

    private static string Xdo1(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    /// <summary>The elements of a UI dump: path and centre in window pixels (the dump is in reference units, origin top left).</summary>
    private static List<(string Path, int X, int Y)> Elements(string dump)
    {
        var f = Math.Min(Width / 2048f, 1024f / 1536f);
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().Select(e =>
        {
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return (e.GetProperty("path").GetString()!, (int)((r[0] + r[2] / 2) * f), (int)((r[1] + r[3] / 2) * f));
        }).ToList();
    }

    /// <summary>
    /// The page's tiles in an order the mouse can pick them up: a tile knocked away at random may lie over another's
    /// centre, so the one beneath waits until the one above (later in the dump's drawing order) has gone to its place.
    /// </summary>
    private static List<int> PickUpOrder(string dump, string page, int count)
    {
        var rects = new Dictionary<int, (int Order, float X, float Y, float W, float H)>();
        var order = 0;
        foreach (var e in JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray())
        {
            order++;
            var path = e.GetProperty("path").GetString()!;
            for (var i = 0; i < count; i++)
                if (path.EndsWith(page + "/gamePanel/helperPanel/" + i + "_Helper", StringComparison.Ordinal))
                {
                    var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    rects[i] = (order, r[0], r[1], r[2], r[3]);
                }
        }
        bool Covers(int above, int below)
        {
            var (o, x, y, w, h) = rects[above];
            var b = rects[below];
            var (cx, cy) = (b.X + b.W / 2, b.Y + b.H / 2);
            return o > b.Order && cx >= x && cx <= x + w && cy >= y && cy <= y + h;
        }
        var left = Enumerable.Range(0, count).Where(rects.ContainsKey).ToList();
        var result = new List<int>();
        while (left.Count > 0)
        {
            var free = left.Where(i => !left.Any(j => j != i && Covers(j, i))).DefaultIfEmpty(left[0]).First();
            result.Add(free);
            left.Remove(free);
        }
        return result;
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_child_plays_the_first_level_with_the_mouse_and_the_map_celebrates()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        string F(string name) => Path.Combine(_dir, name);
        string Dump(string name) => "{\"dumpUi\": \"" + F(name) + "\"}";
        File.WriteAllLines(F("watch.jsonl"),
        [
            // the first start shows the about pages by themselves: finish them first
            """{"waitScene": "Home", "timeout": 60}""", """{"waitObject": "btnNext", "timeout": 60}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnFinish"}""", """{"wait": 1}""", Dump("home.json"),
            """{"waitObject": "tfName", "timeout": 60}""", """{"wait": 0.5}""", Dump("form.json"),
            """{"waitScene": "GameMenu", "timeout": 60}""", """{"wait": 1}""", Dump("menu.json"),
            """{"waitScene": "MissionSelection", "timeout": 60}""", """{"wait": 1.5}""", Dump("books.json"),
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"waitObject": "1Cell_nextPlay", "timeout": 30}""", """{"wait": 8}""", Dump("map.json"),
            """{"waitScene": "GamePlay_Draw", "timeout": 60}""", """{"waitObject": "Testing", "timeout": 60}""", """{"wait": 1}""", Dump("trace.json"),
            // Next shows after the pen's demonstration too: give the child time to trace before looking for it
            """{"wait": 6}""", """{"waitObject": "btnNext", "timeout": 60}""", """{"wait": 0.5}""", Dump("next.json"),
            """{"waitObject": "GamePlay_Draw/contentPanel/scrollabelPanel/0_ExampleContent/gamePanel/helperPanel/0_Helper", "timeout": 60}""", """{"wait": 18}""", Dump("page0.json"),
            // a second look once the child is done: a drop a busy machine missed is made again
            """{"wait": 14}""", Dump("page0-again.json"),
            """{"waitObject": "btnNext", "timeout": 60}""", """{"wait": 0.5}""", Dump("next2.json"),
            """{"wait": 10}""", Dump("page1.json"),
            """{"wait": 18}""", Dump("page1-again.json"),
            """{"waitObject": "btnFinish", "timeout": 60}""", """{"wait": 0.5}""", Dump("finish.json"),
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"wait": 2}""",
            "{\"screenshot\": \"" + F("celebration.png") + "\"}",
            """{"waitObject": "2Cell_nextPlay", "timeout": 30}""", Dump("after.json"),
        ]);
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
            (int X, int Y) At(List<(string Path, int X, int Y)> ui, string suffix)
            {
                var found = ui.Where(el => el.Path.EndsWith(suffix, StringComparison.Ordinal)).ToList();
                Assert.True(found.Count > 0, "nothing ends with " + suffix + " in: " + string.Join(", ", ui.Select(el => el.Path).Where(p => p.Contains("Helper") || p.Contains("Target") || p.Contains("btn")).Take(20)));
                return (found[^1].X, found[^1].Y);
            }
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
            void DragAlong(IReadOnlyList<(int X, int Y)> points, int pause)
            {
                // slow enough that a busy machine's frames see the press, the path and the release apart
                Xdo("mousemove", "--window", window, S(points[0].X), S(points[0].Y));
                Thread.Sleep(300);
                Xdo("mousedown", "1");
                Thread.Sleep(300);
                foreach (var p in points.Skip(1)) { Xdo("mousemove", "--window", window, S(p.X), S(p.Y)); Thread.Sleep(pause); }
                Thread.Sleep(400);
                Xdo("mouseup", "1");
                Thread.Sleep(1000);
            }
            (int X, int Y)[] Line((int X, int Y) a, (int X, int Y) b, int steps) =>
                Enumerable.Range(0, steps + 1).Select(i => (a.X + (b.X - a.X) * i / steps, a.Y + (b.Y - a.Y) * i / steps)).ToArray();

            var home = Await("home.json");
            window = Xdo1("search", "--name", "Kelvaro").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Press(At(home, "/btnStartGame"));
            var form = Await("form.json");
            Press(At(form, "/tfName"));
            Xdo("type", "--delay", "120", "Mei");
            Thread.Sleep(500);
            Press(At(form, "/btnConfirm"));
            Press(At(Await("menu.json"), "/btnMission"));
            Press(At(Await("books.json"), "scrollablePanel/0"));
            Press(At(Await("map.json"), "/1Cell_nextPlay"));

            // the child traces 一 along its dots, then goes on to the examples
            var dots = Await("trace.json").Where(e => e.Path.EndsWith("outlinePanel/Testing", StringComparison.Ordinal)).Select(e => (e.X, e.Y)).ToList();
            Assert.NotEmpty(dots);
            DragAlong(dots, 60);
            Press(At(Await("next.json"), "/btnNext"));
            foreach (var (dump, page, count, next) in new[] { ("page0.json", "0_ExampleContent", 2, "next2.json"), ("page1.json", "1_ExampleContent", 3, "finish.json") })
            {
                var ui = Await(dump);
                string Tile(int i) => page + "/gamePanel/helperPanel/" + i + "_Helper";
                string Place(int i) => page + "/gamePanel/targetPanel/" + i + "_Target";
                foreach (var i in PickUpOrder(F(dump), page, count))
                    DragAlong(Line(At(ui, Tile(i)), At(ui, Place(i)), 12), 60);
                var again = dump.Replace(".json", "-again.json", StringComparison.Ordinal);
                var look = Await(again);
                if (!look.Any(e => e.Path.EndsWith("/btnNext", StringComparison.Ordinal) || e.Path.EndsWith("/btnFinish", StringComparison.Ordinal)))
                    foreach (var i in PickUpOrder(F(again), page, count))
                    {
                        if (!look.Any(e => e.Path.EndsWith(Tile(i), StringComparison.Ordinal)) || !look.Any(e => e.Path.EndsWith(Place(i), StringComparison.Ordinal))) continue;
                        var (from, to) = (At(look, Tile(i)), At(look, Place(i)));
                        if (Math.Abs(from.X - to.X) + Math.Abs(from.Y - to.Y) > 20) DragAlong(Line(from, to, 12), 60);
                    }
                var after = Await(next);
                if (next != "finish.json") Press(At(after, "/btnNext"));
                else Press(At(after, "/btnFinish"));
            }
            Await("after.json");
            Assert.True(WaitFor(() => app.HasExited, 60), "the script did not end:\n" + Log());
            Assert.True(app.ExitCode == 0, Log());
            Assert.Contains(lines, l => l.Contains("logHistory:GamePlay_Draw:1一"));
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            app.WaitForExit(10_000);
        }

        // back on the map the first level is done and the next one open
        var map = Elements(F("after.json"));
        Assert.Contains(map, e => e.Path.EndsWith("/1Cell_complete", StringComparison.Ordinal));
        Assert.Contains(map, e => e.Path.EndsWith("/2Cell_nextPlay", StringComparison.Ordinal));
        Assert.True(new FileInfo(F("celebration.png")).Length > 10_000);
        var shot = Texture.Decode(File.ReadAllBytes(F("celebration.png")))!;
        Assert.Equal(1366, shot.Width);
    }
}

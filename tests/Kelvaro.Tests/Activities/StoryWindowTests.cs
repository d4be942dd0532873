using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvaro.Platform;
using Kelvaro.Home;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Story;

namespace Kelvaro.Tests.Activities;

/// <summary>A child's mouse in the real window: from Home through the vocabulary to a finished book's story and back.</summary>
public class StoryWindowTests
{
    private const int Width = 1366, Height = 1024;

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    private static string? FindWindow()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--name", "Kelvaro" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        p.WaitForExit(10_000);
        return id;
    }

    /// <summary>
    /// Plays the same road headless on a profile that has finished the first book, noting where each
    /// button lies in window pixels (y down), and leaves the profile in <paramref name="dataDir"/>.
    /// </summary>
    private static List<(string Name, Vector2 At)> Road(string dataDir)
    {
        var road = new List<(string, Vector2)>();
        using var h = new ActivityHarness();
        Assert.Equal(new Vector2(Width, Height), h.Host.Backend.ScreenSize);
        h.Child.missionRecordInfo.setCompletedLastLevelIndex("1", 14);
        Profile.save();
        void press(SceneObject o)
        {
            var p = HeadlessHost.ScreenPoint(o);
            road.Add((o.Name, new Vector2(p.X, Height - p.Y)));
            h.Host.Tap(o);
        }
        press(h.Host.Get("btnStartGame"));
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(GameMenu.SceneName), 5), h.LastLog());
        h.Host.Step(5);
        press(h.Host.Get("btnVocabulary"));
        var v = h.WaitForVocabulary();
        press(v._exampleCellList[0]._btnBook.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<StoryBook>().SingleOrDefault() is { isLoaded: true, isCurrentActiveButton: true }, 10), h.LastLog());
        var s = h.Engine.Scenes.FindAll<StoryBook>().Single();
        press(s._btnNext.Owner);
        Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton && s._btnFinish.Owner.ActiveSelf == false && (int)s._page.X == 1, 5));
        press(s._btnBack.Owner);
        Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton && (int)s._page.X == 0, 5));
        press(s._navigationBar._btnLeftTop!.Owner);
        h.WaitForVocabulary();

        // The saved profile and settings, without the unpacked content (the window unpacks its own).
        foreach (var f in Directory.GetFiles(h.App.DataDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(h.App.DataDir, f);
            if (rel.StartsWith("Resource" + Path.DirectorySeparatorChar + "AppData", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dataDir, rel))!);
            File.Copy(f, Path.Combine(dataDir, rel));
        }
        var settings = Path.Combine(dataDir, "settings.json");
        if (File.Exists(settings) && JsonNode.Parse(File.ReadAllText(settings)) is JsonObject root && root["values"] is JsonObject values)
        {
            values.Remove(StoredSettings.zipFileMD5);
            File.WriteAllText(settings, root.ToJsonString());
        }
        return road;
    }

    [Fact]
    public void The_mouse_opens_a_finished_book_story_from_the_vocabulary_turns_a_page_and_comes_back()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        var dir = Directory.CreateTempSubdirectory("kelvaro-story").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var road = Road(data);

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kelvaro.dll"), "--size", Width + "x" + Height,
                                      "--exit-after", "150", "--data-dir", data, "--cache-dir", Path.Combine(dir, "cache") })
                psi.ArgumentList.Add(a);
            psi.Environment["KELVARO_ASSETS_DIR"] = Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets");
            psi.Environment["KELVARO_SERVER_URL"] = "http://127.0.0.1:9/Kelvaro";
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
                int count(string line) => lines.Count(l => l.Contains(line, StringComparison.Ordinal));
                string log() => string.Join("\n", lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(60));
                string? window = null;
                Assert.True(WaitFor(() => count("logHistory:Home") > 0 && (window = FindWindow()) != null, 90), "Home did not open:\n" + log());

                // What each press must bring about before the next.
                var after = new Func<bool>[]
                {
                    () => count("sceneLoaded:GameMenu") >= 1,
                    () => count("logHistory:Vocabulary") >= 1,
                    () => count("logHistory:StoryBook") >= 1,
                    () => count("StoryBook:page:1") >= 1,
                    () => count("StoryBook:page:0") >= 1,
                    () => count("sceneLoaded:Vocabulary") >= 2,
                };
                Thread.Sleep(1500);
                for (var i = 0; i < road.Count; i++)
                {
                    var (name, at) = road[i];
                    Xdo("mousemove", "--window", window!, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
                    Thread.Sleep(200);
                    // Held over a few frames, as a finger would, so the press and the release fall in different frames.
                    Xdo("mousedown", "1");
                    Thread.Sleep(150);
                    Xdo("mouseup", "1");
                    Assert.True(WaitFor(after[i], 30), "after pressing " + name + " at " + at + ":\n" + log());
                    // Let the cover open and the pages come to rest.
                    Thread.Sleep(i is 3 or 4 ? 2000 : 2500);
                }
            }
            finally
            {
                if (!app.HasExited) app.Kill(true);
                app.WaitForExit(10_000);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using Kelvaro.Platform;
using Kelvaro.Home;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Story;
using Kelvaro.Tests.Smoke;

namespace Kelvaro.Tests.Activities;

/// <summary>A child's mouse in the real window: from Home through the vocabulary to a finished book's story and back.</summary>
public class StoryWindowTests
{
    /// <summary>
    /// Used for both the headless screen and the window; Road asserts the first, because points
    /// taken at another size would miss the buttons.
    /// </summary>
    private const int Width = 1366, Height = 1024;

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
        // Saved now because the second process learns of the finished book only from the copied
        // files.
        Profile.save();
        void press(SceneObject o)
        {
            // The point is noted before the tap, which may close the scene the button is in.
            // Headless y runs upwards and window y downwards, so a y of 1000 becomes 1024 - 1000 =
            // 24.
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
        // The wait ends only on page 1 with the slide over, so the Back button is at rest when its
        // point is taken.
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
            // Copy throws if the target exists, so dataDir must not hold these files yet; the test
            // passes a path inside a new temporary directory.
            File.Copy(f, Path.Combine(dataDir, rel));
        }
        var settings = Path.Combine(dataDir, "settings.json");
        if (File.Exists(settings) && JsonNode.Parse(File.ReadAllText(settings)) is JsonObject root && root["values"] is JsonObject values)
        {
            // The unpacked content was not copied, so the checksum stored for it must go too, or
            // the settings would describe content that is not there. Without a settings file or a
            // values object there is nothing to remove.
            values.Remove(StoredSettings.zipFileMD5);
            File.WriteAllText(settings, root.ToJsonString());
        }
        return road;
    }

    [Fact]
    public void The_mouse_opens_a_finished_book_story_from_the_vocabulary_turns_a_page_and_comes_back()
    {
        using var d = new WindowDriver("story", Width, Height);
        var data = d.F("data");
        var road = Road(data);
        // the script only watches; the test ends the program once it is back
        d.StartScript([
            """{"waitScene": "Home", "timeout": 90}""",
            .. d.Watch("road", null, 150),
        ], new Dictionary<string, string> { ["KELVARO_ASSETS_DIR"] = Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets") }, data, exitAfter: 150);
        d.WaitLog("logHistory:Home", 90, what: "Home did not open");

        // What each press must bring about before the next.
        var after = new Func<bool>[]
        {
            () => d.Count("sceneLoaded:GameMenu") >= 1,
            () => d.Count("logHistory:Vocabulary") >= 1,
            () => d.Count("logHistory:StoryBook") >= 1,
            () => d.Count("StoryBook:page:1") >= 1,
            () => d.Count("StoryBook:page:0") >= 1,
            () => d.Count("sceneLoaded:Vocabulary") >= 2,
        };
        for (var i = 0; i < road.Count; i++)
        {
            var (name, at) = road[i];
            var p = ((int)at.X, (int)at.Y);
            // the cover open and the pages at rest: the button takes touches, lies still, and is where the headless road found it
            d.AwaitStill("road", ui => ui.Elements.LastOrDefault(e => e.Name == name && e.Interactive
                    && p.Item1 >= e.Left && p.Item1 <= e.Left + e.Width && p.Item2 >= e.Top && p.Item2 <= e.Top + e.Height) is { } e ? WindowDriver.Place(e) : null,
                name + " did not come to rest at " + at, restSeconds: 0.4);
            d.Press("road", p);
            Assert.True(d.WaitFor(after[i], 30), "after pressing " + name + " at " + at + ":\n" + d.Log(60));
        }
    }
}

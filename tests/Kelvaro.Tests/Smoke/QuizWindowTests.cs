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
public sealed class QuizWindowTests
{
    /// <summary>A data folder whose child has finished levels 1 to 6 of book 1, made by the application itself.</summary>
    private void SeedChild(string data)
    {
        using (var h = new ActivityHarness())
        {
            h.Catalogue.reload();
            var book = h.Catalogue.getBook("1")!;
            // Has to come before the loop, which takes the level names from advancedInfo.
            book.loadAdvancedInfo();
            // Starts at 1, leaving levels[0] alone; with 1 to 6 completed, cell 7 is the next one
            // to play.
            for (var i = 1; i <= 6; i++) h.Child.completeMissionLevel("1", book.advancedInfo.levels[i].text, 30);
            h.Child.missionRecordInfo.setStay("1", 6);
            // Saving comes before the copy because copy reads files: progress held only in memory
            // would not reach the app.
            Profile.save();
            AppServices.Settings.Save();
            copy(h.App.DataDir, data);
        }

        static void copy(string from, string to)
        {
            // Each call creates its folder before filling it, then recurses. File.Copy without an
            // overwrite flag throws on an existing file, so the target has to be new, as the data
            // folder inside the fresh temporary folder is.
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    [Fact]
    public void A_child_answers_a_quiz_with_the_mouse_and_the_map_shows_it_done()
    {
        using var d = new WindowDriver("quizwin");
        SeedChild(d.F("data"));
        d.StartScript([
            """{"waitScene": "Home", "timeout": 60}""",
            .. d.Watch("home", """{"waitObject": "GameMenuCanvas"}""", 60),
            """{"waitScene": "GameMenu", "timeout": 60}""",
            .. d.Watch("menu", """{"waitObject": "MissionSelectionCanvas"}""", 60),
            """{"waitScene": "MissionSelection", "timeout": 60}""",
            .. d.Watch("books", """{"waitObject": "MissionMapCanvas"}""", 60),
            """{"waitScene": "MissionMap", "timeout": 60}""",
            .. d.Watch("map", """{"waitObject": "GamePlay_Test"}""", 90),
            """{"waitScene": "GamePlay_Test", "timeout": 60}""",
            .. d.Watch("quiz", """{"waitObject": "MissionMapCanvas"}""", 240),
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"wait": 3}""",
            d.ScreenshotStep("map-after.png"),
            """{"waitObject": "8Cell_nextPlay", "timeout": 30}""", d.DumpStep("after.json"),
        ]);

        d.Press("home", d.AwaitAtRest("home", "/btnStartGame", interactive: true).At("/btnStartGame"));
        d.Press("menu", d.AwaitAtRest("menu", "/btnMission", interactive: true).At("/btnMission"));
        d.Press("books", d.AwaitAtRest("books", "scrollablePanel/0").At("scrollablePanel/0"));
        // the quiz's cell (its sparkles come and go over it)
        static UiElement? Cell(Ui ui) => ui.Elements.LastOrDefault(e => e.Name.StartsWith("7Cell_", StringComparison.Ordinal));
        var map = d.AwaitStill("map", ui => Cell(ui) is { } c ? WindowDriver.Place(c) : null, "the quiz's cell did not come to rest", restSeconds: 2, seconds: 90);
        d.Press("map", Cell(map)!.Centre);
        for (var q = 0; q < 5; q++)
        {
            // the question speaks first (its page takes no touches until then), and the very first one shows the tutorial
            var page = "/" + q + "_ExampleContent/gamePanel/";
            List<UiElement> Choices(Ui ui) => ui.Elements.Where(e => e.Path.Contains(page + "choosePanel/", StringComparison.Ordinal) && e.Path.EndsWith("_Helper", StringComparison.Ordinal)).ToList();
            var ui = d.AwaitStill("quiz", u =>
                {
                    var ready = u.Elements.Any(e => e.Path.Contains("/" + q + "_ExampleContent/", StringComparison.Ordinal) && e.Name.StartsWith("btnSpeak", StringComparison.Ordinal) && e.Interactive)
                        && !u.Elements.Any(e => e.Path.Contains("/testDemo/finger", StringComparison.Ordinal));
                    var tiles = Choices(u);
                    return ready && tiles.Count > 0 && tiles.All(t => t.X > 0 && t.X < d.Width) ? string.Join(";", tiles.Select(WindowDriver.Place)) : null;
                }, "question " + q + " did not become ready", restSeconds: 0.6, seconds: 90);
            // the missing character's tile lies among the choices; its slot carries the same number
            var right = Choices(ui).Last();
            var m = right.Path[(right.Path.LastIndexOf('/') + 1)..^"_Helper".Length];
            d.Drag("quiz", WindowDriver.Line(right.Centre, ui.At(page + "targetPanel/" + m + "_Target"), 12));
            var button = q < 4 ? "/btn_Alert_Right" : "/btn_Alert_Finish";
            d.Press("quiz", d.AwaitAtRest("quiz", button, interactive: true).At(button));
        }
        d.AwaitDump("after.json");
        d.Finish();
        Assert.Contains(d.Lines, l => l.Contains("logHistory:GamePlay_Quiz:1:Quiz-1-6"));

        // the quiz is done: the level after it is open
        Assert.True(d.Read(d.F("after.json")).Has("/8Cell_nextPlay"));
    }
}

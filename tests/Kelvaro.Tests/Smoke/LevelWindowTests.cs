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
public sealed class LevelWindowTests
{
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

    [Fact]
    public void A_child_plays_the_first_level_with_the_mouse_and_the_map_celebrates()
    {
        using var d = new WindowDriver("levelwin");
        d.StartScript([
            // the first start shows the about pages by themselves: finish them first
            """{"waitScene": "Home", "timeout": 60}""", """{"waitObject": "btnNext", "timeout": 60}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnFinish"}""",
            .. d.Watch("home", """{"waitObject": "tfName"}""", 60),
            """{"waitObject": "tfName", "timeout": 60}""",
            .. d.Watch("form", """{"waitObject": "GameMenuCanvas"}""", 60),
            """{"waitScene": "GameMenu", "timeout": 60}""",
            .. d.Watch("menu", """{"waitObject": "MissionSelectionCanvas"}""", 60),
            """{"waitScene": "MissionSelection", "timeout": 60}""",
            .. d.Watch("books", """{"waitObject": "MissionMapCanvas"}""", 60),
            """{"waitScene": "MissionMap", "timeout": 60}""",
            .. d.Watch("map", """{"waitObject": "GamePlay_Draw"}""", 90),
            """{"waitScene": "GamePlay_Draw", "timeout": 60}""",
            .. d.Watch("draw", """{"waitObject": "btnFinish"}""", 180),
            .. d.Watch("finish", """{"waitObject": "MissionMapCanvas"}""", 60),
            """{"waitScene": "MissionMap", "timeout": 60}""", """{"wait": 2}""",
            d.ScreenshotStep("celebration.png"),
            """{"waitObject": "2Cell_nextPlay", "timeout": 30}""", d.DumpStep("after.json"),
        ]);

        // the about pages gone, Home's start button at rest
        var home = d.Await("home", ui => !ui.Has("/btnFinish") && ui.Has("/btnStartGame"), "Home did not show its start button");
        home = d.AwaitAtRest("home", "/btnStartGame", interactive: true);
        d.Press("home", home.At("/btnStartGame"));
        var form = d.AwaitAtRest("form", "/tfName");
        d.Press("form", form.At("/tfName"));
        d.Type("form", "Mei");
        d.Press("form", form.At("/btnConfirm"));
        d.Press("menu", d.AwaitAtRest("menu", "/btnMission", interactive: true).At("/btnMission"));
        d.Press("books", d.AwaitAtRest("books", "scrollablePanel/0").At("scrollablePanel/0"));
        // the map flies over the book's levels first: the cell is pressed once it has stayed put longer than the pause at the top
        d.Press("map", d.AwaitAtRest("map", "/1Cell_nextPlay", restSeconds: 2, seconds: 90).At("/1Cell_nextPlay"));

        // the child traces 一 along its dots; once they are gone, Next takes the child on to the examples
        var trace = d.AwaitAtRest("draw", "outlinePanel/Testing");
        var dots = trace.Elements.Where(e => e.Path.EndsWith("outlinePanel/Testing", StringComparison.Ordinal)).Select(e => e.Centre).ToList();
        Assert.NotEmpty(dots);
        d.Drag("draw", dots);
        d.Await("draw", ui => !ui.Has("outlinePanel/Testing"), "the traced stroke was not taken");
        d.Press("draw", d.AwaitAtRest("draw", "/btnNext", interactive: true).At("/btnNext"));
        foreach (var (page, count, last) in new[] { ("0_ExampleContent", 2, false), ("1_ExampleContent", 3, true) })
        {
            string Tile(int i) => page + "/gamePanel/helperPanel/" + i + "_Helper";
            string Place(int i) => page + "/gamePanel/targetPanel/" + i + "_Target";
            bool Placed(Ui ui, int i)
            {
                if (!ui.Has(Tile(i)) || !ui.Has(Place(i))) return true;
                var (from, to) = (ui.At(Tile(i)), ui.At(Place(i)));
                return Math.Abs(from.X - to.X) + Math.Abs(from.Y - to.Y) <= 20;
            }
            // the figure crosses the page and knocks every tile away: they are picked up once all lie still away from their places
            var ui = d.AwaitStill("draw", u => Enumerable.Range(0, count).All(i => u.Has(Tile(i)) && !Placed(u, i))
                ? string.Join(";", Enumerable.Range(0, count).Select(i => WindowDriver.Place(u.Get(Tile(i))))) : null,
                "the tiles of " + page + " were not knocked away", restSeconds: 0.6, seconds: 90);
            foreach (var i in PickUpOrder(ui.File, page, count))
            {
                d.Drag("draw", WindowDriver.Line(ui.At(Tile(i)), ui.At(Place(i)), 12));
                d.Await("draw", u => Placed(u, i), "the drop of " + Tile(i) + " was not taken", 20);
            }
            var button = last ? "/btnFinish" : "/btnNext";
            var watch = last ? "finish" : "draw";
            d.Press(watch, d.AwaitAtRest(watch, button, interactive: true).At(button));
        }
        d.AwaitDump("after.json");
        d.Finish();
        Assert.Contains(d.Lines, l => l.Contains("logHistory:GamePlay_Draw:1一"));

        // back on the map the first level is done and the next one open
        var map = d.Read(d.F("after.json"));
        Assert.True(map.Has("/1Cell_complete"));
        Assert.True(map.Has("/2Cell_nextPlay"));
        Assert.True(new FileInfo(d.F("celebration.png")).Length > 10_000);
        var shot = Texture.Decode(File.ReadAllBytes(d.F("celebration.png")))!;
        Assert.Equal(1366, shot.Width);
    }
}

using System.Text.Json;
using Kelvaro.Platform;
using Kelvaro.Home;

namespace Kelvaro.Tests.Smoke;

/// <summary>A parent's mouse and keyboard in the real window: from Home through naming a child to the game menu.</summary>
public sealed class HomeWindowTests
{
    [Fact]
    public void Clicking_from_Home_through_naming_a_child_reaches_the_menu_whose_bar_shows_the_name()
    {
        using var d = new WindowDriver("homewin");
        // the script only watches and records; the clicks and the typing come from xdotool
        d.StartScript([
            """{"waitScene": "Home", "timeout": 60}""",
            // the first start shows the about pages by themselves: finish them first
            """{"waitObject": "btnNext", "timeout": 60}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnFinish"}""",
            .. d.Watch("home", """{"waitObject": "tfName"}""", 60),
            """{"waitObject": "tfName", "timeout": 60}""",
            .. d.Watch("form", """{"waitObject": "GameMenuCanvas"}""", 60),
            """{"waitScene": "GameMenu", "timeout": 60}""",
            """{"wait": 1}""",
            d.ScreenshotStep("menu.png"),
            d.DumpStep("menu.json"),
        ], exitAfter: 150);
        d.Await("home", ui => !ui.Has("/btnFinish") && ui.Has("/btnStartGame"), "Home did not open");
        d.Press("home", d.AwaitAtRest("home", "/btnStartGame", interactive: true).At("/btnStartGame"));
        var form = d.AwaitAtRest("form", "/tfName");
        d.Press("form", form.At("/tfName"));
        d.Type("form", "Mei");
        d.Press("form", form.At("/btnConfirm"));
        d.AwaitDump("menu.json");
        d.Finish();
        string F(string name) => d.F(name);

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

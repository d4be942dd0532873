using System.Text.Json;
using Kelvaro.Home;
using Kelvaro.Map;

namespace Kelvaro.Tests.Automation;

/// <summary>A whole learning level played by a script through the real executable, and the map after a restart.</summary>
public sealed class LevelJourneyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-journey").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string F(string name) => Path.Combine(_dir, name);

    private (int exit, string output) Run(params string[] steps)
    {
        var script = F("script.jsonl");
        File.WriteAllLines(script, steps);
        // A headless run steps its clock as fast as it can, so game seconds race while a background load takes
        // real ones: the backstop against a hang is the process's wall-clock limit, not --exit-after.
        return AppProcess.Run(new Dictionary<string, string> { ["KELVARO_AUTOMATE"] = script },
            "--headless", "--exit-after", "100000", "--data-dir", F("data"), "--cache-dir", F("cache"));
    }

    /// <summary>
    /// Page(1, "targetPanel/2_Target") gives
    /// "GamePlay_Draw/contentPanel/scrollabelPanel/1_ExampleContent/gamePanel/targetPanel/2_Target";
    /// pages count from 0.
    /// </summary>
    private static string Page(int p, string part) => "GamePlay_Draw/contentPanel/scrollabelPanel/" + p + "_ExampleContent/gamePanel/" + part;

    // The page's tiles are made once its pictures and sounds have loaded, in real seconds: wait for the tile, then drag it.
    private static string DragTile(int page, int i) =>
        "{\"waitObject\": \"" + Page(page, "helperPanel/" + i + "_Helper") + "\", \"timeout\": 20}\n" +
        "{\"dragTo\": [\"" + Page(page, "helperPanel/" + i + "_Helper") + "\", \"" + Page(page, "targetPanel/" + i + "_Target") + "\"], \"seconds\": 0.6}";

    /// <summary>
    /// The dump has to be a JSON array whose elements all have a "name"; a missing one throws and
    /// fails the test.
    /// </summary>
    private List<string> Cells(string dump) => JsonDocument.Parse(File.ReadAllText(F(dump))).RootElement.EnumerateArray()
        .Select(e => e.GetProperty("name").GetString()!).Where(n => n.Contains("Cell_")).ToList();

    [Fact]
    public void A_level_played_to_the_end_is_done_on_the_map_and_stays_done_after_a_restart()
    {
        string[] toMap =
        [
            """{"waitScene": "GameMenu", "timeout": 30}""",
            """{"tap": "btnMission"}""",
            """{"waitScene": "MissionSelection", "timeout": 20}""",
            """{"wait": 1}""",
            """{"tap": "MissionSelectionCanvas/scrollRect/scrollablePanel/0"}""",
            """{"waitScene": "MissionMap", "timeout": 20}""",
        ];
        var (exit, output) = Run(
        [
            """{"waitScene": "Home", "timeout": 30}""",
            """{"tapText": "開始"}""",
            """{"waitObject": "tfName", "timeout": 10}""",
            """{"tap": "tfName"}""",
            """{"type": "Mei"}""",
            """{"tap": "btnConf*"}""",
            .. toMap,
            """{"waitObject": "1Cell_nextPlay", "timeout": 20}""",
            """{"wait": 8}""",
            """{"tap": "1Cell_nextPlay"}""",
            """{"waitScene": "GamePlay_Draw", "timeout": 20}""",
            """{"trace": "all", "timeout": 30}""",
            """{"waitObject": "btnNext", "timeout": 10}""",
            """{"tap": "btnNext"}""",
            """{"wait": 9}""",
            DragTile(0, 0), """{"wait": 1}""", DragTile(0, 1),
            """{"waitObject": "btnNext", "timeout": 10}""",
            """{"tap": "btnNext"}""",
            """{"wait": 5}""",
            DragTile(1, 0), """{"wait": 1}""", DragTile(1, 1), """{"wait": 1}""", DragTile(1, 2),
            """{"waitObject": "btnFinish", "timeout": 10}""",
            """{"tap": "btnFinish"}""",
            """{"waitScene": "MissionMap", "timeout": 20}""",
            """{"waitObject": "2Cell_nextPlay", "timeout": 20}""",
            "{\"dumpUi\": \"" + F("map.json") + "\"}",
        ]);
        Assert.True(exit == 0, output);
        Assert.Contains("automation: finished", output); // not stopped by --exit-after first
        Assert.Contains("logHistory:GamePlay_Draw:1一", output);
        Assert.Contains("1Cell_complete", Cells("map.json"));

        // the next start: the child is known, Start leads to the menu, and the map remembers
        (exit, output) = Run(
        [
            """{"waitScene": "Home", "timeout": 30}""",
            """{"tapText": "開始"}""",
            .. toMap,
            """{"waitObject": "2Cell_nextPlay", "timeout": 20}""",
            "{\"dumpUi\": \"" + F("again.json") + "\"}",
        ]);
        Assert.True(exit == 0, output);
        var cells = Cells("again.json");
        Assert.Contains("1Cell_complete", cells);
        Assert.Contains("2Cell_nextPlay", cells);
        Assert.Contains("3Cell_levelLocked", cells);
    }
}

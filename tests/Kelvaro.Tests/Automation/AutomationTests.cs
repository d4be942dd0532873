/*
 * Starts the built application as a separate process with a script of JSON steps and judges it by
 * its exit code, its printed log and the files it leaves. Run writes the script and passes its
 * path in an environment variable. One test follows a script that must fail, the other a new
 * child's way to the menu and back.
 */
using Kelvaro.Home;

namespace Kelvaro.Tests.Automation;

/// <summary>Scripts run by the real executable, headless, on a throw-away data directory.</summary>
public sealed class AutomationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty data
    /// directory and no child's profile.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-automate").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes one step per line; the log numbers the steps from 1 in this order.
    /// </summary>
    private (int exit, string output) Run(params string[] steps)
    {
        var script = Path.Combine(_dir, "script.jsonl");
        File.WriteAllLines(script, steps);
        return AppProcess.Run(new Dictionary<string, string> { ["KELVARO_AUTOMATE"] = script },
            "--headless", "--exit-after", "120", "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache"));
    }

    [Fact]
    public void A_tap_on_a_covered_button_fails_the_script_with_exit_3_and_the_reason()
    {
        // Step 4 fails but is optional, so the script goes on. Step 5 fails for good because the
        // profile window opened by step 2 lies over the start button, and step 6 is never reached.
        var (exit, output) = Run(
            """{"waitScene": "Home", "timeout": 30}""",
            """{"tap": "btnManageProfile"}""",
            """{"waitObject": "btnAddProfile"}""",
            """{"tap": "nothingCalledThis", "optional": true}""",
            """{"tap": "btnStartGame"}""",
            """{"screenshot": "never.png"}""");
        Assert.Equal(3, exit);
        Assert.Contains("automation: 4:", output);
        Assert.Contains("automation: 4: optional step failed: no active object nothingCalledThis", output);
        Assert.Matches(@"automation: failed: step 5: HomeCanvas/btnStartGame is covered by ProfileController/", output);
        Assert.DoesNotContain("automation: 6:", output);
    }

    [Fact]
    public void A_finished_script_exits_0_after_naming_a_child_and_reaching_the_menu()
    {
        var shot = Path.Combine(_dir, "menu.png");
        var dump = Path.Combine(_dir, "menu.json");
        // "_TFNAME" and "btnConf*" also try the loose name matching in the real program. The
        // Escape step checks that the menu leads back to Home.
        var (exit, output) = Run(
            """{"waitScene": "Home", "timeout": 30}""",
            """{"tapText": "開始"}""",
            """{"waitObject": "tfName", "timeout": 10}""",
            """{"tap": "_TFNAME"}""",
            """{"type": "Mei"}""",
            """{"tap": "btnConf*"}""",
            """{"waitScene": "GameMenu", "timeout": 10}""",
            """{"waitObject": "GameMenuCanvas/navigationBar/ButtonTitle/TextTitle"}""",
            """{"screenshot": "%SHOT%"}""".Replace("%SHOT%", shot),
            """{"dumpUi": "%DUMP%"}""".Replace("%DUMP%", dump),
            """{"key": "Escape"}""",
            """{"waitScene": "Home"}""");
        // The program's output serves as the failure message, since the exit code alone does not
        // tell which step failed.
        Assert.True(exit == 0, output);
        Assert.Contains("automation: finished", output);
        Assert.True(new FileInfo(shot).Length > 1000);
        var ui = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        var title = ui.EnumerateArray().Single(e => e.GetProperty("path").GetString() == "GameMenuCanvas/navigationBar/ButtonTitle/TextTitle");
        // The name typed in step 5 has travelled through the new profile to the menu's title.
        Assert.Equal("Mei", title.GetProperty("text").GetString());
        var mission = ui.EnumerateArray().Single(e => e.GetProperty("name").GetString() == "btnMission");
        Assert.True(mission.GetProperty("interactive").GetBoolean());
        var rect = mission.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Entries 2 and 3 of the rectangle are its size, of which both sides must be at least 120.
        Assert.True(rect[2] >= 120 && rect[3] >= 120, "the mission button is a large target");
    }
}

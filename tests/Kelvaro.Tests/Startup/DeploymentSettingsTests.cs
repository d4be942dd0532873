/*
 * Checks that an unreadable settings file costs the program nothing but the file's own values. The
 * theory calls DeploymentSettings.Load in process and compares its result with a load that has no
 * file, while a log listener collects what was reported. The fact then runs a copy of the built
 * program beside such a file and judges it by exit code and output.
 */
using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

/// <summary>A damaged deployment settings file beside the executable leaves the program on its defaults.</summary>
public class DeploymentSettingsTests
{
    public static TheoryData<string, string> Damaged() => new()
    {
        { "lone surrogate", """{ "serverUrl": "https://x.example/Kelvaro", "productName": "\ud800" }""" },
        { "lone low surrogate in the first value", """{ "serverUrl": "\udc00x", "productName": "P" }""" },
        { "truncated", """{ "serverUrl": "https://x.example""" },
        { "not JSON", "\u0000\u00ff garbage" },
        { "too deep", """{ "a": { "b": { "c": { "d": { "e": 1 } } } }, "serverUrl": "https://x.example" }""" },
        { "an array", """["serverUrl"]""" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_logged_and_the_defaults_are_used(string why, string content)
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-deploy").FullName;
        var lines = new List<string>();
        Action<string> listen = l => { lock (lines) lines.Add(l); };
        Log.AddListener(listen);
        try
        {
            var file = Path.Combine(dir, DeploymentSettings.FileName);
            File.WriteAllText(file, content);
            var s = DeploymentSettings.Load(file, ["--store-link", "https://arg.example"], new Hashtable());
            // No file, no arguments and an empty table give the baseline, so the test holds no
            // default values of its own.
            var defaults = DeploymentSettings.Load(null, [], new Hashtable());
            // Both values are compared because a file can fail halfway: in the first row serverUrl
            // is well formed and only productName is bad, yet serverUrl must also fall back.
            Assert.True((defaults.ServerUrl, defaults.ProductName) == (s.ServerUrl, s.ProductName), why);
            Assert.Equal("https://arg.example", s.StoreLink); // the command line still applies
            Assert.Contains(lines, l => l.Contains("deployment settings"));
        }
        finally
        {
            // The listener is registered on the shared log, so it must be removed even when an
            // assertion throws.
            Log.RemoveListener(listen);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_executable_starts_on_defaults_beside_a_damaged_file()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-deploy-run").FullName;
        try
        {
            // The program is copied so that the damaged file lies beside the copy and not in the
            // build output.
            var app = AppProcess.CopyTo(Path.Combine(dir, "app"));
            File.WriteAllText(Path.Combine(dir, "app", DeploymentSettings.FileName), """{ "serverUrl": "\ud800", "productName": "\ud800" }""");
            var (exit, output) = AppProcess.RunApp(app, null, "--headless", "--exit-after-frames", "2400", "--splash-time", "0",
                "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == 0, output);
            Assert.Contains("deployment settings: cannot read", output);
            Assert.Contains("sceneLoaded:Home", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

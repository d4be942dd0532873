/*
 * Starts the real executable as a separate process and judges it by exit code and printed output
 * alone. Help and version end with 0, a bad argument with 2, and a missing display with the host's
 * own exit code. The text "host:" in the output serves as the sign that the engine started, so its
 * absence shows that the run ended before that.
 */
namespace Kelvaro.Tests.Smoke;

/// <summary>The executable's command line: help, version, mistakes named, and no display said plainly.</summary>
public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_option_and_exits_0_and_version_prints_the_version()
    {
        // Help wins over the unknown option beside it, which would otherwise end the run with 2.
        var (exit, output) = AppProcess.Run("--help", "--bogus-option");
        Assert.True(exit == 0, output);
        foreach (var o in Program.Options)
        {
            Assert.Contains(o.Name, output);
            // Options that take a value also list their environment variable and default. Unless
            // the option names a variable, it is derived from the option: "--exit-after" gives
            // KELVARO_EXIT_AFTER.
            if (o.Kind != Kelvaro.Platform.OptionKind.Action)
                Assert.Contains("[" + (o.Variable ?? "KELVARO_" + o.Name[2..].ToUpperInvariant().Replace('-', '_')) + "; default: ", output);
        }
        Assert.DoesNotContain("host:", output); // nothing started
        Assert.Equal(0, AppProcess.Run("-h").exit);

        var version = AppProcess.Run("--version");
        // the assembly's version (other tests in this process set AppServices' own)
        Assert.Equal((0, "Kelvaro " + typeof(Program).Assembly.GetName().Version!.ToString(3)), (version.exit, version.output.Trim()));
    }

    /// <summary>
    /// Values are covered in both spellings, as a separate argument and after an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--bogus-option" }, "unknown option --bogus-option")]
    [InlineData(new[] { "--headless", "--exit-after", "soon" }, "bad value for --exit-after: 'soon'")]
    [InlineData(new[] { "--headless", "--size=wide" }, "bad value for --size: 'wide'")]
    public void A_mistake_on_the_command_line_is_named_and_ends_the_run_with_2(string[] args, string error)
    {
        var (exit, output) = AppProcess.Run(args);
        Assert.True(exit == 2, output);
        Assert.Contains("kelvaro: " + error, output);
        Assert.DoesNotContain("host:", output);
    }

    [Theory]
    [InlineData("", "the DISPLAY environment variable is not set")]
    [InlineData(":97", "the display :97 cannot be reached")]
    public void Without_a_display_the_window_run_says_so_and_suggests_headless(string display, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-nodisplay").FullName;
        try
        {
            // WAYLAND_DISPLAY is overridden too, so a Wayland session on the test machine cannot
            // supply a window. The run gets its own data and cache folders, and --exit-after ends
            // it should a window open after all.
            var (exit, output) = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" },
                "--exit-after", "5", "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"));
            Assert.True(exit == Kelvaro.Platform.Host.NoWindowExitCode, $"exit {exit}: {output}");
            Assert.Contains(reason, output);
            Assert.Contains("--headless", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

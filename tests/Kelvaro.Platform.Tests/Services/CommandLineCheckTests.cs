/*
 * Checks the command line in two ways. The first class runs CommandLine's Check and Help against a
 * table of options and compares the messages and the help text. The second runs the whole host
 * headless with a deliberately slow scene, and reads from its log how many frames passed before an
 * exit limit stopped it.
 */
using System.Collections;

namespace Kelvaro.Platform.Tests.Services;

public class CommandLineCheckTests
{
    /// <summary>
    /// The host's own options, between an action with a short form and a text option with a default
    /// and a variable name of its own, so Help meets both kinds of variable name.
    /// </summary>
    private static readonly CommandLineOption[] Table =
    [
        new("--help", OptionKind.Action, "help") { Short = "-h" },
        .. HostOptions.Table,
        new("--char", OptionKind.Text, "a character", "永", "KELVARO_DEV_CHAR"),
    ];

    /// <summary>
    /// Each row: a name, the arguments, the variables, then how each error must begin, in order. An
    /// option that needs a value takes the next word even if it starts with dashes, as --log does
    /// with --odd-file-name. A flag takes one only after "=", so the "false" in "--headless false"
    /// is left over. "--exit" is not accepted as short for --exit-after, and a blank variable is no
    /// error.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, string[]> Cases() => new()
    {
        { "all well", ["--headless", "--exit-after=2.5", "--size", "800x600", "--log", "--odd-file-name", "-h"], new() { ["KELVARO_HEADLESS"] = "yes", ["KELVARO_OTHER"] = "x" }, [] },
        { "switched off, blank value", ["--headless=false", "--data-dir="], new() { ["KELVARO_EXIT_AFTER"] = " " }, [] },
        { "unknown options, named", ["--bogus-option", "--exit", "-x=1"], new(), ["unknown option --bogus-option", "unknown option --exit", "unknown option -x"] },
        { "a word that is no option", ["--headless", "false"], new(), ["unexpected argument 'false'"] },
        { "bad numbers", ["--exit-after", "abc", "--exit-after=-1", "--exit-after-frames", "0", "--exit-after-frames=2.5"], new(),
          ["bad value for --exit-after: 'abc'", "bad value for --exit-after: '-1'", "bad value for --exit-after-frames: '0'", "bad value for --exit-after-frames: '2.5'"] },
        { "bad size and flag", ["--size=800", "--headless=maybe"], new(), ["bad value for --size: '800'", "bad value for --headless: 'maybe'"] },
        { "missing value at the end", ["--scene"], new(), ["--scene needs a value"] },
        { "an action takes no value", ["--help=1"], new(), ["--help takes no value"] },
        { "bad variables, named", [], new() { ["KELVARO_EXIT_AFTER"] = "soon", ["KELVARO_HEADLESS"] = "maybe", ["KELVARO_SIZE"] = "big" },
          ["bad value in KELVARO_HEADLESS: 'maybe'", "bad value in KELVARO_EXIT_AFTER: 'soon'", "bad value in KELVARO_SIZE: 'big'"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unknown_options_and_bad_values_are_named(string why, string[] args, Dictionary<string, string> env, string[] expected)
    {
        // The variables are handed in, so those of the machine running the tests play no part.
        var errors = new CommandLine(args, new Hashtable(env)).Check(Table);
        // Compared first, so the loop cannot run past the errors, and a failure shows the row's
        // name with all the messages.
        Assert.True(expected.Length == errors.Count, why + ": " + string.Join(" | ", errors));
        for (var i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], errors[i]);
    }

    [Fact]
    public void Help_lists_every_option_with_its_variable_and_default()
    {
        var lines = new CommandLine([]).Help(Table).Split('\n');
        foreach (var o in Table)
        {
            // Only options that take a value show a value name after their own.
            var at = Array.FindIndex(lines, l => l.Contains(o.Name + (o.Kind is OptionKind.Flag or OptionKind.Action ? "" : " " + o.ValueName)));
            Assert.True(at >= 0, o.Name);
            Assert.Contains(o.Help, lines[at]);
            if (o.Kind == OptionKind.Action) continue;
            var facts = lines[at + 1];
            // Without a variable of its own, an option's name gives it: --exit-after becomes
            // KELVARO_EXIT_AFTER.
            Assert.Contains("[" + (o.Variable ?? "KELVARO_" + o.Name[2..].ToUpperInvariant().Replace('-', '_')) + "; default: ", facts);
            Assert.Contains(o.Default ?? (o.Kind == OptionKind.Flag ? "off" : "none"), facts);
        }
        // Spelled out in full, so this check does not lean on the rules repeated in the loop.
        Assert.Contains(lines, l => l.Contains("[KELVARO_DEV_CHAR; default: 永]"));
    }
}

public class HostRunTests
{
    /// <summary>
    /// Sleeping in Update makes real time run well ahead of a 60 fps game clock, which tells the
    /// two apart.
    /// </summary>
    private sealed class SlowFrames : Component
    {
        protected internal override void Update() => Thread.Sleep(50);
    }

    /// <summary>
    /// Gives the exit code and the frame count. The count is the fourth word of "host: stopped
    /// after N", and Single fails if that line is missing or logged twice. The capture must start
    /// before the host runs.
    /// </summary>
    private static (int rc, int frames) Run(double? seconds, int? frames)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var options = new HostOptions
        {
            Headless = true, ExitAfter = seconds, ExitAfterFrames = frames,
            Paths = new AppPaths(dir.File("data"), dir.File("cache")),
        };
        var rc = Host.Run(options, e => e.Scenes.Register("slow", _ => new SceneObject("slow").AddComponent<SlowFrames>()), "slow");
        var stopped = log.Lines.Single(l => l.StartsWith("host: stopped after ", StringComparison.Ordinal));
        return (rc, int.Parse(stopped.Split(' ')[3]));
    }

    [Fact]
    public void Headless_exit_after_counts_the_wall_clock_and_exit_after_frames_counts_frames()
    {
        // 0.3 s of frames that take 50 ms each: about 6 frames; the 60 fps game clock would need 18
        var (rc, frames) = Run(0.3, null);
        Assert.Equal(0, rc);
        // The upper limit lies between the 6 frames of the wall clock and the 18 of the game
        // clock, with room for a slow machine.
        Assert.InRange(frames, 1, 12);

        Assert.Equal((0, 7), Run(null, 7));
        // Three frames take about 0.15 s, long before the 30 s are up.
        Assert.Equal((0, 3), Run(30, 3)); // whichever comes first
    }
}

using System.Diagnostics;
using Kelvaro.Fuzz;
using Kelvaro.Fuzz.Targets;

// The readers share the application's class-wide state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kelvaro.Fuzz.Tests;

/// <summary>
/// A short run of the fuzzing harness over every reader (the long runs are scripts/fuzz.sh), so
/// that a broken harness, or a reader that a change made fragile, is noticed with the tests.
/// The native decoders run in a child process of the harness: a crash there ends only it.
/// </summary>
public class ShortRunTests
{
    private const int Inputs = 2000;
    private static readonly string[] Native = ["png", "jpeg", "mp3", "ogg", "wav"];

    public static TheoryData<string> ManagedReaders => new(AllTargets.ByName.Keys.Where(n => !Native.Contains(n)));
    public static TheoryData<string> NativeReaders => new(Native);

    [Theory]
    [MemberData(nameof(ManagedReaders))]
    public void AShortRunFindsNoCrashHangOrBrokenProperty(string reader)
    {
        using var target = AllTargets.ByName[reader]();
        var report = Runner.Run(target, new RunOptions { Inputs = Inputs, Seed = 20 });
        Assert.True(report.Failures.Count == 0, report + "\n" + string.Join("\n", report.Failures.Select(f => $"{f.Kind} at input {f.Index}: {f.Message}")));
        Assert.Equal(Inputs, report.Inputs);
    }

    [Theory]
    [MemberData(nameof(NativeReaders))]
    public async Task AShortRunOfANativeDecoderEndsCleanlyInItsOwnProcess(string reader)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kelvaro.Fuzz.dll");
        // the JPEG seeds are full-size backgrounds: a few hundred of them take as long as thousands of the others
        var inputs = reader == "jpeg" ? "300" : "2000";
        var psi = new ProcessStartInfo("dotnet", [exe, reader, "--inputs", inputs, "--seed", "20"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"{reader}: exit {p.ExitCode}\n{await output}\n{await errors}");
        Assert.Contains(reader + ": inputs " + inputs + ", crashes 0, hangs 0, memory 0, violations 0", await output);
    }

    /// <summary>The harness itself: a reader that throws, hangs or accepts the wrong input is reported with the input kept.</summary>
    [Fact]
    public void TheHarnessReportsCrashesHangsAndViolationsWithTheirInputs()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-fuzz-selftest").FullName;
        try
        {
            var gen = Mutator.Standard([[1, 2, 3, 4]]);
            using var crashing = new FunctionTarget("selftest", "", () => gen, b => { if (b.Length > 6) throw new InvalidOperationException("long"); });
            var crash = Runner.Run(crashing, new RunOptions { Inputs = 300, OutDir = dir });
            var f = Assert.Single(crash.Failures);
            Assert.Equal("crash", f.Kind);
            Assert.True(File.ReadAllBytes(f.InputFile!).Length > 6);
            Assert.Equal(f.Index, Array.IndexOf(Enumerable.Range(0, 300).Select(i => Runner.InputAt(crashing, 1, i).Length > 6).ToArray(), true));

            using var violating = new FunctionTarget("selftest", "", () => gen, _ => throw new FuzzViolation("accepted"));
            Assert.Equal("violation", Runner.Run(violating, new RunOptions { Inputs = 3 }).Failures.Single().Kind);

            using var hanging = new FunctionTarget("selftest", "", () => gen, b => { if (b.Length == 0) Thread.Sleep(Timeout.Infinite); }, timeLimit: 0.2);
            var hang = Runner.Run(hanging, new RunOptions { Inputs = 5000, OutDir = dir });
            Assert.Equal("hang", hang.Failures.Single().Kind);
            Assert.True(hang.Stopped);
            Assert.Empty(File.ReadAllBytes(hang.Failures[0].InputFile!));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

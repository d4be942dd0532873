/*
 * Command line of the fuzzing harness: it reads the arguments, runs the chosen readers one after
 * another through Runner.Run, prints each report and can write a JSON summary. The modes --list,
 * --replay, --dump and --kill-test act as soon as the argument loop meets them and return from
 * there, so the code after the loop serves ordinary runs only. The exit code is 0 for a clean
 * result, 1 when something failed and 2 for wrong usage, and callers such as the tests depend on
 * it.
 */
using System.Globalization;
using System.Text.Json;
using Kelvaro.Fuzz;
using Kelvaro.Fuzz.Targets;

// Kelvaro.Fuzz [READER|all] [--inputs N] [--seed S] [--out DIR] [--time-limit SECONDS] | --list | --replay READER FILE...
Kelvaro.Platform.Log.EchoToConsole = false;
// Comes before the Raylib call below, which already needs the native library.
Kelvaro.Platform.NativeLibraries.EnsureLoaded();
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None); // the native decoders' own messages
var readers = new List<string>();
long inputs = 10_000;
ulong seed = 1;
string? outDir = null;
double? timeLimit = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--list":
            foreach (var (name, make) in AllTargets.ByName) Console.WriteLine($"{name,-12} {make().Description}");
            return 0;
        case "--replay":
        {
            // Both a reader and at least one file must follow, so the index i + 2 has to exist.
            if (i + 2 >= args.Length) return Usage();
            var target = AllTargets.ByName.TryGetValue(args[i + 1], out var mk) ? mk() : null;
            if (target == null) return Usage();
            var bad = 0;
            foreach (var file in args.Skip(i + 2))
            {
                var e = Runner.Replay(target, File.ReadAllBytes(file));
                Console.WriteLine(file + ": " + (e == null ? "ok" : e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace));
                if (e != null) bad++;
                // Replay disposes the target it is given, so the next file gets a new one and no
                // instance state carries over.
                target = AllTargets.ByName[args[i + 1]]();
            }
            return bad == 0 ? 0 : 1;
        }
        case "--dump":
        {
            // --dump READER FIRST COUNT DIR [--seed S]: the inputs of a run as files, to look at or to replay
            if (i + 4 >= args.Length) return Usage();
            var target = AllTargets.ByName.TryGetValue(args[i + 1], out var mk) ? mk() : null;
            if (target == null) return Usage();
            var first = long.Parse(args[i + 2], CultureInfo.InvariantCulture);
            var count = long.Parse(args[i + 3], CultureInfo.InvariantCulture);
            // Here --seed counts only directly after DIR; otherwise the seed is 1, the same
            // default as a run. With equal seeds, file k holds exactly the bytes a run gives its
            // input k.
            var dumpSeed = args.Length > i + 6 && args[i + 5] == "--seed" ? ulong.Parse(args[i + 6], CultureInfo.InvariantCulture) : 1UL;
            Directory.CreateDirectory(args[i + 4]);
            for (var k = first; k < first + count; k++)
                File.WriteAllBytes(Path.Combine(args[i + 4], $"{target.Name}-{k}.bin"), Runner.InputAt(target, dumpSeed, k));
            return 0;
        }
        case "--kill-test":
        {
            // --kill-test [KILLS] [--modes kill,full-disk,read-only] [--seed S]: the sudden-death test of the saves
            var kills = i + 1 < args.Length && int.TryParse(args[i + 1], out var k) ? k : 100;
            // The options of this mode are searched for in the whole argument list, since the
            // outer loop never gets past this case. Without --modes, the two modes that need a
            // mount are included only where mounting works.
            var modes = args.SkipWhile(a => a != "--modes").Skip(1).FirstOrDefault()?.Split(',')
                ?? (SuddenDeath.CanMount() ? ["kill", "full-disk", "read-only"] : ["kill"]);
            var killSeed = args.SkipWhile(a => a != "--seed").Skip(1).FirstOrDefault() is { } ks ? int.Parse(ks, CultureInfo.InvariantCulture) : 1;
            var root = Directory.CreateTempSubdirectory("kelvaro-sudden-death").FullName;
            var lost = 0;
            try
            {
                var test = new SuddenDeath(killSeed, Console.Out);
                foreach (var mode in modes)
                {
                    // The mount modes get a tenth of the kills but at least one round: 100 gives
                    // 10, and 5 gives 1.
                    var figures = mode switch
                    {
                        "kill" => test.Kills(Path.Combine(root, "kill"), kills),
                        "full-disk" => test.FullDisk(Path.Combine(root, "full"), Math.Max(1, kills / 10)),
                        "read-only" => test.ReadOnly(Path.Combine(root, "ro"), Math.Max(1, kills / 10)),
                        _ => throw new ArgumentException("unknown mode " + mode),
                    };
                    Console.WriteLine(figures);
                    // Counts the modes that had a problem, not the saves that were lost.
                    if (figures.Lost > 0 || figures.DamagedFiles > 0 || figures.Problems.Count > 0) lost++;
                }
            }
            finally { Directory.Delete(root, recursive: true); }
            return lost == 0 ? 0 : 1;
        }
        // An option given last, without its value, fails its guard and reaches the default branch,
        // where the leading dashes lead to the usage text. The ++i steps over the value so that it
        // is not taken for a reader.
        case "--inputs" when i + 1 < args.Length: inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--time-limit" when i + 1 < args.Length: timeLimit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // This adds to the list without removing duplicates, so a reader also named on its own
        // runs twice.
        case "all": readers.AddRange(AllTargets.ByName.Keys); break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || !AllTargets.ByName.ContainsKey(args[i])) return Usage();
            readers.Add(args[i]);
            break;
    }
}
if (readers.Count == 0) readers.AddRange(AllTargets.ByName.Keys);

var failed = 0;
var summary = new List<object>();
foreach (var name in readers)
{
    using var target = AllTargets.ByName[name]();
    var report = Runner.Run(target, new RunOptions { Inputs = inputs, Seed = seed, OutDir = outDir, TimeLimitSeconds = timeLimit, Progress = Console.Out });
    Console.WriteLine(report);
    // A crash message carries its stack trace after the first line, so only that line is printed
    // here.
    foreach (var f in report.Failures) Console.WriteLine($"  {f.Kind} at input {f.Index}: {f.Message.Split('\n')[0]}" + (f.InputFile != null ? " (kept as " + f.InputFile + ")" : ""));
    if (report.Failures.Count > 0) failed++;
    summary.Add(new
    {
        reader = report.Reader, inputs = report.Inputs, seed, crashes = report.Count("crash"), hangs = report.Count("hang"), memory = report.Count("memory"),
        violations = report.Count("violation"), warnings = report.WarnLines, seconds = Math.Round(report.Seconds, 1), slowestInputMs = Math.Round(report.SlowestInputMs, 1),
        mostAllocatedMiB = Math.Round(report.MostAllocatedMiB, 1), peakWorkingSetMiB = Math.Round(report.PeakWorkingSetMiB), errorLines = report.ErrorLines,
    });
    // A reader stopped for its number of failures or its working set does not end the loop; the
    // next one still runs. After a hang the summary below is still written.
    if (report.Stopped && report.Count("hang") > 0) break; // a stuck worker thread stays: end the process
}
// The directory exists by now, because Runner.Run creates it and at least one reader has run. More
// than three readers share the name "all" to keep the file name short.
if (outDir != null)
    File.WriteAllText(Path.Combine(outDir, "summary-" + string.Join("+", readers.Count > 3 ? ["all"] : readers) + "-" + seed + ".json"),
        JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
return failed == 0 ? 0 : 1;

static int Usage()
{
    Console.Error.WriteLine("usage: Kelvaro.Fuzz [READER...|all] [--inputs N] [--seed S] [--out DIR] [--time-limit SECONDS] | --list | --replay READER FILE... | --dump READER FIRST COUNT DIR [--seed S]");
    return 2;
}

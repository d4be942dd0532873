using System.Diagnostics;
using System.Globalization;
using Kelvaro.Home;
using Kelvaro.Map;
using Kelvaro.Shell;
using Kelvaro.Tracing;

// Resident memory of the real executable over a long play, in the window (or headless): after 1, 5
// and 20 visits to a book's map (map -> back -> map ...), after 1, 5 and 10 levels played to the end
// by an automation script (the first level of the first book, then played again from its cell), and
// the peak of a whole level against Home alone. Figures are read from /proc; run it under a display
// (xvfb-run) for the window, where textures live in the process too.
// Usage: Memory.Bench [window|headless] [map-visits] [levels]
var mode = args.Length > 0 ? args[0] : "window";
var visits = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
var levels = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
var app = Path.Combine(AppContext.BaseDirectory, "kelvaro.dll");

string[] start =
[
    """{"waitScene": "Home", "timeout": 60}""",
    // the about pages a first start shows over Home
    """{"waitObject": "btnNext", "timeout": 60}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnNext"}""", """{"tap": "btnFinish"}""",
    """{"wait": 2}""",
];
string[] toMenu =
[
    """{"tapText": "開始"}""",
    """{"waitObject": "tfName", "timeout": 10}""",
    """{"tap": "tfName"}""",
    """{"type": "Mei"}""",
    """{"tap": "btnConf*"}""",
    """{"waitScene": "GameMenu", "timeout": 30}""",
    """{"tap": "btnMission"}""",
    """{"waitScene": "MissionSelection", "timeout": 30}""",
    """{"wait": 1}""",
];
const string OpenMap = """{"tap": "MissionSelectionCanvas/scrollRect/scrollablePanel/0"}""";

static string Page(int p, string part) => "GamePlay_Draw/contentPanel/scrollabelPanel/" + p + "_ExampleContent/gamePanel/" + part;
// a tile dragged to its slot once the page shows it (a busy machine draws fewer frames a second)
static string[] DragTile(int page, int i) =>
[
    "{\"waitObject\": \"" + Page(page, "helperPanel/" + i + "_Helper") + "\", \"timeout\": 60}",
    "{\"dragTo\": [\"" + Page(page, "helperPanel/" + i + "_Helper") + "\", \"" + Page(page, "targetPanel/" + i + "_Target") + "\"], \"seconds\": 0.6}",
];

// the first level of the first book: traced, its two example pages built, finished
string[] level(string cell) =>
[
    """{"tap": "CELL"}""".Replace("CELL", cell),
    """{"waitScene": "GamePlay_Draw", "timeout": 60}""",
    """{"trace": "all", "timeout": 60}""",
    """{"waitObject": "btnNext", "timeout": 20}""",
    """{"tap": "btnNext"}""",
    """{"wait": 9}""",
    .. DragTile(0, 0), """{"wait": 1}""", .. DragTile(0, 1),
    """{"waitObject": "btnNext", "timeout": 20}""",
    """{"tap": "btnNext"}""",
    """{"wait": 5}""",
    .. DragTile(1, 0), """{"wait": 1}""", .. DragTile(1, 1), """{"wait": 1}""", .. DragTile(1, 2),
    """{"waitObject": "btnFinish", "timeout": 20}""",
    """{"tap": "btnFinish"}""",
    """{"waitScene": "MissionMap", "timeout": 60}""",
    """{"waitObject": "2Cell_nextPlay", "timeout": 60}""",
    """{"wait": 6}""",
];

// Home alone
var home = new Script();
home.Add(start).Add("""{"wait": 5}""").Mark("home");
Console.WriteLine($"Memory.Bench ({mode}); resident memory (MB)");
var homeRun = home.Run(app, mode);
Console.WriteLine($"Home alone: {homeRun["home"].RssMb:0} MB, peak {homeRun["home"].PeakMb:0} MB");

// map visits
var map = new Script();
map.Add(start).Add(toMenu);
for (var v = 1; v <= visits; v++)
{
    map.Add(OpenMap, """{"waitScene": "MissionMap", "timeout": 60}""", """{"waitObject": "1Cell_nextPlay", "timeout": 60}""", """{"wait": 3}""").Mark("visit " + v);
    map.Add("""{"tap": "btnLeftTop"}""", """{"waitScene": "MissionSelection", "timeout": 60}""", """{"wait": 1}""");
}
var mapRun = map.Run(app, mode);
Report("map visits", mapRun, visits, [1, 5, 20]);

// levels played to the end
var play = new Script();
play.Add(start).Add(toMenu).Add(OpenMap, """{"waitScene": "MissionMap", "timeout": 60}""", """{"waitObject": "1Cell_nextPlay", "timeout": 60}""", """{"wait": 8}""");
for (var l = 1; l <= levels; l++) play.Add(level(l == 1 ? "1Cell_nextPlay" : "1Cell_complete")).Mark("level " + l);
var levelRun = play.Run(app, mode);
Report("levels played to the end", levelRun, levels, [1, 5, 10]);
Console.WriteLine($"peak: Home alone {homeRun["home"].PeakMb:0} MB; Home, map and one whole level {levelRun["level 1"].PeakMb:0} MB");

static void Report(string what, Dictionary<string, Sample> run, int count, int[] at)
{
    var prefix = what.StartsWith("map", StringComparison.Ordinal) ? "visit " : "level ";
    var first = run[prefix + 1].RssMb;
    Console.WriteLine(what + ": " + string.Join(", ", at.Where(n => n <= count).Select(n =>
        $"after {n}: {run[prefix + n].RssMb:0} ({run[prefix + n].RssMb / first:0.00}x)")));
    Console.WriteLine("  every one: " + string.Join(" ", Enumerable.Range(1, count).Select(n => run[prefix + n].RssMb.ToString("0", CultureInfo.InvariantCulture))));
}

readonly record struct Sample(double RssMb, double PeakMb);

/// <summary>An automation script with marks: at each, the process's resident memory is read.</summary>
sealed class Script
{
    private readonly List<string> _steps = new();
    private readonly Dictionary<int, string> _marks = new(); // the step that starts once the mark is reached

    public Script Add(params string[] steps) { _steps.AddRange(steps); return this; }

    /// <summary>Read the memory here (a short wait step, started once everything before it is done).</summary>
    public Script Mark(string name)
    {
        _steps.Add("""{"wait": 1}""");
        _marks[_steps.Count] = name; // steps are numbered from 1 in the log
        return this;
    }

    public Dictionary<string, Sample> Run(string app, string mode)
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-membench").FullName;
        try
        {
            var script = Path.Combine(dir, "script.jsonl");
            File.WriteAllLines(script, _steps);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["KELVARO_SERVER_URL"] = "http://127.0.0.1:9/Kelvaro";
            psi.Environment["KELVARO_AUTOMATE"] = script;
            foreach (var a in new[] { app, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"), "--size", "1366x1024", "--exit-after", "100000" })
                psi.ArgumentList.Add(a);
            if (mode == "headless") psi.ArgumentList.Add("--headless");
            using var p = Process.Start(psi)!;
            var samples = new Dictionary<string, Sample>();
            var tail = new Queue<string>();
            var gate = new object();
            void Line(string? line)
            {
                if (line == null) return;
                lock (gate)
                {
                    tail.Enqueue(line);
                    if (tail.Count > 30) tail.Dequeue();
                    const string tag = "automation: ";
                    if (!line.StartsWith(tag, StringComparison.Ordinal)) return;
                    var colon = line.IndexOf(':', tag.Length);
                    if (colon < 0 || !int.TryParse(line.AsSpan(tag.Length, colon - tag.Length), out var n) || !_marks.TryGetValue(n, out var mark)) return;
                    samples[mark] = Read(p.Id);
                }
            }
            p.ErrorDataReceived += (_, e) => Line(e.Data);
            p.OutputDataReceived += (_, e) => Line(e.Data);
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(30))) { p.Kill(true); throw new TimeoutException("the application did not finish its script"); }
            p.WaitForExit();
            lock (gate)
                if (p.ExitCode != 0 || samples.Count < _marks.Count)
                    throw new InvalidOperationException("the script did not run to its end (exit " + p.ExitCode + "):\n" + string.Join("\n", tail));
            return samples;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Resident and peak resident memory of a process, in MB.</summary>
    private static Sample Read(int pid)
    {
        double rss = 0, peak = 0;
        foreach (var l in File.ReadLines("/proc/" + pid + "/status"))
        {
            if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(l);
            else if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(l);
        }
        return new Sample(rss / 1024, peak / 1024);
    }

    private static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

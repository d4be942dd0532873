using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kelvaro.Tests.Smoke;

/// <summary>An element of a UI dump, in window pixels (y down).</summary>
internal sealed record UiElement(string Path, string Name, int X, int Y, int Left, int Top, int Width, int Height, bool Interactive, string? Text)
{
    public (int X, int Y) Centre => (X, Y);
}

/// <summary>One UI dump of the running window.</summary>
internal sealed class Ui(string file, List<UiElement> elements)
{
    public string File { get; } = file;
    public List<UiElement> Elements { get; } = elements;

    public bool Has(string suffix) => Elements.Any(e => e.Path.EndsWith(suffix, StringComparison.Ordinal));

    /// <summary>The last drawn element whose path ends with the suffix; fails when there is none.</summary>
    public UiElement Get(string suffix)
    {
        var found = Elements.LastOrDefault(e => e.Path.EndsWith(suffix, StringComparison.Ordinal));
        Assert.True(found != null, "nothing ends with " + suffix + " in " + System.IO.Path.GetFileName(File) + ": "
            + string.Join(", ", Elements.Select(e => e.Path).Where(p => p.Contains("btn") || p.Contains("Helper") || p.Contains("Target")).Take(20)));
        return found!;
    }

    public (int X, int Y) At(string suffix) => Get(suffix).Centre;
}

/// <summary>
/// Runs the application in a window of the virtual screen and drives it as a user: the mouse and the
/// keyboard through xdotool (every call checked), the screen read from the UI dumps the application's
/// script writes. The driver waits on what it can see (a log line, a dump written, an object shown or at
/// rest) instead of fixed times.
/// A script's <see cref="Watch"/> steps dump the UI every <see cref="TickSeconds"/> until a condition holds;
/// those dumps are the driver's eyes and its clock: an input counts as seen once two later dumps came.
/// </summary>
internal sealed class WindowDriver : IDisposable
{
    public const double TickSeconds = 0.1;
    private readonly ConcurrentQueue<string> _lines = new();
    private Process? _app;
    private string? _window;

    public string Dir { get; }
    public int Width { get; }
    public int Height { get; }

    public WindowDriver(string name, int width = 1366, int height = 1024)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: run the tests with scripts/test.sh, which provides a virtual screen");
        Dir = Directory.CreateTempSubdirectory("kelvaro-" + name).FullName;
        (Width, Height) = (width, height);
    }

    public string F(string name) => Path.Combine(Dir, name);

    public IReadOnlyCollection<string> Lines => _lines;

    public Process App => _app ?? throw new InvalidOperationException("the application has not been started");

    /// <summary>The application's last lines (the sound library's complaints and the script's steps left out, its failure kept).</summary>
    public string Log(int last = 40) => string.Join("\n", _lines.Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)
        && !(l.StartsWith("automation: ", StringComparison.Ordinal) && !l.Contains("failed: step", StringComparison.Ordinal))).TakeLast(last));

    public int Count(string contains) => _lines.Count(l => l.Contains(contains, StringComparison.Ordinal));

    /// <summary>Starts the application (the built kelvaro.dll) with its own data and cache folders in this test's folder.</summary>
    public void Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, string? data = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppProcess.DefaultApp);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--size", Width + "x" + Height, "--data-dir", data ?? F("data"), "--cache-dir", F("cache") }) psi.ArgumentList.Add(a);
        // no test talks to the deployment's content server: the update check fails at once on a closed port
        psi.Environment["KELVARO_SERVER_URL"] = "http://127.0.0.1:9/Kelvaro";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        _app = new Process { StartInfo = psi };
        _app.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _app.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _app.Start();
        _app.BeginOutputReadLine();
        _app.BeginErrorReadLine();
    }

    /// <summary>Starts the application on a script (one JSON step a line), written into this test's folder.</summary>
    public void StartScript(IEnumerable<string> steps, IReadOnlyDictionary<string, string>? env = null, string? data = null, int exitAfter = 400, params string[] args)
    {
        File.WriteAllLines(F("script.jsonl"), steps);
        Start([.. args, "--automate", F("script.jsonl"), "--exit-after", exitAfter.ToString(CultureInfo.InvariantCulture)], env, data);
    }

    /// <summary>Polls the condition until it holds; false when it does not within the time or the application has ended.</summary>
    public bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds || _app is { HasExited: true }) return condition();
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Waits until the application has printed a line containing the text (that many times).</summary>
    public void WaitLog(string contains, double seconds = 60, int times = 1, string? what = null) =>
        Assert.True(WaitFor(() => Count(contains) >= times, seconds), (what ?? "no line \"" + contains + "\"") + ":\n" + Log());

    /// <summary>The application's window, once it is mapped.</summary>
    public string Window
    {
        get
        {
            if (_window != null) return _window;
            Assert.True(WaitFor(() => (_window = FindWindow()) != null, 90), "the window did not appear:\n" + Log());
            return _window!;
        }
    }

    /// <summary>The first window whose name matches, or none yet.</summary>
    public static string? FindWindow(string name = "Kelvaro")
    {
        // xdotool search exits with 1 while no window matches
        var (exit, output, _) = RunXdo(["search", "--name", name]);
        return exit == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
    }

    /// <summary>Starts xdotool and leaves it running (the caller checks its exit code once it has ended).</summary>
    public static Process XdoStart(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static (int exit, string output, string error) RunXdo(string[] args)
    {
        using var p = XdoStart(args);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000)) { p.Kill(true); throw new TimeoutException("xdotool " + string.Join(" ", args) + " did not end"); }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>Runs xdotool; it must succeed.</summary>
    public static string Xdo(params string[] args)
    {
        var (exit, output, error) = RunXdo(args);
        Assert.True(exit == 0, "xdotool " + string.Join(" ", args) + " failed (" + exit + "): " + error);
        return output;
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void MoveTo((int X, int Y) p) => Xdo("mousemove", "--window", Window, S(p.X), S(p.Y));

    // ---- the screen, from the UI dumps

    /// <summary>A script step that writes a UI dump into this test's folder.</summary>
    public string DumpStep(string name) => "{\"dumpUi\": " + JsonSerializer.Serialize(F(name)) + "}";

    public string ScreenshotStep(string name) => "{\"screenshot\": " + JsonSerializer.Serialize(F(name)) + "}";

    /// <summary>
    /// Script steps that dump the UI as "name-N.json" every tick until the condition step (a "waitObject" or
    /// "waitScene" without its time-out) holds or the time is up; the remaining dumps then come at once.
    /// Each tick is a step of the script's own, so a watch runs only while the script is at it.
    /// </summary>
    public IEnumerable<string> Watch(string name, string? until, double seconds)
    {
        var tick = TickSeconds.ToString(CultureInfo.InvariantCulture);
        // without a condition the dumps go on for the whole time (the test ends the program)
        var condition = until == null ? "{\"wait\": " + tick + "}" : until.TrimEnd().TrimEnd('}') + ", \"timeout\": " + tick + ", \"optional\": true}";
        var ticks = (int)Math.Ceiling(seconds / TickSeconds);
        _ticks[name] = ticks;
        for (var k = 0; k < ticks; k++)
        {
            yield return DumpStep(name + "-" + k + ".json");
            yield return condition;
        }
    }

    /// <summary>Reads a dump: the reference canvas (2048 × 1536, top left origin) mapped to window pixels.</summary>
    public Ui Read(string file)
    {
        var f = Math.Min(Width / 2048f, Height / 1536f);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var list = doc.RootElement.EnumerateArray().Select(e =>
        {
            var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return new UiElement(e.GetProperty("path").GetString()!, e.GetProperty("name").GetString()!,
                (int)((r[0] + r[2] / 2) * f), (int)((r[1] + r[3] / 2) * f), (int)(r[0] * f), (int)(r[1] * f), (int)(r[2] * f), (int)(r[3] * f),
                e.TryGetProperty("interactive", out var i) && i.ValueKind == JsonValueKind.True,
                e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null);
        }).ToList();
        return new Ui(file, list);
    }

    /// <summary>Waits for a one-off dump of the script and reads it.</summary>
    public Ui AwaitDump(string name, double seconds = 150)
    {
        // a dump is complete once the application has gone on to the next step, seen by parsing it whole
        Ui? ui = null;
        Assert.True(WaitFor(() => File.Exists(F(name)) && TryRead(F(name), out ui), seconds), name + " never came:\n" + Log());
        return ui!;
    }

    private bool TryRead(string file, out Ui? ui)
    {
        try { ui = Read(file); return true; }
        catch (Exception e) when (e is JsonException or IOException) { ui = null; return false; }
    }

    private int Newest(string watch)
    {
        var k = _newest.GetValueOrDefault(watch, -1);
        while (File.Exists(F(watch + "-" + (k + 1) + ".json"))) k++;
        return _newest[watch] = k;
    }

    private readonly Dictionary<string, int> _newest = new();

    /// <summary>The dumps of a watch after those already looked at, as they come, until one satisfies the condition.</summary>
    public Ui Await(string watch, Func<Ui, bool> condition, string what, double seconds = 60) =>
        AwaitFrom(watch, _last.GetValueOrDefault(watch), condition, what, seconds);

    private Ui AwaitFrom(string watch, int from, Func<Ui, bool> condition, string what, double seconds)
    {
        Ui? found = null;
        var next = from;
        bool look()
        {
            // every dump but the newest is complete (the application went on to write the next)
            var newest = Newest(watch);
            for (; next < newest; next++)
            {
                var ui = Read(F(watch + "-" + next + ".json"));
                if (condition(ui)) { found = ui; next++; return true; }
            }
            return false;
        }
        Assert.True(WaitFor(look, seconds), what + " (watching " + watch + ", " + next + " dumps):\n" + Log());
        _last[watch] = next;
        return found!;
    }

    private readonly Dictionary<string, int> _last = new();
    private readonly Dictionary<string, int> _ticks = new();

    /// <summary>
    /// Waits until the state the function reads from a dump (none while not ready) has stayed the same over dumps
    /// spanning the time (two dumps in a row when zero): what it covers has come to rest.
    /// </summary>
    public Ui AwaitStill(string watch, Func<Ui, string?> state, string what, double restSeconds = 0, double seconds = 60)
    {
        var need = Math.Max(1, (int)Math.Ceiling(restSeconds / TickSeconds));
        var history = new List<string?>();
        return Await(watch, ui =>
        {
            history.Add(state(ui));
            if (history.Count <= need) return false;
            var recent = history.TakeLast(need + 1).ToList();
            return recent[0] != null && recent.All(x => x == recent[0]);
        }, what, seconds);
    }

    /// <summary>Waits until the element is shown (taking touches, if asked) and has not moved over dumps spanning the time.</summary>
    public Ui AwaitAtRest(string watch, string suffix, double restSeconds = 0, bool interactive = false, double seconds = 60) =>
        AwaitStill(watch, ui =>
        {
            var e = ui.Elements.LastOrDefault(x => x.Path.EndsWith(suffix, StringComparison.Ordinal));
            return e is { } && (!interactive || e.Interactive) ? Place(e) : null;
        }, suffix + " did not come to rest" + (interactive ? " taking touches" : ""), restSeconds, seconds);

    public static string Place(UiElement e) => e.Left + "," + e.Top + "," + e.Width + "," + e.Height;

    /// <summary>Waits until two more dumps of the watch have come: the application has run its frames since the last input.</summary>
    public void Settle(string watch)
    {
        var start = Math.Max(_last.GetValueOrDefault(watch), Newest(watch));
        // a watch that has ended (its condition came, or its time) has nothing more to show
        Assert.True(WaitFor(() => Newest(watch) >= Math.Min(start + 2, _ticks[watch] - 1), 30), "the application stopped watching " + watch + ":\n" + Log());
        _last[watch] = Newest(watch);
    }

    /// <summary>The newest complete dump of the watch, once one has come after the last input.</summary>
    public Ui Look(string watch)
    {
        Settle(watch);
        return Read(F(watch + "-" + (Newest(watch) - 1) + ".json"));
    }

    // ---- the mouse and the keyboard, each input seen by the application before the next

    public void Press(string watch, (int X, int Y) p)
    {
        MoveTo(p);
        Settle(watch);
        Xdo("mousedown", "1"); // held over a few frames, as a hand does
        Settle(watch);
        Xdo("mouseup", "1");
        Settle(watch);
    }

    /// <summary>Presses, moves along the points (a short pause at each) and releases, each end seen apart.</summary>
    public void Drag(string watch, IReadOnlyList<(int X, int Y)> points, int pauseMs = 60)
    {
        MoveTo(points[0]);
        Settle(watch);
        Xdo("mousedown", "1");
        Settle(watch);
        foreach (var p in points.Skip(1)) { MoveTo(p); Thread.Sleep(pauseMs); }
        Settle(watch);
        Xdo("mouseup", "1");
        Settle(watch);
    }

    public static (int X, int Y)[] Line((int X, int Y) a, (int X, int Y) b, int steps) =>
        Enumerable.Range(0, steps + 1).Select(i => (a.X + (b.X - a.X) * i / steps, a.Y + (b.Y - a.Y) * i / steps)).ToArray();

    public void Type(string watch, string text)
    {
        Xdo("type", "--delay", "120", text);
        Settle(watch);
    }

    /// <summary>Waits for the script to end and checks that it finished (exit status 0).</summary>
    public void Finish(double seconds = 60)
    {
        Assert.True(WaitFor(() => App.HasExited, seconds), "the script did not end:\n" + Log());
        App.WaitForExit();
        Assert.True(App.ExitCode == 0, "exit " + App.ExitCode + ":\n" + Log());
    }

    public void Dispose()
    {
        if (_app != null)
        {
            try { if (!_app.HasExited) _app.Kill(true); } catch (InvalidOperationException) { }
            _app.WaitForExit(10_000);
            _app.Dispose();
        }
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

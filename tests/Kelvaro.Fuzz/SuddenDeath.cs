using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz;

/// <summary>
/// The sudden-death test: the real application, headless, in its save loop (the development
/// scene "dev-save-loop"), killed with SIGKILL at random moments and started again over the
/// same data directory. Every save it acknowledged before a kill must be what the next start
/// reads (or the one save in flight after it), and every file must read. With a full disk
/// (a small tmpfs) and a read-only data directory (a read-only bind mount; both need root),
/// the saves must fail with a clear log line and lose nothing saved before.
/// </summary>
public sealed class SuddenDeath
{
    private static readonly string[] Kinds = ["profile", "record", "settings", "stored"];

    public sealed class Figures
    {
        public string Mode = "";
        public int Kills, Starts, Acknowledged, Failed, Lost, DamagedFiles, StaleTemporaries, ClearFailureLines;
        public List<string> Problems { get; } = new();
        public override string ToString() =>
            $"{Mode}: kills {Kills}, starts {Starts}, saves acknowledged {Acknowledged}, saves refused {Failed}, saves lost {Lost}, " +
            $"files unreadable {DamagedFiles}, failure log lines {ClearFailureLines}, most temporary files left at once {StaleTemporaries}" +
            (Problems.Count > 0 ? "\n  " + string.Join("\n  ", Problems.Take(20)) : "");
    }

    private readonly Random _random;
    private readonly string _exe = Path.Combine(AppContext.BaseDirectory, "kelvaro.dll");
    /// <summary>The last acknowledged number of each kind of save, over the runs of one data directory.</summary>
    private readonly Dictionary<string, int> _acked = Kinds.ToDictionary(k => k, _ => -1);

    private void NewDataDirectory()
    {
        foreach (var k in Kinds) _acked[k] = -1;
    }
    private readonly TextWriter _progress;

    public SuddenDeath(int seed, TextWriter progress)
    {
        _random = new Random(seed);
        _progress = progress;
    }

    /// <summary>The application running its save loop, its output read as it comes.</summary>
    private sealed class App : IDisposable
    {
        private readonly Process _p;
        public readonly List<string> Log = new();
        public Dictionary<string, int>? State;
        public int Acks, Fails;
        public readonly Dictionary<string, int> LastAck = new();
        private readonly TaskCompletionSource _stateSeen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _firstAck = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Task _stdout, _stderr;

        public App(string exe, string dataDir, string cacheDir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in (string[])[exe, "--headless", "--data-dir", dataDir, "--cache-dir", cacheDir, "--scene", "dev-save-loop"]) psi.ArgumentList.Add(a);
            _p = Process.Start(psi)!;
            _stdout = Task.Run(async () =>
            {
                while (await _p.StandardOutput.ReadLineAsync() is { } line) Take(line);
            });
            _stderr = Task.Run(async () =>
            {
                while (await _p.StandardError.ReadLineAsync() is { } line) lock (Log) Log.Add(line);
            });
        }

        private void Take(string line)
        {
            var parts = line.Split(' ');
            lock (LastAck)
            {
                if (parts[0] == "state")
                {
                    State = parts.Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
                    _stateSeen.TrySetResult();
                }
                else if (parts[0] == "ack" && parts.Length == 3)
                {
                    LastAck[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture);
                    Acks++;
                    _firstAck.TrySetResult();
                }
                else if (parts[0] == "fail") Fails++;
                else lock (Log) Log.Add(line);
            }
        }

        public bool WaitForState(TimeSpan limit) => _stateSeen.Task.Wait(limit);
        public bool WaitForAck(TimeSpan limit) => _firstAck.Task.Wait(limit);
        public bool Exited => _p.HasExited;

        /// <summary>SIGKILL, then the output that was already written.</summary>
        public void Kill()
        {
            if (!_p.HasExited) _p.Kill();
            _p.WaitForExit();
            Task.WaitAll([_stdout, _stderr], TimeSpan.FromSeconds(10));
        }

        public List<string> LogLines { get { lock (Log) return Log.ToList(); } }

        public void Dispose()
        {
            Kill();
            _p.Dispose();
        }
    }

    /// <summary>One start: the state read is checked against what was acknowledged before.</summary>
    private App Start(string data, string cache, Figures f)
    {
        var app = new App(_exe, data, cache);
        f.Starts++;
        if (!app.WaitForState(TimeSpan.FromSeconds(60)))
        {
            app.Kill();
            throw new InvalidOperationException("the application did not report what it read:\n" + string.Join("\n", app.LogLines.TakeLast(30)));
        }
        foreach (var k in Kinds)
        {
            var read = app.State![k];
            if (read < _acked[k] || read > _acked[k] + 1)
            {
                f.Lost += Math.Max(1, _acked[k] - read);
                f.Problems.Add($"start {f.Starts}: {k} read {read}, last acknowledged {_acked[k]}");
            }
        }
        if (app.State!["history"] != app.State["record"])
            f.Problems.Add($"start {f.Starts}: the history ({app.State["history"]}) does not match the record ({app.State["record"]})");
        var damaged = app.LogLines.Where(l => Regex.IsMatch(l, "unreadable|damaged|set aside|cannot read", RegexOptions.IgnoreCase)).ToList();
        f.DamagedFiles += damaged.Count;
        f.Problems.AddRange(damaged.Take(3).Select(l => $"start {f.Starts}: {l}"));
        return app;
    }

    private void Absorb(App app, Figures f)
    {
        f.Acknowledged += app.Acks;
        f.Failed += app.Fails;
        foreach (var (k, n) in app.LastAck) _acked[k] = Math.Max(_acked[k], n);
    }

    /// <summary>Every file of the data directory reads as what it is (a save file, the settings file).</summary>
    private static void CheckFiles(string data, Figures f)
    {
        var temporaries = 0;
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (name.Contains(".tmp-", StringComparison.Ordinal)) { temporaries++; continue; }
            if (name.EndsWith(".dat", StringComparison.Ordinal) && !SaveFile.TryRead(file, out _)) { f.DamagedFiles++; f.Problems.Add("unreadable: " + file); }
            if (name == KeyValueSettings.DefaultFileName)
            {
                try { using var _ = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file)); }
                catch (System.Text.Json.JsonException) { f.DamagedFiles++; f.Problems.Add("unreadable: " + file); }
            }
        }
        f.StaleTemporaries = Math.Max(f.StaleTemporaries, temporaries);
    }

    public Figures Kills(string root, int kills)
    {
        var f = new Figures { Mode = "sudden death" };
        NewDataDirectory();
        var data = Path.Combine(root, "data");
        var cache = Path.Combine(root, "cache");
        for (var i = 0; i < kills; i++)
        {
            using var app = Start(data, cache, f);
            // a random moment: mostly in the loop, sometimes while the start-up is still reading and writing
            var moment = _random.Next(-100, 400);
            if (moment >= 0)
            {
                app.WaitForAck(TimeSpan.FromSeconds(30));
                Thread.Sleep(moment);
            }
            app.Kill();
            f.Kills++;
            Absorb(app, f);
            CheckFiles(data, f);
            if ((i + 1) % 25 == 0) _progress.WriteLine($"  {i + 1} kills, {f.Acknowledged} saves acknowledged, {f.Lost} lost");
        }
        using (var last = Start(data, cache, f)) { last.Kill(); Absorb(last, f); }
        return f;
    }

    public Figures FullDisk(string root, int rounds)
    {
        var f = new Figures { Mode = "full disk" };
        NewDataDirectory();
        var mount = Path.Combine(root, "small");
        Directory.CreateDirectory(mount);
        Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount);
        try
        {
            var data = Path.Combine(mount, "data");
            var cache = Path.Combine(root, "cache");
            var filler = Path.Combine(mount, "filler");
            for (var i = 0; i < rounds; i++)
            {
                using (var app = Start(data, cache, f))
                {
                    app.WaitForAck(TimeSpan.FromSeconds(30));
                    Thread.Sleep(_random.Next(50, 300));
                    Fill(filler);
                    var acksAtFull = app.Acks;
                    Thread.Sleep(500);
                    app.Kill();
                    f.Kills++;
                    Absorb(app, f);
                    CountFailureLines(app, f, "No space left on device");
                    // a save that replaces a file frees the old one's room, which the next save may take: acknowledged saves
                    // with the disk full are saves that found room; what counts is that each is read back after the kill
                }
                // started on the full disk (topped up: the killed run may have held a page between its saves):
                // everything reads, saves fail with a clear line
                Fill(filler);
                using (var full = Start(data, cache, f))
                {
                    Thread.Sleep(400);
                    full.Kill();
                    f.Kills++;
                    Absorb(full, f);
                    if (full.Acks > 0) f.Problems.Add($"round {i}: {full.Acks} saves acknowledged on a full disk");
                    CountFailureLines(full, f, "No space left on device");
                }
                CheckFiles(data, f);
                File.Delete(filler);
            }
            using (var after = Start(data, cache, f))
            {
                after.WaitForAck(TimeSpan.FromSeconds(30));
                after.Kill();
                Absorb(after, f);
                if (after.Acks == 0) f.Problems.Add("no save succeeded once the disk had room again");
            }
        }
        finally { Run("umount", "-l", mount); }
        return f;
    }

    public Figures ReadOnly(string root, int rounds)
    {
        var f = new Figures { Mode = "read-only data directory" };
        NewDataDirectory();
        var data = Path.Combine(root, "rodata");
        var cache = Path.Combine(root, "cache");
        for (var i = 0; i < rounds; i++)
        {
            using (var app = Start(data, cache, f))
            {
                app.WaitForAck(TimeSpan.FromSeconds(30));
                Thread.Sleep(_random.Next(0, 300));
                app.Kill();
                f.Kills++;
                Absorb(app, f);
            }
            Run("mount", "--bind", data, data);
            try
            {
                Run("mount", "-o", "remount,bind,ro", data);
                using var ro = Start(data, cache, f);
                Thread.Sleep(400);
                ro.Kill();
                f.Kills++;
                Absorb(ro, f);
                if (ro.Acks > 0) f.Problems.Add($"round {i}: {ro.Acks} saves acknowledged on a read-only directory");
                CountFailureLines(ro, f, "Read-only file system");
                CheckFiles(data, f);
            }
            finally { Run("umount", data); }
        }
        return f;
    }

    /// <summary>Whether this process may mount file systems (root with the capability to), which the full-disk and read-only runs need.</summary>
    public static bool CanMount()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        var probe = Directory.CreateTempSubdirectory("kelvaro-mount-probe").FullName;
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            Run("umount", probe);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
        finally { Directory.Delete(probe); }
    }

    private static void CountFailureLines(App app, Figures f, string cause)
    {
        var lines = app.LogLines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains(cause, StringComparison.Ordinal)).ToList();
        f.ClearFailureLines += lines.Count;
        if (app.Fails > 0 && lines.Count == 0) f.Problems.Add($"{app.Fails} saves refused without a log line naming \"{cause}\"");
    }

    /// <summary>Writes until the file system has no room left.</summary>
    private static void Fill(string path)
    {
        var block = new byte[4096];
        try
        {
            using var s = new FileStream(path, FileMode.Append, FileAccess.Write);
            while (true) { s.Write(block); s.Flush(); }
        }
        catch (IOException) { }
    }

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)}: {err}");
    }
}

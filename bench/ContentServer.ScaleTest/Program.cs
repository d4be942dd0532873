// Scale test of the content server as deployed: nginx in front of 1, 2 and 3 server processes on one PostgreSQL database,
// everything on loopback. Measures with wrk, through nginx, "DeviceHistory.asp" and "MemberProfileHistory.asp" (AHistory)
// per process count, beside a minimal ASP.NET Core endpoint behind the same nginx; floods one client address with 1 and
// 3 processes; kills one of three processes under load and counts the acknowledged writes that were not stored; compares
// an archive download through the server (X-Accel-Redirect) with nginx sending the file directly. Every process it
// starts is bounded in time and stopped at the end. Run through scripts/scale-test.sh, which starts the cluster:
//   ScaleTest --pg "Host=..." --server Kelvaro.ContentServer.dll [--short] [--seconds N] [--connections N] [--threads N]
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;

// Starts server processes and an nginx on free loopback ports, all sharing one fresh database and
// one content directory, and prints a summary once the measurements are done. Server 0 comes up
// first and takes the registrations directly; nginx then stands in front, and its upstream list is
// rewritten and reloaded to choose how many servers take part. The order of the phases matters:
// the kill removes server 1 for good, so the throughput and flood runs come before it and the
// download comparison after it uses only servers 0 and 2. The exit code is 1 for lost writes, a
// broken client limit or an exception, and 2 for missing arguments. The finally block stops the
// processes before it drops the database.
var inv = CultureInfo.InvariantCulture;
string? pg = null, serverDll = null;
bool isShort = false;
int seconds = 0, connections = 0, threads = 4;
// Runs to the very last argument, because --short takes no value and may stand there.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--pg": pg = args[++i]; break;
        case "--server": serverDll = args[++i]; break;
        case "--short": isShort = true; break;
        case "--seconds": seconds = int.Parse(args[++i], inv); break;
        case "--connections": connections = int.Parse(args[++i], inv); break;
        case "--threads": threads = int.Parse(args[++i], inv); break;
    }
}
if (pg == null || serverDll == null || !File.Exists(serverDll))
{
    Console.Error.WriteLine("scale test: --pg CONNECTION and --server Kelvaro.ContentServer.dll are needed (scripts/scale-test.sh gives them)");
    return 2;
}
// Zero stands for "not given" and picks the default of the mode: --short alone gives 3 seconds,
// while --short --seconds 500 is cut to 120.
seconds = Math.Clamp(seconds > 0 ? seconds : isShort ? 3 : 15, 1, 120);
connections = Math.Clamp(connections > 0 ? connections : isShort ? 32 : 64, 1, 256);
// Must follow the clamp of connections, whose value is the upper bound here: wrk refuses more
// threads than connections.
threads = Math.Clamp(threads, 1, Math.Min(connections, 16));
// Every process started here ends by itself after this long, whatever becomes of this one.
int lifetime = isShort ? 240 : 1200;
var log = new List<string>();
void Say(string line) { Console.WriteLine(line); log.Add(line); }

var work = Directory.CreateTempSubdirectory("kelvaro-scale-").FullName;
var content = Directory.CreateDirectory(Path.Combine(work, "content")).FullName;
var database = await LoopbackKit.FreshDatabaseAsync(pg, "kelvaro_scale_");
// The position counts: running[i] listens on ports[i], running[0] handles the registrations and
// running[1] is the one killed later.
var running = new List<Server>();
Process? nginx = null;
// The first field is the one-minute load average; it is read again after the runs, so the summary
// shows how busy the machine was besides this test.
var loadBefore = File.ReadAllText("/proc/loadavg").Split(' ')[0];
var exitCode = 0;
try
{
    // An archive as the content builder lists it, for the download comparison.
    int archiveMb = isShort ? 16 : 64;
    // A shift by 20 turns megabytes into bytes: 16 becomes 16,777,216.
    var archive = new byte[archiveMb << 20];
    // The fixed seed gives the same archive in every run, and random bytes make a range taken from
    // the wrong offset show up in RangeCheckAsync.
    new Random(12).NextBytes(archive);
    Directory.CreateDirectory(Path.Combine(content, "Books"));
    File.WriteAllBytes(Path.Combine(content, "Books", "12.zip"), archive);
    Directory.CreateDirectory(Path.Combine(content, "Roots"));
    File.WriteAllBytes(Path.Combine(content, "Roots", "12.zip"), new byte[1024]);
    // The size comes from the array itself, so the index agrees with the file in both modes.
    File.WriteAllText(Path.Combine(content, "index.json"),
        $$"""{ "dataVersion": 12, "archives": [ { "kind": "Books", "path": "Books/12.zip", "size": {{archive.Length}}, "dataVersion": 12 },""" +
        """ { "kind": "Roots", "path": "Roots/12.zip", "size": 1024, "dataVersion": 12 } ] }""");

    var minimal = await LoopbackKit.StartMinimalAsync();
    int nginxPort = FreePort();
    var front = $"http://127.0.0.1:{nginxPort}/";
    // Chosen together, so that ports[..n] names the first n servers when the nginx configuration
    // is written.
    var ports = new[] { FreePort(), FreePort(), FreePort() };

    // The first server creates the schema; the member and the devices the load posts for are registered through it.
    running.Add(await StartServerAsync(0, ports[0]));
    // Goes straight to server 0, as nginx is not running yet. Post therefore sets X-Forwarded-For
    // itself.
    using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ports[0]}/Kelvaro/") };
    const int devices = 64;
    var guids = new string[devices];
    for (int d = 0; d < devices; d++)
        guids[d] = (await Post(direct, "Device.asp", [("DeviceID", "scale-" + d), ("Type", "Handheld"), ("Version", "bench"), ("Model", "x"),
            ("ScreenRes", "1:1"), ("DeviceVecdorUID", "0"), ("Location", "English"), ("Token", ""), ("AppStore", "Google")], "scale-" + d, "10.200.0." + d))
            .GetProperty("GUID").GetString()!;
    // The mail lies in the outbox of the server that took the request, so the data directory must
    // be that of server 0.
    var member = await RegisterAsync(direct, running[0].DataDir);
    var keys = new int[Math.Min(connections, 64)];
    // The creation times are a second apart: c = 63 gives 10:01:03.
    for (int c = 0; c < keys.Length; c++)
        keys[c] = (await Post(direct, "MemberProfile.asp", [("action", "AProfile"), ("Name", "P" + c), ("Config", "0|0|0|0|0|0|1|False|0"), ("Star", "0"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", $"01-01-2025 10:{c / 60:00}:{c % 60:00}")], "scale-0", "10.200.1.1", member))
            .GetProperty("profileKey").GetInt32();

    // The minimal endpoint's port is fixed in the configuration from here on; later reloads change
    // only the list of servers.
    nginx = await StartNginxAsync(nginxPort, ports[..1], new Uri(minimal.Url).Port);
    // Measured while only server 0 is running; the other two start afterwards.
    var baseline = await Wrk("minimal endpoint", front + "min", HistoryScript(guids));
    while (running.Count < 3) running.Add(await StartServerAsync(running.Count, ports[running.Count]));
    // The machine is shared: the full run measures each count twice, there and back, so that a change of the others'
    // load falls on every count alike.
    var order = isShort ? new[] { 1, 2, 3 } : [1, 2, 3, 3, 2, 1];
    var historyRuns = new Dictionary<int, List<Run>>();
    var playRuns = new Dictionary<int, List<Run>>();
    foreach (var n in order)
    {
        // Only nginx's list changes between the runs. Servers left out of it stay up, idle.
        await RestartNginxAsync(ports[..n]);
        // Both passes of a count use the same label, which lets Run.Mean take it from the first.
        // The two statements below fetch the list of this count or create it on first use, then
        // add the new run.
        var label = $"{n} process{(n > 1 ? "es" : "")}";
        (historyRuns.TryGetValue(n, out var h) ? h : historyRuns[n] = []).Add(
            await Wrk("DeviceHistory.asp, " + label, front + "Kelvaro/DeviceHistory.asp", HistoryScript(guids)));
        (playRuns.TryGetValue(n, out var a) ? a : playRuns[n] = []).Add(
            await Wrk("AHistory, " + label, front + "Kelvaro/MemberProfileHistory.asp", PlayScript(keys, member)));
    }
    // In short mode each list holds a single run and the mean is that run; in the full mode it
    // holds two.
    var history = historyRuns.ToDictionary(p => p.Key, p => Run.Mean(p.Value));
    var plays = playRuns.ToDictionary(p => p.Key, p => Run.Mean(p.Value));

    // One client address floods the anonymous endpoints: the same bucket whether one or three servers count it.
    // the servers run with the default limits
    int bucket = new Kelvaro.ContentServer.Hosting.ServerSettings().PostsPerClient;
    double refill = new Kelvaro.ContentServer.Hosting.ServerSettings().PostsPerClientPerSecond;
    // More posts than the bucket holds, so that the flood runs into the limit and the refill alone
    // decides about the rest.
    int floodPosts = bucket + (isShort ? 600 : 1500);
    await RestartNginxAsync(ports[..1]);
    // The two floods use different addresses, because the second would otherwise start with the
    // bucket the first has emptied.
    var flood1 = await FloodAsync(front, guids, "192.0.2.1", floodPosts);
    await RestartNginxAsync(ports[..3]);
    var flood3 = await FloodAsync(front, guids, "192.0.2.3", floodPosts);

    // kill -9 of one of three servers while devices post through nginx.
    var kill = await KillOneAsync(front, guids, isShort ? 6 : 15);

    // The archive through the server (which names it, nginx sends it) and straight from nginx.
    await RestartNginxAsync([ports[0], ports[2]]);
    // Done before the speed runs; a wrong range throws and ends the test.
    var range = await RangeCheckAsync(front + "Kelvaro/Books/12.zip", archive);
    // There and back again, as above.
    double viaServer = 0, straight = 0;
    // Each way is measured twice and each result halved before adding, which gives the mean: 100
    // and 120 MB/s make 110. In this order a steady drift of the machine's load weighs the same on
    // both ways.
    foreach (var through in new[] { true, false, false, true })
    {
        if (through) viaServer += await WrkBytes(front + "Kelvaro/Books/12.zip") / 2;
        else straight += await WrkBytes(front + "direct/Books/12.zip") / 2;
    }

    var loadAfter = File.ReadAllText("/proc/loadavg").Split(' ')[0];
    Say("");
    Say($"wrk: {connections} connections, {threads} threads, {seconds} s per run, through nginx on loopback; {Environment.ProcessorCount} cores, " +
        $"load average {loadBefore} before, {loadAfter} after (the machine is shared)");
    Say(baseline.Line(null, null));
    // The run with one process is compared with itself too, and so shows 1.00x in that column.
    for (int n = 1; n <= 3; n++) Say(history[n].Line(baseline, history[1]));
    for (int n = 1; n <= 3; n++) Say(plays[n].Line(baseline, plays[1]));
    // The most one bucket can let through: its full content, the refill over the flood's duration,
    // and one post of tolerance. A bucket of 100 refilled at 2 a second gives 111 for a flood of 5
    // seconds.
    double expectedMax1 = bucket + refill * flood1.Seconds + 1, expectedMax3 = bucket + refill * flood3.Seconds + 1;
    // The lower bound of 1 avoids a division by zero when the first flood had nothing accepted.
    double floodRatio = (double)flood3.Accepted / Math.Max(1, flood1.Accepted);
    // Both floods must stay under their own bound and agree within a tenth. With 300 accepted by
    // one process, 320 by three passes (1.067x), while 900, as from a separate bucket in each
    // process, fails (3x).
    bool held = flood1.Accepted <= expectedMax1 && flood3.Accepted <= expectedMax3 && Math.Abs(floodRatio - 1) <= 0.10;
    Say($"flood of {floodPosts} posts from one address: 1 process accepted {flood1.Accepted} ({flood1.Seconds:0.0} s), 3 processes {flood3.Accepted} " +
        $"({flood3.Seconds:0.0} s): {floodRatio:0.000}x; the bucket is {bucket} + {refill}/s");
    Say($"kill -9 of one of three under load: {kill.Acked} writes acknowledged, {kill.Lost} of them not stored; {kill.FailedBefore} failed before the kill, " +
        $"{kill.FailedAround} in the 2 s after it, {kill.FailedLater} later ({kill.OkLater} answered later)");
    Say($"archive ({archiveMb} MB) through the server and nginx {viaServer / 1e6:0} MB/s, nginx directly {straight / 1e6:0} MB/s: {viaServer / straight:0.00}x; " +
        $"range request: {range}");
    // What the servers logged beyond their start (a refused or failed request says why here).
    foreach (var (server, i) in running.Select((r, i) => (r, i)))
    {
        string[] lines;
        // The output handlers append from other threads under this same lock, so the text is
        // copied out under it and searched afterwards.
        lock (server.Output) lines = server.Output.ToString().Split('\n');
        var notes = lines.Where(l => l.Contains(" warn: ", StringComparison.Ordinal) || l.Contains(" fail: ", StringComparison.Ordinal)
            || l.Contains(" crit: ", StringComparison.Ordinal)).ToList();
        if (notes.Count > 0) Say($"server {i} logged {notes.Count} warnings or errors, the first: {string.Join(" | ", notes.Take(3))}");
    }
    // The scaling factor is only reported, since it depends on the machine; the exit code follows
    // from lost writes and the limit alone.
    double scale = history[3].Rps / history[1].Rps;
    if (kill.Lost > 0 || !held) exitCode = 1;
    Say($"scale: 3 processes {scale.ToString("0.00", inv)}x one process, limit held: {(held ? "yes" : "no")}, lost writes: {kill.Lost}");
    await minimal.App.StopAsync();
}
catch (Exception e)
{
    // The exception is printed and turned into an exit code, so the cleanup below still runs and
    // the caller sees a failure.
    Console.Error.WriteLine($"scale test failed: {e}");
    exitCode = 1;
}
finally
{
    // Servers stop first, so that their database connections are closed before the drop. The
    // killed server is in the list too; StopAsync then finds its process ended and only disposes
    // it.
    foreach (var s in running) await s.StopAsync();
    if (nginx != null) await StopAsync(nginx);
    await LoopbackKit.DropDatabaseAsync(database);
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return exitCode;

// ---- processes

async Task<Server> StartServerAsync(int index, int port)
{
    // Each server has a data directory of its own; only the content directory and the database are
    // shared.
    var dataDir = Directory.CreateDirectory(Path.Combine(work, "server" + index)).FullName;
    // The process started is `timeout`, with the server as its child. After the lifetime it sends
    // SIGTERM, and 20 seconds later SIGKILL, even if this test has died. For this reason p.Id is
    // not the server's pid, and Server.ServerPid looks up the child.
    var psi = new ProcessStartInfo("timeout", ["--signal=TERM", "--kill-after=20", lifetime.ToString(inv), "dotnet", serverDll!,
        "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--content-dir", content, "--trusted-proxies", "127.0.0.1"])
    { RedirectStandardOutput = true, RedirectStandardError = true };
    // Three servers' pools together stay under the cluster's 300 connections (a request waits for a free one).
    psi.Environment["KELVARO_SERVER_Database"] = new NpgsqlConnectionStringBuilder(database) { MaxPoolSize = 60 }.ConnectionString;
    // Must be the same path as the internal location in WriteNginxConfig, or nginx cannot find the
    // archives the server names.
    psi.Environment["KELVARO_SERVER_Content__AccelRedirect"] = "/kelvaro-content/";
    psi.Environment["DOTNET_gcServer"] = "1";
    var p = Process.Start(psi)!;
    var output = new StringBuilder();
    // Both streams are read all the time, as a full pipe would block the server. Their handlers
    // may run on different threads and StringBuilder is not thread-safe, hence the lock.
    p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
    p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var server = new Server(p, port, dataDir, output);
    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
    // Up to 600 tries with 100 ms between them, about a minute when connections are refused at
    // once. A refusal or a 2-second timeout just means "not yet".
    for (int i = 0; i < 600; i++)
    {
        // A server that has already ended will not answer, so the loop is left early and the
        // exception shows what it printed.
        if (p.HasExited) break;
        try
        {
            using var r = await http.GetAsync($"http://127.0.0.1:{port}/health");
            if (r.IsSuccessStatusCode) return server;
        }
        catch (HttpRequestException) { }
        catch (TaskCanceledException) { }
        await Task.Delay(100);
    }
    throw new InvalidOperationException($"server {index} did not start: {output}");
}

// Prepares nginx's directory, writes the first configuration and returns once the port accepts a
// connection. It has to run before RestartNginxAsync, which relies on the directory and ports
// stored here. The process returned is again a `timeout`.
async Task<Process> StartNginxAsync(int port, int[] upstreams, int minimalPort)
{
    var dir = Directory.CreateDirectory(Path.Combine(work, "nginx")).FullName;
    // The configuration points nginx's temporary paths here, away from the system's default
    // places, which an ordinary user may not be able to write to.
    foreach (var t in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(dir, t));
    _nginxDir = dir;
    _nginxPort = port;
    _minimalPort = minimalPort;
    WriteNginxConfig(upstreams);
    // "daemon off;" keeps the nginx master in the foreground as the child of `timeout`. If it went
    // to the background, `timeout` would end at once and neither bound its life nor lead to its
    // workers.
    var p = Process.Start(new ProcessStartInfo("timeout", ["--signal=TERM", "--kill-after=10", lifetime.ToString(inv), "nginx", "-p", dir, "-c",
        Path.Combine(dir, "nginx.conf"), "-g", "daemon off;"]) { RedirectStandardError = true })!;
    // 100 tries 50 ms apart, so about 5 seconds; an nginx that exits first is reported with its
    // error output.
    for (int i = 0; i < 100; i++)
    {
        if (p.HasExited) throw new InvalidOperationException("nginx did not start: " + await p.StandardError.ReadToEndAsync());
        try
        {
            using var c = new TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, port);
            return p;
        }
        catch (SocketException) { await Task.Delay(50); }
    }
    throw new InvalidOperationException("nginx did not start listening");
}

// A new list of servers: nginx reads its configuration again (new workers, old ones finish their requests).
async Task RestartNginxAsync(int[] upstreams)
{
    WriteNginxConfig(upstreams);
    // The signal must reach the nginx master, whose pid is in this file; the Process object held
    // by this test is the `timeout` around it.
    var pid = File.ReadAllText(Path.Combine(_nginxDir!, "nginx.pid")).Trim();
    using var reload = Process.Start("kill", ["-HUP", pid])!;
    await reload.WaitForExitAsync();
    // The old workers close their idle connections; give the new ones a moment.
    await Task.Delay(1000);
}

// Writes the whole configuration anew from the given ports and the fields set in StartNginxAsync.
// It has no effect on a running nginx until that is told to reload.
void WriteNginxConfig(int[] upstreams)
{
    // One line per server. After one failed attempt nginx leaves that server out for 5 seconds,
    // which keeps most requests away from the killed one.
    var servers = string.Join("\n", upstreams.Select(p => $"        server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;"));
    // Workers of an nginx started by root would switch to an unprivileged user, who cannot enter
    // the temporary directory, as it is open to its owner only.
    var user = Environment.UserName == "root" ? "user root;" : "";
    // In this string double braces insert values and single ones belong to nginx. X-Test-Client
    // becomes $remote_addr, which goes on to the servers as X-Forwarded-For, so a request keeps
    // its pretended client. HTTP/1.1 and the empty Connection header are needed for the kept-alive
    // upstream connections. A POST already sent to a server is not repeated on another by
    // proxy_next_upstream, so one cut off by the kill may fail. The internal location answers only
    // X-Accel-Redirect, while /direct/ serves the same files to anyone.
    File.WriteAllText(Path.Combine(_nginxDir!, "nginx.conf"), $$"""
        {{user}}
        worker_processes 4;
        pid {{_nginxDir}}/nginx.pid;
        error_log {{_nginxDir}}/error.log warn;
        events { worker_connections 4096; }
        http {
            include /etc/nginx/mime.types;
            access_log off;
            sendfile on;
            tcp_nopush on;
            client_body_temp_path {{_nginxDir}}/body;
            proxy_temp_path {{_nginxDir}}/proxy;
            fastcgi_temp_path {{_nginxDir}}/fastcgi;
            uwsgi_temp_path {{_nginxDir}}/uwsgi;
            scgi_temp_path {{_nginxDir}}/scgi;
            upstream kelvaro {
        {{servers}}
                keepalive 128;
            }
            upstream minimal {
                server 127.0.0.1:{{_minimalPort}};
                keepalive 128;
            }
            server {
                listen 127.0.0.1:{{_nginxPort}};
                # The load generator names the client it stands for (a test's stand-in for real client addresses).
                set_real_ip_from 127.0.0.1;
                real_ip_header X-Test-Client;
                client_max_body_size 200k;
                location /Kelvaro/ {
                    proxy_pass http://kelvaro;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header Host $host;
                    proxy_set_header X-Forwarded-For $remote_addr;
                    proxy_next_upstream error timeout;
                    proxy_connect_timeout 2s;
                }
                location /kelvaro-content/ {
                    internal;
                    alias {{content}}/;
                    add_header Cache-Control "public, max-age=86400";
                }
                location /direct/ {
                    alias {{content}}/;
                }
                location = /min {
                    proxy_pass http://minimal;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                }
            }
        }
        """);
}

// Used for nginx: `timeout` passes the SIGTERM on to its child. If it has not ended after 15
// seconds, the whole process tree is killed.
async Task StopAsync(Process p)
{
    if (!p.HasExited)
    {
        using var term = Process.Start("kill", ["-TERM", p.Id.ToString(inv)])!;
        await term.WaitForExitAsync();
        if (!await WaitAsync(p, TimeSpan.FromSeconds(15))) p.Kill(entireProcessTree: true);
    }
    p.Dispose();
}

// Returns false when the limit passes first; the process then keeps running and the caller decides
// what to do.
static async Task<bool> WaitAsync(Process p, TimeSpan limit)
{
    using var cts = new CancellationTokenSource(limit);
    try { await p.WaitForExitAsync(cts.Token); return true; }
    catch (OperationCanceledException) { return false; }
}

// Clock ticks used by this test's database backends and nginx workers (theirs only, not other users').
async Task<Dictionary<string, long>> HelperTicksAsync()
{
    var ticks = new Dictionary<string, long>();
    var backends = new List<int>();
    await using (var c = new NpgsqlConnection(database))
    {
        await c.OpenAsync();
        // The view lists the backends of the whole cluster, this connection's included. Their pids
        // are looked up in this machine's /proc, so the cluster has to run here.
        await using var q = new NpgsqlCommand("SELECT pid FROM pg_stat_activity", c);
        await using var r = await q.ExecuteReaderAsync();
        while (await r.ReadAsync()) backends.Add(r.GetInt32(0));
    }
    ticks["postgres"] = backends.Sum(ProcessTicks);
    // nginx.Id is the `timeout`, its child is the master and the master's children are the
    // workers, hence two steps down. After a reload these are new processes.
    var workers = nginx == null ? [] : Children(nginx.Id).SelectMany(Children);
    ticks["nginx"] = workers.Sum(ProcessTicks);
    return ticks;
}

// Reads the kernel's list of child pids. A process that has ended has no such file and gives an
// empty list.
static IEnumerable<int> Children(int pid)
{
    var file = $"/proc/{pid}/task/{pid}/children";
    if (!File.Exists(file)) return [];
    return File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList();
}

static long ProcessTicks(int pid)
{
    try
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may hold spaces or parentheses itself, so
        // counting starts after the last ")". The first part is then field 3 of the line, which
        // makes parts 11 and 12 the fields 14 and 15: user and system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
    catch (IOException)
    {
        // A process can end between being listed and being read; it then counts as zero and does
        // not stop the measurement.
        return 0;
    }
}

// Busy and all clock ticks of the whole machine (every user's processes, not only these).
static (long Busy, long All) MachineTicks()
{
    // The first line sums up all cores; Skip(1) drops the word "cpu" before the numbers.
    var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(long.Parse).ToArray();
    // Numbers 3 and 4 are idle time and time waiting for the disk, and both count as not busy.
    // "cpu 100 0 50 800 50" gives 150 busy of 1000.
    long idle = cpu[3] + cpu[4];
    return (cpu.Sum() - idle, cpu.Sum());
}

// Port 0 makes the system pick an unused port; the listener is closed again so that the process
// started next can bind it.
static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

// ---- measurements

async Task<Run> Wrk(string label, string url, string script)
{
    var file = Path.Combine(work, "script.lua");
    File.WriteAllText(file, script);
    // A short unmeasured run first, so that the measured one sees compiled code and settled pools.
    await RunWrk(["-t", threads.ToString(inv), "-c", connections.ToString(inv), "-d", "1s", "-s", file, url]);
    // Counters are read after the warm-up and again right after the run, so only the measured time
    // is in the differences.
    var machine = MachineTicks();
    // Sums every started server, whether or not nginx currently sends it requests.
    var ours = running.Sum(r => r.CpuTicks());
    var helpersBefore = await HelperTicksAsync();
    var output = await RunWrk(["-t", threads.ToString(inv), "-c", connections.ToString(inv), "-d", seconds + "s", "--timeout", "10s", "--latency", "-s", file, url]);
    var (busy, all) = MachineTicks();
    // The counters move in ticks, so the lower bound of 1 guards the division in case none has
    // passed.
    double busyShare = (double)(busy - machine.Busy) / Math.Max(1, all - machine.All);
    // With 100 ticks a second, 4500 ticks over a run of 15 seconds are 3.0 cores.
    double serverCores = (running.Sum(r => r.CpuTicks()) - ours) / 100.0 / seconds;
    var helpersAfter = await HelperTicksAsync();
    double Cores(string name) => (helpersAfter.GetValueOrDefault(name) - helpersBefore.GetValueOrDefault(name)) / 100.0 / seconds;
    double Latency(string percentile) => LoopbackKit.WrkLatency(output, percentile);
    var (rps, total, bad) = LoopbackKit.WrkCounts(output);
    // The minimal endpoint is not served by the content servers, so its run gets 0 server cores,
    // and Run.Line leaves that part out.
    var run = new Run(label, rps, Latency("50"), Latency("99"), total, bad, busyShare, url.EndsWith("/min", StringComparison.Ordinal) ? 0 : serverCores,
        Cores("postgres"), Cores("nginx"));
    Console.WriteLine(run.Line(null, null));
    return run;
}

// Measures a download with 2 threads and 4 connections, whatever the command line says, and
// returns bytes per second. No script is given, so wrk sends plain GET requests.
async Task<double> WrkBytes(string url)
{
    var output = await RunWrk(["-t", "2", "-c", "4", "-d", (isShort ? 2 : 5) + "s", url]);
    var m = Regex.Match(output, @"Transfer/sec:\s+([\d.]+)(B|KB|MB|GB)");
    double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    var bad = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)");
    // Error replies would give a speed that says nothing about the archive, so a single one ends
    // the test.
    if (bad.Success) throw new InvalidOperationException($"download of {url} failed: {output}");
    // wrk counts its units in steps of 1024: "1.50GB" becomes 1,610,612,736.
    return v * m.Groups[2].Value switch { "KB" => 1024, "MB" => 1024 * 1024, "GB" => 1024.0 * 1024 * 1024, _ => 1 };
}

static async Task<string> RunWrk(string[] arguments)
{
    using var p = Process.Start(new ProcessStartInfo("wrk", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
    // This read is started but not awaited yet, so both pipes are drained together and wrk cannot
    // block on a full one.
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = await p.StandardError.ReadToEndAsync();
    await p.WaitForExitAsync();
    if (p.ExitCode != 0) throw new InvalidOperationException($"wrk failed: {errors}");
    return await output;
}

// Asks for a part of the archive and compares it with the bytes written at the start. The cache
// header and ETag are only reported, not checked.
async Task<string> RangeCheckAsync(string url, byte[] expected)
{
    using var http = new HttpClient();
    using var request = new HttpRequestMessage(HttpMethod.Get, url);
    // Both ends are included, so this asks for 1000 bytes, the same ones as AsSpan(1000, 1000)
    // below.
    request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 1999);
    using var r = await http.SendAsync(request);
    var bytes = await r.Content.ReadAsByteArrayAsync();
    bool same = bytes.AsSpan().SequenceEqual(expected.AsSpan(1000, 1000));
    var cache = r.Headers.CacheControl?.ToString() ?? "none";
    var etag = r.Headers.ETag?.ToString() ?? "none";
    // A reply with status 200 and the whole file fails as well, since it shows that the range was
    // ignored.
    if ((int)r.StatusCode != 206 || !same) throw new InvalidOperationException($"range request: HTTP {(int)r.StatusCode}, {bytes.Length} bytes");
    return $"HTTP 206, {bytes.Length} bytes as in the file, Cache-Control {cache}, ETag {etag}";
}

// Thirty-two workers post as fast as they can in the name of one client address. The result is how
// many posts were accepted and how long it took, which the caller needs to work out the refill.
async Task<(int Accepted, double Seconds)> FloodAsync(string front, string[] guids, string client, int posts)
{
    using var http = new HttpClient { BaseAddress = new Uri(front + "Kelvaro/") };
    // Starts at -1 so that the first increment gives 0; each increment below posts lets one
    // request through, so exactly that many are sent.
    int next = -1, accepted = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
    {
        while (Interlocked.Increment(ref next) < posts)
        {
            using var r = await http.SendAsync(HistoryRequest(guids[next % guids.Length], "flood", next.ToString(inv), client));
            // Only 200 and 429 are expected here. Another status would distort the count, so it
            // ends the flood with an exception.
            if (r.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref accepted);
            else if (r.StatusCode != HttpStatusCode.TooManyRequests) throw new InvalidOperationException($"flood: HTTP {(int)r.StatusCode}");
        }
    }));
    Console.WriteLine($"  flood from {client}: {accepted} of {posts} accepted in {clock.Elapsed.TotalSeconds:0.0} s");
    return (accepted, clock.Elapsed.TotalSeconds);
}

// Thirty-two workers post records with unique markers, server 1 is killed after a third of the
// time, and at the end the acknowledged markers are looked up in the database. A marker that was
// acknowledged but has no row is a lost write. Failures are only counted by when they happened, as
// some are to be expected around the kill. Server 1 stays dead afterwards.
async Task<(int Acked, int Lost, int FailedBefore, int FailedAround, int FailedLater, int OkLater)> KillOneAsync(string front, string[] guids, int duration)
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(front + "Kelvaro/"), Timeout = TimeSpan.FromSeconds(10) };
    var acked = new ConcurrentBag<string>();
    int failedBefore = 0, failedAround = 0, failedLater = 0, okLater = 0;
    // Until the kill this is the largest long, so every reply falls under "before". The sum killed
    // + 2000 is reached only once a real time is stored, and so cannot overflow.
    long killedAt = long.MaxValue;
    var clock = Stopwatch.StartNew();
    var end = TimeSpan.FromSeconds(duration);
    int counter = 0;
    var load = Task.WhenAll(Enumerable.Range(0, 32).Select(async t =>
    {
        var rng = new Random(t);
        while (clock.Elapsed < end)
        {
            // The marker is sent as PageNext and read back from page_next; the shared counter
            // makes it unique over all workers.
            var marker = "k" + Interlocked.Increment(ref counter).ToString(inv);
            bool ok;
            try
            {
                // The addresses spread over 32 times 256 clients, so that the limit per client
                // hardly plays a part and a failure points to the kill.
                using var r = await http.SendAsync(HistoryRequest(guids[rng.Next(guids.Length)], "kill", marker, $"10.201.{t}.{rng.Next(256)}"));
                // A write counts as acknowledged only with status 200 and code 0 in the body.
                ok = r.StatusCode == HttpStatusCode.OK && (await r.Content.ReadAsStringAsync()).Contains("\"code\":0", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // A request without a reply promises nothing, so its marker is not expected in the
                // database, though its row may be there.
                ok = false;
            }
            // Taken when the reply or failure arrives, so a request is sorted by its end and not
            // by its start.
            long now = clock.ElapsedMilliseconds, killed = Interlocked.Read(ref killedAt);
            if (ok) acked.Add(marker);
            if (now < killed) { if (!ok) Interlocked.Increment(ref failedBefore); }
            else if (now < killed + 2000) { if (!ok) Interlocked.Increment(ref failedAround); }
            else if (ok) Interlocked.Increment(ref okLater);
            else Interlocked.Increment(ref failedLater);
        }
    }));
    await Task.Delay(TimeSpan.FromSeconds(duration / 3.0));
    var victim = running[1];
    // The pid must be the server's own: SIGKILL sent to the `timeout` could not be passed on, and
    // the server would go on running.
    var pid = victim.ServerPid() ?? throw new InvalidOperationException("server 1 is not running");
    using (var k = Process.Start("kill", ["-9", pid.ToString(inv)])!) await k.WaitForExitAsync();
    // Written and read through Interlocked, because all workers read this 64-bit value while it
    // changes.
    Interlocked.Exchange(ref killedAt, clock.ElapsedMilliseconds);
    Console.WriteLine($"  killed server 1 (process {pid}) at {clock.Elapsed.TotalSeconds:0.0} s");
    await load;
    await Task.Delay(500);
    var stored = new HashSet<string>(StringComparer.Ordinal);
    await using (var c = new NpgsqlConnection(database))
    {
        await c.OpenAsync();
        // The page_start value "kill" keeps out the rows of the wrk runs and of the floods, which
        // are in the same table.
        await using var q = new NpgsqlCommand("SELECT page_next FROM device_history WHERE page_start = 'kill'", c);
        await using var r = await q.ExecuteReaderAsync();
        while (await r.ReadAsync()) stored.Add(r.GetString(0));
    }
    int lost = acked.Count(m => !stored.Contains(m));
    return (acked.Count, lost, failedBefore, failedAround, failedLater, okLater);
}

// Builds the form body directly from its arguments, so start, next and guid must need no escaping,
// as with "k12" or a GUID. They end up in page_start, page_next and the device of the record.
static HttpRequestMessage HistoryRequest(string guid, string start, string next, string client)
{
    var body = $"PageStart={start}&PageNext={next}&TimeEnter=05-03-2024+14%3A07%3A09&TimeExit=05-03-2024+14%3A08%3A00&IsCloseApp=0&AppConfig=Testing" +
               $"&GUID={guid}&GUIDVersion=1&DeviceUID=scale&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK";
    var request = new HttpRequestMessage(HttpMethod.Post, "DeviceHistory.asp") { Content = new StringContent(body, Encoding.UTF8) };
    // Replaces the text/plain type, with its charset, that StringContent sets by itself, so that
    // the body is announced as a form.
    request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
    request.Headers.Add("X-Test-Client", client);
    return request;
}

// ---- the minimal endpoint, registration, database

static async Task<(string Email, string Token)> RegisterAsync(HttpClient http, string dataDir)
{
    const string email = "scale@example.org";
    // As the application registers: a secret of its own, the code it shows the parent typed on the mailed page.
    var secret = Kelvaro.ContentServer.Members.Secrets.NewToken();
    var code = (await Post(http, "MemberRegister.asp", [("Email", email), ("DeviceID", "scale-0"), ("RegisterSecret", secret)], "scale-0", "10.200.1.1"))
        .GetProperty("userCode").GetString()!;
    // The data directory is new and this is its first registration, so the first file is the mail
    // wanted.
    var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(dataDir, "outbox"))[0]);
    var link = Regex.Match(mail, @"https?://\S+MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value;
    var page = await http.GetStringAsync(link);
    // The hidden fields are HTML-decoded before FormUrlEncodedContent encodes them for the form;
    // otherwise "&amp;" would reach the server as it stands in the page.
    var fields = Regex.Matches(page, "<input type=\"hidden\" name=\"([a-z]+)\" value=\"([^\"]*)\">")
        .Select(m => new KeyValuePair<string, string>(m.Groups[1].Value, WebUtility.HtmlDecode(m.Groups[2].Value)))
        .Append(new("usercode", code));
    (await http.PostAsync("MemberVerify.asp", new FormUrlEncodedContent(fields))).EnsureSuccessStatusCode();
    // The same email, device and secret as in the first request, now that the page has been
    // confirmed, yield the access token.
    var token = (await Post(http, "MemberVerifyStatus.asp", [("Email", email), ("DeviceID", "scale-0"), ("RegisterSecret", secret)], "scale-0", "10.200.1.1"))
        .GetProperty("accessToken").GetString()!;
    return (email, token);
}

static async Task<JsonElement> Post(HttpClient http, string endpoint, (string, string)[] fields, string uid, string client, (string Email, string Token)? member = null)
{
    var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
    form.Add(new("DeviceUID", uid));
    form.Add(new("AppVersion", "1.0.0"));
    form.Add(new("AppTextLanguage", "ChineseTraditional"));
    form.Add(new("Culture", "zh-HK"));
    if (member is { } m) { form.Add(new("Email", m.Email)); form.Add(new("Password", m.Token)); }
    using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new FormUrlEncodedContent(form) };
    request.Headers.Add("X-Forwarded-For", client);
    using var response = await http.SendAsync(request);
    response.EnsureSuccessStatusCode();
    using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    // Cloned because the document is disposed on return and its elements with it.
    return doc.RootElement.GetProperty("result").Clone();
}

// Names the clients in X-Test-Client, since these requests pass through nginx, which sets
// X-Forwarded-For itself.
static string HistoryScript(string[] guids) => WrkScripts.History(guids, "scale", "X-Test-Client", 15);

static string PlayScript(int[] keys, (string Email, string Token) member) => WrkScripts.Plays(keys, member, "scale-0", "X-Test-Client", 15);

partial class Program
{
    /// <summary>
    /// Set by StartNginxAsync and read at each rewrite of the configuration; null before that.
    /// </summary>
    static string? _nginxDir;
    static int _nginxPort, _minimalPort;
}

/// <summary>
/// Holds a running server with its port, data directory and captured output. Timeout is the
/// wrapping process, so signals and CPU figures have to go through ServerPid, and Output is shared
/// with the reading threads and must be locked.
/// </summary>
sealed record Server(Process Timeout, int Port, string DataDir, StringBuilder Output)
{
    /// <summary>The server itself: the child of the `timeout` that bounds its life.</summary>
    public int? ServerPid()
    {
        var children = $"/proc/{Timeout.Id}/task/{Timeout.Id}/children";
        var first = File.Exists(children) ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
        // Null when the `timeout` has no child any more, as after the server has been killed.
        return int.TryParse(first, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    /// <summary>Clock ticks the server has used (user and system).</summary>
    public long CpuTicks()
    {
        // A server that is gone counts as 0 ticks, so the sum over all servers still works.
        if (ServerPid() is not { } pid || !File.Exists($"/proc/{pid}/stat")) return 0;
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Split after the last ")" because the name before it may hold spaces; parts 11 and 12 are
        // then user and system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>Stops the server as the service manager does (SIGTERM; it finishes what is in flight).</summary>
    public async Task StopAsync()
    {
        if (!Timeout.HasExited)
        {
            // The signal goes to the server itself; `timeout` ends by itself once its child has,
            // and that is what is awaited below. After 25 seconds the whole tree is killed.
            if (ServerPid() is { } pid)
            {
                using var term = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)])!;
                await term.WaitForExitAsync();
            }
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(25));
            try { await Timeout.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { Timeout.Kill(entireProcessTree: true); }
        }
        Timeout.Dispose();
    }
}

sealed record Run(string Label, double Rps, double P50, double P99, long Requests, long Failed, double MachineBusy, double ServerCores,
    double DatabaseCores, double NginxCores)
{
    /// <summary>
    /// Joins repeated runs of one setup: rates, latencies and core figures are averaged, requests
    /// and failures added up. The list must not be empty, and the label comes from its first run.
    /// </summary>
    public static Run Mean(List<Run> runs) => new(runs[0].Label, runs.Average(r => r.Rps), runs.Average(r => r.P50), runs.Average(r => r.P99),
        runs.Sum(r => r.Requests), runs.Sum(r => r.Failed), runs.Average(r => r.MachineBusy), runs.Average(r => r.ServerCores),
        runs.Average(r => r.DatabaseCores), runs.Average(r => r.NginxCores));

    /// <summary>
    /// Each part appears only if its comparison is given; callers pass both or neither. A run of
    /// 9000 req/s beside 45000 for the minimal endpoint and 4500 for one process prints 0.20x
    /// minimal and 2.00x one. The bracket after p99 is opened by the first comparison and closed by
    /// the part that follows.
    /// </summary>
    public string Line(Run? minimal, Run? one) =>
        $"{Label,-34} {Rps,9:0} req/s" + (minimal == null ? "" : $"  {Rps / minimal.Rps,5:0.00}x minimal") +
        (one == null ? "" : $"  {Rps / one.Rps,5:0.00}x one") +
        $"   p50 {P50,6:0.00} ms   p99 {P99,6:0.00} ms" + (minimal == null ? "" : $" ({P99 / minimal.P99:0.0}x minimal") +
        (one == null ? (minimal == null ? "" : ")") : $", {P99 / one.P99:0.00}x one)") +
        $"   ({Requests} requests, {Failed} not 2xx; machine {MachineBusy:P0} busy" + (ServerCores > 0 ? $", servers {ServerCores:0.0} cores" : "") +
        $", database {DatabaseCores:0.0}, nginx {NginxCores:0.0})";
}

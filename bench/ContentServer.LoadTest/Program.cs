// Load test of the content server on loopback with an independent load generator (wrk, from Debian): requests per second
// and latency percentiles of "DeviceHistory.asp" and "MemberProfileHistory.asp" (AHistory) on SQLite and PostgreSQL,
// beside a minimal ASP.NET Core endpoint that answers the same small JSON, measured in the same run so their ratio holds.
// The server runs with its default limits; wrk's requests come through a trusted proxy (127.0.0.1) on behalf of many
// client addresses, as behind a reverse proxy. Bounded: every wrk run stops after its duration. Usage:
//   dotnet run -c Release --project bench/ContentServer.LoadTest -- [--seconds 20] [--warmup 3] [--connections 32] [--threads 4] [--only sqlite|postgres] [--pg "Host=..."]
//     [--budget N]   (the server-wide budget of usage records; a small one has the oldest dropped while wrk runs)
// Without --pg (or KELVARO_TEST_PG) it starts a throw-away cluster with scripts/test-services.d/postgres.sh.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using Microsoft.Extensions.Logging;

// Sets the run up from the arguments, then gathers one result line per measurement in a list and
// prints the list only after everything has been cleaned up. The minimal endpoint is measured
// first, because every later line is shown as a ratio to it. Each database then gets its own
// server inside this process, filled through its real endpoints with devices, a member and
// profiles, since the wrk scripts need the GUIDs, keys and token those replies give. Each measured
// run follows a warm-up with the same script, and row counts taken around it show how much was
// stored.
int seconds = 20, connections = 32, threads = 4, warmup = 3;
string? only = null, pg = Environment.GetEnvironmentVariable("KELVARO_TEST_PG");
long? budget = null;
// The loop stops one short of the end, so that args[++i] has a value to read; a flag standing last
// without one is ignored, and so is an unknown word.
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--only": only = args[++i]; break;
        case "--pg": pg = args[++i]; break;
        case "--budget": budget = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
    }
}
seconds = Math.Clamp(seconds, 1, 120);
connections = Math.Clamp(connections, 1, 256);
threads = Math.Clamp(threads, 1, Math.Min(connections, 16));
warmup = Math.Clamp(warmup, 1, 30);

// Checked before a cluster, directory or database exists, so this exit has nothing to clean up.
if (!EnsureWrk()) return 2;

string? stopPg = null;
// A cluster is started only when PostgreSQL is wanted and no connection string came from the
// environment or --pg. If none can be started, pg stays null and the loop below reports the
// database as skipped.
if (only != "sqlite" && string.IsNullOrEmpty(pg))
    (pg, stopPg) = StartCluster();

var work = Directory.CreateTempSubdirectory("kelvaro-load-").FullName;
var results = new List<string>();
var created = new List<string>();
try
{
    // The minimal endpoint: same request, same reply body, nothing else.
    var minimal = await LoopbackKit.StartMinimalAsync();
    const int devices = 64;
    // Random GUIDs are enough here, as the minimal endpoint knows no devices; they give its
    // requests the same shape as the real ones.
    var fakeGuids = Enumerable.Range(0, devices).Select(_ => Guid.NewGuid().ToString()).ToArray();
    await Warm(minimal.Url + "min", HistoryScript(fakeGuids));
    var baseline = await Wrk("minimal endpoint", minimal.Url + "min", HistoryScript(fakeGuids));
    results.Add(baseline.Line(null));

    foreach (var (name, cluster) in new[] { ("SQLite", (string?)null), ("PostgreSQL", pg) })
    {
        // A foreach variable cannot be assigned, and this value is replaced below by the
        // connection string of the fresh database. For SQLite it stays null.
        var database = cluster;
        if ((name == "SQLite" && only == "postgres") || (name == "PostgreSQL" && only == "sqlite")) continue;
        if (name == "PostgreSQL" && string.IsNullOrEmpty(database)) { results.Add("PostgreSQL: skipped (no cluster)"); continue; }
        var dir = Directory.CreateDirectory(Path.Combine(work, name)).FullName;
        // The database is noted in the list before the server starts, so the finally block drops
        // it even when the start fails.
        if (database != null) created.Add(database = await LoopbackKit.FreshDatabaseAsync(database, "kelvaro_load_"));
        var settings = new ServerSettings { DataDir = dir, Urls = "http://127.0.0.1:0", Database = database, TrustedProxies = "127.0.0.1" };
        if (budget is { } b) settings.UsageRecordBudget = b;
        // Disposed at the end of each pass, so the servers of the two databases do not run at the
        // same time and this one is gone before its database is dropped.
        await using var server = await ContentServerApp.StartAsync(settings, l => l.SetMinimumLevel(LogLevel.Warning));
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var guids = new string[devices];
        // Each device sends its own DeviceUID, and the GUID it gets back is what the history
        // requests must carry.
        for (int c = 0; c < devices; c++)
            guids[c] = (await Post(http, "Device.asp", [("DeviceID", "load-" + c), ("Type", "Handheld"), ("Version", "bench"), ("Model", "x"),
                ("ScreenRes", "1:1"), ("DeviceVecdorUID", "0"), ("Location", "English"), ("Token", ""), ("AppStore", "Google")], "load-" + c))
                .GetProperty("GUID").GetString()!;

        // One device's whole day of usage logs, sent one after another from one address: the burst passes at once, the rest
        // waits for the bucket to fill again (the application sends it later).
        const int day = 1500;
        int accepted = 0;
        // A reply with code 0 counts as accepted. Post lets HTTP 429 through without throwing, so
        // refused logs are simply not counted.
        for (int n = 0; n < day; n++)
            if ((await Post(http, "DeviceHistory.asp", HistoryFields(guids[0], n), "load-0")).GetProperty("code").GetInt32() == 0) accepted++;
        results.Add($"{name,-10} a day of one device's logs at once: {accepted} of {day} accepted");

        var member = await RegisterAsync(http, dir);
        var keys = new int[connections];
        // One profile for each wrk connection, with creation times a second apart: c = 75 gives
        // 10:01:15.
        for (int c = 0; c < connections; c++)
            keys[c] = (await Post(http, "MemberProfile.asp", [("action", "AProfile"), ("Name", "P" + c), ("Config", "0|0|0|0|0|0|1|False|0"), ("Star", "0"),
                ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", $"01-01-2025 10:{c / 60:00}:{c % 60:00}")], "load-0", member))
                .GetProperty("profileKey").GetInt32();

        await Warm(server.BaseUrl + "DeviceHistory.asp", HistoryScript(guids));
        // Counted after the warm-up, so that the rows it has stored by now are not credited to the
        // measured run.
        long before = await Count(server, "device_history");
        var history = await Wrk($"{name} DeviceHistory.asp", server.BaseUrl + "DeviceHistory.asp", HistoryScript(guids));
        long stored = await Count(server, "device_history") - before;
        // The budget part appears only when the server has an enabled budget; it helps to explain
        // a stored count below the number of requests.
        results.Add(history.Line(baseline) + $"  stored {stored}" + (server.UsageBudget is { Enabled: true } u ? $", budget {u.Max}, dropped {u.Dropped}" : ""));
        await Warm(server.BaseUrl + "MemberProfileHistory.asp", PlayScript(keys, member));
        before = await Count(server, "profile_history");
        var plays = await Wrk($"{name} AHistory", server.BaseUrl + "MemberProfileHistory.asp", PlayScript(keys, member));
        stored = await Count(server, "profile_history") - before;
        results.Add(plays.Line(baseline) + $"  stored {stored}");
    }
    await minimal.App.StopAsync();
}
finally
{
    // Databases go first, because dropping them needs the cluster that the next line stops. stopPg
    // is set only for a cluster started here, so one given with --pg keeps running.
    foreach (var cs in created) await LoopbackKit.DropDatabaseAsync(cs);
    if (stopPg != null) Process.Start("bash", ["-c", stopPg])!.WaitForExit();
    // A file still in use must not cost the results, which are printed only after this block.
    try { Directory.Delete(work, true); } catch (IOException) { }
}
Console.WriteLine();
Console.WriteLine($"wrk: {connections} connections, {threads} threads, {seconds} s per run, loopback; {Environment.ProcessorCount} cores");
foreach (var line in results) Console.WriteLine(line);
return 0;

// A short unmeasured run first, so that the measured one sees compiled code and settled pools.
async Task Warm(string url, string script)
{
    var file = Path.Combine(work, "warm.lua");
    File.WriteAllText(file, script);
    // Uses a script file of its own and reads wrk's output to the end only to drain the pipe.
    using var warm = Process.Start(new ProcessStartInfo("wrk", ["-t", threads.ToString(CultureInfo.InvariantCulture), "-c",
        connections.ToString(CultureInfo.InvariantCulture), "-d", warmup + "s", "-s", file, url]) { RedirectStandardOutput = true })!;
    await warm.StandardOutput.ReadToEndAsync();
    await warm.WaitForExitAsync();
}

// Writes the script, runs wrk for the set time and builds a Run from the text it prints. A
// non-zero exit code throws, which ends the whole test through the finally block.
async Task<Run> Wrk(string label, string url, string script)
{
    var file = Path.Combine(work, "script.lua");
    File.WriteAllText(file, script);
    // The servers run in this process and wrk does not, so the difference over the run shows the
    // garbage collection work behind the served requests.
    var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
    var paused = GC.GetTotalPauseDuration();
    // --latency makes wrk print the percentiles that the Latency calls below pick out of its
    // output.
    var psi = new ProcessStartInfo("wrk", ["-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
        "-d", seconds + "s", "--timeout", "10s", "--latency", "-s", file, url]) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(psi)!;
    var output = await p.StandardOutput.ReadToEndAsync();
    var errors = await p.StandardError.ReadToEndAsync();
    await p.WaitForExitAsync();
    if (p.ExitCode != 0) throw new InvalidOperationException($"wrk failed: {errors}");
    double Latency(string percentile) => LoopbackKit.WrkLatency(output, percentile);
    var (rps, total, bad) = LoopbackKit.WrkCounts(output);
    var run = new Run(label, rps, Latency("50"), Latency("90"), Latency("99"), total, bad);
    Console.WriteLine($"  ({GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs} collections, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms paused)");
    Console.WriteLine(run.Line(null));
    return run;
}

// The number n goes into PageNext (Menu0, Menu1 and so on), so that the records of one device
// differ from each other.
static (string, string)[] HistoryFields(string guid, int n) =>
    [("PageStart", "Home"), ("PageNext", "Menu" + n.ToString(CultureInfo.InvariantCulture)), ("TimeEnter", "05-03-2024 14:07:09"),
     ("TimeExit", "05-03-2024 14:08:00"), ("IsCloseApp", "0"), ("AppConfig", "Testing"), ("GUID", guid), ("GUIDVersion", "1")];

static string HistoryScript(string[] guids) => WrkScripts.History(guids, "load", "X-Forwarded-For", 3);

static string PlayScript(int[] keys, (string Email, string Token) member) => WrkScripts.Plays(keys, member, "load-0", "X-Forwarded-For", 3);

// A table name cannot be an SQL parameter, so it is put into the text; callers pass only the two
// fixed names. Convert accepts whichever integer type the database returns.
static Task<long> Count(ContentServerApp server, string table) =>
    server.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync($"SELECT COUNT(*) FROM {table}")));

// Walks through a whole registration: ask for it, open the mailed link, post the page's form with
// the user code, then fetch the access token. The order matters, and the last call must repeat the
// DeviceID and secret of the first.
static async Task<(string Email, string Token)> RegisterAsync(HttpClient http, string dir)
{
    const string email = "load@example.org";
    var secret = Kelvaro.ContentServer.Members.Secrets.NewToken();
    var code = (await Post(http, "MemberRegister.asp", [("Email", email), ("DeviceID", "load-0"), ("RegisterSecret", secret)], "load-0")).GetProperty("userCode").GetString()!;
    // Takes the first file in the outbox, which is the right mail because the data directory is
    // new and this is its first registration.
    var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "outbox"))[0]);
    var link = Regex.Match(mail, @"https?://\S+MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value;
    var page = await http.GetStringAsync(link);
    // The hidden fields are sent back as a browser would: HTML-decoded here, then form-encoded by
    // FormUrlEncodedContent, so "&amp;" in the page travels as "%26".
    var fields = Regex.Matches(page, "<input type=\"hidden\" name=\"([a-z]+)\" value=\"([^\"]*)\">")
        .Select(m => new KeyValuePair<string, string>(m.Groups[1].Value, System.Net.WebUtility.HtmlDecode(m.Groups[2].Value)))
        .Append(new("usercode", code));
    (await http.PostAsync("MemberVerify.asp", new FormUrlEncodedContent(fields))).EnsureSuccessStatusCode();
    var token = (await Post(http, "MemberVerifyStatus.asp", [("Email", email), ("DeviceID", "load-0"), ("RegisterSecret", secret)], "load-0")).GetProperty("accessToken").GetString()!;
    return (email, token);
}

// Adds the fields that go with every request, and for a member the email with the token as
// password, then returns the "result" part of the JSON reply.
static async Task<JsonElement> Post(HttpClient http, string endpoint, (string, string)[] fields, string uid, (string Email, string Token)? member = null)
{
    var form = new List<KeyValuePair<string, string>>(fields.Length + 6);
    foreach (var (k, v) in fields) form.Add(new(k, v));
    form.Add(new("DeviceUID", uid));
    form.Add(new("AppVersion", "1.0.0"));
    form.Add(new("AppTextLanguage", "ChineseTraditional"));
    form.Add(new("Culture", "zh-HK"));
    if (member is { } m) { form.Add(new("Email", m.Email)); form.Add(new("Password", m.Token)); }
    using var response = await http.PostAsync(endpoint, new FormUrlEncodedContent(form));
    if (response.StatusCode != System.Net.HttpStatusCode.TooManyRequests) response.EnsureSuccessStatusCode(); // a refusal still has its code
    await using var body = await response.Content.ReadAsStreamAsync();
    using var doc = await JsonDocument.ParseAsync(body);
    // The clone outlives the document, which is disposed on return and would take an uncloned
    // element with it.
    return doc.RootElement.GetProperty("result").Clone();
}

// wrk is the load generator; a machine without it gets it from Debian when this runs as root.
static bool EnsureWrk()
{
    // Searches PATH afresh on each call, so the second call sees what apt-get has just installed;
    // that is also why apt-get's exit code need not be looked at.
    static bool Present() => Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "wrk")));
    if (Present()) return true;
    if (Environment.UserName == "root" && File.Exists("/usr/bin/apt-get"))
    {
        Console.WriteLine("load test: installing wrk (apt-get install wrk)");
        Process.Start("bash", ["-c", "apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null"])!.WaitForExit();
        if (Present()) return true;
    }
    Console.Error.WriteLine("load test: wrk is not installed (apt-get install wrk)");
    return false;
}

static (string? Cs, string? Stop) StartCluster()
{
    // Five steps up from bin/Release/<framework>/ lead through the project and bench to the
    // repository root. If the script is not there, the current directory is tried as the root.
    var script = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../scripts/test-services.d/postgres.sh"));
    if (!File.Exists(script)) script = Path.GetFullPath("scripts/test-services.d/postgres.sh");
    if (!File.Exists(script)) return (null, null);
    var psi = new ProcessStartInfo("bash", [script]) { RedirectStandardOutput = true };
    psi.Environment["KELVARO_PG_DURABLE"] = "1";
    using var p = Process.Start(psi)!;
    string? cs = null, stop = null;
    // Reads until the script closes its output: the two marked lines give the connection string
    // and the stop command, and other lines are passed on to the console.
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("KELVARO_TEST_PG=", StringComparison.Ordinal)) cs = line["KELVARO_TEST_PG=".Length..];
        else if (line.StartsWith("STOP:", StringComparison.Ordinal)) stop = line[5..];
        else Console.WriteLine(line);
    }
    p.WaitForExit();
    return (cs, stop);
}

sealed record Run(string Label, double Rps, double P50, double P90, double P99, long Requests, long Failed)
{
    /// <summary>
    /// A null baseline leaves the ratio blank. With a baseline of 40000 req/s, a run of 10000
    /// prints 0.250x.
    /// </summary>
    public string Line(Run? baseline) =>
        $"{Label,-32} {Rps,9:0} req/s" + (baseline == null ? "         " : $"  {Rps / baseline.Rps,5:0.000}x") +
        $"   p50 {P50,6:0.00} ms   p90 {P90,6:0.00} ms   p99 {P99,6:0.00} ms   ({Requests} requests, {Failed} not 2xx)";
}

// Load test of the content server on loopback: sustained requests per second and latency percentiles for
// "DeviceHistory.asp" and "MemberProfileHistory.asp" (AHistory) with concurrent clients, on SQLite and PostgreSQL.
// Bounded: each run stops after its duration. Usage:
//   dotnet run -c Release --project bench/ContentServer.LoadTest -- [--seconds 60] [--clients 32] [--only sqlite|postgres] [--pg "Host=..."]
// Without --pg (or KELVARO_TEST_PG) it starts a throw-away cluster with scripts/test-services.d/postgres.sh.
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvaro.ContentServer.Hosting;
using Microsoft.Extensions.Logging;

int seconds = 60, clients = 32, warmup = 3;
string? only = null, pg = Environment.GetEnvironmentVariable("KELVARO_TEST_PG");
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--only": only = args[++i]; break;
        case "--pg": pg = args[++i]; break;
    }
}
seconds = Math.Clamp(seconds, 1, 600);
clients = Math.Clamp(clients, 1, 256);

string? stopPg = null;
if (only != "sqlite" && string.IsNullOrEmpty(pg))
    (pg, stopPg) = StartCluster();

var results = new List<string>();
try
{
    if (only != "postgres") await RunBackend("SQLite", null);
    if (only != "sqlite")
    {
        if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (no cluster)");
        else await RunBackend("PostgreSQL", pg);
    }
}
finally
{
    if (stopPg != null) Process.Start("bash", ["-c", stopPg])!.WaitForExit();
}
Console.WriteLine();
Console.WriteLine($"{clients} clients, {seconds} s per run, {Environment.ProcessorCount} cores");
foreach (var line in results) Console.WriteLine(line);
return 0;

async Task RunBackend(string name, string? database)
{
    var dir = Directory.CreateTempSubdirectory("kelvaro-load-").FullName;
    try
    {
        var settings = new ServerSettings { DataDir = dir, Urls = "http://127.0.0.1:0", Database = database, RegisterPerClient = 1000 };
        await using var server = await ContentServerApp.StartAsync(settings, l => l.SetMinimumLevel(LogLevel.Warning));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = new Uri(server.BaseUrl) };

        // Setup through the API: one device identity and one profile per client, one member.
        var guids = new string[clients];
        for (int c = 0; c < clients; c++)
            guids[c] = (await Post(http, "Device.asp", [("DeviceID", "load-" + c), ("Type", "Handheld"), ("Version", "bench"), ("Model", "x"),
                ("ScreenRes", "1:1"), ("DeviceVecdorUID", "0"), ("Location", "English"), ("Token", ""), ("AppStore", "Google")], "load-" + c))
                .GetProperty("GUID").GetString()!;
        const string email = "load@example.org";
        await Post(http, "MemberRegister.asp", [("Email", email), ("DeviceID", "load-0")], "load-0");
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(dir, "outbox"))[0]);
        (await http.GetAsync(Regex.Match(mail, @"https?://\S+MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value)).EnsureSuccessStatusCode();
        var token = (await Post(http, "MemberVerifyStatus.asp", [("Email", email), ("DeviceID", "load-0")], "load-0")).GetProperty("accessToken").GetString()!;
        var member = (email, token);
        var keys = new int[clients];
        for (int c = 0; c < clients; c++)
            keys[c] = (await Post(http, "MemberProfile.asp", [("action", "AProfile"), ("Name", "P" + c), ("Config", "0|0|0|0|0|0|1|False|0"), ("Star", "0"),
                ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", $"01-01-2025 10:00:{c % 60:00}")], "load-0", member))
                .GetProperty("profileKey").GetInt32();

        if (Environment.GetEnvironmentVariable("LOAD_BASELINE") == "1")
            results.Add(await Measure($"{name,-10} CheckUpdate (no database)", http, (c, n) => ("CheckUpdate_GooglePlay.asp", [("DataVersion", "0")], "load-" + c, null), ok: 1));
        results.Add(await Measure($"{name,-10} DeviceHistory.asp", http, (c, n) => ("DeviceHistory.asp",
            [("PageStart", "Home"), ("PageNext", "Menu"), ("TimeEnter", "05-03-2024 14:07:09"), ("TimeExit", "05-03-2024 14:08:00"),
             ("IsCloseApp", "0"), ("AppConfig", "Testing"), ("GUID", guids[c]), ("GUIDVersion", "1")], "load-" + c, null)));
        results.Add(await Measure($"{name,-10} MemberProfileHistory.asp AHistory", http, (c, n) => ("MemberProfileHistory.asp",
            [("action", "AHistory"), ("ProfileKey", keys[c].ToString(CultureInfo.InvariantCulture)), ("Mission", "12"),
             ("MissionLevel", "L" + n.ToString(CultureInfo.InvariantCulture)), ("MissionSource", "1"), ("PlayTime", "40"), ("CompateDate", "05-03-2024 14:07:09")],
            "load-0", member)));
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

async Task<string> Measure(string label, HttpClient http, Func<int, long, (string, (string, string)[], string, (string, string)?)> request, int ok = 0)
{
    long counter = 0;
    async Task<List<double>> Client(int c, DateTime until, bool record)
    {
        var latencies = new List<double>(200_000);
        while (DateTime.UtcNow < until)
        {
            var (endpoint, fields, uid, member) = request(c, Interlocked.Increment(ref counter));
            long start = Stopwatch.GetTimestamp();
            var result = await Post(http, endpoint, fields, uid, member);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (result.GetProperty("code").GetInt32() != ok) throw new InvalidOperationException($"{endpoint}: {result}");
            if (record) latencies.Add(ms);
        }
        return latencies;
    }
    var warm = DateTime.UtcNow.AddSeconds(warmup);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c, warm, false)));
    var sw = Stopwatch.StartNew();
    var until = DateTime.UtcNow.AddSeconds(seconds);
    var all = (await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c, until, true))))).SelectMany(l => l).ToArray();
    sw.Stop();
    Array.Sort(all);
    double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
    var line = $"{label,-48} {all.Length / sw.Elapsed.TotalSeconds,8:0} req/s   p50 {P(0.50),6:0.00} ms   p99 {P(0.99),6:0.00} ms   ({all.Length} requests)";
    Console.WriteLine(line);
    return line;
}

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
    response.EnsureSuccessStatusCode();
    await using var body = await response.Content.ReadAsStreamAsync();
    using var doc = await JsonDocument.ParseAsync(body);
    return doc.RootElement.GetProperty("result").Clone();
}

static (string? Cs, string? Stop) StartCluster()
{
    var script = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../scripts/test-services.d/postgres.sh"));
    if (!File.Exists(script)) script = Path.GetFullPath("scripts/test-services.d/postgres.sh");
    if (!File.Exists(script)) return (null, null);
    var psi = new ProcessStartInfo("bash", [script]) { RedirectStandardOutput = true };
    psi.Environment["KELVARO_PG_DURABLE"] = "1";
    using var p = Process.Start(psi)!;
    string? cs = null, stop = null;
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("KELVARO_TEST_PG=", StringComparison.Ordinal)) cs = line["KELVARO_TEST_PG=".Length..];
        else if (line.StartsWith("STOP:", StringComparison.Ordinal)) stop = line[5..];
        else Console.WriteLine(line);
    }
    p.WaitForExit();
    return (cs, stop);
}

using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvaro.ContentServer.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Kelvaro.ContentServer.Tests;

/// <summary>
/// Decides in StartAsync whether a PostgreSQL database is created first or null is passed on, which
/// means SQLite.
/// </summary>
public enum Backend { Sqlite, Postgres }

/// <summary>A real server on 127.0.0.1 with a free port, its own data and content folders and a fresh database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public ContentServerApp App { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    public string ContentDir => App.Settings.EffectiveContentDir;
    public LogCapture Logs { get; }
    /// <summary>
    /// Connection string of the database to drop on disposal. Null for SQLite, and also when a
    /// caller of StartOnAsync names a database without asking for its removal.
    /// </summary>
    readonly string? _droppedDatabase;
    /// <summary>
    /// True only if StartOnAsync made the temporary folder itself. A folder supplied by the caller
    /// survives disposal, so another server can be started on it.
    /// </summary>
    readonly bool _ownsDirs;

    TestServer(ContentServerApp app, LogCapture logs, string dataDir, string? dropDatabase, bool ownsDirs)
    {
        App = app;
        Logs = logs;
        DataDir = dataDir;
        _droppedDatabase = dropDatabase;
        _ownsDirs = ownsDirs;
        // Can only be built once the app has started, because the port is chosen by the system and
        // BaseUrl is read from the running app. The timeout turns a hanging request into a failed
        // test.
        Http = new HttpClient { BaseAddress = new Uri(app.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public const string PgVariable = "KELVARO_TEST_PG";

    /// <summary>Skips the running test (visibly) when no PostgreSQL test cluster was started.</summary>
    public static string RequirePostgres()
    {
        var cs = Environment.GetEnvironmentVariable(PgVariable);
        var why = Environment.GetEnvironmentVariable("KELVARO_TEST_PG_UNAVAILABLE");
        // Skip.If throws to mark the test as skipped, so the return below is reached only with a
        // usable string. Tests that may get here need SkippableFact or SkippableTheory; under a
        // plain Fact the skip would count as a failure.
        Skip.If(string.IsNullOrWhiteSpace(cs),
            "PostgreSQL not available: " + (string.IsNullOrWhiteSpace(why) ? PgVariable + " is not set (scripts/test.sh starts a cluster)" : why));
        return cs!;
    }

    /// <summary>A fresh, empty PostgreSQL database on the test cluster; its connection string.</summary>
    public static async Task<string> NewPostgresDatabaseAsync()
    {
        var baseCs = RequirePostgres();
        // Prefix plus 16 hexadecimal digits, 19 characters in all. The statement below cannot take
        // the name as a parameter and leaves it unquoted, which PostgreSQL folds to lower case;
        // the "N" format is already lower case, so the connection string names the same database.
        var name = "kt_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(baseCs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(baseCs) { Database = name }.ConnectionString;
    }

    public static async Task DropPostgresDatabaseAsync(string cs)
    {
        var b = new NpgsqlConnectionStringBuilder(cs);
        var name = b.Database!;
        // A session cannot drop the database it is connected to, hence the switch to the
        // maintenance database. The name has to be read before this assignment replaces it.
        b.Database = "postgres";
        // Idle pooled connections would still count as users of the database. This clears the
        // pools of the whole process, not just those of this server.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(b.ConnectionString);
        await c.OpenAsync();
        // IF EXISTS lets the call succeed when the database is already gone, and FORCE ends
        // sessions that are still open instead of failing on them.
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <param name="requestLog">Also log each request's start (ASP.NET Core's own line), for a test that must know the server took a request up.</param>
    public static async Task<TestServer> StartAsync(Backend backend, Action<ServerSettings>? configure = null, bool requestLog = false)
    {
        string? database = backend == Backend.Postgres ? await NewPostgresDatabaseAsync() : null;
        var server = await StartOnAsync(database, configure, dropDatabase: database, requestLog: requestLog);
        return server;
    }

    /// <summary>A server on a given database (null: SQLite in its data folder) and, optionally, given folders.</summary>
    public static async Task<TestServer> StartOnAsync(string? database, Action<ServerSettings>? configure = null, string? dataDir = null, string? dropDatabase = null,
        bool requestLog = false)
    {
        bool owns = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("kelvaro-server-").FullName;
        var settings = new ServerSettings { DataDir = dataDir, Urls = "http://127.0.0.1:0", Database = database };
        configure?.Invoke(settings);
        var logs = new LogCapture();
        try
        {
            var app = await ContentServerApp.StartAsync(settings, l => { l.ClearProviders(); l.AddProvider(logs); l.SetMinimumLevel(LogLevel.Debug);
                if (requestLog) l.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Information); });
            return new TestServer(app, logs, dataDir, dropDatabase, owns);
        }
        catch
        {
            if (dropDatabase != null) await DropPostgresDatabaseAsync(dropDatabase);
            if (owns) Directory.Delete(dataDir, true);
            throw;
        }
    }

    /// <summary>
    /// Lets a test call StopAsync itself and still leave through await using, which calls it again.
    /// </summary>
    bool _stopped;

    /// <summary>Stops the server and closes its database, leaving its folders for inspection.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        Http.Dispose();
        await App.DisposeAsync();
    }

    /// <summary>
    /// The server has to let go of its database and files before they are removed. A folder that
    /// cannot be deleted is tolerated, while a failing database drop still surfaces.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_droppedDatabase != null) await DropPostgresDatabaseAsync(_droppedDatabase);
        if (_ownsDirs)
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The confirmation link of the latest mail to <paramref name="email"/> in the outbox.</summary>
    public string LinkFor(string email)
    {
        var outbox = Path.Combine(DataDir, "outbox");
        // "Latest" means last in ordinal file name order. Matching the whole header line keeps an
        // address from matching inside a longer one, and Last throws if no mail fits.
        var mail = Directory.GetFiles(outbox, "*.eml").OrderBy(f => f, StringComparer.Ordinal)
            .Select(File.ReadAllText).Last(t => t.Contains("\r\nTo: " + email + "\r\n"));
        return Regex.Match(mail, @"https?://\S+/Kelvaro/MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value;
    }

    /// <summary>What the parent does with the mailed link: opens its page, types the code their device shows and presses
    /// its button. Gives the final page's status (and its text).</summary>
    public static async Task<(int Status, string Html)> ConfirmPageAsync(HttpClient http, string link, string? userCode)
    {
        using var page = await http.GetAsync(link);
        var html = await page.Content.ReadAsStringAsync();
        if (!page.IsSuccessStatusCode) return ((int)page.StatusCode, html);
        var fields = Regex.Matches(html, "<input type=\"hidden\" name=\"([a-z]+)\" value=\"([^\"]*)\">")
            .Select(m => new KeyValuePair<string, string>(m.Groups[1].Value, System.Net.WebUtility.HtmlDecode(m.Groups[2].Value))).ToList();
        Assert.True(fields.Count == 2, "the confirmation page has no button: " + html);
        Assert.Contains("name=\"usercode\"", html);
        if (userCode != null) fields.Add(new("usercode", userCode));
        using var pressed = await http.PostAsync(new Uri(new Uri(link), Regex.Match(html, "action=\"([^\"]+)\"").Groups[1].Value), new FormUrlEncodedContent(fields));
        return ((int)pressed.StatusCode, await pressed.Content.ReadAsStringAsync());
    }

    public static async Task<int> ConfirmAsync(HttpClient http, string link, string? userCode) => (await ConfirmPageAsync(http, link, userCode)).Status;

    public Task<int> ConfirmAsync(string email, string? userCode) => ConfirmAsync(Http, LinkFor(email), userCode);
}

/// <summary>Every log line the server writes, with the exception text, for checks that secrets stay out.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Server threads log concurrently, hence the concurrent queue. Tests note Count before an
    /// action and skip that many lines to see only the new ones.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public string All => string.Join("\n", Lines);
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The level comes first so that tests can filter by prefix, such as "Debug". Without an
        /// exception the line just ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>Posts as the application does: the request's own fields, then DeviceUID, AppVersion, AppTextLanguage,
/// Culture, for a registered member Email and Password on the member posts, and its secret on the registration posts.</summary>
public sealed class FakeDevice(HttpClient http, string uid)
{
    public string Uid { get; } = uid;
    public string AppVersion { get; set; } = "1.0.0";
    public string? Email { get; set; }
    public string? Token { get; set; }
    /// <summary>The registration secret sent with the two registration posts (null: an application that sends none).</summary>
    public string? Secret { get; set; } = Kelvaro.ContentServer.Members.Secrets.NewToken();
    /// <summary>The code the last registration reply gave to show to the parent.</summary>
    public string? UserCode { get; private set; }
    /// <summary>The client address a trusted proxy in front of the server names (X-Forwarded-For), or none.</summary>
    public string? ClientAddress { get; set; }

    public async Task<JsonElement> PostAsync(string endpoint, params (string Name, string Value)[] fields)
    {
        var (status, result) = await TryPostAsync(endpoint, fields);
        Assert.True(status is >= 200 and < 300, $"{endpoint}: HTTP {status} {result}");
        return result;
    }

    /// <summary>Posts the form as it is; gives the HTTP status and the reply's result.</summary>
    public async Task<(int Status, JsonElement Result)> SendAsync(string endpoint, List<KeyValuePair<string, string>> form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new FormUrlEncodedContent(form) };
        if (ClientAddress != null) request.Headers.Add("X-Forwarded-For", ClientAddress);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var result = JsonDocument.Parse(text).RootElement.GetProperty("result").Clone();
        if (endpoint == "MemberRegister.asp" && result.TryGetProperty("userCode", out var code)) UserCode = code.GetString();
        return ((int)response.StatusCode, result);
    }

    /// <summary>A post with the application's fields whose HTTP status may be a refusal.</summary>
    public Task<(int Status, JsonElement Result)> TryPostAsync(string endpoint, params (string Name, string Value)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        form.Add(new("DeviceUID", Uid));
        form.Add(new("AppVersion", AppVersion));
        form.Add(new("AppTextLanguage", "ChineseTraditional"));
        form.Add(new("Culture", "zh-HK"));
        bool registering = endpoint is "MemberRegister.asp" or "MemberVerifyStatus.asp";
        if (registering && Secret != null && !fields.Any(f => f.Name == "RegisterSecret")) form.Add(new("RegisterSecret", Secret));
        if (Email != null && Token != null && !registering)
        {
            form.Add(new("Email", Email));
            form.Add(new("Password", Token));
        }
        return SendAsync(endpoint, form);
    }

    /// <summary>The application's registration: status check, register, the parent follows the mailed link, status check.</summary>
    public async Task<JsonElement> RegisterAsync(TestServer server, string email)
    {
        Assert.Equal(3, Code(await PostAsync("MemberVerifyStatus.asp", ("Email", email), ("DeviceID", Uid))));
        Assert.Equal(0, Code(await PostAsync("MemberRegister.asp", ("Email", email), ("DeviceID", Uid))));
        Assert.Equal(2, Code(await PostAsync("MemberVerifyStatus.asp", ("Email", email), ("DeviceID", Uid))));
        Assert.Equal(200, await server.ConfirmAsync(email, UserCode));
        var verified = await PostAsync("MemberVerifyStatus.asp", ("Email", email), ("DeviceID", Uid));
        Assert.Equal(0, Code(verified));
        Email = email;
        Token = verified.GetProperty("accessToken").GetString();
        return verified;
    }

    public static int Code(JsonElement result) => result.GetProperty("code").GetInt32();
}

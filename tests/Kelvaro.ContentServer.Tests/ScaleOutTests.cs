/*
 * Checks that servers sharing a database count a client's posts once, that stopping loses no
 * accepted request, and how downloads and mail settings behave. The shared bucket is tested from
 * two sides: over HTTP through PostHistory, and directly through SharedBuckets with concurrent
 * takes. Both tests create a PostgreSQL database and drop it in a finally block, after the servers
 * or connections declared inside the try are disposed. The shutdown test controls its timing with
 * SlowBody, which holds a request open until the test releases it.
 */
using System.Net;
using System.Text;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using Microsoft.Extensions.Configuration;

namespace Kelvaro.ContentServer.Tests;

/// <summary>Several server processes on one PostgreSQL database behind a proxy: shared buckets, health, shutdown, downloads the proxy sends.</summary>
public class ScaleOutTests
{
    /// <summary>
    /// Returns the status instead of throwing, so refused posts can be counted. n makes each record
    /// different under the same GUID.
    /// </summary>
    static async Task<int> PostHistory(HttpClient http, string guid, int n)
    {
        var body = $"PageStart=Home&PageNext=P{n}&TimeEnter=05-03-2024+14%3A07%3A09&TimeExit=05-03-2024+14%3A08%3A00&IsCloseApp=0&AppConfig=Testing" +
                   $"&GUID={guid}&GUIDVersion=1&DeviceUID=u&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK";
        using var r = await http.PostAsync("DeviceHistory.asp", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        return (int)r.StatusCode;
    }

    /// <summary>
    /// With 10 and 16 the last six posts must be refused. With 600 the lower bound of 588 leaves
    /// room for two batches of six to be lost, while the upper bound stays at 600.
    /// </summary>
    [SkippableTheory]
    [InlineData(10, 16, 10)]   // one post taken at a time: exactly the bucket
    [InlineData(600, 700, 588)] // six at a time: what the other server holds unspent is lost, never handed out twice
    public async Task Servers_on_one_PostgreSQL_database_share_each_clients_bucket(int size, int posts, int atLeast)
    {
        var database = await TestServer.NewPostgresDatabaseAsync();
        try
        {
            // One token returns per 1000 seconds, so the upper bound holds only while the run
            // stays far shorter than that. Both servers must get the same limits, as they draw on
            // one bucket.
            void Limits(ServerSettings s) { s.PostsPerClient = size; s.PostsPerClientPerSecond = 0.001; }
            await using var one = await TestServer.StartOnAsync(database, Limits);
            await using var two = await TestServer.StartOnAsync(database, Limits);
            var guid = Guid.NewGuid().ToString();
            // The same client address (127.0.0.1) alternates between the servers: one bucket in all, not one on each.
            var statuses = new List<int>();
            // Awaited one by one, so the order of the statuses is the order in which the posts
            // were answered.
            for (int i = 0; i < posts; i++) statuses.Add(await PostHistory(i % 2 == 0 ? one.Http : two.Http, guid, i));
            Assert.InRange(statuses.Count(s => s == 200), atLeast, size);
            // For 600 these are posts 601 to 700: tokens left over in a batch must not let a late
            // post through.
            Assert.All(statuses.Skip(size), s => Assert.Equal(429, s));
        }
        finally
        {
            await TestServer.DropPostgresDatabaseAsync(database);
        }
    }

    [SkippableFact]
    public async Task Concurrent_takes_from_two_connections_never_hand_out_more_than_the_bucket_holds()
    {
        var cs = await TestServer.NewPostgresDatabaseAsync();
        try
        {
            // Two Database objects on the same connection string play the part of two server
            // processes.
            var settings = new ServerSettings { Database = cs, DataDir = Path.GetTempPath() };
            await using var a = Database.Create(settings);
            await using var b = Database.Create(settings);
            await Schema.MigrateAsync(a, default);
            // Both sides prepare the buckets at the same moment, as servers starting together
            // would, and neither may fail.
            await Task.WhenAll(SharedBuckets.EnsureAsync(a, default), SharedBuckets.EnsureAsync(b, default));
            var stores = new[] { new SharedBuckets(a), new SharedBuckets(b) };
            // 60 takes of 7 ask for 420 from a bucket of 100, alternating between the stores, so
            // they compete until it is empty.
            var takes = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => stores[i % 2].TakeAsync("posts:10.0.0.1", 7, 100, 0.0001)));
            // 100 is 14 times 7 plus 2, so at least one take has to receive fewer than it asked
            // for. A token lost or handed out twice would change the sum.
            Assert.Equal(100, takes.Sum(t => t.Taken));
            Assert.All(takes, t => Assert.InRange(t.Taken, 0, 7));
            // Another client's bucket is its own.
            Assert.Equal(7, (await stores[0].TakeAsync("posts:10.0.0.2", 7, 100, 0.0001)).Taken);
        }
        finally
        {
            await TestServer.DropPostgresDatabaseAsync(cs);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_stopping_server_finishes_the_write_in_flight_and_reports_itself_unhealthy(Backend backend)
    {
        // The request log is needed by takenUp below, which looks for the "Request starting" line.
        await using var server = await TestServer.StartAsync(backend, requestLog: true);
        using var root = new HttpClient { BaseAddress = new Uri(server.App.Address) };
        using (var health = await root.GetAsync(ContentServerApp.HealthPath))
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);

        // A post whose body is still arriving when the server is asked to stop.
        var guid = Guid.NewGuid().ToString();
        var release = new TaskCompletionSource();
        var body = new SlowBody(Encoding.UTF8.GetBytes(
            $"PageStart=Home&PageNext=Last&TimeEnter=05-03-2024+14%3A07%3A09&TimeExit=05-03-2024+14%3A08%3A00&IsCloseApp=1&AppConfig=Testing" +
            $"&GUID={guid}&GUIDVersion=1&DeviceUID=u&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK"), release.Task);
        // Not awaited here: the post cannot finish before release is set.
        var posting = server.Http.PostAsync("DeviceHistory.asp", body);
        await body.Started.Task;
        // Stop only once the server has taken the request up (its headers are in), not while they may still be on their way.
        bool takenUp() => server.Logs.Lines.Any(l => l.Contains("Request starting") && l.Contains("DeviceHistory.asp"));
        // Waits at most 500 times 10 ms, about five seconds, before the assertion gives up.
        for (var i = 0; i < 500 && !takenUp(); i++) await Task.Delay(10);
        Assert.True(takenUp(), "the server never took the request up");
        var stopping = server.App.App.StopAsync();
        // Gives a server that ignores open requests time to finish stopping, which the next
        // assertion would catch.
        await Task.Delay(300);
        Assert.False(stopping.IsCompleted, "the server stopped with a request in flight");
        // The stopping signal comes before the wait for open requests ends, so it is already set
        // while the post is still held.
        Assert.True(server.App.App.Lifetime.ApplicationStopping.IsCancellationRequested);
        // The release must come before stopping is awaited, because the server is itself waiting
        // for this request.
        release.SetResult();
        using var answer = await posting;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"code\":0", await answer.Content.ReadAsStringAsync());
        await stopping;
        // Read after the stop has completed, so the row shows that the write was finished and not
        // just answered. The new GUID rules out other rows.
        var stored = await server.App.Database.ReadAsync(async c =>
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_history WHERE guid = @g AND page_next = 'Last'", ("@g", guid))));
        Assert.Equal(1, stored);
    }

    /// <summary>Sends the first bytes, then the rest once released.</summary>
    sealed class SlowBody : HttpContent
    {
        readonly byte[] bytes;
        readonly Task release;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// SerializeToStreamAsync and delay the sending.
        /// </summary>
        public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public SlowBody(byte[] bytes, Task release)
        {
            this.bytes = bytes;
            this.release = release;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // The first 20 bytes end at "PageStart=Home&PageN", in the middle of a field name, so
            // the server cannot have a complete form yet. A body shorter than 20 bytes would throw
            // here.
            await stream.WriteAsync(bytes.AsMemory(0, 20));
            // Without the flush the headers and first bytes could stay in a buffer, and Started
            // would be set too early.
            await stream.FlushAsync();
            Started.TrySetResult();
            await release;
            await stream.WriteAsync(bytes.AsMemory(20));
        }

        /// <summary>
        /// The known length is sent as Content-Length, so the server expects the rest of the body.
        /// It has to equal the sum of both writes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    [Fact]
    public async Task Behind_nginx_a_listed_archive_is_handed_to_the_proxys_internal_location()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.AccelRedirect = "/kelvaro-content/");
        Directory.CreateDirectory(Path.Combine(server.ContentDir, "Books"));
        // Both archives exist on disk but only this one is in the index, so the index alone makes
        // the difference. The space in the name tests the escaping.
        File.WriteAllBytes(Path.Combine(server.ContentDir, "Books", "12 a.zip"), new byte[300]);
        File.WriteAllBytes(Path.Combine(server.ContentDir, "Books", "13.zip"), new byte[10]);
        File.WriteAllText(Path.Combine(server.ContentDir, "index.json"),
            """{ "dataVersion": 12, "archives": [ { "kind": "Books", "path": "Books/12 a.zip", "size": 300, "dataVersion": 12 } ] }""");

        using var listed = await server.Http.GetAsync("Books/12%20a.zip");
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        // The header is the configured prefix plus the path, with the space still escaped as %20.
        Assert.Equal("/kelvaro-content/Books/12%20a.zip", listed.Headers.GetValues("X-Accel-Redirect").Single());
        // The file has 300 bytes but the body is empty: sending the content is left to the proxy.
        Assert.Empty(await listed.Content.ReadAsByteArrayAsync());
        // What the index does not list is not handed over either.
        foreach (var path in new[] { "Books/13.zip", "index.json", "../kelvaro.db" })
        {
            // The ".." is resolved against the base address before sending, so the server receives
            // a path without it.
            using var other = await server.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
            Assert.False(other.Headers.Contains("X-Accel-Redirect"), path);
        }
    }

    [Fact]
    public void The_mail_servers_protection_is_read_from_the_settings()
    {
        (SmtpSecurity, int) Read(params (string, string)[] pairs)
        {
            // Settings come from memory only, so a key that is not passed really is absent and
            // shows its default.
            var c = new ConfigurationBuilder()
                .AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Item1, p.Item2))).Build();
            var smtp = ServerSettings.From(c).Smtp;
            return (smtp.EffectiveSecurity, smtp.Port);
        }
        Assert.Equal((SmtpSecurity.StartTls, 587), Read());
        Assert.Equal((SmtpSecurity.None, 587), Read(("Smtp:Ssl", "false")));
        // Smtp:Security wins over Smtp:Ssl, and the default port follows the mode: 465 for Tls,
        // 587 otherwise.
        Assert.Equal((SmtpSecurity.Tls, 465), Read(("Smtp:Security", "tls"), ("Smtp:Ssl", "false")));
        // An explicit port replaces that default, and the mode is read regardless of case.
        Assert.Equal((SmtpSecurity.Tls, 2465), Read(("Smtp:Security", "Tls"), ("Smtp:Port", "2465")));
        Assert.Equal((SmtpSecurity.StartTls, 587), Read(("Smtp:Security", "StartTls")));
        // An unknown mode throws instead of falling back to a default.
        Assert.Throws<FormatException>(() => Read(("Smtp:Security", "ssl3")));
    }
}

/*
 * Starts the content server with different settings and checks what they lead to: the database
 * engine chosen, data kept over a restart, HTTPS, mail over SMTP, configuration values and file
 * permissions. Tests that need a server get one from TestServer, talk to it through a FakeDevice
 * and compare the numeric code in the reply. Where a test passes its own data directory, it
 * creates that first and deletes it in a finally block, which runs after the server has been
 * disposed. The SMTP test uses a nested one-connection mail server that records the dialogue and
 * hands it over through a task.
 */
using Microsoft.Extensions.Configuration;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class HostingTests
{
    /// <summary>
    /// Either Host or Server as the key must select Postgres. An empty string, a Data Source path
    /// and text that is no connection string must all return false, so unparsable input has to be
    /// answered and not thrown.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Data Source=/tmp/x.db", false)]
    [InlineData("Host=127.0.0.1;Port=5432;Database=kelvaro;Username=k;Password=p", true)]
    [InlineData("Server=db.internal;Database=kelvaro", true)]
    [InlineData("not a connection string ;;==", false)]
    public void The_connection_string_picks_the_engine(string cs, bool postgres) => Assert.Equal(postgres, Database.IsPostgres(cs));

    /// <summary>
    /// Runs two servers one after the other on the same directory. The second has to accept the
    /// token the first one issued, which works only if member and token were written to disk.
    /// </summary>
    [Fact]
    public async Task A_restart_keeps_the_data_and_migrates_once()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-restart-").FullName;
        try
        {
            string token;
            // The braces matter: the first server must be disposed, and let go of its database,
            // before the second opens the same directory.
            await using (var first = await TestServer.StartOnAsync(null, dataDir: dir))
            {
                var device = new FakeDevice(first.Http, "d");
                await device.RegisterAsync(first, "keep@example.org");
                token = device.Token!;
            }
            await using var second = await TestServer.StartOnAsync(null, dataDir: dir);
            var again = new FakeDevice(second.Http, "d") { Email = "keep@example.org", Token = token };
            Assert.Equal(0, Code(await again.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
            // One row is expected per schema version. If LatestVersion were 5, a second start that
            // recorded its migrations again would leave more than 5 rows.
            var versions = await second.App.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM schema_version")));
            Assert.Equal(Schema.LatestVersion, versions);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Makes a throwaway self-signed certificate, starts the server with it and sends one request
    /// over TLS, then checks that two unusable certificate settings stop the start.
    /// </summary>
    [Fact]
    public async Task With_a_certificate_it_serves_HTTPS()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The client connects by IP address, so the address is also put into the subject
            // alternative name, where TLS clients look for it.
            var san = new SubjectAlternativeNameBuilder();
            san.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(san.Build());
            // Validity runs from a day ago to a day ahead, so the certificate is already valid
            // when the server loads it.
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var pfx = Path.Combine(dir, "server.pfx");
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pw"));

            // Port 0 lets the system pick a free port, so the address to connect to has to be read
            // back from BaseUrl.
            await using var server = await TestServer.StartOnAsync(null, s => { s.Urls = null; s.CertificatePath = pfx; s.CertificatePassword = "pw"; s.Urls = "https://127.0.0.1:0"; }, dataDir: dir);
            Assert.StartsWith("https://", server.App.BaseUrl);
            // A self-signed certificate fails the normal chain check. Comparing thumbprints
            // accepts exactly the one made above, so the request also proves that the server
            // presents the configured certificate.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.App.BaseUrl) };
            Assert.Equal(0, Code(await new FakeDevice(http, "d").PostAsync("Device.asp", ("DeviceID", "d"))));

            // A wrong password, and an https address with no certificate at all, must both surface
            // as SettingsException while starting, not as failures on the first connection.
            await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartOnAsync(null, s => { s.CertificatePath = pfx; s.CertificatePassword = "wrong"; }, dataDir: dir));
            await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartOnAsync(null, s => s.Urls = "https://127.0.0.1:0", dataDir: dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// With Urls unset, EffectiveUrls supplies the default. A wildcard host there would open an
    /// unconfigured server to the whole network.
    /// </summary>
    [Fact]
    public void Without_settings_it_listens_on_loopback_only() =>
        Assert.Equal("http://127.0.0.1:5080", new ServerSettings().EffectiveUrls);

    /// <summary>
    /// Follows one registration from the SMTP dialogue through the confirmation link to the status
    /// poll, then repeats the registration against a port where nothing listens.
    /// </summary>
    [Fact]
    public async Task The_confirmation_goes_out_through_SMTP_when_configured()
    {
        using var smtp = new FakeSmtp();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s =>
        {
            s.Smtp.Host = "127.0.0.1";
            s.Smtp.Port = smtp.Port;
            // FakeSmtp speaks plain text, so TLS has to be off for the dialogue to start.
            s.Smtp.Ssl = false;
            s.Smtp.From = "kelvaro@school.example.org";
        });
        var device = new FakeDevice(server.Http, "d");
        Assert.Equal(0, Code(await device.PostAsync("MemberRegister.asp", ("Email", "parent@example.org"), ("DeviceID", "d"))));
        // The task completes when the mail client quits or disconnects. The 20 second limit turns
        // a mail that never arrives into a failed test instead of an endless wait.
        var mail = await smtp.Received.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("RCPT TO:<parent@example.org>", mail);
        // Match gives an empty Value when nothing is found, which is why the next line checks for
        // it before the link is used.
        var link = System.Text.RegularExpressions.Regex.Match(mail, @"https?://\S+MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value;
        Assert.NotEmpty(link);
        // With SMTP set up, mail must not also be written to the outbox folder, and the link,
        // which can confirm an account, must stay out of the log.
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "outbox")));
        Assert.DoesNotContain(link, server.Logs.All);
        Assert.Equal(200, await TestServer.ConfirmAsync(server.Http, link, device.UserCode));
        Assert.Equal(0, Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "parent@example.org"), ("DeviceID", "d"))));

        // A mail server that cannot be reached gives a code, not a hang or a crash.
        await using var broken = await TestServer.StartAsync(Backend.Sqlite, s => { s.Smtp.Host = "127.0.0.1"; s.Smtp.Port = FakeSmtp.FreePort(); s.Smtp.Ssl = false; });
        var r = await new FakeDevice(broken.Http, "d").PostAsync("MemberRegister.asp", ("Email", "parent@example.org"), ("DeviceID", "d"));
        Assert.Equal(19, Code(r));
        // Code 3 here, where a request still waiting for its confirmation gives 2, shows that the
        // failed mail left no open request behind.
        Assert.Equal(3, Code(await new FakeDevice(broken.Http, "d").PostAsync("MemberVerifyStatus.asp", ("Email", "parent@example.org"), ("DeviceID", "d"))));
    }

    /// <summary>Just enough of an SMTP server on loopback to take one mail.</summary>
    sealed class FakeSmtp : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port, so tests running side by side do not collide.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside
        /// ServeAsync, in the middle of its TrySetResult call.
        /// </summary>
        public TaskCompletionSource<string> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Gives the real port only once the listener has started, which the constructor sees to.
        /// </summary>
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public FakeSmtp()
        {
            // Accepting needs a started listener, so Start comes first. The serving task is not
            // awaited; its outcome, good or bad, reaches the test through Received.
            _listener.Start();
            _ = ServeAsync();
        }

        /// <summary>
        /// Binds a port to learn a free number, then releases it, so that a connection to it finds
        /// no listener.
        /// </summary>
        public static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        /// <summary>
        /// Handles a single connection and logs each line the client sends, commands and mail text
        /// alike. That is why the test can look for both RCPT TO and the link in one string.
        /// </summary>
        async Task ServeAsync()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII);
                // SMTP lines end in CRLF, and AutoFlush is needed because the client waits for
                // each reply before it goes on.
                using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                var log = new StringBuilder();
                await writer.WriteLineAsync("220 fake ESMTP");
                // True between DATA and the closing dot. Mail text must not be read as commands: a
                // body line starting with QUIT would otherwise end the session.
                bool data = false;
                while (await reader.ReadLineAsync() is { } line)
                {
                    log.AppendLine(line);
                    if (data)
                    {
                        if (line == ".") { data = false; await writer.WriteLineAsync("250 queued"); }
                        continue;
                    }
                    var verb = line.Split(' ')[0].ToUpperInvariant();
                    switch (verb)
                    {
                        // A space after 250 marks the last line of the reply, so no extensions are
                        // offered and the client has no login or STARTTLS to try.
                        case "EHLO": await writer.WriteLineAsync("250 fake"); break;
                        case "DATA": data = true; await writer.WriteLineAsync("354 go on"); break;
                        case "QUIT": await writer.WriteLineAsync("221 bye"); Received.TrySetResult(log.ToString()); return;
                        // Covers MAIL FROM and RCPT TO, which need just a 250 to go on.
                        default: await writer.WriteLineAsync("250 ok"); break;
                    }
                }
                // Reached when the client closes the connection without QUIT; what was logged
                // until then is still delivered.
                Received.TrySetResult(log.ToString());
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // Passes the failure to a waiting test. Dispose also leads here when no client
                // ever connected, because stopping the listener breaks the pending accept.
                Received.TrySetException(e);
            }
        }

        public void Dispose() => _listener.Stop();
    }
}

public class SettingsTests
{
    /// <summary>
    /// Reads settings once from an empty configuration and once with values that differ from the
    /// defaults, so a key that is misspelt or not read shows up as a default in the second half.
    /// </summary>
    [Fact]
    public void The_limits_have_their_documented_keys_and_defaults()
    {
        var defaults = ServerSettings.From(new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build());
        Assert.Equal((10, 3, 30, 3600, 300, 5.0, 100_000, 90, (string?)null),
            (defaults.MailsPerAddress, defaults.MailsPerDevice, defaults.RegisterPerClient, defaults.RateWindowSeconds, defaults.PostsPerClient,
             defaults.PostsPerClientPerSecond, defaults.RecordsPerDevice, defaults.LogRetentionDays, defaults.TrustedProxies));
        Assert.Equal((3, 5, true, 180, 30, 600, 10.0, 50, 20_000, 2_000_000L, false),
            (defaults.MailsPerAddressPerClient, defaults.CodeAttempts, defaults.RequireSecret, defaults.TokenLifetimeDays, defaults.TokenRenewDays,
             defaults.MemberPostsPerClient, defaults.MemberPostsPerClientPerSecond, defaults.ProfilesPerMember, defaults.HistoryPerProfile,
             defaults.UsageRecordBudget, defaults.LogLinks));

        // Some values test the parsing too: 5000000000 is above the int maximum of 2147483647 and
        // needs a long, "on" must count as true, and 0 must be kept for RecordsPerDevice and
        // RetentionDays instead of being replaced by the default. The proxies come from the
        // command line, through the server's own switch table.
        var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Limits:MailsPerAddress"] = "4", ["Limits:MailsPerDevice"] = "2", ["Limits:PostsPerClient"] = "100",
            ["Limits:PostsPerClientPerSecond"] = "0.5", ["Limits:RecordsPerDevice"] = "0", ["Logs:RetentionDays"] = "0",
            ["Limits:MailsPerAddressPerClient"] = "1", ["Member:CodeAttempts"] = "2", ["Member:RequireSecret"] = "false",
            ["Member:TokenLifetimeDays"] = "7", ["Member:TokenRenewDays"] = "1", ["Limits:MemberPostsPerClient"] = "20",
            ["Limits:MemberPostsPerClientPerSecond"] = "0.25", ["Limits:ProfilesPerMember"] = "8", ["Limits:HistoryPerProfile"] = "99",
            ["Logs:RecordBudget"] = "5000000000", ["Mail:LogLinks"] = "on",
        }).AddCommandLine(["--trusted-proxies", "10.0.0.1;10.1.0.0/16"], new Dictionary<string, string>(ServerSettings.Switches)).Build();
        var s = ServerSettings.From(config);
        Assert.Equal((4, 2, 100, 0.5, 0, 0, "10.0.0.1;10.1.0.0/16"),
            (s.MailsPerAddress, s.MailsPerDevice, s.PostsPerClient, s.PostsPerClientPerSecond, s.RecordsPerDevice, s.LogRetentionDays, s.TrustedProxies));
        Assert.Equal((1, 2, false, 7, 1, 20, 0.25, 8, 99, 5_000_000_000L, true),
            (s.MailsPerAddressPerClient, s.CodeAttempts, s.RequireSecret, s.TokenLifetimeDays, s.TokenRenewDays, s.MemberPostsPerClient,
             s.MemberPostsPerClientPerSecond, s.ProfilesPerMember, s.HistoryPerProfile, s.UsageRecordBudget, s.LogLinks));
    }
}

/// <summary>
/// File modes exist only on Unix, hence the platform attribute here and the skip at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateDataTests
{
    /// <summary>
    /// Keeps the nine permission bits (0x1FF is octal 777) and drops setuid, setgid and sticky, so
    /// modes compare as plain rwx values.
    /// </summary>
    static UnixFileMode Mode(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_data_files_are_the_servers_own_and_no_address_or_link_reaches_the_log(Backend backend)
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var dir = Directory.CreateTempSubdirectory("kelvaro-private-").FullName;
        try
        {
            // What an earlier server left readable by everyone is put right at start.
            var outbox = Directory.CreateDirectory(Path.Combine(dir, "outbox")).FullName;
            File.WriteAllText(Path.Combine(outbox, "old.eml"), "To: someone@example.org\r\n");
            // In octal, 0x1ED is 755 and 0x1A4 is 644: others can read the directories and the old
            // mail before the server starts.
            File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(outbox, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(Path.Combine(outbox, "old.eml"), (UnixFileMode)0x1A4);
            var database = backend == Backend.Postgres ? await TestServer.NewPostgresDatabaseAsync() : null;
            await using (var server = await TestServer.StartOnAsync(database, dataDir: dir, dropDatabase: database))
            {
                var device = new FakeDevice(server.Http, "tablet");
                await device.RegisterAsync(server, "Private.Parent@example.org");
                Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberRegister.asp", ("Email", "other.parent@example.org"), ("DeviceID", "tablet"))));
                // A wrong code, so that a refused confirmation has also passed through the server
                // before the log is examined.
                Assert.Equal(400, await server.ConfirmAsync("other.parent@example.org", "AAA-AAA"));

                // In octal 700 for directories and 600 for files: access for the owner and nobody
                // else.
                var (owner, ownerFile) = ((UnixFileMode)0x1C0, (UnixFileMode)0x180);
                Assert.Equal(owner, Mode(dir));
                Assert.Equal(owner, Mode(outbox));
                var mails = Directory.GetFiles(outbox);
                // The old mail plus one for each of the two registrations.
                Assert.Equal(3, mails.Length);
                Assert.All(mails, f => Assert.Equal(ownerFile, Mode(f)));
                if (backend == Backend.Sqlite)
                {
                    // Checked while the server is still running, because SQLite normally removes
                    // the -wal file when the last connection closes. The pattern also picks up any
                    // other side file of the database.
                    var files = Directory.GetFiles(dir, "kelvaro.db*");
                    Assert.Contains(Path.Combine(dir, "kelvaro.db"), files);
                    Assert.Contains(Path.Combine(dir, "kelvaro.db-wal"), files);
                    Assert.All(files, f => Assert.Equal(ownerFile, Mode(f)));
                }

                var log = server.Logs.All;
                // Proves first that the confirmation was logged at all; on an empty log the two
                // checks that follow would pass without meaning anything.
                Assert.Contains("MemberVerify", log);
                Assert.DoesNotContain("@example.org", log, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain("code=", log);
                // The log has to identify the member by the ForLog form instead. It is computed
                // from the lower-case address although the device registered with capitals, so the
                // server must lower the case before logging.
                Assert.Contains(Members.Secrets.ForLog("private.parent@example.org"), log);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

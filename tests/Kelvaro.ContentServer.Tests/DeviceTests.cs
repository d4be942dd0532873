/*
 * Exercises the endpoints a device calls without a member login: registration, usage logs,
 * currency and push token. Each test starts its own TestServer, posts forms to it, and then reads
 * the database directly to see what was really kept. DeviceTests covers what is accepted and
 * stored, DeviceQuotaTests the limits per client and per device, the retention sweep and forwarded
 * addresses. Every test runs once per storage engine.
 */
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

/// <summary>
/// Posts go through FakeDevice, which yields the JSON result; Code reads its result code. In these
/// tests 0 or 1 is acceptance, depending on the endpoint, and 10 is a refused field.
/// </summary>
public class DeviceTests
{
    /// <summary>
    /// A complete registration. Only the uid and the system version vary, since the first decides
    /// which device it is and the second serves as a change between two registrations.
    /// </summary>
    static (string, string)[] DeviceFields(string uid, string version = "Android OS 14") =>
        [("DeviceID", uid), ("Type", "Handheld"), ("Version", version), ("Model", "Pixel 8"), ("ScreenRes", "1080:2400"),
         ("DeviceVecdorUID", "20803"), ("Location", "ChineseTraditional"), ("Token", ""), ("AppStore", "Google")];

    /// <summary>
    /// A complete page record. Its dates are day-month-year, so 05-03-2024 is the fifth of March. A
    /// test varies enter to tell two records apart.
    /// </summary>
    static (string, string)[] PageFields(string guid, string guidVersion, string enter = "05-03-2024 14:07:09") =>
        [("PageStart", "Home"), ("PageNext", "Menu"), ("TimeEnter", enter), ("TimeExit", "05-03-2024 14:08:00"), ("IsCloseApp", "0"),
         ("AppConfig", "Testing"), ("GUID", guid), ("GUIDVersion", guidVersion)];

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_device_keeps_its_identity_and_its_logs_are_kept(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "uid-1");
        // The first registration makes the GUID and starts its version at 1.
        var first = await device.PostAsync("Device.asp", DeviceFields("uid-1"));
        Assert.Equal(0, Code(first));
        var guid = first.GetProperty("GUID").GetString()!;
        Assert.Equal("1", first.GetProperty("GUIDVersion").GetString());
        Assert.True(Guid.TryParse(guid, out _));

        // The same uid with a newer system version keeps its GUID and moves to version 2, while
        // another uid gets a GUID of its own.
        var renewed = await device.PostAsync("Device.asp", DeviceFields("uid-1", "Android OS 15"));
        Assert.Equal(guid, renewed.GetProperty("GUID").GetString());
        Assert.Equal("2", renewed.GetProperty("GUIDVersion").GetString());
        var other = await new FakeDevice(server.Http, "uid-2").PostAsync("Device.asp", DeviceFields("uid-2"));
        Assert.NotEqual(guid, other.GetProperty("GUID").GetString());

        // A record stamped with version 1 is still accepted after version 2 was given out, as a
        // device may send logs it queued before renewing.
        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(guid, "1"))));
        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(guid, "2", "05-03-2024 14:08:00"))));
        Assert.Equal(0, Code(await device.PostAsync("DeviceAction.asp",
            ("Action", "OpenBook"), ("Type", "Book"), ("Date", "05-03-2024 14:09:00"), ("Reference", "12"), ("AppConfig", "Testing"),
            ("GUID", guid), ("GUIDVersion", "2"))));

        // The join through devices counts only records linked to the registered device, so an
        // unlinked one would make the first number too low.
        var (pages, actions, lastExit) = await server.App.Database.ReadAsync(async c => (
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_history h JOIN devices d ON d.id = h.device_id WHERE d.guid = @g", ("@g", guid))),
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_actions WHERE action = 'OpenBook' AND reference = '12'")),
            (string?)await c.ScalarAsync("SELECT MAX(time_exit) FROM device_history")));
        Assert.Equal(2, pages);
        Assert.Equal(1, actions);
        // The day-month-year text is stored year first, which makes MAX on the text column pick
        // the latest time.
        Assert.Equal("2024-03-05 14:08:00", lastExit);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Logs_need_well_formed_fields_and_unknown_identities_are_kept_apart(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "uid-1");
        var guid = (await device.PostAsync("Device.asp", DeviceFields("uid-1"))).GetProperty("GUID").GetString()!;

        // Each case spoils one field of an otherwise good record; null leaves the field out
        // altogether. 31-02-2024 has the right shape but is no real day, and "Menu\0" carries a
        // NUL character.
        var cases = new (string Field, string? Value)[]
        {
            ("TimeEnter", "2024-03-05 14:07:09"), ("TimeEnter", "31-02-2024 10:00:00"), ("TimeExit", null), ("IsCloseApp", "maybe"),
            ("GUID", ""), ("GUID", null), ("PageStart", new string('x', 5000)), ("PageNext", "Menu\0"),
        };
        foreach (var (field, value) in cases)
        {
            // The good field is removed before the bad one is added, so the form never holds both.
            var fields = PageFields(guid, "1").Where(f => f.Item1 != field).ToList();
            if (value != null) fields.Add((field, value));
            var r = await device.PostAsync("DeviceHistory.asp", fields.ToArray());
            Assert.True(Code(r) == 10, $"{field}={value}: {r}");
            // The message must name the field at fault, or a refusal for another reason would pass
            // unnoticed.
            Assert.Contains(field, r.GetProperty("message").GetString());
        }
        var logged = await server.App.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_history")));
        // None of the refused records may leave a row behind.
        Assert.Equal(0, logged);

        // A record stamped with an identity this server never gave (say, before its database was replaced) is kept,
        // unlinked, so that it does not stay at the head of the device's queue.
        var stranger = Guid.NewGuid().ToString();
        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(stranger, "3"))));
        // Line breaks and an empty Type are accepted here, in contrast to the NUL refused above.
        Assert.Equal(0, Code(await device.PostAsync("DeviceAction.asp", ("Action", "Line 1\nLine 2"), ("Type", ""), ("Date", "05-03-2024 14:09:00"),
            ("Reference", "a\r\nb"), ("AppConfig", "Testing"), ("GUID", stranger), ("GUIDVersion", "3"))));
        // The row keeps the GUID it came with, but its device_id stays null because no such device
        // is registered.
        var unlinked = await server.App.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(
            "SELECT COUNT(*) FROM device_history WHERE guid = @g AND device_id IS NULL", ("@g", stranger))));
        Assert.Equal(1, unlinked);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Currency_and_push_token_are_accepted_with_code_1_and_the_token_kept_as_a_digest(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "uid-1");
        // The lower-case code is accepted and stored as HKD, as the query below shows.
        Assert.Equal(1, Code(await device.PostAsync("DeviceCurrency.asp", ("DeviceID", "uid-1"), ("Currency", "hkd"), ("DeviceOS", "Android"))));
        // A malformed currency is refused and leaves the stored HKD untouched.
        Assert.Equal(10, Code(await device.PostAsync("DeviceCurrency.asp", ("DeviceID", "uid-1"), ("Currency", "HK$'; --"), ("DeviceOS", "Android"))));

        const string push = "fcm-token:APA91bHun4MxP5egoKMwt2KZFBaFUH-1RYqx";
        Assert.Equal(1, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", push), ("DeviceOS", "Android"))));
        // A second token for the same device replaces the first, so one row remains and it holds
        // the digest of the later token.
        Assert.Equal(1, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", push + "2"), ("DeviceOS", "Android"))));
        Assert.Equal(10, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", ""), ("DeviceOS", "Android"))));

        var (currency, digest, rows) = await server.App.Database.ReadAsync(async c => (
            (string?)await c.ScalarAsync("SELECT currency FROM device_currency WHERE device_uid = 'uid-1'"),
            (string?)await c.ScalarAsync("SELECT token_digest FROM device_push_tokens WHERE device_uid = 'uid-1'"),
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_push_tokens"))));
        Assert.Equal("HKD", currency);
        Assert.Equal(1, rows);
        Assert.Equal(Members.Secrets.Digest(push + "2"), digest);
        // The token's text must not turn up in the server's log either.
        Assert.DoesNotContain("APA91b", server.Logs.All);
    }
}

/// <summary>
/// Posts without FakeDevice, because these tests need the HTTP status beside the result code: (200,
/// 0) for a stored record, (429, 17) for one turned away by a limit.
/// </summary>
public class DeviceQuotaTests
{
    /// <summary>
    /// n goes into PageNext, so a test can recognise a single record later.
    /// </summary>
    static (string, string)[] Page(string guid, int n) =>
        [("PageStart", "Home"), ("PageNext", "Menu" + n), ("TimeEnter", "05-03-2024 14:07:09"), ("TimeExit", "05-03-2024 14:08:00"), ("IsCloseApp", "0"),
         ("AppConfig", "Testing"), ("GUID", guid), ("GUIDVersion", "1")];

    /// <summary>
    /// Adds the common fields to the given ones and sends the form. A refusal must also carry a
    /// JSON body with a result code, or the parsing here fails the test.
    /// </summary>
    static async Task<(int Status, int Code)> Post(HttpClient http, string endpoint, (string, string)[] fields, string? forwardedFor = null)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))
            .Concat([new("DeviceUID", "u"), new("AppVersion", "1.0.0"), new("AppTextLanguage", "English"), new("Culture", "zh-HK")]);
        var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new FormUrlEncodedContent(form) };
        // Sent only when a test gives an address; the server decides whether to believe it.
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await http.SendAsync(request);
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("result").GetProperty("code").GetInt32());
    }

    /// <summary>
    /// Counts both logs together, as the cap per device does.
    /// </summary>
    static Task<long> Stored(TestServer server) => server.App.Database.ReadAsync(async c =>
        Convert.ToInt64(await c.ScalarAsync("SELECT (SELECT COUNT(*) FROM device_history) + (SELECT COUNT(*) FROM device_actions)")));

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_anonymous_endpoints_are_limited_per_client_and_capped_per_device(Backend backend)
    {
        // With the defaults, a device's backlog of usage logs (sent one after another, as the application does) passes up to
        // the burst; the application sends the rest later, when it tries again.
        await using (var roomy = await TestServer.StartAsync(backend))
        {
            var guid = Guid.NewGuid().ToString();
            // All 300 posts come from one client and name one device, so neither default limit may
            // be reached by then.
            for (int i = 0; i < 300; i++)
                Assert.Equal((200, 0), await Post(roomy.Http, "DeviceHistory.asp", Page(guid, i)));
            Assert.Equal(300, await Stored(roomy));
        }

        // A client has six posts, and 0.001 a second gives one back only after 1000 seconds, so
        // none returns during the test. A device may have three records.
        await using var server = await TestServer.StartAsync(backend, s => { s.PostsPerClient = 6; s.PostsPerClientPerSecond = 0.001; s.RecordsPerDevice = 3; });
        var a = Guid.NewGuid().ToString();
        for (int i = 0; i < 3; i++) Assert.Equal((200, 0), await Post(server.Http, "DeviceHistory.asp", Page(a, i)));
        // The device's cap, whichever log the record is for.
        Assert.Equal((429, 17), await Post(server.Http, "DeviceHistory.asp", Page(a, 9)));
        // The action log holds nothing for this device yet, but the three page records already
        // fill the cap they share.
        Assert.Equal((429, 17), await Post(server.Http, "DeviceAction.asp",
            [("Action", "Open"), ("Type", ""), ("Date", "05-03-2024 14:09:00"), ("Reference", ""), ("AppConfig", "Testing"), ("GUID", a), ("GUIDVersion", "1")]));
        // A new device passes on the client's sixth post. The count is three stored, two refused
        // by the device cap and this one, so refused posts use up the allowance too.
        Assert.Equal((200, 0), await Post(server.Http, "DeviceHistory.asp", Page(Guid.NewGuid().ToString(), 0)));
        // The client's posts: six in all, then refused on every anonymous endpoint until its bucket fills again.
        Assert.Equal((429, 17), await Post(server.Http, "DeviceHistory.asp", Page(Guid.NewGuid().ToString(), 0)));
        // Registration and push tokens draw on the same allowance as the logs, so they are refused
        // as well.
        Assert.Equal((429, 17), await Post(server.Http, "Device.asp", [("DeviceID", "new")]));
        Assert.Equal((429, 17), await Post(server.Http, "DeviceToken.asp", [("DeviceID", "new"), ("DeviceToken", "t"), ("DeviceOS", "Android")]));
        // Three records of the first device and one of the second; the refused posts stored
        // nothing.
        Assert.Equal(4, await Stored(server));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Records_older_than_the_retention_period_are_removed_in_the_background(Backend backend)
    {
        // The sweep runs every 100 milliseconds, so the test need not wait for a real interval.
        await using var server = await TestServer.StartAsync(backend, s => { s.LogRetentionDays = 30; s.RetentionSweep = TimeSpan.FromMilliseconds(100); });
        var guid = Guid.NewGuid().ToString();
        for (int i = 0; i < 3; i++) Assert.Equal((200, 0), await Post(server.Http, "DeviceHistory.asp", Page(guid, i)));
        Assert.Equal((200, 0), await Post(server.Http, "DeviceAction.asp",
            [("Action", "Open"), ("Type", ""), ("Date", "05-03-2024 14:09:00"), ("Reference", ""), ("AppConfig", "Testing"), ("GUID", guid), ("GUIDVersion", "1")]));
        // Times are in milliseconds and a day has 86,400,000 of them. 31 days lies just beyond the
        // 30 that are kept.
        long old = Storage.Sql.Now() - 31L * 86_400_000;
        await server.App.Database.WriteAsync(async c =>
        {
            // Menu0, Menu1 and the action are made old while Menu2 keeps its time, so one of the
            // four records must survive.
            await c.ExecAsync("UPDATE device_history SET received_at = @old WHERE page_next <> 'Menu2'", ("@old", old));
            return await c.ExecAsync("UPDATE device_actions SET received_at = @old", ("@old", old));
        });
        // The sweep gives no signal when it is done, so the test looks again every 100
        // milliseconds for up to 20 seconds. If the time runs out, the assertions below fail.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (await Stored(server) > 1 && DateTime.UtcNow < until) await Task.Delay(100);
        var left = await server.App.Database.ReadAsync(async c => (string?)await c.ScalarAsync("SELECT page_next FROM device_history"));
        Assert.Equal(1, await Stored(server));
        Assert.Equal("Menu2", left);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_limit(Backend backend)
    {
        // The same GUID is used on all three servers. The limit under test is the client's, and
        // its refusals start at the third post.
        var guid = Guid.NewGuid().ToString();
        // The three posts claim three different addresses. If the header counted, the third would
        // pass; its 429 shows that they were taken as one client.
        await using (var direct = await TestServer.StartAsync(backend, s => { s.PostsPerClient = 2; s.PostsPerClientPerSecond = 0.001; }))
        {
            // Without trusted proxies the header is ignored: the connection's address counts.
            Assert.Equal(200, (await Post(direct.Http, "DeviceHistory.asp", Page(guid, 0), "10.0.0.1")).Status);
            Assert.Equal(200, (await Post(direct.Http, "DeviceHistory.asp", Page(guid, 1), "10.0.0.2")).Status);
            Assert.Equal(429, (await Post(direct.Http, "DeviceHistory.asp", Page(guid, 2), "10.0.0.3")).Status);
        }
        // Having a trusted proxy configured is not enough. The connection itself must come from a
        // listed address before its header is used.
        await using (var other = await TestServer.StartAsync(backend, s => { s.PostsPerClient = 2; s.PostsPerClientPerSecond = 0.001; s.TrustedProxies = "10.9.9.9"; }))
        {
            // A proxy listed elsewhere: this connection's header is not believed either.
            Assert.Equal(200, (await Post(other.Http, "DeviceHistory.asp", Page(guid, 0), "10.0.0.1")).Status);
            Assert.Equal(200, (await Post(other.Http, "DeviceHistory.asp", Page(guid, 1), "10.0.0.2")).Status);
            Assert.Equal(429, (await Post(other.Http, "DeviceHistory.asp", Page(guid, 2), "10.0.0.3")).Status);
        }
        await using var proxied = await TestServer.StartAsync(backend, s => { s.PostsPerClient = 2; s.PostsPerClientPerSecond = 0.001; s.TrustedProxies = "192.168.0.0/16; 127.0.0.1"; });
        for (int i = 0; i < 2; i++) Assert.Equal(200, (await Post(proxied.Http, "DeviceHistory.asp", Page(guid, i), "10.0.0.1")).Status);
        Assert.Equal(429, (await Post(proxied.Http, "DeviceHistory.asp", Page(guid, 2), "10.0.0.1")).Status);
        Assert.Equal(200, (await Post(proxied.Http, "DeviceHistory.asp", Page(guid, 3), "10.0.0.2")).Status);
        Assert.Equal(200, (await Post(proxied.Http, "DeviceHistory.asp", Page(guid, 4), "10.0.0.2, 192.168.1.1")).Status); // through two proxies
        Assert.Equal(429, (await Post(proxied.Http, "DeviceHistory.asp", Page(guid, 5), "10.0.0.2")).Status);
        // A host name is not accepted as a proxy. The server refuses to start rather than run with
        // an entry it cannot match.
        await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartAsync(backend, s => s.TrustedProxies = "proxy.example.org"));
    }
}

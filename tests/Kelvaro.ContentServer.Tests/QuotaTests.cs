/*
 * Floods a content server over HTTP with fake devices and checks what it takes, refuses and keeps.
 * Each test starts a server of its own on the given backend and lowers the limits it targets, so a
 * handful of posts is enough to reach them. Profile and Page build the form fields, with a number
 * that tells records apart. Count reads the tables directly, so the stored rows are checked as
 * well as the answers sent to the device.
 */
using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class QuotaTests
{
    /// <summary>
    /// CreateDate is n seconds after midnight, so n = 75 gives 00:01:15, and it repeats only after
    /// 86400. Name and CreateDate both follow n: a new n is a new profile, while the same n repeats
    /// an earlier one exactly. The test of the resend depends on that.
    /// </summary>
    static (string, string)[] Profile(int n, string maxLevel = "12,3,4") =>
        [("action", "AProfile"), ("Name", "Kid" + n), ("Config", "0|0|0|0|0|0|1|False|0"), ("Star", "1"), ("Diamand", "1"),
         ("TotalTime", "95"), ("MaxLevel", maxLevel), ("CreateDate", $"01-01-2024 {n / 3600 % 24:00}:{n / 60 % 60:00}:{n % 60:00}")];

    /// <summary>
    /// Convert.ToInt64 accepts whichever integer type the database driver returns for COUNT, so one
    /// helper serves both backends.
    /// </summary>
    static Task<long> Count(TestServer server, string sql) =>
        server.App.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(sql)));

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_members_flood_is_refused_after_its_quota_and_the_database_stays_bounded(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => { s.ProfilesPerMember = 5; s.HistoryPerProfile = 4; });
        var member = new FakeDevice(server.Http, "tablet");
        await member.RegisterAsync(server, "flood@example.org");

        // Fields as long as no application sends are refused outright.
        var (_, big) = await member.TryPostAsync("MemberProfile.asp", Profile(0, new string('9', 16 * 1024)));
        // The 16384 characters are refused with code 10, while the 4000 sent below are accepted.
        // The refused post uses up none of the quota: five profiles still fit afterwards.
        Assert.Equal(10, Code(big));
        var results = new List<(int, int)>();
        // Sent one after the other, so the accepted ones are exactly n = 1 to 5. The resend of n =
        // 3 below needs that.
        for (int i = 1; i <= 12; i++)
        {
            var (status, r) = await member.TryPostAsync("MemberProfile.asp", Profile(i, new string('9', 4000)));
            results.Add((status, Code(r)));
        }
        Assert.Equal(Enumerable.Repeat((200, 0), 5).Concat(Enumerable.Repeat((429, 17), 7)), results);
        Assert.Equal(5, await Count(server, "SELECT COUNT(*) FROM profiles"));
        // A profile already there, sent again, still gets its key back at the quota.
        var again = await member.PostAsync("MemberProfile.asp", Profile(3, new string('9', 4000)));
        // The quota is full here, so a new n would get code 17; n = 3 matches a stored row and
        // succeeds.
        Assert.Equal(0, Code(again));
        var profiles = await member.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(5, profiles.GetProperty("profileData").GetArrayLength());

        int key = again.GetProperty("profileKey").GetInt32();
        var history = new List<int>();
        // MissionLevel differs in each post, so none is a repeat of an earlier one: four fill the
        // quota and three get 429.
        for (int i = 0; i < 7; i++)
            history.Add((await member.TryPostAsync("MemberProfileHistory.asp", ("action", "AHistory"), ("ProfileKey", key.ToString()), ("Mission", "1"),
                ("MissionLevel", "大" + i), ("MissionSource", "1"), ("PlayTime", "30"), ("CompateDate", "01-01-2025 10:01:00"))).Status);
        Assert.Equal([200, 200, 200, 200, 429, 429, 429], history);
        Assert.Equal(4, (await member.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", key.ToString())))
            .GetProperty("historyData").GetArrayLength());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Member_posts_of_one_client_are_limited_like_the_anonymous_ones(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => { s.MemberPostsPerClient = 8; s.MemberPostsPerClientPerSecond = 0.001; s.TrustedProxies = "127.0.0.1"; });
        var member = new FakeDevice(server.Http, "tablet") { ClientAddress = "192.0.2.4" };
        await member.RegisterAsync(server, "busy@example.org"); // four posts
        var statuses = new List<int>();
        // Registration spent four of the eight posts, so four more pass and the last two are
        // refused.
        for (int i = 0; i < 6; i++) statuses.Add((await member.TryPostAsync("MemberProfile.asp", ("action", "GProfile"))).Status);
        Assert.Equal([200, 200, 200, 200, 429, 429], statuses);
        // A different member endpoint is refused too, so the bucket is shared between them.
        var (_, refused) = await member.TryPostAsync("MemberVerifyStatus.asp", ("Email", "busy@example.org"), ("DeviceID", "tablet"));
        Assert.Equal(17, Code(refused));
        // Another client is not held up, and the anonymous endpoints have a bucket of their own.
        member.ClientAddress = "192.0.2.5";
        // Only the address changed, not the member or the device, so the limit goes by client
        // address.
        Assert.Equal(200, (await member.TryPostAsync("MemberProfile.asp", ("action", "GProfile"))).Status);
        member.ClientAddress = "192.0.2.4";
        Assert.Equal(200, (await member.TryPostAsync("Device.asp", ("DeviceID", "tablet"))).Status);
    }

    /// <summary>
    /// Each text is as long as the server still accepts in this test, to make the records large. n
    /// ends up in page_next, which later tells the rounds apart.
    /// </summary>
    static (string, string)[] Page(string guid, int n) =>
        [("PageStart", new string('p', 128)), ("PageNext", "Menu" + n), ("TimeEnter", "05-03-2024 14:07:09"), ("TimeExit", "05-03-2024 14:08:00"),
         ("IsCloseApp", "0"), ("AppConfig", new string('c', 128)), ("GUID", guid), ("GUIDVersion", "1")];

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_usage_flood_from_many_addresses_stays_within_the_record_budget_oldest_dropped_first(Backend backend)
    {
        const int budget = 400;
        await using var server = await TestServer.StartAsync(backend, s => { s.UsageRecordBudget = budget; s.TrustedProxies = "127.0.0.1"; });
        // Longer fields than the application sends are refused.
        var probe = new FakeDevice(server.Http, "probe");
        // The range [1..] drops PageStart, the first pair of Page, before the long one is added.
        // If Page were reordered, the post would carry PageStart twice.
        var (_, tooLong) = await probe.TryPostAsync("DeviceHistory.asp", [.. Page(Guid.NewGuid().ToString(), 0)[1..], ("PageStart", new string('p', 1024))]);
        Assert.Equal(10, Code(tooLong));

        // Forty client addresses, a new identity for every record: far more than any per-client or per-device bound stops.
        int accepted = 0;
        // 30 rounds of 40 posts make 1200 records at most, three times the budget, half of them
        // for each table.
        for (int round = 0; round < 30; round++)
        {
            // Select is lazy: Task.WhenAll starts the forty posts together and waits for them. A
            // round therefore ends before the next begins, which makes Menu0 the oldest and Menu29
            // the newest.
            var posts = Enumerable.Range(0, 40).Select(async client =>
            {
                // The last octet changes with the round, so no address posts twice.
                var d = new FakeDevice(server.Http, "x" + client) { ClientAddress = $"10.1.{client}.{round % 200 + 1}" };
                var endpoint = client % 2 == 0 ? "DeviceHistory.asp" : "DeviceAction.asp";
                (string, string)[] fields = endpoint == "DeviceHistory.asp" ? Page(Guid.NewGuid().ToString(), round)
                    : [("Action", new string('a', 128)), ("Type", new string('t', 128)), ("Date", "05-03-2024 14:09:00"), ("Reference", new string('r', 256)),
                       ("AppConfig", new string('c', 128)), ("GUID", Guid.NewGuid().ToString()), ("GUIDVersion", "1")];
                return (await d.TryPostAsync(endpoint, fields)).Status;
            });
            accepted += (await Task.WhenAll(posts)).Count(s => s == 200);
        }
        // Unless well over 800 posts were accepted, the checks below would say little about
        // dropping.
        Assert.True(accepted > budget * 2, $"only {accepted} records were taken");
        // Records may be dropped some time after they were accepted, so the count is polled for up
        // to 20 seconds. On a timeout the last count fails the range check.
        var until = DateTime.UtcNow.AddSeconds(20);
        long stored;
        while ((stored = await Count(server, "SELECT (SELECT COUNT(*) FROM device_history) + (SELECT COUNT(*) FROM device_actions)")) > budget && DateTime.UtcNow < until)
            await Task.Delay(100);
        // The lower bound of 1 catches a cleanup that empties both tables.
        Assert.InRange(stored, 1, budget);
        // The newest records are the ones kept.
        Assert.Equal(0, await Count(server, "SELECT COUNT(*) FROM device_history WHERE page_next = 'Menu0'"));
        Assert.True(await Count(server, "SELECT COUNT(*) FROM device_history WHERE page_next = 'Menu29'") > 0);
        // With all 1200 accepted, at least 800 must have been counted as dropped.
        Assert.True(server.App.UsageBudget!.Dropped >= accepted - budget);
        Assert.Contains("oldest records to stay within the budget of 400 records", server.Logs.All);
    }
}

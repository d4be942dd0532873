/*
 * Exercises the member side of the server over HTTP: registering an address, confirming it by
 * mailed link and device code, collecting the token, and storing profiles and history with it. The
 * usual path is MemberRegister, then the link's page with the code shown on the device, then
 * MemberVerifyStatus, whose reply carries the token that later calls send along with the address.
 * Each server test runs once per storage backend on a server of its own. Reply codes carry the
 * outcome: 0 is success, 2 a request still waiting, 3 no request to collect, 12 a refused token,
 * 13 a profile that is not the member's, 17 and 21 limits reached.
 */
using System.Text.Json;
using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class MemberTests
{
    /// <summary>
    /// Form fields for adding a profile. The odd spellings are the names the server reads and must
    /// stay as they are.
    /// </summary>
    static (string, string)[] ProfileFields(string name, int star, string created) =>
        [("action", "AProfile"), ("Name", name), ("Config", "0|0|0|0|0|0|1|False|0"), ("Star", star.ToString()), ("Diamand", "1"),
         ("TotalTime", "95"), ("MaxLevel", "12,3,4"), ("CreateDate", created)];

    /// <summary>
    /// Form fields for adding a history entry. PlayTime is fixed at 40, the value the read-back
    /// checks expect.
    /// </summary>
    static (string, string)[] HistoryFields(int key, string level, string date, int source = 1) =>
        [("action", "AHistory"), ("ProfileKey", key.ToString()), ("Mission", "12"), ("MissionLevel", level),
         ("MissionSource", source.ToString()), ("PlayTime", "40"), ("CompateDate", date)];

    /// <summary>
    /// Walks a registration from start to finish and checks at each step who may go on: another
    /// device, a second poll, a used link and an altered token must all be turned away.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Verification_runs_through_the_outbox_and_hands_the_token_out_once(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "device-1");
        // Registered with capitals and polled below in lower case as well, so addresses have to
        // match whatever their case.
        Assert.Equal(0, Code(await device.PostAsync("MemberRegister.asp", ("Email", "Parent@Example.org"), ("DeviceID", "device-1"))));
        Assert.Equal(200, await server.ConfirmAsync("Parent@Example.org", device.UserCode));
        // Only the device that asked collects the token of this confirmation.
        var intruder = new FakeDevice(server.Http, "device-2");
        Assert.Equal(3, Code(await intruder.PostAsync("MemberVerifyStatus.asp", ("Email", "parent@example.org"), ("DeviceID", "device-2"))));
        var verified = await device.PostAsync("MemberVerifyStatus.asp", ("Email", "Parent@Example.org"), ("DeviceID", "device-1"));
        Assert.Equal(0, Code(verified));
        device.Email = "Parent@Example.org";
        // The token must be taken from this reply, since a later poll does not return it again.
        device.Token = verified.GetProperty("accessToken").GetString();

        Assert.Equal("0", verified.GetProperty("hasProfileData").GetString());
        Assert.False(string.IsNullOrEmpty(verified.GetProperty("message").GetString()));
        var token = device.Token!;
        Assert.True(token.Length >= 40);

        // The confirmation is used up: a second check and the old link no longer work.
        Assert.Equal(3, Code(await new FakeDevice(server.Http, "device-1").PostAsync("MemberVerifyStatus.asp", ("Email", "parent@example.org"), ("DeviceID", "device-1"))));
        using (var again = await server.Http.GetAsync(server.LinkFor("Parent@Example.org")))
            Assert.Equal(404, (int)again.StatusCode);

        // The token opens the account; a changed one does not.
        Assert.Equal(0, Code(await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
        // Replaces the last two characters and picks them so that the final one differs: a token
        // ending in A gets BB, any other gets AA. The length stays the same, so the refusal is
        // down to the content.
        var forged = new FakeDevice(server.Http, "device-1") { Email = device.Email, Token = token[..^2] + (token[^1] == 'A' ? "BB" : "AA") };
        Assert.Equal(12, Code(await forged.PostAsync("MemberProfile.asp", ("action", "GProfile"))));

        // Stored only as a digest, never logged.
        var stored = await server.App.Database.ReadAsync(async c => (string)(await c.ScalarAsync("SELECT token_hash FROM member_tokens"))!);
        Assert.NotEqual(token, stored);
        Assert.DoesNotContain(token, stored);
        Assert.DoesNotContain(token, server.Logs.All);
        if (backend == Backend.Sqlite)
        {
            // The server is stopped first so that its database files are closed before they are
            // read. The raw search would also find the token in a column or side file that the
            // query above does not look at.
            await server.StopAsync();
            foreach (var file in Directory.GetFiles(server.DataDir, "kelvaro.db*"))
                Assert.DoesNotContain(token, File.ReadAllText(file));
        }
    }

    /// <summary>
    /// One device uploads, edits and removes; a second device of the same member then has to see
    /// the result. Between them they cover repeated uploads, sorting and the flags that say whether
    /// there is data.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_member_uploads_profiles_and_history_and_gets_them_back_on_a_second_device(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var first = new FakeDevice(server.Http, "tablet");
        await first.RegisterAsync(server, "family@example.org");

        var added = await first.PostAsync("MemberProfile.asp", ProfileFields("小明", 2, "05-03-2024 14:07:09"));
        Assert.Equal(0, Code(added));
        int key = added.GetProperty("profileKey").GetInt32();
        // The same upload sent again (an earlier reply still on its way) gives the same key.
        Assert.Equal(key, (await first.PostAsync("MemberProfile.asp", ProfileFields("小明", 2, "05-03-2024 14:07:09"))).GetProperty("profileKey").GetInt32());
        // Another name and date must produce a new key, which shows that the repeat above was
        // recognised by its content and not simply answered with the latest key.
        int other = (await first.PostAsync("MemberProfile.asp", ProfileFields("Ann", 0, "06-03-2024 09:00:00"))).GetProperty("profileKey").GetInt32();
        Assert.NotEqual(key, other);

        // The later entry is uploaded first on purpose: the reply is expected in date order, so it
        // must come back second.
        Assert.Equal(0, Code(await first.PostAsync("MemberProfileHistory.asp", HistoryFields(key, "Quiz 1", "07-03-2024 10:00:00", 3))));
        Assert.Equal(0, Code(await first.PostAsync("MemberProfileHistory.asp", HistoryFields(key, "大", "05-03-2024 14:10:00"))));
        Assert.Equal(0, Code(await first.PostAsync("MemberProfileHistory.asp", HistoryFields(key, "大", "05-03-2024 14:10:00")))); // re-sent
        // An edit sends no CreateDate, and the value from the first upload is still expected
        // below.
        Assert.Equal(0, Code(await first.PostAsync("MemberProfile.asp",
            ("action", "EProfile"), ("ProfileKey", key.ToString()), ("Name", "小明"), ("Config", "2|1|0|0|0|0|1|False|0"), ("Star", "5"),
            ("Diamand", "1"), ("TotalTime", "135"), ("MaxLevel", "12,4,4"), ("IsDeleted", "0"))));
        // IsDeleted 1 removes the profile through the same edit action.
        Assert.Equal(0, Code(await first.PostAsync("MemberProfile.asp",
            ("action", "EProfile"), ("ProfileKey", other.ToString()), ("Name", "Ann"), ("Config", ""), ("Star", "0"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("IsDeleted", "1"))));

        var second = new FakeDevice(server.Http, "phone");
        // Registering a known address from a new device joins the existing account, so the reply
        // already announces profile data.
        var verified = await second.RegisterAsync(server, "family@example.org");
        Assert.Equal("1", verified.GetProperty("hasProfileData").GetString());
        Assert.NotEqual(first.Token, second.Token);
        Assert.Equal(0, Code(await first.PostAsync("MemberProfile.asp", ("action", "GProfile")))); // the first device stays signed in

        var profiles = await second.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal("1", profiles.GetProperty("hasData").GetString());
        var p = Assert.Single(profiles.GetProperty("profileData").EnumerateArray()); // the removed one is not offered
        Assert.Equal(key, p.GetProperty("ProfileKey").GetInt32());
        Assert.Equal("小明", p.GetProperty("Name").GetString());
        Assert.Equal("2|1|0|0|0|0|1|False|0", p.GetProperty("Config").GetString());
        Assert.Equal(135, p.GetProperty("TotalTime").GetInt32());
        Assert.Equal("05-03-2024 14:07:09", p.GetProperty("CreateDate").GetString());

        var history = await second.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", key.ToString()));
        Assert.Equal("1", history.GetProperty("hasData").GetString());
        var entries = history.GetProperty("historyData").EnumerateArray().ToList();
        // Three uploads but two entries, since the re-sent one must not be stored twice.
        Assert.Equal(2, entries.Count);
        Assert.Equal(("12", "大", 1, 40, "05-03-2024 14:10:00"), Entry(entries[0]));
        Assert.Equal(("12", "Quiz 1", 3, 40, "07-03-2024 10:00:00"), Entry(entries[1]));

        // With nothing to return, the array must still be present and empty, because clients read
        // it alongside hasData.
        var empty = await second.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", other.ToString()));
        Assert.Equal("0", empty.GetProperty("hasData").GetString());
        Assert.Empty(empty.GetProperty("historyData").EnumerateArray());
    }

    /// <summary>
    /// Turns one history entry into a tuple so that a single Assert.Equal compares all of it. The
    /// level is uploaded as MissionLevel but comes back as MissingLevel.
    /// </summary>
    static (string?, string?, int, int, string?) Entry(JsonElement e) =>
        (e.GetProperty("Mission").GetString(), e.GetProperty("MissingLevel").GetString(), e.GetProperty("MissionSource").GetInt32(),
         e.GetProperty("PlayTime").GetInt32(), e.GetProperty("CompateDate").GetString());

    /// <summary>
    /// Fills one account, then lets a second member try low key numbers on each action that takes a
    /// key, and checks at the end that the first account is unchanged.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_member_cannot_read_or_change_another_members_profiles_or_history(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var alice = new FakeDevice(server.Http, "alice-tablet");
        await alice.RegisterAsync(server, "alice@example.org");
        var keys = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var r = await alice.PostAsync("MemberProfile.asp", ProfileFields("A" + i, 7, $"0{i + 1}-01-2024 08:00:00"));
            keys.Add(r.GetProperty("profileKey").GetInt32());
            Assert.Equal(0, Code(await alice.PostAsync("MemberProfileHistory.asp", HistoryFields(keys[^1], "大", "02-01-2024 08:00:00"))));
        }
        var mallory = new FakeDevice(server.Http, "mallory-phone");
        await mallory.RegisterAsync(server, "mallory@example.org");
        int own = (await mallory.PostAsync("MemberProfile.asp", ProfileFields("M", 0, "01-02-2024 08:00:00"))).GetProperty("profileKey").GetInt32();

        // Snapshot taken before the attempts; its raw JSON is compared with a second one at the
        // end, so a change to any returned field shows.
        var before = await alice.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        // If the second member's key were 4, this would try 1, 2, 3 and 5 to 9: keys of the first
        // member as well as keys nobody has. Both must give 13, so the reply does not reveal
        // whether a key exists.
        for (int guess = 1; guess <= own + 5; guess++)
        {
            if (guess == own) continue;
            var k = guess.ToString();
            var read = await mallory.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", k));
            Assert.Equal(13, Code(read));
            Assert.False(read.TryGetProperty("historyData", out _));
            Assert.Equal(13, Code(await mallory.PostAsync("MemberProfileHistory.asp", HistoryFields(guess, "Test 1", "03-01-2024 08:00:00"))));
            // Sends a new name together with IsDeleted 1, so an edit that slipped through would be
            // plain to see in the comparison at the end.
            Assert.Equal(13, Code(await mallory.PostAsync("MemberProfile.asp",
                ("action", "EProfile"), ("ProfileKey", k), ("Name", "taken"), ("Config", ""), ("Star", "0"), ("Diamand", "0"),
                ("TotalTime", "0"), ("MaxLevel", ""), ("IsDeleted", "1"))));
        }

        // Alice's own token with Mallory's address (and the other way round) opens nothing.
        var mixed = new FakeDevice(server.Http, "alice-tablet") { Email = "mallory@example.org", Token = alice.Token };
        Assert.Equal(12, Code(await mixed.PostAsync("MemberProfile.asp", ("action", "GProfile"))));

        var mine = await mallory.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(own, Assert.Single(mine.GetProperty("profileData").EnumerateArray()).GetProperty("ProfileKey").GetInt32());
        var after = await alice.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(before.GetRawText(), after.GetRawText());
        foreach (var key in keys)
        {
            // Still a single entry each, so none of the history posts above was added to these
            // profiles.
            var h = await alice.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", key.ToString()));
            Assert.Equal("大", Assert.Single(h.GetProperty("historyData").EnumerateArray()).GetProperty("MissingLevel").GetString());
        }
    }

    static int MailsTo(TestServer server, string email) =>
        Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml").Count(f => File.ReadAllText(f).Contains("\r\nTo: " + email + "\r\n", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Drives several limits in one sequence, so the order and number of the calls matter: adding
    /// or removing a registration shifts the counts that later checks rely on.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Confirmation_mails_are_limited_per_device_client_and_address_and_attempts_per_client(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s =>
        {
            // Each limit has a different value, so it is clear which one refuses. With loopback as
            // a trusted proxy, the ClientAddress a device sets can count as its client, although
            // all requests come from this machine.
            s.MailsPerDevice = 2; s.MailsPerAddress = 4; s.MailsPerAddressPerClient = 3; s.RegisterPerClient = 9; s.TrustedProxies = "127.0.0.1";
        });
        var device = new FakeDevice(server.Http, "d") { ClientAddress = "192.0.2.1" };
        // The id is passed apart from the device, so one client and one secret can register under
        // several device ids.
        async Task<int> Register(FakeDevice from, string email, string id) => Code(await from.PostAsync("MemberRegister.asp", ("Email", email), ("DeviceID", id)));
        Assert.Equal(0, await Register(device, "a@example.org", "d"));
        var first = device.UserCode;
        Assert.Equal(0, await Register(device, "A@example.org", "d"));
        Assert.Matches("^[A-Z0-9]{3}-[A-Z0-9]{3}$", device.UserCode);
        Assert.NotEqual(first, device.UserCode);
        var link = server.LinkFor("A@example.org");
        // Kept now because later registrations change device.UserCode, while this link needs the
        // code issued with it.
        var linkCode = device.UserCode;
        // Beyond the device's mails: the device that was mailed hears its link is on its way, with the same code; no mail.
        var pending = await device.PostAsync("MemberRegister.asp", ("Email", "a@example.org"), ("DeviceID", "d"));
        Assert.Equal((0, device.UserCode), (Code(pending), pending.GetProperty("userCode").GetString()));
        Assert.Contains("already", pending.GetProperty("message").GetString());
        Assert.Equal(2, MailsTo(server, "a@example.org"));
        // The same device id without its secret was not mailed: told plainly to wait, never code 0.
        var other = new FakeDevice(server.Http, "d") { ClientAddress = "192.0.2.1" };
        var wait = await other.PostAsync("MemberRegister.asp", ("Email", "a@example.org"), ("DeviceID", "d"));
        Assert.Equal(21, Code(wait));
        Assert.Matches("Too many requests for this address. Please try again in [0-9]+ minutes.", wait.GetProperty("message").GetString());
        // The rate window defaults to 3600 seconds, so the wait can be at most 60 minutes.
        Assert.True(wait.GetProperty("retryMinutes").GetInt32() is >= 1 and <= 60);
        // This client's share of the address's mails is three; another client still gets the fourth, then the address is done.
        Assert.Equal(0, await Register(device, "a@example.org", "d2"));
        Assert.Equal(21, await Register(device, "a@example.org", "d3"));
        var elsewhere = new FakeDevice(server.Http, "e") { ClientAddress = "198.51.100.7" };
        Assert.Equal(0, await Register(elsewhere, "a@example.org", "e"));
        Assert.Equal(21, await Register(elsewhere, "a@example.org", "e2"));
        Assert.Equal(4, MailsTo(server, "a@example.org"));
        // The link from the second mail still works after the later requests and refusals for the
        // same address.
        Assert.Equal(200, await TestServer.ConfirmAsync(server.Http, link, linkCode));
        Assert.Equal(0, Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "a@example.org"), ("DeviceID", "d"))));

        // The client's attempts are counted whatever became of them: this is its seventh to ninth, then refused.
        Assert.Equal(0, await Register(device, "b@example.org", "d"));
        Assert.Equal(0, await Register(device, "c@example.org", "d"));
        Assert.Equal(0, await Register(device, "e@example.org", "d"));
        var refused = await device.PostAsync("MemberRegister.asp", ("Email", "f@example.org"), ("DeviceID", "d"));
        // The tenth attempt from this client, one above RegisterPerClient. It is refused with 17
        // instead of 21, and no mail goes out.
        Assert.Equal(17, Code(refused));
        Assert.False(string.IsNullOrEmpty(refused.GetProperty("message").GetString()));
        Assert.Equal(0, MailsTo(server, "f@example.org"));
    }

    /// <summary>
    /// Sent by the strangers and the parent alike, so that their mails describe the same kind of
    /// device and the parent cannot tell them apart.
    /// </summary>
    static readonly (string, string)[] VictimDevice =
        [("Type", "Desktop"), ("Version", "Debian GNU/Linux 12 (bookworm)"), ("Model", "Desktop"), ("ScreenRes", "1920:1080"),
         ("DeviceVecdorUID", "0"), ("Location", "English"), ("Token", ""), ("AppStore", "Google")];

    /// <summary>
    /// Shows that the code on the device, not the mail, ties a confirmation to one device, and that
    /// a stranger who uses up their own share of mails leaves some for the parent.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_stranger_who_knows_the_address_takes_nothing_and_the_parent_registers_normally(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.TrustedProxies = "127.0.0.1");
        const string victim = "parent@example.org";
        // The stranger reports devices that look like the parent's and asks for the parent's address ten times.
        var strangers = Enumerable.Range(0, 10).Select(i => new FakeDevice(server.Http, "made-up-" + i) { ClientAddress = "203.0.113.9" }).ToList();
        var answers = new List<int>();
        foreach (var s in strangers)
        {
            await s.PostAsync("Device.asp", [("DeviceID", s.Uid), .. VictimDevice]);
            answers.Add(Code(await s.PostAsync("MemberRegister.asp", ("Email", victim), ("DeviceID", s.Uid))));
        }
        // Three mails go out, the default for one client and address, and the other seven requests
        // are refused.
        Assert.Equal([0, 0, 0, 21, 21, 21, 21, 21, 21, 21], answers);

        // The parent's own app, from the family's address, is mailed and shown its code.
        var parent = new FakeDevice(server.Http, "parent-desktop") { ClientAddress = "198.51.100.20" };
        await parent.PostAsync("Device.asp", [("DeviceID", parent.Uid), .. VictimDevice]);
        // Nothing is waiting for this device yet; the strangers' open requests for the same
        // address must not show up here.
        Assert.Equal(3, Code(await parent.PostAsync("MemberVerifyStatus.asp", ("Email", victim), ("DeviceID", parent.Uid))));
        var registered = await parent.PostAsync("MemberRegister.asp", ("Email", victim), ("DeviceID", parent.Uid));
        Assert.Equal(0, Code(registered));
        Assert.Contains(parent.UserCode!, registered.GetProperty("message").GetString());

        // The parent opens a stranger's mail, which looks like their own, and types the code their app shows: refused.
        var mails = Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(4, mails.Count);
        var strangerLink = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mails[2]), @"https?://\S+code=[A-Za-z0-9_-]+").Value;
        Assert.DoesNotContain(parent.UserCode!, File.ReadAllText(mails[2]));
        // A stranger's link with the parent's code is the mix-up to be caught: the code belongs to
        // another request, so the page must refuse it.
        var (status, html) = await TestServer.ConfirmPageAsync(server.Http, strangerLink, parent.UserCode);
        Assert.Equal(400, status);
        Assert.Contains("name=\"usercode\"", html); // asked again, nothing confirmed
        foreach (var s in strangers)
        {
            var polled = await s.PostAsync("MemberVerifyStatus.asp", ("Email", victim), ("DeviceID", s.Uid));
            Assert.NotEqual(0, Code(polled));
            Assert.False(polled.TryGetProperty("accessToken", out _));
        }

        // The parent's own mail, with the code from the app, confirms the parent's device only.
        Assert.Equal(200, await server.ConfirmAsync(victim, parent.UserCode));
        var verified = await parent.PostAsync("MemberVerifyStatus.asp", ("Email", victim), ("DeviceID", parent.Uid));
        Assert.Equal(0, Code(verified));
        parent.Email = victim;
        parent.Token = verified.GetProperty("accessToken").GetString();
        Assert.Equal(0, Code(await parent.PostAsync("MemberProfile.asp", ProfileFields("小明", 1, "05-03-2024 14:07:09"))));
        foreach (var s in strangers)
        {
            // Even the parent's token is of no use from another device.
            var thief = new FakeDevice(server.Http, s.Uid) { Email = victim, Token = parent.Token };
            Assert.Equal(12, Code(await thief.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
        }
    }

    /// <summary>
    /// Polls with the right address and device id but a missing or different secret, before and
    /// after the confirmation.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_status_poll_with_the_address_and_device_id_but_without_the_secret_never_gets_the_token(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var parent = new FakeDevice(server.Http, "tablet");
        Assert.Equal(0, Code(await parent.PostAsync("MemberRegister.asp", ("Email", "p@example.org"), ("DeviceID", "tablet"))));
        // Another local user reads the address and the device id from the device's files and polls as that device.
        var pollers = new[] { new FakeDevice(server.Http, "tablet") { Secret = null }, new FakeDevice(server.Http, "tablet") };
        foreach (var poller in pollers)
            Assert.Equal(2, Code(await poller.PostAsync("MemberVerifyStatus.asp", ("Email", "p@example.org"), ("DeviceID", "tablet"))));
        Assert.Equal(200, await server.ConfirmAsync("p@example.org", parent.UserCode));
        for (int i = 0; i < 3; i++)
            foreach (var poller in pollers)
            {
                var r = await poller.PostAsync("MemberVerifyStatus.asp", ("Email", "p@example.org"), ("DeviceID", "tablet"));
                // Still 2 after the confirmation, the same answer as before it, so these pollers
                // cannot even tell that the link was used.
                Assert.Equal(2, Code(r));
                Assert.False(r.TryGetProperty("accessToken", out _));
            }
        // The token is handed out once, so this also proves that the six polls above did not use
        // it up.
        var verified = await parent.PostAsync("MemberVerifyStatus.asp", ("Email", "p@example.org"), ("DeviceID", "tablet"));
        Assert.Equal(0, Code(verified));
        Assert.True(verified.GetProperty("accessToken").GetString()!.Length >= 40);
    }

    /// <summary>
    /// Separates opening the link from confirming. Fetching the page may happen any number of
    /// times; the confirmation needs a POST with the token of the current page and the device's
    /// code.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Following_the_link_confirms_nothing_until_the_button_on_its_page_is_pressed(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var attacker = new FakeDevice(server.Http, "attacker");
        // The angle brackets in the model name are there to check that device details are escaped
        // on the page, where &lt;8&gt; is expected below.
        Assert.Equal(0, Code(await attacker.PostAsync("Device.asp", ("DeviceID", "attacker"), ("Type", "Handheld"), ("Version", "Android OS 14"),
            ("Model", "Pixel <8>"), ("ScreenRes", "1:1"), ("DeviceVecdorUID", "0"), ("Location", "English"), ("Token", ""), ("AppStore", "Google"))));
        Assert.Equal(0, Code(await attacker.PostAsync("MemberRegister.asp", ("Email", "victim@example.org"), ("DeviceID", "attacker"))));
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml").Single());
        Assert.Contains("If you did not ask for this, or your device shows no code, ignore this mail", mail);
        var link = server.LinkFor("victim@example.org");

        // A mail filter fetching the link (GET or HEAD), twice: the page names the request, nothing is confirmed.
        string html = "";
        // Each GET overwrites html, so it ends up holding the page from the second one.
        foreach (var method in new[] { HttpMethod.Head, HttpMethod.Get, HttpMethod.Get })
        {
            using var r = await server.Http.SendAsync(new HttpRequestMessage(method, link));
            if (method == HttpMethod.Get)
            {
                Assert.Equal(200, (int)r.StatusCode);
                html = await r.Content.ReadAsStringAsync();
            }
        }
        // Code 2 means the request is still waiting: three fetches have changed nothing.
        Assert.Equal(2, Code(await attacker.PostAsync("MemberVerifyStatus.asp", ("Email", "victim@example.org"), ("DeviceID", "attacker"))));
        Assert.Contains("Pixel &lt;8&gt;, Android OS 14", html);
        Assert.Contains(DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), html);
        Assert.Contains("請不用理會這封郵件", html); // the registering device's language (FakeDevice posts ChineseTraditional)
        var english = new HttpRequestMessage(HttpMethod.Get, link);
        // A language named by the browser takes precedence over the one the device registered
        // with, so the same link now shows English.
        english.Headers.AcceptLanguage.ParseAdd("en-GB,en;q=0.8");
        using (var r = await server.Http.SendAsync(english))
            Assert.Contains("If you did not ask for this, ignore the mail", await r.Content.ReadAsStringAsync());

        // A press without the page's token, or with the token of an older page, confirms nothing either.
        var code = new Uri(link).Query["?code=".Length..];
        // Comes from the second GET. The English page was served after it, which is what makes
        // this token an old one.
        var oldToken = System.Text.RegularExpressions.Regex.Match(html, "name=\"form\" value=\"([^\"]+)\"").Groups[1].Value;
        // Three presses: without a page token, with the outdated one, and with a made-up one of 43
        // characters.
        foreach (var fields in new[] { new[] { ("code", code) }, [("code", code), ("form", oldToken)], [("code", code), ("form", new string('A', 43))] })
        {
            using var pressed = await server.Http.PostAsync("MemberVerify.asp", new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            Assert.Equal(400, (int)pressed.StatusCode);
        }
        Assert.Equal(2, Code(await attacker.PostAsync("MemberVerifyStatus.asp", ("Email", "victim@example.org"), ("DeviceID", "attacker"))));

        // The parent who did ask presses the button: confirmed once.
        Assert.Equal(200, await TestServer.ConfirmAsync(server.Http, link, attacker.UserCode));
        using (var again = await server.Http.GetAsync(link))
            Assert.DoesNotContain("<form", await again.Content.ReadAsStringAsync());
        Assert.Equal(0, Code(await attacker.PostAsync("MemberVerifyStatus.asp", ("Email", "victim@example.org"), ("DeviceID", "attacker"))));
    }

    /// <summary>
    /// Checks two ways a registration comes to nothing: an address that is turned down at once, and
    /// a link that is opened too late.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Expired_links_and_bad_addresses_do_not_register(Backend backend)
    {
        // A lifetime of zero hours makes each link expire as soon as it is issued, so the test
        // does not have to wait.
        await using var server = await TestServer.StartAsync(backend, s => s.LinkLifetimeHours = 0);
        var device = new FakeDevice(server.Http, "d");
        foreach (var bad in new[] { "", "no-at-sign", "two@@example.org", "a b@example.org", "Name <x@example.org>", "x@localhost" })
        {
            var r = await device.PostAsync("MemberRegister.asp", ("Email", bad), ("DeviceID", "d"));
            // Either code counts as a refusal of the address. The address itself is passed as the
            // message, so a failure says which one got through.
            Assert.True(Code(r) is 10 or 18, bad);
            Assert.False(string.IsNullOrEmpty(r.GetProperty("message").GetString()));
        }
        Assert.Equal(0, Code(await device.PostAsync("MemberRegister.asp", ("Email", "late@example.org"), ("DeviceID", "d"))));
        // The code is the right one, so the 404 comes from the expiry alone. An expired link is
        // answered like one that was never issued, as the last request shows.
        Assert.Equal(404, await server.ConfirmAsync("late@example.org", device.UserCode));
        Assert.Equal(3, Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "late@example.org"), ("DeviceID", "d"))));
        using (var forged = await server.Http.GetAsync("MemberVerify.asp?code=" + new string('A', 43)))
            Assert.Equal(404, (int)forged.StatusCode);
    }
}

/// <summary>
/// Covers what happens to a token as it ages and to a request when the wrong code is typed. Age is
/// simulated by changing the stored issue time.
/// </summary>
public class AccessTokenTests
{
    /// <summary>
    /// Moves the issue time of all stored tokens back by whole days, in milliseconds. The
    /// arithmetic is done in long: 31 days are 2,678,400,000 ms, more than an int can hold.
    /// </summary>
    static Task SetIssued(TestServer server, long daysAgo) => server.App.Database.WriteAsync(c =>
        c.ExecAsync("UPDATE member_tokens SET issued_at = @t", ("@t", Sql.Now() - daysAgo * 86_400_000L)));

    /// <summary>
    /// Works with limits of 30 days for renewal and 180 for lifetime, and steps just past each with
    /// 31 and 181.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_token_is_renewed_in_use_and_expires_unused(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => { s.TokenRenewDays = 30; s.TokenLifetimeDays = 180; });
        var device = new FakeDevice(server.Http, "tablet");
        await device.RegisterAsync(server, "renew@example.org");
        var first = device.Token!;
        // A token just issued is below the renewal age, so the reply must not offer another.
        Assert.False((await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))).TryGetProperty("accessToken", out _));

        // Past the renewal age the reply carries a fresh token; the old one works until the new one is used (the reply may be lost).
        await SetIssued(server, 31);
        // The new token is deliberately not given to the device, which therefore goes on with the
        // old one as if the reply had been lost.
        var renewed = (await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))).GetProperty("accessToken").GetString()!;
        Assert.NotEqual(first, renewed);
        var lost = await device.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(0, FakeDevice.Code(lost));
        device.Token = lost.GetProperty("accessToken").GetString(); // asked again with the old one: yet another
        // First use of the newest token. From here on it is the valid one, and both the original
        // and the unused first replacement must be refused.
        Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
        var stale = new FakeDevice(server.Http, "tablet") { Email = device.Email, Token = first };
        Assert.Equal(12, FakeDevice.Code(await stale.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
        Assert.Equal(12, FakeDevice.Code(await new FakeDevice(server.Http, "tablet") { Email = device.Email, Token = renewed }.PostAsync("MemberProfile.asp", ("action", "GProfile"))));

        // Unused past its lifetime, the token opens nothing; registering again brings a new one.
        await SetIssued(server, 181);
        var expired = await device.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(12, FakeDevice.Code(expired));
        Assert.Contains("expired", expired.GetProperty("message").GetString());
        // Clears the expired credentials, so the device registers as one that is not signed in.
        device.Email = device.Token = null;
        await device.RegisterAsync(server, "renew@example.org");
        Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
    }

    /// <summary>
    /// Allows three tries, uses them all up, and then shows that a new registration brings a code
    /// that works, even when it is typed loosely.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Wrong_device_codes_are_asked_again_and_too_many_cancel_the_request(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.CodeAttempts = 3);
        var device = new FakeDevice(server.Http, "tablet");
        Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberRegister.asp", ("Email", "codes@example.org"), ("DeviceID", "tablet"))));
        var link = server.LinkFor("codes@example.org");
        var code = device.UserCode!;
        // A missing and an empty code each count as a try: the first two show the form again, and
        // the third reaches the limit and cancels the request.
        foreach (var wrong in new string?[] { null, "", "AAA-AAA" })
        {
            var (status, html) = await TestServer.ConfirmPageAsync(server.Http, link, wrong);
            Assert.Equal(400, status);
            if (wrong == "AAA-AAA") Assert.Contains("錯誤代碼太多", html); // in the registering device's language
            else Assert.Contains("name=\"usercode\"", html);
        }
        // Even the correct code is too late now. The link is gone, and the poll below finds no
        // request left.
        Assert.Equal(404, await TestServer.ConfirmAsync(server.Http, link, code));
        Assert.Equal(3, FakeDevice.Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "codes@example.org"), ("DeviceID", "tablet"))));

        Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberRegister.asp", ("Email", "codes@example.org"), ("DeviceID", "tablet"))));
        // Typed as a parent may type it: lower case, a space for the dash, full-width letters.
        var typed = string.Concat(device.UserCode!.ToLowerInvariant().Replace("-", " ").Select(c => char.IsAsciiLetter(c) ? (char)(c - 'a' + 0xFF41) : c));
        Assert.Equal(200, await server.ConfirmAsync("codes@example.org", typed));
        Assert.Equal(0, FakeDevice.Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "codes@example.org"), ("DeviceID", "tablet"))));
    }
}

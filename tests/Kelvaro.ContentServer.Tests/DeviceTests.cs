using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class DeviceTests
{
    static (string, string)[] DeviceFields(string uid, string version = "Android OS 14") =>
        [("DeviceID", uid), ("Type", "Handheld"), ("Version", version), ("Model", "Pixel 8"), ("ScreenRes", "1080:2400"),
         ("DeviceVecdorUID", "20803"), ("Location", "ChineseTraditional"), ("Token", ""), ("AppStore", "Google")];

    static (string, string)[] PageFields(string guid, string guidVersion, string enter = "05-03-2024 14:07:09") =>
        [("PageStart", "Home"), ("PageNext", "Menu"), ("TimeEnter", enter), ("TimeExit", "05-03-2024 14:08:00"), ("IsCloseApp", "0"),
         ("AppConfig", "Testing"), ("GUID", guid), ("GUIDVersion", guidVersion)];

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_device_keeps_its_identity_and_its_logs_are_kept(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "uid-1");
        var first = await device.PostAsync("Device.asp", DeviceFields("uid-1"));
        Assert.Equal(0, Code(first));
        var guid = first.GetProperty("GUID").GetString()!;
        Assert.Equal("1", first.GetProperty("GUIDVersion").GetString());
        Assert.True(Guid.TryParse(guid, out _));

        var renewed = await device.PostAsync("Device.asp", DeviceFields("uid-1", "Android OS 15"));
        Assert.Equal(guid, renewed.GetProperty("GUID").GetString());
        Assert.Equal("2", renewed.GetProperty("GUIDVersion").GetString());
        var other = await new FakeDevice(server.Http, "uid-2").PostAsync("Device.asp", DeviceFields("uid-2"));
        Assert.NotEqual(guid, other.GetProperty("GUID").GetString());

        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(guid, "1"))));
        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(guid, "2", "05-03-2024 14:08:00"))));
        Assert.Equal(0, Code(await device.PostAsync("DeviceAction.asp",
            ("Action", "OpenBook"), ("Type", "Book"), ("Date", "05-03-2024 14:09:00"), ("Reference", "12"), ("AppConfig", "Testing"),
            ("GUID", guid), ("GUIDVersion", "2"))));

        var (pages, actions, lastExit) = await server.App.Database.ReadAsync(async c => (
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_history h JOIN devices d ON d.id = h.device_id WHERE d.guid = @g", ("@g", guid))),
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_actions WHERE action = 'OpenBook' AND reference = '12'")),
            (string?)await c.ScalarAsync("SELECT MAX(time_exit) FROM device_history")));
        Assert.Equal(2, pages);
        Assert.Equal(1, actions);
        Assert.Equal("2024-03-05 14:08:00", lastExit);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Logs_need_well_formed_fields_and_unknown_identities_are_kept_apart(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "uid-1");
        var guid = (await device.PostAsync("Device.asp", DeviceFields("uid-1"))).GetProperty("GUID").GetString()!;

        var cases = new (string Field, string? Value)[]
        {
            ("TimeEnter", "2024-03-05 14:07:09"), ("TimeEnter", "31-02-2024 10:00:00"), ("TimeExit", null), ("IsCloseApp", "maybe"),
            ("GUID", ""), ("GUID", null), ("PageStart", new string('x', 5000)), ("PageNext", "Menu\0"),
        };
        foreach (var (field, value) in cases)
        {
            var fields = PageFields(guid, "1").Where(f => f.Item1 != field).ToList();
            if (value != null) fields.Add((field, value));
            var r = await device.PostAsync("DeviceHistory.asp", fields.ToArray());
            Assert.True(Code(r) == 10, $"{field}={value}: {r}");
            Assert.Contains(field, r.GetProperty("message").GetString());
        }
        var logged = await server.App.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_history")));
        Assert.Equal(0, logged);

        // A record stamped with an identity this server never gave (say, before its database was replaced) is kept,
        // unlinked, so that it does not stay at the head of the device's queue.
        var stranger = Guid.NewGuid().ToString();
        Assert.Equal(0, Code(await device.PostAsync("DeviceHistory.asp", PageFields(stranger, "3"))));
        Assert.Equal(0, Code(await device.PostAsync("DeviceAction.asp", ("Action", "Line 1\nLine 2"), ("Type", ""), ("Date", "05-03-2024 14:09:00"),
            ("Reference", "a\r\nb"), ("AppConfig", "Testing"), ("GUID", stranger), ("GUIDVersion", "3"))));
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
        Assert.Equal(1, Code(await device.PostAsync("DeviceCurrency.asp", ("DeviceID", "uid-1"), ("Currency", "hkd"), ("DeviceOS", "Android"))));
        Assert.Equal(10, Code(await device.PostAsync("DeviceCurrency.asp", ("DeviceID", "uid-1"), ("Currency", "HK$'; --"), ("DeviceOS", "Android"))));

        const string push = "fcm-token:APA91bHun4MxP5egoKMwt2KZFBaFUH-1RYqx";
        Assert.Equal(1, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", push), ("DeviceOS", "Android"))));
        Assert.Equal(1, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", push + "2"), ("DeviceOS", "Android"))));
        Assert.Equal(10, Code(await device.PostAsync("DeviceToken.asp", ("DeviceID", "uid-1"), ("DeviceToken", ""), ("DeviceOS", "Android"))));

        var (currency, digest, rows) = await server.App.Database.ReadAsync(async c => (
            (string?)await c.ScalarAsync("SELECT currency FROM device_currency WHERE device_uid = 'uid-1'"),
            (string?)await c.ScalarAsync("SELECT token_digest FROM device_push_tokens WHERE device_uid = 'uid-1'"),
            Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM device_push_tokens"))));
        Assert.Equal("HKD", currency);
        Assert.Equal(1, rows);
        Assert.Equal(Members.Secrets.Digest(push + "2"), digest);
        Assert.DoesNotContain("APA91b", server.Logs.All);
    }
}

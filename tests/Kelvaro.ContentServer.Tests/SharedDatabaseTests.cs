/*
 * Runs two servers on one PostgreSQL database and checks that what is stored through either is
 * seen by the other, from registration and confirmation to profiles, play history and the mail
 * limit. A device moves between servers by copying its secret, e-mail address and token into a
 * second FakeDevice. The steps must stay in order, because each builds on rows the earlier ones
 * stored. Only the database is shared: each server has its own port, data folder and outbox.
 */
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class SharedDatabaseTests
{
    [SkippableFact]
    public async Task Two_servers_on_one_PostgreSQL_database_serve_the_same_members()
    {
        // Stays outside the try: this call may skip the test, and then there is no database to
        // drop.
        var database = await TestServer.NewPostgresDatabaseAsync();
        try
        {
            // The test makes four registrations, so the limit of 3 per address is reached while
            // the 10 per client cannot be the cause. Neither server is told to drop the database;
            // the finally block does that.
            await using var one = await TestServer.StartOnAsync(database, s => { s.MailsPerAddress = 3; s.MailsPerAddressPerClient = 10; });
            await using var two = await TestServer.StartOnAsync(database, s => { s.MailsPerAddress = 3; s.MailsPerAddressPerClient = 10; });

            // Register through the first server; the mailed link and the status check go to the second.
            var viaOne = new FakeDevice(one.Http, "tablet");
            Assert.Equal(0, Code(await viaOne.PostAsync("MemberRegister.asp", ("Email", "shared@example.org"), ("DeviceID", "tablet"))));
            // The mail lies in the first server's outbox and names its port, so the base address
            // is swapped to open the link on the second.
            var link = one.LinkFor("shared@example.org").Replace(one.App.BaseUrl, two.App.BaseUrl);
            Assert.Equal(200, await TestServer.ConfirmAsync(two.Http, link, viaOne.UserCode));
            // A new FakeDevice makes its own secret, so the registering device's secret is copied
            // to keep the same registration.
            var viaTwo = new FakeDevice(two.Http, "tablet") { Secret = viaOne.Secret };
            var verified = await viaTwo.PostAsync("MemberVerifyStatus.asp", ("Email", "shared@example.org"), ("DeviceID", "tablet"));
            Assert.Equal(0, Code(verified));
            // TryPostAsync signs member posts only when both Email and Token are set.
            viaOne.Email = viaTwo.Email = "shared@example.org";
            viaOne.Token = viaTwo.Token = verified.GetProperty("accessToken").GetString();

            var key = (await viaTwo.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", "Kit"), ("Config", "0|0|0|0|0|0|1|False|0"),
                ("Star", "1"), ("Diamand", "0"), ("TotalTime", "30"), ("MaxLevel", ""), ("CreateDate", "01-01-2025 10:00:00"))).GetProperty("profileKey").GetInt32();
            Assert.Equal(0, Code(await viaOne.PostAsync("MemberProfileHistory.asp", ("action", "AHistory"), ("ProfileKey", key.ToString()), ("Mission", "1"),
                ("MissionLevel", "一"), ("MissionSource", "1"), ("PlayTime", "30"), ("CompateDate", "01-01-2025 10:01:00"))));
            var history = await viaTwo.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", key.ToString()));
            Assert.Equal("一", Assert.Single(history.GetProperty("historyData").EnumerateArray()).GetProperty("MissingLevel").GetString());
            Assert.Equal(key, (await viaOne.PostAsync("MemberProfile.asp", ("action", "GProfile"))).GetProperty("profileData")[0].GetProperty("ProfileKey").GetInt32());

            // The mail limit of the address is counted in the database: two more mails through either server, then none.
            var phoneOne = new FakeDevice(one.Http, "phone");
            var phoneTwo = new FakeDevice(two.Http, "phone2");
            Assert.Equal(0, Code(await phoneTwo.PostAsync("MemberRegister.asp", ("Email", "shared@example.org"), ("DeviceID", "phone2"))));
            Assert.Equal(0, Code(await phoneOne.PostAsync("MemberRegister.asp", ("Email", "shared@example.org"), ("DeviceID", "phone"))));
            Assert.Equal(21, Code(await phoneTwo.PostAsync("MemberRegister.asp", ("Email", "shared@example.org"), ("DeviceID", "phone3"))));
            // Outboxes are per server: the first holds two mails (tablet, phone), the second one
            // (phone2). The refused fourth registration left none.
            int mails = new[] { one, two }.Sum(s => Directory.GetFiles(Path.Combine(s.DataDir, "outbox"), "*.eml").Length);
            Assert.Equal(3, mails);
        }
        finally
        {
            await TestServer.DropPostgresDatabaseAsync(database);
        }
    }
}

/*
 * Checks the application's HTTP layer against a local test server. Connection sends a post or a
 * download and later reports to a requester, here a Recorder that keeps successes, failures and
 * progress with the caller's request code. Answers arrive while the host steps frames, so a test
 * posts, waits for the recorder and then looks at the requests the server saw, the alerts and the
 * log. The tests cover the fields added to a post, the kinds of failure and their alerts, and the
 * handling of the member's access token.
 */
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Profiles;

/// <summary>
/// xUnit creates a new instance of the class for each test case, so every case starts with its own
/// harness and Dispose ends it.
/// </summary>
public sealed class ConnectionTests : IDisposable
{
    private readonly ProfilesHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The order counts, because the tests compare whole lists of field names as the server
    /// received them.
    /// </summary>
    private static readonly string[] CommonNames = ["DeviceUID", "AppVersion", "AppTextLanguage", "Culture"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_post_carries_its_fields_in_order_then_the_common_fields(bool member)
    {
        if (member) _h.RegisterMember("mum@example.org", "tok-SECRET-123");
        var rec = new Recorder();
        // With no profile list to read a language from, Culture is expected to be zh-HK below.
        Assert.Null(Profile.profileList); // the profile list is not loaded yet

        // Zeta stands before Alpha to show that fields keep the caller's order and are not sorted,
        // and its value holds a space, & and = to test the form encoding.
        Connection.POST(7, rec, "MemberProfile.asp", new OrderedDictionary<string, string> { ["action"] = "GProfile", ["Zeta"] = "a b&c=d", ["Alpha"] = "1" }, true);
        _h.WaitFor(() => rec.Calls > 0);

        var seen = Assert.Single(_h.Server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/Kelvaro/MemberProfile.asp", seen.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        string[] expected = ["action", "Zeta", "Alpha", .. CommonNames, .. member ? new[] { "Email", "Password" } : []];
        Assert.Equal(expected, seen.Names);
        Assert.Equal("a b&c=d", seen["Zeta"]);
        Assert.Equal(AppServices.Device.UniqueIdentifier, seen["DeviceUID"]);
        Assert.Equal("1.5", seen["AppVersion"]);
        Assert.Equal(AppServices.Device.SystemLanguageName, seen["AppTextLanguage"]);
        Assert.Equal("zh-HK", seen["Culture"]);
        if (member)
        {
            Assert.Equal("mum@example.org", seen["Email"]);
            // The Password field carries the stored access token.
            Assert.Equal("tok-SECRET-123", seen["Password"]);
        }
        var (code, result, _) = Assert.Single(rec.Successes);
        // Two codes meet here: 7 is the number the caller gave and gets back to tell its requests
        // apart, while result.code is the server's own.
        Assert.Equal(7, code);
        Assert.Equal(0, result.code);
    }

    /// <summary>
    /// The China variant alone gives zh-CHS. The profile in the last two rows is set to China as
    /// well, so zh-HK there shows that a position past the end or below zero falls back and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(ProfileConfig.TextLanguage_China, 0, "zh-CHS")]
    [InlineData(ProfileConfig.TextLanguage_Taiwan, 0, "zh-HK")]
    [InlineData(ProfileConfig.TextLanguage_HongKong, 0, "zh-HK")]
    [InlineData(ProfileConfig.TextLanguage_China, 5, "zh-HK")] // position outside the list
    [InlineData(ProfileConfig.TextLanguage_China, -1, "zh-HK")]
    public void Culture_follows_the_profile_at_the_stored_position(int textLang, int index, string culture)
    {
        // The list has to be loaded before its first profile can be changed.
        Profile.loadSave();
        Profile.profileList![0].profileConfig.textLang = textLang;
        _h.Settings.profileIndex = index;
        var rec = new Recorder();
        Connection.POST(1, rec, "Device.asp", [], false);
        _h.WaitFor(() => rec.Calls > 0);
        Assert.Equal(culture, _h.Server.Seen[0]["Culture"]);
    }

    /// <summary>
    /// Two posts that differ in their last argument show its effect: both fail with NO_NETWORK, but
    /// the alert belongs to the one that passed true.
    /// </summary>
    [Fact]
    public void Without_network_each_post_fails_once_on_a_later_frame_and_nothing_is_sent()
    {
        AppServices.Reachability = NetworkReachability.Fixed(false);
        var shown = new Recorder();
        var quiet = new Recorder();

        Connection.POST(3, shown, "MemberProfileHistory.asp", [new("action", "GHistory")], true);
        Connection.POST(4, quiet, "MemberProfileHistory.asp", [new("action", "GHistory")], false);
        // A requester may rely on not being called before POST has returned, so it can finish its
        // own set-up after the call.
        Assert.Equal(0, shown.Calls); // not from inside the call
        Assert.Equal(0, quiet.Calls);
        Assert.Contains("Post:No Connection", _h.LogLines);

        _h.Host.Step();
        var (code, header) = Assert.Single(shown.Failures);
        Assert.Equal(3, code);
        Assert.Equal("NO_NETWORK", header["code"]);
        _h.WaitFor(() => quiet.Calls > 0);
        Assert.Equal((4, "NO_NETWORK"), (quiet.Failures[0].Code, quiet.Failures[0].Header["code"]));
        _h.WaitFor(() => _h.Alerts.Count == 1);
        Assert.Equal(Connection.ALERT_TAG_NO_NETWORK, _h.Alerts[0].tag);
        Assert.Equal("Connection_No_Network", _h.Alerts[0]._message);
        // The extra frames give a second callback or a second alert time to show up before the
        // counts are checked.
        _h.Host.Step(10);
        Assert.Equal((1, 1), (shown.Calls, quiet.Calls)); // one answer each; the quiet one shows no alert
        Assert.Single(_h.Alerts);
        Assert.Empty(_h.Server.Seen);
        Assert.Equal(0, _h.Running);
    }

    /// <summary>
    /// The four replies are a missing result, text that is not JSON, JSON that is not an object,
    /// and a result that is a number. All of them end as the same failure.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0}")]
    [InlineData("<html>Service Unavailable</html>")]
    [InlineData("[1,2]")]
    [InlineData("{\"result\":0}")]
    public void A_reply_without_result_fails_once_with_BAD_REPLY_on_a_later_frame_and_no_alert(string reply)
    {
        _h.Server.Handler = _ => Answer.Json(reply);
        var rec = new Recorder();
        Connection.POST(6, rec, "DeviceHistory.asp", [], false);
        _h.WaitFor(() => rec.Calls > 0);
        _h.Host.Step(10);
        var (code, header) = Assert.Single(rec.Failures);
        Assert.Equal((6, "BAD_REPLY"), (code, header["code"]));
        Assert.Empty(rec.Successes);
        Assert.Empty(_h.Alerts);
        Assert.Equal(0, _h.Running);
    }

    /// <summary>
    /// The presence of showServerErrMsg is enough for a failure: the first row has it false with
    /// code 0 and fails all the same. The alert shows the server's message in the second row and
    /// the general error text in the others, which bring no message.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"code\":0,\"showServerErrMsg\":false}}", "Connection_Internal_Error")]
    [InlineData("{\"result\":{\"code\":0,\"showServerErrMsg\":true,\"message\":\"Server busy\"}}", "Server busy")]
    [InlineData("{\"result\":{\"code\":3,\"showServerErrMsg\":true}}", "Connection_Internal_Error")]
    public void A_reply_with_showServerErrMsg_is_a_failure_with_the_internal_error_alert(string reply, string message)
    {
        _h.Server.Handler = _ => Answer.Json(reply);
        var rec = new Recorder();
        // The last argument is false, yet the alert appears: it holds back the no-network alert,
        // not this one.
        Connection.POST(9, rec, "MemberProfile.asp", [], false);
        _h.WaitFor(() => rec.Calls > 0);
        Assert.Empty(rec.Successes);
        Assert.Equal(9, Assert.Single(rec.Failures).Code);
        _h.WaitFor(() => _h.Alerts.Count == 1);
        Assert.Equal(Connection.ALERT_TAG_INTERNAL_ERROR, _h.Alerts[0].tag);
        Assert.Equal(message, _h.Alerts[0]._message);
    }

    [Fact]
    public void Two_failures_in_a_row_show_one_alert_until_its_button_is_pressed()
    {
        _h.Server.Handler = _ => Answer.Json("{\"result\":{\"code\":0,\"showServerErrMsg\":true,\"message\":\"first\"}}");
        var rec = new Recorder();
        Connection.POST(1, rec, "MemberProfile.asp", [], true);
        // Both posts fail, but the second finds an alert already open and adds none, although its
        // requester still hears of the failure.
        Connection.POST(2, rec, "MemberProfile.asp", [], true);
        _h.WaitFor(() => rec.Failures.Count == 2);
        _h.Host.Step(10);
        var alert = Assert.Single(_h.Alerts);
        Assert.Equal("first", alert._message);

        // Another kind of failure does not get past the open alert either.
        AppServices.Reachability = NetworkReachability.Fixed(false);
        Connection.POST(3, rec, "MemberProfile.asp", [], true);
        _h.Host.Step(10);
        Assert.Single(_h.Alerts);

        alert._btnCancel1.Press();
        _h.Host.Step(3);
        Assert.Empty(_h.Alerts);
        // Pressing the button empties alertName, after which the next failure can show its alert.
        Assert.Equal("", Connection.alertName);
        Connection.POST(4, rec, "MemberProfile.asp", [], true);
        _h.WaitFor(() => _h.Alerts.Count == 1);
        Assert.Equal(Connection.ALERT_TAG_NO_NETWORK, _h.Alerts[0].tag);

        // an alert closed without its button does not hold back the next one
        AlertController.HideAllAlerts();
        _h.Host.Step(3);
        Assert.Empty(_h.Alerts);
        Connection.POST(5, rec, "MemberProfile.asp", [], true);
        _h.WaitFor(() => _h.Alerts.Count == 1);
    }

    [Fact]
    public void A_silent_server_times_out_as_a_plain_failure()
    {
        // The default is checked before it is lowered to 1 second to keep the test short.
        Assert.Equal(30, Connection.ConnectionTimeOut);
        Connection.ConnectionTimeOut = 1;
        _h.Server.Handler = _ => Answer.Silent(TimeSpan.FromSeconds(4));
        var rec = new Recorder();
        Connection.POST(5, rec, "MemberProfile.asp", [], true);
        // The limit of 3.5 seconds lies between the timeout of 1 and the server's silence of 4, so
        // the failure must come from the timeout and not from the server ending the exchange.
        _h.WaitFor(() => rec.Calls > 0, 3.5);
        var (code, header) = Assert.Single(rec.Failures);
        Assert.Equal(5, code);
        // A timeout has no code in its header, unlike NO_NETWORK and BAD_REPLY, and it raises no
        // alert even though the post passed true.
        Assert.Empty(header);
        Assert.Empty(_h.Alerts);
        Assert.Contains(_h.LogLines, l => l.StartsWith("www:e:", StringComparison.Ordinal) && l.Contains("url: "));
    }

    [Fact]
    public void An_http_error_status_is_a_failure_with_an_empty_header()
    {
        // The body alone would be a success, so this shows that the status is judged first.
        _h.Server.Handler = _ => Answer.Json("{\"result\":{\"code\":0}}", 500);
        var rec = new Recorder();
        Connection.POST(1, rec, "MemberProfile.asp", [], true);
        _h.WaitFor(() => rec.Calls > 0);
        Assert.Empty(Assert.Single(rec.Failures).Header);
        Assert.Empty(_h.Alerts);
    }

    [Fact]
    public void A_file_download_reports_progress_and_delivers_the_bytes_with_the_last_segment_as_name()
    {
        var bytes = new byte[300_000];
        // A fixed seed gives the same bytes in every run.
        new Random(1).NextBytes(bytes);
        _h.Server.Handler = _ => Answer.Bytes(bytes);
        var rec = new Recorder();
        Connection.DownloadFile(100, rec, "Books/12.zip");
        _h.WaitFor(() => rec.Calls > 0);
        var seen = Assert.Single(_h.Server.Seen);
        Assert.Equal(("GET", "/Kelvaro/Books/12.zip"), (seen.Method, seen.Path));
        // A download is a plain GET without the common fields that a post gets.
        Assert.Empty(seen.Fields);
        var (code, result, _) = Assert.Single(rec.Successes);
        Assert.Equal(100, code);
        Assert.Equal("12.zip", result.FileName);
        Assert.Equal(bytes, result.File);
        Assert.NotEmpty(rec.Progress);
        // Progress is a fraction from 0 to 1, not a percentage or a byte count.
        Assert.All(rec.Progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void Dates_go_to_the_server_as_day_month_year_and_24_hour_time()
    {
        // 5 March and 14 o'clock tell day from month and the 24-hour clock from the 12-hour one,
        // and the single digits must be padded with a zero.
        Assert.Equal("05-03-2024 14:07:09", Connection.ConvertDateTime(new DateTime(2024, 3, 5, 14, 7, 9)));
        Assert.Equal("31-12-1999 23:59:59", Connection.ConvertDateTime(new DateTime(1999, 12, 31, 23, 59, 59, DateTimeKind.Local)));
    }

    /// <summary>
    /// The first row is plain http to another machine. The second is this machine, but with a
    /// scheme that is not accepted even there.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.7/Kelvaro")]
    [InlineData("ftp://127.0.0.1/Kelvaro")]
    public void A_server_address_that_is_neither_https_nor_this_machine_is_refused(string baseUrl)
    {
        _h.Restart(baseUrl);
        var rec = new Recorder();
        Connection.POST(1, rec, "MemberProfile.asp", [], true);
        Connection.DownloadFile(2, rec, "Books/1.zip");
        _h.Host.Step(2);
        // The refusal reaches the requester as an ordinary failure, for the post and the download
        // alike and in the order of the calls.
        Assert.Equal([1, 2], rec.Failures.Select(f => f.Code));
        Assert.Empty(rec.Successes);
        Assert.True(Connection.isAllowedAddress("https://content.example.org/Kelvaro/Device.asp"));
        Assert.True(Connection.isAllowedAddress("http://localhost:5080/Kelvaro/Device.asp"));
    }

    [Fact]
    public void The_log_never_carries_the_access_token()
    {
        _h.RegisterMember("mum@example.org", "tok-SECRET-123");
        _h.Server.Handler = _ => Answer.Json("{\"result\":{\"code\":0,\"accessToken\":\"NEW-TOKEN-456\",\"Token\":\"push-789\"}}");
        var rec = new Recorder();
        Connection.POST(1, rec, "MemberVerifyStatus.asp", [new("Password2", "x")], true);
        _h.WaitFor(() => rec.Calls > 0);
        // The requester gets the real token; the hiding concerns the log alone.
        Assert.Equal("NEW-TOKEN-456", ReplyValue.Text(rec.Successes[0].Result.result!["accessToken"]));
        // The reply is still logged with the field's name, so a maintainer can see that a token
        // came without seeing its value.
        Assert.Contains(_h.LogLines, l => l.StartsWith("www:i:", StringComparison.Ordinal) && l.Contains("accessToken"));
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("tok-SECRET-123") || l.Contains("NEW-TOKEN-456") || l.Contains("push-789"));
    }

    [Fact]
    public void A_field_the_layer_adds_itself_stops_the_post()
    {
        var rec = new Recorder();
        // before registration the requester's own Email is the only one
        Connection.POST(1, rec, "MemberVerifyStatus.asp", [new("Email", "mum@example.org"), new("DeviceID", "d")], false);
        _h.WaitFor(() => rec.Calls == 1);
        Assert.Equal(["Email", "DeviceID", "DeviceUID", "AppVersion", "AppTextLanguage", "Culture"], Assert.Single(_h.Server.Seen).Names);

        // From here on the layer adds Email itself, so the same field that was accepted above
        // becomes a duplicate. Culture is a common field and clashes with or without a member.
        _h.RegisterMember();
        Connection.POST(2, rec, "MemberProfile.asp", [new("Email", "mum@example.org")], true);
        Connection.POST(3, rec, "Device.asp", [new("Culture", "xx")], true);
        _h.Host.Step(5);
        Assert.Single(_h.Server.Seen);
        // A stopped post calls neither success nor failure, so the count stays at 1 and a caller
        // that waits for an answer would get none.
        Assert.Equal(1, rec.Calls);
        Assert.Equal(0, _h.Running);

        // A registered member's status check is sent (with its own Email, no Password), as are its usage logs, which name no member.
        Connection.POST(4, rec, "MemberVerifyStatus.asp", [new("Email", "mum@example.org"), new("DeviceID", "d")], false);
        Connection.POST(5, rec, "DeviceHistory.asp", [new("PageStart", "Home")], false);
        _h.WaitFor(() => rec.Calls == 3);
        // The first request went to the same address, so it is skipped. The two new ones are found
        // by path, which makes the order of their arrival unimportant.
        Assert.Equal(["Email", "DeviceID", "DeviceUID", "AppVersion", "AppTextLanguage", "Culture"],
            _h.Server.Seen.Skip(1).Single(r => r.Path.EndsWith("/MemberVerifyStatus.asp")).Names);
        Assert.Equal(["PageStart", "DeviceUID", "AppVersion", "AppTextLanguage", "Culture"], _h.Server.Seen.Single(r => r.Path.EndsWith("/DeviceHistory.asp")).Names);
    }

    [Fact]
    public void A_renewed_token_in_a_member_reply_replaces_the_stored_one()
    {
        _h.RegisterMember("mum@example.org", "tok-OLD");
        // Each address answers with a different token, so the stored value shows which reply it
        // was taken from.
        _h.Server.Handler = r => Answer.Json(r.Path.EndsWith("MemberProfile.asp") ? "{\"result\":{\"code\":0,\"accessToken\":\"tok-NEW\"}}" : "{\"result\":{\"code\":0,\"accessToken\":\"tok-ELSE\"}}");
        var rec = new Recorder();
        // Only a member endpoint's reply renews; the status check's token is the registration screen's to take.
        Connection.POST(1, rec, "DeviceHistory.asp", [new("PageStart", "Home")], false);
        // Waiting for each answer before the next post keeps the order fixed, so that Seen[2]
        // below is the third post.
        _h.WaitFor(() => rec.Calls == 1);
        Assert.Equal("tok-OLD", AppConfig.userConfig!.registerPassword);
        Connection.POST(2, rec, "MemberProfile.asp", [new("action", "GProfile")], false);
        _h.WaitFor(() => rec.Calls == 2);
        Assert.Equal("tok-NEW", AppConfig.userConfig!.registerPassword);
        // The new token has to be in the protected store as well as in the loaded configuration,
        // or the two would disagree about the member's token.
        Assert.Equal("tok-NEW", AppServices.Protected.Get(UserConfig.ProtectedTokenName));
        Connection.POST(3, rec, "MemberProfile.asp", [new("action", "GProfile")], false);
        _h.WaitFor(() => rec.Calls == 3);
        // The next post already sends the renewed token, with no restart or new registration
        // between.
        Assert.Equal("tok-NEW", _h.Server.Seen[2]["Password"]);
        Assert.DoesNotContain(_h.LogLines, l => l.Contains("tok-NEW"));
    }
}

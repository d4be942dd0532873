/*
 * Runs the app headless and checks how its push token is stored, uploaded and retried. One test
 * uses the real content server process, one starts that server late, and one scripts the replies
 * with LocalServer. Game time moves only when a test steps the host, so the retry delay is
 * measured in stepped seconds. Answered drains an upload that is still running before a test
 * counts requests or reads the remembered flag. The badge test needs no server and drives the
 * window focus directly.
 */
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Tests.Screens;
using Kelvaro.Tests.Server;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Parents;

/// <summary>The desktop push token and its upload to "DeviceToken.asp".</summary>
public class PushTokenTests
{
    /// <summary>
    /// Steps the host until the condition holds; on a timeout it fails with the last 30 log lines,
    /// which usually show the request that went wrong.
    /// </summary>
    private static void WaitFor(ScreensHarness h, Func<bool> condition, string what, double seconds = 15) =>
        Assert.True(h.Host.WaitFor(condition, seconds), what + " did not happen:\n" + string.Join("\n", h.Log.TakeLast(30)));

    /// <summary>
    /// Until no upload is on its way (one sent is answered and handled first), without game time passing:
    /// what the server has seen afterwards is all the application sent.
    /// </summary>
    private static void Answered(ScreensHarness h) =>
        WaitFor(h, () => NotificationManager.currentManager?._nRequest is not { isSending: true }, "the answer to the upload on its way");

    /// <summary>
    /// What the settings hold about the last accepted upload: a digest of the token, or
    /// NoDeviceToken while none has been accepted.
    /// </summary>
    private static string Remembered => AppServices.Settings.GetString(NotificationRequest.Device_Token_Uploaded_Flag, NotificationRequest.NoDeviceToken);

    [Fact]
    public void The_installation_token_is_sent_once_and_not_again_on_the_next_start()
    {
        using var server = new ContentServerProcess();
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        h.StartToHome();
        var token = NotificationManager.DeviceToken;
        Assert.Equal(64, token.Length);
        Assert.Equal(token, AppServices.Protected.Get(DesktopPushToken.ProtectedName));
        // The flag is compared with the digest because the plain token must not reach the settings
        // file, which is checked below.
        WaitFor(h, () => Remembered == NotificationRequest.digest(token), "the server's acceptance");
        Assert.Contains("Code:1", h.Log);
        Assert.Equal(-1, NotificationManager.push.Badge);
        Assert.DoesNotContain(h.Log, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, File.ReadAllText(AppServices.Settings.FilePath, Encoding.UTF8));

        h.Restart();
        h.Host.Step(10);
        Assert.Equal(token, NotificationManager.DeviceToken); // the same installation
        // the token comes and is looked at (an upload would start then)
        IEnumerable<string> SinceRestart() { var log = h.Log; return log.Skip(log.LastIndexOf("sceneLoaded:Main")); }
        // Only lines after the last "sceneLoaded:Main" belong to the second start. Within those,
        // an "ii:" line must follow the registration line; earlier ones would prove nothing about
        // this token.
        WaitFor(h, () => SinceRestart().SkipWhile(l => !l.StartsWith("Received Registration Token: ", StringComparison.Ordinal)).Any(l => l.StartsWith("ii:", StringComparison.Ordinal)),
            "the token's arrival after the restart");
        // An upload started by that token must be finished first, otherwise the missing "Code:1"
        // could just mean that the answer is still to come.
        Answered(h);
        Assert.DoesNotContain("Code:1", SinceRestart());
    }

    [Fact]
    public void The_badge_is_cleared_when_the_window_comes_back_to_the_foreground()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var changes = new List<bool>();
        h.Host.Engine.FocusChanged += changes.Add;
        // Any value other than -1 would do here; -1 is what the badge reads once it has been
        // cleared.
        NotificationManager.push.SetBadge(3); // a message arrived meanwhile
        h.Host.Backend.Focused = false;
        h.Host.Step(2);
        Assert.False(h.Host.Engine.HasFocus);
        Assert.Equal(3, NotificationManager.push.Badge); // leaving the foreground changes nothing
        h.Host.Backend.Focused = true;
        h.Host.Step();
        Assert.True(h.Host.Engine.HasFocus);
        Assert.Equal(-1, NotificationManager.push.Badge);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void With_the_server_down_the_token_is_sent_again_thirty_seconds_of_game_time_later()
    {
        // The server has its address but is not listening yet, so the first upload fails to
        // connect.
        using var server = new ContentServerProcess(start: false);
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        h.StartToHome();
        var manager = NotificationManager.currentManager!;
        WaitFor(h, () => h.Log.Any(l => l.Contains("DeviceToken.asp")) && manager._nRequest is { isSending: false }, "the failed upload");
        Assert.Equal(NotificationRequest.NoDeviceToken, Remembered);
        server.Start();
        // 25 seconds is short of the 30-second delay, so nothing may be accepted yet although the
        // server is up. The 6 seconds further down bring the total to 31.
        h.Host.StepSeconds(25);
        Answered(h);
        Assert.Equal(NotificationRequest.NoDeviceToken, Remembered);
        h.Host.StepSeconds(6);
        WaitFor(h, () => Remembered == NotificationRequest.digest(NotificationManager.DeviceToken), "the retry's acceptance");
    }

    [Fact]
    public void A_refusal_is_retried_once_at_a_time_the_accepted_token_is_the_one_sent_and_no_empty_token_goes_out()
    {
        using var fake = new LocalServer();
        // The handler reads this variable at each request, so setting it to 1 later turns refusals
        // into acceptances. The 300 ms delay keeps an upload open long enough for a second token
        // to arrive during it.
        var code = 0;
        fake.Handler = r => r.Path.EndsWith("DeviceToken.asp")
            ? new Answer(200, Encoding.UTF8.GetBytes("{\"result\":{\"code\":" + code + "}}"), TimeSpan.FromMilliseconds(300))
            : Answer.Json("{\"result\":{\"code\":0}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        // Set before the start so that the first upload already carries a known token.
        NotificationManager.tokenProvider = source => source.DeliverToken("first-token");
        h.StartToHome();
        int Sent() => fake.Seen.Count(r => r.Path.EndsWith("DeviceToken.asp"));
        var manager = NotificationManager.currentManager!;
        WaitFor(h, () => Sent() == 1 && manager._nRequest is { isSending: false }, "the refused upload");
        var first = fake.Seen.Single(r => r.Path.EndsWith("DeviceToken.asp"));
        Assert.Equal(("first-token", "Android", AppServices.Device.UniqueIdentifier), (first["DeviceToken"], first["DeviceOS"], first["DeviceID"]));
        // Must not start a second timer: 29 seconds later there is still one request, and at 30.5
        // seconds exactly one more.
        manager.didRequestUploadDeviceToken(manager._nRequest!, false); // a second failure while one retry waits
        h.Host.StepSeconds(29);
        Answered(h);
        Assert.Equal(1, Sent());
        code = 1;
        h.Host.StepSeconds(1.5);
        WaitFor(h, () => Sent() == 2, "the retry");
        NotificationManager.push.DeliverToken("second-token"); // a new token while the first is on its way
        // The digest must be that of the token sent, not of the newest one. Remembering
        // "second-token" here would mean it is never uploaded.
        WaitFor(h, () => Remembered == NotificationRequest.digest("first-token"), "the first token's acceptance");
        h.Host.StepSeconds(31);
        WaitFor(h, () => Remembered == NotificationRequest.digest("second-token"), "the second token's upload");
        // Three in all: the refusal, its retry and the second token.
        Assert.Equal(3, Sent());
        h.Host.StepSeconds(31);
        Answered(h);
        Assert.Equal(3, Sent()); // accepted: nothing more

        // The upload is called directly with an empty token, so the guard in uploadToken itself is
        // tested and the count stays at 3.
        NotificationManager._androidDeviceToken = "";
        manager._nRequest!.uploadToken();
        Answered(h);
        Assert.Equal(3, Sent());
    }
}

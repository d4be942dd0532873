/*
 * Takes registration from Home's button to the download of earlier profiles. The first two tests
 * use the real content server, whose outbox folder stands in for the parent's mailbox; the others
 * script the replies to force refusals, failures and slow answers. Once a registration succeeds,
 * closing the screen hands over to MemberRegister, which asks whether to load earlier profiles if
 * hasPreviousProfile is set. That flag is the state shared between these steps: it survives failed
 * downloads and is cleared once the server has given a definite answer. The scripted tests fill in
 * the user config by hand and call MemberRegister directly, skipping the screen.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Tests.Screens;
using Kelvaro.Tests.Server;
using Kelvaro.Accounts;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>
/// Member registration from Home against the companion content server in its own process: one
/// data directory registers and uploads, a second one (another device) signs in with the same
/// address and gets the children and their progress back.
/// </summary>
public class RegistrationTests
{
    private const string Email = "parent@example.org";

    /// <summary>
    /// Waits for the delegate as well as the component, because the screen can be found before it
    /// is set up. The two extra frames let it settle before keys or taps are sent.
    /// </summary>
    private static RegisterController OpenRegister(ScreensHarness h)
    {
        h.Tap("btnRegister");
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
        h.Host.Step(2);
        return Find<RegisterController>(h.Host)!;
    }

    /// <summary>
    /// The alert that can be closed, or null while the only one up is still connecting or has its
    /// button hidden. Waiting for a non-null result is thus waiting for the end of the request.
    /// </summary>
    private static AlertController? Answered(ScreensHarness h) =>
        h.Alerts.FirstOrDefault(a => !a._isConnecting && !a._isHiddenButton);

    /// <summary>
    /// Steps frames while it waits, so timers and replies go on being handled, and fails with the
    /// last 30 log lines.
    /// </summary>
    private static void WaitFor(ScreensHarness h, Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(h.Host.WaitFor(condition, seconds), what + " did not happen:\n" + string.Join("\n", h.Log.TakeLast(30)));

    [Fact]
    public void A_parent_registers_confirms_the_mail_and_a_second_device_gets_the_children_and_their_progress_back()
    {
        // One server serves both devices. It outlives the two harnesses below, and the account it
        // holds is what links them.
        using var server = new ContentServerProcess();
        var outbox = Path.Combine(server.DataDir, "outbox");
        string token;

        // the first device
        using (var h = new ScreensHarness(serverUrl: server.BaseUrl))
        {
            h.StartToHome();
            // Gives mission "12" a start entry and two levels, so the level finished below exists
            // whatever the real catalogue contains.
            MissionCatalogue.levelsOf = id => id == "12" ? [new("start", -1), new("日", 0), new("月", 0)] : null;
            var child = Profile.selectedProfile!;
            child.profileName = "Mei";
            Profile.save();
            var screen = OpenRegister(h);
            Assert.Empty(KitBinding.Problems(screen));
            Assert.True(screen._ifEmail.IsFocused);
            Shot(h.Host, "register");
            h.Tap("ifEmail");
            h.Host.TypeText(Email);
            h.Tap("btnRegister");
            // Pins the request number, so that a change to the constant is noticed here.
            Assert.Equal(101, RegisterController.REQUEST_MEMBER_REGISTER_STATUS);
            // The folder's existence is tested before its files are counted, since GetFiles throws
            // on a missing folder.
            WaitFor(h, () => Answered(h) != null && Directory.Exists(outbox) && Directory.GetFiles(outbox).Length == 1, "the mail and its message");
            Assert.Equal(Email, AppConfig.userConfig!.registerEmail);
            Assert.False(AppConfig.userConfig.hasRegistered);
            // The screen shows the code the mailed page asks for; the parent types it there.
            var hint = Answered(h)!._txtHint.Content;
            // Only the first 8 characters are compared, because the rest of the text has the code
            // filled in.
            Assert.StartsWith(TextLocalized.getText("STRING_Register_UserCode")[..8], hint);
            Shot(h.Host, "register-code");
            h.Tap("btnCancel1"); // the message read

            // Plays the parent's part: opens the link from the mailed file and enters the code
            // read from the alert. The app is not told; its own timed status check has to find
            // out.
            Assert.Equal(System.Net.HttpStatusCode.OK, MailConfirmation.Confirm(MailConfirmation.LinkInOutbox(outbox), MailConfirmation.CodeIn(hint)));
            WaitFor(h, () => AppConfig.userConfig!.hasRegistered && h.Alerts.Any(a => a.tag == RegisterController.ALERT_REGISTER_SUCCESS), "the status check's code 0");
            // After success registerPassword holds the access token. It is kept to show that it is
            // neither logged nor readable in the saved file, and that the second device does not
            // start with it.
            token = AppConfig.userConfig!.registerPassword!;
            // A new account has nothing on the server yet, so there is no earlier profile to
            // offer.
            Assert.False(AppConfig.userConfig.hasPreviousProfile);
            Assert.DoesNotContain(h.Log, l => l.Contains(token, StringComparison.Ordinal));
            // Latin1 turns each byte into one character, so a binary file can be searched for the
            // token without bytes being lost in decoding.
            Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(h.App.DataDir, "Resource", "Save", "UserConfig.dat"), System.Text.Encoding.Latin1));
            h.Tap("btnCancel1");
            h.Until(() => Find<RegisterController>(h.Host) == null, "the screen closing");
            h.Host.Step(2);
            // Both ways into registration, on Home and in the csPanel page, go away once the
            // device is registered.
            Assert.False(h.Home!._btnRegister.Owner.ActiveSelf);
            Assert.False(h.Home._gameObjectCSPage.Find("csPanel/btnCSRegister")!.ActiveSelf);

            // The level is finished only after the profile is on the server, so its history has a
            // profile there to belong to.
            WaitFor(h, () => child.isSavedToServer, "the profile's upload");
            child.completeMissionLevel("12", "月", 30);
            // Must be waited for before the harness is disposed, or the second device would have
            // no progress to download.
            WaitFor(h, () => child.profileHistoryArray![0].isSentToServer, "the finished level's upload");
        }

        // another device: the same address, already registered
        using (var h = new ScreensHarness(serverUrl: server.BaseUrl))
        {
            h.StartToHome();
            // The second harness has its own data directory and so starts without the first
            // device's registration.
            Assert.NotEqual(token, AppConfig.userConfig!.registerPassword);
            OpenRegister(h);
            h.Tap("ifEmail");
            h.Host.TypeText(Email);
            h.Tap("btnHasRegistered");
            // The outbox still holds the first device's mail, so this one makes it two.
            WaitFor(h, () => Answered(h) != null && Directory.GetFiles(outbox).Length == 2, "the second mail");
            Assert.Equal(System.Net.HttpStatusCode.OK, MailConfirmation.Confirm(MailConfirmation.LinkInOutbox(outbox), MailConfirmation.CodeIn(Answered(h)!._txtHint.Content)));
            WaitFor(h, () => AppConfig.userConfig!.hasRegistered && h.Alerts.Any(a => a.tag == RegisterController.ALERT_REGISTER_SUCCESS), "the second device's code 0");
            // This time the account already has a child, and the status reply says so.
            Assert.True(AppConfig.userConfig!.hasPreviousProfile);
            h.Tap("btnCancel1");
            h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE), "the question about the earlier profiles");
            Assert.True(AppConfig.userConfig.hasPreviousProfile); // kept until the server has answered
            h.Tap("btnConfirm2");
            WaitFor(h, () => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE && !a._isHiddenButton), "the end of the download");
            Assert.False(AppConfig.userConfig.hasPreviousProfile);
            var done = h.Alerts.Single(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE);
            Assert.Equal(TextLocalized.getText("STRING_Profile_Complete_Hint"), done._txtHint.Content);
            // Just one profile is left: the downloaded child has taken the place of the one this
            // device started with.
            var mei = Assert.Single(Profile.profileList!);
            Assert.Equal(("Mei", false), (mei.profileName, mei.isWaitDownloadHistory));
            // The same mission, level and 30 of played time that the first device recorded, with
            // the history no longer awaited.
            Assert.Equal(("12", "月", 30), (mei.profileHistoryArray![0].missionID!, mei.profileHistoryArray[0].missionText!, mei.profileHistoryArray[0].playedTime));
            // One finished level gives one star, so the star count is restored along with the
            // history.
            Assert.Equal(1, mei.star);
            h.Tap("btnCancel1");
            Assert.Empty(h.Alerts);
        }
    }

    [Fact]
    public void Without_a_network_the_parent_gets_the_failure_and_a_button_and_a_refused_address_shows_the_servers_reason()
    {
        using var server = new ContentServerProcess();
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        h.StartToHome();
        // Cut off only after Home is up, so the start itself is not affected.
        AppServices.Reachability = NetworkReachability.Fixed(false);
        var screen = OpenRegister(h);
        h.Tap("ifEmail");
        h.Host.TypeText(Email);
        h.Tap("btnRegister");
        h.Until(() => Answered(h) != null, "the failure alert");
        Assert.Equal(TextLocalized.getText("STRING_Register_ConnectFail"), Answered(h)!._txtHint.Content);
        Assert.False(screen.isLoadingStatus);
        // The address is kept although nothing was sent, which spares the parent typing it again;
        // no token may be stored.
        Assert.Equal(Email, AppConfig.userConfig!.registerEmail);
        Assert.Equal("", AppConfig.userConfig.registerPassword ?? "");
        h.Tap("btnCancel1");
        Assert.Empty(h.Alerts);

        AppServices.Reachability = NetworkReachability.Fixed(true);
        // Set on the field directly, replacing the address typed before. The network is back, so
        // this time the refusal comes from the server.
        screen._ifEmail.Value = "not an address";
        h.Tap("btnRegister");
        WaitFor(h, () => Answered(h) != null, "the server's reason");
        var hint = Answered(h)!._txtHint.Content;
        // The wording is the server's own, so the test only asks that the connecting text has been
        // replaced by something.
        Assert.NotEqual(TextLocalized.getText("STRING_Register_Connecting"), hint);
        Assert.NotEqual("", hint);
        h.Tap("btnCancel1");
        h.Tap("btnRegisterLater");
        h.Until(() => Find<RegisterController>(h.Host) == null, "the screen closing");
        // Leaving without registering keeps Home's button, so the parent can try again later.
        Assert.True(h.Home!._btnRegister.Owner.ActiveSelf);
    }

    /// <summary>
    /// A reply with an error code is an answer, unlike a failed request: there are no retries, the
    /// flag is cleared and the local profiles stay untouched.
    /// </summary>
    [Fact]
    public void A_refused_download_of_earlier_profiles_shows_the_servers_message_and_leaves_the_devices_profiles()
    {
        using var fake = new LocalServer();
        fake.Handler = r => r.Path.EndsWith("MemberProfile.asp")
            ? Answer.Json("{\"result\":{\"code\":12,\"message\":\"Not a member\"}}")
            : Answer.Json("{\"result\":{\"code\":0}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        var own = Profile.selectedProfile!;
        var c = AppConfig.userConfig!;
        // These four values make the device look registered with earlier profiles waiting, which
        // is the state a successful registration on a second device leaves behind.
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = Email;
        c.registerPassword = "tok-1";
        c.hasPreviousProfile = true;
        var register = new MemberRegister(h.Home!, h.Home);
        register.didRegisterControllerClosed(true);
        h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE), "the question");
        Shot(h.Host, "alert-previous-profiles");
        h.Tap("btnConfirm2");
        WaitFor(h, () => Answered(h) is { tag: MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE }, "the refusal");
        Assert.Equal("Not a member", Answered(h)!._txtHint.Content);
        // Same instance, not just an equal one: the refused download must not have rebuilt the
        // list.
        Assert.Same(own, Assert.Single(Profile.profileList!));
        Assert.False(c.hasPreviousProfile); // the server's word is final: not asked again
        h.Tap("btnCancel1");
        Assert.Empty(h.Alerts);
        h.Tap("btnStartGame"); // Home is not blocked
        h.Until(() => h.Menu != null || h.Form != null, "the next screen");
    }

    [Fact]
    public void A_failed_profile_request_is_asked_again_a_few_times_and_offered_again_on_the_next_visit_to_Home()
    {
        using var fake = new LocalServer();
        // Status 500 with an empty body is a failed request without any result code, so it is
        // retried instead of being taken as a refusal.
        fake.Handler = r => r.Path.EndsWith("MemberProfile.asp") ? new Answer(500, [])  : Answer.Json("{\"result\":{\"code\":0}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        // Shortens the pause between attempts so that the retries finish within the wait.
        MemberRegister.RetrySeconds = 0.2f;
        var c = AppConfig.userConfig!;
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = Email;
        c.registerPassword = "tok-1";
        c.hasPreviousProfile = true;
        new MemberRegister(h.Home!, h.Home).didRegisterControllerClosed(true);
        h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE), "the question");
        h.Tap("btnConfirm2");
        int Sent() => fake.Seen.Count(r => r.Path.EndsWith("MemberProfile.asp"));
        WaitFor(h, () => Sent() == 1, "the first request");
        WaitFor(h, () => Answered(h) is { tag: MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE }, "the end of the retries");
        // The first request plus the retries. The alert with a button appears only after the last
        // of them has failed.
        Assert.Equal(1 + MemberRegister.MaxRetries, Sent());
        Assert.Equal(TextLocalized.getText("STRING_Profile_Download_Later"), Answered(h)!._txtHint.Content);
        Assert.Single(h.Alerts); // the same alert all along
        // Fifteen times the 0.2-second pause, enough to show that the retries have really ended.
        h.Host.StepSeconds(3);
        Assert.Equal(1 + MemberRegister.MaxRetries, Sent());
        h.Tap("btnCancel1");
        // The flag stays set because the server never gave an answer; it is what brings the
        // question back on the next visit.
        Assert.True(c.hasPreviousProfile);

        // the server is back; the next time Home opens the parent is asked again
        fake.Handler = r => r.Path.EndsWith("MemberProfile.asp")
            ? Answer.Json("{\"result\":{\"code\":0,\"hasData\":\"1\",\"profileData\":[{\"ProfileKey\":7,\"Name\":\"Mei\",\"Config\":\"\",\"TotalTime\":0,\"CreateDate\":\"\"}]}}")
            : Answer.Json("{\"result\":{\"code\":0,\"hasData\":\"0\"}}");
        // Loading the scene again is a new visit to Home. No MemberRegister is created by the test
        // here, so Home has to raise the question itself.
        h.Host.Engine.Scenes.Load(HomeControl.SceneName);
        h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE), "the question on the next visit");
        h.Tap("btnConfirm2");
        WaitFor(h, () => Answered(h) is { tag: MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE }, "the download");
        Assert.Equal(TextLocalized.getText("STRING_Profile_Complete_Hint"), Answered(h)!._txtHint.Content);
        Assert.Contains(Profile.profileList!, p => p.profileName == "Mei");
        Assert.False(c.hasPreviousProfile);
        h.Tap("btnCancel1");
        // With the flag cleared, a further visit must not ask again; two seconds leave time for an
        // alert to show up.
        h.Host.Engine.Scenes.Load(HomeControl.SceneName);
        h.Host.StepSeconds(2);
        Assert.Empty(h.Alerts);
    }

    /// <summary>
    /// Covers the order in which the profiles' reply comes in before the download alert has been
    /// shown. The alert must then open with the histories' hint, not stay on the profiles' one.
    /// </summary>
    [Fact]
    public void Profiles_that_arrive_before_the_download_alert_shows_still_turn_its_hint_to_the_histories()
    {
        using var fake = new LocalServer();
        // Replies are chosen by the "action" field. The histories take 4 seconds, which leaves
        // time to see the alert while they are still coming.
        fake.Handler = r => r.Fields.Any(f => f is { Key: "action", Value: "GProfile" })
            ? Answer.Json("{\"result\":{\"code\":0,\"hasData\":\"1\",\"profileData\":[{\"ProfileKey\":7,\"Name\":\"Mei\",\"Config\":\"\",\"TotalTime\":0,\"CreateDate\":\"\"}]}}")
            : r.Fields.Any(f => f is { Key: "action", Value: "GHistory" })
                ? new Answer(200, System.Text.Encoding.UTF8.GetBytes("{\"result\":{\"code\":0,\"hasData\":\"0\"}}"), TimeSpan.FromSeconds(4))
                : Answer.Json("{\"result\":{\"code\":0}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        var c = AppConfig.userConfig!;
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = Email;
        c.registerPassword = "tok-1";
        c.hasPreviousProfile = true;
        new MemberRegister(h.Home!, h.Home).didRegisterControllerClosed(true);
        h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE), "the question");
        // the answer pressed between two frames; the profiles' reply is in before the next frame shows the download alert
        AutomationFinder.Topmost(AutomationFinder.Find("btnConfirm2"))!.GetComponent<Button>()!.Press();
        // Real time, not game time: this loop sleeps without stepping the host, so no frame can
        // show the alert in the meantime. It gives up after 10 seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!fake.Seen.Any(r => r.Fields.Any(f => f is { Key: "action", Value: "GProfile" })) && DateTime.UtcNow < until) Thread.Sleep(20);
        // Seen proves only that the request has arrived; the pause gives the reply time to get
        // back to the app.
        Thread.Sleep(500);
        // Confirms the order under test: the reply has had its time, yet the download alert is not
        // up.
        Assert.DoesNotContain(h.Alerts, a => a.tag == Profile.ALERT_GET_PROFILE);
        h.Until(() => h.Alerts.Any(a => a.tag == MemberRegister.ALERT_LOAD_PREVIOUS_PROFILEHistory), "the download alert with the histories' hint");
        Assert.Contains(Profile.profileList!, p => p.profileName == "Mei");
        // Single also shows that the hint changed in one alert instead of a second one opening on
        // top.
        Assert.Equal(TextLocalized.getText("STRING_Profile_Downloading_ProfileHistory"), h.Alerts.Single()._txtHint.Content);
        Assert.Contains(Profile.profileList!, p => p.isWaitDownloadHistory); // while they are still coming
        WaitFor(h, () => Answered(h) is { tag: MemberRegister.ALERT_LOAD_PREVIOUS_PROFILE_DONE }, "the end of the download");
    }
}

/*
 * Checks the registration screen's rules with LocalServer scripting each reply, which allows late
 * answers, refusals and request limits on demand. A click on register first sends a status check;
 * when that says "not registered" (code 3) the screen posts to the register endpoint, and a reply
 * of code 0 to the check completes the registration. The tests reach the screen through Home or
 * the profile screen, then read the alerts, the user config and the requests the server has seen.
 * An alert whose button is not hidden is one the parent can close, so it marks the end of an
 * exchange.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Tests.Screens;
using Kelvaro.Accounts;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>The registration screen's status checks against a scripted server.</summary>
public class RegisterScreenRulesTests
{
    private const string Email = "mum@example.org";

    /// <summary>
    /// Allows 30 seconds by default and puts the last log lines in the failure message.
    /// </summary>
    private static void WaitFor(ScreensHarness h, Func<bool> condition, string what, double seconds = 30) =>
        Assert.True(h.Host.WaitFor(condition, seconds), what + " did not happen:\n" + string.Join("\n", h.Log.TakeLast(30)));

    [Fact]
    public void The_email_field_takes_typed_keys_as_soon_as_the_screen_opens()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        // The field is filled from the saved address when the screen opens. Typing ".org" gives
        // the full address only if the field has the focus and the caret stands after the saved
        // text.
        AppConfig.userConfig!.registerEmail = "mum@example";
        h.Tap("btnRegister");
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
        h.Host.Step(2);
        h.Host.TypeText(".org"); // no click on the field first
        Assert.Equal(Email, Find<RegisterController>(h.Host)!._ifEmail.Value);
    }

    [Fact]
    public void Only_the_reply_to_the_latest_check_counts_and_a_background_not_registered_stops_the_timer_until_a_mail_is_sent()
    {
        using var fake = new LocalServer();
        // Counted with Interlocked because the two checks overlap: the first is still waiting for
        // its answer when the second comes in.
        var statusCalls = 0;
        fake.Handler = r =>
        {
            if (r.Path.EndsWith(RegisterController.StatusEndpoint))
            {
                // the first check answers late with success; the later ones say "not registered"
                return Interlocked.Increment(ref statusCalls) == 1
                    ? new Answer(200, System.Text.Encoding.UTF8.GetBytes("{\"result\":{\"code\":0,\"message\":\"old\",\"accessToken\":\"tok-old\",\"hasProfileData\":\"0\"}}"), TimeSpan.FromMilliseconds(600))
                    : Answer.Json("{\"result\":{\"code\":3,\"message\":\"not yet\"}}");
            }
            if (r.Path.EndsWith(RegisterController.RegisterEndpoint)) return Answer.Json("{\"result\":{\"code\":0,\"message\":\"mail sent\"}}");
            return Answer.Json("{\"result\":{\"code\":0}}");
        };
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        h.Tap("btnRegister");
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
        var screen = Find<RegisterController>(h.Host)!;
        screen._ifEmail.Value = Email;
        // The first click gets the success that is 600 ms late, the second gets code 3 at once and
        // goes on to the register post. The mail alert is therefore up before the stale success
        // arrives.
        screen.onRegisterClicked();
        screen.onRegisterClicked(); // twice in quick succession
        WaitFor(h, () => fake.Seen.Any(r => r.Path.EndsWith(RegisterController.RegisterEndpoint)) && h.Alerts.Any(a => !a._isHiddenButton), "the second check's answer");
        // the late success of the first check arrives too, and is handled
        WaitFor(h, () => h.Log.Any(l => l.Contains("www:i:", StringComparison.Ordinal) && l.Contains("\"old\"", StringComparison.Ordinal)), "the first check's late answer");
        // Had the stale reply counted, the password would be "tok-old" and hasRegistered true.
        Assert.Equal("", AppConfig.userConfig!.registerPassword ?? "");
        Assert.False(AppConfig.userConfig.hasRegistered);
        Assert.Equal("mail sent", h.Alerts.Single(a => !a._isHiddenButton)._txtHint.Content);
        h.Tap("btnCancel1");

        // the timer: a background "not registered" stops it
        screen.isStopBackgroundRefresh = false;
        // Puts the last check 6 seconds into the past, so the timer's next one is due without
        // waiting for it.
        screen.isLoadingTime = (float)h.Host.Engine.RealTime - 6;
        var before = statusCalls;
        WaitFor(h, () => screen.isStopBackgroundRefresh, "the background check");
        Assert.Equal(before + 1, statusCalls);
        // Twice the 6 seconds that made a check due above, so a timer still running would have
        // raised the count.
        h.Host.StepSeconds(12);
        WaitFor(h, () => !screen.isLoadingStatus, "the answer to a check on its way"); // a check sent is answered first
        Assert.Equal(before + 1, statusCalls);
        Assert.Empty(h.Alerts); // a background answer shows nothing

        // the already-registered button sends the mail; its reply starts the timer again
        screen.onHasRegisteredClicked();
        // The mail's reply clears the stop flag; without that the screen would never notice that
        // the parent has confirmed.
        WaitFor(h, () => !screen.isStopBackgroundRefresh, "the mail's reply");
        h.Tap("btnCancel1");
        h.Host.StepSeconds(6);
        // One check from before the stop and one after the restart make before + 2.
        WaitFor(h, () => statusCalls == before + 2, "the timer's next check");
    }

    [Fact]
    public void Both_registration_posts_carry_the_secret_and_an_address_with_too_many_requests_gets_the_wait_in_the_parents_language()
    {
        using var fake = new LocalServer();
        // Switches the register endpoint between refusal and success; the status check answers
        // code 3 throughout, so each attempt goes on to the register post.
        var tooMany = true;
        fake.Handler = r => r.Path.EndsWith(RegisterController.RegisterEndpoint)
            ? Answer.Json(tooMany ? "{\"result\":{\"code\":21,\"message\":\"Too many requests\",\"retryMinutes\":17}}"
                                  : "{\"result\":{\"code\":0,\"message\":\"sent\",\"userCode\":\"K7Q-4XM\"}}")
            : Answer.Json("{\"result\":{\"code\":3,\"message\":\"not yet\"}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        h.Tap("btnRegister");
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
        var screen = Find<RegisterController>(h.Host)!;
        screen._ifEmail.Value = Email;
        screen.onRegisterClicked();
        WaitFor(h, () => h.Alerts.Any(a => !a._isHiddenButton), "the register reply");
        var hint = h.Alerts.Single(a => !a._isHiddenButton)._txtHint.Content;
        // The text comes from the localized string with retryMinutes put in, not from the server's
        // English message.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, TextLocalized.getText("STRING_Register_TooManyRequests"), 17), hint);
        Assert.Contains("17", hint);
        h.Tap("btnCancel1");

        tooMany = false;
        // The other button posts to the same endpoint, so both ways of asking for the mail are
        // covered.
        screen.onHasRegisteredClicked();
        WaitFor(h, () => h.Alerts.Any(a => !a._isHiddenButton), "the second register reply");
        Assert.Contains("K7Q-4XM", h.Alerts.Single(a => !a._isHiddenButton)._txtHint.Content);
        // One secret for the registration under way, on every registration post, from protected storage, never in the log.
        var secrets = fake.Seen.Where(r => r.Path.EndsWith(RegisterController.RegisterEndpoint) || r.Path.EndsWith(RegisterController.StatusEndpoint))
            .Select(r => r.Fields.FirstOrDefault(f => f.Key == RegisterController.SecretField).Value ?? "").Where(v => v.Length > 0).Distinct().ToList();
        var secret = Assert.Single(secrets);
        Assert.True(secret.Length >= 40);
        Assert.Equal(secret, AppServices.Protected.Get(RegisterController.ProtectedSecretName));
        Assert.DoesNotContain(h.Log, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.All(fake.Seen, r => Assert.DoesNotContain(r.Fields, f => f.Key == "Password"));
    }

    /// <summary>
    /// The hint to register appears when a parent without an account adds a child. After success
    /// the screen must return to that intention and open the form, instead of just closing.
    /// </summary>
    [Fact]
    public void From_the_profile_screen_a_new_member_gets_the_form_for_another_child()
    {
        using var fake = new LocalServer();
        // The first check already succeeds, so no mail is involved. The other requests get a
        // profileKey, which the upload of the existing child needs.
        fake.Handler = r => r.Path.EndsWith(RegisterController.StatusEndpoint)
            ? Answer.Json("{\"result\":{\"code\":0,\"message\":\"welcome\",\"accessToken\":\"tok-new\",\"hasProfileData\":\"0\"}}")
            : Answer.Json("{\"result\":{\"code\":0,\"profileKey\":7}}");
        using var h = new ScreensHarness(serverUrl: fake.BaseUrl);
        h.StartToHome();
        Profile.selectedProfile!.profileName = "Mei";
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        h.Tap("btnAddProfile");
        h.Until(() => h.Alerts.Any(a => a.tag == ProfileController.ALERT_REGISTER_HINT), "the hint to register");
        h.Tap("btnConfirm2");
        // The delegate's type shows who gets the result: the profile screen, not Home, must hear
        // of the closing to open the form.
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: ProfileController }, "the registration screen over the profiles");
        h.Tap("ifEmail");
        h.Host.TypeText(Email);
        h.Tap("btnRegister");
        WaitFor(h, () => h.Alerts.Any(a => a.tag == RegisterController.ALERT_REGISTER_SUCCESS && !a._isHiddenButton), "the success");
        h.Tap("btnCancel1");
        h.Until(() => Find<RegisterController>(h.Host) == null && h.Form is { _myUI.ActiveSelf: true }, "the form for a new child");
        Assert.True(AppConfig.userConfig!.hasRegistered);
        // The form has to edit a new profile; editing the first entry would overwrite Mei.
        Assert.NotSame(Profile.profileList![0], h.Form!._editingProfile);
        // Registration also sends the child who was on the device before the account existed.
        WaitFor(h, () => Profile.profileList![0].isSavedToServer, "Mei's upload to the new account");
    }
}

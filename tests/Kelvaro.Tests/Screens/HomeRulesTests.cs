/*
 * Checks single rules of Home and the profile form that a plain walk through the screens would not
 * show: cutting of names, the support and privacy addresses, the wait for a missing history, the
 * pending start flag, the update offer and the test aid. Static functions are called directly
 * where they suffice; the others run a ScreensHarness up to Home and then arrange static state.
 * Hooks such as CheckUpdateBase.openURL and MissionCatalogue.levelsOf are replaced by delegates,
 * so links are recorded or swallowed and books get made-up levels. The replacements have to be in
 * place before the tap that uses them.
 */
using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Screens;

/// <summary>The rules behind Home and the profile form: the name rule, the links, the first-game path, the history wait.</summary>
public class HomeRulesTests
{
    /// <summary>
    /// The budget is 16: a code point below 256 costs 1, a higher one 2, and outer spaces are
    /// trimmed. For the third row, ab costs 2 and seven Chinese characters 14, which fills the 16;
    /// the eighth would make 18 and is dropped. In the seventh row 15 letters leave room for 1, too
    /// little for the emoji.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]     // 16 single-weight
    [InlineData("一二三四五六七八九十", "一二三四五六七八")]        // 8 double-weight
    [InlineData("ab一二三四五六七八", "ab一二三四五六七")]          // 2 + 14
    [InlineData("  Mei  ", "Mei")]
    [InlineData("   ", "")]                                       // spaces only: refused
    [InlineData("é中", "é中")]                                    // é is below 256
    [InlineData("abcdefghijklmno😀", "abcdefghijklmno")]          // the emoji weighs 2 and is left out whole
    [InlineData("abcdefghijklmn😀z", "abcdefghijklmn😀")]         // 14 + 2: the pair is kept whole
    public void The_name_rule_weighs_and_cuts_by_code_point(string typed, string kept)
    {
        var result = ProfileSettings.nameRule(typed);
        Assert.Equal(kept, result);
        // An emoji takes two chars in a string, so a cut between them would leave a high surrogate
        // at the end. The length is tested first because result[^1] throws on an empty string.
        Assert.True(result.Length == 0 || !char.IsHighSurrogate(result[^1]));
    }

    [Fact]
    public void A_name_of_spaces_only_is_refused_with_the_unknown_name_alert_and_nothing_is_saved()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        h.Tap("btnStartGame");
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form");
        h.Tap("tfName");
        h.Host.TypeText("    ");
        h.Tap("btnConfirm");
        h.Until(() => h.Alerts.Count == 1, "the unknown-name alert");
        Assert.Equal(ProfileSettings.AlertTag_UnknownName, h.Alerts[0].tag);
        // The refusal must leave the profile temporary, so the next start would ask for a name
        // again.
        Assert.True(Profile.profileList![0].isTempProfile);
        Assert.False(h.Loaded(GameMenu.SceneName));
    }

    [Fact]
    public void The_support_mail_escapes_spaces_as_percent_20_and_the_privacy_page_has_one_slash()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Profile.selectedProfile!.profileName = "Mei Mei";
        var opened = new List<string>();
        // Records the addresses in the order they are opened and returns true in place of opening
        // anything.
        CheckUpdateBase.openURL = url => { opened.Add(url); return true; };

        var mail = HomeControl.supportMailAddress();
        Assert.StartsWith("mailto:" + AppConfig.App_SupportAddress + "?subject=", mail);
        // Form encoding writes a space as a plus sign, which a mail program would show as it
        // stands; a mailto address needs %20.
        Assert.DoesNotContain("+", mail);
        // The 6 is the length of "&body=", so the slice begins at the body itself, which is then
        // unescaped.
        var body = Uri.UnescapeDataString(mail[(mail.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith("\n\n\n\n\nName: Mei Mei\n", body);
        // The five leading line breaks are trimmed first, as they would add to the count. What is
        // left is four lines, from the name to the app version.
        Assert.Equal(4, body.TrimStart('\n').Split('\n').Length);
        Assert.EndsWith("\n App Version: 1.5", body);
        Assert.Contains("%20", mail);
        AppConfig.userConfig!.registerEmail = "mum@example.org";
        var withEmail = Uri.UnescapeDataString(HomeControl.supportMailAddress().Split("&body=")[1]);
        // A known e-mail address adds one line, making five, and takes the first place ahead of
        // the name.
        Assert.Equal(5, withEmail.TrimStart('\n').Split('\n').Length);
        Assert.StartsWith("\n\n\n\n\nEmail: mum@example.org\n", withEmail);

        // A site address without a slash, with one or with two must give the same page address, so
        // trailing slashes are dropped before the path is joined on.
        foreach (var site in new[] { "https://kelvaro.example", "https://kelvaro.example/", "https://kelvaro.example//" })
            Assert.Equal("https://kelvaro.example/Kelvaro/Privacy.html", HomeControl.privacyAddress(site));

        h.Home!.showCSPage(true);
        h.Host.Step(2);
        h.Tap("btnSupportEmail");
        h.Tap("btnPrivacy");
        Assert.Equal(2, opened.Count);
        Assert.StartsWith("mailto:", opened[0]);
        Assert.EndsWith("/Kelvaro/Privacy.html", opened[1]);
        Assert.DoesNotContain("//Kelvaro", opened[1]);
    }

    [Fact]
    public void Hiding_the_parents_page_without_a_current_profile_makes_the_first_current()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Profile.profileList![0].profileName = "A";
        Profile.profileList.Add(new Profile { profileName = "B" });
        Profile.profileList.Add(new Profile { profileName = "C" });
        // Both records of the current child are cleared, the object here and the index below, so
        // that closing the page has to choose one. It takes index 0 and Home's label follows.
        Profile.selectedProfile = null;
        AppConfig.userConfig!.profileIndex = -1;
        h.Home!.showCSPage(true);
        h.Host.Step(2);
        h.Tap("btnCloseCSPage");
        Assert.False(h.Home._gameObjectCSPage.ActiveSelf);
        Assert.Equal(0, AppConfig.userConfig.profileIndex);
        Assert.Equal("A", Kit.LabelOf(h.Home._btnManageProfile)!.Content);
    }

    /// <summary>A profile whose history the server keeps back: the menu opens when the request fails, or after the wait's limit.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_waits_for_a_missing_history_only_until_it_fails_or_times_out(bool answers)
    {
        // With true the server stays silent for 30 seconds, so only Home's own limit can end the
        // wait. With false it replies with result code 9, which counts as a failed download. Both
        // must lead to the menu, and the log line tells which way it went.
        using var h = new ScreensHarness();
        using var server = new Kelvaro.Tests.Profiles.LocalServer();
        server.Handler = _ => answers
            ? Kelvaro.Tests.Profiles.Answer.Silent(TimeSpan.FromSeconds(30))
            : Kelvaro.Tests.Profiles.Answer.Json("{\"result\":{\"code\":9}}");
        h.StartToHome();
        // Done after Home is up, so the start itself does not run against this server. The
        // services are rebuilt with the new address, and reachability is set again after that.
        AppServices.ResetForTests(AppServices.Paths, "1.5", DeploymentSettings.Load(null, ["--server-url", server.BaseUrl], new Hashtable()));
        AppServices.Reachability = NetworkReachability.Fixed(true);
        // One second is well inside the 8 seconds allowed below for the menu to load.
        HomeControl.HistoryWaitSeconds = 1;
        // The retry is pushed to 60 seconds so that no second request falls within the test. The
        // value is static, so the finally block puts it back to 5 for the tests that follow.
        Profile.HistoryRetrySeconds = 60;
        try
        {
            var p = Profile.selectedProfile!;
            p.profileName = "Mei";
            // This flag is what makes the start wait. It stays true after a failure or a timeout,
            // which keeps the download due for later.
            p.isWaitDownloadHistory = true;
            h.Tap("btnStartGame");
            Assert.True(h.Host.WaitFor(() => h.Loaded(GameMenu.SceneName), 8), string.Join("\n", h.Log.TakeLast(20)));
            Assert.True(p.isWaitDownloadHistory); // asked again later, not now
            Assert.Contains(h.Log, l => l.Contains(answers ? "history download timed out" : "history download failed"));
            Assert.DoesNotContain(h.Alerts, a => a.tag == HomeControl.ALERT_LOADING_HISTORY);
        }
        finally { Profile.HistoryRetrySeconds = 5f; }
    }

    /// <summary>
    /// If the flag were cleared only after the start, the true set by the reopened form would be
    /// lost, and confirming the name would no longer lead on to the menu.
    /// </summary>
    [Fact]
    public void SaveAndGoMenu_is_cleared_before_the_start_it_triggers_so_a_start_that_asks_again_keeps_it()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        // the only profile is still the temporary one: the start it triggers opens the form again, with the flag set anew
        ProfileSettings.SaveAndGoMenu = true;
        h.Home!.didSelectedProfile(0);
        Assert.True(ProfileSettings.SaveAndGoMenu);
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form");
        h.Tap("tfName");
        h.Host.TypeText("Mei");
        h.Tap("btnConfirm");
        h.Until(() => h.Menu != null, "the menu after naming");
        Assert.False(ProfileSettings.SaveAndGoMenu);
    }

    /// <summary>
    /// Index -1 stands for a list closed with no choice. It clears the current profile and also
    /// drops a start that was waiting for one.
    /// </summary>
    [Fact]
    public void Closing_the_profile_screen_on_minus_one_leaves_no_current_profile_and_no_pending_start()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        ProfileSettings.SaveAndGoMenu = true;
        h.Home!.didSelectedProfile(-1);
        // A few frames give a start triggered by mistake the time to load the menu before its
        // absence is checked.
        h.Host.Step(5);
        Assert.Null(Profile.selectedProfile);
        Assert.Equal(-1, AppConfig.userConfig!.profileIndex);
        Assert.False(ProfileSettings.SaveAndGoMenu);
        Assert.False(h.Loaded(GameMenu.SceneName));
        h.Tap("btnStartGame"); // nothing current: the alert and the list, no crash
        h.Until(() => h.Profiles != null, "the profile screen");
    }
}

/// <summary>
/// Covers the stored version number that makes Home offer an update. The first opening shows the
/// offer and clears the value; a later opening must leave a new value alone.
/// </summary>
public class HomeUpdateResultTests
{
    [Fact]
    public void Only_the_first_opening_of_Home_acts_on_the_update_result_and_a_member_sees_no_register_button()
    {
        using var h = new ScreensHarness();
        // Stored before StartToHome, because the first opening of Home is the one that reads it.
        StoredSettings.SetStringAndSave(StoredSettings.CanUpdate, "9.9");
        h.StartToHome();
        h.Until(() => h.Alerts.Any(a => a.tag == CheckUpdateBase.ALERT_Force_Update2), "the offered update");
        Assert.Equal("", StoredSettings.GetString(StoredSettings.CanUpdate, "x")); // shown once, then cleared
        h.Tap("btnCancel2"); // later: Home goes on
        h.Until(() => h.Alerts.Count == 0, "the alert closing");
        Assert.True(h.Home!._btnRegister.Owner.ActiveSelf);

        // A named profile lets the start button go directly to the menu, without the name form.
        Profile.selectedProfile!.profileName = "Mei";
        h.Tap("btnStartGame");
        h.Until(() => h.Menu != null, "the menu");
        h.Host.Step(5); // the menu's daily check has acted
        // Stored again only now, since a value set before the menu's check ran could be taken by
        // the menu and not by Home.
        StoredSettings.SetStringAndSave(StoredSettings.CanUpdate, "9.9");
        var c = AppConfig.userConfig!;
        // Registered between the two openings, so the second one shows the register button hidden
        // where the first showed it.
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = "parent@example.org";
        c.registerPassword = "token";
        h.Host.PressKey(Key.Escape);
        h.Until(() => h.Home != null, "Home again");
        h.Host.Step(10);
        Assert.Empty(h.Alerts); // the second opening goes straight to its start
        // The value is still there, which shows that the second opening neither offered the update
        // nor cleared it.
        Assert.Equal("9.9", StoredSettings.GetString(StoredSettings.CanUpdate));
        Assert.False(h.Home!._btnRegister.Owner.ActiveSelf);
    }
}

/// <summary>The test aid that fakes progress is bound to no control of Home.</summary>
public class HomeTestAidTests
{
    [Fact]
    public void No_control_of_Home_records_fake_progress_though_the_aid_itself_would()
    {
        using var h = new ScreensHarness(shippedContent: true);
        h.StartToHome();
        var p = Profile.selectedProfile!;
        p.profileName = "Mei";
        GameManager.currentManager!.reload();
        CheckUpdateBase.openURL = _ => true;
        // every book has levels here, so the aid, once pressed, has something to record
        MissionLevel[] levels = [new("start", -1), new("日", 0), new("月", 0), new("山", 0), new("水", 0)];
        // Gives the same five levels for any book id.
        MissionCatalogue.levelsOf = _ => levels;

        // every control of Home and of its parents' page, the start last; overlays they open are closed again
        var about = (root_banner_info_controller)h.Home!._gmCompleteBlock_About!;
        h.Until(() => about._view.ActiveSelf, "the first start's about pages", 10);
        h.Tap("btnNext");
        h.Tap("btnPrevious");
        // Jumps straight to the page with index 4 before btnFinish is tapped, instead of paging
        // forward to it.
        about.loadPage(4);
        h.Tap("btnFinish");
        WebViewController.urlOpener = _ => true;
        h.Home!.showCSPage(true);
        h.Host.Step(2);
        // The order matters, as an overlay has to be closed before the control behind it is
        // tapped. Two taps on btnMuteMusic put the setting back, and btnMoreGame is opened twice
        // so that its overlay is closed once by btnClose and once by btnBackground.
        foreach (var name in new[] { "btnSupportEmail", "btnWebSite", "btnCloseWebView", "btnPrivacy", "btnCloseWebView", "btnAboutPage", "btnCloseCSPage",
                                     "btnMuteMusic", "btnMuteMusic", "btnMoreGame", "btnClose", "btnMoreGame", "btnBackground" })
            h.Tap(name);
        h.Tap("btnRegister");
        h.Until(() => h.Host.Find("btnRegisterLater") != null, "the registration screen");
        h.Tap("btnRegisterLater");
        h.Tap("btnParentsCorner");
        h.Until(() => h.Host.Find("btnExit") != null, "the parents' gate");
        h.Tap("btnExit");
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        h.Tap("btnBack");
        h.Until(() => h.Profiles == null, "the profile screen closing");
        // Inactive buttons are included, and buttons with the same name count once in the set.
        var controls = h.Home!.Owner.GetComponentsInChildren<Button>(true).Select(b => b.Owner.Name).ToHashSet();
        // In xunit the second set must lie within the first, so this proves that the 17 listed
        // names exist. Together with the count of 17 below it also proves that there are no
        // others: a button added to Home fails here until it is listed.
        Assert.Subset(controls, new HashSet<string> { "btnParentsCorner", "btnMoreGame", "btnManageProfile", "btnStartGame", "btnMuteMusic", "btnRegister",
            "btnSupportEmail", "btnWebSite", "btnPrivacy", "btnCloseCSPage", "btnAboutPage", "btnCSRegister",
            "btnPrevious", "btnNext", "btnFinish", "btnClose", "btnBackground" });
        Assert.Equal(17, controls.Count);
        h.Tap("btnStartGame");
        h.Until(() => h.Menu != null, "the menu");
        // The profile is the object taken at the start, so a star recorded by any of the taps
        // above would show here.
        Assert.Equal(0, p.star);
        Assert.Empty(p.profileHistoryArray ?? []);

        // the aid called by hand does record, so the check above can fail
        h.Host.Engine.Scenes.Load(HomeControl.SceneName);
        h.Until(() => h.Home != null, "Home");
        h.Home!.buttonTestClicked();
        Assert.True(p.star > 0);
    }
}

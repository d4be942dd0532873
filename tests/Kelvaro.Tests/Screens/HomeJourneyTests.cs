/*
 * Walks a player's path from a fresh start through Home, the profile list, the name form and the
 * game menu, on a headless host. Each test builds its own ScreensHarness, calls StartToHome first,
 * then taps controls by name and waits with Until for the screen that should follow. What is
 * checked afterwards is both the visible part (labels, pictures, open screens) and the static
 * state behind it, in Profile, AppConfig and ProfileSettings. Because that state is static, the
 * tests that start from a special case set it by hand after StartToHome and before the tap that
 * reads it.
 */
using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Home;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Screens;

/// <summary>Home, the profile screens and the game menu through the real application, headless.</summary>
public class HomeJourneyTests
{
    /// <summary>
    /// Found by object path under the bar, so renaming ButtonTitle or TextTitle breaks this helper.
    /// The menu must already be open, as h.Menu is not checked for null.
    /// </summary>
    private static string BarTitle(ScreensHarness h) =>
        h.Menu!._navigationBar.Owner.Find("ButtonTitle/TextTitle")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Rebuilds a counter's text from the last character of its children's names. The digits are
    /// created from the right, so 12 would be held as 2 then 1 and has to be reversed. Destroyed
    /// children are skipped so that digits replaced by a redraw are not read as part of the number.
    /// </summary>
    private static string Digits(SceneObject holder) =>
        new(holder.Children.Where(c => !c.IsDestroyed).Select(c => c.Name[^1]).Reverse().ToArray());

    [Fact]
    public void A_first_start_names_the_child_reaches_the_menu_with_name_and_score_and_back_returns_home()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var home = h.Home!;
        Assert.Empty(KitBinding.Problems(home));
        Assert.Equal(TextLocalized.getText("STRING_APP_StartUp_Temp_Profile_DisplayName"), Kit.LabelOf(home._btnManageProfile)!.Content);
        Assert.StartsWith("Version: ", home.versionText.Content);

        // The only profile is still the temporary one, so the start button leads to the name form
        // and not to the menu.
        h.Tap("btnStartGame");
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form for the temporary profile");
        Assert.Empty(KitBinding.Problems(h.Profiles!));
        Assert.Empty(KitBinding.Problems(h.Form!));
        // The form edits the existing temporary profile in place, and its name field starts empty
        // although Home shows a display name for it.
        Assert.Same(Profile.profileList![0], h.Form!._editingProfile);
        Assert.Equal("", h.Form._tfName.Value);

        // The field is tapped first to give it the focus; TypeText names no target of its own.
        h.Tap("tfName");
        h.Host.TypeText("Mei");
        h.Tap("btnConfirm");
        // each character weighed for the name goes to the diagnostics console
        Assert.Equal(["InputString(M):77", "InputString(e):101", "InputString(i):105"], AppConsloe.currentConsloe!.lines.Where(l => l.StartsWith("InputString(", StringComparison.Ordinal)).Take(3));
        // Confirming goes on to the menu without a second tap on start.
        // ProfileSettings.SaveAndGoMenu carries that wish, and it has to be false again by the
        // time the menu is up, as checked below.
        h.Until(() => h.Menu != null, "the game menu");
        h.Host.Step(3);
        Assert.Empty(KitBinding.Problems(h.Menu!));
        Assert.Equal("Mei", BarTitle(h));
        var bar = h.Menu!._navigationBar;
        Assert.Equal(("0", "0"), (Digits(bar._panelStarCounter!), Digits(bar._panelDiamondCounter!)));
        Assert.False(ProfileSettings.SaveAndGoMenu);
        Assert.Equal("Mei", Profile.selectedProfile!.profileName);

        h.Host.PressKey(Key.Escape);
        h.Until(() => h.Home != null, "Home again");
        h.Host.Step(3);
        Assert.Equal("Mei", Kit.LabelOf(h.Home!._btnManageProfile)!.Content);
        Assert.Contains("logHistory:Menu", h.Log);
    }

    [Fact]
    public void With_two_profiles_and_none_current_start_asks_and_opens_the_list_and_closing_it_keeps_none_current()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var first = Profile.profileList![0];
        first.profileName = "Mei";
        Profile.addProfile(new Profile { profileName = "Ka Ho" });
        // The current child is held twice, as an index in the settings and as an object in
        // Profile, so both are cleared to get a state with two profiles and no choice.
        AppConfig.userConfig!.profileIndex = -1;
        Profile.selectedProfile = null;

        h.Tap("btnStartGame");
        h.Until(() => h.Profiles != null && h.Alerts.Count == 1, "the alert and the profile screen");
        Assert.Equal(HomeControl.ALERT_NEED_PROFILE, h.Alerts[0].tag);
        Assert.Equal(2, h.Profiles!._cells.Count);
        Assert.False(h.Profiles._btnEditProfile.IsInteractable()); // no row chosen yet

        // The alert came up together with the profile screen, so it is closed before the list's
        // own back button is tapped.
        h.Tap("btnCancel1"); // the alert's button
        h.Tap("btnBack");
        h.Until(() => h.Profiles == null, "the profile screen closing");
        Assert.Null(Profile.selectedProfile);
        Assert.Equal(-1, AppConfig.userConfig!.profileIndex);
        Assert.Equal(TextLocalized.getText("STRING_User"), Kit.LabelOf(h.Home!._btnManageProfile)!.Content);
        Assert.False(h.Loaded(GameMenu.SceneName));
        h.Host.Step(10);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_a_restart()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Assert.Equal(UserConfig.BackgroundMusic_Mute_NO, AppConfig.userConfig!.backgroundMusic);
        Assert.True(AudioManager.BackgroundMusic.isDefualtBackgroundMusicPlaying());
        h.Tap("btnMuteMusic");
        Assert.Equal(UserConfig.BackgroundMusic_Mute_YES, AppConfig.userConfig.backgroundMusic);
        Assert.False(AudioManager.BackgroundMusic.isDefualtBackgroundMusicPlaying());
        // A local function rather than a stored value: it looks up h.Home again at each call, so
        // after the restart it reads the new Home's button.
        string Picture() => h.Home!._btnMuteMusic.Owner.Find("normal")!.GetComponent<Image>()!.Sprite!.Name;
        Assert.Contains("btn_soundMute", Picture());

        h.Restart();
        // Read again through AppConfig, not from a reference kept from before the restart, so the
        // value checked is the one the new start loaded.
        Assert.Equal(UserConfig.BackgroundMusic_Mute_YES, AppConfig.userConfig!.backgroundMusic);
        Assert.False(AudioManager.BackgroundMusic.isDefualtBackgroundMusicPlaying());
        Assert.Contains("btn_soundMute", Picture());
        h.Tap("btnMuteMusic");
        Assert.True(AudioManager.BackgroundMusic.isDefualtBackgroundMusicPlaying());
    }

    [Fact]
    public void A_second_child_needs_registration_and_a_member_adds_one_and_switches_between_them()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        // Named and saved directly, which skips the form for the temporary profile; this test is
        // about the second child.
        Profile.profileList![0].profileName = "Mei";
        Profile.save();
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        h.Tap("btnAddProfile");
        h.Until(() => h.Alerts.Count == 1, "the registration hint");
        Assert.Equal(ProfileController.ALERT_REGISTER_HINT, h.Alerts[0].tag);
        h.Tap("btnCancel2");

        // a member may add more
        var c = AppConfig.userConfig!;
        // Device id, e-mail and password together make the device count as registered. The same
        // button that raised the hint now opens the form.
        c.registerDeviceID = AppServices.Device.UniqueIdentifier;
        c.registerEmail = "parent@example.org";
        c.registerPassword = "token";
        h.Tap("btnAddProfile");
        h.Until(() => h.Form is { _myUI.ActiveSelf: true }, "the form for a new child");
        // Null marks a new child. When an existing profile is edited, this field holds that
        // profile.
        Assert.Null(h.Form!._editingProfile);
        h.Tap("tfName");
        h.Host.TypeText("Ka Ho");
        h.Tap("groupTextLang_2");
        h.Tap("btnConfirm");
        h.Until(() => h.Form is { _myUI.ActiveSelf: false }, "the form closing after the save");
        Assert.Equal(["Mei", "Ka Ho"], Profile.profileList!.Select(p => p.profileName));
        Assert.Equal(ProfileConfig.TextLanguage_China, Profile.profileList[1].profileConfig.textLang);
        Assert.Equal("Ka Ho", Kit.LabelOf(h.Home!._btnManageProfile)!.Content); // the new child is current
        Assert.Equal(2, h.Profiles!._cells.Count); // the list stays for the parent
        foreach (var a in h.Alerts) a.hideUI(); // the member's upload has no network here

        // switching back to the first child
        h.Host.Step(2);
        // The list has a name button per row, so the full path through cell_0 is needed to reach
        // the first child's.
        h.Tap("ProfileController/listGroup/listPlate/goScrollablePanel/scrollableRect/cell_0/btnProfileName");
        // The tap on the row already moves the index; the tick that follows closes the list.
        Assert.Equal(0, c.profileIndex);
        h.Tap("btnTick");
        h.Until(() => h.Profiles == null, "the list closing");
        Assert.Equal("Mei", Profile.selectedProfile!.profileName);
        Assert.Equal("Mei", Kit.LabelOf(h.Home!._btnManageProfile)!.Content);
    }

    /// <summary>
    /// Row 0 gives the lowest offset, -300, which is half the 600 high view below zero. Row 5 gives
    /// -200, and row 3 lands between them at -250, so the choice moves the list by 100 at most in
    /// these cases.
    /// </summary>
    [Theory]
    [InlineData(0, -300f)]
    [InlineData(5, -200f)]
    [InlineData(3, -250f)]
    public void Six_profiles_scroll_the_chosen_row_into_view_within_the_list_bounds(int chosen, float offset)
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Profile.profileList![0].profileName = "A";
        foreach (var n in new[] { "B", "C", "D", "E", "F" }) Profile.profileList.Add(new Profile { profileName = n });
        // Set before the screen opens, because the test does no scrolling itself: the offset must
        // come from the opening alone.
        AppConfig.userConfig!.profileIndex = chosen;
        h.Tap("btnManageProfile");
        h.Until(() => h.Profiles != null, "the profile screen");
        h.Host.Step(2);
        Assert.Equal(600f, h.Profiles!._scrollableRect.SizeDelta.Y);
        Assert.Equal(offset, h.Profiles.listOffset, 3);
    }
}

/*
 * Drives the home scene. Start acts on the start-up update result once in a run and otherwise goes
 * straight to startUp, which plays the opening and connects the buttons. Pressing start leads to
 * the profile screen, to a wait for a profile's history, or directly to the game menu. The profile
 * screen is loaded on top and reports to didSelectedProfile, which may press start again through
 * the class-wide SaveAndGoMenu flag. The current child is held both in Profile.selectedProfile and
 * as profileIndex in the saved config, and the two are changed together here.
 */
using System.Collections;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Content;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Home;

/// <summary>
/// The home screen: the opening animation, the current child's name, start, the profiles, the
/// music switch, the about pages, the parents' corner and page, and registration.
/// </summary>
[ClassWideState]
public sealed class HomeControl : CheckUpdateBase, ProfileControlDelegate, ProfileSettingsDelegate, MemberRegisterDelegate
{
    public const string SceneName = AppManager.HomeSceneName;
    public const string ALERT_NEED_PROFILE = "AlertNeedSelectProfile";
    public const string ALERT_Force_Update = "AlertForceUpdate";
    public const string ALERT_LOADING_HISTORY = "LoadingHistory";
    public const string MusicOnPicture = "Animation/home/sprite/btn_sound";
    public const string MusicOffPicture = "Animation/home/sprite/btn_soundMute";

    /// <summary>True at start; the first opening of Home in a run acts on the start-up's update result.</summary>
    public static bool mRunOneUpdateResult = true;

    /// <summary>How long Start waits for a profile's history before the menu opens anyway (seconds).</summary>
    public static float HistoryWaitSeconds = 20f;

    public Button _btnParentsCorner = null!;
    public Button _btnMoreGame = null!;
    public Button _btnManageProfile = null!;
    public Button _btnStartGame = null!;
    public Button _btnMuteMusic = null!;
    public SceneObject _gameObjectCSPage = null!;
    public Button _btnRegister = null!;
    public FingerIdleAnimation _gmFingerAnimation = null!;
    public Animator _gAnimator = null!;
    public Button _btnSupportEmail = null!;
    public Button _btnWebSite = null!;
    public Button _btnPrivacy = null!;
    public Button _btnCloseCSPage = null!;

    /// <summary>The about pages (Part of the parents' area); none until they are built.</summary>
    public Component? _gmCompleteBlock_About;

    public Text versionText = null!;

    /// <summary>
    /// startUp can run more than once on the same screen, but the listeners must be added only
    /// once. Added twice, one press of the music button would mute and unmute at once.
    /// </summary>
    private bool _connected;

    /// <summary>
    /// Puts the class-wide values back, since they outlast the screen. It hides the base class's
    /// method of the same name and does not call it.
    /// </summary>
    internal static new void ResetForTests()
    {
        mRunOneUpdateResult = true;
        HistoryWaitSeconds = 20f;
    }

    // ---- opening

    protected override void Start()
    {
        Device.logHistory("Home");
        AppManager.sharedManager?.destorySplash();
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(0);
        hideRegisterWhenMember();
        askPreviousProfilesAgain();
        if (mRunOneUpdateResult)
        {
            // Cleared first, so that later openings of Home take the other branch. On this path
            // Start does not call startUp itself; within this class it is then reached through
            // didDownloadUpdateFinished.
            mRunOneUpdateResult = false;
            doUpdateResult();
        }
        else startUp();
    }

    public void startUp()
    {
        if (_gAnimator.Owner.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
        _gAnimator.CrossFade("home_graphic_start", 0);
        StartSequence(openingWait());
        refreshProfileName();
        if (!_connected)
        {
            _connected = true;
            _btnParentsCorner.OnClick.AddListener(buttonParentsCornerClicked);
            _btnMoreGame.OnClick.AddListener(buttonMoreGameClicked);
            _btnManageProfile.OnClick.AddListener(() => buttonManageProfileClicked(false));
            _btnStartGame.OnClick.AddListener(buttonStartGameClicked);
            _btnMuteMusic.OnClick.AddListener(buttonMuteMusicClicked);
            _btnRegister.OnClick.AddListener(showRegister);
            _btnSupportEmail.OnClick.AddListener(sendSupportEmail);
            _btnWebSite.OnClick.AddListener(visitWebSite);
            _btnPrivacy.OnClick.AddListener(visitWebSite_Privacy);
            _btnCloseCSPage.OnClick.AddListener(() => showCSPage(false));
            // Both buttons are found by their path under the page; one that is missing or renamed
            // is passed over silently and stays without a listener.
            _gameObjectCSPage.Find("csPanel/btnAboutPage")?.GetComponent<Button>()?.OnClick.AddListener(visitAboutPage);
            _gameObjectCSPage.Find("csPanel/btnCSRegister")?.GetComponent<Button>()?.OnClick.AddListener(showRegister);
        }
        setMuteMusicIcon();
        versionText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Version: {0}", AppConfig.App_CurrentVersion);
    }

    private IEnumerator openingWait()
    {
        // CrossFade was only just asked for in startUp, so the sequence yields once before it
        // reads the length of the current state.
        yield return Wait.Seconds(0);
        var length = _gAnimator.CurrentStateLength;
        // Goes on half a second before the animation ends: a state of 3 s waits 2.5 s. One shorter
        // than 0.5 s waits 0, as Math.Max keeps the result from going negative.
        yield return Wait.Seconds(Math.Max(0, length - 0.5f));
        _gmCompleteBlock_About?.Owner.SendMessage("showViewWithNonClose", null);
    }

    public override void didCheckUpdateFinished() => doUpdateResult();

    public override void didDownloadUpdateFinished() => startUp();

    /// <summary>
    /// The base class handles its own alerts first; afterwards the register buttons are checked
    /// again, in case the account has become registered meanwhile.
    /// </summary>
    public override void didSelectButton(AlertController alert, int index)
    {
        base.didSelectButton(alert, index);
        hideRegisterWhenMember();
    }

    /// <summary>
    /// The argument is not used: both steps read the current state from the config and the selected
    /// profile.
    /// </summary>
    public void didRegisterFinished(bool hasLogin)
    {
        hideRegisterWhenMember();
        refreshProfileName();
    }

    /// <summary>
    /// Made on first need, by askPreviousProfilesAgain or showRegister, and then kept, so both work
    /// with the same object.
    /// </summary>
    private MemberRegister? _memberRegister;

    /// <summary>A download of the account's earlier profiles that has not got through yet is offered again.</summary>
    private void askPreviousProfilesAgain()
    {
        // Needs a config with both flags true; a null config ends here too. The call below is the
        // one the registration screen makes when it closes, but with false where that screen
        // passes true.
        if (AppConfig.userConfig is not { hasRegistered: true, hasPreviousProfile: true }) return;
        (_memberRegister ??= new MemberRegister(this, this)).didRegisterControllerClosed(false);
    }

    private void hideRegisterWhenMember()
    {
        // Works in one direction only: the buttons are hidden for a member and not shown again
        // here. Without a config nobody counts as registered, and they stay.
        if (AppConfig.userConfig?.hasRegistered != true) return;
        _btnRegister.Owner.SetActive(false);
        _gameObjectCSPage.Find("csPanel/btnCSRegister")?.SetActive(false);
    }

    /// <summary>The manage-profile button shows the current child's name.</summary>
    private void refreshProfileName()
    {
        // The general user text stands in only when there is no profile or its name is null; an
        // empty name is shown as it is.
        var name = Profile.selectedProfile?.profileName ?? TextLocalized.getText("STRING_User");
        var label = Kit.LabelOf(_btnManageProfile);
        if (label != null) label.Content = name;
    }

    // ---- music

    public void setMuteMusicIcon()
    {
        // Without a config the music counts as not muted.
        var muted = AppConfig.userConfig is { backgroundMusic: UserConfig.BackgroundMusic_Mute_YES };
        var sprite = Engine.Current.Resources.LoadSprite(muted ? MusicOffPicture : MusicOnPicture);
        // The normal and the pressed image get the same picture; otherwise the button would show
        // the old state while it is held down.
        foreach (var image in _btnMuteMusic.Owner.GetComponentsInChildren<Image>(true))
            if (image.Owner.Name is "normal" or "pressed") image.Sprite = sprite;
    }

    public void buttonMuteMusicClicked()
    {
        var config = AppConfig.userConfig;
        if (config == null) return;
        // Anything but the mute value counts as playing, so the first press on such a config
        // mutes.
        if (config.backgroundMusic == UserConfig.BackgroundMusic_Mute_YES)
        {
            config.backgroundMusic = UserConfig.BackgroundMusic_Mute_NO;
            AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(0);
        }
        else
        {
            config.backgroundMusic = UserConfig.BackgroundMusic_Mute_YES;
            AudioManager.BackgroundMusic.stopDefaultBackgroundMusic();
        }
        AppConfig.saveData();
        // Comes after the change because the icon is chosen from the config, not from a value
        // passed in.
        setMuteMusicIcon();
    }

    // ---- starting the game

    public void buttonStartGameClicked()
    {
        var list = Profile.profileList;
        // A list holding nothing but a temporary profile has to go through the profile screen
        // first. With true passed on, didSelectedProfile presses start again once a profile has
        // been chosen there.
        if (list is { Count: 1 } && list[0].isTempProfile)
        {
            ProfileSettings.gotoMenuForFirstTime = true;
            buttonManageProfileClicked(true);
            return;
        }
        AppManager.isFirstRunTextLang = false;
        GameManager.currentManager?.reload();
        if (Profile.selectedProfile is { } current)
        {
            // A profile still waiting for its history goes through the download sequence, which
            // loads the menu itself; otherwise the menu is loaded at once.
            if (current.isWaitDownloadHistory) StartSequence(downloadExistProfileHistory(current));
            else Engine.Current.Scenes.Load(GameMenu.SceneName);
            return;
        }
        // No child is chosen: the alert says so and the profile screen opens as well. With false
        // passed on, a choice made there does not lead into the game, so start has to be pressed
        // again.
        AlertController.showAlert(null, ALERT_NEED_PROFILE, TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Title"),
            TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Hint"), false, false,
            TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Cancel"), "");
        buttonManageProfileClicked(false);
    }

    /// <summary>Fetches the profile's play history before the menu; the wait ends on a failure or after a time-out.</summary>
    private IEnumerator downloadExistProfileHistory(Profile profile)
    {
        // The returned name is kept to find this alert again at the end of the wait.
        var alert = AlertController.showAlert(null, ALERT_LOADING_HISTORY, TextLocalized.getText("String_LoadingHistoryOnHomePage_Hint"),
            TextLocalized.getText("String_LoadingHistoryOnHomePage"), true, true, "", "");
        yield return Wait.Seconds(1);
        profile.loadPreviousProfileHistory();
        // The limit starts after the one-second pause above, so with 20 s the menu opens about 21
        // s after the press at the latest.
        var until = Engine.Current.RealTime + HistoryWaitSeconds;
        // The loop takes "no request running" for a failure, so one pass goes by between asking
        // for the history and the first check.
        yield return null;
        while (profile.isWaitDownloadHistory)
        {
            // The comparison with true makes a missing connection manager count as no request,
            // which ends the wait instead of running it to the time-out.
            var asking = Connection._connectionManager?.isRunning(profile, Profile.REQUEST_GET_HISTORY) == true;
            if (!asking) { Log.Info("Home:history download failed; the menu opens, it is asked again later"); break; }
            if (Engine.Current.RealTime > until) { Log.Info("Home:history download timed out; the menu opens"); break; }
            yield return null;
        }
        // Success, failure and time-out all arrive here, so the alert is taken down and the menu
        // opens in each case.
        AlertController.getAlert(alert)?.hideUI();
        Engine.Current.Scenes.Load(GameMenu.SceneName);
    }

    /// <summary>
    /// A test aid, bound to no control: records the third-last level of the first and the second
    /// listed book as completed in the books "1" and "2".
    /// </summary>
    internal void buttonTestClicked()
    {
        if (Profile.selectedProfile is not { } profile)
        {
            AlertController.showAlert(null, ALERT_NEED_PROFILE, TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Title"),
                TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Hint"), false, false,
                TextLocalized.getText("STRING_HOME_Alert_Need_Profile_Cancel"), "");
            return;
        }
        var gm = GameManager.currentManager;
        if (gm == null) return;
        for (var i = 0; i < 2 && i < gm.perviewBookList.Count; i++)
        {
            var levels = MissionCatalogue.levelsOf(gm.perviewBookList[i].bookID);
            // Lists with fewer than three levels are skipped, since [^3] would be out of range; of
            // ten levels it takes index 7, the eighth. The level comes from the listed book, but
            // is recorded under "1" or "2" and not under that book's own ID.
            if (levels is { Count: >= 3 }) profile.completeMissionLevel((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), levels[^3].text, 360, 1);
        }
    }

    // ---- profiles

    public void buttonManageProfileClicked(bool isSaveAndGoMenu)
    {
        // Kept class-wide because the answer comes much later, in didSelectedProfile. Each opening
        // overwrites it, so a wish left from an earlier one does not carry over.
        ProfileSettings.SaveAndGoMenu = isSaveAndGoMenu;
        AppManager.isFirstRunTextLang = false;
        StartSequence(openProfiles());
        // Off while the profile screen is in front; didSelectedProfile turns it on again.
        _gmFingerAnimation.enableAnimation = false;
    }

    private IEnumerator openProfiles()
    {
        // A second press while the profile screen is already loaded ends here, so it is not
        // stacked twice.
        if (Engine.Current.Scenes.IsLoaded(ProfileController.SceneName)) yield break;
        // Loaded additively, so Home stays alive beneath and can take the reports of the profile
        // screen. The controller is looked for only after the load and one further pass.
        yield return Engine.Current.Scenes.Load(ProfileController.SceneName, SceneLoadMode.Additive);
        yield return null;
        var controller = SceneObject.FindByName(ProfileController.ObjectName)?.GetComponent<ProfileController>();
        // Without the controller no delegate can be set, and Home would not hear of a choice; only
        // a warning is logged.
        if (controller == null) { Log.Warn("Home:no " + ProfileController.ObjectName); yield break; }
        controller._delegate = this;
        controller.settingsDelegate = this;
    }

    /// <summary>The profile screen closed on <paramref name="index"/>; -1 means no current profile.</summary>
    public void didSelectedProfile(int index)
    {
        _gmFingerAnimation.enableAnimation = true;
        var list = Profile.profileList;
        var config = AppConfig.userConfig;
        // Covers a missing list, -1 and an index past the end, such as 3 in a list of three. The
        // choice is cleared in the config and in memory, and the wish to go on to the menu is
        // dropped, so a later choice does not start the game unasked.
        if (list == null || index < 0 || index >= list.Count)
        {
            if (config != null) config.profileIndex = -1;
            Profile.selectedProfile = null;
            AppConfig.saveData();
            refreshProfileName();
            ProfileSettings.SaveAndGoMenu = false;
            return;
        }
        if (config != null) config.profileIndex = index;
        AppConfig.saveData();
        // Must be set before the lines below: the button's label and buttonStartGameClicked both
        // read the selected profile.
        Profile.selectedProfile = list[index];
        refreshProfileName();
        AppLanguageManager.updateLang(list[index].profileConfig.textLang);
        if (ProfileSettings.SaveAndGoMenu)
        {
            // Cleared before start is pressed, not after: buttonStartGameClicked may open the
            // profile screen again and set the flag anew, and clearing it afterwards would lose
            // that.
            ProfileSettings.SaveAndGoMenu = false;
            buttonStartGameClicked();
        }
    }

    /// <summary>
    /// Nothing to do for these three reports; Home learns the resulting choice through
    /// didSelectedProfile.
    /// </summary>
    public void didProfileSettingDelete(Profile profile) { }

    public void didProfileSettingCancel(Profile profile) { }

    public void didProfileSettingConfirm(Profile profile) { }

    public void didProfileSettingSavedAndGoMenuAction() => refreshProfileName();

    // ---- parents' corner and page

    private void buttonParentsCornerClicked()
    {
        // Only hands over what to do: the page opens when the manager runs the callback. Without a
        // shared manager the press has no effect.
        AppManager.sharedManager?.showPersonalController(() => showCSPage(true));
    }

    public void didPersonalControlAccess() => showCSPage(true);

    public void didPersonalControlDecline() => Log.Info("didPersonalControlDecline");

    public void showCSPage(bool isShow)
    {
        _gameObjectCSPage.SetActive(isShow);
        if (isShow) return;
        // Closing the page also makes sure a child is chosen: with three profiles and none
        // selected, the first becomes current, its index 0 is saved and its text language applied.
        // An existing choice or an empty list is left alone.
        if (Profile.selectedProfile == null && Profile.profileList is { Count: > 0 } list)
        {
            if (AppConfig.userConfig is { } config) config.profileIndex = 0;
            AppConfig.saveData();
            Profile.selectedProfile = list[0];
            refreshProfileName();
            AppLanguageManager.updateLang(list[0].profileConfig.textLang);
        }
    }

    public void buttonMoreGameClicked()
    {
        // The about block may be null; the press is then only logged.
        if (_gmCompleteBlock_About == null) { Log.Info("Home:about pages not available"); return; }
        _gmCompleteBlock_About.Owner.SendMessage("showView", true);
    }

    public void showRegister() => (_memberRegister ??= new MemberRegister(this, this)).showRegister();

    // ---- links

    private static bool open(string url) => openURL(url);

    public void visitWebSite() => showWebPage(AppConfig.App_WebSiteAddress);

    /// <summary>The site's privacy page; the one that ships with the application when no site is set.</summary>
    public void visitWebSite_Privacy() => showWebPage(string.IsNullOrWhiteSpace(AppConfig.App_WebSiteAddress)
        ? WebViewController.PrivacyPage
        : privacyAddress(AppConfig.App_WebSiteAddress));

    /// <summary>The about page that ships with the application.</summary>
    public void visitAboutPage() => showWebPage(WebViewController.AboutPage);

    /// <summary>
    /// Does nothing when there is no web view instance.
    /// </summary>
    private static void showWebPage(string url) => WebViewController.GetInstance()?.Init(url);

    /// <summary>The site's address and "Kelvaro/Privacy.html" joined by exactly one "/".</summary>
    public static string privacyAddress(string site) => (site ?? "").TrimEnd('/') + "/Kelvaro/Privacy.html";

    public void sendSupportEmail()
    {
        // Saved before the mail address is opened, as that may bring another program to the front.
        AppConfig.saveData();
        open(supportMailAddress());
    }

    /// <summary>The "mailto:" address of the support mail, subject and body escaped with %20 for spaces.</summary>
    public static string supportMailAddress()
    {
        var info = AppServices.Device;
        var name = Profile.selectedProfile?.profileName ?? "";
        var email = AppConfig.userConfig?.registerEmail ?? "";
        var subject = escape(AppConfig.App_ProductName + "使用者意見及支援");
        // The five line breaks leave room for the parent's own text above the details.
        var body = new StringBuilder("\n\n\n\n\n");
        // The details begin with the e-mail line only when an address is stored; otherwise they
        // start at the name.
        body.Append(email.Length > 0
            ? string.Join("\n", "Email: " + email, "Name: " + name, "OSVersion: " + info.OperatingSystem, "Device: " + info.Model, "App Version: " + AppConfig.App_CurrentVersion)
            : string.Join("\n", "Name: " + name, "OSVersion: " + info.OperatingSystem, "Device: " + info.Model, " App Version: " + AppConfig.App_CurrentVersion));
        // Subject and body are escaped separately, so a "&" in a name cannot begin a new field: "A
        // & B" becomes "A%20%26%20B". A real plus sign is already %2B when escape replaces "+", so
        // only spaces turn into %20.
        return "mailto:" + AppConfig.App_SupportAddress + "?subject=" + subject + "&body=" + escape(body.ToString());
    }

    /// <summary>UTF-8 form escaping with every space written %20.</summary>
    private static string escape(string text) => System.Net.WebUtility.UrlEncode(text).Replace("+", "%20");
}

using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Accounts;

/// <summary>Told when registration from the home screen has ended.</summary>
public interface MemberRegisterDelegate
{
    void didRegisterFinished(bool hasLogin);
}

/// <summary>
/// Registration and the download of the account's earlier profiles and their history, for the
/// home screen and for the profile screen. The host component runs the timed steps.
/// </summary>
[ClassWideState]
public sealed class MemberRegister : RegisterControllerDelegate, AlertControllerDelegate, ConnectionDelegate
{
    public const string ALERT_LOAD_PREVIOUS_PROFILE = "LoadPreviousProfile";
    public const string ALERT_LOAD_PREVIOUS_PROFILEHistory = "LoadPreviousProfileHistory";
    public const string ALERT_LOAD_PREVIOUS_PROFILE_DONE = "LoadPreviousProfileDone";

    /// <summary>Seconds before a failed profile request is sent again (doubled each time), and how often at most.</summary>
    public static float RetrySeconds = 2f;
    public static int MaxRetries = 3;

    /// <summary>How long the download alert waits for the histories before saying they follow later.</summary>
    public static float HistoryWaitSeconds = 30f;

    internal static void ResetForTests()
    {
        RetrySeconds = 2f;
        MaxRetries = 3;
        HistoryWaitSeconds = 30f;
    }

    private readonly Component _home;
    public MemberRegisterDelegate? mDelegate;
    public string mAlert = "";

    /// <summary>The profile screen's flow: a new profile's form after registering, and the list reloaded at the end.</summary>
    private readonly ProfileController? _profileScreen;
    private int _retries;

    public MemberRegister(Component home, MemberRegisterDelegate? @delegate)
    {
        _home = home;
        mDelegate = @delegate;
    }

    public MemberRegister(ProfileController profileScreen) : this(profileScreen, null) => _profileScreen = profileScreen;

    private static UserConfig? config => AppConfig.userConfig;

    private static bool registered => config?.hasRegistered == true;

    /// <summary>Opens the registration screen with this object as its delegate.</summary>
    public void showRegister()
    {
        if (!Engine.Current.Scenes.Exists(ControllerLoader.SceneName)) { Log.Info("MemberRegister:registration not available"); return; }
        _home.StartSequence(ControllerLoader.loadRegisterationController(this));
    }

    public void didRegisterControllerClosed(bool isShowNewProfile)
    {
        var isRegistered = registered;
        // the flag stays until the parent declines or the server has answered: a failed download is offered again on Home
        if (isRegistered && config!.hasPreviousProfile)
        {
            AlertController.showAlert(this, ALERT_LOAD_PREVIOUS_PROFILE, TextLocalized.getText("STRING_Must_Register_Hint"),
                TextLocalized.getText("STRING_Must_Register_Has_Previous_Profile"), false, false,
                TextLocalized.getText("STRING_Must_Register_Cancel"), TextLocalized.getText("STRING_Must_Register_Async"));
        }
        else if (isRegistered && _profileScreen != null) _profileScreen.onAddButtonClicked();
        if (_profileScreen == null) mDelegate?.didRegisterFinished(isRegistered);
    }

    public void didSelectButton(AlertController alert, int index)
    {
        switch (alert.tag)
        {
            case ALERT_LOAD_PREVIOUS_PROFILE:
                if (index == AlertController.Confirm)
                {
                    _retries = 0;
                    mAlert = Profile.loadPreviousProfile(this, "");
                }
                else
                {
                    forgetPreviousProfiles();
                    if (_profileScreen == null) mDelegate?.didRegisterFinished(false);
                }
                break;
            case ALERT_LOAD_PREVIOUS_PROFILE_DONE:
                if (_profileScreen is { _myUI.IsDestroyed: false } screen) screen.reloadTable();
                break;
        }
    }

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        if (requestCode != Profile.REQUEST_GET_PROFILE) return;
        var reply = result.result;
        forgetPreviousProfiles(); // the server has answered
        if (result.code == 0 && ReplyValue.IsOne(reply?["hasData"]) && reply?["profileData"] is { } data)
        {
            Profile.addPreviousProfile(data);
            _home.StartSequence(historyHintWhenShown()); // the reply may come before the alert is on screen
            Profile.loadPreviousProfilesHistory();
            _home.StartSequence(completion());
            return;
        }
        // refused or nothing to fetch: the server's word, and a way out
        var message = ReplyValue.Text(reply?["message"]);
        finish(message.Length > 0 ? message : TextLocalized.getText("STRING_Register_ConnectFail"), false);
    }

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
    {
        if (requestCode != Profile.REQUEST_GET_PROFILE) return;
        if (_retries >= MaxRetries)
        {
            finish(TextLocalized.getText("STRING_Profile_Download_Later"), false);
            return;
        }
        _retries++;
        // asked again later: without a network the failure comes before anything was sent
        _home.StartSequence(retryLater());
    }

    public void didConnectionUpdate(float progress) { }

    private IEnumerator retryLater()
    {
        yield return Wait.RealSeconds(RetrySeconds * (1 << (_retries - 1)));
        mAlert = Profile.loadPreviousProfile(this, mAlert);
    }

    private static void forgetPreviousProfiles()
    {
        if (config is not { hasPreviousProfile: true } c) return;
        c.hasPreviousProfile = false;
        AppConfig.saveData();
    }

    /// <summary>Once every history has arrived (at least 1 s after the profiles), the alert says so.</summary>
    private IEnumerator completion()
    {
        yield return Wait.Seconds(1);
        var until = Engine.Current.RealTime + HistoryWaitSeconds;
        while (Profile.profiles.Any(p => p.isWaitDownloadHistory) && Engine.Current.RealTime < until) yield return null;
        var complete = !Profile.profiles.Any(p => p.isWaitDownloadHistory);
        if (!complete) Log.Info("MemberRegister:histories not all here; they are asked for again when a child starts");
        finish(TextLocalized.getText(complete ? "STRING_Profile_Complete_Hint" : "STRING_Profile_History_Later"), true);
    }

    /// <summary>Ends the download alert with a hint and a single button, once the alert is on screen.</summary>
    private void finish(string hint, bool downloaded) => _home.StartSequence(finishWhenShown(hint, downloaded));

    private static bool pending(string name) =>
        name.Length > 0 && AlertController.getAlert(name) == null &&
        (AlertController.alertDict?.GetValueOrDefault(AlertController.KeyAlertName) as string == name ||
         AlertController.alertQueue.Any(r => r.GetValueOrDefault(AlertController.KeyAlertName) as string == name));

    private IEnumerator historyHintWhenShown()
    {
        var name = mAlert;
        if (pending(name)) yield return Wait.Until(() => !pending(name));
        if (name.Length == 0 || name != mAlert || AlertController.getAlert(name) is not { } alert) yield break;
        alert.setHint(TextLocalized.getText("STRING_Profile_Downloading_ProfileHistory"));
        alert.tag = ALERT_LOAD_PREVIOUS_PROFILEHistory;
    }

    private IEnumerator finishWhenShown(string hint, bool downloaded)
    {
        var name = mAlert;
        var until = Engine.Current.RealTime + 5;
        while (pending(name) && Engine.Current.RealTime < until) yield return null;
        var alert = AlertController.getAlert(name);
        mAlert = "";
        if (alert == null)
        {
            if (!downloaded) AlertController.showAlert(this, ALERT_LOAD_PREVIOUS_PROFILE_DONE, TextLocalized.getText("STRING_Must_Register_Hint"),
                hint, false, false, TextLocalized.getText("STRING_Profile_Complete"), "");
        }
        else
        {
            alert.tag = ALERT_LOAD_PREVIOUS_PROFILE_DONE;
            alert.setHint(hint);
            alert.setOneButton(TextLocalized.getText("STRING_Profile_Complete"));
            alert.hiddenButton(false);
            alert.setIsConnection(false);
            alert.setDelegate(this);
        }
        if (_profileScreen == null) mDelegate?.didRegisterFinished(registered);
    }
}

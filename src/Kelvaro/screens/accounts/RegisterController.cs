using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Accounts;

/// <summary>Told when the registration screen closes.</summary>
public interface RegisterControllerDelegate
{
    void didRegisterControllerClosed(bool isShowNewProfile);
}

/// <summary>
/// The registration screen (scene "RegisterControl", loaded on top): the parent's e-mail, the
/// register, already-registered and later buttons, and a status check every 5 s while it is open.
/// </summary>
[ClassWideState]
public sealed class RegisterController : Component, ConnectionDelegate, AlertControllerDelegate
{
    public const string SceneName = ControllerLoader.SceneName;
    public const string ALERT_REGISTER_SUCCESS = "RegisterSuccess";
    public const string RegisterEndpoint = "MemberRegister.asp";
    public const string StatusEndpoint = "MemberVerifyStatus.asp";
    public const int REQUEST_MEMBER_REGISTER = 1;
    public const float Refresh_Status = 5;
    public const int EmailLimit = 99;

    /// <summary>The request code of the current status check; raised by every press of register.</summary>
    public static int REQUEST_MEMBER_REGISTER_STATUS = 100;

    internal static void ResetForTests() => REQUEST_MEMBER_REGISTER_STATUS = 100;

    public RegisterControllerDelegate? _delegate;
    public InputField _ifEmail = null!;
    public Text _txtTitle = null!, _txtHint = null!, _txtInputBoxPlaceHolder = null!;
    public Button _btnRegister = null!, _btnHasRegistered = null!, _btnRegisterLater = null!;
    [Unnamed] public SceneObject _myUI = null!;
    public string? alertView;
    public float isLoadingTime;
    public bool isLoadingStatus;
    public bool isBackgroundLoadingStatus;
    public bool isStopBackgroundRefresh;

    /// <summary>A failure that came before its alert was on screen; the alert shows it once it is.</summary>
    private string? _pendingHint;
    private bool _closed;
    private const string PageName = "Register";
    private string _pageUnder = "";

    private static float now => (float)Engine.Current.RealTime;

    private static UserConfig? config => AppConfig.userConfig;

    protected override void Start()
    {
        _pageUnder = Device.logOverlayOpened(PageName);
        _ifEmail.CharacterLimit = EmailLimit;
        _ifEmail.ContentType = InputContentType.EmailAddress;
        _ifEmail.Value = config?.registerEmail ?? "";
        _ifEmail.ActivateInputField(); // the input system's focus: typed keys land here at once
        _txtTitle.Content = TextLocalized.getText("STRING_Register_Title");
        _txtHint.Content = TextLocalized.getText("STRING_Register_Hint");
        _txtInputBoxPlaceHolder.Content = TextLocalized.getText("STRING_Register_PlaceHolder");
        _btnRegister.OnClick.AddListener(onRegisterClicked);
        _btnHasRegistered.OnClick.AddListener(onHasRegisteredClicked);
        _btnRegisterLater.OnClick.AddListener(closeScreen);
        isLoadingTime = now - Refresh_Status;
    }

    public void setDelegate(RegisterControllerDelegate? d) => _delegate = d;

    protected override void Update()
    {
        for (var i = _staleAlerts.Count - 1; i >= 0; i--)
        {
            if (AlertController.getAlert(_staleAlerts[i]) is not { } stale) continue;
            stale.hideUI();
            _staleAlerts.RemoveAt(i);
        }
        if (_pendingHint != null && alertView != null && AlertController.getAlert(alertView) is { } alert)
        {
            endAlert(alert, _pendingHint);
            _pendingHint = null;
        }
        if (isStopBackgroundRefresh || isLoadingStatus) return;
        // While a press of the parent's is being answered (its connecting alert is up), no background
        // check starts: its reply would be taken for the background's and the press would go unanswered.
        if (alertView != null && AlertController.getAlert(alertView) is { _isConnecting: true }) return;
        if (now - isLoadingTime <= Refresh_Status) return;
        isLoadingTime = now;
        isBackgroundLoadingStatus = true;
        checkStatus();
    }

    private string email => (_ifEmail.Value ?? "").Trim();

    public void checkStatus()
    {
        if (email.Length == 0) return;
        isLoadingTime = now;
        isLoadingStatus = true;
        Connection.POST(REQUEST_MEMBER_REGISTER_STATUS, this, StatusEndpoint, new OrderedDictionary<string, string>
        {
            ["Email"] = config?.registerEmail ?? "",
            ["DeviceID"] = AppServices.Device.UniqueIdentifier,
            [SecretField] = registrationSecret(create: false),
        }, false);
    }

    /// <summary>Sent with both registration posts: the server hands the access token only to the application that
    /// registered with this secret, which never leaves protected storage but for this server.</summary>
    public const string SecretField = "RegisterSecret";
    internal const string ProtectedSecretName = "Register.secret";

    /// <summary>The secret of the registration under way; a fresh one is made for a new registration.</summary>
    internal static string registrationSecret(bool create)
    {
        var stored = AppServices.Protected.Get(ProtectedSecretName);
        if (!string.IsNullOrEmpty(stored) || !create) return stored ?? "";
        var secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (!AppServices.Protected.Set(ProtectedSecretName, secret)) Log.Warn("Register:the registration secret could not be stored");
        return secret;
    }

    private void storeEmail()
    {
        if (config is not { } c) return;
        c.registerEmail = email;
        c.registerPassword = "";
        AppConfig.saveData();
    }

    public void onRegisterClicked()
    {
        if (email.Length == 0) return;
        storeEmail();
        showConnecting(TextLocalized.getText("STRING_Register_Connecting"), TextLocalized.getText("STRING_ProfileSetting_Confirm"));
        REQUEST_MEMBER_REGISTER_STATUS++;
        isBackgroundLoadingStatus = false;
        checkStatus();
    }

    public void onHasRegisteredClicked()
    {
        if (email.Length > 0) storeEmail();
        if (string.IsNullOrEmpty(config?.registerEmail)) return; // nothing to send a mail to
        showConnecting(TextLocalized.getText("STRING_Register_SendEmailConfirmation"), TextLocalized.getText("STRING_Register_SendEmailConfirmation_Confirm"));
        sendRegister();
    }

    /// <summary>Alerts of an earlier press that had not come on screen yet: closed once they do.</summary>
    private readonly List<string> _staleAlerts = new();

    private void showConnecting(string message, string button)
    {
        if (alertView != null)
        {
            if (AlertController.getAlert(alertView) is { } old) old.hideUI();
            else _staleAlerts.Add(alertView);
        }
        _pendingHint = null;
        alertView = AlertController.showAlert(this, "", TextLocalized.getText("STRING_Register_ConnectingTitle"), message, true, true, button, "");
    }

    private void sendRegister() =>
        Connection.POST(REQUEST_MEMBER_REGISTER, this, RegisterEndpoint, new OrderedDictionary<string, string>
        {
            ["Email"] = config?.registerEmail ?? "",
            ["DeviceID"] = AppServices.Device.UniqueIdentifier,
            [SecretField] = registrationSecret(create: true),
        }, false);

    /// <summary>What the parent reads after a registration post: the code the mailed page asks for, the wait when the
    /// address has had too many requests, else the server's own text.</summary>
    internal static string registerReplyText(int? code, JsonTreeNode? reply, string message)
    {
        var userCode = ReplyValue.Text(reply?["userCode"]);
        if (code == 0 && userCode.Length > 0)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, TextLocalized.getText("STRING_Register_UserCode"), userCode);
        if (code == TooManyForAddress && ReplyValue.Int(reply?["retryMinutes"]) is { } minutes)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, TextLocalized.getText("STRING_Register_TooManyRequests"), minutes);
        return code == null || message.Length == 0 ? TextLocalized.getText("STRING_Register_ConnectFail") : message;
    }

    /// <summary>The server's code for an address whose confirmation mails are used up for now.</summary>
    public const int TooManyForAddress = 21;

    public void closeScreen()
    {
        if (_closed) return;
        _closed = true;
        Device.logOverlayClosed(PageName, _pageUnder);
        _delegate?.didRegisterControllerClosed(true);
        var scene = _myUI.Scene;
        _myUI.Destroy();
        if (scene is { IsLoaded: true, IsPersistent: false } && scene.RootObjects.All(r => r == _myUI || r.IsDestroyed))
            Engine.Current.Scenes.Unload(scene);
    }

    // ---- replies

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        if (_closed) return;
        var message = ReplyValue.Text(result.result?["message"]);
        if (requestCode == REQUEST_MEMBER_REGISTER)
        {
            isStopBackgroundRefresh = false;
            showOnAlert(registerReplyText(result.code, result.result, message));
            return;
        }
        if (requestCode != REQUEST_MEMBER_REGISTER_STATUS) return; // an earlier check
        isLoadingStatus = false;
        switch (result.code)
        {
            case 3:
                if (!isBackgroundLoadingStatus) sendRegister();
                else isStopBackgroundRefresh = true;
                break;
            case 0:
                var token = ReplyValue.Text(result.result?["accessToken"]);
                if (token.Length == 0)
                {
                    // verified before and the token already handed out: nothing to store
                    if (!isBackgroundLoadingStatus) showOnAlert(message.Length > 0 ? message : TextLocalized.getText("STRING_Register_ConnectFail"));
                    return;
                }
                if (config is { } c)
                {
                    c.registerDeviceID = AppServices.Device.UniqueIdentifier;
                    c.registerPassword = token;
                    c.hasPreviousProfile = ReplyValue.IsOne(result.result?["hasProfileData"]);
                    AppConfig.saveData();
                }
                AppServices.Protected.Delete(ProtectedSecretName); // done with; the next registration makes its own
                Log.Info("Register:verified");
                // a new account takes this device's profiles; an account with profiles offers its own instead
                if (config is { hasPreviousProfile: false }) Profile.asyncProfile();
                if (alertView == null || AlertController.getAlert(alertView) == null && !alertPending)
                {
                    alertView = AlertController.showAlert(this, ALERT_REGISTER_SUCCESS, TextLocalized.getText("STRING_Register_ConnectingTitle"),
                        message, false, false, TextLocalized.getText("STRING_Register_ConnectingConfirm"), "");
                }
                else
                {
                    _successTag = true;
                    showOnAlert(message);
                }
                break;
            case null:
                if (!isBackgroundLoadingStatus) showOnAlert(TextLocalized.getText("STRING_Register_ConnectFail"));
                break;
            default:
                if (!isBackgroundLoadingStatus) showOnAlert(message.Length > 0 ? message : TextLocalized.getText("STRING_Register_ConnectFail"));
                break;
        }
    }

    private bool _successTag;

    /// <summary>The alert was asked for and has not come on screen yet.</summary>
    private bool alertPending => alertView != null && AlertController.getAlert(alertView) == null &&
        (AlertController.alertDict?.GetValueOrDefault(AlertController.KeyAlertName) as string == alertView ||
         AlertController.alertQueue.Any(r => r.GetValueOrDefault(AlertController.KeyAlertName) as string == alertView));

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
    {
        if (_closed) return;
        if (requestCode == REQUEST_MEMBER_REGISTER_STATUS) isLoadingStatus = false;
        else if (requestCode != REQUEST_MEMBER_REGISTER) return;
        if (isBackgroundLoadingStatus && requestCode != REQUEST_MEMBER_REGISTER) return;
        showOnAlert(TextLocalized.getText("STRING_Register_ConnectFail"));
    }

    public void didConnectionUpdate(float progress) { }

    /// <summary>Ends the connecting state of this screen's alert with a hint and its button; waits for an alert still on its way.</summary>
    private void showOnAlert(string hint)
    {
        if (alertView == null) return;
        if (AlertController.getAlert(alertView) is { } alert) endAlert(alert, hint);
        else if (alertPending) _pendingHint = hint;
    }

    private void endAlert(AlertController alert, string hint)
    {
        if (_successTag) { alert.tag = ALERT_REGISTER_SUCCESS; _successTag = false; }
        alert.setIsConnection(false);
        alert.setHint(hint);
        alert.hiddenButton(false);
    }

    public void didSelectButton(AlertController alert, int index)
    {
        if (alert._myAlertName == alertView) alertView = null;
        if (alert.tag == ALERT_REGISTER_SUCCESS) closeScreen();
    }

    // ---- the scene

    public static void Build(Scene scene) => RegisterView.Build();
}

/// <summary>The registration screen's elements: a dim, the panel with title, hint, e-mail field and three buttons.</summary>
public static class RegisterView
{
    public static RegisterController Build()
    {
        var root = Kit.Screen(RegisterController.SceneName, SortingOrders.Overlay);
        Kit.Dim(root);
        var panel = Kit.Panel(root, "mainPanel", "Kit/Panel/panel_cream", new Vector2(1500, 1000)).Owner;
        var ribbon = Kit.Panel(panel, "titleRibbon", "Kit/Panel/panel_header", new Vector2(720, 130), Edge.Top, new Vector2(0, 40), Palette.Pink).Owner;
        var title = Kit.Label(ribbon, "txtTitle", LabelStyle.Title, anchor: Edge.Fill, size: new Vector2(-80, -20));
        var hint = Kit.Label(panel, "txtHint", LabelStyle.Body, anchor: Edge.Top, offset: new Vector2(0, -140), size: new Vector2(1300, 230));
        var field = Kit.Input(panel, "ifEmail", null, new Vector2(1200, 150), Edge.Top, new Vector2(0, -420), RegisterController.EmailLimit);
        var placeholder = field.Placeholder!.Owner;
        placeholder.Name = "txtInputBoxPlaceHolder";
        var register = Kit.Button(panel, "btnRegister", ButtonStyle.LargeGreen, "STRING_Register_Register", anchor: Edge.Bottom, offset: new Vector2(0, 250), width: 720);
        var has = Kit.Button(panel, "btnHasRegistered", ButtonStyle.LargeBlue, "STRING_Register_HasRegistered", anchor: Edge.Bottom, offset: new Vector2(-330, 70), width: 600);
        var later = Kit.Button(panel, "btnRegisterLater", ButtonStyle.LargeOrange, "STRING_Register_RegisterLater", anchor: Edge.Bottom, offset: new Vector2(330, 70), width: 600);

        var c = root.AddComponent<RegisterController>();
        c._myUI = root;
        KitBinding.Bind(c, root);
        return c;
    }
}

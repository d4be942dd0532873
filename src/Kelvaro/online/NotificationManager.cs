using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Online;

/// <summary>Told whether an upload of the push token was accepted.</summary>
public interface NotificationRequestDelegate
{
    void didRequestUploadDeviceToken(NotificationRequest request, bool complete);
}

/// <summary>
/// The push token: received from the push client, sent to the content server once per token and
/// retried every 30 s until accepted. Messages are only logged. Lives on the object "NotificationManager".
/// </summary>
[ClassWideState]
public sealed class NotificationManager : Component, NotificationRequestDelegate
{
    public const string ObjectName = "NotificationManager";
    public const float TokenWatchSeconds = 10f;

    public static string _androidDeviceToken = "";

    /// <summary>The push client with the badge; on the desktop the installation token source.</summary>
    public static PushTokenSource? _gcmManager;

    public static float waitForRetrySecond = 30f;

    /// <summary>Delivers the token after the push client is hooked up (the desktop: the installation token).</summary>
    public static Action<PushTokenSource> tokenProvider = DesktopPushToken.Deliver;

    internal static void ResetForTests()
    {
        _androidDeviceToken = "";
        _gcmManager = null;
        waitForRetrySecond = 30f;
        tokenProvider = DesktopPushToken.Deliver;
    }

    public bool isRun;
    public NotificationRequest? _nRequest;
    public int ii;

    private bool _retryWaiting;
    private Sequence? _watch;

    public static NotificationManager? currentManager => SceneObject.FindByName(ObjectName)?.GetComponent<NotificationManager>();

    public static string DeviceToken => _androidDeviceToken;

    public static PushTokenSource push => _gcmManager ??= new PushTokenSource();

    /// <summary>The object and its manager, kept for the whole run.</summary>
    public static NotificationManager Create()
    {
        var o = new SceneObject(ObjectName);
        o.KeepAcrossScenes();
        return o.AddComponent<NotificationManager>();
    }

    protected override void Start()
    {
        setBadge(-1);
        _nRequest = new NotificationRequest { _delegate = this };
        Engine.Current.FocusChanged += didChangeFocus;
    }

    /// <summary>Back in the foreground: the badge is cleared.</summary>
    private void didChangeFocus(bool hasFocus)
    {
        if (hasFocus) setBadge(-1);
    }

    protected override void FixedUpdate()
    {
        if (isRun) return;
        isRun = true;
        push.TokenReceived += didReceiveAndroidDeviceToken;
        push.MessageReceived += didReceiveMessage;
        StartSequence(handOver());
    }

    protected override void OnDestroy()
    {
        if (Engine.CurrentOrNull is { } engine) engine.FocusChanged -= didChangeFocus;
        if (!isRun || _gcmManager == null) return;
        _gcmManager.TokenReceived -= didReceiveAndroidDeviceToken;
        _gcmManager.MessageReceived -= didReceiveMessage;
    }

    private IEnumerator handOver()
    {
        yield return null;
        tokenProvider(push);
    }

    public void didReceiveAndroidDeviceToken(string token)
    {
        Log.Info("Received Registration Token: ");
        _androidDeviceToken = token ?? "";
        StopSequence(_watch);
        _watch = StartSequence(tokenWatch());
    }

    private IEnumerator tokenWatch()
    {
        while (true)
        {
            Log.Info("ii:" + ii);
            ii++;
            if (_androidDeviceToken.Length > 0)
            {
                sendDeviceTokenToServer();
                yield break;
            }
            Log.Info("Waitting");
            yield return Wait.Seconds(TokenWatchSeconds);
        }
    }

    public void didReceiveMessage(string sender, IReadOnlyDictionary<string, string> data) =>
        Log.Info("Received a new message from: " + sender);

    public void sendDeviceTokenToServer()
    {
        _nRequest ??= new NotificationRequest { _delegate = this };
        _nRequest.uploadToken();
    }

    public void didRequestUploadDeviceToken(NotificationRequest request, bool complete)
    {
        if (complete || _retryWaiting) return; // one retry waits at a time
        _retryWaiting = true;
        StartSequence(retryLater());
    }

    private IEnumerator retryLater()
    {
        yield return Wait.Seconds(waitForRetrySecond);
        _retryWaiting = false;
        _nRequest?.uploadToken();
    }

    public void setBadge(int badge) => push.SetBadge(badge);
}

/// <summary>The upload of the push token to "DeviceToken.asp".</summary>
public sealed class NotificationRequest : ConnectionDelegate
{
    public const int Upload_Device_Token = 0;
    public const string Device_Token_Uploaded_Flag = "Device_Token_Uploaded_Flag";
    public const string NoDeviceToken = "No_Device_Token";
    public const string Endpoint = "DeviceToken.asp";

    public NotificationRequestDelegate? _delegate;

    /// <summary>The token of the upload under way; what is remembered when it is accepted.</summary>
    private string? _sending;

    /// <summary>The remembered token is kept as a digest, never the token itself.</summary>
    public static string digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string remembered => AppServices.Settings.GetString(Device_Token_Uploaded_Flag, NoDeviceToken);

    public bool isSending => _sending != null;

    public void uploadToken()
    {
        var token = NotificationManager.DeviceToken;
        var known = remembered;
        if (token.Length == 0) return; // never an empty token
        if (known == digest(token) || _sending != null) return;
        _sending = token;
        Connection.POST(Upload_Device_Token, this, Endpoint, new OrderedDictionary<string, string>
        {
            ["DeviceID"] = AppServices.Device.UniqueIdentifier,
            ["DeviceToken"] = token,
            ["DeviceOS"] = "Android",
        }, false);
    }

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        var sent = _sending;
        _sending = null;
        var code = result.code;
        Log.Info("Code:" + (code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        var accepted = code == 1 && sent != null;
        if (accepted)
        {
            AppServices.Settings.SetString(Device_Token_Uploaded_Flag, digest(sent!));
            AppServices.Settings.Save();
        }
        _delegate?.didRequestUploadDeviceToken(this, accepted && sent == NotificationManager.DeviceToken);
    }

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
    {
        _sending = null;
        _delegate?.didRequestUploadDeviceToken(this, false);
    }

    public void didConnectionUpdate(float progress) { }
}

/// <summary>
/// The desktop's push token: one random installation token, made on the first run and kept in
/// protected storage.
/// </summary>
public static class DesktopPushToken
{
    public const string ProtectedName = "Push.installationToken";

    public static string Token()
    {
        var store = AppServices.Protected;
        var token = store.Get(ProtectedName);
        if (!string.IsNullOrEmpty(token)) return token;
        token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        if (!store.Set(ProtectedName, token)) Log.Warn("push: the installation token could not be kept");
        return token;
    }

    public static void Deliver(PushTokenSource source) => source.DeliverToken(Token());
}

using System.Collections;
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Online;

/// <summary>
/// The one road to the content server: form posts with the common fields, file downloads,
/// replies turned into trees and handed back on the main thread, and the connection-error alert.
/// </summary>
[ClassWideState]
public static class Connection
{
    public const string OBJECTTAG = "_ConnectionManager";
    public const string ALERT_TAG_NO_NETWORK = "ALERT_TAG_NO_NETWORK";
    public const string ALERT_TAG_CONNECTION_TIMEOUT = "ALERT_TAG_CONNECTION_TIMEOUT";
    public const string ALERT_TAG_INTERNAL_ERROR = "ALERT_TAG_INTERNAL_ERROR";

    public const int DefaultConnectionTimeOut = 30;

    /// <summary>Header "code" of a failure made here: no network, or a reply the layer cannot read.</summary>
    public const string NO_NETWORK_CODE = "NO_NETWORK";
    public const string BAD_REPLY_CODE = "BAD_REPLY";

    /// <summary>Seconds every request may take as a whole.</summary>
    public static int ConnectionTimeOut
    {
        get => _connectionTimeOut;
        set => _connectionTimeOut = Math.Max(1, value);
    }

    private static int _connectionTimeOut = DefaultConnectionTimeOut;

    /// <summary>Name of the connection-error alert on screen, or "".</summary>
    public static string alertName = "";

    /// <summary>Reply members whose values never reach the log.</summary>
    private static readonly IReadOnlySet<string> SecretReplyKeys =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "accessToken", "Password", "token", "Token", "DeviceToken" };

    /// <summary>The holder of the running requests, found by name or made on first use under the application manager.</summary>
    public static ConnectionManager? _connectionManager
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var found = SceneObject.FindByName(OBJECTTAG)?.GetComponent<ConnectionManager>();
            if (found != null && !found.IsDestroyed) return found;
            var app = SceneObject.FindByName(AppManager.ObjectName);
            var holder = new SceneObject(OBJECTTAG, app);
            if (app == null) holder.KeepAcrossScenes();
            return holder.AddComponent<ConnectionManager>();
        }
    }

    /// <summary>The date-time as the server reads it: "dd-MM-yyyy HH:mm:ss", local time.</summary>
    public static string ConvertDateTime(DateTime dt)
    {
        var local = dt.Kind == DateTimeKind.Utc ? dt.ToLocalTime() : dt;
        return local.ToString(AppConfig.App_DateTimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The server's base URL followed by <paramref name="url"/>.</summary>
    public static string addServerIP(string url) => AppConfig.App_ServerIP.TrimEnd('/') + "/" + (url ?? "").TrimStart('/');

    /// <summary>The endpoints that open the member's account: only their posts carry "Email" and "Password".</summary>
    public static readonly IReadOnlySet<string> MemberEndpoints = new HashSet<string>(StringComparer.Ordinal) { "MemberProfile.asp", "MemberProfileHistory.asp" };

    internal static bool isMemberEndpoint(string url) => MemberEndpoints.Contains(WWWConnection.fileNameOf(url));

    /// <summary>Adds the member's "Email" and "Password" when a member is registered.</summary>
    public static void addUserMemberInfo(IDictionary<string, string> dict)
    {
        var config = AppConfig.userConfig;
        if (config == null || !config.hasRegistered) return;
        dict["Email"] = config.registerEmail ?? "";
        dict["Password"] = config.registerPassword ?? "";
    }

    public static void POST(int requestCode, ConnectionDelegate? @delegate, string url,
        IEnumerable<KeyValuePair<string, string>>? postValue, bool addRegisterMemberInfo, bool canShowError) =>
        POST(requestCode, @delegate, url, postValue, canShowError);

    /// <summary>
    /// A form post: the requester's fields in their order, then DeviceUID, AppVersion,
    /// AppTextLanguage, Culture and, for a registered member's posts to the member endpoints, Email and Password
    /// (the usage logs and the registration posts go without them).
    /// </summary>
    public static void POST(int requestCode, ConnectionDelegate? @delegate, string url,
        IEnumerable<KeyValuePair<string, string>>? postValue, bool canShowError)
    {
        var holder = _connectionManager;
        if (holder == null) { Log.Error("Post:no engine for " + LogText.Url(url)); return; }
        var fullUrl = fullUrlOf(url);

        var fields = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in postValue ?? [])
        {
            if (k is null) continue;
            fields[k] = v ?? "";
        }
        var common = commonFields(isMemberEndpoint(fullUrl));
        var reserved = common.Keys.FirstOrDefault(fields.ContainsKey);
        if (reserved != null)
        {
            Log.Error("Post:field " + reserved + " is added by the connection; not sent: " + LogText.Url(fullUrl));
            return;
        }
        foreach (var (k, v) in common) fields[k] = v;

        var www = holder.Owner.AddComponent<WWWConnection>();
        www._delegate = @delegate;
        www.url = fullUrl;
        www.postValue = fields;
        www.requestCode = requestCode;
        www.canShowError = canShowError;

        if (!WWWConnection.isConnected())
        {
            Log.Info("Post:No Connection");
            if (!canShowError)
            {
                // still one answer, on a later frame and without an alert
                www.deliverLater(() => @delegate?.didConnectionFail(requestCode, new Dictionary<string, string> { ["code"] = NO_NETWORK_CODE }));
                return;
            }
            holder.Post(() =>
            {
                try { @delegate?.didConnectionFail(requestCode, new Dictionary<string, string> { ["code"] = NO_NETWORK_CODE }); }
                finally
                {
                    www.release();
                    ErrorHandler((int)ConnectionErrorType.NO_NETWORK, "");
                }
            });
            return;
        }
        if (!isAllowedAddress(fullUrl)) { www.refuse(); return; }
        www.request = holder.Http.PostForm(fullUrl, fields, www.finished, www.failed, timeout: TimeSpan.FromSeconds(ConnectionTimeOut));
    }

    /// <summary>A plain GET of one file under the base URL; progress every frame, then File and FileName.</summary>
    public static void DownloadFile(int requestCode, ConnectionDelegate? @delegate, string url)
    {
        var holder = _connectionManager;
        if (holder == null) { Log.Error("Download:no engine for " + LogText.Url(url)); return; }
        var fullUrl = fullUrlOf(url);
        var www = holder.Owner.AddComponent<WWWConnection>();
        www._delegate = @delegate;
        www.url = fullUrl;
        www.requestCode = requestCode;
        www.isFile = true;
        if (!isAllowedAddress(fullUrl)) { www.refuse(); return; }
        www.request = holder.Http.Get(fullUrl, www.finished, www.failed, www.progressed, TimeSpan.FromSeconds(ConnectionTimeOut));
    }

    /// <summary>"zh-CHS" when the current profile reads simplified text, else "zh-HK".</summary>
    public static string currentCulture()
    {
        var list = Profile.profileList;
        var index = AppConfig.userConfig?.profileIndex ?? -1;
        if (list == null || index < 0 || index >= list.Count) return "zh-HK";
        return list[index].profileConfig.textLang == ProfileConfig.TextLanguage_China ? "zh-CHS" : "zh-HK";
    }

    /// <summary>The fields every post ends with, in their order.</summary>
    private static OrderedDictionary<string, string> commonFields(bool member)
    {
        var fields = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        fields["DeviceUID"] = deviceUID;
        fields["AppVersion"] = AppConfig.App_CurrentVersion;
        fields["AppTextLanguage"] = AppServices.Device.SystemLanguageName;
        fields["Culture"] = currentCulture();
        if (member) addUserMemberInfo(fields);
        return fields;
    }

    /// <summary>A member post's reply may carry a renewed access token: it replaces the stored one at once, before the
    /// requester sees the reply (the server keeps the old one good until the new one is used).</summary>
    internal static void takeRenewedToken(string url, JsonMap result)
    {
        if (!isMemberEndpoint(url)) return;
        var token = ReplyValue.Text(result["accessToken"]);
        if (token.Length == 0 || AppConfig.userConfig is not { hasRegistered: true } config || token == config.registerPassword) return;
        config.registerPassword = token;
        AppConfig.saveData();
        Log.Info("www:access renewed");
    }

    /// <summary>The device's identifier as the server knows it.</summary>
    private static string deviceUID => AppServices.Device.UniqueIdentifier;

    private static string fullUrlOf(string? url)
    {
        url ??= "";
        return url.Contains("http", StringComparison.Ordinal) ? url : addServerIP(url);
    }

    /// <summary>Only HTTPS leaves the machine; plain HTTP is for a server on this machine.</summary>
    internal static bool isAllowedAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>Shows the one connection-error alert for <paramref name="code"/> unless one is already up.</summary>
    public static void ErrorHandler(int code, string? errorMessage)
    {
        if (!string.IsNullOrEmpty(alertName))
        {
            if (!alertGone(alertName)) return;
            alertName = ""; // closed without its button (all alerts hidden), or never shown
        }
        string tag, message;
        switch (code)
        {
            case (int)ConnectionErrorType.INTERNAL_ERROR:
                tag = ALERT_TAG_INTERNAL_ERROR;
                message = string.IsNullOrEmpty(errorMessage) ? TextLocalized.getText("Connection_Internal_Error") : errorMessage;
                break;
            case (int)ConnectionErrorType.TIMEOUT:
                tag = ALERT_TAG_CONNECTION_TIMEOUT;
                message = TextLocalized.getText("Connection_Timeout");
                break;
            case (int)ConnectionErrorType.NO_NETWORK:
                tag = ALERT_TAG_NO_NETWORK;
                message = TextLocalized.getText("Connection_No_Network");
                break;
            default: return;
        }
        alertName = AlertController.showAlert(_connectionManager, tag, TextLocalized.getText("Animation_PurchaseNotReady_Title"), message,
            false, false, TextLocalized.getText("Alert_Finished_All_Mission_Confirm"), "");
    }

    /// <summary>Neither on screen nor waiting to be shown.</summary>
    private static bool alertGone(string name) =>
        AlertController.getAlert(name) == null
        && !AlertController.alertQueue.Any(r => r.GetValueOrDefault(AlertController.KeyAlertName) as string == name);

    /// <summary>The connection-error alert's button was pressed.</summary>
    internal static void didCloseErrorAlert(string? tag)
    {
        if (tag is ALERT_TAG_NO_NETWORK or ALERT_TAG_CONNECTION_TIMEOUT or ALERT_TAG_INTERNAL_ERROR) alertName = "";
    }

    /// <summary>The reply as it may be logged: values of secret members masked.</summary>
    internal static string loggable(JsonTreeNode reply) => JsonTree.ToJson(reply, SecretReplyKeys);

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        alertName = "";
        _connectionTimeOut = DefaultConnectionTimeOut;
    }
}

/// <summary>
/// The long-lived holder of the running requests (object "_ConnectionManager"): owns the HTTP
/// client of the run and runs deferred work of the requesters.
/// </summary>
public sealed class ConnectionManager : Component, AlertControllerDelegate
{
    private HttpService? _http;

    internal HttpService Http => _http ??= new HttpService(Engine.Current.MainThread, new CurrentReachability());

    /// <summary>Whatever the application's reachability answers at the time of asking.</summary>
    private sealed class CurrentReachability : NetworkReachability
    {
        public override bool IsReachable() => AppServices.Reachability.IsReachable();
    }

    /// <summary>The requests not yet delivered.</summary>
    public IReadOnlyList<WWWConnection> running => Owner.GetComponents<WWWConnection>().Where(c => !c.isDone).ToList();

    /// <summary>Whether a request of <paramref name="delegate"/> with <paramref name="requestCode"/> has not been delivered yet.</summary>
    public bool isRunning(ConnectionDelegate @delegate, int requestCode) =>
        Owner.GetComponents<WWWConnection>().Any(c => !c.isDone && c.requestCode == requestCode && ReferenceEquals(c._delegate, @delegate));

    /// <summary>Runs <paramref name="action"/> on the main thread when the frame loop next drains its queue.</summary>
    internal void Post(Action action) => Engine.Current.MainThread.Post(action);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, and never in this frame.</summary>
    public void runLater(float seconds, Action action) => StartSequence(later(seconds, action));

    private static IEnumerator later(float seconds, Action action)
    {
        var frame = Engine.Current.FrameCount;
        yield return Wait.Until(() => Engine.Current.FrameCount > frame);
        if (seconds > 0) yield return Wait.RealSeconds(seconds);
        action();
    }

    public void didSelectButton(AlertController alert, int index) => Connection.didCloseErrorAlert(alert.tag);

    protected override void OnDestroy()
    {
        _http?.Dispose();
        _http = null;
    }
}

/// <summary>One running request, attached to the holder and discarded once its reply has been delivered.</summary>
public sealed class WWWConnection : Component
{
    public ConnectionDelegate? _delegate;
    public string url = "";
    public OrderedDictionary<string, string>? postValue;
    public int requestCode;
    public bool isFile;
    public bool canShowError;

    internal HttpRequest? request;
    private float _progress;
    private bool _released;

    /// <summary>The reply has been delivered (or dropped); the record goes at the end of the frame.</summary>
    public bool isDone => _released || IsDestroyed;

    /// <summary>Whether the device reports any network reachability.</summary>
    public static bool isConnected() => AppServices.Reachability.IsReachable();

    protected override void Update()
    {
        if (isFile && !_released && request != null) _delegate?.didConnectionUpdate(_progress);
    }

    internal void progressed(float p) => _progress = p;

    internal void failed(HttpFailure failure)
    {
        Log.Info("www:e:" + failure.Message + " url: " + LogText.Url(url));
        deliver(() => _delegate?.didConnectionFail(requestCode, new Dictionary<string, string>()));
    }

    /// <summary>An address that may not be used: reported as a failed connection on the next drain.</summary>
    internal void refuse()
    {
        Log.Error("www:e:refused address that is neither HTTPS nor this machine url: " + LogText.Url(url));
        Engine.Current.MainThread.Post(() => failed(new HttpFailure(url, HttpFailureKind.Network, "address refused")));
    }

    internal void finished(HttpResponse response)
    {
        if (isFile)
        {
            var name = fileNameOf(url);
            Log.Info("www:f:" + name + " (" + response.Body.Length + " bytes)");
            deliver(() => _delegate?.didConnectionSuccess(requestCode, new ConnectionResult(response.Body, name), response.Headers));
            return;
        }
        var text = response.BodyText;
        if (!JsonTree.TryParse(text, out var tree))
        {
            Log.Info("www:i:" + (text.Length > 200 ? text[..200] + "..." : text));
            Log.Warn("www:reply is not JSON url: " + LogText.Url(url));
            badReply();
            return;
        }
        Log.Info("www:i:" + Connection.loggable(tree));
        if (tree["result"] is not JsonMap result)
        {
            Log.Warn("www:reply has no result url: " + LogText.Url(url));
            badReply();
            return;
        }
        Connection.takeRenewedToken(url, result);
        if (result.ContainsKey("showServerErrMsg"))
        {
            var message = result["showServerErrMsg"] is JsonBool { Value: true } && result["message"] is { } m ? ReplyValue.Text(m) : "";
            deliver(() => _delegate?.didConnectionFail(requestCode, response.Headers));
            Connection.ErrorHandler((int)ConnectionErrorType.INTERNAL_ERROR, message);
            return;
        }
        deliver(() => _delegate?.didConnectionSuccess(requestCode, new ConnectionResult(tree), response.Headers));
    }

    /// <summary>The last segment of the URL after its final "/" (query left out).</summary>
    internal static string fileNameOf(string address)
    {
        var path = address.Split('?', '#')[0];
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>A reply without a readable "result": a failure with header code "BAD_REPLY", no alert.</summary>
    private void badReply() =>
        deliverLater(() => _delegate?.didConnectionFail(requestCode, new Dictionary<string, string> { ["code"] = Connection.BAD_REPLY_CODE }));

    /// <summary>Delivers on a later frame; the request counts as running until then.</summary>
    internal void deliverLater(Action callback)
    {
        var holder = Owner.GetComponent<ConnectionManager>();
        if (holder == null) { deliver(callback); return; }
        holder.runLater(0, () => deliver(callback));
    }

    private void deliver(Action callback)
    {
        try { callback(); }
        finally { release(); }
    }

    /// <summary>Done with: the request is let go and this record discarded.</summary>
    internal void release()
    {
        if (_released) return;
        _released = true;
        request = null;
        if (!IsDestroyed) DestroySelf();
    }
}

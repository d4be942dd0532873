using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Online;

/// <summary>
/// The device record, kept in the user settings: the server identity (GUID, GUIDVersion), the
/// device facts sent with the identity request, and the two queues of usage records (page visits
/// and actions), uploaded one record per queue at a time.
/// </summary>
[ClassWideState]
public sealed class Device : StorageData, ConnectionDelegate
{
    public const int REQUEST_GETGUID = 0;
    public const int REQUEST_LOGHistory = 1;
    public const int REQUEST_LOGACTION = 2;
    public const int REQUEST_Currency = 3;

    public const string HISTORY_CLOSEAPP = "CloseApp";
    public const string HISTORY_CRASHAPP = "CrashApp";

    public const string DeviceEndpoint = "Device.asp";
    public const string ActionEndpoint = "DeviceAction.asp";
    public const string HistoryEndpoint = "DeviceHistory.asp";
    public const string CurrencyEndpoint = "DeviceCurrency.asp";

    public const int TAG_DeviceUID = 0;
    public const int TAG_DeviceType = 1;
    public const int TAG_DeviceVersion = 2;
    public const int TAG_DeviceModel = 3;
    public const int TAG_DeviceScreenRes = 4;
    public const int TAG_DeviceVecdorID = 5;
    public const int TAG_DeviceAdvertisingID = 6;
    public const int TAG_DeviceLocation = 7;
    public const int TAG_DeviceNotificationToken = 8;
    public const int TAG_GUID = 9;
    public const int TAG_GUIDVersion = 10;
    public const int TAG_GUIDReady = 11;
    public const int TAG_Currency_Cache = 12;
    public const int TAG_ConfigString = 13;
    public const int TAG_ActionArray = 14;
    public const int TAG_HistoryArray = 15;
    public const int TAG_HistoryPage = 16;
    public const int TAG_HistoryTime = 17;

    /// <summary>First and largest wait before a failed or refused upload is tried again (seconds).</summary>
    public static float RetrySecondsFirst = 2f;
    public static float RetrySecondsMax = 120f;

    // ---- not stored: an upload under way belongs to this run only

    /// <summary>The record whose upload is under way, or none.</summary>
    public DeviceAction? uploadingAction;
    public DeviceHistory? uploadingHistory;

    private int _historyFailures, _actionFailures, _currencyFailures;
    private bool _historyRetryScheduled, _actionRetryScheduled;

    /// <summary>A currency post of this run is under way (the stored flag alone may be left from an earlier run).</summary>
    private static bool _currencyPostRunning;

    /// <summary>A new record (the defaults of a record read from a file are replaced by what was stored).</summary>
    public Device()
    {
        _configString = "Testing";
        GUID = "";
        GUIDVersion = "";
        GUIDReady = false;
        currency_Cache = "";
        historyPage = "";
        dataDict[TAG_ActionArray] = new List<object?>();
        dataDict[TAG_HistoryArray] = new List<object?>();
        renewDeviceInformation();
    }

    /// <summary>A record made for the settings (not one read back from a file).</summary>
    public static Device make()
    {
        var d = new Device();
        if (AppServices.Settings.HasKey(StoredSettings.isPostingCurrency)) StoredSettings.DeleteKey(StoredSettings.isPostingCurrency);
        return d;
    }

    public string deviceUID { get => text(TAG_DeviceUID); set => setData(TAG_DeviceUID, value); }
    public string deviceType { get => text(TAG_DeviceType); set => setData(TAG_DeviceType, value); }
    public string deviceVersion { get => text(TAG_DeviceVersion); set => setData(TAG_DeviceVersion, value); }
    public string deviceModel { get => text(TAG_DeviceModel); set => setData(TAG_DeviceModel, value); }
    public string deviceScreenRes { get => text(TAG_DeviceScreenRes); set => setData(TAG_DeviceScreenRes, value); }
    public string deviceVecdorID { get => text(TAG_DeviceVecdorID); set => setData(TAG_DeviceVecdorID, value); }
    public string deviceAdvertisingID { get => text(TAG_DeviceAdvertisingID); set => setData(TAG_DeviceAdvertisingID, value); }
    public string deviceLocation { get => text(TAG_DeviceLocation); set => setData(TAG_DeviceLocation, value); }
    public string deviceNotificationToken { get => text(TAG_DeviceNotificationToken); set => setData(TAG_DeviceNotificationToken, value); }
    public string GUID { get => text(TAG_GUID); set => setData(TAG_GUID, value); }
    public string GUIDVersion { get => text(TAG_GUIDVersion); set => setData(TAG_GUIDVersion, value); }
    public bool GUIDReady { get => getData<bool>(TAG_GUIDReady); set => setData(TAG_GUIDReady, value); }
    public string currency_Cache { get => text(TAG_Currency_Cache); set => setData(TAG_Currency_Cache, value); }
    public string _configString { get => text(TAG_ConfigString); set => setData(TAG_ConfigString, value); }
    public string historyPage { get => text(TAG_HistoryPage); set => setData(TAG_HistoryPage, value); }
    public DateTime historyTime { get => getData<DateTime>(TAG_HistoryTime); set => setData(TAG_HistoryTime, value); }

    /// <summary>Action records not yet accepted, oldest first.</summary>
    public List<DeviceAction> actionArray => queue(TAG_ActionArray).OfType<DeviceAction>().ToList();

    /// <summary>Page visits not yet accepted, oldest first.</summary>
    public List<DeviceHistory> historyArray => queue(TAG_HistoryArray).OfType<DeviceHistory>().ToList();

    /// <summary>The identity counts only when both texts are there.</summary>
    public bool hasIdentity => GUID.Length > 0 && GUIDVersion.Length > 0;

    private string text(int key) => getData<string>(key) ?? "";

    private List<object?> queue(int key)
    {
        if (dataDict.TryGetValue(key, out var v) && v is List<object?> l) return l;
        var made = new List<object?>();
        if (v is System.Collections.IList old) foreach (var o in old) if (o is StorageData) made.Add(o);
        dataDict[key] = made;
        return made;
    }

    // ---- the record of the settings

    /// <summary>The user settings' device record, made and stored on first read; none without settings.</summary>
    public static Device? current
    {
        get
        {
            var config = AppConfig.userConfig;
            if (config == null) return null;
            if (config.getData<Device>(UserConfig.TAG_Device) is { } d) return d;
            var made = make();
            config.setData(UserConfig.TAG_Device, made);
            return made;
        }
    }

    /// <summary>
    /// The user settings have been read: a record without identity asks for it; a record whose
    /// device facts or application version changed is replaced, keeping the records not yet sent.
    /// </summary>
    public static void userConfigLoaded(UserConfig config)
    {
        if (config.getData<Device>(UserConfig.TAG_Device) is not { } d)
        {
            d = make();
            config.setData(UserConfig.TAG_Device, d);
        }
        var versionChanged = config.app_Version != AppConfig.App_CurrentVersion;
        if (!d.hasIdentity)
        {
            // the identity asked for now is this version's
            config.app_Version = AppConfig.App_CurrentVersion;
            d.getGUID();
            return;
        }
        if (!d.checkRenew() && !versionChanged) return;
        Log.Info("Device:renew:" + (versionChanged ? "version" : "device"));
        config.app_Version = AppConfig.App_CurrentVersion;
        var renewed = make();
        renewed.takeQueuedRecords(d);
        config.setData(UserConfig.TAG_Device, renewed);
        renewed.getGUID();
    }

    /// <summary>Records of an older record that were not sent yet move into this one.</summary>
    private void takeQueuedRecords(Device older)
    {
        queue(TAG_ActionArray).AddRange(older.queue(TAG_ActionArray));
        queue(TAG_HistoryArray).AddRange(older.queue(TAG_HistoryArray));
    }

    /// <summary>The start-up: no page is open.</summary>
    public static void clearHistoryPage()
    {
        if (current is { } d) d.historyPage = "";
    }

    /// <summary>Fills the device facts from the platform.</summary>
    public void renewDeviceInformation()
    {
        var info = AppServices.Device;
        deviceUID = info.UniqueIdentifier;
        deviceType = info.DeviceType;
        deviceVersion = info.OperatingSystem;
        deviceModel = info.Model;
        var screen = screenSize();
        deviceScreenRes = screen.w + ":" + screen.h;
        deviceVecdorID = info.GraphicsVendorId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        deviceAdvertisingID = "";
        deviceLocation = info.SystemLanguageName;
        deviceNotificationToken = "";
    }

    private static (int w, int h) screenSize()
    {
        var info = AppServices.Device;
        if (info.ScreenWidth > 0 && info.ScreenHeight > 0) return (info.ScreenWidth, info.ScreenHeight);
        if (Engine.CurrentOrNull is { } e) return ((int)e.ScreenSize.X, (int)e.ScreenSize.Y);
        return (0, 0);
    }

    /// <summary>True when a record made now would carry other device facts.</summary>
    public bool checkRenew()
    {
        var info = AppServices.Device;
        return deviceVersion != info.OperatingSystem
            || deviceVecdorID != info.GraphicsVendorId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the platform's native side for the network hardware address (answered through "setMacAddress").</summary>
    public static void getMacAddress() => DesktopNativeSide.getMacAddress();

    // ---- identity

    /// <summary>Registers the device with the server ("Device.asp").</summary>
    public void getGUID()
    {
        if (isRunning(REQUEST_GETGUID)) return;
        var fields = new OrderedDictionary<string, string>
        {
            ["DeviceID"] = deviceUID,
            ["Type"] = deviceType,
            ["Version"] = deviceVersion,
            ["Model"] = deviceModel,
            ["ScreenRes"] = deviceScreenRes,
            ["DeviceVecdorUID"] = deviceVecdorID,
            ["Location"] = deviceLocation,
            ["Token"] = deviceNotificationToken,
            ["AppStore"] = "Google",
        };
        Connection.POST(REQUEST_GETGUID, this, DeviceEndpoint, fields, false);
    }

    /// <summary>Stamps every record of the current device that is not ready with the identity.</summary>
    public static void GUIDUpdated(string guid, string GUIDVersion) => current?.stamp(guid, GUIDVersion);

    private void stamp(string guid, string version)
    {
        if (string.IsNullOrEmpty(guid) || string.IsNullOrEmpty(version)) return;
        foreach (var a in actionArray.Where(a => !a.isReady)) { a.GUID = guid; a.GUIDVersion = version; a.isReady = true; }
        foreach (var h in historyArray.Where(h => !h.isReady)) { h.GUID = guid; h.GUIDVersion = version; h.isReady = true; }
    }

    // ---- page visits and actions

    /// <summary>A screen has opened: the visit of the page open until now is queued.</summary>
    public static void logHistory(string page) => current?.logHistoryPage(page ?? "");

    /// <summary>An overlay has opened over the page now open: its own page is logged and the page under it returned.</summary>
    public static string logOverlayOpened(string page)
    {
        var under = current?.historyPage ?? "";
        logHistory(page);
        return under;
    }

    /// <summary>The overlay has closed: the page under it is open again, unless another page has opened meanwhile.</summary>
    public static void logOverlayClosed(string page, string under)
    {
        if (under.Length > 0 && current?.historyPage == page) logHistory(under);
    }

    /// <summary>Queues an action record.</summary>
    public static void logAction(string action, string type, string reference) => current?.logActionRecord(action ?? "", type ?? "", reference ?? "");

    /// <summary>The window is closing: the open page's visit is queued and saved; it is sent on a later run.</summary>
    public static void closeApp()
    {
        if (current is not { } d) return;
        d._closing = true;
        d.logHistoryPage(HISTORY_CLOSEAPP);
    }

    private bool _closing;
    private bool _identityRetryScheduled;
    private int _identityFailures;

    private void logHistoryPage(string page)
    {
        if (page == historyPage) return;
        var now = DateTime.Now;
        var closing = page is HISTORY_CLOSEAPP or HISTORY_CRASHAPP;
        if (historyPage.Length > 0)
        {
            var h = new DeviceHistory
            {
                _pageStart = historyPage,
                _pageNext = page,
                _timeEnter = historyTime,
                _timeExit = now,
                _isCloseApp = closing,
                _appConfig = _configString,
            };
            if (hasIdentity) { h.GUID = GUID; h.GUIDVersion = GUIDVersion; h.isReady = true; }
            queue(TAG_HistoryArray).Add(h);
        }
        if (closing) historyPage = "";
        else
        {
            historyPage = page;
            historyTime = now;
        }
        Log.Info("logHistory:" + page);
        AppConfig.saveData();
        uploadLogging();
    }

    private void logActionRecord(string action, string type, string reference)
    {
        var a = new DeviceAction
        {
            _action = action,
            _type = type,
            _actionDate = DateTime.Now,
            _reference = reference,
            _appConfig = _configString,
        };
        if (hasIdentity) { a.GUID = GUID; a.GUIDVersion = GUIDVersion; a.isReady = true; }
        queue(TAG_ActionArray).Add(a);
        AppConfig.saveData();
        uploadLogging();
    }

    /// <summary>Sends the oldest ready record of each queue whose upload is not under way.</summary>
    public void uploadLogging()
    {
        if (!isCurrent || _closing) return;
        if (uploadingAction == null && actionArray.FirstOrDefault() is { } a)
        {
            if (!a.isReady && hasIdentity) { stamp(GUID, GUIDVersion); }
            if (a.isReady)
            {
                uploadingAction = a;
                var fields = new OrderedDictionary<string, string>
                {
                    ["Action"] = a._action,
                    ["Type"] = a._type,
                    ["Date"] = Connection.ConvertDateTime(a._actionDate),
                    ["Reference"] = a._reference,
                    ["AppConfig"] = a._appConfig,
                    ["GUID"] = a.GUID,
                    ["GUIDVersion"] = a.GUIDVersion,
                };
                Connection.POST(REQUEST_LOGACTION, this, ActionEndpoint, fields, false);
            }
        }
        if (uploadingHistory == null && historyArray.FirstOrDefault() is { } h)
        {
            if (!h.isReady && hasIdentity) { stamp(GUID, GUIDVersion); }
            if (h.isReady)
            {
                uploadingHistory = h;
                var fields = new OrderedDictionary<string, string>
                {
                    ["PageStart"] = h._pageStart,
                    ["PageNext"] = h._pageNext,
                    ["TimeEnter"] = Connection.ConvertDateTime(h._timeEnter),
                    ["TimeExit"] = Connection.ConvertDateTime(h._timeExit),
                    ["IsCloseApp"] = h._isCloseApp ? "1" : "0",
                    ["AppConfig"] = h._appConfig,
                    ["GUID"] = h.GUID,
                    ["GUIDVersion"] = h.GUIDVersion,
                };
                Connection.POST(REQUEST_LOGHistory, this, HistoryEndpoint, fields, false);
            }
        }
    }

    /// <summary>Whether this is the settings' record (a replaced one sends nothing more).</summary>
    private bool isCurrent => AppConfig.userConfig?.getData<Device>(UserConfig.TAG_Device) == this;

    // ---- currency

    /// <summary>Reports the store currency once; a refused post is tried again after a growing wait.</summary>
    public void postCurrency(string currency)
    {
        if (AppServices.Settings.HasKey(StoredSettings.isPostingCurrency))
        {
            if (_currencyPostRunning) return;
            StoredSettings.DeleteKey(StoredSettings.isPostingCurrency); // left by a run that ended before the answer
        }
        _currencyPostRunning = true;
        StoredSettings.SetString(StoredSettings.isPostingCurrency, currency ?? "");
        var fields = new OrderedDictionary<string, string>
        {
            ["DeviceID"] = deviceUID,
            ["Currency"] = currency ?? "",
            ["DeviceOS"] = "Android",
        };
        Connection.POST(REQUEST_Currency, this, CurrencyEndpoint, fields, false);
    }

    private void currencyRefused()
    {
        var currency = StoredSettings.GetString(StoredSettings.isPostingCurrency);
        StoredSettings.DeleteKey(StoredSettings.isPostingCurrency);
        _currencyPostRunning = false;
        var wait = backOff(++_currencyFailures);
        Log.Info("postCurrency:again in " + wait + "s");
        Connection._connectionManager?.runLater(wait, () =>
        {
            if (AppManager.isWaittingToUploadCurrency) postCurrency(currency);
        });
    }

    // ---- replies

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        switch (requestCode)
        {
            case REQUEST_GETGUID:
                if (result.code != 0) { identityFailed(); return; }
                var guid = ReplyValue.Text(result.result?["GUID"]);
                var version = ReplyValue.Text(result.result?["GUIDVersion"]);
                if (guid.Length == 0 || version.Length == 0) { Log.Warn("Device:identity reply without GUID and GUIDVersion"); identityFailed(); return; }
                _identityFailures = 0;
                GUID = guid;
                GUIDVersion = version;
                GUIDReady = true;
                AppConfig.saveData();
                stamp(guid, version);
                uploadLogging();
                break;
            case REQUEST_LOGHistory:
                if (result.code == 0 && uploadingHistory is { } h)
                {
                    queue(TAG_HistoryArray).Remove(h);
                    uploadingHistory = null;
                    _historyFailures = 0;
                    AppConfig.saveData();
                    uploadLogging();
                }
                else historyFailed();
                break;
            case REQUEST_LOGACTION:
                if (result.code == 0 && uploadingAction is { } a)
                {
                    queue(TAG_ActionArray).Remove(a);
                    uploadingAction = null;
                    _actionFailures = 0;
                    AppConfig.saveData();
                    uploadLogging();
                }
                else actionFailed();
                break;
            case REQUEST_Currency:
                if (result.code == 1)
                {
                    _currencyPostRunning = false;
                    StoredSettings.DeleteKey(StoredSettings.isPostingCurrency);
                    AppManager.isWaittingToUploadCurrency = false;
                }
                else currencyRefused();
                break;
        }
    }

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
    {
        switch (requestCode)
        {
            case REQUEST_GETGUID: identityFailed(); break;
            case REQUEST_LOGHistory: historyFailed(); break;
            case REQUEST_LOGACTION: actionFailed(); break;
            case REQUEST_Currency: currencyRefused(); break;
        }
    }

    public void didConnectionUpdate(float progress) { }

    /// <summary>No identity yet: asked again after a growing wait (records wait for it meanwhile).</summary>
    private void identityFailed()
    {
        if (_identityRetryScheduled || _closing) return;
        _identityRetryScheduled = true;
        Connection._connectionManager?.runLater(backOff(++_identityFailures), () =>
        {
            _identityRetryScheduled = false;
            if (isCurrent && !hasIdentity) getGUID();
        });
    }

    private void historyFailed()
    {
        uploadingHistory = null;
        if (_historyRetryScheduled) return;
        _historyRetryScheduled = true;
        Connection._connectionManager?.runLater(backOff(++_historyFailures), () => { _historyRetryScheduled = false; uploadLogging(); });
    }

    private void actionFailed()
    {
        uploadingAction = null;
        if (_actionRetryScheduled) return;
        _actionRetryScheduled = true;
        Connection._connectionManager?.runLater(backOff(++_actionFailures), () => { _actionRetryScheduled = false; uploadLogging(); });
    }

    /// <summary>The wait before the next try after <paramref name="failures"/> failures in a row: doubling, bounded.</summary>
    internal static float backOff(int failures) =>
        MathF.Min(RetrySecondsMax, RetrySecondsFirst * MathF.Pow(2, Math.Clamp(failures - 1, 0, 20)));

    private bool isRunning(int requestCode) => Connection._connectionManager?.isRunning(this, requestCode) == true;

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        _currencyPostRunning = false;
        RetrySecondsFirst = 2f;
        RetrySecondsMax = 120f;
    }
}

/// <summary>One action record of the usage log.</summary>
public sealed class DeviceAction : StorageData
{
    public const int TAG_Action = 0, TAG_Type = 1, TAG_ActionDate = 2, TAG_Reference = 3, TAG_AppConfig = 4, TAG_GUID = 5, TAG_GUIDVersion = 6, TAG_IsReady = 7;

    public string _action { get => getData<string>(TAG_Action) ?? ""; set => setData(TAG_Action, value); }
    public string _type { get => getData<string>(TAG_Type) ?? ""; set => setData(TAG_Type, value); }
    public DateTime _actionDate { get => getData<DateTime>(TAG_ActionDate); set => setData(TAG_ActionDate, value); }
    public string _reference { get => getData<string>(TAG_Reference) ?? ""; set => setData(TAG_Reference, value); }
    public string _appConfig { get => getData<string>(TAG_AppConfig) ?? ""; set => setData(TAG_AppConfig, value); }
    public string GUID { get => getData<string>(TAG_GUID) ?? ""; set => setData(TAG_GUID, value); }
    public string GUIDVersion { get => getData<string>(TAG_GUIDVersion) ?? ""; set => setData(TAG_GUIDVersion, value); }
    public bool isReady { get => getData<bool>(TAG_IsReady); set => setData(TAG_IsReady, value); }
}

/// <summary>One page visit of the usage log: from a page to the next one.</summary>
public sealed class DeviceHistory : StorageData
{
    public const int TAG_PageStart = 0, TAG_PageNext = 1, TAG_TimeEnter = 2, TAG_TimeExit = 3, TAG_IsCloseApp = 4, TAG_AppConfig = 5, TAG_GUID = 6, TAG_GUIDVersion = 7, TAG_IsReady = 8;

    public string _pageStart { get => getData<string>(TAG_PageStart) ?? ""; set => setData(TAG_PageStart, value); }
    public string _pageNext { get => getData<string>(TAG_PageNext) ?? ""; set => setData(TAG_PageNext, value); }
    public DateTime _timeEnter { get => getData<DateTime>(TAG_TimeEnter); set => setData(TAG_TimeEnter, value); }
    public DateTime _timeExit { get => getData<DateTime>(TAG_TimeExit); set => setData(TAG_TimeExit, value); }
    public bool _isCloseApp { get => getData<bool>(TAG_IsCloseApp); set => setData(TAG_IsCloseApp, value); }
    public string _appConfig { get => getData<string>(TAG_AppConfig) ?? ""; set => setData(TAG_AppConfig, value); }
    public string GUID { get => getData<string>(TAG_GUID) ?? ""; set => setData(TAG_GUID, value); }
    public string GUIDVersion { get => getData<string>(TAG_GUIDVersion) ?? ""; set => setData(TAG_GUIDVersion, value); }
    public bool isReady { get => getData<bool>(TAG_IsReady); set => setData(TAG_IsReady, value); }
}

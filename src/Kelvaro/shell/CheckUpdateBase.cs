using System.Collections;
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>Told by the content downloader how a run went.</summary>
public interface AppFileDownloaderDelegate
{
    void didAppFileDownloaderHasNewFiles(IUpdateDownloader downloader, bool hasFile);

    void didAppFileDownloaderProgress(IUpdateDownloader downloader, float progress, int fileCount, int fileTotalCount);

    void didAppFileDownloaderEnd(IUpdateDownloader downloader);
}

/// <summary>What the screens ask of the content downloader; the downloader object of the application manager answers.</summary>
public interface IUpdateDownloader
{
    /// <summary>The screen told about the run from now on.</summary>
    void setDelegate(AppFileDownloaderDelegate? @delegate);

    /// <summary>Asks the server for new archives; answers with didAppFileDownloaderHasNewFiles.</summary>
    void checkForUpdate();

    /// <summary>Fetches and unpacks the archives found; answers with didAppFileDownloaderEnd.</summary>
    void startDownload();

    void showPanel(bool show);
}

/// <summary>
/// The base of the screens that run the content check: the daily check, acting on its result
/// (forced or offered application update, the download of found archives) and the update alerts.
/// Without a downloader every check ends at once with no new files.
/// </summary>
[ClassWideState]
public abstract class CheckUpdateBase : Component, AlertControllerDelegate, AppFileDownloaderDelegate
{
    public const string ALERT_Force_Update1 = "AlertForceUpdate1";
    public const string ALERT_Force_Update2 = "AlertForceUpdate2";
    public const string DailyFormat = "MM/dd/yyyy";

    /// <summary>The day of the last finished check ("MM/dd/yyyy"), or "" (memory only).</summary>
    public static string DailyCheckUpdateFlag = "";

    /// <summary>The last check found archives.</summary>
    public static bool mHasUpdate;

    /// <summary>Today's date as the daily check writes it (tests may move the clock).</summary>
    internal static Func<DateTime> today = () => DateTime.Now;

    /// <summary>Opens a link in the browser (tests watch it).</summary>
    public static Func<string, bool> openURL = url => new UrlOpener().Open(url);

    /// <summary>The check has ended; the screen acts on it (usually doUpdateResult).</summary>
    public abstract void didCheckUpdateFinished();

    /// <summary>Acting on the result is over: the screen goes on.</summary>
    public abstract void didDownloadUpdateFinished();

    /// <summary>The content downloader of the run, when there is one.</summary>
    protected virtual IUpdateDownloader? downloader => AppManager.sharedManager?._dataDownloader as IUpdateDownloader;

    public static string todayText => today().ToString(DailyFormat, CultureInfo.InvariantCulture);

    // ---- the check

    public void doCheckUpdate()
    {
        var d = downloader;
        if (d != null)
        {
            mHasUpdate = false;
            if (WWWConnection.isConnected())
            {
                d.setDelegate(this);
                d.checkForUpdate();
                return;
            }
        }
        didCheckUpdateFinished();
    }

    /// <summary>The check, at most once a day.</summary>
    public void doCheckUpdate_Daily()
    {
        Log.Info("doCheckUpdate_Daily");
        if (DailyCheckUpdateFlag == todayText) return;
        Log.Info("doCheckUpdate_Daily_True");
        doCheckUpdate();
    }

    /// <summary>Acts on the result: a forced or offered application update first, else the download of what was found.</summary>
    public void doUpdateResult()
    {
        var version = AppConfig.App_CurrentVersion;
        var force = StoredSettings.GetString(StoredSettings.ForceUpdate, version);
        if (force.Length > 0 && force != version)
        {
            showForceUpdateAlert(false);
            StoredSettings.SetStringAndSave(StoredSettings.ForceUpdate, "");
            return;
        }
        var can = StoredSettings.GetString(StoredSettings.CanUpdate, version);
        if (can.Length > 0 && can != version)
        {
            showForceUpdateAlert(true);
            StoredSettings.SetStringAndSave(StoredSettings.CanUpdate, "");
            return;
        }
        doDownloadUpdate();
    }

    public void doDownloadUpdate()
    {
        var d = downloader;
        if (!mHasUpdate || d == null)
        {
            didDownloadUpdateFinished();
            return;
        }
        d.setDelegate(this);
        d.showPanel(true);
        d.startDownload();
    }

    // ---- the application-update alert

    /// <summary>The offered update for a book that needs a newer application.</summary>
    public void showNeedUpdateAlert() => showForceUpdateAlert(true, "STRING_HOME_Alert_ForceUpdateMessage_NoData");

    public string showForceUpdateAlert(bool canCancel) => showForceUpdateAlert(canCancel, "STRING_HOME_Alert_ForceUpdateMessage");

    private string showForceUpdateAlert(bool canCancel, string messageKey)
    {
        string setting(string key, string textKey) => StoredSettings.GetString(key, TextLocalized.getText(textKey));
        var title = setting(StoredSettings.ForceUpdateTitle, "STRING_HOME_Alert_ForceUpdateTitle");
        var message = setting(StoredSettings.ForceUpdateMessage, messageKey);
        var update = setting(StoredSettings.ForceUpdateButton, "STRING_HOME_Alert_ForceUpdateButton");
        var decline = setting(StoredSettings.ForceUpdateButton_Cancel, "STRING_HOME_Alert_ForceUpdateButton_cancel");
        var name = canCancel
            ? AlertController.showAlert(this, ALERT_Force_Update2, title, message, false, false, decline, update)
            : AlertController.showAlert(this, ALERT_Force_Update1, title, message, false, false, update, "");
        StartSequence(keepOpen(name));
        return name;
    }

    /// <summary>Once the alert is up, pressing a button does not close it; only code does.</summary>
    private static IEnumerator keepOpen(string name)
    {
        AlertController? alert = null;
        var until = Engine.Current.RealTime + 10;
        while ((alert = AlertController.getAlert(name)) == null && Engine.Current.RealTime < until) yield return null;
        yield return null;
        alert?.setManualDestory(true);
    }

    public static string storeLink
    {
        get
        {
            var link = StoredSettings.GetString(StoredSettings.ForceUpdateLink);
            return link.Length > 0 ? link : AppConfig.App_StoreLink;
        }
    }

    public virtual void didSelectButton(AlertController alert, int index)
    {
        switch (alert.tag)
        {
            case ALERT_Force_Update2:
                if (index == AlertController.Cancel)
                {
                    alert.hideUI();
                    doDownloadUpdate();
                }
                else
                {
                    openURL(storeLink);
                    StartSequence(keepOpen(alert._myAlertName));
                }
                break;
            case ALERT_Force_Update1:
                openURL(storeLink);
                StartSequence(keepOpen(alert._myAlertName));
                break;
        }
    }

    // ---- the downloader's answers

    public virtual void didAppFileDownloaderHasNewFiles(IUpdateDownloader downloader, bool hasFile)
    {
        DailyCheckUpdateFlag = todayText;
        mHasUpdate = hasFile;
        didCheckUpdateFinished();
    }

    public virtual void didAppFileDownloaderProgress(IUpdateDownloader downloader, float progress, int fileCount, int fileTotalCount) { }

    public virtual void didAppFileDownloaderEnd(IUpdateDownloader downloader)
    {
        mHasUpdate = false;
        downloader.showPanel(false);
        didDownloadUpdateFinished();
    }

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        DailyCheckUpdateFlag = "";
        mHasUpdate = false;
        today = () => DateTime.Now;
        openURL = url => new UrlOpener().Open(url);
    }
}

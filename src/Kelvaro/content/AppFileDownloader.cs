using System.Collections;
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Content;

/// <summary>
/// The one content downloader of the run and its progress panel: an update check against the
/// content server, or the unpacking of a book's local archives; the archives of a run are
/// fetched and unpacked one at a time. Lives on the object "AppFileDownloader" for the whole run.
/// </summary>
[ClassWideState]
public sealed class AppFileDownloader : Component, IUpdateDownloader, AppFileDelegate, ConnectionDelegate, AlertControllerDelegate
{
    /// <summary>
    /// The key sharedDownloader searches by, so an object with another name is not found.
    /// </summary>
    public const string ObjectName = "AppFileDownloader";
    public const int Preparing_Download_Code = 666;
    public const string CheckUpdateEndpoint = "CheckUpdate_GooglePlay.asp";
    /// <summary>
    /// Alert tags: didSelectButton tells by them which alert was pressed, and the first of these
    /// two means that there is no way to decline.
    /// </summary>
    public const string ALERT_Force_Update1 = "AlertForceUpdate1";
    public const string ALERT_Force_Update2 = "AlertForceUpdate2";
    public const string ALERT_Download_Fail = "downloadFail";

    /// <summary>Retries of a failed archive in one run, at most.</summary>
    public const int MaxRetries = 3;

    /// <summary>Seconds before the first retry; each further retry waits twice as long.</summary>
    public static float RetryDelay = 2f;

    public AppFileDownloaderDelegate? _delegate;
    public Text? _txtTitle, _txtHint, _txtProgressWhite, _txtProgressBlack;
    public RectTransform? _panelProgressBack, _panelProgressFont;
    public Button? _btnActionButton;

    /// <summary>The panel itself (shown and hidden with the run).</summary>
    public SceneObject? _panel;

    /// <summary>
    /// When true, a finished run closes by itself; when false, the action button appears and the
    /// run counts as started until onCompleteClick is called.
    /// </summary>
    public bool isDisableConfirmButton;
    public bool autoRetry;
    public bool isOBBFileInclude;
    public bool isWaittingOBBFile;
    public List<AppFile> _downloadQueue = new();
    /// <summary>
    /// True from beginRun to endRun, which includes the wait for the check's answer and the time
    /// between that answer and startDownload. While it is true no other run can begin.
    /// </summary>
    public bool _isStarted;
    public bool _isCheckUpdate;
    /// <summary>
    /// The total, the part done of the current archive and the sum of the finished ones. All three
    /// share one unit: stated sizes in an update, archives counted as 1 each in a book run.
    /// </summary>
    public double _fileTotalSize, _fileTotalSizeCurrent, _fileTotalSizeDownloaded;
    public string openUrl = "";
    /// <summary>
    /// The width the bar is moving towards; Update brings the real width closer frame by frame.
    /// </summary>
    public float endWidth;
    public int downloadingIndex = -1;

    /// <summary>The queue of this run has been started, and its end is not yet reported.</summary>
    private bool _endPending;

    /// <summary>Numbers the update-check requests, so that an answer to an abandoned one is ignored.</summary>
    private int _checkId;
    private bool _waitingCheckAnswer;
    private bool _answerAfterAlert;
    private string _updateAlert = "";

    internal static void ResetForTests()
    {
        RetryDelay = 2f;
    }

    public static AppFileDownloader? sharedDownloader => SceneObject.FindByName(ObjectName)?.GetComponent<AppFileDownloader>();

    /// <summary>Whether the panel is on screen.</summary>
    public bool isShowing => _panel is { ActiveSelf: true } && Owner.ActiveSelf;

    /// <summary>
    /// The owner is switched on as well, while hide only switches off the panel. Update and running
    /// sequences therefore go on behind a hidden panel.
    /// </summary>
    public void show()
    {
        Owner.SetActive(true);
        _panel?.SetActive(true);
    }

    public void hide() => _panel?.SetActive(false);

    public void setDelegate(AppFileDownloaderDelegate? @delegate) => _delegate = @delegate;

    public void showPanel(bool show)
    {
        if (show) this.show();
        else hide();
    }

    // ---- update check

    /// <summary>Asks the content server which archives are new since the device's data version.</summary>
    public void checkForUpdate()
    {
        if (!_isStarted) resetView();
        else Log.Info("App download progress start, Can't stop now.");
        if (_isStarted)
        {
            Log.Info("You can't add more path when started download");
            return;
        }
        // From here the run holds the downloader until the answer arrives. With no user config the
        // request states version 0.
        beginRun(true);
        setText(_txtTitle, "Downloader_CheckUpdateTitle");
        setText(_txtHint, "Downloader_CheckUpdate");
        var version = AppConfig.userConfig?.dataVersion ?? 0;
        var id = ++_checkId;
        _waitingCheckAnswer = true;
        var answer = new CheckAnswer(this, id);
        Connection.POST(Preparing_Download_Code, answer, CheckUpdateEndpoint,
            [new("DataVersion", version.ToString(CultureInfo.InvariantCulture))], false);
        StartSequence(watchCheck(answer, id));
    }

    /// <summary>
    /// A check whose request ends without an answer (no network, a reply that is not one) has failed; so has one past the time-out.
    /// The time-out counts wall-clock time, as the request's own does: a headless run steps its clocks far faster.
    /// </summary>
    private IEnumerator watchCheck(CheckAnswer answer, int id)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var limit = TimeSpan.FromSeconds(Connection.ConnectionTimeOut + 1);
        yield return null;
        yield return Wait.Until(() => !_waitingCheckAnswer || id != _checkId
            || System.Diagnostics.Stopwatch.GetElapsedTime(started) > limit
            || !(Connection._connectionManager?.isRunning(answer, Preparing_Download_Code) ?? false));
        if (!_waitingCheckAnswer || id != _checkId) yield break;
        Log.Warn("checkForUpdate:no usable answer");
        checkFailed(id);
    }

    /// <summary>
    /// Ties an answer to the check that asked for it: with another _checkId, or once the check is
    /// settled, the answer is dropped.
    /// </summary>
    private sealed class CheckAnswer(AppFileDownloader d, int id) : ConnectionDelegate
    {
        public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
        {
            if (id == d._checkId && d._waitingCheckAnswer) d.didCheckAnswer(id, requestCode, result);
        }

        public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
        {
            if (id == d._checkId && d._waitingCheckAnswer) d.checkFailed(id);
        }

        public void didConnectionUpdate(float progress) { }
    }

    /// <summary>
    /// The check's request is given a CheckAnswer, not this component; an answer passed in here
    /// directly counts for the current check.
    /// </summary>
    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header) =>
        didCheckAnswer(_checkId, requestCode, result);

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header) => checkFailed(_checkId);

    public void didConnectionUpdate(float progress) { }

    private void didCheckAnswer(int id, int requestCode, ConnectionResult result)
    {
        if (requestCode != Preparing_Download_Code || result.code != 1 || result.result is not { } reply)
        {
            Log.Warn("checkForUpdate:not a success:" + (result.code?.ToString(CultureInfo.InvariantCulture) ?? "no code"));
            checkFailed(id);
            return;
        }
        _waitingCheckAnswer = false;
        var read = UpdateReply.Read(reply, UpdateReply.keyOf(AppServices.Deployment.UpdateIndexKey));
        if (read.Refused != null) Log.Warn("checkForUpdate:archive list refused:" + read.Refused);
        foreach (var a in read.Archives) _downloadQueue.Add(new AppFile(this, a));
        _fileTotalSize = read.StatedTotal > 0 ? read.StatedTotal : _downloadQueue.Sum(f => f.weight);
        var force = read.Force;
        if (read.DroppedConfigKeys.Count > 0) Log.Warn("checkForUpdate:Config keys not taken:" + string.Join(",", read.DroppedConfigKeys));
        if (reply["Config"] is JsonMap)
        {
            foreach (var (k, v) in read.Config) StoredSettings.SetString(k, v);
            StoredSettings.Save();
        }
        Log.Info("checkForUpdate:files:" + _downloadQueue.Count);
        if (_downloadQueue.Count == 0) endRun();
        var onScreen = AlertController.getAlert(_updateAlert);
        if (force)
        {
            // the screen hears of the check once the alert is declined (a forced one has no way past)
            _answerAfterAlert = true;
            if (onScreen == null) _updateAlert = showForceUpdateAlert(reply);
            return;
        }
        onScreen?.hideUI(); // asked again, the server no longer insists
        _answerAfterAlert = false;
        _delegate?.didAppFileDownloaderHasNewFiles(this, _downloadQueue.Count > 0);
    }

    private void checkFailed(int id)
    {
        if (id != _checkId || !_waitingCheckAnswer) return;
        _waitingCheckAnswer = false;
        _downloadQueue.Clear();
        endRun();
        if (_answerAfterAlert && AlertController.getAlert(_updateAlert) != null) return; // the update alert still answers
        _delegate?.didAppFileDownloaderHasNewFiles(this, false);
    }

    // ---- force update of the application

    private string showForceUpdateAlert(JsonMap reply)
    {
        openUrl = AppConfig.App_StoreLink;
        if (reply["urls"] is JsonMap urls && urls["android"] is JsonText link && !string.IsNullOrWhiteSpace(link.Value)) openUrl = link.Value;
        var canCancel = reply["needToForce"] is JsonBool { Value: false };
        var message = reply["ForceUpdateMessage"] is JsonText m && m.Value.Length > 0 ? m.Value : TextLocalized.getText("STRING_HOME_Alert_ForceUpdateMessage");
        return showUpdateAlert(this, canCancel, message);
    }

    /// <summary>
    /// The application-update alert: declinable ("AlertForceUpdate2", decline and update) or
    /// forced ("AlertForceUpdate1", update only); its buttons do not close it.
    /// </summary>
    public static string showUpdateAlert(AlertControllerDelegate @delegate, bool canCancel, string message)
    {
        var title = StoredSettings.GetString(StoredSettings.ForceUpdateTitle, TextLocalized.getText("STRING_HOME_Alert_ForceUpdateTitle"));
        var update = StoredSettings.GetString(StoredSettings.ForceUpdateButton, TextLocalized.getText("STRING_HOME_Alert_ForceUpdateButton"));
        var cancel = StoredSettings.GetString(StoredSettings.ForceUpdateButton_Cancel, TextLocalized.getText("STRING_HOME_Alert_ForceUpdateButton_cancel"));
        // The update button is second in the declinable alert and first in the forced one, so
        // didSelectButton cannot go by the index alone.
        var name = canCancel
            ? AlertController.showAlert(@delegate, ALERT_Force_Update2, title, message, false, false, cancel, update)
            : AlertController.showAlert(@delegate, ALERT_Force_Update1, title, message, false, false, update, "");
        markManual(name);
        return name;
    }

    /// <summary>Marks the alert as closed only by code as soon as it is on screen.</summary>
    private static void markManual(string name)
    {
        // The wait needs a live component to run on; without a downloader object the alert is
        // shown but not marked.
        var d = sharedDownloader;
        if (d != null) d.StartSequence(waitManual(name));
    }

    private static IEnumerator waitManual(string name)
    {
        // Gives up after 5 seconds, so an alert that never appears does not leave the sequence
        // waiting.
        var until = Engine.Current.RealTime + 5;
        yield return Wait.Until(() => AlertController.getAlert(name) != null || Engine.Current.RealTime > until);
        AlertController.getAlert(name)?.setManualDestory(true);
    }

    public void didSelectButton(AlertController alert, int index)
    {
        // the screen that borrowed the downloader hears of the failed download's alert
        if (alert.tag == ALERT_Download_Fail && _delegate is AlertControllerDelegate screen) screen.didSelectButton(alert, index);
        if (alert.tag is not (ALERT_Force_Update1 or ALERT_Force_Update2)) return;
        var forced = alert.tag == ALERT_Force_Update1;
        // the forced alert's only button is the update button
        var update = forced || index == AlertController.Confirm;
        if (update)
        {
            CheckUpdateBase.openURL(openUrl);
            // and the server asked again; the alert stays while it still insists
            endRun();
            checkForUpdate();
            return;
        }
        alert.hideUI();
        if (!_answerAfterAlert) return;
        _answerAfterAlert = false;
        _delegate?.didAppFileDownloaderHasNewFiles(this, _downloadQueue.Count > 0);
    }

    // ---- book content

    /// <summary>Unpacks the local archives of the books in <paramref name="bookIDs"/> ("|"-separated) and of the words they need.</summary>
    public void setDownloadBookID(string bookIDs)
    {
        if (!_isStarted) resetView();
        if (_isStarted)
        {
            Log.Info("You can't add more path when started download");
            return;
        }
        beginRun(false);
        setText(_txtTitle, "Downloader_Title");
        setText(_txtHint, "Downloader_Preparing");
        var gm = GameManager.currentManager;
        var books = new List<string>();
        var words = new List<string>();
        foreach (var raw in (bookIDs ?? "").Split('|'))
        {
            var id = raw.Trim();
            if (id.Length == 0) continue;
            var book = gm?.getBook(id);
            if (book == null) { Log.Warn("setDownloadBookID:no such book:" + id); continue; }
            // A book whose advanced info is already there is left out, except book "1", which is
            // unpacked each time it is asked for.
            if (!book.isDownloadedAdvancedInfo || id == "1") books.Add(id);
            // Each character of the requirement is one word with its own archive. Blanks, words
            // already on the device and words already collected are passed over, so two books
            // sharing a character queue it once.
            foreach (var c in book.basicInfo.requirement)
            {
                var w = c.ToString();
                if (char.IsWhiteSpace(c) || (gm?.isWordExist(w) ?? false) || words.Contains(w)) continue;
                words.Add(w);
            }
        }
        // Nothing to unpack still counts as a finished run: the delegate hears the end directly,
        // without startDownload. Without a GameManager no book is found, so that case ends here
        // too.
        if (books.Count == 0 && words.Count == 0)
        {
            endRun();
            _endPending = false;
            _delegate?.didAppFileDownloaderEnd(this);
            return;
        }
        var folder = FileManager.AddAppStoragePath("download");
        foreach (var id in books) _downloadQueue.Add(AppFile.local(this, AppFileType.Book, folder + "/Books/" + id + ".zip"));
        // Word archives are named by the hex form of the character, so the file names on disk must
        // use the same conversion.
        foreach (var w in words) _downloadQueue.Add(AppFile.local(this, AppFileType.Word, folder + "/Words/" + FileManager.ConvertStringToHex(w) + ".zip"));
        // Local archives weigh 1 each: two books and three words make a total of 5, and each
        // finished archive adds 20 %.
        _fileTotalSize = _downloadQueue.Count;
        // With no AppManager the OBB file counts as present, so the run does not wait for
        // something nobody would report. Otherwise Update polls and calls startDownload.
        if (isOBBFileInclude && !(AppManager.sharedManager?.obbFileDownloaded ?? true)) isWaittingOBBFile = true;
        else startDownload();
    }

    // ---- working through the queue

    public void startDownload()
    {
        setText(_txtHint, _isCheckUpdate ? "Downloader_UpdateDownloading" : "Downloader_Downloading");
        _fileTotalSizeDownloaded = 0;
        _fileTotalSizeCurrent = 0;
        downloadingIndex = -1;
        _failedCount = 0;
        _settled.Clear();
        _retryCounts.Clear();
        _nextInstall = 0;
        _firstUnsettled = 0;
        _installs = Task.CompletedTask;
        _endPending = true;
        if (_isCheckUpdate) clearLeftovers();
        Log.Info("downloadNext:" + !_isStarted + ":" + _isCheckUpdate + ":" + isDisableConfirmButton);
        downloadNext();
    }

    /// <summary>Archives fetched at the same time, at most; they are installed one after the other in queue order.</summary>
    public const int ParallelFetches = 8;

    /// <summary>Archives started and not yet installed (fetched ones waiting their turn on disk included), at most.</summary>
    public const int MaxAhead = 32;

    /// <summary>Archives installed or failed for good in this run.</summary>
    private readonly HashSet<AppFile> _settled = new();
    private readonly Dictionary<AppFile, int> _retryCounts = new();

    /// <summary>The next archive of the queue to hand to the installs (in queue order).</summary>
    private int _nextInstall;

    /// <summary>The first archive of the queue not yet installed or failed for good.</summary>
    private int _firstUnsettled;

    /// <summary>The last install handed over; the next one runs after it.</summary>
    private Task _installs = Task.CompletedTask;

    private bool _pumping, _pumpAgain;

    /// <summary>Moves the run on: more fetches while fewer than <see cref="ParallelFetches"/> are ahead, installs in order, the end once all are settled.</summary>
    public void downloadNext()
    {
        if (_pumping) { _pumpAgain = true; return; }
        _pumping = true;
        try
        {
            do
            {
                _pumpAgain = false;
                pump();
            }
            while (_pumpAgain);
        }
        finally { _pumping = false; }
    }

    private void pump()
    {
        if (!_isStarted) return;
        var count = _downloadQueue.Count;
        // hand the fetched archives over to the installs, in queue order
        while (_nextInstall < count)
        {
            var f = _downloadQueue[_nextInstall];
            if (_settled.Contains(f)) { _nextInstall++; continue; }
            if (!f.isFetched) break;
            _installs = f.install(_installs);
            _nextInstall++;
        }
        while (_firstUnsettled < count && _settled.Contains(_downloadQueue[_firstUnsettled])) _firstUnsettled++;
        var pending = count - _settled.Count;
        var ahead = downloadingIndex + 1 - _settled.Count; // only started archives settle
        var fetching = 0;
        for (var i = _firstUnsettled; i <= downloadingIndex && i < count; i++)
            if (_downloadQueue[i].isDownloading) fetching++;
        while (downloadingIndex + 1 < count && ahead < MaxAhead && fetching < ParallelFetches && _isStarted)
        {
            ahead++;
            fetching++;
            _downloadQueue[++downloadingIndex].doDownload();
        }
        if (pending > 0 || !_isStarted) return;
        if (_isCheckUpdate)
        {
            takeDataVersion();
            if (_failedCount > 0)
            {
                // as a failed run always has: over at once, the panel goes
                _isStarted = false;
                onCompleteClick();
                return;
            }
        }
        setText(_txtHint, _isCheckUpdate ? "Downloader_CheckUpdateFinished" : "Downloader_Finished");
        if (isDisableConfirmButton)
        {
            if (isShowing) StartSequence(closeWhenDone());
            else onCompleteClick();
            return;
        }
        _btnActionButton?.Owner.SetActive(true);
    }

    /// <summary>The archives failed in this run (they are offered again by the next check).</summary>
    public int failedCount => _failedCount;
    private int _failedCount;

    /// <summary>
    /// The end of an update run: the data version follows the newest root archive installed, but only when
    /// every archive of the run was installed; otherwise the next check offers the missing ones again.
    /// </summary>
    private void takeDataVersion()
    {
        var version = _downloadQueue.Where(f => f.fileType == AppFileType.Root && f.isInstalled)
            .Select(f => AppFile.dataVersionOf(f.filePath)).Max();
        if (version is not { } v || AppConfig.userConfig is not { } config) return;
        if (_failedCount > 0)
        {
            Log.Warn("AppFile:" + _failedCount + " archives failed; data version stays " + config.dataVersion);
            return;
        }
        config.dataVersion = v;
        AppConfig.saveData();
        Log.Info("AppFile:dataVersion:" + v);
    }

    /// <summary>Fetched files no archive of the queue continues, and staging folders a broken run left, go.</summary>
    private void clearLeftovers()
    {
        var keep = _downloadQueue.Where(f => !f.isLocal).Select(f => f.partName).ToHashSet(StringComparer.Ordinal);
        try
        {
            var downloads = FileManager.AddAppDownloadPath(AppFile.DownloadsFolder);
            if (Directory.Exists(downloads))
                foreach (var f in Directory.EnumerateFiles(downloads, "*" + AppFile.PartEnding))
                    if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
            ArchiveInstaller.discard(FileManager.AddAppStoragePath(AppFile.StagingFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("AppFile:cannot clear leftovers:" + e.Message); }
    }

    private IEnumerator closeWhenDone()
    {
        // Cleared first so that Update stops writing currentFraction, which can be below 1 when
        // the stated total is larger than the real sum. The full bar then stays visible for half a
        // second.
        _isStarted = false;
        setProgress(1, false);
        yield return Wait.Seconds(0.5f);
        onCompleteClick();
    }

    /// <summary>The run is over: the screen is told once.</summary>
    public void onCompleteClick()
    {
        endRun();
        _btnActionButton?.Owner.SetActive(false);
        if (!_endPending) return;
        // Cleared before the call, so a second click reports nothing and a run begun inside the
        // callback keeps its own flag.
        _endPending = false;
        _delegate?.didAppFileDownloaderEnd(this);
    }

    /// <summary>The done part of the archives under way.</summary>
    private double inFlightSize
    {
        get
        {
            double sum = 0;
            for (var i = _firstUnsettled; i <= downloadingIndex && i < _downloadQueue.Count; i++)
                if (!_settled.Contains(_downloadQueue[i])) sum += _downloadQueue[i].doneSize;
            return sum;
        }
    }

    public void didAppFileDownloadProgress(AppFile appfile, double downloadedSize) => _fileTotalSizeCurrent = inFlightSize;

    /// <summary>A fetched archive waits for its turn to be installed (or, fetched again after a failure, goes next).</summary>
    public void didAppFileFetched(AppFile appFile)
    {
        var index = _downloadQueue.IndexOf(appFile);
        if (index >= 0 && index < _nextInstall) _installs = appFile.install(_installs);
        downloadNext();
    }

    public void didAppFileDownloadFinished(AppFile appFile)
    {
        settle(appFile);
        Log.Info("AppFile:installed:" + _settled.Count + "/" + _downloadQueue.Count);
        downloadNext();
    }

    private void settle(AppFile appFile)
    {
        if (!_settled.Add(appFile)) return;
        _fileTotalSizeDownloaded += appFile.weight;
        _fileTotalSizeCurrent = inFlightSize;
    }

    public void didAppFileDownloadFail(AppFile appfile)
    {
        if (!_isStarted) return;
        _fileTotalSizeCurrent = inFlightSize;
        var tries = _retryCounts.GetValueOrDefault(appfile);
        if (autoRetry && tries < MaxRetries && !appfile.failReason.StartsWith("cannot write", StringComparison.Ordinal))
        {
            var wait = RetryDelay * (1 << tries);
            _retryCounts[appfile] = tries + 1;
            Log.Info("AppFile:retry " + (tries + 1) + " in " + wait.ToString(CultureInfo.InvariantCulture) + "s");
            StartSequence(retryLater(appfile, wait));
            return;
        }
        if (_isCheckUpdate)
        {
            // the others still come; this one keeps the data version where it is and is offered again by the next check
            _failedCount++;
            settle(appfile);
            downloadNext();
            return;
        }
        _isStarted = false;
        foreach (var f in _downloadQueue) if (!_settled.Contains(f) && f != appfile) f.abandon();
        hide();
        _endPending = false;
        AlertController.showAlert(this, ALERT_Download_Fail, TextLocalized.getText("Downloader_Hint"), TextLocalized.getText("Downloader_DownloadFail"), false, false, "OK", "");
    }

    private IEnumerator retryLater(AppFile file, float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (_isStarted && _downloadQueue.Contains(file) && !_settled.Contains(file)) file.doDownload();
    }

    // ---- the run

    private void beginRun(bool isCheck)
    {
        _isStarted = true;
        _isCheckUpdate = isCheck;
        _endPending = false;
        isWaittingOBBFile = false;
    }

    /// <summary>
    /// Leaves the queue and the sizes as they are; the next run clears them through resetView.
    /// </summary>
    private void endRun()
    {
        _isStarted = false;
        isWaittingOBBFile = false;
    }

    /// <summary>The panel and the queue back to rest.</summary>
    public void resetView()
    {
        // Abandoning comes before the queue is dropped: it makes each archive ignore late answers,
        // which would otherwise still reach this component and disturb the sizes of the next run.
        foreach (var f in _downloadQueue) f.abandon();
        _downloadQueue = new List<AppFile>();
        _fileTotalSize = _fileTotalSizeCurrent = _fileTotalSizeDownloaded = 0;
        downloadingIndex = -1;
        _btnActionButton?.Owner.SetActive(false);
        setProgress(0, false);
    }

    /// <summary>The fraction of the run done, 0..1.</summary>
    public float currentFraction
    {
        get
        {
            if (_downloadQueue.Count == 0 || _fileTotalSize <= 0) return 0;
            // With a total of 400, a finished archive of 100 and one of 300 half fetched (135),
            // this gives 235 / 400 = 0.5875. An OBB progress of "80" then counts for half: (0.8 +
            // 0.5875) / 2 = 0.69375. If that text is not a number, the archives alone count.
            var f = (_fileTotalSizeCurrent + _fileTotalSizeDownloaded) / _fileTotalSize;
            if (isOBBFileInclude && AppManager.sharedManager is { } app
                && float.TryParse(app.obbFileProgress, NumberStyles.Float, CultureInfo.InvariantCulture, out var obb))
                f = (obb / 100 + f) / 2;
            return (float)Math.Clamp(f, 0, 1);
        }
    }

    protected override void Update()
    {
        if (isWaittingOBBFile && (AppManager.sharedManager?.obbFileDownloaded ?? true))
        {
            isWaittingOBBFile = false;
            startDownload();
        }
        if (_isStarted) setProgress(currentFraction, true);
        if (_panelProgressFont == null || _panelProgressBack == null || !isShowing) return;
        var w = _panelProgressFont.SizeDelta.X;
        // Moves a tenth of the remaining way per frame: from 0 towards 500 the widths are 50, 95,
        // 135.5. Once less than 10 remains the bar snaps to its target, which it would otherwise
        // only approach.
        var step = (endWidth - w) / 10;
        _panelProgressFont.SizeDelta = _panelProgressFont.SizeDelta with { X = Math.Abs(step) < 1 ? endWidth : w + step };
    }

    /// <summary>Shows <paramref name="progress"/> (0..1) as percentage texts and a bar; without animation the bar jumps there.</summary>
    public void setProgress(float progress, bool animation)
    {
        progress = Math.Clamp(progress, 0, 1);
        // Rounded to a whole number, so 0.5875 shows as "59%" and 0.996 already as "100%" before
        // the run is done.
        var percent = string.Format(CultureInfo.InvariantCulture, "{0:0}%", progress * 100);
        if (_txtProgressWhite != null) _txtProgressWhite.Content = percent;
        if (_txtProgressBlack != null) _txtProgressBlack.Content = percent;
        if (_panelProgressBack == null || _panelProgressFont == null) return;
        // Only the target is set here; with animation Update does the moving, and only while the
        // panel is showing.
        endWidth = _panelProgressBack.SizeDelta.X * progress;
        if (!animation) _panelProgressFont.SizeDelta = _panelProgressFont.SizeDelta with { X = endWidth };
    }

    /// <summary>The percentage the panel shows now ("36%").</summary>
    public string progressText => _txtProgressBlack?.Content ?? "";

    private static void setText(Text? t, string key)
    {
        if (t != null) t.Content = TextLocalized.getText(key);
    }

    protected override void OnDestroy()
    {
        // Archives still at work may answer after this component is gone; abandoned ones drop
        // those answers.
        foreach (var f in _downloadQueue) f.abandon();
    }
}

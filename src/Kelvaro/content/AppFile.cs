using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Content;

/// <summary>The kind of a content archive and the directory it is unpacked into.</summary>
public static class AppFileType
{
    public const int Word = 0;
    public const int Book = 1;
    public const int Perview = 2;
    public const int Other = 3;
    public const int Root = 4;

    /// <summary>The directory an archive of <paramref name="type"/> is unpacked into (with a closing "/").</summary>
    public static string toPath(int type) => type switch
    {
        Word => FileManager.DefaultWordsDirectory,
        Book => FileManager.DefaultBooksDirectory,
        Perview => FileManager.DefaultPreviewDirectory,
        Other => FileManager.DefaultOtherDirectory,
        Root => FileManager.AddAppStoragePath("Resource/"),
        _ => FileManager.AddAppStoragePath("Unknown/"),
    };
}

/// <summary>Told how one archive of the queue is doing (the downloader).</summary>
public interface AppFileDelegate
{
    void didAppFileDownloadFail(AppFile appfile);

    void didAppFileDownloadProgress(AppFile appfile, double downloadedSize);

    void didAppFileDownloadFinished(AppFile appFile);

    /// <summary>The archive is at hand (fetched, or local) and waits to be installed; by default it is installed at once.</summary>
    void didAppFileFetched(AppFile appFile) => appFile.install();
}

/// <summary>
/// One archive of the downloader's queue: fetched from the content server's own origin, streamed
/// into the cache's "Downloads/" folder (or taken from a local path), checked against its stated
/// size and SHA-256, then installed into the directory of its kind through a staging folder.
/// </summary>
public sealed class AppFile
{
    /// <summary>Folder of the cache directory the fetched archives are written to.</summary>
    public const string DownloadsFolder = "Downloads/";

    /// <summary>Folder of the storage directory archives are unpacked into before they move into place.</summary>
    public const string StagingFolder = "Staging/";

    /// <summary>The ending of a fetched archive's file in the downloads folder.</summary>
    public const string PartEnding = ".part";

    /// <summary>Most bytes fetched for an archive whose size the reply does not state.</summary>
    public const long MaxUnstatedBytes = 512L * 1024 * 1024;

    public AppFileDelegate? _delegate;
    public int fileType;
    public string filePath = "";
    public double fileSize;

    /// <summary>The SHA-256 (lower-case hex) the archive must have, when the reply gives one.</summary>
    public string? sha256;

    /// <summary>A local archive, unpacked without download (whatever its stated size).</summary>
    public bool isLocal;

    public bool isDownloading, isUnziping;
    public float downloadProgress, unzipProgress;

    /// <summary>Why the last attempt failed ("" when it did not).</summary>
    public string failReason = "";

    /// <summary>The last attempt installed the archive.</summary>
    public bool isInstalled;

    /// <summary>The archive is at hand and waits for <see cref="install"/>.</summary>
    public bool isFetched;

    private string _fetchedPath = "";

    /// <summary>Counts attempts so that a late answer of an abandoned one is ignored.</summary>
    private int _attempt;

    private HttpRequest? _request;

    public AppFile() { }

    /// <summary>An archive from its "path|size" description.</summary>
    public AppFile(AppFileDelegate? @delegate, int type, string description)
    {
        _delegate = @delegate;
        fileType = type;
        (filePath, fileSize) = parse(description);
    }

    /// <summary>An archive an update reply lists.</summary>
    public AppFile(AppFileDelegate? @delegate, UpdateArchive archive)
    {
        _delegate = @delegate;
        fileType = archive.Type;
        filePath = archive.Path;
        fileSize = archive.Size;
        sha256 = archive.Sha256;
    }

    /// <summary>The path (before the first "|") and the stated size (after it, 0 when missing or unreadable).</summary>
    public static (string path, double size) parse(string? description)
    {
        description ??= "";
        var bar = description.IndexOf('|');
        if (bar < 0) return (description.Trim(), 0);
        var size = double.TryParse(description[(bar + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0 ? s : 0;
        return (description[..bar].Trim(), size);
    }

    /// <summary>A local archive of <paramref name="type"/> at the full path <paramref name="path"/>.</summary>
    public static AppFile local(AppFileDelegate? @delegate, int type, string path) =>
        new() { _delegate = @delegate, fileType = type, filePath = path, isLocal = true };

    /// <summary>What this archive counts for in the run's total: its size, or 1 for a local archive.</summary>
    public double weight => isLocal ? 1 : fileSize;

    /// <summary>The size done so far: 90 % for the fetch and 10 % for the unpacking (a local archive: the unpacking, 0..1).</summary>
    public double doneSize => isLocal ? unzipProgress : fileSize * 0.9 * downloadProgress + fileSize * 0.1 * unzipProgress;

    /// <summary>
    /// The full address of an archive path of a reply: a relative path under the server's base address,
    /// or an absolute one on the server's own origin (scheme, host and port); none for anything else.
    /// </summary>
    public static string? addressOf(string path, string serverBase)
    {
        if (!Uri.TryCreate(serverBase, UriKind.Absolute, out var origin)) return null;
        if (string.IsNullOrWhiteSpace(path) || path.Any(c => c < ' ' || c == '\\') || path.StartsWith("//", StringComparison.Ordinal)) return null;
        var colon = path.IndexOf(':');
        var slash = path.IndexOf('/');
        string full;
        if (colon >= 0 && (slash < 0 || colon < slash)) full = path; // has a scheme
        else
        {
            if (path.Split('/').Any(s => s is "." or "..")) return null;
            full = serverBase.TrimEnd('/') + "/" + path.TrimStart('/');
        }
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri)) return null;
        var same = uri.Scheme == origin.Scheme && string.Equals(uri.Host, origin.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == origin.Port
            && uri.UserInfo.Length == 0;
        return same ? uri.AbsoluteUri : null;
    }

    /// <summary>The file the archive is fetched into: one per path (and per listed hash, so a changed archive never continues an old one).</summary>
    public string partName
    {
        get
        {
            var name = new string(filePath.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_').ToArray());
            if (name.Length > 80) name = name[^80..];
            return name + (sha256 != null ? "-" + sha256[..16] : "") + PartEnding;
        }
    }

    /// <summary>Fetches (or takes) the archive and installs it.</summary>
    public void doDownload()
    {
        failReason = "";
        if (isDownloading || isUnziping) return;
        _attempt++;
        isInstalled = false;
        isFetched = false;
        downloadProgress = 0;
        unzipProgress = 0;
        if (isLocal)
        {
            isFetched = true;
            _fetchedPath = filePath;
            _delegate?.didAppFileFetched(this);
            return;
        }
        var url = addressOf(filePath, AppConfig.App_ServerIP);
        if (url == null || !Connection.isAllowedAddress(url))
        {
            fail("not an address on the content server", false);
            return;
        }
        var http = Connection._connectionManager?.Http;
        if (http == null) { fail("no connection", false); return; }
        var dir = FileManager.AddAppDownloadPath(DownloadsFolder);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            fail("cannot write " + dir + ": " + e.Message, false);
            return;
        }
        isDownloading = true;
        var attempt = _attempt;
        var limits = new DownloadLimits
        {
            MaxBytes = fileSize > 0 ? (long)Math.Ceiling(fileSize) : MaxUnstatedBytes,
            IdleTimeout = TimeSpan.FromSeconds(Connection.ConnectionTimeOut),
        };
        _request = http.Download(url, dir + partName, limits,
            r => { if (attempt == _attempt) fetched(r); },
            f => { if (attempt == _attempt) fail("fetch failed: " + f.Kind + ": " + f.Message, f.Kind is HttpFailureKind.Network or HttpFailureKind.Timeout); },
            (got, total) => { if (attempt == _attempt) fetching(got, total); });
    }

    /// <summary>Stops the attempt under way (the run ended).</summary>
    public void abandon()
    {
        Interlocked.Increment(ref _attempt);
        _request?.Cancel();
        _request = null;
        isDownloading = false;
        isUnziping = false;
        isFetched = false;
    }

    // ---- fetch

    private void fetching(long received, long? total)
    {
        var of = total is > 0 ? total.Value : fileSize;
        if (of > 0) didConnectionUpdate((float)(received / of));
    }

    /// <summary>The fetch's progress, 0..1.</summary>
    public void didConnectionUpdate(float progress)
    {
        if (!isDownloading) return;
        downloadProgress = Math.Clamp(progress, 0, 1);
        report();
    }

    private void fetched(DownloadResult result)
    {
        _request = null;
        isDownloading = false;
        var stated = (long)Math.Round(fileSize);
        if (fileSize > 0 && result.Length != stated)
        {
            fail("size mismatch: " + result.Length + " bytes arrived, the reply states " + stated, false);
            return;
        }
        downloadProgress = 1;
        report();
        isFetched = true;
        _fetchedPath = result.Path;
        _delegate?.didAppFileFetched(this);
    }

    // ---- installing

    /// <summary>
    /// Installs the fetched archive off the main thread, once <paramref name="after"/> (the install before it) has ended;
    /// the result arrives on the main thread. The task of the install is returned.
    /// </summary>
    public Task install(Task? after = null)
    {
        if (!isFetched || isUnziping) return after ?? Task.CompletedTask;
        isFetched = false;
        isUnziping = true;
        unzipProgress = 0;
        var path = _fetchedPath;
        var fetchedFile = !isLocal;
        var attempt = _attempt;
        var type = fileType;
        var sha = isLocal ? null : sha256;
        var target = AppFileType.toPath(type);
        var staging = FileManager.AddAppStoragePath(StagingFolder) + Guid.NewGuid().ToString("N");
        var queue = Engine.Current.MainThread;
        void work()
        {
            if (attempt != Volatile.Read(ref _attempt)) return; // abandoned while it waited
            string? error;
            try { error = ArchiveInstaller.install(path, type, target, staging, sha); }
            catch (Exception e)
            {
                Log.Error("AppFile:install of " + path + " failed", e);
                error = e.GetType().Name + ": " + e.Message;
            }
            if (fetchedFile) deleteFile(path);
            queue.Post(() =>
            {
                if (attempt != _attempt) return;
                if (error == null) installed();
                else fail((error.StartsWith("hash mismatch", StringComparison.Ordinal) ? "" : "unpack failed: ") + error, false);
            });
        }
        return after == null ? Task.Run(work) : after.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void installed()
    {
        isUnziping = false;
        isInstalled = true;
        unzipProgress = 1;
        report();
        _delegate?.didAppFileDownloadFinished(this);
    }

    /// <summary>The data version a root archive's name carries ("Roots/1203.zip" gives 1203); none when it is not a whole number.</summary>
    public static int? dataVersionOf(string path)
    {
        var name = (path ?? "").Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <param name="keepPart">a transfer that broke off keeps what arrived, for the next attempt to continue</param>
    private void fail(string reason, bool keepPart)
    {
        Log.Warn("AppFile:fail:" + LogText.Url(filePath) + ":" + reason);
        failReason = reason;
        isDownloading = false;
        isUnziping = false;
        isFetched = false;
        _request = null;
        if (!keepPart && !isLocal) deleteFile(FileManager.AddAppDownloadPath(DownloadsFolder) + partName);
        _delegate?.didAppFileDownloadFail(this);
    }

    private static void deleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("AppFile:cannot delete " + path + ":" + e.Message); }
    }

    private void report() => _delegate?.didAppFileDownloadProgress(this, doneSize);
}

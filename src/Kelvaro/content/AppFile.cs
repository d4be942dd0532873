using System.Globalization;
using Kelvaro.Platform;

namespace Kelvaro;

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
}

/// <summary>
/// One archive of the downloader's queue: fetched from the content server into the cache's
/// "Downloads/" folder (or taken from a local path), then unpacked into the directory of its kind.
/// </summary>
public sealed class AppFile : ConnectionDelegate, FileManager.CreateFileDelegate, FileManager.UnZipFileDelegate, FileManager.UnZipFileFailDelegate
{
    /// <summary>Request code of an archive download.</summary>
    public const int Download_Code = 100;

    /// <summary>Folder of the cache directory the fetched archives are written to.</summary>
    public const string DownloadsFolder = "Downloads/";

    public AppFileDelegate? _delegate;
    public int fileType;
    public string filePath = "";
    public double fileSize;

    /// <summary>A local archive, unpacked without download (whatever its stated size).</summary>
    public bool isLocal;

    public bool isDownloading, isUnziping;
    public float downloadProgress, unzipProgress;

    /// <summary>Why the last attempt failed ("" when it did not).</summary>
    public string failReason = "";

    /// <summary>The fetched file waiting to be unpacked (deleted once unpacked or failed).</summary>
    private string _downloadedFile = "";

    /// <summary>Counts attempts so that a late answer of an abandoned one is ignored.</summary>
    private int _attempt;

    public AppFile() { }

    /// <summary>An archive from its "path|size" description.</summary>
    public AppFile(AppFileDelegate? @delegate, int type, string description)
    {
        _delegate = @delegate;
        fileType = type;
        (filePath, fileSize) = parse(description);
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

    /// <summary>Fetches (or takes) the archive and unpacks it.</summary>
    public void doDownload()
    {
        failReason = "";
        if (isLocal)
        {
            unzip(filePath);
            return;
        }
        if (isDownloading || isUnziping) return;
        isDownloading = true;
        downloadProgress = 0;
        unzipProgress = 0;
        _attempt++;
        Connection.DownloadFile(Download_Code, new Answer(this, _attempt), filePath);
    }

    /// <summary>Stops listening to the attempt under way (the run ended).</summary>
    public void abandon()
    {
        _attempt++;
        isDownloading = false;
        isUnziping = false;
    }

    // ---- fetch (answers arrive through a per-attempt forwarder)

    private sealed class Answer(AppFile file, int attempt) : ConnectionDelegate
    {
        private bool Current => attempt == file._attempt;

        public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
        {
            if (Current) file.didConnectionSuccess(requestCode, result, header);
        }

        public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header)
        {
            if (Current) file.didConnectionFail(requestCode, header);
        }

        public void didConnectionUpdate(float progress)
        {
            if (Current) file.didConnectionUpdate(progress);
        }
    }

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header)
    {
        if (result.File is not { } bytes || string.IsNullOrEmpty(result.FileName))
        {
            fail("no file in the reply");
            return;
        }
        downloadProgress = 1;
        report();
        var fm = FileManager.currentManager;
        if (fm == null) { fail("no file manager"); return; }
        fm.createFile(this, FileManager.AddAppDownloadPath(DownloadsFolder), safeFileName(result.FileName), bytes);
    }

    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header) => fail("fetch failed");

    public void didConnectionUpdate(float progress)
    {
        if (!isDownloading) return;
        downloadProgress = Math.Clamp(progress, 0, 1);
        report();
    }

    /// <summary>The reply's file name as a plain name in the downloads folder.</summary>
    private static string safeFileName(string name)
    {
        var plain = Path.GetFileName(name.Replace('\\', '/'));
        return string.IsNullOrEmpty(plain) || plain is "." or ".." ? "archive.zip" : plain;
    }

    // ---- writing

    public void didCreateFileFinished(string path)
    {
        _downloadedFile = path;
        unzip(path);
    }

    /// <summary>The fetched archive could not be written (a full disk, no access): the archive has failed.</summary>
    public void didCreateFileFail(string path) => fail("cannot write " + path);

    // ---- unpacking

    private void unzip(string path)
    {
        isDownloading = false;
        isUnziping = true;
        unzipProgress = 0;
        var fm = FileManager.currentManager;
        if (fm == null) { fail("no file manager"); return; }
        var attempt = _attempt;
        fm.unZipFile(new Unzipper(this, attempt), path, "", AppFileType.toPath(fileType), true);
    }

    private sealed class Unzipper(AppFile file, int attempt) : FileManager.UnZipFileDelegate, FileManager.UnZipFileFailDelegate
    {
        private bool Current => attempt == file._attempt;
        public void didUnZipFileBegin(string path, float fileSize) { if (Current) file.didUnZipFileBegin(path, fileSize); }
        public void didUnZipFileProgress(string path, float progress) { if (Current) file.didUnZipFileProgress(path, progress); }
        public void didUnZipFileFinished(string path) { if (Current) file.didUnZipFileFinished(path); }
        public void didUnZipFileFail(string path, string error) { if (Current) file.didUnZipFileFail(path, error); }
    }

    public void didUnZipFileBegin(string path, float fileSize) { }

    public void didUnZipFileProgress(string path, float progress)
    {
        unzipProgress = Math.Clamp(progress, 0, 1);
        report();
    }

    public void didUnZipFileFinished(string path)
    {
        isUnziping = false;
        unzipProgress = 1;
        deleteDownloaded();
        report();
        if (fileType == AppFileType.Root && dataVersionOf(filePath) is { } version)
        {
            if (AppConfig.userConfig is { } config)
            {
                config.dataVersion = version;
                AppConfig.saveData();
                Log.Info("AppFile:dataVersion:" + version);
            }
        }
        _delegate?.didAppFileDownloadFinished(this);
    }

    /// <summary>An archive that cannot be unpacked has failed: nothing it carries counts as installed.</summary>
    public void didUnZipFileFail(string path, string error) => fail("unpack failed: " + error);

    /// <summary>The data version a root archive's name carries ("Roots/1203.zip" gives 1203); none when it is not a whole number.</summary>
    public static int? dataVersionOf(string path)
    {
        var name = (path ?? "").Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private void fail(string reason)
    {
        Log.Warn("AppFile:fail:" + LogText.Url(filePath) + ":" + reason);
        failReason = reason;
        isDownloading = false;
        isUnziping = false;
        deleteDownloaded();
        _delegate?.didAppFileDownloadFail(this);
    }

    private void deleteDownloaded()
    {
        if (_downloadedFile == "") return;
        try { File.Delete(_downloadedFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("AppFile:cannot delete " + _downloadedFile + ":" + e.Message); }
        _downloadedFile = "";
    }

    private void report() => _delegate?.didAppFileDownloadProgress(this, doneSize);
}

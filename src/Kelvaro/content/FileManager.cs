using System.Collections;
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Content;

/// <summary>
/// The content roots and directory layout, and the file operations of the application:
/// existence checks, text and pictures, sounds and asset packages loaded without blocking,
/// file creation and zip unpacking over frames. Sits on the object "FileManager".
/// </summary>
[ClassWideState]
public sealed class FileManager : Component
{
    public const string ObjectName = "FileManager";

    public interface CreateFileDelegate
    {
        void didCreateFileFinished(string filePath);
        void didCreateFileFail(string filePath);
    }

    public interface AudioDelegate
    {
        void didAudioLoaded(string tag, string path, AudioClip clip);
        void didAudioNotFound(string tag, string path);
    }

    public interface SceneLoaderDelegate
    {
        void didSceneLoaded(string path);
        void didSceneNotFound(string path);
    }

    public interface UnZipFileDelegate
    {
        void didUnZipFileBegin(string path, float fileSize);
        void didUnZipFileProgress(string path, float progress);
        void didUnZipFileFinished(string path);
    }

    /// <summary>Told when an archive cannot be unpacked (missing, not a zip, a write error); the finish is then not reported.</summary>
    public interface UnZipFileFailDelegate
    {
        void didUnZipFileFail(string path, string error);
    }

    // ---- roots

    private static string? _appDataPath, _appStoragePath, _appDownloadPath;

    /// <summary>The application's install data directory.</summary>
    public static string AppDataPath => _appDataPath ??= Trim(AppServices.Paths.InstallDataDir);

    /// <summary>The storage directory (persistent data).</summary>
    public static string AppStoragePath => _appStoragePath ??= Trim(AppServices.Paths.PersistentDataDir);

    /// <summary>The download directory (temporary cache).</summary>
    public static string AppDownloadPath => _appDownloadPath ??= Trim(AppServices.Paths.CacheDir);

    public static string DefaultPreviewDirectory { get; private set; } = "";
    public static string DefaultBooksDirectory { get; private set; } = "";
    public static string DefaultWordsDirectory { get; private set; } = "";
    public static string DefaultOtherDirectory { get; private set; } = "";

    public const string PreviewDirectoryName = "Resource/AppData/Preview/";
    public const string BooksDirectoryName = "Resource/AppData/Books/";
    public const string WordsDirectoryName = "Resource/AppData/Words/";
    public const string OtherDirectoryName = "Resource/AppData/Other/";
    public const string AppDataDirectoryName = "Resource/AppData";

    /// <summary>Fixes the roots (start-up).</summary>
    public static void setPaths(string appDataPath, string appStoragePath, string appDownloadPath)
    {
        _appDataPath = Trim(appDataPath);
        _appStoragePath = Trim(appStoragePath);
        _appDownloadPath = Trim(appDownloadPath);
        DefaultPreviewDirectory = AddAppStoragePath(PreviewDirectoryName);
        DefaultBooksDirectory = AddAppStoragePath(BooksDirectoryName);
        DefaultWordsDirectory = AddAppStoragePath(WordsDirectoryName);
        DefaultOtherDirectory = AddAppStoragePath(OtherDirectoryName);
    }

    /// <summary>The four default content directories.</summary>
    public static string[] DefaultDirectories => [DefaultPreviewDirectory, DefaultBooksDirectory, DefaultWordsDirectory, DefaultOtherDirectory];

    private static string Trim(string dir) => dir.Length > 1 ? dir.TrimEnd('/', Path.DirectorySeparatorChar) : dir;

    public static string AddAppStoragePath(string path) => AppStoragePath + "/" + path;

    public static string AddAppDownloadPath(string path) => AppDownloadPath + "/" + path;

    /// <summary>Class-wide state back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        _appDataPath = _appStoragePath = _appDownloadPath = null;
        DefaultPreviewDirectory = DefaultBooksDirectory = DefaultWordsDirectory = DefaultOtherDirectory = "";
        _current = null;
        PackageLoadTimeoutSeconds = 60;
    }

    // ---- the component

    private static FileManager? _current;

    /// <summary>The file manager of the object "FileManager" (cached until it is destroyed).</summary>
    public static FileManager? currentManager
    {
        get
        {
            if (_current is { IsDestroyed: false }) return _current;
            _current = SceneObject.FindByName(ObjectName)?.GetComponent<FileManager>();
            return _current;
        }
    }

    private Dictionary<string, AudioClip>? _clipCache;
    private Dictionary<string, AssetPackage>? _loadedAssets;
    // Content pictures and sounds belong to the screen they were loaded for (see docs/platform.md):
    // the screen releases them when it is left, and these caches forget them then.
    private readonly Dictionary<string, (Sprite sprite, Scene owner)> _spriteCache = new();
    private readonly Dictionary<string, Scene> _clipOwners = new();

    /// <summary>Sounds loaded for the screens shown now, by path; a screen's sounds leave with it.</summary>
    public Dictionary<string, AudioClip> clipCache => _clipCache ??= new Dictionary<string, AudioClip>();
    public Dictionary<string, AssetPackage> loadedAssets => _loadedAssets ??= new Dictionary<string, AssetPackage>();

    protected override void Awake() => Engine.Current.Scenes.SceneUnloaded += ForgetSceneContent;

    protected override void OnDestroy()
    {
        if (Engine.CurrentOrNull is { } engine) engine.Scenes.SceneUnloaded -= ForgetSceneContent;
    }

    private void ForgetSceneContent(Scene scene)
    {
        foreach (var path in _spriteCache.Where(kv => kv.Value.owner == scene).Select(kv => kv.Key).ToList()) _spriteCache.Remove(path);
        foreach (var path in _clipOwners.Where(kv => kv.Value == scene).Select(kv => kv.Key).ToList())
        {
            _clipOwners.Remove(path);
            clipCache.Remove(path);
        }
    }

    // ---- existence, names, listings

    private const string JarFilePrefix = "jar:file://";

    /// <summary>Whether a file (not a directory) exists; "jar:file://ARCHIVE!/ENTRY" addresses a file inside an archive.</summary>
    public static bool isFileExist(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            if (path.Contains(JarFilePrefix, StringComparison.Ordinal)) return FileLocation.IsFile(path);
            return File.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("isFileExist:" + path + ":" + e.Message);
            return false;
        }
    }

    public static bool isDirectoryExist(string? path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>The first UTF-16 code unit in lower-case hexadecimal, at least two digits ("4e00", "41", "0a"); "" for the empty text.</summary>
    public static string ConvertStringToHex(string? singleString)
    {
        if (string.IsNullOrEmpty(singleString)) return "";
        return ((int)singleString[0]).ToString("x2", CultureInfo.InvariantCulture);
    }

    /// <summary>The one-character text of a hexadecimal code (either case); "" (and a log line) for a text that is not hexadecimal or a value above FFFF.</summary>
    public static string ConvertHexToString(string? HexValue)
    {
        if (!string.IsNullOrEmpty(HexValue)
            && int.TryParse(HexValue, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)
            && code is >= 0 and <= 0xFFFF)
            return ((char)code).ToString();
        Log.Warn("ConvertHexToString:not a character code:" + HexValue);
        return "";
    }

    /// <summary>
    /// The full paths of the directories in <paramref name="path"/>, each followed by its own
    /// listing unless <paramref name="noSubDirectory"/>; files are never listed.
    /// </summary>
    public static List<string> listDirectory(string path, bool noDirectory, bool noFiles, bool noSubDirectory)
    {
        var result = new List<string>();
        ListInto(result, path, noDirectory, noSubDirectory, 0);
        return result;
    }

    private static void ListInto(List<string> result, string path, bool noDirectory, bool noSubDirectory, int depth)
    {
        if (depth > 64 || !Directory.Exists(path)) return;
        string[] dirs;
        try { dirs = Directory.GetDirectories(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("listDirectory:" + path + ":" + e.Message); return; }
        foreach (var d in dirs)
        {
            if (!noDirectory) result.Add(d);
            // a link to a directory is listed but not followed
            if (!noSubDirectory && new DirectoryInfo(d).LinkTarget == null) ListInto(result, d, noDirectory, noSubDirectory, depth + 1);
        }
    }

    /// <summary>Deletes everything inside "Resource/AppData" of the storage directory; the directory stays.</summary>
    public static void removeAllGameRes() => EmptyDirectory(AddAppStoragePath(AppDataDirectoryName), []);

    /// <summary>
    /// Deletes everything inside the storage directory, except the platform's own files there
    /// (stored settings, protected storage, device identifier), which live apart on a phone.
    /// </summary>
    public static void deleteAllFile() => EmptyDirectory(AppStoragePath,
        [KeyValueSettings.DefaultFileName, ProtectedStorage.KeyFileName, ProtectedStorage.StoreFileName, DeviceInfo.IdFileName]);

    private static void EmptyDirectory(string dir, string[] keep)
    {
        if (!Directory.Exists(dir)) return;
        string[] files, dirs;
        try
        {
            files = Directory.GetFiles(dir);
            dirs = Directory.GetDirectories(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("delete:" + dir + ":" + e.Message);
            return;
        }
        // one entry that cannot go does not keep the others
        foreach (var f in files)
        {
            if (keep.Contains(Path.GetFileName(f))) continue;
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("delete:" + f + ":" + e.Message); }
        }
        foreach (var d in dirs)
        {
            try
            {
                if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d); // the link, not what it points to
                else Directory.Delete(d, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("delete:" + d + ":" + e.Message); }
        }
    }

    // ---- reading

    /// <summary>The whole file as text; none when it does not exist or cannot be read.</summary>
    public string? loadTextFileFromPath(string path)
    {
        if (!isFileExist(path)) return null;
        var bytes = FileLocation.ReadAllBytes(path);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A sprite over the whole picture (PNG or JPEG); none when the file is missing or not a picture.
    /// It belongs to the screen shown now (or being built) and is released when that screen is left;
    /// asked again on the same screen, the same sprite is answered.
    /// </summary>
    public Sprite? loadSpriteFromPath(string path)
    {
        var owner = Engine.Current.Scenes.ContentOwner;
        if (_spriteCache.TryGetValue(path, out var cached) && cached.owner == owner)
            return cached.sprite;
        if (!isFileExist(path)) return null;
        var bytes = FileLocation.ReadAllBytes(path);
        if (bytes == null) return null;
        var texture = Texture.Decode(bytes, path);
        if (texture == null) { Log.Warn("loadSpriteFromPath:not a picture:" + path); return null; }
        texture.PackOnAtlas = false;
        owner.Own(texture);
        // one pixel per canvas unit: shown at its own size, a picture keeps its pixel size
        var sprite = new Sprite(texture, Path.GetFileNameWithoutExtension(path));
        _spriteCache[path] = (sprite, owner);
        return sprite;
    }

    /// <summary>Loads a sound without blocking; a cached one is answered at once.</summary>
    public void loadAudioClipFromPath(AudioDelegate @delegate, string tag, string path)
    {
        if (clipCache.TryGetValue(path, out var cached)) { @delegate.didAudioLoaded(tag, path, cached); return; }
        if (!isFileExist(path)) { @delegate.didAudioNotFound(tag, path); return; }
        StartSequence(LoadAudio(@delegate, tag, path, Engine.Current.Scenes.ContentOwner));
    }

    private IEnumerator LoadAudio(AudioDelegate @delegate, string tag, string path, Scene owner)
    {
        var task = Task.Run(() =>
        {
            var bytes = FileLocation.ReadAllBytes(path);
            return bytes == null ? null : AudioClip.Decode(bytes, path);
        });
        yield return Wait.Until(() => task.IsCompleted);
        var clip = task.IsCompletedSuccessfully ? task.Result : null;
        if (clip == null)
        {
            Log.Warn("loadAudioClipFromPath:cannot decode:" + path);
            @delegate.didAudioNotFound(tag, path);
            yield break;
        }
        // the screen that asked may have been left while the sound was decoded
        if (!owner.IsLoaded) owner = Engine.Current.Scenes.ContentOwner;
        owner.Own(clip);
        @delegate.didAudioLoaded(tag, path, clip);
        if (clipCache.TryAdd(path, clip)) _clipOwners[path] = owner;
    }

    /// <summary>Forgets the cached sounds and gives back what the device holds for them.</summary>
    public void clearAudioCache()
    {
        foreach (var clip in clipCache.Values) Engine.Current.Audio.Release(clip);
        clipCache.Clear();
        _clipOwners.Clear();
    }

    /// <summary>Loads an asset package without blocking; one load serves every request for the same path.</summary>
    public void loadSceneFromPath(SceneLoaderDelegate @delegate, string path)
    {
        if (!isFileExist(path)) { @delegate.didSceneNotFound(path); return; }
        StartSequence(LoadPackage(@delegate, path));
    }

    /// <summary>Real seconds a package load may take before the request is answered as not found.</summary>
    internal static double PackageLoadTimeoutSeconds { get; set; } = 60;

    private IEnumerator LoadPackage(SceneLoaderDelegate @delegate, string path)
    {
        if (!loadedAssets.ContainsKey(path))
        {
            var done = false;
            AssetPackage? package = null;
            Engine.Current.Packages.LoadAsync(path, p => { package = p; done = true; });
            var clock = System.Diagnostics.Stopwatch.StartNew(); // wall time: a stalled read is not measured in frames
            yield return Wait.Until(() => done || clock.Elapsed.TotalSeconds >= PackageLoadTimeoutSeconds);
            if (!done)
            {
                Log.Error("loadSceneFromPath:no answer within " + PackageLoadTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s:" + path);
                @delegate.didSceneNotFound(path);
                yield break;
            }
            if (package == null)
            {
                Log.Warn("loadSceneFromPath:not an asset package:" + path);
                @delegate.didSceneNotFound(path);
                yield break;
            }
            loadedAssets[path] = package;
        }
        @delegate.didSceneLoaded(path);
    }

    /// <summary>Unloads a loaded package with everything taken from it; a path that is not loaded is ignored.</summary>
    public void unloadSceneFromPath(string path)
    {
        if (!loadedAssets.Remove(path)) return;
        Engine.Current.Packages.Unload(path);
    }

    // ---- writing

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="filePath"/> + <paramref name="fileName"/> over two frames.</summary>
    public void createFile(CreateFileDelegate? @delegate, string filePath, string fileName, byte[] bytes) =>
        StartSequence(CreateFile(@delegate, filePath, fileName, bytes));

    private static IEnumerator CreateFile(CreateFileDelegate? @delegate, string filePath, string fileName, byte[] bytes)
    {
        var full = filePath + fileName;
        string? error = null;
        try { Directory.CreateDirectory(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { error = e.Message; }
        if (error == null)
        {
            yield return null;
            try { AtomicFile.WriteAllBytes(full, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { error = e.Message; }
        }
        if (error != null)
        {
            Log.Error("createFile:" + full + ":" + error);
            @delegate?.didCreateFileFail(full);
            yield break;
        }
        yield return null;
        @delegate?.didCreateFileFinished(full);
    }

    // ---- unpacking

    public void unZipFile(UnZipFileDelegate @delegate, string zipFilePath, string unzipToFilePath) =>
        unZipFile(@delegate, zipFilePath, "", unzipToFilePath, false);

    public void unZipFile(UnZipFileDelegate @delegate, string zipFilePath, string zipPassword, string unzipToFilePath) =>
        unZipFile(@delegate, zipFilePath, zipPassword, unzipToFilePath, false);

    /// <summary>
    /// Unpacks an archive into <paramref name="unzipToFilePath"/>; with progress one entry per
    /// frame, else all within this frame. Entries that would land outside the target and Mac
    /// metadata are skipped.
    /// </summary>
    public void unZipFile(UnZipFileDelegate @delegate, string zipFilePath, string zipPassword, string unzipToFilePath, bool enableProgress) =>
        StartSequence(UnZip(@delegate, zipFilePath, zipPassword, unzipToFilePath, enableProgress));

    private static IEnumerator UnZip(UnZipFileDelegate @delegate, string zipFilePath, string zipPassword, string unzipToFilePath, bool enableProgress)
    {
        var password = string.IsNullOrEmpty(zipPassword) ? null : zipPassword;
        SafeZip? zip;
        if (zipFilePath.Contains("jar:file", StringComparison.Ordinal))
        {
            var bytes = FileLocation.ReadAllBytes(zipFilePath);
            zip = bytes == null ? null : SafeZip.Open(bytes, password, zipFilePath);
        }
        else zip = File.Exists(zipFilePath) ? SafeZip.Open(zipFilePath, password) : null;
        if (zip == null)
        {
            Fail(@delegate, zipFilePath, File.Exists(zipFilePath) || zipFilePath.Contains("jar:file") ? "not a readable archive" : "no such file");
            yield break;
        }
        using (zip)
        {
            float fileSize = zip.TotalSize;
            @delegate.didUnZipFileBegin(zipFilePath, fileSize);
            if (zip.TotalSize == 0)
            {
                @delegate.didUnZipFileFinished(zipFilePath);
                yield break;
            }
            ZipExtraction extraction;
            try { extraction = zip.BeginExtract(unzipToFilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { Fail(@delegate, zipFilePath, e.Message); yield break; }
            if (enableProgress)
            {
                @delegate.didUnZipFileProgress(zipFilePath, 0f);
                yield return null;
            }
            while (!extraction.IsFinished)
            {
                var before = extraction.BytesDone;
                extraction.Step();
                if (enableProgress && !extraction.Failed)
                {
                    if (extraction.BytesDone > before) @delegate.didUnZipFileProgress(zipFilePath, extraction.Progress);
                    yield return null;
                }
            }
            if (extraction.Failed)
            {
                Fail(@delegate, zipFilePath, extraction.Error ?? "extraction failed");
                yield break;
            }
            if (extraction.Skipped.Count > 0) Log.Info("unZipFile:" + zipFilePath + ":skipped:" + extraction.Skipped.Count);
            if (enableProgress)
            {
                @delegate.didUnZipFileProgress(zipFilePath, 1f);
                yield return null;
            }
            @delegate.didUnZipFileFinished(zipFilePath);
        }
    }

    private static void Fail(UnZipFileDelegate @delegate, string zipFilePath, string error)
    {
        Log.Error("unZipFile:" + zipFilePath + ":" + error);
        if (@delegate is UnZipFileFailDelegate f) f.didUnZipFileFail(zipFilePath, error);
    }
}

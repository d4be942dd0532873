using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>The text and voice language a first run takes from the store region's currency.</summary>
public readonly record struct FirstRunLanguage(string textLanguage, string speakLanguage);

/// <summary>
/// The application manager on the object "AppManager" of the first scene: runs the start-up
/// (paths, the shipped content, settings, update check), the splash count-down, and takes the
/// calls of the device's native layer.
/// </summary>
[ClassWideState]
public sealed class AppManager : CheckUpdateBase, FileManager.UnZipFileDelegate, FileManager.UnZipFileFailDelegate
{
    public const string ObjectName = "AppManager";
    public const string Reinstall_Tag = StoredSettings.UninstalledOldData;
    public const string HomeSceneName = "Home";
    public const string PersonalControlSceneName = "PersonalControl";
    public const string AssetsArchiveName = "Assets.zip";

    // text and voice codes of the first run's language choice
    public const string TextLanguage_HongKong = "HK";
    public const string TextLanguage_Taiwan = "TW";
    public const string TextLanguage_China = "CN";
    public const string SpeakLanguage_Cantonese = "HK";
    public const string SpeakLanguage_Putonghua = "CN";

    public SceneObject? _eventSystem;
    public string _systemFont = "sc";
    public float splashScreenTime = 2f;
    public string macAddress = "";
    public SceneObject? _otherComponentObject;
    public Canvas? _canvasSplash;
    /// <summary>The content downloader of the run, lent to screens (set once the downloader exists).</summary>
    public AppFileDownloader? _dataDownloader;

    /// <summary>The desktop has no expansion file: it counts as downloaded from the start.</summary>
    public bool obbFileDownloaded = true;
    public string obbFileProgress = "100";
    public Action? _action;

    /// <summary>Root objects of the first scene that live for the whole run.</summary>
    public List<SceneObject> _keptObjects = new();

    /// <summary>The first-run language last taken from a store currency.</summary>
    public FirstRunLanguage? firstRunLanguage;

    /// <summary>Set once the start-up data is ready; never cleared.</summary>
    public static bool isAllDataLoaded;

    /// <summary>The profile file: the persistent data directory followed by "/data.dat".</summary>
    public static string ProfileFileName { get; private set; } = "";

    /// <summary>Replaces the content update check (tests that hold the start-up back).</summary>
    internal static Action<AppManager>? updateCheckForTests;

    private bool _currencyPosted;
    private string _installingVersion = "";
    private string _assetsArchivePath = "";
    private Texture? _splashTexture;
    private long _unpackStarted;

    public static AppManager? sharedManager => SceneObject.FindByName(ObjectName)?.GetComponent<AppManager>();

    /// <summary>True while the first run's language choice is not over.</summary>
    public static bool isFirstRunTextLang
    {
        get => !StoredSettings.HasKey(StoredSettings.isFirstRunTextLang);
        set => StoredSettings.SetStringAndSave(StoredSettings.isFirstRunTextLang, value ? "True" : "False");
    }

    /// <summary>True while the store currency has not been posted to the server.</summary>
    public static bool isWaittingToUploadCurrency
    {
        get => !StoredSettings.HasKey(StoredSettings.isUpdateCurrencyToServer);
        set => StoredSettings.SetStringAndSave(StoredSettings.isUpdateCurrencyToServer, value ? "True" : "False");
    }

    /// <summary>Class-wide state of the application back to the start (tests).</summary>
    internal static new void ResetForTests()
    {
        isAllDataLoaded = false;
        updateCheckForTests = null;
        ProfileFileName = "";
        FileManager.ResetForTests();
        Profile.ResetForTests();
        Connection.ResetForTests();
        Singleton<CrashReportInitializer>.ResetForTests();
        AppScreenLock.AppScreenLockObject = null;
    }

    // ---- start-up

    protected override void Start()
    {
        // The platform's engine collects no usage statistics or performance reports of its own.
        Device.getMacAddress();
        AppServices.Analytics.Record(AnalyticsClient.AppOpenEvent);
        Engine.Current.Quitting += Device.closeApp;
        loadAppConfig();
        StartSequence(splashScreenCountDown());
        loadAppDataPath();
        _otherComponentObject?.SetActive(true);
        doFirstInstallation();
        InitPlugin();
    }

    private void loadAppConfig()
    {
        Engine.Current.TargetFrameRate = 60;
        _eventSystem?.KeepAcrossScenes();
        if (Owner.Parent == null) Owner.KeepAcrossScenes();
        foreach (var o in _keptObjects)
            if (o.Parent == null && !o.IsDestroyed) o.KeepAcrossScenes();
    }

    private static void loadAppDataPath()
    {
        var paths = AppServices.Paths;
        FileManager.setPaths(paths.InstallDataDir, paths.PersistentDataDir, paths.CacheDir);
        ProfileFileName = FileManager.AppStoragePath + "/data.dat";
    }

    private IEnumerator splashScreenCountDown()
    {
        _canvasSplash?.Owner.SetActive(true);
        var t0 = Engine.Current.Time;
        while (!(isAllDataLoaded && Engine.Current.Time > t0 + splashScreenTime))
            yield return Wait.Seconds(0.5f);
        startAppHomePage();
        // the deployment settings are read off the start's path, once the home screen is on its way
        yield return null;
        _ = AppServices.Deployment;
    }

    public void startAppHomePage() => Engine.Current.Scenes.Load(HomeSceneName);

    /// <summary>The home screen calls this when it opens: the splash goes.</summary>
    public void destorySplash()
    {
        if (_canvasSplash == null || _canvasSplash.IsDestroyed) { _canvasSplash = null; return; }
        _canvasSplash.Owner.Destroy();
        _canvasSplash = null;
        _splashTexture?.Release();
        _splashTexture = null;
    }

    /// <summary>Unpacks the shipped content when this version has not done so yet, then loads the settings.</summary>
    public void doFirstInstallation()
    {
        var version = AppConfig.App_CurrentVersion;
        if (string.IsNullOrEmpty(StoredSettings.GetString(Reinstall_Tag)))
        {
            FileManager.removeAllGameRes();
            StoredSettings.SetStringAndSave(Reinstall_Tag, "False");
        }
        var allThere = FileManager.DefaultDirectories.All(FileManager.isDirectoryExist);
        var unpacked = StoredSettings.GetString(StoredSettings.zipFileMD5);
        Log.Info("doFirstInstallation:" + version + ":" + unpacked + ":" + allThere);
        if (version == unpacked && allThere)
        {
            doUpdateRequest();
            return;
        }
        _installingVersion = version;
        _assetsArchivePath = AppServices.Paths.AssetsDir + "/" + AssetsArchiveName;
        var fm = FileManager.currentManager;
        if (fm == null)
        {
            Log.Error("doFirstInstallation:no object named " + FileManager.ObjectName);
            doUpdateRequest();
            return;
        }
        _unpackStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        fm.unZipFile(this, _assetsArchivePath, FileManager.AddAppStoragePath("Resource/"));
    }

    public void didUnZipFileBegin(string path, float fileSize) { }

    public void didUnZipFileProgress(string path, float progress) { }

    public void didUnZipFileFinished(string path)
    {
        foreach (var dir in FileManager.DefaultDirectories)
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("doFirstInstallation:cannot make " + dir + ":" + e.Message); }
        }
        StoredSettings.SetStringAndSave(StoredSettings.zipFileMD5, _installingVersion);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(_unpackStarted).TotalMilliseconds;
        Log.Info("doFirstInstallation:unpacked:" + path + ":" + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "ms");
        doUpdateRequest(takeShippedDataVersion: true);
    }

    /// <summary>The file in which the shipped archive names the data version of its content.</summary>
    public const string ShippedDataVersionFile = "DataVersion.txt";

    /// <summary>Its entry in the shipped archive.</summary>
    public const string ShippedDataVersionEntry = "AppData/Other/" + ShippedDataVersionFile;

    /// <summary>The data version the unpacked shipped content names, or null when it names none.</summary>
    public static int? shippedDataVersion()
    {
        var file = FileManager.DefaultOtherDirectory + ShippedDataVersionFile;
        try
        {
            if (!File.Exists(file)) return null;
            var text = File.ReadAllText(file).Trim();
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
            Log.Warn("doFirstInstallation:" + ShippedDataVersionFile + " is not a version:" + text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("doFirstInstallation:cannot read " + file + ":" + e.Message); }
        return null;
    }

    /// <summary>
    /// After the shipped archive is unpacked the device holds at least its content: the data version
    /// rises to the one it names (a newer one, from an earlier update, stays), so the update check is
    /// not offered what came with the application.
    /// </summary>
    private static void applyShippedDataVersion()
    {
        var config = AppConfig.userConfig;
        if (config == null || shippedDataVersion() is not { } shipped) return;
        Log.Info("doFirstInstallation:dataVersion:" + config.dataVersion + ":shipped:" + shipped);
        if (shipped <= config.dataVersion) return;
        config.dataVersion = shipped;
        AppConfig.saveData();
    }

    /// <summary>The shipped content could not be unpacked: go on with what is on the device and try again next start.</summary>
    public void didUnZipFileFail(string path, string error)
    {
        Log.Error("doFirstInstallation:unpack failed:" + path + ":" + error);
        doUpdateRequest();
    }

    public void loadUserConfig()
    {
        AppConfig.loadData();
        Device.clearHistoryPage();
    }

    /// <summary>
    /// Loads the settings and runs the content update check; the start-up goes on when it has ended.
    /// Right after the shipped archive is unpacked, the data version first rises to the one it names.
    /// </summary>
    public void doUpdateRequest(bool takeShippedDataVersion = false)
    {
        loadUserConfig();
        if (takeShippedDataVersion) applyShippedDataVersion();
        Log.Info("checkForUpdate:" + (_dataDownloader != null));
        if (updateCheckForTests != null) { updateCheckForTests(this); return; }
        doCheckUpdate();
    }

    /// <summary>The update check has ended (once per run).</summary>
    public override void didCheckUpdateFinished()
    {
        if (isAllDataLoaded) return;
        if (AppServices.Reachability.IsReachable()) AppServices.RequestStoreCurrency(didReceiveStoreCurrency);
        else isFirstRunTextLang = false;
        isAllDataLoaded = true;
    }

    public override void didDownloadUpdateFinished() { }

    /// <summary>The store region's currency code has arrived.</summary>
    public void didReceiveStoreCurrency(string? currency)
    {
        var code = (currency ?? "").Trim().ToUpperInvariant();
        Log.Info("storeCurrency:" + code);
        if (isWaittingToUploadCurrency && !_currencyPosted)
        {
            _currencyPosted = true;
            postCurrencyToServer(code);
        }
        if (!isFirstRunTextLang) return;
        if (firstRunLanguageFor(code) is { } lang)
        {
            firstRunLanguage = lang;
            setFirstProfileLanguage(lang);
        }
        saveProfileStore();
        isFirstRunTextLang = false;
        applyFirstProfileTextLanguage();
    }

    /// <summary>The first run's language for a store currency code in capitals; none for any other currency.</summary>
    public static FirstRunLanguage? firstRunLanguageFor(string code) => code switch
    {
        "HKD" => new FirstRunLanguage(TextLanguage_HongKong, SpeakLanguage_Cantonese),
        "TWD" => new FirstRunLanguage(TextLanguage_Taiwan, SpeakLanguage_Putonghua),
        "CNY" or "SGD" => new FirstRunLanguage(TextLanguage_China, SpeakLanguage_Putonghua),
        _ => null,
    };

    /// <summary>Posts the currency to the server once (device logging).</summary>
    private static void postCurrencyToServer(string code)
    {
        Log.Info("postCurrency:" + code);
        Device.current?.postCurrency(code);
    }

    /// <summary>The first profile of the profile store takes these languages.</summary>
    private static void setFirstProfileLanguage(FirstRunLanguage lang)
    {
        Log.Info("firstRunLanguage:" + lang.textLanguage + ":" + lang.speakLanguage);
        if (Profile.profileList is not { Count: > 0 } list) return;
        var config = list[0].profileConfig;
        config.textLang = AppLanguageManager.textLanguageOfCode(lang.textLanguage);
        config.speakLang = lang.speakLanguage == SpeakLanguage_Putonghua ? ProfileConfig.SpeakLanguage_Putonghua : ProfileConfig.SpeakLanguage_Cantonese;
    }

    private static void saveProfileStore() => Profile.save();

    private static void applyFirstProfileTextLanguage() =>
        AppLanguageManager.updateLang(Profile.selectedProfile?.profileConfig.textLang ?? AppLanguageManager.TextLanguage_HongKong);

    public void InitPlugin() => CrashReportInitializer.GetInstance();

    // ---- parents' check

    /// <summary>Runs <paramref name="action"/> once an adult has passed the parents' check.</summary>
    public void showPersonalController(Action action)
    {
        if (!Engine.Current.Scenes.Exists(PersonalControlSceneName))
        {
            Log.Warn("showPersonalController:no scene named " + PersonalControlSceneName);
            return;
        }
        _action = action;
        StartSequence(showPersonalControllerView());
    }

    private IEnumerator showPersonalControllerView()
    {
        // wait for the load itself: scenes load in the background, one frame is not always enough
        yield return Engine.Current.Scenes.Load(PersonalControlSceneName, SceneLoadMode.Additive);
        yield return null; // the scene's objects have started
        var o = SceneObject.FindByName("PersonalController");
        if (o == null || !o.SendMessage("setDelegate", this)) Log.Warn("showPersonalController:no PersonalController to answer");
    }

    public void didPersonalControlAccess()
    {
        var a = _action;
        _action = null;
        a?.Invoke();
    }

    public void didPersonalControlDecline() => _action = null;

    // ---- entry points of the native layer (object "AppManager", one text each)

    public void setMacAddress(string newMac) => macAddress = newMac ?? "";

    public void setOOBDownloaded(string isDownloaded)
    {
        obbFileProgress = isDownloaded ?? "";
        if (obbFileProgress == "100") obbFileDownloaded = true;
    }

    /// <summary>Makes the folder "Text/{hex}" under the download directory for each character of <paramref name="text"/>.</summary>
    public void loadText(string text)
    {
        foreach (var c in text ?? "")
        {
            var dir = FileManager.AddAppDownloadPath("Text/" + FileManager.ConvertStringToHex(c.ToString()));
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("loadText:cannot make " + dir + ":" + e.Message); }
        }
    }

    // ---- splash picture

    private static (string file, Task<Texture?> decode)? _splashDecode;

    /// <summary>
    /// Starts decoding the splash picture on a worker at the very start of the process, so that
    /// it is ready (or nearly) when the first scene is built instead of holding the start up.
    /// </summary>
    internal static void BeginSplashDecode(string resourcesDir)
    {
        var file = new[] { ".jpg", ".png" }.Select(e => Path.GetFullPath(Path.Combine(resourcesDir, "Kit", "Splash", "splash" + e))).FirstOrDefault(File.Exists);
        if (file == null) return;
        _splashDecode = (file, Task.Run(() =>
        {
            try { return Texture.Decode(File.ReadAllBytes(file), "splash"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("splash:" + e.Message); return null; }
        }));
    }

    /// <summary>The splash picture, drawn from its own texture so that it can be released with the splash.</summary>
    internal Sprite? LoadSplashSprite()
    {
        var file = Engine.Current.Resources.Resolve("Kit/Splash/splash", [".jpg", ".png"]);
        var early = _splashDecode;
        _splashDecode = null;
        if (file == null) return null;
        if (early is { } e && e.file == file) _splashTexture = e.decode.GetAwaiter().GetResult();
        else
        {
            try { _splashTexture = Texture.Decode(File.ReadAllBytes(file), "splash"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("splash:" + ex.Message); }
        }
        return _splashTexture == null ? null : new Sprite(_splashTexture, "splash");
    }
}

using System.Collections;

namespace Kelvaro.Platform;

/// <summary>
/// The application's directories. Writable ones (persistent data, cache) are created the
/// first time they are asked for; read-only ones (install data, assets, resources) are not.
/// Defaults follow the XDG base directories; the command line (<c>--data-dir</c>,
/// <c>--cache-dir</c>, <c>--assets-dir</c>) wins over the environment
/// (<c>KELVARO_DATA_DIR</c>, <c>KELVARO_CACHE_DIR</c>, <c>KELVARO_ASSETS_DIR</c>); <c>--config-dir</c> likewise.
/// </summary>
public sealed class AppPaths
{
    public const string AppDirectoryName = "kelvaro";

    private readonly string _persistentDataDir;
    private readonly string _cacheDir;

    public AppPaths(string persistentDataDir, string cacheDir, string? assetsDir = null, string? installDataDir = null, string? resourcesDir = null,
        string? configDir = null)
    {
        _persistentDataDir = Path.GetFullPath(persistentDataDir);
        _cacheDir = Path.GetFullPath(cacheDir);
        _configDir = Path.GetFullPath(configDir ?? _persistentDataDir.TrimEnd(Path.DirectorySeparatorChar) + "-config");
        InstallDataDir = Path.GetFullPath(installDataDir ?? AppContext.BaseDirectory);
        AssetsDir = Path.GetFullPath(assetsDir ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        ResourcesDir = Path.GetFullPath(resourcesDir ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
    }

    /// <summary>Where the application is installed (read-only).</summary>
    public string InstallDataDir { get; }

    /// <summary>The shipped content archive's directory (read-only).</summary>
    public string AssetsDir { get; }

    /// <summary>Built-in resources beside the executable (read-only).</summary>
    public string ResourcesDir { get; }

    /// <summary>Saved state: settings, save files, unpacked content. Created when asked for, for its owner only
    /// (the first time in a run, a folder or files left readable by others are put right).</summary>
    public string PersistentDataDir => _dataChecked ? _persistentDataDir : EnsurePrivate(_persistentDataDir);

    /// <summary>Temporary downloads. Created when asked for.</summary>
    public string CacheDir => Ensure(_cacheDir);

    private readonly string _configDir;

    /// <summary>Where the key of the protected storage lives when the desktop has no keyring: apart from the data
    /// folder (XDG config), so a copy of the data folder is no copy of the key. Created for its owner only when asked for.</summary>
    public string ConfigDir
    {
        get
        {
            try { AtomicFile.CreatePrivateDirectory(_configDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("paths: cannot create " + _configDir + ": " + e.Message); }
            return _configDir;
        }
    }

    private bool _dataChecked;

    /// <summary>Folders below the data folder whose files hold a family's data (the profiles, the settings).</summary>
    private static readonly string[] PrivateSubfolders = ["", "Resource", Path.Combine("Resource", "Save")];

    private string EnsurePrivate(string dir)
    {
        try
        {
            AtomicFile.CreatePrivateDirectory(dir);
            if (!OperatingSystem.IsWindows())
                foreach (var sub in PrivateSubfolders)
                {
                    var folder = Path.Combine(dir, sub);
                    if (!Directory.Exists(folder)) continue;
                    foreach (var f in Directory.EnumerateFiles(folder)) AtomicFile.Restrict(f, AtomicFile.OwnerOnly);
                }
            _dataChecked = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("paths: cannot create " + dir + ": " + e.Message);
        }
        return dir;
    }

    /// <summary>The paths of this process: its command line and environment.</summary>
    public static AppPaths FromEnvironment() => FromCommandLine(CommandLine.FromProcess());

    /// <summary>
    /// Paths from command-line arguments (<c>--data-dir DIR</c> or <c>--data-dir=DIR</c>) and an
    /// environment table (as <see cref="Environment.GetEnvironmentVariables()"/> gives it).
    /// Unknown arguments are ignored.
    /// </summary>
    public static AppPaths FromArgs(string[] args, IDictionary env) => FromCommandLine(new CommandLine(args, env));

    public static AppPaths FromCommandLine(CommandLine cl)
    {
        var data = cl.Value("--data-dir")
            ?? Path.Combine(XdgBase(cl.Env("XDG_DATA_HOME"), cl.Env("HOME"), Path.Combine(".local", "share")), AppDirectoryName);
        var cache = cl.Value("--cache-dir")
            ?? Path.Combine(XdgBase(cl.Env("XDG_CACHE_HOME"), cl.Env("HOME"), ".cache"), AppDirectoryName);
        // A data folder of its own (tests, a second installation) keeps its key beside it, not in the user's one.
        var config = cl.Value("--config-dir")
            ?? (cl.Value("--data-dir") != null ? null : Path.Combine(XdgBase(cl.Env("XDG_CONFIG_HOME"), cl.Env("HOME"), ".config"), AppDirectoryName));
        return new AppPaths(data, cache, cl.Value("--assets-dir"), configDir: config);
    }

    /// <summary>An XDG base directory: the variable when it is absolute, else HOME joined with the fallback.</summary>
    private static string XdgBase(string? xdg, string? home, string homeRelative)
    {
        if (xdg is not null && Path.IsPathFullyQualified(xdg)) return xdg;
        if (home is not null && Path.IsPathFullyQualified(home)) return Path.Combine(home, homeRelative);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.GetTempPath() : local;
    }

    private static string Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("paths: cannot create " + dir + ": " + e.Message);
        }
        return dir;
    }
}

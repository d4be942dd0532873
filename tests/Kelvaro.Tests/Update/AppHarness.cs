using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.Content;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Update;

/// <summary>
/// The whole application headless over throw-away directories, started from the shipped
/// content archive, talking to the content server at <see cref="ServerUrl"/>.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public static readonly string ShippedArchive = Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets", "Assets.zip");

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string CacheDir => Path.Combine(Root, "cache");
    public string AssetsDir => Path.Combine(Root, "assets");
    public HeadlessHost Host { get; private set; } = null!;
    public string ServerUrl { get; private set; }
    private readonly List<string> _log = new();
    private readonly Action<string> _listener;
    private readonly string[] _deploymentArgs;

    public List<string> LogLines { get { lock (_log) return _log.ToList(); } }

    /// <summary>The application version text the harness runs as.</summary>
    public string Version { get; set; }

    /// <param name="shippedArchive">the archive the application ships (default: the committed one); a file the harness may link to</param>
    /// <param name="deploymentArgs">further deployment settings as command-line options ("--update-index-key", key)</param>
    public AppHarness(string serverUrl, bool reachable = true, string version = "1.5", string? shippedArchive = null, string[]? deploymentArgs = null)
    {
        _deploymentArgs = deploymentArgs ?? [];
        Root = Directory.CreateTempSubdirectory("kelvaro-app").FullName;
        Directory.CreateDirectory(AssetsDir);
        File.CreateSymbolicLink(Path.Combine(AssetsDir, "Assets.zip"), shippedArchive ?? ShippedArchive);
        _listener = line => { lock (_log) _log.Add(line); };
        Log.AddListener(_listener);
        ServerUrl = serverUrl;
        Version = version;
        Restart(reachable);
    }

    /// <summary>The next start of the application over the same directories.</summary>
    public void Restart(bool reachable = true)
    {
        Host?.Dispose();
        ResetClassState();
        var deployment = DeploymentSettings.Load(null, ["--server-url", ServerUrl, .. _deploymentArgs], new Hashtable());
        AppServices.ResetForTests(new AppPaths(DataDir, CacheDir, AssetsDir, installDataDir: Root, resourcesDir: StartupHarness.ResourcesDir), Version, deployment);
        AppServices.Reachability = NetworkReachability.Fixed(reachable);
        Host = new HeadlessHost(options: new EngineOptions
        {
            ResourcesDirectory = StartupHarness.ResourcesDir,
            FontsDirectory = Path.Combine(StartupHarness.ResourcesDir, "Fonts"),
        });
        Program.RegisterScenes(Host.Engine);
    }

    public static void ResetClassState()
    {
        ClassState.ResetAll();
    }

    /// <summary>Starts the application and steps until the start-up's update check has ended and "Home" is open.</summary>
    public AppManager Start()
    {
        Host.Engine.Scenes.LoadNow(Program.FirstScene);
        var app = Host.Engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!;
        app.splashScreenTime = 0;
        WaitFor(() => Host.Engine.Scenes.IsLoaded(AppManager.HomeSceneName), 60, "Home");
        GameManager.currentManager!.reload();
        return app;
    }

    public AppFileDownloader Downloader => AppFileDownloader.sharedDownloader!;

    public GameManager Catalog => GameManager.currentManager!;

    public int DataVersion => AppConfig.userConfig!.dataVersion;

    public void WaitFor(Func<bool> condition, double seconds = 15, string? what = null) =>
        Assert.True(Host.WaitFor(condition, seconds), (what ?? "condition") + " did not happen:\n" + string.Join("\n", LogLines.TakeLast(40)));

    /// <summary>Steps the frames of <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Host.StepSeconds(seconds);

    public string Storage(string relative) => Path.Combine(DataDir, relative);

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Host.Dispose();
        ResetClassState();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Update archives made from the shipped content.</summary>
public static class UpdateArchives
{
    public static byte[] Zip(IEnumerable<(string name, byte[] data)> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>The shipped entries under <paramref name="prefix"/>, renamed by <paramref name="rename"/>.</summary>
    public static List<(string name, byte[] data)> Shipped(string prefix, Func<string, string> rename)
    {
        using var zip = ZipFile.OpenRead(AppHarness.ShippedArchive);
        var list = new List<(string, byte[])>();
        foreach (var e in zip.Entries)
        {
            if (!e.FullName.StartsWith(prefix, StringComparison.Ordinal) || e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            list.Add((rename(e.FullName[prefix.Length..]), ms.ToArray()));
        }
        return list;
    }

    /// <summary>The id of the book the server offers: one the shipped content does not have.</summary>
    public const string NewBookID = "99";

    /// <summary>The books of the shipped book list.</summary>
    public static int ShippedBookCount =>
        System.Text.RegularExpressions.Regex.Matches(Encoding.UTF8.GetString(Shipped("AppData/Preview/DescriptionBook_HK.xml", n => n).Single().data), "<Item>").Count;

    /// <summary>A new book (a copy of book 4 under a new id and name) and the book lists that offer it as ready.</summary>
    public static (byte[] book, byte[] previews) NewBook(string name = "新的書")
    {
        var book = Zip(Shipped("AppData/Books/4/", n => NewBookID + "/" + n));
        var previews = Shipped("AppData/Preview/4/", n => NewBookID + "/" + n);
        foreach (var lang in new[] { "HK", "TW", "CN" })
        {
            var list = Shipped("AppData/Preview/DescriptionBook_" + lang + ".xml", n => "DescriptionBook_" + lang + ".xml").Single();
            var xml = Encoding.UTF8.GetString(list.data).Replace("</Ready>", "  <Item>" + NewBookID + "-" + name + "</Item>\n  </Ready>");
            previews.Add((list.name, Encoding.UTF8.GetBytes(xml)));
        }
        return (book, Zip(previews));
    }

    public static byte[] Root() => Zip([("AppData/Other/Licenses/UPDATE.txt", Encoding.UTF8.GetBytes("update"))]);

    /// <summary>
    /// A copy of the shipped archive at <paramref name="file"/> whose version entry
    /// (AppData/Other/DataVersion.txt) names <paramref name="dataVersion"/>, or has none for null.
    /// </summary>
    public static void ShippedWithDataVersion(string file, int? dataVersion)
    {
        File.Copy(AppHarness.ShippedArchive, file, overwrite: true);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Update);
        zip.GetEntry(AppManager.ShippedDataVersionEntry)?.Delete();
        if (dataVersion is not { } v) return;
        using var s = zip.CreateEntry(AppManager.ShippedDataVersionEntry).Open();
        s.Write(Encoding.ASCII.GetBytes(v + "\n"));
    }
}

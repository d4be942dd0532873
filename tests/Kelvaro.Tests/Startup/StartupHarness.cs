using System.Text;
using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

/// <summary>
/// A headless engine over throw-away directories, with the application's class-wide state
/// reset: data, cache and assets folders, the scenes of the application, and the log lines.
/// </summary>
public sealed class StartupHarness : IDisposable
{
    public static readonly string RepoRoot = RepoPaths.Root;
    public static readonly string ResourcesDir = Path.Combine(RepoRoot, "src", "Kelvaro", "Resources");

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string CacheDir => Path.Combine(Root, "cache");
    public string AssetsDir => Path.Combine(Root, "assets");
    public string AssetsZip => Path.Combine(AssetsDir, "Assets.zip");
    public HeadlessHost Host { get; private set; } = null!;
    public List<string> LogLines { get; } = new();
    private readonly Action<string> _listener;

    public StartupHarness(string version = "1.5", string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("kelvaro-startup").FullName;
        Directory.CreateDirectory(AssetsDir);
        _listener = line => { lock (LogLines) LogLines.Add(line); };
        Log.AddListener(_listener);
        Restart(version);
    }

    /// <summary>A new engine and fresh class-wide state over the same directories (the next start of the application).</summary>
    public void Restart(string version = "1.5")
    {
        Host?.Dispose();
        AppManager.ResetForTests();
        AppServices.ResetForTests(new AppPaths(DataDir, CacheDir, AssetsDir, installDataDir: Root, resourcesDir: ResourcesDir), version);
        Host = new HeadlessHost(options: new EngineOptions { ResourcesDirectory = ResourcesDir, FontsDirectory = Path.Combine(ResourcesDir, "Fonts") });
        Program.RegisterScenes(Host.Engine);
    }

    /// <summary>Opens the first scene; its application manager starts on the next frame.</summary>
    public AppManager OpenFirstScene(float splashScreenTime = 2f)
    {
        Host.Engine.Scenes.LoadNow(Program.FirstScene);
        var app = Host.Engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!;
        app.splashScreenTime = splashScreenTime;
        return app;
    }

    public bool HomeLoaded => Host.Engine.Scenes.IsLoaded(AppManager.HomeSceneName);

    /// <summary>Starts the application and steps until "Home" has opened.</summary>
    public AppManager StartToHome(float splashScreenTime = 0f)
    {
        var app = OpenFirstScene(splashScreenTime);
        Assert.True(Host.WaitFor(() => HomeLoaded, 10), "Home did not open:\n" + string.Join("\n", LogLines));
        return app;
    }

    public string Storage(string relative) => Path.Combine(DataDir, relative);

    /// <summary>A small archive shaped like the shipped one.</summary>
    public static readonly (string Name, byte[] Data)[] SmallContent =
    [
        ("AppData/Preview/DescriptionBook_HK.xml", Encoding.UTF8.GetBytes("<Books/>")),
        ("AppData/Books/1/Levels_HK.xml", Encoding.UTF8.GetBytes("<Levels/>")),
        ("AppData/Words/4e00/Outline.xml", Encoding.UTF8.GetBytes("<Outline/>")),
        ("AppData/Other/Licenses/NOTICE.txt", Encoding.UTF8.GetBytes("notice")),
    ];

    public void WriteAssetsZip((string Name, byte[] Data)[]? entries = null) =>
        Assert.True(SafeZip.Create(AssetsZip, entries ?? SmallContent));


    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Host.Dispose();
        AppManager.ResetForTests();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

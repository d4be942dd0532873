/*
 * Runs the application's long-lived objects on a headless engine over a temporary directory, so
 * that fuzz targets can call its readers with no network. The constructor resets the static state
 * of AppManager and GameManager, installs AppServices, then loads one scene whose components
 * become Files and Catalog. Targets put content in place with Unpack or Write before they read.
 * Much of this state is static, so one fixture has to be disposed before the next is built.
 */
using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Tracing;

namespace Kelvaro.Fuzz;

/// <summary>
/// A headless engine with the application's long-lived objects (settings holder, file manager,
/// catalogue) over a throw-away storage directory, as the readers find them in a run.
/// </summary>
public sealed class AppFixture : IDisposable
{
    public TempDir Dir { get; }
    public string Storage => Path.Combine(Dir.Path, "data");
    public HeadlessHost Host { get; }
    public GameManager Catalog { get; private set; } = null!;
    public FileManager Files { get; private set; } = null!;

    public AppFixture(string name)
    {
        Dir = Seeds.NewTempDir(name);
        Directory.CreateDirectory(Storage);
        AppManager.ResetForTests();
        GameManager.ResetForTests();
        var deployment = DeploymentSettings.Load(null, ["--server-url", "http://127.0.0.1:9"], new Hashtable());
        AppServices.ResetForTests(new AppPaths(Storage, Path.Combine(Dir.Path, "cache"), Path.Combine(Dir.Path, "assets"),
            installDataDir: Dir.Path, resourcesDir: Seeds.Resources), "1.0.0", deployment);
        AppServices.Reachability = NetworkReachability.Fixed(false);
        Host = new HeadlessHost(options: new EngineOptions
        {
            ResourcesDirectory = Seeds.Resources,
            FontsDirectory = Path.Combine(Seeds.Resources, "Fonts"),
            RandomSeed = 1,
        });
        // This only registers the builder. LoadNow runs it, and Files and Catalog stay null until
        // then.
        Host.Engine.Scenes.Register("Fuzz", _ =>
        {
            new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
            Files = new SceneObject(FileManager.ObjectName).AddComponent<FileManager>();
            Catalog = new SceneObject(GameManager.ObjectName).AddComponent<GameManager>();
        });
        Host.Engine.Scenes.LoadNow("Fuzz");
        FileManager.setPaths(Dir.Path, Storage, Path.Combine(Dir.Path, "cache"));
        // The name is static, so each fixture sets it again; otherwise it would still point into
        // an earlier fixture's directory.
        Profile.profileFileName = Path.Combine(Storage, Profile.ProfileFileShortName);
    }

    public static void Write(string path, byte[] data)
    {
        // WriteAllBytes does not create missing folders, so the parent is made first. The path
        // therefore needs a directory part.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>The shipped entries under "AppData/<paramref name="under"/>" written into the storage directory.</summary>
    public void Unpack(string under)
    {
        foreach (var (name, data) in Seeds.ShippedUnder("AppData/" + under))
            Write(FileManager.AddAppStoragePath("Resource/" + name), data);
    }

    public void Dispose()
    {
        Host.Dispose();
        AppManager.ResetForTests();
        GameManager.ResetForTests();
        // This lookup is static too, so it goes back to finding nothing before the directory is
        // deleted.
        TracingContent.WordFolder = _ => null;
        Dir.Dispose();
    }
}

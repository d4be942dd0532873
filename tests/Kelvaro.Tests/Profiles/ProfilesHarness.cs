using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Profiles;

/// <summary>
/// A headless engine with the settings holder of the first scene, the alert scene and a local
/// HTTP server as the content server, over throw-away directories. Restart() is the next start
/// of the application over the same directories.
/// </summary>
public sealed class ProfilesHarness : IDisposable
{
    public const string SceneName = "ProfilesTest";

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ProfileFile => Path.Combine(DataDir, "data.dat");
    public LocalServer Server { get; } = new();
    public HeadlessHost Host { get; private set; } = null!;
    private readonly List<string> _logLines = new();

    /// <summary>The log so far (background transfers write to it too).</summary>
    public List<string> LogLines { get { lock (_logLines) return _logLines.ToList(); } }
    private readonly Action<string> _listener;

    /// <summary>Books known to the records: id to (text, type) levels.</summary>
    public Dictionary<string, MissionLevel[]> Books { get; } = new();

    /// <summary>Whether the device starts with its server identity (then the tests see only the requests they make).</summary>
    private readonly bool _deviceIdentity;

    public ProfilesHarness(string? serverUrl = null, bool deviceIdentity = true)
    {
        _deviceIdentity = deviceIdentity;
        Root = Directory.CreateTempSubdirectory("kelvaro-profiles").FullName;
        _listener = line => { lock (_logLines) _logLines.Add(line); };
        Log.AddListener(_listener);
        Restart(serverUrl);
    }

    public void Restart(string? serverUrl = null)
    {
        Host?.Dispose();
        ResetClassState();
        var deployment = DeploymentSettings.Load(null, ["--server-url", serverUrl ?? Server.BaseUrl], new Hashtable());
        AppServices.ResetForTests(new AppPaths(DataDir, Path.Combine(Root, "cache"), Path.Combine(Root, "assets"),
            installDataDir: Root, resourcesDir: StartupHarness.ResourcesDir), "1.5", deployment);
        AppServices.Reachability = NetworkReachability.Fixed(true);
        MissionCatalogue.levelsOf = id => Books.TryGetValue(id, out var l) ? l : null;
        Profile.profileFileName = ProfileFile;
        Host = new HeadlessHost(options: new EngineOptions
        {
            ResourcesDirectory = StartupHarness.ResourcesDir,
            FontsDirectory = Path.Combine(StartupHarness.ResourcesDir, "Fonts"),
        });
        Host.Engine.Scenes.Register(SceneName, _ =>
        {
            new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
            new SceneObject(AppManager.ObjectName);
        });
        AlertController.RegisterScene(Host.Engine);
        Host.Engine.Scenes.LoadNow(SceneName);
        if (_deviceIdentity && Storage.loadSave<UserConfig>(AppConfig.UserConfigFileName) == null)
        {
            var settings = new UserConfig { app_Version = "1.5", registerDeviceID = AppServices.Device.UniqueIdentifier };
            settings.setData(UserConfig.TAG_Device, new Device { GUID = "test-device", GUIDVersion = "1", GUIDReady = true });
            Storage.save(AppConfig.UserConfigFileName, settings);
        }
        AppConfig.currentAppConfig!.load();
    }

    public UserConfig Settings => AppConfig.userConfig!;

    /// <summary>Registers the device's member (e-mail and access token).</summary>
    public void RegisterMember(string email = "parent@example.org", string token = "tok-SECRET-123")
    {
        Settings.registerDeviceID = AppServices.Device.UniqueIdentifier;
        Settings.registerEmail = email;
        Settings.registerPassword = token;
        Assert.True(Settings.hasRegistered);
    }

    /// <summary>Steps frames until the condition holds, waiting real time for background transfers.</summary>
    public void WaitFor(Func<bool> condition, double seconds = 10, string? what = null) =>
        Assert.True(Host.WaitFor(condition, seconds), (what ?? "condition") + " did not happen:\n" + string.Join("\n", LogLines.TakeLast(30)));

    public int Running => SceneObject.FindByName(Connection.OBJECTTAG)?.GetComponents<WWWConnection>().Count(c => !c.isDone) ?? 0;

    /// <summary>Waits until no request is in flight.</summary>
    public void Settle(double seconds = 10)
    {
        Host.Step(2);
        WaitFor(() => Running == 0, seconds, "the end of every request");
        Host.Step(2);
    }

    public List<AlertController> Alerts =>
        Host.Engine.Scenes.FindAll<AlertController>(includeInactive: true).Where(a => a._myUI is { IsDestroyed: false }).ToList();

    private static void ResetClassState()
    {
        ClassState.ResetAll();
        MissionCatalogue.levelsOf = _ => null;
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Host.Dispose();
        ResetClassState();
        AppServices.Reachability = NetworkReachability.Fixed(false);
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A requester that writes down every callback.</summary>
public sealed class Recorder : ConnectionDelegate
{
    public readonly List<(int Code, ConnectionResult Result, IReadOnlyDictionary<string, string> Header)> Successes = new();
    public readonly List<(int Code, IReadOnlyDictionary<string, string> Header)> Failures = new();
    public readonly List<float> Progress = new();

    public int Calls => Successes.Count + Failures.Count;

    public void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header) => Successes.Add((requestCode, result, header));
    public void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header) => Failures.Add((requestCode, header));
    public void didConnectionUpdate(float progress) => Progress.Add(progress);
}

using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.Accounts;
using Kelvaro.Home;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Screens;

/// <summary>
/// The real application headless on a throw-away data directory, started to Home; taps go
/// through the pointer path by object name. Restart() is the next start over the same data.
/// </summary>
public sealed class ScreensHarness : IDisposable
{
    public StartupHarness App { get; }
    public HeadlessHost Host => App.Host;

    /// <summary>The content server's base URL, when the run talks to one.</summary>
    public string? ServerUrl { get; }

    public ScreensHarness(string? serverUrl = null, bool shippedContent = false)
    {
        ClassState.ResetAll();
        ServerUrl = serverUrl;
        App = new StartupHarness();
        if (shippedContent) File.Copy(Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets", "Assets.zip"), App.AssetsZip);
        else App.WriteAssetsZip();
        useServer();
    }

    /// <summary>The services of the run point at the server and see a network.</summary>
    private void useServer()
    {
        if (ServerUrl == null) return;
        AppServices.ResetForTests(AppServices.Paths, "1.5", DeploymentSettings.Load(null, ["--server-url", ServerUrl], new Hashtable()));
        AppServices.Reachability = NetworkReachability.Fixed(true);
    }

    public List<string> Log { get { lock (App.LogLines) return App.LogLines.ToList(); } }

    public void StartToHome()
    {
        App.StartToHome();
        Host.StepUntil(() => Home != null, 2);
        Host.Step(3);
    }

    /// <summary>The next start of the application over the same data.</summary>
    public void Restart(Action? beforeStart = null)
    {
        App.Restart(); // the window closes first: what the run has not sent is saved
        ClassState.ResetAll();
        useServer();
        beforeStart?.Invoke();
        StartToHome();
    }

    public HomeControl? Home => Host.Engine.Scenes.FindAll<HomeControl>().FirstOrDefault();
    public GameMenu? Menu => Host.Engine.Scenes.FindAll<GameMenu>().FirstOrDefault();
    public ProfileController? Profiles => Host.Engine.Scenes.FindAll<ProfileController>().FirstOrDefault(p => !p._myUI.IsDestroyed);
    public ProfileSettings? Form => Profiles?._profileSettingControl;

    public List<AlertController> Alerts =>
        Host.Engine.Scenes.FindAll<AlertController>(includeInactive: true).Where(a => a._myUI is { IsDestroyed: false }).ToList();

    /// <summary>The topmost active object of that name, tapped at its centre.</summary>
    public void Tap(string name)
    {
        var o = AutomationFinder.Topmost(AutomationFinder.Find(name));
        Assert.True(o != null, "no active object " + name);
        Host.Tap(HeadlessHost.ScreenPoint(o!));
        Host.Step(2);
    }

    public void Until(Func<bool> condition, string what, double seconds = 5) =>
        Assert.True(Host.StepUntil(condition, seconds), what + " did not happen:\n" + string.Join("\n", Log.TakeLast(25)));

    public bool Loaded(string scene) => Host.Engine.Scenes.IsLoaded(scene);

    public void Dispose()
    {
        App.Dispose();
        ClassState.ResetAll();
    }
}

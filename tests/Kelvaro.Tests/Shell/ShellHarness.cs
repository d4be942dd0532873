using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Shell;

/// <summary>
/// A headless engine with the alert scene, an empty screen "Screen" and the language manager's
/// object, and the class-wide state of alerts, language controls and sounds reset around each test.
/// </summary>
public sealed class ShellHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public List<string> LogLines { get; } = new();
    public AudioManager Audio => AudioManager.currentManager!;
    private readonly Action<string> _listener;

    public ShellHarness(bool withAlertScene = true, bool withManagers = true, string? resourcesDir = null)
    {
        ResetAll();
        // No current profile unless a test chooses one.
        AppLanguageManager.CurrentProfileTextLang = () => null;
        _listener = line => { lock (LogLines) LogLines.Add(line); };
        Log.AddListener(_listener);
        Host = new HeadlessHost(options: new EngineOptions
        {
            ResourcesDirectory = resourcesDir ?? StartupHarness.ResourcesDir,
            FontsDirectory = Path.Combine(StartupHarness.ResourcesDir, "Fonts"),
        });
        if (withAlertScene) AlertController.RegisterScene(Engine);
        Engine.Scenes.Register("Screen", _ => { });
        Engine.Scenes.LoadNow("Screen");
        if (withManagers) ShellManagers.Install();
        Host.Step();
    }

    /// <summary>Steps until the alert of that name is open and set up.</summary>
    public AlertController OpenAlert(string name)
    {
        Assert.True(Host.StepUntil(() => AlertController.getAlert(name) is { _myAlertName.Length: > 0 }, 2), "alert did not open: " + name);
        Host.Step();
        return AlertController.getAlert(name)!;
    }

    private static void ResetAll()
    {
        ClassState.ResetAll();
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Host.Dispose();
        ResetAll();
    }
}

/// <summary>Records the buttons an alert reports.</summary>
public sealed class AlertAnswers : AlertControllerDelegate
{
    public List<(AlertController Alert, int Index)> Answers { get; } = new();
    public Action<AlertController, int>? OnAnswer;

    public void didSelectButton(AlertController alert, int index)
    {
        Answers.Add((alert, index));
        OnAnswer?.Invoke(alert, index);
    }
}

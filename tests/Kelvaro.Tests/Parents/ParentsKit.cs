using Kelvaro.Platform;
using Kelvaro.Tests.Screens;
using Kelvaro.Parents;

namespace Kelvaro.Tests.Parents;

/// <summary>Helpers shared by the parents' area tests.</summary>
public static class ParentsKit
{
    /// <summary>With KELVARO_TEST_SHOTS set to a folder, saves the frame drawn now there as NAME.png.</summary>
    public static void Shot(HeadlessHost host, string name)
    {
        var dir = Environment.GetEnvironmentVariable("KELVARO_TEST_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        host.Step();
        host.Backend.SaveScreenshot(Path.Combine(dir, name + ".png"));
    }

    public static T? Find<T>(HeadlessHost host) where T : Component =>
        host.Engine.Scenes.FindAll<T>().FirstOrDefault(c => !c.IsDestroyed && c.Owner is { IsDestroyed: false });

    /// <summary>Opens the parents' gate from Home's corner button, until it can be answered.</summary>
    public static PersonalController OpenGate(ScreensHarness h)
    {
        h.Tap("btnParentsCorner");
        h.Until(() => Find<PersonalController>(h.Host) is { _delegate: not null }, "the parents' gate");
        h.Host.Step(2);
        return Find<PersonalController>(h.Host)!;
    }

    /// <summary>Types numbers on the gate's keys (key i reports i + 1).</summary>
    public static void Type(ScreensHarness h, params int[] numbers)
    {
        foreach (var n in numbers) h.Tap("btnPad" + (n - 1));
    }
}

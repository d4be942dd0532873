using Kelvaro.Platform;

namespace Kelvaro;

/// <summary>
/// The device's native side on the desktop: it answers requests by calling an operation of
/// the object "AppManager" with one text, on the main thread of a later frame.
/// </summary>
public static class NativeBridge
{
    /// <summary>Asks for the network hardware address; the answer comes through <c>AppManager.setMacAddress</c>.</summary>
    public static void getMacAddress()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var device = AppServices.Device;
        Task.Run(() =>
        {
            var address = device.HardwareAddress;
            engine.MainThread.Post(() => SendToAppManager("setMacAddress", address));
        });
    }

    /// <summary>Reports the expansion-file download progress in percent (the desktop has none to download: "100").</summary>
    public static void reportExpansionFile(string percent) => SendToAppManager("setOOBDownloaded", percent);

    public static void SendToAppManager(string operation, string text)
    {
        var o = SceneObject.FindByName(AppManager.ObjectName);
        if (o == null || !o.SendMessage(operation, text)) Log.Warn("native:" + operation + ":no AppManager to answer");
    }
}

using Kelvaro.Platform;
using Kelvaro.Online;

namespace Kelvaro.Shell;

/// <summary>
/// The device's native side on the desktop: it answers requests by calling an operation of
/// the object "AppManager" with one text, on the main thread of a later frame.
/// </summary>
public static class DesktopNativeSide
{
    /// <summary>Asks for the network hardware address; the answer comes through <c>AppManager.setMacAddress</c>.</summary>
    public static void getMacAddress()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var device = AppServices.Device;
        // reading the interfaces can be slow: off the main thread, answered on it
        Task.Run(() => NativeBridge.Send(engine, AppManager.ObjectName, "setMacAddress", device.HardwareAddress));
    }
}

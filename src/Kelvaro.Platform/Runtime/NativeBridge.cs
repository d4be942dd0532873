namespace Kelvaro.Platform;

/// <summary>
/// Messages from the device's native side to a named scene object: a method name and one
/// text, delivered on the main thread at the next frame (from any thread).
/// </summary>
public static class NativeBridge
{
    /// <summary>Calls <paramref name="method"/>(text) on the components of the active object named <paramref name="objectName"/>.</summary>
    public static void Send(Engine engine, string objectName, string method, string text)
    {
        engine.MainThread.Post(() =>
        {
            var o = engine.Scenes.FindObject(objectName);
            if (o == null) { Log.Warn($"native message {method} for missing object {objectName}"); return; }
            if (!o.SendMessage(method, text)) Log.Warn($"native message {method}: no receiver on {objectName}");
        });
    }
}

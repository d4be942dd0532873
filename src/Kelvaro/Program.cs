using Kelvaro.Platform;

namespace Kelvaro;

public static class Program
{
    /// <summary>The scene the application opens first.</summary>
    public const string FirstScene = "Boot";

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, Environment.GetEnvironmentVariables());
        return Host.Run(options, RegisterScenes, FirstScene);
    }

    /// <summary>Every scene of the application, by name.</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(FirstScene, BootScene.Build);
        engine.Scenes.Register(DevPlatformScene.Name, DevPlatformScene.Build);
    }
}

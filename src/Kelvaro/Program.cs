using Kelvaro.Platform;

namespace Kelvaro;

public static class Program
{
    /// <summary>The scene the application opens first: it holds the application manager.</summary>
    public const string FirstScene = StartScene.Name;

    public static int Main(string[] args)
    {
        var env = Environment.GetEnvironmentVariables();
        var options = HostOptions.Parse(args, env);
        AppServices.Configure(options.Paths, args, env);
        return Host.Run(options, RegisterScenes, FirstScene);
    }

    /// <summary>Every scene of the application, by name.</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(FirstScene, StartScene.Build);
        engine.Scenes.Register(HomeScene.Name, HomeScene.Build);
        engine.Scenes.Register(DevPlatformScene.Name, DevPlatformScene.Build);
        AlertController.RegisterScene(engine);
        TracingComponents.Register();
        TracingDevScene.Register(engine);
        SaveLoopDevScene.Register(engine);
    }
}

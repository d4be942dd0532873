using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Home;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Online;
using Kelvaro.Parents;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Story;
using Kelvaro.Tracing;
using Kelvaro.Vocabulary;

namespace Kelvaro;

public static class Program
{
    /// <summary>The scene the application opens first: it holds the application manager.</summary>
    public const string FirstScene = StartScene.Name;

    public static int Main(string[] args)
    {
        var cl = new CommandLine(args, Environment.GetEnvironmentVariables());
        var options = HostOptions.Parse(cl);
        AppManager.BeginSplashDecode(options.Paths.ResourcesDir);
        AppServices.Configure(options.Paths, cl);
        var script = AutomationRunner.ScriptPath(cl);
        var rc = Host.Run(options, engine =>
        {
            RegisterScenes(engine);
            if (script != null) AutomationRunner.Install(engine, script);
        }, FirstScene);
        return AutomationRunner.ExitCode ?? rc;
    }

    /// <summary>Every scene of the application, by name.</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(FirstScene, scene =>
        {
            StartScene.Build(scene);
            NotificationManager.Create();
            AppConsloe.Install();
        });
        engine.Scenes.Register(HomeScene.Name, HomeScene.Build);
        engine.Scenes.Register(GameMenu.SceneName, HomeScene.BuildMenu);
        engine.Scenes.Register(ProfileController.SceneName, ProfileController.Build);
        engine.Scenes.Register(DevPlatformScene.Name, DevPlatformScene.Build);
        MissionViews.Register(engine);
        AlertController.RegisterScene(engine);
        TracingComponents.Register();
        TracingDevScene.Register(engine);
        SaveLoopDevScene.Register(engine);
        GamePlayDrawView.Register(engine);
        GamePlayTestView.Register(engine);
        StoryBookView.Register(engine);
        VocabularyView.Register(engine);
        TestSoundPanel.Register(engine);
        engine.Scenes.Register(PersonalController.SceneName, PersonalController.Build);
        engine.Scenes.Register(RegisterController.SceneName, RegisterController.Build);
        engine.Scenes.Register(Report_Controller.SceneName, Report_Controller.Build);
    }
}

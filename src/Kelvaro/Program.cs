/*
 * Turns the command line into a running application and the end of that run into an exit status.
 * Main answers help and version requests itself, refuses a command line that does not fit the
 * option table, then configures the services and hands control to the host. The host calls back
 * with its engine, and in that callback the scenes are registered and any automation script is
 * installed. One option table feeds both the check and the help text, so an option added to it is
 * accepted and documented together.
 */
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

    /// <summary>The exit status of a command line that cannot be followed.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Every option the program takes: the host's, then the application's own.</summary>
    public static IReadOnlyList<CommandLineOption> Options { get; } =
    [
        new("--help", OptionKind.Action, "show this help and exit") { Short = "-h" },
        new("--version", OptionKind.Action, "show the version and exit"),
        .. HostOptions.Table,
        new("--automate", OptionKind.Text, "run a script of steps (one JSON step per line; see the README)") { ValueName = "FILE" },
        new("--splash-time", OptionKind.Number, "the least time the splash screen stays up", "until the first screen is ready") { ValueName = "SECONDS", Min = 0 },
        new("--server-url", OptionKind.Text, "the content server", "http://127.0.0.1:5080/Kelvaro, or kelvaro.settings.json") { ValueName = "URL" },
        new("--store-link", OptionKind.Text, "the download page the update notice opens", "https://kelvaro.app/download, or kelvaro.settings.json") { ValueName = "URL" },
        new("--support-address", OptionKind.Text, "the support mail address", "support@kelvaro.app, or kelvaro.settings.json") { ValueName = "ADDRESS" },
        new("--website-address", OptionKind.Text, "the web site", "https://kelvaro.app, or kelvaro.settings.json") { ValueName = "URL" },
        new("--product-name", OptionKind.Text, "the name the program shows", "Kelvaro, or kelvaro.settings.json") { ValueName = "NAME" },
        new("--char", OptionKind.Text, "the character of the dev-tracing scene", TracingDevScene.DefaultCharacter, "KELVARO_DEV_CHAR") { ValueName = "CHARACTER" },
    ];

    public static int Main(string[] args)
    {
        // The environment goes in with the arguments because an option that is not given can be
        // read from its variable.
        var cl = new CommandLine(args, Environment.GetEnvironmentVariables());
        // Help and version are answered before the check, so they work even beside a mistyped
        // option, and before anything is configured or started.
        if (cl.Has("--help", "-h")) { Console.Out.Write(HelpText(cl)); return 0; }
        if (cl.Has("--version")) { Console.Out.WriteLine("Kelvaro " + AppServices.ApplicationVersion); return 0; }
        if (cl.Check(Options) is { Count: > 0 } errors)
        {
            // Every error is listed, not just the first, and on the error stream, so standard
            // output stays empty.
            foreach (var e in errors) Console.Error.WriteLine("kelvaro: " + e);
            Console.Error.WriteLine("kelvaro: see kelvaro --help");
            return UsageExitCode;
        }
        var options = HostOptions.Parse(cl);
        // The directory comes straight from the parsed options, since AppServices is configured
        // only by the next call.
        AppManager.BeginSplashDecode(options.Paths.ResourcesDir);
        AppServices.Configure(options.Paths, cl);
        // Null when no script is to run; the callback below then installs no automation.
        var script = AutomationRunner.ScriptPath(cl);
        var rc = Host.Run(options, engine =>
        {
            // The scenes are registered before the script is installed. FirstScene must be among
            // them, which holds because RegisterScenes uses the same constant.
            RegisterScenes(engine);
            if (script != null) AutomationRunner.Install(engine, script);
        }, FirstScene);
        // A status set by the automation wins over the host's: if a step failed and the host
        // returned 0, the process still ends with the automation's status. Without one, the host's
        // status stands.
        return AutomationRunner.ExitCode ?? rc;
    }

    /// <summary>
    /// The exit statuses are filled in from their constants, so the text follows a change to them.
    /// The blank line before the closing quotes ends the text with a line break, which Main needs
    /// because it prints with Write.
    /// </summary>
    public static string HelpText(CommandLine cl) =>
        $"""
        Kelvaro {AppServices.ApplicationVersion}: learning to recognise, say and write Chinese characters.
        Usage: kelvaro [OPTION...]
        An option is written --name VALUE or --name=VALUE; a switch is on when given, and --name=false
        turns it off. An option not given is read from its variable [in brackets]; the command line wins.

        {cl.Help(Options)}
        Exit status: 0 done, {UsageExitCode} the command line is wrong, {AutomationRunner.FailedExitCode} an automation step failed,
        {Host.NoWindowExitCode} no window could be opened.

        """;

    /// <summary>Every scene of the application, by name.</summary>
    public static void RegisterScenes(Engine engine)
    {
        // The notification manager and AppConsloe are set up inside this scene's builder, after
        // the scene's own content, and not while the names are being registered.
        engine.Scenes.Register(FirstScene, scene =>
        {
            StartScene.Build(scene);
            NotificationManager.Create();
            AppConsloe.Install();
        });
        engine.Scenes.Register(HomeScene.Name, HomeScene.Build);
        // The menu's name comes from GameMenu but its builder from HomeScene, so a change to this
        // scene can touch both classes.
        engine.Scenes.Register(GameMenu.SceneName, HomeScene.BuildMenu);
        engine.Scenes.Register(ProfileController.SceneName, ProfileController.Build);
        engine.Scenes.Register(DevPlatformScene.Name, DevPlatformScene.Build);
        // From here on, several classes register themselves and keep their scene names to
        // themselves; they need the engine passed in to do so.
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

using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Shell;

namespace Kelvaro.Home;

/// <summary>
/// The first scene: the application manager with its splash, the input event system, and the
/// long-lived managers on their named objects, all kept for the whole run.
/// </summary>
public static class StartScene
{
    public const string Name = "Main";

    /// <summary>Named objects for the catalogue, the sound player and the text tables, made active during start-up.</summary>
    public static readonly string[] OtherManagerObjects = ["GameManager", "AudioManager", "AppLanguageManager"];

    public static void Build(Scene scene)
    {
        var eventSystem = new SceneObject("EventSystem");
        var loading = LoadingManager.Create();
        var fileManager = new SceneObject(FileManager.ObjectName);
        fileManager.AddComponent<FileManager>();
        var appConfig = new SceneObject(AppConfig.ObjectName);
        appConfig.AddComponent<AppConfig>();

        var others = new SceneObject("OtherComponents");
        foreach (var name in OtherManagerObjects) _ = new SceneObject(name, others);
        others.SetActive(false);
        ShellManagers.Install();
        GameManager.Install();

        var splashObj = new SceneObject("SplashCanvas");
        var splashCanvas = splashObj.AddComponent<Canvas>();
        splashCanvas.SortingOrder = 500;
        splashObj.SetActive(false);

        var appObj = new SceneObject(AppManager.ObjectName);
        var app = appObj.AddComponent<AppManager>();
        app._eventSystem = eventSystem;
        app._otherComponentObject = others;
        app._canvasSplash = splashCanvas;
        if (AppServices.SplashScreenTime is { } splash) app.splashScreenTime = splash;
        var downloader = AppFileDownloaderView.Create();
        app._dataDownloader = downloader;
        app._keptObjects.AddRange([loading.Owner, fileManager, appConfig, others, splashObj, downloader.Owner]);
        BuildSplash(splashObj, app.LoadSplashSprite());
    }

    private static void BuildSplash(SceneObject canvas, Sprite? picture)
    {
        var bg = new SceneObject("Background", canvas);
        bg.Rect.Stretch();
        var image = bg.AddComponent<Image>();
        if (picture != null)
        {
            image.Sprite = picture;
            image.Fit = ImageFit.ContainExtended; // all of it in a window of any shape, the bands drawn out from its edges
            return;
        }
        image.Color = ColorF.FromHex("#FFF4D6");
        var title = new SceneObject("Title", canvas);
        title.Rect.SizeDelta = new Vector2(1600, 300);
        var t = title.AddComponent<Text>();
        t.Content = AppConfig.App_ProductName;
        t.FontName = "tc";
        t.FontSize = 160;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = ColorF.FromHex("#E8654A");
    }
}

/// <summary>The home screen (scene "Home") and the game menu (scene "GameMenu").</summary>
public static class HomeScene
{
    public const string Name = AppManager.HomeSceneName;

    public static void Build(Scene scene) => HomeViews.BuildHome();

    public static void BuildMenu(Scene scene) => HomeViews.BuildMenu();
}

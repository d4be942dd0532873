using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>A screen that loads the next scene once.</summary>
public class AppScreenBase : Component
{
    public bool isStartLoadLevel;

    /// <summary>Loads <paramref name="levelName"/> in place of the current scene, unless this screen already started a load.</summary>
    public void LoadLevel(string levelName)
    {
        if (isStartLoadLevel) return;
        isStartLoadLevel = true;
        Engine.Current.Scenes.Load(levelName);
    }
}

/// <summary>A full-screen input blocker.</summary>
[ClassWideState]
public sealed class AppScreenLock : Component
{
    public static SceneObject? AppScreenLockObject;

    internal static void ResetForTests() => AppScreenLockObject = null;

    public static bool locked
    {
        get => AppScreenLockObject is { IsDestroyed: false, ActiveSelf: true };
        set { if (AppScreenLockObject is { IsDestroyed: false } o) o.SetActive(value); }
    }

    protected override void Start()
    {
        AppScreenLockObject = Owner;
        locked = false;
    }

    protected override void OnDestroy()
    {
        if (AppScreenLockObject == Owner) AppScreenLockObject = null;
    }
}

/// <summary>A screen base holding the screen's navigation bar.</summary>
public class ControllerBase : Component
{
    public SceneObject? bar;
}

/// <summary>Opens the member registration on top of the current scene.</summary>
public static class ControllerLoader
{
    public const string SceneName = "RegisterControl";

    /// <summary>A timed sequence for the caller to run: loads "RegisterControl" on top and hands it <paramref name="delegate"/>.</summary>
    public static IEnumerator loadRegisterationController(object? @delegate)
    {
        if (!Engine.Current.Scenes.Exists(SceneName))
        {
            Log.Warn("loadRegisterationController:no scene named " + SceneName);
            yield break;
        }
        // wait for the load itself: scenes load in the background, one frame is not always enough
        yield return Engine.Current.Scenes.Load(SceneName, SceneLoadMode.Additive);
        yield return null; // the scene's objects have started
        var o = SceneObject.FindByName(SceneName);
        if (o == null || !o.SendMessage("setDelegate", @delegate)) Log.Warn("loadRegisterationController:no RegisterController found");
    }
}

/// <summary>A simple main screen with a fading splash picture.</summary>
public sealed class MainSceneManager : Component
{
    public Button? btnMoreGame, btnHome, btnRegister, btnStart, btnNameBox;
    public Image? splashImage;
    public bool splashDisable;
    public float splashTime;
    public float splashSpeed = 0.1f;

    protected override void Start()
    {
        splashTime = 3;
        btnMoreGame?.OnClick.AddListener(() => Log.Info("btnMoreGameClicked"));
        btnHome?.OnClick.AddListener(() => Log.Info("btnHomeClicked"));
        btnRegister?.OnClick.AddListener(() => Log.Info("btnRegisterClicked"));
        btnNameBox?.OnClick.AddListener(() => Log.Info("btnNameBoxClicked"));
        btnStart?.OnClick.AddListener(() => Engine.Current.Scenes.Load("LevelListing"));
    }

    protected override void FixedUpdate()
    {
        if (splashImage == null || !splashImage.Owner.ActiveSelf) return;
        if (splashDisable) { splashTime = 0; splashSpeed = 1; }
        if (Engine.Current.RealTime <= splashTime) return;
        splashImage.Alpha -= 0.1f;
        if (splashImage.Alpha <= 0.2f) splashImage.Owner.SetActive(false);
    }
}

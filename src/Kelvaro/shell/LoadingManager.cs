using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Shell;

/// <summary>The screen to tell when the loading cover has gone.</summary>
public interface LoadingManagerDelegate
{
    void didEndingAnimationFinished();
}

/// <summary>
/// The loading overlay on the object "LoadingManager": scene changes under a cover that
/// closes, holds while the next scene loads and sets itself up, and opens once that screen
/// calls <see cref="setLoadLevelEnd"/>.
/// </summary>
public sealed class LoadingManager : Component
{
    public const string ObjectName = "LoadingManager";
    public const string State_LoadingStart = "loading_start";
    public const string State_LoadingEnd = "loading_end";
    public const string State_Stop = "stop";

    public LoadingManagerDelegate? _delegate;
    public Canvas _canvas = null!;
    public Animator _animator = null!;
    public Animator _planeAnimator = null!;
    public bool _isLoadingLevel;
    public string _loadingLevelName = "";

    /// <summary>What the overlay shows; hidden with the canvas.</summary>
    public SceneObject? _content;

    public static LoadingManager? sharedManager => SceneObject.FindByName(ObjectName)?.GetComponent<LoadingManager>();

    /// <summary>Whether the cover is up (the canvas is enabled).</summary>
    public bool isCanvasEnabled => _canvas is { Enabled: true };

    private void setCanvasEnabled(bool enabled)
    {
        if (enabled) loadPictures();
        _canvas.Enabled = enabled;
        _content?.SetActive(enabled);
    }

    public void setDelegate(LoadingManagerDelegate? @delegate) => _delegate = @delegate;

    /// <summary>Changes to the scene <paramref name="level"/> under the cover; ignored while a change is under way.</summary>
    public void loadLevel(string level)
    {
        if (_isLoadingLevel) return;
        _loadingLevelName = level;
        _isLoadingLevel = true;
        if (Engine.Current.Scenes.Exists(level))
        {
            StartSequence(showLoadingAndLoadLevel());
            return;
        }
        // Nothing will call setLoadLevelEnd for a scene that does not exist: stay usable.
        Log.Warn("loadLevel:no scene named:" + level);
        _isLoadingLevel = false;
    }

    private IEnumerator showLoadingAndLoadLevel()
    {
        setCanvasEnabled(true);
        _animator.CrossFade(State_LoadingStart, 0);
        yield return Wait.Seconds(0);
        var speed = _animator.Speed;
        yield return Wait.Seconds(speed > 0 ? _animator.CurrentStateLength / speed : _animator.CurrentStateLength);
        yield return Engine.Current.Scenes.Load(_loadingLevelName);
    }

    /// <summary>The new screen is ready: the cover opens and <paramref name="delegate"/> is told when it has gone.</summary>
    public void setLoadLevelEnd(LoadingManagerDelegate? @delegate)
    {
        _delegate = @delegate;
        _isLoadingLevel = false;
        StartSequence(closeLoadingAndLoadLevel());
    }

    private IEnumerator closeLoadingAndLoadLevel()
    {
        if (_animator.CurrentStateName == State_LoadingStart)
        {
            _animator.CrossFade(State_LoadingEnd, 0);
            yield return Wait.Seconds(0);
            yield return Wait.Seconds(_animator.CurrentStateLength);
            setCanvasEnabled(false);
        }
        if (_delegate != null)
        {
            var d = _delegate;
            _delegate = null;
            d.didEndingAnimationFinished();
        }
        _planeAnimator.CrossFade(State_Stop, 0);
        yield return Wait.Seconds(0);
    }

    // The cover's pictures are decoded after start-up, not before the first screen.
    private (Image Image, string Path)[] _pictures = [];
    private bool _picturesLoaded;

    /// <summary>Seconds after start at which the cover's pictures are decoded, if no scene change needed them sooner.</summary>
    public const float PictureLoadDelay = 1.5f;

    protected override void Start() => StartSequence(loadPicturesLater());

    private IEnumerator loadPicturesLater()
    {
        yield return Wait.Seconds(PictureLoadDelay);
        loadPictures();
    }

    private void loadPictures()
    {
        if (_picturesLoaded) return;
        _picturesLoaded = true;
        var res = Engine.Current.Resources;
        foreach (var (image, path) in _pictures)
        {
            image.Sprite = res.LoadSprite(path);
            if (image.Sprite != null) continue;
            // Without its picture the cover is a warm plain colour; the badge and the plane are left out.
            if (path.EndsWith("loading_cover", StringComparison.Ordinal)) image.Color = ColorF.FromHex("#FFE9A8");
            else image.Owner.SetActive(false);
        }
    }

    // ---- building the overlay

    /// <summary>Cover timings used when the built-in animations are missing.</summary>
    private const string FallbackCover =
        """{"default":"hidden","states":[{"name":"hidden","length":0.1},{"name":"loading_start","length":0.7},{"name":"loading_end","length":0.6}]}""";
    private const string FallbackPlane = """{"default":"stop","states":[{"name":"stop","length":3,"loop":true}]}""";

    /// <summary>Makes the overlay object with its canvas, cover and plane.</summary>
    public static LoadingManager Create()
    {
        var res = Engine.Current.Resources;
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrders.LoadingCover;
        var content = new SceneObject("Overlay", root);
        content.Rect.Stretch();

        var coverAnim = new SceneObject("Loading", content);
        coverAnim.Rect.Stretch();
        var cover = new SceneObject("cover", coverAnim);
        cover.Rect.Stretch();
        var coverImage = cover.AddComponent<Image>();
        var badge = new SceneObject("badge", cover);
        badge.Rect.SizeDelta = new Vector2(420, 420);
        var badgeImage = badge.AddComponent<Image>();
        var animator = coverAnim.AddComponent<Animator>();
        animator.Controller = res.LoadController("Animation/loading/loading") ?? AnimatorController.Parse(FallbackCover, "loading");

        var planeAnim = new SceneObject("Plane", content);
        var plane = new SceneObject("plane", planeAnim);
        plane.Rect.SizeDelta = new Vector2(260, 200);
        var planeImage = plane.AddComponent<Image>();
        var planeAnimator = planeAnim.AddComponent<Animator>();
        planeAnimator.Controller = res.LoadController("Animation/loading/plane") ?? AnimatorController.Parse(FallbackPlane, "plane");

        var m = root.AddComponent<LoadingManager>();
        m._canvas = canvas;
        m._content = content;
        m._animator = animator;
        m._planeAnimator = planeAnimator;
        m._pictures = [(coverImage, "Kit/Loading/loading_cover"), (badgeImage, "Kit/Loading/loading_badge"), (planeImage, "Kit/Loading/plane")];
        canvas.Enabled = false;
        content.SetActive(false);
        return m;
    }
}

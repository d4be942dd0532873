using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Online;

/// <summary>
/// Web pages from the parents' page. The desktop has no web view inside the window: the page
/// opens in the system browser, and a panel over the parents' page ("WebViewObject" under
/// "CS_Page", with the margins and close button of a web view) says so and can open it again.
/// Local pages are copied from the application's assets into the data directory first.
/// </summary>
[ClassWideState]
public sealed class WebViewController : Singleton<WebViewController>
{
    public const string ParentName = "CS_Page";
    public const string ObjectName = "WebViewObject";
    public const string CloseName = "btnCloseWebView";
    public const string ClosePicture = "Data/ProfileSetting/btn_close";
    public const string AboutPage = "Pages/about.html";
    public const string PrivacyPage = "Pages/privacy.html";
    public static readonly string[] CopyOrder = [".jpg", ".js", ".html"];

    /// <summary>Opens an address in the browser; tests pass their own. A local page comes as a "file://" address.</summary>
    public static Func<string, bool> urlOpener = defaultOpener;

    internal static new void ResetForTests() => urlOpener = defaultOpener;

    private static bool defaultOpener(string url)
    {
        if (!url.StartsWith("file://", StringComparison.Ordinal)) return CheckUpdateBase.openURL(url);
        return new UrlOpener().OpenLocalFile(Uri.UnescapeDataString(url["file://".Length..]));
    }

    public string Url = "";
    public WebViewObject? webViewObject;
    public Sprite? closeTexture;
    public float imageWidth;
    public SceneObject? createdWebViewObj;
    public SceneObject? createdImageObj;

    /// <summary>The address last handed to the browser ("" when none).</summary>
    public string openedAddress = "";

    private Sequence? _opening;

    public void Init(string url)
    {
        Url = url ?? "";
        var screen = Engine.Current.ScreenSize;
        imageWidth = screen.X / 25;
        closeTexture = Engine.Current.Resources.LoadSprite(ClosePicture);
        Enabled = true;
        StopSequence(_opening);
        _opening = StartSequence(opening());
    }

    private IEnumerator opening()
    {
        makeView();
        yield return null;
        if (Url.StartsWith("http", StringComparison.Ordinal))
        {
            load(Url.Replace(" ", "%20"));
            yield break;
        }
        var page = copyLocalPage(Url);
        if (page == null)
        {
            Log.Warn("webview: no page " + Url + "; the view closes");
            CloseWebView();
            yield break;
        }
        load("file://" + page.Replace(" ", "%20"));
    }

    private void load(string address)
    {
        openedAddress = address;
        Log.Info("CallOnStarted[" + LogText.Url(address) + "]");
        var ok = urlOpener(address);
        webViewObject?.showOpened(ok);
        if (ok) Log.Info("CallOnLoaded[" + LogText.Url(address) + "]");
        else SetText("the page could not be opened");
    }

    /// <summary>The panel under "CS_Page" (a second page reuses the one on screen), placed with the web view's margins.</summary>
    private void makeView()
    {
        if (createdWebViewObj is { IsDestroyed: false } && webViewObject != null)
        {
            webViewObject.place(imageWidth);
            webViewObject.setUrl(Url);
            return;
        }
        var parent = SceneObject.FindByName(ParentName);
        if (parent == null)
        {
            parent = Kit.Screen(ParentName, SortingOrders.Overlay);
            createdImageObj = parent;
        }
        webViewObject = WebViewObject.Build(parent, this);
        createdWebViewObj = webViewObject.Owner;
        webViewObject.place(imageWidth);
        webViewObject.setUrl(Url);
    }

    /// <summary>
    /// Copies the page's picture, script and page from the assets into the data directory, in
    /// that order, and gives the copied page's path; none when the page itself is missing or
    /// would land outside the data directory. A missing picture or script is only logged.
    /// </summary>
    public static string? copyLocalPage(string url)
    {
        var assets = Path.GetFullPath(AppServices.Paths.AssetsDir);
        var data = Path.GetFullPath(AppServices.Paths.PersistentDataDir);
        string? page = null;
        foreach (var ext in CopyOrder)
        {
            var name = url.Replace(".html", ext);
            var from = Path.GetFullPath(Path.Combine(assets, name));
            var to = Path.GetFullPath(Path.Combine(data, name));
            if (!inside(from, assets) || !inside(to, data))
            {
                Log.Warn("webview: refused to copy " + name + " outside the application's folders");
                if (ext == ".html") return null;
                continue;
            }
            if (!File.Exists(from))
            {
                Log.Info("webview: no " + name + " in the assets");
                if (ext == ".html") return null;
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, overwrite: true);
                Log.Info("webview: copied " + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("webview: copy of " + name + " failed: " + e.Message);
                if (ext == ".html") return null;
                continue;
            }
            if (ext == ".html") page = to;
        }
        return page;
    }

    private static bool inside(string path, string dir) =>
        path.StartsWith(dir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Opens the page in the browser once more.</summary>
    public void openAgain()
    {
        if (openedAddress.Length > 0) load(openedAddress);
    }

    public void CloseWebView()
    {
        StopSequence(_opening);
        _opening = null;
        if (createdWebViewObj is { IsDestroyed: false }) createdWebViewObj.Destroy();
        if (createdImageObj is { IsDestroyed: false }) createdImageObj.Destroy();
        createdWebViewObj = null;
        createdImageObj = null;
        webViewObject = null;
        openedAddress = "";
        Enabled = false;
    }

    public void SetText(string text) => Log.Info("webview message: " + text);

    public bool isOpen => createdWebViewObj is { IsDestroyed: false };

    /// <summary>The back key closes the page.</summary>
    protected override void Update()
    {
        if (isOpen && Engine.Current.Input.GetKeyDown(Key.Escape)) CloseWebView();
    }
}

/// <summary>The page panel: the web view's place on the parents' page with its close button.</summary>
public sealed class WebViewObject : Component
{
    public Text _txtWebViewHint = null!;
    public Text _txtWebViewUrl = null!;
    public Button _btnOpenAgain = null!;
    public Button _btnCloseWebView = null!;
    public WebViewController? controller;

    /// <summary>The margins in pixels for a screen: left and right, top, bottom.</summary>
    public static (float side, float top, float bottom) margins(Vector2 screen) =>
        (100 * MathF.Ceiling(screen.X / 2436f), 100 * MathF.Ceiling(screen.Y / 1125f), 50 * MathF.Ceiling(screen.Y / 1125f));

    /// <summary>Lays the panel and the close button out in screen pixels (through the canvas scale).</summary>
    public void place(float buttonSize)
    {
        var screen = Engine.Current.ScreenSize;
        var scale = Owner.Parent?.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0) scale = 1;
        var (side, top, bottom) = margins(screen);
        Rect.Stretch();
        Rect.SizeDelta = new Vector2(-2 * side, -(top + bottom)) / scale;
        Rect.AnchoredPosition = new Vector2(0, (bottom - top) / 2) / scale;
        // the close button: at screen width − 2 × size, 20 from the top, a square of the size
        var close = _btnCloseWebView.Rect;
        close.Owner.SetParent(Owner.Parent!);
        close.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        close.Pivot = new Vector2(0, 1);
        close.AnchoredPosition = new Vector2(screen.X - 2 * buttonSize, -20) / scale;
        close.SizeDelta = new Vector2(buttonSize, buttonSize) / scale;
    }

    public void setUrl(string url) => _txtWebViewUrl.Content = url.StartsWith("http", StringComparison.Ordinal) ? url : Path.GetFileName(url);

    public void showOpened(bool ok)
    {
        var key = ok ? "STRING_WebView_Opened" : "STRING_WebView_OpenFailed";
        // the label follows its key on a switch of text variant: the key changes with the text
        if (_txtWebViewHint.GetComponent<AppLanguageTextControl>() is { } control) control.textLocalizedString = key;
        _txtWebViewHint.Content = TextLocalized.getText(key);
    }

    protected override void OnDestroy()
    {
        if (_btnCloseWebView is { IsDestroyed: false }) _btnCloseWebView.Owner.Destroy();
    }

    public static WebViewObject Build(SceneObject parent, WebViewController controller)
    {
        var o = new SceneObject(WebViewController.ObjectName, parent);
        var plate = o.AddComponent<Image>();
        plate.Color = Palette.White; // the web view is opaque
        Kit.Label(o, "txtWebViewHint", LabelStyle.Body, "STRING_WebView_Opening", anchor: Edge.Center, offset: new Vector2(0, 160), size: new Vector2(1500, 220));
        var url = Kit.Label(o, "txtWebViewUrl", LabelStyle.Small, text: "", anchor: Edge.Center, offset: new Vector2(0, 20), size: new Vector2(1500, 70));
        url.Wrap = false;
        url.BestFit = true;
        url.MinFontSize = 45;
        var again = Kit.Button(o, "btnOpenAgain", ButtonStyle.LargeGreen, "STRING_WebView_OpenAgain", anchor: Edge.Center, offset: new Vector2(0, -160));
        var closeObj = new SceneObject(WebViewController.CloseName, o);
        var close = Kit.PressablePictures(closeObj, WebViewController.ClosePicture, sliced: false, Palette.Pink);
        foreach (var image in closeObj.GetComponentsInChildren<Image>(true))
            if (image.Owner.Name == "pressed") image.Sprite = controller.closeTexture ?? image.Sprite; // the one picture in all states
        var c = o.AddComponent<WebViewObject>();
        KitBinding.Bind(c, o);
        c.controller = controller;
        again.OnClick.AddListener(controller.openAgain);
        close.OnClick.AddListener(controller.CloseWebView);
        return c;
    }
}

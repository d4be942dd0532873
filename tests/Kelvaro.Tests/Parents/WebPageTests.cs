/*
 * Checks how a page asked for through WebViewController.Init reaches the browser and what the
 * panel over the parents' page shows meanwhile. Open starts the application, puts a recording
 * function in place of the URL opener and shows the parents' page, so no real browser starts and
 * the tests compare the recorded addresses. After Init the tests step some frames before they look
 * for the panel or the address. Local pages take a longer path, being copied from the assets into
 * the data directory before a file address is opened.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Screens;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>Web pages from the parents' page with an injected URL opener.</summary>
public class WebPageTests
{
    /// <summary>
    /// The screen size is set before the start, so the screens are laid out at that size. The
    /// caller owns the returned harness and has to dispose of it, and the returned list keeps
    /// growing as pages are opened.
    /// </summary>
    private static (ScreensHarness, List<string>) Open(int width = 1366, int height = 1024)
    {
        var h = new ScreensHarness();
        h.Host.Backend.ScreenSize = new Vector2(width, height);
        h.StartToHome();
        var opened = new List<string>();
        // The opener is static and must be in place before the first Init. Returning true tells
        // the controller that the browser took the page.
        WebViewController.urlOpener = url => { opened.Add(url); return true; };
        h.Home!.showCSPage(true);
        h.Host.Step(2);
        return (h, opened);
    }

    /// <summary>
    /// Gives null when no panel is open, which is how the tests recognise a closed view.
    /// </summary>
    private static WebViewObject? Panel(ScreensHarness h) => Find<WebViewObject>(h.Host);

    /// <summary>
    /// The margins are 100 at the sides, 100 at the top and 50 at the bottom for the two smaller
    /// sizes, and twice that at 2560 x 1440.
    /// </summary>
    [Theory]
    [InlineData(1366, 1024, 100, 100, 50)]
    [InlineData(1920, 1080, 100, 100, 50)]
    [InlineData(2560, 1440, 200, 200, 100)]
    public void A_page_of_the_web_opens_in_the_browser_and_the_panel_has_the_web_views_margins_and_close_button(int w, int hgt, float side, float top, float bottom)
    {
        var (h, opened) = Open(w, hgt);
        using var _ = h;
        if (w != 2560) Shot(h.Host, "parents-page-" + w + "x" + hgt);
        WebViewController.GetInstance()!.Init("https://kelvaro.example/a page.html?x=1 2");
        h.Host.Step(3);
        // Spaces are escaped in the path and in the query alike, while the question mark and
        // equals signs stay as they are.
        Assert.Equal(new[] { "https://kelvaro.example/a%20page.html?x=1%202" }, opened);
        var panel = Panel(h)!;
        Assert.Empty(KitBinding.Problems(panel));
        Assert.Equal(WebViewController.ParentName, panel.Owner.Parent!.Name);
        Assert.Equal(TextLocalized.getText("STRING_WebView_Opened"), panel._txtWebViewHint.Content);
        var r = panel.Rect.WorldBounds; // y grows upwards
        Assert.Equal(side, r.X, 0.6f);
        Assert.Equal(w - side, r.XMax, 0.6f);
        Assert.Equal(bottom, r.Y, 0.6f);
        Assert.Equal(hgt - top, r.YMax, 0.6f);
        // The close button is a square of a 25th of the screen width. At 1366 that is 54.64, so
        // its left edge is at 1366 - 109.28 = 1256.72, one button width in from the right edge of
        // the screen, with its top 20 below the upper edge.
        var size = w / 25f;
        var close = panel._btnCloseWebView.Rect.WorldBounds;
        Assert.Equal((w - 2 * size, hgt - 20f, size, size), (close.X, close.YMax, close.Width, close.Height), new Near());
        if (w != 2560) Shot(h.Host, "webview-" + w + "x" + hgt);

        h.Tap(WebViewController.CloseName);
        Assert.Null(Panel(h));
        Assert.True(h.Home!._gameObjectCSPage.ActiveSelf); // back on the parents' page
        h.Tap("btnWebSite");
        h.Host.Step(3);
        Assert.Equal(2, opened.Count);
        // Escape closes the panel just as the close button does.
        h.Host.PressKey(Key.Escape);
        Assert.Null(Panel(h));
    }

    /// <summary>
    /// Compares two rectangles number by number and accepts a difference below 1, since layout
    /// positions are fractions.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1 && Math.Abs(a.Item2 - b.Item2) < 1 && Math.Abs(a.Item3 - b.Item3) < 1 && Math.Abs(a.Item4 - b.Item4) < 1;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }

    [Theory]
    [InlineData(true, "STRING_WebView_Opened")]
    [InlineData(false, "STRING_WebView_OpenFailed")]
    public void The_panel_says_how_the_browser_took_the_page_and_keeps_saying_it_after_a_switch_of_text_variant(bool ok, string key)
    {
        var (h, _) = Open();
        using var _h = h;
        // Replaces the opener set by Open and must come before Init, because its answer decides
        // which of the two messages appears.
        WebViewController.urlOpener = _ => ok;
        WebViewController.GetInstance()!.Init("https://kelvaro.example/page");
        h.Host.Step(3);
        var panel = Panel(h)!;
        Assert.Equal(TextLocalized.getText(key), panel._txtWebViewHint.Content);
        AppLanguageManager.updateLang(ProfileConfig.TextLanguage_China);
        h.Host.Step(2);
        // The expected text is looked up again after the switch, so the panel has to have redrawn
        // its message in the new variant.
        Assert.Equal(TextLocalized.getText(key), panel._txtWebViewHint.Content);
        Assert.NotEqual(TextLocalized.getText("STRING_WebView_Opening"), panel._txtWebViewHint.Content);
    }

    [Fact]
    public void A_second_page_while_one_is_open_reuses_the_panel_and_open_again_hands_the_page_over_once_more()
    {
        var (h, opened) = Open();
        using var _ = h;
        var web = WebViewController.GetInstance()!;
        web.Init("https://kelvaro.example/one");
        h.Host.Step(3);
        var first = Panel(h);
        web.Init("https://kelvaro.example/two");
        h.Host.Step(3);
        Assert.Same(first, Panel(h));
        // Destroyed objects are left out, so an old panel or close button that was really removed
        // does not count as a second one.
        Assert.Single(h.Host.Engine.Scenes.FindAll<WebViewObject>(), p => !p.IsDestroyed);
        Assert.Single(h.Host.Engine.Scenes.FindAll<Button>(), b => b.Owner.Name == WebViewController.CloseName && !b.IsDestroyed);
        // The button repeats the latest address, so the third entry is page two and not page one.
        h.Tap("btnOpenAgain");
        Assert.Equal(new[] { "https://kelvaro.example/one", "https://kelvaro.example/two", "https://kelvaro.example/two" }, opened);
    }

    [Fact]
    public void A_local_page_is_copied_picture_script_page_into_the_data_directory_and_opened_from_there()
    {
        var (h, opened) = Open();
        using var _ = h;
        var shipped = Path.Combine(RepoPaths.Root, "src", "Kelvaro", "Assets", "Pages");
        var pages = Path.Combine(h.App.AssetsDir, "Pages");
        Directory.CreateDirectory(pages);
        // The shipped pages are copied into the harness's own assets directory, so the test runs
        // on the real files.
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(pages, Path.GetFileName(f)));
        var html = File.ReadAllText(Path.Combine(pages, "about.html"));
        Assert.Contains("src=\"about.jpg\"", html);
        Assert.Contains("src=\"about.js\"", html);

        h.Tap("btnAboutPage");
        h.Host.Step(3);
        var copied = Path.Combine(h.App.DataDir, "Pages", "about.html");
        Assert.Equal(new[] { "file://" + copied }, opened);
        // The last part after a dot is the file extension, so this checks the order of copying.
        // The page comes last, when its picture and script are already in place.
        Assert.Equal(new[] { "jpg", "js", "html" }, h.Log.Where(l => l.StartsWith("webview: copied Pages/about.", StringComparison.Ordinal)).Select(l => l.Split('.')[^1]));
        foreach (var ext in new[] { ".jpg", ".js", ".html" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(pages, "about" + ext)), File.ReadAllBytes(Path.Combine(h.App.DataDir, "Pages", "about" + ext)));

        // a page whose companions are missing still opens; spaces are written %20
        var other = Path.Combine(h.App.AssetsDir, "My Pages");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "note.html"), "<p>note</p>");
        WebViewController.GetInstance()!.Init("My Pages/note.html");
        h.Host.Step(3);
        Assert.Equal("file://" + Path.Combine(h.App.DataDir, "My%20Pages", "note.html"), opened[^1]);
        Assert.NotNull(Panel(h));

        // a missing page closes the view with a log line; a page outside the folders is not copied
        WebViewController.GetInstance()!.Init("Pages/none.html");
        h.Host.Step(3);
        // The panel left open by the note page is gone too: a failed Init closes what was on show.
        Assert.Null(Panel(h));
        Assert.Contains("WARN webview: no page Pages/none.html; the view closes", h.Log);
        // The file really exists, so the refusal comes from its place outside the folders and not
        // from a missing page.
        File.WriteAllText(Path.Combine(h.App.Root, "evil.html"), "x");
        WebViewController.GetInstance()!.Init("../evil.html");
        h.Host.Step(3);
        Assert.Null(Panel(h));
        Assert.False(File.Exists(Path.Combine(h.App.Root, "data", "..", "evil.jpg")));
        Assert.Equal(2, opened.Count); // neither of the last two reached the browser
        Assert.Contains(h.Log, l => l.Contains("refused to copy ../evil.html"));
    }
}

/*
 * Tests the navigation bar apart from the real screens: it sits on a canvas of its own, and a
 * small listener takes the place of the screen that would own it. Bar() builds harness, bar and
 * listener, and the tests then call the bar's setters and read back its child objects, their
 * names, sizes and pictures. Counters are built from right to left, so their children are in the
 * reverse of reading order. The last class checks which displays NavigationBarDisplays.apply
 * leaves on for a given screen name.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Shell;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Screens;

/// <summary>The navigation bar on a screen of its own, with the shell's managers and the alert scene.</summary>
public class NavigationBarTests
{
    /// <summary>
    /// Stands in for a screen and keeps the reported indexes in order: a label reports its place in
    /// the row, the back key reports -1.
    /// </summary>
    private sealed class Listener : NavigationBarDelegate
    {
        public readonly List<int> Clicks = new();
        public void didNavigationIndexClicked(int index) => Clicks.Add(index);
    }

    /// <summary>
    /// The two frames let the bar set itself up before it is looked up and given its listener. The
    /// caller owns the harness and has to dispose it, which is why the tests bind it again with
    /// using.
    /// </summary>
    private static (ShellHarness h, NavigationBar bar, Listener listener) Bar()
    {
        var h = new ShellHarness();
        NavigationBar.Create(Kit.Screen("BarCanvas"));
        h.Host.Step(2);
        var bar = h.Host.Get(NavigationBar.ObjectName).GetComponent<NavigationBar>()!;
        var listener = new Listener();
        bar._delegate = listener;
        return (h, bar, listener);
    }

    /// <summary>The digits of a counter holder, read left to right (they are built right to left).</summary>
    private static string Shown(SceneObject holder) =>
        new(holder.Children.Where(c => !c.IsDestroyed).Select(c => c.Name["Number_".Length]).Reverse().ToArray());

    /// <summary>
    /// The amount in flight is taken off the stored score and the result is held at zero. In the
    /// last row 12 - 2 shows 10, while 40 - 45 would be -5 and shows 0.
    /// </summary>
    [Theory]
    [InlineData(1205, 7, 0, 0, "1205", "7")]
    [InlineData(0, 0, 0, 0, "0", "0")]
    [InlineData(0, 3, 1, 0, "0", "3")]      // an amount in flight never shows a negative count
    [InlineData(12, 40, 2, 45, "10", "0")]
    public void Scores_are_drawn_in_picture_digits_from_the_right_never_below_zero(int stars, int diamonds, int starsInFlight, int diamondsInFlight,
        string starText, string diamondText)
    {
        var (h, bar, _) = Bar();
        using var _h = h;
        Profile.selectedProfile = new Profile { star = stars, diamand = diamonds };
        bar.enableScore(true);
        bar.reloadScore(starsInFlight, diamondsInFlight);
        h.Host.Step();
        Assert.Equal(starText, Shown(bar._panelStarCounter!));
        Assert.Equal(diamondText, Shown(bar._panelDiamondCounter!));
        var digits = bar._panelStarCounter!.Children.Where(c => !c.IsDestroyed).ToList();
        // The first child is the rightmost digit. With its position fixed at 0, a longer number
        // grows to the left.
        Assert.Equal(0f, digits[0].Rect.AnchoredPosition.X); // the right end stays put
        Assert.All(digits, d => Assert.StartsWith("Data/Number/NumberStyle_0_", d.GetComponent<Image>()!.Sprite!.Name));
        // the star group sits left of the diamond group, whatever the diamond count's length
        var diamondWidth = bar._panelDiamondCounter!.Children.Where(c => !c.IsDestroyed).Sum(c => c.Rect.SizeDelta.X);
        // The star group is pushed left by the summed width of the diamond digits plus 136, so a
        // longer diamond count moves it further.
        Assert.Equal(-(diamondWidth + 136), bar._panelStar!.Rect.AnchoredPosition.X, 2);
        Assert.Same(bar._starObj, bar.getStarObj);
    }

    [Fact]
    public void The_test_counter_reads_10_of_12_built_from_the_right()
    {
        var (h, bar, _) = Bar();
        using var _h = h;
        bar.setTestLevel(10, 12);
        // Read backwards this is 10/12. The slash is an object in the row like a digit, with a
        // picture of its own.
        Assert.Equal(["Number_2", "Number_1", "Number_/", "Number_0", "Number_1"], bar._gmTestLevelList!.Select(o => o.Name));
        Assert.EndsWith("NumberSpace_3_A", bar._gmTestLevelList![2].GetComponent<Image>()!.Sprite!.Name);
        // Digits are drawn at 0.8 of a width of 81, which gives 64.8.
        Assert.Equal(81 * 0.8f, bar._gmTestLevelList[0].Rect.SizeDelta.X, 2);
        bar.setTestLevel(3, 10);
        // 3/10 needs four objects. A count of nine would mean that the old row had been kept and
        // added to.
        Assert.Equal(4, bar._gmTestLevelList.Count);
    }

    [Fact]
    public void The_progress_row_moves_its_marker_fills_counters_and_ignores_indexes_past_the_end()
    {
        var (h, bar, _) = Bar();
        using var _h = h;
        bar.setProgress(5);
        Assert.Equal(5, bar._gmProgressList!.Count);
        var plate = bar._PanelProgressBackground!.Rect.SizeDelta;
        // Five counters of 56, five gaps of 13 and 40 for the two ends make 280 + 65 + 40 = 385.
        Assert.Equal((5 * 56 + 5 * 13 + 40f, 71f), (plate.X, plate.Y));
        float Marker() => bar._gmProgressPlaying!.Rect.AnchoredPosition.X;
        // The marker sits on the middle of a counter: 20 for the left end plus half of 56, so 48
        // for the first. Index 2 adds two steps of 69 and gives 186.
        Assert.Equal(20 + 28f, Marker());
        bar.progressMove(2, false);
        Assert.Equal(20 + 2 * (56 + 13) + 28f, Marker());
        // Five counters have the indexes 0 to 4, so 5 is ignored and the marker stays at 186.
        bar.progressMove(5, false);
        Assert.Equal(20 + 2 * (56 + 13) + 28f, Marker());
        bar.setProgressFill(1, true);
        // Also past the end: it must neither throw nor change a picture.
        bar.setProgressFill(7, true);
        string Picture(int i) => bar._gmProgressList[i].Find("ProgressCounter")!.GetComponent<Image>()!.Sprite!.Name;
        Assert.EndsWith("progress_fill", Picture(1));
        Assert.EndsWith("progress_empty", Picture(0));
        bar.setProgress(3);
        Assert.Equal(3, bar._gmProgressList.Count);
    }

    [Fact]
    public void Hearts_are_used_up_and_refilled_and_the_row_is_built_once()
    {
        var (h, bar, _) = Bar();
        using var _h = h;
        Assert.True(bar.initHeartWithCount(3));
        // The second call returns false and changes nothing, so the row keeps its three hearts, as
        // the names below show.
        Assert.False(bar.initHeartWithCount(5));
        Assert.Equal(["Life_0", "Life_1", "Life_2"], bar._gmHeartList!.Select(o => o.Name));
        // Three hearts of 119 and 40 for the ends, 397 in all.
        Assert.Equal(3 * 119 + 40f, bar._PanelHeartBackground!.Rect.SizeDelta.X);
        var animator = bar._gmHeartList![1].GetComponent<Animator>()!;
        bar.setHeartFill(1, false);
        // The used-up state is reached by an animation, which needs frames to run.
        h.Host.Step(30);
        Assert.Equal("life_used", animator.CurrentStateName);
        bar.setHeartFill(3, false); // past the end: nothing
        bar.setHeartFill(1, true);
        // Checked without stepping a frame: refilling sets the state at once.
        Assert.Equal("stop", animator.CurrentStateName);
        // Refilling must also undo what the animation did to the parts, so they are back at zero
        // offset and full opacity. The heart's own image is left out because the search includes
        // the object it starts from.
        Assert.All(bar._gmHeartList[1].GetComponentsInChildren<Image>(true).Where(i => i.Owner != bar._gmHeartList[1]),
            i => Assert.Equal((Vector2.Zero, 1f), (i.Rect.AnchoredPosition, i.Alpha)));
    }

    [Fact]
    public void One_label_has_no_separator_and_a_repeated_last_label_takes_the_default_colour()
    {
        var (h, bar, listener) = Bar();
        using var _h = h;
        bar.setIndex(["Mission"]);
        // A separator stands between two labels, so one label has none and three have two.
        Assert.Empty(bar._gmIndexNextList!);
        Text Label(int i) => bar._gmIndexList![i].GetComponentInChildren<Text>()!;
        Assert.Equal(bar._colorIndexLast, Label(0).Color);
        bar.setIndex(["Book", "Mission", "Book"]);
        Assert.Equal(2, bar._gmIndexNextList!.Count);
        // The last text, Book, also occurs earlier in the row. In that case the last label does
        // not get the colour for the last place, and all three look alike.
        Assert.All([0, 1, 2], i => Assert.Equal(bar._colorIndexDefault, Label(i).Color));
        h.Host.Step(2);
        h.Host.Tap(bar._gmIndexList![1]);
        Assert.Equal([1], listener.Clicks);
    }

    [Fact]
    public void The_title_plate_is_built_when_missing_and_is_560_wide_or_the_text_plus_150()
    {
        var (h, bar, _) = Bar();
        using var _h = h;
        bar.setTitle("Mei", 80); // no enableTitle first
        // The short name needs less than the minimum, so the plate keeps its width of 560; the
        // longer title below takes it past that, to the text width plus 150.
        var plate = bar._btnTitle!.Rect;
        Assert.Equal((560f, 135f), (plate.SizeDelta.X, plate.SizeDelta.Y));
        Assert.False(bar._btnTitle.IsInteractable());
        var text = plate.Owner.Find("TextTitle")!.GetComponent<Text>()!;
        Assert.Equal(80, text.FontSize);
        bar.setTitle("A much longer title for the plate to grow with");
        Assert.Equal(text.PreferredWidth + 150, plate.SizeDelta.X, 1);
    }

    [Fact]
    public void The_back_key_is_read_once_a_frame_and_does_nothing_under_the_cover_or_an_alert()
    {
        var (h, bar, listener) = Bar();
        using var _h = h;
        h.Host.PressKey(Key.Escape);
        Assert.Equal([-1], listener.Clicks); // once, however many fixed ticks the frame holds

        // From here to the closing of the cover the list must stay at one entry. It grows again
        // only when neither an alert nor the cover is in the way.
        AlertController.showAlert(null, "t", "T", "M", false, false, "OK", "");
        h.Host.Step(3);
        h.Host.PressKey(Key.Escape);
        Assert.Equal([-1], listener.Clicks);
        AlertController.HideAllAlerts();
        h.Host.Step(3);

        var cover = LoadingManager.Create();
        // The cover blocks the key by its enabled canvas, so the canvas is switched directly and
        // no loading is started.
        cover._canvas.Enabled = true;
        h.Host.Step();
        h.Host.PressKey(Key.Escape);
        Assert.Equal([-1], listener.Clicks);
        cover._canvas.Enabled = false;
        h.Host.PressKey(Key.Escape);
        Assert.Equal([-1, -1], listener.Clicks);

        // the back button quits when the screen says so; the key still reaches the screen
        var quits = 0;
        // Replaced by a counter, so that quitting does not end the test run.
        NavigationBar.quitApplication = () => quits++;
        bar._isBackToExitApp = true;
        h.Host.Tap(bar._btnLeftTop!.Owner);
        Assert.Equal(1, quits);
        h.Host.PressKey(Key.Escape);
        // Only the key added an entry: the tap on the back button quit the application and was not
        // passed on to the screen.
        Assert.Equal([-1, -1, -1], listener.Clicks);
        bar.Owner.GetComponent<NavigationPanel>()!.didAndroidClickedBackButton("");
        Assert.Equal(2, quits);
    }
}

/// <summary>The per-screen table of the bar's displays.</summary>
public class NavigationBarDisplayTests
{
    /// <summary>
    /// The flags stand for index labels, title, score, progress, hearts and test counter.
    /// MissionMap, for example, keeps the first three and hides the rest. A name the table does not
    /// know turns all six off.
    /// </summary>
    [Theory]
    [InlineData("GameMenu", false, true, true, false, false, false)]
    [InlineData("MissionMap", true, true, true, false, false, false)]
    [InlineData("GamePlay_DrawController", true, false, false, true, false, false)]
    [InlineData("GamePlay_TestController", true, false, false, false, true, true)]
    [InlineData("StoryBook", true, true, false, false, false, false)]
    [InlineData("Report_Controller", false, true, false, false, false, false)]
    [InlineData("NotAScreen", false, false, false, false, false, false)]
    public void Each_screen_shows_exactly_its_displays(string screen, bool index, bool title, bool score, bool progress, bool hearts, bool counter)
    {
        using var h = new Kelvaro.Tests.Shell.ShellHarness();
        var bar = NavigationBar.Create(Kit.Screen("BarCanvas"));
        h.Host.Step(2);
        // everything built first, as a screen that switched displays would leave it
        bar.setIndex(["Book", "Level"]);
        bar.enableTitle(true);
        bar.enableScore(true);
        bar.setProgress(3);
        bar.initHeartWithCount(3);
        bar.setTestLevel(1, 5);
        // Applied after everything is built and on, so a false in the table has to switch
        // something off and cannot pass just because the part is missing.
        NavigationBarDisplays.apply(bar, screen);
        // A part that is null, destroyed or inactive counts as off.
        static bool on(SceneObject? o) => o is { IsDestroyed: false, ActiveSelf: true };
        Assert.Equal((index, title, score, progress, hearts, counter),
            (bar._gmIndexList!.All(on), on(bar._btnTitle!.Owner), on(bar._panelScore), on(bar._PanelProgressBackground), on(bar._PanelHeartBackground), on(bar._PanelTestLevel)));
    }
}

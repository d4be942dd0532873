/*
 * Runs the console and the about pages on Home inside a ScreensHarness, using simulated presses,
 * drags and typing. On a first start the about pages open by themselves, so the console test hides
 * them before touching Home. The about test depends on stored settings: finishing the pages writes
 * a flag, and the restart at the end shows that the flag is honoured.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Screens;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>The testers' console and the about pages on Home, through the real application.</summary>
public class ConsoleAndAboutTests
{
    [Fact]
    public void A_long_press_reveals_the_console_button_a_tap_toggles_the_panel_a_drag_only_moves_it_and_typed_lines_echo()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        h.Until(() => About(h)._view.ActiveSelf, "the first start's about pages", 10);
        About(h).showView(false);
        var c = AppConsloe.currentConsloe!;
        Assert.NotNull(c);
        Assert.Equal(AppConsloe.FirstText + "\n", c._Text!.Content);
        Assert.False(c._Button!.Owner.ActiveSelf);

        var version = HeadlessHost.ScreenPoint(h.Home!.versionText.Owner);
        h.Host.PointerDown(version);
        h.Host.StepSeconds(1);
        h.Host.PointerUp(version);
        // Press and wait add up to four seconds, longer than the hold that succeeds below, so a
        // timer left running after the release would be caught here.
        h.Host.StepSeconds(3);
        Assert.False(c._Button.Owner.ActiveSelf); // a short press reveals nothing
        h.Host.PointerDown(version);
        // The required hold lies between the 1 s that failed and these 3.2 s.
        h.Host.StepSeconds(3.2);
        h.Host.PointerUp(version);
        h.Host.Step(2);
        Assert.True(c._Button.Owner.ActiveSelf);

        h.Host.Tap(c._Button.Owner);
        h.Host.Step(2);
        Assert.True(c.isOpen);
        h.Host.Tap(c._Button.Owner);
        h.Host.Step(2);
        Assert.False(c.isOpen);

        // Taken before the drag, because the button's position changes with it.
        var from = HeadlessHost.ScreenPoint(c._Button.Owner);
        h.Host.Drag(from, from + new Vector2(300, -200), 12);
        h.Host.Step(3);
        Assert.False(c.isOpen);
        // The drag vector (300, -200) is about 360 long, so 200 leaves room for a shorter actual
        // move.
        Assert.True(Vector2.Distance(HeadlessHost.ScreenPoint(c._Button.Owner), from) > 200);
        // Tap aims at the button's new place, which shows that it still toggles after being moved.
        h.Host.Tap(c._Button.Owner);
        h.Host.Step(2);
        Assert.True(c.isOpen);

        // The field is tapped first to give it the focus for typing.
        h.Host.Tap(c._Input!.Owner);
        h.Host.TypeText("hello console");
        h.Host.Tap(c._Send!.Owner);
        h.Host.Step(2);
        Assert.Equal("", c._Input.Value);
        Assert.Equal("hello console", c.lines.Last());
        Shot(h.Host, "console");

        AppConsloe.showButton(false);
        Assert.False(c._Button.Owner.ActiveSelf);
        Assert.True(c.isOpen);

        // Lines are numbered 0 to 599 and the oldest are dropped, so a first line of 100 means
        // that 500 are kept.
        for (var i = 0; i < 600; i++) AppConsloe.log("line " + i, false);
        Assert.Equal(AppConsloe.MaxLines, c.lines.Count);
        Assert.Equal(("line 100", "line 599"), (c.lines.First(), c.lines.Last()));
        Assert.True(c._Text.Rect.AnchoredPosition.Y > 0); // scrolled to the newest line
        // The second argument set to true clears the earlier lines before adding this one.
        AppConsloe.log("only", true);
        Assert.Equal(new[] { "only" }, c.lines);

        // A folder with a known name gives the data listing something certain to contain.
        Directory.CreateDirectory(Path.Combine(h.App.DataDir, "Resource", "Probe"));
        c.printData();
        Assert.Contains(Path.Combine(FileManager.AppStoragePath, "Resource", "Probe"), c.lines);

        c.Owner.GetComponent<AppConsloe>()!.DestroySelf();
        // Lets the destruction finish, after which the static reference must be null.
        h.Host.Step(2);
        Assert.Null(AppConsloe.currentConsloe);
        AppConsloe.log("nobody listens", false); // no console: nothing happens
        // Passes simply by not throwing.
        AppConsloe.showButton(true);
    }

    /// <summary>
    /// Reads Home anew on each call, so after a restart it returns the new screen's pages and not
    /// the old ones.
    /// </summary>
    private static root_banner_info_controller About(ScreensHarness h) => (root_banner_info_controller)h.Home!._gmCompleteBlock_About!;

    [Fact]
    public void The_about_pages_show_by_themselves_on_the_first_start_with_finish_as_the_only_way_out_and_later_from_page_one()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var about = About(h);
        h.Until(() => about._view.ActiveSelf, "the pages on the first start", 10);
        Assert.Empty(KitBinding.Problems(about));
        Assert.Equal(1, about.page);
        Assert.False(about._btnClose.Owner.ActiveSelf);
        Assert.False(about._btnPrevious.Owner.ActiveSelf);
        // With no previous button on page 1, the next button sits in the centre; from page 2 the
        // two stand at -175 and 175.
        Assert.Equal(0, about._btnNext.Rect.AnchoredPosition.X);
        h.Tap("btnBackground");
        Assert.True(about._view.ActiveSelf); // the surround does not close them now
        Shot(h.Host, "about");

        h.Tap("btnNext");
        Assert.Equal((2, -175f, 175f), (about.page, about._btnPrevious.Rect.AnchoredPosition.X, about._btnNext.Rect.AnchoredPosition.X));
        Assert.True(about._btnPrevious.Owner.ActiveSelf);
        // Two more taps lead from page 2 to page 4, the last, where finish replaces next.
        h.Tap("btnNext");
        h.Tap("btnNext");
        Assert.Equal(4, about.page);
        Assert.False(about._btnNext.Owner.ActiveSelf);
        Assert.True(about._btnPrevious.Owner.ActiveSelf && about._btnFinish.Owner.ActiveSelf);
        Assert.Equal(Engine.Current.Resources.LoadSprite("Animation/banner_info/sprite/tutorial_4"), about._imgContent.Sprite);
        h.Tap("btnFinish");
        Assert.False(about._view.ActiveSelf);
        // This stored value is what keeps the pages closed after the restart below.
        Assert.Equal("1", AppServices.Settings.GetString(root_banner_info_controller.AboutGameTag));

        // a switch of text variant, then the pages again: from page 1, in the new variant
        Profile.selectedProfile!.profileConfig.textLang = ProfileConfig.TextLanguage_China;
        h.Tap("btnMoreGame");
        Assert.True(about._view.ActiveSelf);
        Assert.Equal(1, about.page);
        Assert.True(about._btnClose.Owner.ActiveSelf);
        // The China text variant uses pictures with the suffix "_cn".
        Assert.Equal(Engine.Current.Resources.LoadSprite("Animation/banner_info/sprite/tutorial_1_cn"), about._imgContent.Sprite);
        // Opened by hand, the pages do close on a tap beside them, unlike on the first start.
        h.Tap("btnBackground");
        Assert.False(about._view.ActiveSelf);

        h.Restart();
        // Six seconds give the pages time to open if the flag were ignored.
        h.Host.StepSeconds(6);
        Assert.False(About(h)._view.ActiveSelf); // seen once: not by themselves again
    }
}

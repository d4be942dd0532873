/*
 * Follows screen visits from taps in the headless application to rows in the content server's
 * database. ToMenuAndBack produces a known pair of visits and WaitForVisits keeps the application
 * running until the server holds enough of them. The first two tests use a real server process,
 * one running from the start and one started only after an application restart; the page-name test
 * uses no server and reads the device's queue. Visits are compared as "from>to" strings, in order.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Screens;
using Kelvaro.Accounts;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Server;

/// <summary>The usage log of screen visits through the real application and the real content server process.</summary>
public class UsageLogTests
{
    /// <summary>
    /// Needs Home to be open and leaves it open again, adding two visits: Home&gt;Menu and
    /// Menu&gt;Home.
    /// </summary>
    private static void ToMenuAndBack(ScreensHarness h)
    {
        Profile.selectedProfile!.profileName = "Mei";
        Profile.save();
        h.Tap("btnStartGame");
        h.Until(() => h.Menu != null, "the game menu");
        h.Host.Step(3);
        h.Host.PressKey(Key.Escape);
        h.Until(() => h.Home != null, "Home again");
        h.Host.Step(3);
    }

    /// <summary>
    /// Waits for at least the given count, so surplus rows do not fail here; callers compare the
    /// whole list afterwards to catch duplicates. A timeout reports the visits that did arrive and
    /// the last log lines.
    /// </summary>
    private static void WaitForVisits(ScreensHarness h, ContentServerProcess server, int count, double seconds = 20) =>
        Assert.True(h.Host.WaitFor(() => server.Visits().Count >= count, seconds),
            "visits at the server: " + string.Join(", ", server.Visits()) + "\n" + string.Join("\n", h.Log.TakeLast(20)));

    [Fact]
    public void Home_Menu_Home_gives_two_page_records_in_order_at_the_server_with_the_device_identity()
    {
        using var server = new ContentServerProcess();
        // Declared after the server, so it is disposed of first: the application closes while the
        // server is still running.
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        h.StartToHome();
        Assert.True(h.Host.WaitFor(() => Device.current!.hasIdentity, 15), string.Join("\n", h.Log.TakeLast(20)));
        ToMenuAndBack(h);
        WaitForVisits(h, server, 2);
        // A row can be in the database before the application has handled the reply, so the
        // emptying of its queue is awaited separately. The result is ignored because the queue is
        // asserted below.
        h.Host.WaitFor(() => Device.current!.historyArray.Count == 0, 5);
        Assert.Equal(["Home>Menu", "Menu>Home"], server.Visits());
        var guid = Device.current!.GUID;
        Assert.All(server.Rows("SELECT guid, guid_version, app_config FROM device_history"), r => Assert.Equal([guid, Device.current.GUIDVersion, "Testing"], r));
        Assert.Empty(Device.current.historyArray);
        Assert.Equal("Home", Device.current.historyPage);
    }

    [Fact]
    public void Visits_made_while_the_server_is_down_arrive_once_each_after_it_returns_and_a_restart_loses_and_repeats_none()
    {
        // Even unstarted, the object has its port and data folder, so BaseUrl is valid now and
        // stays the same when Start is called later.
        using var server = new ContentServerProcess(start: false);
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        // Set once the harness exists, because its constructor calls ClassState.ResetAll. Restart
        // resets again, so the same values are passed to it as a callback, which runs after the
        // reset and before the application starts.
        Device.RetrySecondsFirst = 0.1f;
        Device.RetrySecondsMax = 0.5f;
        h.StartToHome();
        ToMenuAndBack(h);
        Assert.Equal(2, Device.current!.historyArray.Count);
        Assert.False(Device.current.hasIdentity);

        // the next start over the same data, the server still down: the window's closing is one more visit
        h.Restart(() => { Device.RetrySecondsFirst = 0.1f; Device.RetrySecondsMax = 0.5f; });
        // The two visits of the first run keep their order, and its closing adds the third. These
        // strings hold only the two pages; the "!" in the server's list further down comes from
        // its is_close_app column.
        Assert.Equal(["Home>Menu", "Menu>Home", "Home>CloseApp"], Device.current!.historyArray.Select(v => v._pageStart + ">" + v._pageNext));
        Assert.Null(Device.current.uploadingHistory);
        // The condition is never true, so this simply keeps the host running for the full second.
        h.Host.WaitFor(() => false, 1); // failures and retries while the server is away

        server.Start();
        WaitForVisits(h, server, 3);
        h.Host.WaitFor(() => Device.current!.historyArray.Count == 0, 10);
        h.Host.WaitFor(() => false, 1.5); // time for anything sent twice to arrive
        Assert.Equal(["Home>Menu", "Menu>Home", "Home>CloseApp!"], server.Visits());
        Assert.Empty(Device.current!.historyArray);
    }

    /// <summary>
    /// The first value must match a case label in the test exactly: the switch has no default, so
    /// an unknown journey would do nothing and fail only at the final comparison.
    /// </summary>
    public static TheoryData<string, string[]> Pages => new()
    {
        // what is done on Home → the visits queued, in order
        { "draw level 1 of book 1", ["Home>GamePlay_Draw:1一"] },
        { "parents' gate, closed", ["Home>PersonalControl", "PersonalControl>Home"] },
        { "about pages, closed", ["Home>AboutGame", "AboutGame>Home"] },
        { "registration, later", ["Home>Register", "Register>Home"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Screens_log_their_page_names_and_Home_is_open_again_when_an_overlay_closes(string journey, string[] visits)
    {
        // With no server URL the visits are read from the device's own queue. The shipped archive
        // is used because the draw journey needs book 1 with its levels.
        using var h = new ScreensHarness(shippedContent: true);
        AppServices.Settings.SetString(StoredSettings.AboutGameTag, "1");
        h.StartToHome();
        // Visits already queued by the start are counted here and skipped in the comparison, so
        // only those of the journey are checked.
        var before = Device.current!.historyArray.Count;
        switch (journey)
        {
            case "draw level 1 of book 1":
                if (GameManager.currentManager!.getBookCount() == 0) GameManager.currentManager.reload();
                var book = GameManager.currentManager.getBook("1")!;
                book.loadAdvancedInfo();
                GameManager.selectedBook = book;
                GameManager.selectedBookLevel = book.advancedInfo.levels[1];
                LoadingManager.sharedManager!.loadLevel(GamePlay_DrawController.SceneName);
                // A loaded scene alone is not enough: the visit is recorded once the open page is
                // no longer Home, so both are awaited.
                h.Until(() => h.Loaded(GamePlay_DrawController.SceneName) && Device.current.historyPage != "Home", "the draw level", 30);
                break;
            case "parents' gate, closed":
                Parents.ParentsKit.OpenGate(h);
                h.Tap("btnExit");
                break;
            case "about pages, closed":
                h.Tap("btnMoreGame");
                h.Host.Step(3);
                h.Tap("btnClose");
                break;
            case "registration, later":
                h.Tap("btnRegister");
                // Waits for the controller to have its _delegate as well as to exist, before
                // btnRegisterLater is tapped.
                h.Until(() => Parents.ParentsKit.Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
                h.Host.Step(2);
                h.Tap("btnRegisterLater");
                break;
        }
        h.Host.Step(3);
        Assert.Equal(visits, Device.current.historyArray.Skip(before).Select(v => v._pageStart + ">" + v._pageNext));
    }
}

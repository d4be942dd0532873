/*
 * Runs the application's screens against a content server in its own process and reads back the
 * page visits that the server stored. One test walks Home, Menu, Home with the server up; the
 * other does so with the server down, restarts the app and then starts the server. In both, the
 * local queue of the device record must end empty and the server's list must match exactly, in
 * order.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Screens;

namespace Kelvaro.Tests.Server;

/// <summary>The usage log of screen visits through the real application and the real content server process.</summary>
public class UsageLogTests
{
    /// <summary>
    /// Expects the app to stand on Home, and leaves two visits behind: Home to Menu and Menu to
    /// Home.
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
    /// Waits for at least the count, so surplus visits pass here; the callers compare the full list
    /// afterwards. The message is built after the wait has ended and so shows the final state.
    /// </summary>
    private static void WaitForVisits(ScreensHarness h, ContentServerProcess server, int count, double seconds = 20) =>
        Assert.True(h.Host.WaitFor(() => server.Visits().Count >= count, seconds),
            "visits at the server: " + string.Join(", ", server.Visits()) + "\n" + string.Join("\n", h.Log.TakeLast(20)));

    [Fact]
    public void Home_Menu_Home_gives_two_page_records_in_order_at_the_server_with_the_device_identity()
    {
        using var server = new ContentServerProcess();
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        h.StartToHome();
        Assert.True(h.Host.WaitFor(() => Device.current!.hasIdentity, 15), string.Join("\n", h.Log.TakeLast(20)));
        ToMenuAndBack(h);
        WaitForVisits(h, server, 2);
        // A row can be stored before the app has handled the reply that empties its queue. The
        // result is ignored because the assertion on the empty queue below does the failing.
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
        // The process is not started yet, but its address is already known, so the app can be
        // pointed at it and fail to connect.
        using var server = new ContentServerProcess(start: false);
        using var h = new ScreensHarness(serverUrl: server.BaseUrl);
        Device.RetrySecondsFirst = 0.1f;
        Device.RetrySecondsMax = 0.5f;
        h.StartToHome();
        ToMenuAndBack(h);
        Assert.Equal(2, Device.current!.historyArray.Count);
        Assert.False(Device.current.hasIdentity);

        // the next start over the same data, the server still down: the window's closing is one more visit
        h.Restart(() => { Device.RetrySecondsFirst = 0.1f; Device.RetrySecondsMax = 0.5f; });
        Assert.Equal(["Home>Menu", "Menu>Home", "Home>CloseApp"], Device.current!.historyArray.Select(v => v._pageStart + ">" + v._pageNext));
        Assert.Null(Device.current.uploadingHistory);
        h.Host.WaitFor(() => false, 1); // failures and retries while the server is away

        server.Start();
        WaitForVisits(h, server, 3);
        h.Host.WaitFor(() => Device.current!.historyArray.Count == 0, 10);
        h.Host.WaitFor(() => false, 1.5); // time for anything sent twice to arrive
        // The server's list marks the closing visit with an exclamation mark, which the text built
        // from the queue above lacks. Exact equality rules out both lost and repeated visits.
        Assert.Equal(["Home>Menu", "Menu>Home", "Home>CloseApp!"], server.Visits());
        Assert.Empty(Device.current!.historyArray);
    }
}

/*
 * Exercises the rules of Device.current against a server that records requests and answers through
 * a handler each test supplies. A test usually scripts the replies, logs pages or actions, lets
 * the harness run until the traffic is done, and then compares the requests seen with what is left
 * in the device's queues. Replies to Device.asp give the identity that queued records need before
 * they are sent. The retry times are static, so tests that depend on them set them after creating
 * the harness.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Server;

/// <summary>The device record's rules against a recording server: identity, queues, closing visits, the currency.</summary>
public class DeviceRulesTests
{
    /// <summary>
    /// Counts requests that reached the server, refused ones included, so a retry raises the
    /// number.
    /// </summary>
    private static int Count(ProfilesHarness h, string endpoint) => h.Server.Seen.Count(r => r.Path.EndsWith("/" + endpoint, StringComparison.Ordinal));

    /// <summary>
    /// The first two rows each leave one of the two values empty and must not count as an identity.
    /// The third gives GUIDVersion as a JSON number instead of text, which must be accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"GUIDVersion\":\"\"}}", false)]
    [InlineData("{\"result\":{\"code\":0,\"GUID\":\"\",\"GUIDVersion\":\"3\"}}", false)]
    [InlineData("{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"GUIDVersion\":3}}", true)]
    public void The_identity_counts_only_with_both_GUID_and_GUIDVersion(string reply, bool known)
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        Device.RetrySecondsFirst = 30; // no second identity request within the test
        h.Server.Handler = r => r.Path.EndsWith("/Device.asp") ? Answer.Json(reply) : Answer.Json("{\"result\":{\"code\":0}}");
        var d = Device.current!;
        d.getGUID();
        h.Settle();
        Assert.Equal(known, d.hasIdentity);
        Assert.Equal(known, d.GUIDReady);
        // A record needs two pages: "Home" only opens a page, and "Menu" completes the visit
        // Home>Menu. That is why two calls give at most one request.
        Device.logHistory("Home");
        Device.logHistory("Menu");
        h.Settle();
        Assert.Equal(known ? 1 : 0, Count(h, "DeviceHistory.asp"));
        // Without an identity the list pattern must match: exactly one record, kept and not ready.
        // With one, the pattern must fail, as the record has been sent.
        Assert.Equal(!known, d.historyArray is [{ isReady: false }]);
    }

    [Theory]
    [InlineData("CloseApp")]
    [InlineData("CrashApp")]
    public void A_visit_that_ends_the_run_is_sent_as_a_closing_and_leaves_no_page_open(string page)
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        h.Server.Handler = r => r.Path.EndsWith("/Device.asp")
            ? Answer.Json("{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"GUIDVersion\":\"1\"}}")
            : Answer.Json("{\"result\":{\"code\":0}}");
        Device.current!.getGUID();
        h.Settle();
        Device.logHistory("Home");
        Device.logHistory("Menu");
        Device.logHistory(page);
        h.Settle();
        h.Settle();
        var sent = h.Server.Seen.Where(r => r.Path.EndsWith("/DeviceHistory.asp")).ToList();
        // Three pages make two records, each starting where the one before ended. Only the record
        // whose next page ends the run carries IsCloseApp "1".
        Assert.Equal([("Home", "Menu", "0"), ("Menu", page, "1")], sent.Select(r => (r["PageStart"], r["PageNext"], r["IsCloseApp"])));
        // An ending page does not become the open page, so no later visit can start from it.
        Assert.Equal("", Device.current!.historyPage);
        Assert.All(sent, r => Assert.Equal(("g-1", "1", "Testing"), (r["GUID"], r["GUIDVersion"], r["AppConfig"])));
    }

    [Fact]
    public void Uploading_marks_clear_on_failure_and_are_not_kept_in_the_saved_record()
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        Device.RetrySecondsFirst = 0.05f;
        Device.RetrySecondsMax = 0.2f;
        // The handler captures this variable, so setting it to false later changes the replies
        // without installing a new handler. Device.asp is answered in either case, which keeps the
        // failure to the history post.
        var refuse = true;
        h.Server.Handler = r => r.Path.EndsWith("/Device.asp")
            ? Answer.Json("{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"GUIDVersion\":\"1\"}}")
            : refuse ? Answer.Json("", 503) : Answer.Json("{\"result\":{\"code\":0}}");
        var d = Device.current!;
        d.getGUID();
        h.Settle();
        Device.logHistory("Home");
        Device.logHistory("Menu");
        // No frame is run between logging and this check: the mark is set within the logHistory
        // call itself.
        Assert.NotNull(d.uploadingHistory);
        // Only one record is queued, so a second post can only be that record again, which
        // requires the mark to have been cleared after the 503.
        h.WaitFor(() => Count(h, "DeviceHistory.asp") >= 2, what: "a retry after the failure");
        Assert.Single(d.historyArray);

        // what the file holds carries no mark: the next run sends the record
        AppConfig.saveData();
        h.Restart();
        Device.RetrySecondsFirst = 0.05f;
        var again = Device.current!;
        Assert.Null(again.uploadingHistory);
        Assert.Single(again.historyArray);
        refuse = false;
        again.uploadLogging();
        h.WaitFor(() => again.historyArray.Count == 0, what: "the record sent on the next run");
    }

    [Fact]
    public void A_refused_currency_post_is_sent_again_after_a_growing_wait_until_it_is_accepted()
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        Device.RetrySecondsFirst = 0.3f;
        var refusals = 3;
        var times = new List<double>(); // the engine's clock: the waits run on it
        h.Server.Handler = r =>
        {
            if (!r.Path.EndsWith("/DeviceCurrency.asp")) return Answer.Json("{\"result\":{\"code\":0}}");
            lock (times) times.Add(h.Host.Engine.RealTime);
            // The counter goes from 3 to 2, 1 and 0 for three refusals, then to -1, which gives
            // the accepting reply. For this endpoint code 1 means accepted and code 0 does not,
            // unlike the history and action replies. Interlocked and the lock above allow for
            // requests handled on another thread.
            return Answer.Json(Interlocked.Decrement(ref refusals) >= 0 ? "{\"result\":{\"code\":0}}" : "{\"result\":{\"code\":1}}");
        };
        Assert.True(AppManager.isWaittingToUploadCurrency);
        Device.current!.postCurrency("HKD");
        Device.current.postCurrency("HKD"); // one post at a time
        h.WaitFor(() => !AppManager.isWaittingToUploadCurrency, 15, "the currency's acceptance");
        // Three refusals and one acceptance; the second postCurrency call must not add a fifth
        // request.
        Assert.Equal(4, times.Count);
        // Pairs each time with the next, so four times give three gaps. The limits below are 90%
        // of the nominal waits, for example 0.27 for 0.3 s.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // Each wait doubles (0.3, 0.6, 1.2 s); a busy machine only adds to a gap, so the waits are checked as lower bounds.
        Assert.True(gaps[0] >= 0.27 && gaps[1] >= 0.54 && gaps[2] >= 1.08, "waits: " + string.Join(", ", gaps));
        Assert.False(AppServices.Settings.HasKey(StoredSettings.isPostingCurrency));
        Assert.All(h.Server.Seen.Where(r => r.Path.EndsWith("/DeviceCurrency.asp")), r => Assert.Equal(("HKD", "Android"), (r["Currency"], r["DeviceOS"])));
    }

    [Fact]
    public void A_currency_flag_left_by_an_earlier_run_does_not_block_the_post()
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        h.Server.Handler = _ => Answer.Json("{\"result\":{\"code\":1}}");
        StoredSettings.SetStringAndSave(StoredSettings.isPostingCurrency, "HKD");
        Device.current!.postCurrency("TWD");
        h.WaitFor(() => !AppManager.isWaittingToUploadCurrency, what: "the currency's acceptance");
        // Single also proves that one post was made, and that it carries the new currency and not
        // the stored "HKD".
        Assert.Equal("TWD", h.Server.Seen.Single(r => r.Path.EndsWith("/DeviceCurrency.asp"))["Currency"]);
    }

    [Fact]
    public void The_same_page_twice_queues_nothing_and_an_action_is_stamped_and_sent()
    {
        using var h = new ProfilesHarness(deviceIdentity: false);
        h.Server.Handler = r => r.Path.EndsWith("/Device.asp")
            ? Answer.Json("{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"GUIDVersion\":\"2\"}}")
            : Answer.Json("{\"result\":{\"code\":0}}");
        // The first call opens Home; the second names the page already open and so completes no
        // visit.
        Device.logHistory("Home");
        Device.logHistory("Home");
        Device.logAction("Play", "Book", "12");
        Assert.Empty(Device.current!.historyArray);
        Assert.False(Device.current.actionArray[0].isReady); // no identity yet
        Device.current.getGUID();
        h.WaitFor(() => Device.current.actionArray.Count == 0, what: "the action sent after the identity");
        var a = h.Server.Seen.Single(r => r.Path.EndsWith("/DeviceAction.asp"));
        // The order of the fields is part of the check, but only for the first seven; names after
        // them are not compared.
        Assert.Equal(["Action", "Type", "Date", "Reference", "AppConfig", "GUID", "GUIDVersion"], a.Names.Take(7));
        Assert.Equal(("Play", "Book", "12", "g-1", "2"), (a["Action"], a["Type"], a["Reference"], a["GUID"], a["GUIDVersion"]));
    }
}

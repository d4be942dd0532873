using System.Text;
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Tests.Server;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Update;

/// <summary>The screen side of a run: what a screen is told by the downloader.</summary>
internal sealed class RunWatcher : AppFileDownloaderDelegate
{
    public readonly List<bool> HasNewFiles = new();
    public int Ends;

    public void didAppFileDownloaderHasNewFiles(IUpdateDownloader downloader, bool hasFile) => HasNewFiles.Add(hasFile);
    public void didAppFileDownloaderProgress(IUpdateDownloader downloader, float progress, int fileCount, int fileTotalCount) { }
    public void didAppFileDownloaderEnd(IUpdateDownloader downloader) => Ends++;
}

/// <summary>Update checks and downloads of the whole application against the content server process.</summary>
public sealed class UpdateTests
{
    private const int Shipped = 1500; // data version of application version 1.5

    /// <summary>Runs a check as a screen does, then the download when files were found; whether files were found.</summary>
    internal static bool CheckAndDownload(AppHarness h, RunWatcher w)
    {
        var d = h.Downloader;
        d._delegate = w;
        var before = w.HasNewFiles.Count;
        d.checkForUpdate();
        h.WaitFor(() => w.HasNewFiles.Count > before, 40, "the check's answer");
        if (!w.HasNewFiles[^1]) return false;
        Download(h, w);
        return true;
    }

    /// <summary>Works through the archives a check has found, as the home screen does.</summary>
    private static void Download(AppHarness h, RunWatcher w)
    {
        var d = h.Downloader;
        d._delegate = w;
        var ends = w.Ends;
        d.show();
        d.startDownload();
        FinishPanel(h);
        Assert.Equal(ends + 1, w.Ends);
    }

    /// <summary>Waits for the run to end, pressing the panel's finish button when it shows.</summary>
    internal static void FinishPanel(AppHarness h)
    {
        var d = h.Downloader;
        h.WaitFor(() => !d._isStarted || d._btnActionButton!.Owner.ActiveInHierarchy, 40, "the end of the download");
        if (d._btnActionButton!.Owner.ActiveInHierarchy)
        {
            h.Run(0.5);
            h.Host.Tap(d._btnActionButton.Owner); // the finish button
            h.Host.Step(2);
        }
        h.Run(0.2);
        Assert.False(d._isStarted);
    }

    [Fact]
    public void A_new_book_is_fetched_unpacked_and_ready_without_a_restart_and_the_data_version_follows_the_root_archive()
    {
        using var server = new ContentServerProcess();
        var (book, previews) = UpdateArchives.NewBook();
        server.Offer(("Books", "Books/" + UpdateArchives.NewBookID + ".zip", book, 2001), ("Previews", "Previews/2001.zip", previews, 2001), ("Roots", "Roots/2001.zip", UpdateArchives.Root(), 2001));
        using var h = new AppHarness(server.BaseUrl);
        h.Start(); // the start-up's check finds them; the home screen downloads them with the panel
        h.WaitFor(() => h.Downloader.isShowing, 10, "the download panel");
        Assert.Equal(TextLocalized.getText("Downloader_CheckUpdateTitle"), h.Downloader._txtTitle!.Content);
        FinishPanel(h);
        Assert.False(h.Downloader.isShowing);
        Assert.Equal(2001, h.DataVersion);
        Assert.True(File.Exists(h.Storage("Resource/AppData/Books/" + UpdateArchives.NewBookID + "/iAnimation.kpack")));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Other/Licenses/UPDATE.txt")));
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads"))); // fetched archives go once unpacked
        Assert.Equal("100%", h.Downloader.progressText);

        h.Catalog.reload(); // as the home screen's start button does
        Assert.Equal(BookInfo.BookStatus.Ready, h.Catalog.getBook(UpdateArchives.NewBookID)!.status);
        var w = new RunWatcher();
        Assert.Equal("新的書", h.Catalog.getBook(UpdateArchives.NewBookID)!.bookName);

        // the book screen shows it as a ready tile, and it opens
        h.Host.Engine.Scenes.Load(MissionSelection.SceneName);
        h.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionSelection.SceneName), 5, "the book selection");
        h.Host.Step(3);
        var index = h.Catalog.getBookIndex(UpdateArchives.NewBookID);
        var tile = h.Host.Get(index.ToString()).GetComponent<MissionExample>()!;
        Assert.Equal("新的書", tile._txtTitle.Content);
        Assert.True(tile._imgContent.Owner.ActiveSelf);
        Assert.False(tile._imgPreparing.ActiveSelf || tile._imgComingSoon.ActiveSelf);
        // the new book is the last tile: scroll the list to its end, as a child would, before the tap
        var selection = h.Host.Engine.Scenes.FindAll<MissionSelection>().Single();
        selection._scrollRect.NormalizedPosition = new System.Numerics.Vector2(1, 0);
        h.Host.Step(3);
        h.Host.Tap(tile.Owner);
        h.WaitFor(() => h.Host.Engine.Scenes.FindAll<MissionMap>().Any(m => !m.isLoadingFlag), 10, "the new book's map");
        Assert.Equal(UpdateArchives.NewBookID, GameManager.selectedBook!.bookID);

        // the next check has nothing newer
        Assert.False(CheckAndDownload(h, w));
        Assert.False(h.Downloader._isStarted);
        var seen = AppConfig.userConfig!.dataVersion;
        Assert.Equal(2001, seen);
    }

    public static TheoryData<string> BrokenArchives => new() { "truncated", "not a zip", "corrupt entry" };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void An_archive_that_cannot_be_unpacked_fails_alone_keeps_the_data_version_and_is_offered_again(string kind)
    {
        using var server = new ContentServerProcess();
        var (book, previews) = UpdateArchives.NewBook();
        var broken = kind switch
        {
            "truncated" => book[..(book.Length / 2)],
            "not a zip" => Encoding.UTF8.GetBytes("<html>not found</html>"),
            _ => Corrupt(book),
        };
        server.Offer(("Books", "Books/" + UpdateArchives.NewBookID + ".zip", broken, 2001), ("Previews", "Previews/2001.zip", previews, 2001), ("Roots", "Roots/2001.zip", UpdateArchives.Root(), 2001));
        using var h = new AppHarness(server.BaseUrl);
        h.Start();
        FinishPanel(h); // the home screen's download fails and the run ends
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN AppFile:fail:"));
        Assert.Equal(Shipped, h.DataVersion);
        Assert.True(File.Exists(h.Storage("Resource/AppData/Other/Licenses/UPDATE.txt"))); // the archives after the broken one still came
        Assert.False(Directory.Exists(h.Storage("Resource/AppData/Books/" + UpdateArchives.NewBookID))); // nothing of the broken one stayed
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads")));

        h.Catalog.reload();
        Assert.Equal(UpdateArchives.ShippedBookCount + 1, h.Catalog.getBookCount()); // the new book list came; its book is not on the device
        Assert.NotEqual(BookInfo.BookStatus.Ready, h.Catalog.getBook(UpdateArchives.NewBookID)!.status);
        var b1 = h.Catalog.getBook("1")!;
        b1.loadAdvancedInfo();
        Assert.True(b1.isLoadedAdvancedInfo);

        var w = new RunWatcher();
        Assert.True(CheckAndDownload(h, w)); // offered again
        Assert.Equal(1, w.Ends); // the failed run ends once
        Assert.Equal(Shipped, h.DataVersion);
    }

    /// <summary>The zip with its first entry's stored data damaged (the directory stays readable).</summary>
    private static byte[] Corrupt(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        // local header: 30 bytes + name + extra; damage bytes inside the first entry's data
        var nameLen = BitConverter.ToUInt16(copy, 26);
        var extraLen = BitConverter.ToUInt16(copy, 28);
        var start = 30 + nameLen + extraLen;
        for (var i = start + 8; i < start + 64 && i < copy.Length; i++) copy[i] ^= 0x5A;
        return copy;
    }

    public static TheoryData<string> BadChecks => new() { "HTTP 500", "no result", "code 0", "not JSON", "server down", "no network" };

    [Theory]
    [MemberData(nameof(BadChecks))]
    public void A_check_without_a_usable_answer_ends_as_a_failed_check_and_the_start_up_goes_on(string kind)
    {
        using var local = new LocalServer();
        local.Handler = r => kind switch
        {
            "HTTP 500" => Answer.Json("{\"result\":{\"code\":99}}", 500),
            "no result" => Answer.Json("{\"code\":1,\"Books\":[\"Books/" + UpdateArchives.NewBookID + ".zip|10\"]}"),
            "code 0" => Answer.Json("{\"result\":{\"code\":0,\"Books\":[\"Books/" + UpdateArchives.NewBookID + ".zip|10\"]}}"),
            _ => Answer.Json("<html>busy</html>"),
        };
        var url = kind == "server down" ? "http://127.0.0.1:9/Kelvaro" : local.BaseUrl;
        using var h = new AppHarness(url, reachable: kind != "no network");
        h.Start(); // Home opens: the check ended
        Assert.False(AppManager.mHasUpdate);
        Assert.False(h.Downloader._isStarted);
        Assert.Equal(Shipped, h.DataVersion);
        Assert.Equal(kind == "no network" || kind == "server down" ? 0 : 1, local.Seen.Count(s => s.Path.EndsWith("CheckUpdate_GooglePlay.asp")));
        if (kind != "no network")
        {
            var w = new RunWatcher();
            Assert.False(CheckAndDownload(h, w)); // a later check can start, and fails the same way
            Assert.Equal([false], w.HasNewFiles);
        }
    }

    [Fact]
    public void The_check_posts_the_data_version_and_a_reply_stores_its_settings_and_sizes_a_missing_total_from_the_archives()
    {
        using var local = new LocalServer();
        local.Handler = r => r.Path.EndsWith("CheckUpdate_GooglePlay.asp")
            ? Answer.Json("{\"result\":{\"code\":1,\"Books\":[\"Books/12.zip|2048\"],\"Words\":[\"Words/4eba.zip|512\"],\"Config\":{\"CanUpdate\":\"9.9\"}}}")
            : new Answer(200, new byte[10], TimeSpan.FromSeconds(20));
        using var h = new AppHarness(local.BaseUrl);
        h.Start();
        var check = local.Seen.First(s => s.Path.EndsWith("CheckUpdate_GooglePlay.asp"));
        Assert.Equal("1500", check["DataVersion"]);
        // the offered application update: the home screen shows its alert once and clears the setting
        h.WaitFor(() => h.Host.Engine.Scenes.FindAll<AlertController>().Any(a => a.tag == CheckUpdateBase.ALERT_Force_Update2), 5, "the update alert");
        Assert.Equal("", AppServices.Settings.GetString("CanUpdate"));
        var d = h.Downloader;
        Assert.Equal(2560, d._fileTotalSize);
        Assert.Equal([AppFileType.Book, AppFileType.Word], d._downloadQueue.Select(f => f.fileType));
        Assert.Equal(["Books/12.zip", "Words/4eba.zip"], d._downloadQueue.Select(f => f.filePath));

        // a second run cannot start while this one is under way
        d.checkForUpdate();
        Assert.Equal(1, local.Seen.Count(s => s.Path.EndsWith("CheckUpdate_GooglePlay.asp")));
    }

    [Fact]
    public void Progress_counts_ninety_percent_for_the_fetch_and_ten_for_the_unpacking()
    {
        using var local = new LocalServer();
        local.Handler = r => r.Path.EndsWith("CheckUpdate_GooglePlay.asp")
            ? Answer.Json("{\"result\":{\"code\":1,\"Books\":[\"Books/12.zip|2048\"],\"Words\":[\"Words/4eba.zip|512\"],\"FileSize\":2560}}")
            : new Answer(200, new byte[10], TimeSpan.FromSeconds(20));
        using var h = new AppHarness(local.BaseUrl);
        h.Start();
        var d = h.Downloader; // the home screen starts the download
        h.WaitFor(() => local.Seen.Any(s => s.Path.EndsWith("Books/12.zip")), 10, "the fetch");
        var first = d._downloadQueue[0];
        Assert.True(first.isDownloading);
        first.didConnectionUpdate(0.5f); // the connection's report: half of the first archive fetched
        h.Host.Step();
        Assert.Equal("36%", d.progressText); // 0.9 × 0.5 × 2048 = 921.6 of 2560
        Assert.Equal(d._panelProgressBack!.SizeDelta.X * 0.36f, d.endWidth, 0);
    }
}

/// <summary>Retries of a failed archive, and an archive that cannot be written.</summary>
public sealed class UpdateRetryTests
{
    [Fact]
    public void A_failed_fetch_is_retried_later_a_few_times_only_and_a_write_failure_is_not_retried()
    {
        using var local = new LocalServer();
        local.Handler = r => r.Path.EndsWith("CheckUpdate_GooglePlay.asp")
            ? Answer.Json("{\"result\":{\"code\":1,\"Books\":[\"Books/12.zip|2048\"]}}")
            : new Answer(404, Array.Empty<byte>());
        using var h = new AppHarness(local.BaseUrl);
        AppFileDownloader.RetryDelay = 0.05f;
        h.Host.Engine.Scenes.LoadNow(Program.FirstScene);
        h.Host.Engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!.splashScreenTime = 0;
        h.Downloader.autoRetry = true;
        h.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(AppManager.HomeSceneName), 20, "Home");
        var d = h.Downloader;
        h.WaitFor(() => !d._isStarted, 20, "the run to give up");
        int Fetches() => local.Seen.Count(s => s.Path.EndsWith("Books/12.zip"));
        Assert.Equal(1 + AppFileDownloader.MaxRetries, Fetches());
        h.Run(1);
        Assert.Equal(1 + AppFileDownloader.MaxRetries, Fetches());

        // the archive arrives but cannot be written (no room for the downloads folder): failed at once, no retry
        local.Handler = r => r.Path.EndsWith("CheckUpdate_GooglePlay.asp")
            ? Answer.Json("{\"result\":{\"code\":1,\"Books\":[\"Books/12.zip|2048\"]}}")
            : Answer.Bytes(new byte[2048]);
        Directory.CreateDirectory(h.CacheDir);
        if (Directory.Exists(Path.Combine(h.CacheDir, "Downloads"))) Directory.Delete(Path.Combine(h.CacheDir, "Downloads"), true);
        File.WriteAllText(Path.Combine(h.CacheDir, "Downloads"), "a file where the folder goes");
        var w = new RunWatcher();
        d._delegate = w;
        d.checkForUpdate();
        h.WaitFor(() => w.HasNewFiles.Count > 0, 10, "the check");
        var before = Fetches();
        d.startDownload();
        h.WaitFor(() => w.Ends > 0, 20, "the end of the run");
        Assert.Equal(before, Fetches()); // nothing is fetched that could not be kept
        Assert.StartsWith("cannot write", d._downloadQueue[0].failReason);
    }
}

/// <summary>The application-update alert a check reply asks for.</summary>
public sealed class ForceUpdateTests
{
    [Fact]
    public void A_declinable_update_from_the_server_opens_its_store_link_and_can_be_declined()
    {
        using var server = new ContentServerProcess(("Update:ForceUpdate", "true"), ("Update:NeedToForce", "false"),
            ("Update:AndroidUrl", "https://store.example/kelvaro"), ("Update:ForceUpdateMessage", "A new Kelvaro is out"));
        using var h = new AppHarness(server.BaseUrl);
        var opened = new List<string>();
        CheckUpdateBase.openURL = url => { opened.Add(url); return true; };
        h.Host.Engine.Scenes.LoadNow(Program.FirstScene);
        h.Host.Engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!.splashScreenTime = 0;
        AlertController? Alert() => h.Host.Engine.Scenes.FindAll<AlertController>().FirstOrDefault(a => a.tag == AppFileDownloader.ALERT_Force_Update2 && a._txtHint.Content == "A new Kelvaro is out");
        h.WaitFor(() => Alert() != null, 20, "the update alert");
        h.Run(0.5);
        var alert = Alert();
        Assert.True(alert != null, string.Join(" | ", h.Host.Engine.Scenes.FindAll<AlertController>().Select(a => a.tag + ":" + a._txtHint.Content + ":" + a.IsDestroyed)));
        h.Host.Tap(alert._btnConfirm2.Owner); // update: the store page opens and the alert stays
        h.Run(0.5);
        Assert.Equal(["https://store.example/kelvaro"], opened);
        Assert.NotNull(AlertController.getAlert(alert._myAlertName));
        h.Host.Tap(alert._btnCancel2.Owner); // later
        h.Run(0.5);
        Assert.Null(AlertController.getAlert(alert._myAlertName));
        h.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(AppManager.HomeSceneName), 10, "Home");
    }

    [Fact]
    public void The_update_button_asks_the_server_again_and_the_alert_follows_its_new_answer()
    {
        using var local = new LocalServer();
        var forced = true;
        local.Handler = r => r.Path.EndsWith(AppFileDownloader.CheckUpdateEndpoint)
            ? Answer.Json(forced
                ? "{\"result\":{\"code\":1,\"ForceUpdate\":true,\"needToForce\":false,\"urls\":{\"android\":\"https://store.example/k\"},\"ForceUpdateMessage\":\"New\"}}"
                : "{\"result\":{\"code\":1}}")
            : new Answer(404, []);
        using var h = new AppHarness(local.BaseUrl);
        var opened = new List<string>();
        CheckUpdateBase.openURL = url => { opened.Add(url); return true; };
        h.Host.Engine.Scenes.LoadNow(Program.FirstScene);
        h.Host.Engine.Scenes.FindObject(AppManager.ObjectName)!.GetComponent<AppManager>()!.splashScreenTime = 0;
        int Checks() => local.Seen.Count(r => r.Path.EndsWith(AppFileDownloader.CheckUpdateEndpoint));
        List<AlertController> Alerts() => h.Host.Engine.Scenes.FindAll<AlertController>().Where(a => !a.IsDestroyed && a.tag == AppFileDownloader.ALERT_Force_Update2).ToList();
        h.WaitFor(() => Alerts().Count == 1, 20, "the update alert");
        h.Run(0.5);
        Assert.Equal(1, Checks());

        h.Host.Tap(Alerts()[0]._btnConfirm2.Owner); // the store page, and the check once more: still insisting
        h.WaitFor(() => Checks() == 2, 10, "the second check");
        h.Run(1);
        Assert.Equal(["https://store.example/k"], opened);
        Assert.Single(Alerts());

        forced = false; // the server has stopped insisting
        h.Host.Tap(Alerts()[0]._btnConfirm2.Owner);
        h.WaitFor(() => Checks() == 3, 10, "the third check");
        h.WaitFor(() => Alerts().Count == 0 && h.Host.Engine.Scenes.IsLoaded(AppManager.HomeSceneName), 10, "Home without the alert");
    }
}

/// <summary>The update check's own time-out against a server that is slow to answer.</summary>
public sealed class SlowCheckTests
{
    [Fact]
    public void A_check_waits_for_a_slow_answer_in_wall_clock_time_however_fast_frames_are_stepped()
    {
        using var local = new LocalServer();
        local.Handler = r => r.Path.EndsWith(AppFileDownloader.CheckUpdateEndpoint)
            ? new Answer(200, Encoding.UTF8.GetBytes("{\"result\":{\"code\":1,\"Config\":{\"ForceUpdateTitle\":\"seen\"}}}"), TimeSpan.FromSeconds(3))
            : new Answer(404, []);
        using var h = new AppHarness(local.BaseUrl);
        Connection.ConnectionTimeOut = 5; // the harness steps frames much faster than 60 a second
        h.Start();
        Assert.Equal("seen", AppServices.Settings.GetString("ForceUpdateTitle"));
        Assert.DoesNotContain(h.LogLines, l => l.Contains("checkForUpdate:no usable answer"));
    }
}

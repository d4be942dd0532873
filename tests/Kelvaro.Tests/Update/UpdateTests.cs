using System.Text;
using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;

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
    private static bool CheckAndDownload(AppHarness h, RunWatcher w)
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
    private static void FinishPanel(AppHarness h)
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
        server.Offer(("Books", "Books/7.zip", book, 2001), ("Previews", "Previews/2001.zip", previews, 2001), ("Roots", "Roots/2001.zip", UpdateArchives.Root(), 2001));
        using var h = new AppHarness(server.BaseUrl);
        h.Start(); // the start-up's check finds them; the home screen downloads them with the panel
        h.WaitFor(() => h.Downloader.isShowing, 10, "the download panel");
        Assert.Equal(TextLocalized.getText("Downloader_CheckUpdateTitle"), h.Downloader._txtTitle!.Content);
        FinishPanel(h);
        Assert.False(h.Downloader.isShowing);
        Assert.Equal(2001, h.DataVersion);
        Assert.True(File.Exists(h.Storage("Resource/AppData/Books/7/iAnimation.kpack")));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Other/Licenses/UPDATE.txt")));
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads"))); // fetched archives go once unpacked
        Assert.Equal("100%", h.Downloader.progressText);

        h.Catalog.reload(); // as the home screen's start button does
        Assert.Equal(BookInfo.BookStatus.Ready, h.Catalog.getBook("7")!.status);
        var w = new RunWatcher();
        Assert.Equal("新的書", h.Catalog.getBook("7")!.bookName);

        // the book screen shows it as a ready tile, and it opens
        h.Host.Engine.Scenes.Load(MissionSelection.SceneName);
        h.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionSelection.SceneName), 5, "the book selection");
        h.Host.Step(3);
        var index = h.Catalog.getBookIndex("7");
        var tile = h.Host.Get(index.ToString()).GetComponent<MissionExample>()!;
        Assert.Equal("新的書", tile._txtTitle.Content);
        Assert.True(tile._imgContent.Owner.ActiveSelf);
        Assert.False(tile._imgPreparing.ActiveSelf || tile._imgComingSoon.ActiveSelf);
        h.Host.Tap(tile.Owner);
        h.WaitFor(() => h.Host.Engine.Scenes.FindAll<MissionMap>().Any(m => !m.isLoadingFlag), 10, "the new book's map");
        Assert.Equal("7", GameManager.selectedBook!.bookID);

        // the next check has nothing newer
        Assert.False(CheckAndDownload(h, w));
        Assert.False(h.Downloader._isStarted);
        var seen = AppConfig.userConfig!.dataVersion;
        Assert.Equal(2001, seen);
    }

    public static TheoryData<string> BrokenArchives => new() { "truncated", "not a zip", "corrupt entry" };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void An_archive_that_cannot_be_unpacked_fails_the_run_keeps_the_data_version_and_is_offered_again(string kind)
    {
        using var server = new ContentServerProcess();
        var (book, previews) = UpdateArchives.NewBook();
        var broken = kind switch
        {
            "truncated" => book[..(book.Length / 2)],
            "not a zip" => Encoding.UTF8.GetBytes("<html>not found</html>"),
            _ => Corrupt(book),
        };
        server.Offer(("Books", "Books/7.zip", broken, 2001), ("Previews", "Previews/2001.zip", previews, 2001), ("Roots", "Roots/2001.zip", UpdateArchives.Root(), 2001));
        using var h = new AppHarness(server.BaseUrl);
        h.Start();
        FinishPanel(h); // the home screen's download fails and the run ends
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN AppFile:fail:"));
        Assert.Equal(Shipped, h.DataVersion);
        Assert.False(File.Exists(h.Storage("Resource/AppData/Other/Licenses/UPDATE.txt"))); // the run stopped at the broken archive
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads")));

        h.Catalog.reload();
        Assert.Equal(6, h.Catalog.getBookCount()); // the old content still works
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
            "no result" => Answer.Json("{\"code\":1,\"Books\":[\"Books/7.zip|10\"]}"),
            "code 0" => Answer.Json("{\"result\":{\"code\":0,\"Books\":[\"Books/7.zip|10\"]}}"),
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
        h.WaitFor(() => AlertController.getAlert("Alert-0")?.tag == AppFileDownloader.ALERT_Force_Update2, 5, "the update alert");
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

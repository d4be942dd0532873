/*
 * Drives the book selection screen through a MapHarness, with content removed from or added to
 * storage beforehand to force each book state. Tests that change storage call the catalogue's
 * reload before opening the selection, so that the tiles reflect the changed folders. Taps then go
 * to tiles by name, and the outcome is read from the tile images, the open alerts, the downloader
 * and the static GameManager.selectedBook. A second class opens the selection and a map in turn
 * and checks the element bindings of both and of the downloader.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Update;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Map;

/// <summary>The book selection on the shipped books: four ready, book 5 being prepared, book 6 coming soon.</summary>
public sealed class SelectionTests
{
    /// <summary>
    /// Tiles are named by zero-based position while book IDs start at 1, so tile "0" is book "1"
    /// and tile "2" is book "3".
    /// </summary>
    private static MissionExample Tile(MapHarness h, int index) => h.Host.Get(index.ToString()).GetComponent<MissionExample>()!;

    /// <summary>
    /// Condenses a tile into one comparable string: the picture first, then the active badges in a
    /// fixed order. A visible picture that is not grey with the completion badge gives
    /// "map+complete"; a hidden picture with the coming-soon badge gives "none+soon". The colour is
    /// not reported while the picture is hidden.
    /// </summary>
    private static string State(MissionExample t) =>
        (t._imgContent.Owner.ActiveSelf ? (t._imgContent.Color == MissionExample.Grey ? "grey" : "map") : "none")
        + (t._imgPreparing.ActiveSelf ? "+preparing" : "") + (t._imgComingSoon.ActiveSelf ? "+soon" : "") + (t._imgComplete.ActiveSelf ? "+complete" : "");

    /// <summary>
    /// Searches the scenes afresh on each call, so a wait condition that calls it sees alerts
    /// opened since the previous poll.
    /// </summary>
    private static List<AlertController> Alerts(MapHarness h) => h.Host.Engine.Scenes.FindAll<AlertController>().ToList();

    [Fact]
    public void Each_book_shows_its_state_and_the_finger_points_at_the_last_ready_book()
    {
        using var h = new MapHarness();
        // Level indices start at 0, so Count - 1 is the last level.
        h.Play("1", h.Book("1").advancedInfo.levels.Count - 1); // book 1 finished
        // book 2's content gone: it needs data the application does not have
        Directory.Delete(h.App.Storage("Resource/AppData/Books/2"), recursive: true);
        h.App.Catalog.reload();
        var s = h.OpenSelection();
        Assert.Equal(Update.UpdateArchives.ShippedBookCount, s._cells.Count);
        var n = s._cells.Count;
        // book 1 done, book 2 without data, the other ready books with their maps, then one being prepared and one coming soon
        var expected = new[] { "map+complete", "none" }.Concat(Enumerable.Repeat("map", n - 4)).Concat(["grey+preparing", "none+soon"]);
        Assert.Equal(expected, Enumerable.Range(0, n).Select(i => State(Tile(h, i))));
        Assert.Equal(h.App.Catalog.getBook(0)!.bookName, Tile(h, 0)._txtTitle.Content);
        // State looks at visibility and colour alone, so this adds that a picture really was
        // loaded.
        Assert.NotNull(Tile(h, 2)._imgContent.Sprite);
        // The last two tiles are not ready, so n - 3 is the last ready one: index 3, or book 4,
        // when there are six.
        Assert.Equal(s._cells[n - 3].Rect.AnchoredPosition + MissionSelection.FingerOffset, s._gmFinger.Rect.AnchoredPosition);
        Assert.Equal(TextLocalized.getText("String_MissionSelection_Title"), s._navigationBar._btnTitle!.Owner.GetComponentInChildren<Text>()!.Content);
        Assert.Contains(h.App.LogLines, l => l.Contains("Book_List"));
    }

    [Fact]
    public void Taps_on_a_preparing_a_coming_soon_and_a_book_without_data()
    {
        using var h = new MapHarness();
        Directory.Delete(h.App.Storage("Resource/AppData/Books/2"), recursive: true);
        h.App.Catalog.reload();
        var s = h.OpenSelection();
        var n = s._cells.Count;
        string tile(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An end of 1 sets the position to (1, 0) and an end of 0 sets it to (0, 1). The three
        // frames let the tiles reach their new places before a tap is aimed at them.
        void scrollTo(float end) { s._scrollRect.NormalizedPosition = new System.Numerics.Vector2(end, 1 - end); h.Host.Step(3); }

        scrollTo(1); // the last tiles, as a child scrolls to them
        h.Host.Tap(h.Host.Get(tile(n - 1))); // coming soon: nothing at all
        // Absence can't be waited for, so ten frames give a wrongly raised alert or loading screen
        // time to appear.
        h.Host.Step(10);
        Assert.Empty(Alerts(h));
        Assert.False(LoadingManager.sharedManager!.isCanvasEnabled);

        h.Host.Tap(h.Host.Get(tile(n - 2))); // preparing
        h.App.WaitFor(() => Alerts(h).Any(a => a.tag == MissionSelection.SelectMissionAlert), 5, "the preparing alert");
        // Single also proves that the earlier coming-soon tap did not raise a late alert.
        var preparing = Alerts(h).Single();
        Assert.Equal(TextLocalized.getText("Alert_StoryBook_Preparing_Title"), preparing._txtTitle.Content);
        Assert.Contains(h.App.Catalog.getBook(n - 2)!.bookName, preparing._txtHint.Content);
        // The alert is dismissed before the next tap so that it does not lie over the tiles.
        preparing.hideUI();
        h.Host.Step(5);

        scrollTo(0);
        h.Host.Tap(h.Host.Get("1")); // no data: the needs-update alert
        h.App.WaitFor(() => Alerts(h).Any(a => a.tag == CheckUpdateBase.ALERT_Force_Update2), 5, "the update alert");
        Assert.Equal(TextLocalized.getText("STRING_HOME_Alert_ForceUpdateMessage_NoData"), Alerts(h).Single(a => a.tag == CheckUpdateBase.ALERT_Force_Update2)._txtHint.Content);
        // The refused tap must not leave the screen marked as opening a book.
        Assert.False(s.isOpeningBook);
    }

    [Fact]
    public void A_second_tap_while_a_map_is_loading_changes_nothing()
    {
        using var h = new MapHarness();
        var s = h.OpenSelection();
        h.Host.Tap(h.Host.Get("0"));
        h.Host.Tap(h.Host.Get("2"));
        // The choice is made at the first tap. Had the second one counted, the ID would be "3".
        Assert.Equal("1", GameManager.selectedBook!.bookID);
        h.App.WaitFor(() => h.CurrentMap is { isLoadingFlag: false }, 10, "the map");
        // Checked again once the map is ready, in case the second tap took effect late.
        Assert.Equal("1", GameManager.selectedBook!.bookID);
    }

    [Fact]
    public void A_book_whose_content_is_missing_is_unpacked_from_its_local_archives_and_opens()
    {
        using var h = new MapHarness();
        var book = h.Book("3");
        // The requirement text is treated as one word per character, skipping white space; two
        // distinct ones are enough to mix word archives with the book archive.
        var words = book.basicInfo.requirement.Where(c => !char.IsWhiteSpace(c)).Select(c => c.ToString()).Distinct().Take(2).ToList();
        Directory.Delete(h.App.Storage("Resource/AppData/Books/3"), recursive: true);
        var download = h.App.Storage("download");
        Directory.CreateDirectory(Path.Combine(download, "Books"));
        Directory.CreateDirectory(Path.Combine(download, "Words"));
        // Entries are stored under "3/", so the archive carries the book's own folder name.
        File.WriteAllBytes(Path.Combine(download, "Books", "3.zip"), UpdateArchives.Zip(UpdateArchives.Shipped("AppData/Books/3/", n => "3/" + n)));
        foreach (var w in words)
        {
            // Word folders and archives are named by the hex form of the character, not by the
            // character itself.
            var hex = FileManager.ConvertStringToHex(w);
            File.WriteAllBytes(Path.Combine(download, "Words", hex + ".zip"), UpdateArchives.Zip(UpdateArchives.Shipped("AppData/Words/" + hex + "/", n => hex + "/" + n)));
            Directory.Delete(h.App.Storage("Resource/AppData/Words/" + hex), recursive: true);
        }
        h.App.Catalog.reload();
        Assert.Equal(BookInfo.BookStatus.Ready, h.App.Catalog.getBook("3")!.status); // its archive waits in the download folder
        var d = h.App.Downloader;
        string? afterFirst = null;
        void watch(string line)
        {
            // Samples the progress at the moment the first archive is reported installed. The
            // slash in the prefix keeps a count such as 10 from matching. If the line is never
            // logged, afterFirst stays null and the later comparison fails.
            if (line.StartsWith("AppFile:installed:1/", StringComparison.Ordinal)) afterFirst = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}%", d.currentFraction * 100);
        }
        // The log's listeners are static, so the finally block must remove this one even when an
        // assertion throws.
        Log.AddListener(watch);
        try
        {
            h.OpenSelection();
            h.Host.Tap(h.Host.Get("2"));
            h.App.WaitFor(() => d.isShowing, 5, "the download panel");
            Assert.Equal(TextLocalized.getText("Downloader_Title"), d._txtTitle!.Content);
            // One book archive plus two word archives.
            Assert.Equal(3, d._downloadQueue.Count);
            Assert.All(d._downloadQueue, f => Assert.True(f.isLocal));
            // There is no second tap: the map must open by itself once unpacking ends.
            h.App.WaitFor(() => h.CurrentMap is { isLoadingFlag: false }, 20, "the map of book 3");
        }
        finally { Log.RemoveListener(watch); }
        Assert.Equal("33%", afterFirst); // one of three local archives unpacked
        Assert.Equal("3", GameManager.selectedBook!.bookID);
        Assert.True(Directory.Exists(h.App.Storage("Resource/AppData/Books/3")));
        Assert.All(words, w => Assert.True(h.App.Catalog.isWordExist(w)));
        Assert.False(d.isShowing);
    }
}

/// <summary>
/// Checks one tile and one level cell as samples of their kind, along with the screens that hold
/// them; an empty problem list is a pass.
/// </summary>
public sealed class MissionBindingTests
{
    [Fact]
    public void The_builders_bind_every_element_of_the_book_screens_and_the_downloader()
    {
        using var h = new MapHarness();
        var s = h.OpenSelection();
        Assert.Empty(KitBinding.Problems(s));
        Assert.Empty(KitBinding.Problems(h.Host.Get("0").GetComponent<MissionExample>()!));
        Assert.Empty(KitBinding.Problems(h.App.Downloader));
        var m = h.OpenMap("1");
        Assert.Empty(KitBinding.Problems(m));
        Assert.Empty(KitBinding.Problems(m._flyDiamond._storyDemo!));
        Assert.Empty(KitBinding.Problems(m._cells[0].GetComponent<MissionLevelSelector>()!));
    }
}

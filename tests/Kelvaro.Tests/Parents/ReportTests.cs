/*
 * Checks the parents' report by driving the real application: the game menu's report button is
 * tapped and the finished screen is read back through the controller's fields. Open does that
 * navigation for the large test, which must first set up the child, the history and the catalogue,
 * because the rows and charts are made from that data. The duration and progress tests skip the
 * screen and call the static calculations directly, with fixed inputs, so their expected numbers
 * can be worked out by hand.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Activities;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Parents;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>The report on the shipped books through the real application.</summary>
public class ReportTests
{
    /// <summary>
    /// The rows sit on both sides of one hour. 3725 s is 1 h 2 min 5 s and gives 1 and 2, so the 5
    /// seconds are dropped, while 3599 s still gives 59 minutes and 59 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725, "Report_Format_Hour_And_Minute", 1, 2)]
    [InlineData(3600, "Report_Format_Hour_And_Minute", 1, 0)]
    [InlineData(59, "Report_Format_Minute_And_Second", 0, 59)]
    [InlineData(3599, "Report_Format_Minute_And_Second", 59, 59)]
    public void Durations_are_hours_and_minutes_from_an_hour_on_else_minutes_and_seconds(int seconds, string format, int a, int b)
    {
        using var h = new ActivityHarness();
        // The expected text is filled in from the same localized format, so the test fixes the
        // choice of format and the two numbers but not the wording.
        var expected = TextLocalized.getText(format).Replace("{0}", a.ToString()).Replace("{1}", b.ToString());
        Assert.Equal(expected, Report_Controller.intToDateTime(seconds));
    }

    /// <summary>Opens the report with the game menu's report button.</summary>
    private static Report_Controller Open(ActivityHarness h)
    {
        // checked today already: the menu leaves the catalogue as the test made it
        CheckUpdateBase.DailyCheckUpdateFlag = DateTime.Now.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        h.Engine.Scenes.Load(GameMenu.SceneName);
        Assert.True(h.Host.StepUntil(() => Find<GameMenu>(h.Host) != null, 5), h.LastLog());
        h.Host.Step(3);
        h.Host.Tap(Find<GameMenu>(h.Host)!._btnReport.Owner);
        // Waits for the rows and not just for the controller, since the callers read _subContents
        // as soon as this method returns.
        Assert.True(h.Host.StepUntil(() => Find<Report_Controller>(h.Host) is { _subContents.Count: > 0 }, 5), h.LastLog());
        h.Host.Step(3);
        // The report remembers the scene it was opened from under PreviousKey, which is the scene
        // the back button leads to at the end of the large test.
        Assert.Equal(GameMenu.SceneName, AppServices.Settings.GetString(Report_Controller.PreviousKey));
        return Find<Report_Controller>(h.Host)!;
    }

    /// <summary>
    /// Follows one prepared history through the three parts of the screen: the book rows, the
    /// summary block of the current child, and the charts. The history holds a repeat, a quiz, a
    /// book without a row and an unknown text, so each part shows which of these it counts.
    /// </summary>
    [Fact]
    public void Each_book_but_the_coming_soon_one_has_a_row_with_its_single_characters_and_the_learned_ones_are_coloured()
    {
        using var h = new ActivityHarness();
        var child = h.Child;
        var today = DateTime.Now.Date;
        child.playTime = 3725;
        child.createDate = new DateTime(2026, 3, 5);
        // An empty catalogue has to be loaded first, or the First calls below would throw for want
        // of a book with the wanted status.
        if (h.Catalogue.getBookCount() == 0) h.Catalogue.reload();
        var books = h.Catalogue.getBookList();
        var preparing = books.First(b => b.status == BookInfo.BookStatus.Preparing).bookID;
        var comingSoon = books.First(b => b.status == BookInfo.BookStatus.ComingSoon).bookID;
        var book2 = h.Catalogue.getBook("2")!;
        book2.basicInfo.text.Add("一"); // a character of book 1 in a later book's texts too
        child.profileHistoryArray =
        [
            child.createHistory("1", "一", 300, today.AddDays(-20)),
            child.createHistory("1", "一", 120, today.AddDays(-19)), // learned again: counted once
            child.createHistory("1", "Quiz-1-6", 200, today.AddDays(-2)),
            child.createHistory("2", "日", 600, today),
            child.createHistory(comingSoon, "紅", 100, today), // a book without a row
            child.createHistory("1", "Z", 100, today), // a text the row does not hold
        ];
        Profile.addProfile(new Profile { profileName = "Ka Ho" });

        var report = Open(h);
        Assert.Empty(KitBinding.Problems(report));
        Assert.Contains("logHistory:Report", h.App.LogLines);
        // every book but the coming-soon one has a row
        Assert.Equal(books.Where(b => b.status != BookInfo.BookStatus.ComingSoon).Select(b => b.bookID).Order(), report._subContents.Keys.Order());
        var row1 = report._subContents["1"];
        Assert.Equal("一二三十人大小口上下永中", string.Concat(row1._txtText.Select(t => t.Content)));
        Assert.True(row1.isLearned("一"));
        Assert.False(row1.isLearned("二"));
        Assert.True(report._subContents["2"].isLearned("日"));
        Assert.True(report._subContents["2"].isLearned("一")); // marked in the later book's row as well
        Assert.False(report._subContents["1"]._gmPreparing.ActiveSelf);
        Assert.True(report._subContents[preparing]._gmPreparing.ActiveSelf);
        Assert.True(report._subContents[preparing]._gmFullDim.ActiveSelf);
        var preparingBook = books.Single(b => b.bookID == preparing);
        // Texts longer than one character get no field in the row, so the expected string is
        // filtered by length before it is compared.
        Assert.Equal(string.Concat(preparingBook.basicInfo.text.Where(t => t.Length == 1)), string.Concat(report._subContents[preparing]._txtText.Select(t => t.Content)));
        Assert.Equal(new[] { "一", "一", "日" }, report._LearnedUniqueWord); // 一 is in two books' texts: counted twice

        var block = report._userMainContent;
        Assert.Equal("Mei", block._txtName.Content);
        Assert.Equal("05-03-2026", block._txtContent[0].Content);
        Assert.Equal(Report_Controller.intToDateTime(3725), block._txtContent[1].Content);
        // The quantity is the length of _LearnedUniqueWord, 3, and not the 2 different characters
        // in it.
        Assert.Equal("3" + TextLocalized.getText("Report_PlayedText_Quantifier"), block._txtContent[2].Content);
        block.setContent(3, "x", "y"); // past the lines: ignored

        // the charts: this child first, then the other
        Assert.Equal(new[] { "Mei", "Ka Ho" }, report._charts.Select(c => c._txtChartName.Content));
        var p = report._charts[0].progress!;
        // The charted days include today: FirstDay is day 0 and today is day Days - 1.
        Assert.Equal(today, p.FirstDay.AddDays(ReportProgress.Days - 1));
        // Slots are weeks counted back from today, with the last one covering 0 to 6 days ago. 一
        // was first learned 20 days ago, and 20 / 7 = 2 whole weeks back from slot 7 gives slot 5;
        // its repeat a day later adds nothing, nor does the quiz.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1, 0, 3 }, p.CharactersPerWeek); // 一 three weeks ago; 日, 紅 and Z today
        Assert.Equal(5, p.MinutesPerDay[ReportProgress.Days - 1 - 20]);
        Assert.Equal(2, p.MinutesPerDay[ReportProgress.Days - 1 - 19]);
        Assert.Equal(13, p.MinutesPerDay[^1]); // 600 + 100 + 100 s
        // The other child has no history, and its chart still has a full set of weeks, filled with
        // zeros.
        Assert.Equal(new int[ReportProgress.Weeks], report._charts[1].progress!.CharactersPerWeek);
        // Destroyed children may still be listed under their parent, so they are left out before
        // the bars are counted against the days.
        Assert.Equal(ReportProgress.Days, report._charts[0]._gmDayBars.Children.Count(c => !c.IsDestroyed));

        // every row and chart lies below the one before
        var tops = new List<SceneObject> { block.Owner }.Concat(report._subContents.Values.Select(r => r.Owner)).Concat(report._charts.Select(c => c.Owner))
            .Select(o => o.Rect.WorldBounds).ToList();
        h.Shot("report");
        for (var i = 1; i < tops.Count; i++) Assert.True(tops[i].YMax <= tops[i - 1].Y + 1, "overlap at " + i + ": " + tops[i - 1] + " / " + tops[i]); // y grows upwards

        // Index -1 is the way back, and leaving also sets PreviousKey to Home.
        report.didNavigationIndexClicked(-1);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(GameMenu.SceneName), 3));
        Assert.Equal("Home", AppServices.Settings.GetString(Report_Controller.PreviousKey));
    }

    /// <summary>
    /// With 56 days in 8 weeks, 55 days ago is the first charted day and 70 days ago lies before
    /// it. 一 is met again 3 days ago but was first learned before the chart, so the last week
    /// counts 二 alone.
    /// </summary>
    [Fact]
    public void Progress_counts_each_character_in_the_week_it_was_first_learned_and_leaves_out_older_days()
    {
        var today = new DateTime(2026, 12, 24);
        var p = new Profile();
        var history = new List<ProfileHistory>
        {
            p.createHistory("1", "一", 90, today.AddDays(-70)), // before the chart: not drawn, but learned then
            p.createHistory("1", "一", 60, today.AddDays(-3)),
            p.createHistory("1", "二", 29, today.AddDays(-3)),
            p.createHistory("1", "Test-1-13", 31, today.AddDays(-3)),
            p.createHistory("1", "三", 60, today.AddDays(-55)),
        };
        var progress = ReportProgress.Of(history, today);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 1 }, progress.CharactersPerWeek);
        // Seconds are added up per day before they become minutes: 60 + 29 + 31 = 120 s gives 2,
        // where rounding each entry down first would give 1.
        Assert.Equal(2, progress.MinutesPerDay[^4]); // 120 s
        Assert.Equal(1, progress.MinutesPerDay[0]);
        // The total is the 2 and the 1 above, which shows that the 90 s from 70 days ago are in no
        // slot.
        Assert.Equal(3, progress.MinutesPerDay.Sum());
    }
}

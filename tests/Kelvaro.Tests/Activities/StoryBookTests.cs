/*
 * Runs the story reader inside the headless application and checks its pages, buttons, colours,
 * layout, sound and ways in and out. Apart from the check of the static pageParts, each test
 * builds its own ActivityHarness, opens a story, drives it with taps and reads the state of the
 * live StoryBook and its cells. A tap only starts a change, so the tests step the host until the
 * slide has ended and the buttons are active again before they go on. Tests that need special
 * content or progress change the catalogue or the child's record before the scene opens.
 */
using Kelvaro.Platform;
using Kelvaro.Home;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;
using Kelvaro.Story;

namespace Kelvaro.Tests.Activities;

public class StoryBookTests
{
    /// <summary>
    /// Reads each button's own active flag, in the order back, next, finish, so one tuple
    /// comparison covers the three together.
    /// </summary>
    private static (bool Back, bool Next, bool Finish) Buttons(StoryBook s) =>
        (s._btnBack.Owner.ActiveSelf, s._btnNext.Owner.ActiveSelf, s._btnFinish.Owner.ActiveSelf);

    /// <summary>
    /// Pages count from 0, as the entries in the book's story list do.
    /// </summary>
    private static StoryBookCell Page(StoryBook s, int k) => s._cellContentList[k].GetComponent<StoryBookCell>()!;

    [Fact]
    public void Pages_turn_with_back_and_next_and_finish_returns_to_the_vocabulary()
    {
        using var h = new ActivityHarness();
        var s = h.OpenStory("1");
        Assert.Empty(KitBinding.Problems(s));
        Assert.Empty(KitBinding.Problems(Page(s, 0)));
        // Nine pages have the indexes 0 to 8, so eight turns lead from the first page to the last.
        Assert.Equal(9, s._maxPage);
        Assert.Equal("字詞溫習", s._navigationBar._gmIndexList![0].GetComponentInChildren<Text>()!.Content);
        Assert.Equal((false, true, false), Buttons(s));
        h.Shot("storybook-page0");

        h.Host.Tap(s._btnNext.Owner);
        // While the pages slide the buttons are gone, so a second press cannot land mid-slide.
        h.Host.Step();
        Assert.True(s._isMoving);
        Assert.Equal((false, false, false), Buttons(s));
        Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton, 5));
        Assert.Equal((true, true, false), Buttons(s));
        // The page position is a float that the slide moves, hence the comparison to three
        // decimals.
        Assert.Equal(1f, s.getCurrentPage().X, 3);

        // Page 1 is already showing, so the loop taps for pages 2 to 8. It waits for the exact
        // page each time, because a tap during the slide would find no button.
        for (var p = 2; p < s._maxPage; p++)
        {
            h.Host.Tap(s._btnNext.Owner);
            Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton && (int)s._page.X == p, 5), "page " + p);
        }
        Assert.Equal((true, false, true), Buttons(s));
        Assert.Equal(s.getMaxPage(), s._page);
        h.Shot("storybook-last");

        // Leaving the last page must bring Next back and take Finish away. The turn forward again
        // is needed because Finish shows only on the last page.
        h.Host.Tap(s._btnBack.Owner);
        Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton, 5));
        Assert.Equal((true, true, false), Buttons(s));
        h.Host.Tap(s._btnNext.Owner);
        Assert.True(h.Host.StepUntil(() => !s._isMoving && s.isCurrentActiveButton, 5));

        h.Host.Tap(s._btnFinish.Owner);
        h.WaitForVocabulary();
        Assert.Contains("StoryBook", h.LastLog(400));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("4")]
    public void Every_occurrence_of_the_learning_character_is_dark_red_and_the_rest_black(string bookID)
    {
        using var h = new ActivityHarness();
        var s = h.OpenStory(bookID, GameMenu.MissionSelectionScene);
        var book = h.Catalogue.getBook(bookID)!;
        Assert.Equal(book.advancedInfo.storys.Count, s._maxPage);
        var doubled = 0;
        for (var k = 0; k < s._maxPage; k++)
        {
            // A story entry is "level-example": "1-0" means example 0 of level 1. The expected
            // sentence is looked up here independently of the cell.
            var parts = book.advancedInfo.storys[k].Split('-');
            var level = book.advancedInfo.levels[int.Parse(parts[0])];
            var cell = Page(s, k);
            Assert.Equal(level.examples[int.Parse(parts[1])], cell._storyText);
            Assert.Equal(WordText.characters(cell._storyText), cell._helperList.Select(t => t.text));
            foreach (var tile in cell._helperList)
                Assert.Equal(tile.text == level.text ? StoryBookCell.LearningColor : ColorF.Black, tile._imageText!.Color);
            Assert.All(cell._helperList, t => Assert.False(t.enableDrag));
            // Counts pages where the learning character stands more than once. Without such a page
            // the colour check would also pass if only the first occurrence were coloured.
            if (cell._helperList.Count(t => t.text == level.text) > 1) doubled++;
        }
        // 人人 in the first book, 爸爸 and 媽媽 in the fourth: both tiles coloured.
        Assert.True(doubled >= 1);
    }

    [Fact]
    public void A_sentence_holding_a_comma_stays_whole_and_entries_naming_no_example_are_skipped()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        var book = h.Catalogue.getBook("2")!;
        // The details must be loaded before they are edited, and the edits made before the story
        // opens, since the pages are built from these lists.
        book.loadAdvancedInfo();
        book.advancedInfo.levels[1].examples.Add("日出了，日落了");
        book.advancedInfo.levels[1].examples.Add("早,日安");
        book.advancedInfo.storys.Clear();
        // Level 1 now has examples 0 to 3, the two added ones being 2 and 3. Of the seven entries,
        // "99-0" names no level, "1-7" no example and "abc" no numbers, which leaves four pages in
        // the listed order.
        book.advancedInfo.storys.AddRange(["1-0", "99-0", "1-7", "abc", "1-2", "3-1", "1-3"]);
        var s = h.OpenStory("2");
        Assert.Equal(4, s._maxPage);
        Assert.Equal(["日出", "日出了，日落了", "爬山", "早,日安"], Enumerable.Range(0, 4).Select(k => Page(s, k)._storyText));
        var comma = Page(s, 3);
        Assert.Equal("日", comma.learningText);
        // The comma gets a tile of its own, so the learning character is the third tile, index 2.
        Assert.Equal(["早", ",", "日", "安"], comma._helperList.Select(t => t.text));
        Assert.Equal(StoryBookCell.LearningColor, comma._helperList[2]._imageText!.Color);
        var log = h.LastLog(400);
        Assert.Contains("StoryBook:no example for story entry:2:99-0", log);
        Assert.Contains("StoryBook:no example for story entry:2:1-7", log);
        Assert.Contains("StoryBook:no example for story entry:2:abc", log);
    }

    [Fact]
    public void Page_parts_split_at_the_last_comma_and_know_the_special_sentences()
    {
        Assert.Equal(("一個", "個"), StoryBook.pageParts("一個,1"));
        // The number after the last comma is a zero-based position in the sentence, and earlier
        // commas count as characters: 你0 好1 ，2 我3 好4 ,5 朋6.
        Assert.Equal(("你好，我好,朋友", "朋"), StoryBook.pageParts("你好，我好,朋友,6"));
        Assert.Equal(("爸爸\uF001\uF003很高", "\uF003"), StoryBook.pageParts("爸爸\uF001\uF003很高,-1"));
        Assert.Equal(("爸爸\uF002\uF003很高", "\uF003"), StoryBook.pageParts("爸爸\uF002\uF003很高,-1"));
        Assert.Equal(("媽媽很高", ""), StoryBook.pageParts("媽媽很高,-1"));
    }

    [Fact]
    public void Two_lines_lay_out_centred_rows_and_a_long_sentence_gets_the_smaller_picture()
    {
        using var h = new ActivityHarness();
        var s = h.OpenStory("1");
        var cell = Page(s, 0);
        // The sizes are taken from the page as opened, before initWithText lays the same cell out
        // again, and serve as the baseline for both layouts below.
        var top = cell._topPanel.SizeDelta.Y;
        var bottom = cell._bottomPanel.AnchoredPosition.Y;
        var w = cell._helperCell.Rect.SizeDelta.X;
        var tileH = cell._helperCell.Rect.SizeDelta.Y;
        var scale = cell._topImage.Rect.LocalScale.X;

        // The bar splits the sentence into two rows and gets no tile. Two tiles of width w centred
        // on 0 lie at -w/2 and w/2, and the second row lies one tile height lower.
        cell.initWithText("一二|三四", "三");
        Assert.Equal(top - StoryBookCell.TwoLineShift, cell._topPanel.SizeDelta.Y);
        Assert.Equal(bottom + StoryBookCell.TwoLineShift, cell._bottomPanel.AnchoredPosition.Y);
        var at = cell._helperList.Select(t => t.Rect.AnchoredPosition).ToList();
        Assert.Equal(new[] { -w / 2, w / 2, -w / 2, w / 2 }, at.Select(p => p.X));
        Assert.Equal(new[] { 0f, 0f, -tileH, -tileH }, at.Select(p => p.Y));
        // Numbering runs on through both rows, so the second row starts with 3.
        Assert.Equal(["3_Helper", "4_Helper"], cell._helperList.Skip(2).Select(t => t.Owner.Name));

        cell.initWithText("一二三四五六七八九十一二三四五", "一");
        // Back at the opening height: the shift for two lines is undone when a single line
        // follows, not added up.
        Assert.Equal(top, cell._topPanel.SizeDelta.Y);
        Assert.True(cell._topImage.Rect.LocalScale.X < scale, "the picture of a long sentence is smaller");
        Assert.Equal(tileH, cell._helperList[0].Rect.AnchoredPosition.Y);
        // Fifteen tiles in a row would run under the page buttons: the row is scaled to fit.
        Assert.True(cell._bottomPanel.LocalScale.X * 15 * w <= StoryBookCell.MaxRowWidth + 0.5f);
        // 一 is both the first and the eleventh of the fifteen characters.
        Assert.Equal(2, cell._helperList.Count(t => t._imageText!.Color == StoryBookCell.LearningColor));
    }

    [Fact]
    public void With_one_voice_only_the_profile_voice_button_is_shown_and_it_speaks_the_sentence()
    {
        using var h = new ActivityHarness(config =>
        {
            config.dualLang = ProfileConfig.DaulLanguage_Close;
            config.speakLang = ProfileConfig.SpeakLanguage_Putonghua;
        });
        var s = h.OpenStory("1");
        var cell = Page(s, 0);
        Assert.False(cell._btnSpeakCantonese.Owner.ActiveSelf);
        Assert.True(cell._btnSpeakPutonghua.Owner.ActiveSelf);
        // The hidden button must also be out of the idle trigger's animators, not merely inactive.
        Assert.DoesNotContain(cell.idleTrigger!.animators, a => a.Owner == cell._btnSpeakCantonese.Owner);
        var audio = AudioManager.currentManager!;
        h.Host.Tap(cell._btnSpeakPutonghua.Owner);
        // The sentence plays under the "GamePlay" key, which is present only while it sounds.
        // Waiting for it to come and then go proves that it started and ended.
        Assert.True(h.Host.StepUntil(() => audio.soundDict.ContainsKey("GamePlay"), 3), "no sentence sound:\n" + h.LastLog());
        // The page's own sound changes nothing on screen.
        Assert.True(h.Host.StepUntil(() => !audio.soundDict.ContainsKey("GamePlay"), 10));
        Assert.True(s.isCurrentActiveButton);
        Assert.Equal((false, true, false), Buttons(s));
    }

    [Fact]
    public void A_book_without_story_entries_opens_with_finish_only()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        var book = h.Catalogue.getBook("3")!;
        book.loadAdvancedInfo();
        // Emptied before opening, so the reader starts with zero pages and has nothing to turn to
        // in either direction.
        book.advancedInfo.storys.Clear();
        var s = h.OpenStory("3");
        Assert.Equal(0, s._maxPage);
        Assert.Equal((false, false, true), Buttons(s));
    }

    [Fact]
    public void A_finished_book_tile_opens_its_story_and_back_returns_to_the_book_selection()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        // Levels are counted from 0, so Count - 1 is the last one. Recording it before the
        // selection scene loads lets the tile come up as complete.
        h.Child.missionRecordInfo.setCompletedLastLevelIndex("2", h.Catalogue.getBook("2")!.basicInfo.text.Count - 1);
        LoadingManager.sharedManager!.loadLevel(MissionSelection.SceneName);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(MissionSelection.SceneName)
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 10), h.LastLog());
        h.Host.Step(5);
        var tile = h.Engine.Scenes.FindAll<MissionExample>().Single(t => t._mInfo?.bookID == "2");
        Assert.True(tile._imgComplete.ActiveInHierarchy);
        h.Host.Tap(tile._imgComplete);
        // Until the story scene exists SingleOrDefault gives null, which fails the pattern and
        // keeps the wait going.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<StoryBook>().SingleOrDefault() is { isLoaded: true, isCurrentActiveButton: true }, 10), h.LastLog());
        var s = h.Engine.Scenes.FindAll<StoryBook>().Single();
        // The book and the scene to return to are held in static members of StoryBook. The left
        // top button must lead back to that scene, here the book selection and not the vocabulary.
        Assert.Equal(("2", MissionSelection.SceneName), (StoryBook.MissionID, StoryBook.ComeFromView));
        Assert.Equal("大自然", s._navigationBar._btnTitle!.Owner.Find("TextTitle")!.GetComponent<Text>()!.Content);
        Assert.Equal("日出", Page(s, 0)._storyText);
        Assert.Equal("選擇任務", s._navigationBar._gmIndexList![0].GetComponentInChildren<Text>()!.Content);
        h.Host.Tap(s._navigationBar._btnLeftTop!.Owner);
        // Waits for the story to be unloaded as well, not only for the selection to be there.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(MissionSelection.SceneName) && !h.Engine.Scenes.IsLoaded(StoryBook.SceneName), 10), h.LastLog());
    }
}

/*
 * Opens the vocabulary strip, where each book has a card of characters, quizzes, diamond and
 * story, and checks how the child's record shapes a card and where its buttons lead. The facts
 * write progress into h.Child before opening the vocabulary, because the cards are then checked
 * without any refresh. Whether a result counts travels through static fields such as
 * DisableUpdateScore, NonLevelFileData and loadedMissionID, so several facts follow a whole round
 * trip to prove that these are set on the way out and cleared or kept on the way back. ShowCard
 * turns the strip and PlayThrough finishes a test without a mistake.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Home;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Story;
using Kelvaro.Vocabulary;

namespace Kelvaro.Tests.Activities;

public class VocabularyTests
{
    /// <summary>
    /// The VocabularyButton beside each button holds the character or quiz name, the tint image and
    /// updateHistory, which tells whether playing from that button is recorded.
    /// </summary>
    private static VocabularyButton Target(Button b) => b.GetComponent<VocabularyButton>()!;

    /// <summary>
    /// Two colours mark an unrecorded button, and either one counts.
    /// </summary>
    private static bool Tinted(Button b) => Target(b).tint!.Color == VocabularyCell.UnrecordedTint || Target(b).tint!.Color == VocabularyCell.UnrecordedOverlay;

    /// <summary>Which characters of a card record ("R"), open unrecorded ("u"), in button order.</summary>
    private static string Characters(VocabularyCell card) =>
        string.Concat(card._btnTextList.Where(b => b.Owner.ActiveSelf).Select(b => Target(b).updateHistory ? "R" : "u"));

    /// <summary>Pages the strip to a card and waits until it rests there.</summary>
    private static void ShowCard(ActivityHarness h, VocabularyController v, int n)
    {
        // This only pages forward. If the strip already stands at card n or beyond, nothing is
        // tapped.
        while (v.nearestPage() < n)
        {
            Assert.True(h.Host.StepUntil(() => v._btnNext.Owner.ActiveSelf, 3));
            var before = v.nearestPage();
            h.Host.Tap(v._btnNext.Owner);
            // The nearest page alone does not show that the strip has stopped, so its offset must
            // also lie within one unit of the resting place. Card 2 rests at minus twice the page
            // width.
            Assert.True(h.Host.StepUntil(() => v.nearestPage() == before + 1
                && MathF.Abs(v._scrollabelPanel.AnchoredPosition.X + v._contentPanel.pageWidth * (before + 1)) < 1, 5), "the strip did not move on");
        }
    }

    /// <summary>Answers every question of a test right and presses the result buttons through to the end.</summary>
    private static void PlayThrough(ActivityHarness h, GamePlay_TestController c)
    {
        // No wrong drop is made, so a quiz played this way ends with all five hearts and a result
        // of 5.
        for (var q = 0; q < c._pageMaxCount; q++)
        {
            var page = h.CurrentQuestion(c);
            h.DropOnSlot(page, ActivityHarness.RightTile(page));
            var last = q == c._pageMaxCount - 1;
            Assert.True(h.Host.StepUntil(() => (last ? c._gm_Alert_Finish : c._gm_Alert_Right).ActiveInHierarchy, 5), "no result panel after question " + q + ":\n" + h.LastLog());
            h.Host.Tap((last ? c._btn_Alert_Finish : c._btn_Alert_Right).Owner);
        }
    }

    /// <summary>
    /// Levels and characters do not line up after the quiz, because level 7 takes a number but has
    /// no character. Completed level 12 therefore gives levels 1 to 6 and 8 to 12, eleven recorded
    /// characters, and only 13 gives all twelve. The diamond opens at 13 and the story at 14, once
    /// the book's test is done.
    /// </summary>
    public static TheoryData<int, string, string, string, bool, bool> Records => new()
    {
        // completed level of book 1 → characters, first quiz, final quiz, diamond open, story button
        { -1, "uuuuuuuuuuuu", "u", "u", false, false },
        { 0, "uuuuuuuuuuuu", "u", "u", false, false },
        { 3, "RRRuuuuuuuuu", "u", "u", false, false },
        // The quiz done: the reached character is the one before it.
        { 7, "RRRRRRuuuuuu", "R", "u", false, false },
        { 12, "RRRRRRRRRRRu", "R", "u", false, false },
        { 13, "RRRRRRRRRRRR", "R", "R", true, false },
        { 14, "RRRRRRRRRRRR", "R", "R", true, true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_card_shows_what_the_record_has_reached(int completed, string characters, string quiz, string finalQuiz, bool diamond, bool story)
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        // With -1 the record is left untouched, which must look the same as a completed level of
        // 0.
        if (completed >= 0) h.Child.missionRecordInfo.setCompletedLastLevelIndex("1", completed);
        var v = h.OpenVocabulary();
        var card = v._exampleCellList[0];
        Assert.Equal(VocabularyCell.Status_Ready, card.status);
        Assert.Equal(characters, Characters(card));
        // The tint must be the exact opposite of updateHistory, so the child can see which buttons
        // will not count.
        Assert.All(card._btnTextList.Where(b => b.Owner.ActiveSelf), b => Assert.Equal(!Target(b).updateHistory, Tinted(b)));
        Assert.Equal(["一", "二", "三", "十", "人", "大", "小", "口", "上", "下", "永", "中"], card._btnTextList.Where(b => b.Owner.ActiveSelf).Select(b => Target(b).text));
        Assert.Equal("Quiz-1-6", Target(card._btnQuizList[0]).text);
        Assert.Equal("Quiz-8-13", Target(card._btnQuizList[1]).text);
        // Book 1 has two quizzes, so the third quiz button stays hidden.
        Assert.False(card._btnQuizList[2].Owner.ActiveSelf);
        Assert.Equal(quiz, Target(card._btnQuizList[0]).updateHistory ? "R" : "u");
        Assert.Equal(finalQuiz, Target(card._btnQuizList[1]).updateHistory ? "R" : "u");
        Assert.Equal(diamond, card._btnDiamond.Interactable);
        // The slot picture is shown only while the diamond is closed; an open one has no sprite
        // here.
        Assert.Equal(diamond ? null : VocabularyCell.DiamondSlotPicture, card._btnDiamond.GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal(story, card._btnBook.Owner.ActiveSelf);
    }

    [Fact]
    public void Cards_follow_the_book_status_and_a_card_being_prepared_takes_no_presses()
    {
        using var h = new ActivityHarness();
        var v = h.OpenVocabulary();
        Assert.Empty(KitBinding.Problems(v));
        Assert.Empty(KitBinding.Problems(v._exampleCellList[0]));
        Assert.Equal(h.Catalogue.getBookCount(), v._exampleCellList.Count);
        // _pageMaxCount is the index of the last card, not the number of cards.
        Assert.Equal(v._exampleCellList.Count - 1, v._pageMaxCount);
        var statuses = v._exampleCellList.Select(c => (c._mission!.bookID, c.status)).ToList();
        // Pairing the id with the status checks the order of the cards too. A book that is neither
        // in preparation nor coming soon is expected to give 0.
        var expected = h.Catalogue.getBookList().Select(b => (b.bookID, b.status switch
        {
            BookInfo.BookStatus.Preparing => VocabularyCell.Status_Preparing,
            BookInfo.BookStatus.ComingSoon => VocabularyCell.Status_ComingSoon,
            _ => 0,
        })).ToList();
        Assert.Equal(expected, statuses);
        // the shipped list ends with a book being prepared and one coming soon
        var preparingAt = statuses.FindIndex(x => x.status == VocabularyCell.Status_Preparing);
        var soonAt = statuses.FindIndex(x => x.status == VocabularyCell.Status_ComingSoon);
        Assert.Equal((statuses.Count - 2, statuses.Count - 1), (preparingAt, soonAt));
        Assert.True(v._btnNext.Owner.ActiveSelf);
        Assert.False(v._btnPrevious.Owner.ActiveSelf);
        h.Shot("vocabulary-first");

        var preparing = v._exampleCellList[preparingAt];
        Assert.True(preparing._gmFullDimPanel.ActiveSelf);
        Assert.False(preparing._btnDiamond.Owner.ActiveSelf);
        Assert.All(preparing._btnTextList.Concat(preparing._btnQuizList), b => Assert.False(b.Interactable));
        ShowCard(h, v, preparingAt);
        h.Shot("vocabulary-preparing");
        // The same card is tried by a tap on the screen, by a direct press of the button and by
        // calling its handler. None of them may start a level, and the second that follows gives a
        // wrongly started load time to show.
        h.Host.Tap(preparing._btnTextList[0].Owner);
        preparing._btnTextList[0].Press();
        preparing.didButtonLevelClicked("貓", false);
        h.Host.StepSeconds(1);
        Assert.Equal(VocabularyController.SceneName, h.Engine.Scenes.ActiveScene?.Name);
        Assert.False(LoadingManager.sharedManager!._isLoadingLevel);

        // A swipe over a card, starting on one of its buttons, turns the strip by hand.
        var from = HeadlessHost.ScreenPoint(preparing._btnTextList[2].Owner);
        // The drag starts on a button on purpose: it must turn the strip to the next card and must
        // not count as a click on that button.
        h.Host.Drag(from, from + new System.Numerics.Vector2(-400, 0), 10);
        Assert.True(h.Host.StepUntil(() => v.nearestPage() == soonAt && MathF.Abs(v._scrollabelPanel.AnchoredPosition.X + v._contentPanel.pageWidth * soonAt) < 1, 5), "the swipe did not turn the strip");
        Assert.False(LoadingManager.sharedManager!._isLoadingLevel);

        var soon = v._exampleCellList[soonAt];
        Assert.False(soon._gmMainContentPanel.ActiveSelf);
        Assert.True(soon._gmOtherFullDimPanel.ActiveSelf);
        h.Shot("vocabulary-comingsoon");
        Assert.False(v._btnNext.Owner.ActiveSelf);
        Assert.True(v._btnPrevious.Owner.ActiveSelf);
    }

    [Fact]
    public void A_quiz_result_of_three_shows_its_star_ball_and_playing_it_again_records()
    {
        using var h = new ActivityHarness();
        // Only the quiz result is stored, not a completed level, so this result alone has to make
        // the quiz button record.
        h.Child.missionRecordInfo.completeQuizWithBookID("1", "Quiz-1-6", 3);
        var v = h.OpenVocabulary();
        var card = v._exampleCellList[0];
        // The result is the last part of the picture's name, so 3 and 5 show different star balls.
        Assert.Equal(VocabularyCell.StarBallPicture + "3", card._imgQuizLockList[0].Sprite?.Name);
        Assert.True(Target(card._btnQuizList[0]).updateHistory);
        Assert.False(Tinted(card._btnQuizList[0]));

        h.Host.Tap(card._btnQuizList[0].Owner);
        // The controller exists before the screen is ready. Drops have to wait until the loading
        // canvas is off and the level has stopped loading.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().Any()
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 10), h.LastLog());
        Assert.False(GamePlay_TestController.DisableUpdateScore);
        Assert.Equal(VocabularyController.SceneName, GamePlay_TestController.ComeFromViewName);
        // The name Quiz-1-6 is turned into the levels 1 to 6.
        Assert.Equal([1, 2, 3, 4, 5, 6], GameManager.selectedTestList.Select(p => p.levelIndex));
        var c = h.Engine.Scenes.FindAll<GamePlay_TestController>().Single();
        PlayThrough(h, c);

        v = h.WaitForVocabulary();
        // The faultless run replaces the stored 3 with 5.
        Assert.Equal(5, h.Child.missionRecordInfo.getQuizFinisedID("1", "Quiz-1-6"));
        Assert.Equal(VocabularyCell.StarBallPicture + "5", v._exampleCellList[0]._imgQuizLockList[0].Sprite?.Name);
        // Back on the vocabulary nothing is recorded until a card says so again.
        Assert.True(GamePlay_TestController.DisableUpdateScore);
        Assert.True(GamePlay_DrawController.DisableUpdateScore);
    }

    [Fact]
    public void After_the_final_quiz_from_the_vocabulary_the_books_test_on_the_map_records_its_diamond_and_unlocks()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        var book = h.Catalogue.getBook("1")!;
        book.loadAdvancedInfo();
        var levels = book.advancedInfo.levels;
        // Completes everything up to level 13 so that only the book's test, level 14, is still
        // open. A quiz needs its own result as well as the completed level.
        for (var i = 1; i <= 13; i++)
        {
            if (levels[i].type == LevelType.Quiz) h.Child.missionRecordInfo.completeQuizWithBookID("1", levels[i].text, 5);
            h.Child.completeMissionLevel("1", levels[i].text, 20, levels[i].type == LevelType.Quiz ? 5 : 1);
        }
        Profile.save();
        var v = h.OpenVocabulary();
        // Kept now, because the card belongs to a scene that is replaced when the quiz opens.
        var finalQuiz = Target(v._exampleCellList[0]._btnQuizList[1]).text;
        h.Host.Tap(v._exampleCellList[0]._btnQuizList[1].Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().Any()
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 10), h.LastLog());
        // The final quiz is opened by its name and not as a level of the book. This flag must not
        // leak into the test played from the map later on.
        Assert.True(GamePlay_TestController.NonLevelFileData);
        PlayThrough(h, h.Engine.Scenes.FindAll<GamePlay_TestController>().Single());
        v = h.WaitForVocabulary();
        // Kept so that the last check can show that the map's test did not write over this quiz's
        // result.
        var quizResult = h.Child.missionRecordInfo.getQuizFinisedID("1", finalQuiz);

        // Back to the menu, on to the map, and the book's test from its cell.
        h.Host.Tap(v._navigationBar._btnLeftTop!.Owner);
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<GameMenu>().SingleOrDefault() is { IsDestroyed: false }, 10), h.LastLog());
        h.Host.Step(2);
        h.Host.Tap(h.Engine.Scenes.FindAll<GameMenu>().Single()._btnMission.Owner);
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.IsLoaded(MissionSelection.SceneName), 10), h.LastLog());
        h.Host.Step(3);
        // The book's cell on the selection screen is named after the book's index in the
        // catalogue.
        h.Host.Tap(h.Host.Get(h.Catalogue.getBookIndex("1").ToString()));
        // The map has to finish loading, flying and moving before its cells are dragged or tapped.
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<MissionMap>().SingleOrDefault() is { isLoadingFlag: false, _isFlyingAnimating: false, isMoving: false }, 30), h.LastLog());
        var m = h.Engine.Scenes.FindAll<MissionMap>().Single();
        var testCell = m._cells.Single(c => c.Name.StartsWith("14Cell", StringComparison.Ordinal));
        // The cell of level 14 may lie outside the screen, and a tap needs it in view.
        Kelvaro.Tests.Map.MapHarness.DragIntoView(h.Host, testCell);
        h.Host.Tap(testCell);
        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().SingleOrDefault() is { IsDestroyed: false }
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 30), h.LastLog());
        var test = h.Engine.Scenes.FindAll<GamePlay_TestController>().Single();
        // The level selected must be the book's test and not the quiz played before it; isQuiz and
        // the question count below depend on that.
        Assert.Equal((LevelType.Test, levels[14].text), (GameManager.selectedBookLevel!.type, GameManager.selectedBookLevel.text));
        Assert.False(test.isQuiz);
        Assert.Equal(Math.Min(GamePlay_TestController.testCount, test._exampleList.Count), test._pageMaxCount);
        var diamonds = h.Child.diamand;
        var history = h.Child.profileHistoryArray?.Count ?? 0;
        PlayThrough(h, test);

        Assert.True(h.Host.WaitFor(() => h.Engine.Scenes.FindAll<MissionMap>().SingleOrDefault() is { IsDestroyed: false }, 30), h.LastLog());
        Assert.Equal(diamonds + 1, h.Child.diamand);
        Assert.Equal(14, h.Child.missionRecordInfo.completedLevel("1"));
        // One run must add one history entry. Together with the diamond and completed level 14
        // this shows that the result was recorded, and only once.
        Assert.Equal(history + 1, h.Child.profileHistoryArray?.Count ?? 0);
        Assert.Equal(quizResult, h.Child.missionRecordInfo.getQuizFinisedID("1", finalQuiz));
    }

    [Fact]
    public void A_quiz_opened_before_it_is_reached_records_nothing_and_returns_to_its_card()
    {
        using var h = new ActivityHarness();
        var v = h.OpenVocabulary();
        // Card 1 is the second book, for which this child has no progress.
        ShowCard(h, v, 1);
        var card = v._exampleCellList[1];
        Assert.Equal("2", card._mission!.bookID);
        Assert.True(Tinted(card._btnQuizList[0]));
        var stars = h.Child.star;
        var history = (h.Child.profileHistoryArray?.Count ?? 0);

        h.Host.Tap(card._btnQuizList[0].Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().Any()
            && LoadingManager.sharedManager is { isCanvasEnabled: false, _isLoadingLevel: false }, 10), h.LastLog());
        // The quiz can be played before it is reached, but this flag keeps the result out of the
        // record.
        Assert.True(GamePlay_TestController.DisableUpdateScore);
        Assert.Equal("2", VocabularyController.loadedMissionID);
        PlayThrough(h, h.Engine.Scenes.FindAll<GamePlay_TestController>().Single());

        v = h.WaitForVocabulary();
        // A faultless run would have given 5. The untouched values are 0 for the quiz and -1 for
        // the completed level.
        Assert.Equal(0, h.Child.missionRecordInfo.getQuizFinisedID("2", "Quiz-1-6"));
        Assert.Equal(stars, h.Child.star);
        Assert.Equal(history, (h.Child.profileHistoryArray?.Count ?? 0));
        Assert.Equal(-1, h.Child.missionRecordInfo.completedLevel("2"));
        // The strip opens on the card that was used.
        Assert.Equal(1, v.nearestPage());
        h.Shot("vocabulary-returned");
    }

    [Fact]
    public void A_final_quiz_over_levels_the_book_lacks_tests_only_those_it_has()
    {
        using var h = new ActivityHarness();
        var v = h.OpenVocabulary();
        var book = h.Catalogue.getBook("1")!;
        // Called directly, because the cards of book 1 show no quiz with this name.
        v.didButtonLevelClciked(book, "Quiz-8-99");
        Assert.True(GamePlay_TestController.NonLevelFileData);
        Assert.Equal("Quiz-8-99", GamePlay_TestController.NonLevelFileDataName);
        // Range(8, 7) is levels 8 to 14. The book ends there, so 15 is the first level reported as
        // missing, and the quiz still opens with its five questions.
        Assert.Equal(Enumerable.Range(8, 7), GameManager.selectedTestList.Select(p => p.levelIndex));
        Assert.Contains("Vocabulary:no level 15 in book 1 for Quiz-8-99", h.LastLog(400));
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().SingleOrDefault() is { _pageMaxCount: 5 }
            && LoadingManager.sharedManager is { isCanvasEnabled: false }, 10), h.LastLog());
    }

    [Fact]
    public void A_character_opens_its_draw_level_for_the_vocabulary()
    {
        using var h = new ActivityHarness();
        h.Child.missionRecordInfo.setCompletedLastLevelIndex("1", 3);
        var v = h.OpenVocabulary();
        var card = v._exampleCellList[0];
        // 十 is the fourth character and only three levels are completed, so its drawing opens but
        // is not recorded.
        h.Host.Tap(card.buttonFor("十")!.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(GamePlay_DrawController.SceneName), 10), h.LastLog());
        Assert.Equal("十", GameManager.selectedBookLevel?.text);
        Assert.True(GamePlay_DrawController.DisableUpdateScore);
        Assert.Equal(VocabularyController.SceneName, GamePlay_DrawController.ComeFromViewName);
    }

    [Fact]
    public void The_story_button_of_a_finished_book_opens_its_story_and_back_forgets_the_card()
    {
        using var h = new ActivityHarness();
        h.Child.missionRecordInfo.setCompletedLastLevelIndex("1", 14);
        var v = h.OpenVocabulary();
        h.Host.Tap(v._exampleCellList[0]._btnBook.Owner);
        // The StoryBook object appears before its content, so the wait also needs isLoaded.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<StoryBook>().SingleOrDefault() is { isLoaded: true }, 10), h.LastLog());
        Assert.Equal(("1", VocabularyController.SceneName), (StoryBook.MissionID, StoryBook.ComeFromView));
        Assert.Equal("Vocabulary", StoredSettings.GetString(StoryBook.PreviousSetting));
        var s = h.Engine.Scenes.FindAll<StoryBook>().Single();
        h.Host.Tap(s._navigationBar._btnLeftTop!.Owner);

        v = h.WaitForVocabulary();
        // Coming back from the story keeps the book's id, so the strip can open on its card.
        // Leaving for the menu further down empties it.
        Assert.Equal("1", VocabularyController.loadedMissionID);
        h.Host.Tap(v._navigationBar._btnLeftTop!.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(GameMenu.SceneName), 5), h.LastLog());
        Assert.Equal("", VocabularyController.loadedMissionID);
        // Both flags are static and outlive the scene. If one stayed set, levels played from the
        // map would go unrecorded.
        Assert.False(GamePlay_DrawController.DisableUpdateScore || GamePlay_TestController.DisableUpdateScore, "no stale review flag on the way to the map");
        Assert.Equal("Home", StoredSettings.GetString(StoryBook.PreviousSetting));
        Assert.False(LoadingManager.sharedManager!.isCanvasEnabled);
    }
}

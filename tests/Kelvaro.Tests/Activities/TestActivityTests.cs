/*
 * Plays the character test in a headless host by dragging tiles onto the slot and tapping the
 * result buttons, then checks what the run cost, earned and recorded. Each fact builds its own
 * ActivityHarness, opens a set of levels with OpenTest and works on the controller it returns.
 * Where a run leaves the test, the destination scene is registered first, and the facts wait for
 * it to load before reading the child's record or MissionMap.finishedLevel. Play runs a whole
 * test; the facts about failing, repeating or skipping make their own drops.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Map;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Activities;

/// <summary>
/// A run starts with five hearts and a wrong drop on the slot costs one. A finished quiz pays the
/// hearts that are left as stars, while a finished test pays one diamond however many are left.
/// </summary>
public class TestActivityTests
{
    private const int Quiz = 7, Test = 14;
    private static readonly int[] QuizLevels = [1, 2, 3, 4, 5, 6];
    /// <summary>
    /// Levels 1 to 13 without the quiz at 7, which leaves twelve character levels.
    /// </summary>
    private static readonly int[] TestLevels = Enumerable.Range(1, 13).Where(i => i != Quiz).ToArray();

    /// <summary>What the bar's test counter shows ("3/10").</summary>
    private static string Counter(GamePlay_TestController c) =>
        string.Concat(c._navigationBar._gmTestLevelList!.Where(o => !o.IsDestroyed).Reverse().Select(o => o.Name["Number_".Length..]));

    /// <summary>Answers every question, with the given number of wrong drops on the first ones.</summary>
    private static void Play(ActivityHarness h, GamePlay_TestController c, int wrongDrops)
    {
        // The page is fetched again on each pass, because tapping the result button moves the
        // controller to another question.
        for (var q = 0; q < c._pageMaxCount; q++)
        {
            var page = h.CurrentQuestion(c);
            // The count is not reset between questions, so the wrong drops are used up on the
            // first one. With wrongDrops 2 the hearts go from 5 to 3 before the right tile is
            // dropped; if they reach 0, the run ends at the check below.
            for (; wrongDrops > 0 && c.currentHeartCount > 0; wrongDrops--)
                h.DropOnSlot(page, ActivityHarness.WrongTile(page));
            if (c.currentHeartCount == 0) return;
            h.DropOnSlot(page, ActivityHarness.RightTile(page));
            // The last question raises the finish panel instead of the right-answer panel, so both
            // the wait and the tap have to follow this choice. With five questions that is q = 4.
            var last = q == c._pageMaxCount - 1;
            Assert.True(h.Host.StepUntil(() => (last ? c._gm_Alert_Finish : c._gm_Alert_Right).ActiveInHierarchy, 5), "no result panel after question " + q + ":\n" + h.LastLog());
            h.Host.Tap((last ? c._btn_Alert_Finish : c._btn_Alert_Right).Owner);
        }
    }

    [Fact]
    public void A_quiz_with_two_wrong_drops_earns_three_stars_and_records_its_result()
    {
        using var h = new ActivityHarness();
        // An empty scene is enough here: it only has to load when the controller leaves the test.
        h.Engine.Scenes.Register("MissionMap", _ => { });
        var c = h.OpenTest("1", Quiz, QuizLevels);
        Assert.Equal(5, c._pageMaxCount);
        Assert.Empty(KitBinding.Problems(c));
        // Read before playing, so that the check below measures the gain and not the child's
        // starting total.
        var stars = h.Child.star;
        Play(h, c, wrongDrops: 2);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("MissionMap"), 5));
        // Five hearts less two wrong drops gives 3. The same number is stored under the quiz's
        // name and added to the stars.
        Assert.Equal(3, h.Child.missionRecordInfo.getQuizFinisedID("1", "Quiz-1-6"));
        Assert.Equal(stars + 3, h.Child.star);
        // The map is handed the level before the quiz, 7 - 1 = 6.
        Assert.Equal(Quiz - 1, MissionMap.finishedLevel);
    }

    [Fact]
    public void A_test_earns_one_diamond_whatever_the_hearts_and_wrong_drops_cost_hearts_only_on_the_slot()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Register("MissionMap", _ => { });
        var c = h.OpenTest("1", Test, TestLevels);
        // Twelve levels are offered, but a test stops at ten questions.
        Assert.Equal(10, c._pageMaxCount);
        // A tile let go far from the slot goes back and costs nothing.
        var page = h.CurrentQuestion(c);
        var tile = ActivityHarness.WrongTile(page);
        // The tile is moved only 40 units from its own place, and the second that follows gives it
        // time to return before the next drop.
        h.Host.Drag(tile.Rect.Position, tile.Rect.Position + new System.Numerics.Vector2(0, 40), 6);
        h.Host.StepSeconds(1);
        Assert.Equal(5, c.currentHeartCount);
        var diamonds = h.Child.diamand;
        Play(h, c, wrongDrops: 3);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("MissionMap"), 5));
        // Three wrong drops leave two hearts, yet the gain is still 1.
        Assert.Equal(diamonds + 1, h.Child.diamand);
    }

    [Fact]
    public void The_fifth_wrong_drop_shows_the_fail_panel_and_takes_no_more_drops()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Register("MissionMap", _ => { });
        var c = h.OpenTest("1", Quiz, QuizLevels);
        var page = h.CurrentQuestion(c);
        // A wrong drop does not turn the page, so all five can go to the same question.
        for (var i = 0; i < 5; i++) h.DropOnSlot(page, ActivityHarness.WrongTile(page));
        Assert.Equal(0, c.currentHeartCount);
        Assert.True(c._gm_Alert_Fail.ActiveInHierarchy);
        Assert.All(c._navigationBar._gmHeartList!, heart => Assert.Equal("life_used", heart.GetComponent<Animator>()!.CurrentStateName));
        // The dim lies over the page: a drop is no longer possible.
        h.Host.Drag(ActivityHarness.RightTile(page).Rect.Position, page.targetObjList[page._exampleStringChooseIndex].Rect.Position, 6);
        // The slot keeps an accepted tile in _helper, so null shows that even the right tile was
        // not taken.
        Assert.Null(page.targetObjList[page._exampleStringChooseIndex]._helper);

        // Exit leaves for the map and records nothing.
        h.Host.Tap(c._btn_Alert_Fail_Cancel.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("MissionMap"), 5));
        Assert.Equal(0, h.Child.missionRecordInfo.getQuizFinisedID("1", "Quiz-1-6"));
        Assert.Equal(-1, MissionMap.finishedLevel);
    }

    [Fact]
    public void Next_never_skips_an_unanswered_question_and_the_counter_follows()
    {
        using var h = new ActivityHarness();
        var c = h.OpenTest("1", Quiz, QuizLevels);
        var page = h.CurrentQuestion(c);
        h.DropOnSlot(page, ActivityHarness.RightTile(page));
        Assert.True(h.Host.StepUntil(() => c._gm_Alert_Right.ActiveInHierarchy, 5));
        h.Host.Tap(c._btn_Alert_Right.Owner);
        // _page counts from zero: 1 is the second question, which the counter shows as 2/5.
        Assert.Equal(1, c._page);
        // Pressed again without answering (as a double press would), it stays on the unanswered question.
        h.Host.Step();
        c._btn_Alert_Right.Press();
        Assert.Equal(1, c._page);
        Assert.Equal("2/5", Counter(c));
    }

    [Fact]
    public void Only_short_single_line_examples_holding_their_character_are_asked()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        var book = h.Catalogue.getBook("1")!;
        // The levels are indexed right below, so the book's advanced info has to be loaded first.
        book.loadAdvancedInfo();
        var one = book.advancedInfo.levels[1];
        one.examples.AddRange(["一二三四五六七八", "一個|蘋果", "大家"]);
        // Set before the test is opened. The fact with too few characters opens the same two
        // levels without setting it and gets no question.
        GameManager.selectedTestIsChooseAll = true;
        var c = h.OpenTest("1", Test, 1, 2);
        // 一個, 一起玩, 二月, 十二: four usable examples; eight characters, two lines and a word without 一 are never asked.
        Assert.Equal(4, c._pageMaxCount);
        Assert.Equal("1/4", Counter(c));
        // The two-line example is matched with its second line included, because 一個 alone is a
        // usable example and may be asked.
        Assert.DoesNotContain(c._exampleList, q => q.StartsWith("一二三四五六七八") || q.StartsWith("一個|蘋果") || q.StartsWith("大家"));
        Assert.All(c._exampleList, q => Assert.Equal(3, q.Split('|')[2].Length));
    }

    [Fact]
    public void With_too_few_characters_to_choose_from_no_question_is_asked_and_the_child_can_go_back()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Register("MissionMap", _ => { });
        var c = h.OpenTest("1", Test, 1, 2);
        Assert.Equal(0, c._pageMaxCount);
        Assert.True(c._gmEmpty.ActiveInHierarchy);
        h.Host.Tap(c._btnEmptyBack.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("MissionMap"), 5));
    }

    [Fact]
    public void Try_again_keeps_a_level_less_quiz_and_exit_clears_it()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Register("MissionMap", _ => { });
        h.Engine.Scenes.Register("Vocabulary", _ => { });
        // These statics describe a quiz that has no level of its own, which is why OpenTest gets
        // -1 as the level. They must be set before the test opens.
        GamePlay_TestController.ComeFromViewName = "Vocabulary";
        GamePlay_TestController.NonLevelFileData = true;
        GamePlay_TestController.NonLevelFileDataName = "Quiz-1-6";
        var c = h.OpenTest("1", -1, QuizLevels);
        Assert.Equal(5, c._pageMaxCount);
        var page = h.CurrentQuestion(c);
        for (var i = 0; i < 5; i++) h.DropOnSlot(page, ActivityHarness.WrongTile(page));
        Assert.True(c._gm_Alert_Fail.ActiveInHierarchy, "no fail panel: hearts " + c.currentHeartCount);
        h.Host.Tap(c._btn_Alert_Fail_Try.Owner);
        // Trying again builds a new controller, so the wait looks for one that is not c. The
        // hearts must then be back at five while the static flag has survived.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<GamePlay_TestController>().Any(t => t != c), 10), h.LastLog(20));
        Assert.True(GamePlay_TestController.NonLevelFileData);
        var again = h.Engine.Scenes.FindAll<GamePlay_TestController>().Single();
        Assert.Equal(5, again.currentHeartCount);
        // Drops have to wait until the loading canvas is gone.
        h.Host.StepUntil(() => LoadingManager.sharedManager is { isCanvasEnabled: false }, 5);
        page = h.CurrentQuestion(again);
        for (var i = 0; i < 5; i++) h.DropOnSlot(page, ActivityHarness.WrongTile(page));
        Assert.True(again._gm_Alert_Fail.ActiveInHierarchy, "no fail panel: hearts " + again.currentHeartCount);
        h.Host.Tap(again._btn_Alert_Fail_Cancel.Owner);
        // Exit goes back where the test came from.
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("Vocabulary"), 5), h.LastLog(20));
        Assert.False(GamePlay_TestController.NonLevelFileData);
    }
}

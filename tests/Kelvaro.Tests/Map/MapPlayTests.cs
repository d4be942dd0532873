/*
 * Plays through the map as a child does: tapping cells, walking, opening activities and coming
 * back for the reward. A typical test writes the record with Play and setStay, sets the static
 * MissionMap.finishedLevel and then calls ReturnToMap, in that order, because the new map works
 * from all three. finishedLevel and the stay place are cell numbers, one less than the level
 * index. The tests then wait on the map's flags and compare the bar's counters with the record,
 * since a reward in flight is already recorded but not yet shown. Small delegates at the end of
 * the class stand in for listeners and for an activity.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Map;

/// <summary>Taps on the map, the walk, and the celebration when the child comes back from a level.</summary>
public sealed class MapPlayTests
{
    /// <summary>The star count the bar shows (its digit pictures, drawn right to left).</summary>
    private static int Stars(MissionMap m) => Shown(m._navigationBar._panelStarCounter!);

    private static int Diamonds(MissionMap m) => Shown(m._navigationBar._panelDiamondCounter!);

    /// <summary>
    /// The digits are children named like Number_2 with the units first, so children 2 then 1 are
    /// reversed and read as 12. Destroyed children that are still in the list are left out, or old
    /// digits would join the number.
    /// </summary>
    private static int Shown(SceneObject counter) =>
        int.Parse(string.Concat(counter.Children.Where(c => !c.IsDestroyed).Reverse().Select(c => c.Name["Number_".Length..])));

    /// <summary>
    /// Including "Cell" in the prefix keeps level 1 from matching 14Cell. The argument is a level
    /// index, so level 3 gives the cell at position 2.
    /// </summary>
    private static SceneObject CellNamed(MissionMap m, int levelIndex) => m._cells.Single(c => c.Name.StartsWith(levelIndex + "Cell", StringComparison.Ordinal));

    [Fact]
    public void Taps_on_a_locked_level_do_nothing_and_on_a_finished_or_the_next_level_walk_there_and_open_it()
    {
        using var h = new MapHarness();
        h.Play("1", 2);
        h.Record.setStay("1", 1);
        var m = h.OpenMap("1");
        h.Settle(m);
        var book = h.Book("1");

        Assert.Equal(CellNamed(m, 3).Path, h.HitAt(CellNamed(m, 3)));
        // Levels 1 and 2 are played, so level 3 is open and level 5 is still out of reach.
        h.Host.Tap(CellNamed(m, 5)); // locked
        h.Host.Step(5);
        Assert.Equal(1, m.moveToLevel);
        Assert.False(m.waittingMoving);

        // curves1[0] leads to level 1, so index 2 is the stretch from level 2 to level 3. The walk
        // has to end on the cell even when its path cannot be read.
        book.advancedInfo.curves1[2] = "not a curve"; // the path to level 3 is damaged
        h.Host.Tap(CellNamed(m, 3)); // the next level
        h.Host.Step();
        Assert.Equal(2, m.moveToLevel);
        Assert.Same(book.advancedInfo.levels[3], GameManager.selectedBookLevel);
        // The new place is recorded as soon as the tap is taken, not when the walk ends.
        Assert.Equal(2, h.Record.stayLevel("1"));
        h.App.WaitFor(() => h.App.LogLines.Any(l => l == "MissionMap:loadGame:GamePlay_Draw:三"), 20, "the level to open");
        // Calls the tap handler directly, past the hit test, to show that the map itself keeps the
        // first selection while a level is opening.
        m.didETDelegateButtonClicked(CellNamed(m, 1).GetComponent<MissionLevelSelector>()!, book.advancedInfo.levels[1]); // a tap while it opens
        Assert.Same(book.advancedInfo.levels[3], GameManager.selectedBookLevel);
        Assert.Equal(2, m.currentLevel);
        Assert.Equal(book.advancedInfo.levels[3].positionVector2, m._gPlayer.Rect.AnchoredPosition); // the walk ends on the cell
        Assert.Equal("girl_front_smile", m._gPlayerAnimator.CurrentStateName);

        h.App.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionMap.DrawScene), 10, "the draw activity");
        Assert.Equal("", GamePlay_DrawController.ComeFromViewName);
        m = h.ReturnToMap("1"); // back without finishing
        h.Settle(m);
        Assert.Equal(2, m.currentLevel);
        // Cell 1 may lie outside the view after the return, and a tap works only on what is
        // visible.
        h.DragIntoView(CellNamed(m, 1));
        h.Host.Tap(CellNamed(m, 1)); // a finished level, back along the path
        h.App.WaitFor(() => h.App.LogLines.Any(l => l == "MissionMap:loadGame:GamePlay_Draw:一"), 20, "the finished level to open");
        Assert.Equal(0, m.currentLevel);
        Assert.Equal(book.advancedInfo.levels[1].positionVector2, m._gPlayer.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_finished_learning_level_flies_its_star_to_the_bar_reveals_the_next_cell_and_the_figure_walks_on()
    {
        using var h = new MapHarness();
        h.Play("1", 2);
        h.Record.setStay("1", 2);
        // the activity of level 3 records it and sends the child back to the map
        h.Child.completeMissionLevel("1", h.Book("1").advancedInfo.levels[3].text, 20);
        // Level 3 is cell 2. The value must be set before the return, as the new map takes it up
        // and puts it back to -1 once it has settled.
        MissionMap.finishedLevel = 2;
        var m = h.ReturnToMap("1");
        Assert.Equal(3, h.Child.star);
        Assert.Equal(2, Stars(m)); // the star still to fly in is held back
        Assert.Equal("off", m._cells[3].GetComponent<Animator>()!.Enabled ? "on" : "off");
        Assert.True(m._cells[3].Find("lock")!.ActiveSelf); // still locked until the reveal
        var reached = -1;
        h.App.WaitFor(() => m._isFlyingAnimating, 5, "the flight");
        // Notes the first frame in which the bar shows 3 while waiting for the flight to end. If
        // the star never counted, reached would stay at -1 and the next check would fail.
        h.App.WaitFor(() => { if (reached < 0 && Stars(m) == 3) reached = h.Host.Engine.FrameCount; return !m._isFlyingAnimating; }, 15, "the star to land");
        Assert.True(reached > 0);
        var next = m._cells[3].GetComponent<Animator>()!;
        Assert.True(next.Enabled);
        // The unlock may already have passed into the sparkle by the time the flight ends, so
        // either state is accepted here. After settling only the sparkle is right.
        Assert.Contains(next.CurrentStateName, new[] { "star_unlock", "star_sparkle01" });
        h.Settle(m);
        Assert.Equal(3, m.currentLevel); // walked on to the next cell
        Assert.True(m._cells[3].GetComponent<Button>()!.Interactable);
        Assert.Equal("star_sparkle01", next.CurrentStateName);
    }

    [Fact]
    public void A_quiz_won_with_three_hearts_raises_the_bar_one_star_at_a_time()
    {
        using var h = new MapHarness();
        h.Play("1", 7, hearts: 3);
        h.Record.setStay("1", 6);
        MissionMap.finishedLevel = 6;
        var m = h.ReturnToMap("1");
        Assert.Equal(9, h.Child.star); // six learning stars and three from the quiz
        Assert.Equal(6, Stars(m));
        // Only changes are added, so a bar that jumped from 6 to 8 would leave a gap in the list.
        var seen = new List<int> { Stars(m) };
        // The flying flag alone is also false before the flight starts, so the count must be
        // reached too. That count is 5 although three hearts were won.
        h.App.WaitFor(() => { var s = Stars(m); if (s != seen[^1]) seen.Add(s); return m._flyStarball.finishedCount >= 5 && !m._isFlyingAnimating; }, 20, "the stars to land");
        Assert.Equal([6, 7, 8, 9], seen);
        Assert.Equal("starball_3_appear", m._cells[6].GetComponent<Animator>()!.CurrentStateName);
        h.Settle(m);
        Assert.Equal(7, m.currentLevel);
    }

    [Fact]
    public void A_replayed_level_flies_its_reward_without_unlocking_and_the_figure_still_walks_one_cell_on()
    {
        using var h = new MapHarness();
        h.Play("1", 5);
        h.Record.setStay("1", 1);
        var level2 = h.Book("1").advancedInfo.levels[2];
        h.Child.completeMissionLevel("1", level2.text, 20); // played again
        MissionMap.finishedLevel = 1;
        var m = h.ReturnToMap("1");
        // The replay brings the record to six stars, and the bar holds one back until it lands.
        Assert.Equal(5, Stars(m));
        var nextCell = m._cells[5].GetComponent<Animator>()!; // level 6, the next one
        Assert.Equal("star_sparkle01", nextCell.CurrentStateName);
        h.Settle(m);
        Assert.Equal(6, Stars(m));
        Assert.Equal("star_sparkle01", nextCell.CurrentStateName); // no unlock
        // The figure goes one cell on from the replayed level, from cell 1 to 2, and not to the
        // next open level at cell 5.
        Assert.Equal(2, m.currentLevel);
    }

    [Fact]
    public void A_level_left_without_recording_anything_flies_no_reward()
    {
        using var h = new MapHarness();
        // an activity that gives up at once
        h.Host.Engine.Scenes.Register(MissionMap.DrawScene, _ => new SceneObject("giveUp").AddComponent<GiveUp>());
        h.Play("1", 2);
        h.Record.setStay("1", 1);
        var m = h.OpenMap("1");
        h.Settle(m);
        h.Host.Tap(CellNamed(m, 3));
        h.App.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionMap.DrawScene), 20, "the level to open");
        // the activity gives up without recording, yet sends the child back as if finished
        MissionMap.finishedLevel = 2;
        var again = h.ReturnToMap("1");
        // With no new result in the record there is nothing to fly, so the mark is cleared,
        // nothing is waited for and the bar holds no star back.
        Assert.Equal(-1, MissionMap.finishedLevel);
        Assert.False(again._isWaitLoading);
        Assert.Equal(2, Stars(again));
    }

    [Fact]
    public void The_final_test_flies_its_diamond_shows_the_story_tutorial_once_and_then_the_complete_panel()
    {
        using var h = new MapHarness();
        h.Play("1", 14, hearts: 2);
        h.Record.setStay("1", 13);
        MissionMap.finishedLevel = 13;
        var m = h.ReturnToMap("1");
        Assert.Equal(0, Diamonds(m));
        var demo = m._flyDiamond._storyDemo!;
        h.App.WaitFor(() => demo.isRunning, 15, "the story tutorial");
        Assert.Equal(1, Diamonds(m));
        // The flag is kept on the profile as soon as the tutorial runs, which is what makes it a
        // one-time event.
        Assert.True(h.Child.profileConfig.storyBookDemo);
        h.App.WaitFor(() => m._gmCompleteMission.ActiveSelf, 20, "the complete panel");
        Assert.False(demo.Owner.ActiveSelf);
        Assert.False(m._isFlyingAnimating);
        var again = false;
        // A fresh delegate is set so that the second call can be seen on its own. It must report
        // before checkAnimation returns, since no step is taken in between.
        demo._delegate = new DemoDone(() => again = true);
        demo.checkAnimation(); // once per profile: a second time it reports at once
        Assert.True(again);
        Assert.False(demo.isRunning);

        // stay on the map
        h.Host.Step(30);
        h.Host.Tap(m._btnCompleteMission.Owner);
        h.Host.Step(2);
        Assert.False(m._gmCompleteMission.ActiveSelf);
        Assert.True(m._scrollRect.Enabled);
    }

    [Fact]
    public void Complete_and_next_opens_the_next_book_and_on_the_last_ready_book_says_all_missions_are_done()
    {
        using var h = new MapHarness();
        h.Play("1", 14);
        h.Record.setStay("1", 13);
        MissionMap.finishedLevel = 13;
        var m = h.ReturnToMap("1");
        m._flyDiamond._storyDemo = null; // no tutorial to wait for: the flight still ends
        h.App.WaitFor(() => m._gmCompleteMission.ActiveSelf, 20, "the complete panel");
        Assert.False(m._isFlyingAnimating);
        // the view rests on the bottom of the map, not past it
        var bottom = m._gmScrollable.Rect.LocalScale.Y * m._gmScrollable.Rect.SizeDelta.Y - m._scrollRect.Rect.Height;
        // The bottom is the scaled height of the map less the height of the view. Half a unit is
        // allowed for rounding.
        Assert.InRange(m._gmScrollable.Rect.AnchoredPosition.Y, 0, bottom + 0.5f);
        h.Host.Step(30);
        h.Host.Tap(m._btnCompleteAndNextMission.Owner);
        h.App.WaitFor(() => h.CurrentMap is { } x && x != m && !x.isLoadingFlag, 10, "the next book's map");
        Assert.Equal("2", GameManager.selectedBook!.bookID);

        // the last ready book: the one after it is still being prepared
        var lastReady = GameManager.currentManager!.getBookList().Last(b => b.status == BookInfo.BookStatus.Ready).bookID;
        // The last level index is Count - 1 and its cell is Count - 2. For a book of 15 levels
        // these are 14 and 13, as used for book 1 above.
        h.Play(lastReady, h.Book(lastReady).advancedInfo.levels.Count - 1);
        h.Record.setStay(lastReady, h.Book(lastReady).advancedInfo.levels.Count - 2);
        MissionMap.finishedLevel = h.Book(lastReady).advancedInfo.levels.Count - 2;
        var last = h.ReturnToMap(lastReady);
        h.App.WaitFor(() => last._gmCompleteMission.ActiveSelf, 30, "the last ready book's complete panel");
        h.Host.Step(30);
        h.Host.Tap(last._btnCompleteAndNextMission.Owner);
        h.App.WaitFor(() => h.Host.Engine.Scenes.FindAll<AlertController>().Any(a => a.tag == "alertTag"), 5, "the all-missions alert");
        // The alert takes the place of a change of book, so the selection must not have moved.
        Assert.Equal(lastReady, GameManager.selectedBook!.bookID);
    }

    [Fact]
    public void A_star_ball_flies_no_more_stars_than_it_has()
    {
        using var h = new MapHarness();
        h.Play("1", 7, hearts: 3);
        h.Record.setStay("1", 6);
        var m = h.OpenMap("1");
        h.Settle(m);
        var ball = m._flyStarball;
        var reached = 0;
        // Replaces the ball's listener, so the landings are counted here.
        ball._delegate = new Counter(() => reached++);
        // Nine stars are asked for but the ball has five, so both the flights and the final state
        // must stop at 5.
        ball.startAnimation(m._cells[6], m._gmFlyingTarget_Star!, 9);
        Assert.Equal(5, ball._flyCount);
        h.App.WaitFor(() => !ball.isFlying, 15, "the star ball");
        Assert.Equal(5, reached);
        Assert.Equal("starball_5_appear", m._cells[6].GetComponent<Animator>()!.CurrentStateName);
    }

    /// <summary>
    /// Passes the tutorial's finished call on to an action, so a test can see when it comes.
    /// </summary>
    private sealed class DemoDone(Action done) : StoryDemo.StoryDemoDelegate
    {
        public void didStoryDemoFinished() => done();
    }

    [Fact]
    public void A_quiz_cell_opens_the_test_activity_with_the_levels_it_covers()
    {
        using var h = new MapHarness();
        h.Play("1", 6);
        h.Record.setStay("1", 5);
        var m = h.OpenMap("1");
        h.Settle(m);
        h.Host.Tap(CellNamed(m, 7));
        h.App.WaitFor(() => h.App.LogLines.Any(l => l == "MissionMap:loadGame:GamePlay_Test:Quiz-1-6"), 20, "the quiz to open");
        // The text Quiz-1-6 becomes six pairs of book ID and level index, in rising order and
        // without the quiz itself.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => ("1", i)), GameManager.selectedTestList);
        Assert.Equal("", GamePlay_TestController.ComeFromViewName);
        h.App.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionMap.TestScene), 10, "the test activity");
    }

    [Fact]
    public void Back_keeps_the_girls_place_and_opens_the_book_selection()
    {
        using var h = new MapHarness();
        h.Play("1", 4);
        h.Record.setStay("1", 3);
        var m = h.OpenMap("1");
        h.Settle(m);
        h.Host.Tap(CellNamed(m, 2));
        h.Host.Step();
        // Back is tapped one step after the cell, so the walk to level 2 has hardly begun.
        h.Host.Tap(m._navigationBar._btnLeftTop!.Owner);
        h.App.WaitFor(() => h.Host.Engine.Scenes.IsLoaded(MissionSelection.SceneName), 10, "the book selection");
        // What is stored is the cell the figure was heading for, not the spot where Back
        // interrupted it.
        Assert.Equal(m.moveToLevel, h.Record.stayLevel("1"));
        Assert.Equal("GameMenu", AppServices.Settings.GetString("Previous"));
    }

    /// <summary>
    /// Counts landings only. Start and finish are ignored, because they would add to the number of
    /// stars.
    /// </summary>
    private sealed class Counter(Action reach) : FlyAnimationDelegate
    {
        public void FlyAnimation_Start(FlyAnimation animation) { }
        public void FlyAnimation_Reach(FlyAnimation animation) => reach();
        public void FlyAnimation_Finish(FlyAnimation animation) { }
    }

    /// <summary>
    /// Ends the loading state as soon as it starts and records nothing, which gives the test a
    /// level left without a result.
    /// </summary>
    private sealed class GiveUp : Component
    {
        protected override void Start() => LoadingManager.sharedManager?.setLoadLevelEnd(null);
    }

    [Fact]
    public void Reward_paths_are_written_in_whole_numbers()
    {
        // Fractions are cut toward zero, not rounded: 10.7 becomes 10 and -3.2 becomes -3, where
        // rounding down would give -4.
        Assert.Equal("10,-3,0", FlyAnimation.convertPointToString(new System.Numerics.Vector3(10.7f, -3.2f, 0)));
        // The offset is added before the cut: 10.7 + 1 gives 11, -3.2 - 1 gives -4 and 0 + 1.5
        // gives 1.
        Assert.Equal("11,-4,1", FlyAnimation.convertPointToString(new System.Numerics.Vector3(10.7f, -3.2f, 0), new System.Numerics.Vector3(1, -1, 1.5f)));
    }
}

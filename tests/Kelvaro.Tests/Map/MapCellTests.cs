/*
 * Checks how the map turns a child's record into cells, at two depths. Each_record_shows_its_cells
 * plays a record into a MapHarness, opens the real map of book 1 and compares names, animator
 * states and touchability. The other two tests call the static MissionMap.cellLook and testListOf
 * directly, without starting the application. Cells count from 0 and levels from 1, because
 * levels[0] is the start and has no cell: cell 6 belongs to level 7.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Map;

namespace Kelvaro.Tests.Map;

/// <summary>The map's cells as the child's record makes them, on the shipped book 1 (levels 1-6 and 8-13 learning, 7 a quiz, 14 the test).</summary>
public sealed class MapCellTests
{
    /// <summary>
    /// A disabled animator is reported as "off" whatever state it last held, so a locked cell
    /// cannot pass by its state name alone.
    /// </summary>
    private static (string name, string state, bool touchable) CellOf(MissionMap m, int cell)
    {
        var o = m._cells[cell];
        var a = o.GetComponent<Animator>()!;
        return (o.Name, a.Enabled ? a.CurrentStateName : "off", o.GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// The next level sparkles only in rows where its cell is among the six sampled. After three
    /// played levels it is cell 3, which is not listed, so that row shows only complete and locked
    /// cells.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Records => new()
    {
        // record, levels played, quiz stars, expected cells 0, 1, 5, 6, 7, 13 (named by their level index)
        { "new profile", 0, 0, ["1Cell_nextPlay:star_sparkle01:True", "2Cell_levelLocked:off:False", "6Cell_levelLocked:off:False", "7Cell_DragBall:starball_idle_locked:False", "8Cell_levelLocked:off:False", "14Cell_diamond:storybook_idle:False"] },
        { "three learning levels", 3, 0, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_levelLocked:off:False", "7Cell_DragBall:starball_idle_locked:False", "8Cell_levelLocked:off:False", "14Cell_diamond:storybook_idle:False"] },
        { "six learning levels", 6, 0, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_sparkle:True", "8Cell_levelLocked:off:False", "14Cell_diamond:storybook_idle:False"] },
        { "quiz with 0 hearts", 7, 0, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_idle_unlocked:True", "8Cell_nextPlay:star_sparkle01:True", "14Cell_diamond:storybook_idle:False"] },
        { "quiz with 1 heart", 7, 1, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_1_appear:True", "8Cell_nextPlay:star_sparkle01:True", "14Cell_diamond:storybook_idle:False"] },
        { "quiz with 2 hearts", 7, 2, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_2_appear:True", "8Cell_nextPlay:star_sparkle01:True", "14Cell_diamond:storybook_idle:False"] },
        { "quiz with 3 hearts", 7, 3, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_3_appear:True", "8Cell_nextPlay:star_sparkle01:True", "14Cell_diamond:storybook_idle:False"] },
        { "up to the test", 13, 3, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_3_appear:True", "8Cell_complete:idle:True", "14Cell_diamond:storybook_diamond:True"] },
        { "the final test", 14, 3, ["1Cell_complete:idle:True", "2Cell_complete:idle:True", "6Cell_complete:idle:True", "7Cell_DragBall:starball_3_appear:True", "8Cell_complete:idle:True", "14Cell_diamond:diamond:True"] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_shows_its_cells(string record, int played, int hearts, string[] expected)
    {
        using var h = new MapHarness();
        // The record has to be complete before OpenMap, because the cells are made from it.
        h.Play("1", played, hearts);
        // The stay place is a cell number, so level 7 is stored as 6. A new profile gets none,
        // which leaves the first walk to happen.
        if (played > 0) h.Record.setStay("1", played - 1);
        var m = h.OpenMap("1");
        Assert.Equal(14, m._cells.Count);
        var shown = new[] { 0, 1, 5, 6, 7, 13 }.Select(i => CellOf(m, i)).Select(c => c.name + ":" + c.state + ":" + c.touchable).ToArray();
        // Compared as one sequence so that a failure prints the whole row as it was shown.
        Assert.True(expected.SequenceEqual(shown), record + ": " + string.Join(" ", shown));
        // a quiz cell that shows its stars holds its last frame
        if (played >= 7 && hearts > 0) Assert.Equal(0f, m._cells[6].GetComponent<Animator>()!.Speed);
        // the cells sit where the book places its levels
        Assert.Equal(h.Book("1").advancedInfo.levels[3].positionVector2, m._cells[2].Rect.AnchoredPosition);
        // the girl stands on her stay cell (the start of the walk for a new child)
        h.Settle(m);
        // With nothing played the first walk ends on cell 0, the same place as after one level,
        // hence the lower limit.
        Assert.Equal(Math.Max(0, played - 1), m.currentLevel);
        Assert.Equal(h.Book("1").advancedInfo.levels[m.currentLevel + 1].positionVector2, m._gPlayer.Rect.AnchoredPosition);
    }

    /// <summary>
    /// The finished value is a cell number and -1 means that no level was just finished. In the
    /// second row cell 1 is level 2, directly before next level 3, so level 3 stays dark until its
    /// reveal. In the third row the next level is 5, so finishing level 2 was a replay and level 5
    /// sparkles at once.
    /// </summary>
    public static TheoryData<LevelType, int, int, int, LevelType, int, string> Looks => new()
    {
        // type, level index, next, finished cell, finished type, quiz stars -> template/suffix/state/on/touch
        { LevelType.Learning, 3, 3, -1, LevelType.None, 0, "nextPlay/_nextPlay/star_sparkle01/True/True" },
        { LevelType.Learning, 3, 3, 1, LevelType.Learning, 0, "nextPlay/_nextPlay//False/False" },  // the furthest level was just finished: revealed later
        { LevelType.Learning, 5, 5, 1, LevelType.Learning, 0, "nextPlay/_nextPlay/star_sparkle01/True/True" }, // a replayed earlier level
        { LevelType.Test, 14, 14, -1, LevelType.None, 0, "diamond/_diamond/storybook_diamond/True/True" },
        { LevelType.Test, 14, 14, 12, LevelType.Learning, 0, "diamond/_diamond/storybook_idle/True/False" },
        { LevelType.Test, 14, 15, 13, LevelType.Test, 0, "diamond/_diamond/storybook_diamond/True/True" },
        { LevelType.Quiz, 7, 8, 6, LevelType.Quiz, 3, "dragBall/_DragBall/starball_idle_unlocked/True/True" }, // its stars fly in first
        { LevelType.Quiz, 7, 8, 7, LevelType.Learning, 3, "dragBall/_DragBall/starball_3_appear/True/True" },
        { LevelType.Quiz, 7, 7, 5, LevelType.Learning, 0, "dragBall/_DragBall/starball_idle_locked/True/False" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_cell_of_a_level_follows_the_finished_level(LevelType type, int i, int n, int finished, LevelType finishedType, int stars, string expected)
    {
        var l = MissionMap.cellLook(type, i, n, finished, finishedType, stars);
        Assert.Equal(expected, l.template + "/" + l.suffix + "/" + l.state + "/" + l.animatorOn + "/" + l.touchable);
    }

    /// <summary>
    /// Both ends of the range belong to it, and a quiz inside the range keeps its number, as 7 does
    /// in Test-1-13. A reversed range, a part that is not a number or a missing end gives an empty
    /// list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Quiz-3-7", new[] { 3, 4, 5, 6, 7 })]
    [InlineData("Test-1-13", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("Quiz-4-4", new[] { 4 })]
    [InlineData("Quiz-7-3", new int[0])]
    [InlineData("Quiz-x-3", new int[0])]
    [InlineData("Quiz-3", new int[0])]
    [InlineData("", new int[0])]
    public void A_test_range_gives_its_levels_and_a_malformed_one_none(string text, int[] expected)
    {
        var list = MissionMap.testListOf("1", text);
        Assert.Equal(expected, list.Select(p => p.levelIndex));
        // The text holds level numbers only, so the book ID in each pair is the one passed in.
        Assert.All(list, p => Assert.Equal("1", p.bookID));
    }
}

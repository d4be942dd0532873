/*
 * Tests the tiles, slots and example pages of the word game without a catalogue. The first tests
 * use Pair, a single slot and tile whose callbacks go to a recording Owner, to check reach,
 * matching, picking up and returning. The later ones build a whole example with Page, place tiles
 * by setting their position and call didFinishDragDrop themselves, as if a drag had just ended.
 * Moves and animations need time, so their results are read after stepping the host.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tests.Shell;
using Kelvaro.Level;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Tests.Activities;

/// <summary>Tiles, slots and example pages on a bare screen (no catalogue: the pictures are empty).</summary>
public class WordGameTests
{
    /// <summary>
    /// Acts as owner of both the tile and the slot and logs their callbacks in order, so a test can
    /// compare the exact sequence.
    /// </summary>
    private sealed class Owner : StringDragDropHelperDelegate, StringDragDropTargetDelegate
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// The answer to a tile that asks whether it may be picked up.
        /// </summary>
        public bool Allow = true;
        public void didOnDragDrop(StringDragDropHelper helper) => Events.Add("pick");
        public void didFinishDragDrop(StringDragDropHelper helper) => Events.Add("drop");
        public void didFinishMoveToAction(StringDragDropHelper helper) => Events.Add("arrived");
        public bool getAllowDragDrop() => Allow;
        public void didStringExampleComplete(int index) => Events.Add("settled " + index);
        public void didTargetClicked(StringDragDropTarget target) => Events.Add("clicked");
    }

    /// <summary>
    /// Slot and tile both start at the origin, so a position given to the tile is also its distance
    /// from the slot. The slot has index 0 and therefore reports "settled 0".
    /// </summary>
    private static (StringDragDropTarget Slot, StringDragDropHelper Tile, Owner Owner) Pair(ShellHarness h, string slotText = "日", string tileText = "日")
    {
        var root = Kit.Screen("words");
        var panel = Kit.Group(root, "panel", new Vector2(100, 100));
        var owner = new Owner();
        var slotObj = Kit.Group(panel, "slot", new Vector2(280, 280));
        var slot = slotObj.AddComponent<StringDragDropTarget>();
        slot.setDelegate(owner, 0);
        slot.text = slotText;
        var tileObj = Kit.Group(panel, "tile", new Vector2(260, 260));
        tileObj.AddComponent<Image>().Color = ColorF.Clear;
        var tile = tileObj.AddComponent<StringDragDropHelper>();
        tile.setDelegate(owner);
        tile.text = tileText;
        h.Host.Step();
        return (slot, tile, owner);
    }

    /// <summary>
    /// Sideways the limit lies between 210 and 220 units. Up and down it is uneven, because the
    /// window is not centred on the finger. Reach is needed for either answer about the character:
    /// a wrong one gives NotMatch only inside the window.
    /// </summary>
    [Theory]
    [InlineData(200, 0, "日", StringDragDropTarget.Is_Complete_Match)]
    [InlineData(220, 0, "日", StringDragDropTarget.Is_Complete_PositionNotReach)]
    [InlineData(-210, 0, "日", StringDragDropTarget.Is_Complete_Match)]
    // The window is centred 100 above the finger: from 113 above the slot to 313 below it.
    [InlineData(0, 300, "日", StringDragDropTarget.Is_Complete_Match)]
    [InlineData(0, 320, "日", StringDragDropTarget.Is_Complete_PositionNotReach)]
    [InlineData(0, -110, "日", StringDragDropTarget.Is_Complete_Match)]
    [InlineData(0, -120, "日", StringDragDropTarget.Is_Complete_PositionNotReach)]
    [InlineData(50, 0, "月", StringDragDropTarget.Is_complete_NotMatch)]
    public void The_reach_window_and_the_character_decide_a_drop(float dx, float dy, string tileText, int expected)
    {
        using var h = new ShellHarness();
        var (slot, tile, _) = Pair(h, "日", tileText);
        // The slot stands at the origin; the tile is let go dx to the right and dy below it.
        tile.position = new Vector2(dx, -dy);
        Assert.Equal(expected, slot.isComplete(tile, true));
        // A match does two things at once: the slot keeps the tile and the tile can no longer be
        // dragged. The other outcomes leave the slot empty and the tile free.
        Assert.Equal(expected == StringDragDropTarget.Is_Complete_Match, slot._helper == tile);
        Assert.Equal(expected != StringDragDropTarget.Is_Complete_Match, tile.enableDrag);
    }

    [Fact]
    public void A_filled_slot_refuses_even_the_right_character_and_a_match_is_pulled_in()
    {
        using var h = new ShellHarness();
        var (slot, tile, owner) = Pair(h);
        tile.position = new Vector2(120, -40);
        Assert.Equal(StringDragDropTarget.Is_Complete_Match, slot.isComplete(tile, true));
        // The match is decided at once, but the tile still has to slide from (120, -40) to the
        // slot, and its position equals the slot's only after this event.
        Assert.True(h.Host.StepUntil(() => owner.Events.Contains("settled 0"), 3));
        Assert.Equal(slot.position, tile.position);

        var second = tile.Owner.Clone(tile.Owner.Parent, "tile2").GetComponent<StringDragDropHelper>()!;
        // The tile being cloned was locked by its match, so the copy is made draggable explicitly.
        // It carries the right character and lies within reach, which leaves the filled slot as
        // the only reason to refuse it.
        second.enableDrag = true;
        second.position = new Vector2(10, 0);
        Assert.Equal(StringDragDropTarget.Is_Complete_PositionReachButCompeleted, slot.isComplete(second, true));
    }

    [Fact]
    public void A_tap_is_a_drop_and_punctuation_or_a_refusing_owner_picks_nothing_up()
    {
        using var h = new ShellHarness();
        var (_, tile, owner) = Pair(h);
        h.Host.Tap(tile.Owner);
        // A tap without any movement must still end in a drop, so that a tile is never left picked
        // up.
        Assert.Equal(["pick", "drop"], owner.Events);

        owner.Events.Clear();
        owner.Allow = false;
        h.Host.Tap(tile.Owner);
        Assert.Empty(owner.Events);

        owner.Allow = true;
        tile.text = "，";
        h.Host.Tap(tile.Owner);
        Assert.Empty(owner.Events);
    }

    [Fact]
    public void A_return_with_animation_keeps_the_tile_undraggable_until_it_has_arrived()
    {
        using var h = new ShellHarness();
        var (_, tile, owner) = Pair(h);
        var animator = tile.Owner.AddComponent<Animator>();
        animator.Controller = h.Engine.Resources.LoadController("Animation/gameplay/tile");
        tile._animator = animator;
        // Start and current position lie far apart, so a tile that has not moved cannot be taken
        // for one that has arrived.
        tile.startPosition = new Vector2(-500, 0);
        tile.position = new Vector2(300, 0);
        tile.moveToStartPosition(true);
        Assert.False(tile.enableDrag);
        h.Host.StepSeconds(0.3f); // the shake is still playing: the tile has not moved
        Assert.Equal(new Vector2(300, 0), tile.position);
        Assert.False(tile.enableDrag);
        // Dragging comes back only with the arrival, so a child cannot catch the tile on its way.
        Assert.True(h.Host.StepUntil(() => owner.Events.Contains("arrived"), 5));
        Assert.True(tile.enableDrag);
        Assert.True(Vector2.Distance(tile.position, new Vector2(-500, 0)) < 3);

        // Without its return animation the tile goes back at once.
        tile._animator = null;
        tile.position = new Vector2(300, 0);
        tile.moveToStartPosition(true);
        // With no animator there is no shake to wait for, so the automatic move is switched on
        // within the call.
        Assert.True(tile.isEnableAutoMove);
    }

    [Fact]
    public void A_tile_the_owner_never_colours_still_shows_its_character()
    {
        using var h = new ShellHarness();
        var (_, tile, _) = Pair(h);
        var picture = new SceneObject("text", tile.Owner).AddComponent<Image>();
        tile._imageText = picture;
        h.Host.Step(3);
        // No colour is set on the tile here; within three steps the picture must still be fully
        // opaque.
        Assert.Equal(1f, picture.Color.A, 3);
    }

    private static ExampleContentCell Page(ShellHarness h, string example)
    {
        var root = Kit.Screen("page");
        var cell = ExamplePageView.Build(root, "0_ExampleContent");
        cell.setExampleContentCell(null, example);
        h.Host.Step();
        return cell;
    }

    /// <summary>
    /// The bar splits an example into lines and is no tile itself, and punctuation gives no tile
    /// either. 你好，我好。 has six signs and four tiles; the longest example has 8 + 7 = 15 on two
    /// lines.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Examples => new()
    {
        // example, tiles in the game, lines, panel height, words' resting height
        { "一起玩", 3, 1, 1010, -523 },
        { "我愛|媽媽", 4, 2, 755, -275 },
        { "你好，我好。", 4, 1, 1010, -523 },
        { "一二三四五六七八|九十百千萬億兆", 15, 2, 755, 0 },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void An_example_page_lays_out_its_words_and_completes_when_every_tile_is_home(string example, int tiles, int lines, float panel, float restY)
    {
        using var h = new ShellHarness();
        var page = Page(h, example);
        var statuses = new List<ExampleContentCell.status>();
        page._delegate = new StatusLog(statuses);
        Assert.Equal(tiles, page.helperObjList.Count);
        Assert.Equal(tiles, page.targetObjList.Count);
        Assert.Equal(panel, page._topImagePanel.Height, 1);
        // Slots on one line share their height, so the number of different heights is the number
        // of lines.
        var rows = page.targetObjList.Select(t => t.position.Y).Distinct().OrderByDescending(y => y).ToList();
        Assert.Equal(lines, rows.Count);
        if (lines == 2) Assert.Equal(GamePlayDrawView.SlotSize.Y + 20, rows[0] - rows[1], 2);
        // Punctuation stays in its place on the row and is never part of the game.
        var marks = example.Count(c => c is '，' or '。');
        // The active helpers include the punctuation, so taking away the playable tiles must leave
        // exactly the marks.
        Assert.Equal(marks, page.Owner.FindDeep("helperPanel")!.Children.Count(c => c.ActiveSelf && c.Name.EndsWith("_Helper")) - tiles);

        // The tiles have to be knocked away first, and the 1.5 seconds let that movement end
        // before they are put on their slots.
        page.knockAwayAll();
        h.Host.StepSeconds(1.5f);
        foreach (var (tile, slot) in page.helperObjList.Zip(page.targetObjList))
        {
            tile.position = slot.position;
            page.didFinishDragDrop(tile);
        }
        Assert.True(h.Host.StepUntil(() => statuses.Contains(ExampleContentCell.status.Completed), 10));
        // The whole log is compared, so each status must be reported once, with the animation
        // before the completion.
        Assert.Equal([ExampleContentCell.status.CompletedAnimation, ExampleContentCell.status.Completed], statuses);
        Assert.Equal(restY, page._gamePanel.AnchoredPosition.Y, 0);
        Assert.Equal(1f, page._imgBackground.Alpha, 2);

        // A replay puts every tile back on its slot, upright and free.
        page.resetGameClicked();
        Assert.All(page.helperObjList.Zip(page.targetObjList), p => Assert.Equal(p.Second.position, p.First.position));
        Assert.All(page.targetObjList, t => Assert.Null(t._helper));
        Assert.Empty(page.savedPosition);
        Assert.Equal(0f, page._imgBackground.Alpha);
    }

    [Fact]
    public void A_tile_put_in_its_slot_before_the_figure_passes_stays_there_and_the_page_still_completes()
    {
        using var h = new ShellHarness();
        var page = Page(h, "一起玩");
        var statuses = new List<ExampleContentCell.status>();
        page._delegate = new StatusLog(statuses);
        var (early, slot) = (page.helperObjList[0], page.targetObjList[0]);
        early.position = slot.position;
        // The slot fills before the knock, so knockAwayAll has to pass over this tile. It must
        // stay locked in place and still count towards completing the page.
        page.didFinishDragDrop(early); // a quick child, before the knock
        Assert.Same(early, slot._helper);

        page.knockAwayAll();
        h.Host.StepSeconds(1.5f);
        Assert.Equal(slot.position, early.position);
        Assert.False(early.enableDrag);
        // The first pair is already home and is left out; only the other two are placed.
        foreach (var (tile, other) in page.helperObjList.Zip(page.targetObjList).Skip(1))
        {
            Assert.NotEqual(other.position, tile.position); // the others were knocked away
            tile.position = other.position;
            page.didFinishDragDrop(tile);
        }
        Assert.True(h.Host.StepUntil(() => statuses.Contains(ExampleContentCell.status.Completed), 10));
    }

    [Fact]
    public void A_wrong_slot_sends_the_tile_back()
    {
        using var h = new ShellHarness();
        var page = Page(h, "一起玩");
        var tile = page.helperObjList[0];
        // An unusual start position, so that the target of the return can be recognised below.
        tile.startPosition = new Vector2(-700, -500);
        tile.position = page.targetObjList[1].position; // on the slot of 起
        page.didFinishDragDrop(tile);
        // The return may begin with an animation or with the move itself, and both count as going
        // back.
        Assert.True(tile.isWaitAnimation || tile.isEnableAutoMove);
        Assert.Equal(new Vector2(-700, -500), tile._autoMovePosition);
    }

    [Theory]
    [InlineData(-800, -450, false)] // free space keeps it
    [InlineData(800, -450, false)]
    [InlineData(-800, 520, true)]   // under the back button and the book's name
    [InlineData(-440, 430, true)]
    [InlineData(800, 520, true)]    // under the speak buttons
    [InlineData(440, 430, true)]
    public void A_tile_dropped_in_a_top_corner_under_the_bars_buttons_goes_back_and_elsewhere_stays(float x, float y, bool back)
    {
        using var h = new ShellHarness();
        var page = Page(h, "一起玩");
        var tile = page.helperObjList[0];
        tile.startPosition = new Vector2(-700, -500);
        tile.position = new Vector2(x, y);
        page.didFinishDragDrop(tile);
        // A tile that goes back is checked by the target of its move, since it has not arrived
        // yet; one that stays is checked by its unchanged position.
        Assert.Equal(back, tile.isEnableAutoMove);
        Assert.Equal(back ? new Vector2(-700, -500) : new Vector2(x, y), back ? tile._autoMovePosition : tile.position);
    }

    [Fact]
    public void Spots_for_knocked_away_tiles_avoid_the_words_and_the_top_corners_and_a_crowded_page_still_finds_one()
    {
        using var h = new ShellHarness();
        var page = Page(h, "一起玩");
        for (var i = 0; i < 400; i++)
        {
            // Each spot handed out is also kept in savedPosition. After 400 draws the page is far
            // too full for spots to lie apart, and the method must still return one.
            var (x, y, r) = page.getRandomPosition();
            var l = page.limitedPosition;
            // In limitedPosition X and Z are the right and left edges of the words, Y and W the
            // top and bottom.
            Assert.False(x < l.X && x > l.Z && y < l.Y && y > l.W, "a spot inside the words");
            Assert.False(x > 450 && y > 415, "a spot under the speak buttons");
            Assert.False(x < -450 && y > 415, "a spot under the back button");
            Assert.InRange(r, 0, 359);
            // The turn stays within 65 degrees of upright on either side: 0 to 64 one way, 295 to
            // 359 the other.
            Assert.True(r <= 64 || r >= 295);
        }
        Assert.Equal(400, page.savedPosition.Count);
    }

    /// <summary>
    /// Keeps the status changes in order for the tests to compare; the end of a sound is not
    /// logged.
    /// </summary>
    private sealed class StatusLog(List<ExampleContentCell.status> log) : ExampleContentCellDelegate
    {
        public void didExampleContentCellStatusChange(ExampleContentCell.status status) => log.Add(status);
        public void didExampleContentCellPlaySoundFinished(string tag) { }
    }
}

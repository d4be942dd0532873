/*
 * Plays the draw activity in the headless application and checks what the player sees and what the
 * profile records. A test creates its own ActivityHarness, adjusts the profile, scenes or static
 * switches, and only then calls OpenDraw, because the activity is to start under those conditions.
 * From there it steps the host until a state appears, with a limit on the wait, and acts through
 * taps, drags or direct calls. Disposing the harness resets class state, so one test's switches do
 * not reach the next.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Activities;

public class DrawActivityTests
{
    [Fact]
    public void A_whole_level_is_traced_its_examples_built_and_finishing_records_it()
    {
        using var h = new ActivityHarness();
        // The level index counts from zero, so this is the second level of book "1".
        var c = h.OpenDraw("1", 1);
        var level = GameManager.selectedBookLevel!;
        Assert.Empty(KitBinding.Problems(c));
        Assert.Empty(KitBinding.Problems(c._gmDrawPanel));

        // The character is spoken, written by the pen and then traced by the child.
        var cell = c._gmDrawPanel;
        // The drawing panel may not exist yet when the activity opens; TraceAll below needs it, so
        // wait for it first.
        Assert.True(h.Host.StepUntil(() => cell.drawPanel != null, 5));
        h.Host.StepSeconds(4);
        h.Shot("draw-autodraw");
        h.TraceAll(cell.drawPanel!);
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 5), "Next never showed:\n" + h.LastLog());
        h.Shot("draw-traced");

        // Next is tapped at the start of each pass: first to leave the tracing, then to leave the
        // completed page before. With two examples, page 0 must end by showing Next and page 1 by
        // showing Finish.
        for (var p = 0; p < level.examples.Count; p++)
        {
            h.Host.Tap(c._btnNext.Owner);
            var page = c._exampleCellList[p];
            // Tiles are placed only after the page's opening animation has ended.
            Assert.True(h.Host.StepUntil(() => page.isCompleteAnimation, 30), "the figure never crossed page " + p + ":\n" + h.LastLog());
            h.Shot("draw-example-" + p + "-before");
            h.PlaceTiles(page);
            h.Host.StepSeconds(0.5f);
            h.Shot("draw-example-" + p + "-placed");
            var last = p == level.examples.Count - 1;
            Assert.True(h.Host.StepUntil(() => last ? c._btnFinish.Owner.ActiveInHierarchy : c._btnNext.Owner.ActiveInHierarchy, 10),
                "page " + p + " did not complete:\n" + h.LastLog());
        }

        // Completing the last page must not record anything yet; checking just before the tap
        // proves that Finish does it.
        Assert.True(h.Child.missionRecordInfo.completedLevel("1") < 1);
        h.Host.Tap(c._btnFinish.Owner);
        h.Host.Step(2);
        Assert.Equal(1, h.Child.missionRecordInfo.completedLevel("1"));
        // Single demands exactly one matching history entry, so recording the level twice fails as
        // well.
        Assert.Single(h.Child.profileHistoryArray!, e => e.missionID == "1" && e.missionText == level.text);
        Assert.Equal(0, MissionMap.finishedLevel);
        Assert.True(h.Child.playTime > 0);
    }
}

/// <summary>
/// Covers the four combinations of the automatic pen and tracing switches, checking both the
/// buttons offered and what really happens.
/// </summary>
public class DrawActivitySettingsTests
{
    public static TheoryData<int, int> Settings => new()
    {
        { ProfileConfig.AutoDraw_Open, ProfileConfig.Tranning_Open },
        { ProfileConfig.AutoDraw_Open, ProfileConfig.Tranning_Close },
        { ProfileConfig.AutoDraw_Close, ProfileConfig.Tranning_Open },
        { ProfileConfig.AutoDraw_Close, ProfileConfig.Tranning_Close },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_profile_decides_between_the_pens_demonstration_and_tracing(int autoDraw, int tranning)
    {
        // The harness applies these settings and saves the profile in its constructor, so they are
        // in place before the activity opens.
        using var h = new ActivityHarness(c => { c.autoDraw = autoDraw; c.tranning = tranning; });
        var c = h.OpenDraw("1", 1);
        var cell = c._gmDrawPanel;
        var autoOpen = autoDraw == ProfileConfig.AutoDraw_Open;
        var traceOpen = tranning == ProfileConfig.Tranning_Open;
        Assert.Equal(autoOpen, cell._btnAuto.Owner.ActiveSelf);
        Assert.Equal(traceOpen, cell._btnNormal.Owner.ActiveSelf);

        // Both flags latch: they are sampled at each check and stay true once set, so a state that
        // has passed by the end still counts.
        var penWrote = false;
        var traceBegan = false;
        h.Host.StepUntil(() =>
        {
            penWrote |= cell.myPanUI is { isStop: false };
            traceBegan |= cell.drawPanel is { enableDraw: true };
            // Waiting ends when tracing begins or, without tracing, when Next shows. With both
            // switches on, the pen must therefore have been seen by the time tracing begins.
            return c._btnNext.Owner.ActiveInHierarchy || traceBegan;
        }, 30);
        Assert.Equal(autoOpen, penWrote);
        Assert.Equal(traceOpen, traceBegan);
        // With tracing off nothing is drawn here, and Next must appear by itself.
        if (traceOpen)
        {
            h.TraceAll(cell.drawPanel!);
        }
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 10), "Next never showed:\n" + h.LastLog());
    }

    [Fact]
    public void A_main_and_two_numbered_sounds_play_one_after_another_a_second_apart_before_the_pen()
    {
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        // The levels of a book are read only after loadAdvancedInfo. First throws if no level has
        // this character, so the test cannot pass without one.
        var (book, index) = h.Catalogue.getBookList()
            .SelectMany(b => { b.loadAdvancedInfo(); return b.advancedInfo.levels.Select((l, i) => (b, l, i)); })
            .Where(x => x.l.text == "中").Select(x => (x.b.bookID, x.i)).First();
        // The folder is named after the character's code point, U+4E2D. Copying the existing
        // numbered sound under the next number gives the second one, and this has to happen before
        // the activity opens.
        var folder = h.App.Storage("Resource/AppData/Words/4e2d");
        File.Copy(Path.Combine(folder, "Audio_0_HK.mp3"), Path.Combine(folder, "Audio_1_HK.mp3"));

        var c = h.OpenDraw(book, index);
        var audio = AudioManager.currentManager!;
        // Each span is one stretch during which "StartGame" was present in soundDict. Start is set
        // when the key appears and cleared when it goes, so two sounds without a visible gap would
        // merge and the count of three would fail.
        var spans = new List<(double Start, double End)>();
        double? start = null;
        // A negative value means the pen has not been seen; if it never starts, the comparison at
        // the end fails.
        var penStarted = -1.0;
        h.Host.StepUntil(() =>
        {
            var now = h.Engine.Time;
            var playing = audio.soundDict.ContainsKey("StartGame");
            if (playing && start == null) start = now;
            if (!playing && start is { } s) { spans.Add((s, now)); start = null; }
            if (penStarted < 0 && c._gmDrawPanel.myPanUI is { isStop: false }) penStarted = now;
            return penStarted >= 0;
        }, 30);
        Assert.Equal(3, spans.Count);
        // Times are taken at the host's steps, so the one-second pause is given some room: an end
        // at 2.0 and a start at 3.05 give 1.05, which passes.
        for (var i = 1; i < 3; i++) Assert.InRange(spans[i].Start - spans[i - 1].End, 0.9, 1.15);
        Assert.True(penStarted >= spans[2].End, "the pen started before the last sound had ended");
    }

    [Fact]
    public void Opened_from_the_vocabulary_it_shows_no_progress_records_nothing_and_returns_there()
    {
        using var h = new ActivityHarness(c => c.tranning = ProfileConfig.Tranning_Close);
        // An empty scene under this name is enough to observe the return without building the real
        // screen.
        h.Engine.Scenes.Register("Vocabulary", _ => { });
        // These are static, so they are set after the harness constructor has reset class state
        // and before OpenDraw starts the activity.
        GamePlay_DrawController.ComeFromViewName = "Vocabulary";
        GamePlay_DrawController.DisableUpdateScore = true;
        var c = h.OpenDraw("1", 1);
        Assert.True(c._navigationBar._gmProgressList is null or { Count: 0 });
        // The count before leaving is the baseline; a missing history counts as zero both times.
        var history = h.Child.profileHistoryArray?.Count ?? 0;
        c.exitGamePlay(true);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("Vocabulary"), 5));
        // Here -1 stands for no finished level, against the 0 seen after a level is finished.
        Assert.Equal(-1, MissionMap.finishedLevel);
        Assert.Equal(history, h.Child.profileHistoryArray?.Count ?? 0);
        Assert.True(h.Child.missionRecordInfo.completedLevel("1") < 1);
    }

    [Fact]
    public void Back_leaves_for_the_map_without_recording()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Register("MissionMap", _ => { });
        var c = h.OpenDraw("1", 1);
        var bar = c._navigationBar;
        Assert.True(bar._gmProgressList is { Count: > 0 });
        // Lets the activity run for a while, so that Back is pressed in the middle of it.
        h.Host.StepSeconds(2);
        h.Host.Tap(bar._btnLeftTop!.Owner);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded("MissionMap"), 5));
        Assert.Equal(-1, MissionMap.finishedLevel);
        Assert.True(h.Child.missionRecordInfo.completedLevel("1") < 1);
        Assert.Empty(h.Child.profileHistoryArray ?? []);
    }

    [Fact]
    public void The_drag_tutorial_plays_once_per_installation_and_gives_the_tile_back()
    {
        // With pen and tracing both off, Next appears without any drawing, the shortest way to the
        // first example page.
        using var h = new ActivityHarness(c => { c.autoDraw = ProfileConfig.AutoDraw_Close; c.tranning = ProfileConfig.Tranning_Close; });
        var c = h.OpenDraw("1", 1);
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 10));
        h.Host.Tap(c._btnNext.Owner);
        var page = c._exampleCellList[0];
        var demo = page.drawDemo!;
        Assert.True(h.Host.StepUntil(() => page.isCompleteAnimation, 30));
        Assert.True(demo.isRunning);
        // This tile is hidden while the demonstration runs and must be back once it stops.
        var firstTile = page.Owner.FindDeep("0_Helper")!;
        Assert.False(firstTile.ActiveSelf);
        Assert.True(h.Host.StepUntil(() => !demo.isRunning, 20));
        Assert.True(firstTile.ActiveSelf);
        // The stored key marks the demonstration as seen; it is what keeps it from playing again.
        Assert.True(StoredSettings.HasKey(StoredSettings.DrawDemo));

        // Replayed before it ends, the real tile comes back at once.
        StoredSettings.DeleteKey(StoredSettings.DrawDemo);
        // With the key gone the demonstration starts again. The checks follow without stepping the
        // host, so hiding the tile and, on reset, restoring it must both happen within the calls.
        demo.startDemo();
        Assert.False(firstTile.ActiveSelf);
        page.resetGameClicked();
        Assert.True(firstTile.ActiveSelf);
        Assert.False(demo.isRunning);

        // Seen once: no page shows it again.
        StoredSettings.SetStringAndSave(StoredSettings.DrawDemo, "1");
        // The key was written by hand just above, so this check does not depend on whether the
        // interrupted run stored it.
        demo.startDemo();
        Assert.False(demo.isRunning);
    }
}

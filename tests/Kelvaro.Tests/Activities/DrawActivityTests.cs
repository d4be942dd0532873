using Kelvaro.Platform;

namespace Kelvaro.Tests.Activities;

public class DrawActivityTests
{
    [Fact]
    public void A_whole_level_is_traced_its_examples_built_and_finishing_records_it()
    {
        using var h = new ActivityHarness();
        var c = h.OpenDraw("1", 1);
        var level = GameManager.selectedBookLevel!;
        Assert.Empty(KitBinding.Problems(c));
        Assert.Empty(KitBinding.Problems(c._gmDrawPanel));

        // The character is spoken, written by the pen and then traced by the child.
        var cell = c._gmDrawPanel;
        Assert.True(h.Host.StepUntil(() => cell.drawPanel != null, 5));
        h.Host.StepSeconds(4);
        h.Shot("draw-autodraw");
        h.TraceAll(cell.drawPanel!);
        Assert.True(h.Host.StepUntil(() => c._btnNext.Owner.ActiveInHierarchy, 5), "Next never showed:\n" + h.LastLog());
        h.Shot("draw-traced");

        for (var p = 0; p < level.examples.Count; p++)
        {
            h.Host.Tap(c._btnNext.Owner);
            var page = c._exampleCellList[p];
            Assert.True(h.Host.StepUntil(() => page.isCompleteAnimation, 30), "the figure never crossed page " + p + ":\n" + h.LastLog());
            h.Shot("draw-example-" + p + "-before");
            h.PlaceTiles(page);
            h.Host.StepSeconds(0.5f);
            h.Shot("draw-example-" + p + "-placed");
            var last = p == level.examples.Count - 1;
            Assert.True(h.Host.StepUntil(() => last ? c._btnFinish.Owner.ActiveInHierarchy : c._btnNext.Owner.ActiveInHierarchy, 10),
                "page " + p + " did not complete:\n" + h.LastLog());
        }

        Assert.True(h.Child.missionRecordInfo.completedLevel("1") < 1);
        h.Host.Tap(c._btnFinish.Owner);
        h.Host.Step(2);
        Assert.Equal(1, h.Child.missionRecordInfo.completedLevel("1"));
        Assert.Single(h.Child.profileHistoryArray!, e => e.missionID == "1" && e.missionText == level.text);
        Assert.Equal(0, MissionMap.finishedLevel);
        Assert.True(h.Child.playTime > 0);
    }
}

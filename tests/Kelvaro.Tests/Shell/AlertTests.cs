/*
 * Drives alerts from request to dismissal on a headless host. A typical test builds a
 * ShellHarness, asks for an alert through the static showAlert, which returns a name at once, and
 * passes that name to OpenAlert to get the live controller. Taps, setters and frame steps then act
 * on the controller, and the results are read from its fields, the recorded answers and the scene
 * list. The name is the link between request and alert: getAlert returns null for it once the
 * alert is closed. Time moves only when the host is stepped, so the number and place of the steps
 * matter.
 */
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Shell;

public class AlertTests
{
    /// <summary>
    /// An empty confirm label selects the one-button panel, so the first row taps btnCancel1, while
    /// the other rows tap the two-button panel. Cancel reports the same index from either panel.
    /// </summary>
    [Theory]
    [InlineData("btnCancel1", "OK", "", AlertController.Cancel)]
    [InlineData("btnCancel2", "No", "Yes", AlertController.Cancel)]
    [InlineData("btnConfirm2", "No", "Yes", AlertController.Confirm)]
    public void APressReportsItsButtonAndClosesTheAlert(string button, string cancel, string confirm, int expected)
    {
        using var h = new ShellHarness();
        var answers = new AlertAnswers();
        var name = AlertController.showAlert(answers, "tag-a", "Title", "Message", false, false, cancel, confirm);
        Assert.Matches("^Alert-[0-9]+$", name);
        var alert = h.OpenAlert(name);
        Assert.Equal("tag-a", alert.tag);
        // ActiveInHierarchy also takes the parents into account, so this proves the panel is
        // really showing and not merely switched on under a hidden parent.
        Assert.Equal(confirm == "", alert._panOneButton.ActiveInHierarchy);
        Assert.Equal(confirm != "", alert._panTwoButton.ActiveInHierarchy);

        h.Host.Tap(alert.Owner.FindDeep(button)!);
        // Comparing the whole sequence rather than the last entry makes a second report of the
        // same press fail the test.
        Assert.Equal(new[] { expected }, answers.Answers.Select(a => a.Index));
        Assert.Same(alert, answers.Answers[0].Alert);
        Assert.Null(AlertController.getAlert(name)); // closed at once, though its objects go at the frame's end
        // The alert is already closed here, so this also shows that hiding everything with nothing
        // open does no harm. The two steps give the objects and the scene time to go before the
        // scene is checked.
        AlertController.HideAllAlerts();
        h.Host.Step(2);
        Assert.Null(AlertController.getAlert(name));
        Assert.False(h.Engine.Scenes.IsLoaded(AlertController.SceneName));
    }

    [Fact]
    public void AlertsRequestedInOneFrameStackInOrder()
    {
        // No frame is stepped between the two requests, so both are waiting when the alert scene
        // is loaded.
        using var h = new ShellHarness();
        var first = AlertController.showAlert(null, "1", "First", "one", false, false, "OK", "");
        var second = AlertController.showAlert(null, "2", "Second", "two", false, false, "OK", "");
        // "Alert-" is six characters long, so the slice leaves the number: "Alert-4" must be
        // followed by "Alert-5". Only the difference is checked, so the test does not depend on
        // where the numbering stands.
        Assert.Equal(int.Parse(first[6..]) + 1, int.Parse(second[6..]));

        var a1 = h.OpenAlert(first);
        var a2 = h.OpenAlert(second);
        Assert.Equal(("1", "First"), (a1.tag, a1._txtTitle.Content));
        Assert.Equal(("2", "Second"), (a2.tag, a2._txtTitle.Content));
        // Both alerts are still open here, so the queue and the dictionary hold requests that are
        // waiting, not alerts on screen. The dictionary is dropped to null rather than left empty.
        Assert.Empty(AlertController.alertQueue);
        Assert.Null(AlertController.alertDict);

        // The later alert is on top: a touch in the middle of the screen reaches it, not the first.
        var top = h.Engine.Renderer.Raycast(HeadlessHost.ScreenPoint(a1._btnCancel1.Owner))!.Owner;
        // The ray may hit a descendant of the second alert, so the test looks for that alert among
        // the hit object's ancestors. On failure the message shows the path of what was hit.
        Assert.True(IsUnder(top, a2.Owner), top.Path);

        // Closing the upper alert must leave the lower one registered; HideAllAlerts then removes
        // the one that remains.
        h.Host.Tap(a2._btnCancel1.Owner);
        h.Host.Step(2);
        Assert.Null(AlertController.getAlert(second));
        Assert.NotNull(AlertController.getAlert(first));
        AlertController.HideAllAlerts();
        h.Host.Step(2);
        Assert.Null(AlertController.getAlert(first));
    }

    /// <summary>
    /// Climbs the Parent chain from o and counts o itself, so an object is under itself. The walk
    /// ends with false when an object without a parent has been passed.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The confirm label alone does not bring up two buttons: an empty cancel with "Yes" still
    /// gives one button, with an empty label. Two buttons need both texts.
    /// </summary>
    [Theory]
    [InlineData("", "", 1, "")]
    [InlineData("", "Yes", 1, "")]
    [InlineData("OK", "", 1, "OK")]
    [InlineData("No", "Yes", 2, "No")]
    public void TheLabelsChooseOneOrTwoButtons(string cancel, string confirm, int count, string shownCancel)
    {
        using var h = new ShellHarness();
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "T", "M", false, false, cancel, confirm));
        Assert.Equal(count, alert._buttonCount);
        Assert.Equal(count == 1, alert._panOneButton.ActiveSelf);
        Assert.Equal(count == 2, alert._panTwoButton.ActiveSelf);
        // Each panel has its own cancel label, so the text has to be read from the one that
        // belongs to the chosen panel.
        Assert.Equal(shownCancel, count == 1 ? alert._txtCancel1.Content : alert._txtCancel2.Content);
    }

    [Fact]
    public void HiddenButtonsStayHiddenUntilShownAgain()
    {
        using var h = new ShellHarness();
        // With both flags true the alert opens without a visible button, although both labels were
        // given.
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "Wait", "Working", true, true, "No", "Yes"));
        Assert.False(alert._panOneButton.ActiveSelf);
        Assert.False(alert._panTwoButton.ActiveSelf);
        // Changing the layout while the buttons are hidden only records the choice. Showing them
        // again must then bring up the one-button panel chosen here, not the two-button panel of
        // the request.
        alert.setOneButton("Done");
        Assert.False(alert._panOneButton.ActiveSelf);
        alert.hiddenButton(false);
        Assert.True(alert._panOneButton.ActiveSelf);
        Assert.False(alert._panTwoButton.ActiveSelf);
        // Once the buttons are visible, a change of layout swaps the panels at once, without a
        // frame step.
        alert.setTwoButton("No", "Yes");
        Assert.False(alert._panOneButton.ActiveSelf);
        Assert.True(alert._panTwoButton.ActiveSelf);
    }

    [Fact]
    public void ButtonsAndPanelFollowTheirTexts()
    {
        using var h = new ShellHarness();
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "T", "short", false, false, "OK", ""));
        // The width passed in is used as it is but never drops below 200. With an adjustment of
        // 70, 100 becomes 170 and is raised to 200, while 150 becomes 220 and stays.
        Assert.Equal(200f, alert.getButtonMinimumWidth(100 + alert.ajustButtonWidth));
        Assert.Equal(220f, alert.getButtonMinimumWidth(150 + alert.ajustButtonWidth));
        Assert.Equal(200f, alert._btnCancel1.Rect.Width, 0.01f); // "OK" is narrow

        // The two buttons are sized separately: the long label gets its text width plus 70, while
        // "Go" stays at the minimum of 200.
        alert.setTwoButton("A much longer cancel label", "Go");
        Assert.Equal(alert._txtCancel2.PreferredWidth + 70, alert._btnCancel2.Rect.Width, 0.01f);
        Assert.True(alert._btnCancel2.Rect.Width > 220);
        Assert.Equal(200f, alert._btnConfirm2.Rect.Width, 0.01f);

        var oneLine = alert._mainPanel.Height;
        // The panel is as high as the hint text plus a fixed 388, so it has to be laid out again
        // whenever the hint changes.
        Assert.Equal(alert._txtHint.PreferredHeight + 388, oneLine, 0.01f);
        alert.setHint("a first line\na second line\na third line");
        Assert.Equal(alert._txtHint.PreferredHeight + 388, alert._mainPanel.Height, 0.01f);
        // Two more lines of text must add over 80 units, which rules out a hint that is measured
        // as a single line.
        Assert.True(alert._mainPanel.Height > oneLine + 80);
    }

    [Fact]
    public void AManuallyDestroyedAlertStaysOpenForOnePress()
    {
        using var h = new ShellHarness();
        var answers = new AlertAnswers();
        var name = AlertController.showAlert(answers, "", "T", "M", false, false, "OK", "");
        var alert = h.OpenAlert(name);
        // This keeps the alert open for the next press only. That press is still reported and
        // clears the flag, so the second press reports again and closes the alert.
        alert.setManualDestory(true);
        h.Host.Tap(alert._btnCancel1.Owner);
        h.Host.Step(2);
        Assert.Single(answers.Answers);
        Assert.Same(alert, AlertController.getAlert(name));
        Assert.False(alert._manualDestory);
        h.Host.Tap(alert._btnCancel1.Owner);
        h.Host.Step(2);
        Assert.Equal(2, answers.Answers.Count);
        Assert.Null(AlertController.getAlert(name));
    }

    [Fact]
    public void APressWithoutADelegateJustCloses()
    {
        // The delegate is optional: with null there is nobody to tell, yet the press must still
        // close the alert.
        using var h = new ShellHarness();
        var name = AlertController.showAlert(null, "", "T", "M", false, false, "OK", "");
        var alert = h.OpenAlert(name);
        h.Host.Tap(alert._btnCancel1.Owner);
        h.Host.Step(2);
        Assert.Null(AlertController.getAlert(name));
    }

    /// <summary>
    /// The dots follow the whole seconds in a cycle of six, from none to five: 3.9 gives 3, 6.2
    /// wraps round to 0, and 13.5 gives 13, which leaves 1 after two full cycles.
    /// </summary>
    [Theory]
    [InlineData(6.2, "")]
    [InlineData(3.9, "...")]
    [InlineData(5.0, ".....")]
    [InlineData(0, "")]
    [InlineData(13.5, ".")]
    public void ConnectingDotsCountTheWholeSeconds(double seconds, string dots) =>
        Assert.Equal("Sending" + dots, AlertController.connectingText("Sending", seconds));

    /// <summary>
    /// Closing punctuation is removed before the dots are added, even when no dots follow: 0.5
    /// seconds turns "請稍候……" into plain "請稍候", losing both ellipsis characters. A Chinese message
    /// then gets middle dots, where "Sending" gets full stops.
    /// </summary>
    [Theory]
    [InlineData("連線中。", 3.9, "連線中···")]
    [InlineData("连接中", 2.0, "连接中··")]
    [InlineData("請稍候……", 0.5, "請稍候")]
    public void ChineseConnectingTextDropsItsFullStopAndUsesMiddleDots(string message, double seconds, string expected) =>
        Assert.Equal(expected, AlertController.connectingText(message, seconds));

    [Fact]
    public void AConnectingAlertAnimatesUntilStopped()
    {
        using var h = new ShellHarness();
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "T", "Sending", true, true, "OK", ""));
        var seen = new HashSet<string>();
        // The loop runs long enough to pass through the whole cycle. The set drops repeats, so six
        // entries stand for the texts with zero to five dots.
        for (var i = 0; i < 7 * 60; i++) { h.Host.Step(); seen.Add(alert._txtHint.Content); }
        Assert.Equal(6, seen.Count);
        Assert.Contains("Sending.....", seen);
        // Stopping must bring back the bare message, whatever number of dots was showing at that
        // moment.
        alert.setIsConnection(false);
        h.Host.Step();
        Assert.Equal("Sending", alert._txtHint.Content);
    }

    [Fact]
    public void WithoutTheAlertSceneRequestsDoNotPileUp()
    {
        // The harness leaves the alert scene out, so no controller will ever take these requests.
        // They must be thrown away, or they would stay in static state and turn up later.
        using var h = new ShellHarness(withAlertScene: false);
        AlertController.showAlert(null, "", "T", "M", false, false, "OK", "");
        AlertController.showAlert(null, "", "T", "M", false, false, "OK", "");
        h.Host.Step(5);
        Assert.Empty(AlertController.alertQueue);
        Assert.Null(AlertController.alertDict);
    }

    [Fact]
    public void AnAlertTornDownBeforeItsSetUpIsShownOnTheNextScreen()
    {
        using var h = new ShellHarness();
        h.Engine.Scenes.Register("Next", _ => { });
        var name = AlertController.showAlert(null, "", "T", "M", false, false, "OK", "");
        // Both complete in the next frame: the alert scene is built, then the new screen replaces
        // every scene before the alert has taken its request.
        h.Engine.Scenes.Load("Next");
        // The name handed out before the screen change still leads to an alert with the requested
        // title, so the request was kept and not lost with the first scene.
        var alert = h.OpenAlert(name);
        Assert.Equal("T", alert._txtTitle.Content);
        Assert.Empty(AlertController.alertQueue);
    }

    [Fact]
    public void TheAlertIsDrawnFromTheKitAndShowsItsPressedButton()
    {
        using var h = new ShellHarness();
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "Title", "Message", false, false, "No", "Yes"));
        Assert.Equal("Kit/Panel/panel_alert", alert._mainPanel.Owner.GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal("Kit/Panel/panel_header", alert._titleRibbon!.Owner.GetComponent<Image>()!.Sprite?.Name);
        // The loop includes btnCancel1, whose panel is not in use here, so the pictures must be
        // set whichever layout is chosen.
        foreach (var b in new[] { alert._btnCancel1, alert._btnCancel2, alert._btnConfirm2 })
        {
            Assert.NotNull(b.Owner.Find("normal")!.GetComponent<Image>()!.Sprite);
            Assert.NotNull(b.Owner.Find("pressed")!.GetComponent<Image>()!.Sprite);
        }

        // The dim takes touches meant for the screen behind.
        Assert.Equal("dim", h.Engine.Renderer.Raycast(new System.Numerics.Vector2(5, 5))!.Owner.Name);

        var confirm = alert._btnConfirm2.Owner;
        var point = HeadlessHost.ScreenPoint(confirm);
        // The touch is held over a frame, because the swap from the normal to the pressed picture
        // shows only while the finger is down.
        h.Host.PointerDown(point);
        h.Host.Step();
        Assert.True(confirm.Find("pressed")!.ActiveSelf);
        Assert.False(confirm.Find("normal")!.ActiveSelf);
        h.Host.PointerMove(point + new System.Numerics.Vector2(0, 400)); // slide off and let go: no press
        h.Host.PointerUp(point + new System.Numerics.Vector2(0, 400));
        h.Host.Step();
        Assert.False(confirm.Find("pressed")!.ActiveSelf);
        Assert.True(confirm.Find("normal")!.ActiveSelf);
        // Letting go away from the button must restore its look without counting as an answer, so
        // the alert is still registered.
        Assert.NotNull(AlertController.getAlert(alert._myAlertName));

        // An empty title hides the whole ribbon, not only its text.
        alert.setTitle("");
        Assert.False(alert._titleRibbon.Owner.ActiveSelf);
    }

    [Fact]
    public void TheDevelopmentScenesOpenTheirAlerts()
    {
        using var h = new ShellHarness();
        foreach (var scene in new[] { ShellDevScenes.AlertTwo, ShellDevScenes.AlertOne })
        {
            h.Engine.Scenes.Load(scene);
            Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(scene), 1));
            // A controller exists before it has taken its request, so the wait is for a name to be
            // filled in and not just for the object.
            Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<AlertController>().Any(a => a._myAlertName != ""), 2), scene);
            // Single throws if there are two controllers, so the second pass also proves that the
            // first scene's alert went away with its scene.
            var alert = h.Engine.Scenes.FindAll<AlertController>().Single();
            Assert.Equal(scene == ShellDevScenes.AlertTwo ? "有新版本啦" : "請稍候", alert._txtTitle.Content);
            Assert.Equal(scene == ShellDevScenes.AlertTwo ? 2 : 1, alert._buttonCount);
        }
    }
}

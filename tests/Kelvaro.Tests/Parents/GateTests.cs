/*
 * Exercises the parents' gate, which asks for three numbers and reports access or refusal to its
 * delegate, and the maintenance mode reached through particular wrong answers. PersonalController
 * keeps the number source, the maintenance level and the collected digits in static members, so
 * they carry over from one gate to the next within a test. Tests replace the number source before
 * opening a gate, then either type on the keypad or hand triples straight to checkCheat. Results
 * are read from Home, the child's profile, the alerts and the quit request.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Screens;
using Kelvaro.Accounts;
using Kelvaro.Parents;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using static Kelvaro.Tests.Parents.ParentsKit;

namespace Kelvaro.Tests.Parents;

/// <summary>The parents' gate on Home through the real application, and its maintenance mode.</summary>
public class GateTests
{
    /// <summary>
    /// Stands in for Home as the gate's delegate and records the answers in order, so that a
    /// missing, doubled or extra answer shows up.
    /// </summary>
    private sealed class Answers : PersonalControllerDelegate
    {
        public readonly List<string> Calls = new();
        public void didPersonalControlAccess() => Calls.Add("access");
        public void didPersonalControlDecline() => Calls.Add("decline");
    }

    /// <summary>
    /// Feeds the gate fixed numbers and ignores the requested range. Opening a gate draws three,
    /// and a draw from the empty queue throws, so this must be called again before the next gate is
    /// opened.
    /// </summary>
    private static void Ask(params int[] numbers)
    {
        var asked = new Queue<int>(numbers);
        PersonalController.random = (_, _) => asked.Dequeue();
    }

    /// <summary>
    /// The cases are a match, a wrong last number, and the right numbers in the wrong order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 10, 4 }, true)]
    [InlineData(new[] { 3, 10, 5 }, false)]
    [InlineData(new[] { 4, 10, 3 }, false)]
    public void Three_numbers_open_the_parents_page_after_a_short_wait_only_when_they_match(int[] typed, bool opens)
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Ask(3, 10, 4);
        var gate = OpenGate(h);
        Assert.Empty(KitBinding.Problems(gate));
        Assert.Equal(TextLocalized.getText("STRING_PersonalControl"), gate._txtTitle.Content);
        var hint = gate._txtHintLabel.Content;
        var words = new[] { "STRING_Personal_3", "STRING_Personal_10", "STRING_Personal_4" }.Select(TextLocalized.getText).ToArray();
        // The words must appear in the order asked. The third is searched from the end, since the
        // same word may also occur earlier in the hint.
        Assert.True(hint.IndexOf(words[0], StringComparison.Ordinal) < hint.IndexOf(words[1], StringComparison.Ordinal)
            && hint.IndexOf(words[1], StringComparison.Ordinal) < hint.LastIndexOf(words[2], StringComparison.Ordinal), hint);
        // A brace would mean that a placeholder was left unfilled.
        Assert.DoesNotContain("{", hint);
        if (typed[0] == 3) ShotGate(h);

        Type(h, typed);
        Assert.Equal(typed.Select(n => n.ToString()), gate._txtList.Select(t => t.Content));
        h.Host.StepSeconds(0.15);
        Assert.False(gate._self.IsDestroyed); // the 0.3 s wait
        Assert.False(h.Home!._gameObjectCSPage.ActiveSelf);
        // Together with the step above this makes 0.45 s, past the 0.3 s wait.
        h.Host.StepSeconds(0.3);
        Assert.True(gate._self.IsDestroyed);
        Assert.False(h.Loaded(PersonalController.SceneName));
        Assert.Equal(opens, h.Home!._gameObjectCSPage.ActiveSelf);
        // After a wrong answer the parents' page stays closed, so there is nothing further to tap.
        if (!opens) return;
        ShotPage(h);
        h.Tap("btnCSRegister"); // registration from the parents' page
        h.Until(() => Find<RegisterController>(h.Host) is { _delegate: not null }, "the registration screen");
    }

    private static void ShotGate(ScreensHarness h) => Shot(h.Host, "gate");

    private static void ShotPage(ScreensHarness h) => Shot(h.Host, "parents-page");

    [Fact]
    public void The_first_number_is_drawn_from_two_to_ten_and_the_others_from_one_to_ten()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var calls = new List<(int, int)>();
        // Records each requested range and returns its upper end, which is a valid number.
        PersonalController.random = (a, b) => { calls.Add((a, b)); return b; };
        OpenGate(h);
        Assert.Equal(new[] { (2, 10), (1, 10), (1, 10) }, calls);
        // Brings back the built-in number source, which the next line samples.
        PersonalController.ResetForTests();
        // With nine possible values, 2000 draws leave practically no chance of missing one.
        var drawn = Enumerable.Range(0, 2000).Select(_ => PersonalController.random(2, 10)).ToHashSet();
        Assert.Equal(Enumerable.Range(2, 9).ToHashSet(), drawn); // both ends reached, nothing outside
    }

    [Fact]
    public void Closing_after_one_number_refuses_at_once_and_keys_after_the_third_number_change_nothing()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        Ask(3, 10, 4);
        var gate = OpenGate(h);
        var answers = new Answers();
        // Takes the answers away from Home, so that access does not open the parents' page during
        // this test.
        gate._delegate = answers;
        Type(h, 3);
        h.Tap("btnExit");
        Assert.Equal(new[] { "decline" }, answers.Calls); // no wait
        Assert.True(gate._self.IsDestroyed);

        Ask(3, 10, 4);
        gate = OpenGate(h);
        answers = new Answers();
        gate._delegate = answers;
        Type(h, 3, 10, 4);
        // The third number has already settled the answer. Both handlers are called directly, so
        // the check does not depend on whether the buttons can still be tapped.
        gate.onPressedExit(); // during the wait
        gate.onButtonPadClicked(5);
        h.Host.StepSeconds(0.5);
        // One access and no decline: the exit during the wait did not add a second answer.
        Assert.Equal(new[] { "access" }, answers.Calls);
        Assert.Equal(new[] { "3", "10", "4" }, gate._txtList.Select(t => t.Content));
    }

    [Fact]
    public void Wrong_answers_in_the_fixed_series_reach_the_maintenance_commands()
    {
        using var h = new ScreensHarness();
        h.StartToHome();
        var child = Profile.selectedProfile!;
        // Replaces the level lookup with a small list for book "7"; other IDs give null, which is
        // the unknown-book case used below.
        MissionCatalogue.levelsOf = id => id == "7" ? [new("start", -1), new("日", 0), new("月", 0), new("Test-1-2", 1)] : null;

        // the first level through the gate itself: a wrong answer of three numbers
        Ask(5, 5, 5);
        OpenGate(h);
        Type(h, 1, 9, 1);
        h.Host.StepSeconds(0.5);
        Assert.Equal(1, PersonalController.cheating);

        CheckUpdateBase.DailyCheckUpdateFlag = "12/24/2026";
        PersonalController.checkCheat([1, 4, 6]); // the fourth triple out of turn
        PersonalController.checkCheat([1, 1, 1]); // clears the update day only at level 0
        // Triples that do not fit the current level neither raise it nor set it back.
        Assert.Equal((1, "12/24/2026"), (PersonalController.cheating, CheckUpdateBase.DailyCheckUpdateFlag));
        // In the right order the two triples raise the level from 1 to 3, where the nine-digit
        // commands are accepted.
        PersonalController.checkCheat([1, 8, 2]);
        PersonalController.checkCheat([1, 4, 6]);
        Assert.Equal(3, PersonalController.cheating);

        // Sends nine digits as three answers. A 0 stands for the number 10, so "202210012" becomes
        // 2, 10, 2, then 2, 1, 10, then 10, 1, 2.
        void Command(string nine)
        {
            for (var i = 0; i < 9; i += 3)
                PersonalController.checkCheat(nine.Substring(i, 3).Select(d => d == '0' ? 10 : d - '0').ToArray());
        }
        // The last three digits are the amount: 012 adds 12 stars.
        Command("202210012");
        Assert.Equal(12, child.star);
        // A completed command empties the collected digits, so the next one starts clean.
        Assert.Equal("", PersonalController.cheatDataCache);
        // Takes 20 from 12 stars, and the result stops at 0.
        Command("202220020"); // not below 0
        Assert.Equal(0, child.star);
        Command("303310005");
        Assert.Equal(5, child.diamand);
        // The last triple, 307, sets the quiz count to 3 and the test count to 7.
        Command("505510307");
        Assert.Equal((3, 7), (GamePlay_TestController.quizCount, GamePlay_TestController.testCount));
        Command("606000000");
        Assert.False(PersonalController.isLongPressedCheatEnable);
        Command("606111111");
        Assert.True(PersonalController.isLongPressedCheatEnable);
        // The last triple, 799, names book 7 and index 99, which is cut back to its last level,
        // "Test-1-2" with index 1.
        Command("101110799"); // an index past the last level means the last level
        Command("101120701"); // another pair: nothing
        Command("101110901"); // an unknown book: nothing
        // A single entry shows that the two commands after the first added nothing.
        Assert.Equal(new[] { ("7", "Test-1-2", 1) }, child.profileHistoryArray!.Select(e => (e.missionID!, e.missionText!, e.playedTime)));
        Command("404123456"); // a wrong confirmation does not reset
        Assert.True(File.Exists(Profile.profileFileName));
        Assert.False(h.Host.Engine.QuitRequested);
        // Neither completed nor rejected commands lower the level.
        Assert.Equal(3, PersonalController.cheating);
    }

    [Fact]
    public void Resetting_everything_asks_a_parent_in_words_and_deletes_only_after_yes()
    {
        using var h = new ScreensHarness();
        AppServices.Settings.SetString(StoredSettings.AboutGameTag, "1"); // no about pages over Home meanwhile
        h.StartToHome();
        // Raises the level to 3 directly, as the path through the gate is covered by another test.
        foreach (var t in new[] { new[] { 1, 9, 1 }, [1, 8, 2], [1, 4, 6] }) PersonalController.checkCheat(t);
        void Reset()
        {
            Ask(5, 5, 5); // typed through the gate itself, as a child might
            // The nine digits are 404987654. None of the three answers equals 5, 5, 5, so each
            // counts as wrong and reaches the maintenance check.
            foreach (var t in new[] { new[] { 4, 10, 4 }, [9, 8, 7], [6, 5, 4] })
            {
                OpenGate(h);
                Type(h, t);
                // Outlasts the gate's 0.3 s wait, so that it has closed before the next one opens.
                h.Host.StepSeconds(0.5);
                Ask(5, 5, 5);
            }
            // Waits until the buttons are shown as well, because they are tapped next.
            h.Until(() => h.Alerts.Any(a => a.tag == "MaintenanceReset" && !a._isHiddenButton), "the reset question");
        }

        Reset();
        var question = h.Alerts.Single();
        Shot(h.Host, "maintenance-reset-question");
        Assert.Equal(TextLocalized.getText("STRING_Maintenance_Reset_Hint"), question._txtHint.Content);
        // Guards against the key itself being displayed in place of a translated sentence.
        Assert.NotEqual("STRING_Maintenance_Reset_Hint", question._txtHint.Content);
        Assert.True(File.Exists(Profile.profileFileName)); // nothing gone while asking
        h.Tap("btnCancel2");
        h.Host.Step(5);
        Assert.True(File.Exists(Profile.profileFileName));
        Assert.False(h.Host.Engine.QuitRequested);
        Assert.Contains(h.Log, l => l.Contains("reset everything declined"));

        // Declining leaves the maintenance level in place, so the command can be typed again
        // without the opening series.
        Reset();
        h.Tap("btnConfirm2");
        // The deletion and the quit request are checked shortly after the yes, with no restart in
        // between.
        h.Host.Step(2);
        Assert.False(File.Exists(Profile.profileFileName));
        Assert.True(h.Host.Engine.QuitRequested);
        Assert.Contains(h.Log, l => l.Contains("reset everything confirmed"));
    }
}

/*
 * Puts a small reading test on the screen and reports the outcome to a delegate.
 * PersonalView.Build lays out the elements and attaches the controller; Start draws three numbers,
 * and the keys collect an answer until the third press settles it. A right answer runs
 * accessLater, a wrong one or the exit button runs exitSequence, and both tell the delegate before
 * the scene closes. Wrong answers also go to checkCheat, whose level and digit cache are static
 * because each opening takes just one answer. From level 3 on, nine collected digits are handed to
 * runCommand.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Parents;

/// <summary>Told how the parents' gate ended.</summary>
public interface PersonalControllerDelegate
{
    /// <summary>
    /// Called once the right answer has stood for AnswerWait seconds, while the gate's scene is
    /// still open.
    /// </summary>
    void didPersonalControlAccess();
    /// <summary>
    /// Called for a wrong answer and for the exit button alike; the receiver can't tell the two
    /// apart.
    /// </summary>
    void didPersonalControlDecline();
}

/// <summary>
/// The parents' gate, loaded on top as the scene "PersonalControl": three numbers shown in words
/// to be typed in order on ten keys. Wrong answers in a fixed series reach the maintenance mode.
/// </summary>
[ClassWideState]
public sealed class PersonalController : Component
{
    public const string SceneName = AppManager.PersonalControlSceneName;
    public const string ObjectName = "PersonalController";
    /// <summary>
    /// Seconds between the third number and the outcome, so that the last digit can be seen in its
    /// slot.
    /// </summary>
    public const float AnswerWait = 0.3f;

    // maintenance codes of this build
    internal static readonly int[] CheatClearUpdateDay = [1, 1, 1];
    /// <summary>
    /// The entry at index cheating is the answer that raises the level from there, so the order of
    /// the triples matters and their number must stay equal to the 3 that checkCheat compares with.
    /// </summary>
    internal static readonly int[][] CheatLevelTriples = [[1, 9, 1], [1, 8, 2], [1, 4, 6]];
    /// <summary>
    /// The first three of the nine digits. The key 10 supplies the digit 0, so "101" is typed as 1,
    /// 10, 1.
    /// </summary>
    internal const string CommandCompleteLevel = "101", CommandStars = "202", CommandDiamonds = "303",
        CommandReset = "404", CommandQuestionCounts = "505", CommandLongPress = "606";
    /// <summary>
    /// Compared with the start of the six parameter digits, or with all six for the reset and
    /// long-press codes. A command whose parameters don't match changes no value.
    /// </summary>
    internal const string CompleteLevelPair = "11", StarsAdd = "21", StarsSubtract = "22", DiamondsAdd = "31", DiamondsSubtract = "32",
        QuestionCountsPair = "51", ResetConfirm = "987654", LongPressOn = "111111", LongPressOff = "000000";

    /// <summary>The maintenance-mode level reached in this run.</summary>
    public static int cheating;

    /// <summary>The command digits collected so far.</summary>
    public static string cheatDataCache = "";

    /// <summary>Whether long presses reveal hidden elements (kept by the long-press buttons).</summary>
    public static bool isLongPressedCheatEnable
    {
        get => ETButtonLongPressed.isLongPressedCheatEnable;
        set => ETButtonLongPressed.isLongPressedCheatEnable = value;
    }

    /// <summary>Makes the gate's numbers (tests fix them).</summary>
    internal static Func<int, int, int> random = (min, max) => Random.Shared.Next(min, max + 1);

    /// <summary>
    /// The level, the digit cache and the number source are static and outlive a closed gate, so a
    /// test that changes them has to put them back.
    /// </summary>
    internal static void ResetForTests()
    {
        cheating = 0;
        cheatDataCache = "";
        random = (min, max) => Random.Shared.Next(min, max + 1);
    }

    [Unnamed] public SceneObject _self = null!;
    public Text _txtTitle = null!, _txtHintLabel = null!;
    public Text[] _txtList = [];
    public Button[] _btnPads = [];
    public Button _btnExit = null!;
    public List<int> _randomTargetNumber = new();
    public List<int> _resultTargetNumber = new();
    public PersonalControllerDelegate? _delegate;

    private const string PageName = "PersonalControl";
    /// <summary>
    /// What logOverlayOpened returned in Start; it is handed back to logOverlayClosed when the gate
    /// closes.
    /// </summary>
    private string _pageUnder = "";
    /// <summary>
    /// Set as soon as the outcome is settled. It blocks further keys and the exit button during the
    /// wait, so the delegate hears one outcome per opening.
    /// </summary>
    private bool _answered;
    /// <summary>
    /// Set on closing, so that a second call of onPressedFinished does nothing.
    /// </summary>
    private bool _closed;

    protected override void Start()
    {
        _pageUnder = Device.logOverlayOpened(PageName);
        _txtTitle.Content = TextLocalized.getText("STRING_PersonalControl");
        // Both bounds are inclusive. The first number starts at 2 while the series in
        // CheatLevelTriples and CheatClearUpdateDay begin with 1, so with these bounds none of
        // them can be the right answer.
        _randomTargetNumber = [random(2, 10), random(1, 10), random(1, 10)];
        _txtHintLabel.Content = TextLocalized.getText("STRING_Format_Personal_Hint")
            .Replace("{0}", word(_randomTargetNumber[0]))
            .Replace("{1}", word(_randomTargetNumber[1]))
            .Replace("{2}", word(_randomTargetNumber[2]));
        for (var i = 0; i < _btnPads.Length; i++)
        {
            // A fresh variable for each pass: a listener that captured i itself would see its
            // value after the loop, the same for each key.
            var number = i + 1;
            _btnPads[i].OnClick.AddListener(() => onButtonPadClicked(number));
        }
        _btnExit.OnClick.AddListener(onPressedExit);
    }

    /// <summary>
    /// Needs a text for each of 1 to 10, the range Start draws from.
    /// </summary>
    private static string word(int n) => TextLocalized.getText("STRING_Personal_" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>Set by the loader one frame after the scene opened; any object with the two operations will do.</summary>
    public void setDelegate(object? d) => _delegate = d switch
    {
        PersonalControllerDelegate p => p,
        Component c => new MessageDelegate(c.Owner),
        _ => null,
    };

    public void onButtonPadClicked(int number)
    {
        if (_answered || _closed || _resultTargetNumber.Count >= 3) return; // after the third number nothing more counts
        // The count before adding is the index of the next empty slot, so the slot has to be
        // written before the number is added.
        _txtList[_resultTargetNumber.Count].Content = number.ToString(CultureInfo.InvariantCulture);
        _resultTargetNumber.Add(number);
        if (_resultTargetNumber.Count < 3) return;
        // Set before the sequence starts, because the outcome is delayed and an exit press in
        // between must not start a second one.
        _answered = true;
        if (_resultTargetNumber.SequenceEqual(_randomTargetNumber)) StartSequence(accessLater());
        else StartSequence(exitSequence());
    }

    public void onPressedExit()
    {
        if (_answered || _closed) return; // the answer is already on its way
        _answered = true;
        StartSequence(exitSequence());
    }

    private IEnumerator accessLater()
    {
        yield return Wait.Seconds(AnswerWait);
        // The delegate is told first and the gate closed afterwards, since closing destroys this
        // object.
        _delegate?.didPersonalControlAccess();
        onPressedFinished();
    }

    private IEnumerator exitSequence()
    {
        // Three numbers here mean a wrong answer. The exit button comes with fewer, so it declines
        // without the wait and without feeding checkCheat.
        if (_resultTargetNumber.Count == 3)
        {
            yield return Wait.Seconds(AnswerWait);
            checkCheat(_resultTargetNumber);
        }
        _delegate?.didPersonalControlDecline();
        onPressedFinished();
    }

    public void onPressedFinished()
    {
        if (_closed) return;
        _closed = true;
        Device.logOverlayClosed(PageName, _pageUnder);
        // Read before Destroy, as the unloading below still needs it.
        var scene = _self.Scene;
        _self.Destroy();
        // A persistent scene is left loaded; there, only the gate's own object goes.
        if (scene is { IsLoaded: true, IsPersistent: false }) Engine.Current.Scenes.Unload(scene);
    }

    // ---- maintenance mode

    /// <summary>Feeds a wrong answer to the maintenance-mode check.</summary>
    public static void checkCheat(IReadOnlyList<int> answer)
    {
        // Works only before the first level is reached. The method goes on afterwards, but 1, 1, 1
        // matches no level triple and ends at the level check below.
        if (cheating == 0 && answer.SequenceEqual(CheatClearUpdateDay))
        {
            CheckUpdateBase.DailyCheckUpdateFlag = "";
            Log.Info("PersonalControl:update check day cleared");
        }
        // The level is tested first, as index 3 would lie outside the array. A wrong answer that
        // doesn't match leaves the level as it is, so the series may be interrupted.
        if (cheating < 3 && answer.SequenceEqual(CheatLevelTriples[cheating]))
        {
            cheating++;
            Log.Info("PersonalControl:level " + cheating);
            // The answer that completes the series must not count as the first command digits.
            return;
        }
        if (cheating < 3) return;
        // The remainder turns key 10 into 0, so each answer adds exactly three digits: 4, 10, 4
        // becomes "404".
        foreach (var n in answer) cheatDataCache += (n % 10).ToString(CultureInfo.InvariantCulture);
        if (cheatDataCache.Length <= 8) return;
        var command = cheatDataCache;
        // Emptied before the command runs, so the next answer starts a new command whatever
        // happens to this one.
        cheatDataCache = "";
        runCommand(command);
    }

    /// <summary>Runs nine command digits: three for the command, six parameters.</summary>
    public static void runCommand(string digits)
    {
        if (digits.Length < 9) return;
        var code = digits[..3];
        var p = digits[3..9];
        var profile = Profile.selectedProfile;
        switch (code)
        {
            case CommandCompleteLevel:
                // "101110203" has the parameters "110203": pair 11, book 02, level index 03.
                if (p[..2] != CompleteLevelPair || profile == null) return;
                // Parsing and printing again drops the leading zero, so "02" looks up book "2".
                var book = int.Parse(p[2..4], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
                var levels = MissionCatalogue.levelsOf(book);
                if (levels == null && GameManager.currentManager is { } gm)
                {
                    // the book's level list, read from the catalogue
                    if (gm.getBookCount() == 0) gm.reload();
                    gm.getBook(book)?.loadAdvancedInfo();
                    levels = MissionCatalogue.levelsOf(book);
                }
                if (levels is not { Count: > 0 }) return;
                // An index past the end picks the last level: 99 with 12 levels gives 11.
                var index = Math.Min(int.Parse(p[4..6], CultureInfo.InvariantCulture), levels.Count - 1);
                profile.completeMissionLevel(book, levels[index].text, 1, 1);
                break;
            case CommandStars or CommandDiamonds:
                var (add, sub) = code == CommandStars ? (StarsAdd, StarsSubtract) : (DiamondsAdd, DiamondsSubtract);
                // Four digits, so 0 to 9999. "202210050" adds 50 stars, and "202220050" takes 50
                // away but stops at 0.
                var amount = int.Parse(p[2..6], CultureInfo.InvariantCulture);
                int sign = p[..2] == add ? 1 : p[..2] == sub ? -1 : 0;
                if (profile != null && sign != 0)
                {
                    if (code == CommandStars) profile.star = Math.Max(0, profile.star + sign * amount);
                    else profile.diamand = Math.Max(0, profile.diamand + sign * amount);
                }
                Profile.save();
                break;
            case CommandReset:
                // All six digits must match, and even then only the question is shown; the
                // deletion waits for ResetQuestion to receive the confirm button.
                if (p != ResetConfirm) return;
                // a child pressing keys can reach this: a parent has to read what goes and say yes
                Log.Info("PersonalControl:reset everything asked");
                AlertController.showAlert(ResetQuestion.Instance, ResetQuestion.Tag, TextLocalized.getText("STRING_Maintenance_Reset_Title"),
                    TextLocalized.getText("STRING_Maintenance_Reset_Hint"), false, false,
                    TextLocalized.getText("STRING_Maintenance_Reset_Cancel"), TextLocalized.getText("STRING_Maintenance_Reset_Confirm"));
                break;
            case CommandQuestionCounts:
                if (p[..2] != QuestionCountsPair) return;
                // Two digits each, so both counts lie between 0 and 99.
                GamePlay_TestController.quizCount = int.Parse(p[2..4], CultureInfo.InvariantCulture);
                GamePlay_TestController.testCount = int.Parse(p[4..6], CultureInfo.InvariantCulture);
                break;
            case CommandLongPress:
                if (p == LongPressOn) isLongPressedCheatEnable = true;
                else if (p == LongPressOff) isLongPressedCheatEnable = false;
                break;
        }
    }

    /// <summary>Deletes every file of the application and every stored setting, then quits.</summary>
    private static void resetEverything()
    {
        Log.Info("PersonalControl:reset everything confirmed: profiles, downloaded content and settings deleted");
        FileManager.deleteAllFile();
        AppServices.Settings.DeleteAll();
        // Saved before quitting, so that the emptied settings are what gets stored.
        AppServices.Settings.Save();
        AppManager.sharedManager?.Owner.Destroy();
        Engine.Current.RequestQuit();
    }

    private sealed class ResetQuestion : AlertControllerDelegate
    {
        public const string Tag = "MaintenanceReset";
        public static readonly ResetQuestion Instance = new();

        public void didSelectButton(AlertController alert, int index)
        {
            // Any index other than Confirm counts as declined and deletes nothing.
            if (index == AlertController.Confirm) resetEverything();
            else Log.Info("PersonalControl:reset everything declined");
        }
    }

    /// <summary>Answers an object that has the two operations without naming the interface (the application manager).</summary>
    private sealed class MessageDelegate(SceneObject target) : PersonalControllerDelegate
    {
        /// <summary>
        /// The message carries the interface method's name, so a receiver must spell its own method
        /// the same way. A component that implements the interface doesn't come through here:
        /// setDelegate tests for that first and calls it directly.
        /// </summary>
        public void didPersonalControlAccess() => target.SendMessage(nameof(didPersonalControlAccess));
        public void didPersonalControlDecline() => target.SendMessage(nameof(didPersonalControlDecline));
    }

    // ---- the scene

    public static void Build(Scene scene) => PersonalView.Build();
}

/// <summary>The gate's elements: a dim, the panel with the question, three answer slots and ten keys.</summary>
public static class PersonalView
{
    public const float KeySize = 170;

    public static PersonalController Build()
    {
        var root = Kit.Screen(PersonalController.ObjectName, SortingOrders.Overlay);
        Kit.Dim(root);
        var panel = Kit.Panel(root, "mainPanel", "Kit/Panel/panel_cream", new Vector2(1400, 1100)).Owner;
        var ribbon = Kit.Panel(panel, "titleRibbon", "Kit/Panel/panel_header", new Vector2(720, 130), Edge.Top, new Vector2(0, 40), Palette.Pink).Owner;
        Kit.Label(ribbon, "txtTitle", LabelStyle.Title, anchor: Edge.Fill, size: new Vector2(-80, -20));
        Kit.Label(panel, "txtHintLabel", LabelStyle.Body, anchor: Edge.Top, offset: new Vector2(0, -150), size: new Vector2(1200, 200));

        var slots = Kit.Group(panel, "answerSlots", new Vector2(660, 180), Edge.Top, new Vector2(0, -380));
        var list = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // Centres at -230, 0 and 230, which leaves 50 between boxes 180 wide.
            var box = Kit.Panel(slots, "slot" + i, "Kit/Panel/input_field", new Vector2(180, 180), offset: new Vector2((i - 1) * 230, 0), fallback: Palette.White).Owner;
            list[i] = Kit.Label(box, "txtSlot" + i, LabelStyle.Title, text: "", anchor: Edge.Fill);
        }

        // Five keys of 170 with four gaps of 40 make 1010 across; two rows with one gap make 380.
        var pad = Kit.Group(panel, "numberPad", new Vector2(5 * KeySize + 4 * 40, 2 * KeySize + 40), Edge.Bottom, new Vector2(0, 70));
        var keys = new Button[10];
        for (var i = 0; i < 10; i++)
        {
            // Index 7 gives column 2 and row 1: the key "8", at 420 to the right and 210 down. Its
            // place in the array matters too, since Start derives the number from the index.
            var col = i % 5;
            var row = i / 5;
            var b = Kit.Button(pad, "btnPad" + i, row == 0 ? ButtonStyle.LargeBlue : ButtonStyle.LargeGreen,
                text: (i + 1).ToString(CultureInfo.InvariantCulture), anchor: Edge.TopLeft,
                offset: new Vector2(col * (KeySize + 40), -row * (KeySize + 40)), width: KeySize);
            // The button was given only a width; this makes it square.
            b.Rect.SizeDelta = new Vector2(KeySize, KeySize);
            keys[i] = b;
        }
        Kit.IconButton(panel, "btnExit", "round_close", Edge.TopRight, new Vector2(30, 30));

        var c = root.AddComponent<PersonalController>();
        // Set by hand along with the two arrays. The title, hint and exit button are left to Bind,
        // and their elements carry the field names without the underscore, so rename both
        // together.
        c._self = root;
        c._txtList = list;
        c._btnPads = keys;
        KitBinding.Bind(c, root);
        return c;
    }
}

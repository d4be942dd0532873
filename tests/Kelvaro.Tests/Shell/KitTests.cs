/*
 * Exercises the ScreenKit building blocks: readable colours, label naming, binding checks, number
 * rows, paging strips and button widths, plus the reset of class-wide state. The colour tests only
 * compute on style values, while the layout tests build a screen in a ShellHarness and step the
 * host before measuring, because sizes and positions are read after the engine has run. The last
 * test is a guard over the whole application assembly: it fails when a class gains mutable static
 * fields without being marked for ClassState.ResetAll.
 */
using System.Numerics;
using System.Reflection;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Shell;

public class KitTests
{
    /// <summary>
    /// Taken from the enum, so a newly added style is tested without touching this class.
    /// </summary>
    public static TheoryData<string> LabelStyles() => new(Enum.GetNames<LabelStyle>());

    [Theory]
    [MemberData(nameof(LabelStyles))]
    public void EveryLabelStyleReadsOnWhatIsBehindIt(string styleName)
    {
        var look = KitStyles.Of(Enum.Parse<LabelStyle>(styleName));
        // Un-outlined styles stand on the light panels; outlined ones carry their own edge.
        foreach (var backdrop in new[] { Palette.Cream, Palette.White })
            Assert.True(Palette.Contrast(look.Color, look.EdgeBehind(backdrop)) >= 4.5,
                $"{styleName}: {Palette.Contrast(look.Color, look.EdgeBehind(backdrop)):F2}");
        Assert.True(look.Size >= 45, styleName + " is smaller than the smallest readable label");
    }

    public static TheoryData<string> ButtonColours() => new(ButtonStyle.Colours);

    [Theory]
    [MemberData(nameof(ButtonColours))]
    public void EveryButtonLabelReadsOnItsButton(string colour)
    {
        // Both heights are tried because the label style and the pixel height come from the height
        // and colour together.
        foreach (var height in new[] { "l", "m" })
        {
            var style = new ButtonStyle(height, colour);
            var look = style.Label;
            var contrast = Palette.Contrast(look.Color, look.EdgeBehind(style.Fallback));
            Assert.True(contrast >= 4.5, $"{colour} {height}: {contrast:F2}");
            Assert.True(style.PixelHeight >= 120, "a button is too small a target for a child");
        }
    }

    /// <summary>
    /// A leading "btn" in either case becomes "txt" when something follows it, so "BtnCancel1"
    /// gives "txtCancel1". Otherwise "Text" is appended, which is why a bare "btn" gives "btnText".
    /// </summary>
    [Theory]
    [InlineData("btnStartGame", "txtStartGame")]
    [InlineData("BtnCancel1", "txtCancel1")]
    [InlineData("speak", "speakText")]
    [InlineData("btn", "btnText")]
    public void AButtonsLabelIsNamedAfterIt(string button, string label) =>
        Assert.Equal(label, Kit.LabelNameFor(button));

    [Fact]
    public void TheAlertBuilderBindsEveryElementByName()
    {
        using var h = new ShellHarness();
        // showAlert returns the alert's name rather than the alert, and OpenAlert steps the host
        // until an alert of that name is set up.
        var alert = h.OpenAlert(AlertController.showAlert(null, "", "T", "M", false, false, "OK", ""));
        Assert.Empty(KitBinding.Problems(alert));
    }

    /// <summary>
    /// Holds one field per outcome of the check: a name differing only in case, a wrong name, an
    /// optional null and a required null.
    /// </summary>
    private sealed class Probe : Component
    {
        public SceneObject _btnGo = null!;
        public Text _txtTitle = null!;
        public Image? _optional = null;
        public SceneObject _missing = null!;
    }

    [Fact]
    public void TheBindingCheckNamesWhatIsMissingOrMisnamed()
    {
        using var h = new ShellHarness();
        var root = new SceneObject("root");
        var probe = root.AddComponent<Probe>();
        // "BTNGO" is accepted for _btnGo because the comparison ignores case; the count of two
        // below depends on that and on _optional not being reported.
        probe._btnGo = new SceneObject("BTNGO", root);
        probe._txtTitle = new SceneObject("title", root).AddComponent<Text>();
        var problems = KitBinding.Problems(probe);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("_txtTitle") && p.Contains("\"title\""));
        Assert.Contains(problems, p => p.Contains("_missing") && p.Contains("not bound"));
    }

    /// <summary>
    /// Digits and the slash get a picture each, so "3/10" gives four. The minus sign gets none, so
    /// "-7" gives one.
    /// </summary>
    [Theory]
    [InlineData("1205", 4)]
    [InlineData("0", 1)]
    [InlineData("3/10", 4)]
    [InlineData("-7", 1)]
    public void ANumberRowShowsOnePicturePerDigitOrSlash(string text, int pictures)
    {
        using var h = new ShellHarness();
        var root = Kit.Screen("numbers");
        var row = Kit.NumberRow(root, "score", 0);
        row.SetText(text);
        h.Host.Step();
        // Destroyed children can still be listed under their parent, so they are left out of the
        // count.
        var parts = row.Owner.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(pictures, parts.Count);
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<Image>()!.Sprite));
        // Centred on the anchor: the leftmost and rightmost parts lie evenly either side.
        var left = parts.Min(p => p.Rect.AnchoredPosition.X - p.Rect.SizeDelta.X / 2);
        // An edge is the anchored position plus or minus half the width. For a centred row the two
        // edges are equal and opposite, for example -90 and 90.
        var right = parts.Max(p => p.Rect.AnchoredPosition.X + p.Rect.SizeDelta.X / 2);
        Assert.Equal(-left, right, 2);
    }

    [Fact]
    public void APagingStripSettlesOnTheNearestPageAfterASwipe()
    {
        using var h = new ShellHarness();
        var root = Kit.Screen("strip");
        var strip = Kit.PagingStrip(root, "pages", new Vector2(1600, 800), 1600);
        for (var i = 0; i < 3; i++) Kit.Panel(strip.AddPage("page" + i), "card", "Kit/Panel/card", new Vector2(600, 600));
        var changes = new List<int>();
        strip.PageChanged += changes.Add;
        h.Host.Step();

        var centre = HeadlessHost.ScreenPoint(strip.Owner);
        // Drag works in screen pixels while the strip is laid out in canvas units, so distances
        // are multiplied by the canvas scale.
        var scale = root.GetComponent<Canvas>()!.ScaleFactor;
        // 400 units is only a quarter of the 1600-wide page, yet a swipe of that length must turn
        // to the next page.
        h.Host.Drag(centre, centre - new Vector2(400 * scale, 0), 8);
        // Gives the strip time to finish its settling movement before its resting place is read.
        h.Host.StepSeconds(1.5f);
        Assert.Equal(1, strip.CurrentPage);
        // Page n rests with the content shifted left by n page widths, so page 1 is at -1600.
        Assert.Equal(-1600, strip.Content.AnchoredPosition.X, 1);

        h.Host.Drag(centre, centre - new Vector2(60 * scale, 0), 8);
        h.Host.StepSeconds(1.5f);
        Assert.Equal(1, strip.CurrentPage); // a small nudge springs back
        Assert.Equal(-1600, strip.Content.AnchoredPosition.X, 1);
        // The nudge that sprang back must not raise PageChanged again, so the list holds the first
        // swipe alone.
        Assert.Equal([1], changes);
    }

    [Fact]
    public void AButtonGrowsWithItsLabel()
    {
        using var h = new ShellHarness();
        var root = Kit.Screen("buttons");
        var shortOne = Kit.Button(root, "btnShort", ButtonStyle.LargeGreen, text: "好");
        var longOne = Kit.Button(root, "btnLong", ButtonStyle.LargeGreen, text: "這是一個很長很長的按鈕文字");
        h.Host.Step();
        h.Host.Step();
        // A one-character label needs less than the style's minimum, so the button stays at that
        // minimum width.
        Assert.Equal(ButtonStyle.LargeGreen.MinimumWidth, shortOne.Rect.Width, 1);
        // Strictly wider than the text, so some room is left beside the label.
        Assert.True(longOne.Rect.Width > Kit.LabelOf(longOne)!.PreferredWidth, "the label does not fit its button");
    }

    /// <summary>
    /// The scan skips constants, readonly fields and names containing '&lt;', which are the backing
    /// fields of auto-properties. What remains can change during a run and needs a marked class, a
    /// marked outer class or an entry in Exempt.
    /// </summary>
    [Fact]
    public void TheOneResetPutsEveryClassWideFieldBack()
    {
        // Every class with mutable class-wide fields is marked, so the one reset reaches it.
        var unmarked = typeof(AppManager).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .Where(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<')))
            .Where(t => !IsMarked(t) && !Exempt.Contains(t.Name))
            .Select(t => t.FullName).ToList();
        Assert.Empty(unmarked);

        AlertController.alertCounting = 0;
        // Each value differs from its starting one, so a reset that misses the class shows. The
        // cheat flag starts as true, so a reset has to restore initial values and not merely clear
        // fields.
        ETButtonSoundEffect.staticTag = 41;
        ETButtonLongPressed.isLongPressedCheatEnable = false;
        GameManager.selectedTestIsChooseAll = true;
        ClassState.ResetAll();
        Assert.Equal(0, ETButtonSoundEffect.staticTag);
        Assert.True(ETButtonLongPressed.isLongPressedCheatEnable);
        Assert.False(GameManager.selectedTestIsChooseAll);
    }

    // Nested types belong to their marked outer class's reset.
    private static bool IsMarked(Type t) => t != null && (ClassState.MarkedTypes().Contains(t) || (t.DeclaringType != null && IsMarked(t.DeclaringType)));

    // Class-wide fields that are wiring set at start-up rather than state of a run.
    private static readonly HashSet<string> Exempt = ["MissionCatalogue", "TracingContent", "AppServices", "ClassState", "Program"];
}

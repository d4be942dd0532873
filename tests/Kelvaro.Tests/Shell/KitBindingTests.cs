/*
 * Checks that KitBinding.Bind fills a controller's element fields from the objects under a root by
 * name, and throws when a field cannot be bound. Build makes a small screen with a Holder on its
 * root, and its two switches take the button away or duplicate the panel to provoke failures. Each
 * test opens a ShellHarness before calling Build, so the objects are made inside a headless engine
 * with class-wide state reset.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Shell;

public class KitBindingTests
{
    /// <summary>A controller of each kind of element field: object, transform, component, optional, unnamed, set by hand.</summary>
    private sealed class Holder : Component
    {
        /// <summary>
        /// The expected object name is the field name without its underscore, so _gmPanel looks for
        /// "gmPanel".
        /// </summary>
        public SceneObject _gmPanel = null!;
        public RectTransform _panelRect = null!;
        public Button _btnGo = null!;
        /// <summary>
        /// Build makes no "txtGo" itself; it is the label that Kit.Button creates and names after
        /// "btnGo".
        /// </summary>
        public Text _txtGo = null!;
        /// <summary>
        /// Nullable marks the field as optional: no "imgOptional" exists, and Bind leaves it null
        /// without failing.
        /// </summary>
        public Image? _imgOptional = null;
        [Unnamed] public SceneObject _self = null!;
        public SceneObject _byHand = null!;
        public string _notAnElement = "kept";
    }

    private static (SceneObject Root, Holder Holder) Build(bool withGoButton = true, bool twoPanels = false)
    {
        var root = Kit.Screen("BindingFixture");
        var panel = Kit.Group(root, "gmPanel", new Vector2(400, 300));
        Kit.Group(panel, "panelRect", new Vector2(100, 100));
        // The second panel hangs directly under the root, which makes the name ambiguous for Bind.
        if (twoPanels) Kit.Group(root, "gmPanel", new Vector2(10, 10));
        if (withGoButton) Kit.Button(panel, "btnGo", ButtonStyle.LargeGreen, "STRING_GamePlay_Exit");
        var holder = root.AddComponent<Holder>();
        return (root, holder);
    }

    [Fact]
    public void Bind_sets_each_field_from_the_object_of_its_name()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var (root, c) = Build();
        var elsewhere = new SceneObject("someOtherName", root);
        c._self = root;
        // A field filled before Bind keeps its object even though the name differs; only Problems
        // reports the mismatch.
        c._byHand = elsewhere;

        KitBinding.Bind(c, root);

        Assert.Equal("gmPanel", c._gmPanel.Name);
        Assert.Same(root.FindDeep("panelRect")!.Rect, c._panelRect);
        Assert.Same(root.FindDeep("btnGo")!.GetComponent<Button>(), c._btnGo);
        Assert.Same(Kit.LabelOf(c._btnGo), c._txtGo);
        Assert.Null(c._imgOptional);
        Assert.Same(root, c._self);
        Assert.Same(elsewhere, c._byHand);
        Assert.Equal("kept", c._notAnElement);
        Assert.Equal(["Holder._byHand: bound to \"someOtherName\", expected \"byHand\""], KitBinding.Problems(c));
    }

    [Theory]
    [InlineData(false, false, "_btnGo: no object \"btnGo\"")]
    [InlineData(true, true, "_gmPanel: 2 objects named \"gmPanel\"")]
    public void Bind_fails_loudly_naming_the_field_it_cannot_bind(bool withGoButton, bool twoPanels, string expected)
    {
        using var h = new ShellHarness(withAlertScene: false);
        var (root, c) = Build(withGoButton, twoPanels);
        // No object is called "byHand", so the field is filled here to keep it out of the failures
        // under test.
        c._byHand = root;

        var e = Assert.Throws<InvalidOperationException>(() => KitBinding.Bind(c, root));

        Assert.Contains("Holder", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Bind_fails_when_the_object_of_the_name_lacks_the_component()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var (root, c) = Build(withGoButton: false);
        // Bare objects carry the right names but no Button or Text. Both messages are expected in
        // one exception, so Bind has to gather its failures before throwing.
        new SceneObject("btnGo", root);
        new SceneObject("txtGo", root);
        c._byHand = root;

        var e = Assert.Throws<InvalidOperationException>(() => KitBinding.Bind(c, root));

        Assert.Contains("_btnGo: \"BindingFixture/btnGo\" has no Button", e.Message);
        Assert.Contains("_txtGo: \"BindingFixture/txtGo\" has no Text", e.Message);
    }
}

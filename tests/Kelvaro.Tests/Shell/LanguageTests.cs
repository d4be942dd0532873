/*
 * Checks how the chosen language reaches text, fonts, pictures and animations. Some tests read the
 * shipped string tables, others a temporary resource folder from Fixture whose missing entries and
 * variants expose the fallback rules. TextLocalized.setLang loads a table, while
 * AppLanguageManager.updateLang also refreshes the controls registered by an open screen.
 * OpenScreen builds such a screen, and the host must step once before its controls have applied a
 * language. The language state is class-wide, so every harness resets it on creation and disposal.
 */
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Tests.Startup;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Shell;

public class LanguageTests
{
    /// <summary>
    /// Hong Kong and Taiwan expect the same traditional text; China has its own simplified one.
    /// </summary>
    [Theory]
    [InlineData(AppLanguageManager.TextLanguage_HongKong, "開始")]
    [InlineData(AppLanguageManager.TextLanguage_Taiwan, "開始")]
    [InlineData(AppLanguageManager.TextLanguage_China, "开始")]
    public void TheShippedTablesGiveTheTextOfTheLanguage(int lang, string start)
    {
        using var h = new ShellHarness(withAlertScene: false);
        // A key that cannot be found comes back as its own text.
        Assert.Equal("STRING_Home_Start", TextLocalized.getText("STRING_Home_Start")); // nothing loaded yet
        TextLocalized.setLang(lang);
        Assert.Equal(lang, TextLocalized.sharedTextLocalized!.lang);
        Assert.Equal(start, TextLocalized.getText("STRING_Home_Start"));
        // The key holds a backslash followed by n, and the result holds a real line break: escapes
        // are converted even when the lookup fails.
        Assert.Equal("No_Such\nKey", TextLocalized.getText("No_Such\\nKey"));
        Assert.Contains('\n', TextLocalized.getText("STRING_ProfileSetting_Message_Delete"));
    }

    [Fact]
    public void BothShippedTablesHoldTheSameKeys()
    {
        static HashSet<string> keys(string lang) => TextLocalized.ReadTable(
            File.ReadAllText(Path.Combine(StartupHarness.ResourcesDir, "String", "Localized", lang, "string.xml"))).Select(e => e.Key).ToHashSet();
        var hk = keys("hk");
        // Without this, two tables that both failed to yield keys would count as equal.
        Assert.NotEmpty(hk);
        // Sets have no dependable order, so both sides are sorted before being compared as
        // sequences.
        Assert.Equal(hk.Order(), keys("cn").Order());
    }

    /// <summary>A resource folder with small tables, a picture in three variants and controllers in two.</summary>
    private sealed class Fixture : IDisposable
    {
        public string Dir { get; } = Directory.CreateTempSubdirectory("kelvaro-lang").FullName;

        public Fixture()
        {
            // In a raw string the \n stays a backslash and an n, as in a real table file. The
            // repeated Title and the differently named Other element are there for the table test.
            write("String/Localized/hk/string.xml", """
                <?xml version="1.0" encoding="utf-8"?>
                <String><Text Name="Title">書本</Text><Text Name="Title">second</Text><Text Name="Two">一\n二</Text><Other Name="Other">其他</Other></String>
                """);
            // Two and Other are left out on purpose, so a lookup in this table can miss.
            write("String/Localized/cn/string.xml", """<String><Text Name="Title">书本</Text></String>""");
            var png = File.ReadAllBytes(Path.Combine(StartupHarness.ResourcesDir, "Kit", "Map", "sparkle.png"));
            // The pictures have identical bytes, so tests tell variants apart by sprite name.
            // Plain has no variants at all.
            foreach (var name in new[] { "Pic", "Pic_cn", "Pic_tw", "Plain" }) writeBytes("Art/" + name + ".png", png);
            // There is no "_tw" controller, so Taiwan has to fall back to the base one, whose
            // state is called "base".
            foreach (var state in new[] { "base", "cn" })
                write("Anim/Wave" + (state == "base" ? "" : "_" + state) + ".controller.json",
                    "{\"default\":\"" + state + "\",\"states\":[{\"name\":\"" + state + "\",\"length\":1,\"loop\":true}]}");
        }

        private void write(string rel, string text) => writeBytes(rel, Encoding.UTF8.GetBytes(text));

        private void writeBytes(string rel, byte[] data)
        {
            var path = Path.Combine(Dir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }

        public void Dispose()
        {
            // A file still in use must not turn a passed test into a failed one, so a failed
            // delete is ignored.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ATableKeepsTheFirstEntryOfAKey()
    {
        using var f = new Fixture();
        using var h = new ShellHarness(withAlertScene: false, resourcesDir: f.Dir);
        TextLocalized.setLang(AppLanguageManager.TextLanguage_HongKong);
        Assert.Equal("書本", TextLocalized.getText("Title"));
        Assert.Equal("一\n二", TextLocalized.getText("Two"));
        // The entry sits in an Other element, so entries are found by their Name attribute and not
        // by the tag.
        Assert.Equal("其他", TextLocalized.getText("Other"));
        TextLocalized.setLang(AppLanguageManager.TextLanguage_China);
        // The new table replaces the old one: the Hong Kong text for "Two" is not used as a
        // fallback, and the key is returned.
        Assert.Equal("Two", TextLocalized.getText("Two"));
    }

    private sealed record Screen(Text Label, Text Plain, Image Picture, Image PlainPicture, Animator Animator);

    private static Screen OpenScreen()
    {
        var canvas = new SceneObject("ScreenCanvas");
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", canvas).AddComponent<Text>();
        label.Owner.AddComponent<AppLanguageTextControl>().textLocalizedString = "Title";
        var plain = new SceneObject("Plain", canvas).AddComponent<Text>();
        plain.Content = "kept";
        // No key is given to this control, so it must leave the content alone and switch only the
        // font.
        plain.Owner.AddComponent<AppLanguageTextControl>();
        var picture = new SceneObject("Picture", canvas).AddComponent<Image>();
        picture.Owner.AddComponent<AppLanguageImageControl>().imageFileName = "Art/Pic";
        var plainPicture = new SceneObject("PlainPicture", canvas).AddComponent<Image>();
        plainPicture.Owner.AddComponent<AppLanguageImageControl>().imageFileName = "Art/Plain";
        var animator = new SceneObject("Animated", canvas).AddComponent<Animator>();
        animator.Owner.AddComponent<AppLanguageAnimatorControl>().animatorFileName = "Anim/Wave";
        return new Screen(label, plain, picture, plainPicture, animator);
    }

    [Fact]
    public void SwitchingTheLanguageChangesAnOpenScreenAtOnce()
    {
        using var f = new Fixture();
        using var h = new ShellHarness(withAlertScene: false, resourcesDir: f.Dir);
        // The harness installs a function that reports no profile language; clearing it lets the
        // selected child's setting apply.
        AppLanguageManager.CurrentProfileTextLang = null;
        var child = new Profile();
        child.profileConfig.textLang = AppLanguageManager.TextLanguage_China;
        Profile.selectedProfile = child;
        TextLocalized.setLang(AppLanguageManager.TextLanguage_China);
        var s = OpenScreen();
        // The controls apply the language only once the engine has run them.
        h.Host.Step();
        Assert.Equal("书本", s.Label.Content);
        Assert.Equal(("sc", "sc"), (s.Label.FontName, s.Plain.FontName));
        Assert.Equal("Art/Pic_cn", s.Picture.Sprite?.Name);
        Assert.Null(s.PlainPicture.Sprite); // no "_cn" variant: left empty
        Assert.Equal("cn", s.Animator.CurrentStateName);

        // No step follows this call before the assertions, so the open controls must be updated
        // within updateLang itself.
        AppLanguageManager.updateLang(AppLanguageManager.TextLanguage_HongKong);
        Assert.Equal("書本", s.Label.Content);
        Assert.Equal("kept", s.Plain.Content);
        Assert.Equal(("tc", "tc"), (s.Label.FontName, s.Plain.FontName));
        Assert.Equal("Art/Pic", s.Picture.Sprite?.Name);
        Assert.Equal("Art/Plain", s.PlainPicture.Sprite?.Name);
        Assert.Equal("base", s.Animator.CurrentStateName);

        AppLanguageManager.updateLang(AppLanguageManager.TextLanguage_Taiwan);
        Assert.Equal("書本", s.Label.Content);
        Assert.Equal("tc", s.Label.FontName);
        // Taiwan mixes its sources: its own picture, but the text of the Hong Kong table.
        Assert.Equal("Art/Pic_tw", s.Picture.Sprite?.Name);
        Assert.Equal("Art/Plain", s.PlainPicture.Sprite?.Name); // no "_tw": the base picture
        Assert.Equal("base", s.Animator.CurrentStateName);

        Profile.selectedProfile = null;
        // Destroying the canvas takes all the controls with it. They must leave the static lists,
        // or later switches would reach destroyed objects.
        s.Label.Owner.Parent!.Destroy();
        h.Host.Step();
        Assert.Empty(AppLanguageManager.textControls!);
        Assert.Empty(AppLanguageManager.imageControls!);
        Assert.Empty(AppLanguageManager.animatorsControls!);
        AppLanguageManager.updateLang(AppLanguageManager.TextLanguage_China); // nothing left to update
    }

    [Fact]
    public void WithoutAProfileLabelsFollowTheLoadedTable()
    {
        using var f = new Fixture();
        using var h = new ShellHarness(withAlertScene: false, resourcesDir: f.Dir);
        TextLocalized.setLang(AppLanguageManager.TextLanguage_China);
        var s = OpenScreen();
        h.Host.Step();
        Assert.Equal(("书本", "sc"), (s.Label.Content, s.Label.FontName));
        Assert.Null(s.Picture.Sprite); // pictures wait for a profile or a switch
        AppLanguageManager.removeTextContol(s.Label.Owner.GetComponent<AppLanguageTextControl>()!);
        // Removing the same control a second time must do no harm.
        AppLanguageManager.removeTextContol(s.Label.Owner.GetComponent<AppLanguageTextControl>()!);
        AppLanguageManager.updateLang(AppLanguageManager.TextLanguage_HongKong);
        Assert.Equal("书本", s.Label.Content); // unregistered: left alone
        // Plain is still registered, so its changed font proves that the switch ran and only the
        // removed label was skipped.
        Assert.Equal("tc", s.Plain.FontName);
    }

    /// <summary>
    /// An unknown code such as "xx" falls back to Hong Kong.
    /// </summary>
    [Theory]
    [InlineData("HK", AppLanguageManager.TextLanguage_HongKong)]
    [InlineData("TW", AppLanguageManager.TextLanguage_Taiwan)]
    [InlineData("CN", AppLanguageManager.TextLanguage_China)]
    [InlineData("xx", AppLanguageManager.TextLanguage_HongKong)]
    public void TextCodesNameLanguages(string code, int lang) => Assert.Equal(lang, AppLanguageManager.textLanguageOfCode(code));
}

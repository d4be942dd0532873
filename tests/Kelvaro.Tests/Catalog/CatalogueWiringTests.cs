/*
 * Checks the static links between the catalogue and the profile, record and tracing code. The
 * first two tests use a harness with one book in two languages, and call reload after each change
 * of language because the choice is made there. The last two build a bare host to see where
 * GameManager.Install puts its component and when it becomes current. With no harness to clean up
 * after them, they reset the hooks themselves.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Catalog;

/// <summary>How the catalogue meets the first scene, the profile store, the records and the tracing engine.</summary>
public class CatalogueWiringTests
{
    /// <summary>
    /// Book 1 has four levels, indexes 0 to 3, in its description and its levels file alike. Only
    /// the book list exists for CN; the other two files are written for HK.
    /// </summary>
    private static CatalogHarness TwoLanguages()
    {
        var h = new CatalogHarness();
        h.WriteBookList("HK", ("Ready", ["1-香港"]));
        h.WriteBookList("CN", ("Ready", ["1-中国"]));
        h.WriteDescription("1", "HK", "Start|一|二|Test-1-2");
        h.WriteLevels("1", "HK",
        [
            ("0", "-1", "-1", "Start", [], "0,0"),
            ("1", "0", "0", "一", ["一二"], "0,0"),
            ("2", "0", "0", "二", ["二一"], "0,0"),
            ("3", "1", "2", "Test-1-2", [], "0,0"),
        ]);
        return h;
    }

    [Fact]
    public void TheCurrentProfileChoosesTheLanguageAndTellsWhatIsComplete()
    {
        using var h = TwoLanguages();
        h.Catalog.reload();
        Assert.Equal("香港", h.Catalog.getBook("1")!.bookName); // no current profile

        var child = new Profile();
        child.profileConfig.textLang = ProfileConfig.TextLanguage_China;
        Profile.selectedProfile = child;
        h.Catalog.reload();
        Assert.Equal("CN", GameManager.loadDataLang);
        var book = h.Catalog.getBook("1")!;
        Assert.Equal("中国", book.bookName);

        // The same book object is asked three times without a reload, so the answer has to follow
        // the record: 2 is short of the last index, 3 reaches it.
        Assert.False(book.isComplete);
        child.missionRecordInfo.setCompletedLastLevelIndex("1", 2);
        Assert.False(book.isComplete);
        child.missionRecordInfo.setCompletedLastLevelIndex("1", 3);
        Assert.True(book.isComplete);

        // a replaced source is used until it is set back to none
        GameManager.profileTextLang = () => ProfileConfig.TextLanguage_HongKong;
        // The selected child still has the China setting, so HK can come only from the replaced
        // source.
        h.Catalog.reload();
        Assert.Equal("HK", GameManager.loadDataLang);
        GameManager.profileTextLang = null!;
        h.Catalog.reload();
        Assert.Equal("CN", GameManager.loadDataLang);
    }

    [Fact]
    public void TheRecordsSeeTheLevelsOfABookOnceTheyAreRead()
    {
        using var h = TwoLanguages();
        h.Catalog.reload();
        // reload alone does not read the levels. Null therefore stands for a book not read yet as
        // well as for an unknown one, such as 9 below.
        Assert.Null(MissionCatalogue.levelsOf("1"));
        h.Catalog.getBook("1")!.loadAdvancedInfo();
        Assert.Equal(
            [new MissionLevel("Start", -1), new MissionLevel("一", 0), new MissionLevel("二", 0), new MissionLevel("Test-1-2", 1)],
            MissionCatalogue.levelsOf("1")!);
        Assert.Null(MissionCatalogue.levelsOf("9"));

        // a record without an entry for the book takes its furthest level from the history
        var child = new Profile();
        // The history names the level by its text; 二 has index 2, which is the level expected
        // below.
        child.profileHistoryArray = [child.createHistory("1", "二", 30, DateTime.Now)];
        Profile.selectedProfile = child;
        Assert.Equal(2, child.missionRecordInfo.completedLevel("1"));
    }

    [Fact]
    public void TheFirstSceneCanPutTheCatalogueOnItsWaitingObject()
    {
        using var host = new HeadlessHost();
        GameManager? installed = null;
        host.Engine.Scenes.Register("First", scene =>
        {
            // The named object sits under a parent that is switched off, so the installed
            // component cannot become current until that parent is active and a frame has run.
            var others = new SceneObject("OtherComponents");
            _ = new SceneObject(GameManager.ObjectName, others);
            others.SetActive(false);
            installed = GameManager.Install();
            Assert.Same(installed, GameManager.Install()); // once
        });
        host.Engine.Scenes.LoadNow("First");
        host.Step();
        Assert.Equal("OtherComponents", installed!.Owner.Parent!.Name);
        Assert.Null(GameManager.currentManager); // waiting for the start-up to switch it on
        installed.Owner.Parent.SetActive(true);
        host.Step();
        Assert.Same(installed, GameManager.currentManager);
        TracingContent.WordFolder = _ => null;
        MissionCatalogue.levelsOf = _ => null;
    }

    [Fact]
    public void WithoutAWaitingObjectTheCatalogueGetsItsOwnForTheWholeRun()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("First", _ => GameManager.Install());
        host.Engine.Scenes.Register("Next", _ => { });
        host.Engine.Scenes.LoadNow("First");
        // Loading a second scene shows that the component outlives the scene in which it was
        // installed.
        host.Engine.Scenes.LoadNow("Next");
        host.Step();
        Assert.NotNull(GameManager.currentManager);
        TracingContent.WordFolder = _ => null;
        MissionCatalogue.levelsOf = _ => null;
    }
}

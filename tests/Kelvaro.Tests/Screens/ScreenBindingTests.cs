/*
 * Opens each listed scene in a headless run and checks that KitBinding.Problems reports nothing
 * for its controllers. Each row of Screens pairs a scene with comma-separated controller type
 * names; the test puts a book, a level and a test list into the static GameManager, loads the
 * scene, and gathers the matching components, inactive ones included.
 */
using Kelvaro.Platform;
using Kelvaro.Tests.Activities;
using Kelvaro.Content;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Screens;

/// <summary>Every screen's builder binds every element its controllers hold, each object named after its field.</summary>
public class ScreenBindingTests
{
    public static TheoryData<string, string> Screens => new()
    {
        { "GameMenu", "GameMenu" },
        { "MissionSelection", "MissionSelection" },
        { "MissionMap", "MissionMap" },
        { "GamePlay_Draw", "GamePlay_DrawController,DrawContentCell" },
        { "GamePlay_Test", "GamePlay_TestController" },
        { "ProfileControl", "ProfileController" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_binds_what_its_controllers_hold(string scene, string controllerTypes)
    {
        var types = controllerTypes.Split(',');
        using var h = new ActivityHarness();
        h.Catalogue.reload();
        var book = h.Catalogue.getBook("1")!;
        book.loadAdvancedInfo();
        // The selection is made before the scene loads, so it is already there when the
        // controllers start.
        GameManager.selectedBook = book;
        GameManager.selectedBookLevel = book.advancedInfo.levels[1];
        GameManager.selectedTestList = [("1", 1), ("1", 2), ("1", 3), ("1", 4)];
        h.Engine.Scenes.Load(scene, SceneLoadMode.Additive);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.IsLoaded(scene), 10), scene + " did not open");
        h.Host.Step(2);
        var controllers = h.Engine.Scenes.GetLoaded(scene)!.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Component>(true))
            .Where(c => types.Contains(c.GetType().Name))
            .ToList();
        // Assert.All passes on an empty list, so this first proves that each named type was found.
        // Distinct makes several cells of one type count once:
        // "GamePlay_DrawController,DrawContentCell" needs exactly 2.
        Assert.Equal(types.Length, controllers.Select(c => c.GetType()).Distinct().Count());
        Assert.All(controllers, c => Assert.Empty(KitBinding.Problems(c)));
    }
}

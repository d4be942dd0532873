namespace Kelvaro.ScreenParts;

/// <summary>The five displays of the navigation bar (the back button is always there).</summary>
[Flags]
public enum NavigationDisplay
{
    None = 0,
    IndexRow = 1,
    Title = 2,
    Score = 4,
    Progress = 8,
    Hearts = 16,
    TestCounter = 32,
}

/// <summary>Which screen shows which displays of its bar: the one table every screen with a bar follows.</summary>
public static class NavigationBarDisplays
{
    public static readonly IReadOnlyDictionary<string, NavigationDisplay> Table = new Dictionary<string, NavigationDisplay>
    {
        ["GameMenu"] = NavigationDisplay.Title | NavigationDisplay.Score,
        ["MissionSelection"] = NavigationDisplay.Title | NavigationDisplay.Score,
        ["MissionMap"] = NavigationDisplay.IndexRow | NavigationDisplay.Title | NavigationDisplay.Score,
        ["GamePlay_DrawController"] = NavigationDisplay.IndexRow | NavigationDisplay.Progress,
        ["GamePlay_TestController"] = NavigationDisplay.IndexRow | NavigationDisplay.Hearts | NavigationDisplay.TestCounter,
        ["VocabularyController"] = NavigationDisplay.Title | NavigationDisplay.Score,
        ["StoryBook"] = NavigationDisplay.IndexRow | NavigationDisplay.Title,
        ["StoryDemo"] = NavigationDisplay.IndexRow | NavigationDisplay.Title,
        ["Report_Controller"] = NavigationDisplay.Title,
    };

    /// <summary>The displays of a screen; none for a screen the table does not list.</summary>
    public static NavigationDisplay Of(string screen) => Table.TryGetValue(screen ?? "", out var d) ? d : NavigationDisplay.None;

    /// <summary>
    /// Shows the screen's displays and hides the others that exist. The title and the score are
    /// built here when the screen shows them; the index row, progress, hearts and counter are
    /// built by their own operations (they need the screen's labels and counts).
    /// </summary>
    public static void apply(NavigationBar bar, string screen)
    {
        var d = Of(screen);
        bool has(NavigationDisplay x) => (d & x) != 0;
        if (has(NavigationDisplay.Title) || bar._btnTitle != null) bar.enableTitle(has(NavigationDisplay.Title));
        if (has(NavigationDisplay.Score) || bar._panelScore != null) bar.enableScore(has(NavigationDisplay.Score));
        void show(Platform.SceneObject? o, bool on) { if (o is { IsDestroyed: false }) o.SetActive(on); }
        foreach (var o in (bar._gmIndexList ?? []).Concat(bar._gmIndexNextList ?? [])) show(o, has(NavigationDisplay.IndexRow));
        show(bar._PanelProgressBackground, has(NavigationDisplay.Progress));
        show(bar._PanelHeartBackground, has(NavigationDisplay.Hearts));
        show(bar._PanelTestLevel, has(NavigationDisplay.TestCounter));
    }
}

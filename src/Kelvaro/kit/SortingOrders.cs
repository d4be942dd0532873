namespace Kelvaro.ScreenKit;

/// <summary>
/// Draw order of the root canvases, in one place: a higher order draws above a lower one.
/// </summary>
public static class SortingOrders
{
    /// <summary>A full screen (Home, the map, an activity).</summary>
    public const int Screen = 0;

    /// <summary>Bars and panels that sit on top of their own screen (the navigation bar).</summary>
    public const int ScreenTop = 100;

    /// <summary>Reward flights and tutorials over a screen and its bar.</summary>
    public const int ScreenEffects = 200;

    /// <summary>The splash, above the first screens while they open.</summary>
    public const int Splash = 500;

    /// <summary>Overlays loaded on top (profiles, the parents' gate, registration, web pages).</summary>
    public const int Overlay = 600;

    /// <summary>The downloader panel, above overlays.</summary>
    public const int Downloader = 800;

    /// <summary>The loading cover that hides scene changes.</summary>
    public const int LoadingCover = 1000;

    /// <summary>Alerts, above the cover so that a connection error during a scene change can be answered.</summary>
    public const int Alert = 1100;

    /// <summary>The diagnostics console, above everything.</summary>
    public const int Console = 1300;
}

/*
 * Builds the downloader's screen in code and returns the component that drives it. Create works
 * from the outside in: root, panel, body, then the texts, the bar and the button. The component is
 * added only after these exist, then bound to the root and connected to the button.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;

namespace Kelvaro.Content;

/// <summary>The downloader's object and its panel: title, hint, a bar with its percentage, and the finish button.</summary>
public static class AppFileDownloaderView
{
    public const int SortingOrder = SortingOrders.Downloader;

    public const float BarWidth = 1100f;
    public const float BarHeight = 64f;

    /// <summary>Makes the object "AppFileDownloader" (kept for the whole run) with its panel hidden.</summary>
    public static AppFileDownloader Create()
    {
        var root = Kit.Screen(AppFileDownloader.ObjectName, SortingOrder);
        var panel = Kit.Group(root, "panel", Vector2.Zero, Edge.Fill);
        Kit.Dim(panel);
        var body = Kit.Panel(panel, "body", "Kit/Panel/panel_cream", new Vector2(1300, 660)).Owner;
        var title = Kit.Label(body, "txtTitle", LabelStyle.Heading, anchor: Edge.Top, offset: new Vector2(0, -60), size: new Vector2(1200, 110));
        var hint = Kit.Label(body, "txtHint", LabelStyle.Body, anchor: Edge.Top, offset: new Vector2(0, -190), size: new Vector2(1200, 90));

        var back = Kit.Panel(body, "panelProgressBack", "Kit/Panel/progress_track", new Vector2(BarWidth, BarHeight), Edge.Center, new Vector2(0, -40), Palette.Grey);
        var fill = Kit.Panel(back.Owner, "panelProgressFont", "Kit/Panel/progress_fill", new Vector2(0, 0), Edge.Left, fallback: Palette.Green);
        // Both anchors sit on the left edge and span the full height, so with a zero SizeDelta the
        // fill starts with no width.
        fill.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        fill.Rect.SizeDelta = Vector2.Zero;
        // Clips the white percentage to the filled part.
        fill.Owner.AddComponent<RectMask>();

        // The percentage twice: ink over the track, white inside the filled part.
        var look = KitStyles.Of(LabelStyle.Body) with { Size = 50, Wrap = false };
        Kit.Label(back.Owner, "txtProgressBlack", look, anchor: Edge.Fill);
        var white = Kit.Label(fill.Owner, "txtProgressWhite", look with { Color = Palette.White }, anchor: Edge.Left, size: new Vector2(BarWidth, BarHeight));
        white.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        // The width is the whole bar's, not the fill's, so the white text stays exactly over the
        // ink one as the fill grows. With the fill at 550 of 1100, the left half shows white and
        // the right half ink.
        white.Rect.SizeDelta = new Vector2(BarWidth, 0);

        var button = Kit.Button(body, "btnActionButton", ButtonStyle.LargeGreen, "Alert_Finished_All_Mission_Confirm", anchor: Edge.Bottom, offset: new Vector2(0, 60));
        button.Owner.SetActive(false);

        var d = root.AddComponent<AppFileDownloader>();
        KitBinding.Bind(d, root);
        button.OnClick.AddListener(d.onCompleteClick);
        // Only the panel is switched off; the root carrying the component stays active.
        panel.SetActive(false);
        return d;
    }
}

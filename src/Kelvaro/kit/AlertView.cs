/*
 * Builds the element tree of one alert and attaches the AlertController that runs it. Sizes set
 * here are starting values: once the controller takes its request, it fits the panel to the
 * message, the ribbon to the title and the buttons to their labels.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>The alert scene's elements: a dim over the screen and the dialog with its title, message and buttons.</summary>
internal static class AlertView
{
    public const float PanelWidth = 1160f;
    public const float MessageWidth = 960f;
    /// <summary>
    /// MessageTop, ButtonRowBottom and ButtonHeight use 150 + 64 + 140 = 354 of
    /// AlertController.PanelExtraHeight (388), leaving 34 between message and buttons; change them
    /// together.
    /// </summary>
    public const float MessageTop = 150f;
    public const float ButtonRowBottom = 64f;
    public const float ButtonHeight = 140f;

    public static AlertController Build()
    {
        var root = Kit.Screen(AlertController.SceneName, SortingOrders.Alert);
        var canvas = root.GetComponent<Canvas>()!;
        Kit.Dim(root);

        var panel = Kit.Panel(root, "mainPanel", "Kit/Panel/panel_alert", new Vector2(PanelWidth, 520), fallback: ColorF.FromHex("#FFF3D6"));

        // The title on a ribbon across the panel's upper edge.
        var ribbon = Kit.Panel(panel.Owner, "titleRibbon", "Kit/Panel/panel_header", new Vector2(640, 130), Edge.Top,
            new Vector2(0, 40), Palette.Pink);
        ribbon.RaycastTarget = false;
        var title = Kit.Label(ribbon.Owner, "txtTitle", LabelStyle.Title, anchor: Edge.Fill, size: new Vector2(-80, -20));
        title.FontSize = 66;

        Kit.Label(panel.Owner, "txtHint", LabelStyle.Body, anchor: Edge.Top, offset: new Vector2(0, -MessageTop),
            size: new Vector2(MessageWidth, 70));

        // Both rows occupy the same place; hiddenButton shows at most one, by button count.
        var one = Kit.Group(panel.Owner, "panOneButton", new Vector2(MessageWidth, ButtonHeight), Edge.Bottom, new Vector2(0, ButtonRowBottom));
        Kit.Button(one, "btnCancel1", ButtonStyle.LargeGreen, width: 280);
        var two = Kit.Group(panel.Owner, "panTwoButton", new Vector2(MessageWidth, ButtonHeight), Edge.Bottom, new Vector2(0, ButtonRowBottom));
        var cancel2 = Kit.Button(two, "btnCancel2", ButtonStyle.LargeOrange, width: 280);
        // Pivots on the facing edges make the buttons grow outwards, so the gap stays 30 + 30 = 60
        // whatever the label widths.
        cancel2.Rect.Pivot = new Vector2(1, 0.5f);
        cancel2.Rect.AnchoredPosition = new Vector2(-30, 0);
        var confirm2 = Kit.Button(two, "btnConfirm2", ButtonStyle.LargeGreen, width: 280);
        confirm2.Rect.Pivot = new Vector2(0, 0.5f);
        confirm2.Rect.AnchoredPosition = new Vector2(30, 0);

        var c = root.AddComponent<AlertController>();
        // _myUI and _myCanvas are marked [Unnamed], so they are set by hand; the other element
        // names match controller fields without the underscore.
        c._myUI = root;
        c._myCanvas = canvas;
        KitBinding.Bind(c, root);
        return c;
    }
}

/*
 * Builds the alert dialog in code and returns its controller with the element references filled
 * in. Build makes a root with a canvas, a dimming layer and a panel holding title, message and two
 * alternative button rows, using small helpers for labels, rows, buttons and pictures. Where a
 * sprite cannot be loaded, a plain colour takes its place, so the dialog stays visible without its
 * art.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro;

/// <summary>The alert scene's elements, built from the resource kit.</summary>
internal static class AlertView
{
    public const float PanelWidth = 1160f;
    /// <summary>
    /// 200 less than the panel, which leaves 100 on each side when centred; the button rows use the
    /// same width.
    /// </summary>
    public const float MessageWidth = 960f;
    public const float MessageTop = 140f;
    public const float ButtonRowBottom = 64f;
    public const float ButtonHeight = 140f;

    private static readonly ColorF Ink = ColorF.FromHex("#4A3B5C");

    public static AlertController Build()
    {
        var res = Engine.Current.Resources;
        var font = AppLanguageManager.currentFontName();

        var root = new SceneObject(AlertController.SceneName);
        var canvas = root.AddComponent<Canvas>();
        // Topmost in AutomationFinder also reads this order from the root's canvas when it picks
        // among objects of the same name.
        canvas.SortingOrder = AlertController.AlertSortingOrder;

        // Dims and blocks the screen behind the dialog.
        var dim = new SceneObject("Dim", root);
        dim.Rect.Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Sprite = res.LoadSprite("Kit/Panel/dim");
        // White leaves the sprite's own colours unchanged; without a sprite, a half transparent
        // dark colour does the dimming.
        dimImage.Color = dimImage.Sprite == null ? new ColorF(0.12f, 0.09f, 0.2f, 0.5f) : ColorF.White;

        var panel = new SceneObject("MainPanel", root);
        // At a height of 520, the message has 176 units between its top at 140 and the upper edge
        // of the button row, which lies 204 above the bottom.
        panel.Rect.SizeDelta = new Vector2(PanelWidth, 520);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = res.LoadSprite("Kit/Panel/panel_alert");
        panelImage.Type = ImageType.Sliced;
        if (panelImage.Sprite == null) panelImage.Color = ColorF.FromHex("#FFF3D6");

        // Title on a ribbon across the panel's upper edge.
        var header = new SceneObject("Header", panel);
        header.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        header.Rect.AnchoredPosition = new Vector2(0, -8);
        header.Rect.SizeDelta = new Vector2(640, 130);
        var headerImage = header.AddComponent<Image>();
        headerImage.Sprite = res.LoadSprite("Kit/Panel/panel_header");
        headerImage.Type = ImageType.Sliced;
        if (headerImage.Sprite == null) headerImage.Color = ColorF.FromHex("#F27A9B");
        var title = label("TxtTitle", header, font, 62, ColorF.White);
        title.Rect.Stretch();
        // Set after Stretch, so the size is relative to the ribbon: 640 × 130 leaves 560 × 110 for
        // the title.
        title.Rect.SizeDelta = new Vector2(-80, -20);
        title.Wrap = false;

        var hint = label("TxtHint", panel, font, 54, Ink);
        hint.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // With the pivot at the top edge, a taller message grows downwards and its top stays 140
        // below the panel's edge.
        hint.Rect.Pivot = new Vector2(0.5f, 1);
        hint.Rect.AnchoredPosition = new Vector2(0, -MessageTop);
        hint.Rect.SizeDelta = new Vector2(MessageWidth, 70);
        hint.LineSpacing = 1.15f;

        // Both rows take the same place in the panel and are handed to the controller as separate
        // objects, so only one of them should be shown at a time.
        var one = buttonRow("PanOneButton", panel);
        var (btnCancel1, txtCancel1) = button("BtnCancel1", one, "btn_l_green", font, new Vector2(0.5f, 0.5f));
        var two = buttonRow("PanTwoButton", panel);
        var (btnCancel2, txtCancel2) = button("BtnCancel2", two, "btn_l_orange", font, new Vector2(1, 0.5f));
        // The pivots on the facing edges and the offsets of -30 and 30 leave a gap of 60 between
        // the two buttons.
        btnCancel2.Rect.AnchoredPosition = new Vector2(-30, 0);
        var (btnConfirm2, txtConfirm2) = button("BtnConfirm2", two, "btn_l_green", font, new Vector2(0, 0.5f));
        btnConfirm2.Rect.AnchoredPosition = new Vector2(30, 0);

        // The fields are filled only after AddComponent returns, so code that runs while the
        // component is being added cannot rely on them.
        var c = root.AddComponent<AlertController>();
        c._myUI = root;
        c._myCanvas = canvas;
        c._mainPanel = panel.Rect;
        c._txtTitle = title;
        c._titleRibbon = header.Rect;
        c._txtHint = hint;
        c._panOneButton = one;
        c._panTwoButton = two;
        c._btnCancel1 = btnCancel1;
        c._txtCancel1 = txtCancel1;
        c._btnCancel2 = btnCancel2;
        c._txtCancel2 = txtCancel2;
        c._btnConfirm2 = btnConfirm2;
        c._txtConfirm2 = txtConfirm2;
        return c;
    }

    private static Text label(string name, SceneObject parent, string font, float size, ColorF color)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.FontName = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        // The font follows the text language; the texts themselves arrive localised.
        o.AddComponent<AppLanguageTextControl>();
        return t;
    }

    private static SceneObject buttonRow(string name, SceneObject panel)
    {
        var row = new SceneObject(name, panel);
        row.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // The bottom edge is the reference point, so the row covers 64 to 204 units above the
        // panel's lower edge.
        row.Rect.Pivot = new Vector2(0.5f, 0);
        row.Rect.AnchoredPosition = new Vector2(0, ButtonRowBottom);
        row.Rect.SizeDelta = new Vector2(MessageWidth, ButtonHeight);
        return row;
    }

    /// <summary>
    /// The name needs a prefix of three letters, which is cut off to name the label: "BtnCancel1"
    /// gets "TxtCancel1". The pivot decides which edge or point of the button its position refers
    /// to.
    /// </summary>
    private static (Button, Text) button(string name, SceneObject row, string picture, string font, Vector2 pivot)
    {
        var o = new SceneObject(name, row);
        o.Rect.Pivot = pivot;
        o.Rect.SizeDelta = new Vector2(280, ButtonHeight);
        // Touch surface; the two pictures below it show the normal and the pressed state.
        o.AddComponent<Image>().Color = new ColorF(1, 1, 1, 0);
        var normal = picturePart("Normal", o, "Kit/Button/" + picture);
        var pressed = picturePart("Pressed", o, "Kit/Button/" + picture + "_pressed");
        var b = o.AddComponent<Button>();
        b.TargetGraphic = normal;
        // The first three colours leave the picture as it is; only the last one changes it, to a
        // half faded grey.
        b.Colors = new ColorBlock(ColorF.White, ColorF.White, ColorF.White, new ColorF(0.8f, 0.8f, 0.8f, 0.6f));
        var effect = o.AddComponent<ETButtonPressedDownEffect>();
        effect.targetButton = b;
        effect.imageView = normal.Owner;
        effect.imageView_Highlighted = pressed.Owner;
        o.AddComponent<ETButtonSoundEffect>();
        // Created after the two pictures, so the label comes later in the tree and is drawn over
        // them.
        var text = label("Txt" + name.Substring(3), o, font, 56, ColorF.White);
        text.Rect.Stretch();
        text.Rect.AnchoredPosition = new Vector2(0, 6);
        text.Wrap = false;
        return (b, text);
    }

    private static Image picturePart(string name, SceneObject button, string picture)
    {
        var o = new SceneObject(name, button);
        o.Rect.Stretch();
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite(picture);
        image.Type = ImageType.Sliced;
        // Touches must land on the button's own transparent image and not on the pictures.
        image.RaycastTarget = false;
        // Both states share this colour, so without art a pressed button looks like a normal one.
        if (image.Sprite == null) image.Color = ColorF.FromHex("#7CC96A");
        return image;
    }
}

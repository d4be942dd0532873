using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro;

/// <summary>The downloader's object and its panel: title, hint, a bar with its percentage, and the finish button.</summary>
public static class AppFileDownloaderView
{
    public const int SortingOrder = SortingOrders.Downloader;

    public const float BarWidth = 1100f;
    public const float BarHeight = 64f;

    private static readonly ColorF Ink = ColorF.FromHex("#4A3B5C");

    /// <summary>Makes the object "AppFileDownloader" (kept for the whole run) with its panel hidden.</summary>
    public static AppFileDownloader Create()
    {
        var res = Engine.Current.Resources;
        var root = new SceneObject(AppFileDownloader.ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;

        var panel = new SceneObject("panel", root);
        panel.Rect.Stretch();
        var dim = new SceneObject("dim", panel);
        dim.Rect.Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Sprite = res.LoadSprite("Kit/Panel/dim");
        if (dimImage.Sprite == null) dimImage.Color = new ColorF(0.12f, 0.09f, 0.2f, 0.5f);

        var body = new SceneObject("body", panel);
        body.Rect.SizeDelta = new Vector2(1300, 640);
        sliced(body, "Kit/Panel/panel_cream", "#FFF3D6");

        var title = label(body, "txtTitle", 84, Ink);
        top(title.Rect, -60, 1200, 110);
        var hint = label(body, "txtHint", 56, Ink);
        top(hint.Rect, -200, 1200, 80);

        var back = new SceneObject("panelProgressBack", body);
        back.Rect.SizeDelta = new Vector2(BarWidth, BarHeight);
        back.Rect.AnchoredPosition = new Vector2(0, -40);
        sliced(back, "Kit/Panel/progress_track", "#E4D9C8");
        var fill = new SceneObject("panelProgressFont", back);
        fill.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.SizeDelta = new Vector2(0, 0);
        sliced(fill, "Kit/Panel/progress_fill", "#6CC24A");
        fill.AddComponent<RectMask>();

        // The percentage twice: dark over the track, white inside the filled part.
        var black = label(back, "txtProgressBlack", 50, Ink);
        black.Rect.Stretch();
        var white = label(fill, "txtProgressWhite", 50, ColorF.White);
        white.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        white.Rect.Pivot = new Vector2(0, 0.5f);
        white.Rect.SizeDelta = new Vector2(BarWidth, 0);

        var btn = new SceneObject("btnActionButton", body);
        btn.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        btn.Rect.Pivot = new Vector2(0.5f, 0);
        btn.Rect.AnchoredPosition = new Vector2(0, 60);
        btn.Rect.SizeDelta = new Vector2(360, 140);
        var btnImage = sliced(btn, "Kit/Button/btn_l_green", "#7CC96A");
        var button = btn.AddComponent<Button>();
        button.TargetGraphic = btnImage;
        var caption = label(btn, "txtAction", 56, ColorF.White);
        caption.Rect.Stretch();
        caption.Content = TextLocalized.getText("Alert_Finished_All_Mission_Confirm");
        btn.SetActive(false);

        var d = root.AddComponent<AppFileDownloader>();
        d._panel = panel;
        d._txtTitle = title;
        d._txtHint = hint;
        d._txtProgressBlack = black;
        d._txtProgressWhite = white;
        d._panelProgressBack = back.Rect;
        d._panelProgressFont = fill.Rect;
        d._btnActionButton = button;
        button.OnClick.AddListener(d.onCompleteClick);
        panel.SetActive(false);
        return d;
    }

    private static Image sliced(SceneObject o, string picture, string fallback)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite(picture);
        image.Type = ImageType.Sliced;
        if (image.Sprite == null) image.Color = ColorF.FromHex(fallback);
        return image;
    }

    private static void top(RectTransform r, float y, float w, float h)
    {
        r.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        r.Pivot = new Vector2(0.5f, 1);
        r.AnchoredPosition = new Vector2(0, y);
        r.SizeDelta = new Vector2(w, h);
    }

    private static Text label(SceneObject parent, string name, float size, ColorF color)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.FontName = AppLanguageManager.currentFontName();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = false;
        o.AddComponent<AppLanguageTextControl>();
        return t;
    }
}

/*
 * Builds a static screen in one pass, a canvas holding a stretched background and two texts, from
 * literal colours and strings, so it requests no picture or stored setting.
 */
using System.Numerics;
using System.Reflection;
using Kelvaro.Platform;

namespace Kelvaro;

/// <summary>The first scene: the application's name and version until start-up has more to show.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var bg = new SceneObject("Background", canvasObj);
        bg.Rect.Stretch();
        bg.AddComponent<Image>().Color = ColorF.FromHex("#FFF4D6");
        var title = new SceneObject("Title", canvasObj);
        title.Rect.SizeDelta = new Vector2(1600, 300);
        var t = title.AddComponent<Text>();
        t.Content = "Kelvaro 學寫字";
        t.FontSize = 160;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = ColorF.FromHex("#E8654A");
        var version = new SceneObject("Version", canvasObj);
        // With centred pivots the title reaches down to -150 and this box starts at -220, leaving
        // 70 units between them.
        version.Rect.AnchoredPosition = new Vector2(0, -260);
        version.Rect.SizeDelta = new Vector2(1200, 80);
        var v = version.AddComponent<Text>();
        v.Content = "Version " + (Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0");
        v.FontSize = 56;
        v.Alignment = TextAnchor.MiddleCenter;
        v.Color = ColorF.FromHex("#5A4636");
    }
}

using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Shell;

/// <summary>
/// A development scene the application never opens by itself (--scene dev-platform): a
/// sliced picture, Chinese text and a picture masked by a round shape at known places, so a
/// screenshot of the window can be checked.
/// </summary>
public static class DevPlatformScene
{
    public const string Name = "dev-platform";

    public static Texture Disc(int size, ColorF c)
    {
        var px = new byte[size * size * 4];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            var o = (y * size + x) * 4;
            px[o] = (byte)(c.R * 255); px[o + 1] = (byte)(c.G * 255); px[o + 2] = (byte)(c.B * 255); px[o + 3] = (byte)(a * 255);
        }
        return new Texture(size, size, px, "disc");
    }

    /// <summary>A 30 x 30 frame: 10-pixel red border around a white middle, sliced by 10.</summary>
    public static Sprite Frame()
    {
        const int s = 30;
        var px = new byte[s * s * 4];
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            var border = x < 10 || y < 10 || x >= 20 || y >= 20;
            var o = (y * s + x) * 4;
            px[o] = 255; px[o + 1] = (byte)(border ? 0 : 255); px[o + 2] = (byte)(border ? 0 : 255); px[o + 3] = 255;
        }
        return new Sprite(new Texture(s, s, px, "frame"), "frame", new Vector4(10, 10, 10, 10));
    }

    public static void Build(Scene scene)
    {
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ScaleWithScreen = false; // one unit per pixel: known positions on screen
        var bg = new SceneObject("Background", canvasObj);
        bg.Rect.Stretch();
        bg.AddComponent<Image>().Color = new ColorF(0.2f, 0.2f, 0.8f);

        // A sliced frame 400 x 200 at the lower-left: red border 10 px, white middle.
        var frame = new SceneObject("SlicedFrame", canvasObj);
        frame.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        frame.Rect.Pivot = Vector2.Zero;
        frame.Rect.AnchoredPosition = new Vector2(50, 50);
        frame.Rect.SizeDelta = new Vector2(400, 200);
        var img = frame.AddComponent<Image>();
        img.Sprite = Frame();
        img.Type = ImageType.Sliced;

        // Chinese text in black on a white strip across the top.
        var strip = new SceneObject("TextStrip", canvasObj);
        strip.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        strip.Rect.Pivot = new Vector2(0.5f, 1);
        strip.Rect.SizeDelta = new Vector2(0, 200);
        strip.AddComponent<Image>().Color = ColorF.White;
        var label = new SceneObject("ChineseText", strip);
        label.Rect.Stretch();
        var text = label.AddComponent<Text>();
        text.Content = "學寫中文字 永";
        text.FontSize = 150;
        text.Color = ColorF.Black;
        text.Alignment = TextAnchor.MiddleCenter;

        // A green square masked by a disc of 300 px at (1000, 300).
        var maskObj = new SceneObject("DiscMask", canvasObj);
        maskObj.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        maskObj.Rect.AnchoredPosition = new Vector2(1000, 300);
        maskObj.Rect.SizeDelta = new Vector2(300, 300);
        var maskImage = maskObj.AddComponent<Image>();
        maskImage.Sprite = new Sprite(Disc(256, ColorF.White));
        maskObj.AddComponent<Mask>().ShowMaskGraphic = false;
        var square = new SceneObject("GreenSquare", maskObj);
        square.Rect.SizeDelta = new Vector2(300, 300);
        square.AddComponent<Image>().Color = new ColorF(0, 0.8f, 0);
    }
}

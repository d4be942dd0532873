using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>
/// Keeps an element drawn for the full reference canvas (2048 × 1536) inside a window of any
/// shape: it shrinks with the canvas height (never grows) so that nothing of it is cut off on a
/// wide window.
/// </summary>
public sealed class FitToHeight : Component
{
    public float designHeight = 1536;
    public float fraction = 1f;

    protected override void LateUpdate() => apply();

    public void apply()
    {
        var parent = Owner.Parent;
        if (parent == null) return;
        var h = parent.Rect.Height;
        if (h <= 0) return;
        var s = MathF.Min(1f, h * fraction / designHeight);
        Rect.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>A pressable picture that has no pressed picture of its own: held, it shows itself a little darker.</summary>
public static class KitPictureButton
{
    public static readonly ColorF PressedTint = new(0.8f, 0.8f, 0.85f, 1);

    public static Button Make(SceneObject o, string picture)
    {
        o.AddComponent<Image>().Color = ColorF.Clear;
        var sprite = Engine.Current.Resources.LoadSprite(picture);
        Image part(string name, ColorF tint)
        {
            var p = new SceneObject(name, o);
            p.Rect.Stretch();
            var image = p.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = sprite == null ? Palette.Blue : tint;
            image.RaycastTarget = false;
            return image;
        }
        var normal = part("normal", ColorF.White);
        var pressed = part("pressed", PressedTint);
        return Kit.Pressable(o, normal, normal.Owner, pressed.Owner, Kit.PictureColours);
    }
}

using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>The outline and shadow of a label's look, handed to the platform's text.</summary>
internal static class TextEffects
{
    public static void Apply(Text t, LabelLook look)
    {
        if (look.Outline is { } outline && look.OutlineWidth > 0) t.SetOutline(outline, look.OutlineWidth);
        else t.OutlineWidth = 0;
        if (look.Shadow is { } shadow) t.SetShadow(shadow, new Vector2(0, -Math.Max(3, look.Size / 16)), Math.Max(3, look.Size / 14));
        else t.ShadowColor = ColorF.Clear;
    }
}

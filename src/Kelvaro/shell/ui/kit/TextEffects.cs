using Kelvaro.Platform;

namespace Kelvaro;

/// <summary>The outline and shadow of a label's look, handed to the platform's text.</summary>
internal static class TextEffects
{
    public static void Apply(Text t, LabelLook look)
    {
    }
}

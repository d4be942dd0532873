namespace Kelvaro.Platform;

/// <summary>Contrast between colours as readability guidelines measure it (1 to 21; 4.5 for body text).</summary>
public static class Contrast
{
    /// <summary>Relative luminance of an opaque colour (sRGB components 0..1).</summary>
    public static float Luminance(ColorF c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>The contrast ratio of two opaque colours, lighter over darker.</summary>
    public static float Ratio(ColorF a, ColorF b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour drawn with its alpha over an opaque background.</summary>
    public static ColorF Over(ColorF top, ColorF background) =>
        new(top.R * top.A + background.R * (1 - top.A), top.G * top.A + background.G * (1 - top.A), top.B * top.A + background.B * (1 - top.A));
}

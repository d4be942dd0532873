using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.ScreenKit;

/// <summary>The one palette of the screens (the colours of the built-in art kit).</summary>
public static class Palette
{
    public static readonly ColorF Ink = ColorF.FromHex("#3B2A4D");
    public static readonly ColorF InkSoft = ColorF.FromHex("#5A4A70");
    public static readonly ColorF White = ColorF.White;
    public static readonly ColorF Cream = ColorF.FromHex("#FFF7E3");
    public static readonly ColorF Yellow = ColorF.FromHex("#FFD84D");
    public static readonly ColorF Gold = ColorF.FromHex("#FFAE1A");
    public static readonly ColorF Blue = ColorF.FromHex("#45A8F2");
    public static readonly ColorF Green = ColorF.FromHex("#7CCF4A");
    public static readonly ColorF Pink = ColorF.FromHex("#FF86AE");
    public static readonly ColorF Red = ColorF.FromHex("#F25462");
    public static readonly ColorF Purple = ColorF.FromHex("#A07EE6");
    public static readonly ColorF Orange = ColorF.FromHex("#FF9A3C");
    public static readonly ColorF Grey = ColorF.FromHex("#CEC8DA");

    // Deep shades: outlines of white labels on the coloured buttons and plates.
    public static readonly ColorF DeepBlue = ColorF.FromHex("#17589C");
    public static readonly ColorF DeepGreen = ColorF.FromHex("#2B6A1F");
    public static readonly ColorF DeepPink = ColorF.FromHex("#A3213A");
    public static readonly ColorF DeepPurple = ColorF.FromHex("#553A9A");
    public static readonly ColorF DeepOrange = ColorF.FromHex("#A4470A");
    public static readonly ColorF DeepGold = ColorF.FromHex("#8F5200");
    public static readonly ColorF DeepGrey = ColorF.FromHex("#595268");

    /// <summary>Behind dialogs: the screen dimmed.</summary>
    public static readonly ColorF Dim = new(0.12f, 0.09f, 0.2f, 0.55f);

    /// <summary>WCAG relative luminance of an opaque colour.</summary>
    public static double Luminance(ColorF c)
    {
        static double lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * lin(c.R) + 0.7152 * lin(c.G) + 0.0722 * lin(c.B);
    }

    /// <summary>WCAG contrast ratio of two opaque colours (1 to 21).</summary>
    public static double Contrast(ColorF a, ColorF b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}

/// <summary>How a label looks: size in reference pixels, fill, and the outline and shadow that keep it readable.</summary>
public sealed record LabelLook(float Size, ColorF Color, ColorF? Outline = null, float OutlineWidth = 0,
    ColorF? Shadow = null, bool Wrap = true, TextAnchor Alignment = TextAnchor.MiddleCenter)
{
    /// <summary>The colour directly behind the glyphs' edges: the outline, or else the given backdrop.</summary>
    public ColorF EdgeBehind(ColorF backdrop) => Outline ?? backdrop;
}

/// <summary>The label styles of the screens.</summary>
public enum LabelStyle
{
    /// <summary>Screen and dialog titles, on a coloured plate or ribbon (white, outlined).</summary>
    Title,
    /// <summary>A large line of ink on a light panel.</summary>
    Heading,
    /// <summary>Running text on a light panel.</summary>
    Body,
    /// <summary>The smallest readable label (version line, hints) on a light panel.</summary>
    Small,
    /// <summary>A big white caption over a picture or a coloured area (outlined in ink).</summary>
    Caption,
    /// <summary>A name on the name plate.</summary>
    Name,
}

/// <summary>A pill button of the kit: its height class and its colour.</summary>
public readonly record struct ButtonStyle(string Height, string Colour)
{
    public static readonly ButtonStyle LargeGreen = new("l", "green");
    public static readonly ButtonStyle LargeOrange = new("l", "orange");
    public static readonly ButtonStyle LargeBlue = new("l", "blue");
    public static readonly ButtonStyle LargePink = new("l", "pink");
    public static readonly ButtonStyle LargePurple = new("l", "purple");
    public static readonly ButtonStyle LargeYellow = new("l", "yellow");
    public static readonly ButtonStyle LargeGrey = new("l", "grey");
    public static readonly ButtonStyle MediumGreen = new("m", "green");
    public static readonly ButtonStyle MediumOrange = new("m", "orange");
    public static readonly ButtonStyle MediumBlue = new("m", "blue");
    public static readonly ButtonStyle MediumPink = new("m", "pink");
    public static readonly ButtonStyle MediumPurple = new("m", "purple");
    public static readonly ButtonStyle MediumWhite = new("m", "white");
    public static readonly ButtonStyle MediumGrey = new("m", "grey");

    public static readonly string[] Colours = ["blue", "green", "yellow", "pink", "purple", "orange", "white", "grey"];

    /// <summary>The button's own height in reference pixels (the picture's height).</summary>
    public float PixelHeight => Height switch { "l" => 140, "m" => 120, _ => 120 };

    /// <summary>The least width: a short label still leaves a generous target.</summary>
    public float MinimumWidth => Height == "l" ? 280 : 240;

    public string Picture => "Kit/Button/btn_" + (Height == "s" ? "m" : Height) + "_" + Colour;

    public float LabelSize => Height == "l" ? 60 : 54;

    /// <summary>The label's look on this button: white with a deep outline, or ink on the light colours.</summary>
    public LabelLook Label => Colour switch
    {
        "white" or "yellow" => new LabelLook(LabelSize, Palette.Ink, Shadow: Palette.White.WithAlpha(0.6f), Wrap: false),
        _ => new LabelLook(LabelSize, Palette.White, KitStyles.DeepOf(Colour), 5, Palette.Ink.WithAlpha(0.35f), Wrap: false),
    };

    /// <summary>The flat colour the button shows when its picture is missing.</summary>
    public ColorF Fallback => KitStyles.ColourOf(Colour);
}

public static class KitStyles
{
    public static LabelLook Of(LabelStyle style) => style switch
    {
        LabelStyle.Title => new LabelLook(84, Palette.White, Palette.DeepPink, 6, Palette.Ink.WithAlpha(0.35f), Wrap: false),
        LabelStyle.Heading => new LabelLook(72, Palette.Ink),
        LabelStyle.Body => new LabelLook(56, Palette.Ink),
        LabelStyle.Small => new LabelLook(46, Palette.InkSoft),
        LabelStyle.Caption => new LabelLook(64, Palette.White, Palette.Ink, 6, Palette.Ink.WithAlpha(0.4f)),
        LabelStyle.Name => new LabelLook(64, Palette.White, Palette.DeepPurple, 5, Palette.Ink.WithAlpha(0.35f), Wrap: false),
        _ => new LabelLook(56, Palette.Ink),
    };

    public static ColorF DeepOf(string colour) => colour switch
    {
        "blue" => Palette.DeepBlue,
        "green" => Palette.DeepGreen,
        "pink" => Palette.DeepPink,
        "purple" => Palette.DeepPurple,
        "orange" => Palette.DeepOrange,
        "yellow" => Palette.DeepGold,
        "grey" => Palette.DeepGrey,
        _ => Palette.Ink,
    };

    public static ColorF ColourOf(string colour) => colour switch
    {
        "blue" => Palette.Blue,
        "green" => Palette.Green,
        "pink" => Palette.Pink,
        "purple" => Palette.Purple,
        "orange" => Palette.Orange,
        "yellow" => Palette.Yellow,
        "grey" => Palette.Grey,
        _ => Palette.White,
    };
}

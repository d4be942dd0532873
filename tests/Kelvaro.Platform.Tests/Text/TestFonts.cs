/*
 * Supplies the text tests with real fonts and short ways to make a request and read a layout back.
 * Directory finds the font folder, the lazy library loads from it on first use, and Tc and Sc each
 * pick a font from that one shared library.
 */
namespace Kelvaro.Platform.Tests.Text;

/// <summary>The bundled fonts, loaded once from the repository.</summary>
internal static class TestFonts
{
    private static readonly Lazy<FontLibrary> LazyLibrary = new(() => FontLibrary.LoadBundled(Directory));

    public static string Directory
    {
        get
        {
            // Climbs from the test binaries to the folder that holds Kelvaro.slnx; above the root
            // Parent is null, which ends the loop.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("repository root (Kelvaro.slnx) not found above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "src", "Kelvaro", "Resources", "Fonts");
        }
    }

    public static FontLibrary Library => LazyLibrary.Value;
    public static TextFont Tc => Library.Get(FontLibrary.KaiTraditional)!;
    public static TextFont Sc => Library.Get(FontLibrary.KaiSimplified)!;

    /// <summary>
    /// The roomy defaults let a test name just the inputs it is about.
    /// </summary>
    public static TextLayoutRequest Request(string text, float size = 20, float width = 1000, float height = 1000,
        TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, float lineSpacing = 1f, float pixelScale = 1f, TextFont? font = null) =>
        new(font ?? Tc, text, size, width, height, alignment, wrap, lineSpacing, pixelScale);

    /// <summary>The lines of a layout as "line|line", trailing spaces dropped.</summary>
    public static string Lines(TextLayoutResult r, string text) =>
        string.Join("|", r.Lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd(' ')));
}

using PdfSharp.Fonts;

namespace Kelvaro.Sheets;

/// <summary>
/// Serves the application's own TrueType files to PDFsharp (which finds no system fonts on Linux):
/// DejaVu Sans for readings in Latin letters, the Kai faces for Chinese labels.
/// </summary>
internal sealed class SheetFonts : IFontResolver
{
    public const string Latin = "DejaVu Sans";
    public const string KaiTraditional = "Kai TC";
    public const string KaiSimplified = "Kai SC";

    private static readonly Dictionary<string, string> Files = new(StringComparer.OrdinalIgnoreCase)
    {
        [Latin] = "DejaVuSans.ttf",
        [KaiTraditional] = "Kai_TC.ttf",
        [KaiSimplified] = "Kai_SC.ttf",
    };

    private static readonly object Gate = new();
    private static SheetFonts? _installed;
    private readonly string _folder;
    private readonly Dictionary<string, byte[]> _loaded = new(StringComparer.OrdinalIgnoreCase);

    private SheetFonts(string folder) => _folder = folder;

    /// <summary>PDFsharp takes one resolver per process: the first folder given stays.</summary>
    public static void Install(string fontFolder)
    {
        lock (Gate)
        {
            if (_installed != null) return;
            foreach (var f in Files.Values)
                if (!File.Exists(Path.Combine(fontFolder, f))) throw new FileNotFoundException("font missing: " + f, Path.Combine(fontFolder, f));
            _installed = new SheetFonts(fontFolder);
            GlobalFontSettings.FontResolver = _installed;
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        Files.ContainsKey(familyName) ? new FontResolverInfo(familyName) : null;

    public byte[]? GetFont(string faceName)
    {
        lock (_loaded)
        {
            if (_loaded.TryGetValue(faceName, out var b)) return b;
            if (!Files.TryGetValue(faceName, out var file)) return null;
            return _loaded[faceName] = File.ReadAllBytes(Path.Combine(_folder, file));
        }
    }
}

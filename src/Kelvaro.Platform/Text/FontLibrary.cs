namespace Kelvaro.Platform;

/// <summary>
/// The application's fonts by name, with a default, and the fallback faces every font of the
/// library falls back on. Look-ups of unknown names give null, never throw.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>Traditional Chinese Kai (the default: the first text language is Hong Kong).</summary>
    public const string KaiTraditional = "Kai_TC";
    /// <summary>Simplified Chinese Kai.</summary>
    public const string KaiSimplified = "Kai_SC";

    private readonly Dictionary<string, TextFont> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FontFace> _fallbacks = new();
    private TextFont? _default;

    /// <summary>Faces tried, in order, for characters a font's own chain lacks.</summary>
    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;
    /// <summary>Tried first for Latin letters, digits and ASCII punctuation, when set.</summary>
    public FontFace? LatinFace { get; set; }
    public IReadOnlyCollection<string> Names => _fonts.Keys;

    /// <summary>The font of labels that name none; the first font added unless set.</summary>
    public TextFont? Default
    {
        get => _default;
        set => _default = value;
    }

    public void AddFallback(FontFace face)
    {
        if (!_fallbacks.Contains(face)) _fallbacks.Add(face);
    }

    /// <summary>Adds a font under a name; its chain is the face, then <paramref name="extraFallbacks"/>,
    /// then the library's fallbacks (with the library's Latin face first for Latin).</summary>
    public TextFont Add(string name, FontFace face, IEnumerable<FontFace>? extraFallbacks = null)
    {
        var font = new TextFont(name, face, (extraFallbacks ?? []).Concat(_fallbacks), LatinFace);
        _fonts[name] = font;
        _default ??= font;
        return font;
    }

    public void Add(TextFont font)
    {
        _fonts[font.Name] = font;
        _default ??= font;
    }

    /// <summary>A font by name; a path such as "Fonts/Kai_SC" or "Kai_SC.ttf" finds "Kai_SC". Null when unknown.</summary>
    public TextFont? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_fonts.TryGetValue(name, out var f)) return f;
        var bare = Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]);
        return _fonts.TryGetValue(bare, out f) ? f : null;
    }

    /// <summary>A font by name, or the default when the name is unknown or empty.</summary>
    public TextFont? GetOrDefault(string? name) => Get(name) ?? _default;

    public bool Contains(string name) => Get(name) != null;

    /// <summary>The bundled fonts' directory beside the program.</summary>
    public static string BundledFontsDirectory => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");

    /// <summary>
    /// Loads the bundled fonts: "Kai_TC" and "Kai_SC", each falling back on the other Kai, then on
    /// Droid Sans Fallback for rarer characters; DejaVu Sans draws Latin text. A missing or damaged
    /// file is logged and left out; the library may end up empty, never throws.
    /// </summary>
    public static FontLibrary LoadBundled(string? directory = null)
    {
        directory ??= BundledFontsDirectory;
        var lib = new FontLibrary();
        FontFace? Load(string file)
        {
            var path = Path.Combine(directory, file);
            if (!File.Exists(path)) { Log.Warn($"FontLibrary: missing {path}"); return null; }
            return FontFace.LoadFile(path);
        }

        var tc = Load("Kai_TC.ttf");
        var sc = Load("Kai_SC.ttf");
        var latin = Load("DejaVuSans.ttf");
        var cjk = Load("DroidSansFallback.ttf");

        lib.LatinFace = latin;
        if (cjk != null) lib.AddFallback(cjk);
        if (latin != null) lib.AddFallback(latin);

        if (tc != null) lib.Add(KaiTraditional, tc, sc != null ? [sc] : null);
        if (sc != null) lib.Add(KaiSimplified, sc, tc != null ? [tc] : null);
        if (lib._fonts.Count == 0)
        {
            // No Kai at all: draw with whatever is left rather than nothing.
            var any = cjk ?? latin;
            if (any != null) lib.Add(KaiTraditional, any);
        }
        lib._default = lib.Get(KaiTraditional) ?? lib.Get(KaiSimplified);
        Log.Info($"FontLibrary: loaded {string.Join(",", lib._fonts.Keys)} from {directory}");
        return lib;
    }
}

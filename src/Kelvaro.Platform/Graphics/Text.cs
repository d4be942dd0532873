using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>The engine's fonts, glyph atlas and layout cache, and the atlas pages as textures.</summary>
public sealed class TextSystem
{
    private readonly List<Texture> _pageTextures = new();
    private readonly List<int> _pageVersions = new();
    private FontLibrary? _fonts;

    public GlyphAtlas Atlas { get; } = new();
    public TextLayoutCache Cache { get; }

    internal TextSystem() { Cache = new TextLayoutCache(Atlas); }

    /// <summary>The fonts; the bundled ones load on first use.</summary>
    public FontLibrary Fonts
    {
        get => _fonts ??= FontLibrary.LoadBundled(Engine.CurrentOrNull?.Options.FontsDirectory);
        set { _fonts = value; Cache.Clear(); }
    }

    /// <summary>A font by name; "tc" and "sc" are the traditional and simplified Kai faces.</summary>
    public TextFont? GetFont(string? name)
    {
        var n = name switch { "tc" => FontLibrary.KaiTraditional, "sc" => FontLibrary.KaiSimplified, _ => name };
        return Fonts.GetOrDefault(n);
    }

    internal Texture PageTexture(int index)
    {
        var pages = Atlas.Pages;
        while (_pageTextures.Count <= index && _pageTextures.Count < pages.Count)
        {
            var p = pages[_pageTextures.Count];
            var rgba = new byte[p.Width * p.Height * 4];
            p.CopyToRgba(rgba);
            _pageTextures.Add(new Texture(p.Width, p.Height, rgba, "glyphs" + p.Index) { KeepPixels = true });
            _pageVersions.Add(p.Version);
        }
        if (index >= _pageTextures.Count) return Texture.White;
        var page = pages[index];
        var tex = _pageTextures[index];
        if (_pageVersions[index] != page.Version)
        {
            page.CopyToRgba(tex.Pixels ?? new byte[page.Width * page.Height * 4]);
            tex.MarkChanged();
            _pageVersions[index] = page.Version;
        }
        return tex;
    }
}

/// <summary>A text label: font, size, colour, alignment, line breaks and preferred size.</summary>
public sealed class Text : Graphic
{
    private string _content = "";

    public string Content { get => _content; set => _content = value ?? ""; }
    /// <summary>A font name of the font library (or "tc"/"sc"); none: the default font.</summary>
    public string? FontName { get; set; }
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;
    /// <summary>Even out a short wrapped paragraph rather than leave its last line nearly empty.</summary>
    public bool Balance { get; set; } = true;

    /// <summary>Colour of the outline drawn round every glyph (with <see cref="OutlineWidth"/> above 0).</summary>
    public ColorF OutlineColor { get; set; } = ColorF.Black;
    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Colour of the soft shadow under the text (and its outline); fully clear draws none.</summary>
    public ColorF ShadowColor { get; set; } = ColorF.Clear;
    /// <summary>Where the shadow falls, canvas units (y up: negative is below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(4, -4);
    /// <summary>How far the shadow's edge is softened, canvas units.</summary>
    public float ShadowSoftness { get; set; } = 4f;

    /// <summary>Sets the outline (width in canvas units).</summary>
    public Text SetOutline(ColorF color, float width) { OutlineColor = color; OutlineWidth = width; return this; }

    /// <summary>Sets the soft shadow (offset and softness in canvas units).</summary>
    public Text SetShadow(ColorF color, Vector2 offset, float softness = 4f) { ShadowColor = color; ShadowOffset = offset; ShadowSoftness = softness; return this; }

    // outline and shadow bitmaps of the glyphs of the last layout drawn
    private TextLayoutResult? _fxLayout;
    private int _fxSpread = -1, _fxBlur = -1;
    private EffectGlyph[] _fxOutline = [], _fxShadow = [];

    public Text() { RaycastTarget = false; }

    private TextLayoutRequest Request(float width, float height, float pixelScale)
    {
        var font = Engine.Current.Text.GetFont(FontName);
        return new TextLayoutRequest(font, _content, FontSize, width, height, Alignment, Wrap, LineSpacing, pixelScale, Balance);
    }

    /// <summary>The width of the text on one line per explicit break.</summary>
    public float PreferredWidth => Engine.Current.Text.Cache.Measure(Request(float.PositiveInfinity, float.PositiveInfinity, 1f)).PreferredWidth;

    /// <summary>The height of the text when laid out at the current width.</summary>
    public float PreferredHeight => Engine.Current.Text.Cache.Measure(Request(Wrap ? Rect.Width : float.PositiveInfinity, float.PositiveInfinity, 1f)).PreferredHeight;

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The layout as drawn (cached while nothing changes).</summary>
    public TextLayoutResult Layout()
    {
        var m = Rect.LocalToWorld;
        var pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var r = Rect.Rect;
        var req = Request(r.Width, r.Height, pixelScale <= 0 ? 1 : pixelScale);
        var cache = Engine.Current.Text.Cache;
        return BestFit ? cache.GetBestFit(req, MinFontSize) : cache.Get(req);
    }

    internal override void Populate(DrawList list, float groupAlpha)
    {
        if (_content.Length == 0) return;
        var color = EffectiveColor(groupAlpha);
        if (color.A <= 0.0001f) return;
        var layout = Layout();
        var m = Rect.LocalToWorld;
        var r = Rect.Rect;
        var text = Engine.Current.Text;
        var quads = layout.QuadSpan;
        var outline = OutlineWidth > 0 && OutlineColor.A > 0;
        var shadow = ShadowColor.A > 0;
        if ((outline || shadow) && quads.Length > 0)
        {
            // one bitmap pixel in local units (the same for every glyph of a layout)
            var k = quads[0].Destination.Width / MathF.Max(1, quads[0].Source.Width);
            var spread = outline ? Math.Max(1, (int)MathF.Round(OutlineWidth / k)) : 0;
            var blur = shadow ? Math.Max(0, (int)MathF.Round(ShadowSoftness / k)) : 0;
            PrepareEffects(layout, text.Atlas, spread, blur, shadow);
            if (shadow)
                AddEffect(list, text, m, r, quads, _fxShadow, k, ShadowOffset, (ShadowColor with { A = ShadowColor.A * color.A }));
            if (outline)
                AddEffect(list, text, m, r, quads, _fxOutline, k, Vector2.Zero, (OutlineColor with { A = OutlineColor.A * color.A }));
        }
        foreach (var q in quads)
        {
            if (q.Page < 0) continue;
            var tex = text.PageTexture(q.Page);
            var d = q.Destination;
            var local = new RectF(r.X + d.X, r.Y + d.Y, d.Width, d.Height);
            var s = q.Source;
            var uv = new RectF(s.X / (float)tex.Width, s.Y / (float)tex.Height, s.Width / (float)tex.Width, s.Height / (float)tex.Height);
            list.AddRect(tex, m, local, uv, color);
        }
    }

    private void PrepareEffects(TextLayoutResult layout, GlyphAtlas atlas, int spread, int blur, bool shadow)
    {
        if (ReferenceEquals(layout, _fxLayout) && spread == _fxSpread && blur == (shadow ? _fxBlur : -1)) return;
        var quads = layout.QuadSpan;
        _fxOutline = spread > 0 ? new EffectGlyph[quads.Length] : [];
        _fxShadow = shadow ? new EffectGlyph[quads.Length] : [];
        for (var i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            if (spread > 0) _fxOutline[i] = q.Page < 0 ? default : atlas.GetEffect(q.Page, q.Source, spread, 0);
            if (shadow) _fxShadow[i] = q.Page < 0 ? default : atlas.GetEffect(q.Page, q.Source, spread, blur);
        }
        _fxLayout = layout; _fxSpread = spread; _fxBlur = shadow ? blur : -1;
    }

    private static void AddEffect(DrawList list, TextSystem text, in Matrix3x2 m, RectF r, ReadOnlySpan<GlyphQuad> quads,
                                  EffectGlyph[] effects, float k, Vector2 offset, ColorF color)
    {
        for (var i = 0; i < quads.Length && i < effects.Length; i++)
        {
            var e = effects[i];
            if (!e.HasBitmap || quads[i].Page < 0) continue;
            var tex = text.PageTexture(e.Page);
            var d = quads[i].Destination;
            var grow = e.Margin * k;
            var local = new RectF(r.X + d.X - grow + offset.X, r.Y + d.Y - grow + offset.Y, d.Width + 2 * grow, d.Height + 2 * grow);
            var s = e.Source;
            var uv = new RectF(s.X / (float)tex.Width, s.Y / (float)tex.Height, s.Width / (float)tex.Width, s.Height / (float)tex.Height);
            list.AddRect(tex, m, local, uv, color);
        }
    }
}

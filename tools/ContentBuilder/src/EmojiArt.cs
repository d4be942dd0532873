/*
 * Renders small SVG bodies onto a Skia canvas and classifies emoji code point strings. Draw parses
 * the body, indexes elements by id and scales the icon to its area, then Element walks the tree
 * recursively. Each level derives its Style from its parent's, while transforms, clips and opacity
 * live on the canvas's save stack and must be unwound in step. Shape turns an element into a path,
 * Colour resolves paints including gradient references, and Transform reads transform lists. The
 * id index is passed down the recursion, so no state survives a Draw call.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>An emoji picture as the node extraction finds it: code point, icon name, SVG body.</summary>
public sealed class EmojiExtract
{
    public string Cp { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>
    /// Markup without its svg root; Draw adds one before parsing.
    /// </summary>
    public string Body { get; set; } = "";
    /// <summary>
    /// Side of the square coordinate space Body is drawn in; Draw divides the target area by it.
    /// </summary>
    public float Size { get; set; } = 32;
}

/// <summary>The CLDR emoji match of each example word that has one (Hong Kong form to code point) and the icons by code point.</summary>
public sealed record EmojiFound(IReadOnlyDictionary<string, string> Cldr, IReadOnlyDictionary<string, EmojiExtract> Icons);

/// <summary>
/// Draws the flat emoji icons (Fluent Emoji Flat): groups, paths, circles, ellipses, rectangles, fills
/// and strokes, opacity, transforms, clip paths and uses; a gradient is drawn in its first colour.
/// </summary>
public static class EmojiArt
{
    /// <summary>The code points of an emoji as written in scenes and the Fluent set: lower-case hex joined by '-', e.g. "1f9d1-200d-1f3eb".</summary>
    public static bool IsCodePoint(string cp) =>
        cp.Length > 0 && cp.Split('-').All(h => h.Length is >= 2 and <= 6 && h.All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f'));

    /// <summary>The emoji itself, for messages.</summary>
    public static string Show(string cp) =>
        IsCodePoint(cp) ? string.Concat(cp.Split('-').Select(h => char.ConvertFromUtf32(int.Parse(h, NumberStyles.HexNumber)))) : cp;

    // letters, digits or characters on the emoji or on its Fluent picture
    static readonly HashSet<int> Lettered =
    [
        0xa9, 0xae, 0x203c, 0x2049, 0x2122, 0x2139, 0x24c2, 0x303d, 0x3297, 0x3299,
        0x1f3e7, 0x1f4af, 0x1f4c5, 0x1f4c6, 0x1f5d3, 0x1f6be, 0x1f947, 0x1f948, 0x1f949, 0x1f4db,
    ];

    /// <summary>
    /// True for an emoji that shows writing: keycaps, enclosed letters and ideographs (🅰, 🆗, 🈺, Ⓜ), the word
    /// arrows (🔛, 🔙), the letter and number symbols (🔤, 🔟), medals with numbers and the like. No example picture may carry writing.
    /// </summary>
    public static bool ShowsWriting(string cp)
    {
        // Expects hex parts joined by '-', as IsCodePoint accepts; other text makes int.Parse
        // throw.
        var parts = cp.Split('-').Select(h => int.Parse(h, NumberStyles.HexNumber)).ToArray();
        // The enclosing keycap mark follows its base character, so the whole sequence is searched:
        // "31-20e3" is caught here.
        if (parts.Contains(0x20e3)) return true;
        int first = parts[0];
        // Only the first code point is judged. The 0x1f170 range includes the regional indicators,
        // so a flag such as "1f1ed-1f1f0" counts as writing, while "1f9d1-200d-1f3eb" does not.
        return first < 0x80 || first is >= 0x1f170 and <= 0x1f2ff || first is >= 0x1f519 and <= 0x1f524 || Lettered.Contains(first);
    }

    /// <summary>Draws the icon into a square area of the canvas.</summary>
    public static void Draw(SKCanvas c, EmojiExtract e, SKRect area)
    {
        // XML needs a single root, and an undeclared xlink prefix would make the parse fail, so
        // the wrapper supplies both.
        var root = XElement.Parse("<svg xmlns:xlink=\"http://www.w3.org/1999/xlink\">" + e.Body + "</svg>");
        // Collects ids at any depth, so references work whether the target comes before or after
        // its use. A duplicate id throws.
        var byId = root.Descendants().Where(x => x.Attribute("id") != null).ToDictionary(x => (string)x.Attribute("id")!, x => x);
        c.Save();
        c.Translate(area.Left, area.Top);
        // A 32-unit icon in a 64-wide area is scaled by 2; an area that is not square stretches
        // the picture.
        c.Scale(area.Width / e.Size, area.Height / e.Size);
        foreach (var child in root.Elements()) Element(c, child, byId, new Style());
        c.Restore();
    }

    /// <summary>
    /// Attributes handed down from parent to child, with SVG's initial values as defaults. Being
    /// immutable, a child's changes cannot leak to its siblings.
    /// </summary>
    sealed record Style(string Fill = "#000", string Stroke = "none", float StrokeWidth = 1, float Opacity = 1, float FillOpacity = 1,
        string LineCap = "butt", string LineJoin = "miter", bool EvenOdd = false);

    static void Element(SKCanvas c, XElement x, Dictionary<string, XElement> byId, Style inherited)
    {
        string tag = x.Name.LocalName;
        // Definitions paint nothing where they stand; they take effect only when something refers
        // to their id.
        if (tag is "defs" or "clipPath" or "linearGradient" or "radialGradient" or "filter" or "symbol" or "mask") return;
        var st = inherited with
        {
            Fill = Attr(x, "fill") ?? inherited.Fill,
            Stroke = Attr(x, "stroke") ?? inherited.Stroke,
            StrokeWidth = Num(Attr(x, "stroke-width")) ?? inherited.StrokeWidth,
            FillOpacity = Num(Attr(x, "fill-opacity")) ?? inherited.FillOpacity,
            LineCap = Attr(x, "stroke-linecap") ?? inherited.LineCap,
            LineJoin = Attr(x, "stroke-linejoin") ?? inherited.LineJoin,
            EvenOdd = Attr(x, "fill-rule") is { } fr ? fr == "evenodd" : inherited.EvenOdd,
            Opacity = 1,
        };
        // Opacity is not inherited: it applies once to the element as a whole, through the layer
        // below. Passing it down as well would fade children twice.
        float opacity = Num(Attr(x, "opacity")) ?? 1;
        c.Save();
        // Goes before the clip, so that the clip path is read in the element's own coordinates.
        if (Attr(x, "transform") is { } tf) c.Concat(Transform(tf));
        // A reference to an unknown id leaves the element unclipped, whereas a clipPath with no
        // usable shapes hides it entirely.
        if (Attr(x, "clip-path") is { } cp && Ref(cp) is { } cid && byId.TryGetValue(cid, out var clip))
        {
            using var clipPath = new SKPath();
            foreach (var part in clip.Elements()) if (Shape(part) is { } sp) { clipPath.AddPath(sp); sp.Dispose(); }
            c.ClipPath(clipPath, antialias: true);
        }
        // Content is drawn at full strength into a layer that is then blended once, so overlapping
        // children do not show through each other. Opacity 0.5 gives alpha 127.
        if (opacity < 1) c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(opacity * 255)) });
        if (tag == "g") foreach (var child in x.Elements()) Element(c, child, byId, st);
        else if (tag == "use")
        {
            var href = Attr(x, "href") ?? (string?)x.Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"));
            // An unresolved reference draws nothing. The target is drawn with the style of the use
            // element as its parent style, not that of the place where it was defined.
            if (href != null && byId.TryGetValue(href.TrimStart('#'), out var target))
            {
                c.Translate(Num(Attr(x, "x")) ?? 0, Num(Attr(x, "y")) ?? 0);
                // Element skips symbols, so a symbol's children are drawn directly.
                if (target.Name.LocalName == "symbol") foreach (var child in target.Elements()) Element(c, child, byId, st);
                else Element(c, target, byId, st);
            }
        }
        else if (Shape(x) is { } path)
        {
            using (path)
            {
                if (st.EvenOdd) path.FillType = SKPathFillType.EvenOdd;
                // Fill comes before stroke, so the stroke stays visible over the fill's edge. A
                // null colour skips the step.
                if (Colour(st.Fill, byId) is { } fill)
                {
                    // Multiplies into the alpha Colour returned, which may already carry a
                    // gradient stop's opacity: alpha 200 at 0.5 gives 100.
                    using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill.WithAlpha((byte)(fill.Alpha * st.FillOpacity)) };
                    c.DrawPath(path, p);
                }
                if (Colour(st.Stroke, byId) is { } stroke)
                {
                    using var p = new SKPaint
                    {
                        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = stroke, StrokeWidth = st.StrokeWidth,
                        StrokeCap = st.LineCap switch { "round" => SKStrokeCap.Round, "square" => SKStrokeCap.Square, _ => SKStrokeCap.Butt },
                        StrokeJoin = st.LineJoin switch { "round" => SKStrokeJoin.Round, "bevel" => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter },
                    };
                    c.DrawPath(path, p);
                }
            }
        }
        // Closes the layer first, then the Save made at the start; the condition must match the
        // one that opened the layer.
        if (opacity < 1) c.Restore();
        c.Restore();
    }

    /// <summary>
    /// Gives null for a tag that is not a shape, which callers skip. The caller disposes the
    /// returned path.
    /// </summary>
    static SKPath? Shape(XElement x)
    {
        float N(string a) => Num(Attr(x, a)) ?? 0;
        SKPath? p = null;
        switch (x.Name.LocalName)
        {
            case "path":
                p = SKPath.ParseSvgPathData(Attr(x, "d") ?? "");
                break;
            case "circle":
                p = new SKPath(); p.AddCircle(N("cx"), N("cy"), N("r"));
                break;
            case "ellipse":
                // Turns centre and radii into a bounding box: cx 16 with rx 10 spans 6 to 26.
                p = new SKPath(); p.AddOval(new SKRect(N("cx") - N("rx"), N("cy") - N("ry"), N("cx") + N("rx"), N("cy") + N("ry")));
                break;
            case "rect":
                p = new SKPath();
                var r = new SKRect(N("x"), N("y"), N("x") + N("width"), N("y") + N("height"));
                // A missing radius takes the other's value, as in SVG: ry 4 alone rounds both axes
                // by 4.
                float rx = Num(Attr(x, "rx")) ?? Num(Attr(x, "ry")) ?? 0, ry = Num(Attr(x, "ry")) ?? rx;
                if (rx > 0) p.AddRoundRect(r, rx, ry); else p.AddRect(r);
                break;
        }
        // Children of a clipPath never pass through Element, so their transform is baked into the
        // path here. Drawn shapes already have it on the canvas and would be moved twice.
        if (p != null && Attr(x, "transform") is { } tf && x.Parent?.Name.LocalName == "clipPath") p.Transform(Transform(tf));
        return p;
    }

    /// <summary>
    /// Finds only names without a namespace, which is why xlink:href is looked up separately.
    /// </summary>
    static string? Attr(XElement x, string name) => (string?)x.Attribute(name);

    /// <summary>
    /// Null means absent or unreadable, so callers can fall back to an inherited or default value.
    /// "12px" gives 12, and the invariant culture keeps '.' as the decimal point on any machine.
    /// </summary>
    static float? Num(string? s) =>
        s != null && float.TryParse(s.Trim().TrimEnd('%', 'x', 'p'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Cuts the five leading characters and the closing bracket: "url(#a)" gives "a". Null means
    /// the text is not a local reference.
    /// </summary>
    static string? Ref(string url) => url.StartsWith("url(#", StringComparison.Ordinal) ? url[5..^1] : null;

    /// <summary>
    /// Null means paint nothing, as for "none" or a gradient that cannot be resolved.
    /// </summary>
    static SKColor? Colour(string s, Dictionary<string, XElement> byId)
    {
        if (s == "none" || s.Length == 0) return null;
        if (Ref(s) is { } id)
        {
            // a gradient: its middle stop's colour
            if (!byId.TryGetValue(id, out var g)) return null;
            var stops = g.Elements().Where(e => e.Name.LocalName == "stop").ToList();
            // A gradient without stops borrows them from the one its href names, so the chain is
            // followed until stops turn up or the link ends.
            while (stops.Count == 0 && (Attr(g, "href") ?? (string?)g.Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"))) is { } h && byId.TryGetValue(h.TrimStart('#'), out var baseG))
            {
                g = baseG;
                stops = g.Elements().Where(e => e.Name.LocalName == "stop").ToList();
            }
            if (stops.Count == 0) return null;
            // Integer division picks the second of two stops, the second of three and the only one
            // of one.
            var stop = stops[stops.Count / 2];
            // The recursion accepts any colour notation in the stop; its opacity then replaces the
            // alpha, 0.5 becoming 127.
            return Colour(Attr(stop, "stop-color") ?? "#000", byId)?.WithAlpha((byte)(255 * (Num(Attr(stop, "stop-opacity")) ?? 1)));
        }
        if (s == "currentColor") return SKColors.Black;
        // TryParse reads hex notation; a name it cannot read ends up black unless it is "white".
        return SKColor.TryParse(s, out var col) ? col : s switch { "white" => SKColors.White, "black" => SKColors.Black, _ => SKColors.Black };
    }

    static SKMatrix Transform(string s)
    {
        var m = SKMatrix.Identity;
        foreach (System.Text.RegularExpressions.Match part in System.Text.RegularExpressions.Regex.Matches(s, @"(\w+)\s*\(([^)]*)\)"))
        {
            // Numbers may be separated by commas, spaces or both.
            var v = part.Groups[2].Value.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            var t = part.Groups[1].Value switch
            {
                "matrix" when v.Length == 6 => new SKMatrix(v[0], v[2], v[4], v[1], v[3], v[5], 0, 0, 1),
                "translate" => SKMatrix.CreateTranslation(v[0], v.Length > 1 ? v[1] : 0),
                "scale" => SKMatrix.CreateScale(v[0], v.Length > 1 ? v[1] : v[0]),
                "rotate" when v.Length == 3 => SKMatrix.CreateRotationDegrees(v[0], v[1], v[2]),
                "rotate" => SKMatrix.CreateRotationDegrees(v[0]),
                _ => SKMatrix.Identity,
            };
            // Pre-concatenation makes the rightmost entry act on a point first, as SVG requires:
            // "translate(10 0) scale(2)" sends x = 3 to 16.
            m = m.PreConcat(t);
        }
        return m;
    }
}

/*
 * Renders the SVG body of an EmojiExtract onto a SkiaSharp canvas. EmojiArt.Draw parses the body,
 * indexes its elements by id and hands the top elements to Element, which walks the tree
 * recursively. On the way down, Style carries the inherited paint attributes, while transforms,
 * clips and opacity live on the canvas between Save and Restore. Shape turns a single element into
 * a path, and Colour and Transform interpret attribute text.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>An emoji picture as the node extraction finds it: code point, icon name, how it was matched, SVG body.</summary>
public sealed class EmojiExtract
{
    /// <summary>
    /// EmojiArt.Draw reads only Body and Size; Cp, Name and Via do not affect the picture.
    /// </summary>
    public string Cp { get; set; } = "";
    public string Name { get; set; } = "";
    public string Via { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>
    /// Side of the square coordinate system Body is written in. Drawing divides by it, so it must
    /// not be 0: an area 64 wide with size 32 scales by 2.
    /// </summary>
    public float Size { get; set; } = 32;
}

/// <summary>
/// Draws the flat emoji icons (Fluent Emoji Flat): groups, paths, circles, ellipses, rectangles, fills
/// and strokes, opacity, transforms, clip paths and uses; a gradient is drawn in its first colour.
/// </summary>
public static class EmojiArt
{
    /// <summary>Draws the icon into a square area of the canvas.</summary>
    public static void Draw(SKCanvas c, EmojiExtract e, SKRect area)
    {
        // The wrapper gives the fragment the single root XML needs and declares the xlink prefix,
        // without which a body using xlink:href would fail to parse. Malformed XML throws.
        var root = XElement.Parse("<svg xmlns:xlink=\"http://www.w3.org/1999/xlink\">" + e.Body + "</svg>");
        // Indexed before drawing so that a reference may point forward or into defs. Two elements
        // with the same id throw here.
        var byId = root.Descendants().Where(x => x.Attribute("id") != null).ToDictionary(x => (string)x.Attribute("id")!, x => x);
        c.Save();
        c.Translate(area.Left, area.Top);
        c.Scale(area.Width / e.Size, area.Height / e.Size);
        foreach (var child in root.Elements()) Element(c, child, byId, new Style());
        c.Restore();
    }

    /// <summary>
    /// The starting values are those SVG prescribes when no attribute is given: black fill, no
    /// stroke, width 1.
    /// </summary>
    sealed record Style(string Fill = "#000", string Stroke = "none", float StrokeWidth = 1, float Opacity = 1, float FillOpacity = 1,
        string LineCap = "butt", string LineJoin = "miter", bool EvenOdd = false);

    static void Element(SKCanvas c, XElement x, Dictionary<string, XElement> byId, Style inherited)
    {
        string tag = x.Name.LocalName;
        // These elements only define things. They take effect when a use, a clip-path or a paint
        // refers to them, so walking into them would draw their shapes unasked.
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
        // Kept out of inheritance on purpose: it fades the element and its children together as
        // one layer, and inheriting it as well would fade the children twice.
        float opacity = Num(Attr(x, "opacity")) ?? 1;
        c.Save();
        // Applied before the clip, because the clip path is expressed in the element's transformed
        // coordinates.
        if (Attr(x, "transform") is { } tf) c.Concat(Transform(tf));
        if (Attr(x, "clip-path") is { } cp && Ref(cp) is { } cid && byId.TryGetValue(cid, out var clip))
        {
            // Gathers the shapes of the clip into one path, so the element shows wherever any of
            // them lies. AddPath copies the outline, which is why each part can be disposed at
            // once.
            using var clipPath = new SKPath();
            foreach (var part in clip.Elements()) if (Shape(part) is { } sp) { clipPath.AddPath(sp); sp.Dispose(); }
            c.ClipPath(clipPath, antialias: true);
        }
        // Opens a second saved state, matched by the extra Restore at the end under the same
        // condition. An opacity of 0.5 becomes alpha 127.
        if (opacity < 1) c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(opacity * 255)) });
        if (tag == "g") foreach (var child in x.Elements()) Element(c, child, byId, st);
        else if (tag == "use")
        {
            var href = Attr(x, "href") ?? (string?)x.Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"));
            if (href != null && byId.TryGetValue(href.TrimStart('#'), out var target))
            {
                // The x and y of the use move the target after the use's own transform has been
                // applied. An href that matches no id draws nothing.
                c.Translate(Num(Attr(x, "x")) ?? 0, Num(Attr(x, "y")) ?? 0);
                // A symbol's children are visited directly, since Element returns at once when
                // given the symbol itself.
                if (target.Name.LocalName == "symbol") foreach (var child in target.Elements()) Element(c, child, byId, st);
                else Element(c, target, byId, st);
            }
        }
        else if (Shape(x) is { } path)
        {
            using (path)
            {
                if (st.EvenOdd) path.FillType = SKPathFillType.EvenOdd;
                // Fill comes first so the stroke lies on top. A null colour means that the step is
                // left out.
                if (Colour(st.Fill, byId) is { } fill)
                {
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
        if (opacity < 1) c.Restore();
        c.Restore();
    }

    /// <summary>
    /// Builds a new path that the caller must dispose, or returns null for an element that is no
    /// supported shape. Missing numbers count as 0.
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
                p = new SKPath(); p.AddOval(new SKRect(N("cx") - N("rx"), N("cy") - N("ry"), N("cx") + N("rx"), N("cy") + N("ry")));
                break;
            case "rect":
                p = new SKPath();
                var r = new SKRect(N("x"), N("y"), N("x") + N("width"), N("y") + N("height"));
                // A single given radius serves for both directions: only ry = 2 yields 2 and 2,
                // only rx = 3 yields 3 and 3.
                float rx = Num(Attr(x, "rx")) ?? Num(Attr(x, "ry")) ?? 0, ry = Num(Attr(x, "ry")) ?? rx;
                if (rx > 0) p.AddRoundRect(r, rx, ry); else p.AddRect(r);
                break;
        }
        // Only the parts of a clip get their transform here. For drawn shapes Element has already
        // put it on the canvas, and doing both would apply it twice.
        if (p != null && Attr(x, "transform") is { } tf && x.Parent?.Name.LocalName == "clipPath") p.Transform(Transform(tf));
        return p;
    }

    static string? Attr(XElement x, string name) => (string?)x.Attribute(name);

    /// <summary>
    /// Drops a trailing unit, so "2px" gives 2. Missing or unreadable text gives null, which lets
    /// callers fall back with ??.
    /// </summary>
    static float? Num(string? s) =>
        s != null && float.TryParse(s.Trim().TrimEnd('%', 'x', 'p'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Cuts the five characters "url(#" and the closing bracket, so "url(#a)" gives "a"; other text
    /// gives null.
    /// </summary>
    static string? Ref(string url) => url.StartsWith("url(#", StringComparison.Ordinal) ? url[5..^1] : null;

    /// <summary>
    /// Returns null when nothing should be painted. Text that SKColor.TryParse rejects ends up
    /// black, apart from "white".
    /// </summary>
    static SKColor? Colour(string s, Dictionary<string, XElement> byId)
    {
        if (s == "none" || s.Length == 0) return null;
        if (Ref(s) is { } id)
        {
            // a gradient: its middle stop's colour
            if (!byId.TryGetValue(id, out var g)) return null;
            var stops = g.Elements().Where(e => e.Name.LocalName == "stop").ToList();
            // A gradient without stops of its own may borrow them through href, so the chain is
            // followed until stops turn up or the link ends.
            while (stops.Count == 0 && (Attr(g, "href") ?? (string?)g.Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"))) is { } h && byId.TryGetValue(h.TrimStart('#'), out var baseG))
            {
                g = baseG;
                stops = g.Elements().Where(e => e.Name.LocalName == "stop").ToList();
            }
            if (stops.Count == 0) return null;
            // Integer division picks the stop: index 0 of one, 1 of two, 1 of three.
            var stop = stops[stops.Count / 2];
            // The stop's opacity replaces the alpha of the parsed colour; 0.5 gives 127.
            return Colour(Attr(stop, "stop-color") ?? "#000", byId)?.WithAlpha((byte)(255 * (Num(Attr(stop, "stop-opacity")) ?? 1)));
        }
        if (s == "currentColor") return SKColors.Black;
        return SKColor.TryParse(s, out var col) ? col : s switch { "white" => SKColors.White, "black" => SKColors.Black, _ => SKColors.Black };
    }

    static SKMatrix Transform(string s)
    {
        var m = SKMatrix.Identity;
        foreach (System.Text.RegularExpressions.Match part in System.Text.RegularExpressions.Regex.Matches(s, @"(\w+)\s*\(([^)]*)\)"))
        {
            var v = part.Groups[2].Value.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            // SVG lists a matrix column by column and SKMatrix takes it row by row, hence the
            // order v[0], v[2], v[4], then v[1], v[3], v[5]. An unknown function name changes
            // nothing.
            var t = part.Groups[1].Value switch
            {
                "matrix" when v.Length == 6 => new SKMatrix(v[0], v[2], v[4], v[1], v[3], v[5], 0, 0, 1),
                "translate" => SKMatrix.CreateTranslation(v[0], v.Length > 1 ? v[1] : 0),
                "scale" => SKMatrix.CreateScale(v[0], v.Length > 1 ? v[1] : v[0]),
                "rotate" when v.Length == 3 => SKMatrix.CreateRotationDegrees(v[0], v[1], v[2]),
                "rotate" => SKMatrix.CreateRotationDegrees(v[0]),
                _ => SKMatrix.Identity,
            };
            // PreConcat makes the rightmost function act on a point first, as SVG requires:
            // "translate(10 0) scale(2)" takes x = 3 to 6 and then to 16.
            m = m.PreConcat(t);
        }
        return m;
    }
}

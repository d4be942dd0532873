using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// What a label asks to lay out. Sizes are canvas units; <see cref="PixelScale"/> is the screen
/// pixels per canvas unit, which picks the bitmap size of the glyphs but not their layout.
/// <see cref="Balance"/> evens out a short paragraph (up to four lines) whose last line would be
/// left with a third of a line or less, such as one character alone.
/// </summary>
public readonly record struct TextLayoutRequest(
    TextFont? Font,
    string? Text,
    float FontSize,
    float Width,
    float Height,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Wrap = true,
    float LineSpacing = 1f,
    float PixelScale = 1f,
    bool Balance = true);

/// <summary>
/// One glyph to draw: <see cref="Source"/> in the pixels of atlas page <see cref="Page"/> (top-left
/// origin), <see cref="Destination"/> in the element's local units from its rectangle's lower-left
/// corner (y up). <see cref="CharIndex"/> is the glyph's index in the text (UTF-16).
/// </summary>
public readonly record struct GlyphQuad(int Page, PixelRect Source, RectF Destination, int Codepoint, int CharIndex, bool IsPlaceholder);

/// <summary>A laid-out line: its characters (UTF-16 start and length, without the line break), the x
/// of its left end, its baseline and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Baseline, float Width);

/// <summary>The laid-out text: quads to draw, the lines, and the preferred size of the text.</summary>
public sealed class TextLayoutResult
{
    private readonly GlyphQuad[] _quads;
    private readonly TextLine[] _lines;
    private readonly float[] _caretX;   // per UTF-16 index (and one past the end): pen x before it
    private readonly int[] _caretLine;

    public static readonly TextLayoutResult Empty = new([], [], [0f], [0], 0, 0, 0, 0, 0, 0, 0, true, 0);

    internal TextLayoutResult(GlyphQuad[] quads, TextLine[] lines, float[] caretX, int[] caretLine,
        float preferredWidth, float preferredHeight, float fontSize, float ascent, float descent,
        int bucket, int generation, bool fits, float emptyBaseline)
    {
        _quads = quads; _lines = lines; _caretX = caretX; _caretLine = caretLine;
        PreferredWidth = preferredWidth; PreferredHeight = preferredHeight; FontSize = fontSize;
        Ascent = ascent; Descent = descent; Bucket = bucket; AtlasGeneration = generation; Fits = fits;
        _emptyBaseline = emptyBaseline;
    }

    private readonly float _emptyBaseline;

    public IReadOnlyList<GlyphQuad> Quads => _quads;
    public ReadOnlySpan<GlyphQuad> QuadSpan => _quads;
    public IReadOnlyList<TextLine> Lines => _lines;
    public int LineCount => _lines.Length;
    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float PreferredWidth { get; }
    /// <summary>Height of all lines as laid out.</summary>
    public float PreferredHeight { get; }
    /// <summary>The font size used (smaller than asked after a best fit).</summary>
    public float FontSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    /// <summary>The bitmap size bucket the glyphs come from.</summary>
    public int Bucket { get; }
    /// <summary>The atlas generation the quads belong to; a different current generation makes them void.</summary>
    public int AtlasGeneration { get; }
    /// <summary>Whether the text fits the rectangle (every line within the width, all lines within the height).</summary>
    public bool Fits { get; }

    /// <summary>The pen position on the baseline just before a character (UTF-16 index, clamped to the text).</summary>
    public Vector2 CaretPosition(int charIndex)
    {
        int i = Math.Clamp(charIndex, 0, _caretX.Length - 1);
        int line = _caretLine[i];
        return new Vector2(_caretX[i], line < _lines.Length ? _lines[line].Baseline : _emptyBaseline);
    }
}

/// <summary>
/// Lays out text in a rectangle: explicit line breaks, wrapping at the width (between any two CJK
/// characters, at spaces between Latin words, inside a word only when the word alone is wider than
/// the line, never starting a line with closing punctuation when it can be avoided), alignment, and
/// glyph quads from the atlas, whose missing glyphs are added first in one batch per face.
/// </summary>
public static class TextLayout
{
    private static readonly HashSet<int> LoggedMissing = new();
    private const float Epsilon = 1e-3f;

    private enum Kind : byte { Glyph, Space, NoBreakSpace, Invisible, BreakHint, Newline }

    /// <summary>The text decoded and measured at em size 1.</summary>
    private sealed class Analysis
    {
        public int Count;
        public int[] Cp = [];
        public int[] Index = [];       // UTF-16 index of each code point
        public Kind[] Kinds = [];
        public FontFace?[] Faces = [];
        public float[] Advance = [];   // per em
        public int TextLength;
    }

    private readonly record struct Span(int Start, int End, float Width); // code point range, visible width per em

    public static TextLayoutResult Build(in TextLayoutRequest request, GlyphAtlas atlas)
    {
        var a = Analyse(request.Font, request.Text);
        if (a == null || !(request.FontSize > 0) || float.IsInfinity(request.FontSize)) return TextLayoutResult.Empty;
        return Compose(request, a, request.FontSize, atlas);
    }

    /// <summary>Lays out at the largest size from the request's size down to <paramref name="minFontSize"/>
    /// (whole sizes) at which the text fits; at the least size when nothing fits.</summary>
    public static TextLayoutResult BuildBestFit(in TextLayoutRequest request, float minFontSize, GlyphAtlas atlas)
    {
        var a = Analyse(request.Font, request.Text);
        if (a == null || !(request.FontSize > 0) || float.IsInfinity(request.FontSize)) return TextLayoutResult.Empty;
        float max = request.FontSize;
        float min = minFontSize > 0 && minFontSize < max ? minFontSize : max;
        float size = max;
        if (!FitsAt(request, a, max))
        {
            int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
            if (hi >= max) hi--;
            size = min;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (FitsAt(request, a, mid)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        return Compose(request, a, size, atlas);
    }

    /// <summary>The preferred width and height and line count without touching the atlas.</summary>
    public static (float PreferredWidth, float PreferredHeight, int LineCount) Measure(in TextLayoutRequest request)
    {
        var a = Analyse(request.Font, request.Text);
        if (a == null || !(request.FontSize > 0) || float.IsInfinity(request.FontSize)) return (0, 0, 0);
        float size = request.FontSize;
        var lines = BreakLines(a, WrapWidthEm(request, size), request.Balance);
        float widest = Unwrapped(a);
        return (widest * size, BlockHeight(request.Font!.Primary, size, Spacing(request), lines.Count), lines.Count);
    }

    private static bool FitsAt(in TextLayoutRequest r, Analysis a, float size)
    {
        var lines = BreakLines(a, WrapWidthEm(r, size), r.Balance);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        float w = MathF.Max(0, r.Width), h = MathF.Max(0, r.Height);
        return widest * size <= w + Epsilon && BlockHeight(r.Font!.Primary, size, Spacing(r), lines.Count) <= h + Epsilon;
    }

    private static float Spacing(in TextLayoutRequest r) => float.IsFinite(r.LineSpacing) ? Math.Clamp(r.LineSpacing, 0f, 10f) : 1f;

    private static float WrapWidthEm(in TextLayoutRequest r, float size) =>
        r.Wrap && float.IsFinite(r.Width) && r.Width > 0 ? r.Width / size : float.PositiveInfinity;

    private static float BlockHeight(FontFace primary, float size, float spacing, int lines) =>
        lines == 0 ? 0 : primary.Ascent(size) + primary.Descent(size) + (lines - 1) * primary.LineHeight(size) * spacing;

    private static Analysis? Analyse(TextFont? font, string? text)
    {
        if (font == null || string.IsNullOrEmpty(text)) return null;
        int n = text.Length;
        var a = new Analysis
        {
            Cp = new int[n], Index = new int[n], Kinds = new Kind[n], Faces = new FontFace?[n], Advance = new float[n],
            TextLength = n,
        };
        float spaceEm = -1;
        int c = 0;
        for (int i = 0; i < n; i++)
        {
            int start = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i]))
                cp = 0xFFFD;
            if (cp == '\n' && c > 0 && a.Cp[c - 1] == '\r' && a.Kinds[c - 1] == Kind.Newline)
            {
                // "\r\n" is one break: widen the previous entry to cover it
                continue;
            }
            a.Cp[c] = cp; a.Index[c] = start;
            if (LineBreaking.IsNewline(cp)) a.Kinds[c] = Kind.Newline;
            else if (cp == '\t')
            {
                if (spaceEm < 0) spaceEm = SpaceEm(font);
                a.Kinds[c] = Kind.Space; a.Advance[c] = spaceEm * 4;
            }
            else if (cp == 0x200B) a.Kinds[c] = Kind.BreakHint;
            else if (LineBreaking.IsInvisible(cp)) a.Kinds[c] = Kind.Invisible;
            else
            {
                bool breaking = LineBreaking.IsBreakingSpace(cp), noBreak = LineBreaking.IsNoBreakSpace(cp);
                a.Kinds[c] = breaking ? Kind.Space : noBreak ? Kind.NoBreakSpace : Kind.Glyph;
                var face = font.FaceFor(cp);
                if (face != null)
                {
                    a.Faces[c] = face;
                    a.Advance[c] = face.AdvanceUnits(face.GlyphIndex(cp)) / (float)face.UnitsPerEm;
                }
                else if (breaking || noBreak)
                {
                    if (spaceEm < 0) spaceEm = SpaceEm(font);
                    a.Advance[c] = cp == 0x3000 ? 1f : spaceEm;
                }
                else
                {
                    a.Advance[c] = 1f; // the placeholder box
                    LogMissing(cp);
                }
            }
            c++;
        }
        a.Count = c;
        return a;
    }

    private static float SpaceEm(TextFont font)
    {
        var f = font.FaceFor(' ');
        return f != null ? f.AdvanceUnits(f.GlyphIndex(' ')) / (float)f.UnitsPerEm : 0.25f;
    }

    private static void LogMissing(int cp)
    {
        bool first;
        lock (LoggedMissing) first = LoggedMissing.Add(cp);
        if (first) Log.Warn($"Text: no font has a glyph for U+{cp:X4}");
    }

    private static float Unwrapped(Analysis a)
    {
        float widest = 0;
        foreach (var l in BreakLines(a, float.PositiveInfinity)) widest = MathF.Max(widest, l.Width);
        return widest;
    }

    private static bool IsSpace(Kind k) => k is Kind.Space or Kind.NoBreakSpace;

    private static List<Span> BreakLines(Analysis a, float maxWidth, bool balance = false)
    {
        var lines = new List<Span>();
        int ps = 0;
        for (int i = 0; i <= a.Count; i++)
        {
            if (i < a.Count && a.Kinds[i] != Kind.Newline) continue;
            int first = lines.Count;
            BreakParagraph(a, ps, i, maxWidth, lines);
            if (balance) Balance(a, ps, i, maxWidth, lines, first);
            ps = i + 1;
        }
        return lines;
    }

    private const int BalanceMaxLines = 4;

    /// <summary>
    /// A paragraph of two to four lines whose last line holds a third of the first or less is
    /// broken again at the narrowest width that keeps its number of lines, so the lines come out
    /// about even.
    /// </summary>
    private static void Balance(Analysis a, int start, int end, float maxWidth, List<Span> lines, int first)
    {
        int n = lines.Count - first;
        if (n < 2 || n > BalanceMaxLines || !float.IsFinite(maxWidth)) return;
        if (lines[^1].Width > lines[first].Width / 3 + Epsilon) return;
        float total = 0;
        for (int i = first; i < lines.Count; i++) total += lines[i].Width;
        float lo = total / n, hi = maxWidth;
        var trial = new List<Span>(n + 1);
        List<Span>? best = null;
        for (int iter = 0; iter < 16 && hi - lo > 0.005f; iter++)
        {
            float mid = (lo + hi) / 2;
            trial.Clear();
            BreakParagraph(a, start, end, mid, trial);
            if (trial.Count == n && Widest(trial) <= mid + Epsilon) { best = new List<Span>(trial); hi = mid; }
            else lo = mid;
        }
        if (best == null) return;
        lines.RemoveRange(first, n);
        lines.AddRange(best);
    }

    private static float Widest(List<Span> lines)
    {
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return w;
    }

    private static void BreakParagraph(Analysis a, int start, int end, float maxWidth, List<Span> lines)
    {
        int lineStart = start, lastBreak = -1;
        float width = 0;
        for (int i = start; i < end; i++)
        {
            var k = a.Kinds[i];
            width += a.Advance[i];
            if (k != Kind.Glyph) continue; // spaces hang past the edge; invisible characters have no width
            if (i > lineStart && CanBreakBefore(a, i)) lastBreak = i;
            if (width <= maxWidth + Epsilon || i == lineStart) continue;

            int at;
            if (lastBreak > lineStart) at = lastBreak;
            else
            {
                // Nothing to break at: the word alone is wider than the line. Keep closing punctuation
                // with the character before it.
                at = i;
                while (at - 1 > lineStart && a.Kinds[at - 1] == Kind.Glyph && BadBreak(a, at)) at--;
                // nothing earlier will do: closing marks hang past the edge rather than start a line
                if (BadBreak(a, at)) continue;
            }
            lines.Add(MakeLine(a, lineStart, at));
            lineStart = at; lastBreak = -1; width = 0;
            i = at - 1; // measure the new line from its start
        }
        lines.Add(MakeLine(a, lineStart, end));
    }

    private static bool BadBreak(Analysis a, int at) =>
        a.Kinds[at - 1] == Kind.Glyph &&
        (LineBreaking.IsCloser(a.Cp[at]) || LineBreaking.IsOpener(a.Cp[at - 1]) || LineBreaking.IsInseparable(a.Cp[at - 1], a.Cp[at]));

    private static bool CanBreakBefore(Analysis a, int i)
    {
        int cur = a.Cp[i];
        if (LineBreaking.IsCloser(cur)) return false;
        // Look back past invisible characters.
        int p = i - 1;
        while (p >= 0 && a.Kinds[p] == Kind.Invisible) p--;
        if (p < 0) return false;
        var pk = a.Kinds[p];
        if (pk is Kind.Space or Kind.BreakHint) return true;
        if (pk != Kind.Glyph) return false;
        int prev = a.Cp[p];
        if (LineBreaking.IsOpener(prev) || LineBreaking.IsInseparable(prev, cur)) return false;
        return LineBreaking.IsCjk(prev) || LineBreaking.IsCjk(cur);
    }

    private static Span MakeLine(Analysis a, int start, int end)
    {
        int visibleEnd = end;
        while (visibleEnd > start && (IsSpace(a.Kinds[visibleEnd - 1]) || a.Kinds[visibleEnd - 1] == Kind.Invisible)) visibleEnd--;
        float w = 0;
        for (int i = start; i < visibleEnd; i++) w += a.Advance[i];
        return new Span(start, end, w);
    }

    private static TextLayoutResult Compose(in TextLayoutRequest r, Analysis a, float size, GlyphAtlas atlas)
    {
        var font = r.Font!;
        var primary = font.Primary;
        float spacing = Spacing(r);
        var lines = BreakLines(a, WrapWidthEm(r, size), r.Balance);
        float preferredWidth = Unwrapped(a) * size;
        float ascent = primary.Ascent(size), descent = primary.Descent(size);
        float lineAdvance = primary.LineHeight(size) * spacing;
        float blockHeight = BlockHeight(primary, size, spacing, lines.Count);
        float rectW = float.IsFinite(r.Width) ? MathF.Max(0, r.Width) : 0;
        float rectH = float.IsFinite(r.Height) ? MathF.Max(0, r.Height) : 0;

        float top = r.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rectH,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (rectH + blockHeight) / 2,
            _ => blockHeight,
        };
        int column = r.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
            _ => 2,
        };

        float pixelScale = float.IsFinite(r.PixelScale) && r.PixelScale > 0 ? r.PixelScale : 1f;
        int bucket = GlyphAtlas.BucketFor(size * pixelScale);

        var textLines = new TextLine[lines.Count];
        bool fits = true;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float w = l.Width * size;
            float x = column == 0 ? 0 : column == 1 ? (rectW - w) / 2 : rectW - w;
            float baseline = top - ascent - li * lineAdvance;
            int s16 = l.Start < a.Count ? a.Index[l.Start] : a.TextLength;
            int e16 = l.End < a.Count ? a.Index[l.End] : a.TextLength;
            textLines[li] = new TextLine(s16, e16 - s16, x, baseline, w);
            if (w > rectW + Epsilon) fits = false;
        }
        if (blockHeight > rectH + Epsilon) fits = false;

        // Caret positions per UTF-16 index.
        var caretX = new float[a.TextLength + 1];
        var caretLine = new int[a.TextLength + 1];
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float pen = textLines[li].X;
            for (int i = l.Start; i <= l.End && i <= a.Count; i++)
            {
                int from = i < a.Count ? a.Index[i] : a.TextLength;
                // The break after a line (or the end of the text) belongs to the line's end; a wrapped
                // line's last position is taken again by the next line's start.
                int to = i + 1 < a.Count ? a.Index[i + 1] : i == l.End ? a.TextLength + 1 : a.TextLength;
                for (int u = from; u < to && u <= a.TextLength; u++) { caretX[u] = pen; caretLine[u] = li; }
                if (i < l.End) pen += a.Advance[i] * size;
            }
        }

        GlyphQuad[] quads = [];
        int generation = atlas.Generation;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            AddMissingGlyphs(a, lines, bucket, atlas);
            generation = atlas.Generation;
            quads = BuildQuads(a, lines, textLines, size, bucket, atlas);
            if (atlas.Generation == generation) break;
        }

        float emptyBaseline = top - ascent;
        return new TextLayoutResult(quads, textLines, caretX, caretLine, preferredWidth, blockHeight, size,
            ascent, descent, bucket, generation, fits, emptyBaseline);
    }

    /// <summary>Rasterises every glyph of the lines not yet in the atlas: one call per face.</summary>
    private static void AddMissingGlyphs(Analysis a, List<Span> lines, int bucket, GlyphAtlas atlas)
    {
        Dictionary<FontFace, List<int>>? missing = null;
        foreach (var l in lines)
            for (int i = l.Start; i < l.End; i++)
            {
                var face = a.Faces[i];
                if (face == null || a.Kinds[i] != Kind.Glyph || atlas.Contains(face, a.Cp[i], bucket)) continue;
                missing ??= new();
                if (!missing.TryGetValue(face, out var list)) missing[face] = list = new List<int>();
                list.Add(a.Cp[i]);
            }
        if (missing == null) return;
        foreach (var (face, cps) in missing) atlas.AddGlyphs(face, cps.ToArray(), bucket);
    }

    private static GlyphQuad[] BuildQuads(Analysis a, List<Span> lines, TextLine[] textLines, float size, int bucket, GlyphAtlas atlas)
    {
        var quads = new List<GlyphQuad>(a.Count);
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float pen = textLines[li].X, baseline = textLines[li].Baseline;
            for (int i = l.Start; i < l.End; i++)
            {
                float advance = a.Advance[i] * size;
                if (a.Kinds[i] == Kind.Glyph)
                {
                    var face = a.Faces[i];
                    var g = face != null ? atlas.GetGlyph(face, a.Cp[i], bucket) : atlas.Placeholder(bucket);
                    if (g.HasBitmap)
                    {
                        float k = size / g.PixelsPerEm; // local units per bitmap pixel
                        float x = pen + g.Left * k;
                        float yTop = baseline + g.Top * k;
                        var dest = new RectF(x, yTop - g.Source.Height * k, g.Source.Width * k, g.Source.Height * k);
                        quads.Add(new GlyphQuad(g.Page, g.Source, dest, a.Cp[i], a.Index[i], g.IsPlaceholder));
                    }
                }
                pen += advance;
            }
        }
        return quads.ToArray();
    }
}

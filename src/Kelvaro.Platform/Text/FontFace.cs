using System.Buffers.Binary;

namespace Kelvaro.Platform;

/// <summary>Horizontal and vertical measures of one glyph at one font size (y up, baseline at 0).</summary>
public readonly record struct GlyphMetrics(float Advance, float LeftBearing, float XMin, float YMin, float XMax, float YMax)
{
    public bool HasOutline => XMax > XMin && YMax > YMin;
}

/// <summary>
/// One TrueType font read from its file bytes: character map, horizontal metrics, vertical
/// metrics and glyph boxes, all read from the font's own tables. Sizes are em sizes: at
/// size 40 one em is 40 units. Bad or truncated files are refused by <see cref="Load"/>.
/// </summary>
public sealed class FontFace
{
    private static int _nextId;

    private readonly byte[] _data;
    private readonly int _cmap;          // offset of the chosen cmap subtable, 0 when none
    private readonly int _cmapFormat;
    private readonly int _hmtx, _numHMetrics;
    private readonly int _loca, _glyf, _glyfLength, _locaFormat;
    private readonly bool _hasGlyf;

    /// <summary>A small number unique to this face in the process (used in atlas keys).</summary>
    public int Id { get; }
    public string Name { get; }
    public int UnitsPerEm { get; }
    public int GlyphCount { get; }

    /// <summary>Ascender above the baseline, in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Descender below the baseline, in font units (positive).</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>The horizontal header's ascender and (negative) descender: the rasteriser sizes glyphs by their span.</summary>
    internal int HheaAscender { get; }
    internal int HheaDescender { get; }
    internal byte[] Data => _data;

    private FontFace(string name, byte[] data, int unitsPerEm, int glyphCount, int ascender, int descender, int lineGap,
        int hheaAscender, int hheaDescender, int cmap, int cmapFormat, int hmtx, int numHMetrics,
        int loca, int glyf, int glyfLength, int locaFormat, bool hasGlyf)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name; _data = data; UnitsPerEm = unitsPerEm; GlyphCount = glyphCount;
        Ascender = ascender; Descender = descender; LineGap = lineGap;
        HheaAscender = hheaAscender; HheaDescender = hheaDescender;
        _cmap = cmap; _cmapFormat = cmapFormat; _hmtx = hmtx; _numHMetrics = numHMetrics;
        _loca = loca; _glyf = glyf; _glyfLength = glyfLength; _locaFormat = locaFormat; _hasGlyf = hasGlyf;
    }

    /// <summary>Reads a font file; logs and returns null when it is missing or not a usable TrueType font.</summary>
    public static FontFace? LoadFile(string path, string? name = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"FontFace: cannot read {path}: {e.Message}");
            return null;
        }
        return Load(bytes, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a font from its bytes (the array is kept, not copied); null when it is not usable.
    /// The tables read here are checked, but the rasteriser trusts the glyph outlines: load only the
    /// fonts that ship with the program, never a font from the network or a content archive.</summary>
    public static FontFace? Load(byte[]? data, string name)
    {
        if (data == null) { Log.Warn($"FontFace: {name}: no data"); return null; }
        try
        {
            var face = Parse(data, name, out var error);
            if (face == null) Log.Warn($"FontFace: {name}: {error}");
            return face;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException)
        {
            Log.Warn($"FontFace: {name}: damaged font file ({e.GetType().Name})");
            return null;
        }
    }

    private static FontFace? Parse(byte[] d, string name, out string error)
    {
        error = "";
        if (d.Length < 12) { error = "file too short"; return null; }
        int font = 0;
        uint tag = U32(d, 0);
        if (tag == 0x74746366) // 'ttcf': take the first font of a collection
        {
            if (d.Length < 16 || U32(d, 8) == 0) { error = "empty font collection"; return null; }
            font = checked((int)U32(d, 12));
            if (font < 0 || font + 12 > d.Length) { error = "bad collection offset"; return null; }
            tag = U32(d, font);
        }
        if (tag != 0x00010000 && tag != 0x74727565 /* 'true' */)
        {
            error = tag == 0x4F54544F ? "CFF outlines are not supported" : "not a TrueType font";
            return null;
        }
        int numTables = U16(d, font + 4);
        if (font + 12 + numTables * 16 > d.Length) { error = "table directory truncated"; return null; }

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = font + 12 + i * 16;
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            if (off + len > d.Length) continue; // a table that runs past the end is treated as absent
            tables.TryAdd(U32(d, rec), ((int)off, (int)len));
        }

        (int Offset, int Length) Table(string t) =>
            tables.TryGetValue((uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]), out var v) ? v : (0, 0);

        var head = Table("head"); var hhea = Table("hhea"); var maxp = Table("maxp");
        var hmtx = Table("hmtx"); var cmap = Table("cmap"); var os2 = Table("OS/2");
        var loca = Table("loca"); var glyf = Table("glyf");
        if (head.Length < 54) { error = "no head table"; return null; }
        if (hhea.Length < 36) { error = "no hhea table"; return null; }
        if (maxp.Length < 6) { error = "no maxp table"; return null; }
        if (cmap.Length < 4) { error = "no cmap table"; return null; }

        int upm = U16(d, head.Offset + 18);
        if (upm < 16 || upm > 16384) { error = $"bad units per em {upm}"; return null; }
        int locaFormat = S16(d, head.Offset + 50);
        int glyphCount = U16(d, maxp.Offset + 4);
        int hAsc = S16(d, hhea.Offset + 4), hDesc = S16(d, hhea.Offset + 6), hGap = S16(d, hhea.Offset + 8);
        int numHMetrics = U16(d, hhea.Offset + 34);
        if (numHMetrics == 0 || hmtx.Length < numHMetrics * 4) { error = "bad hmtx table"; return null; }
        if (hAsc - hDesc <= 0) { error = "bad vertical metrics"; return null; }

        int asc = hAsc, desc = -hDesc, gap = hGap;
        if (os2.Length >= 78)
        {
            int fsSelection = U16(d, os2.Offset + 62);
            int tAsc = S16(d, os2.Offset + 68), tDesc = S16(d, os2.Offset + 70), tGap = S16(d, os2.Offset + 72);
            if ((fsSelection & 0x80) != 0 && tAsc - tDesc > 0) { asc = tAsc; desc = -tDesc; gap = tGap; }
        }
        if (asc + desc <= 0) { asc = hAsc; desc = -hDesc; gap = hGap; }
        if (gap < 0) gap = 0;

        // The character map the rasteriser uses: the last Unicode subtable in the list.
        int chosen = 0, format = -1;
        int nSub = U16(d, cmap.Offset + 2);
        for (int i = 0; i < nSub; i++)
        {
            int rec = cmap.Offset + 4 + i * 8;
            if (rec + 8 > cmap.Offset + cmap.Length) break;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            long sub = cmap.Offset + (long)U32(d, rec + 4);
            if (sub + 4 > d.Length) continue;
            chosen = (int)sub;
        }
        if (chosen != 0)
        {
            format = U16(d, chosen);
            if (format is not (0 or 4 or 6 or 12 or 13)) { chosen = 0; format = -1; }
        }
        if (chosen == 0) { error = "no Unicode character map"; return null; }

        bool hasGlyf = loca.Length > 0 && glyf.Length > 0 && locaFormat is 0 or 1;
        return new FontFace(name, d, upm, glyphCount, asc, desc, gap, hAsc, hDesc, chosen, format,
            hmtx.Offset, numHMetrics, loca.Offset, glyf.Offset, glyf.Length, locaFormat, hasGlyf);
    }

    /// <summary>The glyph index for a code point; 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return 0;
        try
        {
            int g = LookupCmap(codepoint);
            return g > 0 && g < GlyphCount ? g : 0;
        }
        catch (IndexOutOfRangeException) { return 0; }
        catch (ArgumentOutOfRangeException) { return 0; }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private int LookupCmap(int cp)
    {
        var d = _data; int t = _cmap;
        switch (_cmapFormat)
        {
            case 0:
                return cp < 256 ? d[t + 6 + cp] : 0;
            case 6:
            {
                int first = U16(d, t + 6), count = U16(d, t + 8);
                return cp >= first && cp < first + count ? U16(d, t + 10 + (cp - first) * 2) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                int segX2 = U16(d, t + 6);
                int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                int lo = 0, hi = segX2 / 2 - 1;
                while (lo <= hi) // first segment whose end is >= cp
                {
                    int mid = (lo + hi) >> 1;
                    if (U16(d, ends + mid * 2) < cp) lo = mid + 1; else hi = mid - 1;
                }
                if (lo >= segX2 / 2) return 0;
                int start = U16(d, starts + lo * 2);
                if (cp < start) return 0;
                int delta = U16(d, deltas + lo * 2);
                int rangeOffsetPos = ranges + lo * 2;
                int rangeOffset = U16(d, rangeOffsetPos);
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                int g = U16(d, rangeOffsetPos + rangeOffset + (cp - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            case 12:
            case 13:
            {
                long nGroups = U32(d, t + 12);
                long lo = 0, hi = nGroups - 1;
                while (lo <= hi)
                {
                    long mid = (lo + hi) >> 1;
                    int g = checked((int)(t + 16 + mid * 12));
                    long startChar = U32(d, g), endChar = U32(d, g + 4);
                    if (cp < startChar) hi = mid - 1;
                    else if (cp > endChar) lo = mid + 1;
                    else
                    {
                        long startGlyph = U32(d, g + 8);
                        long r = _cmapFormat == 12 ? startGlyph + (cp - startChar) : startGlyph;
                        return r > int.MaxValue ? 0 : (int)r;
                    }
                }
                return 0;
            }
        }
        return 0;
    }

    /// <summary>Advance width in font units (0 for a glyph the font lacks).</summary>
    internal int AdvanceUnits(int glyph)
    {
        if (glyph <= 0 || glyph >= GlyphCount) return U16(_data, _hmtx); // .notdef
        int i = Math.Min(glyph, _numHMetrics - 1);
        return U16(_data, _hmtx + i * 4);
    }

    private int LeftBearingUnits(int glyph)
    {
        if (glyph < _numHMetrics) return S16(_data, _hmtx + glyph * 4 + 2);
        int pos = _hmtx + _numHMetrics * 4 + (glyph - _numHMetrics) * 2;
        return pos + 2 <= _data.Length ? S16(_data, pos) : 0;
    }

    /// <summary>The glyph's outline box in font units; false for an empty glyph (a space) or an unreadable one.</summary>
    internal bool GlyphBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (!_hasGlyf || glyph <= 0 || glyph >= GlyphCount) return false;
        try
        {
            long start, end;
            if (_locaFormat == 0) { start = U16(_data, _loca + glyph * 2) * 2L; end = U16(_data, _loca + glyph * 2 + 2) * 2L; }
            else { start = U32(_data, _loca + glyph * 4); end = U32(_data, _loca + glyph * 4 + 4); }
            if (end <= start || end > _glyfLength || end - start < 10) return false;
            int g = _glyf + (int)start;
            xMin = S16(_data, g + 2); yMin = S16(_data, g + 4); xMax = S16(_data, g + 6); yMax = S16(_data, g + 8);
            return xMax > xMin && yMax > yMin;
        }
        catch (IndexOutOfRangeException) { return false; }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    internal bool GlyphHasOutline(int glyph) => GlyphBox(glyph, out _, out _, out _, out _);

    /// <summary>Scale from font units to the units of a font of em size <paramref name="size"/>.</summary>
    public float Scale(float size) => size / UnitsPerEm;

    public float Ascent(float size) => Ascender * Scale(size);
    public float Descent(float size) => Descender * Scale(size);
    /// <summary>Baseline-to-baseline distance: ascent + descent + line gap.</summary>
    public float LineHeight(float size) => (Ascender + Descender + LineGap) * Scale(size);

    /// <summary>Advance width of a code point at a size; 0 when the font has no glyph for it.</summary>
    public float Advance(int codepoint, float size)
    {
        int g = GlyphIndex(codepoint);
        return g == 0 ? 0 : AdvanceUnits(g) * Scale(size);
    }

    /// <summary>Advance, left bearing and outline box of a code point at a size; null when the font lacks it.</summary>
    public GlyphMetrics? GetMetrics(int codepoint, float size)
    {
        int g = GlyphIndex(codepoint);
        if (g == 0) return null;
        float s = Scale(size);
        GlyphBox(g, out int x0, out int y0, out int x1, out int y1);
        return new GlyphMetrics(AdvanceUnits(g) * s, LeftBearingUnits(g) * s, x0 * s, y0 * s, x1 * s, y1 * s);
    }

    public override string ToString() => $"FontFace({Name})";

    private static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    private static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}

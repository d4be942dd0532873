namespace Kelvaro.Platform;

/// <summary>A rectangle in pixels with a top-left origin (x right, y down).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where a glyph's bitmap lies in the atlas and how it sits against the pen. <see cref="Left"/> is the
/// bitmap's left edge right of the pen and <see cref="Top"/> its top row above the baseline, both in
/// bitmap pixels; <see cref="PixelsPerEm"/> converts bitmap pixels to font units. A glyph with no ink
/// (a space) has <see cref="Page"/> -1.
/// </summary>
public readonly record struct AtlasGlyph(int Page, PixelRect Source, int Left, int Top, float PixelsPerEm, bool IsPlaceholder)
{
    public bool HasBitmap => Page >= 0;
}

/// <summary>An outline or shadow bitmap of a glyph: <see cref="Margin"/> pixels wider than the glyph's on every side.</summary>
public readonly record struct EffectGlyph(int Page, PixelRect Source, int Margin)
{
    public bool HasBitmap => Page >= 0;
}

/// <summary>
/// One atlas page: a square of 8-bit coverage values (0 clear, 255 full ink), one byte per pixel,
/// row-major, the first row at the top, stride = <see cref="Size"/>. <see cref="Version"/> rises
/// whenever pixels change, so a renderer uploads the page again when the version differs from
/// the one it uploaded.
/// </summary>
public sealed class GlyphAtlasPage
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextShelfY;

    public int Index { get; }
    public int Size { get; }
    public int Width => Size;
    public int Height => Size;
    /// <summary>Coverage, Size × Size bytes, top row first.</summary>
    public byte[] Alpha { get; }
    public int Version { get; internal set; }

    internal GlyphAtlasPage(int index, int size)
    {
        Index = index; Size = size; Alpha = new byte[size * size]; Version = 1;
    }

    /// <summary>Writes the page as two bytes per pixel (white, coverage): raylib's gray-alpha layout.</summary>
    public void CopyToGrayAlpha(Span<byte> destination)
    {
        if (destination.Length < Alpha.Length * 2) throw new ArgumentException("destination too small", nameof(destination));
        for (int i = 0, k = 0; i < Alpha.Length; i++, k += 2) { destination[k] = 255; destination[k + 1] = Alpha[i]; }
    }

    /// <summary>Writes the page as four bytes per pixel (white, coverage in alpha).</summary>
    public void CopyToRgba(Span<byte> destination)
    {
        if (destination.Length < Alpha.Length * 4) throw new ArgumentException("destination too small", nameof(destination));
        for (int i = 0, k = 0; i < Alpha.Length; i++, k += 4)
        {
            destination[k] = 255; destination[k + 1] = 255; destination[k + 2] = 255; destination[k + 3] = Alpha[i];
        }
    }

    /// <summary>Finds room for a w × h cell on a shelf; false when the page is full for it.</summary>
    internal bool TryReserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > Size || h > Size) return false;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf fits when it is tall enough without wasting much of its height.
            if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.X + w <= Size &&
                (best < 0 || s.Height < _shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            if (_nextShelfY + h > Size) return false;
            _shelves.Add((_nextShelfY, h, 0));
            _nextShelfY += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X; y = shelf.Y;
        _shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
        return true;
    }

    internal void Reset()
    {
        _shelves.Clear(); _nextShelfY = 0;
        Array.Clear(Alpha);
        Version++;
    }
}

/// <summary>
/// Glyph bitmaps of every face and size bucket on fixed-size pages, added on demand. Glyphs are
/// rasterised at a few em sizes in pixels (<see cref="Buckets"/>); a label picks the bucket from its
/// size on screen. When every page is full the atlas starts again from empty and raises
/// <see cref="Generation"/>: glyph positions taken before that are void.
/// </summary>
public sealed class GlyphAtlas
{
    public const int DefaultPageSize = 1024;
    public const int DefaultMaxPages = 8;
    private const int Padding = 1;

    private static readonly int[] BucketSizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 192, 256];

    private readonly object _gate = new();
    private readonly IGlyphRasterizer _rasterizer;
    private readonly List<GlyphAtlasPage> _pages = new();
    private GlyphAtlasPage[] _pageSnapshot = [];
    private readonly Dictionary<(int Face, int Codepoint, int Bucket), AtlasGlyph> _glyphs = new();
    private readonly Dictionary<int, AtlasGlyph> _placeholders = new();
    private readonly Dictionary<(int Page, int X, int Y, int Spread, int Blur), EffectGlyph> _effects = new();

    /// <summary>The widest outline and softest shadow in bitmap pixels.</summary>
    public const int MaxEffectPixels = 24;

    public int PageSize { get; }
    public int MaxPages { get; }
    /// <summary>Rises each time the atlas is emptied to make room.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>The em sizes in pixels at which glyphs are rasterised.</summary>
    public static IReadOnlyList<int> Buckets => BucketSizes;

    public GlyphAtlas(int pageSize = DefaultPageSize, int maxPages = DefaultMaxPages)
        : this(pageSize, maxPages, RaylibGlyphRasterizer.Instance) { }

    internal GlyphAtlas(int pageSize, int maxPages, IGlyphRasterizer rasterizer)
    {
        PageSize = Math.Clamp(pageSize, 64, 4096);
        MaxPages = Math.Clamp(maxPages, 1, 64);
        _rasterizer = rasterizer;
    }

    /// <summary>The smallest bucket at least as large as an em size in screen pixels (the largest bucket beyond it).</summary>
    public static int BucketFor(float pixelSize)
    {
        if (!(pixelSize > 0)) return BucketSizes[0];
        foreach (var b in BucketSizes)
            if (b >= pixelSize - 0.01f) return b;
        return BucketSizes[^1];
    }

    /// <summary>The pages made so far (a renderer uploads each one whose version changed).</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => Volatile.Read(ref _pageSnapshot);

    public int GlyphCount { get { lock (_gate) return _glyphs.Count; } }

    /// <summary>Bytes held by the pages.</summary>
    public long MemoryBytes { get { lock (_gate) return (long)_pages.Count * PageSize * PageSize; } }

    public bool Contains(FontFace face, int codepoint, int bucket)
    {
        lock (_gate) return _glyphs.ContainsKey((face.Id, codepoint, bucket));
    }

    public bool TryGetGlyph(FontFace face, int codepoint, int bucket, out AtlasGlyph glyph)
    {
        lock (_gate) return _glyphs.TryGetValue((face.Id, codepoint, bucket), out glyph);
    }

    /// <summary>The glyph of a code point, rasterised and added first when missing.</summary>
    public AtlasGlyph GetGlyph(FontFace face, int codepoint, int bucket)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue((face.Id, codepoint, bucket), out var g)) return g;
            AddGlyphsLocked(face, [codepoint], bucket);
            return _glyphs.TryGetValue((face.Id, codepoint, bucket), out g) ? g : PlaceholderLocked(bucket);
        }
    }

    /// <summary>Adds the code points not yet in the atlas, all rasterised in one call.</summary>
    public void AddGlyphs(FontFace face, ReadOnlySpan<int> codepoints, int bucket)
    {
        lock (_gate) AddGlyphsLocked(face, codepoints, bucket);
    }

    /// <summary>
    /// The glyph at <paramref name="source"/> on page <paramref name="page"/> grown by
    /// <paramref name="spread"/> pixels (an outline) and softened by <paramref name="blur"/> pixels (a
    /// shadow), made once and kept on the pages. None (page -1) when the glyph is no longer there.
    /// </summary>
    public EffectGlyph GetEffect(int page, PixelRect source, int spread, int blur)
    {
        spread = Math.Clamp(spread, 0, MaxEffectPixels);
        blur = Math.Clamp(blur, 0, MaxEffectPixels);
        lock (_gate)
        {
            var key = (page, source.X, source.Y, spread, blur);
            if (_effects.TryGetValue(key, out var e)) return e;
            if (page < 0 || page >= _pages.Count || source.Width <= 0 || source.Height <= 0) return new EffectGlyph(-1, default, 0);
            int m = spread + blur, w = source.Width + 2 * m, h = source.Height + 2 * m;
            var buf = new byte[w * h];
            var from = _pages[page].Alpha;
            for (int row = 0; row < source.Height; row++)
                Array.Copy(from, (source.Y + row) * PageSize + source.X, buf, (row + m) * w + m, source.Width);
            buf = GlyphEffects.Dilate(buf, w, h, spread);
            GlyphEffects.Blur(buf, w, h, blur);
            int generation = Generation;
            if (!Place(w, h, buf, out var p, out var src) || Generation != generation) return new EffectGlyph(-1, default, 0);
            p.Version++;
            e = new EffectGlyph(p.Index, src, m);
            _effects[key] = e;
            return e;
        }
    }

    /// <summary>The empty box drawn for a character that no font has, at a bucket size.</summary>
    public AtlasGlyph Placeholder(int bucket)
    {
        lock (_gate) return PlaceholderLocked(bucket);
    }

    /// <summary>Empties every page (their versions rise) and raises the generation.</summary>
    public void Clear()
    {
        lock (_gate) ClearLocked();
    }

    private void ClearLocked()
    {
        foreach (var p in _pages) p.Reset();
        _glyphs.Clear();
        _placeholders.Clear();
        _effects.Clear();
        Generation++;
    }

    private void AddGlyphsLocked(FontFace face, ReadOnlySpan<int> codepoints, int bucket)
    {
        bucket = Math.Clamp(bucket, 4, 1024);
        var missing = new List<int>();
        var seen = new HashSet<int>();
        foreach (var cp in codepoints)
            if (!_glyphs.ContainsKey((face.Id, cp, bucket)) && seen.Add(cp)) missing.Add(cp);
        if (missing.Count == 0) return;

        int pixelSize = Math.Max(1, (int)MathF.Round(bucket * (face.HheaAscender - face.HheaDescender) / (float)face.UnitsPerEm));
        float pixelsPerEm = _rasterizer.PixelsPerUnit(face, pixelSize) * face.UnitsPerEm;
        var cps = missing.ToArray();
        var raster = new RasterGlyph[cps.Length];
        bool ok = _rasterizer.Rasterize(face, pixelSize, cps, raster);

        var touched = new HashSet<GlyphAtlasPage>();
        int generation = Generation;
        for (int i = 0; i < cps.Length; i++)
        {
            var key = (face.Id, cps[i], bucket);
            if (!ok)
            {
                // No rasteriser: ink glyphs are shown as boxes, empty ones stay empty.
                _glyphs[key] = face.GlyphHasOutline(face.GlyphIndex(cps[i])) ? PlaceholderLocked(bucket) : Empty(pixelsPerEm);
                continue;
            }
            var r = raster[i];
            if (r.IsEmpty) { _glyphs[key] = Empty(pixelsPerEm); continue; }
            if (!Place(r.Width, r.Height, r.Pixels!, out var page, out var src))
            {
                _glyphs[key] = PlaceholderLocked(bucket);
                continue;
            }
            if (Generation != generation) { touched.Clear(); generation = Generation; }
            touched.Add(page);
            _glyphs[key] = new AtlasGlyph(page.Index, src, r.Left, r.Top, pixelsPerEm, false);
        }
        foreach (var p in touched) p.Version++;
    }

    private static AtlasGlyph Empty(float pixelsPerEm) => new(-1, default, 0, 0, pixelsPerEm, false);

    private AtlasGlyph PlaceholderLocked(int bucket)
    {
        if (_placeholders.TryGetValue(bucket, out var g)) return g;
        int w = Math.Max(3, (int)MathF.Round(bucket * 0.6f));
        int h = Math.Max(3, (int)MathF.Round(bucket * 0.7f));
        int t = Math.Max(1, (int)MathF.Round(bucket / 16f));
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (x < t || y < t || x >= w - t || y >= h - t) px[y * w + x] = 255;
        if (!Place(w, h, px, out var page, out var src)) return new AtlasGlyph(-1, default, 0, 0, bucket, true);
        page.Version++;
        g = new AtlasGlyph(page.Index, src, (int)MathF.Round(bucket * 0.2f), (int)MathF.Round(bucket * 0.65f), bucket, true);
        _placeholders[bucket] = g;
        return g;
    }

    /// <summary>Copies a bitmap onto a page with a clear border; starts the atlas again when it is full.</summary>
    private bool Place(int w, int h, byte[] pixels, out GlyphAtlasPage page, out PixelRect source)
    {
        page = null!; source = default;
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        if (cw > PageSize || ch > PageSize) return false;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (int i = 0; i < MaxPages; i++)
            {
                if (i == _pages.Count)
                {
                    _pages.Add(new GlyphAtlasPage(i, PageSize));
                    Volatile.Write(ref _pageSnapshot, _pages.ToArray());
                }
                if (!_pages[i].TryReserve(cw, ch, out int x, out int y)) continue;
                page = _pages[i];
                var dst = page.Alpha;
                for (int row = 0; row < h; row++)
                    Array.Copy(pixels, row * w, dst, (y + Padding + row) * PageSize + x + Padding, w);
                source = new PixelRect(x + Padding, y + Padding, w, h);
                return true;
            }
            Log.Warn($"GlyphAtlas: all {MaxPages} pages are full, starting again");
            ClearLocked();
        }
        return false;
    }
}

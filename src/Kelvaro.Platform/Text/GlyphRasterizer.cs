using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>A glyph bitmap: 8-bit coverage, rows top to bottom; Left and Top place it against the pen (x right, y up).</summary>
internal readonly record struct RasterGlyph(int Width, int Height, int Left, int Top, byte[]? Pixels)
{
    public bool IsEmpty => Width <= 0 || Height <= 0 || Pixels == null;
}

/// <summary>Turns code points of a face into coverage bitmaps on the CPU.</summary>
internal interface IGlyphRasterizer
{
    /// <summary>Renders the code points at a rasteriser pixel size (the span of the face's ascender and
    /// descender in pixels); returns false when nothing could be rendered.</summary>
    bool Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> output);

    /// <summary>Pixels per font unit at a rasteriser pixel size.</summary>
    float PixelsPerUnit(FontFace face, int pixelSize);
}

/// <summary>
/// Rasterises through raylib's font loader (stb_truetype inside libraylib). It needs no window
/// or GPU: the call only parses the font bytes and renders bitmaps in memory. All code points
/// of one call are rendered in one native call.
/// </summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public static readonly RaylibGlyphRasterizer Instance = new();
    private static bool _unavailable;

    public float PixelsPerUnit(FontFace face, int pixelSize) =>
        (float)pixelSize / (face.HheaAscender - face.HheaDescender);

    public unsafe bool Rasterize(FontFace face, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> output)
    {
        if (_unavailable || codepoints.Length == 0 || pixelSize <= 0) return false;
        // Offsets come back relative to the top of the line: subtract the rounded ascender the loader adds.
        int ascentPx = (int)((float)face.HheaAscender * PixelsPerUnit(face, pixelSize));
        GlyphInfo* glyphs = null;
        try
        {
            var data = face.Data;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            }
            if (glyphs == null) return false;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                // The loader gives a space a blank image as tall as the line: keep it empty.
                if (g.Image.Data == null || w <= 0 || h <= 0 || codepoints[i] == 32 ||
                    g.Image.Format != PixelFormat.UncompressedGrayscale)
                {
                    output[i] = new RasterGlyph(0, 0, 0, 0, null);
                    continue;
                }
                var pixels = new byte[w * h];
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(pixels);
                output[i] = new RasterGlyph(w, h, g.OffsetX, ascentPx - g.OffsetY, pixels);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _unavailable = true;
            Log.Error($"GlyphRasterizer: raylib is not available, glyphs are drawn as boxes: {e.Message}");
            return false;
        }
        finally
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}

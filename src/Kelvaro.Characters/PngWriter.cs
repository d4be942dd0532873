/*
 * Encodes a bitmap as an indexed PNG, chunk by chunk. Indexed gets straight RGBA from Rgba, packs
 * each pixel into a uint with red in the top byte and alpha in the lowest, picks a palette, packs
 * the indices into rows and writes the chunks. Up to 256 distinct colours are kept exactly; beyond
 * that MedianCut supplies the palette and the map from colour to index. Both routes sort the
 * palette with Order, which keeps the tRNS chunk short. The only shared state is the CRC table,
 * filled once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>
/// PNG files as small as the picture allows: an indexed picture (palette with transparency) when it
/// has at most 256 colours, else a 256-colour palette chosen by median cut over the picture's colours;
/// pictures that a palette would visibly band (<see cref="Png.EncodeTrueColour"/>) stay RGBA.
/// </summary>
public static class PngWriter
{
    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Advances the byte by one bit of the CRC-32 that PNG uses, in its bit-reversed form;
            // eight rounds give the table entry for that byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The checksum covers the chunk's type and data but not its length field, so an empty chunk
    /// such as IEND still gets one.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xffffffffu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        return c ^ 0xffffffffu;
    }

    /// <summary>
    /// Writes length, type, data and checksum, with both numbers big-endian. The length counts the
    /// data only: IHDR states 13 but takes 25 bytes in the file.
    /// </summary>
    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(t, data));
        s.Write(len);
    }

    /// <summary>Straight (not premultiplied) RGBA bytes of a bitmap.</summary>
    public static byte[] Rgba(SKBitmap bmp)
    {
        // PNG stores straight alpha. Premultiplied values would darken soft edges: white at half
        // alpha would be written as mid grey.
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            // Pins the array so that the garbage collector cannot move it while Skia writes
            // through the pointer.
            fixed (byte* p = bytes)
            {
                using var pm = bmp.PeekPixels();
                if (!pm.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0)) throw new BuildException("cannot read picture pixels");
            }
        }
        return bytes;
    }

    /// <summary>An indexed PNG of the bitmap (exact when it has at most 256 colours).</summary>
    public static byte[] Indexed(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var rgba = Rgba(bmp);
        int n = w * h;
        // fully transparent pixels are one colour: that of the picture's soft edges, so that a scaled
        // picture does not pick up a dark fringe from its transparent neighbours
        double er = 0, eg = 0, eb = 0, ew = 0;
        for (int i = 0; i < n; i++)
        {
            int a = rgba[i * 4 + 3];
            // Only partly transparent pixels count, each weighted by its alpha: white at alpha 200
            // and black at alpha 50 average to 255 * 200 / 250 = 204.
            if (a is 0 or 255) continue;
            er += rgba[i * 4] * (double)a; eg += rgba[i * 4 + 1] * (double)a; eb += rgba[i * 4 + 2] * (double)a; ew += a;
        }
        // Without soft edges the shared clear colour is 0, transparent black. Otherwise it is the
        // edge average with alpha 0.
        uint clear = ew == 0 ? 0u : (uint)((int)Math.Round(er / ew) << 24 | (int)Math.Round(eg / ew) << 16 | (int)Math.Round(eb / ew) << 8);
        var px = new uint[n];
        for (int i = 0; i < n; i++)
        {
            int a = rgba[i * 4 + 3];
            // Opaque red 255, green 128, blue 0 becomes 0xff8000ff. Fully transparent pixels share
            // one value whatever their stored colour, so they take a single palette entry.
            px[i] = a == 0 ? clear : (uint)(rgba[i * 4] << 24 | rgba[i * 4 + 1] << 16 | rgba[i * 4 + 2] << 8 | a);
        }
        var counts = new Dictionary<uint, int>();
        foreach (var p in px)
        {
            counts.TryGetValue(p, out var k);
            counts[p] = k + 1;
            // One colour too many settles the question, so counting stops at 257. The counts are
            // then partial, and MedianCut makes its own.
            if (counts.Count > 256) break;
        }
        uint[] palette;
        Func<uint, byte> map;
        if (counts.Count <= 256)
        {
            palette = Order(counts.Keys);
            var index = new Dictionary<uint, byte>();
            for (int i = 0; i < palette.Length; i++) index[palette[i]] = (byte)i;
            map = p => index[p];
        }
        else (palette, map) = MedianCut(px);

        // Takes the smallest index size that PNG allows for the palette: 3 colours need 2 bits, 17
        // need 8. Rows are padded to whole bytes, so 10 pixels of 2 bits take 3 bytes.
        int bits = palette.Length <= 2 ? 1 : palette.Length <= 4 ? 2 : palette.Length <= 16 ? 4 : 8;
        int rowBytes = (w * bits + 7) / 8;
        var raw = new byte[(rowBytes + 1) * h];
        for (int y = 0; y < h; y++)
        {
            int o = y * (rowBytes + 1);
            // Each row starts with a filter byte, which is why rows are rowBytes + 1 long; 0 means
            // unfiltered.
            raw[o] = 0;
            for (int x = 0; x < w; x++)
            {
                int v = map(px[y * w + x]);
                int bit = x * bits;
                // Pixels fill a byte from its high bits down. With 2 bits and x = 5, bit is 10, so
                // the index goes into the row's second byte, shifted left by 4. The array starts
                // as zeros, so OR is enough.
                raw[o + 1 + bit / 8] |= (byte)(v << (8 - bits - bit % 8));
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Colour type 3 means indexed. The last three header bytes stay 0: standard compression
        // and filtering, no interlacing.
        ihdr[8] = (byte)bits; ihdr[9] = 3;
        Chunk(ms, "IHDR", ihdr);
        var plte = new byte[palette.Length * 3];
        for (int i = 0; i < palette.Length; i++)
        {
            plte[i * 3] = (byte)(palette[i] >> 24); plte[i * 3 + 1] = (byte)(palette[i] >> 16); plte[i * 3 + 2] = (byte)(palette[i] >> 8);
        }
        Chunk(ms, "PLTE", plte);
        int lastAlpha = -1;
        // Palette entries beyond the end of tRNS count as opaque, so the chunk stops at the last
        // translucent one. With 3 translucent colours out of 16 it holds 3 bytes; with none it is
        // left out. It must stand between PLTE and IDAT.
        for (int i = 0; i < palette.Length; i++) if ((palette[i] & 0xff) != 0xff) lastAlpha = i;
        if (lastAlpha >= 0)
        {
            var trns = new byte[lastAlpha + 1];
            for (int i = 0; i <= lastAlpha; i++) trns[i] = (byte)(palette[i] & 0xff);
            Chunk(ms, "tRNS", trns);
        }
        using (var z = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so this has to finish
            // before z is read.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Translucent colours first (so the transparency chunk stays short), then by value.</summary>
    static uint[] Order(IEnumerable<uint> colours) =>
        colours.OrderBy(c => (c & 0xff) == 0xff ? 1 : 0).ThenBy(c => c).ToArray();

    /// <summary>
    /// A group of colours that will share one palette entry; Weight is the number of pixels they
    /// cover.
    /// </summary>
    sealed class Box
    {
        public required List<(uint Colour, int Count)> Items;
        public long Weight => Items.Sum(i => (long)i.Count);
    }

    /// <summary>
    /// Channel k of a packed colour: 0 is red, 1 green, 2 blue, 3 alpha. Ch(0xff8000ff, 1) is 128.
    /// </summary>
    static int Ch(uint c, int k) => (int)(c >> (24 - 8 * k)) & 0xff;

    /// <summary>256 colours by median cut over the picture's colours (weighted by pixel count), each colour mapped to its nearest.</summary>
    static (uint[] Palette, Func<uint, byte> Map) MedianCut(uint[] px)
    {
        var counts = new Dictionary<uint, int>();
        foreach (var p in px) { counts.TryGetValue(p, out var k); counts[p] = k + 1; }
        // Sorting by colour makes the result independent of the dictionary's order, so equal
        // pictures give equal bytes.
        var boxes = new List<Box> { new() { Items = counts.Select(kv => (kv.Key, kv.Value)).OrderBy(i => i.Key).ToList() } };
        while (boxes.Count < 256)
        {
            Box? best = null; int bestCh = 0; double bestScore = 0;
            foreach (var b in boxes)
            {
                if (b.Items.Count < 2) continue;
                for (int k = 0; k < 4; k++)
                {
                    int lo = 255, hi = 0;
                    foreach (var (c, _) in b.Items) { int v = Ch(c, k); if (v < lo) lo = v; if (v > hi) hi = v; }
                    // Favours wide ranges and, more weakly, many pixels: a range of 30 over 10000
                    // pixels scores 3000 and beats a range of 100 over 400 pixels, which scores
                    // 2000. On a tie the first found stays.
                    double score = (hi - lo) * Math.Sqrt(b.Weight);
                    if (score > bestScore) { bestScore = score; best = b; bestCh = k; }
                }
            }
            if (best == null) break;
            var sorted = best.Items.OrderBy(i => Ch(i.Colour, bestCh)).ThenBy(i => i.Colour).ToList();
            long half = best.Weight / 2, acc = 0;
            int cut = 0;
            while (cut < sorted.Count - 1 && acc + sorted[cut].Count <= half) acc += sorted[cut++].Count;
            if (cut == 0) cut = 1;
            boxes.Remove(best);
            boxes.Add(new Box { Items = sorted.Take(cut).ToList() });
            boxes.Add(new Box { Items = sorted.Skip(cut).ToList() });
        }
        var colours = new List<uint>();
        foreach (var b in boxes)
        {
            double[] s = new double[4]; long wsum = 0;
            foreach (var (c, n) in b.Items) { for (int k = 0; k < 4; k++) s[k] += Ch(c, k) * (double)n; wsum += n; }
            uint col = 0;
            for (int k = 0; k < 4; k++) col |= (uint)Math.Clamp((int)Math.Round(s[k] / wsum), 0, 255) << (24 - 8 * k);
            // When the average alpha rounds to 0, the entry takes the colour of the box's first
            // item with alpha 0.
            if ((col & 0xff) == 0) col = b.Items[0].Colour & 0xffffff00;
            colours.Add(col);
        }
        // Boxes can average to the same colour, so the palette may end up with fewer than 256
        // entries; it cannot have more, so an index fits a byte.
        var palette = Order(colours.Distinct());
        var lookup = new Dictionary<uint, byte>();
        foreach (var c in counts.Keys)
        {
            int best = 0; long bestD = long.MaxValue;
            for (int i = 0; i < palette.Length; i++)
            {
                long d = 0;
                // Squared distance with alpha counted double: a difference of 10 adds 100 in red
                // but 200 in alpha. The search covers the whole palette, so a colour may leave the
                // box it was grouped in.
                for (int k = 0; k < 4; k++) { long dv = Ch(c, k) - Ch(palette[i], k); d += dv * dv * (k == 3 ? 2 : 1); }
                if (d < bestD) { bestD = d; best = i; }
            }
            lookup[c] = (byte)best;
        }
        // The map knows only colours that occur in px; any other throws.
        return (palette, p => lookup[p]);
    }
}

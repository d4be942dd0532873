using Kelvaro.Platform;

namespace Kelvaro.Packaging;

/// <summary>
/// The application's icon, made from its own logo: the logo's "K" and star on a rounded tile of
/// the home screen's sky, at the sizes desktops ask for; also as a Windows .ico and a macOS .icns.
/// </summary>
public static class Icons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The logo's "K" (with its white rim and shadow) and its star, in logo pixels.</summary>
    private static readonly (int x, int y, int w, int h) Letter = (50, 48, 212, 232), Star = (985, 20, 105, 95);
    /// <summary>How far the K's white rim and shadow reach from its red, in logo pixels.</summary>
    private const int RimReach = 20;

    public sealed record Picture(int Size, byte[] Rgba);

    /// <summary>The icon at every size, drawn from the logo file.</summary>
    public static List<Picture> Make(string logoPath)
    {
        var logo = Texture.Decode(File.ReadAllBytes(logoPath), logoPath) ?? throw new InvalidDataException("not a picture: " + logoPath);
        const int big = 1024;
        var master = new float[big * big * 4];
        Tile(master, big);
        Paste(master, big, logo, Letter, 170, 215, 620);
        Paste(master, big, logo, Star, 680, 120, 240);
        return Sizes.Select(s => new Picture(s, Shrink(master, big, s))).ToList();
    }

    /// <summary>A rounded square, sky blue at the top to a lighter blue, with a soft edge.</summary>
    private static void Tile(float[] px, int n)
    {
        var r = n * 0.2f; var inset = n * 0.03f;
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var cx = Math.Clamp(x + 0.5f, inset + r, n - inset - r);
            var cy = Math.Clamp(y + 0.5f, inset + r, n - inset - r);
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            var a = Math.Clamp(r - d + 0.5f, 0f, 1f);
            var t = y / (float)n;
            var i = (y * n + x) * 4;
            px[i] = Lerp(1.0f, 0.80f, t) * a; px[i + 1] = Lerp(0.93f, 0.90f, t) * a; px[i + 2] = Lerp(0.62f, 1.0f, t) * a; px[i + 3] = a;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Draws a part of the logo over the picture (premultiplied), scaled to the given width.</summary>
    private static void Paste(float[] px, int n, Texture logo, (int x, int y, int w, int h) part, int atX, int atY, int width)
    {
        var src = logo.Pixels!;
        var keep = part == Letter ? NearRed(logo, part) : null;
        var scale = part.w / (float)width;
        var height = (int)(part.h / scale);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var lx = part.x + (x + 0.5f) * scale - 0.5f;
            var (r, g, b, a) = Sample(src, logo.Width, logo.Height, lx, part.y + (y + 0.5f) * scale - 0.5f);
            if (keep != null && !keep[Math.Clamp((int)MathF.Round(part.y + (y + 0.5f) * scale - 0.5f) - part.y, 0, part.h - 1) * part.w + Math.Clamp((int)MathF.Round(lx) - part.x, 0, part.w - 1)]) continue;
            var i = ((atY + y) * n + atX + x) * 4;
            if (atX + x < 0 || atX + x >= n || atY + y < 0 || atY + y >= n || a <= 0) continue;
            px[i] = r * a + px[i] * (1 - a); px[i + 1] = g * a + px[i + 1] * (1 - a); px[i + 2] = b * a + px[i + 2] * (1 - a); px[i + 3] = a + px[i + 3] * (1 - a);
        }
    }

    /// <summary>The pixels of the part near the K's red: its own rim and shadow, not the next letter's.</summary>
    private static bool[] NearRed(Texture logo, (int x, int y, int w, int h) part)
    {
        var p = logo.Pixels!;
        var red = new List<(int x, int y)>();
        for (var y = 0; y < part.h; y++)
        for (var x = 0; x < part.w; x++)
        {
            var i = ((part.y + y) * logo.Width + part.x + x) * 4;
            if (p[i + 3] > 128 && p[i] > 200 && p[i + 1] < 130 && p[i + 2] < 150) red.Add((x, y));
        }
        var keep = new bool[part.w * part.h];
        foreach (var (rx, ry) in red)
            for (var y = Math.Max(0, ry - RimReach); y <= Math.Min(part.h - 1, ry + RimReach); y++)
            for (var x = Math.Max(0, rx - RimReach); x <= Math.Min(part.w - 1, rx + RimReach); x++)
                if ((x - rx) * (x - rx) + (y - ry) * (y - ry) <= RimReach * RimReach) keep[y * part.w + x] = true;
        // the next letter's orange, where it comes that close
        for (var y = 0; y < part.h; y++)
        for (var x = 0; x < part.w; x++)
        {
            var i = ((part.y + y) * logo.Width + part.x + x) * 4;
            if (p[i + 3] > 0 && p[i] > 180 && p[i + 1] > 110 && p[i + 2] < 120) keep[y * part.w + x] = false;
        }
        return keep;
    }

    /// <summary>Bilinear sample, straight colour and alpha in 0..1.</summary>
    private static (float r, float g, float b, float a) Sample(byte[] p, int w, int h, float x, float y)
    {
        var x0 = (int)MathF.Floor(x); var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float r = 0, g = 0, b = 0, a = 0;
        foreach (var (dx, dy, wt) in new[] { (0, 0, (1 - fx) * (1 - fy)), (1, 0, fx * (1 - fy)), (0, 1, (1 - fx) * fy), (1, 1, fx * fy) })
        {
            var sx = Math.Clamp(x0 + dx, 0, w - 1); var sy = Math.Clamp(y0 + dy, 0, h - 1);
            var i = (sy * w + sx) * 4;
            var pa = p[i + 3] / 255f * wt;
            r += p[i] / 255f * pa; g += p[i + 1] / 255f * pa; b += p[i + 2] / 255f * pa; a += pa;
        }
        return a > 0 ? (r / a, g / a, b / a, a) : (0, 0, 0, 0);
    }

    /// <summary>Area-averaged reduction of the premultiplied master to RGBA bytes (straight alpha).</summary>
    private static byte[] Shrink(float[] px, int n, int size)
    {
        var outp = new byte[size * size * 4];
        var f = n / (double)size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            int x0 = (int)(x * f), x1 = Math.Max(x0 + 1, (int)((x + 1) * f)), y0 = (int)(y * f), y1 = Math.Max(y0 + 1, (int)((y + 1) * f));
            double r = 0, g = 0, b = 0, a = 0; var count = 0;
            for (var sy = y0; sy < y1; sy++)
            for (var sx = x0; sx < x1; sx++)
            {
                var i = (sy * n + sx) * 4;
                r += px[i]; g += px[i + 1]; b += px[i + 2]; a += px[i + 3]; count++;
            }
            var o = (y * size + x) * 4;
            var alpha = a / count;
            outp[o + 3] = (byte)Math.Round(alpha * 255);
            if (alpha > 0) { outp[o] = (byte)Math.Round(Math.Clamp(r / a, 0, 1) * 255); outp[o + 1] = (byte)Math.Round(Math.Clamp(g / a, 0, 1) * 255); outp[o + 2] = (byte)Math.Round(Math.Clamp(b / a, 0, 1) * 255); }
        }
        return outp;
    }

    /// <summary>PNG files of the pictures, as bytes.</summary>
    public static byte[] Png(Picture p, string scratchDir)
    {
        var file = Path.Combine(scratchDir, $"icon-{p.Size}.png");
        if (!SoftwareRasterizer.WritePng(p.Rgba, p.Size, p.Size, file)) throw new IOException("could not write " + file);
        return File.ReadAllBytes(file);
    }

    /// <summary>A Windows icon file: one PNG-compressed image per size up to 256.</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        var list = images.Where(i => i.size <= 256).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        var offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32); w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: PNG images under their type codes (big-endian lengths).</summary>
    public static byte[] Icns(IReadOnlyList<(int size, byte[] png)> images)
    {
        var types = new Dictionary<int, string> { [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09" };
        var parts = images.Where(i => types.ContainsKey(i.size)).Select(i => (type: types[i.size], i.png)).ToList();
        using var ms = new MemoryStream();
        void U32(uint v) { ms.WriteByte((byte)(v >> 24)); ms.WriteByte((byte)(v >> 16)); ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        ms.Write("icns"u8); U32((uint)(8 + parts.Sum(p => 8 + p.png.Length)));
        foreach (var (type, png) in parts) { ms.Write(System.Text.Encoding.ASCII.GetBytes(type)); U32((uint)(8 + png.Length)); ms.Write(png); }
        return ms.ToArray();
    }
}

namespace Kelvaro.Platform;

/// <summary>Coverage bitmaps of outlines and soft shadows, made from a glyph's own coverage.</summary>
internal static class GlyphEffects
{
    /// <summary>Grows the ink by a radius in pixels (a round pen), with a soft edge of one pixel.</summary>
    public static byte[] Dilate(byte[] src, int w, int h, int radius)
    {
        if (radius <= 0) return src;
        var dst = new byte[w * h];
        // weights of the round stamp, 0..255, by offset
        int d = 2 * radius + 1;
        var stamp = new int[d * d];
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                stamp[(dy + radius) * d + dx + radius] = (int)(Math.Clamp(radius + 0.5f - dist, 0f, 1f) * 255 + 0.5f);
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int v = src[y * w + x];
                if (v == 0) continue;
                int y0 = Math.Max(0, y - radius), y1 = Math.Min(h - 1, y + radius);
                int x0 = Math.Max(0, x - radius), x1 = Math.Min(w - 1, x + radius);
                for (int yy = y0; yy <= y1; yy++)
                {
                    int row = yy * w, srow = (yy - y + radius) * d + radius - x;
                    for (int xx = x0; xx <= x1; xx++)
                    {
                        int s = stamp[srow + xx];
                        if (s == 0) continue;
                        int c = s == 255 ? v : v * s / 255;
                        if (c > dst[row + xx]) dst[row + xx] = (byte)c;
                    }
                }
            }
        return dst;
    }

    /// <summary>Softens in place: two box passes each way, reaching about the radius in pixels.</summary>
    public static void Blur(byte[] px, int w, int h, int radius)
    {
        if (radius <= 0) return;
        int r = Math.Max(1, radius / 2);
        var line = new int[Math.Max(w, h)];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int y = 0; y < h; y++) BoxLine(px, y * w, 1, w, r, line);
            for (int x = 0; x < w; x++) BoxLine(px, x, w, h, r, line);
        }
    }

    private static void BoxLine(byte[] px, int start, int step, int n, int r, int[] tmp)
    {
        for (int i = 0; i < n; i++) tmp[i] = px[start + i * step];
        int sum = 0, span = 2 * r + 1;
        for (int i = -r; i <= r; i++) sum += i >= 0 && i < n ? tmp[i] : 0;
        for (int i = 0; i < n; i++)
        {
            px[start + i * step] = (byte)((sum + span / 2) / span);
            int add = i + r + 1, drop = i - r;
            if (add < n) sum += tmp[add];
            if (drop >= 0) sum -= tmp[drop];
        }
    }
}

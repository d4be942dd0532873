/*
 * Draws one row per entry of Rendered, with a waveform above a spectrogram, and saves them all as
 * a single PNG. Build sets each row's width from the sound's length, then Wave and Spectrogram
 * fill that width pixel column by pixel column. Spectrogram gets its frequencies from Fft, which
 * works in place on two buffers that are refilled for each column.
 */
using SkiaSharp;
using static Kelvaro.ResourceBuilder.Gfx;

namespace Kelvaro.ResourceBuilder;

/// A sheet of every sound: its waveform and a spectrogram, to check the sounds by eye.
static class SoundSheet
{
    public static readonly List<(string Path, float[] Samples)> Rendered = new();

    public static void Build(string docs)
    {
        // With no sounds collected, an existing sheet is left as it is.
        if (Rendered.Count == 0) return;
        const int W = 1800, RowH = 200, Label = 44;
        using var sheet = Draw(W, 90 + Rendered.Count * (RowH + Label), c =>
        {
            c.Clear(new SKColor(0xFA, 0xF8, 0xFF));
            Text(c, "sounds (waveform above, spectrogram 0 - 8 kHz below; width = length, 30 s full width)", 24, 60, FontLatin, 30, Pal.Ink, align: SKTextAlign.Left);
            for (int i = 0; i < Rendered.Count; i++)
            {
                var (path, s) = Rendered[i];
                float y = 90 + i * (RowH + Label);
                double seconds = s.Length / (double)Sounds.Rate;
                // 30 seconds fill 1760 pixels, so 3 seconds take 176. Sounds under about 0.68
                // seconds get the minimum of 40.
                float width = (float)Math.Max(40, seconds / 30.0 * (W - 40));
                Text(c, $"{path}   {seconds:0.00} s", 24, y + 30, FontLatin, 22, Pal.Ink, align: SKTextAlign.Left);
                Wave(c, s, 20, y + Label, width, RowH * 0.4f);
                Spectrogram(c, s, 20, y + Label + RowH * 0.42f, width, RowH * 0.55f);
            }
        });
        using var img = SKImage.FromBitmap(sheet);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(docs, "resources", "sounds.png"), data.ToArray());
    }

    static void Wave(SKCanvas c, float[] s, float x, float y, float w, float h)
    {
        using var bg = Fill(new SKColor(0xEE, 0xEA, 0xF6));
        c.DrawRect(x, y, w, h, bg);
        using var p = Stroke(Pal.BlueDark, 1);
        int cols = (int)w;
        for (int i = 0; i < cols; i++)
        {
            // Each column covers the samples from a up to b, and b is the next column's a, so none
            // is skipped. The long cast matters: 1,700 x 1,300,000 already exceeds an int.
            int a = (int)((long)i * s.Length / cols), b = (int)((long)(i + 1) * s.Length / cols);
            float lo = 0, hi = 0;
            for (int k = a; k < b; k++) { lo = Math.Min(lo, s[k]); hi = Math.Max(hi, s[k]); }
            c.DrawLine(x + i, y + h / 2 - hi * h / 2, x + i, y + h / 2 - lo * h / 2, p);
        }
    }

    static void Spectrogram(SKCanvas c, float[] s, float x, float y, float w, float h)
    {
        const int N = 512;
        // Bins run from 0 to half the sample rate; only those below 8 kHz are kept. A rate of
        // 32,000, for example, would give 128.
        int cols = (int)w, bins = (int)(N / 2 * 8000.0 / (Sounds.Rate / 2.0));
        var re = new double[N];
        var im = new double[N];
        for (int i = 0; i < cols; i++)
        {
            // Window starts spread evenly over the sound. One shorter than N starts at 0 in every
            // column and is padded with zeros below.
            int start = (int)((long)i * Math.Max(0, s.Length - N) / Math.Max(1, cols));
            for (int k = 0; k < N; k++)
            {
                // A Hann window fades both ends to zero, so the cut edges do not smear energy
                // across the bins.
                double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * k / (N - 1));
                re[k] = (start + k < s.Length ? s[start + k] : 0) * win;
                im[k] = 0;
            }
            Fft(re, im);
            for (int bIdx = 0; bIdx < bins; bIdx++)
            {
                double mag = Math.Sqrt(re[bIdx] * re[bIdx] + im[bIdx] * im[bIdx]);
                double db = 20 * Math.Log10(mag + 1e-6);
                // Maps -40 dB to 0 and +30 dB to 1. The tiny term above keeps silence at -120 dB
                // instead of minus infinity.
                float v = (float)Math.Clamp((db + 40) / 70, 0, 1);
                var col = Pal.Mix(new SKColor(0x1B, 0x10, 0x30), Pal.Yellow, v);
                using var p = Fill(col);
                // Low frequencies sit at the bottom; the extra half pixel of height hides gaps
                // between bins.
                float py = y + h - (bIdx + 1) * h / bins;
                c.DrawRect(x + i, py, 1, h / bins + 0.5f, p);
            }
        }
    }

    /// <summary>
    /// Overwrites its input with the unscaled transform. Both arrays need the same length, a power
    /// of two.
    /// </summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Here j is i with its bits reversed: for n = 8, 1 pairs with 4 and 3 with 6. Testing
            // i < j swaps each pair once.
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    // Both inputs are read before either slot is overwritten with their sum and
                    // difference.
                    double ur = re[i + k], ui = im[i + k];
                    double vr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double vi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k] = ur + vr; im[i + k] = ui + vi;
                    re[i + k + len / 2] = ur - vr; im[i + k + len / 2] = ui - vi;
                }
        }
    }
}

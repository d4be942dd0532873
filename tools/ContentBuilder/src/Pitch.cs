namespace Kelvaro.ContentBuilder;

/// <summary>
/// A small autocorrelation pitch tracker and the tone-direction check of single spoken syllables:
/// a rising tone must rise, a falling tone fall and a level tone stay roughly level.
/// </summary>
public static class Pitch
{
    public const float MinHz = 70, MaxHz = 420;

    /// <summary>Corner of the low-pass the tracker correlates through.</summary>
    public const float LowPassHz = 500;

    /// <summary>
    /// Pitch in Hz every 10 ms over the voiced frames (NaN where unvoiced). The frames are correlated after a
    /// low-pass at <see cref="LowPassHz"/>: the strong harmonics near an open vowel's first formant drift out
    /// of line within a 40 ms frame when the pitch falls fast, while the fundamental and the next harmonics
    /// still line up. A frame counts as voiced when it is loud both in full and below the corner (a
    /// fricative's hiss, low-passed, looks periodic enough to pass otherwise); octave slips are put back
    /// against the running median.
    /// </summary>
    public static float[] Track(float[] samples, int rate)
    {
        var low = LowPass(LowPass(samples, rate, LowPassHz), rate, LowPassHz);
        int win = (int)(rate * 0.04f), hop = (int)(rate * 0.01f);
        int minLag = (int)(rate / MaxHz), maxLag = (int)(rate / MinHz);
        int frames = Math.Max(0, (samples.Length - win - maxLag) / hop);
        float[] rms = FrameRms(samples, frames, win, hop), lowRms = FrameRms(low, frames, win, hop);
        float loud = rms.Length == 0 ? 0 : rms.Max(), lowLoud = lowRms.Length == 0 ? 0 : lowRms.Max();
        var f0 = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            f0[f] = float.NaN;
            if (rms[f] < loud * 0.06f || lowRms[f] < lowLoud * 0.1f) continue;
            int o = f * hop;
            double e0 = 0;
            for (int i = 0; i < win; i++) e0 += low[o + i] * (double)low[o + i];
            double best = 0; int bestLag = 0;
            var r = new double[maxLag + 2];
            for (int lag = minLag; lag <= maxLag + 1; lag++)
            {
                double c = 0, e1 = 0;
                for (int i = 0; i < win; i++) { c += low[o + i] * (double)low[o + i + lag]; e1 += low[o + i + lag] * (double)low[o + i + lag]; }
                r[lag] = c / Math.Sqrt(e0 * e1 + 1e-12);
            }
            for (int lag = minLag + 1; lag <= maxLag; lag++)
                if (r[lag] > best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { best = r[lag]; bestLag = lag; }
            // a peak at the shortest lag is the edge of the search, not a pitch
            if (bestLag <= minLag + 1 || best < 0.45) continue;
            // prefer the shortest lag whose peak is nearly as strong (avoids octave drops)
            for (int lag = minLag + 1; lag < bestLag; lag++)
                if (r[lag] > 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { bestLag = lag; break; }
            double a = r[bestLag - 1], b = r[bestLag], c2 = r[bestLag + 1];
            double shift = (a - 2 * b + c2) == 0 ? 0 : 0.5 * (a - c2) / (a - 2 * b + c2);
            f0[f] = (float)(rate / (bestLag + shift));
        }
        FixOctaves(f0);
        return Median(f0, 5);
    }

    static float[] FrameRms(float[] x, int frames, int win, int hop)
    {
        var rms = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            for (int i = 0; i < win; i++) { double v = x[f * hop + i]; e += v * v; }
            rms[f] = (float)Math.Sqrt(e / win);
        }
        return rms;
    }

    /// <summary>
    /// Puts back a frame more than 9 semitones off the median of the 150 ms around it by the factor 2 or
    /// 3 that brings it nearest: where a vowel's first formant sits on the second or third harmonic (as in
    /// "u"), that fraction of the period correlates nearly as well as the period for a few frames.
    /// </summary>
    static void FixOctaves(float[] f0)
    {
        var raw = (float[])f0.Clone();
        var w = new List<float>();
        for (int i = 0; i < f0.Length; i++)
        {
            if (float.IsNaN(raw[i])) continue;
            w.Clear();
            for (int k = Math.Max(0, i - 7); k <= Math.Min(raw.Length - 1, i + 7); k++) if (!float.IsNaN(raw[k])) w.Add(raw[k]);
            w.Sort();
            float off = Semitones(raw[i]) - Semitones(w[w.Count / 2]);
            if (Math.Abs(off) <= 9) continue;
            // a half or a third of the period (or twice it); dropped when neither lands near the median
            float by = new[] { 2f, 3f }.MinBy(m => Math.Abs(Math.Abs(off) - 12 * MathF.Log2(m)));
            f0[i] = Math.Abs(Math.Abs(off) - 12 * MathF.Log2(by)) > 4 ? float.NaN : off > 0 ? raw[i] / by : raw[i] * by;
        }
    }

    /// <summary>A second-order Butterworth low-pass (run twice for fourth order).</summary>
    static float[] LowPass(float[] x, int rate, float hz)
    {
        double w = Math.Tan(Math.PI * hz / rate), q = Math.Sqrt(0.5), n = 1 / (1 + w / q + w * w);
        double b0 = w * w * n, a1 = 2 * (w * w - 1) * n, a2 = (1 - w / q + w * w) * n;
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * (x[i] + 2 * x1 + x2) - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = (float)v;
        }
        return y;
    }

    static float[] Median(float[] x, int n)
    {
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            if (float.IsNaN(x[i])) { y[i] = float.NaN; continue; }
            var w = new List<float>();
            for (int k = i - n / 2; k <= i + n / 2; k++) if (k >= 0 && k < x.Length && !float.IsNaN(x[k])) w.Add(x[k]);
            w.Sort();
            y[i] = w[w.Count / 2];
        }
        return y;
    }

    public static float Semitones(float hz) => 12f * MathF.Log2(hz / 100f);

    /// <summary>A syllable's contour: semitones (re 100 Hz) at its start, middle and end, its lowest point and mean.</summary>
    public sealed record Contour(float Start, float Mid, float End, float Low, float Mean, int Voiced)
    {
        public float Change => End - Start;
    }

    /// <summary>
    /// The contour of the syllable's voiced part: from its first to its last voiced frame (gaps of up to
    /// 150 ms bridged), without its first 30 % and frames more than 5 semitones from the median; quarters
    /// averaged; null when less than 100 ms is voiced (a syllabic nasal such as "ng5").
    /// </summary>
    public static Contour? Measure(float[] f0)
    {
        var runs = new List<(int Start, int End)>();
        for (int i = 0; i < f0.Length;)
        {
            if (float.IsNaN(f0[i])) { i++; continue; }
            int j = i;
            while (j < f0.Length && !float.IsNaN(f0[j])) j++;
            if (runs.Count > 0 && i - runs[^1].End <= 15) runs[^1] = (runs[^1].Start, j);
            else runs.Add((i, j));
            i = j;
        }
        if (runs.Count == 0) return null;
        var (s0, s1) = runs.MaxBy(r => Enumerable.Range(r.Start, r.End - r.Start).Count(k => !float.IsNaN(f0[k])));
        var st = Enumerable.Range(s0, s1 - s0).Where(k => !float.IsNaN(f0[k])).Select(k => Semitones(f0[k])).ToArray();
        if (st.Length < 10) return null;
        // the first 30 % carry the initial consonant's own movement (espeak starts voiced initials low)
        st = st.Skip(st.Length * 3 / 10).ToArray();
        var sorted = st.OrderBy(x => x).ToArray();
        float median = sorted[sorted.Length / 2];
        st = st.Where(x => Math.Abs(x - median) <= 5).ToArray();
        if (st.Length < 6) return null;
        int q = Math.Max(2, st.Length / 4);
        float start = st.Take(q).Average(), end = st.Skip(st.Length - q).Average();
        float mid = st.Skip(st.Length / 2 - q / 2).Take(q).Average();
        return new Contour(start, mid, end, st.Min(), st.Average(), st.Length);
    }

    /// <summary>What a tone must do, or null when it is right: voice "CN" (Pinyin tone 1-5) or "HK" (Jyutping tone 1-6).</summary>
    public static string? Wrong(string voice, int tone, Contour c)
    {
        float d = c.Change;
        string? Rise(float min) => d >= min ? null : $"should rise, changes {d:+0.0;-0.0} st";
        string? Fall(float min) => d <= -min ? null : $"should fall, changes {d:+0.0;-0.0} st";
        string? Level(float max) => Math.Abs(d) <= max ? null : $"should stay level, changes {d:+0.0;-0.0} st";
        return (voice, tone) switch
        {
            ("CN", 1) => Level(3f),
            ("CN", 2) => Rise(1f),
            // the third tone in isolation dips or stays low and rises; falling through like the fourth is wrong
            ("CN", 3) => d >= -1.5f ? null : $"should dip or rise at its end, falls {d:+0.0;-0.0} st",
            ("CN", 4) => Fall(1.5f),
            ("HK", 1) or ("HK", 3) or ("HK", 6) => Level(3f),
            ("HK", 2) or ("HK", 5) => Rise(0.5f),
            ("HK", 4) => Fall(0.5f),
            _ => null,
        };
    }

    /// <summary>The tone number of one romanised syllable ("ma3", "jat1"); 0 when it has none.</summary>
    public static int ToneOf(string syllable) =>
        syllable.Length > 0 && char.IsDigit(syllable[^1]) ? syllable[^1] - '0' : 0;
}

/// <summary>The measured tone space of each voice: mean contour per tone and the spread of the tones' pitches.</summary>
public static class ToneReport
{
    static IEnumerable<(string Voice, int Tone, List<Pitch.Contour> Items)> Groups(IEnumerable<ToneResult> results) =>
        results.Where(r => r.Contour != null).GroupBy(r => (r.Voice, Tone: Pitch.ToneOf(r.Syllable)))
            .OrderBy(g => g.Key.Voice, StringComparer.Ordinal).ThenBy(g => g.Key.Tone)
            .Select(g => (g.Key.Voice, g.Key.Tone, g.Select(r => r.Contour!).ToList()));

    public static string Summary(IReadOnlyList<ToneResult> results)
    {
        var lines = new List<string>();
        foreach (var voice in new[] { "HK", "CN" })
        {
            var groups = Groups(results).Where(g => g.Voice == voice).ToList();
            if (groups.Count == 0) continue;
            float lo = groups.Min(g => g.Items.Average(c => Math.Min(c.Start, c.End))), hi = groups.Max(g => g.Items.Average(c => Math.Max(c.Start, c.End)));
            lines.Add($"tones {voice}: space {hi - lo:0.0} semitones; " + string.Join(", ", groups.Select(g =>
                $"{g.Tone}: {g.Items.Average(c => c.Start):0.0}->{g.Items.Average(c => c.End):0.0} st ({g.Items.Count})")));
        }
        int unmeasured = results.Count(r => r.Contour == null);
        lines.Add($"tones: {results.Count} syllables measured, {unmeasured} with too little voice to measure, {results.Count(r => r.Problem != null)} wrong");
        return string.Join("\n", lines);
    }

    public static string Text(IReadOnlyList<ToneResult> results)
    {
        var sb = new System.Text.StringBuilder("# Tone contours of the spoken characters (semitones re 100 Hz: start, middle, end, lowest)\n");
        sb.Append(Summary(results)).Append('\n');
        foreach (var r in results.OrderBy(r => r.Voice, StringComparer.Ordinal).ThenBy(r => r.Syllable, StringComparer.Ordinal).ThenBy(r => r.Char, StringComparer.Ordinal))
        {
            var c = r.Contour;
            sb.Append($"{r.Voice} {r.Syllable} {r.Char} ");
            sb.Append(c == null ? "unmeasured" : $"{c.Start:0.0} {c.Mid:0.0} {c.End:0.0} {c.Low:0.0}");
            if (r.Problem != null) sb.Append(" WRONG: ").Append(r.Problem);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

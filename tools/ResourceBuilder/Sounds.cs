using System.Diagnostics;

namespace Kelvaro.ResourceBuilder;

/// Synthesised music and effects, 22.05 kHz mono, written as OGG Vorbis through oggenc
/// (WAV when oggenc is not installed).
static class Sounds
{
    public const int Rate = 22050;

    public static void Build()
    {
        // background pieces: whole bars, rendered around a ring so the end runs into the start
        Music("Audio/Background/Happiness", Songs.Happiness(), "home, mission selection and vocabulary music (loops)");
        Music("Audio/Background/BeHappy", Songs.BeHappy(), "map, activities and story book music (loops)");
        Music("Audio/Background/Test", Songs.TestPiece(), "spare piece (index 99), not played by any screen (loops)");
        Music("Audio/Background/test1", Songs.Check(false), "sound check clip of the diagnostics panel (loops)");
        Music("Audio/Background/test2", Songs.Check(true), "sound check clip of the diagnostics panel (loops)");

        Effect("Audio/Effect/ButtonClick", Fx.Click(), "button press: a soft pop");
        Effect("Audio/Effect/Applause", Fx.Applause(), "a character or test finished: clapping with a sparkle");
        Effect("Audio/Effect/FootStep", Fx.FootSteps(), "the girl walking: two light steps (repeats while she walks)");
        Effect("Audio/Effect/kids", Fx.Kids(), "the running animation of the examples: children cheering");
        Effect("Audio/Effect/MoveSuccess", Fx.Success(), "a tile dropped in the right slot: rising chime");
        Effect("Audio/Effect/MoveFailWithExample", Fx.SoftMiss(), "a tile dropped nowhere: a gentle boing");
        Effect("Audio/Effect/MoveFailWithTest", Fx.WrongTile(), "a wrong tile in the test: a soft uh-oh");
        Effect("Audio/Effect/DrawFinish", Fx.Twinkle(), "a stroke or character traced: twinkle");
        Effect("Audio/Effect/Reach", Fx.Reach(), "a flying reward lands on the bar: a bright pling");
        for (int i = 0; i < Levels.Count; i++)
            Console.WriteLine($"sound {SoundSheet.Rendered[i].Path}: {SoundSheet.Rendered[i].Samples.Length / (double)Rate:0.0} s, loudness {Levels[i].Loudness:0.0} dBFS, peak {Levels[i].Peak:0.0} dBFS");
    }

    static void Music(string path, float[] samples, string note)
    {
        Level(samples);
        Write(path, samples, 2, note);
    }

    static void Effect(string path, float[] samples, string note)
    {
        FadeEdges(samples);
        Level(samples);
        Write(path, samples, 4, note);
    }

    /// Loudness every sound of the application is levelled to (the spoken content too): the power mean of the
    /// 100 ms blocks louder than -50 dBFS, in dBFS. Peaks stay below the ceiling, which leaves room for the encoder.
    public const double TargetLoudness = -20, PeakCeiling = -2;

    public static double Loudness(float[] x)
    {
        int block = Rate / 10;
        double sum = 0; int n = 0;
        for (int o = 0; o + block <= x.Length; o += block)
        {
            double e = 0;
            for (int i = 0; i < block; i++) e += x[o + i] * (double)x[o + i];
            e /= block;
            if (e < 1e-5) continue;
            sum += e; n++;
        }
        if (n == 0 && x.Length > 0)
        {
            // shorter than one block: the whole sound
            foreach (var v in x) sum += v * (double)v;
            return 10 * Math.Log10(Math.Max(1e-10, sum / x.Length));
        }
        return n == 0 ? -100 : 10 * Math.Log10(sum / n);
    }

    public static double PeakDb(float[] x) => 20 * Math.Log10(Math.Max(1e-9, x.Max(v => Math.Abs(v))));

    /// Brings a sound to the common loudness; a sound whose peaks would pass the ceiling first is stopped there.
    static void Level(float[] s)
    {
        double gainDb = Math.Min(TargetLoudness - Loudness(s), PeakCeiling - PeakDb(s));
        float g = (float)Math.Pow(10, gainDb / 20);
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        Levels.Add((Loudness(s), PeakDb(s)));
    }

    /// Loudness and peak of each sound as written, in the order of <see cref="SoundSheet.Rendered"/>.
    public static readonly List<(double Loudness, double Peak)> Levels = [];

    static void FadeEdges(float[] s)
    {
        int n = Math.Min(s.Length / 4, Rate / 200);
        for (int i = 0; i < n; i++)
        {
            s[i] *= i / (float)n;
            s[^(i + 1)] *= i / (float)n;
        }
    }

    static void Write(string path, float[] samples, int quality, string note)
    {
        SoundSheet.Rendered.Add((path, samples));
        var wav = Res.FilePath(path, ".wav");
        var ogg = Res.FilePath(path, ".ogg");
        WriteWav(wav, samples);
        if (File.Exists(ogg)) File.Delete(ogg);
        if (HasOggenc())
        {
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-Q", "-q", quality.ToString(), "-s", "20251223", "-o", ogg, wav }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(ogg)) throw new InvalidOperationException("oggenc failed for " + path);
            File.Delete(wav);
            Res.Other(path + ".ogg", note);
        }
        else Res.Other(path + ".wav", note);
    }

    static bool? hasOggenc;

    static bool HasOggenc()
    {
        if (hasOggenc is { } known) return known;
        try
        {
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("--version");
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            hasOggenc = p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("oggenc not found: writing WAV");
            hasOggenc = false;
        }
        return hasOggenc.Value;
    }

    public static void WriteWav(string file, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(file));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
    }
}

/// Small instruments; each adds its note into a buffer, wrapping round at the end when asked.
sealed class Mix(int length, bool ring)
{
    public readonly float[] Buf = new float[length];
    const int R = Sounds.Rate;
    readonly Random rnd = new(1234);

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    void Add(int i, float v)
    {
        if (ring) Buf[((i % Buf.Length) + Buf.Length) % Buf.Length] += v;
        else if (i >= 0 && i < Buf.Length) Buf[i] += v;
    }

    /// Mallet: a sine with a quickly fading overtone, like a xylophone or marimba.
    public void Mallet(double t, int midi, double dur, float vol, double bright = 1)
    {
        double f = Hz(midi);
        int n = (int)((dur + 0.6) * R), s0 = (int)(t * R);
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            double env = Math.Exp(-x * 5.5) * Math.Min(1, x * 400);
            double v = Math.Sin(2 * Math.PI * f * x) + 0.35 * bright * Math.Sin(2 * Math.PI * f * 4 * x) * Math.Exp(-x * 25)
                       + 0.15 * Math.Sin(2 * Math.PI * f * 2 * x) * Math.Exp(-x * 9);
            Add(s0 + k, (float)(v * env * vol));
        }
    }

    /// Bell / music box: inharmonic partials, long ring.
    public void Bell(double t, int midi, float vol, double ringTime = 1.2)
    {
        double f = Hz(midi);
        int n = (int)(ringTime * R), s0 = (int)(t * R);
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            double env = Math.Exp(-x * 4.0 / ringTime) * Math.Min(1, x * 800);
            double v = Math.Sin(2 * Math.PI * f * x) + 0.5 * Math.Sin(2 * Math.PI * f * 2.76 * x) * Math.Exp(-x * 6)
                       + 0.25 * Math.Sin(2 * Math.PI * f * 5.4 * x) * Math.Exp(-x * 12);
            Add(s0 + k, (float)(v * env * vol));
        }
    }

    /// Round plucked bass.
    public void Bass(double t, int midi, double dur, float vol)
    {
        double f = Hz(midi);
        int n = (int)((dur + 0.05) * R), s0 = (int)(t * R);
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            double env = Math.Exp(-x * 3) * Math.Min(1, x * 300) * Math.Min(1, (dur + 0.05 - x) * 40);
            double ph = 2 * Math.PI * f * x;
            double v = Math.Sin(ph) + 0.3 * Math.Sin(2 * ph) + 0.1 * Math.Sin(3 * ph);
            Add(s0 + k, (float)(v * env * vol));
        }
    }

    /// Soft pad chord: detuned sines with a slow swell.
    public void Pad(double t, int[] notes, double dur, float vol)
    {
        int n = (int)(dur * R), s0 = (int)(t * R);
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            double env = Math.Min(1, x / 0.25) * Math.Min(1, (dur - x) / 0.25);
            double v = 0;
            foreach (var m in notes)
            {
                double f = Hz(m);
                v += Math.Sin(2 * Math.PI * f * x) + Math.Sin(2 * Math.PI * f * 1.004 * x + 1);
            }
            Add(s0 + k, (float)(v / notes.Length * env * vol));
        }
    }

    public void Kick(double t, float vol)
    {
        int n = (int)(0.25 * R), s0 = (int)(t * R);
        double ph = 0;
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            ph += 2 * Math.PI * (50 + 110 * Math.Exp(-x * 30)) / R;
            Add(s0 + k, (float)(Math.Sin(ph) * Math.Exp(-x * 14) * vol));
        }
    }

    /// Noise burst through a one-pole high-pass: shakers, claps, steps.
    public void Noise(double t, double dur, float vol, double decay, double hp = 0.85, double lp = 1.0)
    {
        int n = (int)(dur * R), s0 = (int)(t * R);
        double prev = 0, hpOut = 0, lpOut = 0;
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R;
            double w = rnd.NextDouble() * 2 - 1;
            hpOut = hp * (hpOut + w - prev);
            prev = w;
            lpOut += lp * (hpOut - lpOut);
            Add(s0 + k, (float)(lpOut * Math.Exp(-x * decay) * Math.Min(1, x * 2000) * vol));
        }
    }

    /// A gliding tone (slide whistle, boing): frequency moves from f0 to f1.
    public void Glide(double t, double dur, double f0, double f1, float vol, double vibrato = 0, bool square = false, double decay = 0)
    {
        int n = (int)(dur * R), s0 = (int)(t * R);
        double ph = 0;
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R, u = x / dur;
            double f = f0 * Math.Pow(f1 / f0, u) * (1 + vibrato * Math.Sin(2 * Math.PI * 7 * x));
            ph += 2 * Math.PI * f / R;
            double env = Math.Min(1, x * 200) * Math.Min(1, (dur - x) * 25) * Math.Exp(-x * decay);
            double v = square ? Math.Tanh(3 * Math.Sin(ph)) * 0.6 : Math.Sin(ph) + 0.2 * Math.Sin(2 * ph);
            Add(s0 + k, (float)(v * env * vol));
        }
    }

    /// A sung vowel: a buzz through formant resonators, with a pitch contour.
    public void Voice(double t, double dur, double f0, double f1, double[] formants, float vol)
    {
        int n = (int)(dur * R), s0 = (int)(t * R);
        var bp = formants.Select(fc => new Resonator(fc, fc / 8)).ToArray();
        double ph = 0, vib = rnd.NextDouble() * 6;
        for (int k = 0; k < n; k++)
        {
            double x = k / (double)R, u = x / dur;
            double f = (f0 + (f1 - f0) * Math.Sin(u * Math.PI / 2)) * (1 + 0.02 * Math.Sin(2 * Math.PI * 5.5 * x + vib));
            ph += f / R;
            if (ph >= 1) ph -= 1;
            double src = 1 - 2 * ph + (rnd.NextDouble() - 0.5) * 0.2;
            double v = 0;
            for (int j = 0; j < bp.Length; j++) v += bp[j].Step(src) * (j == 0 ? 1 : 0.6);
            double env = Math.Min(1, x / 0.06) * Math.Min(1, (dur - x) / 0.25);
            Add(s0 + k, (float)(v * env * vol));
        }
    }

    sealed class Resonator(double fc, double bw)
    {
        readonly double r = Math.Exp(-Math.PI * bw / R);
        readonly double c = 2 * Math.Exp(-Math.PI * bw / R) * Math.Cos(2 * Math.PI * fc / R);
        double y1, y2;

        public double Step(double x)
        {
            double y = (1 - r) * x + c * y1 - r * r * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}

/// The three background pieces and the sound check clips. Each piece is a minute or more of four
/// sections (theme, answer, a middle part over other chords with lighter drums, the theme an octave up
/// with a counter line), rendered around a ring so its end runs into its start.
static class Songs
{
    /// One section: its chords (one bar each), melody (beat, semitones from the key, length) and style.
    sealed record Section(int[][] Chords, (double Beat, int Note, double Len)[] Melody, int Bars, bool Drums = true,
        int Octave = 0, bool Counter = false, bool Bounce = false, float Arp = 0.05f);

    static float[] Piece(int key, double bpm, int seed, params Section[] sections)
    {
        double beat = 60 / bpm;
        int bars = sections.Sum(x => x.Bars);
        int length = (int)Math.Round(bars * 4 * beat * Sounds.Rate);
        var m = new Mix(length, ring: true);
        var rnd = new Random(seed);
        int bar0 = 0;
        foreach (var sec in sections)
        {
            for (int b = 0; b < sec.Bars; b++)
            {
                var ch = sec.Chords[b % sec.Chords.Length];
                double t0 = (bar0 + b) * 4 * beat;
                m.Pad(t0, ch.Select(n => key + n + 12).ToArray(), 4 * beat, sec.Drums ? 0.10f : 0.13f);
                // bass on 1 and 3, a walk-up on the last eighth
                m.Bass(t0, key + ch[0] - 12, beat * 1.5, 0.34f);
                m.Bass(t0 + 2 * beat, key + ch[0] - 12 + (sec.Bounce ? 7 : 0), beat * 1.5, 0.3f);
                if (sec.Bounce) m.Bass(t0 + 3.5 * beat, key + ch[0] - 10, beat * 0.45, 0.22f);
                // music box arpeggio in eighths, turned round in every second bar
                for (int e = 0; e < 8; e++)
                {
                    int k = b % 2 == 0 ? e : 7 - e;
                    int note = ch[k % ch.Length] + (k >= 4 ? 12 : 0);
                    m.Bell(t0 + e * beat / 2, key + note + 12, sec.Arp, 0.6);
                }
                // soft drums; the middle part keeps only a shaker
                for (int q = 0; q < 4; q++)
                {
                    if (sec.Drums)
                    {
                        if (q % 2 == 0) m.Kick(t0 + q * beat, 0.17f);
                        else m.Noise(t0 + q * beat, 0.16, 0.06f, 28, 0.9, 0.6);
                    }
                    m.Noise(t0 + q * beat + beat / 2, 0.05, 0.03f + (float)rnd.NextDouble() * 0.015f, 70, 0.97);
                }
                if (sec.Counter) m.Mallet(t0 + 2 * beat, key + ch[1] + 12, 1.5 * beat, 0.16f, 0.6);
            }
            double s0 = bar0 * 4 * beat;
            foreach (var (bt, n, len) in sec.Melody)
                m.Mallet(s0 + bt * beat, key + n + 12 + 12 * sec.Octave, len * beat, sec.Octave > 0 ? 0.32f : 0.45f);
            bar0 += sec.Bars;
        }
        return m.Buf;
    }

    static readonly int[] I = [0, 4, 7], V = [7, 11, 14], Vi = [9, 12, 16], IV = [5, 9, 12], Ii = [2, 5, 9], Iii = [4, 7, 11];

    static (double, int, double)[] Phrase(params (double Beat, int Note, double Len)[] notes) => notes;

    static (double, int, double)[] Shift((double Beat, int Note, double Len)[] p, double by) =>
        p.Select(n => (n.Beat + by, n.Note, n.Len)).ToArray();

    /// The phrase with its notes moved up or down the scale, keeping its rhythm.
    static (double, int, double)[] Transpose((double Beat, int Note, double Len)[] p, int semitones) =>
        p.Select(n => (n.Beat, n.Note + semitones, n.Len)).ToArray();

    /// The phrase in longer notes: every second note held, for a calmer middle part.
    static (double, int, double)[] Calm((double Beat, int Note, double Len)[] p) =>
        p.Where((n, i) => i % 2 == 0).Select((n, i) => (n.Beat, n.Note, i + 1 < (p.Length + 1) / 2 ? p[Math.Min(p.Length - 1, 2 * i + 2)].Beat - n.Beat : 2.0)).ToArray();

    public static float[] Happiness()
    {
        // C major, 100 bpm: A (8 bars) A' (8) B over IV V iii vi (8) A an octave up (8) = 76.8 s
        var a = Phrase((0, 12, 1), (1, 16, 1), (2, 19, 1.5), (3.5, 16, 0.5), (4, 14, 1), (5, 11, 1), (6, 14, 2),
            (8, 16, 1), (9, 19, 1), (10, 21, 1), (11, 19, 1), (12, 17, 1.5), (13.5, 16, 0.5), (14, 14, 2));
        var b = Phrase((0, 12, 0.5), (0.5, 14, 0.5), (1, 16, 1), (2, 19, 1), (3, 24, 1), (4, 23, 1), (5, 19, 1), (6, 14, 2),
            (8, 21, 1), (9, 19, 1), (10, 16, 1), (11, 12, 1), (12, 17, 1), (13, 14, 1), (14, 12, 2));
        var ab = a.Concat(Shift(b, 16)).ToArray();
        return Piece(60, 100, 1,
            new Section([I, V, Vi, IV], ab, 8),
            new Section([I, V, Vi, IV], [.. Shift(Transpose(a, 0), 0).Take(7), .. Shift(Transpose(b, -3), 16)], 8, Counter: true),
            new Section([IV, V, Iii, Vi, Ii, V, I, V], Calm(ab), 8, Drums: false, Arp: 0.07f),
            new Section([I, V, Vi, IV], ab, 8, Octave: 1, Counter: true));
    }

    public static float[] BeHappy()
    {
        // G major, 120 bpm, bouncy: A (8 bars) A' (8) B over IV I ii V (8) A an octave up (8) = 64 s
        var a = Phrase((0, 7, 0.5), (0.5, 11, 0.5), (1, 14, 1), (2, 11, 0.5), (2.5, 14, 0.5), (3, 19, 1),
            (4, 16, 0.5), (4.5, 14, 0.5), (5, 12, 1), (6, 16, 1), (7, 14, 1),
            (8, 12, 0.5), (8.5, 11, 0.5), (9, 9, 1), (10, 12, 1), (11, 16, 1),
            (12, 14, 0.5), (12.5, 11, 0.5), (13, 7, 1), (14, 9, 0.5), (14.5, 11, 0.5), (15, 14, 1));
        var b = Phrase((0, 19, 1), (1, 18, 0.5), (1.5, 16, 0.5), (2, 14, 1), (3, 11, 1),
            (4, 16, 1), (5, 14, 0.5), (5.5, 12, 0.5), (6, 11, 1), (7, 9, 1),
            (8, 12, 1), (9, 16, 1), (10, 14, 1), (11, 12, 1),
            (12, 11, 0.5), (12.5, 9, 0.5), (13, 11, 0.5), (13.5, 14, 0.5), (14, 7, 2));
        var ab = a.Concat(Shift(b, 16)).ToArray();
        return Piece(55, 120, 2,
            new Section([I, Vi, IV, V], ab, 8, Bounce: true),
            new Section([I, Vi, IV, V], [.. Shift(b, 0), .. Shift(a, 16)], 8, Bounce: true, Counter: true),
            new Section([IV, I, Ii, V], Calm(ab), 8, Drums: false, Arp: 0.07f),
            new Section([I, Vi, IV, V], ab, 8, Octave: 1, Bounce: true, Counter: true));
    }

    public static float[] TestPiece()
    {
        // F major, 112 bpm: A (8 bars) A' (8) B over vi IV I V (8) A an octave up (8) = 68.6 s
        var a = Phrase((0, 12, 1), (1, 14, 1), (2, 16, 2), (4, 17, 1), (5, 16, 1), (6, 14, 2),
            (8, 14, 1), (9, 16, 1), (10, 17, 1), (11, 21, 1), (12, 19, 3));
        var aa = a.Concat(Shift(a, 16)).ToArray();
        return Piece(53, 112, 3,
            new Section([I, IV, Ii, V], aa, 8),
            new Section([I, IV, Ii, V], [.. a, .. Shift(Transpose(a, 4), 16)], 8, Counter: true),
            new Section([Vi, IV, I, V], Calm(aa), 8, Drums: false, Arp: 0.07f),
            new Section([I, IV, Ii, V], aa, 8, Octave: 1, Counter: true));
    }

    public static float[] Check(bool high)
    {
        // a short, even sequence of chimes for checking the voice volume: 4 s
        int len = 4 * Sounds.Rate;
        var m = new Mix(len, ring: true);
        int[] notes = high ? [72, 76, 79, 84] : [60, 64, 67, 72];
        for (int i = 0; i < 4; i++) m.Bell(i, notes[i], 0.4f, 1.0);
        return m.Buf;
    }
}

/// The nine effects.
static class Fx
{
    const int R = Sounds.Rate;

    static Mix New(double seconds) => new((int)(seconds * R), ring: false);

    public static float[] Click()
    {
        var m = New(0.12);
        m.Glide(0, 0.07, 700, 1250, 0.6f);
        m.Noise(0, 0.02, 0.15f, 200, 0.95);
        return m.Buf;
    }

    public static float[] Applause()
    {
        // a dozen children clapping steadily (each at its own pace, so the sound never thins out),
        // swelling in over 0.3 s and fading out over the last second
        var m = New(3.0);
        var rnd = new Random(5);
        for (int hands = 0; hands < 12; hands++)
        {
            double pace = 0.17 + rnd.NextDouble() * 0.08;
            for (double t = rnd.NextDouble() * pace; t < 2.9; t += pace * (0.85 + rnd.NextDouble() * 0.3))
                m.Noise(t, 0.05, 0.22f + (float)rnd.NextDouble() * 0.12f, 70, 0.7 + rnd.NextDouble() * 0.2, 0.5 + rnd.NextDouble() * 0.4);
        }
        int[] sparkle = [84, 88, 91, 96];
        for (int i = 0; i < sparkle.Length; i++) m.Bell(0.05 + i * 0.09, sparkle[i], 0.12f, 1.2);
        var buf = m.Buf;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)R;
            double env = Math.Min(1, t / 0.3) * (t < 1.9 ? 1 : Math.Max(0, Math.Cos((t - 1.9) / 1.1 * Math.PI / 2)));
            buf[i] *= (float)env;
        }
        return buf;
    }

    public static float[] FootSteps()
    {
        var m = New(0.6);
        foreach (var t in new[] { 0.0, 0.3 })
        {
            m.Noise(t, 0.09, 0.35f, 45, 0.5, 0.25);
            m.Glide(t, 0.07, 180, 110, 0.35f);
        }
        return m.Buf;
    }

    public static float[] Kids()
    {
        // a handful of children calling "yay" at slightly different pitches and times, with clapping
        var m = New(3.2);
        var rnd = new Random(9);
        double[] ah = [850, 1450, 2700], ay = [700, 1900, 2800];
        for (int v = 0; v < 6; v++)
        {
            double t = 0.05 + rnd.NextDouble() * 0.35;
            double f = 330 + rnd.NextDouble() * 160;
            m.Voice(t, 0.9 + rnd.NextDouble() * 0.3, f, f * 1.35, ah, 0.5f);
            double t2 = 1.5 + rnd.NextDouble() * 0.4;
            m.Voice(t2, 0.9 + rnd.NextDouble() * 0.4, f * 1.1, f * 1.45, ay, 0.45f);
        }
        for (int i = 0; i < 40; i++) m.Noise(rnd.NextDouble() * 3.0, 0.05, 0.12f, 70, 0.75);
        return m.Buf;
    }

    public static float[] Success()
    {
        var m = New(1.1);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) m.Mallet(i * 0.075, notes[i], 0.2, 0.5f, 1.2);
        m.Bell(0.3, 91, 0.15f, 0.8);
        return m.Buf;
    }

    public static float[] SoftMiss()
    {
        // a slow, soft boing downwards: sine only, a gentle start
        var m = New(0.6);
        m.Glide(0, 0.55, 440, 260, 0.5f, 0.05, decay: 4);
        return m.Buf;
    }

    public static float[] WrongTile()
    {
        // a friendly "uh-oh": two soft marimba notes a minor third down, no buzz
        var m = New(0.9);
        m.Mallet(0, 67, 0.2, 0.45f, 0.3);
        m.Mallet(0.22, 64, 0.35, 0.4f, 0.3);
        return m.Buf;
    }

    public static float[] Twinkle()
    {
        var m = New(1.0);
        int[] notes = [84, 91, 88, 96];
        for (int i = 0; i < notes.Length; i++) m.Bell(i * 0.06, notes[i], 0.3f, 0.8);
        return m.Buf;
    }

    public static float[] Reach()
    {
        var m = New(0.8);
        m.Bell(0, 93, 0.5f, 0.75);
        m.Mallet(0, 81, 0.1, 0.35f, 1.5);
        m.Glide(0, 0.12, 1200, 2400, 0.08f);
        return m.Buf;
    }
}

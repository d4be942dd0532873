using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.ContentBuilder;

/// <summary>Makes the spoken MP3 of a text given as romanisation (Jyutping for "HK", Pinyin with tone numbers for "CN").</summary>
public interface ISpeech
{
    byte[] Speak(string voice, string romanised);
}

/// <summary>
/// espeak-ng voices yue and cmn, read from romanisation so each reading is the intended one, with the
/// wide-pitch variant of <see cref="VoiceData"/> when given; levelled to <see cref="Loudness.Target"/>
/// with peaks under -1 dBFS and encoded by lame as mono MP3.
/// </summary>
/// <remarks>With <paramref name="trim"/> the silence before and after the voice is cut (to <see cref="Wav.Margin"/>), for sounds that are joined.</remarks>
public sealed class EspeakSpeech(string cacheDir, string? dataPath = null, bool variants = false, bool trim = false) : ISpeech
{
    /// <summary>Bit rate of the spoken sounds (mono, espeak's 22.05 kHz): clear speech at a third less than 48.</summary>
    public const int Kbps = 32;

    public byte[] Speak(string voice, string romanised)
    {
        string espeakVoice = voice switch
        {
            "HK" => "yue-Latn-jyutping",
            "CN" => "cmn-Latn-pinyin",
            _ => throw new BuildException($"unknown voice {voice}"),
        };
        if (variants) espeakVoice += "+" + VoiceData.VariantOf(voice);
        Directory.CreateDirectory(cacheDir);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{espeakVoice}\n{romanised}\n{Kbps}\n{Loudness.Target}\n{VoiceData.Definition}{(trim ? "\ntrimmed" : "")}"))).ToLowerInvariant()[..24];
        var mp3 = Path.Combine(cacheDir, key + ".mp3");
        if (File.Exists(mp3)) return File.ReadAllBytes(mp3);
        var wav = Path.Combine(cacheDir, key + ".wav");
        var args = new List<string> { "-v", espeakVoice, "-s", "125", "-p", "55", "-w", wav };
        if (dataPath != null) { args.Insert(0, dataPath); args.Insert(0, "--path"); }
        args.Add(romanised);
        Run("espeak-ng", [.. args]);
        if (trim) Wav.Trim(wav);
        Wav.Level(wav);
        Run("lame", "--quiet", "-m", "m", "-b", Kbps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--noreplaygain", wav, mp3 + ".tmp");
        File.Delete(wav);
        File.Move(mp3 + ".tmp", mp3, true);
        return File.ReadAllBytes(mp3);
    }

    internal static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BuildException($"cannot start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BuildException($"{file} failed ({p.ExitCode}): {err.Result}");
        return output;
    }
}

/// <summary>
/// A copy of espeak-ng's data folder with the voice variant "kelvaro": the same voice with a wider
/// pitch range, so that a child hears the tones apart.
/// </summary>
public static class VoiceData
{
    /// <summary>
    /// Cantonese takes the widest range that keeps its six contours apart (about 9 semitones measured);
    /// Putonghua about 10 semitones, as wide as it goes with its high level tone still under 200 Hz.
    /// </summary>
    public static readonly (string Voice, string Name, string Text)[] Variants =
    [
        ("HK", "kelvaro_hk", "language variant\nname kelvaro_hk\npitch 80 200\n"),
        ("CN", "kelvaro_cn", "language variant\nname kelvaro_cn\npitch 80 240\n"),
    ];
    public static string Definition => string.Concat(Variants.Select(v => v.Text));
    public static string VariantOf(string voice) => Variants.First(v => v.Voice == voice).Name;

    /// <summary>Makes (once) the folder to pass to espeak-ng's --path; it holds espeak-ng-data/.</summary>
    public static string Prepare(string workDir)
    {
        var version = EspeakSpeech.Run("espeak-ng", "--version");
        int at = version.IndexOf("Data at:", StringComparison.Ordinal);
        if (at < 0) throw new BuildException("espeak-ng does not say where its data is");
        var source = version[(at + 8)..].Trim();
        var root = Path.Combine(workDir, "espeak");
        var data = Path.Combine(root, "espeak-ng-data");
        var stamp = Path.Combine(root, "variant.txt");
        if (!File.Exists(stamp) || File.ReadAllText(stamp) != source + "\n" + Definition)
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Copy(source, data);
            foreach (var (_, name, text) in Variants) File.WriteAllText(Path.Combine(data, "voices", "!v", name), text);
            File.WriteAllText(stamp, source + "\n" + Definition);
        }
        return root;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>
/// Loudness as every sound of the application is levelled to: the power mean of 100 ms blocks louder than
/// -50 dBFS (a gated RMS, in dBFS); peaks are kept below <see cref="PeakCeiling"/>.
/// </summary>
public static class Loudness
{
    public const double Target = -20, PeakCeiling = -1.5;

    public static double Of(float[] x, int rate)
    {
        int block = Math.Max(1, rate / 10);
        double sum = 0; int n = 0;
        for (int o = 0; o + block <= x.Length; o += block)
        {
            double e = 0;
            for (int i = 0; i < block; i++) e += x[o + i] * (double)x[o + i];
            e /= block;
            if (e < 1e-5) continue; // -50 dBFS
            sum += e; n++;
        }
        return n == 0 ? -100 : 10 * Math.Log10(sum / n);
    }

    public static double PeakDb(float[] x) => 20 * Math.Log10(Math.Max(1e-9, x.Length == 0 ? 0 : x.Max(v => Math.Abs(v))));

    /// <summary>The gain (dB) that brings a sound to the target without its peak passing the ceiling.</summary>
    public static double Gain(float[] x, int rate) => Math.Min(Target - Of(x, rate), PeakCeiling - PeakDb(x));
}

/// <summary>The 16-bit PCM WAV files espeak-ng writes.</summary>
public static class Wav
{
    /// <summary>Levels a mono 16-bit WAV file in place to the common loudness (see <see cref="Loudness"/>).</summary>
    public static void Level(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int data = FindData(bytes, out int length, out int rate);
        int n = length / 2;
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = BitConverter.ToInt16(bytes, data + i * 2) / 32768f;
        double gain = Math.Pow(10, Loudness.Gain(x, rate) / 20);
        for (int i = 0; i < n; i++)
        {
            int v = (int)Math.Round(x[i] * gain * 32768);
            BitConverter.TryWriteBytes(bytes.AsSpan(data + i * 2), (short)Math.Clamp(v, short.MinValue, short.MaxValue));
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Silence kept before and after the voice by <see cref="Trim"/> (seconds).</summary>
    public const double Margin = 0.02;

    /// <summary>Cuts a mono 16-bit WAV file to its voice: from the first to the last 10 ms block above -45 dBFS, with <see cref="Margin"/> either side.</summary>
    public static void Trim(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int data = FindData(bytes, out int length, out int rate);
        int n = length / 2, block = Math.Max(1, rate / 100), margin = (int)(Margin * rate);
        bool Voiced(int start)
        {
            double e = 0;
            int end = Math.Min(n, start + block);
            for (int i = start; i < end; i++) { double v = BitConverter.ToInt16(bytes, data + i * 2) / 32768.0; e += v * v; }
            return e / Math.Max(1, end - start) > 3.2e-5; // -45 dBFS
        }
        int first = 0, last = n;
        while (first < n && !Voiced(first)) first += block;
        while (last > first && !Voiced(Math.Max(first, last - block))) last -= block;
        if (first >= last) return;
        first = Math.Max(0, first - margin);
        last = Math.Min(n, last + margin);
        var pcm = bytes.AsSpan(data + first * 2, (last - first) * 2).ToArray();
        using var ms = new MemoryStream();
        ms.Write(bytes, 0, data - 8);
        ms.Write(Encoding.ASCII.GetBytes("data"));
        ms.Write(BitConverter.GetBytes(pcm.Length));
        ms.Write(pcm);
        var result = ms.ToArray();
        BitConverter.TryWriteBytes(result.AsSpan(4), result.Length - 8);
        File.WriteAllBytes(path, result);
    }

    static int FindData(byte[] b, out int length, out int rate)
    {
        rate = BitConverter.ToInt32(b, 24);
        int o = 12;
        while (o + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, o, 4);
            int size = BitConverter.ToInt32(b, o + 4);
            // espeak writing to a file leaves the sizes open: take the rest of the file
            if (id == "data") { length = size <= 0 || o + 8 + size > b.Length ? (b.Length - o - 8) & ~1 : size; return o + 8; }
            o += 8 + size;
        }
        throw new BuildException("WAV file without data");
    }
}

public static class Mp3
{
    /// <summary>Decodes an MP3 to mono samples; null when it does not decode.</summary>
    public static (float[] Samples, int Rate)? Decode(byte[] data)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data));
            if (file.SampleRate <= 0 || file.Channels <= 0) return null;
            var all = new List<float>();
            var buffer = new float[4096];
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read).ToArray());
            int ch = file.Channels;
            var mono = new float[all.Count / ch];
            for (int i = 0; i < mono.Length; i++) { float s = 0; for (int k = 0; k < ch; k++) s += all[i * ch + k]; mono[i] = s / ch; }
            return (mono, file.SampleRate);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Decodes an MP3 completely on the CPU and gives its length in seconds; null when it does not decode.</summary>
    public static double? Duration(byte[] data)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data));
            if (file.SampleRate <= 0 || file.Channels <= 0) return null;
            var buffer = new float[4096];
            long samples = 0;
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += read;
            return samples / (double)file.Channels / file.SampleRate;
        }
        catch (Exception)
        {
            return null;
        }
    }
}

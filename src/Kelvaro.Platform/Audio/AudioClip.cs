using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>A decoded sound: its length, and the samples the backend plays.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float length, int sampleRate, int channels, short[] samples)
    {
        Name = name; Length = length; SampleRate = sampleRate; Channels = channels; Samples = samples;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Samples { get; }
    /// <summary>Backend handle.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip of silence (tests, placeholders).</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 22050) =>
        new(name, seconds, sampleRate, 1, new short[(int)(seconds * sampleRate)]);

    /// <summary>Decodes MP3, OGG or WAV bytes on the CPU; none for bytes that are not a sound.</summary>
    public static unsafe AudioClip? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var ext = Sniff(data);
        if (ext == null) { Log.Warn("not a sound: " + name); return null; }
        try
        {
            NativeLibraries.EnsureLoaded();
            Wave w;
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* p = data)
            fixed (byte* e = extBytes)
                w = Raylib.LoadWaveFromMemory((sbyte*)e, p, data.Length);
            if (w.Data == null || w.SampleCount == 0 || w.SampleRate == 0) { Log.Warn("sound could not be decoded: " + name); return null; }
            if (w.SampleSize != 16) Raylib.WaveFormat(ref w, (int)w.SampleRate, 16, (int)w.Channels);
            var n = (int)(w.SampleCount * w.Channels);
            var samples = new short[n];
            Marshal.Copy((IntPtr)w.Data, samples, 0, n);
            var clip = new AudioClip(name, w.SampleCount / (float)w.SampleRate, (int)w.SampleRate, (int)w.Channels, samples);
            Raylib.UnloadWave(w);
            return clip;
        }
        catch (Exception ex)
        {
            Log.Error("decoding sound " + name, ex);
            return null;
        }
    }

    private static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return null;
        if (d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F') return ".wav";
        if (d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return ".ogg";
        if (d[0] == 'I' && d[1] == 'D' && d[2] == '3') return ".mp3";
        if (d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return ".mp3";
        if (d[0] == 'f' && d[1] == 'L' && d[2] == 'a' && d[3] == 'C') return ".flac";
        return null;
    }

    public override string ToString() => Name;
}

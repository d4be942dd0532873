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

    /// <summary>The longest sound decoded, in samples of all channels together (30 minutes of 48 kHz stereo).</summary>
    public const long MaxSamples = 30L * 60 * 48000 * 2;

    /// <summary>Decodes MP3, OGG or WAV bytes on the CPU; none for bytes that are not a sound.</summary>
    public static unsafe AudioClip? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var ext = Sniff(data);
        if (ext == null) { Log.Warn("not a sound: " + name); return null; }
        // The drawing library's Vorbis decoder can crash the process on damaged data; this one throws.
        if (ext == ".ogg") return DecodeVorbis(data, name);
        if (ext == ".wav" && WaveProblem(data) is { } problem) { Log.Warn("sound could not be decoded: " + name + ": " + problem); return null; }
        try
        {
            NativeLibraries.EnsureLoaded();
            Wave w;
            var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
            fixed (byte* p = data)
            fixed (byte* e = extBytes)
                w = Raylib.LoadWaveFromMemory((sbyte*)e, p, data.Length);
            if (w.Data == null || w.SampleCount == 0 || w.SampleRate == 0) { Log.Warn("sound could not be decoded: " + name); return null; }
            if ((long)w.SampleCount * w.Channels > MaxSamples)
            {
                Raylib.UnloadWave(w);
                Log.Warn("sound too long: " + name);
                return null;
            }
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

    private static AudioClip? DecodeVorbis(ReadOnlySpan<byte> data, string name)
    {
        // damaged pages are refused before decoding: the decoder can loop for ever resynchronising over them
        if (OggProblem(data) is { } problem) { Log.Warn("sound could not be decoded: " + name + ": " + problem); return null; }
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { Log.Warn("sound could not be decoded: " + name); return null; }
            var samples = new List<short>();
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + n > MaxSamples) { Log.Warn("sound too long: " + name); return null; }
                for (var i = 0; i < n; i++) samples.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
            }
            var frames = samples.Count / channels;
            if (frames == 0) { Log.Warn("sound could not be decoded: " + name); return null; }
            return new AudioClip(name, frames / (float)rate, rate, channels, samples.GetRange(0, frames * channels).ToArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("sound could not be decoded: " + name + ": " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Why an Ogg stream is damaged: its pages must follow each other to the end, each whole and with its own checksum.</summary>
    internal static string? OggProblem(ReadOnlySpan<byte> d)
    {
        var pos = 0;
        var pages = 0;
        while (pos < d.Length)
        {
            if (d.Length - pos < 27 || !d.Slice(pos, 4).SequenceEqual("OggS"u8) || d[pos + 4] != 0) return "no Ogg page at byte " + pos;
            var segments = d[pos + 26];
            if (d.Length - pos < 27 + segments) return "page header cut short at byte " + pos;
            var body = 0;
            foreach (var b in d.Slice(pos + 27, segments)) body += b;
            var length = 27 + segments + body;
            if (d.Length - pos < length) return "page cut short at byte " + pos;
            var stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 22)..]);
            if (OggCrc(d.Slice(pos, length)) != stored) return "page checksum mismatch at byte " + pos;
            pos += length;
            pages++;
        }
        return pages == 0 ? "no Ogg page" : null;
    }

    private static readonly uint[] OggCrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        var r = (uint)i << 24;
        for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    /// <summary>The Ogg page checksum (CRC-32, polynomial 0x04C11DB7, no reflection), its own field counted as zero.</summary>
    internal static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggCrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    /// <summary>
    /// Why a RIFF wave cannot be handed to the decoder: its chunks must lie inside the bytes, with
    /// a format chunk before the data (the decoder sizes its buffer from the data chunk's header).
    /// </summary>
    private static string? WaveProblem(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[8..12].SequenceEqual("WAVE"u8)) return "not a RIFF wave";
        var pos = 12;
        var format = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d[(pos + 4)..]);
            if (size > (uint)(d.Length - pos - 8)) return "chunk '" + System.Text.Encoding.ASCII.GetString(id) + "' runs past the end";
            if (id.SequenceEqual("fmt "u8)) format = size >= 16;
            if (id.SequenceEqual("data"u8)) return format ? null : "data before a format chunk";
            pos += 8 + (int)size + (int)(size & 1);
        }
        return "no data chunk";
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

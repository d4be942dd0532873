/*
 * Checks the picture and sound decoders with damaged media and tests the shape of whatever they
 * accept. Each factory pairs a generator, built from shipped, resource or synthesised seeds, with
 * Picture or Sound as the check. A null result counts as a refusal and passes; a decoded result
 * that contradicts itself raises FuzzViolation.
 */
using System.Text;
using CsCheck;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz.Targets;

/// <summary>Pictures and sounds of content files, decoded on the CPU by the native decoders.</summary>
public static class DecoderTargets
{
    private static readonly string[] PictureTokens = ["IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\u00ff\u00d8\u00ff\u00e0", "\u00ff\u00c0", "\u00ff\u00da", "\u00ff\u00d9"];
    private static readonly string[] SoundTokens = ["RIFF", "WAVE", "fmt ", "data", "OggS", "vorbis", "ID3", "\u00ff\u00fb", "LIST"];

    public static FuzzTarget Png() => new FunctionTarget("png", "PNG pictures of content files: Texture.Decode",
        () => Mutator.Mutations(Seeds.ShippedFiles(n => n.EndsWith(".png", StringComparison.Ordinal), 6).Concat(Seeds.ResourceFiles("*.png", 4, 8192)).ToList(), PictureTokens),
        input => Picture(input));

    public static FuzzTarget Jpeg() => new FunctionTarget("jpeg", "JPEG pictures: Texture.Decode",
        () => Mutator.Mutations(Seeds.ResourceFiles("*.jpg", 3, 160 * 1024), PictureTokens),
        input => Picture(input));

    public static FuzzTarget Mp3() => new FunctionTarget("mp3", "MP3 sounds of content files: AudioClip.Decode",
        () => Mutator.Mutations(Seeds.ShippedFiles(n => n.EndsWith(".mp3", StringComparison.Ordinal), 4), SoundTokens),
        input => Sound(input));

    /// <summary>Damaged Ogg files, half of them with their page checksums made right again, so that the Vorbis decoder itself is reached.</summary>
    public static FuzzTarget Ogg() => new FunctionTarget("ogg", "OGG sounds: AudioClip.Decode (pages re-checksummed half of the time)",
        () =>
        {
            var raw = Mutator.Mutations(Seeds.ResourceFiles("*.ogg", 3, 64 * 1024), SoundTokens);
            // Equal weights give the even split. The repair writes into the generated array itself
            // and returns it.
            return Gen.Frequency((1, raw), (1, raw.Select(FixPageChecksums)));
        },
        input => Sound(input));

    /// <summary>The checksum of every page that still parses, recomputed.</summary>
    public static byte[] FixPageChecksums(byte[] d)
    {
        var pos = 0;
        while (d.Length - pos >= 27 && d.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            // Byte 26 holds the number of segments, and the table after the 27-byte header holds
            // their sizes. Two segments of 255 and 10 bytes give 27 + 2 + 265 = 294. The table
            // must fit before it is summed, and the whole page before its checksum is written at
            // offset 22.
            var segments = d[pos + 26];
            if (d.Length - pos < 27 + segments) break;
            var length = 27 + segments;
            for (var i = 0; i < segments; i++) length += d[pos + 27 + i];
            if (d.Length - pos < length) break;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(pos + 22), AudioClip.OggCrc(d.AsSpan(pos, length)));
            pos += length;
        }
        return d;
    }

    public static FuzzTarget Wav() => new FunctionTarget("wav", "WAV sounds: AudioClip.Decode",
        () => Mutator.Mutations([Wave(8000, 1, 8, 800), Wave(22050, 2, 16, 2205), Wave(44100, 1, 16, 100)], SoundTokens),
        input => Sound(input));

    private static void Picture(byte[] input)
    {
        var t = Texture.Decode(input, "fuzz");
        // Expects four bytes for each pixel: a 10 by 5 picture must have exactly 200.
        if (t != null && t.Pixels!.Length != t.Width * t.Height * 4) throw new FuzzViolation("pixel data does not match the picture's size");
    }

    private static void Sound(byte[] input)
    {
        var c = AudioClip.Decode(input, "fuzz");
        // A length of zero passes; only NaN and infinity are refused.
        if (c != null && (c.Channels <= 0 || c.SampleRate <= 0 || !float.IsFinite(c.Length))) throw new FuzzViolation("a decoded sound without a shape");
    }

    /// <summary>A PCM wave file of a rising tone.</summary>
    public static byte[] Wave(int rate, int channels, int bits, int frames)
    {
        // Only 8 and 16 bits work here, because every other width takes the two-byte branch below.
        var bytesPerSample = bits / 8;
        var data = new byte[frames * channels * bytesPerSample];
        for (var i = 0; i < frames * channels; i++)
        {
            var v = (short)(Math.Sin(i * 0.05) * 12000);
            // 8-bit samples are unsigned around 128: a peak of 12000 / 256 gives 46, so the values
            // stay within 82 to 174.
            if (bits == 8) data[i] = (byte)(128 + v / 256);
            else BitConverter.TryWriteBytes(data.AsSpan(i * 2), v);
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        // The RIFF size leaves out its own first 8 bytes: 800 data bytes give 836 in a file of
        // 844. The casts to short below set the field widths, so removing one would shift the rest
        // of the header.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytesPerSample); w.Write((short)(channels * bytesPerSample)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }
}

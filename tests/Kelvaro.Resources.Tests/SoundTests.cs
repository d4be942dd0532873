/*
 * Checks that the built-in sounds exist and have a plausible sample rate, channel count and
 * length. No audio is decoded: Info picks a parser by file extension, and the parser walks the
 * container's own headers to work out the length. Both parsers throw InvalidDataException on
 * malformed input, which the truncation test relies on. The theory takes its rows from Sounds,
 * finds each file through Repo.Resolve and compares what Info returns with the row's limits.
 */
using System.Text;

namespace Kelvaro.Resources.Tests;

public class SoundTests
{
    /// Sample rate, channels and length in seconds of an OGG Vorbis or PCM WAV file.
    public static (int Rate, int Channels, double Seconds) Info(string file)
    {
        // The whole file is read at once, so the parsers can check each declared size against the
        // array length before they use it.
        var b = File.ReadAllBytes(file);
        return file.EndsWith(".ogg") ? Ogg(b) : file.EndsWith(".wav") ? Wav(b) : throw new InvalidDataException("unknown sound kind " + file);
    }

    /// <summary>
    /// Walks the pages from first to last. Channels and rate come from the first page, the length
    /// from the last usable granule position.
    /// </summary>
    static (int, int, double) Ogg(byte[] b)
    {
        int pos = 0, rate = 0, channels = 0;
        // Minus one means that no page has given a position yet; if it stays so, the stream is
        // rejected at the end.
        long granule = -1;
        bool first = true;
        while (pos < b.Length)
        {
            // 27 bytes is the fixed part of an Ogg page header. The length test comes first, so
            // the later reads at offsets 6 and 26 stay inside the array.
            if (pos + 27 > b.Length || Encoding.ASCII.GetString(b, pos, 4) != "OggS") throw new InvalidDataException($"broken Ogg page at {pos}");
            long g = BitConverter.ToInt64(b, pos + 6);
            int segments = b[pos + 26];
            if (pos + 27 + segments > b.Length) throw new InvalidDataException("truncated Ogg page header");
            // The body size is the sum of the segment table, one byte for each segment: entries
            // 255, 255 and 10 give 520 bytes.
            int body = 0;
            for (int i = 0; i < segments; i++) body += b[pos + 27 + i];
            int data = pos + 27 + segments;
            if (data + body > b.Length) throw new InvalidDataException("truncated Ogg page");
            if (first)
            {
                // The Vorbis identification header is 30 bytes: type 1, the word "vorbis", a
                // four-byte version, then channels at offset 11 and rate at 12.
                if (body < 30 || b[data] != 1 || Encoding.ASCII.GetString(b, data + 1, 6) != "vorbis") throw new InvalidDataException("no Vorbis identification header");
                channels = b[data + 11];
                rate = BitConverter.ToInt32(b, data + 12);
                first = false;
            }
            // A position of -1 marks a page on which no packet ends, so the last real one is kept.
            if (g >= 0) granule = g;
            pos = data + body;
        }
        if (rate <= 0 || granule < 0) throw new InvalidDataException("no length in the Ogg stream");
        // For Vorbis the granule position counts samples per channel, so 96000 at a rate of 48000
        // is 2 seconds, whatever the channel count.
        return (rate, channels, granule / (double)rate);
    }

    static (int, int, double) Wav(byte[] b)
    {
        if (b.Length < 12 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV file");
        // The chunks begin after the 12 bytes of "RIFF", size and "WAVE".
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                if (BitConverter.ToInt16(b, pos + 8) != 1) throw new InvalidDataException("WAV is not PCM");
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                if (rate == 0) throw new InvalidDataException("data before fmt");
                if (pos + 8 + size > b.Length) throw new InvalidDataException("truncated WAV data");
                // The divisor is bytes per second: 44100 Hz, 2 channels and 16 bits make 176400,
                // so 88200 bytes of data last 0.5 seconds.
                return (rate, channels, size / (double)(rate * channels * bits / 8));
            }
            // Chunks are padded to an even length, so one of 5 bytes moves the position on by 8 +
            // 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV has no data chunk");
    }

    /// <summary>
    /// Each row is a resource path without extension, then the shortest and longest length in
    /// seconds, both inclusive.
    /// </summary>
    public static TheoryData<string, double, double> Sounds() => new()
    {
        // music loops: a minute or more, so they do not grate
        { "Audio/Background/Happiness", 60, 150 },
        { "Audio/Background/BeHappy", 60, 150 },
        { "Audio/Background/Test", 60, 150 },
        { "Audio/Background/test1", 1, 30 },
        { "Audio/Background/test2", 1, 30 },
        // effects: short, the walk long enough for two steps, applause and cheering long enough to be heard
        { "Audio/Effect/ButtonClick", 0.05, 0.5 },
        { "Audio/Effect/Applause", 1.5, 5 },
        { "Audio/Effect/FootStep", 0.3, 1.2 },
        { "Audio/Effect/kids", 1.5, 5 },
        { "Audio/Effect/MoveSuccess", 0.3, 2 },
        { "Audio/Effect/MoveFailWithExample", 0.2, 2 },
        { "Audio/Effect/MoveFailWithTest", 0.2, 2 },
        { "Audio/Effect/DrawFinish", 0.3, 2 },
        { "Audio/Effect/Reach", 0.2, 2 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sound_decodes_and_has_a_fitting_length(string path, double min, double max)
    {
        var file = Repo.Resolve(path, "sound");
        Assert.True(file != null, path + " has no sound file");
        // Resolve may also return an .mp3, which Info rejects, so a listed sound has to be OGG or
        // WAV.
        var (rate, channels, seconds) = Info(file!);
        Assert.InRange(rate, 8000, 48000);
        Assert.InRange(channels, 1, 2);
        Assert.InRange(seconds, min, max);
    }

    [Fact]
    public void Parser_rejects_a_truncated_stream()
    {
        var file = Repo.Resolve("Audio/Effect/Reach", "sound")!;
        var bytes = File.ReadAllBytes(file);
        // The copy keeps the extension because Info chooses its parser by it; the Guid keeps
        // simultaneous runs from sharing a file.
        var cut = Path.Combine(Path.GetTempPath(), $"kelvaro-cut-{Guid.NewGuid():N}{Path.GetExtension(file)}");
        // Keeping the first two thirds leaves the opening headers readable, so the failure comes
        // from a declared size that runs past the end.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);
        try { Assert.Throws<InvalidDataException>(() => Info(cut)); }
        finally { File.Delete(cut); }
    }
}

/*
 * Checks the syllable bank from the choice of syllables to the archive, and the trimming of
 * silence from a recorded sound. The first test collects syllables from characters and words, has
 * Build speak them through a Recording, and compares the archive's entries with the calls made.
 * The second writes a synthetic WAV with Wave, lets Wav.Trim rewrite it in place, then checks its
 * header, length and loudness.
 */
using System.Text;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The syllable bank: which syllables it speaks, and the cut silence of a joined sound.</summary>
public class SyllableBankTests
{
    /// <summary>
    /// Returns the same tone for any request and notes what was asked, so the test can count calls
    /// instead of judging audio.
    /// </summary>
    sealed class Recording : ISpeech
    {
        /// <summary>
        /// A bag keeps duplicates, so a syllable spoken twice raises the count, and it accepts
        /// additions from several threads at once.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentBag<string> Spoken = [];
        public byte[] Speak(string voice, string romanised) { Spoken.Add(voice + ":" + romanised); return Fixture.Tone; }
    }

    /// <summary>
    /// Fills in the readings a test cares about. The single stroke and its median are just enough
    /// to form a character.
    /// </summary>
    static LibraryCharacter Char(string ch, string[] pinyin, string? taiwan, string[] jyutping) =>
        new(ch, pinyin, taiwan, jyutping, null, null, null, ["M 0 0 Z"], [[[0, 0]]]);

    [Fact]
    public void Every_syllable_of_every_reading_is_spoken_once_and_toneless_spellings_are_left_out()
    {
        // la1, le4 and laap6 occur both in the character 垃 and in the word 垃圾, and se4 in two
        // words, so the lists below prove that repeats are merged. "ng" carries no tone number and
        // must vanish from CN.
        var chars = new[] { Char("垃", ["la1", "la5"], "le4", ["laap6", "laap3"]), Char("嗯", ["n2", "ng"], null, ["m4", "ng4"]) };
        var words = new[] { new LibraryWord("垃圾", ["la1 ji1"], ["le4 se4"], ["laap6 saap3"]), new LibraryWord("綠色", ["lü4 se4"], [], ["luk6 sik1"]) };
        var syllables = SyllableBank.Syllables(chars, words);
        // The order is ordinal, which puts lü4 after le4 because ü has a higher code than any
        // ASCII letter. Taiwan readings share the CN list.
        Assert.Equal(["ji1", "la1", "la5", "le4", "lü4", "n2", "se4"], syllables["CN"]);
        Assert.Equal(["laap3", "laap6", "luk6", "m4", "ng4", "saap3", "sik1"], syllables["HK"]);

        var speech = new Recording();
        var (archive, tones) = SyllableBank.Build(speech, syllables, 2);
        var entries = Zip.Read(archive);
        Assert.Equal(syllables["CN"].Select(s => $"CN/{s}.mp3").Concat(syllables["HK"].Select(s => $"HK/{s}.mp3")).Append("manifest.json").Order(StringComparer.Ordinal), entries.Keys);
        // Seven syllables in each language make 14. Equal distinct and total counts mean none was
        // spoken twice.
        Assert.Equal(14, speech.Spoken.Distinct().Count());
        Assert.Equal(14, speech.Spoken.Count);
        Assert.Equal(14, tones.Count);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV from parts of given length and loudness; an amplitude of 0
    /// gives silence. The sine takes its phase from the running sample count, so it does not
    /// restart at a part's edge.
    /// </summary>
    static byte[] Wave(int rate, params (double Seconds, double Amplitude)[] parts)
    {
        var samples = new List<short>();
        foreach (var (seconds, amplitude) in parts)
            for (int i = 0; i < (int)(seconds * rate); i++) samples.Add((short)(amplitude * 32767 * Math.Sin(2 * Math.PI * 220 * samples.Count / rate)));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus two
        // per sample.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples.Count * 2); w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples.Count * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// The cases cover silence on both sides, none at all, and silence only before a short voice.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0.4, 0.5)]
    [InlineData(0.0, 0.4, 0.0)]
    [InlineData(0.25, 0.1, 0.0)]
    public void Trimming_keeps_the_voice_with_a_short_margin_and_its_loudness(double before, double voice, double after)
    {
        const int rate = 22050;
        var path = Path.Combine(Path.GetTempPath(), $"trim-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, Wave(rate, (before, 0), (voice, 0.3), (after, 0)));
            Wav.Trim(path);
            var bytes = File.ReadAllBytes(path);
            // The header Wave writes is 44 bytes, and a sample takes two.
            int samples = (bytes.Length - 44) / 2;
            // Trimming shortens the data, so both sizes in the header must be rewritten: the RIFF
            // size at offset 4 and the data size at offset 40.
            Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
            Assert.Equal(samples * 2, BitConverter.ToInt32(bytes, 40));
            // At most Margin of silence stays on either side. Where there was less to begin with,
            // only that much can remain, hence Math.Min.
            double expected = voice + Math.Min(before, Wav.Margin) + Math.Min(after, Wav.Margin);
            Assert.InRange(samples / (double)rate, expected - 0.011, expected + 0.011);
            var x = Enumerable.Range(0, samples).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2) / 32768f).ToArray();
            // A sine of amplitude 0.3 has an RMS of 0.3/√2, about 0.212 or -13.5 dB. The range
            // reaches further down than up because the silent margins can only lower the level.
            Assert.InRange(Loudness.Of(x, rate), 20 * Math.Log10(0.3 / Math.Sqrt(2)) - 1, 20 * Math.Log10(0.3 / Math.Sqrt(2)) + 0.5);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

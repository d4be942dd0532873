/*
 * Feeds damaged and intact Ogg and WAV bytes to AudioClip.Decode. The theory takes its cases from
 * HostileSounds, which builds them with Edited, Wave or files on disk, and expects null, a log
 * line and a bounded amount of allocation. The fact decodes the shipped effects and an honest
 * wave, so a decoder that refuses everything would not pass. Both need TestEnv.RepoRoot, since the
 * sounds are read from the source tree.
 */
using System.Text;
using Kelvaro.Platform.Tests.Core;

namespace Kelvaro.Platform.Tests.Services;

/// <summary>Sounds the fuzzing harness found to crash the process or to ask for gigabytes, kept as cases.</summary>
public class SoundDecodeTests
{
    private static string Effect(string name) => Path.Combine(TestEnv.RepoRoot, "src", "Kelvaro", "Resources", "Audio", "Effect", name);

    /// <summary>A file with edits (seed start, seed end, replacement), applied from the last to the first.</summary>
    private static byte[] Edited(byte[] seed, params (int From, int To, string Hex)[] edits)
    {
        // Offsets refer to the untouched seed, so edits must be listed in ascending order without
        // overlap; going backwards keeps the earlier offsets valid when a later insert shifts the
        // tail. (16, 17, "5d") replaces one byte, while (122, 122, ...) removes nothing and
        // inserts.
        var b = seed.ToList();
        foreach (var (from, to, hex) in edits.Reverse())
        {
            b.RemoveRange(from, to - from);
            b.InsertRange(from, Convert.FromHexString(hex));
        }
        return b.ToArray();
    }

    /// <summary>
    /// Builds a mono 8-bit PCM wave at 8000 Hz. The data chunk states dataSize while bytesPresent
    /// bytes follow, so Wave(557581088, 800) claims far more than it holds and Wave(800, 800) is
    /// consistent.
    /// </summary>
    private static byte[] Wave(uint dataSize, int bytesPresent)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + bytesPresent); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(dataSize); w.Write(Enumerable.Range(0, bytesPresent).Select(i => (byte)(128 + (i % 32))).ToArray());
        return ms.ToArray();
    }

    /// <summary>
    /// The edit offsets fit the exact bytes of MoveFailWithExample.ogg, so replacing that sound
    /// changes what its case tests.
    /// </summary>
    public static TheoryData<string, byte[]> HostileSounds => new()
    {
        // ended the process with a segmentation fault in the drawing library's Vorbis decoder
        { "Vorbis headers rewritten inside their pages", Edited(File.ReadAllBytes(Effect("MoveFailWithExample.ogg")),
            (16, 17, "5d"), (23, 24, "35"),
            (122, 122, "566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730566f7262697320492032303230303730"),
            (539, 540, "73"), (684, 684, "3b"), (1776, 1776, "c9fc8f6f5d90"),
            (2008, 2008, "0000a15d0230011e01766f726269730000000001225600000000000037b0000000000000a9014f67675300000000000000000000570235010100000055e1235a0e44ffffffffffffffffffffffffc503766f7262697334000000586970682e4f7267206c6962566f72626973204920323032303037303420285265647563696e6720456e7669726f6e6d656e7429000000000105766f726269732242435601004000001842102a05ad638e3ac815218c19a2a042ca29c71d42d021a32443883ac635c7")) },
        // a data chunk that claims 557 MB and 2.7 GB behind a few hundred bytes: gigabytes were allocated
        { "wave whose data chunk claims 557 MB", Wave(557581088, 800) },
        { "wave whose data chunk claims 2.7 GB", Wave(2711790792, 700) },
        { "wave without a format chunk", Encoding.ASCII.GetBytes("RIFF\u0010\0\0\0WAVEdata\u0004\0\0\0abcd") },
        // pages cut and repeated with wrong checksums: the managed Vorbis decoder looped for ever on it
        { "Ogg pages with wrong checksums", File.ReadAllBytes(Path.Combine(TestEnv.RepoRoot, "tests", "Kelvaro.Platform.Tests", "Services", "Fixtures", "ogg-decoder-loops.bin")) },
        { "Ogg stream cut in the middle of a page", File.ReadAllBytes(Effect("ButtonClick.ogg"))[..1000] },
    };

    [Theory]
    [MemberData(nameof(HostileSounds))]
    public void AHostileSoundIsRefusedWithALogLineWithinBoundedMemory(string what, byte[] sound)
    {
        using var log = new LogCapture();
        // This counter covers managed allocations of the current thread, so memory taken on
        // another thread or by native code is not measured. The limit 64 << 20 is 67,108,864
        // bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clip = AudioClip.Decode(sound, "hostile");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, what + ": allocated too much");
        Assert.Null(clip);
        Assert.True(log.Any("sound could not be decoded: hostile") || log.Any("sound too long: hostile"), what);
    }

    [Fact]
    public void EveryBuiltInOggEffectAndAWellFormedWaveStillDecode()
    {
        // The name x need not exist; it serves to get the directory.
        var effects = Directory.GetFiles(Path.GetDirectoryName(Effect("x"))!, "*.ogg");
        Assert.NotEmpty(effects);
        foreach (var f in effects)
        {
            var clip = AudioClip.Decode(File.ReadAllBytes(f), f);
            Assert.NotNull(clip);
            Assert.InRange(clip.Channels, 1, 2);
            Assert.True(clip.Length > 0.01f && clip.Length < 60f, f);
            // Samples are interleaved, so frames times channels gives the array length; the
            // tolerance of two frames absorbs rounding in the float Length.
            Assert.Equal((int)Math.Round(clip.Length * clip.SampleRate) * clip.Channels, clip.Samples.Length, 2f * clip.Channels);
            Assert.Contains(clip.Samples, s => s != 0);
        }
        var wave = AudioClip.Decode(Wave(800, 800), "ok")!;
        Assert.Equal(8000, wave.SampleRate);
        Assert.Equal(800, wave.Samples.Length);
    }
}

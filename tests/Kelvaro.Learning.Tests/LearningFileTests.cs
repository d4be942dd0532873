/*
 * Tests the binary learning file: that saved records come back the same, that its size stays
 * bounded, and that damaged or impossible contents are refused. Sample builds the shared records;
 * Describe turns them into text for the round-trip comparison. The refusal tests alter a written
 * file or build one with WithPayload, then pass the bytes to Throws, which accepts
 * InvalidDataException alone as a refusal.
 */
using System.Buffers.Binary;
using Kelvaro.Learning;

namespace Kelvaro.Learning.Tests;

public sealed class LearningFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-learning-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static LearningRecords Sample()
    {
        var records = new LearningRecords();
        var steps = new[] { "F+0", "f+0", "m+0", "mx+3", "mh+4", "m+9" };
        foreach (var s in steps) records.For("child-a", "水").Add(ScheduleTests.Parse(s));
        // Gives thirty attempts, "mx+0", "m+2", "m+4", "m+6", "mx+8" up to "m+58", enough for
        // older ones to be folded; the round-trip test relies on that.
        for (var i = 0; i < 30; i++) records.For("child-a", "火").Add(ScheduleTests.Parse((i % 4 == 0 ? "mx+" : "m+") + (2 * i)));
        // This character lies outside the basic plane, so it takes two UTF-16 units and checks
        // that one character is not taken for one char.
        records.For("child-b", "𠀋").Add(new TraceAttempt(new DateTime(2027, 1, 5, 8, 0, 0, DateTimeKind.Utc), Guide.None, TimeSpan.FromMilliseconds(12345),
            [new StrokeOutcome(StrokeOutcome.MaxMisses, true), StrokeOutcome.Clean]));
        return records;
    }

    /// <summary>
    /// Children and characters are sorted ordinally, so a different enumeration order after loading
    /// does not count as a difference.
    /// </summary>
    private static string Describe(LearningRecords r) => string.Join("\n", r.Children.Order(StringComparer.Ordinal).SelectMany(c =>
        r.Of(c).OrderBy(x => x.Character, StringComparer.Ordinal).Select(x =>
            $"{c}/{x.Character} {x.FirstSeenUtc:O} {x.Totals} {x.FoldedMemory} {x.Memory()} " +
            string.Join(";", x.Recent.Select(a => $"{a.WhenUtc:O},{a.Guide},{a.Duration.TotalMilliseconds},{string.Join("", a.Strokes.Select(s => $"{s.Misses}{(s.Hinted ? "h" : "")}."))}")))));

    [Fact]
    public void Saved_records_load_back_the_same()
    {
        var path = Path.Combine(_dir, LearningFile.FileName);
        var records = Sample();
        LearningFile.Save(path, records);
        var back = LearningFile.Load(path)!;
        Assert.Equal(Describe(records), Describe(back));
        // The fixture holds a folded record, so the folded memory is part of the round trip.
        Assert.NotNull(back.Of("child-a").Single(x => x.Character == "火").FoldedMemory);
        // The folder must hold the saved file alone, which shows that Save leaves no helper file
        // behind.
        Assert.Equal([LearningFile.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Null(LearningFile.Load(Path.Combine(_dir, "missing.dat")));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Size_stays_bounded_however_many_attempts()
    {
        var r = new LearningRecords();
        // Calls add to the same record, so 50 and then 4950 attempts make 5000 in the second
        // measurement.
        long SizeAfter(int attempts)
        {
            for (var i = 0; i < attempts; i++) r.For("c", "山").Add(ScheduleTests.Parse("m+" + (i % 300)));
            return LearningFile.Write(r).Length;
        }
        var after50 = SizeAfter(50);
        var after5000 = SizeAfter(4950);
        Assert.InRange(after5000 - after50, 0, 8); // only the totals' varints grow
        // The bound also needs limits on a single entry: too many strokes, a date in 1999 and an
        // overlong character text must each throw.
        Assert.Throws<ArgumentException>(() => r.For("c", "山").Add(new TraceAttempt(DateTime.UtcNow, Guide.None, TimeSpan.Zero, new StrokeOutcome[TraceAttempt.MaxStrokes + 1])));
        Assert.Throws<ArgumentException>(() => r.For("c", "山").Add(new TraceAttempt(new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Utc), Guide.None, TimeSpan.Zero, [])));
        Assert.Throws<ArgumentException>(() => r.For("c", "太長的一個名字不是一個字"));
    }

    /// <summary>
    /// Offsets follow the layout in WithPayload: the version starts at byte 4, the length at 8 and
    /// the payload at 12, so byte 20 is inside the payload and the last byte belongs to the
    /// checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "truncated", b => b[..^1] },
        { "extended", b => [.. b, 0] },
        { "magic", b => { b[0] ^= 1; return b; } },
        { "version", b => { b[4] = 2; return b; } },
        { "payload byte", b => { b[20] ^= 0x40; return b; } },
        { "checksum", b => { b[^1] ^= 1; return b; } },
        { "length", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), int.MaxValue); return b; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_are_refused(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(LearningFile.Write(Sample()));
        Assert.True(Throws(bytes), what);
    }

    /// <summary>Payloads that pass the checksum but say impossible things (rewritten with a good CRC).</summary>
    [Theory]
    [InlineData(new byte[] { 0x41 }, "more children than allowed")]
    [InlineData(new byte[] { 1, 1, (byte)'a', 0 }, "a profile without records")]
    [InlineData(new byte[] { 1, 1, (byte)'a', 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, "a record count far beyond the bytes")]
    [InlineData(new byte[] { 1, 1, (byte)'a', 1, 2, 0xC3, 0x28 }, "a character that is not UTF-8")]
    [InlineData(new byte[] { 1, 0 }, "an empty profile id")]
    public void Impossible_contents_are_refused(byte[] payload, string what)
    {
        // The checksum is right, so the refusal has to come from the content: 0x41 claims 65
        // children, FF FF FF FF 0F is the varint 4294967295, and C3 28 lacks a UTF-8 continuation
        // byte.
        Assert.True(Throws(WithPayload(payload)), what);
    }

    [Fact]
    public void Every_single_byte_change_is_refused()
    {
        var good = LearningFile.Write(Sample());
        for (var i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // XOR with a nonzero value changes the byte whatever it was, and the fresh clone keeps
            // the damage to one position.
            bad[i] ^= 0x5A;
            Assert.True(Throws(bad), "byte " + i);
        }
    }

    /// <summary>
    /// Wraps a payload in a 12-byte header and a trailing CRC-32 that covers the payload alone.
    /// Four payload bytes give a 20-byte file with the checksum at offset 16; header bytes 6 and 7
    /// stay zero.
    /// </summary>
    internal static byte[] WithPayload(byte[] payload)
    {
        var file = new byte[12 + payload.Length + 4];
        "KLRN"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), LearningFile.Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12 + payload.Length), System.IO.Hashing.Crc32.HashToUInt32(payload));
        return file;
    }

    /// <summary>
    /// Another exception type is not caught and fails the test, so a reader that runs past its
    /// buffer does not pass as a refusal.
    /// </summary>
    private static bool Throws(byte[] bytes)
    {
        try { LearningFile.Read(bytes); return false; }
        catch (InvalidDataException) { return true; }
    }
}

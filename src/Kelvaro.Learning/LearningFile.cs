/*
 * Keeps the learning records of all children in memory and converts them to and from one
 * checksummed binary file. Save has Write lay out the payload, which Frame wraps in a header and
 * CRC-32, and then replaces the target file. Load goes the other way: Read checks the frame first,
 * and only then does ReadPayload parse the content. The payload carries no field tags, so Write
 * and ReadPayload must handle the same fields in the same order. Both sides also share the limits
 * on children, characters and key lengths. There is no locking, so records must not be changed
 * while they are being written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvaro.Learning;

/// <summary>Every child's records, by profile id.</summary>
public sealed class LearningRecords
{
    /// <summary>
    /// The reader enforces this limit and the next one too, so lowering either makes files that
    /// already exceed it unreadable.
    /// </summary>
    public const int MaxChildren = 64;
    public const int MaxCharactersPerChild = 12_000;

    /// <summary>
    /// Both levels compare keys ordinally, as the duplicate check in ReadPayload does; a
    /// culture-aware comparer could merge characters that the file keeps apart.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, CharacterRecord>> _children = new(StringComparer.Ordinal);

    public IEnumerable<string> Children => _children.Keys;

    /// <summary>
    /// An unknown id gives an empty collection and creates nothing. For a known one this is a live
    /// view, so adding a character while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyCollection<CharacterRecord> Of(string profileId) =>
        _children.TryGetValue(profileId, out var m) ? m.Values : [];

    /// <summary>The child's record of <paramref name="character"/>, made when missing.</summary>
    public CharacterRecord For(string profileId, string character)
    {
        // Both keys are checked before anything is added, so a bad character cannot leave behind a
        // child without records, which ReadPayload would refuse.
        LearningFile.CheckKey(profileId, LearningFile.MaxProfileIdBytes, nameof(profileId));
        LearningFile.CheckKey(character, LearningFile.MaxCharacterBytes, nameof(character));
        if (!_children.TryGetValue(profileId, out var m))
        {
            // Tested only when a child is about to be added, so at the limit the existing ones
            // still work.
            if (_children.Count >= MaxChildren) throw new InvalidOperationException("too many profiles");
            _children[profileId] = m = new Dictionary<string, CharacterRecord>(StringComparer.Ordinal);
        }
        if (!m.TryGetValue(character, out var r))
        {
            if (m.Count >= MaxCharactersPerChild) throw new InvalidOperationException("too many characters");
            m[character] = r = new CharacterRecord(character);
        }
        return r;
    }

    public bool RemoveChild(string profileId) => _children.Remove(profileId);

    /// <summary>
    /// Replaces silently and checks no limits: ReadPayload has already tested lengths, counts and
    /// duplicates.
    /// </summary>
    internal void Put(string profileId, CharacterRecord r)
    {
        if (!_children.TryGetValue(profileId, out var m)) _children[profileId] = m = new Dictionary<string, CharacterRecord>(StringComparer.Ordinal);
        m[r.Character] = r;
    }

    internal int ChildCount => _children.Count;
}

/// <summary>
/// The records file (<c>learning.dat</c> beside <c>data.dat</c>): "KLRN", a version, the payload's
/// length, the payload and its CRC-32. Reading refuses anything damaged with
/// <see cref="InvalidDataException"/>; nothing read allocates ahead of the bytes that back it.
/// </summary>
public static class LearningFile
{
    public const string FileName = "learning.dat";
    public const ushort Version = 1;
    internal const int MaxProfileIdBytes = 64;
    internal const int MaxCharacterBytes = 16;
    private static readonly byte[] Magic = "KLRN"u8.ToArray();
    /// <summary>
    /// Magic, version, flags and payload length, 12 bytes in all; with the trailing checksum the
    /// smallest possible frame is 16.
    /// </summary>
    private const int HeaderSize = 4 + 2 + 2 + 4;
    /// <summary>
    /// Throws on malformed bytes instead of substituting a replacement character, which could turn
    /// two different damaged keys into the same one.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The limit counts UTF-8 bytes, not chars: a common Chinese character takes 3, so 16 bytes
    /// hold five of them.
    /// </summary>
    internal static void CheckKey(string key, int maxBytes, string name)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > maxBytes) throw new ArgumentException("empty or too long", name);
    }

    public static byte[] Write(LearningRecords records)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        var children = records.Children.ToList();
        w.Write7BitEncodedInt(children.Count);
        foreach (var child in children)
        {
            WriteString(w, child);
            var list = records.Of(child);
            w.Write7BitEncodedInt(list.Count);
            foreach (var r in list)
            {
                WriteString(w, r.Character);
                w.Write(ToMs(r.FirstSeenUtc));
                w.Write7BitEncodedInt(r.Totals.Attempts);
                w.Write7BitEncodedInt(r.Totals.Clean);
                w.Write7BitEncodedInt(r.Totals.WithMisses);
                w.Write7BitEncodedInt(r.Totals.WithHints);
                // A flag byte comes first, so the reader knows whether the five memory fields
                // follow.
                if (r.FoldedMemory is { } m)
                {
                    w.Write((byte)1);
                    w.Write(m.Stability);
                    w.Write(m.Difficulty);
                    w.Write(ToMs(m.LastReviewUtc));
                    w.Write7BitEncodedInt(m.Reviews);
                    w.Write7BitEncodedInt(m.Lapses);
                }
                else w.Write((byte)0);
                // One byte is enough here and for the strokes below, because CharacterRecord.Add
                // keeps at most 16 attempts and refuses more than 64 strokes.
                w.Write((byte)r.Recent.Count);
                foreach (var a in r.Recent)
                {
                    w.Write(ToMs(a.WhenUtc));
                    w.Write((byte)a.Guide);
                    // Whole milliseconds; a negative duration becomes 0 and one beyond about 49.7
                    // days is capped, so the cast cannot overflow.
                    w.Write((uint)Math.Clamp(a.Duration.TotalMilliseconds, 0, uint.MaxValue));
                    w.Write((byte)a.Strokes.Count);
                    // The low seven bits hold the misses and the top bit the hint: 3 misses with a
                    // hint give 0x83, without one 0x03.
                    foreach (var s in a.Strokes) w.Write((byte)(Math.Min(s.Misses, StrokeOutcome.MaxMisses) | (s.Hinted ? 0x80 : 0)));
                }
            }
        }
        w.Flush();
        return Frame(body.ToArray());
    }

    /// <summary>The header and checksum around a payload.</summary>
    internal static byte[] Frame(byte[] payload)
    {
        // Bytes 6 and 7 are never set and stay zero, which Read demands of the flags. A payload of
        // 100 bytes gives a file of 116, with the checksum at offset 112; it covers the payload
        // only.
        var file = new byte[HeaderSize + payload.Length + 4];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(HeaderSize + payload.Length), Crc32.Of(payload));
        return file;
    }

    public static LearningRecords Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first so that the reads at fixed offsets below stay inside the
        // span.
        if (file.Length < HeaderSize + 4 || !file[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a records file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Only an exact match passes, so a change to the payload layout needs a new version
        // number, and older files load only if their version is still handled here.
        if (version != Version) throw new InvalidDataException("records file version " + version + " is not supported");
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[6..]) != 0) throw new InvalidDataException("unknown flags");
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        if (length < 0 || length != file.Length - HeaderSize - 4) throw new InvalidDataException("records file is truncated or too long");
        var payload = file.Slice(HeaderSize, length);
        if (Crc32.Of(payload) != BinaryPrimitives.ReadUInt32LittleEndian(file[(HeaderSize + length)..])) throw new InvalidDataException("records file checksum mismatch");
        // A matching checksum does not prove the content well formed. Running out of bytes, an
        // overlong number or bad UTF-8 is turned into InvalidDataException; those ReadPayload
        // throws itself pass through unchanged.
        try
        {
            return ReadPayload(payload.ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException or ArgumentException)
        {
            throw new InvalidDataException("records file is damaged: " + e.Message, e);
        }
    }

    /// <summary>Null when the file is missing; damaged files throw.</summary>
    public static LearningRecords? Load(string path) => File.Exists(path) ? Read(File.ReadAllBytes(path)) : null;

    /// <summary>Temporary file beside the target, flushed to disk, renamed over it; owner-only on Unix.</summary>
    public static void Save(string path, LearningRecords records)
    {
        // Encoded before the disk is touched, so a failure here leaves the existing file as it
        // was.
        var bytes = Write(records);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException("no directory for " + path);
        Directory.CreateDirectory(dir);
        // Being in the same directory keeps the move a rename within one volume, and the random
        // part keeps two saves from colliding on a name.
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N")[..12]);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // The content must be on disk before the rename, or a power cut could leave the
                // final name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { /* best effort */ }
            throw;
        }
    }

    private static LearningRecords ReadPayload(byte[] payload)
    {
        var r = new BinaryReader(new MemoryStream(payload, writable: false), StrictUtf8);
        var result = new LearningRecords();
        var children = Count(r, LearningRecords.MaxChildren);
        for (var c = 0; c < children; c++)
        {
            var child = ReadString(r, MaxProfileIdBytes);
            if (result.Children.Contains(child)) throw new InvalidDataException("profile listed twice");
            var count = Count(r, LearningRecords.MaxCharactersPerChild);
            // A child enters the result only through Put, so an empty one would vanish unnoticed
            // and also escape the duplicate test above.
            if (count == 0) throw new InvalidDataException("profile without records");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var ch = ReadString(r, MaxCharacterBytes);
                // Put would overwrite the earlier record without a word, so repeats have to be
                // caught here.
                if (!seen.Add(ch)) throw new InvalidDataException("character listed twice");
                var firstSeen = FromMs(r.ReadInt64());
                // Arguments are evaluated left to right, so their order here is the order of the
                // bytes in the file.
                var totals = new AttemptTotals(Count(r, int.MaxValue), Count(r, int.MaxValue), Count(r, int.MaxValue), Count(r, int.MaxValue));
                if (totals.Clean > totals.Attempts || totals.WithMisses > totals.Attempts || totals.WithHints > totals.Attempts) throw new InvalidDataException("totals out of range");
                MemoryState? folded = null;
                switch (r.ReadByte())
                {
                    case 0: break;
                    case 1:
                        var stability = r.ReadDouble();
                        var difficulty = r.ReadDouble();
                        // Written as negated ranges so that NaN, which fails every comparison, is
                        // refused too. Stability must be above zero because Fsrs.Retrievability
                        // divides by it.
                        if (!(stability > 0 && stability < 1e6) || !(difficulty >= 1 && difficulty <= 10)) throw new InvalidDataException("memory out of range");
                        folded = new MemoryState(stability, difficulty, FromMs(r.ReadInt64()), Count(r, int.MaxValue), Count(r, int.MaxValue));
                        break;
                    default: throw new InvalidDataException("bad memory flag");
                }
                var recentCount = r.ReadByte();
                if (recentCount > CharacterRecord.MaxRecentAttempts) throw new InvalidDataException("too many attempts kept");
                // The totals include the attempts still kept in full, so they can never be the
                // smaller number.
                if (recentCount > totals.Attempts) throw new InvalidDataException("more attempts kept than made");
                var recent = new List<TraceAttempt>(recentCount);
                for (var a = 0; a < recentCount; a++)
                {
                    var when = FromMs(r.ReadInt64());
                    var guide = r.ReadByte();
                    if (guide > (byte)Guide.None) throw new InvalidDataException("bad guide");
                    var ms = r.ReadUInt32();
                    var strokes = r.ReadByte();
                    if (strokes > TraceAttempt.MaxStrokes) throw new InvalidDataException("too many strokes");
                    var outcomes = new StrokeOutcome[strokes];
                    for (var s = 0; s < strokes; s++)
                    {
                        var b = r.ReadByte();
                        outcomes[s] = new StrokeOutcome(b & 0x7F, (b & 0x80) != 0);
                    }
                    // Memory replays the attempts in list order. Equal times are allowed, since
                    // Add accepts them as well.
                    if (a > 0 && when < recent[^1].WhenUtc) throw new InvalidDataException("attempts out of order");
                    recent.Add(new TraceAttempt(when, (Guide)guide, TimeSpan.FromMilliseconds(ms), outcomes));
                }
                result.Put(child, new CharacterRecord(ch, firstSeen, totals, folded, recent));
            }
        }
        if (r.BaseStream.Position != payload.Length) throw new InvalidDataException("trailing bytes in records file");
        return result;
    }

    private static int Count(BinaryReader r, int max)
    {
        // Seven bits per byte, low ones first: 300 is stored as AC 02. Five bytes can encode a
        // negative number, hence the lower bound.
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new InvalidDataException("count out of range");
        return n;
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        // The length must fit one byte; the key limits of 64 and 16 bytes see to that.
        w.Write((byte)b.Length);
        w.Write(b);
    }

    private static string ReadString(BinaryReader r, int maxBytes)
    {
        var n = r.ReadByte();
        if (n == 0 || n > maxBytes) throw new InvalidDataException("bad name length");
        var b = r.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the data instead of throwing.
        if (b.Length != n) throw new EndOfStreamException();
        return StrictUtf8.GetString(b);
    }

    private static readonly long MinMs = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private static readonly long MaxMs = new DateTimeOffset(2200, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The kind is relabelled, not converted, so the caller must pass UTC. Fractions of a
    /// millisecond are dropped, which cannot reverse the order of two attempts.
    /// </summary>
    private static long ToMs(DateTime utc) => utc == default ? 0 : new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static DateTime FromMs(long ms)
    {
        // Zero would be 1970, below MinMs, so it is free to stand for an unset date.
        if (ms == 0) return default;
        if (ms < MinMs || ms > MaxMs) throw new InvalidDataException("date out of range");
        return DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
    }
}

internal static class Crc32
{
    private static readonly uint[] Table = Make();

    private static uint[] Make()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            // Eight shifts per byte value, lowest bit first. For 128, seven plain shifts leave 1,
            // and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count. With the final inversion this is
        // the common CRC-32, where the ASCII text 123456789 gives 0xCBF43926; any change here
        // would make existing files fail their check.
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

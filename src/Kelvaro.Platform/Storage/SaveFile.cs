/*
 * Turns a tree of SaveValue objects into one checksummed block of bytes and back, and moves that
 * block to and from disk. Write calls Encode, which fills a memory stream through the recursive
 * WriteValue and then adds header and checksum around it. TryRead loads the file and hands it to
 * TryDecode, which tests header, length and checksum before a Reader walks the payload. Inside the
 * format code every problem is a FormatException, which the outer methods turn into false and a
 * message. WriteValue and Reader.ReadValue mirror each other, so a change to one needs the same
 * change in the other.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;

namespace Kelvaro.Platform;

/// <summary>
/// Our save-file format: a self-describing tree of <see cref="SaveValue"/>s.
/// <code>
/// "KELVSAVE" | version u16 | payload length u32 | payload | CRC-32 of payload u32   (little-endian)
/// value := tag u8, then
///   0 null | 1 int32 | 2 bool (u8 0/1) | 3 text (u32 byte length, UTF-8)
///   4 date-time (i64 ticks, u8 kind) | 5 int map (u32 n, n × (int32 key, value))
///   6 text map (u32 n, n × (text key, value)) | 7 list (u32 n, n × value)
///   8 record (text type name, u32 n, n × (text field, value))
/// </code>
/// Reading checks every length against the bytes that remain, limits nesting, and rejects
/// foreign, truncated or damaged files without throwing.
/// </summary>
public static class SaveFile
{
    public const int Version = 1;
    /// <summary>
    /// The root is at depth 0 and each container adds one for its children, so 65 levels fit: a
    /// value at depth 64 passes and one at 65 fails. Writer and reader apply the same test. The
    /// limit also bounds the recursion, and so the stack a hostile or damaged file can use up.
    /// </summary>
    public const int MaxDepth = 64;
    /// <summary>
    /// Limits the whole file, header and checksum included, not just the payload.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private static readonly byte[] Magic = "KELVSAVE"u8.ToArray();
    /// <summary>
    /// The magic is at offset 0, the version at 8, the payload length at 10 and the payload at 14.
    /// The shortest valid file is 19 bytes: 14 of header, a single null tag and 4 of checksum.
    /// </summary>
    private const int HeaderBytes = 8 + 2 + 4;
    /// <summary>
    /// Throws on malformed bytes instead of replacing them, so ReadText can reject damaged text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The position of each name is the tag byte stored in files, from Null = 0 to Record = 8. Add
    /// new tags at the end; reordering would change the meaning of files already saved.
    /// </summary>
    private enum Tag : byte { Null, Int32, Bool, Text, DateTime, IntMap, TextMap, List, Record }

    /// <summary>Writes <paramref name="value"/> atomically. False, with a log line, on failure.</summary>
    public static bool Write(string path, SaveValue value)
    {
        byte[] bytes;
        try
        {
            // Encoding finishes in memory before the path is touched, so a value that cannot be
            // encoded leaves an existing file as it was.
            bytes = Encode(value);
        }
        catch (FormatException e)
        {
            Log.Error("save file: cannot encode " + path + ": " + e.Message);
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, AtomicFile.OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("save file: write failed: " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Reads a save file; false (with a log line unless the file is simply missing) when it cannot be read.</summary>
    public static bool TryRead(string path, [NotNullWhen(true)] out SaveValue? value)
    {
        value = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = File.OpenRead(path);
            // Tested before the array is allocated, so an oversized file costs no memory.
            if (stream.Length > MaxFileBytes)
            {
                Log.Warn("save file: " + path + " is too large (" + stream.Length + " bytes)");
                return false;
            }
            bytes = new byte[stream.Length];
            // If the file shrinks after its length was taken, this throws EndOfStreamException, an
            // IOException, and the catch below reports it.
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("save file: cannot read " + path + ": " + e.Message);
            return false;
        }
        if (TryDecode(bytes, out value, out var error)) return true;
        Log.Warn("save file: " + path + " is unreadable: " + error);
        return false;
    }

    /// <summary>The file bytes of <paramref name="value"/>. Throws FormatException for nesting deeper than <see cref="MaxDepth"/>.</summary>
    public static byte[] Encode(SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var payload = new MemoryStream();
        WriteValue(payload, value, 0);
        // Leaves room for the 18 bytes around the payload, so Encode yields nothing that TryRead
        // would refuse for its size. It also keeps the int and uint casts below lossless.
        if (payload.Length > MaxFileBytes - HeaderBytes - 4) throw new FormatException("save data too large");
        var output = new byte[HeaderBytes + payload.Length + 4];
        Magic.CopyTo(output, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(10), (uint)payload.Length);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the slice.
        payload.GetBuffer().AsSpan(0, (int)payload.Length).CopyTo(output.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(HeaderBytes + (int)payload.Length), Checksum(output.AsSpan(HeaderBytes, (int)payload.Length)));
        return output;
    }

    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out SaveValue? value) => TryDecode(bytes, out value, out _);

    /// <summary>
    /// On failure value is null and error gives the reason; on success error is empty.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out SaveValue? value, out string error)
    {
        value = null;
        // The length test must come first: it lets the fixed offsets below be read without running
        // past the end, and keeps the subtraction in the payload length test from wrapping below
        // zero.
        if (bytes.Length < HeaderBytes + 4 || !bytes[..8].SequenceEqual(Magic)) { error = "not a save file"; return false; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version != Version) { error = "unsupported version " + version; return false; }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[10..]);
        // The stored length must match exactly: a 19-byte file must say 1. Once it matches, length
        // is below the span's int length, so the casts to int lose nothing.
        if (length != (ulong)bytes.Length - HeaderBytes - 4) { error = "truncated or extended"; return false; }
        var payload = bytes.Slice(HeaderBytes, (int)length);
        // The checksum covers the payload alone. A match does not prove the payload is well
        // formed, so Reader still checks everything it reads.
        if (Checksum(payload) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[(HeaderBytes + (int)length)..])) { error = "checksum mismatch"; return false; }
        var reader = new Reader(payload);
        // FormatException is the one type caught here, so Reader has to report bad data with it;
        // any other exception would reach the caller.
        try
        {
            var v = reader.ReadValue(0);
            if (!reader.AtEnd) { error = "bytes after the value"; return false; }
            // Assigned only after the end test, so a payload with trailing bytes does not hand out
            // a value.
            value = v;
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        var crc = new Crc32();
        // Update takes an array segment, so the span is copied to an array first.
        crc.Update(new ArraySegment<byte>(data.ToArray()));
        return (uint)crc.Value;
    }

    private static void WriteValue(MemoryStream s, SaveValue value, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("nesting deeper than " + MaxDepth);
        // Nine bytes fit the largest fixed-size value, a date-time of 8 tick bytes and 1 kind
        // byte; an int32 uses the first four.
        Span<byte> buf = stackalloc byte[9];
        switch (value)
        {
            case SaveNull: s.WriteByte((byte)Tag.Null); break;
            case SaveInt i:
                s.WriteByte((byte)Tag.Int32);
                BinaryPrimitives.WriteInt32LittleEndian(buf, i.Value);
                s.Write(buf[..4]);
                break;
            case SaveBool b:
                s.WriteByte((byte)Tag.Bool);
                s.WriteByte(b.Value ? (byte)1 : (byte)0);
                break;
            case SaveText t:
                s.WriteByte((byte)Tag.Text);
                WriteText(s, t.Value);
                break;
            case SaveDateTime d:
                s.WriteByte((byte)Tag.DateTime);
                // Ticks and kind are stored as they are, with no time zone conversion, so the same
                // clock reading and kind come back.
                BinaryPrimitives.WriteInt64LittleEndian(buf, d.Value.Ticks);
                buf[8] = (byte)d.Value.Kind;
                s.Write(buf);
                break;
            case SaveIntMap m:
                s.WriteByte((byte)Tag.IntMap);
                WriteCount(s, m.Count);
                foreach (var (k, v) in m)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(buf, k);
                    s.Write(buf[..4]);
                    WriteValue(s, v, depth + 1);
                }
                break;
            case SaveTextMap m:
                s.WriteByte((byte)Tag.TextMap);
                WriteFields(s, m, depth);
                break;
            case SaveList l:
                s.WriteByte((byte)Tag.List);
                WriteCount(s, l.Count);
                foreach (var item in l.Items) WriteValue(s, item, depth + 1);
                break;
            case SaveRecord r:
                s.WriteByte((byte)Tag.Record);
                WriteText(s, r.TypeName);
                WriteFields(s, r.Fields, depth);
                break;
            // A new SaveValue type needs a tag, a case here and a case in ReadValue.
            default: throw new FormatException("unknown value " + value.GetType().Name);
        }
    }

    /// <summary>
    /// Shared by text maps and records, whose fields have the same layout. The depth passed in is
    /// the container's own; its values are written one deeper.
    /// </summary>
    private static void WriteFields(MemoryStream s, SaveTextMap m, int depth)
    {
        WriteCount(s, m.Count);
        foreach (var (k, v) in m)
        {
            WriteText(s, k);
            WriteValue(s, v, depth + 1);
        }
    }

    private static void WriteCount(MemoryStream s, int n)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)n);
        s.Write(buf);
    }

    private static void WriteText(MemoryStream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text); // lone surrogates become U+FFFD
        // The length counts bytes, not characters: "é" is stored with length 2.
        WriteCount(s, bytes.Length);
        s.Write(bytes);
    }

    /// <summary>
    /// Reading moves _pos forward inside this struct, so work on one variable; a copy would advance
    /// on its own.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly bool AtEnd => _pos == _data.Length;
        private readonly int Remaining => _data.Length - _pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with Remaining avoids the sum _pos + n, which could overflow for a large
            // n.
            if (n < 0 || n > Remaining) throw new FormatException("truncated at byte " + _pos);
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        private byte ReadByte() => Take(1)[0];
        private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        /// <summary>An element count; every element takes at least <paramref name="minBytesEach"/> bytes, which caps it by what remains.</summary>
        private int ReadCount(int minBytesEach)
        {
            var n = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            // Refuses an impossible count before any element is read. With 12 bytes left and 5 per
            // element, at most 2 fit, so a count of 3 fails. The result also fits an int.
            if (n > (uint)(Remaining / minBytesEach)) throw new FormatException("count " + n + " exceeds the data at byte " + _pos);
            return (int)n;
        }

        private string ReadText()
        {
            var n = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            // Compared while unsigned, since a length above int.MaxValue would turn negative in
            // the cast. Zero is allowed and gives an empty string.
            if (n > (uint)Remaining) throw new FormatException("text length " + n + " exceeds the data at byte " + _pos);
            try { return StrictUtf8.GetString(Take((int)n)); }
            catch (DecoderFallbackException) { throw new FormatException("invalid UTF-8 at byte " + _pos); }
        }

        public SaveValue ReadValue(int depth)
        {
            if (depth > MaxDepth) throw new FormatException("nesting deeper than " + MaxDepth);
            var tag = (Tag)ReadByte();
            switch (tag)
            {
                case Tag.Null: return SaveValue.Null;
                case Tag.Int32: return new SaveInt(ReadInt32());
                case Tag.Bool:
                    var b = ReadByte();
                    if (b > 1) throw new FormatException("bad bool at byte " + _pos);
                    return new SaveBool(b == 1);
                case Tag.Text: return new SaveText(ReadText());
                case Tag.DateTime:
                {
                    var ticks = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                    var kind = ReadByte();
                    // Checked first because the DateTime constructor reports bad ticks or kind
                    // with argument exceptions, which TryDecode does not catch.
                    if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
                        throw new FormatException("bad date-time at byte " + _pos);
                    return new SaveDateTime(new DateTime(ticks, (DateTimeKind)kind));
                }
                case Tag.IntMap:
                {
                    // The smallest entry is 5 bytes: a 4-byte key and a value that is just a tag.
                    var n = ReadCount(5);
                    var m = new SaveIntMap();
                    for (var i = 0; i < n; i++)
                    {
                        var key = ReadInt32();
                        // The value is read before TryAdd runs, so a repeated key is noticed only
                        // after its value has been parsed. The file is then rejected rather than
                        // one entry winning.
                        if (!m.TryAdd(key, ReadValue(depth + 1))) throw new FormatException("duplicate key " + key);
                    }
                    return m;
                }
                case Tag.TextMap:
                {
                    var m = new SaveTextMap();
                    ReadFields(m, depth);
                    return m;
                }
                case Tag.List:
                {
                    // A null element is a lone tag, so one byte is the minimum.
                    var n = ReadCount(1);
                    var l = new SaveList();
                    for (var i = 0; i < n; i++) l.Items.Add(ReadValue(depth + 1));
                    return l;
                }
                case Tag.Record:
                {
                    var r = new SaveRecord(ReadText());
                    ReadFields(r.Fields, depth);
                    return r;
                }
                // Any byte can be cast to Tag, so undefined ones land here. The tag is already
                // consumed, hence the position minus one.
                default: throw new FormatException("unknown tag " + (byte)tag + " at byte " + (_pos - 1));
            }
        }

        private void ReadFields(SaveTextMap m, int depth)
        {
            // The smallest field is 5 bytes: the 4-byte length of an empty name and a tag.
            var n = ReadCount(5);
            for (var i = 0; i < n; i++)
            {
                var key = ReadText();
                if (!m.TryAdd(key, ReadValue(depth + 1))) throw new FormatException("duplicate field " + key);
            }
        }
    }
}

/*
 * Replaces the icon and version resources of a PE file by parsing its bytes directly, without any
 * Windows API. Apply drives the work: Read flattens the resource tree into a list, IconResources
 * and VersionInfo build the new entries, and Write appends a section holding the tree that Table
 * lays out. Three kinds of position occur and must not be mixed: file offsets, addresses in the
 * loaded image (RVAs), and offsets from the start of the resource table. Headers finds the fixed
 * fields, and RvaToOffset turns addresses into file offsets.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvaro.Packaging;

/// <summary>
/// The icon and version information of a Windows executable, written on any system: the build
/// tools only put them into the program's starter when they run on Windows. The executable's
/// resources are read, the icon and version replaced, and the whole table written into a new
/// section at the end, which the resource directory then names; the old section stays, unused.
/// </summary>
public static class WindowsResources
{
    public const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;
    private const int LanguageEnUs = 0x0409;

    public sealed record Resource(int Type, int Id, int Language, byte[] Data);

    /// <summary>
    /// Everything is parsed and built in memory before the file is overwritten, so input rejected
    /// on the way leaves the executable as it was. Old icons, groups and versions are dropped in
    /// every language, which lets the new ones number from 1 without clashing.
    /// </summary>
    public static void Apply(string exe, byte[] ico, string version, string product, string description)
    {
        var pe = File.ReadAllBytes(exe);
        var kept = Read(pe).Where(r => r.Type is not (RtIcon or RtGroupIcon or RtVersion)).ToList();
        kept.AddRange(IconResources(ico));
        kept.Add(new Resource(RtVersion, 1, LanguageEnUs, VersionInfo(version, product, description, Path.GetFileName(exe))));
        File.WriteAllBytes(exe, Write(pe, kept));
    }

    /// <summary>
    /// Where the headers lie, as file offsets. The data directories start 16 bytes later in a
    /// 64-bit image because its optional header has wider fields; each directory is 8 bytes, an
    /// address and a size.
    /// </summary>
    private sealed class Image
    {
        public required int PeHeader, OptionalHeader, SectionTable, Sections;
        public required bool Is64;
        public int DataDirectories => OptionalHeader + (Is64 ? 112 : 96);
    }

    private static Image Headers(byte[] pe)
    {
        if (pe.Length < 0x40 || pe[0] != 'M' || pe[1] != 'Z') throw new InvalidDataException("not a Windows executable");
        // The field at 0x3C points to the PE header, and 0x4550 is "PE\0\0" read as a
        // little-endian number. The optional header follows 4 signature bytes and a 20-byte file
        // header, hence the 24.
        var peAt = I32(pe, 0x3C);
        if (peAt < 0 || peAt + 24 > pe.Length || I32(pe, peAt) != 0x4550) throw new InvalidDataException("no PE header");
        var optional = peAt + 24;
        var magic = U16(pe, optional);
        if (magic is not (0x10B or 0x20B)) throw new InvalidDataException("unknown optional header");
        return new Image
        {
            PeHeader = peAt, OptionalHeader = optional, SectionTable = optional + U16(pe, peAt + 20), Sections = U16(pe, peAt + 6), Is64 = magic == 0x20B,
        };
    }

    /// <summary>
    /// Finds the section that covers the address and carries the distance from its start over to
    /// the file. With a section at address 0x3000 stored at 0x1200, address 0x3010 gives offset
    /// 0x1210.
    /// </summary>
    private static int RvaToOffset(byte[] pe, Image img, int rva)
    {
        for (var s = 0; s < img.Sections; s++)
        {
            var h = img.SectionTable + s * 40;
            int va = I32(pe, h + 12), size = Math.Max(I32(pe, h + 8), I32(pe, h + 16)), raw = I32(pe, h + 20);
            if (rva >= va && rva < va + size) return raw + rva - va;
        }
        throw new InvalidDataException($"address {rva:x} is in no section");
    }

    /// <summary>Every resource of the executable (numbered ones; named ones are not used by it).</summary>
    public static List<Resource> Read(byte[] pe)
    {
        var img = Headers(pe);
        // Data directory 2 is the resource table; address 0 means the executable has none, and the
        // list stays empty.
        var rva = I32(pe, img.DataDirectories + 2 * 8);
        var list = new List<Resource>();
        if (rva == 0) return list;
        var root = RvaToOffset(pe, img, rva);
        // Walks one directory: a 16-byte header with the named and numbered counts at 12 and 14,
        // then 8-byte entries. The top bit marks a name in the first field and a subdirectory in
        // the second, so a sign test on the signed value reads it. The remaining bits are an
        // offset from the table's root, not from the directory.
        IEnumerable<(int id, int offset, bool dir)> Entries(int dir)
        {
            int named = U16(pe, dir + 12), ids = U16(pe, dir + 14);
            for (var i = 0; i < named + ids; i++)
            {
                var e = dir + 16 + i * 8;
                var name = I32(pe, e);
                var to = I32(pe, e + 4);
                if (name < 0) continue; // named entry
                yield return (name, root + (to & 0x7FFFFFFF), to < 0);
            }
        }
        // The tree has three levels, type, id and language; the language level leads to the data
        // entries.
        foreach (var (type, typeDir, _) in Entries(root))
        foreach (var (id, idDir, _) in Entries(typeDir))
        foreach (var (lang, dataEntry, isDir) in Entries(idDir))
        {
            if (isDir) continue;
            // Unlike the directory offsets, a data entry holds an image address, so it has to go
            // through the section table.
            var at = RvaToOffset(pe, img, I32(pe, dataEntry));
            list.Add(new Resource(type, id, lang, pe.AsSpan(at, I32(pe, dataEntry + 4)).ToArray()));
        }
        return list;
    }

    /// <summary>The executable with the resources in a new last section.</summary>
    private static byte[] Write(byte[] pe, List<Resource> resources)
    {
        var img = Headers(pe);
        // These fields sit at the same offsets in 32-bit and 64-bit headers, so Is64 plays no part
        // here.
        int fileAlign = I32(pe, img.OptionalHeader + 36), sectionAlign = I32(pe, img.OptionalHeader + 32);
        var sizeOfHeaders = I32(pe, img.OptionalHeader + 60);
        var newHeader = img.SectionTable + img.Sections * 40;
        // The new header goes straight after the existing ones, and nothing is moved to make room:
        // its 40 bytes must lie inside the header area and be all zero.
        if (newHeader + 40 > sizeOfHeaders) throw new InvalidDataException("no room for another section header");
        for (var i = newHeader; i < newHeader + 40; i++)
            if (pe[i] != 0) throw new InvalidDataException("the space after the section headers is in use");

        // The highest ends are taken over all the sections, so the result doesn't depend on their
        // order. A virtual size of 0 counts as 1 and so still takes up one alignment unit.
        int endVa = 0, endRaw = 0;
        for (var s = 0; s < img.Sections; s++)
        {
            var h = img.SectionTable + s * 40;
            endVa = Math.Max(endVa, I32(pe, h + 12) + Align(Math.Max(I32(pe, h + 8), 1), sectionAlign));
            endRaw = Math.Max(endRaw, I32(pe, h + 20) + I32(pe, h + 16));
        }
        // a signature (the only data after the sections) no longer fits the changed file: drop it
        var security = img.DataDirectories + 4 * 8;
        // Clears the address and size in pe itself, before it is copied to the output. Without a
        // signature, bytes past the aligned end are refused, since the copy below stops there and
        // would lose them.
        if (I32(pe, security) != 0) { BinaryPrimitives.WriteInt32LittleEndian(pe.AsSpan(security), 0); BinaryPrimitives.WriteInt32LittleEndian(pe.AsSpan(security + 4), 0); }
        else if (pe.Length > Align(endRaw, fileAlign)) throw new InvalidDataException("data after the last section");

        // The address must be settled before the table is built, because the data entries store
        // absolute image addresses.
        var va = Align(endVa, sectionAlign);
        var raw = Align(endRaw, fileAlign);
        var table = Table(resources, va);
        var rawSize = Align(table.Length, fileAlign);

        var output = new byte[raw + rawSize];
        // The copy stops at raw, which cuts off what lay beyond the sections; if the file is
        // shorter than that, the gap stays zero.
        Array.Copy(pe, output, Math.Min(pe.Length, raw));
        Array.Copy(table, 0, output, raw, table.Length);
        var h2 = output.AsSpan(newHeader, 40);
        // A section name is exactly 8 bytes, so the six characters are padded with two NULs.
        Encoding.ASCII.GetBytes(".rsrc2\0\0").CopyTo(h2);
        // The virtual size is the true length, while the size in the file below is rounded up to
        // the file alignment.
        BinaryPrimitives.WriteInt32LittleEndian(h2[8..], table.Length);
        BinaryPrimitives.WriteInt32LittleEndian(h2[12..], va);
        BinaryPrimitives.WriteInt32LittleEndian(h2[16..], rawSize);
        BinaryPrimitives.WriteInt32LittleEndian(h2[20..], raw);
        BinaryPrimitives.WriteUInt32LittleEndian(h2[36..], 0x40000040); // initialised data, readable
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(img.PeHeader + 6), (ushort)(img.Sections + 1));
        // The image must end on a section boundary: a table of 0x1234 bytes at 0x6000 with
        // alignment 0x1000 gives 0x8000.
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(img.OptionalHeader + 56), va + Align(table.Length, sectionAlign)); // size of image
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(img.OptionalHeader + 64), 0); // checksum: not checked for programs
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(img.DataDirectories + 2 * 8), va);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(img.DataDirectories + 2 * 8 + 4), table.Length);
        return output;
    }

    /// <summary>The resource table (type, id, language directories, data entries, data) for a section at the given address.</summary>
    private static byte[] Table(List<Resource> resources, int sectionVa)
    {
        // The format wants the ids in each directory in ascending order, hence the sorting here
        // and of the languages below.
        var types = resources.GroupBy(r => r.Type).OrderBy(g => g.Key).Select(g => (type: g.Key, ids: g.GroupBy(r => r.Id).OrderBy(i => i.Key).ToList())).ToList();
        static int DirSize(int entries) => 16 + entries * 8;
        // All sizes are computed first, so the array is allocated once. One resource of 10 bytes
        // needs three directories of 24 bytes (72) and one 16-byte entry, so its data starts at 88
        // and the total is 104.
        var dirBytes = DirSize(types.Count) + types.Sum(t => DirSize(t.ids.Count) + t.ids.Sum(i => DirSize(i.Count())));
        var entryBytes = resources.Count * 16;
        var dataStart = Align(dirBytes + entryBytes, 8);
        var total = dataStart + resources.Sum(r => Align(r.Data.Length, 8));
        var b = new byte[total];

        // Three cursors hand out space in the directory, entry and data areas. They must advance
        // by the same sizes as summed above, or the areas would overlap.
        var nextDir = DirSize(types.Count);
        var nextEntry = dirBytes;
        var nextData = dataStart;
        // Only the count of numbered entries is written; the named count and the other header
        // fields stay zero.
        void Dir(int at, int count) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at + 14), (ushort)count);
        void Entry(int dir, int index, int id, int offset, bool sub)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(dir + 16 + index * 8), id);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(dir + 16 + index * 8 + 4), (uint)offset | (sub ? 0x80000000u : 0));
        }
        Dir(0, types.Count);
        for (var t = 0; t < types.Count; t++)
        {
            var typeDir = nextDir; nextDir += DirSize(types[t].ids.Count);
            Entry(0, t, types[t].type, typeDir, true);
            Dir(typeDir, types[t].ids.Count);
            for (var i = 0; i < types[t].ids.Count; i++)
            {
                var langs = types[t].ids[i].OrderBy(r => r.Language).ToList();
                var idDir = nextDir; nextDir += DirSize(langs.Count);
                Entry(typeDir, i, types[t].ids[i].Key, idDir, true);
                Dir(idDir, langs.Count);
                for (var l = 0; l < langs.Count; l++)
                {
                    var entry = nextEntry; nextEntry += 16;
                    Entry(idDir, l, langs[l].Language, entry, false);
                    // The entry stores the data's image address and its unpadded length; only the
                    // cursor moves on by the padded size.
                    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(entry), sectionVa + nextData);
                    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(entry + 4), langs[l].Data.Length);
                    langs[l].Data.CopyTo(b, nextData);
                    nextData += Align(langs[l].Data.Length, 8);
                }
            }
        }
        return b;
    }

    /// <summary>An .ico file as resources: each image an icon, and the group that lists them.</summary>
    public static List<Resource> IconResources(byte[] ico)
    {
        if (ico.Length < 6 || U16(ico, 0) != 0 || U16(ico, 2) != 1) throw new InvalidDataException("not an icon file");
        var count = U16(ico, 4);
        var list = new List<Resource>();
        var group = new MemoryStream();
        var w = new BinaryWriter(group);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)count);
        for (var i = 0; i < count; i++)
        {
            // An .ico entry is 16 bytes and a group entry 14: the first 12 are the same, but the
            // 4-byte file offset gives way to the 2-byte id of the icon resource. The second
            // image's entry, at offset 22, therefore gets id 2.
            var e = 6 + i * 16;
            int size = I32(ico, e + 8), offset = I32(ico, e + 12);
            list.Add(new Resource(RtIcon, i + 1, LanguageEnUs, ico.AsSpan(offset, size).ToArray()));
            w.Write(ico, e, 12); // width, height, colours, reserved, planes, bits, bytes
            w.Write((ushort)(i + 1));
        }
        w.Flush();
        list.Add(new Resource(RtGroupIcon, 1, LanguageEnUs, group.ToArray()));
        return list;
    }

    /// <summary>The version resource: the fixed numbers and the texts Windows shows under Details.</summary>
    public static byte[] VersionInfo(string version, string product, string description, string fileName)
    {
        var parts = version.Split('.', '-', '+').Take(4).Select(p => ushort.TryParse(p, out var v) ? v : (ushort)0).ToList();
        while (parts.Count < 4) parts.Add(0);
        var fixedInfo = new byte[52];
        uint[] words =
        [
            0xFEEF04BD, 0x00010000, (uint)(parts[0] << 16 | parts[1]), (uint)(parts[2] << 16 | parts[3]),
            (uint)(parts[0] << 16 | parts[1]), (uint)(parts[2] << 16 | parts[3]), 0x3F, 0, 0x00040004, 1, 0, 0, 0,
        ];
        for (var i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(i * 4), words[i]);
        var texts = new (string key, string value)[]
        {
            ("CompanyName", product), ("FileDescription", description), ("FileVersion", version), ("InternalName", Path.GetFileNameWithoutExtension(fileName)),
            ("LegalCopyright", "© " + product), ("OriginalFilename", fileName), ("ProductName", product), ("ProductVersion", version),
        };
        // The key is the language 0409 and code page 04B0 (1200) in hex, and must agree with the
        // translation pair below. Text lengths count UTF-16 units including the closing NUL,
        // whereas binary values count bytes.
        var strings = Block("040904B0", [], 0, 1, texts.Select(t => Block(t.key, Utf16(t.value + "\0"), t.value.Length + 1, 1, [])).ToArray());
        var translation = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(translation, LanguageEnUs);
        BinaryPrimitives.WriteUInt16LittleEndian(translation.AsSpan(2), 1200);
        return Block("VS_VERSION_INFO", fixedInfo, fixedInfo.Length, 0,
        [
            Block("StringFileInfo", [], 0, 1, [strings]),
            Block("VarFileInfo", [], 0, 1, [Block("Translation", translation, translation.Length, 0, [])]),
        ]);
    }

    /// <summary>One block of the version resource: length, value length, type, key, value, children, each on 4 bytes.</summary>
    private static byte[] Block(string key, byte[] value, int valueLength, ushort type, byte[][] children)
    {
        var ms = new MemoryStream();
        // Room for the three 16-bit header fields, filled in at the end once the total length is
        // known. For "Translation", 6 bytes and 24 of key are padded to 32, and the 4-byte value
        // makes 36.
        ms.Write(new byte[6]);
        ms.Write(Utf16(key + "\0"));
        Pad(ms);
        ms.Write(value);
        // Padding comes before each child, not after the last, so a block's length leaves out
        // trailing padding. Children start on multiples of 4, which keeps their own inner
        // alignment valid within the parent.
        foreach (var c in children) { Pad(ms); ms.Write(c); }
        var b = ms.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)b.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)valueLength);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), type);
        return b;
    }

    private static void Pad(MemoryStream ms) { while (ms.Length % 4 != 0) ms.WriteByte(0); }
    private static byte[] Utf16(string s) => Encoding.Unicode.GetBytes(s);
    /// <summary>
    /// Rounds up to a multiple of a, which must be positive: 0x1234 with 0x200 gives 0x1400, and an
    /// exact multiple stays as it is.
    /// </summary>
    private static int Align(int v, int a) => (v + a - 1) / a * a;
    private static int I32(byte[] b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}

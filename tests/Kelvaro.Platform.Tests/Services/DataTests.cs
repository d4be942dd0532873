/*
 * Tests zip reading and writing, JSON parsing into a tree, and XML loading, much of it with
 * damaged or hostile input. The zip tests build an archive, open it with SafeZip.Open, extract it
 * whole or step by step, then check the result object, the log and the files on disk. Where the
 * normal writer cannot give the wanted bytes, RawNames patches names into a finished archive and
 * RawDeflatedEntry writes the records by hand. Refusals are expected as null, false or Failed
 * rather than as exceptions. A LogCapture has to be opened before the call whose lines it should
 * see.
 */
using System.Text;

namespace Kelvaro.Platform.Tests.Services;

public class SafeZipTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// An archive whose entry names are stored byte for byte (the zip writer would normalise
    /// some hostile names): written under same-length placeholder names, then patched in the
    /// local headers and the central directory.
    /// </summary>
    private static byte[] RawNames(params (string Name, byte[] Data)[] entries)
    {
        // The patch works in place, so a placeholder needs as many bytes as the real name:
        // "../escape.txt" at index 1 has 13 bytes and becomes Q01 plus ten q. A name under 3 bytes
        // would give a negative repeat count and throw. The index keeps placeholders of equal
        // length apart.
        var placeholders = entries.Select((e, i) => "Q" + i.ToString("D2") + new string('q', Encoding.UTF8.GetByteCount(e.Name) - 3)).ToArray();
        var zip = SafeZip.CreateUnchecked(entries.Select((e, i) => (placeholders[i], e.Data)));
        for (var i = 0; i < entries.Length; i++)
        {
            var from = Encoding.UTF8.GetBytes(placeholders[i]);
            var to = Encoding.UTF8.GetBytes(entries[i].Name);
            var hits = 0;
            // Overwriting a match removes it, so searching again from the start finds the next
            // one, and the loop ends when none is left.
            for (var at = zip.AsSpan().IndexOf(from); at >= 0; at = zip.AsSpan().IndexOf(from))
            {
                to.CopyTo(zip, at);
                hits++;
            }
            // A zip holds a name twice, in the local header and in the central directory. Another
            // count means the patch missed one or hit other bytes.
            Assert.Equal(2, hits);
        }
        return zip;
    }

    [Fact]
    public void Unsafe_entries_are_refused_while_good_entries_still_extract()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.Path, "out");
        var zip = RawNames(
            ("AppData/Words/4e00/Phonetic.xml", B("<p/>")),
            ("../escape.txt", B("x")),
            (Path.Combine(dir.Path, "absolute.txt"), B("x")), // an absolute name: outside the target, inside this test's folder
            ("a/../../b.txt", B("x")),
            ("..\\win.txt", B("x")),
            ("C:/drive.txt", B("x")),
            ("AppData/empty/", []),
            ("top.txt", B("top")));
        using var log = new LogCapture();
        using var archive = SafeZip.Open(zip)!;

        var result = archive.ExtractAll(target);

        Assert.False(result.Failed);
        Assert.Equal("<p/>", File.ReadAllText(Path.Combine(target, "AppData/Words/4e00/Phonetic.xml")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(target, "top.txt")));
        Assert.True(Directory.Exists(Path.Combine(target, "AppData/empty")));
        // The five are ../escape.txt, the absolute name, a/../../b.txt, ..\win.txt and
        // C:/drive.txt. A refused name counts as skipped and leaves Failed false, so the entries
        // after it still arrive.
        Assert.Equal(5, result.Skipped.Count);
        Assert.Equal(5, log.Lines.Count(l => l.Contains("zip: skipped entry")));
        // Nothing landed outside the target.
        Assert.Equal(new[] { target }, Directory.GetDirectories(dir.Path));
        // The absolute name, ../escape.txt and a/../../b.txt would have landed here, beside the
        // target, had they been followed.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// A dot segment and a doubled slash are accepted. A .. segment is refused even in "a/..",
    /// which leads back only to the target itself.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("./a.txt", true)]
    [InlineData("a//b", true)]
    [InlineData("..", false)]
    [InlineData("a/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("d:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void Entry_names_resolve_inside_the_target_or_not_at_all(string name, bool allowed)
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "target"));
        var full = SafeZip.ResolveInside(root, name, out var reason);
        Assert.Equal(allowed, full is not null);
        // The separator is part of the prefix because a sibling such as target2 would also start
        // with the bare root.
        if (full is not null) Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
        else Assert.NotEmpty(reason);
    }

    [Fact]
    public void Entries_list_sizes_and_stepping_reports_rising_progress_one_entry_per_step()
    {
        using var dir = new TempDir();
        var zipPath = dir.File("Assets.zip");
        Assert.True(SafeZip.Create(zipPath,
        [
            ("a.txt", new byte[1000]),
            ("__MACOSX/._a.txt", new byte[10]),
            ("sub/.DS_Store", new byte[10]),
            ("sub/b.txt", B("bbbb")),
            ("c.bin", Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray()),
        ]));
        using var archive = SafeZip.Open(zipPath)!;

        Assert.Equal(new[] { "a.txt", "__MACOSX/._a.txt", "sub/.DS_Store", "sub/b.txt", "c.bin" }, archive.Entries.Select(e => e.Name));
        Assert.Equal(1000, archive.Entries[0].Size);
        Assert.True(archive.Entries[0].CompressedSize < 1000);
        // 1000 + 10 + 10 + 4 + 5000: the total includes the two metadata entries that extraction
        // passes over.
        Assert.Equal(6024, archive.TotalSize);

        var x = archive.BeginExtract(Path.Combine(dir.Path, "out"));
        var progress = new List<float> { x.Progress };
        var steps = 0;
        // Step returns false on the call that finishes the work, so the loop body misses that call
        // and progress is read once more afterwards.
        while (x.Step()) { steps++; progress.Add(x.Progress); }
        progress.Add(x.Progress);

        Assert.Equal(2, steps); // a.txt, then sub/b.txt (metadata passed over); the last step finishes with c.bin
        Assert.Equal(0f, progress[0]);
        // Equality with the sorted copy shows that progress does not fall; equal neighbours are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(3, x.Extracted.Count);
        Assert.Equal(new[] { "__MACOSX/._a.txt", "sub/.DS_Store" }, x.Skipped);
        Assert.False(File.Exists(Path.Combine(dir.Path, "out/sub/.DS_Store")));
        Assert.Equal(5000, new FileInfo(Path.Combine(dir.Path, "out/c.bin")).Length);
    }

    /// <summary>
    /// The match is case-sensitive and looks anywhere in the full name, folders included:
    /// a/MACOSX_notes/b.txt is skipped for its folder, macosx/x.txt is kept, and so is MAC/OSX.txt,
    /// where the slash breaks the text.
    /// </summary>
    [Theory]
    [InlineData("__MACOSX/._a.txt", true)]
    [InlineData("sub/.DS_Store", true)]
    [InlineData("x/._DS_Store", true)]
    [InlineData("MACOSX/x.txt", true)]
    [InlineData("a/MACOSX_notes/b.txt", true)]
    [InlineData("DS_Store", true)]
    [InlineData("AppData/Words/4e00/Phonetic.xml", false)]
    [InlineData("macosx/x.txt", false)]
    [InlineData("ds_store", false)]
    [InlineData("MAC/OSX.txt", false)]
    public void Entries_whose_name_contains_DS_Store_or_MACOSX_are_skipped(string name, bool skipped)
    {
        using var dir = new TempDir();
        using var archive = SafeZip.Open(SafeZip.CreateUnchecked([(name, B("m")), ("kept.txt", B("k"))]))!;
        var x = archive.ExtractAll(dir.Path);
        Assert.False(x.Failed);
        Assert.Equal(skipped ? [name] : Array.Empty<string>(), x.Skipped);
        Assert.Equal(!skipped, File.Exists(Path.Combine(dir.Path, name)));
        Assert.True(File.Exists(Path.Combine(dir.Path, "kept.txt")));
    }

    /// <summary>An archive whose entries hold the given compressed (deflate) data byte for byte; "x" when no name is given.</summary>
    internal static byte[] RawDeflatedEntry(byte[] deflated, string name = "x", params (string Name, byte[] Deflated)[] more)
    {
        // The central directory comes after the entries and must point back to each local header,
        // so the offsets are remembered here.
        var entries = new List<(byte[] Name, byte[] Data, int Offset)>();
        var ms = new MemoryStream();
        // The casts choose the field width: a short takes 2 bytes and an int 4, little-endian as
        // the zip format needs. Dropping a cast would shift the fields behind it.
        var w = new BinaryWriter(ms);
        foreach (var (n, data) in more.Prepend((name, deflated)))
        {
            var nb = System.Text.Encoding.UTF8.GetBytes(n);
            entries.Add((nb, data, (int)ms.Position));
            // Local header with method 8, deflate. Only the compressed size is taken from the
            // data; the CRC is written as 0 and the uncompressed size as 100 whatever the data
            // holds.
            w.Write(0x04034b50); w.Write((short)20); w.Write((short)0); w.Write((short)8); w.Write(0); w.Write(0);
            w.Write(data.Length); w.Write(100); w.Write((short)nb.Length); w.Write((short)0); w.Write(nb); w.Write(data);
        }
        var central = (int)ms.Position;
        foreach (var (nb, data, offset) in entries)
        {
            w.Write(0x02014b50); w.Write((short)20); w.Write((short)20); w.Write((short)0); w.Write((short)8); w.Write(0); w.Write(0);
            w.Write(data.Length); w.Write(100); w.Write((short)nb.Length); w.Write((short)0); w.Write((short)0); w.Write((short)0); w.Write((short)0);
            w.Write(0); w.Write(offset); w.Write(nb);
        }
        var end = (int)ms.Position;
        // End record, from which a reader finds the directory: the entry count twice (this disk,
        // whole archive), then the directory's size and its offset.
        w.Write(0x06054b50); w.Write((short)0); w.Write((short)0); w.Write((short)entries.Count); w.Write((short)entries.Count);
        w.Write(end - central); w.Write(central); w.Write((short)0);
        return ms.ToArray();
    }

    /// <summary>Compressed data found by the fuzzing harness to break the zip library's inflater (with an index error, not its own exception).</summary>
    public static TheoryData<string, string> DamagedDeflateData => new()
    {
        { "dynamic block whose code lengths overrun the tree", "6cbc7938946d1fff7fce621a0c66507666060cca96ad0583b1a4c55aba955d913d912d66b20e255152c82e54a290255b2475977dcfbecb2eeb58667ec7743fcff37d9edff7fbc71c735c8eebbae63aaef3fcacefd747b4f1" },
        { "not deflate at all", "ffffffffffffffffffffffff" },
    };

    /// <summary>
    /// Both ways to read an entry meet data that cannot be inflated: ReadEntry must return null and
    /// log, ExtractAll must set Failed and Error, and the inflater's exception must not get through
    /// either.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedDeflateData))]
    public void Damaged_compressed_data_is_refused_with_a_log_line_never_thrown(string what, string hex)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var archive = SafeZip.Open(RawDeflatedEntry(Convert.FromHexString(hex)))!;
        Assert.Null(archive.ReadEntry("x"));
        Assert.True(log.Any("zip: cannot read entry x"), what);
        var x = archive.ExtractAll(Path.Combine(dir.Path, "out"));
        Assert.True(x.Failed, what);
        Assert.NotNull(x.Error);
        Assert.False(File.Exists(Path.Combine(dir.Path, "out", "x")));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "out"))); // no partial file left
    }

    [Fact]
    public void An_entry_encrypted_with_an_AES_strength_the_reader_lacks_is_refused_not_thrown()
    {
        // found by fuzzing: AES-192 made the zip library throw a bare Exception
        var zip = SafeZip.CreateUnchecked([("secret.txt", B("inside"))], "pa55");
        // The AES extra field holds the letters AE and then a strength byte, 3 for AES-256 and 2
        // for AES-192. Changing the 3 to 2 also removes the match, which ends the loop.
        var marker = "AE"u8.ToArray().Append((byte)3).ToArray();
        var patched = 0;
        for (var at = zip.AsSpan().IndexOf(marker); at >= 0; at = zip.AsSpan().IndexOf(marker), patched++) zip[at + 2] = 2;
        Assert.Equal(2, patched); // local header and central directory
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var archive = SafeZip.Open(zip, "pa55")!;
        Assert.Null(archive.ReadEntry("secret.txt"));
        Assert.True(log.Any("AES-192 encryption is not supported"));
        var x = archive.ExtractAll(dir.Path);
        Assert.True(x.Failed);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Mac_metadata_is_kept_when_the_option_is_off()
    {
        using var dir = new TempDir();
        using var archive = SafeZip.Open(SafeZip.CreateUnchecked([("__MACOSX/x", B("m")), (".DS_Store", B("d"))]))!;
        // Both names would be skipped under the default options, so two extracted entries show
        // that the option takes effect.
        var x = archive.ExtractAll(dir.Path, new ZipExtractOptions { SkipMacMetadata = false });
        Assert.Equal(2, x.Extracted.Count);
    }

    [Theory]
    [InlineData(ZipEncryption.Aes256)]
    [InlineData(ZipEncryption.ZipCrypto)]
    public void Password_archive_opens_with_the_password_and_fails_cleanly_without(ZipEncryption encryption)
    {
        using var dir = new TempDir();
        var zip = SafeZip.CreateUnchecked([("secret.txt", B("inside"))], "pa55", encryption);

        using (var ok = SafeZip.Open(zip, "pa55")!)
        {
            Assert.True(ok.Entries[0].IsEncrypted);
            var x = ok.ExtractAll(Path.Combine(dir.Path, "good"));
            Assert.False(x.Failed);
            Assert.Equal("inside", File.ReadAllText(Path.Combine(dir.Path, "good/secret.txt")));
        }
        // No password and a wrong one behave alike: Open still returns an archive, and the failure
        // shows only on extraction.
        foreach (var wrong in new string?[] { null, "nope" })
        {
            using var bad = SafeZip.Open(zip, wrong)!;
            var x = bad.ExtractAll(Path.Combine(dir.Path, "bad"));
            Assert.True(x.Failed);
            Assert.False(File.Exists(Path.Combine(dir.Path, "bad/secret.txt")));
        }
    }

    [Fact]
    public void Damaged_entry_data_stops_extraction_and_keeps_the_existing_file()
    {
        using var dir = new TempDir();
        // The changing numbers keep the compressed data well over 40 bytes long, so the damage
        // below falls inside this entry.
        var text = string.Concat(Enumerable.Range(0, 800).Select(i => "stroke " + i + ";"));
        var zip = SafeZip.CreateUnchecked([("Outline.xml", B(text)), ("later.txt", B("later"))]);
        // A local header has 30 fixed bytes, with the name length at offset 26 and the extra field
        // length at 28. With the 11-byte name and no extra field, the data would start at 41.
        var dataStart = 30 + BitConverter.ToUInt16(zip, 26) + BitConverter.ToUInt16(zip, 28);
        zip[dataStart + 40] ^= 0x55;
        File.WriteAllText(dir.File("Outline.xml"), "previous");

        using var archive = SafeZip.Open(zip)!;
        var x = archive.ExtractAll(dir.Path);

        Assert.True(x.Failed);
        Assert.NotNull(x.Error);
        // The old content must survive, so the existing file cannot simply be overwritten while
        // the entry is being inflated.
        Assert.Equal("previous", File.ReadAllText(dir.File("Outline.xml")));
        // Unlike a refused name, damaged data ends the extraction, so the intact entry behind it
        // is not written.
        Assert.False(File.Exists(dir.File("later.txt")));
        Assert.Equal(new[] { dir.File("Outline.xml") }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void File_locations_by_path_file_url_and_entry_inside_an_archive()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("sub dir"));
        File.WriteAllText(dir.File("sub dir/a.html"), "page");
        var zipPath = dir.File("pack age.zip");
        Assert.True(SafeZip.Create(zipPath, [("assets/Assets.zip", B("inner")), ("assets/folder/", [])]));
        // Uri writes the space in the folder name as %20, so the lookup has to decode it before
        // going to the disk.
        var fileUrl = new Uri(dir.File("sub dir/a.html")).AbsoluteUri;
        var jar = "jar:file://" + new Uri(zipPath).AbsolutePath + "!/";

        Assert.True(FileLocation.IsFile(dir.File("sub dir/a.html")));
        Assert.True(FileLocation.IsFile(fileUrl));
        // A folder does not count as a file, whether given as a path, as a URL or as an archive
        // entry ending in a slash.
        Assert.False(FileLocation.IsFile(dir.File("sub dir")));
        Assert.False(FileLocation.IsFile(new Uri(dir.File("sub dir")).AbsoluteUri));
        Assert.False(FileLocation.IsFile("https://example.org/a.html"));
        Assert.True(FileLocation.IsFile(jar + "assets/Assets.zip"));
        Assert.False(FileLocation.IsFile(jar + "assets/folder/"));
        Assert.False(FileLocation.IsFile(jar + "assets/missing"));

        Assert.Equal("page", Encoding.UTF8.GetString(FileLocation.ReadAllBytes(fileUrl)!));
        Assert.Equal("inner", Encoding.UTF8.GetString(FileLocation.ReadAllBytes(jar + "assets/Assets.zip")!));
        Assert.Null(FileLocation.ReadAllBytes(jar + "assets/missing"));
        Assert.Null(FileLocation.ReadAllBytes(dir.File("missing")));
    }

    [Fact]
    public void Not_a_zip_and_missing_file_give_none()
    {
        using var dir = new TempDir();
        // The text starts with the letters of a zip signature, so they alone must not be enough
        // for Open.
        File.WriteAllText(dir.File("fake.zip"), "PK but not really");
        Assert.Null(SafeZip.Open(dir.File("fake.zip")));
        Assert.Null(SafeZip.Open(dir.File("missing.zip")));
        var good = SafeZip.CreateUnchecked([("a", B("a"))]);
        // The end record sits at the tail of an archive, so the first half has no directory to
        // read.
        Assert.Null(SafeZip.Open(good[..(good.Length / 2)]));
    }

    [Fact]
    public void Only_directories_has_size_zero_and_finishes_at_once()
    {
        using var dir = new TempDir();
        using var archive = SafeZip.Open(SafeZip.CreateUnchecked([("AppData/", []), ("AppData/Books/", [])]))!;
        Assert.Equal(0, archive.TotalSize);
        var x = archive.BeginExtract(dir.Path);
        // With a total of 0 bytes there is nothing to measure against, so progress must read 1
        // before Step is called. The folder entries do not appear in Extracted.
        Assert.Equal(1f, x.Progress);
        Assert.Empty(x.Extracted);
    }

    [Fact]
    public void Writer_refuses_unsafe_names_and_is_deterministic()
    {
        using var dir = new TempDir();
        Assert.False(SafeZip.Create(dir.File("bad.zip"), [("../x", B("x"))]));
        Assert.False(File.Exists(dir.File("bad.zip")));

        var src = Path.Combine(dir.Path, "src");
        Directory.CreateDirectory(Path.Combine(src, "b"));
        File.WriteAllText(Path.Combine(src, "b/z.txt"), "z");
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "B.txt"), "B");
        Assert.True(SafeZip.CreateFromDirectory(dir.File("one.zip"), src));
        // Only the file time differs between the two runs, so equal bytes show that times on disk
        // do not reach the archive.
        File.SetLastWriteTimeUtc(Path.Combine(src, "a.txt"), new DateTime(2001, 1, 1));
        Assert.True(SafeZip.CreateFromDirectory(dir.File("two.zip"), src));

        Assert.Equal(File.ReadAllBytes(dir.File("one.zip")), File.ReadAllBytes(dir.File("two.zip")));
        using var z = SafeZip.Open(dir.File("one.zip"))!;
        // The order is ordinal: B is 0x42 and a is 0x61, so B.txt comes first. A culture-aware
        // sort would put a.txt ahead of it.
        Assert.Equal(new[] { "B.txt", "a.txt", "b/z.txt" }, z.Entries.Select(e => e.Name));
    }
}

public class JsonTreeTests
{
    [Fact]
    public void Reply_tree_keeps_order_kinds_and_number_text()
    {
        // The text opens with a byte order mark, which the parser has to pass over.
        var json = "\uFEFF{\"result\":{\"code\":0,\"GUID\":\"g-1\",\"big\":12345678901234567890,\"f\":1.50,\"ok\":true,\"none\":null,\"list\":[1,\"1\",[],{}]},\"z\":1,\"a\":2}";
        Assert.True(JsonTree.TryParse(json, out var root));

        var map = Assert.IsType<JsonMap>(root);
        Assert.Equal(new[] { "result", "z", "a" }, map.Keys);
        var result = map["result"]!;
        Assert.Equal("0", result["code"]!.ScalarText);
        Assert.True(((JsonNumber)result["code"]!).TryGetInt32(out var code) && code == 0);
        Assert.Equal("12345678901234567890", result["big"]!.ScalarText);
        // The value is above the Int64 maximum of 9223372036854775807, so the conversion fails
        // while the text keeps its digits.
        Assert.False(((JsonNumber)result["big"]!).TryGetInt64(out _));
        // The text stays as written; a number that had gone through double would come back as 1.5.
        Assert.Equal("1.50", result["f"]!.ScalarText);
        Assert.Equal(1.5, ((JsonNumber)result["f"]!).ToDouble());
        Assert.Equal(JsonKind.Bool, result["ok"]!.Kind);
        // A JSON null is a node of kind Null, while a missing name gives a null reference, so
        // callers can tell them apart.
        Assert.Equal(JsonKind.Null, result["none"]!.Kind);
        var list = Assert.IsType<JsonList>(result["list"]);
        Assert.Equal(list[0].ScalarText, list[1].ScalarText); // 1 and "1" compare equal by text
        Assert.Equal(JsonKind.List, list[2].Kind);
        Assert.Null(result["missing"]);
        Assert.Null(list["not a map"]);
    }

    /// <summary>
    /// Rows hold raw bytes because some are not valid UTF-8: 0xC3 needs a continuation byte, which
    /// 0x28 is not, and 0xFF cannot occur. Depth 65 is one past the accepted 64, and 1e400 is
    /// beyond the largest double, about 1.8e308. The first value is shown when an assertion fails.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile() => new()
    {
        { "depth 10000 arrays", Encoding.ASCII.GetBytes(new string('[', 10000) + new string(']', 10000)) },
        { "depth 10000 objects", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 10000)) + "1" + new string('}', 10000)) },
        { "depth 65", Encoding.ASCII.GetBytes(new string('[', 65) + new string(']', 65)) },
        { "trailing garbage", "{\"result\":{}} xyz"u8.ToArray() },
        { "two values", "{} {}"u8.ToArray() },
        { "huge exponent", "{\"n\":1e400}"u8.ToArray() },
        { "very long number", Encoding.ASCII.GetBytes("[" + new string('9', 5000) + "]") },
        { "invalid utf-8 in text", [.. "[\""u8, 0xC3, 0x28, .. "\"]"u8] },
        { "invalid utf-8 in name", [.. "{\""u8, 0xFF, .. "\":1}"u8] },
        { "truncated", "{\"a\":[1,2"u8.ToArray() },
        { "comment", "{} // hi"u8.ToArray() },
        { "trailing comma", "[1,]"u8.ToArray() },
        { "empty", [] },
        { "single quotes", "{'a':1}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_gives_none_and_a_log_line(string why, byte[] input)
    {
        using var log = new LogCapture();
        Assert.False(JsonTree.TryParse(input, out var node), why);
        Assert.Null(node);
        Assert.True(log.Any("json:"), why);
    }

    [Fact]
    public void Tree_writes_back_as_json_with_secret_members_masked()
    {
        const string reply = "{\"result\":{\"code\":0,\"accessToken\":\"tk-123\",\"n\":1.50,\"list\":[{\"accessToken\":[1]},null,true,\"電\"]}}";
        var tree = JsonTree.Parse(reply)!;

        Assert.Equal(reply, JsonTree.ToJson(tree));
        // The name is matched at both depths where it occurs, and the whole value is replaced
        // whatever its kind, so the array [1] becomes *** too.
        var masked = JsonTree.ToJson(tree, new HashSet<string> { "accessToken" });
        Assert.DoesNotContain("tk-123", masked);
        Assert.Equal("{\"result\":{\"code\":0,\"accessToken\":\"***\",\"n\":1.50,\"list\":[{\"accessToken\":\"***\"},null,true,\"電\"]}}", masked);
    }

    [Fact]
    public void Depth_64_is_accepted()
    {
        Assert.NotNull(JsonTree.Parse(new string('[', 64) + new string(']', 64)));
        Assert.Null(JsonTree.Parse("[\"\uD800\"]")); // unpaired surrogate in a .NET string
    }
}

public class SafeXmlTests
{
    /// <summary>
    /// Expanding lol9 would give 10 x 10 x 10 = 1000 copies of "lol", or 3000 characters. The
    /// closing quotes set how much indentation is stripped; with spaces left before the XML
    /// declaration, the text would be malformed for another reason than its DTD.
    /// </summary>
    private const string BillionLaughs = """
        <?xml version="1.0"?>
        <!DOCTYPE lolz [
          <!ENTITY lol "lol">
          <!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">
          <!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">
          <!ENTITY lol9 "&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;">
        ]>
        <lolz>&lol9;</lolz>
        """;

    /// <summary>
    /// If the entity were resolved, the contents of a local file would end up inside the r element.
    /// </summary>
    private const string ExternalEntity = """
        <?xml version="1.0"?>
        <!DOCTYPE r [ <!ENTITY x SYSTEM "file:///etc/passwd"> ]>
        <r>&x;</r>
        """;

    /// <summary>
    /// The html row has a DOCTYPE without entities, so a DTD is refused for being there and not for
    /// what it expands to. The last two rows fail on the version in the declaration alone.
    /// </summary>
    [Theory]
    [InlineData(BillionLaughs)]
    [InlineData(ExternalEntity)]
    [InlineData("<!DOCTYPE html><html/>")]
    [InlineData("<a><b></a>")]
    [InlineData("")]
    [InlineData("<a/>trailing")]
    [InlineData("<?xml version=\"1.0 \" encoding=\"utf-8\"?>\n<Config/>")] // found by fuzzing: the loader threw ArgumentException
    [InlineData("<?xml version=\"2.0\"?><a/>")]
    public void Dtds_and_malformed_documents_give_none_and_a_log_line(string xml)
    {
        using var log = new LogCapture();
        Assert.Null(SafeXml.LoadText(xml));
        Assert.Null(SafeXml.LoadBytes(Encoding.UTF8.GetBytes(xml)));
        Assert.True(log.Any("xml: rejected"));
    }

    [Fact]
    public void Documents_load_from_text_bytes_and_file()
    {
        using var dir = new TempDir();
        const string xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?><Books><Book id=\"12\">一二三</Book></Books>";
        // UTF8Encoding(true) puts a byte order mark in the file, while GetBytes below adds none,
        // so loading is tested with and without it.
        File.WriteAllText(dir.File("DescriptionBook_HK.xml"), xml, new UTF8Encoding(true));

        foreach (var doc in new[] { SafeXml.LoadText(xml), SafeXml.LoadBytes(Encoding.UTF8.GetBytes(xml)), SafeXml.LoadFile(dir.File("DescriptionBook_HK.xml")) })
        {
            Assert.NotNull(doc);
            Assert.Equal("一二三", doc.SelectSingleNode("/Books/Book[@id='12']")!.InnerText);
        }
        Assert.Null(SafeXml.LoadFile(dir.File("missing.xml")));
    }
}

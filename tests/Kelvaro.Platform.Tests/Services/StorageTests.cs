/*
 * Checks that stored data survives crashes, damage and restarts, for atomic file replacement, JSON
 * settings, a checksummed binary save format and an encrypted store with its key. Where
 * persistence matters, a test opens a second instance on the same path, because the first could
 * answer from memory. Damage tests put the bad bytes on disk themselves and expect a plain
 * refusal: false, null or empty settings. The save-format tests build their bad files from
 * `Sample` and `WithPayload`, and one test proves that frames from the helper can be read at all.
 * Tests that touch the disk work in a TempDir; the libsecret test also changes the process
 * environment.
 */
using System.Collections;
using System.Text;

namespace Kelvaro.Platform.Tests.Services;

/// <summary>
/// The rule under test: a path holds either the whole old content or the whole new content. Data
/// goes to a temporary file first, and a rename puts it in place.
/// </summary>
public class AtomicFileTests
{
    [Fact]
    public void Crash_between_temporary_write_and_rename_leaves_the_old_file()
    {
        using var dir = new TempDir();
        var path = dir.File("UserConfig.dat");
        AtomicFile.WriteAllText(path, "old");

        // The process dies after the new content is flushed but before the rename.
        var temp = AtomicFile.WriteTemporary(path, s => s.Write("new and longer"u8), null);

        // The leftover must still be there, or the test would not have reproduced the state after
        // a crash.
        Assert.True(File.Exists(temp));
        Assert.Equal("old", File.ReadAllText(path));
        // The next write still works and replaces the file as a whole.
        AtomicFile.WriteAllText(path, "next");
        // The leftover holds longer text than "next", so equality also shows that none of it got
        // into the new file.
        Assert.Equal("next", File.ReadAllText(path));
    }

    [Fact]
    public void Temporary_files_of_an_earlier_run_go_with_the_next_write_and_a_current_one_stays()
    {
        using var dir = new TempDir();
        var path = dir.File("data.dat");
        // left by a run killed before its rename
        var stale = dir.File(".data.dat.tmp-0123456789ab");
        File.WriteAllText(stale, "half");
        // The age matters: a fresh temporary file may belong to a write still under way, as
        // `current` does below, and has to stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1));
        // Same age and same suffix as the stale file but built on another file's name, so only its
        // name can be the reason it is spared.
        var other = dir.File(".settings.json.tmp-0123456789ab");
        File.WriteAllText(other, "another file's");
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddDays(-1));
        var current = AtomicFile.WriteTemporary(path, s => s.Write("in flight"u8), null);

        AtomicFile.WriteAllText(path, "saved");

        Assert.Equal("saved", File.ReadAllText(path));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(current));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void Failing_writer_keeps_old_content_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("data.dat");
        AtomicFile.WriteAllText(path, "precious");

        // The writer fails after four bytes have gone out. The exception has to reach the caller,
        // and the half-written file has to be gone by then.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("precious", File.ReadAllText(path));
        // Directory.GetFiles returns dot files too, so a leftover temporary file would show up in
        // this list.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Shorter_content_replaces_longer_without_leftover_bytes()
    {
        using var dir = new TempDir();
        var path = dir.File("f");
        AtomicFile.WriteAllText(path, new string('x', 1000));
        // Two characters over 1000: writing in place without truncating would leave 998 of the x's
        // behind.
        AtomicFile.WriteAllText(path, "ab");
        Assert.Equal("ab", File.ReadAllText(path));
    }

    [Fact]
    public void Mode_is_applied_exactly()
    {
        // File.GetUnixFileMode throws on Windows, which has no such mode bits.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File("secret");
        AtomicFile.WriteAllBytes(path, [1, 2, 3], AtomicFile.OwnerOnly);
        // Compared for equality and not with a flag test, so an extra group or other bit fails
        // too. The expected mode is 0600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}

/// <summary>
/// Settings change in memory and reach the JSON file only through Save, so the tests tell the two
/// apart by opening the path again.
/// </summary>
public class KeyValueSettingsTests
{
    [Fact]
    public void Values_reach_the_file_only_on_save_and_survive_reload()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = new KeyValueSettings(path);
        s.SetString("zipFileMD5", "1.5");
        s.SetInt("count", -7);
        s.SetFloat("volume", 0.35f);
        // JSON has no number for NaN, so this value needs a form of its own in the file.
        s.SetFloat("odd", float.NaN);

        Assert.False(File.Exists(path));
        Assert.False(new KeyValueSettings(path).HasKey("zipFileMD5"));

        Assert.True(s.Save());
        var r = new KeyValueSettings(path);
        Assert.Equal("1.5", r.GetString("zipFileMD5"));
        Assert.Equal(-7, r.GetInt("count"));
        // No tolerance: the file must give back the very same float.
        Assert.Equal(0.35f, r.GetFloat("volume"));
        Assert.True(float.IsNaN(r.GetFloat("odd")));
        Assert.True(r.HasKey("count"));
    }

    [Fact]
    public void Defaults_for_missing_or_differently_typed_keys()
    {
        using var dir = new TempDir();
        var s = new KeyValueSettings(dir.File("settings.json"));
        s.SetString("text", "1");
        // The stored text "1" would parse as a number, yet the getter goes by the stored type and
        // returns the default 5.
        Assert.Equal(5, s.GetInt("text", 5));
        Assert.Equal(2.5f, s.GetFloat("none", 2.5f));
        Assert.Equal("No_Device_Token", s.GetString("Device_Token_Uploaded_Flag", "No_Device_Token"));
        // Asking with a default must not create the key.
        Assert.False(s.HasKey("none"));
    }

    [Fact]
    public void Delete_key_and_delete_all_persist_after_save()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = new KeyValueSettings(path);
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.Save();

        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        // The file still has both keys here, because DeleteKey changed only what `s` holds in
        // memory.
        Assert.True(new KeyValueSettings(path).HasKey("a"));
        s.Save();
        var r = new KeyValueSettings(path);
        Assert.False(r.HasKey("a"));
        Assert.True(r.HasKey("b"));

        // Works on the reloaded instance, so it clears values that came from the file and not only
        // ones set since the start.
        r.DeleteAll();
        r.Save();
        Assert.Empty(new KeyValueSettings(path).Keys);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON with the wrong root, a value that does not match
    /// its declared type, and a well-formed file with another format name. One bad value is enough
    /// to refuse the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"kelvaro-settings\",\"values\":{\"a\":{\"int\":\"x\"}}}")]
    [InlineData("{\"format\":\"other\",\"values\":{}}")]
    public void Damaged_file_gives_empty_settings_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        // Opened before the settings are constructed, so that a line logged while loading is
        // caught.
        using var log = new LogCapture();

        var s = new KeyValueSettings(path);

        Assert.Empty(s.Keys);
        Assert.True(log.Any("settings: damaged file"));
        // Exactly one copy is set aside, with its content unchanged, so the Save below can write
        // to the path without losing the damaged text.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        s.SetInt("x", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new KeyValueSettings(path).GetInt("x"));
    }
}

public class SaveFileTests
{
    /// <summary>
    /// Nests records, maps, a list and plain values in one tree. The round-trip test and the
    /// bad-file table both use it, so a change here reaches both.
    /// </summary>
    private static SaveRecord Sample()
    {
        var device = new SaveRecord("Device");
        device["deviceUID"] = SaveValue.Of("abc");
        device["GUIDReady"] = SaveValue.Of(true);
        device["historyTime"] = SaveValue.Of(new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Local));
        device["historyArray"] = new SaveList { new SaveRecord("DeviceHistory") { ["_pageStart"] = SaveValue.Of("Home") }, SaveValue.Null };
        device["uploadingAction"] = SaveValue.Null;

        // The key -3 comes after 12 so that the later check on `Keys` can tell insertion order
        // from sorted order. Several values sit at limits: int.MinValue, the first and last
        // DateTime, text with an emoji, an empty key and an empty map.
        var dict = new SaveIntMap
        {
            { 0, SaveValue.Of(0) },
            { 1, SaveValue.Of(int.MinValue) },
            { 2, SaveValue.Of("mail@example.org — 電郵 😀") },
            { 6, SaveValue.Of(false) },
            { 7, device },
            { 10, SaveValue.Of(new DateTime(1, 1, 1)) },
            { 11, SaveValue.Of(DateTime.MaxValue) },
            { 12, new SaveTextMap { { "a", SaveValue.Of(1) }, { "", SaveValue.Of("") } } },
            { -3, new SaveIntMap() },
        };
        var config = new SaveRecord("UserConfig");
        config["dataDict"] = dict;
        return config;
    }

    [Fact]
    public void Every_value_type_round_trips_nested()
    {
        using var dir = new TempDir();
        var path = dir.File("UserConfig.dat");
        var value = Sample();

        Assert.True(SaveFile.Write(path, value));
        Assert.True(SaveFile.TryRead(path, out var read));

        // Relies on save values comparing by content, since `read` is a separate object tree.
        Assert.Equal(value, read);
        var dict = (SaveIntMap)((SaveRecord)read)["dataDict"]!;
        // Kind is checked on its own because DateTime's equality looks at ticks only and would let
        // a lost Local pass.
        Assert.Equal(DateTimeKind.Local, ((SaveDateTime)((SaveRecord)dict[7]!)["historyTime"]!).Value.Kind);
        Assert.Equal(new[] { 0, 1, 2, 6, 7, 10, 11, 12, -3 }, dict.Keys);
    }

    [Fact]
    public void Boxed_values_of_a_stored_record_map_directly()
    {
        // Int keys become an int map and string keys a text map, so both kinds are nested here
        // along with a list.
        var boxed = new Dictionary<int, object?>
        {
            [0] = 1, [2] = "x", [6] = true, [9] = new DateTime(2020, 1, 2), [13] = null,
            [20] = new Dictionary<int, object?> { [1] = 5 },
            [21] = new Dictionary<string, object?> { ["k"] = "v" },
            [22] = new List<object?> { 1, "two" },
        };
        var value = SaveValue.FromBoxed(boxed);
        Assert.NotNull(value);
        // Going through bytes shows that what FromBoxed builds can be stored, not only turned back
        // in memory.
        Assert.True(SaveFile.TryDecode(SaveFile.Encode(value), out var back));
        var round = (Dictionary<int, object?>)back.ToBoxed()!;
        Assert.Equal(boxed.Keys, round.Keys);
        Assert.Equal("x", round[2]);
        Assert.Equal(5, ((Dictionary<int, object?>)round[20]!)[1]);
        Assert.Equal(new object?[] { 1, "two" }, (List<object?>)round[22]!);
        // A double is not accepted, and one such value makes the whole result null instead of
        // being dropped silently.
        Assert.Null(SaveValue.FromBoxed(new Dictionary<int, object?> { [1] = 2.5 }));
        var cycle = new List<object?>();
        cycle.Add(cycle);
        // A list that contains itself would be walked without end; it has to come back as null.
        Assert.Null(SaveValue.FromBoxed(cycle));
        // A Hashtable declares no key type, so the kind of map has to follow from the key found in
        // it.
        Assert.IsType<SaveIntMap>(SaveValue.FromBoxed(new Hashtable { [3] = "x" }));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = SaveFile.Encode(Sample());
        var flipped = (byte[])good.Clone();
        // Flips one bit in the middle of the file, which for this sample lies in the payload that
        // the checksum covers.
        flipped[good.Length / 2] ^= 0x40;
        // Only its first ten bytes, magic and version, are used below; the list in it plays no
        // part.
        var hugeCount = SaveFile.Encode(new SaveList { SaveValue.Of(1) });
        // Cutting 7 bytes takes the four-byte checksum and three bytes of payload. Rows made by
        // `WithPayload` have a correct length and checksum, so only the reading of the payload can
        // refuse them. For example, the count row announces 0x7fffffff = 2147483647 items with
        // five bytes behind it, and the last row nests 100 lists of one item each.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "foreign", Encoding.UTF8.GetBytes("\0\u0001\0\0\u00ff\u00ff\u00ff\u00ffSystem.Runtime.Serialization") },
            { "truncated", good[..(good.Length - 7)] },
            { "header only", good[..14] },
            { "trailing bytes", [.. good, 0, 1, 2] },
            { "flipped bit", flipped },
            { "newer version", [.. good[..8], 2, 0, .. good[10..]] },
            { "count beyond data", WithPayload(hugeCount, [7, 0xff, 0xff, 0xff, 0x7f, 1, 0, 0, 0, 0]) },
            { "text length beyond data", WithPayload(hugeCount, [3, 0xff, 0xff, 0xff, 0xff, (byte)'a']) },
            { "invalid utf-8", WithPayload(hugeCount, [3, 2, 0, 0, 0, 0xc3, 0x28]) },
            { "bad bool", WithPayload(hugeCount, [2, 7]) },
            { "unknown tag", WithPayload(hugeCount, [99]) },
            { "too deep", WithPayload(hugeCount, [.. Enumerable.Repeat<byte[]>([7, 1, 0, 0, 0], 100).SelectMany(b => b), 0]) },
        };
    }

    /// <summary>A well-formed frame (magic, version, length, checksum) around an arbitrary payload.</summary>
    private static byte[] WithPayload(byte[] template, byte[] payload)
    {
        // Bytes 0 to 7 are the magic, 8 and 9 the version, 10 to 13 the payload length; the
        // payload starts at 14 and four bytes of checksum follow it. A payload of 5 bytes gives 14
        // + 5 + 4 = 23.
        var frame = new byte[14 + payload.Length + 4];
        template.AsSpan(0, 10).CopyTo(frame);
        BitConverter.GetBytes((uint)payload.Length).CopyTo(frame, 10);
        payload.CopyTo(frame, 14);
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        // The checksum covers the payload alone. It has to match, or a refusal would say nothing
        // about the payload.
        crc.Update(new ArraySegment<byte>(payload));
        BitConverter.GetBytes((uint)crc.Value).CopyTo(frame, 14 + payload.Length);
        return frame;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Foreign_truncated_or_damaged_files_are_refused_without_throwing(string why, byte[] bytes)
    {
        using var dir = new TempDir();
        var path = dir.File("data.dat");
        File.WriteAllBytes(path, bytes);
        // `why` is the message of a failed assertion and names the row that was accepted.
        Assert.False(SaveFile.TryRead(path, out var value), why);
        Assert.Null(value);
    }

    [Fact]
    public void Framing_helper_builds_readable_files()
    {
        // Guards the bad-file table: the same frame with a sound payload must read.
        var frame = WithPayload(SaveFile.Encode(SaveValue.Null), [1, 42, 0, 0, 0]);
        // The payload is tag 1 followed by 42 as a four-byte integer, low byte first.
        Assert.True(SaveFile.TryDecode(frame, out var v));
        Assert.Equal(SaveValue.Of(42), v);
    }

    [Fact]
    public void Missing_file_reads_as_none_and_too_deep_value_is_not_written()
    {
        using var dir = new TempDir();
        Assert.False(SaveFile.TryRead(dir.File("nope.dat"), out _));

        SaveValue deep = SaveValue.Of(1);
        // Wraps the number in 100 lists, one inside the other. The reader refuses the same depth
        // in the "too deep" row, so writing has to refuse it as well, or it would produce a file
        // that cannot be read back.
        for (var i = 0; i < 100; i++) deep = new SaveList { deep };
        var path = dir.File("deep.dat");
        Assert.False(SaveFile.Write(path, deep));
        Assert.False(File.Exists(path));
    }
}

public class ProtectedStorageTests
{
    /// <summary>
    /// Distinctive enough that a search through file bytes or log lines cannot match it by
    /// accident.
    /// </summary>
    private const string Secret = "tok-9f8e7d6c5b4a-SECRET";

    /// <summary>A store in the folder's "data", its key file in its "config".</summary>
    private static ProtectedStorage Open(TempDir d, IKeyring? keyring = null) => new(d.File("data"), d.File("config"), keyring);

    [Fact]
    public void Round_trip_across_instances_with_owner_only_files_and_no_plaintext()
    {
        using var dir = new TempDir();
        var store = Open(dir);
        // In a folder with no store yet, a lookup gives null instead of failing.
        Assert.Null(store.Get("registerPassword"));
        Assert.True(store.Set("registerPassword", Secret));
        Assert.True(store.Set("other", "x"));
        // There is no separate save step: Set and Delete must have reached the disk when they
        // return, as the second instance shows.
        Assert.True(store.Delete("other"));

        var again = Open(dir);
        Assert.Equal(Secret, again.Get("registerPassword"));
        Assert.False(again.Has("other"));

        var bytes = File.ReadAllBytes(again.StoreFilePath);
        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes));
        // Latin-1 turns each byte into one character, so ASCII text is found even between bytes
        // that are not valid UTF-8.
        Assert.DoesNotContain(Secret, Encoding.Latin1.GetString(bytes));
        // Entry names must be unreadable in the file too, not only the values.
        Assert.DoesNotContain("registerPassword", Encoding.Latin1.GetString(bytes));
        if (!OperatingSystem.IsWindows())
        {
            var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.Equal(ownerOnly, File.GetUnixFileMode(again.KeyFilePath));
            Assert.Equal(ownerOnly, File.GetUnixFileMode(again.StoreFilePath));

            // A key file opened up to others is closed again on the next start.
            File.SetUnixFileMode(again.KeyFilePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal(Secret, Open(dir).Get("registerPassword"));
            Assert.Equal(ownerOnly, File.GetUnixFileMode(again.KeyFilePath));
        }
    }

    [Theory]
    [InlineData("flip a ciphertext byte")]
    [InlineData("flip a tag byte")]
    [InlineData("truncate")]
    [InlineData("replace the key")]
    public void Tampering_reads_as_none_with_a_log_line_and_no_value_logged(string how)
    {
        using var dir = new TempDir();
        var store = Open(dir);
        store.Set("token", Secret);
        var bytes = File.ReadAllBytes(store.StoreFilePath);
        // Index 9 + 12 = 21 is a tag byte, the last byte belongs to the ciphertext, and cutting to
        // 20 bytes ends the file short of the tag. Replacing the key leaves the store file as it
        // was.
        switch (how)
        {
            case "flip a ciphertext byte": bytes[^1] ^= 1; File.WriteAllBytes(store.StoreFilePath, bytes); break;
            case "flip a tag byte": bytes[9 + 12] ^= 1; File.WriteAllBytes(store.StoreFilePath, bytes); break;
            case "truncate": File.WriteAllBytes(store.StoreFilePath, bytes[..20]); break;
            case "replace the key": File.WriteAllBytes(store.KeyFilePath, new byte[32]); break;
        }
        using var log = new LogCapture();

        var reopened = Open(dir);

        Assert.Null(reopened.Get("token"));
        Assert.True(log.Any("protected storage:"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Secret));
        // Still usable afterwards.
        Assert.True(reopened.Set("token", "new"));
        // Read through another instance: the new value must be on disk in a form that the key now
        // in use opens.
        Assert.Equal("new", Open(dir).Get("token"));
    }

    [Fact]
    public void Each_installation_has_its_own_key()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        // The same name and value go into both, so nothing but the key tells the two installations
        // apart.
        Open(a).Set("p", Secret);
        Open(b).Set("p", Secret);
        Assert.NotEqual(File.ReadAllBytes(Open(a).KeyFilePath), File.ReadAllBytes(Open(b).KeyFilePath));
        // A store copied to another installation does not open there.
        File.Copy(Open(a).StoreFilePath, Open(b).StoreFilePath, overwrite: true);
        // The second folder still has its own key, which does not fit the copied data; that reads
        // as null and not as an exception.
        Assert.Null(Open(b).Get("p"));
    }
}

public class ProtectedStorageKeyTests
{
    private const string Secret = "tok-1a2b3c4d5e6f-SECRET";

    /// <summary>A keyring kept in memory, as a desktop's would keep it.</summary>
    private sealed class MemoryKeyring(bool takes = true) : IKeyring
    {
        /// <summary>
        /// Stores given the same keyring object share these keys, which is how a key outlives a
        /// single ProtectedStorage in these tests.
        /// </summary>
        public readonly Dictionary<string, byte[]> Keys = new();
        public string Name => "test keyring";
        public byte[]? Lookup(string id) => Keys.TryGetValue(id, out var k) ? k : null;
        public bool Store(string id, string label, byte[] key)
        {
            // Keeps a copy, so a caller that later clears its own array cannot wipe the kept key.
            // With `takes` false nothing is kept, and the false result tells the store to put the
            // key elsewhere.
            if (takes) Keys[id] = key.ToArray();
            return takes;
        }
    }

    [Fact]
    public void The_key_lives_apart_from_the_data_folder_and_an_old_key_beside_the_store_moves_out()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var store = new ProtectedStorage(data, dir.File("config"));
        Assert.True(store.Set("token", Secret));
        // The list must hold the store and nothing else; a key written beside it would show up
        // here.
        Assert.Equal([ProtectedStorage.StoreFileName], Directory.GetFiles(data).Select(Path.GetFileName));
        Assert.True(File.Exists(store.KeyFilePath));
        // The folder's owner needs execute as well as read and write, since a folder cannot be
        // entered without it: 0700.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("config")));
        // Whoever has the data folder alone (a backup, a copy) cannot open the store.
        using var copy = new TempDir();
        // File.Copy does not create folders, so the target has to be made first.
        File.Copy(store.StoreFilePath, Path.Combine(Directory.CreateDirectory(copy.File("data")).FullName, ProtectedStorage.StoreFileName));
        Assert.Null(new ProtectedStorage(copy.File("data"), copy.File("config")).Get("token"));

        // An installation of an earlier version kept its key beside the store: it opens, and the key leaves the folder.
        using var older = new TempDir();
        // Store and key are both put in place before the first ProtectedStorage is made on this
        // folder, so that it meets an existing key.
        var oldData = Directory.CreateDirectory(older.File("data")).FullName;
        File.Copy(store.StoreFilePath, Path.Combine(oldData, ProtectedStorage.StoreFileName));
        File.Copy(store.KeyFilePath, Path.Combine(oldData, ProtectedStorage.KeyFileName));
        var moved = new ProtectedStorage(oldData, older.File("config"));
        Assert.Equal(Secret, moved.Get("token"));
        Assert.False(File.Exists(moved.OldKeyFilePath));
        // The same bytes: the key was moved and not made anew, which would have left the old store
        // unreadable.
        Assert.Equal(File.ReadAllBytes(store.KeyFilePath), File.ReadAllBytes(moved.KeyFilePath));
        // This start finds no key beside the store any more and has to manage with the moved one.
        Assert.Equal(Secret, new ProtectedStorage(oldData, older.File("config")).Get("token"));
    }

    [Fact]
    public void A_keyring_keeps_the_key_when_there_is_one_and_a_refusing_one_leaves_it_to_the_key_file()
    {
        using var dir = new TempDir();
        var keyring = new MemoryKeyring();
        var store = new ProtectedStorage(dir.File("data"), dir.File("config"), keyring);
        Assert.True(store.Set("token", Secret));
        Assert.Equal("test keyring", store.KeySource);
        Assert.False(File.Exists(store.KeyFilePath));
        // There is no key file, so this instance can only get the key from the keyring it shares
        // with the first.
        Assert.Equal(Secret, new ProtectedStorage(dir.File("data"), dir.File("config"), keyring).Get("token"));
        // Without the keyring (another session) the store does not open.
        Assert.Null(new ProtectedStorage(dir.File("data"), dir.File("other-config")).Get("token"));

        using var refused = new TempDir();
        var fallback = new ProtectedStorage(refused.File("data"), refused.File("config"), new MemoryKeyring(takes: false));
        Assert.True(fallback.Set("token", Secret));
        Assert.Equal("key file", fallback.KeySource);
        // No keyring is passed this time, so success shows that the key really is in the key file.
        Assert.Equal(Secret, new ProtectedStorage(refused.File("data"), refused.File("config")).Get("token"));
    }

    /// <summary>
    /// Runs only where the variable gives the bus of a Secret Service session; elsewhere it is
    /// reported as skipped and not as passed.
    /// </summary>
    [SkippableFact]
    public void The_desktop_keyring_keeps_the_key_through_libsecret()
    {
        var bus = Environment.GetEnvironmentVariable("KELVARO_TEST_SECRET_SERVICE");
        Skip.If(string.IsNullOrEmpty(bus), "no Secret Service session (scripts/test-services.d/secret-service.sh starts one)");
        var before = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        // libsecret reads the process's own environment, which .NET's table does not change.
        SetEnv("DBUS_SESSION_BUS_ADDRESS", bus!);
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", bus);
        try
        {
            var keyring = SecretServiceKeyring.TryOpen();
            Assert.NotNull(keyring);
            using var dir = new TempDir();
            using var log = new LogCapture();
            var store = new ProtectedStorage(dir.File("data"), dir.File("config"), keyring);
            Assert.True(store.Set("token", Secret));
            // Uses True with a message instead of Equal so that a failure prints the captured log
            // lines.
            Assert.True(store.KeySource == "Secret Service", string.Join("\n", log.Lines));
            Assert.False(File.Exists(store.KeyFilePath));
            // The key is filed under the path of the store file and comes back as its raw 32
            // bytes.
            Assert.Equal(32, keyring!.Lookup(store.StoreFilePath)!.Length);
            // Opens the keyring again, so the key has to come from the service and not from the
            // first keyring object.
            Assert.Equal(Secret, new ProtectedStorage(dir.File("data"), dir.File("config"), SecretServiceKeyring.TryOpen()).Get("token"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", before);
            if (before != null) SetEnv("DBUS_SESSION_BUS_ADDRESS", before);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>
    /// setenv returns 0 on success, and the final 1 lets it replace an existing value. A failure
    /// stops the test here instead of leaving libsecret on another bus.
    /// </summary>
    private static void SetEnv(string name, string value) => Assert.Equal(0, NativeSetEnv(name, value, 1));
}

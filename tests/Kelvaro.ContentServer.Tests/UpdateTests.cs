/*
 * Drives the update check and the archive downloads over HTTP, with a server started inside the
 * test that uses it. Tests put archives and an index.json into the server's content folder, post a
 * DataVersion to CheckUpdate_GooglePlay.asp through a FakeDevice, and compare the listed
 * "path|size" entries, totals and bytes with what was written. Several change the index while the
 * server runs and post again, so they rely on the next check seeing the new file. The later
 * classes cover which files can be fetched at all, which folder layouts stop the server from
 * starting, and how hashes and a signature reach the device.
 */
using Kelvaro.ContentServer.Hosting;
using System.Net;
using System.Text.Json;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class UpdateTests
{
    /// <summary>A small content folder as the content builder writes it.</summary>
    static Dictionary<string, byte[]> WriteContent(string dir, params (string Kind, string Path, int Size, int Version)[] archives)
    {
        var files = new Dictionary<string, byte[]>();
        var entries = new List<object>();
        foreach (var (kind, path, size, version) in archives)
        {
            var bytes = new byte[size];
            // The seed makes the bytes repeatable: the same size and version give the same
            // content. In the first test the seeds are 2051, 515, 105, 71, 39 and 301, so an
            // archive served under another's path would not compare equal.
            new Random(size + version).NextBytes(bytes);
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            files[path] = bytes;
            entries.Add(new { kind, path, size, dataVersion = version });
        }
        // The index as a whole carries the highest archive version, 7 for the versions 3, 3, 5, 7,
        // 7 and 1. Max throws on an empty sequence, so callers must pass at least one archive.
        var index = JsonSerializer.Serialize(new { dataVersion = archives.Max(a => a.Version), archives = entries });
        // Written under another name and then moved into place, so that a request arriving
        // meanwhile does not read half an index. The move must overwrite, because a test may call
        // this twice on one folder.
        File.WriteAllText(Path.Combine(dir, "index.json.tmp"), index);
        File.Move(Path.Combine(dir, "index.json.tmp"), Path.Combine(dir, "index.json"), true);
        return files;
    }

    /// <summary>
    /// GetProperty throws when the kind is missing, so a test that expects an empty list also
    /// proves that the reply still holds that kind as an array.
    /// </summary>
    static List<string> List(JsonElement r, string kind) => r.GetProperty(kind).EnumerateArray().Select(e => e.GetString()!).ToList();

    [Fact]
    public async Task The_check_lists_only_newer_archives_and_downloads_return_their_bytes()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var files = WriteContent(server.ContentDir,
            ("Books", "Books/12.zip", 2048, 3), ("Words", "Words/4eba.zip", 512, 3), ("Previews", "Previews/12.zip", 100, 5),
            ("Others", "Others/ui.zip", 64, 7), ("Roots", "Roots/1203.zip", 32, 7), ("Books", "Books/1.zip", 300, 1));
        var device = new FakeDevice(server.Http, "d");

        var all = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        Assert.Equal(1, Code(all));
        // Books/1.zip stands last in the index but is expected first, so the reply does not simply
        // follow the order of the index.
        Assert.Equal(["Books/1.zip|300", "Books/12.zip|2048"], List(all, "Books"));
        Assert.Equal(["Words/4eba.zip|512"], List(all, "Words"));
        Assert.Equal(["Roots/1203.zip|32"], List(all, "Roots"));
        Assert.Equal(2048 + 512 + 100 + 64 + 32 + 300, all.GetProperty("FileSize").GetInt64());
        // With no update settings given the property is left out altogether; a ForceUpdate of
        // false would fail here too.
        Assert.False(all.TryGetProperty("ForceUpdate", out _));

        // An archive must be newer than the device's version, not equal to it: Previews/12.zip at
        // version 5 is left out for a device at 5. What remains are the two archives at version 7,
        // 64 + 32 = 96 bytes.
        var since5 = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "5"));
        Assert.Empty(List(since5, "Books"));
        Assert.Empty(List(since5, "Previews"));
        Assert.Equal(["Others/ui.zip|64"], List(since5, "Others"));
        Assert.Equal(96, since5.GetProperty("FileSize").GetInt64());
        var current = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "7"));
        Assert.Equal(0, current.GetProperty("FileSize").GetInt64());

        // Downloads do not depend on the device's version: the archives at 1 and 3 are still
        // served after a check that offered nothing.
        foreach (var (path, bytes) in files)
            Assert.Equal(bytes, await server.Http.GetByteArrayAsync(path));

        // The builder publishes a new version: the index is read again.
        WriteContent(server.ContentDir, ("Books", "Books/12.zip", 2048, 3), ("Books", "Books/13.zip", 700, 8));
        // Books/12.zip is in the new index too, but still at version 3, so a device at 7 is
        // offered only the archive at 8.
        var later = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "7"));
        Assert.Equal(["Books/13.zip|700"], List(later, "Books"));
    }

    [Fact]
    public async Task Downloads_stay_inside_the_content_folder()
    {
        // ContentDir is null here, so the server has to settle on a folder by itself. The OK for
        // Books/12.zip below shows that it is the one server.ContentDir names.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.ContentDir = null);
        WriteContent(server.ContentDir, ("Books", "Books/12.zip", 10, 1));
        File.WriteAllText(Path.Combine(server.ContentDir, ".secret"), "x");
        // A real file outside the folder, so that a 404 for it means it was refused and not merely
        // absent.
        var outside = Path.Combine(server.DataDir, "outside.zip");
        File.WriteAllText(outside, "private");
        // Both links have paths that lie inside the content folder while their targets lie
        // outside. Comparing path text alone would let them through; the link target has to be
        // considered.
        File.CreateSymbolicLink(Path.Combine(server.ContentDir, "Books", "link.zip"), outside);
        Directory.CreateSymbolicLink(Path.Combine(server.ContentDir, "up"), server.DataDir);

        // The control case: without it, a server that served nothing would pass the loop below.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("Books/12.zip")).StatusCode);
        // The client resolves a plain ../ before sending, while %2F and %5C travel escaped and are
        // left for the server to interpret. Hidden files, links, folders, a missing archive and
        // the empty path must all give the same 404, so the status does not tell a refused file
        // from an absent one.
        foreach (var path in new[] { "../kelvaro.db", "%2e%2e/kelvaro.db", "Books/..%2F..%2Fkelvaro.db", "Books%2F..%2F..%2Foutside.zip",
                     "..%5Coutside.zip", ".secret", "Books/link.zip", "up/kelvaro.db", "up/outside.zip", "Books/missing.zip", "Books", "" })
        {
            using var r = await server.Http.GetAsync(path);
            Assert.True(r.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)r.StatusCode}");
        }
    }

    [Fact]
    public async Task Index_entries_outside_the_folder_or_unreadable_indexes_are_not_offered()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        WriteContent(server.ContentDir, ("Books", "Books/12.zip", 10, 2));
        var device = new FakeDevice(server.Http, "d");
        Assert.Single(List(await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0")), "Books"));

        // Each entry is wrong in one way: a path that leaves the folder, an unknown kind, a file
        // that does not exist, and a false size. The first three are dropped without spoiling the
        // rest of the index; the last is kept and corrected from the file.
        File.WriteAllText(Path.Combine(server.ContentDir, "index.json"), """
            { "dataVersion": 3, "archives": [
              { "kind": "Books", "path": "../kelvaro.db", "size": 1, "dataVersion": 3 },
              { "kind": "Movies", "path": "Books/12.zip", "size": 10, "dataVersion": 3 },
              { "kind": "Books", "path": "Books/missing.zip", "size": 10, "dataVersion": 3 },
              { "kind": "Books", "path": "Books/12.zip", "size": 999, "dataVersion": 3 } ] }
            """);
        var r = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        Assert.Equal(["Books/12.zip|10"], List(r, "Books")); // the real size, not the stated one
        Assert.Equal(10, r.GetProperty("FileSize").GetInt64());

        // An index that cannot be parsed must not empty the offer: the check goes on listing what
        // it listed before.
        File.WriteAllText(Path.Combine(server.ContentDir, "index.json"), "{ broken");
        Assert.Equal(["Books/12.zip|10"], List(await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0")), "Books"));
    }

    [Fact]
    public async Task Update_settings_reach_older_application_versions()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s =>
        {
            s.Update.ForceUpdate = true;
            s.Update.LatestAppVersion = "1.2.0";
            s.Update.NeedToForce = false;
            s.Update.ForceUpdateMessage = "A new Kelvaro is ready.";
            s.Update.AndroidUrl = "https://store.example.org/kelvaro";
            s.Update.Config["CanUpdate"] = "1.2.0";
        });
        var old = new FakeDevice(server.Http, "d") { AppVersion = "1.1.9" };
        var r = await old.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        Assert.True(r.GetProperty("ForceUpdate").GetBoolean());
        // JSON property names are matched by case, so needToForce with its small n is part of what
        // is tested, beside ForceUpdate with a capital. The false must be sent, not left out.
        Assert.False(r.GetProperty("needToForce").GetBoolean());
        Assert.Equal("A new Kelvaro is ready.", r.GetProperty("ForceUpdateMessage").GetString());
        Assert.Equal("https://store.example.org/kelvaro", r.GetProperty("urls").GetProperty("android").GetString());
        Assert.Equal("1.2.0", r.GetProperty("Config").GetProperty("CanUpdate").GetString());

        // A version equal to LatestAppVersion counts as up to date, so the ForceUpdate property is
        // missing. Config does not depend on the version and reaches both devices.
        var current = new FakeDevice(server.Http, "e") { AppVersion = "1.2.0" };
        var c = await current.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        Assert.False(c.TryGetProperty("ForceUpdate", out _));
        Assert.Equal("1.2.0", c.GetProperty("Config").GetProperty("CanUpdate").GetString());
    }
}

/// <summary>
/// Guards the content folder from two sides: at request time a file must be listed in the index to
/// be served, and at start a folder that would expose the server's own data is rejected.
/// </summary>
public class PublishedFilesTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Only_listed_archives_are_served_never_the_database_its_journals_or_the_outbox(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "d");
        // Registering makes the server write a mail to its outbox. Single demands exactly one, and
        // its real name is used below, so the 404 concerns a file that exists.
        Assert.Equal(0, Code(await device.PostAsync("MemberRegister.asp", ("Email", "p@example.org"), ("DeviceID", "d"))));
        var mail = Path.GetFileName(Directory.GetFiles(Path.Combine(server.DataDir, "outbox")).Single());
        var content = server.ContentDir;
        Directory.CreateDirectory(Path.Combine(content, "Books"));
        File.WriteAllBytes(Path.Combine(content, "Books", "12.zip"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(content, "Books", "13.zip"), [4]); // present, not listed
        File.WriteAllText(Path.Combine(content, "index.json"),
            """{ "dataVersion": 1, "archives": [ { "kind": "Books", "path": "Books/12.zip", "size": 3, "dataVersion": 1 } ] }""");
        Assert.Equal(new byte[] { 1, 2, 3 }, await server.Http.GetByteArrayAsync("Books/12.zip"));
        foreach (var path in new[] { "Books/13.zip", "index.json", "../kelvaro.db", "../kelvaro.db-wal", "../kelvaro.db-shm", "../outbox/" + mail })
        {
            using var r = await server.Http.GetAsync(path);
            Assert.True(r.StatusCode == System.Net.HttpStatusCode.NotFound, $"{path}: {(int)r.StatusCode}");
        }
    }

    [Fact]
    public async Task A_content_folder_that_would_publish_the_data_folder_is_refused_at_start()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-folders-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var link = Path.Combine(dir, "content-link");
            Directory.CreateSymbolicLink(link, data);
            // Names is the part of the error message that must say what would be exposed. The rows
            // cover the data folder itself, with a trailing slash, from its parent and through a
            // link, then a folder within it, and last a database file placed inside an otherwise
            // separate content folder.
            var configurations = new (string Content, string? Database, string Names)[]
            {
                (data, null, "data folder"),
                (data + "/", null, "data folder"),
                (dir, null, "data folder"),
                (link, null, "data folder"),
                (Path.Combine(data, "outbox"), null, "outbox"),
                (Path.Combine(dir, "content"), "Data Source=" + Path.Combine(dir, "content", "k.db"), "database"),
            };
            foreach (var (content, database, names) in configurations)
            {
                // The exception must come out of the start itself, so no server exists that would
                // need disposing.
                var e = await Assert.ThrowsAsync<SettingsException>(() => TestServer.StartOnAsync(database, s => s.ContentDir = content, dataDir: data));
                Assert.Contains(names, e.Message);
            }
            // The usual layout, the content folder inside the data folder, is fine.
            await using var ok = await TestServer.StartOnAsync(null, s => s.ContentDir = Path.Combine(data, "content"), dataDir: data);
        }
        finally
        {
            // The server in the try block is disposed before this runs, so its folder is no longer
            // in use when it is deleted.
            Directory.Delete(dir, true);
        }
    }
}

public class UpdateIntegrityTests
{
    [Fact]
    public async Task The_check_passes_each_archives_hash_and_the_signed_index_on_and_an_unsigned_index_gets_no_signature()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var dir = server.ContentDir;
        Directory.CreateDirectory(Path.Combine(dir, "Books"));
        File.WriteAllBytes(Path.Combine(dir, "Books", "12.zip"), new byte[100]);
        File.WriteAllBytes(Path.Combine(dir, "Books", "13.zip"), new byte[50]);
        // The index below holds this hash in capitals while the reply is expected in small
        // letters, so the server has to normalise the case.
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[100]));
        var index = System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            dataVersion = 3,
            archives = new object[]
            {
                new { kind = "Books", path = "Books/12.zip", size = 100, dataVersion = 3, sha256 = sha.ToUpperInvariant() },
                new { kind = "Books", path = "Books/13.zip", size = 50, dataVersion = 3 }, // an older builder's entry
            },
        }));
        File.WriteAllBytes(Path.Combine(dir, "index.json"), index);
        var device = new FakeDevice(server.Http, "d");

        var unsigned = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        Assert.Equal(["Books/12.zip|100", "Books/13.zip|50"], unsigned.GetProperty("Books").EnumerateArray().Select(e => e.GetString()!));
        Assert.Equal(sha, unsigned.GetProperty("Hashes").GetProperty("Books/12.zip").GetString());
        // An archive without a hash is still offered; it just has no entry under Hashes, not an
        // empty one.
        Assert.False(unsigned.GetProperty("Hashes").TryGetProperty("Books/13.zip", out _));
        Assert.False(unsigned.TryGetProperty("IndexSignature", out _));

        // Only the signature file is added and the index stays untouched, yet the next check must
        // pick it up. The line break at the end of the file must not reach the device.
        File.WriteAllText(Path.Combine(dir, "index.json.sig"), "c2lnbmF0dXJl\n");
        var signed = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "0"));
        // A signature holds for exact bytes, so the index travels as base64 and not as nested
        // JSON. The hash in capitals stays as it is here, though Hashes gives it in small letters.
        Assert.Equal(index, Convert.FromBase64String(signed.GetProperty("Index").GetString()!)); // byte for byte, as signed
        Assert.Equal("c2lnbmF0dXJl", signed.GetProperty("IndexSignature").GetString());
        var current = await device.PostAsync("CheckUpdate_GooglePlay.asp", ("DataVersion", "3"));
        Assert.False(current.TryGetProperty("Index", out _)); // nothing listed, nothing to verify
    }
}

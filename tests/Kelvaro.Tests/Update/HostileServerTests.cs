/*
 * Runs the whole application headless against a server that lies, stalls, redirects or sends
 * damaged archives, and checks what ends up on disk, in the settings and in the log. A test
 * usually prepares a HostileServer with Offer, bends its CheckReply or installs a Handler, then
 * starts an AppHarness that checks for updates and downloads. The server's setup has to come
 * before that start, because the first check is part of it. Data version 2001 means the offered
 * archives went in, while the shipped 1500 means the update did not complete. Some tests then
 * change the server's answer and check again with the same harness, so both objects carry state
 * from one phase to the next.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Update;

/// <summary>Update replies and archives from a hostile or broken server: none of them may harm the device.</summary>
public sealed class HostileServerTests
{
    private const int Shipped = 1500;
    /// <summary>
    /// Relative path that serves as the listing in the reply, the key in Files and the path
    /// recorded in Seen, so one constant ties an offer to its requests.
    /// </summary>
    private static readonly string NewBook = "Books/" + UpdateArchives.NewBookID + ".zip";

    private static (string, string, byte[]) Book(byte[] data) => ("Books", NewBook, data);
    /// <summary>
    /// In a reply built by Offer, the number 2001 appears only in archive paths such as this one.
    /// The tests also use this archive as the healthy neighbour of a bad book, to see whether later
    /// archives still arrive.
    /// </summary>
    private static (string, string, byte[]) Root() => ("Roots", "Roots/2001.zip", UpdateArchives.Root());

    /// <summary>Serves <paramref name="archives"/> as files and lists them in the check reply.</summary>
    private static void Offer(HostileServer s, bool hashes, params (string kind, string path, byte[] data)[] archives)
    {
        // Sizes and hashes in the reply are computed from these same bytes, so an offer is
        // consistent until a test alters the reply or answers through a Handler.
        foreach (var a in archives) s.Files[a.path] = a.data;
        s.CheckReply = HostileServer.Reply(hashes, archives).ToJsonString();
    }

    /// <summary>Starts the application; its start-up check and the home screen's download run to their end.</summary>
    private static AppHarness Run(HostileServer s, string[]? args = null)
    {
        // The constructor only prepares directories and scenes; the check is made during Start. A
        // test that must change class-level limits in between builds its own harness instead of
        // calling this.
        var h = new AppHarness(s.BaseUrl, deploymentArgs: args);
        h.Start();
        UpdateTests.FinishPanel(h);
        return h;
    }

    private static string BookDir(AppHarness h) => h.Storage("Resource/AppData/Books/" + UpdateArchives.NewBookID);
    /// <summary>
    /// The book counts as installed when this one file from the copied book 4 is present under the
    /// new id. Tests that must rule out a partial unpack check BookDir itself.
    /// </summary>
    private static bool Installed(AppHarness h) => File.Exists(Path.Combine(BookDir(h), "iAnimation.kpack"));
    private static bool RootInstalled(AppHarness h) => File.Exists(h.Storage("Resource/AppData/Other/Licenses/UPDATE.txt"));

    private static void AssertNothingLeft(AppHarness h)
    {
        // A missing staging folder and an empty one both pass; only leftover entries fail.
        var staging = h.Storage(AppFile.StagingFolder);
        Assert.True(!Directory.Exists(staging) || Directory.GetFileSystemEntries(staging).Length == 0, "a staging folder stayed");
    }

    /// <summary>
    /// Covers two phases with one harness: first the update check is redirected with 307, then the
    /// check succeeds and only the book is redirected with 302.
    /// </summary>
    [Fact]
    public void Redirects_of_the_check_and_of_an_archive_are_failures_and_the_other_host_is_never_asked()
    {
        using var other = new HostileServer();
        // The redirect target offers a complete, valid update, so a followed redirect would show
        // up as a request in its Seen queue.
        Offer(other, false, Book(UpdateArchives.NewBook().book), Root());
        using var s = new HostileServer();
        s.Handler = async (ctx, path) =>
        {
            // Returning false hands the request back to the server's normal replies; returning
            // true means the response has been written here.
            if (path != AppFileDownloader.CheckUpdateEndpoint && path != NewBook) return false;
            ctx.Response.StatusCode = path == NewBook ? 302 : 307;
            ctx.Response.RedirectLocation = other.BaseUrl + "/" + path;
            await HostileServer.Send(ctx, ctx.Response.StatusCode, []);
            return true;
        };
        using var h = Run(s);
        Assert.Contains(h.LogLines, l => l.Contains("Redirect: redirect 307") && l.Contains("not followed"));
        Assert.Equal(Shipped, h.DataVersion);

        // the archive's own redirect
        Offer(s, false, Book(UpdateArchives.NewBook().book), Root());
        // Replacing the handler lets the check through again, so the reply just offered reaches
        // the application and the book's address is really tried.
        s.Handler = async (ctx, path) =>
        {
            if (path != NewBook) return false;
            ctx.Response.RedirectLocation = other.BaseUrl + "/" + path;
            await HostileServer.Send(ctx, 302, []);
            return true;
        };
        // This returns true although the book fails, so the result alone does not show that an
        // archive was installed; the asserts below do that.
        Assert.True(UpdateTests.CheckAndDownload(h, new RunWatcher()));
        // The first phase never got as far as an archive, so a count of one also shows that the
        // redirected book was not retried within the run.
        Assert.Equal(1, s.Count(NewBook));
        Assert.False(Installed(h));
        Assert.True(RootInstalled(h)); // the next archive still came
        Assert.Equal(Shipped, h.DataVersion);
        Assert.Empty(other.Seen);
    }

    /// <summary>
    /// The ports are picked at run time, so {other} and {self} are filled in by the test. The
    /// {self} rows point at the right host and port but differ by user info or by scheme, which
    /// must be enough to refuse them.
    /// </summary>
    public static TheoryData<string> ForeignAddresses => new()
    {
        "http://127.0.0.1:{other}/Kelvaro/Books/99.zip", "//127.0.0.1:{other}/Kelvaro/Books/99.zip", "http://user@127.0.0.1:{self}/Kelvaro/Books/99.zip",
        "https://127.0.0.1:{self}/Kelvaro/Books/99.zip", "javascript:alert(1)", "file:///etc/passwd", "../../Books/99.zip",
    };

    [Theory]
    [MemberData(nameof(ForeignAddresses))]
    public void An_archive_address_off_the_servers_own_origin_is_never_fetched(string address)
    {
        using var other = new HostileServer();
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        other.Files["Kelvaro/Books/99.zip"] = book;
        var url = address.Replace("{other}", other.Port.ToString()).Replace("{self}", s.Port.ToString());
        Offer(s, false, ("Books", url, book), Root());
        using var h = Run(s);
        // Requests are recorded before they are answered, so an empty queue proves that no request
        // arrived, not merely that none succeeded.
        Assert.Empty(other.Seen);
        Assert.DoesNotContain(s.Seen, r => r.Path.EndsWith("99.zip"));
        Assert.Contains(h.LogLines, l => l.Contains("not an address on the content server"));
        Assert.False(Installed(h));
        Assert.Equal(Shipped, h.DataVersion);
    }

    [Fact]
    public void An_absolute_address_on_the_servers_own_origin_is_fetched()
    {
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        // Offer files the book under its full address, but the server looks files up with the
        // /Kelvaro/ prefix removed. The relative key is the one that answers the download.
        s.Files[NewBook] = book;
        Offer(s, true, ("Books", s.BaseUrl + "/" + NewBook, book), Root());
        s.Files[NewBook] = book;
        using var h = Run(s);
        Assert.True(Installed(h));
        Assert.Equal(2001, h.DataVersion);
    }

    [Fact]
    public void A_body_longer_than_the_stated_size_is_cut_off_at_once_and_nothing_stays_in_Downloads()
    {
        using var s = new HostileServer();
        Offer(s, false, Book([1]), Root()); // the reply says 1 byte
        // Written by the server's handler on another thread and read by the test, hence the
        // Interlocked calls.
        long sent = 0;
        s.Handler = async (ctx, path) =>
        {
            if (path != NewBook) return false;
            ctx.Response.SendChunked = true; // no length given: the cap must hold while it streams
            var chunk = new byte[64 * 1024];
            try
            {
                for (var i = 0; i < 16_000; i++) // up to 1 GB
                {
                    await ctx.Response.OutputStream.WriteAsync(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception) { /* the client hung up */ }
            ctx.Response.Abort();
            return true;
        };
        using var h = Run(s);
        Assert.Contains(h.LogLines, l => l.Contains("TooLarge"));
        // Counts what the server managed to write, which includes data still in transit when the
        // client hung up. The bound is therefore far above the stated 1 byte, yet far below the
        // roughly 1 GB on offer.
        Assert.True(Interlocked.Read(ref sent) < 64L * 1024 * 1024, "the body was read on to " + sent + " bytes");
        // An oversized body leaves no partial file, unlike a body that was cut off, whose
        // beginning is kept for resuming.
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads")));
        Assert.False(Installed(h));
        Assert.True(RootInstalled(h));
        Assert.Equal(Shipped, h.DataVersion);
    }

    [Fact]
    public void A_slow_archive_arrives_whole_when_bytes_keep_coming_however_long_it_takes()
    {
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        Offer(s, true, Book(book), Root());
        s.Handler = async (ctx, path) =>
        {
            if (path != NewBook) return false;
            ctx.Response.ContentLength64 = book.Length;
            // The added 1 makes up for integer division, so at most 12 pieces are sent: 1000 bytes
            // give pieces of 84, eleven full ones and a last one of 76.
            var piece = book.Length / 12 + 1;
            for (var at = 0; at < book.Length; at += piece)
            {
                await ctx.Response.OutputStream.WriteAsync(book.AsMemory(at, Math.Min(piece, book.Length - at)));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(300); // 3.6 s in all, past the whole-request limit below
            }
            ctx.Response.Close();
            return true;
        };
        var h = new AppHarness(s.BaseUrl);
        using (h)
        {
            // Set between the constructor and Start, because the constructor resets class state
            // and Start makes the requests this limit has to apply to.
            Connection.ConnectionTimeOut = 2;
            h.Start();
            UpdateTests.FinishPanel(h);
            Assert.True(Installed(h), string.Join("\n", h.LogLines.Where(l => l.Contains("AppFile") || l.Contains("http: failed"))));
            Assert.Equal(2001, h.DataVersion);
        }
    }

    public static TheoryData<string> Bombs => new() { "ratio", "entries", "total" };

    /// <summary>
    /// Each kind crosses one ceiling, and the log text checked for it shows which ceiling refused
    /// the archive. The hashes in the reply match the archives, so the refusal cannot come from the
    /// hash check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_archive_past_a_ceiling_is_refused_before_anything_is_unpacked(string kind)
    {
        using var s = new HostileServer();
        var prefix = UpdateArchives.NewBookID + "/";
        var archive = kind switch
        {
            "ratio" => HostileServer.Zeros(prefix + "zeros.bin", 64 * 1024 * 1024), // 64 MiB from about 64 KB
            "entries" => UpdateArchives.Zip(Enumerable.Range(0, 30).Select(i => (prefix + i + ".txt", new byte[] { 1 }))),
            _ => UpdateArchives.Zip([(prefix + "big.bin", RandomNumberGenerator.GetBytes(3 * 1024 * 1024))]),
        };
        Offer(s, true, Book(archive), Root());
        var h = new AppHarness(s.BaseUrl);
        using (h)
        {
            // The limits are lowered after the constructor, which resets class state, so that
            // small archives are enough: 30 entries against a limit of 20.
            if (kind == "entries") ArchiveInstaller.MaxEntries = 20;
            if (kind == "total") ArchiveInstaller.MaxUnpackedBytes = 2 * 1024 * 1024;
            h.Start();
            UpdateTests.FinishPanel(h);
            Assert.Contains(h.LogLines, l => l.Contains("AppFile:fail:") && l.Contains(kind switch { "ratio" => "compression ratio", "entries" => "too many entries", _ => "unpacks to" }));
            Assert.False(Directory.Exists(BookDir(h)));
            AssertNothingLeft(h);
            Assert.True(RootInstalled(h));
            Assert.Equal(Shipped, h.DataVersion);
        }
    }

    [Fact]
    public void A_roots_archive_cannot_write_outside_AppData_and_Config_takes_only_the_known_keys()
    {
        using var s = new HostileServer();
        // The first entry would be acceptable alone. It is there to show that one entry outside
        // AppData/ makes the whole archive fail, which the RootInstalled check below confirms.
        var planted = UpdateArchives.Zip([("AppData/Other/Licenses/UPDATE.txt", "update"u8.ToArray()), ("Save/UserConfig.dat", "not settings"u8.ToArray()), ("Save/planted.txt", "x"u8.ToArray())]);
        Offer(s, true, ("Roots", "Roots/2001.zip", planted));
        var reply = JsonNode.Parse(s.CheckReply)!.AsObject();
        // Mixes a recognised text, an unknown key and an empty value for a stored setting, so that
        // accepting one key can be told apart from accepting them all.
        reply["Config"] = new JsonObject { ["UninstalledOldData"] = "", ["Planted"] = "x", ["ForceUpdateTitle"] = "New!" };
        s.CheckReply = reply.ToJsonString();
        using var h = new AppHarness(s.BaseUrl);
        h.Start();
        UpdateTests.FinishPanel(h);
        var settings = h.Storage("Resource/Save/" + AppConfig.UserConfigFileName);
        Assert.Contains(h.LogLines, l => l.Contains("AppFile:fail:") && l.Contains("outside AppData/"));
        Assert.False(File.Exists(h.Storage("Resource/Save/planted.txt")));
        Assert.False(RootInstalled(h));
        Assert.Equal("New!", AppServices.Settings.GetString("ForceUpdateTitle"));
        Assert.Equal("", AppServices.Settings.GetString("Planted"));
        Assert.Equal("False", AppServices.Settings.GetString(StoredSettings.UninstalledOldData));

        // the next start keeps the content and the settings
        s.CheckReply = "{\"code\":1}";
        // Restart keeps the directories and builds a new host over them, so settings and content
        // are now read back from disk.
        h.Restart();
        h.Start();
        Assert.NotEqual("not settings"u8.ToArray(), File.ReadAllBytes(settings));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Books/1/iAnimation.kpack")));
        Assert.Equal(Shipped, h.DataVersion);
    }

    [Fact]
    public void An_archive_that_breaks_half_way_leaves_none_of_its_entries_and_the_next_archives_still_come()
    {
        using var s = new HostileServer();
        var (_, previews) = UpdateArchives.NewBook();
        // The hash is taken from the already damaged bytes, so the archive passes the hash check
        // and fails only while being unpacked.
        Offer(s, true, Book(HostileServer.DamagedAfterFirst(UpdateArchives.NewBookID + "/")), ("Previews", "Previews/2001.zip", previews), Root());
        using var h = Run(s);
        Assert.Contains(h.LogLines, l => l.Contains("AppFile:fail:") && l.Contains("unpack failed"));
        Assert.False(Directory.Exists(BookDir(h))); // not even its sound first entry
        AssertNothingLeft(h);
        Assert.Equal(1, s.Count("Previews/2001.zip"));
        Assert.True(RootInstalled(h));
        Assert.Equal(Shipped, h.DataVersion); // so the next check offers the broken one again
        Assert.True(UpdateTests.CheckAndDownload(h, new RunWatcher()));
        // One request from the first run and one from this check: the unchanged data version makes
        // the application ask for the book again.
        Assert.Equal(2, s.Count(NewBook));
    }

    [Fact]
    public void An_archive_whose_hash_differs_is_refused_before_unpacking_and_taken_once_it_matches()
    {
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        Offer(s, true, Book(book), Root());
        var reply = JsonNode.Parse(s.CheckReply)!.AsObject();
        var good = reply["Hashes"]![NewBook]!.GetValue<string>();
        // Still 64 hex digits, so the value is well formed and only the comparison can fail.
        reply["Hashes"]![NewBook] = new string('0', 64);
        s.CheckReply = reply.ToJsonString();
        using var h = Run(s);
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN AppFile:fail:") && l.Contains("hash mismatch"));
        Assert.False(Directory.Exists(BookDir(h)));
        Assert.Equal(Shipped, h.DataVersion);

        reply["Hashes"]![NewBook] = good;
        // CheckReply is text, not a view of the JSON object, so every edit has to be serialised
        // again before the server sends it.
        s.CheckReply = reply.ToJsonString();
        Assert.True(UpdateTests.CheckAndDownload(h, new RunWatcher()));
        Assert.True(Installed(h));
        Assert.Equal(2001, h.DataVersion);
    }

    [Fact]
    public void A_body_cut_off_half_way_fails_and_the_next_check_resumes_it_from_where_it_stopped()
    {
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        Offer(s, true, Book(book), Root());
        var cut = true;
        s.Handler = async (ctx, path) =>
        {
            if (path != NewBook || !cut) return false;
            // Cleared before the body is written, so only the first request for the book is cut;
            // the resumed one falls through to SendFile, which honours the range.
            cut = false;
            ctx.Response.ContentLength64 = book.Length;
            await ctx.Response.OutputStream.WriteAsync(book.AsMemory(0, book.Length / 2));
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
            return true;
        };
        using var h = Run(s);
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN AppFile:fail:") && l.Contains("fetch failed"));
        Assert.False(Installed(h));
        Assert.Equal(Shipped, h.DataVersion);
        var part = Assert.Single(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads")));
        var kept = new FileInfo(part).Length;
        // How much of the half reaches the disk before the abort is not fixed, so the test accepts
        // any real part and uses its actual length below.
        Assert.InRange(kept, 1, book.Length - 1);

        Assert.True(UpdateTests.CheckAndDownload(h, new RunWatcher()));
        // The first request has no Range header, recorded as an empty text. If 1000 bytes were
        // kept, the second must be "bytes=1000-", which shows a resume and not a fresh download.
        Assert.Equal(["", "bytes=" + kept + "-"], s.Seen.Where(r => r.Path == NewBook).Select(r => r.Range));
        Assert.True(Installed(h)); // the hash check passed on the joined file
        Assert.Equal(2001, h.DataVersion);
        Assert.Empty(Directory.GetFiles(Path.Combine(h.CacheDir, "Downloads")));
    }

    public static TheoryData<string> Signatures => new() { "unsigned", "other key", "changed index", "archive not in the index", "signed" };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void With_an_index_key_only_a_list_the_key_signed_is_fetched(string kind)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var s = new HostileServer();
        var book = UpdateArchives.NewBook().book;
        var archives = new[] { Book(book), Root() };
        Offer(s, false, archives);
        // With "archive not in the index" the signature is valid but covers only the Roots
        // archive, while the reply still offers the book as well.
        var (index, signature) = HostileServer.SignedIndex(kind == "other key" ? otherKey : key, kind == "archive not in the index" ? [Root()] : archives);
        // Changed after signing. The index ends in "]}" and a newline, so the third byte from the
        // end is the closing bracket; the flipped bit turns it into a backslash and the signature
        // no longer fits.
        if (kind == "changed index") index[^3] ^= 1;
        var reply = JsonNode.Parse(s.CheckReply)!.AsObject();
        if (kind != "unsigned")
        {
            reply["Index"] = Convert.ToBase64String(index);
            reply["IndexSignature"] = signature;
        }
        s.CheckReply = reply.ToJsonString();
        using var h = Run(s, ["--update-index-key", HostileServer.PublicKey(key)]);
        if (kind == "signed")
        {
            Assert.True(Installed(h));
            Assert.Equal(2001, h.DataVersion);
            return;
        }
        Assert.Contains(h.LogLines, l => l.Contains("checkForUpdate:archive list refused"));
        // The list is refused as a whole: even the Roots archive, which a valid index may name, is
        // not requested.
        Assert.DoesNotContain(s.Seen, r => r.Path.EndsWith(".zip"));
        Assert.Equal(Shipped, h.DataVersion);
    }

    [Fact]
    public void The_content_server_passes_the_builders_signed_index_on_and_the_application_installs_what_it_lists()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var server = new Server.ContentServerProcess();
        var (book, previews) = UpdateArchives.NewBook();
        var archives = new[] { Book(book), ("Previews", "Previews/2001.zip", previews), Root() };
        foreach (var (_, path, data) in archives)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server.ContentDir, path))!);
            File.WriteAllBytes(Path.Combine(server.ContentDir, path), data);
        }
        var (index, signature) = HostileServer.SignedIndex(key, archives);
        // The signature is written before the index, so that the server never finds a new
        // index.json without its signature beside it.
        File.WriteAllText(Path.Combine(server.ContentDir, "index.json.sig"), signature + "\n");
        File.WriteAllBytes(Path.Combine(server.ContentDir, "index.json"), index);
        Thread.Sleep(300); // the server notices the new index
        using var h = new AppHarness(server.BaseUrl, deploymentArgs: ["--update-index-key", HostileServer.PublicKey(key)]);
        h.Start();
        UpdateTests.FinishPanel(h);
        // Three is the number of archives listed: book, previews and root.
        Assert.Contains("checkForUpdate:files:3", h.LogLines);
        Assert.True(Installed(h));
        Assert.Equal(2001, h.DataVersion);
    }
}

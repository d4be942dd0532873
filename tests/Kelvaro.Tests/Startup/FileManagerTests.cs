/*
 * Tests the content file manager against real files in a temporary folder: hex names, paths,
 * listing, unpacking, loading of text, pictures, sounds and packages, file creation and wiping.
 * Manager builds a harness and a FileManager component and points the static paths at the harness
 * folders, so it comes first in every test that touches the disk. Answers arrive through callback
 * interfaces, which Recorder turns into a list of strings. Work tied to frames is driven by
 * stepping the host; work on background threads needs StepUntilReal, which also lets real time
 * pass.
 */
using System.IO.Compression;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

/// <summary>
/// The paths and PackageLoadTimeoutSeconds are static on FileManager, so these tests share them.
/// xUnit runs the tests of one class one after another, which keeps one test from changing them
/// under another.
/// </summary>
public class FileManagerTests
{
    /// <summary>
    /// Implements all the callback interfaces at once, so one list shows which answers came, how
    /// many and in what order. Progress is kept apart because its count depends on the archive, and
    /// mixing it in would prevent exact comparison of Events.
    /// </summary>
    private sealed class Recorder : FileManager.UnZipFileDelegate, FileManager.UnZipFileFailDelegate,
        FileManager.AudioDelegate, FileManager.SceneLoaderDelegate, FileManager.CreateFileDelegate
    {
        public readonly List<string> Events = new();
        public readonly List<float> Progress = new();
        public void didUnZipFileBegin(string path, float fileSize) => Events.Add("begin:" + fileSize);
        public void didUnZipFileProgress(string path, float progress) => Progress.Add(progress);
        public void didUnZipFileFinished(string path) => Events.Add("finished");
        public void didUnZipFileFail(string path, string error) => Events.Add("fail");
        public void didAudioLoaded(string tag, string path, AudioClip clip) => Events.Add("audio:" + tag);
        public void didAudioNotFound(string tag, string path) => Events.Add("noaudio:" + tag);
        public void didSceneLoaded(string path) => Events.Add("package");
        public void didSceneNotFound(string path) => Events.Add("nopackage");
        public void didCreateFileFinished(string filePath) => Events.Add("created:" + filePath);
        public void didCreateFileFail(string filePath) => Events.Add("notcreated");
    }

    /// <summary>
    /// The caller owns the returned harness and has to dispose it. A deconstructed tuple cannot be
    /// declared with using, which is why the tests add the line "using var _h = h". The scene is
    /// loaded before the object is made, and the paths are set before the component is added.
    /// </summary>
    private static (StartupHarness h, FileManager fm) Manager()
    {
        var h = new StartupHarness();
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.LoadNow("Empty");
        FileManager.setPaths(h.Root, h.DataDir, h.CacheDir);
        var fm = new SceneObject(FileManager.ObjectName).AddComponent<FileManager>();
        return (h, fm);
    }

    /// <summary>Steps frames until the condition holds, giving background work real time.</summary>
    private static bool StepUntilReal(StartupHarness h, Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, not frame time, because a background read does not advance
        // with the frames. The condition is tested before the first step, so one that already
        // holds returns true without running a frame.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            h.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static bool Logged(StartupHarness h, string part)
    {
        // Searches under the list's lock, so a line added under the same lock cannot change the
        // list during the enumeration.
        lock (h.LogLines) return h.LogLines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    private static byte[] ShippedEntry(string extension)
    {
        using var zip = SafeZip.Open(Path.Combine(StartupHarness.RepoRoot, "src", "Kelvaro", "Assets", "Assets.zip"))!;
        // The argument is matched against the end of the whole entry name, so it can be more than
        // an extension: ShippedPackage passes "Words/4e00/iAnimation" plus the package extension
        // to pick one character. First throws when nothing matches, so a missing asset fails the
        // test at once.
        var entry = zip.Entries.First(e => e.Name.EndsWith(extension, StringComparison.Ordinal));
        return zip.ReadEntry(entry.Name)!;
    }

    /// <summary>
    /// The newline row fixes the padding: code 10 becomes "0a", not "a". The two-character row
    /// shows that the second character is dropped, so different texts can share a name.
    /// </summary>
    [Theory]
    [InlineData("\u4e00", "4e00")]
    [InlineData("A", "41")]
    [InlineData("\n", "0a")]
    [InlineData("\u4e8c\u4e00", "4e8c")]
    [InlineData("", "")]
    public void HexNamesUseTheFirstCodeUnitInLowerCase(string text, string hex) =>
        Assert.Equal(hex, FileManager.ConvertStringToHex(text));

    /// <summary>
    /// Reading is more lenient than writing, which gives lower case only. "10000" is 65536, one
    /// more than a UTF-16 code unit can hold, and gives an empty string just as text that is not
    /// hex does, with no exception.
    /// </summary>
    [Theory]
    [InlineData("4E00", "\u4e00")]
    [InlineData("4e00", "\u4e00")]
    [InlineData("0a", "\n")]
    [InlineData("xyz", "")]
    [InlineData("10000", "")]
    [InlineData("", "")]
    public void HexNamesReadBackInEitherCase(string hex, string text) =>
        Assert.Equal(text, FileManager.ConvertHexToString(hex));

    [Fact]
    public void RootsAndContentDirectoriesAreJoinedBySlashes()
    {
        var (h, _) = Manager();
        using var _h = h;
        // The directories end in a slash, so a name can be appended directly. Words and previews
        // lie under the data folder, downloads under the cache folder.
        Assert.Equal(h.DataDir + "/Resource/AppData/Words/", FileManager.DefaultWordsDirectory);
        Assert.Equal(h.DataDir + "/Resource/AppData/Preview/", FileManager.DefaultPreviewDirectory);
        Assert.Equal(h.CacheDir + "/Text/", FileManager.AddAppDownloadPath("Text/"));
    }

    [Fact]
    public void ListingGivesDirectoriesOnlyDepthFirst()
    {
        var (h, _) = Manager();
        using var _h = h;
        var root = Path.Combine(h.Root, "list");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a.txt"), "");
        File.WriteAllText(Path.Combine(root, "b.txt"), "");
        // Files alone yield an empty list, whichever of the two flag settings is used.
        Assert.Empty(FileManager.listDirectory(root, false, false, false));
        Assert.Empty(FileManager.listDirectory(root, false, true, true));

        Directory.CreateDirectory(Path.Combine(root, "4e00", "inner"));
        File.WriteAllText(Path.Combine(root, "4e00", "Outline.xml"), "");
        // With the last two flags set only the top level is listed. With all flags clear the
        // nested directory follows its parent, and with just the first one set the result is
        // empty. Outline.xml appears in none of them, and a missing root gives an empty list
        // instead of an exception.
        Assert.Equal(new[] { Path.Combine(root, "4e00") }, FileManager.listDirectory(root, false, true, true));
        Assert.Equal(new[] { Path.Combine(root, "4e00"), Path.Combine(root, "4e00", "inner") }, FileManager.listDirectory(root, false, false, false));
        Assert.Empty(FileManager.listDirectory(root, true, false, false));
        Assert.Empty(FileManager.listDirectory(Path.Combine(root, "missing"), false, false, false));
    }

    [Fact]
    public void ExistenceChecksTellFilesFromDirectoriesAndLookInsideArchives()
    {
        var (h, _) = Manager();
        using var _h = h;
        var file = Path.Combine(h.Root, "here.txt");
        File.WriteAllText(file, "x");
        Assert.True(FileManager.isFileExist(file));
        Assert.False(FileManager.isFileExist(h.Root));
        Assert.False(FileManager.isFileExist(Path.Combine(h.Root, "nothing.txt")));
        Assert.False(FileManager.isFileExist(""));
        Assert.True(FileManager.isDirectoryExist(h.Root));

        // The archive has to exist before the jar addresses below are asked about. The part before
        // "!/" names the archive and the rest the entry in it; an address that ends in a slash
        // names a directory and so does not count as a file.
        h.WriteAssetsZip();
        Assert.True(FileManager.isFileExist("jar:file://" + h.AssetsZip + "!/AppData/Words/4e00/Outline.xml"));
        Assert.False(FileManager.isFileExist("jar:file://" + h.AssetsZip + "!/AppData/Words/4e00/Missing.xml"));
        Assert.False(FileManager.isFileExist("jar:file://" + h.AssetsZip + "!/AppData/Words/4e00/"));
    }

    [Fact]
    public void TextAndPicturesLoadFromFilesAndMissingOnesAreNone()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var text = Path.Combine(h.Root, "t.xml");
        // UTF8Encoding(true) puts a byte order mark at the start of the file. The expected text
        // has none, so the loader must strip it; otherwise an invisible character would precede
        // the first tag.
        File.WriteAllText(text, "<a>學</a>", new UTF8Encoding(true));
        Assert.Equal("<a>學</a>", fm.loadTextFileFromPath(text));
        Assert.Null(fm.loadTextFileFromPath(Path.Combine(h.Root, "none.xml")));

        var png = Path.Combine(h.Root, "p.png");
        File.WriteAllBytes(png, ShippedEntry(".png"));
        var sprite = fm.loadSpriteFromPath(png)!;
        // The native width equals the texture width, so the sprite is one unit per pixel.
        Assert.True(sprite.Texture.Width > 0 && sprite.NativeSize.X == sprite.Texture.Width);
        Assert.Null(fm.loadSpriteFromPath(text)); // not a picture
        Assert.Null(fm.loadSpriteFromPath(Path.Combine(h.Root, "none.png")));
    }

    [Fact]
    public void UnpackingSkipsMacMetadataAndReportsProgressOneEntryPerFrame()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var zip = Path.Combine(h.Root, "mac.zip");
        // The sizes add up to 100 + 10 + 10 + 300 = 420, the figure expected in the begin event.
        // The total therefore includes the two metadata entries, although they are never written.
        Assert.True(SafeZip.Create(zip, [
            ("AppData/Words/4e00/Outline.xml", new byte[100]),
            ("__MACOSX/AppData/._Outline.xml", new byte[10]),
            ("AppData/.DS_Store", new byte[10]),
            ("AppData/Words/4e00/Config.xml", new byte[300]),
        ]));
        // The target keeps its trailing slash because entry names are appended to it as plain text
        // in the checks below.
        var target = Path.Combine(h.Root, "out") + "/";
        var r = new Recorder();
        fm.unZipFile(r, zip, "", target, true);
        // Begin is reported inside the call, before any frame has run.
        Assert.Equal(new[] { "begin:420" }, r.Events);
        h.Host.Step();
        Assert.DoesNotContain("finished", r.Events); // spread over frames
        Assert.True(h.Host.StepUntil(() => r.Events.Contains("finished"), 1));
        Assert.True(File.Exists(target + "AppData/Words/4e00/Outline.xml"));
        Assert.True(File.Exists(target + "AppData/Words/4e00/Config.xml"));
        Assert.False(Directory.Exists(target + "__MACOSX"));
        Assert.False(File.Exists(target + "AppData/.DS_Store"));
        Assert.Equal(0f, r.Progress[0]);
        Assert.Equal(1f, r.Progress[^1]);
        // Sorting must change nothing: progress may repeat a value but never falls on its way from
        // 0 to 1.
        Assert.Equal(r.Progress.Order(), r.Progress);
        Assert.True(File.Exists(zip)); // the archive stays
    }

    [Fact]
    public void AnArchiveOfDirectoriesOnlyReportsBeginAndFinishedAndMakesNothing()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var zip = Path.Combine(h.Root, "dirs.zip");
        Assert.True(SafeZip.Create(zip, [("AppData/", []), ("AppData/Words/", [])]));
        var target = Path.Combine(h.Root, "out") + "/";
        var r = new Recorder();
        fm.unZipFile(r, zip, "", target, true);
        // With no file to write, the finish comes within the call even though unpacking was asked
        // to spread over frames. Directories arise only from the files in them, so AppData is not
        // created.
        Assert.Equal(new[] { "begin:0", "finished" }, r.Events);
        Assert.False(Directory.Exists(target + "AppData"));
    }

    [Fact]
    public void AHostileArchiveWritesNothingOutsideItsTarget()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var zip = Path.Combine(h.Root, "hostile.zip");
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // ZipArchive stores these names as given. From the target deep/out the first two both
            // climb to deep, and the third is rooted, so Path.Combine with the target would
            // discard the target. The last one is ordinary and must still be unpacked.
            foreach (var name in new[] { "../escaped.txt", "AppData/../../escaped2.txt", Path.Combine(h.Root, "absolute.txt"), "AppData/fine.txt" })
                using (var s = z.CreateEntry(name).Open()) s.Write("x"u8);
        }
        // The target lies two levels down, so an entry that did climb out would still land inside
        // the harness folder, where the checks look for it.
        var target = Path.Combine(h.Root, "deep", "out") + "/";
        var r = new Recorder();
        // This shorter overload finishes before it returns, so no frame is stepped before the
        // checks.
        fm.unZipFile(r, zip, target);
        Assert.Contains("finished", r.Events);
        Assert.True(File.Exists(target + "AppData/fine.txt"));
        Assert.False(File.Exists(Path.Combine(h.Root, "deep", "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(h.Root, "deep", "escaped2.txt")));
        Assert.False(File.Exists(Path.Combine(h.Root, "absolute.txt")));
        Assert.Contains(h.LogLines, l => l.Contains("skipped entry"));
    }

    [Fact]
    public void ABrokenArchiveIsReportedAsAFailureNotAsFinished()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var zip = Path.Combine(h.Root, "broken.zip");
        File.WriteAllText(zip, "PK but not really");
        var r = new Recorder();
        // Both failures, a file that is no archive and a path that does not exist, are answered
        // within the call and without a begin event.
        fm.unZipFile(r, zip, Path.Combine(h.Root, "out") + "/");
        fm.unZipFile(r, Path.Combine(h.Root, "missing.zip"), Path.Combine(h.Root, "out") + "/");
        Assert.Equal(new[] { "fail", "fail" }, r.Events);
    }

    [Fact]
    public void ACachedSoundIsAnsweredBeforeTheCallReturnsWithTheSecondTag()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var mp3 = Path.Combine(h.Root, "Audio_HK.mp3");
        File.WriteAllBytes(mp3, ShippedEntry(".mp3"));
        var r = new Recorder();
        fm.loadAudioClipFromPath(r, "first", mp3);
        Assert.Empty(r.Events); // loads in the background
        Assert.True(StepUntilReal(h, () => r.Events.Count == 1));
        Assert.Equal("audio:first", r.Events[0]);
        // The second request is answered from the cache inside the call, and the answer carries
        // the tag of this request, not the one the clip was loaded under.
        fm.loadAudioClipFromPath(r, "second", mp3);
        Assert.Equal(new[] { "audio:first", "audio:second" }, r.Events);

        // A missing file is also answered at once, without a background load.
        fm.loadAudioClipFromPath(r, "missing", Path.Combine(h.Root, "none.mp3"));
        Assert.Equal("noaudio:missing", r.Events[^1]);
        fm.clearAudioCache();
        Assert.Empty(fm.clipCache);
    }

    [Fact]
    public void APackageIsLoadedOnceForTwoRequestsAndUnloadedWithItsPath()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var path = Path.Combine(h.Root, "iAnimation" + AssetPackage.Extension);
        File.WriteAllBytes(path, ShippedEntry(AssetPackage.Extension));
        var first = new Recorder();
        var second = new Recorder();
        fm.loadSceneFromPath(first, path);
        // This request arrives before any frame has run for the first one. Both callers must be
        // told, yet only one package may be loaded, or the second copy would stay behind when the
        // path is unloaded.
        fm.loadSceneFromPath(second, path);
        Assert.True(StepUntilReal(h, () => first.Events.Count == 1 && second.Events.Count == 1));
        Assert.Equal("package", first.Events[0]);
        Assert.Equal("package", second.Events[0]);
        Assert.Single(fm.loadedAssets);
        Assert.Single(h.Host.Engine.Packages.Loaded);
        // FileManager and the engine hold the same package object under the same path, so
        // unloading has to clear both.
        Assert.Same(h.Host.Engine.Packages.Get(path), fm.loadedAssets[path]);

        var third = new Recorder();
        fm.loadSceneFromPath(third, path); // already loaded: told without another load
        Assert.Equal(new[] { "package" }, third.Events);

        fm.unloadSceneFromPath(path);
        Assert.Empty(fm.loadedAssets);
        Assert.Null(h.Host.Engine.Packages.Get(path));
        fm.unloadSceneFromPath(path); // not loaded: ignored

        var missing = new Recorder();
        // A missing package is answered within the call, so no stepping is needed.
        fm.loadSceneFromPath(missing, Path.Combine(h.Root, "none" + AssetPackage.Extension));
        Assert.Equal(new[] { "nopackage" }, missing.Events);
    }

    /// <summary>A shipped character package with its scene's text replaced, or its scene's compressed data damaged.</summary>
    private static byte[] ShippedPackage(string? scene, bool damage = false)
    {
        var original = new MemoryStream(ShippedEntry("Words/4e00/iAnimation" + AssetPackage.Extension));
        var output = new MemoryStream();
        // The package is a zip, copied entry by entry so that one can be swapped. The output
        // archive writes its directory only when disposed, so the bytes are taken after this
        // block, and leaveOpen keeps the stream usable until then.
        using (var from = new ZipArchive(original, ZipArchiveMode.Read))
        using (var to = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in from.Entries)
            {
                using var data = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(data);
                // Entries under "scenes/" get the replacement text; the others keep their bytes,
                // so the package is wrong in that one respect only.
                var bytes = scene != null && e.FullName.StartsWith("scenes/", StringComparison.Ordinal) ? Encoding.UTF8.GetBytes(scene) : data.ToArray();
                using var w = to.CreateEntry(e.FullName, CompressionLevel.Optimal).Open();
                w.Write(bytes);
            }
        var zip = output.ToArray();
        if (damage)
        {
            var name = Encoding.UTF8.GetBytes("scenes/");
            // A zip local header is 30 fixed bytes followed by the entry name, so the first match
            // of the name minus 30 is the start of the header.
            var header = zip.AsSpan().IndexOf(name) - 30;
            // The lengths of the name and the extra field stand at offsets 26 and 28, and the data
            // follows both. With a 15-byte name and no extra field, the data starts 45 bytes after
            // the header.
            var at = header + 30 + BitConverter.ToUInt16(zip, header + 26) + BitConverter.ToUInt16(zip, header + 28);
            // Changes 28 bytes of the compressed data and leaves headers and directory intact, so
            // the archive still opens and the damage shows only when the scene is read.
            for (var i = 2; i < 30; i++) zip[at + i] ^= 0x5A;
        }
        return zip;
    }

    /// <summary>
    /// The rows fail at different depths: a whole archive with unusable scene text, a whole archive
    /// with unreadable scene data, and an archive cut to two thirds, which loses the directory at
    /// its end. The "is var" pattern always matches and only names the package so that it can be
    /// sliced.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCharacterPackages => new()
    {
        { "scene null", ShippedPackage("null") },
        { "scene []", ShippedPackage("[]") },
        { "damaged compressed data", ShippedPackage(null, damage: true) },
        { "truncated", ShippedPackage(null) is var whole ? whole[..(whole.Length * 2 / 3)] : [] },
    };

    [Theory]
    [MemberData(nameof(DamagedCharacterPackages))]
    public void ADamagedCharacterPackageIsNotFoundWithALogLineAndTheNextOneStillLoads(string what, byte[] package)
    {
        var (h, fm) = Manager();
        using var _h = h;
        var bad = Path.Combine(h.Root, "bad", "iAnimation" + AssetPackage.Extension);
        var good = Path.Combine(h.Root, "good", "iAnimation" + AssetPackage.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        Directory.CreateDirectory(Path.GetDirectoryName(good)!);
        File.WriteAllBytes(bad, package);
        File.WriteAllBytes(good, ShippedPackage(null));
        var r = new Recorder();
        fm.loadSceneFromPath(r, bad);
        // The file exists, so nothing is answered yet: the damage is found only when the
        // background load reads it.
        Assert.Empty(r.Events);
        Assert.True(StepUntilReal(h, () => r.Events.Count == 1), what);
        Assert.Equal("nopackage", r.Events[0]);
        Assert.True(Logged(h, "loadSceneFromPath:not an asset package:" + bad));
        // A failed load must leave no entry, or a later request for this path would be told that
        // the package is loaded.
        Assert.Empty(fm.loadedAssets);

        // Uses the same manager and the same file name in another folder, to show that a failure
        // does not block later loads.
        fm.loadSceneFromPath(r, good);
        Assert.True(StepUntilReal(h, () => r.Events.Count == 2), what);
        Assert.Equal("package", r.Events[1]);
    }

    [Fact]
    public void APackageReadThatNeverEndsIsAnsweredNotFoundAfterTheTimeLimit()
    {
        // The test depends on mkfifo, which Windows does not provide.
        if (OperatingSystem.IsWindows()) return;
        var (h, fm) = Manager();
        using var _h = h;
        // Shortened so the answer comes well inside the ten seconds StepUntilReal allows. The
        // value is static, so the finally block sets it to 60 for the tests that follow.
        FileManager.PackageLoadTimeoutSeconds = 0.5;
        // a named pipe with no writer: opening it for reading waits for ever
        var stalled = Path.Combine(h.Root, "stalled" + AssetPackage.Extension);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [stalled])) mk.WaitForExit();
        try
        {
            var r = new Recorder();
            fm.loadSceneFromPath(r, stalled);
            Assert.True(StepUntilReal(h, () => r.Events.Count == 1));
            Assert.Equal("nopackage", r.Events[0]);
            Assert.True(Logged(h, "loadSceneFromPath:no answer within 0.5 s:" + stalled));
        }
        finally
        {
            // let the stalled read end
            using (var w = new FileStream(stalled, FileMode.Open, FileAccess.Write)) { }
            FileManager.PackageLoadTimeoutSeconds = 60;
        }
    }

    [Fact]
    public void CreatingAFileTakesTwoFramesAndAFailureIsReported()
    {
        var (h, fm) = Manager();
        using var _h = h;
        var dir = Path.Combine(h.Root, "made", "deeper") + "/";
        var r = new Recorder();
        // The directory ends in a slash because the reported path is directory and name simply
        // joined. Neither "made" nor "deeper" exists yet; createFile has to make them.
        fm.createFile(r, dir, "a.bin", [1, 2, 3]);
        Assert.Empty(r.Events);
        h.Host.Step(2);
        Assert.Equal(new[] { "created:" + dir + "a.bin" }, r.Events);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(dir + "a.bin"));

        // A file already holds the name the directory would need, so creating the directory fails
        // without any change of permissions.
        var blocker = Path.Combine(h.Root, "blocker");
        File.WriteAllText(blocker, "a file where a directory should be");
        fm.createFile(r, blocker + "/", "b.bin", [1]);
        h.Host.Step(2);
        Assert.Equal("notcreated", r.Events[^1]);
    }

    [Fact]
    public void WipingContentKeepsTheAppDataDirectoryAndWipingStorageKeepsThePlatformFiles()
    {
        var (h, _) = Manager();
        using var _h = h;
        var appData = h.Storage("Resource/AppData");
        Directory.CreateDirectory(Path.Combine(appData, "Words", "4e00"));
        File.WriteAllText(Path.Combine(appData, "Words", "4e00", "Outline.xml"), "");
        File.WriteAllText(Path.Combine(appData, "loose.txt"), "");
        File.WriteAllText(h.Storage("data.dat"), "");
        // Empties AppData, both loose files and subfolders, but keeps the directory itself and
        // leaves data.dat beside Resource alone.
        FileManager.removeAllGameRes();
        Assert.True(Directory.Exists(appData));
        Assert.Empty(Directory.EnumerateFileSystemEntries(appData));
        Assert.True(File.Exists(h.Storage("data.dat")));

        AppServices.Settings.SetString("kept", "1");
        // Saving puts the settings file on disk, so the last check can show that it survives.
        // deleteAllFile removes data.dat and the whole Resource folder, which makes it the wider
        // of the two wipes.
        AppServices.Settings.Save();
        FileManager.deleteAllFile();
        Assert.False(File.Exists(h.Storage("data.dat")));
        Assert.False(Directory.Exists(h.Storage("Resource")));
        Assert.True(File.Exists(h.Storage(KeyValueSettings.DefaultFileName)));
    }
}

/*
 * Tests asset packages from building a zip on disk to reading the objects its scene creates. The
 * helpers write a manifest, scenes, a controller and a picture into an archive; a test passes its
 * path to Packages.LoadAsync and steps a headless host until the callback answers. One test
 * follows a good package through load, scene build and unload. The others feed in damaged or
 * absent ones and expect null as the answer, with later requests still served. Component types
 * have to be registered before the scene is built, because the builder creates components by
 * registered name.
 */
using System.Text;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class PackageTests
{
    /// <summary>
    /// Its public fields carry the same names as the keys in the scene text, which is how the
    /// loaded values are matched to them. Between them they cover a list of object references, a
    /// single reference, a number and a string.
    /// </summary>
    public sealed class Marker : Component
    {
        public List<SceneObject> listenObject = new();
        public SceneObject? mask;
        public float spriteScale;
        public string bookID = "";
    }

    /// <summary>
    /// A component named in the scene text but not registered. Its constructor counts instances, so
    /// a builder that created types merely by name would show up as a count above zero.
    /// </summary>
    public sealed class Hostile : Component
    {
        /// <summary>
        /// Static, so it outlives a single test; the test that reads it sets it to zero first.
        /// </summary>
        public static int Created;
        public Hostile() { Created++; }
    }

    /// <summary>
    /// Makes a 4 by 4 opaque white picture: 4 * 4 pixels of 4 bytes are the 64 bytes of 255. It
    /// goes through a temporary file because WritePng writes to a path, and the bytes are read back
    /// before the directory is disposed.
    /// </summary>
    private static byte[] Png()
    {
        var t = new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        using var tmp = new Services.TempDir();
        var path = tmp.File("dot.png");
        SoftwareRasterizer.WritePng(t.Pixels!, 4, 4, path);
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Writes a complete package into dir and returns its path. The names must agree across
    /// entries: the manifest lists 4e00, its objects are in scenes/4e00.json, and the Animator's
    /// "draw" is found as controllers/draw.controller.json.
    /// </summary>
    private static string MakePackage(string dir)
    {
        // References are slash-separated paths from the root object. Marker points at its own
        // child and at mask_0, which both come later in the text, so references can be resolved
        // only after the objects they name exist. Sprites are named both as "dot" and as
        // "pictures/dot".
        var scene = """
        { "name": "4e00", "objects": [
          { "name": "wordCanvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "wordDraw", "components": [
                { "type": "Marker", "listenObject": [ {"ref": "wordCanvas/wordDraw/hint_point_0_a"} ],
                  "mask": {"ref": "wordCanvas/mask_0"}, "spriteScale": 0.5, "bookID": "1" },
                { "type": "Animator", "controller": "draw" },
                { "type": "Hostile" },
                { "type": "System.IO.FileInfo" } ],
              "children": [ { "name": "hint_point_0_a", "rect": { "position": [10, 20] },
                              "components": [ { "type": "Image", "sprite": "dot", "color": [1, 0, 0, 0] } ] } ] },
            { "name": "mask_0", "active": false, "components": [ { "type": "Image", "sprite": "pictures/dot" }, { "type": "Mask", "showMaskGraphic": false } ] } ] } ] }
        """;
        // The default state is "stop" although the controller is called "draw", so the state
        // checked later can come only from the "default" key.
        var controller = """{ "default": "stop", "states": [ { "name": "stop", "length": 0 }, { "name": "draw", "length": 2 } ] }""";
        var path = Path.Combine(dir, "iAnimation" + AssetPackage.Extension);
        SafeZip.Create(path, new (string, byte[])[]
        {
            ("manifest.json", Encoding.UTF8.GetBytes("""{ "format": "kelvaro-package", "version": 1, "scenes": ["4e00"] }""")),
            ("scenes/4e00.json", Encoding.UTF8.GetBytes(scene)),
            ("controllers/draw.controller.json", Encoding.UTF8.GetBytes(controller)),
            ("pictures/dot.png", Png()),
        });
        return path;
    }

    /// <summary>
    /// Follows a good package from request to unload: both callbacks answer, the scene becomes
    /// known, its references and values arrive in the components, and unloading takes the scene
    /// away again.
    /// </summary>
    [Fact]
    public void APackageLoadsOnALaterFrameAndItsSceneBuildsOnlyKnownComponents()
    {
        // Must come before the scene is built; without it Marker would be skipped just as Hostile
        // is.
        ComponentRegistry.Register<Marker>();
        Hostile.Created = 0;
        using var host = TestEnv.Host();
        // Gives the additive load further down a current scene to add to.
        host.Engine.Scenes.Register("base", _ => { });
        host.Engine.Scenes.LoadNow("base");
        using var tmp = new Services.TempDir();
        var path = MakePackage(tmp.Path);
        AssetPackage? got = null;
        var calls = 0;
        host.Engine.Packages.LoadAsync(path, p => { got = p; calls++; });
        host.Engine.Packages.LoadAsync(path, _ => calls++); // a second request while loading
        // No frame has run yet, so a callback invoked from inside LoadAsync would fail here.
        Assert.Equal(0, calls);
        // Two requests for one path must give two answers; a second request that was dropped as a
        // duplicate would leave the count at 1.
        Assert.True(host.WaitFor(() => calls == 2));
        Assert.NotNull(got);
        Assert.True(host.Engine.Scenes.Exists("4e00"));

        host.Engine.Scenes.Load("4e00", SceneLoadMode.Additive);
        host.Step(2);
        var draw = host.Get("wordDraw");
        var marker = draw.GetComponent<Marker>()!;
        Assert.Same(host.Get("hint_point_0_a"), marker.listenObject.Single());
        // mask_0 is inactive in the scene text, so the lookup has to include inactive objects.
        Assert.Same(host.Engine.Scenes.FindObjectIncludingInactive("mask_0"), marker.mask);
        Assert.Equal(0.5f, marker.spriteScale);
        Assert.Equal("1", marker.bookID);
        Assert.Equal(0, Hostile.Created);                      // not registered: never created
        Assert.Equal("stop", draw.GetComponent<Animator>()!.CurrentStateName);
        var dot = host.Get("hint_point_0_a");
        Assert.Equal(new System.Numerics.Vector2(10, 20), dot.Rect.AnchoredPosition);
        Assert.NotNull(dot.GetComponent<Image>()!.Sprite);
        // The fourth number of the colour [1, 0, 0, 0] is the alpha.
        Assert.Equal(0f, dot.GetComponent<Image>()!.Alpha);

        Assert.True(host.Engine.Packages.Unload(path));
        // The scene was registered by the package, so it has to go when the package does.
        Assert.False(host.Engine.Scenes.Exists("4e00"));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// Packs the texts as UTF-8 entries and returns the archive as bytes, so that callers can
    /// damage them before use. The archive is built in a temporary directory, which is removed even
    /// when the assertion fails.
    /// </summary>
    private static byte[] Zip(params (string name, string text)[] entries)
    {
        var dir = Directory.CreateTempSubdirectory("pkg");
        try
        {
            var path = Path.Combine(dir.FullName, "p" + AssetPackage.Extension);
            Assert.True(SafeZip.Create(path, entries.Select(e => (e.name, Encoding.UTF8.GetBytes(e.text)))));
            return File.ReadAllBytes(path);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Names the single scene "s", so packages using it need an entry called scenes/s.json to be
    /// complete.
    /// </summary>
    private const string Manifest = """{ "format": "kelvaro-package", "version": 1, "scenes": ["s"] }""";
    private const string GoodScene = """{ "name": "s", "objects": [ { "name": "a" } ] }""";

    /// <summary>A package whose one scene holds <paramref name="scene"/>.</summary>
    private static byte[] WithScene(string scene) => Zip(("manifest.json", Manifest), ("scenes/s.json", scene));

    /// <summary>The package with a run of bytes inside its scene's compressed data overwritten.</summary>
    private static byte[] DamagedCompressedData()
    {
        // The 200 objects make the compressed data long enough to contain the whole run of bytes
        // overwritten below.
        var bytes = WithScene("{ \"name\": \"s\", \"objects\": [" + string.Join(",", Enumerable.Range(0, 200).Select(i => "{ \"name\": \"o" + i + "\" }")) + "] }");
        // A zip local header has 30 fixed bytes and then the entry's name, so the header starts 30
        // bytes before the name.
        var header = bytes.AsSpan().IndexOf("scenes/s.json"u8) - 30; // the local header comes first
        // Compares the local header signature, so that a wrong offset fails here and not as a
        // puzzling result later.
        Assert.Equal(0x04034b50u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(header)));
        // The data follows the fixed part, the name and the extra field, whose lengths are stored
        // at offsets 26 and 28. The name here has 13 bytes, so with an empty extra field the data
        // would start at header + 43.
        var data = header + 30 + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(header + 26))
                   + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(header + 28));
        // Overwrites 36 bytes, offsets 4 to 39 of the data. Headers and directory stay intact, so
        // the archive still opens and the failure comes when the entry is read.
        for (var i = 4; i < 40; i++) bytes[data + i] = 0xFF;
        return bytes;
    }

    /// <summary>
    /// Each row is a label for the failure messages and the bytes of one package. The rows fail at
    /// different stages: the scene has the wrong JSON shape, the manifest is absent, an entry does
    /// not decompress, or the bytes are not a zip at all.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedPackages => new()
    {
        { "scene []", WithScene("[]") },
        { "scene null", WithScene("null") },
        { "scene a text", WithScene("\"s\"") },
        { "scene a number", WithScene("42") },
        { "scene not JSON", WithScene("{ \"name\": ") },
        { "no manifest", Zip(("scenes/s.json", GoodScene)) },
        { "truncated archive", WithScene(GoodScene) is var whole ? whole[..(whole.Length / 2)] : [] },
        { "damaged compressed data", DamagedCompressedData() },
        { "compressed data that breaks the inflater", Services.SafeZipTests.RawDeflatedEntry(Convert.FromHexString("6cbc7938946d1fff7fce621a0c66507666060cca96ad0583b1a4c55aba955d913d912d66b20e255152c82e54a290255b2475977dcfbecb2eeb58667ec7743fcff37d9edff7fbc71c735c8eebbae63aaef3fcacefd747b4f1"), "scenes/s.json", ("manifest.json", [3, 0])) },
        { "not a zip", "not a zip"u8.ToArray() },
        { "empty file", [] },
    };

    /// <summary>
    /// Every malformed package is answered as none on a later frame with a log line, and a
    /// good package asked for afterwards still loads: no failure leaves a request waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedPackages))]
    public void AMalformedPackageAnswersNoneOnALaterFrameAndBlocksNoLaterRequest(string what, byte[] package)
    {
        using var host = TestEnv.Host();
        var dir = Directory.CreateTempSubdirectory("pkg");
        var lines = new List<string>();
        // The list is locked here and where it is read, so a line logged from another thread
        // cannot change it during the check.
        Action<string> listen = l => { lock (lines) lines.Add(l); };
        Log.AddListener(listen);
        try
        {
            var bad = Path.Combine(dir.FullName, "bad" + AssetPackage.Extension);
            var good = Path.Combine(dir.FullName, "good" + AssetPackage.Extension);
            File.WriteAllBytes(bad, package);
            File.WriteAllBytes(good, WithScene(GoodScene));
            var answers = new List<(string, AssetPackage?)>();
            // Asks twice for the same bad path, because a failure must answer each waiting
            // callback and not just the first.
            host.Engine.Packages.LoadAsync(bad, p => answers.Add(("bad", p)));
            host.Engine.Packages.LoadAsync(bad, p => answers.Add(("bad again", p)));
            Assert.Empty(answers);
            Assert.True(host.WaitFor(() => answers.Count == 2), what + ": no answer");
            Assert.All(answers, a => Assert.Null(a.Item2));
            lock (lines) Assert.Contains(lines, l => l.Contains("asset package", StringComparison.Ordinal) || l.Contains("scene", StringComparison.Ordinal));

            // Uses the same host after the failures; a loader still busy with the bad package
            // would never get to this one.
            host.Engine.Packages.LoadAsync(good, p => answers.Add(("good", p)));
            Assert.True(host.WaitFor(() => answers.Count == 3), what + ": a later request was blocked");
            Assert.NotNull(answers[2].Item2);
            // A failed load must not be kept as a loaded package.
            Assert.Null(host.Engine.Packages.Get(bad));
        }
        finally
        {
            // The log is shared by the whole process, so a listener left behind would go on
            // collecting lines from other tests.
            Log.RemoveListener(listen);
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Puts a file that is not a zip and a path with no file side by side: both must answer null,
    /// with no exception reaching the caller.
    /// </summary>
    [Fact]
    public void AMissingOrBrokenPackageAnswersNone()
    {
        using var host = TestEnv.Host();
        using var tmp = new Services.TempDir();
        var broken = tmp.File("broken" + AssetPackage.Extension);
        File.WriteAllText(broken, "not a zip");
        var answers = new List<AssetPackage?>();
        host.Engine.Packages.LoadAsync(broken, answers.Add);
        host.Engine.Packages.LoadAsync("/nonexistent/iAnimation.kpack", answers.Add);
        Assert.True(host.WaitFor(() => answers.Count == 2));
        Assert.All(answers, Assert.Null);
        File.Delete(broken);
    }
}

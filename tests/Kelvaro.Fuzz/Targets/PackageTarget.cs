/*
 * Fuzzes asset packages from the archive down to playing animations. Build makes the inputs from
 * shipped packages, either by damaging the raw bytes or by unpacking one, mutating a single JSON
 * entry and packing it again. Run writes the input to one fixed path, loads it, builds its scenes,
 * plays the animator states and unloads everything. The fixture and its engine are shared by all
 * inputs, so each package must be unloaded before the next is loaded.
 */
using System.IO.Compression;
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// Asset packages: read, every scene built (with the application's component types), a few
/// frames run (animators play their controllers), then unloaded. Inputs are the shipped
/// character and book packages damaged as bytes, or rebuilt with one of their scene
/// descriptions, controllers or sprite descriptions damaged.
/// </summary>
public sealed class PackageTarget : FuzzTarget
{
    private AppFixture? _app;
    private string _path = "";

    public override string Name => "package";
    public override string Description => "asset packages with their scene descriptions, controllers and sprite descriptions: AssetPackage.Read, scene build, animators";

    /// <summary>
    /// Build uses Tokens, which is declared below but is static and so already set when this
    /// initialiser runs.
    /// </summary>
    public override Gen<byte[]> Inputs { get; } = Build();

    private static readonly string[] Tokens = ["\"type\":", "\"components\":", "\"children\":", "\"ref\":", "\"sprite\":", "\"controller\":", "\"Animator\"", "\"Image\"", "\"Canvas\"", "\"DrawPanel\"", "\"states\":", "\"tracks\":", "\"keys\":", "\"length\":", "-1", "1e38", "[0]", "{}", "[]", "null"];

    private static Gen<byte[]> Build()
    {
        var packages = Seeds.ShippedFiles(n => n.EndsWith(AssetPackage.Extension, StringComparison.Ordinal), 3);
        var entries = packages.Select(ReadEntries).ToList();
        var dict = Mutator.CommonTokens.Concat(Tokens).Select(Seeds.Utf8).ToArray();
        // One to six edits for an input, each an operation number from 0 to 12 with three free
        // numbers for Mutator.Apply.
        var edit = Gen.Select(Gen.Int[0, 12], Gen.UInt, Gen.UInt, Gen.UInt).Array[1, 6];
        var repacked = Gen.Select(Gen.Int[0, entries.Count - 1], Gen.UInt, edit, (p, which, edits) =>
        {
            var list = entries[p];
            var json = list.Select((e, i) => (e, i)).Where(x => x.e.Name.EndsWith(".json", StringComparison.Ordinal)).ToList();
            // The modulo maps any number to a JSON entry, and .i gives its place in the full list.
            // With 3 JSON entries, 7 picks 7 % 3 = 1, the second. Each seed package needs at least
            // one JSON entry, as a modulo by zero throws.
            var pick = json[(int)(which % (uint)json.Count)].i;
            // Packing again gives a well-formed archive, so the damage reaches the JSON readers
            // instead of being stopped at the zip layer.
            return Pack(list.Select((e, i) => i == pick ? (e.Name, Mutator.Apply(e.Data, e.Data, edits, dict)) : e));
        });
        // Six inputs in ten are repacked ones, four are damaged as bytes.
        return Gen.Frequency((6, repacked), (4, Mutator.Mutations(packages)));
    }

    private static List<(string Name, byte[] Data)> ReadEntries(byte[] package)
    {
        using var zip = SafeZip.Open(package)!;
        // ToList reads every entry now, because the archive is closed when the method returns.
        return zip.Entries.Where(e => !e.IsDirectory).Select(e => (e.Name, zip.ReadEntry(e.Name)!)).ToList();
    }

    private static byte[] Pack(IEnumerable<(string Name, byte[] Data)> entries)
    {
        var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // ToArray.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Disposed on every pass, since an archive being created allows one open entry at
                // a time. PNG data is already compressed and is stored as it is.
                using var s = zip.CreateEntry(name, name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public override void Setup()
    {
        _app = new AppFixture("package");
        // Scene descriptions name the application's component types, so these are registered
        // before the first package is built.
        TracingComponents.Register();
        _path = Path.Combine(_app.Dir.Path, "iAnimation" + AssetPackage.Extension);
    }

    public override void Run(byte[] input)
    {
        File.WriteAllBytes(_path, input);
        var engine = _app!.Host.Engine;
        var pkg = engine.Packages.LoadNow(_path);
        // A refused package is a handled input, with nothing to unload.
        if (pkg == null) return;
        try
        {
            var scenes = new List<Scene>();
            // Additive loading keeps the fixture's own scene and the package's earlier scenes in
            // place.
            foreach (var name in pkg.SceneNames.ToList()) scenes.Add(engine.Scenes.LoadNow(name, SceneLoadMode.Additive));
            // Every state is played for a frame, not just the one an animator starts in; inactive
            // animators are included, and one without a controller is passed over.
            foreach (var a in engine.Scenes.FindAll<Animator>(includeInactive: true))
                foreach (var state in a.Controller?.StateOrder ?? [])
                {
                    a.Play(state);
                    _app.Host.Step();
                }
            _app.Host.Step(3);
            foreach (var s in scenes) engine.Scenes.Unload(s);
            _app.Host.Step(2);
        }
        finally
        {
            // The path is the same for every input, so the package is released even when a scene
            // or animator throws.
            engine.Packages.Unload(_path);
        }
    }

    public override void Dispose() => _app?.Dispose();
}

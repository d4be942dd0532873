/*
 * Reads zip packages into scenes, sprites and controllers held in memory, and keeps the packages
 * in use in a table keyed by full path. LoadAsync hands AssetPackage.Read to a worker task, which
 * leaves its outcome in _ready; ProcessPending later takes it from there, enters the package in
 * _loaded and runs the waiting callbacks. Only _ready is locked, since the worker writes to it;
 * the other tables must stay on the thread that runs ProcessPending. Unload drops a package from
 * the table and releases its textures, though callers may still hold the object.
 */
using System.Text.Json;
using ICSharpCode.SharpZipLib.Zip;

namespace Kelvaro.Platform;

/// <summary>A scene description read from a package (docs/formats.md).</summary>
public sealed class SceneDescription
{
    public string Name { get; init; } = "";
    public JsonElement Root { get; init; }
    public AssetPackage Package { get; init; } = null!;
}

/// <summary>
/// A loaded asset package: a zip with a manifest, scene descriptions, pictures and
/// controllers, taken by name until it is unloaded.
/// </summary>
public sealed class AssetPackage
{
    public const string Extension = ".kpack";
    private const int MaxEntries = 20000;
    /// <summary>
    /// 64 MiB, applied twice: an entry whose header declares more is skipped, while one that
    /// unpacks to more makes ReadBytes throw and ends the read of the package.
    /// </summary>
    private const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Keys have neither folder nor extension and are case-sensitive: "pictures/ui/ok.png" is kept
    /// as "ui/ok".
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, AnimatorController> _controllers = new();
    private readonly Dictionary<string, SceneDescription> _scenes = new();

    public string Path { get; }
    /// <summary>
    /// True from construction until Release. The lookups do not test it, so they still answer after
    /// an unload.
    /// </summary>
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;
    public IReadOnlyCollection<string> PictureNames => _sprites.Keys;

    private AssetPackage(string path) { Path = path; }

    public SceneDescription? GetScene(string name) => _scenes.TryGetValue(name, out var s) ? s : null;

    /// <summary>A picture by name ("pictures/x", "pictures/x.png" or "x").</summary>
    public Sprite? GetSprite(string name)
    {
        if (_sprites.TryGetValue(Normalise(name, "pictures/", ".png"), out var s)) return s;
        // The name as given is tried second, for keys that themselves end like a file name:
        // "pictures/a.png.png" is kept as "a.png", which the first lookup would have cut to "a".
        return _sprites.TryGetValue(name, out s) ? s : null;
    }

    public AnimatorController? GetController(string name)
    {
        if (_controllers.TryGetValue(Normalise(name, "controllers/", ".controller.json"), out var c)) return c;
        return _controllers.TryGetValue(name, out c) ? c : null;
    }

    private static string Normalise(string name, string folder, string ext)
    {
        // Takes off the folder, then the extension, each at most once: "pictures/x.png" becomes
        // "x.png", then "x". A name with neither comes back unchanged.
        if (name.StartsWith(folder, StringComparison.Ordinal)) name = name[folder.Length..];
        if (name.EndsWith(ext, StringComparison.Ordinal)) name = name[..^ext.Length];
        return name;
    }

    /// <summary>Reads a package file (any thread: decoding only, no drawing calls). None when it is not one.</summary>
    public static AssetPackage? Read(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            return Read(fs, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"asset package {path} could not be opened: {e.Message}");
            return null;
        }
    }

    public static AssetPackage? Read(Stream stream, string path)
    {
        try
        {
            // The stream stays open for whoever passed it in; the overload that takes a path
            // closes its own.
            using var zip = new ZipFile(stream) { IsStreamOwner = false };
            if (zip.Count > MaxEntries) { Log.Warn("asset package has too many entries: " + path); return null; }
            var pkg = new AssetPackage(path);
            var manifest = zip.GetEntry("manifest.json");
            if (manifest == null) { Log.Warn("asset package without manifest: " + path); return null; }
            // Zip entries come in any order, so a sidecar may follow its picture. Both are
            // gathered here and joined by name once the loop has seen every entry.
            var sidecars = new Dictionary<string, string>();
            var pictures = new List<(string name, byte[] data)>();
            foreach (ZipEntry e in zip)
            {
                if (!e.IsFile) continue;
                // Tests only the size the header declares; ReadBytes counts the bytes that really
                // come out.
                if (e.Size > MaxEntryBytes) { Log.Warn($"asset package entry too large: {e.Name} in {path}"); continue; }
                var name = e.Name.Replace('\\', '/');
                if (name.StartsWith("pictures/", StringComparison.Ordinal))
                {
                    // The cuts are the lengths of "pictures/" (9) and ".sprite.json" (12), so
                    // "pictures/ui/ok.sprite.json" gives "ui/ok", the same key its picture gets
                    // below. A change to one cut must keep the two keys equal.
                    if (name.EndsWith(".sprite.json", StringComparison.Ordinal))
                        sidecars[name[9..^12]] = ReadText(zip, e);
                    else if (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal))
                        pictures.Add((name[9..^4], ReadBytes(zip, e)));
                }
                else if (name.StartsWith("controllers/", StringComparison.Ordinal) && name.EndsWith(".controller.json", StringComparison.Ordinal))
                {
                    var cname = name[12..^16];
                    var c = AnimatorController.Parse(ReadText(zip, e), cname);
                    // A controller that does not parse is left out and the package still loads,
                    // unlike a scene.
                    if (c != null) pkg._controllers[cname] = c;
                }
                else if (name.StartsWith("scenes/", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
                {
                    // A scene that cannot be read makes the whole package unreadable: a part of a package is never shown.
                    var text = ReadText(zip, e);
                    JsonElement root;
                    try
                    {
                        // Nesting deeper than 96 levels throws JsonException and so refuses the
                        // package.
                        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 96 });
                        // The clone outlives the document, which is disposed at the end of this
                        // block; without it Root would be unusable.
                        root = doc.RootElement.Clone();
                    }
                    catch (JsonException ex) { Log.Warn($"scene {name} in {path} could not be read: {ex.Message}"); return null; }
                    if (root.ValueKind != JsonValueKind.Object)
                    {
                        Log.Warn($"scene {name} in {path} is not a scene description (a JSON {root.ValueKind}, not an object)");
                        return null;
                    }
                    // A string "name" in the JSON wins over the file name; otherwise
                    // "scenes/level1.json" gives "level1". A later scene of the same name replaces
                    // the earlier one.
                    var sname = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name[7..^5];
                    pkg._scenes[sname] = new SceneDescription { Name = sname, Root = root, Package = pkg };
                }
            }
            foreach (var (name, data) in pictures)
            {
                var tex = Texture.Decode(data, name);
                // A picture that cannot be decoded is simply missing from the package.
                if (tex == null) continue;
                tex.PackOnAtlas = false; // released with the package
                pkg._sprites[name] = SpriteMeta.MakeSprite(tex, name, sidecars.GetValueOrDefault(name));
            }
            return pkg;
        }
        catch (Exception e) when (SafeZip.IsDamage(e) || e is FormatException or JsonException)
        {
            // damaged compressed data, a truncated archive, a value of the wrong shape
            Log.Warn($"asset package {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>An entry's data, never more than <see cref="MaxEntryBytes"/> whatever its header says.</summary>
    private static byte[] ReadBytes(ZipFile zip, ZipEntry e)
    {
        using var s = SafeZip.Open(zip, e);
        // The declared size is only a first capacity, held between 0 and the limit so that a
        // negative or huge value cannot reach the constructor.
        using var ms = new MemoryStream((int)Math.Max(0, Math.Min(e.Size, MaxEntryBytes)));
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Checked before writing, so the memory stream never passes the limit: after 819 full
            // buffers 16,384 bytes of room remain, and another full one throws.
            if (ms.Length + n > MaxEntryBytes) throw new InvalidDataException("entry " + e.Name + " is larger than " + MaxEntryBytes + " bytes");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static string ReadText(ZipFile zip, ZipEntry e) => System.Text.Encoding.UTF8.GetString(ReadBytes(zip, e));

    internal void Release()
    {
        IsLoaded = false;
        foreach (var s in _sprites.Values) s.Texture.Release();
    }
}

/// <summary>Loads asset packages in the background; answers on the main thread on a later frame.</summary>
public sealed class AssetPackages
{
    private readonly Engine _engine;
    private readonly Dictionary<string, AssetPackage> _loaded = new();
    /// <summary>
    /// Callbacks by path while a read is under way; a key here means that no second read is started
    /// for it.
    /// </summary>
    private readonly Dictionary<string, List<Action<AssetPackage?>>> _loading = new();
    /// <summary>
    /// Finished answers with the frame of their request. The list is also its own lock.
    /// </summary>
    private readonly List<(AssetPackage? pkg, string path, int frame)> _ready = new();

    internal AssetPackages(Engine e) { _engine = e; }

    public IReadOnlyCollection<AssetPackage> Loaded => _loaded.Values;

    public AssetPackage? Get(string path) => _loaded.TryGetValue(Key(path), out var p) ? p : null;

    /// <summary>
    /// Relative and absolute spellings of one path meet in one key; differences in letter case
    /// remain.
    /// </summary>
    private static string Key(string path) => System.IO.Path.GetFullPath(path);

    /// <summary>Starts loading; the callback runs on the main thread on a later frame (none when it failed).</summary>
    public void LoadAsync(string path, Action<AssetPackage?> done)
    {
        var key = Key(path);
        if (_loaded.TryGetValue(key, out var p))
        {
            var frame = _engine.FrameCount;
            // Goes through the queue even though the package is at hand, so the callback does not
            // run inside LoadAsync.
            lock (_ready) _ready.Add((p, key, frame));
            _pendingCallbacks.Add((key, done));
            return;
        }
        if (_loading.TryGetValue(key, out var waiting)) { waiting.Add(done); return; }
        _loading[key] = new List<Action<AssetPackage?>> { done };
        // Taken before the task starts: a read asked for in frame 100 is answered in 101 at the
        // earliest, however fast it finishes.
        var startFrame = _engine.FrameCount;
        Task.Run(() =>
        {
            // Whatever happens, the request is answered: a lost answer would leave the path "loading" for good.
            AssetPackage? pkg = null;
            try
            {
                if (File.Exists(key)) pkg = AssetPackage.Read(key);
                else Log.Warn("asset package not found: " + key);
            }
            catch (Exception e) { Log.Error("asset package " + key + " could not be read", e); pkg = null; }
            finally { lock (_ready) _ready.Add((pkg, key, startFrame)); }
        });
    }

    private readonly List<(string key, Action<AssetPackage?> cb)> _pendingCallbacks = new();

    /// <summary>Loads at once on this thread (tests and tools).</summary>
    public AssetPackage? LoadNow(string path)
    {
        var key = Key(path);
        if (_loaded.TryGetValue(key, out var p)) return p;
        p = AssetPackage.Read(key);
        // A failure is not remembered, so the next call reads the file again.
        if (p != null) _loaded[key] = p;
        return p;
    }

    internal void ProcessPending()
    {
        List<(AssetPackage? pkg, string path, int frame)> ready;
        lock (_ready)
        {
            if (_ready.Count == 0) return;
            // Entries of the current frame stay queued. The lock ends before the callbacks run, so
            // they do not hold up a worker that is finishing.
            ready = _ready.Where(r => r.frame < _engine.FrameCount).ToList();
            foreach (var r in ready) _ready.Remove(r);
        }
        foreach (var (pkg, key, _) in ready)
        {
            if (_loading.Remove(key, out var callbacks))
            {
                // Entered before the callbacks run, so Get already finds the package inside them.
                if (pkg != null) _loaded[key] = pkg;
                foreach (var cb in callbacks) Call(cb, pkg);
            }
            else
            {
                // Already loaded: answer the callers that asked for it.
                foreach (var pc in _pendingCallbacks.Where(c => c.key == key).ToList())
                {
                    // Two requests in one frame queue two equal answers; the first serves both
                    // callbacks and the second finds none left.
                    _pendingCallbacks.Remove(pc);
                    Call(pc.cb, pkg);
                }
            }
        }
    }

    private static void Call(Action<AssetPackage?> cb, AssetPackage? pkg)
    {
        // One callback that throws is logged and the rest still run.
        try { cb(pkg); } catch (Exception e) { Log.Error("asset package callback", e); }
    }

    public bool Unload(string path)
    {
        var key = Key(path);
        // A path still being read counts as not loaded: the result is false and the read goes on.
        if (!_loaded.Remove(key, out var p)) return false;
        p.Release();
        return true;
    }

    internal void UnloadAll()
    {
        foreach (var p in _loaded.Values) p.Release();
        _loaded.Clear();
    }

    internal SceneDescription? FindScene(string name)
    {
        // When several loaded packages have a scene of this name, the first one enumerated
        // answers.
        foreach (var p in _loaded.Values)
            if (p.GetScene(name) is { } s) return s;
        return null;
    }
}

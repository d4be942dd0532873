/*
 * Turns scene trees, pictures and animation controllers into one zip in memory, and reads zips
 * back into a map from name to bytes. Callers build SceneObject trees, hang Components nodes on
 * them, describe animations with Controller and hand the results to AssetPackage, whose Add
 * methods store finished bytes; its ToBytes adds the manifest and passes the entries to Zip.Write.
 * A JsonNode can have only one parent, which shapes the code: the factories create new nodes on
 * each call, and ToJson clones components. Coordinates and times are rounded to three decimals to
 * keep the JSON short.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Kelvaro.Characters;

/// <summary>Zip archives with sorted entries and a fixed time stamp, so equal input gives equal bytes.</summary>
public static class Zip
{
    /// <summary>
    /// Replaces the current time that a new entry would otherwise carry. It has to stay within the
    /// range a zip entry can hold, or setting it throws.
    /// </summary>
    public static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Ordinal order does not depend on the machine's culture. Duplicate names are not
            // merged: each becomes an entry of its own, in input order.
            foreach (var (name, data) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                // These formats are compressed already, so they are stored as they are; a second
                // pass would cost time for little gain.
                bool packed = name.EndsWith(".png") || name.EndsWith(".mp3") || name.EndsWith(".kpack") || name.EndsWith(".zip");
                var entry = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // Must come before Open: in Create mode an entry's time can no longer change once
                // it has been opened for writing.
                entry.LastWriteTime = Stamp;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the whole archive into memory, keyed by full entry name in the same ordinal order that
    /// Write uses. Data that is not a zip makes the ZipArchive constructor throw.
    /// </summary>
    public static SortedDictionary<string, byte[]> Read(byte[] data)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            // A name ending in a slash is a folder entry and has no content to return.
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // Assigning through the indexer means that the last of several entries with one name
            // wins.
            result[e.FullName] = ms.ToArray();
        }
        return result;
    }
}

/// <summary>An element of a package scene.</summary>
public sealed class SceneObject(string name)
{
    public string Name { get; } = name;
    public bool Active { get; set; } = true;
    /// <summary>
    /// With anchors and pivot at 0.5, Position is the offset of the element's centre from its
    /// parent's centre.
    /// </summary>
    public float[] AnchorMin { get; set; } = [0.5f, 0.5f];
    public float[] AnchorMax { get; set; } = [0.5f, 0.5f];
    public float[] Pivot { get; set; } = [0.5f, 0.5f];
    public float[] Position { get; set; } = [0, 0];
    public float[] Size { get; set; } = [100, 100];
    public List<JsonObject> Components { get; } = [];
    public List<SceneObject> Children { get; } = [];

    /// <summary>
    /// At, Sized, With and Add change this object and return it for chaining; they do not make
    /// copies.
    /// </summary>
    public SceneObject At(float x, float y) { Position = [x, y]; return this; }
    public SceneObject Sized(float w, float h) { Size = [w, h]; return this; }
    public SceneObject With(JsonObject component) { Components.Add(component); return this; }
    public SceneObject Add(SceneObject child) { Children.Add(child); return this; }

    /// <summary>
    /// Recurses through the children, so the tree must not contain a cycle. Components are cloned
    /// because a node already placed in one array cannot join another; this lets ToJson run more
    /// than once on the same object.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            ["name"] = Name,
            ["active"] = Active,
            ["rect"] = new JsonObject
            {
                ["anchorMin"] = Arr(AnchorMin), ["anchorMax"] = Arr(AnchorMax), ["pivot"] = Arr(Pivot),
                ["position"] = Arr(Position), ["size"] = Arr(Size), ["scale"] = Arr([1, 1]), ["rotation"] = 0,
            },
            ["components"] = new JsonArray(Components.Select(c => (JsonNode)c.DeepClone()).ToArray()),
            ["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray()),
        };
        return o;
    }

    /// <summary>
    /// Rounds to thousandths, so 0.12345 is written as 0.123.
    /// </summary>
    public static JsonArray Arr(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(MathF.Round(x, 3))).ToArray());

    /// <summary>
    /// Yields a parent before its children. The paths have the form that Components.Ref takes, such
    /// as wordCanvas/wordPanel/wordDraw/mask_1.
    /// </summary>
    public IEnumerable<(string Path, SceneObject Obj)> Walk(string prefix = "")
    {
        string path = prefix.Length == 0 ? Name : prefix + "/" + Name;
        yield return (path, this);
        foreach (var c in Children)
            foreach (var x in c.Walk(path)) yield return x;
    }
}

public static class Components
{
    public static JsonObject Canvas(int order = 10) => new() { ["type"] = "Canvas", ["sortingOrder"] = order, ["referenceWidth"] = 2048, ["referenceHeight"] = 1536, ["match"] = 0 };
    /// <summary>
    /// Without a colour the picture is opaque white; a given colour holds red, green, blue and
    /// alpha from 0 to 1. Pictures ignore the pointer unless raycast is set.
    /// </summary>
    public static JsonObject Image(string sprite, float[]? color = null, bool raycast = false) => new()
    {
        ["type"] = "Image", ["sprite"] = sprite, ["color"] = SceneObject.Arr(color ?? [1, 1, 1, 1]), ["raycastTarget"] = raycast,
    };
    public static JsonObject Mask() => new() { ["type"] = "Mask", ["showMaskGraphic"] = false };
    public static JsonObject Animator(string controller) => new() { ["type"] = "Animator", ["controller"] = controller, ["speed"] = 1, ["enabled"] = true };
    public static JsonObject Ref(string path) => new() { ["ref"] = path };
}

/// <summary>An animation controller in the platform's JSON form.</summary>
public sealed class Controller(string defaultState)
{
    readonly List<JsonObject> states = [];

    /// <summary>
    /// Takes the track nodes themselves, not copies, so a track cannot be used in two states.
    /// "next" is left out of the JSON when null.
    /// </summary>
    public Controller State(string name, float length, bool loop, IEnumerable<JsonObject> tracks, string? next = null)
    {
        var s = new JsonObject { ["name"] = name, ["length"] = MathF.Round(length, 3), ["loop"] = loop };
        if (next != null) s["next"] = next;
        s["tracks"] = new JsonArray(tracks.Select(t => (JsonNode)t).ToArray());
        states.Add(s);
        return this;
    }

    /// <summary>
    /// Keys are written in the order given, without sorting, so callers pass them by rising time.
    /// Each value needs its own node, which the V methods supply.
    /// </summary>
    public static JsonObject Track(string target, string property, string curve, IEnumerable<(float T, JsonNode V)> keys) => new()
    {
        ["target"] = target, ["property"] = property, ["curve"] = curve,
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["t"] = MathF.Round(k.T, 3), ["v"] = k.V }).ToArray()),
    };

    public static JsonNode V(float x) => JsonValue.Create(MathF.Round(x, 3));
    public static JsonNode V(float x, float y) => SceneObject.Arr(x, y);
    public static JsonNode V(string s) => JsonValue.Create(s);

    public IEnumerable<string> StateNames => states.Select(s => (string)s["name"]!);

    /// <summary>
    /// Puts the state nodes under a new array, and they can have only one parent, so call this once
    /// per controller, after the last State call.
    /// </summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new JsonObject
    {
        ["default"] = defaultState,
        ["states"] = new JsonArray(states.Select(s => (JsonNode)s).ToArray()),
    });
}

/// <summary>An asset package (".kpack"): scenes, pictures and controllers in one zip.</summary>
public sealed class AssetPackage
{
    public const string Extension = ".kpack";
    /// <summary>
    /// Keyed by path inside the zip; adding a picture or controller under a used name replaces the
    /// earlier bytes.
    /// </summary>
    readonly SortedDictionary<string, byte[]> entries = new(StringComparer.Ordinal);
    readonly List<string> scenes = [];

    public void AddPicture(string name, byte[] png) => entries["pictures/" + name + ".png"] = png;
    /// <summary>
    /// Serialises now, so states added to the controller later do not reach the package.
    /// </summary>
    public void AddController(string name, Controller c) => entries["controllers/" + name + ".controller.json"] = c.ToBytes();
    public void AddScene(string name, IEnumerable<SceneObject> roots)
    {
        scenes.Add(name);
        var scene = new JsonObject { ["name"] = name, ["objects"] = new JsonArray(roots.Select(r => (JsonNode)r.ToJson()).ToArray()) };
        entries["scenes/" + name + ".json"] = JsonSerializer.SerializeToUtf8Bytes(scene);
    }

    public byte[] ToBytes()
    {
        // Works on a copy, so the manifest never enters the package's own entries and ToBytes can
        // be called again after more additions.
        var all = new SortedDictionary<string, byte[]>(entries, StringComparer.Ordinal)
        {
            ["manifest.json"] = JsonSerializer.SerializeToUtf8Bytes(new JsonObject
            {
                ["format"] = "kelvaro-package", ["version"] = 1, ["scenes"] = new JsonArray(scenes.Select(s => (JsonNode)JsonValue.Create(s)).ToArray()),
            }),
        };
        return Zip.Write(all);
    }
}

public static class Png
{
    /// <summary>The smallest faithful file: indexed (palette with transparency).</summary>
    public static byte[] Encode(SKBitmap bmp) => PngWriter.Indexed(bmp);

    public static byte[] EncodeTrueColour(SKBitmap bmp)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

/// <summary>Stroke data or content that cannot be made into what was asked, with the reason.</summary>
public sealed class BuildException(string message) : Exception(message);

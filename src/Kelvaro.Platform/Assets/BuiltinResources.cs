/*
 * Loads pictures, sounds, texts, controllers and fonts from the folder Root. Resolve turns an
 * extensionless path into a file by trying the extensions of that kind, and the loaders decode
 * what it finds. Apart from LoadText, which reads anew on each call, they store the outcome under
 * the path as given, null included, so a missing or unreadable resource is tried once. SpriteMeta
 * joins a decoded texture with its optional sidecar and also serves AssetPackage. The caches have
 * no lock, so loading belongs on one thread.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvaro.Platform;

/// <summary>
/// Resources that ship with the application, addressed by path without extension
/// ("Data/NavigationBar/NavigationStar"). Missing resources are none, with one log line.
/// </summary>
public sealed class BuiltinResources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Sprite?> _sprites = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly Dictionary<string, AnimatorController?> _controllers = new();
    private readonly Dictionary<string, byte[]?> _fonts = new();

    internal BuiltinResources(Engine e, string root) { _engine = e; Root = root; }

    /// <summary>
    /// Changing this does not clear the caches: paths already asked for keep their earlier result,
    /// and new ones use the new folder.
    /// </summary>
    public string Root { get; set; }

    /// <summary>
    /// Order is priority, here and in the lists below: with both star.png and star.jpg present, the
    /// PNG is taken.
    /// </summary>
    private static readonly string[] PictureExt = { ".png", ".jpg" };
    private static readonly string[] SoundExt = { ".ogg", ".mp3", ".wav" };
    private static readonly string[] TextExt = { ".xml", ".txt", ".json" };
    private static readonly string[] ControllerExt = { ".controller.json" };
    private static readonly string[] FontExt = { ".ttf", ".otf" };

    /// <summary>The file of a resource of a kind, or none. Paths that leave the resources folder are refused.</summary>
    public string? Resolve(string path, string[] extensions)
    {
        // Two dots in a row are refused anywhere, so a name such as "a..b" is not found either.
        if (string.IsNullOrEmpty(path) || path.Contains("..") || Path.IsPathRooted(path)) return null;
        var rootFull = Path.GetFullPath(Root);
        foreach (var ext in extensions)
        {
            var f = Path.GetFullPath(Path.Combine(rootFull, path + ext));
            // The separator is part of the comparison; without it a root "/res" would also accept
            // files under "/res-old".
            if (!f.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public bool HasPicture(string path) => Resolve(path, PictureExt) != null;

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        s = null;
        var f = Resolve(path, PictureExt);
        if (f == null) Log.Warn("resource not found: " + path);
        else
        {
            var tex = Texture.Decode(File.ReadAllBytes(f), path);
            // When the picture cannot be decoded, s stays null and is cached like a missing file.
            if (tex != null) s = SpriteMeta.MakeSprite(tex, path, ReadSidecar(f));
        }
        _sprites[path] = s;
        return s;
    }

    private static string? ReadSidecar(string picture)
    {
        // Removes the picture's extension first: "star.png" leads to "star.sprite.json", whichever
        // picture extension was found.
        var side = Path.ChangeExtension(picture, null) + ".sprite.json";
        return File.Exists(side) ? File.ReadAllText(side) : null;
    }

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var c)) return c;
        c = null;
        var f = Resolve(path, SoundExt);
        if (f == null) Log.Warn("resource not found: " + path);
        else c = AudioClip.Decode(File.ReadAllBytes(f), path);
        _clips[path] = c;
        return c;
    }

    public string? LoadText(string path)
    {
        var f = Resolve(path, TextExt);
        if (f == null) { Log.Warn("resource not found: " + path); return null; }
        return File.ReadAllText(f);
    }

    public AnimatorController? LoadController(string path)
    {
        if (_controllers.TryGetValue(path, out var c)) return c;
        var f = Resolve(path, ControllerExt);
        c = f == null ? null : AnimatorController.Parse(File.ReadAllText(f), path);
        if (f == null) Log.Warn("resource not found: " + path);
        _controllers[path] = c;
        return c;
    }

    public byte[]? LoadFontBytes(string path)
    {
        if (_fonts.TryGetValue(path, out var b)) return b;
        var f = Resolve(path, FontExt);
        b = f == null ? null : File.ReadAllBytes(f);
        // A missing font is cached as null without a log line, unlike the other kinds.
        _fonts[path] = b;
        return b;
    }
}

/// <summary>Reads sprite sidecars (border, pixels per unit).</summary>
public static class SpriteMeta
{
    public static Sprite MakeSprite(Texture tex, string name, string? sidecarJson)
    {
        // These defaults, no border and 1 pixel per unit, hold when there is no sidecar or it
        // cannot be read.
        var border = Vector4.Zero;
        var ppu = 1f;
        if (sidecarJson != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(sidecarJson);
                // A border without exactly four elements is ignored silently. A non-number among
                // the four makes GetSingle throw before border is set, and pixelsPerUnit, read
                // afterwards, then keeps its default too.
                if (doc.RootElement.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                {
                    var a = b.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    border = new Vector4(a[0], a[1], a[2], a[3]);
                }
                if (doc.RootElement.TryGetProperty("pixelsPerUnit", out var p) && p.ValueKind == JsonValueKind.Number) ppu = p.GetSingle();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Warn($"sprite sidecar of {name} could not be read: {e.Message}");
            }
        }
        // Borders that do not fit the picture are dropped rather than drawn inside out.
        if (border.X + border.Z > tex.Width || border.Y + border.W > tex.Height || border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0)
        {
            // The first and third values are summed against the width, the second and fourth
            // against the height. On a picture 32 wide, 20 and 16 make 36 and the whole border is
            // dropped, while 16 and 16 just fit.
            Log.Warn($"sprite border of {name} does not fit its picture");
            border = Vector4.Zero;
        }
        return new Sprite(tex, name, border, ppu);
    }
}

using System.Text.Json;
using SkiaSharp;

namespace Kelvaro.ResourceBuilder;

/// One picture written by the builder, remembered for the contact sheets and the listing.
record PictureEntry(string Path, string Group, int Width, int Height, int[]? Border, string Note);

/// Writes resources under the resource root and keeps a list of what was written.
static class Res
{
    public static string Root = "";
    public static readonly List<PictureEntry> Pictures = new();
    public static readonly List<(string Path, string Note)> Others = new();

    static string Full(string path, string ext)
    {
        var full = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    /// Writes a PNG; a border [left, bottom, right, top] also writes the slicing sidecar.
    public static void Png(string path, SKBitmap bmp, string group, string note, int[]? border = null)
    {
        using (var img = SKImage.FromBitmap(bmp))
        using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(Full(path, ".png"), data.ToArray());
        var side = Full(path, ".sprite.json");
        if (border != null)
        {
            if (border[0] + border[2] > bmp.Width || border[1] + border[3] > bmp.Height)
                throw new InvalidOperationException($"border of {path} does not fit its picture");
            File.WriteAllText(side, JsonSerializer.Serialize(new { border }) + "\n");
        }
        else if (File.Exists(side)) File.Delete(side);
        Pictures.Add(new PictureEntry(path, group, bmp.Width, bmp.Height, border, note));
    }

    /// Writes an opaque picture as JPEG (large backgrounds), keeping the package small.
    public static void Jpg(string path, SKBitmap bmp, string group, string note, int quality = 88)
    {
        using (var img = SKImage.FromBitmap(bmp))
        using (var data = img.Encode(SKEncodedImageFormat.Jpeg, quality))
            File.WriteAllBytes(Full(path, ".jpg"), data.ToArray());
        var png = Full(path, ".png");
        if (File.Exists(png)) File.Delete(png);
        Pictures.Add(new PictureEntry(path, group, bmp.Width, bmp.Height, null, note));
    }

    public static string FilePath(string path, string ext) => Full(path, ext);

    public static void Other(string path, string note) => Others.Add((path, note));
}

namespace Kelvaro.Resources.Tests;

/// Finds the repository and the built-in resources from the test assembly's directory.
static class Repo
{
    public static readonly string Root = FindRoot();
    public static readonly string Resources = Path.Combine(Root, "src", "Kelvaro", "Resources");

    static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Kelvaro.slnx not found above " + AppContext.BaseDirectory);
    }

    public static readonly Dictionary<string, string[]> Extensions = new()
    {
        ["picture"] = [".png", ".jpg"],
        ["sound"] = [".ogg", ".mp3", ".wav"],
        ["text"] = [".xml", ".txt", ".json"],
        ["controller"] = [".controller.json"],
    };

    /// The file a resource path resolves to, trying the extensions of its kind in order; null when none.
    public static string? Resolve(string path, string kind)
    {
        foreach (var ext in Extensions[kind])
        {
            var f = Path.Combine(Resources, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// The resource path of a file under the resource root, without its extension.
    public static string PathOf(string file, string ext)
    {
        var rel = Path.GetRelativePath(Resources, file).Replace(Path.DirectorySeparatorChar, '/');
        return rel[..^ext.Length];
    }

    /// Width and height from a PNG's header, or a JPEG's first frame header.
    public static (int W, int H) PictureSize(string file)
    {
        var b = File.ReadAllBytes(file);
        if (b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G'
            && System.Text.Encoding.ASCII.GetString(b, 12, 4) == "IHDR")
            return (BigEndian(b, 16), BigEndian(b, 20));
        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xC3) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                i += 2 + len;
            }
        }
        throw new InvalidDataException("not a PNG or JPEG picture: " + file);
    }

    static int BigEndian(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
}

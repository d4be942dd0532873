namespace Kelvaro.Platform;

/// <summary>
/// Files named by a plain path, a "file://" address, or "jar:file://ARCHIVE!/ENTRY" (a file
/// inside a zip archive, as some installed packages address their read-only assets).
/// </summary>
public static class FileLocation
{
    private const string JarPrefix = "jar:file://";

    /// <summary>Whether a file (not a directory) exists there.</summary>
    public static bool IsFile(string location)
    {
        if (string.IsNullOrEmpty(location)) return false;
        if (TrySplitJar(location, out var archive, out var entry))
        {
            using var zip = SafeZip.Open(archive);
            return zip is not null && zip.Entries.Any(e => !e.IsDirectory && e.Name == entry);
        }
        return TryLocalPath(location, out var path) && File.Exists(path);
    }

    /// <summary>The file's bytes, or none (with a log line) when it cannot be read.</summary>
    public static byte[]? ReadAllBytes(string location)
    {
        if (string.IsNullOrEmpty(location)) return null;
        try
        {
            if (TrySplitJar(location, out var archive, out var entry))
            {
                using var zip = SafeZip.Open(archive);
                return zip?.ReadEntry(entry);
            }
            if (TryLocalPath(location, out var path) && File.Exists(path)) return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("file: cannot read " + location + ": " + e.Message);
            return null;
        }
        Log.Warn("file: not found: " + location);
        return null;
    }

    /// <summary>A local path for a plain path or a "file://" address.</summary>
    public static bool TryLocalPath(string location, out string path)
    {
        path = location;
        if (!location.Contains("://", StringComparison.Ordinal)) return true;
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
            return true;
        }
        return false;
    }

    private static bool TrySplitJar(string location, out string archive, out string entry)
    {
        archive = entry = "";
        if (!location.StartsWith(JarPrefix, StringComparison.Ordinal)) return false;
        var bang = location.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return false;
        archive = Uri.UnescapeDataString(location[JarPrefix.Length..bang]);
        entry = location[(bang + 2)..];
        return archive.Length > 0 && entry.Length > 0;
    }
}

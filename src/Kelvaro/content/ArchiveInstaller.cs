using System.Security.Cryptography;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Content;

/// <summary>
/// Installs one content archive: its SHA-256 checked first (when known), then its entries checked
/// against the ceilings and the prefixes its kind may write, then unpacked whole into a staging
/// folder, and only then moved into place. Any failure removes the staging folder and leaves the
/// installed content as it was. Runs off the main thread (it touches files only).
/// </summary>
[ClassWideState]
public static class ArchiveInstaller
{
    internal static void ResetForTests()
    {
        MaxUnpackedBytes = 256L * 1024 * 1024;
        MaxEntries = 20_000;
        MaxRatio = 100;
    }

    /// <summary>Most bytes one archive may unpack to.</summary>
    public static long MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>Most entries one archive may hold.</summary>
    public static int MaxEntries = 20_000;

    /// <summary>Most unpacked bytes per archive byte, once an archive unpacks to more than <see cref="RatioFloorBytes"/>.</summary>
    public static double MaxRatio = 100;

    public const long RatioFloorBytes = 1024 * 1024;

    /// <summary>Room left on the disk after unpacking, at least.</summary>
    public const long DiskMarginBytes = 16L * 1024 * 1024;

    /// <summary>The entry prefix an archive of <paramref name="type"/> must keep to, or none when anything inside its folder goes.</summary>
    public static string? prefixOf(int type) => type == AppFileType.Root ? "AppData/" : null;

    /// <summary>The hex SHA-256 of a file.</summary>
    public static string sha256Of(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>
    /// Installs <paramref name="zipPath"/> (an archive of <paramref name="type"/>) into <paramref name="targetDir"/>
    /// by way of <paramref name="stagingDir"/> (made here, removed in every case); the reason it failed, or none.
    /// </summary>
    public static string? install(string zipPath, int type, string targetDir, string stagingDir, string? sha256)
    {
        try
        {
            if (sha256 != null && sha256Of(zipPath) is var actual && actual != sha256) return "hash mismatch: SHA-256 " + actual + " is not the listed " + sha256;
            using var zip = SafeZip.Open(zipPath);
            if (zip == null) return "not a readable archive";
            if (check(zip, new FileInfo(zipPath).Length, type, stagingDir) is { } refused) return refused;
            if (zip.TotalSize == 0) return null;
            var x = zip.ExtractAll(stagingDir);
            if (x.Failed) return x.Error ?? "extraction failed";
            if (x.Skipped.Count > 0) Log.Info("install:" + zipPath + ":skipped:" + x.Skipped.Count);
            return commit(stagingDir, targetDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            discard(stagingDir);
        }
    }

    /// <summary>Why the archive may not be unpacked (ceilings, prefixes, disk space), or none.</summary>
    private static string? check(SafeZip zip, long archiveBytes, int type, string stagingDir)
    {
        if (zip.Entries.Count > MaxEntries) return "too many entries: " + zip.Entries.Count + " (at most " + MaxEntries + ")";
        if (zip.TotalSize > MaxUnpackedBytes) return "unpacks to " + zip.TotalSize + " bytes (at most " + MaxUnpackedBytes + ")";
        if (zip.TotalSize > RatioFloorBytes && zip.TotalSize > MaxRatio * Math.Max(1, archiveBytes))
            return "compression ratio over " + MaxRatio + " (" + archiveBytes + " bytes unpack to " + zip.TotalSize + ")";
        if (prefixOf(type) is { } prefix)
        {
            var outside = zip.Entries.FirstOrDefault(e => !isMacMetadata(e.Name) && !e.Name.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal));
            if (outside != null) return "entry \"" + outside.Name + "\" is outside " + prefix;
        }
        var free = freeSpace(stagingDir);
        if (free >= 0 && free < zip.TotalSize + DiskMarginBytes) return "not enough disk space: " + free + " bytes free, " + zip.TotalSize + " needed";
        return null;
    }

    /// <summary>Mac metadata, which unpacking leaves out anyway.</summary>
    private static bool isMacMetadata(string name) => name.Contains("DS_Store", StringComparison.Ordinal) || name.Contains("MACOSX", StringComparison.Ordinal);

    /// <summary>Free bytes on the disk of <paramref name="dir"/> (or its nearest existing parent); -1 when unknown.</summary>
    internal static long freeSpace(string dir)
    {
        try
        {
            var d = new DirectoryInfo(Path.GetFullPath(dir));
            while (d is { Exists: false }) d = d.Parent;
            return d == null ? -1 : new DriveInfo(d.FullName).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Moves every file of the staging folder to the same place under <paramref name="targetDir"/>.</summary>
    private static string? commit(string stagingDir, string targetDir)
    {
        if (!Directory.Exists(stagingDir)) return null;
        var root = Path.GetFullPath(stagingDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(targetDir, Path.GetRelativePath(root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            if (Directory.Exists(dest)) return "a folder is in the way of " + dest;
            File.Move(file, dest, overwrite: true);
        }
        return null;
    }

    /// <summary>Removes a staging folder (best effort).</summary>
    public static void discard(string stagingDir)
    {
        try { if (Directory.Exists(stagingDir)) Directory.Delete(stagingDir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("install:cannot remove " + stagingDir + ":" + e.Message); }
    }
}

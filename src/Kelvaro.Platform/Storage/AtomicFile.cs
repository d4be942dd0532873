namespace Kelvaro.Platform;

/// <summary>
/// Replaces a file as a whole: the new content goes to a temporary file in the same directory,
/// is flushed to disk and then renamed over the target, so a crash mid-write leaves the
/// previous file intact. Write errors (full disk, no access) are thrown to the caller; the
/// temporary file is removed on failure.
/// </summary>
public static class AtomicFile
{
    /// <summary>Owner read/write only, for secrets and a family's own data.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A folder only its owner may list or enter.</summary>
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="dir"/> for its owner only, or takes the group's and others' rights away from it.</summary>
    public static void CreatePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, OwnerOnlyFolder);
        else Restrict(dir, OwnerOnlyFolder);
    }

    /// <summary>Takes away the rights beyond <paramref name="mode"/> (a file or folder of someone else's stays as it is).</summary>
    public static void Restrict(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~mode) != 0) File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("files: cannot restrict " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy, 0, copy.Length), mode);
    }

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>Runs <paramref name="writer"/> on the temporary file, then commits it over <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> writer, UnixFileMode? mode = null)
    {
        var temp = WriteTemporary(path, writer, mode);
        try
        {
            Commit(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>First half of a write: the full content in a flushed temporary file beside the target.</summary>
    internal static string WriteTemporary(string path, Action<Stream> writer, UnixFileMode? mode)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new IOException("no directory for " + path);
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N")[..12]);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                writer(stream);
                stream.Flush(flushToDisk: true);
            }
            // The create mode is filtered by the umask; set it exactly.
            if (mode is { } exact && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, exact);
            return temp;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Second half: renames the temporary file over the target (atomic on one file system).</summary>
    internal static void Commit(string temporary, string path)
    {
        var full = Path.GetFullPath(path);
        File.Move(temporary, full, overwrite: true);
        RemoveStaleTemporaries(full);
    }

    private static readonly DateTime ProcessStart = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>
    /// Temporary files of <paramref name="full"/> left by a run that ended in the middle of a write
    /// (older than this process, so none of them is being written now).
    /// </summary>
    private static void RemoveStaleTemporaries(string full)
    {
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(full) + ".tmp-*"))
                if (File.GetLastWriteTimeUtc(f) < ProcessStart) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* best effort */ }
    }
}
